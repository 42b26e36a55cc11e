namespace Skylane.Engine.Audio;

/// <summary>
/// 16-bit PCM as clips and WAV files keep it: full scale is ±32767, so -1, 0 and 1 map to whole values and back.
/// </summary>
public static class Pcm16
{
    public const float FullScale = 32767f;

    /// <summary>The nearest 16-bit value; beyond ±1 is held at full scale, NaN is silence.</summary>
    public static short FromFloat(float sample)
    {
        float c = float.IsNaN(sample) ? 0f : Math.Clamp(sample, -1f, 1f);
        return (short)MathF.Round(c * FullScale);
    }

    public static float ToFloat(short sample) => Math.Max(-1f, sample / FullScale);

    public static void FromFloats(ReadOnlySpan<float> samples, Span<short> destination)
    {
        if (destination.Length < samples.Length)
        {
            throw new ArgumentException($"{samples.Length} samples do not fit in {destination.Length}", nameof(destination));
        }
        for (int i = 0; i < samples.Length; i++)
        {
            destination[i] = FromFloat(samples[i]);
        }
    }

    public static short[] FromFloats(ReadOnlySpan<float> samples)
    {
        var pcm = new short[samples.Length];
        FromFloats(samples, pcm);
        return pcm;
    }
}
