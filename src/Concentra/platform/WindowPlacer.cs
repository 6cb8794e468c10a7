namespace Concentra.Platform;

/// <summary>
/// Where a remembered window may go back to: monitors come and go between runs, so a place saved on
/// one that is gone, or a size larger than the monitor now under it, is moved and shrunk onto the
/// monitor it overlaps most (the first one when it overlaps none).
/// </summary>
public static class WindowPlacer
{
    public static WindowPlacement Clamp(WindowPlacement saved, IReadOnlyList<WindowPlacement> monitors, int minWidth, int minHeight)
    {
        ArgumentNullException.ThrowIfNull(monitors);
        var width = Math.Max(saved.Width, minWidth);
        var height = Math.Max(saved.Height, minHeight);
        if (monitors.Count == 0)
        {
            return saved with { Width = width, Height = height };
        }

        var best = -1;
        long bestArea = 0;
        for (var i = 0; i < monitors.Count; i++)
        {
            var area = Overlap(saved, monitors[i]);
            if (area > bestArea)
            {
                best = i;
                bestArea = area;
            }
        }

        var m = monitors[Math.Max(best, 0)];
        width = Math.Min(width, m.Width);
        height = Math.Min(height, m.Height);
        if (best < 0)
        {
            return new WindowPlacement(m.X + ((m.Width - width) / 2), m.Y + ((m.Height - height) / 2), width, height);
        }

        var x = Math.Clamp(saved.X, m.X, m.X + m.Width - width);
        var y = Math.Clamp(saved.Y, m.Y, m.Y + m.Height - height);
        return new WindowPlacement(x, y, width, height);
    }

    /// <summary>A first window: the given size, shrunk to 90% of a short monitor's height with its shape kept, centred on it.</summary>
    public static WindowPlacement FirstPlacement(WindowPlacement monitor, int width, int height, int minWidth, int minHeight)
    {
        var fit = (int)(monitor.Height * 0.9f);
        if (height > fit && height > 0)
        {
            width = (int)((long)width * fit / height);
            height = fit;
        }

        width = Math.Max(width, Math.Min(minWidth, monitor.Width));
        height = Math.Max(height, Math.Min(minHeight, monitor.Height));
        return new WindowPlacement(monitor.X + ((monitor.Width - width) / 2), monitor.Y + ((monitor.Height - height) / 2), width, height);
    }

    /// <summary>The window's smallest size at which text of <paramref name="smallestText"/> canvas pixels is still <paramref name="readablePixels"/> on the screen.</summary>
    public static (int Width, int Height) MinimumSize(float smallestText, float readablePixels, int canvasWidth, int canvasHeight)
    {
        var scale = readablePixels / smallestText;
        return ((int)MathF.Ceiling(canvasWidth * scale), (int)MathF.Ceiling(canvasHeight * scale));
    }

    private static long Overlap(WindowPlacement a, WindowPlacement b)
    {
        long w = Math.Min(a.X + a.Width, b.X + b.Width) - Math.Max(a.X, b.X);
        long h = Math.Min(a.Y + a.Height, b.Y + b.Height) - Math.Max(a.Y, b.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }
}
