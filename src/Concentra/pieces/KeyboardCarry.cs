using System.Numerics;
using Concentra.Board;
using Concentra.Flow;
using Concentra.Platform;

namespace Concentra.Pieces;

/// <summary>
/// Playing the board from the keyboard: 1, 2 and 3 take the piece in that place of the tray (in Single
/// Ring the top of the stack), the arrows and the number pad carry it from slot to slot, Enter or Space
/// lets it go there, Backspace or Escape takes it home (Escape one the mouse drags, too), P pauses. It
/// only steers the pointer: the piece is pressed at its centre, dragged over the slot and released there by
/// the event system, exactly as a mouse would do it, so the drop and its nearest-slot rule are the piece's own.
/// </summary>
public sealed class KeyboardCarry : Component, IKeyHandler
{
    private const int SquareWidth = 3;
    private const int DiamondWidth = 5;

    // A step prefers the cell straight ahead, even two cells away, over a nearer one off to the side.
    private const float SideWeight = 2f;

    private static readonly int[] OutsideDiamond = [0, 1, 3, 4, 5, 9, 15, 19, 20, 21, 23, 24];

    private RandomCircleGen? carried;

    // Canvas points: where the piece was taken, where it is to go, and where the pointer is now.
    private Vector2 home;
    private Vector2 target;
    private Vector2 at;
    private bool letGo;

    // A press or a release went out this frame; the pointer has nothing more to give until the next.
    private bool pointerUsed;

    private int squareSlot = 4;
    private int diamondSlot = 12;

    protected internal override bool WantsUpdate => false;

    /// <summary>The piece the keyboard holds, if any.</summary>
    public RandomCircleGen? Carried => carried;

    /// <summary>The slot of the current grid the piece is carried to (or would be, once taken).</summary>
    public int Slot => Diamond ? diamondSlot : squareSlot;

    private static bool Diamond => GameModeManager.Inst.gameMode == GameMode.DiamondMode;

    protected internal override void Awake() => Engine.Input.KeyHandler = this;

    protected internal override void OnDestroy()
    {
        if (Engine.Input.KeyHandler == this)
        {
            Engine.Input.KeyHandler = null;
        }
    }

    public KeyResult OnKey(Key key)
    {
        Forget();
        if (pointerUsed || (carried != null && letGo))
        {
            return KeyResult.Later;
        }

        return carried == null ? Idle(key) : Carrying(key);
    }

    public void AfterKeys()
    {
        Forget();
        if (carried != null && !pointerUsed)
        {
            if (Engine.Input.Device.PointerDown && !letGo)
            {
                // The mouse takes over: the piece goes home first, and that press is spent on it.
                target = home;
                letGo = true;
            }

            if (letGo && at == target)
            {
                Engine.Input.SteerPointer(at, down: false);
                carried = null;
                letGo = false;
            }
            else
            {
                at = target;
                Engine.Input.SteerPointer(at, down: true);
            }
        }

        pointerUsed = false;
    }

    private KeyResult Idle(Key key)
    {
        switch (key)
        {
            case Key.Digit1:
                Take(0);
                return KeyResult.Handled;
            case Key.Digit2:
                Take(1);
                return KeyResult.Handled;
            case Key.Digit3:
                Take(2);
                return KeyResult.Handled;
            case Key.P:
                Engine.Input.ClickButton(nameof(GameManager.OnGamePauseButtonClick));
                return KeyResult.Handled;
            case Key.Escape:
                return TakeOverFromMouse() ? KeyResult.Handled : KeyResult.Ignored;
            default:
                return KeyResult.Ignored;
        }
    }

    /// <summary>
    /// A piece the mouse is dragging goes home on the back key, as a carried one does: the pointer is
    /// steered to where the piece's start is under the mouse's grip and let go there.
    /// </summary>
    private bool TakeOverFromMouse()
    {
        var piece = Engine.Input.PressedCollider?.GetComponent<RandomCircleGen>();
        if (piece == null || !piece.isDrag || !RandomGen.Inst.list.Contains(piece) || Engine.MainCamera is not { IsAlive: true } cam)
        {
            return false;
        }

        carried = piece;
        at = Engine.Input.PointerPosition;
        home = cam.WorldToScreenPoint(piece.startPosition - piece.offset);
        GoHome();
        return true;
    }

    private KeyResult Carrying(Key key)
    {
        switch (key)
        {
            case Key.Left or Key.Keypad4:
                Move(-1, 0);
                break;
            case Key.Right or Key.Keypad6:
                Move(1, 0);
                break;
            case Key.Up or Key.Keypad8:
                Move(0, -1);
                break;
            case Key.Down or Key.Keypad2:
                Move(0, 1);
                break;
            case Key.Keypad7:
                Move(-1, -1);
                break;
            case Key.Keypad9:
                Move(1, -1);
                break;
            case Key.Keypad1:
                Move(-1, 1);
                break;
            case Key.Keypad3:
                Move(1, 1);
                break;
            case Key.Enter or Key.Space or Key.KeypadEnter:
                letGo = true;
                break;
            case Key.Backspace or Key.Escape:
                GoHome();
                break;
            case Key.P:
                // Home first; the key stays and pauses once the piece is back.
                GoHome();
                return KeyResult.Later;
            default:
                // Other keys mean nothing while a piece is held.
                break;
        }

        return KeyResult.Handled;
    }

    private void GoHome()
    {
        target = home;
        letGo = true;
    }

    /// <summary>Presses the piece in tray place <paramref name="place"/> at its centre, if a click there would reach it.</summary>
    private void Take(int place)
    {
        var gen = RandomGen.Inst;
        var cam = Engine.MainCamera;
        if (Engine.Input.PointerBusy || cam == null || !cam.IsAlive || place >= gen.spawnPoints.Length)
        {
            return;
        }

        var spawn = GameModeManager.Inst.gameMode == GameMode.OneRingMode && gen.oneRingSpawnPoint != null
            ? gen.oneRingSpawnPoint
            : gen.spawnPoints[place];
        var point = cam.WorldToScreenPoint(spawn.position);
        var piece = Engine.Input.Raycast(point)?.GetComponent<RandomCircleGen>();
        if (piece == null || !gen.list.Contains(piece))
        {
            return;
        }

        carried = piece;
        home = point;
        at = point;
        target = SlotPoint(Slot);
        letGo = false;
        pointerUsed = true;
        Engine.Input.SteerPointer(point, down: true);
    }

    /// <summary>
    /// To the nearest played cell that way: straight ahead where there is one, otherwise the closest one
    /// to the side of that line (from the diamond's tip, Up goes to the cell up and in). At the edge it stays.
    /// </summary>
    private void Move(int dx, int dy)
    {
        var diamond = Diamond;
        var width = diamond ? DiamondWidth : SquareWidth;
        var from = Slot;
        var direction = Vector2.Normalize(new Vector2(dx, dy));
        var best = -1;
        var bestScore = float.MaxValue;
        for (var id = 0; id < width * width; id++)
        {
            if (id == from || (diamond && Array.IndexOf(OutsideDiamond, id) >= 0))
            {
                continue;
            }

            var v = new Vector2((id % width) - (from % width), (id / width) - (from / width));
            var ahead = Vector2.Dot(v, direction);
            if (ahead <= 0.01f)
            {
                continue;
            }

            var score = ahead + (SideWeight * MathF.Abs((v.X * direction.Y) - (v.Y * direction.X)));
            if (score < bestScore - 0.0001f)
            {
                best = id;
                bestScore = score;
            }
        }

        if (best < 0)
        {
            return;
        }

        if (diamond)
        {
            diamondSlot = best;
        }
        else
        {
            squareSlot = best;
        }

        target = SlotPoint(best);
    }

    private Vector2 SlotPoint(int id)
    {
        SlotManager[] grid = Diamond ? RandomGen.Inst.diamondGridSpaces : RandomGen.Inst.gridSpaces;
        return Engine.MainCamera!.WorldToScreenPoint(grid[id].gameObject.position);
    }

    /// <summary>Lets go of a piece the event system no longer holds for us (it was destroyed, or the press never reached it).</summary>
    private void Forget()
    {
        if (carried == null)
        {
            return;
        }

        if (!carried.IsAlive || carried.gameObject.IsDestroying || (!pointerUsed && Engine.Input.PressedCollider != carried.col))
        {
            carried = null;
            letGo = false;
        }
    }
}
