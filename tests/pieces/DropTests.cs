using System.Numerics;
using Concentra.Flow;
using Concentra.Pieces;
using Concentra.Score;
using Concentra.Tests.Fixtures;
using Xunit;

namespace Concentra.Tests.Pieces;

public sealed class DropTests
{
    private static void AssertSentBack(TestGame g, RandomCircleGen piece, Vector3 start)
    {
        Assert.Equal(start, piece.gameObject.position);
        Assert.Equal([3], Play.Played);
        Assert.Contains(piece, g.Spawner.list);
        Assert.True(piece.col!.enabled);
    }

    [Theory]
    [InlineData(0f, -1f, false)]
    [InlineData(-1f, 0f, false)]
    [InlineData(0f, -0.75f, true)]
    public void OnlyASlotCloserThanOneUnitIsATarget(float dx, float dy, bool placed)
    {
        var g = Play.Game(GameMode.NormalMode);
        var piece = g.Spawner.list[0];
        g.SetRings(piece, 0, -1, -1);
        var start = piece.gameObject.position;
        var slot = g.Square[6];
        var offset = new Vector3(dx, dy, 0f);

        g.Drag(piece, slot.Pos() + offset, () => Assert.Equal(offset.Length(), Vector3.Distance(piece.gameObject.position, slot.Pos())));

        Assert.Equal(placed, slot.isFilled);
        if (placed)
        {
            Assert.Equal([2], Play.Played);
            Assert.Equal([0, -1, -1], g.RingsOf(slot));
        }
        else
        {
            AssertSentBack(g, piece, start);
            Assert.Empty(slot.imageList);
        }
    }

    // The board holds a column of medium rings of colour 1 through slot 4, ready to clear if matching ran there.
    [Theory]
    [InlineData(0f, 2, -1, -1)] // small onto a slot whose small ring is present
    [InlineData(0.6f, 2, -1, -1)] // slot 4 is nearer than the empty slot 5, though it refuses
    [InlineData(0f, 2, -1, 3)] // two sizes, one of them taken
    public void ARefusedDropLeavesTheBoardAsItWas(float dx, int small, int medium, int large)
    {
        var g = Play.Game(GameMode.NormalMode);
        g.SetSlot(g.Square[1], -1, 1, -1);
        g.SetSlot(g.Square[4], 0, 1, -1);
        g.SetSlot(g.Square[7], -1, 1, -1);
        var piece = g.Spawner.list[0];
        g.SetRings(piece, small, medium, large);
        var start = piece.gameObject.position;

        g.Drag(piece, g.Square[4].Pos() + new Vector3(dx, 0f, 0f));

        AssertSentBack(g, piece, start);
        Assert.Equal([-1, 1, -1], g.RingsOf(g.Square[1]));
        Assert.Equal([0, 1, -1], g.RingsOf(g.Square[4]));
        Assert.Equal([-1, 1, -1], g.RingsOf(g.Square[7]));
        Assert.False(g.Square[5].isFilled);
        Assert.Equal(0, ScoreManager.normalScore);
    }

    [Theory]
    [InlineData(-0.1f, -0.4f, false)] // nearest to cell 3, outside the diamond; cell 8 is in reach but farther
    [InlineData(-0.1f, -0.7f, true)] // nearest to cell 8
    public void TheDiamondRefusesTheCellsOutsideIt(float dx, float dy, bool placed)
    {
        var g = Play.Game(GameMode.DiamondMode);
        var piece = g.Spawner.list[0];
        g.KeepOnly(piece);
        g.SetRings(piece, 0, -1, -1);
        var start = piece.gameObject.position;
        var cell3 = g.Diamond[3];
        var cell8 = g.Diamond[8];
        var draws = g.Engine.Random.Draws;

        g.Drag(piece, cell3.Pos() + new Vector3(dx, dy, 0f));

        Assert.False(cell3.isFilled);
        Assert.Empty(cell3.imageList);
        Assert.Equal(placed, cell8.isFilled);
        if (placed)
        {
            Assert.Equal(3, g.Spawner.list.Count);
            Assert.Equal(2, Play.Played[0]);
        }
        else
        {
            // The last waiting piece came back: nothing was spawned.
            AssertSentBack(g, piece, start);
            Assert.Equal([piece], g.Spawner.list);
            Assert.Equal(draws, g.Engine.Random.Draws);
        }
    }

    [Fact]
    public void TwoRingsOntoAFilledSlotArePlacedOneAtATimeAndMatchedAfterEach()
    {
        // Slots 3 and 5 hold a small ring of colour 0: the small ring completes that row on its own.
        var g = Play.Game(GameMode.NormalMode);
        g.SetSlot(g.Square[3], 0, -1, -1);
        g.SetSlot(g.Square[4], -1, 5, -1);
        g.SetSlot(g.Square[5], 0, -1, -1);
        var piece = g.Spawner.list[0];
        g.SetRings(piece, 0, -1, 0);

        g.Drag(piece, g.Square[4].Pos());

        // The row was cleared before the large ring arrived, so the large ring of the same colour stays.
        Assert.Equal([2, 1, 1, 1, 2], Play.Played);
        Assert.Equal([-1, 5, 0], g.RingsOf(g.Square[4]));
        Assert.False(g.Square[3].isFilled);
        Assert.False(g.Square[5].isFilled);
        Assert.DoesNotContain(piece, g.Spawner.list);
        Assert.False(piece.IsAlive);
    }

    [Fact]
    public void ASmallAndLargePieceFillsAMediumOnlySlotAndSpawnsOnce()
    {
        // Every other slot holds a medium ring and both other waiting pieces are lone medium rings, so
        // the drop ends the game: each spawn step would make one pacing call.
        var g = Play.Game(GameMode.NormalMode);
        var (_, bridge) = g.WithAds();
        for (var i = 0; i < 9; i++)
        {
            g.SetSlot(g.Square[i], -1, i, -1);
        }

        var piece = g.Spawner.list[0];
        g.SetRings(piece, 9, -1, 9);
        g.SetRings(g.Spawner.list[1], -1, 5, -1);
        g.SetRings(g.Spawner.list[2], -1, 6, -1);
        Play.Played.Clear();

        g.Drag(piece, g.Square[4].Pos());

        Assert.Equal([9, 4, 9], g.RingsOf(g.Square[4]));
        Assert.Equal([2, 2], Play.Played);
        Assert.Equal(1, bridge.clickCount);
        Assert.True(g.Screens.SaveMeScreen.InFront());
        Assert.Equal(2, g.Spawner.list.Count);
        Assert.False(piece.IsAlive);
    }

    [Fact]
    public void TheGameOverTestSeesTheBoardAfterTheDropsClear()
    {
        // The drop fills the last empty slot and completes the bottom row; every slot had a small ring,
        // so only the clear lets the two waiting small rings fit again.
        var g = Play.Game(GameMode.NormalMode);
        for (var i = 0; i < 8; i++)
        {
            g.SetSlot(g.Square[i], i < 6 ? i + 1 : 0, -1, -1);
        }

        var piece = g.Spawner.list[0];
        g.SetRings(piece, 0, -1, -1);
        g.SetRings(g.Spawner.list[1], 7, -1, -1);
        g.SetRings(g.Spawner.list[2], 8, -1, -1);

        g.Drag(piece, g.Square[8].Pos());

        Assert.All(g.Square.Skip(6), s => Assert.False(s.isFilled));
        Assert.False(g.Screens.SaveMeScreen.InFront());
        Assert.False(g.Screens.showSaveMeLoader);
    }

    [Fact]
    public void WhenTheFirstRingEmptiesTheSlotTheSecondIsLostAndTheSetGoesOn()
    {
        var g = Play.Game(GameMode.NormalMode);
        g.SetSlot(g.Square[3], 0, -1, -1);
        g.SetSlot(g.Square[4], -1, 0, -1);
        g.SetSlot(g.Square[5], 0, -1, -1);
        var holder = g.Square[4].gameObject.GetChild(0);
        var piece = g.Spawner.list[0];
        g.KeepOnly(piece);
        g.SetRings(piece, 0, -1, 1);

        g.Drag(piece, g.Square[4].Pos());

        // One placement, then four rings of colour 0 cleared: two in slot 4, one each in 3 and 5.
        Assert.Equal([2, 1, 1, 1, 1], Play.Played);
        Assert.False(g.Square[4].isFilled);
        Assert.Empty(g.Square[4].imageList);
        Assert.False(piece.IsAlive);
        Assert.False(holder.IsAlive);
        Assert.Equal(3, g.Spawner.list.Count);
        Assert.DoesNotContain(piece, g.Spawner.list);
    }

    [Fact]
    public void APieceOnAnEmptySlotBecomesTheSlotsRingHolder()
    {
        var g = Play.Game(GameMode.NormalMode);
        var piece = g.Spawner.list[1];
        g.SetRings(piece, 2, 3, -1);
        var slot = g.Square[2];

        g.Drag(piece, slot.Pos() + new Vector3(0.3f, -0.2f, 0f));

        Assert.Same(piece.imageList, slot.imageList);
        Assert.Same(slot.gameObject, piece.gameObject.Parent);
        // Re-parenting keeps the world position up to float rounding.
        Assert.True(System.Numerics.Vector3.Distance(slot.Pos(), piece.gameObject.position) < 1e-5f, $"{piece.gameObject.position} is not {slot.Pos()}");
        Assert.False(piece.col!.enabled);
        Assert.True(slot.isFilled);
        Assert.True(piece.IsAlive);
        Assert.DoesNotContain(piece, g.Spawner.list);
        Assert.Equal([2], Play.Played);
    }

    [Fact]
    public void APressAndReleaseWithoutADragDropsOnlyAPieceDraggedBefore()
    {
        var g = Play.Game(GameMode.NormalMode);
        var piece = g.Spawner.list[0];
        var start = piece.gameObject.position;

        g.Pointer(start, down: true);
        g.Pointer(start, down: false);
        Assert.True(piece.isPress);
        Assert.False(piece.isDrag);
        Assert.Empty(Play.Played);
        Assert.Equal(start, piece.gameObject.position);

        // Dragged off the board and sent back: its flags stay set, so a bare press and release now drops it where it lies.
        g.Drag(piece, start + new Vector3(0f, -1.5f, 0f));
        Assert.Equal([3], Play.Played);
        g.Pointer(start, down: true);
        g.Pointer(start, down: false);
        Assert.Equal([3, 3], Play.Played);
        Assert.Equal(start, piece.gameObject.position);
        Assert.Contains(piece, g.Spawner.list);
    }

    [Fact]
    public void PlacingTheLastWaitingPieceSpawnsAFullSetWithinTheRelease()
    {
        var g = Play.Game(GameMode.NormalMode);
        var set = g.Spawner.list.ToList();
        for (var k = 0; k < 3; k++)
        {
            g.SetRings(set[k], k, -1, -1);
        }

        g.Drag(set[0], g.Square[0].Pos());
        g.Drag(set[1], g.Square[2].Pos());
        List<RandomCircleGen>? waitingAtRelease = null;
        set[2].gameObject.AddComponent<ReleaseProbe>().Released = () => waitingAtRelease = [.. g.Spawner.list];

        g.Drag(set[2], g.Square[8].Pos());

        Assert.NotNull(waitingAtRelease);
        Assert.Equal(3, waitingAtRelease.Count);
        for (var k = 0; k < 3; k++)
        {
            Assert.DoesNotContain(waitingAtRelease[k], set);
            Assert.Same(g.Spawner.spawnPoints[k], waitingAtRelease[k].gameObject.Parent);
        }

        Assert.Equal(waitingAtRelease, g.Spawner.list);
        Assert.Equal([2, 2, 2], Play.Played);
    }
}
