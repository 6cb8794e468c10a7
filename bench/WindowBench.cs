using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Concentra.Automation;
using Concentra.Flow;
using Concentra.Platform;
using Concentra.Platform.RaylibBackend;
using Raylib_cs;

namespace Concentra.Bench;

/// <summary>
/// The game in a real window against an empty Raylib window of the same size, each in its own process:
/// uncapped frame rate, CPU at 60 fps, time from process start to the first drawn frame, and peak memory.
/// Every figure is the median of a few runs, and the ratios are what to compare across machines.
/// </summary>
internal static partial class WindowBench
{
    private const string ResultTag = "RESULT";

    // Opens the main scene's play screen and leaves it there. No advertising fill, so no interstitial
    // covers the board; the cap in frames comes from --frames.
    private const string PlayScript = "ads none none\nscene Main\npress OnGamePlayButtonClick\nframes 100000000\n";

    // The same for the bench's own host, which runs the frames itself once the script is done.
    private const string HostScript = "ads none none\nscene Main\npress OnGamePlayButtonClick\nframes 30\n";

    private static readonly string Self = typeof(WindowBench).Assembly.Location;

    /// <summary>The orchestrator: <c>window [--runs 3] [--seconds 4]</c>.</summary>
    public static int Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("window: no DISPLAY; run it under a virtual display:");
            Console.Error.WriteLine("  xvfb-run -a -s \"-screen 0 1280x1024x24\" dotnet bench/bin/Release/net10.0/Concentra.Bench.dll window");
            return 2;
        }

        var runs = (int)Figures.Option(args, "--runs", 3);
        var seconds = Figures.Option(args, "--seconds", 4);
        var game = Path.Combine(AppContext.BaseDirectory, "Concentra.dll");
        var time = File.Exists("/usr/bin/time") ? "/usr/bin/time" : null;

        Console.WriteLine($"Play screen of the game against an empty Raylib window, {runs} runs each, medians; {seconds} s measured per run after 2 s of warm-up.");
        Console.WriteLine($"Display {Environment.GetEnvironmentVariable("DISPLAY")}; {Environment.ProcessorCount} logical CPUs; load average {LoadAverage()}.");
        Console.WriteLine();

        // The game picks its window size from the monitor; the empty window copies it.
        var probe = Child("host", ["--fps", "0", "--seconds", "0", "--warmup", "0"]);
        var size = $"{probe["width"]}x{probe["height"]}";

        var rows = new Dictionary<string, List<Dictionary<string, string>>>();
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
            Add("game uncapped", Child("host", ["--fps", "0", "--seconds", seconds.ToString(Figures.Inv)]));
            Add("empty uncapped", Child("empty", ["--fps", "0", "--seconds", seconds.ToString(Figures.Inv), "--size", size]));
            Add("front only", Child("host", ["--fps", "0", "--seconds", seconds.ToString(Figures.Inv), "--front-only"]));
            Add("game 60", Child("host", ["--fps", "60", "--seconds", seconds.ToString(Figures.Inv)]));
            Add("empty 60", Child("empty", ["--fps", "60", "--seconds", seconds.ToString(Figures.Inv), "--size", size]));
            if (time != null && File.Exists(game))
            {
                // The shipped game on its own command line: two lengths of the same run, so that the
                // difference is the play screen alone, without start-up.
                var shortFrames = 180;
                var longFrames = 360;
                Add("binary game", Differential(time, ["dotnet", game], shortFrames, longFrames, script: true));
                Add("binary empty", Differential(time, ["dotnet", Self, "empty", "--fps", "60", "--size", size], shortFrames, longFrames, script: false));
            }
        }

        Report(Console.Out, rows, size, time != null && File.Exists(game));
        return 0;
    }

    private static void Report(TextWriter w, Dictionary<string, List<Dictionary<string, string>>> rows, string size, bool binary)
    {
        double M(string key, string field) => Figures.Median(rows[key].Select(r => double.Parse(r[field], Figures.Inv)));
        string All(string key, string field, string format) => string.Join(" ", rows[key].Select(r => double.Parse(r[field], Figures.Inv).ToString(format, Figures.Inv)));

        w.WriteLine($"Window {size} (the game's own choice on this screen; the empty window copies it).");
        w.WriteLine();
        Figures.Table(w, ["figure", "game", "empty window", "game / empty", "game runs", "empty runs"],
        [
            ["frames/s uncapped", M("game uncapped", "fps").ToString("F0", Figures.Inv), M("empty uncapped", "fps").ToString("F0", Figures.Inv),
                (M("game uncapped", "fps") / M("empty uncapped", "fps")).ToString("F2", Figures.Inv), All("game uncapped", "fps", "F0"), All("empty uncapped", "fps", "F0")],
            ["frame time uncapped, ms", (1000 / M("game uncapped", "fps")).ToString("F2", Figures.Inv), (1000 / M("empty uncapped", "fps")).ToString("F2", Figures.Inv),
                (M("empty uncapped", "fps") / M("game uncapped", "fps")).ToString("F2", Figures.Inv), "", ""],
            ["CPU at 60 fps, % of a core", M("game 60", "cpu_percent").ToString("F1", Figures.Inv), M("empty 60", "cpu_percent").ToString("F1", Figures.Inv),
                (M("game 60", "cpu_percent") / M("empty 60", "cpu_percent")).ToString("F2", Figures.Inv), All("game 60", "cpu_percent", "F1"), All("empty 60", "cpu_percent", "F1")],
            ["frames/s with the 60 cap", M("game 60", "fps").ToString("F1", Figures.Inv), M("empty 60", "fps").ToString("F1", Figures.Inv), "", "", ""],
            ["start to first drawn frame, ms", M("game uncapped", "first_frame_ms").ToString("F0", Figures.Inv), M("empty uncapped", "first_frame_ms").ToString("F0", Figures.Inv),
                (M("game uncapped", "first_frame_ms") / M("empty uncapped", "first_frame_ms")).ToString("F2", Figures.Inv), All("game uncapped", "first_frame_ms", "F0"), All("empty uncapped", "first_frame_ms", "F0")],
            ["peak RSS at 60 fps, MiB", (M("game 60", "rss_kb") / 1024).ToString("F0", Figures.Inv), (M("empty 60", "rss_kb") / 1024).ToString("F0", Figures.Inv),
                (M("game 60", "rss_kb") / M("empty 60", "rss_kb")).ToString("F2", Figures.Inv), All("game 60", "rss_mib", "F0"), All("empty 60", "rss_mib", "F0")],
            ["frames/s uncapped, covered screens switched off (experiment)", M("front only", "fps").ToString("F0", Figures.Inv), "",
                (M("front only", "fps") / M("empty uncapped", "fps")).ToString("F2", Figures.Inv), All("front only", "fps", "F0"), ""],
            ["managed B per frame (play screen)", M("game uncapped", "bytes_per_frame").ToString("F1", Figures.Inv), "", "", All("game uncapped", "bytes_per_frame", "F1"), ""],
        ]);
        w.WriteLine();
        w.WriteLine(string.Create(Figures.Inv, $"Switching off the six screens the play screen covers gives {M("front only", "fps") / M("game uncapped", "fps"):F1} times the game's uncapped frame rate."));
        w.WriteLine("CPU counts every thread of the process (Mesa's llvmpipe renders on several), not the X server.");
        if (!binary)
        {
            w.WriteLine("(/usr/bin/time or the built game is missing: the shipped-binary rows are left out; apt-get install -y time)");
            return;
        }

        w.WriteLine();
        w.WriteLine("The shipped binary (dotnet Concentra.dll --script S --frames N, the script presses play) at 60 fps, under /usr/bin/time -v;");
        w.WriteLine("CPU is the difference between a short and a long run, so start-up drops out:");
        Figures.Table(w, ["figure", "game", "empty window", "game / empty", "game runs", "empty runs"],
        [
            ["CPU on the play screen, % of a core", M("binary game", "cpu_percent").ToString("F1", Figures.Inv), M("binary empty", "cpu_percent").ToString("F1", Figures.Inv),
                (M("binary game", "cpu_percent") / M("binary empty", "cpu_percent")).ToString("F2", Figures.Inv), All("binary game", "cpu_percent", "F1"), All("binary empty", "cpu_percent", "F1")],
            ["max RSS, MiB", (M("binary game", "rss_kb") / 1024).ToString("F0", Figures.Inv), (M("binary empty", "rss_kb") / 1024).ToString("F0", Figures.Inv),
                (M("binary game", "rss_kb") / M("binary empty", "rss_kb")).ToString("F2", Figures.Inv), All("binary game", "rss_mib", "F0"), All("binary empty", "rss_mib", "F0")],
            ["whole short run: wall s", M("binary game", "short_wall_s").ToString("F2", Figures.Inv), M("binary empty", "short_wall_s").ToString("F2", Figures.Inv),
                (M("binary game", "short_wall_s") / M("binary empty", "short_wall_s")).ToString("F2", Figures.Inv), All("binary game", "short_wall_s", "F2"), All("binary empty", "short_wall_s", "F2")],
        ]);
    }

    // ---- child processes ----
    private static Dictionary<string, string> Child(string mode, string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Self);
        psi.ArgumentList.Add(mode);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        psi.ArgumentList.Add("--t0");
        var t0 = Stopwatch.GetTimestamp();
        psi.ArgumentList.Add(t0.ToString(Figures.Inv));
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith(ResultTag, StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"window {mode} printed no result (exit {p.ExitCode}):\n{output}\n{err.Result}");
        return Parse(line);
    }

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

    private static Dictionary<string, string> Differential(string time, string[] command, int shortFrames, int longFrames, bool script)
    {
        var a = Timed(time, command, shortFrames, script);
        var b = Timed(time, command, longFrames, script);
        var cpu = (b.Cpu - a.Cpu) / (b.Wall - a.Wall) * 100;
        return new Dictionary<string, string>
        {
            ["cpu_percent"] = cpu.ToString("F2", Figures.Inv),
            ["rss_kb"] = Math.Max(a.RssKb, b.RssKb).ToString(Figures.Inv),
            ["rss_mib"] = (Math.Max(a.RssKb, b.RssKb) / 1024.0).ToString("F1", Figures.Inv),
            ["short_wall_s"] = a.Wall.ToString("F3", Figures.Inv),
        };
    }

    private static (double Cpu, double Wall, long RssKb) Timed(string time, string[] command, int frames, bool script)
    {
        var dir = Directory.CreateTempSubdirectory("concentra-window-");
        try
        {
            var psi = new ProcessStartInfo(time) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-v");
            foreach (var c in command)
            {
                psi.ArgumentList.Add(c);
            }

            if (script)
            {
                var s = Path.Combine(dir.FullName, "play.txt");
                File.WriteAllText(s, PlayScript);
                psi.ArgumentList.Add("--script");
                psi.ArgumentList.Add(s);
                psi.ArgumentList.Add("--data-dir");
                psi.ArgumentList.Add(Path.Combine(dir.FullName, "data"));
                psi.ArgumentList.Add("--seed");
                psi.ArgumentList.Add("1");
            }

            psi.ArgumentList.Add("--frames");
            psi.ArgumentList.Add(frames.ToString(Figures.Inv));
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEndAsync();
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            _ = output.Result;
            if (p.ExitCode != 0)
            {
                throw new InvalidOperationException($"{string.Join(' ', command)} failed (exit {p.ExitCode}):\n{err}");
            }

            double Seconds(string label) => double.Parse(Regex.Match(err, Regex.Escape(label) + @"\s*([0-9.]+)").Groups[1].Value, Figures.Inv);
            var rss = long.Parse(RssPattern().Match(err).Groups[1].Value, Figures.Inv);
            var wall = ParseClock(WallPattern().Match(err).Groups[1].Value);
            return (Seconds("User time (seconds):") + Seconds("System time (seconds):"), wall, rss);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    private static double ParseClock(string s)
    {
        // h:mm:ss or m:ss.ss
        var parts = s.Split(':');
        var seconds = 0.0;
        foreach (var p in parts)
        {
            seconds = (seconds * 60) + double.Parse(p, Figures.Inv);
        }

        return seconds;
    }

    [GeneratedRegex(@"Maximum resident set size \(kbytes\):\s*(\d+)")]
    private static partial Regex RssPattern();

    [GeneratedRegex(@"Elapsed \(wall clock\) time \(h:mm:ss or m:ss\):\s*([0-9:.]+)")]
    private static partial Regex WallPattern();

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

    // ---- what runs in a child ----

    /// <summary>The game, its play screen open, in a window whose frame cap the command line sets.</summary>
    public static int Host(string[] args)
    {
        var t0 = Figures.Option(args, "--t0", 0);
        var fps = (int)Figures.Option(args, "--fps", 0);
        var seconds = Figures.Option(args, "--seconds", 4);
        var warmup = Figures.Option(args, "--warmup", 2);
        var dir = Directory.CreateTempSubdirectory("concentra-window-");
        try
        {
            var backend = new FirstFrameBackend(new RaylibBackend("Concentra", _ => { }, audio: true) { TargetFps = fps });
            using var host = new GameHost(
                new HostOptions { DataDir = dir.FullName, Seed = 1, Script = Script.Parse("play.txt", HostScript) },
                backend);
            host.Start();

            var engine = host.Engine;
            host.Run();
            if (!OnPlayScreen())
            {
                Console.Error.WriteLine("window host: the play screen is not in front");
                return 1;
            }

            if (args.Contains("--front-only"))
            {
                // An experiment, not the game: the six screens the play screen covers are switched off, to
                // show what leaving covered screens undrawn would give.
                var screens = GameManager.Inst.gamePlayScreen.Parent!;
                for (var i = 0; i < screens.ChildCount - 1; i++)
                {
                    screens.GetChild(i).SetActive(false);
                }
            }

            var end = Stopwatch.GetTimestamp() + (long)(warmup * Stopwatch.Frequency);
            while (Stopwatch.GetTimestamp() < end)
            {
                engine.RunFrame();
            }

            var (cpu0, wall0) = (CpuSeconds(), Stopwatch.GetTimestamp());
            var bytes0 = GC.GetAllocatedBytesForCurrentThread();
            long frames = 0;
            end = wall0 + (long)(seconds * Stopwatch.Frequency);
            while (Stopwatch.GetTimestamp() < end)
            {
                engine.RunFrame();
                frames++;
            }

            var bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
            var size = backend.ScreenSize;
            PrintResult(t0, backend.FirstFrameAt, frames, wall0, cpu0, (int)size.X, (int)size.Y, frames > 0 ? (double)bytes / frames : 0);
            return 0;
        }
        finally
        {
            dir.Delete(recursive: true);
        }

        static bool OnPlayScreen() =>
            GameManager.Inst is { IsAlive: true } gm && gm.gamePlayScreen.Parent is { } screens
            && screens.GetChild(screens.ChildCount - 1) == gm.gamePlayScreen && !gm.gameObject.Engine.GamePaused;
    }

    /// <summary>An empty window: cleared to one colour every frame, nothing else.</summary>
    public static int Empty(string[] args)
    {
        var t0 = Figures.Option(args, "--t0", 0);
        var fps = (int)Figures.Option(args, "--fps", 0);
        var seconds = Figures.Option(args, "--seconds", 4);
        var frameLimit = Figures.Option(args, "--frames", -1);
        var size = (Figures.Text(args, "--size") ?? "540x960").Split('x');
        var width = int.Parse(size[0], Figures.Inv);
        var height = int.Parse(size[1], Figures.Inv);

        // The game's own window flags, so both windows are made and presented alike.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, "Empty");
        Raylib.SetTargetFPS(fps);
        var clear = new Raylib_cs.Color(18, 20, 28, 255);
        long firstFrameAt = 0;
        long drawn = 0;
        void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(clear);
            Raylib.EndDrawing();
            drawn++;
            if (firstFrameAt == 0)
            {
                firstFrameAt = Stopwatch.GetTimestamp();
            }
        }

        if (frameLimit >= 0)
        {
            // As the game's --frames: run that many frames and end.
            while (drawn < frameLimit && !Raylib.WindowShouldClose())
            {
                Frame();
            }

            Raylib.CloseWindow();
            return 0;
        }

        var end = Stopwatch.GetTimestamp() + (2 * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < end)
        {
            Frame();
        }

        var (cpu0, wall0) = (CpuSeconds(), Stopwatch.GetTimestamp());
        long frames = 0;
        end = wall0 + (long)(seconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < end)
        {
            Frame();
            frames++;
        }

        PrintResult(t0, firstFrameAt, frames, wall0, cpu0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), 0);
        Raylib.CloseWindow();
        return 0;
    }

    private static void PrintResult(long t0, long firstFrameAt, long frames, long wall0, double cpu0, int width, int height, double bytesPerFrame)
    {
        var wall = (Stopwatch.GetTimestamp() - wall0) / (double)Stopwatch.Frequency;
        var cpu = CpuSeconds() - cpu0;
        var rss = PeakRssKb();

        // Without the parent's stamp, the kernel's start time of the process (10 ms steps) stands in.
        var firstMs = t0 > 0
            ? (firstFrameAt - t0) * 1000.0 / Stopwatch.Frequency
            : (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds - ((Stopwatch.GetTimestamp() - firstFrameAt) * 1000.0 / Stopwatch.Frequency);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{ResultTag} fps={(wall > 0 ? frames / wall : 0):F1} frames={frames} cpu_percent={(wall > 0 ? cpu / wall * 100 : 0):F2} first_frame_ms={firstMs:F1} rss_kb={rss} rss_mib={rss / 1024.0:F1} width={width} height={height} bytes_per_frame={bytesPerFrame:F2}"));
    }

    /// <summary>User and system CPU of the whole process (every thread) from /proc/self/stat.</summary>
    private static double CpuSeconds()
    {
        var stat = File.ReadAllText("/proc/self/stat");

        // The command name may hold spaces; the fields after it are fixed.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        var ticks = long.Parse(fields[11], Figures.Inv) + long.Parse(fields[12], Figures.Inv);
        return ticks / 100.0;
    }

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

    /// <summary>Passes everything through and notes when the first frame was presented.</summary>
    private sealed class FirstFrameBackend(IBackend inner) : IBackend
    {
        private readonly StampingGraphics graphics = new(inner.Graphics);

        public long FirstFrameAt => graphics.FirstFrameAt;

        public bool IsHeadless => inner.IsHeadless;

        public Vector2 ScreenSize => inner.ScreenSize;

        public bool ShouldClose => inner.ShouldClose;

        public IGraphics Graphics => graphics;

        public IAudioDevice Audio => inner.Audio;

        public float NextFrameTime() => inner.NextFrameTime();

        public void PollInput(DeviceInput input) => inner.PollInput(input);

        public bool SetKeepAwake(bool keepAwake) => inner.SetKeepAwake(keepAwake);

        public bool SaveScreenshot(string path) => inner.SaveScreenshot(path);

        public void Dispose() => inner.Dispose();
    }

    private sealed class StampingGraphics(IGraphics inner) : IGraphics
    {
        public long FirstFrameAt { get; private set; }

        public void BeginFrame(Platform.Color clear) => inner.BeginFrame(clear);

        public void EndFrame()
        {
            inner.EndFrame();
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
