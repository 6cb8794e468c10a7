using System.Numerics;

namespace Concentra.Platform;

/// <summary>What a key handler did with a key.</summary>
public enum KeyResult
{
    /// <summary>Not this handler's key: the focus, or the back key, get it.</summary>
    Ignored,
    Handled,

    /// <summary>Not yet: the key, and every key behind it, come again next frame.</summary>
    Later,
}

/// <summary>
/// A part of the game that answers keys in the input step, before the pointer's events go out, and may
/// steer the pointer for the frame (<see cref="EventSystem.SteerPointer"/>).
/// </summary>
public interface IKeyHandler
{
    /// <summary>Offered every waiting key, oldest first.</summary>
    KeyResult OnKey(Key key);

    /// <summary>After the frame's keys, before the pointer's events.</summary>
    void AfterKeys();
}

/// <summary>
/// Turns the device's pointer and keys into events: a press goes to the top-most raycast target under
/// the pointer (a collider, a button's image, or any blocking image), drags follow the pressed collider,
/// and a click fires when the pointer is released over the button it pressed. Keys go first to the
/// game's key handler, then to the focus (Tab, arrows, Enter) and the back key, in the order they came.
/// </summary>
public sealed class EventSystem
{
    private const int QueueCapacity = 32;

    private readonly Engine engine;
    private readonly DeviceInput device = new();
    private readonly Key[] queue = new Key[QueueCapacity];
    private int queueHead;
    private int queueCount;
    private bool wasDown;
    private Collider2D? pressedCollider;
    private Button? pressedButton;
    private Button? hovered;
    private GameObject? hitObject;
    private Collider2D? hitCollider;
    private Vector3 hitPoint;

    // The pointer the frame's events use: the device's, or where the keyboard steers it.
    private Vector2 pointer;
    private bool pointerDown;
    private bool pointerInside = true;
    private bool steerSet;
    private Vector2 steerAt;
    private bool steerDown;
    private Vector2 lastDevicePointer;
    private bool lastDeviceDown;

    public EventSystem(Engine engine)
    {
        this.engine = engine;
        Focus = new KeyboardFocus(engine, this);
    }

    public DeviceInput Device => device;

    /// <summary>The pointer in canvas pixels, origin top-left (steered by the keyboard while it carries a piece).</summary>
    public Vector2 PointerPosition => pointer;

    public bool PointerDown => pointerDown;

    /// <summary>The back key (Escape) went down this frame and neither a key handler nor a card's close control took it.</summary>
    public bool BackPressed { get; private set; }

    public Collider2D? PressedCollider => pressedCollider;

    /// <summary>The keyboard's place among the buttons in front.</summary>
    public KeyboardFocus Focus { get; }

    /// <summary>The game's keyboard play, offered every key first.</summary>
    public IKeyHandler? KeyHandler { get; set; }

    /// <summary>This frame's pointer events came from the keyboard, not the device.</summary>
    public bool Steered { get; private set; }

    /// <summary>The device's button is down, or a press it started is still going on.</summary>
    public bool PointerBusy => device.PointerDown || pressedCollider != null || pressedButton != null;

    /// <summary>
    /// From a key handler: this frame's pointer is at <paramref name="at"/> (canvas pixels), down or up,
    /// whatever the device says. Presses, drags and releases follow from it as from a mouse.
    /// </summary>
    public void SteerPointer(Vector2 at, bool down)
    {
        steerSet = true;
        steerAt = at;
        steerDown = down;
    }

    internal void Read()
    {
        device.ClearKeys();
        if (engine.InputSource != null)
        {
            engine.InputSource(device);
        }
        else
        {
            engine.Backend.PollInput(device);
        }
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
        // Whatever the pointer and keys do over an overlay never reach the game, not even after it closes.
        if (!Steered)
        {
            wasDown = device.PointerDown;
        }

        lastDevicePointer = device.Pointer;
        lastDeviceDown = device.PointerDown;
        queueCount = 0;
        BackPressed = false;
        SetHovered(null);
    }

    internal void Dispatch()
    {
        DispatchKeys();
        if (device.Pointer != lastDevicePointer || (device.PointerDown && !lastDeviceDown))
        {
            // A desktop shows where the keyboard is only while the keyboard is what the player uses.
            Focus.Visible = false;
        }

        lastDevicePointer = device.Pointer;
        lastDeviceDown = device.PointerDown;
        var wasSteered = Steered;
        Steered = steerSet;
        if (Steered)
        {
            pointer = steerAt;
            pointerDown = steerDown;
            pointerInside = true;
        }
        else
        {
            if (wasSteered)
            {
                // A button held down through the carry is no press of its own when the keyboard lets go.
                wasDown = device.PointerDown;
            }

            pointer = device.Pointer;
            pointerDown = device.PointerDown;
            pointerInside = device.PointerInside;
        }

        var down = pointerDown;
        var pressed = down && !wasDown;
        var released = !down && wasDown;
        Raycast(pointer, pointerInside);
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

    private void DispatchKeys()
    {
        for (var i = 0; i < device.KeyCount; i++)
        {
            if (queueCount < QueueCapacity)
            {
                queue[(queueHead + queueCount) % QueueCapacity] = device.GetKey(i);
                queueCount++;
            }
        }

        steerSet = false;
        BackPressed = false;
        while (queueCount > 0)
        {
            var key = queue[queueHead];
            var result = KeyHandler?.OnKey(key) ?? KeyResult.Ignored;
            if (result == KeyResult.Later)
            {
                break;
            }

            if (result == KeyResult.Ignored)
            {
                if (key == Key.Escape)
                {
                    if (Focus.FrontMostBack() is { } close)
                    {
                        close.Click();
                    }
                    else
                    {
                        BackPressed = true;
                    }
                }
                else
                {
                    Focus.OnKey(key);
                }
            }

            queueHead = (queueHead + 1) % QueueCapacity;
            queueCount--;
        }

        KeyHandler?.AfterKeys();
    }

    /// <summary>
    /// True when a click at the button's centre would reach it: shown and enabled, wired to something,
    /// its centre on the canvas, and nothing in front of it there.
    /// </summary>
    public bool Reaches(Button button)
    {
        var go = button.gameObject;
        if (!button.IsAlive || !button.enabled || !button.interactable || button.Listeners.Count == 0
            || !go.activeInHierarchy || go.IsDestroying || go.GetComponent<Image>() is not { enabled: true })
        {
            return false;
        }

        var cam = engine.MainCamera;
        if (cam == null || !cam.IsAlive)
        {
            return false;
        }

        var centre = cam.WorldToScreenPoint(go.position);
        if (centre.X < 0 || centre.X > Camera.CanvasWidth || centre.Y < 0 || centre.Y > Camera.CanvasHeight)
        {
            return false;
        }

        var hit = Raycast(centre);
        return hit != null && (hit == go || (hit.GetComponent<Collider2D>() == null && hit.GetComponentInParent<Button>() == button));
    }

    /// <summary>Clicks the front-most button wired to <paramref name="handler"/> that a click would reach; false when none.</summary>
    public bool ClickButton(string handler)
    {
        var button = Focus.FrontMost(handler);
        if (button == null)
        {
            return false;
        }

        button.Click();
        return true;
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
