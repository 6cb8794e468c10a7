/*
 * Checks the sound effects, the streamed music loop and the WAV encoding as plain arrays of
 * samples. The clips are made once in static fields; SamplesOf then gives either an effect's
 * stored samples or the music as read through its stream, so the same level, ramp and header
 * checks run on both kinds. The music is also compared bit for bit with the loop that FormerMusic
 * renders whole, and the rule that keeps notes inside the loop is tried on tiny tracks.
 */
using System.Buffers.Binary;
using Concentra.Platform;
using Concentra.Scenes;
using Xunit;

namespace Concentra.Tests.Scenes;

public class SoundBankTests
{
    /// <summary>
    /// In samples: integer division turns 44100 / 500 into 88.
    /// </summary>
    private const int TwoMs = SoundBank.SampleRate / 500;

    private static readonly AudioClip[] Effects = SoundBank.MakeEffects();
    private static readonly AudioClip Music = SoundBank.MakeMusic();
    /// <summary>
    /// Static initialisers run in the order they are written, so this field must stay below Music,
    /// which would still be null otherwise.
    /// </summary>
    private static readonly float[] MusicLoop = Render(Music, Music.SampleCount);

    public static TheoryData<string> ClipNames => ["click", "clear", "place", "return", "music"];

    /// <summary>
    /// Single makes a missing or duplicated effect name fail here instead of testing the wrong
    /// clip.
    /// </summary>
    private static AudioClip Clip(string name) => name == Music.Name ? Music : Effects.Single(c => c.Name == name);

    private static float[] SamplesOf(string name) => name == Music.Name ? MusicLoop : Clip(name).Samples;

    /// <summary>What a device streaming <paramref name="clip"/> is given, in the odd block sizes a device asks for.</summary>
    private static float[] Render(AudioClip clip, int count)
    {
        var reader = clip.OpenStream();
        var samples = new float[count];
        // Uneven blocks put the read boundaries at awkward places, and the reader has to carry on
        // exactly where the last block stopped. For a count of 5000 the reads are 4096, 1, 777 and
        // the remaining 126.
        var blocks = new[] { 4096, 1, 777, 1470 };
        for (int at = 0, b = 0; at < count; b++)
        {
            var n = Math.Min(blocks[b % blocks.Length], count - at);
            reader.Read(samples.AsSpan(at, n));
            at += n;
        }

        return samples;
    }

    [Theory]
    [InlineData(0, "click", 40, 70)]
    [InlineData(1, "clear", 250, 400)]
    [InlineData(2, "place", 90, 150)]
    [InlineData(3, "return", 200, 300)]
    public void Effect_sits_in_its_slot_with_a_plausible_length(int index, string name, int minMs, int maxMs)
    {
        Assert.Equal(4, Effects.Length);
        // The position is checked as well as the name, because effects in swapped slots would
        // still pass the tests that look a clip up by name.
        Assert.Equal(name, Effects[index].Name);
        Assert.Equal(SoundBank.SampleRate, Effects[index].SampleRate);
        Assert.InRange(Effects[index].Length * 1000, minMs, maxMs);
    }

    [Theory]
    [InlineData("click", 0.5, 0.8)]
    [InlineData("clear", 0.5, 0.8)]
    [InlineData("place", 0.5, 0.8)]
    [InlineData("return", 0.5, 0.8)]
    [InlineData("music", 0.2, 0.35)]
    public void Clip_is_audible_without_clipping_or_offset(string name, double minPeak, double maxPeak)
    {
        var s = SamplesOf(name);
        Assert.All(s, v => Assert.InRange(v, -1f, 1f));
        Assert.InRange(s.Max(Math.Abs), minPeak, maxPeak);
        // One stray sample could supply the peak, so the RMS floor also asks for a sustained
        // level.
        Assert.True(Rms(s) > 0.03, $"RMS {Rms(s)}");
        Assert.True(Math.Abs(s.Average(v => (double)v)) < 0.005, "DC offset");
    }

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void Clip_ramps_from_and_to_silence(string name)
    {
        var s = SamplesOf(name);
        Assert.InRange(s[0], -0.005f, 0.005f);
        Assert.InRange(s[^1], -0.005f, 0.005f);
        // The end samples alone would pass even if the second sample jumped, so the peak of the
        // first and last 88 samples is limited too.
        Assert.True(s.Take(TwoMs).Max(Math.Abs) < 0.1f, "onset steps in");
        Assert.True(s.TakeLast(TwoMs).Max(Math.Abs) < 0.1f, "tail is cut off");
    }

    [Fact]
    public void Music_loop_seam_is_no_bigger_than_an_ordinary_step()
    {
        var s = MusicLoop;
        Assert.True(Music.IsStreamed);
        Assert.InRange(Music.Length, 16f, 32f);
        // The average step between neighbouring samples is the yardstick for the jump from the
        // last sample back to the first. There are Length - 1 such steps, hence the start at 1 and
        // the divisor.
        var typicalStep = 0.0;
        for (var i = 1; i < s.Length; i++)
        {
            typicalStep += Math.Abs(s[i] - s[i - 1]);
        }

        typicalStep /= s.Length - 1;
        Assert.True(Math.Abs(s[0] - s[^1]) < typicalStep, $"seam {Math.Abs(s[0] - s[^1])} vs step {typicalStep}");
    }

    [Fact]
    public void Output_is_the_same_on_every_call()
    {
        var again = SoundBank.MakeEffects();
        for (var i = 0; i < Effects.Length; i++)
        {
            Assert.Equal(Effects[i].Samples, again[i].Samples);
        }

        // A new track is made as well as a new reader, so state kept in the first track would show
        // up as a difference.
        Assert.True(MusicLoop.AsSpan().SequenceEqual(Render(SoundBank.MakeMusic(), Music.SampleCount)), "music differs between calls");
    }

    [Fact]
    public void Streamed_music_plays_the_samples_of_the_whole_rendered_loop_and_loops_seamlessly()
    {
        // Two passes and a bit: the loop point and the echo that runs across it.
        var former = FormerMusic.Samples();
        // Two loops of 1,058,400 samples and 3 s more make 2,249,100, so the loop point is crossed
        // twice.
        var streamed = Render(Music, (2 * former.Length) + (SoundBank.SampleRate * 3));
        Assert.Equal(former.Length, Music.SampleCount);
        for (var i = 0; i < streamed.Length; i++)
        {
            var expected = former[i % former.Length];
            // Comparing bits is stricter than comparing values: 0 and -0 count as different. The
            // loop stops at the first sample that differs and names its pass.
            if (BitConverter.SingleToInt32Bits(streamed[i]) != BitConverter.SingleToInt32Bits(expected))
            {
                Assert.Fail($"sample {i} (pass {i / former.Length}): streamed {streamed[i]:R}, rendered loop {expected:R}");
            }
        }
    }

    [Fact]
    public void A_music_note_that_would_sound_across_the_loop_point_is_refused()
    {
        var table = new float[2048];
        // At 100 samples a second on a track of 100 samples, this note ends at 50 + 40 + 20 = 110.
        // The next one ends at 90, but its echo comes 20 samples later and ends at 110. The third
        // ends at exactly 100, which is still allowed because the end is exclusive.
        var tooLong = MusicTrack.Note.Make(100, table, at: 0.5, gate: 0.4, release: 0.2, hz: 1, attack: 0.01, decay: 0, amp: 0.1, echoed: false);
        var echoTooLate = MusicTrack.Note.Make(100, table, at: 0.6, gate: 0.2, release: 0.1, hz: 1, attack: 0.01, decay: 0, amp: 0.1, echoed: true);
        var fits = MusicTrack.Note.Make(100, table, at: 0.5, gate: 0.3, release: 0.2, hz: 1, attack: 0.01, decay: 0, amp: 0.1, echoed: false);

        Assert.Throws<ArgumentException>(() => new MusicTrack(100, 100, [tooLong], echoDelay: 20, echoLevel: 0.3f));
        Assert.Throws<ArgumentException>(() => new MusicTrack(100, 100, [echoTooLate], echoDelay: 20, echoLevel: 0.3f));
        Assert.Equal(100, new MusicTrack(100, 100, [fits], echoDelay: 20, echoLevel: 0.3f).Length);
    }

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void Wav_header_describes_16_bit_mono_pcm(string name)
    {
        var clip = Clip(name);
        // The clip is rebuilt around an array of samples, so the streamed music goes through the
        // same encoding as the effects.
        var wav = SoundBank.ToWav(new AudioClip(name, SamplesOf(name), clip.SampleRate)).AsSpan();
        var dataSize = clip.SampleCount * 2;

        // 44 bytes come before the samples: 12 for the RIFF header, 24 for the format chunk and 8
        // for the data chunk's id and size.
        Assert.Equal(44 + dataSize, wav.Length);
        Assert.True(wav[..4].SequenceEqual("RIFF"u8));
        // The RIFF size leaves out the first 8 bytes, which are the id and the size field itself.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav[4..]));
        Assert.True(wav[8..16].SequenceEqual("WAVEfmt "u8));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(wav[16..]));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav[20..])); // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav[22..])); // channels
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(wav[24..]));
        Assert.Equal(44100 * 2, BinaryPrimitives.ReadInt32LittleEndian(wav[28..])); // byte rate
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(wav[32..])); // block align
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav[34..]));
        Assert.True(wav[36..40].SequenceEqual("data"u8));
        Assert.Equal(dataSize, BinaryPrimitives.ReadInt32LittleEndian(wav[40..]));
    }

    [Fact]
    public void Wav_samples_are_scaled_rounded_and_clamped()
    {
        var wav = SoundBank.ToWav(new AudioClip("t", [0f, 0.5f, -0.25f, 1f, -1f, 1.5f, -3f], SoundBank.SampleRate)).AsSpan(44);
        // The scale is 32767 for both signs: 0.5 gives 16383.5, rounded to 16384, and -0.25 gives
        // -8191.75, rounded to -8192. Input beyond 1 or -1 ends at 32767 or -32767, not at -32768.
        short[] expected = [0, 16384, -8192, 32767, -32767, 32767, -32767];
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], BinaryPrimitives.ReadInt16LittleEndian(wav[(i * 2)..]));
        }
    }

    /// <summary>
    /// The array must not be empty, since Average throws on an empty sequence.
    /// </summary>
    private static double Rms(float[] s) => Math.Sqrt(s.Average(v => (double)v * v));
}
