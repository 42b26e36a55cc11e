/*
 * Checks how the free-flight scene is left and how loud it plays, through a fixture that loads it
 * into a headless host. The exit test drives the real input queue, by key or by a click at the
 * button's place, and then looks at which scene the host holds. The volume test stores its
 * settings before the scene is built, then reads the audio sources from the director.
 */
using Skylane.Engine;
using Skylane.Game.Audio;
using Skylane.Game.Scenes;

namespace Skylane.Game.Tests.Flight;

/// <summary>The free-flight playground's sound, and the two ways back to the game.</summary>
public sealed class FreeFlightExitTests
{
    public enum Way
    {
        EscapeKey,
        BackButton,
    }

    [Theory]
    [InlineData(Way.EscapeKey)]
    [InlineData(Way.BackButton)]
    public void Esc_and_the_back_button_leave_for_the_first_scene_once(Way way)
    {
        using var f = new FreeFlightFixture();
        f.RunFrames(5);
        if (way == Way.EscapeKey)
        {
            f.Hold(Key.Escape, 1);
        }
        else
        {
            // The pointer is moved onto the button before the press, and a frame runs between
            // press and release so that they arrive as two separate events.
            f.Input.QueueMouseMove(f.Scene.Find(FreeFlightScene.BackButton)!.RectTransform.ScreenCenter);
            f.Input.QueueMouseButton(true);
            f.RunFrame();
            f.Input.QueueMouseButton(false);
        }
        f.RunFrames(3);

        Assert.Equal(FreeFlightScene.ExitScene, f.Host.Scene!.Name);
        Assert.Null(f.Host.Scene.FindFirst<FreeFlightDirector>(true));
    }

    /// <summary>
    /// Engines play at a quarter of the stored sound volume: 0.5 gives 0.125. A stored 2 counts as
    /// 1, and a missing value or NaN falls back to 1.
    /// </summary>
    [Theory]
    // stored music, stored sound → music volume, engine volume
    [InlineData(null, null, 1f, 0.25f)]
    [InlineData(0.4f, 0.5f, 0.4f, 0.125f)]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(float.NaN, 2f, 1f, 0.25f)]
    public void The_music_and_both_engines_play_at_the_stored_volumes(float? music, float? sound, float musicVolume, float engineVolume)
    {
        using var f = new FreeFlightFixture(beforeLoad: () =>
        {
            // Null leaves the key unset, which tests the default.
            if (music is { } m)
            {
                PreferenceStore.SetFloat(AudioManager.MusicSliderKey, m);
            }
            if (sound is { } s)
            {
                PreferenceStore.SetFloat(AudioManager.SoundSliderKey, s);
            }
        });
        f.RunFrames(2);
        FreeFlightDirector d = f.Director;
        Assert.True(d.music!.IsPlaying && d.music.loop);
        Assert.Equal(musicVolume, d.music.volume, 0.001f);
        foreach (AudioSource engine in new[] { d.swipeEngine!, d.joystickEngine! })
        {
            Assert.True(engine.IsPlaying && engine.loop);
            Assert.Equal(1f, engine.spatialBlend);
            Assert.Equal(engineVolume, engine.volume, 0.001f);
        }

        // The blue plane's engine rises while Space boosts it, and falls back when it is let go.
        f.Input.QueueKey(Key.Space, true);
        f.RunFrames(3);
        Assert.Equal(FreeFlightScene.BoostPitch, d.joystickEngine!.pitch);
        f.Input.QueueKey(Key.Space, false);
        f.RunFrames(3);
        Assert.Equal(1f, d.joystickEngine.pitch);
    }
}
