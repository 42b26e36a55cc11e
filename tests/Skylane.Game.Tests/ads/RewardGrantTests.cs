/*
 * Checks what the player gets when a rewarded ad ends, for coins, doubling and the shop's plane,
 * and that interstitials give nothing. ShowFor stands in for the screens' buttons: it asks for
 * readiness, which must come before the show, then sets the phase and starts the ad. WatchAndClose
 * or SkipCard then produces the outcome, and a following frame lets the ad policy act on it. Since
 * the grant depends on the phase at that time, the tests check the phase afterwards as well as the
 * coins, plane flag or save file. Coin totals are compared with a baseline read before the ad.
 */
using Skylane.Engine;
using Skylane.Game.Ads;
using Skylane.Game.Flow;
using Skylane.Game.Platform.Desktop;
using Skylane.Game.Progress;
using Skylane.Game.Screens;
using Skylane.Game.Tests.Progress;
using static Skylane.Game.Ads.RewardedAdType;

namespace Skylane.Game.Tests.Ads;

/// <summary>
/// What a rewarded outcome grants, chosen by the game phase when the ad policy handles it. The coin panel, the
/// shop and the daily rewards set their phase and start the ad here the way their buttons do.
/// </summary>
public sealed class RewardGrantTests
{
    /// <summary>
    /// A single rewarded network keeps the choice of ad out of the test. The upper coin bound is
    /// exclusive, so min 100 and max 101 give exactly 100, and the seed makes a random amount
    /// repeatable.
    /// </summary>
    private static AdScene MenuWithRewardedAds(RewardedAdType network = KIVRAGON, int min = 100, int max = 150, int seed = 1)
    {
        AdSettings settings = AdScene.Settings(rewarded: [network]);
        settings.MinRewardedCoins = min;
        settings.MaxRewardedCoins = max;
        return new AdScene(settings, seed);
    }

    /// <summary>A button of another screen: it asks for readiness, then shows the ad with its phase set.</summary>
    private static void ShowFor(AdScene s, AllGameStates phase)
    {
        // Asserted and not just called: the check also settles which network the show will use.
        Assert.True(s.Ads.IsRewardedVideoAdReady());
        if (phase == AllGameStates.DailyRewards)
        {
            // The free-coins button sets its phase right after the show call.
            s.Ads.ShowRewardedVideoAd();
            s.Manager.AllGameStates = phase;
        }
        else
        {
            s.Manager.AllGameStates = phase;
            s.Ads.ShowRewardedVideoAd();
        }
        Assert.True(s.Ads.watchingRewardedAd);
    }

    [Theory]
    [InlineData(100, 101, 1)]
    [InlineData(100, 101, 2)]
    [InlineData(100, 106, 3)]
    [InlineData(100, 150, 4)]
    [InlineData(100, 150, 5)]
    [InlineData(7, 9, 6)]
    public void Free_coins_for_an_ad_are_a_random_multiple_of_five_counted_onto_the_saved_total(int min, int max, int seed)
    {
        using AdScene s = MenuWithRewardedAds(min: min, max: max, seed: seed);
        s.Save.Coins = 1000;
        ShowFor(s, AllGameStates.DailyRewards);
        s.WatchAndClose();
        s.RunFrame();
        Assert.False(s.Ads.watchingRewardedAd);

        // Credited and saved with the grant; the count on screen starts after the policy's 0.5 s.
        int granted = s.Save.Coins - 1000;
        Assert.Equal(s.Save.Coins, s.F.ReadSaveFile().Coins);
        s.RunSeconds(1.15f);
        Assert.Equal(granted, s.Save.Coins - 1000);
        Assert.Equal(0, granted % 5);
        // Integer division rounds down to a multiple of five. For 100 to 106 the grant is 100 or
        // 105; for 7 to 9 both bounds become 5, so the grant may lie below the given minimum.
        Assert.InRange(granted, min / 5 * 5, (max - 1) / 5 * 5);
        if (max - min == 1)
        {
            Assert.Equal(min / 5 * 5, granted);
        }
        Assert.Equal(s.Save.Coins, s.F.ReadSaveFile().Coins);
    }

    [Theory]
    [InlineData(ADMOB, true)]
    [InlineData(KIVRAGON, true)]
    [InlineData(KIVRAGON, false)]
    public void Doubling_the_runs_coins_counts_them_up_once_more_and_returns_to_game_over(RewardedAdType network, bool watchedToEnd)
    {
        using AdScene s = MenuWithRewardedAds(network);
        s.F.StartRun();
        s.F.FlyClear(1f);
        // Seven coins are collected by direct calls, so the run's total does not depend on what
        // the flight meets.
        for (int i = 0; i < 7; i++)
        {
            s.F.Stats.CollectCoin();
        }
        s.F.CrashToDeathScreen();
        // With an ad ready, the revive offer runs for five seconds before the game-over panel,
        // hence a limit of six.
        Assert.True(s.RunUntil(() => s.F.Death.showedGameOverOnce, 6f));
        // Read once the run is over, so that a doubling must add exactly the 7 run coins: the
        // session goes from 7 to 14 and the save rises by 7, while a skipped ad changes neither.
        int saved = s.Save.Coins;

        ShowFor(s, AllGameStates.CoinsReward);
        if (watchedToEnd)
        {
            s.WatchAndClose();
        }
        else
        {
            s.SkipCard();
        }
        s.RunSeconds(1.2f);

        Assert.False(s.Ads.watchingRewardedAd);
        Assert.Equal(watchedToEnd ? 14 : 7, s.F.Stats.coinCollectedThisSession);
        Assert.Equal(watchedToEnd ? "14" : "7", s.F.Death.coinText!.text);
        Assert.Equal(saved + (watchedToEnd ? 7 : 0), s.Save.Coins);
        // A refused doubling leaves the phase where the panel set it.
        Assert.Equal(watchedToEnd ? AllGameStates.GameOver : AllGameStates.CoinsReward, s.Manager.AllGameStates);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_shops_ad_unlocks_the_browsed_plane_only_when_rewarded_once_the_phase_is_back_to_waiting(bool watchedToEnd)
    {
        using AdScene s = MenuWithRewardedAds();
        s.F.Click(MenuScreen.ShopButton);
        GameStateShop shop = s.F.State<GameStateShop>();
        while (shop.index != ShopKit.Seaplane)
        {
            s.F.Click(ShopScreen.ShopRightButton);
        }
        // The seaplane's flag as each phase change finds it: the policy goes back to waiting first, then unlocks.
        var flagAtPhaseChange = new List<(AllGameStates Phase, int Flag)>();
        void RecordPhase(AllGameStates phase) => flagAtPhaseChange.Add((phase, ShopKit.Flag(s.Save, ShopKit.Seaplane)));
        // The event is static and outlives the scene, so the handler has to come off in the
        // finally block even when an assertion fails; otherwise it would keep running in later
        // tests.
        GameManager.GameStateChanged += RecordPhase;
        try
        {
            s.F.Click(ShopScreen.ShopWatchAdButton);
            if (watchedToEnd)
            {
                s.WatchAndClose();
            }
            else
            {
                s.SkipCard();
            }
            s.RunFrame();
        }
        finally
        {
            GameManager.GameStateChanged -= RecordPhase;
        }

        Assert.Equal(watchedToEnd ? 1 : 0, ShopKit.Flag(s.Save, ShopKit.Seaplane));
        // The flag is 0 at both phase changes and 1 only afterwards, so the unlock comes after the
        // return to WaitingForGame. A skipped ad causes no second change.
        Assert.Equal(watchedToEnd ? [(AllGameStates.UnlockSkin, 0), (AllGameStates.WaitingForGame, 0)] : [(AllGameStates.UnlockSkin, 0)], flagAtPhaseChange);
        Assert.Equal(watchedToEnd ? AllGameStates.WaitingForGame : AllGameStates.UnlockSkin, s.Manager.AllGameStates);
        Assert.Equal(watchedToEnd, s.F.IsShown(ShopScreen.Timer));
        Assert.False(s.Ads.watchingRewardedAd);
    }

    [Fact]
    public void A_completed_portal_interstitial_at_game_over_is_reported_as_rewarded_and_grants_nothing()
    {
        AdSettings settings = AdScene.Settings([AdScene.Every(1, AllGameStates.GameOver, InterstitialAdType.KIVRAGON)]);
        using var s = new AdScene(settings);
        s.PlayToGameOver();
        int coins = s.Save.Coins;
        // The number of phase changes so far; an equal count at the end shows that closing the
        // card moved the game to no other phase, not even briefly.
        int phases = s.F.Phases.Count;

        s.WatchAndClose();
        s.RunSeconds(1.5f);

        Assert.False(s.Ads.isCalledback);
        Assert.False(s.Ads.watchingRewardedAd);
        Assert.False(s.Manager.isRevived);
        Assert.Equal(coins, s.Save.Coins);
        Assert.Equal(phases, s.F.Phases.Count);
        Assert.Equal(AllGameStates.GameOver, s.Manager.AllGameStates);
    }

    [Fact]
    public void A_portal_interstitial_on_the_daily_rewards_phase_grants_no_free_coins()
    {
        AdSettings settings = AdScene.Settings([AdScene.Every(1, AllGameStates.DailyRewards, InterstitialAdType.KIVRAGON)]);
        // This range would grant exactly 100, so a mistaken grant would turn the 20 coins below
        // into 120.
        settings.MinRewardedCoins = 100;
        settings.MaxRewardedCoins = 101;
        using var s = new AdScene(settings);
        s.Save.Coins = 20;

        s.Manager.AllGameStates = AllGameStates.DailyRewards;
        Assert.True(s.WaitForCard());
        Assert.Equal(AdCardKind.Interstitial, s.Card.Kind);
        s.WatchAndClose();
        s.RunSeconds(1.2f);

        // An interstitial is no rewarded ad: its end is no outcome of an offer.
        Assert.Equal(20, s.Save.Coins);
        Assert.False(s.Ads.isCalledback);
        Assert.False(s.Ads.watchingRewardedAd);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Two_reports_before_one_frame_count_once_with_the_later_value(bool laterRewarded)
    {
        using AdScene s = MenuWithRewardedAds(min: 100, max: 101);
        s.Save.Coins = 0;
        s.Manager.AllGameStates = AllGameStates.DailyRewards;
        // No ad is shown here. The flag is set by hand to stand for an open show, and the outcomes
        // are then reported directly.
        s.Ads.watchingRewardedAd = true;

        s.Ads.OnRewardedVideoClosed(!laterRewarded);
        s.Ads.OnRewardedVideoClosed(laterRewarded);
        s.RunSeconds(1.2f);

        // The later report wins: false then true gives 100, true then false gives 0. Counting both
        // would pay out in each case, and keeping the first would swap the results.
        Assert.Equal(laterRewarded ? 100 : 0, s.Save.Coins);
        Assert.False(s.Ads.watchingRewardedAd);
    }
}
