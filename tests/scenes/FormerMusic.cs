namespace Concentra.Tests.Scenes;

/// <summary>
/// The music as it was made before it streamed: the whole loop rendered into one circular buffer.
/// Kept only to show that the streamed track plays the same samples.
/// </summary>
internal static class FormerMusic
{
    private const int SampleRate = 44100;

    public static float[] Samples()
    {
        const double bar = 3.0; // 80 bpm, 4/4
        const double eighth = bar / 8;
        const int bars = 8;
        var samples = new float[(int)Math.Round(bars * bar * SampleRate)];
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

        var arp = new float[samples.Length];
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
                AddWavetableNote(samples, pad, start, padGate, padRelease, f * 0.9985, padAttack, 0, 0.05);
                AddWavetableNote(samples, pad, start, padGate, padRelease, f * 1.0015, padAttack, 0, 0.05);
            }

            var bassRelease = last ? 0.8 : 0.4;
            var bassGate = last ? loopEnd - bassRelease - start - 0.1 : bar;
            AddWavetableNote(samples, bass, start, bassGate, bassRelease, MidiToHz(roots[b]), 0.06, 2.5, 0.11);

            for (var i = 0; i < 8; i++)
            {
                if (arpeggio[b][i] >= 0)
                {
                    AddWavetableNote(arp, pluck, start + (i * eighth), 0.85, 0.25, MidiToHz(arpeggio[b][i]), 0.006, 0.35, 0.09);
                }
            }
        }

        // One dotted-eighth echo gives the pluck some room without a reverb.
        var delay = (int)Math.Round(eighth * 1.5 * SampleRate);
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] += arp[i] + (0.3f * arp[(i - delay + samples.Length) % samples.Length]);
        }

        Normalize(samples, 0.3f);
        return samples;
    }

    /// <summary>
    /// One note from a single-cycle table: sine-squared attack, exponential decay (0 = hold), held for
    /// <paramref name="gate"/> seconds, then a sine-squared release. Written modulo the buffer length.
    /// </summary>
    private static void AddWavetableNote(float[] s, float[] table, double at, double gate, double release, double hz, double attack, double decay, double amp)
    {
        var start = (int)Math.Round(at * SampleRate);
        var gateSamples = (int)Math.Round(gate * SampleRate);
        var total = gateSamples + (int)Math.Round(release * SampleRate);
        var attackSamples = Math.Max(1, attack * SampleRate);
        var releaseSamples = total - gateSamples;
        var fall = decay > 0 ? Math.Exp(-1.0 / (decay * SampleRate)) : 1.0;
        var step = hz * table.Length / SampleRate;
        var mask = table.Length - 1;
        var phase = 0.0;
        var level = amp;

        // Sine and cosine ramps by the two-term recurrence x[n+1] = 2cos(w)x[n] - x[n-1]: one
        // multiply a sample instead of a trig call, which is most of the music's cost.
        var up = 0.5 * Math.PI / attackSamples;
        var upK = 2 * Math.Cos(up);
        var (upPrev, upCur) = (-Math.Sin(up), 0.0);
        var down = 0.5 * Math.PI / releaseSamples;
        var downK = 2 * Math.Cos(down);
        var (downPrev, downCur) = (Math.Cos(down), 1.0);
        var index = start % s.Length;
        for (var n = 0; n < total; n++)
        {
            var env = level;
            if (n < attackSamples)
            {
                env *= upCur * upCur;
                (upPrev, upCur) = (upCur, (upK * upCur) - upPrev);
            }

            if (n >= gateSamples)
            {
                env *= downCur * downCur;
                (downPrev, downCur) = (downCur, (downK * downCur) - downPrev);
            }

            var k = (int)phase;
            var frac = phase - k;
            var v = table[k] + ((table[(k + 1) & mask] - table[k]) * frac);
            s[index] += (float)(env * v);
            if (++index == s.Length)
            {
                index = 0;
            }

            phase += step;
            if (phase >= table.Length)
            {
                phase -= table.Length;
            }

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
}
