using System.Numerics;
using Concentra.Platform;

namespace Concentra.Presentation;

/// <summary>
/// Draws a frame around the button the keyboard would press, while the keyboard is in use and no piece
/// is carried. It only reads the focus; it changes nothing.
/// </summary>
public sealed class FocusRing(Engine engine, Color color) : IOverlay
{
    internal const float Gap = 10f;
    internal const float Thickness = 6f;

    // Canvas pixels a side's bar runs under each corner: a screen pixel even in the smallest window.
    private const float Overlap = 4f;

    public bool Blocking => false;

    public void Tick(float realDeltaTime)
    {
    }

    public void HandleInput(DeviceInput input)
    {
    }

    public void Draw(IGraphics graphics)
    {
        var input = engine.Input;
        var focus = input.Focus;
        if (!focus.Visible || input.Steered || focus.Focused is not { } button || !input.Reaches(button)
            || button.gameObject.GetComponent<Image>() is not { } image || engine.MainCamera is not { IsAlive: true } cam)
        {
            return;
        }

        var scale = button.gameObject.lossyScale;
        var size = image.size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)) * cam.PixelsPerUnit;
        var centre = focus.Centre(button);
        if (image.shape is ImageShape.Disc or ImageShape.Ring)
        {
            var outer = (MathF.Min(size.X, size.Y) / 2f) + Gap + Thickness;
            graphics.DrawRing(Square(centre, outer, 0), (outer - Thickness) / outer, color, 1f);
            return;
        }

        // The button's own corner grown by the gap: the ring runs parallel to its edge all round.
        var radius = image.shape == ImageShape.RoundedRect
            ? Math.Clamp(image.cornerRadius * MathF.Abs(scale.Y) * cam.PixelsPerUnit, 0f, MathF.Min(size.X, size.Y) / 2f)
            : 0f;
        Outline(graphics, centre - (size / 2f) - new Vector2(Gap + Thickness), size + new Vector2(2 * (Gap + Thickness)), radius + Gap + Thickness);
    }

    /// <summary>
    /// A rounded outline from the shapes the canvas has: a quarter ring at each corner and a bar along
    /// each side. Each bar runs a little under the quarter rings, so their anti-aliased ends never leave a
    /// seam at any window scale; over so short a stretch a straight bar and the arc part by a hair.
    /// </summary>
    private void Outline(IGraphics graphics, Vector2 topLeft, Vector2 size, float outer)
    {
        var inner = (outer - Thickness) / outer;
        var bottomRight = topLeft + size;
        var across = new Vector2(MathF.Max(size.X - (2 * outer), 0f) + (2 * Overlap), Thickness);
        var down = new Vector2(Thickness, MathF.Max(size.Y - (2 * outer), 0f) + (2 * Overlap));
        graphics.DrawRoundedRect(new Vector2(topLeft.X + outer - Overlap, topLeft.Y), across, 0f, color, 1f);
        graphics.DrawRoundedRect(new Vector2(topLeft.X + outer - Overlap, bottomRight.Y - Thickness), across, 0f, color, 1f);
        graphics.DrawRoundedRect(new Vector2(topLeft.X, topLeft.Y + outer - Overlap), down, 0f, color, 1f);
        graphics.DrawRoundedRect(new Vector2(bottomRight.X - Thickness, topLeft.Y + outer - Overlap), down, 0f, color, 1f);

        // A quarter is drawn clockwise from twelve o'clock of its quad; each corner turns the quad.
        graphics.DrawRing(Square(new Vector2(bottomRight.X - outer, topLeft.Y + outer), outer, 0), inner, color, 0.25f);
        graphics.DrawRing(Square(new Vector2(bottomRight.X - outer, bottomRight.Y - outer), outer, 1), inner, color, 0.25f);
        graphics.DrawRing(Square(new Vector2(topLeft.X + outer, bottomRight.Y - outer), outer, 2), inner, color, 0.25f);
        graphics.DrawRing(Square(new Vector2(topLeft.X + outer, topLeft.Y + outer), outer, 3), inner, color, 0.25f);
    }

    /// <summary>The square about <paramref name="centre"/>, its corners turned a quarter clockwise <paramref name="turns"/> times.</summary>
    private static Quad Square(Vector2 centre, float half, int turns)
    {
        var tl = centre + new Vector2(-half, -half);
        var tr = centre + new Vector2(half, -half);
        var br = centre + new Vector2(half, half);
        var bl = centre + new Vector2(-half, half);
        return turns switch
        {
            1 => new Quad(tr, br, bl, tl),
            2 => new Quad(br, bl, tl, tr),
            3 => new Quad(bl, tl, tr, br),
            _ => new Quad(tl, tr, br, bl),
        };
    }
}
