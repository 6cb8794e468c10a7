using System.Numerics;

namespace Concentra.Platform;

/// <summary>
/// What the engine needs of a machine: a clock, input, drawing and audio. The Raylib window and the
/// headless host both implement it; nothing outside <c>platform/raylib</c> sees a Raylib type.
/// </summary>
public interface IBackend : IDisposable
{
    bool IsHeadless { get; }

    /// <summary>Window size in pixels (the headless host reports the reference canvas size).</summary>
    Vector2 ScreenSize { get; }

    /// <summary>True once the user asked to close the window.</summary>
    bool ShouldClose { get; }

    /// <summary>False while another window has the keyboard: game time then stands still. Always true headless.</summary>
    bool HasFocus => true;

    /// <summary>Seconds since the previous frame: real time in a window, a fixed 1/60 s headless.</summary>
    float NextFrameTime();

    /// <summary>Reads the device into <paramref name="input"/> (pointer in reference-canvas pixels).</summary>
    void PollInput(DeviceInput input);

    IGraphics Graphics { get; }

    IAudioDevice Audio { get; }

    /// <summary>Keeps the display awake (or not) where the platform can; false when it cannot.</summary>
    bool SetKeepAwake(bool keepAwake);

    /// <summary>Writes the last drawn frame as PNG. Returns false when there is nothing to capture.</summary>
    bool SaveScreenshot(string path);
}

/// <summary>The device's input as read at the start of a frame.</summary>
public sealed class DeviceInput
{
    /// <summary>Pointer in reference-canvas pixels, origin top-left.</summary>
    public Vector2 Pointer;

    public bool PointerDown;

    /// <summary>True when the pointer is over the drawn canvas at all.</summary>
    public bool PointerInside = true;

    /// <summary>At most this many keys are kept per frame; a fixed buffer, so reading keys allocates nothing.</summary>
    public const int MaxKeys = 16;

    private readonly Key[] keys = new Key[MaxKeys];

    /// <summary>Keys that went down this frame, in the order they came.</summary>
    public int KeyCount { get; private set; }

    /// <summary>The back key (Escape) went down this frame; the same as <see cref="Key.Escape"/> among the keys.</summary>
    public bool EscapePressed
    {
        get => HasKey(Key.Escape);
        set
        {
            if (!value)
            {
                RemoveKey(Key.Escape);
            }
            else if (!HasKey(Key.Escape))
            {
                AddKey(Key.Escape);
            }
        }
    }

    public Key GetKey(int i) => keys[i];

    /// <summary>Adds a key that went down; beyond <see cref="MaxKeys"/> in one frame the rest are dropped.</summary>
    public void AddKey(Key key)
    {
        if (key != Key.None && KeyCount < MaxKeys)
        {
            keys[KeyCount++] = key;
        }
    }

    public bool HasKey(Key key)
    {
        for (var i = 0; i < KeyCount; i++)
        {
            if (keys[i] == key)
            {
                return true;
            }
        }

        return false;
    }

    public void ClearKeys() => KeyCount = 0;

    public void CopyFrom(DeviceInput other)
    {
        Pointer = other.Pointer;
        PointerDown = other.PointerDown;
        PointerInside = other.PointerInside;
        Array.Copy(other.keys, keys, other.KeyCount);
        KeyCount = other.KeyCount;
    }

    private void RemoveKey(Key key)
    {
        var n = 0;
        for (var i = 0; i < KeyCount; i++)
        {
            if (keys[i] != key)
            {
                keys[n++] = keys[i];
            }
        }

        KeyCount = n;
    }
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>
/// Drawing on the reference canvas (1080x1920 pixels, origin top-left, y down). The backend letterboxes
/// the canvas into its window. All strings handed in are drawn as given; implementations may cache.
/// </summary>
public interface IGraphics
{
    void BeginFrame(Color clear);

    void EndFrame();

    /// <summary>
    /// A filled, anti-aliased ring (inner radius 0 gives a disc). The four corners of the ring's
    /// bounding quad are given so that rotations about any axis show; <paramref name="fill"/> below 1
    /// draws only that fraction of the ring, clockwise from the top (a radial countdown).
    /// </summary>
    void DrawRing(in Quad quad, float innerRatio, Color color, float fill);

    /// <summary>An axis-aligned rounded rectangle; <paramref name="fill"/> below 1 keeps its left part.</summary>
    void DrawRoundedRect(Vector2 topLeft, Vector2 size, float cornerRadius, Color color, float fill);

    /// <summary>A straight segment with round-free flat ends, colours blended from a to b.</summary>
    void DrawLine(Vector2 a, Vector2 b, float width, Color colorA, Color colorB);

    /// <summary>Text whose anchor is <paramref name="position"/>: left, centre or right of its box, vertically centred.</summary>
    void DrawText(string text, Vector2 position, float size, Color color, TextAlign align);

    Vector2 MeasureText(string text, float size);
}

/// <summary>Four canvas points, corners of a drawn quad: top-left, top-right, bottom-right, bottom-left.</summary>
public readonly struct Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
{
    public readonly Vector2 A = a;
    public readonly Vector2 B = b;
    public readonly Vector2 C = c;
    public readonly Vector2 D = d;

    public Vector2 Center => (A + C) * 0.5f;
}

/// <summary>
/// A mono clip: samples made in memory, or a stream read in order (a long track need not be held whole).
/// Devices turn it into their own sound.
/// </summary>
public sealed class AudioClip
{
    private readonly Func<ISampleSource>? open;

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        SampleCount = samples.Length;
    }

    /// <summary>A streamed clip of <paramref name="sampleCount"/> samples; <paramref name="open"/> starts a new reader at its first sample.</summary>
    public AudioClip(string name, int sampleCount, int sampleRate, Func<ISampleSource> open)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(sampleCount);
        Name = name;
        Samples = [];
        SampleRate = sampleRate;
        SampleCount = sampleCount;
        this.open = open;
    }

    public string Name { get; }

    /// <summary>The samples of an in-memory clip; empty for a streamed one.</summary>
    public float[] Samples { get; }

    public int SampleCount { get; }

    public int SampleRate { get; }

    public bool IsStreamed => open != null;

    public float Length => (float)SampleCount / SampleRate;

    /// <summary>Slot for the device's own handle of this clip.</summary>
    internal object? DeviceHandle { get; set; }

    /// <summary>A reader positioned at the first sample; after the last it starts over from the first.</summary>
    public ISampleSource OpenStream() => open?.Invoke() ?? new MemorySource(Samples);

    private sealed class MemorySource(float[] samples) : ISampleSource
    {
        private int position;

        public void Read(Span<float> destination)
        {
            if (samples.Length == 0)
            {
                destination.Clear();
                return;
            }

            while (!destination.IsEmpty)
            {
                var n = Math.Min(destination.Length, samples.Length - position);
                samples.AsSpan(position, n).CopyTo(destination);
                destination = destination[n..];
                position = (position + n) % samples.Length;
            }
        }
    }
}

/// <summary>A clip's samples in order, for a device that streams them.</summary>
public interface ISampleSource
{
    /// <summary>Fills <paramref name="destination"/> with the next samples, going on from the first after the last.</summary>
    void Read(Span<float> destination);
}

public interface IAudioDevice
{
    /// <summary>False when no output device exists; playing then does nothing.</summary>
    bool IsReady { get; }

    /// <summary>Starts <paramref name="clip"/> from its beginning on voice <paramref name="voice"/>, cutting off what that voice played.</summary>
    void Play(int voice, AudioClip clip, bool loop, float volume);

    void Stop(int voice);

    void SetVolume(int voice, float volume);

    bool IsPlaying(int voice);

    /// <summary>Called once per frame so streams can be refilled.</summary>
    void Update();

    /// <summary>
    /// Holds every looping voice (the music) where it is, or lets it go on from there; a voice started
    /// meanwhile waits too. One-shot sounds play out.
    /// </summary>
    void PauseLoops(bool paused);
}
