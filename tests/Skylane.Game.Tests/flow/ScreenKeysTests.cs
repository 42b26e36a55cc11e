using Skylane.Engine;
using Skylane.Game.Ads;
using Skylane.Game.Flight;
using Skylane.Game.Flow;
using Skylane.Game.Online;
using Skylane.Game.Screens;
using Skylane.Game.Tests.Rewards;
using Skylane.Game.Tests.Scenes;

namespace Skylane.Game.Tests.Flow;

/// <summary>
/// The keys every screen answers: Esc (or the pad's B) goes back, Enter (or A) presses the screen's ringed default
/// button, and Start pauses and resumes a run. Driven through the real scene with the fake keyboard and gamepad.
/// </summary>
public sealed class ScreenKeysTests
{
    /// <summary>Longer than a screen waits before it answers a press.</summary>
    private const float Armed = 0.3f;

    /// <summary>
    /// Picks the input path in the shared case tables, so one row of screens is tried with a key
    /// and with its pad counterpart.
    /// </summary>
    public enum Device
    {
        Keyboard,
        Gamepad,
    }

    /// <summary>Where the player is: the screen, and the panel or phase on it.</summary>
    private static string Where(GameSceneFixture f)
    {
        switch (f.Manager.state)
        {
            case GameStateInit:
                if (f.IsShown(MenuScreen.ControlsPanel))
                {
                    return "Controls";
                }
                return DailyPanel.IsOpen(f) ? "DailyRewards" : "Menu";
            case GameStateGame:
                if (f.IsShown(GameScreen.PausePanel))
                {
                    return "Paused";
                }
                return f.Plane.state is DeathState ? "Crash" : "Run";
            case GameStateDeath death:
                if (death.showedGameOverOnce)
                {
                    return "GameOver";
                }
                return f.Manager.adManager!.watchingRewardedAd ? "WatchingAd" : "ReviveOffer";
            case GameStateSettings:
                return "Settings";
            case GameStateLeaderBoard:
                return "LeaderBoard";
            default:
                return f.Manager.state!.GetType().Name;
        }
    }

    /// <summary>Take the player to <paramref name="screen"/> the way they would get there, and let it settle.</summary>
    private static GameSceneFixture Reach(string screen)
    {
        var f = new GameSceneFixture();
        if (screen == "ReviveOffer")
        {
            f.Manager.adManager!.listRewardedAdType.Add(RewardedAdType.KIVRAGON);
        }
        f.RunSeconds(0.5f);
        switch (screen)
        {
            case "Controls":
                f.Click(MenuScreen.ControlsButton);
                break;
            case "DailyRewards":
                DailyPanel.Open(f);
                break;
            case "Settings":
                f.Click(MenuScreen.SettingsButton);
                break;
            case "LeaderBoard":
                f.Click(MenuScreen.LeaderBoardButton);
                break;
            case "Run":
            case "Paused":
            case "Crash":
                f.StartRun();
                f.FlyClear(0.5f);
                if (screen == "Paused")
                {
                    f.Click(GameScreen.PauseButton);
                }
                else if (screen == "Crash")
                {
                    f.Crash();
                }
                break;
            case "ReviveOffer":
            case "GameOver":
                f.StartRun();
                f.FlyClear(0.5f);
                f.CrashToDeathScreen();
                break;
        }
        f.RunSeconds(Armed);
        Assert.Equal(screen, Where(f));
        return f;
    }

    /// <summary>
    /// Doubles each pair into a keyboard row and a gamepad row, keeping the expected result
    /// identical: ten pairs give twenty cases.
    /// </summary>
    private static TheoryData<string, Device, string> BothDevices(params (string From, string To)[] cases)
    {
        var data = new TheoryData<string, Device, string>();
        foreach ((string from, string to) in cases)
        {
            data.Add(from, Device.Keyboard, to);
            data.Add(from, Device.Gamepad, to);
        }
        return data;
    }

    /// <summary>
    /// Back on the bare menu and during the crash changes nothing, in a run it pauses, and on the
    /// pause panel it resumes. On the revive offer it declines, which leads to the game-over panel
    /// and not straight to the menu.
    /// </summary>
    public static TheoryData<string, Device, string> BackCases => BothDevices(
        ("Menu", "Menu"),
        ("Controls", "Menu"),
        ("DailyRewards", "Menu"),
        ("Settings", "Menu"),
        ("LeaderBoard", "Menu"),
        ("Run", "Paused"),
        ("Paused", "Run"),
        ("Crash", "Crash"),
        ("ReviveOffer", "GameOver"),
        ("GameOver", "Menu"));

    [Theory]
    [MemberData(nameof(BackCases))]
    public void Esc_or_B_goes_back_from_each_screen(string from, Device device, string to)
    {
        using GameSceneFixture f = Reach(from);
        if (device == Device.Keyboard)
        {
            f.Press(Key.Escape);
        }
        else
        {
            f.PressPad(GamepadButton.ButtonEast);
        }
        Assert.Equal(to, Where(f));
    }

    /// <summary>
    /// Settings, LeaderBoard and a running game have no default button, so they map to themselves.
    /// The daily rewards are left to their own test, because the result there is a claim and not a
    /// change of screen.
    /// </summary>
    public static TheoryData<string, Device, string> DefaultCases => BothDevices(
        ("Menu", "Run"),
        ("Controls", "Menu"),
        ("Settings", "Settings"),
        ("LeaderBoard", "LeaderBoard"),
        ("Run", "Run"),
        ("Paused", "Run"),
        ("ReviveOffer", "WatchingAd"),
        ("GameOver", "Run"));

    [Theory]
    [MemberData(nameof(DefaultCases))]
    public void Enter_or_A_presses_the_screens_default_button(string from, Device device, string to)
    {
        using GameSceneFixture f = Reach(from);
        if (device == Device.Keyboard)
        {
            f.Press(Key.Enter);
        }
        else
        {
            f.PressPad(GamepadButton.ButtonSouth);
        }
        Assert.Equal(to, Where(f));
    }

    /// <summary>
    /// Only Run and Paused change, swapping with each other; the other rows guard against Start
    /// acting as a default or back button.
    /// </summary>
    public static TheoryData<string, string> StartCases => new()
    {
        { "Menu", "Menu" },
        { "Controls", "Controls" },
        { "Settings", "Settings" },
        { "Run", "Paused" },
        { "Paused", "Run" },
        { "Crash", "Crash" },
        { "ReviveOffer", "ReviveOffer" },
        { "GameOver", "GameOver" },
    };

    [Theory]
    [MemberData(nameof(StartCases))]
    public void Start_pauses_and_resumes_a_run_and_does_nothing_elsewhere(string from, string to)
    {
        using GameSceneFixture f = Reach(from);
        f.PressPad(GamepadButton.Start);
        Assert.Equal(to, Where(f));
    }

    [Fact]
    public void Retry_by_Enter_starts_a_fresh_run_and_menu_by_Esc_keeps_the_credited_coins()
    {
        using GameSceneFixture f = Reach("GameOver");
        // Read after the first run has ended, so it already holds what that run credited.
        int banked = f.Save.Coins;
        f.Press(Key.Enter);
        Assert.Equal("Run", Where(f));
        // A retry must clear the session's count, or the next game over would credit old coins
        // again.
        Assert.Equal(0, f.Stats.coinCollectedThisSession);
        Assert.Equal(AllGameStates.InGame, f.Manager.AllGameStates);

        f.FlyClear(0.5f);
        f.CrashToDeathScreen();
        // The second game-over panel is new to the player and needs its own arming time before Esc
        // counts.
        f.RunSeconds(Armed);
        f.Press(Key.Escape);
        Assert.Equal("Menu", Where(f));
        // No coin is collected in the second run, so the balance has to come back unchanged.
        Assert.Equal(banked, f.Save.Coins);
        Assert.Equal(AllGameStates.WaitingForGame, f.Manager.AllGameStates);
    }

    [Fact]
    public void Enter_claims_the_days_reward_and_with_nothing_to_claim_presses_nothing()
    {
        // Set before the scene is built, so the rewards see this date from their first frame, and
        // disposed after the scene because using variables are released in reverse order.
        using var clock = new TestClock(new DateTime(2025, 1, 9, 10, 0, 0, DateTimeKind.Local));
        using GameSceneFixture f = Reach("DailyRewards");
        int coins = f.Save.Coins;

        f.Press(Key.Enter);
        // The coins arrive some time after the press, so the balance is polled for up to 1.5
        // seconds.
        Assert.True(f.RunUntil(() => f.Save.Coins == coins + 25, 1.5f), "the day's coins never arrived");
        Assert.Equal(1, DailyPanel.View(f).currentIndex);
        Assert.False(DailyPanel.CanClaim(f));

        // Lets the claim finish, so the second Enter meets a settled panel with nothing left to
        // claim. It must neither pay another 25 nor fall through to the menu's play button.
        f.RunSeconds(1f);
        f.Press(Key.Enter);
        f.RunSeconds(1f);
        Assert.Equal(coins + 25, f.Save.Coins);
        Assert.Equal("DailyRewards", Where(f));
    }

    [Fact]
    public void Esc_on_the_daily_rewards_closes_them_as_their_close_button_does()
    {
        using GameSceneFixture f = Reach("DailyRewards");
        f.Press(Key.Escape);
        Assert.False(DailyPanel.IsOpen(f));
        f.RunSeconds(1f);
        // Closing has to bring the menu's bottom bar back as well; the last argument is a
        // tolerance of one unit for the end of its slide.
        Assert.Equal(GameStateInit.BottomBarShownY, f.Menu.bottomBarTrans!.AnchoredPosition.Y, 1f);
    }

    /// <summary>Which default buttons wear the focus ring on each screen: only the topmost screen's, and only while it can be pressed.</summary>
    public static TheoryData<string, string[]> RingCases => new()
    {
        { "Menu", [MenuScreen.PlayButton] },
        { "Controls", [MenuScreen.GotItButton] },
        { "Settings", [] },
        { "LeaderBoard", [] },
        { "Run", [] },
        { "Paused", [GameScreen.ResumeButton] },
        { "ReviveOffer", [DeathScreen.WatchAdButton] },
        { "GameOver", [DeathScreen.RetryButton] },
        { "DailyRewards", [DailyRewardScreen.ClaimButton] },
    };

    [Theory]
    [MemberData(nameof(RingCases))]
    public void The_button_Enter_presses_is_ringed_and_no_other(string screen, string[] ringed)
    {
        // Fixes the day so that the claim button's state does not depend on when the tests run.
        using var clock = new TestClock(new DateTime(2025, 1, 9, 10, 0, 0, DateTimeKind.Local));
        using GameSceneFixture f = Reach(screen);
        Assert.Equal(ringed, ShownRings(f));
    }

    private static string[] ShownRings(GameSceneFixture f) =>
        f.Host.Scene!.FindAll<Image>(false)
            .Where(i => i.GameObject.Name == ScreenKeysKit.FocusMark && i.GameObject.ActiveInHierarchy)
            .Select(i => i.Transform.Parent!.GameObject.Name)
            .ToArray();

    [Fact]
    public void The_ring_follows_the_panel_on_top_and_leaves_a_button_that_cannot_be_pressed()
    {
        using var clock = new TestClock(new DateTime(2025, 1, 9, 10, 0, 0, DateTimeKind.Local));
        using GameSceneFixture f = Reach("Menu");
        f.Click(MenuScreen.ControlsButton);
        f.RunFrame();
        Assert.Equal([MenuScreen.GotItButton], ShownRings(f));
        f.Click(MenuScreen.GotItButton);
        f.RunFrame();
        Assert.Equal([MenuScreen.PlayButton], ShownRings(f));

        DailyPanel.Open(f);
        Assert.Equal([DailyRewardScreen.ClaimButton], ShownRings(f));
        DailyPanel.Claim(f);
        f.RunFrame();
        Assert.Empty(ShownRings(f));
    }

    /// <summary>
    /// Each pair is a press that does leave its screen once armed, which the second half of the
    /// test relies on.
    /// </summary>
    public static TheoryData<string, Key> EarlyPresses => new()
    {
        { "Controls", Key.Escape },
        { "GameOver", Key.Enter },
        { "GameOver", Key.Escape },
        { "Paused", Key.Escape },
    };

    /// <summary>A press in the first instant a screen is up (a key being mashed as it appears) does nothing there.</summary>
    [Theory]
    [MemberData(nameof(EarlyPresses))]
    public void A_screen_takes_no_press_in_its_first_quarter_second(string screen, Key key)
    {
        using var f = new GameSceneFixture();
        f.RunSeconds(0.5f);
        switch (screen)
        {
            case "Controls":
                f.Click(MenuScreen.ControlsButton);
                break;
            case "Paused":
                f.StartRun();
                f.FlyClear(0.5f);
                f.Click(GameScreen.PauseButton);
                break;
            default:
                f.StartRun();
                f.FlyClear(0.5f);
                f.CrashToDeathScreen();
                break;
        }
        f.RunFrame();
        Assert.Equal(screen, Where(f));

        f.Press(key);
        Assert.Equal(screen, Where(f));
        f.RunSeconds(Armed);
        f.Press(key);
        Assert.NotEqual(screen, Where(f));
    }

    [Fact]
    public void No_key_reaches_the_game_over_panel_while_the_coin_doubling_ad_plays()
    {
        using GameSceneFixture f = Reach("GameOver");
        AdManager ads = f.Manager.adManager!;
        f.Manager.AllGameStates = AllGameStates.CoinsReward;
        ads.watchingRewardedAd = true;
        f.RunFrame();
        Assert.Empty(ShownRings(f));

        f.Press(Key.Escape);
        f.Press(Key.Enter);
        f.PressPad(GamepadButton.ButtonSouth);
        Assert.Equal("GameOver", Where(f));

        ads.watchingRewardedAd = false;
        f.RunFrame();
        Assert.Equal([DeathScreen.RetryButton], ShownRings(f));
        f.Press(Key.Escape);
        Assert.Equal("Menu", Where(f));
    }

    [Fact]
    public void Esc_in_the_frame_a_granted_revive_lands_continues_the_run()
    {
        using GameSceneFixture f = Reach("ReviveOffer");
        f.Click(DeathScreen.WatchAdButton);
        f.RunSeconds(1f);
        Assert.Equal("WatchingAd", Where(f));
        f.Press(Key.Escape);
        Assert.Equal("WatchingAd", Where(f));

        // The ad policy grants the revive and stops waiting; Esc comes in that same frame.
        f.Manager.isRevived = true;
        f.Manager.adManager!.watchingRewardedAd = false;
        f.Press(Key.Escape);

        Assert.IsType<GameStateGame>(f.Manager.state);
        Assert.IsType<RespawnState>(f.Plane.state);
        Assert.False(f.Death.showedGameOverOnce);
    }

    [Fact]
    public void Esc_on_a_pause_over_the_revive_offer_resumes_and_leaves_the_offer_up()
    {
        using GameSceneFixture f = Reach("ReviveOffer");
        f.SetApplicationPaused(true);
        f.SetApplicationPaused(false);
        f.RunSeconds(Armed);
        Assert.True(f.IsShown(GameScreen.PausePanel));

        f.Press(Key.Escape);

        Assert.False(f.IsShown(GameScreen.PausePanel));
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal("ReviveOffer", Where(f));
    }

    /// <summary>
    /// From Run, Esc with B must count once: two back presses would pause and resume, ending on
    /// Run. The last row mixes meanings at game over, where back gives Menu and the default would
    /// give Run.
    /// </summary>
    public static TheoryData<Key[], GamepadButton[], string, string> SameFrame => new()
    {
        { [Key.Escape], [GamepadButton.ButtonEast], "Run", "Paused" },
        { [Key.Escape], [GamepadButton.Start], "Run", "Paused" },
        { [Key.Escape], [GamepadButton.ButtonEast, GamepadButton.Start], "Paused", "Run" },
        { [Key.Enter], [GamepadButton.ButtonSouth], "Menu", "Run" },
        { [Key.Enter], [GamepadButton.ButtonSouth], "GameOver", "Run" },
        { [Key.Escape], [GamepadButton.ButtonSouth], "GameOver", "Menu" },
    };

    /// <summary>The same meaning from the keyboard and the pad in one frame is one press; back wins over the default button.</summary>
    [Theory]
    [MemberData(nameof(SameFrame))]
    public void Keyboard_and_pad_in_the_same_frame_press_once(Key[] keys, GamepadButton[] buttons, string from, string to)
    {
        using GameSceneFixture f = Reach(from);
        f.PressTogether(keys, buttons);
        Assert.Equal(to, Where(f));
        // Runs on for half a second to catch a press that was kept and acted on late.
        f.RunSeconds(0.5f);
        Assert.Equal(to, Where(f));
    }

    /// <summary>
    /// The two screens where A starts a run, one through play and one through retry.
    /// </summary>
    public static TheoryData<string> StartsByA => new() { "Menu", "GameOver" };

    [Theory]
    [MemberData(nameof(StartsByA))]
    public void A_run_started_with_A_does_not_begin_with_a_climb(string from)
    {
        using GameSceneFixture f = Reach(from);
        // The press that starts the run must be used up by the screen. If the plane saw it too,
        // the run would open with a climb.
        f.PressPad(GamepadButton.ButtonSouth);
        Assert.Equal("Run", Where(f));
        f.FlyClear(1f);
        // Still at a height of exactly 3 after a second of flying, so no climb was begun and
        // undone in between.
        Assert.Equal(3f, f.PlanePosition.Y);
        Assert.IsType<FlyingState>(f.Plane.state);
    }
}
