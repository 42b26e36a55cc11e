/*
 * Drives the settings screen through clicks and slider drags on a SettingsFixture, then compares
 * four things that must agree: the sliders, the icons, the audio sources and the volumes held by
 * AudioManager. Every test builds its own fixture and disposes it at the end. Stored volumes have
 * to be written in the beforeLoad callback, because the game reads them while it starts. Tests
 * that act on playing music begin with OpenWithMusic, which lets the first fade finish before the
 * screen is opened. What is on disk is read separately through StoredOnDisk, so a test can tell a
 * live volume from a saved one.
 */
using Skylane.Engine;
using Skylane.Game.Audio;
using Skylane.Game.Flow;
using Skylane.Game.Screens;

namespace Skylane.Game.Tests.Settings;

/// <summary>The settings screen: its volumes, icons and mute toggles, and what is stored when.</summary>
public sealed class SettingsScreenTests
{
    /// <summary>Once the menu music has faded in, so that there is an active music source to act on.</summary>
    private static SettingsFixture OpenWithMusic(Action? beforeLoad = null)
    {
        var f = new SettingsFixture(beforeLoad);
        // The active source stays null until the first fade has ended, so this second has to pass
        // before a test reads it. The assertion below stops a test here instead of at a later null
        // access.
        f.Scene.RunSeconds(1f);
        Assert.NotNull(f.Audio.activeSource);
        f.Open();
        return f;
    }

    [Theory]
    [InlineData(null, null, 1f, 1f)]
    [InlineData(0.4f, null, 0.4f, 1f)]
    [InlineData(null, 0.25f, 1f, 0.25f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void At_start_the_sliders_take_the_stored_volumes_and_a_missing_key_is_written_with_1(
        float? storedMusic, float? storedSound, float music, float sound)
    {
        // A null row leaves its key unwritten, so the game's own fallback is tested. A stored 0 is
        // a value and not a missing key: the pattern matches 0f, and the last row expects 0 and
        // not 1.
        using var f = new SettingsFixture(beforeLoad: () =>
        {
            if (storedMusic is { } m)
            {
                PreferenceStore.SetFloat(AudioManager.MusicSliderKey, m);
            }
            if (storedSound is { } s)
            {
                PreferenceStore.SetFloat(AudioManager.SoundSliderKey, s);
            }
        });

        Assert.Equal(music, f.Settings.musicSlider!.Value);
        Assert.Equal(sound, f.Settings.soundSlider!.Value);
        // Both keys are on disk right after the start, before any quit: with 0.4 and null stored,
        // music reads back 0.4 and sound reads 1.
        Assert.Equal(music, SettingsFixture.StoredOnDisk(AudioManager.MusicSliderKey));
        Assert.Equal(sound, SettingsFixture.StoredOnDisk(AudioManager.SoundSliderKey));
        Assert.Equal(music, f.Audio.musicVolume);
        Assert.Equal(sound, f.Audio.soundVolume);
        Assert.False(f.Scene.IsShown(SettingsScreen.SettingsCanvas));

        f.Open();
        Assert.True(f.Scene.IsShown(SettingsScreen.SettingsCanvas));
        // Only exactly 0 turns an icon off; 0.25 and 0.4 still show it as on.
        Assert.Equal(music != 0f, f.Scene.IsShown(SettingsScreen.MusicIconOn));
        Assert.Equal(music == 0f, f.Scene.IsShown(SettingsScreen.MusicIconOff));
        Assert.Equal(sound != 0f, f.Scene.IsShown(SettingsScreen.SoundIconOn));
        Assert.Equal(sound == 0f, f.Scene.IsShown(SettingsScreen.SoundIconOff));
    }

    [Fact]
    public void Entering_the_screen_keeps_the_camera_and_the_phase_and_shows_the_store_icon_and_close_returns_to_the_menu()
    {
        using var f = new SettingsFixture();
        // Hidden first, so that finding it shown later proves that entering the screen turns it
        // on.
        f.Settings.iconAndroid!.SetActive(false);
        // Comparing the count as well as the state catches a phase change that ends up back in
        // WaitingForGame.
        int phases = f.Scene.Phases.Count;

        f.Open();

        Assert.True(f.Scene.IsShown(SettingsScreen.SettingsCanvas));
        Assert.False(f.Scene.IsShown(MenuScreen.MainMenuCanvas));
        Assert.True(f.Scene.IsShown(SettingsScreen.IconAndroid));
        Assert.True(f.Scene.Manager.cameras[(int)GameManager.CameraType.Init].ActiveSelf);
        Assert.Equal(AllGameStates.WaitingForGame, f.Scene.Manager.AllGameStates);
        Assert.Equal(phases, f.Scene.Phases.Count);

        // Counted after the screen is open, so that only the close click can add the one effect
        // expected below.
        int effects = f.EffectsPlaying;
        f.Scene.Click(SettingsScreen.CloseButton);

        Assert.IsType<GameStateInit>(f.Scene.Manager.state);
        Assert.False(f.Scene.IsShown(SettingsScreen.SettingsCanvas));
        Assert.True(f.Scene.IsShown(MenuScreen.MainMenuCanvas));
        Assert.Equal(effects + 1, f.EffectsPlaying);
    }

    [Theory]
    [InlineData("Music")]
    [InlineData("Sound")]
    public void A_slider_dragged_to_zero_turns_its_icon_off_without_muting_and_dragged_up_turns_it_back_on(string which)
    {
        using SettingsFixture f = OpenWithMusic();
        GameStateSettings s = f.Settings;
        Slider slider = which == "Music" ? s.musicSlider! : s.soundSlider!;
        // Music has one source to follow its slider, while the sound slider must move the effects
        // and the engine together.
        AudioSource[] sources = which == "Music"
            ? [f.Audio.activeSource!]
            : [f.Audio.sfxSource!, f.Audio.playerMotorAudioSource!];
        // Reads the volume AudioManager holds in memory, not the one on disk, which changes only
        // at a quit.
        float Stored() => which == "Music" ? f.Audio.musicVolume : f.Audio.soundVolume;

        // The arguments are where the drag starts and where it ends. Nothing is stored here, so
        // the slider stands at 1 when it is grabbed at 0.7; the checks depend only on the end
        // point.
        f.DragSlider(slider, 0.7f, 0f);

        Assert.Equal(0f, slider.Value);
        Assert.False(f.Scene.IsShown(which + "IconOn"));
        Assert.True(f.Scene.IsShown(which + "IconOff"));
        Assert.Equal(0f, Stored());
        Assert.All(sources, source => Assert.Equal(0f, source.volume));
        // Silence by volume and silence by mute are separate states: a drag to 0 sets the volume
        // and leaves mute off.
        Assert.All(sources, source => Assert.False(source.mute));

        f.DragSlider(slider, 0f, 0.6f);

        // A drag lands within 0.01 of its target, so the exact checks below compare with the
        // slider's own value and not with 0.6.
        Assert.Equal(0.6f, slider.Value, 0.01f);
        Assert.True(f.Scene.IsShown(which + "IconOn"));
        Assert.False(f.Scene.IsShown(which + "IconOff"));
        Assert.Equal(slider.Value, Stored());
        Assert.All(sources, source => Assert.Equal(slider.Value, source.volume));
    }

    [Fact]
    public void The_sound_toggle_mutes_effects_and_engine_with_the_slider_at_0_and_unmutes_them_with_it_at_1()
    {
        using SettingsFixture f = OpenWithMusic();
        AudioManager audio = f.Audio;
        // Starting from 0.5 shows that unmuting does not bring back the earlier level: the slider
        // goes 0.5, 0, 1.
        f.DragSlider(f.Settings.soundSlider!, 1f, 0.5f);

        // (muted after the click, slider, icon on)
        (bool Muted, float Slider, bool IconOn)[] expected = [(true, 0f, false), (false, 1f, true)];
        foreach ((bool muted, float slider, bool iconOn) in expected)
        {
            int effects = f.EffectsPlaying;
            f.Scene.Click(SettingsScreen.SoundToggleButton);

            Assert.Equal(muted, audio.sfxSource!.mute);
            Assert.Equal(muted, audio.playerMotorAudioSource!.mute);
            Assert.False(audio.activeSource!.mute);
            Assert.Equal(slider, f.Settings.soundSlider!.Value);
            Assert.Equal(slider, audio.soundVolume);
            Assert.Equal(slider, audio.sfxSource.volume);
            Assert.Equal(iconOn, f.Scene.IsShown(SettingsScreen.SoundIconOn));
            Assert.Equal(!iconOn, f.Scene.IsShown(SettingsScreen.SoundIconOff));
            // The count rises on the muting click too, so a muted source does not keep the click
            // effect from being started.
            Assert.Equal(effects + 1, f.EffectsPlaying);
        }
    }

    [Fact]
    public void The_music_toggle_mutes_only_the_playing_music_and_puts_its_slider_to_0_then_back_to_1()
    {
        using SettingsFixture f = OpenWithMusic();
        AudioManager audio = f.Audio;
        AudioSource playing = audio.activeSource!;
        // There are two music sources and only one is active, so the idle one is kept to check
        // that the toggle does not touch it.
        AudioSource other = playing == audio.music1 ? audio.music2! : audio.music1!;

        f.Scene.Click(SettingsScreen.MusicToggleButton);

        Assert.True(playing.mute);
        Assert.False(other.mute);
        Assert.False(audio.sfxSource!.mute);
        Assert.False(audio.playerMotorAudioSource!.mute);
        Assert.Equal(0f, f.Settings.musicSlider!.Value);
        Assert.Equal(0f, audio.musicVolume);
        Assert.True(f.Scene.IsShown(SettingsScreen.MusicIconOff));

        f.Scene.Click(SettingsScreen.MusicToggleButton);

        Assert.False(playing.mute);
        Assert.Equal(1f, f.Settings.musicSlider.Value);
        Assert.Equal(1f, playing.volume);
        Assert.True(f.Scene.IsShown(SettingsScreen.MusicIconOn));
    }

    [Theory]
    [InlineData("Music")]
    [InlineData("Sound")]
    public void A_slider_moved_up_after_a_mute_unmutes_at_the_volume_it_shows_and_the_toggle_then_mutes_again(string which)
    {
        using SettingsFixture f = OpenWithMusic();
        AudioManager audio = f.Audio;
        Slider slider = which == "Music" ? f.Settings.musicSlider! : f.Settings.soundSlider!;
        AudioSource[] sources = which == "Music"
            ? [audio.activeSource!]
            : [audio.sfxSource!, audio.playerMotorAudioSource!];
        f.Scene.Click(which + "ToggleButton");
        Assert.All(sources, source => Assert.True(source.mute));

        // The mute has put the slider at 0, so the handle is grabbed there.
        f.DragSlider(slider, 0f, 0.5f);

        Assert.True(f.Scene.IsShown(which + "IconOn"));
        Assert.Equal(0.5f, slider.Value, 0.01f);
        Assert.All(sources, source => Assert.Equal(slider.Value, source.volume));
        Assert.All(sources, source => Assert.False(source.mute));

        // This click must mute again. If the toggle still took the sound for muted after the drag,
        // it would unmute instead and send the slider to 1.
        f.Scene.Click(which + "ToggleButton");

        Assert.All(sources, source => Assert.True(source.mute));
        Assert.Equal(0f, slider.Value);
        Assert.True(f.Scene.IsShown(which + "IconOff"));
    }

    [Fact]
    public void The_music_toggle_before_the_first_fade_has_ended_leaves_the_music_alone()
    {
        using var f = new SettingsFixture();
        // Pins the precondition: no time has been run, so there is no active source for the toggle
        // to act on.
        Assert.Null(f.Audio.activeSource);
        f.Open();

        f.Scene.Click(SettingsScreen.MusicToggleButton);

        Assert.False(f.Audio.music1!.mute);
        Assert.False(f.Audio.music2!.mute);
        // The slider and icon stay on as well, so the screen does not claim a mute that the
        // sources never got.
        Assert.Equal(1f, f.Settings.musicSlider!.Value);
        Assert.True(f.Scene.IsShown(SettingsScreen.MusicIconOn));
    }

    [Fact]
    public void Volumes_reach_the_preferences_only_when_the_game_quits()
    {
        using SettingsFixture f = OpenWithMusic();
        f.DragSlider(f.Settings.musicSlider!, 1f, 0.3f);
        f.DragSlider(f.Settings.soundSlider!, 1f, 0.75f);
        float music = f.Settings.musicSlider!.Value;
        float sound = f.Settings.soundSlider!.Value;
        // Closing the screen and running on gives a save on close, or a delayed one, the chance to
        // show up. The disk must still hold the 1 written at the start for each missing key.
        f.Scene.Click(SettingsScreen.CloseButton);
        f.Scene.RunSeconds(2f);

        // Leaving without a proper quit would keep the old values.
        Assert.Equal(1f, SettingsFixture.StoredOnDisk(AudioManager.MusicSliderKey));
        Assert.Equal(1f, SettingsFixture.StoredOnDisk(AudioManager.SoundSliderKey));

        // The proper quit is what writes the volumes, and they must match exactly the values read
        // from the sliders before the screen was closed.
        f.Scene.Host.Loop.Shutdown();

        Assert.Equal(music, SettingsFixture.StoredOnDisk(AudioManager.MusicSliderKey));
        Assert.Equal(sound, SettingsFixture.StoredOnDisk(AudioManager.SoundSliderKey));
    }

    [Fact]
    public void A_stored_volume_that_is_not_a_number_starts_its_slider_at_1_and_says_so()
    {
        // NaN is unequal to everything, itself included, and fails every < and > test, so it needs
        // a case of its own. It ends up at 1, like a missing key, but with a log line that names
        // the key.
        using var f = new SettingsFixture(beforeLoad: () => PreferenceStore.SetFloat(AudioManager.SoundSliderKey, float.NaN));

        Assert.Equal(1f, f.Settings.soundSlider!.Value);
        Assert.Contains(f.LogLines, l => l.Contains("\"soundSliderValue\" is not a number", StringComparison.Ordinal));
    }
}
