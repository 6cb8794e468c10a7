using System.Globalization;
using System.Text.Json;
using Concentra.Flow;
using Concentra.Platform;

namespace Concentra.Score;

/// <summary>What one finished game adds to its mode's statistics.</summary>
public readonly record struct GameRecord(int Score, int LongestCombo, int RingsCleared, int ContinuesUsed);

/// <summary>The totals of one mode over every finished game.</summary>
public sealed class ModeStatistics
{
    public int GamesPlayed { get; internal set; }

    public int BestScore { get; internal set; }

    public long TotalScore { get; internal set; }

    /// <summary>The highest combo multiplier a clear got.</summary>
    public int LongestCombo { get; internal set; }

    public long RingsCleared { get; internal set; }

    public int ContinuesUsed { get; internal set; }

    public double AverageScore => GamesPlayed == 0 ? 0 : (double)TotalScore / GamesPlayed;

    internal void Add(in GameRecord game)
    {
        GamesPlayed = Saturated(GamesPlayed + 1L);
        BestScore = Math.Max(BestScore, game.Score);
        TotalScore = SaturatedLong(TotalScore, game.Score);
        LongestCombo = Math.Max(LongestCombo, game.LongestCombo);
        RingsCleared = SaturatedLong(RingsCleared, game.RingsCleared);
        ContinuesUsed = Saturated((long)ContinuesUsed + game.ContinuesUsed);
    }

    internal void Clear()
    {
        GamesPlayed = 0;
        BestScore = 0;
        TotalScore = 0;
        LongestCombo = 0;
        RingsCleared = 0;
        ContinuesUsed = 0;
    }

    private static int Saturated(long v) => (int)Math.Clamp(v, 0, int.MaxValue);

    private static long SaturatedLong(long total, int add) => add > 0 && total > long.MaxValue - add ? long.MaxValue : total + Math.Max(add, 0);
}

/// <summary>
/// The player's statistics per mode, in a file of their own next to the store (the store holds only
/// the game's keys). Written once per finished game, atomically, so a crash right after a game keeps
/// it. A damaged file is set aside with one log line and counting starts afresh; a file that cannot
/// be read at all is never written over.
/// </summary>
public sealed class Statistics
{
    public const string FileName = "statistics.json";

    /// <summary>Three modes of six numbers; anything near this is not our file.</summary>
    private const long MaxFileBytes = 64 * 1024;

    private static readonly GameMode[] Modes = [GameMode.NormalMode, GameMode.OneRingMode, GameMode.DiamondMode];

    private static readonly JsonDocumentOptions ParseOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly ModeStatistics[] modes = [new(), new(), new()];
    private readonly Action<string> log;
    private bool writesBlocked;
    private bool writeFailed;

    private Statistics(string? filePath, Action<string> log)
    {
        FilePath = filePath;
        this.log = log;
    }

    /// <summary>Null for statistics kept in memory only (tests, tools).</summary>
    public string? FilePath { get; }

    public static Statistics InMemory() => new(null, static _ => { });

    public static Statistics Load(string dataDir, Action<string> log, Func<DateTime>? utcNow = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        var path = Path.GetFullPath(Path.Combine(dataDir, FileName));
        var stats = new Statistics(path, log);
        var read = DataFile.Read(path, MaxFileBytes);
        string damage;
        switch (read.Status)
        {
            case DataFileStatus.Missing:
                return stats;
            case DataFileStatus.Ok:
                var problem = stats.Parse(read.Bytes!);
                if (problem == null)
                {
                    return stats;
                }

                damage = problem;
                break;
            case DataFileStatus.TooLarge:
                damage = read.Error!;
                break;
            default:
                // A folder, pipe or unreadable file is not damage we may clear away: leave it as it is.
                stats.writesBlocked = true;
                log($"Statistics: could not read {path} ({read.Error}); counting in memory only this session");
                return stats;
        }

        stats = new Statistics(path, log);
        var kept = DataFile.KeepAside(path, (utcNow ?? (static () => DateTime.UtcNow))(), copy: false, out var keepError);
        if (kept != null)
        {
            log($"Statistics: ignored {path} ({damage}); kept it as {kept} and started afresh");
            return stats;
        }

        // Writing now would replace the only copy of whatever the file still holds.
        stats.writesBlocked = true;
        log($"Statistics: ignored {path} ({damage}) and could not keep it aside ({keepError}); counting in memory only this session");
        return stats;
    }

    public ModeStatistics Of(GameMode mode) => modes[Index(mode)];

    /// <summary>Adds a finished game to its mode and writes the file.</summary>
    public void Record(GameMode mode, in GameRecord game)
    {
        if ((uint)mode >= (uint)modes.Length)
        {
            return;
        }

        modes[Index(mode)].Add(game);
        Save();
    }

    /// <summary>Empties every mode, in the file too.</summary>
    public void Reset()
    {
        foreach (var m in modes)
        {
            m.Clear();
        }

        Save();
    }

    /// <summary>Writes the file now; a failure is logged once and the counts stay in memory.</summary>
    public void Save()
    {
        if (FilePath == null || writesBlocked)
        {
            return;
        }

        _ = DataFile.Save(FilePath, WriteJson, ref writeFailed, log, "Statistics");
    }

    private static int Index(GameMode mode) => (int)mode;

    private void WriteJson(Stream stream)
    {
        using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        writer.WriteStartObject();
        foreach (var mode in Modes)
        {
            var m = Of(mode);
            if (m.GamesPlayed == 0)
            {
                continue;
            }

            writer.WriteStartObject(mode.ToString());
            writer.WriteNumber("gamesPlayed", m.GamesPlayed);
            writer.WriteNumber("bestScore", m.BestScore);
            writer.WriteNumber("totalScore", m.TotalScore);
            writer.WriteNumber("longestCombo", m.LongestCombo);
            writer.WriteNumber("ringsCleared", m.RingsCleared);
            writer.WriteNumber("continuesUsed", m.ContinuesUsed);
            writer.WriteEndObject();
        }

        writer.WriteEndObject();
        writer.Flush();
        stream.Write("\n"u8);
    }

    /// <summary>Fills the modes; returns why the file cannot be used, or null.</summary>
    private string? Parse(byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes, ParseOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                return "not a JSON object";
            }

            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var index = Array.FindIndex(Modes, m => m.ToString() == p.Name);
                if (index < 0)
                {
                    // A later version's section: harmless to ignore.
                    continue;
                }

                if (p.Value.ValueKind != JsonValueKind.Object)
                {
                    return $"\"{p.Name}\" is not an object";
                }

                var m = modes[index];
                m.GamesPlayed = Count(p.Value, "gamesPlayed");
                m.BestScore = Count(p.Value, "bestScore");
                m.TotalScore = Total(p.Value, "totalScore");
                m.LongestCombo = Count(p.Value, "longestCombo");
                m.RingsCleared = Total(p.Value, "ringsCleared");
                m.ContinuesUsed = Count(p.Value, "continuesUsed");
            }

            return null;
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            ResetInMemory();
            return DataFile.OneLine(e.Message, 120);
        }
    }

    private void ResetInMemory()
    {
        foreach (var m in modes)
        {
            m.Clear();
        }
    }

    private static int Count(JsonElement section, string name)
    {
        var n = Total(section, name);
        return n <= int.MaxValue ? (int)n : throw new FormatException($"\"{name}\" is too large");
    }

    /// <summary>A whole number of 0 or more; absent counts as 0.</summary>
    private static long Total(JsonElement section, string name)
    {
        if (!section.TryGetProperty(name, out var v))
        {
            return 0;
        }

        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out var n) || n < 0)
        {
            throw new FormatException($"\"{name}\" is not a whole number of 0 or more");
        }

        return n;
    }

    public override string ToString() => string.Create(
        CultureInfo.InvariantCulture,
        $"normal={Of(GameMode.NormalMode).GamesPlayed} oneRing={Of(GameMode.OneRingMode).GamesPlayed} diamond={Of(GameMode.DiamondMode).GamesPlayed}");
}
