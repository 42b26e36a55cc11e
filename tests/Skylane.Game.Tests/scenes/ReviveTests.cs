/*
 * Follows the revive offer from the crash to each of its ends: the countdown running out, an ad
 * watched to its end, an ad skipped, or the run being left. Every test starts from
 * DeadWithAdReady, clicks the watch button if it wants the ad, and lets AdEnds finish it, after
 * which one more frame delivers the result. Two flags decide whether a later crash gets an offer,
 * isRevived on the manager and revivedAdWatched on the ad manager, and the tests pin down which
 * exits clear them. The countdown runs in game time, so a pause holds it.
 */
using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Ads;
using Skylane.Game.Flight;
using Skylane.Game.Flow;
using Skylane.Game.Platform.Desktop;
using Skylane.Game.Prefabs;
using Skylane.Game.Screens;

namespace Skylane.Game.Tests.Scenes;

/// <summary>The death screen's revive offer: the countdown, a granted or refused ad, and the revived flight.</summary>
public sealed class ReviveTests
{
    /// <summary>A scene where a rewarded ad is always ready (the portal, which always fills), with a run crashed into the death screen.</summary>
    private static GameSceneFixture DeadWithAdReady(float flySeconds = 1f)
    {
        var f = new GameSceneFixture(ads: new AdSettings
        {
            Interstitials = [],
            Rewarded = [RewardedAdType.KIVRAGON],
            PortalStandIn = { FillRate = 1f, ErrorRate = 0f },
        });
        f.StartRun();
        f.FlyClear(flySeconds);
        f.CrashToDeathScreen();
        return f;
    }

    /// <summary>
    /// The player watches the ad card to its end and closes it (rewarded), or skips it early (not rewarded). The
    /// button goes down now and comes up in the caller's next frame, the frame in which the ad ends.
    /// </summary>
    private static void AdEnds(GameSceneFixture f, bool rewarded)
    {
        AdCardView card = f.Host.Scene!.FindFirst<AdCardView>(true)!;
        Assert.True(f.RunUntil(() => card.IsShowing, 3f), "the ad card never came up");
        if (rewarded)
        {
            // The close button can be found only once it is active, and that takes until the card
            // allows closing; the skip button needs no such wait.
            Assert.True(f.RunUntil(() => card.CanClose, 15f), "the ad card never offered its close button");
        }
        Button button = f.FindButton(rewarded ? AdScreens.AdCloseButton : AdScreens.AdSkipButton)!;
        f.Host.Input.QueueMouseMove(GameSceneFixture.ScreenCentre(button.GameObject));
        f.Host.Input.QueueMouseButton(true);
        f.RunFrame();
        f.Host.Input.QueueMouseButton(false);
    }

    /// <summary>
    /// Measured in game time like the countdown itself, so paused frames do not count.
    /// </summary>
    private static float SinceDeath(GameSceneFixture f) => Time.GameTime - f.Death.deathTime;

    [Fact]
    public void The_offer_empties_over_five_seconds_then_the_game_over_panel_opens()
    {
        using GameSceneFixture f = DeadWithAdReady();
        Image ring = f.Death.continueAdImage!;
        f.RunFrame();
        Assert.Equal(1f, ring.fillAmount, 0.01f);
        Assert.True(f.IsShown(DeathScreen.ContinueAdImage));
        Assert.True(f.IsShown(DeathScreen.WatchAdButton));
        Assert.True(f.IsShown(DeathScreen.GameOverText));
        Assert.False(f.IsShown(DeathScreen.GameOverPopUp));
        // The run is not over while the offer stands: GameOver is broadcast only with the panel,
        // further down.
        Assert.Equal(AllGameStates.InGame, f.Manager.AllGameStates);

        Assert.True(f.RunUntil(() => SinceDeath(f) >= 2.5f, 3f));
        f.RunFrame();
        // The ring shows the share of the five seconds left: 1 - 2.5 / 5 = 0.5. The tolerance of
        // 0.01 is 0.05 s, or three frames.
        Assert.Equal(0.5f, ring.fillAmount, 0.01f);
        Assert.False(f.Death.showedGameOverOnce);

        Assert.True(f.RunUntil(() => f.Death.showedGameOverOnce, 3f));
        // The panel opens in the first frame at or past 5 s, so at most one frame late; the extra
        // hundredth of a frame absorbs float rounding.
        Assert.InRange(SinceDeath(f), 5f, 5f + 1.01f / 60f);
        Assert.False(f.IsShown(DeathScreen.ContinueAdImage));
        Assert.False(f.IsShown(DeathScreen.GameOverText));
        Assert.True(f.IsShown(DeathScreen.GameOverPopUp));
        Assert.Equal(AllGameStates.GameOver, f.Manager.AllGameStates);
    }

    [Fact]
    public void A_granted_revive_drops_the_plane_in_shielded_and_the_run_goes_on()
    {
        using GameSceneFixture f = DeadWithAdReady(flySeconds: 2f);
        for (int i = 0; i < 3; i++)
        {
            f.Stats.CollectCoin();
        }
        float score = f.Stats.score;
        float deathZ = f.PlanePosition.Z;
        // Part of the countdown is used up first, so that the wait below clearly runs past its
        // end.
        f.RunSeconds(1f);

        f.Click(DeathScreen.WatchAdButton);
        Assert.Equal(AllGameStates.Revive, f.Manager.AllGameStates);
        Assert.True(f.Manager.adManager!.watchingRewardedAd);
        // The screen waits for the ad however long it takes.
        f.RunSeconds(8f);
        Assert.IsType<GameStateDeath>(f.Manager.state);
        Assert.False(f.Death.showedGameOverOnce);

        // Marks the phases heard so far, so the slice below holds just what the revive broadcasts.
        int phasesBefore = f.Phases.Count;
        AdEnds(f, rewarded: true);
        // This frame takes the button release, ends the ad and revives the plane, so everything
        // below is the state right after one frame.
        f.RunFrame();

        Assert.True(f.Manager.adManager.revivedAdWatched);
        Assert.True(f.Manager.isRevived);
        Assert.IsType<GameStateGame>(f.Manager.state);
        Assert.IsType<RespawnState>(f.Plane.state);
        Assert.Equal([AllGameStates.InGame], f.Phases[phasesBefore..]);
        Assert.Equal(0f, f.PlanePosition.X);
        Assert.Equal(25f, f.PlanePosition.Y, 0.05f);
        // The plane comes back above the place where it lay, not at the start of the course; the
        // small tolerances allow for movement within that frame.
        Assert.Equal(deathZ, f.PlanePosition.Z, 0.5f);
        Assert.Equal(0, f.Plane.currentLane);
        Assert.True(f.IsShown(Planes.ReviveShieldName));
        Assert.True(f.Plane.reviveShieldEnabled);
        // The collider is off for as long as the shield is up, which is what lets the plane pass
        // through the wall placed below.
        Assert.False(f.Plane.playerCollider!.Enabled);
        Assert.True(f.IsShown(GameScreen.GameCanvas));
        Assert.True(f.IsShown(GameScreen.PauseButton));
        Assert.False(f.IsShown(DeathScreen.DeathCanvas));
        Assert.Equal(score, f.Stats.score);
        Assert.Equal(3, f.Stats.coinCollectedThisSession);
        Assert.Equal("3", f.Game.coinCount!.text);

        // Nothing can stop the plane on its way down.
        f.PlaceWall(6f, height: 80f);
        float lowest = float.MaxValue;
        int frames = 0;
        // Capped at 300 frames, five seconds, so a drop that never ends fails the state check
        // below instead of hanging the test.
        while (f.Plane.state is RespawnState && frames++ < 60 * 5)
        {
            Assert.True(f.IsShown(Planes.ReviveShieldName));
            lowest = MathF.Min(lowest, f.PlanePosition.Y);
            f.RunFrame();
        }
        Assert.IsType<FlyingState>(f.Plane.state);
        Assert.IsType<GameStateGame>(f.Manager.state);
        // The drop ends near height 1, lower than the 3 at which a fresh run flies.
        Assert.True(f.PlanePosition.Y <= 1.05f && f.PlanePosition.Y > 0f, $"level at {f.PlanePosition.Y}");
        Assert.False(f.IsShown(Planes.ReviveShieldName));
        Assert.False(f.Plane.reviveShieldEnabled);
        Assert.True(f.Plane.playerCollider.Enabled);

        // The run carries on from its score, and at its new height.
        float level = f.PlanePosition.Y;
        f.FlyClear(1f);
        // Exactly equal: the plane keeps the lower height and does not climb back to 3.
        Assert.Equal(level, f.PlanePosition.Y);
        Assert.True(f.Stats.score > score);
        Assert.Equal(3, f.Stats.coinCollectedThisSession);
    }

    [Fact]
    public void After_a_revive_the_next_crash_ends_the_run_at_once_until_a_retry()
    {
        using GameSceneFixture f = DeadWithAdReady();
        f.Click(DeathScreen.WatchAdButton);
        AdEnds(f, rewarded: true);
        f.RunFrame();
        Assert.True(f.RunUntil(() => f.Plane.state is FlyingState, 5f));

        f.CrashToDeathScreen();
        // One frame is enough for the panel, although an ad is ready: a revived run gets no second
        // countdown.
        f.RunFrame();
        Assert.True(f.Death.showedGameOverOnce);
        Assert.False(f.IsShown(DeathScreen.ContinueAdImage));
        Assert.Equal(AllGameStates.GameOver, f.Manager.AllGameStates);

        // Retry offers the revive again.
        f.Click(DeathScreen.RetryButton);
        // Retry clears both flags, which is what brings the offer back at the next crash.
        Assert.False(f.Manager.isRevived);
        Assert.False(f.Manager.adManager!.revivedAdWatched);
        f.FlyClear(0.5f);
        f.CrashToDeathScreen();
        // Far longer than the single frame in which a crash without an offer reaches the panel, so
        // still having none shows that the countdown is running.
        f.RunSeconds(1f);
        Assert.False(f.Death.showedGameOverOnce);
        Assert.True(f.IsShown(DeathScreen.ContinueAdImage));
    }

    [Fact]
    public void The_menu_after_a_revive_offers_none_in_the_next_run()
    {
        using GameSceneFixture f = DeadWithAdReady();
        f.Click(DeathScreen.WatchAdButton);
        AdEnds(f, rewarded: true);
        f.RunFrame();
        Assert.True(f.RunUntil(() => f.Plane.state is FlyingState, 5f));
        f.CrashToDeathScreen();
        f.RunFrame();
        f.Click(DeathScreen.MenuButton);
        Assert.False(f.Manager.isRevived);
        // Unlike retry, the menu clears only isRevived. The watched flag stays set, and the next
        // run's crash goes straight to the panel.
        Assert.True(f.Manager.adManager!.revivedAdWatched);

        f.Click(MenuScreen.PlayButton);
        f.FlyClear(0.5f);
        f.CrashToDeathScreen();
        f.RunFrame();
        Assert.True(f.Death.showedGameOverOnce);
    }

    [Fact]
    public void An_ad_that_grants_nothing_ends_in_the_game_over_panel()
    {
        using GameSceneFixture f = DeadWithAdReady();
        f.RunSeconds(1f);
        f.Click(DeathScreen.WatchAdButton);
        // With the second before the click this makes 7 s, past the five of the countdown, so the
        // open ad is what holds the panel back.
        f.RunSeconds(6f);
        Assert.False(f.Death.showedGameOverOnce);

        AdEnds(f, rewarded: false);
        f.RunFrame();

        Assert.True(f.Death.showedGameOverOnce);
        Assert.False(f.Manager.isRevived);
        Assert.IsType<GameStateDeath>(f.Manager.state);
        // The last two phases only: Revive from the click on the offer, then GameOver from the
        // skipped ad, with no InGame between them.
        Assert.Equal([AllGameStates.Revive, AllGameStates.GameOver], f.Phases[^2..]);
    }

    [Fact]
    public void Leaving_through_the_pause_panel_during_the_drop_starts_the_next_run_unshielded()
    {
        using GameSceneFixture f = DeadWithAdReady();
        f.Click(DeathScreen.WatchAdButton);
        AdEnds(f, rewarded: true);
        // The first of these frames ends the ad and starts the drop; the other 19 bring the plane
        // about a third of a second into it.
        f.RunFrames(20);
        Assert.IsType<RespawnState>(f.Plane.state);

        f.Click(GameScreen.PauseButton);
        f.Click(GameScreen.PauseMenuButton);

        Assert.IsType<GameStateInit>(f.Manager.state);
        Assert.False(f.IsShown(Planes.ReviveShieldName));
        Assert.False(f.Plane.reviveShieldEnabled);
        Assert.True(f.Plane.playerCollider!.Enabled);
        Assert.False(f.Manager.isRevived);

        f.Click(MenuScreen.PlayButton);
        f.FlyClear(0.5f);
        Assert.IsType<FlyingState>(f.Plane.state);
        // The height of a fresh run, not the low level a finished drop leaves behind.
        Assert.Equal(3f, f.PlanePosition.Y);
        // Crash throws if the plane has not hit the wall within 120 frames, so this also shows
        // that the collider works again.
        f.Crash();
        Assert.IsType<DeathState>(f.Plane.state);
    }

    [Fact]
    public void Pausing_during_the_offer_holds_its_countdown()
    {
        using GameSceneFixture f = DeadWithAdReady();
        Assert.True(f.RunUntil(() => SinceDeath(f) >= 3f, 4f));
        float fill = f.Death.continueAdImage!.fillAmount;

        f.SetApplicationPaused(true);
        Assert.True(f.IsShown(GameScreen.PausePanel));
        // Five times the two seconds left on the offer, so a countdown that ignored the pause
        // would have ended.
        f.RunSeconds(10f);
        f.SetApplicationPaused(false);
        f.Click(GameScreen.ResumeButton);

        Assert.IsType<GameStateDeath>(f.Manager.state);
        Assert.False(f.Death.showedGameOverOnce);
        f.RunFrame();
        // About 0.4 of the ring is left after 3 of 5 s. The 0.02 allows 0.1 s, six frames, for
        // those run around the pause and the click.
        Assert.Equal(fill, f.Death.continueAdImage.fillAmount, 0.02f);
        // Resuming on the death screen restarts the countdown but leaves the plane held, whereas
        // resuming in flight releases it.
        Assert.True(f.Plane.isPaused);
        int resumed = f.Host.FramesRun;
        Assert.True(f.RunUntil(() => f.Death.showedGameOverOnce, 6f));
        // 5 - 3 = 2 s must remain. They are counted in host frames, which run on during a pause,
        // and not in the game time under test.
        Assert.InRange((f.Host.FramesRun - resumed) / 60f, 1.9f, 2.1f);
    }
}
