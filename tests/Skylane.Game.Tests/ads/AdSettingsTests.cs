/*
 * Checks how ad settings are read from JSON, and what a scene does with ads turned off. The first
 * two tests hand AdSettings.Parse the section's body alone; the third goes through
 * GameSettings.Load, which looks under "ads" in a settings.json. Unusable input does not throw in
 * these cases but falls back to defaults, so LogLines must be listening before the parse or load
 * whose complaint is asserted. The last test plays a whole AdScene on parsed settings.
 */
using Skylane.Game.Ads;
using Skylane.Game.Flow;
using Skylane.Game.Screens;

namespace Skylane.Game.Tests.Ads;

/// <summary>The "ads" section of the settings file, and a build without ads.</summary>
public sealed class AdSettingsTests
{
    [Fact]
    public void A_section_sets_every_value_it_names_and_leaves_the_rest_at_their_defaults()
    {
        // Named and omitted values are mixed at several levels, so falling back to defaults is
        // tested inside list entries and nested objects too. The unknown key "someday" must not
        // stop the parse.
        AdSettings s = AdSettings.Parse("""
            {
              "bannerAdType": "KIVRAGON",
              "listInterstitialAdConfiguration": [
                { "inGameStateForShowingAd": "DailyRewards", "inGameStateCountForShowingAd": 1, "showAdDelay": 0.5,
                  "listInterstitialAdType": ["KIVRAGON"] },
                { "inGameStateCountForShowingAd": 4 }
              ],
              "listRewardedAdType": ["kivragon", "ADMOB"],
              "minRewardedCoins": 100, "maxRewardedCoins": 101,
              "admob": { "androidRewardedAdId": "ca-app-pub-1234567890123456/1234567890", "keyword": "planes", "bannerPosition": "Top" },
              "desktopMobileNetwork": { "fillRate": 0.25, "callbacksOffFrameLoop": false },
              "desktopPortal": { "midgameSeconds": 3 },
              "someday": "ignored"
            }
            """);

        Assert.True(s.Enabled);
        Assert.Equal(BannerAdType.KIVRAGON, s.BannerAdType);
        Assert.Equal(2, s.Interstitials.Count);
        Assert.Equal((AllGameStates.DailyRewards, 1, 0.5f),
            (s.Interstitials[0].inGameStateForShowingAd, s.Interstitials[0].inGameStateCountForShowingAd, s.Interstitials[0].showAdDelay));
        Assert.Equal([InterstitialAdType.KIVRAGON], s.Interstitials[0].listInterstitialAdType);
        // The second rule names only its count of 4; the game-over phase, the 0.25 delay and the
        // empty network list are what a rule gets for fields it leaves out.
        Assert.Equal((AllGameStates.GameOver, 4, 0.25f, 0),
            (s.Interstitials[1].inGameStateForShowingAd, s.Interstitials[1].inGameStateCountForShowingAd, s.Interstitials[1].showAdDelay,
                s.Interstitials[1].listInterstitialAdType.Count));
        // The first name is in lower case in the JSON, so the match ignores case; the list's order
        // is kept.
        Assert.Equal([RewardedAdType.KIVRAGON, RewardedAdType.ADMOB], s.Rewarded);
        Assert.Equal((100, 101), (s.MinRewardedCoins, s.MaxRewardedCoins));
        Assert.Equal("ca-app-pub-1234567890123456/1234567890", s.AndroidRewardedAdId);
        // The "admob" object is present but names no banner id, so a partly filled object keeps
        // the defaults of its other values.
        Assert.Equal(AdmobController.DefaultBannerId, s.AndroidBannerId);
        Assert.Equal("planes", s.Keyword);
        Assert.Equal(AdPosition.Top, s.BannerPosition);
        Assert.Equal(0.25f, s.MobileStandIn.FillRate);
        Assert.False(s.MobileStandIn.CallbacksOffFrameLoop);
        Assert.Equal(0.05f, s.MobileStandIn.LoadErrorRate);
        Assert.Equal(3f, s.PortalStandIn.MidgameSeconds);
        Assert.Equal(0.25f, s.ShowingRewardedVideoAdDelay);
    }

    /// <summary>
    /// Each row holds one bad value and the key or path the log must name: a wrong type, an unknown
    /// name, a number out of range or a malformed text. The banner type "2" is refused although it
    /// is a number in quotes, which Enum.TryParse alone would accept.
    /// </summary>
    [Theory]
    [InlineData("""{ "enabled": "no" }""", "\"enabled\"")]
    [InlineData("""{ "bannerAdType": "SOMEONE" }""", "\"bannerAdType\"")]
    [InlineData("""{ "bannerAdType": "2" }""", "\"bannerAdType\"")]
    [InlineData("""{ "listRewardedAdType": "ADMOB" }""", "\"listRewardedAdType\"")]
    [InlineData("""{ "minRewardedCoins": -5 }""", "\"minRewardedCoins\"")]
    [InlineData("""{ "minRewardedCoins": 1.5 }""", "\"minRewardedCoins\"")]
    [InlineData("""{ "listInterstitialAdConfiguration": [ { "inGameStateCountForShowingAd": 0 } ] }""", "\"inGameStateCountForShowingAd\"")]
    [InlineData("""{ "listInterstitialAdConfiguration": [ 3 ] }""", "listInterstitialAdConfiguration[0]")]
    [InlineData("""{ "admob": { "androidBannerId": "ca-app-pub-123/456" } }""", "\"androidBannerId\"")]
    [InlineData("""{ "admob": { "keyword": "" } }""", "\"keyword\"")]
    [InlineData("""{ "admob": { "keyword": "two\nlines" } }""", "\"keyword\"")]
    [InlineData("""{ "admob": [] }""", "\"admob\"")]
    [InlineData("""{ "desktopMobileNetwork": { "fillRate": 1.5 } }""", "\"fillRate\"")]
    [InlineData("""{ "desktopPortal": { "maxStartSeconds": 0.1 } }""", "\"maxStartSeconds\"")]
    [InlineData("""{ "rewardedAdTimeout": 0 }""", "\"rewardedAdTimeout\"")]
    public void A_value_that_cannot_be_used_is_logged_and_its_default_kept(string json, string named)
    {
        using var log = new LogLines();
        AdSettings s = AdSettings.Parse(json);

        // Exactly one line may carry the prefix, so a second complaint about the same value fails
        // the row.
        string line = Assert.Single(log.Texts, t => t.StartsWith("Ad settings: ", StringComparison.Ordinal));
        Assert.Contains(named, line, StringComparison.Ordinal);
        // The same set is compared for each row, which also shows that one bad value leaves its
        // neighbours alone.
        AdSettings d = AdSettings.Defaults;
        Assert.Equal(d.Enabled, s.Enabled);
        Assert.Equal(d.BannerAdType, s.BannerAdType);
        Assert.Equal(d.Rewarded, s.Rewarded);
        Assert.Equal(d.MinRewardedCoins, s.MinRewardedCoins);
        Assert.Equal(d.AndroidBannerId, s.AndroidBannerId);
        Assert.Equal(d.Keyword, s.Keyword);
        Assert.Equal(d.MobileStandIn.FillRate, s.MobileStandIn.FillRate);
        Assert.Equal(d.PortalStandIn.MaxStartSeconds, s.PortalStandIn.MaxStartSeconds);
        Assert.Equal(d.RewardedAdTimeout, s.RewardedAdTimeout);
    }

    /// <summary>
    /// A null content means no file at all. The second argument works as a flag for Enabled, 1 for
    /// true and 0 for false; it is not compared with the number of rules.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData("{ \"leaderboard\": { } }", 1)]
    [InlineData("{ \"ads\": { \"enabled\": false } }", 0)]
    [InlineData("{ \"ads\": { \"listRewardedAdType\": [] }, }", 1)]
    [InlineData("not json", 1)]
    [InlineData("[1, 2]", 1)]
    public void The_settings_file_is_read_for_its_ads_section_and_a_damaged_one_gives_the_defaults(string? content, int interstitialRules)
    {
        string dir = Directory.CreateTempSubdirectory("skylane-ad-settings-").FullName;
        try
        {
            string path = Path.Combine(dir, "settings.json");
            if (content is not null)
            {
                File.WriteAllText(path, content);
            }
            using var log = new LogLines();

            // The lookup passed in returns null for whatever it is asked, so it supplies no value
            // of its own.
            AdSettings s = GameSettings.Load(dir, _ => null).Ads;

            Assert.Equal(interstitialRules == 1, s.Enabled);
            // Turning ads off leaves the parsed rule list as it is, so one rule is expected in the
            // disabled row too.
            Assert.Single(s.Interstitials);
            // Checked both ways: the trailing comma and the top-level array must not be reported
            // as invalid JSON.
            Assert.Equal(content == "not json", log.Texts.Any(t => t.Contains("is not valid JSON", StringComparison.Ordinal)));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_build_without_ads_offers_no_revive_shows_no_interstitial_and_no_banner()
    {
        // A banner network is named on purpose, so that the NONE below has to come from ads being
        // disabled.
        AdSettings settings = AdSettings.Parse("""{ "enabled": false, "bannerAdType": "KIVRAGON" }""");
        using var s = new AdScene(settings);
        Assert.Empty(s.Ads.listRewardedAdType);
        Assert.Empty(s.Ads.listInterstitialAdConfiguration);
        Assert.Equal(BannerAdType.NONE, s.Ads.bannerAdType);
        Assert.False(s.Ads.IsRewardedVideoAdReady());

        // The first round starts from the menu and the later ones from the retry button; the two
        // seconds after each give a card time to appear.
        for (int i = 0; i < 3; i++)
        {
            s.PlayToGameOver();
            Assert.False(s.F.IsShown(DeathScreen.ContinueAdImage));
            s.RunSeconds(2f);
        }

        Assert.Equal(0, s.Card.ShownCount);
        Assert.False(s.PortalNet.IsBannerShown);
        Assert.Equal(0, s.MobileNet.PendingLoads);
    }
}
