using System.Buffers;
using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;
using Skylane.Leaderboard.Storage;

namespace Skylane.Leaderboard;

/// <summary>
/// The board text of one board, ready to send. A change stored through this instance marks it, so the next read
/// builds it again; without a change it is still rebuilt once it is older than the cache lifetime, which is how
/// changes made through other instances sharing the database appear here. Rebuilds run one at a time, and every
/// reader waiting for one is served by it.
/// </summary>
internal sealed class BoardCache
{
    private readonly IScoreStore _store;
    private readonly int _limit;
    private readonly TimeSpan _lifetime;
    private readonly TimeProvider _time;
    private readonly ILogger _log;
    private readonly SemaphoreSlim _rebuild = new(1, 1);
    private Snapshot? _current;
    private long _generation;

    public BoardCache(string boardId, IScoreStore store, BoardServiceOptions options, TimeProvider time, ILogger log)
    {
        BoardId = boardId;
        _store = store;
        _limit = options.BoardLimit;
        _lifetime = options.CacheLifetime;
        _time = time;
        _log = log;
    }

    public string BoardId { get; }

    /// <summary>The board text as it stands, at least as new as every change stored through this instance so far.</summary>
    public ValueTask<Snapshot> GetAsync(CancellationToken cancellationToken)
    {
        long required = Volatile.Read(ref _generation);
        Snapshot? current = Volatile.Read(ref _current);
        if (current is not null && IsGoodFor(current, required))
        {
            return ValueTask.FromResult(current);
        }
        return new ValueTask<Snapshot>(RebuildAsync(required, cancellationToken));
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

    private async Task<Snapshot> RebuildAsync(long required, CancellationToken cancellationToken)
    {
        await _rebuild.WaitAsync(cancellationToken);
        try
        {
            Snapshot? current = _current;
            if (current is not null && IsGoodFor(current, required))
            {
                return current;
            }
            // Read before the query: a change counted after this point may be missing from the rows.
            long generation = Volatile.Read(ref _generation);
            long startedAt = _time.GetTimestamp();
            List<BoardRow> rows = await _store.TopAsync(BoardId, _limit, cancellationToken);
            Snapshot built = Build(rows, generation, startedAt);
            Volatile.Write(ref _current, built);
            return built;
        }
        finally
        {
            _rebuild.Release();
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
            if (BoardEntryRules.NameProblem(row.Name, int.MaxValue) is { } problem)
            {
                _log.LogWarning("Leaderboard: board {Board} holds an entry that cannot be sent ({Problem}): {Name}; left out",
                    BoardId, problem, BoardEntryRules.ForLog(row.Name));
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

    /// <summary>One built board text: its UTF-8 bytes and what a later upload is compared against.</summary>
    internal sealed record Snapshot(byte[] Text, long Generation, long BuiltAt, int Count, int LowestScore, HashSet<string> Names);
}
