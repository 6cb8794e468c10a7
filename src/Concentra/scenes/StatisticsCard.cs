using System.Globalization;
using Concentra.Flow;
using Concentra.Platform;
using Concentra.Presentation;
using Concentra.Score;

namespace Concentra.Scenes;

/// <summary>
/// The statistics card over the main screen: a column per mode, and a reset that asks first. Its
/// texts are written when it opens or is reset, never per frame.
/// </summary>
internal sealed class StatisticsCard : Component
{
    public const int Rows = 6;

    public static readonly GameMode[] Columns = [GameMode.NormalMode, GameMode.OneRingMode, GameMode.DiamondMode];

    public static readonly string[] RowNames = ["Games played", "Best score", "Average score", "Longest combo", "Rings cleared", "Continues used"];

    public StatisticsManager keeper = null!;

    /// <summary>Row by row within each mode's column: <c>values[column * Rows + row]</c>.</summary>
    public Text[] values = new Text[Columns.Length * Rows];

    public GameObject reset = null!;

    /// <summary>The question and its two answers, shown in place of the reset button.</summary>
    public GameObject question = null!;

    protected internal override bool WantsUpdate => false;

    public void OnStatisticsButtonClick()
    {
        Refresh();
        CloseQuestion();
        gameObject.SetActive(true);
        Click();
    }

    public void OnStatisticsCloseButtonClick()
    {
        gameObject.SetActive(false);
        Click();
    }

    public void OnStatisticsResetButtonClick()
    {
        reset.SetActive(false);
        question.SetActive(true);
        Click();
    }

    public void OnStatisticsResetAcceptClick()
    {
        keeper.statistics.Reset();
        Refresh();
        CloseQuestion();
        Click();
    }

    public void OnStatisticsResetCancelClick()
    {
        CloseQuestion();
        Click();
    }

    /// <summary>The texts of one mode's column, as shown: a dash where no game has finished yet.</summary>
    public static string[] Texts(ModeStatistics m)
    {
        var none = m.GamesPlayed == 0;
        return
        [
            Number(m.GamesPlayed),
            none ? "–" : Number(m.BestScore),
            none ? "–" : Number((long)Math.Round(m.AverageScore, MidpointRounding.AwayFromZero)),
            none || m.LongestCombo == 0 ? "–" : "x" + Number(m.LongestCombo),
            Number(m.RingsCleared),
            Number(m.ContinuesUsed),
        ];
    }

    private static string Number(long n) => n.ToString(CultureInfo.InvariantCulture);

    private void Refresh()
    {
        for (var c = 0; c < Columns.Length; c++)
        {
            var texts = Texts(keeper.statistics.Of(Columns[c]));
            for (var r = 0; r < Rows; r++)
            {
                values[(c * Rows) + r].text = texts[r];
            }
        }
    }

    private void CloseQuestion()
    {
        question.SetActive(false);
        reset.SetActive(true);
    }

    private static void Click()
    {
        if (AudioController.audio != null && AudioController.audio.IsAlive)
        {
            AudioController.audio.PlaySfx(0);
        }
    }
}
