/*
 * Runs a small scene through the real engine and checks which rectangles reach the graphics
 * interface, and in what order. The recording backend hands itself out as the graphics, so each
 * rounded rectangle drawn adds its colour to a list. One scene is loaded once and then altered
 * between frames, with each step building on the state left by the previous one.
 */
using System.Numerics;
using Concentra.Platform;
using Concentra.Platform.Headless;
using Xunit;

namespace Concentra.Tests.Platform;

public sealed class RendererTests
{
    /// <summary>Records the colours of the rectangles drawn in a frame.</summary>
    private sealed class Recording : IBackend, IGraphics
    {
        private readonly HeadlessBackend inner = new();

        public List<string> Rects { get; } = [];

        public bool IsHeadless => true;

        public Vector2 ScreenSize => inner.ScreenSize;

        public bool ShouldClose => false;

        public IGraphics Graphics => this;

        public IAudioDevice Audio => inner.Audio;

        public float NextFrameTime() => inner.NextFrameTime();

        public void PollInput(DeviceInput input)
        {
        }

        public bool SetKeepAwake(bool keepAwake) => false;

        public bool SaveScreenshot(string path) => false;

        public void Dispose()
        {
        }

        /// <summary>
        /// Emptying the list here leaves it holding just the latest frame, so each assertion after
        /// a run sees that frame alone.
        /// </summary>
        public void BeginFrame(Color clear) => Rects.Clear();

        public void EndFrame()
        {
        }

        public void DrawRing(in Quad quad, float innerRatio, Color color, float fill)
        {
        }

        public void DrawRoundedRect(Vector2 topLeft, Vector2 size, float cornerRadius, Color color, float fill) => Rects.Add(color.ToHex());

        public void DrawLine(Vector2 a, Vector2 b, float width, Color colorA, Color colorB)
        {
        }

        public void DrawText(string text, Vector2 position, float size, Color color, TextAlign align)
        {
        }

        public Vector2 MeasureText(string text, float size) => Vector2.Zero;
    }

    /// <summary>
    /// The colour doubles as the object's name, and no position is set, so the images overlap at
    /// their parent's place.
    /// </summary>
    private static Image Rect(Scene s, GameObject? parent, string hex, float w, float h)
    {
        var img = s.Create(hex, parent).AddComponent<Image>();
        img.color = Color.FromHex(hex);
        img.size = new Vector2(w, h);
        return img;
    }

    [Fact]
    public void WhatLiesBeneathAnOpaqueFullCanvasImageIsNotDrawn()
    {
        var backend = new Recording();
        var engine = new Engine(backend);
        Image? front = null;
        engine.RegisterScene("t", s =>
        {
            var cam = s.Create("cam");
            cam.localPosition = new Vector3(0, 0, -10);
            cam.AddComponent<Camera>();
            var screens = s.Create("screens");
            var back = s.Create("back", screens);
            Rect(s, back, "#111111", 6, 11);
            Rect(s, back, "#222222", 1, 1);
            var top = s.Create("top", screens);
            // At 6 by 11 units this image covers the canvas; at 5 by 11 it leaves part of it open.
            front = Rect(s, top, "#333333", 6, 11);
            Rect(s, top, "#444444", 1, 1);
            Rect(s, null, "#55555580", 6, 11);
        });
        engine.LoadScene("t");

        engine.RunFrame();
        // Both images under "back" are skipped, although they belong to another branch of the
        // scene. The last image is just as large, but its alpha of 80 lets what lies below show
        // through, so it hides nothing.
        Assert.Equal(["#333333FF", "#444444FF", "#55555580"], backend.Rects);

        // A covering image that no longer covers (smaller, see-through, or switched off) hides nothing.
        front!.size = new Vector2(5, 11);
        engine.RunFrame();
        Assert.Equal(["#111111FF", "#222222FF", "#333333FF", "#444444FF", "#55555580"], backend.Rects);

        // Restores the covering size first, so that transparency is the one reason left for
        // drawing the images beneath.
        front.size = new Vector2(6, 11);
        front.color = front.color.WithAlpha(0.5f);
        engine.RunFrame();
        Assert.Equal(5, backend.Rects.Count);

        front.color = front.color.WithAlpha(1f);
        // Switches off the parent, not the image, so the small #444444 image disappears from the
        // frame as well.
        front.gameObject.Parent!.SetActive(false);
        engine.RunFrame();
        Assert.Equal(["#111111FF", "#222222FF", "#55555580"], backend.Rects);
    }
}
