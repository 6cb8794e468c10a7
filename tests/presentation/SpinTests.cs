/*
 * Checks how far the spinning components turn an object over simulated time. A test builds a
 * scene, sets the components up, runs whole frames and hands the resulting local rotation to
 * AssertTurned, which compares it with a turn about one axis. Most steps go through a TestGame and
 * a frame count; the frame rate test drives an Engine over the nested Clock host instead, so that
 * the length of a frame can vary while the simulated total stays one second or zero.
 */
using System.Numerics;
using Concentra.Pieces;
using Concentra.Platform;
using Concentra.Platform.Headless;
using Concentra.Presentation;
using Concentra.Scenes;
using Concentra.Tests.Fixtures;
using Xunit;

namespace Concentra.Tests.Presentation;

public sealed class SpinTests
{
    /// <summary>
    /// Counted in frames. The expected angles equal the speeds because a TestGame frame lasts 1/60
    /// s: 60 frames at 50 degrees a second give 50 degrees.
    /// </summary>
    private const int OneSecond = 60;

    /// <summary>
    /// Direction is a factor and not just a sign: speed 40 with direction 2 gives 80 degrees, -1
    /// reverses the turn and 0 stops it. The cast value 7 is an axis the component has no turn for,
    /// so the object must stay as it was and nothing may throw.
    /// </summary>
    [Theory]
    [InlineData(RotationAxis.Xaxis, 50, 1, 50f, 0f, 0f)]
    [InlineData(RotationAxis.Yaxis, 90, 1, 0f, 90f, 0f)]
    [InlineData(RotationAxis.Zaxis, 40, 1, 0f, 0f, 40f)]
    [InlineData(RotationAxis.Zaxis, 40, -1, 0f, 0f, -40f)]
    [InlineData(RotationAxis.Xaxis, 40, 2, 80f, 0f, 0f)]
    [InlineData(RotationAxis.Yaxis, 0, 1, 0f, 0f, 0f)]
    [InlineData(RotationAxis.Zaxis, 50, 0, 0f, 0f, 0f)]
    [InlineData((RotationAxis)7, 50, 1, 0f, 0f, 0f)]
    public void RotationTurnsAboutItsAxisBySpeedTimesDirection(RotationAxis axis, int speed, int direction, float x, float y, float z)
    {
        var g = new TestGame();
        var go = g.Engine.Scene.Create("Spinner");
        var r = go.AddComponent<Rotation>();
        r.rotationAxis = axis;
        r.speed = speed;
        r.direction = direction;

        g.Frames(OneSecond);

        AssertTurned(new Vector3(x, y, z), go.localRotation);
    }

    [Fact]
    public void RotationDefaultsToFiftyDegreesASecondAboutX()
    {
        var g = new TestGame();
        var go = g.Engine.Scene.Create("Spinner");
        go.AddComponent<Rotation>();
        g.Frames(OneSecond);
        AssertTurned(new Vector3(50f, 0f, 0f), go.localRotation);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(12.5f)]
    [InlineData(-45f)]
    [InlineData(0f)]
    public void RotationScriptTurnsAboutZAtItsSpeed(float speed)
    {
        var g = new TestGame();
        var go = g.Engine.Scene.Create("Spinner");
        var r = go.AddComponent<RotationScript>();
        // The default is read before it is overwritten, since the rows below cover assigned
        // speeds.
        Assert.Equal(30f, r.speed);
        r.speed = speed;

        g.Frames(OneSecond);

        AssertTurned(new Vector3(0f, 0f, speed), go.localRotation);
    }

    [Fact]
    public void ARingSpinsTenDegreesASecondOnlyWhileAllowed()
    {
        var g = new TestGame();
        var piece = g.Engine.Instantiate(g.Spawner.circle, Vector3.Zero, Quaternion.Identity);
        piece.SetCombination(3, g.Colour(0), g.Colour(1));
        // One ring of the three is released. The zero turns of ring 0 and of the piece itself show
        // that the flag works per ring and that the ring turns, not its parent.
        piece.imageList[1].allowRotation = true;

        g.Frames(OneSecond);

        AssertTurned(Vector3.Zero, piece.imageList[0].gameObject.localRotation);
        AssertTurned(new Vector3(0f, 0f, 10f), piece.imageList[1].gameObject.localRotation);
        AssertTurned(Vector3.Zero, piece.gameObject.localRotation);

        // Every ring, the absent large one too, which turns but stays hidden.
        piece.RotateRing();
        // Turns add to what is there: half a second at 10 degrees a second adds 5, which takes
        // ring 1 from 10 to 15 and the other two from 0 to 5.
        g.Frames(OneSecond / 2);

        AssertTurned(new Vector3(0f, 0f, 5f), piece.imageList[0].gameObject.localRotation);
        AssertTurned(new Vector3(0f, 0f, 15f), piece.imageList[1].gameObject.localRotation);
        AssertTurned(new Vector3(0f, 0f, 5f), piece.imageList[2].gameObject.localRotation);
        Assert.False(piece.imageList[2].image.enabled);
        Assert.Equal(IMGState.DEAD, piece.imageList[2].state);
        Assert.Equal(Vector3.Zero, piece.imageList[1].gameObject.localPosition);
    }

    /// <summary>
    /// 20 frames of 1/20 s and 144 frames of 1/144 s both make one second and must give the same
    /// turn. The 30 frames of zero length must give none, which a fixed turn per frame would fail.
    /// </summary>
    [Theory]
    [InlineData(1f / 20f, 20, 1f)]
    [InlineData(1f / 144f, 144, 1f)]
    [InlineData(0f, 30, 0f)]
    public void SpinsFollowTheFrameTimeWhateverTheFrameRate(float frameTime, int frames, float seconds)
    {
        var host = new Clock(frameTime);
        var engine = new Engine(host);
        var piece = engine.Instantiate(Prefabs.Circle, Vector3.Zero, Quaternion.Identity);
        piece.RotateRing();
        var spinner = engine.Scene.Create("Spinner");
        var r = spinner.AddComponent<Rotation>();
        r.rotationAxis = RotationAxis.Yaxis;
        r.speed = 90;
        var script = engine.Scene.Create("Script");
        script.AddComponent<RotationScript>();

        for (var i = 0; i < frames; i++)
        {
            engine.RunFrame();
        }

        AssertTurned(new Vector3(0f, 0f, 10f * seconds), piece.imageList[0].gameObject.localRotation);
        AssertTurned(new Vector3(0f, 90f * seconds, 0f), spinner.localRotation);
        AssertTurned(new Vector3(0f, 0f, 30f * seconds), script.localRotation);
    }

    /// <summary>Compares a turn about one axis (degrees per axis, at most one non-zero) with a rotation.</summary>
    private static void AssertTurned(Vector3 degrees, Quaternion actual)
    {
        // Zero degrees fall through to Z, which is harmless because a turn of 0 is the identity
        // about whichever axis. Adding the three components yields the signed angle as long as no
        // more than one is non-zero.
        var axis = degrees.X != 0 ? Vector3.UnitX : degrees.Y != 0 ? Vector3.UnitY : Vector3.UnitZ;
        var angle = degrees.X + degrees.Y + degrees.Z;
        var expected = Quaternion.CreateFromAxisAngle(axis, angle * MathF.PI / 180f);
        // q and -q are the same turn.
        var closeness = MathF.Abs(Quaternion.Dot(expected, actual));
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // this limit tolerates about a twentieth of a degree of rounding.
        Assert.True(closeness > 1f - 1e-7f, $"expected {degrees} degrees, got {actual}");
    }

    /// <summary>The headless host with a frame time of the test's choosing.</summary>
    private sealed class Clock(float frameTime) : IBackend
    {
        private readonly HeadlessBackend inner = new();

        public bool IsHeadless => true;

        public Vector2 ScreenSize => inner.ScreenSize;

        public bool ShouldClose => false;

        public IGraphics Graphics => inner.Graphics;

        public IAudioDevice Audio => inner.Audio;

        /// <summary>
        /// The same step on each call, so simulated time is the number of frames times frameTime.
        /// </summary>
        public float NextFrameTime() => frameTime;

        public void PollInput(DeviceInput input) => inner.PollInput(input);

        public bool SetKeepAwake(bool keepAwake) => false;

        public bool SaveScreenshot(string path) => false;

        public void Dispose() => inner.Dispose();
    }
}
