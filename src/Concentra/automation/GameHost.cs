using Concentra.Platform;
using Concentra.Platform.Ads;
using Concentra.Platform.Headless;
using Concentra.Scenes;

namespace Concentra.Automation;

/// <summary>Everything a run needs, from the command line or a test.</summary>
public sealed class HostOptions
{
    public string DataDir { get; init; } = DefaultDataDir();

    public int Seed { get; init; } = Environment.TickCount;

    public bool Headless { get; init; }

    /// <summary>Stop after this many frames (0: run until the window closes or the game quits).</summary>
    public long Frames { get; init; }

    public string? DumpPath { get; init; }

    public string? ScreenshotPath { get; init; }

    public bool Audio { get; init; } = true;

    public int TargetFps { get; init; } = 60;

    public static string DefaultDataDir()
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir))
        {
            baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        return Path.Combine(baseDir, "concentra");
    }
}

/// <summary>Builds the engine, the store, the services and the two scenes, and runs frames.</summary>
public sealed class GameHost : IDisposable
{
    public const string StoreFileName = "store.json";

    private readonly HostOptions options;

    public GameHost(HostOptions options, IBackend? backend = null)
    {
        this.options = options;
        Directory.CreateDirectory(options.DataDir);
        Backend = backend ?? MakeBackend(options);
        Store = new KeyValueStore(Path.Combine(options.DataDir, StoreFileName), ConsoleLog);
        var config = AdConfig.Load(options.DataDir, ConsoleLog);
        Engine = new Engine(Backend, new EngineOptions
        {
            Seed = options.Seed,
            Store = Store,
            LogSink = ConsoleLog,
            PackageIdentifier = config.PackageIdentifier,
        });
        Ads = new DemoAdHost(Engine, config);
        Assets = GameAssets.Make(Ads.Services, new Flow.StorePages(config.StoreHost, config.PublisherName));
        Engine.RegisterScene(LoadingSceneSetup.Name, s => LoadingSceneSetup.Build(s, Assets));
        Engine.RegisterScene(MainScene.Name, s => MainScene.Build(s, Assets));
        if (Store.Problem != null)
        {
            Engine.AddOverlay(new NoticeOverlay(Store.Problem));
        }
    }

    public IBackend Backend { get; }

    public KeyValueStore Store { get; }

    public Engine Engine { get; }

    public DemoAdHost Ads { get; }

    public GameAssets Assets { get; }

    /// <summary>Log lines also go to standard error, so a player's terminal shows what happened.</summary>
    public bool EchoLog { get; set; } = true;

    private void ConsoleLog(string line)
    {
        if (EchoLog)
        {
            Console.Error.WriteLine(line);
        }
    }

    private static IBackend MakeBackend(HostOptions o)
    {
        if (o.Headless)
        {
            return new HeadlessBackend();
        }

        return new Platform.RaylibBackend.RaylibBackend("Concentra", line => Console.Error.WriteLine(line), o.Audio) { TargetFps = o.TargetFps };
    }

    public void Start() => Engine.LoadScene(LoadingSceneSetup.Name);

    /// <summary>Runs frames until the window closes, the game quits, the frame limit is reached or <paramref name="stop"/> says so.</summary>
    public void Run(Func<bool>? stop = null)
    {
        while (!Backend.ShouldClose && !Engine.QuitRequested && (options.Frames <= 0 || Engine.Time.frameCount < options.Frames))
        {
            if (stop != null && stop())
            {
                break;
            }

            Engine.RunFrame();
        }
    }

    /// <summary>Saves what the player has and writes the requested screenshot and dump.</summary>
    public void Finish()
    {
        Store.Save();
        if (options.ScreenshotPath != null && !Backend.SaveScreenshot(Path.GetFullPath(options.ScreenshotPath)))
        {
            Console.Error.WriteLine("screenshot: nothing to capture (no window)");
        }

        if (options.DumpPath != null)
        {
            StateDump.Write(this, options.DumpPath);
        }
    }

    public void Dispose() => Backend.Dispose();
}
