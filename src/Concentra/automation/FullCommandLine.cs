/*
 * Declares the options, lets System.CommandLine parse the arguments, and hands back either a
 * Cli.Arguments record or null with an exit code. Parse settles the outcomes in order: errors
 * first, then help or version, then the values. Numbers stay as text here, so their ranges and the
 * rules between options are left to the checks in Cli.
 */
using System.CommandLine;

namespace Concentra.Automation;

/// <summary>
/// The general parser of the command line (System.CommandLine): help, version, every error message
/// and every form of argument it accepts. <see cref="PlainArguments"/> reads the usual command lines
/// the same way without it.
/// </summary>
internal static class FullCommandLine
{
    /// <summary>The arguments, or null when the run ends here with <paramref name="exit"/> (help, version, an error).</summary>
    public static Cli.Arguments? Parse(string[] args, TextWriter output, TextWriter error, out int exit)
    {
        // The options that take a value are strings, even the numeric ones: "--frames abc" parses
        // here and is refused later by Cli with its own wording. A new option also has to go into
        // the root command's list, the record and the GetValue calls below.
        var dataDir = new Option<string>("--data-dir") { HelpName = "DIR", Description = "Folder of the store (store.json) and the configuration [default: $XDG_DATA_HOME/concentra or ~/.local/share/concentra]" };
        var seed = new Option<string>("--seed") { HelpName = "N", Description = "Seed of the game's random draws; the same seed and input replay a run exactly [default: from the clock, or the script's seed line]" };
        var headless = new Option<bool>("--headless") { Description = "No window and no audio device; a fixed 1/60 s per frame, as fast as possible (needs --frames or --script)" };
        var frames = new Option<string>("--frames") { HelpName = "N", Description = "Stop after N frames" };
        var script = new Option<string>("--script") { HelpName = "FILE", Description = "Drive the input from a script; the run ends after its last line" };
        var dump = new Option<string>("--dump") { HelpName = "FILE", Description = "Write the state as JSON when the run ends" };
        var screenshot = new Option<string>("--screenshot") { HelpName = "FILE", Description = "With a window: save the last frame as PNG when the run ends" };
        var record = new Option<string>("--record") { HelpName = "FILE", Description = "With a window: write the player's input as a script that replays the run" };
        var autoplay = new Option<bool>("--autoplay") { Description = "The game plays itself: a bot drives the pointer as a player would (in a window, a demo)" };
        var games = new Option<string>("--games") { HelpName = "N", Description = "With --autoplay: stop after N game overs" };
        var continueChance = new Option<string>("--continue-chance") { HelpName = "P", Description = "With --autoplay: chance (0 to 1) that the bot takes a continue it is offered [default: 0.5]" };
        var root = new RootCommand("Concentra, a colour-ring puzzle. Exit codes: 0 done, 1 a script line failed while running, 2 bad arguments or script, 3 the game failed.")
        {
            dataDir, seed, headless, frames, script, dump, screenshot, record, autoplay, games, continueChance,
        };

        // "@file" arguments are a parser feature nobody here asked for; keep every argument literal.
        var parse = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        // Tested before the action, because the library can also supply an action for a failed
        // parse. This way the messages carry the program's prefix and the exit code is ExitUsage,
        // not the library's choice.
        if (parse.Errors.Count > 0)
        {
            foreach (var e in parse.Errors)
            {
                error.WriteLine("concentra: " + e.Message);
            }

            error.WriteLine("concentra: see --help");
            exit = GameHost.ExitUsage;
            return null;
        }

        // The root command is given no action of its own, so an ordinary command line leaves this
        // null and goes on to the values. Invoke writes to the caller's writers, not straight to
        // the console, and its result becomes the exit code.
        if (parse.Action != null)
        {
            // --help and --version.
            exit = parse.Invoke(new InvocationConfiguration { Output = output, Error = error });
            return null;
        }

        exit = GameHost.ExitOk;
        // The arguments are positional and must follow the order of the Cli.Arguments record. Most
        // are strings, so swapping dump and record would still compile and send each path to the
        // wrong output. An option that was not given yields null, or false for a flag, which is
        // how the checks in Cli tell absent from empty.
        return new Cli.Arguments(
            parse.GetValue(dataDir),
            parse.GetValue(seed),
            parse.GetValue(headless),
            parse.GetValue(frames),
            parse.GetValue(script),
            parse.GetValue(dump),
            parse.GetValue(screenshot),
            parse.GetValue(record),
            parse.GetValue(autoplay),
            parse.GetValue(games),
            parse.GetValue(continueChance));
    }
}
