using Concentra.Flow;
using Concentra.Platform;
using Concentra.Platform.Ads;
using Concentra.Score;

namespace Concentra.Scenes;

/// <summary>What the host hands to the scenes: sound clips, the advertising services and the store pages.</summary>
public sealed class GameAssets
{
    public required AudioClip[] Effects { get; init; }

    public required AudioClip Music { get; init; }

    /// <summary>Null leaves the advertising bridge out of the scenes (the game runs without ads).</summary>
    public AdServices? Ads { get; init; }

    /// <summary>The player's statistics file; null counts in memory for each scene built (tests, tools).</summary>
    public Statistics? Statistics { get; set; }

    public StorePages StorePages { get; init; } = new("play.google.com", "Concentra Games");

    public static GameAssets Make(AdServices? ads = null, StorePages? pages = null) => new()
    {
        Effects = SoundBank.MakeEffects(),
        Music = SoundBank.MakeMusic(),
        Ads = ads,
        StorePages = pages ?? new StorePages("play.google.com", "Concentra Games"),
    };
}
