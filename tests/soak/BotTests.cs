using Concentra.Automation;
using Concentra.Flow;
using Concentra.Score;
using Concentra.Tests.Pieces;
using Xunit;

namespace Concentra.Tests.Soak;

/// <summary>The bot's choice: of the drops it can make with the pointer, the one that clears the most rings.</summary>
public sealed class BotTests
{
    public static TheoryData<GameMode, int[][], int[][], int, int> Boards => new()
    {
        // A row waits for one red ring; only the first piece is red.
        { GameMode.NormalMode, [[0, 0, -1, -1], [1, -1, 0, -1]], [[-1, -1, 0], [1, -1, -1], [-1, 2, -1]], 3, 3 },

        // Red small and medium in one slot and a red large waiting: the slot clears by itself.
        { GameMode.NormalMode, [[4, 0, 0, -1]], [[-1, 1, -1], [-1, -1, 0], [2, -1, -1]], 3, 3 },

        // The centre row of the diamond but its middle: the whole row, five rings.
        { GameMode.DiamondMode, [[10, 0, -1, -1], [11, -1, 0, -1], [13, 0, -1, -1], [14, -1, 0, -1]], [[1, -1, -1], [0, -1, -1], [2, 1, -1]], 5, 5 },

        // Single Ring: the red piece is at the bottom of the stack, out of reach; the top one goes somewhere harmless.
        { GameMode.OneRingMode, [[0, 0, -1, -1], [1, -1, 0, -1]], [[-1, -1, 0], [1, -1, -1], [-1, 2, -1]], 0, 0 },

        // Single Ring with the red piece on top.
        { GameMode.OneRingMode, [[0, 0, -1, -1], [1, -1, 0, -1]], [[1, -1, -1], [-1, 2, -1], [-1, -1, 0]], 3, 3 },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void TheBotMakesTheDropThatClearsTheMostRings(GameMode mode, int[][] slots, int[][] pieces, int expectedClears, int expectedScore)
    {
        var g = Play.Game(mode);
        var grid = g.CurrentGrid;
        foreach (var s in slots)
        {
            g.SetSlot(grid[s[0]], s[1], s[2], s[3]);
        }

        for (var k = 0; k < pieces.Length; k++)
        {
            g.SetRings(g.Spawner.list[k], pieces[k][0], pieces[k][1], pieces[k][2]);
        }

        g.Frames(1);
        var bot = new Bot(g.Engine, null, new BotOptions { Seed = 5 });
        bot.Attach();
        for (var i = 0; i < 60 && (bot.Stats.Drops == 0 || g.Engine.Time.frameCount <= bot.DropFrame); i++)
        {
            g.Frames(1);
        }

        Assert.Equal(1, bot.Stats.Drops);
        Assert.Equal(expectedClears, bot.DropClears);
        Assert.Equal(expectedScore, ScoreManager.CurrentScore());
        Assert.DoesNotContain(bot.DropPiece!, g.Spawner.list);
    }
}
