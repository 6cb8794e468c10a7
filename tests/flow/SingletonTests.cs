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
        store.SetInt("DiamondBestScore", 42);
        store.SetInt("NormalBestScore", 7);
        _ = new TestGame(store: store);

        Assert.Equal(GameMode.DiamondMode, GameModeManager.Inst.gameMode);
        Assert.Equal("42", ScoreManager.inst.mainScreenScore.text);
        Assert.Equal("42", ScoreManager.inst.bestScoreText.text);
        Assert.Equal("7", ScoreManager.inst.normalHighScore.text);
    }

    [Fact]
    public void GameManagerPublishesItselfOnlyInItsStartStep()
    {
        GameManager.Inst = null!;
        var g = new TestGame();
        Assert.Same(g.Engine.Scene.Find("Canvas")!.GetComponent<GameManager>(), GameManager.Inst);
        Assert.Equal(1, GameManager.Inst.x3Score);
        Assert.False(GameManager.Inst.startx3Score);
    }
}
