/*
 * Measures the synthesised clips of the shared SoundBank: loudness, clean starts, ends and loop
 * seams, tempo, storage format and repeatability. Most theories take a property name, which Clip
 * turns into the clip itself, and Measure supplies the peak and mean level. The music renderer is
 * also run directly with different block sizes and numbers of stretches, and compared with one
 * lazily made reference. A last test checks which clip the bank puts in which AudioManager field.
 */
using Skylane.Engine;
using Skylane.Game.Audio;
using Skylane.Game.Content;
using Skylane.Game.Prefabs;

namespace Skylane.Game.Tests.Audio;

public sealed class SoundBankTests
{
    private static readonly SoundBank Bank = SoundBank.Shared;

    public static TheoryData<string> Effects => new()
    {
        nameof(SoundBank.ButtonClick), nameof(SoundBank.Crash), nameof(SoundBank.CoinPickup), nameof(SoundBank.Reward),
        nameof(SoundBank.PowerUp), nameof(SoundBank.PlaneChange), nameof(SoundBank.Congratulations),
    };

    public static TheoryData<string> Loops => new() { nameof(SoundBank.EngineLoop), nameof(SoundBank.Music) };

    /// <summary>
    /// Looks the clip up by reflection, so test cases carry a plain string and show it in their
    /// names. The nameof lists keep those strings in step with the properties.
    /// </summary>
    private static AudioClip Clip(string name) =>
        (AudioClip)typeof(SoundBank).GetProperty(name)!.GetValue(Bank)!;

    private static (float Peak, float Rms) Measure(AudioClip clip)
    {
        float peak = 0f;
        double sum = 0;
        foreach (float s in clip.Samples)
        {
            // Checked before the sums, since a single NaN would spoil both results and hide which
            // sample caused it.
            Assert.True(float.IsFinite(s));
            peak = Math.Max(peak, MathF.Abs(s));
            sum += s * s;
        }
        // Takes the samples of all channels together, so a stereo clip gives one level for both
        // sides.
        return (peak, (float)Math.Sqrt(sum / clip.Samples.Length));
    }

    [Theory]
    [MemberData(nameof(Effects))]
    [MemberData(nameof(Loops))]
    public void Every_sound_is_audible_and_leaves_headroom(string name)
    {
        AudioClip clip = Clip(name);
        (float peak, float rms) = Measure(clip);

        Assert.Equal(Bank.SampleRate, clip.SampleRate);
        Assert.InRange(peak, 0.3f, 0.9f);
        Assert.InRange(rms, 0.01f, 0.35f);
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void Effects_are_short_mono_and_start_and_end_without_a_click(string name)
    {
        AudioClip clip = Clip(name);

        Assert.Equal(1, clip.Channels);
        Assert.InRange(clip.Length, 0.03f, 3f);
        // A clip that began or ended well away from zero would jump there and be heard as a click;
        // 0.01 is 40 dB below full scale.
        Assert.True(MathF.Abs(clip.Samples[0]) < 0.01f, "starts near silence");
        Assert.True(MathF.Abs(clip.Samples[^1]) < 0.01f, "ends near silence");
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void Loops_join_without_a_jump(string name)
    {
        AudioClip clip = Clip(name);
        float[] s = clip.Samples.ToArray();
        int ch = clip.Channels;
        int n = clip.FrameCount;
        var steps = new float[n - 1];
        for (int i = 1; i < n; i++)
        {
            // Stepping by the channel count compares left samples with left ones; neighbouring
            // values in a stereo clip belong to different sides.
            steps[i - 1] = MathF.Abs(s[i * ch] - s[(i - 1) * ch]);
        }
        Array.Sort(steps);
        // With the steps sorted upwards, this is the one that 99% do not exceed; of 1000 steps it
        // is the one at index 990.
        float typical = steps[(int)(steps.Length * 0.99)];

        // When the clip loops, its last frame is followed by its first, so this is the step the
        // listener hears at the join.
        float seam = MathF.Abs(s[0] - s[(n - 1) * ch]);

        Assert.True(seam <= typical, $"the step across the seam ({seam}) is larger than 99% of the steps inside ({typical})");
    }

    [Fact]
    public void Music_is_a_stereo_loop_of_whole_bars_at_a_steady_tempo()
    {
        AudioClip music = Bank.Music;

        Assert.Equal(2, music.Channels);
        Assert.True(music.Length >= 30f);
        // Length of a bar in seconds; four beats at 120 a minute, for example, would make 2 s.
        float bar = MusicComposer.BeatsPerBar * 60f / MusicComposer.BeatsPerMinute;
        Assert.Equal(MusicComposer.Bars * bar, music.Length, 3);

        // No bar stands out: the level of each bar stays within 3 dB of the loop's.
        (_, float loopRms) = Measure(music);
        int barFrames = (int)(bar * music.SampleRate);
        for (int b = 0; b < MusicComposer.Bars; b++)
        {
            double sum = 0;
            // The doubled bounds count interleaved stereo samples, so each pass covers both
            // channels of exactly one bar.
            for (int i = b * barFrames * 2; i < (b + 1) * barFrames * 2; i++)
            {
                sum += music.Samples[i] * music.Samples[i];
            }
            float rms = (float)Math.Sqrt(sum / (barFrames * 2));
            // Ratio in decibels: 3 dB either way lets a bar's level lie between about 0.71 and
            // 1.41 times the loop's.
            Assert.InRange(20 * MathF.Log10(rms / loopRms), -3f, 3f);
        }
    }

    [Fact]
    public void Synthesis_gives_the_same_sounds_every_time()
    {
        // A second bank is synthesised from scratch, so anything drawn from a clock or an unseeded
        // random source would show up as a difference.
        SoundBank again = SoundBank.Create();
        for (int k = 0; k < Bank.All.Count; k++)
        {
            Assert.Equal(Bank.All[k].Name, again.All[k].Name);
            Assert.Equal(Bank.All[k].Samples, again.All[k].Samples);
        }
    }

    [Fact]
    public void Every_sound_is_kept_as_16_bit_pcm()
    {
        // The expected total is 40 × 44,100 × 2 channels × 2 bytes = 7,056,000, plus 8.4 × 44,100
        // × 2 = 740,880 for the effects, about 7.8 million.
        long bytes = 0;
        foreach (AudioClip clip in Bank.All)
        {
            Assert.Equal(WavSampleFormat.Pcm16, clip.Format);
            Assert.Equal(2L * clip.Samples.Length, clip.SizeInBytes);
            bytes += clip.SizeInBytes;
        }
        // 40 s of 16-bit stereo at 44.1 kHz and 8.4 s of mono effects.
        Assert.InRange(bytes, 7_000_000, 8_000_000);
    }

    /// <summary>
    /// The music is mixed a block at a time in stretches side by side; how it is cut must not be heard. The reference
    /// is the whole loop mixed as one block (as it was made before it was cut up).
    /// </summary>
    [Theory]
    [InlineData(MusicComposer.BlockFrames, MusicComposer.Stretches)]
    [InlineData(37, 8)]
    [InlineData(4096, 3)]
    [InlineData(1000, 13)]
    public void Music_sounds_the_same_however_it_is_cut_into_blocks(int blockFrames, int stretches)
    {
        // Must match the rate used for Reference, or the two renders would differ in length.
        const int rate = 22050;
        short[] whole = Reference.Value;

        short[] cut = MusicComposer.Render(rate, blockFrames, stretches);

        Assert.Equal(whole.Length, cut.Length);
        int differ = 0;
        for (int i = 0; i < whole.Length; i++)
        {
            int step = Math.Abs(cut[i] - whole[i]);
            Assert.True(step <= 1, $"sample {i} (frame {i / 2}) is {cut[i]}, not {whole[i]}");
            // The step is 0 or 1 by now, so the sum counts differing samples. With 1,764,000
            // samples in the loop, at most 176 may differ.
            differ += step;
        }
        // Rounding may fall the other way where a stretch's echo and room were run in (below a ten-thousandth).
        Assert.True(differ * 10_000L <= whole.Length, $"{differ} of {whole.Length} samples are one step off");
    }

    /// <summary>
    /// One block of 40 × 22,050 = 882,000 frames holds the whole loop. Being lazy and static, it is
    /// rendered once and shared by the theory's cases.
    /// </summary>
    private static readonly Lazy<short[]> Reference = new(() => MusicComposer.Render(22050, 40 * 22050, 1));

    [Fact]
    public void Bank_gives_the_audio_manager_its_fixed_sounds()
    {
        // This manager belongs to no GameObject and never wakes, so AssignTo has to manage with
        // setting plain fields.
        var manager = new AudioManager();
        Bank.AssignTo(manager);
        Assert.Same(Bank.ButtonClick, manager.btnClick);
        Assert.Same(Bank.Crash, manager.deathSfx);
        Assert.Same(Bank.EngineLoop, manager.playerMotor);
        Assert.Same(Bank.PowerUp, manager.activatePowerUpSfx);
        Assert.Same(Bank.PlaneChange, manager.changeChar);
        Assert.Same(Bank.Reward, manager.rewarded);
    }
}
