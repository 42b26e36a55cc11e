using System.Collections;

namespace Skylane.Engine.Audio;

/// <summary>
/// A clip's interleaved samples read as floats in -1..1, whichever way the clip keeps them (16-bit clips are
/// converted sample by sample as they are read; nothing is copied).
/// </summary>
public readonly struct ClipSamples : IEnumerable<float>
{
    private readonly float[]? _float;
    private readonly short[]? _pcm;

    internal ClipSamples(Array data)
    {
        _float = data as float[];
        _pcm = data as short[];
    }

    /// <summary>Samples in all (frames × channels).</summary>
    public int Length => _pcm?.Length ?? _float?.Length ?? 0;

    public float this[int index] => _pcm is not null ? Pcm16.ToFloat(_pcm[index]) : _float![index];

    /// <summary>A float copy of every sample.</summary>
    public float[] ToArray()
    {
        if (_pcm is null)
        {
            return _float is null ? [] : (float[])_float.Clone();
        }
        var copy = new float[_pcm.Length];
        for (int i = 0; i < copy.Length; i++)
        {
            copy[i] = Pcm16.ToFloat(_pcm[i]);
        }
        return copy;
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<float> IEnumerable<float>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<float>
    {
        private readonly ClipSamples _samples;
        private int _index;

        internal Enumerator(ClipSamples samples)
        {
            _samples = samples;
            _index = -1;
        }

        public readonly float Current => _samples[_index];

        readonly object IEnumerator.Current => Current;

        public bool MoveNext() => ++_index < _samples.Length;

        public void Reset() => _index = -1;

        public readonly void Dispose()
        {
        }
    }
}
