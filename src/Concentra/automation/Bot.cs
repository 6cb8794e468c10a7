using System.Numerics;
using Concentra.Flow;
using Concentra.Pieces;
using Concentra.Platform;
using Concentra.Platform.Ads;
using Concentra.Scenes;

namespace Concentra.Automation;

/// <summary>What the bot has done so far.</summary>
public sealed class BotStats
{
    public long Drops { get; internal set; }

    /// <summary>Rings its drops were expected to clear, by its own reckoning.</summary>
    public long RingsPlanned { get; internal set; }

    public int GamesOver { get; internal set; }

    /// <summary>Presses of the continue offer's accept button.</summary>
    public int ContinuesAsked { get; internal set; }

    /// <summary>Continues that paid out: the offer gave way to the board again.</summary>
    public int Continues { get; internal set; }

    public int Declines { get; internal set; }

    public int RunOuts { get; internal set; }

    public int Pauses { get; internal set; }

    public int Resets { get; internal set; }

    public int ModeSwitches { get; internal set; }

    public int AdsSkipped { get; internal set; }

    /// <summary>Pauses made because no piece that can be picked up fits (a Single Ring stack whose top fits nowhere).</summary>
    public int Reshuffles { get; internal set; }
}

/// <summary>
/// A player made of code. Every frame it looks at the screen and answers through the device input, as
/// a person would: it presses the piece's centre, drags it over a few frames and lets go over a slot,
/// and presses buttons by pointing at them. Of all the drops it can make it takes the one that clears
/// the most rings, by trying each on a copy of the board, and draws lots among equals.
/// </summary>
public sealed class Bot
{
    /// <summary>
    /// Game seconds to wait after asking for a continue before asking again (no video was ready). Game
    /// time stands still while a video plays, so a video that just ended is not asked for twice.
    /// </summary>
    public const double RetrySeconds = 1.5;

    private const int MaxAsks = 3;

    // Fresh sets in a row that brought nothing to drop: the board takes none of what can come, so start over.
    private const int MaxReshuffles = 4;

    // The main screen's reset button: it opens the question whose answers slide in beside it.
    private const string OpenQuestion = "OpenResetConfirmation";

    // The answers take 0.4 s to slide in; an interstitial gets a look before its button is pressed.
    private const int QuestionFrames = 30;
    private const int GlanceFrames = 20;

    private readonly Engine engine;
    private readonly DemoAdHost? ads;
    private readonly BotOptions options;
    private readonly BotModel model = new();
    private readonly BotPointer hand = new();
    private readonly RandomSource random;

    private GameObject? lastFront;
    private Offer offer;
    private int asks;
    private double askedAt;
    private int continuesThisGame;
    private GameMode? wantedMode;
    private bool wantReset;
    private bool questionOpen;
    private bool quitAsked;
    private int reshufflesInRow;

    public Bot(Engine engine, DemoAdHost? ads, BotOptions? options = null)
    {
        this.engine = engine;
        this.ads = ads;
        this.options = options ?? new BotOptions();
        View = new BotView(engine);

        // The bot's lots are its own: the game's draws stay exactly those a person's input would cause,
        // so a recording of a bot's game replays as a script.
        random = new RandomSource(this.options.Seed ?? unchecked((engine.Random.Seed * -1640531535) ^ 0x2545F491));
    }

    private enum Offer
    {
        None,
        Accept,
        Decline,
        RunOut,
    }

    public BotStats Stats { get; } = new();

    public BotView View { get; }

    public BotOptions Options => options;

    /// <summary>True once <see cref="BotOptions.Games"/> game overs were seen.</summary>
    public bool Done { get; private set; }

    /// <summary>True while a gesture (or the pause after one) is being played out.</summary>
    public bool Busy => hand.Busy;

    /// <summary>Frames in a row, outside advertisements, in which the bot found nothing to do; a stuck game shows here.</summary>
    public long IdleFrames { get; private set; }

    /// <summary>The frame whose release drops the bot's latest piece; 0 before the first.</summary>
    public long DropFrame { get; private set; }

    /// <summary>How many rings the bot expects that drop to clear.</summary>
    public int DropClears { get; private set; }

    public RandomCircleGen? DropPiece { get; private set; }

    public int DropSlot { get; private set; }

    /// <summary>Takes over the device input.</summary>
    public void Attach() => engine.InputSource = Fill;

    /// <summary>Goes to the mode chooser at the next chance and plays <paramref name="mode"/> from then on.</summary>
    public void RequestMode(GameMode mode) => wantedMode = mode;

    /// <summary>This frame's input: the next step of a gesture, or a new decision.</summary>
    public void Fill(DeviceInput device)
    {
        if (!hand.Busy)
        {
            var paused = engine.GamePaused;
            IdleFrames = Decide(paused) || paused ? 0 : IdleFrames + 1;
        }
        else
        {
            IdleFrames = 0;
        }

        hand.Fill(device);
    }

    /// <summary>True when it acted, or is waiting on purpose (a video, a countdown, a scene loading).</summary>
    private bool Decide(bool paused)
    {
        if (Done)
        {
            if (options.QuitWhenDone && !quitAsked)
            {
                quitAsked = true;
                engine.App.Quit();
            }

            return true;
        }

        if (!View.InMainScene)
        {
            return true;
        }

        if (paused)
        {
            return Advertisement();
        }

        var gm = GameManager.Inst;
        if (gm.InfoScreen.activeSelf)
        {
            return Press(nameof(GameManager.OnInfoClose));
        }

        if (gm.QuitScreen.activeSelf)
        {
            return Press(nameof(GameManager.OnQuitScreenCloseButtonClick));
        }

        // The statistics card, when something opened it over the menu.
        if (Press(nameof(StatisticsCard.OnStatisticsCloseButtonClick)))
        {
            return true;
        }

        var front = View.FrontScreen;
        if (front != lastFront)
        {
            Arrive(gm, front);
            lastFront = front;
            if (Done)
            {
                return true;
            }
        }

        if (front == gm.gamePlayScreen)
        {
            return Play();
        }

        if (front == gm.mainScreen)
        {
            return MainMenu();
        }

        if (front == gm.SaveMeScreen)
        {
            return SaveMe();
        }

        if (front == gm.gameOverScreen)
        {
            return GameOver(gm);
        }

        if (front == gm.gameModesScreen)
        {
            return Modes();
        }

        if (front == gm.gameInfoScreen)
        {
            return Press(nameof(GameManager.OnGameInfoScreenCloseButtonClick));
        }

        if (front == gm.RateUsScreen)
        {
            return Press(nameof(GameManager.OnRateUsScreenCloseButtonClick));
        }

        return false;
    }

    private void Arrive(GameManager gm, GameObject? front)
    {
        if (lastFront == gm.SaveMeScreen && front == gm.gamePlayScreen)
        {
            Stats.Continues++;
            continuesThisGame++;
        }

        if (front == gm.SaveMeScreen)
        {
            asks = 0;
            if (random.Value() < options.RunOutChance)
            {
                offer = Offer.RunOut;
                Stats.RunOuts++;
            }
            else
            {
                offer = continuesThisGame < options.MaxContinues && random.Value() < options.ContinueChance ? Offer.Accept : Offer.Decline;
            }
        }
        else if (front == gm.gameOverScreen)
        {
            Stats.GamesOver++;
            continuesThisGame = 0;
            offer = Offer.None;
            if (options.Games is { } n && Stats.GamesOver >= n)
            {
                Done = true;
                hand.Rest(options.ThinkFrames);
                return;
            }

            if (wantedMode == null && random.Value() < options.SwitchModeChance)
            {
                wantedMode = OtherMode();
            }
        }
    }

    // ---- the screens ----
    private bool Play()
    {
        if (Settling())
        {
            return true;
        }

        if (random.Value() < options.PauseChance)
        {
            if (!Press(nameof(GameManager.OnGamePauseButtonClick)))
            {
                return false;
            }

            Stats.Pauses++;
            wantReset = random.Value() < options.ResetChance;
            if (wantedMode == null && random.Value() < options.SwitchModeChance)
            {
                wantedMode = OtherMode();
            }

            return true;
        }

        if (DropBest())
        {
            return true;
        }

        // Pieces wait but none that can be picked up fits, and no game over came (a fresh set after a
        // pause is never tested): a pause and a return bring another set, or at last a new game.
        if (RandomGen.Inst.list.Count > 0 && Press(nameof(GameManager.OnGamePauseButtonClick)))
        {
            Stats.Reshuffles++;
            if (++reshufflesInRow >= MaxReshuffles)
            {
                reshufflesInRow = 0;
                wantReset = true;
            }

            return true;
        }

        return false;
    }

    private bool MainMenu()
    {
        if (wantedMode is { } m && GameModeManager.Inst.gameMode != m)
        {
            return Press(nameof(GameManager.OnGameModeButtonClick));
        }

        wantedMode = null;
        if (wantReset)
        {
            if (questionOpen)
            {
                // The answers have slid in over the reset button.
                questionOpen = false;
                if (Press(nameof(GameManager.OnAcceptButtonClick)))
                {
                    wantReset = false;
                    Stats.Resets++;
                    return true;
                }
            }
            else if (random.Value() < 0.5 && Press(OpenQuestion))
            {
                questionOpen = true;
                hand.Rest(QuestionFrames);
                return true;
            }

            if (Press(nameof(GameManager.OnMainScreenGameResetButtonClick)))
            {
                wantReset = false;
                Stats.Resets++;
                return true;
            }
        }

        return Press(nameof(GameManager.OnGamePlayButtonClick));
    }

    private bool Modes()
    {
        if (wantedMode is { } m && GameModeManager.Inst.gameMode != m)
        {
            return Press(m switch
            {
                GameMode.OneRingMode => nameof(GameModeManager.OnOneRingButtonClick),
                GameMode.DiamondMode => nameof(GameModeManager.OnDiamondButtonClick),
                _ => nameof(GameModeManager.OnNormalButtonClick),
            });
        }

        if (!Press(nameof(GameModeManager.OnClickExitButton)))
        {
            return false;
        }

        if (wantedMode != null)
        {
            Stats.ModeSwitches++;
            wantedMode = null;
        }

        return true;
    }

    private bool SaveMe()
    {
        if (offer == Offer.None)
        {
            offer = continuesThisGame < options.MaxContinues && random.Value() < options.ContinueChance ? Offer.Accept : Offer.Decline;
        }

        var now = engine.Time.time;
        switch (offer)
        {
            case Offer.Accept when asks == 0 || (asks < MaxAsks && now - askedAt >= RetrySeconds):
                if (!Press(nameof(GameManager.OnSaveMeButtonClick)))
                {
                    return false;
                }

                asks++;
                askedAt = now;
                Stats.ContinuesAsked++;
                return true;
            case Offer.Accept when asks >= MaxAsks && now - askedAt >= RetrySeconds:
                // No video came; give up on this offer.
                offer = Offer.Decline;
                return true;
            case Offer.Accept:
            case Offer.RunOut:
                return true;
            default:
                if (!Press(nameof(GameManager.OnSaveMeScreenCloseButtonClick)))
                {
                    return false;
                }

                Stats.Declines++;
                return true;
        }
    }

    private bool GameOver(GameManager gm)
    {
        if (!gm.gameOverView.activeSelf)
        {
            return Press(nameof(GameManager.OnViewClose));
        }

        return Press(wantedMode != null ? nameof(GameManager.OnGameOverGameModeClick) : nameof(GameManager.OnGameRestartButtonClick));
    }

    private bool Advertisement()
    {
        var kind = ads?.ShowingKind;
        if (kind == null || kind.Contains("rewarded", StringComparison.Ordinal) || !options.SkipInterstitials)
        {
            return true;
        }

        // A look at it first, then its button.
        hand.Rest(GlanceFrames);
        hand.Tap(DemoAdHost.ButtonCentre, options.HoldFrames);
        hand.Rest(options.ThinkFrames);
        Stats.AdsSkipped++;
        return true;
    }

    // ---- acting ----
    private bool Press(string handler)
    {
        var button = View.FrontMostButton(handler);
        if (button == null || !View.Reaches(button, out var centre))
        {
            return false;
        }

        hand.Tap(centre, options.HoldFrames);
        hand.Rest(options.ThinkFrames);
        return true;
    }

    /// <summary>Tries every fitting drop of every piece the pointer can reach on a copy of the board and makes the best.</summary>
    private bool DropBest()
    {
        var gen = RandomGen.Inst;
        var diamond = GameModeManager.Inst.gameMode == GameMode.DiamondMode;
        var grid = diamond ? gen.diamondGridSpaces : gen.gridSpaces;
        model.Load(grid, diamond, gen.colors);

        RandomCircleGen? chosen = null;
        var at = Vector2.Zero;
        var slot = -1;
        var best = -1;
        var ties = 0;
        for (var k = 0; k < gen.list.Count; k++)
        {
            var piece = gen.list[k];
            if (!View.Reaches(piece, out var centre))
            {
                continue;
            }

            var rings = piece.imageList;
            var small = model.CodeOf(rings[0]);
            var medium = model.CodeOf(rings[1]);
            var large = model.CodeOf(rings[2]);
            for (var s = 0; s < model.SlotCount; s++)
            {
                var cleared = model.Evaluate(small, medium, large, s);
                if (cleared < 0 || cleared < best)
                {
                    continue;
                }

                if (cleared > best)
                {
                    best = cleared;
                    ties = 0;
                }

                // Each of the equally good drops is kept with the same chance.
                ties++;
                if (random.Range(0, ties) == 0)
                {
                    chosen = piece;
                    at = centre;
                    slot = s;
                }
            }
        }

        if (chosen == null)
        {
            return false;
        }

        var release = View.ReleasePointFor(chosen, at, grid[slot].gameObject.position);
        hand.Drag(at, release, options.DragFrames, options.SmoothDrags);
        hand.Rest(options.ThinkFrames);
        DropFrame = engine.Time.frameCount + Math.Max(1, options.DragFrames) + 1;
        DropClears = best;
        DropPiece = chosen;
        DropSlot = slot;
        Stats.Drops++;
        Stats.RingsPlanned += best;
        reshufflesInRow = 0;
        return true;
    }

    /// <summary>
    /// A new set pops in by scaling its spawn points, and a piece under a point that is still scaling
    /// does not follow the pointer (its offset scales too); a player waits for the pop to end.
    /// </summary>
    private static bool Settling()
    {
        var list = RandomGen.Inst.list;
        for (var k = 0; k < list.Count; k++)
        {
            if (list[k].gameObject.Parent?.GetComponent<Animation>() is { isPlaying: true })
            {
                return true;
            }
        }

        return false;
    }

    private GameMode OtherMode()
    {
        var current = GameModeManager.Inst.gameMode;
        var pick = (GameMode)random.Range(0, 2);
        return pick >= current ? pick + 1 : pick;
    }
}
