using System.Runtime.InteropServices;

namespace Concentra.Platform.RaylibBackend;

/// <summary>
/// Puts parts of the back buffer on the screen without a swap, through GLX_MESA_copy_sub_buffer. The
/// back buffer is then never swapped, so it keeps the whole picture from frame to frame: a frame draws
/// into it only what changed and copies only that, and a window the system uncovered is shown again
/// from it without drawing anything. Null where the running GL offers no such copy (Wayland, other
/// systems, other drivers); the window then swaps whole pictures.
/// </summary>
internal sealed unsafe partial class SubBufferPresent
{
    private const string Gl = "libGL.so.1";
    private const string X11 = "libX11.so.6";
    private const string Extension = "GLX_MESA_copy_sub_buffer";

    // Set by the error handler while copies are guarded; only the main thread presents.
    private static bool failed;

    private readonly nint display;
    private nint previousHandler;
    private readonly nint drawable;
    private readonly delegate* unmanaged<nint, nint, int, int, int, int, void> copy;

    private SubBufferPresent(nint display, nint drawable, delegate* unmanaged<nint, nint, int, int, int, int, void> copy)
    {
        this.display = display;
        this.drawable = drawable;
        this.copy = copy;
    }

    /// <summary>For the window's context, current on this thread; null when the copy is not offered.</summary>
    public static SubBufferPresent? Open()
    {
        // Only X11 GLX has it; a Wayland session's GLFW draws through EGL even with DISPLAY set.
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || Environment.GetEnvironmentVariable("XDG_SESSION_TYPE") == "wayland"
            || Environment.GetEnvironmentVariable("CONCENTRA_FULL_PRESENT") == "1")
        {
            return null;
        }

        try
        {
            var d = glXGetCurrentDisplay();
            var w = glXGetCurrentDrawable();
            if (d == 0 || w == 0)
            {
                return null;
            }

            var names = Marshal.PtrToStringUTF8(glXQueryExtensionsString(d, XDefaultScreen(d))) ?? "";
            if (!names.Split(' ').Contains(Extension))
            {
                return null;
            }

            var f = glXGetProcAddressARB("glXCopySubBufferMESA");
            return f == 0 ? null : new SubBufferPresent(d, w, (delegate* unmanaged<nint, nint, int, int, int, int, void>)f);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Starts a run of copies whose X errors are caught rather than ending the process: a window resized
    /// a moment ago can be larger than the back buffer the copy reads.
    /// </summary>
    public void Begin()
    {
        failed = false;
        previousHandler = XSetErrorHandler(&OnError);
    }

    /// <summary>Ends the run begun by <see cref="Begin"/>; false when X refused a copy.</summary>
    public bool End()
    {
        XSync(display, 0);
        XSetErrorHandler(previousHandler);
        return !failed;
    }

    [System.Runtime.InteropServices.UnmanagedCallersOnly]
    private static int OnError(nint display, nint error)
    {
        failed = true;
        return 0;
    }

    /// <summary>Shows the back buffer's pixels from (x, y) (GL rows, from the bottom) on the screen; flushes GL first.</summary>
    public void Copy(int x, int y, int width, int height)
    {
        if (width > 0 && height > 0)
        {
            copy(display, drawable, x, y, width, height);
        }
    }

    /// <summary>Waits until the X server has taken every request of the current GL context's connection so far.</summary>
    public static void SyncCurrent()
    {
        var d = glXGetCurrentDisplay();
        if (d != 0)
        {
            XSync(d, 0);
        }
    }

    [LibraryImport(Gl)]
    private static partial nint glXGetCurrentDisplay();

    [LibraryImport(Gl)]
    private static partial nint glXGetCurrentDrawable();

    [LibraryImport(Gl)]
    private static partial nint glXQueryExtensionsString(nint display, int screen);

    [LibraryImport(Gl, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint glXGetProcAddressARB(string name);

    [LibraryImport(X11)]
    private static partial int XDefaultScreen(nint display);

    [LibraryImport(X11)]
    private static partial nint XSetErrorHandler(delegate* unmanaged<nint, nint, int> handler);

    [LibraryImport(X11)]
    private static partial nint XSetErrorHandler(nint handler);

    [LibraryImport(X11)]
    private static partial int XSync(nint display, int discard);
}
