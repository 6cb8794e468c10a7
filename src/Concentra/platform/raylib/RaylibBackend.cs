using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Concentra.Platform.RaylibBackend;

/// <summary>
/// A resizable desktop window through Raylib: the 1080x1920 canvas letterboxed into it, mouse as
/// the pointer, and sound through raylib's audio device when one exists.
/// <para>
/// The loop is the game's own, not raylib's EndDrawing: until the next frame is due it polls the
/// window whenever X has something for it (every millisecond where the button's raw events are not
/// to be had) and latches what happened (button edges, keys, the close button), so a click shorter
/// than a frame is not lost; it keeps its own clock, and swaps only when the graphics put something
/// new on the screen.
/// </para>
/// </summary>
public sealed class RaylibBackend : IBackend
{
    public const int CanvasWidth = 1080;
    public const int CanvasHeight = 1920;

    private const int DefaultWindowWidth = 540;
    private const int DefaultWindowHeight = 960;
    private const float MaxFrameTime = 0.1f;

    // Between polls while waiting for the next frame without raw button events; a click of 2 ms or more spans two polls.
    private const double PollSeconds = 0.001;

    private const int MaxKeysPerFrame = 32;
    private const int MaxHeldKeys = 8;

    /// <summary>Marks a key in <see cref="KeysPressed"/> that came from holding it down, not from a new press.</summary>
    internal const int KeyRepeat = 1 << 16;

    /// <summary>
    /// Modifiers held when the key was polled: by the frame that reads the key they may be up again
    /// (a quick Alt+Enter, Shift+Tab), so their state at the frame's start would lose the shortcut.
    /// </summary>
    internal const int WithAlt = 1 << 17;
    internal const int WithCtrl = 1 << 18;
    internal const int WithShift = 1 << 19;
    internal const int KeyCodeMask = 0xFFFF;

    // Held down, these repeat as they do in desktop lists; the others count once per press.
    private static readonly KeyboardKey[] RepeatingKeys =
    [
        KeyboardKey.Tab, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down,
        KeyboardKey.Kp1, KeyboardKey.Kp2, KeyboardKey.Kp3, KeyboardKey.Kp4, KeyboardKey.Kp6, KeyboardKey.Kp7, KeyboardKey.Kp8, KeyboardKey.Kp9,
    ];

    private readonly RaylibGraphics graphics;
    private readonly RaylibAudio audio;
    private readonly PointerLatch pointer = new();
    private readonly int[] keysWaiting = new int[MaxKeysPerFrame];
    private readonly int[] keysOfFrame = new int[MaxKeysPerFrame];
    private readonly int[] keysHeld = new int[MaxHeldKeys];
    private int keysHeldCount;
    private int keysWaitingCount;
    private int keysOfFrameCount;
    private readonly RawButtons? rawButtons;
    private readonly InputWait? inputWait;
    private long disagreeingSince;
    private bool closeRequested;
    private long lastFrameAt;
    private long nextFrameDue;
    private readonly DesktopWindow window = new();
    private readonly Linux.ScreenSaverInhibitor? inhibitor;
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

        StartTimeline.Mark("display checked");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

        // The glyphs need no window: they render on a worker while it opens.
        var atlas = FontAtlas.Start();

        ComposeTable.LeaveEmpty();

        // Always-run keeps the loop (music, timers) going while minimised instead of blocking in raylib.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(DefaultWindowWidth, DefaultWindowHeight, title);
        StartTimeline.Mark("InitWindow");
        asked?.Dispose();
        if (!Raylib.IsWindowReady())
        {
            atlas.Discard();
            throw new InvalidOperationException("no window: the display refused to open one; --headless runs without a window");
        }

        var size = FitToMonitor();

        // Escape is the game's back key, not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        try
        {
            graphics = new RaylibGraphics(log, atlas, Poll, size);
            StartTimeline.Mark("canvas, shaders and font");
            this.audio = new RaylibAudio(audio, log);
            rawButtons = RawButtons.Open();
            inputWait = rawButtons == null ? null : InputWait.Open(rawButtons);
            if (rawButtons != null && rawButtons.Watch())
            {
                graphics.WatchedThrough(rawButtons);
            }
            else
            {
                log("Graphics: the window system does not report exposures here; the window is shown again once a second");
            }

            StartTimeline.Mark("window events watched");
            inhibitor = Linux.ScreenSaverInhibitor.Open(log);
            StartTimeline.Mark("session bus asked");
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
        set => targetFps = Math.Max(value, 0);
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

    public bool ShouldClose => closeRequested;

    public bool HasFocus => Raylib.IsWindowFocused();

    public IGraphics Graphics => graphics;

    public IAudioDevice Audio => audio;

    /// <summary>
    /// Keys that went down since the previous frame read its input, in order: raylib key codes, and
    /// held keys' repeats with <see cref="KeyRepeat"/> added.
    /// </summary>
    internal ReadOnlySpan<int> KeysPressed => keysOfFrame.AsSpan(0, keysOfFrameCount);

    /// <summary>Waits for the frame's time, polling input meanwhile, and returns the real time since the last frame.</summary>
    public float NextFrameTime()
    {
        WaitForFrame();
        var now = Stopwatch.GetTimestamp();
        var dt = lastFrameAt == 0 ? 0f : (float)((now - lastFrameAt) / (double)Stopwatch.Frequency);
        lastFrameAt = now;
        return Math.Clamp(dt, 0f, MaxFrameTime);
    }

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
        var (down, at) = pointer.Take();
        if (box.IsEmpty)
        {
            input.PointerInside = false;
        }
        else
        {
            var p = box.ToCanvas(at * pixelsPerUnit);
            input.Pointer = p;
            input.PointerInside = Raylib.IsCursorOnScreen() && p.X >= 0 && p.Y >= 0 && p.X < CanvasWidth && p.Y < CanvasHeight;
        }

        input.PointerDown = down;

        // This frame's keys are the ones that came since the last; the next frame starts a new list.
        keysWaiting.AsSpan(0, keysWaitingCount).CopyTo(keysOfFrame);
        keysOfFrameCount = keysWaitingCount;
        keysWaitingCount = 0;

        // F11 and Alt+Enter belong to the window: taken out before the game sees the keys.
        keysOfFrameCount = window.Update(keysOfFrame.AsSpan(0, keysOfFrameCount));
        ReadKeys(input);
    }

    /// <summary>
    /// The game's keys that went down since the last frame, in order (the polls between frames latch
    /// them, so none is lost); held arrows and Tab repeat. With Ctrl or Alt held a key is a desktop
    /// shortcut (Alt+Enter), not a game key.
    /// </summary>
    private void ReadKeys(DeviceInput input)
    {
        foreach (var code in KeysPressed)
        {
            if ((code & (WithAlt | WithCtrl)) != 0)
            {
                continue;
            }

            var key = (KeyboardKey)(code & KeyCodeMask);
            if ((code & KeyRepeat) == 0 || Array.IndexOf(RepeatingKeys, key) >= 0)
            {
                input.AddKey(GameKey(key, (code & WithShift) != 0));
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
        rawButtons?.Dispose();
        window.Close();
        inhibitor?.Dispose();
        audio.Dispose();

        // What is still open goes with the process, as the kernel and the X server take it down anyway:
        // not a window in exclusive fullscreen, which gives its monitor's mode and screen saver back only
        // as it closes, nor one whose damage check reports as it closes.
        if (!Raylib.IsWindowFullscreen() && !graphics.Checking && ProcessEnd.MayLeave())
        {
            StartTimeline.Mark("window left to the process's end");
            return;
        }

        graphics.Dispose();
        StartTimeline.Mark("closing the window");
        Raylib.CloseWindow();
        StartTimeline.Mark("window closed");
    }

    /// <summary>
    /// Polls until the frame is due (at once when uncapped). A frame that comes late moves the beat
    /// instead of being followed by a burst of short ones.
    /// </summary>
    private void WaitForFrame()
    {
        Poll();
        if (targetFps <= 0)
        {
            return;
        }

        var period = Stopwatch.Frequency / targetFps;
        var now = Stopwatch.GetTimestamp();
        nextFrameDue = nextFrameDue == 0 || now - nextFrameDue > period ? now : nextFrameDue + period;
        while (true)
        {
            var left = (nextFrameDue - now) / (double)Stopwatch.Frequency;
            if (left <= 0)
            {
                break;
            }

            if (inputWait != null)
            {
                inputWait.Wait(left);
            }
            else
            {
                Raylib.WaitTime(Math.Min(left, PollSeconds));
            }
            Poll();
            now = Stopwatch.GetTimestamp();
        }
    }

    /// <summary>Takes the window's events and latches what the next frame must not miss.</summary>
    private void Poll()
    {
        Raylib.PollInputEvents();

        // raylib forgets a close request, pressed keys and button edges at its next poll.
        closeRequested |= Raylib.WindowShouldClose();
        var at = Raylib.GetMousePosition();
        var down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (rawButtons == null)
        {
            pointer.Observe(down, at);
        }
        else
        {
            rawButtons.Drain(pointer, Raylib.IsCursorOnScreen(), at);
            if (rawButtons.TakeResized())
            {
                graphics.ForgetBackBuffer();
            }

            if (rawButtons.TakeExposed())
            {
                graphics.Reshow();
            }

            pointer.Observe(pointer.Down, at);

            // A state X's raw events never explained (a grab, a device they leave out): raylib's wins.
            var now = Stopwatch.GetTimestamp();
            if (down == pointer.Down)
            {
                disagreeingSince = 0;
            }
            else if (disagreeingSince == 0)
            {
                disagreeingSince = now;
            }
            else if (now - disagreeingSince > Stopwatch.Frequency / 20)
            {
                pointer.Observe(down, at);
                disagreeingSince = 0;
            }
        }

        var modifiers = HeldModifiers();
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            QueueKey(key | modifiers);
            if (keysHeldCount < keysHeld.Length && !keysHeld.AsSpan(0, keysHeldCount).Contains(key))
            {
                keysHeld[keysHeldCount++] = key;
            }
        }

        // A repeat shows only until the next poll; only keys held down can repeat.
        for (var i = keysHeldCount - 1; i >= 0; i--)
        {
            var key = keysHeld[i];
            if (!Raylib.IsKeyDown((KeyboardKey)key))
            {
                keysHeld[i] = keysHeld[--keysHeldCount];
            }
            else if (Raylib.IsKeyPressedRepeat((KeyboardKey)key))
            {
                QueueKey(key | KeyRepeat | modifiers);
            }
        }
    }

    private static int HeldModifiers()
    {
        var held = 0;
        if (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt))
        {
            held |= WithAlt;
        }

        if (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl))
        {
            held |= WithCtrl;
        }

        if (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift))
        {
            held |= WithShift;
        }

        return held;
    }

    private void QueueKey(int key)
    {
        if (keysWaitingCount < keysWaiting.Length)
        {
            keysWaiting[keysWaitingCount++] = key;
        }
    }

    /// <summary>
    /// Shrinks the default window to 90% of a short monitor's height, keeping 9:16, and centres it.
    /// Returns the window's size in pixels as the first frame will find it: GLFW learns of the new size
    /// only at a later poll.
    /// </summary>
    private static (int W, int H) FitToMonitor()
    {
        var pixels = (W: Raylib.GetRenderWidth(), H: Raylib.GetRenderHeight());
        var units = (W: Raylib.GetScreenWidth(), H: Raylib.GetScreenHeight());
        var monitor = Raylib.GetCurrentMonitor();
        var monitorW = Raylib.GetMonitorWidth(monitor);
        var monitorH = Raylib.GetMonitorHeight(monitor);
        var fitH = (int)(monitorH * 0.9f);
        if (monitorH <= 0 || fitH >= DefaultWindowHeight)
        {
            return pixels;
        }

        var height = Math.Max(fitH, 160);
        var width = height * 9 / 16;
        Raylib.SetWindowSize(width, height);
        var origin = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)origin.X + ((monitorW - width) / 2), (int)origin.Y + ((monitorH - height) / 2));

        // At the pixels per unit the window has now.
        return units.W > 0 && units.H > 0 ? (width * pixels.W / units.W, height * pixels.H / units.H) : pixels;
    }
}
