/*
 * Counts what the engine draws in one frame of the play screen by giving it a backend whose
 * graphics object tallies calls and paints nothing. Run plays a short script through a GameHost to
 * reach that screen, then measures two frames: one as it stands and one with the sibling screens
 * inactive. The counters accumulate over every draw call, so each measurement is a Reset, one
 * RunFrame and a Row, in that order.
 */
using System.Numerics;
using Concentra.Automation;
using Concentra.Flow;
using Concentra.Platform;
using Concentra.Platform.Headless;

namespace Concentra.Bench;

/// <summary>
/// What one frame of the play screen asks the graphics for, counted headless: primitives and the canvas
/// area they cover (each covered pixel is a run of the canvas shader). Once as the game draws it, once
/// with the screens the play screen covers switched off.
/// </summary>
internal static class DrawLoad
{
    public static int Run()
    {
        var dir = Directory.CreateTempSubdirectory("concentra-draw-");
        try
        {
            var backend = new CountingBackend();
            // The host is declared inside the try, so it is disposed before the finally block
            // deletes the directory it was given for its data.
            using var host = new GameHost(
                new HostOptions { Headless = true, DataDir = dir.FullName, Seed = 1, Audio = false, Script = Script.Parse("play.txt", "ads none none\nscene Main\npress OnGamePlayButtonClick\nframes 30\n") },
                backend);
            host.Start();
            host.Run();
            var g = backend.Counter;
            // Drops everything counted while the script ran, leaving exactly one frame in the
            // first row.
            g.Reset();
            host.Engine.RunFrame();
            var all = g.Row("as drawn: all seven screens");

            var screens = GameManager.Inst.gamePlayScreen.Parent!;
            // The last child is left active, so this relies on the play screen being the last
            // sibling of its parent.
            for (var i = 0; i < screens.ChildCount - 1; i++)
            {
                screens.GetChild(i).SetActive(false);
            }

            g.Reset();
            host.Engine.RunFrame();
            var front = g.Row("covered screens switched off");
            Console.WriteLine("One frame of the play screen (canvas 1080x1920); area is in whole canvases, a rough count of shaded pixels:");
            Figures.Table(Console.Out, ["frame", "rings", "rounded rects", "lines", "texts", "glyphs", "area, canvases"], [all, front]);
            return 0;
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>A window in all but drawing: the game's window path (not headless), every call counted.</summary>
    private sealed class CountingBackend : IBackend
    {
        private readonly IAudioDevice audio = new HeadlessBackend().Audio;

        public CountingGraphics Counter { get; } = new();

        public bool IsHeadless => false;

        public Vector2 ScreenSize => new(Camera.CanvasWidth, Camera.CanvasHeight);

        public bool ShouldClose => false;

        public IGraphics Graphics => Counter;

        public IAudioDevice Audio => audio;

        /// <summary>
        /// A fixed step keeps game time independent of how fast the machine runs.
        /// </summary>
        public float NextFrameTime() => HeadlessBackend.FixedFrameTime;

        public void PollInput(DeviceInput input)
        {
        }

        public bool SetKeepAwake(bool keepAwake) => false;

        public bool SaveScreenshot(string path) => false;

        public void Dispose()
        {
        }
    }

    private sealed class CountingGraphics : IGraphics
    {
        private int rings;
        private int rects;
        private int lines;
        private int texts;
        private int glyphs;
        private double area;

        public void Reset() => (rings, rects, lines, texts, glyphs, area) = (0, 0, 0, 0, 0, 0);

        /// <summary>
        /// Area is divided by the canvas size: on 1080x1920, 4,147,200 covered pixels print as
        /// 2.00. Overlapping shapes each add their full area, so the figure can exceed 1.
        /// </summary>
        public string[] Row(string label) =>
        [
            label, Figures.N(rings), Figures.N(rects), Figures.N(lines), Figures.N(texts), Figures.N(glyphs),
            Figures.N(area / (Camera.CanvasWidth * Camera.CanvasHeight), "F2"),
        ];

        public void BeginFrame(Color clear)
        {
        }

        public void EndFrame()
        {
        }

        public void DrawRing(in Quad quad, float innerRatio, Color color, float fill)
        {
            // The cross product of two edges gives the area of the whole quad, also when rotated:
            // edges (100, 0) and (0, 50) add 5000. Abs removes the sign that winding order gives.
            // The hole and the fill fraction are not subtracted.
            rings++;
            var ab = quad.B - quad.A;
            var ad = quad.D - quad.A;
            area += MathF.Abs((ab.X * ad.Y) - (ab.Y * ad.X));
        }

        public void DrawRoundedRect(Vector2 topLeft, Vector2 size, float cornerRadius, Color color, float fill)
        {
            // Only the filled share counts: 200x100 at fill 0.25 adds 5000.
            rects++;
            area += size.X * size.Y * Math.Clamp(fill, 0f, 1f);
        }

        public void DrawLine(Vector2 a, Vector2 b, float width, Color colorA, Color colorB)
        {
            lines++;
            area += Vector2.Distance(a, b) * width;
        }

        public void DrawText(string text, Vector2 position, float size, Color color, TextAlign align)
        {
            texts++;
            glyphs += text.Length;
            // Estimates a glyph box as 0.55 of the size wide and one size high: ten characters at
            // size 40 add 8800. MeasureText uses the same factor, so layout and area agree.
            area += text.Length * size * 0.55f * size;
        }

        public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.55f, size);
    }
}
