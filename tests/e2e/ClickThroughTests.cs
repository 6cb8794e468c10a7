using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Concentra.Board;
using Concentra.Flow;
using Concentra.Platform;
using Concentra.Tests.Fixtures;
using Xunit;

namespace Concentra.Tests.E2e;

/// <summary>
/// The real binary in a real window, played with real mouse and key events from outside (xdotool), as a
/// player would: every click lands where the scene put its button, seen through the window's letterbox.
/// </summary>
public sealed class ClickThroughTests
{
    private static readonly TimeSpan ScreenTimeout = TimeSpan.FromSeconds(20);

    [Fact]
    public void PlayPauseChooseDiamondPlayDragAndAskToQuit()
    {
        GameProcess.RequireDisplay();
        var layout = new Layout();
        var dir = Directory.CreateTempSubdirectory("concentra-click-").FullName;
        var dump = Path.Combine(dir, "dump.json");

        // A generous frame cap: the run normally ends through the quit panel long before it.
        using var game = GameProcess.Start("--data-dir", Path.Combine(dir, "data"), "--seed", "11", "--frames", "3600", "--dump", dump, "--screenshot", Path.Combine(dir, "last.png"));
        var window = new GameWindow(game, dir);

        var play = layout.Button(nameof(GameManager.OnGamePlayButtonClick));
        window.WaitFor("main", play);
        window.Click(play);
        // The multiplier bar's fill shows only while a combo runs; the pause button is always there.
        var pause = layout.Button(nameof(GameManager.OnGamePauseButtonClick));
        window.WaitFor("play", pause);

        window.Click(pause);
        window.WaitFor("paused", play);

        window.Click(layout.Button(nameof(GameManager.OnGameModeButtonClick)));
        var done = layout.Button(nameof(GameModeManager.OnClickExitButton));
        window.WaitFor("modes", done);
        window.Click(layout.Button(nameof(GameModeManager.OnDiamondButtonClick)));
        window.WaitFor("diamond chosen", layout.Image(layout.Game.Modes.diamondCheck, 0f, 0f));
        window.Click(done);
        window.WaitFor("main again", play);

        window.Click(play);

        // The top of the diamond's top cell lies above the square grid, so only the diamond shows a socket there.
        var top = layout.Game.Diamond[2];
        window.WaitFor("diamond board", layout.Image(top.GetComponent<Image>()!, 0f, 0.35f));

        // A drag the game did not see (frames too slow to catch the press) leaves the piece where it was: try again.
        var target = layout.Game.Diamond[12];
        var landed = false;
        for (var attempt = 0; attempt < 3 && !landed; attempt++)
        {
            window.Drag(layout.Game.Spawner.spawnPoints[0].position, target.gameObject.position);
            landed = window.TryWaitUntil("piece on the centre cell", TimeSpan.FromSeconds(4), shot => Layout.ShowsARing(window, shot, target));
        }

        Assert.True(landed, "the dragged piece never showed on the centre cell");

        var quit = layout.Button(nameof(GameManager.OnQuitScreenYesButtonClick));
        window.BackKey("quit panel", quit);

        // Yes ends the run as the game's own quit does, and the dump is written then.
        window.Click(quit);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)) == 0, game.Output);

        using var json = JsonDocument.Parse(File.ReadAllText(dump));
        var root = json.RootElement;
        Assert.Equal("DiamondMode", root.GetProperty("gameMode").GetString());
        Assert.Equal("diamondGrid", root.GetProperty("activeGrid").GetString());
        Assert.Equal("DiamondMode", root.GetProperty("store").GetProperty("gameMode").GetString());
        Assert.True(root.GetProperty("panels").GetProperty("QuitScreen").GetBoolean());
        Assert.Equal(
            ["gameOverScreen", "SaveMeScreen", "RateUsScreen", "gameInfoScreen", "gameModesScreen", "mainScreen", "gamePlayScreen"],
            root.GetProperty("screens").EnumerateArray().Select(e => e.GetString()!).ToArray());

        var filled = root.GetProperty("slots").EnumerateArray()
            .Where(s => s.GetProperty("isFilled").GetBoolean())
            .Select(s => s.GetProperty("id").GetInt32())
            .ToArray();
        Assert.Equal([12], filled);
        Assert.Equal(2, root.GetProperty("waiting").GetArrayLength());
    }

    /// <summary>
    /// Played from the keyboard alone with real key events, recorded: the focus ring shows around Play
    /// after Tab and goes when the mouse moves, a piece is taken, carried and dropped, the quit question is
    /// answered with keys; the recording then replays headless to the same dump.
    /// </summary>
    [Fact]
    public void PlayedFromTheKeyboardAloneAndRecordedTheRunReplaysHeadless()
    {
        GameProcess.RequireDisplay();
        var layout = new Layout();
        var dir = Directory.CreateTempSubdirectory("concentra-keys-").FullName;
        var dump = Path.Combine(dir, "dump.json");
        var record = Path.Combine(dir, "keys.txt");
        using var game = GameProcess.Start("--data-dir", Path.Combine(dir, "data"), "--frames", "3600", "--record", record, "--dump", dump);
        var window = new GameWindow(game, dir);

        var play = layout.Button(nameof(GameManager.OnGamePlayButtonClick));
        window.WaitFor("main", play);
        window.Keys("Tab");
        var ring = RingBand(layout, nameof(GameManager.OnGamePlayButtonClick));
        window.WaitUntil("focus ring", shot => ring.Any(p => Distance(window.Sample(shot, p), Concentra.Scenes.Theme.Text) < 200));
        window.Nudge();
        window.WaitUntil("no focus ring", shot => ring.All(p => Distance(window.Sample(shot, p), Concentra.Scenes.Theme.Text) > 300));

        window.Keys("Return");
        window.WaitFor("play", layout.Button(nameof(GameManager.OnGamePauseButtonClick)));
        window.Keys("1", "Right", "Return");
        var slot = layout.Game.Square[5];
        window.WaitUntil("piece on the slot right of the centre", shot => Layout.ShowsARing(window, shot, slot));

        window.Keys("Escape");
        window.WaitFor("quit panel", layout.Button(nameof(GameManager.OnQuitScreenYesButtonClick)));
        window.Keys("Tab", "Return");
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)) == 0, game.Output);

        var replay = Path.Combine(dir, "replay.json");
        var (code, _, err) = Automation.Scratch.Run("--headless", "--script", record, "--data-dir", Path.Combine(dir, "replay-data"), "--dump", replay);
        Assert.True(code == 0, err);
        Assert.Equal(File.ReadAllText(dump), File.ReadAllText(replay));
        using var json = JsonDocument.Parse(File.ReadAllText(dump));
        Assert.Equal(
            [5],
            json.RootElement.GetProperty("slots").EnumerateArray().Where(s => s.GetProperty("isFilled").GetBoolean()).Select(s => s.GetProperty("id").GetInt32()).ToArray());
    }

    /// <summary>Canvas points across the left side of the frame the focus ring draws around a button.</summary>
    private static Vector2[] RingBand(Layout layout, string handler)
    {
        var button = Pointer.FindButton(layout.Game, handler)!;
        var centre = Pointer.ToCanvas(button.gameObject.position);
        var half = button.GetComponent<Image>()!.size.X * 192f / 2f;
        return [.. Enumerable.Range(0, 12).Select(i => new Vector2(centre.X - half - 5f - i, centre.Y))];
    }

    /// <summary>Where things are and what colour they have, read from the real scene built in-process.</summary>
    private sealed class Layout
    {
        public TestGame Game { get; } = new();

        /// <summary>The button's centre to click, a point in its left part (clear of its caption, inside it while pressed) and its colour.</summary>
        public Target Button(string handler)
        {
            var button = Find(Game.Engine.Scene, handler) ?? throw new InvalidOperationException("no button wired to " + handler);
            var image = button.GetComponent<Image>()!;
            var at = button.gameObject.position + new Vector3(-0.35f * image.size.X, 0f, 0f);

            // Loose: the button may show its hover tint.
            return new Target(handler, Pointer.ToCanvas(at), Pointer.ToCanvas(button.gameObject.position), image.color, 45);
        }

        /// <summary>An image's colour at an offset (fractions of its half size) from its centre.</summary>
        public Target Image(Image image, float dx, float dy)
        {
            var at = image.gameObject.position + new Vector3(dx * image.size.X / 2f, dy * image.size.Y / 2f, 0f);
            return new Target(image.gameObject.name, Pointer.ToCanvas(at), Pointer.ToCanvas(at), image.color, 14);
        }

        /// <summary>Any ring drawn on the slot: a small, medium or large ring crosses one of these points.</summary>
        public static bool ShowsARing(GameWindow window, Png shot, SlotManager slot)
        {
            var socket = slot.GetComponent<Image>()!.color;
            foreach (var r in new[] { 0.15f, 0.285f, 0.43f })
            {
                foreach (var (dx, dy) in new[] { (1f, 0f), (0f, 1f), (-1f, 0f), (0f, -1f) })
                {
                    var at = Pointer.ToCanvas(slot.gameObject.position + new Vector3(dx * r, dy * r, 0f));
                    if (Distance(window.Sample(shot, at), socket) > 60)
                    {
                        return true;
                    }
                }
            }

            return false;
        }

        private static Button? Find(Scene scene, string handler)
        {
            Button? found = null;
            for (var i = 0; i < scene.RootCount; i++)
            {
                Visit(scene.GetRoot(i), handler, ref found);
            }

            return found;
        }

        // Inactive panels included: the quit panel's button is looked up before the panel is shown.
        private static void Visit(GameObject go, string handler, ref Button? found)
        {
            var b = go.GetComponent<Button>();
            if (b != null && b.Has(handler))
            {
                found ??= b;
            }

            for (var i = 0; i < go.ChildCount; i++)
            {
                Visit(go.GetChild(i), handler, ref found);
            }
        }
    }

    /// <summary>A canvas point to look at, where to click, and the colour expected there.</summary>
    private sealed record Target(string Name, Vector2 Probe, Vector2 ClickAt, Color Colour, double Tolerance);

    private static double Distance((double R, double G, double B) seen, Color c) =>
        Math.Sqrt(Math.Pow(seen.R - c.R8, 2) + Math.Pow(seen.G - c.G8, 2) + Math.Pow(seen.B - c.B8, 2));

    /// <summary>The game's window on the display, driven and captured from outside.</summary>
    private sealed class GameWindow
    {
        private readonly GameProcess game;
        private readonly string dir;
        private readonly string id;
        private int shots;

        public GameWindow(GameProcess game, string dir)
        {
            this.game = game;
            this.dir = dir;
            id = Xdo("search", "--sync", "--pid", game.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Concentra$").Split('\n')[0].Trim();
        }

        /// <summary>Canvas pixels to window pixels through the letterbox (uniform scale, centred).</summary>
        public (int X, int Y) ToWindow(Vector2 canvas)
        {
            var (w, h) = Size();
            var scale = Math.Min(w / 1080.0, h / 1920.0);
            var x = ((w - (1080 * scale)) / 2) + (canvas.X * scale);
            var y = ((h - (1920 * scale)) / 2) + (canvas.Y * scale);
            return ((int)Math.Round(x), (int)Math.Round(y));
        }

        public (double R, double G, double B) Sample(Png shot, Vector2 canvas)
        {
            var scale = Math.Min(shot.Width / 1080.0, shot.Height / 1920.0);
            var x = ((shot.Width - (1080 * scale)) / 2) + (canvas.X * scale);
            var y = ((shot.Height - (1920 * scale)) / 2) + (canvas.Y * scale);
            return shot.Mean((int)Math.Round(x), (int)Math.Round(y), 1);
        }

        public void WaitFor(string step, Target t) =>
            WaitUntil(step, shot => Distance(Sample(shot, t.Probe), t.Colour) < t.Tolerance);

        public void WaitUntil(string step, Func<Png, bool> shown) =>
            Assert.True(TryWaitUntil(step, ScreenTimeout, shown), $"\"{step}\" not seen within {ScreenTimeout.TotalSeconds} s; see the captures in {dir}");

        /// <summary>Captures the window until <paramref name="shown"/> holds; the last capture stays as the step's picture.</summary>
        public bool TryWaitUntil(string step, TimeSpan timeout, Func<Png, bool> shown)
        {
            var clock = Stopwatch.StartNew();
            var path = Path.Combine(dir, $"{++shots:00}-{step.Replace(' ', '-')}.png");
            while (true)
            {
                Assert.False(game.HasExited, $"the game ended before \"{step}\":\n{game.Output}");
                GameProcess.Tool("import", "-window", id, "PNG24:" + path);
                if (shown(Png.Read(path)))
                {
                    return true;
                }

                if (clock.Elapsed > timeout)
                {
                    return false;
                }

                Thread.Sleep(100);
            }
        }

        /// <summary>
        /// Holds the button down until the game draws it pressed, then lets go: however slow the frames, the
        /// game sees the press and the release in different frames, so the click is never lost.
        /// </summary>
        public void Click(Target t)
        {
            MoveTo(t.ClickAt);
            Xdo("mousedown", "1");
            Thread.Sleep(60);
            var pressed = t.Colour.Scaled(0.82f);
            WaitUntil("press " + t.Name, shot => Distance(Sample(shot, t.Probe), pressed) < 25);
            Xdo("mouseup", "1");
        }

        /// <summary>Presses on a world point, moves in small steps and lets go on another, as a finger would.</summary>
        public void Drag(Vector3 from, Vector3 to)
        {
            MoveTo(Pointer.ToCanvas(from));
            Xdo("mousedown", "1");
            Thread.Sleep(250);
            const int Steps = 12;
            for (var i = 1; i <= Steps; i++)
            {
                MoveTo(Pointer.ToCanvas(Vector3.Lerp(from, to, i / (float)Steps)));
                Thread.Sleep(30);
            }

            Thread.Sleep(250);
            Xdo("mouseup", "1");
        }

        /// <summary>Holds the back key until <paramref name="then"/> shows, so a slow frame cannot miss it.</summary>
        public void BackKey(string step, Target then)
        {
            Xdo("keydown", "Escape");
            try
            {
                WaitFor(step, then);
            }
            finally
            {
                Xdo("keyup", "Escape");
            }
        }

        /// <summary>Real key presses, one after another, sent to the window.</summary>
        public void Keys(params string[] keys)
        {
            foreach (var k in keys)
            {
                Xdo("key", "--window", id, k);
                Thread.Sleep(80);
            }
        }

        /// <summary>A small mouse move over the window, the button up.</summary>
        public void Nudge()
        {
            MoveTo(new Vector2(100, 100));
            MoveTo(new Vector2(120, 110));
        }

        private void MoveTo(Vector2 canvas)
        {
            var (x, y) = ToWindow(canvas);
            Xdo("mousemove", "--window", id, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
            Thread.Sleep(40);
        }

        private (int W, int H) Size()
        {
            int w = 0, h = 0;
            foreach (var line in Xdo("getwindowgeometry", "--shell", id).Split('\n'))
            {
                if (line.StartsWith("WIDTH=", StringComparison.Ordinal))
                {
                    w = int.Parse(line[6..], CultureInfo.InvariantCulture);
                }
                else if (line.StartsWith("HEIGHT=", StringComparison.Ordinal))
                {
                    h = int.Parse(line[7..], CultureInfo.InvariantCulture);
                }
            }

            return (w, h);
        }

        private static string Xdo(params string[] args) => GameProcess.Tool("xdotool", args);
    }
}
