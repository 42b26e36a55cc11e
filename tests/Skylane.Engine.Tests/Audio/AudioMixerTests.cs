/*
 * Checks the audio mixer sample by sample, without a sound device, by rendering into plain float
 * arrays. Each test makes sources with NewSource, gives them clips whose samples are known in
 * advance, calls Render and compares the output with worked-out values. Constant clips show gain,
 * and Ramp clips show position, because each sample encodes its own frame. The mixer belongs to
 * the headless host that the constructor builds and Dispose tears down. Playback moves on with
 * rendered frames, so the number and size of Render calls before an assertion are part of its
 * arithmetic, as is the one-buffer ramp after a gain change.
 */
using System.Numerics;
using Skylane.Engine;

namespace Skylane.Engine.Tests.Audio;

public sealed class AudioMixerTests : IDisposable
{
    /// <summary>
    /// At 1000 Hz one frame lasts a millisecond, so frame counts and seconds convert by eye: frame
    /// 250 is 0.25 s.
    /// </summary>
    private const int Rate = 1000;

    private readonly HeadlessHost _host;
    private readonly AudioMixer _mixer;

    public AudioMixerTests()
    {
        _host = new HeadlessHost();
        _mixer = _host.Context.Mixer;
        // Gives the sources an empty scene to live in. Loading another scene later is how one test
        // shows that they fall silent.
        _host.LoadScene("audio", _ => { });
        // Recording is stopped and rate and volume are set here, so that the expected numbers do
        // not hang on the host's defaults.
        _mixer.StopRecording();
        _mixer.SampleRate = Rate;
        _mixer.MasterVolume = 1f;
    }

    public void Dispose()
    {
        _mixer.StopRecording();
        _mixer.SampleRate = 44100;
        _mixer.MasterVolume = 1f;
        _host.Dispose();
    }

    /// <summary>
    /// The same value in each frame makes the output equal to the value times the gain, wherever
    /// playback stands.
    /// </summary>
    private static AudioClip Constant(float value, int frames, int rate = Rate) =>
        AudioClip.Create("dc", frames, rate, _ => value);

    /// <summary>Sample i is (i + 1) / 1000, so every output sample tells which clip frame it came from.</summary>
    private static AudioClip Ramp(int frames, int rate = Rate) =>
        AudioClip.Create("ramp", frames, rate, i => (i + 1) / 1000f);

    private static AudioSource NewSource(Vector3 at = default)
    {
        var go = new GameObject("speaker");
        go.Transform.Position = at;
        return go.AddComponent<AudioSource>();
    }

    /// <summary>
    /// The buffer holds interleaved stereo, two floats per frame, and each call carries on where
    /// the last one ended. Its length matters too: a gain change is spread over one call.
    /// </summary>
    private float[] Render(int frames)
    {
        var buffer = new float[frames * 2];
        _mixer.Render(buffer);
        return buffer;
    }

    /// <summary>
    /// Picks the even indexes, so an index into the result is an output frame number. Mono clips
    /// can be checked on this channel alone.
    /// </summary>
    private static float[] Left(float[] stereo)
    {
        var l = new float[stereo.Length / 2];
        for (int i = 0; i < l.Length; i++)
        {
            l[i] = stereo[2 * i];
        }
        return l;
    }

    /// <summary>
    /// The clip is 0.5 throughout, so the expected level is 0.5 × volume × scale. The last row, 0.5
    /// × 0.25 × 2 = 0.25, shows that a scale above 1 amplifies.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0.5f)]
    [InlineData(0.5f, 1f, 0.25f)]
    [InlineData(0.5f, 0.5f, 0.125f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0.25f, 2f, 0.25f)]
    public void One_shot_level_is_source_volume_times_scale(float volume, float scale, float expected)
    {
        AudioSource s = NewSource();
        s.volume = volume;
        s.PlayOneShot(Constant(0.5f, 200), scale);

        float[] out1 = Render(100);

        Assert.All(out1, v => Assert.Equal(expected, v, 5));
        Assert.Equal(1, s.OneShotCount);
    }

    [Fact]
    public void One_shots_overlap_the_clip_and_each_other()
    {
        AudioSource s = NewSource();
        s.clip = Constant(0.1f, 500);
        s.Play();
        s.PlayOneShot(Constant(0.2f, 50));
        s.PlayOneShot(Constant(0.3f, 100));

        float[] l = Left(Render(200));

        // Frame 10 hears all three, 0.1 + 0.2 + 0.3. By frame 70 the 50-frame shot is over,
        // leaving 0.4, and by frame 150 only the clip's 0.1 is left.
        Assert.Equal(0.6f, l[10], 5);
        Assert.Equal(0.4f, l[70], 5);
        Assert.Equal(0.1f, l[150], 5);
        Assert.Equal(0, s.OneShotCount);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void Muted_source_is_silent_but_keeps_time()
    {
        AudioSource s = NewSource();
        s.clip = Ramp(1000);
        s.mute = true;
        s.Play();
        s.PlayOneShot(Constant(0.25f, 1000));

        Assert.All(Render(300), v => Assert.Equal(0f, v));

        s.mute = false;
        Render(100); // the gain ramps back up over one buffer
        float[] l = Left(Render(10));
        // 300 muted frames and 100 ramping ones have passed, so the clip stands at index 400,
        // whose sample is 401 / 1000. The one-shot adds its 0.25.
        Assert.Equal(0.25f + 401 / 1000f, l[0], 5);
    }

    [Fact]
    public void Muting_mid_play_fades_within_one_buffer_then_is_silent()
    {
        AudioSource s = NewSource();
        s.clip = Constant(0.5f, 1000);
        s.loop = true;
        s.Play();
        // Lets the source sound at full gain first, so that muting has a level to fade from.
        Render(50);

        s.mute = true;
        float[] ramp = Left(Render(100));
        float[] after = Render(100);

        // The fade starts near the old 0.5 and must reach exactly zero on the buffer's last frame,
        // or the jump to silence would be heard as a click.
        Assert.True(ramp[0] > 0.4f && ramp[^1] == 0f, "the first muted buffer fades out");
        Assert.All(after, v => Assert.Equal(0f, v));
    }

    [Fact]
    public void Pause_and_resume_continue_from_the_same_sample()
    {
        AudioSource s = NewSource();
        s.clip = Ramp(1000);
        s.Play();
        float[] before = Left(Render(100));

        s.Pause();
        Assert.False(s.IsPlaying);
        Assert.True(s.IsPaused);
        Assert.All(Render(250), v => Assert.Equal(0f, v));
        _host.RunFrames(30); // frame time does not move audio either

        s.UnPause();
        float[] after = Left(Render(100));

        // The last frame before the pause and the first one after it are neighbours, 100 and 101,
        // although 250 frames were rendered and 30 host frames run in between.
        Assert.Equal(100 / 1000f, before[^1], 6);
        Assert.Equal(101 / 1000f, after[0], 6);
        Assert.Equal(200 / 1000f, after[^1], 6);
        Assert.Equal(200, s.PlaybackFrame);
    }

    [Fact]
    public void Pause_holds_one_shots_and_stop_ends_them()
    {
        AudioSource s = NewSource();
        s.PlayOneShot(Ramp(1000));
        Render(10);
        s.Pause();
        Assert.All(Render(10), v => Assert.Equal(0f, v));
        s.UnPause();
        // Ten frames were heard before the pause, so the next is the eleventh; the ten rendered
        // while paused do not count.
        Assert.Equal(11 / 1000f, Left(Render(1))[0], 6);

        s.Stop();
        Assert.Equal(0, s.OneShotCount);
        Assert.All(Render(10), v => Assert.Equal(0f, v));
    }

    [Fact]
    public void One_shot_on_a_paused_source_drops_the_held_ones_and_plays()
    {
        AudioSource s = NewSource();
        s.clip = Constant(0.1f, 1000);
        s.Play();
        s.PlayOneShot(Constant(0.2f, 1000));
        Render(10);
        s.Pause();

        s.PlayOneShot(Constant(0.3f, 100));
        float[] l = Left(Render(10));

        // Exactly 0.3 means that neither the paused clip (0.1) nor the held one-shot (0.2) is
        // mixed in. UnPause is not needed for the new shot to sound.
        Assert.All(l, v => Assert.Equal(0.3f, v, 5));
        Assert.Equal(1, s.OneShotCount);
        Assert.True(s.IsPaused, "the clip itself stays paused");
    }

    [Theory]
    [InlineData(10, 25)]
    [InlineData(7, 100)]
    [InlineData(500, 1250)]
    public void Looping_clip_wraps_to_its_start(int length, int frames)
    {
        AudioSource s = NewSource();
        s.clip = Ramp(length);
        s.loop = true;
        s.Play();

        float[] l = Left(Render(frames));

        for (int k = 0; k < frames; k++)
        {
            // Output frame k must be clip frame k % length. With length 10, frame 10 gives 1 /
            // 1000 again, with no gap or repeated sample at the seam. The 500-frame row crosses
            // the seam twice inside one buffer.
            Assert.Equal((k % length + 1) / 1000f, l[k], 6);
        }
        Assert.True(s.IsPlaying);
        Assert.Equal(frames % length, s.PlaybackFrame);
    }

    [Fact]
    public void Clip_without_loop_ends_and_stops_playing()
    {
        AudioSource s = NewSource();
        s.clip = Ramp(10);
        s.Play();

        float[] l = Left(Render(15));

        Assert.Equal(10 / 1000f, l[9], 6);
        Assert.All(l[10..], v => Assert.Equal(0f, v));
        Assert.False(s.IsPlaying);
        Assert.All(Render(10), v => Assert.Equal(0f, v));

        // An ended clip starts over from its first frame, with no Stop needed in between.
        s.Play();
        Assert.Equal(1 / 1000f, Left(Render(1))[0], 6);
    }

    [Fact]
    public void Without_a_device_frames_keep_time_for_clips_loops_and_one_shots()
    {
        AudioSource clip = NewSource();
        clip.clip = Ramp(100);
        clip.Play();
        AudioSource loop = NewSource();
        loop.clip = Ramp(40);
        loop.loop = true;
        loop.Play();
        AudioSource effects = NewSource();
        effects.PlayOneShot(Ramp(250));

        // A headless frame of 1/60 s at 1000 Hz is 16.67 sample frames: the fractions must add up.
        for (int i = 0; i < 6; i++)
        {
            _host.RunFrame(1f / 60f);
        }
        // Six frames make 100 sample frames, just the clip's length. Dropping the fraction each
        // time would give 6 × 16 = 96 and leave it playing. The loop has gone round twice and
        // stands at 20.
        Assert.False(clip.IsPlaying);
        Assert.Equal(100 % 40, loop.PlaybackFrame);
        Assert.Equal(1, effects.OneShotCount);
        for (int i = 0; i < 9; i++)
        {
            _host.RunFrame(1f / 60f);
        }
        // Fifteen frames make 250 sample frames, the full length of the one-shot, and the loop
        // stands at 250 - 6 × 40 = 10.
        Assert.Equal(0, effects.OneShotCount);
        Assert.Equal(250 % 40, loop.PlaybackFrame);
    }

    [Fact]
    public void Clip_ending_on_a_buffer_boundary_is_over_after_that_buffer()
    {
        AudioSource s = NewSource();
        s.clip = Ramp(100);
        s.Play();
        Render(100);
        // The end is noticed in the buffer that plays the last sample, not at the start of the
        // next one.
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Play_restarts_from_the_beginning()
    {
        AudioSource s = NewSource();
        s.clip = Ramp(1000);
        s.Play();
        Render(300);
        s.Play();
        Assert.Equal(1 / 1000f, Left(Render(1))[0], 6);
    }

    [Fact]
    public void Playback_time_can_be_read_and_set_in_seconds()
    {
        AudioSource s = NewSource();
        s.clip = Ramp(1000);
        s.Play();
        Render(250);
        Assert.Equal(0.25f, s.PlaybackTime, 5);

        s.PlaybackTime = 0.5f;
        // 0.5 s is frame 500, whose sample is 501 / 1000. Setting the time while playing takes
        // effect from the next rendered frame.
        Assert.Equal(501 / 1000f, Left(Render(1))[0], 6);
    }

    [Fact]
    public void Clip_at_another_rate_is_resampled_linearly()
    {
        AudioSource s = NewSource();
        s.clip = Ramp(100, rate: Rate / 2);
        s.Play();

        // The clip runs at half the mixer's rate, so each output frame moves half a clip frame:
        // output 1 lies midway between 0.001 and 0.002, and output 98 is clip frame 49. The 200
        // frames use up all 100 clip frames.
        float[] l = Left(Render(200));

        Assert.Equal(1 / 1000f, l[0], 6);
        Assert.Equal(1.5f / 1000f, l[1], 6);
        Assert.Equal(2 / 1000f, l[2], 6);
        Assert.Equal(50 / 1000f, l[98], 6);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Pitch_changes_the_playback_speed()
    {
        AudioSource s = NewSource();
        s.clip = Ramp(1000);
        s.pitch = 2f;
        s.Play();
        float[] l = Left(Render(100));
        // At pitch 2 each second clip frame is heard: output 1 is clip frame 2, and 100 output
        // frames move the position by 200.
        Assert.Equal(3 / 1000f, l[1], 6);
        Assert.Equal(200, s.PlaybackFrame);
    }

    [Fact]
    public void Stereo_clip_keeps_its_channels()
    {
        AudioSource s = NewSource();
        // This overload fills an interleaved buffer itself, left then right. Different levels and
        // signs would expose swapped or averaged channels.
        s.clip = AudioClip.Create("lr", 10, 2, Rate, buf =>
        {
            for (int i = 0; i < 10; i++)
            {
                buf[2 * i] = 0.25f;
                buf[2 * i + 1] = -0.5f;
            }
        });
        s.volume = 0.5f;
        s.Play();

        float[] out1 = Render(5);

        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(0.125f, out1[2 * i], 6);
            Assert.Equal(-0.25f, out1[2 * i + 1], 6);
        }
    }

    /// <summary>
    /// The expected gain is 1 + blend × (min / d - 1), with d the distance held between 1 and 100.
    /// Blend 0.5 at distance 4 gives 1 + 0.5 × (0.25 - 1) = 0.625. Distance 0.5 counts as 1, and
    /// 1000 counts as 100.
    /// </summary>
    [Theory]
    [InlineData(1f, 4f, 0.25f)]
    [InlineData(1f, 0.5f, 1f)]
    [InlineData(1f, 2f, 0.5f)]
    [InlineData(0f, 4f, 1f)]
    [InlineData(0.5f, 4f, 0.625f)]
    [InlineData(0.8f, 10f, 0.28f)]
    [InlineData(1f, 1000f, 0.01f)]
    public void Spatial_blend_moves_gain_with_listener_distance(float blend, float distance, float expectedGain)
    {
        var ears = new GameObject("ears");
        ears.AddComponent<AudioListener>();
        // Both objects sit away from the origin, so gain worked out from the source's position
        // alone, not relative to the listener, would fail.
        ears.Transform.Position = new Vector3(3, 1, -2);
        AudioSource s = NewSource(new Vector3(3, 1, -2 + distance));
        s.spatialBlend = blend;
        s.minDistance = 1f;
        s.maxDistance = 100f;
        s.clip = Constant(0.5f, 100);
        s.Play();

        Assert.Equal(0.5f * expectedGain, Render(10)[4], 5);
    }

    [Fact]
    public void Gain_follows_the_listener_as_it_moves()
    {
        var ears = new GameObject("ears");
        ears.AddComponent<AudioListener>();
        AudioSource s = NewSource(new Vector3(0, 0, 2));
        s.spatialBlend = 1f;
        s.clip = Constant(0.5f, 1000);
        s.Play();
        float near = Render(10)[0];

        ears.Transform.Position = new Vector3(0, 0, -6);
        Render(10); // ramp
        float far = Render(10)[0];

        // The distance goes from 2 to 8, so 0.5 / 2 = 0.25 becomes 0.5 / 8 = 0.0625. The buffer
        // between the two readings is thrown away because the gain is still moving in it.
        Assert.Equal(0.25f, near, 5);
        Assert.Equal(0.0625f, far, 5);
    }

    [Fact]
    public void Without_a_listener_distance_does_not_matter()
    {
        AudioSource s = NewSource(new Vector3(0, 0, 50));
        s.spatialBlend = 1f;
        s.clip = Constant(0.5f, 100);
        s.Play();
        Assert.Equal(0.5f, Render(10)[0], 5);
    }

    [Fact]
    public void First_active_listener_is_the_one_heard_from()
    {
        var first = new GameObject("first");
        first.AddComponent<AudioListener>();
        first.Transform.Position = new Vector3(0, 0, 100);
        var second = new GameObject("second");
        second.AddComponent<AudioListener>();
        AudioSource s = NewSource(new Vector3(0, 0, 2));
        s.spatialBlend = 1f;
        s.clip = Constant(0.5f, 1000);
        s.Play();
        // Heard from the first listener, 98 units off, the level is about 0.005; from the second,
        // 2 units off, it would be 0.25.
        Assert.True(Render(10)[0] < 0.01f);

        first.SetActive(false);
        // A new source has no earlier gain to ramp from, so its first sample already carries the
        // new listener's level. Stopping the old one leaves a single sound in the mix.
        AudioSource fresh = NewSource(new Vector3(0, 0, 2));
        fresh.spatialBlend = 1f;
        fresh.PlayOneShot(Constant(0.5f, 1000));
        s.Stop();
        Assert.Equal(0.25f, Render(10)[0], 5);
    }

    [Fact]
    public void Mix_is_limited_to_full_scale_and_quiet_levels_pass_unchanged()
    {
        for (int i = 0; i < 4; i++)
        {
            NewSource().PlayOneShot(Constant(0.9f, 100));
        }
        float[] loud = Render(50);
        Assert.All(loud, v => Assert.InRange(v, 0.99f, 1f));

        _mixer.MasterVolume = 0.2f;
        // Four shots of 0.9 add up to 3.6, and 3.6 × 0.2 = 0.72 comes through unbent. So the
        // master volume is applied before the limiter; the other way round, the result would be
        // near 0.2.
        Assert.Equal(0.72f, Render(10)[0], 5);
        _mixer.MasterVolume = 0.1f;
        Assert.Equal(0.36f, Render(10)[0], 5);
    }

    /// <summary>
    /// NaN must come out as 0, since a single NaN sample would otherwise spread through whatever is
    /// computed from the output.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.8f, 0.8f)]
    [InlineData(-0.8f, -0.8f)]
    [InlineData(float.NaN, 0f)]
    public void Limiter_is_linear_below_the_knee(float input, float output) => Assert.Equal(output, AudioMixer.Limit(input), 6);

    [Theory]
    [InlineData(0.9f)]
    [InlineData(1.5f)]
    [InlineData(50f)]
    [InlineData(float.PositiveInfinity)]
    public void Limiter_bends_loud_samples_below_full_scale(float input)
    {
        float y = AudioMixer.Limit(input);
        Assert.InRange(y, AudioMixer.LimiterKnee, 1f);
        // The curve is the same for both signs, so positive and negative peaks are bent alike.
        // Infinity too must give a value no greater than 1.
        Assert.Equal(-y, AudioMixer.Limit(-input));
    }

    [Fact]
    public void Out_of_range_settings_do_not_break_the_mix()
    {
        AudioSource s = NewSource();
        s.volume = float.NaN;
        s.pitch = float.NaN;
        s.spatialBlend = 7f;
        s.clip = Constant(0.5f, 100);
        s.Play();
        // A NaN volume counts as silence and does not reach the output. Below, a volume of 3 is
        // held to 1, so the clip is heard at its own 0.5.
        Assert.All(Render(10), v => Assert.Equal(0f, v));

        s.volume = 3f;
        Render(10);
        Assert.Equal(0.5f, Render(10)[0], 5);
    }

    [Fact]
    public void Disabled_or_inactive_sources_stop_and_refuse_to_play()
    {
        AudioSource s = NewSource();
        s.clip = Constant(0.5f, 1000);
        s.Play();
        Render(10);

        s.GameObject.SetActive(false);
        Assert.False(s.IsPlaying);
        Assert.All(Render(10), v => Assert.Equal(0f, v));

        // Play on an inactive object is ignored, not remembered: the source has to be started
        // again once it is active and enabled.
        s.Play();
        Assert.False(s.IsPlaying);

        s.GameObject.SetActive(true);
        s.Enabled = false;
        s.PlayOneShot(s.clip);
        Assert.Equal(0, s.OneShotCount);
        s.Enabled = true;
        s.Play();
        Assert.Equal(0.5f, Render(10)[0], 5);
    }

    [Fact]
    public void Sources_of_an_unloaded_scene_are_not_heard()
    {
        AudioSource s = NewSource();
        s.clip = Constant(0.5f, 1000);
        s.loop = true;
        s.Play();
        _host.LoadScene("other", _ => { });
        Assert.All(Render(10), v => Assert.Equal(0f, v));
    }

    [Fact]
    public void One_shots_beyond_the_cap_drop_the_oldest()
    {
        AudioSource s = NewSource();
        for (int i = 0; i < AudioSource.MaxOneShots + 5; i++)
        {
            s.PlayOneShot(Constant(0.01f, 100));
        }
        // The count stops at the cap although five more were started, so rapid firing cannot make
        // the list grow without end.
        Assert.Equal(AudioSource.MaxOneShots, s.OneShotCount);
    }

    [Fact]
    public void Advance_moves_sources_without_a_buffer()
    {
        AudioSource s = NewSource();
        s.clip = Ramp(10000);
        s.Play();
        // Moves playback by a number of sample frames and produces no output. Render then carries
        // on from there, which shows that both share one position.
        _mixer.Advance(2500);
        Assert.Equal(2500, s.PlaybackFrame);
        Render(1);
        Assert.Equal(2501, s.PlaybackFrame);
    }

    [Fact]
    public void Rendering_allocates_nothing_in_steady_state()
    {
        var ears = new GameObject("ears");
        ears.AddComponent<AudioListener>();
        AudioSource music = NewSource(new Vector3(0, 0, 3));
        music.clip = Ramp(3000, rate: 800);
        music.loop = true;
        music.spatialBlend = 0.8f;
        music.Play();
        AudioSource sfx = NewSource();
        var buffer = new float[512 * 2];
        for (int i = 0; i < 8; i++)
        {
            sfx.PlayOneShot(Constant(0.1f, 5000));
        }
        // One buffer is rendered before measuring, so that first-time allocations are left out of
        // the count.
        _mixer.Render(buffer);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // 200 buffers of 512 frames outlast the 5000-frame one-shots and take the music round its
        // loop many times. The volume changes bring in gain ramps, so these paths must not
        // allocate either.
        for (int i = 0; i < 200; i++)
        {
            _mixer.Render(buffer);
            music.volume = (i % 10) / 10f;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Odd_or_empty_buffers_are_handled()
    {
        AudioSource s = NewSource();
        s.clip = Constant(0.5f, 100);
        s.Play();
        var odd = new float[7];
        // Seven floats make three whole stereo frames and one left over, which stays 0. The empty
        // buffer moves nothing, so the position ends at 3.
        _mixer.Render(odd);
        Assert.Equal(0.5f, odd[5], 5);
        Assert.Equal(0f, odd[6]);
        _mixer.Render(Span<float>.Empty);
        Assert.Equal(3, s.PlaybackFrame);
    }
}
