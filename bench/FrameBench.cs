/*
 * Measures the time and managed allocation of each frame of a headless game that a bot plays in up
 * to three modes. Run parses the options and calls Measure once per chosen mode; Measure warms the
 * game up, then records one Sample per frame, classified by comparing game state before and after
 * it. Report runs only when all modes are done and derives its tables from those samples. The bot
 * works inside the frame as the engine's input source, so its cost is part of the frame's figures
 * and is also recorded separately for subtraction.
 */
using System.Diagnostics;
using Concentra.Automation;
using Concentra.Flow;
using Concentra.Pieces;
using Concentra.Score;

namespace Concentra.Bench;

/// <summary>
/// The whole game headless, played by the bot as fast as the machine goes: every <c>Engine.RunFrame</c>
/// is timed and its managed allocation counted, and each frame is sorted by what happened in it.
/// </summary>
internal static class FrameBench
{
    /// <summary>
    /// The values are separate bits because one drop can do several things: clearing and opening a
    /// new set gives 1 + 2 + 4 = 7. Landed is set on every counted drop, so Landed alone means
    /// nothing else was detected.
    /// </summary>
    [Flags]
    private enum Drop : byte
    {
        None = 0,
        Landed = 1,
        Cleared = 2,
        NewSet = 4,
        StoreWritten = 8,
    }

    /// <summary>
    /// Declaration order is also the row order of the allocation table, which walks the enum's
    /// values.
    /// </summary>
    private enum Kind : byte
    {
        /// <summary>The board in front before and after, nothing dropped: the steady state.</summary>
        Board,

        /// <summary>The release frame that places a piece.</summary>
        Drop,

        /// <summary>An advertisement holds the screen; the game is paused.</summary>
        Paused,

        /// <summary>Menus, the continue offer, game over.</summary>
        Other,
    }

    /// <summary>
    /// Ticks and Bytes already contain BotTicks and BotBytes, so the game's own share is the
    /// difference.
    /// </summary>
    private readonly record struct Sample(long Ticks, long Bytes, long BotTicks, long BotBytes, Kind Kind, Drop Drop);

    /// <summary>
    /// Games, Drops and the collection counts cover the measured frames only, with the warm-up's
    /// share taken off.
    /// </summary>
    private sealed record Result(
        string Mode, List<Sample> Samples, double WallSeconds, int Games, long Drops, int Gen0, int Gen1, int Gen2, long GameFrames);

    public static int Run(string[] args)
    {
        var frames = (int)Figures.Option(args, "--frames", 100_000);
        var warmup = (int)Figures.Option(args, "--warmup", 30_000);
        var seed = (int)Figures.Option(args, "--seed", 1);
        var only = Figures.Text(args, "--mode");
        // The option matches as a prefix of the enum name, ignoring case: "one" selects
        // OneRingMode. With no option all three modes run.
        var modes = new[] { GameMode.NormalMode, GameMode.OneRingMode, GameMode.DiamondMode }
            .Where(m => only == null || m.ToString().StartsWith(only, StringComparison.OrdinalIgnoreCase))
            .ToArray();
        if (modes.Length == 0)
        {
            Console.Error.WriteLine("frames: --mode is one of Normal, OneRing, Diamond");
            return 2;
        }

        Console.WriteLine($"Headless game, bot at full speed (BotOptions.Fast, continue chance 0.5), seed {seed}: {warmup} frames of warm-up, then {frames} measured frames per mode.");
        Console.WriteLine("Times are of Engine.RunFrame and include the bot's input step; 'game only' subtracts the bot. Bytes are GC.GetAllocatedBytesForCurrentThread() around each frame.");
        Console.WriteLine();
        // ToList runs the measurements here, one after another and exactly once. Left lazy, the
        // query would play the games again each time Report walks the results.
        var results = modes.Select(m => Measure(m, seed, warmup, frames)).ToList();
        Report(Console.Out, results);
        return 0;
    }

    private static Result Measure(GameMode mode, int seed, int warmup, int frames)
    {
        // Each mode gets a fresh directory, so nothing stored while playing one carries over to
        // the next.
        var dir = Directory.CreateTempSubdirectory("concentra-bench-");
        try
        {
            using var host = new GameHost(new HostOptions { Headless = true, DataDir = dir.FullName, Seed = seed, Audio = false });
            // The mode is chosen through the store and must be written before Start. The check
            // after the warm-up confirms that the game really plays it.
            host.Store.SetString(GameModeManager.ModeKey, mode.ToString());
            var engine = host.Engine;
            var bot = new Bot(engine, host.Ads, BotOptions.Fast(null, 0.5));
            // These locals are shared with the input lambda, which adds to them during RunFrame.
            // The measuring loop zeroes them before each frame, so what they hold afterwards
            // belongs to that frame.
            long botTicks = 0, botBytes = 0;
            engine.InputSource = device =>
            {
                // The byte counter is read outside the two timestamps, so the cost of reading it
                // does not count as bot time.
                var b0 = GC.GetAllocatedBytesForCurrentThread();
                var t0 = Stopwatch.GetTimestamp();
                bot.Fill(device);
                botTicks += Stopwatch.GetTimestamp() - t0;
                botBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            };
            host.Start();
            for (var i = 0; i < warmup; i++)
            {
                engine.RunFrame();
            }

            // Optimised code replaces the first tier in the background once the warm-up has called it enough.
            Thread.Sleep(500);
            // Stops the run before any sample is taken if the stored mode was not adopted;
            // otherwise the results would carry the wrong mode's name.
            if (GameModeManager.Inst.gameMode != mode)
            {
                throw new InvalidOperationException($"the game plays {GameModeManager.Inst.gameMode}, not {mode}");
            }

            var storeFile = Path.Combine(dir.FullName, GameHost.StoreFileName);
            // Sized up front so that adding a sample never grows the list; a regrowth would
            // allocate a large array in the middle of the measurement.
            var samples = new List<Sample>(frames);
            // The bot's statistics and the collection counts have been running since the warm-up,
            // so their values here are the baselines subtracted at the end.
            var games0 = bot.Stats.GamesOver;
            var drops0 = bot.Stats.Drops;
            var gc0 = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
            var wall = Stopwatch.StartNew();
            for (var i = 0; i < frames; i++)
            {
                // What the frame will be is read before it runs, what it did after.
                var pieceToDrop = bot.DropPiece;
                var boardBefore = bot.View.FrontScreen == GameManager.Inst.gamePlayScreen && !engine.GamePaused;
                // The waiting-piece count and the score are kept so that a drop can be told apart
                // later as a clear or a new set.
                var listBefore = RandomGen.Inst.list.Count;
                var scoreBefore = ScoreManager.CurrentScore() ?? 0;

                // Only a frame due to drop is looked at on disk: the look allocates, and garbage made between
                // frames would bring collections into frames that allocate nothing themselves.
                var dropDue = engine.Time.frameCount + 1 == bot.DropFrame;
                // The default value is harmless on other frames, because the write time is
                // compared only in the branch that requires dropDue.
                var storeBefore = dropDue ? File.GetLastWriteTimeUtc(storeFile) : default;
                botTicks = 0;
                botBytes = 0;

                // The allocation counter is read before the first timestamp and after the last,
                // which keeps its cost out of the frame time.
                var a0 = GC.GetAllocatedBytesForCurrentThread();
                var t0 = Stopwatch.GetTimestamp();
                engine.RunFrame();
                var t1 = Stopwatch.GetTimestamp();
                var a1 = GC.GetAllocatedBytesForCurrentThread();

                var drop = Drop.None;
                Kind kind;
                // A drop counts only if the piece has left the waiting list. A release that places
                // nothing falls through and is classed like any other frame.
                if (dropDue && pieceToDrop != null && !RandomGen.Inst.list.Contains(pieceToDrop))
                {
                    kind = Kind.Drop;
                    drop = Drop.Landed;
                    // A rise in score is taken as the sign of a clear; a missing score reads as 0
                    // on both sides.
                    if ((ScoreManager.CurrentScore() ?? 0) > scoreBefore)
                    {
                        drop |= Drop.Cleared;
                    }

                    // One piece waiting before and three after means the last of a set was placed
                    // and the next set dealt. Going from three to two, or two to one, is an
                    // ordinary landing.
                    if (listBefore == 1 && RandomGen.Inst.list.Count == 3)
                    {
                        drop |= Drop.NewSet;
                    }

                    // A changed modification time shows that the store was saved during this
                    // frame.
                    if (File.GetLastWriteTimeUtc(storeFile) != storeBefore)
                    {
                        drop |= Drop.StoreWritten;
                    }
                }
                else if (engine.GamePaused)
                {
                    kind = Kind.Paused;
                }
                else
                {
                    // A frame that brings the board to the front or takes it away (a button) is not steady state.
                    kind = boardBefore && bot.View.FrontScreen == GameManager.Inst.gamePlayScreen ? Kind.Board : Kind.Other;
                }

                samples.Add(new Sample(t1 - t0, a1 - a0, botTicks, botBytes, kind, drop));
            }

            wall.Stop();
            // The wall time spans the whole loop, including the bot, the state checks and the
            // sampling, so frames per second comes out lower than the frame times alone suggest.
            return new Result(
                GameModeManager.DisplayName(mode),
                samples,
                wall.Elapsed.TotalSeconds,
                bot.Stats.GamesOver - games0,
                bot.Stats.Drops - drops0,
                GC.CollectionCount(0) - gc0.Item1,
                GC.CollectionCount(1) - gc0.Item2,
                GC.CollectionCount(2) - gc0.Item3,
                frames);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Each result needs at least one sample, since the maximum is read as the last element of the
    /// sorted times. A mode without board frames is fine: Quantile gives 0 for an empty list.
    /// </summary>
    private static void Report(TextWriter w, List<Result> results)
    {
        w.WriteLine("Frame time, all measured frames and the steady state (board in front, no drop), in microseconds:");
        Figures.Table(w, ["mode", "frames", "median", "p99", "max", "board frames", "board median", "board p99", "board p99 game only", "bot share"], results.Select(r =>
        {
            var all = Times(r.Samples, s => true, gameOnly: false);
            var board = Times(r.Samples, s => s.Kind == Kind.Board, gameOnly: false);
            // The bot's time is taken off frame by frame before sorting, so this p99 is a quantile
            // of the differences and not the difference of two quantiles.
            var boardGame = Times(r.Samples, s => s.Kind == Kind.Board, gameOnly: true);
            // Divides total bot time by total frame time, so long frames weigh more than in an
            // average of per-frame shares.
            var botShare = (double)r.Samples.Sum(s => s.BotTicks) / r.Samples.Sum(s => s.Ticks);
            return new[]
            {
                r.Mode, Figures.N(r.Samples.Count), Figures.Us(Figures.Quantile(all, 0.5)), Figures.Us(Figures.Quantile(all, 0.99)), Figures.Us(all[^1]),
                Figures.N(board.Count), Figures.Us(Figures.Quantile(board, 0.5)), Figures.Us(Figures.Quantile(board, 0.99)), Figures.Us(Figures.Quantile(boardGame, 0.99)),
                Figures.N(botShare * 100, "F0") + " %",
            };
        }));
        w.WriteLine();

        w.WriteLine("Managed bytes allocated per frame, by kind of frame (bot's own allocation in brackets, included):");
        var rows = new List<string[]>();
        foreach (var r in results)
        {
            foreach (var kind in Enum.GetValues<Kind>())
            {
                var of = r.Samples.Where(s => s.Kind == kind).ToList();
                // Kinds that never occurred get no row, which also keeps empty lists away from the
                // figures below.
                if (of.Count == 0)
                {
                    continue;
                }

                // Median and maximum describe only the frames that allocated. With 990 of 1000
                // frames at zero, a median over all would be 0 and hide the other ten.
                var allocating = of.Where(s => s.Bytes > 0).ToList();
                var bytes = allocating.Select(s => (double)s.Bytes).OrderBy(v => v).ToList();
                rows.Add(
                [
                    r.Mode, kind.ToString(), Figures.N(of.Count), Figures.N(allocating.Count),
                    bytes.Count > 0 ? Figures.N(Figures.Quantile(bytes, 0.5)) : "-",
                    bytes.Count > 0 ? Figures.N(bytes[^1]) : "-",
                    Figures.N(of.Sum(s => s.Bytes)) + " (" + Figures.N(of.Sum(s => s.BotBytes)) + ")",
                    .. Buckets.Select(range => Figures.N(of.Count(s => s.Bytes >= range.Min && s.Bytes <= range.Max))),
                ]);
            }
        }

        // The last six headings name the entries of Buckets in order, so a change to either must
        // be made in both.
        Figures.Table(w, ["mode", "frames", "count", "allocating", "median B of those", "max B", "total B (bot)", "0 B", "1-64", "65-256", "257-1K", "1K-4K", ">4K"], rows);
        w.WriteLine();

        w.WriteLine("Drops (the release frame that places a piece), time in microseconds and bytes:");
        var dropRows = new List<string[]>();
        foreach (var r in results)
        {
            var drops = r.Samples.Where(s => s.Kind == Kind.Drop).ToList();
            // The groups overlap: a drop that clears and brings a new set is counted under "all",
            // "clears" and "new set", so the counts do not add up to the total.
            foreach (var (label, pick) in DropGroups())
            {
                var of = drops.Where(pick).ToList();
                if (of.Count == 0)
                {
                    continue;
                }

                var t = of.Select(s => Figures.TicksToMicroseconds(s.Ticks)).OrderBy(v => v).ToList();
                var b = of.Select(s => (double)s.Bytes).OrderBy(v => v).ToList();
                dropRows.Add(
                [
                    r.Mode, label, Figures.N(of.Count), Figures.Us(Figures.Quantile(t, 0.5)), Figures.Us(Figures.Quantile(t, 0.99)), Figures.Us(t[^1]),
                    Figures.N(Figures.Quantile(b, 0.5)), Figures.N(b[^1]),
                ]);
            }
        }

        Figures.Table(w, ["mode", "drop", "count", "median us", "p99 us", "max us", "median B", "max B"], dropRows);
        w.WriteLine();

        w.WriteLine("The slowest frames of each mode:");
        var slow = new List<string[]>();
        foreach (var r in results)
        {
            foreach (var s in r.Samples.OrderByDescending(s => s.Ticks).Take(5))
            {
                slow.Add([r.Mode, Figures.Us(Figures.TicksToMicroseconds(s.Ticks)), s.Kind.ToString(), s.Drop == Drop.None ? "-" : s.Drop.ToString(), Figures.N(s.Bytes)]);
            }
        }

        Figures.Table(w, ["mode", "us", "kind", "drop", "bytes"], slow);
        w.WriteLine();

        w.WriteLine("Throughput:");
        // Frames per game is a dash when no game ended in the measured part, which avoids a
        // division by zero.
        Figures.Table(w, ["mode", "wall s", "frames/s", "games", "games/s", "frames/game", "drops/s", "GCs gen0/1/2"], results.Select(r => new[]
        {
            r.Mode, Figures.N(r.WallSeconds, "F2"), Figures.N(r.GameFrames / r.WallSeconds), Figures.N(r.Games), Figures.N(r.Games / r.WallSeconds, "F1"),
            r.Games > 0 ? Figures.N((double)r.GameFrames / r.Games) : "-", Figures.N(r.Drops / r.WallSeconds), $"{r.Gen0}/{r.Gen1}/{r.Gen2}",
        }));
    }

    /// <summary>
    /// Both bounds are inclusive and each range starts one above the previous end, so a frame falls
    /// in exactly one: 1024 bytes in the fourth, 1025 in the fifth.
    /// </summary>
    private static readonly (long Min, long Max)[] Buckets = [(0, 0), (1, 64), (65, 256), (257, 1024), (1025, 4096), (4097, long.MaxValue)];

    /// <summary>
    /// "lands only" compares the whole value, so any further flag excludes a drop; the three after
    /// it test a single bit and ignore the rest.
    /// </summary>
    private static (string Label, Func<Sample, bool> Pick)[] DropGroups() =>
    [
        ("all", static s => true),
        ("lands only", static s => s.Drop == Drop.Landed),
        ("clears", static s => (s.Drop & Drop.Cleared) != 0),
        ("new set", static s => (s.Drop & Drop.NewSet) != 0),
        ("store written", static s => (s.Drop & Drop.StoreWritten) != 0),
    ];

    /// <summary>
    /// Returns the times in ascending order, which Quantile and the last-element maximum depend on.
    /// With gameOnly, a frame of 500 ticks of which the bot took 200 enters as 300 ticks, converted
    /// to microseconds.
    /// </summary>
    private static List<double> Times(List<Sample> samples, Func<Sample, bool> pick, bool gameOnly) =>
        [.. samples.Where(pick).Select(s => Figures.TicksToMicroseconds(gameOnly ? s.Ticks - s.BotTicks : s.Ticks)).OrderBy(v => v)];
}
