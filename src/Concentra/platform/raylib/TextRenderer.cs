/*
 * Turns strings into textured quads in two stages: a string is laid out once in font units, then
 * scaled to the size it is drawn at. The constructor reduces the font to an array of padded quads,
 * which Build walks rune by rune to place pens and split lines. Callers obtain a TextLayout from
 * LayoutOf and hand it to Bounds or Draw, while Measure looks it up itself. NextFrame has to run
 * once per frame, since it ages the cache. A layout holds indexes into this renderer's glyph
 * array, so it has no meaning to another renderer.
 */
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

    /// <summary>
    /// Code point to index in glyphs; layouts store the index, so drawing needs no lookup by
    /// character.
    /// </summary>
    private readonly Dictionary<int, int> glyphOf = [];
    private readonly GlyphQuad[] glyphs;
    private readonly int fallbackGlyph;
    /// <summary>
    /// Extra advance after each glyph in font units; stays 0 for the distance-field font.
    /// </summary>
    private readonly float spacing;
    /// <summary>
    /// Two generations of the cache: a hit in previous moves the layout back to current, so a
    /// rotation discards only what went unused since the rotation before.
    /// </summary>
    private Dictionary<string, TextLayout> current = new(256, StringComparer.Ordinal);
    private Dictionary<string, TextLayout> previous = new(256, StringComparer.Ordinal);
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

        // Divisor of each scale factor, so it must not be zero; at 10, text of size 24 is scaled
        // by 2.4.
        BaseSize = font.BaseSize > 0 ? font.BaseSize : 10;
        glyphs = new GlyphQuad[font.GlyphCount];
        var texW = (float)Math.Max(font.Texture.Width, 1);
        var texH = (float)Math.Max(font.Texture.Height, 1);
        // Quad and texture rectangle grow by the same padding, which keeps the texels at their
        // scale. With offset 2, width 10 and padding 4, the quad runs from -2 to 16, 18 units wide
        // for 18 texels.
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
            // If the font lists a code point twice, the first entry wins.
            glyphOf.TryAdd(info.Value, i);
        }

        // Stands in for characters the font lacks: the question mark, or glyph 0 if that is
        // missing too.
        fallbackGlyph = glyphOf.TryGetValue('?', out var q) ? q : 0;
    }

    public bool IsSdf { get; }

    public int BaseSize { get; }

    public uint TextureId => font.Texture.Id;

    /// <summary>Drops layouts of strings not drawn or measured for a while (timers, scores).</summary>
    public void NextFrame()
    {
        // Rotates after 600 frames, or sooner when many different strings have filled the current
        // generation.
        if (++framesSinceRotate >= RotateEveryFrames || current.Count > MaxCachedLayouts)
        {
            (previous, current) = (current, previous);
            // After the swap this is the older generation; its remaining layouts were not
            // requested during the whole last period.
            current.Clear();
            framesSinceRotate = 0;
        }
    }

    public Vector2 Measure(string text, float size)
    {
        var layout = LayoutOf(text);
        var k = size / BaseSize;
        // The width is the sum of advances, so padded quads may reach beyond it; Bounds gives the
        // box they cover. Line pitch equals the size: three lines at size 20 are 60 high.
        return new Vector2(layout.Width * k, layout.Lines.Length * size);
    }

    /// <summary>The target-independent layout of <paramref name="text"/>, cached per string.</summary>
    public TextLayout LayoutOf(string text)
    {
        if (current.TryGetValue(text, out var layout))
        {
            return layout;
        }

        // Removing while looking up moves the entry, so a layout sits in one generation at a time.
        if (previous.Remove(text, out layout))
        {
            current[text] = layout;
            return layout;
        }

        layout = Build(text);
        current[text] = layout;
        return layout;
    }

    /// <summary>The canvas box the glyph quads of <paramref name="layout"/> cover; false when it has none.</summary>
    public bool Bounds(TextLayout layout, Vector2 anchor, float size, TextAlign align, out Vector2 min, out Vector2 max)
    {
        // Inverted infinities let the first line set the box; they are also what the caller
        // receives along with false.
        min = new Vector2(float.PositiveInfinity);
        max = new Vector2(float.NegativeInfinity);
        if (layout.Glyphs.Length == 0)
        {
            return false;
        }

        var k = size / BaseSize;
        // The anchor is the vertical middle of the block: two lines of size 20 at y 100 start at
        // 80 and 100.
        var top = anchor.Y - (layout.Lines.Length * size / 2f);
        for (var li = 0; li < layout.Lines.Length; li++)
        {
            var line = layout.Lines[li];
            // A blank line has no quads, yet its top would still stretch the box vertically.
            if (line.Count == 0)
            {
                continue;
            }

            var left = LineLeft(anchor.X, line.Width * k, align);
            var lineTop = top + (li * size);
            min = Vector2.Min(min, new Vector2(left + (line.MinX * k), lineTop + (layout.MinY * k)));
            max = Vector2.Max(max, new Vector2(left + (line.MaxX * k), lineTop + (layout.MaxY * k)));
        }

        return true;
    }

    /// <summary>Appends the glyph quads to the current batch; the caller has the canvas shader bound.</summary>
    public void Draw(TextLayout layout, Vector2 anchor, float size, uint rgba, TextAlign align)
    {
        if (layout.Glyphs.Length == 0)
        {
            return;
        }

        // Must come before the loop, because it also sets QuadScale, which positions the lines
        // below.
        var quads = QuadsOf(layout, size);
        var top = anchor.Y - (layout.Lines.Length * size / 2f);
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(RlQuads);
        // Red is in the lowest byte and alpha in the highest, so 0xFF0000FF is opaque red.
        Rlgl.Color4ub((byte)rgba, (byte)(rgba >> 8), (byte)(rgba >> 16), (byte)(rgba >> 24));
        Rlgl.Normal3f(0f, 0f, 0f);
        for (var li = 0; li < layout.Lines.Length; li++)
        {
            var line = layout.Lines[li];
            var left = LineLeft(anchor.X, line.Width * layout.QuadScale, align);
            var lineTop = top + (li * size);
            for (var i = line.First; i < line.First + line.Count; i++)
            {
                ref readonly var g = ref glyphs[layout.Glyphs[i]];
                var q = i * 4;
                var x0 = left + quads[q];
                var x1 = left + quads[q + 1];
                var y0 = lineTop + quads[q + 2];
                var y1 = lineTop + quads[q + 3];
                // Makes room for a whole quad first, so a full batch is flushed between glyphs and
                // not in the middle of one.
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
        // The default font belongs to raylib and is not unloaded here; clearing the flag keeps a
        // second call from unloading twice.
        if (ownsFont)
        {
            Raylib.UnloadFont(font);
            ownsFont = false;
        }

        font = default;
    }

    private static float LineLeft(float anchorX, float width, TextAlign align) => align switch
    {
        TextAlign.Center => anchorX - (width / 2f),
        TextAlign.Right => anchorX - width,
        _ => anchorX,
    };

    /// <summary>The label's glyph quads at <paramref name="size"/>, relative to each line's left and top; kept until the size changes.</summary>
    private float[] QuadsOf(TextLayout layout, float size)
    {
        var k = size / BaseSize;
        // NaN equals nothing, so a new layout fails this test and gets filled. One layout drawn at
        // two sizes in turn is recalculated at each change, and the array returned earlier is
        // overwritten.
        if (layout.QuadScale == k)
        {
            return layout.Quads;
        }

        var quads = layout.Quads;
        for (var i = 0; i < layout.Glyphs.Length; i++)
        {
            ref readonly var g = ref glyphs[layout.Glyphs[i]];
            quads[i * 4] = (layout.PenX[i] + g.X0) * k;
            quads[(i * 4) + 1] = (layout.PenX[i] + g.X1) * k;
            quads[(i * 4) + 2] = g.Y0 * k;
            quads[(i * 4) + 3] = g.Y1 * k;
        }

        layout.QuadScale = k;
        return quads;
    }

    /// <summary>
    /// Lays out the text in font units, keeping only visible glyphs; spaces merely move the pen.
    /// Empty text still yields one line of width 0, and a trailing newline adds an empty one.
    /// </summary>
    private TextLayout Build(string text)
    {
        var ids = new List<int>(text.Length);
        var pens = new List<float>(text.Length);
        var lines = new List<TextLine>(1);
        var lineStart = 0;
        var pen = 0f;
        var hasGlyph = false;
        var widest = 0f;
        var minY = float.PositiveInfinity;
        var maxY = float.NegativeInfinity;

        void EndLine()
        {
            // Takes off the spacing after the last glyph: advances 5 and 7 with spacing 1 leave
            // the pen at 14 and give width 13. Without the flag, an empty line would get a
            // negative width.
            var width = hasGlyph ? pen - spacing : 0f;
            var minX = float.PositiveInfinity;
            var maxX = float.NegativeInfinity;
            for (var i = lineStart; i < ids.Count; i++)
            {
                minX = MathF.Min(minX, pens[i] + glyphs[ids[i]].X0);
                maxX = MathF.Max(maxX, pens[i] + glyphs[ids[i]].X1);
                minY = MathF.Min(minY, glyphs[ids[i]].Y0);
                maxY = MathF.Max(maxY, glyphs[ids[i]].Y1);
            }

            lines.Add(new TextLine(lineStart, ids.Count - lineStart, width, minX, maxX));
            widest = MathF.Max(widest, width);
        }

        // Runes join surrogate pairs, so a character outside the basic plane is looked up once as
        // a whole.
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            if (cp == '\n')
            {
                // The line must be closed before lineStart and the pen are reset, as EndLine reads
                // both.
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
            // Only reachable when the font has no glyphs at all, where even fallback index 0 is
            // out of range.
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

        // The last line has no newline to close it.
        EndLine();
        return new TextLayout([.. ids], [.. pens], [.. lines], widest, minY, maxY);
    }

    /// <summary>
    /// Corners are relative to the pen and the line's top in font units; U and V are fractions of
    /// the atlas texture.
    /// </summary>
    private readonly record struct GlyphQuad(float X0, float Y0, float X1, float Y1, float U0, float V0, float U1, float V1, float Advance, bool Visible);
}

/// <summary>A line of a laid-out label: its glyphs, advance width and the extent of its glyph quads (font units).</summary>
internal readonly record struct TextLine(int First, int Count, float Width, float MinX, float MaxX);

/// <summary>A label laid out in font units, with its glyph quads at the size it was last drawn.</summary>
internal sealed class TextLayout(int[] glyphs, float[] penX, TextLine[] lines, float width, float minY, float maxY)
{
    /// <summary>
    /// Visible glyphs of all lines in sequence; each TextLine selects its run by First and Count.
    /// </summary>
    public int[] Glyphs { get; } = glyphs;

    /// <summary>
    /// Pen position of the glyph at the same index, starting again from 0 on each line.
    /// </summary>
    public float[] PenX { get; } = penX;

    public TextLine[] Lines { get; } = lines;

    public float Width { get; } = width;

    /// <summary>Top and bottom of the glyph quads below each line's top.</summary>
    public float MinY { get; } = minY;

    public float MaxY { get; } = maxY;

    /// <summary>
    /// Four floats per glyph in the order left, right, top, bottom, refilled in place when the
    /// scale changes.
    /// </summary>
    public float[] Quads { get; } = new float[glyphs.Length * 4];

    /// <summary>The scale <see cref="Quads"/> were made at; NaN before the first draw.</summary>
    public float QuadScale { get; set; } = float.NaN;
}
