using System.Numerics;
using Concentra.Platform;

namespace Concentra.Presentation;

/// <summary>
/// Draws the colour-blind mark of a ring's palette entry over the ring's image, in the ring's own
/// place and size, so it follows the ring on the board, in the tray and under the pointer.
/// </summary>
public sealed class ColourMark : Component, IDrawable
{
    public Image ring = null!;

    /// <summary>The palette whose entries the marks stand for.</summary>
    public Color[] palette = [];

    /// <summary>The mark's own colour; its alpha is scaled by the ring's.</summary>
    public Color color = Color.Black;

    protected internal override bool WantsUpdate => false;

    public void Draw(DrawContext ctx, in Matrix4x4 world)
    {
        if (ring == null || !ring.enabled || ring.color.a <= 0f || !ColourMarks.Shown)
        {
            return;
        }

        var index = ColourMarks.IndexOf(palette, ring.color);
        if (index < 0)
        {
            return;
        }

        var outer = ring.size.X / 2f;
        var inner = ring.shape == ImageShape.Disc ? outer * 0.45f : outer * ring.innerRatio;
        ColourMarks.DrawOnRing(ctx, world, index, inner, outer, color.WithAlpha(color.a * ColourMarks.Strength * ring.color.a));
    }
}
