using System.Numerics;
using Concentra.Board;
using Concentra.Flow;
using Concentra.Pieces;
using Concentra.Platform;
using Concentra.Platform.Headless;
using Concentra.Scenes;
using Concentra.Score;

namespace Concentra.Bench;

public enum Grid
{
    Square,
    Diamond,
}

/// <summary>
/// The real main scene on the headless host with one grid in play and loaded to the brim, so the
/// benchmarks time the game's own code on the boards where it does the most work.
/// </summary>
internal sealed class BoardRig
{
    /// <summary>Colour the clearing line is armed with; the busy boards never use it.</summary>
    public const int ClearColour = 9;

    // Cells the diamond plays on, centre 12.
    public static readonly int[] DiamondCells = [2, 6, 7, 8, 10, 11, 12, 13, 14, 16, 17, 18, 22];

    private IMG[] armed = [];

    public BoardRig(Grid grid, int seed = 7)
    {
        Grid = grid;
        Engine = new Engine(new HeadlessBackend(), new EngineOptions { Seed = seed, Store = KeyValueStore.InMemory() });
        Ads.AdsManager.Instance = null;
        var assets = GameAssets.Make();
        Engine.RegisterScene(MainScene.Name, s => MainScene.Build(s, assets));
        Engine.LoadScene(MainScene.Name);
        Engine.RunFrame();

        // The grid's slots only start (take their IDs and line tables) once their grid is shown.
        GameModeManager.Inst.gameMode = grid == Grid.Diamond ? GameMode.DiamondMode : GameMode.NormalMode;
        GameModeManager.Inst.ResetGrid();
        GameManager.Inst.gamePlayScreen.SetAsLastSibling();
        Engine.RunFrame();

        Slots = grid == Grid.Diamond ? RandomGen.Inst.diamondGridSpaces : RandomGen.Inst.gridSpaces;
        Cells = grid == Grid.Diamond ? DiamondCells : [.. Enumerable.Range(0, 9)];
        Centre = Slots[grid == Grid.Diamond ? 12 : 4];
        FillBusy();
        Engine.RunFrame();
    }

    public Grid Grid { get; }

    public Engine Engine { get; }

    public SlotManager[] Slots { get; }

    /// <summary>The played cells of the grid.</summary>
    public int[] Cells { get; }

    /// <summary>The slot with the most neighbours: the dearest place to drop.</summary>
    public SlotManager Centre { get; }

    /// <summary>The last played cell, left with one ring free so that exactly one waiting piece fits there.</summary>
    public SlotManager LastCell => Slots[Cells[^1]];

    private int RingsPerSlot => Grid == Grid.Diamond ? 2 : 3;

    /// <summary>
    /// Fills every played cell with as many rings as the mode allows, coloured so that the centre shares as
    /// many colours with its neighbours as possible while no line of one colour exists anywhere. The last
    /// cell keeps its outer ring free and the waiting pieces are that ring alone: the board is not over,
    /// but the game-over test has to look at every slot.
    /// </summary>
    private void FillBusy()
    {
        var colours = BestColouring();
        for (var k = 0; k < Cells.Length; k++)
        {
            var slot = Slots[Cells[k]];
            var rings = new int[3] { -1, -1, -1 };
            for (var r = 0; r < RingsPerSlot; r++)
            {
                rings[r] = colours[k, r];
            }

            if (k == Cells.Length - 1)
            {
                rings[RingsPerSlot - 1] = -1;
            }

            SetSlot(slot, rings);
        }

        foreach (var piece in RandomGen.Inst.list)
        {
            var rings = new int[3] { -1, -1, -1 };
            rings[RingsPerSlot - 1] = 0;
            SetRings(piece, rings);
        }
    }

    /// <summary>A deterministic random search over few colours: most shared colours around the centre, no line.</summary>
    private int[,] BestColouring()
    {
        var lines = Grid == Grid.Diamond ? Lines.Diamond() : Lines.Square();
        var rng = new Random(12345);
        int[,]? best = null;
        var bestScore = -1;
        for (var attempt = 0; attempt < 20000; attempt++)
        {
            var c = new int[Cells.Length, RingsPerSlot];
            for (var k = 0; k < Cells.Length; k++)
            {
                for (var r = 0; r < RingsPerSlot; r++)
                {
                    c[k, r] = rng.Next(0, 4);
                }
            }

            if (!Valid(c, lines))
            {
                continue;
            }

            var score = SharedAroundCentre(c);
            if (score > bestScore)
            {
                bestScore = score;
                best = c;
            }
        }

        return best ?? throw new InvalidOperationException("no colouring without a line was found");
    }

    private bool Valid(int[,] c, List<List<int>> lines)
    {
        // Three rings of one colour in a slot clear on their own in the square modes.
        for (var k = 0; k < Cells.Length; k++)
        {
            if (RingsPerSlot == 3 && c[k, 0] == c[k, 1] && c[k, 1] == c[k, 2])
            {
                return false;
            }
        }

        foreach (var line in lines)
        {
            for (var colour = 0; colour < 4; colour++)
            {
                var all = true;
                foreach (var id in line)
                {
                    var k = Array.IndexOf(Cells, id);
                    if (k < 0 || !Has(c, k, colour))
                    {
                        all = false;
                        break;
                    }
                }

                if (all)
                {
                    return false;
                }
            }
        }

        return true;
    }

    private bool Has(int[,] c, int k, int colour)
    {
        var rings = k == Cells.Length - 1 ? RingsPerSlot - 1 : RingsPerSlot;
        for (var r = 0; r < rings; r++)
        {
            if (c[k, r] == colour)
            {
                return true;
            }
        }

        return false;
    }

    private int SharedAroundCentre(int[,] c)
    {
        var centre = Array.IndexOf(Cells, Centre.ID);
        var n = 0;
        var neighbours = Grid == Grid.Diamond ? Centre.diamondNeighbours : Centre.neighbours;
        foreach (var nb in neighbours)
        {
            var k = Array.IndexOf(Cells, nb.ID);
            for (var r = 0; r < RingsPerSlot; r++)
            {
                for (var nr = 0; nr < RingsPerSlot; nr++)
                {
                    if (c[centre, r] == c[k, nr])
                    {
                        n++;
                    }
                }
            }
        }

        return n;
    }

    public void SetSlot(SlotManager slot, int[] rings)
    {
        for (var c = 0; c < slot.gameObject.ChildCount; c++)
        {
            Engine.Destroy(slot.gameObject.GetChild(c));
        }

        var piece = Engine.Instantiate(RandomGen.Inst.circle, slot.gameObject.position, Quaternion.Identity, slot.gameObject);
        SetRings(piece, rings);
        piece.col!.enabled = false;
        slot.imageList = piece.imageList;
        slot.isFilled = true;
    }

    private static void SetRings(RandomCircleGen piece, int[] rings)
    {
        for (var r = 0; r < 3; r++)
        {
            var ring = piece.imageList[r];
            ring.state = rings[r] >= 0 ? IMGState.ALIVE : IMGState.DEAD;
            ring.image.enabled = rings[r] >= 0;
            if (rings[r] >= 0)
            {
                ring.image.color = RandomGen.Inst.colors[rings[r]];
            }
        }
    }

    /// <summary>
    /// Recolours the outer ring of each slot in the centre's row with a colour nothing else has, so that the
    /// next matching at the centre clears that row and nothing more. The other rings stay, so no slot
    /// empties and the board stays busy.
    /// </summary>
    public void PrepareClear()
    {
        var ids = Grid == Grid.Diamond ? new[] { 11, 12, 13 } : new[] { 3, 4, 5 };
        armed = new IMG[ids.Length];
        for (var i = 0; i < ids.Length; i++)
        {
            armed[i] = Slots[ids[i]].imageList[RingsPerSlot - 1];
        }

        ArmClear();
    }

    /// <summary>Puts the clearing colour back on the armed rings and the combo back to x1; a few field writes.</summary>
    public void ArmClear()
    {
        var colour = RandomGen.Inst.colors[ClearColour];
        foreach (var ring in armed)
        {
            ring.state = IMGState.ALIVE;
            ring.image.enabled = true;
            ring.image.color = colour;
        }

        GameManager.Inst.x3Score = 1;
        ScoreManager.normalScore = 0;
        ScoreManager.diamondScore = 0;
    }

    /// <summary>Lets the cleared lines' flashes and bursts run out and be destroyed (a second of game time).</summary>
    public void Settle()
    {
        for (var i = 0; i < 70; i++)
        {
            Engine.RunFrame();
        }
    }

    public void Match()
    {
        if (Grid == Grid.Diamond)
        {
            Centre.CheckNeighbourInDiamond();
        }
        else
        {
            Centre.CheckNeighbour();
        }
    }

    public void GameOverTest()
    {
        if (Grid == Grid.Diamond)
        {
            RandomGen.Inst.CheckGameOverDiamond();
        }
        else
        {
            RandomGen.Inst.CheckGameOverNormal();
        }
    }

    /// <summary>Alive rings on the board, to prove a matching cleared nothing (or what it should).</summary>
    public int AliveRings()
    {
        var n = 0;
        foreach (var id in Cells)
        {
            foreach (var ring in Slots[id].imageList)
            {
                if (ring.state == IMGState.ALIVE)
                {
                    n++;
                }
            }
        }

        return n;
    }

    /// <summary>Throws unless the board does what each benchmark claims: so a change in the game cannot make one measure something else.</summary>
    public void Verify()
    {
        var before = AliveRings();
        Match();
        if (AliveRings() != before)
        {
            throw new InvalidOperationException($"{Grid}: the busy board cleared rings; the no-clear case would time a clear");
        }

        GameOverTest();
        if (GameManager.Inst.showSaveMeLoader)
        {
            throw new InvalidOperationException($"{Grid}: the busy board is over; the game-over test would time the game-over screen");
        }

        if (!LastCell.isFilled || RandomGen.Inst.list.Count != 3)
        {
            throw new InvalidOperationException($"{Grid}: the board is not full or three pieces are not waiting");
        }
    }

    public void VerifyClear()
    {
        var before = AliveRings();
        Match();
        var cleared = before - AliveRings();
        if (cleared != 3)
        {
            throw new InvalidOperationException($"{Grid}: the armed line cleared {cleared} rings, not 3");
        }

        ArmClear();
    }
}
