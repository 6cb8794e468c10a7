/*
 * Exercises the demo advertisements and their configuration without a window. Make joins an engine
 * on the headless backend with a DemoAdHost, and tests that look at drawing use RecordingBackend,
 * which stores the boxes of the last frame. Frames have a fixed length of a sixtieth of a second,
 * so waiting is counted in calls to RunFrame. State such as IsLoaded, IsShowing or BannerVisible
 * changes at once, while events and callbacks arrive on a later frame, which is why many checks
 * run one frame more before reading them.
 */
using System.Numerics;
using Concentra.Platform;
using Concentra.Platform.Ads;
using Concentra.Platform.Headless;
using Xunit;

namespace Concentra.Tests.Platform;

public sealed class DemoAdsTests : IDisposable
{
    private static readonly AdRequest Request = new(["00000000000000000000000000000001"]);

    /// <summary>
    /// xUnit creates a new instance for each test case, so each case has its own folder and no
    /// configuration file leaks into another.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "demo-ads-tests-" + Guid.NewGuid().ToString("N"));

    public DemoAdsTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Public because a public test method takes it as a parameter. The first two cases show an
    /// advertisement; the other three end in Failed without one.
    /// </summary>
    public enum FallbackCase
    {
        WatchedToEnd,
        ClosedEarly,
        /// <summary>
        /// No frame is run before showing, so the half-second load cannot have finished.
        /// </summary>
        NotReadyYet,
        /// <summary>
        /// The load succeeds first and the service is switched to failing just before the show.
        /// </summary>
        ServiceFailing,
        /// <summary>
        /// The advertisement was ready, but switching fill to None takes it away again.
        /// </summary>
        DroppedByNoFill,
    }

    /// <summary>
    /// Frames are the delay times 60: 0.25 s is 15 frames. With no delay the advertisement is
    /// loaded as soon as LoadAd returns, yet the event still waits for a frame.
    /// </summary>
    [Theory]
    [InlineData(1.0, 60)]
    [InlineData(0.25, 15)]
    [InlineData(0.0, 0)]
    public void LoadCompletesAfterTheDelayAndIsReportedOnALaterFrame(double delay, int frames)
    {
        var (engine, ads) = Make(new AdConfig { LoadDelaySeconds = delay });
        var ad = ads.Services.Primary.CreateInterstitial("unit");
        var loaded = 0;
        ad.OnAdLoaded += (_, _) => loaded++;

        ad.LoadAd(Request);
        Assert.Equal(0, loaded);
        for (var i = 0; i < frames; i++)
        {
            Assert.False(ad.IsLoaded(), $"loaded after {i} frames");
            engine.RunFrame();
        }

        // Loaded on the frame that completes the delay, reported on the one after, so a handler
        // does not run in the middle of the load step.
        Assert.True(ad.IsLoaded());
        Assert.Equal(0, loaded);
        engine.RunFrame();
        Assert.Equal(1, loaded);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RewardedVideoPaysOnlyWhenWatchedToTheEnd(bool watchToEnd)
    {
        var (engine, ads) = Make(new AdConfig { LoadDelaySeconds = 0, AdSeconds = 2 });
        var ad = ads.Services.Primary.CreateRewarded("unit");
        // One list for all the events, so their order is checked along with their presence.
        var events = new List<string>();
        ad.OnAdOpening += (_, _) => events.Add("opening");
        ad.OnUserEarnedReward += (_, r) => events.Add($"reward {r.Type} {r.Amount}");
        ad.OnAdClosed += (_, _) => events.Add("closed");
        ad.OnAdFailedToShow += (_, e) => events.Add("failed to show: " + e.Message);
        ad.LoadAd(Request);
        engine.RunFrame();

        ad.Show();
        // Show takes effect at once and uses up the loaded advertisement, but its opening event
        // waits for the next frame.
        Assert.Empty(events);
        Assert.True(ads.IsShowing);
        Assert.Equal("primary:rewarded", ads.ShowingKind);
        Assert.False(ad.IsLoaded());

        // The game clock must stand still while the advertisement runs, and the real clock must go
        // on, since the countdown depends on it.
        var gameTime = engine.Time.time;
        var realTime = engine.Time.realTime;
        if (watchToEnd)
        {
            var frames = 0;
            // The bound of 1000 keeps a countdown that does not end from hanging the run; the
            // check for 120 frames, two seconds, then fails instead.
            while (ads.IsShowing && frames < 1000)
            {
                Assert.True(engine.GamePaused);
                engine.RunFrame();
                frames++;
                if (ads.IsShowing)
                {
                    Assert.Equal(gameTime, engine.Time.time);
                }
            }

            Assert.Equal(120, frames);
        }
        else
        {
            var pointer = new DeviceInput();
            // The source copies this object on each frame, so a change to it reaches the engine
            // with the next RunFrame.
            engine.InputSource = d => d.CopyFrom(pointer);

            // Pressed on the button but let go elsewhere: not a click.
            Pointer(engine, pointer, DemoAdHost.ButtonCentre, down: true);
            Pointer(engine, pointer, new Vector2(540, 960), down: false);
            Assert.True(ads.IsShowing);

            // Closing takes a press and a release that are both on the button: the game is still
            // paused after the press and goes on after the release.
            Pointer(engine, pointer, DemoAdHost.ButtonCentre, down: true);
            Assert.True(engine.GamePaused);
            Pointer(engine, pointer, DemoAdHost.ButtonCentre, down: false);
            Assert.False(ads.IsShowing);
            Assert.Equal(gameTime, engine.Time.time);
        }

        Assert.True(engine.Time.realTime > realTime);
        Assert.False(engine.GamePaused);
        engine.RunFrame();
        // The reward comes before closed, so a handler of the close already knows whether it was
        // earned; leaving early gives no reward event.
        string[] expected = watchToEnd ? ["opening", "reward continue 1", "closed"] : ["opening", "closed"];
        Assert.Equal(expected, events);
        Assert.Equal(["primary:rewarded"], ads.ShownLog);

        // The first show used up the advertisement and nothing was loaded since, so this one is
        // refused through the failure event.
        ad.Show();
        engine.RunFrame();
        Assert.Equal("failed to show: not loaded", events[^1]);
        Assert.False(ads.IsShowing);
    }

    [Theory]
    [InlineData(true, "Reward in 2 s", "Reward in 1 s", "Close")]
    [InlineData(false, "Closes in 2 s", "Closes in 1 s", "Skip")]
    public void ShowingAdIsMarkedAndCountsDownWithItsButtonAtButtonCentre(bool rewarded, string first, string later, string button)
    {
        var backend = new RecordingBackend();
        var engine = new Engine(backend);
        var ads = new DemoAdHost(engine, new AdConfig { LoadDelaySeconds = 0, AdSeconds = 2 });
        var primary = ads.Services.Primary;
        // The two kinds of advertisement are created by different calls, so the show step is kept
        // as a delegate and the rest of the test is shared.
        Action show;
        if (rewarded)
        {
            var ad = primary.CreateRewarded("unit");
            ad.LoadAd(Request);
            show = ad.Show;
        }
        else
        {
            var ad = primary.CreateInterstitial("unit");
            ad.LoadAd(Request);
            show = ad.Show;
        }

        engine.RunFrame();
        show();
        engine.RunFrame();

        var g = backend.Recorder;
        // A box without text over the whole canvas hides the game behind the advertisement.
        Assert.Contains(g.Boxes, b => b.Text == null && b.Min == Vector2.Zero && b.Max == new Vector2(Camera.CanvasWidth, Camera.CanvasHeight));
        Assert.Contains(g.Boxes, b => b.Text == "DEMO ADVERTISEMENT");
        Assert.Equal(rewarded, g.Boxes.Exists(b => b.Text == "Rewarded video – watch to the end to continue"));
        Assert.Contains(g.Boxes, b => b.Text == first);
        var label = Assert.Single(g.Boxes, b => b.Text == button);
        // Ties the drawn button to the point that the click test presses; if the two drifted
        // apart, that test would no longer press what a player sees.
        Assert.True(Vector2.Distance(DemoAdHost.ButtonCentre, (label.Min + label.Max) * 0.5f) < 0.01f);

        // Sixty frames are one second, which takes the countdown from 2 to 1. The box list is
        // cleared every frame, so the old text must be gone.
        for (var i = 0; i < 60; i++)
        {
            engine.RunFrame();
        }

        Assert.Contains(g.Boxes, b => b.Text == later);
        Assert.DoesNotContain(g.Boxes, b => b.Text == first);
    }

    [Fact]
    public void FillModeChangesTakeEffectAtOnceEvenBeforeTheAdsExist()
    {
        var (engine, ads) = Make(new AdConfig { LoadDelaySeconds = 0.5 });
        // The first argument governs the primary service and the second the fallback. It is set
        // here before any advertisement exists, to show that later ones follow it.
        ads.SetFill(DemoFill.None, DemoFill.Ready);
        var ad = ads.Services.Primary.CreateInterstitial("unit");
        var loaded = 0;
        var failures = new List<string>();
        ad.OnAdLoaded += (_, _) => loaded++;
        ad.OnAdFailedToLoad += (_, e) => failures.Add(e.Message);

        ad.LoadAd(Request);
        // Two seconds, four times the load delay: under None a request is held back, neither
        // loading nor failing.
        Frames(engine, 120);
        Assert.False(ad.IsLoaded());
        Assert.Equal(0, loaded);
        Assert.Empty(failures);

        // The held request has waited its delay, so it fills as soon as fill returns.
        ads.SetFill(DemoFill.Ready, DemoFill.Ready);
        // True before any frame has run, because SetFill itself completes the waiting request;
        // only the event needs the next frame.
        Assert.True(ad.IsLoaded());
        engine.RunFrame();
        Assert.Equal(1, loaded);

        // None also drops what is already loaded, so the show that follows has nothing to present.
        ads.SetFill(DemoFill.None, DemoFill.Ready);
        Assert.False(ad.IsLoaded());
        ad.Show();
        Assert.False(ads.IsShowing);

        ads.SetFill(DemoFill.Failing, DemoFill.Ready);
        ad.LoadAd(Request);
        // The delay of 0.5 s is 30 frames. After 29 nothing has failed; the 30th completes the
        // attempt and the 31st delivers the event.
        Frames(engine, 29);
        Assert.Empty(failures);
        Frames(engine, 2);
        Assert.Equal(["demo: no fill (configured to fail)"], failures);
        Assert.False(ad.IsLoaded());

        ads.SetFill(DemoFill.Ready, DemoFill.Ready);
        ad.LoadAd(Request);
        // The new request waits the whole delay again: loaded after 30 frames, reported on the
        // 31st.
        Frames(engine, 30);
        Assert.True(ad.IsLoaded());
        Assert.Equal(1, loaded);
        engine.RunFrame();
        Assert.Equal(2, loaded);
    }

    [Fact]
    public void BannerIsAThinStripAtTheBottomThatNeverPausesTheGame()
    {
        var backend = new RecordingBackend();
        var engine = new Engine(backend);
        var ads = new DemoAdHost(engine, new AdConfig { LoadDelaySeconds = 0.5 });
        var banner = ads.Services.Primary.CreateBanner("unit", AdSize.Banner, AdPosition.Bottom);
        var loaded = 0;
        banner.OnAdLoaded += (_, _) => loaded++;
        banner.LoadAd(Request);
        // One frame short of the half-second load, so neither the strip nor any other box may be
        // drawn yet.
        Frames(engine, 29);
        Assert.False(ads.BannerVisible);
        Assert.Empty(backend.Recorder.Boxes);

        Frames(engine, 2);
        Assert.True(ads.BannerVisible);
        Assert.Equal(1, loaded);
        Assert.False(engine.GamePaused);
        var boxes = backend.Recorder.Boxes;
        Assert.Contains(boxes, b => b.Text != null && b.Text.StartsWith("Demo banner", StringComparison.Ordinal));
        // Everything drawn has to stay in the lowest 100 units of the canvas, within its sides,
        // leaving the rest to the game.
        Assert.All(boxes, b => Assert.True(b.Min.Y >= Camera.CanvasHeight - 100 && b.Max.Y <= Camera.CanvasHeight && b.Min.X >= 0 && b.Max.X <= Camera.CanvasWidth, $"{b.Text ?? "shape"} drawn at {b.Min}..{b.Max}"));

        banner.Hide();
        engine.RunFrame();
        Assert.False(ads.BannerVisible);
        Assert.Empty(backend.Recorder.Boxes);
        banner.Show();
        Assert.True(ads.BannerVisible);
        // Each appearance is logged, so showing the banner again after Hide adds a second entry.
        Assert.Equal(["primary:banner", "primary:banner"], ads.ShownLog);

        // A banner refreshes itself: dropped for lack of fill or failed, it comes back once fill returns.
        ads.SetFill(DemoFill.None, DemoFill.Ready);
        Assert.False(ads.BannerVisible);
        ads.SetFill(DemoFill.Failing, DemoFill.Ready);
        // Long enough for an attempt of 30 frames to run out and fail, so the recovery below
        // starts after a failure and not from an untouched request.
        Frames(engine, 31);
        Assert.False(ads.BannerVisible);
        ads.SetFill(DemoFill.Ready, DemoFill.Ready);
        // No LoadAd is called here: the banner has to come back by its own retry within one load
        // delay.
        Frames(engine, 30);
        Assert.True(ads.BannerVisible);
    }

    [Theory]
    [InlineData(FallbackCase.WatchedToEnd, ShowResult.Finished)]
    [InlineData(FallbackCase.ClosedEarly, ShowResult.Skipped)]
    [InlineData(FallbackCase.NotReadyYet, ShowResult.Failed)]
    [InlineData(FallbackCase.ServiceFailing, ShowResult.Failed)]
    [InlineData(FallbackCase.DroppedByNoFill, ShowResult.Failed)]
    public void FallbackReportsTheOutcomeOnALaterFrame(FallbackCase how, ShowResult expected)
    {
        var (engine, ads) = Make(new AdConfig { LoadDelaySeconds = 0.5, AdSeconds = 1 });
        var fallback = ads.Services.Fallback;
        // Initializing is enough to start loading; unlike the primary service, no separate load
        // call is made, and the placement is ready 30 frames later.
        fallback.Initialize("1234567", false);
        const string placement = DemoFallbackService.RewardedVideoPlacement;
        if (how != FallbackCase.NotReadyYet)
        {
            Frames(engine, 30);
            Assert.True(fallback.IsReady(placement));
        }

        if (how == FallbackCase.ServiceFailing)
        {
            ads.SetFill(DemoFill.Ready, DemoFill.Failing);
        }
        else if (how == FallbackCase.DroppedByNoFill)
        {
            ads.SetFill(DemoFill.Ready, DemoFill.None);
            Assert.False(fallback.IsReady(placement));
        }

        var results = new List<ShowResult>();
        // The callback adds to the list, so the empty check below would catch a result delivered
        // inside Show.
        fallback.Show(placement, results.Add);
        Assert.Empty(results);
        if (expected != ShowResult.Failed)
        {
            Assert.Equal("fallback:rewardedVideo", ads.ShowingKind);
            Assert.False(fallback.IsReady(placement));
            if (how == FallbackCase.ClosedEarly)
            {
                engine.RunFrame();
                // Returns true because there was an advertisement to close; ended this way, one
                // second into no full run, it counts as Skipped.
                Assert.True(ads.CloseShowing());
            }
            else
            {
                // The whole second of AdSeconds, after which the advertisement ends by itself and
                // counts as Finished.
                Frames(engine, 60);
            }

            Assert.False(ads.IsShowing);
        }

        Assert.False(ads.IsShowing);
        engine.RunFrame();
        Assert.Equal([expected], results);

        if (expected != ShowResult.Failed)
        {
            Assert.Equal(["fallback:rewardedVideo"], ads.ShownLog);
            // The next advertisement loads without being asked. With the frame that delivered the
            // result, 29 frames have passed since the end, one short of the delay; two more take
            // it past.
            Frames(engine, 28);
            Assert.False(fallback.IsReady(placement));
            Frames(engine, 2);
            Assert.True(fallback.IsReady(placement));
        }
        else
        {
            Assert.Empty(ads.ShownLog);
        }
    }

    /// <summary>
    /// A missing file is a normal case: the defaults apply and nothing is logged, unlike a
    /// malformed one, which costs a log line.
    /// </summary>
    [Fact]
    public void ConfigDefaultsWhenTheFileIsMissing()
    {
        var log = new List<string>();
        var config = AdConfig.Load(folder, log.Add);

        Assert.Empty(log);
        Assert.Equal(Describe(new AdConfig()), Describe(config));
        Assert.Equal(("play.google.com", "Concentra Games", "com.concentra.game"), (config.StoreHost, config.PublisherName, config.PackageIdentifier));
        Assert.Equal((1.0, 5.0, DemoFill.Ready, DemoFill.Ready), (config.LoadDelaySeconds, config.AdSeconds, config.Primary, config.Fallback));
        Assert.Equal(2, config.Ids.TestDevices.Count);
        Assert.All(config.Ids.TestDevices, d => Assert.Matches("^[0-9a-fA-F]{32}$", d));
    }

    [Fact]
    public void ConfigReadsEveryValueFromTheFile()
    {
        // The text also holds a comment, a trailing comma and fill names in either letter case,
        // all of which the reader must accept.
        File.WriteAllText(Path.Combine(folder, AdConfig.FileName), """
            {
              // identifiers issued for the test build
              "gameId": "7654321",
              "appId": "app~42",
              "bannerUnitId": "b/1",
              "interstitialUnitId": "i/2",
              "rewardedUnitId": "r/3",
              "testDevices": ["0123456789abcdef0123456789ABCDEF", "ffffffffffffffffffffffffffffffff"],
              "storeHost": "store.example.org",
              "publisherName": "Ring Works",
              "packageIdentifier": "org.example.rings",
              "loadDelaySeconds": 0.25,
              "adSeconds": 3,
              "primary": "none",
              "fallback": "Failing",
            }
            """);
        var log = new List<string>();
        var config = AdConfig.Load(folder, log.Add);

        Assert.Empty(log);
        Assert.Equal(
            "7654321|app~42|b/1|i/2|r/3|0123456789abcdef0123456789ABCDEF,ffffffffffffffffffffffffffffffff|store.example.org|Ring Works|org.example.rings|0.25|3|None|Failing",
            Describe(config));
    }

    /// <summary>
    /// In order: cut-off text, an array at the top, an unknown fill name, a negative delay, a
    /// string for a number, a device of 16 digits where 32 are needed, an empty host and an unknown
    /// key.
    /// </summary>
    [Theory]
    [InlineData("{ \"gameId\": ")]
    [InlineData("[\"ready\"]")]
    [InlineData("{ \"primary\": \"sometimes\" }")]
    [InlineData("{ \"loadDelaySeconds\": -1 }")]
    [InlineData("{ \"adSeconds\": \"5\" }")]
    [InlineData("{ \"testDevices\": [\"0123456789abcdef\"] }")]
    [InlineData("{ \"storeHost\": \"\" }")]
    [InlineData("{ \"loadDelay\": 2 }")]
    public void MalformedConfigLogsOneLineAndUsesTheDefaults(string text)
    {
        // A valid file with just two keys comes first, to prove that this path is really read. The
        // defaults seen later are then due to the bad text and not to a file that was overlooked.
        File.WriteAllText(Path.Combine(folder, AdConfig.FileName), "{ \"publisherName\": \"Someone Else\", \"adSeconds\": 9 }");
        Assert.Equal("Someone Else", AdConfig.Load(folder, _ => { }).PublisherName);

        File.WriteAllText(Path.Combine(folder, AdConfig.FileName), text);
        var log = new List<string>();
        var config = AdConfig.Load(folder, log.Add);

        var line = Assert.Single(log);
        Assert.Contains(AdConfig.FileName, line, StringComparison.Ordinal);
        Assert.Equal(Describe(new AdConfig()), Describe(config));
    }

    private static (Engine Engine, DemoAdHost Ads) Make(AdConfig config)
    {
        var engine = new Engine(new HeadlessBackend(), new EngineOptions { Seed = 1 });
        return (engine, new DemoAdHost(engine, config));
    }

    private static void Frames(Engine engine, int n)
    {
        for (var i = 0; i < n; i++)
        {
            engine.RunFrame();
        }
    }

    /// <summary>
    /// One call is one frame of input, so a click takes two. It works only while the engine's
    /// InputSource copies from the same object.
    /// </summary>
    private static void Pointer(Engine engine, DeviceInput pointer, Vector2 at, bool down)
    {
        pointer.Pointer = at;
        pointer.PointerDown = down;
        engine.RunFrame();
    }

    /// <summary>
    /// Flattens a configuration so that two can be compared as text, with device lists by content.
    /// The order must match the string expected in ConfigReadsEveryValueFromTheFile, and the
    /// invariant culture keeps 0.25 from becoming 0,25 on some machines.
    /// </summary>
    private static string Describe(AdConfig c) => string.Join(
        '|',
        c.Ids.GameId,
        c.Ids.AppId,
        c.Ids.BannerUnitId,
        c.Ids.InterstitialUnitId,
        c.Ids.RewardedUnitId,
        string.Join(',', c.Ids.TestDevices),
        c.StoreHost,
        c.PublisherName,
        c.PackageIdentifier,
        c.LoadDelaySeconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
        c.AdSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
        c.Primary,
        c.Fallback);

    /// <summary>The headless host with a canvas that remembers what the last frame drew.</summary>
    private sealed class RecordingBackend : IBackend
    {
        private readonly HeadlessBackend inner = new();

        public RecordingGraphics Recorder { get; } = new();

        public bool IsHeadless => true;

        public Vector2 ScreenSize => inner.ScreenSize;

        public bool ShouldClose => false;

        public IGraphics Graphics => Recorder;

        public IAudioDevice Audio => inner.Audio;

        public float NextFrameTime() => HeadlessBackend.FixedFrameTime;

        public void PollInput(DeviceInput input)
        {
        }

        public bool SetKeepAwake(bool keepAwake) => false;

        public bool SaveScreenshot(string path) => false;

        public void Dispose() => inner.Dispose();
    }

    private sealed record Box(Vector2 Min, Vector2 Max, string? Text);

    private sealed class RecordingGraphics : IGraphics
    {
        public List<Box> Boxes { get; } = [];

        /// <summary>
        /// Clearing here makes the list hold one frame, and it stays readable after RunFrame
        /// returns.
        /// </summary>
        public void BeginFrame(Color clear) => Boxes.Clear();

        public void EndFrame()
        {
        }

        /// <summary>
        /// Takes A and C as opposite corners; Min and Max put them in order whichever way the quad
        /// is turned.
        /// </summary>
        public void DrawRing(in Quad quad, float innerRatio, Color color, float fill) =>
            Boxes.Add(new Box(Vector2.Min(quad.A, quad.C), Vector2.Max(quad.A, quad.C), null));

        public void DrawRoundedRect(Vector2 topLeft, Vector2 size, float cornerRadius, Color color, float fill) =>
            Boxes.Add(new Box(topLeft, topLeft + size, null));

        /// <summary>
        /// Half the width is added above and below but not at the ends, which fits a horizontal
        /// line: width 4 at y 10 covers 8 to 12.
        /// </summary>
        public void DrawLine(Vector2 a, Vector2 b, float width, Color colorA, Color colorB) =>
            Boxes.Add(new Box(Vector2.Min(a, b) - new Vector2(0, width / 2), Vector2.Max(a, b) + new Vector2(0, width / 2), null));

        public void DrawText(string text, Vector2 position, float size, Color color, TextAlign align)
        {
            // The position is the vertical centre of the text, and the alignment says which
            // horizontal point it marks. "Skip" at size 40 measures 88 by 40, so centred on x 540
            // it spans 496 to 584.
            var extent = MeasureText(text, size);
            var left = align switch
            {
                TextAlign.Left => position.X,
                TextAlign.Center => position.X - (extent.X / 2),
                _ => position.X - extent.X,
            };
            Boxes.Add(new Box(new Vector2(left, position.Y - (extent.Y / 2)), new Vector2(left + extent.X, position.Y + (extent.Y / 2)), text));
        }

        /// <summary>
        /// A fixed width per character replaces a real font, so positions are repeatable but
        /// approximate.
        /// </summary>
        public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.55f, size);
    }
}
