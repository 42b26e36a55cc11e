namespace Skylane.Leaderboard.Storage;

/// <summary>
/// What the service knows of its database: whether the schema is in place yet, which calls are waiting for an
/// answer and since when, and how the last finished call went. Health answers from it without asking the database.
/// </summary>
internal sealed class StoreMonitor(TimeProvider time)
{
    private readonly object _gate = new();
    private readonly Dictionary<long, long> _waiting = new();
    private long _nextCall;
    private volatile bool _ready;
    private string? _lastFailure;

    /// <summary>The schema is in place: requests may use the database.</summary>
    public bool IsReady => _ready;

    public void MarkReady() => _ready = true;

    /// <summary>Why the last finished call failed; null when it succeeded.</summary>
    public string? LastFailure
    {
        get
        {
            lock (_gate)
            {
                return _lastFailure;
            }
        }
    }

    /// <summary>How long the oldest call still waiting has waited; zero when none waits.</summary>
    public TimeSpan LongestWait
    {
        get
        {
            lock (_gate)
            {
                long oldest = long.MaxValue;
                foreach (long started in _waiting.Values)
                {
                    oldest = Math.Min(oldest, started);
                }
                return oldest == long.MaxValue ? TimeSpan.Zero : time.GetElapsedTime(oldest);
            }
        }
    }

    public long Begin()
    {
        lock (_gate)
        {
            long call = ++_nextCall;
            _waiting[call] = time.GetTimestamp();
            return call;
        }
    }

    /// <param name="failure">Why the call failed, or null when it succeeded.</param>
    public void End(long call, string? failure)
    {
        lock (_gate)
        {
            _waiting.Remove(call);
            _lastFailure = failure;
        }
    }

    /// <summary>A call ended without telling anything about the database (its caller went away).</summary>
    public void Abandon(long call)
    {
        lock (_gate)
        {
            _waiting.Remove(call);
        }
    }
}

/// <summary>
/// Every call the service makes to its store, bounded by the statement timeout, timed and reported to the monitor.
/// A call that fails for any reason other than the caller leaving throws <see cref="StoreUnavailableException"/>
/// with a one-line cause; the schema set-up passes a lasting fault (a schema of a newer service) through as it is.
/// </summary>
internal sealed class GuardedStore(IScoreStore store, StoreMonitor monitor, TimeSpan timeout, TimeProvider time, BoardMetrics metrics)
{
    public IScoreStore Inner => store;

    public string Description => store.Description;

    public StoreMonitor Monitor => monitor;

    public TimeSpan Timeout => timeout;

    public Task InitializeAsync(CancellationToken cancellationToken) =>
        RunAsync("initialize", async token =>
        {
            await store.InitializeAsync(token);
            return true;
        }, cancellationToken, passLasting: true);

    public Task UpsertAsync(IReadOnlyList<ScoreEntry> entries, bool[] changed, CancellationToken cancellationToken) =>
        RunAsync("upsert", async token =>
        {
            await store.UpsertAsync(entries, changed, token);
            return true;
        }, cancellationToken);

    public Task<List<BoardRow>> TopAsync(string board, int limit, CancellationToken cancellationToken) =>
        RunAsync("top", token => store.TopAsync(board, limit, token), cancellationToken);

    public Task CheckAsync(CancellationToken cancellationToken) =>
        RunAsync("check", async token =>
        {
            await store.CheckAsync(token);
            return true;
        }, cancellationToken);

    private async Task<T> RunAsync<T>(string operation, Func<CancellationToken, Task<T>> call, CancellationToken cancellationToken, bool passLasting = false)
    {
        long id = monitor.Begin();
        long started = time.GetTimestamp();
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        limit.CancelAfter(timeout);
        Task<T>? task = null;
        try
        {
            task = call(limit.Token);
            // A store that cannot be interrupted is not waited for past the timeout either; it finishes on its own.
            T result = await task.WaitAsync(timeout + TimeSpan.FromMilliseconds(100), time, cancellationToken);
            monitor.End(id, null);
            metrics.DatabaseCall(operation, time.GetElapsedTime(started), ok: true);
            return result;
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            monitor.Abandon(id);
            Observe(task);
            throw;
        }
        catch (Exception ex)
        {
            Observe(task);
            bool timedOut = ex is TimeoutException || limit.IsCancellationRequested;
            string cause = timedOut
                ? $"the database did not answer within {timeout.TotalSeconds:0.###} s"
                : StoreFaults.Describe(ex);
            monitor.End(id, cause);
            metrics.DatabaseCall(operation, time.GetElapsedTime(started), ok: false);
            if (passLasting && !timedOut && !store.IsTransient(ex))
            {
                throw;
            }
            throw new StoreUnavailableException(cause, ex);
        }
    }

    private static void Observe(Task? task)
    {
        task?.ContinueWith(static t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}

/// <summary>The database did not do what was asked; uploads are answered 503, board reads from memory where they can.</summary>
internal sealed class StoreUnavailableException(string cause, Exception? inner = null) : Exception(cause, inner)
{
    /// <summary>One line, without secrets: what went wrong with the database.</summary>
    public string Cause => Message;
}

internal static class StoreFaults
{
    /// <summary>An exception as one log line: its message, and the message of what caused it when that adds something.</summary>
    public static string Describe(Exception ex)
    {
        string text = ex.Message;
        if (ex is StoreUnavailableException)
        {
            return text;
        }
        if (ex.InnerException is { } inner && !text.Contains(inner.Message, StringComparison.Ordinal))
        {
            text += " (" + inner.Message + ")";
        }
        return OneLine(text);
    }

    public static string OneLine(string text)
    {
        int end = text.IndexOfAny(['\r', '\n']);
        return (end < 0 ? text : text[..end]).Trim();
    }
}
