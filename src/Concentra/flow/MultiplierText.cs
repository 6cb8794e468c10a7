using System.Globalization;

namespace Concentra.Flow;

/// <summary>"x" and the multiplier; each value's text is kept because the label is rewritten every frame.</summary>
internal static class MultiplierText
{
    private const int Kept = 1 << 16;
    private static string?[] cache = new string?[256];

    public static string Of(int value)
    {
        if (value < 0 || value >= Kept)
        {
            return "x" + value.ToString(CultureInfo.InvariantCulture);
        }

        if (value >= cache.Length)
        {
            Array.Resize(ref cache, Math.Min(Kept, Math.Max(cache.Length * 2, value + 1)));
        }

        return cache[value] ??= "x" + value.ToString(CultureInfo.InvariantCulture);
    }
}
