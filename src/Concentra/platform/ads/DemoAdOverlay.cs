using System.Globalization;
using System.Numerics;

namespace Concentra.Platform.Ads;

/// <summary>
/// A demo full-window advertisement: it holds the screen (the game is paused) for a number of real
/// seconds, counts them down, and can be closed early with the button in the top-right corner.
/// </summary>
internal sealed class DemoAdOverlay : IOverlay
{
    public static readonly Vector2 ButtonTopLeft = new(828, 48);
    public static readonly Vector2 ButtonSize = new(204, 96);

    private const double Slack = 1e-6;

    private static readonly Color Backdrop = Color.FromHex("#0E1220");
    private static readonly Color Card = Color.FromHex("#1D2640");
    private static readonly Color Gold = Color.FromHex("#F9DC5C");
    private static readonly Color Soft = new(1, 1, 1, 0.72f);
    private static readonly Color Faint = new(1, 1, 1, 0.45f);
    private static readonly Color[] RingColors =
    [
        Color.FromHex("#E84855"),
        Color.FromHex("#F9DC5C"),
        Color.FromHex("#3185FC"),
        Color.FromHex("#3BB273"),
    ];

    private readonly Action<bool> ended;
    private readonly double total;
    private readonly string subtitle;
    private readonly string publisherLine;
    private readonly string sourceLine;
    private readonly string buttonText;
    private double left;
    private bool wasDown;
    private bool pressedOnButton;
    private bool done;
    private int countdownSecond = -1;
    private string countdownText = "";

    public DemoAdOverlay(string kind, bool rewarded, double seconds, string publisher, Action<bool> ended)
    {
        Kind = kind;
        Rewarded = rewarded;
        total = seconds;
        left = seconds;
        this.ended = ended;
        subtitle = rewarded ? "Rewarded video – watch to the end to continue" : "Interstitial – skip it at any time";
        buttonText = rewarded ? "Close" : "Skip";
        publisherLine = "from " + publisher;
        var parts = kind.Split(':');
        sourceLine = parts.Length == 2 ? $"Served by the demo {parts[0]} service ({parts[1]})" : "Served by a demo service";
    }

    public static Vector2 ButtonCentre => ButtonTopLeft + (ButtonSize * 0.5f);

    /// <summary>The service and format, as in the host's log ("primary:rewarded", "fallback:video").</summary>
    public string Kind { get; }

    public bool Rewarded { get; }

    public double SecondsLeft => Math.Max(0, left);

    public bool Blocking => true;

    // The host advances the countdown after the loads, so a reload started by the ad's end waits a
    // whole delay whatever order the engine ticks its overlays in.
    public void Tick(float realDeltaTime)
    {
    }

    public void Advance(double realSeconds)
    {
        if (done)
        {
            return;
        }

        left -= realSeconds;
        if (left <= Slack)
        {
            End(watchedToEnd: true);
        }
    }

    public void HandleInput(DeviceInput input)
    {
        var down = input.PointerDown;
        var onButton = input.PointerInside && IsOnButton(input.Pointer);
        if (down && !wasDown)
        {
            pressedOnButton = onButton;
        }
        else if (!down && wasDown)
        {
            // Like a real button: it counts only if the pointer comes back up where it went down.
            var close = pressedOnButton && onButton;
            pressedOnButton = false;
            if (close)
            {
                End(watchedToEnd: false);
            }
        }

        wasDown = down;
        if (input.EscapePressed)
        {
            End(watchedToEnd: false);
        }
    }

    /// <summary>Ends the show once: watched to its end, or closed early.</summary>
    public void End(bool watchedToEnd)
    {
        if (done)
        {
            return;
        }

        done = true;
        ended(watchedToEnd);
    }

    private static bool IsOnButton(Vector2 p) =>
        p.X >= ButtonTopLeft.X && p.X <= ButtonTopLeft.X + ButtonSize.X && p.Y >= ButtonTopLeft.Y && p.Y <= ButtonTopLeft.Y + ButtonSize.Y;

    public void Draw(IGraphics g)
    {
        if (done)
        {
            return;
        }

        g.DrawRoundedRect(Vector2.Zero, new Vector2(Camera.CanvasWidth, Camera.CanvasHeight), 0, Backdrop, 1f);

        g.DrawText(Countdown(), new Vector2(56, ButtonCentre.Y), 44, Soft, TextAlign.Left);
        var buttonColor = pressedOnButton ? new Color(1, 1, 1, 0.36f) : new Color(1, 1, 1, 0.18f);
        g.DrawRoundedRect(ButtonTopLeft, ButtonSize, ButtonSize.Y * 0.5f, buttonColor, 1f);
        g.DrawText(buttonText, ButtonCentre, 40, Color.White, TextAlign.Center);

        g.DrawText("DEMO ADVERTISEMENT", new Vector2(540, 250), 72, Gold, TextAlign.Center);
        g.DrawText(subtitle, new Vector2(540, 335), 36, Soft, TextAlign.Center);

        g.DrawRoundedRect(new Vector2(90, 420), new Vector2(900, 1080), 56, Card, 1f);
        DrawRings(g, new Vector2(540, 840));
        g.DrawText("Concentra – now with more rings!", new Vector2(540, 1270), 46, Color.White, TextAlign.Center);
        g.DrawText(publisherLine, new Vector2(540, 1345), 34, Soft, TextAlign.Center);

        var progress = total <= 0 ? 1f : (float)Math.Clamp(1 - (left / total), 0, 1);
        g.DrawRoundedRect(new Vector2(170, 1420), new Vector2(740, 18), 9, new Color(1, 1, 1, 0.12f), 1f);
        g.DrawRoundedRect(new Vector2(170, 1420), new Vector2(740, 18), 9, Gold, progress);

        g.DrawText(sourceLine, new Vector2(540, 1600), 30, Faint, TextAlign.Center);
        g.DrawText("A local demo – no network, nothing is tracked", new Vector2(540, 1800), 30, Faint, TextAlign.Center);
    }

    private string Countdown()
    {
        var s = Math.Max(0, (int)Math.Ceiling(left - Slack));
        if (s != countdownSecond)
        {
            // Rebuilt once a second, not every frame.
            countdownSecond = s;
            var n = s.ToString(CultureInfo.InvariantCulture);
            countdownText = Rewarded ? $"Reward in {n} s" : $"Closes in {n} s";
        }

        return countdownText;
    }

    private void DrawRings(IGraphics g, Vector2 centre)
    {
        var outer = 280f;
        for (var i = 0; i < RingColors.Length; i++)
        {
            var r = outer - (i * 70f);
            var inner = i == RingColors.Length - 1 ? 0f : (r - 50f) / r;
            g.DrawRing(Square(centre, r), inner, RingColors[i], 1f);
        }

        // A thin ring around the rest shows how much of the ad is left.
        var fraction = total <= 0 ? 0f : (float)Math.Clamp(left / total, 0, 1);
        g.DrawRing(Square(centre, 320f), 0.95f, new Color(1, 1, 1, 0.5f), fraction);
    }

    private static Quad Square(Vector2 c, float r) =>
        new(c + new Vector2(-r, -r), c + new Vector2(r, -r), c + new Vector2(r, r), c + new Vector2(-r, r));
}
