using System.Globalization;
using System.Text;
using System.Text.Json;
using Concentra.Platform;
using Xunit;
using Xunit.Abstractions;

namespace Concentra.Tests.Faults;

/// <summary>
/// The real game, headless, clears a line every few frames, so every clear is a new best score and a
/// store write; it is killed with SIGKILL at random moments, hundreds of times. Its log (echoed on
/// standard error) says what it scored: a clear logged before the last one was saved at the end of its
/// frame, so the file must hold at least that best score, and never more than the last one.
/// </summary>
public sealed class CrashSafetyTests(ITestOutputHelper output) : IDisposable
{
    private const int Lanes = 6;
    private const int KillsPerLane = 50;

    /// <summary>A child lives at most this long before its kill: a few dozen clears after the first.</summary>
    private const int MaxLifeAfterFirstClearMs = 60;

    private const string ScoreLine = "Setx3Score (normalCounter) : ";

    private readonly string root = Directory.CreateTempSubdirectory("concentra-crash-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void Killing_the_game_while_it_saves_best_scores_never_loses_a_saved_one()
    {
        var script = Path.Combine(root, "clears.txt");
        File.WriteAllText(script, ClearsScript(4000));
        var results = new LaneResult[Lanes];
        Parallel.For(0, Lanes, new ParallelOptions { MaxDegreeOfParallelism = Lanes }, lane => results[lane] = RunLane(lane, script));

        var kills = results.Sum(r => r.Kills);
        output.WriteLine($"{kills} kills in {Lanes} lanes: {results.Sum(r => r.KilledAfterAClear)} after the first clear, " +
            $"{results.Sum(r => r.NewBests)} raised the saved best, {results.Sum(r => r.LeftTemp)} left an unfinished temporary file, " +
            $"highest best {results.Max(r => r.HighestBest)}");
        foreach (var r in results)
        {
            Assert.True(r.Failure == null, r.Failure);
        }

        Assert.True(results.Sum(r => r.NewBests) > kills / 4, "too few kills came while best scores were being saved");
    }

    private static string ClearsScript(int clears)
    {
        var sb = new StringBuilder("scene Main\npress OnGamePlayButtonClick\n");
        for (var i = 0; i < clears; i++)
        {
            sb.Append("board 0 0 - -\nboard 1 - 0 -\npiece 0 - - 0\ndrag 0 2\nframes 1\n");
        }

        return sb.ToString();
    }

    private LaneResult RunLane(int lane, string script)
    {
        var result = new LaneResult();
        var random = new Random(7919 * (lane + 1));
        string? data = null;
        var uses = 0;
        for (var i = 0; i < KillsPerLane && result.Failure == null; i++)
        {
            // A data folder serves a few runs in a row, so later runs start from what a killed one left.
            if (data == null || uses == 4)
            {
                data = Path.Combine(root, $"lane{lane}-{i}");
                uses = 0;
            }

            uses++;
            var storePath = Path.Combine(data, "store.json");
            var before = File.Exists(storePath) ? Best(storePath, out _) : 0;
            var points = new List<int>();
            using var firstClear = new ManualResetEventSlim();
            void OnLine(string line)
            {
                if (line.StartsWith(ScoreLine, StringComparison.Ordinal))
                {
                    lock (points)
                    {
                        points.Add(int.Parse(line.AsSpan(ScoreLine.Length), CultureInfo.InvariantCulture));
                    }

                    firstClear.Set();
                }
            }

            using var game = GameChild.Start(null, OnLine, "--headless", "--script", script, "--data-dir", data);
            if (random.Next(4) == 0)
            {
                // Anywhere in the start-up, which writes the defaults and the rating counter.
                Thread.Sleep(random.Next(700));
            }
            else
            {
                if (!firstClear.Wait(TimeSpan.FromSeconds(30)))
                {
                    result.Failure = $"lane {lane} run {i}: no clear within 30 s:\n{game.Output}";
                    break;
                }

                Thread.Sleep(random.Next(MaxLifeAfterFirstClearMs));
                result.KilledAfterAClear++;
            }

            if (game.HasExited)
            {
                result.Failure = $"lane {lane} run {i}: the game ended by itself:\n{game.Output}";
                break;
            }

            game.KillHard();
            result.Kills++;
            result.Failure = Check(lane, i, storePath, before, points, game.Output, result);
        }

        return result;
    }

    private static string? Check(int lane, int run, string storePath, int before, List<int> points, string log, LaneResult result)
    {
        var where = $"lane {lane} run {run}";
        foreach (var line in log.Split('\n'))
        {
            if (line.StartsWith("Store:", StringComparison.Ordinal) && !line.Contains("unfinished temporary file", StringComparison.Ordinal))
            {
                return $"{where}: the store complained: {line}";
            }
        }

        var folder = Path.GetDirectoryName(storePath)!;
        if (Directory.Exists(folder) && Directory.EnumerateFiles(folder, "store.json.tmp-*").Any())
        {
            result.LeftTemp++;
        }

        // Every clear but the last finished its frame, and with it the frame's save.
        long saved = before, reached = before, sum = 0;
        for (var k = 0; k < points.Count; k++)
        {
            sum += points[k];
            reached = Math.Max(reached, sum);
            if (k < points.Count - 1)
            {
                saved = Math.Max(saved, sum);
            }
        }

        if (!File.Exists(storePath))
        {
            return saved == 0 ? null : $"{where}: no store file, though {saved} was saved";
        }

        int best;
        try
        {
            best = Best(storePath, out var problem);
            if (problem != null)
            {
                return $"{where}: the game would not use the file: {problem}";
            }
        }
        catch (JsonException e)
        {
            return $"{where}: the store does not parse ({e.Message}):\n{File.ReadAllText(storePath)}";
        }

        if (best < saved || best > reached)
        {
            return $"{where}: the file holds a best of {best}; {saved} was saved and {reached} reached (it started at {before})";
        }

        if (best > before)
        {
            result.NewBests++;
        }

        result.HighestBest = Math.Max(result.HighestBest, best);
        return null;
    }

    /// <summary>The best score in the file; it must be a flat object the game itself opens without complaint.</summary>
    private static int Best(string storePath, out string? problem)
    {
        using (var doc = JsonDocument.Parse(File.ReadAllBytes(storePath)))
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("not an object");
            }
        }

        // A copy, so that opening it does not tidy away what the next run should find.
        var copy = storePath + ".check";
        File.Copy(storePath, copy, overwrite: true);
        try
        {
            var store = new KeyValueStore(copy, _ => { });
            problem = store.Problem;
            return store.GetInt("NormalBestScore");
        }
        finally
        {
            File.Delete(copy);
        }
    }

    private sealed class LaneResult
    {
        public int Kills;
        public int KilledAfterAClear;
        public int NewBests;
        public int LeftTemp;
        public int HighestBest;
        public string? Failure;
    }
}
