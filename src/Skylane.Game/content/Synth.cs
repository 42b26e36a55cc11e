using System.Runtime.CompilerServices;
namespace Skylane.Game.Content;

/// <summary>Small building blocks for synthesizing the game's sounds: tables, filters, envelopes, noise.</summary>
internal static class Synth
{
    public static float MidiToHz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    /// <summary>0 → 1 with zero slope at both ends.</summary>
    public static float SmoothStep(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - 2f * x);
    }

    /// <summary>Frames per envelope step in <see cref="Tone"/>: envelopes and vibrato are computed once a block.</summary>
    public const int Block = 32;

    /// <summary>
    /// A tone of <paramref name="seconds"/> from <paramref name="table"/> at <paramref name="hz"/>, shaped by
    /// <paramref name="envelope"/> (seconds → gain) and an optional vibrato that fades in after <paramref name="vibratoDelay"/>.
    /// </summary>
    public static float[] Tone(Wavetable table, float hz, float seconds, int rate, Func<float, float> envelope,
        float vibratoDepth = 0f, float vibratoHz = 5f, float vibratoDelay = 0.25f, double phase = 0)
    {
        var voice = new ToneVoice(table, hz, seconds, rate, envelope, vibratoDepth, vibratoHz, vibratoDelay, phase);
        var dst = new float[voice.Length];
        voice.Render(dst);
        return dst;
    }

    /// <summary>Scale <paramref name="samples"/> so that its largest magnitude is <paramref name="peak"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Normalize(float[] samples, float peak)
    {
        float max = 0f;
        foreach (float s in samples)
        {
            max = Math.Max(max, MathF.Abs(s));
        }
        if (max <= 0f)
        {
            return;
        }
        float k = peak / max;
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] *= k;
        }
    }

    /// <summary>Short linear fades at both ends so a one-shot starts and ends without a click.</summary>
    public static void FadeEdges(float[] samples, int fadeIn, int fadeOut)
    {
        fadeIn = Math.Min(fadeIn, samples.Length);
        fadeOut = Math.Min(fadeOut, samples.Length);
        for (int i = 0; i < fadeIn; i++)
        {
            samples[i] *= (float)i / fadeIn;
        }
        for (int i = 0; i < fadeOut; i++)
        {
            samples[samples.Length - 1 - i] *= (float)i / fadeOut;
        }
    }
}

/// <summary>
/// A <see cref="Synth.Tone"/> made a stretch at a time, sample for sample the same, so that a long piece can be mixed
/// in small blocks without holding its notes whole. Envelope and vibrato are evaluated once every
/// <see cref="Synth.Block"/> frames of the tone and the envelope is ramped in between.
/// </summary>
internal sealed class ToneVoice
{
    private readonly Wavetable _table;
    private readonly float _hz;
    private readonly int _rate;
    private readonly Func<float, float> _envelope;
    private readonly float _vibratoDepth;
    private readonly float _vibratoHz;
    private readonly float _vibratoDelay;
    private uint _phase;
    private int _next;
    private int _blockEnd;
    private float _gain;
    private float _gainStep;
    private uint _step;

    public ToneVoice(Wavetable table, float hz, float seconds, int rate, Func<float, float> envelope,
        float vibratoDepth = 0f, float vibratoHz = 5f, float vibratoDelay = 0.25f, double phase = 0)
    {
        _table = table;
        _hz = hz;
        _rate = rate;
        _envelope = envelope;
        _vibratoDepth = vibratoDepth;
        _vibratoHz = vibratoHz;
        _vibratoDelay = vibratoDelay;
        _phase = Wavetable.Phase(phase);
        Length = Math.Max(0, (int)(seconds * rate));
        if (vibratoDepth == 0f)
        {
            _step = Wavetable.Step(hz, rate);
        }
    }

    /// <summary>Frames in the whole tone.</summary>
    public int Length { get; }

    /// <summary>Frames made or skipped so far.</summary>
    public int Position => _next;

    /// <summary>The next <paramref name="dst"/>.Length frames (no more than are left), written over <paramref name="dst"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Render(Span<float> dst)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(dst.Length, Length - _next);
        Wavetable table = _table;
        int k = 0;
        while (k < dst.Length)
        {
            if (_next == _blockEnd)
            {
                BeginBlock();
            }
            int m = Math.Min(_blockEnd - _next, dst.Length - k);
            float e = _gain, de = _gainStep;
            uint ph = _phase, step = _step;
            for (int j = 0; j < m; j++)
            {
                dst[k + j] = table.At(ph) * e;
                e += de;
                ph += step;
            }
            _gain = e;
            _phase = ph;
            _next += m;
            k += m;
        }
    }

    /// <summary>Move on <paramref name="frames"/> frames without making them.</summary>
    public void Skip(int frames)
    {
        int target = Math.Min(Length, _next + frames);
        // Whole blocks at once: only the phase carries over (fixed-point, so a product equals the sum).
        while (_next < target)
        {
            if (_next == _blockEnd)
            {
                if (target - _next >= Synth.Block)
                {
                    _phase += Step(_next) * Synth.Block;
                    _next += Synth.Block;
                    _blockEnd = _next;
                    continue;
                }
                BeginBlock();
            }
            int m = Math.Min(_blockEnd - _next, target - _next);
            for (int j = 0; j < m; j++)
            {
                _gain += _gainStep;
            }
            _phase += _step * (uint)m;
            _next += m;
        }
    }

    private void BeginBlock()
    {
        int i0 = _next;
        int m = Math.Min(Synth.Block, Length - i0);
        float t0 = (float)i0 / _rate;
        float e = _envelope(t0);
        _gain = e;
        _gainStep = (_envelope((float)(i0 + m) / _rate) - e) / m;
        _step = Step(i0);
        _blockEnd = i0 + m;
    }

    private uint Step(int blockStart)
    {
        if (_vibratoDepth == 0f)
        {
            return _step;
        }
        float t0 = (float)blockStart / _rate;
        float vib = 1f + _vibratoDepth * MathF.Sin(2f * MathF.PI * _vibratoHz * t0) * Synth.SmoothStep((t0 - _vibratoDelay) / 0.3f);
        return Wavetable.Step(_hz * vib, _rate);
    }
}

/// <summary>A repeatable noise source (xorshift), so the synthesized sounds are the same at every start.</summary>
internal struct Noise(uint seed)
{
    private uint _state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>Uniform in -1..1.</summary>
    public float Next()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (x >> 8) * (2f / 16777216f) - 1f;
    }

    /// <summary>Uniform in 0..1.</summary>
    public float Next01() => (Next() + 1f) * 0.5f;
}

/// <summary>One cycle of a waveform built from harmonic amplitudes, read with linear interpolation.</summary>
internal sealed class Wavetable
{
    public const int Size = 2048;
    private const int Mask = Size - 1;
    private const int FractionBits = 32 - 11;
    private const uint FractionMask = (1u << FractionBits) - 1;

    private readonly float[] _table = new float[Size + 1];

    /// <param name="harmonics">Amplitude of harmonic 1, 2, 3...; the table is scaled to a peak of 1.</param>
    public Wavetable(params float[] harmonics)
    {
        for (int i = 0; i < Size; i++)
        {
            double x = 2 * Math.PI * i / Size;
            double v = 0;
            for (int h = 0; h < harmonics.Length; h++)
            {
                v += harmonics[h] * Math.Sin((h + 1) * x);
            }
            _table[i] = (float)v;
        }
        float peak = 0f;
        for (int i = 0; i < Size; i++)
        {
            peak = Math.Max(peak, MathF.Abs(_table[i]));
        }
        for (int i = 0; i < Size; i++)
        {
            _table[i] /= peak;
        }
        _table[Size] = _table[0];
    }

    public static Wavetable Sine { get; } = new(1f);

    /// <summary>A phase in cycles as a 32-bit fixed-point fraction (wraps by overflow).</summary>
    public static uint Phase(double cycles) => (uint)(ulong)((cycles - Math.Floor(cycles)) * 4294967296.0);

    /// <summary>Fixed-point phase step per frame for <paramref name="hz"/>.</summary>
    public static uint Step(double hz, int rate) => Phase(hz / rate);

    /// <summary>The waveform at a fixed-point phase (see <see cref="Phase"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float At(uint phase)
    {
        int i = (int)(phase >> FractionBits);
        float f = (phase & FractionMask) * (1f / (FractionMask + 1));
        float a = _table[i];
        return a + (_table[i + 1] - a) * f;
    }

    /// <summary>The waveform at <paramref name="phase"/> cycles (0..1; wraps).</summary>
    public float At(double phase)
    {
        double x = (phase - Math.Floor(phase)) * Size;
        int i = (int)x;
        float f = (float)(x - i);
        i &= Mask;
        return _table[i] + (_table[i + 1] - _table[i]) * f;
    }
}

/// <summary>State-variable filter (trapezoidal, stable at any cutoff) with low, band and high outputs.</summary>
internal struct SvFilter
{
    private float _ic1, _ic2, _a1, _a2, _a3, _k;

    public float Low, Band, High;

    public void Tune(float cutoffHz, float q, int rate)
    {
        float g = MathF.Tan(MathF.PI * Math.Clamp(cutoffHz, 10f, rate * 0.45f) / rate);
        _k = 1f / Math.Max(q, 0.1f);
        _a1 = 1f / (1f + g * (g + _k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    public void Process(float x)
    {
        float v3 = x - _ic2;
        float v1 = _a1 * _ic1 + _a2 * v3;
        float v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2f * v1 - _ic1;
        _ic2 = 2f * v2 - _ic2;
        Low = v2;
        Band = v1;
        High = x - _k * v1 - v2;
    }
}

/// <summary>One-pole low-pass; <see cref="HighPass"/> gives the complement.</summary>
internal struct OnePole(float cutoffHz, int rate)
{
    private readonly float _a = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / rate);
    private float _y;

    public float LowPass(float x) => _y += _a * (x - _y);

    public float HighPass(float x) => x - LowPass(x);
}
