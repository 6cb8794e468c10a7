using Concentra.Flow;
using Concentra.Platform;

namespace Concentra.Presentation;

/// <summary>
/// The multiplier bar shows only while its window runs: at rest (x1) its fill, which the game keeps full,
/// is hidden and the label dimmed, so a full bar never reads as "about to run out". The fill comes in
/// with a short fade when a clear starts the window and goes at once when the window ends.
/// </summary>
public sealed class ComboBarLook : Component
{
    private const float FadeIn = 0.15f;
    private float shown;

    public Color fillColor = Color.White;

    public Color activeLabel = Color.White;

    public Color restingLabel = Color.White;

    protected internal override void Update()
    {
        var gm = GameManager.Inst;
        if (gm == null || !gm.IsAlive || gm.x3Loader == null)
        {
            return;
        }

        shown = gm.startx3Score ? MathF.Min(1f, shown + (Time.deltaTime / FadeIn)) : 0f;
        gm.x3Loader.color = fillColor.WithAlpha(fillColor.a * shown);
        if (gm.txtx3Score != null)
        {
            gm.txtx3Score.color = Color.Lerp(restingLabel, activeLabel, gm.startx3Score ? 1f : 0f);
        }
    }
}
