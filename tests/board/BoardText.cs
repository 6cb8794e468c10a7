using System.Globalization;
using System.Numerics;
using Concentra.Board;
using Concentra.Pieces;
using Concentra.Platform;
using Concentra.Presentation;
using Concentra.Score;
using Concentra.Tests.Fixtures;

namespace Concentra.Tests.Board;

/// <summary>
/// Boards written as text, one slot per word: "4:0,-,2" is slot 4 with a small ring of palette colour 0, no
/// medium ring and a large ring of colour 2. "~1" is a DEAD ring that keeps colour 1; a leading "!" marks a slot
/// that lists rings but is not marked filled.
/// </summary>
public static class BoardText
{
    /// <summary>Lays the slots out on the current grid, as finished drops would have left them.</summary>
    public static void Lay(this TestGame g, string board)
    {
        foreach (var word in Words(board))
        {
            var unfilled = word.StartsWith('!');
            var (id, rings) = Split(unfilled ? word[1..] : word);
            var slot = g.CurrentGrid[id];
            int[] colours = [.. rings.Select(r => r == "-" ? -1 : Index(r.TrimStart('~')))];
            g.SetSlot(slot, colours[0], colours[1], colours[2]);
            for (var r = 0; r < 3; r++)
            {
                if (rings[r].StartsWith('~'))
                {
                    slot.imageList[r].state = IMGState.DEAD;
                    slot.imageList[r].image.enabled = false;
                }
            }

            if (unfilled)
            {
                slot.isFilled = false;
            }
        }
    }

    /// <summary>The current grid in the same notation, slot by slot; empty slots are left out, DEAD rings read "-".</summary>
    public static string Describe(this TestGame g)
    {
        var words = new List<string>();
        var grid = g.CurrentGrid;
        for (var id = 0; id < grid.Length; id++)
        {
            var slot = grid[id];
            if (slot.imageList.Count == 0 && !slot.isFilled)
            {
                continue;
            }

            var rings = string.Join(',', g.RingsOf(slot).Select(static c => c < 0 ? "-" : c.ToString(CultureInfo.InvariantCulture)));
            words.Add((slot.isFilled ? "" : "!") + id.ToString(CultureInfo.InvariantCulture) + ":" + rings);
        }

        return string.Join(' ', words);
    }

    /// <summary>The IDs of the slots the text names, in its order.</summary>
    public static int[] Slots(string board) => [.. Words(board).Select(w => Split(w.TrimStart('!')).Id)];

    /// <summary>The slot of the current grid standing at a world point, or -1.</summary>
    public static int SlotAt(this TestGame g, Vector2 p)
    {
        var grid = g.CurrentGrid;
        for (var id = 0; id < grid.Length; id++)
        {
            var q = grid[id].gameObject.position;
            if (MathF.Abs(q.X - p.X) < 1e-4f && MathF.Abs(q.Y - p.Y) < 1e-4f)
            {
                return id;
            }
        }

        return -1;
    }

    /// <summary>The flash objects the board has made so far (they live beside the board).</summary>
    public static List<DestroyLine> Flashes(this TestGame g)
    {
        var screen = g.Square[0].board.Parent!;
        var found = new List<DestroyLine>();
        for (var i = 0; i < screen.ChildCount; i++)
        {
            var line = screen.GetChild(i).GetComponent<DestroyLine>();
            if (line != null && line.IsAlive)
            {
                found.Add(line);
            }
        }

        return found;
    }

    /// <summary>Particle bursts alive at the top of the tree, where bursts are made.</summary>
    public static List<ParticleSystem> Bursts(this TestGame g)
    {
        var found = new List<ParticleSystem>();
        for (var i = 0; i < g.Engine.Scene.RootCount; i++)
        {
            var ps = g.Engine.Scene.GetRoot(i).GetComponent<ParticleSystem>();
            if (ps != null && ps.IsAlive)
            {
                found.Add(ps);
            }
        }

        return found;
    }

    /// <summary>
    /// Watches every line clear made from <paramref name="landing"/>: the line flash template is cloned first
    /// in each clear, so at each clone the previous clear's line ends and the score after it are in place.
    /// Call the returned function once the search is over; it gives "first-last:points" per clear.
    /// </summary>
    public static Func<string> WatchClears(this TestGame g, SlotManager landing)
    {
        var real = landing.linePrefab;
        var marks = new List<(int Score, Vector2 Start, Vector2 End)>();
        landing.linePrefab = new Prefab<DestroyLine>(real.Name, s =>
        {
            marks.Add((ScoreManager.CurrentScore() ?? 0, landing.StartPosition, landing.EndPosition));
            return real.Build(s);
        });

        return () =>
        {
            landing.linePrefab = real;
            marks.Add((ScoreManager.CurrentScore() ?? 0, landing.StartPosition, landing.EndPosition));
            var clears = new List<string>();
            for (var i = 1; i < marks.Count; i++)
            {
                var points = marks[i].Score - marks[i - 1].Score;
                clears.Add(string.Create(CultureInfo.InvariantCulture, $"{g.SlotAt(marks[i].Start)}-{g.SlotAt(marks[i].End)}:{points}"));
            }

            return string.Join(' ', clears);
        };
    }

    private static IEnumerable<string> Words(string board) => board.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    private static (int Id, string[] Rings) Split(string word)
    {
        var parts = word.Split(':');
        var rings = parts[1].Split(',');
        if (rings.Length != 3)
        {
            throw new ArgumentException($"three rings expected in \"{word}\"", nameof(word));
        }

        return (Index(parts[0]), rings);
    }

    private static int Index(string s) => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);
}
