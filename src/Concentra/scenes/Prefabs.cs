/*
 * Builds three kinds of game object in code. Each template pairs a name with a delegate that
 * creates the object in the scene it is given, adds and sets up its components, and returns the
 * one that callers work with. Line refers to Burst, while Circle gets its images from three calls
 * to Ring, which passes each through Marked.
 */
using System.Numerics;
using Concentra.Pieces;
using Concentra.Platform;
using Concentra.Presentation;

namespace Concentra.Scenes;

/// <summary>The templates the game clones: a piece, a line flash and a particle burst.</summary>
internal static class Prefabs
{
    public static readonly Prefab<ParticleSystem> Burst = new("Burst", s =>
    {
        var go = s.Create("Burst");
        var ps = go.AddComponent<ParticleSystem>();
        ps.burstCount = 22;
        ps.speed = 2.2f;
        ps.size = 0.09f;
        ps.lifetime = 1.6f;
        FeedbackLayer.Burst(ps);
        return ps;
    });

    public static readonly Prefab<DestroyLine> Line = new("Line", s =>
    {
        var go = s.Create("Line");
        var lr = go.AddComponent<LineRenderer>();
        lr.enabled = false;
        var mark = go.AddComponent<FlashMark>();
        mark.palette = Theme.Palette;
        mark.color = Theme.Background;
        var dl = go.AddComponent<DestroyLine>();
        // Hands over the template itself, not a built burst, so building a line creates no
        // particle system here.
        dl.particlePrefab = Burst;
        FeedbackLayer.Flash(go, lr);
        return dl;
    });

    public static readonly Prefab<RandomCircleGen> Circle = new("Circle", s =>
    {
        var go = s.Create("Circle");
        var col = go.AddComponent<Collider2D>();
        col.radius = 0.55f;
        var piece = go.AddComponent<RandomCircleGen>();
        // The order of these calls fixes the list indices: 0 small, 1 medium, 2 large.
        piece.imageList.Add(Ring(s, go, "Small", Theme.SmallRing, Theme.SmallInner));
        piece.imageList.Add(Ring(s, go, "Medium", Theme.MediumRing, Theme.MediumInner));
        piece.imageList.Add(Ring(s, go, "Large", Theme.LargeRing, Theme.LargeInner));
        return piece;
    });

    /// <summary>Gives a ring the colour-blind mark of its palette entry.</summary>
    public static Image Marked(Image ring)
    {
        var mark = ring.gameObject.AddComponent<ColourMark>();
        mark.ring = ring;
        mark.palette = Theme.Palette;
        mark.color = Theme.Background;
        // Returns the image it was given, so a call can wrap the ring's creation; Ring ignores the
        // result.
        return ring;
    }

    private static IMG Ring(Scene s, GameObject piece, string name, float diameter, float inner)
    {
        var img = Ui.Ring(s, name, piece, 0, 0, diameter, inner, Color.White);
        // Hidden to match the DEAD state set below; change the two together.
        img.enabled = false;
        var ring = img.gameObject.AddComponent<IMG>();
        ring.image = img;
        ring.state = IMGState.DEAD;
        Marked(img);
        img.gameObject.localPosition = Vector3.Zero;
        return ring;
    }
}
