using System.Buffers;
using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;
using Skylane.Leaderboard.Storage;

namespace Skylane.Leaderboard;

/// <summary>
/// The board text of one board, ready to send. A change stored through this instance marks it, so the next read
/// builds it again; without a change it is still rebuilt once it is older than the cache lifetime, which is how
/// changes made through other instances sharing the database appear here. One rebuild runs at a time, and every
/// reader waiting for one is served by it. The last text built is never thrown away: while the database stalls or
/// fails, readers get it instead of waiting (a read after an upload through this instance waits up to a second,
/// any other read a few milliseconds).
/// </summary>
internal sealed class BoardCache
{
    // How long a rebuild may have been running before readers stop waiting for it and take the last text. A read
    // after an upload through this instance waits longer: it should see that upload whenever the database answers.
    internal static readonly TimeSpan StaleReadWait = TimeSpan.FromMilliseconds(40);
    internal static readonly TimeSpan ChangedReadWait = TimeSpan.FromSeconds(1);

    private readonly GuardedStore _store;
    private readonly int _limit;
    private readonly TimeSpan _lifetime;
    private readonly TimeProvider _time;
    private readonly ILogger _log;
    private readonly FaultLog _faults;
    private readonly BoardMetrics _metrics;
    private readonly object _gate = new();
    private Snapshot? _current;
    private Rebuild? _rebuild;
    private long _generation;

    public BoardCache(string boardId, GuardedStore store, BoardServiceOptions options, TimeProvider time, ILogger log, FaultLog faults, BoardMetrics metrics)
    {
        BoardId = boardId;
        _store = store;
        _limit = options.BoardLimit;
        _lifetime = options.CacheLifetime;
        _time = time;
        _log = log;
        _faults = faults;
        _metrics = metrics;
    }

    public string BoardId { get; }

    /// <summary>Whether a board text has been built since start (and is served if the database fails).</summary>
    public bool HasText => Volatile.Read(ref _current) is not null;

    /// <summary>
    /// The board text as it stands, at least as new as every change stored through this instance so far while the
    /// database answers; the last text built while it does not. Throws <see cref="StoreUnavailableException"/>
    /// when no text could be built at all.
    /// </summary>
    public ValueTask<Snapshot> GetAsync(CancellationToken cancellationToken)
    {
        long required = Volatile.Read(ref _generation);
        Snapshot? current = Volatile.Read(ref _current);
        if (current is not null && IsGoodFor(current, required))
        {
            return ValueTask.FromResult(current);
        }
        return new ValueTask<Snapshot>(WaitForRebuildAsync(required, current, cancellationToken));
    }

    /// <summary>
    /// An upload through this instance raised or created <paramref name="entry"/>'s row. The text is rebuilt unless
    /// the entry cannot reach it: the board is full and the score is below its last line. That holds for good,
    /// because entries are never removed and scores only rise, so the last line's score never falls.
    /// </summary>
    public void OnStored(ScoreEntry entry)
    {
        Snapshot? current = Volatile.Read(ref _current);
        if (current is not null && current.Count == _limit && entry.Score < current.LowestScore && !current.Names.Contains(entry.Name))
        {
            return;
        }
        Interlocked.Increment(ref _generation);
    }

    private bool IsGoodFor(Snapshot snapshot, long required) =>
        snapshot.Generation >= required && _time.GetElapsedTime(snapshot.BuiltAt) < _lifetime;

    private async Task<Snapshot> WaitForRebuildAsync(long required, Snapshot? current, CancellationToken cancellationToken)
    {
        TimeSpan patience = current is not null && current.Generation < required ? ChangedReadWait : StaleReadWait;
        while (true)
        {
            Rebuild rebuild = StartRebuild(required);
            if (current is not null)
            {
                TimeSpan left = patience - _time.GetElapsedTime(rebuild.StartedAt);
                if (left <= TimeSpan.Zero || !await FinishesWithinAsync(rebuild.Task, left, cancellationToken))
                {
                    // The database is slow to answer: the last text now, the new one for later readers.
                    return current;
                }
            }
            Snapshot? built = await rebuild.Task.WaitAsync(cancellationToken);
            if (built is null)
            {
                return current ?? throw new StoreUnavailableException(rebuild.Failure ?? "the board could not be read");
            }
            if (built.Generation >= required)
            {
                return built;
            }
            // That rebuild began before the change this reader must see: another one follows.
            current = built;
        }
    }

    private Task<bool> FinishesWithinAsync(Task task, TimeSpan wait, CancellationToken cancellationToken)
    {
        if (task.IsCompleted)
        {
            return Task.FromResult(true);
        }
        return WaitAsync();

        async Task<bool> WaitAsync()
        {
            using var timer = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            Task delay = Task.Delay(wait, _time, timer.Token);
            Task first = await Task.WhenAny(task, delay);
            await timer.CancelAsync();
            cancellationToken.ThrowIfCancellationRequested();
            return first == task;
        }
    }

    /// <summary>The rebuild running now, or a new one when none runs or the running one is too old for <paramref name="required"/>.</summary>
    private Rebuild StartRebuild(long required)
    {
        lock (_gate)
        {
            Rebuild? running = _rebuild;
            if (running is not null && (!running.Task.IsCompleted || (running.Task.Result is { } done && IsGoodFor(done, required))))
            {
                return running;
            }
            // Read before the query: a change counted after this point may be missing from the rows.
            long generation = Volatile.Read(ref _generation);
            var rebuild = new Rebuild(generation, _time.GetTimestamp());
            _rebuild = rebuild;
            // Not part of the request that happened to start it: the rebuild serves every reader and outlives it.
            using (ExecutionContext.SuppressFlow())
            {
                rebuild.Task = Task.Run(() => RebuildAsync(rebuild));
            }
            return rebuild;
        }
    }

    private async Task<Snapshot?> RebuildAsync(Rebuild rebuild)
    {
        try
        {
            List<BoardRow> rows = await _store.TopAsync(BoardId, _limit, CancellationToken.None);
            Snapshot built = Build(rows, rebuild.Generation, rebuild.StartedAt);
            Volatile.Write(ref _current, built);
            _metrics.Rebuild(ok: true);
            return built;
        }
        catch (StoreUnavailableException ex)
        {
            rebuild.Failure = ex.Cause;
            _metrics.Rebuild(ok: false);
            _faults.Report(HasText ? $"board {BoardId} could not be read; its last text is served" : $"board {BoardId} could not be read", ex.Cause);
            return null;
        }
    }

    private Snapshot Build(List<BoardRow> rows, long generation, long builtAt)
    {
        var text = new ArrayBufferWriter<byte>(rows.Count * 24 + 16);
        var names = new HashSet<string>(rows.Count, StringComparer.Ordinal);
        Span<char> digits = stackalloc char[11];
        int count = 0;
        int lowest = int.MaxValue;
        foreach (BoardRow row in rows)
        {
            names.Add(row.Name);
            count++;
            lowest = Math.Min(lowest, row.Score);
            // The service never stores such a name; one put into the database by other means would break every reader.
            if (BoardEntryRules.TextProblem(row.Name) is { } problem)
            {
                _log.UnsendableEntry(BoardId, problem, BoardEntryRules.ForLog(row.Name));
                continue;
            }
            Encoding.UTF8.GetBytes(row.Name, text);
            text.Write("|"u8);
            row.Score.TryFormat(digits, out int written, provider: CultureInfo.InvariantCulture);
            Encoding.UTF8.GetBytes(digits[..written], text);
            text.Write("\n"u8);
        }
        return new Snapshot(text.WrittenMemory.ToArray(), generation, builtAt, count, lowest, names);
    }

    private sealed class Rebuild(long generation, long startedAt)
    {
        public long Generation { get; } = generation;

        public long StartedAt { get; } = startedAt;

        public Task<Snapshot?> Task { get; set; } = null!;

        public string? Failure { get; set; }
    }

    /// <summary>One built board text: its UTF-8 bytes and what a later upload is compared against.</summary>
    internal sealed record Snapshot(byte[] Text, long Generation, long BuiltAt, int Count, int LowestScore, HashSet<string> Names);
}
