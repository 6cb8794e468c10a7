using System.Numerics;

namespace Concentra.Platform.RaylibBackend;

/// <summary>
/// The projective map from the unit square onto a quad (u right, v down: corners A, B, C, D at
/// (0,0), (1,0), (1,1), (0,1)). Its third coordinate is the per-vertex weight that makes the GPU
/// interpolate texture coordinates perspective-correctly across a tilted ring's quad.
/// </summary>
internal readonly struct Homography(float a, float b, float c, float d, float e, float f, float g, float h)
{
    private readonly float a = a;
    private readonly float b = b;
    private readonly float c = c;
    private readonly float d = d;
    private readonly float e = e;
    private readonly float f = f;
    private readonly float g = g;
    private readonly float h = h;

    /// <summary>Fails for quads that have collapsed to a line or fold over themselves.</summary>
    public static bool TryFromUnitSquare(in Quad quad, out Homography map)
    {
        map = default;
        var p0 = quad.A;
        var p1 = quad.B;
        var p2 = quad.C;
        var p3 = quad.D;

        // Below a tenth of a square pixel nothing visible is left to draw.
        var area2 = Cross(p2 - p0, p3 - p1);
        if (MathF.Abs(area2) < 0.2f)
        {
            return false;
        }

        var sx = p0.X - p1.X + p2.X - p3.X;
        var sy = p0.Y - p1.Y + p2.Y - p3.Y;
        var dx1 = p1.X - p2.X;
        var dx2 = p3.X - p2.X;
        var dy1 = p1.Y - p2.Y;
        var dy2 = p3.Y - p2.Y;
        var den = (dx1 * dy2) - (dx2 * dy1);
        if (MathF.Abs(den) < 1e-6f)
        {
            return false;
        }

        var g = ((sx * dy2) - (dx2 * sy)) / den;
        var h = ((dx1 * sy) - (sx * dy1)) / den;
        map = new Homography(
            p1.X - p0.X + (g * p1.X),
            p3.X - p0.X + (h * p3.X),
            p0.X,
            p1.Y - p0.Y + (g * p1.Y),
            p3.Y - p0.Y + (h * p3.Y),
            p0.Y,
            g,
            h);

        // A convex quad keeps the weight positive at every corner; a bow-tie does not.
        return map.Weight(1, 0) > 1e-4f && map.Weight(1, 1) > 1e-4f && map.Weight(0, 1) > 1e-4f;
    }

    public float Weight(float u, float v) => (g * u) + (h * v) + 1f;

    /// <summary>The canvas point of (u, v).</summary>
    public Vector2 Map(float u, float v)
    {
        var w = Weight(u, v);
        return new Vector2(((a * u) + (b * v) + c) / w, ((d * u) + (e * v) + f) / w);
    }

    private static float Cross(Vector2 x, Vector2 y) => (x.X * y.Y) - (x.Y * y.X);
}
