using CsCheck;
using Skylane.Engine;
using Skylane.Game.Audio;
using Skylane.Game.Flow;
using Skylane.Game.Screens;

namespace Skylane.Game.Tests.Settings;

/// <summary>
/// Random sequences of what a player does with the volumes — slider drags, mute toggles, runs, restarts after a
/// proper quit or after being killed — over the real game scene, checking after every step that the settings
/// screen and what is heard say the same thing, and that both are what the player set.
/// </summary>
[LongRunning]
public sealed class VolumeAgreementProperty
{
    public enum Act
    {
        MusicSlider,
        SoundSlider,
        MusicToggle,
        SoundToggle,
        Run,
        Quit,
        Kill,
    }

    public readonly record struct PlayerStep(Act Act, float To)
    {
        public override string ToString() => Act is Act.MusicSlider or Act.SoundSlider ? $"{Act} to {To:0.00}" : Act.ToString();
    }

    /// <summary>What the player has set: the level each slider shows, its mute, and what the last quit stored.</summary>
    private sealed class Player
    {
        public float Music;
        public float Sound;
        public bool MusicMuted;
        public bool SoundMuted;
        public float StoredMusic;
        public float StoredSound;

        public float MusicHeard => MusicMuted ? 0f : Music;

        public float SoundHeard => SoundMuted ? 0f : Sound;

        public void Started()
        {
            Music = StoredMusic;
            Sound = StoredSound;
            MusicMuted = false;
            SoundMuted = false;
        }
    }

    private static readonly Gen<float> Level = Gen.Int[0, 20].Select(i => i / 20f);

    private static readonly Gen<PlayerStep> AnyStep = Gen.Frequency(
        (4, Level.Select(x => new PlayerStep(Act.MusicSlider, x))),
        (4, Level.Select(x => new PlayerStep(Act.SoundSlider, x))),
        (3, Gen.Const(new PlayerStep(Act.MusicToggle, 0f))),
        (3, Gen.Const(new PlayerStep(Act.SoundToggle, 0f))),
        (1, Gen.Const(new PlayerStep(Act.Run, 0f))),
        (1, Gen.Const(new PlayerStep(Act.Quit, 0f))),
        (1, Gen.Const(new PlayerStep(Act.Kill, 0f))));

    /// <summary>A stored volume, or none (the first start).</summary>
    private static readonly Gen<float?> StoredVolume = Gen.Frequency(
        (1, Gen.Const((float?)null)),
        (3, Level.Select(x => (float?)x)));

    [Fact]
    public void Screen_and_sound_agree_after_every_slider_move_toggle_run_and_restart()
    {
        Gen.Select(StoredVolume, StoredVolume, AnyStep.Array[1, 12])
            .Sample(Play, iter: 100, threads: 1);
    }

    private static void Play(float? storedMusic, float? storedSound, PlayerStep[] steps)
    {
        var player = new Player { StoredMusic = storedMusic ?? 1f, StoredSound = storedSound ?? 1f };
        player.Started();
        SettingsFixture f = new(beforeLoad: () =>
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
        try
        {
            StartUp(f, player, "the first start");
            for (int i = 0; i < steps.Length; i++)
            {
                f = Apply(f, player, steps[i]);
                Agree(f, player, $"step {i + 1} ({steps[i]})");
            }
        }
        finally
        {
            f.Dispose();
        }
    }

    /// <summary>After a start: the music fades in, the sounds are checked before the screen is opened, then it is.</summary>
    private static void StartUp(SettingsFixture f, Player player, string when)
    {
        f.WaitForMusic();
        Agree(f, player, when + ", before the settings screen is opened");
        f.Scene.Click(MenuScreen.SettingsButton);
        Assert.IsType<GameStateSettings>(f.Scene.Manager.state);
    }

    private static SettingsFixture Apply(SettingsFixture f, Player player, PlayerStep step)
    {
        GameStateSettings s = f.Settings;
        switch (step.Act)
        {
            case Act.MusicSlider:
                // Grabbed at the handle, where it shows the level now.
                f.DragSlider(s.musicSlider!, player.Music, step.To);
                Assert.InRange(s.musicSlider!.Value, step.To - 0.01f, step.To + 0.01f);
                player.Music = s.musicSlider.Value;
                player.MusicMuted &= player.Music == 0f;
                break;
            case Act.SoundSlider:
                f.DragSlider(s.soundSlider!, player.Sound, step.To);
                Assert.InRange(s.soundSlider!.Value, step.To - 0.01f, step.To + 0.01f);
                player.Sound = s.soundSlider.Value;
                player.SoundMuted &= player.Sound == 0f;
                break;
            case Act.MusicToggle:
                f.Scene.Click(SettingsScreen.MusicToggleButton);
                player.MusicMuted = !player.MusicMuted;
                player.Music = player.MusicMuted ? 0f : 1f;
                break;
            case Act.SoundToggle:
                f.Scene.Click(SettingsScreen.SoundToggleButton);
                player.SoundMuted = !player.SoundMuted;
                player.Sound = player.SoundMuted ? 0f : 1f;
                break;
            case Act.Run:
                Run(f, player);
                break;
            case Act.Quit:
                player.StoredMusic = player.Music;
                player.StoredSound = player.Sound;
                f = f.Restart(quit: true);
                player.Started();
                StartUp(f, player, "the start after a quit");
                break;
            case Act.Kill:
                // Nothing was stored on the way out: the next start has what the last quit stored.
                f = f.Restart(quit: false);
                player.Started();
                StartUp(f, player, "the start after the game was killed");
                break;
        }
        return f;
    }

    /// <summary>Leave the screen, fly, crash and come back: the engine and the crash are heard as the screen said.</summary>
    private static void Run(SettingsFixture f, Player player)
    {
        AudioManager audio = f.Audio;
        bool silent = player.MusicHeard == 0f && player.SoundHeard == 0f;
        (float _, float peak) = f.Hear(() =>
        {
            f.Scene.Click(SettingsScreen.CloseButton);
            f.Scene.StartRun();
            f.Scene.FlyClear(0.5f);
            Assert.True(audio.playerMotorAudioSource!.IsPlaying);
            Assert.Equal(player.SoundHeard > 0f, SettingsFixture.Gain(audio.playerMotorAudioSource) > 0f);
            Assert.Equal(player.SoundHeard, SettingsFixture.Gain(audio.sfxSource!));
            f.Scene.CrashToDeathScreen();
            f.Scene.RunFrame();
        });
        Assert.True(silent == (peak == 0f), $"the run was {(peak == 0f ? "silent" : $"heard (peak {peak})")} with music {player.MusicHeard} and sound {player.SoundHeard}");
        f.Scene.Click(DeathScreen.MenuButton);
        Assert.IsType<GameStateInit>(f.Scene.Manager.state);
        f.Scene.Click(MenuScreen.SettingsButton);
        Assert.IsType<GameStateSettings>(f.Scene.Manager.state);
    }

    /// <summary>The sliders, the icons and the sources all say what the player set, and the mix holds the music only when it is on.</summary>
    private static void Agree(SettingsFixture f, Player player, string when)
    {
        GameStateSettings s = f.Settings;
        AudioManager audio = f.Audio;
        bool open = f.Scene.IsShown(SettingsScreen.SettingsCanvas);
        string state = $"{when}: music slider {s.musicSlider!.Value} (muted {player.MusicMuted}), sound slider {s.soundSlider!.Value} (muted {player.SoundMuted})";

        // The start-up fade ends a little below the volume it fades to; every other change is exact.
        float music = f.MusicGain;
        Assert.True(music <= player.MusicHeard + 1e-4f && music >= player.MusicHeard * 0.95f,
            $"{state}: the music plays at {music}, the screen says {player.MusicHeard}");
        Assert.True(MathF.Abs(SettingsFixture.Gain(audio.sfxSource!) - player.SoundHeard) < 1e-4f,
            $"{state}: clicks and the crash play at {SettingsFixture.Gain(audio.sfxSource!)}, the screen says {player.SoundHeard}");
        Assert.True(audio.playerMotorAudioSource!.mute == audio.sfxSource!.mute, $"{state}: the engine and the effects differ in mute");

        Assert.True(MathF.Abs(s.musicSlider.Value - player.Music) < 1e-4f, $"{state}: the music slider should show {player.Music}");
        Assert.True(MathF.Abs(s.soundSlider!.Value - player.Sound) < 1e-4f, $"{state}: the sound slider should show {player.Sound}");
        Assert.True(s.iconMusicOn!.ActiveSelf == player.Music > 0f && s.iconMusicOff!.ActiveSelf == (player.Music == 0f),
            $"{state}: the music icon should show {(player.Music > 0f ? "on" : "off")}");
        Assert.True(s.iconSoundOn!.ActiveSelf == player.Sound > 0f && s.iconSoundOff!.ActiveSelf == (player.Sound == 0f),
            $"{state}: the sound icon should show {(player.Sound > 0f ? "on" : "off")}");
        if (open)
        {
            Assert.Equal(player.Music > 0f, f.Scene.IsShown(SettingsScreen.MusicIconOn));
            Assert.Equal(player.Sound > 0f, f.Scene.IsShown(SettingsScreen.SoundIconOn));
        }

        f.WaitForEffects();
        (float _, float peak) = f.Hear(() => f.Scene.RunSeconds(0.25f));
        Assert.True(player.MusicHeard > 0f == peak > 0f,
            $"{state}: the menu was {(peak > 0f ? $"heard (peak {peak})" : "silent")} with the music at {player.MusicHeard}");
    }
}
