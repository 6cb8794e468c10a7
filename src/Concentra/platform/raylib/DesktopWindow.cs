using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Concentra.Platform.RaylibBackend;

/// <summary>
/// What a desktop application's window does beyond drawing: its icon, a minimum size at which the
/// smallest text stays readable, its last place and size restored, and borderless fullscreen on F11
/// or Alt+Enter, remembered in the preferences.
/// </summary>
internal sealed class DesktopWindow
{
    /// <summary>Screen pixels of height below which the smallest text stops being readable.</summary>
    public const float ReadableTextPixels = 9f;

    /// <summary>The window's place is read this often, not every frame: each read is a round trip to the display server.</summary>
    private const long CheckEveryMs = 250;

    /// <summary>A move or resize is written once the window has kept still this long, not at every step of a drag.</summary>
    private const long SaveAfterMs = 1000;

    private readonly Stopwatch clock = Stopwatch.StartNew();
    private Preferences? preferences;
    private WindowPlacement windowed;
    private long nextCheck;
    private long changedAt = -1;

    public bool Fullscreen { get; private set; }

    /// <summary>Sets the icon from square RGBA images (straight alpha), largest last or in any order.</summary>
    public static unsafe void SetIcon(IReadOnlyList<(int Size, byte[] Rgba)> icons)
    {
        var images = new Raylib_cs.Image[icons.Count];
        var pins = new GCHandle[icons.Count];
        try
        {
            for (var i = 0; i < icons.Count; i++)
            {
                var (size, rgba) = icons[i];
                if (rgba.Length != size * size * 4)
                {
                    throw new ArgumentException($"icon {i} holds {rgba.Length} bytes, not {size}x{size} RGBA", nameof(icons));
                }

                pins[i] = GCHandle.Alloc(rgba, GCHandleType.Pinned);
                images[i] = new Raylib_cs.Image
                {
                    Data = (void*)pins[i].AddrOfPinnedObject(),
                    Width = size,
                    Height = size,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }

            // The display server gets its own copy at once.
            fixed (Raylib_cs.Image* first = images)
            {
                Raylib.SetWindowIcons(first, images.Length);
            }
        }
        finally
        {
            foreach (var pin in pins)
            {
                if (pin.IsAllocated)
                {
                    pin.Free();
                }
            }
        }
    }

    /// <summary>
    /// Applies the minimum size and what the preferences remember. A first run keeps the place it was
    /// given, grown by the desktop's content scale (X11 counts in pixels, so a window of 540 units
    /// on a 2x screen is 1080 pixels wide, drawn at that resolution).
    /// </summary>
    public void Restore(Preferences prefs, float smallestText, int defaultWidth, int defaultHeight)
    {
        preferences = prefs;
        var scale = Math.Clamp(Raylib.GetWindowScaleDPI().X, 1f, 4f);
        var (minW, minH) = WindowPlacer.MinimumSize(smallestText, ReadableTextPixels * scale, RaylibBackend.CanvasWidth, RaylibBackend.CanvasHeight);
        Raylib.SetWindowMinSize(minW, minH);
        var monitors = Monitors();
        WindowPlacement? place = null;
        if (prefs.Window is { } saved)
        {
            place = WindowPlacer.Clamp(saved, monitors, minW, minH);
        }
        else if (scale > 1.01f && monitors.Count > 0)
        {
            var monitor = monitors[Math.Clamp(Raylib.GetCurrentMonitor(), 0, monitors.Count - 1)];
            place = WindowPlacer.FirstPlacement(monitor, (int)(defaultWidth * scale), (int)(defaultHeight * scale), minW, minH);
        }
        else if (Raylib.GetScreenWidth() < minW || Raylib.GetScreenHeight() < minH)
        {
            Raylib.SetWindowSize(Math.Max(Raylib.GetScreenWidth(), minW), Math.Max(Raylib.GetScreenHeight(), minH));
        }

        if (place is { } p)
        {
            Raylib.SetWindowSize(p.Width, p.Height);
            Raylib.SetWindowPosition(p.X, p.Y);
        }

        windowed = Current();
        if (prefs.Fullscreen)
        {
            Toggle();
        }
    }

    /// <summary>
    /// Once a frame, with the keys pressed since the last one in order (a press and release between two
    /// frames leaves no trace in the key state, only in this queue): the fullscreen keys, which it takes
    /// out of the list (the new length is returned), and noticing a move or resize to remember.
    /// </summary>
    public int Update(Span<int> pressedKeys)
    {
        var (count, toggle) = TakeFullscreenKeys(pressedKeys);
        if (toggle)
        {
            Toggle();
            if (preferences != null)
            {
                preferences.Fullscreen = Fullscreen;
                Save();
            }
        }

        var now = clock.ElapsedMilliseconds;
        if (now >= nextCheck)
        {
            nextCheck = now + CheckEveryMs;
            if (!Fullscreen && !Raylib.IsWindowMinimized() && !Raylib.IsWindowHidden())
            {
                var seen = Current();
                if (seen != windowed)
                {
                    windowed = seen;
                    changedAt = now;
                }
            }
        }

        if (changedAt >= 0 && now - changedAt >= SaveAfterMs)
        {
            Save();
        }

        return count;
    }

    /// <summary>At exit: a change not yet written is written now.</summary>
    public void Close()
    {
        if (changedAt >= 0)
        {
            Save();
        }
    }

    /// <summary>
    /// Finds F11, or Enter (either one) while Alt is held or was pressed just before it, and takes those
    /// keys out of the list so the game never sees them (Alt+Enter must not also press a button).
    /// Returns the new length of the list, and whether fullscreen was asked for.
    /// </summary>
    private static (int Count, bool Asked) TakeFullscreenKeys(Span<int> pressedKeys)
    {
        var altBefore = false;
        var asked = false;
        var kept = 0;
        foreach (var code in pressedKeys)
        {
            var key = (KeyboardKey)(code & RaylibBackend.KeyCodeMask);
            var alt = altBefore || (code & RaylibBackend.WithAlt) != 0;
            if (key is KeyboardKey.LeftAlt or KeyboardKey.RightAlt)
            {
                altBefore = true;
            }

            if (key == KeyboardKey.F11 || (alt && key is KeyboardKey.Enter or KeyboardKey.KpEnter))
            {
                // Holding the key down switches once.
                if ((code & RaylibBackend.KeyRepeat) == 0)
                {
                    asked = !asked;
                }

                continue;
            }

            pressedKeys[kept++] = code;
        }

        return (kept, asked);
    }

    private void Toggle()
    {
        // Borderless rather than exclusive: switching is instant and other windows stay usable.
        Raylib.ToggleBorderlessWindowed();
        Fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
    }

    private void Save()
    {
        changedAt = -1;
        if (preferences == null)
        {
            return;
        }

        preferences.Window = windowed;
        preferences.Save();
    }

    private static WindowPlacement Current()
    {
        var p = Raylib.GetWindowPosition();
        return new WindowPlacement((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private static List<WindowPlacement> Monitors()
    {
        var n = Raylib.GetMonitorCount();
        var list = new List<WindowPlacement>(n);
        for (var i = 0; i < n; i++)
        {
            var origin = Raylib.GetMonitorPosition(i);
            var w = Raylib.GetMonitorWidth(i);
            var h = Raylib.GetMonitorHeight(i);
            if (w > 0 && h > 0)
            {
                list.Add(new WindowPlacement((int)origin.X, (int)origin.Y, w, h));
            }
        }

        return list;
    }
}
