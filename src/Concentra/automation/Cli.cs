using System.CommandLine;

namespace Concentra.Automation;

/// <summary>The command line: the automation contract that tests and tools rely on.</summary>
public static class Cli
{
    public const int UsageError = 2;

    public static int Run(string[] args)
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for the store and configuration (default: $XDG_DATA_HOME/concentra or ~/.local/share/concentra)" };
        var seed = new Option<int?>("--seed") { Description = "Seed of the random source; the same seed and input replay a game exactly" };
        var headless = new Option<bool>("--headless") { Description = "No window and no audio device; a fixed 1/60 s per frame, as fast as possible" };
        var frames = new Option<long?>("--frames") { Description = "Stop after N frames" };
        var dump = new Option<string?>("--dump") { Description = "Write the state as JSON to FILE when the run ends" };
        var screenshot = new Option<string?>("--screenshot") { Description = "With a window: save the last frame as PNG" };
        var root = new RootCommand("Concentra: a colour-ring puzzle")
        {
            dataDir, seed, headless, frames, dump, screenshot,
        };

        var parse = root.Parse(args);
        if (parse.Errors.Count > 0)
        {
            foreach (var e in parse.Errors)
            {
                Console.Error.WriteLine("arguments: " + e.Message);
            }

            return UsageError;
        }

        if (parse.Action != null && parse.Action is not System.CommandLine.Invocation.SynchronousCommandLineAction)
        {
            return parse.Invoke();
        }

        var frameLimit = parse.GetValue(frames) ?? 0;
        if (frameLimit < 0)
        {
            Console.Error.WriteLine("arguments: --frames must be 0 or more");
            return UsageError;
        }

        var options = new HostOptions
        {
            DataDir = parse.GetValue(dataDir) is { Length: > 0 } d ? Path.GetFullPath(d) : HostOptions.DefaultDataDir(),
            Seed = parse.GetValue(seed) ?? Environment.TickCount,
            Headless = parse.GetValue(headless),
            Frames = frameLimit,
            DumpPath = parse.GetValue(dump),
            ScreenshotPath = parse.GetValue(screenshot),
        };

        using var host = new GameHost(options);
        host.Start();
        host.Run();
        host.Finish();
        return 0;
    }
}
