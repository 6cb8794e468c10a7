using System.Globalization;
using System.Runtime.InteropServices;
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
public sealed partial class KeyValueStore
{
    /// <summary>Larger files are not ours: a real store holds a handful of short values.</summary>
    private const long MaxFileBytes = 1024 * 1024;

    private const string TempMarker = ".tmp-";
    private const string DamagedMarker = ".damaged-";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The file is meant to be read by people, not embedded in HTML: keep accented names as they are.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonReaderOptions ReaderOptions = new()
    {
        // Tolerate what a hand edit might add.
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly SortedDictionary<string, StoredValue> values = new(StringComparer.Ordinal);
    private readonly Action<string> log;
    private readonly Func<DateTime> utcNow;

    /// <summary>Set when writing could destroy something we could not read or keep aside.</summary>
    private bool writesBlocked;

    /// <summary>The last write failed, so only an explicit <see cref="Save"/> tries again.</summary>
    private bool writeFailed;

    /// <summary>Whether <see cref="Problem"/> came from a failed write (and clears when writing works).</summary>
    private bool problemIsWriteFailure;

    private static bool directorySyncUnavailable;

    public KeyValueStore(string filePath, Action<string> log)
        : this(filePath, log, static () => DateTime.UtcNow)
    {
    }

    /// <summary>Lets tests pin the clock that names the backups of damaged files.</summary>
    internal KeyValueStore(string filePath, Action<string> log, Func<DateTime> utcNow)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(utcNow);
        this.log = log;
        this.utcNow = utcNow;
        FilePath = Path.GetFullPath(filePath);
        Persistent = true;
        RemoveStaleTempFiles();
        Load();
    }

    private KeyValueStore()
    {
        log = static _ => { };
        utcNow = static () => DateTime.UtcNow;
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
        if (Directory.Exists(path))
        {
            writesBlocked = true;
            Persistent = false;
            log($"Store: {path} is a folder, not a file; left it alone and keeping values in memory only");
            Problem = $"Progress will not be saved this session: a folder is in the way of the save file {path}.";
            return;
        }

        byte[] bytes;
        try
        {
            if (!File.Exists(path))
            {
                return;
            }

            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            bytes = ReadUpTo(stream, MaxFileBytes + 1);
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            // Unreadable is not damaged: the player's progress may still be in there, so never write over it.
            writesBlocked = true;
            Persistent = false;
            log($"Store: {path} could not be opened ({OneLine(e.Message)}); started with defaults and will not write over it");
            Problem = $"Your saved progress could not be opened ({OneLine(e.Message)}); the game started fresh and will not save this session.";
            return;
        }

        string? damage = Parse(bytes, out var unusable);
        if (damage is not null)
        {
            values.Clear();
            KeepDamagedFile(path, damage);
            return;
        }

        if (unusable.Count > 0)
        {
            // The next save drops those values, so keep the file as it was before anything is written.
            string keys = string.Join(", ", unusable);
            string? copy = MoveAside(path, out string? copyError, copy: true);
            if (copy is null)
            {
                writesBlocked = true;
                Persistent = false;
                log($"Store: {path}: ignored {unusable.Count} value(s) that are neither a 32-bit integer nor a string ({keys}) and could not keep a copy ({copyError}); will not write over it");
                Problem = $"Some saved values could not be used ({keys}); the game will not save this session so the file stays as it was.";
                return;
            }

            log($"Store: {path}: ignored {unusable.Count} value(s) that are neither a 32-bit integer nor a string ({keys}); kept a copy as {copy}");
            Problem = $"Some saved values could not be used ({keys}); a copy of the file was kept as {Path.GetFileName(copy)}.";
        }
    }

    private static byte[] ReadUpTo(FileStream stream, long limit)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while (buffer.Length < limit && (read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            buffer.Write(chunk, 0, read);
        }

        return buffer.ToArray();
    }

    /// <summary>Fills <see cref="values"/>; returns why the file is damaged, or null when it is usable.</summary>
    private string? Parse(byte[] bytes, out List<string> unusable)
    {
        unusable = [];
        if (bytes.Length == 0)
        {
            return "the file is empty";
        }

        if (bytes.Length > MaxFileBytes)
        {
            return "the file is larger than 1 MiB";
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

        try
        {
            var reader = new Utf8JsonReader(text, ReaderOptions);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return "the file is not a JSON object";
            }

            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string key = reader.GetString()!;
                reader.Read();
                switch (reader.TokenType)
                {
                    case JsonTokenType.String:
                        values[key] = new StoredValue(0, reader.GetString()!);
                        break;
                    case JsonTokenType.Number when reader.TryGetInt32(out int number):
                        values[key] = new StoredValue(number, null);
                        break;
                    case JsonTokenType.StartObject:
                        // Not the flat shape we write: another program's file, or a format we do not know.
                        return $"\"{key}\" holds a nested object";
                    default:
                        values.Remove(key);
                        unusable.Add(key);
                        reader.Skip();
                        break;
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

    private void KeepDamagedFile(string path, string reason)
    {
        string? backup = MoveAside(path, out string? moveError);
        if (backup is not null)
        {
            log($"Store: {path} could not be read ({reason}); kept it as {backup} and started with defaults");
            Problem = $"Your saved progress could not be read ({reason}), so the game started fresh; the old file was kept as {Path.GetFileName(backup)}.";
            return;
        }

        // Writing now would destroy the only copy of whatever the file still holds.
        writesBlocked = true;
        Persistent = false;
        log($"Store: {path} could not be read ({reason}) nor kept aside ({moveError}); started with defaults and will not write over it");
        Problem = $"Your saved progress could not be read ({reason}); the game started fresh and will not save this session.";
    }

    /// <summary>Renames the file to a timestamped name that no earlier backup uses.</summary>
    private string? MoveAside(string path, out string? error, bool copy = false)
    {
        string stem = path + DamagedMarker + utcNow().ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        error = null;
        for (int n = 0; n < 1000; n++)
        {
            string candidate = n == 0 ? stem : stem + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(candidate) || Directory.Exists(candidate))
            {
                continue;
            }

            try
            {
                // Without overwrite: a backup that appeared meanwhile is never replaced.
                if (copy)
                {
                    File.Copy(path, candidate, overwrite: false);
                }
                else
                {
                    File.Move(path, candidate, overwrite: false);
                }

                return candidate;
            }
            catch (Exception e) when (IsIoFailure(e))
            {
                error = OneLine(e.Message);
                if (File.Exists(candidate) || Directory.Exists(candidate))
                {
                    continue;
                }

                return null;
            }
        }

        error ??= "too many backups with the same name";
        return null;
    }

    private void Write(string path)
    {
        string? tempPath = null;
        try
        {
            string folder = Path.GetDirectoryName(path)!;
            Directory.CreateDirectory(folder);
            tempPath = path + TempMarker + Guid.NewGuid().ToString("N");
            using (var stream = new FileStream(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, WriterOptions))
                {
                    WriteValues(writer);
                }

                stream.Write("\n"u8);
                stream.Flush(flushToDisk: true);
            }

            File.Move(tempPath, path, overwrite: true);
            tempPath = null;
            SyncDirectory(folder);
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            DeleteQuietly(tempPath);
            OnWriteFailed(path, e);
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

    private void OnWriteFailed(string path, Exception e)
    {
        bool firstFailure = !writeFailed;
        writeFailed = true;
        Persistent = false;
        if (!firstFailure)
        {
            return;
        }

        log($"Store: could not write {path} ({OneLine(e.Message)}); keeping values in memory and retrying at the next save");
        if (Problem is null)
        {
            Problem = $"Progress could not be saved ({OneLine(e.Message)}); you can keep playing, but it will be lost on exit unless saving starts working.";
            problemIsWriteFailure = true;
        }
    }

    /// <summary>Temp files of a writer that was killed before its rename; the real file is intact without them.</summary>
    private void RemoveStaleTempFiles()
    {
        string path = FilePath!;
        string folder = Path.GetDirectoryName(path)!;
        string prefix = Path.GetFileName(path) + TempMarker;
        int removed = 0;
        try
        {
            if (!Directory.Exists(folder))
            {
                return;
            }

            foreach (string candidate in Directory.EnumerateFiles(folder, prefix + "*"))
            {
                if (IsOurTempName(Path.GetFileName(candidate), prefix) && DeleteQuietly(candidate))
                {
                    removed++;
                }
            }
        }
        catch (Exception e) when (IsIoFailure(e))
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

    private static bool DeleteQuietly(string? path)
    {
        if (path is null)
        {
            return false;
        }

        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            return false;
        }
    }

    /// <summary>
    /// Makes the rename itself durable: without syncing the folder, a power cut can bring back the
    /// previous file even though the new one was flushed.
    /// </summary>
    private static void SyncDirectory(string folder)
    {
        if (directorySyncUnavailable || !(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD()))
        {
            return;
        }

        try
        {
            int fd = NativeOpen(folder, 0);
            if (fd < 0)
            {
                return;
            }

            _ = NativeFsync(fd);
            _ = NativeClose(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            directorySyncUnavailable = true;
        }
    }

    private static bool IsIoFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException
            or System.Security.SecurityException;

    private static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int NativeOpen(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int NativeFsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int NativeClose(int fd);

    /// <summary>An int, or a string when <see cref="Text"/> is set; kept unboxed so setting ints does not allocate.</summary>
    private readonly record struct StoredValue(int Number, string? Text);
}
