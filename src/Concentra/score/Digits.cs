using System.Globalization;

namespace Concentra.Score;

/// <summary>
/// Decimal text of scores. Labels are rewritten after every drop, so each value's text is made once and
/// kept; steady play then allocates nothing for them.
/// </summary>
internal static class Digits
{
    private const int Kept = 1 << 20;
    private static string?[] cache = new string?[1024];

    public static string Of(int value)
    {
        if (value < 0 || value >= Kept)
        {
            return value.ToString(CultureInfo.InvariantCulture);
        }

        if (value >= cache.Length)
        {
            Array.Resize(ref cache, Math.Min(Kept, Math.Max(cache.Length * 2, value + 1)));
        }

        return cache[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }
}
