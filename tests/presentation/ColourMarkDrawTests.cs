/*
 * Draws a populated board into a graphics object that merely counts rings and lines, first without
 * the marks, then with them, then without again. Drawing directly through the renderer runs no
 * engine frame, so the flash stays at the same moment and the counts can be compared. The
 * allocation check sits in the middle, while the marks are on.
 */
using System.Numerics;
using Concentra.Flow;
using Concentra.Platform;
using Concentra.Tests.Fixtures;
using Xunit;

namespace Concentra.Tests.Presentation;

/// <summary>The marks as drawn through the graphics interface: only while chosen, and without garbage frame after frame.</summary>
public sealed class ColourMarkDrawTests
{
    [Fact]
    public void MarksAreDrawnOnlyWhileChosenAndAllocateNothing()
    {
        var g = new TestGame();
        g.StartMode(GameMode.NormalMode);
        g.Screens.gamePlayScreen.SetAsLastSibling();
        // Each slot takes three neighbouring colours, wrapping after 9, so slot 8 holds 8, 9 and
        // 0.
        for (var id = 0; id < 9; id++)
        {
            g.SetSlot(g.Square[id], id, (id + 1) % 10, (id + 2) % 10);
        }

        // A flash across the top row, part-way through its swell.
        g.SetSlot(g.Square[0], 9, -1, -1);
        g.SetSlot(g.Square[1], 9, -1, -1);
        g.SetSlot(g.Square[2], 9, -1, -1);
        g.Square[2].DestroyMatchImages(g.Colour(9), [0, 1, 2]);
        g.Frames(10);

        var plain = Count(g);
        g.Modes.OnColorBlindModeButtonClick();
        // This also draws the marks once before memory is measured, keeping one-time setup on a
        // first draw out of the figure below.
        var marked = Count(g);
        Assert.True(marked.Rings > plain.Rings && marked.Lines > plain.Lines, $"plain {plain}, marked {marked}");

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++)
        {
            g.Engine.Renderer.Draw(new CountingGraphics());
        }

        // The counting graphics themselves are the only allocations.
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 200.0;
        // A counter with two integers takes 24 bytes on a 64-bit runtime, so the limit leaves
        // little room for garbage from the renderer.
        Assert.True(perFrame <= 64, $"{perFrame} bytes a frame");

        g.Modes.OnBrightModeButtonClick();
        // Exact equality shows that switching back leaves no mark behind; tuples compare by value.
        Assert.Equal(plain, Count(g));
    }

    private static (int Rings, int Lines) Count(TestGame g)
    {
        var graphics = new CountingGraphics();
        g.Engine.Renderer.Draw(graphics);
        return (graphics.Rings, graphics.Lines);
    }

    /// <summary>
    /// Does no drawing and keeps no data beyond two integers, so its own cost per frame stays small
    /// and constant.
    /// </summary>
    private sealed class CountingGraphics : IGraphics
    {
        public int Rings;
        public int Lines;

        public void BeginFrame(Color clear)
        {
        }

        public void EndFrame()
        {
        }

        public void DrawRing(in Quad quad, float innerRatio, Color color, float fill) => Rings++;

        public void DrawRoundedRect(Vector2 topLeft, Vector2 size, float cornerRadius, Color color, float fill)
        {
        }

        public void DrawLine(Vector2 a, Vector2 b, float width, Color colorA, Color colorB) => Lines++;

        public void DrawText(string text, Vector2 position, float size, Color color, TextAlign align)
        {
        }

        public Vector2 MeasureText(string text, float size) => Vector2.Zero;
    }
}
