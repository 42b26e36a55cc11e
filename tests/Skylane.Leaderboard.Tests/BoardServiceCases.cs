/*
 * Runs one set of HTTP cases for the leaderboard service against two stores, SQLite and
 * PostgreSQL. The abstract generic class holds the cases, and a sealed class per store closes it
 * so that xUnit finds and runs them. A case starts a service on a database from the store, uploads
 * scores through the game client or by raw request targets, and compares the whole board text, one
 * name|score line per entry, best first. Cases that change tables with their own SQL take an
 * isolated database. Restart and sharing cases hand the same database and codes to more than one
 * service, because both are needed to reach the same entries.
 */
using System.Diagnostics;
using System.Globalization;
using Skylane.Game.Online;
using Skylane.Leaderboard.Tests.Support;

namespace Skylane.Leaderboard.Tests;

/// <summary>
/// The cases are inherited, as xUnit runs none on the abstract base. The class fixture interface
/// comes from the base too, so xUnit builds the store once for this class and passes it to the
/// constructor.
/// </summary>
public sealed class SqliteBoardServiceTests(SqliteStoreUnderTest store) : BoardServiceCases<SqliteStoreUnderTest>(store);

public sealed class PostgresBoardServiceTests(PostgresStoreUnderTest store) : BoardServiceCases<PostgresStoreUnderTest>(store), INeedsPostgres;

/// <summary>The service over real HTTP on loopback; the same cases for every store.</summary>
public abstract class BoardServiceCases<TStore>(TStore store) : IClassFixture<TStore>
    where TStore : class, IStoreUnderTest
{
    /// <summary>
    /// One store object serves all cases of a class, while xUnit makes a new class instance for
    /// each case. A case therefore keeps apart from the others by the database it asks for, not by
    /// the store.
    /// </summary>
    protected TStore Store { get; } = store;

    /// <summary>
    /// Without a database the store is asked for a new one, so a case that restarts a service must
    /// name its database and codes itself. The caller owns the running service and disposes it.
    /// </summary>
    private Task<RunningService> StartAsync(string? database = null, BoardCodes? codes = null, Dictionary<string, string?>? settings = null) =>
        RunningService.StartAsync(database ?? Store.NewDatabase(), codes, settings);

    /// <summary>
    /// The names hold characters with a meaning in a URL: a bare "a/b" would add a path segment,
    /// ".." would step up a level, and "#" or "?" would end the path. They come back as typed only
    /// if client and service agree on the escaping.
    /// </summary>
    [StoreTheory]
    [InlineData("Ace Pilot", 120)]
    [InlineData("a/b", 7)]
    [InlineData("Zoë", 0)]
    [InlineData("..", 3)]
    [InlineData("  Ace ", 5)]
    [InlineData("Neg", -5)]
    [InlineData("100% +1 #1 ?x=y&z", 42)]
    public async Task The_game_client_finds_its_name_as_typed_with_its_score(string name, int score)
    {
        await using RunningService service = await StartAsync();
        using var game = new GameClient(service.BaseUrl, service.Codes);

        game.UploadSaved(name, score);

        // Single also fails on a second entry, so a name stored under two spellings would show
        // here.
        PlayerLeaderBoardData entry = Assert.Single(game.DownloadBoard());
        Assert.Equal(name, entry.Name);
        Assert.Equal(score, entry.HighScore);
        Assert.True(game.IsNameTaken(name));
    }

    /// <summary>
    /// Names are compared after decoding and by exact characters. %c3%ab and %C3%AB are one name,
    /// "Ace" and "ace" are two, and "Ace+" is "Ace" with a trailing space, since a plus decodes to
    /// a space.
    /// </summary>
    [StoreTheory]
    [InlineData("Ace:10 Ace:50 Ace:30", "Ace|50\n")]
    [InlineData("Ace:-5 Ace:-10", "Ace|-5\n")]
    [InlineData("Ace:7 Ace:7", "Ace|7\n")]
    [InlineData("Ace:10 ace:20", "ace|20\nAce|10\n")]
    [InlineData("Ace:10 Ace+:20", "Ace |20\nAce|10\n")]
    [InlineData("Zo%c3%ab:1 Zo%C3%AB:2", "Zoë|2\n")]
    public async Task Each_name_keeps_its_best_score(string uploads, string expectedBoard)
    {
        await using RunningService service = await StartAsync();

        // Uploads go one after another, so in 10, 50, 30 the last must not replace the best. Names
        // in the rows are escaped and hold neither a space nor a colon, so the two splits cannot
        // cut one.
        foreach (string upload in uploads.Split(' '))
        {
            string[] parts = upload.Split(':');
            await service.UploadAsync(parts[0], int.Parse(parts[1], CultureInfo.InvariantCulture));
        }

        Assert.Equal(expectedBoard, await service.BoardAsync());
    }

    /// <summary>
    /// "|" and the line feed would break the board's own text format. The letters row is 33
    /// characters long, one over the limit. The UTF-8 rows are a byte that starts no sequence, a
    /// sequence cut short, and an encoded surrogate.
    /// </summary>
    [StoreTheory]
    [InlineData("a%7cb", "the name holds \"|\"")]
    [InlineData("%7c", "the name holds \"|\"")]
    [InlineData("a%0ab", "the name holds a control character")]
    [InlineData("a%0db", "the name holds a control character")]
    [InlineData("%09x", "the name holds a control character")]
    [InlineData("x%7f", "the name holds a control character")]
    [InlineData("x%c2%85", "the name holds a control character")]
    [InlineData("", "the name is empty")]
    [InlineData("aaaaaaaaaabbbbbbbbbbccccccccccddd", "the name is longer than 32 characters")]
    [InlineData("%ff", "the name is not valid UTF-8")]
    [InlineData("Zo%c3", "the name is not valid UTF-8")]
    [InlineData("%ed%a0%80", "the name is not valid UTF-8")]
    public async Task A_name_the_board_cannot_carry_is_refused_and_nothing_is_stored(string escapedName, string reason)
    {
        await using RunningService service = await StartAsync();

        RawResponse response = await service.GetAsync(service.UploadTarget(escapedName, "10"));

        Assert.Equal(400, response.Status);
        Assert.Equal(reason, response.Body);
        // A board without entries is served as empty text, so this shows that the refused upload
        // left no row.
        Assert.Equal("", await service.BoardAsync());
    }

    /// <summary>
    /// The first group decodes to nothing but spaces and zero-width or other unseen characters. The
    /// last row has no visible character either, yet gets the direction reason: that rule must be
    /// applied before the visibility rule.
    /// </summary>
    [StoreTheory]
    [InlineData("+", "the name has no visible character")]
    [InlineData("+++", "the name has no visible character")]
    [InlineData("%e2%80%8b", "the name has no visible character")]
    [InlineData("+%e2%80%8b+%c2%a0", "the name has no visible character")]
    [InlineData("%e3%80%80", "the name has no visible character")]
    [InlineData("%ef%bb%bf%c2%ad%e2%81%a0", "the name has no visible character")]
    [InlineData("%e2%80%8d%e2%80%8c", "the name has no visible character")]
    [InlineData("%f3%a0%80%81", "the name has no visible character")]
    [InlineData("Ace%e2%80%ae", "the name holds a bidirectional control character")]
    [InlineData("%e2%80%aaAce", "the name holds a bidirectional control character")]
    [InlineData("A%e2%80%acce", "the name holds a bidirectional control character")]
    [InlineData("%d8%9cAce", "the name holds a bidirectional control character")]
    [InlineData("Ace%e2%80%8e", "the name holds a bidirectional control character")]
    [InlineData("Ace%e2%80%8f", "the name holds a bidirectional control character")]
    [InlineData("%e2%81%a6x%e2%81%a9", "the name holds a bidirectional control character")]
    [InlineData("%e2%81%a7%e2%81%a8", "the name holds a bidirectional control character")]
    public async Task A_name_without_a_visible_character_or_with_a_direction_control_is_refused(string escapedName, string reason)
    {
        await using RunningService service = await StartAsync();

        RawResponse response = await service.GetAsync(service.UploadTarget(escapedName, "10"));

        Assert.Equal((400, reason), (response.Status, response.Body));
        Assert.Equal("", await service.BoardAsync());
    }

    [StoreFact]
    public async Task An_entry_stored_before_the_name_rules_is_still_served()
    {
        string database = Store.NewIsolatedDatabase();
        var codes = BoardCodes.New();
        // The first run creates the tables, and the block disposes it before the row goes in, so
        // the second service has to read the board from the database.
        await using (RunningService before = await StartAsync(database, codes))
        {
            await before.UploadAsync("Ace", 1);
        }
        // Written straight to the table, the lone space gets past the name check, which applies to
        // uploads. Rows belong to a board by its public code.
        Store.Execute(database, $"INSERT INTO lb_entries (board, name, score, achieved) VALUES ('{codes.Public}', ' ', 5, 0)");

        await using RunningService after = await StartAsync(database, codes);

        Assert.Equal(" |5\nAce|1\n", await after.BoardAsync());
    }

    /// <summary>
    /// No reason text is compared here, unlike in the other refusals, because the answer is the web
    /// server's and not the board's.
    /// </summary>
    [StoreFact]
    public async Task A_null_byte_is_refused_by_the_server_before_it_reaches_the_board()
    {
        await using RunningService service = await StartAsync();

        RawResponse response = await service.GetAsync(service.UploadTarget("a%00b", "10"));

        Assert.Equal(400, response.Status);
        Assert.Equal("", await service.BoardAsync());
    }

    /// <summary>
    /// The limit counts UTF-16 units, not bytes: 32 "ë" take 64 bytes and pass, and 30 letters plus
    /// one emoji of two units make exactly 32. Outer spaces are kept. The last name holds a
    /// zero-width joiner, which is allowed beside visible characters though refused alone.
    /// </summary>
    [StoreTheory]
    [InlineData("aaaaaaaaaabbbbbbbbbbccccccccccdd", "aaaaaaaaaabbbbbbbbbbccccccccccdd")]
    [InlineData("%c3%ab%c3%ab%c3%ab%c3%ab%c3%ab%c3%ab%c3%ab%c3%ab%c3%ab%c3%ab%c3%ab%c3%ab%c3%ab%c3%ab%c3%ab%c3%ab"
        + "%c3%ab%c3%ab%c3%ab%c3%ab%c3%ab%c3%ab%c3%ab%c3%ab%c3%ab%c3%ab%c3%ab%c3%ab%c3%ab%c3%ab%c3%ab%c3%ab",
        "ëëëëëëëëëëëëëëëëëëëëëëëëëëëëëëëë")]
    [InlineData("aaaaaaaaaabbbbbbbbbbcccccccccc%f0%9f%9b%a9", "aaaaaaaaaabbbbbbbbbbcccccccccc🛩")]
    [InlineData("%2b%25%2f", "+%/")]
    [InlineData("+A+", " A ")]
    [InlineData("%f0%9f%91%a9%e2%80%8d%e2%9c%88%ef%b8%8f", "👩‍✈️")]
    public async Task Names_up_to_32_characters_are_kept_exactly(string escapedName, string expectedName)
    {
        await using RunningService service = await StartAsync();

        await service.UploadAsync(escapedName, 9);

        Assert.Equal(expectedName + "|9\n", await service.BoardAsync());
    }

    /// <summary>
    /// The range rows lie one past each end of a 32-bit integer. "%35" would decode to 5 and is
    /// still refused, so the score must be digits as sent, with at most a leading minus. An empty
    /// score gets this reason too, not the answer for a missing path.
    /// </summary>
    [StoreTheory]
    [InlineData("abc")]
    [InlineData("1.5")]
    [InlineData("2147483648")]
    [InlineData("-2147483649")]
    [InlineData("+5")]
    [InlineData("%205")]
    [InlineData("5%20")]
    [InlineData("")]
    [InlineData("-")]
    [InlineData("1e3")]
    [InlineData("0x10")]
    [InlineData("%35")]
    public async Task A_score_that_is_not_a_32_bit_whole_number_is_refused(string score)
    {
        await using RunningService service = await StartAsync();

        RawResponse response = await service.GetAsync(service.UploadTarget("Ace", score));

        Assert.Equal(400, response.Status);
        Assert.Equal("the score is not a 32-bit whole number", response.Body);
        Assert.Equal("", await service.BoardAsync());
    }

    /// <summary>
    /// Both ends of the range are included. The score is kept as a number, so "007" comes back as
    /// 7.
    /// </summary>
    [StoreTheory]
    [InlineData("2147483647", "2147483647")]
    [InlineData("-2147483648", "-2147483648")]
    [InlineData("007", "7")]
    public async Task Scores_keep_their_value_to_the_ends_of_the_range(string score, string expected)
    {
        await using RunningService service = await StartAsync();

        Assert.Equal(200, (await service.GetAsync(service.UploadTarget("Ace", score))).Status);

        Assert.Equal($"Ace|{expected}\n", await service.BoardAsync());
    }

    [StoreTheory]
    [MemberData(nameof(BoardServiceCaseData.WrongTargets), MemberType = typeof(BoardServiceCaseData))]
    public async Task A_code_that_opens_no_board_is_answered_as_a_missing_path(string template)
    {
        await using RunningService service = await StartAsync();
        // Codes are known only once the service runs, so the placeholders are filled here. The
        // "ButLast" forms change just the final character: a code ending in "a" gets "b", and any
        // other ending gets "a". Length and all earlier characters stay right.
        string target = template
            .Replace("{privateButLast}", service.Codes.Private[..^1] + (service.Codes.Private[^1] == 'a' ? 'b' : 'a'), StringComparison.Ordinal)
            .Replace("{privatePrefix}", service.Codes.Private[..20], StringComparison.Ordinal)
            .Replace("{private}", service.Codes.Private, StringComparison.Ordinal)
            .Replace("{publicButLast}", service.Codes.Public[..^1] + (service.Codes.Public[^1] == 'a' ? 'b' : 'a'), StringComparison.Ordinal)
            .Replace("{public}", service.Codes.Public, StringComparison.Ordinal);
        RawResponse missing = await service.GetAsync("/lb/no-such-board/at-all");

        RawResponse response = await service.GetAsync(target);

        Assert.Equal(404, missing.Status);
        // Body, length and content type are compared as well as the status, so that a nearly right
        // code cannot be told from a path that does not exist.
        Assert.Equal((missing.Status, missing.Body, missing.Message.Content.Headers.ContentLength, missing.Message.Content.Headers.ContentType),
            (response.Status, response.Body, response.Message.Content.Headers.ContentLength, response.Message.Content.Headers.ContentType));
        Assert.Equal("", await service.BoardAsync());
    }

    [StoreFact]
    public async Task The_board_is_highest_first_earliest_first_on_a_tie_and_capped()
    {
        // A limit of 5 with eight names leaves three entries stored but below the cut, which the
        // later steps need.
        await using RunningService service = await StartAsync(settings: new() { ["Leaderboard:BoardLimit"] = "5" });
        foreach ((string name, int score) in new[] { ("a", 10), ("b", 50), ("c", 30), ("d", 50), ("e", -1), ("f", 40), ("g", 20), ("h", 5) })
        {
            await service.UploadAsync(name, score);
        }
        // b and d tie at 50, and b comes first because it got there earlier. a, h and e fall below
        // the cut.
        Assert.Equal("b|50\nd|50\nf|40\nc|30\ng|20\n", await service.BoardAsync());

        // Below the last line of a full board: the text stays as it is.
        await service.UploadAsync("i", 19);
        Assert.Equal("b|50\nd|50\nf|40\nc|30\ng|20\n", await service.BoardAsync());

        // From below the cut to the top, and the last line raised in place.
        await service.UploadAsync("h", 60);
        // h was stored with 5 and not shown. Its rise must bring it in and push out g, the last
        // line with 20.
        Assert.Equal("h|60\nb|50\nd|50\nf|40\nc|30\n", await service.BoardAsync());
        await service.UploadAsync("c", 35);
        Assert.Equal("h|60\nb|50\nd|50\nf|40\nc|35\n", await service.BoardAsync());
        await service.UploadAsync("d", 51);
        // d leaves the tie with 51 and passes b, which had been ahead only by time.
        Assert.Equal("h|60\nd|51\nb|50\nf|40\nc|35\n", await service.BoardAsync());
    }

    [StoreFact]
    public async Task Concurrent_uploads_from_many_clients_lose_nothing()
    {
        const int clients = 16;
        const int uploadsEach = 40;
        await using RunningService service = await StartAsync();
        var http = Enumerable.Range(0, clients).Select(_ => RawHttp.Client()).ToArray();
        try
        {
            await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
            {
                // Each own name is sent four times with rising scores, at i = n, n + 10, n + 20
                // and n + 30.
                for (int i = 0; i < uploadsEach; i++)
                {
                    // Each client's own names, and one name every client races to raise.
                    RawResponse own = await http[c].GetAsync(service.Root + service.UploadTarget($"c{c}-{i % 10}", (i * 10 + c).ToString(CultureInfo.InvariantCulture)));
                    RawResponse shared = await http[c].GetAsync(service.Root + service.UploadTarget("shared", (c * 1000 + i).ToString(CultureInfo.InvariantCulture)));
                    Assert.Equal((200, 200), (own.Status, shared.Status));
                }
            })));
        }
        finally
        {
            foreach (RawHttp client in http)
            {
                client.Dispose();
            }
        }

        var board = BoardLines(await service.BoardAsync());
        // The best shared score comes from the last client's last upload: 15 * 1000 + 39 = 15039.
        var expected = new Dictionary<string, int> { ["shared"] = (clients - 1) * 1000 + uploadsEach - 1 };
        for (int c = 0; c < clients; c++)
        {
            for (int n = 0; n < 10; n++)
            {
                // The last upload of name n has i = 30 + n. For client 3 and name 7 that is i =
                // 37, so 37 * 10 + 3 = 373.
                expected[$"c{c}-{n}"] = (30 + n) * 10 + c;
            }
        }
        // Both sides are sorted by name, as only the content matters here. The comparison covers
        // 16 * 10 + 1 = 161 names, so the board limit in force must be at least that.
        Assert.Equal(expected.OrderBy(e => e.Key, StringComparer.Ordinal), board.OrderBy(e => e.Key, StringComparer.Ordinal));
    }

    [StoreFact]
    public async Task A_new_score_shows_on_every_instance_sharing_the_database_within_a_second()
    {
        string database = Store.NewDatabase();
        var codes = BoardCodes.New();
        await using RunningService first = await StartAsync(database, codes);
        await using RunningService second = await StartAsync(database, codes);
        await first.UploadAsync("early", 1);
        // Both instances now hold the board text in memory.
        Assert.Equal("early|1\n", await first.BoardAsync());
        Assert.Equal("early|1\n", await second.BoardAsync());

        await second.UploadAsync("late", 2);
        // The second is counted from the finished upload, so the upload's own time is not part of
        // it.
        var uploaded = Stopwatch.StartNew();

        // At once on the instance that took it.
        Assert.Equal("late|2\nearly|1\n", await second.BoardAsync());
        string seen;
        // Polls without a pause until the new text shows or the second is over. The last text read
        // is kept, so a failure reports what the first instance still served.
        do
        {
            seen = await first.BoardAsync();
        }
        while (seen != "late|2\nearly|1\n" && uploaded.Elapsed < TimeSpan.FromSeconds(1));
        Assert.Equal("late|2\nearly|1\n", seen);
    }

    [StoreFact]
    public async Task A_restart_keeps_the_board_and_the_schema()
    {
        string database = Store.NewDatabase();
        var codes = BoardCodes.New();
        await using (RunningService before = await StartAsync(database, codes))
        {
            await before.UploadAsync("Ace", 10);
        }

        await using RunningService after = await StartAsync(database, codes);
        // An upload after the restart shows that the existing tables are still written to, not
        // just read.
        await after.UploadAsync("Bob", 20);

        Assert.Equal("Bob|20\nAce|10\n", await after.BoardAsync());
        Assert.Equal((200, "Healthy"), await HealthAsync(after));
    }

    [StoreFact]
    public async Task Several_boards_keep_their_own_entries()
    {
        var main = BoardCodes.New();
        var other = BoardCodes.New();
        await using RunningService service = await StartAsync(codes: main, settings: new()
        {
            ["Leaderboard:Boards:0:PrivateCode"] = other.Private,
            ["Leaderboard:Boards:0:PublicCode"] = other.Public,
        });

        await service.UploadAsync("Ace", 10);
        // The second board's path is written out with its own private code, as the upload helper
        // serves the service's main codes.
        Assert.Equal(200, (await service.GetAsync($"/lb/{other.Private}/add-pipe/Bob/20")).Status);

        Assert.Equal("Ace|10\n", await service.BoardAsync());
        Assert.Equal("Bob|20\n", (await service.GetAsync($"/lb/{other.Public}/pipe")).Body);
        // A private code opens uploads only; reading with it is answered as a missing path.
        Assert.Equal(404, (await service.GetAsync($"/lb/{other.Private}/pipe")).Status);
    }

    [StoreFact]
    public async Task A_database_of_a_newer_service_is_refused_and_left_alone()
    {
        string database = Store.NewIsolatedDatabase();
        // Started and stopped at once, just to have the service create its tables.
        await using (await StartAsync(database))
        {
        }
        Store.Execute(database, "UPDATE lb_schema SET version = 99");

        // The refusal has to come while the service starts, before it serves a request.
        Exception refused = await Assert.ThrowsAnyAsync<Exception>(() => StartAsync(database));

        Assert.Contains("schema version 99, newer than this service's 1", refused.Message);
    }

    [StoreFact]
    public async Task A_scores_table_without_its_version_table_is_taken_over_with_its_entries()
    {
        string database = Store.NewIsolatedDatabase();
        var codes = BoardCodes.New();
        await using (RunningService before = await StartAsync(database, codes))
        {
            await before.UploadAsync("Ace", 10);
        }
        // This leaves the entries table in the service's own shape but with no version recorded,
        // which the next start must accept.
        Store.Execute(database, "DROP TABLE lb_schema");

        await using RunningService after = await StartAsync(database, codes);
        await after.UploadAsync("Bob", 20);

        Assert.Equal("Bob|20\nAce|10\n", await after.BoardAsync());
        // A further start shows that the takeover left a database the service opens again. The one
        // before it is still running, since its await using lasts to the end of the method.
        await using RunningService again = await StartAsync(database, codes);
        Assert.Equal("Bob|20\nAce|10\n", await again.BoardAsync());
    }

    [StoreFact]
    public async Task A_scores_table_of_another_shape_without_a_version_is_refused_and_left_alone()
    {
        string database = Store.NewIsolatedDatabase();
        Store.Execute(database, "CREATE TABLE lb_entries (player TEXT, points INTEGER)");

        Exception refused = await Assert.ThrowsAnyAsync<Exception>(() => StartAsync(database));

        Assert.Contains("lb_entries table without a schema version whose columns (player, points)", refused.Message);
        // The insert is itself the check: it throws if the table was dropped or its columns were
        // changed.
        Store.Execute(database, "INSERT INTO lb_entries (player, points) VALUES ('still', 1)");
    }

    private static async Task<(int, string)> HealthAsync(RunningService service)
    {
        RawResponse health = await service.GetAsync("/health");
        return (health.Status, health.Body);
    }

    /// <summary>
    /// Relies on the name rules, which keep "|" and line breaks out of names. ToDictionary throws
    /// on a repeated key, so a name listed twice fails the case. An empty board gives an empty
    /// dictionary.
    /// </summary>
    internal static Dictionary<string, int> BoardLines(string board) =>
        board.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => line.Split('|'))
            .ToDictionary(f => f[0], f => int.Parse(f[1], CultureInfo.InvariantCulture), StringComparer.Ordinal);
}

/// <summary>Case tables shared by every store's cases (a generic class keeps no static data of its own).</summary>
public static class BoardServiceCaseData
{
    /// <summary>
    /// The rows cover a code used for the other's purpose, a code one character off, cut short,
    /// extended or empty, and paths with a segment too many or too few. "Pipe" and "LB" are there
    /// because paths are matched by case, and the trailing slash because it makes a different path.
    /// </summary>
    public static TheoryData<string> WrongTargets => new()
    {
        "/lb/{public}/add-pipe/Ace/10",
        "/lb/{privateButLast}/add-pipe/Ace/10",
        "/lb/{privatePrefix}/add-pipe/Ace/10",
        "/lb/{private}x/add-pipe/Ace/10",
        "/lb//add-pipe/Ace/10",
        "/lb/{private}/add-pipe/Ace/10/extra",
        "/lb/{private}/add-pipe/Ace",
        "/lb/{private}/pipe",
        "/lb/{publicButLast}/pipe",
        "/lb/{public}/pipe/",
        "/lb/{public}/Pipe",
        "/LB/{public}/pipe",
        "/lb/{public}",
        "/lb/",
    };
}
