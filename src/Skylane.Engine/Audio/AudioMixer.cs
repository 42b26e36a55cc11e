using System.Numerics;

namespace Skylane.Engine.Audio;

/// <summary>
/// Mixes every playing source of the active scene into interleaved stereo float samples, reading float and 16-bit
/// clips alike. The mixer is the audio clock: sources advance only while it renders, so the host calls
/// <see cref="Render"/> with the buffers its device asks for (or <see cref="Advance"/> when there is no device).
/// Frame-loop thread only; rendering allocates nothing.
/// </summary>
public sealed class AudioMixer : IDisposable
{
    /// <summary>Output above this level is bent smoothly towards ±1 instead of clipping.</summary>
    public const float LimiterKnee = 0.8f;

    private const int ScratchFrames = 1024;

    private readonly float[] _scratch = new float[ScratchFrames * 2];
    private int _sampleRate = 44100;
    private float _masterVolume = 1f;
    private readonly EngineContext _context;
    private WavStreamWriter? _recorder;

    internal AudioMixer(EngineContext context) => _context = context;

    /// <summary>The current context's mixer.</summary>
    public static AudioMixer Instance => EngineContext.Current.Mixer;

    /// <summary>Output rate in frames per second; clips of other rates are resampled.</summary>
    public int SampleRate
    {
        get => _sampleRate;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1000);
            if (_recorder is not null && value != _sampleRate)
            {
                StopRecording();
            }
            _sampleRate = value;
        }
    }

    /// <summary>0..1, applied to the whole mix.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set => _masterVolume = Clamp01(value);
    }

    /// <summary>Frames rendered since start-up: the audio clock.</summary>
    public long FramesRendered { get; private set; }

    public bool IsRecording => _recorder is not null;

    /// <summary>Fill <paramref name="interleavedStereo"/> (frames × 2 samples) with the next stretch of sound.</summary>
    public void Render(Span<float> interleavedStereo)
    {
        interleavedStereo.Clear();
        int frames = interleavedStereo.Length / 2;
        if (frames == 0)
        {
            return;
        }
        Span<float> dst = interleavedStereo[..(frames * 2)];

        Scene? scene = _context.Scenes.ActiveScene;
        if (scene is not null)
        {
            ComponentRegistry<AudioListener> listeners = scene.Registry<AudioListener>();
            bool hasListener = listeners.Count > 0;
            Vector3 ears = hasListener ? listeners[0].Transform.Position : Vector3.Zero;
            List<AudioSource> sources = scene.Registry<AudioSource>().Items;
            for (int i = 0; i < sources.Count; i++)
            {
                AudioSource s = sources[i];
                float spatial = hasListener ? SpatialGain(s, s.Transform.Position, ears) : 1f;
                s.MixInto(dst, frames, _sampleRate, spatial);
            }
        }

        float master = _masterVolume;
        for (int i = 0; i < dst.Length; i++)
        {
            dst[i] = Limit(dst[i] * master);
        }
        FramesRendered += frames;

        if (_recorder is not null)
        {
            try
            {
                _recorder.Write(dst);
            }
            catch (IOException ex)
            {
                Log.Error($"Audio recording stopped: {ex.Message}");
                CloseRecorder();
            }
        }
    }

    private double _pendingFrames;

    /// <summary>Back to the start-up state: full volume, the default rate, no recording, the clock at 0.</summary>
    internal void Reset()
    {
        StopRecording();
        _sampleRate = 44100;
        _masterVolume = 1f;
        _pendingFrames = 0;
        FramesRendered = 0;
    }

    /// <summary>
    /// Without a sound device, play <paramref name="seconds"/> of sound into nowhere, so sources run their
    /// course (one-shots end, loops go round) exactly as they would on a device.
    /// </summary>
    public void AdvanceSeconds(double seconds)
    {
        _pendingFrames += seconds * _sampleRate;
        int frames = (int)_pendingFrames;
        _pendingFrames -= frames;
        if (_recorder is not null)
        {
            Advance(frames);
        }
        else
        {
            Skip(frames);
        }
    }

    /// <summary>Move every source on by <paramref name="frames"/> frames keeping time only: nothing is mixed.</summary>
    public void Skip(int frames)
    {
        Scene? scene = _context.Scenes.ActiveScene;
        if (frames <= 0 || scene is null)
        {
            return;
        }
        List<AudioSource> sources = scene.Registry<AudioSource>().Items;
        for (int i = 0; i < sources.Count; i++)
        {
            sources[i].MixInto(Span<float>.Empty, frames, _sampleRate, 0f, timeOnly: true);
        }
        FramesRendered += frames;
    }

    /// <summary>Move every source on by <paramref name="frames"/> frames without an output device (the mix is discarded, or recorded).</summary>
    public void Advance(int frames)
    {
        while (frames > 0)
        {
            int n = Math.Min(frames, ScratchFrames);
            Render(_scratch.AsSpan(0, n * 2));
            frames -= n;
        }
    }

    /// <summary>Tee everything rendered from now on into a 16-bit stereo WAV file at <paramref name="path"/>.</summary>
    public bool StartRecording(string path)
    {
        StopRecording();
        try
        {
            _recorder = new WavStreamWriter(path, 2, _sampleRate, WavSampleFormat.Pcm16);
            Log.Info($"Recording audio to \"{path}\"");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Cannot record audio to \"{path}\": {ex.Message}");
            return false;
        }
    }

    /// <summary>Finishes the recording file, if one is open.</summary>
    public void Dispose() => StopRecording();

    /// <summary>Finish the recording file, if one is open.</summary>
    public void StopRecording()
    {
        if (_recorder is null)
        {
            return;
        }
        try
        {
            _recorder.Dispose();
        }
        catch (IOException ex)
        {
            Log.Error($"Audio recording could not be finished: {ex.Message}");
        }
        _recorder = null;
    }

    private void CloseRecorder()
    {
        WavStreamWriter? r = _recorder;
        _recorder = null;
        try
        {
            r?.Dispose();
        }
        catch (IOException)
        {
            // The write already failed and was logged; the file is left as far as it got.
        }
    }

    /// <summary>Gain of a source at <paramref name="at"/> heard from <paramref name="ears"/>: inverse-distance, blended by spatial blend.</summary>
    internal static float SpatialGain(AudioSource s, Vector3 at, Vector3 ears)
    {
        float blend = Clamp01(s.spatialBlend);
        if (blend == 0f)
        {
            return 1f;
        }
        float min = float.IsFinite(s.minDistance) ? Math.Max(s.minDistance, 1e-3f) : 1f;
        float max = float.IsFinite(s.maxDistance) ? Math.Max(s.maxDistance, min) : min;
        float d = Math.Clamp(Vector3.Distance(at, ears), min, max);
        float g3 = float.IsFinite(d) ? min / d : min / max;
        return 1f - blend + blend * g3;
    }

    /// <summary>
    /// Add a clip's frames from <paramref name="position"/> into <paramref name="dst"/> with a gain ramp, resampling
    /// linearly at <paramref name="step"/> clip frames per output frame. Returns false once a non-looping clip has ended.
    /// </summary>
    internal static bool MixVoice(AudioClip clip, ref double position, bool loop, double step,
        float gainFrom, float gainTo, Span<float> dst, int frames)
    {
        // Read once: a clip still being made gets its samples from another thread, all at once.
        Array data = clip.Data;
        int n = data.Length / clip.Channels;
        if (n == 0)
        {
            // A clip that has no sound yet holds its voice at the start: a loop (the music) begins once it arrives.
            return loop;
        }
        if (gainFrom == 0f && gainTo == 0f)
        {
            // Silent (muted or at zero volume): keep time without touching the samples.
            double pos = position + step * frames;
            if (pos >= n)
            {
                if (!loop)
                {
                    position = n;
                    return false;
                }
                pos %= n;
            }
            position = pos;
            return true;
        }
        bool stereo = clip.Channels == 2;
        if (data is short[] pcm)
        {
            // 16-bit samples are read as they are; their scale rides on the gain.
            const float scale = 1f / Pcm16.FullScale;
            return Mix(new Pcm16Reader(pcm), stereo, n, ref position, loop, step, gainFrom * scale, gainTo * scale, dst, frames);
        }
        return Mix(new FloatReader((float[])data), stereo, n, ref position, loop, step, gainFrom, gainTo, dst, frames);
    }

    /// <summary>The mixing loop, compiled once per way of keeping samples.</summary>
    private static bool Mix<TSamples>(TSamples s, bool stereo, int n, ref double position, bool loop, double step,
        float gainFrom, float gainTo, Span<float> dst, int frames)
        where TSamples : struct, ISampleReader
    {
        double pos = position;
        float dg = (gainTo - gainFrom) / frames;
        for (int i = 0; i < frames; i++)
        {
            if (pos >= n)
            {
                if (!loop)
                {
                    position = n;
                    return false;
                }
                pos %= n;
            }
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            int i1 = i0 + 1;
            bool hasNext = true;
            if (i1 >= n)
            {
                i1 = 0;
                hasNext = loop;
            }
            float g = gainFrom + dg * (i + 1);
            if (stereo)
            {
                float l0 = s[2 * i0], r0 = s[2 * i0 + 1];
                float l1 = hasNext ? s[2 * i1] : 0f, r1 = hasNext ? s[2 * i1 + 1] : 0f;
                dst[2 * i] += (l0 + (l1 - l0) * frac) * g;
                dst[2 * i + 1] += (r0 + (r1 - r0) * frac) * g;
            }
            else
            {
                float a = s[i0];
                float b = hasNext ? s[i1] : 0f;
                float v = (a + (b - a) * frac) * g;
                dst[2 * i] += v;
                dst[2 * i + 1] += v;
            }
            pos += step;
        }
        if (!loop && pos >= n)
        {
            position = n;
            return false;
        }
        position = loop && pos >= n ? pos % n : pos;
        return true;
    }

    private interface ISampleReader
    {
        float this[int index] { get; }
    }

    private readonly struct FloatReader(float[] samples) : ISampleReader
    {
        public float this[int index] => samples[index];
    }

    private readonly struct Pcm16Reader(short[] samples) : ISampleReader
    {
        public float this[int index] => samples[index];
    }

    /// <summary>Linear up to the knee, then bent smoothly so that nothing leaves -1..1.</summary>
    internal static float Limit(float x)
    {
        float a = MathF.Abs(x);
        if (a <= LimiterKnee)
        {
            return x;
        }
        if (float.IsNaN(x))
        {
            return 0f;
        }
        const float room = 1f - LimiterKnee;
        float bent = LimiterKnee + room * MathF.Tanh((a - LimiterKnee) / room);
        return x < 0f ? -bent : bent;
    }

    internal static float Clamp01(float v) => v >= 0f ? (v <= 1f ? v : 1f) : 0f;
}
