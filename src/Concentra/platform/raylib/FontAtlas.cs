using System.Runtime.InteropServices;
using Raylib_cs;

namespace Concentra.Platform.RaylibBackend;

/// <summary>
/// The game font's signed-distance glyphs, rendered on a worker thread: finding the font, reading it
/// and rendering its glyphs need no window, so they run while the window opens. Only the upload to
/// a texture waits for the window, in <see cref="Upload"/>.
/// </summary>
internal sealed unsafe partial class FontAtlas
{
    public const int BaseSize = 64;
    public const int Padding = 4;

    private const int GlTexture2D = 0x0DE1;
    private const int GlTextureSwizzleRgba = 0x8E46;
    private const int GlRed = 0x1903;
    private const int GlOne = 1;

    private static readonly int[] ExtraCodepoints = ['×', '•', '–', '…', '✓'];

    private readonly Task<Glyphs> rendering;
    private bool taken;

    private FontAtlas(Task<Glyphs> rendering) => this.rendering = rendering;

    /// <summary>Starts rendering the glyphs now.</summary>
    public static FontAtlas Start() => new(Task.Run(Render));

    /// <summary>Waits for the glyphs and makes the font's texture (main thread, window open); null with the reason when there is no font.</summary>
    public Font? Upload(out string reason)
    {
        if (taken)
        {
            throw new InvalidOperationException("the atlas was taken already");
        }

        taken = true;
        var g = rendering.GetAwaiter().GetResult();
        reason = g.Reason;
        if (g.Infos == null)
        {
            return null;
        }

        var texture = Raylib.LoadTextureFromImage(g.Image);
        Raylib.UnloadImage(g.Image);
        if (texture.Id == 0)
        {
            Raylib.UnloadFontData(g.Infos, g.Count);
            Raylib.MemFree(g.Recs);
            reason = $"could not make a texture of the glyph atlas of {g.Path}";
            return null;
        }

        if (g.Image.Format == PixelFormat.UncompressedGrayscale)
        {
            // Read as raylib's grey-and-alpha atlas was: white, the field in alpha.
            var swizzle = stackalloc int[] { GlOne, GlOne, GlOne, GlRed };
            Rlgl.EnableTexture(texture.Id);
            GlTexParameteriv(GlTexture2D, GlTextureSwizzleRgba, swizzle);
            Rlgl.DisableTexture();
        }

        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return new Font
        {
            BaseSize = BaseSize,
            GlyphCount = g.Count,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = g.Recs,
            Glyphs = g.Infos,
        };
    }

    /// <summary>Frees the glyphs when no window came to show them.</summary>
    public void Discard()
    {
        if (taken)
        {
            return;
        }

        taken = true;
        _ = rendering.ContinueWith(
            static t =>
            {
                var g = t.Result;
                if (g.Infos != null)
                {
                    Raylib.UnloadImage(g.Image);
                    Raylib.UnloadFontData(g.Infos, g.Count);
                    Raylib.MemFree(g.Recs);
                }
            },
            TaskScheduler.Default);
    }

    private static Glyphs Render()
    {
        // raylib renders the .notdef box for codepoints a font lacks; ask only for what it has.
        if (FontLookup.Find(ExtraCodepoints) is not { } found)
        {
            return Glyphs.Failed($"fontconfig found no file for '{FontLookup.Pattern}'");
        }

        var (path, covered) = found;

        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (IOException e)
        {
            return Glyphs.Failed($"cannot read {path} ({e.Message})");
        }
        catch (UnauthorizedAccessException e)
        {
            return Glyphs.Failed($"cannot read {path} ({e.Message})");
        }

        var codepoints = new List<int>(95 + ExtraCodepoints.Length);
        for (var c = 32; c <= 126; c++)
        {
            codepoints.Add(c);
        }

        for (var i = 0; i < ExtraCodepoints.Length; i++)
        {
            if (covered[i])
            {
                codepoints.Add(ExtraCodepoints[i]);
            }
        }

        var count = codepoints.Count;
        var codes = codepoints.ToArray();
        GlyphInfo* infos;
        fixed (byte* bytes = data)
        fixed (int* cps = codes)
        {
            infos = Raylib.LoadFontData(bytes, data.Length, BaseSize, cps, count, FontType.Sdf);
        }

        if (infos == null)
        {
            return Glyphs.Failed($"raylib could not read {path}");
        }

        Rectangle* recs = null;
        var image = Raylib.GenImageFontAtlas(infos, &recs, count, BaseSize, Padding, 0);
        if (image.Data == null || recs == null)
        {
            Raylib.UnloadImage(image);
            Raylib.UnloadFontData(infos, count);
            if (recs != null)
            {
                Raylib.MemFree(recs);
            }

            return Glyphs.Failed($"could not build a glyph atlas from {path}");
        }

        // Each glyph's own image is a copy of what the atlas holds, and only text drawn into images would read it.
        for (var i = 0; i < count; i++)
        {
            Raylib.UnloadImage(infos[i].Image);
            infos[i].Image = default;
        }

        return new Glyphs(path, infos, recs, count, AlphaOnly(image), "");
    }

    /// <summary>
    /// raylib's atlas is grey and alpha with the grey all white; the field needs its alpha alone, half the
    /// memory of the texture (kept in ordinary memory by a software renderer).
    /// </summary>
    private static Raylib_cs.Image AlphaOnly(Raylib_cs.Image atlas)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha || atlas.Mipmaps != 1)
        {
            return atlas;
        }

        var n = atlas.Width * atlas.Height;
        var alpha = (byte*)Raylib.MemAlloc((uint)n);
        if (alpha == null)
        {
            return atlas;
        }

        var source = (byte*)atlas.Data;
        for (var i = 0; i < n; i++)
        {
            alpha[i] = source[(2 * i) + 1];
        }

        var single = atlas with { Data = alpha, Format = PixelFormat.UncompressedGrayscale };
        Raylib.UnloadImage(atlas);
        return single;
    }

    private readonly struct Glyphs(string path, GlyphInfo* infos, Rectangle* recs, int count, Raylib_cs.Image image, string reason)
    {
        public readonly string Path = path;
        public readonly GlyphInfo* Infos = infos;
        public readonly Rectangle* Recs = recs;
        public readonly int Count = count;
        public readonly Raylib_cs.Image Image = image;
        public readonly string Reason = reason;

        public static Glyphs Failed(string reason) => new("", null, null, 0, default, reason);
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glTexParameteriv")]
    private static partial void GlTexParameteriv(int target, int name, int* values);
}
