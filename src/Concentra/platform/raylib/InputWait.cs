using System.Runtime.InteropServices;

namespace Concentra.Platform.RaylibBackend;

/// <summary>
/// Sleeps until either of the window's X connections has something to read, or a time is up. Where
/// the button's edges come queued on a connection of their own (<see cref="RawButtons"/>), nothing is
/// lost between polls, so the loop need not wake every millisecond to look: it polls when X has
/// something for it. Each of those idle polls cost a handful of system calls, a good part of a still
/// frame's time.
/// </summary>
internal sealed unsafe partial class InputWait
{
    private const string X11 = "libX11.so.6";
    private const string Gl = "libGL.so.1";
    private const short PollIn = 0x1;

    private const int QueuedAlready = 0;

    private readonly PollFd[] fds;
    private readonly nint window;
    private readonly RawButtons buttons;

    private InputWait(nint window, RawButtons buttons)
    {
        this.window = window;
        this.buttons = buttons;
        fds = [new PollFd { Fd = XConnectionNumber(window), Events = PollIn }, new PollFd { Fd = buttons.Connection, Events = PollIn }];
    }

    /// <summary>
    /// For GLFW's connection (the current GL context's) and <paramref name="buttons"/>'s; null when the
    /// GL's connection is not known, and the loop polls on a clock instead.
    /// </summary>
    public static InputWait? Open(RawButtons buttons)
    {
        try
        {
            var display = glXGetCurrentDisplay();
            return display == 0 ? null : new InputWait(display, buttons);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Returns when either connection can be read, after <paramref name="seconds"/>, or on a signal; at
    /// once when events wait in either queue already (read off the socket by a reply's wait, such as the
    /// put's sync), which the socket alone would not show.
    /// </summary>
    public void Wait(double seconds)
    {
        if (XEventsQueued(window, QueuedAlready) > 0 || buttons.HasQueued)
        {
            return;
        }

        var ns = (long)(Math.Max(seconds, 0) * 1e9);
        var timeout = new TimeSpec { Seconds = ns / 1_000_000_000, Nanoseconds = ns % 1_000_000_000 };
        fixed (PollFd* p = fds)
        {
            _ = ppoll(p, (nuint)fds.Length, &timeout, 0);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc")]
    private static partial int ppoll(PollFd* fds, nuint count, TimeSpec* timeout, nint signals);

    [LibraryImport(Gl)]
    private static partial nint glXGetCurrentDisplay();

    [LibraryImport(X11)]
    private static partial int XConnectionNumber(nint display);

    [LibraryImport(X11)]
    private static partial int XEventsQueued(nint display, int mode);
}
