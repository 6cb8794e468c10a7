using System.Numerics;

namespace Concentra.Platform;

/// <summary>
/// Turns the device's pointer and keys into events: a press goes to the top-most raycast target under
/// the pointer (a collider, a button's image, or any blocking image), drags follow the pressed collider,
/// and a click fires when the pointer is released over the button it pressed.
/// </summary>
public sealed class EventSystem(Engine engine)
{
    private readonly DeviceInput device = new();
    private bool wasDown;
    private Collider2D? pressedCollider;
    private Button? pressedButton;
    private Button? hovered;
    private GameObject? hitObject;
    private Collider2D? hitCollider;
    private Vector3 hitPoint;

    public DeviceInput Device => device;

    /// <summary>The pointer in canvas pixels, origin top-left.</summary>
    public Vector2 PointerPosition => device.Pointer;

    public bool PointerDown => device.PointerDown;

    /// <summary>The back key (Escape) went down this frame.</summary>
    public bool BackPressed { get; private set; }

    public Collider2D? PressedCollider => pressedCollider;

    internal void Read()
    {
        device.EscapePressed = false;
        if (engine.InputSource != null)
        {
            engine.InputSource(device);
        }
        else
        {
            engine.Backend.PollInput(device);
        }

        BackPressed = device.EscapePressed;
    }

    /// <summary>Lets go of what the pointer holds without a release: a dragged piece goes back, a pressed button does not fire.</summary>
    internal void CancelPress()
    {
        if (pressedCollider != null)
        {
            var c = pressedCollider;
            pressedCollider = null;
            if (c.IsAlive)
            {
                ForEachHandler(c.gameObject, static h => h.OnPointerCancel());
            }
        }

        if (pressedButton != null)
        {
            pressedButton.Pressed = false;
            pressedButton = null;
        }
    }

    internal void Suspend()
    {
        // Whatever the pointer does over an overlay never reaches the game, not even after it closes.
        wasDown = device.PointerDown;
        BackPressed = false;
        SetHovered(null);
    }

    internal void Dispatch()
    {
        var down = device.PointerDown;
        var pressed = down && !wasDown;
        var released = !down && wasDown;
        Raycast(device.Pointer, device.PointerInside);
        var hitButton = hitCollider == null ? hitObject?.GetComponentInParent<Button>() : null;
        if (hitButton != null && (!hitButton.interactable || !hitButton.enabled))
        {
            hitButton = null;
        }

        SetHovered(hitButton);

        if (pressed)
        {
            if (hitCollider != null)
            {
                pressedCollider = hitCollider;
                ForEachHandler(hitCollider.gameObject, static h => h.OnPointerPress());
            }
            else if (hitButton != null)
            {
                pressedButton = hitButton;
                hitButton.Pressed = true;
            }
        }
        else if (down && wasDown && pressedCollider != null && pressedCollider.IsAlive)
        {
            ForEachHandler(pressedCollider.gameObject, static h => h.OnPointerDrag());
        }

        if (released)
        {
            if (pressedCollider != null)
            {
                var c = pressedCollider;
                pressedCollider = null;
                if (c.IsAlive)
                {
                    ForEachHandler(c.gameObject, static h => h.OnPointerRelease());
                }
            }

            if (pressedButton != null)
            {
                var b = pressedButton;
                pressedButton = null;
                b.Pressed = false;
                if (b == hitButton && b.IsAlive)
                {
                    b.Click();
                }
            }
        }

        wasDown = down;
    }

    private void SetHovered(Button? b)
    {
        if (hovered == b)
        {
            return;
        }

        if (hovered != null)
        {
            hovered.Hovered = false;
        }

        hovered = b;
        if (b != null)
        {
            b.Hovered = true;
        }
    }

    private static void ForEachHandler(GameObject go, Action<IPointerHandler> call)
    {
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IPointerHandler h && !comps[i].Dead)
            {
                call(h);
            }
        }
    }

    /// <summary>The top-most object under a canvas point that takes the pointer, or null.</summary>
    public GameObject? Raycast(Vector2 canvasPoint) => Raycast(canvasPoint, true);

    private GameObject? Raycast(Vector2 canvasPoint, bool inside)
    {
        hitObject = null;
        hitCollider = null;
        var cam = engine.MainCamera;
        if (!inside || cam == null || !cam.IsAlive)
        {
            return null;
        }

        hitPoint = cam.ScreenToWorldPoint(new Vector3(canvasPoint, 10f));
        var roots = engine.Scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            Visit(roots[i]);
        }

        return hitObject;
    }

    private void Visit(GameObject go)
    {
        if (!go.activeSelf || go.IsDestroying)
        {
            return;
        }

        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.enabled || c.Dead)
            {
                continue;
            }

            if (c is Image img && img.raycastTarget && img.Contains(hitPoint))
            {
                hitObject = go;
                hitCollider = null;
            }
            else if (c is Collider2D col && col.Contains(hitPoint))
            {
                hitObject = go;
                hitCollider = col;
            }
        }

        var children = go.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i]);
        }
    }
}
