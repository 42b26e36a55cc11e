using Skylane.Engine;
using Skylane.Game.Audio;
using Skylane.Game.Flow;
using Skylane.Game.Screens;

namespace Skylane.Game.Tests.Settings;

/// <summary>What the volume settings make the player hear, taken from the sources and from the mixer's output.</summary>
public sealed class HeardVolumeTests
{
    private static Action Stored(float? music, float? sound) => () =>
    {
        if (music is { } m)
        {
            PreferenceStore.SetFloat(AudioManager.MusicSliderKey, m);
        }
        if (sound is { } s)
        {
            PreferenceStore.SetFloat(AudioManager.SoundSliderKey, s);
        }
    };

    [Theory]
    [InlineData(null, null, 1f, 1f)]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0f, 1f, 0f, 1f)]
    [InlineData(0.4f, 0.25f, 0.4f, 0.25f)]
    public void Stored_volumes_reach_every_source_at_start_without_the_settings_screen_being_opened(
        float? storedMusic, float? storedSound, float music, float sound)
    {
        using var f = new SettingsFixture(Stored(storedMusic, storedSound));
        f.WaitForMusic();
        GameStateSettings s = f.Settings;

        Assert.False(f.Scene.IsShown(SettingsScreen.SettingsCanvas));
        Assert.Equal(sound, SettingsFixture.Gain(f.Audio.sfxSource!));
        Assert.Equal(sound, SettingsFixture.Gain(f.Audio.playerMotorAudioSource!));
        Assert.Equal(sound, f.Audio.soundVolume);
        // The start-up fade ends a little below the volume it fades to (its last step falls just before the end).
        Assert.InRange(f.MusicGain, music * 0.95f, music);
        // The icons are already right for the moment the screen is opened.
        Assert.Equal(music > 0f, s.iconMusicOn!.ActiveSelf);
        Assert.Equal(music == 0f, s.iconMusicOff!.ActiveSelf);
        Assert.Equal(sound > 0f, s.iconSoundOn!.ActiveSelf);
        Assert.Equal(sound == 0f, s.iconSoundOff!.ActiveSelf);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void With_the_music_stored_off_clicks_the_engine_and_the_crash_are_heard_only_when_the_stored_sound_is_above_0(float sound)
    {
        using var f = new SettingsFixture(Stored(0f, sound));

        (float rms, float peak) = f.Hear(() =>
        {
            f.Scene.RunSeconds(1f);
            f.Scene.Click(MenuScreen.SettingsButton);
            f.Scene.Click(SettingsScreen.CloseButton);
            f.Scene.StartRun();
            f.Scene.FlyClear(1f);
            f.Scene.CrashToDeathScreen();
            f.Scene.RunSeconds(1f);
        });

        if (sound == 0f)
        {
            Assert.Equal(0f, peak);
        }
        else
        {
            Assert.True(rms > 0.001f, $"rms {rms}");
        }
    }

    [Fact]
    public void After_a_mute_the_music_slider_dragged_back_to_full_is_heard_again()
    {
        using var f = new SettingsFixture();
        f.WaitForMusic();
        f.Open();
        f.WaitForEffects();
        (float before, _) = f.Hear(() => f.Scene.RunSeconds(0.5f));

        f.Scene.Click(SettingsScreen.MusicToggleButton);
        f.WaitForEffects();
        (_, float muted) = f.Hear(() => f.Scene.RunSeconds(0.5f));
        Assert.True(f.Scene.IsShown(SettingsScreen.MusicIconOff));

        f.DragSlider(f.Settings.musicSlider!, 0f, 1f);
        (float after, _) = f.Hear(() => f.Scene.RunSeconds(0.5f));

        Assert.Equal(0f, muted);
        Assert.Equal(1f, f.Settings.musicSlider!.Value);
        Assert.True(f.Scene.IsShown(SettingsScreen.MusicIconOn));
        Assert.True(before > 0.005f, $"rms before the mute {before}");
        Assert.True(after > before * 0.5f, $"rms {after} after the drag, {before} before the mute");
    }

    [Fact]
    public void After_a_mute_the_sound_slider_dragged_back_to_full_makes_the_clicks_heard_again()
    {
        using var f = new SettingsFixture();
        f.WaitForMusic();
        f.Open();
        // The music off, so that the mix holds the effects alone.
        f.Scene.Click(SettingsScreen.MusicToggleButton);
        f.Scene.Click(SettingsScreen.SoundToggleButton);
        f.WaitForEffects();
        Assert.True(f.Scene.IsShown(SettingsScreen.SoundIconOff));
        (_, float mutedClick) = f.Hear(() =>
        {
            f.Audio.PlayClickButtonSound();
            f.Scene.RunSeconds(0.5f);
        });

        f.DragSlider(f.Settings.soundSlider!, 0f, 1f);
        (_, float click) = f.Hear(() =>
        {
            f.Scene.Click(SettingsScreen.CloseButton);
            f.Scene.RunSeconds(0.5f);
        });

        Assert.Equal(0f, mutedClick);
        Assert.IsType<GameStateInit>(f.Scene.Manager.state);
        Assert.True(click > 0.01f, $"click peak {click}");
    }

    [Fact]
    public void A_run_started_with_the_sound_slider_at_0_keeps_the_engine_silent()
    {
        using var f = new SettingsFixture();
        f.WaitForMusic();
        f.Open();
        f.DragSlider(f.Settings.soundSlider!, 1f, 0f);
        f.DragSlider(f.Settings.musicSlider!, 1f, 0f);
        Assert.True(f.Scene.IsShown(SettingsScreen.SoundIconOff));
        f.Scene.Click(SettingsScreen.CloseButton);

        (_, float peak) = f.Hear(() =>
        {
            f.Scene.StartRun();
            f.Scene.FlyClear(1f);
        });

        Assert.True(f.Audio.playerMotorAudioSource!.IsPlaying);
        Assert.False(f.Audio.playerMotorAudioSource.mute);
        Assert.Equal(0f, SettingsFixture.Gain(f.Audio.playerMotorAudioSource));
        Assert.Equal(0f, peak);
    }
}
