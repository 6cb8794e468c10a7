using System.Numerics;

namespace Concentra.Platform;

/// <summary>Anything the renderer draws, in tree order (later siblings on top).</summary>
public interface IDrawable
{
    void Draw(DrawContext ctx, in Matrix4x4 world);
}

public enum ImageShape
{
    Rect,
    RoundedRect,
    Ring,
    Disc,
}

public enum FillMethod
{
    None,

    /// <summary>Keeps the left part of the image.</summary>
    Horizontal,

    /// <summary>Keeps an arc clockwise from the top (rings and discs).</summary>
    Radial,
}

/// <summary>A UI image: a shape of the given size (world units) and colour, with a fill amount held in 0..1.</summary>
public sealed class Image : Component, IDrawable
{
    private float fill = 1f;

    public Color color = Color.White;

    public Vector2 size = Vector2.One;

    public ImageShape shape = ImageShape.Rect;

    /// <summary>Corner radius of a rounded rectangle, world units.</summary>
    public float cornerRadius;

    /// <summary>Inner radius of a ring as a fraction of its outer radius.</summary>
    public float innerRatio = 0.8f;

    public FillMethod fillMethod = FillMethod.None;

    /// <summary>When set, the image stops the pointer from reaching what lies beneath it.</summary>
    public bool raycastTarget;

    public float fillAmount
    {
        get => fill;
        set => fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    protected internal override bool WantsUpdate => false;

    public bool Contains(Vector3 worldPoint)
    {
        var c = gameObject.position;
        var s = gameObject.lossyScale;
        var hw = size.X * MathF.Abs(s.X) / 2f;
        var hh = size.Y * MathF.Abs(s.Y) / 2f;
        var dx = worldPoint.X - c.X;
        var dy = worldPoint.Y - c.Y;
        if (shape is ImageShape.Ring or ImageShape.Disc)
        {
            return hw > 0 && hh > 0 && ((dx * dx) / (hw * hw)) + ((dy * dy) / (hh * hh)) <= 1f;
        }

        return MathF.Abs(dx) <= hw && MathF.Abs(dy) <= hh;
    }

    public void Draw(DrawContext ctx, in Matrix4x4 world)
    {
        var tint = color;
        var button = gameObject.GetComponent<Button>();
        if (button != null)
        {
            tint = button.Tint(tint);
        }

        if (tint.a <= 0f)
        {
            return;
        }

        var f = fillMethod == FillMethod.None ? 1f : fill;
        if (fillMethod != FillMethod.None && f <= 0f)
        {
            return;
        }

        if (shape is ImageShape.Ring or ImageShape.Disc)
        {
            var hw = size.X / 2f;
            var hh = size.Y / 2f;
            var quad = new Quad(
                ctx.Project(world, -hw, hh),
                ctx.Project(world, hw, hh),
                ctx.Project(world, hw, -hh),
                ctx.Project(world, -hw, -hh));
            ctx.Graphics.DrawRing(quad, shape == ImageShape.Disc ? 0f : innerRatio, tint, fillMethod == FillMethod.Radial ? f : 1f);
            return;
        }

        var centre = ctx.Project(world, 0, 0);
        var scale = new Vector2(new Vector3(world.M11, world.M12, world.M13).Length(), new Vector3(world.M21, world.M22, world.M23).Length());
        var px = size * scale * ctx.PixelsPerUnit;
        if (button != null)
        {
            px *= button.PressScale;
        }

        var radius = shape == ImageShape.RoundedRect ? cornerRadius * scale.Y * ctx.PixelsPerUnit : 0f;
        ctx.Graphics.DrawRoundedRect(centre - (px / 2f), px, radius, tint, fillMethod == FillMethod.Horizontal ? f : 1f);
    }
}

/// <summary>A text label. <see cref="fontSize"/> is in canvas pixels at scale 1.</summary>
public sealed class Text : Component, IDrawable
{
    public string text = "";

    public float fontSize = 48f;

    public Color color = Color.White;

    public TextAlign alignment = TextAlign.Center;

    protected internal override bool WantsUpdate => false;

    public void Draw(DrawContext ctx, in Matrix4x4 world)
    {
        if (text.Length == 0 || color.a <= 0f)
        {
            return;
        }

        var scale = new Vector3(world.M21, world.M22, world.M23).Length();
        if (scale <= 0f)
        {
            return;
        }

        ctx.Graphics.DrawText(text, ctx.Project(world, 0, 0), fontSize * scale, color, alignment);
    }
}

/// <summary>A clickable widget. Its hit area and picture are the <see cref="Image"/> on the same object.</summary>
public sealed class Button : Component
{
    private readonly List<(string Handler, Action Call)> listeners = [];

    public bool interactable = true;

    /// <summary>
    /// A card's close or cancel control: the back key presses the front-most such button a click would
    /// reach, before it is the game's back key, so Escape closes what is in front first.
    /// </summary>
    public bool answersBack;

    internal bool Hovered { get; set; }

    internal bool Pressed { get; set; }

    public IReadOnlyList<(string Handler, Action Call)> Listeners => listeners;

    protected internal override bool WantsUpdate => false;

    /// <summary>Wires a click operation; <paramref name="handler"/> is its name, used by scripts to press it.</summary>
    public void AddListener(string handler, Action call) => listeners.Add((handler, call));

    public bool Has(string handler)
    {
        foreach (var l in listeners)
        {
            if (l.Handler == handler)
            {
                return true;
            }
        }

        return false;
    }

    internal void Click()
    {
        // A listener may change the tree (screens, panels); run them all as wired.
        for (var i = 0; i < listeners.Count; i++)
        {
            listeners[i].Call();
        }
    }

    internal float PressScale => Pressed && Hovered ? 0.96f : 1f;

    internal Color Tint(Color c)
    {
        if (!interactable)
        {
            return c.Scaled(0.6f);
        }

        if (Pressed && Hovered)
        {
            return c.Scaled(0.82f);
        }

        return Hovered ? Color.Lerp(c, Color.White, 0.12f).WithAlpha(c.a) : c;
    }
}

/// <summary>Holds the canvas's reference size and its width-or-height match (0 width, 1 height).</summary>
public sealed class CanvasScaler : Component
{
    public Vector2 referenceResolution = new(Camera.CanvasWidth, Camera.CanvasHeight);

    public float matchWidthOrHeight = 1f;

    protected internal override bool WantsUpdate => false;
}

/// <summary>A circular 2-D collider that takes pointer presses for the <see cref="IPointerHandler"/>s on its object.</summary>
public sealed class Collider2D : Component
{
    public float radius = 0.5f;

    protected internal override bool WantsUpdate => false;

    public bool Contains(Vector3 worldPoint)
    {
        var c = gameObject.position;
        var s = gameObject.lossyScale;
        var r = radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        var dx = worldPoint.X - c.X;
        var dy = worldPoint.Y - c.Y;
        return (dx * dx) + (dy * dy) <= r * r;
    }
}

/// <summary>What a drawable needs to turn world points into canvas pixels.</summary>
public sealed class DrawContext
{
    internal DrawContext(IGraphics graphics) => Graphics = graphics;

    public IGraphics Graphics { get; internal set; }

    public float PixelsPerUnit { get; internal set; } = 192f;

    public Vector3 CameraPosition { get; internal set; }

    public Vector2 ToCanvas(Vector3 world) => new(
        (Camera.CanvasWidth / 2f) + ((world.X - CameraPosition.X) * PixelsPerUnit),
        (Camera.CanvasHeight / 2f) - ((world.Y - CameraPosition.Y) * PixelsPerUnit));

    public Vector2 Project(in Matrix4x4 world, float x, float y) => ToCanvas(Vector3.Transform(new Vector3(x, y, 0), world));
}

/// <summary>
/// Draws the scene tree depth-first in sibling order: later siblings and children cover earlier ones.
/// Whatever lies beneath the last opaque image that fills the whole canvas cannot be seen, so it is
/// not drawn at all (covered screens cost nothing).
/// </summary>
public sealed class SceneRenderer(Engine engine)
{
    private DrawContext? ctx;
    private Image? occluder;
    private bool drawing;
    private Vector3 cameraPosition;
    private float halfWidth;
    private float halfHeight;

    public Color ClearColor => engine.MainCamera?.backgroundColor ?? Color.Black;

    /// <summary>The image that hid everything drawn before it in the last frame, if any (tools and tests).</summary>
    public Image? LastOccluder => occluder;

    internal void Draw(IGraphics g)
    {
        ctx ??= new DrawContext(g);
        ctx.Graphics = g;
        var cam = engine.MainCamera;
        ctx.PixelsPerUnit = cam?.PixelsPerUnit ?? 192f;
        ctx.CameraPosition = cam != null && cam.IsAlive ? cam.gameObject.position : new Vector3(0, 0, -10);
        cameraPosition = ctx.CameraPosition;
        halfHeight = Camera.CanvasHeight / 2f / ctx.PixelsPerUnit;
        halfWidth = Camera.CanvasWidth / 2f / ctx.PixelsPerUnit;

        var roots = engine.Scene.Roots;
        occluder = null;
        for (var i = 0; i < roots.Count; i++)
        {
            FindOccluder(roots[i]);
        }

        drawing = occluder == null;
        for (var i = 0; i < roots.Count; i++)
        {
            DrawTree(roots[i], Matrix4x4.Identity);
        }
    }

    private void FindOccluder(GameObject go)
    {
        if (!go.activeSelf)
        {
            return;
        }

        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Image img && img.enabled && !img.Dead && CoversCanvas(img))
            {
                occluder = img;
            }
        }

        var children = go.Children;
        for (var i = 0; i < children.Count; i++)
        {
            FindOccluder(children[i]);
        }
    }

    private bool CoversCanvas(Image img)
    {
        if (img.shape != ImageShape.Rect && !(img.shape == ImageShape.RoundedRect && img.cornerRadius <= 0f))
        {
            return false;
        }

        if (img.color.a < 0.999f || (img.fillMethod != FillMethod.None && img.fillAmount < 1f))
        {
            return false;
        }

        var go = img.gameObject;
        if (go.rotation != Quaternion.Identity)
        {
            return false;
        }

        var c = go.position;
        var s = go.lossyScale;
        var hw = img.size.X * MathF.Abs(s.X) / 2f;
        var hh = img.size.Y * MathF.Abs(s.Y) / 2f;
        return c.X - hw <= cameraPosition.X - halfWidth && c.X + hw >= cameraPosition.X + halfWidth
            && c.Y - hh <= cameraPosition.Y - halfHeight && c.Y + hh >= cameraPosition.Y + halfHeight;
    }

    private void DrawTree(GameObject go, in Matrix4x4 parent)
    {
        if (!go.activeSelf)
        {
            return;
        }

        var world = go.LocalMatrix * parent;
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (!drawing && ReferenceEquals(comps[i], occluder))
            {
                drawing = true;
            }

            if (drawing && comps[i] is IDrawable d && comps[i].enabled && !comps[i].Dead)
            {
                d.Draw(ctx!, world);
            }
        }

        var children = go.Children;
        for (var i = 0; i < children.Count; i++)
        {
            DrawTree(children[i], world);
        }
    }
}
