using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Skylane.Leaderboard.Storage;

namespace Skylane.Leaderboard;

/// <summary>
/// The standalone leaderboard service: configuration from appsettings.json, the environment and the command line,
/// SQLite or PostgreSQL, and "/metrics". The program and the tests start it here; the rest is the core's.
/// </summary>
public static class LeaderboardApp
{
    public const string ConnectionStringName = BoardApp.ConnectionStringName;
    public const string DefaultUrl = BoardApp.DefaultUrl;
    public const string PrivateCodeVariable = "SKYLANE_LEADERBOARD_PRIVATE_CODE";
    public const string PublicCodeVariable = "SKYLANE_LEADERBOARD_PUBLIC_CODE";
    public const string HealthPath = BoardApp.HealthPath;

    private static readonly ServiceParts Standalone = new()
    {
        PostgreSql = (connectionString, statementTimeout) => new PostgresScoreStore(connectionString, statementTimeout),
        AddMetrics = BoardMetricsExport.AddTo,
        MapMetrics = BoardMetricsExport.MapTo,
    };

    /// <summary>
    /// The standalone service: appsettings.json beside the program, then the environment (with the game's two code
    /// variables), then the command line.
    /// </summary>
    public static WebApplication Create(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        var fromGameVariables = new Dictionary<string, string?>();
        if (Environment.GetEnvironmentVariable(PrivateCodeVariable) is { Length: > 0 } write)
        {
            fromGameVariables[$"{BoardServiceOptions.SectionName}:{nameof(BoardServiceOptions.PrivateCode)}"] = write;
        }
        if (Environment.GetEnvironmentVariable(PublicCodeVariable) is { Length: > 0 } read)
        {
            fromGameVariables[$"{BoardServiceOptions.SectionName}:{nameof(BoardServiceOptions.PublicCode)}"] = read;
        }
        builder.Configuration.AddInMemoryCollection(fromGameVariables);
        // Again, so that the command line still wins over the environment.
        builder.Configuration.AddCommandLine(args);
        // The program says in one line why a start failed; the host would add the whole exception on top.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);
        configure?.Invoke(builder);
        return BoardApp.Build(builder, Standalone);
    }

    /// <summary>A start-up failure as one line (no stack trace; never a code or a password).</summary>
    public static string Describe(Exception ex) => BoardApp.Describe(ex);

    /// <summary>Whether the service stopped because its database turned out unusable after it had started.</summary>
    public static bool StoppedOnFault(WebApplication app) => BoardApp.StoppedOnFault(app);
}
