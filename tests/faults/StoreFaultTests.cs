/*
 * Starts the game on save files and data folders it cannot use, then checks the exit code, the
 * "Store:" lines, the JSON dump and what is left on disk. PlayClear runs the game as a child
 * process with a script that scores 3, and StoreLines picks the store messages out of its output
 * or its dump. Tests of the on-screen notice run GameHost inside the test process instead, with
 * TextCapture as the device, so they can tell which frames drew the card. A test first writes the
 * save, then locks the folder if it needs to, then plays; Dispose undoes the locks before it
 * deletes the folder.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Concentra.Automation;
using Concentra.Platform;
using Concentra.Platform.Headless;
using Concentra.Tests.Automation;
using Xunit;
using Xunit.Abstractions;

namespace Concentra.Tests.Faults;

/// <summary>
/// A save file the game cannot use, or a data folder it cannot write: the game starts, a scripted
/// clear raises the best score, the player is told once, and nothing the player had is destroyed.
/// </summary>
public sealed class StoreFaultTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>Three red rings completed on the top row: three points, a best score of 3.</summary>
    private const string Clear = "seed 7\nscene Main\npress OnGamePlayButtonClick\nboard 0 0 - -\nboard 1 - 0 -\npiece 0 - - 0\ndrag 0 2\nframes 2\n";

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// scratch folder and no save carries over to another.
    /// </summary>
    private readonly Scratch scratch = new();
    /// <summary>
    /// Filled by Lock and emptied of effect in Dispose, so a test that fails halfway still gives
    /// its folder back its write access.
    /// </summary>
    private readonly List<IDisposable> locks = [];

    /// <summary>
    /// The locks go first: files inside a folder that is still read-only could not be deleted, and
    /// the scratch folder would stay behind.
    /// </summary>
    public void Dispose()
    {
        foreach (var l in locks)
        {
            l.Dispose();
        }

        scratch.Dispose();
    }

    /// <summary>
    /// Each name must have an arm in DamagedBytes, which throws on an unknown one. Passing names
    /// rather than bytes keeps the test titles readable.
    /// </summary>
    public static TheoryData<string> Damage => new()
    {
        "truncated", "random bytes", "an array", "a very large file",
    };

    /// <summary>
    /// "truncated" stops in the middle of a key, and "an array" is valid JSON with the wrong root.
    /// "a very large file" is a well-formed object padded with 8 &lt;&lt; 20 = 8,388,608
    /// characters, yet it is expected to be set aside like the others. Three of the four contain a
    /// best score of 12, which lets a test see whether anything was salvaged.
    /// </summary>
    private static byte[] DamagedBytes(string damage) => damage switch
    {
        "truncated" => Encoding.UTF8.GetBytes("{\n  \"NormalBestScore\": 12,\n  \"isSoundOn\": 1,\n  \"gameMo"),
        "random bytes" => RandomBytes(4096),
        "an array" => Encoding.UTF8.GetBytes("[12, 1, \"NormalMode\"]"),
        "a very large file" => Encoding.UTF8.GetBytes("{ \"NormalBestScore\": 12, \"pad\": \"" + new string('x', 8 << 20) + "\" }"),
        _ => throw new ArgumentOutOfRangeException(nameof(damage)),
    };

    /// <summary>
    /// Plays twice on the same folder: the first run must set the damaged file aside, the second
    /// must find nothing left to complain about.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_save_is_kept_aside_and_a_new_game_saves_its_best(string damage)
    {
        var bytes = DamagedBytes(damage);
        Directory.CreateDirectory(scratch.DataDir);
        File.WriteAllBytes(scratch.StoreFile, bytes);

        // The first run meets the damaged bytes and has to replace them before its own best score
        // can be saved.
        var (code, err, dump) = PlayClear();

        Assert.True(code == 0, err);
        // Assert.Single also returns the item, so this both proves the player is told once and
        // keeps the line to compare with the dump's log.
        var line = Assert.Single(StoreLines(err));
        Assert.Equal([line], StoreLines(dump));
        var notice = dump.GetProperty("notice").GetString();
        Assert.NotNull(notice);

        // The original bytes, whole, under a name the notice gives; the new file is a clean store.
        var backup = Assert.Single(Directory.GetFiles(scratch.DataDir, "store.json.damaged-*"));
        // Byte for byte, not as parsed JSON: the copy must be exact even where the content cannot
        // be parsed at all.
        Assert.Equal(bytes, File.ReadAllBytes(backup));
        Assert.Contains(Path.GetFileName(backup), notice, StringComparison.Ordinal);
        // 3, not 12: nothing is taken from a damaged file. Had the 12 been read, the clear's 3
        // points would not have beaten it.
        Assert.Equal(3, dump.GetProperty("scores").GetProperty("normalBestScore").GetInt32());
        Assert.Equal(3, GameChild.ReadJson(scratch.StoreFile).GetProperty("NormalBestScore").GetInt32());

        // The next start finds a good file: no notice, the best score is there.
        var (again, againErr, next) = PlayClear();
        Assert.True(again == 0, againErr);
        Assert.Empty(StoreLines(againErr));
        // The dump still has the "notice" property, with a JSON null as its value; GetProperty
        // would throw if the property were missing.
        Assert.Equal(JsonValueKind.Null, next.GetProperty("notice").ValueKind);
        Assert.Equal(3, next.GetProperty("store").GetProperty("NormalBestScore").GetInt32());
        // Still one copy after two runs, the one made by the first.
        Assert.Single(Directory.GetFiles(scratch.DataDir, "store.json.damaged-*"));
    }

    [Fact]
    public void Values_of_the_wrong_type_are_ignored_and_the_rest_of_the_save_is_kept()
    {
        Directory.CreateDirectory(scratch.DataDir);
        // Two values have the wrong type: "12" is text and true is not a number. OneRingBestScore
        // and gameMode are usable and stand beside them to show that the loss stays local.
        const string Json = "{ \"NormalBestScore\": \"12\", \"OneRingBestScore\": 40, \"isSoundOn\": true, \"gameMode\": \"NormalMode\" }";
        File.WriteAllText(scratch.StoreFile, Json);

        var (code, err, dump) = PlayClear();

        Assert.True(code == 0, err);
        Assert.Single(StoreLines(err));
        var stored = GameChild.ReadJson(scratch.StoreFile);
        // With the text "12" ignored there is no earlier best, so the clear's 3 becomes the best.
        // Reading the text as a number would have left 12 here.
        Assert.Equal(3, stored.GetProperty("NormalBestScore").GetInt32());
        Assert.Equal(40, stored.GetProperty("OneRingBestScore").GetInt32());
        // The label shows that the kept value reached the game itself and did not merely survive
        // in the file.
        Assert.Equal("40", dump.GetProperty("labels").GetProperty("oneRingHighScore").GetString());

        // A wrong-typed sound setting reads as missing: the default (on) is written in its place.
        Assert.Equal(1, stored.GetProperty("isSoundOn").GetInt32());
    }

    /// <summary>
    /// One value the game cannot use, and a best score beside it: that value alone is dropped, the file
    /// is copied aside as it was and the player told once; the next start finds a clean file.
    /// </summary>
    [Theory]
    [InlineData("a lone surrogate escape in a value", "{ \"NormalBestScore\": 5000, \"n\": \"\\ud800\" }", "NormalBestScore", 5000)]
    [InlineData("a lone surrogate escape in a key", "{ \"NormalBestScore\": 5000, \"\\udc00x\": 1 }", "NormalBestScore", 5000)]
    [InlineData("a best score written as text", "{ \"NormalBestScore\": \"5000\", \"OneRingBestScore\": 40 }", "OneRingBestScore", 40)]
    [InlineData("a best score that is not a whole number", "{ \"NormalBestScore\": 12.5, \"OneRingBestScore\": 40 }", "OneRingBestScore", 40)]
    [InlineData("a key given twice", "{ \"DiamondBestScore\": 5000, \"DiamondBestScore\": 4000, \"OneRingBestScore\": 40 }", "OneRingBestScore", 40)]
    [InlineData("a nested object", "{ \"NormalBestScore\": 5000, \"settings\": { \"isSoundOn\": 0 } }", "NormalBestScore", 5000)]
    public void A_value_the_game_cannot_use_is_dropped_alone_with_the_file_copied_aside(string what, string json, string kept, int value)
    {
        Directory.CreateDirectory(scratch.DataDir);
        // The bytes are kept in a variable because the game rewrites the store, and the copy has
        // to be compared with what was there before.
        var bytes = Encoding.UTF8.GetBytes(json);
        File.WriteAllBytes(scratch.StoreFile, bytes);

        var (code, err, dump) = PlayClear();

        Assert.True(code == 0, what + ": " + err);
        Assert.Single(StoreLines(err));
        var copy = Assert.Single(Directory.GetFiles(scratch.DataDir, "store.json.damaged-*"));
        Assert.Equal(bytes, File.ReadAllBytes(copy));
        // The notice must give the full path of the copy, not only its file name.
        Assert.Contains(copy, dump.GetProperty("notice").GetString(), StringComparison.Ordinal);
        var stored = GameChild.ReadJson(scratch.StoreFile);
        Assert.Equal(value, stored.GetProperty(kept).GetInt32());
        // Covers both kinds of row. Where NormalBestScore was usable it stays 5000; where it was
        // dropped or absent, the clear sets it to 3, which just meets the bound.
        Assert.True(stored.GetProperty("NormalBestScore").GetInt32() >= 3);

        // The first run must have written a store without the bad value, or this one would report
        // it and make a second copy.
        var (again, againErr, next) = PlayClear();
        Assert.True(again == 0, againErr);
        Assert.Empty(StoreLines(againErr));
        Assert.Equal(JsonValueKind.Null, next.GetProperty("notice").ValueKind);
        Assert.Single(Directory.GetFiles(scratch.DataDir, "store.json.damaged-*"));
    }

    /// <summary>A file the game would only write over after a change was copied aside again at every start.</summary>
    [Fact]
    public void An_unusable_value_is_copied_aside_once_however_often_the_game_starts()
    {
        Directory.CreateDirectory(scratch.DataDir);
        // RateUs, RateUsCount and isSoundOn are already present, so a start has no defaults to
        // add. The unusable best score is then the only reason to rewrite the file.
        File.WriteAllText(scratch.StoreFile, "{ \"RateUs\": 0, \"RateUsCount\": 0, \"isSoundOn\": 1, \"NormalBestScore\": \"5000\" }");

        for (var i = 0; i < 5; i++)
        {
            // Five frames without a script score nothing, so no new best can replace the bad
            // value; the start itself has to clean the file.
            var (code, text) = GameChild.Run(null, "--headless", "--frames", "5", "--data-dir", scratch.DataDir);
            Assert.True(code == 0, text);
        }

        Assert.Single(Directory.GetFiles(scratch.DataDir, "store.json.damaged-*"));
        // The key must be gone altogether, not replaced by a 0 or kept as text.
        Assert.False(GameChild.ReadJson(scratch.StoreFile).TryGetProperty("NormalBestScore", out _));
    }

    /// <summary>Reading a pipe waits for a writer that never comes; a device never ends.</summary>
    [Theory]
    [InlineData("a pipe")]
    [InlineData("a link to /dev/zero")]
    public void A_save_file_that_is_not_a_regular_file_is_set_aside_unread(string what)
    {
        Directory.CreateDirectory(scratch.DataDir);
        if (what == "a pipe")
        {
            // The pipe is made with the mkfifo tool and has no writer, so a game that opened it to
            // read would hang instead of failing an assertion.
            Fixtures.GameProcess.Tool("mkfifo", scratch.StoreFile);
        }
        else
        {
            File.CreateSymbolicLink(scratch.StoreFile, "/dev/zero");
        }

        var (code, err, dump) = PlayClear();

        Assert.True(code == 0, err);
        // The inner Assert.Single requires one message, and the outer check requires that it gives
        // the real reason rather than a JSON error.
        Assert.Contains("not a regular file", Assert.Single(StoreLines(err)), StringComparison.Ordinal);
        var aside = Assert.Single(Directory.GetFiles(scratch.DataDir, "store.json.damaged-*"));
        Assert.Contains(aside, dump.GetProperty("notice").GetString(), StringComparison.Ordinal);
        if (what == "a pipe")
        {
            // For a pipe, stat prints a mode such as prw-r--r--, so the first character shows that
            // the pipe itself was moved, not replaced by a regular file.
            Assert.Equal("p", Fixtures.GameProcess.Tool("stat", "-c", "%A", aside)[..1]);
        }
        else
        {
            // LinkTarget is read from the link without opening it, so this shows the link was
            // moved as a link and /dev/zero was not copied.
            Assert.Equal("/dev/zero", new FileInfo(aside).LinkTarget);
        }

        Assert.Equal(3, GameChild.ReadJson(scratch.StoreFile).GetProperty("NormalBestScore").GetInt32());
    }

    [Fact]
    public void A_link_that_points_nowhere_is_named_as_such_and_left_for_the_player_to_mend()
    {
        Directory.CreateDirectory(scratch.DataDir);
        // The target is never created, so the link exists while the file behind it does not, as
        // when a drive is not mounted.
        var target = scratch.In("unmounted/store.json");
        File.CreateSymbolicLink(scratch.StoreFile, target);

        var (code, err, dump) = PlayClear();

        // The best score could not be saved through the broken link, so the run must not exit 0
        // even though each script step worked.
        Assert.True(code == GameHost.ExitScriptFailed, err);
        var line = Assert.Single(StoreLines(err));
        Assert.Contains($"it is a link to {target}, which does not exist", line, StringComparison.Ordinal);
        Assert.Contains($"it is a link to {target}, which does not exist", dump.GetProperty("notice").GetString(), StringComparison.Ordinal);
        // The runtime's own wording would blame a missing file, while the link is plainly there in
        // the folder.
        Assert.DoesNotContain("Could not find file", err, StringComparison.Ordinal);
        Assert.Equal(target, new FileInfo(scratch.StoreFile).LinkTarget);
        // The link is the only entry left: no copy set aside, no regular file in its place and no
        // leftovers from the attempt to save.
        Assert.Equal([GameHost.StoreFileName], Directory.GetFileSystemEntries(scratch.DataDir).Select(Path.GetFileName));
    }

    /// <summary>
    /// UnsupportedOSPlatform speaks to the platform analyzer, which would otherwise warn about the
    /// Unix file mode calls below.
    /// </summary>
    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_read_only_save_file_keeps_its_mode_when_the_game_saves()
    {
        Directory.CreateDirectory(scratch.DataDir);
        File.WriteAllText(scratch.StoreFile, "{ \"OneRingBestScore\": 40 }");
        const UnixFileMode ReadOnly = UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        // The three read bits make mode 0444. Only the file is restricted; the folder around it
        // stays writable, unlike in the tests that call Lock.
        File.SetUnixFileMode(scratch.StoreFile, ReadOnly);

        var (code, err, _) = PlayClear();

        Assert.True(code == 0, err);
        // The mode is checked together with the new content below: an unchanged mode would prove
        // nothing if the game had simply failed to write.
        Assert.Equal(ReadOnly, File.GetUnixFileMode(scratch.StoreFile));
        var stored = GameChild.ReadJson(scratch.StoreFile);
        Assert.Equal(3, stored.GetProperty("NormalBestScore").GetInt32());
        Assert.Equal(40, stored.GetProperty("OneRingBestScore").GetInt32());
    }

    [Fact]
    public void A_folder_where_the_save_file_belongs_is_left_alone_and_the_game_plays_from_memory()
    {
        // Creates the data folder too, as the parent, and puts a folder exactly where the store
        // file should go.
        Directory.CreateDirectory(scratch.StoreFile);
        var inner = Path.Combine(scratch.StoreFile, "keep.txt");
        File.WriteAllText(inner, "mine");

        var (code, err, dump) = PlayClear();

        // The best score of the run is not on disk: a tool must not take the run for a good one.
        Assert.True(code == GameHost.ExitScriptFailed, err);
        Assert.Contains("concentra: the store could not be saved to " + scratch.StoreFile, err, StringComparison.Ordinal);
        Assert.Single(StoreLines(err));
        Assert.Contains(scratch.StoreFile, dump.GetProperty("notice").GetString(), StringComparison.Ordinal);
        // The dump's "store" shows the values in memory, so the best is 3 here although nothing
        // reached the disk.
        Assert.Equal(3, dump.GetProperty("store").GetProperty("NormalBestScore").GetInt32());
        Assert.Equal("mine", File.ReadAllText(inner));
        Assert.Equal(["keep.txt"], Directory.GetFileSystemEntries(scratch.StoreFile).Select(Path.GetFileName));
        // The folder was not renamed to a "damaged" name, and nothing was left beside it.
        Assert.Equal([GameHost.StoreFileName], Directory.GetFileSystemEntries(scratch.DataDir).Select(Path.GetFileName));
    }

    [Fact]
    public void A_read_only_data_folder_keeps_its_save_untouched_and_the_game_plays_on_memory_values()
    {
        Directory.CreateDirectory(scratch.DataDir);
        // The best of 1 is below the clear's 3, so the game is sure to attempt a save. The other
        // keys are filled in so that the score is what needs writing.
        var bytes = Encoding.UTF8.GetBytes("{ \"NormalBestScore\": 1, \"RateUs\": 1, \"RateUsCount\": 0, \"isSoundOn\": 1 }");
        File.WriteAllBytes(scratch.StoreFile, bytes);
        // Must come after the save is written, because from here on the test cannot create files
        // in the folder either.
        Lock(scratch.DataDir);

        var (code, err, dump) = PlayClear();

        Assert.True(code == GameHost.ExitScriptFailed, err);
        Assert.Contains("concentra: the store could not be saved", err, StringComparison.Ordinal);
        var line = Assert.Single(StoreLines(err));
        Assert.Contains("could not write", line, StringComparison.Ordinal);
        // The log in the dump must hold the same single message as the output, so a tool reading
        // either one sees the same thing.
        Assert.Equal([line], StoreLines(dump));
        Assert.NotEqual(JsonValueKind.Null, dump.GetProperty("notice").ValueKind);

        // The player's best is raised in the game, the file and the folder stay as they were.
        Assert.Equal(1, dump.GetProperty("log").EnumerateArray().Count(l => l.GetString()!.StartsWith("Setx3Score", StringComparison.Ordinal)));
        // The failed save must not roll the value back: memory holds 3 while the file keeps its 1.
        Assert.Equal(3, dump.GetProperty("store").GetProperty("NormalBestScore").GetInt32());
        Assert.Equal("3", dump.GetProperty("labels").GetProperty("bestScoreText").GetString());
        Assert.Equal(bytes, File.ReadAllBytes(scratch.StoreFile));
        Assert.Equal([GameHost.StoreFileName], Directory.GetFileSystemEntries(scratch.DataDir).Select(Path.GetFileName));
    }

    /// <summary>
    /// Two things go wrong at once: the save cannot be read, and it can be neither set aside nor
    /// replaced. The original must survive both.
    /// </summary>
    [Fact]
    public void A_damaged_save_in_a_read_only_folder_is_neither_moved_nor_written_over()
    {
        Directory.CreateDirectory(scratch.DataDir);
        var bytes = DamagedBytes("truncated");
        File.WriteAllBytes(scratch.StoreFile, bytes);
        Lock(scratch.DataDir);

        var (code, err, dump) = PlayClear();

        Assert.True(code == GameHost.ExitScriptFailed, err);
        // One message for the whole trouble, not one for the damage and another for the failed
        // write.
        Assert.Single(StoreLines(err));
        Assert.NotEqual(JsonValueKind.Null, dump.GetProperty("notice").ValueKind);
        // 3 rather than the 12 still legible in the truncated text: the game starts from an empty
        // store, even when it cannot make a copy.
        Assert.Equal(3, dump.GetProperty("store").GetProperty("NormalBestScore").GetInt32());
        Assert.Equal(bytes, File.ReadAllBytes(scratch.StoreFile));
        Assert.Equal([GameHost.StoreFileName], Directory.GetFileSystemEntries(scratch.DataDir).Select(Path.GetFileName));
    }

    [Fact]
    public void A_save_that_starts_failing_mid_game_is_shown_on_screen_until_the_player_closes_it()
    {
        Directory.CreateDirectory(scratch.DataDir);
        // A good save with its defaults filled in, so the start neither complains nor writes. The
        // first write, and so the first failure, comes with the new best score.
        File.WriteAllText(scratch.StoreFile, "{ \"RateUs\": 1, \"RateUsCount\": 0, \"isSoundOn\": 1 }");
        Lock(scratch.DataDir);
        var screen = new TextCapture();
        // The wait keeps the card up for 12 s of game time, the click closes it, and the last two
        // frames show that it stays closed.
        var script = Script.Parse("clear.txt", Clear + "wait 12\nclick 540 100\nframes 2\n");

        string? problem;
        using (var host = new GameHost(new HostOptions { DataDir = scratch.DataDir, Seed = 7, Script = script }, screen))
        {
            host.Execute();
            // Read inside the using block, while the host still exists; the assertions on it come
            // afterwards.
            problem = host.Store.Problem;
        }

        Assert.NotNull(problem);

        // Nothing is wrong until the clear's best score is saved; then the card shows, past the 12 s
        // wait, until the click on it.
        var shown = screen.FramesShowing(NoticeOverlay.Hint);
        Assert.NotEmpty(shown);
        // Frame 120 is two seconds at 60 frames a second. A card already up at the start would
        // have a first index near 0 and fail here.
        Assert.True(shown[0] > 120, $"the notice came at frame {shown[0]}, before the game tried to save");
        // Compares with an unbroken run of the same length, so a flicker fails: frames 200, 201,
        // 203 would be compared with 200, 201, 202.
        Assert.Equal(Enumerable.Range(shown[0], shown.Count), shown);
        // 12 × 60 = 720 frames, the whole length of the scripted wait.
        Assert.True(shown.Count >= 12 * 60, $"shown for {shown.Count} frames");

        // The click holds 3 frames and lets go in the 4th, which no longer draws the card; 2 frames follow.
        Assert.Equal(screen.FrameCount - 3, shown[^1] + 1);
    }

    /// <summary>
    /// The card at start (a damaged save) is wrapped on the canvas and names the copy; the game is
    /// played through it, and it stays until a click on it or a key, which the game behind never gets.
    /// </summary>
    [Theory]
    [InlineData("click 540 100")]
    [InlineData("key escape")]
    public void The_notice_of_a_damaged_save_is_wrapped_names_the_copy_and_stays_until_closed(string close)
    {
        Directory.CreateDirectory(scratch.DataDir);
        File.WriteAllBytes(scratch.StoreFile, DamagedBytes("truncated"));
        var screen = new TextCapture();
        var before = scratch.In("before.json");
        var after = scratch.In("after.json");
        // The dumps stand on either side of the closing input, so any difference in screens or
        // panels between them would come from that input.
        var script = Script.Parse("clear.txt", Clear + $"wait 30\ndump {before}\n{close}\nframes 2\ndump {after}\n");

        string problem;
        IReadOnlyList<string> lines;
        using (var host = new GameHost(new HostOptions { DataDir = scratch.DataDir, Seed = 7, Script = script }, screen))
        {
            // Starts the host step by step instead of calling Execute, because the card's lines
            // must be read while it is up; the script closes it later. One frame is run first,
            // after which Card is expected to be set.
            host.Start();
            host.Engine.RunFrame();
            lines = host.Notice.Card!.Lines;
            problem = host.Store.Problem!;
            host.Run();
            host.Finish();
        }

        var copy = Assert.Single(Directory.GetFiles(scratch.DataDir, "store.json.damaged-*"));
        Assert.Contains(copy, problem, StringComparison.Ordinal);

        // Every word of the notice is on the card, in order, and no line is wider than the card.
        Assert.True(lines.Count > 2, string.Join(" | ", lines));
        // The hint is the last line of the card, which is why it is left out when the lines are
        // compared with the problem text.
        Assert.Equal(NoticeOverlay.Hint, lines[^1]);
        // Spaces are removed from both sides because wrapping drops the space at a line break: "a
        // b" split into "a" and "b" joins to "ab", which matches. Lost, repeated or reordered
        // words would still differ.
        Assert.Equal(problem.Replace(" ", "", StringComparison.Ordinal), string.Concat(lines.SkipLast(1)).Replace(" ", "", StringComparison.Ordinal));
        // Each line must measure between 1 and 928 at size 34; the lower bound also rules out
        // blank lines. TextCapture measures through a HeadlessBackend too, so the widths agree
        // with those used for wrapping.
        Assert.All(lines, l => Assert.InRange(new HeadlessBackend().Graphics.MeasureText(l, 34).X, 1, 1000 - 72));

        // The clear was played with the card up, which was still there 30 s on; after the close it is gone.
        var b = Scratch.ReadDump(before);
        var a = Scratch.ReadDump(after);
        Assert.Equal(3, b.GetProperty("scores").GetProperty("normalScore").GetInt32());
        var shown = screen.FramesShowing(NoticeOverlay.Hint);
        Assert.Equal(Enumerable.Range(shown[0], shown.Count), shown);
        // 32 × 60 = 1920 frames. The 30 s wait accounts for only 1800, so the card must also have
        // been up for more than 120 frames outside it, while the clear was played.
        Assert.True(shown.Count > 32 * 60, $"shown for {shown.Count} frames");
        // The first dump gives the frame just before the closing input; the card may be drawn for
        // at most four frame numbers beyond it.
        Assert.DoesNotContain(shown, f => f > b.GetProperty("frame").GetInt32() + 4);
        // An escape key or click that reached the game behind the card could change the open
        // screen or panel, so both must read the same before and after.
        Assert.Equal(b.GetProperty("screens").ToString(), a.GetProperty("screens").ToString());
        Assert.Equal(b.GetProperty("panels").ToString(), a.GetProperty("panels").ToString());
    }

    [Fact]
    public void A_script_cannot_press_a_button_the_notice_covers()
    {
        Directory.CreateDirectory(scratch.DataDir);
        File.WriteAllBytes(scratch.StoreFile, DamagedBytes("truncated"));
        var script = scratch.WriteScript("pause.txt", "seed 7\nscene Main\npress OnGamePlayButtonClick\npress OnGamePauseButtonClick\n");

        var (code, text) = GameChild.Run(null, "--headless", "--script", script, "--data-dir", scratch.DataDir);

        Assert.Equal(GameHost.ExitScriptFailed, code);
        Assert.Contains($"{script}:4: press: the button", text, StringComparison.Ordinal);
        Assert.Contains("is covered by the notice card", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// The lock is added to the list before anything else is done with it, so Dispose will release
    /// it. How is logged because the way the folder was locked helps to explain a failure.
    /// </summary>
    private void Lock(string folder)
    {
        var l = ReadOnlyFolder.Lock(folder);
        locks.Add(l);
        output.WriteLine("read-only data folder: " + l.How);
    }

    /// <summary>
    /// Plays the clear in a child process on this test's data folder and returns its exit code, its
    /// output and its dump. It may be called again on the same folder to see what the next start
    /// finds.
    /// </summary>
    private (int Code, string Err, JsonElement Dump) PlayClear()
    {
        var script = scratch.WriteScript("clear.txt", Clear);
        var dump = scratch.In("d.json");
        // Removes the dump of an earlier call, so a second run that writes none cannot be judged
        // by the first one's results. File.Delete accepts a file that does not exist.
        File.Delete(dump);
        var (code, err) = GameChild.Run(null, "--headless", "--script", script, "--data-dir", scratch.DataDir, "--dump", dump);
        output.WriteLine(err);
        return (code, err, Scratch.ReadDump(dump));
    }

    /// <summary>
    /// Splits on the line feed and trims the end, so a carriage return left by Windows line ends
    /// does not upset the comparison with the dump's log.
    /// </summary>
    private static string[] StoreLines(string text) =>
        [.. text.Split('\n').Select(l => l.TrimEnd()).Where(l => l.StartsWith("Store:", StringComparison.Ordinal))];

    private static string[] StoreLines(JsonElement dump) =>
        [.. dump.GetProperty("log").EnumerateArray().Select(l => l.GetString()!).Where(l => l.StartsWith("Store:", StringComparison.Ordinal))];

    /// <summary>
    /// The fixed seed gives the same bytes on each run, so a failure can be repeated.
    /// </summary>
    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        new Random(1234).NextBytes(bytes);
        return bytes;
    }

    /// <summary>A headless device that keeps the text each frame drew.</summary>
    private sealed class TextCapture : IBackend, IGraphics
    {
        private readonly HeadlessBackend inner = new();
        /// <summary>
        /// One list for each frame, in order, so an index here is a frame number counted from 0.
        /// </summary>
        private readonly List<List<string>> frames = [];

        public bool IsHeadless => true;

        public Vector2 ScreenSize => inner.ScreenSize;

        /// <summary>
        /// The device never asks to close, so the script decides when the run ends.
        /// </summary>
        public bool ShouldClose => false;

        /// <summary>
        /// Returns this object, not the inner graphics; otherwise the drawn text would bypass the
        /// capture.
        /// </summary>
        public IGraphics Graphics => this;

        public IAudioDevice Audio => inner.Audio;

        /// <summary>
        /// A fixed step ties frames to game time whatever the machine's speed, which lets the tests
        /// turn seconds into frame counts.
        /// </summary>
        public float NextFrameTime() => HeadlessBackend.FixedFrameTime;

        public void PollInput(DeviceInput input) => inner.PollInput(input);

        public bool SetKeepAwake(bool keepAwake) => false;

        public bool SaveScreenshot(string path) => false;

        /// <summary>
        /// Keeps the recorded frames, which the tests read after the host has been disposed.
        /// </summary>
        public void Dispose()
        {
        }

        /// <summary>
        /// Counts started frames, so the last index is FrameCount - 1. With 1000 frames and the
        /// card gone for the final three, it was last drawn in frame 996.
        /// </summary>
        public int FrameCount => frames.Count;

        /// <summary>
        /// Gives ascending frame numbers. The match is on a whole drawn string, not part of one, so
        /// the text must have been drawn by a call of its own.
        /// </summary>
        public List<int> FramesShowing(string text) =>
            [.. Enumerable.Range(0, frames.Count).Where(i => frames[i].Contains(text))];

        /// <summary>
        /// Opens the list that DrawText appends to; text drawn before the first BeginFrame would
        /// throw on the empty list.
        /// </summary>
        public void BeginFrame(Color clear) => frames.Add([]);

        public void EndFrame()
        {
        }

        public void DrawRing(in Quad quad, float innerRatio, Color color, float fill)
        {
        }

        public void DrawRoundedRect(Vector2 topLeft, Vector2 size, float cornerRadius, Color color, float fill)
        {
        }

        public void DrawLine(Vector2 a, Vector2 b, float width, Color colorA, Color colorB)
        {
        }

        public void DrawText(string text, Vector2 position, float size, Color color, TextAlign align) => frames[^1].Add(text);

        public Vector2 MeasureText(string text, float size) => inner.Graphics.MeasureText(text, size);
    }
}
