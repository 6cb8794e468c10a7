using System.Numerics;
using Raylib_cs;

namespace Concentra.Platform.RaylibBackend;

/// <summary>
/// One font drawn at any size: a signed-distance atlas rendered once at <see cref="SdfBaseSize"/>,
/// glyph quads emitted straight into the canvas batch. Layouts are cached per string so text that
/// does not change costs no allocation and no UTF-8 conversion per frame.
/// </summary>
internal sealed unsafe class TextRenderer : IDisposable
{
    public const int SdfBaseSize = FontAtlas.BaseSize;

    private const int RotateEveryFrames = 600;
    private const int MaxCachedLayouts = 2048;
    private const int RlQuads = 0x0007;

    private readonly Dictionary<int, int> glyphOf = [];
    private readonly GlyphQuad[] glyphs;
    private readonly int fallbackGlyph;
    private readonly float spacing;
    private Dictionary<string, Layout> current = new(256, StringComparer.Ordinal);
    private Dictionary<string, Layout> previous = new(256, StringComparer.Ordinal);
    private int framesSinceRotate;
    private Font font;
    private bool ownsFont;

    /// <param name="atlas">The glyphs, rendered meanwhile on a worker thread; uploaded here.</param>
    public TextRenderer(Action<string> log, FontAtlas atlas)
    {
        var loaded = atlas.Upload(out var reason);
        if (loaded is { } sdf)
        {
            font = sdf;
            ownsFont = true;
            IsSdf = true;
        }
        else
        {
            log($"Text: {reason}; using raylib's default font");
            font = Raylib.GetFontDefault();

            // raylib spaces its default font by a tenth of the size.
            spacing = 1f;
        }

        BaseSize = font.BaseSize > 0 ? font.BaseSize : 10;
        glyphs = new GlyphQuad[font.GlyphCount];
        var texW = (float)Math.Max(font.Texture.Width, 1);
        var texH = (float)Math.Max(font.Texture.Height, 1);
        var pad = font.GlyphPadding;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var info = font.Glyphs[i];
            var rec = font.Recs[i];
            glyphs[i] = new GlyphQuad(
                info.OffsetX - pad,
                info.OffsetY - pad,
                info.OffsetX + rec.Width + pad,
                info.OffsetY + rec.Height + pad,
                (rec.X - pad) / texW,
                (rec.Y - pad) / texH,
                (rec.X + rec.Width + pad) / texW,
                (rec.Y + rec.Height + pad) / texH,
                info.AdvanceX != 0 ? info.AdvanceX : rec.Width + info.OffsetX,
                info.Value is not (' ' or '\t') && rec.Width > 0 && rec.Height > 0);
            glyphOf.TryAdd(info.Value, i);
        }

        fallbackGlyph = glyphOf.TryGetValue('?', out var q) ? q : 0;
    }

    public bool IsSdf { get; }

    public int BaseSize { get; }

    public uint TextureId => font.Texture.Id;

    /// <summary>Drops layouts of strings not drawn or measured for a while (timers, scores).</summary>
    public void NextFrame()
    {
        if (++framesSinceRotate >= RotateEveryFrames || current.Count > MaxCachedLayouts)
        {
            (previous, current) = (current, previous);
            current.Clear();
            framesSinceRotate = 0;
        }
    }

    public Vector2 Measure(string text, float size)
    {
        var layout = LayoutOf(text);
        var k = size / BaseSize;
        return new Vector2(layout.Width * k, layout.Lines.Length * size);
    }

    /// <summary>Appends the glyph quads to the current batch; the caller has the canvas shader bound.</summary>
    public void Draw(string text, Vector2 anchor, float size, Color color, TextAlign align)
    {
        var layout = LayoutOf(text);
        if (layout.Glyphs.Length == 0)
        {
            return;
        }

        var k = size / BaseSize;
        var top = anchor.Y - (layout.Lines.Length * size / 2f);
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(color.R8, color.G8, color.B8, color.A8);
        Rlgl.Normal3f(0f, 0f, 0f);
        for (var li = 0; li < layout.Lines.Length; li++)
        {
            var line = layout.Lines[li];
            var width = line.Width * k;
            var left = align switch
            {
                TextAlign.Center => anchor.X - (width / 2f),
                TextAlign.Right => anchor.X - width,
                _ => anchor.X,
            };
            var lineTop = top + (li * size);
            for (var i = line.First; i < line.First + line.Count; i++)
            {
                ref readonly var g = ref glyphs[layout.Glyphs[i]];
                var x0 = left + ((layout.PenX[i] + g.X0) * k);
                var x1 = left + ((layout.PenX[i] + g.X1) * k);
                var y0 = lineTop + (g.Y0 * k);
                var y1 = lineTop + (g.Y1 * k);
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.TexCoord2f(g.U0, g.V0);
                Rlgl.Vertex3f(x0, y0, 0f);
                Rlgl.TexCoord2f(g.U0, g.V1);
                Rlgl.Vertex3f(x0, y1, 0f);
                Rlgl.TexCoord2f(g.U1, g.V1);
                Rlgl.Vertex3f(x1, y1, 0f);
                Rlgl.TexCoord2f(g.U1, g.V0);
                Rlgl.Vertex3f(x1, y0, 0f);
            }
        }

        Rlgl.End();
    }

    public void Dispose()
    {
        if (ownsFont)
        {
            Raylib.UnloadFont(font);
            ownsFont = false;
        }

        font = default;
    }

    private Layout LayoutOf(string text)
    {
        if (current.TryGetValue(text, out var layout))
        {
            return layout;
        }

        if (previous.Remove(text, out layout))
        {
            current[text] = layout;
            return layout;
        }

        layout = Build(text);
        current[text] = layout;
        return layout;
    }

    private Layout Build(string text)
    {
        var ids = new List<int>(text.Length);
        var pens = new List<float>(text.Length);
        var lines = new List<Line>(1);
        var lineStart = 0;
        var pen = 0f;
        var hasGlyph = false;
        var widest = 0f;

        void EndLine()
        {
            var width = hasGlyph ? pen - spacing : 0f;
            lines.Add(new Line(lineStart, ids.Count - lineStart, width));
            widest = MathF.Max(widest, width);
        }

        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            if (cp == '\n')
            {
                EndLine();
                lineStart = ids.Count;
                pen = 0f;
                hasGlyph = false;
                continue;
            }

            if (cp == '\r')
            {
                continue;
            }

            if (cp == '\t')
            {
                cp = ' ';
            }

            var id = glyphOf.TryGetValue(cp, out var found) ? found : fallbackGlyph;
            if (id >= glyphs.Length)
            {
                continue;
            }

            if (glyphs[id].Visible)
            {
                ids.Add(id);
                pens.Add(pen);
            }

            pen += glyphs[id].Advance + spacing;
            hasGlyph = true;
        }

        EndLine();
        return new Layout([.. ids], [.. pens], [.. lines], widest);
    }

    private readonly record struct GlyphQuad(float X0, float Y0, float X1, float Y1, float U0, float V0, float U1, float V1, float Advance, bool Visible);

    private readonly record struct Line(int First, int Count, float Width);

    private sealed record Layout(int[] Glyphs, float[] PenX, Line[] Lines, float Width);
}
