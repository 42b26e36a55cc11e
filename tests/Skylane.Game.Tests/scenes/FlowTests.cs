/*
 * Presses the game's buttons and runs its frames to follow GameManager through menu, run, death
 * screen, game-over panel, retry and back to the menu. Two things are checked side by side: the
 * state object, which decides the screen and camera, and the AllGameStates phase, whose changes
 * the fixture collects in Phases. They do not change together: a crash enters GameStateDeath while
 * the phase is still InGame, and GameOver follows with the panel a frame later. Tests that press
 * Retry or Menu must therefore run that frame first. Coins and high score are compared in memory,
 * on the labels and in the save file.
 */
using System.Globalization;
using Skylane.Engine;
using Skylane.Game.Flight;
using Skylane.Game.Flow;
using Skylane.Game.Progress;
using Skylane.Game.Scenes;
using Skylane.Game.Screens;

namespace Skylane.Game.Tests.Scenes;

/// <summary>Screens and game phases from start-up through a run, a crash, the game-over panel, retry and menu.</summary>
public sealed class FlowTests
{
    [Fact]
    public void Before_the_first_frame_the_phase_is_Revive_and_counts_as_game_play()
    {
        // Both start as null, so the checks fail if the callback never runs.
        AllGameStates? phase = null;
        bool? inGamePlay = null;
        using var f = new GameSceneFixture(afterLoad: scene =>
        {
            GameManager gm = scene.FindFirst<GameManager>(true)!;
            phase = gm.AllGameStates;
            inGamePlay = gm.IsInGamePlay();
        });
        Assert.Equal(AllGameStates.Revive, phase);
        Assert.True(inGamePlay);
    }

    [Fact]
    public void Start_up_opens_the_menu_with_the_plane_held_at_the_start()
    {
        using var f = new GameSceneFixture();

        Assert.IsType<GameStateInit>(f.Manager.state);
        Assert.Equal(AllGameStates.WaitingForGame, f.Manager.AllGameStates);
        // The list holds each phase change in order; a single entry means that start-up raised no
        // other phase on the way to the menu.
        Assert.Equal([AllGameStates.WaitingForGame], f.Phases);
        Assert.False(f.Manager.IsInGamePlay());
        Assert.True(f.IsShown(MenuScreen.MainMenuCanvas));
        Assert.False(f.IsShown(GameScreen.GameCanvas));
        Assert.False(f.IsShown(DeathScreen.DeathCanvas));
        Assert.False(f.IsShown(GameScreen.PausePanel));
        Assert.Equal([GameScene.InitCameraRig], ActiveRigs(f));

        f.RunSeconds(2f);
        Assert.True(f.Plane.isPaused);
        // Still at the start after two seconds of frames: the menu holds the plane through
        // isPaused, although the scene keeps running.
        Assert.Equal(new System.Numerics.Vector3(0f, 3f, 0f), f.PlanePosition);
    }

    [Fact]
    public void Play_starts_a_run_in_game()
    {
        using var f = new GameSceneFixture();
        f.Click(MenuScreen.PlayButton);

        Assert.IsType<GameStateGame>(f.Manager.state);
        Assert.Equal(AllGameStates.InGame, f.Manager.AllGameStates);
        Assert.Equal([AllGameStates.WaitingForGame, AllGameStates.InGame], f.Phases);
        Assert.True(f.IsShown(GameScreen.GameCanvas));
        Assert.True(f.IsShown(GameScreen.PauseButton));
        Assert.False(f.IsShown(MenuScreen.MainMenuCanvas));
        Assert.Equal([GameScene.GameCameraRig], ActiveRigs(f));
        Assert.True(f.Plane.moveParticle!.ActiveSelf);
        Assert.Equal("0", f.Game.coinCount!.text);

        float z = f.PlanePosition.Z;
        f.RunSeconds(1f);
        // One second of flight covers 20 units, the speed that the score checks further down also
        // build on.
        Assert.Equal(20f, f.PlanePosition.Z - z, 0.5f);
    }

    [Fact]
    public void A_crash_knocks_the_plane_back_for_a_second_and_a_half_then_opens_the_death_screen()
    {
        using var f = new GameSceneFixture();
        f.StartRun();
        f.RunFrames(10);
        System.Numerics.Vector3 impact = f.Crash();
        int impactFrame = f.Host.FramesRun;

        Assert.IsType<GameStateGame>(f.Manager.state);
        // The crash takes the pause button away at once, while the state stays GameStateGame until
        // the knock-back is over.
        Assert.False(f.IsShown(GameScreen.PauseButton));
        Assert.False(f.Plane.moveParticle!.ActiveSelf);

        Assert.True(f.RunUntil(() => f.Manager.state is GameStateDeath, 2f));
        float knockBackSeconds = (f.Host.FramesRun - impactFrame) / 60f;
        Assert.InRange(knockBackSeconds, 1.45f, 1.55f);
        // The plane moves back 2.25 units in 1.5 s, and only along Z; x and y must be exactly
        // those of the impact.
        Assert.Equal(-2.25f, f.PlanePosition.Z - impact.Z, 0.06f);
        Assert.Equal(impact.X, f.PlanePosition.X);
        Assert.Equal(impact.Y, f.PlanePosition.Y);
        Assert.True(f.Plane.isPaused);
        Assert.True(f.IsShown(DeathScreen.DeathCanvas));
        Assert.False(f.IsShown(GameScreen.GameCanvas));
        // Entering the death screen does not end the run yet.
        Assert.Equal(AllGameStates.InGame, f.Manager.AllGameStates);

        // On the death screen the plane is paused, so another second must not move it at all.
        System.Numerics.Vector3 held = f.PlanePosition;
        f.RunSeconds(1f);
        Assert.Equal(held, f.PlanePosition);
    }

    [Fact]
    public void Flying_straight_on_ends_on_one_of_the_course_obstacles()
    {
        using var f = new GameSceneFixture();
        f.StartRun();
        // The obstacles are left in place here; if none is hit within 20 s the message says so.
        Assert.True(f.RunUntil(() => f.Plane.state is DeathState, 20f), "the plane flew through the whole course");
        // The limit of 2 s covers the knock-back of about 1.5 s and the frame in which the panel
        // opens.
        Assert.True(f.RunUntil(() => f.Death.showedGameOverOnce, 2f));
        Assert.Equal(AllGameStates.GameOver, f.Manager.AllGameStates);
        Assert.True(f.Save.HighScore > 0);
    }

    [Fact]
    public void Without_a_rewarded_ad_the_game_over_panel_opens_at_once_and_the_run_is_saved()
    {
        using var f = new GameSceneFixture();
        f.Save.Coins = 40;
        // The 40 coins are saved before the run, so the 47 expected later can only be the old
        // total plus the 7 collected.
        SaveManager.instance!.Save();
        f.StartRun();
        f.ClearObstacles();
        f.FlyClear(3f);
        for (int i = 0; i < 7; i++)
        {
            f.Stats.CollectCoin();
        }
        Assert.Equal("7", f.Game.coinCount!.text);

        f.CrashToDeathScreen();
        // Taken before the frame that opens the panel, as the labels and the saved high score are
        // compared with it.
        float score = f.Stats.score;
        f.RunFrame();

        Assert.True(f.Death.showedGameOverOnce);
        Assert.Equal(AllGameStates.GameOver, f.Manager.AllGameStates);
        Assert.True(f.IsShown(DeathScreen.GameOverPopUp));
        Assert.False(f.IsShown(DeathScreen.ContinueAdImage));
        Assert.False(f.IsShown(DeathScreen.GameOverText));
        // The label rounds while the saved high score is cut to a whole number: a score of 90.7
        // shows as 91 and is saved as 90.
        Assert.Equal(score.ToString("N0", CultureInfo.CurrentCulture), f.Death.scoreText!.text);
        Assert.Equal("7", f.Death.coinText!.text);
        Assert.True(f.IsShown(DeathScreen.NewHighScorePopUp));
        Assert.Equal(score.ToString("N0", CultureInfo.CurrentCulture), f.Death.newHighScoreText!.text);

        Assert.Equal((int)score, f.Save.HighScore);
        Assert.Equal(47, f.Save.Coins);
        // Read back from the file, so the run counts as saved only if it reached the disk, not
        // just the object in memory.
        var onDisk = f.ReadSaveFile();
        Assert.Equal((int)score, onDisk.HighScore);
        Assert.Equal(47, onDisk.Coins);

        // Nothing more happens while the panel waits for the player.
        f.RunSeconds(2f);
        // Still 47 after two seconds: the run's coins are added once and not again in each frame
        // the panel is open.
        Assert.Equal(47, f.ReadSaveFile().Coins);
        Assert.Equal([AllGameStates.WaitingForGame, AllGameStates.InGame, AllGameStates.GameOver], f.Phases);
    }

    [Fact]
    public void Retry_starts_a_new_run_from_the_start_with_nothing_carried_over()
    {
        using var f = new GameSceneFixture();
        f.StartRun();
        f.FlyClear(2f);
        f.Stats.CollectCoin();
        f.CrashToDeathScreen();
        f.RunFrame();
        // Two seconds at 20 units a second and 1.5 points a unit make about 60 points, so there is
        // a score that could be carried over.
        Assert.True(f.Stats.score > 50f);

        f.Click(DeathScreen.RetryButton);

        Assert.IsType<GameStateGame>(f.Manager.state);
        Assert.Equal(AllGameStates.InGame, f.Manager.AllGameStates);
        Assert.False(f.IsShown(DeathScreen.DeathCanvas));
        Assert.False(f.IsShown(DeathScreen.GameOverPopUp));
        Assert.True(f.IsShown(GameScreen.GameCanvas));
        Assert.True(f.IsShown(GameScreen.PauseButton));
        Assert.IsType<FlyingState>(f.Plane.state);
        Assert.Equal(0, f.Plane.currentLane);
        // Not exactly 0, because the new run is already flying by the time the click returns; one
        // frame covers about 0.33 units.
        Assert.InRange(f.PlanePosition.Z, 0f, 0.5f);
        Assert.Equal(0f, f.PlanePosition.X);
        Assert.Equal(3f, f.PlanePosition.Y);
        Assert.Equal(0, f.Stats.coinCollectedThisSession);
        Assert.Equal("0", f.Game.coinCount!.text);
        Assert.InRange(f.Stats.score, 0f, 1f);
        // The oldest active chunk is back at the course's beginning, so the course was laid anew
        // along with the plane.
        Assert.Equal(-36f, f.Course.activeChunks.Peek().Transform.Position.Z);

        f.RunSeconds(1f);
        // The score is 1.5 points for each unit flown, so it is checked against the plane's own
        // position: about 30 points after 20 units.
        Assert.Equal(f.PlanePosition.Z * 1.5f, f.Stats.score, 0.7f);
        // The label follows the broadcasts, at most 0.2 s (6 points at 20 units/s) behind.
        Assert.Matches("^[0-9]{7}$", f.Game.scoreCount!.text);
        // The 7 points below leave room for the 6 the label may lag plus rounding, the 0.5 above
        // for rounding up.
        Assert.InRange(int.Parse(f.Game.scoreCount.text!, CultureInfo.CurrentCulture), f.Stats.score - 7f, f.Stats.score + 0.5f);
    }

    [Fact]
    public void Menu_from_the_game_over_panel_returns_to_the_main_menu_with_the_new_totals()
    {
        using var f = new GameSceneFixture();
        f.StartRun();
        f.FlyClear(2f);
        f.Stats.CollectCoin();
        f.Stats.CollectCoin();
        f.CrashToDeathScreen();
        f.RunFrame();
        // Kept before leaving the panel, when the run is already saved, to compare with what the
        // menu shows.
        int high = f.Save.HighScore;
        Assert.True(high > 0);

        f.Click(DeathScreen.MenuButton);

        Assert.IsType<GameStateInit>(f.Manager.state);
        Assert.Equal(AllGameStates.WaitingForGame, f.Manager.AllGameStates);
        Assert.True(f.IsShown(MenuScreen.MainMenuCanvas));
        Assert.False(f.IsShown(DeathScreen.DeathCanvas));
        Assert.Equal([GameScene.InitCameraRig], ActiveRigs(f));
        Assert.Equal(high.ToString("N0", CultureInfo.CurrentCulture), f.Menu.highScore!.text);
        Assert.Equal("2", f.Menu.totalCoins!.text);
        Assert.Equal(2, f.ReadSaveFile().Coins);
        Assert.True(f.Plane.isPaused);
        // Going back to the menu puts the plane at the start again and holds it there, the same
        // situation as after start-up.
        Assert.Equal(new System.Numerics.Vector3(0f, 3f, 0f), f.PlanePosition);
        Assert.Equal(0f, f.Stats.score);

        // And a new run can start from there.
        f.Click(MenuScreen.PlayButton);
        Assert.IsType<GameStateGame>(f.Manager.state);
        Assert.Equal(AllGameStates.InGame, f.Manager.AllGameStates);
    }

    [Fact]
    public void Setting_the_phase_it_already_has_raises_nothing()
    {
        using var f = new GameSceneFixture();
        f.Manager.AllGameStates = AllGameStates.WaitingForGame;
        Assert.Equal([AllGameStates.WaitingForGame], f.Phases);

        f.Manager.AllGameStates = AllGameStates.Revive;
        f.Manager.AllGameStates = AllGameStates.Revive;
        // Two assignments of Revive add one entry: the setter reports a phase only when it differs
        // from the current one.
        Assert.Equal([AllGameStates.WaitingForGame, AllGameStates.Revive], f.Phases);
    }

    [Fact]
    public void Changing_to_the_current_state_leaves_and_enters_it_again()
    {
        using var f = new GameSceneFixture();
        f.StartRun();
        // A marker text that only entering the state again can replace with "0"; if the change
        // were skipped as already current, it would remain.
        f.Game.coinCount!.text = "stale";
        f.Manager.ChangeState(f.Game);
        Assert.IsType<GameStateGame>(f.Manager.state);
        Assert.Equal("0", f.Game.coinCount.text);
        // Leaving unsubscribed the labels, entering subscribed them again: exactly once.
        int updates = 0;
        // A handler of the test's own counts how often one collected coin raises the event.
        f.Stats.OnCollectCoin += _ => updates++;
        f.Stats.CollectCoin();
        Assert.Equal("1", f.Game.coinCount.text);
        Assert.Equal(1, updates);
    }

    /// <summary>
    /// Gives the names of the rigs switched on, in the order of the cameras list. Comparing it with
    /// a one-name list also proves that the other rigs are off.
    /// </summary>
    private static List<string> ActiveRigs(GameSceneFixture f)
    {
        var names = new List<string>();
        foreach (GameObject rig in f.Manager.cameras)
        {
            if (rig.ActiveSelf)
            {
                names.Add(rig.Name);
            }
        }
        return names;
    }
}
