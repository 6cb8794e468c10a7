/*
 * Changes an object's position or scale, or feeds a number to a callback, along an easing curve
 * over time. A factory method on the runner only queues a tween; each later step adds the frame's
 * time to it, turns elapsed time into progress, eases that and applies the result. Finished,
 * cancelled and orphaned tweens share one flag, and the end of a step drops those that have it
 * cleared.
 */
using System.Numerics;

namespace Concentra.Platform;

public enum Ease
{
    Linear,

    /// <summary>1 − 2^(−10p), taken literally (it ends a hair short of 1 at p = 1).</summary>
    OutExpo,
    InOutExpo,
    OutBack,
}

public static class Easing
{
    /// <summary>
    /// Expects p in 0..1. OutBack passes 1 before settling: p = 0.5 gives about 1.088. InOutExpo
    /// pins both ends, since its formula would give about 0.0005 at p = 0.
    /// </summary>
    public static float Evaluate(Ease ease, float p) => ease switch
    {
        Ease.OutExpo => 1f - MathF.Pow(2f, -10f * p),
        Ease.InOutExpo => p <= 0f ? 0f : p >= 1f ? 1f : p < 0.5f ? MathF.Pow(2f, (20f * p) - 10f) / 2f : (2f - MathF.Pow(2f, (-20f * p) + 10f)) / 2f,
        Ease.OutBack => 1f + (2.70158f * MathF.Pow(p - 1f, 3)) + (1.70158f * MathF.Pow(p - 1f, 2)),
        _ => p,
    };
}

/// <summary>A timed change of one object: its world position, its local scale, or a value handed to a callback.</summary>
public sealed class Tween
{
    internal enum Kind
    {
        Move,
        Scale,
        Value,
    }

    internal Kind What;
    internal GameObject Target = null!;
    internal Vector3 From;
    internal Vector3 To;
    internal float FromValue;
    internal float ToValue;
    internal Action<float>? OnStep;
    internal float Duration;
    internal float Elapsed;
    internal Ease Curve;
    internal bool Started;

    public bool IsRunning { get; internal set; } = true;

    public Action? OnComplete { get; set; }

    /// <summary>
    /// The target stays where the last step put it, and the next step drops the tween without
    /// calling OnComplete.
    /// </summary>
    public void Cancel() => IsRunning = false;
}

/// <summary>Runs tweens on the game clock, once per frame after the routines.</summary>
public sealed class TweenRunner(Engine engine)
{
    private readonly List<Tween> running = [];

    public int Count => running.Count;

    public Tween Move(GameObject target, Vector3 worldPosition, float duration, Ease ease) =>
        Add(new Tween { What = Tween.Kind.Move, Target = target, To = worldPosition, Duration = duration, Curve = ease });

    public Tween Scale(GameObject target, Vector3 scale, float duration, Ease ease) =>
        Add(new Tween { What = Tween.Kind.Scale, Target = target, To = scale, Duration = duration, Curve = ease });

    /// <summary>
    /// Nothing is written to the target here; it only bounds the tween's life, which ends when the
    /// target is destroyed.
    /// </summary>
    public Tween Value(GameObject target, float from, float to, float duration, Ease ease, Action<float> onStep) =>
        Add(new Tween { What = Tween.Kind.Value, Target = target, FromValue = from, ToValue = to, Duration = duration, Curve = ease, OnStep = onStep });

    private Tween Add(Tween t)
    {
        _ = engine;
        running.Add(t);
        return t;
    }

    internal void Step(float dt)
    {
        // Tweens added by callbacks during this loop land past n and first run on the next step.
        var n = running.Count;
        for (var i = 0; i < n; i++)
        {
            var t = running[i];
            if (!t.IsRunning || !t.Target.IsAlive)
            {
                t.IsRunning = false;
                continue;
            }

            if (!t.Started)
            {
                // The start value is the object's state when the tween first runs, as a later tween may have moved it.
                t.Started = true;
                t.From = t.What == Tween.Kind.Move ? t.Target.position : t.Target.localScale;
            }

            t.Elapsed += dt;
            // A zero or negative duration finishes on its first step instead of dividing by zero.
            var p = t.Duration <= 0f ? 1f : Math.Min(t.Elapsed / t.Duration, 1f);
            var k = Easing.Evaluate(t.Curve, p);
            switch (t.What)
            {
                case Tween.Kind.Move:
                    // The last step writes the exact goal, because OutExpo's k only reaches about
                    // 0.999.
                    t.Target.position = p >= 1f ? t.To : Vector3.Lerp(t.From, t.To, k);
                    break;
                case Tween.Kind.Scale:
                    t.Target.localScale = p >= 1f ? t.To : Vector3.Lerp(t.From, t.To, k);
                    break;
                default:
                    // No such snap here: 0 to 100 with OutExpo ends at about 99.9.
                    t.OnStep?.Invoke(t.FromValue + ((t.ToValue - t.FromValue) * k));
                    break;
            }

            if (p >= 1f)
            {
                // Cleared first, so OnComplete already sees the tween as ended.
                t.IsRunning = false;
                t.OnComplete?.Invoke();
            }
        }

        running.RemoveAll(static t => !t.IsRunning);
    }
}
