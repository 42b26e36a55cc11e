/*
 * Checks the disk cache of 16-bit clips: a clip read back for the same version, channel count and
 * rate gives its samples, and any other outcome tested is reported as Missing, Stale or Damaged.
 * Most tests call ClipCache.Write, sometimes harm or replace the file, then look at the
 * ClipCacheEntry that ClipCache.Read returns. The state says what happened, Problem gives the
 * reason in words, and Samples is null when the clip is stale or damaged. xUnit builds a new
 * instance for each test case, so a case has its own folder, removed again by Dispose.
 */
using System.Buffers.Binary;
using Skylane.Engine;

namespace Skylane.Engine.Tests.Audio;

public sealed class ClipCacheTests : IDisposable
{
    /// <summary>
    /// The version the tests write with; asking for Version + 1 is how a mismatch is made.
    /// </summary>
    private const int Version = 7;
    private const int Rate = 8000;

    private readonly string _dir = Directory.CreateTempSubdirectory("skylane-clipcache-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string PathOf(string name) => Path.Combine(_dir, name + ".wav");

    /// <summary>
    /// Builds interleaved samples. The product of frames and channels must be at least 1, because
    /// the first and last elements are set by index.
    /// </summary>
    private static short[] Tone(int frames, int channels)
    {
        var s = new short[frames * channels];
        for (int i = 0; i < s.Length; i++)
        {
            // The sum stays within 20003 either way, so the cast to short cannot overflow.
            s[i] = (short)(20000 * MathF.Sin(i * 0.037f) + (i % 7) - 3);
        }
        // Puts both ends of the symmetric range, -32767 and 32767, into the clip. With a single
        // sample the second assignment wins and the clip holds just 32767.
        s[0] = short.MinValue + 1;
        s[^1] = short.MaxValue;
        return s;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(1, 3000)]
    [InlineData(2, 3000)]
    public void Kept_clip_reads_back_sample_for_sample(int channels, int frames)
    {
        short[] samples = Tone(frames, channels);
        string path = PathOf("tone");

        ClipCache.Write(path, samples, channels, Rate, Version);
        ClipCacheEntry entry = ClipCache.Read(path, Version, channels, Rate);

        Assert.Equal(ClipCacheState.Loaded, entry.State);
        Assert.Null(entry.Problem);
        Assert.Equal(samples, entry.Samples);
        // The write goes through a temporary file beside the target, and none may be left behind
        // once it has succeeded.
        Assert.False(File.Exists(path + AtomicFile.TemporarySuffix));
    }

    [Fact]
    public void Kept_clip_is_an_ordinary_16_bit_wav_file()
    {
        short[] samples = Tone(500, 2);
        string path = PathOf("open-me");
        ClipCache.Write(path, samples, 2, Rate, Version);

        AudioClip clip = WavReader.Read(path);

        Assert.Equal(WavSampleFormat.Pcm16, clip.Format);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(Rate, clip.SampleRate);
        Assert.Equal(samples.Length, clip.Samples.Length);
        for (int i = 0; i < samples.Length; i++)
        {
            // Exact equality holds only if WavReader converts with the same scale as
            // Pcm16.ToFloat.
            Assert.Equal(Pcm16.ToFloat(samples[i]), clip.Samples[i]);
        }
    }

    [Fact]
    public void No_file_is_missing_not_damaged()
    {
        Assert.Equal(ClipCacheState.Missing, ClipCache.Read(PathOf("never"), Version, 1, Rate).State);
        // A missing folder must count as a missing file too, not escape as an exception.
        Assert.Equal(ClipCacheState.Missing, ClipCache.Read(Path.Combine(_dir, "no-folder", "x.wav"), Version, 1, Rate).State);
    }

    /// <summary>
    /// Each row changes one thing against a clip kept as version 7, mono, 8000 Hz. The reason names
    /// what the file holds, not what was asked for: asking for 44100 Hz must mention "8000 Hz".
    /// </summary>
    public static TheoryData<string, int, int, int, string> MadeForSomethingElse => new()
    {
        // case, version asked for, channels, rate, what the reason names
        { "an older version", Version + 1, 1, Rate, $"version {Version}" },
        { "another rate", Version, 1, 44100, $"{Rate} Hz" },
        { "another channel count", Version, 2, Rate, "1 channel(s)" },
    };

    [Theory]
    [MemberData(nameof(MadeForSomethingElse))]
    public void A_clip_made_for_something_else_is_stale(string _, int version, int channels, int rate, string reason)
    {
        string path = PathOf("mono");
        ClipCache.Write(path, Tone(400, 1), 1, Rate, Version);

        ClipCacheEntry entry = ClipCache.Read(path, version, channels, rate);

        Assert.Equal(ClipCacheState.Stale, entry.State);
        Assert.Null(entry.Samples);
        Assert.Contains(reason, entry.Problem);
    }

    /// <summary>Ways a kept file can come to harm: each is found out and nothing of it is used.</summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damages => new()
    {
        { "empty", _ => [], "too short" },
        { "cut inside the header", b => b[..50], "too short" },
        { "cut inside the samples", b => b[..(b.Length - 101)], "cut short" },
        { "one byte more", b => [.. b, 0], "padded" },
        { "a sample changed", b => Flip(b, b.Length - 300), "checksum" },
        { "the checksum changed", b => Flip(b, 60), "checksum" },
        { "not a WAV file", b => "{\"not\": \"sound\"}"u8.ToArray().Concat(new byte[200]).ToArray(), "not a cached clip" },
        { "someone else's WAV file", _ => PlainWav(), "not a cached clip" },
        { "float samples", b => SetUInt16(b, 20, 3), "not a cached clip" },
    };

    /// <summary>
    /// Works on a copy and toggles one bit, so the byte is sure to differ from before: 0x00 becomes
    /// 0x10 and 0x10 becomes 0x00.
    /// </summary>
    private static byte[] Flip(byte[] b, int at)
    {
        byte[] copy = (byte[])b.Clone();
        copy[at] ^= 0x10;
        return copy;
    }

    /// <summary>
    /// WAV fields are little-endian. At offset 20 a plain header has its format tag, where 3 means
    /// floating point, so the case relabels the samples without touching them.
    /// </summary>
    private static byte[] SetUInt16(byte[] b, int at, ushort value)
    {
        byte[] copy = (byte[])b.Clone();
        BinaryPrimitives.WriteUInt16LittleEndian(copy.AsSpan(at), value);
        return copy;
    }

    /// <summary>
    /// Has to be static for the static Damages table, so it cannot use _dir. The GUID in the name
    /// keeps parallel runs apart, and the finally block removes the file even when writing or
    /// reading throws.
    /// </summary>
    private static byte[] PlainWav()
    {
        string path = Path.Combine(Path.GetTempPath(), $"skylane-plain-{Guid.NewGuid():N}.wav");
        try
        {
            WavWriter.Write(path, new float[400], 1, Rate);
            return File.ReadAllBytes(path);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_reported_and_not_used(string _, Func<byte[], byte[]> damage, string reason)
    {
        string path = PathOf("harmed");
        ClipCache.Write(path, Tone(400, 1), 1, Rate, Version);
        // Starts from a good file, so the damage is the sole reason for refusal. The 400 mono
        // samples take 800 bytes, which leaves room for the cut of 101 bytes and the flip 300
        // bytes from the end.
        File.WriteAllBytes(path, damage(File.ReadAllBytes(path)));

        ClipCacheEntry entry = ClipCache.Read(path, Version, 1, Rate);

        Assert.Equal(ClipCacheState.Damaged, entry.State);
        Assert.Null(entry.Samples);
        Assert.Contains(reason, entry.Problem);
    }

    [Fact]
    public void Keeping_a_clip_replaces_the_old_one_whole()
    {
        string path = PathOf("again");
        // The first clip has 16000 bytes of samples and the second 20, so leftovers of the old
        // file would show as a wrong length.
        ClipCache.Write(path, Tone(4000, 2), 2, Rate, Version);
        short[] newer = Tone(10, 1);

        ClipCache.Write(path, newer, 1, Rate, Version + 1);

        Assert.Equal(newer, ClipCache.Read(path, Version + 1, 1, Rate).Samples);
        Assert.Equal(ClipCacheState.Stale, ClipCache.Read(path, Version, 1, Rate).State);
    }

    [Fact]
    public void A_folder_that_cannot_be_made_is_an_error_to_the_caller()
    {
        string blocked = Path.Combine(_dir, "blocked");
        // A plain file takes the folder's name, so the folder cannot be created. Assert.Throws
        // wants exactly IOException; a derived type would fail the test.
        File.WriteAllText(blocked, "a file where the folder should be");

        Assert.Throws<IOException>(() => ClipCache.Write(Path.Combine(blocked, "x.wav"), Tone(10, 1), 1, Rate, Version));
    }
}
