using Concentra.Automation;
using Xunit;

namespace Concentra.Tests.Faults;

/// <summary>
/// Two copies of the game on one data folder would each save their own best scores over the other's.
/// The first copy holds the folder for its whole run; a second one is turned away before it reads or
/// writes anything, and a copy killed outright leaves no lock behind.
/// </summary>
public sealed class TwoCopiesTests : IDisposable
{
    /// <summary>A best score of 3, then a day of waiting: the copy holds the folder until it is stopped.</summary>
    private static readonly string[] ClearThenIdle =
    [
        "seed 7", "scene Main", "press OnGamePlayButtonClick",
        "board 0 0 - -", "board 1 - 0 -", "piece 0 - - 0", "drag 0 2", "frames 2", "wait 86400",
    ];

    private readonly string dir = Directory.CreateTempSubdirectory("concentra-two-copies-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void A_second_copy_on_a_folder_in_use_is_refused_and_no_saved_best_is_lost()
    {
        var data = Path.Combine(dir, "data");
        var store = Path.Combine(data, GameHost.StoreFileName);
        var script = Path.Combine(dir, "idle.txt");
        File.WriteAllLines(script, ClearThenIdle);
        using var first = GameChild.Start("--headless", "--frames", "5184000", "--script", script, "--data-dir", data);
        Assert.True(first.WaitUntil(() => File.Exists(store) && File.ReadAllText(store).Contains("\"NormalBestScore\": 3", StringComparison.Ordinal), TimeSpan.FromSeconds(30)), first.Output);
        var saved = File.ReadAllBytes(store);

        // A bot that would play 50 games and save its own best.
        var (code, text) = GameChild.Run(null, "--headless", "--autoplay", "--games", "50", "--seed", "5", "--data-dir", data, "--dump", Path.Combine(dir, "bot.json"));

        Assert.True(code == GameHost.ExitUsage, text);
        Assert.Equal($"concentra: the data folder {data} is in use by another copy of the game; close that one first (two copies on one folder would overwrite each other's best scores)", text.TrimEnd());
        Assert.False(File.Exists(Path.Combine(dir, "bot.json")));
        Assert.Equal(saved, File.ReadAllBytes(store));
        Assert.False(first.HasExited);

        // Killed outright, the first copy leaves nothing that blocks the next start.
        first.KillHard();
        var (again, againText) = GameChild.Run(null, "--headless", "--autoplay", "--games", "3", "--seed", "5", "--data-dir", data, "--dump", Path.Combine(dir, "bot.json"));
        Assert.True(again == 0, againText);
        var best = GameChild.ReadJson(Path.Combine(dir, "bot.json")).GetProperty("scores").GetProperty("normalBestScore").GetInt32();
        Assert.True(best >= 3, $"the bot's best {best} is below the saved 3");
        Assert.Equal(best, GameChild.ReadJson(store).GetProperty("NormalBestScore").GetInt32());
    }
}
