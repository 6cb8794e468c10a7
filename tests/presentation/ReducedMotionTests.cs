/*
 * Plays the same scoring drop with reduced motion off and on, and compares what Look reads from
 * the recorded drawing at set frames afterwards. Each motion check expects the opposite of the
 * setting, so the normal run also proves that the thresholds can detect movement.
 */
using System.Numerics;
using Concentra.Flow;
using Concentra.Platform;
using Concentra.Presentation;
using Concentra.Tests.Board;
using Concentra.Tests.Fixtures;
using Concentra.Tests.Pieces;
using Xunit;

namespace Concentra.Tests.Presentation;

/// <summary>With reduced motion nothing of the feedback travels or swells: points, flash, burst and pop-in only fade.</summary>
public sealed class ReducedMotionTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithReducedMotionTheFeedbackFadesInPlace(bool reduced)
    {
        var g = new TestGame();
        g.Engine.Preferences.ReducedMotionChoice = reduced;
        g.StartMode(GameMode.NormalMode);
        g.Screens.gamePlayScreen.SetAsLastSibling();
        g.Frames(4);
        // Read four frames into the game, while the pop-in is still under way; after the next
        // twenty frames a swell could no longer be told from rest.
        var halo = g.Spawner.spawnPoints[0].GetChild(0);
        var haloSwelled = halo.localScale.X != 1f;
        g.Frames(20);

        g.SetSlot(g.Square[0], 0, -1, -1);
        g.SetSlot(g.Square[1], 0, -1, -1);
        var piece = g.Spawner.list[0];
        g.SetRings(piece, 0, -1, -1);
        g.Drag(piece, g.Square[2].Pos());

        var popups = g.Engine.Scene.Find("ScorePopups")!.GetComponent<ScorePopups>()!;
        var flash = Assert.Single(g.Flashes()).GetComponent<LineRenderer>()!;
        var burst = Assert.Single(g.Bursts());
        // The samples fall 2, 6 and 30 frames after the drag. The spread is taken at the second,
        // since a burst is short-lived and its sparks may be gone by the third.
        g.Frames(2);
        var (text0, flash0, _) = Look(popups, flash, burst);
        g.Frames(4);
        var (_, _, spread1) = Look(popups, flash, burst);
        g.Frames(24);
        var (text2, flash2, _) = Look(popups, flash, burst);

        Assert.Equal(!reduced, haloSwelled);
        // Canvas Y grows downwards, so points that rise end with a smaller Y.
        Assert.Equal(!reduced, text2.Y < text0.Y - 10f);
        Assert.Equal(!reduced, flash2 > flash0 * 1.5f);
        Assert.Equal(!reduced, spread1 > 10f);

        // Still there, fading: not switched off.
        Assert.True(flash2 > 0f && text2 != default);
    }

    /// <summary>Where the points are drawn, the flash's widest pass, and how far the burst's sparks are from its middle (canvas pixels).</summary>
    private static (Vector2 Text, float FlashWidth, float Spread) Look(ScorePopups popups, LineRenderer flash, ParticleSystem burst)
    {
        // If no "+3" is drawn this yields the default position, which the caller's last check
        // relies on to notice missing points. Likewise, an empty drawing gives width and spread 0
        // instead of making Max throw.
        var text = DrawRecorder.Of(popups).Texts.LastOrDefault(t => t.Text == "+3").At;
        var widest = DrawRecorder.Of(flash).Lines.Select(l => l.Width).DefaultIfEmpty(0f).Max();
        var middle = DrawRecorder.Canvas(burst.gameObject.position);
        var spread = DrawRecorder.Of(burst).Rings.Select(r => Vector2.Distance(r.Centre, middle)).DefaultIfEmpty(0f).Max();
        return (text, widest, spread);
    }
}
