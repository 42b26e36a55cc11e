/*
 * Checks that a trade survives the process stopping: coins, unlock flags, selection and claimed
 * days must agree once the game starts again. The first two theories press a button, run some
 * frames, stop the scene by kill or quit and read everything from the scene that Restart returns.
 * The journal tests work from the other end, placing a journal file before the scene loads and
 * checking what start-up makes of it.
 */
using Skylane.Engine;
using Skylane.Game.Progress;
using Skylane.Game.Screens;
using Skylane.Game.Tests.Rewards;
using Skylane.Game.Tests.Scenes;
using static Skylane.Game.Tests.Progress.ShopKit;

namespace Skylane.Game.Tests.Progress;

/// <summary>
/// Trades stopped at the worst moment: a purchase or a claim whose count is still on screen when the process
/// is killed or quits, two presses of Claim in one frame, and the trade journal a stopped process leaves behind.
/// </summary>
public sealed class LedgerTests
{
    private static readonly DateTime TenInTheMorning = new(2026, 5, 4, 10, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// Frames run after the press, and whether the stop is a kill (true) or a quit (false). Both
    /// trades share the table, and frame 12 is tried both ways.
    /// </summary>
    public static TheoryData<int, bool> StopsAfterAPress => new()
    {
        { 1, true }, { 12, true }, { 12, false }, { 40, true }, { 90, false },
    };

    [Theory]
    [MemberData(nameof(StopsAfterAPress))]
    public void A_plane_bought_is_paid_for_whatever_frame_the_game_stops_at(int framesAfter, bool killed)
    {
        // The record holds exactly the price, so 0 coins afterwards proves one full payment. This
        // scene is handed to Restart, and the checks read only the next one.
        GameSceneFixture f = SceneWith(Record(150));
        f.OpenShop();
        f.Click(ShopScreen.ShopRightButton);
        f.Click(ShopScreen.BuyButton);
        f.RunFrames(framesAfter);

        using GameSceneFixture g = killed ? Restart.AfterKill(f) : Restart.From(f);
        Assert.Equal((0, 1, Biplane), (g.Save.Coins, Flag(g.Save, Biplane), g.Save.CurrentSelectedStyle));
        Assert.Equal("0", g.Menu.totalCoins!.text);
    }

    [Theory]
    [MemberData(nameof(StopsAfterAPress))]
    public void A_claimed_day_brings_its_coins_whatever_frame_the_game_stops_at(int framesAfter, bool killed)
    {
        using var clock = new TestClock(TenInTheMorning);
        var f = new GameSceneFixture();
        DailyPanel.Open(f);
        f.Click(DailyRewardScreen.ClaimButton);
        f.RunFrames(framesAfter);

        using GameSceneFixture g = killed ? Restart.AfterKill(f) : Restart.From(f);
        Assert.Equal(25, g.Save.Coins);
        Assert.Equal(1, PreferenceStore.GetInt("CLAIMED_DAY_1"));
        Assert.Equal(0, PreferenceStore.GetInt("CLAIMED_DAY_2"));
        // Claiming day 1 stamps day 2 with the time of the claim; the test clock has not moved, so
        // the text can be compared exactly.
        Assert.Equal("2026:5:4:10:0:0", PreferenceStore.GetString("TIME_DAY_2"));
    }

    [Theory]
    [InlineData("click and Enter")]
    [InlineData("two fingers")]
    public void Two_presses_of_claim_in_one_frame_claim_one_day(string how)
    {
        using var clock = new TestClock(TenInTheMorning);
        using var f = new GameSceneFixture();
        DailyPanel.Open(f);
        // Past the quarter second in which a new screen takes no key.
        f.RunSeconds(0.3f);
        System.Numerics.Vector2 claim = GameSceneFixture.ScreenCentre(f.FindButton(DailyRewardScreen.ClaimButton)!.GameObject);
        // The mouse goes down a frame earlier, so that its release and the Enter key arrive in the
        // same frame.
        if (how == "click and Enter")
        {
            f.Host.Input.QueueMouseMove(claim);
            f.Host.Input.QueueMouseButton(true);
            f.RunFrame();
            f.Host.Input.QueueMouseButton(false);
            f.Host.Input.QueueKey(Key.Enter, true);
            f.RunFrame();
            f.Host.Input.QueueKey(Key.Enter, false);
        }
        else
        {
            // Both fingers land on the button, 6 units apart, and lift together; the lifts are
            // handled in the first frame of the run below.
            f.Host.Input.QueueTouch(1, claim, TouchPhase.Began);
            f.Host.Input.QueueTouch(2, claim + new System.Numerics.Vector2(6f, 0f), TouchPhase.Began);
            f.RunFrame();
            f.Host.Input.QueueTouch(1, claim, TouchPhase.Ended);
            f.Host.Input.QueueTouch(2, claim + new System.Numerics.Vector2(6f, 0f), TouchPhase.Ended);
        }
        f.RunSeconds(1.5f);

        // A second credit would show as more than 25 here, and a second claim as day 2 marked or
        // the index past 1.
        Assert.Equal(25, f.Save.Coins);
        Assert.Equal(25, f.ReadSaveFile().Coins);
        Assert.Equal((1, 0), (PreferenceStore.GetInt("CLAIMED_DAY_1"), PreferenceStore.GetInt("CLAIMED_DAY_2")));
        Assert.Equal(1, DailyPanel.View(f).currentIndex);
        Assert.Equal("25", f.Menu.totalCoins!.text);
    }

    /// <summary>
    /// The journal holds resulting totals, not differences: 500 coins become 100, not 600 or 400.
    /// Its strings go to the preferences, the rest checked here to the save.
    /// </summary>
    [Fact]
    public void A_trade_journal_left_by_a_stopped_process_is_finished_at_the_next_start_and_removed()
    {
        // What a kill between the journal and the files leaves: the journal says the plane was bought, the save
        // and the preferences do not know it yet.
        using var log = new LogRecorder();
        using GameSceneFixture f = SceneWith(Record(500), beforeLoad: () => File.WriteAllText(Ledger.JournalPath,
            """{"version":1,"trade":"buy jet","coins":100,"selected":2,"unlocked":{"jetUnlocked":1},"ints":{},"strings":{"TIME_seaplane":"2026:5:4:10:0:0"}}"""));

        Assert.Equal((100, 1, Jet), (f.Save.Coins, Flag(f.Save, Jet), f.Save.CurrentSelectedStyle));
        Assert.Equal((100, 1), (f.ReadSaveFile().Coins, Flag(f.ReadSaveFile(), Jet)));
        Assert.Equal("2026:5:4:10:0:0", PreferenceStore.GetString("TIME_seaplane"));
        // The journal must go once applied, or a later start would set the coins back to 100.
        Assert.False(File.Exists(Ledger.JournalPath));
        Assert.Equal(1, log.Count("Finishing a trade the game stopped in the middle of (buy jet)"));
    }

    /// <summary>
    /// Covers text that is not JSON, a version that is not accepted and a field of the wrong type.
    /// None may be applied in part: the second has a readable coins value of 5, yet the save keeps
    /// its 500.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("""{"version":7,"coins":5}""")]
    [InlineData("""{"version":1,"coins":"many"}""")]
    public void A_damaged_trade_journal_is_kept_aside_and_the_save_is_used_as_it_is(string journal)
    {
        using var log = new LogRecorder();
        using GameSceneFixture f = SceneWith(Record(500), beforeLoad: () => File.WriteAllText(Ledger.JournalPath, journal));

        Assert.Equal(500, f.Save.Coins);
        Assert.False(File.Exists(Ledger.JournalPath));
        // Moved with its text unchanged, so the next start does not meet it again and its content
        // can still be examined.
        Assert.Equal(journal, File.ReadAllText(Ledger.JournalPath + ".bad"));
        Assert.Single(log.Warnings, w => w.Contains("Trade journal", StringComparison.Ordinal) && w.Contains("kept aside", StringComparison.Ordinal));
    }
}
