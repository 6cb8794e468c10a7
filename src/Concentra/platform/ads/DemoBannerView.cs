using System.Numerics;

namespace Concentra.Platform.Ads;

/// <summary>
/// A demo banner: once loaded it is a thin strip along the bottom of the canvas, drawn above the game
/// but never taking its input. The scene keeps that strip free of buttons.
/// </summary>
internal sealed class DemoBannerView(DemoAdHost host, string adUnitId) : DemoAdUnit(host, DemoService.Primary), IBannerView
{
    public const float Height = 100f;

    private static readonly Color Strip = Color.FromHex("#1D2640");
    private static readonly Color Gold = Color.FromHex("#F9DC5C");
    private static readonly Color Red = Color.FromHex("#E84855");
    private static readonly Color Blue = Color.FromHex("#3185FC");

    private bool requested;
    private bool hidden;
    private string text = "";

    public string AdUnitId { get; } = adUnitId;

    public bool Visible => State == DemoLoadState.Loaded && !hidden;

    public event EventHandler? OnAdLoaded;

    public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;

    // The strip is not clickable, so it never opens anything, closes anything or leaves the application.
    public event EventHandler? OnAdOpening
    {
        add { }
        remove { }
    }

    public event EventHandler? OnAdClosed
    {
        add { }
        remove { }
    }

    public event EventHandler? OnAdLeavingApplication
    {
        add { }
        remove { }
    }

    public override void LoadAd(AdRequest request)
    {
        requested = true;
        base.LoadAd(request);
    }

    public void Show()
    {
        var was = Visible;
        hidden = false;
        if (!was && Visible)
        {
            Host.RecordShown("primary:banner");
        }
    }

    public void Hide() => hidden = true;

    protected override void OnLoaded()
    {
        Host.Deliver(() => OnAdLoaded?.Invoke(this, EventArgs.Empty));
        if (Visible)
        {
            Host.RecordShown("primary:banner");
        }
    }

    protected override void OnFailedToLoad(string message) =>
        Host.Deliver(() => OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs(message)));

    // A banner keeps asking for a fresh ad on its own: a dropped or failed one comes back when fill returns.
    protected override void OnDropped() => Refresh();

    protected override void OnFillChanged() => Refresh();

    private void Refresh()
    {
        if (requested)
        {
            BeginLoad();
        }
    }

    public void Draw(IGraphics g, string publisher)
    {
        if (!Visible)
        {
            return;
        }

        if (text.Length == 0)
        {
            text = "Demo banner – " + publisher;
        }

        var top = Camera.CanvasHeight - Height;
        var mid = top + (Height * 0.5f);
        g.DrawRoundedRect(new Vector2(0, top), new Vector2(Camera.CanvasWidth, Height), 0, Strip, 1f);
        g.DrawLine(new Vector2(0, top + 1), new Vector2(Camera.CanvasWidth, top + 1), 2, Gold.WithAlpha(0.6f), Gold.WithAlpha(0.6f));
        g.DrawRoundedRect(new Vector2(28, mid - 25), new Vector2(76, 50), 12, Gold, 1f);
        g.DrawText("AD", new Vector2(66, mid), 30, Strip, TextAlign.Center);
        g.DrawText(text, new Vector2(128, mid), 38, Color.White, TextAlign.Left);
        DrawRing(g, new Vector2(1012, mid), 34, 0.7f, Red);
        DrawRing(g, new Vector2(1012, mid), 20, 0f, Blue);
    }

    private static void DrawRing(IGraphics g, Vector2 c, float r, float inner, Color color) =>
        g.DrawRing(new Quad(c + new Vector2(-r, -r), c + new Vector2(r, -r), c + new Vector2(r, r), c + new Vector2(-r, r)), inner, color, 1f);
}
