using System.Globalization;
using System.Text.Json;

namespace Concentra.Platform;

/// <summary>
/// The player's choices about the application rather than the game: the window's place and size,
/// fullscreen, reduced motion. They live in a file of their own next to the store, since the store
/// holds only the game's keys. A damaged file is set aside with one log line and the defaults
/// apply; writes replace the file atomically.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "preferences.json";

    /// <summary>A real file holds a few short values.</summary>
    private const long MaxFileBytes = 64 * 1024;

    private static readonly JsonReaderOptions ReaderOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly Action<string> log;
    private bool writeFailed;

    private Preferences(string? filePath, Action<string> log)
    {
        FilePath = filePath;
        this.log = log;
    }

    /// <summary>Null for preferences kept in memory only (tests, tools).</summary>
    public string? FilePath { get; }

    /// <summary>The window's last position and size in screen units; null until a window has closed once.</summary>
    public WindowPlacement? Window { get; set; }

    public bool Fullscreen { get; set; }

    /// <summary>The player's own choice; null follows the desktop.</summary>
    public bool? ReducedMotionChoice { get; set; }

    /// <summary>What the desktop asks for, read at start; not stored.</summary>
    public bool DesktopReducedMotion { get; set; }

    public bool ReducedMotion => ReducedMotionChoice ?? DesktopReducedMotion;

    public static Preferences InMemory() => new(null, static _ => { });

    public static Preferences Load(string dataDir, Action<string> log, Func<DateTime>? utcNow = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        var path = Path.GetFullPath(Path.Combine(dataDir, FileName));
        var prefs = new Preferences(path, log);
        var read = DataFile.Read(path, MaxFileBytes);
        switch (read.Status)
        {
            case DataFileStatus.Missing:
                return prefs;
            case DataFileStatus.Ok:
                var damage = prefs.Parse(read.Bytes!);
                if (damage == null)
                {
                    return prefs;
                }

                prefs = new Preferences(path, log);
                var kept = DataFile.KeepAside(path, (utcNow ?? (static () => DateTime.UtcNow))(), copy: false, out _);
                log($"Preferences: ignored {path} ({damage}){(kept != null ? "; kept it as " + kept : "")}");
                return prefs;
            default:
                log($"Preferences: ignored {path} ({read.Error}); using the defaults");
                return prefs;
        }
    }

    /// <summary>Writes the file now; a failure is logged once and the choices stay in memory.</summary>
    public void Save()
    {
        if (FilePath == null)
        {
            return;
        }

        _ = DataFile.Save(FilePath, WriteJson, ref writeFailed, log, "Preferences");
    }

    private void WriteJson(Stream stream)
    {
        using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        writer.WriteStartObject();
        if (Window is { } w)
        {
            writer.WriteStartObject("window");
            writer.WriteNumber("x", w.X);
            writer.WriteNumber("y", w.Y);
            writer.WriteNumber("width", w.Width);
            writer.WriteNumber("height", w.Height);
            writer.WriteEndObject();
        }

        writer.WriteBoolean("fullscreen", Fullscreen);
        if (ReducedMotionChoice is { } reduced)
        {
            writer.WriteBoolean("reducedMotion", reduced);
        }

        writer.WriteEndObject();
        writer.Flush();
        stream.Write("\n"u8);
    }

    /// <summary>Fills the properties; returns why the file cannot be used, or null.</summary>
    private string? Parse(byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions
            {
                CommentHandling = ReaderOptions.CommentHandling,
                AllowTrailingCommas = ReaderOptions.AllowTrailingCommas,
            });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return "not a JSON object";
            }

            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "window":
                        Window = ParseWindow(p.Value) ?? throw new FormatException("\"window\" is not four whole numbers");
                        break;
                    case "fullscreen":
                        Fullscreen = Bool(p);
                        break;
                    case "reducedMotion":
                        ReducedMotionChoice = Bool(p);
                        break;
                    default:
                        // A later version's choice: harmless to ignore.
                        break;
                }
            }

            return null;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            return DataFile.OneLine(e.Message, 120);
        }
    }

    private static bool Bool(JsonProperty p) => p.Value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new FormatException($"\"{p.Name}\" is not true or false"),
    };

    private static WindowPlacement? ParseWindow(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object
            || !Int(e, "x", out var x) || !Int(e, "y", out var y)
            || !Int(e, "width", out var width) || !Int(e, "height", out var height)
            || width <= 0 || height <= 0)
        {
            return null;
        }

        return new WindowPlacement(x, y, width, height);
    }

    private static bool Int(JsonElement e, string name, out int value)
    {
        value = 0;
        return e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out value);
    }

    public override string ToString() => string.Create(
        CultureInfo.InvariantCulture,
        $"window={Window?.ToString() ?? "none"} fullscreen={Fullscreen} reducedMotion={ReducedMotionChoice?.ToString() ?? "desktop"}");
}

/// <summary>A window's position and size in screen units.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height);
