using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace Concentra.Platform;

/// <summary>
/// The game's persistent key-value store: integers and strings kept in one indented JSON object.
/// Writes replace the file atomically, so a crash leaves the previous or the new file, never a
/// partial one. IO and format trouble never throws: it is logged once, described in
/// <see cref="Problem"/>, and the game carries on with the values in memory. Not thread-safe; the
/// engine uses it from its frame loop only.
/// </summary>
public sealed class KeyValueStore
{
    /// <summary>Larger files are not ours: a real store holds a handful of short values.</summary>
    private const long MaxFileBytes = 1024 * 1024;

    private static readonly JsonReaderOptions ReaderOptions = new()
    {
        // Tolerate what a hand edit might add.
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly SortedDictionary<string, StoredValue> values = new(StringComparer.Ordinal);
    private readonly Action<string> log;
    private readonly Func<DateTime> utcNow;
    private readonly IReadOnlyDictionary<string, StoredKind> kinds;

    /// <summary>Set when writing could destroy something we could not read or keep aside.</summary>
    private bool writesBlocked;

    /// <summary>The last write failed, so only an explicit <see cref="Save"/> tries again.</summary>
    private bool writeFailed;

    /// <summary>Whether <see cref="Problem"/> came from a failed write (and clears when writing works).</summary>
    private bool problemIsWriteFailure;

    public KeyValueStore(string filePath, Action<string> log)
        : this(filePath, log, static () => DateTime.UtcNow)
    {
    }

    /// <summary>
    /// A store whose known keys hold one kind of value each: a saved value of the other kind is
    /// damage (kept aside and reported), not a silent default.
    /// </summary>
    public KeyValueStore(string filePath, Action<string> log, IReadOnlyDictionary<string, StoredKind> kinds)
        : this(filePath, log, static () => DateTime.UtcNow, kinds)
    {
    }

    /// <summary>Lets tests pin the clock that names the backups of damaged files.</summary>
    internal KeyValueStore(string filePath, Action<string> log, Func<DateTime> utcNow, IReadOnlyDictionary<string, StoredKind>? kinds = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(utcNow);
        this.log = log;
        this.utcNow = utcNow;
        this.kinds = kinds ?? new Dictionary<string, StoredKind>();
        FilePath = Path.GetFullPath(filePath);
        Persistent = true;
        RemoveStaleTempFiles();
        Load();
    }

    private KeyValueStore()
    {
        log = static _ => { };
        utcNow = static () => DateTime.UtcNow;
        kinds = new Dictionary<string, StoredKind>();
    }

    public static KeyValueStore InMemory() => new();

    /// <summary>
    /// Parses a small document that belongs to no file, so that the JSON code is loaded and compiled before
    /// a store is read. A window calls it on a worker while it opens; it touches nothing on disk.
    /// </summary>
    internal static void WarmUp() => _ = new KeyValueStore().Parse("{ \"warm\": 1, \"up\": \"x\" }"u8.ToArray(), out _);

    public string? FilePath { get; }

    /// <summary>A value changed since the last write.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>One player-readable line on why the saved file could not be used or written; null when fine.</summary>
    public string? Problem { get; private set; }

    /// <summary>False when writes do not reach the disk; the values still work in memory.</summary>
    public bool Persistent { get; private set; }

    /// <summary>Every key, sorted ordinal, with its value (a boxed int or a string).</summary>
    public IReadOnlyList<KeyValuePair<string, object>> Entries
    {
        get
        {
            var entries = new List<KeyValuePair<string, object>>(values.Count);
            foreach (var (key, value) in values)
            {
                entries.Add(new KeyValuePair<string, object>(key, value.Text ?? (object)value.Number));
            }

            return entries;
        }
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var value) && value.Text is null ? value.Number : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var value) && value.Text is not null ? value.Text : defaultValue;

    public void SetInt(string key, int value) => Set(key, new StoredValue(value, null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new StoredValue(0, value));
    }

    /// <summary>Writes now if anything changed, retrying even after an earlier failure.</summary>
    public void Save()
    {
        if (FilePath is null)
        {
            IsDirty = false;
            return;
        }

        if (IsDirty && !writesBlocked)
        {
            Write(FilePath);
        }
    }

    /// <summary>Called every frame: free when nothing changed, and it leaves retries to <see cref="Save"/>.</summary>
    public void SaveIfDirty()
    {
        if (IsDirty && !writeFailed)
        {
            Save();
        }
    }

    private void Set(string key, StoredValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var current) && current.Equals(value))
        {
            return;
        }

        values[key] = value;
        IsDirty = true;
    }

    private void Load()
    {
        string path = FilePath!;
        var read = DataFile.Read(path, MaxFileBytes);
        switch (read.Status)
        {
            case DataFileStatus.Missing:
                return;
            case DataFileStatus.NotRegular when Directory.Exists(path):
                writesBlocked = true;
                Persistent = false;
                log($"Store: {path} is a folder, not a file; left it alone and keeping values in memory only");
                Problem = $"Progress will not be saved this session: a folder is in the way of the save file {path}.";
                return;
            case DataFileStatus.NotRegular:
            case DataFileStatus.TooLarge:
                // Never read (a pipe or device could block or never end) or not ours: damaged, like bad JSON.
                KeepDamagedFile(path, read.Error!);
                return;
            case DataFileStatus.Failed:
                // Unreadable is not damaged: the player's progress may still be in there, so never write over it.
                writesBlocked = true;
                Persistent = false;
                log($"Store: {path} could not be opened ({read.Error}); started with defaults and will not write over it");
                Problem = $"The save file {Path.GetFileName(path)} could not be opened ({read.Error}); the game started fresh and will not save this session.";
                return;
        }

        string? damage = Parse(read.Bytes!, out var unusable);
        if (damage is not null)
        {
            values.Clear();
            KeepDamagedFile(path, damage);
            return;
        }

        if (unusable.Count > 0)
        {
            // The next save drops those values, so keep the file as it was before anything is written.
            string keys = string.Join("; ", unusable);

            // The player's card stays short however many there are; the log line has them all.
            string shown = unusable.Count <= 3 ? keys : string.Join("; ", unusable.Take(3)) + $"; and {Values(unusable.Count - 3)} more";
            string? copy = DataFile.KeepAside(path, utcNow(), copy: true, out string? copyError);
            if (copy is null)
            {
                writesBlocked = true;
                Persistent = false;
                log($"Store: {path}: ignored {Values(unusable.Count)} that could not be used ({keys}) and could not keep a copy ({copyError}); will not write over it");
                Problem = $"Some saved values could not be used ({shown}); the game will not save this session so the file stays as it was.";
                return;
            }

            // Rewritten without them at the first save, so the next start does not find them again.
            IsDirty = true;
            log($"Store: {path}: ignored {Values(unusable.Count)} that could not be used ({keys}); kept a copy as {copy}");
            Problem = $"Some saved values could not be used ({shown}). A copy of the file was kept as {copy}.";
        }
    }

    private static string Values(int n) => n == 1 ? "1 value" : n.ToString(CultureInfo.InvariantCulture) + " values";

    /// <summary>
    /// Fills <see cref="values"/>; returns why the file is damaged, or null when it is usable.
    /// <paramref name="unusable"/> names the keys whose values were dropped: not a 32-bit integer or a
    /// string, of the wrong kind for a known key, nested, given twice, or text that is not valid Unicode.
    /// </summary>
    private string? Parse(byte[] bytes, out List<string> unusable)
    {
        unusable = [];
        if (bytes.Length == 0)
        {
            return "the file is empty";
        }

        ReadOnlySpan<byte> text = bytes;
        if (text.StartsWith("\uFEFF"u8))
        {
            text = text[3..];
        }

        if (!Utf8.IsValid(text))
        {
            return "the file is not UTF-8 text";
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            var reader = new Utf8JsonReader(text, ReaderOptions);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return "the file is not a JSON object";
            }

            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string key = Text(ref reader, out bool keyUsable);
                reader.Read();
                var value = Value(ref reader, key, out string? why);
                if (!keyUsable)
                {
                    Drop(key, "a name that is not valid Unicode", unusable);
                }
                else if (!seen.Add(key))
                {
                    // Which of the two the writer meant is unknown; the copy kept aside has both.
                    Drop(key, value is null ? "given twice" : "given twice; the last one was kept", unusable);
                    if (value is { } again)
                    {
                        values[key] = again;
                    }
                }
                else if (value is { } v)
                {
                    values[key] = v;
                }
                else
                {
                    Drop(key, why!, unusable);
                }
            }

            // Anything but whitespace or comments after the object throws here.
            _ = reader.Read();
            return null;
        }
        catch (JsonException e)
        {
            long line = (e.LineNumber ?? 0) + 1;
            return $"invalid or truncated JSON at line {line.ToString(CultureInfo.InvariantCulture)}";
        }
    }

    /// <summary>The value at the reader, or null (and why) when it cannot be kept; the reader ends on its last token.</summary>
    private StoredValue? Value(ref Utf8JsonReader reader, string key, out string? why)
    {
        bool known = kinds.TryGetValue(key, out var kind);
        why = null;
        switch (reader.TokenType)
        {
            case JsonTokenType.String when known && kind == StoredKind.Integer:
                why = "text where a whole number belongs";
                return null;
            case JsonTokenType.String:
                string s = Text(ref reader, out bool usable);
                why = usable ? null : "text that is not valid Unicode";
                return usable ? new StoredValue(0, s) : null;
            case JsonTokenType.Number when known && kind == StoredKind.Text:
                why = "a number where text belongs";
                return null;
            case JsonTokenType.Number when reader.TryGetInt32(out int number):
                return new StoredValue(number, null);
            case JsonTokenType.Number:
                why = "not a 32-bit whole number";
                return null;
            case JsonTokenType.StartObject or JsonTokenType.StartArray:
                // Objects and arrays alike: skipped whole, the other keys are kept.
                why = reader.TokenType == JsonTokenType.StartObject ? "a nested object" : "a list";
                reader.Skip();
                return null;
            default:
                why = "neither a whole number nor text";
                return null;
        }
    }

    /// <summary>
    /// A key or string; text with a lone UTF-16 surrogate escape cannot be decoded, so it is shown as
    /// written in the file and marked unusable.
    /// </summary>
    private static string Text(ref Utf8JsonReader reader, out bool usable)
    {
        try
        {
            usable = true;
            return reader.GetString()!;
        }
        catch (InvalidOperationException)
        {
            usable = false;
            return Encoding.UTF8.GetString(reader.ValueSpan);
        }
    }

    private void Drop(string key, string why, List<string> unusable)
    {
        values.Remove(key);
        string shown = "\"" + DataFile.OneLine(key, 60) + "\": " + why;
        unusable.RemoveAll(u => u.StartsWith("\"" + DataFile.OneLine(key, 60) + "\":", StringComparison.Ordinal));
        unusable.Add(shown);
    }

    private void KeepDamagedFile(string path, string reason)
    {
        string? backup = DataFile.KeepAside(path, utcNow(), copy: false, out string? moveError);
        if (backup is not null)
        {
            log($"Store: {path} could not be read ({reason}); kept it as {backup} and started with defaults");
            Problem = $"Your saved progress could not be read ({reason}), so the game started fresh. The old file was kept as {backup}.";
            return;
        }

        // Writing now would destroy the only copy of whatever the file still holds.
        writesBlocked = true;
        Persistent = false;
        log($"Store: {path} could not be read ({reason}) nor kept aside ({moveError}); started with defaults and will not write over it");
        Problem = $"Your saved progress could not be read ({reason}); the game started fresh and will not save this session.";
    }

    private void Write(string path)
    {
        string? error = DataFile.WriteAtomic(path, stream =>
        {
            using (var writer = new Utf8JsonWriter(stream, Writing.Options))
            {
                WriteValues(writer);
            }

            stream.Write("\n"u8);
        });
        if (error is not null)
        {
            OnWriteFailed(path, error);
            return;
        }

        IsDirty = false;
        if (writeFailed)
        {
            writeFailed = false;
            Persistent = true;
            log($"Store: writing {path} works again");
            if (problemIsWriteFailure)
            {
                Problem = null;
                problemIsWriteFailure = false;
            }
        }
    }

    private void WriteValues(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        foreach (var (key, value) in values)
        {
            if (value.Text is not null)
            {
                writer.WriteString(key, value.Text);
            }
            else
            {
                writer.WriteNumber(key, value.Number);
            }
        }

        writer.WriteEndObject();
    }

    private void OnWriteFailed(string path, string error)
    {
        bool firstFailure = !writeFailed;
        writeFailed = true;
        Persistent = false;
        if (!firstFailure)
        {
            return;
        }

        log($"Store: could not write {path} ({error}); keeping values in memory and retrying at the next save");
        if (Problem is null)
        {
            Problem = $"Progress could not be saved ({error}); you can keep playing, but it will be lost on exit unless saving starts working.";
            problemIsWriteFailure = true;
        }
    }

    /// <summary>Temp files of a writer that was killed before its rename; the real file is intact without them.</summary>
    private void RemoveStaleTempFiles()
    {
        string path = FilePath!;
        string folder = Path.GetDirectoryName(path)!;
        string prefix = Path.GetFileName(path) + DataFile.TempMarker;
        int removed = 0;
        try
        {
            if (!Directory.Exists(folder))
            {
                return;
            }

            foreach (string candidate in Directory.EnumerateFiles(folder, prefix + "*"))
            {
                if (IsOurTempName(Path.GetFileName(candidate), prefix) && DataFile.DeleteQuietly(candidate))
                {
                    removed++;
                }
            }
        }
        catch (Exception e) when (DataFile.IsIoFailure(e))
        {
            // Leftovers only take space; the store works without removing them.
        }

        if (removed > 0)
        {
            log($"Store: removed {removed} unfinished temporary file(s) next to {path}");
        }
    }

    private static bool IsOurTempName(string name, string prefix)
    {
        if (name.Length != prefix.Length + 32 || !name.StartsWith(prefix, StringComparison.Ordinal))
        {
            return false;
        }

        foreach (char c in name.AsSpan(prefix.Length))
        {
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>An int, or a string when <see cref="Text"/> is set; kept unboxed so setting ints does not allocate.</summary>
    private readonly record struct StoredValue(int Number, string? Text);

    /// <summary>Only a write needs the encoder, and its assembly: a start that writes nothing does not load it.</summary>
    private static class Writing
    {
        public static readonly JsonWriterOptions Options = new()
        {
            Indented = true,
            // The file is meant to be read by people, not embedded in HTML: keep accented names as they are.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };
    }
}

/// <summary>The one kind of value a known key holds.</summary>
public enum StoredKind
{
    Integer,
    Text,
}
