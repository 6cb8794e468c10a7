using System.Globalization;
using System.Numerics;
using System.Text;

namespace Concentra.Platform.Ads;

/// <summary>
/// The local stand-ins for both advertising services, made once by the game host. Their clocks run on
/// real frame time through an always-present overlay, so a headless run is reproducible frame for
/// frame; everything they report reaches the game between frames through <see cref="Engine.Post"/>.
/// </summary>
public sealed class DemoAdHost
{
    private readonly List<DemoAdUnit> units = [];
    private readonly List<string> shownLog = [];
    private DemoAdOverlay? showing;

    public DemoAdHost(Engine engine, AdConfig config)
    {
        Engine = engine;
        Config = config;
        PrimaryFill = config.Primary;
        FallbackFill = config.Fallback;
        Primary = new DemoPrimaryService(this);
        Fallback = new DemoFallbackService(this);
        Services = new AdServices(Primary, Fallback, config.Ids);
        engine.AddOverlay(new Ticker(this));
    }

    public Engine Engine { get; }

    public AdConfig Config { get; }

    /// <summary>What the scene's advertising bridge is given.</summary>
    public AdServices Services { get; }

    public DemoPrimaryService Primary { get; }

    public DemoFallbackService Fallback { get; }

    public DemoFill PrimaryFill { get; private set; }

    public DemoFill FallbackFill { get; private set; }

    /// <summary>Every show that went on screen, in order: "primary:interstitial", "fallback:rewardedVideo", "primary:banner"...</summary>
    public IReadOnlyList<string> ShownLog => shownLog;

    /// <summary>True while a full-window demo ad holds the screen.</summary>
    public bool IsShowing => showing != null;

    /// <summary>The ad on screen, named as in <see cref="ShownLog"/>; null when none shows.</summary>
    public string? ShowingKind => showing?.Kind;

    public double ShowingSecondsLeft => showing?.SecondsLeft ?? 0;

    public bool BannerVisible => Primary.BannerVisible;

    /// <summary>The centre of a showing ad's close/skip button, in canvas pixels.</summary>
    public static Vector2 ButtonCentre => DemoAdOverlay.ButtonCentre;

    /// <summary>
    /// Changes how both services answer, from now on: None drops what was loaded and holds new
    /// requests; Ready and Failing answer held requests at once (when their delay is up).
    /// </summary>
    public void SetFill(DemoFill primary, DemoFill fallback)
    {
        var primaryChanged = primary != PrimaryFill;
        var fallbackChanged = fallback != FallbackFill;
        PrimaryFill = primary;
        FallbackFill = fallback;
        for (var i = 0; i < units.Count; i++)
        {
            var u = units[i];
            if (u.Service == DemoService.Primary ? primaryChanged : fallbackChanged)
            {
                u.FillChanged();
            }
        }

        Engine.Log($"Ads: demo fill now primary {Name(primary)}, fallback {Name(fallback)}");
    }

    /// <summary>Closes the showing ad as its button would (no reward). False when none shows.</summary>
    public bool CloseShowing()
    {
        if (showing == null)
        {
            return false;
        }

        showing.End(watchedToEnd: false);
        return true;
    }

    /// <summary>Ends the showing ad as if watched to its end. False when none shows.</summary>
    public bool FinishShowing()
    {
        if (showing == null)
        {
            return false;
        }

        showing.End(watchedToEnd: true);
        return true;
    }

    /// <summary>One line for state dumps: fill modes, what is loaded, what shows.</summary>
    public string Describe()
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"primary={Name(PrimaryFill)} fallback={Name(FallbackFill)}");
        Primary.Describe(sb);
        Fallback.Describe(sb);
        sb.Append(" showing=").Append(ShowingKind ?? "none");
        sb.Append(CultureInfo.InvariantCulture, $" shown={shownLog.Count}");
        return sb.ToString();
    }

    internal static string Name(DemoFill fill) => fill switch
    {
        DemoFill.None => "none",
        DemoFill.Failing => "failing",
        _ => "ready",
    };

    internal static string Name(DemoLoadState state) => state switch
    {
        DemoLoadState.Loading => "loading",
        DemoLoadState.Loaded => "loaded",
        _ => "idle",
    };

    internal void Track(DemoAdUnit unit) => units.Add(unit);

    internal DemoFill FillOf(DemoService service) => service == DemoService.Primary ? PrimaryFill : FallbackFill;

    /// <summary>Hands a service's report to the game on the main thread, between frames, never inside the game's call.</summary>
    internal void Deliver(Action report) => Engine.Post(report);

    internal void RecordShown(string kind) => shownLog.Add(kind);

    /// <summary>Puts a full-window ad on screen; false when one already shows.</summary>
    internal bool TryShow(string kind, bool rewarded, Action<bool> ended)
    {
        if (showing != null)
        {
            return false;
        }

        DemoAdOverlay? overlay = null;
        overlay = new DemoAdOverlay(kind, rewarded, Config.AdSeconds, Config.PublisherName, watchedToEnd =>
        {
            Engine.RemoveOverlay(overlay!);
            showing = null;
            ended(watchedToEnd);
        });
        showing = overlay;
        Engine.AddOverlay(overlay);
        shownLog.Add(kind);
        return true;
    }

    private void Advance(float realDeltaTime)
    {
        for (var i = 0; i < units.Count; i++)
        {
            units[i].Advance(realDeltaTime);
        }

        showing?.Advance(realDeltaTime);
    }

    /// <summary>Never blocks: it only keeps the services' clocks and draws the banner strip under any ad.</summary>
    private sealed class Ticker(DemoAdHost host) : IOverlay
    {
        public bool Blocking => false;

        public void Tick(float realDeltaTime) => host.Advance(realDeltaTime);

        public void HandleInput(DeviceInput input)
        {
        }

        public void Draw(IGraphics graphics) => host.Primary.DrawBanners(graphics);
    }
}
