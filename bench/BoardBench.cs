using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Concentra.Pieces;

namespace Concentra.Bench;

/// <summary>
/// The work of a drop that allocates nothing by design: matching at the centre of a full board where no
/// line completes, and the game-over test of a full board that has exactly one free place left.
/// </summary>
[MemoryDiagnoser]
public class BoardBench
{
    private BoardRig rig = null!;

    [ParamsAllValues]
    public Grid Grid { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        rig = new BoardRig(Grid);
        rig.Verify();
        Warm.Up(() =>
        {
            rig.Match();
            rig.GameOverTest();
        }, () => { });
    }

    [Benchmark]
    public void MatchingNoClear() => rig.Match();

    [Benchmark]
    public void GameOverTest() => rig.GameOverTest();
}

/// <summary>
/// Matching that clears one line of three at the centre of a full board. A clear makes a line flash and
/// particle bursts (new objects) and rewrites the score labels, so it allocates by design; the objects
/// pile up within an iteration and are let run out between iterations.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(64)]
[IterationCount(20)]
public class ClearBench
{
    private BoardRig rig = null!;

    [ParamsAllValues]
    public Grid Grid { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        rig = new BoardRig(Grid);
        rig.PrepareClear();
        rig.VerifyClear();
        rig.Settle();
        Warm.Up(MatchingWithClear, Cleanup);
    }

    [IterationCleanup]
    public void Cleanup() => rig.Settle();

    [Benchmark]
    public void MatchingWithClear()
    {
        rig.ArmClear();
        rig.Match();
    }
}

/// <summary>
/// A new set of three waiting pieces on a full board, as a new game or the last drop of a set makes
/// them: the old set is queued for destruction and three pieces (a collider and three rings each) are built.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(64)]
[IterationCount(20)]
public class SpawnBench
{
    private BoardRig rig = null!;

    [ParamsAllValues]
    public Grid Grid { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        rig = new BoardRig(Grid);
        Warm.Up(Spawn, Cleanup);
    }

    // Carries out the destruction queued by the iteration's spawns.
    [IterationCleanup]
    public void Cleanup() => rig.Engine.RunFrame();

    [Benchmark]
    public void Spawn() => RandomGen.Inst.StartGame();
}

/// <summary>
/// Runs an operation, in batches as the benchmark does, for long enough that the runtime has swapped in its
/// optimised code: a fixed invocation count makes the measured part so short that it would otherwise time
/// the first, unoptimised tier.
/// </summary>
internal static class Warm
{
    public static void Up(Action operation, Action betweenBatches)
    {
        var until = Stopwatch.GetTimestamp() + (Stopwatch.Frequency * 3 / 2);
        while (Stopwatch.GetTimestamp() < until)
        {
            for (var i = 0; i < 64; i++)
            {
                operation();
            }

            betweenBatches();
        }

        // Optimised code is compiled in the background.
        Thread.Sleep(200);
    }
}
