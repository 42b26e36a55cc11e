/*
 * Starts LocalBoard inside the test process and checks which LocalBoardState its Ready task ends
 * in, then what really answers on the port. Start builds the options from the case's own folder
 * and codes, and ReadyAsync waits for the outcome. After that a GameClient or plain HTTP requests
 * use the board as a game would. xUnit creates a new instance for each case, so folder, codes and
 * collected warnings are not shared, and Dispose removes the folder.
 */
using Skylane.Game.Online;
using Skylane.Leaderboard.Tests.Support;

namespace Skylane.Leaderboard.Tests;

/// <summary>The board a game serves for itself when its configured board is on this machine and nobody serves it.</summary>
public sealed class LocalBoardTests : IDisposable
{
    /// <summary>
    /// Longest wait for a board to settle; after that WaitAsync throws a TimeoutException instead
    /// of hanging the run.
    /// </summary>
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(20);

    private readonly string _folder = Directory.CreateTempSubdirectory("skylane-lb-local-").FullName;
    private readonly List<string> _warnings = new();
    private readonly BoardCodes _codes = BoardCodes.New();

    /// <summary>
    /// The database name is relative to the case's folder. Giving two boards different names lets a
    /// case tell afterwards which of them created a file.
    /// </summary>
    private LocalBoard Start(string baseUrl, string database = "board.db") =>
        LocalBoard.Start(new LocalBoardOptions
        {
            BaseUrl = baseUrl,
            PrivateCode = _codes.Private,
            PublicCode = _codes.Public,
            DatabasePath = Path.Combine(_folder, database),
            Warning = line =>
            {
                // The start goes on after Start has returned, so a warning may arrive on another
                // thread.
                lock (_warnings)
                {
                    _warnings.Add(line);
                }
            },
        });

    /// <summary>
    /// Another call may give another port, so a case keeps the result in a variable and hands the
    /// same address to board and client.
    /// </summary>
    private static string LoopbackBase() => $"http://127.0.0.1:{LoopbackServer.UnusedPort()}/lb/";

    private static async Task<LocalBoardState> ReadyAsync(LocalBoard board) => await board.Ready.WaitAsync(Settle);

    [Fact]
    public async Task On_a_fresh_machine_the_game_uploads_to_and_reads_its_own_board()
    {
        string baseUrl = LoopbackBase();
        using LocalBoard board = Start(baseUrl);

        Assert.Equal(LocalBoardState.Serving, await ReadyAsync(board));
        using var game = new GameClient(baseUrl, _codes);
        // Asked before and after the upload: the change from false to true shows that the answer
        // comes from the board's content.
        Assert.False(game.IsNameTaken("Ace"));
        game.UploadSaved("Ace", 120);

        PlayerLeaderBoardData entry = Assert.Single(game.DownloadBoard());
        Assert.Equal(("Ace", 120), (entry.Name, entry.HighScore));
        Assert.True(game.IsNameTaken("Ace"));
        Assert.True(File.Exists(Path.Combine(_folder, "board.db")));
        Assert.Empty(_warnings);
    }

    [Fact]
    public void The_board_the_game_carries_holds_no_postgresql_driver_and_no_metrics_library()
    {
        // Lists the assemblies that the compiled code refers to directly. Finding the SQLite
        // library in it shows that the list is meaningful before the absences are checked.
        string[] references = typeof(LocalBoard).Assembly.GetReferencedAssemblies().Select(a => a.Name ?? "").ToArray();

        Assert.Contains("Microsoft.Data.Sqlite", references);
        Assert.DoesNotContain(references, r => r.StartsWith("Npgsql", StringComparison.Ordinal) || r.StartsWith("Prometheus", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_games_own_board_has_no_metrics_page()
    {
        string baseUrl = LoopbackBase();
        using LocalBoard board = Start(baseUrl);
        Assert.Equal(LocalBoardState.Serving, await ReadyAsync(board));
        using RawHttp http = RawHttp.Client();

        // A path that starts with "/" replaces the whole path of the base address, so this asks
        // for "/metrics" and not "/lb/metrics".
        RawResponse metrics = await http.GetAsync(new Uri(new Uri(baseUrl), "/metrics").ToString());
        RawResponse health = await http.GetAsync(new Uri(new Uri(baseUrl), "/health").ToString());

        // The 200 for health proves that the server is answering, so the 404 concerns the metrics
        // page alone.
        Assert.Equal((404, 200), (metrics.Status, health.Status));
    }

    [Fact]
    public async Task A_second_start_on_the_same_port_uses_the_first_ones_board()
    {
        string baseUrl = LoopbackBase();
        using LocalBoard first = Start(baseUrl, "first.db");
        // The first board must be serving before the second starts, otherwise either could win the
        // port.
        Assert.Equal(LocalBoardState.Serving, await ReadyAsync(first));

        using LocalBoard second = Start(baseUrl, "second.db");

        Assert.Equal(LocalBoardState.ServedElsewhere, await ReadyAsync(second));
        using var game = new GameClient(baseUrl, _codes);
        game.UploadSaved("Ace", 7);
        // Stopped before its database is opened by another service below.
        first.Stop();
        // The second start must not even create its database, or scores could be split between two
        // files.
        Assert.False(File.Exists(Path.Combine(_folder, "second.db")));
        // Serves the first file with the same codes, independently of LocalBoard, to show that the
        // upload was stored there.
        await using RunningService reopened = await RunningService.StartAsync($"Data Source={Path.Combine(_folder, "first.db")}", _codes);
        Assert.Equal("Ace|7\n", await reopened.BoardAsync());
    }

    [Fact]
    public async Task Two_games_starting_together_share_one_board()
    {
        string baseUrl = LoopbackBase();

        using LocalBoard one = Start(baseUrl, "one.db");
        using LocalBoard other = Start(baseUrl, "other.db");
        LocalBoardState[] states = await Task.WhenAll(ReadyAsync(one), ReadyAsync(other));

        // Either board may win, so the states are sorted before comparing. Order uses the enum's
        // numeric values, which puts Serving ahead of ServedElsewhere.
        Assert.Equal(new[] { LocalBoardState.Serving, LocalBoardState.ServedElsewhere }, states.Order());
    }

    /// <summary>
    /// The rows cover a named host, an address on another machine, https on loopback, and a host
    /// name that merely begins like a loopback address.
    /// </summary>
    [Theory]
    [InlineData("http://board.example.test/lb/")]
    [InlineData("http://192.0.2.10:8075/lb/")]
    [InlineData("https://127.0.0.1:8075/lb/")]
    [InlineData("http://127.0.0.1.example.test:8075/lb/")]
    public async Task A_board_elsewhere_starts_nothing(string baseUrl)
    {
        using LocalBoard board = Start(baseUrl);

        Assert.Equal(LocalBoardState.NotLocal, await ReadyAsync(board));
        Assert.False(File.Exists(Path.Combine(_folder, "board.db")));
    }

    [Theory]
    [InlineData("http://127.0.0.1:8075/lb/", true, "http://127.0.0.1:8075", "/lb/")]
    [InlineData("http://localhost:9000/games/lb/", true, "http://localhost:9000", "/games/lb/")]
    [InlineData("http://[::1]:8075/lb/", true, "http://[::1]:8075", "/lb/")]
    [InlineData("http://127.0.0.2:8075/lb/", true, "http://127.0.0.2:8075", "/lb/")]
    [InlineData("http://leaderboard.skylane.test/lb/", false, "", "")]
    [InlineData("https://localhost:8075/lb/", false, "", "")]
    [InlineData("http://user:pw@127.0.0.1:8075/lb/", false, "", "")]
    public void Only_a_plain_http_address_on_this_machine_is_served_locally(string baseUrl, bool local, string listenUrl, string basePath)
    {
        // Tuple elements are evaluated from left to right, so the call has filled listen and path
        // before they are read. Both are empty when the address is refused.
        Assert.Equal((local, listenUrl, basePath), (LocalBoard.IsOnThisMachine(baseUrl, out string listen, out string path), listen, path));
    }

    [Fact]
    public async Task Something_else_on_the_port_is_left_alone()
    {
        // Occupies the port with a server that answers 404 to the board's requests, so the port is
        // in use but not by a board.
        using var other = LoopbackServer.Answering(404, "not a board");
        using LocalBoard board = Start($"{other.BaseUrl}lb/");

        Assert.Equal(LocalBoardState.PortTaken, await ReadyAsync(board));
        Assert.Contains(_warnings, w => w.Contains("something other than this game's board answers", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Stopping_releases_the_port_for_the_next_start()
    {
        string baseUrl = LoopbackBase();
        // Not in a using declaration, because the case stops this board itself and reads its State
        // afterwards.
        LocalBoard first = Start(baseUrl);
        Assert.Equal(LocalBoardState.Serving, await ReadyAsync(first));

        first.Stop();
        using LocalBoard next = Start(baseUrl);

        Assert.Equal(LocalBoardState.Stopped, first.State);
        // Reaching Serving on the same address shows that Stop gave up the port; had the first
        // board still answered, the state would be ServedElsewhere.
        Assert.Equal(LocalBoardState.Serving, await ReadyAsync(next));
    }

    [Fact]
    public async Task A_database_that_cannot_be_opened_is_reported_and_nothing_serves()
    {
        // A plain file takes the name that the database path needs as a folder, so
        // "blocked/board.db" can be neither created nor opened.
        File.WriteAllText(Path.Combine(_folder, "blocked"), "a file where the folder should be");
        using LocalBoard board = Start(LoopbackBase(), Path.Combine("blocked", "board.db"));

        Assert.Equal(LocalBoardState.Failed, await ReadyAsync(board));
        Assert.Contains(_warnings, w => w.StartsWith("Leaderboard: the local board could not start: ", StringComparison.Ordinal));
    }

    public void Dispose()
    {
        // Pooled SQLite connections keep the database file open after they are closed, and on
        // Windows an open file cannot be deleted. The pools therefore have to be cleared first.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }
}
