using System.Runtime.InteropServices;
using Concentra.Ads;
using Concentra.Flow;
using Concentra.Pieces;
using Concentra.Platform;
using Concentra.Platform.Ads;
using Concentra.Platform.Headless;
using Concentra.Presentation;
using Concentra.Scenes;
using Concentra.Score;

namespace Concentra.Automation;

/// <summary>Everything a run needs, from the command line or a test.</summary>
public sealed class HostOptions
{
    public string DataDir { get; init; } = DefaultDataDir();

    public int Seed { get; init; } = Environment.TickCount;

    public bool Headless { get; init; }

    /// <summary>Stop after this many frames; null runs until the window closes, the game quits or the script ends.</summary>
    public long? Frames { get; init; }

    /// <summary>Drives the input instead of the device; the run ends after its last line.</summary>
    public Script? Script { get; init; }

    public string? DumpPath { get; init; }

    public string? ScreenshotPath { get; init; }

    /// <summary>Writes the player's input as a script that replays the run.</summary>
    public string? RecordPath { get; init; }

    public bool Audio { get; init; } = true;

    public int TargetFps { get; init; } = 60;

    /// <summary>Where log lines and run messages are echoed (standard error on the command line); null keeps quiet.</summary>
    public TextWriter? Messages { get; init; }

    /// <summary>Where the desktop's wish for reduced motion is read; null reads this machine's.</summary>
    public DesktopMotion? DesktopMotion { get; init; }

    /// <summary>
    /// Game time per frame is a fixed 1/60 s whenever the run must be reproducible: headless, scripted or
    /// recorded. A recording made in a window thus replays frame for frame on the headless host.
    /// </summary>
    public bool FixedStep => Headless || Script != null || RecordPath != null;

    public static string DefaultDataDir()
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(baseDir))
        {
            baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        return Path.Combine(baseDir, "concentra");
    }
}

/// <summary>A script line that could not be carried out when its turn came; the message reads <c>FILE:LINE: reason</c>.</summary>
public sealed class ScriptRuntimeException(string message) : Exception(message);

/// <summary>The data folder cannot be used: it cannot be created, or another copy of the game has it. Nothing was written.</summary>
public sealed class DataFolderException(string message) : Exception(message);

/// <summary>Builds the engine, the store, the services and the two scenes, and runs frames.</summary>
public sealed class GameHost : IDisposable
{
    public const string StoreFileName = "store.json";

    /// <summary>Exit codes of a run: the contract for tools.</summary>
    public const int ExitOk = 0;
    public const int ExitScriptFailed = 1;
    public const int ExitUsage = 2;
    public const int ExitCrashed = 3;

    /// <summary>A repeated stop signal this long after the first one ends the process the hard way: the run is stuck.</summary>
    private const long StopSignalGraceMs = 5000;

    private static readonly PosixSignal[] StopSignals = [PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP];

    /// <summary>The keys the game keeps and the one kind each holds; a saved value of the other kind is damage.</summary>
    public static readonly IReadOnlyDictionary<string, StoredKind> StoreKinds = new Dictionary<string, StoredKind>
    {
        [ScoreManager.NormalBestKey] = StoredKind.Integer,
        [ScoreManager.OneRingBestKey] = StoredKind.Integer,
        [ScoreManager.DiamondBestKey] = StoredKind.Integer,
        [GameManager.RateUsKey] = StoredKind.Integer,
        [GameManager.RateUsCountKey] = StoredKind.Integer,
        [AudioController.SoundKey] = StoredKind.Integer,
        [GameModeManager.ModeKey] = StoredKind.Text,
    };

    private readonly HostOptions options;
    private readonly DataFolderLock folderLock;
    private ScriptRecorder? recorder;

    /// <summary>Lines logged before the engine exists; they go into its log once it does.</summary>
    private List<string>? startLog = [];
    private bool replayingStartLog;

    /// <summary>When the first stop signal came (Environment.TickCount64), 0 before.</summary>
    private long stopSignalAt;

    public GameHost(HostOptions options, IBackend? backend = null)
    {
        this.options = options;
        ResetStatics();

        // A second copy is turned away before it opens a window; the window comes before anything
        // is created on disk, so a window that cannot open leaves nothing behind.
        var held = Directory.Exists(options.DataDir) ? LockDataFolder(options.DataDir) : null;

        // While the window opens, workers ready the store's parser, which comes next, and draw the
        // window's icons.
        Task<IReadOnlyList<(int Size, byte[] Rgba)>>? icons = null;
        if (backend == null && !options.Headless)
        {
            _ = Task.Run(KeyValueStore.WarmUp);
            icons = Task.Run(DrawIcons);
        }

        IBackend? made = null;
        try
        {
            made = backend ?? MakeBackend(options);
            CreateDataFolder(options.DataDir);
            held ??= LockDataFolder(options.DataDir);
        }
        catch
        {
            held?.Dispose();
            made?.Dispose();
            throw;
        }

        folderLock = held;
        StartTimeline.Mark("window open, data folder locked");
        Backend = options.FixedStep && !made.IsHeadless ? new FixedStepBackend(made) : made;
        Store = new KeyValueStore(Path.Combine(options.DataDir, StoreFileName), DataLog, StoreKinds);
        var config = AdConfig.Load(options.DataDir, DataLog);
        Preferences = Preferences.Load(options.DataDir, DataLog);
        StartTimeline.Mark("store, configuration and preferences read");
        if ((made is FixedStepBackend f ? f.Inner : made) is Platform.RaylibBackend.RaylibBackend window)
        {
            DressWindow(window, icons);
        }

        StartTimeline.Mark("window dressed");
        Engine = new Engine(Backend, new EngineOptions
        {
            Seed = options.Seed,
            Store = Store,
            Preferences = Preferences,
            LogSink = line =>
            {
                if (!replayingStartLog)
                {
                    Echo(line);
                }
            },
            PackageIdentifier = config.PackageIdentifier,
        });

        // Nobody sees a headless run's motion, so it never starts a desktop query.
        DesktopMotionRead = (options.DesktopMotion ?? DesktopMotion.FromSystem()).ApplyTo(Engine, askGnome: !options.Headless);

        // What the store and the configuration said about the data folder belongs in the game's log
        // (and so in dumps); it was echoed already.
        replayingStartLog = true;
        foreach (var line in startLog!)
        {
            Engine.Log(line);
        }

        replayingStartLog = false;
        startLog = null;

        // Under the advertisements and the store's notice, which come later.
        Engine.AddOverlay(new FocusRing(Engine, Theme.Text));

        // A script clicking "rate" or "more games" must not start a browser on the machine running it.
        Engine.App.LaunchBrowser = options.Script == null;
        Engine.App.KeepAwakeWhile = PlayScreenInFront;
        StartTimeline.Mark("engine made");
        Ads = new DemoAdHost(Engine, config);
        Assets = GameAssets.Make(Ads.Services, new StorePages(config.StoreHost, config.PublisherName));
        Statistics = Statistics.Load(options.DataDir, DataLog);
        Assets.Statistics = Statistics;
        Engine.RegisterScene(LoadingSceneSetup.Name, s => LoadingSceneSetup.Build(s, Assets));
        Engine.RegisterScene(MainScene.Name, s => MainScene.Build(s, Assets));
        Notice = new StoreNotice(Store, () => Engine.GamePaused);
        Engine.AddOverlay(Notice);
        StartTimeline.Mark("game assets made");
    }

    public HostOptions Options => options;

    public int Seed => options.Seed;

    public IBackend Backend { get; }

    public KeyValueStore Store { get; }

    public Preferences Preferences { get; }

    public Statistics Statistics { get; }

    /// <summary>The desktop's answer on reduced motion still being read in the background, if any.</summary>
    internal Task? DesktopMotionRead { get; }

    public Engine Engine { get; }

    public DemoAdHost Ads { get; }

    public GameAssets Assets { get; }

    /// <summary>The card that tells the player about the store's trouble; scripts see what it covers.</summary>
    internal StoreNotice Notice { get; }

    /// <summary>The stop signal that ended the run (e.g. "SIGTERM"), null when none came.</summary>
    public string? StoppedBy { get; private set; }

    /// <summary>True once the run must end: the window closed, the game quit, or the frame limit was reached.</summary>
    public bool ShouldStop =>
        Backend.ShouldClose || Engine.QuitRequested || (options.Frames is { } n && Engine.Time.frameCount >= n);

    /// <summary>A whole run: start, play (or the script), then the store, the screenshot and the dump. Returns the exit code.</summary>
    public int Execute()
    {
        var signals = ListenForStopSignals();
        try
        {
            return ExecuteRun();
        }
        finally
        {
            foreach (var s in signals)
            {
                s.Dispose();
            }
        }
    }

    private int ExecuteRun()
    {
        var code = ExitOk;
        try
        {
            Start();
            Run();
        }
        catch (ScriptRuntimeException e)
        {
            Say(e.Message);
            code = ExitScriptFailed;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Keep what the player has and what tools need to see; the trace says where it broke.
            Say("concentra: the game failed: " + e);
            code = ExitCrashed;
        }

        try
        {
            Finish();
        }
        catch (ScriptRuntimeException e)
        {
            Say(e.Message);
            code = code == ExitOk ? ExitScriptFailed : code;
        }

        return code;
    }

    /// <summary>Opens the loading scene and starts the recorder, if any.</summary>
    public void Start()
    {
        if (options.RecordPath != null && recorder == null)
        {
            try
            {
                recorder = new ScriptRecorder(options.RecordPath, options.Seed, Store.Entries);
            }
            catch (Exception e) when (DataFile.IsIoFailure(e))
            {
                throw new ScriptRuntimeException($"concentra: record: cannot write {options.RecordPath}: {DataFile.OneLine(e.Message)}");
            }

            // After the overlays: what the store's notice card keeps is not the game's input.
            Engine.InputSeen = recorder.Observe;
        }

        Engine.LoadScene(LoadingSceneSetup.Name);
        StartTimeline.Mark("loading scene built");
    }

    /// <summary>Runs the script, or frames until <see cref="ShouldStop"/> (or <paramref name="stop"/>) says so.</summary>
    public void Run(Func<bool>? stop = null)
    {
        if (options.Script != null)
        {
            new ScriptRunner(this, options.Script).Run();
            return;
        }

        while (!ShouldStop && (stop == null || !stop()))
        {
            Engine.RunFrame();
            if (Engine.Time.frameCount == 1)
            {
                StartTimeline.Mark("first frame");
            }
        }
    }

    /// <summary>
    /// Saves what the player has and writes the recording, the screenshot and the dump. Each is tried
    /// even when one before it failed; a failure fails the run (exit 1), since a tool must not take a
    /// run whose progress or files are missing for a good one.
    /// </summary>
    public void Finish()
    {
        StartTimeline.Mark("run ended");
        var failures = new List<string>();
        Store.Save();
        if (Store.IsDirty)
        {
            failures.Add($"concentra: the store could not be saved to {Store.FilePath}: {Store.Problem ?? "writing failed"}");
        }

        try
        {
            recorder?.Dispose();
        }
        catch (Exception e) when (DataFile.IsIoFailure(e))
        {
            failures.Add($"concentra: record: cannot write {options.RecordPath}: {DataFile.OneLine(e.Message)}");
        }

        recorder = null;
        if (options.ScreenshotPath != null)
        {
            try
            {
                var full = Path.GetFullPath(options.ScreenshotPath);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                if (!Backend.SaveScreenshot(full))
                {
                    failures.Add("concentra: screenshot: nothing was captured to " + options.ScreenshotPath);
                }
            }
            catch (Exception e) when (DataFile.IsIoFailure(e))
            {
                failures.Add($"concentra: screenshot: cannot write {options.ScreenshotPath}: {DataFile.OneLine(e.Message)}");
            }
        }

        if (options.DumpPath != null)
        {
            try
            {
                WriteDump(options.DumpPath, "dump");
            }
            catch (ScriptRuntimeException e)
            {
                failures.Add(e.Message);
            }
        }

        StartTimeline.Mark("saved and written");
        if (failures.Count > 0)
        {
            throw new ScriptRuntimeException(string.Join(Environment.NewLine, failures));
        }
    }

    /// <summary>Writes the state now; a file that cannot be written fails the run.</summary>
    internal void WriteDump(string path, string label)
    {
        try
        {
            StateDump.Write(this, path);
        }
        catch (Exception e) when (DataFile.IsIoFailure(e))
        {
            throw new ScriptRuntimeException($"{label}: cannot write {path}: {DataFile.OneLine(e.Message)}");
        }
    }

    public void Dispose()
    {
        recorder?.Dispose();
        Backend.Dispose();
        folderLock.Dispose();
        StartTimeline.Mark("closed");
    }

    internal void Say(string line) => options.Messages?.WriteLine(line);

    /// <summary>
    /// A stop request from outside (kill, Ctrl+C, the session ending) ends the run as the window's close
    /// button does: between frames, with the store saved and the requested files written.
    /// </summary>
    private List<PosixSignalRegistration> ListenForStopSignals()
    {
        var registrations = new List<PosixSignalRegistration>(StopSignals.Length);
        foreach (var signal in StopSignals)
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, OnStopSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // Not every system has every signal; the others still work.
            }
        }

        return registrations;
    }

    /// <summary>Runs on a runtime thread, so it only hands the request to the frame loop.</summary>
    private void OnStopSignal(PosixSignalContext context)
    {
        var now = Environment.TickCount64;
        var first = Interlocked.CompareExchange(ref stopSignalAt, now, 0);
        if (first != 0 && now - first > StopSignalGraceMs)
        {
            // Asked before and still running: leave the signal its default effect.
            return;
        }

        context.Cancel = true;
        if (first == 0)
        {
            var name = context.Signal.ToString();
            Engine.Post(() =>
            {
                StoppedBy = name;
                Engine.Log($"Quit: {name} received; saving and ending the run");
                Engine.App.Quit();
            });
        }
    }

    /// <summary>The store's and the configuration's lines: into the engine's log once it exists.</summary>
    private void DataLog(string line)
    {
        if (startLog != null)
        {
            startLog.Add(line);
            Echo(line);
            return;
        }

        Engine.Log(line);
    }

    private void Echo(string line) => options.Messages?.WriteLine(line);

    /// <summary>The display stays awake for a game, not for menus the player may have walked away from.</summary>
    private static bool PlayScreenInFront()
    {
        var gm = GameManager.Inst;
        if (gm == null || !gm.IsAlive || gm.gamePlayScreen.Parent is not { ChildCount: > 0 } screens)
        {
            return false;
        }

        return screens.GetChild(screens.ChildCount - 1) == gm.gamePlayScreen;
    }

    /// <summary>The game's icon, drawn by the code that draws the release's icon files, and the remembered window.</summary>
    private void DressWindow(Platform.RaylibBackend.RaylibBackend window, Task<IReadOnlyList<(int Size, byte[] Rgba)>>? icons)
    {
        window.SetIcon(icons?.GetAwaiter().GetResult() ?? DrawIcons());
        window.UsePreferences(Preferences, Theme.Caption);
    }

    private static IReadOnlyList<(int Size, byte[] Rgba)> DrawIcons() => [(32, Icon.Draw(32)), (64, Icon.Draw(64)), (128, Icon.Draw(128))];

    private static DataFolderLock LockDataFolder(string dir) =>
        DataFolderLock.TryAcquire(dir) ?? throw new DataFolderException(
            $"the data folder {dir} is in use by another copy of the game; close that one first (two copies on one folder would overwrite each other's best scores)");

    private static void CreateDataFolder(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (DataFile.IsIoFailure(e))
        {
            throw new DataFolderException($"the data folder {dir} cannot be created: {DataFile.OneLine(e.Message)}");
        }
    }

    private static IBackend MakeBackend(HostOptions o)
    {
        if (o.Headless)
        {
            return new HeadlessBackend();
        }

        // A screenshot is a 1080x1920 canvas image, so such a run draws at canvas size; play draws at the window's.
        return new Platform.RaylibBackend.RaylibBackend("Concentra", line => o.Messages?.WriteLine(line), o.Audio)
        {
            TargetFps = o.TargetFps,
            RenderAtCanvasSize = o.ScreenshotPath != null,
        };
    }

    /// <summary>
    /// The game reaches its singletons through statics; a new host starts as a new process would, so
    /// a second run in the same process cannot see the first one's objects or scores.
    /// </summary>
    private static void ResetStatics()
    {
        AdsManager.Instance = null;
        RandomGen.Inst = null!;
        GameManager.Inst = null!;
        GameModeManager.Inst = null!;
        ScoreManager.inst = null!;
        StatisticsManager.inst = null;
        AudioController.audio = null!;
        ScoreManager.normalScore = 0;
        ScoreManager.oneRingScore = 0;
        ScoreManager.diamondScore = 0;
        ScoreManager.normalBestScore = 0;
        ScoreManager.oneRingBestScore = 0;
        ScoreManager.diamondBestScore = 0;
    }
}

/// <summary>
/// Shows the store's problem to the player as it comes up: at start (a damaged file) or later, when
/// saving stops working in the middle of a game. The card stays until the player closes it; a new
/// problem replaces it. It hides while an advertisement holds the screen.
/// </summary>
internal sealed class StoreNotice(KeyValueStore store, Func<bool> paused) : IInputOverlay
{
    private string? shown;

    public NoticeOverlay? Card { get; private set; }

    public bool Blocking => false;

    public void Tick(float realDeltaTime)
    {
        var problem = store.Problem;
        if (problem != null && !ReferenceEquals(problem, shown))
        {
            shown = problem;
            Card = new NoticeOverlay(problem);
        }

        if (Card is { Visible: false })
        {
            Card = null;
        }
    }

    public void HandleInput(DeviceInput input)
    {
    }

    public bool TakeInput(DeviceInput input) => Card != null && Card.TakeInput(input);

    public bool Covers(System.Numerics.Vector2 point) => Card != null && !paused() && Card.Covers(point);

    public void Draw(IGraphics graphics)
    {
        if (!paused())
        {
            Card?.Draw(graphics);
        }
    }
}

/// <summary>A window whose game clock ticks a fixed 1/60 s per frame, whatever the real frame took.</summary>
internal sealed class FixedStepBackend(IBackend inner) : IBackend
{
    public IBackend Inner => inner;

    public bool IsHeadless => inner.IsHeadless;

    public System.Numerics.Vector2 ScreenSize => inner.ScreenSize;

    public bool ShouldClose => inner.ShouldClose;

    /// <summary>A reproducible run goes on whichever window has the keyboard.</summary>
    public bool HasFocus => true;

    public IGraphics Graphics => inner.Graphics;

    public IAudioDevice Audio => inner.Audio;

    public float NextFrameTime()
    {
        _ = inner.NextFrameTime();
        return HeadlessBackend.FixedFrameTime;
    }

    public void PollInput(DeviceInput input) => inner.PollInput(input);

    public bool SetKeepAwake(bool keepAwake) => inner.SetKeepAwake(keepAwake);

    public bool SaveScreenshot(string path) => inner.SaveScreenshot(path);

    public void Dispose() => inner.Dispose();
}
