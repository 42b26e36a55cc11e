/*
 * Presses the rewarded offer, mostly on the death screen, and makes the network fail in different
 * ways to check that the wait ends each time. An outcome shows in two places: the manager's state
 * and isRevived tell whether the run went on, and watchingRewardedAd tells whether the show is
 * still open. Mobile failures at show time end rewarded, while a portal break that does not come
 * up ends unrewarded after a timeout. Mobile show tests wait for a loaded ad before crashing,
 * because the revive is offered only when an ad can be had. Cases with offLoop repeat the flow
 * with network events raised off the frame loop.
 */
using Skylane.Engine;
using Skylane.Game.Ads;
using Skylane.Game.Flow;
using Skylane.Game.Screens;
using static Skylane.Game.Ads.RewardedAdType;

namespace Skylane.Game.Tests.Ads;

/// <summary>The death screen never stays waiting on a rewarded ad, whatever the network does.</summary>
[Collection(ProcessEnvironment.Name)]
public sealed class NeverBlockedTests
{
    private const string FailedToShowLine =
        "Oops, we don\u0060t have ads for you... but we still want to reward you anyway. (failed to show)";

    private const string FailedToLoadLine =
        "Oops, we don\u0060t have ads for you... but we still want to reward you anyway. (failed to load)";

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_mobile_ad_that_has_expired_by_the_time_it_is_shown_still_ends_the_wait_rewarded(bool offLoop)
    {
        FrameClock? clock = null;
        using var s = new AdScene(AdScene.Settings(rewarded: [ADMOB], offLoop: offLoop), beforeStart: scene =>
        {
            // The clock is put in before the scene starts, so that the first load is already timed
            // by it. The callback runs during construction, which is why the variable can be used
            // as non-null afterwards.
            clock = new FrameClock();
            scene.MobileNet.clock = clock.Clock;
        });
        using FrameClock _ = clock!;
        // An ad must be loaded first; the test is about one that was valid when offered and is not
        // when shown.
        Assert.True(s.RunUntil(() => s.Admob.rewardedAd is not null, 2f));
        s.CrashWithRevive();
        Assert.True(s.F.IsShown(DeathScreen.WatchAdButton));

        s.F.Click(DeathScreen.WatchAdButton);
        // An hour goes by before the show delay is over (the machine slept): the ad is no longer valid.
        clock!.Jump(TimeSpan.FromSeconds(3601));
        // Returning to GameStateGame is the end of the wait: the run continues although no card
        // was shown.
        Assert.True(s.RunUntil(() => s.Manager.state is GameStateGame, 3f));

        Assert.True(s.Manager.isRevived);
        Assert.Equal(0, s.Card.ShownCount);
        s.Settle();
        List<string> lines = s.Log.Texts;
        int at = lines.IndexOf(FailedToLoadLine);
        Assert.True(at >= 0, "no failure line");
        // The error's details are logged directly after the friendly line, so the entry at the
        // next index is the one to check.
        Assert.StartsWith("Code: 4, Message: No loaded rewarded ad can be shown now.", lines[at + 1], StringComparison.Ordinal);
        Assert.Contains('\u0060', FailedToLoadLine);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_mobile_ad_that_fails_to_show_still_ends_the_wait_rewarded(bool offLoop)
    {
        AdSettings settings = AdScene.Settings(rewarded: [ADMOB], offLoop: offLoop);
        // Loads still succeed at this setting and only shows fail, so the offer appears as usual
        // and the failure comes after the press.
        settings.MobileStandIn.ShowErrorRate = 1f;
        using var s = new AdScene(settings);
        Assert.True(s.RunUntil(() => s.Admob.rewardedAd is not null, 2f));
        s.CrashWithRevive();

        s.F.Click(DeathScreen.WatchAdButton);
        Assert.True(s.RunUntil(() => s.Manager.state is GameStateGame, 3f));

        Assert.True(s.Manager.isRevived);
        Assert.Equal(0, s.Card.ShownCount);
        s.Settle();
        List<string> lines = s.Log.Texts;
        int at = lines.FindIndex(l => l.StartsWith("Rewarded ad failed to show with error: ", StringComparison.Ordinal));
        Assert.True(at >= 0, "no failure line");
        // Three neighbouring lines tell one failure: the network's event, the promise to reward
        // anyway, then the error's message. Their order is checked by index.
        Assert.Equal(FailedToShowLine, lines[at + 1]);
        Assert.Equal("The ad could not be shown: its content failed to open.", lines[at + 2]);
    }

    [Fact]
    public void With_no_fill_from_the_mobile_network_no_revive_is_offered()
    {
        using var s = new AdScene(AdScene.Settings(rewarded: [ADMOB], mobileFill: 0f));
        s.RunSeconds(1f);
        // The first load, and the one the menu's badge check started, both come back empty.
        Assert.True(s.Log.Count("Rewarded ad failed to load with error: No fill.") >= 1);

        s.CrashWithRevive();

        // The game-over panel is open as soon as the crash has been played, with no revive
        // countdown before it.
        Assert.True(s.F.Death.showedGameOverOnce);
        Assert.False(s.F.IsShown(DeathScreen.ContinueAdImage));
        Assert.Equal(AllGameStates.GameOver, s.Manager.AllGameStates);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_show_that_never_comes_on_screen_ends_unrewarded_after_thirty_seconds(bool offLoop)
    {
        AdSettings settings = AdScene.Settings(rewarded: [KIVRAGON], offLoop: offLoop);
        // The portal takes a minute to find an ad: far longer than anyone waits.
        settings.PortalStandIn.MinStartSeconds = settings.PortalStandIn.MaxStartSeconds = 60f;
        using var s = new AdScene(settings);
        s.CrashWithRevive();
        s.F.Click(DeathScreen.WatchAdButton);
        double clickedAt = Time.RealtimeSinceStartup;

        // Half a second short of the limit the show must still be open; the next wait allows one
        // more second, and the measured time narrows that to between 30 and 30.1 seconds after the
        // click.
        s.RunSeconds(29.5f);
        Assert.True(s.Ads.watchingRewardedAd);
        Assert.False(s.F.Death.showedGameOverOnce);
        Assert.True(s.RunUntil(() => s.F.Death.showedGameOverOnce, 1f));

        Assert.InRange(Time.RealtimeSinceStartup - clickedAt, 30d, 30.1d);
        Assert.False(s.Manager.isRevived);
        Assert.False(s.Ads.watchingRewardedAd);
        Assert.Equal(1, s.Log.Count("Rewarded ad: no ad came on screen and no outcome arrived in time; the show ends without a reward"));

        // The show has ended for good: the portal has let go of the break, which never comes up over the game-over panel.
        Assert.Equal(0, s.PortalNet.PendingBreaks);
        // The break would have come up 60 seconds after it was asked for. About 30 have gone by,
        // so 31 more pass that moment and prove that it was really dropped.
        Assert.False(s.RunUntil(() => s.Card.IsShowing, 31f), "the timed-out break came up later");
        s.Settle();
        Assert.Equal(0, s.Card.ShownCount);
        Assert.False(s.Manager.isRevived);
        Assert.Equal(AllGameStates.GameOver, s.Manager.AllGameStates);
    }

    [Fact]
    public void An_ad_left_on_screen_past_thirty_seconds_is_not_cut_short()
    {
        using var s = new AdScene(AdScene.Settings(rewarded: [KIVRAGON]));
        s.CrashWithRevive();
        s.F.Click(DeathScreen.WatchAdButton);
        Assert.True(s.WaitForCard());

        // The player looks away with the close button up.
        s.RunSeconds(45f);
        Assert.True(s.Card.CanClose);
        Assert.True(s.Ads.IsRewardedAdOnScreen);
        Assert.IsType<GameStateDeath>(s.Manager.state);
        Assert.False(s.F.Death.showedGameOverOnce);

        // The reward is decided by this close, however long the finished ad stood there.
        s.F.Click(AdScreens.AdCloseButton);
        Assert.True(s.RunUntil(() => s.Manager.state is GameStateGame, 1f));
        Assert.True(s.Manager.isRevived);
    }

    [Fact]
    public void A_show_with_no_network_ever_found_ready_ends_at_once_unrewarded()
    {
        using var s = new AdScene(AdScene.Settings(rewarded: [KIVRAGON]));
        // The phase is set directly, without the readiness check that would pick a network, so
        // readyAdType is still BUILTIN when the show is called.
        s.Manager.AllGameStates = AllGameStates.Revive;
        Assert.Equal(BUILTIN, s.Ads.readyAdType);

        s.Ads.ShowRewardedVideoAd();
        Assert.True(s.Ads.watchingRewardedAd);
        // The show counts as open right after the call and is ended by the next frame, so one
        // frame is enough and no timeout is involved.
        s.RunFrame();

        Assert.False(s.Ads.watchingRewardedAd);
        Assert.False(s.Manager.isRevived);
        Assert.Equal(0, s.Card.ShownCount + s.Card.WaitingCount);
    }
}
