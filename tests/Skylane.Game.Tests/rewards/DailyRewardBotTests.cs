/*
 * Drives the autoplay bot frame by frame through a whole scene under a hand-set clock, to see when
 * it opens the daily panel. Play runs a fixed number of frames and PlayUntil runs until a
 * condition holds; both let the bot write its input before the scene processes the frame. The
 * single test shares one bot, scene and clock throughout, so the claim and run counts add up from
 * phase to phase.
 */
using Skylane.Autoplay;
using Skylane.Engine;
using Skylane.Game.Flow;
using Skylane.Game.Tests.Scenes;

namespace Skylane.Game.Tests.Rewards;

/// <summary>The autoplay bot between runs: it claims a waiting daily reward through the menu, once per day.</summary>
public sealed class DailyRewardBotTests
{
    private static void Play(GameSceneFixture f, AutoPilot bot, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            bot.BeforeFrame();
            f.RunFrame();
        }
    }

    /// <summary>
    /// Tests the condition before each frame and once more after the last, so a condition met by
    /// the final frame still counts. The limit is in scene seconds at 60 frames each: 10 seconds
    /// allow 600 frames.
    /// </summary>
    private static bool PlayUntil(GameSceneFixture f, AutoPilot bot, Func<bool> done, float maxSeconds)
    {
        for (int i = 0; i < maxSeconds * 60f; i++)
        {
            if (done())
            {
                return true;
            }
            bot.BeforeFrame();
            f.RunFrame();
        }
        return done();
    }

    [Fact]
    public void The_bot_claims_the_first_day_then_plays_and_claims_again_when_the_next_day_is_due()
    {
        using var clock = new TestClock(new DateTime(2025, 5, 1, 8, 0, 0, DateTimeKind.Local));
        using var f = new GameSceneFixture();
        var bot = new AutoPilot(f.Host.Input);

        Assert.True(PlayUntil(f, bot, () => bot.RewardsClaimed == 1, 10f), "the bot never claimed the first day");
        Assert.True(PlayUntil(f, bot, () => f.Manager.state is GameStateGame, 10f), "the bot never went on to play");
        Assert.False(DailyPanel.IsOpen(f));
        Assert.Equal(125f, f.Menu.bottomBarTrans!.AnchoredPosition.Y, 0.01f);
        Assert.Equal(25, f.Save.Coins - f.Stats.coinCollectedThisSession);
        Assert.Equal(1, bot.Runs);

        // The same day: back in the menu the bot does not open the panel again.
        Assert.True(PlayUntil(f, bot, () => f.Manager.state is GameStateInit, 600f), "the bot never went back to the menu");
        // Four seconds of menu or play at 60 frames a second, enough for an unwanted second claim
        // to show in the count.
        Play(f, bot, 240);
        Assert.Equal(1, bot.RewardsClaimed);
        Assert.True(bot.Runs >= 2);

        clock.Advance(TimeSpan.FromDays(1));
        Assert.True(PlayUntil(f, bot, () => bot.RewardsClaimed == 2, 600f), "the bot never claimed the second day");
        Assert.Equal(1, PreferenceStore.GetInt("CLAIMED_DAY_2"));
    }
}
