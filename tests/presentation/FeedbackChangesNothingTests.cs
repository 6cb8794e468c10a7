using Concentra.Automation;
using Concentra.Flow;
using Concentra.Presentation;
using Concentra.Tests.Soak;
using Xunit;

namespace Concentra.Tests.Presentation;

/// <summary>
/// The feedback on moves and reduced motion are drawn from the game and never feed back into it: the bot plays
/// the same session of each mode, with continues, pauses and stray input, and its recording replays to the same
/// state, byte for byte, with the feedback off, on, and on with reduced motion.
/// </summary>
public sealed class FeedbackChangesNothingTests
{
    [Theory]
    [InlineData(GameMode.NormalMode, 71)]
    [InlineData(GameMode.OneRingMode, 72)]
    [InlineData(GameMode.DiamondMode, 73)]
    public void ASessionAndItsReplayEndInTheSameStateWithTheFeedbackOnOrOff(GameMode mode, int seed)
    {
        var folder = Path.Combine(Path.GetTempPath(), "concentra-feedback-" + Guid.NewGuid().ToString("N"));
        var plan = new SoakPlan(mode, 2, SoakTests.Restless(seed), MonkeyChance: 1.0 / 80);
        string? input = null;
        string? state = null;
        try
        {
            foreach (var (shown, reduced) in new[] { (false, false), (true, false), (true, true) })
            {
                Feedback.Shown = shown;
                var keep = new SessionKeep();
                SoakSession.Run(plan, seed, Path.Combine(folder, $"{shown}-{reduced}"), keep, host => host.Preferences.ReducedMotionChoice = reduced);
                var recorded = File.ReadAllText(keep.Recording);
                input ??= recorded;
                state ??= keep.State;
                var how = $"feedback {(shown ? "on" : "off")}, reduced motion {(reduced ? "on" : "off")}";
                Assert.True(input == recorded, how + ": the bot played differently");
                Assert.True(state == keep.State, how + ": the session ended in another state");

                using var replay = new GameHost(new HostOptions { DataDir = Path.Combine(folder, $"replay-{shown}-{reduced}"), Seed = seed, Headless = true, Audio = false, Script = Script.Load(keep.Recording) });
                replay.Preferences.ReducedMotionChoice = reduced;
                Assert.Equal(GameHost.ExitOk, replay.Execute());
                Assert.True(state == StateDump.ToJson(replay), how + ": the replay ended in another state");
            }

            // Lines were cleared, so there were points, callouts and flashes to draw.
            using var dump = System.Text.Json.JsonDocument.Parse(state!);
            var store = dump.RootElement.GetProperty("store");
            Assert.Contains(new[] { "NormalBestScore", "OneRingBestScore", "DiamondBestScore" }, k => store.TryGetProperty(k, out var v) && v.GetInt32() > 0);
        }
        finally
        {
            Feedback.Shown = true;
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }
}
