using System.Numerics;
using Concentra.Board;
using Concentra.Flow;
using Concentra.Pieces;
using Concentra.Platform;

namespace Concentra.Presentation;

/// <summary>
/// While a piece is carried, marks the slot a release would pick: lit, with a faint picture of the rings
/// it would receive, when the piece would land; a red rim when it would be sent back; nothing out of
/// reach. It asks the drop's own rule at the piece's own position, so a piece carried by the keyboard is
/// previewed like a dragged one. Drawn over the board, beneath the pieces.
/// </summary>
public sealed class DropPreview : Component, IDrawable
{
    private const float GhostAlpha = 0.34f;

    /// <summary>How long a refused piece's afterimage lingers where it was let go.</summary>
    public const float RefusedLife = 0.35f;

    private readonly Color[] refusedRings = new Color[3];
    private RandomCircleGen? carried;
    private Vector3 carriedAt;
    private Vector3 refusedAt;
    private float refusedAge = -1f;

    /// <summary>Drawn socket diameters by grid, world units; the cells outside the diamond have none and use the diamond's.</summary>
    public float squareSocket = 1f;

    public float diamondSocket = 1f;

    public Color landColor = Color.White;

    public Color refuseColor = new(0.9f, 0.28f, 0.3f, 1f);

    /// <summary>Ring diameters and inner ratios by ring index, as the piece draws them.</summary>
    public float[] ringDiameters = [0.38f, 0.66f, 0.95f];

    public float[] ringInners = [0.5f, 0.72f, 0.8f];

    /// <summary>Seconds since a carried piece was sent back; below 0 when no afterimage shows.</summary>
    internal float RefusedAge => refusedAge;

    internal Vector3 RefusedAt => refusedAt;

    /// <summary>
    /// A piece is carried once it was pressed and moved, while it is away from where it was picked up:
    /// a refused drop puts it back on exactly that point, and a placed one leaves the waiting list.
    /// </summary>
    public static bool IsCarried(RandomCircleGen piece) =>
        piece.isPress && piece.isDrag && piece.IsAlive && piece.gameObject.position != piece.startPosition;

    /// <summary>The carried piece (null when none), the slot a release would pick (null out of reach) and whether it would land there.</summary>
    public static RandomCircleGen? Find(out SlotManager? target, out bool lands)
    {
        target = null;
        lands = false;
        var gen = RandomGen.Inst;
        var modes = GameModeManager.Inst;
        if (gen == null || !gen.IsAlive || modes == null || !modes.IsAlive)
        {
            return null;
        }

        RandomCircleGen? held = null;
        var list = gen.list;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (IsCarried(list[i]))
            {
                held = list[i];
                break;
            }
        }

        if (held == null)
        {
            return null;
        }

        target = DropRule.Nearest(DropRule.GridOf(modes.gameMode), held.gameObject.position);
        lands = target != null && DropRule.Lands(held.imageList, target);
        return held;
    }

    // A piece sent back jumps to where it was picked up; a short afterimage where it was let go says it was refused.
    protected internal override void Update()
    {
        if (refusedAge >= 0f)
        {
            refusedAge += Time.deltaTime;
            if (refusedAge >= RefusedLife)
            {
                refusedAge = -1f;
            }
        }

        var now = Find(out _, out _);
        if (carried != null && now != carried && carried.IsAlive && RandomGen.Inst.list.Contains(carried))
        {
            refusedAt = carriedAt;
            refusedAge = 0f;
            var rings = carried.imageList;
            for (var r = 0; r < refusedRings.Length; r++)
            {
                refusedRings[r] = r < rings.Count && rings[r].state == IMGState.ALIVE ? rings[r].image.color : Color.Clear;
            }
        }

        carried = now;
        if (now != null)
        {
            carriedAt = now.gameObject.position;
        }
    }

    public void Draw(DrawContext ctx, in Matrix4x4 world)
    {
        DrawRefused(ctx);
        var held = Find(out var target, out var lands);
        if (held == null || target == null)
        {
            return;
        }

        var centre = target.gameObject.position;
        var socket = GameModeManager.Inst.gameMode == GameMode.DiamondMode ? diamondSocket : squareSocket;
        var g = ctx.Graphics;
        if (lands)
        {
            g.DrawRing(Square(ctx, centre, socket), 0f, landColor.WithAlpha(0.07f), 1f);
            g.DrawRing(Square(ctx, centre, socket * 1.1f), 0.9f, landColor.WithAlpha(0.55f), 1f);
            var rings = held.imageList;
            for (var r = 0; r < rings.Count && r < ringDiameters.Length; r++)
            {
                if (rings[r].state == IMGState.ALIVE)
                {
                    g.DrawRing(Square(ctx, centre, ringDiameters[r]), ringInners[r], rings[r].image.color.WithAlpha(GhostAlpha), 1f);
                }
            }

            return;
        }

        g.DrawRing(Square(ctx, centre, socket), 0f, refuseColor.WithAlpha(0.12f), 1f);
        g.DrawRing(Square(ctx, centre, socket * 1.1f), 0.88f, refuseColor.WithAlpha(0.85f), 1f);
    }

    private void DrawRefused(DrawContext ctx)
    {
        if (refusedAge < 0f)
        {
            return;
        }

        var a = 1f - Feedback.Smooth(0f, RefusedLife, refusedAge);
        for (var r = 0; r < refusedRings.Length && r < ringDiameters.Length; r++)
        {
            if (refusedRings[r].a > 0f)
            {
                ctx.Graphics.DrawRing(Square(ctx, refusedAt, ringDiameters[r]), ringInners[r], refusedRings[r].WithAlpha(0.45f * a), 1f);
            }
        }

        ctx.Graphics.DrawRing(Square(ctx, refusedAt, ringDiameters[^1] * 1.12f), 0.9f, refuseColor.WithAlpha(0.6f * a), 1f);
    }

    internal static Quad Square(DrawContext ctx, Vector3 centre, float diameter)
    {
        var c = ctx.ToCanvas(centre);
        var r = diameter * 0.5f * ctx.PixelsPerUnit;
        return new Quad(c + new Vector2(-r, -r), c + new Vector2(r, -r), c + new Vector2(r, r), c + new Vector2(-r, r));
    }
}
