/*
 * Checks what follows when a piece lands: which rings clear, what they score and which slots are
 * emptied. A table of boards drives one theory that lays a board, runs the search on the landing
 * slot and compares the results. Three facts look closer at a line with no matching ring, a spent
 * slot and the same-slot clear. Boards are text, slot:small,medium,large, with a colour index for
 * a ring, - for none, ~ for a DEAD ring and ! before an unfilled slot. The managers are reached
 * through static members, so a TestGame is built and a mode started first.
 */
using System.Globalization;
using System.Numerics;
using Concentra.Flow;
using Concentra.Pieces;
using Concentra.Platform;
using Concentra.Presentation;
using Concentra.Score;
using Concentra.Tests.Fixtures;
using Xunit;

namespace Concentra.Tests.Board;

public sealed class MatchingTests
{
    private const string LogPrefix = "Setx3Score (normalCounter) : ";

    /// <summary>
    /// Square grid: 0 1 2 / 3 4 5 / 6 7 8. Diamond: 2 / 6 7 8 / 10 11 12 13 14 / 16 17 18 / 22.
    /// Colour 0 is red, 1 blue, 2 yellow. Clears are "first slot-last slot:points", in the order they happen.
    /// </summary>
    public static TheoryData<string, GameMode, string, int, string, string, int, int> Cases => new()
    {
        // label, mode, board, landing slot, board after, clears, running score after, clear sounds
        { "cross through the centre, column first", GameMode.NormalMode, "1:-,-,0 3:-,0,- 4:0,-,- 5:-,-,0 7:-,0,-", 4, "", "1-7:3 3-5:4", 7, 5 },
        { "corner", GameMode.NormalMode, "0:0,-,- 1:-,0,- 2:-,-,0 3:-,-,0 6:-,0,-", 0, "", "0-2:3 0-6:4", 7, 5 },
        { "two colours from one slot, red first", GameMode.NormalMode, "0:1,-,- 3:0,-,- 4:0,-,1 5:0,-,- 8:1,1,-", 4, "", "3-5:3 0-8:8", 11, 7 },
        { "two red rings in one slot of the line", GameMode.NormalMode, "0:0,-,- 1:0,-,0 2:-,0,1", 0, "2:-,-,1", "0-2:4", 4, 4 },
        { "same-slot clear goes alone", GameMode.NormalMode, "3:0,-,- 4:0,0,0 5:0,-,-", 4, "3:0,-,- 5:0,-,-", "", 3, 1 },
        { "one of three DEAD: no same-slot clear", GameMode.NormalMode, "3:0,-,- 4:0,0,~0 5:0,-,-", 4, "", "3-5:4", 4, 4 },
        { "unfilled third slot passed over", GameMode.NormalMode, "3:0,-,- 4:0,-,- !5:0,-,-", 4, "3:0,-,- 4:0,-,- !5:0,-,-", "", 0, 0 },
        { "lines away from the landing slot left alone", GameMode.NormalMode, "0:0,-,- 6:1,-,- 7:1,-,- 8:1,-,-", 0, "0:0,-,- 6:1,-,- 7:1,-,- 8:1,-,-", "", 0, 0 },
        { "spent slots anywhere emptied", GameMode.NormalMode, "0:0,-,- 5:~1,-,- 8:-,~2,~2", 0, "0:0,-,-", "", 0, 0 },
        { "single ring: same-slot clear", GameMode.OneRingMode, "4:0,0,0", 4, "", "", 3, 1 },
        { "single ring: line clear", GameMode.OneRingMode, "0:-,0,- 1:0,-,- 2:-,-,0", 1, "", "0-2:3", 3, 3 },
        { "five-slot column, longest first", GameMode.DiamondMode, "2:0,-,- 7:-,0,- 12:0,-,- 17:-,0,- 22:0,-,-", 12, "", "2-22:5 2-17:0 2-12:0", 5, 5 },
        { "four-slot row 10-13", GameMode.DiamondMode, "10:0,-,- 11:0,-,- 12:-,0,- 13:0,-,-", 11, "", "10-13:4 10-12:0", 4, 4 },
        { "unfilled fourth slot: three-slot line only", GameMode.DiamondMode, "10:0,-,- 11:0,-,- 12:-,0,- !13:0,-,-", 11, "!13:0,-,-", "10-12:3", 3, 3 },
        { "edge line", GameMode.DiamondMode, "2:0,-,- 6:0,-,- 10:-,0,-", 6, "", "2-10:3", 3, 3 },
        { "diagonal through the centre", GameMode.DiamondMode, "6:0,-,- 12:0,-,- 18:-,0,-", 12, "", "6-18:3", 3, 3 },
        { "cross at 7", GameMode.DiamondMode, "2:0,-,- 6:0,-,- 7:0,-,- 8:-,0,- 12:0,-,-", 7, "", "2-12:3 6-8:4", 7, 5 },
        { "unfilled neighbour and third cell passed over", GameMode.DiamondMode, "!2:0,-,- 6:0,-,- 7:0,-,- !8:0,-,- 12:0,-,-", 7, "!2:0,-,- 6:0,-,- 7:0,-,- !8:0,-,- 12:0,-,-", "", 0, 0 },
        { "no same-slot clear on the diamond; spent cell emptied", GameMode.DiamondMode, "12:0,0,0 22:~1,-,-", 12, "12:0,0,0", "", 0, 0 },
    };

    /// <summary>
    /// A clear is worth its rings times the multiplier at that moment, and each ring cleared plays
    /// one sound. With two colours from one slot, red takes 3 rings at x1 for 3 and blue then 4
    /// rings at x2 for 8, giving 11 points and 7 sounds. The same-slot clear differs: 3 points but
    /// 1 sound.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void TheSearchClearsScoresAndEmptiesAsTheLandingSlotDecides(string label, GameMode mode, string board, int landing, string after, string clears, int score, int sounds)
    {
        _ = label;
        var g = new TestGame();
        g.StartMode(mode);
        g.Lay(board);
        var slot = g.CurrentGrid[landing];
        // Taken before the search, because an emptied slot loses its piece and the holder would no
        // longer lead to it.
        var pieces = BoardText.Slots(board).ToDictionary(id => id, id => g.CurrentGrid[id].gameObject.GetChild(0));
        var soundsBefore = AudioController.audio.Played.Count;
        var logBefore = g.Engine.LogLines.Count;
        // Watching has to start before the search; the returned delegate is called afterwards and
        // gives the clears in the table's notation.
        var watch = g.WatchClears(slot);

        // The diamond has its own search, which makes no same-slot clear and also takes lines of
        // four and five slots.
        if (mode == GameMode.DiamondMode)
        {
            slot.CheckNeighbourInDiamond();
        }
        else
        {
            slot.CheckNeighbour();
        }

        Assert.Equal(clears, watch());
        Assert.Equal(after, g.Describe());
        // Splitting text without entries still yields one element, so that case is counted as zero
        // separately.
        var calls = clears.Length == 0 ? 0 : clears.Split(' ').Length;
        Assert.Equal(calls, g.Flashes().Count);
        // ScoreValue holds the points of the last clear, not the sum: after 1-7:3 3-5:4 it is 4
        // while the running score is 7. With no line cleared it equals the score, 3 after a
        // same-slot clear and otherwise 0.
        Assert.Equal(calls > 0 ? int.Parse(clears.Split(':')[^1], CultureInfo.InvariantCulture) : score, slot.ScoreValue);

        // Every clear raises the multiplier one step and starts its window; the same-slot clear does neither.
        var gm = GameManager.Inst;
        // A clear worth 0 points counts too: the three calls on the five-slot column leave the
        // multiplier at 4.
        Assert.Equal(1 + calls, gm.x3Score);
        Assert.Equal(calls > 0, gm.startx3Score);
        Assert.Equal("x" + (1 + calls).ToString(CultureInfo.InvariantCulture), gm.txtx3Score.text);

        Assert.Equal(score, ScoreManager.CurrentScore());
        // Each mode keeps its own total, so points booked to the wrong mode fail here.
        Assert.Equal(mode == GameMode.NormalMode ? score : 0, ScoreManager.normalScore);
        Assert.Equal(mode == GameMode.OneRingMode ? score : 0, ScoreManager.oneRingScore);
        Assert.Equal(mode == GameMode.DiamondMode ? score : 0, ScoreManager.diamondScore);
        var text = score.ToString(CultureInfo.InvariantCulture);
        Assert.Equal(text, ScoreManager.inst.scoreText.text);
        Assert.Equal(text, ScoreManager.inst.bestScoreText.text);
        var key = mode switch
        {
            GameMode.NormalMode => "NormalBestScore",
            GameMode.OneRingMode => "OneRingBestScore",
            _ => "DiamondBestScore",
        };
        // The default of -1 tells a missing key from a stored 0: without points no best score is
        // written.
        Assert.Equal(score > 0 ? score : -1, g.Store.GetInt(key, -1));

        Assert.Equal(Enumerable.Repeat(1, sounds), AudioController.audio.Played.Skip(soundsBefore));
        var logged = g.Engine.LogLines.Skip(logBefore).Where(static l => l.StartsWith(LogPrefix, StringComparison.Ordinal)).ToList();
        // Only the normal mode logs its clears, each with its own points, so 1-7:3 3-5:4 gives two
        // lines ending in 3 and 4.
        IEnumerable<string> expectedLog = mode == GameMode.NormalMode && calls > 0 ? clears.Split(' ').Select(c => LogPrefix + c.Split(':')[1]) : [];
        Assert.Equal(expectedLog, logged);

        // The pieces of emptied slots go (the same-slot shrink takes 0.2 s); those of slots still filled stay.
        g.Frames(13);
        // A slot that lost only some of its rings keeps its piece: with two red rings in one slot,
        // slot 2 still has its large blue ring, while the pieces of 0 and 1 go.
        var kept = BoardText.Slots(after).ToHashSet();
        foreach (var (id, piece) in pieces)
        {
            var holder = g.CurrentGrid[id].gameObject;
            Assert.Equal(kept.Contains(id), piece.IsAlive);
            Assert.Equal(kept.Contains(id) ? 1 : 0, holder.ChildCount);
        }
    }

    /// <summary>
    /// Asks for red on a row of blue rings, so no ring matches. The board stays as it was and the
    /// points are 0, yet the call still counts as a step of the combo.
    /// </summary>
    [Fact]
    public void ALineWithNothingLeftStillFlashesAndRaisesTheMultiplier()
    {
        var g = new TestGame();
        g.StartMode(GameMode.NormalMode);
        g.Lay("0:1,-,- 1:1,-,- 2:1,-,-");
        var gm = GameManager.Inst;
        // A combo already under way: the loader at 0.4 makes the refill to 1 visible, and a total
        // of 5 would show points added or the total reset.
        gm.x3Score = 3;
        gm.startx3Score = true;
        gm.x3Loader.fillAmount = 0.4f;
        ScoreManager.normalScore = 5;

        g.Square[0].DestroyMatchImages(g.Colour(0), g.Square[0].pairs[0]);

        Assert.Equal("0:1,-,- 1:1,-,- 2:1,-,-", g.Describe());
        Assert.Single(g.Flashes());
        Assert.Equal(4, gm.x3Score);
        Assert.True(gm.startx3Score);
        Assert.Equal(1f, gm.x3Loader.fillAmount);
        Assert.Equal("x4", gm.txtx3Score.text);
        Assert.Equal(5, ScoreManager.normalScore);
        Assert.Equal(0, g.Square[0].ScoreValue);
        Assert.Equal(LogPrefix + "0", g.Engine.LogLines[^1]);
    }

    /// <summary>
    /// Slot 6 has only DEAD rings while the search runs on slot 2, so the sweep for spent slots
    /// must reach past the landing slot.
    /// </summary>
    [Fact]
    public void ASpentSlotIsEmptiedAndItsPieceGoesAtTheEndOfTheFrame()
    {
        var g = new TestGame();
        g.StartMode(GameMode.NormalMode);
        g.Lay("2:0,-,- 6:~1,~1,-");
        var spent = g.Square[6];
        var piece = spent.gameObject.GetChild(0).GetComponent<RandomCircleGen>()!;

        g.Square[2].CheckNeighbour();

        Assert.False(spent.isFilled);
        Assert.Empty(spent.imageList);
        // The slot lets go of its rings without emptying the piece's own list, which still has
        // three entries.
        Assert.Equal(3, piece.imageList.Count);
        g.Frames(1);
        Assert.False(piece.IsAlive);
        Assert.Equal(0, spent.gameObject.ChildCount);
        Assert.Equal("2:0,-,-", g.Describe());
    }

    [Fact]
    public void TheSameSlotClearBurstsInTheSmallRingsColourAndShrinksThePieceAway()
    {
        var g = new TestGame();
        g.StartMode(GameMode.NormalMode);
        g.Lay("5:1,1,1");
        var slot = g.Square[5];
        var holder = slot.gameObject.GetChild(0);
        // Held now because the clear gives the slot a new list; the old one shows that the rings
        // stay ALIVE instead of being marked DEAD.
        var rings = slot.imageList;
        var burstsBefore = g.Bursts().Count;

        slot.CheckNeighbour();

        var burst = Assert.Single(g.Bursts().Skip(burstsBefore));
        Assert.Equal(new Vector3(1.5f, 1f, 0f), burst.gameObject.position);
        Assert.Equal(g.Colour(1), burst.startColor);
        Assert.Equal(5f, burst.simulationSpeed);
        Assert.Equal(3, slot.ScoreValue);
        Assert.All(rings, static r => Assert.Equal(IMGState.ALIVE, r.state));
        Assert.NotSame(rings, slot.imageList);

        // Exponential ease-out to zero over 0.5 s: at 0.1 s the scale is 2^-2 of its start.
        g.Frames(6);
        // Six frames at 60 a second are 0.1 s, a fifth of the curve, so the exponent is -10 * 0.2
        // = -2.
        Assert.Equal(0.25f, holder.localScale.X, 1e-3f);
        g.Frames(5);
        // Eleven frames are about 0.183 s, just short of the 0.2 s at which the piece goes; two
        // more make about 0.217 s.
        Assert.True(holder.IsAlive);
        g.Frames(2);
        Assert.False(holder.IsAlive);
        g.Frames(18);
        Assert.False(burst.IsAlive);
    }
}
