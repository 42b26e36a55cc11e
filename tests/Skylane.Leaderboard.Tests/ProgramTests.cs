/*
 * Runs the leaderboard as a separate process and judges it from outside, by its HTTP answers, its
 * output lines and its exit code. Board supplies a valid command line to which each case adds the
 * settings under test. Cases that expect a running service wait for ListeningAsync before the
 * first request and finish with Terminate, while the faulty settings must end the process unaided.
 * The folder and the codes are new for each case.
 */
using Skylane.Leaderboard.Tests.Support;

namespace Skylane.Leaderboard.Tests;

/// <summary>The standalone program as an operator runs it: its own process, its console log, its exit code.</summary>
public sealed class ProgramTests : IDisposable
{
    /// <summary>
    /// One limit for starting to listen, for stopping and for exiting by itself.
    /// </summary>
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(20);

    private readonly string _folder = Directory.CreateTempSubdirectory("skylane-lb-program-").FullName;
    private readonly BoardCodes _codes = BoardCodes.New();

    /// <summary>
    /// The extra arguments come last on purpose: when a key is repeated on the command line the
    /// later value wins, so a case can replace a valid setting.
    /// </summary>
    private string[] Board(params string[] more) =>
    [
        "--ConnectionStrings:Leaderboard", $"Data Source={Path.Combine(_folder, "board.db")}",
        "--Leaderboard:PrivateCode", _codes.Private,
        "--Leaderboard:PublicCode", _codes.Public,
        .. more,
    ];

    /// <summary>
    /// Each row tries to make the framework log more about a request, through scopes, Trace levels,
    /// wildcard or differently cased categories, and other formatters. The write code is part of
    /// the upload path, so any line or scope that shows the path would reveal it.
    /// </summary>
    public static TheoryData<string[]> LoggingSettings => new()
    {
        new[] { "--Logging:Console:IncludeScopes=true", "--Logging:LogLevel:Default=Trace" },
        new[] { "--Logging:Console:FormatterOptions:IncludeScopes=true" },
        new[] { "--Logging:Console:IncludeScopes=true", "--Logging:LogLevel:Default=Trace", "--Logging:LogLevel:Microsoft.*Hosting.Diagnostics=Trace" },
        new[] { "--Logging:Console:FormatterName=json", "--Logging:Console:FormatterOptions:IncludeScopes=true", "--Logging:LogLevel:Default=Trace", "--Logging:LogLevel:microsoft.aspnetcore=Trace" },
        new[] { "--Logging:Console:IncludeScopes=true", "--Logging:Console:LogLevel:Microsoft.AspNetCore.Hosting.Diagnostics=Trace", "--Logging:Console:LogLevel:Microsoft.*=Trace", "--Logging:LogLevel:*=Trace" },
        new[] { "--Logging:Console:FormatterName=systemd", "--Logging:Console:FormatterOptions:IncludeScopes=true", "--Logging:LogLevel:Microsoft.AspNetCore.Server.Kestrel=Trace", "--Logging:LogLevel:Microsoft.AspNetCore.Routing=Trace" },
    };

    [Theory]
    [MemberData(nameof(LoggingSettings))]
    public async Task The_write_code_is_in_no_line_whatever_the_logging_settings(string[] logging)
    {
        using ServiceProcess service = ServiceProcess.Start(Board(logging));
        Assert.True(await service.ListeningAsync(Settle), string.Join('\n', service.Lines));
        using RawHttp http = RawHttp.Client();
        string upload = $"{service.Root}/lb/{_codes.Private}/add-pipe/";

        // The requests take different ways through the service: a stored upload, an encoded "|"
        // (the separator in board lines), a score that is no number, an encoded NUL character, an
        // overlong request line, and the write code used for reading.
        Assert.Equal(200, (await http.GetAsync(upload + "Ace/10")).Status);
        Assert.Equal(400, (await http.GetAsync(upload + "a%7cb/1")).Status);
        Assert.Equal(400, (await http.GetAsync(upload + "Ace/x")).Status);
        Assert.Equal(400, (await http.GetAsync(upload + "a%00b/1")).Status);
        Assert.Equal(414, (await http.GetAsync(upload + new string('a', 5000) + "/1")).Status);
        Assert.Equal(404, (await http.GetAsync($"{service.Root}/lb/{_codes.Private}/pipe")).Status);
        Assert.Equal("Ace|10\n", (await http.GetAsync($"{service.Root}/lb/{_codes.Public}/pipe")).Body);
        // The process is stopped before the log is searched, so lines written during shutdown are
        // covered as well.
        Assert.Equal(0, service.Terminate(Settle));

        // Shows that output was captured and refusals were logged; an empty log would pass the
        // next check without proving anything.
        Assert.Contains(service.Lines, l => l.Contains("refused an upload", StringComparison.Ordinal));
        Assert.DoesNotContain(service.Lines, l => l.Contains(_codes.Private, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_database_that_is_not_up_at_start_leaves_the_program_running_with_one_line_about_it()
    {
        // Names a port on which nothing listens. Passed through Board, it replaces the SQLite
        // connection string given earlier in the arguments.
        string absent = $"Host=127.0.0.1;Port={LoopbackServer.UnusedPort()};Username=postgres;Database=postgres";
        using ServiceProcess service = ServiceProcess.Start(Board("--ConnectionStrings:Leaderboard", absent));
        Assert.True(await service.ListeningAsync(Settle), string.Join('\n', service.Lines));
        using RawHttp http = RawHttp.Client();

        RawResponse health = await http.GetAsync(service.Root + "/health");
        // Leaves time for further connection attempts, so that a line per attempt would show up in
        // the count below.
        await Task.Delay(TimeSpan.FromSeconds(1.5));
        RawResponse upload = await http.GetAsync($"{service.Root}/lb/{_codes.Private}/add-pipe/Ace/1");

        IReadOnlyList<string> whileRunning = service.Lines;

        Assert.Equal((503, "Unhealthy"), (health.Status, health.Body));
        Assert.Equal(503, upload.Status);
        // Several tries so far, one line; the stop adds how often it was tried since.
        Assert.Single(whileRunning, l => l.Contains("cannot be reached", StringComparison.Ordinal));
        Assert.Equal(0, service.Terminate(Settle));
        // Stack trace lines in .NET begin with "   at ", so an unreachable database must not put a
        // trace into the log.
        Assert.DoesNotContain(service.Lines, l => l.Contains("   at ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row holds one argument as "--key=value" and a fragment of the line expected for it. The
    /// rows cover values out of range, values that cannot be parsed and misspelt keys.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "--Leaderboard:UploadLimit:PerSecond=1e-12", "Leaderboard:UploadLimit:PerSecond is 1E-12" },
        { "--Leaderboard:UploadLimit:PerSecond=Infinity", "Leaderboard:UploadLimit:PerSecond is " },
        { "--Leaderboard:UploadLimit:Burst=0", "Leaderboard:UploadLimit:Burst is 0" },
        { "--Leaderboard:BoardLimit=abc", "'Leaderboard:BoardLimit'" },
        { "--Leaderboard:UploadLimits:Burst=3", "settings this service does not know: 'UploadLimits'" },
        { "--Leaderboard:StatementTimeout=00:00:00", "Leaderboard:StatementTimeout is 00:00:00" },
        { "--Leaderboard:ErrorLogInterval=soon", "'Leaderboard:ErrorLogInterval'" },
        { "--urls=nonsense", "\"nonsense\" is not a listening address" },
        { "--Kestrel:Limits:MaxRequestLineSize=-5", "Kestrel:Limits" },
        { "--Kestrel:Limits:MaxRequestLineSise=5", "Kestrel:Limits has settings this service does not know" },
        { "--Logging:LogLevel:Default=Loud", "'Loud'" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_setting_that_cannot_be_served_ends_the_program_with_exit_code_2_and_one_line(string setting, string expected)
    {
        // Passes key and value as two separate arguments: "--urls=nonsense" becomes "--urls" and
        // "nonsense".
        string[] pair = setting.Split('=', 2);
        using ServiceProcess service = ServiceProcess.Start(Board(pair[0], pair[1]));

        int exit = service.WaitForExit(Settle);

        // Code 2 marks refused settings, as distinct from the 0 of an orderly stop in the other
        // cases.
        Assert.Equal(2, exit);
        // Single also rules out a stack trace or start-up lines around the message.
        string line = Assert.Single(service.Lines);
        Assert.StartsWith("Skylane.Leaderboard: ", line);
        Assert.Contains(expected, line);
        Assert.DoesNotContain(_codes.Private, line);
    }

    /// <summary>
    /// Runs after each case, when the case's using declaration has already disposed its
    /// ServiceProcess, so the folder is deleted last.
    /// </summary>
    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }
}
