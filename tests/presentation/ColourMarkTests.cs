using System.Text;
using System.Text.Json;
using Concentra.Scenes;
using Concentra.Tests.Fixtures;
using Xunit;
using View = Concentra.Tests.Fixtures.ColourVision.View;

namespace Concentra.Tests.Presentation;

/// <summary>
/// The colour-blind marks as a player sees them: a real window draws every palette entry at every size,
/// and the screenshot is read back in greyscale and as the three dichromacies would see it.
/// </summary>
public sealed class ColourMarkTests
{
    /// <summary>Every palette entry once per size: nine full slots, and the three waiting pieces for the last three.</summary>
    private static readonly string[] Setup =
    [
        "board 0 0 1 2", "board 1 1 2 3", "board 2 2 3 4", "board 3 3 4 5", "board 4 4 5 6",
        "board 5 5 6 7", "board 6 6 7 8", "board 7 7 8 9", "board 8 8 9 0",
        "piece 0 9 - -", "piece 1 - 0 -", "piece 2 - - 1",
    ];

    // Radial places across a ring's band (0 inner edge, 1 outer edge): the two edges and the middle.
    private static readonly double[] Zones = [0.18, 0.5, 0.82];
    private static readonly double[] BodyFractions = [0.18, 0.3, 0.5, 0.7, 0.82];
    private const int Angles = 720;

    [Fact]
    public void EveryPaletteEntryKeepsAMarkOfItsOwnWithoutColour()
    {
        GameProcess.RequireDisplay();
        var dir = Directory.CreateTempSubdirectory("concentra-marks-").FullName;
        var (marked, rings) = Capture(dir, "marked", colourBlind: true);
        var (plain, _) = Capture(dir, "plain", colourBlind: false);
        Assert.Equal(30, rings.Count);

        var report = new StringBuilder();
        foreach (var view in ColourVision.Views)
        {
            var light = ColourVision.Lightness(view, marked);
            var background = ColourVision.Lightness(view, 0x12, 0x14, 0x1C);
            var readings = rings.Select(r => Read(light, marked.Width, r, background)).ToList();
            for (var i = 0; i < rings.Count; i++)
            {
                // The right ring is under the sampling: its body has the lightness of its colour.
                var c = Theme.Palette[rings[i].Palette];
                var expected = ColourVision.Lightness(view, c.R8, c.G8, c.B8);
                Assert.True(Math.Abs(readings[i].Body - expected) < 4, $"{view}: {rings[i]} reads L*={readings[i].Body:F1}, its colour is {expected:F1}");
                Assert.True(readings[i].Signature != (0, 0, 0), $"{view}: {rings[i]} shows no mark");

                // A clear margin: every part of a mark is much darker than its ring.
                Assert.True(readings[i].WeakestPart >= 25, $"{view}: a part of the mark on {rings[i]} is only {readings[i].WeakestPart:F1} L* darker than the ring");
            }

            var signatures = new Dictionary<int, (int, int, int)>();
            for (var i = 0; i < rings.Count; i++)
            {
                var sig = readings[i].Signature;
                if (signatures.TryGetValue(rings[i].Palette, out var seen))
                {
                    Assert.True(seen == sig, $"{view}: entry {rings[i].Palette} reads {sig} at size {rings[i].Size} but {seen} at another size");
                }

                signatures[rings[i].Palette] = sig;
            }

            for (var a = 0; a < 10; a++)
            {
                for (var b = a + 1; b < 10; b++)
                {
                    Assert.True(signatures[a] != signatures[b], $"{view}: entries {a} and {b} both read {signatures[a]}");
                }
            }

            report.Append(view).Append(": weakest mark part ").Append(readings.Min(r => r.WeakestPart).ToString("F1", System.Globalization.CultureInfo.InvariantCulture)).Append(" L*; ");
        }

        // The same reading finds nothing on the bright display, so it is the marks that tell the rings apart.
        var grey = ColourVision.Lightness(View.Greyscale, plain);
        var greyBackground = ColourVision.Lightness(View.Greyscale, 0x12, 0x14, 0x1C);
        foreach (var r in rings)
        {
            Assert.Equal((0, 0, 0), Read(grey, plain.Width, r, greyBackground).Signature);
        }

        Console.WriteLine("colour marks: " + report);
        Directory.Delete(dir, recursive: true);
    }

    private static (Png Shot, List<Ring> Rings) Capture(string dir, string name, bool colourBlind)
    {
        var lines = new List<string> { "seed 3", "scene Main" };
        if (colourBlind)
        {
            lines.AddRange(["press OnGameModeButtonClick", "press OnColorBlindModeButtonClick", "press OnClickExitButton"]);
        }

        lines.Add("press OnGamePlayButtonClick");
        lines.AddRange(Setup);

        // The tray's spawn halos have faded by then.
        lines.Add("frames 30");
        var script = Path.Combine(dir, name + ".txt");
        File.WriteAllLines(script, lines);
        var shot = Path.Combine(dir, name + ".png");
        var dump = Path.Combine(dir, name + ".json");
        var (code, output) = GameProcess.Run(TimeSpan.FromSeconds(90), "--data-dir", Path.Combine(dir, name), "--script", script, "--screenshot", shot, "--dump", dump);
        Assert.True(code == 0, output);
        return (Png.Read(shot), RingsOf(dump));
    }

    /// <summary>Where each present ring is drawn, from the state dump.</summary>
    private static List<Ring> RingsOf(string dump)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var list = new List<Ring>();
        foreach (var holder in doc.RootElement.GetProperty("slots").EnumerateArray().Concat(doc.RootElement.GetProperty("waiting").EnumerateArray()))
        {
            var x = 540 + (192 * holder.GetProperty("x").GetDouble());
            var y = 960 - (192 * holder.GetProperty("y").GetDouble());
            var size = 0;
            foreach (var ring in holder.GetProperty("rings").EnumerateArray())
            {
                if (ring.GetProperty("state").GetString() == "ALIVE")
                {
                    list.Add(new Ring(ring.GetProperty("paletteIndex").GetInt32(), size, x, y));
                }

                size++;
            }
        }

        return list;
    }

    /// <summary>
    /// Reads a ring's band round its whole circle at the inner edge, the middle and the outer edge, and
    /// counts the dark parts at each: a dot shows only in the middle, a notch at all three, a groove
    /// darkens the whole middle (-1). Hysteresis keeps anti-aliasing from splitting a part in two.
    /// </summary>
    private static Reading Read(double[] light, int width, Ring ring, double background)
    {
        var (diameter, innerRatio) = ring.Size switch
        {
            0 => (Theme.SmallRing, Theme.SmallInner),
            1 => (Theme.MediumRing, Theme.MediumInner),
            _ => (Theme.LargeRing, Theme.LargeInner),
        };
        var outer = diameter / 2 * 192;
        var inner = outer * innerRatio;

        double Sample(double fraction, int k)
        {
            var r = inner + ((outer - inner) * fraction);
            var t = k * Math.Tau / Angles;
            var px = ring.X + (r * Math.Sin(t));
            var py = ring.Y - (r * Math.Cos(t));
            var x0 = (int)Math.Floor(px);
            var y0 = (int)Math.Floor(py);
            var fx = px - x0;
            var fy = py - y0;
            double At(int x, int y) => light[(y * width) + x];
            return (At(x0, y0) * (1 - fx) * (1 - fy)) + (At(x0 + 1, y0) * fx * (1 - fy)) + (At(x0, y0 + 1) * (1 - fx) * fy) + (At(x0 + 1, y0 + 1) * fx * fy);
        }

        var all = BodyFractions.SelectMany(f => Enumerable.Range(0, Angles).Select(k => Sample(f, k))).Order().ToArray();
        var body = all[(int)(all.Length * 0.75)];
        var depth = body - background;
        var counts = new int[Zones.Length];
        var weakest = double.MaxValue;
        for (var z = 0; z < Zones.Length; z++)
        {
            var darker = Enumerable.Range(0, Angles).Select(k => body - Sample(Zones[z], k)).ToArray();
            var (n, peaks) = Parts(darker, on: 0.5 * depth, off: 0.25 * depth);
            counts[z] = n;
            foreach (var p in peaks)
            {
                weakest = Math.Min(weakest, p);
            }
        }

        return new Reading(body, (counts[0], counts[1], counts[2]), weakest);
    }

    /// <summary>The dark parts round a closed profile and the peak of each; a profile dark all round is one part, counted -1.</summary>
    private static (int Count, List<double> Peaks) Parts(double[] darker, double on, double off)
    {
        var peaks = new List<double>();
        var start = Array.FindIndex(darker, d => d < off);
        if (start < 0)
        {
            return (-1, [darker.Min()]);
        }

        var inside = false;
        var peak = 0.0;
        for (var i = 0; i < darker.Length; i++)
        {
            var d = darker[(start + i) % darker.Length];
            if (!inside && d > on)
            {
                inside = true;
                peak = d;
            }
            else if (inside)
            {
                peak = Math.Max(peak, d);
                if (d < off)
                {
                    inside = false;
                    peaks.Add(peak);
                }
            }
        }

        if (inside)
        {
            peaks.Add(peak);
        }

        return (peaks.Count, peaks);
    }

    private sealed record Ring(int Palette, int Size, double X, double Y);

    private sealed record Reading(double Body, (int Inner, int Middle, int Outer) Signature, double WeakestPart);
}
