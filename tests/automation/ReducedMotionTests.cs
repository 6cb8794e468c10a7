/*
 * Checks that the reduced motion setting is kept between runs but leaves the game's results and
 * its store untouched. One test plays the same seeded games with the setting on and off and
 * compares the dumps. The other presses the switch in two runs that share a data folder and reads
 * the preference file after each.
 */
using System.Text.Json;
using Concentra.Platform;
using Xunit;

namespace Concentra.Tests.Automation;

/// <summary>Reduced motion is the player's preference about the look: it lives in its own file and never reaches the game.</summary>
public sealed class ReducedMotionTests : IDisposable
{
    private readonly Scratch scratch = new();

    public void Dispose() => scratch.Dispose();

    [Fact]
    public void GamesPlayTheSameWithReducedMotionOnOrOff()
    {
        var dumps = new List<byte[]>();
        foreach (var reduced in new[] { true, false })
        {
            // Separate folders, data-True and data-False, keep the second run from starting with
            // what the first one stored.
            var data = scratch.In("data-" + reduced);
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, Preferences.FileName), reduced ? "{\"reducedMotion\": true}" : "{\"reducedMotion\": false}");
            var dump = scratch.In($"d-{reduced}.json");
            var (code, _, err) = Scratch.Run("--headless", "--autoplay", "--games", "2", "--continue-chance", "1", "--seed", "23", "--data-dir", data, "--dump", dump);
            Assert.True(code == 0, err);
            dumps.Add(File.ReadAllBytes(dump));
        }

        Assert.Equal(dumps[0], dumps[1]);
        // Two dumps of games in which nothing was scored would match as well; this log text shows
        // that play got further than that.
        Assert.Contains("Setx3Score", System.Text.Encoding.UTF8.GetString(dumps[0]), StringComparison.Ordinal);
    }

    [Fact]
    public void TheChoosersSwitchStoresTheChoiceForTheNextRun()
    {
        var script = scratch.WriteScript("switch.txt", "scene Main\npress OnGameModeButtonClick\npress OnReducedMotionButtonClick\n");
        // Runs the script once and returns the value it left on disk; GetProperty throws if the
        // switch stored nothing.
        bool Press()
        {
            var (code, _, err) = Scratch.Run("--headless", "--script", script, "--data-dir", scratch.DataDir);
            Assert.True(code == 0, err);
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(scratch.DataDir, Preferences.FileName)));
            return doc.RootElement.GetProperty("reducedMotion").GetBoolean();
        }

        var first = Press();
        var second = Press();

        // The second run started from the first's choice and turned it round.
        Assert.NotEqual(first, second);
        using var store = JsonDocument.Parse(File.ReadAllText(scratch.StoreFile));
        // The match ignores case, so a top-level name such as reducedMotion in the game's store
        // would fail here.
        Assert.DoesNotContain(store.RootElement.EnumerateObject(), p => p.Name.Contains("otion", StringComparison.OrdinalIgnoreCase));
    }
}
