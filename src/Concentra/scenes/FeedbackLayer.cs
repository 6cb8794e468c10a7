using System.Numerics;
using Concentra.Flow;
using Concentra.Platform;
using Concentra.Presentation;

namespace Concentra.Scenes;

/// <summary>
/// Places the feedback on moves into the main scene. Its objects are always built, so the scene has the
/// same objects either way; with <see cref="Feedback.Shown"/> off their components are switched off.
/// </summary>
internal static class FeedbackLayer
{
    /// <summary>The drop preview, over both grids and beneath the pieces.</summary>
    public static void Board(Scene s, GameObject board, float squareSocket, float diamondSocket)
    {
        var preview = Ui.Node(s, "DropPreview", board).AddComponent<DropPreview>();
        preview.squareSocket = squareSocket;
        preview.diamondSocket = diamondSocket;
        preview.landColor = Theme.Text;
        preview.refuseColor = Theme.Danger;
        preview.ringDiameters = [Theme.SmallRing, Theme.MediumRing, Theme.LargeRing];
        preview.ringInners = [Theme.SmallInner, Theme.MediumInner, Theme.LargeInner];
        Switch(preview);
    }

    /// <summary>The shadow of a carried piece and the pop-in's motion on every spawn point; the Single Ring badge over the stack.</summary>
    public static void Tray(Scene s, GameObject spawnRow, GameObject[] points, GameObject stackPoint)
    {
        foreach (var p in points)
        {
            var shadow = p.AddComponent<LiftShadow>();
            shadow.ringDiameters = [Theme.SmallRing, Theme.MediumRing, Theme.LargeRing];
            Switch(shadow);
            var motion = p.AddComponent<PopInMotion>();
            motion.animation = p.GetComponent<Animation>();
            Switch(motion);
        }

        // After the spawn points, so it sits on top of the stacked pieces.
        var badge = Ui.Node(s, "StackBadge", spawnRow).AddComponent<StackBadge>();
        badge.stackPoint = stackPoint;
        badge.face = Theme.Accent;
        badge.rim = Theme.Background;
        badge.textColor = Theme.Background;
        badge.textSize = Theme.Caption;
        Switch(badge);
    }

    /// <summary>The multiplier bar's resting look and the points of clears, drawn over the whole play screen.</summary>
    public static void Hud(Scene s, GameObject screen, GameManager gm)
    {
        var bar = gm.x3Loader.gameObject.AddComponent<ComboBarLook>();
        bar.fillColor = gm.x3Loader.color;
        bar.activeLabel = gm.txtx3Score.color;
        bar.restingLabel = Theme.TextDim;
        Switch(bar);

        // Beside the screens rather than in the play screen, so the points are drawn over the line flashes
        // that clears add to it, and under the panels that may open over it.
        var popups = Ui.Node(s, "ScorePopups", screen.Parent!.Parent).AddComponent<ScorePopups>();
        popups.playScreen = screen;
        popups.comboLabel = gm.txtx3Score;
        popups.pointsColor = Theme.Text;
        popups.multiplierColor = Theme.Accent;
        popups.pointsSize = Theme.Heading;
        popups.multiplierSize = Theme.Body;
        Switch(popups);
    }

    /// <summary>The new-best ribbon on the result card.</summary>
    public static void GameOverCard(Scene s, GameObject card, GameObject screen, float ribbonY)
    {
        var badge = Ui.Node(s, "NewBest", card).AddComponent<NewBestBadge>();
        badge.screen = screen;
        badge.offset = new Vector2(0f, ribbonY);
        badge.ribbon = Theme.Accent;
        badge.textColor = Theme.Background;
        badge.textSize = Theme.Small;
        badge.sparkColors = [Theme.Accent, Theme.Palette[2], Theme.Text, Theme.Palette[0]];
        Switch(badge);
    }

    /// <summary>The flash's light, for the line template.</summary>
    public static void Flash(GameObject line, LineRenderer renderer)
    {
        if (Feedback.Shown)
        {
            renderer.look = line.AddComponent<FlashLook>();
        }
    }

    /// <summary>With reduced motion a burst throws no sparks; the flash's own fade marks the clear. The burst's object lives as before.</summary>
    public static void Burst(ParticleSystem ps)
    {
        if (Feedback.Shown && Feedback.ReducedMotion(ps.gameObject.Engine))
        {
            ps.burstCount = 0;
        }
    }

    private static void Switch(Component c) => c.enabled = Feedback.Shown;
}
