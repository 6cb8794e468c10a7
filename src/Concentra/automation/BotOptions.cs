namespace Concentra.Automation;

/// <summary>How the bot plays: its pace, how it answers the continue offer, and how restless it is.</summary>
public sealed class BotOptions
{
    /// <summary>Stop after this many game overs (the bot then leaves the game-over screen alone); null plays on.</summary>
    public int? Games { get; init; }

    /// <summary>Ask the application to quit once <see cref="Games"/> game overs were seen (the command line's --games).</summary>
    public bool QuitWhenDone { get; init; }

    /// <summary>Chance of taking the continue (watching the rewarded video) when it is offered.</summary>
    public double ContinueChance { get; init; } = 0.5;

    /// <summary>Continues taken in one game at most; later offers are declined.</summary>
    public int MaxContinues { get; init; } = 2;

    /// <summary>Chance of neither accepting nor declining an offer, letting its countdown run out.</summary>
    public double RunOutChance { get; init; }

    /// <summary>Chance, before each drop, of pausing to the main screen and coming back.</summary>
    public double PauseChance { get; init; }

    /// <summary>Chance, on coming back from a pause, of starting a new game from the main screen instead.</summary>
    public double ResetChance { get; init; }

    /// <summary>Chance, after a game over or a pause, of going to the mode chooser and picking another mode.</summary>
    public double SwitchModeChance { get; init; }

    /// <summary>Close an interstitial with its button instead of waiting for it to end (rewarded videos are always watched).</summary>
    public bool SkipInterstitials { get; init; } = true;

    /// <summary>Frames over which a dragged piece travels from its spawn point to the slot.</summary>
    public int DragFrames { get; init; } = 8;

    /// <summary>Frames a button is held down before it is let go.</summary>
    public int HoldFrames { get; init; } = 3;

    /// <summary>Frames of thought between two actions.</summary>
    public int ThinkFrames { get; init; } = 1;

    /// <summary>Eased drags, for watching; a straight line otherwise.</summary>
    public bool SmoothDrags { get; init; }

    /// <summary>The seed of the bot's own choices; by default derived from the run's seed.</summary>
    public int? Seed { get; init; }

    /// <summary>The pace of a bot that someone is watching play in a window.</summary>
    public static BotOptions Watchable(int? games, double continueChance) => new()
    {
        Games = games,
        QuitWhenDone = games != null,
        ContinueChance = continueChance,
        DragFrames = 30,
        HoldFrames = 8,
        ThinkFrames = 28,
        SmoothDrags = true,
    };

    /// <summary>As fast as the game can take it (headless runs, benchmarks, soaks).</summary>
    public static BotOptions Fast(int? games, double continueChance) => new()
    {
        Games = games,
        QuitWhenDone = games != null,
        ContinueChance = continueChance,
    };
}
