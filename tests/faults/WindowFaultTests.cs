using System.Numerics;
using System.Text.RegularExpressions;
using Concentra.Tests.Fixtures;
using Xunit;
using Xunit.Abstractions;

namespace Concentra.Tests.Faults;

/// <summary>
/// The real game in a window on the virtual display, on a machine that lacks something (a sound
/// device, fonts) or under a player and a window manager that do odd things to it.
/// </summary>
public sealed class WindowFaultTests(ITestOutputHelper output) : IDisposable
{
    private static readonly Vector2 PlayButton = new(540, 960 + (0.85f * 192));
    private static readonly Vector2 FirstPiece = new(540 - (1.75f * 192), 960 + (2.75f * 192));
    private static readonly Vector2 CentreSlot = new(540, 960 - 192);
    private static readonly Vector2 SoundButton = new(540 + (0.45f * 192), 960 + (2.78f * 192));

    /// <summary>A scripted clear: it plays sound effects and raises the best score to 3.</summary>
    private static readonly string[] Clear =
    [
        "seed 7", "scene Main", "press OnGamePlayButtonClick",
        "board 0 0 - -", "board 1 - 0 -", "piece 0 - - 0", "drag 0 2", "wait 1",
    ];

    private readonly string dir = Directory.CreateTempSubdirectory("concentra-window-faults-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string In(string name) => Path.Combine(dir, name);

    private string Script(string name, IEnumerable<string> lines)
    {
        var path = In(name);
        File.WriteAllLines(path, lines);
        return path;
    }

    private static string[] Lines(string text, string prefix) =>
        [.. text.Split('\n').Select(l => l.TrimEnd()).Where(l => l.StartsWith(prefix, StringComparison.Ordinal))];

    /// <summary>The loading scene writes the store's defaults; the main screen follows two seconds later.</summary>
    private static void WaitForTheMainScreen(string data)
    {
        var store = Path.Combine(data, "store.json");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!File.Exists(store) && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            Thread.Sleep(50);
        }

        Thread.Sleep(2500);
    }

    /// <summary>
    /// Clicks Play until the game has started: the play button counts the plays toward the rating
    /// prompt in the store, which is how the test sees that the click arrived.
    /// </summary>
    private static void StartAGame(Window w, string data)
    {
        WaitForTheMainScreen(data);
        var store = Path.Combine(data, "store.json");
        for (var attempt = 0; attempt < 10; attempt++)
        {
            w.Click(PlayButton);
            Thread.Sleep(600);
            if (GameChild.ReadJson(store).GetProperty("RateUsCount").GetInt32() > 0)
            {
                return;
            }
        }

        throw new TimeoutException("the play button did not start a game");
    }

    [Fact]
    public void Without_a_sound_device_the_game_plays_silent_and_says_so_once()
    {
        GameProcess.RequireDisplay();
        var noAlsa = In("alsa.conf");
        File.WriteAllText(noAlsa, "");
        var env = new Dictionary<string, string?>
        {
            // A sound server that is not there, and an ALSA with no devices at all.
            ["PULSE_SERVER"] = "unix:" + In("no-such-socket"),
            ["ALSA_CONFIG_PATH"] = noAlsa,
        };
        var dump = In("d.json");

        var (code, text) = GameChild.Run(env, "--script", Script("clear.txt", Clear), "--data-dir", In("data"), "--dump", dump);

        output.WriteLine(text);
        Assert.True(code == 0, text);
        // Only the game's own line: not the audio libraries' dozens of probe messages.
        var aboutSound = text.Split('\n').Select(l => l.Trim())
            .Where(l => Regex.IsMatch(l, "alsa|audio|sound|pulse|pcm|playback", RegexOptions.IgnoreCase));
        Assert.Equal(["Audio: no output device; running silent"], aboutSound);
        var d = GameChild.ReadJson(dump);
        Assert.NotEqual(0, d.GetProperty("sfx").GetArrayLength());
        Assert.Equal(3, d.GetProperty("store").GetProperty("NormalBestScore").GetInt32());
    }

    [Fact]
    public void When_fontconfig_knows_no_font_the_game_draws_its_text_in_the_fallback_font()
    {
        GameProcess.RequireDisplay();
        var noFonts = In("fonts.conf");
        File.WriteAllText(noFonts, "<?xml version=\"1.0\"?>\n<fontconfig></fontconfig>\n");
        var shot = In("shot.png");

        var (code, text) = GameChild.Run(
            new Dictionary<string, string?> { ["FONTCONFIG_FILE"] = noFonts },
            "--script", Script("title.txt", ["scene Main", "frames 10"]), "--data-dir", In("data"), "--screenshot", shot);

        Assert.True(code == 0, text);
        var line = Assert.Single(Lines(text, "Text:"));
        Assert.Contains("default font", line, StringComparison.Ordinal);

        // The title band near the top holds light letter pixels on the dark background.
        var png = Png.Read(shot);
        var light = 0;
        for (var y = 120; y < 240; y += 2)
        {
            for (var x = 100; x < 980; x += 2)
            {
                var (r, g, b) = png.Pixel(x, y);
                light += r + g + b > 600 ? 1 : 0;
            }
        }

        Assert.True(light > 200, $"only {light} light pixels where the title is drawn");
    }

    [Fact]
    public void A_window_shrunk_to_a_few_pixels_or_hidden_loses_nothing_of_a_scripted_game()
    {
        GameProcess.RequireDisplay();
        var script = Script("game.txt", [.. Clear.Take(3), "wait 5", .. Clear.Skip(3)]);
        var headless = In("headless.json");
        var (hcode, htext) = GameChild.Run(null, "--headless", "--script", script, "--data-dir", In("hdata"), "--dump", headless);
        Assert.True(hcode == 0, htext);

        var windowed = In("windowed.json");
        var shot = In("shot.png");
        using (var game = GameChild.Start("--script", script, "--data-dir", In("wdata"), "--dump", windowed, "--screenshot", shot))
        {
            var w = Window.Of(game.Id);
            Assert.True(game.WaitUntil(() => game.Output.Contains("HandleAdLoaded", StringComparison.Ordinal), TimeSpan.FromSeconds(30)), game.Output);
            foreach (var step in new[]
            {
                new[] { "windowsize", w.Id, "3", "3" },
                ["windowsize", w.Id, "1", "1"],
                ["windowminimize", w.Id],

                // What a window manager does to an iconified window.
                ["windowunmap", w.Id],
                ["windowmap", w.Id],
                ["windowsize", w.Id, "700", "300"],
            })
            {
                w.Do(step);
                Thread.Sleep(400);
            }

            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)) == 0, game.Output);
        }

        // The window's run is the headless run, frame for frame, and its last frame was captured.
        Assert.Equal(File.ReadAllText(headless), File.ReadAllText(windowed));
        Assert.Equal(3, GameChild.ReadJson(windowed).GetProperty("scores").GetProperty("normalScore").GetInt32());
        var png = Png.Read(shot);
        Assert.Equal((1080, 1920), (png.Width, png.Height));
    }

    [Fact]
    public void A_piece_let_go_outside_the_window_goes_back_and_can_be_played_again()
    {
        GameProcess.RequireDisplay();
        var dump = In("d.json");
        using var game = GameChild.Start("--frames", "100000", "--seed", "3", "--data-dir", In("data"), "--dump", dump);
        var w = Window.Of(game.Id);
        StartAGame(w, In("data"));

        // Out over the left edge of the window, and let go there.
        var (x, y, _, _) = w.Geometry();
        w.PressAndMove(FirstPiece, new Vector2(2, FirstPiece.Y));
        w.Do("mousemove", Window.Px(Math.Max(x - 40, 0)), Window.Px(y + 300));
        Thread.Sleep(100);
        w.Do("mouseup", "1");
        Thread.Sleep(600);

        // The same piece, from where it started, onto the centre slot.
        w.PressAndMove(FirstPiece, CentreSlot);
        w.Do("mouseup", "1");
        Thread.Sleep(600);
        game.Signal(GameChild.SigTerm);

        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)) == 0, game.Output);
        var d = GameChild.ReadJson(dump);
        var slots = d.GetProperty("slots").EnumerateArray().ToList();
        Assert.Equal([4], slots.Where(s => s.GetProperty("isFilled").GetBoolean()).Select(s => s.GetProperty("id").GetInt32()));
        var waiting = d.GetProperty("waiting").EnumerateArray().ToList();
        Assert.Equal(2, waiting.Count);
        foreach (var piece in waiting)
        {
            Assert.Equal(-2.75, piece.GetProperty("y").GetDouble(), 0.01);
        }
    }

    [Fact]
    public void In_the_background_a_game_stands_still_and_lets_the_display_sleep_until_focus_comes_back()
    {
        GameProcess.RequireDisplay();
        using var bus = SessionBus.Start();
        bus.Offer(SessionBus.ScreenSaver);
        var dump = In("d.json");
        using var game = GameChild.Start(
            new Dictionary<string, string?> { ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address },
            null,
            "--frames", "100000", "--data-dir", In("data"), "--dump", dump);
        var w = Window.Of(game.Id);

        // The loading scene writes the store on its first frames: game time starts about then.
        var store = Path.Combine(In("data"), "store.json");
        Assert.True(game.WaitUntil(() => File.Exists(store), TimeSpan.FromSeconds(30)), game.Output);
        var sinceStart = System.Diagnostics.Stopwatch.StartNew();
        StartAGame(w, In("data"));
        Assert.True(bus.WaitForCalls(1, TimeSpan.FromSeconds(10)), game.Output);

        using (var other = OtherWindow.Open())
        {
            w.Do("windowfocus", other.Id);
            Assert.True(bus.WaitForCalls(2, TimeSpan.FromSeconds(10)), string.Join("\n", bus.Calls));
            Thread.Sleep(2000);
            w.Do("windowfocus", w.Id);
            Assert.True(bus.WaitForCalls(3, TimeSpan.FromSeconds(10)), string.Join("\n", bus.Calls));
            Thread.Sleep(3000);
        }

        game.Signal(GameChild.SigTerm);
        var ran = sinceStart.Elapsed.TotalSeconds;
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)) == 0, game.Output);
        Assert.Equal(
            ["Inhibit Concentra|Playing a game -> 42", "UnInhibit 42", "Inhibit Concentra|Playing a game -> 43", "UnInhibit 43"],
            bus.Calls);
        Assert.DoesNotContain("not supported", game.Output, StringComparison.Ordinal);

        // The two seconds in the background did not count as game time; the rest did.
        var away = ran - GameChild.ReadJson(dump).GetProperty("time").GetDouble();
        Assert.InRange(away, 1.5, 3.5);
    }

    [Theory]
    [InlineData("portal")]
    [InlineData("no bus")]
    public void The_display_is_kept_awake_through_the_portal_or_the_game_says_it_cannot(string offer)
    {
        GameProcess.RequireDisplay();
        using var bus = offer == "no bus" ? null : SessionBus.Start();
        bus?.Offer(SessionBus.Portal);
        var script = Script("play.txt", [
            "scene Main", "press OnGamePlayButtonClick", "frames 30",
            "press OnGamePauseButtonClick", "frames 30", "press OnGamePlayButtonClick", "frames 30",
        ]);
        var env = new Dictionary<string, string?>
        {
            ["DBUS_SESSION_BUS_ADDRESS"] = bus?.Address,
            ["XDG_RUNTIME_DIR"] = Directory.CreateDirectory(In("run")).FullName,
        };

        var (code, text) = GameChild.Run(env, "--script", script, "--data-dir", In("data"));

        Assert.True(code == 0, text);
        var screenLines = Lines(text, "Screen:");
        if (bus == null)
        {
            Assert.Equal(["Screen: keeping the display awake is not supported here; sleep time-out recorded as -1"], screenLines);
            return;
        }

        Assert.Empty(screenLines);
        const string Handle = "/org/freedesktop/portal/desktop/request/1_1/t";
        Assert.Equal(
            [$"portal Inhibit '' 8 Playing a game -> {Handle}42", $"Close {Handle}42", $"portal Inhibit '' 8 Playing a game -> {Handle}43", $"Close {Handle}43"],
            bus.Calls);
    }

    /// <summary>
    /// Clicks faster than a frame (5 ms from press to release, timed inside one xdotool command): each
    /// must reach the game as a press in one frame and a release in the next. Five in a row on the sound
    /// button, each seen in the store, so a lucky poll cannot pass for a caught click; then a double click
    /// on Play, both clicks between two frames, which starts one game.
    /// </summary>
    [Fact]
    public void Clicks_shorter_than_a_frame_are_not_lost()
    {
        GameProcess.RequireDisplay();
        var data = Directory.CreateDirectory(In("data")).FullName;

        // No advertising fill: the sound button would otherwise put an interstitial over the menu.
        File.WriteAllText(Path.Combine(data, "ads.json"), """{ "primary": "none", "fallback": "none" }""");
        var store = Path.Combine(data, "store.json");
        var dump = In("d.json");
        using var game = GameChild.Start("--frames", "100000", "--data-dir", data, "--dump", dump);
        var w = Window.Of(game.Id);
        WaitForTheMainScreen(data);
        w.MoveTo(SoundButton);
        Thread.Sleep(200);

        int SoundOn() => GameChild.ReadJson(store).GetProperty("isSoundOn").GetInt32();
        for (var click = 1; click <= 5; click++)
        {
            var before = SoundOn();
            w.Do("mousedown", "1", "sleep", "0.005", "mouseup", "1");
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (SoundOn() == before && clock.Elapsed < TimeSpan.FromSeconds(1))
            {
                Thread.Sleep(50);
            }

            Assert.True(SoundOn() != before, $"short click {click} on the sound button was lost\n{game.Output}");
            Thread.Sleep(150);
        }

        w.MoveTo(PlayButton);
        Thread.Sleep(200);
        w.Do("mousedown", "1", "sleep", "0.005", "mouseup", "1", "sleep", "0.005", "mousedown", "1", "sleep", "0.005", "mouseup", "1");
        Thread.Sleep(600);
        game.Signal(GameChild.SigTerm);

        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)) == 0, game.Output);
        var d = GameChild.ReadJson(dump);
        Assert.Equal("gamePlayScreen", d.GetProperty("screens").EnumerateArray().Last().GetString());
        Assert.Equal(3, d.GetProperty("waiting").GetArrayLength());
        Assert.Equal(1, d.GetProperty("store").GetProperty("RateUsCount").GetInt32());
    }

    /// <summary>
    /// A player's window after a damaged save: the notice card is still up long after the old strip
    /// faded, a game starts from the Play button below it, and a click on the card closes it.
    /// </summary>
    [Fact]
    public void The_notice_of_a_damaged_save_stays_in_the_window_until_the_player_clicks_it()
    {
        GameProcess.RequireDisplay();
        var data = In("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "store.json"), "{ \"NormalBestScore\": 12, \"gameMo");
        var dump = In("d.json");
        using var game = GameChild.Start("--data-dir", data, "--dump", dump);
        var w = Window.Of(game.Id);
        WaitForTheMainScreen(data);
        Thread.Sleep(8000);
        Assert.True(CardShown(w), "the notice was gone before the player closed it");

        StartAGame(w, data);
        Assert.True(CardShown(w), "starting a game closed the notice");

        w.Click(new Vector2(540, 100));
        Thread.Sleep(600);
        Assert.False(CardShown(w), "a click on the notice did not close it");
        game.Signal(GameChild.SigTerm);

        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)) == 0, game.Output);
        var d = GameChild.ReadJson(dump);
        Assert.Equal("gamePlayScreen", d.GetProperty("screens").EnumerateArray().Last().GetString());
        Assert.Contains("store.json.damaged-", d.GetProperty("notice").GetString(), StringComparison.Ordinal);
    }

    /// <summary>The card's dark red at its top-left corner, inside its rounded edge and away from its text.</summary>
    private bool CardShown(Window w)
    {
        var shot = In("window.png");
        GameProcess.Tool("import", "-window", w.Id, "PNG24:" + shot);
        var p = w.FromCanvas(new Vector2(75, 70));
        var (r, g, b) = Png.Read(shot).Mean((int)p.X, (int)p.Y, 2);
        output.WriteLine($"at the card's corner: {r:0} {g:0} {b:0}");
        return r > 70 && r < 110 && g < 50 && b < 50;
    }

    /// <summary>Another client's window to take the keyboard focus away, as a player switching windows would.</summary>
    private sealed class OtherWindow : IDisposable
    {
        private readonly System.Diagnostics.Process process;

        private OtherWindow(System.Diagnostics.Process process, string id)
        {
            this.process = process;
            Id = id;
        }

        public string Id { get; }

        public static OtherWindow Open()
        {
            var title = "focus-" + Guid.NewGuid().ToString("N");
            var psi = new System.Diagnostics.ProcessStartInfo("xmessage") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-title", title, "-geometry", "200x80+0+0", "elsewhere" })
            {
                psi.ArgumentList.Add(a);
            }

            var p = System.Diagnostics.Process.Start(psi)!;
            var id = GameProcess.Tool("xdotool", "search", "--sync", "--onlyvisible", "--name", "^" + title + "$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
            return new OtherWindow(p, id);
        }

        public void Dispose()
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit();
            }

            process.Dispose();
        }
    }
}
