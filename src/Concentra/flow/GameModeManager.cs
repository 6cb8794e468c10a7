/*
 * Keeps the selected game mode and prepares its board. Awake restores the mode from Store, the
 * mode buttons change it in memory through Choose, and OnClickExitButton writes it back. The grid
 * does not change at the moment of choosing: SetGrid or ResetGrid, called by GameManager, later
 * shows the matching grid, has RandomGen start the game and loads that mode's best score. Normal
 * and single ring share the square grid but keep separate scores, while diamond has its own slots.
 */
using Concentra.Ads;
using Concentra.Board;
using Concentra.Pieces;
using Concentra.Platform;
using Concentra.Presentation;
using Concentra.Score;

namespace Concentra.Flow;

/// <summary>Owns the current mode: restores it, lets the player choose it, and starts or resets a game on its grid.</summary>
public sealed class GameModeManager : Component
{
    public const string ModeKey = "gameMode";

    /// <summary>
    /// Both hold the same isFilled test, created on first use by RemoveRandomRing and then reused.
    /// </summary>
    private static Predicate<SlotManager>? filledSquare;
    private static Predicate<SlotManager>? filledDiamond;

    public static GameModeManager Inst = null!;

    /// <summary>
    /// Read by DropRule and KeyboardCarry to pick the slot array, so a change here redirects drops
    /// and key moves at once, before any grid is shown.
    /// </summary>
    public GameMode gameMode = GameMode.NormalMode;

    public GameObject normalGrid = null!;

    public GameObject diamondGrid = null!;

    public GameObject? gameModeManagerPanel;

    public Button? exitButton;

    public Button? normalButton;

    public Button? oneRingButton;

    public Button? diamondButton;

    public Button? brightModeButton;

    public Button? colorBlindModeButton;

    public Image normalCheck = null!;

    public Image oneRingCheck = null!;

    public Image diamondCheck = null!;

    public Image brightModeCheck = null!;

    public Image colorBlindModeCheck = null!;

    public Text mainScreenCurrentGameMode = null!;

    public Text gameOverCurrentGameMode = null!;

    /// <summary>
    /// There is no per-frame work here; everything happens in Awake or in response to calls.
    /// </summary>
    protected internal override bool WantsUpdate => false;

    public static string DisplayName(GameMode mode) => mode switch
    {
        GameMode.NormalMode => "Normal",
        GameMode.OneRingMode => "Single Ring",
        GameMode.DiamondMode => "Diamond",
        _ => "",
    };

    protected internal override void Awake()
    {
        Inst = this;
        // With nothing stored the fallback is the normal mode's name, so a first run still goes
        // through the code that sets labels and check marks.
        var stored = Store.GetString(ModeKey, nameof(GameMode.NormalMode));
        GameMode mode;
        if (stored == "NormalMode")
        {
            mode = GameMode.NormalMode;
        }
        else if (stored == "OneRingMode")
        {
            mode = GameMode.OneRingMode;
        }
        else if (stored == "DiamondMode")
        {
            mode = GameMode.DiamondMode;
        }
        else
        {
            // Unknown text leaves gameMode at its initial NormalMode and does not touch the labels
            // or check marks.
            return;
        }

        gameMode = mode;
        mainScreenCurrentGameMode.text = DisplayName(mode);
        gameOverCurrentGameMode.text = DisplayName(mode);
        normalCheck.enabled = mode == GameMode.NormalMode;
        oneRingCheck.enabled = mode == GameMode.OneRingMode;
        diamondCheck.enabled = mode == GameMode.DiamondMode;
    }

    /// <summary>
    /// Continues on the current mode's board: slots and running score are not reset here, in
    /// contrast to ResetGrid.
    /// </summary>
    internal void SetGrid()
    {
        switch (gameMode)
        {
            case GameMode.NormalMode:
                ShowSquare();
                RandomGen.Inst.StartGame();
                ScoreManager.inst.LoadNormalBestScore();
                break;
            case GameMode.OneRingMode:
                ShowSquare();
                RandomGen.Inst.StartGame();
                ScoreManager.inst.LoadOneRingBestScore();
                break;
            case GameMode.DiamondMode:
                ShowDiamond();
                RandomGen.Inst.StartGame();
                ScoreManager.inst.LoadDiamondBestScore();
                break;
            default:
                break;
        }

        // The label may still show the mode played before a switch; the game shown is this mode's.
        ScoreManager.inst.UpdateScore();
    }

    /// <summary>
    /// Starts the current mode afresh. Only its own score is zeroed, but normal and single ring use
    /// the same slots, so resetting one also empties the board of the other.
    /// </summary>
    internal void ResetGrid()
    {
        switch (gameMode)
        {
            case GameMode.NormalMode:
                ShowSquare();
                ClearSlotsNormal();
                // Zeroed before the final UpdateScore call, so that the label is refreshed from
                // the new value.
                ScoreManager.normalScore = 0;
                RandomGen.Inst.StartGame();
                ScoreManager.inst.LoadNormalBestScore();
                break;
            case GameMode.OneRingMode:
                ShowSquare();
                ClearSlotsNormal();
                ScoreManager.oneRingScore = 0;
                RandomGen.Inst.StartGame();
                ScoreManager.inst.LoadOneRingBestScore();
                break;
            case GameMode.DiamondMode:
                ShowDiamond();
                ClearSlotsDiamond();
                ScoreManager.diamondScore = 0;
                RandomGen.Inst.StartGame();
                ScoreManager.inst.LoadDiamondBestScore();
                break;
            default:
                break;
        }

        // Reached for every mode, after the board and score have been reset.
        StatisticsManager.inst?.OnNewGame();
        ScoreManager.inst.UpdateScore();
    }

    private void ShowSquare()
    {
        diamondGrid.SetActive(false);
        normalGrid.SetActive(true);
    }

    private void ShowDiamond()
    {
        normalGrid.SetActive(false);
        diamondGrid.SetActive(true);
    }

    internal void ClearSlotsNormal() => ClearSlots(RandomGen.Inst.gridSpaces);

    internal void ClearSlotsDiamond() => ClearSlots(RandomGen.Inst.diamondGridSpaces);

    /// <summary>
    /// Empties the filled slots of a grid and skips the others, leaving any children those have
    /// alone.
    /// </summary>
    private void ClearSlots(SlotManager[] slots)
    {
        foreach (var slot in slots)
        {
            if (!slot.isFilled)
            {
                continue;
            }

            var holder = slot.gameObject;
            // The rising index relies on Destroy leaving the child list as it is for now; if
            // children were removed at once, the loop would skip every second one.
            for (var c = 0; c < holder.ChildCount; c++)
            {
                Destroy(holder.GetChild(c));
            }

            // List and flag must change together. DropRule.FitsFilled compares rings only up to
            // the shorter list, so a slot still marked filled with an empty list would accept any
            // piece.
            slot.imageList = [];
            slot.isFilled = false;
        }
    }

    public void OnNormalButtonClick()
    {
        normalCheck.enabled = true;
        oneRingCheck.enabled = false;
        diamondCheck.enabled = false;
        Choose(GameMode.NormalMode);
    }

    public void OnOneRingButtonClick()
    {
        oneRingCheck.enabled = true;
        normalCheck.enabled = false;
        diamondCheck.enabled = false;
        Choose(GameMode.OneRingMode);
    }

    public void OnDiamondButtonClick()
    {
        diamondCheck.enabled = true;
        oneRingCheck.enabled = false;
        normalCheck.enabled = false;
        Choose(GameMode.DiamondMode);
    }

    /// <summary>
    /// Shared end of the three mode buttons, which set their check marks first. The choice lives
    /// only in memory until OnClickExitButton stores it.
    /// </summary>
    private void Choose(GameMode mode)
    {
        gameMode = mode;
        mainScreenCurrentGameMode.text = DisplayName(mode);
        gameOverCurrentGameMode.text = DisplayName(mode);
        AudioController.audio.PlaySfx(0);
        ShowInterstitial();
    }

    public void OnBrightModeButtonClick()
    {
        brightModeCheck.enabled = true;
        colorBlindModeCheck.enabled = false;
        AudioController.audio.PlaySfx(0);
    }

    public void OnColorBlindModeButtonClick()
    {
        brightModeCheck.enabled = false;
        colorBlindModeCheck.enabled = true;
        AudioController.audio.PlaySfx(0);
    }

    public void OnClickExitButton()
    {
        // Writes the member name, such as "OneRingMode", which Awake compares with literals.
        // Renaming an enum member would make saved choices unreadable unless those literals still
        // match.
        Store.SetString(ModeKey, gameMode.ToString());
        ScoreManager.inst.MainScreenBestScore();
        ShowInterstitial();
    }

    /// <summary>
    /// Empties up to two randomly picked filled slots of the current grid, each with all its rings,
    /// not just a single ring.
    /// </summary>
    public void RemoveRandomRing()
    {
        SlotManager[] grid;
        Predicate<SlotManager> filled;
        if (gameMode == GameMode.DiamondMode)
        {
            grid = RandomGen.Inst.diamondGridSpaces;
            filled = filledDiamond ??= static s => s.isFilled;
        }
        else
        {
            grid = RandomGen.Inst.gridSpaces;
            filled = filledSquare ??= static s => s.isFilled;
        }

        // Filtering works on a copy, because the grid array's order gives slots their index
        // elsewhere, as in KeyboardCarry.
        var candidates = new List<SlotManager>(grid);
        candidates.RemoveAll(s => !filled(s));
        var n = candidates.Count;
        var a = Engine.Random.Range(0, n);
        var b = Engine.Random.Range(0, n);
        // One redraw makes it likelier that two different slots are picked.
        if (b == a)
        {
            b = Engine.Random.Range(0, n);
        }

        Empty(candidates, a);
        Empty(candidates, b);
    }

    /// <summary>
    /// Clears one picked slot. It is static, so it reaches Destroy through the holder's own Engine.
    /// </summary>
    private static void Empty(List<SlotManager> slots, int at)
    {
        // Covers an empty board: with no candidates any drawn index is out of range, and nothing
        // happens.
        if (at < 0 || at >= slots.Count)
        {
            return;
        }

        var slot = slots[at];
        var holder = slot.gameObject;
        if (holder.ChildCount > 0)
        {
            // Every child, not only the first: a piece shrinking away after a same-slot clear can still
            // be child 0 while the piece that now holds the rings sits behind it.
            for (var c = 0; c < holder.ChildCount; c++)
            {
                holder.Engine.Destroy(holder.GetChild(c));
            }

            slot.imageList = [];
            slot.isFilled = false;
        }
    }

    private static void ShowInterstitial()
    {
        if (AdsManager.Instance != null && AdsManager.Instance.IsAlive)
        {
            AdsManager.Instance.ShowFullScreen();
        }
    }
}
