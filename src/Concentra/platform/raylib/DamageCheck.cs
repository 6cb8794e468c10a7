using System.Globalization;
using System.Text;
using Raylib_cs;

namespace Concentra.Platform.RaylibBackend;

/// <summary>
/// A diagnostic for the partial redraw: after every frame the whole list is drawn again into a second
/// texture of the canvas's size, and the two are compared pixel by pixel (within 1 per channel). A
/// difference is logged with where it is; the totals are logged when the window closes. Slow: for tests.
/// <para>
/// Where the window can be read back from the X server, what it shows is compared with the canvas too,
/// every frame the window is fully visible at the size the frame was drawn for and holds the canvas one
/// for one: that is what reaches the screen, however it was presented.
/// </para>
/// </summary>
internal sealed unsafe partial class DamageCheck(Action<string> log) : IDisposable
{
    private const int MaxReports = 20;

    private readonly DamageRegion all = new();
    private RenderTexture2D reference;
    private long frames;
    private long partial;
    private long unchanged;
    private long whole;
    private long differed;
    private double redrawnShare;
    private RawButtons? screen;
    private long screensCompared;
    private long screensDiffered;
    private bool wasVisible;

    /// <summary>Compares the window's picture too, read through <paramref name="window"/>'s X connection.</summary>
    public void WatchScreen(RawButtons window) => screen = window;

    public void Compare(RaylibGraphics graphics, RenderTexture2D canvas, DamageRegion damage)
    {
        var w = canvas.Texture.Width;
        var h = canvas.Texture.Height;
        if (reference.Id == 0 || reference.Texture.Width != w || reference.Texture.Height != h)
        {
            if (reference.Id != 0)
            {
                Raylib.UnloadRenderTexture(reference);
            }

            reference = Raylib.LoadRenderTexture(w, h);
        }

        all.Reset(w, h);
        all.AddFull();
        graphics.Render(reference, graphics.Shown, all);
        frames++;
        long area = 0;
        for (var r = 0; r < damage.Count; r++)
        {
            area += damage[r].Area;
        }

        redrawnShare += area / (double)((long)w * h);
        if (damage.IsEmpty)
        {
            unchanged++;
        }
        else if (!damage.IsFull)
        {
            partial++;
        }
        else
        {
            whole++;
        }

        var got = (byte*)Rlgl.ReadTexturePixels(canvas.Texture.Id, w, h, PixelFormat.UncompressedR8G8B8A8);
        var want = (byte*)Rlgl.ReadTexturePixels(reference.Texture.Id, w, h, PixelFormat.UncompressedR8G8B8A8);
        try
        {
            if (got == null || want == null)
            {
                log("Graphics: damage check: could not read the textures back");
                return;
            }

            CompareScreen(graphics, got, w, h);
            long wrong = 0;
            var first = -1;
            for (var i = 0; i < w * h * 4; i++)
            {
                if (Math.Abs(got[i] - want[i]) > 1)
                {
                    wrong++;
                    first = first < 0 ? i / 4 : first;
                }
            }

            if (wrong == 0)
            {
                return;
            }

            differed++;
            if (differed > MaxReports)
            {
                return;
            }

            // Rows come bottom-up from GL.
            var x = first % w;
            var y = h - 1 - (first / w);
            var at = first * 4;
            var line = new StringBuilder().Append(CultureInfo.InvariantCulture, $"Graphics: damage check: frame {frames} differs from a full redraw in {wrong} channel values, first at ({x}, {y}) of {w}x{h}: ");
            line.Append(CultureInfo.InvariantCulture, $"{got[at]},{got[at + 1]},{got[at + 2]},{got[at + 3]} against {want[at]},{want[at + 1]},{want[at + 2]},{want[at + 3]}; redrawn:");
            if (damage.IsEmpty)
            {
                line.Append(" nothing");
            }

            for (var r = 0; r < damage.Count; r++)
            {
                var rect = damage[r];
                line.Append(CultureInfo.InvariantCulture, $" ({rect.X0},{rect.Y0})-({rect.X1},{rect.Y1})");
            }

            log(line.ToString());
        }
        finally
        {
            Raylib.MemFree(got);
            Raylib.MemFree(want);
        }
    }

    public void Dispose()
    {
        log(string.Create(CultureInfo.InvariantCulture, $"Graphics: damage check: {frames} frames, {partial} redrawn in part, {whole} whole, {unchanged} unchanged, {100 * redrawnShare / Math.Max(frames, 1):F1} % of the canvas redrawn on average, {differed} differed from a full redraw; {screensCompared} windows read back, {screensDiffered} differed from the canvas"));
        if (reference.Id != 0)
        {
            Raylib.UnloadRenderTexture(reference);
            reference = default;
        }
    }

    /// <summary>The window as the X server holds it against the canvas (<paramref name="canvas"/>, GL rows from the bottom, RGBA).</summary>
    private void CompareScreen(RaylibGraphics graphics, byte* canvas, int w, int h)
    {
        // Uncovered, the window's exposures can come a moment after word of its visibility: a frame of grace.
        var visibleBefore = wasVisible;
        wasVisible = screen is { FullyVisible: true };
        if (screen is not { Window: not 0 } x || !x.FullyVisible || !visibleBefore || graphics.Settling || !graphics.PlacedOneForOne(out var ox, out var oy, out var window)
            || x.WindowSize != window || ox + w > window.W || oy + h > window.H)
        {
            return;
        }

        // The GL's requests go out on its own connection: let the server take them before reading.
        SubBufferPresent.SyncCurrent();
        var image = (XImage*)x.ReadImage(ox, oy, w, h);
        if (image == null)
        {
            return;
        }

        try
        {
            // 24-bit TrueColor windows come as 32-bit words, red in the third byte; others are not read.
            if (image->BitsPerPixel != 32 || image->RedMask != 0xff0000 || image->BlueMask != 0xff)
            {
                return;
            }

            // Covered while it was read, it shows the other window: that says nothing of the present.
            if (!x.StillFullyVisible())
            {
                return;
            }

            screensCompared++;
            long wrong = 0;
            var (fx, fy) = (-1, -1);
            for (var row = 0; row < h; row++)
            {
                var shown = image->Data + ((long)row * image->BytesPerLine);
                var want = canvas + ((long)(h - 1 - row) * w * 4);
                for (var col = 0; col < w; col++)
                {
                    var s = shown + (col * 4);
                    var c = want + (col * 4);
                    if (Math.Abs(s[2] - c[0]) > 1 || Math.Abs(s[1] - c[1]) > 1 || Math.Abs(s[0] - c[2]) > 1)
                    {
                        if (wrong++ == 0)
                        {
                            (fx, fy) = (col, row);
                        }
                    }
                }
            }

            if (wrong > 0 && ++screensDiffered <= MaxReports)
            {
                log(string.Create(CultureInfo.InvariantCulture, $"Graphics: damage check: frame {frames}: the window shows {wrong} pixels unlike the canvas, first at ({fx}, {fy}) of {w}x{h}"));
            }
        }
        finally
        {
            XDestroyImage(image);
        }
    }

    [System.Runtime.InteropServices.LibraryImport("libX11.so.6")]
    private static partial int XDestroyImage(XImage* image);
}
