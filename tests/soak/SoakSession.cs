using System.Diagnostics;
using System.Globalization;
using Concentra.Automation;
using Concentra.Flow;
using Concentra.Pieces;
using Concentra.Platform;

namespace Concentra.Tests.Soak;

/// <summary>What one session is to play: its first mode, how many game overs, how the bot behaves, how often the monkey cuts in.</summary>
internal sealed record SoakPlan(GameMode Mode, int Games, BotOptions Bot, double MonkeyChance)
{
    /// <summary>Frames a single game may take before the session counts as stuck.</summary>
    public int FramesPerGame { get; init; } = 40_000;

    /// <summary>Frames in a row the bot may find nothing to do (a save-me countdown takes 420).</summary>
    public int IdleLimit { get; init; } = 1_800;
}

/// <summary>What a kept session leaves: its recorded input and its state at the end, as the dump writes it.</summary>
internal sealed class SessionKeep
{
    public string Recording { get; set; } = "";

    public string State { get; set; } = "";
}

/// <summary>A session that broke: the message names the seed and the script that replays it.</summary>
internal sealed class SoakFailure(string message, Exception inner) : Exception(message, inner);

/// <summary>What a session did.</summary>
internal sealed class SoakFigures
{
    public int Sessions { get; set; }

    public int Games { get; set; }

    public int[] GamesByMode { get; } = new int[3];

    public long Frames { get; set; }

    public int MaxObjects { get; set; }

    public int Baseline { get; set; }

    public long Drops { get; set; }

    public long DropsChecked { get; set; }

    public int ContinuesAsked { get; set; }

    public int Continues { get; set; }

    public int RewardedShown { get; set; }

    public int InterstitialsShown { get; set; }

    public int Pauses { get; set; }

    public int Resets { get; set; }

    public int ModeSwitches { get; set; }

    public int MonkeyGestures { get; set; }

    public int Quits { get; set; }

    public int Reshuffles { get; set; }

    public TimeSpan Elapsed { get; set; }

    public void Add(SoakFigures o)
    {
        Sessions += o.Sessions;
        Games += o.Games;
        for (var i = 0; i < 3; i++)
        {
            GamesByMode[i] += o.GamesByMode[i];
        }

        Frames += o.Frames;
        MaxObjects = Math.Max(MaxObjects, o.MaxObjects);
        Baseline = Math.Max(Baseline, o.Baseline);
        Drops += o.Drops;
        DropsChecked += o.DropsChecked;
        ContinuesAsked += o.ContinuesAsked;
        Continues += o.Continues;
        RewardedShown += o.RewardedShown;
        InterstitialsShown += o.InterstitialsShown;
        Pauses += o.Pauses;
        Resets += o.Resets;
        ModeSwitches += o.ModeSwitches;
        MonkeyGestures += o.MonkeyGestures;
        Quits += o.Quits;
        Reshuffles += o.Reshuffles;
        Elapsed += o.Elapsed;
    }

    public override string ToString() => string.Create(
        CultureInfo.InvariantCulture,
        $"{Sessions} sessions, {Games} games (Normal {GamesByMode[0]}, Single Ring {GamesByMode[1]}, Diamond {GamesByMode[2]}), {Frames} frames in {Elapsed.TotalSeconds:0.0} s; "
        + $"objects at most {MaxObjects} (scene as built {Baseline}); {Drops} bot drops, {DropsChecked} checked against its reckoning; "
        + $"{ContinuesAsked} continues asked, {Continues} taken, {RewardedShown} rewarded videos and {InterstitialsShown} interstitials shown; "
        + $"{Pauses} pauses and {Reshuffles} more for want of a piece that fits, {Resets} resets, {ModeSwitches} mode switches; {MonkeyGestures} monkey gestures, {Quits} quits");
}

/// <summary>
/// One run of the game on the headless host, in process: the bot plays, the monkey cuts in now and then,
/// every frame is checked, and the input is recorded as a script. When something breaks, the recording
/// and a state dump are kept and the failure names the seed and the command that replays it.
/// </summary>
internal static class SoakSession
{
    /// <summary>Plays a session; the recording is deleted when it passes, unless <paramref name="keep"/> asks for it and the final state.</summary>
    public static SoakFigures Run(SoakPlan plan, int seed, string outputFolder, SessionKeep? keep = null, Action<GameHost>? prepare = null)
    {
        var clock = Stopwatch.StartNew();
        var data = Path.Combine(Path.GetTempPath(), "concentra-soak-" + Guid.NewGuid().ToString("N"));
        var recording = Path.Combine(outputFolder, string.Create(CultureInfo.InvariantCulture, $"soak-{plan.Mode}-seed{seed}.txt"));
        var figures = new SoakFigures { Sessions = 1 };
        var host = new GameHost(new HostOptions { DataDir = data, Seed = seed, Headless = true, Audio = false });
        prepare?.Invoke(host);
        var recorder = new ScriptRecorder(recording, seed, host.Store.Entries);
        try
        {
            Play(host, recorder, plan, seed, figures);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            recorder.Dispose();
            if (keep != null)
            {
                keep.Recording = recording;
            }

            var dump = Path.ChangeExtension(recording, ".json");
            try
            {
                StateDump.Write(host, dump);
            }
            catch (Exception d) when (d is not OutOfMemoryException)
            {
                dump = "(no dump: " + d.Message + ")";
            }

            throw new SoakFailure(
                string.Create(CultureInfo.InvariantCulture, $"soak of {plan.Mode}, seed {seed}, frame {host.Engine.Time.frameCount}: {e.Message}\n")
                + $"  the input is recorded in {recording} (the state when it broke: {dump});\n"
                + $"  replay it from an empty store: dotnet run --project src/Concentra -- --headless --script {recording} --data-dir $(mktemp -d) --dump state.json",
                e);
        }
        finally
        {
            if (keep != null)
            {
                keep.State = StateDump.ToJson(host);
            }

            host.Dispose();
            TryDelete(data);
        }

        recorder.Dispose();
        if (keep != null)
        {
            keep.Recording = recording;
        }
        else
        {
            File.Delete(recording);

            // A dump left by an earlier failure of this seed would now mislead.
            File.Delete(Path.ChangeExtension(recording, ".json"));
        }

        figures.Elapsed = clock.Elapsed;
        return figures;
    }

    private static void Play(GameHost host, ScriptRecorder recorder, SoakPlan plan, int seed, SoakFigures figures)
    {
        var engine = host.Engine;
        var bot = new Bot(engine, host.Ads, plan.Bot);
        var monkey = new Monkey(engine, unchecked((seed * 31) + 7));
        var turns = new RandomSource(seed ^ 0x5EED);
        var checker = new Invariants(host);
        var view = bot.View;
        var monkeyTurn = false;
        var monkeyUntil = 0;
        engine.InputSource = d =>
        {
            if (monkeyTurn)
            {
                monkey.Fill(d);
            }
            else
            {
                bot.Fill(d);
            }
        };
        engine.InputSeen = recorder.Observe;

        bot.RequestMode(plan.Mode);
        host.Start();
        GameObject? lastFront = null;
        var plannedDrop = 0L;
        var removalsAtPlan = 0L;
        var cap = (long)plan.FramesPerGame * (plan.Games + 1);
        while (figures.Games < plan.Games)
        {
            if (engine.Time.frameCount > cap)
            {
                throw new BrokenInvariant($"{figures.Games} game overs in {engine.Time.frameCount} frames: the session makes no headway");
            }

            // Hands change only between gestures, so every gesture arrives whole.
            if (!monkeyTurn && !bot.Busy && turns.Value() < plan.MonkeyChance)
            {
                monkeyTurn = true;
                monkeyUntil = monkey.Gestures + turns.Range(3, 25);
            }
            else if (monkeyTurn && !monkey.Busy && monkey.Gestures >= monkeyUntil)
            {
                monkeyTurn = false;
            }

            var removalsBefore = checker.Removals;
            checker.Before();
            engine.RunFrame();
            checker.After();
            if (engine.QuitRequested)
            {
                // Someone pressed Quit: the application ends here, as it would for a player.
                figures.Quits++;
                break;
            }

            Require(bot.IdleFrames <= plan.IdleLimit, $"the bot found nothing to do for {bot.IdleFrames} frames (screen in front: {view.FrontScreen?.name ?? "none"})");
            if (bot.DropFrame != plannedDrop)
            {
                // A drop was planned this frame; the board may yet change under it (a late reward empties slots).
                plannedDrop = bot.DropFrame;
                removalsAtPlan = removalsBefore;
            }

            if (!monkeyTurn && bot.DropFrame == engine.Time.frameCount)
            {
                Require(bot.DropPiece != null && !RandomGen.Inst.list.Contains(bot.DropPiece), $"the bot's drop onto slot {bot.DropSlot} did not land");
                if (checker.Cleared is { } cleared && checker.Removals == removalsAtPlan)
                {
                    Require(cleared == bot.DropClears, $"the bot's drop onto slot {bot.DropSlot} cleared {cleared} rings; its copy of the board said {bot.DropClears}");
                    figures.DropsChecked++;
                }
            }

            var front = view.FrontScreen;
            if (front != null && front != lastFront && front == GameManager.Inst.gameOverScreen)
            {
                figures.Games++;
                figures.GamesByMode[(int)GameModeManager.Inst.gameMode]++;

                // The monkey and the bot's own whims wander off; most games go back to the session's mode.
                if (GameModeManager.Inst.gameMode != plan.Mode && turns.Value() < 0.7)
                {
                    bot.RequestMode(plan.Mode);
                }
            }

            lastFront = front;
        }

        figures.Frames = engine.Time.frameCount;
        figures.MaxObjects = checker.MaxObjects;
        figures.Baseline = checker.Baseline;
        var s = bot.Stats;
        figures.Drops = s.Drops;
        figures.ContinuesAsked = s.ContinuesAsked;
        figures.Continues = s.Continues;
        figures.Pauses = s.Pauses;
        figures.Resets = s.Resets;
        figures.ModeSwitches = s.ModeSwitches;
        figures.Reshuffles = s.Reshuffles;
        figures.MonkeyGestures = monkey.Gestures;
        foreach (var kind in host.Ads.ShownLog)
        {
            if (kind.Contains("rewarded", StringComparison.Ordinal))
            {
                figures.RewardedShown++;
            }
            else if (!kind.EndsWith("banner", StringComparison.Ordinal))
            {
                figures.InterstitialsShown++;
            }
        }
    }

    private static void Require(bool holds, string message)
    {
        if (!holds)
        {
            throw new BrokenInvariant(message);
        }
    }

    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A temp folder left behind is harmless.
        }
    }
}
