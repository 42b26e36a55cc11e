using Skylane.Game.Ads;
using Skylane.Game.Autoplay;

namespace Skylane.Game.Tests.Ads;

/// <summary>The bot with ads in play: it watches the revive ads it is offered and closes interstitials.</summary>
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
        }
        else
        {
            Assert.Equal(0, bot.AdsShown);
            Assert.Equal(0, bot.AdRewards);
        }
    }
}
