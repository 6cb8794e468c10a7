using System.Collections.Concurrent;
using System.Numerics;

namespace Concentra.Platform;

/// <summary>Settings the host gives the engine.</summary>
public sealed class EngineOptions
{
    public int Seed { get; init; } = Environment.TickCount;

    public KeyValueStore? Store { get; init; }

    public Preferences? Preferences { get; init; }

    /// <summary>Where log lines go besides the engine's own record (console, file).</summary>
    public Action<string>? LogSink { get; init; }

    public string PackageIdentifier { get; init; } = "com.concentra.game";
}

/// <summary>
/// The engine: one clock, one scene tree, one frame order. Everything runs on the thread that calls
/// <see cref="RunFrame"/>; other threads may only <see cref="Post"/> work for the next frame.
/// </summary>
public sealed class Engine
{
    private readonly List<Component> components = [];
    private readonly List<Component> awakeQueue = [];
    private readonly List<GameObject> destroyQueue = [];
    private readonly List<(GameObject Target, double Due)> delayedDestroys = [];
    private readonly Dictionary<string, Action<Scene>> sceneBuilders = [];
    private readonly ConcurrentQueue<Action> posted = new();
    private readonly List<IOverlay> overlays = [];
    private readonly List<string> logLines = [];
    private readonly Action<string>? logSink;
    private AsyncOperation? pendingLoad;
    private int buildDepth;
    private bool hadFocus = true;

    public Engine(IBackend backend, EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Backend = backend;
        logSink = options.LogSink;
        Store = options.Store ?? KeyValueStore.InMemory();
        Preferences = options.Preferences ?? Preferences.InMemory();
        Random = new RandomSource(options.Seed);
        Scene = new Scene(this, "");
        Routines = new RoutineRunner(this);
        Tweens = new TweenRunner(this);
        Input = new EventSystem(this);
        Renderer = new SceneRenderer(this);
        App = new ApplicationServices(this, options.PackageIdentifier);
    }

    public IBackend Backend { get; }

    public GameTime Time { get; } = new();

    public KeyValueStore Store { get; }

    /// <summary>The player's application choices (window, fullscreen, reduced motion); never game state.</summary>
    public Preferences Preferences { get; }

    public RandomSource Random { get; }

    public Scene Scene { get; private set; }

    public RoutineRunner Routines { get; }

    public TweenRunner Tweens { get; }

    public EventSystem Input { get; }

    public SceneRenderer Renderer { get; }

    public ApplicationServices App { get; }

    /// <summary>The camera that turns pointer positions into world points; set by the scene's camera.</summary>
    public Camera? MainCamera { get; internal set; }

    /// <summary>Fills the device input each frame; the backend by default, a script when one drives the game.</summary>
    public Action<DeviceInput>? InputSource { get; set; }

    /// <summary>
    /// Told every frame, once the overlays had their say, what the device gave and whether an overlay over
    /// the running game (a card tapped away) kept it, so the game saw none of it.
    /// </summary>
    public Action<DeviceInput, bool>? InputSeen { get; set; }

    public IReadOnlyList<string> LogLines => logLines;

    /// <summary>Number of live objects in the tree (for leak checks and dumps).</summary>
    public int LiveComponentCount => components.Count;

    /// <summary>Set when a scene component or service asked the application to end.</summary>
    public bool QuitRequested { get; internal set; }

    /// <summary>True while a blocking overlay (a full-window advertisement) holds the screen; the game is paused.</summary>
    public bool GamePaused
    {
        get
        {
            foreach (var o in overlays)
            {
                if (o.Blocking)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>False while the window is in the background; the game stands still as under a blocking overlay.</summary>
    public bool HasFocus => hadFocus;

    /// <summary>The most recent lines kept for tools; a game left running for days must not grow without end.</summary>
    public const int LogKept = 20_000;

    /// <summary>Lines dropped from the front of <see cref="LogLines"/> to honour <see cref="LogKept"/>.</summary>
    public long LogLinesDropped { get; private set; }

    public void Log(string line)
    {
        if (logLines.Count >= LogKept)
        {
            logLines.RemoveRange(0, LogKept / 2);
            LogLinesDropped += LogKept / 2;
        }

        logLines.Add(line);
        logSink?.Invoke(line);
    }

    /// <summary>Queues work for the main thread; it runs at the start of the next frame, before input.</summary>
    public void Post(Action work) => posted.Enqueue(work);

    public void AddOverlay(IOverlay overlay) => overlays.Add(overlay);

    public void RemoveOverlay(IOverlay overlay) => overlays.Remove(overlay);

    /// <summary>The front-most overlay over the running game that a press at <paramref name="point"/> would land on.</summary>
    public IInputOverlay? OverlayAt(System.Numerics.Vector2 point)
    {
        for (var i = overlays.Count - 1; i >= 0; i--)
        {
            if (overlays[i] is IInputOverlay o && o.Covers(point))
            {
                return o;
            }
        }

        return null;
    }

    private bool OverlayTookInput()
    {
        var taken = false;
        for (var i = overlays.Count - 1; i >= 0; i--)
        {
            // Every one sees the frame, so each keeps track of the button; the front-most claim wins.
            if (overlays[i] is IInputOverlay o && o.TakeInput(Input.Device))
            {
                taken = true;
            }
        }

        return taken;
    }

    // ---- scenes ----
    public void RegisterScene(string name, Action<Scene> build) => sceneBuilders[name] = build;

    /// <summary>Replaces the current scene at once (start-up and tests).</summary>
    public void LoadScene(string name)
    {
        var op = new AsyncOperation(name);
        CommitLoad(op);
    }

    /// <summary>Starts replacing the current scene; the swap happens at the end of this frame.</summary>
    public AsyncOperation LoadSceneAsync(string name)
    {
        if (!sceneBuilders.ContainsKey(name))
        {
            throw new ArgumentException($"no scene named \"{name}\"", nameof(name));
        }

        pendingLoad = new AsyncOperation(name);
        return pendingLoad;
    }

    /// <summary>Keeps a root object (and its subtree) alive across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go;
        while (root.Parent != null)
        {
            root = root.Parent;
        }

        root.Persistent = true;
    }

    private void CommitLoad(AsyncOperation op)
    {
        var old = Scene;
        var next = new Scene(this, op.SceneName);
        for (var i = 0; i < old.Roots.Count; i++)
        {
            var root = old.Roots[i];
            if (root.Persistent && root.IsAlive && !root.IsDestroying)
            {
                root.Scene = next;
                MoveSubtree(root, next);
                next.Roots.Add(root);
            }
            else
            {
                Kill(root);
            }
        }

        old.Roots.Clear();
        Scene = next;
        MainCamera = null;
        components.RemoveAll(static c => c.Dead);
        BeginBuild();
        sceneBuilders[op.SceneName](next);
        EndBuild();
        op.isDone = true;
    }

    private static void MoveSubtree(GameObject go, Scene scene)
    {
        go.Scene = scene;
        for (var i = 0; i < go.ChildCount; i++)
        {
            MoveSubtree(go.GetChild(i), scene);
        }
    }

    // ---- objects ----
    internal void Register(Component c)
    {
        components.Add(c);
        if (buildDepth > 0)
        {
            awakeQueue.Add(c);
        }
        else if (c.gameObject.activeInHierarchy)
        {
            c.Awoken = true;
            c.Awake();
        }
    }

    private void BeginBuild() => buildDepth++;

    private void EndBuild()
    {
        if (--buildDepth > 0)
        {
            return;
        }

        // Awake only after the whole tree is built and wired, in creation order.
        for (var i = 0; i < awakeQueue.Count; i++)
        {
            var c = awakeQueue[i];
            if (!c.Awoken && !c.Dead && c.gameObject.activeInHierarchy)
            {
                c.Awoken = true;
                c.Awake();
            }
        }

        awakeQueue.Clear();
    }

    internal void OnActivated(GameObject go)
    {
        if (buildDepth > 0)
        {
            return;
        }

        AwakeSubtree(go);
    }

    private static void AwakeSubtree(GameObject go)
    {
        if (!go.activeSelf)
        {
            return;
        }

        foreach (var c in go.Components)
        {
            if (!c.Awoken && !c.Dead)
            {
                c.Awoken = true;
                c.Awake();
            }
        }

        for (var i = 0; i < go.ChildCount; i++)
        {
            AwakeSubtree(go.GetChild(i));
        }
    }

    public T Instantiate<T>(Prefab<T> prefab, Vector3 position, Quaternion rotation, GameObject? parent = null)
        where T : Component
    {
        BeginBuild();
        T made;
        try
        {
            made = prefab.Build(Scene);
            var go = made.gameObject;
            if (parent != null)
            {
                go.SetParent(parent, worldPositionStays: false);
            }

            go.position = position;
            go.localRotation = parent != null ? Quaternion.Inverse(parent.rotation) * rotation : rotation;
        }
        finally
        {
            EndBuild();
        }

        return made;
    }

    /// <summary>Destroys at the end of this frame, or once <paramref name="delay"/> seconds of game time have passed.</summary>
    public void Destroy(GameObject target, float delay = 0f)
    {
        if (!target.IsAlive)
        {
            return;
        }

        if (delay <= 0f)
        {
            if (!target.IsDestroying)
            {
                target.IsDestroying = true;
                destroyQueue.Add(target);
            }

            return;
        }

        delayedDestroys.Add((target, Time.time + delay));
    }

    private void Kill(GameObject go)
    {
        if (!go.IsAlive)
        {
            return;
        }

        for (var i = 0; i < go.ChildCount; i++)
        {
            Kill(go.GetChild(i));
        }

        foreach (var c in go.Components)
        {
            if (!c.Dead)
            {
                c.Dead = true;
                if (c.Awoken)
                {
                    c.OnDestroy();
                }
            }
        }

        go.MarkDead();
    }

    // ---- the frame ----

    /// <summary>
    /// One frame, always in this order:
    /// 1. the clock advances; work posted by other threads runs;
    /// 2. input: the device (or a script) is read, overlays get first refusal, pointer and button events go out;
    /// 3. start steps of components that have not started, then per-frame steps, in creation order;
    /// 4. routines resume;
    /// 5. tweens step;
    /// 6. destruction asked for this frame (and delayed destruction now due) is carried out;
    /// 7. the store is written if a value changed; a pending scene load is committed;
    /// 8. the frame is drawn.
    /// While a blocking overlay shows or the window is in the background, steps 3 to 6 are skipped and
    /// game time stands still; a piece held when focus goes is put back, and in the background the
    /// music holds where it is.
    /// </summary>
    public void RunFrame()
    {
        var dt = Backend.NextFrameTime();
        while (posted.TryDequeue(out var work))
        {
            work();
        }

        for (var i = overlays.Count - 1; i >= 0; i--)
        {
            overlays[i].Tick(dt);
        }

        var focused = Backend.HasFocus;
        if (hadFocus && !focused)
        {
            Input.CancelPress();
        }

        if (hadFocus != focused)
        {
            // The music waits with the game; a fixed-step backend never loses focus, so neither does it.
            Backend.Audio.PauseLoops(!focused);
        }

        hadFocus = focused;
        var paused = GamePaused || !focused;
        Time.Advance(paused ? 0f : dt, dt);

        Input.Read();
        if (paused)
        {
            for (var i = overlays.Count - 1; i >= 0; i--)
            {
                if (overlays[i].Blocking)
                {
                    overlays[i].HandleInput(Input.Device);
                    break;
                }
            }

            Input.Suspend();
            InputSeen?.Invoke(Input.Device, false);
        }
        else
        {
            var kept = OverlayTookInput();
            InputSeen?.Invoke(Input.Device, kept);
            if (kept)
            {
                Input.Suspend();
            }
            else
            {
                Input.Dispatch();
            }

            StepComponents();
            Routines.Step();
            Tweens.Step(Time.deltaTime);
            CommitDestruction();
        }

        Backend.Audio.Update();
        App.UpdateKeepAwake();
        Store.SaveIfDirty();
        if (pendingLoad != null)
        {
            var op = pendingLoad;
            pendingLoad = null;
            CommitLoad(op);
        }

        Draw();
    }

    private void StepComponents()
    {
        var n = components.Count;
        for (var i = 0; i < n; i++)
        {
            var c = components[i];
            if (c.Started || c.Dead || !c.Awoken || !c.enabled || !c.gameObject.activeInHierarchy)
            {
                continue;
            }

            c.Started = true;
            c.Start();
        }

        n = components.Count;
        for (var i = 0; i < n; i++)
        {
            var c = components[i];
            if (!c.Started || c.Dead || !c.enabled || !c.WantsUpdate || !c.gameObject.activeInHierarchy)
            {
                continue;
            }

            c.Update();
        }
    }

    private void CommitDestruction()
    {
        var now = Time.time;
        for (var i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (target, due) = delayedDestroys[i];
            if (!target.IsAlive)
            {
                delayedDestroys.RemoveAt(i);
            }
            else if (due <= now + 1e-9)
            {
                delayedDestroys.RemoveAt(i);
                Destroy(target);
            }
        }

        if (destroyQueue.Count == 0)
        {
            return;
        }

        for (var i = 0; i < destroyQueue.Count; i++)
        {
            var go = destroyQueue[i];
            if (go.IsAlive)
            {
                go.DetachFromTree();
                Kill(go);
            }
        }

        destroyQueue.Clear();
        components.RemoveAll(static c => c.Dead);
    }

    private void Draw()
    {
        var g = Backend.Graphics;
        g.BeginFrame(Renderer.ClearColor);
        Renderer.Draw(g);
        for (var i = 0; i < overlays.Count; i++)
        {
            overlays[i].Draw(g);
        }

        g.EndFrame();
    }

    /// <summary>Objects alive in the tree, counted by walking it (tools and leak checks).</summary>
    public int CountObjects()
    {
        var n = 0;
        for (var i = 0; i < Scene.Roots.Count; i++)
        {
            n += Count(Scene.Roots[i]);
        }

        return n;

        static int Count(GameObject go)
        {
            var k = 1;
            for (var i = 0; i < go.ChildCount; i++)
            {
                k += Count(go.GetChild(i));
            }

            return k;
        }
    }
}

/// <summary>Something drawn above the scene that may take the whole screen (a demo advertisement, a notice).</summary>
public interface IOverlay
{
    /// <summary>While true the game is paused and gets no input.</summary>
    bool Blocking { get; }

    /// <summary>Real (unpaused) time passes for the overlay.</summary>
    void Tick(float realDeltaTime);

    void HandleInput(DeviceInput input);

    void Draw(IGraphics graphics);
}

/// <summary>
/// An overlay over the running game that may keep a frame's input for itself, as a card that is
/// tapped away does; the game goes on behind it and gets every other frame's input.
/// </summary>
public interface IInputOverlay : IOverlay
{
    /// <summary>Called in every frame the game runs; true when this frame's input was the overlay's.</summary>
    bool TakeInput(DeviceInput input);

    /// <summary>Whether a press at this canvas point would land on the overlay.</summary>
    bool Covers(System.Numerics.Vector2 point);
}

/// <summary>The engine's clock: game time stands still while the game is paused.</summary>
public sealed class GameTime
{
    /// <summary>Seconds of game time since the previous frame.</summary>
    public float deltaTime { get; private set; }

    /// <summary>Seconds of game time since start; a double so long runs keep their precision.</summary>
    public double time { get; private set; }

    public double realTime { get; private set; }

    public long frameCount { get; private set; }

    internal void Advance(float gameDelta, float realDelta)
    {
        deltaTime = gameDelta;
        time += gameDelta;
        realTime += realDelta;
        frameCount++;
    }
}
