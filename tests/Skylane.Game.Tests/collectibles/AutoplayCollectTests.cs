/*
 * Lets the autopilot fly the real game scene for 180 simulated seconds at 60 frames each, once per
 * seed, and checks lower bounds on its runs, coins and power-ups.
 */
using Skylane.Autoplay;
using Skylane.Game.Tests.Scenes;

namespace Skylane.Game.Tests.Collectibles;

/// <summary>The autoplay bot on the real course: it goes for coins and pickups where its way is clear.</summary>
public sealed class AutoplayCollectTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void Three_minutes_of_autoplay_take_coins_by_the_hundred_and_several_power_ups(int seed)
    {
        using var f = new GameSceneFixture(seed);
        var bot = new AutoPilot(f.Host.Input, seed);
        int highest = 0;
        // Keeps the maximum because the bot plays several runs, and the last one may be cut short.
        f.Stats.OnCollectCoin += n => highest = Math.Max(highest, n);
        for (int i = 0; i < 60 * 180; i++)
        {
            bot.BeforeFrame();
            f.RunFrame();
        }
        Assert.True(bot.Runs >= 2, $"runs {bot.Runs}");
        Assert.True(bot.CoinsCollected >= 150, $"coins {bot.CoinsCollected}");
        Assert.True(bot.PowerUpsTaken >= 3, $"power-ups {bot.PowerUpsTaken}");
        Assert.True(highest >= 30, $"best run's coins {highest}");
    }
}
