namespace Skylane.Engine;

/// <summary>
/// A sound as interleaved PCM float samples, mono or stereo, at its own sample rate. A clip can be made before
/// its sound (<see cref="CreatePending"/>): it plays as silence, a looping source waits at its start, and the
/// samples arrive later, all at once, from any thread (<see cref="SetSamples"/>).
/// </summary>
public sealed class AudioClip
{
    private float[] _samples;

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
        _samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    /// <summary>Interleaved samples in -1..1; empty while a pending clip waits for its sound.</summary>
    public float[] Samples => Volatile.Read(ref _samples);

    /// <summary>False while a pending clip has no sound yet.</summary>
    public bool IsReady => Samples.Length > 0 || !_pending;

    private volatile bool _pending;

    /// <summary>A clip whose sound comes later through <see cref="SetSamples"/>.</summary>
    public static AudioClip CreatePending(string name, int channels, int sampleRate) =>
        new(name, [], channels, sampleRate) { _pending = true };

    /// <summary>Give a pending clip its sound. Safe from any thread: the mixer sees either none or all of it.</summary>
    public void SetSamples(float[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (samples.Length % Channels != 0)
        {
            throw new ArgumentException($"{samples.Length} samples do not make whole {Channels}-channel frames", nameof(samples));
        }
        Volatile.Write(ref _samples, samples);
        _pending = false;
    }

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
