using Skylane.Autoplay;
using Skylane.Engine;
using Skylane.Game.Ads;
using Skylane.Game.Flow;
using Skylane.Game.Tests.Progress;

namespace Skylane.Game.Tests.Ads;

/// <summary>The bot with ads in play: it takes the rewarded ads it is offered and closes interstitials.</summary>
/// <remarks>The ad stand-ins answer on pool threads, which must keep up with frames that run as fast as they can.</remarks>
[Collection(ProcessEnvironment.Name)]
public sealed class AutoPilotAdsTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Ten_minutes_of_autoplay_with_the_default_ads_watch_and_close_every_card(bool adsEnabled)
    {
        // The default scene values, with their networks' failures and their callbacks on pool threads.
        using var s = new AdScene(adsEnabled ? AdSettings.Defaults : AdSettings.Disabled);
        var bot = new AutoPilot(s.F.Host.Input);
        int longestCard = 0;
        int cardFrames = 0;
        for (int i = 0; i < 60 * 600; i++)
        {
            bot.BeforeFrame();
            s.RunFrame();
            cardFrames = s.Card.IsShowing ? cardFrames + 1 : 0;
            longestCard = Math.Max(longestCard, cardFrames);
        }

        Assert.True(bot.Deaths >= 3, $"deaths {bot.Deaths}");
        Assert.True(bot.Runs >= 2, $"runs {bot.Runs}");
        Assert.Equal(s.Card.ShownCount, bot.AdsShown);
        if (adsEnabled)
        {
            Assert.True(bot.AdsShown >= 3, $"ads shown {bot.AdsShown}");
            Assert.True(bot.AdRewards >= 1, $"rewards {bot.AdRewards}");
            // Every card was closed soon after its countdown of at most ten seconds.
            Assert.InRange(longestCard, 1, 60 * 11);
            // The daily rewards' free coins once (they come back with the next day), and the seaplane rented for the day.
            Assert.Equal((1, 1), (bot.FreeCoinsTaken, bot.PlanesRented));
        }
        else
        {
            Assert.Equal(0, bot.AdsShown);
            Assert.Equal(0, bot.AdRewards);
            Assert.Equal((0, 0, 0), (bot.CoinsDoubled, bot.PlanesRented, bot.FreeCoinsTaken));
        }
    }

    [Theory]
    [InlineData(RewardedAdType.ADMOB)]
    [InlineData(RewardedAdType.KIVRAGON)]
    public void The_bot_doubles_its_coins_rents_the_seaplane_and_takes_the_free_coins(RewardedAdType network)
    {
        AdSettings settings = AdScene.Settings([AdScene.Every(3, AllGameStates.GameOver, InterstitialAdType.ADMOB, InterstitialAdType.KIVRAGON)],
            rewarded: [network]);
        using var s = new AdScene(settings);
        var bot = new AutoPilot(s.F.Host.Input);
        int frames = 0;
        for (; frames < 60 * 600 && (bot.PlanesRented == 0 || bot.FreeCoinsTaken == 0 || bot.CoinsDoubled == 0 || bot.Runs < 4); frames++)
        {
            bot.BeforeFrame();
            s.RunFrame();
            if (s.Manager.state is GameStateGame && frames % 20 == 0)
            {
                // The course has no coins of its own here: a coin now and then, as if picked up.
                s.F.Stats.CollectCoin();
            }
        }

        Assert.True(bot.PlanesRented == 1, $"planes rented {bot.PlanesRented} in {frames} frames");
        Assert.True(bot.FreeCoinsTaken == 1, $"free coins {bot.FreeCoinsTaken}");
        Assert.True(bot.CoinsDoubled > 0, $"coins doubled {bot.CoinsDoubled}");
        Assert.True(bot.Runs >= 4, $"runs {bot.Runs}");
        Assert.Equal(1, ShopKit.Flag(s.F.ReadSaveFile(), ShopKit.Seaplane));
        Assert.Equal(1, PreferenceStore.GetInt("GAMES_DAILY_REWARD_AD_BEEN_WATCHED"));
        // A doubling granted is the policy setting the phase back from the panel's to game over.
        List<AllGameStates> phases = s.F.Phases;
        int doublings = phases.Zip(phases.Skip(1)).Count(p => p == (AllGameStates.CoinsReward, AllGameStates.GameOver));
        Assert.True(doublings >= 1, string.Join(",", phases));
        Assert.Equal(s.Card.ShownCount, bot.AdsShown);
    }
}
