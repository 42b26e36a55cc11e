namespace Skylane.Engine;

/// <summary>A sound as interleaved PCM float samples, mono or stereo, at its own sample rate.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is not (1 or 2))
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip is mono or stereo");
        }
        if (sampleRate <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "the sample rate must be positive");
        }
        if (samples.Length % channels != 0)
        {
            throw new ArgumentException($"{samples.Length} samples do not make whole {channels}-channel frames", nameof(samples));
        }
        Name = name;
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    /// <summary>Interleaved samples in -1..1.</summary>
    public float[] Samples { get; }

    public int Channels { get; }

    public int SampleRate { get; }

    public int FrameCount => Samples.Length / Channels;

    /// <summary>Duration in seconds.</summary>
    public float Length => (float)FrameCount / SampleRate;

    /// <summary>A mono clip of <paramref name="frames"/> samples, sample i being <paramref name="sampleAt"/>(i).</summary>
    public static AudioClip Create(string name, int frames, int sampleRate, Func<int, float> sampleAt)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        var samples = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            samples[i] = sampleAt(i);
        }
        return new AudioClip(name, samples, 1, sampleRate);
    }

    /// <summary>A clip whose interleaved samples are written by <paramref name="fill"/> into a fresh buffer.</summary>
    public static AudioClip Create(string name, int frames, int channels, int sampleRate, Action<float[]> fill)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        var samples = new float[frames * channels];
        fill(samples);
        return new AudioClip(name, samples, channels, sampleRate);
    }

    public override string ToString() => $"{Name} ({Channels} ch, {SampleRate} Hz, {Length:0.###} s)";
}
