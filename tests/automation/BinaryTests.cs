using System.Diagnostics;
using Concentra.Automation;
using Xunit;

namespace Concentra.Tests.Automation;

/// <summary>The built game run as a process, as tools run it: exit codes, streams and files.</summary>
public sealed class BinaryTests : IDisposable
{
    private readonly Scratch scratch = new();

    public void Dispose() => scratch.Dispose();

    private static (int Code, string Err) RunGame(params string[] args)
    {
        // The game's assembly is copied next to the tests, with its runtime configuration.
        var dll = typeof(Cli).Assembly.Location;
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi)!;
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
        Assert.False(Directory.Exists(scratch.DataDir));
    }
}
