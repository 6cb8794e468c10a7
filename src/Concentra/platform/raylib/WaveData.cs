namespace Concentra.Platform.RaylibBackend;

/// <summary>Float samples turned into the 16-bit PCM raylib is given.</summary>
internal static class WaveData
{
    public static short ToPcm16(float sample) => (short)Math.Clamp((int)MathF.Round(sample * 32767f), short.MinValue, short.MaxValue);

    public static void ToPcm16(ReadOnlySpan<float> samples, Span<short> destination)
    {
        for (var i = 0; i < samples.Length; i++)
        {
            destination[i] = ToPcm16(samples[i]);
        }
    }
}
