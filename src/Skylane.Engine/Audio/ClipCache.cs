using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Skylane.Engine.Audio;

/// <summary>What <see cref="ClipCache.Read"/> found.</summary>
public enum ClipCacheState
{
    /// <summary>The file holds the clip that was asked for; its samples are in the result.</summary>
    Loaded,

    /// <summary>There is no such file.</summary>
    Missing,

    /// <summary>A whole file, made by another version or for another layout (rate, channels).</summary>
    Stale,

    /// <summary>A file that cannot be used: cut short, not ours, or its samples do not match their checksum.</summary>
    Damaged,
}

/// <param name="Samples">The interleaved 16-bit samples when <see cref="ClipCacheState.Loaded"/>.</param>
/// <param name="Problem">Why a file was not loaded, for the log (null when loaded or missing).</param>
public readonly record struct ClipCacheEntry(ClipCacheState State, short[]? Samples, string? Problem);

/// <summary>
/// Made sounds kept on disk between runs, so a later run reads them instead of making them again. A cached clip is
/// an ordinary 16-bit PCM WAV file (any player opens it) with one chunk of ours before the samples: the version of
/// whatever made it and a SHA-256 of the sample bytes. Files are replaced atomically; a file from another version
/// or for another layout is stale, and one that is cut short or does not match its checksum is damaged — neither
/// is half-used. The samples are read straight into the clip's array: loading costs the clip's own memory only.
/// </summary>
public static class ClipCache
{
    private const int FormatLayout = 1;
    private const int HashBytes = 32;
    private const int KeyChunkBytes = 8 + HashBytes;
    private const int HeaderBytes = 12 + (8 + 16) + (8 + KeyChunkBytes) + 8;

    // Our chunk's id: readers skip chunks they do not know.
    private static ReadOnlySpan<byte> KeyChunkId => "skyc"u8;

    /// <summary>The clip at <paramref name="path"/> if it was made by <paramref name="version"/> with this layout.</summary>
    public static ClipCacheEntry Read(string path, int version, int channels, int sampleRate)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
            return Read(file, version, channels, sampleRate);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return new ClipCacheEntry(ClipCacheState.Missing, null, null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Damaged($"it cannot be read ({ex.Message})");
        }
    }

    private static ClipCacheEntry Read(FileStream file, int version, int channels, int sampleRate)
    {
        long length = file.Length;
        Span<byte> header = stackalloc byte[HeaderBytes];
        if (length < HeaderBytes || file.ReadAtLeast(header, HeaderBytes, throwOnEndOfStream: false) < HeaderBytes)
        {
            return Damaged($"it is too short to be a cached clip ({length} bytes)");
        }
        if (!header[..4].SequenceEqual("RIFF"u8) || !header.Slice(8, 4).SequenceEqual("WAVE"u8)
            || !header.Slice(12, 4).SequenceEqual("fmt "u8) || BinaryPrimitives.ReadUInt32LittleEndian(header[16..]) != 16
            || !header.Slice(36, 4).SequenceEqual(KeyChunkId) || BinaryPrimitives.ReadUInt32LittleEndian(header[40..]) != KeyChunkBytes
            || !header.Slice(HeaderBytes - 8, 4).SequenceEqual("data"u8))
        {
            return Damaged("it is not a cached clip");
        }
        int tag = BinaryPrimitives.ReadUInt16LittleEndian(header[20..]);
        int fileChannels = BinaryPrimitives.ReadUInt16LittleEndian(header[22..]);
        int fileRate = BinaryPrimitives.ReadInt32LittleEndian(header[24..]);
        int bits = BinaryPrimitives.ReadUInt16LittleEndian(header[34..]);
        int layout = BinaryPrimitives.ReadInt32LittleEndian(header[44..]);
        int fileVersion = BinaryPrimitives.ReadInt32LittleEndian(header[48..]);
        ReadOnlySpan<byte> hash = header.Slice(52, HashBytes);
        uint dataBytes = BinaryPrimitives.ReadUInt32LittleEndian(header[(HeaderBytes - 4)..]);
        if (tag != 1 || bits != 16 || layout != FormatLayout)
        {
            return Damaged($"it is not a cached clip (format {tag}, {bits} bits, layout {layout})");
        }
        if (fileVersion != version)
        {
            return Stale($"it was made by version {fileVersion}, not {version}");
        }
        if (fileChannels != channels || fileRate != sampleRate)
        {
            return Stale($"it holds {fileChannels} channel(s) at {fileRate} Hz, not {channels} at {sampleRate} Hz");
        }
        if (length - HeaderBytes != dataBytes || dataBytes % (2u * (uint)channels) != 0)
        {
            return Damaged($"its samples are cut short or padded ({length - HeaderBytes} bytes for {dataBytes})");
        }

        var samples = new short[dataBytes / 2];
        Span<byte> bytes = MemoryMarshal.AsBytes(samples.AsSpan());
        if (file.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false) < bytes.Length)
        {
            return Damaged("its samples are cut short");
        }
        Span<byte> actual = stackalloc byte[HashBytes];
        SHA256.HashData(bytes, actual);
        if (!actual.SequenceEqual(hash))
        {
            return Damaged("its samples do not match their checksum");
        }
        if (!BitConverter.IsLittleEndian)
        {
            BinaryPrimitives.ReverseEndianness(samples, samples);
        }
        return new ClipCacheEntry(ClipCacheState.Loaded, samples, null);
    }

    /// <summary>
    /// Keep <paramref name="samples"/> (interleaved 16-bit) at <paramref name="path"/> as made by <paramref name="version"/>,
    /// replacing any file there in one step. Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>
    /// when the folder cannot be written.
    /// </summary>
    public static void Write(string path, short[] samples, int channels, int sampleRate, int version)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is not (1 or 2) || samples.Length % channels != 0)
        {
            throw new ArgumentException($"{samples.Length} samples do not make whole {channels}-channel frames", nameof(samples));
        }
        short[] little = samples;
        if (!BitConverter.IsLittleEndian)
        {
            little = new short[samples.Length];
            BinaryPrimitives.ReverseEndianness(samples, little);
        }
        AtomicFile.Write(path, stream => WriteTo(stream, little, channels, sampleRate, version));
    }

    private static void WriteTo(Stream stream, short[] samples, int channels, int sampleRate, int version)
    {
        ReadOnlySpan<byte> data = MemoryMarshal.AsBytes(samples.AsSpan());
        Span<byte> h = stackalloc byte[HeaderBytes];
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], (uint)(HeaderBytes - 8 + data.Length));
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        KeyChunkId.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], KeyChunkBytes);
        BinaryPrimitives.WriteInt32LittleEndian(h[44..], FormatLayout);
        BinaryPrimitives.WriteInt32LittleEndian(h[48..], version);
        SHA256.HashData(data, h.Slice(52, HashBytes));
        "data"u8.CopyTo(h[(HeaderBytes - 8)..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[(HeaderBytes - 4)..], (uint)data.Length);
        stream.Write(h);
        stream.Write(data);
    }

    private static ClipCacheEntry Damaged(string problem) => new(ClipCacheState.Damaged, null, problem);

    private static ClipCacheEntry Stale(string problem) => new(ClipCacheState.Stale, null, problem);
}
