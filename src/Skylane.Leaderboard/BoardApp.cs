using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Skylane.Leaderboard.Storage;

namespace Skylane.Leaderboard;

/// <summary>
/// Builds the leaderboard service: limits, storage, the board cache and the two protocol requests under the base
/// path, plus "/health". The game's local board (SQLite only) and the standalone service (which adds PostgreSQL and
/// "/metrics" through <see cref="ServiceParts"/>) both finish their builders here.
/// </summary>
internal static class BoardApp
{
    public const string ConnectionStringName = "Leaderboard";
    public const string DefaultUrl = "http://127.0.0.1:8075";
    public const string HealthPath = "/health";

    /// <summary>Finish a builder whose configuration is in place; <paramref name="parts"/> adds what a SQLite-only host lacks.</summary>
    internal static WebApplication Build(WebApplicationBuilder builder, ServiceParts parts)
    {
        ConfigurationManager config = builder.Configuration;
        BoardServiceOptions options = ReadOptions(config);
        if (options.Problems() is { Count: > 0 } problems)
        {
            throw new BoardConfigurationException(string.Join("; ", problems));
        }
        if (string.IsNullOrEmpty(config["urls"]))
        {
            builder.WebHost.UseUrls(DefaultUrl);
        }
        else
        {
            CheckUrls(config["urls"]!);
        }
        CheckKestrelLimits(config);
        string dataDirectory = options.DataDirectory is { Length: > 0 } dir
            ? Path.GetFullPath(dir)
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "skylane-leaderboard");
        IScoreStore store = ScoreStores.Create(config.GetConnectionString(ConnectionStringName), dataDirectory, options.StatementTimeout, parts.PostgreSql);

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
            context.Configuration.GetSection("Kestrel:Limits").Bind(limits);
        });

        builder.Services.PostConfigure<LoggerFilterOptions>(LogSafety.Enforce);
        // Each health poll would log a line while the database is down; the check logs the changes of health itself.
        builder.Logging.AddFilter("Microsoft.Extensions.Diagnostics.HealthChecks", LogLevel.Critical);
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(store);
        builder.Services.TryAddSingleton(TimeProvider.System);
        bool metrics = options.Metrics && parts.AddMetrics is not null;
        if (metrics)
        {
            parts.AddMetrics!(builder.Services);
        }
        else
        {
            builder.Services.AddSingleton(new BoardMetrics());
        }
        builder.Services.AddSingleton(sp => new StoreMonitor(sp.GetRequiredService<TimeProvider>()));
        builder.Services.AddSingleton(sp => new GuardedStore(store, sp.GetRequiredService<StoreMonitor>(), options.StatementTimeout,
            sp.GetRequiredService<TimeProvider>(), sp.GetRequiredService<BoardMetrics>()));
        builder.Services.AddSingleton(sp => new FaultLog(sp.GetRequiredService<ILoggerFactory>().CreateLogger("Skylane.Leaderboard"),
            sp.GetRequiredService<TimeProvider>(), options.ErrorLogInterval));
        builder.Services.AddSingleton(sp => CreateBoards(options, sp));
        builder.Services.AddSingleton(sp =>
        {
            BoardRegistry registry = sp.GetRequiredService<BoardRegistry>();
            var caches = registry.Boards.ToDictionary(b => b.Id, b => b.Cache, StringComparer.Ordinal);
            return new UploadWriter(sp.GetRequiredService<GuardedStore>(), id => caches.GetValueOrDefault(id),
                sp.GetRequiredService<FaultLog>(), sp.GetRequiredService<BoardMetrics>());
        });
        builder.Services.AddSingleton<BoardEndpoint>();
        builder.Services.AddSingleton<StartupState>();
        builder.Services.AddHostedService<StoreStartup>();
        builder.Services.AddSingleton<StoreHealthCheck>();
        builder.Services.AddHealthChecks().AddCheck<StoreHealthCheck>("database");
        builder.Services.AddRateLimiter(limiter =>
        {
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limiter.GlobalLimiter = UploadLimiter(options.UploadLimit);
            limiter.OnRejected = (rejected, _) =>
            {
                BoardMetrics metrics = rejected.HttpContext.RequestServices.GetRequiredService<BoardMetrics>();
                metrics.Refusal("rate_limited");
                metrics.Request("upload", StatusCodes.Status429TooManyRequests);
                return ValueTask.CompletedTask;
            };
        });

        WebApplication app;
        try
        {
            app = builder.Build();
            // Reading the logging settings here turns a bad level or formatter into a clear start-up fault.
            _ = app.Services.GetRequiredService<IOptionsMonitor<LoggerFilterOptions>>().CurrentValue;
            app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Skylane.Leaderboard");
        }
        catch (InvalidOperationException ex)
        {
            throw new BoardConfigurationException($"a setting cannot be read: {StoreFaults.OneLine(ex.Message)}");
        }
        app.UseRateLimiter();
        BoardEndpoint endpoint = app.Services.GetRequiredService<BoardEndpoint>();
        app.MapGet(options.BasePath + "{**rest}", endpoint.HandleAsync);
        app.MapHealthChecks(HealthPath);
        if (metrics)
        {
            parts.MapMetrics?.Invoke(app);
        }
        return app;
    }

    /// <summary>A start-up failure as one line (no stack trace; never a code or a password).</summary>
    public static string Describe(Exception ex) => StoreFaults.Describe(ex is AggregateException { InnerExceptions.Count: 1 } one ? one.InnerExceptions[0] : ex);

    /// <summary>Whether the service stopped because its database turned out unusable after it had started.</summary>
    public static bool StoppedOnFault(WebApplication app) => app.Services.GetRequiredService<StartupState>().Fault is not null;

    /// <summary>Read the "Leaderboard" section with every key checked (a typo is a fault, not a default).</summary>

    private static BoardServiceOptions ReadOptions(ConfigurationManager config)
    {
        try
        {
            return config.GetSection(BoardServiceOptions.SectionName).Get<BoardServiceOptions>(b => b.ErrorOnUnknownConfiguration = true)
                ?? new BoardServiceOptions();
        }
        catch (InvalidOperationException ex)
        {
            throw new BoardConfigurationException(BindingFault(BoardServiceOptions.SectionName, ex));
        }
    }

    private static void CheckKestrelLimits(ConfigurationManager config)
    {
        try
        {
            config.GetSection("Kestrel:Limits").Bind(new KestrelServerOptions().Limits, b => b.ErrorOnUnknownConfiguration = true);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or System.Reflection.TargetInvocationException)
        {
            Exception fault = ex is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : ex;
            throw new BoardConfigurationException(BindingFault("Kestrel:Limits", fault));
        }
    }

    private static void CheckUrls(string urls)
    {
        foreach (string url in urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            try
            {
                BindingAddress.Parse(url);
            }
            catch (FormatException)
            {
                throw new BoardConfigurationException($"urls: \"{url}\" is not a listening address such as {DefaultUrl}");
            }
        }
    }

    /// <summary>The binder's message as one sentence an operator can act on; the values it names are never codes.</summary>
    private static string BindingFault(string section, Exception ex)
    {
        string message = StoreFaults.OneLine(ex.Message);
        const string unknown = "properties were not found on the instance of ";
        int at = message.IndexOf(unknown, StringComparison.Ordinal);
        if (at >= 0 && message.IndexOf(": ", at, StringComparison.Ordinal) is int colon and > 0)
        {
            return $"{section} has settings this service does not know: {message[(colon + 2)..]}";
        }
        return $"a setting under {section} cannot be read: {message}";
    }

    private static BoardRegistry CreateBoards(BoardServiceOptions options, IServiceProvider services)
    {
        ILogger log = services.GetRequiredService<ILoggerFactory>().CreateLogger<BoardCache>();
        GuardedStore store = services.GetRequiredService<GuardedStore>();
        TimeProvider time = services.GetRequiredService<TimeProvider>();
        FaultLog faults = services.GetRequiredService<FaultLog>();
        BoardMetrics metrics = services.GetRequiredService<BoardMetrics>();
        return new BoardRegistry(options.AllBoards()
            .Select(b => (b, new Board(b.StorageId, new BoardCache(b.StorageId, store, options, time, log, faults, metrics)))));
    }

    /// <summary>A token bucket per client address for uploads; board reads are not limited (they are served from memory).</summary>
    private static PartitionedRateLimiter<HttpContext> UploadLimiter(UploadLimitOptions limit)
    {
        (int tokens, TimeSpan period) = limit.PerSecond > 0 ? UploadLimitOptions.Refill(limit.PerSecond) : (0, TimeSpan.Zero);
        return PartitionedRateLimiter.Create<HttpContext, IPAddress>(context =>
        {
            if (limit.PerSecond <= 0 || !BoardEndpoint.IsUpload(context))
            {
                return RateLimitPartition.GetNoLimiter(IPAddress.None);
            }
            return RateLimitPartition.GetTokenBucketLimiter(ClientKey(context.Connection.RemoteIpAddress), _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = limit.Burst,
                TokensPerPeriod = tokens,
                ReplenishmentPeriod = period,
                QueueLimit = 0,
                AutoReplenishment = true,
            });
        });
    }

    /// <summary>One client: an IPv4 address, or an IPv6 /64 (the block one household or device is usually given).</summary>
    internal static IPAddress ClientKey(IPAddress? address)
    {
        if (address is null)
        {
            return IPAddress.None;
        }
        if (address.IsIPv4MappedToIPv6)
        {
            return address.MapToIPv4();
        }
        if (address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6)
        {
            byte[] bytes = address.GetAddressBytes();
            Array.Clear(bytes, 8, 8);
            return new IPAddress(bytes);
        }
        return address;
    }

    /// <summary>
    /// Creates or migrates the schema before the server takes its first request. A database that cannot be
    /// reached yet does not stop the start: the service answers 503 (health "Unhealthy") and tries again with
    /// back-off, logging the cause once and then a count per interval. A lasting fault stops the start.
    /// </summary>
    private sealed class StoreStartup(GuardedStore store, BoardServiceOptions options, BoardRegistry registry, UploadWriter writer, FaultLog faults,
        StartupState state, IHostApplicationLifetime lifetime, ILogger<StoreStartup> log) : IHostedService, IDisposable
    {
        private static readonly TimeSpan FirstRetry = TimeSpan.FromMilliseconds(250);
        private static readonly TimeSpan LongestRetry = TimeSpan.FromSeconds(10);

        private readonly CancellationTokenSource _stopping = new();
        private Task _retrying = Task.CompletedTask;
        private int _tries;

        public async Task StartAsync(CancellationToken cancellationToken)
        {
            try
            {
                await store.InitializeAsync(cancellationToken);
            }
            catch (StoreUnavailableException ex)
            {
                _tries++;
                ReportUnreachable(ex.Cause);
                using (ExecutionContext.SuppressFlow())
                {
                    _retrying = Task.Run(() => RetryAsync(_stopping.Token), CancellationToken.None);
                }
                return;
            }
            Serving();
        }

        private async Task RetryAsync(CancellationToken stopping)
        {
            TimeSpan wait = FirstRetry;
            while (!stopping.IsCancellationRequested)
            {
                try
                {
                    await Task.Delay(wait, stopping);
                    await store.InitializeAsync(stopping);
                    Serving();
                    return;
                }
                catch (OperationCanceledException) when (stopping.IsCancellationRequested)
                {
                    return;
                }
                catch (StoreUnavailableException ex)
                {
                    _tries++;
                    ReportUnreachable(ex.Cause);
                    wait = TimeSpan.FromTicks(Math.Min(wait.Ticks * 2, LongestRetry.Ticks));
                }
                catch (Exception ex)
                {
                    state.Fault = StoreFaults.Describe(ex);
                    log.StoreUnusable(store.Description, state.Fault);
                    lifetime.StopApplication();
                    return;
                }
            }
        }

        private string Unreachable => $"the database ({store.Description}) cannot be reached; answering 503 and trying again every {LongestRetry.TotalSeconds:0} s at most";

        private void ReportUnreachable(string cause) => faults.Report(Unreachable, cause);

        private void Serving()
        {
            store.Monitor.MarkReady();
            faults.Resolve(Unreachable);
            if (_tries > 0)
            {
                log.StoreAnswersAfter(store.Description, _tries);
            }
            if (log.IsEnabled(LogLevel.Information))
            {
                log.Serving(registry.Boards.Count(), string.Join(", ", registry.Boards.Select(b => b.Id)), options.BasePath, store.Description,
                    options.MaxNameLength, options.BoardLimit);
            }
        }

        public async Task StopAsync(CancellationToken cancellationToken)
        {
            await _stopping.CancelAsync();
            await _retrying;
            // Queued uploads are written before the store closes.
            await writer.DisposeAsync();
            await store.Inner.DisposeAsync();
            faults.Dispose();
        }

        // The service container disposes its services when the host stops.
        public void Dispose() => _stopping.Dispose();
    }

    /// <summary>A fault that stopped the service after it had started (the program's exit code tells it).</summary>
    private sealed class StartupState
    {
        public string? Fault { get; set; }
    }

    /// <summary>
    /// "Healthy" when the database answers; "Degraded" (still 200) while it stalls or fails and boards are served
    /// from the texts in memory; "Unhealthy" (503) until the database has been reached once. Never waits for a
    /// stalled database longer than a moment.
    /// </summary>
    private sealed class StoreHealthCheck(GuardedStore store, BoardRegistry boards, ILogger<StoreHealthCheck> log) : IHealthCheck
    {
        private static readonly TimeSpan Patience = TimeSpan.FromMilliseconds(250);

        private readonly object _gate = new();
        private Task? _probe;
        private HealthStatus _last = HealthStatus.Healthy;

        public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
        {
            HealthCheckResult result = await CheckAsync(cancellationToken);
            HealthStatus before;
            lock (_gate)
            {
                before = _last;
                _last = result.Status;
            }
            if (before != result.Status)
            {
                if (result.Status == HealthStatus.Healthy)
                {
                    log.HealthyAgain();
                }
                else
                {
                    log.HealthChanged(result.Status, result.Description);
                }
            }
            return result;
        }

        private async Task<HealthCheckResult> CheckAsync(CancellationToken cancellationToken)
        {
            StoreMonitor monitor = store.Monitor;
            if (!monitor.IsReady)
            {
                return HealthCheckResult.Unhealthy($"the database has not been reached yet ({monitor.LastFailure ?? "trying"})");
            }
            string served = boards.Boards.Any(b => b.Cache.HasText) ? "boards are served from memory" : "no board text is in memory yet";
            TimeSpan waited = monitor.LongestWait;
            if (waited > Patience)
            {
                return HealthCheckResult.Degraded($"the database has not answered for {waited.TotalSeconds:0.0} s; {served}");
            }
            Task probe = Probe();
            using var timer = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            if (await Task.WhenAny(probe, Task.Delay(Patience - waited, timer.Token)) != probe)
            {
                cancellationToken.ThrowIfCancellationRequested();
                return HealthCheckResult.Degraded($"the database has not answered for {Patience.TotalSeconds:0.0} s; {served}");
            }
            await timer.CancelAsync();
            if (probe.Exception?.InnerException is { } fault)
            {
                return HealthCheckResult.Degraded($"the database fails ({StoreFaults.Describe(fault)}); {served}");
            }
            return HealthCheckResult.Healthy();
        }

        // One probe at a time: polls during a stall share the one that waits.
        private Task Probe()
        {
            lock (_gate)
            {
                if (_probe is null || _probe.IsCompleted)
                {
                    using (ExecutionContext.SuppressFlow())
                    {
                        _probe = Task.Run(() => store.CheckAsync(CancellationToken.None));
                    }
                    _probe.ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
                }
                return _probe;
            }
        }
    }
}

/// <summary>What the standalone service adds to the SQLite-only core: PostgreSQL and "/metrics".</summary>
internal sealed class ServiceParts
{
    /// <summary>The game's local board: SQLite, no metrics page.</summary>
    public static readonly ServiceParts SqliteOnly = new();

    /// <summary>Opens a "Host=…" connection string with the statement timeout; null where PostgreSQL is not part of the build.</summary>
    public Func<string, TimeSpan, IScoreStore>? PostgreSql { get; init; }

    /// <summary>Registers a <see cref="BoardMetrics"/> that publishes; null where nothing publishes.</summary>
    public Action<IServiceCollection>? AddMetrics { get; init; }

    public Action<WebApplication>? MapMetrics { get; init; }
}
