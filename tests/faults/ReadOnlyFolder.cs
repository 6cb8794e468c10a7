using Concentra.Tests.Fixtures;

namespace Concentra.Tests.Faults;

/// <summary>
/// A folder in which nothing can be created, renamed or removed, even by root, while its files stay
/// readable: what a data folder on a read-only or full medium looks like to the game. Permissions do
/// not stop root, so there the folder gets the filesystem's immutable attribute (chattr +i), which the
/// kernel enforces for everyone; elsewhere a read-only mode does the same.
/// </summary>
internal sealed class ReadOnlyFolder : IDisposable
{
    private const UnixFileMode ReadOnly = UnixFileMode.UserRead | UnixFileMode.UserExecute;
    private const UnixFileMode Writable = ReadOnly | UnixFileMode.UserWrite;

    private readonly string path;
    private readonly bool immutable;

    private ReadOnlyFolder(string path, bool immutable)
    {
        this.path = path;
        this.immutable = immutable;
    }

    /// <summary>How the folder was locked, for the test's output.</summary>
    public string How => immutable ? "immutable attribute (chattr +i)" : "mode 0500";

    public static ReadOnlyFolder Lock(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            throw new PlatformNotSupportedException("read-only folders are made with Unix modes and attributes");
        }

        File.SetUnixFileMode(path, ReadOnly);
        if (!CanCreateIn(path))
        {
            return new ReadOnlyFolder(path, immutable: false);
        }

        File.SetUnixFileMode(path, Writable);
        try
        {
            GameProcess.Tool("chattr", "+i", path);
        }
        catch (InvalidOperationException e)
        {
            throw new InvalidOperationException($"cannot make {path} read-only: permissions do not stop this user and the filesystem refused chattr +i ({e.Message})", e);
        }

        var locked = new ReadOnlyFolder(path, immutable: true);
        if (CanCreateIn(path))
        {
            locked.Dispose();
            throw new InvalidOperationException($"{path} still takes new files after chattr +i");
        }

        return locked;
    }

    public void Dispose()
    {
        if (immutable)
        {
            GameProcess.Tool("chattr", "-i", path);
        }
        else if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, Writable);
        }
    }

    private static bool CanCreateIn(string folder)
    {
        var probe = Path.Combine(folder, "probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            File.WriteAllText(probe, "");
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            return false;
        }

        File.Delete(probe);
        return true;
    }
}
