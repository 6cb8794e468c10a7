using Concentra.Board;
using Concentra.Pieces;
using Concentra.Platform;

namespace Concentra.Automation;

/// <summary>
/// A copy of one grid as plain numbers, on which a drop can be tried without touching the game: the
/// landing, the same-slot clear of the square grid, the clearing of lines of one colour through the
/// landing slot, and the emptying of spent slots. It answers how many rings a drop would clear.
/// </summary>
public sealed class BotModel
{
    public const int Absent = -1;
    public const int NoFit = -1;

    private const int MaxSlots = 25;

    private static readonly int[] DiamondCells = [2, 6, 7, 8, 10, 11, 12, 13, 14, 16, 17, 18, 22];

    private readonly int[] rings = new int[MaxSlots * 3];
    private readonly bool[] filled = new bool[MaxSlots];
    private readonly int[] work = new int[MaxSlots * 3];
    private readonly bool[] workFilled = new bool[MaxSlots];
    private readonly Color[] unknown = new Color[MaxSlots * 3 + 9];
    private readonly Grid square;
    private readonly Grid diamond;
    private Grid grid;
    private int unknownCount;
    private Color[] palette = [];

    public BotModel()
    {
        square = new Grid(9, Lines.Square(), null);
        diamond = new Grid(MaxSlots, Lines.Diamond(), DiamondCells);
        grid = square;
    }

    public int SlotCount => grid.Slots;

    public bool IsDiamond => grid == diamond;

    /// <summary>Copies the grid's slots: which are filled and the colour of every present ring.</summary>
    public void Load(SlotManager[] slots, bool isDiamond, Color[] colours)
    {
        grid = isDiamond ? diamond : square;
        palette = colours;
        unknownCount = 0;
        grid.LearnNeighbours(slots, isDiamond);
        for (var s = 0; s < grid.Slots; s++)
        {
            var slot = slots[s];
            filled[s] = slot.isFilled;
            for (var r = 0; r < 3; r++)
            {
                rings[(s * 3) + r] = slot.isFilled && r < slot.imageList.Count ? CodeOf(slot.imageList[r]) : Absent;
            }
        }
    }

    /// <summary>The colour code of a ring as the model compares them: its palette index, or a code of its own.</summary>
    public int CodeOf(IMG ring)
    {
        if (ring.state != IMGState.ALIVE)
        {
            return Absent;
        }

        var c = ring.image.color;
        for (var i = 0; i < palette.Length; i++)
        {
            if (palette[i] == c)
            {
                return i;
            }
        }

        for (var i = 0; i < unknownCount; i++)
        {
            if (unknown[i] == c)
            {
                return palette.Length + i;
            }
        }

        if (unknownCount == unknown.Length)
        {
            return palette.Length + unknown.Length;
        }

        unknown[unknownCount] = c;
        return palette.Length + unknownCount++;
    }

    /// <summary>Whether the slot can be played at all (the cells outside the diamond cannot).</summary>
    public bool Playable(int slot) => grid.Playable[slot];

    /// <summary>
    /// How many rings the drop of a piece (its small, medium and large ring as colour codes, or
    /// <see cref="Absent"/>) onto <paramref name="slot"/> clears; <see cref="NoFit"/> when the piece does not fit.
    /// </summary>
    public int Evaluate(int small, int medium, int large, int slot)
    {
        if (slot < 0 || slot >= grid.Slots || !grid.Playable[slot] || (small == Absent && medium == Absent && large == Absent))
        {
            return NoFit;
        }

        var at = slot * 3;
        if (filled[slot] && ((small != Absent && rings[at] != Absent) || (medium != Absent && rings[at + 1] != Absent) || (large != Absent && rings[at + 2] != Absent)))
        {
            return NoFit;
        }

        Array.Copy(rings, work, grid.Slots * 3);
        Array.Copy(filled, workFilled, grid.Slots);
        if (!workFilled[slot])
        {
            work[at] = small;
            work[at + 1] = medium;
            work[at + 2] = large;
            workFilled[slot] = true;
            return Match(slot);
        }

        // Ring by ring, with a matching after each; once the slot has been emptied the rest find no room.
        var cleared = 0;
        for (var r = 0; r < 3; r++)
        {
            var c = r == 0 ? small : r == 1 ? medium : large;
            if (c == Absent)
            {
                continue;
            }

            if (!workFilled[slot])
            {
                break;
            }

            work[at + r] = c;
            cleared += Match(slot);
        }

        return cleared;
    }

    private int Match(int landing)
    {
        var at = landing * 3;
        if (!IsDiamond && work[at] != Absent && work[at] == work[at + 1] && work[at] == work[at + 2])
        {
            work[at] = work[at + 1] = work[at + 2] = Absent;
            workFilled[landing] = false;
            return 3;
        }

        var cleared = 0;
        var lines = grid.Through[landing];
        for (var r = 0; r < 3; r++)
        {
            var colour = work[at + r];
            if (colour == Absent)
            {
                continue;
            }

            // Every line through the landing slot whose slots all hold the colour, found before any of
            // them is cleared: overlapping runs of the centre row or column go as one longest run.
            ulong run = 0;
            for (var i = 0; i < lines.Length; i++)
            {
                var line = grid.Lines[lines[i]];
                var whole = true;
                for (var e = 0; e < line.Length && whole; e++)
                {
                    var s = line[e];
                    whole = s == landing || (workFilled[s] && Holds(s, colour));
                }

                if (whole)
                {
                    run |= grid.Masks[lines[i]];
                }
            }

            for (var s = 0; run != 0; s++, run >>= 1)
            {
                if ((run & 1) == 0)
                {
                    continue;
                }

                for (var k = s * 3; k < (s * 3) + 3; k++)
                {
                    if (work[k] == colour)
                    {
                        work[k] = Absent;
                        cleared++;
                    }
                }
            }
        }

        for (var s = 0; s < grid.Slots; s++)
        {
            if (workFilled[s] && work[s * 3] == Absent && work[(s * 3) + 1] == Absent && work[(s * 3) + 2] == Absent)
            {
                workFilled[s] = false;
            }
        }

        return cleared;
    }

    private bool Holds(int slot, int colour) =>
        work[slot * 3] == colour || work[(slot * 3) + 1] == colour || work[(slot * 3) + 2] == colour;

    /// <summary>A grid's line table, and for every slot the lines its matching can reach.</summary>
    private sealed class Grid
    {
        private SlotManager[]? learnedFrom;

        public Grid(int slots, List<List<int>> table, int[]? playable)
        {
            Slots = slots;
            Lines = new int[table.Count][];
            Masks = new ulong[table.Count];
            for (var i = 0; i < table.Count; i++)
            {
                Lines[i] = [.. table[i]];
                foreach (var id in table[i])
                {
                    Masks[i] |= 1UL << id;
                }
            }

            Playable = new bool[slots];
            for (var s = 0; s < slots; s++)
            {
                Playable[s] = playable == null || Array.IndexOf(playable, s) >= 0;
            }

            Through = new int[slots][];
            for (var s = 0; s < slots; s++)
            {
                Through[s] = [];
            }
        }

        public int Slots { get; }

        public int[][] Lines { get; }

        public ulong[] Masks { get; }

        public bool[] Playable { get; }

        public int[][] Through { get; }

        /// <summary>
        /// A line is searched from a slot only through a neighbour on it; a longer line only by growing
        /// a three-slot line found that way. Worked out once per set of slots.
        /// </summary>
        public void LearnNeighbours(SlotManager[] slots, bool isDiamond)
        {
            if (ReferenceEquals(learnedFrom, slots))
            {
                return;
            }

            learnedFrom = slots;
            var reach = new List<int>();
            for (var s = 0; s < Slots; s++)
            {
                ulong near = 0;
                foreach (var n in isDiamond ? slots[s].diamondNeighbours : slots[s].neighbours)
                {
                    var id = Array.IndexOf(slots, n);
                    if (id >= 0)
                    {
                        near |= 1UL << id;
                    }
                }

                var self = 1UL << s;
                reach.Clear();
                for (var i = 0; i < Lines.Length; i++)
                {
                    if ((Masks[i] & self) == 0)
                    {
                        continue;
                    }

                    if (!isDiamond || Lines[i].Length == 3)
                    {
                        if ((Masks[i] & near & ~self) != 0)
                        {
                            reach.Add(i);
                        }

                        continue;
                    }

                    for (var j = 0; j < Lines.Length; j++)
                    {
                        if (Lines[j].Length == 3 && (Masks[j] & self) != 0 && (Masks[j] & near & ~self) != 0 && (Masks[j] & ~Masks[i]) == 0)
                        {
                            reach.Add(i);
                            break;
                        }
                    }
                }

                Through[s] = [.. reach];
            }
        }
    }
}
