using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Concentra.Platform.RaylibBackend;

/// <summary>
/// Draws the canvas with one shader and one texture for every primitive (so a frame is a handful of
/// draw calls) into a render texture the size of the letterboxed area, then copies it 1:1 into the
/// window. Callers keep drawing in canvas pixels; the projection scales them to the texture.
/// </summary>
internal sealed unsafe class RaylibGraphics : IGraphics, IDisposable
{
    private const int RlQuads = 0x0007;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlOne = 1;
    private const int GlFuncAdd = 0x8006;

    // Lets the AA fringe outside a ring's or box's edge land on pixels the quad still covers (texture pixels).
    private const float FringePixels = 1.5f;

    private static readonly RlColor BarColor = new(10, 10, 14, 255);

    private readonly Action<string> log;
    private readonly TextRenderer textRenderer;
    private RenderTexture2D target;

    // Texture pixels per canvas pixel of what the target holds.
    private float targetScale = 1f;

    // The fringe in canvas pixels at the target's density.
    private float fringe = FringePixels;
    private TextureFilter targetFilter = TextureFilter.Bilinear;
    private (int W, int H) failedSize;
    private Shader shapeShader;
    private Shader blitShader;
    private bool frameOpen;
    private bool frameDrawn;
    private string? pendingScreenshot;

    public RaylibGraphics(Action<string> log, FontAtlas atlas)
    {
        this.log = log;

        // At the window's size from the start: a canvas-sized texture made only to be replaced in the
        // first frame would cost a full-canvas clear and its memory.
        var box = Letterbox.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), RaylibBackend.CanvasWidth, RaylibBackend.CanvasHeight);
        var (w, h) = box.IsEmpty ? (RaylibBackend.CanvasWidth, RaylibBackend.CanvasHeight) : RenderSize(MathF.Min(box.Scale, 1f));
        target = CanvasTexture.Load(w, h);
        if (target.Id == 0)
        {
            throw new InvalidOperationException($"Could not create the {w}x{h} canvas render texture.");
        }

        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        shapeShader = Raylib.LoadShaderFromMemory(Shaders.ShapeVertex, Shaders.ShapeFragment);
        blitShader = LoadFragmentShader(Shaders.BlitFragment);
        if (!Raylib.IsShaderValid(shapeShader) || shapeShader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("The canvas shader did not compile (OpenGL 3.3 is required).");
        }

        textRenderer = new TextRenderer(log, atlas);
        var sdfLocation = Raylib.GetShaderLocation(shapeShader, "sdfText");
        Raylib.SetShaderValue(shapeShader, sdfLocation, textRenderer.IsSdf ? 1 : 0, ShaderUniformDataType.Int);
    }

    /// <summary>
    /// Keeps the canvas at its full 1080x1920 and scales it into the window, so a screenshot is the
    /// canvas image whatever the window's size; otherwise frames are drawn at the window's resolution.
    /// </summary>
    public bool RenderAtCanvasSize { get; set; }

    public void BeginFrame(Color clear)
    {
        if (frameOpen)
        {
            throw new InvalidOperationException("BeginFrame called before the previous frame ended.");
        }

        frameOpen = true;
        textRenderer.NextFrame();
        FitTarget(Letterbox.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), RaylibBackend.CanvasWidth, RaylibBackend.CanvasHeight));
        Raylib.BeginTextureMode(target);

        // Canvas pixels in, texture pixels out: every caller keeps drawing on the 1080x1920 canvas.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, target.Texture.Width / targetScale, target.Texture.Height / targetScale, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Raylib.ClearBackground(ToRaylib(clear));
        Raylib.BeginShaderMode(shapeShader);

        // Alpha accumulates as coverage (one, one-minus-src-alpha) so the canvas stays opaque where the
        // clear colour was, and the window pass does not show the bars through anti-aliased edges.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);

        // A ring turned past 90 degrees arrives mirrored; it must still show.
        Rlgl.DisableBackfaceCulling();
    }

    public void EndFrame()
    {
        RequireFrame();
        Raylib.EndBlendMode();
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
        Rlgl.EnableBackfaceCulling();
        frameOpen = false;
        frameDrawn = true;
        Present();
        if (pendingScreenshot is { } path)
        {
            pendingScreenshot = null;
            Capture(path);
        }
    }

    public void DrawRing(in Quad quad, float innerRatio, Color color, float fill)
    {
        RequireFrame();
        if (!(fill > 0f) || !(color.a > 0f) || !(innerRatio < 1f))
        {
            return;
        }

        if (!Homography.TryFromUnitSquare(quad, out var map))
        {
            return;
        }

        var inner = MathF.Max(innerRatio, 0f);
        var sweep = MathF.Min(fill, 1f);
        var mu = MathF.Min(fringe / MathF.Max((Vector2.Distance(quad.A, quad.B) + Vector2.Distance(quad.D, quad.C)) / 2f, 1f), 0.25f);
        var mv = MathF.Min(fringe / MathF.Max((Vector2.Distance(quad.A, quad.D) + Vector2.Distance(quad.B, quad.C)) / 2f, 1f), 0.25f);
        if (map.Weight(-mu, -mv) <= 1e-4f || map.Weight(1 + mu, -mv) <= 1e-4f || map.Weight(1 + mu, 1 + mv) <= 1e-4f || map.Weight(-mu, 1 + mv) <= 1e-4f)
        {
            mu = 0f;
            mv = 0f;
        }

        Rlgl.SetTexture(textRenderer.TextureId);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(color.R8, color.G8, color.B8, color.A8);
        Rlgl.Normal3f(inner, sweep, 1f);
        RingVertex(map, -mu, -mv);
        RingVertex(map, -mu, 1 + mv);
        RingVertex(map, 1 + mu, 1 + mv);
        RingVertex(map, 1 + mu, -mv);
        Rlgl.End();
    }

    public void DrawRoundedRect(Vector2 topLeft, Vector2 size, float cornerRadius, Color color, float fill)
    {
        RequireFrame();
        if (!(size.X > 0f) || !(size.Y > 0f) || !(fill > 0f) || !(color.a > 0f))
        {
            return;
        }

        var half = size / 2f;
        var centre = topLeft + half;
        var radius = Math.Clamp(cornerRadius, 0f, MathF.Min(half.X, half.Y));

        // A partial fill cuts the full shape (the bar's far end stays square), so the cut gets no fringe.
        var right = fill < 1f ? -half.X + (size.X * fill) : half.X + fringe;
        var left = -half.X - fringe;
        var top = -half.Y - fringe;
        var bottom = half.Y + fringe;

        Rlgl.SetTexture(textRenderer.TextureId);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(color.R8, color.G8, color.B8, color.A8);
        Rlgl.Normal3f(half.X, half.Y, -1f);
        BoxVertex(centre, left, top, radius);
        BoxVertex(centre, left, bottom, radius);
        BoxVertex(centre, right, bottom, radius);
        BoxVertex(centre, right, top, radius);
        Rlgl.End();
    }

    public void DrawLine(Vector2 a, Vector2 b, float width, Color colorA, Color colorB)
    {
        RequireFrame();
        var along = b - a;
        var length = along.Length();
        if (!(width > 0f) || !(length > 1e-4f) || (!(colorA.a > 0f) && !(colorB.a > 0f)))
        {
            return;
        }

        var u = along / length;
        var n = new Vector2(-u.Y, u.X);
        var hx = length / 2f;
        var hy = width / 2f;
        var ex = hx + fringe;
        var ey = hy + fringe;
        var centre = (a + b) / 2f;

        Rlgl.SetTexture(textRenderer.TextureId);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(RlQuads);
        Rlgl.Normal3f(hx, hy, -1f);
        LineVertex(centre, u, n, -ex, -ey, colorA);
        LineVertex(centre, u, n, -ex, ey, colorA);
        LineVertex(centre, u, n, ex, ey, colorB);
        LineVertex(centre, u, n, ex, -ey, colorB);
        Rlgl.End();
    }

    public void DrawText(string text, Vector2 position, float size, Color color, TextAlign align)
    {
        RequireFrame();
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length == 0 || !(size > 0f) || !(color.a > 0f))
        {
            return;
        }

        textRenderer.Draw(text, position, size, color, align);
    }

    public Vector2 MeasureText(string text, float size)
    {
        ArgumentNullException.ThrowIfNull(text);
        return textRenderer.Measure(text, size);
    }

    /// <summary>Mid-frame the request waits for the frame's end; otherwise the last frame is written now.</summary>
    public bool SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        if (frameOpen)
        {
            pendingScreenshot = full;
            return true;
        }

        return frameDrawn && Capture(full);
    }

    public void Dispose()
    {
        textRenderer.Dispose();
        Raylib.UnloadShader(shapeShader);
        Raylib.UnloadShader(blitShader);
        Raylib.UnloadRenderTexture(target);
        shapeShader = default;
        blitShader = default;
        target = default;
    }

    private static Shader LoadFragmentShader(string fragment)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(fragment + "\0");
        fixed (byte* fs = bytes)
        {
            // A null vertex source gives raylib's default vertex shader.
            return Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
        }
    }

    private static RlColor ToRaylib(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    private static void RingVertex(in Homography map, float u, float v)
    {
        var p = map.Map(u, v);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, map.Weight(u, v));
    }

    private static void BoxVertex(Vector2 centre, float x, float y, float radius)
    {
        Rlgl.TexCoord2f(x, y);
        Rlgl.Vertex3f(centre.X + x, centre.Y + y, radius);
    }

    private static void LineVertex(Vector2 centre, Vector2 u, Vector2 n, float x, float y, Color color)
    {
        var p = centre + (u * x) + (n * y);
        Rlgl.Color4ub(color.R8, color.G8, color.B8, color.A8);
        Rlgl.TexCoord2f(x, y);
        Rlgl.Vertex3f(p.X, p.Y, 0f);
    }

    private void RequireFrame()
    {
        if (!frameOpen)
        {
            throw new InvalidOperationException("Drawing happens between BeginFrame and EndFrame.");
        }
    }

    /// <summary>
    /// Sizes the target to the letterboxed area (or the whole canvas when asked, or when the window is
    /// larger than the canvas). A minimised window keeps the texture it had.
    /// </summary>
    private void FitTarget(in Letterbox box)
    {
        if (box.IsEmpty)
        {
            return;
        }

        var scale = RenderAtCanvasSize ? 1f : MathF.Min(box.Scale, 1f);
        var size = RenderSize(scale);
        if (size != (target.Texture.Width, target.Texture.Height))
        {
            if (size == failedSize)
            {
                return;
            }

            var made = CanvasTexture.Load(size.W, size.H);
            if (made.Id == 0 || made.Texture.Id == 0)
            {
                // Keep drawing into the old texture; the window pass scales it.
                failedSize = size;
                log($"Graphics: could not create a {size.W}x{size.H} render texture; keeping {target.Texture.Width}x{target.Texture.Height}");
                return;
            }

            Raylib.UnloadRenderTexture(target);
            target = made;
            targetFilter = TextureFilter.Bilinear;
            Raylib.SetTextureFilter(target.Texture, targetFilter);
            failedSize = default;
        }

        targetScale = scale;
        fringe = FringePixels / scale;
    }

    /// <summary>The canvas at <paramref name="scale"/> in whole pixels, never empty and never above the canvas.</summary>
    private static (int W, int H) RenderSize(float scale) => (
        Math.Clamp((int)MathF.Round(RaylibBackend.CanvasWidth * scale), 1, RaylibBackend.CanvasWidth),
        Math.Clamp((int)MathF.Round(RaylibBackend.CanvasHeight * scale), 1, RaylibBackend.CanvasHeight));

    private void Present()
    {
        var box = Letterbox.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), RaylibBackend.CanvasWidth, RaylibBackend.CanvasHeight);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(BarColor);

        // Window pixels per texture pixel: 1 unless the canvas is kept whole or the window outgrew it.
        var ratio = box.Scale / targetScale;
        var destW = target.Texture.Width * ratio;
        var destH = target.Texture.Height * ratio;
        if (!box.IsEmpty && destW >= 1f && destH >= 1f)
        {
            // A 1:1 copy must not blend neighbours; anything scaled filters.
            var filter = MathF.Abs(ratio - 1f) < 1e-4f ? TextureFilter.Point : TextureFilter.Bilinear;
            if (filter != targetFilter)
            {
                targetFilter = filter;
                Raylib.SetTextureFilter(target.Texture, filter);
            }

            // From half size up one bilinear tap already averages all the texels it covers.
            var averaged = ratio < 0.499f;
            if (averaged)
            {
                Raylib.BeginShaderMode(blitShader);
            }

            // Render textures are stored bottom-up: a negative source height flips them upright.
            Raylib.DrawTexturePro(
                target.Texture,
                new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height),
                new Rectangle(box.Offset.X, box.Offset.Y, destW, destH),
                Vector2.Zero,
                0f,
                RlColor.White);
            if (averaged)
            {
                Raylib.EndShaderMode();
            }
        }

        Raylib.EndDrawing();
    }

    private bool Capture(string path)
    {
        var image = Raylib.LoadImageFromTexture(target.Texture);
        if (image.Data == null)
        {
            log($"Screenshot: could not read the canvas back for {path}");
            return false;
        }

        Raylib.ImageFlipVertical(ref image);
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        bool saved = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (!saved)
        {
            log($"Screenshot: could not write {path}");
        }

        return saved;
    }
}
