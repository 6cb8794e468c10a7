using System.Globalization;
using Concentra.Automation;
using Concentra.Flow;
using Xunit;
using Xunit.Abstractions;

namespace Concentra.Tests.Soak;

/// <summary>
/// The bot plays many seeded games of each mode, with continues through the demo rewarded video, pauses,
/// resets and mode switches, while a monkey cuts in with random presses, back keys and drags; every frame
/// is checked. Bounded by default; CONCENTRA_SOAK_GAMES sets the number of games (all modes together)
/// for a longer soak, CONCENTRA_SOAK_SEED the first seed.
/// </summary>
public sealed class SoakTests(ITestOutputHelper output)
{
    /// <summary>Games played by the bounded soak, all modes together.</summary>
    public const int DefaultGames = 600;

    public static int TotalGames => Positive("CONCENTRA_SOAK_GAMES") ?? DefaultGames;

    public static int FirstSeed => Positive("CONCENTRA_SOAK_SEED") ?? 1000;

    /// <summary>The bot as the soak wants it: quick, restless, and taking a continue now and then.</summary>
    internal static BotOptions Restless(int seed) => new()
    {
        ContinueChance = 0.6,
        MaxContinues = 2,
        RunOutChance = 0.1,
        PauseChance = 0.01,
        ResetChance = 0.4,
        SwitchModeChance = 0.15,
        SkipInterstitials = seed % 2 == 0,
        DragFrames = 2 + (seed % 9),
        HoldFrames = 1 + (seed % 3),
        ThinkFrames = seed % 3,
    };

    [Theory]
    [InlineData(GameMode.NormalMode)]
    [InlineData(GameMode.OneRingMode)]
    [InlineData(GameMode.DiamondMode)]
    public void EveryFrameKeepsTheRulesWhileTheBotAndTheMonkeyPlay(GameMode mode)
    {
        var games = Math.Max(1, TotalGames / 3);

        // Long sessions show a slow leak; short ones keep a failure's replay short.
        var perSession = games >= 1000 ? 50 : 10;
        var folder = SoakOutput.Folder();
        var total = new SoakFigures();
        var failures = new List<string>();
        var seed = FirstSeed + ((int)mode * 1_000_000);
        var planned = 0;

        // Enough to see whether failures share a cause; a broken build would otherwise fail every session.
        var maxFailures = Math.Max(10, games / 100);
        while (planned < games && failures.Count < maxFailures)
        {
            var plan = new SoakPlan(mode, Math.Min(perSession, games - planned), Restless(seed), MonkeyChance: 1.0 / 400);
            try
            {
                var played = SoakSession.Run(plan, seed, folder);
                total.Add(played);

                // A session that someone quit plays fewer games; the next ones make up for it.
                planned += Math.Max(1, played.Games);
            }
            catch (SoakFailure e)
            {
                // Each failure keeps its own recording; the others still get played.
                failures.Add(e.Message);
                planned += plan.Games;
            }

            seed++;
        }

        var summary = $"soak {mode}: {total}; {failures.Count} failed sessions";
        output.WriteLine(summary);
        SoakOutput.Append(string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:u} seeds from {FirstSeed + ((int)mode * 1_000_000)}, {summary}"));
        foreach (var f in failures)
        {
            SoakOutput.Append("  " + f.ReplaceLineEndings("\n  "));
        }

        Assert.True(failures.Count == 0, $"{failures.Count} sessions broke:\n" + string.Join("\n", failures));

        // A bot that stopped doing one of these would leave it unchecked without a word.
        Assert.True(total.GamesByMode[(int)mode] > 0, $"no game of {mode} was played to its end: {total}");
        Assert.True(total.DropsChecked > 0, "no drop was checked against the bot's reckoning: " + total);
        Assert.True(total.Continues > 0 && total.RewardedShown > 0, "no continue came through a rewarded video: " + total);
        Assert.True(total.Pauses > 0 && total.Resets > 0 && total.ModeSwitches > 0, "the bot never paused, reset or switched modes: " + total);
        Assert.True(total.MonkeyGestures > 0, "the monkey never played: " + total);
    }

    private static int? Positive(string variable) =>
        int.TryParse(Environment.GetEnvironmentVariable(variable), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : null;
}
