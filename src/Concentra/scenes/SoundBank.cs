using System.Buffers.Binary;
using Concentra.Platform;

namespace Concentra.Scenes;

/// <summary>
/// The game's sounds, synthesised at start so the game ships without audio files. Everything is
/// deterministic: the same samples on every run and machine.
/// </summary>
public static class SoundBank
{
    public const int SampleRate = 44100;

    // Cubic onsets reach full level in a few milliseconds yet start with zero slope, so even a tick
    // gets a crisp front without the step that would click.
    private const double EffectAttack = 0.005;

    private static Task<Sounds>? prepared;

    /// <summary>
    /// Starts making every sound on a worker thread, once per process: the clips are the same on every
    /// run and never change, so every host shares them.
    /// </summary>
    public static Task<Sounds> Prepare()
    {
        if (Volatile.Read(ref prepared) is { } started)
        {
            return started;
        }

        var task = new Task<Sounds>(() => new Sounds(MakeEffects(), MakeMusic()));
        if (Interlocked.CompareExchange(ref prepared, task, null) is { } other)
        {
            return other;
        }

        task.Start(TaskScheduler.Default);
        return task;
    }

    /// <summary>Index 0 "click", 1 "clear", 2 "place", 3 "return".</summary>
    public static AudioClip[] MakeEffects() => [MakeClick(), MakeClear(), MakePlace(), MakeReturn()];

    /// <summary>
    /// A 24-second loop in C major: pad chords, a soft bass and an echoed arpeggio. It streams from its
    /// notes (see <see cref="MusicTrack"/>); the last sample runs straight into the first.
    /// </summary>
    public static AudioClip MakeMusic() => MakeMusicTrack().ToClip("music");

    internal static MusicTrack MakeMusicTrack()
    {
        const double bar = 3.0; // 80 bpm, 4/4
        const double eighth = bar / 8;
        const int bars = 8;
        var length = (int)Math.Round(bars * bar * SampleRate);
        var loopEnd = bars * bar;

        var pad = Wavetable([1.0, 0.35, 0.12, 0.05, 0.02]);
        var bass = Wavetable([1.0, 0.25, 0.05]);
        var pluck = Wavetable([1.0, 0.3, 0.1, 0.04]);

        int[][] chords =
        [
            [55, 60, 64], [57, 60, 64], [57, 60, 65], [55, 59, 62],
            [55, 60, 64], [55, 59, 64], [57, 60, 65], [55, 59, 62],
        ];
        int[] roots = [48, 45, 41, 43, 48, 40, 41, 43];

        // -1 is a rest; the last bar thins out so every tail and echo has died by the loop point.
        int[][] arpeggio =
        [
            [72, 76, 79, 84, 79, 76, 74, 76],
            [69, 72, 76, 81, 76, 72, 74, 72],
            [65, 69, 72, 77, 76, 72, 69, 72],
            [67, 71, 74, 79, 74, 71, 74, 76],
            [72, 76, 79, 84, 86, 84, 79, 76],
            [71, 76, 79, 83, 79, 76, 74, 76],
            [69, 72, 77, 81, 79, 77, 72, 69],
            [67, 71, 74, 79, -1, -1, -1, -1],
        ];

        var notes = new List<MusicTrack.Note>();
        MusicTrack.Note Note(float[] table, double at, double gate, double release, double hz, double attack, double decay, double amp, bool echoed = false) =>
            MusicTrack.Note.Make(SampleRate, table, at, gate, release, hz, attack, decay, amp, echoed);

        for (var b = 0; b < bars; b++)
        {
            var start = b * bar;
            var last = b == bars - 1;

            // Chords overlap by their release so the pad never gaps, except at the loop point: the
            // last one fades out before the end and the first swells in faster to keep that breath short.
            const double padRelease = 1.2;
            var padGate = last ? loopEnd - padRelease - start : bar;
            var padAttack = b == 0 ? 0.5 : 0.9;
            foreach (var note in chords[b])
            {
                var f = MidiToHz(note);
                notes.Add(Note(pad, start, padGate, padRelease, f * 0.9985, padAttack, 0, 0.05));
                notes.Add(Note(pad, start, padGate, padRelease, f * 1.0015, padAttack, 0, 0.05));
            }

            var bassRelease = last ? 0.8 : 0.4;
            var bassGate = last ? loopEnd - bassRelease - start - 0.1 : bar;
            notes.Add(Note(bass, start, bassGate, bassRelease, MidiToHz(roots[b]), 0.06, 2.5, 0.11));

            for (var i = 0; i < 8; i++)
            {
                if (arpeggio[b][i] >= 0)
                {
                    notes.Add(Note(pluck, start + (i * eighth), 0.85, 0.25, MidiToHz(arpeggio[b][i]), 0.006, 0.35, 0.09, echoed: true));
                }
            }
        }

        // One dotted-eighth echo gives the pluck some room without a reverb.
        var delay = (int)Math.Round(eighth * 1.5 * SampleRate);
        var track = new MusicTrack(SampleRate, length, [.. notes], delay, 0.3f);
        track.Normalize(0.3f);
        return track;
    }

    /// <summary>16-bit PCM mono RIFF/WAVE, little-endian, samples clamped to ±1.</summary>
    public static byte[] ToWav(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        const int headerSize = 44;
        var dataSize = clip.Samples.Length * 2;
        var wav = new byte[headerSize + dataSize];
        var span = wav.AsSpan();

        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataSize);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], clip.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataSize);

        var data = span[headerSize..];
        for (var i = 0; i < clip.Samples.Length; i++)
        {
            var v = (short)Math.Round(Math.Clamp(clip.Samples[i], -1f, 1f) * short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(data[(i * 2)..], v);
        }

        return wav;
    }

    /// <summary>Every sound of the game: the effects by index and the music loop.</summary>
    public sealed record Sounds(AudioClip[] Effects, AudioClip Music);

    // A soft wooden tick: a short mid tone with a quicker bright edge and a little body under it.
    private static AudioClip MakeClick()
    {
        var s = new float[Samples(0.055)];
        AddPartial(s, 0, 1250, 1100, 0.01, 1.0, EffectAttack, 0.010);
        AddPartial(s, 0, 2650, 2650, 1, 0.25, EffectAttack, 0.004);
        AddPartial(s, 0, 620, 600, 1, 0.45, EffectAttack, 0.015);
        return Finish("click", s, 0.015, 0.55f);
    }

    // Three rising bell notes (C6 E6 G6); the first lands at once, so even a rapid retrigger that
    // cuts each one short still sounds like a sparkle.
    private static AudioClip MakeClear()
    {
        var s = new float[Samples(0.34)];
        double[] notes = [1046.5, 1318.5, 1568.0];
        for (var n = 0; n < notes.Length; n++)
        {
            var at = n * 0.055;
            var level = 0.8 + (0.1 * n);
            var ring = n == notes.Length - 1 ? 0.16 : 0.09;
            var f = notes[n];
            AddPartial(s, at, f, f, 1, level, EffectAttack, ring);
            AddPartial(s, at, 2 * f, 2 * f, 1, 0.3 * level, EffectAttack, ring * 0.5);
            AddPartial(s, at, 3 * f, 3 * f, 1, 0.1 * level, EffectAttack, ring * 0.3);
            AddPartial(s, at, 4.16 * f, 4.16 * f, 1, 0.06 * level, EffectAttack, 0.02);
        }

        return Finish("clear", s, 0.08, 0.7f);
    }

    // A pitch-dropping low thump with a short pop on top: the piece seating into its slot.
    private static AudioClip MakePlace()
    {
        var s = new float[Samples(0.13)];
        AddPartial(s, 0, 260, 120, 0.025, 1.0, EffectAttack, 0.035);
        AddPartial(s, 0, 520, 240, 0.025, 0.25, EffectAttack, 0.02);
        AddPartial(s, 0, 650, 420, 0.01, 0.5, EffectAttack, 0.01);
        return Finish("place", s, 0.03, 0.75f);
    }

    // Two buzzy tones falling a major third, the second sagging a little further: "no".
    private static AudioClip MakeReturn()
    {
        var s = new float[Samples(0.26)];
        AddBuzz(s, 0, 0.12, 392, 392);
        AddBuzz(s, 0.115, 0.145, 311, 290);
        return Finish("return", s, 0.03, 0.55f);
    }

    private static void AddBuzz(float[] s, double at, double length, double f0, double f1)
    {
        // Odd harmonics for the buzz, a touch of the second so it reads as a voice, not a beeper.
        (double Ratio, double Amp)[] partials = [(1, 1.0), (2, 0.2), (3, 0.3), (5, 0.14), (7, 0.07)];
        var sub = new float[Samples(length)];
        foreach (var (ratio, amp) in partials)
        {
            AddPartial(sub, 0, f0 * ratio, f1 * ratio, 0.06, amp, 0.008, 0.18);
        }

        FadeOut(sub, 0.025);
        var offset = Samples(at);
        for (var i = 0; i < sub.Length && offset + i < s.Length; i++)
        {
            s[offset + i] += sub[i];
        }
    }

    /// <summary>
    /// A sine from <paramref name="at"/> seconds to the buffer's end whose pitch glides exponentially from
    /// <paramref name="f0"/> to <paramref name="f1"/>, with a cubic attack and an exponential decay.
    /// </summary>
    private static void AddPartial(float[] s, double at, double f0, double f1, double glide, double amp, double attack, double decay)
    {
        var start = Samples(at);
        var phase = 0.0;
        var level = amp;
        var fall = Math.Exp(-1.0 / (decay * SampleRate));
        var bend = Math.Exp(-1.0 / (glide * SampleRate));
        var spread = f0 - f1;
        var attackSamples = attack * SampleRate;
        for (var i = start; i < s.Length; i++)
        {
            var n = i - start;
            var a = n < attackSamples ? Math.Pow(n / attackSamples, 3) : 1.0;
            s[i] += (float)(a * level * Math.Sin(phase));
            phase += 2 * Math.PI * (f1 + spread) / SampleRate;
            spread *= bend;
            level *= fall;
        }
    }

    private static float[] Wavetable(double[] harmonics)
    {
        var table = new float[2048];
        for (var i = 0; i < table.Length; i++)
        {
            var x = 2 * Math.PI * i / table.Length;
            var v = 0.0;
            for (var h = 0; h < harmonics.Length; h++)
            {
                v += harmonics[h] * Math.Sin((h + 1) * x);
            }

            table[i] = (float)v;
        }

        return table;
    }

    /// <summary>Removes DC, fades the tail to exactly zero and scales to <paramref name="peak"/>.</summary>
    private static AudioClip Finish(string name, float[] s, double release, float peak)
    {
        RemoveDc(s);
        FadeOut(s, release);
        Normalize(s, peak);
        return new AudioClip(name, s, SampleRate);
    }

    // Subtracts the mean as a Hann-shaped bump rather than a constant, so the ends stay at zero.
    private static void RemoveDc(float[] s)
    {
        var sum = 0.0;
        foreach (var v in s)
        {
            sum += v;
        }

        // A Hann window over n samples sums to (n - 1) / 2.
        var scale = sum / ((s.Length - 1) / 2.0);
        for (var i = 0; i < s.Length; i++)
        {
            var w = 0.5 - (0.5 * Math.Cos(2 * Math.PI * i / (s.Length - 1)));
            s[i] -= (float)(scale * w);
        }
    }

    private static void FadeOut(float[] s, double seconds)
    {
        var n = Math.Min(s.Length, Samples(seconds));
        for (var i = 0; i < n; i++)
        {
            // i = 0 is the last sample, which becomes exactly zero.
            var x = Math.Sin(0.5 * Math.PI * i / n);
            s[s.Length - 1 - i] *= (float)(x * x);
        }
    }

    private static void Normalize(float[] s, float peak)
    {
        var max = 0f;
        foreach (var v in s)
        {
            max = Math.Max(max, Math.Abs(v));
        }

        if (max > 0)
        {
            var g = peak / max;
            for (var i = 0; i < s.Length; i++)
            {
                s[i] *= g;
            }
        }
    }

    private static double MidiToHz(int note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    private static int Samples(double seconds) => (int)Math.Round(seconds * SampleRate);
}
