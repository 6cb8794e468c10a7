using Concentra.Platform;

namespace Concentra.Presentation;

/// <summary>Plays the sound effects by index, silenced by the stored setting, and mutes the music.</summary>
public sealed class AudioController : Component
{
    public const string SoundKey = "isSoundOn";

    public static AudioController audio = null!;

    public AudioClip[] sfxClips = [];

    private AudioSource sfx = null!;

    public AudioSource bg = null!;

    /// <summary>Every effect index that actually played (not silenced), in order; for dumps and tests.</summary>
    public List<int> Played { get; } = [];

    public const int PlayedKept = 20_000;

    protected internal override bool WantsUpdate => false;

    protected internal override void Awake()
    {
        audio = this;
        sfx = gameObject.GetComponent<AudioSource>()!;
        if (!Store.HasKey(SoundKey))
        {
            Store.SetInt(SoundKey, 1);
            Store.Save();
        }
    }

    public void PlaySfx(int i)
    {
        if (Store.GetInt(SoundKey, 0) == 0)
        {
            return;
        }

        // A record for tools; a long session keeps only the recent part.
        if (Played.Count >= PlayedKept)
        {
            Played.RemoveRange(0, PlayedKept / 2);
        }

        Played.Add(i);
        sfx.clip = sfxClips[i];
        sfx.Play();
    }

    internal void MuteBg() => bg.mute = true;

    internal void UnmuteBg() => bg.mute = false;
}
