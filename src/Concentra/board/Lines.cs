/*
 * Lists the slot ids of each line that can be cleared on the square and diamond grids, and hands
 * them out as new lists.
 */
namespace Concentra.Board;

/// <summary>The two line tables, ends first and last. Every slot builds its own fresh copy.</summary>
internal static class Lines
{
    private static readonly int[][] SquareTable =
    [
        [0, 1, 2], [3, 4, 5], [6, 7, 8],
        [0, 3, 6], [1, 4, 7], [2, 5, 8],
        [0, 4, 8], [2, 4, 6],
    ];

    /// <summary>
    /// Both five-slot lines are also listed as their runs of three and four, because the diamond
    /// search grows a match from three to four to five: 10, 11, 12, then 13, then 14.
    /// </summary>
    private static readonly int[][] DiamondTable =
    [
        [2, 6, 10], [2, 8, 14], [2, 7, 12, 17, 22], [6, 7, 8], [6, 11, 16], [8, 13, 18],
        [10, 11, 12, 13, 14], [16, 17, 18], [10, 16, 22], [14, 18, 22], [6, 12, 18], [8, 12, 16],
        [2, 7, 12], [7, 12, 17], [12, 17, 22], [10, 11, 12], [11, 12, 13], [12, 13, 14],
        [2, 7, 12, 17], [7, 12, 17, 22], [10, 11, 12, 13], [11, 12, 13, 14],
    ];

    public static List<List<int>> Square() => Copy(SquareTable);

    public static List<List<int>> Diamond() => Copy(DiamondTable);

    private static List<List<int>> Copy(int[][] table)
    {
        var lines = new List<List<int>>(table.Length);
        foreach (var line in table)
        {
            lines.Add([.. line]);
        }

        return lines;
    }
}
