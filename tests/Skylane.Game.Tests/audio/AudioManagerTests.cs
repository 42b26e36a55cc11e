/*
 * Checks the AudioManager's fades, volumes, mutes, effects and pausing by playing clips of
 * constant level through the mixer and reading the output back. Load builds a scene with a manager
 * and a separate engine source, StartMusic runs a first fade to its end, and Level renders sound
 * whose value should be clip level times volume. The mixer, the preference store and
 * AudioManager.instance are shared static state, so the constructor prepares the first two and
 * Dispose resets them for later tests. Stored volumes must be written before Load, because the
 * manager takes them up while the scene loads.
 */
using Skylane.Engine;
using Skylane.Game.Audio;

namespace Skylane.Game.Tests.Audio;

public sealed class AudioManagerTests : IDisposable
{
    /// <summary>
    /// At 1000 samples a second one audio frame lasts a millisecond: the 5000-frame clips run for 5
    /// s, and one video frame spans about 17 audio frames.
    /// </summary>
    private const int Rate = 1000;
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists before the mixer and
    /// the store are set up.
    /// </summary>
    private readonly HeadlessHost _host = new(Frame);
    private readonly AudioMixer _mixer = AudioMixer.Instance;
    private readonly AudioClip _music = Dc("music", 0.5f, 5000);
    private readonly AudioClip _otherMusic = Dc("other", 0.5f, 5000);
    private readonly AudioClip _motorClip = Dc("motor", 1f, 5000);
    private readonly AudioClip _full = Dc("full", 1f, 2000);
    /// <summary>
    /// Both stay null until Load runs, so a test must call Load before it touches them. The one
    /// test that builds its own scene sets only the manager.
    /// </summary>
    private AudioManager _manager = null!;
    private AudioSource _motor = null!;

    private readonly string _folder = Directory.CreateTempSubdirectory("skylane-audio-").FullName;

    public AudioManagerTests()
    {
        _mixer.SampleRate = Rate;
        _mixer.MasterVolume = 1f;
        // Points the store at a file in this test's own temporary folder, so tests neither see
        // each other's sliders nor touch a player's.
        PreferenceStore.UseFile(Path.Combine(_folder, PreferenceStore.FileName));
    }

    public void Dispose()
    {
        // The store has to leave the temporary file before the folder holding it is deleted.
        PreferenceStore.UseFile(null);
        Directory.Delete(_folder, recursive: true);
        _mixer.SampleRate = 44100;
        // The static reference would otherwise outlive the scene and hand a later test this test's
        // manager.
        AudioManager.instance = null;
        _host.Dispose();
    }

    /// <summary>
    /// Each sample has the same value, so the output depends on volumes alone and not on the
    /// playback position: the 0.5 music at volume 0.4 reads 0.2 wherever it has got to.
    /// </summary>
    private static AudioClip Dc(string name, float level, int frames) => AudioClip.Create(name, frames, Rate, _ => level);

    /// <summary>
    /// A null argument writes no key at all, which is how a test gets the manager's default; 0 is
    /// written as a real value.
    /// </summary>
    private static void SavedVolumes(float? music, float? sound)
    {
        if (music is { } m)
        {
            PreferenceStore.SetFloat(AudioManager.MusicSliderKey, m);
        }
        if (sound is { } s)
        {
            PreferenceStore.SetFloat(AudioManager.SoundSliderKey, s);
        }
    }

    private void Load()
    {
        // Components wake only after this callback returns, so the clips and the engine source
        // assigned here are already in place when the manager sets itself up.
        _host.LoadScene("sound", _ =>
        {
            _motor = new GameObject("Plane").AddComponent<AudioSource>();
            _manager = new GameObject("AudioManager").AddComponent<AudioManager>();
            _manager.playerMotorAudioSource = _motor;
            _manager.playerMotor = _motorClip;
            _manager.btnClick = _full;
            _manager.deathSfx = _full;
            _manager.changeChar = _full;
            _manager.rewarded = _full;
            _manager.activatePowerUpSfx = _full;
        });
    }

    /// <summary>Start the game music as the game manager does, and run the fade to its end.</summary>
    private void StartMusic()
    {
        _manager.PlayMusicWithXFade(_music, 0.5f, 1f);
        Assert.True(_host.RunUntil(() => _manager.activeSource is not null, 60));
    }

    /// <summary>Frames one <see cref="Level"/> call renders.</summary>
    private const int LevelFrames = 40;

    /// <summary>The left output level once any volume change has ramped in (one buffer), read from a second buffer.</summary>
    private float Level()
    {
        // The buffer holds interleaved stereo, so 40 floats are 20 frames and the two renders
        // together move playback on by LevelFrames. The pause test relies on that sum.
        var buffer = new float[LevelFrames];
        _mixer.Render(buffer);
        _mixer.Render(buffer);
        // The second value from the end is the left sample of the last frame, the furthest from
        // any ramp.
        return buffer[^2];
    }

    [Fact]
    public void Waking_makes_three_sources_and_loops_the_engine_sound()
    {
        Load();

        Assert.Same(_manager, AudioManager.instance);
        Assert.Same(_manager, AudioManager.Instance);
        AudioSource[] own = _manager.GameObject.GetComponentsInChildren<AudioSource>();
        // Comparing the whole array checks order and number too; the engine source hangs on
        // another object and must not turn up here.
        Assert.Equal(new[] { _manager.music1, _manager.music2, _manager.sfxSource }, own);
        Assert.True(_manager.music1!.loop);
        Assert.True(_manager.music2!.loop);
        Assert.False(_manager.sfxSource!.loop);
        Assert.True(_motor.loop);
        Assert.Same(_motorClip, _motor.clip);
        Assert.False(_motor.IsPlaying);
        Assert.Null(_manager.activeSource);
        Assert.False(_manager.firstMusicSourceActive);
    }

    /// <summary>
    /// Reading a source too early must throw with a message that starts with the member's name, so
    /// the cause is plain, instead of giving back null.
    /// </summary>
    [Fact]
    public void Its_own_sources_read_before_it_wakes_name_themselves()
    {
        var names = new List<string>();
        _host.LoadScene("sound", _ =>
        {
            _manager = new GameObject("AudioManager").AddComponent<AudioManager>();
            foreach (Func<AudioSource> read in new Func<AudioSource>[] { () => _manager.music1, () => _manager.music2, () => _manager.sfxSource })
            {
                names.Add(Assert.Throws<InvalidOperationException>(read).Message);
            }
            // Assigned last, but still inside the callback, because the manager needs its engine
            // source when it wakes.
            _manager.playerMotorAudioSource = new GameObject("Plane").AddComponent<AudioSource>();
        });

        Assert.Equal(
            new[] { "AudioManager.music1", "AudioManager.music2", "AudioManager.sfxSource" },
            names.Select(n => n[..n.IndexOf(' ', StringComparison.Ordinal)]));
        Assert.True(_manager.music1.loop);
        Assert.NotSame(_manager.music1, _manager.music2);
    }

    [Theory]
    [InlineData(null, null, 1f, 1f)]
    [InlineData(0.4f, null, 0.4f, 1f)]
    [InlineData(null, 0.3f, 1f, 0.3f)]
    [InlineData(0f, 0.75f, 0f, 0.75f)]
    public void Stored_sliders_set_the_volumes_but_not_the_sources(float? music, float? sound, float musicVolume, float soundVolume)
    {
        SavedVolumes(music, sound);
        Load();

        Assert.Equal(musicVolume, _manager.musicVolume);
        Assert.Equal(soundVolume, _manager.soundVolume);
        // Loading fills only the manager's volume fields. The sources stay at 1 until a slider
        // moves or a fade applies the music volume.
        Assert.Equal(1f, _manager.sfxSource!.volume);
        Assert.Equal(1f, _motor.volume);
    }

    /// <summary>
    /// A value of the wrong type and a NaN both end at the default of 1, while a number out of
    /// range is clamped: 4 becomes 1 and -2 becomes 0.
    /// </summary>
    [Fact]
    public void Unusable_stored_volumes_keep_the_defaults_or_are_held_in_range()
    {
        PreferenceStore.SetInt(AudioManager.MusicSliderKey, 1);
        PreferenceStore.SetFloat(AudioManager.SoundSliderKey, float.NaN);
        Load();
        Assert.Equal(1f, _manager.musicVolume);
        Assert.Equal(1f, _manager.soundVolume);

        PreferenceStore.SetFloat(AudioManager.MusicSliderKey, 4f);
        PreferenceStore.SetFloat(AudioManager.SoundSliderKey, -2f);
        // Loading again builds a new manager, which is what makes it read the changed store.
        Load();
        Assert.Equal(1f, _manager.musicVolume);
        Assert.Equal(0f, _manager.soundVolume);
    }

    [Fact]
    public void Start_up_music_fades_in_to_the_stored_volume_and_music1_becomes_active()
    {
        SavedVolumes(0.4f, null);
        Load();

        _manager.PlayMusicWithXFade(_music, 0.5f, 1f);

        // No frame has run yet: the clip plays at volume 0 and firstMusicSourceActive has already
        // flipped, but activeSource stays null until the fade is over.
        AudioSource music1 = _manager.music1!;
        Assert.True(music1.IsPlaying);
        Assert.Same(_music, music1.clip);
        Assert.Equal(1f, music1.spatialBlend);
        Assert.Equal(0f, music1.volume);
        Assert.Null(_manager.activeSource);
        Assert.True(_manager.firstMusicSourceActive);

        var volumes = new List<float>();
        int frames = 0;
        while (_manager.activeSource is null && frames < 60)
        {
            _host.RunFrame();
            frames++;
            volumes.Add(music1.volume);
        }

        // Half a second at 60 frames a second is 30 frames; one more is allowed for rounding in
        // the summed frame times.
        Assert.InRange(frames, 30, 31);
        for (int i = 1; i < volumes.Count; i++)
        {
            Assert.True(volumes[i] >= volumes[i - 1], $"volume fell at frame {i}");
        }
        // One frame in, the volume is a thirtieth of the way: 0.4 / 30, about 0.0133.
        Assert.InRange(volumes[0], 0.4f / 30f - 1e-4f, 0.4f / 30f + 1e-4f);
        // The fade may end one step short of its target, so anything from 0.3867 to 0.4 passes.
        // The output below is therefore compared with the volume reached, not with 0.4.
        Assert.InRange(music1.volume, 0.4f * 29f / 30f - 1e-4f, 0.4f);
        Assert.Same(music1, _manager.activeSource);
        Assert.False(_manager.music2!.IsPlaying);
        Assert.Equal(0f, _manager.music2.volume);
        Assert.Equal(0.5f * music1.volume, Level(), 4);
    }

    [Fact]
    public void A_slider_move_during_the_fade_takes_effect_at_once()
    {
        Load();
        _manager.PlayMusicWithXFade(_music, 0.5f, 1f);
        // 15 of the fade's 30 frames, so the volume stands near 0.5.
        _host.RunFrames(15);
        float halfway = _manager.music1!.volume;

        _manager.SliderMusic(0.2f);
        _host.RunFrame();

        Assert.InRange(halfway, 0.45f, 0.55f);
        // The fade has to read musicVolume anew each frame: 16/30 of 0.2 is about 0.107. Had it
        // kept the starting target of 1, the volume would be about 0.53.
        Assert.InRange(_manager.music1.volume, 0.09f, 0.12f);
        Assert.Null(_manager.activeSource);
        Assert.Equal(0.2f, _manager.musicVolume);
    }

    [Fact]
    public void Cross_fades_alternate_between_the_two_music_sources()
    {
        Load();
        StartMusic();
        AudioSource music1 = _manager.music1!, music2 = _manager.music2!;

        _manager.PlayMusicWithXFade(_otherMusic, 0.5f, 0f);
        Assert.True(music1.IsPlaying, "the old music fades out while it plays");
        // Halfway through, one source falls as the other rises, both near 0.5, and the old source
        // still counts as the active one.
        _host.RunFrames(15);
        Assert.InRange(music1.volume, 0.45f, 0.55f);
        Assert.InRange(music2.volume, 0.45f, 0.55f);
        Assert.Same(music1, _manager.activeSource);
        Assert.True(_host.RunUntil(() => _manager.activeSource == music2, 30));

        Assert.Same(_otherMusic, music2.clip);
        Assert.False(music1.IsPlaying);
        Assert.Equal(0f, music1.volume);
        Assert.False(_manager.firstMusicSourceActive);

        // The third fade has to go back to music1 and reuse it, although it was stopped and faded
        // to 0 before.
        _manager.PlayMusicWithXFade(_music, 0.5f, 0f);
        Assert.True(_host.RunUntil(() => _manager.activeSource == music1, 40));
        Assert.False(music2.IsPlaying);
        Assert.True(_manager.firstMusicSourceActive);
    }

    /// <summary>
    /// Dividing elapsed time by a duration of 0 could give NaN or infinity, so the test asks for
    /// exactly the stored 0.6, heard as 0.5 × 0.6 = 0.3.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void Fade_without_duration_switches_at_once_without_a_broken_volume(float transition)
    {
        SavedVolumes(0.6f, null);
        Load();

        _manager.PlayMusicWithXFade(_music, transition, 0f);
        _host.RunFrames(2);

        Assert.Same(_manager.music1, _manager.activeSource);
        Assert.Equal(0.6f, _manager.music1!.volume);
        Assert.Equal(0.3f, Level(), 4);
    }

    [Fact]
    public void Blend_steps_from_3d_to_the_run_value_and_back()
    {
        Load();
        StartMusic();
        AudioSource active = _manager.activeSource!;
        Assert.Equal(1f, active.spatialBlend);

        _manager.UpdateActiveSourceMusicBlend(0.8f);
        Assert.Equal(0.8f, active.spatialBlend, 5);

        _manager.UpdateActiveSourceMusicBlend(1f);
        Assert.Equal(1f, active.spatialBlend, 5);
    }

    /// <summary>
    /// The blend moves by 0.2 a step and need not land on the target. For 0.5 it ends on 0.4 from
    /// either side: down through 0.8 and 0.6, or up through 0.2 without going on to 0.6.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 1f, 1f)]
    [InlineData(0.8f, 0.8f, 0.8f)]
    [InlineData(1f, 0.5f, 0.4f)]
    [InlineData(0f, 0.5f, 0.4f)]
    public void Blend_moves_in_steps_of_a_fifth(float from, float to, float expected)
    {
        Load();
        StartMusic();
        _manager.activeSource!.spatialBlend = from;

        _manager.UpdateActiveSourceMusicBlend(to);

        Assert.Equal(expected, _manager.activeSource.spatialBlend, 5);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(1e9f)]
    [InlineData(-1e9f)]
    [InlineData(0.5f)]
    public void Blend_stepping_always_ends_inside_the_blend_range(float target)
    {
        Load();
        StartMusic();
        // Floats near 3e8 lie 32 apart, so taking off 0.2 changes nothing and a plain stepping
        // loop would never end. A NaN target is as risky, since comparisons with it are false.
        _manager.activeSource!.spatialBlend = 3e8f;

        _manager.UpdateActiveSourceMusicBlend(target);

        Assert.InRange(_manager.activeSource.spatialBlend, 0f, 1f);
    }

    /// <summary>
    /// With activeSource still null these calls must neither throw nor reach music1 or music2. The
    /// slider still stores its value, which the coming fade will use.
    /// </summary>
    [Fact]
    public void Operations_before_the_first_fade_has_ended_leave_the_music_alone()
    {
        Load();

        _manager.UpdateActiveSourceMusicBlend(0.8f);
        _manager.ToggleMusic();
        _manager.SliderMusic(0.3f);
        _manager.PauseAllAudios();
        _manager.ResumeAllAudios();

        Assert.Equal(0.3f, _manager.musicVolume);
        Assert.False(_manager.music1!.mute || _manager.music2!.mute);
        Assert.Equal(1f, _manager.music1.volume);
    }

    public static TheoryData<string, float> EffectLevels => new()
    {
        { nameof(AudioManager.PlaySFX), 0.25f },
        { "PlaySFX(volume 0.8)", 0.4f },
        { nameof(AudioManager.PlayCollectPowerUp), 0.25f },
        { nameof(AudioManager.PlayClickButtonSound), 0.5f },
        { nameof(AudioManager.PlayDeath), 0.5f },
        { nameof(AudioManager.PlayChangeCharacter), 0.5f },
        { nameof(AudioManager.PlayRewarded), 0.5f },
    };

    [Theory]
    [MemberData(nameof(EffectLevels))]
    public void Effects_play_on_the_effects_source_at_its_volume_times_their_scale(string operation, float expected)
    {
        Load();
        // Halves the effects source, so each expected level is 0.5 times the effect's own scale:
        // 0.25 means a scale of 0.5, and 0.4 means 0.8.
        _manager.SliderSound(0.5f);
        // The engine plays into the same mix, so it is stopped to leave the effect alone in the
        // output.
        _motor.Stop();

        switch (operation)
        {
            case nameof(AudioManager.PlaySFX):
                _manager.PlaySFX(_full);
                break;
            case "PlaySFX(volume 0.8)":
                _manager.PlaySFX(_full, 0.8f);
                break;
            case nameof(AudioManager.PlayCollectPowerUp):
                _manager.PlayCollectPowerUp();
                break;
            case nameof(AudioManager.PlayClickButtonSound):
                _manager.PlayClickButtonSound();
                break;
            case nameof(AudioManager.PlayDeath):
                _manager.PlayDeath();
                break;
            case nameof(AudioManager.PlayChangeCharacter):
                _manager.PlayChangeCharacter();
                break;
            default:
                _manager.PlayRewarded();
                break;
        }

        Assert.Equal(1, _manager.sfxSource!.OneShotCount);
        Assert.Equal(expected, Level(), 4);
    }

    [Fact]
    public void Sound_slider_sets_the_effects_volume_and_the_engine_source()
    {
        Load();
        _manager.SliderSound(0.35f);
        Assert.Equal(0.35f, _manager.sfxSource!.volume);
        Assert.Equal(0.35f, _manager.soundVolume);
        Assert.Equal(0.35f, _motor.volume);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PlaySFX_with_a_loop_flag_sets_the_effects_source_loop(bool loop)
    {
        Load();
        // Starts from the opposite value, so the assertion holds only if PlaySFX really writes the
        // flag.
        _manager.sfxSource!.loop = !loop;
        _manager.PlaySFX(_full, 1f, loop);
        Assert.Equal(loop, _manager.sfxSource.loop);
        Assert.Equal(1, _manager.sfxSource.OneShotCount);
    }

    [Fact]
    public void Toggling_sound_twice_leaves_effects_and_engine_unmuted()
    {
        Load();
        _manager.ToggleSound();
        Assert.True(_manager.sfxSource!.mute && _motor.mute);
        // Starting the engine must not lift the mute. It runs on silently, and its 0.5 is heard
        // once the second toggle unmutes it.
        _manager.PlayPlayerMotor(0.5f);
        Assert.Equal(0f, Level());

        _manager.ToggleSound();
        Assert.False(_manager.sfxSource.mute || _motor.mute);
        Assert.Equal(0.5f, Level(), 4);
    }

    [Fact]
    public void Toggling_music_mutes_only_the_active_music_source()
    {
        Load();
        StartMusic();

        _manager.ToggleMusic();

        Assert.True(_manager.music1!.mute);
        Assert.False(_manager.music2!.mute);
        Assert.False(_manager.sfxSource!.mute);
        Assert.False(_motor.mute);
        Assert.Equal(0f, Level());
    }

    [Fact]
    public void Starting_the_engine_sound_resets_its_volume_whatever_the_slider_says()
    {
        Load();
        _manager.SliderSound(0.9f);
        _motor.Play();
        // Moves playback 300 frames into the clip, so the position of 0 below shows a restart and
        // not just a volume change.
        _mixer.Advance(300);

        _manager.PlayPlayerMotor(0.25f);

        Assert.Equal(0.25f, _motor.volume);
        Assert.True(_motor.IsPlaying);
        Assert.Equal(0, _motor.PlaybackFrame);
        Assert.Equal(0.25f, Level(), 4);
    }

    /// <summary>
    /// The one exception to the volume reset: at a slider value of 0 the engine starts, but its
    /// requested 0.25 is not applied.
    /// </summary>
    [Fact]
    public void Starting_the_engine_sound_with_the_sound_turned_down_to_0_keeps_it_silent()
    {
        Load();
        _manager.SliderSound(0f);

        _manager.PlayPlayerMotor(0.25f);

        Assert.True(_motor.IsPlaying);
        Assert.Equal(0f, _motor.volume);
        Assert.Equal(0f, Level());
    }

    [Theory]
    [InlineData("Sound", 0f, 0f)]
    [InlineData("Sound", 0.3f, 0.3f)]
    [InlineData("Music", 0f, 0f)]
    [InlineData("Music", 0.3f, 0.15f)]
    public void A_volume_set_above_0_after_a_mute_is_heard_and_a_volume_of_0_leaves_the_mute(string which, float volume, float heard)
    {
        Load();
        StartMusic();
        if (which == "Sound")
        {
            // Music is muted first so that only the engine is heard, at 1 × 0.3. It also shows
            // that the sound slider leaves the music's mute alone.
            _manager.ToggleMusic();
            _manager.ToggleSound();
            _motor.Play();
            _manager.SliderSound(volume);
            Assert.Equal(volume == 0f, _manager.sfxSource!.mute);
            Assert.Equal(volume == 0f, _motor.mute);
            Assert.True(_manager.activeSource!.mute);
        }
        else
        {
            _manager.ToggleMusic();
            // The music clip's level is 0.5, so a slider value of 0.3 is heard as 0.15.
            _manager.SliderMusic(volume);
            Assert.Equal(volume == 0f, _manager.activeSource!.mute);
            Assert.False(_manager.sfxSource!.mute || _motor.mute);
        }

        Assert.Equal(heard, Level(), 4);
    }

    [Fact]
    public void Pause_silences_everything_and_resume_continues_music_and_engine_but_drops_effects()
    {
        SavedVolumes(0.4f, null);
        Load();
        StartMusic();
        _manager.PlayPlayerMotor(0.25f);
        _manager.PlaySFX(_full, 0.1f);
        float music = 0.5f * _manager.music1!.volume;
        // Roughly 0.2 of music, 0.25 of engine and 0.1 of effect add up to 0.55, each clip being
        // constant.
        Assert.Equal(music + 0.25f + 0.1f, Level(), 4);
        int musicAt = _manager.music1.PlaybackFrame;
        int motorAt = _motor.PlaybackFrame;

        _manager.PauseAllAudios();
        // Half a second, or 500 audio frames. The 2000-frame effect would still be sounding
        // afterwards, so its absence after resuming means it was dropped, not that it ran out.
        _host.RunFrames(30);
        Assert.Equal(0f, Level());
        Assert.Equal(musicAt, _manager.music1.PlaybackFrame);
        Assert.Equal(motorAt, _motor.PlaybackFrame);

        _manager.ResumeAllAudios();
        Assert.Equal(music + 0.25f, Level(), 4);
        // Playback goes on from the paused position: only the 40 frames rendered by Level have
        // been added.
        Assert.Equal(musicAt + LevelFrames, _manager.music1.PlaybackFrame);
        Assert.Equal(motorAt + LevelFrames, _motor.PlaybackFrame);

        // The resume button's click plays as usual: music, engine and a full-scale click, held under 1 by the limiter.
        _manager.PlayClickButtonSound();
        Assert.InRange(Level(), 0.95f, 1f);
    }

    [Fact]
    public void Stopping_the_effects_and_engine_sources_directly_silences_them()
    {
        Load();
        _manager.PlayPlayerMotor(0.25f);
        _manager.PlayDeath();
        _manager.sfxSource!.Stop();
        _manager.playerMotorAudioSource!.Stop();
        Assert.Equal(0f, Level());
    }
}
