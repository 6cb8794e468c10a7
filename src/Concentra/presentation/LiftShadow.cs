using System.Numerics;
using Concentra.Pieces;
using Concentra.Platform;

namespace Concentra.Presentation;

/// <summary>
/// A soft shadow beneath a carried piece of this spawn point, so it reads as lifted off the board. The
/// piece itself keeps its size and position; only the shadow is drawn, offset as if lit from above left.
/// </summary>
public sealed class LiftShadow : Component, IDrawable
{
    private static readonly Vector3 Offset = new(0.06f, -0.11f, 0f);

    /// <summary>Ring diameters by ring index, world units.</summary>
    public float[] ringDiameters = [0.38f, 0.66f, 0.95f];

    protected internal override bool WantsUpdate => false;

    public void Draw(DrawContext ctx, in Matrix4x4 world)
    {
        var held = DropPreview.Find(out _, out _);
        if (held == null || held.gameObject.Parent != gameObject)
        {
            return;
        }

        var widest = 0f;
        var rings = held.imageList;
        for (var r = 0; r < rings.Count && r < ringDiameters.Length; r++)
        {
            if (rings[r].state == IMGState.ALIVE)
            {
                widest = MathF.Max(widest, ringDiameters[r]);
            }
        }

        if (widest <= 0f)
        {
            return;
        }

        // Three discs of falling strength make the soft edge.
        var at = held.gameObject.position + Offset;
        var shade = new Color(0f, 0f, 0f, 0.13f);
        ctx.Graphics.DrawRing(DropPreview.Square(ctx, at, widest * 1.14f), 0f, shade, 1f);
        ctx.Graphics.DrawRing(DropPreview.Square(ctx, at, widest * 1.02f), 0f, shade, 1f);
        ctx.Graphics.DrawRing(DropPreview.Square(ctx, at, widest * 0.9f), 0f, shade, 1f);
    }
}
