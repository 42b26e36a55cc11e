/*
 * Counts and times the leaderboard service's work and serves the results to Prometheus. AddTo
 * registers one metrics object with its own registry, and MapTo exposes that same registry, so
 * AddTo must run before the application is built and MapTo after. Code that reports through
 * BoardMetrics reaches the same object, whose overrides update the series.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Prometheus;

namespace Skylane.Leaderboard;

/// <summary>
/// "/metrics" in the Prometheus text format, through prometheus-net, from a registry of this instance's own (two
/// services in one process never mix their counts). Only the service's measurements are on it.
/// </summary>
internal static class BoardMetricsExport
{
    public const string Path = "/metrics";

    public static void AddTo(IServiceCollection services)
    {
        services.AddSingleton(_ => new PrometheusBoardMetrics(Metrics.NewCustomRegistry()));
        // Forwards to the singleton above instead of registering the type again, which would make
        // a second object whose counts never reach the mapped registry.
        services.AddSingleton<BoardMetrics>(sp => sp.GetRequiredService<PrometheusBoardMetrics>());
    }

    /// <summary>
    /// Throws if AddTo was not called on the application's services.
    /// </summary>
    public static void MapTo(WebApplication app) =>
        app.MapMetrics(Path, app.Services.GetRequiredService<PrometheusBoardMetrics>().Registry);
}

/// <summary>The measurements as Prometheus counters and a histogram; labelled series are looked up once and kept.</summary>
internal sealed class PrometheusBoardMetrics : BoardMetrics
{
    /// <summary>
    /// Upper bucket bounds in seconds, which must ascend. Buckets are cumulative: a call of 0.003 s
    /// counts in 0.005 and in every wider one.
    /// </summary>
    private static readonly double[] Seconds = [0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10];

    private readonly Counter _requests;
    /// <summary>
    /// Series with labels known in advance are created in the constructor, so they are exported as
    /// 0 before their first event.
    /// </summary>
    private readonly Counter.Child _stored;
    private readonly Counter.Child _kept;
    private readonly Counter _refusals;
    private readonly Counter.Child _rebuilt;
    private readonly Counter.Child _rebuildFailed;
    private readonly Histogram _database;
    private readonly ConcurrentDictionary<(string Kind, int Status), Counter.Child> _requestSeries = new();
    private readonly ConcurrentDictionary<string, Counter.Child> _refusalSeries = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<(string Operation, bool Ok), Histogram.Child> _databaseSeries = new();

    public PrometheusBoardMetrics(CollectorRegistry registry)
    {
        Registry = registry;
        MetricFactory metrics = Metrics.WithCustomRegistry(registry);
        // WithLabels matches values to names by position, so its arguments must keep this order:
        // kind, then status.
        _requests = metrics.CreateCounter("skylane_leaderboard_requests_total", "Protocol requests answered, by kind (board, upload, other) and status code", "kind", "status");
        Counter uploads = metrics.CreateCounter("skylane_leaderboard_uploads_total", "Uploads committed: stored (a new best) or kept (not better than the entry)", "outcome");
        _stored = uploads.WithLabels("stored");
        _kept = uploads.WithLabels("kept");
        _refusals = metrics.CreateCounter("skylane_leaderboard_refusals_total", "Requests refused, by reason", "reason");
        Counter rebuilds = metrics.CreateCounter("skylane_leaderboard_board_rebuilds_total", "Board texts read again from the database, by outcome", "outcome");
        _rebuilt = rebuilds.WithLabels("ok");
        _rebuildFailed = rebuilds.WithLabels("failed");
        _database = metrics.CreateHistogram("skylane_leaderboard_database_seconds", "Database calls, by operation and outcome",
            new HistogramConfiguration { LabelNames = ["operation", "outcome"], Buckets = Seconds });
    }

    public CollectorRegistry Registry { get; }

    /// <summary>
    /// Two threads may both run the factory for a new key; that does no harm, since WithLabels
    /// returns the same child for equal labels.
    /// </summary>
    public override void Request(string kind, int status) =>
        _requestSeries.GetOrAdd((kind, status), key => _requests.WithLabels(key.Kind, key.Status.ToString(CultureInfo.InvariantCulture))).Inc();

    public override void Uploads(int stored, int kept)
    {
        // Skips an empty count; a counter can only go up, and Inc throws on a negative amount.
        if (stored > 0)
        {
            _stored.Inc(stored);
        }
        if (kept > 0)
        {
            _kept.Inc(kept);
        }
    }

    /// <summary>
    /// Every distinct reason becomes a series that is kept, so pass a small fixed set of words, not
    /// free text.
    /// </summary>
    public override void Refusal(string reason) => _refusalSeries.GetOrAdd(reason, r => _refusals.WithLabels(r)).Inc();

    public override void Rebuild(bool ok) => (ok ? _rebuilt : _rebuildFailed).Inc();

    /// <summary>
    /// Failed calls are timed too, under their own outcome. A call of 12 ms is observed as 0.012
    /// and first counts in the 0.025 bucket.
    /// </summary>
    public override void DatabaseCall(string operation, TimeSpan took, bool ok) =>
        _databaseSeries.GetOrAdd((operation, ok), key => _database.WithLabels(key.Operation, key.Ok ? "ok" : "failed")).Observe(took.TotalSeconds);
}
