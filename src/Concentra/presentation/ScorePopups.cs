using System.Globalization;
using System.Numerics;
using Concentra.Flow;
using Concentra.Platform;

namespace Concentra.Presentation;

/// <summary>
/// The points of every clear, "+N", rising and fading where they were made, with the multiplier that
/// counted ("x2") beside them; and a short echo of the combo label each time the multiplier steps up.
/// Entries live in a fixed pool: steady play allocates nothing.
/// </summary>
public sealed class ScorePopups : Component, IDrawable
{
    public const float Life = 1.0f;
    public const float EchoLife = 0.6f;
    private const int Pool = 12;
    private const float Rise = 0.45f;
    private const float StackGap = 0.42f;

    private readonly Popup[] popups = new Popup[Pool];
    private int lastStep = 1;
    private float echoAge = -1f;
    private string echoText = "";

    public static ScorePopups? Inst { get; private set; }

    /// <summary>Drawn only while this screen is in front.</summary>
    public GameObject? playScreen;

    /// <summary>The multiplier label the echo repeats.</summary>
    public Text? comboLabel;

    public float pointsSize = 72f;

    public float multiplierSize = 40f;

    public Color pointsColor = Color.White;

    public Color multiplierColor = new(1f, 0.72f, 0.3f, 1f);

    internal struct Popup
    {
        public Vector2 At;
        public string Points;
        public string? Multiplier;
        public float Age;
        public bool Live;
    }

    /// <summary>What is showing now, for tests and tools: one entry per pool place.</summary>
    internal ReadOnlySpan<Popup> Entries => popups;

    internal float EchoAge => echoAge;

    internal string EchoText => echoText;

    /// <summary>
    /// Called by the board once a clear's points are added: <paramref name="multiplier"/> is the one the
    /// points were multiplied by. Only shows them; nothing of the game is read back from here.
    /// </summary>
    public static void Scored(Vector2 at, int points, int multiplier)
    {
        var p = Inst;
        if (p == null || !p.IsAlive || !p.enabled || points <= 0)
        {
            return;
        }

        p.Add(at, points, multiplier);
    }

    protected internal override void Awake() => Inst = this;

    protected internal override void OnDestroy()
    {
        if (Inst == this)
        {
            Inst = null;
        }
    }

    private void Add(Vector2 at, int points, int multiplier)
    {
        // Several lines of one drop: stack their points instead of printing them over each other.
        for (var i = 0; i < Pool; i++)
        {
            ref var q = ref popups[i];
            if (q.Live && q.Age == 0f && Vector2.Distance(q.At, at) < StackGap)
            {
                at.Y = q.At.Y + StackGap;
            }
        }

        var slot = 0;
        for (var i = 0; i < Pool; i++)
        {
            if (!popups[i].Live)
            {
                slot = i;
                break;
            }

            if (popups[i].Age > popups[slot].Age)
            {
                slot = i;
            }
        }

        popups[slot] = new Popup
        {
            At = at,
            Points = PlusText.Of(points),
            Multiplier = multiplier > 1 ? MultiplierText.Of(multiplier) : null,
            Live = true,
        };
    }

    protected internal override void Update()
    {
        var dt = Time.deltaTime;
        for (var i = 0; i < Pool; i++)
        {
            ref var q = ref popups[i];
            if (!q.Live)
            {
                continue;
            }

            q.Age += dt;
            q.Live = q.Age < Life;
        }

        if (echoAge >= 0f)
        {
            echoAge += dt;
            if (echoAge >= EchoLife)
            {
                echoAge = -1f;
            }
        }

        var gm = GameManager.Inst;
        if (gm == null || !gm.IsAlive)
        {
            return;
        }

        if (gm.x3Score > lastStep)
        {
            echoAge = 0f;
            echoText = MultiplierText.Of(gm.x3Score);
        }

        lastStep = gm.x3Score;
    }

    public void Draw(DrawContext ctx, in Matrix4x4 world)
    {
        if (playScreen == null || playScreen.Parent == null || playScreen.Parent.GetChild(playScreen.Parent.ChildCount - 1) != playScreen)
        {
            return;
        }

        var g = ctx.Graphics;
        var still = Feedback.ReducedMotion(Engine);
        for (var i = 0; i < Pool; i++)
        {
            ref var q = ref popups[i];
            if (!q.Live)
            {
                continue;
            }

            var a = Feedback.Envelope(q.Age, Life, 0.08f, 0.35f);
            var rise = still ? 0f : Rise * (1f - MathF.Pow(1f - Math.Clamp(q.Age / Life, 0f, 1f), 3f));
            var grow = still ? 1f : 1f + (0.25f * (1f - Feedback.Smooth(0f, 0.15f, q.Age)));
            var at = ctx.ToCanvas(new Vector3(q.At.X, q.At.Y + rise, 0f));
            var size = pointsSize * grow;
            g.DrawText(q.Points, at + new Vector2(0f, size * 0.06f), size, new Color(0f, 0f, 0f, 0.45f * a), TextAlign.Center);
            g.DrawText(q.Points, at, size, pointsColor.WithAlpha(a), TextAlign.Center);
            if (q.Multiplier != null)
            {
                var w = g.MeasureText(q.Points, size).X;
                g.DrawText(q.Multiplier, at + new Vector2((w * 0.5f) + 8f, size * 0.18f), multiplierSize, multiplierColor.WithAlpha(a), TextAlign.Left);
            }
        }

        if (echoAge >= 0f && comboLabel != null && comboLabel.IsAlive && comboLabel.gameObject.activeInHierarchy)
        {
            var a = 1f - Feedback.Smooth(0f, EchoLife, echoAge);
            var size = comboLabel.fontSize * (still ? 1f : 1f + (0.8f * Feedback.Smooth(0f, EchoLife, echoAge)));
            g.DrawText(echoText, ctx.ToCanvas(comboLabel.gameObject.position), size, multiplierColor.WithAlpha(0.7f * a), comboLabel.alignment);
        }
    }
}

/// <summary>"+" and the points; each value's text is made once and kept.</summary>
internal static class PlusText
{
    private const int Kept = 1 << 16;
    private static string?[] cache = new string?[256];

    public static string Of(int value)
    {
        if (value < 0 || value >= Kept)
        {
            return "+" + value.ToString(CultureInfo.InvariantCulture);
        }

        if (value >= cache.Length)
        {
            Array.Resize(ref cache, Math.Min(Kept, Math.Max(cache.Length * 2, value + 1)));
        }

        return cache[value] ??= "+" + value.ToString(CultureInfo.InvariantCulture);
    }
}
