/*
 * Turns the process arguments into one run of the game and its exit code. Run reads the arguments,
 * has Check validate them into HostOptions and an optional BotOptions, builds the GameHost,
 * attaches a Bot if one was asked for, and returns what Execute returns. Refusals travel as
 * exceptions: the checks throw UsageException or ScriptSyntaxException, and Run turns either into
 * a line on the error writer and ExitUsage. Order matters inside Check, because the headless test
 * reads the bot's game count and the output test needs the loaded script and the full data folder
 * path.
 */
using System.Globalization;
using Concentra.Platform;

namespace Concentra.Automation;

/// <summary>
/// The command line: the automation contract that tests, replays and tools rely on (docs/automation.md).
/// Everything is checked before the data folder or the store is touched, so a bad call changes nothing.
/// </summary>
public static class Cli
{
    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>
    /// The caller supplies the writers, so a run can be captured. Only the general parser writes to
    /// output; error takes the refusals and is also handed on as HostOptions.Messages.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        // The usual command line is read here; the general parser, a large library whose start costs
        // tens of milliseconds, is loaded only for help, errors and the rarer forms it accepts.
        var exit = GameHost.ExitOk;
        // Null from PlainArguments only means it did not take this command line, so the general
        // parser gets its turn. Null from that one means the run is over. The exit code is preset
        // because the out argument is not assigned when the right side is skipped.
        var arguments = PlainArguments.Read(args) ?? FullCommandLine.Parse(args, output, error, out exit);
        if (arguments == null)
        {
            // The parser has already written its help, version or error text; only its exit code
            // is left to pass on.
            return exit;
        }

        StartTimeline.Mark("command line parsed");
        HostOptions options;
        BotOptions? bot;
        try
        {
            options = Check(arguments, error, out bot);
        }
        catch (UsageException e)
        {
            error.WriteLine("concentra: " + e.Message);
            return GameHost.ExitUsage;
        }
        catch (ScriptSyntaxException e)
        {
            // No prefix here, unlike the usage errors: this exception is built with the script's
            // file and line.
            error.WriteLine(e.Message);
            return GameHost.ExitUsage;
        }

        StartTimeline.Mark("arguments checked");
        GameHost host;
        try
        {
            // The backend is null without a bot and for a headless bot. The try covers
            // construction only, so an InvalidOperationException thrown later by Execute is not
            // reported as a failed start.
            host = new GameHost(options, bot != null ? AutoplayBackend(options) : null);
        }
        catch (DataFolderException e)
        {
            error.WriteLine("concentra: " + e.Message);
            return GameHost.ExitUsage;
        }
        catch (InvalidOperationException e)
        {
            error.WriteLine("concentra: cannot start: " + e.Message);
            return GameHost.ExitCrashed;
        }

        using (host)
        {
            if (bot != null)
            {
                // The bot needs the host's engine and ads, so it comes after the host, and it must
                // be attached before Execute, which plays the run through to its exit code.
                new Bot(host.Engine, host.Ads, bot).Attach();
            }

            return host.Execute();
        }
    }

    /// <summary>
    /// A bot's game is reproducible in a window too: game time steps a fixed 1/60 s per frame, so a seed
    /// plays the same game watched or headless.
    /// </summary>
    private static IBackend? AutoplayBackend(HostOptions o) =>
        o.Headless ? null : new FixedStepBackend(new Platform.RaylibBackend.RaylibBackend("Concentra", line => o.Messages?.WriteLine(line), o.Audio) { TargetFps = o.TargetFps, RenderAtCanvasSize = o.ScreenshotPath != null });

    /// <summary>The command line as given, before anything is checked.</summary>
    internal sealed record Arguments(
        string? DataDir, string? Seed, bool Headless, string? Frames, string? Script, string? Dump, string? Screenshot, string? Record,
        bool Autoplay, string? Games, string? ContinueChance);

    /// <summary>
    /// Carries the bare message; Run adds the program's name in front. Being private, it has to be
    /// caught inside this class.
    /// </summary>
    private sealed class UsageException(string message) : Exception(message);

    private static HostOptions Check(Arguments a, TextWriter messages, out BotOptions? bot)
    {
        long? frames = null;
        if (a.Frames != null)
        {
            // A leading sign is allowed, so "-5" parses and is then refused by the range test,
            // while "abc" or an overflowing number fails to parse; all get the same message. 0 is
            // accepted and counts as a given limit below.
            if (!long.TryParse(a.Frames, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) || n < 0)
            {
                throw new UsageException($"--frames: N must be a whole number, 0 or more, got \"{a.Frames}\"");
            }

            frames = n;
        }

        int? seed = null;
        if (a.Seed != null)
        {
            // Negative seeds are valid. 2147483648 does not fit an int, so it fails to parse and
            // the message states the range.
            if (!int.TryParse(a.Seed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s))
            {
                throw new UsageException($"--seed: N must be a whole number from {int.MinValue.ToString(CultureInfo.InvariantCulture)} to {int.MaxValue.ToString(CultureInfo.InvariantCulture)}, got \"{a.Seed}\"");
            }

            seed = s;
        }

        // Must run before the next test, which reads bot.Games. The result is null without
        // --autoplay.
        bot = CheckAutoplay(a);
        // Any one of three limits is enough. "--headless --autoplay --games 3" passes through
        // bot.Games, while "--headless --autoplay" alone is refused.
        if (a.Headless && frames == null && a.Script == null && bot?.Games == null)
        {
            throw new UsageException(a.Autoplay
                ? "--headless --autoplay needs --frames N or --games N: a headless run has no other way to end"
                : "--headless needs --frames N or --script FILE: a headless run has no other way to end");
        }

        if (a.Headless && a.Screenshot != null)
        {
            throw new UsageException("--screenshot needs a window: a headless run draws nothing");
        }

        if (a.Headless && a.Record != null)
        {
            throw new UsageException("--record needs a window: a headless run has no player input to record");
        }

        if (a.Record != null && a.Script != null)
        {
            throw new UsageException("--record writes what the player does; it cannot be combined with --script");
        }

        // An empty name (an unset variable in a caller's script) must not quietly mean the player's own store.
        if (a.DataDir != null && a.DataDir.Trim().Length == 0)
        {
            throw new UsageException("--data-dir: expected a folder name, got an empty one");
        }

        // Names the source of the folder in later messages, so someone who never typed --data-dir
        // is not told that option is wrong.
        var dataDirOption = a.DataDir != null ? "--data-dir" : "the default data folder";
        var dataDir = FullPath(dataDirOption, a.DataDir ?? HostOptions.DefaultDataDir());
        if (File.Exists(dataDir))
        {
            throw new UsageException($"{dataDirOption}: {dataDir} is a file, not a folder");
        }

        // A missing folder is no error as long as it could be made. CannotCreate gives the reason
        // as text, or null when there is none.
        if (!Directory.Exists(dataDir) && OutputPaths.CannotCreate(dataDir) is { } noFolder)
        {
            throw new UsageException($"{dataDirOption}: {dataDir} cannot be created: {noFolder}");
        }

        // "shot.PNG" passes, since case is ignored. An empty name is refused here too, before
        // CheckOutputs sees it.
        if (a.Screenshot != null && !a.Screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            throw new UsageException($"--screenshot: the file name must end in .png, got \"{a.Screenshot}\"");
        }

        if (a.Script != null && a.Script.Length == 0)
        {
            throw new UsageException("--script: expected a file name");
        }

        // Loaded before CheckOutputs because the script's dump lines are outputs as well. A syntax
        // error in it leaves through Run's own catch.
        var parsed = a.Script != null ? Script.Load(a.Script) : null;
        CheckOutputs(a, parsed, dataDir);
        // The seed is taken from --seed first, then the script's seed line, then the clock: with
        // --seed 7 and a script seed of 3, the run uses 7.
        return new HostOptions
        {
            DataDir = dataDir,
            Seed = seed ?? parsed?.Seed ?? Environment.TickCount,
            Headless = a.Headless,
            Frames = frames,
            Script = parsed,
            DumpPath = a.Dump,
            ScreenshotPath = a.Screenshot,
            RecordPath = a.Record,
            Messages = messages,
        };
    }

    private static BotOptions? CheckAutoplay(Arguments a)
    {
        if (!a.Autoplay)
        {
            if (a.Games != null || a.ContinueChance != null)
            {
                // When both options are given, only --games is named.
                throw new UsageException((a.Games != null ? "--games" : "--continue-chance") + " needs --autoplay: it tells the bot how to play");
            }

            return null;
        }

        if (a.Script != null)
        {
            throw new UsageException("--autoplay and --script both drive the input; use one of them");
        }

        if (a.Record != null)
        {
            throw new UsageException("--record writes what the player does; with --autoplay the bot plays");
        }

        int? games = null;
        if (a.Games != null)
        {
            // NumberStyles.None takes digits only, so "+3", "-3" and " 3" fail to parse; "0"
            // parses and is stopped by the lower bound.
            if (!int.TryParse(a.Games, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
            {
                throw new UsageException($"--games: N must be a whole number, 1 or more, got \"{a.Games}\"");
            }

            games = n;
        }

        var chance = 0.5;
        // The range test is written as a negation to catch NaN: "NaN" parses as a double, both
        // comparisons with it are false, and the negation refuses it. Without the option, chance
        // stays 0.5.
        if (a.ContinueChance != null
            && (!double.TryParse(a.ContinueChance, NumberStyles.Float, CultureInfo.InvariantCulture, out chance) || !(chance >= 0 && chance <= 1)))
        {
            throw new UsageException($"--continue-chance: P must be a number from 0 to 1, got \"{a.ContinueChance}\"");
        }

        return a.Headless ? BotOptions.Fast(games, chance) : BotOptions.Watchable(games, chance);
    }

    /// <summary>
    /// Every file the run writes can be created, and none of them is a file of the data folder, the
    /// script or another output of the run (after links are resolved): such a run would destroy what
    /// it reads, so it is refused before anything is written.
    /// </summary>
    private static void CheckOutputs(Arguments a, Script? script, string dataDir)
    {
        // Line is 0 for an option and the script's line number for a dump command. It selects the
        // exception type in Refuse and tells which outputs may share a file.
        var outputs = new List<(string Name, string Path, int Line)>();
        Add("--dump", a.Dump, 0);
        Add("--screenshot", a.Screenshot, 0);
        Add("--record", a.Record, 0);
        foreach (var command in script?.Commands ?? [])
        {
            if (command is DumpCommand d)
            {
                // The name has to end in ": dump", because IsDumpLine recognises these entries by
                // that ending.
                Add($"{script!.File}:{d.Line.ToString(CultureInfo.InvariantCulture)}: dump", d.Path, d.Line);
            }
        }

        var data = OutputPaths.Resolve(dataDir);
        var scriptPath = a.Script != null ? OutputPaths.Resolve(a.Script) : null;
        var taken = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, path, line) in outputs)
        {
            var full = FullPath(name, path);
            if (OutputPaths.CannotCreate(full) is { } reason)
            {
                throw Refuse(name, line, $"cannot write {path}: {reason}");
            }

            // Comparisons use the resolved path, so two spellings or links leading to one file
            // count as the same file.
            var real = OutputPaths.Resolve(full);
            if (OutputPaths.DataFileAt(real, data) is { } own)
            {
                // A description containing a space is used as a phrase as it stands; a single word
                // is taken as a file name and introduced as the data folder's.
                throw Refuse(name, line, $"{path} is {(own.Contains(' ', StringComparison.Ordinal) ? own : "the data folder's " + own)}; writing it would destroy what the game keeps");
            }

            if (real == scriptPath)
            {
                throw Refuse(name, line, $"{path} is the script being run");
            }

            // Dump lines naming one file write the same output again; any other pair would overwrite each other.
            if (taken.TryGetValue(real, out var other) && !(IsDumpLine(other) && line > 0))
            {
                throw Refuse(name, line, $"{path} is also the file of {other}");
            }

            taken.TryAdd(real, name);
        }

        void Add(string name, string? path, int line)
        {
            if (path == null)
            {
                return;
            }

            if (path.Length == 0)
            {
                throw new UsageException(name + ": expected a file name");
            }

            outputs.Add((name, path, line));
        }

        // Returns the exception instead of throwing it, so the compiler sees each "throw Refuse"
        // end the path. A line above 0 comes only from a script command, so script is not null
        // there.
        Exception Refuse(string name, int line, string reason) =>
            line > 0 ? new ScriptSyntaxException(script!.File, line, "dump: " + reason) : new UsageException($"{name}: {reason}");

        static bool IsDumpLine(string name) => name.EndsWith(": dump", StringComparison.Ordinal);
    }

    /// <summary>
    /// Turns the path errors of GetFullPath into a refusal naming the option, so Run reports bad
    /// usage instead of failing with an unhandled exception.
    /// </summary>
    private static string FullPath(string option, string path)
    {
        try
        {
            return Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new UsageException($"{option}: not a usable path: {path}");
        }
    }
}
