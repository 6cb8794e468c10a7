/*
 * Keeps a running score per mode in static fields and the best scores in the store, and copies
 * both into the labels of the game, main and game over screens. Awake starts the scores at zero
 * and fills the labels. Nothing here runs per frame, so after changing a score the caller must
 * call UpdateScore to show it. The save methods write to the store only when a score beats the
 * stored best, and the methods that show a best read it back from there. A save therefore has to
 * come before GameOverBestScore for a new best to appear.
 */
using Concentra.Flow;
using Concentra.Platform;

namespace Concentra.Score;

/// <summary>The running score of each mode and the best scores kept in the store.</summary>
public sealed class ScoreManager : Component
{
    public const string NormalBestKey = "NormalBestScore";
    public const string OneRingBestKey = "OneRingBestScore";
    public const string DiamondBestKey = "DiamondBestScore";

    public static ScoreManager inst = null!;

    /// <summary>
    /// Within this class only SaveNormalBestScore sets this, and Awake does not fill it from the
    /// store. Read the store for the best that holds now; the same goes for the two fields below.
    /// </summary>
    public static int normalBestScore;

    public static int oneRingBestScore;

    public static int diamondBestScore;

    public Text normalHighScore = null!;

    public Text oneRingHighScore = null!;

    public Text diamondHighScore = null!;

    public Text gameOverBestScoreText = null!;

    public Text gameOverCurrentScoreText = null!;

    public Text saveMeBestScoreText = null!;

    public Text saveMeCurrentScoreText = null!;

    public Text mainScreenScore = null!;

    public static int normalScore;

    public static int oneRingScore;

    public static int diamondScore;

    public Text scoreText = null!;

    public Text bestScoreText = null!;

    protected internal override bool WantsUpdate => false;

    /// <summary>
    /// Needs GameModeManager.Inst and the label fields to be set already, since it reads the mode
    /// and writes texts straight away.
    /// </summary>
    protected internal override void Awake()
    {
        inst = this;
        // The scores are static and outlive this component, so a new instance has to clear them.
        normalScore = 0;
        oneRingScore = 0;
        diamondScore = 0;
        normalHighScore.text = Digits.Of(Store.GetInt(NormalBestKey, 0));
        oneRingHighScore.text = Digits.Of(Store.GetInt(OneRingBestKey, 0));
        diamondHighScore.text = Digits.Of(Store.GetInt(DiamondBestKey, 0));
        switch (GameModeManager.Inst.gameMode)
        {
            case GameMode.NormalMode:
                LoadNormalBestScore();
                break;
            case GameMode.OneRingMode:
                LoadOneRingBestScore();
                break;
            case GameMode.DiamondMode:
                LoadDiamondBestScore();
                break;
            default:
                // A mode outside the three has no best, so bestScoreText and mainScreenScore keep
                // their texts.
                return;
        }

        mainScreenScore.text = Digits.Of(StoredBest());
    }

    /// <summary>The running score of the current mode, or null for a mode outside the three.</summary>
    public static int? CurrentScore() => GameModeManager.Inst.gameMode switch
    {
        GameMode.NormalMode => normalScore,
        GameMode.OneRingMode => oneRingScore,
        GameMode.DiamondMode => diamondScore,
        _ => null,
    };

    /// <summary>
    /// Must pair each mode with the same key its save method uses, or the screens would show
    /// another mode's best.
    /// </summary>
    private static string? CurrentKey() => GameModeManager.Inst.gameMode switch
    {
        GameMode.NormalMode => NormalBestKey,
        GameMode.OneRingMode => OneRingBestKey,
        GameMode.DiamondMode => DiamondBestKey,
        _ => null,
    };

    private int StoredBest() => CurrentKey() is { } key ? Store.GetInt(key, 0) : 0;

    /// <summary>
    /// Leaves the label as it is when the mode has no score.
    /// </summary>
    public void UpdateScore()
    {
        if (CurrentScore() is { } s)
        {
            scoreText.text = Digits.Of(s);
        }
    }

    public void SaveNormalBestScore()
    {
        // An equal score is no new best: with 120 stored, 120 returns here and 121 is saved. A
        // missing key counts as 0, so a first score of 0 is not stored either.
        if (normalScore <= Store.GetInt(NormalBestKey, 0))
        {
            return;
        }

        normalBestScore = normalScore;
        bestScoreText.text = Digits.Of(normalBestScore);
        Store.SetInt(NormalBestKey, normalBestScore);
        ShowNewBest(GameMode.NormalMode, normalHighScore, normalBestScore);
    }

    public void SaveOneRingBestScore()
    {
        if (oneRingScore <= Store.GetInt(OneRingBestKey, 0))
        {
            return;
        }

        oneRingBestScore = oneRingScore;
        bestScoreText.text = Digits.Of(oneRingBestScore);
        Store.SetInt(OneRingBestKey, oneRingBestScore);
        ShowNewBest(GameMode.OneRingMode, oneRingHighScore, oneRingBestScore);
    }

    public void SaveDiamondBestScore()
    {
        if (diamondScore <= Store.GetInt(DiamondBestKey, 0))
        {
            return;
        }

        diamondBestScore = diamondScore;
        bestScoreText.text = Digits.Of(diamondBestScore);
        Store.SetInt(DiamondBestKey, diamondBestScore);
        ShowNewBest(GameMode.DiamondMode, diamondHighScore, diamondBestScore);
    }

    /// <summary>
    /// Every other label of a best score follows the store at once, so the main screen and the chooser
    /// never show an old best after a new one.
    /// </summary>
    private void ShowNewBest(GameMode mode, Text highScore, int best)
    {
        highScore.text = Digits.Of(best);
        // The main screen shows the best of the current mode only, so a best saved for another
        // mode must not overwrite it.
        if (GameModeManager.Inst.gameMode == mode)
        {
            mainScreenScore.text = Digits.Of(best);
        }
    }

    public void LoadNormalBestScore() => bestScoreText.text = Digits.Of(Store.GetInt(NormalBestKey, 0));

    public void LoadOneRingBestScore() => bestScoreText.text = Digits.Of(Store.GetInt(OneRingBestKey, 0));

    public void LoadDiamondBestScore() => bestScoreText.text = Digits.Of(Store.GetInt(DiamondBestKey, 0));

    /// <summary>
    /// Fills the game over and save me labels together, from the running score in memory.
    /// </summary>
    public void GameOverCurrentScore()
    {
        if (CurrentScore() is { } s)
        {
            gameOverCurrentScoreText.text = Digits.Of(s);
            saveMeCurrentScoreText.text = Digits.Of(s);
        }
    }

    public void GameOverBestScore()
    {
        if (CurrentKey() is { } key)
        {
            // Read from the store rather than the static fields, which may still be 0 when no best
            // was beaten since the start.
            gameOverBestScoreText.text = Digits.Of(Store.GetInt(key, 0));
            saveMeBestScoreText.text = Digits.Of(Store.GetInt(key, 0));
        }
    }

    /// <summary>
    /// Call this after the mode changes, as the label otherwise still shows the previous mode's
    /// best.
    /// </summary>
    public void MainScreenBestScore()
    {
        if (CurrentKey() is { } key)
        {
            mainScreenScore.text = Digits.Of(Store.GetInt(key, 0));
        }
    }
}
