using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Concentra.Platform;

/// <summary>
/// With <c>CONCENTRA_START_TIMELINE=1</c>, the steps of a start and of an exit are noted as they happen
/// and written to standard error at the end, in milliseconds from the process's start: where a start's
/// time goes, measured on the player's build itself. Noting a step costs a clock read, so the timeline
/// does not move what it measures; off (the default) a mark is one test of a flag.
/// </summary>
public static partial class StartTimeline
{
    public const string Variable = "CONCENTRA_START_TIMELINE";

    private const int ClockBoottime = 7;
    private const int MaxSteps = 256;

    private static readonly bool On = Environment.GetEnvironmentVariable(Variable) == "1";
    private static readonly (long At, string Step, bool Worker)[] Steps = new (long, string, bool)[On ? MaxSteps : 0];
    private static int count;

    /// <summary>Notes one step, e.g. "window open".</summary>
    public static void Mark(string step)
    {
        if (!On)
        {
            return;
        }

        var at = Stopwatch.GetTimestamp();
        var i = Interlocked.Increment(ref count) - 1;
        if (i < Steps.Length)
        {
            Steps[i] = (at, step, Environment.CurrentManagedThreadId != 1);
        }
    }

    /// <summary>Writes the steps noted so far, e.g. <c>start:   212.4 ms  window open</c>, and forgets them.</summary>
    public static void Write(TextWriter to)
    {
        ArgumentNullException.ThrowIfNull(to);
        if (!On)
        {
            return;
        }

        var n = Math.Min(Interlocked.Exchange(ref count, 0), Steps.Length);
        var origin = ProcessStart(Stopwatch.GetTimestamp());
        var sorted = Steps.AsSpan(0, n).ToArray();
        Array.Sort(sorted, (a, b) => a.At.CompareTo(b.At));
        foreach (var (at, step, worker) in sorted)
        {
            var ms = (at - origin) * 1000.0 / Stopwatch.Frequency;
            to.WriteLine(string.Create(CultureInfo.InvariantCulture, $"start: {ms,7:F1} ms  {step}{(worker ? " (worker)" : "")}"));
        }
    }

    /// <summary>From /proc/self/stat (boot time in clock ticks), carried onto the stopwatch's clock; now when unknown.</summary>
    private static long ProcessStart(long now)
    {
        try
        {
            var stat = File.ReadAllText("/proc/self/stat");

            // The command name may hold spaces and parentheses; fields count from after its last ')'.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            var startTicks = long.Parse(fields[19], CultureInfo.InvariantCulture);
            const double ticksPerSecond = 100;
            if (ClockGetTime(ClockBoottime, out var ts) != 0)
            {
                return now;
            }

            var bootNow = ts.Seconds + (ts.Nanoseconds / 1e9);
            var age = bootNow - (startTicks / ticksPerSecond);
            return now - (long)(age * Stopwatch.Frequency);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException
            or ArgumentOutOfRangeException or DllNotFoundException or EntryPointNotFoundException)
        {
            return now;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);
}
