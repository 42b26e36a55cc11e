/*
 * Checks the leaderboard client through LeaderBoardManager: how it builds upload and read
 * addresses, parses and sorts a board, checks names and reports failures. Most tests start a
 * LoopbackServer with a fixed answer, point a BoardScene at it, start a call on the manager and
 * run frames until a callback, request or log line appears. In the theories that take a status, 0
 * means that no server is started and the scene uses BoardScene.Refusing instead. Tests that
 * replace static settings, the culture, the default timeout or the time scale put the old value
 * back in a finally block.
 */
using System.Globalization;
using Skylane.Engine;
using Skylane.Game.Online;

namespace Skylane.Game.Tests.Online;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other. That matters because
/// several of them swap static values which another test in the collection would otherwise see.
/// </summary>
[Collection(ProcessEnvironment.Name)]
public sealed class LeaderBoardClientTests
{
    /// <summary>
    /// Reading goes through the public code and uploading through the private one, so a mixed-up
    /// code shows as a wrong path in the recorded requests.
    /// </summary>
    private const string BoardPath = "/lb/" + BoardScene.PublicCode + "/pipe";
    private const string UploadPrefix = "/lb/" + BoardScene.PrivateCode + "/add-pipe/";

    /// <summary>
    /// Keeps the order of the list, so comparing the text also checks the sorting: bob 40 and ace
    /// 12 give "bob:40,ace:12".
    /// </summary>
    private static string Describe(List<PlayerLeaderBoardData> board) =>
        string.Join(",", board.Select(e => $"{e.Name}:{e.HighScore}"));

    /// <summary>
    /// A space turns into a plus and other escapes use lower-case hex of the UTF-8 bytes, so ë
    /// becomes %c3%ab. The name ".." has to reach the server as it is, not folded away as a parent
    /// path. Null and the empty name both leave an empty segment, giving "/5" after the prefix
    /// slash.
    /// </summary>
    [Theory]
    [InlineData("Ace Pilot", 120, "Ace+Pilot/120")]
    [InlineData("a/b", 7, "a%2fb/7")]
    [InlineData("Zoë", 0, "Zo%c3%ab/0")]
    [InlineData("..", 3, "../3")]
    [InlineData("", 5, "/5")]
    [InlineData(null, 5, "/5")]
    [InlineData("Neg", -5, "Neg/-5")]
    public void The_upload_requests_the_saved_name_escaped_and_the_saved_high_score(string? name, int highScore, string expectedTail)
    {
        using var server = LoopbackServer.Answering(200, "OK");
        using var scene = new BoardScene(server.BaseUrl);
        using var log = new LogCapture();
        scene.Save.save!.PlayerName = name;
        scene.Save.save.HighScore = highScore;

        scene.Manager.SetPlayerLeaderBoardData();

        // The upload offers no callback here, so the request arriving at the server is the sign
        // that it ran.
        Assert.True(scene.RunUntil(() => !server.Requests.IsEmpty));
        Assert.Equal(new[] { UploadPrefix + expectedTail }, server.Requests);
        // The request is recorded before the client has dealt with the answer. The extra frames
        // give a late log line the chance to appear before the log is checked.
        scene.Settle();
        Assert.Empty(log.AtLeast(LogLevel.Info));
    }

    [Fact]
    public void The_upload_url_escapes_every_reserved_byte()
    {
        // Only the address text is examined, so no server needs to listen on this port.
        using var scene = new BoardScene("http://127.0.0.1:8075/");

        string url = scene.Manager.UploadUrl("!\"#$%&'+,/:;<=>?@[\\]^`{|} ()*-._~", 1);

        // The space becomes a plus, while ()*-._~ stay as they are. The exclamation mark and the
        // apostrophe are escaped, which not all .NET escaping methods do, so swapping the method
        // can break this.
        Assert.Equal(
            "http://127.0.0.1:8075/lb/" + BoardScene.PrivateCode
            + "/add-pipe/%21%22%23%24%25%26%27%2b%2c%2f%3a%3b%3c%3d%3e%3f%40%5b%5c%5d%5e%60%7b%7c%7d+()*-._~/1",
            url);
    }

    [Fact]
    public void The_upload_writes_the_score_in_plain_digits_whatever_the_culture()
    {
        using var scene = new BoardScene("http://127.0.0.1:8075/");
        CultureInfo saved = CultureInfo.CurrentCulture;
        // The invariant culture is read-only, so a clone is changed. With "~" as its negative
        // sign, formatting by the current culture would give ~1234567 and fail the check for
        // -1234567.
        var odd = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        odd.NumberFormat.NegativeSign = "~";
        try
        {
            CultureInfo.CurrentCulture = odd;
            Assert.EndsWith("/add-pipe/Ace/-1234567", scene.Manager.UploadUrl("Ace", -1234567));
        }
        finally
        {
            // The culture stays set on the running context, so leaving the odd one in place could
            // change how later code formats numbers.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Theory]
    [InlineData(500)]
    [InlineData(0)]
    public void A_failed_upload_is_silent(int status)
    {
        using LoopbackServer? server = status == 0 ? null : LoopbackServer.Answering(status, "no");
        using var scene = new BoardScene(server?.BaseUrl ?? BoardScene.Refusing);
        using var log = new LogCapture();
        scene.Save.save!.PlayerName = "Ace";

        scene.Manager.SetPlayerLeaderBoardData();
        // With no server there is no request to observe, so that case relies on the settling below
        // alone.
        if (server is not null)
        {
            Assert.True(scene.RunUntil(() => !server.Requests.IsEmpty));
        }
        scene.Settle(300);

        Assert.Empty(log.AtLeast(LogLevel.Info));
    }

    [Fact]
    public void The_board_is_downloaded_from_the_read_url_and_sorted()
    {
        // The body holds three traps: entries in rising order, a third field after bob's score and
        // an empty line. The result must be sorted from high to low, ignore the extra field and
        // skip the empty line.
        using var server = LoopbackServer.Answering(200, "ace|12\nbob|40|x\n\n");
        using var scene = new BoardScene(server.BaseUrl);
        List<PlayerLeaderBoardData>? board = null;

        scene.Manager.GetPlayerLeaderBoardData(b => board = b);

        Assert.True(scene.RunUntil(() => board is not null));
        Assert.Equal("bob:40,ace:12", Describe(board!));
        Assert.Equal(new[] { BoardPath }, server.Requests);
    }

    /// <summary>
    /// This download does not look at the status: a 500 whose body is "ace|3" still yields ace with
    /// 3. A refused connection has no body and gives an empty board, and none of the cases logs a
    /// warning.
    /// </summary>
    [Theory]
    [InlineData(404, "", "")]
    [InlineData(500, "ace|3", "ace:3")]
    [InlineData(0, "", "")]
    public void The_plain_download_parses_whatever_body_came_back(int status, string body, string expected)
    {
        using LoopbackServer? server = status == 0 ? null : LoopbackServer.Answering(status, body);
        using var scene = new BoardScene(server?.BaseUrl ?? BoardScene.Refusing);
        using var log = new LogCapture();
        List<PlayerLeaderBoardData>? board = null;

        scene.Manager.GetPlayerLeaderBoardData(b => board = b);

        Assert.True(scene.RunUntil(() => board is not null));
        Assert.Equal(expected, Describe(board!));
        Assert.Empty(log.AtLeast(LogLevel.Warning));
    }

    [Theory]
    [InlineData("Pilot", true)]
    [InlineData("pilot", false)]
    [InlineData("Pilot ", false)]
    [InlineData("ace", true)]
    [InlineData("Ace", false)]
    [InlineData("", false)]
    public void The_name_check_is_exact_and_case_sensitive(string name, bool expected)
    {
        using var server = LoopbackServer.Answering(200, "Pilot|5\nace|3\n");
        using var scene = new BoardScene(server.BaseUrl);
        // Null means that no callback has come yet, which keeps a missing answer apart from an
        // answer of false.
        bool? taken = null;

        scene.Manager.CheckUsernameExists(name, t => taken = t);

        Assert.True(scene.RunUntil(() => taken is not null));
        Assert.Equal(expected, taken);
    }

    /// <summary>
    /// The callback must still come, with false. A name check that stayed silent when the service
    /// is down would leave its caller waiting.
    /// </summary>
    [Theory]
    [InlineData(200)]
    [InlineData(0)]
    public void An_empty_or_unreachable_board_leaves_every_name_free(int status)
    {
        using LoopbackServer? server = status == 0 ? null : LoopbackServer.Answering(status, "");
        using var scene = new BoardScene(server?.BaseUrl ?? BoardScene.Refusing);
        bool? taken = null;

        scene.Manager.CheckUsernameExists("Ace", t => taken = t);

        Assert.True(scene.RunUntil(() => taken is not null));
        Assert.False(taken);
    }

    [Fact]
    public void A_malformed_board_is_logged_and_no_callback_comes()
    {
        using var server = LoopbackServer.Answering(200, "ERROR");
        using var scene = new BoardScene(server.BaseUrl);
        using var log = new LogCapture();
        // One counter serves all three calls below, so a callback from any of them breaks the
        // final check for zero.
        int calls = 0;

        scene.Manager.GetPlayerLeaderBoardData(_ => calls++);
        scene.Manager.CheckUsernameExists("Ace", _ => calls++);
        scene.Manager.StartCoroutine(scene.Manager.CRGetPlayerLeaderBoardData(_ => calls++));

        // Each of the three calls logs its own error, so the third line shows that all have
        // failed. Settling afterwards leaves room for a wrong late callback.
        Assert.True(scene.RunUntil(() => log.AtLeast(LogLevel.Error).Count() == 3));
        scene.Settle();
        Assert.Equal(0, calls);
        Assert.All(log.AtLeast(LogLevel.Error), line => Assert.Equal("Leaderboard: the board text from the service could not be read, line 1 has no score field: \"ERROR\"", line));
        // The bad text is handled inside the coroutines: it ends as a log line and does not reach
        // the host as an exception.
        Assert.Empty(scene.Host.Exceptions);
    }

    /// <summary>
    /// Unlike the plain download, this one throws the body away when the request fails: the 500
    /// case carries "ace|1", which would parse, yet the board must be empty. The callback still
    /// comes, so the caller can go on.
    /// </summary>
    [Theory]
    [InlineData(500, "ace|1", "Error downloading: HTTP/1.1 500 Internal Server Error")]
    [InlineData(404, "", "Error downloading: HTTP/1.1 404 Not Found")]
    [InlineData(0, "", "Error downloading: Cannot connect to destination host")]
    public void The_status_aware_download_logs_a_failure_and_delivers_an_empty_board(int status, string body, string expectedLog)
    {
        using LoopbackServer? server = status == 0 ? null : LoopbackServer.Answering(status, body);
        using var scene = new BoardScene(server?.BaseUrl ?? BoardScene.Refusing);
        using var log = new LogCapture();
        List<PlayerLeaderBoardData>? board = null;

        scene.Manager.StartCoroutine(scene.Manager.CRGetPlayerLeaderBoardData(b => board = b));

        Assert.True(scene.RunUntil(() => board is not null));
        Assert.Empty(board!);
        string line = Assert.Single(log.Texts, t => t.StartsWith("Error downloading: ", StringComparison.Ordinal));
        Assert.StartsWith(expectedLog, line);
        // The private code is the one that allows uploads, so it must not show up in any log text.
        Assert.DoesNotContain(log.Texts, t => t.Contains(BoardScene.PrivateCode));
    }

    [Fact]
    public void The_status_aware_download_delivers_a_good_board_sorted_without_logging()
    {
        using var server = LoopbackServer.Answering(200, "a|1\nb|2\n");
        using var scene = new BoardScene(server.BaseUrl);
        using var log = new LogCapture();
        List<PlayerLeaderBoardData>? board = null;

        scene.Manager.StartCoroutine(scene.Manager.CRGetPlayerLeaderBoardData(b => board = b));

        Assert.True(scene.RunUntil(() => board is not null));
        Assert.Equal("b:2,a:1", Describe(board!));
        Assert.Equal(new[] { BoardPath }, server.Requests);
        Assert.Empty(log.AtLeast(LogLevel.Warning));
    }

    /// <summary>
    /// Only the outcome of the request counts, not its body: "ERROR" with status 200 is reachable,
    /// while a well-formed "a|1" with status 500 is not.
    /// </summary>
    [Theory]
    [InlineData(200, "", true)]
    [InlineData(200, "ERROR", true)]
    [InlineData(404, "", false)]
    [InlineData(500, "a|1", false)]
    [InlineData(0, "", false)]
    public void Reachability_is_true_only_for_a_successful_answer(int status, string body, bool expected)
    {
        using LoopbackServer? server = status == 0 ? null : LoopbackServer.Answering(status, body);
        using var scene = new BoardScene(server?.BaseUrl ?? BoardScene.Refusing);
        using var log = new LogCapture();
        bool? reachable = null;

        scene.Manager.CheckConnectedToDreamloServices(r => reachable = r);

        Assert.True(scene.RunUntil(() => reachable is not null));
        Assert.Equal(expected, reachable);
        Assert.Empty(log.AtLeast(LogLevel.Info));
    }

    [Fact]
    public void A_service_that_never_answers_is_unreachable_after_three_seconds_of_frame_time()
    {
        TimeSpan savedTimeout = WebRequest.DefaultTimeout;
        // Five minutes keeps the request's own timeout out of play, so the three-second wait in
        // the manager is what ends both calls. It is set before the scene exists, so it is in
        // force when the requests are made.
        WebRequest.DefaultTimeout = TimeSpan.FromMinutes(5);
        try
        {
            using var server = LoopbackServer.Hanging();
            using var scene = new BoardScene(server.BaseUrl);
            bool? reachable = null;
            List<PlayerLeaderBoardData>? board = null;
            using var log = new LogCapture();

            scene.Manager.StartCoroutine(scene.Manager.CRCheckingConnectedDreamloServices(r => reachable = r));
            scene.Manager.StartCoroutine(scene.Manager.CRGetPlayerLeaderBoardData(b => board = b));
            // The two steps enclose the limit: nothing may have come back at 2.9 seconds, and both
            // callbacks must have come at about 3.1.
            scene.Host.RunSeconds(2.9f);
            Assert.Null(reachable);
            Assert.Null(board);

            scene.Host.RunSeconds(0.2f);

            // Assert.False also fails on null, so this proves that the callback came and not
            // merely that nothing was reported.
            Assert.False(reachable);
            Assert.Empty(board!);
            Assert.Contains("Error downloading: No answer within 3 s", log.Texts);
        }
        finally
        {
            WebRequest.DefaultTimeout = savedTimeout;
        }
    }

    [Fact]
    public void The_wait_counts_game_time_so_a_paused_game_waits_for_the_request_itself()
    {
        TimeSpan savedTimeout = WebRequest.DefaultTimeout;
        // Short, because the request's own timeout has to end the wait in this test.
        WebRequest.DefaultTimeout = TimeSpan.FromMilliseconds(300);
        float savedScale = Time.TimeScale;
        try
        {
            using var server = LoopbackServer.Hanging();
            using var scene = new BoardScene(server.BaseUrl);
            bool? reachable = null;
            // At scale 0 game time stands still, so the manager's three-second limit is never
            // reached, however many frames run.
            Time.TimeScale = 0f;

            scene.Manager.CheckConnectedToDreamloServices(r => reachable = r);

            Assert.True(scene.RunUntil(() => reachable is not null));
            Assert.False(reachable);
        }
        finally
        {
            Time.TimeScale = savedScale;
            WebRequest.DefaultTimeout = savedTimeout;
        }
    }

    [Fact]
    public void A_disabled_manager_never_calls_back()
    {
        using var server = LoopbackServer.Answering(200, "ace|1");
        using var scene = new BoardScene(server.BaseUrl);
        int calls = 0;

        scene.Manager.GetPlayerLeaderBoardData(_ => calls++);
        scene.Manager.CheckConnectedToDreamloServices(_ => calls++);
        // Both calls are already started but no frame has run since, so disabling the manager has
        // to stop pending work and not just refuse new calls.
        scene.Manager.Enabled = false;
        scene.Settle(200);

        Assert.Equal(0, calls);
    }

    [Theory]
    [InlineData(false, "http://plain.test/lb/")]
    [InlineData(true, "https://secure.test/lb/")]
    public void The_https_form_replaces_the_base_url_before_the_first_frame(bool isHttps, string expected)
    {
        LeaderboardSettings saved = LeaderboardSettings.Current;
        // The arguments are the plain base, the https base, the write code and the read code, in
        // that order.
        LeaderboardSettings.Current = new LeaderboardSettings("http://plain.test/lb/", "https://secure.test/lb/", "w", "r");
        try
        {
            // The callback overwrites the address given here before the first frame. With isHttps
            // set, the manager then swaps in the https base from the current settings; without it,
            // the plain address stays.
            using var scene = new BoardScene("http://unused.test/", m =>
            {
                m.isHttps = isHttps;
                m.dreamIoDomain = "http://plain.test/lb/";
            });

            Assert.Equal(expected, scene.Manager.dreamIoDomain);
            // The codes are still those of BoardScene, not "r" and "w" from the settings, so
            // switching to https replaces the base and nothing else.
            Assert.Equal(expected + BoardScene.PublicCode, scene.Manager.GetLeaderBoardDataUrl);
            Assert.Equal(expected + BoardScene.PrivateCode, scene.Manager.SetLeaderBoardDataUrl);
        }
        finally
        {
            LeaderboardSettings.Current = saved;
        }
    }

    [Fact]
    public void A_new_manager_starts_from_the_current_settings()
    {
        LeaderboardSettings saved = LeaderboardSettings.Current;
        LeaderboardSettings.Current = new LeaderboardSettings("http://board.test/lb/", "https://board.test/lb/", "write_code", "read-code");
        try
        {
            // Created without a scene, so the values come from construction alone. The settings
            // must therefore be replaced before this line.
            var manager = new LeaderBoardManager();
            Assert.Equal(10, manager.MaxUser);
            Assert.False(manager.isHttps);
            Assert.Equal("http://board.test/lb/write_code", manager.SetLeaderBoardDataUrl);
            Assert.Equal("http://board.test/lb/read-code", manager.GetLeaderBoardDataUrl);
        }
        finally
        {
            LeaderboardSettings.Current = saved;
        }
    }

    /// <summary>
    /// The check is for null or empty and does not trim, so a single space counts as a name.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData(" ", true)]
    [InlineData("Ace", true)]
    public void A_username_is_set_unless_null_or_empty(string? name, bool expected)
    {
        using var scene = new BoardScene("http://127.0.0.1:8075/");
        scene.Save.save!.PlayerName = name;

        Assert.Equal(expected, scene.Manager.IsSetUsername());
    }
}
