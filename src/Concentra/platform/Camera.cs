using System.Numerics;

namespace Concentra.Platform;

/// <summary>
/// An orthographic camera looking along +z. The reference canvas (1080x1920 px) shows
/// 2 × <see cref="orthographicSize"/> world units of height.
/// </summary>
public sealed class Camera : Component
{
    public const float CanvasWidth = 1080f;
    public const float CanvasHeight = 1920f;

    public float orthographicSize = 5f;

    public Color backgroundColor = Color.Black;

    public float PixelsPerUnit => CanvasHeight / (2f * orthographicSize);

    protected internal override bool WantsUpdate => false;

    protected internal override void Awake() => Engine.MainCamera = this;

    /// <summary>A canvas point (pixels, origin top-left) at <c>screen.Z</c> units in front of the camera, as a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var cam = gameObject.position;
        var ppu = PixelsPerUnit;
        return new Vector3(
            cam.X + ((screen.X - (CanvasWidth / 2f)) / ppu),
            cam.Y + (((CanvasHeight / 2f) - screen.Y) / ppu),
            cam.Z + screen.Z);
    }

    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var cam = gameObject.position;
        var ppu = PixelsPerUnit;
        return new Vector2((CanvasWidth / 2f) + ((world.X - cam.X) * ppu), (CanvasHeight / 2f) - ((world.Y - cam.Y) * ppu));
    }
}
