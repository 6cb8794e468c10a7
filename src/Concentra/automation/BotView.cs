using System.Numerics;
using Concentra.Flow;
using Concentra.Pieces;
using Concentra.Platform;

namespace Concentra.Automation;

/// <summary>
/// What a player can see and reach: the screen in front, the buttons shown and not covered, the pieces
/// the pointer can pick up. Only reads the scene; walks it without allocating.
/// </summary>
public sealed class BotView(Engine engine)
{
    private Button? found;
    private string handlerSought = "";
    private List<Button>? collecting;

    public Engine Engine => engine;

    /// <summary>The main scene is up and its singletons belong to this engine (statics can outlive a run).</summary>
    public bool InMainScene =>
        Alive(GameManager.Inst) && Alive(GameModeManager.Inst) && Alive(RandomGen.Inst) && engine.MainCamera is { IsAlive: true };

    /// <summary>The screen drawn over the others (the last of the seven siblings); null outside the main scene.</summary>
    public GameObject? FrontScreen
    {
        get
        {
            if (!Alive(GameManager.Inst))
            {
                return null;
            }

            var screens = GameManager.Inst.mainScreen.Parent;
            return screens == null || screens.ChildCount == 0 ? null : screens.GetChild(screens.ChildCount - 1);
        }
    }

    /// <summary>The front-most button wired to <paramref name="handler"/> that is shown and enabled, or null.</summary>
    public Button? FrontMostButton(string handler)
    {
        found = null;
        handlerSought = handler;
        collecting = null;
        VisitRoots();
        return found;
    }

    /// <summary>Every shown, enabled button whose centre the pointer reaches, in drawing order.</summary>
    public void ReachableButtons(List<Button> into)
    {
        into.Clear();
        found = null;
        handlerSought = "";
        collecting = into;
        VisitRoots();
        collecting = null;
        for (var i = into.Count - 1; i >= 0; i--)
        {
            if (!Reaches(into[i], out _))
            {
                into.RemoveAt(i);
            }
        }
    }

    /// <summary>True when a press at the button's centre would reach it, as the event system decides.</summary>
    public bool Reaches(Button button, out Vector2 centre)
    {
        centre = default;
        if (engine.MainCamera is not { IsAlive: true } cam)
        {
            return false;
        }

        centre = cam.WorldToScreenPoint(button.gameObject.position);
        if (!OnCanvas(centre))
        {
            return false;
        }

        var hit = engine.Input.Raycast(centre);
        return hit != null && (hit == button.gameObject || (hit.GetComponent<Collider2D>() == null && hit.GetComponentInParent<Button>() == button));
    }

    /// <summary>True when a press at the piece's centre picks it up (in Single Ring only the top of the stack).</summary>
    public bool Reaches(RandomCircleGen piece, out Vector2 centre)
    {
        centre = default;
        if (engine.MainCamera is not { IsAlive: true } cam || !piece.IsAlive)
        {
            return false;
        }

        centre = cam.WorldToScreenPoint(piece.gameObject.position);
        return OnCanvas(centre) && engine.Input.Raycast(centre) == piece.gameObject;
    }

    /// <summary>The canvas point where the pointer must let go for the piece, pressed at its centre, to sit on <paramref name="world"/>.</summary>
    public Vector2 ReleasePointFor(RandomCircleGen piece, Vector2 pressedAt, Vector3 world)
    {
        var cam = engine.MainCamera!;
        var offset = piece.gameObject.position - cam.ScreenToWorldPoint(new Vector3(pressedAt, RandomCircleGen.PointerDepth));
        return cam.WorldToScreenPoint(world - offset);
    }

    public Vector2 ToCanvas(Vector3 world) => engine.MainCamera is { IsAlive: true } cam ? cam.WorldToScreenPoint(world) : default;

    /// <summary>The component when it belongs to this run's live scene.</summary>
    public bool Alive(Component? c) => c != null && c.IsAlive && c.gameObject.Engine == engine;

    public static bool OnCanvas(Vector2 p) =>
        p.X >= 0 && p.X <= Camera.CanvasWidth && p.Y >= 0 && p.Y <= Camera.CanvasHeight;

    private void VisitRoots()
    {
        for (var i = 0; i < engine.Scene.RootCount; i++)
        {
            Visit(engine.Scene.GetRoot(i));
        }
    }

    private void Visit(GameObject go)
    {
        if (!go.activeSelf || go.IsDestroying)
        {
            return;
        }

        var b = go.GetComponent<Button>();
        if (b != null && b.IsAlive && b.enabled && b.interactable && go.GetComponent<Image>() is { enabled: true })
        {
            if (collecting != null)
            {
                collecting.Add(b);
            }
            else if (b.Has(handlerSought))
            {
                found = b;
            }
        }

        for (var c = 0; c < go.ChildCount; c++)
        {
            Visit(go.GetChild(c));
        }
    }
}
