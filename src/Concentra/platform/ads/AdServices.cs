namespace Concentra.Platform.Ads;

/// <summary>What an ad request carries to the primary service.</summary>
public sealed class AdRequest(IReadOnlyList<string> testDevices)
{
    public IReadOnlyList<string> TestDevices { get; } = testDevices;
}

public sealed class AdErrorEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

public sealed class Reward(string type, double amount) : EventArgs
{
    public string Type { get; } = type;

    public double Amount { get; } = amount;
}

public enum AdSize
{
    Banner,
}

public enum AdPosition
{
    Bottom,
}

/// <summary>The primary advertising service: banner, interstitial and rewarded-video objects.</summary>
public interface IPrimaryAdService
{
    void Initialize(string appId);

    IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position);

    IInterstitialAd CreateInterstitial(string adUnitId);

    IRewardedAd CreateRewarded(string adUnitId);
}

/// <summary>The five events the banner and the interstitial share.</summary>
public interface IAdEvents
{
    event EventHandler? OnAdLoaded;

    event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;

    event EventHandler? OnAdOpening;

    event EventHandler? OnAdClosed;

    event EventHandler? OnAdLeavingApplication;
}

public interface IBannerView : IAdEvents
{
    void LoadAd(AdRequest request);

    void Show();

    void Hide();
}

public interface IInterstitialAd : IAdEvents
{
    void LoadAd(AdRequest request);

    bool IsLoaded();

    void Show();
}

public interface IRewardedAd
{
    event EventHandler? OnAdLoaded;

    event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;

    event EventHandler? OnAdOpening;

    event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;

    event EventHandler<Reward>? OnUserEarnedReward;

    event EventHandler? OnAdClosed;

    void LoadAd(AdRequest request);

    bool IsLoaded();

    void Show();
}

public enum ShowResult
{
    Failed,
    Skipped,
    Finished,
}

/// <summary>The fallback advertising service: named placements with a show-outcome callback.</summary>
public interface IFallbackAdService
{
    void Initialize(string gameId, bool testMode);

    bool IsReady(string placementId);

    /// <summary>Shows the default placement.</summary>
    void Show();

    void Show(string placementId, Action<ShowResult>? onResult);
}

/// <summary>The identifiers the advertising services issue for this application (configuration).</summary>
public sealed class AdIdentifiers
{
    public string GameId { get; init; } = "1234567";

    public string AppId { get; init; } = "demo-app~0000000000";

    public string BannerUnitId { get; init; } = "demo-banner/0000000001";

    public string InterstitialUnitId { get; init; } = "demo-interstitial/0000000002";

    public string RewardedUnitId { get; init; } = "demo-rewarded/0000000003";

    public IReadOnlyList<string> TestDevices { get; init; } = ["00000000000000000000000000000001", "00000000000000000000000000000002"];
}

/// <summary>The two services and their identifiers, as the host provides them to the scene.</summary>
public sealed class AdServices(IPrimaryAdService primary, IFallbackAdService fallback, AdIdentifiers ids)
{
    public IPrimaryAdService Primary { get; } = primary;

    public IFallbackAdService Fallback { get; } = fallback;

    public AdIdentifiers Ids { get; } = ids;
}
