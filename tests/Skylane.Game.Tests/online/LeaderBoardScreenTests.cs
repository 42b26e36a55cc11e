/*
 * Runs the leaderboard screen inside the real game scene and checks its rows, the local player's
 * panel, the offline message, the layout and the camera. Scene points the game at a TestBoard and
 * saves a player; OpenAndWait switches to the screen state and runs frames until the view stops
 * filling. Tests that care about timing or about leaving early call ChangeState themselves and
 * step through the frames. Describe and LocalPanel turn what is visible into short texts, so one
 * comparison covers badge, rank, name and score.
 */
using System.Globalization;
using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Flow;
using Skylane.Game.Online;
using Skylane.Game.Screens;
using Skylane.Game.Tests.Scenes;

namespace Skylane.Game.Tests.Online;

/// <summary>The leaderboard screen in the real game scene, filled from a board on loopback.</summary>
[Collection(ProcessEnvironment.Name)]
public sealed class LeaderBoardScreenTests
{
    private static GameStateLeaderBoard Screen(GameSceneFixture f) => f.State<GameStateLeaderBoard>();

    private static LeaderBoardViewController View(GameSceneFixture f) => Screen(f).leaderBoardViewController!;

    /// <summary>The game scene pointed at the board, with a saved player.</summary>
    private static GameSceneFixture Scene(TestBoard board, string playerName = "Ace", int highScore = 77, int maxUser = 10)
    {
        var f = new GameSceneFixture(settings: new GameSettings(board.Settings));
        f.Save.PlayerName = playerName;
        f.Save.HighScore = highScore;
        // Set before the screen is opened, so the limit is in place when the rows are laid out.
        f.Manager.LeaderBoardManager!.maxUser = maxUser;
        return f;
    }

    /// <summary>Open the screen the way the menu's button does and wait until its rows are laid out.</summary>
    private static void OpenAndWait(GameSceneFixture f)
    {
        f.Manager.ChangeState(Screen(f));
        // IsFilling has to be true by the time it is first tested, or the wait would end before
        // any row exists.
        Assert.True(NetworkFrames.RunUntil(f.Host, () => !View(f).IsFilling), "the board never finished");
    }

    /// <summary>
    /// The view's list also keeps rows that are not on show, so the count of visible rows needs
    /// this filter.
    /// </summary>
    private static List<LeaderBoardItemController> ShownRows(GameSceneFixture f) =>
        View(f).listLeaderBoardItemControl.Where(r => r.GameObject.ActiveInHierarchy).ToList();

    /// <summary>
    /// A badge takes the place of the rank number, so the first row reads "gold Pilot 1 250" and
    /// the fourth "4 Pilot 4 220". A rank whose object is hidden adds nothing, even if it still
    /// holds text.
    /// </summary>
    private static string Describe(LeaderBoardItemController row)
    {
        string badge = row.firstPlace!.ActiveSelf ? "gold" : row.secondPlace!.ActiveSelf ? "silver" : row.thirdPlace!.ActiveSelf ? "bronze" : "";
        string rank = row.rankingTxt!.GameObject.ActiveSelf ? row.rankingTxt.text! : "";
        return $"{rank}{badge} {row.usernameTxt!.text} {row.scoreTxt!.text}";
    }

    private static string LocalPanel(LeaderBoardViewController v)
    {
        string badge = v.firstPlace!.ActiveSelf ? "gold" : v.secondPlace!.ActiveSelf ? "silver" : v.thirdPlace!.ActiveSelf ? "bronze" : "";
        string rank = v.localRankingValue!.GameObject.ActiveSelf ? v.localRankingValue.text! : "";
        return $"{rank}{badge} {v.localUsernameTxt!.text} {v.localHighScoreText!.text}";
    }

    [Fact]
    public void Ten_of_twenty_five_entries_appear_one_every_twentieth_of_a_second_in_board_order()
    {
        using var board = new TestBoard(TestBoard.Entries(25));
        using GameSceneFixture f = Scene(board);
        f.Manager.ChangeState(Screen(f));
        Assert.True(NetworkFrames.RunUntil(f.Host, () => ShownRows(f).Count == 1));

        var appeared = new List<float> { Time.GameTime };
        // The frame limit ends the loop if rows stop coming, and the count check below then fails
        // instead of the test hanging.
        while (appeared.Count < 10 && f.Host.FramesRun < 100_000)
        {
            f.RunFrame();
            // Adds one time per frame even if two rows came at once. The second would then be
            // noted a frame later, a gap too short for the range check, so rows arriving in pairs
            // are caught.
            if (ShownRows(f).Count > appeared.Count)
            {
                appeared.Add(Time.GameTime);
            }
        }
        // Half a second is long enough for about ten more rows at this pace, so an eleventh would
        // show up here.
        f.RunSeconds(0.5f);

        Assert.Equal(10, ShownRows(f).Count);
        Assert.Equal(10, View(f).listLeaderBoardItemControl.Count);
        for (int i = 1; i < appeared.Count; i++)
        {
            // A row can appear only on a frame, so it may come up to one sixtieth of a second
            // after its interval has passed. The small extra margin covers float rounding.
            Assert.InRange(appeared[i] - appeared[i - 1], LeaderBoardViewController.RowInterval - 1e-4f, LeaderBoardViewController.RowInterval + 1f / 60f + 1e-4f);
        }
        // Scores fall by 10 per place: Pilot 1 has 10 + 24 * 10 = 250 and Pilot 10 has 160.
        string[] expected = Enumerable.Range(1, 10)
            .Select(i => (i switch { 1 => "gold", 2 => "silver", 3 => "bronze", _ => i.ToString(CultureInfo.CurrentCulture) }) + $" Pilot {i} {10 + (25 - i) * 10}")
            .ToArray();
        Assert.Equal(expected, ShownRows(f).Select(Describe));
        Assert.Equal(Vector3.One, ShownRows(f)[0].Transform.LocalScale);
    }

    /// <summary>
    /// A limit of -1 shows the whole board, while 0 and -5 show nothing. A limit above the board's
    /// size, such as 30, stops at its 25 entries.
    /// </summary>
    [Theory]
    [InlineData(-1, 25)]
    [InlineData(10, 10)]
    [InlineData(25, 25)]
    [InlineData(30, 25)]
    [InlineData(0, 0)]
    [InlineData(-5, 0)]
    public void The_manager_limit_decides_how_many_rows_show(int maxUser, int rows)
    {
        using var board = new TestBoard(TestBoard.Entries(25));
        using GameSceneFixture f = Scene(board, maxUser: maxUser);

        OpenAndWait(f);

        Assert.Equal(rows, ShownRows(f).Count);
        Assert.Equal(rows, View(f).RowsShown);
    }

    /// <summary>
    /// A match adds "(Me)" and replaces the saved 77 with the score on the board. In the fourth and
    /// fifth cases Ace is seventh both times, but a score of 0 gives "#" instead of the rank.
    /// </summary>
    public static TheoryData<string, string> LocalPlayerCases => new()
    {
        // Board text (the player is Ace, saved high score 77) → the local panel.
        { "Bee|900\nAce|500\nCat|40\n", "silver Ace(Me) 500" },
        { "Ace|500\nBee|90\n", "gold Ace(Me) 500" },
        { "Bee|900\nCat|600\nAce|500\n", "bronze Ace(Me) 500" },
        { TestBoard.Entries(6, lowest: 100) + "Ace|0\n", "# Ace(Me) 0" },
        { TestBoard.Entries(6, lowest: 100) + "Ace|50\n", "7 Ace(Me) 50" },
        // Twelfth while ten rows show: the panel keeps the saved name and score.
        { TestBoard.Entries(11, lowest: 100) + "Ace|50\n", "# Ace 77" },
        // Only the exact name is the player.
        { "ace|500\nAce |400\n", "# Ace 77" },
    };

    [Theory]
    [MemberData(nameof(LocalPlayerCases))]
    public void The_local_panel_shows_the_players_place_when_the_saved_name_is_among_the_rows(string boardText, string expected)
    {
        using var board = new TestBoard(boardText);
        using GameSceneFixture f = Scene(board);

        OpenAndWait(f);

        Assert.Equal(expected, LocalPanel(View(f)));
    }

    [Fact]
    public void A_second_opening_reuses_the_rows_and_shows_a_rank_only_this_board_gives()
    {
        using var board = new TestBoard("Bee|900\nAce|500\n" + TestBoard.Entries(8));
        using GameSceneFixture f = Scene(board);
        OpenAndWait(f);
        Assert.Equal("silver Ace(Me) 500", LocalPanel(View(f)));
        // A copy, because the view may change its own list on the second opening and the
        // comparison would then be of the list with itself.
        List<LeaderBoardItemController> first = View(f).listLeaderBoardItemControl.ToList();

        f.Click(LeaderBoardScreen.BackButton);
        Assert.IsType<GameStateInit>(f.Manager.state);
        Assert.False(Screen(f).leaderBoardCanvas!.GameObject.ActiveSelf);
        // The eleven pilots now start at 600, which puts Ace in twelfth place, beyond the ten
        // rows. The silver place from the first opening must not linger in the panel.
        board.Text = TestBoard.Entries(11, lowest: 600) + "Ace|500\n";
        OpenAndWait(f);

        Assert.Equal(first, View(f).listLeaderBoardItemControl);
        Assert.Equal(10, ShownRows(f).Count);
        Assert.Equal("# Ace 77", LocalPanel(View(f)));
    }

    [Fact]
    public void An_unreachable_service_leaves_the_board_area_hidden_and_says_so()
    {
        using var board = new TestBoard();
        using GameSceneFixture f = Scene(board);
        string refusing = BoardScene.Refusing + "lb/";
        // The request addresses are built from this field, so changing it before the screen opens
        // is enough to cut the service off.
        f.Manager.LeaderBoardManager!.dreamIoDomain = refusing;

        OpenAndWait(f);

        LeaderBoardViewController v = View(f);
        Assert.False(v.leaderBoardView!.ActiveSelf);
        Assert.Empty(ShownRows(f));
        Assert.Equal("# Ace 77", LocalPanel(v));
        Assert.True(v.statusTxt!.GameObject.ActiveInHierarchy);
        Assert.Equal(LeaderBoardViewController.OfflineMessage, v.statusTxt.text);
    }

    [Fact]
    public void An_error_marker_in_the_first_entry_blanks_its_row_and_the_local_rank()
    {
        // The text has a name and a score field, so it parses as an ordinary entry. It is the
        // marker in the name that blanks the score and rank and withholds the gold badge.
        using var board = new TestBoard("ERROR SAME REQUEST|0\n");
        using GameSceneFixture f = Scene(board);

        OpenAndWait(f);

        LeaderBoardItemController row = Assert.Single(ShownRows(f));
        Assert.Equal("", row.scoreTxt!.text);
        Assert.Equal("", row.rankingTxt!.text);
        Assert.False(row.firstPlace!.ActiveSelf);
        Assert.Equal("# Ace 77", LocalPanel(View(f)));
    }

    [Fact]
    public void Leaving_in_the_middle_of_the_layout_and_coming_back_lays_out_one_clean_board()
    {
        using var board = new TestBoard(TestBoard.Entries(25));
        using GameSceneFixture f = Scene(board);
        f.Manager.ChangeState(Screen(f));
        Assert.True(NetworkFrames.RunUntil(f.Host, () => ShownRows(f).Count >= 3));
        // Goes back with at least three rows on show, while the layout is still running.
        f.Click(LeaderBoardScreen.BackButton);
        // In and straight out again: the answers of that opening arrive while the screen is closed.
        int requests = board.BoardRequests;
        f.Manager.ChangeState(Screen(f));
        f.Manager.ChangeState(f.Menu);
        // The condition is never true, so this simply runs 300 frames and its result is ignored.
        NetworkFrames.RunUntil(f.Host, () => false, maxFrames: 300);
        // Confirms that the short opening really sent a request; otherwise the frames above would
        // test nothing.
        Assert.True(board.BoardRequests > requests);
        // And in, out and in before the first answer arrives.
        f.Manager.ChangeState(Screen(f));
        f.Manager.ChangeState(f.Menu);
        OpenAndWait(f);
        // Gives a layout left over from an earlier opening time to add its rows, which the exact
        // count and names below would reveal.
        f.RunSeconds(1f);

        Assert.Equal(10, View(f).listLeaderBoardItemControl.Count);
        Assert.Equal(Enumerable.Range(1, 10).Select(i => $"Pilot {i}"), ShownRows(f).Select(r => r.usernameTxt!.text));
        Assert.Empty(f.Host.Exceptions);
    }

    [Fact]
    public void Ten_rows_and_the_local_panel_fit_a_540_by_960_window_without_overlapping()
    {
        using var board = new TestBoard(TestBoard.Entries(25));
        using GameSceneFixture f = Scene(board);
        f.Host.Input.ScreenSize = new Vector2(540f, 960f);
        OpenAndWait(f);
        f.RunFrame();

        UiRect area = View(f).leaderBoardView!.RectTransform.GetCanvasRect();
        UiRect local = f.Host.Scene!.Find(LeaderBoardScreen.LocalPanel)!.RectTransform.GetCanvasRect();
        // The canvas is twice the window in both directions, 1080 by 1920 against 540 by 960, and
        // the rectangles are compared in canvas units.
        UiRect canvas = new(0f, 0f, 1080f, 1920f);
        Assert.True(Inside(area, canvas) && Inside(local, canvas));
        // Y grows upwards here, so Y is the lower edge of a rectangle and YMax the upper one.
        Assert.True(local.YMax < area.Y, "the local panel lies below the board");
        // Starts at the largest float so that the first row passes. After that it holds the lower
        // edge of the row above, which the next row's upper edge may touch but not cross.
        float previousTop = float.MaxValue;
        foreach (LeaderBoardItemController row in ShownRows(f))
        {
            UiRect r = row.GameObject.RectTransform.GetCanvasRect();
            Assert.True(Inside(r, area), $"{row.usernameTxt!.text} at {r} lies outside the board area {area}");
            Assert.True(r.YMax <= previousTop, "rows overlap");
            previousTop = r.Y;
        }
    }

    [Fact]
    public void The_screen_looks_through_the_leaderboard_rig_and_back_returns_to_the_menu_rig()
    {
        using var board = new TestBoard(TestBoard.Entries(3));
        using GameSceneFixture f = Scene(board);
        OpenAndWait(f);

        // The order of the list matters: entry 3 is the rig for this screen and entry 0 the one
        // for the menu, with exactly one active at a time.
        Assert.Equal(new[] { false, false, false, true }, f.Manager.cameras.Select(c => c.ActiveSelf));
        Assert.Same(f.Plane.Transform, f.Manager.cameras[3].GetComponent<VirtualCamera>()!.LookAt);

        f.Click(LeaderBoardScreen.BackButton);
        Assert.Equal(new[] { true, false, false, false }, f.Manager.cameras.Select(c => c.ActiveSelf));
    }

    /// <summary>
    /// Allows half a canvas unit on each edge, so rounding in the layout does not fail the test.
    /// </summary>
    private static bool Inside(UiRect inner, UiRect outer) =>
        inner.X >= outer.X - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.Y >= outer.Y - 0.5f && inner.YMax <= outer.YMax + 0.5f;
}
