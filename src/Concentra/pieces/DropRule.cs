using System.Numerics;
using Concentra.Board;
using Concentra.Flow;

namespace Concentra.Pieces;

/// <summary>
/// Where a released piece goes: the nearest slot within reach, and whether it would take the piece there.
/// The drop and the preview of a held piece both ask this, so what is shown is what a release does.
/// </summary>
public static class DropRule
{
    public const float Reach = 1.0f;

    private static readonly int[] OutsideDiamond = [0, 1, 3, 4, 5, 9, 15, 19, 20, 21, 23, 24];

    /// <summary>The slots a drop searches in <paramref name="mode"/>; null for a mode with no grid.</summary>
    public static SlotManager[]? GridOf(GameMode mode) => mode switch
    {
        GameMode.DiamondMode => RandomGen.Inst.diamondGridSpaces,
        GameMode.NormalMode or GameMode.OneRingMode => RandomGen.Inst.gridSpaces,
        _ => null,
    };

    /// <summary>The slot nearest to <paramref name="at"/>, closer than the reach; of equals the earlier in the array. Cells that are not played count too.</summary>
    public static SlotManager? Nearest(SlotManager[]? grid, Vector3 at)
    {
        if (grid == null)
        {
            return null;
        }

        SlotManager? target = null;
        var best = Reach;
        for (var s = 0; s < grid.Length; s++)
        {
            var d = Vector3.Distance(at, grid[s].gameObject.position);
            if (d < best)
            {
                target = grid[s];
                best = d;
            }
        }

        return target;
    }

    /// <summary>Every ring size present in the piece is absent in the filled slot (compared while both lists have the index).</summary>
    public static bool FitsFilled(List<IMG> piece, SlotManager target)
    {
        var n = 0;
        var k = 0;
        for (var r = 0; r < piece.Count && r < target.imageList.Count; r++)
        {
            if (piece[r].state == IMGState.ALIVE)
            {
                n++;
                if (target.imageList[r].state == IMGState.DEAD)
                {
                    k++;
                }
            }
        }

        return k == n;
    }

    /// <summary>Whether a release onto <paramref name="target"/> would place the piece rather than send it back.</summary>
    public static bool Lands(List<IMG> piece, SlotManager target) =>
        target.isFilled ? FitsFilled(piece, target) && HasPresentRing(piece) : !IsOutsideDiamond(target);

    public static bool IsOutsideDiamond(SlotManager target)
    {
        var cells = RandomGen.Inst.diamondGridSpaces;
        foreach (var i in OutsideDiamond)
        {
            if (i < cells.Length && ReferenceEquals(cells[i], target))
            {
                return true;
            }
        }

        return false;
    }

    // A piece with no present ring "fits" a filled slot but places nothing; it is neither placed nor sent back.
    private static bool HasPresentRing(List<IMG> piece)
    {
        for (var r = 0; r < piece.Count; r++)
        {
            if (piece[r].state == IMGState.ALIVE)
            {
                return true;
            }
        }

        return false;
    }
}
