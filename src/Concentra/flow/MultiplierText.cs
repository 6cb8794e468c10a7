using System.Globalization;

namespace Concentra.Flow;

/// <summary>"x" and the multiplier; cached because the label is rewritten every frame.</summary>
internal static class MultiplierText
{
    private static readonly string[] Cache = Enumerable.Range(0, 200).Select(i => "x" + i.ToString(CultureInfo.InvariantCulture)).ToArray();

    public static string Of(int value) => value >= 0 && value < Cache.Length ? Cache[value] : "x" + value.ToString(CultureInfo.InvariantCulture);
}
