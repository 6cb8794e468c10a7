using System.Runtime.InteropServices;

namespace Concentra.Platform;

/// <summary>
/// The game's own process ends as soon as its run is over and everything it keeps is saved. What is
/// still open then (the GL context and the renderer's threads, the window, the display connection,
/// the libraries' destructors, the runtime's own shutdown) is left for the process's end, which the
/// kernel and the X server take down anyway, instead of being taken apart piece by piece first: about
/// 10 ms of a one-frame run. Only <c>Main</c> opts in; tests and tools that open windows inside their
/// own processes keep the full teardown.
/// </summary>
public static partial class ProcessEnd
{
    private static bool promised;
    private static bool left;

    /// <summary>From <c>Main</c>: nothing runs after the run but writing what is already on its way out.</summary>
    public static void AfterRun() => promised = true;

    /// <summary>
    /// A window about to close asks whether it may stay for the process's end instead; once one has
    /// been told yes, <see cref="Now"/> ends the process.
    /// </summary>
    internal static bool MayLeave()
    {
        left |= promised && (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD());
        return left;
    }

    /// <summary>
    /// From <c>Main</c>, last: when a window was left open, ends the process with <paramref name="code"/>
    /// once the console's output is out; otherwise returns and <c>Main</c> returns as usual.
    /// </summary>
    public static void Now(int code)
    {
        if (!left)
        {
            return;
        }

        try
        {
            Console.Out.Flush();
            Console.Error.Flush();
        }
        catch (IOException)
        {
            // A reader that went away takes no more output either way.
        }

        try
        {
            // Raylib's warnings go through C's own buffered stdout, which _exit would drop.
            _ = FlushAll(0);
            Exit(code);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // The runtime's own way out takes the window down as well, only later.
        }
    }

    [LibraryImport("libc", EntryPoint = "fflush")]
    private static partial int FlushAll(nint stream);

    [LibraryImport("libc", EntryPoint = "_exit")]
    private static partial void Exit(int code);
}
