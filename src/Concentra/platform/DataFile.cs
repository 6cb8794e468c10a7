using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Concentra.Platform;

/// <summary>What reading a file of the data folder found.</summary>
public enum DataFileStatus
{
    Ok,
    Missing,

    /// <summary>A folder, FIFO, device or socket: never read, since it could block or never end.</summary>
    NotRegular,
    TooLarge,
    Failed,
}

/// <summary>The outcome of <see cref="DataFile.Read"/>: the bytes when <see cref="Status"/> is Ok, otherwise why not.</summary>
public readonly record struct DataFileRead(DataFileStatus Status, byte[]? Bytes, string? Error);

/// <summary>
/// Reading and writing the small files of the data folder (store, preferences, statistics) so that
/// no file can hang or exhaust the game and no crash leaves half a file: reads take only regular
/// files up to a cap, writes replace atomically and keep the replaced file's permissions.
/// </summary>
public static partial class DataFile
{
    public const string TempMarker = ".tmp-";
    public const string DamagedMarker = ".damaged-";

    /// <summary>Copies of one file's damaged versions kept at most; a file damaged on every start cannot fill the disk.</summary>
    public const int KeptCopies = 5;

    private const int ONonBlock = 0x800;
    private const int OCloExec = 0x80000;
    private const int ONoCtty = 0x100;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1;
    private const int FileTypeMask = 0xF000;
    private const int RegularFile = 0x8000;

    private static bool directorySyncUnavailable;

    /// <summary>Reads <paramref name="path"/> when it is a regular file of at most <paramref name="maxBytes"/> bytes.</summary>
    public static DataFileRead Read(string path, long maxBytes)
    {
        try
        {
            if (Directory.Exists(path))
            {
                return new(DataFileStatus.NotRegular, null, "it is a folder");
            }

            var info = new FileInfo(path);
            if (info.LinkTarget != null && !File.Exists(Path.GetFullPath(info.LinkTarget, Path.GetDirectoryName(Path.GetFullPath(path))!)))
            {
                return new(DataFileStatus.Failed, null, $"it is a link to {info.LinkTarget}, which does not exist");
            }

            if (!info.Exists)
            {
                return new(DataFileStatus.Missing, null, null);
            }

            using var stream = OpenRegular(path, out var notRegular);
            if (stream == null)
            {
                return new(DataFileStatus.NotRegular, null, notRegular);
            }

            var bytes = ReadUpTo(stream, maxBytes + 1);
            return bytes.Length > maxBytes
                ? new(DataFileStatus.TooLarge, null, $"it is larger than {Size(maxBytes)}")
                : new(DataFileStatus.Ok, bytes, null);
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            return new(DataFileStatus.Failed, null, OneLine(e.Message));
        }
    }

    /// <summary>
    /// Replaces <paramref name="path"/> with what <paramref name="write"/> produces, through a uniquely
    /// named temporary file and one rename. Returns null on success, otherwise why it failed (the
    /// original is then untouched).
    /// </summary>
    public static string? WriteAtomic(string path, Action<Stream> write)
    {
        string? tempPath = null;
        try
        {
            string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
            Directory.CreateDirectory(folder);
            UnixFileMode? mode = null;
            if (!OperatingSystem.IsWindows() && File.Exists(path))
            {
                mode = File.GetUnixFileMode(path);
            }

            tempPath = path + TempMarker + Guid.NewGuid().ToString("N");
            using (var stream = new FileStream(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }

            if (mode is { } m && !OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(tempPath, m);
            }

            File.Move(tempPath, path, overwrite: true);
            tempPath = null;
            SyncDirectory(folder);
            return null;
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            DeleteQuietly(tempPath);
            return OneLine(e.Message);
        }
    }

    /// <summary>
    /// <see cref="WriteAtomic"/> for a file saved again and again: a failure is logged once, as
    /// "<paramref name="label"/>: could not write …", until a write works again. Returns whether it was written.
    /// </summary>
    public static bool Save(string path, Action<Stream> write, ref bool failedBefore, Action<string> log, string label)
    {
        var error = WriteAtomic(path, write);
        if (error == null)
        {
            failedBefore = false;
            return true;
        }

        if (!failedBefore)
        {
            failedBefore = true;
            log($"{label}: could not write {path} ({error})");
        }

        return false;
    }

    /// <summary>
    /// Moves (or copies) a damaged file to a timestamped name that no earlier copy uses. A file whose
    /// bytes are already kept gets no second copy: the earlier copy's path is returned (and, when
    /// moving, the file itself is removed). At most <see cref="KeptCopies"/> copies stay: the first one
    /// (taken when the trouble began, so most likely holding what the player had) and the newest.
    /// Returns the copy's path, or null with <paramref name="error"/> set.
    /// </summary>
    public static string? KeepAside(string path, DateTime utcNow, bool copy, out string? error)
    {
        error = null;
        var earlier = KeptCopiesOf(path);
        if (SameBytes(path, earlier) is { } same)
        {
            if (!copy)
            {
                try
                {
                    File.Delete(path);
                }
                catch (Exception e) when (IsIoFailure(e))
                {
                    error = OneLine(e.Message);
                    return null;
                }
            }

            return same;
        }

        string stem = path + DamagedMarker + utcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        for (int n = 0; n < 1000; n++)
        {
            string candidate = n == 0 ? stem : stem + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(candidate) || Directory.Exists(candidate) || new FileInfo(candidate).LinkTarget != null)
            {
                continue;
            }

            try
            {
                // Without overwrite: a copy that appeared meanwhile is never replaced.
                if (copy)
                {
                    File.Copy(path, candidate, overwrite: false);
                }
                else
                {
                    File.Move(path, candidate, overwrite: false);
                }

                Prune(path, candidate);
                return candidate;
            }
            catch (Exception e) when (IsIoFailure(e))
            {
                error = OneLine(e.Message);
                if (File.Exists(candidate) || Directory.Exists(candidate))
                {
                    continue;
                }

                return null;
            }
        }

        error ??= "too many copies with the same name";
        return null;
    }

    /// <summary>The copies <see cref="KeepAside"/> made of <paramref name="path"/>, oldest first.</summary>
    public static IReadOnlyList<string> KeptCopiesOf(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        var prefix = Path.GetFileName(full) + DamagedMarker;
        var found = new List<(string Stamp, int N, string Path)>();
        try
        {
            if (!Directory.Exists(folder))
            {
                return [];
            }

            foreach (var candidate in Directory.EnumerateFiles(folder))
            {
                var name = Path.GetFileName(candidate);
                if (name.StartsWith(prefix, StringComparison.Ordinal) && ParseCopySuffix(name.AsSpan(prefix.Length), out var stamp, out var n))
                {
                    found.Add((stamp, n, candidate));
                }
            }
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            // Without a listing nothing is compared or pruned; a new copy is still made.
        }

        found.Sort(static (a, b) =>
        {
            var byStamp = string.CompareOrdinal(a.Stamp, b.Stamp);
            return byStamp != 0 ? byStamp : a.N.CompareTo(b.N);
        });
        return [.. found.Select(static f => f.Path)];
    }

    /// <summary>Drops copies beyond the bound, never the first nor the one just made.</summary>
    private static void Prune(string path, string justMade)
    {
        var copies = KeptCopiesOf(path);
        for (int i = 1; i < copies.Count - (KeptCopies - 1); i++)
        {
            if (copies[i] != justMade)
            {
                DeleteQuietly(copies[i]);
            }
        }
    }

    /// <summary>The earlier copy holding exactly the bytes of <paramref name="path"/>, if any; links and special files are never compared.</summary>
    private static string? SameBytes(string path, IReadOnlyList<string> copies)
    {
        try
        {
            var info = new FileInfo(path);
            if (copies.Count == 0 || info.LinkTarget != null || !info.Exists)
            {
                return null;
            }

            foreach (var candidate in copies)
            {
                var other = new FileInfo(candidate);
                if (other.LinkTarget == null && other.Length == info.Length && SameContent(path, candidate))
                {
                    return candidate;
                }
            }
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            // Cannot tell: keep another copy rather than risk losing one.
        }

        return null;
    }

    private static bool SameContent(string a, string b)
    {
        using var first = OpenRegular(a, out _);
        using var second = OpenRegular(b, out _);
        if (first == null || second == null)
        {
            return false;
        }

        var x = new byte[16 * 1024];
        var y = new byte[16 * 1024];
        while (true)
        {
            int n = first.ReadAtLeast(x, x.Length, throwOnEndOfStream: false);
            int m = second.ReadAtLeast(y, y.Length, throwOnEndOfStream: false);
            if (n != m || !x.AsSpan(0, n).SequenceEqual(y.AsSpan(0, m)))
            {
                return false;
            }

            if (n < x.Length)
            {
                return true;
            }
        }
    }

    /// <summary>Reads the "yyyyMMdd-HHmmss-fff" stamp and the optional "-N" that <see cref="KeepAside"/> writes.</summary>
    private static bool ParseCopySuffix(ReadOnlySpan<char> suffix, out string stamp, out int n)
    {
        const int StampLength = 19;
        stamp = "";
        n = 0;
        if (suffix.Length < StampLength || !DateTime.TryParseExact(suffix[..StampLength], "yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture, DateTimeStyles.None, out _))
        {
            return false;
        }

        stamp = suffix[..StampLength].ToString();
        var rest = suffix[StampLength..];
        return rest.Length == 0
            || (rest[0] == '-' && int.TryParse(rest[1..], NumberStyles.None, CultureInfo.InvariantCulture, out n));
    }

    /// <summary>
    /// Makes a rename durable: without syncing the folder, a power cut can bring back the previous
    /// file even though the new one was flushed.
    /// </summary>
    public static void SyncDirectory(string folder)
    {
        if (directorySyncUnavailable || !(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD()))
        {
            return;
        }

        try
        {
            int fd = NativeOpen(folder, 0);
            if (fd < 0)
            {
                return;
            }

            _ = NativeFsync(fd);
            _ = NativeClose(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            directorySyncUnavailable = true;
        }
    }

    public static bool DeleteQuietly(string? path)
    {
        if (path is null)
        {
            return false;
        }

        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            return false;
        }
    }

    public static bool IsIoFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException
            or System.Security.SecurityException;

    /// <summary>A message fit for one log line: line breaks flattened, long texts cut.</summary>
    public static string OneLine(string text, int maxChars = 300)
    {
        var line = text.ReplaceLineEndings(" ").Trim();
        return line.Length <= maxChars ? line : string.Concat(line.AsSpan(0, maxChars), "…");
    }

    private static byte[] ReadUpTo(Stream stream, long limit)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while (buffer.Length < limit && (read = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, limit - buffer.Length))) > 0)
        {
            buffer.Write(chunk, 0, read);
        }

        return buffer.ToArray();
    }

    /// <summary>
    /// Opens without blocking and checks the opened file itself, so a FIFO swapped in between a check
    /// and the open cannot hang the game. Null when it is not a regular file.
    /// </summary>
    private static FileStream? OpenRegular(string path, out string? notRegular)
    {
        notRegular = null;
        if (!OperatingSystem.IsLinux())
        {
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }

        int fd = NativeOpen(path, ONonBlock | OCloExec | ONoCtty);
        if (fd < 0)
        {
            // Let .NET produce the usual exception and message for the failure.
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }

        var handle = new SafeFileHandle(fd, ownsHandle: true);
        Span<byte> statx = stackalloc byte[256];
        int mode;
        unsafe
        {
            fixed (byte* buffer = statx)
            {
                if (NativeStatx(fd, "", AtEmptyPath, StatxType, buffer) != 0)
                {
                    handle.Dispose();
                    notRegular = "its type could not be read";
                    return null;
                }
            }
        }

        // stx_mode: a 16-bit field at the same offset on every architecture.
        mode = statx[28] | (statx[29] << 8);
        if ((mode & FileTypeMask) != RegularFile)
        {
            handle.Dispose();
            notRegular = "it is not a regular file (a pipe, device or socket)";
            return null;
        }

        return new FileStream(handle, FileAccess.Read, bufferSize: 0);
    }

    private static string Size(long bytes) => bytes >= 1024 * 1024 && bytes % (1024 * 1024) == 0
        ? (bytes / (1024 * 1024)).ToString(CultureInfo.InvariantCulture) + " MiB"
        : bytes.ToString(CultureInfo.InvariantCulture) + " bytes";

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int NativeOpen(string path, int flags);

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int NativeStatx(int dirfd, string path, int flags, uint mask, byte* buffer);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int NativeFsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int NativeClose(int fd);
}
