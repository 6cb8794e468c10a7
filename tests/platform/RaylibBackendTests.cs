/*
 * Checks the backend's arithmetic and font lookup without opening a window. Letterbox cases fit
 * the canvas into window sizes and map points both ways; homography cases send the unit square
 * onto quads and compare corners and centre with plain geometry. The quad tables feed the theories
 * by name, and the helpers at the end compute expected values independently of the code under
 * test.
 */
using System.Numerics;
using Concentra.Platform;
using Concentra.Platform.RaylibBackend;
using Xunit;

namespace Concentra.Tests.Platform;

/// <summary>The window-free parts of the Raylib backend: letterbox, quad mapping, PCM samples, font lookup.</summary>
public sealed class RaylibBackendTests
{
    private const float W = RaylibBackend.CanvasWidth;
    private const float H = RaylibBackend.CanvasHeight;

    [Theory]
    [InlineData(540, 960)]
    [InlineData(518, 921)]
    [InlineData(900, 500)]
    [InlineData(1080, 1000)]
    [InlineData(300, 700)]
    [InlineData(3, 3)]
    [InlineData(2160, 3840)]
    public void Letterbox_fits_the_canvas_inside_touching_one_axis_and_centred(int windowW, int windowH)
    {
        var box = Letterbox.Fit(windowW, windowH, W, H);

        Assert.False(box.IsEmpty);
        Assert.Equal(W / H, box.Size.X / box.Size.Y, 1e-4f);
        Assert.True(box.Size.X <= windowW + 0.01f && box.Size.Y <= windowH + 0.01f);
        // Together with the two checks above, this rules out a box that fits but is smaller than
        // it could be.
        Assert.True(MathF.Abs(box.Size.X - windowW) < 0.01f || MathF.Abs(box.Size.Y - windowH) < 0.01f);

        // Centred to the whole pixel.
        Assert.InRange(box.Offset.X - ((windowW - box.Size.X) / 2f), -1f, 0f);
        // The offset may fall short of the exact centre by less than a pixel but not pass it. A
        // 300 by 700 window scales by 300/1080, giving a height of 533.33 and a margin of 83.33;
        // an offset of 83 differs by -0.33.
        Assert.InRange(box.Offset.Y - ((windowH - box.Size.Y) / 2f), -1f, 0f);
    }

    [Fact]
    public void Letterbox_maps_the_pointer_back_to_canvas_pixels()
    {
        var half = Letterbox.Fit(540, 960, W, H);
        Assert.Equal(new Vector2(540, 960), half.ToCanvas(new Vector2(270, 480)));
        Assert.Equal(Vector2.Zero, half.ToCanvas(Vector2.Zero));

        // Wide window: bars left and right, so the window's left edge lies outside the canvas.
        var wide = Letterbox.Fit(900, 500, W, H);
        // The scale is 500/1920, so the box is 281.25 wide with a bar of about 309 pixels on its
        // left; window x 0 lands near canvas x -1187.
        Assert.True(wide.ToCanvas(new Vector2(0, 250)).X < 0);
        foreach (var p in new[] { new Vector2(0, 0), new Vector2(1079, 1919), new Vector2(333, 1234) })
        {
            var back = wide.ToCanvas(wide.ToWindow(p));
            Assert.Equal(p.X, back.X, 0.01f);
            Assert.Equal(p.Y, back.Y, 0.01f);
        }
    }

    [Theory]
    [InlineData(0, 960)]
    [InlineData(540, 0)]
    [InlineData(0, 0)]
    [InlineData(-5, 100)]
    public void Letterbox_of_a_window_without_area_is_empty_and_maps_safely(int windowW, int windowH)
    {
        var box = Letterbox.Fit(windowW, windowH, W, H);

        Assert.True(box.IsEmpty);
        // A zero scale would make a plain division yield infinity or NaN, which would then spread
        // through pointer handling.
        var p = box.ToCanvas(new Vector2(10, 10));
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y));
    }

    /// <summary>
    /// Corners run A, B, C, D around the outline. The last two quads wind the opposite way from the
    /// others, so a check that accepts just one sign of area would wrongly refuse them.
    /// </summary>
    public static TheoryData<string, Quad> ConvexQuads() => new()
    {
        { "square", new Quad(new(100, 100), new(300, 100), new(300, 300), new(100, 300)) },
        { "rotated about z", Rotated(new Vector2(500, 500), 120, 0.6f) },
        { "tilted with perspective", new Quad(new(420, 700), new(660, 700), new(720, 820), new(360, 820)) },
        { "mirrored", new Quad(new(300, 100), new(100, 100), new(100, 300), new(300, 300)) },
        { "tilted past ninety degrees", new Quad(new(360, 820), new(720, 820), new(660, 700), new(420, 700)) },
    };

    [Theory]
    [MemberData(nameof(ConvexQuads))]
    public void Homography_sends_the_unit_square_onto_the_quad(string name, Quad quad)
    {
        Assert.True(Homography.TryFromUnitSquare(quad, out var map), name);

        AssertNear(quad.A, map.Map(0, 0));
        AssertNear(quad.B, map.Map(1, 0));
        AssertNear(quad.C, map.Map(1, 1));
        AssertNear(quad.D, map.Map(0, 1));

        // A projective map sends the square's centre to where the quad's diagonals cross.
        AssertNear(DiagonalCrossing(quad), map.Map(0.5f, 0.5f));
        // The weight is the projective divisor; it must stay positive for the point to lie in
        // front of the viewer.
        Assert.True(map.Weight(0.5f, 0.5f) > 0, name);
    }

    [Fact]
    public void Homography_of_a_parallelogram_has_uniform_weight()
    {
        var quad = Rotated(new Vector2(540, 960), 200, 1.1f);

        Assert.True(Homography.TryFromUnitSquare(quad, out var map));
        // A parallelogram needs only an affine map, so the divisor is 1 across the whole square,
        // inside as well as at the corners.
        foreach (var (u, v) in new[] { (0f, 0f), (1f, 0f), (1f, 1f), (0f, 1f), (0.3f, 0.8f) })
        {
            Assert.Equal(1f, map.Weight(u, v), 1e-4f);
        }
    }

    /// <summary>
    /// The plain bow-tie's signed areas cancel to zero, but the lopsided one leaves a net area of
    /// 400, so testing the total area alone would let it through. The arrowhead has area too; its
    /// corner C lies inside the triangle of the other three.
    /// </summary>
    public static TheoryData<string, Quad> DegenerateQuads() => new()
    {
        { "edge-on (collapsed to a line)", new Quad(new(100, 500), new(300, 500), new(300, 500), new(100, 500)) },
        { "a point", new Quad(new(7, 7), new(7, 7), new(7, 7), new(7, 7)) },
        { "bow-tie", new Quad(new(100, 100), new(300, 100), new(100, 300), new(300, 300)) },
        { "lopsided bow-tie", new Quad(new(100, 100), new(300, 100), new(120, 300), new(320, 260)) },
        { "concave arrowhead", new Quad(new(100, 100), new(300, 100), new(150, 150), new(100, 300)) },
    };

    [Theory]
    [MemberData(nameof(DegenerateQuads))]
    public void Homography_refuses_quads_that_show_nothing(string name, Quad quad)
    {
        Assert.False(Homography.TryFromUnitSquare(quad, out _), name);
    }

    [Fact]
    public void Pcm_samples_are_scaled_rounded_and_clamped()
    {
        float[] samples = [0f, 0.5f, -0.5f, 1f, -1f, 2f, -3f];
        var pcm = new short[samples.Length];

        WaveData.ToPcm16(samples, pcm);

        // The scale is 32767 both ways: 0.5 gives 16383.5, rounded to 16384, and -1 gives -32767.
        // Only a value beyond the range, such as -3, reaches -32768.
        Assert.Equal([0, 16384, -16384, 32767, -32767, 32767, -32768], pcm);
    }

    [Fact]
    public void Fontconfig_names_the_game_font_and_what_it_covers()
    {
        // fonts-dejavu-core is one of the packages the game needs (scripts/test.sh installs it).
        var found = FontLookup.Find(['A', '×', 0x10FFFD]);

        Assert.NotNull(found);
        var (path, covered) = found.Value;
        Assert.True(File.Exists(path), path);
        Assert.Contains("DejaVuSans-Bold", path, StringComparison.Ordinal);
        // The flags follow the order of the requested characters; the last is a private-use code
        // point, which the font is expected to lack.
        Assert.Equal([true, true, false], covered);
    }

    private static Quad Rotated(Vector2 centre, float half, float radians)
    {
        var m = Matrix3x2.CreateRotation(radians);
        // Rotates about the origin first and then shifts to the centre; the other order would
        // swing the quad around the canvas origin.
        Vector2 P(float x, float y) => centre + Vector2.Transform(new Vector2(x, y), m);
        return new Quad(P(-half, -half), P(half, -half), P(half, half), P(-half, half));
    }

    private static Vector2 DiagonalCrossing(Quad q)
    {
        var e = q.C - q.A;
        var f = q.D - q.B;
        // Solves A + e·t on the line through B and D. For the perspective quad, e is (300, 120)
        // and f is (-300, 120), so t = 28800 / 72000 = 0.4 and the crossing is (540, 748), above
        // the corners' average height of 760. The divisor is nonzero because a convex quad's
        // diagonals are never parallel.
        var t = Cross(q.B - q.A, f) / Cross(e, f);
        return q.A + (e * t);
    }

    private static float Cross(Vector2 x, Vector2 y) => (x.X * y.Y) - (x.Y * y.X);

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
    }
}
