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

    private readonly Scratch scratch = new();
    private readonly List<IDisposable> locks = [];

    public void Dispose()
    {
        foreach (var l in locks)
        {
            l.Dispose();
        }

        scratch.Dispose();
    }

    public static TheoryData<string> Damage => new()
    {
        "truncated", "random bytes", "an array", "a nested object", "a very large file",
    };

    private static byte[] DamagedBytes(string damage) => damage switch
    {
        "truncated" => Encoding.UTF8.GetBytes("{\n  \"NormalBestScore\": 12,\n  \"isSoundOn\": 1,\n  \"gameMo"),
        "random bytes" => RandomBytes(4096),
        "an array" => Encoding.UTF8.GetBytes("[12, 1, \"NormalMode\"]"),
        "a nested object" => Encoding.UTF8.GetBytes("{ \"NormalBestScore\": 12, \"settings\": { \"isSoundOn\": 0 } }"),
        "a very large file" => Encoding.UTF8.GetBytes("{ \"NormalBestScore\": 12, \"pad\": \"" + new string('x', 8 << 20) + "\" }"),
        _ => throw new ArgumentOutOfRangeException(nameof(damage)),
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_save_is_kept_aside_and_a_new_game_saves_its_best(string damage)
    {
        var bytes = DamagedBytes(damage);
        Directory.CreateDirectory(scratch.DataDir);
        File.WriteAllBytes(scratch.StoreFile, bytes);

        var (code, err, dump) = PlayClear();

        Assert.True(code == 0, err);
        var line = Assert.Single(StoreLines(err));
        Assert.Equal([line], StoreLines(dump));
        var notice = dump.GetProperty("notice").GetString();
        Assert.NotNull(notice);

        // The original bytes, whole, under a name the notice gives; the new file is a clean store.
        var backup = Assert.Single(Directory.GetFiles(scratch.DataDir, "store.json.damaged-*"));
        Assert.Equal(bytes, File.ReadAllBytes(backup));
        Assert.Contains(Path.GetFileName(backup), notice, StringComparison.Ordinal);
        Assert.Equal(3, dump.GetProperty("scores").GetProperty("normalBestScore").GetInt32());
        Assert.Equal(3, GameChild.ReadJson(scratch.StoreFile).GetProperty("NormalBestScore").GetInt32());

        // The next start finds a good file: no notice, the best score is there.
        var (again, againErr, next) = PlayClear();
        Assert.True(again == 0, againErr);
        Assert.Empty(StoreLines(againErr));
        Assert.Equal(JsonValueKind.Null, next.GetProperty("notice").ValueKind);
        Assert.Equal(3, next.GetProperty("store").GetProperty("NormalBestScore").GetInt32());
        Assert.Single(Directory.GetFiles(scratch.DataDir, "store.json.damaged-*"));
    }

    [Fact]
    public void Values_of_the_wrong_type_are_ignored_and_the_rest_of_the_save_is_kept()
    {
        Directory.CreateDirectory(scratch.DataDir);
        const string Json = "{ \"NormalBestScore\": \"12\", \"OneRingBestScore\": 40, \"isSoundOn\": true, \"gameMode\": \"NormalMode\" }";
        File.WriteAllText(scratch.StoreFile, Json);

        var (code, err, dump) = PlayClear();

        Assert.True(code == 0, err);
        Assert.Single(StoreLines(err));
        var stored = GameChild.ReadJson(scratch.StoreFile);
        Assert.Equal(3, stored.GetProperty("NormalBestScore").GetInt32());
        Assert.Equal(40, stored.GetProperty("OneRingBestScore").GetInt32());
        Assert.Equal("40", dump.GetProperty("labels").GetProperty("oneRingHighScore").GetString());

        // A wrong-typed sound setting reads as missing: the default (on) is written in its place.
        Assert.Equal(1, stored.GetProperty("isSoundOn").GetInt32());
    }

    /// <summary>
    /// Today the store logs the value it cannot use and drops it at the next save, with no notice and
    /// no backup: a best score written as 12.5 by another version or a hand edit is lost for good.
    /// </summary>
    [Fact]
    public void A_save_with_values_of_the_wrong_type_is_copied_aside_and_the_player_told()
    {
        Directory.CreateDirectory(scratch.DataDir);
        var bytes = Encoding.UTF8.GetBytes("{ \"NormalBestScore\": 12.5, \"OneRingBestScore\": 40 }");
        File.WriteAllBytes(scratch.StoreFile, bytes);

        var (code, err, dump) = PlayClear();

        Assert.True(code == 0, err);
        Assert.Single(StoreLines(err));
        Assert.NotEqual(JsonValueKind.Null, dump.GetProperty("notice").ValueKind);
        var backup = Assert.Single(Directory.GetFiles(scratch.DataDir, "store.json.damaged-*"));
        Assert.Equal(bytes, File.ReadAllBytes(backup));
        Assert.Equal(40, GameChild.ReadJson(scratch.StoreFile).GetProperty("OneRingBestScore").GetInt32());
    }

    [Fact]
    public void A_folder_where_the_save_file_belongs_is_left_alone_and_the_game_plays_from_memory()
    {
        Directory.CreateDirectory(scratch.StoreFile);
        var inner = Path.Combine(scratch.StoreFile, "keep.txt");
        File.WriteAllText(inner, "mine");

        var (code, err, dump) = PlayClear();

        Assert.True(code == 0, err);
        Assert.Single(StoreLines(err));
        Assert.Contains(scratch.StoreFile, dump.GetProperty("notice").GetString(), StringComparison.Ordinal);
        Assert.Equal(3, dump.GetProperty("store").GetProperty("NormalBestScore").GetInt32());
        Assert.Equal("mine", File.ReadAllText(inner));
        Assert.Equal(["keep.txt"], Directory.GetFileSystemEntries(scratch.StoreFile).Select(Path.GetFileName));
        Assert.Equal([GameHost.StoreFileName], Directory.GetFileSystemEntries(scratch.DataDir).Select(Path.GetFileName));
    }

    [Fact]
    public void A_read_only_data_folder_keeps_its_save_untouched_and_the_game_plays_on_memory_values()
    {
        Directory.CreateDirectory(scratch.DataDir);
        var bytes = Encoding.UTF8.GetBytes("{ \"NormalBestScore\": 1, \"RateUs\": 1, \"RateUsCount\": 0, \"isSoundOn\": 1 }");
        File.WriteAllBytes(scratch.StoreFile, bytes);
        Lock(scratch.DataDir);

        var (code, err, dump) = PlayClear();

        Assert.True(code == 0, err);
        var line = Assert.Single(StoreLines(err));
        Assert.Contains("could not write", line, StringComparison.Ordinal);
        Assert.Equal([line], StoreLines(dump));
        Assert.NotEqual(JsonValueKind.Null, dump.GetProperty("notice").ValueKind);

        // The player's best is raised in the game, the file and the folder stay as they were.
        Assert.Equal(1, dump.GetProperty("log").EnumerateArray().Count(l => l.GetString()!.StartsWith("Setx3Score", StringComparison.Ordinal)));
        Assert.Equal(3, dump.GetProperty("store").GetProperty("NormalBestScore").GetInt32());
        Assert.Equal("3", dump.GetProperty("labels").GetProperty("bestScoreText").GetString());
        Assert.Equal(bytes, File.ReadAllBytes(scratch.StoreFile));
        Assert.Equal([GameHost.StoreFileName], Directory.GetFileSystemEntries(scratch.DataDir).Select(Path.GetFileName));
    }

    [Fact]
    public void A_damaged_save_in_a_read_only_folder_is_neither_moved_nor_written_over()
    {
        Directory.CreateDirectory(scratch.DataDir);
        var bytes = DamagedBytes("truncated");
        File.WriteAllBytes(scratch.StoreFile, bytes);
        Lock(scratch.DataDir);

        var (code, err, dump) = PlayClear();

        Assert.True(code == 0, err);
        Assert.Single(StoreLines(err));
        Assert.NotEqual(JsonValueKind.Null, dump.GetProperty("notice").ValueKind);
        Assert.Equal(3, dump.GetProperty("store").GetProperty("NormalBestScore").GetInt32());
        Assert.Equal(bytes, File.ReadAllBytes(scratch.StoreFile));
        Assert.Equal([GameHost.StoreFileName], Directory.GetFileSystemEntries(scratch.DataDir).Select(Path.GetFileName));
    }

    [Fact]
    public void A_save_that_starts_failing_mid_game_is_shown_on_screen_once_for_a_few_seconds()
    {
        Directory.CreateDirectory(scratch.DataDir);
        File.WriteAllText(scratch.StoreFile, "{ \"RateUs\": 1, \"RateUsCount\": 0, \"isSoundOn\": 1 }");
        Lock(scratch.DataDir);
        var screen = new TextCapture();
        var script = Script.Parse("clear.txt", Clear + "wait 12\n");

        int code;
        string? problem;
        using (var host = new GameHost(new HostOptions { DataDir = scratch.DataDir, Seed = 7, Script = script }, screen))
        {
            code = host.Execute();
            problem = host.Store.Problem;
        }

        Assert.Equal(GameHost.ExitOk, code);
        Assert.NotNull(problem);

        // Nothing is wrong until the clear's best score is saved; then the notice shows once, about 8 s.
        var shown = screen.FramesShowing(problem);
        Assert.NotEmpty(shown);
        Assert.True(shown[0] > 120, $"the notice came at frame {shown[0]}, before the game tried to save");
        Assert.Equal(Enumerable.Range(shown[0], shown.Count), shown);
        Assert.InRange(shown.Count, 7 * 60, (8 * 60) + 1);
    }

    private void Lock(string folder)
    {
        var l = ReadOnlyFolder.Lock(folder);
        locks.Add(l);
        output.WriteLine("read-only data folder: " + l.How);
    }

    private (int Code, string Err, JsonElement Dump) PlayClear()
    {
        var script = scratch.WriteScript("clear.txt", Clear);
        var dump = scratch.In("d.json");
        File.Delete(dump);
        var (code, _, err) = Scratch.Run("--headless", "--script", script, "--data-dir", scratch.DataDir, "--dump", dump);
        output.WriteLine(err);
        return (code, err, Scratch.ReadDump(dump));
    }

    private static string[] StoreLines(string text) =>
        [.. text.Split('\n').Select(l => l.TrimEnd()).Where(l => l.StartsWith("Store:", StringComparison.Ordinal))];

    private static string[] StoreLines(JsonElement dump) =>
        [.. dump.GetProperty("log").EnumerateArray().Select(l => l.GetString()!).Where(l => l.StartsWith("Store:", StringComparison.Ordinal))];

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
        private readonly List<List<string>> frames = [];

        public bool IsHeadless => true;

        public Vector2 ScreenSize => inner.ScreenSize;

        public bool ShouldClose => false;

        public IGraphics Graphics => this;

        public IAudioDevice Audio => inner.Audio;

        public float NextFrameTime() => HeadlessBackend.FixedFrameTime;

        public void PollInput(DeviceInput input) => inner.PollInput(input);

        public bool SetKeepAwake(bool keepAwake) => false;

        public bool SaveScreenshot(string path) => false;

        public void Dispose()
        {
        }

        public List<int> FramesShowing(string text) =>
            [.. Enumerable.Range(0, frames.Count).Where(i => frames[i].Contains(text))];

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
