using System.Numerics;

namespace Concentra.Platform;

/// <summary>
/// The keyboard's place among the buttons a click would reach (the screen or panel in front): Tab and
/// Shift+Tab go through them in scene order, the arrows to the nearest one in that direction, Enter and
/// Space click the focused one as the pointer would. Where the focus is follows from keys and the scene
/// alone; the mouse only hides it (<see cref="Visible"/>), so a run replays the same however the mouse
/// wandered.
/// </summary>
public sealed class KeyboardFocus
{
    // An arrow prefers a button straight ahead over a nearer one off to the side.
    private const float SideWeight = 2f;

    private readonly Engine engine;
    private readonly EventSystem input;
    private readonly List<Button> reachable = new(32);
    private string? handler;
    private bool backOnly;
    private Button? frontMost;

    internal KeyboardFocus(Engine engine, EventSystem input)
    {
        this.engine = engine;
        this.input = input;
    }

    /// <summary>The button Enter would click, when a click would still reach it.</summary>
    public Button? Focused { get; private set; }

    /// <summary>The keyboard moved the focus since the mouse last moved or pressed: the ring is shown.</summary>
    public bool Visible { get; internal set; }

    internal void OnKey(Key key)
    {
        switch (key)
        {
            case Key.Tab:
                Step(1);
                break;
            case Key.ShiftTab:
                Step(-1);
                break;
            case Key.Up or Key.Keypad8:
                Toward(new Vector2(0, -1));
                break;
            case Key.Down or Key.Keypad2:
                Toward(new Vector2(0, 1));
                break;
            case Key.Left or Key.Keypad4:
                Toward(new Vector2(-1, 0));
                break;
            case Key.Right or Key.Keypad6:
                Toward(new Vector2(1, 0));
                break;
            case Key.Enter or Key.Space or Key.KeypadEnter:
                Activate();
                break;
            default:
                return;
        }

        Visible = true;
    }

    private void Activate()
    {
        if (Focused != null && input.Reaches(Focused))
        {
            Focused.Click();
            return;
        }

        // Nothing focused in front yet: the first key shows where the focus starts.
        Step(1);
    }

    private void Step(int direction)
    {
        Collect();
        var n = reachable.Count;
        if (n == 0)
        {
            Focused = null;
            return;
        }

        var at = Focused == null ? -1 : reachable.IndexOf(Focused);
        Focused = at < 0
            ? reachable[direction > 0 ? 0 : n - 1]
            : reachable[(at + direction + n) % n];
    }

    private void Toward(Vector2 direction)
    {
        Collect();
        if (Focused == null || !reachable.Contains(Focused))
        {
            Focused = reachable.Count > 0 ? reachable[0] : null;
            return;
        }

        var from = Centre(Focused);
        Button? best = null;
        var bestScore = float.MaxValue;
        foreach (var b in reachable)
        {
            var v = Centre(b) - from;
            var ahead = Vector2.Dot(v, direction);
            if (b == Focused || ahead <= 1f)
            {
                continue;
            }

            var side = MathF.Abs((v.X * direction.Y) - (v.Y * direction.X));
            var score = ahead + (SideWeight * side);
            if (score < bestScore)
            {
                best = b;
                bestScore = score;
            }
        }

        if (best != null)
        {
            Focused = best;
        }
    }

    /// <summary>The button's centre in canvas pixels.</summary>
    public Vector2 Centre(Button b) =>
        engine.MainCamera is { IsAlive: true } cam ? cam.WorldToScreenPoint(b.gameObject.position) : Vector2.Zero;

    /// <summary>The last button in scene order wired to <paramref name="name"/> that a click would reach.</summary>
    internal Button? FrontMost(string name)
    {
        handler = name;
        frontMost = null;
        Walk(collect: false);
        handler = null;
        return frontMost;
    }

    /// <summary>The last button in scene order that answers the back key and that a click would reach.</summary>
    internal Button? FrontMostBack()
    {
        backOnly = true;
        frontMost = null;
        Walk(collect: false);
        backOnly = false;
        return frontMost;
    }

    private void Collect()
    {
        reachable.Clear();
        Walk(collect: true);
    }

    private void Walk(bool collect)
    {
        var roots = engine.Scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            Visit(roots[i], collect);
        }
    }

    private void Visit(GameObject go, bool collect)
    {
        if (!go.activeSelf || go.IsDestroying)
        {
            return;
        }

        if (go.GetComponent<Button>() is { } b && (collect || (backOnly ? b.answersBack : b.Has(handler!))) && input.Reaches(b))
        {
            if (collect)
            {
                reachable.Add(b);
            }
            else
            {
                frontMost = b;
            }
        }

        var children = go.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i], collect);
        }
    }
}
