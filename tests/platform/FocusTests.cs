/*
 * Checks what a loss of window focus does to time, tweens, routines, delayed destruction, held
 * pieces and looping music. WindowBackend wraps the headless backend and lets a test flip
 * HasFocus; the test then steps frames through TestGame, which is when the engine reacts, and
 * compares the state before and after. Clock and LoopPauses are probes that count routine
 * resumptions and record pause calls. Wrapping the same backend in FixedStepBackend is the
 * exception: there the game plays on whatever the window says.
 */
using System.Collections;
using System.Numerics;
using Concentra.Flow;
using Concentra.Platform;
using Concentra.Platform.Headless;
using Concentra.Tests.Fixtures;
using Concentra.Tests.Pieces;
using Xunit;

namespace Concentra.Tests.Platform;

/// <summary>A window in the background: the game stands still as under a full-window advertisement.</summary>
public sealed class FocusTests
{
    /// <summary>
    /// In frames, at 60 a second. It outlasts the 7 second offer and the 1 second tween and
    /// destruction, so any of them still counting in the background would show.
    /// </summary>
    private const int EightSeconds = 480;

    [Fact]
    public void In_the_background_countdowns_tweens_routines_and_delays_stand_still_and_go_on_with_focus()
    {
        var window = new WindowBackend();
        var (g, _, _) = Play.SaveMeOffer(window);
        var gm = g.Screens;
        gm.startx3Score = true;
        // Half full, so that the loader has room to fall visibly once time goes on.
        gm.x3Loader.fillAmount = 0.5f;
        var mover = g.Engine.Scene.Create("mover");
        var tween = g.Engine.Tweens.Move(mover, new Vector3(10, 0, 0), 1f, Ease.Linear);
        var doomed = g.Engine.Scene.Create("doomed");
        // Due after one second, like the tween: well inside the background stretch, yet also
        // within the 60 frames that follow the return of focus.
        g.Engine.Destroy(doomed, 1f);
        var clock = mover.AddComponent<Clock>();
        g.Frames(1);
        var before = Snapshot(g, mover, clock);

        window.HasFocus = false;
        g.Frames(EightSeconds);

        Assert.False(g.Engine.HasFocus);
        // The comparison is exact, floats included, so even a single step taken in the background
        // fails it.
        Assert.Equal(before, Snapshot(g, mover, clock));
        Assert.True(gm.SaveMeScreen.InFront());
        Assert.True(doomed.IsAlive);

        window.HasFocus = true;
        g.Frames(60);
        var after = Snapshot(g, mover, clock);
        Assert.True(after.Time > before.Time && after.Offer < before.Offer && after.Combo < before.Combo, $"{before} -> {after}");
        Assert.True(after.X > before.X && after.Ticks > before.Ticks);
        Assert.False(tween.IsRunning);
        Assert.False(doomed.IsAlive);

        // The offer runs its own 7 seconds, not fewer for the time spent away.
        g.Frames(300);
        // The frames with focus so far are 1 + 60 + 300 = 361, about 6 seconds, so the offer still
        // stands. The next 80 make 441, about 7.35 seconds, and it has run out.
        Assert.True(gm.SaveMeScreen.InFront());
        g.Frames(80);
        Assert.True(gm.gameOverScreen.InFront());
    }

    [Fact]
    public void A_piece_held_when_focus_goes_is_put_back_and_never_dropped()
    {
        var window = new WindowBackend();
        var g = Play.Game(GameMode.NormalMode, backend: window);
        var piece = g.Spawner.list[0];
        var home = piece.gameObject.position;
        var slot = g.Square[4];

        g.Pointer(home, down: true);
        // The drag passes through a midpoint, so the piece is carried to the slot in steps with
        // the button held.
        g.Pointer(Vector3.Lerp(home, slot.Pos(), 0.5f), down: true);
        g.Pointer(slot.Pos(), down: true);
        Assert.NotEqual(home, piece.gameObject.position);

        window.HasFocus = false;
        // The button is still reported down over the slot, yet the piece must return home in this
        // very step.
        g.Pointer(slot.Pos(), down: true);
        Assert.Equal(home, piece.gameObject.position);
        Assert.Equal([3], Play.Played);

        // Let go over the slot in the background, then again after coming back: nothing lands.
        g.Pointer(slot.Pos(), down: false);
        window.HasFocus = true;
        // The button is seen down and then up over the slot with focus back. This must not count
        // as the end of the old drag.
        g.Pointer(slot.Pos(), down: true);
        g.Pointer(slot.Pos(), down: false);
        g.Frames(5);

        Assert.False(slot.isFilled);
        Assert.Equal(home, piece.gameObject.position);
        // The spawner still offers all three pieces, so none was used up.
        Assert.Equal(3, g.Spawner.list.Count);
    }

    [Fact]
    public void A_piece_carried_by_the_keyboard_goes_home_when_focus_goes_and_a_later_Enter_drops_nothing()
    {
        var window = new WindowBackend();
        var g = Play.Game(GameMode.NormalMode, backend: window);
        var piece = g.Spawner.list[0];
        var home = piece.gameObject.position;

        Keys(g, Key.Digit1);
        // Each call runs one frame. The two without keys give the piece time to leave home after
        // the digit has picked it up.
        Keys(g);
        Keys(g);
        Assert.NotEqual(home, piece.gameObject.position);

        window.HasFocus = false;
        // A frame without keys is enough for the engine to notice the lost focus.
        Keys(g);
        Assert.Equal(home, piece.gameObject.position);

        window.HasFocus = true;
        Keys(g, Key.Enter);
        g.Frames(5);
        Assert.DoesNotContain(g.Square, s => s.isFilled);
        Assert.Equal(home, piece.gameObject.position);

        // The keyboard can take it again at once.
        Keys(g, Key.Digit1);
        Keys(g, Key.Enter);
        g.Frames(5);
        // The same Enter now fills the slot, which shows that the earlier one did nothing only
        // because no piece was being carried.
        Assert.True(g.Square[4].isFilled);
    }

    [Fact]
    public void A_run_with_a_fixed_time_step_plays_on_in_the_background()
    {
        // Scripted, recorded and bot runs in a window go through this wrapper.
        var window = new WindowBackend { HasFocus = false };
        // The window has no focus from the start, but the engine asks the wrapper and is told that
        // it has.
        var g = new TestGame(backend: new Concentra.Automation.FixedStepBackend(window));
        var before = g.Engine.Time.time;

        g.Frames(60);

        Assert.True(g.Engine.HasFocus);
        // Sixty steps add up to one second; the tolerance allows for rounding in the sum.
        Assert.Equal(before + 1.0, g.Engine.Time.time, 1e-6);
    }

    [Fact]
    public void The_music_holds_in_the_background_and_goes_on_with_focus_but_not_in_a_fixed_step_run()
    {
        var window = new WindowBackend();
        var g = Play.Game(GameMode.NormalMode, backend: window);
        g.Frames(2);
        Assert.Empty(window.Sound.Pauses);

        window.HasFocus = false;
        g.Frames(30);
        // Thirty frames in the background give one call, because the device is told of the change
        // and not of every frame.
        Assert.Equal([true], window.Sound.Pauses);
        window.HasFocus = true;
        g.Frames(30);
        Assert.Equal([true, false], window.Sound.Pauses);

        var background = new WindowBackend { HasFocus = false };
        new TestGame(backend: new Concentra.Automation.FixedStepBackend(background)).Frames(30);
        Assert.Empty(background.Sound.Pauses);
    }

    /// <summary>One frame with these keys pressed and the mouse left alone.</summary>
    private static void Keys(TestGame g, params Key[] keys)
    {
        // The source is replaced by an empty one after the frame, so the keys read as released in
        // the next frame. Without that they would stay held.
        g.Engine.InputSource = d =>
        {
            foreach (var k in keys)
            {
                d.AddKey(k);
            }
        };
        g.Frames(1);
        g.Engine.InputSource = static _ => { };
    }

    /// <summary>
    /// A tuple compares by value, so one assertion covers all five readings and a failure prints
    /// them together.
    /// </summary>
    private static (double Time, float Offer, float Combo, float X, int Ticks) Snapshot(TestGame g, GameObject mover, Clock clock) =>
        (g.Engine.Time.time, g.Screens.SaveMeLoader.fillAmount, g.Screens.x3Loader.fillAmount, mover.position.X, clock.Ticks);

    /// <summary>The headless host with a focus the test moves, as a window manager would.</summary>
    private sealed class WindowBackend : IBackend
    {
        private readonly HeadlessBackend inner = new();

        public bool HasFocus { get; set; } = true;

        public bool IsHeadless => true;

        public Vector2 ScreenSize => inner.ScreenSize;

        public bool ShouldClose => false;

        public IGraphics Graphics => inner.Graphics;

        /// <summary>
        /// Typed as the recorder so that tests can read Pauses; Audio hands the same object to the
        /// engine.
        /// </summary>
        public LoopPauses Sound { get; } = new();

        public IAudioDevice Audio => Sound;

        public float NextFrameTime() => inner.NextFrameTime();

        public void PollInput(DeviceInput input) => inner.PollInput(input);

        public bool SetKeepAwake(bool keepAwake) => false;

        public bool SaveScreenshot(string path) => false;

        public void Dispose() => inner.Dispose();
    }

    /// <summary>A silent device that notes each time the looping voices are held or let go on.</summary>
    private sealed class LoopPauses : IAudioDevice
    {
        public List<bool> Pauses { get; } = [];

        /// <summary>
        /// Pause calls still arrive and are recorded although the device reports that it is not
        /// ready.
        /// </summary>
        public bool IsReady => false;

        public void Play(int voice, AudioClip clip, bool loop, float volume)
        {
        }

        public void Stop(int voice)
        {
        }

        public void SetVolume(int voice, float volume)
        {
        }

        public bool IsPlaying(int voice) => false;

        public void Update()
        {
        }

        public void PauseLoops(bool paused) => Pauses.Add(paused);
    }

    /// <summary>A routine that counts its resumptions, a tenth of a second apart.</summary>
    private sealed class Clock : Component
    {
        public int Ticks;

        protected internal override void Start() => StartCoroutine(Count());

        private IEnumerator Count()
        {
            while (true)
            {
                // The wait comes before the count, so Ticks stays 0 for the first tenth of a
                // second. The loop has no end of its own.
                yield return new WaitForSeconds(0.1f);
                Ticks++;
            }
        }
    }
}
