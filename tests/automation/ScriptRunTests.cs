/*
 * Feeds script text to the game's command line in-process and checks the JSON dump that each run
 * leaves. RunScript covers the plain case of one script and one dump; the tests that compare two
 * runs call Scratch.Run or GameHost themselves. They cover repeatable runs, scoring on a prepared
 * board, commands that fail while the script is running, and the replay of a recording.
 * PlayerDevice supplies the mouse input for that recording, worked out from the frame number
 * alone.
 */
using System.Numerics;
using System.Text.Json;
using Concentra.Automation;
using Concentra.Platform;
using Concentra.Platform.Headless;
using Concentra.Tests.Fixtures;
using Xunit;

namespace Concentra.Tests.Automation;

/// <summary>Scripts driving the real game headless, in-process.</summary>
public sealed class ScriptRunTests : IDisposable
{
    private const string Play = "seed 7\nscene Main\npress OnGamePlayButtonClick\n";

    private readonly Scratch scratch = new();

    public void Dispose() => scratch.Dispose();

    /// <summary>
    /// The dump is read after a failed run too, so this throws if the run wrote none.
    /// </summary>
    private (int Code, string Err, JsonElement Dump) RunScript(string text, string dataDir)
    {
        var script = scratch.WriteScript("s.txt", text);
        var dump = scratch.In("final.json");
        // Keeps a dump from an earlier call from passing for this run's; File.Delete accepts a
        // missing file.
        File.Delete(dump);
        var (code, _, err) = Scratch.Run("--headless", "--script", script, "--data-dir", dataDir, "--dump", dump);
        return (code, err, Scratch.ReadDump(dump));
    }

    [Fact]
    public void The_same_seed_and_script_give_the_same_dump_byte_for_byte()
    {
        // The waiting pieces close up after each drop, so "drag 0" three times uses up the first
        // set of three, and the fourth drag takes a piece from the next set.
        var script = scratch.WriteScript("game.txt", Play + "drag 0 4\ndrag 0 0\ndrag 0 8\nwait 0.5\nads none failing\ndrag 0 2\nframes 30\nkey escape\n");
        var dump = scratch.In("d.json");
        var runs = new List<string>();
        for (var i = 0; i < 2; i++)
        {
            // The same (fresh) data folder each time: the store starts empty in both runs.
            if (Directory.Exists(scratch.DataDir))
            {
                Directory.Delete(scratch.DataDir, recursive: true);
            }

            var (code, _, err) = Scratch.Run("--headless", "--script", script, "--data-dir", scratch.DataDir, "--dump", dump);
            Assert.True(code == 0, err);
            runs.Add(File.ReadAllText(dump));
        }

        Assert.Equal(runs[0], runs[1]);
        var d = Scratch.ReadDump(dump);
        Assert.Equal(7, d.GetProperty("seed").GetInt32());
        // The last entry is the screen in front. The quit panel opened by escape is reported under
        // panels, so the game screen stays last.
        Assert.Equal("gamePlayScreen", d.GetProperty("screens").EnumerateArray().Last().GetString());

        // The drags reached the game (pieces landed), and so did the back key and the fill change.
        Assert.Contains(d.GetProperty("slots").EnumerateArray(), s => s.GetProperty("isFilled").GetBoolean());
        Assert.True(d.GetProperty("panels").GetProperty("QuitScreen").GetBoolean());
        Assert.Equal("none", d.GetProperty("ads").GetProperty("primaryFill").GetString());
        Assert.Equal("failing", d.GetProperty("ads").GetProperty("fallbackFill").GetString());
    }

    [Fact]
    public void A_set_up_line_completed_by_a_drag_is_cleared_and_scored()
    {
        // Slot 0 gets a small ring, slot 1 a medium one and the waiting piece a large one, all of
        // palette colour 0. Dropping the piece on slot 2 completes the row 0, 1, 2 with one ring
        // in each slot. The dump in the middle keeps the state before the drop.
        var (code, err, d) = RunScript(
            Play + "board 0 0 - -\nboard 1 - 0 -\npiece 0 - - 0\ndump " + scratch.In("before.json") + "\ndrag 0 2\nframes 2\n",
            scratch.DataDir);

        Assert.True(code == 0, err);
        var before = Scratch.ReadDump(scratch.In("before.json"));
        var red = before.GetProperty("palette")[0].GetString();
        var slot0 = before.GetProperty("slots")[0];
        Assert.True(slot0.GetProperty("isFilled").GetBoolean());
        // A slot that holds any ring lists all three sizes, and the absent ones read DEAD.
        Assert.Equal(["ALIVE", "DEAD", "DEAD"], slot0.GetProperty("rings").EnumerateArray().Select(r => r.GetProperty("state").GetString()));
        Assert.Equal(red, slot0.GetProperty("rings")[0].GetProperty("color").GetString());
        Assert.Equal(0, before.GetProperty("waiting")[0].GetProperty("rings")[2].GetProperty("paletteIndex").GetInt32());
        // Setting up the board scores nothing, so the three points below come from the drop alone.
        Assert.Equal(0, before.GetProperty("scores").GetProperty("normalScore").GetInt32());

        // Three red rings on the top row: cleared, three points, all three slots empty again.
        Assert.Equal(3, d.GetProperty("scores").GetProperty("normalScore").GetInt32());
        Assert.Equal(3, d.GetProperty("store").GetProperty("NormalBestScore").GetInt32());
        Assert.Equal("3", d.GetProperty("labels").GetProperty("scoreText").GetString());
        Assert.Equal(2, d.GetProperty("multiplier").GetProperty("x3Score").GetInt32());
        // A cleared slot lists no rings at all, where slot 0 listed three before the drop.
        for (var id = 0; id < 3; id++)
        {
            var slot = d.GetProperty("slots")[id];
            Assert.False(slot.GetProperty("isFilled").GetBoolean());
            Assert.Equal(0, slot.GetProperty("rings").GetArrayLength());
        }

        Assert.Contains("Setx3Score (normalCounter) : 3", d.GetProperty("log").EnumerateArray().Select(l => l.GetString()));
    }

    [Theory]
    [InlineData("scene Main\npress NoSuchHandler\n", 2, "press: no visible button is wired to NoSuchHandler")]
    [InlineData("scene Main\npress OnGamePauseButtonClick\n", 2, "press: the button \"Canvas/Screens/gamePlayScreen/PauseButton\" is covered by \"Canvas/Screens/mainScreen/Background\"")]
    [InlineData("scene Main\npress OnAcceptButtonClick\n", 2, "press: the button \"Canvas/Screens/mainScreen/ResetConfirmation/accept\" is off the screen")]
    [InlineData("scene Main\ndrag 0 4\n", 2, "drag: there is no waiting piece 0 (0 pieces waiting)")]
    [InlineData(Play + "drag 2 12\n", 4, "drag: the square grid has slots 0 to 8, not 12")]
    [InlineData(Play + "drag 0 4\ndrag 0 5\npiece 1 1 - -\n", 6, "piece: there is no waiting piece 1 (1 piece waiting)")]
    [InlineData("board 0 1 - -\n", 1, "board: no board in scene \"Loading\"")]
    [InlineData("scene Main\nscene Loading\n", 2, "scene: \"Loading\" was not loaded within 10 s of game time (the scene is \"Main\")")]
    public void A_line_that_cannot_be_carried_out_stops_the_run_with_exit_1(string text, int line, string reason)
    {
        var (code, err, d) = RunScript(text, scratch.DataDir);

        Assert.Equal(GameHost.ExitScriptFailed, code);
        // Other output may come before the reason, so only the last non-empty line is compared;
        // TrimEnd drops a carriage return.
        Assert.Equal($"{scratch.In("s.txt")}:{line}: {reason}", err.Split('\n').Select(l => l.TrimEnd()).Last(l => l.Length > 0));

        // The final dump is still written: it shows where the run stopped.
        Assert.Equal(JsonValueKind.String, d.GetProperty("scene").ValueKind);
    }

    [Fact]
    public void A_diamond_cell_outside_the_diamond_cannot_be_set_up()
    {
        Directory.CreateDirectory(scratch.DataDir);
        // The script never picks a mode, so the store has to name it before the game starts.
        File.WriteAllText(scratch.StoreFile, "{ \"gameMode\": \"DiamondMode\" }");

        var (code, err, d) = RunScript("scene Main\nboard 12 1 2 -\nboard 3 1 - -\n", scratch.DataDir);

        Assert.Equal(GameHost.ExitScriptFailed, code);
        Assert.EndsWith("s.txt:3: board: cell 3 is outside the diamond", err.Trim(), StringComparison.Ordinal);
        // The diamond's grid still has 25 slots, so cell 3 is a valid index and has to be refused
        // for its position. Cell 12, set on the line before, stays filled.
        Assert.Equal(25, d.GetProperty("slots").GetArrayLength());
        Assert.True(d.GetProperty("slots")[12].GetProperty("isFilled").GetBoolean());
    }

    /// <summary>
    /// A recording made in a "window" (a device that plays a fixed sequence of mouse input) replays on the
    /// headless host to exactly the same state.
    /// </summary>
    [Fact]
    public void A_recorded_run_replays_headless_to_the_same_state()
    {
        var record = scratch.In("rec.txt");
        var liveDump = scratch.In("live.json");
        var liveData = scratch.In("live-data");
        int code;
        // The host is disposed at the end of this block, before the recording is read, so nothing
        // it holds until then can leave the file open or incomplete. The 260 frames leave time
        // after the button is released at frame 200.
        using (var host = new GameHost(
            new HostOptions { DataDir = liveData, Seed = 4242, Frames = 260, RecordPath = record, DumpPath = liveDump },
            new PlayerDevice()))
        {
            code = host.Execute();
        }

        Assert.Equal(0, code);
        var recording = File.ReadAllLines(record);
        Assert.Contains("seed 4242", recording);
        Assert.Contains(recording, l => l.StartsWith("pointer ", StringComparison.Ordinal) && l.EndsWith(" down", StringComparison.Ordinal));
        Assert.Contains(recording, l => l.StartsWith("frames ", StringComparison.Ordinal));

        var replayDump = scratch.In("replay.json");
        // No seed is passed, because the recording carries its own seed line. The fresh data
        // folder gives the replay the same empty start as the live run.
        var (replayCode, _, err) = Scratch.Run("--headless", "--script", record, "--data-dir", scratch.In("replay-data"), "--dump", replayDump);

        Assert.True(replayCode == 0, err);
        var live = Scratch.ReadDump(liveDump);
        // A run that never left the menu would have no pieces and give 0; after the drop, two
        // waiting pieces and one filled slot give 3.
        Assert.Equal(3, live.GetProperty("waiting").GetArrayLength() + live.GetProperty("slots").EnumerateArray().Count(s => s.GetProperty("isFilled").GetBoolean()));
        Assert.Equal(File.ReadAllText(liveDump), File.ReadAllText(replayDump));
    }

    /// <summary>A windowed device whose mouse presses the play button and drags the first piece onto the centre slot.</summary>
    private sealed class PlayerDevice : WindowedDevice
    {
        /// <summary>
        /// Pointer positions on the 1080 by 1920 screen, at 192 pixels per world unit from its
        /// centre at 540, 960. The first piece comes to 204, 1488 and the centre slot to 540, 768.
        /// </summary>
        private static readonly Vector2 PlayButton = new(540, 960 + (0.85f * 192));
        private static readonly Vector2 FirstPiece = new(540 - (1.75f * 192), 960 + (2.75f * 192));
        private static readonly Vector2 CentreSlot = new(540, 960 - 192);

        // A real window's frames vary; the recording must not depend on them.
        public override float NextFrameTime() => Frame % 2 == 0 ? 0.011f : 0.023f;

        /// <summary>
        /// Everything set here follows from the frame number, so the live run is the same each
        /// time.
        /// </summary>
        protected override void Input(DeviceInput input)
        {
            var frame = Frame;
            input.PointerInside = true;
            input.EscapePressed = false;
            // The button is down for frames 150 to 152 and comes up on 153, with the pointer at x
            // 690 to 693.
            if (frame is >= 150 and < 154)
            {
                input.Pointer = PlayButton + new Vector2(frame, 0);
                input.PointerDown = frame < 153;
            }
            else if (frame is >= 180 and <= 200)
            {
                // The fraction goes from 0 at frame 180 to 1 at frame 199, so the piece reaches
                // the slot with the button still down. Vector2.Lerp does not clamp: frame 200
                // gives 20/19 and releases slightly beyond the centre, near 558, 730.
                input.Pointer = Vector2.Lerp(FirstPiece, CentreSlot, (frame - 180) / 19f);
                input.PointerDown = frame < 200;
            }
            else
            {
                // Hovering about with the button up.
                input.Pointer = new Vector2(frame % 1000, 300);
                input.PointerDown = false;
            }
        }
    }
}
