using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Flow;
using Skylane.Game.Online;
using Skylane.Game.Progress;
using Skylane.Game.Scenes;
using Skylane.Game.Screens;
using Skylane.Game.Tests.Rewards;
using Skylane.Game.Tests.Scenes;

namespace Skylane.Game.Tests.Flow;

/// <summary>The main menu: where its buttons lead and how they sound, the badge on the daily gift, the bottom bar's slides, the controls help.</summary>
public sealed class MenuTests
{
    private static readonly DateTime Morning = new(2025, 3, 7, 9, 0, 0, DateTimeKind.Local);

    public static TheoryData<string, Type, bool> Buttons => new()
    {
        { MenuScreen.ShopButton, typeof(GameStateShop), true },
        { MenuScreen.LeaderBoardButton, typeof(GameStateLeaderBoard), true },
        { MenuScreen.SettingsButton, typeof(GameStateSettings), true },
        { MenuScreen.ControlsButton, typeof(GameStateInit), true },
        { MenuScreen.DailyRewardsButton, typeof(GameStateInit), true },
        { MenuScreen.PlayButton, typeof(GameStateGame), false },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void Each_button_leads_to_its_screen_and_every_one_but_Play_clicks(string button, Type screen, bool clicks)
    {
        using var f = new GameSceneFixture();
        f.RunSeconds(1f);
        int shots = Sounds.OneShots;
        f.Click(button);

        Assert.IsType(screen, f.Manager.state);
        Assert.Equal(shots + (clicks ? 1 : 0), Sounds.OneShots);
        Assert.Equal(screen == typeof(GameStateInit), f.IsShown(MenuScreen.MainMenuCanvas));
    }

    [Fact]
    public void The_menu_shows_the_saved_totals_and_refreshes_them_on_every_return()
    {
        using var f = new GameSceneFixture(afterLoad: _ =>
        {
            SaveManager.instance!.save!.Coins = 12345;
            SaveManager.instance.save.HighScore = 1119;
        });
        Assert.Equal("12,345", f.Menu.totalCoins!.text);
        Assert.Equal("1,119", f.Menu.highScore!.text);

        f.Click(MenuScreen.ShopButton);
        f.Save.Coins = 99;
        f.Save.HighScore = 2_000_000;
        f.Manager.ChangeState(f.Menu);
        Assert.Equal("99", f.Menu.totalCoins.text);
        Assert.Equal("2,000,000", f.Menu.highScore.text);
        Assert.Equal([GameScene.InitCameraRig], f.Manager.cameras.Where(c => c.ActiveSelf).Select(c => c.Name));
        Assert.Equal(AllGameStates.WaitingForGame, f.Manager.AllGameStates);
    }

    [Fact]
    public void Coins_added_to_the_save_while_the_menu_is_up_show_at_once()
    {
        using var f = new GameSceneFixture();
        SaveManager.instance!.AddCoins(1500);
        Assert.Equal("1,500", f.Menu.totalCoins!.text);

        // Left, the menu no longer listens.
        f.Click(MenuScreen.ShopButton);
        SaveManager.instance.AddCoins(5);
        f.Manager.rewardCoinManager!.RewardTotalCoins(10, 0f);
        f.RunSeconds(1f);
        Assert.Equal("1,500", f.Menu.totalCoins.text);
    }

    /// <summary>How the badge's inputs are set up: the ad, the free-coins flag, whether a day waits and whether the panel is open.</summary>
    public enum Watched
    {
        /// <summary>
        /// Nothing is stored for the flag; the cases expect the same badge as for a stored 0.
        /// </summary>
        Absent,
        Zero,
        One,
    }

    /// <summary>
    /// With the panel closed, the rows show the badge only when the ad is ready and the flag is not
    /// 1; a claimable day alone does not bring it. With the panel open, they follow the claimable
    /// day instead. No row opens the panel with an ad ready and the flag unset.
    /// </summary>
    public static TheoryData<bool, Watched, bool, bool, bool> BadgeCases => new()
    {
        // ad ready, free coins flag, a day claimable, panel open → badge
        { false, Watched.Absent, true, false, false },
        { false, Watched.Absent, false, false, false },
        { true, Watched.Absent, false, false, true },
        { true, Watched.Zero, false, false, true },
        { true, Watched.One, false, false, false },
        { true, Watched.One, true, false, false },
        { false, Watched.Absent, true, true, true },
        { false, Watched.Absent, false, true, false },
        { true, Watched.One, false, true, false },
        // Opening the panel on a claimable day clears the flag: the badge is back.
        { false, Watched.One, true, true, true },
    };

    [Theory]
    [MemberData(nameof(BadgeCases))]
    public void The_badge_shows_when_free_coins_or_an_open_panels_reward_wait(bool adReady, Watched watched, bool claimable, bool panelOpen, bool shown)
    {
        // Declared first so that the time is set before the scene loads and, as using declarations
        // are disposed in reverse order, the clock outlives the fixture.
        using var clock = new TestClock(Morning);
        using var f = new GameSceneFixture(beforeLoad: () =>
        {
            if (watched != Watched.Absent)
            {
                PreferenceStore.SetInt("GAMES_DAILY_REWARD_AD_BEEN_WATCHED", watched == Watched.One ? 1 : 0);
            }
            if (!claimable)
            {
                // Marks day 1 as claimed and stores times one day and one hour before Morning,
                // which leaves no day claimable. Without these entries a day is waiting.
                PreferenceStore.SetInt("CLAIMED_DAY_1", 1);
                PreferenceStore.SetString("TIME_DAY_1", "2025:3:6:9:0:0");
                PreferenceStore.SetString("TIME_DAY_2", "2025:3:7:8:0:0");
            }
        }, afterLoad: scene =>
        {
            if (adReady)
            {
                DailyPanel.MakeAdReady(scene);
            }
        });
        GameObject badge = f.Menu.warningSign!;
        if (panelOpen)
        {
            DailyPanel.Open(f);
            // Coming back to the menu with the panel still open (as after Play pressed while it opened).
            f.Manager.ChangeState(f.Menu);
        }
        // The badge is decided half a second after the menu is entered: still hidden at 0.45 s,
        // settled at 0.55 s. Entering the menu again above starts that wait afresh.
        f.RunSeconds(0.45f);
        Assert.False(badge.ActiveSelf);
        f.RunSeconds(0.1f);
        Assert.Equal(shown, badge.ActiveSelf);
    }

    [Fact]
    public void The_badge_is_looked_at_again_half_a_second_after_the_panel_closes()
    {
        using var clock = new TestClock(Morning);
        using var f = new GameSceneFixture(beforeLoad: () => PreferenceStore.SetInt("GAMES_DAILY_REWARD_AD_BEEN_WATCHED", 1),
            afterLoad: DailyPanel.MakeAdReady);
        f.RunSeconds(1f);
        Assert.False(f.Menu.warningSign!.ActiveSelf);

        // The panel, open on a claimable day, clears the used free coins: after it closes, they wait again.
        DailyPanel.Open(f);
        DailyPanel.Close(f);
        f.RunSeconds(0.45f);
        Assert.False(f.Menu.warningSign.ActiveSelf);
        f.RunSeconds(0.1f);
        Assert.True(f.Menu.warningSign.ActiveSelf);
        Assert.True(f.IsShown(MenuScreen.WarningSign));
    }

    /// <summary>
    /// Anchored Y of the bottom bar: 125 when in place and -350 when slid out, a distance of 475
    /// units.
    /// </summary>
    private static float BarY(GameSceneFixture f) => f.Menu.bottomBarTrans!.AnchoredPosition.Y;

    [Fact]
    public void Opening_the_daily_rewards_slides_the_bar_out_at_once_and_shows_the_panel_half_a_second_later()
    {
        using var f = new GameSceneFixture();
        f.RunSeconds(1f);
        Assert.Equal(125f, BarY(f));
        // 120 frames a second, so that an eighth of a second is a whole number of frames.
        f.Host.FrameTime = 1f / 120f;
        f.Click(MenuScreen.DailyRewardsButton);

        // The click's frame makes the first step.
        Assert.InRange(BarY(f), 124.99f, 125f);
        f.RunFrames(14);
        // 0.125 s in (p = 0.25, e = 1/32): about 14.8 units down.
        Assert.Equal(125f - 475f / 32f, BarY(f), 0.01f);
        f.RunFrames(15);
        // 0.25 s in (p = 0.5): half-way.
        Assert.Equal(-112.5f, BarY(f), 0.01f);
        Assert.False(DailyPanel.IsOpen(f));
        f.RunFrames(28);
        Assert.False(DailyPanel.IsOpen(f));
        Assert.True(f.RunUntil(() => DailyPanel.IsOpen(f), 3f / 60f));
        Assert.Equal(-350f, BarY(f), 0.01f);
        f.Host.FrameTime = 1f / 60f;
        f.RunSeconds(1f);
        Assert.Equal(-350f, BarY(f), 0.01f);

        f.Click(DailyRewardScreen.CloseDailyRewardButton);
        Assert.False(DailyPanel.IsOpen(f));
        f.RunSeconds(0.7f);
        Assert.InRange(BarY(f), 124f, 125f);
        f.RunSeconds(0.1f);
        Assert.Equal(125f, BarY(f), 0.01f);
        Assert.True(f.FindButton(MenuScreen.ShopButton) is not null);
    }

    [Fact]
    public void Opening_again_while_the_bar_is_still_sliding_back_leaves_it_out_of_the_way()
    {
        // The bar's slide back used to run on beside the new slide out and bring the bar up over the open panel.
        using var f = new GameSceneFixture();
        DailyPanel.Open(f);
        DailyPanel.Close(f);
        // Eight frames catch the bar on its way back. The 1.5 s wait below outlasts either slide,
        // so one still running towards 125 would show in the final position.
        f.RunFrames(8);
        DailyPanel.Open(f);
        f.RunSeconds(1.5f);
        Assert.True(DailyPanel.IsOpen(f));
        Assert.Equal(-350f, BarY(f), 0.5f);
    }

    [Fact]
    public void A_slide_to_where_the_rectangle_already_is_does_nothing_not_even_a_jump_to_its_start()
    {
        using var f = new GameSceneFixture();
        RectTransform bar = f.Menu.bottomBarTrans!;
        bar.AnchoredPosition = new Vector2(0f, -349.6f);
        // The distance to the target decides: 0.4 units off counts as already there, so the start
        // of 125 is not even applied, while 0.6 units off, further down, starts a slide.
        f.Manager.MoveRect(bar, new Vector2(0f, 125f), new Vector2(0f, -350f), 0.5f);
        Assert.Equal(-349.6f, bar.AnchoredPosition.Y);
        f.RunSeconds(0.6f);
        Assert.Equal(-349.6f, bar.AnchoredPosition.Y);

        // Half a unit further off is another place: the slide starts from its start.
        bar.AnchoredPosition = new Vector2(0f, -349.4f);
        f.Manager.MoveRect(bar, new Vector2(0f, 125f), new Vector2(0f, -350f), 0.5f);
        // No frame has run since the call, so MoveRect itself must bring the bar to its start.
        Assert.InRange(bar.AnchoredPosition.Y, 124f, 125f);
    }

    [Fact]
    public void A_slide_or_a_scale_of_no_duration_sets_its_start_and_stops()
    {
        using var f = new GameSceneFixture();
        RectTransform bar = f.Menu.bottomBarTrans!;
        // With a duration of 0 the bar keeps the start values, (10, 40) and a scale of 0.5, and
        // does not go on to the target. To place a rectangle at once, pass the wanted place as the
        // start.
        f.Manager.MoveRect(bar, new Vector2(10f, 40f), new Vector2(0f, -350f), 0f);
        f.Manager.ScaleRect(bar, new Vector2(0.5f, 0.5f), new Vector2(2f, 2f), 0f);
        f.RunSeconds(0.5f);
        Assert.Equal(new Vector2(10f, 40f), bar.AnchoredPosition);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0f), bar.LocalScale);
    }

    [Fact]
    public void A_scale_eases_in_and_out_and_always_sets_z_to_0()
    {
        using var f = new GameSceneFixture();
        RectTransform bar = f.Menu.bottomBarTrans!;
        f.Manager.ScaleRect(bar, new Vector2(1f, 1f), new Vector2(2f, 3f), 0.5f);
        // The call makes the first step itself, so 14 frames bring 15 steps of 1/60 s, 0.25 s of
        // the 0.5 s: half-way on the curve, giving x 1.5 and y 2.
        f.RunFrames(14);
        Assert.Equal(1.5f, bar.LocalScale.X, 0.001f);
        Assert.Equal(2f, bar.LocalScale.Y, 0.001f);
        Assert.Equal(0f, bar.LocalScale.Z);
        f.RunSeconds(0.5f);
        Assert.Equal(new Vector3(2f, 3f, 0f), bar.LocalScale);
    }

    [Fact]
    public void The_controls_help_opens_over_the_menu_on_the_touch_help_and_closes_itself()
    {
        using var f = new GameSceneFixture();
        f.Click(MenuScreen.ControlsButton);
        Assert.IsType<GameStateInit>(f.Manager.state);
        Assert.True(f.IsShown(MenuScreen.ControlsPanel));
        Assert.True(f.IsShown(MenuScreen.ControlsBackground));
        Assert.True(f.IsShown(MenuScreen.MobileControls));
        Assert.False(f.IsShown(MenuScreen.ComputerControls));
        // The backdrop takes the clicks meant for the menu behind it.
        f.Click(MenuScreen.ShopButton);
        Assert.IsType<GameStateInit>(f.Manager.state);
        Assert.True(f.IsShown(MenuScreen.ControlsPanel));

        f.Click(MenuScreen.KeysTab);
        Assert.True(f.IsShown(MenuScreen.ComputerControls));
        Assert.False(f.IsShown(MenuScreen.MobileControls));

        int shots = Sounds.OneShots;
        f.Click(MenuScreen.GotItButton);
        Assert.Equal(shots + 1, Sounds.OneShots);
        Assert.False(f.IsShown(MenuScreen.ControlsPanel));
        Assert.False(f.Menu.controlsPanel!.GetComponent<ControlsPanel>()!.backGround!.ActiveSelf);

        f.Click(MenuScreen.ControlsButton);
        Assert.True(f.IsShown(MenuScreen.MobileControls));
        Assert.False(f.IsShown(MenuScreen.ComputerControls));
        f.Click(MenuScreen.CloseControlsButton);
        Assert.False(f.IsShown(MenuScreen.ControlsPanel));
        f.Click(MenuScreen.PlayButton);
        Assert.IsType<GameStateGame>(f.Manager.state);
    }
}
