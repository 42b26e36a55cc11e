/*
 * Drives a scripted ad scene and checks when the two kinds of banner are on screen. Portal tests
 * set the game phase by hand or play a run, then compare the network's own flag with what the
 * scene shows. Mobile tests wait for an asynchronous load, so they first assert that nothing is
 * shown and then run frames until the strip appears or the failure is logged. Each test builds and
 * disposes its own scene, and the ad log serves as the second witness beside the screen.
 */
using Skylane.Game.Ads;
using Skylane.Game.Flow;
using Skylane.Game.Screens;

namespace Skylane.Game.Tests.Ads;

/// <summary>The web banner follows the game phase every frame; the mobile banner, once loaded, stays.</summary>
public sealed class BannerTests
{
    [Theory]
    [InlineData(AllGameStates.Revive, false)]
    [InlineData(AllGameStates.DailyRewards, true)]
    [InlineData(AllGameStates.CoinsReward, true)]
    [InlineData(AllGameStates.GameOver, false)]
    [InlineData(AllGameStates.InGame, false)]
    [InlineData(AllGameStates.UnlockSkin, true)]
    [InlineData(AllGameStates.WaitingForGame, true)]
    public void The_portal_banner_shows_outside_play_and_hides_during_it(AllGameStates phase, bool shown)
    {
        using var s = new AdScene(AdScene.Settings(banner: BannerAdType.KIVRAGON));
        // The scene starts in a phase other than the one under test, so that the assignment below
        // is a real change: WaitingForGame is entered from InGame, the other phases from
        // WaitingForGame.
        s.Manager.AllGameStates = phase == AllGameStates.WaitingForGame ? AllGameStates.InGame : AllGameStates.WaitingForGame;
        s.RunFrame();

        s.Manager.AllGameStates = phase;
        // Three frames in a row must agree, which proves the state is held and does not flicker
        // after the change.
        for (int i = 0; i < 3; i++)
        {
            s.RunFrame();
            Assert.Equal(shown, s.PortalNet.IsBannerShown);
            Assert.Equal(shown, s.F.IsShown(AdScreens.PortalBanner));
            Assert.Equal(shown, s.Portal.banner!.visible);
        }
    }

    [Fact]
    public void Through_a_run_the_portal_banner_goes_away_in_flight_and_comes_back_in_the_menu()
    {
        using var s = new AdScene(AdScene.Settings(banner: BannerAdType.KIVRAGON));
        // Taken before the run, so that the last assertions measure just the refreshes asked for
        // during it.
        int refreshes = s.PortalNet.BannerRefreshes;
        string line = s.PortalNet.bannerText!.text!;
        Assert.True(s.F.IsShown(AdScreens.PortalBanner));

        s.F.StartRun();
        Assert.False(s.F.IsShown(AdScreens.PortalBanner));
        s.F.FlyClear(0.5f);
        s.F.CrashToDeathScreen();
        Assert.False(s.F.IsShown(AdScreens.PortalBanner));
        s.RunFrame();
        Assert.Equal(AllGameStates.GameOver, s.Manager.AllGameStates);
        Assert.False(s.F.IsShown(AdScreens.PortalBanner));

        s.F.Click(DeathScreen.MenuButton);
        Assert.True(s.F.IsShown(AdScreens.PortalBanner));
        // Asked to refresh every frame, the page keeps its banner line for a while.
        Assert.True(s.PortalNet.BannerRefreshes - refreshes > 60);
        Assert.Equal(line, s.PortalNet.bannerText.text);
    }

    [Theory]
    [InlineData(AdPosition.Bottom, AdScreens.MobileBanner)]
    [InlineData(AdPosition.Top, AdScreens.MobileBannerTop)]
    public void The_mobile_banner_shows_once_loaded_and_is_never_hidden(AdPosition position, string strip)
    {
        AdSettings settings = AdScene.Settings(banner: BannerAdType.ADMOB);
        settings.BannerPosition = position;
        using var s = new AdScene(settings);
        Assert.False(s.F.IsShown(strip));

        // The strip was absent right after the start, so its appearance within this second comes
        // from the load finishing.
        Assert.True(s.RunUntil(() => s.F.IsShown(strip), 1f));
        Assert.Equal(1, s.Log.Count("Banner ad loaded."));
        // Only the fixed beginning of the paid line is matched, because the value after it is not
        // pinned here.
        Assert.Single(s.Log.Matching("Banner ad received a paid event. (currency: USD, value: "));
        s.F.StartRun();
        s.F.FlyClear(1f);
        Assert.True(s.F.IsShown(strip));
        Assert.False(s.PortalNet.IsBannerShown);

        // Its click opens the landing content over the game, which then closes.
        s.F.Click(strip);
        // Comparing the whole filtered list checks the order and also that neither event was
        // logged twice.
        Assert.Equal(["Banner ad opening.", "Banner ad closed."], s.Log.Matching("Banner ad opening.", "Banner ad closed."));
    }

    [Fact]
    public void A_mobile_banner_that_fails_to_load_is_logged_and_never_shown()
    {
        // A fill rate of 0 makes the load come back empty, and the second of frames below gives
        // that answer time to arrive.
        AdSettings settings = AdScene.Settings(banner: BannerAdType.ADMOB, mobileFill: 0f);
        using var s = new AdScene(settings);
        s.RunSeconds(1f);

        Assert.Equal(1, s.Log.Count("Banner ad failed to load with error: No fill."));
        Assert.False(s.F.IsShown(AdScreens.MobileBanner));
        Assert.False(s.MobileNet.IsBannerShown);
    }
}
