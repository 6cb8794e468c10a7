/*
 * Compares the game's window with an empty one by starting child processes and reducing their
 * figures to medians. Run is the parent: it probes the window size, starts this same assembly in
 * "host" and "empty" modes through Child, times whole commands through Measured, and files the
 * results under string keys that Report reads back. In the children, Host and Empty warm up, run
 * frames for a set time and end in PrintResult, whose tagged line Child finds and Parse splits.
 * The row keys and field names tie these steps together, so renaming one means changing both its
 * writer and its reader. CPU and memory come from /proc, which ties the code to Linux.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Concentra.Automation;
using Concentra.Flow;
using Concentra.Platform;
using Concentra.Platform.RaylibBackend;
using Raylib_cs;

namespace Concentra.Bench;

/// <summary>
/// The game in a real window against an empty Raylib window of the same size, each in its own process:
/// CPU at 60 fps on three screens, the whole run of one frame for every build there is, the time to the
/// first drawn frame and peak memory. Every figure is the median of a few runs, interleaved with the
/// empty window's, and the ratios are what to compare across machines.
/// </summary>
internal static class WindowBench
{
    /// <summary>
    /// Marks the line of a child's standard output that holds its figures. Child looks for this
    /// prefix, so whatever else the game or Raylib prints there is passed over.
    /// </summary>
    private const string ResultTag = "RESULT";

    // No advertising fill, so no interstitial covers what is measured.
    private const string PlayScript = "ads none none\nscene Main\npress OnGamePlayButtonClick\nframes 30\n";
    /// <summary>
    /// Has no button press, unlike PlayScript, so the frames run with the menu still showing.
    /// </summary>
    private const string MenuScript = "ads none none\nscene Main\nframes 30\n";

    /// <summary>
    /// The path handed to "dotnet" to start this assembly again as a child.
    /// </summary>
    private static readonly string Self = typeof(WindowBench).Assembly.Location;

    /// <summary>
    /// Each name is both the --case value that Host switches on and the row key that Report looks
    /// up, so all three places must agree.
    /// </summary>
    private static readonly string[] Cases = ["play", "menu", "autoplay"];

    /// <summary>The orchestrator: <c>window [--quick] [--runs 3] [--seconds 4] [--warmup 2] [--frame-runs 7]</c>.</summary>
    public static int Run(string[] args)
    {
        // Checked before anything is started, because every child has to open a window. The exit
        // code 2 differs from the 1 that Host returns for a wrong screen.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("window: no DISPLAY; run it under a virtual display:");
            Console.Error.WriteLine("  xvfb-run -a -s \"-screen 0 1280x1024x24\" dotnet run -c Release --project bench -- window");
            return 2;
        }

        // Changes only the fallback values below, so "--quick --runs 5" still makes 5 runs, each
        // with the shorter 2 s of measuring.
        var quick = args.Contains("--quick");
        var runs = (int)Figures.Option(args, "--runs", quick ? 1 : 3);
        var seconds = Figures.Option(args, "--seconds", quick ? 2 : 4);
        var warmup = Figures.Option(args, "--warmup", quick ? 1 : 2);
        var frameRuns = (int)Figures.Option(args, "--frame-runs", quick ? 3 : 7);
        // Null when the tool is missing. Measured then starts the commands directly, and Report
        // leaves out the rows that need its memory figure.
        var time = File.Exists("/usr/bin/time") ? "/usr/bin/time" : null;
        var builds = Builds();

        Console.WriteLine($"The game against an empty Raylib window of the same size, medians of {runs} runs ({seconds} s measured after {warmup} s of warm-up) and of {frameRuns} one-frame runs.");
        Console.WriteLine($"Display {Environment.GetEnvironmentVariable("DISPLAY")}; {Environment.ProcessorCount} logical CPUs; load average {LoadAverage()}; audio {AudioNote()}.");
        Console.WriteLine();

        // The game picks its window size from the monitor; the empty window copies it.
        var probe = Child("host", ["--case", "play", "--seconds", "0", "--warmup", "0"]);
        // Zero seconds and zero warm-up skip both timed loops in Host, yet PrintResult still
        // reports the size. The text has the form "540x960", which Empty splits at the "x".
        var size = $"{probe["width"]}x{probe["height"]}";
        // Shared by the game and the empty window so that both are measured over the same span.
        var timed = new[] { "--seconds", seconds.ToString(Figures.Inv), "--warmup", warmup.ToString(Figures.Inv) };

        // Each key holds one dictionary per run: a case name or "empty" for the timed children,
        // and "frame", "first" or "play" followed by a build label for whole commands.
        var rows = new Dictionary<string, List<Dictionary<string, string>>>();
        // Makes the list on first use and keeps the order of the runs, which is the order the
        // report prints them in.
        void Add(string key, Dictionary<string, string> r)
        {
            if (!rows.TryGetValue(key, out var list))
            {
                rows[key] = list = [];
            }

            list.Add(r);
        }

        // Interleaved, so that a burst of load on the shared machine hurts both sides alike.
        for (var i = 0; i < runs; i++)
        {
            foreach (var c in Cases)
            {
                Add(c, Child("host", ["--case", c, .. timed]));
            }

            Add("empty", Child("empty", ["--size", size, .. timed]));
        }

        // A returning player's start (the store exists) and a first start (an empty data folder).
        var scratch = Directory.CreateTempSubdirectory("concentra-window-");
        try
        {
            // An untimed run for each build, whose result is dropped. It leaves a data folder
            // behind, so that the "frame" runs below all count as a returning player's start.
            foreach (var (label, command) in builds)
            {
                _ = OneFrame(time, command, Path.Combine(scratch.FullName, label));
            }

            for (var i = 0; i < frameRuns; i++)
            {
                // The empty window keeps no data, so it gets no folder and Measured passes only
                // "--frames 1".
                Add("frame empty", OneFrame(time, ["dotnet", Self, "empty", "--size", size], null));
                foreach (var (label, command) in builds)
                {
                    Add("frame " + label, OneFrame(time, command, Path.Combine(scratch.FullName, label)));
                    // The run number in the name gives a folder that does not exist yet, so every
                    // pass is a first start. Reusing one would turn later passes into returning
                    // starts.
                    var fresh = Path.Combine(scratch.FullName, $"{label}-first-{i}");
                    Add("first " + label, OneFrame(time, command, fresh));
                }
            }

            // Each build from its own command line on the play screen at 60 fps, for as long as the
            // empty window's timed runs last, against those runs' peak.
            if (time != null)
            {
                // The frame count turns the timed span into frames at 60 fps: 2 s of warm-up and 4
                // s of measuring give (2 + 4) * 60 = 360, on top of the 30 in PlayScript. The
                // lower bound of 1 covers zero for both.
                var script = Path.Combine(scratch.FullName, "play-screen.txt");
                File.WriteAllText(script, PlayScript + $"frames {Math.Max((warmup + seconds) * 60, 1)}\n");
                for (var i = 0; i < runs; i++)
                {
                    foreach (var (label, command) in builds)
                    {
                        Add("play " + label, Measured(time, command, ["--script", script, "--data-dir", Path.Combine(scratch.FullName, $"{label}-play-{i}")]));
                    }
                }
            }
        }
        finally
        {
            // Runs after a failed child as well, so the data folders of every build go with it.
            scratch.Delete(recursive: true);
        }

        // The last argument tells Report whether the "play" rows per build were collected; looking
        // up a key that was never added would throw.
        Report(Console.Out, rows, size, builds, time != null);
        return 0;
    }

    /// <summary>The builds to time: this one, and the published ones when scripts/publish.sh has made them.</summary>
    private static List<(string Label, string[] Command)> Builds()
    {
        // This build always heads the list and is started through "dotnet" from the folder the
        // benchmark runs in.
        var list = new List<(string, string[])> { ("jit", ["dotnet", Path.Combine(AppContext.BaseDirectory, "Concentra.dll")]) };
        var repo = AppContext.BaseDirectory;
        // Climbs from the output folder until one holds the solution file. The trailing separator
        // has to go first, because the parent of "/r/bench/" is taken as "/r/bench", the same
        // folder again. Above the root the result is null, which ends the loop and leaves only the
        // first build.
        while (repo != null && !File.Exists(Path.Combine(repo, "Concentra.slnx")))
        {
            repo = Path.GetDirectoryName(repo.TrimEnd(Path.DirectorySeparatorChar));
        }

        if (repo != null)
        {
            // The labels become row keys and scratch folder names, and each needs an entry in the
            // names table of Report.
            foreach (var (label, folder) in new[] { ("published", "linux-x64"), ("aot", "linux-x64-aot") })
            {
                var exe = Path.Combine(repo, "out", folder, "Concentra");
                // A build that has not been published is left out, and its rows are then missing
                // from the report too.
                if (File.Exists(exe))
                {
                    list.Add((label, [exe]));
                }
            }
        }

        return list;
    }

    /// <summary>
    /// Turns the collected strings into two tables. Every row it asks for must have been filled by
    /// Run, since a missing key or field throws; the rss flag guards the rows that depend on
    /// /usr/bin/time.
    /// </summary>
    private static void Report(TextWriter w, Dictionary<string, List<Dictionary<string, string>>> rows, string size, List<(string Label, string[] Command)> builds, bool rss)
    {
        // The median of one field over the runs of a key. Values are parsed with the same
        // invariant culture they were written in, so the machine's locale cannot shift a decimal
        // point.
        double M(string key, string field) => Figures.Median(rows[key].Select(r => double.Parse(r[field], Figures.Inv)));
        // Lists the single runs behind a median, in the order they were made, so that an outlier
        // shows.
        string All(string key, string field, string format, double scale = 1) =>
            string.Join(" ", rows[key].Select(r => (double.Parse(r[field], Figures.Inv) * scale).ToString(format, Figures.Inv)));
        // Builds one line of the table. The scale is applied to both sides and so cancels in the
        // ratio: medians of 12.0 and 4.0 give 3.00. emptyKey chooses the baseline, because
        // one-frame runs must be held against "frame empty" and not against the timed windows.
        string[] Row(string figure, string key, string field, string format, double scale = 1, string emptyKey = "empty", string? emptyField = null)
        {
            emptyField ??= field;
            var game = M(key, field) * scale;
            var empty = M(emptyKey, emptyField) * scale;
            return [figure, game.ToString(format, Figures.Inv), empty.ToString(format, Figures.Inv), (game / empty).ToString("F2", Figures.Inv),
                All(key, field, format, scale), All(emptyKey, emptyField, format, scale)];
        }

        // Indexed by the labels from Builds; a new build without a name here would throw.
        var names = new Dictionary<string, string>
        {
            ["jit"] = "JIT build (dotnet Concentra.dll)",
            ["published"] = "published JIT build (out/linux-x64: trimmed, ReadyToRun)",
            ["aot"] = "native AOT build (out/linux-x64-aot)",
        };

        w.WriteLine($"Window {size} (the game's own choice on this screen; the empty window copies it).");
        w.WriteLine();
        var table = new List<string[]>
        {
            Row("CPU at 60 fps, play screen, nothing moving, % of a core", "play", "cpu_percent", "F1"),
            Row("CPU at 60 fps, main menu (its emblem spins), % of a core", "menu", "cpu_percent", "F1"),
            Row("CPU at 60 fps, the bot playing (--autoplay), % of a core", "autoplay", "cpu_percent", "F1"),
        };
        foreach (var (label, _) in builds)
        {
            table.Add(Row($"whole run of one frame (--frames 1), {names[label]}, s", "frame " + label, "wall_s", "F3", emptyKey: "frame empty"));
        }

        table.Add(Row("start to first drawn frame (JIT build), ms", "play", "first_frame_ms", "F0"));
        // Read by the child itself from /proc, so this row is there even without /usr/bin/time.
        // The factor turns KiB into MiB: 153600 becomes 150.0.
        table.Add(Row("peak RSS, play screen at 60 fps (JIT build), MiB", "play", "rss_kb", "F1", 1 / 1024.0));
        if (rss)
        {
            foreach (var (label, _) in builds)
            {
                // The game's side comes from /usr/bin/time, the baseline from what the timed empty
                // windows read about themselves.
                table.Add(Row($"peak RSS, play screen at 60 fps, {names[label]} with --script, MiB", "play " + label, "rss_kb", "F1", 1 / 1024.0));
            }

            foreach (var (label, _) in builds)
            {
                // Here both sides are one-frame runs under /usr/bin/time, hence the other baseline
                // key.
                table.Add(Row($"peak RSS, one frame, {names[label]}, MiB", "frame " + label, "rss_kb", "F1", 1 / 1024.0, "frame empty"));
            }
        }

        Figures.Table(w, ["figure", "game", "empty window", "game / empty", "game runs", "empty runs"], table);
        w.WriteLine();
        w.WriteLine("One-frame runs: a returning player's start (the data folder holds a store), from process start to exit; the empty");
        w.WriteLine("window is `dotnet Concentra.Bench.dll empty --frames 1`. The published builds are timed when scripts/publish.sh");
        w.WriteLine("(and scripts/publish.sh --aot) have made them; rebuild them after a change, they are not rebuilt here.");
        w.WriteLine("CPU counts every thread of the process (Mesa's llvmpipe renders on several), not the X server.");
        w.WriteLine();

        var first = new List<string[]>();
        foreach (var (label, _) in builds)
        {
            first.Add(Row($"first start (empty data folder), {names[label]}, s", "first " + label, "wall_s", "F3", emptyKey: "frame empty"));
        }

        // These rows are put together by hand, with blank cells, because the empty window has
        // nothing to compare: it reports 0 managed bytes and no sound or scene times.
        first.Add(["managed B per frame, play screen", M("play", "bytes_per_frame").ToString("F1", Figures.Inv), "", "", All("play", "bytes_per_frame", "F1"), ""]);
        first.Add(["managed B per frame, main menu", M("menu", "bytes_per_frame").ToString("F1", Figures.Inv), "", "", All("menu", "bytes_per_frame", "F1"), ""]);
        first.Add(["sounds made, ms after start (main scene loaded at the next row)", M("play", "sounds_ms").ToString("F0", Figures.Inv), "", "", All("play", "sounds_ms", "F0"), ""]);
        first.Add(["main scene loaded, ms after start", M("play", "main_ms").ToString("F0", Figures.Inv), "", "", All("play", "main_ms", "F0"), ""]);
        Figures.Table(w, ["more", "game", "empty window", "game / empty", "game runs", "empty runs"], first);
        if (!rss)
        {
            w.WriteLine("(/usr/bin/time is missing, so the one-frame runs have no RSS; apt-get install -y time)");
        }
    }

    // ---- child processes ----
    private static Dictionary<string, string> Child(string mode, string[] args)
    {
        // Runs one child of this assembly to its end and returns the fields it printed. Arguments
        // go through ArgumentList, which needs no quoting of paths with spaces.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (mode == "host")
        {
            // The game's runtime settings (its runtimeconfig), which this process's own would not carry.
            psi.Environment["DOTNET_TieredPGO"] = "0";
        }

        psi.ArgumentList.Add(Self);
        psi.ArgumentList.Add(mode);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        psi.ArgumentList.Add("--t0");
        // Taken before the process exists, so the first-frame time includes the start of the
        // runtime. The child can subtract it from its own readings because Stopwatch on Linux
        // reads a monotonic clock shared by all processes.
        var t0 = Stopwatch.GetTimestamp();
        psi.ArgumentList.Add(t0.ToString(Figures.Inv));
        using var p = Process.Start(psi)!;
        // One pipe is read in the background while the other is read here. Reading them one after
        // the other could hang, with the child blocked on a full pipe nobody empties.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // A missing line is what counts as failure, whatever the exit code. When Host gives up on
        // the wrong screen it prints none, and its message reaches the user through the exception.
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith(ResultTag, StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"window {mode} printed no result (exit {p.ExitCode}):\n{output}\n{err.Result}");
        return Parse(line);
    }

    /// <summary>
    /// Splits "RESULT fps=60.0 frames=240" into fps and frames with their text values. Fields are
    /// parted by spaces and cut at the first "=", so names and values must hold no spaces and every
    /// field needs its "=".
    /// </summary>
    private static Dictionary<string, string> Parse(string line)
    {
        var r = new Dictionary<string, string>();
        foreach (var kv in line[ResultTag.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = kv.IndexOf('=', StringComparison.Ordinal);
            r[kv[..eq]] = kv[(eq + 1)..];
        }

        return r;
    }

    /// <summary>Pause before each run of a build, for every build and the empty window alike.</summary>
    private const int SettleMilliseconds = 300;

    /// <summary>One run of <c>--frames 1</c>.</summary>
    private static Dictionary<string, string> OneFrame(string? time, string[] command, string? dataDir) =>
        Measured(time, command, dataDir != null ? ["--frames", "1", "--data-dir", dataDir] : ["--frames", "1"]);

    /// <summary>One run of a command to its end: wall time from the parent's clock, peak RSS from /usr/bin/time when there is one.</summary>
    private static Dictionary<string, string> Measured(string? time, string[] command, string[] arguments)
    {
        // With the tool present, the process started is "time -f "MAXRSS %M" command ..."; without
        // it, the command itself. In both cases command[0] is already placed, so the loop below
        // starts at the second element.
        var psi = new ProcessStartInfo(time ?? command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (time != null)
        {
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("MAXRSS %M");
            psi.ArgumentList.Add(command[0]);
        }

        foreach (var c in command[1..])
        {
            psi.ArgumentList.Add(c);
        }

        foreach (var a in arguments)
        {
            psi.ArgumentList.Add(a);
        }

        // The X server finishes closing the previous run's window after that process has ended; a run
        // started at once waits for it, and a build that reaches the server sooner waits longer.
        Thread.Sleep(SettleMilliseconds);
        // Read after the pause, which therefore does not count towards the wall time.
        var t0 = Stopwatch.GetTimestamp();
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        var wall = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        // Standard output is drained only to keep the child from blocking; its text is not used.
        // The wait comes after the clock was read.
        _ = output.Result;
        // GNU time passes on the exit code of the command it ran, so this catches a failing game
        // with or without the wrapper.
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{string.Join(' ', command)} {string.Join(' ', arguments)} failed (exit {p.ExitCode}):\n{err}");
        }

        // The last match is taken because the tool writes its line after the program has ended,
        // behind anything the program wrote to the same stream. Without the tool the value is "0".
        var rss = err.Split('\n').LastOrDefault(l => l.StartsWith("MAXRSS ", StringComparison.Ordinal)) is { } l ? l["MAXRSS ".Length..].Trim() : "0";
        // The same shape as the result of Parse, with numbers as invariant text, so that Report
        // can read both kinds of run alike.
        return new Dictionary<string, string> { ["wall_s"] = wall.ToString("F4", Figures.Inv), ["rss_kb"] = rss };
    }

    /// <summary>
    /// Keeps the three averages and drops the rest: "0.52 0.40 0.31 1/234 5678" becomes "0.52 0.40
    /// 0.31". An unreadable or missing file gives "?" and does not stop the benchmark.
    /// </summary>
    private static string LoadAverage()
    {
        try
        {
            return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "?";
        }
    }

    /// <summary>
    /// Looks only for the server variable or a "pulse" folder in the runtime directory and tries no
    /// connection, hence the "may be" in the second text.
    /// </summary>
    private static string AudioNote() =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")) && !Directory.Exists(Path.Combine(Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") ?? "/nonexistent", "pulse"))
            ? "no PulseAudio server seen (the game runs silent)"
            : "a PulseAudio server may be running";

    // ---- what runs in a child ----

    /// <summary>The game in a window at 60 fps: <c>--case play</c> (its play screen), <c>menu</c> or <c>autoplay</c> (the bot plays).</summary>
    public static int Host(string[] args)
    {
        // Zero stands for no stamp from a parent, as when the mode is started by hand; PrintResult
        // then falls back to the process start time.
        var t0 = Figures.Option(args, "--t0", 0);
        var seconds = Figures.Option(args, "--seconds", 4);
        var warmup = Figures.Option(args, "--warmup", 2);
        var which = Figures.Text(args, "--case") ?? "play";
        var dir = Directory.CreateTempSubdirectory("concentra-window-");
        try
        {
            // Wraps the real backend directly, so it sees every frame even when the fixed-step
            // backend is put around it for autoplay.
            var window = new FirstFrameBackend(new RaylibBackend("Concentra", _ => { }, audio: true) { TargetFps = 60 });
            var options = which switch
            {
                "play" => new HostOptions { DataDir = dir.FullName, Seed = 1, Script = Script.Parse("play.txt", PlayScript) },
                "menu" => new HostOptions { DataDir = dir.FullName, Seed = 1, Script = Script.Parse("menu.txt", MenuScript) },
                "autoplay" => new HostOptions { DataDir = dir.FullName, Seed = 1 },
                _ => throw new ArgumentException($"no case \"{which}\" (play, menu or autoplay)"),
            };

            // As the command line's --autoplay: a fixed step, so the bot plays the game a seed gives.
            using var host = new GameHost(options, which == "autoplay" ? new FixedStepBackend(window) : window);
            // Zero means not yet seen. Once set, the callback below leaves both stamps alone, so
            // they keep the first frame on which the condition held.
            long soundsAt = 0;
            long mainAt = 0;
            // Called through NextFrameTime, so the stamps are only as fine as one frame. It can be
            // set only after the host exists, because it reads the host's assets and scene.
            window.EachFrame = () =>
            {
                var now = Stopwatch.GetTimestamp();
                soundsAt = soundsAt == 0 && host.Assets.SoundsReady ? now : soundsAt;
                mainAt = mainAt == 0 && host.Engine.Scene.Name == "Main" ? now : mainAt;
            };

            if (which == "autoplay")
            {
                new Bot(host.Engine, host.Ads, BotOptions.Watchable(null, 0.5)).Attach();
            }

            host.Start();
            var engine = host.Engine;
            // Runs the script first, so that the wanted screen is up before the warm-up begins.
            // Autoplay has no script and goes straight to the loops.
            if (options.Script != null)
            {
                host.Run();
            }

            // Figures from another screen would look plausible and be wrong, so the child stops
            // without printing a result and Child throws in the parent.
            if (which == "play" && !OnPlayScreen())
            {
                Console.Error.WriteLine("window host: the play screen is not in front");
                return 1;
            }

            // These frames are run but not counted, which keeps loading and first-time compilation
            // out of the CPU figure.
            var end = Stopwatch.GetTimestamp() + (long)(warmup * Stopwatch.Frequency);
            while (Stopwatch.GetTimestamp() < end)
            {
                engine.RunFrame();
            }

            // The starting values are read after the warm-up, right before the loop they belong
            // to.
            var (cpu0, wall0) = (CpuSeconds(), Stopwatch.GetTimestamp());
            // Counts allocations of this thread only, the one that runs the frames; what other
            // threads allocate does not show in bytes_per_frame.
            var bytes0 = GC.GetAllocatedBytesForCurrentThread();
            long frames = 0;
            end = wall0 + (long)(seconds * Stopwatch.Frequency);
            while (Stopwatch.GetTimestamp() < end)
            {
                engine.RunFrame();
                frames++;
            }

            var bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
            var size = window.ScreenSize;
            // The frame count is 0 when Run probes the size with zero seconds, so the division is
            // guarded.
            PrintResult(t0, window.FirstFrameAt, frames, wall0, cpu0, (int)size.X, (int)size.Y, frames > 0 ? (double)bytes / frames : 0, [("sounds_ms", Since(t0, soundsAt)), ("main_ms", Since(t0, mainAt))]);
            return 0;
        }
        finally
        {
            dir.Delete(recursive: true);
        }

        // In front means that the screen is the last child of its parent, the manager is alive and
        // the engine is not paused. A popup added behind it in the child list would make this
        // false.
        static bool OnPlayScreen() =>
            GameManager.Inst is { IsAlive: true } gm && gm.gamePlayScreen.Parent is { } screens
            && screens.GetChild(screens.ChildCount - 1) == gm.gamePlayScreen && !gm.gameObject.Engine.GamePaused;
    }

    /// <summary>An empty window: cleared to one colour every frame, nothing else.</summary>
    public static int Empty(string[] args)
    {
        var t0 = Figures.Option(args, "--t0", 0);
        var seconds = Figures.Option(args, "--seconds", 4);
        var warmup = Figures.Option(args, "--warmup", 2);
        // A negative limit means the timed mode; 0 or more means run that many frames and exit.
        var frameLimit = Figures.Option(args, "--frames", -1);
        var size = (Figures.Text(args, "--size") ?? "540x960").Split('x');
        var width = int.Parse(size[0], Figures.Inv);
        var height = int.Parse(size[1], Figures.Inv);

        // The game's own window flags, so both windows are made and presented alike.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow | ConfigFlags.VSyncHint);
        StartTimeline.Mark("empty window: Main");
        Raylib.InitWindow(width, height, "Empty");
        StartTimeline.Mark("InitWindow");
        Raylib.SetTargetFPS(60);
        var clear = new Raylib_cs.Color(18, 20, 28, 255);
        long firstFrameAt = 0;
        long drawn = 0;
        void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(clear);
            Raylib.EndDrawing();
            drawn++;
            // Stamped after EndDrawing, matching StampingGraphics, which stamps after EndFrame, so
            // both first-frame times end at the same point.
            if (firstFrameAt == 0)
            {
                firstFrameAt = Stopwatch.GetTimestamp();
            }
        }

        // Prints no result line, since the parent times this mode from outside through Measured;
        // only the start timeline goes to standard error.
        if (frameLimit >= 0)
        {
            // As the game's --frames: run that many frames and end.
            while (drawn < frameLimit && !Raylib.WindowShouldClose())
            {
                Frame();
                StartTimeline.Mark("frame");
            }

            Raylib.CloseWindow();
            StartTimeline.Mark("window closed");
            StartTimeline.Write(Console.Error);
            return 0;
        }

        var end = Stopwatch.GetTimestamp() + (warmup * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < end)
        {
            Frame();
        }

        // The same order as in Host: warm up, read the starting values, then count frames, so that
        // the two CPU figures can be compared.
        var (cpu0, wall0) = (CpuSeconds(), Stopwatch.GetTimestamp());
        long frames = 0;
        end = wall0 + (seconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < end)
        {
            Frame();
            frames++;
        }

        // Passes 0 managed bytes and no extra fields, so only the game's rows may ask for
        // sounds_ms and main_ms.
        PrintResult(t0, firstFrameAt, frames, wall0, cpu0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), 0, []);
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>
    /// Milliseconds between two Stopwatch stamps. NaN marks a stamp that was never set; it is
    /// printed as "NaN" and parses back as such in Report.
    /// </summary>
    private static double Since(long t0, long at) => t0 > 0 && at > 0 ? (at - t0) * 1000.0 / Stopwatch.Frequency : double.NaN;

    /// <summary>
    /// Reads the clock and the CPU time before anything else, so that building the line is not
    /// measured. With 0.48 s of CPU over 4 s, cpu_percent is 12.00; several busy threads can take
    /// it above 100.
    /// </summary>
    private static void PrintResult(long t0, long firstFrameAt, long frames, long wall0, double cpu0, int width, int height, double bytesPerFrame, (string Name, double Value)[] extra)
    {
        var wall = (Stopwatch.GetTimestamp() - wall0) / (double)Stopwatch.Frequency;
        var cpu = CpuSeconds() - cpu0;
        var rss = PeakRssKb();

        // Without the parent's stamp, the kernel's start time of the process (10 ms steps) stands in.
        var firstMs = t0 > 0
            ? Since(t0, firstFrameAt)
            : (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds - ((Stopwatch.GetTimestamp() - firstFrameAt) * 1000.0 / Stopwatch.Frequency);
        // Each extra field brings its own leading space, such as " main_ms=812.0", because the
        // result line appends them without one.
        var more = string.Concat(extra.Select(e => string.Create(CultureInfo.InvariantCulture, $" {e.Name}={e.Value:F1}")));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{ResultTag} fps={(wall > 0 ? frames / wall : 0):F1} frames={frames} cpu_percent={(wall > 0 ? cpu / wall * 100 : 0):F2} first_frame_ms={firstMs:F1} rss_kb={rss} width={width} height={height} bytes_per_frame={bytesPerFrame:F2}{more}"));
    }

    /// <summary>User and system CPU of the whole process (every thread) from /proc/self/stat.</summary>
    private static double CpuSeconds()
    {
        var stat = File.ReadAllText("/proc/self/stat");

        // The command name may hold spaces; the fields after it are fixed.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // The text after the bracket starts at the third field, the state, so index 11 is field 14
        // (user time) and index 12 is field 15 (system time).
        var ticks = long.Parse(fields[11], Figures.Inv) + long.Parse(fields[12], Figures.Inv);
        // Counts 100 clock ticks to the second: 250 ticks are 2.5 s. Differences between two
        // readings therefore move in steps of 10 ms.
        return ticks / 100.0;
    }

    /// <summary>
    /// The kernel's high-water mark of resident memory: "VmHWM: 153600 kB" gives 153600. It covers
    /// the whole life of the process, start-up and warm-up included. Without such a line the result
    /// is 0.
    /// </summary>
    private static long PeakRssKb()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
            {
                return long.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0], Figures.Inv);
            }
        }

        return 0;
    }

    /// <summary>Passes everything through, notes when the first frame was presented and runs a check at the start of every frame.</summary>
    private sealed class FirstFrameBackend(IBackend inner) : IBackend
    {
        /// <summary>
        /// Made once, so that every read of Graphics returns the same object and the first-frame
        /// stamp is kept in one place.
        /// </summary>
        private readonly StampingGraphics graphics = new(inner.Graphics);

        public long FirstFrameAt => graphics.FirstFrameAt;

        public Action? EachFrame { get; set; }

        public bool IsHeadless => inner.IsHeadless;

        public Vector2 ScreenSize => inner.ScreenSize;

        public bool ShouldClose => inner.ShouldClose;

        public IGraphics Graphics => graphics;

        public IAudioDevice Audio => inner.Audio;

        public float NextFrameTime()
        {
            // Runs before the inner call, so the callback sees the state the previous frame left.
            EachFrame?.Invoke();
            return inner.NextFrameTime();
        }

        public void PollInput(DeviceInput input) => inner.PollInput(input);

        public bool SetKeepAwake(bool keepAwake) => inner.SetKeepAwake(keepAwake);

        public bool SaveScreenshot(string path) => inner.SaveScreenshot(path);

        public void Dispose() => inner.Dispose();
    }

    /// <summary>
    /// Forwards all drawing unchanged and adds only a comparison per frame, which keeps its cost
    /// out of the figures.
    /// </summary>
    private sealed class StampingGraphics(IGraphics inner) : IGraphics
    {
        public long FirstFrameAt { get; private set; }

        public void BeginFrame(Platform.Color clear) => inner.BeginFrame(clear);

        public void EndFrame()
        {
            inner.EndFrame();
            // Stamped once the inner EndFrame has returned, so the time includes presenting the
            // frame; later frames leave it alone.
            if (FirstFrameAt == 0)
            {
                FirstFrameAt = Stopwatch.GetTimestamp();
            }
        }

        public void DrawRing(in Quad quad, float innerRatio, Platform.Color color, float fill) => inner.DrawRing(quad, innerRatio, color, fill);

        public void DrawRoundedRect(Vector2 topLeft, Vector2 size, float cornerRadius, Platform.Color color, float fill) => inner.DrawRoundedRect(topLeft, size, cornerRadius, color, fill);

        public void DrawLine(Vector2 a, Vector2 b, float width, Platform.Color colorA, Platform.Color colorB) => inner.DrawLine(a, b, width, colorA, colorB);

        public void DrawText(string text, Vector2 position, float size, Platform.Color color, TextAlign align) => inner.DrawText(text, position, size, color, align);

        public Vector2 MeasureText(string text, float size) => inner.MeasureText(text, size);
    }
}
