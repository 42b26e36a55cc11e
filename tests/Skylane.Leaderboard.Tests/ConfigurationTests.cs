/*
 * Checks how settings reach the leaderboard service and which ones it refuses. The shipped
 * appsettings.json is compared with the constants the game uses, and two real applications are
 * started in turn to show that the command line outranks the environment variables. Other cases
 * build the application from in-memory settings alone and expect a BoardConfigurationException
 * that names the fault but not the secret. The last two check the arithmetic that turns an upload
 * rate into tokens per period. Environment variables belong to the whole process, so the case that
 * sets them also restores them.
 */
using CsCheck;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Skylane.Game.Online;
using Skylane.Leaderboard.Tests.Support;

namespace Skylane.Leaderboard.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another. That matters here because a case
/// changes process-wide environment variables; another class that reads or sets them belongs in the
/// same collection.
/// </summary>
[Collection(ProcessEnvironment.Name)]
public sealed class ConfigurationTests(SqliteStoreUnderTest store) : IClassFixture<SqliteStoreUnderTest>
{
    [Fact]
    public void The_shipped_settings_serve_the_board_the_game_looks_for_by_default()
    {
        // With optional set to false a missing file throws here, instead of surfacing below as a
        // null setting.
        IConfiguration shipped = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: false)
            .Build();
        // The game holds one address where the service holds two settings, so the address is
        // split: the path, such as "/lb/", must equal BasePath, and scheme, host and port together
        // must equal Urls.
        var game = new Uri(LeaderboardSettings.DefaultBaseUrl);

        Assert.Equal(LeaderboardSettings.DefaultPrivateCode, shipped["Leaderboard:PrivateCode"]);
        Assert.Equal(LeaderboardSettings.DefaultPublicCode, shipped["Leaderboard:PublicCode"]);
        Assert.Equal(game.AbsolutePath, shipped["Leaderboard:BasePath"]);
        Assert.Equal($"{game.Scheme}://{game.Authority}", shipped["Urls"]);
        Assert.Equal(LeaderboardApp.DefaultUrl, shipped["Urls"]);
        // The variable names are constants on both sides. Were they to differ, one variable would
        // no longer set the same code for game and service.
        Assert.Equal(LeaderboardSettings.PrivateCodeVariable, LeaderboardApp.PrivateCodeVariable);
        Assert.Equal(LeaderboardSettings.PublicCodeVariable, LeaderboardApp.PublicCodeVariable);
        // Get returns null when the section has no values; otherwise the bound options run their
        // own check, which must list no problem.
        Assert.Empty(shipped.GetSection("Leaderboard").Get<BoardServiceOptions>()!.Problems());
    }

    [Fact]
    public async Task The_games_code_variables_configure_the_main_board_and_the_command_line_wins()
    {
        var fromEnvironment = BoardCodes.New();
        var fromCommandLine = BoardCodes.New();
        // An unset variable reads as null, and setting null removes a variable, so the finally
        // block also restores "not set" correctly.
        string? savedWrite = Environment.GetEnvironmentVariable(LeaderboardApp.PrivateCodeVariable);
        string? savedRead = Environment.GetEnvironmentVariable(LeaderboardApp.PublicCodeVariable);
        Environment.SetEnvironmentVariable(LeaderboardApp.PrivateCodeVariable, fromEnvironment.Private);
        Environment.SetEnvironmentVariable(LeaderboardApp.PublicCodeVariable, fromEnvironment.Public);
        try
        {
            string database = store.NewDatabase();
            // Port 0 lets the system pick a free port; RootOf reads the real one after the start.
            string[] args = ["--urls", "http://127.0.0.1:0", "--ConnectionStrings:Leaderboard", database];
            // The inner block disposes the first application before the second one starts on the
            // same database.
            await using (WebApplication fromVariables = await StartQuietAsync(args))
            {
                using RawHttp http = RawHttp.Client();
                string root = RootOf(fromVariables);
                Assert.Equal(200, (await http.GetAsync($"{root}/lb/{fromEnvironment.Private}/add-pipe/Ace/5")).Status);
                Assert.Equal("Ace|5\n", (await http.GetAsync($"{root}/lb/{fromEnvironment.Public}/pipe")).Body);
                // The variables replace the main board's codes and do not add a second board, so
                // the default read code finds nothing.
                Assert.Equal(404, (await http.GetAsync($"{root}/lb/{LeaderboardSettings.DefaultPublicCode}/pipe")).Status);
            }

            // The variables are still set here, so both sources supply codes and only precedence
            // decides. The 404 below shows that the losing read code is not served as well.
            await using WebApplication overridden = await StartQuietAsync([.. args, "--Leaderboard:PrivateCode", fromCommandLine.Private, "--Leaderboard:PublicCode", fromCommandLine.Public]);
            using RawHttp client = RawHttp.Client();
            Assert.Equal(200, (await client.GetAsync($"{RootOf(overridden)}/lb/{fromCommandLine.Public}/pipe")).Status);
            Assert.Equal(404, (await client.GetAsync($"{RootOf(overridden)}/lb/{fromEnvironment.Public}/pipe")).Status);
        }
        finally
        {
            Environment.SetEnvironmentVariable(LeaderboardApp.PrivateCodeVariable, savedWrite);
            Environment.SetEnvironmentVariable(LeaderboardApp.PublicCodeVariable, savedRead);
        }
    }

    /// <summary>
    /// Each row holds settings as "key=value" pairs joined by "|", a fragment the message must
    /// contain, and a text it must not contain, left empty when there is none. A value therefore
    /// cannot contain "|" itself.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        { "Leaderboard:PrivateCode=|Leaderboard:PublicCode=", "no board is configured", "" },
        { "Leaderboard:PrivateCode=has space|Leaderboard:PublicCode=abc", "the write code of the main board must be 1 to 128 letters", "has space" },
        { "Leaderboard:PrivateCode=same|Leaderboard:PublicCode=same", "a code of the main board is used twice", "" },
        { "Leaderboard:Boards:0:PrivateCode=w1|Leaderboard:Boards:0:PublicCode=r1|Leaderboard:Boards:1:PrivateCode=w2|Leaderboard:Boards:1:PublicCode=r1", "used twice", "" },
        { "Leaderboard:BasePath=lb", "Leaderboard:BasePath \"lb\" must start and end with \"/\"", "" },
        { "Leaderboard:MaxNameLength=0", "Leaderboard:MaxNameLength is 0", "" },
        { "Leaderboard:BoardLimit=0", "Leaderboard:BoardLimit is 0", "" },
        { "ConnectionStrings:Leaderboard=", "no database is configured", "" },
        { "ConnectionStrings:Leaderboard=Data Source=:memory:", "an in-memory database would lose every score", "" },
        { "ConnectionStrings:Leaderboard=Timeout=5", "names neither a SQLite file", "" },
        { "ConnectionStrings:Leaderboard=Host=h;Password=hunter2;Bogus=1", "unknown or invalid keyword", "hunter2" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_setting_that_cannot_be_served_stops_the_start_with_a_clear_message(string settings, string expected, string secret)
    {
        // Starts from settings that are valid on their own, so a refusal comes from what the row
        // changes. The write code is a distinctive phrase that can be searched for in the message.
        var config = new Dictionary<string, string?>
        {
            ["ConnectionStrings:Leaderboard"] = store.NewDatabase(),
            ["Leaderboard:PrivateCode"] = "write-code-kept-out-of-messages",
            ["Leaderboard:PublicCode"] = "read",
        };
        foreach (string pair in settings.Split('|'))
        {
            // The limit of 2 splits at the first "=" only: "ConnectionStrings:Leaderboard=Data
            // Source=:memory:" gives the key and "Data Source=:memory:".
            string[] kv = pair.Split('=', 2);
            config[kv[0]] = kv[1];
        }

        // Create alone must throw; nothing is started. Clearing the sources keeps settings files
        // and environment variables out of the result.
        Exception fault = Record.Exception(() => LeaderboardApp.Create([], b =>
        {
            b.Configuration.Sources.Clear();
            b.Configuration.AddInMemoryCollection(config);
        }));

        BoardConfigurationException refused = Assert.IsType<BoardConfigurationException>(fault);
        Assert.Contains(expected, refused.Message);
        Assert.DoesNotContain("write-code-kept-out-of-messages", refused.Message);
        // Every string contains the empty string, so without this guard the rows that have no
        // secret would fail.
        if (secret.Length > 0)
        {
            Assert.DoesNotContain(secret, refused.Message);
        }
    }

    [Fact]
    public void The_core_the_game_carries_refuses_a_postgresql_board_with_a_clear_message()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Configuration.Sources.Clear();
        builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["ConnectionStrings:Leaderboard"] = "Host=127.0.0.1;Password=hunter2",
            ["Leaderboard:PrivateCode"] = "write",
            ["Leaderboard:PublicCode"] = "read",
        });

        // The connection string uses PostgreSQL keywords while the parts passed in cover SQLite
        // only, so Build itself has to refuse.
        BoardConfigurationException refused = Assert.Throws<BoardConfigurationException>(() => BoardApp.Build(builder, ServiceParts.SqliteOnly));

        Assert.Contains("this build serves SQLite only", refused.Message);
        Assert.DoesNotContain("hunter2", refused.Message);
    }

    [Theory]
    [InlineData(14)]
    [InlineData(15)]
    [InlineData(5)]
    [InlineData(0.001)]
    [InlineData(1.0 / 3)]
    [InlineData(999_999.5)]
    public void An_upload_rate_is_kept_as_set(double perSecond)
    {
        (int tokens, TimeSpan period) = UploadLimitOptions.Refill(perSecond);

        // The tolerance is one millionth of the rate, for instance 0.000005 at 5 per second. Exact
        // equality cannot be asked for, as a TimeSpan counts whole ticks of 100 ns.
        Assert.Equal(perSecond, tokens / period.TotalSeconds, perSecond * 1e-6);
    }

    [Fact]
    public void Every_accepted_upload_rate_refills_at_that_rate_in_periods_a_timer_can_keep()
    {
        // Spread evenly over the orders of magnitude, from one upload in days to a million a second.
        Gen.Double[Math.Log(UploadLimitOptions.MinRate), Math.Log(UploadLimitOptions.MaxRate)]
            .Select(Math.Exp)
            .Where(UploadLimitOptions.IsValidRate)
            .Sample(perSecond =>
            {
                (int tokens, TimeSpan period) = UploadLimitOptions.Refill(perSecond);
                // A period under 100 ms is accepted only with a single token. The upper bound,
                // about 49.7 days, is the longest period a .NET timer takes. Returning false makes
                // CsCheck report the rate that failed.
                return tokens >= 1
                    && Math.Abs(tokens / period.TotalSeconds - perSecond) <= perSecond * 1e-6
                    && (period >= TimeSpan.FromMilliseconds(100) || tokens == 1)
                    && period <= TimeSpan.FromMilliseconds(uint.MaxValue - 1);
            });
    }

    /// <summary>
    /// The caller owns the started application and must dispose it.
    /// </summary>
    private static async Task<WebApplication> StartQuietAsync(string[] args)
    {
        WebApplication app = LeaderboardApp.Create(args, b => b.Logging.ClearProviders());
        await app.StartAsync();
        return app;
    }

    /// <summary>
    /// Valid only after StartAsync, when the server has replaced port 0 with the bound port. Single
    /// throws unless exactly one address is bound, and the trailing slash goes because callers
    /// append "/lb/…".
    /// </summary>
    private static string RootOf(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single().TrimEnd('/');
}
