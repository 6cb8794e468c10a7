/*
 * Checks when a new best score reaches the key-value store, ScoreManager's static fields and the
 * labels, in each of the three game modes. A test that needs stored bests puts them into an
 * in-memory store before it builds a TestGame, because creation reads them and sets the running
 * scores to 0. Running scores are then raised either directly or by laying three matching rings in
 * a line and calling the neighbour check on one of its slots. Small helpers map a mode to its own
 * key and fields.
 */
using Concentra.Flow;
using Concentra.Platform;
using Concentra.Score;
using Concentra.Tests.Board;
using Concentra.Tests.Fixtures;
using Xunit;

namespace Concentra.Tests.Score;

public sealed class BestScoreTests
{
    /// <summary>
    /// No score turns into this text, so a label that was left alone can be told from one rewritten
    /// with the same number.
    /// </summary>
    private const string Untouched = "untouched";

    /// <summary>A line of three red rings, each a clear of 3 rings, landing on the line's middle slot.</summary>
    public static TheoryData<GameMode, int, int, int, bool> Clears => new()
    {
        // mode, stored best, running score before, multiplier step, best written
        { GameMode.NormalMode, 12, 10, 2, true },
        { GameMode.NormalMode, 12, 6, 2, false },
        { GameMode.OneRingMode, 12, 10, 2, true },
        { GameMode.OneRingMode, 13, 7, 2, false },
        { GameMode.DiamondMode, 12, 10, 2, true },
        { GameMode.DiamondMode, 12, 9, 1, false },
        { GameMode.DiamondMode, -1, 0, 1, true },
    };

    /// <summary>
    /// A clear scores 3 rings times the step. From 10 at step 2 the score reaches 16 and passes 12;
    /// from 6 it reaches 12, which merely equals the best, so nothing is written. The rows 7 + 6
    /// against 13 and 9 + 3 against 12 are ties as well.
    /// </summary>
    [Theory]
    [MemberData(nameof(Clears))]
    public void TheBestIsWrittenAtTheClearThatPassesIt(GameMode mode, int best, int before, int step, bool written)
    {
        var store = KeyValueStore.InMemory();
        // A negative best leaves the key absent, which differs from storing 0. The reads below
        // fall back to -1, so a key that was not written cannot pass for a stored 0.
        if (best >= 0)
        {
            store.SetInt(Key(mode), best);
        }

        var g = new TestGame(store: store);
        g.StartMode(mode);
        // Set after the mode has started, so that whatever starting does to scores and labels is
        // overwritten.
        SetRunning(mode, before);
        GameManager.Inst.x3Score = step;
        ScoreManager.inst.bestScoreText.text = Untouched;
        // The field is made to disagree with the store on purpose. The comparison must use the
        // stored best: measured against -7, a tie at 12 would count as a new best and be written.
        SetBestField(mode, -7);
        var diamond = mode == GameMode.DiamondMode;
        // An entry is a slot number and the colours of its three rings, with a dash for no ring.
        // Slots 2, 6 and 10 form a line in the diamond, as 0, 1 and 2 do in the square.
        g.Lay(diamond ? "2:0,-,- 6:0,-,- 10:0,-,-" : "0:0,-,- 1:0,-,- 2:0,-,-");

        var landing = g.CurrentGrid[diamond ? 6 : 1];
        if (diamond)
        {
            landing.CheckNeighbourInDiamond();
        }
        else
        {
            landing.CheckNeighbour();
        }

        var after = before + (3 * step);
        Assert.Equal(after, ScoreManager.CurrentScore());
        Assert.Equal(written ? after : best, store.GetInt(Key(mode), -1));
        Assert.Equal(written ? after.ToString(System.Globalization.CultureInfo.InvariantCulture) : Untouched, ScoreManager.inst.bestScoreText.text);
        Assert.Equal(written ? after : -7, BestField(mode));
    }

    [Theory]
    [InlineData(GameMode.NormalMode)]
    [InlineData(GameMode.OneRingMode)]
    [InlineData(GameMode.DiamondMode)]
    public void EachSaveComparesItsOwnModeWhateverTheCurrentMode(GameMode current)
    {
        var store = KeyValueStore.InMemory();
        store.SetInt("NormalBestScore", 20);
        store.SetInt("OneRingBestScore", 9);
        store.SetInt("DiamondBestScore", 29);
        var g = new TestGame(store: store);
        g.Modes.gameMode = current;
        ScoreManager.normalScore = 21;
        ScoreManager.oneRingScore = 5;
        ScoreManager.diamondScore = 30;
        // A refused save must leave this field alone, although the running score of 5 is above -7.
        ScoreManager.oneRingBestScore = -7;

        // 5 is below the stored 9, so this save is refused; the other two pass their stored best
        // by one, 21 against 20 and 30 against 29. A save that took the current mode's score would
        // show here: with Diamond current, the Normal best would become 30 instead of 21.
        ScoreManager.inst.SaveOneRingBestScore();
        Assert.Equal(9, store.GetInt("OneRingBestScore"));
        Assert.Equal(-7, ScoreManager.oneRingBestScore);
        ScoreManager.inst.SaveNormalBestScore();
        // The best label follows a successful save even when the mode saved is not the current
        // one.
        Assert.Equal("21", ScoreManager.inst.bestScoreText.text);
        ScoreManager.inst.SaveDiamondBestScore();
        Assert.Equal("30", ScoreManager.inst.bestScoreText.text);

        Assert.Equal(21, store.GetInt("NormalBestScore"));
        Assert.Equal(30, store.GetInt("DiamondBestScore"));
        Assert.Equal(21, ScoreManager.normalBestScore);
        Assert.Equal(30, ScoreManager.diamondBestScore);
    }

    [Theory]
    [InlineData("NormalMode", 0, 5, 9)]
    [InlineData("OneRingMode", 5, 5, 9)]
    [InlineData("DiamondMode", 9, 5, 9)]
    public void CreationShowsTheStoredBestsAndAbsentKeysAsZero(string mode, int currentBest, int oneRing, int diamond)
    {
        var store = KeyValueStore.InMemory();
        // The mode is stored by name and decides which best the two single labels show.
        // NormalBestScore is left out on purpose, as the absent key that must read as 0.
        store.SetString("gameMode", mode);
        store.SetInt("OneRingBestScore", oneRing);
        store.SetInt("DiamondBestScore", diamond);
        // Static fields outlive a game, so these stand for scores left over from an earlier one,
        // which creation must set back to 0.
        ScoreManager.normalScore = 40;
        ScoreManager.oneRingScore = 41;
        ScoreManager.diamondScore = 42;

        // Creation itself is what is tested: it reads the store and provides ScoreManager.inst, so
        // the game object is not needed afterwards.
        _ = new TestGame(store: store);

        var s = ScoreManager.inst;
        Assert.Equal(["0", "5", "9"], [s.normalHighScore.text, s.oneRingHighScore.text, s.diamondHighScore.text]);
        var best = currentBest.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(best, s.bestScoreText.text);
        Assert.Equal(best, s.mainScreenScore.text);
        Assert.Equal([0, 0, 0], [ScoreManager.normalScore, ScoreManager.oneRingScore, ScoreManager.diamondScore]);
    }

    [Theory]
    [InlineData(GameMode.NormalMode)]
    [InlineData(GameMode.OneRingMode)]
    [InlineData(GameMode.DiamondMode)]
    public void ANewBestIsShownAtOnceOnTheMainScreenAndInTheChooser(GameMode mode)
    {
        var store = KeyValueStore.InMemory();
        store.SetString("gameMode", mode.ToString());
        var g = new TestGame(store: store);
        g.Press(nameof(GameManager.OnGamePlayButtonClick));
        var diamond = mode == GameMode.DiamondMode;
        g.Lay(diamond ? "2:0,-,- 6:0,-,- 10:0,-,-" : "0:0,-,- 1:0,-,- 2:0,-,-");
        if (diamond)
        {
            g.CurrentGrid[6].CheckNeighbourInDiamond();
        }
        else
        {
            g.CurrentGrid[1].CheckNeighbour();
        }

        // No second TestGame is made between the clear and the reading of the labels, so creation
        // cannot be what fills them in.
        g.Press(nameof(GameManager.OnGamePauseButtonClick));

        var s = ScoreManager.inst;
        Assert.Equal(3, store.GetInt(Key(mode), -1));
        Assert.Equal("3", s.mainScreenScore.text);
        Text[] chooser = [s.normalHighScore, s.oneRingHighScore, s.diamondHighScore];
        // The chooser array must stay in the order of the GameMode values, since the mode's number
        // is used as its index: one label shows 3 and the other two 0.
        Assert.Equal([.. chooser.Select((t, i) => i == (int)mode ? "3" : "0")], chooser.Select(t => t.text));

        // Another mode's new best reaches its own chooser label, not the main screen's label of this mode.
        var other = mode == GameMode.NormalMode ? GameMode.OneRingMode : GameMode.NormalMode;
        // 8 beats the other mode's best, which is absent from the store and so counts as 0.
        SetRunning(other, 8);
        if (other == GameMode.NormalMode)
        {
            s.SaveNormalBestScore();
        }
        else
        {
            s.SaveOneRingBestScore();
        }

        Assert.Equal("8", chooser[(int)other].text);
        Assert.Equal("3", s.mainScreenScore.text);
    }

    [Fact]
    public void AfterAModeSwitchTheScoreLabelShowsTheRunningScoreOfTheModeShown()
    {
        var g = new TestGame();
        g.Press(nameof(GameManager.OnGamePlayButtonClick));
        g.Lay("0:0,-,- 1:0,-,- 2:0,-,-");
        g.Square[1].CheckNeighbour();
        Assert.Equal("3", ScoreManager.inst.scoreText.text);

        // The Normal score of 3 has to survive the trip: Diamond shows its own 0, and going back
        // shows 3 again.
        SwitchAndPlay(g, nameof(GameModeManager.OnDiamondButtonClick));
        Assert.Equal(0, ScoreManager.diamondScore);
        Assert.Equal("0", ScoreManager.inst.scoreText.text);

        SwitchAndPlay(g, nameof(GameModeManager.OnNormalButtonClick));
        Assert.Equal("3", ScoreManager.inst.scoreText.text);
    }

    /// <summary>
    /// Expects a game in play and leaves one in play, so calls can follow one another. The presses
    /// take the player's route: pause, open the chooser, pick a mode, leave the chooser, play.
    /// </summary>
    private static void SwitchAndPlay(TestGame g, string modeButton)
    {
        g.Press(nameof(GameManager.OnGamePauseButtonClick));
        g.Press(nameof(GameManager.OnGameModeButtonClick));
        g.Press(modeButton);
        g.Press(nameof(GameModeManager.OnClickExitButton));
        g.Press(nameof(GameManager.OnGamePlayButtonClick));
    }

    [Fact]
    public void AFirstStartWithAnEmptyStoreShowsZeroEverywhere()
    {
        var store = KeyValueStore.InMemory();
        var g = new TestGame(store: store);
        var s = ScoreManager.inst;
        Assert.All(
            [s.normalHighScore, s.oneRingHighScore, s.diamondHighScore, s.bestScoreText, s.mainScreenScore],
            static t => Assert.Equal("0", t.text));

        // The first clear that scores writes the store.
        g.StartMode(GameMode.NormalMode);
        g.Lay("3:1,-,- 4:1,-,- 5:1,-,-");
        g.Square[5].CheckNeighbour();
        Assert.Equal(3, store.GetInt("NormalBestScore", -1));
    }

    [Fact]
    public void GameOverAndSaveMeLabelsShowTheSamePairForTheCurrentMode()
    {
        var store = KeyValueStore.InMemory();
        store.SetInt("OneRingBestScore", 33);
        var g = new TestGame(store: store);
        g.Modes.gameMode = GameMode.OneRingMode;
        ScoreManager.oneRingScore = 17;
        // A decoy: a label that read the wrong mode's score would show 99.
        ScoreManager.normalScore = 99;

        ScoreManager.inst.GameOverCurrentScore();
        ScoreManager.inst.GameOverBestScore();

        var s = ScoreManager.inst;
        // Each of the two calls fills a pair of labels, one for game over and one for the save-me
        // screen, which is why both numbers appear twice.
        Assert.Equal(["17", "17", "33", "33"], [s.gameOverCurrentScoreText.text, s.saveMeCurrentScoreText.text, s.gameOverBestScoreText.text, s.saveMeBestScoreText.text]);
    }

    /// <summary>
    /// The strings must equal the keys ScoreManager stores under. The last arm also takes values
    /// that are not named, as in the helpers below.
    /// </summary>
    private static string Key(GameMode mode) => mode switch
    {
        GameMode.NormalMode => "NormalBestScore",
        GameMode.OneRingMode => "OneRingBestScore",
        _ => "DiamondBestScore",
    };

    private static void SetRunning(GameMode mode, int value)
    {
        switch (mode)
        {
            case GameMode.NormalMode:
                ScoreManager.normalScore = value;
                break;
            case GameMode.OneRingMode:
                ScoreManager.oneRingScore = value;
                break;
            default:
                ScoreManager.diamondScore = value;
                break;
        }
    }

    /// <summary>
    /// Changes the field in memory and not the store, which lets a test make the two disagree.
    /// </summary>
    private static void SetBestField(GameMode mode, int value)
    {
        switch (mode)
        {
            case GameMode.NormalMode:
                ScoreManager.normalBestScore = value;
                break;
            case GameMode.OneRingMode:
                ScoreManager.oneRingBestScore = value;
                break;
            default:
                ScoreManager.diamondBestScore = value;
                break;
        }
    }

    /// <summary>
    /// Reads the field in memory; what was stored has to be asked of the store.
    /// </summary>
    private static int BestField(GameMode mode) => mode switch
    {
        GameMode.NormalMode => ScoreManager.normalBestScore,
        GameMode.OneRingMode => ScoreManager.oneRingBestScore,
        _ => ScoreManager.diamondBestScore,
    };
}
