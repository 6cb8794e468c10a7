using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Concentra.Platform.RaylibBackend;

/// <summary>
/// Without a sound device, libasound writes several dozen lines of its own to standard error while
/// the audio backend probes its devices; the game says it once, in its own words. A handler that
/// drops them replaces libasound's printing (the backend loads the same library, so it applies there).
/// </summary>
internal static unsafe partial class AlsaErrors
{
    private static bool silenced;

    public static void Silence()
    {
        if (silenced || !OperatingSystem.IsLinux())
        {
            return;
        }

        silenced = true;
        try
        {
            _ = SetHandler(&Drop);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA on this machine: nothing will print either.
        }
    }

    // libasound declares the handler variadic; the arguments after the format are never read here.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Drop(byte* file, int line, byte* function, int err, byte* format)
    {
    }

    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetHandler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);
}
