using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Ads;
using Skylane.Game.Flow;
using Skylane.Game.Platform.Desktop;
using Skylane.Game.Progress;
using Skylane.Game.Screens;
using Skylane.Game.Tests.Rewards;
using Skylane.Game.Tests.Scenes;
using static Skylane.Game.Tests.Progress.ShopKit;

namespace Skylane.Game.Tests.Ads;

/// <summary>How the player's pointer reaches a button.</summary>
public enum PointerKind
{
    Mouse,
    Touch,
}

/// <summary>When, in a rewarded show, its screen is left by the game itself.</summary>
public enum LeftWhen
{
    /// <summary>During the show delay, before any network has been asked for the ad.</summary>
    InTheDelay,

    /// <summary>The portal has been asked for its break and is still finding an ad.</summary>
    WhileTheNetworkFindsTheAd,

    /// <summary>The ad is on screen.</summary>
    WithTheAdOnScreen,
}

/// <summary>
/// A rewarded show from the press of its offer to its end, against what can happen meanwhile: the player reaching
/// for the way out during the short wait before the ad, the game leaving the screen by itself, the show running
/// out of time, an interstitial ending first. Whatever happens, the ad that comes up grants what it was started
/// for, or no ad comes up; a show that has ended never comes back; an interstitial pays for nothing.
/// </summary>
[LongRunning]
public sealed class RewardedShowGuardTests
{
    private const string ScreenChangedLine = "Rewarded ad: the screen changed before the ad came up; the show is called off";

    private static AdSettings Settings(RewardedAdType network, InterstitialAdConfiguration[]? interstitials = null)
    {
        AdSettings settings = AdScene.Settings(interstitials, rewarded: [network]);
        settings.MinRewardedCoins = 100;
        settings.MaxRewardedCoins = 101;
        return settings;
    }

    /// <summary>The buttons the player presses, in order, to leave the offer's screen.</summary>
    private static string[] WayOut(string offer) => offer switch
    {
        "PlaneRental" => [ShopScreen.ShopBackButton],
        "FreeCoins" => [DailyRewardScreen.CloseDailyRewardButton, MenuScreen.PlayButton],
        "CoinDoubling" => [DeathScreen.RetryButton],
        _ => throw new ArgumentOutOfRangeException(nameof(offer), offer, null),
    };

    /// <summary>
    /// The same way out taken by the game's own code (a bot, a handler), not through the player's input. A run it
    /// starts holds the plane still, so that run's coin count is only what an ad may have put into it.
    /// </summary>
    private static void LeaveByCode(AdScene s, string offer)
    {
        switch (offer)
        {
            case "PlaneRental":
                s.F.State<GameStateShop>().BackButton();
                break;
            case "FreeCoins":
                s.F.Menu.CloseDailyRewardButton();
                s.F.Menu.Play();
                s.F.Plane.Pause();
                break;
            case "CoinDoubling":
                s.F.Death.Retry();
                s.F.Plane.Pause();
                break;
        }
    }

    private static void Tap(AdScene s, string buttonName, PointerKind pointer)
    {
        if (pointer == PointerKind.Mouse)
        {
            s.F.Click(buttonName);
            return;
        }
        Button button = s.F.FindButton(buttonName) ?? throw new InvalidOperationException($"no active button {buttonName}");
        Vector2 at = GameSceneFixture.ScreenCentre(button.GameObject);
        s.F.Host.Input.QueueTouch(3, at, TouchPhase.Began);
        s.F.Host.RunFrame();
        s.F.Host.Input.QueueTouch(3, at, TouchPhase.Ended);
        s.F.Host.RunFrame();
    }

    public static TheoryData<string, RewardedAdType, PointerKind> HeldCases()
    {
        var data = new TheoryData<string, RewardedAdType, PointerKind>();
        foreach (string offer in (string[])["PlaneRental", "FreeCoins", "CoinDoubling"])
        {
            foreach (RewardedAdType network in (RewardedAdType[])[RewardedAdType.ADMOB, RewardedAdType.KIVRAGON])
            {
                data.Add(offer, network, PointerKind.Mouse);
            }
            data.Add(offer, RewardedAdType.KIVRAGON, PointerKind.Touch);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(HeldCases))]
    public void The_way_out_pressed_before_the_ad_comes_up_is_held_and_the_ad_pays_what_it_was_started_for(
        string offerName, RewardedAdType network, PointerKind pointerKind)
    {
        RewardedOffer offer = RewardedOffer.Named(offerName);
        using var s = new AdScene(Settings(network));
        offer.Reach(s);
        Assert.True(offer.IsOffered(s));
        offer.Press(s);
        GameState screen = s.Manager.state!;
        AllGameStates phase = s.Manager.AllGameStates;

        // Straight on to the way out, within the wait before the ad: the presses go nowhere.
        foreach (string button in WayOut(offerName))
        {
            Assert.False(s.Card.IsShowing);
            Tap(s, button, pointerKind);
        }
        Assert.Same(screen, s.Manager.state);
        Assert.Equal(phase, s.Manager.AllGameStates);
        Assert.True(s.Ads.watchingRewardedAd);

        s.WatchAndClose();
        Assert.True(s.RunUntil(() => !s.Ads.watchingRewardedAd, 2f), "the show never ended");
        s.RunFrame();
        offer.AssertRewarded(s);
        Assert.Equal(1, s.Card.ShownCount);
        // With the show over, the way out answers again.
        offer.GoOn(s, rewarded: true);
    }

    public static TheoryData<string, RewardedAdType, LeftWhen> LeftCases()
    {
        var data = new TheoryData<string, RewardedAdType, LeftWhen>();
        foreach (string offer in (string[])["PlaneRental", "FreeCoins", "CoinDoubling"])
        {
            data.Add(offer, RewardedAdType.ADMOB, LeftWhen.InTheDelay);
            data.Add(offer, RewardedAdType.KIVRAGON, LeftWhen.InTheDelay);
            data.Add(offer, RewardedAdType.KIVRAGON, LeftWhen.WhileTheNetworkFindsTheAd);
            data.Add(offer, RewardedAdType.ADMOB, LeftWhen.WithTheAdOnScreen);
            data.Add(offer, RewardedAdType.KIVRAGON, LeftWhen.WithTheAdOnScreen);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(LeftCases))]
    public void A_screen_left_before_its_ad_is_up_calls_the_show_off_and_one_left_under_its_ad_still_gets_the_reward(
        string offerName, RewardedAdType network, LeftWhen when)
    {
        RewardedOffer offer = RewardedOffer.Named(offerName);
        using var s = new AdScene(Settings(network));
        offer.Reach(s);
        int saved = s.Save.Coins;
        int runCoins = s.F.Stats.coinCollectedThisSession;
        offer.Press(s);

        switch (when)
        {
            case LeftWhen.WhileTheNetworkFindsTheAd:
                Assert.True(s.RunUntil(() => s.PortalNet.PendingBreaks > 0, 1f), "the portal was never asked for a break");
                Assert.False(s.Card.IsShowing);
                break;
            case LeftWhen.WithTheAdOnScreen:
                Assert.True(s.WaitForCard(), "no ad card came up");
                break;
        }
        LeaveByCode(s, offerName);
        s.RunFrame();

        if (when != LeftWhen.WithTheAdOnScreen)
        {
            // Called off: no ad ever comes up, nothing is granted, and the offer is not used.
            Assert.False(s.Ads.watchingRewardedAd);
            Assert.Equal(1, s.Log.Count(ScreenChangedLine));
            Assert.False(s.RunUntil(() => s.Card.IsShowing, 12f), "an ad came up after its screen was left");
            Assert.Equal(0, s.Card.ShownCount);
            Assert.Equal(0, s.PortalNet.PendingBreaks);
            Assert.Equal(saved, s.Save.Coins);
            Assert.Equal(0, s.F.Stats.coinCollectedThisSession);
            Assert.NotEqual(1, Flag(s.Save, Seaplane));
            Assert.Equal(0, PreferenceStore.GetInt("GAMES_DAILY_REWARD_AD_BEEN_WATCHED"));
            return;
        }

        // On screen already, the ad plays on and grants what it was started for, wherever the game is by now.
        Assert.True(s.Ads.watchingRewardedAd);
        s.WatchAndClose();
        Assert.True(s.RunUntil(() => !s.Ads.watchingRewardedAd, 2f), "the show never ended");
        s.RunSeconds(1.5f);
        Assert.Equal(0, s.Log.Count(ScreenChangedLine));
        switch (offerName)
        {
            case "PlaneRental":
                Assert.Equal(1, Flag(s.F.ReadSaveFile(), Seaplane));
                Assert.Equal(Seaplane, s.Save.CurrentSelectedStyle);
                Assert.IsType<GameStateInit>(s.Manager.state);
                Assert.Equal(AllGameStates.WaitingForGame, s.Manager.AllGameStates);
                break;
            case "FreeCoins":
                Assert.Equal(saved + 100, s.F.ReadSaveFile().Coins);
                Assert.Equal(1, PreferenceStore.GetInt("GAMES_DAILY_REWARD_AD_BEEN_WATCHED"));
                Assert.Equal(AllGameStates.InGame, s.Manager.AllGameStates);
                break;
            case "CoinDoubling":
                // The doubled run is over: its coins go to the total, and the new run starts from none.
                Assert.Equal(saved + runCoins, s.F.ReadSaveFile().Coins);
                Assert.Equal(0, s.F.Stats.coinCollectedThisSession);
                Assert.Equal(AllGameStates.InGame, s.Manager.AllGameStates);
                break;
        }
        Assert.Equal(1, s.Card.ShownCount);
    }

    public static TheoryData<string> OfferNames() => ["Revive", "CoinDoubling", "PlaneRental", "FreeCoins"];

    [Theory]
    [MemberData(nameof(OfferNames))]
    public void A_show_that_timed_out_never_comes_up_later_and_grants_nothing(string offerName)
    {
        RewardedOffer offer = RewardedOffer.Named(offerName);
        AdSettings settings = Settings(RewardedAdType.KIVRAGON);
        // The portal takes a minute to find an ad: the show times out at thirty seconds, the break would begin at sixty.
        settings.PortalStandIn.MinStartSeconds = settings.PortalStandIn.MaxStartSeconds = 60f;
        using var s = new AdScene(settings);
        offer.Reach(s);
        offer.Press(s);

        Assert.True(s.RunUntil(() => !s.Ads.watchingRewardedAd, 31f), "the show never timed out");
        offer.AssertNotRewarded(s);
        // Well past the minute: the break the portal was asked for never begins.
        s.RunSeconds(35f);
        s.Settle();
        Assert.Equal(0, s.Card.ShownCount);
        Assert.Equal(0, s.PortalNet.PendingBreaks);
        Assert.False(s.Ads.isCalledback);
        offer.GoOn(s, rewarded: false);
        s.RunSeconds(2f);
        Assert.Equal(0, s.Card.ShownCount);
    }

    [Fact]
    public void A_rewarded_ad_that_timed_out_behind_an_interstitial_left_up_does_not_come_up_after_it()
    {
        using var s = new AdScene(Settings(RewardedAdType.ADMOB, [AdScene.Every(1, AllGameStates.GameOver, InterstitialAdType.ADMOB)]));
        var offer = new CoinDoublingOffer();
        offer.Reach(s);
        int saved = s.Save.Coins;
        // Pressed as the game-over interstitial is on its way: the rewarded ad waits behind it.
        offer.Press(s);
        Assert.True(s.WaitForCard(), "the interstitial never came up");
        Assert.Equal(AdCardKind.Interstitial, s.Card.Kind);

        // The player leaves the interstitial up for half a minute: the rewarded show times out meanwhile.
        Assert.True(s.RunUntil(() => !s.Ads.watchingRewardedAd, 31f), "the show never timed out");
        Assert.True(s.Card.IsShowing);
        s.F.Click(AdScreens.AdCloseButton);
        s.RunSeconds(12f);
        s.Settle();

        Assert.Equal(1, s.Card.ShownCount);
        Assert.False(s.Card.IsShowing);
        Assert.Equal(saved, s.F.ReadSaveFile().Coins);
        Assert.Equal(AllGameStates.CoinsReward, s.Manager.AllGameStates);
        offer.GoOn(s, rewarded: false);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_portal_interstitial_ending_while_a_rewarded_offer_waits_pays_nothing_and_keeps_the_offer_guarded(bool rewardedWatchedToEnd)
    {
        using var s = new AdScene(Settings(RewardedAdType.KIVRAGON, [AdScene.Every(1, AllGameStates.GameOver, InterstitialAdType.KIVRAGON)]));
        var offer = new CoinDoublingOffer();
        offer.Reach(s);
        int saved = s.Save.Coins;
        int runCoins = s.F.Stats.coinCollectedThisSession;
        // DOUBLE pressed just before the game-over interstitial comes up: the rewarded break waits behind it.
        offer.Press(s);
        Assert.True(s.WaitForCard(), "the interstitial never came up");
        Assert.Equal(AdCardKind.Interstitial, s.Card.Kind);
        Assert.False(s.Ads.IsRewardedAdOnScreen);

        s.WatchAndClose();
        s.RunSeconds(1.5f);

        // The interstitial's end paid nothing, and the show of the rewarded offer is still under way.
        Assert.Equal(saved, s.Save.Coins);
        Assert.Equal(runCoins, s.F.Stats.coinCollectedThisSession);
        Assert.Equal(AllGameStates.CoinsReward, s.Manager.AllGameStates);
        Assert.True(s.Ads.watchingRewardedAd);
        Assert.True(s.WaitForCard(), "the rewarded ad never came up");
        Assert.Equal(AdCardKind.Rewarded, s.Card.Kind);
        if (rewardedWatchedToEnd)
        {
            s.WatchAndClose();
        }
        else
        {
            s.RunSeconds(2f);
            s.F.Click(AdScreens.AdSkipButton);
        }
        Assert.True(s.RunUntil(() => !s.Ads.watchingRewardedAd, 2f), "the show never ended");
        s.RunSeconds(1.5f);

        // Paid once by its own ad watched to its end; not at all when it was skipped.
        Assert.Equal(saved + (rewardedWatchedToEnd ? runCoins : 0), s.F.ReadSaveFile().Coins);
        Assert.Equal(rewardedWatchedToEnd ? AllGameStates.GameOver : AllGameStates.CoinsReward, s.Manager.AllGameStates);
        // Back to game over, the doubling counts as one more arrival there, and the rule shows one more interstitial.
        Assert.Equal(rewardedWatchedToEnd ? 3 : 2, s.Card.ShownCount);
        if (s.Card.IsShowing)
        {
            Assert.Equal(AdCardKind.Interstitial, s.Card.Kind);
            s.WatchAndClose();
        }
        offer.GoOn(s, rewardedWatchedToEnd);
    }
}
