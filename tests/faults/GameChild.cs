using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Concentra.Tests.Fixtures;

namespace Concentra.Tests.Faults;

/// <summary>
/// The real game binary as a child process whose environment the test chooses (no sound server, no
/// fontconfig on the path) and to which it sends signals.
/// </summary>
internal sealed partial class GameChild : IDisposable
{
    public const int SigHup = 1;
    public const int SigInt = 2;
    public const int SigKill = 9;
    public const int SigTerm = 15;

    private readonly Process process;
    private readonly StringBuilder output = new();
    private readonly List<Action<string>> watchers = [];

    private GameChild(Process process)
    {
        this.process = process;
        process.OutputDataReceived += (_, e) => Append(e.Data);
        process.ErrorDataReceived += (_, e) => Append(e.Data);
    }

    public int Id => process.Id;

    public bool HasExited => process.HasExited;

    /// <summary>Standard output and error, line by line, as they came.</summary>
    public string Output
    {
        get
        {
            lock (output)
            {
                return output.ToString();
            }
        }
    }

    /// <summary>The dotnet host that runs the tests; it must not be looked up on a PATH a test has cut down.</summary>
    public static string DotnetHost()
    {
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host))
        {
            return host;
        }

        return Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    /// <summary>
    /// Starts the game with <paramref name="args"/>. The signals the game handles start at their default
    /// disposition even when the test runner was started in the background, where SIGINT is ignored.
    /// </summary>
    public static GameChild Start(IReadOnlyDictionary<string, string?>? environment, Action<string>? onLine, params string[] args)
    {
        var psi = new ProcessStartInfo("/usr/bin/env")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        psi.ArgumentList.Add("--default-signal=HUP,INT,TERM");
        psi.ArgumentList.Add(DotnetHost());
        psi.ArgumentList.Add(GameProcess.GameDll());
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null)
            {
                psi.Environment.Remove(name);
            }
            else
            {
                psi.Environment[name] = value;
            }
        }

        var child = new GameChild(new Process { StartInfo = psi });
        if (onLine != null)
        {
            child.watchers.Add(onLine);
        }

        child.process.Start();
        child.process.BeginOutputReadLine();
        child.process.BeginErrorReadLine();
        return child;
    }

    public static GameChild Start(params string[] args) => Start(null, null, args);

    /// <summary>Runs to the end and returns the exit code and everything printed.</summary>
    public static (int Code, string Output) Run(IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        using var child = Start(environment, null, args);
        var code = child.WaitForExit(TimeSpan.FromSeconds(90));
        return (code, child.Output);
    }

    public void Signal(int signal)
    {
        if (Kill(process.Id, signal) != 0)
        {
            throw new InvalidOperationException($"kill({process.Id}, {signal}) failed: errno {Marshal.GetLastPInvokeError()}");
        }
    }

    /// <summary>SIGKILL, then waits until every line written before it has been read.</summary>
    public void KillHard()
    {
        Signal(SigKill);
        process.WaitForExit();
    }

    public int WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException("the game did not end in time; output:\n" + Output);
        }

        // The parameterless wait also drains both streams.
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>Polls until <paramref name="done"/> holds or the game ended; false on timeout.</summary>
    public bool WaitUntil(Func<bool> done, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (process.HasExited || clock.Elapsed > timeout)
            {
                return done();
            }

            Thread.Sleep(20);
        }

        return true;
    }

    public static JsonElement ReadJson(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        return doc.RootElement.Clone();
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        process.Dispose();
    }

    private void Append(string? line)
    {
        if (line == null)
        {
            return;
        }

        lock (output)
        {
            output.AppendLine(line);
        }

        foreach (var w in watchers)
        {
            w(line);
        }
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}
