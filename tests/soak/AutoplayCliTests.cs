/*
 * Runs the command line headless with the bot in control and judges it by exit code, error text
 * and the JSON state it dumps. The first test plays the same seed twice and compares the dumps as
 * text, then reads one for the ending, the ads shown and the score. The second lets a frame limit
 * end the run, and the third feeds argument sets that must be refused before anything is written.
 * All of them work inside one scratch folder per test case.
 */
using Concentra.Automation;
using Concentra.Tests.Automation;
using Xunit;

namespace Concentra.Tests.Soak;

/// <summary>The command line's --autoplay: the bot plays headless to a number of game overs, the same for the same seed.</summary>
public sealed class AutoplayCliTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every data row gets its own scratch
    /// folder and Dispose ends it after that row.
    /// </summary>
    private readonly Scratch scratch = new();

    public void Dispose() => scratch.Dispose();

    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    public void TheBotPlaysToItsGameOversAndTakesContinuesAsTold(string continueChance, bool continues)
    {
        string[] dumps = [scratch.In("a.json"), scratch.In("b.json")];
        foreach (var dump in dumps)
        {
            // Each run gets its own data folder; sharing one would let scores stored by the first
            // run reach the second and make the dumps differ.
            var data = scratch.In("data-" + Path.GetFileNameWithoutExtension(dump));
            var (code, _, err) = Scratch.Run("--headless", "--autoplay", "--games", "3", "--continue-chance", continueChance, "--seed", "17", "--data-dir", data, "--dump", dump);
            Assert.True(code == GameHost.ExitOk, err);
        }

        Assert.Equal(File.ReadAllText(dumps[0]), File.ReadAllText(dumps[1]));
        var state = Scratch.ReadDump(dumps[0]);
        Assert.Equal("gameOverScreen", state.GetProperty("screens").EnumerateArray().Last().GetString());
        var rewarded = state.GetProperty("ads").GetProperty("shown").EnumerateArray().Count(k => k.GetString()!.Contains("rewarded", StringComparison.Ordinal));

        // At most two continues a game, each asked for once: a video watched to its end needs no second ask.
        Assert.Equal(continues, rewarded > 0);
        // Three games with two continues each give the upper bound of 6.
        Assert.InRange(rewarded, 0, 6);
        Assert.True(state.GetProperty("scores").GetProperty("normalBestScore").GetInt32() > 0, "the bot never scored");
    }

    [Fact]
    public void FramesStopAnAutoplayThatHasNoGameCount()
    {
        var dump = scratch.In("d.json");
        var (code, _, err) = Scratch.Run("--headless", "--autoplay", "--frames", "900", "--seed", "3", "--data-dir", scratch.DataDir, "--dump", dump);

        Assert.True(code == GameHost.ExitOk, err);
        var state = Scratch.ReadDump(dump);
        // The dump must stop at exactly the frame asked for, not at the first game over after it.
        Assert.Equal(900, state.GetProperty("frame").GetInt32());
        Assert.True(state.GetProperty("scores").GetProperty("normalBestScore").GetInt32() > 0, "the bot never scored");
    }

    [Theory]
    [InlineData("--headless --autoplay", "--headless --autoplay needs --frames N or --games N")]
    [InlineData("--headless --frames 5 --games 2", "--games needs --autoplay")]
    [InlineData("--headless --frames 5 --continue-chance 1", "--continue-chance needs --autoplay")]
    [InlineData("--headless --autoplay --games 0", "--games: N must be a whole number, 1 or more, got \"0\"")]
    [InlineData("--headless --autoplay --games -2", "--games: N must be a whole number, 1 or more, got \"-2\"")]
    [InlineData("--headless --autoplay --games 2 --continue-chance 1.5", "--continue-chance: P must be a number from 0 to 1, got \"1.5\"")]
    [InlineData("--headless --autoplay --games 2 --continue-chance NaN", "--continue-chance: P must be a number from 0 to 1, got \"NaN\"")]
    [InlineData("--headless --autoplay --script game.txt", "--autoplay and --script both drive the input")]
    [InlineData("--autoplay --record game.txt", "with --autoplay the bot plays")]
    public void BadAutoplayArgumentsExitWith2BeforeTheDataFolderIsMade(string arguments, string reason)
    {
        // The row is split at single spaces, so no argument in it may contain one; the folder path
        // is added afterwards and stays whole.
        var args = arguments.Split(' ').Concat(["--data-dir", scratch.DataDir]).ToArray();

        var (code, _, err) = Scratch.Run(args);

        Assert.Equal(GameHost.ExitUsage, code);
        Assert.Contains(reason, err, StringComparison.Ordinal);
        // Holds only while nothing else creates this folder first, so the test must not touch it
        // before the run.
        Assert.False(Directory.Exists(scratch.DataDir));
    }
}
