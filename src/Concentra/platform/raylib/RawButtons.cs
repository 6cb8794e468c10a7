using System.Runtime.InteropServices;

namespace Concentra.Platform.RaylibBackend;

/// <summary>
/// The left button's presses and releases as X delivers them, in order, on a connection of our own.
/// raylib keeps only the button's state at each poll, so a press and release that reach it in one poll
/// leave no trace (the loop cannot poll during a swap, and a busy machine can hold it up for longer
/// than a click). X input's raw events are queued per client and lose nothing, however late they are
/// read. Null when there is no X display with XInput 2.
/// <para>
/// The same connection watches the game's window for what raylib does not report: parts of it exposed
/// (uncovered, mapped), a new size, and whether it is fully visible.
/// </para>
/// </summary>
internal sealed unsafe partial class RawButtons : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XiAllMasterDevices = 1;
    private const int XiRawButtonPress = 15;
    private const int XiRawButtonRelease = 16;
    private const int Expose = 12;
    private const int VisibilityNotify = 15;
    private const int MapNotify = 19;
    private const int ConfigureNotify = 22;
    private const int VisibilityUnobscured = 0;
    private const long ExposureMask = 1 << 15;
    private const long VisibilityChangeMask = 1 << 16;
    private const long StructureNotifyMask = 1 << 17;

    private const int QueuedAlready = 0;
    private readonly nint display;
    private readonly int opcode;
    private readonly byte[] logical = new byte[256];
    private nuint window;
    private (int W, int H) windowSize;

    private RawButtons(nint display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
        fixed (byte* map = logical)
        {
            var n = XGetPointerMapping(display, map, logical.Length);
            for (var i = n; i < logical.Length; i++)
            {
                logical[i] = (byte)(i + 1);
            }
        }
    }

    public static RawButtons? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }

        try
        {
            var d = XOpenDisplay(0);
            if (d == 0)
            {
                return null;
            }

            int major = 2, minor = 2;
            if (XQueryExtension(d, "XInputExtension", out var op, out _, out _) == 0 || XIQueryVersion(d, ref major, ref minor) != 0)
            {
                XCloseDisplay(d);
                return null;
            }

            var bits = stackalloc byte[4];
            bits[XiRawButtonPress >> 3] |= 1 << (XiRawButtonPress & 7);
            bits[XiRawButtonRelease >> 3] |= 1 << (XiRawButtonRelease & 7);
            var mask = new XIEventMask { DeviceId = XiAllMasterDevices, MaskLength = 4, Mask = bits };
            XISelectEvents(d, XDefaultRootWindow(d), &mask, 1);
            XFlush(d);
            return new RawButtons(d, op);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The file descriptor of this connection to X, readable when events came.</summary>
    public int Connection => XConnectionNumber(display);

    /// <summary>Events already read off the connection (a reply's wait reads them too) and not yet handled.</summary>
    public bool HasQueued => XEventsQueued(display, QueuedAlready) > 0;

    /// <summary>The game's X window once <see cref="Watch"/> found it; 0 before.</summary>
    public nuint Window => window;

    /// <summary>The window's size as X last reported it.</summary>
    public (int W, int H) WindowSize => windowSize;

    /// <summary>Set when part of the window was exposed or it was mapped since the last <see cref="TakeExposed"/>.</summary>
    public bool Exposed { get; private set; }

    /// <summary>Set when the window changed size since the last <see cref="TakeResized"/>.</summary>
    public bool Resized { get; private set; }

    /// <summary>False while another window covers part of the game's, or it is not shown.</summary>
    public bool FullyVisible { get; private set; }

    public bool TakeExposed()
    {
        var e = Exposed;
        Exposed = false;
        return e;
    }

    public bool TakeResized()
    {
        var r = Resized;
        Resized = false;
        return r;
    }

    /// <summary>
    /// Finds this process's top-level window (the one with its process id) and asks X for its exposures, size
    /// changes and visibility (several clients may ask for these on one window). False when not found.
    /// </summary>
    public bool Watch()
    {
        var pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
        if (pidAtom == 0)
        {
            return false;
        }

        // Windows of other clients can vanish while they are looked at; that error must not end the game.
        var previous = XSetErrorHandler(&IgnoreError);
        var found = Find(XDefaultRootWindow(display), pidAtom, (uint)Environment.ProcessId, 0);
        XSync(display, 0);
        XSetErrorHandler(previous);
        if (found == 0)
        {
            return false;
        }

        window = found;
        windowSize = XGetGeometry(display, found, out _, out _, out _, out var gw, out var gh, out _, out _) != 0 ? ((int)gw, (int)gh) : default;

        // Just opened, nothing covers it; X tells of any change from here on.
        FullyVisible = true;
        XSelectInput(display, window, ExposureMask | VisibilityChangeMask | StructureNotifyMask);
        XFlush(display);
        return true;
    }

    /// <summary>
    /// The window's pixels in a rectangle (an Xlib XImage, to free with XDestroyImage), or null when X
    /// refuses, as when the window has just shrunk under it.
    /// </summary>
    public void* ReadImage(int x, int y, int width, int height)
    {
        const int zPixmap = 2;
        var previous = XSetErrorHandler(&IgnoreError);
        var image = XGetImage(display, window, x, y, (uint)width, (uint)height, ~0ul, zPixmap);
        XSync(display, 0);
        XSetErrorHandler(previous);
        return image;
    }

    /// <summary>
    /// Takes word of the window's visibility that came since the last poll (after a round trip, all
    /// that happened before it), leaving every other event queued for <see cref="Drain"/>.
    /// </summary>
    public bool StillFullyVisible()
    {
        var ev = stackalloc byte[192];
        XSync(display, 0);
        while (XCheckTypedWindowEvent(display, window, VisibilityNotify, ev) != 0)
        {
            Note(ev);
        }

        return FullyVisible;
    }

    [UnmanagedCallersOnly]
    private static int IgnoreError(nint display, nint error) => 0;

    private nuint Find(nuint parent, nuint pidAtom, uint pid, int depth)
    {
        if (XQueryTree(display, parent, out _, out _, out var children, out var count) == 0 || children == null)
        {
            return 0;
        }

        try
        {
            // A window manager puts the client window inside a frame of its own: look a level or two down.
            for (var i = 0; i < count; i++)
            {
                var w = children[i];
                if (OwnedBy(w, pidAtom, pid))
                {
                    return w;
                }
            }

            if (depth < 2)
            {
                for (var i = 0; i < count; i++)
                {
                    var w = Find(children[i], pidAtom, pid, depth + 1);
                    if (w != 0)
                    {
                        return w;
                    }
                }
            }

            return 0;
        }
        finally
        {
            XFree(children);
        }
    }

    private bool OwnedBy(nuint w, nuint pidAtom, uint pid)
    {
        const int cardinal = 6;
        if (XGetWindowProperty(display, w, pidAtom, 0, 1, 0, cardinal, out _, out var format, out var items, out _, out var data) != 0 || data == null)
        {
            return false;
        }

        var owned = format == 32 && items == 1 && (uint)*(nuint*)data == pid;
        XFree(data);
        return owned;
    }

    /// <summary>
    /// Hands every left-button edge queued since the last call to <paramref name="latch"/>, oldest first,
    /// at <paramref name="at"/>; presses only when <paramref name="pressesCount"/> (the pointer is over the window).
    /// </summary>
    public void Drain(PointerLatch latch, bool pressesCount, System.Numerics.Vector2 at)
    {
        var ev = stackalloc byte[192];
        while (XPending(display) > 0)
        {
            XNextEvent(display, ev);
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->Type != GenericEvent)
            {
                Note(ev);
                continue;
            }

            if (cookie->Extension != opcode || cookie->Extension != opcode || XGetEventData(display, cookie) == 0)
            {
                continue;
            }

            var type = cookie->EvType;
            if (type is XiRawButtonPress or XiRawButtonRelease)
            {
                var detail = *(int*)((byte*)cookie->Data + 56);
                if (detail is > 0 and <= 256 && logical[detail - 1] == 1)
                {
                    var down = type == XiRawButtonPress;
                    if (!down || pressesCount)
                    {
                        latch.Observe(down, at);
                    }
                }
            }

            XFreeEventData(display, cookie);
        }
    }

    public void Dispose() => XCloseDisplay(display);

    /// <summary>The window's own events (Xlib's event structs on a 64-bit system).</summary>
    private void Note(byte* ev)
    {
        switch (*(int*)ev)
        {
            case Expose:
            case MapNotify:
                Exposed = true;
                return;
            case VisibilityNotify:
                FullyVisible = *(int*)(ev + 40) == VisibilityUnobscured;
                return;
            case ConfigureNotify:
                var size = (*(int*)(ev + 56), *(int*)(ev + 60));
                if (size != windowSize)
                {
                    windowSize = size;
                    Resized = true;
                }

                return;
            default:
                return;
        }
    }

    [LibraryImport(X11)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    private static partial int XConnectionNumber(nint display);

    [LibraryImport(X11)]
    private static partial int XEventsQueued(nint display, int mode);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(X11)]
    private static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport(X11)]
    private static partial int XFlush(nint display);

    [LibraryImport(X11)]
    private static partial int XPending(nint display);

    [LibraryImport(X11)]
    private static partial int XNextEvent(nint display, byte* ev);

    [LibraryImport(X11)]
    private static partial int XGetEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport(X11)]
    private static partial void XFreeEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport(X11)]
    private static partial int XGetPointerMapping(nint display, byte* map, int count);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport(X11)]
    private static partial int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nuint* children, out uint count);

    [LibraryImport(X11)]
    private static partial int XGetGeometry(nint display, nuint drawable, out nuint root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);

    [LibraryImport(X11)]
    private static partial int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete, nuint type, out nuint actualType, out int format, out nuint items, out nuint bytesAfter, out byte* data);

    [LibraryImport(X11)]
    private static partial int XFree(void* data);

    [LibraryImport(X11)]
    private static partial nint XSetErrorHandler(delegate* unmanaged<nint, nint, int> handler);

    [LibraryImport(X11)]
    private static partial nint XSetErrorHandler(nint handler);

    [LibraryImport(X11)]
    private static partial int XSync(nint display, int discard);

    [LibraryImport(X11)]
    private static partial void* XGetImage(nint display, nuint drawable, int x, int y, uint width, uint height, ulong planes, int format);

    [LibraryImport(X11)]
    private static partial int XCheckTypedWindowEvent(nint display, nuint window, int type, byte* ev);

    [LibraryImport(X11)]
    private static partial int XSelectInput(nint display, nuint window, long mask);

    [LibraryImport(Xi)]
    private static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport(Xi)]
    private static partial int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }
}
