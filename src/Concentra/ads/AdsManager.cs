/*
 * Keeps one live manager that loads a banner, an interstitial and a rewarded video from the
 * primary service and turns to the fallback service when a full-screen ad is not loaded. Awake
 * claims the shared instance and copies the ids; Start then creates the ads, hooks their events
 * and begins loading. Game code asks for ads through the public methods, and ad events come back
 * to the handlers, which log, reload or set giveReward. Update turns that flag into the actual
 * continue, so ad callbacks do not change the board themselves.
 */
using System.Globalization;
using Concentra.Flow;
using Concentra.Platform;
using Concentra.Platform.Ads;
using Concentra.Score;

namespace Concentra.Ads;

/// <summary>
/// The only place where the game meets advertising: paced interstitials, the rewarded video that pays
/// for a continue, and the hand-off of an earned reward on the next frame.
/// </summary>
public sealed class AdsManager : Component
{
    /// <summary>
    /// Set by the first manager to wake; a later one replaces it only when the stored one is no
    /// longer alive.
    /// </summary>
    public static AdsManager? Instance;

    public IBannerView? bannerView;

    public AdRequest? banner_request;

    public IInterstitialAd? interstitial;

    /// <summary>
    /// Kept after Start so later reloads can reuse it; null until then, which the load methods
    /// check.
    /// </summary>
    public AdRequest? interstitial_request;

    public IRewardedAd? rewardedAd;

    public AdRequest? rewarded_request;

    public string gameId = "";

    public int clickCount;

    public string appID = "";

    public string bannerUnitId = "";

    public string interstitialAdUnitId = "";

    public string rewardAdUnitId = "";

    /// <summary>
    /// Set by the reward callbacks and cleared in Update. Volatile makes the write visible to the
    /// frame loop even if a callback arrives on another thread. It is a flag, not a count: two
    /// rewards before one Update pay for one continue.
    /// </summary>
    public volatile bool giveReward;

    /// <summary>The services this bridge talks to; assigned with the scene.</summary>
    public AdServices services = null!;

    private IReadOnlyList<string> testDevices = [];

    /// <summary>How often an interstitial was asked for (every eighth pacing call).</summary>
    public int InterstitialRequests { get; private set; }

    /// <summary>How often a rewarded video was asked for.</summary>
    public int RewardedRequests { get; private set; }

    /// <summary>
    /// Needs services assigned beforehand, because the ids are read here. A duplicate destroys its
    /// own object and returns before copying anything.
    /// </summary>
    protected internal override void Awake()
    {
        if (Instance != null && Instance.IsAlive)
        {
            Destroy(gameObject);
            return;
        }

        Instance = this;
        Engine.DontDestroyOnLoad(gameObject);
        var ids = services.Ids;
        gameId = ids.GameId;
        appID = ids.AppId;
        bannerUnitId = ids.BannerUnitId;
        interstitialAdUnitId = ids.InterstitialUnitId;
        rewardAdUnitId = ids.RewardedUnitId;
        testDevices = ids.TestDevices;
    }

    protected internal override void Start()
    {
        // A duplicate turned away in Awake must not initialise the services or load a second set
        // of ads.
        if (Instance != this)
        {
            return;
        }

        services.Primary.Initialize(appID);
        services.Fallback.Initialize(gameId, false);

        bannerView = services.Primary.CreateBanner(bannerUnitId, AdSize.Banner, AdPosition.Bottom);
        banner_request = new AdRequest(testDevices);
        // Handlers go on before LoadAd, here and for the other two ads, so an event raised during
        // loading is not missed.
        AttachShared(bannerView);
        bannerView.LoadAd(banner_request);

        interstitial = services.Primary.CreateInterstitial(interstitialAdUnitId);
        AttachShared(interstitial);
        interstitial_request = new AdRequest(testDevices);
        interstitial.LoadAd(interstitial_request);

        rewardedAd = services.Primary.CreateRewarded(rewardAdUnitId);
        rewardedAd.OnAdLoaded += HandleRewardedAdLoaded;
        rewardedAd.OnAdFailedToLoad += HandleRewardedAdFailedToLoad;
        rewardedAd.OnAdOpening += HandleRewardedAdOpening;
        rewardedAd.OnAdFailedToShow += HandleRewardedAdFailedToShow;
        rewardedAd.OnUserEarnedReward += HandleUserEarnedReward;
        rewardedAd.OnAdClosed += HandleRewardedAdClosed;
        rewarded_request = new AdRequest(testDevices);
        rewardedAd.LoadAd(rewarded_request);
    }

    /// <summary>The banner and the interstitial report to the same five handlers.</summary>
    private void AttachShared(IAdEvents ad)
    {
        ad.OnAdLoaded += HandleOnAdLoaded;
        ad.OnAdFailedToLoad += HandleOnAdFailedToLoad;
        ad.OnAdOpening += HandleOnAdOpened;
        ad.OnAdClosed += HandleOnAdClosed;
        ad.OnAdLeavingApplication += HandleOnAdLeavingApplication;
    }

    protected internal override void Update()
    {
        if (!giveReward)
        {
            return;
        }

        // Cleared before the hand-over, so one reward removes rings once even if a call below
        // throws.
        giveReward = false;
        GameManager.Inst.gamePlayScreen.SetAsLastSibling();
        GameModeManager.Inst.RemoveRandomRing();
        GameManager.Inst.showSaveMeLoader = false;
        StatisticsManager.inst?.OnContinue();
    }

    /// <summary>
    /// Calls one to seven only count; the eighth makes clickCount 8, asks for an ad and starts
    /// again from 0. The count restarts even when no ad was ready, so the next attempt is eight
    /// calls away.
    /// </summary>
    public void ShowFullScreen()
    {
        clickCount++;
        if (clickCount > 7)
        {
            ShowInterstitial();
            clickCount = 0;
        }
    }

    /// <summary>
    /// True means a video was started by either service, not that a reward was earned; that arrives
    /// later through giveReward. False means a reward is still waiting or neither service had a
    /// video.
    /// </summary>
    public bool ShowRewardVideo()
    {
        // A reward already earned and not yet handed over pays for this continue: a tap on accept in
        // the frame between the video's end and the hand-off must not start (and pay) a second one.
        if (giveReward)
        {
            return false;
        }

        RewardedRequests++;
        if (rewardedAd != null && rewardedAd.IsLoaded())
        {
            rewardedAd.Show();
            return true;
        }

        // Nothing is loaded, so start a load for a later request and let the fallback try to serve
        // this one.
        if (rewardedAd != null && rewarded_request != null)
        {
            rewardedAd.LoadAd(rewarded_request);
        }

        return ShowRewardedVideo();
    }

    public void LoadRewardVideo()
    {
        if (rewardedAd != null && rewarded_request != null)
        {
            rewardedAd.LoadAd(rewarded_request);
        }
    }

    public void LoadInterstitial()
    {
        if (interstitial != null && interstitial_request != null)
        {
            interstitial.LoadAd(interstitial_request);
        }
    }

    /// <summary>
    /// Does nothing until Start has created the banner.
    /// </summary>
    public void ShowBanner() => bannerView?.Show();

    public void HideBanner() => bannerView?.Hide();

    /// <summary>
    /// Shows the loaded primary ad if there is one; otherwise starts a reload for next time and
    /// tries the fallback now.
    /// </summary>
    private void ShowInterstitial()
    {
        InterstitialRequests++;
        if (interstitial != null && interstitial.IsLoaded())
        {
            interstitial.Show();
            return;
        }

        if (interstitial != null && interstitial_request != null)
        {
            interstitial.LoadAd(interstitial_request);
        }

        ShowInterstitialAd();
    }

    private void ShowInterstitialAd()
    {
        if (services.Fallback.IsReady("video"))
        {
            services.Fallback.Show();
        }
        else
        {
            Log("Interstitial ad not ready at the moment! Please try again later!");
        }
    }

    private bool ShowRewardedVideo()
    {
        if (services.Fallback.IsReady("rewardedVideo"))
        {
            services.Fallback.Show("rewardedVideo", HandleShowResult);
            return true;
        }

        Log("Rewarded video is not ready at the moment! Please try again later!");
        return false;
    }

    /// <summary>
    /// Only a finished video pays; any other result leaves giveReward as it was, so a reward
    /// already waiting is not lost.
    /// </summary>
    private void HandleShowResult(ShowResult result)
    {
        if (result == ShowResult.Finished)
        {
            giveReward = true;
        }
    }

    public void HandleOnAdLoaded(object? sender, EventArgs args) => Log("HandleAdLoaded event received");

    public void HandleOnAdFailedToLoad(object? sender, AdErrorEventArgs args) =>
        Log("HandleFailedToReceiveAd event received with message: " + args.Message);

    public void HandleOnAdOpened(object? sender, EventArgs args) => Log("HandleAdOpened event received");

    /// <summary>
    /// Shared by the banner and the interstitial, so closing either one reloads the interstitial.
    /// </summary>
    public void HandleOnAdClosed(object? sender, EventArgs args)
    {
        Log("HandleAdClosed event received");
        LoadInterstitial();
    }

    public void HandleOnAdLeavingApplication(object? sender, EventArgs args) => Log("HandleAdLeavingApplication event received");

    public void HandleRewardedAdLoaded(object? sender, EventArgs args) => Log("HandleRewardedAdLoaded event received");

    public void HandleRewardedAdFailedToLoad(object? sender, AdErrorEventArgs args) =>
        Log("HandleRewardedAdFailedToLoad event received with message: " + args.Message);

    public void HandleRewardedAdOpening(object? sender, EventArgs args) => Log("HandleRewardedAdOpening event received");

    public void HandleRewardedAdFailedToShow(object? sender, AdErrorEventArgs args) =>
        Log("HandleRewardedAdFailedToShow event received with message: " + args.Message);

    /// <summary>
    /// Closing only queues the next video. Whether the player is paid is decided by the
    /// earned-reward event, not here.
    /// </summary>
    public void HandleRewardedAdClosed(object? sender, EventArgs args)
    {
        Log("HandleRewardedAdClosed event received");
        LoadRewardVideo();
    }

    /// <summary>
    /// The amount and type are just logged; whatever they say, the reward is one continue, handed
    /// over by the next Update.
    /// </summary>
    public void HandleUserEarnedReward(object? sender, Reward args)
    {
        Log("HandleRewardedAdRewarded event received for " + args.Amount.ToString(CultureInfo.InvariantCulture) + " " + args.Type);
        giveReward = true;
    }
}
