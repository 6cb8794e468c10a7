using System.Numerics;
using Concentra.Flow;
using Concentra.Platform;
using Concentra.Score;

namespace Concentra.Presentation;

/// <summary>
/// A quiet celebration on the game-over card when the game just ended beat the mode's best: a "NEW BEST"
/// ribbon that glows, with one small burst of sparks as the card comes up (with reduced motion the ribbon
/// only fades in). A game beats the best when its running score passed the best stored as it began.
/// </summary>
public sealed class NewBestBadge : Component, IDrawable
{
    public const string Caption = "NEW BEST";
    private const int Sparks = 14;
    private const float SparkLife = 1.4f;
    private const float PulseFor = 3f;

    private static readonly string[] Keys = [ScoreManager.NormalBestKey, ScoreManager.OneRingBestKey, ScoreManager.DiamondBestKey];

    private readonly int[] bestAtStart = [-1, -1, -1];
    private float age = -1f;

    /// <summary>The screen whose coming to the front shows the ribbon.</summary>
    public GameObject? screen;

    public Vector2 offset = new(0f, 1.3f);

    public Vector2 size = new(2.1f, 0.4f);

    public float textSize = 34f;

    public Color ribbon = Color.White;

    public Color textColor = Color.Black;

    public Color[] sparkColors = [Color.White];

    /// <summary>Seconds since the card came up with a new best; below 0 when no ribbon shows.</summary>
    internal float Age => age;

    /// <summary>The current mode's running score is above the best that was stored when its game began.</summary>
    public bool IsNewBest()
    {
        var modes = GameModeManager.Inst;
        if (modes == null || !modes.IsAlive)
        {
            return false;
        }

        var m = (int)modes.gameMode;
        return m is >= 0 and < 3 && bestAtStart[m] >= 0 && RunningScore(m) > bestAtStart[m];
    }

    private static int RunningScore(int mode) => mode switch
    {
        0 => ScoreManager.normalScore,
        1 => ScoreManager.oneRingScore,
        _ => ScoreManager.diamondScore,
    };

    protected internal override void Update()
    {
        // A running score is 0 exactly until its game's first clear: what is stored then is the best to beat.
        for (var m = 0; m < 3; m++)
        {
            if (RunningScore(m) == 0 || bestAtStart[m] < 0)
            {
                bestAtStart[m] = Store.GetInt(Keys[m], 0);
            }
        }

        var front = screen != null && screen.Parent != null && screen.Parent.GetChild(screen.Parent.ChildCount - 1) == screen;
        if (!front || !IsNewBest())
        {
            age = -1f;
            return;
        }

        age = age < 0f ? 0f : age + Time.deltaTime;
    }

    public void Draw(DrawContext ctx, in Matrix4x4 world)
    {
        if (age < 0f)
        {
            return;
        }

        var g = ctx.Graphics;
        var still = Feedback.ReducedMotion(Engine);
        var centre = gameObject.position + new Vector3(offset.X, offset.Y, 0f);
        var c = ctx.ToCanvas(centre);
        var appear = Feedback.Smooth(0f, still ? 0.3f : 0.25f, age);
        var scale = still ? 1f : 0.85f + (0.15f * appear);
        var px = size * ctx.PixelsPerUnit * scale;

        // The glow breathes for a few seconds, then holds: a card left open costs no redrawing.
        var breath = still ? 0f : 1f - Feedback.Smooth(PulseFor - 0.5f, PulseFor, age);
        var glow = 0.18f + (0.08f * breath * MathF.Sin(age * 3f));
        var halo = px + new Vector2(28f, 28f);
        g.DrawRoundedRect(c - (halo / 2f), halo, halo.Y / 2f, ribbon.WithAlpha(glow * appear), 1f);
        g.DrawRoundedRect(c - (px / 2f), px, px.Y / 2f, ribbon.WithAlpha(appear), 1f);
        g.DrawText(Caption, c, textSize * scale, textColor.WithAlpha(appear), TextAlign.Center);

        if (still || age > SparkLife + 0.1f)
        {
            return;
        }

        for (var i = 0; i < Sparks; i++)
        {
            var t = (age - 0.1f - (0.03f * (i % 4))) / SparkLife;
            if (t <= 0f || t >= 1f)
            {
                continue;
            }

            // Spread round the ribbon by the golden angle, so no two sparks leave together.
            var angle = i * 2.3999631f;
            var dir = new Vector2(MathF.Cos(angle) * 1.6f, MathF.Sin(angle));
            var travel = 0.55f * (1f - ((1f - t) * (1f - t)));
            var p = centre + new Vector3(dir * (0.5f + travel), 0f);
            var a = 1f - t;
            var d = 0.07f * (1f - (0.5f * t));
            g.DrawRing(DropPreview.Square(ctx, p, d), 0f, sparkColors[i % sparkColors.Length].WithAlpha(a), 1f);
        }
    }
}
