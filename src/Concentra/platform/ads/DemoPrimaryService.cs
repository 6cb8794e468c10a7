/*
 * Hands out ad objects to the game and remembers them so the host can draw the banners and
 * describe the state. The game calls LoadAd on an object, and the shared base class takes it
 * through the delay to Loaded or back to Idle. Interstitials and rewarded ads then claim the
 * screen with the host's TryShow, use up their ad and raise their events through the host's
 * delivery. They do not load again by themselves: after a show, a failure or a drop the game has
 * to call LoadAd.
 */
using System.Text;

namespace Concentra.Platform.Ads;

/// <summary>The demo primary service: banner views, interstitials and rewarded videos that load and show locally.</summary>
public sealed class DemoPrimaryService : IPrimaryAdService
{
    private readonly DemoAdHost host;
    /// <summary>
    /// The lists only grow, and their order counts: Describe takes the last entry as the current ad
    /// of its kind.
    /// </summary>
    private readonly List<DemoBannerView> banners = [];
    private readonly List<DemoInterstitialAd> interstitials = [];
    private readonly List<DemoRewardedAd> rewardeds = [];

    internal DemoPrimaryService(DemoAdHost host) => this.host = host;

    /// <summary>The application id the game initialised the service with; null until then.</summary>
    public string? AppId { get; private set; }

    public bool BannerVisible
    {
        get
        {
            for (var i = 0; i < banners.Count; i++)
            {
                if (banners[i].Visible)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>
    /// Only stored: the Create methods work without it.
    /// </summary>
    public void Initialize(string appId) => AppId = appId;

    /// <summary>
    /// The size and position are not used; a banner draws itself as a strip of fixed height at the
    /// bottom of the canvas.
    /// </summary>
    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        var b = new DemoBannerView(host, adUnitId);
        banners.Add(b);
        return b;
    }

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        var ad = new DemoInterstitialAd(host, adUnitId);
        interstitials.Add(ad);
        return ad;
    }

    public IRewardedAd CreateRewarded(string adUnitId)
    {
        var ad = new DemoRewardedAd(host, adUnitId);
        rewardeds.Add(ad);
        return ad;
    }

    internal void DrawBanners(IGraphics g)
    {
        // Visible banners share the same strip, so a later one is drawn over an earlier one.
        for (var i = 0; i < banners.Count; i++)
        {
            banners[i].Draw(g, host.Config.PublisherName);
        }
    }

    internal void Describe(StringBuilder sb)
    {
        // Any visible banner counts as shown, even an older one; otherwise the newest decides.
        // With the first banner visible and a second still loading, this writes "banner=shown".
        sb.Append(" banner=").Append(BannerVisible ? "shown" : banners.Count == 0 ? "none" : DemoAdHost.Name(banners[^1].State));
        sb.Append(" interstitial=").Append(interstitials.Count == 0 ? "none" : DemoAdHost.Name(interstitials[^1].State));
        sb.Append(" rewarded=").Append(rewardeds.Count == 0 ? "none" : DemoAdHost.Name(rewardeds[^1].State));
    }
}

internal sealed class DemoInterstitialAd(DemoAdHost host, string adUnitId) : DemoAdUnit(host, DemoService.Primary), IInterstitialAd
{
    public string AdUnitId { get; } = adUnitId;

    public event EventHandler? OnAdLoaded;

    public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;

    public event EventHandler? OnAdOpening;

    public event EventHandler? OnAdClosed;

    // A demo ad has nothing to click through to, so it never leaves the application.
    public event EventHandler? OnAdLeavingApplication
    {
        add { }
        remove { }
    }

    public void Show()
    {
        // A refused show is only logged here and raises no event, so the game must not wait for
        // OnAdClosed after it.
        if (State != DemoLoadState.Loaded)
        {
            Host.Engine.Log("Ads: demo interstitial asked to show before it loaded; nothing shown");
            return;
        }

        // Claimed before Consume, so an ad refused because another one is showing stays loaded for
        // a later Show. The end callback ignores whether the ad was watched through.
        if (!Host.TryShow("primary:interstitial", rewarded: false, _ => Host.Deliver(() => OnAdClosed?.Invoke(this, EventArgs.Empty))))
        {
            Host.Engine.Log("Ads: demo interstitial asked to show while another ad shows; nothing shown");
            return;
        }

        // Back to Idle, so one load gives one show and the next LoadAd starts a real load instead
        // of answering at once.
        Consume();
        Host.Deliver(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
    }

    /// <summary>
    /// Can be raised more than once for the same ad, since LoadAd on a loaded unit answers through
    /// here again.
    /// </summary>
    protected override void OnLoaded() => Host.Deliver(() => OnAdLoaded?.Invoke(this, EventArgs.Empty));

    protected override void OnFailedToLoad(string message) =>
        Host.Deliver(() => OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs(message)));
}

/// <summary>
/// Follows the same cycle as the interstitial, but tells the game about a refused show through
/// OnAdFailedToShow.
/// </summary>
internal sealed class DemoRewardedAd(DemoAdHost host, string adUnitId) : DemoAdUnit(host, DemoService.Primary), IRewardedAd
{
    public const string RewardType = "continue";

    public string AdUnitId { get; } = adUnitId;

    public event EventHandler? OnAdLoaded;

    public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;

    public event EventHandler? OnAdOpening;

    public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;

    public event EventHandler<Reward>? OnUserEarnedReward;

    public event EventHandler? OnAdClosed;

    public void Show()
    {
        if (State != DemoLoadState.Loaded)
        {
            FailToShow("not loaded");
            return;
        }

        if (!Host.TryShow("primary:rewarded", rewarded: true, Ended))
        {
            FailToShow("another ad is showing");
            return;
        }

        Consume();
        Host.Deliver(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
    }

    /// <summary>
    /// An ad that was skipped raises only OnAdClosed, so the close alone does not mean a reward was
    /// earned.
    /// </summary>
    private void Ended(bool watchedToEnd)
    {
        // The reward is reported before the close, so the game knows what it earned when the ad goes.
        if (watchedToEnd)
        {
            Host.Deliver(() => OnUserEarnedReward?.Invoke(this, new Reward(RewardType, 1)));
        }

        Host.Deliver(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
    }

    /// <summary>
    /// Leaves the load state as it was: an ad refused because another is showing can still be shown
    /// later, without a new load.
    /// </summary>
    private void FailToShow(string message) => Host.Deliver(() => OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs(message)));

    protected override void OnLoaded() => Host.Deliver(() => OnAdLoaded?.Invoke(this, EventArgs.Empty));

    protected override void OnFailedToLoad(string message) =>
        Host.Deliver(() => OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs(message)));
}
