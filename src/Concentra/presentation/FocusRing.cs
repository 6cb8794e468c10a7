using System.Numerics;
using Concentra.Platform;

namespace Concentra.Presentation;

/// <summary>
/// Draws a frame around the button the keyboard would press, while the keyboard is in use and no piece
/// is carried. It only reads the focus; it changes nothing.
/// </summary>
public sealed class FocusRing(Engine engine, Color color) : IOverlay
{
    private const float Gap = 10f;
    private const float Thickness = 6f;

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
        var size = (image.size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)) * cam.PixelsPerUnit) + new Vector2(2 * (Gap + Thickness));
        var topLeft = focus.Centre(button) - (size / 2f);
        graphics.DrawRoundedRect(topLeft, new Vector2(size.X, Thickness), 0f, color, 1f);
        graphics.DrawRoundedRect(topLeft + new Vector2(0, size.Y - Thickness), new Vector2(size.X, Thickness), 0f, color, 1f);
        graphics.DrawRoundedRect(topLeft, new Vector2(Thickness, size.Y), 0f, color, 1f);
        graphics.DrawRoundedRect(topLeft + new Vector2(size.X - Thickness, 0), new Vector2(Thickness, size.Y), 0f, color, 1f);
    }
}
