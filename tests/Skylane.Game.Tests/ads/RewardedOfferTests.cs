using System.Globalization;
using Skylane.Engine;
using Skylane.Game.Ads;
using Skylane.Game.Flight;
using Skylane.Game.Flow;
using Skylane.Game.Progress;
using Skylane.Game.Rewards;
using Skylane.Game.Screens;
using Skylane.Game.Tests.Rewards;
using static Skylane.Game.Tests.Progress.ShopKit;

namespace Skylane.Game.Tests.Ads;

/// <summary>How the mobile network's stand-in answers in a case.</summary>
public enum MobileNetwork
{
    Fills,
    NoFill,
    LoadError,

    /// <summary>Loads fine; every show fails.</summary>
    ShowError,
}

/// <summary>How the portal's stand-in answers an ad break in a case.</summary>
public enum PortalNetwork
{
    Fills,
    NoFill,
    Error,

    /// <summary>Takes a minute to find an ad: far longer than anyone waits.</summary>
    Slow,
}

/// <summary>What happens once the player has pressed the offer.</summary>
public enum AdEnd
{
    WatchedToEnd,

    /// <summary>The card is skipped two seconds in.</summary>
    SkippedEarly,

    /// <summary>No card comes up; the player waits.</summary>
    NoCard,

    /// <summary>An hour passes between the press and the show (the machine slept): the loaded ad has expired.</summary>
    ExpiresBeforeShow,
}

public enum OfferResult
{
    Rewarded,
    NotRewarded,

    /// <summary>No ad can be had: the screen does not offer one and goes on without it.</summary>
    NotOffered,
}

/// <summary>
/// The four screens that offer a rewarded ad — the death screen's revive, the coin panel's doubling, the shop's
/// 24-hour rental and the daily rewards' free coins — each played through the real scene to its end with every way
/// a network can answer: an ad watched to its end, closed early, failing to load, to fill or to show, expiring, or
/// never coming. Each ends as its network decides, and the screen never stays waiting.
/// </summary>
[LongRunning]
public sealed class RewardedOfferTests
{
    private const string FailedToShowLine =
        "Oops, we don\u0060t have ads for you... but we still want to reward you anyway. (failed to show)";

    private const string FailedToLoadLine =
        "Oops, we don\u0060t have ads for you... but we still want to reward you anyway. (failed to load)";

    private const string TimeoutLine = "Rewarded ad: no ad came on screen and no outcome arrived in time; the show ends without a reward";

    private static readonly string[] Offers = ["Revive", "CoinDoubling", "PlaneRental", "FreeCoins"];

    /// <summary>How each network's answer ends a rewarded ad, and the log line that tells it.</summary>
    private static readonly (string Networks, MobileNetwork Mobile, PortalNetwork Portal, AdEnd End, OfferResult Result, string Line)[] Endings =
    [
        // Closing a mobile rewarded ad always counts as rewarded, however much of it was watched.
        ("ADMOB", MobileNetwork.Fills, PortalNetwork.Fills, AdEnd.WatchedToEnd, OfferResult.Rewarded, "Rewarded ad closed."),
        ("ADMOB", MobileNetwork.Fills, PortalNetwork.Fills, AdEnd.SkippedEarly, OfferResult.Rewarded, "Rewarded ad closed."),
        // The mobile network's failure lines say the player is rewarded anyway, and so the player is.
        ("ADMOB", MobileNetwork.ShowError, PortalNetwork.Fills, AdEnd.NoCard, OfferResult.Rewarded, FailedToShowLine),
        ("ADMOB", MobileNetwork.Fills, PortalNetwork.Fills, AdEnd.ExpiresBeforeShow, OfferResult.Rewarded, FailedToLoadLine),
        ("ADMOB", MobileNetwork.LoadError, PortalNetwork.Fills, AdEnd.NoCard, OfferResult.NotOffered,
            "Rewarded ad failed to load with error: Internal error: the ad server could not be reached."),
        ("ADMOB", MobileNetwork.NoFill, PortalNetwork.Fills, AdEnd.NoCard, OfferResult.NotOffered, "Rewarded ad failed to load with error: No fill."),
        // The portal rewards a break that completes; anything else is its error path.
        ("KIVRAGON", MobileNetwork.Fills, PortalNetwork.Fills, AdEnd.WatchedToEnd, OfferResult.Rewarded, ""),
        ("KIVRAGON", MobileNetwork.Fills, PortalNetwork.Fills, AdEnd.SkippedEarly, OfferResult.NotRewarded, "Ad has not been displayed"),
        ("KIVRAGON", MobileNetwork.Fills, PortalNetwork.Error, AdEnd.NoCard, OfferResult.NotRewarded, "Ad has not been displayed"),
        ("KIVRAGON", MobileNetwork.Fills, PortalNetwork.NoFill, AdEnd.NoCard, OfferResult.NotRewarded, "Ad has not been displayed"),
        // No outcome at all: the show ends unrewarded after thirty seconds.
        ("KIVRAGON", MobileNetwork.Fills, PortalNetwork.Slow, AdEnd.NoCard, OfferResult.NotRewarded, TimeoutLine),
        // The default order: the portal steps in when the mobile network has nothing.
        ("ADMOB,KIVRAGON", MobileNetwork.NoFill, PortalNetwork.Fills, AdEnd.WatchedToEnd, OfferResult.Rewarded, ""),
        ("ADMOB,KIVRAGON", MobileNetwork.LoadError, PortalNetwork.NoFill, AdEnd.NoCard, OfferResult.NotRewarded, "Ad has not been displayed"),
    ];

    public static TheoryData<string, string, MobileNetwork, PortalNetwork, AdEnd, OfferResult, string> Cases()
    {
        var data = new TheoryData<string, string, MobileNetwork, PortalNetwork, AdEnd, OfferResult, string>();
        foreach (string offer in Offers)
        {
            foreach ((string networks, MobileNetwork mobile, PortalNetwork portal, AdEnd end, OfferResult result, string line) in Endings)
            {
                data.Add(offer, networks, mobile, portal, end, result, line);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_offer_ends_as_its_network_decides_and_its_screen_goes_on(
        string offerName, string networks, MobileNetwork mobile, PortalNetwork portal, AdEnd end, OfferResult result, string line)
    {
        RewardedOffer offer = RewardedOffer.Named(offerName);
        FrameClock? clock = null;
        using var s = new AdScene(Settings(networks, mobile, portal), beforeStart: scene =>
        {
            clock = new FrameClock();
            scene.MobileNet.clock = clock.Clock;
        });
        using FrameClock _ = clock!;

        offer.Reach(s);
        if (result == OfferResult.NotOffered)
        {
            Assert.False(offer.IsOffered(s), "an offer with no ad to give");
            offer.AssertNoOffer(s);
            Assert.False(s.Ads.watchingRewardedAd);
            offer.GoOn(s, rewarded: false);
            Assert.Equal(0, s.Card.ShownCount);
            s.Settle();
            Assert.Contains(line, s.Log.Texts);
            return;
        }
        Assert.True(offer.IsOffered(s), "no offer although an ad can be had");
        offer.Press(s);
        Assert.True(s.Ads.watchingRewardedAd);

        switch (end)
        {
            case AdEnd.WatchedToEnd:
                s.WatchAndClose();
                break;
            case AdEnd.SkippedEarly:
                Assert.True(s.WaitForCard(), "no ad card came up");
                s.RunSeconds(2f);
                s.F.Click(AdScreens.AdSkipButton);
                break;
            case AdEnd.ExpiresBeforeShow:
                clock!.Jump(TimeSpan.FromSeconds(3601));
                break;
            case AdEnd.NoCard when portal == PortalNetwork.Slow:
                s.RunSeconds(29.5f);
                Assert.True(s.Ads.watchingRewardedAd);
                offer.AssertStillWaiting(s);
                break;
        }
        Assert.True(s.RunUntil(() => !s.Ads.watchingRewardedAd, 3f), "the show never ended");
        s.RunFrame();

        if (result == OfferResult.Rewarded)
        {
            offer.AssertRewarded(s);
        }
        else
        {
            offer.AssertNotRewarded(s);
        }
        Assert.Equal(end is AdEnd.WatchedToEnd or AdEnd.SkippedEarly ? 1 : 0, s.Card.ShownCount);
        Assert.False(s.Card.IsShowing);
        offer.GoOn(s, result == OfferResult.Rewarded);
        Assert.False(s.Ads.watchingRewardedAd);
        s.Settle();
        if (line.Length > 0)
        {
            Assert.Contains(line, s.Log.Texts);
        }
        if (line == FailedToShowLine)
        {
            List<string> lines = s.Log.Texts;
            Assert.Equal("The ad could not be shown: its content failed to open.", lines[lines.IndexOf(line) + 1]);
        }
    }

    public static TheoryData<string> OfferNames() => [.. Offers];

    [Theory]
    [MemberData(nameof(OfferNames))]
    public void With_ads_disabled_no_screen_offers_an_ad_and_nothing_is_asked_of_a_network(string offerName)
    {
        RewardedOffer offer = RewardedOffer.Named(offerName);
        // As settings.json says it: the build without ads.
        using var s = new AdScene(AdSettings.Parse("""{ "enabled": false }"""));

        offer.Reach(s);

        Assert.False(offer.IsOffered(s));
        offer.AssertNoOffer(s);
        Assert.False(offer.IsShownAtAll(s), "an ad offer in a build without ads");
        offer.GoOn(s, rewarded: false);
        Assert.Equal(0, s.MobileNet.PendingLoads);
        Assert.Equal(0, s.PortalNet.PendingBreaks);
        Assert.Equal(0, s.Card.ShownCount);
        Assert.Empty(s.Log.Matching("Requesting Interstitial ad.", "Rewarded ad", "Ad has not been displayed"));
    }

    [Theory]
    [InlineData("Revive", RewardedAdType.ADMOB)]
    [InlineData("Revive", RewardedAdType.KIVRAGON)]
    [InlineData("PlaneRental", RewardedAdType.ADMOB)]
    [InlineData("PlaneRental", RewardedAdType.KIVRAGON)]
    public void A_second_press_before_the_ad_comes_up_shows_it_once(string offerName, RewardedAdType network)
    {
        RewardedOffer offer = RewardedOffer.Named(offerName);
        using var s = new AdScene(AdScene.Settings(rewarded: [network]));
        offer.Reach(s);

        offer.Press(s);
        // The button is still there during the show's delay, and an impatient player presses it again.
        offer.Press(s);
        s.WatchAndClose();
        Assert.True(s.RunUntil(() => !s.Ads.watchingRewardedAd, 1f));
        s.RunFrame();

        offer.AssertRewarded(s);
        // No second ad comes up over whatever screen follows.
        s.RunSeconds(3f);
        Assert.Equal(1, s.Card.ShownCount);
        Assert.Equal(0, s.Card.WaitingCount);
        Assert.False(s.Card.IsShowing);
        offer.GoOn(s, rewarded: true);
    }

    [Fact]
    public void Browsing_on_before_the_ad_comes_up_still_rents_the_plane_the_ad_was_started_for()
    {
        using var s = new AdScene(AdScene.Settings(rewarded: [RewardedAdType.KIVRAGON]));
        RewardedOffer.Named("PlaneRental").Reach(s);
        GameStateShop shop = s.F.State<GameStateShop>();

        s.F.Click(ShopScreen.ShopWatchAdButton);
        // On to the racer, a plane sold for 900 coins, while the ad is on its way. The player's clicks are held
        // during the show, so it is the shop's own step that browses on here.
        shop.RightButton();
        Assert.Equal(Racer, shop.index);
        s.WatchAndClose();
        s.RunFrames(2);

        SaveState disk = s.F.ReadSaveFile();
        Assert.Equal((1, 0), (Flag(disk, Seaplane), Flag(disk, Racer)));
        Assert.Equal(Seaplane, disk.CurrentSelectedStyle);
        Assert.Equal(Seaplane, shop.index);
        Assert.Equal([Seaplane], s.F.ShownPlanes());
        Assert.True(s.F.IsShown(ShopScreen.Timer));
        Assert.Equal("Selected", shop.selectText!.text);
        Assert.Equal("Seaplane", shop.nameText!.text);
    }

    private static AdSettings Settings(string networks, MobileNetwork mobile, PortalNetwork portal)
    {
        RewardedAdType[] list = [.. networks.Split(',').Select(Enum.Parse<RewardedAdType>)];
        AdSettings settings = AdScene.Settings(rewarded: list);
        settings.MinRewardedCoins = 100;
        settings.MaxRewardedCoins = 101;
        switch (mobile)
        {
            case MobileNetwork.NoFill:
                settings.MobileStandIn.FillRate = 0f;
                break;
            case MobileNetwork.LoadError:
                settings.MobileStandIn.LoadErrorRate = 1f;
                break;
            case MobileNetwork.ShowError:
                settings.MobileStandIn.ShowErrorRate = 1f;
                break;
        }
        switch (portal)
        {
            case PortalNetwork.NoFill:
                settings.PortalStandIn.FillRate = 0f;
                break;
            case PortalNetwork.Error:
                settings.PortalStandIn.ErrorRate = 1f;
                break;
            case PortalNetwork.Slow:
                settings.PortalStandIn.MinStartSeconds = settings.PortalStandIn.MaxStartSeconds = 60f;
                break;
        }
        return settings;
    }
}

/// <summary>One screen's rewarded-ad offer, reached, pressed and judged the way a player meets it.</summary>
internal abstract class RewardedOffer
{
    public static RewardedOffer Named(string name) => name switch
    {
        "Revive" => new ReviveOffer(),
        "CoinDoubling" => new CoinDoublingOffer(),
        "PlaneRental" => new PlaneRentalOffer(),
        "FreeCoins" => new FreeCoinsOffer(),
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, null),
    };

    /// <summary>Go to the screen, giving the network time to answer its first load.</summary>
    public abstract void Reach(AdScene s);

    /// <summary>The offer is on screen and can be pressed.</summary>
    public abstract bool IsOffered(AdScene s);

    /// <summary>Any part of the offer is on screen, usable or not.</summary>
    public abstract bool IsShownAtAll(AdScene s);

    public abstract void Press(AdScene s);

    /// <summary>The screen without its offer: what it does instead.</summary>
    public abstract void AssertNoOffer(AdScene s);

    /// <summary>An ad was asked for and nothing has come yet: the screen waits for it and gives nothing.</summary>
    public abstract void AssertStillWaiting(AdScene s);

    public abstract void AssertRewarded(AdScene s);

    public abstract void AssertNotRewarded(AdScene s);

    /// <summary>The screen is not stuck: the player carries on to the next one.</summary>
    public abstract void GoOn(AdScene s, bool rewarded);
}

/// <summary>The death screen: watch an ad to continue the run.</summary>
internal sealed class ReviveOffer : RewardedOffer
{
    private float _score;
    private int _coins;

    public override void Reach(AdScene s)
    {
        s.RunSeconds(1f);
        s.CrashWithRevive();
    }

    public override bool IsOffered(AdScene s) => !s.F.Death.showedGameOverOnce && s.F.IsShown(DeathScreen.WatchAdButton);

    public override bool IsShownAtAll(AdScene s) => s.F.IsShown(DeathScreen.ContinueAdImage);

    public override void Press(AdScene s)
    {
        _score = s.F.Stats.score;
        _coins = s.F.Stats.coinCollectedThisSession;
        s.F.Click(DeathScreen.WatchAdButton);
        Assert.Equal(AllGameStates.Revive, s.Manager.AllGameStates);
    }

    public override void AssertNoOffer(AdScene s)
    {
        // No timer: the game-over panel in the first frame of the death screen.
        Assert.True(s.F.Death.showedGameOverOnce);
        Assert.False(s.F.IsShown(DeathScreen.ContinueAdImage));
        Assert.Equal(AllGameStates.GameOver, s.Manager.AllGameStates);
    }

    public override void AssertStillWaiting(AdScene s)
    {
        Assert.IsType<GameStateDeath>(s.Manager.state);
        Assert.False(s.F.Death.showedGameOverOnce);
        Assert.False(s.Manager.isRevived);
    }

    public override void AssertRewarded(AdScene s)
    {
        Assert.True(s.RunUntil(() => s.Manager.state is GameStateGame, 1f), "the run never continued");
        Assert.True(s.Manager.isRevived);
        Assert.True(s.Ads.revivedAdWatched);
        Assert.IsType<RespawnState>(s.F.Plane.state);
        Assert.Equal(AllGameStates.InGame, s.Manager.AllGameStates);
        Assert.True(s.F.Stats.score >= _score);
        Assert.Equal(_coins, s.F.Stats.coinCollectedThisSession);
    }

    public override void AssertNotRewarded(AdScene s)
    {
        // The offer's five seconds ran on from the crash: the game-over panel opens once they are over.
        Assert.True(s.RunUntil(() => s.F.Death.showedGameOverOnce, 5f), "the game-over panel never opened");
        Assert.False(s.Manager.isRevived);
        Assert.Equal(AllGameStates.GameOver, s.Manager.AllGameStates);
    }

    public override void GoOn(AdScene s, bool rewarded)
    {
        if (rewarded)
        {
            s.F.FlyClear(2f);
            Assert.IsType<GameStateGame>(s.Manager.state);
            Assert.False(s.F.Plane.isPaused);
            return;
        }
        s.F.Click(DeathScreen.RetryButton);
        Assert.IsType<GameStateGame>(s.Manager.state);
    }
}

/// <summary>The game-over screen's coin panel: double the run's coins for an ad.</summary>
internal sealed class CoinDoublingOffer : RewardedOffer
{
    private int _runCoins;
    private int _saved;

    public override void Reach(AdScene s)
    {
        s.RunSeconds(1f);
        s.F.StartRun();
        for (int i = 0; i < 7; i++)
        {
            s.F.Stats.CollectCoin();
        }
        s.F.FlyClear(0.5f);
        s.F.CrashToDeathScreen();
        // With an ad ready the revive is on offer for five seconds first.
        Assert.True(s.RunUntil(() => s.F.Death.showedGameOverOnce, 6f), "the game-over panel never opened");
        s.RunFrame();
        _runCoins = s.F.Stats.coinCollectedThisSession;
        _saved = s.Save.Coins;
    }

    public override bool IsOffered(AdScene s) => s.F.IsShown(CoinPanel.DoubleCoinsButton);

    public override bool IsShownAtAll(AdScene s) => s.F.IsShown(CoinPanel.MultiplyCoinsByTwo);

    public override void Press(AdScene s)
    {
        if (!s.F.IsShown(CoinPanel.DoubleCoinsButton))
        {
            // The panel closes on the first press; a second one finds nothing to press.
            return;
        }
        s.F.Click(CoinPanel.DoubleCoinsButton);
        Assert.Equal(AllGameStates.CoinsReward, s.Manager.AllGameStates);
        Assert.False(s.F.IsShown(CoinPanel.MultiplyCoinsByTwo));
    }

    public override void AssertNoOffer(AdScene s)
    {
        Assert.True(s.F.IsShown(DeathScreen.GameOverPopUp));
        Assert.False(s.F.IsShown(CoinPanel.MultiplyCoinsByTwo));
        Assert.Equal(_saved, s.F.ReadSaveFile().Coins);
    }

    public override void AssertStillWaiting(AdScene s) => AssertCoinsAsTheRunLeftThem(s);

    public override void AssertRewarded(AdScene s)
    {
        string doubled = (2 * _runCoins).ToString("N0", CultureInfo.InvariantCulture);
        Assert.True(s.RunUntil(() => s.F.Death.coinText!.text == doubled, 2f), s.F.Death.coinText!.text);
        Assert.True(s.RunUntil(() => s.Save.Coins == _saved + _runCoins, 1f), "the doubled coins never reached the save");
        Assert.Equal(_saved + _runCoins, s.F.ReadSaveFile().Coins);
        Assert.Equal(AllGameStates.GameOver, s.Manager.AllGameStates);
    }

    public override void AssertNotRewarded(AdScene s)
    {
        s.RunSeconds(1.5f);
        AssertCoinsAsTheRunLeftThem(s);
        // A refused doubling leaves the phase where the panel set it.
        Assert.Equal(AllGameStates.CoinsReward, s.Manager.AllGameStates);
    }

    public override void GoOn(AdScene s, bool rewarded)
    {
        s.F.Click(DeathScreen.RetryButton);
        Assert.IsType<GameStateGame>(s.Manager.state);
        Assert.Equal(_saved + (rewarded ? _runCoins : 0), s.F.ReadSaveFile().Coins);
    }

    private void AssertCoinsAsTheRunLeftThem(AdScene s)
    {
        Assert.Equal(_runCoins, s.F.Stats.coinCollectedThisSession);
        Assert.Equal(_runCoins.ToString("N0", CultureInfo.InvariantCulture), s.F.Death.coinText!.text);
        Assert.Equal(_saved, s.Save.Coins);
    }
}

/// <summary>The shop: rent the seaplane for 24 hours with an ad.</summary>
internal sealed class PlaneRentalOffer : RewardedOffer
{
    public override void Reach(AdScene s)
    {
        s.RunSeconds(1f);
        s.F.Click(MenuScreen.ShopButton);
        Assert.IsType<GameStateShop>(s.Manager.state);
        while (s.F.State<GameStateShop>().index != Seaplane)
        {
            s.F.Click(ShopScreen.ShopLeftButton);
        }
    }

    public override bool IsOffered(AdScene s) => s.F.FindButton(ShopScreen.ShopWatchAdButton) is { IsInteractable: true };

    public override bool IsShownAtAll(AdScene s) => s.F.IsShown(ShopScreen.ShopWatchAdButton);

    public override void Press(AdScene s)
    {
        s.F.Click(ShopScreen.ShopWatchAdButton);
        Assert.Equal(AllGameStates.UnlockSkin, s.Manager.AllGameStates);
    }

    public override void AssertNoOffer(AdScene s)
    {
        GameStateShop shop = s.F.State<GameStateShop>();
        if (s.F.FindButton(ShopScreen.ShopWatchAdButton) is { } button)
        {
            // A network that has nothing right now: the button is off and says so, and pressing it asks for nothing.
            Assert.Equal(GameStateShop.NoAdHint, shop.watchAdHint!.text);
            Assert.False(s.F.IsShown(ShopScreen.UnavailableText));
            s.F.Click(button.GameObject.Name);
        }
        else
        {
            // A build without ads: the plane cannot be had here, and the shop says so where the button would be.
            Assert.True(s.F.IsShown(ShopScreen.UnavailableText));
            Assert.False(s.F.FindButton(ShopScreen.BuyButton)!.interactable);
            s.F.Click(ShopScreen.BuyButton);
            s.F.Click(ShopScreen.ShopRightButton);
            Assert.False(s.F.IsShown(ShopScreen.UnavailableText));
            s.F.Click(ShopScreen.ShopLeftButton);
            Assert.True(s.F.IsShown(ShopScreen.UnavailableText));
        }
        Assert.False(s.F.IsShown(ShopScreen.BuyGroup));
        Assert.False(s.F.IsShown(ShopScreen.SelectText));
        Assert.Equal(AllGameStates.WaitingForGame, s.Manager.AllGameStates);
        AssertNotRented(s);
    }

    public override void AssertStillWaiting(AdScene s)
    {
        Assert.IsType<GameStateShop>(s.Manager.state);
        AssertNotRented(s);
    }

    public override void AssertRewarded(AdScene s)
    {
        GameStateShop shop = s.F.State<GameStateShop>();
        SaveState disk = s.F.ReadSaveFile();
        Assert.Equal((1, Seaplane), (Flag(disk, Seaplane), disk.CurrentSelectedStyle));
        Assert.Equal(Seaplane, shop.selectedIndex);
        Assert.True(s.F.IsShown(ShopScreen.Timer));
        Assert.False(s.F.IsShown(ShopScreen.ShopWatchAdButton));
        Assert.Equal("Selected", shop.selectText!.text);
        Assert.StartsWith("23:59:", shop.timeText!.text, StringComparison.Ordinal);
        Assert.Equal(AllGameStates.WaitingForGame, s.Manager.AllGameStates);
    }

    public override void AssertNotRewarded(AdScene s)
    {
        AssertNotRented(s);
        // The offer stands for another try.
        Assert.True(s.F.IsShown(ShopScreen.ShopWatchAdButton));
        Assert.Equal(AllGameStates.UnlockSkin, s.Manager.AllGameStates);
    }

    public override void GoOn(AdScene s, bool rewarded)
    {
        s.F.Click(ShopScreen.ShopBackButton);
        Assert.IsType<GameStateInit>(s.Manager.state);
        Assert.Equal(AllGameStates.WaitingForGame, s.Manager.AllGameStates);
        // The menu flies the rented plane, or the one it flew before.
        Assert.Equal([rewarded ? Seaplane : Classic], s.F.ShownPlanes());
    }

    private static void AssertNotRented(AdScene s)
    {
        Assert.NotEqual(1, Flag(s.Save, Seaplane));
        Assert.Equal(Classic, s.Save.CurrentSelectedStyle);
        Assert.False(s.F.IsShown(ShopScreen.Timer));
    }
}

/// <summary>The daily rewards: free coins for an ad while the next day is a wait away.</summary>
internal sealed class FreeCoinsOffer : RewardedOffer
{
    private int _coins;

    public override void Reach(AdScene s)
    {
        s.RunSeconds(1f);
        DailyPanel.Open(s.F);
        // While a day can be claimed the claim comes first; claimed, the wait for the next day begins.
        DailyPanel.Claim(s.F);
        s.RunFrame();
        _coins = s.Save.Coins;
    }

    public override bool IsOffered(AdScene s) => s.F.IsShown(DailyRewardScreen.FreeCoinsButton) && DailyPanel.View(s.F).freeCoinsBtn!.IsInteractable;

    public override bool IsShownAtAll(AdScene s) => s.F.IsShown(DailyRewardScreen.FreeCoinsButton);

    public override void Press(AdScene s)
    {
        if (!s.F.IsShown(DailyRewardScreen.FreeCoinsButton))
        {
            // The button goes on the first press.
            return;
        }
        s.F.Click(DailyRewardScreen.FreeCoinsButton);
        Assert.Equal(AllGameStates.DailyRewards, s.Manager.AllGameStates);
    }

    public override void AssertNoOffer(AdScene s)
    {
        Assert.False(s.F.IsShown(DailyRewardScreen.FreeCoinsButton));
        Assert.False(DailyPanel.View(s.F).adBeenDone);
        s.RunSeconds(1f);
        Assert.Equal(_coins, s.Save.Coins);
    }

    public override void AssertStillWaiting(AdScene s) => Assert.Equal(_coins, s.Save.Coins);

    public override void AssertRewarded(AdScene s)
    {
        Assert.True(s.RunUntil(() => s.Save.Coins == _coins + 100, 1.5f), "the free coins never reached the save");
        Assert.Equal(_coins + 100, s.F.ReadSaveFile().Coins);
        AssertOfferUsed(s);
    }

    public override void AssertNotRewarded(AdScene s)
    {
        s.RunSeconds(1.5f);
        Assert.Equal(_coins, s.Save.Coins);
        // Nothing was granted, so the offer is not used: it stands for another try when the panel is opened again.
        Assert.False(DailyPanel.View(s.F).adBeenDone);
        Assert.Equal(0, PreferenceStore.GetInt("GAMES_DAILY_REWARD_AD_BEEN_WATCHED"));
        DailyPanel.Close(s.F);
        s.RunSeconds(1f);
        DailyPanel.Open(s.F);
        Assert.True(IsOffered(s), "the free coins were not offered again");
    }

    public override void GoOn(AdScene s, bool rewarded)
    {
        DailyPanel.Close(s.F);
        s.RunSeconds(1f);
        s.F.StartRun();
    }

    private static void AssertOfferUsed(AdScene s)
    {
        // Used up by the coins granted, until the next day can be claimed.
        Assert.False(s.F.IsShown(DailyRewardScreen.FreeCoinsButton));
        Assert.True(DailyPanel.View(s.F).adBeenDone);
        Assert.Equal(1, PreferenceStore.GetInt("GAMES_DAILY_REWARD_AD_BEEN_WATCHED"));
    }
}
