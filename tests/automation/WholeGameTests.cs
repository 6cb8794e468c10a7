/*
 * Builds a script that plays one mode until no waiting piece fits, then runs the finished script
 * twice and compares the dumps. PlayOut replays everything written so far, reads the dump, plans
 * drops for the waiting pieces and appends them for the next round. This relies on the pieces
 * coming out the same each time, so the planning and final runs must share seed 77 and start from
 * an empty data folder.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Xunit;

namespace Concentra.Tests.Automation;

/// <summary>A seeded script plays a whole game of each mode to its game over, and replays to the same end.</summary>
public sealed class WholeGameTests
{
    /// <summary>
    /// Slot ids in a 5 by 5 grid counted row by row, with 1, 3, 5, 3 and 1 cells in the rows. The
    /// dump lists the other ids too, but they take no piece.
    /// </summary>
    private static readonly int[] DiamondCells = [2, 6, 7, 8, 10, 11, 12, 13, 14, 16, 17, 18, 22];

    /// <summary>
    /// Gives one flag per ring size, true for ALIVE. An empty slot lists no rings, so it becomes
    /// three false flags to keep indexes 0 to 2 valid.
    /// </summary>
    private static bool[] Present(JsonElement rings) =>
        rings.GetArrayLength() == 0 ? [false, false, false] : rings.EnumerateArray().Select(r => r.GetProperty("state").GetString() == "ALIVE").ToArray();

    /// <summary>
    /// Writes the script a set at a time: run what we have, read where things stand, and plan a drop
    /// for every waiting piece onto a slot that takes it, until nothing fits any more.
    /// </summary>
    private static string PlayOut(Scratch scratch, string modeButton, string mode)
    {
        var script = new StringBuilder("scene Main\n");
        // Normal mode passes an empty name, because a fresh data folder already starts in it.
        if (modeButton.Length > 0)
        {
            script.Append("press OnGameModeButtonClick\npress ").Append(modeButton).Append("\npress OnClickExitButton\n");
        }

        script.Append("press OnGamePlayButtonClick\n");
        var path = scratch.In("game.txt");
        for (var round = 0; round < 200; round++)
        {
            File.WriteAllText(path, script.ToString());
            var dump = scratch.In("step.json");
            var (code, _, err) = Scratch.Run("--headless", "--seed", "77", "--data-dir", scratch.In("plan"), "--script", path, "--dump", dump);
            Assert.True(code == 0, err);
            // The next round replays from the first line, so nothing stored by this one may carry
            // over.
            Directory.Delete(scratch.In("plan"), recursive: true);
            var state = Scratch.ReadDump(dump);
            var front = state.GetProperty("screens").EnumerateArray().Last().GetString();
            // SaveMeScreen in front means the drops already written have ended the game, so the
            // script is returned as it is.
            if (front != "gamePlayScreen")
            {
                Assert.Equal("SaveMeScreen", front);
                return script.ToString();
            }

            var slots = state.GetProperty("slots").EnumerateArray()
                .Where(s => mode != "DiamondMode" || DiamondCells.Contains(s.GetProperty("id").GetInt32()))
                .Select(s => (Id: s.GetProperty("id").GetInt32(), Rings: Present(s.GetProperty("rings")), Filled: s.GetProperty("isFilled").GetBoolean()))
                .ToList();
            var pieces = state.GetProperty("waiting").EnumerateArray().Select(p => Present(p.GetProperty("rings"))).ToList();
            var planned = 0;
            var remaining = Enumerable.Range(0, pieces.Count).ToList();
            // Takes the first piece that fits and the first slot for it. Cleared lines are not
            // modelled, so the planned board can only be fuller than the real one and its drops
            // stay possible. When nothing more fits, the next round reads the true board.
            while (remaining.Count > 0)
            {
                // Single Ring stacks the set: only the last spawned, on top, can be picked up.
                var candidates = mode == "OneRingMode" ? [remaining.Count - 1] : Enumerable.Range(0, remaining.Count).ToList();
                var choice = -1;
                var at = -1;
                foreach (var c in candidates)
                {
                    var piece = pieces[remaining[c]];
                    // A slot takes a piece if it is unfilled or shares no ring size with it: small
                    // and large fit over a lone medium. The result is a position in slots, not an
                    // id; in the diamond, position 0 is id 2.
                    at = slots.FindIndex(s => !s.Filled || Enumerable.Range(0, 3).All(r => !piece[r] || !s.Rings[r]));
                    if (at >= 0)
                    {
                        choice = c;
                        break;
                    }
                }

                if (choice < 0)
                {
                    break;
                }

                var placed = pieces[remaining[choice]];
                var target = slots[at];
                var rings = target.Filled ? target.Rings : [false, false, false];
                // Later pieces of this round must see the drop: a small ring joined by a large one
                // becomes true, false, true.
                slots[at] = (target.Id, [rings[0] || placed[0], rings[1] || placed[1], rings[2] || placed[2]], true);
                // The drag command counts only pieces still waiting, so it gets choice and not the
                // original index. Once piece 0 is gone, the former piece 1 is dragged as 0.
                script.Append(CultureInfo.InvariantCulture, $"drag {choice} {target.Id}\n");
                remaining.RemoveAt(choice);
                planned++;
            }

            // Without a new drop, each further round would replay the same moves up to the limit.
            Assert.True(planned > 0, "no drop planned although the game is not over:\n" + script + File.ReadAllText(dump));
            script.Append("frames 2\n");
        }

        throw new InvalidOperationException("game did not end in 200 rounds");
    }

    [Theory]
    [InlineData("", "NormalMode")]
    [InlineData("OnOneRingButtonClick", "OneRingMode")]
    [InlineData("OnDiamondButtonClick", "DiamondMode")]
    public void APlayedOutGameEndsOnTheGameOverScreenAndReplaysExactly(string modeButton, string mode)
    {
        using var scratch = new Scratch();
        // Planning stops at SaveMeScreen; the added wait lets the game over screen follow without
        // a press.
        var script = scratch.WriteScript("whole.txt", PlayOut(scratch, modeButton, mode) + "wait 8\n");

        string[] dumps = [scratch.In("a.json"), scratch.In("b.json")];
        foreach (var dump in dumps)
        {
            var (code, _, err) = Scratch.Run("--headless", "--seed", "77", "--data-dir", scratch.In("data"), "--script", script, "--dump", dump);
            Assert.True(code == 0, err);
            Directory.Delete(scratch.In("data"), recursive: true);
        }

        var state = Scratch.ReadDump(dumps[0]);
        Assert.Equal(mode, state.GetProperty("gameMode").GetString());
        var screens = state.GetProperty("screens").EnumerateArray().Select(e => e.GetString()).ToArray();
        Assert.Equal("gameOverScreen", screens[^1]);
        // SaveMeScreen is still listed, which shows that the game over came by way of it.
        Assert.Equal("SaveMeScreen", screens[0]);
        Assert.Equal(File.ReadAllText(dumps[0]), File.ReadAllText(dumps[1]));
    }
}
