/*
 * Checks that KeyValueStore keeps its values across instances, copes with damaged files and
 * unwritable places, and still holds what was saved after its process is killed. Each test works
 * on its own temporary folder and often opens a second store on the same path to see what reached
 * the disk. The log lines are collected in a list, so a test can count how often the store
 * complained. The kill test starts a separate writer program through WriterRun, notes the numbers
 * it reports as saved, kills it and inspects the file.
 */
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Runtime.Versioning;
using System.Text;
using System.Text.Json;
using Concentra.Platform;
using Xunit;
using Xunit.Abstractions;

namespace Concentra.Tests.Platform;

public sealed class KeyValueStoreTests : IDisposable
{
    private static readonly DateTime PinnedTime = new(2025, 1, 2, 3, 4, 5, 6, DateTimeKind.Utc);
    /// <summary>
    /// PinnedTime as the store writes it into a backup's name: date, time and milliseconds, so
    /// 03:04:05.006 becomes 030405-006.
    /// </summary>
    private const string PinnedBackupSuffix = ".damaged-20250102-030405-006";

    private readonly ITestOutputHelper output;
    private readonly string folder;
    private readonly string storePath;
    private readonly List<string> logLines = [];
    /// <summary>
    /// Undo steps that Dispose runs before it deletes the folder; a subfolder left read-only could
    /// make that deletion fail.
    /// </summary>
    private readonly List<Action> cleanups = [];

    public KeyValueStoreTests(ITestOutputHelper output)
    {
        this.output = output;
        // The random part keeps test instances that run side by side out of each other's files.
        folder = Path.Combine(Path.GetTempPath(), "kvstore-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        storePath = Path.Combine(folder, "store.json");
    }

    public void Dispose()
    {
        foreach (var cleanup in cleanups)
        {
            cleanup();
        }

        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void ValuesSurviveIntoASecondInstanceInOrdinalOrder()
    {
        var first = Open();
        first.SetInt("NormalBestScore", 12);
        first.SetInt("min", int.MinValue);
        first.SetInt("max", int.MaxValue);
        first.SetString("gameMode", "NormalMode");
        first.SetString("tricky", "quote \" backslash \\ newline \n tab \t é 漢字 😀");
        first.SetString("empty", "");
        first.SetString("é-key", "accent");
        first.SetString("B", "upper");
        first.Save();

        Assert.False(first.IsDirty);
        // Trim takes off a newline at the end of the file, so one that remains shows that the JSON
        // is spread over several lines.
        Assert.Contains('\n', File.ReadAllText(storePath).Trim());

        var second = Open();
        // Ordinal order compares character codes: upper case comes before lower case, and "é-key"
        // comes after every plain ASCII key.
        Assert.Equal(
            [
                new("B", "upper"),
                new("NormalBestScore", 12),
                new("empty", ""),
                new("gameMode", "NormalMode"),
                new("max", int.MaxValue),
                new("min", int.MinValue),
                new("tricky", "quote \" backslash \\ newline \n tab \t é 漢字 😀"),
                new KeyValuePair<string, object>("é-key", "accent"),
            ],
            second.Entries);
        Assert.Null(second.Problem);
        Assert.True(second.Persistent);
        Assert.Empty(logLines);
    }

    [Fact]
    public void MissingKeysAndValuesOfTheOtherTypeReadAsTheDefault()
    {
        // None of these folders exist. Opening must treat that as an empty store and not as a
        // problem.
        string nested = Path.Combine(folder, "not", "yet", "there", "store.json");
        var store = new KeyValueStore(nested, logLines.Add);

        Assert.False(store.HasKey("x"));
        Assert.Equal(0, store.GetInt("x"));
        Assert.Equal(7, store.GetInt("x", 7));
        Assert.Equal("", store.GetString("x"));
        Assert.Equal("d", store.GetString("x", "d"));

        store.SetString("s", "text");
        store.SetInt("i", 3);
        // A value of the other type is not converted: asking for an int under a key that holds a
        // string gives the caller's default.
        Assert.Equal(5, store.GetInt("s", 5));
        Assert.Equal("z", store.GetString("i", "z"));

        // Saving creates the missing folders.
        store.Save();
        var reopened = new KeyValueStore(nested, logLines.Add);
        Assert.Equal(3, reopened.GetInt("i"));
        Assert.Equal("text", reopened.GetString("s"));
        Assert.Null(reopened.Problem);
    }

    [Fact]
    public void WrongTypedValuesReadAsMissingAndTheFileIsCopiedAsideBeforeTheyAreDropped()
    {
        // "big" is one above int.MaxValue and "small" one below int.MinValue. "dup" appears twice,
        // first as a good int and then as a bool, and the later value decides, so the key is
        // dropped.
        const string Json = """
            {
              "i": 5, "s": "x", "max": 2147483647, "min": -2147483648,
              "float": 1.5, "bool": true, "null": null, "array": [1, [2]], "object": { "a": { "b": 1 } },
              "big": 2147483648, "small": -2147483649,
              "dup": 1, "dup": false
            }
            """;
        File.WriteAllText(storePath, Json);

        var store = Open();

        Assert.Equal(["i", "max", "min", "s"], store.Entries.Select(e => e.Key));
        Assert.Equal(5, store.GetInt("i"));
        Assert.Equal("x", store.GetString("s"));
        Assert.Equal(int.MaxValue, store.GetInt("max"));
        Assert.Equal(int.MinValue, store.GetInt("min"));
        foreach (string key in new[] { "float", "bool", "null", "array", "object", "big", "small", "dup" })
        {
            Assert.False(store.HasKey(key), key);
            Assert.Equal(-1, store.GetInt(key, -1));
        }

        Assert.NotNull(store.Problem);
        Assert.True(store.Persistent);
        var names = FileNames();
        // Two files: the store itself, still unchanged, and its copy. The good values stay in use,
        // so the original is copied here and not moved away.
        Assert.Equal(2, names.Length);
        var copy = Assert.Single(names, n => n.StartsWith("store.json.damaged-", StringComparison.Ordinal));
        Assert.Equal(Json, File.ReadAllText(Path.Combine(folder, copy)));
        Assert.Equal(Json, File.ReadAllText(storePath));

        // A real change makes the store dirty, so Save rewrites the file. Only now do the
        // unreadable entries vanish from it; the copy still has them.
        store.SetInt("i", 6);
        store.Save();
        Assert.Equal(
            ["i", "max", "min", "s"],
            JsonDocument.Parse(File.ReadAllText(storePath)).RootElement.EnumerateObject().Select(p => p.Name));
    }

    /// <summary>
    /// Each name must have an arm in DamagedBytes, whose default arm throws. Passing names instead
    /// of bytes keeps the test's display names readable.
    /// </summary>
    public static TheoryData<string> DamagedCases => new()
    {
        "empty", "truncated", "random bytes", "array", "huge", "not UTF-8", "trailing garbage",
    };

    [Theory]
    [MemberData(nameof(DamagedCases))]
    public void DamagedFileIsKeptAsideAndTheStoreStartsEmpty(string damage)
    {
        byte[] bytes = DamagedBytes(damage);
        File.WriteAllBytes(storePath, bytes);

        // The fixed clock makes the backup's name predictable, and lets the second half of the
        // test force a clash of names.
        var store = new KeyValueStore(storePath, logLines.Add, () => PinnedTime);

        Assert.Empty(store.Entries);
        Assert.NotNull(store.Problem);
        Assert.DoesNotContain('\n', store.Problem);
        Assert.True(store.Persistent);
        string firstBackup = storePath + PinnedBackupSuffix;
        Assert.Equal(bytes, File.ReadAllBytes(firstBackup));
        // Here nothing could be read, so the file is moved to the backup and its old place is
        // empty, unlike the copy made when only some values are bad.
        Assert.False(File.Exists(storePath));
        string line = Assert.Single(logLines);
        Assert.Contains(storePath, line);
        Assert.Contains(firstBackup, line);

        // The same damage again, at the same instant: a new backup name, the first one untouched.
        File.WriteAllBytes(storePath, Encoding.UTF8.GetBytes("[\"second\"]"));
        var again = new KeyValueStore(storePath, logLines.Add, () => PinnedTime);
        Assert.NotNull(again.Problem);
        Assert.Equal(bytes, File.ReadAllBytes(firstBackup));
        // The name for this instant is taken, so "-1" is appended and the earlier backup is not
        // overwritten.
        Assert.Equal("[\"second\"]", File.ReadAllText(firstBackup + "-1"));
        Assert.Equal(2, logLines.Count);

        // The damage does not stop later saves: a new value goes to the usual path and can be read
        // back.
        again.SetInt("fresh", 1);
        again.Save();
        Assert.Equal(1, Open().GetInt("fresh"));
    }

    /// <summary>
    /// Some cases are well-formed JSON and are refused for other reasons: "array" has no object at
    /// its root, and "huge" holds a string of 1,048,576 characters, which takes the file over one
    /// mebibyte. In "not UTF-8" the byte 0xC3 needs a continuation byte, which 0x28 is not, and
    /// 0xFF cannot occur in UTF-8 at all.
    /// </summary>
    private static byte[] DamagedBytes(string damage) => damage switch
    {
        "empty" => [],
        "truncated" => Encoding.UTF8.GetBytes("{\n  \"NormalBestScore\": 12,\n  \"gameMode\": \"Norm"),
        "random bytes" => RandomBytes(4096),
        "array" => Encoding.UTF8.GetBytes("[1, 2, 3]"),
        "huge" => Encoding.UTF8.GetBytes("{ \"a\": \"" + new string('x', 1024 * 1024) + "\" }"),
        "not UTF-8" => [.. "{ \"a\": \""u8, 0xC3, 0x28, 0xFF, .. "\" }"u8],
        "trailing garbage" => Encoding.UTF8.GetBytes("{ \"a\": 1 } x"),
        _ => throw new ArgumentOutOfRangeException(nameof(damage)),
    };

    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(1234).NextBytes(bytes);
        return bytes;
    }

    [Fact]
    public void FolderWhereTheFileBelongsIsLeftAloneAndTheStoreRunsInMemory()
    {
        // A folder in the file's place can be neither read nor replaced as a file. The store must
        // then work from memory and leave the folder's content alone.
        Directory.CreateDirectory(storePath);
        string inner = Path.Combine(storePath, "keep.txt");
        File.WriteAllText(inner, "mine");

        var store = Open();
        store.SetInt("a", 1);
        store.Save();
        store.SaveIfDirty();

        Assert.Equal(1, store.GetInt("a"));
        Assert.False(store.Persistent);
        Assert.NotNull(store.Problem);
        // One line in all, although two saves were asked for after the store had been opened.
        Assert.Single(logLines);
        Assert.Equal("mine", File.ReadAllText(inner));
        Assert.Equal(["store.json"], FileNames());
    }

    [Fact]
    public void UnwritableLocationKeepsValuesInMemoryAndRetriesOnlyOnExplicitSave()
    {
        string path = MakeUnwritableStorePath(out Action makeWritable);
        var store = new KeyValueStore(path, logLines.Add);
        // Opening finds only a missing file, which is no problem. The trouble shows up at the
        // first write.
        Assert.Null(store.Problem);

        store.SetInt("a", 1);
        store.Save();

        Assert.False(store.Persistent);
        Assert.NotNull(store.Problem);
        Assert.True(store.IsDirty);
        Assert.Equal(1, store.GetInt("a"));
        Assert.Single(logLines);

        store.SetInt("a", 2);
        // Stands for a game loop that calls this each frame. After a failed save these calls must
        // not add a log line each, and the explicit Save below fails again without a new line too.
        for (int frame = 0; frame < 100; frame++)
        {
            store.SaveIfDirty();
        }

        store.Save();
        Assert.Single(logLines);

        makeWritable();
        // The place is writable again, but the store does not try it here: after a failure only an
        // explicit Save does, as the missing file shows.
        store.SaveIfDirty();
        Assert.False(File.Exists(path));

        store.Save();
        Assert.True(store.Persistent);
        Assert.Null(store.Problem);
        Assert.False(store.IsDirty);
        // The value set after the first failure is the one that reaches the disk, so nothing kept
        // in memory was lost.
        Assert.Equal(2, new KeyValueStore(path, logLines.Add).GetInt("a"));
    }

    /// <summary>
    /// A path whose writes fail: a read-only folder, or, where permissions do not stop us (root),
    /// a folder path whose parent is a regular file.
    /// </summary>
    private string MakeUnwritableStorePath(out Action makeWritable)
    {
        // The check for Windows comes first because Unix file modes do not exist there. When the
        // probe fails to find a barrier, makeWritable is assigned again below for the other
        // method.
        if (!OperatingSystem.IsWindows() && TryReadOnlyFolder(out string? path, out makeWritable))
        {
            output.WriteLine("unwritable location: a read-only folder");
            return path;
        }

        output.WriteLine("permissions do not stop writes here; unwritable location: a path under a regular file");
        string blocker = Path.Combine(folder, "blocker");
        File.WriteAllText(blocker, "not a folder");
        // Deleting the file frees its name, so a later save can create the folders "blocker" and
        // "data" there.
        makeWritable = () => File.Delete(blocker);
        return Path.Combine(blocker, "data", "store.json");
    }

    /// <summary>
    /// Finds out by a real write whether a read-only folder stops this user, since root is not
    /// bound by the mode bits. True comes with a path inside the locked folder, false with a null
    /// path.
    /// </summary>
    [UnsupportedOSPlatform("windows")]
    private bool TryReadOnlyFolder([NotNullWhen(true)] out string? path, out Action makeWritable)
    {
        string locked = Path.Combine(folder, "locked");
        Directory.CreateDirectory(locked);
        const UnixFileMode ReadOnly = UnixFileMode.UserRead | UnixFileMode.UserExecute;
        const UnixFileMode Writable = ReadOnly | UnixFileMode.UserWrite;
        File.SetUnixFileMode(locked, ReadOnly);
        makeWritable = () => File.SetUnixFileMode(locked, Writable);
        // Registered before the probe, so the folder is unlocked at the end whichever way this
        // method returns.
        cleanups.Add(makeWritable);

        string probe = Path.Combine(locked, "probe");
        try
        {
            File.WriteAllText(probe, "");
        }
        catch (UnauthorizedAccessException)
        {
            path = Path.Combine(locked, "store.json");
            return true;
        }

        // The write went through, so the probe file is removed before the caller falls back to the
        // other method.
        File.Delete(probe);
        path = null;
        return false;
    }

    [Fact]
    public void OnlyRealChangesMakeTheStoreDirtyAndCleanFramesCostNothing()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.SetString("s", "x");
        Assert.True(store.IsDirty);
        store.SaveIfDirty();
        Assert.False(store.IsDirty);

        // Setting the values already held must leave the store clean; otherwise a game that sets
        // them each frame would write each frame.
        store.SetInt("a", 1);
        store.SetString("s", "x");
        Assert.False(store.IsDirty);

        // A clean store must not write: a file removed behind its back stays removed.
        File.Delete(storePath);
        // One call ahead of the measurement, so that any cost of a first call is not counted.
        store.SaveIfDirty();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 1000; frame++)
        {
            store.SaveIfDirty();
        }

        // Equality means that a thousand clean calls allocated not one byte on this thread.
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.False(File.Exists(storePath));

        store.SetString("s", "y");
        store.SaveIfDirty();
        Assert.Equal("y", Open().GetString("s"));
    }

    [Fact]
    public void SavingLeavesNoTempFilesAndOpeningRemovesOnlyOurOwnStaleOnes()
    {
        // The pattern of a temp file the store may remove: its own file name, ".tmp-" and a Guid
        // of 32 hex digits. Each of the others misses part of it: "keep" is no Guid, "other.json"
        // is another file, and "notes.txt" has neither.
        string ours = storePath + ".tmp-" + Guid.NewGuid().ToString("N");
        string[] others = ["store.json.tmp-keep", "other.json.tmp-" + Guid.NewGuid().ToString("N"), "notes.txt"];
        File.WriteAllText(ours, "{ \"half\": ");
        foreach (string name in others)
        {
            File.WriteAllText(Path.Combine(folder, name), "");
        }

        var store = Open();
        for (int i = 0; i < 5; i++)
        {
            store.SetInt("n", i);
            store.Save();
        }

        // The stale file is gone, the three others are untouched, and five saves have left only
        // the store itself.
        Assert.Equal([.. others.Append("store.json").Order(StringComparer.Ordinal)], FileNames());
        Assert.Equal(4, Open().GetInt("n"));
    }

    [Fact]
    public void KillingTheWriterAtRandomMomentsNeverLosesASavedValue()
    {
        string writerDll = StoreWriterDll();
        // The seed fixes the chosen delays, but where in a save each kill lands still depends on
        // how fast the processes run.
        var random = new Random(20250102);
        int lastSaved = 0;
        int totalSaves = 0;
        int killsWithLeftoverTemp = 0;
        const int Iterations = 100;

        for (int iteration = 0; iteration < Iterations; iteration++)
        {
            var run = WriterRun.Start(writerDll, storePath);
            // Three runs in four wait for a reported save and are killed within 30 milliseconds of
            // it. The rest are killed up to 149 milliseconds after the start, perhaps before the
            // writer has saved anything.
            bool waitForFirstSave = random.Next(4) != 0;
            if (waitForFirstSave)
            {
                Assert.True(run.FirstSave.Wait(TimeSpan.FromSeconds(20)), $"the writer saved nothing: {run.Errors}");
                Thread.Sleep(random.Next(30));
            }
            else
            {
                Thread.Sleep(random.Next(150));
            }

            run.Kill();
            Assert.True(run.Errors.Length == 0, $"the writer failed: {run.Errors}");
            totalSaves += run.Saves;
            // A run killed before it reported anything has 0 here, so the highest number of all
            // runs so far is kept.
            lastSaved = Math.Max(lastSaved, run.LastSaved);
            if (Directory.EnumerateFiles(folder, "store.json.tmp-*").Any())
            {
                killsWithLeftoverTemp++;
            }

            // With no save reported yet there may be no file at all, so there is nothing to check.
            if (lastSaved == 0)
            {
                continue;
            }

            using var document = JsonDocument.Parse(File.ReadAllBytes(storePath));
            int counter = document.RootElement.GetProperty("counter").GetInt32();
            // The file may be ahead of the reports, because the kill can fall between a save and
            // its report. With 41 reported, 42 in the file is fine but 40 means a saved value was
            // lost.
            Assert.True(counter >= lastSaved, $"iteration {iteration}: file holds {counter}, {lastSaved} was saved");
            string payload = document.RootElement.GetProperty("payload").GetString()!;
            // The payload follows from the counter, so a file mixed from two saves would not
            // match.
            Assert.Equal(ExpectedPayload(counter), payload);
        }

        output.WriteLine($"{Iterations} kills, {totalSaves} saves reported, {killsWithLeftoverTemp} kills left a temp file");
        Assert.True(lastSaved > 0);

        var reopened = Open();
        Assert.Null(reopened.Problem);
        Assert.True(reopened.GetInt("counter") >= lastSaved);
        // The last kill may have left a temp file; opening the store above has removed it.
        Assert.Equal(["store.json"], FileNames());
    }

    /// <summary>
    /// Counter 3 gives "3;" four times, since 1 + 3 % 4000 = 4, and counter 4000 gives "4000;"
    /// once. The changing length makes files of many sizes, and a cut or stale payload is noticed.
    /// </summary>
    private static string ExpectedPayload(int counter) =>
        string.Concat(Enumerable.Repeat(counter.ToString(CultureInfo.InvariantCulture) + ";", 1 + (counter % 4000)));

    /// <summary>The child program is built next to the tests (bin/&lt;configuration&gt;/&lt;framework&gt;) by a project reference.</summary>
    private static string StoreWriterDll()
    {
        var testOutput = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = testOutput.Name;
        string configuration = testOutput.Parent!.Name;
        // From the framework folder the steps lead up through the configuration and bin to the
        // test project's folder, which also holds StoreWriter. Taking both names from the running
        // tests picks the writer of the same build.
        string testsFolder = testOutput.Parent.Parent!.Parent!.FullName;
        string dll = Path.Combine(testsFolder, "StoreWriter", "bin", configuration, framework, "StoreWriter.dll");
        Assert.True(File.Exists(dll), $"StoreWriter was not built: {dll} is missing");
        return dll;
    }

    private KeyValueStore Open() => new(storePath, logLines.Add);

    /// <summary>
    /// Lists folders as well as files. Sorting is needed because the file system promises no order.
    /// </summary>
    private string[] FileNames() =>
        [.. Directory.EnumerateFileSystemEntries(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal)!];

    /// <summary>One run of the child writer, collecting the values it reports as saved.</summary>
    private sealed class WriterRun
    {
        private readonly Process process;
        private readonly StringBuilder errors = new();
        /// <summary>
        /// This and the count are written by the threads that deliver the output and read by the
        /// test's thread, hence the Volatile and Interlocked access.
        /// </summary>
        private int lastSaved;
        private int saves;

        private WriterRun(Process process) => this.process = process;

        public ManualResetEventSlim FirstSave { get; } = new();

        public int LastSaved => Volatile.Read(ref lastSaved);

        public int Saves => Volatile.Read(ref saves);

        public string Errors
        {
            get
            {
                // A StringBuilder is not thread-safe, and the test may read it while error lines
                // are still arriving.
                lock (errors)
                {
                    return errors.ToString();
                }
            }
        }

        public static WriterRun Start(string writerDll, string storePath)
        {
            // Prefers the dotnet host named by the environment and otherwise relies on finding
            // dotnet on the path.
            var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add(writerDll);
            info.ArgumentList.Add(storePath);
            var run = new WriterRun(new Process { StartInfo = info });
            // Handlers are attached before reading begins, so no early line is missed. Reading can
            // only begin once the process has started.
            run.process.OutputDataReceived += (_, e) => run.OnSaved(e.Data);
            run.process.ErrorDataReceived += (_, e) => run.OnError(e.Data);
            run.process.Start();
            run.process.BeginOutputReadLine();
            run.process.BeginErrorReadLine();
            return run;
        }

        /// <summary>SIGKILL, then wait until every line written before it has been read.</summary>
        public void Kill()
        {
            process.Kill();
            // Without a timeout this also waits for the redirected output to reach its end, so the
            // counts and errors are final when Kill returns. Disposing earlier could lose lines.
            process.WaitForExit();
            process.Dispose();
        }

        private void OnSaved(string? line)
        {
            // Null marks the end of the output and is not a report.
            if (line is null)
            {
                return;
            }

            // The value is stored before FirstSave is set, so a test released by the event finds a
            // number here. Each line must be a bare integer, or Parse throws.
            Volatile.Write(ref lastSaved, int.Parse(line, CultureInfo.InvariantCulture));
            Interlocked.Increment(ref saves);
            FirstSave.Set();
        }

        private void OnError(string? line)
        {
            // The store's own diagnostics (such as removing a killed run's temp file) are expected.
            if (line is null || line.StartsWith("log: ", StringComparison.Ordinal))
            {
                return;
            }

            lock (errors)
            {
                errors.AppendLine(line);
            }
        }
    }
}
