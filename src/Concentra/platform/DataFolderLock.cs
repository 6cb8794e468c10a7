using System.Runtime.InteropServices;

namespace Concentra.Platform;

/// <summary>
/// One copy of the game per data folder: two copies would each write their own best scores over the
/// other's. The folder itself carries an advisory lock (flock) for as long as the run lasts; the system
/// drops it when the process ends in any way, a kill included, so no stale lock outlives a copy.
/// </summary>
public sealed partial class DataFolderLock : IDisposable
{
    private const int ORdOnly = 0;
    private const int ODirectory = 0x10000;
    private const int OCloExec = 0x80000;
    private const int LockExclusive = 2;
    private const int LockNonBlocking = 4;
    private const int WouldBlock = 11;

    private int fd;

    private DataFolderLock(int fd) => this.fd = fd;

    /// <summary>
    /// Takes the lock on <paramref name="folder"/> (which must exist). Null when another process holds
    /// it. Where the system cannot lock (another platform, a filesystem without locks) the run goes on
    /// unlocked: refusing to start would be worse than the rare clash.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder)
    {
        if (!OperatingSystem.IsLinux())
        {
            return new DataFolderLock(-1);
        }

        try
        {
            // Close-on-exec: a browser the game opens must not inherit the lock and outlive the game with it.
            int handle = NativeOpen(folder, ORdOnly | ODirectory | OCloExec);
            if (handle < 0)
            {
                return new DataFolderLock(-1);
            }

            if (NativeFlock(handle, LockExclusive | LockNonBlocking) == 0)
            {
                return new DataFolderLock(handle);
            }

            int errno = Marshal.GetLastPInvokeError();
            _ = NativeClose(handle);
            return errno == WouldBlock ? null : new DataFolderLock(-1);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new DataFolderLock(-1);
        }
    }

    public void Dispose()
    {
        if (fd >= 0)
        {
            _ = NativeClose(fd);
            fd = -1;
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int NativeOpen(string path, int flags);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int NativeFlock(int fd, int operation);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int NativeClose(int fd);
}
