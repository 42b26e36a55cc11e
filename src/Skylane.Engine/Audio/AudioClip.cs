namespace Skylane.Engine.Audio;

/// <summary>
/// A sound as interleaved PCM samples, mono or stereo, at its own sample rate, kept either as 32-bit floats or as
/// 16-bit integers (half the memory; the mixer converts as it mixes). A clip can be made before its sound
/// (<see cref="CreatePending"/>): it plays as silence, a looping source waits at its start, and the samples arrive
/// later, all at once, from any thread (<see cref="SetSamples(short[])"/>).
/// </summary>
public sealed class AudioClip
{
    // A float[] or a short[], swapped whole so that the mixer sees either none or all of a late sound.
    private Array _data;
    private volatile bool _pending;

    /// <summary>A clip kept as 32-bit floats (exact; twice the memory of 16-bit).</summary>
    public AudioClip(string name, float[] samples, int channels, int sampleRate)
        : this(name, (Array)samples, channels, sampleRate)
    {
    }

    /// <summary>A clip kept as 16-bit PCM (see <see cref="Pcm16"/>).</summary>
    public AudioClip(string name, short[] samples, int channels, int sampleRate)
        : this(name, (Array)samples, channels, sampleRate)
    {
    }

    private AudioClip(string name, Array samples, int channels, int sampleRate)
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
        Name = name;
        Channels = channels;
        SampleRate = sampleRate;
        CheckWholeFrames(samples);
        _data = samples;
    }

    public string Name { get; }

    /// <summary>Interleaved samples in -1..1; empty while a pending clip waits for its sound.</summary>
    public ClipSamples Samples => new(Data);

    /// <summary>How the samples are kept: <see cref="WavSampleFormat.Pcm16"/> or <see cref="WavSampleFormat.Float32"/>.</summary>
    public WavSampleFormat Format => Data is short[]? WavSampleFormat.Pcm16 : WavSampleFormat.Float32;

    /// <summary>Memory the samples take.</summary>
    public long SizeInBytes
    {
        get
        {
            Array data = Data;
            return (long)data.Length * (data is short[]? sizeof(short) : sizeof(float));
        }
    }

    /// <summary>The float[] or short[] itself, read once per use by the mixer.</summary>
    internal Array Data => Volatile.Read(ref _data);

    /// <summary>False while a pending clip has no sound yet.</summary>
    public bool IsReady => Data.Length > 0 || !_pending;

    /// <summary>A clip whose sound comes later through <see cref="SetSamples(short[])"/> or <see cref="SetSamples(float[])"/>.</summary>
    public static AudioClip CreatePending(string name, int channels, int sampleRate) =>
        new(name, Array.Empty<short>(), channels, sampleRate) { _pending = true };

    /// <summary>Give a pending clip its sound as 16-bit PCM. Safe from any thread: the mixer sees either none or all of it.</summary>
    public void SetSamples(short[] samples) => Replace(samples);

    /// <summary>Give a pending clip its sound as floats. Safe from any thread: the mixer sees either none or all of it.</summary>
    public void SetSamples(float[] samples) => Replace(samples);

    private void Replace(Array samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        CheckWholeFrames(samples);
        Volatile.Write(ref _data, samples);
        _pending = false;
    }

    private void CheckWholeFrames(Array samples)
    {
        if (samples.Length % Channels != 0)
        {
            throw new ArgumentException($"{samples.Length} samples do not make whole {Channels}-channel frames", nameof(samples));
        }
    }

    public int Channels { get; }

    public int SampleRate { get; }

    public int FrameCount => Data.Length / Channels;

    /// <summary>Duration in seconds.</summary>
    public float Length => (float)FrameCount / SampleRate;

    /// <summary>A mono float clip of <paramref name="frames"/> samples, sample i being <paramref name="sampleAt"/>(i).</summary>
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

    /// <summary>A float clip whose interleaved samples are written by <paramref name="fill"/> into a fresh buffer.</summary>
    public static AudioClip Create(string name, int frames, int channels, int sampleRate, Action<float[]> fill)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        var samples = new float[frames * channels];
        fill(samples);
        return new AudioClip(name, samples, channels, sampleRate);
    }

    public override string ToString() => $"{Name} ({Channels} ch, {SampleRate} Hz, {Length:0.###} s)";
}
