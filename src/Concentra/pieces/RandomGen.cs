/*
 * Deals out sets of pieces, tracks those not yet placed and decides when none of them fits any
 * more. StartGame resets the colour count and deals the first set; from then on a placed piece
 * removes itself from the list and calls CircleSpawn, which deals the next set once the list is
 * empty and then tests the waiting pieces against the mode's grid. The colour count in index is
 * shared by all modes and raised by AddColor from the current mode's score. When no piece fits,
 * OnGameOver puts up the save-me offer.
 */
using Concentra.Ads;
using Concentra.Board;
using Concentra.Flow;
using Concentra.Platform;
using Concentra.Score;

namespace Concentra.Pieces;

/// <summary>The spawner: owns the slot arrays, spawns sets of pieces and tests for game over.</summary>
public sealed class RandomGen : Component
{
    /// <summary>
    /// Indices into diamondGridSpaces that are not playable. Read as five rows of five, they leave
    /// rows of 1, 3, 5, 3 and 1 cells, 13 in all.
    /// </summary>
    private static readonly int[] OutsideDiamond = [0, 1, 3, 4, 5, 9, 15, 19, 20, 21, 23, 24];

    /// <summary>
    /// Set in Awake; pieces reach the spawner through it when dropped, so it must be awake before
    /// the first drop.
    /// </summary>
    public static RandomGen Inst = null!;

    public SlotManager[] gridSpaces = [];

    public SlotManager[] diamondGridSpaces = [];

    public Prefab<RandomCircleGen> circle = null!;

    public GameObject[] spawnPoints = [];

    public float spawnTime = 1.0f;

    public Color[] colors = [];

    public GameObject? oneRingSpawnPoint;

    private GameObject? spawnPoint = null;

    /// <summary>
    /// How many entries of colors, counted from the front, a piece may draw from. It is 0 until
    /// StartGame sets it to 3, and can reach 10, so colors needs at least that many entries by
    /// then.
    /// </summary>
    private int index;

    public GameObject? gameOverScreen;

    /// <summary>
    /// Pieces dealt but not yet placed. Its emptiness is the signal for the next set, so a piece
    /// must be removed exactly when it is placed.
    /// </summary>
    public List<RandomCircleGen> list = [];

    internal int ColorsInPlay => index;

    protected internal override bool WantsUpdate => false;

    protected internal override void Awake()
    {
        Inst = this;
        _ = spawnPoint;
    }

    public void StartGame()
    {
        index = 3;
        ClearSpawnPoint();
        SpawnForMode();
    }

    private void SpawnForMode()
    {
        switch (GameModeManager.Inst.gameMode)
        {
            case GameMode.NormalMode:
                NormalSpawn();
                break;
            case GameMode.OneRingMode:
                OneRingSpawn();
                break;
            case GameMode.DiamondMode:
                DiamondSpawn();
                break;
            default:
                break;
        }
    }

    /// <summary>
    /// Destroys only the waiting pieces; those already on the board have left the list and stay.
    /// </summary>
    public void ClearSpawnPoint()
    {
        for (var i = 0; i < list.Count; i++)
        {
            Destroy(list[i].gameObject);
        }

        list.Clear();
    }

    public void CircleSpawn()
    {
        if (list.Count == 0)
        {
            SpawnForMode();
        }
        else if (GameModeManager.Inst.gameMode is GameMode.NormalMode or GameMode.OneRingMode or GameMode.DiamondMode)
        {
            ScoreManager.inst.GameOverCurrentScore();
            ScoreManager.inst.GameOverBestScore();
        }

        // Runs after the deal, so when a set was just used up it is the new pieces that are
        // tested.
        CheckGameOver();
    }

    public void NormalSpawn() => SquareSpawn(stacked: false);

    private void OneRingSpawn() => SquareSpawn(stacked: true);

    /// <summary>
    /// When stacked, the whole set is put at spawnPoints[1], which must therefore exist, while each
    /// point still plays its own animation.
    /// </summary>
    private void SquareSpawn(bool stacked)
    {
        index = AddColor();
        var c = 0;
        for (var k = 0; k < spawnPoints.Length; k++)
        {
            int s = 0, m = 0, l = 0;
            foreach (var slot in gridSpaces)
            {
                if (!slot.isFilled)
                {
                    continue;
                }

                // A slot adds to one count at most, the first flag that is set; a slot with none
                // of these three flags adds to none.
                if (slot.smallImageOn)
                {
                    s++;
                }
                else if (slot.mediumImageOn)
                {
                    m++;
                }
                else if (slot.largeImageOn)
                {
                    l++;
                }
            }

            // With 8 or more slots in any one count nothing is drawn and c keeps its last value,
            // which starts at 0, the small ring alone.
            if (s <= 7 && m <= 7 && l <= 7)
            {
                c = Engine.Random.Range(0, 6);
            }

            Spawn(spawnPoints[k], stacked ? spawnPoints[1] : spawnPoints[k], c, diamond: false);
        }
    }

    private void DiamondSpawn()
    {
        index = AddColor();
        var c = 0;
        for (var k = 0; k < spawnPoints.Length; k++)
        {
            int s = 0, m = 0;
            foreach (var cell in diamondGridSpaces)
            {
                if (!cell.isFilled)
                {
                    continue;
                }

                if (cell.smallImageOn)
                {
                    s++;
                }
                else if (cell.mediumImageOn)
                {
                    m++;
                }
            }

            // The limit is 10 here, and the draw covers only the three cases SetCombinationDiamond
            // knows.
            if (s <= 10 && m <= 10)
            {
                c = Engine.Random.Range(0, 3);
            }

            Spawn(spawnPoints[k], spawnPoints[k], c, diamond: true);
        }
    }

    /// <summary>One piece of a set: the point's animation, the clone at <paramref name="at"/>, then its two colours.</summary>
    private void Spawn(GameObject point, GameObject at, int c, bool diamond)
    {
        point.GetComponent<Animation>()?.Play();
        var piece = Instantiate(circle, at.position, System.Numerics.Quaternion.Identity, at);
        // The two draws are independent, so both rings of a piece can get the same colour.
        var color1 = colors[Engine.Random.Range(0, index)];
        var color2 = colors[Engine.Random.Range(0, index)];
        if (diamond)
        {
            piece.SetCombinationDiamond(c, color1, color2);
        }
        else
        {
            piece.SetCombination(c, color1, color2);
        }

        list.Add(piece);
    }

    /// <summary>
    /// Moves up one colour per 20 points: 45 gives 5, 139 gives 9, and from 140 on it stays at 10.
    /// Below 20 the index is left as it is, which is why StartGame has to set it to 3.
    /// </summary>
    internal int AddColor()
    {
        int score;
        switch (GameModeManager.Inst.gameMode)
        {
            case GameMode.NormalMode:
                score = ScoreManager.normalScore;
                break;
            case GameMode.OneRingMode:
                score = ScoreManager.oneRingScore;
                break;
            case GameMode.DiamondMode:
                score = ScoreManager.diamondScore;
                break;
            default:
                return index;
        }

        if (score >= 140)
        {
            index = 10;
        }
        else if (score >= 120)
        {
            index = 9;
        }
        else if (score >= 100)
        {
            index = 8;
        }
        else if (score >= 80)
        {
            index = 7;
        }
        else if (score >= 60)
        {
            index = 6;
        }
        else if (score >= 40)
        {
            index = 5;
        }
        else if (score >= 20)
        {
            index = 4;
        }

        return index;
    }

    // ---- game over ----
    private void CheckGameOver()
    {
        if (GameModeManager.Inst.gameMode == GameMode.DiamondMode)
        {
            CheckGameOverDiamond();
        }
        else
        {
            CheckGameOverNormal();
        }
    }

    internal void CheckGameOverNormal() => CheckGameOverOn(gridSpaces, skipOutside: false);

    internal void CheckGameOverDiamond() => CheckGameOverOn(diamondGridSpaces, skipOutside: true);

    /// <summary>
    /// The game is over only if no waiting piece fits any slot; one fit makes over false for good.
    /// With an empty list over would stay true, so a set must have been dealt before this is
    /// called.
    /// </summary>
    private void CheckGameOverOn(SlotManager[] grid, bool skipOutside)
    {
        var over = true;
        for (var p = 0; p < list.Count; p++)
        {
            var piece = list[p];
            for (var s = 0; s < grid.Length; s++)
            {
                var slot = grid[s];
                if (skipOutside && !skipUnusedBlock(slot))
                {
                    continue;
                }

                // An empty slot takes any piece, so there are no rings to compare.
                if (!slot.isFilled)
                {
                    over = false;
                    continue;
                }

                var k = 0;
                for (var r = 0; r < piece.imageList.Count && r < slot.imageList.Count; r++)
                {
                    if (piece.imageList[r].state == IMGState.ALIVE && slot.imageList[r].state == IMGState.DEAD)
                    {
                        k++;
                    }
                }

                // The piece fits when each of its live rings meets a DEAD one of the same size. A
                // small and medium piece on a slot with medium alive gives k = 1 against a count
                // of 2, so it does not fit.
                over = over && (k != giveRingCount(piece.imageList));
            }
        }

        if (over)
        {
            OnGameOver();
        }
    }

    /// <summary>
    /// Reads exactly three entries, so a shorter list would throw.
    /// </summary>
    private static int giveRingCount(List<IMG> rings)
    {
        var n = 0;
        for (var i = 0; i < 3; i++)
        {
            if (rings[i].state == IMGState.ALIVE)
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>
    /// Returns true for a playable cell and false for one outside the diamond, so the caller skips
    /// on false. Cells are compared by reference, and diamondGridSpaces must hold at least 25
    /// entries for the highest index.
    /// </summary>
    private bool skipUnusedBlock(SlotManager block)
    {
        foreach (var i in OutsideDiamond)
        {
            if (ReferenceEquals(diamondGridSpaces[i], block))
            {
                return false;
            }
        }

        return true;
    }

    public void OnGameOver()
    {
        // The drop that used a set's last piece skips the label refresh; without this the offer would
        // show the score from before that drop.
        ScoreManager.inst.GameOverCurrentScore();
        ScoreManager.inst.GameOverBestScore();
        var gm = GameManager.Inst;
        gm.SaveMeScreen.SetAsLastSibling();
        // The countdown ring starts full each time the offer is shown. Nothing in this method
        // clears the board or the waiting pieces.
        gm.SaveMeLoader.fillAmount = 1f;
        gm.showSaveMeLoader = true;
        if (AdsManager.Instance != null && AdsManager.Instance.IsAlive)
        {
            AdsManager.Instance.ShowFullScreen();
        }
    }
}
