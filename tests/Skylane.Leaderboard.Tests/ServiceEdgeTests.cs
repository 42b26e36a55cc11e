/*
 * Each test starts its own service on a new SQLite file, so boards start empty, then sends real
 * HTTP requests and checks the status, board text, log or metrics that result. The class fixture
 * only shares the folder that holds those files. Uploads carry the private code in their path and
 * board reads use a separate target, so most cases mix the two and finish by reading the board,
 * which shows what was really stored. Limits are set through configuration keys where a case needs
 * small ones.
 */
using System.Net;
using System.Text;
using Skylane.Leaderboard.Tests.Support;

namespace Skylane.Leaderboard.Tests;

/// <summary>What the service does at its edges, the same whatever the store: limits, logging, health.</summary>
public sealed class ServiceEdgeTests(SqliteStoreUnderTest store) : IClassFixture<SqliteStoreUnderTest>
{
    [Fact]
    public async Task Uploads_are_limited_per_client_and_board_reads_are_not()
    {
        // A burst of 3 refilled at 0.001 per second gives back one upload in 1000 seconds, so no
        // refill can slip in while the test runs.
        await using RunningService service = await RunningService.StartAsync(store.NewDatabase(), settings: new Dictionary<string, string?>
        {
            ["Leaderboard:UploadLimit:Burst"] = "3",
            ["Leaderboard:UploadLimit:PerSecond"] = "0.001",
        });
        using RawHttp first = RawHttp.Client(IPAddress.Parse("127.0.0.2"));
        using RawHttp second = RawHttp.Client(IPAddress.Parse("127.0.0.3"));

        var statuses = new List<int>();
        // The score equals the loop index, so the board later tells which uploads got through.
        for (int i = 0; i < 5; i++)
        {
            statuses.Add((await first.GetAsync(service.Root + service.UploadTarget("Ace", i.ToString(System.Globalization.CultureInfo.InvariantCulture)))).Status);
        }

        Assert.Equal(new[] { 200, 200, 200, 429, 429 }, statuses);
        Assert.Equal(200, (await second.GetAsync(service.Root + service.UploadTarget("Bob", "9"))).Status);
        // Twenty reads from the client whose uploads are already used up, far more than the burst
        // of 3, show that reads don't draw on that allowance.
        for (int i = 0; i < 20; i++)
        {
            Assert.Equal(200, (await first.GetAsync(service.Root + service.BoardTarget)).Status);
        }
        // Ace stands at 2 because scores 0, 1 and 2 were accepted and 3 and 4 were refused. Bob's
        // 9 came from another address with an allowance of its own.
        Assert.Equal("Bob|9\nAce|2\n", await service.BoardAsync());
    }

    [Fact]
    public async Task Oversized_requests_are_refused_before_they_reach_the_board()
    {
        await using RunningService service = await RunningService.StartAsync(store.NewDatabase());

        // The 5000-character name makes the request line itself too long, hence 414.
        RawResponse longLine = await service.GetAsync(service.UploadTarget(new string('a', 5000), "1"));
        RawResponse bigHeader = await service.Http.GetAsync(service.Root + service.BoardTarget, [new("X-Padding", new string('x', 10_000))]);
        // These headers are tiny, so it is their number that is refused here, where the request
        // before it fails on size. Both give 431.
        RawResponse manyHeaders = await service.Http.GetAsync(service.Root + service.BoardTarget,
            Enumerable.Range(0, 40).Select(i => new KeyValuePair<string, string>($"X-H{i}", "1")));
        // A GET with a body: the target is a valid upload, so only the 4096 bytes can cause the
        // 413.
        using var withBody = new HttpRequestMessage(HttpMethod.Get, service.Root + service.UploadTarget("Ace", "1"))
        {
            Content = new ByteArrayContent(new byte[4096]),
        };
        RawResponse body = await service.Http.SendAsync(withBody);
        using var post = new HttpRequestMessage(HttpMethod.Post, service.Root + service.UploadTarget("Ace", "1"));
        RawResponse posted = await service.Http.SendAsync(post);

        // Comparing one tuple shows all five statuses together when any of them differs.
        Assert.Equal((414, 431, 431, 413, 405), (longLine.Status, bigHeader.Status, manyHeaders.Status, body.Status, posted.Status));
        Assert.Equal("", await service.BoardAsync());
    }

    [Fact]
    public async Task The_write_code_never_reaches_the_log_even_at_the_most_detailed_level()
    {
        var logs = new CapturedLogs();
        var codes = BoardCodes.New();
        // The block ends before the asserts so that the service has shut down and its last lines
        // are captured too.
        await using (RunningService service = await RunningService.StartAsync(store.NewDatabase(), codes, new Dictionary<string, string?>
        {
            ["Logging:LogLevel:Default"] = "Trace",
            ["Logging:LogLevel:Microsoft.AspNetCore"] = "Trace",
            ["Logging:LogLevel:Microsoft.AspNetCore.Hosting.Diagnostics"] = "Trace",
        }, logs))
        {
            await service.UploadAsync("Ace", 1);
            // Four refusals, each for a different cause: an encoded pipe, a score that is no
            // number, an encoded NUL and an overlong line. Each has the private code in its path,
            // so each could leak it.
            await service.GetAsync(service.UploadTarget("a%7cb", "1"));
            await service.GetAsync(service.UploadTarget("Ace", "x"));
            await service.GetAsync(service.UploadTarget("a%00b", "1"));
            await service.GetAsync(service.UploadTarget(new string('a', 5000), "1"));
            await service.BoardAsync();
        }

        // Proves that the capture works; with an empty log the two checks below would pass without
        // testing anything.
        Assert.Contains(logs.Lines, l => l.Text.Contains("refused an upload", StringComparison.Ordinal));
        Assert.DoesNotContain(logs.Lines, l => l.Text.Contains(codes.Private, StringComparison.Ordinal));
        // ASP.NET Core's request logging writes the path at levels below Warning, so those lines
        // must stay out although the settings above ask for Trace.
        Assert.DoesNotContain(logs.Lines, l => l.Category.StartsWith("Microsoft.AspNetCore", StringComparison.Ordinal) && l.Level < Microsoft.Extensions.Logging.LogLevel.Warning);
    }

    [Fact]
    public async Task The_health_endpoint_answers_while_the_database_does()
    {
        await using RunningService service = await RunningService.StartAsync(store.NewDatabase());

        RawResponse health = await service.GetAsync("/health");

        Assert.Equal((200, "Healthy"), (health.Status, health.Body));
    }

    [Fact]
    public async Task The_metrics_page_counts_requests_uploads_refusals_rebuilds_and_database_calls()
    {
        await using RunningService service = await RunningService.StartAsync(store.NewDatabase(), settings: new Dictionary<string, string?>
        {
            ["Leaderboard:UploadLimit:Burst"] = "3",
            ["Leaderboard:UploadLimit:PerSecond"] = "0.001",
        });
        Assert.Equal(200, (await service.GetAsync(service.UploadTarget("Ace", "10"))).Status);
        // A lower score is still answered with 200, but the board keeps 10. It counts as "kept",
        // not "stored".
        Assert.Equal(200, (await service.GetAsync(service.UploadTarget("Ace", "5"))).Status);
        Assert.Equal(400, (await service.GetAsync(service.UploadTarget("a%7cb", "1"))).Status);
        // The fourth upload exceeds the burst of 3, which means the malformed one before it used
        // up a place as well.
        Assert.Equal(429, (await service.GetAsync(service.UploadTarget("Bob", "1"))).Status);
        Assert.Equal("Ace|10\n", await service.BoardAsync());
        Assert.Equal("Ace|10\n", await service.BoardAsync());
        // The private code doesn't open the board for reading: it counts as an unknown code, and
        // puts the secret in a path that the metrics must not repeat.
        Assert.Equal(404, (await service.GetAsync("/lb/" + service.Codes.Private + "/pipe")).Status);

        RawResponse page = await service.GetAsync("/metrics");

        Assert.Equal(200, page.Status);
        Assert.StartsWith("text/plain", page.Message.Content.Headers.ContentType?.ToString());
        // Turns each sample line into series and value, skipping "#" comments. The split is at the
        // last space, since label values may contain spaces; a series printed twice would make
        // ToDictionary throw.
        Dictionary<string, double> values = page.Body.Split('\n')
            .Where(line => line.Length > 0 && line[0] != '#')
            .ToDictionary(line => line[..line.LastIndexOf(' ')], line => double.Parse(line[(line.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(2, values["skylane_leaderboard_requests_total{kind=\"upload\",status=\"200\"}"]);
        Assert.Equal(1, values["skylane_leaderboard_requests_total{kind=\"upload\",status=\"400\"}"]);
        Assert.Equal(1, values["skylane_leaderboard_requests_total{kind=\"upload\",status=\"429\"}"]);
        Assert.Equal(2, values["skylane_leaderboard_requests_total{kind=\"board\",status=\"200\"}"]);
        Assert.Equal(1, values["skylane_leaderboard_requests_total{kind=\"board\",status=\"404\"}"]);
        Assert.Equal(1, values["skylane_leaderboard_uploads_total{outcome=\"stored\"}"]);
        Assert.Equal(1, values["skylane_leaderboard_uploads_total{outcome=\"kept\"}"]);
        Assert.Equal(1, values["skylane_leaderboard_refusals_total{reason=\"pipe\"}"]);
        Assert.Equal(1, values["skylane_leaderboard_refusals_total{reason=\"rate_limited\"}"]);
        Assert.Equal(1, values["skylane_leaderboard_refusals_total{reason=\"unknown_code\"}"]);
        // Two board reads but one rebuild: the second was served without building the text again.
        Assert.Equal(1, values["skylane_leaderboard_board_rebuilds_total{outcome=\"ok\"}"]);
        // The stored and the kept upload both reach the database; the 400 and the 429 do not.
        Assert.Equal(2, values["skylane_leaderboard_database_seconds_count{operation=\"upsert\",outcome=\"ok\"}"]);
        Assert.Equal(1, values["skylane_leaderboard_database_seconds_count{operation=\"initialize\",outcome=\"ok\"}"]);
        Assert.DoesNotContain(service.Codes.Private, page.Body);
    }

    [Fact]
    public async Task The_board_text_is_plain_utf8_with_its_length()
    {
        await using RunningService service = await RunningService.StartAsync(store.NewDatabase());
        await service.UploadAsync("Zo%c3%ab", 3);

        RawResponse board = await service.GetAsync(service.BoardTarget);

        Assert.Equal("text/plain; charset=utf-8", board.Message.Content.Headers.ContentType?.ToString());
        // "ë" takes two bytes in UTF-8, so the expected length is 7 although the text has 6
        // characters; a length counted in characters would fail here.
        Assert.Equal(Encoding.UTF8.GetByteCount("Zoë|3\n"), board.Message.Content.Headers.ContentLength);
    }
}
