using System.Numerics;

namespace Concentra.Platform.RaylibBackend;

internal enum DrawKind : byte
{
    Ring,
    Box,
    Line,
    Text,
}

/// <summary>
/// One drawing call of a frame, kept as its arguments so the next frame can tell whether it changed.
/// A ring keeps its quad in A..D; a box its top-left in A and size in B; a line its ends in A and B;
/// text its anchor in A. <see cref="Bounds"/> is every target pixel the call can touch.
/// </summary>
internal struct DrawCommand
{
    public DrawKind Kind;
    public TextAlign Align;
    public Vector2 A;
    public Vector2 B;
    public Vector2 C;
    public Vector2 D;

    /// <summary>Ring: inner ratio; box: corner radius; line: width; text: size.</summary>
    public float P0;

    /// <summary>Ring and box: fill.</summary>
    public float P1;

    /// <summary>RGBA8, as the GPU gets it: colours that round alike draw alike.</summary>
    public uint Color0;
    public uint Color1;
    public string? Text;

    public PixelRect Bounds;

    /// <summary>Set when the call draws nothing (a quad folded over itself, text of no glyphs).</summary>
    public bool Empty;

    /// <summary>True once <see cref="Bounds"/> (and <see cref="Layout"/>) hold for this frame.</summary>
    public bool Known;

    /// <summary>Set when the same call was made last frame (so these pixels need nothing new).</summary>
    public bool Paired;

    /// <summary>Text: its laid-out glyphs, carried from frame to frame with the command.</summary>
    public TextLayout? Layout;

    /// <summary>Same arguments, so the same pixels over whatever lies beneath. Floats compare exactly.</summary>
    public readonly bool SameAs(in DrawCommand o) =>
        Kind == o.Kind && A == o.A && B == o.B && P0 == o.P0 && Color0 == o.Color0 && C == o.C && D == o.D
        && P1 == o.P1 && Color1 == o.Color1 && Align == o.Align && SameText(Text, o.Text);

    private static bool SameText(string? x, string? y) => ReferenceEquals(x, y) || (x != null && y != null && x.Length == y.Length && string.Equals(x, y, StringComparison.Ordinal));
}

/// <summary>The calls of one frame in drawing order; the array is kept and reused from frame to frame.</summary>
internal sealed class DrawList
{
    // How far the match looks ahead for a call that was inserted or removed.
    private const int LookAhead = 12;

    private DrawCommand[] items = new DrawCommand[256];

    public int Count { get; private set; }

    public ref DrawCommand this[int i] => ref items[i];

    public void Clear() => Count = 0;

    public ref DrawCommand Add()
    {
        if (Count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }

        ref var c = ref items[Count++];
        c.Known = false;
        c.Paired = false;
        c.Empty = false;
        c.Layout = null;
        c.Text = null;
        return ref c;
    }

    /// <summary>
    /// Pairs the calls of <paramref name="now"/> with equal ones of <paramref name="before"/>, keeping their
    /// order (a common subsequence of the two lists). A paired call takes over its bounds; every call of
    /// <paramref name="before"/> left unpaired (gone, changed or moved) adds its bounds to
    /// <paramref name="damage"/>. Outside the damage, each pixel is covered by the same calls in the same
    /// order in both frames, so it is unchanged. Unpaired calls of <paramref name="now"/> are left for
    /// <see cref="AddUnpaired"/> once their bounds are known.
    /// </summary>
    public static void Pair(DrawList before, DrawList now, DamageRegion damage)
    {
        var i = 0;
        var j = 0;
        var n = before.Count;
        var m = now.Count;
        var old = before.items;
        var cur = now.items;
        while (i < n && j < m)
        {
            if (cur[j].SameAs(old[i]))
            {
                Take(ref cur[j], old[i]);
                i++;
                j++;
                continue;
            }

            // An insertion shifts the rest of the list; a removal pulls it forward. Resynchronise on
            // whichever is nearer; otherwise the call changed in place.
            var removed = Find(old, i + 1, Math.Min(n, i + 1 + LookAhead), cur[j]);
            var inserted = Find(cur, j + 1, Math.Min(m, j + 1 + LookAhead), old[i]);
            if (removed >= 0 && (inserted < 0 || removed - i <= inserted - j))
            {
                for (; i < removed; i++)
                {
                    damage.Add(old[i].Bounds);
                }
            }
            else if (inserted >= 0)
            {
                j = inserted;
            }
            else
            {
                damage.Add(old[i].Bounds);
                i++;
                j++;
            }
        }

        for (; i < n; i++)
        {
            damage.Add(old[i].Bounds);
        }
    }

    /// <summary>Adds the bounds of every call that <see cref="Pair"/> did not pair; they must be known by now.</summary>
    public void AddUnpaired(DamageRegion damage)
    {
        for (var j = 0; j < Count; j++)
        {
            if (!items[j].Paired)
            {
                damage.Add(items[j].Bounds);
            }
        }
    }

    private static void Take(ref DrawCommand now, in DrawCommand before)
    {
        now.Bounds = before.Bounds;
        now.Empty = before.Empty;
        now.Layout = before.Layout;
        now.Known = true;
        now.Paired = true;
    }

    private static int Find(DrawCommand[] list, int from, int to, in DrawCommand wanted)
    {
        for (var k = from; k < to; k++)
        {
            if (list[k].SameAs(wanted))
            {
                return k;
            }
        }

        return -1;
    }
}
