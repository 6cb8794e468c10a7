using System.Globalization;
using System.Text;
using Raylib_cs;

namespace Concentra.Platform.RaylibBackend;

/// <summary>
/// A diagnostic for the partial redraw: after every frame the whole list is drawn again into a second
/// texture of the canvas's size, and the two are compared pixel by pixel (within 1 per channel). A
/// difference is logged with where it is; the totals are logged when the window closes. Slow: for tests.
/// </summary>
internal sealed unsafe class DamageCheck(Action<string> log) : IDisposable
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
        log(string.Create(CultureInfo.InvariantCulture, $"Graphics: damage check: {frames} frames, {partial} redrawn in part, {whole} whole, {unchanged} unchanged, {100 * redrawnShare / Math.Max(frames, 1):F1} % of the canvas redrawn on average, {differed} differed from a full redraw"));
        if (reference.Id != 0)
        {
            Raylib.UnloadRenderTexture(reference);
            reference = default;
        }
    }
}
