using Concentra.Flow;
using Concentra.Platform;
using Concentra.Platform.Ads;
using Concentra.Score;

namespace Concentra.Scenes;

/// <summary>What the host hands to the scenes: sound clips, the advertising services and the store pages.</summary>
public sealed class GameAssets
{
    private AudioClip[]? effects;
    private AudioClip? music;
    private Task<SoundBank.Sounds>? sounds;

    /// <summary>The effects by index; if they are still being made, waits for them.</summary>
    public AudioClip[] Effects
    {
        get => effects ??= Sounds().Effects;
        init => effects = value;
    }

    /// <summary>The music loop; if it is still being made, waits for it.</summary>
    public AudioClip Music
    {
        get => music ??= Sounds().Music;
        init => music = value;
    }

    /// <summary>True once reading the sounds no longer waits.</summary>
    public bool SoundsReady => (effects != null && music != null) || sounds is { IsCompletedSuccessfully: true };

    /// <summary>Null leaves the advertising bridge out of the scenes (the game runs without ads).</summary>
    public AdServices? Ads { get; init; }

    /// <summary>The player's statistics file; null counts in memory for each scene built (tests, tools).</summary>
    public Statistics? Statistics { get; set; }

    public StorePages StorePages { get; init; } = new("play.google.com", "Concentra Games");

    /// <summary>
    /// The sounds are made on a worker thread while the loading scene shows (two seconds); the main
    /// scene is the first to read them, so a window's first frame never waits for them.
    /// </summary>
    public static GameAssets Make(AdServices? ads = null, StorePages? pages = null) => new()
    {
        sounds = SoundBank.Prepare(),
        Ads = ads,
        StorePages = pages ?? new StorePages("play.google.com", "Concentra Games"),
    };

    private SoundBank.Sounds Sounds() =>
        (sounds ?? throw new InvalidOperationException("these assets were made without sounds")).GetAwaiter().GetResult();
}
