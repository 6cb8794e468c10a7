using System.Text.RegularExpressions;
using Concentra.Tests.Faults;
using Concentra.Tests.Fixtures;
using Xunit;
using Xunit.Abstractions;

namespace Concentra.Tests.E2e;

/// <summary>
/// The window draws only what changed; every frame must still look exactly like one drawn whole. The
/// game's own check (CONCENTRA_CHECK_DAMAGE=1) draws each frame whole a second time, off screen, and
/// compares the two pixel for pixel; a scripted game goes through what moves: drags, a clear with its
/// flash and particles, a new set, the multiplier bar, the save-me countdown, a rewarded video, and two
/// resizes of the window on the way.
/// </summary>
public sealed partial class DamageTrackingTests(ITestOutputHelper output) : IDisposable
{
    private static readonly string[] Game =
    [
        "seed 11",
        "ads ready ready",
        "scene Main",
        "press OnGamePlayButtonClick",
        "frames 10",

        // A line of colour 0 clears: flash, particles, score, multiplier bar.
        "board 0 0 - -", "board 1 - 0 -", "piece 0 - - 0", "drag 0 2", "wait 0.6",

        // The other two pieces, then a new set pops in.
        "drag 0 4", "drag 0 8", "wait 1.2",

        // A full board but for slot 4's large ring: the last drop leaves nothing that fits.
        "board 0 0 1 2", "board 1 1 2 3", "board 2 2 3 4", "board 3 3 4 5", "board 4 4 5 -",
        "board 5 5 6 7", "board 6 6 7 8", "board 7 7 8 9", "board 8 8 9 0",
        "piece 0 - - 6", "piece 1 0 1 -", "piece 2 0 1 -", "drag 0 4",

        // The countdown runs, then the continue's video plays and the game goes on.
        "wait 1.5", "press OnSaveMeButtonClick", "wait 1.5",
    ];

    private readonly string dir = Directory.CreateTempSubdirectory("concentra-damage-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Every_frame_drawn_in_part_matches_the_same_frame_drawn_whole()
    {
        GameProcess.RequireDisplay();
        var data = Directory.CreateDirectory(Path.Combine(dir, "data")).FullName;
        File.WriteAllText(Path.Combine(data, "ads.json"), """{ "loadDelaySeconds": 0.2, "adSeconds": 2 }""");
        var script = Path.Combine(dir, "game.txt");
        File.WriteAllLines(script, Game);
        var dump = Path.Combine(dir, "d.json");

        using var game = GameChild.Start(
            new Dictionary<string, string?> { ["CONCENTRA_CHECK_DAMAGE"] = "1" }, null, "--script", script, "--data-dir", data, "--dump", dump);
        var w = Window.Of(game.Id);

        // Mid-game, a wider window (bars at the sides, another scale), then a narrower one.
        foreach (var (width, height) in new[] { (700, 900), (420, 800) })
        {
            Thread.Sleep(2500);
            if (!game.HasExited)
            {
                w.Do("windowsize", w.Id, width.ToString(Figures), height.ToString(Figures));
            }
        }

        var code = game.WaitForExit(TimeSpan.FromSeconds(240));
        var text = game.Output;
        output.WriteLine(text);
        Assert.True(code == 0, text);

        Assert.DoesNotContain("differs from a full redraw", text, StringComparison.Ordinal);
        var totals = Totals().Match(text);
        Assert.True(totals.Success, "the check printed no totals:\n" + text);
        var frames = int.Parse(totals.Groups["frames"].Value, Figures);
        var partial = int.Parse(totals.Groups["partial"].Value, Figures);
        Assert.Equal("0", totals.Groups["differed"].Value);

        // The partial path is what is under test: most frames must have taken it. The first frame and
        // each resize are drawn whole.
        Assert.True(frames > 400 && partial > frames / 2, totals.Value);
        Assert.True(int.Parse(totals.Groups["whole"].Value, Figures) >= 3, totals.Value);

        var d = GameChild.ReadJson(dump);
        Assert.Equal("gamePlayScreen", d.GetProperty("screens").EnumerateArray().Last().GetString());
        Assert.Contains(d.GetProperty("ads").GetProperty("shown").EnumerateArray(), a => a.GetString()!.Contains("rewarded", StringComparison.OrdinalIgnoreCase));
    }

    private static System.Globalization.CultureInfo Figures => System.Globalization.CultureInfo.InvariantCulture;

    [GeneratedRegex(@"damage check: (?<frames>\d+) frames, (?<partial>\d+) redrawn in part, (?<whole>\d+) whole, \d+ unchanged, [0-9.]+ % of the canvas redrawn on average, (?<differed>\d+) differed")]
    private static partial Regex Totals();
}
