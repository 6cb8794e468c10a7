/*
 * Turns a running game into one JSON object, either as a file through Write or as a string through
 * ToJson. Both hand a writer to WriteState, which fixes the order of the top-level keys and passes
 * the larger sections to helpers. The managers are held in statics, so WriteState first filters
 * them through Live, and one that fails the filter becomes null. That null travels through the
 * helpers and the OrNull writers and comes out as JSON null, so the top-level keys stay the same
 * from scene to scene.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using Concentra.Ads;
using Concentra.Board;
using Concentra.Flow;
using Concentra.Pieces;
using Concentra.Platform;
using Concentra.Platform.Ads;
using Concentra.Presentation;
using Concentra.Score;

namespace Concentra.Automation;

/// <summary>
/// The state of a run as JSON, named after the game's own fields. Every key is always written, null
/// where the current scene has no such thing; nothing depends on the wall clock, so the same seed and
/// script give the same bytes.
/// </summary>
public static class StateDump
{
    /// <summary>
    /// Shared by Write and ToJson, so both give the same JSON text for the same state; only the
    /// closing newline of the file differs.
    /// </summary>
    private static readonly JsonWriterOptions Options = new()
    {
        Indented = true,
        // Read by people and tools, not embedded in a page: keep log lines as they were written.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// Paired by index with the array built in WritePanels, so a panel added or moved in one must
    /// be added or moved in the other.
    /// </summary>
    private static readonly string[] PanelNames = ["QuitScreen", "InfoScreen", "gameOverView", "viewScreen"];

    /// <summary>
    /// Creates missing directories and replaces a file that is already there. A relative path is
    /// taken from the current directory.
    /// </summary>
    public static void Write(GameHost host, string path)
    {
        // A bare name such as "a.json" has an empty directory part, which CreateDirectory rejects;
        // the full path gives it a real one.
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        using var stream = File.Create(full);
        // The writer keeps a buffer of its own and flushes it when disposed. It has its own block
        // so that all the JSON is in the stream before the newline is added; the stream itself
        // stays open.
        using (var w = new Utf8JsonWriter(stream, Options))
        {
            WriteState(host, w);
        }

        stream.Write("\n"u8);
    }

    /// <summary>
    /// Gives the text that Write puts in a file, without the newline at the end.
    /// </summary>
    public static string ToJson(GameHost host)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, Options))
        {
            WriteState(host, w);
        }

        // Read only after the writer is disposed, since bytes still in its buffer would be missing
        // from the string.
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Writes one complete object, so the writer must stand where a JSON value is allowed. The
    /// order of the calls is the order of the keys, and moving one changes the output for the same
    /// state.
    /// </summary>
    public static void WriteState(GameHost host, Utf8JsonWriter w)
    {
        var e = host.Engine;
        // From here on only the filtered locals are used for the managers; reading an Inst
        // directly could bring in an object from another run.
        var live = new Live(e);
        var gm = live.Of(GameManager.Inst);
        var modes = live.Of(GameModeManager.Inst);
        var gen = live.Of(RandomGen.Inst);
        var scores = live.Of(ScoreManager.inst);
        var audio = live.Of(AudioController.audio);
        var ads = live.Of(AdsManager.Instance);

        w.WriteStartObject();
        w.WriteNumber("frame", e.Time.frameCount);
        w.WriteNumber("time", e.Time.time);
        w.WriteString("scene", e.Scene.Name);
        w.WriteNumber("seed", host.Seed);
        WriteStringOrNull(w, "gameMode", modes?.gameMode.ToString());
        WriteScreens(w, e);
        WritePanels(w, gm);
        WriteActiveGrid(w, modes);

        // With no mode manager the comparison is null against a value, which is false, and the
        // next line then leaves the grid null as well.
        var diamond = modes?.gameMode == GameMode.DiamondMode;
        // Picks the grid the current mode plays on, the same choice SlotManager makes when it
        // clears a line. Either manager missing gives null, and "slots" is then written as null.
        var grid = gen == null || modes == null ? null : diamond ? gen.diamondGridSpaces : gen.gridSpaces;
        WriteSlots(w, grid, gen);
        WriteWaiting(w, gen);
        WriteScores(w);
        WriteStore(w, host.Store);
        WriteLabels(w, e, scores, gm, modes);
        WriteChecks(w, gm, modes);

        w.WriteStartObject("multiplier");
        WriteNumberOrNull(w, "x3Score", gm?.x3Score);
        WriteBoolOrNull(w, "startx3Score", gm?.startx3Score);
        // Null covers two cases: no live GameManager, or one whose loader is not set.
        WriteNumberOrNull(w, "fill", gm?.x3Loader?.fillAmount);
        w.WriteEndObject();

        w.WriteStartObject("saveMe");
        WriteBoolOrNull(w, "showSaveMeLoader", gm?.showSaveMeLoader);
        WriteNumberOrNull(w, "fill", gm?.SaveMeLoader?.fillAmount);
        w.WriteEndObject();

        WriteNumberOrNull(w, "colorsInPlay", gen?.ColorsInPlay);
        // Null means there is no live generator, while an empty array would mean a generator with
        // no colours. The same split holds for "sfx" below.
        if (gen == null)
        {
            w.WriteNull("palette");
        }
        else
        {
            w.WriteStartArray("palette");
            foreach (var c in gen.colors)
            {
                w.WriteStringValue(c.ToHex());
            }

            w.WriteEndArray();
        }

        if (audio == null)
        {
            w.WriteNull("sfx");
        }
        else
        {
            w.WriteStartArray("sfx");
            // Sound indexes in the order Played holds them, repeats included, so a line that
            // clears three rings adds three entries of the same number.
            foreach (var i in audio.Played)
            {
                w.WriteNumberValue(i);
            }

            w.WriteEndArray();
        }

        w.WriteStartArray("log");
        foreach (var line in e.LogLines)
        {
            w.WriteStringValue(line);
        }

        w.WriteEndArray();
        WriteAds(w, ads, host.Ads);

        w.WriteStartArray("openedUrls");
        foreach (var url in e.App.OpenedUrls)
        {
            w.WriteStringValue(url);
        }

        w.WriteEndArray();
        w.WriteNumber("objects", e.CountObjects());
        WriteStringOrNull(w, "notice", host.Store.Problem);
        w.WriteEndObject();
    }

    // ---- screens and panels ----
    private static void WriteScreens(Utf8JsonWriter w, Engine e)
    {
        // A missing container gives null, and a container without children gives an empty array.
        var screens = FindScreens(e);
        if (screens == null)
        {
            w.WriteNull("screens");
            return;
        }

        // Sibling order is drawing order: the last one is in front.
        w.WriteStartArray("screens");
        for (var i = 0; i < screens.ChildCount; i++)
        {
            w.WriteStringValue(screens.GetChild(i).name);
        }

        w.WriteEndArray();
    }

    /// <summary>
    /// Looks only at root objects named "Canvas" and at their direct children. The first match
    /// wins, and a Canvas without a "Screens" child does not end the search.
    /// </summary>
    private static GameObject? FindScreens(Engine e)
    {
        for (var i = 0; i < e.Scene.RootCount; i++)
        {
            var root = e.Scene.GetRoot(i);
            if (root.name != "Canvas")
            {
                continue;
            }

            for (var c = 0; c < root.ChildCount; c++)
            {
                if (root.GetChild(c).name == "Screens")
                {
                    return root.GetChild(c);
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Each panel has three possible values: true when active, false when inactive, null when the
    /// manager or the panel is missing.
    /// </summary>
    private static void WritePanels(Utf8JsonWriter w, GameManager? gm)
    {
        GameObject?[] panels = [gm?.QuitScreen, gm?.InfoScreen, gm?.gameOverView, gm?.viewScreen];
        w.WriteStartObject("panels");
        for (var i = 0; i < panels.Length; i++)
        {
            WriteBoolOrNull(w, PanelNames[i], panels[i]?.activeSelf);
        }

        w.WriteEndObject();
    }

    /// <summary>
    /// Reports one name at most. normalGrid is tested first, so it wins if both are active; null
    /// means that neither is, or that there is no mode manager.
    /// </summary>
    private static void WriteActiveGrid(Utf8JsonWriter w, GameModeManager? modes)
    {
        string? active = null;
        if (modes?.normalGrid is { activeSelf: true })
        {
            active = "normalGrid";
        }
        else if (modes?.diamondGrid is { activeSelf: true })
        {
            active = "diamondGrid";
        }

        WriteStringOrNull(w, "activeGrid", active);
    }

    // ---- the board ----
    private static void WriteSlots(Utf8JsonWriter w, SlotManager[]? grid, RandomGen? gen)
    {
        // The generator is needed as well as the grid, because its colours serve as the palette
        // for the rings.
        if (grid == null || gen == null)
        {
            w.WriteNull("slots");
            return;
        }

        w.WriteStartArray("slots");
        // The id written is the index in the grid, which is also the number the line tables in
        // Lines use for a slot.
        for (var id = 0; id < grid.Length; id++)
        {
            var slot = grid[id];
            var p = slot.gameObject.position;
            w.WriteStartObject();
            w.WriteNumber("id", id);
            w.WriteNumber("x", p.X);
            w.WriteNumber("y", p.Y);
            w.WriteBoolean("isFilled", slot.isFilled);
            WriteRings(w, slot.imageList, gen.colors);
            // In the order small, medium, large. These are copies made by the slot's Update,
            // whereas "rings" reads the states directly, so after a clear the two can differ until
            // the next Update.
            w.WriteStartArray("flags");
            w.WriteBooleanValue(slot.smallImageOn);
            w.WriteBooleanValue(slot.mediumImageOn);
            w.WriteBooleanValue(slot.largeImageOn);
            w.WriteEndArray();
            w.WriteEndObject();
        }

        w.WriteEndArray();
    }

    /// <summary>
    /// The pieces in the generator's list, in list order. They have no id, so position and order
    /// are what tell them apart.
    /// </summary>
    private static void WriteWaiting(Utf8JsonWriter w, RandomGen? gen)
    {
        if (gen == null)
        {
            w.WriteNull("waiting");
            return;
        }

        w.WriteStartArray("waiting");
        foreach (var piece in gen.list)
        {
            var p = piece.gameObject.position;
            w.WriteStartObject();
            w.WriteNumber("x", p.X);
            w.WriteNumber("y", p.Y);
            WriteRings(w, piece.imageList, gen.colors);
            w.WriteEndObject();
        }

        w.WriteEndArray();
    }

    /// <summary>
    /// Keeps the order of the list and writes DEAD rings too, with the colour they still carry, so
    /// "state" must be read before a ring is counted as present.
    /// </summary>
    private static void WriteRings(Utf8JsonWriter w, List<IMG> rings, Color[] palette)
    {
        w.WriteStartArray("rings");
        foreach (var ring in rings)
        {
            var c = ring.image.color;
            w.WriteStartObject();
            w.WriteString("state", ring.state.ToString());
            w.WriteString("color", c.ToHex());
            // The index of the first equal colour, or -1 when the ring's colour is not in the
            // palette. With a palette of red, blue, blue, a blue ring gives 1.
            w.WriteNumber("paletteIndex", Array.FindIndex(palette, x => x == c));
            w.WriteEndObject();
        }

        w.WriteEndArray();
    }

    // ---- scores, store, labels, checks ----
    private static void WriteScores(Utf8JsonWriter w)
    {
        // The scores are static numbers and need no live ScoreManager, so this section holds
        // values even in a scene where the score labels are null.
        w.WriteStartObject("scores");
        w.WriteNumber("normalScore", ScoreManager.normalScore);
        w.WriteNumber("oneRingScore", ScoreManager.oneRingScore);
        w.WriteNumber("diamondScore", ScoreManager.diamondScore);
        w.WriteNumber("normalBestScore", ScoreManager.normalBestScore);
        w.WriteNumber("oneRingBestScore", ScoreManager.oneRingBestScore);
        w.WriteNumber("diamondBestScore", ScoreManager.diamondBestScore);
        w.WriteEndObject();
    }

    /// <summary>
    /// Keys come from the store itself, so this section varies with what has been saved. A value
    /// must be an int or a string; another type fails the cast and ends the dump with an exception.
    /// </summary>
    private static void WriteStore(Utf8JsonWriter w, KeyValueStore store)
    {
        w.WriteStartObject("store");
        foreach (var (key, value) in store.Entries)
        {
            if (value is int i)
            {
                w.WriteNumber(key, i);
            }
            else
            {
                w.WriteString(key, (string)value);
            }
        }

        w.WriteEndObject();
    }

    private static void WriteLabels(Utf8JsonWriter w, Engine e, ScoreManager? s, GameManager? gm, GameModeManager? modes)
    {
        w.WriteStartObject("labels");
        Label(w, "normalHighScore", s?.normalHighScore);
        Label(w, "oneRingHighScore", s?.oneRingHighScore);
        Label(w, "diamondHighScore", s?.diamondHighScore);
        Label(w, "gameOverBestScoreText", s?.gameOverBestScoreText);
        Label(w, "gameOverCurrentScoreText", s?.gameOverCurrentScoreText);
        Label(w, "saveMeBestScoreText", s?.saveMeBestScoreText);
        Label(w, "saveMeCurrentScoreText", s?.saveMeCurrentScoreText);
        Label(w, "mainScreenScore", s?.mainScreenScore);
        Label(w, "scoreText", s?.scoreText);
        Label(w, "bestScoreText", s?.bestScoreText);
        Label(w, "txtx3Score", gm?.txtx3Score);
        Label(w, "mainScreenCurrentGameMode", modes?.mainScreenCurrentGameMode);
        Label(w, "gameOverCurrentGameMode", modes?.gameOverCurrentGameMode);
        // LoadingScene is looked up by object name in the current scene, not through a static. A
        // missing object, component or label ends as null.
        Label(w, "LoadingText", new Live(e).Of(e.Scene.Find("LoadingScene")?.GetComponent<LoadingScene>())?.LoadingText);
        w.WriteEndObject();

        // A live manager may still refer to a label that was destroyed, so each label is tested by
        // itself before its text is read.
        static void Label(Utf8JsonWriter w, string name, Text? t) => WriteStringOrNull(w, name, t is { IsAlive: true } ? t.text : null);
    }

    private static void WriteChecks(Utf8JsonWriter w, GameManager? gm, GameModeManager? modes)
    {
        w.WriteStartObject("checks");
        Check(w, "normalCheck", modes?.normalCheck);
        Check(w, "oneRingCheck", modes?.oneRingCheck);
        Check(w, "diamondCheck", modes?.diamondCheck);
        Check(w, "brightModeCheck", modes?.brightModeCheck);
        Check(w, "colorBlindModeCheck", modes?.colorBlindModeCheck);
        Check(w, "soundOn", gm?.soundOn);
        Check(w, "soundOff", gm?.soundOff);
        w.WriteEndObject();

        // Writes whether the image is enabled, not whether its object is active. An unset or
        // destroyed image gives null, which differs from false.
        static void Check(Utf8JsonWriter w, string name, Image? i) => WriteBoolOrNull(w, name, i is { IsAlive: true } ? i.enabled : null);
    }

    // ---- advertising ----
    private static void WriteAds(Utf8JsonWriter w, AdsManager? ads, DemoAdHost demo)
    {
        // The counters and giveReward come from the manager and are null without it; the other
        // values come from the host's own ad object and are written in each scene.
        w.WriteStartObject("ads");
        WriteNumberOrNull(w, "clickCount", ads?.clickCount);
        WriteNumberOrNull(w, "interstitialRequests", ads?.InterstitialRequests);
        WriteNumberOrNull(w, "rewardedRequests", ads?.RewardedRequests);
        WriteBoolOrNull(w, "giveReward", ads?.giveReward);
        w.WriteString("primaryFill", DemoAdHost.Name(demo.PrimaryFill));
        w.WriteString("fallbackFill", DemoAdHost.Name(demo.FallbackFill));
        w.WriteBoolean("bannerVisible", demo.BannerVisible);
        WriteStringOrNull(w, "showing", demo.ShowingKind);
        w.WriteStartArray("shown");
        foreach (var kind in demo.ShownLog)
        {
            w.WriteStringValue(kind);
        }

        w.WriteEndArray();
        w.WriteEndObject();
    }

    // ---- values that may be missing ----
    private static void WriteStringOrNull(Utf8JsonWriter w, string name, string? value)
    {
        if (value == null)
        {
            w.WriteNull(name);
        }
        else
        {
            w.WriteString(name, value);
        }
    }

    /// <summary>
    /// The pattern unwraps the nullable value, so false is written as false and only a missing
    /// value as null.
    /// </summary>
    private static void WriteBoolOrNull(Utf8JsonWriter w, string name, bool? value)
    {
        if (value is { } b)
        {
            w.WriteBoolean(name, b);
        }
        else
        {
            w.WriteNull(name);
        }
    }

    private static void WriteNumberOrNull(Utf8JsonWriter w, string name, float? value)
    {
        if (value is { } f)
        {
            w.WriteNumber(name, f);
        }
        else
        {
            w.WriteNull(name);
        }
    }

    /// <summary>
    /// Without this overload an int would be converted to float, which is exact only up to
    /// 16777216; 16777217 would be written as 16777216.
    /// </summary>
    private static void WriteNumberOrNull(Utf8JsonWriter w, string name, int? value)
    {
        if (value is { } i)
        {
            w.WriteNumber(name, i);
        }
        else
        {
            w.WriteNull(name);
        }
    }

    /// <summary>Singletons are statics: they may still point at a scene that is gone, or at another run's.</summary>
    private readonly struct Live(Engine engine)
    {
        /// <summary>
        /// Tests in this order because the later ones read the component: null first, then IsAlive,
        /// then the engine of its object. The engine test drops a live singleton that belongs to
        /// another run.
        /// </summary>
        public T? Of<T>(T? c)
            where T : Component => c != null && c.IsAlive && c.gameObject.Engine == engine ? c : null;
    }
}
