/*
 * Runs one program to its end on the calling thread and turns the outcome into its output text or
 * null. Run makes a pipe, prepares the native spawn structures, starts the program with the pipe
 * as its standard output, and lets ReadUntilClosed collect the bytes before it asks for the exit
 * status. One deadline covers both the reading and the wait for the exit. If either runs out of
 * time, or the reading fails, the program's whole group is killed and the program reaped. Native
 * memory and descriptors are released in the finally block on each path.
 */
using System.Collections;
using System.Runtime.InteropServices;
using System.Text;

namespace Concentra.Platform.Linux;

/// <summary>
/// Runs a short-lived program and reads what it writes, through <c>posix_spawn</c> and a pipe. .NET's
/// <c>Process</c> would load its pipes, the socket engine and their threads, several MB kept for the
/// one question the game asks at start. The program gets the process's environment, no input, no error
/// output and a process group of its own, so a time-out ends whatever it started too.
/// </summary>
internal static unsafe partial class ShortCommand
{
    /// <summary>
    /// In bytes, 65,536. Longer output is not cut short: the read gives up, the program is killed
    /// and Run returns null.
    /// </summary>
    private const int MaxOutput = 64 * 1024;

    /// <summary>
    /// These must match the C headers on Linux, because libc receives them as plain numbers and
    /// nothing checks them.
    /// </summary>
    private const int ORdOnly = 0;
    private const int OWrOnly = 1;
    private const int OCloExec = 0x80000;
    private const short PollIn = 0x001;
    private const int WNoHang = 1;
    private const int SigKill = 9;
    private const int EIntr = 4;
    private const short SpawnSetPGroup = 0x02;
    private const short SpawnSetSigDef = 0x04;
    private const short SpawnSetSigMask = 0x08;

    // posix_spawn_file_actions_t is 80 bytes, posix_spawnattr_t 336 and sigset_t 128 in glibc; room to spare.
    private const int OpaqueSize = 512;

    /// <summary>
    /// The program's standard output when it exits with 0 and closes its output within
    /// <paramref name="limit"/>; null when it cannot start, fails or is killed for taking longer.
    /// Linux only; elsewhere null.
    /// </summary>
    public static string? Run(string program, IReadOnlyList<string> arguments, TimeSpan limit)
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        // Counted in milliseconds on a clock that changes to the system time do not move; a limit
        // of 1.5 s adds 1500.
        var deadline = Environment.TickCount64 + (long)limit.TotalMilliseconds;
        // Owns each native block made below; the finally block frees them all.
        var strings = new List<nint>();
        var fds = stackalloc int[2];
        // Close-on-exec keeps the raw pipe ends out of started programs. The copy that dup2 makes
        // as descriptor 1 does not carry the flag, so the program keeps its output.
        if (Pipe2(fds, OCloExec) != 0)
        {
            return null;
        }

        var (readEnd, writeEnd) = (fds[0], fds[1]);
        var actions = stackalloc byte[OpaqueSize];
        var attributes = stackalloc byte[OpaqueSize];
        var allSignals = stackalloc byte[OpaqueSize];
        var noSignals = stackalloc byte[OpaqueSize];
        var actionsMade = false;
        var attributesMade = false;
        try
        {
            // posix_spawn does not search PATH, so the program has to be given as a path. The same
            // text is also the first argument, as C programs expect.
            var path = Utf8(program, strings);
            var argv = Vector([program, .. arguments], strings);
            var envp = Vector(EnvironmentBlock(), strings);
            var devNull = Utf8("/dev/null", strings);

            // Both are tried before either result is checked, so the flags tell the finally block
            // exactly what to destroy.
            actionsMade = FileActionsInit(actions) == 0;
            attributesMade = AttrInit(attributes) == 0;
            // The first call that fails ends the chain. The signal settings give the program
            // default handling and an empty mask instead of what this process ignores or blocks.
            // Process group 0 means a new group numbered like the program's own pid, which the
            // kill below relies on. The attributes take effect only through the flags set last.
            if (!actionsMade || !attributesMade
                || FileActionsAddDup2(actions, writeEnd, 1) != 0
                || FileActionsAddOpen(actions, 0, devNull, ORdOnly, 0) != 0
                || FileActionsAddOpen(actions, 2, devNull, OWrOnly, 0) != 0
                || SigFillSet(allSignals) != 0
                || SigEmptySet(noSignals) != 0
                || AttrSetSigDefault(attributes, allSignals) != 0
                || AttrSetSigMask(attributes, noSignals) != 0
                || AttrSetPGroup(attributes, 0) != 0
                || AttrSetFlags(attributes, SpawnSetPGroup | SpawnSetSigDef | SpawnSetSigMask) != 0)
            {
                return null;
            }

            int pid;
            // The result is the error number itself, not -1 with errno.
            var failed = Spawn(&pid, path, actions, attributes, argv, envp) != 0;
            // Has to come before the reading: while this process holds a write end, the pipe never
            // reports its end and each run would last until the deadline. The -1 keeps the finally
            // block from closing a number that may by then belong to another file.
            _ = Close(writeEnd);
            writeEnd = -1;
            if (failed)
            {
                return null;
            }

            var output = ReadUntilClosed(readEnd, deadline);
            var status = 0;
            // The program can close its output before it exits, so the status is polled without
            // blocking. Null output skips the loop and goes straight to the kill.
            while (output != null)
            {
                var r = WaitPid(pid, &status, WNoHang);
                // The low 16 bits hold the exit code in the upper byte and any ending signal in
                // the lower. Exit code 1 gives 0x0100 and a SIGKILL gives 9, so both count as
                // failures.
                if (r == pid)
                {
                    // Exited normally with status 0.
                    return (status & 0xffff) == 0 ? Encoding.UTF8.GetString(output) : null;
                }

                if (r < 0)
                {
                    // Reaped elsewhere: nothing left to wait for or to end.
                    return null;
                }

                // Checked after waitpid, so a program that has just finished still counts at the
                // deadline.
                if (Environment.TickCount64 >= deadline)
                {
                    break;
                }

                Thread.Sleep(2);
            }

            // A negative pid signals the whole group, including children the program started and
            // left in it.
            _ = Kill(-pid, SigKill);
            // Collects the killed program, which would otherwise stay as a zombie.
            _ = WaitPid(pid, &status, 0);
            return null;
        }
        finally
        {
            _ = Close(readEnd);
            if (writeEnd >= 0)
            {
                _ = Close(writeEnd);
            }

            if (actionsMade)
            {
                _ = FileActionsDestroy(actions);
            }

            if (attributesMade)
            {
                _ = AttrDestroy(attributes);
            }

            foreach (var s in strings)
            {
                Marshal.FreeCoTaskMem(s);
            }
        }
    }

    /// <summary>Everything written until the other end closes; null at the deadline or on an error.</summary>
    private static byte[]? ReadUntilClosed(int fd, long deadline)
    {
        var buffer = new byte[4096];
        var output = new MemoryStream();
        while (true)
        {
            // Worked out afresh on each pass, so interruptions and small reads cannot stretch the
            // limit.
            var wait = deadline - Environment.TickCount64;
            if (wait <= 0)
            {
                return null;
            }

            var poll = new PollFd { Fd = fd, Events = PollIn };
            // Waiting here instead of in read is what lets the deadline apply to a program that
            // writes nothing. A closed write end also wakes the poll, and the read then returns 0.
            var ready = Poll(&poll, 1, (int)Math.Min(wait, int.MaxValue));
            if (ready < 0 && Marshal.GetLastPInvokeError() == EIntr)
            {
                continue;
            }

            if (ready < 0)
            {
                return null;
            }

            // Timed out; the check at the top of the loop decides whether the deadline has really
            // passed.
            if (ready == 0)
            {
                continue;
            }

            nint n;
            fixed (byte* b = buffer)
            {
                n = Read(fd, b, buffer.Length);
            }

            if (n < 0 && Marshal.GetLastPInvokeError() == EIntr)
            {
                continue;
            }

            // Exactly 65,536 bytes still pass; 65,000 held plus 600 more do not.
            if (n < 0 || output.Length + n > MaxOutput)
            {
                return null;
            }

            // End of the pipe. A program that wrote nothing gives an empty array, so Run can
            // return an empty string, which differs from null.
            if (n == 0)
            {
                return output.ToArray();
            }

            output.Write(buffer, 0, (int)n);
        }
    }

    /// <summary>The environment as .NET sees it (what <c>Process</c> would pass on).</summary>
    private static List<string> EnvironmentBlock()
    {
        var list = new List<string>();
        foreach (DictionaryEntry e in System.Environment.GetEnvironmentVariables())
        {
            list.Add($"{e.Key}={e.Value}");
        }

        return list;
    }

    /// <summary>
    /// Copies the text as zero-terminated UTF-8; the pointer is valid until Run frees the owned
    /// list.
    /// </summary>
    private static byte* Utf8(string s, List<nint> owned)
    {
        var p = Marshal.StringToCoTaskMemUTF8(s);
        owned.Add(p);
        return (byte*)p;
    }

    private static byte** Vector(IReadOnlyList<string> items, List<nint> owned)
    {
        // One slot more than the items, for the null that ends a C vector: 3 items take 4
        // pointers. The block is listed as owned before it is filled, so it is freed even if a
        // later copy throws.
        var v = (byte**)Marshal.AllocCoTaskMem((items.Count + 1) * sizeof(nint));
        owned.Add((nint)v);
        for (var i = 0; i < items.Count; i++)
        {
            v[i] = Utf8(items[i], owned);
        }

        v[items.Count] = null;
        return v;
    }

    /// <summary>
    /// Field order and sizes must match C's pollfd, since poll reads and writes this memory
    /// directly.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    [LibraryImport("libc", EntryPoint = "pipe2")]
    private static partial int Pipe2(int* fds, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);

    /// <summary>
    /// Only poll and read save errno, because only their callers look at it, to retry after an
    /// interrupting signal.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "poll", SetLastError = true)]
    private static partial int Poll(PollFd* fds, nuint count, int timeoutMs);

    [LibraryImport("libc", EntryPoint = "read", SetLastError = true)]
    private static partial nint Read(int fd, byte* buffer, nint count);

    [LibraryImport("libc", EntryPoint = "waitpid")]
    private static partial int WaitPid(int pid, int* status, int options);

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);

    [LibraryImport("libc", EntryPoint = "posix_spawn")]
    private static partial int Spawn(int* pid, byte* path, void* fileActions, void* attributes, byte** argv, byte** envp);

    [LibraryImport("libc", EntryPoint = "posix_spawn_file_actions_init")]
    private static partial int FileActionsInit(void* actions);

    [LibraryImport("libc", EntryPoint = "posix_spawn_file_actions_destroy")]
    private static partial int FileActionsDestroy(void* actions);

    [LibraryImport("libc", EntryPoint = "posix_spawn_file_actions_adddup2")]
    private static partial int FileActionsAddDup2(void* actions, int fd, int newFd);

    [LibraryImport("libc", EntryPoint = "posix_spawn_file_actions_addopen")]
    private static partial int FileActionsAddOpen(void* actions, int fd, byte* path, int flags, uint mode);

    [LibraryImport("libc", EntryPoint = "posix_spawnattr_init")]
    private static partial int AttrInit(void* attributes);

    [LibraryImport("libc", EntryPoint = "posix_spawnattr_destroy")]
    private static partial int AttrDestroy(void* attributes);

    [LibraryImport("libc", EntryPoint = "posix_spawnattr_setflags")]
    private static partial int AttrSetFlags(void* attributes, short flags);

    [LibraryImport("libc", EntryPoint = "posix_spawnattr_setpgroup")]
    private static partial int AttrSetPGroup(void* attributes, int group);

    [LibraryImport("libc", EntryPoint = "posix_spawnattr_setsigdefault")]
    private static partial int AttrSetSigDefault(void* attributes, void* signals);

    [LibraryImport("libc", EntryPoint = "posix_spawnattr_setsigmask")]
    private static partial int AttrSetSigMask(void* attributes, void* signals);

    [LibraryImport("libc", EntryPoint = "sigfillset")]
    private static partial int SigFillSet(void* set);

    [LibraryImport("libc", EntryPoint = "sigemptyset")]
    private static partial int SigEmptySet(void* set);
}
