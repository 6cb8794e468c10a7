using Concentra.Flow;
using Concentra.Platform;

namespace Concentra.Score;

/// <summary>
/// Keeps the statistics of each mode's game in progress as the board and the screens report it
/// (clears, continues, the final result), and hands a finished game to <see cref="Statistics"/>.
/// It only listens: nothing of the game reads it.
/// </summary>
public sealed class StatisticsManager : Component
{
    public static StatisticsManager? inst;

    private readonly Game[] games = new Game[3];

    public Statistics statistics = Statistics.InMemory();

    protected internal override bool WantsUpdate => false;

    protected internal override void Awake() => inst = this;

    protected internal override void OnDestroy()
    {
        if (ReferenceEquals(inst, this))
        {
            inst = null;
        }
    }

    /// <summary>A clear of <paramref name="rings"/> rings that got <paramref name="multiplier"/>.</summary>
    public void OnClear(int rings, int multiplier)
    {
        if (!Current(out var i) || rings <= 0)
        {
            return;
        }

        games[i].RingsCleared += rings;
        games[i].LongestCombo = Math.Max(games[i].LongestCombo, multiplier);
    }

    public void OnContinue()
    {
        if (Current(out var i))
        {
            games[i].ContinuesUsed++;
        }
    }

    /// <summary>The game-over screen came up: the current mode's game is finished with its running score.</summary>
    public void OnGameOver()
    {
        if (!Current(out var i))
        {
            return;
        }

        var mode = (GameMode)i;
        var g = games[i];
        games[i] = default;
        statistics.Record(mode, new GameRecord(ScoreManager.CurrentScore() ?? 0, g.LongestCombo, g.RingsCleared, g.ContinuesUsed));
    }

    /// <summary>The current mode's board was emptied for a new game: an unfinished game there is not counted.</summary>
    public void OnNewGame()
    {
        if (Current(out var i))
        {
            games[i] = default;
        }
    }

    private static bool Current(out int index)
    {
        index = GameModeManager.Inst is { } m ? (int)m.gameMode : -1;
        return index is >= 0 and < 3;
    }

    private struct Game
    {
        public int RingsCleared;
        public int LongestCombo;
        public int ContinuesUsed;
    }
}
