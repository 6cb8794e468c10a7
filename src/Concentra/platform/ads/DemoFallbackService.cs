/*
 * Serves a game that asks for ads by placement name, while the placements do their own loading.
 * Initialize starts both loads, the host's tick carries them to Loaded, and IsReady reads that
 * state. Show claims the screen through the host and uses up the ad; when the host reports the
 * end, Ended starts the next load and sends the result back through the host's delivery.
 */
using System.Text;

namespace Concentra.Platform.Ads;

/// <summary>
/// The demo fallback service: two named placements that get ready on their own once the service is
/// initialised, and again after every show. The outcome of a show reaches its callback between frames.
/// </summary>
public sealed class DemoFallbackService : IFallbackAdService
{
    public const string VideoPlacement = "video";
    public const string RewardedVideoPlacement = "rewardedVideo";

    private readonly DemoAdHost host;
    private readonly DemoPlacement[] placements;

    internal DemoFallbackService(DemoAdHost host)
    {
        this.host = host;
        placements = [new DemoPlacement(host, VideoPlacement), new DemoPlacement(host, RewardedVideoPlacement)];
    }

    /// <summary>The game id the game initialised the service with; null until then.</summary>
    public string? GameId { get; private set; }

    public bool TestMode { get; private set; }

    public bool IsInitialized => GameId != null;

    public void Initialize(string gameId, bool testMode)
    {
        // Read before GameId is set, because IsInitialized is derived from it. A repeated call
        // still replaces the id and the test mode but does not start the placements again.
        var first = !IsInitialized;
        GameId = gameId;
        TestMode = testMode;
        if (!first)
        {
            return;
        }

        foreach (var p in placements)
        {
            p.Start();
        }
    }

    public bool IsReady(string placementId) => Find(placementId)?.State == DemoLoadState.Loaded;

    public void Show() => Show(VideoPlacement, null);

    public void Show(string placementId, Action<ShowResult>? onResult)
    {
        var p = Find(placementId);
        // The first matching reason wins. The Failing mode needs its own test because switching to
        // it leaves a loaded placement Loaded; only None drops one.
        string? problem = p == null ? "there is no such placement"
            : host.FallbackFill == DemoFill.Failing ? "the service is configured to fail"
            : p.State != DemoLoadState.Loaded ? "it is not ready"
            : null;
        if (problem == null && !host.TryShow("fallback:" + placementId, placementId == RewardedVideoPlacement, watched => Ended(p!, watched, onResult)))
        {
            problem = "another ad is showing";
        }

        if (problem != null)
        {
            host.Engine.Log($"Ads: demo fallback could not show \"{placementId}\": {problem}");
            Report(onResult, ShowResult.Failed);
            return;
        }

        // Used up only after the host accepted the show, so a refused one keeps its ad. This also
        // makes the placement Idle, without which Reload would do nothing.
        p!.Use();
    }

    private void Ended(DemoPlacement p, bool watchedToEnd, Action<ShowResult>? onResult)
    {
        // Does nothing if a fill change during the show has already started the next load.
        p.Reload();
        Report(onResult, watchedToEnd ? ShowResult.Finished : ShowResult.Skipped);
    }

    private void Report(Action<ShowResult>? onResult, ShowResult result)
    {
        if (onResult != null)
        {
            host.Deliver(() => onResult(result));
        }
    }

    private DemoPlacement? Find(string id)
    {
        // Ids match exactly, including case. An unknown id gives null, which IsReady turns into
        // false and Show into a Failed result.
        foreach (var p in placements)
        {
            if (p.Id == id)
            {
                return p;
            }
        }

        return null;
    }

    internal void Describe(StringBuilder sb)
    {
        foreach (var p in placements)
        {
            sb.Append(' ').Append(p.Id).Append('=').Append(DemoAdHost.Name(p.State));
        }
    }
}

internal sealed class DemoPlacement(DemoAdHost host, string id) : DemoAdUnit(host, DemoService.Fallback)
{
    /// <summary>
    /// The host tracks a placement from construction, so a fill change can arrive before
    /// Initialize; this keeps it from starting a load that early.
    /// </summary>
    private bool started;

    public string Id { get; } = id;

    public void Start()
    {
        started = true;
        BeginLoad();
    }

    public void Use() => Consume();

    public void Reload() => BeginLoad();

    protected override void OnLoaded()
    {
        // The service reports readiness only through IsReady.
    }

    protected override void OnFailedToLoad(string message) =>
        Host.Engine.Log($"Ads: demo fallback placement \"{Id}\" failed to load ({message})");

    // Placements fetch again by themselves: after a drop, and when a failed service is set to fill again.
    protected override void OnDropped() => BeginLoad();

    protected override void OnFillChanged()
    {
        if (started && State == DemoLoadState.Idle)
        {
            BeginLoad();
        }
    }
}
