/*
 * Plays game overs and other phase changes against configured interstitial rules and checks which
 * cards come up, when, and from which network. A rule names a phase, how many times it must be
 * reached, a show delay and the networks to try in order. Counting tests go through
 * CardsPerGameOver, which closes each card before the next run so that no card spills over into
 * the next count. The remaining tests follow a single card through fallback, its logged events, or
 * a paused game. A network needs time to load, so several tests run frames before they trigger the
 * phase.
 */
using Skylane.Engine;
using Skylane.Game.Ads;
using Skylane.Game.Flow;
using Skylane.Game.Platform.Desktop;
using Skylane.Game.Screens;
using static Skylane.Game.Ads.InterstitialAdType;

namespace Skylane.Game.Tests.Ads;

/// <summary>When interstitials show: the countdowns per configuration, the network fallback, and their delays.</summary>
[Collection(ProcessEnvironment.Name)]
public sealed class InterstitialTests
{
    /// <summary>Play game overs one after another; for each, whether cards came up (each is watched and closed).</summary>
    private static List<int> CardsPerGameOver(AdScene s, int gameOvers, List<int>? countdowns = null)
    {
        // One entry per game over, holding the number of cards and not just a yes or no, since two
        // rules can fire on the same change.
        var cards = new List<int>();
        for (int i = 0; i < gameOvers; i++)
        {
            s.PlayToGameOver();
            // Read straight after the game over and before any card is handled. All the rules'
            // counters are appended, so with a single rule the list gains one number per game
            // over.
            countdowns?.AddRange(s.Ads.listShowAdCount);
            int shown = s.Card.ShownCount;
            // Long enough for the show delay and the network's answer.
            s.RunSeconds(2f);
            // A loop and not a single check: when two rules fire together, the second card comes
            // up after the first is closed, and the two frames give it the chance to do so.
            while (s.Card.IsShowing)
            {
                s.WatchAndClose();
                s.RunFrames(2);
            }
            cards.Add(s.Card.ShownCount - shown);
        }
        return cards;
    }

    /// <summary>
    /// With a count of 3 the counter goes 2, 1, and on the third game over it shows the ad and is
    /// already back at 3 when read. The fourth game over then reads 2 again, which gives cards on
    /// game overs 3 and 6 of the seven.
    /// </summary>
    [Theory]
    [InlineData(KIVRAGON)]
    [InlineData(ADMOB)]
    public void Every_third_game_over_shows_one_and_the_fourth_starts_a_new_count(InterstitialAdType network)
    {
        using var s = new AdScene(AdScene.Settings([AdScene.Every(3, AllGameStates.GameOver, network)]));
        var countdowns = new List<int>();

        List<int> cards = CardsPerGameOver(s, 7, countdowns);

        Assert.Equal([0, 0, 1, 0, 0, 1, 0], cards);
        Assert.Equal([2, 1, 3, 2, 1, 3, 2], countdowns);
    }

    [Fact]
    public void Two_configurations_on_one_phase_keep_their_own_counts_and_both_show_on_the_same_change()
    {
        using var s = new AdScene(AdScene.Settings(
        [
            AdScene.Every(2, AllGameStates.GameOver, KIVRAGON),
            AdScene.Every(3, AllGameStates.GameOver, ADMOB),
        ]));

        List<int> cards = CardsPerGameOver(s, 6);

        // The rule of two fires on game overs 2, 4 and 6, the rule of three on 3 and 6. Added up
        // per game over that is 0, 1, 1, 1, 0, 2, so the sixth shows both cards and a shared
        // counter would give another row.
        Assert.Equal([0, 1, 1, 1, 0, 2], cards);
    }

    [Fact]
    public void The_default_scene_values_try_the_mobile_network_then_the_portal_at_every_third_game_over()
    {
        AdSettings settings = AdScene.Settings();
        AdSettings defaults = AdSettings.Defaults;
        // Only the interstitial rules are taken from the defaults; the other settings stay as the
        // test scene makes them.
        settings.Interstitials = defaults.Interstitials;
        using var s = new AdScene(settings);
        Assert.Equal(BannerAdType.NONE, defaults.BannerAdType);
        Assert.Equal([RewardedAdType.ADMOB, RewardedAdType.KIVRAGON], defaults.Rewarded);
        InterstitialAdConfiguration rule = Assert.Single(s.Ads.listInterstitialAdConfiguration);
        Assert.Equal((AllGameStates.GameOver, 3, 0.25f), (rule.GameStateForShowingAd, rule.GameStateCountForShowingAd, rule.ShowAdDelay));
        Assert.Equal([ADMOB, KIVRAGON], rule.ListInterstitialAdType);

        Assert.Equal([0, 0, 1], CardsPerGameOver(s, 3));
        // The opening line belongs to the mobile network, so one such line shows that the single
        // card came from the first network in the list and not from the portal.
        Assert.Equal(1, s.Log.Count("Interstitial ad opening."));
    }

    [Theory]
    [InlineData(0f, "Skylane · ad break")]
    [InlineData(1f, "Skylane · ad")]
    public void The_portal_steps_in_when_the_mobile_interstitial_is_not_loaded_and_a_new_mobile_load_starts(float mobileFill, string sponsor)
    {
        using var s = new AdScene(AdScene.Settings([AdScene.Every(1, AllGameStates.GameOver, ADMOB, KIVRAGON)], mobileFill: mobileFill));
        s.RunSeconds(1f);
        // Counted after a second of frames, so that the load made at the start is already in the
        // baseline and only a request caused by the game over can raise it.
        int requests = s.Log.Count("Requesting Interstitial ad.");

        s.PlayToGameOver();
        bool loaded = mobileFill > 0f;
        // A mobile interstitial that is not ready starts a load when asked; one that is ready does not.
        Assert.Equal(requests + (loaded ? 0 : 1), s.Log.Count("Requesting Interstitial ad."));
        // With a fill of 0 the request made at game over is still unanswered here, hence one
        // pending load; with a fill of 1 the ready ad is used and nothing is pending.
        Assert.Equal(loaded ? 0 : 1, s.MobileNet.PendingLoads);

        Assert.True(s.WaitForCard());
        // The sponsor text tells the networks apart: "Skylane · ad break" is the portal's card,
        // expected at fill 0, and "Skylane · ad" is the mobile one, expected at fill 1.
        Assert.Equal(sponsor, s.Card.sponsor!.text);
        Assert.Equal(AdCardKind.Interstitial, s.Card.Kind);
        s.WatchAndClose();
        s.RunSeconds(1f);
        Assert.False(s.Card.IsShowing);
        // Still one card after a further second, so the late mobile load does not bring up a
        // second ad for the same game over.
        Assert.Equal(1, s.Card.ShownCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_mobile_interstitial_raises_its_events_in_order_and_reloads_once_closed(bool offLoop)
    {
        using var s = new AdScene(AdScene.Settings([AdScene.Every(1, AllGameStates.GameOver, ADMOB)], offLoop: offLoop));
        // The first load must be finished before the game over, otherwise the only network in the
        // rule would have nothing to show.
        Assert.True(s.RunUntil(() => s.Log.Count("Interstitial ad loaded.") == 1, 2f));
        s.PlayToGameOver();
        Assert.True(s.WaitForCard());
        s.Settle();

        // The player clicks the ad twice: networks count one click per impression.
        s.F.Click(AdScreens.AdCreative);
        s.F.Click(AdScreens.AdCallToAction);
        Assert.Equal("SEE YOU IN THE SHOP!", s.Card.callToAction!.text);
        // Clicking the ad does not shorten it: neither the close nor the skip button may be there
        // until it has been watched.
        Assert.False(s.Card.CanClose);
        Assert.False(s.F.IsShown(AdScreens.AdCloseButton));
        Assert.False(s.F.IsShown(AdScreens.AdSkipButton));
        s.WatchAndClose();
        Assert.True(s.RunUntil(() => s.Log.Count("Interstitial ad loaded.") == 2, 3f));
        s.Settle();

        List<string> lines = s.Log.Matching("Interstitial ad", "Requesting Interstitial ad.");
        // The log also holds the request and load from before the show. Slicing from the opening
        // line leaves one impression's events, ending with the reload that follows the close.
        int opened = lines.IndexOf("Interstitial ad opening.");
        Assert.Equal(
        [
            "Interstitial ad opening.",
            "Interstitial ad recorded an impression.",
            "paid",
            "Interstitial ad recorded a click.",
            "Interstitial ad closed.",
            "Requesting Interstitial ad.",
            "Interstitial ad loaded.",
        ], lines[opened..].Select(l => l.StartsWith("Interstitial ad received a paid event.", StringComparison.Ordinal) ? "paid" : l));
        // The amount varies, so it is swapped for "paid" in the ordered list and its shape is
        // checked here: the line has to end in the digits of a whole number.
        Assert.Matches(@"^Interstitial ad received a paid event\. \(currency: USD, value: [0-9]+$",
            lines.Single(l => l.Contains("paid event", StringComparison.Ordinal)));
        int frameThread = Environment.CurrentManagedThreadId;
        // With offLoop true, all of these lines must come from a thread other than the one running
        // the frames; with false, at least one must come from this thread.
        Assert.Equal(offLoop, s.Log.ThreadsOf("Interstitial ad loaded.").All(t => t != frameThread));
        Assert.Equal(offLoop, s.Log.ThreadsOf("Interstitial ad closed.").All(t => t != frameThread));
    }

    [Theory]
    [InlineData(ADMOB, false)]
    [InlineData(KIVRAGON, true)]
    public void With_the_game_paused_a_mobile_interstitial_waits_in_game_time_and_a_portal_break_in_real_time(InterstitialAdType network, bool showsWhilePaused)
    {
        using var s = new AdScene(AdScene.Settings([AdScene.Every(1, AllGameStates.InGame, network)]));
        s.RunSeconds(1f);

        // Starting the run enters InGame and so starts the show delay; the pause follows at once,
        // before that delay can run out.
        s.F.StartRun();
        s.F.Click(GameScreen.PauseButton);
        Assert.Equal(0f, Time.TimeScale);
        s.RunSeconds(3f);
        Assert.Equal(showsWhilePaused, s.Card.IsShowing);
        if (showsWhilePaused)
        {
            s.WatchAndClose();
            // The card came up over a paused game, so closing it must leave the pause panel in
            // place and not resume the run.
            Assert.True(s.F.IsShown(GameScreen.PausePanel));
            return;
        }

        // Resumed, the delay runs out in game time and the card comes up over the run, which it pauses.
        s.F.Click(GameScreen.ResumeButton);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(s.WaitForCard(1f));
        Assert.Equal(0f, Time.TimeScale);
        // Both the time scale and the plane's own flag are checked, as the plane keeps a pause
        // state apart from the clock.
        Assert.True(s.F.Plane.isPaused);
        s.WatchAndClose();
        Assert.True(s.F.IsShown(GameScreen.PausePanel));
        s.F.Click(GameScreen.ResumeButton);
        Assert.False(s.F.Plane.isPaused);
    }
}
