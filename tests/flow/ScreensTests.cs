/*
 * Plays through the game's screens with the main scene on a headless TestGame: which screen a
 * button brings forward, what happens to board, pieces and store, and when timed panels end. Press
 * goes through the button as a pointer would and fails if something covers it, so a test must open
 * screens in an order a player could follow. Frames advances time by 1/60 s a frame. Tests of
 * saved values hand a KeyValueStore to the game and read it back, or start a second game on it.
 */
using Concentra.Flow;
using Concentra.Platform;
using Concentra.Presentation;
using Concentra.Score;
using Concentra.Tests.Fixtures;
using Xunit;

namespace Concentra.Tests.Flow;

public sealed class ScreensTests
{
    /// <summary>
    /// The order of the children under Screens is the stacking order: the last child is in front.
    /// Showing a screen moves it to the end, so this names the one the player sees.
    /// </summary>
    private static string Front(TestGame g)
    {
        var screens = g.Engine.Scene.Find("Screens")!;
        return screens.GetChild(screens.ChildCount - 1).name;
    }

    /// <summary>
    /// The first child lies behind the other screens, which is where a dismissed screen is
    /// expected.
    /// </summary>
    private static string Back(TestGame g) => g.Engine.Scene.Find("Screens")!.GetChild(0).name;

    // handler, screen in front afterwards, click sounds, pieces waiting afterwards (-1: not checked)
    public static TheoryData<string, string, int, int> Handlers => new()
    {
        { nameof(GameManager.OnGamePlayButtonClick), "gamePlayScreen", 1, 3 },
        { nameof(GameManager.OnMainScreenGameResetButtonClick), "gamePlayScreen", 1, 3 },
        { nameof(GameManager.OnGameModeButtonClick), "gameModesScreen", 1, 0 },
        { nameof(GameManager.OnGameInfoButtonClick), "gameInfoScreen", 1, 0 },
        { nameof(GameManager.OnRateUsButtonClick), "RateUsScreen", 1, 0 },
        { nameof(GameManager.OnMoreGame), "mainScreen", 1, 0 },
    };

    [Theory]
    [MemberData(nameof(Handlers))]
    public void MainScreenButtons(string handler, string front, int clicks, int waiting)
    {
        // The two handlers that start a game must deal three pieces; the others must leave the
        // spawner's list empty.
        var g = new TestGame();
        g.Engine.App.LaunchBrowser = false;
        g.Press(handler);
        Assert.Equal(front, Front(g));
        Assert.Equal(clicks, AudioController.audio.Played.Count(i => i == 0));
        Assert.Equal(waiting, g.Spawner.list.Count);
    }

    [Fact]
    public void PauseKeepsTheBoardAndThrowsAwayTheWaitingPieces()
    {
        var g = new TestGame();
        g.Press(nameof(GameManager.OnGamePlayButtonClick));
        g.SetSlot(g.Square[4], 0, -1, 1);
        // ToList takes a copy, because pausing empties the spawner's own list and the old pieces
        // must still be at hand to show that they were destroyed.
        var old = g.Spawner.list.ToList();
        g.Press(nameof(GameManager.OnGamePauseButtonClick));
        Assert.Equal("mainScreen", Front(g));
        Assert.Empty(g.Spawner.list);
        Assert.All(old, p => Assert.False(p.IsAlive));

        // Playing on after a pause deals three new pieces onto the board as it was left.
        g.Press(nameof(GameManager.OnGamePlayButtonClick));
        Assert.Equal([0, -1, 1], g.RingsOf(g.Square[4]));
        Assert.Equal(3, g.Spawner.list.Count);
    }

    [Fact]
    public void ModeRoundTripThroughTheStore()
    {
        var store = KeyValueStore.InMemory();
        var g = new TestGame(store: store);
        g.Press(nameof(GameManager.OnGameModeButtonClick));
        g.Press(nameof(GameModeManager.OnOneRingButtonClick));
        // Choosing a mode changes the label and the check mark at once, but the store gets the
        // mode only when the mode screen is left through its exit button.
        Assert.False(store.HasKey("gameMode"));
        Assert.Equal("Single Ring", g.Modes.mainScreenCurrentGameMode.text);
        Assert.True(g.Modes.oneRingCheck.enabled);
        Assert.False(g.Modes.normalCheck.enabled || g.Modes.diamondCheck.enabled);

        g.Press(nameof(GameModeManager.OnClickExitButton));
        Assert.Equal("OneRingMode", store.GetString("gameMode"));
        Assert.Equal("mainScreen", Front(g));

        // A second game on the same store stands for the next start of the program and must come
        // up in the saved mode.
        var again = new TestGame(store: store);
        Assert.Equal(GameMode.OneRingMode, again.Modes.gameMode);
        Assert.Equal("Single Ring", again.Modes.gameOverCurrentGameMode.text);
    }

    /// <summary>
    /// The first value differs from DiamondMode only in case and the second is just part of the
    /// name, so matching is exact. The game falls back to NormalMode and leaves the unknown text in
    /// the store.
    /// </summary>
    [Theory]
    [InlineData("diamondmode")]
    [InlineData("Diamond")]
    public void AStoredModeThatMatchesNoNameIsIgnored(string stored)
    {
        var store = KeyValueStore.InMemory();
        store.SetString("gameMode", stored);
        var g = new TestGame(store: store);
        Assert.Equal(GameMode.NormalMode, g.Modes.gameMode);
        Assert.Equal(stored, store.GetString("gameMode"));
    }

    [Fact]
    public void DiamondIsPlayedOnTheDiamondGrid()
    {
        var g = new TestGame();
        g.Press(nameof(GameManager.OnGameModeButtonClick));
        g.Press(nameof(GameModeManager.OnDiamondButtonClick));
        g.Press(nameof(GameModeManager.OnClickExitButton));
        g.Press(nameof(GameManager.OnGamePlayButtonClick));
        Assert.True(g.Modes.diamondGrid.activeSelf);
        Assert.False(g.Modes.normalGrid.activeSelf);
        // The third image is DEAD on the dealt pieces, so a piece in diamond mode carries two
        // rings at most.
        Assert.All(g.Spawner.list, p => Assert.Equal(Concentra.Pieces.IMGState.DEAD, p.imageList[2].state));
    }

    [Fact]
    public void ResetEmptiesOnlyTheCurrentModesGridAndScore()
    {
        var g = new TestGame();
        // Diamond is filled first and OneRingMode is started last, which makes it the current mode
        // when ResetGrid runs. Its slot on the square grid and its score must be cleared, while
        // the normal score of 5 and the diamond slot stay.
        g.StartMode(GameMode.DiamondMode);
        g.SetSlot(g.Diamond[12], 1, -1, -1);
        g.StartMode(GameMode.OneRingMode);
        g.SetSlot(g.Square[0], 1, 2, -1);
        ScoreManager.normalScore = 5;
        ScoreManager.oneRingScore = 9;
        g.Modes.ResetGrid();
        g.Frames(1);
        Assert.Empty(g.RingsOf(g.Square[0]));
        Assert.Equal(0, ScoreManager.oneRingScore);
        Assert.Equal(5, ScoreManager.normalScore);
        Assert.Equal([1, -1, -1], g.RingsOf(g.Diamond[12]));
    }

    [Fact]
    public void TheMultiplierWindowEndsOnThe420thFrame()
    {
        var g = new TestGame();
        var gm = g.Screens;
        // Opens the window by setting its state directly: a full loader and a multiplier of 4. The
        // loader takes 420 frames, 7 s at 60 frames a second, to run out, so the loop checks
        // frames 1 to 419 and the frame after it must close the window.
        gm.startx3Score = true;
        gm.x3Loader.fillAmount = 1f;
        gm.x3Score = 4;
        for (var frame = 1; frame < 420; frame++)
        {
            g.Frames(1);
            Assert.True(gm.startx3Score, $"window ended early at frame {frame}");
        }

        g.Frames(1);
        Assert.False(gm.startx3Score);
        // Closing the window also puts the multiplier back to 1 and refills the loader, ready for
        // the next one.
        Assert.Equal(1, gm.x3Score);
        Assert.Equal(1f, gm.x3Loader.fillAmount);
        Assert.Equal("x1", gm.txtx3Score.text);
    }

    [Fact]
    public void TheSaveMeCountdownShowsGameOverAfterSevenSeconds()
    {
        var g = new TestGame();
        g.Press(nameof(GameManager.OnGamePlayButtonClick));
        g.Spawner.OnGameOver();
        Assert.Equal("SaveMeScreen", Front(g));
        // Seven seconds are 420 frames: after 419 the offer must still be in front, and one more
        // brings the game over screen and sends the offer to the back.
        g.Frames(419);
        Assert.Equal("SaveMeScreen", Front(g));
        g.Frames(1);
        Assert.Equal("gameOverScreen", Front(g));
        Assert.Equal("SaveMeScreen", Back(g));
        Assert.False(g.Screens.showSaveMeLoader);
    }

    [Fact]
    public void AcceptingTheOfferStopsTheCountdownWhereItWas()
    {
        var g = new TestGame();
        g.Press(nameof(GameManager.OnGamePlayButtonClick));
        g.Spawner.OnGameOver();
        g.Frames(60);
        g.Press(nameof(GameManager.OnSaveMeButtonClick));
        var fill = g.Screens.SaveMeLoader.fillAmount;
        // After 60 frames 360 of the countdown are left, so 600 more would have ended it had it
        // still been running. The fill must not move, and the offer stays until the player closes
        // it.
        g.Frames(600);
        Assert.Equal(fill, g.Screens.SaveMeLoader.fillAmount);
        Assert.Equal("SaveMeScreen", Front(g));
        g.Press(nameof(GameManager.OnSaveMeScreenCloseButtonClick));
        Assert.Equal("gameOverScreen", Front(g));
    }

    /// <summary>
    /// A count of 8 becomes 9 and the game starts; 9 is the tenth play, so the count returns to 0
    /// and the prompt comes up. With RateUs at 1 the player has already agreed to rate: there is no
    /// prompt and the count stays at 9.
    /// </summary>
    [Theory]
    [InlineData(0, 8, 9, false)]
    [InlineData(0, 9, 0, true)]
    [InlineData(1, 9, 9, false)]
    public void TheRatingPromptComesOnEveryTenthPlay(int rateUs, int count, int countAfter, bool prompt)
    {
        var store = KeyValueStore.InMemory();
        store.SetInt("RateUs", rateUs);
        store.SetInt("RateUsCount", count);
        var g = new TestGame(store: store);
        g.Press(nameof(GameManager.OnGamePlayButtonClick));
        Assert.Equal(countAfter, store.GetInt("RateUsCount"));
        Assert.Equal(prompt ? "RateUsScreen" : "gamePlayScreen", Front(g));
    }

    [Fact]
    public void AcceptingTheRatingOpensTheProductPageOnce()
    {
        var store = KeyValueStore.InMemory();
        var g = new TestGame(store: store);
        // Addresses are still recorded in OpenedUrls with the browser switched off, so the test
        // can compare the list, and a second opening would show up in it.
        g.Engine.App.LaunchBrowser = false;
        g.Press(nameof(GameManager.OnRateUsButtonClick));
        g.Press(nameof(GameManager.OnRateUsScreenYesButtonClick));
        Assert.Equal(1, store.GetInt("RateUs"));
        Assert.Equal("mainScreen", Front(g));
        Assert.Equal(["https://play.google.com/store/apps/details?id=com.concentra.game"], g.Engine.App.OpenedUrls);
    }

    [Fact]
    public void TheSoundToggleClicksOnlyWhenTurningSoundOn()
    {
        var store = KeyValueStore.InMemory();
        var g = new TestGame(store: store);
        // This is the live list, so it shows the sounds of both presses below. Turning the sound
        // off must add nothing; turning it on adds one click, which means the setting changes
        // before the click is played.
        var played = AudioController.audio.Played;
        g.Press(nameof(GameManager.OnGameSoundButtonClick));
        Assert.Equal(0, store.GetInt("isSoundOn", -1));
        Assert.Empty(played);
        Assert.True(AudioController.audio.bg.mute);
        Assert.True(g.Screens.soundOff.enabled && !g.Screens.soundOn.enabled);

        g.Press(nameof(GameManager.OnGameSoundButtonClick));
        Assert.Equal(1, store.GetInt("isSoundOn", -1));
        Assert.Equal([0], played);
        Assert.False(AudioController.audio.bg.mute);
    }

    [Fact]
    public void TheBackKeyTogglesTheQuitPanelAndPacesOnlyWhenShowingIt()
    {
        var g = new TestGame();
        var quit = g.Screens.QuitScreen;
        g.BackKey();
        Assert.True(quit.activeSelf);
        g.BackKey();
        Assert.False(quit.activeSelf);
        g.BackKey();
        g.Press(nameof(GameManager.OnQuitScreenCloseButtonClick));
        Assert.False(quit.activeSelf);
        // The single click comes from the close button; the three back keys make no sound.
        Assert.Equal([0], AudioController.audio.Played);
    }

    [Fact]
    public void TheQuitPanelCoversTheScreensBeneathIt()
    {
        var g = new TestGame();
        g.BackKey();
        // Press throws when the button can't be reached, which proves that the panel blocks the
        // play button beneath it.
        Assert.Throws<InvalidOperationException>(() => g.Press(nameof(GameManager.OnGamePlayButtonClick)));
        g.Press(nameof(GameManager.OnQuitScreenYesButtonClick));
        Assert.True(g.Engine.QuitRequested);
    }

    [Theory]
    [InlineData("mainScreen", false)]
    [InlineData("mainScreen", true)]
    [InlineData("gamePlayScreen", false)]
    [InlineData("gamePlayScreen", true)]
    [InlineData("gameModesScreen", true)]
    [InlineData("gameInfoScreen", true)]
    [InlineData("RateUsScreen", true)]
    [InlineData("SaveMeScreen", true)]
    [InlineData("gameOverScreen", true)]
    public void TheQuitQuestionIsInFrontOfEveryScreenAndPanel(string screen, bool tip)
    {
        var g = new TestGame();
        // Moves the screen to the front without its handler, so screens that normally need a whole
        // game, such as SaveMeScreen, can be tried directly.
        g.Engine.Scene.Find(screen)!.SetAsLastSibling();
        g.Screens.InfoScreen.SetActive(tip);
        g.BackKey();

        // Reaches asks whether a pointer on the Yes button would get to it or be stopped by
        // something in front. Closing the panel must then leave the tip shown or hidden as it was.
        Assert.True(g.Engine.Input.Reaches(Pointer.FindButton(g, nameof(GameManager.OnQuitScreenYesButtonClick))!));
        g.Press(nameof(GameManager.OnQuitScreenCloseButtonClick));
        Assert.False(g.Screens.QuitScreen.activeSelf);
        Assert.Equal(tip, g.Screens.InfoScreen.activeSelf);
    }

    [Fact]
    public void ResetConfirmationAcceptResetsAndCancelDoesNot()
    {
        var g = new TestGame();
        g.Press(nameof(GameManager.OnGamePlayButtonClick));
        g.SetSlot(g.Square[0], 2, -1, -1);
        g.Press(nameof(GameManager.OnGamePauseButtonClick));

        g.Press("OpenResetConfirmation");
        // The waits give the confirmation time to open and, after Cancel, to close again. Only
        // then are the accept button's resting height of -6 and the reset button's full size
        // compared, to three decimals.
        g.Frames(30);
        g.Press(nameof(GameManager.OnCancelButtonClick));
        g.Frames(40);
        Assert.Equal([2, -1, -1], g.RingsOf(g.Square[0]));
        Assert.Equal(-6f, g.Screens.accept.position.Y, 3);
        Assert.Equal(1f, g.Screens.reset.localScale.X, 3);

        // Opening it a second time also shows that a cancelled confirmation can be used again.
        g.Press("OpenResetConfirmation");
        g.Frames(30);
        g.Press(nameof(GameManager.OnAcceptButtonClick));
        g.Frames(2);
        Assert.Empty(g.RingsOf(g.Square[0]));
        Assert.Equal("mainScreen", Front(g));
    }

    [Fact]
    public void TheViewButtonSwapsTheResultForTheBoardAndBack()
    {
        var g = new TestGame();
        g.Press(nameof(GameManager.OnGamePlayButtonClick));
        g.Spawner.OnGameOver();
        // The end of a game shows the offer first; closing it leads to the result, which holds the
        // view button.
        g.Press(nameof(GameManager.OnSaveMeScreenCloseButtonClick));
        g.Press(nameof(GameManager.OnViewButtonClick));
        Assert.False(g.Screens.gameOverView.activeSelf);
        Assert.True(g.Screens.viewScreen.activeSelf);
        g.Press(nameof(GameManager.OnViewClose));
        Assert.True(g.Screens.gameOverView.activeSelf);
        Assert.False(g.Screens.viewScreen.activeSelf);
        // Restart is pressed only after the result is back.
        g.Press(nameof(GameManager.OnGameRestartButtonClick));
        Assert.Equal("gamePlayScreen", Front(g));
    }

    /// <summary>
    /// The two heights lie on either side of the limit: 1000/1340 is about 0.7463 and counts as
    /// wide, giving 0.52, while 1000/1341 is about 0.7457 and gives 1.
    /// </summary>
    [Theory]
    [InlineData(1000, 1340, 0.52f)]
    [InlineData(1000, 1341, 1f)]
    public void WideScreensMatchTheCanvasBetweenWidthAndHeight(int w, int h, float match)
    {
        // The engine is put together by hand here to give the headless backend its own screen
        // size. A scene load is committed at the end of a frame, so RunFrame has to come before
        // the canvas is looked up.
        var backend = new Concentra.Platform.Headless.HeadlessBackend { ScreenSize = new System.Numerics.Vector2(w, h) };
        var engine = new Engine(backend, new EngineOptions { Store = KeyValueStore.InMemory() });
        var assets = Concentra.Scenes.GameAssets.Make();
        engine.RegisterScene("Main", s => Concentra.Scenes.MainScene.Build(s, assets));
        engine.LoadScene("Main");
        engine.RunFrame();
        Assert.Equal(match, engine.Scene.Find("Canvas")!.GetComponent<CanvasScaler>()!.matchWidthOrHeight);
    }
}
