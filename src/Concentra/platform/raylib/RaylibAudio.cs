using Raylib_cs;

namespace Concentra.Platform.RaylibBackend;

/// <summary>
/// Voices over raylib sounds and audio streams. One-shot clips become <see cref="Sound"/>s (an alias
/// per extra voice, so two voices never cut each other off); looping clips stream, refilled each frame
/// from the clip's reader. The device opens after the first frame, off the window's way to its first
/// picture, or at once when a voice is used before that. Without an output device everything is a no-op.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioDevice, IDisposable
{
    /// <summary>Frames per half of a stream's double buffer: about 93 ms at 44.1 kHz, so a slow frame does not starve it.</summary>
    private const int StreamBlock = 4096;

    private readonly List<ClipHandle> handles = [];
    private readonly Action<string> log;
    private readonly float[] streamSamples = new float[StreamBlock];
    private readonly short[] streamPcm = new short[StreamBlock];
    private Voice[] voices = new Voice[4];
    private bool pending;
    private bool ready;
    private bool loopsPaused;
    private int updates;
    private int triesLeft = 2;
    private long retryAt;

    public RaylibAudio(bool enabled, Action<string> log)
    {
        this.log = log;
        pending = enabled;
    }

    public bool IsReady
    {
        get
        {
            Open();
            return ready;
        }
    }

    public void Play(int voice, AudioClip clip, bool loop, float volume)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(voice);
        ArgumentNullException.ThrowIfNull(clip);
        Open();
        if (!ready)
        {
            return;
        }

        Stop(voice);
        if (clip.SampleCount == 0 || clip.SampleRate <= 0)
        {
            return;
        }

        ref var v = ref VoiceAt(voice);
        v.Volume = MathF.Max(volume, 0f);
        if (loop)
        {
            if (!StreamFor(ref v, clip.SampleRate))
            {
                return;
            }

            // Filled from the next update on, as raylib's own music streams are: a voice muted in the
            // frame after it started (the sound switched off) never sounds.
            v.Reader = clip.OpenStream();
            Raylib.SetAudioStreamVolume(v.Stream, v.Volume);
            Raylib.PlayAudioStream(v.Stream);
            if (loopsPaused)
            {
                Raylib.PauseAudioStream(v.Stream);
            }

            v.Kind = VoiceKind.Stream;
        }
        else
        {
            var sound = HandleOf(clip).SoundFor(voice);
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
            case VoiceKind.Stream:
                Raylib.StopAudioStream(v.Stream);
                v.Reader = null;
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
            case VoiceKind.Stream:
                Raylib.SetAudioStreamVolume(v.Stream, v.Volume);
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
            VoiceKind.Stream => Raylib.IsAudioStreamPlaying(v.Stream),
            _ => false,
        };
    }

    public void PauseLoops(bool paused)
    {
        loopsPaused = paused;
        if (!ready)
        {
            return;
        }

        for (var i = 0; i < voices.Length; i++)
        {
            if (voices[i].Kind != VoiceKind.Stream)
            {
                continue;
            }

            // A paused stream keeps its buffered samples and its reader's place.
            if (paused)
            {
                Raylib.PauseAudioStream(voices[i].Stream);
            }
            else
            {
                Raylib.ResumeAudioStream(voices[i].Stream);
            }
        }
    }

    public void Update()
    {
        // The first frame's update comes before its drawing; the device can wait until that is shown.
        if (pending && ++updates > 1)
        {
            Open();
        }

        if (!ready)
        {
            return;
        }

        for (var i = 0; i < voices.Length; i++)
        {
            if (voices[i].Kind == VoiceKind.Stream)
            {
                Refill(ref voices[i]);
            }
        }
    }

    public void Dispose()
    {
        pending = false;
        if (!ready)
        {
            return;
        }

        for (var i = 0; i < voices.Length; i++)
        {
            Stop(i);
            if (voices[i].HasStream)
            {
                Raylib.UnloadAudioStream(voices[i].Stream);
                voices[i].HasStream = false;
            }
        }

        foreach (var handle in handles)
        {
            handle.Unload();
        }

        handles.Clear();
        Raylib.CloseAudioDevice();
        ready = false;
    }

    private void Open()
    {
        if (!pending || System.Diagnostics.Stopwatch.GetTimestamp() < retryAt)
        {
            return;
        }

        pending = false;

        // The device search's own complaints are noise next to the one line below.
        AlsaErrors.Silence();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ready = Raylib.IsAudioDeviceReady();
        if (ready)
        {
            return;
        }

        if (--triesLeft > 0)
        {
            // A busy sound server now and then refuses a client; one more try a moment later costs
            // little against a whole session without sound.
            pending = true;
            retryAt = System.Diagnostics.Stopwatch.GetTimestamp() + (System.Diagnostics.Stopwatch.Frequency / 4);
            return;
        }

        log("Audio: no output device; running silent");
    }

    /// <summary>Gives the voice a 16-bit mono stream at <paramref name="sampleRate"/>, keeping the one it has when it fits.</summary>
    private static bool StreamFor(ref Voice v, int sampleRate)
    {
        if (v.HasStream && v.Stream.SampleRate == (uint)sampleRate)
        {
            return true;
        }

        if (v.HasStream)
        {
            Raylib.UnloadAudioStream(v.Stream);
            v.HasStream = false;
        }

        // The halves must hold exactly what each refill writes; raylib pads a short write with silence.
        Raylib.SetAudioStreamBufferSizeDefault(StreamBlock);
        var stream = Raylib.LoadAudioStream((uint)sampleRate, 16, 1);
        Raylib.SetAudioStreamBufferSizeDefault(0);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            return false;
        }

        v.Stream = stream;
        v.HasStream = true;
        return true;
    }

    /// <summary>Writes the reader's next samples into every half of the stream that has been played.</summary>
    private void Refill(ref Voice v)
    {
        if (v.Reader is not { } reader)
        {
            return;
        }

        while (Raylib.IsAudioStreamProcessed(v.Stream))
        {
            reader.Read(streamSamples);
            WaveData.ToPcm16(streamSamples, streamPcm);
            fixed (short* pcm = streamPcm)
            {
                Raylib.UpdateAudioStream(v.Stream, pcm, StreamBlock);
            }
        }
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
        Stream,
    }

    private struct Voice
    {
        public VoiceKind Kind;
        public Sound Sound;
        public AudioStream Stream;
        public bool HasStream;
        public ISampleSource? Reader;
        public float Volume;
    }

    private sealed class ClipHandle(RaylibAudio owner, AudioClip clip)
    {
        private readonly Dictionary<int, Sound> sounds = [];
        private Sound baseSound;
        private int baseVoice = -1;

        public RaylibAudio Owner { get; } = owner;

        public Sound SoundFor(int voice)
        {
            if (baseVoice < 0)
            {
                var samples = clip.Samples;
                if (clip.IsStreamed)
                {
                    samples = new float[clip.SampleCount];
                    clip.OpenStream().Read(samples);
                }

                var pcm = new short[samples.Length];
                WaveData.ToPcm16(samples, pcm);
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

        public void Unload()
        {
            foreach (var alias in sounds.Values)
            {
                Raylib.UnloadSoundAlias(alias);
            }

            if (baseVoice >= 0)
            {
                Raylib.UnloadSound(baseSound);
            }

            sounds.Clear();
            baseVoice = -1;
            if (clip.DeviceHandle == this)
            {
                clip.DeviceHandle = null;
            }
        }
    }
}
