/*
 * Checks the flash and particle burst that mark a cleared line: where they are drawn, how the line
 * widens and when their objects go. One theory clears real lines through a slot's
 * DestroyMatchImages; the other tests take a bare flash from NewFlash and call its show methods
 * directly. The table tests then compare the result through AssertDrawn and AssertBurst. The burst
 * count has to be read before the flash is shown, because AssertBurst skips that many bursts to
 * find the new one.
 */
using System.Numerics;
using Concentra.Flow;
using Concentra.Platform;
using Concentra.Presentation;
using Concentra.Tests.Board;
using Concentra.Tests.Fixtures;
using Xunit;

namespace Concentra.Tests.Presentation;

public sealed class LineFlashTests
{
    // Half-transparent, so a dropped alpha shows.
    private static readonly Color Tint = new(0.9f, 0.2f, 0.3f, 0.37f);

    /// <summary>
    /// One line of the real board per row of the drawn-point tables, cleared through the board. Square slots sit
    /// at x -1.5, 0, 1.5 and y 2.5, 1, -0.5; diamond cells at x -2..2 and y 3..-1.
    /// </summary>
    public static TheoryData<GameMode, int, float, float, float, float, float, float> RealLines => new()
    {
        // mode, line (index into its table), drawn from, drawn to, particles
        { GameMode.NormalMode, 4, 0f, 12.5f, 0f, -7.5f, 0f, 2.5f },
        { GameMode.NormalMode, 3, -1.5f, 12.5f, -1.5f, -7.5f, -1.5f, 2.5f },
        { GameMode.NormalMode, 1, -7.5f, 1f, 7.5f, 1f, 0f, 1f },
        { GameMode.NormalMode, 7, 5f, 5.9f, -5f, -3.9f, 0f, 1f },
        { GameMode.NormalMode, 6, -5f, 6f, 5f, -4f, 0f, 1f },
        { GameMode.DiamondMode, 4, -1f, 12f, -1f, -10f, -1f, 1f },
        { GameMode.DiamondMode, 2, 0f, 13f, 0f, -11f, 0f, 1f },
        { GameMode.DiamondMode, 19, 0f, 12f, 0f, -11f, 0f, 0.5f },
        { GameMode.DiamondMode, 3, -11f, 2f, 11f, 2f, 0f, 2f },
        { GameMode.DiamondMode, 6, -12f, 1f, 12f, 1f, 0f, 1f },
        { GameMode.DiamondMode, 11, 5f, 5.9f, -5f, -3.9f, 0f, 1f },
        { GameMode.DiamondMode, 10, -5f, 6f, 5f, -4f, 0f, 1f },
        { GameMode.DiamondMode, 0, -3f, -0.04f, 3.5f, 6.4f, 0.25f, 3.18f },
        { GameMode.DiamondMode, 1, -3f, 5.76f, 3.5f, -0.52f, 0.25f, 2.62f },
        { GameMode.DiamondMode, 9, -3f, -4.01f, 3.5f, 2.63f, 0.25f, -0.69f },
        { GameMode.DiamondMode, 8, -3f, 2.06f, 3.5f, -4.31f, 0.25f, -1.125f },
    };

    [Theory]
    [MemberData(nameof(RealLines))]
    public void AClearedLineIsDrawnAcrossTheBoardWithParticlesAtItsMiddle(GameMode mode, int line, float x0, float y0, float x1, float y1, float mx, float my)
    {
        var g = new TestGame();
        g.StartMode(mode);
        var slot = g.CurrentGrid[mode == GameMode.DiamondMode ? 12 : 4];
        var pair = mode == GameMode.DiamondMode ? slot.diamondPairs[line] : slot.pairs[line];
        var burstsBefore = g.Bursts().Count;

        slot.DestroyMatchImages(Tint, pair);

        var flash = Assert.Single(g.Flashes());
        Assert.Same(slot.board.Parent, flash.gameObject.Parent);
        Assert.Equal(slot.board.position, flash.gameObject.position);
        AssertDrawn(flash, new Vector2(x0, y0), new Vector2(x1, y1));
        AssertBurst(g, burstsBefore, flash, new Vector2(mx, my));
    }

    // diamond, start, end, drawn from, drawn to, particles: the edge cases of the tables.
    [Theory]
    [InlineData(false, 0.7f, 2f, 0.7f, -1f, 0.7f, 10f, 0.7f, -15f, 0.7f, -2.5f)]
    [InlineData(false, 1f, 1f, 1f, 1f, 1f, 5f, 1f, 15f, 1f, 10f)]
    [InlineData(true, -2f, 1f, 2f, 1f, -12f, 1f, 12f, 1f, 0f, 1f)]
    [InlineData(true, 0f, 2.2f, -0.3f, 0.1f, -3f, -0.04f, 3.5f, 6.4f, 0.25f, 3.18f)]
    [InlineData(true, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 10.5f, 0.5f, -9.5f, 0.5f, 0.5f)]
    public void TheFirstMatchingRowDecidesTheDrawnPoints(bool diamond, float sx, float sy, float ex, float ey, float x0, float y0, float x1, float y1, float mx, float my)
    {
        var g = new TestGame();
        var (flash, burstsBefore) = NewFlash(g);

        // The method called picks the table, not the game's mode, so the diamond rows work without
        // starting a mode. The ends need not be slots or even differ: (1, 1) to (1, 1) on the
        // square table is still drawn from y 5 to 15.
        Show(flash, diamond, new Vector2(sx, sy), new Vector2(ex, ey));

        AssertDrawn(flash, new Vector2(x0, y0), new Vector2(x1, y1));
        AssertBurst(g, burstsBefore, flash, new Vector2(mx, my));
    }

    [Fact]
    public void TheLineSwellsOverHalfASecondAndGoesAfterSevenTenths()
    {
        var g = new TestGame();
        var (flash, burstsBefore) = NewFlash(g);
        var line = flash.GetComponent<LineRenderer>()!;
        Assert.Equal((0f, 0f), (line.startWidth, line.endWidth));

        flash.ShowLineNormal(Tint, new Vector2(-1.5f, 1f), new Vector2(1.5f, 1f));
        var burst = g.Bursts()[burstsBefore];
        // Showing the line does not widen it yet; the width first changes when a frame runs.
        Assert.Equal(0f, line.startWidth);

        // value = 0.2 (1 - 2^(-10 p)), p the elapsed fraction of 0.5 s.
        g.Frames(1);
        Assert.Equal(0.2f * (1f - MathF.Pow(2f, -10f / 30f)), line.startWidth, 1e-4f);
        // Fifteen frames of 1/60 s make 0.25 s, so p is 0.5 and the width 0.2 (1 - 1/32) =
        // 0.19375.
        g.Frames(14);
        Assert.Equal(0.19375f, line.startWidth, 1e-4f);
        Assert.Equal(line.startWidth, line.endWidth);
        // Frame 31 is just past the half second. The curve ends at 0.2 (1 - 1/1024), about 0.1998
        // and not a full 0.2, and the width stays there until the flash goes. The burst has ended
        // by now, before its flash.
        g.Frames(16);
        Assert.Equal(0.1998f, line.startWidth, 1e-4f);
        Assert.Equal(0.1998f, line.endWidth, 1e-4f);
        Assert.False(burst.IsAlive);
        Assert.True(flash.IsAlive);
        // Frame 39 is 0.65 s, still short of the 0.7 s at which the flash goes; four more frames
        // make about 0.72 s, just past it.
        g.Frames(8);
        Assert.True(flash.IsAlive);
        Assert.Equal(0.1998f, line.startWidth, 1e-4f);
        g.Frames(4);
        Assert.False(flash.IsAlive);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AShowThatFitsNoRowDrawsNothingYetItsObjectsGo(bool diamond)
    {
        var g = new TestGame();
        var (flash, burstsBefore) = NewFlash(g);
        var line = flash.GetComponent<LineRenderer>()!;
        // Counted with the flash already there but before its burst, so the count goes one up when
        // shown, back to this when the burst ends, and one below when the flash goes.
        var objects = g.Engine.CountObjects();

        // Both ends right of the centre, on a slant.
        Show(flash, diamond, new Vector2(0.5f, 2f), new Vector2(1.5f, 1f));

        Assert.False(line.enabled);
        Assert.Equal(Vector3.Zero, line.GetPosition(0));
        // With no drawn points to take a middle from, the burst sits midway between the ends
        // passed in: (0.5 + 1.5) / 2 = 1 and (2 + 1) / 2 = 1.5.
        AssertBurst(g, burstsBefore, flash, new Vector2(1f, 1.5f));
        Assert.Equal(objects + 1, g.Engine.CountObjects());
        g.Frames(39);
        Assert.Equal(0f, line.startWidth);
        Assert.True(flash.IsAlive);
        Assert.Equal(objects, g.Engine.CountObjects());
        g.Frames(4);
        Assert.False(flash.IsAlive);
        Assert.Equal(objects - 1, g.Engine.CountObjects());
    }

    /// <summary>
    /// Places the prefab under the board's parent at the board's position, the same place the real
    /// clear is expected to put it, but leaves it unshown so that a test can choose the ends.
    /// </summary>
    private static (DestroyLine Flash, int BurstsBefore) NewFlash(TestGame g)
    {
        var slot = g.Square[4];
        var before = g.Bursts().Count;
        var flash = g.Engine.Instantiate(slot.linePrefab, slot.board.position, Quaternion.Identity, slot.board.Parent);
        return (flash, before);
    }

    private static void Show(DestroyLine flash, bool diamond, Vector2 start, Vector2 end)
    {
        if (diamond)
        {
            flash.ShowLineDiamond(Tint, start, end);
        }
        else
        {
            flash.ShowLineNormal(Tint, start, end);
        }
    }

    private static void AssertDrawn(DestroyLine flash, Vector2 from, Vector2 to)
    {
        var line = flash.GetComponent<LineRenderer>()!;
        Assert.True(line.enabled);
        Assert.Equal(2, line.positionCount);
        AssertNear(new Vector3(from, 0), line.GetPosition(0));
        AssertNear(new Vector3(to, 0), line.GetPosition(1));
        Assert.Equal(Tint, line.startColor);
        Assert.Equal(Tint, line.endColor);
        Assert.Equal(Tint.a, line.startColor.a);
    }

    /// <summary>
    /// Relies on Bursts listing new bursts after the old ones. The burst must have no parent, and
    /// its position must agree with the flash's own MidPosition.
    /// </summary>
    private static void AssertBurst(TestGame g, int burstsBefore, DestroyLine flash, Vector2 middle)
    {
        var burst = Assert.Single(g.Bursts().Skip(burstsBefore));
        Assert.Null(burst.gameObject.Parent);
        AssertNear(new Vector3(middle, 0), burst.gameObject.position);
        AssertNear(new Vector3(middle, 0), new Vector3(flash.MidPosition, 0));
        Assert.Equal(Tint, burst.startColor);
        Assert.Equal(Tint.a, burst.startColor.a);
        Assert.Equal(5f, burst.simulationSpeed);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
