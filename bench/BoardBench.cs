using BenchmarkDotNet.Attributes;
using Concentra.Board;
using Concentra.Flow;
using Concentra.Pieces;
using Concentra.Platform;
using Concentra.Platform.Headless;
using Concentra.Scenes;

namespace Concentra.Bench;

/// <summary>The hot operations of a drop on busy boards: matching that finds nothing, and the game-over test.</summary>
[MemoryDiagnoser]
public class BoardBench
{
    private Engine engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine(new HeadlessBackend(), new EngineOptions { Seed = 7, Store = KeyValueStore.InMemory() });
        var assets = GameAssets.Make();
        engine.RegisterScene(MainScene.Name, s => MainScene.Build(s, assets));
        engine.LoadScene(MainScene.Name);
        engine.RunFrame();
        GameModeManager.Inst.gameMode = GameMode.DiamondMode;
        GameModeManager.Inst.ResetGrid();
        engine.RunFrame();
        GameModeManager.Inst.gameMode = GameMode.NormalMode;
        GameModeManager.Inst.ResetGrid();
        engine.RunFrame();
        // Busy boards where no line matches: alternate colours so every neighbour is examined.
        Fill(RandomGen.Inst.gridSpaces, 3);
        Fill(RandomGen.Inst.diamondGridSpaces, 5);
        engine.RunFrame();
    }

    private void Fill(SlotManager[] grid, int width)
    {
        for (var id = 0; id < grid.Length; id++)
        {
            var slot = grid[id];
            var row = id / width;
            var col = id % width;
            var piece = engine.Instantiate(RandomGen.Inst.circle, slot.gameObject.position, System.Numerics.Quaternion.Identity, slot.gameObject);
            var c1 = RandomGen.Inst.colors[(row + (2 * col)) % 4];
            var c2 = RandomGen.Inst.colors[4 + ((row + col) % 4)];
            piece.SetCombination(3, c1, c2);
            piece.col!.enabled = false;
            slot.imageList = piece.imageList;
            slot.isFilled = true;
        }
    }

    [Benchmark]
    public void SquareMatchingNoClear()
    {
        GameModeManager.Inst.gameMode = GameMode.NormalMode;
        RandomGen.Inst.gridSpaces[4].CheckNeighbour();
    }

    [Benchmark]
    public void DiamondMatchingNoClear()
    {
        GameModeManager.Inst.gameMode = GameMode.DiamondMode;
        RandomGen.Inst.diamondGridSpaces[12].CheckNeighbourInDiamond();
    }

    [Benchmark]
    public void GameOverTestFullSquareBoard()
    {
        GameModeManager.Inst.gameMode = GameMode.NormalMode;
        RandomGen.Inst.CheckGameOverNormal();
    }
}
