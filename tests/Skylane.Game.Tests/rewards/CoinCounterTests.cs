using System.Globalization;
using Skylane.Engine;
using Skylane.Game.Flow;
using Skylane.Game.Progress;
using Skylane.Game.Rewards;
using Skylane.Game.Screens;
using Skylane.Game.Tests.Scenes;

namespace Skylane.Game.Tests.Rewards;

/// <summary>
/// The three coin counters on the real scene: the menu's coin label follows every value they report, and the
/// save record (and the file) change once, at the start: the count only shows what was credited.
/// </summary>
public sealed class CoinCounterTests
{
    private const int FramesPerCount = 30; // half a second at 60 frames a second

    /// <summary>The menu open with <paramref name="coins"/> saved; every value the counters report is recorded.</summary>
    private static (GameSceneFixture F, List<int> Reported, Func<int> Saves) MenuWith(int coins)
    {
        var f = new GameSceneFixture(afterLoad: _ => SaveManager.instance!.save!.Coins = coins);
        var reported = new List<int>();
        f.Manager.rewardCoinManager!.OnCoinsChanged += reported.Add;
        int saves = 0;
        SaveManager.instance!.OnSave += _ => saves++;
        Assert.Equal(coins.ToString("N0", CultureInfo.CurrentCulture), f.Menu.totalCoins!.text);
        return (f, reported, () => saves);
    }

    private static RewardCoinManager Counter(GameSceneFixture f) => f.Manager.rewardCoinManager!;

    /// <summary>Run frames until the count has reported its first value; returns how many frames that took.</summary>
    private static int FramesUntilFirstValue(GameSceneFixture f, List<int> reported)
    {
        int frames = 0;
        while (reported.Count == 0 && frames < 120)
        {
            f.RunFrame();
            frames++;
        }
        return frames;
    }

    [Fact]
    public void Awarding_100_to_1000_sounds_and_saves_1100_at_once_and_counts_after_the_delay()
    {
        (GameSceneFixture f, List<int> reported, Func<int> saves) = MenuWith(1000);
        using (f)
        {
            int shots = Sounds.OneShots;
            Counter(f).RewardTotalCoins(100, 0.15f);
            Assert.Equal(shots + 1, Sounds.OneShots);

            // 0.15 s of delay: the first value comes with the ninth or tenth frame.
            Assert.InRange(FramesUntilFirstValue(f, reported), 9, 10);
            Assert.Equal(reported[^1].ToString("N0", CultureInfo.CurrentCulture), f.Menu.totalCoins!.text);
            f.RunFrames(14);
            // A quarter of a second into the count the ease-out has covered three quarters: about 1,075.
            Assert.Equal(15, reported.Count);
            Assert.InRange(reported[^1], 1074, 1076);
            Assert.Equal(reported[^1].ToString("N0", CultureInfo.CurrentCulture), f.Menu.totalCoins.text);
            Assert.Equal(1100, f.Save.Coins);
            Assert.Equal(1100, f.ReadSaveFile().Coins);
            Assert.Equal(1, saves());

            f.RunFrames(FramesPerCount);
            Assert.Equal(1100, reported[^1]);
            Assert.Equal(reported.Order(), reported);
            Assert.Equal(1100, f.Save.Coins);
            Assert.Equal(1100, f.ReadSaveFile().Coins);
            Assert.Equal(1, saves());
            Assert.Equal("1,100", f.Menu.totalCoins.text);
        }
    }

    [Fact]
    public void Paying_300_from_1000_writes_the_save_once_at_once_and_counts_down_to_700()
    {
        (GameSceneFixture f, List<int> reported, Func<int> saves) = MenuWith(1000);
        using (f)
        {
            int shots = Sounds.OneShots;
            Counter(f).RemoveTotalCoins(300, 0.25f);
            Assert.Equal(shots, Sounds.OneShots);
            Assert.InRange(FramesUntilFirstValue(f, reported), 15, 16);
            f.RunFrames(FramesPerCount + 2);

            Assert.Equal(700, reported[^1]);
            Assert.Equal(reported.OrderDescending(), reported);
            Assert.True(reported.Count >= FramesPerCount, $"{reported.Count} values");
            Assert.Equal(700, f.Save.Coins);
            Assert.Equal(700, f.ReadSaveFile().Coins);
            Assert.Equal(1, saves());
            Assert.Equal("700", f.Menu.totalCoins!.text);
        }
    }

    [Fact]
    public void Awarding_nothing_reports_the_same_total_for_half_a_second_and_still_saves()
    {
        (GameSceneFixture f, List<int> reported, Func<int> saves) = MenuWith(1000);
        using (f)
        {
            Counter(f).RewardTotalCoins(0, 0f);
            f.RunFrames(FramesPerCount + 2);
            Assert.InRange(reported.Count, FramesPerCount, FramesPerCount + 1);
            Assert.All(reported, v => Assert.Equal(1000, v));
            Assert.Equal(1, saves());
            Assert.Equal(1000, f.ReadSaveFile().Coins);
        }
    }

    [Fact]
    public void Coins_already_credited_count_up_on_screen_without_being_credited_again()
    {
        // A run's coins are in the save from the moment the run ends; claiming them only shows them arrive.
        (GameSceneFixture f, List<int> reported, Func<int> saves) = MenuWith(1040);
        using (f)
        {
            int shots = Sounds.OneShots;
            Counter(f).ShowTotalCoinsCountUp(40, 0.15f);
            Assert.Equal(shots + 1, Sounds.OneShots);
            f.RunSeconds(1f);

            Assert.Equal(1040, reported[^1]);
            Assert.InRange(reported[0], 1000, 1004);
            Assert.Equal(reported.Order(), reported);
            Assert.Equal("1,040", f.Menu.totalCoins!.text);
            Assert.Equal(1040, f.Save.Coins);
            Assert.Equal(0, saves());
        }
    }

    [Fact]
    public void Coins_awarded_while_a_payment_counts_down_are_kept()
    {
        // A claim that lands in the middle of a purchase's count: the purchase used to set the total to what it
        // read at its start less the price, and the claimed coins were gone.
        (GameSceneFixture f, List<int> reported, Func<int> saves) = MenuWith(1000);
        using (f)
        {
            Counter(f).RemoveTotalCoins(300, 0.25f);
            Counter(f).RewardTotalCoins(100, 0.15f);
            f.RunSeconds(1.2f);

            Assert.Equal(800, f.Save.Coins);
            Assert.Equal(800, f.ReadSaveFile().Coins);
            Assert.Equal(800, reported[^1]);
            Assert.Equal("800", f.Menu.totalCoins!.text);
            Assert.Equal(2, saves());
        }
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 25f)]
    [InlineData(1f / 45f)]
    [InlineData(0.1f)]
    public void A_count_ends_exactly_on_its_end_value_at_any_frame_rate(float frameTime)
    {
        // At 25 frames a second the last step falls at 0.52 s, where the ease-out has turned back: a total of
        // 100,000 used to end its count at 199,840 on screen.
        (GameSceneFixture f, List<int> reported, Func<int> saves) = MenuWith(100_000);
        using (f)
        {
            f.Host.FrameTime = frameTime;
            Counter(f).RewardTotalCoins(100_000, 0f);
            f.RunSeconds(1f);
            Assert.Equal(200_000, reported[^1]);
            Assert.Equal(200_000, f.Save.Coins);
        }
    }

    /// <summary>A run with <paramref name="coins"/> collected, crashed into the game-over panel.</summary>
    private static GameSceneFixture GameOverWith(int coins)
    {
        var f = new GameSceneFixture();
        f.StartRun();
        f.FlyClear(1f);
        for (int i = 0; i < coins; i++)
        {
            f.Stats.CollectCoin();
        }
        f.CrashToDeathScreen();
        Assert.True(f.RunUntil(() => f.Death.showedGameOverOnce, 1f));
        Assert.Equal(coins, f.Save.Coins);
        return f;
    }

    [Fact]
    public void Doubling_a_runs_coins_counts_them_up_on_the_death_screen_and_adds_them_to_the_save()
    {
        using GameSceneFixture f = GameOverWith(40);
        f.Host.FrameTime = 1f / 25f;
        var shown = new List<string>();
        Counter(f).RewardCollectedCoins(f.Stats.coinCollectedThisSession, 0.5f);
        for (int i = 0; i < 40; i++)
        {
            f.RunFrame();
            shown.Add(f.Death.coinText!.text!);
        }

        Assert.Equal("80", shown[^1]);
        Assert.Equal(80, f.Stats.coinCollectedThisSession);
        Assert.Equal(80, f.Save.Coins);
        Assert.Equal(80, f.ReadSaveFile().Coins);
        Assert.True(shown.Distinct().Count() > 5, string.Join(" ", shown));
    }

    [Theory]
    [InlineData(0.2f)]
    [InlineData(0.8f)]
    public void Leaving_the_death_screen_while_the_doubled_coins_count_does_not_carry_them_into_the_next_run(float afterSeconds)
    {
        // Retry during the delay or during the count: the new run used to start with the doubled coins, and its
        // game over then added them to the save a second time.
        using GameSceneFixture f = GameOverWith(10);
        Counter(f).RewardCollectedCoins(f.Stats.coinCollectedThisSession, 0.5f);
        f.RunSeconds(afterSeconds);
        f.Click(DeathScreen.RetryButton);
        Assert.IsType<GameStateGame>(f.Manager.state);
        f.FlyClear(1.5f);

        Assert.Equal(0, f.Stats.coinCollectedThisSession);
        Assert.Equal("0", f.Game.coinCount!.text);
        Assert.Equal(20, f.Save.Coins);
        Assert.Equal(20, f.ReadSaveFile().Coins);
    }
}
