using System.Numerics;
using Raylib_cs;

namespace Concentra.Platform.RaylibBackend;

/// <summary>
/// A resizable desktop window through Raylib: the 1080x1920 canvas letterboxed into it, mouse as
/// the pointer, and sound through raylib's audio device when one exists.
/// </summary>
public sealed class RaylibBackend : IBackend
{
    public const int CanvasWidth = 1080;
    public const int CanvasHeight = 1920;

    private const int DefaultWindowWidth = 540;
    private const int DefaultWindowHeight = 960;
    private const float MaxFrameTime = 0.1f;

    // Held down, these repeat as they do in desktop lists; the others count once per press.
    private static readonly KeyboardKey[] RepeatingKeys =
    [
        KeyboardKey.Tab, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down,
        KeyboardKey.Kp1, KeyboardKey.Kp2, KeyboardKey.Kp3, KeyboardKey.Kp4, KeyboardKey.Kp6, KeyboardKey.Kp7, KeyboardKey.Kp8, KeyboardKey.Kp9,
    ];

    private readonly RaylibGraphics graphics;
    private readonly RaylibAudio audio;
    private int targetFps = 60;
    private bool disposed;

    public RaylibBackend(string title, Action<string> log, bool audio = true)
    {
        ArgumentNullException.ThrowIfNull(title);
        ArgumentNullException.ThrowIfNull(log);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

        // The glyphs need no window: they render on a worker while it opens.
        var atlas = FontAtlas.Start();

        // Always-run keeps the loop (music, timers) going while minimised instead of blocking in raylib.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(DefaultWindowWidth, DefaultWindowHeight, title);
        if (!Raylib.IsWindowReady())
        {
            atlas.Discard();
            throw new InvalidOperationException("Could not open a window; is a display available?");
        }

        FitToMonitor();

        // Escape is the game's back key, not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(targetFps);
        try
        {
            graphics = new RaylibGraphics(log, atlas);
            this.audio = new RaylibAudio(audio, log);
        }
        catch
        {
            atlas.Discard();
            Raylib.CloseWindow();
            throw;
        }
    }

    /// <summary>Frame cap; 0 runs uncapped (benchmarks).</summary>
    public int TargetFps
    {
        get => targetFps;
        set
        {
            targetFps = Math.Max(value, 0);
            Raylib.SetTargetFPS(targetFps);
        }
    }

    /// <summary>
    /// Draws every frame at the full 1080x1920 canvas and scales it into the window, so screenshots
    /// are canvas images; off (the default), frames are drawn at the window's own resolution.
    /// </summary>
    public bool RenderAtCanvasSize
    {
        get => graphics.RenderAtCanvasSize;
        set => graphics.RenderAtCanvasSize = value;
    }

    public bool IsHeadless => false;

    public Vector2 ScreenSize => new(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

    public bool ShouldClose => Raylib.WindowShouldClose();

    public IGraphics Graphics => graphics;

    public IAudioDevice Audio => audio;

    public float NextFrameTime() => Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameTime);

    public void PollInput(DeviceInput input)
    {
        ArgumentNullException.ThrowIfNull(input);
        float renderW = Raylib.GetRenderWidth();
        float renderH = Raylib.GetRenderHeight();
        float screenW = Raylib.GetScreenWidth();
        float screenH = Raylib.GetScreenHeight();
        var box = Letterbox.Fit(renderW, renderH, CanvasWidth, CanvasHeight);

        // The mouse comes in logical units; the letterbox is laid out in framebuffer pixels.
        var pixelsPerUnit = new Vector2(screenW > 0 ? renderW / screenW : 1f, screenH > 0 ? renderH / screenH : 1f);
        if (box.IsEmpty)
        {
            input.PointerInside = false;
        }
        else
        {
            var p = box.ToCanvas(Raylib.GetMousePosition() * pixelsPerUnit);
            input.Pointer = p;
            input.PointerInside = Raylib.IsCursorOnScreen() && p.X >= 0 && p.Y >= 0 && p.X < CanvasWidth && p.Y < CanvasHeight;
        }

        input.PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        ReadKeys(input);
    }

    /// <summary>
    /// The game's keys that went down since the last poll, in order, from raylib's key queue (which
    /// loses none between frames); held arrows and Tab repeat. With Ctrl or Alt held a key is a desktop
    /// shortcut (Alt+Enter), not a game key.
    /// </summary>
    public static void ReadKeys(DeviceInput input)
    {
        ArgumentNullException.ThrowIfNull(input);
        var shortcut = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)
            || Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (!shortcut)
            {
                input.AddKey(GameKey((KeyboardKey)k, shift));
            }
        }

        if (shortcut)
        {
            return;
        }

        foreach (var k in RepeatingKeys)
        {
            if (Raylib.IsKeyPressedRepeat(k))
            {
                input.AddKey(GameKey(k, shift));
            }
        }
    }

    private static Key GameKey(KeyboardKey k, bool shift) => k switch
    {
        KeyboardKey.Escape => Key.Escape,
        KeyboardKey.Tab => shift ? Key.ShiftTab : Key.Tab,
        KeyboardKey.Enter => Key.Enter,
        KeyboardKey.Space => Key.Space,
        KeyboardKey.Backspace => Key.Backspace,
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        KeyboardKey.Up => Key.Up,
        KeyboardKey.Down => Key.Down,
        KeyboardKey.P => Key.P,
        KeyboardKey.One => Key.Digit1,
        KeyboardKey.Two => Key.Digit2,
        KeyboardKey.Three => Key.Digit3,
        KeyboardKey.Kp1 => Key.Keypad1,
        KeyboardKey.Kp2 => Key.Keypad2,
        KeyboardKey.Kp3 => Key.Keypad3,
        KeyboardKey.Kp4 => Key.Keypad4,
        KeyboardKey.Kp6 => Key.Keypad6,
        KeyboardKey.Kp7 => Key.Keypad7,
        KeyboardKey.Kp8 => Key.Keypad8,
        KeyboardKey.Kp9 => Key.Keypad9,
        KeyboardKey.KpEnter => Key.KeypadEnter,
        _ => Key.None,
    };

    /// <summary>GLFW offers no screensaver inhibit.</summary>
    public bool SetKeepAwake(bool keepAwake) => false;

    public bool SaveScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return graphics.SaveScreenshot(path);
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        audio.Dispose();
        graphics.Dispose();
        Raylib.CloseWindow();
    }

    /// <summary>Shrinks the default window to 90% of a short monitor's height, keeping 9:16, and centres it.</summary>
    private static void FitToMonitor()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var monitorW = Raylib.GetMonitorWidth(monitor);
        var monitorH = Raylib.GetMonitorHeight(monitor);
        var fitH = (int)(monitorH * 0.9f);
        if (monitorH <= 0 || fitH >= DefaultWindowHeight)
        {
            return;
        }

        var height = Math.Max(fitH, 160);
        var width = height * 9 / 16;
        Raylib.SetWindowSize(width, height);
        var origin = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)origin.X + ((monitorW - width) / 2), (int)origin.Y + ((monitorH - height) / 2));
    }
}
