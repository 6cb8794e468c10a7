/*
 * Checks RemoveRandomRing, the continue step that empties up to two filled slots chosen by random
 * draws. The main test predicts the choice: SeedFor searches for a seed that gives the wanted
 * pattern of draws, Replay repeats those draws on a separate source, and the engine's source is
 * reseeded with the same seed just before the call. The remaining tests cover an empty board and
 * the state that the removal must leave alone.
 */
using Concentra.Board;
using Concentra.Flow;
using Concentra.Platform;
using Concentra.Score;
using Concentra.Tests.Fixtures;
using Xunit;

namespace Concentra.Tests.Pieces;

public sealed class RemovalTests
{
    private static readonly int[] DiamondCells = [2, 6, 7, 8, 10, 11, 12, 13, 14, 16, 17, 18, 22];

    public enum Draw
    {
        Distinct,
        EqualThenRedrawn,
        EqualTwice,
    }

    /// <summary>The slots (indexes among the filled ones) that the two draws name, b drawn once more when equal to a.</summary>
    private static (int A, int B, long Draws) Replay(int seed, int n)
    {
        // The order and number of draws must mirror the removal's own, since the test compares the
        // draw count as well as the slots. With n = 1 both draws give 0, so the third draw is made
        // and a still equals b.
        var r = new RandomSource(seed);
        var a = r.Range(0, n);
        var b = r.Range(0, n);
        if (b == a)
        {
            b = r.Range(0, n);
        }

        return (a, b, r.Draws);
    }

    /// <summary>
    /// Tries seeds upwards from 1 and returns the first match. For Distinct and EqualThenRedrawn n
    /// must be at least 2, because with a single slot the draws can never differ and the search
    /// would not end.
    /// </summary>
    private static int SeedFor(int n, Draw kind)
    {
        for (var seed = 1; ; seed++)
        {
            var r = new RandomSource(seed);
            var a = r.Range(0, n);
            var b1 = r.Range(0, n);
            // Drawn even when a and b1 differ; that is harmless, as each seed gets a fresh source.
            var b2 = r.Range(0, n);
            var found = kind switch
            {
                Draw.Distinct => a != b1,
                Draw.EqualThenRedrawn => a == b1 && b2 != a,
                _ => a == b1 && b2 == a,
            };
            if (found)
            {
                return seed;
            }
        }
    }

    [Theory]
    [InlineData(GameMode.NormalMode, new[] { 4 }, Draw.Distinct)]
    [InlineData(GameMode.NormalMode, new[] { 0, 2, 4, 6, 8 }, Draw.Distinct)]
    [InlineData(GameMode.NormalMode, new[] { 0, 2, 4, 6, 8 }, Draw.EqualThenRedrawn)]
    [InlineData(GameMode.NormalMode, new[] { 0, 2, 4, 6, 8 }, Draw.EqualTwice)]
    [InlineData(GameMode.OneRingMode, new[] { 1, 2, 3, 5, 7, 8 }, Draw.Distinct)]
    [InlineData(GameMode.DiamondMode, new[] { 2, 10, 12, 14, 22 }, Draw.Distinct)]
    [InlineData(GameMode.DiamondMode, new[] { 2, 10, 12, 14, 22 }, Draw.EqualThenRedrawn)]
    [InlineData(GameMode.DiamondMode, new[] { 2, 10, 12, 14, 22 }, Draw.EqualTwice)]
    public void TheContinueEmptiesTheFilledSlotsThatTheTwoDrawsName(GameMode mode, int[] filled, Draw kind)
    {
        // The other grid is filled while it is shown; starting this mode's game leaves it as it is.
        var diamond = mode == GameMode.DiamondMode;
        var g = new TestGame();
        g.StartMode(diamond ? GameMode.NormalMode : GameMode.DiamondMode);
        var other = diamond ? g.Square : g.Diamond;
        var otherCells = diamond ? Enumerable.Range(0, 9).ToArray() : DiamondCells;
        foreach (var id in otherCells)
        {
            // Marks the grid that is not in play, so that the last assertion can detect a removal
            // from the wrong board.
            g.SetSlot(other[id], 1, 2, -1);
        }

        g.StartMode(mode);
        var grid = diamond ? g.Diamond : g.Square;
        foreach (var id in filled)
        {
            g.SetSlot(grid[id], id % 10, -1, (id + 3) % 10);
        }

        // Taken before the removal, because an emptied slot no longer has the child to look up.
        var holders = filled.Select(id => grid[id].gameObject.GetChild(0)).ToArray();
        // A lone slot gives the same result for any seed, so the search is skipped.
        var seed = filled.Length == 1 ? 9 : SeedFor(filled.Length, kind);
        var (a, b, draws) = Replay(seed, filled.Length);
        // Draws index the filled list, not the grid: with 2, 10, 12, 14, 22 a draw of 3 names cell
        // 14. The set merges two equal draws into one slot.
        var emptied = new HashSet<int> { filled[a], filled[b] };
        Assert.Equal(kind == Draw.EqualTwice || filled.Length == 1 ? 1 : 2, emptied.Count);
        // Must come after both StartMode calls, whose own draws would otherwise shift the sequence
        // away from Replay's.
        g.Engine.Random.Reseed(seed);

        g.Modes.RemoveRandomRing();
        g.Frames(1);

        Assert.Equal(draws, g.Engine.Random.Draws);
        for (var k = 0; k < filled.Length; k++)
        {
            var id = filled[k];
            var gone = emptied.Contains(id);
            Assert.Equal(!gone, grid[id].isFilled);
            Assert.Equal(gone ? [] : new[] { id % 10, -1, (id + 3) % 10 }, g.RingsOf(grid[id]));
            Assert.Equal(!gone, holders[k].IsAlive);
        }

        // Slots that were never filled must not have gained a child either.
        Assert.All(grid.Where((_, id) => !filled.Contains(id)), s => Assert.Equal(0, s.gameObject.ChildCount));
        Assert.All(otherCells, id => Assert.Equal([1, 2, -1], g.RingsOf(other[id])));
    }

    [Theory]
    [InlineData(GameMode.NormalMode)]
    [InlineData(GameMode.DiamondMode)]
    public void WithNothingFilledTheContinueRemovesNothing(GameMode mode)
    {
        var g = Play.Game(mode);
        var alive = g.Engine.LiveComponentCount;

        g.Modes.RemoveRandomRing();
        g.Frames(1);

        // An unchanged count rules out both destroyed and newly created components.
        Assert.Equal(alive, g.Engine.LiveComponentCount);
        Assert.Equal(3, g.Spawner.list.Count);
    }

    [Fact]
    public void TheContinueLeavesPiecesScoreAndMultiplierAlone()
    {
        var g = Play.Game(GameMode.NormalMode);
        g.SetSlot(g.Square[0], 1, -1, -1);
        g.SetSlot(g.Square[8], -1, 2, -1);
        // Score and multiplier get distinctive values, so a reset would show.
        ScoreManager.normalScore = 33;
        g.Screens.x3Score = 3;
        var waiting = g.Spawner.list.ToList();

        g.Modes.RemoveRandomRing();

        Assert.Equal(waiting, g.Spawner.list);
        Assert.Equal(33, ScoreManager.normalScore);
        Assert.Equal(3, g.Screens.x3Score);
        // Both draws may name the same slot, so one or two slots are emptied; fewer than two left
        // holds either way.
        Assert.True(g.Square.Count(s => s.isFilled) < 2);
    }
}
