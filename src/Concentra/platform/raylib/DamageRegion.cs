namespace Concentra.Platform.RaylibBackend;

/// <summary>Whole target pixels from (X0, Y0) up to but not including (X1, Y1), origin top-left.</summary>
internal readonly record struct PixelRect(int X0, int Y0, int X1, int Y1)
{
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;

    public int Width => X1 - X0;

    public int Height => Y1 - Y0;

    public long Area => IsEmpty ? 0 : (long)Width * Height;

    public bool Intersects(in PixelRect o) => X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;

    public PixelRect Union(in PixelRect o) =>
        IsEmpty ? o : o.IsEmpty ? this : new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));

    public PixelRect Clip(int width, int height) =>
        new(Math.Clamp(X0, 0, width), Math.Clamp(Y0, 0, height), Math.Clamp(X1, 0, width), Math.Clamp(Y1, 0, height));
}

/// <summary>
/// The part of the target a frame must redraw, as a few rectangles: two pieces moving at opposite ends
/// of the board cost their own areas, not everything between them. Overlapping rectangles merge; past
/// <see cref="MaxRects"/> the two whose union wastes least merge; once most of the target is damaged it
/// becomes one full redraw.
/// </summary>
internal sealed class DamageRegion
{
    public const int MaxRects = 4;

    private readonly PixelRect[] rects = new PixelRect[MaxRects + 1];
    private int width;
    private int height;

    public int Count { get; private set; }

    /// <summary>True when the whole target is to be redrawn.</summary>
    public bool IsFull { get; private set; }

    public bool IsEmpty => Count == 0;

    public PixelRect this[int i] => rects[i];

    /// <summary>Empties the region for a target of the given size.</summary>
    public void Reset(int targetWidth, int targetHeight)
    {
        width = targetWidth;
        height = targetHeight;
        Count = 0;
        IsFull = false;
    }

    public void AddFull()
    {
        IsFull = true;
        rects[0] = new PixelRect(0, 0, width, height);
        Count = rects[0].IsEmpty ? 0 : 1;
    }

    public void Add(in PixelRect rect)
    {
        if (IsFull)
        {
            return;
        }

        var r = rect.Clip(width, height);
        if (r.IsEmpty)
        {
            return;
        }

        // Swallow every rectangle the new one touches, growing it as it goes.
        for (var i = 0; i < Count; i++)
        {
            if (rects[i].Intersects(r))
            {
                r = r.Union(rects[i]);
                rects[i] = rects[--Count];
                i = -1;
            }
        }

        rects[Count++] = r;
        if (Count > MaxRects)
        {
            MergeCheapestPair();
        }

        long area = 0;
        for (var i = 0; i < Count; i++)
        {
            area += rects[i].Area;
        }

        // Past two thirds of the target the passes cost more than one plain redraw.
        if (area * 3 > (long)width * height * 2)
        {
            AddFull();
        }
    }

    private void MergeCheapestPair()
    {
        var best = long.MaxValue;
        var (bi, bj) = (0, 1);
        for (var i = 0; i < Count; i++)
        {
            for (var j = i + 1; j < Count; j++)
            {
                var waste = rects[i].Union(rects[j]).Area - rects[i].Area - rects[j].Area;
                if (waste < best)
                {
                    best = waste;
                    (bi, bj) = (i, j);
                }
            }
        }

        var merged = rects[bi].Union(rects[bj]);

        // The later index first, so the earlier one is not the element moved into the gap.
        rects[bj] = rects[--Count];
        rects[bi] = rects[--Count];
        Add(merged);
    }
}
