/*
 * Checks that a clip stored as 16-bit PCM plays and reads back like the same clip stored as
 * floats. The main comparison converts one float clip with Compact, plays both versions through
 * the same mixer by way of Play, and compares the recordings value by value. The other tests cover
 * memory size, rounding and clamping, a clip whose samples arrive late, and allocation while
 * mixing. The constructor sets up a headless host and a 1000 Hz mixer, and the tests drive
 * playback by calling Render themselves.
 */
using System.Numerics;
using Skylane.Engine;

namespace Skylane.Engine.Tests.Audio;

/// <summary>Clips kept as 16-bit PCM sound like their float originals: the mixer converts them as it mixes.</summary>
public sealed class Pcm16ClipTests : IDisposable
{
    private const int Rate = 1000;

    private readonly HeadlessHost _host;
    private readonly AudioMixer _mixer;

    public Pcm16ClipTests()
    {
        _host = new HeadlessHost();
        _mixer = _host.Context.Mixer;
        _host.LoadScene("pcm16", _ => { });
        _mixer.SampleRate = Rate;
    }

    public void Dispose()
    {
        _mixer.SampleRate = 44100;
        _host.Dispose();
    }

    /// <summary>
    /// Interleaved samples of a sine that runs over the sample index, not the frame. Channel 0
    /// peaks at 0.8 and a second channel at 0.48 with its sign flipped, so swapped channels would
    /// show.
    /// </summary>
    private static float[] Wave(int frames, int channels) =>
        Enumerable.Range(0, frames * channels).Select(i => 0.8f * MathF.Sin(i * 0.11f) * ((i % channels) == 0 ? 1f : -0.6f)).ToArray();

    private static AudioClip Compact(AudioClip clip) => new(clip.Name, Pcm16.FromFloats(clip.Samples.ToArray()), clip.Channels, clip.SampleRate);

    /// <summary>
    /// The playhead moves clip rate / Rate * pitch clip frames per rendered frame. At half the rate
    /// that is 0.5, so 300 frames last 600 of the 700 rendered; the stereo one-shot steps by 2 *
    /// 0.8 = 1.6 and ends after about 188.
    /// </summary>
    public static TheoryData<string, int, int, float, float, bool, bool> Playbacks => new()
    {
        // case, channels, clip rate, volume, pitch, loop, one-shot
        { "mono clip", 1, Rate, 1f, 1f, false, false },
        { "mono loop past its end", 1, Rate, 0.7f, 1f, true, false },
        { "stereo loop", 2, Rate, 1f, 1f, true, false },
        { "mono at half the rate", 1, Rate / 2, 1f, 1f, false, false },
        { "stereo at a higher pitch", 2, Rate, 0.5f, 1.7f, true, false },
        { "mono one-shot", 1, Rate, 0.9f, 1f, false, true },
        { "stereo one-shot", 2, Rate * 2, 1f, 0.8f, false, true },
    };

    [Theory]
    [MemberData(nameof(Playbacks))]
    public void A_16_bit_clip_mixes_as_its_float_original_does(string _, int channels, int clipRate, float volume, float pitch,
        bool loop, bool oneShot)
    {
        var original = new AudioClip("wave", Wave(300, channels), channels, clipRate);
        AudioClip compact = Compact(original);

        float[] fromFloat = Play(original, volume, pitch, loop, oneShot);
        float[] from16 = Play(compact, volume, pitch, loop, oneShot);

        // Each clip sample is within half a step of 16 bits; a mix of two neighbours at a gain of at most 1 is too.
        Assert.Equal(fromFloat.Length, from16.Length);
        // Keeps two silent recordings from passing as equal. The smallest peak times volume in the
        // table is 0.8 * 0.5 = 0.4.
        Assert.Contains(fromFloat, v => MathF.Abs(v) > 0.3f);
        for (int i = 0; i < fromFloat.Length; i++)
        {
            Assert.InRange(from16[i] - fromFloat[i], -0.6f / Pcm16.FullScale, 0.6f / Pcm16.FullScale);
        }
    }

    private float[] Play(AudioClip clip, float volume, float pitch, bool loop, bool oneShot)
    {
        var speaker = new GameObject("speaker").AddComponent<AudioSource>();
        speaker.volume = volume;
        speaker.pitch = pitch;
        speaker.loop = loop;
        if (oneShot)
        {
            speaker.PlayOneShot(clip);
        }
        else
        {
            speaker.clip = clip;
            speaker.Play();
        }
        var heard = new float[2 * 700];
        // In uneven buffers, as a device asks for them.
        _mixer.Render(heard.AsSpan(0, 2 * 333));
        // The remaining 367 frames; the playback position has to carry over from the first buffer.
        _mixer.Render(heard.AsSpan(2 * 333));
        // Both recordings use the same mixer, so a looping speaker left active would be heard in
        // the next one.
        speaker.GameObject.SetActive(false);
        return heard;
    }

    [Fact]
    public void A_16_bit_clip_takes_half_the_memory_and_reads_back_as_floats()
    {
        var original = new AudioClip("wave", Wave(1000, 2), 2, Rate);
        AudioClip compact = Compact(original);

        Assert.Equal(WavSampleFormat.Float32, original.Format);
        Assert.Equal(WavSampleFormat.Pcm16, compact.Format);
        Assert.Equal(8000, original.SizeInBytes);
        Assert.Equal(4000, compact.SizeInBytes);
        Assert.Equal(original.FrameCount, compact.FrameCount);
        Assert.Equal(original.Length, compact.Length);
        for (int i = 0; i < original.Samples.Length; i++)
        {
            Assert.InRange(compact.Samples[i] - original.Samples[i], -0.5f / Pcm16.FullScale, 0.5f / Pcm16.FullScale);
        }
    }

    /// <summary>
    /// Values beyond full scale clamp, NaN becomes silence, and the range is symmetric: -1 gives
    /// -32767, not -32768.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 32767)]
    [InlineData(-1f, -32767)]
    [InlineData(0.5f, 16384)]
    [InlineData(2f, 32767)]
    [InlineData(-7f, -32767)]
    [InlineData(float.NaN, 0)]
    public void Floats_become_the_nearest_16_bit_value(float sample, short expected)
    {
        Assert.Equal(expected, Pcm16.FromFloat(sample));
        Assert.InRange(Pcm16.ToFloat(expected), -1f, 1f);
    }

    [Fact]
    public void A_loop_waits_silently_for_its_sound_and_starts_when_it_arrives()
    {
        AudioClip music = AudioClip.CreatePending("music", 2, Rate);
        var speaker = new GameObject("speaker").AddComponent<AudioSource>();
        speaker.clip = music;
        speaker.loop = true;
        speaker.Play();

        var before = new float[2 * 100];
        _mixer.Render(before);
        Assert.False(music.IsReady);
        Assert.All(before, v => Assert.Equal(0f, v));
        // The playhead must not move while the samples are missing, or the start of the music
        // would be skipped.
        Assert.Equal(0, speaker.PlaybackFrame);

        music.SetSamples(Pcm16.FromFloats(Wave(50, 2)));
        var after = new float[2 * 120];
        _mixer.Render(after);

        Assert.True(music.IsReady);
        Assert.True(speaker.IsPlaying);
        Assert.Equal(120 % 50, speaker.PlaybackFrame);
        // Index 2 is the left sample of the second frame. The first frame's left sample is sin(0)
        // = 0 and could not be told from silence.
        Assert.InRange(after[2] - Wave(50, 2)[2], -1e-4f, 1e-4f);
    }

    [Fact]
    public void Mixing_16_bit_clips_allocates_nothing_in_steady_state()
    {
        var ears = new GameObject("ears");
        ears.AddComponent<AudioListener>();
        var music = new GameObject("music").AddComponent<AudioSource>();
        music.Transform.Position = new Vector3(0, 0, 3);
        music.clip = Compact(new AudioClip("m", Wave(3000, 2), 2, 800));
        music.loop = true;
        music.spatialBlend = 0.8f;
        music.Play();
        var sfx = new GameObject("sfx").AddComponent<AudioSource>();
        AudioClip shot = Compact(new AudioClip("s", Wave(5000, 1), 1, Rate));
        var buffer = new float[512 * 2];
        for (int i = 0; i < 8; i++)
        {
            sfx.PlayOneShot(shot);
        }
        // A first render outside the measurement, so that one-time allocations are not counted.
        _mixer.Render(buffer);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Each shot lasts 5000 frames, about ten buffers of 512, so the measured renders cover the
        // shots running out as well as the resampled music loop.
        for (int i = 0; i < 200; i++)
        {
            _mixer.Render(buffer);
            music.volume = (i % 10) / 10f;
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
