using Concentra.Ads;
using Concentra.Flow;
using Concentra.Platform.Ads;
using Concentra.Tests.Fixtures;
using Concentra.Tests.Pieces;
using Xunit;

namespace Concentra.Tests.Faults;

/// <summary>The continue's button pressed again while its video starts or ends: one video, one reward, one removal.</summary>
public sealed class DoublePressTests
{
    private const string Rewarded = "HandleRewardedAdRewarded event received for 1 continue";

    private static (TestGame G, DemoAdHost Host, AdsManager Bridge) SaveMeOffer() => Play.SaveMeOffer();

    private static System.Numerics.Vector2 AcceptButton(TestGame g) =>
        Play.Canvas(Pointer.FindButton(g, nameof(GameManager.OnSaveMeButtonClick))!.gameObject.position);

    private static void FramesWhileAnAdShows(TestGame g, DemoAdHost host)
    {
        for (var i = 0; host.IsShowing && i < 600; i++)
        {
            g.Frames(1);
        }

        Assert.False(host.IsShowing);
    }

    private static string[] Videos(DemoAdHost host) => [.. host.ShownLog.Where(k => k.EndsWith("rewarded", StringComparison.Ordinal) || k.EndsWith("rewardedVideo", StringComparison.Ordinal))];

    [Fact]
    public void A_second_press_as_the_video_opens_goes_to_the_video_not_to_the_game()
    {
        var (g, host, bridge) = SaveMeOffer();
        var accept = AcceptButton(g);

        // Two quick taps: the first opens the video, which takes the screen before the second lands.
        g.PointerAt(accept, down: true);
        g.PointerAt(accept, down: false);
        g.PointerAt(accept, down: true);
        g.PointerAt(accept, down: false);
        FramesWhileAnAdShows(g, host);
        g.Frames(2);

        Assert.Equal(1, bridge.RewardedRequests);
        Assert.Single(Videos(host));
        Assert.Single(g.Engine.LogLines, l => l == Rewarded);
        Assert.True(g.Screens.gamePlayScreen.InFront());
        Assert.InRange(g.Square.Count(s => s.isFilled), 7, 8);
    }

    /// <summary>
    /// The reward reaches the game one frame after the video ends; until then the save-me screen, and
    /// its button, are still in front. A short tap in that frame asks for a second video, whose reward
    /// empties two more slots in the middle of the continued game.
    /// </summary>
    [Fact]
    public void A_tap_on_accept_as_the_video_ends_does_not_pay_for_a_second_continue()
    {
        var (g, host, bridge) = SaveMeOffer();
        var accept = AcceptButton(g);
        g.PointerAt(accept, down: true);
        g.PointerAt(accept, down: false);
        Assert.True(host.IsShowing);

        // Up to the frame that ends the video: the tap goes down in it and comes up in the next.
        while (host.ShowingSecondsLeft > (1 / 60.0) + 1e-6)
        {
            g.Frames(1);
        }

        g.PointerAt(accept, down: true);
        Assert.False(host.IsShowing);
        g.PointerAt(accept, down: false);
        FramesWhileAnAdShows(g, host);
        g.Frames(2);

        Assert.Single(Videos(host));
        Assert.Single(g.Engine.LogLines, l => l == Rewarded);
        Assert.InRange(g.Square.Count(s => s.isFilled), 7, 8);
        Assert.True(g.Screens.gamePlayScreen.InFront());
        Assert.False(bridge.giveReward);
    }
}
