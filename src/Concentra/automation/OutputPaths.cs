using System.Runtime.InteropServices;
using Concentra.Platform;
using Concentra.Platform.Ads;
using Concentra.Score;

namespace Concentra.Automation;

/// <summary>
/// The files a run writes (dumps, the screenshot, the recording), checked before anything runs: each
/// can be created, and none is a file of the data folder, the script or another output of the run,
/// compared after links are resolved. A dump over the store would otherwise throw away every best score.
/// </summary>
internal static partial class OutputPaths
{
    private const int WriteOk = 2;
    private const int ExecuteOk = 1;

    /// <summary>The data folder's own files: each one, its temporary files and its damaged copies are never an output.</summary>
    private static readonly string[] DataFileNames =
        [GameHost.StoreFileName, AdConfig.FileName, Preferences.FileName, Statistics.FileName];

    /// <summary>
    /// The path with every link in its existing part resolved (what the system would open), or the
    /// plain full path where that cannot be told.
    /// </summary>
    public static string Resolve(string path)
    {
        var full = Path.GetFullPath(path);
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return full;
        }

        // The part that exists is resolved by the system; the rest is appended as written.
        var rest = new Stack<string>();
        var existing = full;
        while (!Exists(existing) && Path.GetDirectoryName(existing) is { } parent)
        {
            rest.Push(Path.GetFileName(existing));
            existing = parent;
        }

        var real = RealPath(existing) ?? existing;
        while (rest.Count > 0)
        {
            real = Path.Combine(real, rest.Pop());
        }

        return real;
    }

    /// <summary>Why a file cannot be created or written at <paramref name="full"/>, or null when it can.</summary>
    public static string? CannotCreate(string full)
    {
        if (Directory.Exists(full))
        {
            return "it is a folder";
        }

        if (Exists(full))
        {
            return Writable(full) ? null : "it cannot be written";
        }

        var folder = Path.GetDirectoryName(full);
        while (folder != null && !Exists(folder))
        {
            folder = Path.GetDirectoryName(folder);
        }

        if (folder == null)
        {
            return null;
        }

        if (!Directory.Exists(folder))
        {
            return $"{folder} is a file, not a folder";
        }

        return Writable(folder, ExecuteOk) ? null : $"nothing can be created in {folder}";
    }

    /// <summary>Which file of the data folder <paramref name="resolved"/> is, or null for none.</summary>
    public static string? DataFileAt(string resolved, string resolvedDataDir)
    {
        if (!string.Equals(Path.GetDirectoryName(resolved), resolvedDataDir, StringComparison.Ordinal))
        {
            return null;
        }

        var name = Path.GetFileName(resolved);
        foreach (var own in DataFileNames)
        {
            if (name == own)
            {
                return own;
            }

            if (name.StartsWith(own + DataFile.TempMarker, StringComparison.Ordinal))
            {
                return "a temporary file of " + own;
            }

            if (name.StartsWith(own + DataFile.DamagedMarker, StringComparison.Ordinal))
            {
                return "a kept copy of a damaged " + own;
            }
        }

        return null;
    }

    private static bool Exists(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null;

    private static bool Writable(string path, int extra = 0)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return true;
        }

        try
        {
            return Access(path, WriteOk | extra) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
    }

    private static string? RealPath(string path)
    {
        try
        {
            var resolved = NativeRealPath(path, IntPtr.Zero);
            if (resolved == IntPtr.Zero)
            {
                return null;
            }

            try
            {
                return Marshal.PtrToStringUTF8(resolved);
            }
            finally
            {
                NativeFree(resolved);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [LibraryImport("libc", EntryPoint = "access", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Access(string path, int mode);

    [LibraryImport("libc", EntryPoint = "realpath", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr NativeRealPath(string path, IntPtr resolved);

    [LibraryImport("libc", EntryPoint = "free")]
    private static partial void NativeFree(IntPtr pointer);
}
