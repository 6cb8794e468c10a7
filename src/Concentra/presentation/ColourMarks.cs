using System.Numerics;
using Concentra.Flow;
using Concentra.Platform;

namespace Concentra.Presentation;

/// <summary>
/// The colour-blind presentation: every palette entry has a mark of its own, dots, notches or a
/// groove, drawn dark over the ring so that it reads without colour. A ring spreads its mark evenly
/// round its band, the first element at the top; the line flash repeats it along the line.
/// </summary>
public static class ColourMarks
{
    /// <summary>Fraction of the mark colour over the ring: present at every size, never louder than the ring.</summary>
    public const float Strength = 0.85f;

    // Sizes as fractions of the ring's band (outer minus inner radius), so marks look alike at every size.
    private const float DotRadius = 0.26f;
    private const float NotchWidth = 0.34f;
    private const float GrooveWidth = 0.3f;

    private static readonly Pattern[] Patterns =
    [
        new(dots: 1),               // red
        new(dots: 2),               // blue
        new(dots: 3),               // yellow
        new(notches: 2),            // green
        new(notches: 1),            // violet
        new(notches: 3),            // orange
        new(groove: true),          // teal
        new(dots: 4),               // pink
        new(dots: 6, dotted: true), // lime
        new(notches: 1, dots: 1),   // white: a notch at the top, a dot opposite
    ];

    public static int Count => Patterns.Length;

    /// <summary>True while the player has the colour-blind display chosen.</summary>
    public static bool Shown
    {
        get
        {
            var modes = GameModeManager.Inst;
            return modes != null && modes.IsAlive && modes.colorBlindModeCheck != null && modes.colorBlindModeCheck.enabled;
        }
    }

    /// <summary>Palette entry of <paramref name="c"/> whatever its alpha (a fading ring keeps its mark), or -1.</summary>
    public static int IndexOf(Color[] palette, Color c)
    {
        for (var i = 0; i < palette.Length; i++)
        {
            if (palette[i] == c.WithAlpha(palette[i].a))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The mark of entry <paramref name="index"/> on a ring band between the two radii (local units).</summary>
    public static void DrawOnRing(DrawContext ctx, in Matrix4x4 world, int index, float inner, float outer, Color mark)
    {
        if ((uint)index >= (uint)Patterns.Length || !(outer > inner))
        {
            return;
        }

        var p = Patterns[index];
        var band = outer - inner;
        var mid = (inner + outer) / 2f;
        if (p.Groove)
        {
            var half = band * GrooveWidth / 2f;
            ctx.Graphics.DrawRing(Square(ctx, world, Vector2.Zero, mid + half), (mid - half) / (mid + half), mark, 1f);
        }

        for (var k = 0; k < p.Notches; k++)
        {
            var dir = Direction((float)k / p.Notches);
            var width = band * NotchWidth * Scale(ctx, world);
            ctx.Graphics.DrawLine(ctx.Project(world, dir.X * inner, dir.Y * inner), ctx.Project(world, dir.X * outer, dir.Y * outer), width, mark, mark);
        }

        // With notches too, the dots sit between them (the white mark: a dot opposite its notch).
        var start = p.Notches > 0 ? 0.5f / p.Notches : 0f;
        for (var k = 0; k < p.Dots; k++)
        {
            var dir = Direction(start + ((float)k / p.Dots));
            ctx.Graphics.DrawRing(Square(ctx, world, dir * mid, band * DotRadius), 0f, mark, 1f);
        }
    }

    /// <summary>
    /// The mark of entry <paramref name="index"/> along a line of <paramref name="width"/> (canvas pixels):
    /// a counted mark repeats in groups, so three dots never read as a dotted line.
    /// </summary>
    public static void DrawOnLine(IGraphics g, Vector2 a, Vector2 b, float width, int index, Color mark)
    {
        var along = b - a;
        var length = along.Length();
        if ((uint)index >= (uint)Patterns.Length || !(width > 0.5f) || !(length > width))
        {
            return;
        }

        var p = Patterns[index];
        var u = along / length;
        var n = new Vector2(-u.Y, u.X) * (width / 2f);
        if (p.Groove)
        {
            g.DrawLine(a, b, width * GrooveWidth, mark, mark);
            return;
        }

        var step = width * 1.1f;

        // A dotted mark runs on evenly; a counted one leaves a gap of two steps between its groups.
        var count = p.Dotted ? 1 : p.Dots + p.Notches;
        var group = p.Dotted ? step : (count + 2) * step;
        var groups = (int)(length / group);
        for (var gi = 0; gi < groups; gi++)
        {
            var origin = a + (u * ((gi * group) + step));
            for (var k = 0; k < count; k++)
            {
                var c = origin + (u * (k * step));
                if (k < p.Notches)
                {
                    g.DrawLine(c - n, c + n, width * NotchWidth, mark, mark);
                }
                else
                {
                    var r = width * DotRadius;
                    g.DrawRing(new Quad(c + new Vector2(-r, -r), c + new Vector2(r, -r), c + new Vector2(r, r), c + new Vector2(-r, r)), 0f, mark, 1f);
                }
            }
        }
    }

    /// <summary>Clockwise from the top, <paramref name="turn"/> in whole turns.</summary>
    private static Vector2 Direction(float turn) => new(MathF.Sin(turn * MathF.Tau), MathF.Cos(turn * MathF.Tau));

    private static Quad Square(DrawContext ctx, in Matrix4x4 world, Vector2 c, float r) => new(
        ctx.Project(world, c.X - r, c.Y + r),
        ctx.Project(world, c.X + r, c.Y + r),
        ctx.Project(world, c.X + r, c.Y - r),
        ctx.Project(world, c.X - r, c.Y - r));

    /// <summary>Canvas pixels per local unit along the object's x axis.</summary>
    private static float Scale(DrawContext ctx, in Matrix4x4 world) =>
        Vector2.Distance(ctx.Project(world, 0f, 0f), ctx.Project(world, 1f, 0f));

    private readonly struct Pattern(int dots = 0, int notches = 0, bool groove = false, bool dotted = false)
    {
        public readonly int Dots = dots;
        public readonly int Notches = notches;
        public readonly bool Groove = groove;

        /// <summary>Along a line, evenly spaced dots rather than groups that can be counted.</summary>
        public readonly bool Dotted = dotted;
    }
}
