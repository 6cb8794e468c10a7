using System.Globalization;
using System.Numerics;
using Concentra.Board;
using Concentra.Flow;
using Concentra.Pieces;
using Concentra.Platform;
using Concentra.Platform.Ads;

namespace Concentra.Automation;

/// <summary>
/// Carries out a checked script, frame by frame. The script owns the device input: every frame reads the
/// pointer and keys from here, through the same path the window's device takes.
/// </summary>
internal sealed class ScriptRunner
{
    /// <summary>How long <c>scene</c> waits, in game seconds.</summary>
    public const double SceneTimeout = 10;

    /// <summary>Extra frame time a wait may spend while an advertisement pauses the game.</summary>
    public const double PausedAllowance = 60;

    private const double Slack = 1e-6;

    private static readonly int[] OutsideDiamond = [0, 1, 3, 4, 5, 9, 15, 19, 20, 21, 23, 24];

    private readonly GameHost host;
    private readonly Script script;
    private readonly Engine engine;

    // What the next frame reads; it persists between lines like a real pointer.
    private readonly DeviceInput device = new();
    private ScriptCommand? current;

    public ScriptRunner(GameHost host, Script script)
    {
        this.host = host;
        this.script = script;
        engine = host.Engine;
        engine.InputSource = d => d.CopyFrom(device);
    }

    public void Run()
    {
        try
        {
            foreach (var command in script.Commands)
            {
                current = command;
                Execute(command);
            }
        }
        catch (RunEnded)
        {
            // The window closed, the game quit or the frame limit came first: the rest is skipped. A stop
            // signal is not the script's end, and a tool must be able to tell the two apart.
            if (host.StoppedBy is { } signal)
            {
                throw Fail($"stopped by {signal} before the end of the script");
            }
        }
    }

    private void Execute(ScriptCommand command)
    {
        switch (command)
        {
            case FramesCommand f:
                for (var i = 0L; i < f.Count; i++)
                {
                    Frame();
                }

                break;
            case WaitCommand w:
            {
                var start = engine.Time.time;
                AdvanceUntil(() => engine.Time.time - start >= w.Seconds - Slack, w.Seconds, null);
                break;
            }

            case SceneCommand s:
                AdvanceUntil(() => engine.Scene.Name == s.Name, SceneTimeout, () => $"\"{s.Name}\" was not loaded within {SceneTimeout.ToString(CultureInfo.InvariantCulture)} s of game time (the scene is \"{engine.Scene.Name}\")");
                break;
            case PressCommand p:
                Press(p.Handler);
                break;
            case ClickCommand c:
                Tap(c.Point);
                break;
            case DragCommand d:
                Drag(d);
                break;
            case KeyCommand k:
                foreach (var key in k.Keys)
                {
                    device.AddKey(key);
                }

                Frame();
                break;
            case BoardCommand b:
                SetUpSlot(b);
                break;
            case PieceCommand p:
                SetRings(WaitingPiece(p.Piece), p.Rings);
                break;
            case DumpCommand d:
                host.WriteDump(d.Path, Where("dump"));
                break;
            case AdsCommand a:
                host.Ads.SetFill(a.Primary, a.Fallback);
                break;
            case PointerCommand p:
                device.Pointer = p.Point;
                device.PointerDown = p.Down;
                device.PointerInside = !p.Outside;
                foreach (var key in p.Keys)
                {
                    device.AddKey(key);
                }

                Frame();
                break;
            case SeedCommand:
                // Taken by the host before the engine was made.
                break;
            default:
                throw Fail($"cannot run {command.GetType().Name}");
        }
    }

    // ---- frames ----
    private void Frame()
    {
        if (host.ShouldStop)
        {
            throw new RunEnded();
        }

        engine.RunFrame();
        device.ClearKeys();
    }

    /// <summary>
    /// Frames until <paramref name="done"/>; fails after <paramref name="gameSeconds"/> of game time when
    /// <paramref name="timeout"/> names the failure, and in any case when an advertisement keeps the game
    /// paused far longer than that.
    /// </summary>
    private void AdvanceUntil(Func<bool> done, double gameSeconds, Func<string>? timeout)
    {
        var t0 = engine.Time.time;
        var r0 = engine.Time.realTime;
        while (!done())
        {
            if (timeout != null && engine.Time.time - t0 >= gameSeconds - Slack)
            {
                throw Fail(timeout());
            }

            if (engine.Time.realTime - r0 >= gameSeconds + PausedAllowance)
            {
                throw Fail($"the game stayed paused for more than {PausedAllowance.ToString(CultureInfo.InvariantCulture)} s (an advertisement holds the screen)");
            }

            Frame();
        }
    }

    /// <summary>Lifts a button a low-level line left down, so the next press is a new one.</summary>
    private void ReleaseIfDown()
    {
        if (device.PointerDown)
        {
            device.PointerDown = false;
            Frame();
        }
    }

    /// <summary>Down for <see cref="Script.HeldFrames"/> frames at <paramref name="point"/>, then up there.</summary>
    private void Tap(Vector2 point)
    {
        ReleaseIfDown();
        device.Pointer = point;
        device.PointerInside = true;
        device.PointerDown = true;
        for (var i = 0; i < Script.HeldFrames; i++)
        {
            Frame();
        }

        device.PointerDown = false;
        Frame();
    }

    // ---- press ----
    private void Press(string handler)
    {
        EnsureNotPaused();
        var cam = MainCamera();
        var button = FrontMostButton(handler) ?? throw Fail($"no visible button is wired to {handler}");
        var centre = cam.WorldToScreenPoint(button.gameObject.position);
        if (!OnCanvas(centre))
        {
            // The event system would take it, but no player could reach it.
            throw Fail($"the button {PathOf(button.gameObject)} is off the screen");
        }

        if (engine.OverlayAt(centre) != null)
        {
            throw Fail($"the button {PathOf(button.gameObject)} is covered by the notice card (a click on it closes it)");
        }

        var hit = engine.Input.Raycast(centre);
        if (hit == null)
        {
            throw Fail($"the button {PathOf(button.gameObject)} does not take the pointer at its centre (hidden or shrunk)");
        }

        if (!IsButtonHit(hit, button))
        {
            throw Fail($"the button {PathOf(button.gameObject)} is covered by {PathOf(hit)}");
        }

        Tap(centre);
    }

    /// <summary>The last button in drawing order (the one on top) that is shown, enabled and wired to <paramref name="handler"/>.</summary>
    private Button? FrontMostButton(string handler)
    {
        Button? found = null;
        for (var i = 0; i < engine.Scene.RootCount; i++)
        {
            Visit(engine.Scene.GetRoot(i));
        }

        return found;

        void Visit(GameObject go)
        {
            if (!go.activeSelf || go.IsDestroying)
            {
                return;
            }

            var b = go.GetComponent<Button>();
            if (b != null && b.IsAlive && b.enabled && b.interactable && b.Has(handler) && go.GetComponent<Image>() is { enabled: true })
            {
                found = b;
            }

            for (var c = 0; c < go.ChildCount; c++)
            {
                Visit(go.GetChild(c));
            }
        }
    }

    private static bool OnCanvas(Vector2 p) =>
        p.X >= 0 && p.X <= Platform.Camera.CanvasWidth && p.Y >= 0 && p.Y <= Platform.Camera.CanvasHeight;

    /// <summary>The pointer reaches the button as the event system would: its own object, or a part of it that is not a collider.</summary>
    private static bool IsButtonHit(GameObject hit, Button button) =>
        hit == button.gameObject || (hit.GetComponent<Collider2D>() == null && hit.GetComponentInParent<Button>() == button);

    // ---- drag ----
    private void Drag(DragCommand d)
    {
        EnsureNotPaused();
        var cam = MainCamera();
        var piece = WaitingPiece(d.Piece);
        Vector3 target;
        if (d.Slot is { } slot)
        {
            target = CurrentGrid(out _, slot)[slot].gameObject.position;
        }
        else
        {
            var w = d.World!.Value;
            target = new Vector3(w.X, w.Y, 0f);
        }

        var start = cam.WorldToScreenPoint(piece.gameObject.position);
        if (!OnCanvas(start))
        {
            throw Fail($"piece {d.Piece.ToString(CultureInfo.InvariantCulture)} is off the screen");
        }

        if (engine.OverlayAt(start) != null)
        {
            throw Fail($"piece {d.Piece.ToString(CultureInfo.InvariantCulture)} is covered by the notice card (a click on it closes it)");
        }

        var hit = engine.Input.Raycast(start);
        if (hit != piece.gameObject)
        {
            throw Fail(hit == null
                ? $"piece {d.Piece.ToString(CultureInfo.InvariantCulture)} does not take the pointer at its centre"
                : $"piece {d.Piece.ToString(CultureInfo.InvariantCulture)} is covered by {PathOf(hit)}");
        }

        // The piece keeps the offset it had to the pointer at the press; release where that puts it on the target.
        var offset = piece.gameObject.position - cam.ScreenToWorldPoint(new Vector3(start, RandomCircleGen.PointerDepth));
        var end = cam.WorldToScreenPoint(target - offset);

        ReleaseIfDown();
        device.PointerInside = true;
        device.Pointer = start;
        device.PointerDown = true;
        Frame();
        for (var i = 1; i <= Script.DragFrames; i++)
        {
            device.Pointer = i == Script.DragFrames ? end : Vector2.Lerp(start, end, i / (float)Script.DragFrames);
            Frame();
        }

        device.PointerDown = false;
        Frame();
    }

    // ---- set-up ----
    private void SetUpSlot(BoardCommand b)
    {
        var grid = CurrentGrid(out var diamond, b.Slot);
        if (diamond && Array.IndexOf(OutsideDiamond, b.Slot) >= 0)
        {
            throw Fail($"cell {b.Slot.ToString(CultureInfo.InvariantCulture)} is outside the diamond");
        }

        var slot = grid[b.Slot];
        var holder = slot.gameObject;
        for (var c = 0; c < holder.ChildCount; c++)
        {
            engine.Destroy(holder.GetChild(c));
        }

        if (Array.TrueForAll(b.Rings, static r => r < 0))
        {
            slot.imageList = [];
            slot.isFilled = false;
            return;
        }

        // Exactly what a landed piece leaves: a piece object under the slot holds the rings.
        var piece = engine.Instantiate(RandomGen.Inst.circle, holder.position, Quaternion.Identity, holder);
        SetRings(piece, b.Rings);
        if (piece.gameObject.GetComponent<Collider2D>() is { } col)
        {
            col.enabled = false;
        }

        slot.imageList = piece.imageList;
        slot.isFilled = true;
    }

    private static void SetRings(RandomCircleGen piece, int[] rings)
    {
        var palette = RandomGen.Inst.colors;
        for (var r = 0; r < 3; r++)
        {
            var ring = piece.imageList[r];
            var present = rings[r] >= 0;
            ring.state = present ? IMGState.ALIVE : IMGState.DEAD;
            ring.image.enabled = present;
            if (present)
            {
                ring.image.color = palette[rings[r]];
            }
        }
    }

    private SlotManager[] CurrentGrid(out bool diamond, int slot)
    {
        var gen = Spawner();
        var modes = Alive(GameModeManager.Inst) ?? throw Fail($"no game mode in scene \"{engine.Scene.Name}\"");
        diamond = modes.gameMode == GameMode.DiamondMode;
        var grid = diamond ? gen.diamondGridSpaces : gen.gridSpaces;
        if (slot >= grid.Length)
        {
            throw Fail($"the {(diamond ? "diamond" : "square")} grid has slots 0 to {(grid.Length - 1).ToString(CultureInfo.InvariantCulture)}, not {slot.ToString(CultureInfo.InvariantCulture)}");
        }

        return grid;
    }

    private RandomCircleGen WaitingPiece(int k)
    {
        var list = Spawner().list;
        if (k >= list.Count || !list[k].IsAlive)
        {
            throw Fail($"there is no waiting piece {k.ToString(CultureInfo.InvariantCulture)} ({Script.Plural(list.Count, "piece")} waiting)");
        }

        return list[k];
    }

    private RandomGen Spawner() => Alive(RandomGen.Inst) ?? throw Fail($"no board in scene \"{engine.Scene.Name}\"");

    private Camera MainCamera() =>
        engine.MainCamera is { IsAlive: true } cam ? cam : throw Fail($"no camera in scene \"{engine.Scene.Name}\"");

    private void EnsureNotPaused()
    {
        if (engine.GamePaused)
        {
            var b = DemoAdHost.ButtonCentre;
            throw Fail($"an advertisement holds the screen and the game is paused; wait for it to end (frames, wait) or close it (click {b.X.ToString(CultureInfo.InvariantCulture)} {b.Y.ToString(CultureInfo.InvariantCulture)} or key escape)");
        }
    }

    /// <summary>The component when it belongs to this run's live scene (statics can outlive their scene).</summary>
    private T? Alive<T>(T? c)
        where T : Component => c != null && c.IsAlive && c.gameObject.Engine == engine ? c : null;

    private static string PathOf(GameObject go)
    {
        var path = go.name;
        for (var p = go.Parent; p != null; p = p.Parent)
        {
            path = p.name + "/" + path;
        }

        return "\"" + path + "\"";
    }

    private string Where(string what) =>
        $"{script.File}:{(current?.Line ?? 0).ToString(CultureInfo.InvariantCulture)}: {what}";

    private ScriptRuntimeException Fail(string reason) =>
        new(Where(Verb(current) + ": " + reason));

    private static string Verb(ScriptCommand? c) => c switch
    {
        FramesCommand => "frames",
        WaitCommand => "wait",
        SceneCommand => "scene",
        PressCommand => "press",
        ClickCommand => "click",
        DragCommand { Slot: not null } => "drag",
        DragCommand => "dragto",
        KeyCommand => "key",
        BoardCommand => "board",
        PieceCommand => "piece",
        DumpCommand => "dump",
        AdsCommand => "ads",
        PointerCommand => "pointer",
        SeedCommand => "seed",
        _ => "script",
    };

    private sealed class RunEnded : Exception;
}
