using System.Numerics;
using Concentra.Platform;

namespace Concentra.Automation;

/// <summary>
/// A hand on the pointer: gestures queued as whole presses, drags and key strokes, played out one frame
/// at a time into the device input, the way a person's would arrive. Nothing is allocated once built.
/// </summary>
public sealed class BotPointer
{
    private const int Capacity = 256;

    private readonly Step[] steps = new Step[Capacity];
    private int head;
    private int count;
    private int restFrames;

    // Where the pointer will be once everything queued has been played.
    private Vector2 end = new(Camera.CanvasWidth / 2f, Camera.CanvasHeight / 2f);

    /// <summary>Where the pointer is; it stays there, button up, between gestures.</summary>
    public Vector2 Position { get; private set; } = new(Camera.CanvasWidth / 2f, Camera.CanvasHeight / 2f);

    /// <summary>True while a gesture or a pause between gestures is being played out.</summary>
    public bool Busy => head < count || restFrames > 0;

    /// <summary>Button down at <paramref name="at"/> for <paramref name="heldFrames"/> frames, then up there.</summary>
    public void Tap(Vector2 at, int heldFrames, bool inside = true)
    {
        for (var i = 0; i < Math.Max(1, heldFrames); i++)
        {
            Add(at, down: true, inside, escape: false);
        }

        Add(at, down: false, inside, escape: false);
    }

    /// <summary>
    /// Down at <paramref name="from"/>, moved to <paramref name="to"/> over <paramref name="moveFrames"/>
    /// frames with the button held, then up at <paramref name="to"/>.
    /// </summary>
    public void Drag(Vector2 from, Vector2 to, int moveFrames, bool smooth, bool releaseInside = true)
    {
        var n = Math.Max(1, moveFrames);
        Add(from, down: true, inside: true, escape: false);
        for (var i = 1; i <= n; i++)
        {
            var t = i / (float)n;
            if (smooth)
            {
                // Eases in and out, as a hand starts and stops.
                t = t * t * (3f - (2f * t));
            }

            var at = i == n ? to : Vector2.Lerp(from, to, t);
            Add(at, down: true, inside: i < n || releaseInside, escape: false);
        }

        Add(to, down: false, releaseInside, escape: false);
    }

    /// <summary>The back key for one frame, the button up where the pointer is.</summary>
    public void Back() => Add(end, down: false, inside: true, escape: true);

    /// <summary>Frames with the button up and nothing pressed, after whatever is queued.</summary>
    public void Rest(int frames) => restFrames += Math.Max(0, frames);

    /// <summary>Drops whatever is queued; the next frame has the button up.</summary>
    public void Clear()
    {
        head = 0;
        count = 0;
        restFrames = 0;
        end = Position;
    }

    /// <summary>Writes this frame's input: the next queued step, or the pointer at rest.</summary>
    public void Fill(DeviceInput device)
    {
        if (head < count)
        {
            var s = steps[head++];
            if (head == count)
            {
                head = 0;
                count = 0;
            }

            Position = s.At;
            device.Pointer = s.At;
            device.PointerDown = s.Down;
            device.PointerInside = s.Inside;
            device.EscapePressed = s.Escape;
            return;
        }

        if (restFrames > 0)
        {
            restFrames--;
        }

        device.Pointer = Position;
        device.PointerDown = false;
        device.PointerInside = true;
        device.EscapePressed = false;
    }

    private void Add(Vector2 at, bool down, bool inside, bool escape)
    {
        if (restFrames > 0)
        {
            // A rest asked for before this gesture comes first.
            for (; restFrames > 0; restFrames--)
            {
                Push(end, down: false, inside: true, escape: false);
            }
        }

        Push(at, down, inside, escape);
    }

    private void Push(Vector2 at, bool down, bool inside, bool escape)
    {
        if (count == Capacity)
        {
            throw new InvalidOperationException($"a gesture longer than {Capacity} frames");
        }

        steps[count++] = new Step(at, down, inside, escape);
        end = at;
    }

    private readonly record struct Step(Vector2 At, bool Down, bool Inside, bool Escape);
}
