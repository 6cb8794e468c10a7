using Concentra.Platform;

namespace Concentra.Presentation;

/// <summary>
/// The feedback drawn on moves (drop preview, lifted piece, points, combo, badges, the flash's light) only
/// reads the game; <see cref="Shown"/> off builds the scene without it, which is how we show that it
/// changes nothing. <see cref="ReducedMotion"/> is the one place the presentation asks about motion.
/// </summary>
public static class Feedback
{
    public static bool Shown { get; set; } = true;

    /// <summary>The player's (or the desktop's) wish for reduced motion, from the preferences.</summary>
    public static bool ReducedMotion(Engine engine) => engine.Preferences.ReducedMotion;

    /// <summary>0 at <paramref name="from"/>, 1 at <paramref name="to"/>, smooth between.</summary>
    internal static float Smooth(float from, float to, float x)
    {
        var t = Math.Clamp((x - from) / (to - from), 0f, 1f);
        return t * t * (3f - (2f * t));
    }

    /// <summary>How visible a short-lived mark is at <paramref name="age"/>: a quick fade in, a hold, a fade out at the end.</summary>
    internal static float Envelope(float age, float life, float fadeIn, float fadeOut) =>
        age < 0f || age >= life ? 0f : MathF.Min(Smooth(0f, fadeIn, age), 1f - Smooth(life - fadeOut, life, age));
}
