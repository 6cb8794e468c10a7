/*
 * Checks that the game can be played from the keyboard, that the back key dismisses what is in
 * front before it asks to quit, and that recorded play replays exactly. Most tests write a small
 * script, run it headless through RunScript and compare the JSON dumps, often one taken midway by
 * a dump command and one from the end. The recording tests instead run a GameHost in process with
 * a device that feeds input at fixed frames, then replay the recorded script headless and compare
 * both dumps. Fixed seeds and frame counts keep the compared runs alike.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Concentra.Automation;
using Concentra.Platform;
using Concentra.Platform.Headless;
using Concentra.Tests.Fixtures;
using Xunit;

namespace Concentra.Tests.Automation;

/// <summary>The game played with keys only, through the device input headless and from a recording.</summary>
public sealed partial class KeyboardPlayTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for every test case, so no two cases share these
    /// files.
    /// </summary>
    private readonly Scratch scratch = new();

    public void Dispose() => scratch.Dispose();

    /// <summary>
    /// Runs a script in a data directory named after the run, so two runs in one test stay apart
    /// when their names differ. A given store text is written before the start, since the game has
    /// to find it there. Without a dump file the returned element is the default one, whose
    /// properties cannot be read, so callers check the exit code first.
    /// </summary>
    private (int Code, string Err, JsonElement Dump) RunScript(string name, string text, string? store = null)
    {
        var data = scratch.In(name + "-data");
        if (store != null)
        {
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, GameHost.StoreFileName), store);
        }

        var script = scratch.WriteScript(name + ".txt", text);
        var dump = scratch.In(name + ".json");
        var (code, _, err) = Scratch.Run("--headless", "--script", script, "--data-dir", data, "--dump", dump);
        return (code, err, File.Exists(dump) ? Scratch.ReadDump(dump) : default);
    }

    /// <summary>
    /// Takes the slot by its position in the array, so it relies on the dump listing slots in id
    /// order from 0.
    /// </summary>
    private static JsonElement Slot(JsonElement d, int id) => d.GetProperty("slots")[id];

    private static int[] Sfx(JsonElement d) => [.. d.GetProperty("sfx").EnumerateArray().Select(e => e.GetInt32())];

    [Fact]
    public void A_whole_game_is_played_from_the_keyboard_alone()
    {
        var mid = scratch.In("mid.json");
        var (code, err, d) = RunScript("keys", $"""
            seed 7
            scene Main
            key tab                  # the focus comes to the first button in front: Play
            key enter
            board 0 0 - -
            board 1 - 0 -
            piece 0 - - 0
            key 1 up right           # piece 0 from the centre slot up to 1, right to 2: the top row is red
            key enter
            frames 3
            key 2 left               # the next piece over slot 3 ...
            frames 1
            key escape               # ... goes home first; no quit question yet
            frames 3
            dump {mid}
            key escape               # now the back key
            key shift+tab enter      # "Keep playing", the last button of the question
            key p                    # pause
            key down down down left left left enter    # Play, New game, the icon row (Sound), Help, Stats, Modes
            key down down down enter # Normal, Single Ring, Diamond
            key tab tab tab tab enter    # Bright, Colour-blind, Reduced motion, Done
            key enter enter          # nothing focused in front: the first press finds Play, the second plays
            key 1 kp7 enter          # on the diamond, from the centre cell up-left to cell 6
            frames 3
            """);

        Assert.True(code == 0, err);
        var m = Scratch.ReadDump(mid);
        // The completed top row holds three rings of colour 0, one in each slot, which gives a
        // score of 3 and leaves slots 0 to 2 empty.
        Assert.Equal(3, m.GetProperty("scores").GetProperty("normalScore").GetInt32());
        Assert.Equal("3", m.GetProperty("labels").GetProperty("scoreText").GetString());
        Assert.All([0, 1, 2], id => Assert.False(Slot(m, id).GetProperty("isFilled").GetBoolean()));
        // Slot 3 is where the second piece hovered when escape was pressed, so it must not have
        // been dropped there.
        Assert.False(Slot(m, 3).GetProperty("isFilled").GetBoolean());
        Assert.False(m.GetProperty("panels").GetProperty("QuitScreen").GetBoolean());

        // The piece taken home sits at its spawn point again (world y -2.75) and was sent back with its sound.
        Assert.Equal(2, m.GetProperty("waiting").GetArrayLength());
        Assert.All(m.GetProperty("waiting").EnumerateArray(), p => Assert.Equal(-2.75, p.GetProperty("y").GetDouble(), 3));
        Assert.Equal([0, 2, 1, 1, 1, 3], Sfx(m));

        // The mode is checked both in the running game and in the store, because choosing it must
        // also save it.
        Assert.Equal("DiamondMode", d.GetProperty("gameMode").GetString());
        Assert.Equal("DiamondMode", d.GetProperty("store").GetProperty("gameMode").GetString());
        Assert.Equal("gamePlayScreen", d.GetProperty("screens").EnumerateArray().Last().GetString());
        Assert.False(d.GetProperty("panels").GetProperty("QuitScreen").GetBoolean());
        Assert.Equal(
            [6],
            d.GetProperty("slots").EnumerateArray().Where(s => s.GetProperty("isFilled").GetBoolean()).Select(s => s.GetProperty("id").GetInt32()));
    }

    /// <summary>
    /// The same board and piece, dropped once by the keyboard and once by a mouse drag onto the same slot:
    /// the game ends in the same state, so the keyboard took the pointer's own path.
    /// </summary>
    [Theory]
    [InlineData("board 0 0 - -\nboard 1 - 0 -\npiece 0 - - 0\n", "key 1 up right\nkey enter\n", "drag 0 2\n", null)]
    [InlineData("board 4 0 - -\npiece 1 1 - -\n", "key 2\nkey enter\n", "drag 1 4\n", null)]
    [InlineData("board 8 - 1 -\npiece 2 3 - 4\n", "key 3 down kp3 right\nkey space\n", "drag 2 8\n", null)]
    [InlineData("", "key 2 kp1 kp2 kpenter\n", "drag 1 22\n", "DiamondMode")]
    [InlineData("", "key 3 left up\nkey enter\n", "drag 2 0\n", "OneRingMode")]
    public void A_drop_by_the_keyboard_is_the_drop_of_a_release_over_that_slot(string setUp, string keys, string drag, string? mode)
    {
        // A null mode means no store file at all, so the run starts in the default mode.
        var store = mode == null ? null : $"{{ \"gameMode\": \"{mode}\" }}";
        var start = "seed 11\nscene Main\npress OnGamePlayButtonClick\n" + setUp;
        // Both scripts share the seed, the set-up and the 120 closing frames, and differ only in
        // how the piece is dropped. Digit keys count pieces from 1 while drag counts from 0: "key
        // 2" then enter leaves piece 1 on the centre slot, as "drag 1 4" does.
        var (kc, kerr, byKeys) = RunScript("by-keys", start + keys + "frames 120\n", store);
        var (mc, merr, byMouse) = RunScript("by-mouse", start + drag + "frames 120\n", store);

        Assert.True(kc == 0, kerr);
        Assert.True(mc == 0, merr);
        // These sections are compared as raw JSON text, so a different order or number format
        // fails as well as a different value.
        foreach (var key in new[] { "slots", "waiting", "scores", "sfx", "log", "labels", "objects" })
        {
            Assert.Equal(byMouse.GetProperty(key).GetRawText(), byKeys.GetProperty(key).GetRawText());
        }

        Assert.Equal(byMouse.GetProperty("multiplier").GetProperty("x3Score").GetInt32(), byKeys.GetProperty("multiplier").GetProperty("x3Score").GetInt32());
    }

    [Fact]
    public void The_back_key_first_sends_home_a_piece_the_mouse_is_dragging()
    {
        var mid = scratch.In("held-mid.json");
        var (code, err, d) = RunScript("held", $"""
            seed 7
            scene Main
            press OnGamePlayButtonClick
            pointer 202 1488 down    # piece 0, at its spawn point
            pointer 300 1200 down
            pointer 540 768 down     # over the centre slot
            key escape
            frames 3
            pointer 540 768 up       # letting go later drops nothing
            frames 2
            dump {mid}
            key escape
            """);

        Assert.True(code == 0, err);
        var m = Scratch.ReadDump(mid);
        // The midway dump shows the first escape used up by the held piece; only the second, sent
        // after that dump, opens the quit question checked at the end.
        Assert.False(m.GetProperty("panels").GetProperty("QuitScreen").GetBoolean());
        Assert.DoesNotContain(m.GetProperty("slots").EnumerateArray(), s => s.GetProperty("isFilled").GetBoolean());
        // Piece 0 has to be back at its own spawn point, although the pointer was over the centre
        // slot when escape came.
        Assert.Equal(-1.75, m.GetProperty("waiting")[0].GetProperty("x").GetDouble(), 3);
        Assert.Equal(-2.75, m.GetProperty("waiting")[0].GetProperty("y").GetDouble(), 3);
        Assert.Equal([0, 3], Sfx(m));
        Assert.True(d.GetProperty("panels").GetProperty("QuitScreen").GetBoolean());
    }

    [Fact]
    public void The_back_key_closes_the_statistics_card_and_its_question_before_it_asks_to_quit()
    {
        var mid = scratch.In("card-mid.json");
        var (code, err, d) = RunScript("card", $"""
            seed 7
            scene Main
            press OnStatisticsButtonClick
            press OnStatisticsResetButtonClick
            key escape                           # Keep: the question goes, the card stays
            press OnStatisticsResetButtonClick   # there again only when both hold
            key escape
            key escape                           # Done: the card goes
            dump {mid}
            key escape                           # now the main screen's back key
            """);

        Assert.True(code == 0, err);
        var m = Scratch.ReadDump(mid);
        Assert.False(m.GetProperty("panels").GetProperty("QuitScreen").GetBoolean());
        // Six entries match the three presses and three escapes made before the midway dump.
        Assert.Equal([0, 0, 0, 0, 0, 0], Sfx(m));
        Assert.Equal(0, m.GetProperty("ads").GetProperty("clickCount").GetInt32());
        Assert.True(d.GetProperty("panels").GetProperty("QuitScreen").GetBoolean());
        // The last escape adds no sound, yet it raises the ad click counter from 0 to 1, so
        // opening the quit question makes a pacing call where closing the card made none.
        Assert.Equal([0, 0, 0, 0, 0, 0], Sfx(d));
        Assert.Equal(1, d.GetProperty("ads").GetProperty("clickCount").GetInt32());
    }

    [Fact]
    public void Every_documented_key_name_is_a_key_of_its_own()
    {
        var doc = File.ReadAllText(Path.Combine(RepoRoot(), "docs", "automation.md"));
        // Both headings must stay in the document in this order: a missing one gives index -1, and
        // the slice throws.
        var table = doc[doc.IndexOf("### Keys", StringComparison.Ordinal)..doc.IndexOf("## Autoplay", StringComparison.Ordinal)];
        // Splitting a row at the pipes puts the text before the first pipe at index 0, so index 1
        // is the first column. One cell may name several keys, each in its own backticks.
        var names = table.Split('\n')
            .Where(l => l.StartsWith("| `", StringComparison.Ordinal))
            .SelectMany(l => KeyName().Matches(l.Split('|')[1]).Select(m => m.Groups[1].Value))
            .ToArray();

        // Every name is parsed twice over in form: alone on a key line, and the first 16 together
        // at the end of a pointer line.
        var script = Script.Parse("k.txt", string.Join("\n", names.Select(n => "key " + n)) + "\npointer 1 2 up outside " + string.Join(" ", names.Take(16)));

        var keys = script.Commands.OfType<KeyCommand>().Select(c => Assert.Single(c.Keys)).ToArray();
        // Equal counts mean that no two names stand for the same key.
        Assert.Equal(names.Length, keys.Distinct().Count());
        // Together with the distinct check, this requires the table to name all values of Key but
        // one, so a newly added key fails here until it is documented.
        Assert.Equal(Enum.GetValues<Key>().Length - 1, keys.Length);
        Assert.Equal(keys.Take(16), Assert.IsType<PointerCommand>(script.Commands[^1]).Keys);
    }

    /// <summary>
    /// Keys pressed in a "window" (a device that types a fixed sequence, the mouse wandering about with its
    /// button up, once taking over a carried piece) are recorded and replay headless to the same dump.
    /// </summary>
    [Fact]
    public void Recorded_keyboard_play_replays_headless_to_the_same_dump()
    {
        var record = scratch.In("rec.txt");
        var liveDump = scratch.In("live.json");
        int code;
        // The host is disposed at the end of this block, before the recording and the dump are
        // read.
        using (var host = new GameHost(
            new HostOptions { DataDir = scratch.In("live-data"), Seed = 99, Frames = 320, RecordPath = record, DumpPath = liveDump },
            new TypingDevice()))
        {
            code = host.Execute();
        }

        Assert.Equal(0, code);
        var recording = File.ReadAllLines(record);
        // Typed together at frame 180, the digit and the arrow must be recorded on one line.
        Assert.Contains("key 1 right", recording);
        Assert.Contains(recording, l => l.StartsWith("pointer ", StringComparison.Ordinal) && l.EndsWith(" down", StringComparison.Ordinal));
        // At frame 266 the button is released while P and Escape are typed, so one pointer line
        // has to carry all three in that order.
        Assert.Contains(recording, l => l.StartsWith("pointer ", StringComparison.Ordinal) && l.EndsWith(" up p escape", StringComparison.Ordinal));

        var replayDump = scratch.In("replay.json");
        // No seed or frame count is passed, so the recording itself must carry whatever the replay
        // needs to match.
        var (replayCode, _, err) = Scratch.Run("--headless", "--script", record, "--data-dir", scratch.In("replay-data"), "--dump", replayDump);

        Assert.True(replayCode == 0, err);
        var live = Scratch.ReadDump(liveDump);
        // The piece picked up at frame 180 starts over centre slot 4, moves right to 5 and is
        // dropped there at frame 183. The piece picked up at frame 240 must fill nothing.
        Assert.Equal([5], live.GetProperty("slots").EnumerateArray().Where(s => s.GetProperty("isFilled").GetBoolean()).Select(s => s.GetProperty("id").GetInt32()));
        Assert.True(live.GetProperty("panels").GetProperty("QuitScreen").GetBoolean());
        Assert.Equal(File.ReadAllText(liveDump), File.ReadAllText(replayDump));
    }

    /// <summary>
    /// A run that starts on a damaged store: the notice card is up while a game starts, and is closed by a
    /// tap on it right over the pause button, or by P. The game never saw either; its replay, from a store
    /// it can read and so with no card, must not see them either.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void What_the_notice_card_took_is_not_replayed_into_the_game(bool byKey)
    {
        var record = scratch.In("card-rec.txt");
        var liveDump = scratch.In("card-live.json");
        var liveData = Directory.CreateDirectory(scratch.In("card-live-data")).FullName;
        // The JSON breaks off after a valid entry, so the store cannot be read and the notice
        // comes up.
        File.WriteAllText(Path.Combine(liveData, GameHost.StoreFileName), "{ \"isSoundOn\": 1, broken");
        int code;
        using (var host = new GameHost(
            new HostOptions { DataDir = liveData, Seed = 5, Frames = 300, RecordPath = record, DumpPath = liveDump },
            new CardClosingDevice(byKey)))
        {
            code = host.Execute();
        }

        Assert.Equal(0, code);
        // The recording mentions the card only in a line starting with #, which a script treats as
        // a comment, so the replay does nothing for it.
        Assert.Contains(File.ReadAllLines(record), l => l.StartsWith("# the notice card", StringComparison.Ordinal));
        var replayDump = scratch.In("card-replay.json");
        var (replayCode, _, err) = Scratch.Run("--headless", "--script", record, "--data-dir", scratch.In("card-replay-data"), "--dump", replayDump);

        Assert.True(replayCode == 0, err);
        var live = Scratch.ReadDump(liveDump);
        // Proves that the live run really had a notice; without it the comparison below would pass
        // without testing anything.
        Assert.NotEqual(JsonValueKind.Null, live.GetProperty("notice").ValueKind);
        // The play screen is still in front, so neither the tap nor P reached the pause function.
        Assert.Equal("gamePlayScreen", live.GetProperty("screens").EnumerateArray().Last().GetString());
        Assert.Equal(WithoutStoreTrouble(liveDump), WithoutStoreTrouble(replayDump));
    }

    /// <summary>The dump less what only the damaged store explains: its log line and the notice.</summary>
    private static string WithoutStoreTrouble(string dump)
    {
        var d = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(dump))!.AsObject();
        d.Remove("notice");
        var log = d["log"]!.AsArray();
        // Runs from the end because RemoveAt shifts later entries down; going forwards would skip
        // the line after each removed one.
        for (var i = log.Count - 1; i >= 0; i--)
        {
            if (log[i]!.GetValue<string>().StartsWith("Store: ", StringComparison.Ordinal))
            {
                log.RemoveAt(i);
            }
        }

        return d.ToJsonString();
    }

    /// <summary>
    /// Climbs from the test output folder until a folder holds docs/automation.md. Above the root
    /// the parent is null, which ends the loop and leads to the exception.
    /// </summary>
    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "docs", "automation.md")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? throw new InvalidOperationException("no docs/automation.md above the test folder");
    }

    /// <summary>
    /// Group 1 is the text between the backticks, without them.
    /// </summary>
    [GeneratedRegex("`([^`]+)`")]
    private static partial Regex KeyName();

    /// <summary>A windowed device: Play pressed, then the notice card closed by a tap over the pause button or by P.</summary>
    private sealed class CardClosingDevice(bool byKey) : WindowedDevice
    {
        protected override void Input(DeviceInput input)
        {
            var frame = Frame;
            input.PointerInside = true;
            var onPause = frame >= 200;
            input.Pointer = onPause ? new Vector2(108, 96) : new Vector2(540, 1097);
            // The button is held for four frames each time: 150 to 153 on Play, and 200 to 203
            // over the pause button when the card is closed by a tap.
            input.PointerDown = frame is >= 150 and < 154 || (!byKey && frame is >= 200 and < 204);
            // In the key case the pointer still moves over the pause button, but the button stays
            // up and P is sent on one frame only.
            if (byKey && frame == 200)
            {
                input.AddKey(Key.P);
            }
        }
    }

    /// <summary>A windowed device: keys typed at fixed frames while the mouse moves about with its button up.</summary>
    private sealed class TypingDevice : WindowedDevice
    {
        /// <summary>
        /// Steps of 9, 21 and 21 ms repeat, averaging 17 ms, so a replay that assumed a constant
        /// frame time would drift from the live run.
        /// </summary>
        public override float NextFrameTime() => Frame % 3 == 0 ? 0.009f : 0.021f;

        protected override void Input(DeviceInput input)
        {
            var frame = Frame;
            input.PointerInside = true;
            // The pointer moves one pixel a frame, from x 200 up to 699 before wrapping, so there
            // is mouse movement to record between the keys.
            input.Pointer = new Vector2(200 + (frame % 500), 1700);
            // Held from frame 262 to 265, after the keys picked up a piece at frame 240, so this
            // press is the one that takes the carried piece over from the keyboard.
            input.PointerDown = frame is >= 262 and < 266;
            // The first Enter only finds Play and the second presses it, which is why frames 150
            // and 152 both send one. Moving an entry here also means changing the recorded lines
            // and the filled slot that the test expects.
            Key[] keys = frame switch
            {
                150 => [Key.Enter],
                152 => [Key.Enter],
                180 => [Key.Digit1, Key.Right],
                183 => [Key.Enter],
                200 => [Key.Tab],
                220 => [Key.ShiftTab, Key.Tab],
                240 => [Key.Digit2, Key.Down],
                266 => [Key.P, Key.Escape],
                _ => [],
            };

            // Keys of one frame are added in list order, and the test expects P before Escape in
            // the recording.
            foreach (var k in keys)
            {
                input.AddKey(k);
            }
        }
    }
}
