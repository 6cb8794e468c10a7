/*
 * Checks how the spawner fills, refills and tests the set of three waiting pieces. The tests build
 * a game with Play.Game, arrange slots, scores or pieces, and spawn through StartGame, CircleSpawn
 * or a pointer release. Where the drawn rings matter, AssertSetFromDraws wraps that spawn: it
 * reseeds the engine's random source, runs the spawn, then replays the seed to predict each piece
 * through Combination. Slots refresh their ring flags in a per-frame step, so where the crowding
 * count matters a frame is run between filling the board and spawning.
 */
using Concentra.Board;
using Concentra.Flow;
using Concentra.Platform;
using Concentra.Score;
using Concentra.Tests.Fixtures;
using Xunit;

namespace Concentra.Tests.Pieces;

public sealed class SpawnTests
{
    /// <summary>
    /// Indexes into g.Diamond, read as row * 5 + column: rows of 1, 3, 5, 3 and 1 cells, 13 in all.
    /// For example 16, 17 and 18 are columns 1 to 3 of row 3.
    /// </summary>
    private static readonly int[] DiamondCells = [2, 6, 7, 8, 10, 11, 12, 13, 14, 16, 17, 18, 22];

    /// <summary>The rings (palette index, -1 absent) that a combination with its two colours gives.</summary>
    private static int[] Combination(bool diamond, int c, int c1, int c2) => diamond
        ? c switch
        {
            0 => [c1, -1, -1],
            1 => [-1, c1, -1],
            _ => [c1, c2, -1],
        }
        : c switch
        {
            0 => [c1, -1, -1],
            1 => [-1, c1, -1],
            2 => [-1, -1, c2],
            3 => [c1, c2, -1],
            4 => [c1, -1, c2],
            _ => [-1, c2, c1],
        };

    /// <summary>
    /// Spawns a set from a known seed and checks every piece against the same draws replayed: the
    /// combination (unless it is forced to 0), then colour 1, then colour 2, each from its own range.
    /// </summary>
    private static void AssertSetFromDraws(TestGame g, Action spawn, bool forced, int colours, int seed = 77)
    {
        var diamond = g.Modes.gameMode == GameMode.DiamondMode;
        // Reseeding directly before the spawn drops whatever building the game has drawn, so the
        // set starts at the first number of the sequence.
        g.Engine.Random.Reseed(seed);
        spawn();

        var replay = new RandomSource(seed);
        Assert.Equal(3, g.Spawner.list.Count);
        foreach (var piece in g.Spawner.list)
        {
            // Both colours are drawn even when the combination shows one of them or none of colour
            // 2. A piece therefore takes three draws, or two when forced, and leaving one out
            // would shift every later piece. Forced with c1 = 2 gives [2, -1, -1].
            var c = forced ? 0 : replay.Range(0, diamond ? 3 : 6);
            var c1 = replay.Range(0, colours);
            var c2 = replay.Range(0, colours);
            Assert.Equal(Combination(diamond, c, c1, c2), g.Rings(piece));
        }

        // Equal counts rule out extra draws after the last piece, which the rings alone would not
        // reveal.
        Assert.Equal(replay.Draws, g.Engine.Random.Draws);
    }

    /// <summary>
    /// With no ring on the board nothing can be crowded, so the combination is drawn and not
    /// forced; the starting score gives three colours.
    /// </summary>
    [Theory]
    [InlineData(GameMode.NormalMode, 1)]
    [InlineData(GameMode.NormalMode, 2)]
    [InlineData(GameMode.OneRingMode, 3)]
    [InlineData(GameMode.DiamondMode, 4)]
    [InlineData(GameMode.DiamondMode, 5)]
    public void OnAnEmptyBoardEachPieceDrawsItsOwnCombination(GameMode mode, int seed)
    {
        var g = Play.Game(mode);
        AssertSetFromDraws(g, g.Spawner.StartGame, forced: false, colours: 3, seed);
    }

    // Slots are filled in grid order: first the small-only ones, then medium-only, large-only,
    // small+medium and medium+large.
    [Theory]
    [InlineData(GameMode.NormalMode, 8, 0, 0, 0, 0, true)]
    [InlineData(GameMode.NormalMode, 7, 0, 0, 0, 0, false)]
    [InlineData(GameMode.NormalMode, 7, 2, 0, 0, 0, false)]
    [InlineData(GameMode.NormalMode, 0, 8, 0, 0, 0, true)]
    [InlineData(GameMode.NormalMode, 0, 0, 8, 0, 0, true)]
    [InlineData(GameMode.NormalMode, 2, 0, 7, 0, 0, false)]
    [InlineData(GameMode.NormalMode, 4, 0, 0, 4, 0, true)] // a small ring puts a slot in the small class
    [InlineData(GameMode.NormalMode, 0, 4, 0, 4, 0, false)] // eight medium rings, but only four medium-only slots
    [InlineData(GameMode.NormalMode, 0, 0, 0, 0, 8, true)] // medium and large counts as medium
    [InlineData(GameMode.OneRingMode, 9, 0, 0, 0, 0, true)]
    [InlineData(GameMode.DiamondMode, 11, 0, 0, 0, 0, true)]
    [InlineData(GameMode.DiamondMode, 10, 0, 0, 0, 0, false)]
    [InlineData(GameMode.DiamondMode, 10, 3, 0, 0, 0, false)]
    [InlineData(GameMode.DiamondMode, 0, 11, 0, 0, 0, true)]
    [InlineData(GameMode.DiamondMode, 0, 0, 13, 0, 0, false)] // the large ring is not counted on the diamond
    [InlineData(GameMode.DiamondMode, 6, 0, 0, 6, 0, true)]
    public void ACrowdedRingSizeForcesAWholeSetOfLoneSmallRings(GameMode mode, int small, int medium, int large, int smallMedium, int mediumLarge, bool forced)
    {
        var g = Play.Game(mode);
        // The rows bracket the limit from both sides: 8 slots of one class force the set on the
        // square and 7 do not, 11 against 10 on the diamond. Classes are counted separately, so 7
        // small and 2 medium slots fill the square without forcing anything.
        var cells = mode == GameMode.DiamondMode ? DiamondCells.Select(i => g.Diamond[i]).ToArray() : g.Square;
        var kinds = Enumerable.Repeat((0, -1, -1), small)
            .Concat(Enumerable.Repeat((-1, 1, -1), medium))
            .Concat(Enumerable.Repeat((-1, -1, 2), large))
            .Concat(Enumerable.Repeat((3, 4, -1), smallMedium))
            .Concat(Enumerable.Repeat((-1, 5, 6), mediumLarge))
            .ToArray();
        g.Fill(cells, kinds);
        // The slots need this frame to set the flags that the crowding count reads.
        g.Frames(1);

        AssertSetFromDraws(g, g.Spawner.StartGame, forced, colours: 3);
    }

    [Fact]
    public void TheSetAfterADropCountsTheFlagsTheSlotsShowedBeforeIt()
    {
        // Slot 8 held a small ring once and is empty now: it reads as a small-ring slot until its own
        // per-frame step, which comes after the release. With the seven others that makes eight.
        var g = Play.Game(GameMode.NormalMode);
        // Seven small rings in slots 0 to 6, one short of the limit, with colours 1 to 7 all
        // different so that none match.
        for (var i = 0; i < 7; i++)
        {
            g.SetSlot(g.Square[i], i + 1, -1, -1);
        }

        g.SetSlot(g.Square[8], 0, -1, -1);
        g.Frames(1);
        // Emptied after the frame that set its flag, so the flag is now out of date.
        g.SetSlot(g.Square[8], -1, -1, -1);
        var piece = g.Spawner.list[0];
        // With a single piece left, dropping it empties the list, and that is what brings on the
        // next set.
        g.KeepOnly(piece);
        // A medium ring, because a small one would itself make the eighth small-ring slot and hide
        // what is being tested.
        g.SetRings(piece, -1, 0, -1);
        var target = g.Square[8].Pos();
        g.Pointer(piece.gameObject.position, down: true);
        g.Pointer(target, down: true);

        // Only the release runs inside the helper, so the reseed falls after the press and drag
        // and before the new set is drawn.
        AssertSetFromDraws(g, () => g.Pointer(target, down: false), forced: true, colours: 3);
        Assert.Equal([-1, 0, -1], g.RingsOf(g.Square[8]));
    }

    [Theory]
    [InlineData(GameMode.NormalMode)]
    [InlineData(GameMode.OneRingMode)]
    [InlineData(GameMode.DiamondMode)]
    public void PiecesWaitAtTheirSpawnPointsAndEveryPointAnimates(GameMode mode)
    {
        var g = Play.Game(mode);
        var points = g.Spawner.spawnPoints;
        Assert.All(points, p => Assert.False(p.GetComponent<Animation>()!.isPlaying));

        g.Spawner.StartGame();

        Assert.All(points, p => Assert.True(p.GetComponent<Animation>()!.isPlaying));
        for (var k = 0; k < 3; k++)
        {
            // In the one-ring mode all three pieces wait at the middle point, although all the
            // points animate.
            var at = mode == GameMode.OneRingMode ? points[1] : points[k];
            var piece = g.Spawner.list[k].gameObject;
            Assert.Same(at, piece.Parent);
            Assert.Equal(at.position, piece.position);
        }
    }

    [Theory]
    [InlineData(GameMode.NormalMode, 0, 3)]
    [InlineData(GameMode.NormalMode, 19, 3)]
    [InlineData(GameMode.NormalMode, 20, 4)]
    [InlineData(GameMode.NormalMode, 40, 5)]
    [InlineData(GameMode.NormalMode, 60, 6)]
    [InlineData(GameMode.NormalMode, 85, 7)]
    [InlineData(GameMode.NormalMode, 100, 8)]
    [InlineData(GameMode.NormalMode, 139, 9)]
    [InlineData(GameMode.NormalMode, 140, 10)]
    [InlineData(GameMode.NormalMode, 900, 10)]
    [InlineData(GameMode.OneRingMode, 85, 7)]
    [InlineData(GameMode.DiamondMode, 120, 9)]
    [InlineData(GameMode.DiamondMode, 19, 3)]
    public void TheRunningScoreOfTheModeSetsTheColoursInPlayAtTheStartOfASet(GameMode mode, int score, int colours)
    {
        var g = Play.Game(mode);
        // The other modes' scores are set so that reading the wrong one gives another count.
        var other = score >= 20 ? 0 : 140;
        // Expecting 7 colours at 85, a wrong score of 0 would give 3; expecting 3 at 19, a wrong
        // 140 would give 10.
        ScoreManager.normalScore = mode == GameMode.NormalMode ? score : other;
        ScoreManager.oneRingScore = mode == GameMode.OneRingMode ? score : other;
        ScoreManager.diamondScore = mode == GameMode.DiamondMode ? score : other;

        AssertSetFromDraws(g, g.Spawner.StartGame, forced: false, colours);
        Assert.Equal(colours, g.Spawner.ColorsInPlay);
    }

    /// <summary>
    /// A score of 45 calls for five colours, but while a piece still waits CircleSpawn starts no
    /// set and the count stays at three. Once the points are cleared, the same call spawns with
    /// five.
    /// </summary>
    [Fact]
    public void TheColoursChangeOnlyWithTheNextSet()
    {
        var g = Play.Game(GameMode.NormalMode);
        ScoreManager.normalScore = 45;
        g.KeepOnly(g.Spawner.list[0]);
        g.Spawner.CircleSpawn();
        Assert.Equal(3, g.Spawner.ColorsInPlay);

        g.Spawner.ClearSpawnPoint();
        AssertSetFromDraws(g, g.Spawner.CircleSpawn, forced: false, colours: 5);
    }

    /// <summary>
    /// The placeholder shows up in the comparison if a label was not rewritten.
    /// </summary>
    private static void MarkScoreLabels(ScoreManager s)
    {
        s.gameOverCurrentScoreText.text = "?";
        s.saveMeCurrentScoreText.text = "?";
        s.gameOverBestScoreText.text = "?";
        s.saveMeBestScoreText.text = "?";
    }

    private static string[] ScoreLabels(ScoreManager s) =>
        [s.gameOverCurrentScoreText.text, s.saveMeCurrentScoreText.text, s.gameOverBestScoreText.text, s.saveMeBestScoreText.text];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithAPieceStillWaitingTheSpawnStepRefreshesTheScoresAndTestsForGameOver(bool fits)
    {
        var g = Play.Game(GameMode.NormalMode);
        var piece = g.Spawner.list[0];
        g.KeepOnly(piece);
        g.SetRings(piece, -1, 3, -1);
        for (var i = 0; i < 9; i++)
        {
            // Every slot has its small and medium rings taken, so the medium piece has nowhere to
            // go unless fits leaves the medium place of slot 5 open.
            g.SetSlot(g.Square[i], i, fits && i == 5 ? -1 : i, -1);
        }

        ScoreManager.normalScore = 42;
        // Above the current 42, so the best labels must come from the store and cannot pass by
        // showing the current score.
        g.Store.SetInt("NormalBestScore", 50);
        MarkScoreLabels(ScoreManager.inst);
        var draws = g.Engine.Random.Draws;

        g.Spawner.CircleSpawn();

        // The same piece and an unchanged draw count show that nothing was spawned.
        Assert.Equal([piece], g.Spawner.list);
        Assert.Equal(draws, g.Engine.Random.Draws);
        Assert.Equal([Digits.Of(42), Digits.Of(42), Digits.Of(50), Digits.Of(50)], ScoreLabels(ScoreManager.inst));
        Assert.Equal(!fits, g.Screens.SaveMeScreen.InFront());
        Assert.Equal(!fits, g.Screens.showSaveMeLoader);
    }

    [Fact]
    public void WithNoPieceLeftTheSpawnStepSpawnsASetAndTestsItAgainstTheBoard()
    {
        var g = Play.Game(GameMode.NormalMode);
        for (var i = 0; i < 9; i++)
        {
            // Three different colours fill each slot, wrapped to stay below 10: slot 8 gets 8, 9
            // and 0. No new piece can fit whatever is drawn, so the result does not depend on the
            // seed.
            g.SetSlot(g.Square[i], i, (i + 1) % 10, (i + 2) % 10);
        }

        g.Spawner.ClearSpawnPoint();
        MarkScoreLabels(ScoreManager.inst);
        ScoreManager.normalScore = 12;

        g.Spawner.CircleSpawn();

        Assert.Equal(3, g.Spawner.list.Count);
        // The spawn itself leaves the labels alone; the game over that follows brings them up to date.
        Assert.Equal(["12", "12", "0", "0"], ScoreLabels(ScoreManager.inst));
        Assert.True(g.Screens.SaveMeScreen.InFront());
        Assert.True(g.Screens.showSaveMeLoader);
    }

    [Fact]
    public void ClearingEmptySpawnPointsDestroysNothing()
    {
        var g = Play.Game(GameMode.NormalMode);
        g.Spawner.ClearSpawnPoint();
        // Lets the first clearing finish before the live components are counted, so the second one
        // is measured alone.
        g.Frames(1);
        g.SetSlot(g.Square[4], 1, -1, -1);
        // A child of a board slot, not of a spawn point; it has to outlive the clearing.
        var holder = g.Square[4].gameObject.GetChild(0);
        var alive = g.Engine.LiveComponentCount;

        g.Spawner.ClearSpawnPoint();
        g.Frames(1);

        Assert.Empty(g.Spawner.list);
        Assert.True(holder.IsAlive);
        Assert.Equal(alive, g.Engine.LiveComponentCount);
        // Spawn points may have other children, so the check looks for the piece component and not
        // for a child count of zero.
        Assert.All(g.Spawner.spawnPoints, p => Assert.DoesNotContain(Enumerable.Range(0, p.ChildCount), c => p.GetChild(c).GetComponent<Concentra.Pieces.RandomCircleGen>() != null));
    }
}
