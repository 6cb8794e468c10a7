/*
 * Drives the game's menus from button handlers and a per-frame Update. Most screens are siblings:
 * a handler shows one by making it the last sibling, while the quit, info and view panels are
 * switched with SetActive. Handlers that begin or reset a game first go through
 * GameModeManager.Inst, which prepares the grid for the current mode, and then raise a screen.
 * Update runs two countdowns, switched by startx3Score and showSaveMeLoader, and handles the back
 * key. The sound choice and the rating counter are kept in Store, whose defaults LoadingScene
 * writes.
 */
using System.Numerics;
using Concentra.Ads;
using Concentra.Pieces;
using Concentra.Platform;
using Concentra.Presentation;
using Concentra.Score;

namespace Concentra.Flow;

/// <summary>The user interface: screens, buttons, the two countdowns, sound toggle, rating prompt and back key.</summary>
public sealed class GameManager : Component
{
    /// <summary>
    /// Nonzero once the player has accepted the rating prompt. LoadingScene writes this key and the
    /// next as literals, so a rename must change both places.
    /// </summary>
    public const string RateUsKey = "RateUs";
    /// <summary>
    /// Number of plays counted since the prompt last came up, from 0 to 9.
    /// </summary>
    public const string RateUsCountKey = "RateUsCount";

    /// <summary>
    /// Set in Start rather than Awake, so it is still null for code that runs before this component
    /// has started.
    /// </summary>
    public static GameManager Inst = null!;

    public GameObject mainScreen = null!;

    public GameObject gameModesScreen = null!;

    public GameObject gamePlayScreen = null!;

    public GameObject gameInfoScreen = null!;

    public GameObject QuitScreen = null!;

    public GameObject RateUsScreen = null!;

    public GameObject SaveMeScreen = null!;

    public GameObject gameOverScreen = null!;

    public GameObject InfoScreen = null!;

    public GameObject gameOverView = null!;

    public GameObject viewScreen = null!;

    public Button? gamePlayButton;

    public Button? gameModeButton;

    public Button? gameInfoButton;

    public Button? gameInfoScreenCloseButon;

    public Button? gameModeScreenCloseButton;

    public Button? gameSoundButton;

    public Button? GameRestartButton;

    public Button? mainScreenGameResetButton;

    public Button? acceptButton;

    public Button? cancelButton;

    public GameObject accept = null!;

    public GameObject decline = null!;

    public GameObject reset = null!;

    public Image soundOn = null!;

    public Image soundOff = null!;

    public Image x3Loader = null!;

    public Text txtx3Score = null!;

    /// <summary>
    /// Score multiplier shown by txtx3Score; it falls back to 1 when the x3 countdown runs out.
    /// </summary>
    public int x3Score;

    public bool startx3Score;

    /// <summary>
    /// Seconds a full ring takes to empty, for both countdowns. With frames of 0.02 s each step
    /// removes about 0.0029, so a ring filled to 1 lasts 350 frames.
    /// </summary>
    private readonly float waitTime = 7f;

    public Image SaveMeLoader = null!;

    public bool showSaveMeLoader;

    /// <summary>Store host and publisher name for the two store pages (configuration).</summary>
    public StorePages storePages = new("play.google.com", "Concentra Games");

    internal float WaitTime => waitTime;

    protected internal override void Start()
    {
        Inst = this;
        x3Score = 1;
        startx3Score = false;
        CheckSound();
        SetScreenResolution();
    }

    protected internal override void Update()
    {
        var dt = Time.deltaTime;
        if (startx3Score)
        {
            x3Loader.fillAmount = x3Loader.fillAmount + (-1f / waitTime * dt);
            // The exact comparison depends on fillAmount stopping at 0; a value that slipped below
            // it would never match and the multiplier would not end.
            if (x3Loader.fillAmount == 0f)
            {
                startx3Score = false;
                // Refilled here so that the next countdown begins with a full ring.
                x3Loader.fillAmount = 1f;
                x3Score = 1;
            }
        }

        txtx3Score.text = MultiplierText.Of(x3Score);

        if (showSaveMeLoader)
        {
            SaveMeLoader.fillAmount = SaveMeLoader.fillAmount + (-1f / waitTime * dt);
            if (SaveMeLoader.fillAmount == 0f)
            {
                gameOverScreen.SetAsLastSibling();
                SaveMeScreen.SetAsFirstSibling();
                // Cleared in the same frame the offer expires; otherwise OnGameOver would be
                // reported again on the next frame.
                showSaveMeLoader = false;
                StatisticsManager.inst?.OnGameOver();
            }
        }

        if (Engine.Input.BackPressed)
        {
            // Back toggles the quit screen: a second press closes it and returns before the
            // interstitial, which accompanies only the opening.
            if (QuitScreen.activeSelf)
            {
                QuitScreen.SetActive(false);
                return;
            }

            QuitScreen.SetActive(true);
            ShowInterstitial();
        }
    }

    private void CheckSound()
    {
        // A missing key reads as 0, which means muted. On a first run LoadingScene has already
        // stored 1, so the game starts with sound.
        if (Store.GetInt("isSoundOn", 0) == 1)
        {
            AudioController.audio.UnmuteBg();
            soundOff.enabled = false;
            soundOn.enabled = true;
        }
        else
        {
            AudioController.audio.MuteBg();
            soundOn.enabled = false;
            soundOff.enabled = true;
        }
    }

    private void SetScreenResolution()
    {
        var size = Engine.Backend.ScreenSize;
        var ratio = size.Y / size.X;
        // Height over width, so this picks squarer screens: 1024 by 768 held upright gives 1.333
        // and is adjusted, 1920 by 1080 gives 1.78 and keeps the scaler's own setting.
        if (ratio <= 1.34f)
        {
            var scaler = gameObject.GetComponent<CanvasScaler>();
            if (scaler != null)
            {
                scaler.matchWidthOrHeight = 0.52f;
            }
        }
    }

    private static void Click() => AudioController.audio.PlaySfx(0);

    private static void ShowInterstitial()
    {
        if (AdsManager.Instance != null && AdsManager.Instance.IsAlive)
        {
            AdsManager.Instance.ShowFullScreen();
        }
    }

    public void OnGamePlayButtonClick()
    {
        // Unlike ResetGrid, SetGrid itself clears neither slots nor score, so a game left by
        // pausing can be taken up again.
        GameModeManager.Inst.SetGrid();
        gamePlayScreen.SetAsLastSibling();
        Click();
        // Must follow the raising of gamePlayScreen, or that screen would end up in front of the
        // rating prompt.
        ShowRateUs();
        ShowInterstitial();
    }

    public void OnGameModeButtonClick()
    {
        gameModesScreen.SetAsLastSibling();
        Click();
        ShowInterstitial();
    }

    public void OnGameOverGameModeClick()
    {
        // Acts on the mode just played, so it has to run before the player picks another one on
        // the next screen.
        GameModeManager.Inst.ResetGrid();
        gameModesScreen.SetAsLastSibling();
        Click();
        ShowInterstitial();
    }

    public void OnGameInfoButtonClick()
    {
        gameInfoScreen.SetAsLastSibling();
        Click();
    }

    public void OnGameInfoScreenCloseButtonClick()
    {
        mainScreen.SetAsLastSibling();
        Click();
    }

    /// <summary>
    /// KeyboardCarry triggers the pause button through this method's name for the P key, and uses
    /// nameof so that a rename carries over.
    /// </summary>
    public void OnGamePauseButtonClick()
    {
        mainScreen.SetAsLastSibling();
        RandomGen.Inst.ClearSpawnPoint();
        Click();
        ShowInterstitial();
    }

    public void OnGameModeScreenCloseButtonClick()
    {
        mainScreen.SetAsLastSibling();
        Click();
    }

    public void OnQuitScreenYesButtonClick()
    {
        Engine.App.Quit();
        Click();
    }

    public void OnQuitScreenCloseButtonClick()
    {
        QuitScreen.SetActive(false);
        Click();
    }

    public void OnInfoClose() => InfoScreen.SetActive(false);

    public void OnRateUsButtonClick()
    {
        RateUsScreen.SetAsLastSibling();
        Click();
    }

    public void OnRateUsScreenYesButtonClick()
    {
        Engine.App.OpenURL(storePages.ProductPage(Engine.App.identifier));
        mainScreen.SetAsLastSibling();
        Click();
        // From now on ShowRateUs returns at its first test and stops counting plays.
        Store.SetInt(RateUsKey, 1);
        Store.Save();
    }

    public void OnRateUsScreenCloseButtonClick()
    {
        mainScreen.SetAsLastSibling();
        Click();
    }

    public void OnMoreGame()
    {
        Click();
        Engine.App.OpenURL(storePages.PublisherPage());
    }

    public void OnGameSoundButtonClick()
    {
        // The visible icon doubles as the current state, so exactly one of the two images must be
        // enabled; CheckSound establishes that at start.
        if (soundOn.enabled)
        {
            soundOn.enabled = false;
            soundOff.enabled = true;
            Store.SetInt("isSoundOn", 0);
            AudioController.audio.MuteBg();
        }
        else
        {
            soundOff.enabled = false;
            soundOn.enabled = true;
            Store.SetInt("isSoundOn", 1);
            // Only switching on gives a click; switching off stays silent.
            Click();
            AudioController.audio.UnmuteBg();
        }

        ShowInterstitial();
    }

    public void OnGameRestartButtonClick()
    {
        GameModeManager.Inst.ResetGrid();
        gamePlayScreen.SetAsLastSibling();
        Click();
        ShowInterstitial();
    }

    public void OnMainScreenGameResetButtonClick()
    {
        GameModeManager.Inst.ResetGrid();
        gamePlayScreen.SetAsLastSibling();
        Click();
        ShowInterstitial();
    }

    public void OnAcceptButtonClick()
    {
        GameModeManager.Inst.ResetGrid();
        CloseResetConfirmation();
        Click();
    }

    public void OnCancelButtonClick()
    {
        CloseResetConfirmation();
        Click();
    }

    private void CloseResetConfirmation()
    {
        // The two buttons slide to mirrored places at y -6 in 0.5 s, while reset returns to full
        // size in 0.3 s.
        Engine.Tweens.Move(accept, new Vector3(-1.5f, -6f, 0f), 0.5f, Ease.OutExpo);
        Engine.Tweens.Move(decline, new Vector3(1.5f, -6f, 0f), 0.5f, Ease.OutExpo);
        Engine.Tweens.Scale(reset, new Vector3(1f, 1f, 1f), 0.3f, Ease.InOutExpo);
    }

    public void OnViewButtonClick()
    {
        gameOverView.SetActive(false);
        viewScreen.SetActive(true);
        Click();
    }

    public void OnViewClose()
    {
        gameOverView.SetActive(true);
        viewScreen.SetActive(false);
        Click();
        ShowInterstitial();
    }

    public void OnSaveMeButtonClick()
    {
        Click();
        if (AdsManager.Instance != null && AdsManager.Instance.IsAlive)
        {
            _ = AdsManager.Instance.ShowRewardVideo();
        }

        // Stops the countdown so that Update cannot end the game while the reward video is being
        // shown.
        showSaveMeLoader = false;
    }

    /// <summary>
    /// Declining ends the game the same way as letting the countdown in Update run out, with a
    /// click and an interstitial added.
    /// </summary>
    public void OnSaveMeScreenCloseButtonClick()
    {
        gameOverScreen.SetAsLastSibling();
        SaveMeScreen.SetAsFirstSibling();
        Click();
        // Without this, Update would go on counting and report the same game over a second time.
        showSaveMeLoader = false;
        StatisticsManager.inst?.OnGameOver();
        ShowInterstitial();
    }

    private void ShowRateUs()
    {
        if (Store.GetInt(RateUsKey, 0) != 0)
        {
            return;
        }

        // Counts this play. A stored 9 gives 10, which raises the prompt and stores 0, so it
        // returns on every tenth play until accepted.
        var n = Store.GetInt(RateUsCountKey, 0) + 1;
        if (n >= 10)
        {
            RateUsScreen.SetAsLastSibling();
            n = 0;
        }

        Store.SetInt(RateUsCountKey, n);
        Store.Save();
    }
}
