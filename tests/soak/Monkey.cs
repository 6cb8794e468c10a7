/*
 * Plays one random gesture after another through a BotPointer, which spreads each gesture over
 * frames. The session calls Fill with the device on the frames that are the monkey's turn; when
 * the hand is idle, Next picks a new gesture, by dice while the game runs and by a separate set of
 * choices while the engine is paused. Busy and Gestures tell the session when it may hand control
 * back to the bot. Choices come from one seeded generator, so adding, removing or reordering a
 * draw changes what a seed plays.
 */
using System.Numerics;
using Concentra.Automation;
using Concentra.Flow;
using Concentra.Pieces;
using Concentra.Platform;
using Concentra.Platform.Ads;

namespace Concentra.Tests.Soak;

/// <summary>
/// A careless player: presses whatever button is in reach, hits the back key, taps anywhere, drags pieces
/// to random places on and off the board, and pokes at advertisements. Only through the pointer and keys.
/// </summary>
internal sealed class Monkey(Engine engine, int seed)
{
    // Ends the application; a soak that quits has nothing left to check.
    private const string QuitHandler = nameof(GameManager.OnQuitScreenYesButtonClick);

    private readonly BotPointer hand = new();
    private readonly BotView view = new(engine);
    private readonly RandomSource random = new(seed);
    private readonly List<Button> buttons = [];

    /// <summary>
    /// Counts gestures when they start, not when they end, so the session also waits for Busy to
    /// clear before it takes the turn back.
    /// </summary>
    public int Gestures { get; private set; }

    public bool Busy => hand.Busy;

    public void Fill(DeviceInput device)
    {
        if (!hand.Busy)
        {
            Next();
            Gestures++;
        }

        // Runs in the same call as Next, so a new gesture reaches the device without losing a
        // frame.
        hand.Fill(device);
    }

    private void Next()
    {
        if (engine.GamePaused)
        {
            Advertisement();
            return;
        }

        // One roll is tested against rising limits: 35 in 100 press, 10 back, 40 drag, 10 tap, 5
        // rest. A press or drag that finds no target falls through: a roll of 20 with no button
        // becomes the back key, a roll of 60 with no piece becomes a tap.
        var roll = random.Range(0, 100);
        if (roll < 35 && PressSomething())
        {
            return;
        }

        if (roll < 45)
        {
            hand.Back();
            return;
        }

        if (roll < 85 && DragSomething())
        {
            return;
        }

        if (roll < 95)
        {
            hand.Tap(AnyPoint(), random.Range(1, 5));
            return;
        }

        hand.Rest(random.Range(1, 40));
    }

    private void Advertisement()
    {
        switch (random.Range(0, 4))
        {
            case 0:
                hand.Tap(DemoAdHost.ButtonCentre, random.Range(1, 4));
                break;
            case 1:
                hand.Back();
                break;
            case 2:
                hand.Tap(AnyPoint(), random.Range(1, 4));
                break;
            default:
                hand.Rest(random.Range(10, 120));
                break;
        }
    }

    private bool PressSomething()
    {
        view.ReachableButtons(buttons);
        // Runs backwards because RemoveAt shifts the later entries down.
        for (var i = buttons.Count - 1; i >= 0; i--)
        {
            if (buttons[i].Has(QuitHandler))
            {
                buttons.RemoveAt(i);
            }
        }

        if (buttons.Count == 0 || !view.Reaches(buttons[random.Range(0, buttons.Count)], out var centre))
        {
            return false;
        }

        hand.Tap(centre, random.Range(1, 5));
        return true;
    }

    private bool DragSomething()
    {
        // The scene is tested first, so RandomGen.Inst is read only in the main scene.
        if (!view.InMainScene || RandomGen.Inst.list.Count == 0)
        {
            return false;
        }

        var piece = RandomGen.Inst.list[random.Range(0, RandomGen.Inst.list.Count)];
        var from = view.ToCanvas(piece.gameObject.position);
        var frames = random.Range(1, 14);
        switch (random.Range(0, 4))
        {
            case 0:
            {
                // Somewhere near a slot of either grid, shown or not.
                var gen = RandomGen.Inst;
                var grid = random.Range(0, 2) == 0 ? gen.gridSpaces : gen.diamondGridSpaces;
                var slot = grid[random.Range(0, grid.Length)].gameObject.position;
                // Shifts the target by up to 1.2 units each way: a draw of 0.75 gives 0.25 * 2.4 =
                // 0.6.
                var jitter = new Vector3((random.Value() - 0.5f) * 2.4f, (random.Value() - 0.5f) * 2.4f, 0f);
                hand.Drag(from, view.ReleasePointFor(piece, from, slot + jitter), frames, smooth: false);
                break;
            }

            case 1:
                // Off the canvas, let go outside the window.
                hand.Drag(from, new Vector2(-200f + (random.Value() * 1480f), random.Range(0, 2) == 0 ? -150f : 2070f), frames, smooth: false, releaseInside: false);
                break;
            default:
                hand.Drag(from, AnyPoint(), frames, smooth: random.Range(0, 2) == 0);
                break;
        }

        return true;
    }

    private Vector2 AnyPoint() => new(random.Value() * Camera.CanvasWidth, random.Value() * Camera.CanvasHeight);
}
