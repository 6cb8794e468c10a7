using System.Text.RegularExpressions;
using Concentra.Tests.Fixtures;
using Xunit;

namespace Concentra.Tests.Faults;

/// <summary>
/// Asked to stop from outside (kill, Ctrl+C, the session ending), the game ends as if its window were
/// closed: the store saved, the requested dump and screenshot written. A script cut short that way
/// exits 1, so a tool can tell it from a finished one; a run without a script exits 0.
/// </summary>
public sealed class SignalTests : IDisposable
{
    /// <summary>A best score of 3, then nothing for a day (also the frame cap): only the signal ends the run early.</summary>
    private static readonly string[] ClearThenIdle =
    [
        "seed 7", "scene Main", "press OnGamePlayButtonClick",
        "board 0 0 - -", "board 1 - 0 -", "piece 0 - - 0", "drag 0 2", "frames 2", "wait 86400",
    ];

    private readonly string dir = Directory.CreateTempSubdirectory("concentra-signal-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData(GameChild.SigTerm, "SIGTERM")]
    [InlineData(GameChild.SigInt, "SIGINT")]
    [InlineData(GameChild.SigHup, "SIGHUP")]
    public void A_stop_signal_ends_a_headless_script_with_its_dump_and_exit_1(int signal, string name)
    {
        var data = Path.Combine(dir, "data");
        var dump = Path.Combine(dir, "out", "d.json");
        var script = Path.Combine(dir, "idle.txt");
        File.WriteAllLines(script, ClearThenIdle);
        using var game = GameChild.Start("--headless", "--frames", "5184000", "--script", script, "--data-dir", data, "--dump", dump);
        Assert.True(game.WaitUntil(() => game.Output.Contains("Setx3Score", StringComparison.Ordinal), TimeSpan.FromSeconds(30)), game.Output);

        // The clear is logged on line 7; a signal handled at once could still land in line 8's two frames.
        // The wait on line 9 lasts a day of game time (over a minute headless), so a moment's pause puts it there.
        Thread.Sleep(300);
        game.Signal(signal);

        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)) == 1, game.Output);
        // The signal may come while the two frames after the clear still run (line 8) or during the wait (line 9).
        Assert.Matches($"{Regex.Escape(script)}:(8: frames|9: wait): stopped by {name} before the end of the script", game.Output);
        var d = GameChild.ReadJson(dump);
        Assert.Contains($"Quit: {name} received; saving and ending the run", d.GetProperty("log").EnumerateArray().Select(l => l.GetString()));
        Assert.Equal(3, d.GetProperty("store").GetProperty("NormalBestScore").GetInt32());
        Assert.Equal(3, GameChild.ReadJson(Path.Combine(data, "store.json")).GetProperty("NormalBestScore").GetInt32());
        Assert.True(d.GetProperty("time").GetDouble() < 86400);
    }

    [Fact]
    public void A_stop_signal_ends_a_windowed_run_with_its_screenshot_and_dump()
    {
        GameProcess.RequireDisplay();
        var shot = Path.Combine(dir, "last.png");
        var dump = Path.Combine(dir, "d.json");
        var script = Path.Combine(dir, "idle.txt");
        File.WriteAllLines(script, ClearThenIdle);
        using var game = GameChild.Start("--script", script, "--data-dir", Path.Combine(dir, "data"), "--screenshot", shot, "--dump", dump);
        Assert.True(game.WaitUntil(() => game.Output.Contains("Setx3Score", StringComparison.Ordinal), TimeSpan.FromSeconds(60)), game.Output);

        game.Signal(GameChild.SigTerm);

        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)) == 1, game.Output);
        var png = Png.Read(shot);
        Assert.Equal((1080, 1920), (png.Width, png.Height));
        var d = GameChild.ReadJson(dump);
        Assert.Equal("gamePlayScreen", d.GetProperty("screens").EnumerateArray().Last().GetString());
        Assert.Equal(3, d.GetProperty("scores").GetProperty("normalScore").GetInt32());
    }

    [Fact]
    public void A_stop_signal_ends_a_run_without_a_script_with_exit_0()
    {
        var data = Path.Combine(dir, "data");
        var dump = Path.Combine(dir, "d.json");
        using var game = GameChild.Start("--headless", "--frames", "5184000", "--data-dir", data, "--dump", dump);
        Assert.True(game.WaitUntil(() => File.Exists(Path.Combine(data, "store.json")), TimeSpan.FromSeconds(30)), game.Output);

        game.Signal(GameChild.SigTerm);

        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)) == 0, game.Output);
        Assert.Contains("Quit: SIGTERM received; saving and ending the run", GameChild.ReadJson(dump).GetProperty("log").EnumerateArray().Select(l => l.GetString()));
    }
}
