/*
 * Runs the play script and then the development DLL as child processes with the same game
 * arguments, and requires both to leave byte-identical dumps. Run starts a process from the
 * repository root and returns its exit code and stderr, which become the failure message. The old
 * binary is deleted first and the new one's header is read afterwards, so the comparison counts
 * only for a native build made by this run.
 */
using System.Diagnostics;
using Concentra.Tests.Fixtures;
using Xunit;

namespace Concentra.Tests.Automation;

/// <summary>The README's play command: it builds and starts the native game, which plays as the development build does.</summary>
public sealed class PlayScriptTests : IDisposable
{
    private readonly Scratch scratch = new();

    public void Dispose() => scratch.Dispose();

    private static (int Code, string Err) Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.WorkingDirectory = GameProcess.RepoRoot();

        // The test host's own MSBuild settings would steer the script's build into the tests' one.
        foreach (var name in psi.Environment.Keys.Where(k => k.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase)).ToList())
        {
            psi.Environment.Remove(name);
        }

        // Removed so that a value set in the developer's shell does not reach the script.
        psi.Environment.Remove("CONCENTRA_PLAY_JIT");
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi)!;
        // Stderr is read in the background while stdout is drained here; reading one pipe to its
        // end first could deadlock once the child fills the other.
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(300_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException(file + " did not end within 5 minutes");
        }

        return (p.ExitCode, err.Result);
    }

    [Fact]
    public void The_play_script_starts_the_native_build_and_it_plays_the_same_game_as_the_development_build()
    {
        string[] game = ["--headless", "--autoplay", "--games", "1", "--seed", "31"];
        var nativeDump = scratch.In("native.json");
        var jitDump = scratch.In("jit.json");

        // A binary left by an earlier run would pass for the script's own build.
        var binary = Path.Combine(GameProcess.RepoRoot(), "out", "play", "Concentra");
        if (File.Exists(binary))
        {
            File.Delete(binary);
        }

        var (code, err) = Run("bash", [Path.Combine("scripts", "play.sh"), .. game, "--data-dir", scratch.In("native"), "--dump", nativeDump]);
        Assert.True(code == 0, err);
        Assert.DoesNotContain("starting the JIT build", err);

        // The first four bytes of a native Linux executable are 0x7F and "ELF". ReadExactly throws
        // on a shorter file.
        var head = new byte[4];
        using (var f = File.OpenRead(binary))
        {
            f.ReadExactly(head);
        }

        Assert.Equal("\u007fELF"u8.ToArray(), head);

        var (jitCode, jitErr) = Run("dotnet", [GameProcess.GameDll(), .. game, "--data-dir", scratch.In("jit"), "--dump", jitDump]);
        Assert.True(jitCode == 0, jitErr);
        Assert.Equal(File.ReadAllBytes(jitDump), File.ReadAllBytes(nativeDump));
    }
}
