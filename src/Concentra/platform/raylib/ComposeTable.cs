using System.Runtime.InteropServices;

namespace Concentra.Platform.RaylibBackend;

/// <summary>
/// GLFW opens X's input method while the window opens, and without an input-method server that is
/// Xlib's own, which reads the locale's whole compose table first: about 25 ms for en_US.UTF-8, on
/// every start, for typed text the game never reads (it takes keys, never characters). An empty table
/// gives the same input method in under a millisecond; key presses and releases reach raylib as before.
/// <para>
/// Only this process's native environment changes: programs the game starts get .NET's own copy of
/// the environment, which never held the setting.
/// </para>
/// </summary>
internal static partial class ComposeTable
{
    private const string Variable = "XCOMPOSEFILE";

    /// <summary>Before the window opens.</summary>
    public static void LeaveEmpty()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return;
        }

        try
        {
            // Adding a variable gives the environment a new array and leaves the old one to threads
            // reading it, so this is safe with workers running.
            _ = SetEnv(Variable, "/dev/null", 1);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // The full table is read, as before.
        }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
