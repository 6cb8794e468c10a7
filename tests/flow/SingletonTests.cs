/*
 * Checks when a game's shared managers become usable while the main scene starts. One test seeds
 * the saved settings and reads the labels straight after construction; the other plants a Probe
 * component in the scene and compares what it saw of GameManager.Inst in Awake with what it saw in
 * Update. The managers are reached through statics, so their state can outlive a single test.
 */
using Concentra.Flow;
using Concentra.Platform;
using Concentra.Score;
using Concentra.Tests.Fixtures;
using Xunit;

namespace Concentra.Tests.Flow;

public sealed class SingletonTests
{
    [Fact]
    public void TheModeIsRestoredBeforeTheScoreReadsIt()
    {
        var store = KeyValueStore.InMemory();
        store.SetString("gameMode", "DiamondMode");
        // The two best scores differ, so the labels show which mode was in force when they were
        // filled.
        store.SetInt("DiamondBestScore", 42);
        store.SetInt("NormalBestScore", 7);
        _ = new TestGame(store: store);

        Assert.Equal(GameMode.DiamondMode, GameModeManager.Inst.gameMode);
        Assert.Equal("42", ScoreManager.inst.mainScreenScore.text);
        Assert.Equal("42", ScoreManager.inst.bestScoreText.text);
        Assert.Equal("7", ScoreManager.inst.normalHighScore.text);
    }

    [Fact]
    public void GameManagerIsUnpublishedDuringTheCreationStepsAndPublishedBeforeTheFirstFrame()
    {
        // Clears an instance that an earlier test may have left, which Awake would otherwise see.
        GameManager.Inst = null!;
        var engine = new Engine(new Concentra.Platform.Headless.HeadlessBackend(), new EngineOptions { Store = KeyValueStore.InMemory() });
        var assets = Concentra.Scenes.GameAssets.Make();
        Probe? probe = null;
        engine.RegisterScene("Main", s =>
        {
            Concentra.Scenes.MainScene.Build(s, assets);
            probe = s.Create("Probe").AddComponent<Probe>();
        });
        engine.LoadScene("Main");
        Assert.True(probe!.AwakeRan);
        Assert.Null(probe.SeenInAwake);

        // Just one frame runs: had Update found null, SeenInUpdate would still be null and the
        // next assertion would fail.
        engine.RunFrame();
        Assert.Same(engine.Scene.Find("Canvas")!.GetComponent<GameManager>(), probe.SeenInUpdate);
        Assert.Equal(1, GameManager.Inst.x3Score);
        Assert.False(GameManager.Inst.startx3Score);
    }

    private sealed class Probe : Component
    {
        public bool AwakeRan { get; private set; }

        public GameManager? SeenInAwake { get; private set; }

        public GameManager? SeenInUpdate { get; private set; }

        protected internal override void Awake()
        {
            AwakeRan = true;
            SeenInAwake = GameManager.Inst;
        }

        protected internal override void Update() => SeenInUpdate ??= GameManager.Inst;
    }
}
