using Concentra.Platform;

namespace Concentra.Scenes;

/// <summary>
/// The music loop as notes rather than samples: a reader renders it a block at a time while it
/// plays, so the 24 seconds never sit in memory. Every note sounds and dies inside the loop (the
/// last bar thins out for that), so a reader that starts over at the loop point plays what a
/// circular buffer of the whole loop would hold, sample for sample.
/// </summary>
public sealed class MusicTrack
{
    private readonly Note[] notes;
    private readonly int echoDelay;
    private readonly float echoLevel;
    private float gain = 1f;

    /// <param name="notes">In the order they are mixed; the reader adds them in this order, so keep it stable.</param>
    internal MusicTrack(int sampleRate, int length, Note[] notes, int echoDelay, float echoLevel)
    {
        SampleRate = sampleRate;
        Length = length;
        this.echoDelay = echoDelay;
        this.echoLevel = echoLevel;
        this.notes = [.. notes.OrderBy(n => n.Start)];
        foreach (var n in this.notes)
        {
            // The echo of the loop's first moments would be the end of the loop; keep that end silent instead.
            var end = n.Echoed ? Length - echoDelay : Length;
            if (n.Start < 0 || n.Start + n.Total > end)
            {
                throw new ArgumentException($"a note from sample {n.Start} for {n.Total} runs past the loop point", nameof(notes));
            }
        }
    }

    public int SampleRate { get; }

    /// <summary>Samples in one pass of the loop.</summary>
    public int Length { get; }

    /// <summary>Scales the loop so its loudest sample reaches <paramref name="peak"/>: one silent pass to find it.</summary>
    internal void Normalize(float peak)
    {
        gain = 1f;
        var reader = new Reader(this);
        Span<float> block = stackalloc float[Reader.BlockSize];
        var max = 0f;
        for (var done = 0; done < Length; done += block.Length)
        {
            var part = block[..Math.Min(block.Length, Length - done)];
            reader.Read(part);
            foreach (var v in part)
            {
                max = Math.Max(max, Math.Abs(v));
            }
        }

        if (max > 0)
        {
            gain = peak / max;
        }
    }

    public AudioClip ToClip(string name) => new(name, Length, SampleRate, () => new Reader(this));

    /// <summary>
    /// One note from a single-cycle table: sine-squared attack, exponential decay (0 = hold), held for
    /// the gate, then a sine-squared release. <see cref="Echoed"/> notes feed the echo.
    /// </summary>
    internal sealed record Note(float[] Table, int Start, int Gate, int Total, double Attack, double Fall, double Step, double Amp, bool Echoed)
    {
        public static Note Make(int sampleRate, float[] table, double at, double gate, double release, double hz, double attack, double decay, double amp, bool echoed)
        {
            var gateSamples = (int)Math.Round(gate * sampleRate);
            return new Note(
                table,
                (int)Math.Round(at * sampleRate),
                gateSamples,
                gateSamples + (int)Math.Round(release * sampleRate),
                Math.Max(1, attack * sampleRate),
                decay > 0 ? Math.Exp(-1.0 / (decay * sampleRate)) : 1.0,
                hz * table.Length / sampleRate,
                amp,
                echoed);
        }
    }

    /// <summary>Plays the loop from its start, over and over; allocates nothing once made.</summary>
    private sealed class Reader : ISampleSource
    {
        public const int BlockSize = 1024;

        private readonly MusicTrack track;
        private readonly Voice[] voices;
        private readonly float[] dry = new float[BlockSize];
        private readonly float[] echoed = new float[BlockSize];

        // The echoed part of the last echoDelay samples, as a ring.
        private readonly float[] echo;
        private int echoAt;
        private int voiceCount;
        private int nextNote;
        private int position;

        public Reader(MusicTrack track)
        {
            this.track = track;
            voices = new Voice[track.notes.Length];
            echo = new float[track.echoDelay];
        }

        public void Read(Span<float> destination)
        {
            while (!destination.IsEmpty)
            {
                var n = Math.Min(Math.Min(destination.Length, BlockSize), track.Length - position);
                Render(destination[..n]);
                destination = destination[n..];
                position += n;
                if (position == track.Length)
                {
                    // Every note has ended by now; the echo runs on into the next pass as it would in a ring.
                    position = 0;
                    nextNote = 0;
                    voiceCount = 0;
                }
            }
        }

        private void Render(Span<float> output)
        {
            var n = output.Length;
            var end = position + n;
            var notes = track.notes;
            while (nextNote < notes.Length && notes[nextNote].Start < end)
            {
                voices[voiceCount++] = new Voice(notes[nextNote++]);
            }

            var dryPart = dry.AsSpan(0, n);
            var echoedPart = echoed.AsSpan(0, n);
            dryPart.Clear();
            echoedPart.Clear();

            // Voices in the order they started, as the notes were once added into one buffer: the
            // float sums come out the same to the last bit.
            var kept = 0;
            for (var v = 0; v < voiceCount; v++)
            {
                ref var voice = ref voices[v];
                var from = Math.Max(voice.Note.Start, position) - position;
                voice.Render(voice.Note.Echoed ? echoedPart[from..] : dryPart[from..]);
                if (!voice.Done)
                {
                    voices[kept++] = voice;
                }
            }

            voiceCount = kept;
            var gain = track.gain;
            var level = track.echoLevel;
            for (var i = 0; i < n; i++)
            {
                var wet = echoedPart[i] + (level * echo[echoAt]);
                echo[echoAt] = echoedPart[i];
                if (++echoAt == echo.Length)
                {
                    echoAt = 0;
                }

                output[i] = (dryPart[i] + wet) * gain;
            }
        }
    }

    /// <summary>A sounding note and where it has got to.</summary>
    private struct Voice
    {
        public readonly Note Note;
        private int n;
        private double phase;
        private double level;

        // Sine and cosine ramps by the two-term recurrence x[n+1] = 2cos(w)x[n] - x[n-1]: one
        // multiply a sample instead of a trig call, which is most of the music's cost.
        private readonly double upK;
        private double upPrev;
        private double upCur;
        private readonly double downK;
        private double downPrev;
        private double downCur;

        public Voice(Note note)
        {
            Note = note;
            level = note.Amp;
            var up = 0.5 * Math.PI / note.Attack;
            upK = 2 * Math.Cos(up);
            (upPrev, upCur) = (-Math.Sin(up), 0.0);
            var down = 0.5 * Math.PI / (note.Total - note.Gate);
            downK = 2 * Math.Cos(down);
            (downPrev, downCur) = (Math.Cos(down), 1.0);
        }

        public readonly bool Done => n >= Note.Total;

        /// <summary>Adds the next samples of the note into <paramref name="mix"/>, up to its end.</summary>
        public void Render(Span<float> mix)
        {
            var table = Note.Table;
            var mask = table.Length - 1;
            var count = Math.Min(mix.Length, Note.Total - n);
            for (var i = 0; i < count; i++, n++)
            {
                var env = level;
                if (n < Note.Attack)
                {
                    env *= upCur * upCur;
                    (upPrev, upCur) = (upCur, (upK * upCur) - upPrev);
                }

                if (n >= Note.Gate)
                {
                    env *= downCur * downCur;
                    (downPrev, downCur) = (downCur, (downK * downCur) - downPrev);
                }

                var k = (int)phase;
                var frac = phase - k;
                var v = table[k] + ((table[(k + 1) & mask] - table[k]) * frac);
                mix[i] += (float)(env * v);
                phase += Note.Step;
                if (phase >= table.Length)
                {
                    phase -= table.Length;
                }

                level *= Note.Fall;
            }
        }
    }
}
