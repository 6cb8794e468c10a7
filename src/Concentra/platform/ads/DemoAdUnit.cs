namespace Concentra.Platform.Ads;

internal enum DemoService
{
    Primary,
    Fallback,
}

internal enum DemoLoadState
{
    Idle,
    Loading,
    Loaded,
}

/// <summary>
/// One thing a demo service loads (a banner, an interstitial, a placement). A load waits the
/// configured delay of real time, counted by the host's tick, and then the service's fill mode
/// decides: filled, failed, or held until the mode changes.
/// </summary>
internal abstract class DemoAdUnit
{
    // Frame times are floats; without some slack 60 frames of 1/60 s could fall short of 1 s.
    private const double Slack = 1e-6;

    private double waited;

    protected DemoAdUnit(DemoAdHost host, DemoService service)
    {
        Host = host;
        Service = service;
        host.Track(this);
    }

    public DemoService Service { get; }

    public DemoLoadState State { get; private set; }

    protected DemoAdHost Host { get; }

    protected DemoFill Fill => Host.FillOf(Service);

    /// <summary>Starts a load unless one is under way or the unit is already loaded.</summary>
    protected void BeginLoad()
    {
        if (State != DemoLoadState.Idle)
        {
            return;
        }

        State = DemoLoadState.Loading;
        waited = 0;
        Settle();
    }

    /// <summary>The loaded ad was used up by a show.</summary>
    protected void Consume() => State = DemoLoadState.Idle;

    /// <summary>A request for an ad already loaded answers at once (as loaded again); otherwise it starts a load.</summary>
    public virtual void LoadAd(AdRequest request)
    {
        if (State == DemoLoadState.Loaded)
        {
            OnLoaded();
            return;
        }

        BeginLoad();
    }

    public bool IsLoaded() => State == DemoLoadState.Loaded;

    internal void Advance(double realSeconds)
    {
        if (State != DemoLoadState.Loading)
        {
            return;
        }

        waited += realSeconds;
        Settle();
    }

    internal void FillChanged()
    {
        if (Fill == DemoFill.None && State == DemoLoadState.Loaded)
        {
            State = DemoLoadState.Idle;
            OnDropped();
        }

        OnFillChanged();
        Settle();
    }

    private void Settle()
    {
        if (State != DemoLoadState.Loading || waited + Slack < Host.Config.LoadDelaySeconds)
        {
            return;
        }

        switch (Fill)
        {
            case DemoFill.Ready:
                State = DemoLoadState.Loaded;
                OnLoaded();
                break;
            case DemoFill.Failing:
                State = DemoLoadState.Idle;
                OnFailedToLoad("demo: no fill (configured to fail)");
                break;
            case DemoFill.None:
                // Held: a later switch to another mode answers it at once.
                break;
        }
    }

    protected abstract void OnLoaded();

    protected abstract void OnFailedToLoad(string message);

    protected virtual void OnDropped()
    {
    }

    protected virtual void OnFillChanged()
    {
    }
}
