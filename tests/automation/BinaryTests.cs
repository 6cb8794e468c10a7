/*
 * Starts the game's assembly in a separate dotnet process and checks what a calling tool can see:
 * the exit code, stderr, the JSON dump and the files left in the data directory. RunGame starts
 * the process, drains its output and returns the code with the error text, while Scratch supplies
 * temporary paths and reads dumps back. The tests cover a normal run, a script rejected with its
 * position, and a start timeline that must only add lines to stderr.
 */
using System.Diagnostics;
using Concentra.Automation;
using Concentra.Platform;
using Xunit;

namespace Concentra.Tests.Automation;

/// <summary>The built game run as a process, as tools run it: exit codes, streams and files.</summary>
public sealed class BinaryTests : IDisposable
{
    private readonly Scratch scratch = new();

    public void Dispose() => scratch.Dispose();

    private static (int Code, string Err) RunGame(params string[] args) => RunGame(null, args);

    private static (int Code, string Err) RunGame(string? startTimeline, params string[] args)
    {
        // The game's assembly is copied next to the tests, with its runtime configuration.
        var dll = typeof(Cli).Assembly.Location;
        // An unset or empty variable falls back to the dotnet command found on the search path.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // Assigned even when null, so a value inherited from the test run cannot switch the
        // timeline on.
        psi.Environment[StartTimeline.Variable] = startTimeline;
        psi.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi)!;
        // Stderr is read in the background while stdout is drained, because a child that fills a
        // pipe nobody reads would block and never exit.
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not end within 2 minutes");
        }

        return (p.ExitCode, err.Result);
    }

    [Fact]
    public void A_headless_run_of_200_frames_reaches_the_main_scene_with_the_store_defaults()
    {
        var dump = scratch.In("d.json");

        var (code, err) = RunGame("--headless", "--frames", "200", "--data-dir", scratch.DataDir, "--dump", dump);

        // Passing stderr as the message makes a failed run explain itself in the test report.
        Assert.True(code == 0, err);
        var d = Scratch.ReadDump(dump);
        Assert.Equal(200, d.GetProperty("frame").GetInt64());
        Assert.Equal("Main", d.GetProperty("scene").GetString());
        var store = d.GetProperty("store");
        Assert.Equal(["RateUs", "RateUsCount", "isSoundOn"], store.EnumerateObject().Select(p => p.Name));
        Assert.Equal(0, store.GetProperty("RateUs").GetInt32());
        Assert.Equal(0, store.GetProperty("RateUsCount").GetInt32());
        Assert.Equal(1, store.GetProperty("isSoundOn").GetInt32());
        Assert.True(File.Exists(scratch.StoreFile));
    }

    [Fact]
    public void A_bad_script_line_exits_with_2_and_says_where()
    {
        var script = scratch.WriteScript("bad.txt", "frames 10\n\ndrag 0 99\n");

        var (code, err) = RunGame("--headless", "--script", script, "--data-dir", scratch.DataDir);

        Assert.Equal(2, code);
        Assert.Equal($"{script}:3: drag: SLOT must be from 0 to 24, got 99", err.Trim());
        // A rejected script must leave no trace, so parsing has to fail before the data directory
        // is created.
        Assert.False(Directory.Exists(scratch.DataDir));
    }

    [Fact]
    public void The_start_timeline_lists_the_steps_in_order_and_changes_nothing_the_run_does()
    {
        // Each run gets a data directory named after its dump, so the second does not start from
        // the store the first one saved.
        string[] Run(string? timeline, string dump)
        {
            var (code, err) = RunGame(timeline, "--headless", "--frames", "30", "--seed", "9", "--data-dir", scratch.In("data-" + dump), "--dump", scratch.In(dump));
            Assert.True(code == 0, err);
            return err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        }

        var plain = Run(null, "plain.json");
        var timed = Run("1", "timed.json");

        Assert.DoesNotContain(plain, l => l.StartsWith("start:", StringComparison.Ordinal));
        var steps = timed.Where(l => l.StartsWith("start:", StringComparison.Ordinal)).ToArray();
        Assert.Equal(plain, timed.Where(l => !l.StartsWith("start:", StringComparison.Ordinal)));
        // The name starts 5 characters after the index of " ms  ", the length of that separator:
        // "start: 3.1 ms  Main" gives "Main", and the time parsed below is 3.1.
        var names = steps.Select(l => l[(l.IndexOf(" ms  ", StringComparison.Ordinal) + 5)..]).ToArray();
        Assert.Equal("Main", names[0]);
        Assert.Equal("Main returns", names[^1]);
        Assert.Contains("first frame", names);
        var times = steps.Select(l => double.Parse(l["start:".Length..l.IndexOf(" ms  ", StringComparison.Ordinal)], System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        // Equality with the sorted copy means that times never go down, though neighbours may be
        // equal.
        Assert.Equal(times.Order(), times);
        Assert.Equal(File.ReadAllBytes(scratch.In("plain.json")), File.ReadAllBytes(scratch.In("timed.json")));
    }
}
