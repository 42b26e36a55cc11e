/*
 * Turns configuration into a web application that is ready to run. Create layers the configuration
 * sources, then Build checks the settings and wires one store, one board registry and one upload
 * writer as singletons. A GET under the base path passes the rate limiter, which holds back
 * uploads alone, and reaches BoardEndpoint.HandleAsync, which answers reads from a board's cache
 * and hands uploads to the writer. StoreStartup ties the store to the host's life: it is
 * initialized at start, and disposed after the writer at stop.
 */
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Skylane.Leaderboard.Storage;

namespace Skylane.Leaderboard;

/// <summary>
/// Builds the leaderboard service: configuration, limits, storage, the board cache and the two protocol requests
/// under the base path, plus "/health". The standalone program, the embedded board and the tests all start it here.
/// </summary>
public static class LeaderboardApp
{
    public const string ConnectionStringName = "Leaderboard";
    /// <summary>
    /// Loopback, so other machines reach the service only once "urls" is configured.
    /// </summary>
    public const string DefaultUrl = "http://127.0.0.1:8075";
    public const string PrivateCodeVariable = "SKYLANE_LEADERBOARD_PRIVATE_CODE";
    public const string PublicCodeVariable = "SKYLANE_LEADERBOARD_PUBLIC_CODE";
    public const string HealthPath = "/health";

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
        // Holds only the variables that are set and not empty: this source is added after
        // appsettings.json, so an empty value here would blank out a code configured there.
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
        // Runs after the last source is added, so configuration the callback adds wins even over
        // the command line. Services it registers come before Build's own, and for a single
        // service the later registration wins.
        configure?.Invoke(builder);
        return Build(builder);
    }

    /// <summary>Finish a builder whose configuration is in place (the embedded board makes its own).</summary>
    internal static WebApplication Build(WebApplicationBuilder builder)
    {
        IConfiguration config = builder.Configuration;
        BoardServiceOptions options = config.GetSection(BoardServiceOptions.SectionName).Get<BoardServiceOptions>() ?? new BoardServiceOptions();
        // Checked before the store is created, so settings that cannot be served stop the start
        // without touching the database. A missing section gives default options, which hold no
        // board and therefore fail here too.
        if (options.Problems() is { Count: > 0 } problems)
        {
            throw new BoardConfigurationException(string.Join("; ", problems));
        }
        // UseUrls would replace a configured value, so the default is applied only when there is
        // none.
        if (string.IsNullOrEmpty(config["urls"]))
        {
            builder.WebHost.UseUrls(DefaultUrl);
        }
        // A relative DataDirectory is resolved against the process's current directory, not the
        // program's folder. DoNotVerify returns the local data path even when that folder does not
        // exist yet; without it the result would be empty and the path would become relative.
        string dataDirectory = options.DataDirectory is { Length: > 0 } dir
            ? Path.GetFullPath(dir)
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "skylane-leaderboard");
        IScoreStore store = ScoreStores.Create(config.GetConnectionString(ConnectionStringName), dataDirectory);

        builder.WebHost.ConfigureKestrel((context, kestrel) =>
        {
            kestrel.AddServerHeader = false;
            KestrelServerLimits limits = kestrel.Limits;
            // Both requests are short GETs without a body: a long escaped name and a code fit in 2 KB many times over.
            limits.MaxRequestLineSize = 4096;
            limits.MaxRequestHeadersTotalSize = 8192;
            limits.MaxRequestHeaderCount = 32;
            limits.MaxRequestBodySize = 1024;
            limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
            limits.KeepAliveTimeout = TimeSpan.FromSeconds(60);
            // Bound last, so a limit present in configuration replaces the number above and the
            // others keep theirs.
            context.Configuration.GetSection("Kestrel:Limits").Bind(limits);
        });

        builder.Services.PostConfigure<LoggerFilterOptions>(LogSafety.Enforce);
        builder.Services.AddSingleton(options);
        // The container does not dispose an instance it was handed, which is why
        // StoreStartup.StopAsync does.
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton(sp => CreateBoards(options, store, sp.GetRequiredService<TimeProvider>(), sp.GetRequiredService<ILoggerFactory>()));
        builder.Services.AddSingleton(sp =>
        {
            BoardRegistry registry = sp.GetRequiredService<BoardRegistry>();
            // These are the same BoardCache objects the endpoint reads from, so a change marked
            // through this lookup is seen by the next read. ToDictionary throws on a duplicate
            // key; Problems has already refused boards that share an id.
            var caches = registry.Boards.ToDictionary(b => b.Id, b => b.Cache, StringComparer.Ordinal);
            return new UploadWriter(store, id => caches.GetValueOrDefault(id), sp.GetRequiredService<ILogger<UploadWriter>>());
        });
        builder.Services.AddSingleton<BoardEndpoint>();
        builder.Services.AddHostedService<StoreStartup>();
        builder.Services.AddHealthChecks().AddCheck<StoreHealthCheck>("database");
        builder.Services.AddRateLimiter(limiter =>
        {
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            // The global limiter sees every request, health checks included, so UploadLimiter
            // itself has to let everything but uploads through.
            limiter.GlobalLimiter = UploadLimiter(options.UploadLimit);
        });

        WebApplication app = builder.Build();
        app.UseRateLimiter();
        // Resolving the endpoint here also builds the registry and the writer, so a failure in
        // their construction surfaces before the host starts.
        BoardEndpoint endpoint = app.Services.GetRequiredService<BoardEndpoint>();
        // BasePath ends with "/", so the default gives "/lb/{**rest}". The captured value goes
        // unused, because HandleAsync parses the raw target.
        app.MapGet(options.BasePath + "{**rest}", endpoint.HandleAsync);
        app.MapHealthChecks(HealthPath);
        return app;
    }

    private static BoardRegistry CreateBoards(BoardServiceOptions options, IScoreStore store, TimeProvider time, ILoggerFactory logs)
    {
        ILogger log = logs.CreateLogger<BoardCache>();
        // The cache and the board get the same StorageId, so rows are read under the id that
        // uploads are stored under.
        return new BoardRegistry(options.AllBoards()
            .Select(b => (b, new Board(b.StorageId, new BoardCache(b.StorageId, store, options, time, log)))));
    }

    /// <summary>A token bucket per client address for uploads; board reads are not limited (they are served from memory).</summary>
    private static PartitionedRateLimiter<HttpContext> UploadLimiter(UploadLimitOptions limit) =>
        PartitionedRateLimiter.Create<HttpContext, IPAddress>(context =>
        {
            // The PerSecond test also keeps Period from dividing by zero.
            if (limit.PerSecond <= 0 || !BoardEndpoint.IsUpload(context))
            {
                return RateLimitPartition.GetNoLimiter(IPAddress.None);
            }
            // At the default 5 per second the period is 200 ms and 5 × 0.2 gives 1 token; at 50
            // per second it is 100 ms and 5 tokens. Max keeps at least one token per period. With
            // no queue, an upload that finds the bucket empty is refused at once with 429.
            return RateLimitPartition.GetTokenBucketLimiter(ClientKey(context.Connection.RemoteIpAddress), _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = limit.Burst,
                TokensPerPeriod = Math.Max(1, (int)Math.Round(limit.PerSecond * Period(limit).TotalSeconds)),
                ReplenishmentPeriod = Period(limit),
                QueueLimit = 0,
                AutoReplenishment = true,
            });
        });

    // Whole tokens each period: one token per period for slow rates, ten periods a second for fast ones.
    private static TimeSpan Period(UploadLimitOptions limit) =>
        limit.PerSecond >= 10 ? TimeSpan.FromMilliseconds(100) : TimeSpan.FromSeconds(1 / limit.PerSecond);

    /// <summary>One client: an IPv4 address, or an IPv6 /64 (the block one household or device is usually given).</summary>
    internal static IPAddress ClientKey(IPAddress? address)
    {
        if (address is null)
        {
            return IPAddress.None;
        }
        // Must come before the IPv6 test: a mapped address is also InterNetworkV6, and its IPv4
        // part lies in the last four bytes. Clearing those would give all IPv4 clients the same
        // key.
        if (address.IsIPv4MappedToIPv6)
        {
            return address.MapToIPv4();
        }
        if (address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6)
        {
            // Of the 16 bytes the first 8 are kept, and the new address carries no scope id, so
            // addresses in one /64 compare equal as keys.
            byte[] bytes = address.GetAddressBytes();
            Array.Clear(bytes, 8, 8);
            return new IPAddress(bytes);
        }
        return address;
    }

    /// <summary>Creates or migrates the schema before the server takes its first request.</summary>
    private sealed class StoreStartup(IScoreStore store, BoardServiceOptions options, BoardRegistry registry, UploadWriter writer, ILogger<StoreStartup> log) : IHostedService
    {
        public async Task StartAsync(CancellationToken cancellationToken)
        {
            // An exception here fails the host's start, so the service does not run on a store
            // that could not be prepared.
            await store.InitializeAsync(cancellationToken);
            log.LogInformation("Leaderboard: {Boards} board(s) ({Ids}) under {Base} from {Store}; names up to {Length} characters, boards answer their top {Limit} entries",
                registry.Boards.Count(), string.Join(", ", registry.Boards.Select(b => b.Id)), options.BasePath, store.Description, options.MaxNameLength, options.BoardLimit);
        }

        public async Task StopAsync(CancellationToken cancellationToken)
        {
            // The writer was built on this store, so it goes first; otherwise it would be left
            // holding a disposed one.
            await writer.DisposeAsync();
            await store.DisposeAsync();
        }
    }

    private sealed class StoreHealthCheck(IScoreStore store) : IHealthCheck
    {
        public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
        {
            try
            {
                await store.CheckAsync(cancellationToken);
                return HealthCheckResult.Healthy();
            }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                // A fixed text, so details of the exception stay out of the result. Cancellation
                // is let through, since an abandoned check says nothing about the database.
                return HealthCheckResult.Unhealthy("the database cannot be reached");
            }
        }
    }
}
