/*
 * Drives pausing through both of its entrances, the pause button and the application going to the
 * background, and through both exits, resume and the menu button. Time scale, panel, plane and
 * sound have to change together, so the tests check them side by side. Most tests begin from a
 * flying run; those that need the menu or a prepared save build the fixture themselves. Leaving by
 * the menu button must drop the run without saving it, and must also cancel a knock-back still in
 * progress.
 */
using Skylane.Engine;
using Skylane.Game.Audio;
using Skylane.Game.Flow;
using Skylane.Game.Progress;
using Skylane.Game.Screens;

namespace Skylane.Game.Tests.Scenes;

/// <summary>The pause panel, the application going to the background, and leaving a run through the panel.</summary>
public sealed class PauseTests
{
    /// <summary>Start a run once the menu music has faded in (the music source is then the active one).</summary>
    private static GameSceneFixture Running()
    {
        var f = new GameSceneFixture();
        f.RunSeconds(1f);
        f.StartRun();
        f.FlyClear(0.5f);
        // The caller owns the fixture and must dispose it, or the data folder and the changed
        // statics stay behind.
        return f;
    }

    [Fact]
    public void The_pause_button_stops_time_the_plane_and_the_sound_and_resume_brings_them_back()
    {
        using GameSceneFixture f = Running();
        AudioManager audio = AudioManager.instance!;
        Assert.True(audio.activeSource!.IsPlaying);
        Assert.True(audio.playerMotorAudioSource!.IsPlaying);

        f.Click(GameScreen.PauseButton);

        Assert.Equal(0f, Time.TimeScale);
        Assert.True(f.IsShown(GameScreen.PausePanel));
        Assert.False(f.IsShown(GameScreen.PauseButton));
        Assert.True(f.Plane.isPaused);
        Assert.True(audio.activeSource.IsPaused);
        Assert.True(audio.playerMotorAudioSource.IsPaused);
        Assert.True(audio.sfxSource!.IsPaused);
        float gameTime = Time.GameTime;
        System.Numerics.Vector3 held = f.PlanePosition;
        // Frames go on running while paused, 120 of them here. With the time scale at 0 they add
        // nothing to game time, so both values must match exactly.
        f.RunSeconds(2f);
        Assert.Equal(gameTime, Time.GameTime);
        Assert.Equal(held, f.PlanePosition);

        f.Click(GameScreen.ResumeButton);

        Assert.Equal(1f, Time.TimeScale);
        Assert.False(f.IsShown(GameScreen.PausePanel));
        Assert.True(f.IsShown(GameScreen.PauseButton));
        Assert.False(f.Plane.isPaused);
        Assert.True(audio.activeSource.IsPlaying);
        Assert.True(audio.playerMotorAudioSource.IsPlaying);
        f.FlyClear(0.5f);
        // Half a second at about 20 units a second gives 10. The 0.7 leaves room for two frames of
        // travel (0.33 each), such as those run by the click on resume.
        Assert.Equal(held.Z + 10f, f.PlanePosition.Z, 0.7f);
        Assert.IsType<GameStateGame>(f.Manager.state);
        Assert.Equal(AllGameStates.InGame, f.Manager.AllGameStates);
    }

    [Fact]
    public void The_application_going_to_the_background_pauses_the_run_and_coming_back_leaves_it_paused()
    {
        using GameSceneFixture f = Running();
        f.SetApplicationPaused(true);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(f.IsShown(GameScreen.PausePanel));
        Assert.True(f.Plane.isPaused);

        // Coming back must not resume by itself: the player gets the panel and decides when the
        // plane flies again.
        f.SetApplicationPaused(false);
        f.RunSeconds(1f);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(f.IsShown(GameScreen.PausePanel));
        Assert.True(f.Plane.isPaused);

        f.Click(GameScreen.ResumeButton);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(f.Plane.isPaused);
    }

    [Fact]
    public void The_application_going_to_the_background_outside_a_run_pauses_nothing()
    {
        using var f = new GameSceneFixture();
        f.SetApplicationPaused(true);
        f.SetApplicationPaused(false);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(f.IsShown(GameScreen.PausePanel));

        f.StartRun();
        f.CrashToDeathScreen();
        // No ads are set up, so there is no revive offer to wait for, and one frame on the death
        // screen is enough to reach GameOver.
        f.RunFrame();
        Assert.Equal(AllGameStates.GameOver, f.Manager.AllGameStates);
        f.SetApplicationPaused(true);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(f.IsShown(GameScreen.PausePanel));
    }

    [Fact]
    public void Leaving_a_run_through_the_pause_panel_discards_its_coins_and_saves_nothing()
    {
        using var f = new GameSceneFixture();
        f.Save.Coins = 30;
        f.Save.HighScore = 5;
        // Written before the run so that the file's bytes can be compared afterwards; any save
        // made on leaving with changed contents would show.
        SaveManager.instance!.Save();
        byte[] saved = File.ReadAllBytes(SaveManager.SaveFilePath);
        f.StartRun();
        f.FlyClear(2f);
        // FlyClear hides the course's coins, so the run's count is exactly the 12 given here.
        for (int i = 0; i < 12; i++)
        {
            f.Stats.CollectCoin();
        }
        Assert.Equal("12", f.Game.coinCount!.text);

        f.Click(GameScreen.PauseButton);
        f.Click(GameScreen.PauseMenuButton);

        Assert.IsType<GameStateInit>(f.Manager.state);
        Assert.Equal(AllGameStates.WaitingForGame, f.Manager.AllGameStates);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(f.IsShown(GameScreen.PausePanel));
        Assert.False(f.IsShown(GameScreen.GameCanvas));
        Assert.True(f.IsShown(MenuScreen.MainMenuCanvas));
        Assert.Equal(0, f.Stats.coinCollectedThisSession);
        // Still 30, not 42: a run's coins are not banked when it is left through the panel.
        Assert.Equal(30, f.Save.Coins);
        Assert.Equal(5, f.Save.HighScore);
        Assert.Equal("30", f.Menu.totalCoins!.text);
        Assert.Equal(saved, File.ReadAllBytes(SaveManager.SaveFilePath));
        Assert.False(f.Plane.moveParticle!.ActiveSelf);
        Assert.False(AudioManager.instance!.playerMotorAudioSource!.IsPlaying);
        Assert.Equal(new System.Numerics.Vector3(0f, 3f, 0f), f.PlanePosition);
        Assert.DoesNotContain(AllGameStates.GameOver, f.Phases);

        // The next run starts clean.
        f.Click(MenuScreen.PlayButton);
        Assert.Equal("0", f.Game.coinCount.text);
        Assert.True(f.IsShown(GameScreen.PauseButton));
    }

    [Fact]
    public void Leaving_through_the_pause_panel_during_the_knock_back_starts_the_next_run_afresh()
    {
        using GameSceneFixture f = Running();
        f.Crash();
        // A third of a second into the knock-back. The pause button is hidden by then, so the
        // application pause is the way to bring up the panel.
        f.RunFrames(20);
        f.SetApplicationPaused(true);
        f.SetApplicationPaused(false);
        Assert.True(f.IsShown(GameScreen.PausePanel));
        f.Click(GameScreen.PauseMenuButton);

        Assert.IsType<GameStateInit>(f.Manager.state);
        // As long as a knock-back is given to reach the death screen in CrashToDeathScreen, so one
        // that was left running would have pulled the game out of the menu by now.
        f.RunSeconds(2f);
        Assert.IsType<GameStateInit>(f.Manager.state);
        Assert.IsType<Skylane.Game.Flight.FlyingState>(f.Plane.state);

        f.Click(MenuScreen.PlayButton);
        Assert.True(f.IsShown(GameScreen.PauseButton));
        Assert.True(f.Plane.moveParticle!.ActiveSelf);
        f.FlyClear(1f);
        Assert.IsType<GameStateGame>(f.Manager.state);
        Assert.IsType<Skylane.Game.Flight.FlyingState>(f.Plane.state);
        // A full second of flight covers about 20 units; a plane still held or knocked back would
        // not get this far.
        Assert.True(f.PlanePosition.Z > 15f);
    }
}
