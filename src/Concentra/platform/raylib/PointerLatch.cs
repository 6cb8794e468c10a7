using System.Numerics;

namespace Concentra.Platform.RaylibBackend;

/// <summary>
/// Keeps the button's edges seen between frames, so a click shorter than a frame still reaches the game:
/// its press in one frame (where it was pressed), its release in the next (where it was let go).
/// Without queued edges a frame sees the button and pointer as they are.
/// </summary>
internal sealed class PointerLatch
{
    // A few clicks' worth; a flood beyond it (a stuck device) keeps the button's latest state.
    private const int Capacity = 16;

    private readonly (bool Down, Vector2 At)[] edges = new (bool, Vector2)[Capacity];
    private int head;
    private int count;
    private bool down;
    private Vector2 at;

    /// <summary>The button as last observed (edges still queued included).</summary>
    public bool Down => down;

    /// <summary>One sample of the device, taken after each poll of the window's events.</summary>
    public void Observe(bool buttonDown, Vector2 pointer)
    {
        if (buttonDown != down)
        {
            down = buttonDown;
            if (count < Capacity)
            {
                edges[(head + count) % Capacity] = (buttonDown, pointer);
                count++;
            }
        }

        at = pointer;
    }

    /// <summary>What the next frame sees: the oldest edge not yet given out, else the device now.</summary>
    public (bool Down, Vector2 At) Take()
    {
        if (count == 0)
        {
            return (down, at);
        }

        var edge = edges[head];
        head = (head + 1) % Capacity;
        count--;
        return edge;
    }
}
