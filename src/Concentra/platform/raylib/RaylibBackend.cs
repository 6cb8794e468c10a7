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
    private readonly DesktopWindow window = new();
    private readonly Linux.ScreenSaverInhibitor? inhibitor;

    /// <summary>
    /// Keys pressed since the previous poll, in order, less those the window itself used (F11, Alt+Enter);
    /// raylib forgets them at its next poll, so this is the one place they are read.
    /// </summary>
    private readonly KeyboardKey[] pressedKeys = new KeyboardKey[32];
    private int pressedKeyCount;
    private int targetFps = 60;
    private bool disposed;

    public RaylibBackend(string title, Action<string> log, bool audio = true)
    {
        ArgumentNullException.ThrowIfNull(title);
        ArgumentNullException.ThrowIfNull(log);

        // Raylib crashes the process when its window cannot open, so ask first.
        if (DisplayCheck.Problem(out var asked) is { } problem)
        {
            throw new InvalidOperationException(problem);
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

        // Always-run keeps the loop (music, timers) going while minimised instead of blocking in raylib.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(DefaultWindowWidth, DefaultWindowHeight, title);
        asked?.Dispose();
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("no window: the display refused to open one; --headless runs without a window");
        }

        FitToMonitor();

        // Escape is the game's back key, not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(targetFps);
        try
        {
            graphics = new RaylibGraphics(log);
            this.audio = new RaylibAudio(audio, log);
            inhibitor = Linux.ScreenSaverInhibitor.Open(log);
        }
        catch
        {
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

    public bool HasFocus => Raylib.IsWindowFocused();

    public IGraphics Graphics => graphics;

    public IAudioDevice Audio => audio;

    /// <summary>The keys pressed since the previous poll, in order, for key input to read (never raylib's queue itself).</summary>
    internal ReadOnlySpan<KeyboardKey> PressedKeys => pressedKeys.AsSpan(0, pressedKeyCount);

    /// <summary>True while the window fills its monitor without a border (F11, Alt+Enter).</summary>
    public bool Fullscreen => window.Fullscreen;

    /// <summary>The icon the desktop shows for the window: square RGBA images of a few sizes.</summary>
    public void SetIcon(IReadOnlyList<(int Size, byte[] Rgba)> icons) => DesktopWindow.SetIcon(icons);

    /// <summary>
    /// Restores the window's remembered place, size and fullscreen, and keeps them up to date from now
    /// on; the window never gets smaller than text of <paramref name="smallestText"/> canvas pixels allows.
    /// </summary>
    public void UsePreferences(Preferences preferences, float smallestText)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        window.Restore(preferences, smallestText, DefaultWindowWidth, DefaultWindowHeight);
    }

    public float NextFrameTime() => Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameTime);

    public void PollInput(DeviceInput input)
    {
        ArgumentNullException.ThrowIfNull(input);
        ReadPressedKeys();
        pressedKeyCount = window.Update(pressedKeys.AsSpan(0, pressedKeyCount));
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

    private void ReadPressedKeys()
    {
        pressedKeyCount = 0;
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            if (pressedKeyCount < pressedKeys.Length)
            {
                pressedKeys[pressedKeyCount++] = (KeyboardKey)key;
            }
        }
    }

    /// <summary>
    /// The game's keys that went down since the last poll, in order, from raylib's key queue (which
    /// loses none between frames); held arrows and Tab repeat. With Ctrl or Alt held a key is a desktop
    /// shortcut (Alt+Enter), not a game key.
    /// </summary>
    private void ReadKeys(DeviceInput input)
    {
        var shortcut = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)
            || Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        if (shortcut)
        {
            return;
        }

        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        foreach (var k in PressedKeys)
        {
            input.AddKey(GameKey(k, shift));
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

    /// <summary>GLFW offers no screensaver inhibit; the desktop's session bus does, where there is one.</summary>
    public bool SetKeepAwake(bool keepAwake)
    {
        if (inhibitor == null)
        {
            return false;
        }

        inhibitor.Hold(keepAwake);
        return true;
    }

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
        window.Close();
        inhibitor?.Dispose();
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
