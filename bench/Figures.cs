/*
 * Turns raw measurements into printed figures and reads command-line options for the benchmark
 * commands. Reports convert ticks to microseconds, reduce them with Quantile or Median, format
 * them as text, and pass the strings to Table, which only aligns them. Numbers are formatted and
 * parsed with the invariant culture, so output does not vary with the machine's locale.
 */
using System.Diagnostics;
using System.Globalization;

namespace Concentra.Bench;

/// <summary>Order statistics and the formatting every report shares.</summary>
internal static class Figures
{
    public static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>The value at fraction <paramref name="q"/> of the sorted values (nearest rank); 0 for none.</summary>
    public static double Quantile(IReadOnlyList<double> sorted, double q)
    {
        if (sorted.Count == 0)
        {
            return 0;
        }

        // Five values at q 0.5 give ceil(2.5) - 1 = 2, the third value. The clamp covers q 0,
        // which would give -1.
        var rank = (int)Math.Ceiling(q * sorted.Count) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Count - 1)];
    }

    /// <summary>
    /// Sorts its own copy, so input order is free. An even count averages the middle two, where
    /// Quantile at 0.5 returns the lower one; no values give NaN, not 0.
    /// </summary>
    public static double Median(IEnumerable<double> values)
    {
        var s = values.OrderBy(v => v).ToList();
        if (s.Count == 0)
        {
            return double.NaN;
        }

        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[(s.Count / 2) - 1] + s[s.Count / 2]) / 2;
    }

    /// <summary>
    /// Multiplying by a double first keeps the fraction: 25 ticks at 10,000,000 per second are 2.5.
    /// </summary>
    public static double TicksToMicroseconds(long ticks) => ticks * 1e6 / Stopwatch.Frequency;

    public static string Us(double microseconds) => microseconds.ToString(microseconds < 100 ? "F1" : "F0", Inv);

    public static string N(double value, string format = "F0") => value.ToString(format, Inv);

    /// <summary>A plain Markdown table: readable in a terminal and pasted as is into the docs.</summary>
    public static void Table(TextWriter w, string[] header, IEnumerable<string[]> rows)
    {
        // Widths need every row before the first is written, so the rows are gathered here. No row
        // may have more cells than the header, since widths is sized from it.
        var all = new List<string[]> { header };
        all.AddRange(rows);
        var widths = new int[header.Length];
        foreach (var r in all)
        {
            for (var i = 0; i < r.Length; i++)
            {
                widths[i] = Math.Max(widths[i], r[i].Length);
            }
        }

        void Line(string[] r)
        {
            w.Write('|');
            for (var i = 0; i < r.Length; i++)
            {
                w.Write(' ');
                w.Write(i == 0 ? r[i].PadRight(widths[i]) : r[i].PadLeft(widths[i]));
                w.Write(" |");
            }

            w.WriteLine();
        }

        Line(all[0]);
        w.Write('|');
        for (var i = 0; i < widths.Length; i++)
        {
            // Dashes span the cell plus its two spaces; the other columns give one dash up for the
            // colon that marks right alignment.
            w.Write(i == 0 ? new string('-', widths[i] + 2) : new string('-', widths[i] + 1) + ":");
            w.Write('|');
        }

        w.WriteLine();
        for (var i = 1; i < all.Count; i++)
        {
            Line(all[i]);
        }
    }

    /// <summary>Reads a whole number option <c>--name N</c>; <paramref name="fallback"/> when absent.</summary>
    public static long Option(string[] args, string name, long fallback)
    {
        var i = Array.IndexOf(args, name);
        if (i < 0)
        {
            return fallback;
        }

        // A name given without a valid number throws and does not fall back, so a typing slip
        // cannot start a run with default settings.
        if (i + 1 >= args.Length || !long.TryParse(args[i + 1], NumberStyles.Integer, Inv, out var v))
        {
            throw new ArgumentException($"{name} needs a whole number");
        }

        return v;
    }

    /// <summary>
    /// Unlike Option, a name with no value after it returns null, just as an absent name does.
    /// </summary>
    public static string? Text(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
