using System.Runtime.InteropServices;

namespace Concentra.Platform.RaylibBackend;

/// <summary>
/// Asks the X server, before raylib does, whether a window with OpenGL can open at all: when GLFW
/// fails inside raylib's InitWindow the process dies with SIGSEGV instead of reporting it.
/// </summary>
internal static partial class DisplayCheck
{
    private const string HeadlessHint = "; --headless runs without a window";

    /// <summary>
    /// Why no window can open here, as one line ending in the headless hint; null when one can. The
    /// connection it opened is handed back in <paramref name="held"/> to be closed once the window is
    /// open: a server whose last client leaves resets, and a window opened during the reset fails.
    /// </summary>
    public static string? Problem(out IDisposable? held)
    {
        held = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            // The window is an X11 one; a Wayland desktop serves it through Xwayland, which sets DISPLAY.
            var wayland = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) ? "" : " (a Wayland session without Xwayland)";
            return "no display: DISPLAY is not set" + wayland + HeadlessHint;
        }

        nint x;
        try
        {
            x = XOpenDisplay(null);
        }
        catch (DllNotFoundException)
        {
            return "no display: libX11 (libX11.so.6) is not installed" + HeadlessHint;
        }

        if (x == 0)
        {
            return $"no display: cannot connect to the X server at DISPLAY={display}" + HeadlessHint;
        }

        if (!XQueryExtension(x, "GLX", out _, out _, out _))
        {
            _ = XCloseDisplay(x);
            return $"no OpenGL: the X server at DISPLAY={display} has no GLX extension" + HeadlessHint;
        }

        held = new Connection(x);
        return null;
    }

    private sealed class Connection(nint display) : IDisposable
    {
        private nint display = display;

        public void Dispose()
        {
            if (display != 0)
            {
                _ = XCloseDisplay(display);
                display = 0;
            }
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryExtension(nint display, string name, out int majorOpcode, out int firstEvent, out int firstError);
}
