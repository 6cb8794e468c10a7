using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Concentra.Platform.RaylibBackend;

/// <summary>
/// Draws the canvas with one texture and two shaders, glyphs and shapes (so a frame is a handful of
/// draw calls), into a render texture the size of the letterboxed area, then puts what changed 1:1
/// into the window. Callers keep drawing in canvas pixels; the projection scales them to the texture.
/// <para>
/// The texture persists from frame to frame and only what changed is drawn again: every call is
/// recorded with the target pixels it can touch, and at the frame's end the list is compared with the
/// last one. Calls that appeared, vanished, changed or moved in the order damage their old and new
/// bounds; only those rectangles are cleared and drawn again (every call that reaches into them, in
/// order, clipped to them). A frame whose list is unchanged draws, presents and swaps nothing. A new
/// window size or scale, a new target, a new clear colour or font, and a screenshot redraw everything.
/// </para>
/// </summary>
internal sealed unsafe class RaylibGraphics : IGraphics, IDisposable
{
    /// <summary>Set to 1, each frame is also drawn whole into a second texture and compared with the canvas.</summary>
    public const string CheckVariable = "CONCENTRA_CHECK_DAMAGE";

    private const int RlQuads = 0x0007;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlOne = 1;
    private const int GlFuncAdd = 0x8006;
    private const uint GlReadFramebuffer = 0x8CA8;
    private const int GlBgra = 0x80E1;
    private const int GlUnsignedByte = 0x1401;

    // The put buffer holds this many rows of the whole canvas width; a narrower rectangle goes in taller pieces.
    private const int StripRows = 32;

    // Lets the AA fringe outside a ring's or box's edge land on pixels the quad still covers (texture pixels).
    private const float FringePixels = 1.5f;

    // Without word from the window system, a window nobody draws into is shown again this often, in
    // case the system lost its picture.
    private const double RefreshSeconds = 1.0;

    // A window size that held this long (1/n s) is taken as the one the user meant.
    private const int SettleFraction = 4;

    private static readonly RlColor BarColor = new(10, 10, 14, 255);

    private enum Program
    {
        Glyph,
        Shape,
    }

    private readonly Action<string> log;
    private readonly Action poll;
    private readonly TextRenderer textRenderer;
    private readonly DamageRegion damage = new();
    private readonly DamageCheck? check;
    private readonly SubBufferPresent? subBuffer;
    private RenderTexture2D target;

    // What the canvas shows, and what this frame asks for.
    private DrawList shown = new();
    private DrawList next = new();

    // Texture pixels per canvas pixel of what the target holds.
    private float targetScale = 1f;

    // The fringe in canvas pixels at the target's density.
    private float fringe = FringePixels;
    private TextureFilter targetFilter = TextureFilter.Bilinear;
    private (int W, int H) failedSize;
    // Glyphs and shapes have programs of their own, indexed by Program.
    private readonly Shader[] programs = new Shader[2];
    private Program current;
    private Shader blitShader;
    private bool frameOpen;
    private bool frameDrawn;
    private string? pendingScreenshot;

    // Whatever the canvas was drawn for; a change of any of them redraws it whole.
    private bool canvasValid;
    private uint frameClear;
    private uint shownClear;
    private uint shownFont;
    private (int W, int H) frameWindow;
    private (int W, int H) shownWindow;
    private Vector2 frameDpi;
    private Vector2 shownDpi;
    private long presentedAt;

    // The back buffer holds the whole picture for this window size (only while it is never swapped).
    private bool backValid;
    private (int W, int H) backWindow;
    private bool reshowPending;

    // StripRows rows of the canvas's full width, BGRA, on their way into the window.
    private byte* strip;

    // The GL sizes its back buffer to the window only after a swap: from a new size until the size has
    // held for a while, frames are swapped whole, and only after such a swap are copies safe again.
    private bool mustSwap = true;
    private long resizedAt = System.Diagnostics.Stopwatch.GetTimestamp();

    /// <param name="window">The window's size in pixels as the first frame will find it (a resize asked for may not be known yet).</param>
    public RaylibGraphics(Action<string> log, FontAtlas atlas, Action poll, (int W, int H) window)
    {
        this.log = log;
        this.poll = poll;

        // At the window's size from the start: a texture made only to be replaced in the first frame
        // would cost its making, a clear and its memory.
        var box = Letterbox.Fit(window.W, window.H, RaylibBackend.CanvasWidth, RaylibBackend.CanvasHeight);
        var (w, h) = box.IsEmpty ? (RaylibBackend.CanvasWidth, RaylibBackend.CanvasHeight) : RenderSize(MathF.Min(box.Scale, 1f));
        target = CanvasTexture.Load(w, h);
        if (target.Id == 0)
        {
            throw new InvalidOperationException($"Could not create the {w}x{h} canvas render texture.");
        }

        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        programs[(int)Program.Glyph] = Raylib.LoadShaderFromMemory(Shaders.ShapeVertex, Shaders.GlyphFragment);
        programs[(int)Program.Shape] = Raylib.LoadShaderFromMemory(Shaders.ShapeVertex, Shaders.ShapeFragment);
        foreach (var program in programs)
        {
            if (!Raylib.IsShaderValid(program) || program.Id == Rlgl.GetShaderIdDefault())
            {
                throw new InvalidOperationException("The canvas shaders did not compile (OpenGL 3.3 is required).");
            }
        }

        textRenderer = new TextRenderer(log, atlas);
        var glyphs = programs[(int)Program.Glyph];
        Raylib.SetShaderValue(glyphs, Raylib.GetShaderLocation(glyphs, "sdfText"), textRenderer.IsSdf ? 1 : 0, ShaderUniformDataType.Int);
        subBuffer = SubBufferPresent.Open();
        log(subBuffer != null
            ? "Graphics: changed parts are presented through GLX_MESA_copy_sub_buffer"
            : "Graphics: whole frames are presented by swapping");
        if (Environment.GetEnvironmentVariable(CheckVariable) == "1")
        {
            check = new DamageCheck(log);
        }
    }

    /// <summary>
    /// Keeps the canvas at its full 1080x1920 and scales it into the window, so a screenshot is the
    /// canvas image whatever the window's size; otherwise frames are drawn at the window's resolution.
    /// </summary>
    public bool RenderAtCanvasSize { get; set; }

    /// <summary>True while <c>CONCENTRA_CHECK_DAMAGE</c> compares frames (it reports as the window closes).</summary>
    internal bool Checking => check != null;

    /// <summary>True when the last frame put something on the screen.</summary>
    public bool Presented { get; private set; }

    // Set when the window system tells of the window being shown, uncovered or resized; the
    // once-a-second showing again is then left out.
    private bool hearsExposures;

    /// <summary>The window system reports the window's exposures through <paramref name="window"/>.</summary>
    public void WatchedThrough(RawButtons window)
    {
        hearsExposures = true;
        subBuffer?.PutInto(window.Window);
        check?.WatchScreen(window);
    }

    /// <summary>The window system lost (part of) the window's picture: the next frame shows it whole again.</summary>
    public void Reshow() => reshowPending = true;

    /// <summary>The window took a new size: its back buffer follows only after a swap.</summary>
    public void ForgetBackBuffer()
    {
        backValid = false;
        mustSwap = true;
        resizedAt = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    public void BeginFrame(Color clear)
    {
        if (frameOpen)
        {
            throw new InvalidOperationException("BeginFrame called before the previous frame ended.");
        }

        frameOpen = true;
        textRenderer.NextFrame();
        frameWindow = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        frameDpi = Raylib.GetWindowScaleDPI();
        FitTarget(Letterbox.Fit(frameWindow.W, frameWindow.H, RaylibBackend.CanvasWidth, RaylibBackend.CanvasHeight));
        frameClear = Pack(clear);
        next.Clear();
    }

    public void EndFrame()
    {
        RequireFrame();
        frameOpen = false;
        var whole = !canvasValid || frameClear != shownClear || textRenderer.TextureId != shownFont
            || frameWindow != shownWindow || frameDpi != shownDpi || pendingScreenshot != null;
        damage.Reset(target.Texture.Width, target.Texture.Height);
        if (whole)
        {
            for (var i = 0; i < next.Count; i++)
            {
                MeasureCommand(ref next[i]);
            }

            damage.AddFull();
        }
        else
        {
            DrawList.Pair(shown, next, damage);
            for (var i = 0; i < next.Count; i++)
            {
                if (!next[i].Known)
                {
                    MeasureCommand(ref next[i]);
                }
            }

            next.AddUnpaired(damage);
        }

        (shown, next) = (next, shown);
        canvasValid = true;
        shownClear = frameClear;
        shownFont = textRenderer.TextureId;
        shownWindow = frameWindow;
        shownDpi = frameDpi;
        if (!damage.IsEmpty)
        {
            Render(target, shown, damage);
            frameDrawn = true;
        }

        if (frameWindow != backWindow)
        {
            ForgetBackBuffer();
            backWindow = frameWindow;
        }

        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        var reshow = reshowPending || (subBuffer != null && mustSwap)
            || (!hearsExposures && (now - presentedAt) > RefreshSeconds * System.Diagnostics.Stopwatch.Frequency);
        reshowPending = false;
        Presented = !damage.IsEmpty || reshow;
        if (Presented)
        {
            Present(damage, reshow);
            presentedAt = now;
        }

        check?.Compare(this, target, damage);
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

        ref var c = ref next.Add();
        c.Kind = DrawKind.Ring;
        c.A = quad.A;
        c.B = quad.B;
        c.C = quad.C;
        c.D = quad.D;
        c.P0 = MathF.Max(innerRatio, 0f);
        c.P1 = MathF.Min(fill, 1f);
        c.Color0 = Pack(color);
        c.Color1 = 0;
        c.Align = default;
    }

    public void DrawRoundedRect(Vector2 topLeft, Vector2 size, float cornerRadius, Color color, float fill)
    {
        RequireFrame();
        if (!(size.X > 0f) || !(size.Y > 0f) || !(fill > 0f) || !(color.a > 0f))
        {
            return;
        }

        ref var c = ref next.Add();
        c.Kind = DrawKind.Box;
        c.A = topLeft;
        c.B = size;
        c.C = default;
        c.D = default;
        c.P0 = cornerRadius;
        c.P1 = fill;
        c.Color0 = Pack(color);
        c.Color1 = 0;
        c.Align = default;
    }

    public void DrawLine(Vector2 a, Vector2 b, float width, Color colorA, Color colorB)
    {
        RequireFrame();
        if (!(width > 0f) || !((b - a).Length() > 1e-4f) || (!(colorA.a > 0f) && !(colorB.a > 0f)))
        {
            return;
        }

        ref var c = ref next.Add();
        c.Kind = DrawKind.Line;
        c.A = a;
        c.B = b;
        c.C = default;
        c.D = default;
        c.P0 = width;
        c.P1 = 0f;
        c.Color0 = Pack(colorA);
        c.Color1 = Pack(colorB);
        c.Align = default;
    }

    public void DrawText(string text, Vector2 position, float size, Color color, TextAlign align)
    {
        RequireFrame();
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length == 0 || !(size > 0f) || !(color.a > 0f))
        {
            return;
        }

        ref var c = ref next.Add();
        c.Kind = DrawKind.Text;
        c.A = position;
        c.B = default;
        c.C = default;
        c.D = default;
        c.P0 = size;
        c.P1 = 0f;
        c.Color0 = Pack(color);
        c.Color1 = 0;
        c.Align = align;
        c.Text = text;
    }

    public Vector2 MeasureText(string text, float size)
    {
        ArgumentNullException.ThrowIfNull(text);
        return textRenderer.Measure(text, size);
    }

    /// <summary>Mid-frame the request waits for the frame's end; otherwise the last frame is drawn whole again and written now.</summary>
    public bool SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        if (frameOpen)
        {
            pendingScreenshot = full;
            return true;
        }

        if (!frameDrawn)
        {
            return false;
        }

        damage.Reset(target.Texture.Width, target.Texture.Height);
        damage.AddFull();
        Render(target, shown, damage);
        return Capture(full);
    }

    public void Dispose()
    {
        check?.Dispose();
        textRenderer.Dispose();
        for (var i = 0; i < programs.Length; i++)
        {
            Raylib.UnloadShader(programs[i]);
            programs[i] = default;
        }

        if (blitShader.Id != 0)
        {
            Raylib.UnloadShader(blitShader);
        }

        Raylib.UnloadRenderTexture(target);
        System.Runtime.InteropServices.NativeMemory.Free(strip);
        strip = null;
        blitShader = default;
        target = default;
    }

    /// <summary>Draws the calls of <paramref name="list"/> that reach into <paramref name="region"/>, clipped to it, over the clear colour.</summary>
    internal void Render(RenderTexture2D into, DrawList list, DamageRegion region)
    {
        Raylib.BeginTextureMode(into);

        // Canvas pixels in, texture pixels out: every caller keeps drawing on the 1080x1920 canvas.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, into.Texture.Width / targetScale, into.Texture.Height / targetScale, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        current = Program.Glyph;
        Raylib.BeginShaderMode(programs[(int)current]);

        // Alpha accumulates as coverage (one, one-minus-src-alpha) so the canvas stays opaque where the
        // clear colour was, and the window pass does not show the bars through anti-aliased edges.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);

        // A ring turned past 90 degrees arrives mirrored; it must still show.
        Rlgl.DisableBackfaceCulling();
        var clear = Unpack(shownClear);
        for (var r = 0; r < region.Count; r++)
        {
            var rect = region[r];
            if (!region.IsFull)
            {
                // GL counts rows from the bottom; the texture's first canvas row is its top one.
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(rect.X0, into.Texture.Height - rect.Y1, rect.Width, rect.Height);
            }

            // Under an opaque box that fills the whole rectangle nothing shows: clearing to its colour
            // gives the very pixels it would draw, and spares shading them and all beneath.
            var from = region.IsFull ? -1 : CoveringBox(list, rect);
            Raylib.ClearBackground(from < 0 ? clear : Unpack(list[from].Color0));
            for (var i = from + 1; i < list.Count; i++)
            {
                ref readonly var c = ref list[i];
                if (!c.Empty && (region.IsFull || c.Bounds.Intersects(rect)))
                {
                    Emit(c);
                }
            }

            if (!region.IsFull)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableScissorTest();
            }
        }

        Raylib.EndBlendMode();
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// The last call in <paramref name="list"/> that is an opaque box whose solid inside (where it
    /// leaves the colour exactly as its own) holds all of <paramref name="rect"/>; -1 when none.
    /// </summary>
    private int CoveringBox(DrawList list, in PixelRect rect)
    {
        // Its edge ramp and rounded corners stay out of the rectangle with a margin of a few pixels.
        var x0 = rect.X0 / targetScale;
        var y0 = rect.Y0 / targetScale;
        var x1 = rect.X1 / targetScale;
        var y1 = rect.Y1 / targetScale;
        var margin = 3f / targetScale;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            ref readonly var c = ref list[i];
            if (c.Kind != DrawKind.Box || c.Empty || !(c.P1 >= 1f) || (c.Color0 >> 24) != 255
                || rect.X0 < c.Bounds.X0 || rect.Y0 < c.Bounds.Y0 || rect.X1 > c.Bounds.X1 || rect.Y1 > c.Bounds.Y1)
            {
                continue;
            }

            var inset = Math.Clamp(c.P0, 0f, MathF.Min(c.B.X, c.B.Y) / 2f) + margin;
            if (x0 >= c.A.X + inset && y0 >= c.A.Y + inset && x1 <= c.A.X + c.B.X - inset && y1 <= c.A.Y + c.B.Y - inset)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// True while the window's size is settling (the screen may show a frame drawn for the size before)
    /// or while part of it waits to be shown again after an exposure that came during the present.
    /// </summary>
    internal bool Settling => reshowPending ||
        (subBuffer != null && mustSwap) || System.Diagnostics.Stopwatch.GetTimestamp() - resizedAt <= System.Diagnostics.Stopwatch.Frequency / SettleFraction;

    /// <summary>
    /// Where the canvas sits in the window (top-left, window pixels) when it is copied one for one, for
    /// a check that reads the window back; false when it is scaled or there is no window to show it in.
    /// </summary>
    internal bool PlacedOneForOne(out int x, out int y, out (int W, int H) window)
    {
        window = frameWindow;
        var box = Letterbox.Fit(frameWindow.W, frameWindow.H, RaylibBackend.CanvasWidth, RaylibBackend.CanvasHeight);
        x = (int)box.Offset.X;
        y = (int)box.Offset.Y;
        return !box.IsEmpty && MathF.Abs((box.Scale / targetScale) - 1f) < 1e-4f;
    }

    /// <summary>Everything the canvas shows, for a check that draws it again elsewhere.</summary>
    internal DrawList Shown => shown;

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glReadPixels")]
    private static extern void ReadPixels(int x, int y, int width, int height, int format, int type, byte* pixels);

    private static Shader LoadFragmentShader(string fragment)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(fragment + "\0");
        fixed (byte* fs = bytes)
        {
            // A null vertex source gives raylib's default vertex shader.
            return Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
        }
    }

    private static uint Pack(Color c) => c.R8 | ((uint)c.G8 << 8) | ((uint)c.B8 << 16) | ((uint)c.A8 << 24);

    private static RlColor Unpack(uint c) => new((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));

    private static void SetColor(uint c) => Rlgl.Color4ub((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));

    /// <summary>The ring's map and how far its quad reaches past the unit square for the fringe; false when it shows nothing.</summary>
    private bool RingGeometry(in DrawCommand c, out Homography map, out float mu, out float mv)
    {
        var quad = new Quad(c.A, c.B, c.C, c.D);
        mu = 0f;
        mv = 0f;
        if (!Homography.TryFromUnitSquare(quad, out map))
        {
            return false;
        }

        mu = MathF.Min(fringe / MathF.Max((Vector2.Distance(quad.A, quad.B) + Vector2.Distance(quad.D, quad.C)) / 2f, 1f), 0.25f);
        mv = MathF.Min(fringe / MathF.Max((Vector2.Distance(quad.A, quad.D) + Vector2.Distance(quad.B, quad.C)) / 2f, 1f), 0.25f);
        if (map.Weight(-mu, -mv) <= 1e-4f || map.Weight(1 + mu, -mv) <= 1e-4f || map.Weight(1 + mu, 1 + mv) <= 1e-4f || map.Weight(-mu, 1 + mv) <= 1e-4f)
        {
            mu = 0f;
            mv = 0f;
        }

        return true;
    }

    /// <summary>A box's quad about its centre: the fringe all round, except at a partial fill's cut.</summary>
    private (Vector2 Centre, Vector2 Half, float Left, float Top, float Right, float Bottom, float Radius) BoxGeometry(in DrawCommand c)
    {
        var half = c.B / 2f;
        var radius = Math.Clamp(c.P0, 0f, MathF.Min(half.X, half.Y));

        // A partial fill cuts the full shape (the bar's far end stays square), so the cut gets no fringe.
        var right = c.P1 < 1f ? -half.X + (c.B.X * c.P1) : half.X + fringe;
        return (c.A + half, half, -half.X - fringe, -half.Y - fringe, right, half.Y + fringe, radius);
    }

    private (Vector2 Centre, Vector2 U, Vector2 N, float Hx, float Hy, float Ex, float Ey) LineGeometry(in DrawCommand c)
    {
        var along = c.B - c.A;
        var length = along.Length();
        var u = along / length;
        var hx = length / 2f;
        var hy = c.P0 / 2f;
        return ((c.A + c.B) / 2f, u, new Vector2(-u.Y, u.X), hx, hy, hx + fringe, hy + fringe);
    }

    /// <summary>Finds the target pixels a call can touch (its quads, fringe included).</summary>
    private void MeasureCommand(ref DrawCommand c)
    {
        c.Known = true;
        c.Empty = false;
        switch (c.Kind)
        {
            case DrawKind.Ring:
                if (!RingGeometry(c, out var map, out var mu, out var mv))
                {
                    c.Empty = true;
                    c.Bounds = default;
                    return;
                }

                var p0 = map.Map(-mu, -mv);
                var p1 = map.Map(1 + mu, -mv);
                var p2 = map.Map(1 + mu, 1 + mv);
                var p3 = map.Map(-mu, 1 + mv);
                c.Bounds = ToPixels(Vector2.Min(Vector2.Min(p0, p1), Vector2.Min(p2, p3)), Vector2.Max(Vector2.Max(p0, p1), Vector2.Max(p2, p3)));
                return;
            case DrawKind.Box:
                var box = BoxGeometry(c);
                c.Bounds = ToPixels(box.Centre + new Vector2(box.Left, box.Top), box.Centre + new Vector2(box.Right, box.Bottom));
                return;
            case DrawKind.Line:
                var line = LineGeometry(c);
                var dx = Vector2.Abs(line.U * line.Ex) + Vector2.Abs(line.N * line.Ey);
                c.Bounds = ToPixels(line.Centre - dx, line.Centre + dx);
                return;
            default:
                c.Layout = textRenderer.LayoutOf(c.Text!);
                if (!textRenderer.Bounds(c.Layout, c.A, c.P0, c.Align, out var min, out var max))
                {
                    c.Empty = true;
                    c.Bounds = default;
                    return;
                }

                c.Bounds = ToPixels(min, max);
                return;
        }
    }

    /// <summary>
    /// Canvas box to target pixels, a pixel wider all round than any pixel whose centre it covers. A box
    /// that is not finite (a call the renderer cannot reason about) is the whole target.
    /// </summary>
    private PixelRect ToPixels(Vector2 min, Vector2 max)
    {
        var w = target.Texture.Width;
        var h = target.Texture.Height;
        if (!float.IsFinite(min.X) || !float.IsFinite(min.Y) || !float.IsFinite(max.X) || !float.IsFinite(max.Y))
        {
            return new PixelRect(0, 0, w, h);
        }

        var x0 = MathF.Floor(Math.Clamp(min.X * targetScale, -2f, w + 2f)) - 1;
        var y0 = MathF.Floor(Math.Clamp(min.Y * targetScale, -2f, h + 2f)) - 1;
        var x1 = MathF.Ceiling(Math.Clamp(max.X * targetScale, -2f, w + 2f)) + 1;
        var y1 = MathF.Ceiling(Math.Clamp(max.Y * targetScale, -2f, h + 2f)) + 1;
        return new PixelRect((int)x0, (int)y0, (int)x1, (int)y1).Clip(w, h);
    }

    private void Emit(in DrawCommand c)
    {
        var program = c.Kind == DrawKind.Text ? Program.Glyph : Program.Shape;
        if (program != current)
        {
            // Flushes what the last program has batched.
            current = program;
            Raylib.BeginShaderMode(programs[(int)program]);
        }

        switch (c.Kind)
        {
            case DrawKind.Ring:
                EmitRing(c);
                return;
            case DrawKind.Box:
                EmitBox(c);
                return;
            case DrawKind.Line:
                EmitLine(c);
                return;
            default:
                textRenderer.Draw(c.Layout!, c.A, c.P0, c.Color0, c.Align);
                return;
        }
    }

    private void EmitRing(in DrawCommand c)
    {
        if (!RingGeometry(c, out var map, out var mu, out var mv))
        {
            return;
        }

        Rlgl.SetTexture(textRenderer.TextureId);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(RlQuads);
        SetColor(c.Color0);
        Rlgl.Normal3f(c.P0, c.P1, 1f);
        RingVertex(map, -mu, -mv);
        RingVertex(map, -mu, 1 + mv);
        RingVertex(map, 1 + mu, 1 + mv);
        RingVertex(map, 1 + mu, -mv);
        Rlgl.End();
    }

    private void EmitBox(in DrawCommand c)
    {
        var (centre, half, left, top, right, bottom, radius) = BoxGeometry(c);
        Rlgl.SetTexture(textRenderer.TextureId);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(RlQuads);
        SetColor(c.Color0);
        Rlgl.Normal3f(half.X, half.Y, -1f);
        BoxVertex(centre, left, top, radius);
        BoxVertex(centre, left, bottom, radius);
        BoxVertex(centre, right, bottom, radius);
        BoxVertex(centre, right, top, radius);
        Rlgl.End();
    }

    private void EmitLine(in DrawCommand c)
    {
        var (centre, u, n, hx, hy, ex, ey) = LineGeometry(c);
        Rlgl.SetTexture(textRenderer.TextureId);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(RlQuads);
        Rlgl.Normal3f(hx, hy, -1f);
        LineVertex(centre, u, n, -ex, -ey, c.Color0);
        LineVertex(centre, u, n, -ex, ey, c.Color0);
        LineVertex(centre, u, n, ex, ey, c.Color1);
        LineVertex(centre, u, n, ex, -ey, c.Color1);
        Rlgl.End();
    }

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

    private static void LineVertex(Vector2 centre, Vector2 u, Vector2 n, float x, float y, uint color)
    {
        var p = centre + (u * x) + (n * y);
        SetColor(color);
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
            canvasValid = false;
            targetFilter = TextureFilter.Bilinear;
            Raylib.SetTextureFilter(target.Texture, targetFilter);
            failedSize = default;
        }

        if (scale != targetScale)
        {
            canvasValid = false;
        }

        targetScale = scale;
        fringe = FringePixels / scale;
    }

    /// <summary>The canvas at <paramref name="scale"/> in whole pixels, never empty and never above the canvas.</summary>
    private static (int W, int H) RenderSize(float scale) => (
        Math.Clamp((int)MathF.Round(RaylibBackend.CanvasWidth * scale), 1, RaylibBackend.CanvasWidth),
        Math.Clamp((int)MathF.Round(RaylibBackend.CanvasHeight * scale), 1, RaylibBackend.CanvasHeight));

    /// <summary>The window round a canvas copied to (x, y) (GL rows, from the bottom), in the bars' colour.</summary>
    private static void ClearBars(int rw, int rh, int x, int y, int w, int h)
    {
        Rlgl.EnableScissorTest();
        ClearIn(0, 0, x, rh);
        ClearIn(x + w, 0, rw - x - w, rh);
        ClearIn(x, 0, w, y);
        ClearIn(x, y + h, w, rh - y - h);
        Rlgl.DisableScissorTest();

        static void ClearIn(int x, int y, int w, int h)
        {
            if (w > 0 && h > 0)
            {
                Rlgl.Scissor(x, y, w, h);
                Raylib.ClearBackground(BarColor);
            }
        }
    }

    /// <summary>
    /// Puts the frame on the screen. With sub-buffer copies only the damaged rectangles reach the screen:
    /// put straight from the canvas into the window where its pixels allow, otherwise through the back
    /// buffer (all of it when the back buffer is not known to hold the last picture, the window is shown
    /// again, or the canvas is scaled into the window); without them the whole window is drawn and swapped.
    /// </summary>
    private void Present(DamageRegion region, bool reshow)
    {
        var (rw, rh) = frameWindow;
        var box = Letterbox.Fit(rw, rh, RaylibBackend.CanvasWidth, RaylibBackend.CanvasHeight);
        if (box.IsEmpty)
        {
            return;
        }

        // Window pixels per texture pixel: 1 unless the canvas is kept whole or the window outgrew it.
        var ratio = box.Scale / targetScale;
        var oneForOne = MathF.Abs(ratio - 1f) < 1e-4f;
        var x = (int)box.Offset.X;
        var y = rh - (int)box.Offset.Y - target.Texture.Height;
        if (subBuffer == null || mustSwap)
        {
            DrawWindow(rw, rh, box, ratio, oneForOne, x, y);
            if (subBuffer != null && System.Diagnostics.Stopwatch.GetTimestamp() - resizedAt > System.Diagnostics.Stopwatch.Frequency / SettleFraction)
            {
                mustSwap = false;
            }

            backValid = false;

            // A swap can wait for the display; input that comes meanwhile is caught either side of it.
            poll();
            Raylib.SwapScreenBuffer();
            poll();
            return;
        }

        if (subBuffer.CanPut && oneForOne && !region.IsFull && !reshow)
        {
            PutRegion(region, (int)box.Offset.X, (int)box.Offset.Y);
            return;
        }

        if (!backValid || region.IsFull || !oneForOne)
        {
            DrawWindow(rw, rh, box, ratio, oneForOne, x, y);
            subBuffer.Begin();
            subBuffer.Copy(0, 0, rw, rh);
            backValid = Copied();
            return;
        }

        if (!region.IsEmpty)
        {
            BeginWindowPass(rw, rh);
            for (var r = 0; r < region.Count; r++)
            {
                CopyOneForOne(region[r], x, (int)box.Offset.Y);
            }

            Rlgl.DrawRenderBatchActive();
        }

        subBuffer.Begin();
        if (reshow)
        {
            subBuffer.Copy(0, 0, rw, rh);
        }
        else
        {
            for (var r = 0; r < region.Count; r++)
            {
                var rect = region[r];
                subBuffer.Copy(x + rect.X0, y + target.Texture.Height - rect.Y1, rect.Width, rect.Height);
            }
        }

        Copied();
    }

    /// <summary>
    /// Reads the damaged rectangles out of the canvas and puts them into the window (the canvas's
    /// top-left at (left, top), X's rows), a strip at a time. The back buffer no longer holds the
    /// picture after that: showing the window again draws it whole.
    /// </summary>
    private void PutRegion(DamageRegion region, int left, int top)
    {
        if (strip == null)
        {
            strip = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)(RaylibBackend.CanvasWidth * StripRows * 4));
        }

        backValid = false;
        var h = target.Texture.Height;
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GlReadFramebuffer, target.Id);
        var row = stackalloc byte[RaylibBackend.CanvasWidth * 4];
        subBuffer!.Begin();
        for (var r = 0; r < region.Count; r++)
        {
            var rect = region[r];
            var w = rect.Width;

            // As many rows as the buffer holds: each read and put has a cost of its own beyond its pixels.
            var most = Math.Max(RaylibBackend.CanvasWidth * StripRows / w, 1);
            for (var y0 = rect.Y0; y0 < rect.Y1; y0 += most)
            {
                var rows = Math.Min(most, rect.Y1 - y0);

                // GL hands the rows over from the bottom; the window takes them from the top.
                ReadPixels(rect.X0, h - y0 - rows, w, rows, GlBgra, GlUnsignedByte, strip);
                for (int a = 0, b = rows - 1; a < b; a++, b--)
                {
                    var ra = strip + (a * w * 4);
                    var rb = strip + (b * w * 4);
                    Buffer.MemoryCopy(ra, row, w * 4, w * 4);
                    Buffer.MemoryCopy(rb, ra, w * 4, w * 4);
                    Buffer.MemoryCopy(row, rb, w * 4, w * 4);
                }

                subBuffer.Put(strip, w, rows, left + rect.X0, top + y0);
            }
        }

        Rlgl.BindFramebuffer(GlReadFramebuffer, 0);
        Copied();
    }

    /// <summary>Ends a run of copies; a refused one means the back buffer is not the size it was drawn for: swap whole again.</summary>
    private bool Copied()
    {
        if (subBuffer!.End())
        {
            return true;
        }

        ForgetBackBuffer();
        reshowPending = true;
        return false;
    }

    /// <summary>Copies the canvas into the whole back buffer, bars round it.</summary>
    private void DrawWindow(int rw, int rh, in Letterbox box, float ratio, bool oneForOne, int x, int y)
    {
        BeginWindowPass(rw, rh);
        var destW = target.Texture.Width * ratio;
        var destH = target.Texture.Height * ratio;
        if (oneForOne)
        {
            // Only the bars are cleared: clearing the whole window costs a software renderer as much as the copy.
            ClearBars(rw, rh, x, y, target.Texture.Width, target.Texture.Height);
            CopyOneForOne(new PixelRect(0, 0, target.Texture.Width, target.Texture.Height), x, (int)box.Offset.Y);
        }
        else if (destW >= 1f && destH >= 1f)
        {
            // Scaled, the copy filters.
            Raylib.ClearBackground(BarColor);
            if (targetFilter != TextureFilter.Bilinear)
            {
                targetFilter = TextureFilter.Bilinear;
                Raylib.SetTextureFilter(target.Texture, targetFilter);
            }

            // From half size up one bilinear tap already averages all the texels it covers.
            var averaged = ratio < 0.499f;
            if (averaged)
            {
                // Made on first use: only a canvas shrunk below half size needs it, and each program
                // linked keeps its compiled form in memory for the whole run.
                if (blitShader.Id == 0)
                {
                    blitShader = LoadFragmentShader(Shaders.BlitFragment);
                }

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

        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>The window's own pixels, as raylib's drawing would set them up.</summary>
    private static void BeginWindowPass(int rw, int rh)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, rw, rh);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, rw, rh, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>
    /// Copies a rectangle of the canvas (rows from the top) to the same place of the canvas shown with its
    /// top-left at (left, top) of the window, pixel for pixel: a quad, point-sampled at texel centres (the
    /// canvas is opaque, so blending leaves it as it is). A framebuffer blit would do the same, but
    /// llvmpipe's blit compiles shaders of its own at its first use, about 40 ms that Mesa's shader cache
    /// does not keep, in the way of the first frame.
    /// </summary>
    private void CopyOneForOne(PixelRect rect, int left, int top)
    {
        if (targetFilter != TextureFilter.Point)
        {
            Rlgl.DrawRenderBatchActive();
            targetFilter = TextureFilter.Point;
            Raylib.SetTextureFilter(target.Texture, targetFilter);
        }

        // Render textures are stored bottom-up: a negative source height flips them upright.
        var h = target.Texture.Height;
        Raylib.DrawTexturePro(
            target.Texture,
            new Rectangle(rect.X0, h - rect.Y1, rect.Width, -rect.Height),
            new Rectangle(left + rect.X0, top + rect.Y0, rect.Width, rect.Height),
            Vector2.Zero,
            0f,
            RlColor.White);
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
