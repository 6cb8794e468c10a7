/*
 * Checks when the spawner decides that no waiting piece fits and raises the save-me offer. Lay
 * writes the board and Wait writes the waiting pieces, both from short text masks; the test then
 * calls CircleSpawn, or one of the mode's checks directly, and AssertOffer reads the result from
 * the screens. The loader's fill is set to 0.25 before that call, because AssertOffer uses it to
 * tell an untouched loader from a refilled one.
 */
using Concentra.Board;
using Concentra.Flow;
using Concentra.Tests.Fixtures;
using Xunit;

namespace Concentra.Tests.Pieces;

public sealed class GameOverTests
{
    /// <summary>
    /// Grid indexes of the playable diamond, in the order in which a board text lists them: entry 9
    /// of the text lands on cell 16.
    /// </summary>
    private static readonly int[] DiamondCells = [2, 6, 7, 8, 10, 11, 12, 13, 14, 16, 17, 18, 22];

    /// <summary>
    /// Rings written as three letters: "sml" with a dash for an absent size, "." for an empty slot.
    /// A slot's rings take the slot's number as their colour, so no two slots share one.
    /// </summary>
    private static void Lay(TestGame g, SlotManager[] cells, string board)
    {
        var slots = board.Split(' ');
        Assert.Equal(cells.Length, slots.Length);
        for (var i = 0; i < slots.Length; i++)
        {
            var s = slots[i];
            // Position in the mask decides the size, and each size has a fixed colour: "s-l"
            // becomes 0, -1, 2. The text may not name more pieces than are waiting; surplus pieces
            // are destroyed by KeepOnly.
            var c = i % 10;
            if (s == ".")
            {
                g.SetSlot(cells[i], -1, -1, -1);
            }
            else
            {
                // The colour wraps at ten, so entry 12 of a thirteen-cell board gets colour 2.
                g.SetSlot(cells[i], s[0] == 's' ? c : -1, s[1] == 'm' ? c : -1, s[2] == 'l' ? c : -1);
            }
        }
    }

    private static void Wait(TestGame g, string pieces)
    {
        var masks = pieces.Split(' ');
        var waiting = g.Spawner.list.Take(masks.Length).ToArray();
        g.KeepOnly(waiting);
        for (var k = 0; k < masks.Length; k++)
        {
            var m = masks[k];
            g.SetRings(waiting[k], m[0] == 's' ? 0 : -1, m[1] == 'm' ? 1 : -1, m[2] == 'l' ? 2 : -1);
        }
    }

    private static void AssertOffer(TestGame g, bool shown)
    {
        Assert.Equal(shown, g.Screens.SaveMeScreen.InFront());
        // A shown offer refills the loader to 1; otherwise the 0.25 set by the caller must
        // survive.
        Assert.Equal(shown ? 1f : 0.25f, g.Screens.SaveMeLoader.fillAmount);
        Assert.Equal(shown, g.Screens.showSaveMeLoader);
    }

    /// <summary>
    /// A piece fits only where all its sizes are free. In the second row "-m-" fits slot 4, which
    /// is "s-l"; in the third that slot is "-ml", so no slot lacks a medium ring and the game is
    /// over.
    /// </summary>
    [Theory]
    [InlineData("sml sml sml sml . sml sml sml sml", "s-- -m- --l", false)]
    [InlineData("sm- -m- -ml sm- s-l -ml sm- -m- sm-", "-m-", false)]
    [InlineData("sm- -m- -ml sm- -ml -ml sm- -m- sm-", "-m-", true)]
    [InlineData("sm- sm- sm- sm- sm- sm- sm- -ml sm-", "s-l", true)] // each slot has one of the two sizes
    [InlineData("sm- sm- sm- sm- -m- sm- sm- sm- sm-", "s-l", false)]
    [InlineData("-m- -m- -m- -m- -m- -m- -m- -m- -m-", "sm- -ml s-l", false)] // only the last piece fits
    [InlineData("-m- -m- -m- -m- -m- -m- -m- -m- -m-", "sm- -ml -m-", true)]
    [InlineData("sml sml sml sml sml sml sml sml sml", "s-- -m- --l", true)]
    public void TheGameIsOverWhenNoWaitingPieceFitsAnySlot(string board, string pieces, bool over)
    {
        var g = Play.Game(GameMode.NormalMode);
        var (_, bridge) = g.WithAds();
        Lay(g, g.Square, board);
        Wait(g, pieces);
        g.Screens.SaveMeLoader.fillAmount = 0.25f;

        g.Spawner.CircleSpawn();

        AssertOffer(g, over);
        // The click count also catches a game over that is handled twice.
        Assert.Equal(over ? 1 : 0, bridge.clickCount);
    }

    [Theory]
    [InlineData("sm- sm- sm- sm- sm- sm- sm- sm- sm- sm- sm- sm- sm-", "sm- -m-", true)]
    [InlineData("sm- sm- sm- sm- sm- sm- . sm- sm- sm- sm- sm- sm-", "sm- -m-", false)]
    [InlineData("sm- sm- sm- sm- sm- sm- sm- sm- sm- s-- sm- sm- sm-", "sm- -m-", false)]
    public void OnTheDiamondOnlyTheThirteenCellsCount(string board, string pieces, bool over)
    {
        var g = Play.Game(GameMode.DiamondMode);
        // Cells outside the diamond, such as 3, are not laid out, so the first row can only end
        // the game if they are ignored.
        Lay(g, [.. DiamondCells.Select(i => g.Diamond[i])], board);
        Wait(g, pieces);
        g.Screens.SaveMeLoader.fillAmount = 0.25f;

        g.Spawner.CircleSpawn();

        // The square grid is empty throughout, so a game over here also shows that its free slots
        // were not considered.
        Assert.All(g.Square, s => Assert.False(s.isFilled));
        AssertOffer(g, over);
    }

    [Fact]
    public void WithoutABridgeTheOfferStillShows()
    {
        var g = Play.Game(GameMode.NormalMode);
        Assert.Null(Concentra.Ads.AdsManager.Instance);
        // All sizes are taken in all nine slots, so the dealt pieces can stay as they are.
        Lay(g, g.Square, "sml sml sml sml sml sml sml sml sml");
        g.Screens.SaveMeLoader.fillAmount = 0.25f;

        g.Spawner.CircleSpawn();

        AssertOffer(g, shown: true);
    }

    [Theory]
    [InlineData(GameMode.NormalMode)]
    [InlineData(GameMode.DiamondMode)]
    public void WithNoWaitingPieceTheTestFindsTheGameOver(GameMode mode)
    {
        var g = Play.Game(mode);
        // With no arguments KeepOnly destroys all the waiting pieces. The board is empty, so only
        // the lack of a piece can lead to the game over.
        g.KeepOnly();
        g.Screens.SaveMeLoader.fillAmount = 0.25f;

        if (mode == GameMode.DiamondMode)
        {
            g.Spawner.CheckGameOverDiamond();
        }
        else
        {
            g.Spawner.CheckGameOverNormal();
        }

        AssertOffer(g, shown: true);
    }
}
