using BenchmarkDotNet.Running;

namespace Concentra.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        var mode = args.Length > 0 ? args[0] : "";
        var rest = args.Length > 0 ? args[1..] : [];
        switch (mode)
        {
            case "check":
                return Check();
            case "frames":
                return FrameBench.Run(rest);
            case "overdraw":
                return DrawLoad.Run();
            case "window":
                return WindowBench.Run(rest);
            case "host":
                return WindowBench.Host(rest);
            case "empty":
                return WindowBench.Empty(rest);
            default:
                return RunBenchmarks(args);
        }
    }

    // Kept apart so that the other modes never load BenchmarkDotNet (it would add to their start-up).
    private static int RunBenchmarks(string[] args)
    {
        var summaries = BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return summaries.Any(s => s.HasCriticalValidationErrors || s.Reports.Any(r => !r.Success)) ? 1 : 0;
    }

    /// <summary>Builds every benchmark's board once and checks it does what the benchmark claims; fast, no timing.</summary>
    private static int Check()
    {
        foreach (var grid in Enum.GetValues<Grid>())
        {
            var rig = new BoardRig(grid);
            rig.Verify();
            var clear = new BoardRig(grid);
            clear.PrepareClear();
            clear.VerifyClear();
            clear.VerifyClear();
            clear.Settle();
            Console.WriteLine($"{grid}: busy board with {rig.AliveRings()} rings checks out; the armed line clears 3 rings");
        }

        return 0;
    }
}
