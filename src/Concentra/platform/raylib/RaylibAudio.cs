using System.Runtime.InteropServices;
using Raylib_cs;

namespace Concentra.Platform.RaylibBackend;

/// <summary>
/// Voices over raylib sounds and music streams. One-shot clips become <see cref="Sound"/>s (an alias
/// per extra voice, so two voices never cut each other off); looping clips stream from an in-memory WAV.
/// Without an output device everything is a no-op.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioDevice, IDisposable
{
    private readonly List<ClipHandle> handles = [];
    private Voice[] voices = new Voice[4];
    private bool ready;

    public RaylibAudio(bool enabled, Action<string> log)
    {
        if (!enabled)
        {
            return;
        }

        // The device search's own complaints are noise next to the one line below.
        AlsaErrors.Silence();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ready = Raylib.IsAudioDeviceReady();
        if (!ready)
        {
            log("Audio: no output device; running silent");
        }
    }

    public bool IsReady => ready;

    public void Play(int voice, AudioClip clip, bool loop, float volume)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(voice);
        ArgumentNullException.ThrowIfNull(clip);
        if (!ready)
        {
            return;
        }

        Stop(voice);
        if (clip.Samples.Length == 0 || clip.SampleRate <= 0)
        {
            return;
        }

        var handle = HandleOf(clip);
        ref var v = ref VoiceAt(voice);
        v.Volume = MathF.Max(volume, 0f);
        if (loop)
        {
            if (handle.MusicFor(voice) is not { } music)
            {
                return;
            }

            Raylib.SetMusicVolume(music, v.Volume);
            Raylib.PlayMusicStream(music);
            v.Kind = VoiceKind.Music;
            v.Music = music;
        }
        else
        {
            var sound = handle.SoundFor(voice);
            Raylib.SetSoundVolume(sound, v.Volume);
            Raylib.PlaySound(sound);
            v.Kind = VoiceKind.Sound;
            v.Sound = sound;
        }
    }

    public void Stop(int voice)
    {
        if (!ready || voice < 0 || voice >= voices.Length)
        {
            return;
        }

        ref var v = ref voices[voice];
        switch (v.Kind)
        {
            case VoiceKind.Sound:
                Raylib.StopSound(v.Sound);
                break;
            case VoiceKind.Music:
                Raylib.StopMusicStream(v.Music);
                break;
            case VoiceKind.Idle:
            default:
                break;
        }

        v.Kind = VoiceKind.Idle;
    }

    public void SetVolume(int voice, float volume)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(voice);
        if (!ready)
        {
            return;
        }

        ref var v = ref VoiceAt(voice);
        v.Volume = MathF.Max(volume, 0f);
        switch (v.Kind)
        {
            case VoiceKind.Sound:
                Raylib.SetSoundVolume(v.Sound, v.Volume);
                break;
            case VoiceKind.Music:
                Raylib.SetMusicVolume(v.Music, v.Volume);
                break;
            case VoiceKind.Idle:
            default:
                break;
        }
    }

    public bool IsPlaying(int voice)
    {
        if (!ready || voice < 0 || voice >= voices.Length)
        {
            return false;
        }

        ref var v = ref voices[voice];
        return v.Kind switch
        {
            VoiceKind.Sound => Raylib.IsSoundPlaying(v.Sound),
            VoiceKind.Music => Raylib.IsMusicStreamPlaying(v.Music),
            _ => false,
        };
    }

    public void Update()
    {
        if (!ready)
        {
            return;
        }

        for (var i = 0; i < voices.Length; i++)
        {
            if (voices[i].Kind == VoiceKind.Music)
            {
                Raylib.UpdateMusicStream(voices[i].Music);
            }
        }
    }

    public void Dispose()
    {
        if (!ready)
        {
            return;
        }

        for (var i = 0; i < voices.Length; i++)
        {
            Stop(i);
        }

        foreach (var handle in handles)
        {
            handle.Unload();
        }

        handles.Clear();
        Raylib.CloseAudioDevice();
        ready = false;
    }

    private ref Voice VoiceAt(int voice)
    {
        if (voice >= voices.Length)
        {
            Array.Resize(ref voices, Math.Max(voice + 1, voices.Length * 2));
        }

        return ref voices[voice];
    }

    private ClipHandle HandleOf(AudioClip clip)
    {
        if (clip.DeviceHandle is ClipHandle mine && mine.Owner == this)
        {
            return mine;
        }

        var handle = new ClipHandle(this, clip);
        clip.DeviceHandle = handle;
        handles.Add(handle);
        return handle;
    }

    private enum VoiceKind
    {
        Idle,
        Sound,
        Music,
    }

    private struct Voice
    {
        public VoiceKind Kind;
        public Sound Sound;
        public Music Music;
        public float Volume;
    }

    private sealed class ClipHandle(RaylibAudio owner, AudioClip clip)
    {
        private readonly Dictionary<int, Sound> sounds = [];
        private readonly Dictionary<int, Music> musics = [];
        private Sound baseSound;
        private int baseVoice = -1;
        private byte* wav;
        private int wavSize;

        public RaylibAudio Owner { get; } = owner;

        public Sound SoundFor(int voice)
        {
            if (baseVoice < 0)
            {
                var pcm = new short[clip.Samples.Length];
                WaveData.ToPcm16(clip.Samples, pcm);
                fixed (short* data = pcm)
                {
                    // raylib copies the samples, so the pinned managed buffer only has to outlive this call.
                    var wave = new Wave
                    {
                        SampleCount = (uint)pcm.Length,
                        SampleRate = (uint)clip.SampleRate,
                        SampleSize = 16,
                        Channels = 1,
                        Data = data,
                    };
                    baseSound = Raylib.LoadSoundFromWave(wave);
                }

                baseVoice = voice;
            }

            if (voice == baseVoice)
            {
                return baseSound;
            }

            if (!sounds.TryGetValue(voice, out var alias))
            {
                alias = Raylib.LoadSoundAlias(baseSound);
                sounds[voice] = alias;
            }

            return alias;
        }

        public Music? MusicFor(int voice)
        {
            if (musics.TryGetValue(voice, out var music))
            {
                return music;
            }

            if (wav == null)
            {
                wavSize = WaveData.WavSize(clip.Samples.Length);
                wav = (byte*)NativeMemory.Alloc((nuint)wavSize);
                WaveData.WriteWav(clip.Samples, clip.SampleRate, new Span<byte>(wav, wavSize));
            }

            // The stream decodes from this buffer for as long as it lives; it is freed in Unload.
            fixed (byte* type = ".wav"u8)
            {
                music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, wav, wavSize);
            }

            if (!Raylib.IsMusicValid(music))
            {
                return null;
            }

            music.Looping = true;
            musics[voice] = music;
            return music;
        }

        public void Unload()
        {
            foreach (var music in musics.Values)
            {
                Raylib.UnloadMusicStream(music);
            }

            foreach (var alias in sounds.Values)
            {
                Raylib.UnloadSoundAlias(alias);
            }

            if (baseVoice >= 0)
            {
                Raylib.UnloadSound(baseSound);
            }

            if (wav != null)
            {
                NativeMemory.Free(wav);
                wav = null;
            }

            musics.Clear();
            sounds.Clear();
            baseVoice = -1;
            if (clip.DeviceHandle == this)
            {
                clip.DeviceHandle = null;
            }
        }
    }
}
