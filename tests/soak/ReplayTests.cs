using Concentra.Automation;
using Concentra.Flow;
using Xunit;

namespace Concentra.Tests.Soak;

/// <summary>A soak's failure is only useful if its recording brings it back: the same seed plays the same, and the recording replays it.</summary>
public sealed class ReplayTests
{
    [Theory]
    [InlineData(GameMode.NormalMode, 41)]
    [InlineData(GameMode.OneRingMode, 42)]
    [InlineData(GameMode.DiamondMode, 43)]
    public void ASessionPlaysTheSameForItsSeedAndItsRecordingReplaysItFrameForFrame(GameMode mode, int seed)
    {
        var folder = Path.Combine(Path.GetTempPath(), "concentra-replay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // Lots of monkey, so the recording holds every kind of input: presses, drags off the board, back keys.
            var plan = new SoakPlan(mode, 3, SoakTests.Restless(seed), MonkeyChance: 1.0 / 60);
            var first = new SessionKeep();
            var second = new SessionKeep();
            SoakSession.Run(plan, seed, Path.Combine(folder, "a"), first);
            SoakSession.Run(plan, seed, Path.Combine(folder, "b"), second);
            Assert.Equal(File.ReadAllText(first.Recording), File.ReadAllText(second.Recording));
            Assert.Equal(first.State, second.State);

            var data = Path.Combine(folder, "replay-data");
            using var replay = new GameHost(new HostOptions { DataDir = data, Seed = seed, Headless = true, Audio = false, Script = Script.Load(first.Recording) });
            Assert.Equal(GameHost.ExitOk, replay.Execute());
            Assert.Equal(first.State, StateDump.ToJson(replay));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
