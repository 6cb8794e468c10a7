using System.Numerics;
using Concentra.Platform;

namespace Concentra.Presentation;

/// <summary>
/// The colour-blind mark of the cleared colour, repeated along the line flash. Where the flash is drawn
/// as light, the marks keep to its lit part over the cleared slots, fade with it, and with reduced
/// motion stand at full width as the light does.
/// </summary>
public sealed class FlashMark : Component, IDrawable
{
    private LineRenderer? line;
    private DestroyLine? flash;
    private FlashLook? light;
    private bool found;

    public Color[] palette = [];

    public Color color = Color.Black;

    protected internal override bool WantsUpdate => false;

    public void Draw(DrawContext ctx, in Matrix4x4 world)
    {
        // Looked up at the first draw: the light's look is added to the template after this.
        if (!found)
        {
            found = true;
            line = GetComponent<LineRenderer>();
            flash = GetComponent<DestroyLine>();
            light = GetComponent<FlashLook>();
        }

        if (line == null || !line.enabled || line.positionCount < 2 || !ColourMarks.Shown)
        {
            return;
        }

        var c = line.startColor;
        var index = ColourMarks.IndexOf(palette, c);
        if (index < 0 || c.a <= 0f)
        {
            return;
        }

        var a = ctx.ToCanvas(line.GetPosition(0));
        var b = ctx.ToCanvas(line.GetPosition(1));
        var width = (line.startWidth + line.endWidth) * 0.5f * ctx.PixelsPerUnit;
        var strength = 1f;
        if (light != null && flash != null)
        {
            var still = Feedback.ReducedMotion(Engine);
            strength = FlashLook.Strength((float)(Time.time - flash.ShownAt), still);
            if (still)
            {
                width = DestroyLine.FullWidth * ctx.PixelsPerUnit;
            }

            LitPart(ctx, ref a, ref b, light.spill);
        }

        if (width <= 0f || strength <= 0f)
        {
            return;
        }

        ColourMarks.DrawOnLine(ctx.Graphics, a, b, width, index, color.WithAlpha(color.a * ColourMarks.Strength * c.a * strength));
    }

    /// <summary>Shortens the segment to the cleared slots and the light's spill beyond them.</summary>
    private void LitPart(DrawContext ctx, ref Vector2 a, ref Vector2 b, float spill)
    {
        var ab = b - a;
        var lengthSquared = ab.LengthSquared();
        if (lengthSquared < 1e-6f)
        {
            return;
        }

        var u0 = Math.Clamp(Vector2.Dot(ctx.ToCanvas(new Vector3(flash!.ClearedFrom, 0f)) - a, ab) / lengthSquared, 0f, 1f);
        var u1 = Math.Clamp(Vector2.Dot(ctx.ToCanvas(new Vector3(flash.ClearedTo, 0f)) - a, ab) / lengthSquared, 0f, 1f);
        if (u0 > u1)
        {
            (u0, u1) = (u1, u0);
        }

        var extra = spill * ctx.PixelsPerUnit / MathF.Sqrt(lengthSquared);
        var from = a + (ab * MathF.Max(0f, u0 - extra));
        b = a + (ab * MathF.Min(1f, u1 + extra));
        a = from;
    }
}
