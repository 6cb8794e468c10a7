using Concentra.Tests.Fixtures;
using Xunit;

namespace Concentra.Tests.E2e;

/// <summary>The real binary in a real window on the virtual display.</summary>
public sealed class WindowTests
{
    private static readonly (double R, double G, double B) Background = (0x12, 0x14, 0x1C);
    private static readonly (double R, double G, double B) Socket = (0x23, 0x27, 0x38);

    private static double Distance((double R, double G, double B) a, (double R, double G, double B) b) =>
        Math.Sqrt(((a.R - b.R) * (a.R - b.R)) + ((a.G - b.G) * (a.G - b.G)) + ((a.B - b.B) * (a.B - b.B)));

    /// <summary>
    /// What a window adds (sounds made on a worker, the audio device opened late, the music streamed, the
    /// font rendered while the window opens) must not change what the game does: a scripted game ends in
    /// the same state, byte for byte, in a window and headless.
    /// </summary>
    [Fact]
    public void AScriptedGameEndsInTheSameDumpInAWindowAsHeadless()
    {
        GameProcess.RequireDisplay();
        var dir = Directory.CreateTempSubdirectory("concentra-e2e-").FullName;
        var script = Path.Combine(dir, "game.txt");
        File.WriteAllLines(script,
        [
            "scene Main",
            "press OnGamePlayButtonClick",
            "board 0 0 - -",
            "board 1 - 0 -",
            "piece 0 0 - -",
            "frames 10",
            "drag 0 2",
            "drag 0 4",
            "drag 0 8",
            "wait 1.5",
        ]);

        string Dump(string name, params string[] extra)
        {
            var data = Path.Combine(dir, name);
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "store.json"), "{ \"isSoundOn\": 1, \"RateUs\": 1 }");
            var dump = Path.Combine(dir, name + ".json");
            var (code, output) = GameProcess.Run(TimeSpan.FromSeconds(90), ["--data-dir", data, "--seed", "9", "--script", script, "--dump", dump, .. extra]);
            Assert.True(code == 0, output);
            return File.ReadAllText(dump);
        }

        var window = Dump("window");
        var headless = Dump("headless", "--headless");

        // It got as far as the clear (the play button's click, the placement, a clear sound per ring).
        using (var doc = System.Text.Json.JsonDocument.Parse(window))
        {
            var sfx = doc.RootElement.GetProperty("sfx").EnumerateArray().Select(e => e.GetInt32()).Take(5);
            Assert.Equal([0, 2, 1, 1, 1], sfx);
        }

        Assert.Equal(headless, window);
    }

    [Fact]
    public void TheBoardIsDrawnWhereTheSlotsAre()
    {
        GameProcess.RequireDisplay();
        var dir = Directory.CreateTempSubdirectory("concentra-e2e-").FullName;
        var script = Path.Combine(dir, "play.txt");
        File.WriteAllLines(script, ["scene Main", "press OnGamePlayButtonClick", "frames 20"]);
        var shot = Path.Combine(dir, "board.png");
        var (code, output) = GameProcess.Run(TimeSpan.FromSeconds(90), "--data-dir", dir, "--seed", "5", "--script", script, "--screenshot", shot, "--dump", Path.Combine(dir, "d.json"));
        Assert.True(code == 0, output);

        var png = Png.Read(shot);
        Assert.Equal((1080, 1920), (png.Width, png.Height));
        for (var id = 0; id < 9; id++)
        {
            // A fresh board: every slot shows its empty socket.
            var x = ((id % 3) - 1) * 1.5;
            var y = 1 + ((1 - (id / 3)) * 1.5);
            var px = (int)(540 + (x * 192)) + 60;
            var py = (int)(960 - (y * 192));
            var seen = png.Mean(px, py, 3);
            Assert.True(Distance(seen, Socket) < 12, $"slot {id} at ({px},{py}) shows {seen}, not the socket colour");
        }

        // Between slots the background shows.
        Assert.True(Distance(png.Mean(540 + 144, 960 - (int)(1.75 * 192), 3), Background) < 12);
    }

    /// <summary>
    /// The keyboard's focus ring around the statistics card's Done button keeps the button's rounded
    /// corners, grown by the ring's gap: at each corner of its box the card shows through, and halfway
    /// round each corner's arc the ring is drawn.
    /// </summary>
    [Fact]
    public void TheFocusRingRoundsItsCornersLikeTheButtonItFrames()
    {
        GameProcess.RequireDisplay();
        var game = new TestGame();
        var done = game.Engine.Scene.Find("StatisticsClose")!;
        var image = done.GetComponent<Concentra.Platform.Image>()!;
        var cam = game.Engine.MainCamera!;
        var centre = cam.WorldToScreenPoint(done.position);
        var half = (image.size * cam.PixelsPerUnit / 2f) + new System.Numerics.Vector2(Concentra.Presentation.FocusRing.Gap + Concentra.Presentation.FocusRing.Thickness);
        var radius = (image.cornerRadius * cam.PixelsPerUnit) + Concentra.Presentation.FocusRing.Gap + Concentra.Presentation.FocusRing.Thickness;
        var band = radius - (Concentra.Presentation.FocusRing.Thickness / 2f);

        var dir = Directory.CreateTempSubdirectory("concentra-e2e-").FullName;
        var script = Path.Combine(dir, "ring.txt");
        File.WriteAllLines(script, ["scene Main", "press OnStatisticsButtonClick", "key tab", "frames 2"]);
        var shot = Path.Combine(dir, "ring.png");
        var (code, output) = GameProcess.Run(TimeSpan.FromSeconds(90), "--data-dir", dir, "--seed", "5", "--script", script, "--screenshot", shot);
        Assert.True(code == 0, output);

        var png = Png.Read(shot);
        var ring = (0xF2, 0xF3, 0xF7);
        var card = (0x1E, 0x21, 0x30);
        (double R, double G, double B) At(double x, double y) => png.Mean((int)Math.Round(x), (int)Math.Round(y), 0);
        Assert.True(Distance(At(centre.X, centre.Y - half.Y + 3), ring) < 12, "no ring above the focused button");
        foreach (var (sx, sy) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
        {
            var corner = (X: centre.X + (sx * (half.X - 1.5)), Y: centre.Y + (sy * (half.Y - 1.5)));
            Assert.True(Distance(At(corner.X, corner.Y), card) < 12, $"the ring fills its box's corner at ({corner.X}, {corner.Y}): {At(corner.X, corner.Y)}");
            var arc = (X: centre.X + (sx * (half.X - radius + (band / Math.Sqrt(2)))), Y: centre.Y + (sy * (half.Y - radius + (band / Math.Sqrt(2)))));
            Assert.True(Distance(At(arc.X, arc.Y), ring) < 24, $"no ring halfway round the corner at ({arc.X}, {arc.Y}): {At(arc.X, arc.Y)}");
        }
    }
}
