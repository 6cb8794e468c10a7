using System.Runtime.InteropServices;

namespace Concentra.Platform.RaylibBackend;

/// <summary>
/// Puts parts of the back buffer on the screen without a swap, through GLX_MESA_copy_sub_buffer. The
/// back buffer is then never swapped, so it keeps the whole picture from frame to frame: a window the
/// system uncovered is shown again from it without drawing anything. Where the window's pixels are
/// plain 32-bit BGRX, pixels read from the canvas can also go into the window directly (an
/// XPutImage, as the software GL's own copy does it), which spares the software renderer a pass that
/// only copies the canvas into the back buffer. Null where the running GL offers no such copy
/// (Wayland, other systems, other drivers); the window then swaps whole pictures.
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

    // For pixels put straight into the X window (not the GLX drawable); 0 until it is known and plain BGRX.
    private nint gc;
    private nint window;
    private int depth;

    private SubBufferPresent(nint display, nint drawable, delegate* unmanaged<nint, nint, int, int, int, int, void> copy)
    {
        this.display = display;
        this.drawable = drawable;
        this.copy = copy;
    }

    /// <summary>True when <see cref="Put"/> can show BGRA pixels (blue first in memory) in the window.</summary>
    public bool CanPut => gc != 0;

    /// <summary>Lets <see cref="Put"/> draw into <paramref name="x11Window"/>, the window of this GL context, when its pixels are plain BGRX.</summary>
    public void PutInto(nuint x11Window)
    {
        if (gc == 0 && x11Window != 0 && IsBgrx(display, (nint)x11Window, out depth))
        {
            window = (nint)x11Window;
            gc = XCreateGC(display, window, 0, 0);
        }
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

    /// <summary>
    /// Shows <paramref name="width"/> x <paramref name="height"/> BGRA pixels, rows from the top, at
    /// (x, y) of the window (X's rows, from the top); the alpha byte is ignored. Only within Begin/End.
    /// </summary>
    public void Put(byte* pixels, int width, int height, int x, int y)
    {
        var image = new XImage
        {
            Width = width,
            Height = height,
            Format = ZPixmap,
            Data = pixels,
            ByteOrder = LsbFirst,
            BitmapUnit = 32,
            BitmapBitOrder = LsbFirst,
            BitmapPad = 32,
            Depth = depth,
            BytesPerLine = width * 4,
            BitsPerPixel = 32,
            RedMask = 0xff0000,
            GreenMask = 0xff00,
            BlueMask = 0xff,
        };
        if (width > 0 && height > 0 && XInitImage(&image) != 0)
        {
            XPutImage(display, window, gc, &image, 0, 0, x, y, (uint)width, (uint)height);
        }
    }

    /// <summary>The window is 24 or 32 bits deep, red, green, blue from the high byte down, 32 bits a pixel, least significant byte first.</summary>
    private static bool IsBgrx(nint display, nint window, out int depth)
    {
        depth = 0;
        var attributes = stackalloc byte[WindowAttributesSize];
        failed = false;
        var previous = XSetErrorHandler(&OnError);
        var got = XGetWindowAttributes(display, window, attributes);
        XSync(display, 0);
        XSetErrorHandler(previous);
        if (got == 0 || failed)
        {
            return false;
        }

        depth = *(int*)(attributes + 20);
        var visual = *(nint*)(attributes + 24);
        if ((depth != 24 && depth != 32) || visual == 0 || XImageByteOrder(display) != LsbFirst)
        {
            return false;
        }

        // Visual: ext_data, visualid, class, then the red, green and blue masks.
        var masks = (nuint*)((byte*)visual + 24);
        if (masks[0] != 0xff0000 || masks[1] != 0xff00 || masks[2] != 0xff)
        {
            return false;
        }

        var formats = XListPixmapFormats(display, out var count);
        if (formats == null)
        {
            return false;
        }

        var bits = 0;
        for (var i = 0; i < count; i++)
        {
            if (formats[i].Depth == depth)
            {
                bits = formats[i].BitsPerPixel;
            }
        }

        XFree(formats);
        return bits == 32;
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

    private const int ZPixmap = 2;
    private const int LsbFirst = 0;

    // sizeof(XWindowAttributes) is 136 on 64-bit systems; depth sits at 20, the visual at 24.
    private const int WindowAttributesSize = 256;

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

    [LibraryImport(X11)]
    private static partial int XGetWindowAttributes(nint display, nint window, byte* attributes);

    [LibraryImport(X11)]
    private static partial int XImageByteOrder(nint display);

    [LibraryImport(X11)]
    private static partial PixmapFormat* XListPixmapFormats(nint display, out int count);

    [LibraryImport(X11)]
    private static partial int XFree(void* data);

    [LibraryImport(X11)]
    private static partial nint XCreateGC(nint display, nint drawable, nuint mask, nint values);

    [LibraryImport(X11)]
    private static partial int XInitImage(XImage* image);

    [LibraryImport(X11)]
    private static partial int XPutImage(nint display, nint drawable, nint gc, XImage* image, int srcX, int srcY, int destX, int destY, uint width, uint height);

    [StructLayout(LayoutKind.Sequential)]
    private struct PixmapFormat
    {
        public int Depth;
        public int BitsPerPixel;
        public int ScanlinePad;
    }
}
