using Concentra.Platform;
using Concentra.Presentation;

namespace Concentra.Scenes;

/// <summary>
/// The chooser's reduced-motion switch. Its look follows the preference as it stands, so a desktop
/// answer that arrives after the start shows too; a press stores the player's own choice.
/// </summary>
internal sealed class ReducedMotionToggle : Component
{
    /// <summary>The switch's lit track; the knob sits right while it shows.</summary>
    public Image check = null!;

    public Image knobOn = null!;

    public Image knobOff = null!;

    public void OnReducedMotionButtonClick()
    {
        var prefs = Engine.Preferences;
        prefs.ReducedMotionChoice = !prefs.ReducedMotion;
        prefs.Save();
        Show(prefs.ReducedMotion);
        if (AudioController.audio != null && AudioController.audio.IsAlive)
        {
            AudioController.audio.PlaySfx(0);
        }
    }

    protected internal override void Update() => Show(Engine.Preferences.ReducedMotion);

    private void Show(bool on)
    {
        check.enabled = on;
        knobOn.enabled = on;
        knobOff.enabled = !on;
    }
}
