/*
 * Lets the game run without a display, a sound device or real input. Each frame reports the same
 * time step whatever the clock says, and drawing and sound calls are accepted and dropped.
 * ShouldClose stays false, so whatever drives the loop has to end it.
 */
using System.Numerics;

namespace Concentra.Platform.Headless;

/// <summary>No window and no sound: a fixed 1/60 s per frame, as fast as the machine goes.</summary>
public sealed class HeadlessBackend : IBackend
{
    public const float FixedFrameTime = 1f / 60f;

    public bool IsHeadless => true;

    /// <summary>
    /// Starts at the canvas size and changes only when a caller sets it.
    /// </summary>
    public Vector2 ScreenSize { get; set; } = new(Camera.CanvasWidth, Camera.CanvasHeight);

    public bool ShouldClose => false;

    public bool HasFocus => true;

    public float NextFrameTime() => FixedFrameTime;

    public void PollInput(DeviceInput input)
    {
        // Nothing moves unless a script drives the input.
    }

    public IGraphics Graphics { get; } = new NullGraphics();

    public IAudioDevice Audio { get; } = new SilentAudio();

    /// <summary>
    /// False here and from SaveScreenshot reports that nothing was done: no display is held and no
    /// file is written.
    /// </summary>
    public bool SetKeepAwake(bool keepAwake) => false;

    public bool SaveScreenshot(string path) => false;

    public void Dispose()
    {
    }

    /// <summary>
    /// Only MeasureText gives a result: 10 characters at size 20 measure 110 by 20.
    /// </summary>
    private sealed class NullGraphics : IGraphics
    {
        public void BeginFrame(Color clear)
        {
        }

        public void EndFrame()
        {
        }

        public void DrawRing(in Quad quad, float innerRatio, Color color, float fill)
        {
        }

        public void DrawRoundedRect(Vector2 topLeft, Vector2 size, float cornerRadius, Color color, float fill)
        {
        }

        public void DrawLine(Vector2 a, Vector2 b, float width, Color colorA, Color colorB)
        {
        }

        public void DrawText(string text, Vector2 position, float size, Color color, TextAlign align)
        {
        }

        // A rough advance of 0.55 em per character is close enough for layout decisions.
        public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.55f, size);
    }

    /// <summary>
    /// IsPlaying is false even straight after Play, so code that waits for a sound to end goes on
    /// at once.
    /// </summary>
    private sealed class SilentAudio : IAudioDevice
    {
        public bool IsReady => false;

        public void Play(int voice, AudioClip clip, bool loop, float volume)
        {
        }

        public void Stop(int voice)
        {
        }

        public void SetVolume(int voice, float volume)
        {
        }

        public bool IsPlaying(int voice) => false;

        public void Update()
        {
        }

        public void PauseLoops(bool paused)
        {
        }
    }
}
