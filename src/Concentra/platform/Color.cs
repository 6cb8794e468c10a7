/*
 * Holds an immutable RGBA colour and converts it to and from hex text and bytes. The constructor
 * stores components as given, without clamping. Byte properties and hex output share one rounding
 * helper, and the operators defer to the same tolerant comparison.
 */
using System.Globalization;

namespace Concentra.Platform;

/// <summary>Four 0..1 floats. Equality is closeness, so colours read back from a store or a tween still compare equal.</summary>
public readonly struct Color(float r, float g, float b, float a = 1f) : IEquatable<Color>
{
    public readonly float r = r;
    public readonly float g = g;
    public readonly float b = b;
    public readonly float a = a;

    public static Color White => new(1, 1, 1, 1);

    public static Color Black => new(0, 0, 0, 1);

    public static Color Clear => new(0, 0, 0, 0);

    public static Color FromHex(string hex)
    {
        var s = hex.TrimStart('#');
        var v = uint.Parse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        if (s.Length == 6)
        {
            // Six digits carry no alpha, so shift them up and append an opaque byte: FF8000
            // becomes FF8000FF.
            v = (v << 8) | 0xFF;
        }

        return new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);

    /// <summary>
    /// Alpha passes through unscaled and unclamped.
    /// </summary>
    public Color Scaled(float k) => new(Math.Clamp(r * k, 0, 1), Math.Clamp(g * k, 0, 1), Math.Clamp(b * k, 0, 1), a);

    /// <summary>
    /// t is not clamped, so values outside 0..1 extrapolate.
    /// </summary>
    public static Color Lerp(Color x, Color y, float t) =>
        new(x.r + ((y.r - x.r) * t), x.g + ((y.g - x.g) * t), x.b + ((y.b - x.b) * t), x.a + ((y.a - x.a) * t));

    public byte R8 => To8(r);

    public byte G8 => To8(g);

    public byte B8 => To8(b);

    public byte A8 => To8(a);

    public string ToHex() => string.Create(CultureInfo.InvariantCulture, $"#{R8:X2}{G8:X2}{B8:X2}{A8:X2}");

    /// <summary>
    /// Clamping follows rounding, so 1.2 gives 306, then 255, instead of wrapping in the cast.
    /// </summary>
    private static byte To8(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public bool Equals(Color other)
    {
        var dr = r - other.r;
        var dg = g - other.g;
        var db = b - other.b;
        var da = a - other.a;
        // Squared distance, so colours match within about 0.00001; one byte step (1/255) is far
        // outside that.
        return (dr * dr) + (dg * dg) + (db * db) + (da * da) < 1e-10f;
    }

    public override bool Equals(object? obj) => obj is Color c && Equals(c);

    // Equality is approximate, so no hash can honour it; colours are never used as keys.
    public override int GetHashCode() => 0;

    public static bool operator ==(Color x, Color y) => x.Equals(y);

    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    public override string ToString() => ToHex();
}
