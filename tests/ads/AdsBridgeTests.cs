/*
 * Tests how the ads bridge paces full-screen ads, pays for a continue with a rewarded video and
 * keeps a single instance. The tests build a game through Play, drive it by direct calls, pointer
 * input and counted frames, and use DemoAdHost to decide which ad services have something to show.
 * Results are read from the host's log of shown ads, the bridge's click counter and reward flag,
 * and the game's screens and slots. Frame counts matter, because a reward takes effect on the
 * frame after it is recorded.
 */
using Concentra.Ads;
using Concentra.Flow;
using Concentra.Platform.Ads;
using Concentra.Tests.Fixtures;
using Concentra.Tests.Pieces;
using Xunit;

namespace Concentra.Tests.Ads;

public sealed class AdsBridgeTests
{
    /// <summary>
    /// Compared with whole log lines, so it must match the logged text character for character.
    /// </summary>
    private const string InterstitialNotReady = "Interstitial ad not ready at the moment! Please try again later!";

    /// <summary>The full-window ads that went on screen (the banner shows by itself after loading).</summary>
    private static string[] FullScreenShows(DemoAdHost host) => [.. host.ShownLog.Where(k => k != "primary:banner")];

    [Fact]
    public void EveryEighthPacingCallAsksForAnInterstitial()
    {
        var g = Play.Game(GameMode.NormalMode);
        var (host, bridge) = g.WithAds();
        Assert.Equal(0, bridge.clickCount);

        // Sixteen calls cover two full cycles: call 7 leaves the counter at 7 with no ad shown,
        // call 8 brings it to 0 with one, and call 16 to 0 with two.
        for (var call = 1; call <= 16; call++)
        {
            bridge.ShowFullScreen();
            Assert.Equal(call % 8, bridge.clickCount);
            Assert.Equal(call / 8, FullScreenShows(host).Length);
            if (call % 8 == 0)
            {
                Assert.True(host.IsShowing);
                Assert.True(host.CloseShowing());
                g.Frames(2);
            }
        }

        Assert.Equal(["primary:interstitial", "primary:interstitial"], FullScreenShows(host));
    }

    [Fact]
    public void WithNothingToShowTheEighthCallAsksAgainLogsAndStillResets()
    {
        var g = Play.Game(GameMode.NormalMode);
        var (host, bridge) = g.WithAds();
        // The first argument sets the primary service and the second the fallback, so here neither
        // has an ad.
        host.SetFill(DemoFill.None, DemoFill.None);
        g.Frames(1);
        Assert.False(bridge.interstitial!.IsLoaded());

        for (var call = 1; call <= 7; call++)
        {
            bridge.ShowFullScreen();
        }

        Assert.DoesNotContain(InterstitialNotReady, g.Engine.LogLines);
        bridge.ShowFullScreen();

        Assert.Equal(0, bridge.clickCount);
        Assert.Empty(FullScreenShows(host));
        Assert.Single(g.Engine.LogLines, l => l == InterstitialNotReady);

        // The request made on the eighth call is the one that fills once the service has ads again.
        host.SetFill(DemoFill.Ready, DemoFill.None);
        // No bridge call or frame comes between the refill and this check, so only a request that
        // was already waiting can have loaded the ad.
        Assert.True(bridge.interstitial.IsLoaded());
    }

    /// <summary>The save-me offer up with its countdown running, which made one pacing call.</summary>
    private static (TestGame G, DemoAdHost Host, AdsManager Bridge) GameOver()
    {
        var offer = Play.SaveMeOffer();
        Assert.Equal(1, offer.Bridge.clickCount);
        return offer;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AContinuePaidByTheFallbackVideoComesTheFrameAfterItFinishes(bool watched)
    {
        var (g, host, bridge) = GameOver();
        host.SetFill(DemoFill.None, DemoFill.Ready);
        g.Frames(10);
        // Read before the click stops the countdown; the unwatched case compares against it 30
        // frames after the refusal to prove that the countdown stays stopped.
        var fill = g.Screens.SaveMeLoader.fillAmount;

        g.Screens.OnSaveMeButtonClick();

        Assert.Equal(["fallback:rewardedVideo"], FullScreenShows(host));
        Assert.False(g.Screens.showSaveMeLoader);
        if (watched)
        {
            // The limit of 120 frames turns a video that never ends into a failed assertion below
            // instead of an endless loop.
            var frames = 0;
            while (host.IsShowing && frames++ < 120)
            {
                g.Frames(1);
            }
        }
        else
        {
            // The player closes the video early with its button.
            g.PointerAt(DemoAdHost.ButtonCentre, down: true);
            g.PointerAt(DemoAdHost.ButtonCentre, down: false);
        }

        Assert.False(host.IsShowing);
        Assert.True(g.Screens.SaveMeScreen.InFront());
        // The board is still full at this point: the video's end alone changes nothing until
        // another frame runs.
        Assert.Equal(9, g.Square.Count(s => s.isFilled));

        g.Frames(1);

        Assert.False(bridge.giveReward);
        Assert.False(g.Screens.showSaveMeLoader);
        if (watched)
        {
            Assert.True(g.Screens.gamePlayScreen.InFront());
            // A continue empties one or two of the nine slots, which leaves 8 or 7 filled.
            Assert.InRange(g.Square.Count(s => s.isFilled), 7, 8);
        }
        else
        {
            g.Frames(30);
            Assert.True(g.Screens.SaveMeScreen.InFront());
            Assert.Equal(9, g.Square.Count(s => s.isFilled));
            Assert.Equal(fill, g.Screens.SaveMeLoader.fillAmount);
        }
    }

    [Fact]
    public void ARewardRecordedWhileTheCountdownRunsContinuesOnTheNextFrame()
    {
        var (g, _, bridge) = GameOver();
        Assert.True(g.Screens.showSaveMeLoader);

        // Sets the flag without showing a video, so the flag alone must stop the countdown and
        // continue the game.
        bridge.giveReward = true;
        g.Frames(1);

        Assert.False(bridge.giveReward);
        Assert.False(g.Screens.showSaveMeLoader);
        Assert.True(g.Screens.gamePlayScreen.InFront());
        Assert.InRange(g.Square.Count(s => s.isFilled), 7, 8);
    }

    [Fact]
    public void ASecondBridgeRemovesItselfAndTheFirstStays()
    {
        var g = Play.Game(GameMode.NormalMode);
        var (host, first) = g.WithAds();

        var second = Play.AddBridge(g, host);
        g.Frames(1);

        Assert.False(second.gameObject.IsAlive);
        Assert.Same(first, AdsManager.Instance);
        Assert.True(first.IsAlive);
    }
}
