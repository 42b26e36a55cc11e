/*
 * Tests WAV files written by WavWriter and read by WavReader, and the mixer's recording of its own
 * output to such a file. The round-trip tests compare layout, samples and in one case whole files
 * byte for byte; others feed the reader broken or shortened data. The recording test keeps its own
 * copy of each rendered buffer and compares it with the file after recording has stopped. All
 * files lie in a folder that Dispose deletes, and the mixer is shared, so its rate and recording
 * are reset there too.
 */
using Skylane.Engine;

namespace Skylane.Engine.Tests.Audio;

public sealed class WavFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("skylane-wav-").FullName;

    /// <summary>
    /// Recording stops first because its file may lie in the folder, and an open file can block the
    /// delete on Windows. This also runs after tests that recorded nothing.
    /// </summary>
    public void Dispose()
    {
        AudioMixer.Instance.StopRecording();
        AudioMixer.Instance.SampleRate = 44100;
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The tolerance is one 16-bit step for Pcm16 and zero for Float32; the test adds 1e-6 for
    /// float arithmetic.
    /// </summary>
    [Theory]
    [InlineData(WavSampleFormat.Pcm16, 1, 1f / 32767f)]
    [InlineData(WavSampleFormat.Pcm16, 2, 1f / 32767f)]
    [InlineData(WavSampleFormat.Float32, 1, 0f)]
    [InlineData(WavSampleFormat.Float32, 2, 0f)]
    public void Written_file_reads_back_with_the_same_layout_and_samples(WavSampleFormat format, int channels, float tolerance)
    {
        var samples = new float[3000 * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = MathF.Sin(i * 0.01f) * 0.9f;
        }
        // Includes negative full scale, which the 0.9 sine does not reach.
        samples[0] = -1f;
        string path = Path.Combine(_dir, "a.wav");

        WavWriter.Write(path, samples, channels, 22050, format);
        AudioClip clip = WavReader.Read(path);

        Assert.Equal(channels, clip.Channels);
        Assert.Equal(22050, clip.SampleRate);
        Assert.Equal(samples.Length, clip.Samples.Length);
        for (int i = 0; i < samples.Length; i++)
        {
            Assert.InRange(clip.Samples[i] - samples[i], -tolerance - 1e-6f, tolerance + 1e-6f);
        }
        int bytesPerSample = format == WavSampleFormat.Pcm16 ? 2 : 4;
        // The header takes 44 bytes in both formats, so mono Pcm16 gives 44 + 6000 = 6044 bytes.
        Assert.Equal(44 + samples.Length * bytesPerSample, new FileInfo(path).Length);
    }

    [Theory]
    [InlineData(WavSampleFormat.Pcm16, WavSampleFormat.Pcm16)]
    [InlineData(WavSampleFormat.Float32, WavSampleFormat.Float32)]
    public void A_clip_keeps_the_sample_format_of_its_file_and_writes_back_unchanged(WavSampleFormat file, WavSampleFormat kept)
    {
        var samples = new float[2000];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = MathF.Sin(i * 0.02f) * 0.7f;
        }
        string path = Path.Combine(_dir, "first.wav");
        string again = Path.Combine(_dir, "again.wav");
        WavWriter.Write(path, samples, 2, 22050, file);

        AudioClip clip = WavReader.Read(path);
        WavWriter.Write(again, clip, file);

        Assert.Equal(kept, clip.Format);
        // Comparing whole files covers the header as well, and allows no rounding loss between
        // reading and writing again.
        Assert.Equal(File.ReadAllBytes(path), File.ReadAllBytes(again));
    }

    /// <summary>
    /// No format is passed, so this also fixes Pcm16 as the writer's default. Exact results are
    /// possible because 32767 reads back as 1 and -32767 as -1; NaN is stored as 0.
    /// </summary>
    [Fact]
    public void Pcm16_clamps_samples_outside_full_scale()
    {
        string path = Path.Combine(_dir, "loud.wav");
        WavWriter.Write(path, new[] { 2f, -3f, float.NaN }, 1, 8000);
        AudioClip clip = WavReader.Read(path);
        Assert.Equal(1f, clip.Samples[0]);
        Assert.Equal(-1f, clip.Samples[1]);
        Assert.Equal(0f, clip.Samples[2]);
    }

    /// <summary>
    /// The cases are no bytes, a RIFF file of another kind, and a correct 12-byte RIFF/WAVE opening
    /// with no chunks after it.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'A', (byte)'V', (byte)'I', (byte)' ' })]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 4, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' })]
    public void Damaged_file_is_refused_with_a_clear_error(byte[] bytes)
    {
        string path = Path.Combine(_dir, "bad.wav");
        File.WriteAllBytes(path, bytes);
        Assert.Throws<InvalidDataException>(() => WavReader.Read(path));
    }

    [Fact]
    public void Truncated_recording_yields_the_samples_that_are_there()
    {
        string path = Path.Combine(_dir, "cut.wav");
        WavWriter.Write(path, new float[100], 1, 8000);
        byte[] bytes = File.ReadAllBytes(path);
        // The header still announces 200 bytes of samples but 60 follow, which is 30 mono frames.
        // The reader takes what is there, whereas ClipCache reports a cut file as damaged.
        AudioClip clip = WavReader.Parse("cut", bytes.AsSpan(0, 44 + 60));
        Assert.Equal(30, clip.FrameCount);
    }

    [Fact]
    public void Mixer_recording_tees_exactly_what_was_rendered()
    {
        using var host = new HeadlessHost();
        host.LoadScene("rec", _ => { });
        AudioMixer mixer = AudioMixer.Instance;
        mixer.SampleRate = 8000;
        var source = new GameObject("s").AddComponent<AudioSource>();
        source.clip = AudioClip.Create("tone", 8000, 8000, i => 0.5f * MathF.Sin(i * 0.05f));
        source.Play();
        string path = Path.Combine(_dir, "rec.wav");

        Assert.True(mixer.StartRecording(path));
        var rendered = new List<float>();
        var buffer = new float[256 * 2];
        for (int i = 0; i < 10; i++)
        {
            mixer.Render(buffer);
            rendered.AddRange(buffer);
        }
        // Moves the mixer on by 100 frames without a buffer to fill. The recording must still
        // grow, so the file has 10 * 256 + 100 = 2660 frames.
        mixer.Advance(100);
        mixer.StopRecording();
        Assert.False(mixer.IsRecording);

        AudioClip clip = WavReader.Read(path);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(8000, clip.SampleRate);
        Assert.Equal(2660, clip.FrameCount);
        // Covers the 2560 rendered frames; those from Advance have no buffer to compare with and
        // are checked by the frame count.
        for (int i = 0; i < rendered.Count; i++)
        {
            Assert.InRange(clip.Samples[i] - rendered[i], -1e-4f, 1e-4f);
        }
    }

    [Fact]
    public void Recording_to_an_unwritable_place_is_logged_and_refused()
    {
        var lines = new List<string>();
        // Held in a variable so that the very same delegate can be removed again.
        Action<LogLevel, string> listen = (level, text) =>
        {
            if (level == LogLevel.Error)
            {
                lines.Add(text);
            }
        };
        Log.LineWritten += listen;
        try
        {
            // The folder "missing" does not exist. The call must return false and log one error
            // instead of throwing.
            Assert.False(AudioMixer.Instance.StartRecording(Path.Combine(_dir, "missing", "x.wav")));
        }
        finally
        {
            // Runs even when the assertion fails, so this listener does not go on collecting lines
            // from other tests.
            Log.LineWritten -= listen;
        }
        Assert.False(AudioMixer.Instance.IsRecording);
        Assert.Single(lines);
        Assert.StartsWith("Cannot record audio to", lines[0]);
    }
}
