using System.Globalization;
using System.Numerics;
using Concentra.Scenes;
using Concentra.Tests.Faults;
using Concentra.Tests.Fixtures;
using Xunit;

namespace Concentra.Tests.E2e;

/// <summary>The real window as a desktop sees it: icon, size hints, fullscreen and a place kept between runs.</summary>
public sealed class DesktopWindowTests : IDisposable
{
    private static readonly Vector2 PlayButton = new(540, 960 + (0.85f * 192));

    private readonly string dir = Directory.CreateTempSubdirectory("concentra-desktop-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string Data => Path.Combine(dir, "data");

    private string PreferencesFile => Path.Combine(Data, "preferences.json");

    private GameChild Start() => GameChild.Start("--frames", "1000000", "--data-dir", Data);

    private static void Stop(GameChild game)
    {
        game.Signal(GameChild.SigTerm);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)) == 0, game.Output);
    }

    private static (int Width, int Height) ScreenSize()
    {
        var text = GameProcess.Tool("xdotool", "getdisplaygeometry").Split(' ');
        return (int.Parse(text[0], CultureInfo.InvariantCulture), int.Parse(text[1], CultureInfo.InvariantCulture));
    }

    private static bool WaitFor(Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(100);
        }

        return done();
    }

    [Fact]
    public void The_window_shows_the_game_icon_keeps_text_readable_and_comes_back_where_it_was_left()
    {
        GameProcess.RequireDisplay();
        using (var game = Start())
        {
            var w = Window.Of(game.Id);

            // The icon is the release's icon, pixel for pixel, at every size the window offers. It is
            // set just after the window appears.
            string IconProperty() => GameProcess.Tool("xprop", "-id", w.Id, "-notype", "-f", "_NET_WM_ICON", "32c", "_NET_WM_ICON");
            Assert.True(WaitFor(() => IconProperty().Contains('=', StringComparison.Ordinal)), IconProperty());
            var icon = IconProperty();
            var values = icon[(icon.IndexOf('=', StringComparison.Ordinal) + 1)..].Split(',').Select(v => uint.Parse(v.Trim(), CultureInfo.InvariantCulture)).ToArray();
            var sizes = new List<int>();
            for (var i = 0; i < values.Length; i += 2 + (int)(values[i] * values[i + 1]))
            {
                var size = (int)values[i];
                Assert.Equal(values[i], values[i + 1]);
                Assert.Equal(Argb(Icon.Draw(size)), values.AsSpan(i + 2, size * size).ToArray());
                sizes.Add(size);
            }

            Assert.Equal([32, 64, 128], sizes);

            string Hints() => GameProcess.Tool("xprop", "-id", w.Id, "WM_NORMAL_HINTS");
            Assert.True(WaitFor(() => Hints().Contains("minimum size: 324 by 576", StringComparison.Ordinal)), Hints());

            // The player moves and resizes it; it is written down once it keeps still.
            w.Do("windowmove", w.Id, "100", "60");
            w.Do("windowsize", w.Id, "420", "760");
            Assert.True(WaitFor(() => File.Exists(PreferencesFile) && File.ReadAllText(PreferencesFile).Contains("\"width\": 420", StringComparison.Ordinal)), game.Output);
            Stop(game);
        }

        using (var again = Start())
        {
            var w = Window.Of(again.Id);
            Thread.Sleep(500);
            Assert.Equal((100, 60, 420, 760), w.Geometry());
            Stop(again);
        }
    }

    [Fact]
    public void F11_fills_the_screen_with_the_canvas_still_playable_and_the_next_run_starts_that_way()
    {
        GameProcess.RequireDisplay();
        var (screenW, screenH) = ScreenSize();
        (int X, int Y, int Width, int Height) windowed;
        using (var game = Start())
        {
            var w = Window.Of(game.Id);
            Thread.Sleep(500);
            windowed = w.Geometry();

            w.Do("key", "F11");
            Assert.True(WaitFor(() => w.Geometry() == (0, 0, screenW, screenH)), $"{w.Geometry()}");
            Assert.Contains("\"fullscreen\": true", File.ReadAllText(PreferencesFile), StringComparison.Ordinal);

            // The play button is where the letterboxed canvas shows it: the click starts a game.
            var store = Path.Combine(Data, "store.json");
            Assert.True(WaitFor(() => File.Exists(store)), game.Output);
            Thread.Sleep(2500);
            w.Click(PlayButton);
            Assert.True(WaitFor(() => GameChild.ReadJson(store).GetProperty("RateUsCount").GetInt32() == 1), File.ReadAllText(store));
            Stop(game);
        }

        using (var again = Start())
        {
            var w = Window.Of(again.Id);
            Assert.True(WaitFor(() => w.Geometry() == (0, 0, screenW, screenH)), $"{w.Geometry()}");

            // Alt+Enter leaves fullscreen for the window the first run had.
            w.Do("key", "alt+Return");
            Assert.True(WaitFor(() => w.Geometry() == windowed), $"{w.Geometry()} instead of {windowed}");
            Assert.Contains("\"fullscreen\": false", File.ReadAllText(PreferencesFile), StringComparison.Ordinal);
            Stop(again);
        }
    }

    [Fact]
    public void On_a_screen_scaled_2x_the_window_opens_twice_as_large_and_draws_at_that_resolution()
    {
        GameProcess.RequireDisplay();
        using var x = XServer.Start("-screen", "0", "2560x2048x24");

        // What a desktop set to 200 % publishes for its applications.
        x.Run("xprop", "-root", "-f", "RESOURCE_MANAGER", "8s", "-set", "RESOURCE_MANAGER", "Xft.dpi: 192");
        var shot = Path.Combine(dir, "shot.png");
        using var game = GameChild.Start(new Dictionary<string, string?> { ["DISPLAY"] = x.Display }, null, "--frames", "1000000", "--data-dir", Data);
        var id = x.Run("xdotool", "search", "--sync", "--onlyvisible", "--pid", game.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim();

        // The main screen follows the loading scene, which writes the store, two seconds later.
        Assert.True(WaitFor(() => File.Exists(Path.Combine(Data, "store.json"))), game.Output);
        Thread.Sleep(2500);

        // 540x960 units at 2x is 1080x1920 pixels, cut to 90 % of the screen's 2048 rows.
        var geometry = x.Run("xdotool", "getwindowgeometry", id);
        Assert.Contains("Geometry: 1036x1843", geometry, StringComparison.Ordinal);
        Assert.Contains("minimum size: 648 by 1152", x.Run("xprop", "-id", id, "WM_NORMAL_HINTS"), StringComparison.Ordinal);

        // The canvas fills the whole window: the play button's orange is where the letterbox puts it.
        x.Run("import", "-window", id, shot);
        var png = Png.Read(shot);
        Assert.Equal((1036, 1843), (png.Width, png.Height));
        var scale = 1036 / 1080f;
        var (r, g, b) = png.Pixel((int)(PlayButton.X * scale) - 120, (int)(PlayButton.Y * scale));
        Assert.True(r > 200 && g > 140 && b < 120, $"({r}, {g}, {b}) where the play button should be");
        Stop(game);
    }

    /// <summary>RGBA bytes as the cardinals of _NET_WM_ICON: alpha, red, green, blue from the top bit down.</summary>
    private static uint[] Argb(byte[] rgba)
    {
        var argb = new uint[rgba.Length / 4];
        for (var i = 0; i < argb.Length; i++)
        {
            argb[i] = ((uint)rgba[(i * 4) + 3] << 24) | ((uint)rgba[i * 4] << 16) | ((uint)rgba[(i * 4) + 1] << 8) | rgba[(i * 4) + 2];
        }

        return argb;
    }
}
