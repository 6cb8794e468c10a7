using Concentra.Platform;

namespace Concentra.Presentation;

/// <summary>
/// A spawn point's pop-in swells its halo; with reduced motion the halo keeps its size and only fades in
/// and out. The animation's timing, which the game waits on, is the same either way.
/// </summary>
public sealed class PopInMotion : Component
{
    private float[] swell = [];
    private float[] still = [];

    public Animation? animation;

    protected internal override void Awake()
    {
        if (animation == null)
        {
            return;
        }

        swell = animation.keyScales;
        still = new float[swell.Length];
        Array.Fill(still, 1f);
    }

    protected internal override void Update()
    {
        if (animation != null)
        {
            animation.keyScales = Feedback.ReducedMotion(Engine) ? still : swell;
        }
    }
}
