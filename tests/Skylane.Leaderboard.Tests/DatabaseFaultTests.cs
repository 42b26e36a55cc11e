/*
 * Checks what the service answers over HTTP while its database does not, and that it recovers
 * without being restarted. The cases start a RunningService on the fixture's server, disturb that
 * server, collect the answers and then compare them. Where a case freezes or stops the server, a
 * finally block brings it back, because the next case uses the same one. Recovery is awaited by
 * polling /health, and CapturedLogs shows how much an outage writes to the log.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Skylane.Leaderboard.Tests.Support;

namespace Skylane.Leaderboard.Tests;

/// <summary>
/// The service while its PostgreSQL server stalls, is down, or restarts: a server of this class's own, which the
/// cases freeze (SIGSTOP), stop and restart for real. Each case leaves it running.
/// </summary>
public sealed class DatabaseFaultTests(OwnPostgres server) : IClassFixture<OwnPostgres>, INeedsPostgres
{
    /// <summary>
    /// Upper limit for the service to recover; polling returns as soon as it has.
    /// </summary>
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(20);

    [StoreFact]
    public async Task A_stalled_database_leaves_board_reads_and_health_answered_from_memory()
    {
        // A short statement timeout keeps the upload sent during the freeze from waiting long for
        // its 503.
        await using RunningService service = await RunningService.StartAsync(server.ConnectionString, settings: new Dictionary<string, string?>
        {
            ["Leaderboard:StatementTimeout"] = "00:00:01",
        });
        await service.UploadAsync("Ace", 10);
        // This read puts the board into memory. Without it the service would have nothing to
        // answer from during the freeze.
        Assert.Equal("Ace|10\n", await service.BoardAsync());

        server.Freeze();
        TimeSpan slowest = TimeSpan.Zero;
        // Declared outside the try so that both answers are checked after the thaw.
        RawResponse health;
        RawResponse upload;
        try
        {
            // Past the cache lifetime: every read would now go to the stalled database.
            await Task.Delay(TimeSpan.FromMilliseconds(700));
            for (int i = 0; i < 20; i++)
            {
                var clock = Stopwatch.StartNew();
                string board = await service.BoardAsync();
                // Keeps the slowest of the 20 reads, so one read that waited for the database is
                // enough to fail the case.
                slowest = clock.Elapsed > slowest ? clock.Elapsed : slowest;
                Assert.Equal("Ace|10\n", board);
            }
            health = await service.GetAsync("/health");
            // An upload has to reach the database, so unlike the reads it cannot be answered from
            // memory.
            upload = await service.GetAsync(service.UploadTarget("Bob", "20"));
        }
        finally
        {
            server.Thaw();
        }

        // The limit is a tenth of the statement timeout, so a read that waited for a statement to
        // time out would exceed it.
        Assert.True(slowest < TimeSpan.FromMilliseconds(100), $"a board read took {slowest.TotalMilliseconds:0} ms while the database stalled");
        // Degraded keeps status 200 because the board is still served. In the next case, where no
        // board was ever read, health is 503 and Unhealthy.
        Assert.Equal((200, "Degraded"), (health.Status, health.Body));
        Assert.Equal(503, upload.Status);
        Assert.True(await HealthBecomesAsync(service, "Healthy"), "health did not come back once the database answered");
        // Repeats the refused upload with the same score, so the expected board holds whether or
        // not the first attempt was stored after the thaw.
        await service.UploadAsync("Bob", 20);
        Assert.Equal("Bob|20\nAce|10\n", await service.BoardAsync());
    }

    [StoreFact]
    public async Task A_database_down_at_start_is_waited_for_and_then_served()
    {
        var logs = new CapturedLogs();
        // Stopping the server before the service starts means no board is in memory, which is why
        // even the board read below gets 503.
        server.Stop();
        // Assigned inside the try so that the server is started again even if the service fails to
        // start.
        RunningService service;
        try
        {
            service = await RunningService.StartAsync(server.ConnectionString, logs: logs);
            Assert.Equal((503, "Unhealthy"), Answer(await service.GetAsync("/health")));
            Assert.Equal(503, (await service.GetAsync(service.UploadTarget("Ace", "5"))).Status);
            Assert.Equal((503, ""), Answer(await service.GetAsync(service.BoardTarget)));
            // Long enough for several tries with back-off.
            await Task.Delay(TimeSpan.FromSeconds(1.5));
        }
        finally
        {
            server.Start();
        }
        await using (service)
        {
            Assert.True(await HealthBecomesAsync(service, "Healthy"), "the service did not take up the database once it was up");
            await service.UploadAsync("Ace", 5);
            Assert.Equal("Ace|5\n", await service.BoardAsync());
        }
        // Evaluated after the service is disposed, so lines written while it stops count too. The
        // whole outage may produce one warning; the captured lines become the failure message.
        Assert.True(logs.Lines.Count(l => l.Level >= LogLevel.Warning && l.Text.Contains("cannot be reached", StringComparison.Ordinal)) == 1,
            string.Join("\n", logs.Lines.Select(l => l.Text)));
    }

    [StoreFact]
    public async Task A_fast_restart_of_the_database_loses_no_upload()
    {
        const int clients = 8;
        await using RunningService service = await RunningService.StartAsync(server.ConnectionString);
        // Highest score answered with 200 for each name, which is what the board has to show at
        // the end.
        var answered = new ConcurrentDictionary<string, int>(StringComparer.Ordinal);
        var refused = new ConcurrentQueue<int>();
        int total = 0;
        using var stop = new CancellationTokenSource();
        RawHttp[] http = Enumerable.Range(0, clients).Select(_ => RawHttp.Client()).ToArray();
        try
        {
            Task[] uploaders = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
            {
                // Stop is checked between requests only, so an upload already under way finishes
                // and its answer is recorded.
                for (int i = 1; !stop.IsCancellationRequested && i < 100_000; i++)
                {
                    // Five names per client make 40 in all, and no two clients share one. Scores
                    // rise with i: client 3 sends 2, 7, 12 and so on for "c3-2".
                    string name = $"c{c}-{i % 5}";
                    RawResponse response = await http[c].GetAsync(service.Root + service.UploadTarget(name, i.ToString(CultureInfo.InvariantCulture)));
                    Interlocked.Increment(ref total);
                    if (response.Status == 200)
                    {
                        answered.AddOrUpdate(name, i, (_, best) => Math.Max(best, i));
                    }
                    else
                    {
                        refused.Enqueue(response.Status);
                    }
                }
            })).ToArray();
            // Uploads run before, during and after the restart, with half a second on either side
            // of it.
            await Task.Delay(TimeSpan.FromMilliseconds(500));
            server.Restart();
            await Task.Delay(TimeSpan.FromMilliseconds(500));
            await stop.CancelAsync();
            await Task.WhenAll(uploaders);
        }
        finally
        {
            foreach (RawHttp client in http)
            {
                client.Dispose();
            }
        }

        // Guards against passing with hardly any traffic: more than 80 uploads must have been
        // made.
        Assert.True(total > clients * 10, $"only {total} uploads were made");
        // Clients must not notice the restart at all, so even one answer other than 200 fails the
        // case.
        Assert.Empty(refused);
        // A dictionary has no order, so both sides are sorted by name. A missing name or a lower
        // score on the board means an answered upload was lost.
        Assert.Equal(answered.OrderBy(e => e.Key, StringComparer.Ordinal),
            BoardServiceCases<PostgresStoreUnderTest>.BoardLines(await service.BoardAsync()).OrderBy(e => e.Key, StringComparer.Ordinal));
    }

    [StoreFact]
    public async Task During_an_outage_each_cause_is_logged_once_per_interval_with_a_count()
    {
        const int clients = 11;
        var logs = new CapturedLogs();
        // The short timeout makes calls fail quickly, and the one-second log interval fits more
        // than once into the 2.5 s of load. A cache lifetime of zero sends reads to the database
        // too, so they fail alongside the uploads.
        await using RunningService service = await RunningService.StartAsync(server.ConnectionString, logs: logs, settings: new Dictionary<string, string?>
        {
            ["Leaderboard:StatementTimeout"] = "00:00:00.300",
            ["Leaderboard:ErrorLogInterval"] = "00:00:01",
            ["Leaderboard:CacheLifetime"] = "00:00:00",
        });
        await service.UploadAsync("Ace", 1);
        // Leaves a last known board in memory, which the reads during the outage need for their
        // 200.
        Assert.Equal("Ace|1\n", await service.BoardAsync());
        server.Stop();
        int failed = 0;
        try
        {
            var clock = Stopwatch.StartNew();
            RawHttp[] http = Enumerable.Range(0, clients).Select(_ => RawHttp.Client()).ToArray();
            await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
            {
                for (int i = 0; clock.Elapsed < TimeSpan.FromSeconds(2.5); i++)
                {
                    RawResponse upload = await http[c].GetAsync(service.Root + service.UploadTarget($"c{c}", i.ToString(CultureInfo.InvariantCulture)));
                    RawResponse board = await http[c].GetAsync(service.Root + service.BoardTarget);
                    if (upload.Status == 503)
                    {
                        Interlocked.Increment(ref failed);
                    }
                    Assert.Equal(200, board.Status);
                }
            })));
            foreach (RawHttp client in http)
            {
                client.Dispose();
            }
        }
        finally
        {
            server.Start();
        }

        var errors = logs.Lines.Where(l => l.Level >= LogLevel.Error).Select(l => l.Text).ToList();
        // There must be more failures than clients, or the limits on log lines below would prove
        // little.
        Assert.True(failed > clients, $"only {failed} uploads failed");
        // Per cause: the first line, then at most one a second for the 2.5 s (plus the one written at the stop).
        foreach (IGrouping<string, string> cause in errors.GroupBy(CauseOf))
        {
            Assert.InRange(cause.Count(), 1, 5);
        }
        // Limits the total as well: a message that differed on each line would form a group of one
        // every time and pass the check per cause.
        Assert.InRange(errors.Count, 1, 20);
        // Suppressed repeats must be counted in the log, not just dropped.
        Assert.Contains(errors, e => e.Contains("uploads could not be stored", StringComparison.Ordinal) && e.Contains("more time", StringComparison.Ordinal));
    }

    // A line without its count: "…: cause (12 more times in the last 1 s)" → "…: cause".
    private static string CauseOf(string line) => line.Contains(" more time", StringComparison.Ordinal) ? line[..line.LastIndexOf(" (", StringComparison.Ordinal)] : line;

    /// <summary>
    /// Joins status and body so that one assertion compares both and shows both on failure.
    /// </summary>
    private static (int, string) Answer(RawResponse response) => (response.Status, response.Body);

    /// <summary>
    /// Asks /health every 100 ms until the body equals the status exactly. Returns false once
    /// Settle has passed, so that the caller can word the failure.
    /// </summary>
    private static async Task<bool> HealthBecomesAsync(RunningService service, string status)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < Settle)
        {
            if ((await service.GetAsync("/health")).Body == status)
            {
                return true;
            }
            await Task.Delay(100);
        }
        return false;
    }
}
