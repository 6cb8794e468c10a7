/*
 * Shows a cleared line as a stretched, widening stroke with a particle burst, then removes both. A
 * caller uses ShowLineNormal or ShowLineDiamond according to the grid; each turns the two cleared
 * slots into the ends of a stroke and passes them to Show. Show records the slots and time, starts
 * the width tween and schedules the removal. Awake must have run first, since it fetches the line
 * renderer that the rest uses.
 */
using System.Numerics;
using Concentra.Platform;

namespace Concentra.Presentation;

/// <summary>The flash of one cleared line: it swells to full width, bursts particles at its middle and goes.</summary>
public sealed class DestroyLine : Component
{
    public const float Lifetime = 0.7f;
    public const float ParticleLifetime = 0.5f;

    private LineRenderer line = null!;

    public Prefab<ParticleSystem> particlePrefab = null!;

    private Vector2 midPosition;

    internal Vector2 MidPosition => midPosition;

    /// <summary>The cleared line's first and last slot, and when the flash was shown: what its look needs.</summary>
    internal Vector2 ClearedFrom { get; private set; }

    internal Vector2 ClearedTo { get; private set; }

    internal double ShownAt { get; private set; }

    /// <summary>The width the flash swells to, world units.</summary>
    internal const float FullWidth = 0.2f;

    protected internal override bool WantsUpdate => false;

    protected internal override void Awake()
    {
        line = gameObject.GetComponent<LineRenderer>()!;
        // Starts at zero width, so nothing shows until the tween widens it.
        SetWidth(0);
    }

    public void SetWidth(float val)
    {
        line.endWidth = val;
        line.startWidth = val;
    }

    public void ShowLineNormal(Color col, Vector2 startPosition, Vector2 endPosition)
    {
        var s = startPosition;
        var e = endPosition;
        var d = s - e;
        Vector2 p0, p1;
        var drawn = true;
        if (d.X == 0)
        {
            p0 = new Vector2(s.X, 5 * s.Y);
            p1 = new Vector2(e.X, 15 * e.Y);
        }
        else if (d.Y == 0)
        {
            p0 = new Vector2(5 * s.X, s.Y);
            p1 = new Vector2(5 * e.X, e.Y);
        }
        else
        {
            // Neither vertical nor horizontal, so only the slanted lines get here.
            drawn = CrossDiagonal(s, e, out p0, out p1);
        }

        Show(col, s, e, p0, p1, drawn);
    }

    public void ShowLineDiamond(Color col, Vector2 startPosition, Vector2 endPosition)
    {
        var s = startPosition;
        var e = endPosition;
        var d = s - e;
        Vector2 p0, p1;
        var drawn = true;
        if (d.X == 0)
        {
            // Lengthens the stroke only if the start is the upper slot: y 2 and -2 become 12 and
            // -12. The horizontal case likewise expects the start on the left.
            p0 = new Vector2(s.X, s.Y + 10);
            p1 = new Vector2(e.X, e.Y - 10);
        }
        else if (d.Y == 0)
        {
            p0 = new Vector2(s.X - 10, s.Y);
            p1 = new Vector2(e.X + 10, e.Y);
        }
        else if (!CrossDiagonal(s, e, out p0, out p1))
        {
            // An edge has one end at x 0, so the diagonal test has rejected it and left the slots
            // themselves in p0 and p1; they stay there if no edge matches either.
            drawn = EdgeOfDiamond(s, e, ref p0, ref p1);
        }

        Show(col, s, e, p0, p1, drawn);
    }

    /// <summary>The diamond's four edges, fixed segments chosen by which end sits on the centre column.</summary>
    private static bool EdgeOfDiamond(Vector2 s, Vector2 e, ref Vector2 p0, ref Vector2 p1)
    {
        if (s.X == 0 && e.X < 0)
        {
            (p0, p1) = (new Vector2(-3f, -0.04f), new Vector2(3.5f, 6.4f));
        }
        else if (s.X == 0 && e.X > 0)
        {
            (p0, p1) = (new Vector2(-3f, 5.76f), new Vector2(3.5f, -0.52f));
        }
        else if (s.X > 0 && e.X == 0)
        {
            (p0, p1) = (new Vector2(-3f, -4.01f), new Vector2(3.5f, 2.63f));
        }
        else if (s.X < 0 && e.X == 0)
        {
            (p0, p1) = (new Vector2(-3f, 2.06f), new Vector2(3.5f, -4.31f));
        }
        else
        {
            // The points are left as they were, so the burst still has a place to appear.
            return false;
        }

        return true;
    }

    /// <summary>The two diagonals through the board's centre, drawn the same on both grids.</summary>
    private static bool CrossDiagonal(Vector2 s, Vector2 e, out Vector2 p0, out Vector2 p1)
    {
        // Only the signs of x decide, as the callers have already handled lines with equal x or
        // equal y.
        if (s.X > 0 && e.X < 0)
        {
            (p0, p1) = (new Vector2(5f, 5.9f), new Vector2(-5f, -3.9f));
            return true;
        }

        if (s.X < 0 && e.X > 0)
        {
            (p0, p1) = (new Vector2(-5f, 6f), new Vector2(5f, -4f));
            return true;
        }

        (p0, p1) = (s, e);
        return false;
    }

    private void Show(Color col, Vector2 s, Vector2 e, Vector2 p0, Vector2 p1, bool drawn)
    {
        ClearedFrom = s;
        ClearedTo = e;
        ShownAt = Time.time;
        if (drawn)
        {
            line.positionCount = 2;
            line.SetPosition(0, new Vector3(p0.X, p0.Y, 0));
            line.SetPosition(1, new Vector3(p1.X, p1.Y, 0));
            line.startColor = col;
            line.endColor = col;
            line.enabled = true;
            // Widening takes 0.5 of the 0.7 seconds the object lives, leaving about 0.2 at full
            // width.
            Engine.Tweens.Value(gameObject, 0f, FullWidth, 0.5f, Ease.OutExpo, SetWidth);
        }

        // Invisible when no row matched, but removed all the same so such objects never pile up.
        Destroy(gameObject, Lifetime);

        // Halfway along the stroke, not between the slots: the edge from (-3, -0.04) to (3.5, 6.4)
        // bursts at (0.25, 3.18).
        midPosition = (p0 / 2) + (p1 / 2);
        var burst = Instantiate(particlePrefab, new Vector3(midPosition.X, midPosition.Y, 0), Quaternion.Identity);
        burst.startColor = col;
        burst.simulationSpeed = 5f;
        // The burst is an object of its own, so it needs its own removal.
        Destroy(burst.gameObject, ParticleLifetime);
    }
}
