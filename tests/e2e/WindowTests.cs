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
}
