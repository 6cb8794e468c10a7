/*
 * Holds the rings of one board cell and clears colours that line up through it. Start reads the
 * cell's id and loads the line tables; after that CheckNeighbour serves the square grid and
 * CheckNeighbourInDiamond the diamond one. Each match goes to DestroyMatchImages, which marks
 * rings DEAD, raises the multiplier and adds to the static score of the current mode. Both checks
 * end in CheckIsFilled, which empties filled slots that have no ALIVE ring. Slots reach each other
 * through the grids of RandomGen.Inst, so a slot's ID must equal its index there.
 */
using System.Globalization;
using System.Numerics;
using Concentra.Flow;
using Concentra.Pieces;
using Concentra.Platform;
using Concentra.Presentation;
using Concentra.Score;

namespace Concentra.Board;

/// <summary>One cell of a grid: holds up to three rings and finds the lines of one colour through itself.</summary>
public sealed class SlotManager : Component
{
    /// <summary>
    /// The slots a square search starts from. A line through this slot is found only if one of its
    /// other slots is listed here.
    /// </summary>
    public SlotManager[] neighbours = [];

    /// <summary>
    /// The same for the diamond search, where the neighbour must also share a line of three with
    /// this slot.
    /// </summary>
    public SlotManager[] diamondNeighbours = [];

    public Prefab<DestroyLine> linePrefab = null!;

    public Prefab<ParticleSystem> particlePrefab = null!;

    /// <summary>
    /// Gives the position and the parent for the line object created at each match.
    /// </summary>
    public GameObject board = null!;

    public Text? score;

    /// <summary>
    /// Points of the last clear this slot made, not a running total.
    /// </summary>
    private int scoreValue;

    /// <summary>
    /// With endPosition, the two ends of the last line this slot cleared; both are zero until then.
    /// </summary>
    private Vector2 startPosition;

    private Vector2 endPosition;

    /// <summary>
    /// Empty until Start has run, so a check made earlier finds no lines.
    /// </summary>
    internal List<List<int>> pairs = [];

    internal List<List<int>> diamondPairs = [];

    /// <summary>
    /// Holds either no rings or at least three, since Update reads indexes 0, 1 and 2 as small,
    /// medium and large whenever it is not empty.
    /// </summary>
    public List<IMG> imageList = [];

    internal int ID;

    /// <summary>
    /// Says that a piece is here, not that it is whole: a slot with one ALIVE ring left is still
    /// filled. The searches skip slots where this is false.
    /// </summary>
    internal bool isFilled;

    internal bool smallImageOn;

    internal bool mediumImageOn;

    internal bool largeImageOn;

    internal bool smallMedImageOn;

    internal bool smallLargeImageOn;

    internal bool mediumLargeImageOn;

    internal int ScoreValue => scoreValue;

    internal Vector2 StartPosition => startPosition;

    internal Vector2 EndPosition => endPosition;

    protected internal override void Awake()
    {
        startPosition = Vector2.Zero;
        endPosition = Vector2.Zero;
    }

    /// <summary>
    /// The object's name must be a plain integer: "7" gives ID 7, and other text makes Parse throw.
    /// </summary>
    protected internal override void Start()
    {
        ID = int.Parse(gameObject.name, NumberStyles.Integer, CultureInfo.InvariantCulture);
        SetupPair();
        SetupDiamondPair();
    }

    protected internal override void Update()
    {
        // With an empty list the body does not run, and the three flags keep the values they had.
        for (var i = 0; i < imageList.Count; i++)
        {
            smallImageOn = imageList[0].state == IMGState.ALIVE;
            mediumImageOn = imageList[1].state == IMGState.ALIVE;
            largeImageOn = imageList[2].state == IMGState.ALIVE;
        }
    }

    private void SetupPair()
    {
        pairs = Lines.Square();
    }

    private void SetupDiamondPair()
    {
        diamondPairs = Lines.Diamond();
    }

    // ---- square grid ----
    public void CheckNeighbour()
    {
        // The count is tested first because the colour test reads index 0. After a clear in the
        // slot imageList is empty, so the loop below finds nothing and those rings do not count
        // for a line too.
        if (imageList.Count == 3 && CheckAndDestroySameInSlot(imageList))
        {
            DestroySameInSlot();
        }

        var grid = RandomGen.Inst.gridSpaces;
        for (var ri = 0; ri < imageList.Count; ri++)
        {
            var r = imageList[ri];
            if (r.state != IMGState.ALIVE)
            {
                continue;
            }

            // Kept in a local and used on after the ring itself is DEAD, so two crossing lines can
            // both clear. With one red ring in each of 1, 4, 7, 3 and 5 and this slot being 4, the
            // first line counts 3 rings and the second 2.
            var colour = r.image.color;
            for (var ni = 0; ni < neighbours.Length; ni++)
            {
                var n = neighbours[ni];
                if (!n.isFilled)
                {
                    continue;
                }

                for (var nr = 0; nr < n.imageList.Count; nr++)
                {
                    var nRing = n.imageList[nr];
                    if (nRing.state != IMGState.ALIVE || nRing.image.color != colour)
                    {
                        continue;
                    }

                    for (var li = 0; li < pairs.Count; li++)
                    {
                        var line = pairs[li];
                        if (!line.Contains(ID) || !line.Contains(n.ID))
                        {
                            continue;
                        }

                        for (var e = 0; e < line.Count; e++)
                        {
                            var id = line[e];
                            if (id == ID || id == n.ID)
                            {
                                continue;
                            }

                            var t = grid[id];
                            if (!t.isFilled)
                            {
                                continue;
                            }

                            for (var tr = 0; tr < t.imageList.Count; tr++)
                            {
                                var tRing = t.imageList[tr];
                                // The ALIVE test also prevents a second clear of the line: after
                                // the first, its rings of this colour are DEAD, even if the third
                                // slot held two of them.
                                if (tRing.state == IMGState.ALIVE && tRing.image.color == colour)
                                {
                                    DestroyMatchImages(colour, line);
                                }
                            }
                        }
                    }
                }
            }
        }

        // Left until the search is over, because it replaces the ring lists that the loops above
        // are reading.
        CheckIsFilled();
    }

    /// <summary>
    /// Only gives the answer; the caller does the clearing. In the two modes it accepts, the list
    /// must hold at least one ring.
    /// </summary>
    public bool CheckAndDestroySameInSlot(List<IMG> imageList)
    {
        var mode = GameModeManager.Inst.gameMode;
        if (mode != GameMode.NormalMode && mode != GameMode.OneRingMode)
        {
            return false;
        }

        var count = 0;
        // The first ring's colour is taken even if that ring is DEAD, but a list of three can then
        // reach a count of 2 at most, so the result is still false.
        var first = imageList[0].image.color;
        for (var i = 0; i < imageList.Count; i++)
        {
            if (imageList[i].state == IMGState.ALIVE && imageList[i].image.color == first)
            {
                count++;
            }
        }

        return count == 3;
    }

    private void DestroySameInSlot()
    {
        var here = gameObject.position;
        var burst = Instantiate(particlePrefab, new Vector3(here.X, here.Y, 0f), Quaternion.Identity);
        // The colour has to be read before imageList is replaced below.
        burst.startColor = imageList[0].image.color;
        burst.simulationSpeed = 5f;
        Destroy(burst.gameObject, 0.5f);

        imageList = [];
        isFilled = false;

        var holder = gameObject.GetChild(0);
        Engine.Tweens.Scale(holder, Vector3.Zero, 0.5f, Ease.OutExpo);
        // Removal comes at 0.2 of a 0.5 tween. At that point, 40 percent of the way, a standard
        // OutExpo curve has covered about 94 percent of the shrink.
        Destroy(holder, 0.2f);

        // A fixed 3 points. Setx3Score is not called, so the multiplier is neither applied nor
        // raised, and the statistics and the popup are both given 1.
        scoreValue = 3;
        StatisticsManager.inst?.OnClear(3, 1);
        AudioController.audio.PlaySfx(1);
        // Two modes are enough here, since CheckAndDestroySameInSlot returns false for the others.
        if (GameModeManager.Inst.gameMode == GameMode.OneRingMode)
        {
            ScoreManager.oneRingScore += scoreValue;
            ScoreManager.inst.SaveOneRingBestScore();
        }
        else if (GameModeManager.Inst.gameMode == GameMode.NormalMode)
        {
            ScoreManager.normalScore += 3;
            ScoreManager.inst.SaveNormalBestScore();
        }

        ScoreManager.inst.UpdateScore();
        ScorePopups.Scored(new Vector2(here.X, here.Y), scoreValue, 1);
    }

    // ---- diamond grid ----
    public void CheckNeighbourInDiamond()
    {
        var grid = RandomGen.Inst.diamondGridSpaces;
        for (var ri = 0; ri < imageList.Count; ri++)
        {
            var r = imageList[ri];
            if (r.state != IMGState.ALIVE)
            {
                continue;
            }

            var colour = r.image.color;
            for (var ni = 0; ni < diamondNeighbours.Length; ni++)
            {
                var n = diamondNeighbours[ni];
                if (!n.isFilled)
                {
                    continue;
                }

                for (var nr = 0; nr < n.imageList.Count; nr++)
                {
                    if (!Holds(n.imageList[nr], colour))
                    {
                        continue;
                    }

                    for (var li = 0; li < diamondPairs.Count; li++)
                    {
                        var l3 = diamondPairs[li];
                        // Starts from lines of three only; the longer ones are reached through
                        // SearchFour.
                        if (l3.Count != 3 || !l3.Contains(ID) || !l3.Contains(n.ID))
                        {
                            continue;
                        }

                        for (var e = 0; e < l3.Count; e++)
                        {
                            var id3 = l3[e];
                            if (id3 == ID || id3 == n.ID)
                            {
                                continue;
                            }

                            var t3 = grid[id3];
                            if (!t3.isFilled)
                            {
                                continue;
                            }

                            for (var tr = 0; tr < t3.imageList.Count; tr++)
                            {
                                if (!Holds(t3.imageList[tr], colour))
                                {
                                    continue;
                                }

                                // The longer lines must be tried first, because clearing these
                                // three turns their rings DEAD. If a longer one was cleared, the
                                // call after this counts 0 rings and adds 0 points, yet still
                                // raises the multiplier. Five single rings in 10 to 14 with
                                // x3Score 1 score 5 points, and x3Score ends at 4.
                                SearchFour(colour, grid, n.ID, id3);
                                DestroyMatchImages(colour, l3);
                            }
                        }
                    }
                }
            }
        }

        CheckIsFilled();
    }

    private void SearchFour(Color colour, SlotManager[] grid, int nId, int id3)
    {
        for (var li = 0; li < diamondPairs.Count; li++)
        {
            var l4 = diamondPairs[li];
            if (l4.Count != 4 || !l4.Contains(ID) || !l4.Contains(nId) || !l4.Contains(id3))
            {
                continue;
            }

            for (var e = 0; e < l4.Count; e++)
            {
                var id4 = l4[e];
                if (id4 == ID || id4 == nId || id4 == id3)
                {
                    continue;
                }

                var t4 = grid[id4];
                if (!t4.isFilled)
                {
                    continue;
                }

                for (var tr = 0; tr < t4.imageList.Count; tr++)
                {
                    if (!Holds(t4.imageList[tr], colour))
                    {
                        continue;
                    }

                    // Again the longer line goes first, for the same reason as in the caller.
                    SearchFive(colour, grid, nId, id3, id4);
                    DestroyMatchImages(colour, l4);
                }
            }
        }
    }

    /// <summary>
    /// The last step: a line of five is found only once four of its slots have matched as a listed
    /// line of four.
    /// </summary>
    private void SearchFive(Color colour, SlotManager[] grid, int nId, int id3, int id4)
    {
        for (var li = 0; li < diamondPairs.Count; li++)
        {
            var l5 = diamondPairs[li];
            if (l5.Count != 5 || !l5.Contains(ID) || !l5.Contains(nId) || !l5.Contains(id3) || !l5.Contains(id4))
            {
                continue;
            }

            for (var e = 0; e < l5.Count; e++)
            {
                var id5 = l5[e];
                if (id5 == ID || id5 == nId || id5 == id3 || id5 == id4)
                {
                    continue;
                }

                var t5 = grid[id5];
                if (!t5.isFilled)
                {
                    continue;
                }

                for (var tr = 0; tr < t5.imageList.Count; tr++)
                {
                    if (Holds(t5.imageList[tr], colour))
                    {
                        DestroyMatchImages(colour, l5);
                    }
                }
            }
        }
    }

    /// <summary>
    /// A cleared ring keeps its colour, so the colour alone would match rings that are already
    /// gone.
    /// </summary>
    private static bool Holds(IMG ring, Color colour) => ring.state == IMGState.ALIVE && ring.image.color == colour;

    // ---- clearing ----
    public void DestroyMatchImages(Color col, List<int> pair)
    {
        var boardPos = board.position;
        var lineObject = Instantiate(linePrefab, boardPos, Quaternion.Identity, board.Parent);
        var mode = GameModeManager.Inst.gameMode;
        var grid = mode == GameMode.DiamondMode ? RandomGen.Inst.diamondGridSpaces : RandomGen.Inst.gridSpaces;

        // Uses the first and last id of the line, so the drawn stroke spans it only if the table
        // lists the ends there.
        var first = grid[pair[0]].gameObject.position;
        var last = grid[pair[^1]].gameObject.position;
        startPosition = new Vector2(first.X, first.Y);
        endPosition = new Vector2(last.X, last.Y);
        if (mode == GameMode.DiamondMode)
        {
            lineObject.ShowLineDiamond(col, startPosition, endPosition);
        }
        else
        {
            lineObject.ShowLineNormal(col, startPosition, endPosition);
        }

        // Counts rings, not slots: a line of three where one slot holds two rings of the colour
        // gives 4.
        var counter = 0;
        for (var p = 0; p < pair.Count; p++)
        {
            var rings = grid[pair[p]].imageList;
            for (var i = 0; i < rings.Count; i++)
            {
                var ring = rings[i];
                if (ring.image.color == col && ring.state == IMGState.ALIVE)
                {
                    // Hides the ring at once but leaves it in its list. The slot is emptied only
                    // when CheckIsFilled finds no ALIVE ring in it.
                    ring.image.enabled = false;
                    ring.state = IMGState.DEAD;
                    AudioController.audio.PlaySfx(1);
                    counter++;
                }
            }
        }

        var points = Setx3Score(counter);
        // Setx3Score has already raised x3Score, so one less is the multiplier just used. With
        // x3Score 3 and 4 rings, points are 12, x3Score becomes 4 and the call gets 4 and 3. The
        // lower bound of 1 matches clears that were not multiplied.
        StatisticsManager.inst?.OnClear(counter, Math.Max(GameManager.Inst.x3Score - 1, 1));
        if (mode == GameMode.NormalMode)
        {
            Log("Setx3Score (normalCounter) : " + points.ToString(CultureInfo.InvariantCulture));
        }

        scoreValue = points;
        switch (mode)
        {
            case GameMode.NormalMode:
                ScoreManager.normalScore += points;
                ScoreManager.inst.SaveNormalBestScore();
                break;
            case GameMode.OneRingMode:
                ScoreManager.oneRingScore += points;
                ScoreManager.inst.SaveOneRingBestScore();
                break;
            case GameMode.DiamondMode:
                ScoreManager.diamondScore += points;
                ScoreManager.inst.SaveDiamondBestScore();
                break;
            default:
                break;
        }

        ScoreManager.inst.UpdateScore();

        // Shown only: the points where the line was, with the multiplier they were counted at.
        ScorePopups.Scored((startPosition + endPosition) / 2f, points, GameManager.Inst.x3Score - 1);
    }

    /// <summary>
    /// Turns a ring count into points and raises the multiplier for the next clear. Starting at 1,
    /// two clears of 3 rings give 3 and then 6. The loader is refilled on each call, even for a
    /// count of 0.
    /// </summary>
    private static int Setx3Score(int scoreCounter)
    {
        var gm = GameManager.Inst;
        gm.startx3Score = true;
        gm.x3Loader.fillAmount = 1f;
        var m = gm.x3Score;
        gm.x3Score = m + 1;
        // Shows the raised value, the one the next clear will use, not the one applied to this
        // clear.
        gm.txtx3Score.text = MultiplierText.Of(gm.x3Score);
        return m > 1 ? scoreCounter * m : scoreCounter;
    }

    /// <summary>
    /// Goes through the whole grid, because a match also kills rings in slots other than this one.
    /// </summary>
    public void CheckIsFilled()
    {
        var grid = GameModeManager.Inst.gameMode == GameMode.DiamondMode ? RandomGen.Inst.diamondGridSpaces : RandomGen.Inst.gridSpaces;
        for (var s = 0; s < grid.Length; s++)
        {
            var slot = grid[s];
            var present = 0;
            if (slot.isFilled)
            {
                for (var i = 0; i < slot.imageList.Count; i++)
                {
                    if (slot.imageList[i].state == IMGState.ALIVE)
                    {
                        present++;
                    }
                }
            }

            // A filled slot whose ring list is empty also counts 0 and is reset.
            if (present == 0 && slot.isFilled)
            {
                var holder = slot.gameObject;
                // Counting upwards reaches each child only as long as Destroy does not shrink the
                // child list during the loop.
                for (var c = 0; c < holder.ChildCount; c++)
                {
                    Destroy(holder.GetChild(c));
                }

                // The list and the flag are reset together, so that a slot marked as not filled
                // holds no DEAD rings from its last piece.
                slot.imageList = [];
                slot.isFilled = false;
            }
        }
    }
}
