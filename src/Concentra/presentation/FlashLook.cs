using System.Numerics;
using Concentra.Platform;

namespace Concentra.Presentation;

/// <summary>
/// The line flash drawn as light rather than a bar: a wide faint halo, a softer glow and a bright core
/// in the cleared colour, strongest over the cleared slots and thinning out towards the drawn ends, and
/// fading over the flash's life. The drawn points, the width tween and the lifetimes are the flash's own;
/// with reduced motion the flash does not swell but fades in at its full width.
/// </summary>
public sealed class FlashLook : Component, ILineLook
{
    private const float FadeInStill = 0.1f;

    // Width multiple and strength of each pass, widest first: stacked, their small steps make a soft edge.
    private static readonly float[] PassWidth = [4.4f, 3.2f, 2.3f, 1.6f, 1.05f, 0.6f, 0.3f];
    private static readonly float[] PassAlpha = [0.04f, 0.05f, 0.07f, 0.1f, 0.16f, 0.35f, 0.9f];

    // From this pass on the light is whiter towards its middle.
    private const int CoreFrom = 5;

    /// <summary>How far beyond the cleared slots the light stays full, and how far it then thins to its faint tail, world units.</summary>
    public float spill = 0.35f;

    public float thinning = 1.2f;

    /// <summary>The strength of the tail that runs on to the drawn ends.</summary>
    public float tail = 0.12f;

    private DestroyLine? flash;

    protected internal override bool WantsUpdate => false;

    protected internal override void Awake() => flash = GetComponent<DestroyLine>();

    /// <summary>How bright the flash is at <paramref name="age"/> seconds after it was shown, 0 to 1.</summary>
    public static float Strength(float age, bool still)
    {
        var fade = 1f - Feedback.Smooth(0.3f * DestroyLine.Lifetime, DestroyLine.Lifetime, age);
        return still ? fade * Feedback.Smooth(0f, FadeInStill, age) : fade;
    }

    public void DrawSegment(DrawContext ctx, LineRenderer line, Vector2 a, Vector2 b, float width)
    {
        if (flash == null)
        {
            return;
        }

        var still = Feedback.ReducedMotion(Engine);
        var strength = Strength((float)(Time.time - flash.ShownAt), still);
        var w = still ? DestroyLine.FullWidth * ctx.PixelsPerUnit : width;
        var ab = b - a;
        var length = ab.Length();
        if (w <= 0f || strength <= 0f || length < 1e-3f)
        {
            return;
        }

        // Where the cleared slots fall along the drawn segment, as fractions of it.
        var u0 = Along(ctx.ToCanvas(new Vector3(flash.ClearedFrom, 0f)) - a, ab);
        var u1 = Along(ctx.ToCanvas(new Vector3(flash.ClearedTo, 0f)) - a, ab);
        if (u0 > u1)
        {
            (u0, u1) = (u1, u0);
        }

        var unit = ctx.PixelsPerUnit / length;
        var full0 = MathF.Max(0f, u0 - (spill * unit));
        var full1 = MathF.Min(1f, u1 + (spill * unit));
        var thin0 = MathF.Max(0f, full0 - (thinning * unit));
        var thin1 = MathF.Min(1f, full1 + (thinning * unit));

        var g = ctx.Graphics;
        var col = line.startColor;
        var core = Color.Lerp(col, Color.White, 0.55f).WithAlpha(col.a);
        for (var p = 0; p < PassWidth.Length; p++)
        {
            var c = (p >= CoreFrom ? Color.Lerp(col, core, (p - CoreFrom + 1) / (float)(PassWidth.Length - CoreFrom)) : col).WithAlpha(col.a * PassAlpha[p] * strength);
            var faint = c.WithAlpha(c.a * tail);
            var clear = c.WithAlpha(0f);
            var pw = w * PassWidth[p];
            g.DrawLine(a, a + (ab * thin0), pw, clear, faint);
            g.DrawLine(a + (ab * thin0), a + (ab * full0), pw, faint, c);
            g.DrawLine(a + (ab * full0), a + (ab * full1), pw, c, c);
            g.DrawLine(a + (ab * full1), a + (ab * thin1), pw, c, faint);
            g.DrawLine(a + (ab * thin1), b, pw, faint, clear);
        }
    }

    private static float Along(Vector2 v, Vector2 ab) => Math.Clamp(Vector2.Dot(v, ab) / ab.LengthSquared(), 0f, 1f);
}
