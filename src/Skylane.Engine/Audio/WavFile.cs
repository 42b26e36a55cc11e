/*
 * Turns audio clips and raw samples into RIFF/WAVE files and back. Writing goes through one
 * streaming class: it puts down a header with a zero data size, appends samples through a fixed
 * buffer while counting bytes, and on disposal goes back to rewrite the header with the final
 * count. The static write methods open, fill and dispose that stream in one call. Reading loads
 * the whole file, walks its chunks up to the sample data, and relies on the format chunk coming
 * before it.
 */
using System.Buffers.Binary;

namespace Skylane.Engine.Audio;

public enum WavSampleFormat
{
    /// <summary>16-bit signed integers.</summary>
    Pcm16,

    /// <summary>32-bit IEEE floats.</summary>
    Float32,
}

/// <summary>Writes interleaved float samples as a RIFF/WAVE file.</summary>
public static class WavWriter
{
    public static void Write(string path, ReadOnlySpan<float> samples, int channels, int sampleRate,
        WavSampleFormat format = WavSampleFormat.Pcm16)
    {
        using var w = new WavStreamWriter(path, channels, sampleRate, format);
        w.Write(samples);
    }

    public static void Write(string path, AudioClip clip, WavSampleFormat format = WavSampleFormat.Pcm16)
    {
        using var w = new WavStreamWriter(path, clip.Channels, clip.SampleRate, format);
        switch (clip.Data)
        {
            // Goes through the short overload so that a 16-bit file gets the stored values
            // unchanged; a trip through float would turn -32768 into -32767, because Pcm16.ToFloat
            // stops at -1.
            case short[] pcm:
                w.Write(pcm);
                break;
            case float[] samples:
                w.Write(samples);
                break;
        }
    }
}

/// <summary>Reads 16-bit PCM and 32-bit float WAV files (mono or stereo) into clips that keep the file's sample format.</summary>
public static class WavReader
{
    /// <summary>Read the file at <paramref name="path"/>; a damaged or unsupported file throws <see cref="InvalidDataException"/>.</summary>
    public static AudioClip Read(string path)
    {
        byte[] data = File.ReadAllBytes(path);
        return Parse(Path.GetFileNameWithoutExtension(path), data);
    }

    /// <summary>
    /// Works on bytes already in memory and returns at the first data chunk, so later chunks are
    /// not looked at. The size field in the RIFF header is not consulted; the span's own length
    /// sets the bounds.
    /// </summary>
    public static AudioClip Parse(string name, ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException("not a RIFF/WAVE file");
        }
        int channels = 0, rate = 0, bits = 0, tag = 0;
        int offset = 12;
        // A chunk header takes 8 bytes (id and size), so a shorter tail ends the walk. This also
        // keeps body within the data, which the unsigned subtraction below depends on.
        while (offset + 8 <= data.Length)
        {
            ReadOnlySpan<byte> id = data.Slice(offset, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(offset + 4, 4));
            int body = offset + 8;
            if (size > (uint)(data.Length - body))
            {
                // A recording cut off before its header was finished: take what is there.
                size = (uint)(data.Length - body);
            }
            if (id.SequenceEqual("fmt "u8))
            {
                // The bit depth is read from bytes 14 and 15 of the chunk, so 16 bytes is the
                // least that keeps the slices below inside it.
                if (size < 16)
                {
                    throw new InvalidDataException("WAV format chunk too short");
                }
                tag = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 14, 2));
                if (tag == 0xFFFE && size >= 26)
                {
                    // WAVE_FORMAT_EXTENSIBLE: the real format is the first two bytes of the sub-format GUID.
                    tag = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 24, 2));
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Also catches a data chunk that comes before any format chunk, since channels and
                // rate are then still 0.
                if (channels is not (1 or 2) || rate <= 0)
                {
                    throw new InvalidDataException($"unsupported WAV layout: {channels} channels at {rate} Hz");
                }
                return Decode(name, data.Slice(body, (int)size), tag, bits, channels, rate);
            }
            // RIFF chunks start on even offsets, so an odd size is followed by a pad byte that the
            // size leaves out: a 5-byte body moves the offset on by 6. Unknown chunks are skipped
            // here too.
            offset = body + (int)size + (int)(size & 1);
        }
        throw new InvalidDataException("WAV file has no data chunk");
    }

    private static AudioClip Decode(string name, ReadOnlySpan<byte> bytes, int tag, int bits, int channels, int rate)
    {
        bool pcm16 = tag == 1 && bits == 16;
        bool float32 = tag == 3 && bits == 32;
        if (!pcm16 && !float32)
        {
            throw new InvalidDataException($"unsupported WAV sample format {tag} with {bits} bits");
        }
        int width = bits / 8;
        // Integer division drops a partial sample and then a partial frame: 11 bytes of 16-bit
        // stereo give 5 samples, then 2 frames, so 4 samples are kept.
        int count = bytes.Length / width / channels * channels;
        if (pcm16)
        {
            var pcm = new short[count];
            for (int i = 0; i < count; i++)
            {
                pcm[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.Slice(i * 2, 2));
            }
            return new AudioClip(name, pcm, channels, rate);
        }
        var samples = new float[count];
        for (int i = 0; i < count; i++)
        {
            samples[i] = BinaryPrimitives.ReadSingleLittleEndian(bytes.Slice(i * 4, 4));
        }
        return new AudioClip(name, samples, channels, rate);
    }
}

/// <summary>A WAV file written as samples arrive; the sizes in its header are filled in when it is disposed.</summary>
internal sealed class WavStreamWriter : IDisposable
{
    private const int HeaderBytes = 44;

    private readonly FileStream _file;
    private readonly WavSampleFormat _format;
    private byte[] _buffer = new byte[8192];
    private long _dataBytes;

    public WavStreamWriter(string path, int channels, int sampleRate, WavSampleFormat format)
    {
        // Checked before the file is opened, because FileMode.Create would empty an existing file.
        // WavReader takes only 1 or 2 channels, so files with more cannot be read back through it.
        if (channels is < 1 or > 8)
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "1 to 8 channels");
        }
        _format = format;
        Channels = channels;
        SampleRate = sampleRate;
        _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        // Reserves the first 44 bytes so samples land after them. Format, channels and rate must
        // be set by now, as the header is built from them.
        WriteHeader();
    }

    public int Channels { get; }

    public int SampleRate { get; }

    private int BytesPerSample => _format == WavSampleFormat.Pcm16 ? 2 : 4;

    public void Write(ReadOnlySpan<float> samples)
    {
        int width = BytesPerSample;
        while (samples.Length > 0)
        {
            // The buffer holds 4096 samples at 16 bits or 2048 as floats, so 5000 samples for a
            // 16-bit file go out as 4096 and then 904.
            int n = Math.Min(samples.Length, _buffer.Length / width);
            Span<byte> b = _buffer.AsSpan(0, n * width);
            for (int i = 0; i < n; i++)
            {
                float v = samples[i];
                if (_format == WavSampleFormat.Pcm16)
                {
                    // Values beyond ±1 are held at full scale and NaN becomes 0; the float branch
                    // stores the value untouched.
                    BinaryPrimitives.WriteInt16LittleEndian(b.Slice(i * 2, 2), Pcm16.FromFloat(v));
                }
                else
                {
                    BinaryPrimitives.WriteSingleLittleEndian(b.Slice(i * 4, 4), v);
                }
            }
            _file.Write(b);
            _dataBytes += b.Length;
            samples = samples[n..];
        }
    }

    /// <summary>16-bit samples: written as they are to a 16-bit file, converted for a float one.</summary>
    public void Write(ReadOnlySpan<short> samples)
    {
        int width = BytesPerSample;
        while (samples.Length > 0)
        {
            int n = Math.Min(samples.Length, _buffer.Length / width);
            Span<byte> b = _buffer.AsSpan(0, n * width);
            for (int i = 0; i < n; i++)
            {
                if (_format == WavSampleFormat.Pcm16)
                {
                    BinaryPrimitives.WriteInt16LittleEndian(b.Slice(i * 2, 2), samples[i]);
                }
                else
                {
                    BinaryPrimitives.WriteSingleLittleEndian(b.Slice(i * 4, 4), Pcm16.ToFloat(samples[i]));
                }
            }
            _file.Write(b);
            _dataBytes += b.Length;
            samples = samples[n..];
        }
    }

    public void Dispose()
    {
        // The header has the same length both times, so rewriting it at position 0 leaves the
        // samples alone. The finally block closes the file even when that rewrite fails.
        try
        {
            _file.Position = 0;
            WriteHeader();
            _file.Flush();
        }
        finally
        {
            _file.Dispose();
        }
    }

    private void WriteHeader()
    {
        Span<byte> h = stackalloc byte[HeaderBytes];
        int width = BytesPerSample;
        // The size fields are 32 bits wide. Capping the count here keeps the RIFF size below,
        // which is data + 36, from wrapping; 1000 data bytes give 1036.
        uint data = (uint)Math.Min(_dataBytes, uint.MaxValue - HeaderBytes);
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], data + HeaderBytes - 8);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        // The same tags Decode accepts: 1 with 16 bits, 3 with 32 bits.
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], (ushort)(_format == WavSampleFormat.Pcm16 ? 1 : 3));
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], (ushort)Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)(SampleRate * Channels * width));
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], (ushort)(Channels * width));
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], (ushort)(width * 8));
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], data);
        _file.Write(h);
    }
}
