using System.Globalization;
using Skylane.Game.Flow;
using Skylane.Game.Progress;
using Skylane.Game.Rewards;
using Skylane.Game.Screens;
using Skylane.Game.Tests.Progress;
using Skylane.Game.Tests.Scenes;
using static Skylane.Game.Tests.Progress.ShopKit;

namespace Skylane.Game.Tests.Rewards;

/// <summary>
/// The game-over screen's coin panel: when it shows, what it shows, and what claiming and doubling do to the
/// saved total. The run's coins are credited once at game over; claiming only counts the total up on screen.
/// </summary>
public sealed class CoinPanelTests
{
    /// <summary>A run that picks up <paramref name="coins"/> coins and crashes; returns once the game-over panel is up.</summary>
    private static void RunToGameOver(GameSceneFixture f, int coins)
    {
        if (f.Manager.state is GameStateInit)
        {
            f.StartRun();
        }
        for (int i = 0; i < coins; i++)
        {
            f.Stats.CollectCoin();
        }
        f.FlyClear(0.5f);
        f.CrashToDeathScreen();
        // With an ad ready the revive is on offer for five seconds first.
        Assert.True(f.RunUntil(() => f.Death.showedGameOverOnce, 6f), "the game-over panel never opened");
        f.RunFrame();
    }

    private static CollectedCoinsViewController Panel(GameSceneFixture f) =>
        f.Host.Scene!.FindFirst<CollectedCoinsViewController>(true)!;

    private static int Number(string? text) => int.Parse(text!, NumberStyles.AllowThousands, CultureInfo.InvariantCulture);

    [Theory]
    [InlineData(false, 5, false)]
    [InlineData(true, 0, false)]
    [InlineData(true, 5, true)]
    public void The_panel_shows_only_with_coins_to_double_and_an_ad_to_double_them(bool adReady, int coins, bool shown)
    {
        using GameSceneFixture f = SceneWith(Record(1000), ads: adReady);
        RunToGameOver(f, coins);

        Assert.True(f.IsShown(DeathScreen.GameOverPopUp));
        Assert.Equal(shown, f.IsShown(CoinPanel.MultiplyCoinsByTwo));
        Assert.Equal(1000 + coins, f.ReadSaveFile().Coins);
        if (shown)
        {
            Assert.True(f.IsShown(CoinPanel.DoubleCoinsButton));
            Assert.True(f.IsShown(CoinPanel.ClaimCoinsButton));
            Assert.Equal("5", Panel(f).collectedCoinsTxt!.text);
            // The total as it was before the run: claiming counts the run's coins into it.
            Assert.Equal("1,000", Panel(f).totalCoinsTxt!.text);
        }
    }

    [Fact]
    public void Claiming_counts_the_total_up_on_screen_and_credits_the_run_only_once()
    {
        using GameSceneFixture f = SceneWith(Record(1000), ads: true);
        RunToGameOver(f, 100);
        Assert.Equal(1100, f.ReadSaveFile().Coins);
        CollectedCoinsViewController panel = Panel(f);

        f.Click(CoinPanel.ClaimCoinsButton);
        Assert.False(f.IsShown(CoinPanel.ClaimCoinsButton));
        Assert.False(f.IsShown(CoinPanel.DoubleCoinsButton));
        var totals = new List<int>();
        for (int i = 0; i < 60; i++)
        {
            totals.Add(Number(panel.totalCoinsTxt!.text));
            f.RunFrame();
        }

        // Still for the delay, then up to the saved total, passing about 1075 a quarter of a second in (ease-out).
        Assert.Equal(1000, totals[5]);
        Assert.Equal(1100, totals[^1]);
        Assert.True(totals.Zip(totals.Skip(1)).All(p => p.Second >= p.First), string.Join(",", totals));
        Assert.InRange(totals[9 + 15], 1060, 1085);
        Assert.Equal(1100, f.Save.Coins);
        Assert.Equal(1100, f.ReadSaveFile().Coins);

        Assert.True(f.RunUntil(() => !f.IsShown(CoinPanel.MultiplyCoinsByTwo), 1f), "the panel stayed open after claiming");
        f.Click(DeathScreen.RetryButton);
        Assert.Equal(1100, f.ReadSaveFile().Coins);
    }

    [Fact]
    public void Doubling_adds_the_run_s_coins_once_more_when_the_ad_rewards_it()
    {
        using GameSceneFixture f = SceneWith(Record(40), ads: true);
        RunToGameOver(f, 6);
        Assert.Equal(46, f.ReadSaveFile().Coins);

        f.Click(CoinPanel.DoubleCoinsButton);
        Assert.Equal(AllGameStates.CoinsReward, f.Manager.AllGameStates);
        Assert.True(f.Manager.adManager!.watchingRewardedAd);
        Assert.False(f.IsShown(CoinPanel.MultiplyCoinsByTwo));

        f.WatchAdToTheEnd();
        Assert.Equal(AllGameStates.GameOver, f.Manager.AllGameStates);

        Assert.True(f.RunUntil(() => f.Death.coinText!.text == "12", 2f), f.Death.coinText!.text);
        Assert.True(f.RunUntil(() => f.Save.Coins == 52, 1f), f.Save.Coins.ToString(CultureInfo.InvariantCulture));
        Assert.Equal(52, f.ReadSaveFile().Coins);

        // The next game over offers it afresh.
        f.Click(DeathScreen.RetryButton);
        RunToGameOver(f, 3);
        Assert.True(f.IsShown(CoinPanel.MultiplyCoinsByTwo));
        Assert.True(f.IsShown(CoinPanel.DoubleCoinsButton));
        Assert.Equal("3", Panel(f).collectedCoinsTxt!.text);
        Assert.Equal("52", Panel(f).totalCoinsTxt!.text);
        Assert.Equal(55, f.ReadSaveFile().Coins);
    }
}
