using System.Numerics;
using Concentra.Platform;

namespace Concentra.Scenes;

/// <summary>
/// The application icon: the game's three ring sizes, large to small in its first three palette
/// colours, on a dark rounded square, as the main screen's emblem shows them.
/// </summary>
internal static class Icon
{
    /// <summary>Outer and inner radius of each ring, as fractions of the icon's size.</summary>
    private static readonly (float Outer, float Inner)[] Rings = [(0.40f, 0.31f), (0.27f, 0.18f), (0.14f, 0.05f)];

    private const float Margin = 0.03f;
    private const float CornerRadius = 0.2f;

    public static byte[] Draw(int size)
    {
        var rgba = new byte[size * size * 4];
        var centre = new Vector2(size / 2f);
        var half = (size / 2f) - (Margin * size);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Distances in pixels from the pixel's centre; a one-pixel ramp across each edge anti-aliases it.
                var p = new Vector2(x + 0.5f, y + 0.5f) - centre;
                var colour = Over(default, Theme.Background, Coverage(RoundedSquare(p, half, CornerRadius * size)));
                for (var r = 0; r < Rings.Length; r++)
                {
                    var d = RingDistance(p, Rings[r].Outer * size, Rings[r].Inner * size);
                    colour = Over(colour, Theme.Palette[r], Coverage(d));
                }

                var i = ((y * size) + x) * 4;
                rgba[i] = To8(colour.R);
                rgba[i + 1] = To8(colour.G);
                rgba[i + 2] = To8(colour.B);
                rgba[i + 3] = To8(colour.A);
            }
        }

        return rgba;
    }

    private static float Coverage(float signedDistance) => Math.Clamp(0.5f - signedDistance, 0f, 1f);

    private static float RoundedSquare(Vector2 p, float half, float radius)
    {
        var q = Vector2.Abs(p) - new Vector2(half - radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    private static float RingDistance(Vector2 p, float outer, float inner)
    {
        var mid = (outer + inner) / 2f;
        return MathF.Abs(p.Length() - mid) - ((outer - inner) / 2f);
    }

    /// <summary>Straight (not premultiplied) alpha, "source over".</summary>
    private static (float R, float G, float B, float A) Over((float R, float G, float B, float A) under, Color over, float coverage)
    {
        var a = over.a * coverage;
        var outA = a + (under.A * (1 - a));
        if (outA <= 0f)
        {
            return default;
        }

        float Mix(float top, float bottom) => ((top * a) + (bottom * under.A * (1 - a))) / outA;
        return (Mix(over.r, under.R), Mix(over.g, under.G), Mix(over.b, under.B), outA);
    }

    private static byte To8(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
