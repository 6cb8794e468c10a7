using System.Globalization;

namespace Concentra.Score;

/// <summary>Decimal text of scores; small values come from a table so labels rewritten often allocate nothing.</summary>
internal static class Digits
{
    private static readonly string[] Small = Enumerable.Range(0, 1000).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    public static string Of(int value) => value >= 0 && value < Small.Length ? Small[value] : value.ToString(CultureInfo.InvariantCulture);
}
