using System.Globalization;
using System.Numerics;
using Concentra.Flow;
using Concentra.Platform;
using Concentra.Presentation;
using Concentra.Score;
using Concentra.Tests.Board;
using Concentra.Tests.Fixtures;
using Concentra.Tests.Pieces;
using Xunit;

namespace Concentra.Tests.Presentation;

/// <summary>What the feedback tells the player matches what the game did: the points, the multiplier, the stack, a new best.</summary>
public sealed class MoveFeedbackTests
{
    private static ScorePopups Popups(TestGame g) => g.Engine.Scene.Find("ScorePopups")!.GetComponent<ScorePopups>()!;

    private static List<ScorePopups.Popup> Showing(TestGame g)
    {
        var list = new List<ScorePopups.Popup>();
        foreach (var p in Popups(g).Entries)
        {
            if (p.Live)
            {
                list.Add(p);
            }
        }

        return list;
    }

    /// <summary>
    /// A drop through the pointer, the board set up so that it clears: which slots hold what, the piece, where it goes,
    /// the multiplier before, and the popups expected ("points@slot whose position is the line's middle", multiplier).
    /// </summary>
    public static TheoryData<GameMode, string, string, int, int, string> Clears => new()
    {
        // One row of small reds at x1, and at x3 (9 points).
        { GameMode.NormalMode, "0:0,-,-;1:0,-,-", "0,-,-", 2, 1, "+3@1" },
        { GameMode.NormalMode, "0:0,-,-;1:0,-,-", "0,-,-", 2, 3, "+9@1 x3" },

        // A small red completes the middle row, a large blue the middle column: two clears, stacked.
        { GameMode.NormalMode, "3:0,-,-;5:0,-,-;1:-,-,1;7:-,-,1", "0,-,1", 4, 1, "+3@4|+6@4 x2" },

        // Three greens in one slot: the fixed 3 points at that slot.
        { GameMode.NormalMode, "8:3,3,-", "-,-,3", 8, 1, "+3@8" },
        { GameMode.OneRingMode, "6:2,-,-;7:-,2,-", "-,-,2", 8, 2, "+6@7 x2" },

        // The diamond's upper-left edge.
        { GameMode.DiamondMode, "2:0,-,-;6:-,0,-", "0,-,-", 10, 1, "+3@6" },
    };

    [Theory]
    [MemberData(nameof(Clears))]
    public void AClearShowsThePointsItScoredAtItsLine(GameMode mode, string board, string piece, int slot, int multiplier, string expected)
    {
        var g = Play.Game(mode);
        var grid = g.CurrentGrid;
        foreach (var entry in board.Split(';'))
        {
            var (id, rings) = (int.Parse(entry.Split(':')[0], CultureInfo.InvariantCulture), Rings(entry.Split(':')[1]));
            g.SetSlot(grid[id], rings[0], rings[1], rings[2]);
        }

        var held = mode == GameMode.OneRingMode ? g.Spawner.list[^1] : g.Spawner.list[0];
        var r = Rings(piece);
        g.SetRings(held, r[0], r[1], r[2]);
        g.Screens.x3Score = multiplier;
        g.Screens.startx3Score = multiplier > 1;
        var before = ScoreManager.CurrentScore()!.Value;

        g.Drag(held, grid[slot].Pos());

        var shown = Showing(g);
        var scored = ScoreManager.CurrentScore()!.Value - before;
        Assert.Equal(scored, shown.Sum(p => int.Parse(p.Points, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture)));
        var wanted = expected.Split('|');
        Assert.Equal(wanted.Length, shown.Count);
        for (var i = 0; i < wanted.Length; i++)
        {
            var parts = wanted[i].Split(' ');
            var (text, at) = (parts[0].Split('@')[0], grid[int.Parse(parts[0].Split('@')[1], CultureInfo.InvariantCulture)].Pos());
            var p = shown.Single(q => q.Points == text);
            Assert.Equal(parts.Length > 1 ? parts[1] : null, p.Multiplier);

            // Popups of one drop at one place stack upwards instead of covering each other.
            Assert.True(MathF.Abs(p.At.X - at.X) < 1e-3f && p.At.Y >= at.Y - 1e-3f && p.At.Y - at.Y < 0.5f * wanted.Length, $"{text} at {p.At}, the line's middle is {at}");
        }

        if (shown.Count == 2)
        {
            Assert.True(MathF.Abs(shown[0].At.Y - shown[1].At.Y) >= 0.4f);
        }

        // It rises and fades, then it is gone.
        g.Frames((int)(ScorePopups.Life * 60) + 1);
        Assert.Empty(Showing(g));
    }

    [Fact]
    public void AMultiplierStepEchoesTheLabelsNewValue()
    {
        var g = Play.Game(GameMode.NormalMode);
        g.SetSlot(g.Square[0], 0, -1, -1);
        g.SetSlot(g.Square[1], 0, -1, -1);
        g.Screens.x3Score = 2;
        g.Screens.startx3Score = true;
        g.Frames(1);
        var piece = g.Spawner.list[0];
        g.SetRings(piece, 0, -1, -1);

        g.Drag(piece, g.Square[2].Pos());

        var popups = Popups(g);
        Assert.True(popups.EchoAge >= 0f);
        Assert.Equal(g.Screens.txtx3Score.text, popups.EchoText);
        Assert.Equal("x3", popups.EchoText);
        g.Frames((int)(ScorePopups.EchoLife * 60) + 1);
        Assert.True(popups.EchoAge < 0f);
    }

    [Fact]
    public void TheMultiplierBarShowsOnlyWhileItsWindowRuns()
    {
        var g = Play.Game(GameMode.NormalMode);
        var loader = g.Screens.x3Loader;
        Assert.Equal(1f, loader.fillAmount);
        Assert.Equal(0f, loader.color.a);

        g.SetSlot(g.Square[0], 0, -1, -1);
        g.SetSlot(g.Square[1], 0, -1, -1);
        var piece = g.Spawner.list[0];
        g.SetRings(piece, 0, -1, -1);
        g.Drag(piece, g.Square[2].Pos());
        g.Frames(10);
        Assert.True(g.Screens.startx3Score);
        Assert.Equal(1f, loader.color.a);

        // The window drains over 7 s; the frame it ends, the refilled bar is hidden again.
        while (g.Screens.startx3Score)
        {
            g.Frames(1);
        }

        Assert.Equal(1f, loader.fillAmount);
        Assert.Equal(0f, loader.color.a);
    }

    [Fact]
    public void TheSingleRingStackShowsHowManyPiecesItHolds()
    {
        var g = Play.Game(GameMode.OneRingMode);
        var badge = g.Engine.Scene.Find("StackBadge")!.GetComponent<StackBadge>()!;
        Assert.Equal(3, g.Spawner.list.Count);
        Assert.Equal(["3"], DrawRecorder.Of(badge).Texts.Select(t => t.Text));

        var top = g.Spawner.list[^1];
        g.SetRings(top, 0, -1, -1);
        string[]? whileCarried = null;
        g.Drag(top, g.Square[4].Pos(), () => whileCarried = [.. DrawRecorder.Of(badge).Texts.Select(t => t.Text)]);

        Assert.Equal(["2"], whileCarried!);
        Assert.Equal(2, g.Spawner.list.Count);
        Assert.Equal(["2"], DrawRecorder.Of(badge).Texts.Select(t => t.Text));

        // Normal mode spreads its set over three points: no badge.
        g.StartMode(GameMode.NormalMode);
        Assert.Empty(DrawRecorder.Of(badge).Texts);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(2, true)]
    [InlineData(3, false)] // a tie is no new best
    [InlineData(50, false)]
    public void TheGameOverCardCelebratesOnlyABeatenBest(int storedBest, bool celebrated)
    {
        var store = KeyValueStore.InMemory();
        store.SetInt(ScoreManager.NormalBestKey, storedBest);
        var g = new TestGame(store: store);
        g.StartMode(GameMode.NormalMode);
        g.Screens.gamePlayScreen.SetAsLastSibling();
        g.Frames(20);
        g.SetSlot(g.Square[0], 0, -1, -1);
        g.SetSlot(g.Square[1], 0, -1, -1);
        var piece = g.Spawner.list[0];
        g.SetRings(piece, 0, -1, -1);
        g.Drag(piece, g.Square[2].Pos());
        Assert.Equal(3, ScoreManager.normalScore);

        var badge = g.Engine.Scene.Find("NewBest")!.GetComponent<NewBestBadge>()!;
        g.Frames(5);
        Assert.True(badge.Age < 0f, "celebrated before the game was over");
        g.Screens.gameOverScreen.SetAsLastSibling();
        g.Frames(5);

        Assert.Equal(celebrated, badge.Age >= 0f);
        Assert.Equal(celebrated, DrawRecorder.Of(badge).Texts.Any(t => t.Text == NewBestBadge.Caption));

        // The next game starts from the new best: matching it again is no new best.
        g.Screens.OnGameRestartButtonClick();
        g.Frames(2);
        Assert.Equal(Math.Max(storedBest, 3), store.GetInt(ScoreManager.NormalBestKey));
        Assert.False(badge.IsNewBest());
    }

    private static int[] Rings(string s) => [.. s.Split(',').Select(x => x == "-" ? -1 : int.Parse(x, CultureInfo.InvariantCulture))];
}
