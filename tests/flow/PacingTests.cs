/*
 * Checks how button handlers feed the counter that paces interstitial ads, and whether they play
 * the click sound. A handler that paces raises the bridge's clickCount by one; the eighth such
 * press asks for an interstitial and sets the count back to 0. The tests call handlers directly on
 * the game's managers, so no screen has to be opened first.
 */
using Concentra.Flow;
using Concentra.Presentation;
using Concentra.Tests.Fixtures;
using Concentra.Tests.Pieces;
using Xunit;

namespace Concentra.Tests.Flow;

public sealed class PacingTests
{
    // handler, pacing calls it makes, click sounds it plays
    [Theory]
    [InlineData(nameof(GameManager.OnGamePlayButtonClick), 1, 1)]
    [InlineData(nameof(GameManager.OnGameModeButtonClick), 1, 1)]
    [InlineData(nameof(GameManager.OnGameOverGameModeClick), 1, 1)]
    [InlineData(nameof(GameManager.OnGameInfoButtonClick), 0, 1)]
    [InlineData(nameof(GameManager.OnGameInfoScreenCloseButtonClick), 0, 1)]
    [InlineData(nameof(GameManager.OnGamePauseButtonClick), 1, 1)]
    [InlineData(nameof(GameManager.OnGameModeScreenCloseButtonClick), 0, 1)]
    [InlineData(nameof(GameManager.OnQuitScreenCloseButtonClick), 0, 1)]
    [InlineData(nameof(GameManager.OnInfoClose), 0, 0)]
    [InlineData(nameof(GameManager.OnRateUsButtonClick), 0, 1)]
    [InlineData(nameof(GameManager.OnRateUsScreenYesButtonClick), 0, 1)]
    [InlineData(nameof(GameManager.OnRateUsScreenCloseButtonClick), 0, 1)]
    [InlineData(nameof(GameManager.OnMoreGame), 0, 1)]
    [InlineData(nameof(GameManager.OnGameRestartButtonClick), 1, 1)]
    [InlineData(nameof(GameManager.OnMainScreenGameResetButtonClick), 1, 1)]
    [InlineData(nameof(GameManager.OnAcceptButtonClick), 0, 1)]
    [InlineData(nameof(GameManager.OnCancelButtonClick), 0, 1)]
    [InlineData(nameof(GameManager.OnViewButtonClick), 0, 1)]
    [InlineData(nameof(GameManager.OnViewClose), 1, 1)]
    [InlineData(nameof(GameManager.OnSaveMeButtonClick), 0, 1)]
    [InlineData(nameof(GameManager.OnSaveMeScreenCloseButtonClick), 1, 1)]
    [InlineData(nameof(GameModeManager.OnNormalButtonClick), 1, 1)]
    [InlineData(nameof(GameModeManager.OnOneRingButtonClick), 1, 1)]
    [InlineData(nameof(GameModeManager.OnDiamondButtonClick), 1, 1)]
    [InlineData(nameof(GameModeManager.OnBrightModeButtonClick), 0, 1)]
    [InlineData(nameof(GameModeManager.OnColorBlindModeButtonClick), 0, 1)]
    [InlineData(nameof(GameModeManager.OnClickExitButton), 1, 0)]
    public void EveryHandlerPacesAndClicksAsWired(string handler, int paced, int clicks)
    {
        var g = new TestGame();
        // Some handlers in the table open a web page; with this off, the test run starts no
        // browser.
        g.Engine.App.LaunchBrowser = false;
        var (_, bridge) = g.WithAds();
        // The count is compared with its value before the call, and the played sounds are cleared,
        // so only what the handler itself does is measured. Sound 0 is the click.
        var before = bridge.clickCount;
        AudioController.audio.Played.Clear();

        Invoke(g, handler);

        Assert.Equal(before + paced, bridge.clickCount);
        Assert.Equal(clicks, AudioController.audio.Played.Count(i => i == 0));
    }

    [Fact]
    public void TheSoundButtonPacesBothWays()
    {
        var g = new TestGame();
        var (_, bridge) = g.WithAds();
        // The first press turns the sound off and the second turns it on again; both count,
        // although only the second is heard.
        g.Screens.OnGameSoundButtonClick();
        g.Screens.OnGameSoundButtonClick();
        Assert.Equal(2, bridge.clickCount);
    }

    [Fact]
    public void TheEighthModeButtonPressAsksForAnInterstitial()
    {
        var g = new TestGame();
        var (_, bridge) = g.WithAds();
        // Seven presses only raise the count. The eighth comes from a different mode button, which
        // shows that the buttons share one count: it makes the single request and leaves
        // clickCount at 0, not 8.
        for (var i = 0; i < 7; i++)
        {
            g.Modes.OnNormalButtonClick();
        }

        Assert.Equal(0, bridge.InterstitialRequests);
        g.Modes.OnDiamondButtonClick();
        Assert.Equal(1, bridge.InterstitialRequests);
        Assert.Equal(0, bridge.clickCount);
    }

    /// <summary>
    /// Finds the handler by name, first on GameManager and otherwise on GameModeManager; a name
    /// that neither has throws here. The call skips the pointer, so it works even when another
    /// screen covers the button, where TestGame.Press would throw.
    /// </summary>
    private static void Invoke(TestGame g, string handler)
    {
        var target = (object?)typeof(GameManager).GetMethod(handler) != null ? (object)g.Screens : g.Modes;
        target.GetType().GetMethod(handler)!.Invoke(target, null);
    }
}
