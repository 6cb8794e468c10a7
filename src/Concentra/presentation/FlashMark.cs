using System.Numerics;
using Concentra.Platform;

namespace Concentra.Presentation;

/// <summary>The colour-blind mark of the cleared colour, repeated along the line flash as it swells and goes.</summary>
public sealed class FlashMark : Component, IDrawable
{
    private LineRenderer? line;

    public Color[] palette = [];

    public Color color = Color.Black;

    protected internal override bool WantsUpdate => false;

    protected internal override void Awake() => line = gameObject.GetComponent<LineRenderer>();

    public void Draw(DrawContext ctx, in Matrix4x4 world)
    {
        if (line == null || !line.enabled || line.positionCount < 2 || !ColourMarks.Shown)
        {
            return;
        }

        var c = line.startColor;
        var width = (line.startWidth + line.endWidth) * 0.5f * ctx.PixelsPerUnit;
        var index = ColourMarks.IndexOf(palette, c);
        if (index < 0 || c.a <= 0f || width <= 0f)
        {
            return;
        }

        ColourMarks.DrawOnLine(
            ctx.Graphics,
            ctx.ToCanvas(line.GetPosition(0)),
            ctx.ToCanvas(line.GetPosition(1)),
            width,
            index,
            color.WithAlpha(color.a * ColourMarks.Strength * c.a));
    }
}
