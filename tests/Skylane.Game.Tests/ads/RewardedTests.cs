using Skylane.Engine;
using Skylane.Game.Ads;
using Skylane.Game.Flight;
using Skylane.Game.Flow;
using Skylane.Game.Platform.Desktop;
using Skylane.Game.Screens;
using static Skylane.Game.Ads.RewardedAdType;

namespace Skylane.Game.Tests.Ads;

/// <summary>Rewarded ads on the death screen: readiness, the show and its delay, and what the player gets.</summary>
[Collection(ProcessEnvironment.Name)]
public sealed class RewardedTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void Asking_before_any_load_has_answered_says_no_and_starts_a_load(int coins)
    {
        // The first load is still on its way when the plane crashes.
        using var s = new AdScene(AdScene.Settings(rewarded: [ADMOB], loadSeconds: 20f));
        Assert.Equal(1, s.MobileNet.PendingLoads);

        s.F.StartRun();
        s.F.FlyClear(0.6f);
        for (int i = 0; i < coins; i++)
        {
            s.F.Stats.CollectCoin();
        }
        // The menu's badge check asked too, half a second after the menu opened, and started its own load.
        int before = s.MobileNet.PendingLoads;
        s.F.CrashToDeathScreen();
        s.RunFrame();

        // No ad ready: no offer, the game-over panel at once. The death screen's question started one more load,
        // and so did the coin panel's when there were coins to double; the panel then closed itself.
        Assert.True(s.F.Death.showedGameOverOnce);
        Assert.False(s.F.IsShown(CoinPanel.MultiplyCoinsByTwo));
        Assert.Null(s.Admob.rewardedAd);
        Assert.Equal(before + 1 + (s.F.Stats.coinCollectedThisSession >= 1 ? 1 : 0), s.MobileNet.PendingLoads);
        Assert.Equal(BUILTIN, s.Ads.readyAdType);
    }

    [Theory]
    [InlineData(0.9, 0.1)]
    [InlineData(0.1, 0.9)]
    public void Of_two_interstitial_loads_the_one_that_answers_last_is_kept(double firstDelayRoll, double secondDelayRoll)
    {
        // Each load throws two dice when the network first sees it: its delay, then its outcome.
        using var s = new AdScene(
            AdScene.Settings([AdScene.Every(3, AllGameStates.GameOver, InterstitialAdType.ADMOB, InterstitialAdType.ADMOB)]),
            beforeStart: scene =>
            {
                scene.MobileNet.random = new ScriptedRandom(firstDelayRoll, 0.5, secondDelayRoll, 0.5);
                scene.MobileNet.minLoadSeconds = 0.5f;
                scene.MobileNet.maxLoadSeconds = 1.5f;
            });
        Assert.Equal(2, s.Log.Count("Requesting Interstitial ad."));

        Assert.True(s.RunUntil(() => s.Admob.interstitialAd is not null, 2f));
        IMobileInterstitialAd first = s.Admob.interstitialAd!;
        Assert.True(s.RunUntil(() => s.Log.Count("Interstitial ad loaded.") == 2, 2f));

        Assert.NotSame(first, s.Admob.interstitialAd);
        Assert.True(s.Admob.IsInterstitialReady());
    }

    [Theory]
    [InlineData(ADMOB, true, true)]
    [InlineData(ADMOB, false, true)]
    [InlineData(KIVRAGON, true, true)]
    [InlineData(KIVRAGON, false, false)]
    public void The_revive_ad_watched_or_skipped(RewardedAdType network, bool watchedToEnd, bool revived)
    {
        using var s = new AdScene(AdScene.Settings(rewarded: [network]));
        s.CrashWithRevive();
        Assert.True(s.F.IsShown(DeathScreen.WatchAdButton));
        Assert.Equal(network, s.Ads.readyAdType);

        s.F.Click(DeathScreen.WatchAdButton);
        Assert.Equal(AllGameStates.Revive, s.Manager.AllGameStates);
        Assert.True(s.Ads.watchingRewardedAd);
        Assert.True(s.WaitForCard());
        Assert.Equal(AdCardKind.Rewarded, s.Card.Kind);
        Assert.True(s.F.IsShown(AdScreens.AdSkipButton));
        Assert.False(s.F.IsShown(AdScreens.AdCloseButton));
        if (watchedToEnd)
        {
            Assert.True(s.RunUntil(() => s.Card.CanClose, 11f));
            // The reward is earned at the end of the countdown, before the player closes the ad.
            Assert.Equal(network == ADMOB, s.Admob.isCompletedRewardedVideo);
            s.F.Click(AdScreens.AdCloseButton);
        }
        else
        {
            s.RunSeconds(2f);
            s.F.Click(AdScreens.AdSkipButton);
            Assert.False(s.Admob.isCompletedRewardedVideo);
        }
        s.RunFrame();

        Assert.False(s.Ads.watchingRewardedAd);
        Assert.Equal(revived, s.Manager.isRevived);
        if (revived)
        {
            Assert.IsType<GameStateGame>(s.Manager.state);
            Assert.IsType<RespawnState>(s.F.Plane.state);
        }
        else
        {
            // The offer's clock ran on from the crash: the panel opens once its five seconds are over.
            Assert.True(s.RunUntil(() => s.F.Death.showedGameOverOnce, 3f));
            Assert.InRange(Time.GameTime - s.F.Death.deathTime, 5f, 5.05f);
            Assert.Equal(AllGameStates.GameOver, s.Manager.AllGameStates);
            Assert.Equal(1, s.Log.Count("Ad has not been displayed"));
        }
        if (network == ADMOB)
        {
            // Closed, the mobile ad reloads; the flag of the earned reward is cleared.
            Assert.Equal(1, s.Log.Count("Rewarded ad closed."));
            Assert.False(s.Admob.isCompletedRewardedVideo);
            Assert.True(s.RunUntil(() => s.Log.Count("Rewarded ad loaded.") == 2, 2f));
        }
    }

    [Theory]
    [InlineData(ADMOB)]
    [InlineData(KIVRAGON)]
    public void The_rewarded_show_waits_its_delay_in_real_time_while_the_game_is_paused(RewardedAdType network)
    {
        using var s = new AdScene(AdScene.Settings(rewarded: [network]));
        s.CrashWithRevive();
        s.F.Click(DeathScreen.WatchAdButton);
        Time.TimeScale = 0f;

        // 0.25 s of real time, and for the portal the break's own 0.2 s: frames go on, game time does not.
        float gameTime = Time.GameTime;
        int frames = 0;
        while (!s.Card.IsShowing && frames++ < 120)
        {
            s.RunFrame();
        }
        Assert.True(s.Card.IsShowing);
        Assert.Equal(gameTime, Time.GameTime);
        Assert.InRange(frames, network == ADMOB ? 15 : 27, network == ADMOB ? 17 : 29);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_revive_from_the_mobile_network_works_with_its_callbacks_on_a_pool_thread_or_on_the_frame_loop(bool offLoop)
    {
        using var s = new AdScene(AdScene.Settings(rewarded: [ADMOB], offLoop: offLoop));
        Assert.True(s.RunUntil(() => s.Admob.rewardedAd is not null, 2f));
        s.CrashWithRevive();
        s.F.Click(DeathScreen.WatchAdButton);
        s.WatchAndClose();

        Assert.True(s.RunUntil(() => s.Manager.state is GameStateGame, 2f));
        Assert.True(s.Manager.isRevived);
        Assert.True(s.Ads.revivedAdWatched);
        Assert.False(s.Ads.watchingRewardedAd);
        s.Settle();
        int frameThread = Environment.CurrentManagedThreadId;
        Assert.Equal(offLoop, s.Log.ThreadsOf("Rewarded ad closed.").All(t => t != frameThread));
        Assert.Equal(["Rewarded ad opening.", "Rewarded ad recorded an impression.", "paid", "Rewarded ad closed."],
            s.Log.Matching("Rewarded ad opening.", "Rewarded ad recorded", "Rewarded ad received", "Rewarded ad closed.")
                .Select(l => l.StartsWith("Rewarded ad received a paid event.", StringComparison.Ordinal) ? "paid" : l));
    }

    [Fact]
    public void The_portal_is_always_ready_even_when_it_has_no_ad_and_a_failed_break_ends_the_wait()
    {
        using var s = new AdScene(AdScene.Settings(rewarded: [KIVRAGON], portalFill: 0f));
        Assert.True(s.Ads.IsRewardedVideoAdReady());
        Assert.Equal(KIVRAGON, s.Ads.readyAdType);

        s.CrashWithRevive();
        Assert.True(s.F.IsShown(DeathScreen.WatchAdButton));
        s.F.Click(DeathScreen.WatchAdButton);
        Assert.True(s.RunUntil(() => !s.Ads.watchingRewardedAd, 2f));
        s.RunFrame();

        Assert.Equal(0, s.Card.ShownCount);
        Assert.False(s.Manager.isRevived);
        // Still within the offer's five seconds, the offer stands; then the game-over panel opens.
        Assert.False(s.F.Death.showedGameOverOnce);
        Assert.True(s.RunUntil(() => s.F.Death.showedGameOverOnce, 5f));
        Assert.Equal(1, s.Log.Count("Ad has not been displayed"));
    }
}
