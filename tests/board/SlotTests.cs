/*
 * Checks what a slot sets up for itself and how its ring flags follow its contents. On its first
 * frame a slot reads its ID from its object's name and fills its own line tables, pairs for the
 * square and diamondPairs for the diamond. Later frames refresh the flags from the rings held, so
 * the tests advance a frame between changing a slot and reading its flags.
 */
using Concentra.Board;
using Concentra.Flow;
using Concentra.Pieces;
using Concentra.Tests.Fixtures;
using Xunit;

namespace Concentra.Tests.Board;

public sealed class SlotTests
{
    /// <summary>
    /// Three rows, three columns and two diagonals. Order is compared too, but it is not the
    /// clearing order: MatchingTests expects 1-7 before 3-5.
    /// </summary>
    private static readonly int[][] SquareLines =
    [
        [0, 1, 2], [3, 4, 5], [6, 7, 8], [0, 3, 6], [1, 4, 7], [2, 5, 8], [0, 4, 8], [2, 4, 6],
    ];

    /// <summary>
    /// Twelve full lines come first, then the three-slot and four-slot stretches of the two
    /// five-slot lines, such as 2, 7, 12 within 2, 7, 12, 17, 22. That makes 22 entries.
    /// </summary>
    private static readonly int[][] DiamondLines =
    [
        [2, 6, 10], [2, 8, 14], [2, 7, 12, 17, 22], [6, 7, 8], [6, 11, 16], [8, 13, 18],
        [10, 11, 12, 13, 14], [16, 17, 18], [10, 16, 22], [14, 18, 22], [6, 12, 18], [8, 12, 16],
        [2, 7, 12], [7, 12, 17], [12, 17, 22], [10, 11, 12], [11, 12, 13], [12, 13, 14],
        [2, 7, 12, 17], [7, 12, 17, 22], [10, 11, 12, 13], [11, 12, 13, 14],
    ];

    [Fact]
    public void EverySlotOfBothGridsHoldsItsOwnCopyOfBothLineTables()
    {
        var g = new TestGame();
        g.StartMode(GameMode.DiamondMode);
        // Slots of both grids are set up here, although only the diamond was started.
        SlotManager[] all = [.. g.Square, .. g.Diamond];

        for (var k = 0; k < all.Length; k++)
        {
            var slot = all[k];
            Assert.Equal(SquareLines, slot.pairs.Select(static l => l.ToArray()));
            Assert.Equal(DiamondLines, slot.diamondPairs.Select(static l => l.ToArray()));
            // Compares each slot with those before it, so every pair is met once. A shared list
            // would let a change in one slot alter the lines of another.
            for (var j = 0; j < k; j++)
            {
                Assert.NotSame(all[j].pairs, slot.pairs);
                Assert.NotSame(all[j].diamondPairs, slot.diamondPairs);
                Assert.NotSame(all[j].pairs[0], slot.pairs[0]);
                Assert.NotSame(all[j].diamondPairs[0], slot.diamondPairs[0]);
            }
        }
    }

    [Fact]
    public void TheSlotsOfTheSceneCarryTheirIndexAsID()
    {
        var g = new TestGame();
        g.StartMode(GameMode.DiamondMode);
        Assert.Equal(Enumerable.Range(0, 9), g.Square.Select(static s => s.ID));
        Assert.Equal(Enumerable.Range(0, 25), g.Diamond.Select(static s => s.ID));
    }

    [Theory]
    [InlineData("7", 7)]
    [InlineData("12", 12)]
    [InlineData("0", 0)]
    public void ASlotReadsItsIDFromItsObjectsName(string name, int id)
    {
        var g = new TestGame();
        var slot = g.Engine.Scene.Create(name, g.Modes.normalGrid).AddComponent<SlotManager>();
        // Nothing is read until the first frame. For the name 0 the ID looks the same before and
        // after, so the table counts below show that the setup ran.
        Assert.Equal(0, slot.ID);
        Assert.Empty(slot.pairs);

        g.Frames(1);

        Assert.Equal(id, slot.ID);
        Assert.Equal(8, slot.pairs.Count);
        Assert.Equal(22, slot.diamondPairs.Count);
    }

    /// <summary>
    /// Ring arguments are colour indexes, with -1 for no ring: 0, -1, 2 is small red and large
    /// yellow, expecting true, false, true.
    /// </summary>
    [Theory]
    [InlineData(false, 4, 0, -1, 2)]
    [InlineData(false, 0, -1, 1, -1)]
    [InlineData(true, 12, 1, 1, -1)]
    [InlineData(true, 22, -1, -1, 0)]
    public void TheRingFlagsFollowTheRingsAtTheNextFrame(bool diamond, int id, int small, int medium, int large)
    {
        var g = new TestGame();
        g.StartMode(diamond ? GameMode.DiamondMode : GameMode.NormalMode);
        var slot = g.CurrentGrid[id];
        g.SetSlot(slot, small, medium, large);

        // Refreshed only by the slot's own step, so a drop's handling still sees the flags of before.
        Assert.Equal([false, false, false], Flags(slot));

        g.Frames(1);

        Assert.Equal([small >= 0, medium >= 0, large >= 0], Flags(slot));
        // Two rings in a slot do not set the combined flags.
        Assert.False(slot.smallMedImageOn || slot.smallLargeImageOn || slot.mediumLargeImageOn);
    }

    /// <summary>
    /// The flags are not cleared with the slot, so code reading them must check isFilled as well.
    /// </summary>
    [Fact]
    public void AnEmptiedSlotKeepsTheFlagsOfItsLastOccupancy()
    {
        var g = new TestGame();
        g.StartMode(GameMode.NormalMode);
        var slot = g.Square[3];
        g.SetSlot(slot, 1, -1, 2);
        // Lets the flags take in the two rings; without this frame there would be nothing to keep.
        g.Frames(1);

        slot.imageList[0].state = IMGState.DEAD;
        slot.imageList[2].state = IMGState.DEAD;
        slot.CheckIsFilled();
        g.Frames(2);

        Assert.False(slot.isFilled);
        Assert.Empty(slot.imageList);
        Assert.Equal([true, false, true], Flags(slot));
    }

    private static bool[] Flags(SlotManager slot) => [slot.smallImageOn, slot.mediumImageOn, slot.largeImageOn];
}
