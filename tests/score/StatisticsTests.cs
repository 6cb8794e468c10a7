/*
 * Checks the statistics kept for each game mode, from scripted play down to the file on disk. Run
 * plays a script headless against the scratch data folder, and Totals loads the file afresh, so
 * the assertions see what was saved and not what a program held in memory. Other tests first put a
 * damaged, newer or non-regular file in its place and then call Load and Record directly. What
 * Load reports goes to the shared log, so an empty log means that the file was read without
 * complaint.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Concentra.Flow;
using Concentra.Platform;
using Concentra.Score;
using Concentra.Tests.Automation;
using Concentra.Tests.Fixtures;
using Xunit;

namespace Concentra.Tests.Score;

public sealed class StatisticsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so a case starts with its own Scratch and
    /// an empty log.
    /// </summary>
    private readonly Scratch scratch = new();
    private readonly List<string> log = [];

    private string FilePath => Path.Combine(scratch.DataDir, Statistics.FileName);

    public void Dispose() => scratch.Dispose();

    [Fact]
    public void ScriptedGamesOfEveryModeAreCountedAsPlayedAcrossRuns()
    {
        // A Normal game of two clears (3 rings, then 3 at x2), a Single Ring game of one clear and a
        // continue, a Diamond game of one clear. Waits let the multiplier window run out between games.
        var first = new StringBuilder("seed 7\nscene Main\npress OnGamePlayButtonClick\nwait 8\n")
            .Append("board 0 0 - -\nboard 1 - 0 -\npiece 0 - - 0\ndrag 0 2\n")
            .Append("board 3 1 - -\nboard 4 - 1 -\npiece 0 - - 1\ndrag 0 5\n")
            .Append(FullSquare()).Append("piece 0 5 6 7\ndrag 0 8\nwait 0.5\npress OnSaveMeScreenCloseButtonClick\n")
            .Append("press OnGameOverGameModeClick\npress OnOneRingButtonClick\npress OnClickExitButton\npress OnGamePlayButtonClick\nwait 8\n")
            .Append("board 0 3 - -\nboard 1 - 3 -\npiece 2 - - 3\ndrag 2 2\n")
            .Append(FullSquare()).Append("piece 1 5 6 7\ndrag 1 8\nwait 0.5\npress OnSaveMeButtonClick\nwait 0.5\n")
            .Append(FullSquare()).Append("piece 0 5 6 7\ndrag 0 8\nwait 0.5\npress OnSaveMeScreenCloseButtonClick\n")
            .Append("press OnGameOverGameModeClick\npress OnDiamondButtonClick\npress OnClickExitButton\npress OnGamePlayButtonClick\nwait 8\n")
            .Append("board 6 0 - -\nboard 7 - 0 -\npiece 0 0 - -\ndrag 0 8\n")
            .Append(FullDiamond()).Append("piece 0 3 4 -\ndrag 0 22\nwait 0.5\npress OnSaveMeScreenCloseButtonClick\n");
        // A square game is ended on purpose: FullSquare leaves slot 8 open, the piece 5 6 7
        // dropped there matches nothing, and closing the save-me screen finishes the game.
        // FullDiamond and cell 22 do the same for the diamond.
        Run("first.txt", first.ToString());

        // The order is games, best, total, longest combo, rings, continues. Normal scores 3 x 1 +
        // 3 x 2 = 9 from 6 rings with a combo of 2.
        Assert.Equal((1, 9, 9, 2, 6, 0), Totals(GameMode.NormalMode));
        // The board filled up twice, but the continue belongs to the same game, so one game and
        // one continue are counted.
        Assert.Equal((1, 3, 3, 1, 3, 1), Totals(GameMode.OneRingMode));
        Assert.Equal((1, 3, 3, 1, 3, 0), Totals(GameMode.DiamondMode));

        // The next run adds to the file. A game left for a new board is not counted; a game of one clear is.
        var second = new StringBuilder("seed 8\nscene Main\npress OnGameModeButtonClick\npress OnNormalButtonClick\npress OnClickExitButton\n")
            .Append("press OnGamePlayButtonClick\nwait 8\n")
            .Append("board 0 0 - -\nboard 1 - 0 -\npiece 0 - - 0\ndrag 0 2\n")
            .Append("press OnGamePauseButtonClick\nwait 0.5\npress OnMainScreenGameResetButtonClick\nwait 8\n")
            .Append("board 0 4 - -\nboard 1 - 4 -\npiece 0 - - 4\ndrag 0 2\n")
            .Append(FullSquare()).Append("piece 0 5 6 7\ndrag 0 8\nwait 0.5\npress OnSaveMeScreenCloseButtonClick\n");
        Run("second.txt", second.ToString());

        // Only the second game of this run counts: 1 + 1 = 2 games, 9 + 3 = 12 points and 6 + 3 =
        // 9 rings. Its 3 points and single clear leave the best at 9 and the combo at 2.
        Assert.Equal((2, 9, 12, 2, 9, 0), Totals(GameMode.NormalMode));
        Assert.Equal((1, 3, 3, 1, 3, 1), Totals(GameMode.OneRingMode));
        var stats = Statistics.Load(scratch.DataDir, log.Add);
        Assert.Equal(6.0, stats.Of(GameMode.NormalMode).AverageScore);

        // The card's reset asks first: keeping changes nothing, resetting empties the file.
        Run("keep.txt", "seed 9\nscene Main\npress OnStatisticsButtonClick\npress OnStatisticsResetButtonClick\npress OnStatisticsResetCancelClick\n");
        Assert.Equal((2, 9, 12, 2, 9, 0), Totals(GameMode.NormalMode));
        Run("reset.txt", "seed 9\nscene Main\npress OnStatisticsButtonClick\npress OnStatisticsResetButtonClick\npress OnStatisticsResetAcceptClick\npress OnStatisticsCloseButtonClick\n");
        using (var doc = JsonDocument.Parse(File.ReadAllText(FilePath)))
        {
            // A reset leaves a file with an empty JSON object, not a missing file.
            Assert.Empty(doc.RootElement.EnumerateObject());
        }

        Assert.Empty(log);
    }

    /// <summary>
    /// The rows cover text that is not JSON, a wrong root, a wrong value type, a negative count, a
    /// number beyond the int limit of 2,147,483,647, a section that is no object and a file cut off
    /// midway. Null selects the oversized file built below.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2]")]
    [InlineData("{\"NormalMode\": {\"gamesPlayed\": \"many\"}}")]
    [InlineData("{\"NormalMode\": {\"gamesPlayed\": -3}}")]
    [InlineData("{\"NormalMode\": {\"bestScore\": 99999999999}}")]
    [InlineData("{\"DiamondMode\": 4}")]
    [InlineData("{\"NormalMode\": {\"gamesPlayed\": 2, \"bestS")]
    [InlineData(null)]
    public void ADamagedOrOversizedFileIsSetAsideAndCountingStartsAfresh(string? text)
    {
        Directory.CreateDirectory(scratch.DataDir);
        // The oversized text is valid JSON with a valid count, so its size of over 100,000 bytes
        // is the reason it is refused.
        var original = text == null
            ? Encoding.UTF8.GetBytes("{\"NormalMode\": {\"gamesPlayed\": 1, \"note\": \"" + new string('x', 100_000) + "\"}}")
            : Encoding.UTF8.GetBytes(text);
        File.WriteAllBytes(FilePath, original);

        var stats = Statistics.Load(scratch.DataDir, log.Add);

        Assert.Equal(0, stats.Of(GameMode.NormalMode).GamesPlayed);
        Assert.Contains("Statistics: ignored", Assert.Single(log), StringComparison.Ordinal);
        // The damaged file must live on under a marked name with the same bytes, so that a user's
        // data is not lost when counting starts afresh.
        var kept = Assert.Single(Directory.GetFiles(scratch.DataDir, Statistics.FileName + DataFile.DamagedMarker + "*"));
        Assert.Equal(original, File.ReadAllBytes(kept));

        // Recording has to create a new file at the old path; Totals reads it back from disk.
        // Normal still being 0 afterwards shows that nothing of the damaged data came through.
        stats.Record(GameMode.DiamondMode, new GameRecord(40, 3, 20, 1));
        Assert.Equal((1, 40, 40, 3, 20, 1), Totals(GameMode.DiamondMode));
        Assert.Equal(0, Statistics.Load(scratch.DataDir, log.Add).Of(GameMode.NormalMode).GamesPlayed);
    }

    [Fact]
    public void SectionsOfALaterVersionAndMissingCountsAreNotDamage()
    {
        Directory.CreateDirectory(scratch.DataDir);
        // Three of the counts are missing here and must read as 0, and the unknown section must be
        // passed over. The average is 50 / 2 = 25.
        File.WriteAllText(FilePath, "{\"NormalMode\": {\"gamesPlayed\": 2, \"bestScore\": 30, \"totalScore\": 50}, \"TimedMode\": {\"x\": true}}");

        var stats = Statistics.Load(scratch.DataDir, log.Add);

        Assert.Empty(log);
        Assert.Equal(25.0, stats.Of(GameMode.NormalMode).AverageScore);
        Assert.Equal(0, stats.Of(GameMode.NormalMode).RingsCleared);
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("folder")]
    public async Task APipeOrFolderInItsPlaceIsNotWaitedOnNorWrittenOver(string kind)
    {
        Directory.CreateDirectory(scratch.DataDir);
        if (kind == "fifo")
        {
            // This case needs a mkfifo command, so it assumes a Unix-like system.
            using var mkfifo = Process.Start("mkfifo", FilePath);
            mkfifo.WaitForExit();
            Assert.Equal(0, mkfifo.ExitCode);
        }
        else
        {
            Directory.CreateDirectory(FilePath);
        }

        // Opening a pipe that nobody writes to can block for good. Loading on another thread with
        // a limit of 20 s turns such a hang into a TimeoutException instead of a stuck test run.
        var stats = await Task.Run(() => Statistics.Load(scratch.DataDir, log.Add)).WaitAsync(TimeSpan.FromSeconds(20));
        stats.Record(GameMode.NormalMode, new GameRecord(12, 2, 6, 0));

        Assert.Equal(1, stats.Of(GameMode.NormalMode).GamesPlayed);
        Assert.Contains("in memory only", Assert.Single(log), StringComparison.Ordinal);
        // The pipe or folder is still there and is the sole entry, so nothing replaced it and no
        // temporary or set-aside copy was left beside it.
        Assert.Equal(DataFileStatus.NotRegular, DataFile.Read(FilePath, 1024).Status);
        Assert.Single(Directory.GetFileSystemEntries(scratch.DataDir));
    }

    [Fact]
    public void AFinishedGameIsOnDiskBeforeTheRunEnds()
    {
        // The game ends, then the run idles for an hour of game time; it is killed as soon as the file appears.
        var script = scratch.WriteScript("crash.txt", "seed 7\nscene Main\npress OnGamePlayButtonClick\n"
            + "board 0 0 - -\nboard 1 - 0 -\npiece 0 - - 0\ndrag 0 2\n"
            + FullSquare() + "piece 0 5 6 7\ndrag 0 8\nwait 0.5\npress OnSaveMeScreenCloseButtonClick\nwait 3600\n");
        using var game = GameProcess.Start("--headless", "--data-dir", scratch.DataDir, "--script", script);
        var clock = Stopwatch.StartNew();
        // Ends when the file appears, the process exits or 60 s pass. The short sleep keeps the
        // kill close to the moment the file appears, when a half-written file would show.
        while (!File.Exists(FilePath) && !game.HasExited && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            Thread.Sleep(2);
        }

        // Had the run already ended, the file might have been written on the way out, and the test
        // would prove nothing about a crash.
        Assert.False(game.HasExited, "the run ended before its game was written: " + game.Output);
        // Kill gives the process no chance to save on exit, so what is read below was already
        // written.
        Process.GetProcessById(game.Id).Kill();
        game.WaitForExit(TimeSpan.FromSeconds(30));

        Assert.Equal((1, 3, 3, 1, 3, 0), Totals(GameMode.NormalMode));
        // The pattern also matches longer names that start the same, so a leftover temporary file
        // or a damaged copy would fail here.
        Assert.Single(Directory.GetFiles(scratch.DataDir, Statistics.FileName + "*"));
    }

    /// <summary>Every square slot but the last full with three rings that match nothing the test drops.</summary>
    private static string FullSquare()
    {
        var sb = new StringBuilder();
        for (var id = 0; id < 8; id++)
        {
            sb.Append("board ").Append(id).Append(" 2 3 4\n");
        }

        // Slot 8 is emptied explicitly, so the result does not depend on what the script put there
        // before.
        return sb.Append("board 8 - - -\n").ToString();
    }

    /// <summary>Every diamond cell but the bottom one holds a small and a medium ring: no diamond piece fits.</summary>
    private static string FullDiamond()
    {
        var sb = new StringBuilder();
        // Cell 22, the bottom one, is not listed: it keeps what it has and takes the script's last
        // piece.
        foreach (var id in new[] { 2, 6, 7, 8, 10, 11, 12, 13, 14, 16, 17, 18 })
        {
            sb.Append("board ").Append(id).Append(" 1 2 -\n");
        }

        return sb.ToString();
    }

    /// <summary>
    /// Returns after the run has ended, and a non-zero exit code fails the test with the run's
    /// error output. Runs within one test share the data folder, so later ones add to the counts of
    /// earlier ones.
    /// </summary>
    private void Run(string name, string text)
    {
        var script = scratch.WriteScript(name, text);
        var (code, _, err) = Scratch.Run("--headless", "--data-dir", scratch.DataDir, "--script", script);
        Assert.True(code == 0, err);
    }

    /// <summary>
    /// Loads the file anew on each call instead of keeping a Statistics object. The log is passed
    /// along, so a complaint during this read also reaches the test's own log checks.
    /// </summary>
    private (int Games, int Best, long Total, int Combo, long Rings, int Continues) Totals(GameMode mode)
    {
        var m = Statistics.Load(scratch.DataDir, log.Add).Of(mode);
        return (m.GamesPlayed, m.BestScore, m.TotalScore, m.LongestCombo, m.RingsCleared, m.ContinuesUsed);
    }
}
