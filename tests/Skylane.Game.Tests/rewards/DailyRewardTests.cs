/*
 * Checks the daily-reward calendar from what the panel shows, what the save holds and what
 * PreferenceStore keeps between sessions. A TestClock fixes local time, a GameSceneFixture runs
 * the scene, and the DailyPanel helpers open, claim and read the panel. Time passes only through
 * clock.Advance, and an open panel notices it on the next frame, so tests advance first and then
 * run a frame or reopen. The stored TIME_DAY_n stamp marks when day n's wait began, and
 * CLAIMED_DAY_n marks it as taken. Tests of unusual states write these keys before the scene
 * loads.
 */
using System.Globalization;
using Skylane.Engine;
using Skylane.Game.Flow;
using Skylane.Game.Progress;
using Skylane.Game.Rewards;
using Skylane.Game.Screens;
using Skylane.Game.Tests.Scenes;

namespace Skylane.Game.Tests.Rewards;

/// <summary>
/// The daily-reward calendar through the menu's panel, with the local clock moved by hand: claims a day apart,
/// missed days, whole cycles, restarts, the free-coins offer and damaged stamps.
/// </summary>
public sealed class DailyRewardTests
{
    /// <summary>
    /// Stamps are written from this local time as year:month:day:hour:minute:second without leading
    /// zeros, so it reads back as 2025:1:9:10:0:0.
    /// </summary>
    private static readonly DateTime TenInTheMorning = new(2025, 1, 9, 10, 0, 0, DateTimeKind.Local);

    // The calendar of the game scene.
    private static readonly int[] Coins = [25, 40, 60, 80, 100, 150, 300];

    [Fact]
    public void The_first_opening_lays_out_the_week_and_day_1_can_be_claimed_at_once()
    {
        // The clock is set before the scene exists, so loading already sees the fixed time.
        // Disposal runs in reverse, which keeps the clock in place until the scene is gone.
        using var clock = new TestClock(TenInTheMorning);
        using var f = new GameSceneFixture();
        Assert.False(DailyPanel.IsOpen(f));
        DailyPanel.Open(f);

        DailyRewardViewController view = DailyPanel.View(f);
        Assert.Equal(Coins.Length, view.listDailyRewardItemController.Count);
        for (int i = 0; i < Coins.Length; i++)
        {
            DailyRewardItemController cell = DailyPanel.Cell(f, i);
            Assert.Equal("DailyRewardItem(Clone)", cell.GameObject.Name);
            Assert.Equal($"DAY {i + 1}", cell.rewardDayTxt!.text);
            Assert.Equal(Coins[i].ToString(CultureInfo.CurrentCulture), cell.rewardedCoinTxt!.text);
            Assert.False(DailyPanel.IsClaimedShown(f, i));
            Assert.True(cell.GameObject.ActiveInHierarchy);
        }
        // Laid out four to a row, the second row centred under the first.
        Assert.True(DailyPanel.Cell(f, 0).Transform.Position.X < DailyPanel.Cell(f, 1).Transform.Position.X);
        // Cells 0 to 3 form the first row and 4 to 6 the second. Positions are compared to three
        // decimals because the layout is computed in floats.
        Assert.Equal(DailyPanel.Cell(f, 0).Transform.Position.Y, DailyPanel.Cell(f, 3).Transform.Position.Y, 3);
        Assert.True(DailyPanel.Cell(f, 4).Transform.Position.Y < DailyPanel.Cell(f, 0).Transform.Position.Y);
        // The midpoint of a row is the average of its outer cells, so the second row is centred
        // when the midpoint of cells 4 and 6 equals that of cells 0 and 3.
        Assert.Equal(0f, (DailyPanel.Cell(f, 4).Transform.Position.X + DailyPanel.Cell(f, 6).Transform.Position.X) / 2f
            - (DailyPanel.Cell(f, 0).Transform.Position.X + DailyPanel.Cell(f, 3).Transform.Position.X) / 2f, 3);

        // Opening the panel stamps day 1 with the current time, yet day 1 has no wait: the
        // countdown is already zero and the claim is open.
        Assert.Equal("2025:1:9:10:0:0", PreferenceStore.GetString("TIME_DAY_1"));
        Assert.Equal(0, view.currentIndex);
        Assert.True(view.IsRewardAvailable);
        Assert.True(DailyPanel.CanClaim(f));
        Assert.Equal("0:0:0", DailyPanel.Countdown(f));
        Assert.Equal("25", DailyPanel.NextCoins(f));
        Assert.True(DailyPanel.Cell(f, 0).currentMark!.ActiveSelf);
        // No rewarded ad in this build: no free-coins offer.
        Assert.False(f.IsShown(DailyRewardScreen.FreeCoinsButton));
    }

    [Fact]
    public void Claiming_counts_the_days_coins_onto_the_total_and_starts_the_next_days_24_hours()
    {
        using var clock = new TestClock(TenInTheMorning);
        using var f = new GameSceneFixture();
        DailyPanel.Open(f);
        int shots = Sounds.OneShots;
        DailyPanel.Claim(f);

        // A lower bound, because any other sound played during the claim raises the same counter.
        Assert.True(Sounds.OneShots >= shots + 1);
        Assert.Equal(25, f.Save.Coins);
        Assert.Equal(25, f.ReadSaveFile().Coins);
        Assert.Equal("25", f.Menu.totalCoins!.text);
        Assert.Equal(1, PreferenceStore.GetInt("CLAIMED_DAY_1"));
        Assert.True(DailyPanel.IsClaimedShown(f, 0));
        // The stamp of day 2 holds the moment of the claim, not the moment day 2 falls due. The 24
        // hours are added when the countdown is worked out, which is why the clock's unchanged
        // time is expected here.
        Assert.Equal("2025:1:9:10:0:0", PreferenceStore.GetString("TIME_DAY_2"));
        Assert.Equal(1, DailyPanel.View(f).currentIndex);
        Assert.True(DailyPanel.Cell(f, 1).currentMark!.ActiveSelf);
        Assert.False(DailyPanel.Cell(f, 0).currentMark!.ActiveSelf);
        Assert.Equal("40", DailyPanel.NextCoins(f));
        Assert.False(DailyPanel.CanClaim(f));
        Assert.False(DailyPanel.View(f).IsRewardAvailable);
        // Hours are not carried over into days, so a full wait reads 24:0:0 and not 0:0:0, which
        // would mean claimable.
        Assert.Equal("24:0:0", DailyPanel.Countdown(f));

        // Pressing the disabled button gives nothing.
        f.Click(DailyRewardScreen.ClaimButton);
        // A second of frames gives a delayed credit time to reach the save before the total is
        // checked.
        f.RunSeconds(1f);
        Assert.Equal(25, f.Save.Coins);
        Assert.Equal(1, DailyPanel.View(f).currentIndex);
    }

    /// <summary>
    /// Each row gives the hours since the claim, the countdown expected and whether day 2 can be
    /// claimed. After 9.25 hours, 14.75 remain, shown as 14:45:0. The fourth row stops one second
    /// short of the day to pin the boundary, and the last shows that a long absence leaves the
    /// countdown at zero instead of going negative.
    /// </summary>
    public static TheoryData<double, string, bool> HoursAfterAClaim => new()
    {
        { 0.5, "23:30:0", false },
        { 9.25, "14:45:0", false },
        { 23.0, "1:0:0", false },
        { 24.0 - 1.0 / 3600.0, "0:0:1", false },
        { 24.0, "0:0:0", true },
        { 24.0 * 14, "0:0:0", true },
    };

    [Theory]
    [MemberData(nameof(HoursAfterAClaim))]
    public void The_next_day_waits_24_hours_from_the_claim_and_then_waits_as_long_as_it_takes(double hours, string countdown, bool claimable)
    {
        using var clock = new TestClock(TenInTheMorning);
        using var f = new GameSceneFixture();
        DailyPanel.Open(f);
        DailyPanel.Claim(f);
        DailyPanel.Close(f);
        // These frames do not move the TestClock, so the countdown below depends on the advanced
        // hours alone.
        f.RunSeconds(1f);

        clock.Advance(TimeSpan.FromHours(hours));
        DailyPanel.Open(f);
        Assert.Equal(countdown, DailyPanel.Countdown(f));
        Assert.Equal(claimable, DailyPanel.CanClaim(f));
        Assert.Equal(claimable, DailyPanel.View(f).IsRewardAvailable);
        Assert.Equal("40", DailyPanel.NextCoins(f));
    }

    [Fact]
    public void The_open_panel_counts_down_and_unlocks_the_day_the_moment_it_is_due()
    {
        using var clock = new TestClock(TenInTheMorning);
        using var f = new GameSceneFixture();
        DailyPanel.Open(f);
        DailyPanel.Claim(f);
        // Leaves two seconds of the 24 hours, so the next advance lands exactly on the due moment.
        clock.Advance(TimeSpan.FromHours(23) + TimeSpan.FromMinutes(59) + TimeSpan.FromSeconds(58));
        f.RunFrame();
        Assert.Equal("0:0:2", DailyPanel.Countdown(f));
        Assert.False(DailyPanel.CanClaim(f));

        clock.Advance(TimeSpan.FromSeconds(2));
        // One frame is enough for the open panel to unlock the day; it does not have to be closed
        // and reopened.
        f.RunFrame();
        Assert.Equal("0:0:0", DailyPanel.Countdown(f));
        Assert.True(DailyPanel.CanClaim(f));
        DailyPanel.Claim(f);
        // Day 1 pays 25 and day 2 pays 40.
        Assert.Equal(65, f.Save.Coins);
    }

    /// <summary>
    /// Being late must neither skip days nor bank them. Day 3 is claimed 14 days after day 2, and
    /// day 4 still takes a full day from that claim; measured from day 3's due time it would have
    /// been open at once.
    /// </summary>
    [Fact]
    public void A_day_claimed_two_weeks_late_starts_the_next_days_24_hours_from_that_claim()
    {
        using var clock = new TestClock(TenInTheMorning);
        using var f = new GameSceneFixture();
        DailyPanel.Open(f);
        DailyPanel.Claim(f);
        clock.Advance(TimeSpan.FromDays(1));
        f.RunFrame();
        DailyPanel.Claim(f);
        clock.Advance(TimeSpan.FromDays(14));
        f.RunFrame();
        Assert.True(DailyPanel.CanClaim(f));
        DailyPanel.Claim(f);
        Assert.Equal(25 + 40 + 60, f.Save.Coins);

        clock.Advance(TimeSpan.FromHours(23.5));
        f.RunFrame();
        // 23.5 of the 24 hours have passed since the late claim, so half an hour is left.
        Assert.Equal("0:30:0", DailyPanel.Countdown(f));
        Assert.False(DailyPanel.CanClaim(f));
        clock.Advance(TimeSpan.FromHours(0.5));
        f.RunFrame();
        Assert.True(DailyPanel.CanClaim(f));
        Assert.Equal("80", DailyPanel.NextCoins(f));
    }

    [Fact]
    public void After_the_last_day_the_calendar_waits_a_day_then_starts_again_at_day_1()
    {
        using var clock = new TestClock(TenInTheMorning);
        using var f = new GameSceneFixture();
        DailyPanel.Open(f);
        for (int day = 0; day < Coins.Length; day++)
        {
            // Day 1 is claimable on opening; each later day needs its own 24 hours first.
            if (day > 0)
            {
                clock.Advance(TimeSpan.FromDays(1));
                f.RunFrame();
            }
            Assert.True(DailyPanel.CanClaim(f));
            DailyPanel.Claim(f);
        }
        // The seven rewards add up to 755.
        Assert.Equal(Coins.Sum(), f.Save.Coins);
        DailyPanel.Close(f);

        // The last claim starts the cycle's own 24 hours.
        DailyPanel.Open(f);
        DailyRewardViewController view = DailyPanel.View(f);
        // An index of -1 means no day is current. The finished week stays on show with its claimed
        // marks until the cycle's wait is over.
        Assert.Equal(-1, view.currentIndex);
        Assert.Equal(1, PreferenceStore.GetInt("GAMES_IS_CLAIMED_LAST_REWARD"));
        Assert.False(DailyPanel.CanClaim(f));
        Assert.False(view.IsRewardAvailable);
        Assert.Equal("24:0:0", DailyPanel.Countdown(f));
        Assert.All(Enumerable.Range(0, Coins.Length), i => Assert.True(DailyPanel.IsClaimedShown(f, i)));
        DailyPanel.Close(f);

        clock.Advance(TimeSpan.FromDays(1));
        DailyPanel.Open(f);
        // Opening the panel after the wait closes the old cycle: the flag is cleared, the claimed
        // marks go and the index returns to 0. The same view object is reused, so its old state
        // has to be reset, not just rebuilt.
        Assert.Equal(0, PreferenceStore.GetInt("GAMES_IS_CLAIMED_LAST_REWARD"));
        Assert.Equal(0, view.currentIndex);
        Assert.All(Enumerable.Range(0, Coins.Length), i => Assert.False(DailyPanel.IsClaimedShown(f, i)));
        Assert.Equal("25", DailyPanel.NextCoins(f));
        Assert.True(DailyPanel.CanClaim(f));
        DailyPanel.Claim(f);
        Assert.Equal(Coins.Sum() + 25, f.Save.Coins);
    }

    [Fact]
    public void A_calendar_of_three_days_shows_three_cells_and_starts_again_after_the_third()
    {
        using var clock = new TestClock(TenInTheMorning);
        // The shorter calendar is put in after loading but before the panel is first opened, so
        // the cells are laid out from it. The length of the week must come from this list and not
        // from a fixed seven.
        using var f = new GameSceneFixture(afterLoad: scene => scene.FindFirst<DailyRewardManager>(true)!.dailyRewardItemConfigurations =
        [
            new(DayItem.DAY_1, 10), new(DayItem.DAY_2, 20), new(DayItem.DAY_3, 30),
        ]);
        DailyPanel.Open(f);
        Assert.Equal(["DAY 1", "DAY 2", "DAY 3"], DailyPanel.View(f).listDailyRewardItemController.Select(c => c.rewardDayTxt!.text));
        for (int day = 0; day < 3; day++)
        {
            DailyPanel.Claim(f);
            clock.Advance(TimeSpan.FromDays(1));
            f.RunFrame();
        }
        // The loop's last advance also ended the wait that follows day 3, so the panel gets
        // another frame to return to day 1. Only 10 + 20 + 30 has been paid, as the new day 1 is
        // not yet claimed.
        f.RunFrame();
        Assert.Equal(60, f.Save.Coins);
        Assert.Equal(0, DailyPanel.View(f).currentIndex);
        Assert.Equal("10", DailyPanel.NextCoins(f));
        Assert.True(DailyPanel.CanClaim(f));
    }

    [Fact]
    public void Claims_stamps_and_the_used_free_coins_survive_a_restart()
    {
        using var clock = new TestClock(TenInTheMorning);
        var f = new GameSceneFixture();
        DailyPanel.MakeAdReady(f);
        DailyPanel.Open(f);
        DailyPanel.Claim(f);
        Assert.True(f.IsShown(DailyRewardScreen.FreeCoinsButton));
        // The button's enabled state is refreshed by a frame, so one runs between the claim and
        // the check.
        f.RunFrame();
        Assert.True(DailyPanel.View(f).freeCoinsBtn!.IsInteractable);
        f.Click(DailyRewardScreen.FreeCoinsButton);
        // The free coins are used once they are granted: the ad is watched to its end.
        Assert.Equal(0, PreferenceStore.GetInt("GAMES_DAILY_REWARD_AD_BEEN_WATCHED"));
        WatchAdToEnd(f);
        Assert.True(f.RunUntil(() => f.Save.Coins > 25, 2f), "the free coins never reached the save");
        Assert.Equal(1, PreferenceStore.GetInt("GAMES_DAILY_REWARD_AD_BEEN_WATCHED"));
        // Taken from the save instead of written as a number, so the test does not depend on how
        // much the ad pays.
        int coins = f.Save.Coins;

        clock.Advance(TimeSpan.FromHours(5));
        using GameSceneFixture g = Restart.From(f, DailyPanel.MakeAdReady);
        Assert.Equal(coins, g.Save.Coins);
        DailyPanel.Open(g);
        Assert.True(DailyPanel.IsClaimedShown(g, 0));
        Assert.Equal(1, DailyPanel.View(g).currentIndex);
        // Five of the 24 hours passed across the restart, so the wait runs on from the stored
        // stamp and does not begin again.
        Assert.Equal("19:0:0", DailyPanel.Countdown(g));
        Assert.True(DailyPanel.View(g).adBeenDone);
        Assert.True(g.IsShown(DailyRewardScreen.FreeCoinsButton));
        Assert.False(DailyPanel.View(g).freeCoinsBtn!.IsInteractable);
    }

    /// <summary>
    /// Follows the offer through its states: blocked while a day is claimable, open during the
    /// wait, untouched by a skipped ad, used up by a watched one, and renewed when the next day
    /// falls due.
    /// </summary>
    [Fact]
    public void Free_coins_can_be_taken_once_per_wait_and_come_back_with_the_next_claimable_day()
    {
        using var clock = new TestClock(TenInTheMorning);
        using var f = new GameSceneFixture(afterLoad: DailyPanel.MakeAdReady);
        DailyPanel.Open(f);
        DailyRewardViewController view = DailyPanel.View(f);
        // While a day can be claimed, the claim comes first.
        Assert.True(f.IsShown(DailyRewardScreen.FreeCoinsButton));
        Assert.False(view.freeCoinsBtn!.IsInteractable);
        DailyPanel.Claim(f);
        Assert.True(view.freeCoinsBtn.IsInteractable);

        int coins = f.Save.Coins;
        f.Click(DailyRewardScreen.FreeCoinsButton);
        // Pressing hides the button while the ad runs, but the offer is not marked as used yet.
        // That happens only with the grant, otherwise a skipped ad would cost the player the
        // offer.
        Assert.False(f.IsShown(DailyRewardScreen.FreeCoinsButton));
        Assert.False(view.adBeenDone);
        Assert.Equal(0, PreferenceStore.GetInt("GAMES_DAILY_REWARD_AD_BEEN_WATCHED"));
        Assert.Equal(AllGameStates.DailyRewards, f.Manager.AllGameStates);
        Assert.True(f.Manager.adManager!.watchingRewardedAd);
        // The ad is skipped before its end, so it earns nothing: the panel gives nothing of its own, and the
        // offer, not used, stands when the panel is opened again.
        Assert.True(f.RunUntil(() => f.FindButton(AdScreens.AdSkipButton) is not null, 3f), "the ad never came on screen");
        f.Click(AdScreens.AdSkipButton);
        Assert.True(f.RunUntil(() => !f.Manager.adManager.watchingRewardedAd, 1f));
        f.RunSeconds(1f);
        Assert.Equal(coins, f.Save.Coins);
        Assert.False(view.adBeenDone);
        DailyPanel.Close(f);
        f.RunSeconds(1f);
        DailyPanel.Open(f);
        Assert.True(view.freeCoinsBtn.IsInteractable);

        // Watched to its end, the ad grants the coins, and that uses the offer.
        f.Click(DailyRewardScreen.FreeCoinsButton);
        WatchAdToEnd(f);
        Assert.True(f.RunUntil(() => f.Save.Coins > coins, 2f), "the free coins never reached the save");
        Assert.True(view.adBeenDone);
        Assert.Equal(1, PreferenceStore.GetInt("GAMES_DAILY_REWARD_AD_BEEN_WATCHED"));

        DailyPanel.Close(f);
        clock.Advance(TimeSpan.FromHours(12));
        DailyPanel.Open(f);
        Assert.True(f.IsShown(DailyRewardScreen.FreeCoinsButton));
        // Twelve hours in, day 2 is still waiting, so the used offer is shown but disabled. The
        // click that follows must change nothing: the button stays visible, whereas a press that
        // works hides it.
        Assert.False(view.freeCoinsBtn.IsInteractable);
        f.Click(DailyRewardScreen.FreeCoinsButton);
        Assert.Equal(AllGameStates.DailyRewards, f.Manager.AllGameStates);
        Assert.True(f.IsShown(DailyRewardScreen.FreeCoinsButton));

        clock.Advance(TimeSpan.FromHours(12));
        f.RunFrame();
        // The second twelve hours complete the wait, and the used mark is cleared as soon as day 2
        // is due, before it is claimed. The button itself opens only after the claim.
        Assert.Equal(0, PreferenceStore.GetInt("GAMES_DAILY_REWARD_AD_BEEN_WATCHED"));
        Assert.False(view.adBeenDone);
        DailyPanel.Claim(f);
        f.RunFrame();
        Assert.True(view.freeCoinsBtn.IsInteractable);
    }

    /// <summary>
    /// Closing through the close button is what earns the reward, unlike the skip button. Returns
    /// once the ad manager has stopped showing; the coins may arrive later, so callers wait for the
    /// save to change.
    /// </summary>
    private static void WatchAdToEnd(GameSceneFixture f)
    {
        Assert.True(f.RunUntil(() => f.FindButton(AdScreens.AdCloseButton) is not null, 15f), "the ad never offered its close button");
        f.Click(AdScreens.AdCloseButton);
        Assert.True(f.RunUntil(() => !f.Manager.adManager!.watchingRewardedAd, 1f), "the show never ended");
    }

    /// <summary>
    /// Pairs a stored stamp with the word its warning must contain. Null leaves the key unwritten.
    /// The fourth row has all six fields but month 13 and day 40, and the last has only three
    /// fields.
    /// </summary>
    public static TheoryData<string?, string> DamagedStamps => new()
    {
        { null, "missing" },
        { "", "missing" },
        { "yesterday", "unreadable" },
        { "2025:13:40:10:0:0", "unreadable" },
        { "2025:1:9", "unreadable" },
    };

    [Theory]
    [MemberData(nameof(DamagedStamps))]
    public void A_missing_or_damaged_stamp_makes_its_day_wait_one_day_from_now_and_says_so_once(string? stamp, string word)
    {
        using var clock = new TestClock(TenInTheMorning);
        var warnings = new List<string>();
        // Keeps only warnings that name day 2's stamp, so other log output cannot affect the
        // count.
        Action<LogLevel, string> listen = (level, line) =>
        {
            if (level == LogLevel.Warning && line.Contains("TIME_DAY_2", StringComparison.Ordinal))
            {
                warnings.Add(line);
            }
        };
        // Attached before the scene is built so that warnings during loading are counted too, and
        // removed in the finally block because the log outlives this test and would go on calling
        // the listener.
        Log.LineWritten += listen;
        try
        {
            using var f = new GameSceneFixture(beforeLoad: () =>
            {
                PreferenceStore.SetInt("CLAIMED_DAY_1", 1);
                PreferenceStore.SetString("TIME_DAY_1", "2025:1:8:10:0:0");
                if (stamp is not null)
                {
                    PreferenceStore.SetString("TIME_DAY_2", stamp);
                }
            });
            DailyPanel.Open(f);
            // About sixty more frames with the panel open: a warning repeated on each refresh
            // would break the single-warning check below.
            f.RunSeconds(1f);

            Assert.Equal(1, DailyPanel.View(f).currentIndex);
            Assert.Equal("24:0:0", DailyPanel.Countdown(f));
            Assert.False(DailyPanel.CanClaim(f));
            // The bad stamp has been replaced by the current time. That is what lets the day fall
            // due 24 hours later and keeps the warning from coming back.
            Assert.Equal("2025:1:9:10:0:0", PreferenceStore.GetString("TIME_DAY_2"));
            Assert.Single(warnings);
            Assert.Contains(word, warnings[0], StringComparison.Ordinal);

            clock.Advance(TimeSpan.FromDays(1));
            f.RunFrame();
            Assert.True(DailyPanel.CanClaim(f));
        }
        finally
        {
            Log.LineWritten -= listen;
        }
    }

    [Fact]
    public void A_clock_set_back_makes_the_next_day_wait_no_longer_than_a_day()
    {
        // The day was claimed with the clock a month ahead; set right again, the wait would have been 31 days.
        using var clock = new TestClock(TenInTheMorning);
        using var f = new GameSceneFixture(beforeLoad: () =>
        {
            PreferenceStore.SetInt("CLAIMED_DAY_1", 1);
            // The stamp lies 31 days ahead of the clock.
            PreferenceStore.SetString("TIME_DAY_2", "2025:2:9:10:0:0");
        });
        DailyPanel.Open(f);
        Assert.Equal("24:0:0", DailyPanel.Countdown(f));
        clock.Advance(TimeSpan.FromDays(1));
        f.RunFrame();
        // Limiting only the displayed countdown would not pass here: after one day the stored
        // stamp would still be 30 days ahead and the day still locked.
        Assert.True(DailyPanel.CanClaim(f));
    }

    /// <summary>
    /// Covers a stored state in which all seven days are claimed but the flag for a finished cycle
    /// was never set. The calendar must recover by itself, or it would have no day left to offer.
    /// </summary>
    [Fact]
    public void Every_day_claimed_without_a_closed_cycle_starts_a_new_cycle_a_day_later()
    {
        using var clock = new TestClock(TenInTheMorning);
        using var f = new GameSceneFixture(beforeLoad: () =>
        {
            for (int day = 1; day <= Coins.Length; day++)
            {
                PreferenceStore.SetInt($"CLAIMED_DAY_{day}", 1);
                // These stamps are eight days old, yet the full 24 hours are expected: the wait
                // starts when the state is found, not from the old stamps.
                PreferenceStore.SetString($"TIME_DAY_{day}", "2025:1:1:10:0:0");
            }
        });
        DailyPanel.Open(f);
        Assert.Equal(-1, DailyPanel.View(f).currentIndex);
        Assert.False(DailyPanel.CanClaim(f));
        Assert.Equal("24:0:0", DailyPanel.Countdown(f));
        clock.Advance(TimeSpan.FromDays(1));
        f.RunFrames(2);
        Assert.True(DailyPanel.CanClaim(f));
        Assert.Equal("25", DailyPanel.NextCoins(f));
    }
}
