using System.Numerics;

namespace Concentra.Platform.RaylibBackend;

/// <summary>Where the canvas lands in a window: uniformly scaled to fit, centred, bars elsewhere.</summary>
internal readonly struct Letterbox(float scale, Vector2 offset, Vector2 size)
{
    /// <summary>Window pixels per canvas pixel; 0 when the window has no area (minimised).</summary>
    public readonly float Scale = scale;

    /// <summary>Top-left corner of the drawn canvas, in window pixels.</summary>
    public readonly Vector2 Offset = offset;

    /// <summary>Size of the drawn canvas, in window pixels.</summary>
    public readonly Vector2 Size = size;

    public bool IsEmpty => Scale <= 0f;

    public static Letterbox Fit(float windowWidth, float windowHeight, float canvasWidth, float canvasHeight)
    {
        if (windowWidth <= 0f || windowHeight <= 0f || canvasWidth <= 0f || canvasHeight <= 0f)
        {
            return default;
        }

        var scale = MathF.Min(windowWidth / canvasWidth, windowHeight / canvasHeight);
        var size = new Vector2(canvasWidth * scale, canvasHeight * scale);

        // Whole-pixel offsets let the canvas texture land on the window's pixels one for one.
        var offset = new Vector2(MathF.Floor((windowWidth - size.X) / 2f), MathF.Floor((windowHeight - size.Y) / 2f));
        return new Letterbox(scale, offset, size);
    }

    public Vector2 ToCanvas(Vector2 windowPixel) => IsEmpty ? Vector2.Zero : (windowPixel - Offset) / Scale;

    public Vector2 ToWindow(Vector2 canvasPixel) => Offset + (canvasPixel * Scale);
}
