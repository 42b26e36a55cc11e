using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using Skylane.Leaderboard.Storage;

namespace Skylane.Leaderboard;

/// <summary>
/// The one writer of this instance. Uploads queue up while a transaction runs and go into the next one together,
/// so the cost of a commit is shared by every upload that arrived meanwhile; each upload is answered only after
/// the transaction holding it has committed and the caches of the boards it changed have been marked.
/// </summary>
internal sealed class UploadWriter : IAsyncDisposable
{
    private const int MaxBatch = 256;
    private const int QueueCapacity = 8192;

    private static readonly Comparison<Pending> LockOrder = (a, b) =>
    {
        int board = string.CompareOrdinal(a.Entry.Board, b.Entry.Board);
        return board != 0 ? board : string.CompareOrdinal(a.Entry.Name, b.Entry.Name);
    };

    private readonly IScoreStore _store;
    private readonly Func<string, BoardCache?> _cacheOf;
    private readonly ILogger _log;
    private readonly Channel<Pending> _queue = Channel.CreateBounded<Pending>(new BoundedChannelOptions(QueueCapacity)
    {
        SingleReader = true,
        FullMode = BoundedChannelFullMode.Wait,
    });
    private readonly Task _loop;

    public UploadWriter(IScoreStore store, Func<string, BoardCache?> cacheOf, ILogger log)
    {
        _store = store;
        _cacheOf = cacheOf;
        _log = log;
        _loop = Task.Run(WriteLoopAsync);
    }

    /// <summary>Store an entry; completes once it is committed. Throws when the database fails.</summary>
    public async Task SubmitAsync(ScoreEntry entry, CancellationToken cancellationToken)
    {
        var pending = new Pending(entry);
        await _queue.Writer.WriteAsync(pending, cancellationToken);
        await pending.Done.Task;
    }

    private async Task WriteLoopAsync()
    {
        var batch = new List<Pending>(MaxBatch);
        var entries = new List<ScoreEntry>(MaxBatch);
        ChannelReader<Pending> reader = _queue.Reader;
        while (await reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && reader.TryRead(out Pending? next))
            {
                batch.Add(next);
            }
            batch.Sort(LockOrder);
            entries.Clear();
            foreach (Pending pending in batch)
            {
                entries.Add(pending.Entry);
            }
            bool[] changed = new bool[batch.Count];
            try
            {
                await _store.UpsertAsync(entries, changed, CancellationToken.None);
            }
            catch (Exception ex)
            {
                _log.LogError("Leaderboard: {Count} upload(s) could not be stored in {Store}: {Error}", batch.Count, _store.Description, ex.Message);
                foreach (Pending pending in batch)
                {
                    pending.Done.TrySetException(new StoreUnavailableException(ex));
                }
                continue;
            }
            for (int i = 0; i < batch.Count; i++)
            {
                if (changed[i])
                {
                    _cacheOf(batch[i].Entry.Board)?.OnStored(batch[i].Entry);
                }
            }
            foreach (Pending pending in batch)
            {
                pending.Done.TrySetResult();
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _loop;
    }

    private sealed class Pending(ScoreEntry entry)
    {
        public ScoreEntry Entry { get; } = entry;

        public TaskCompletionSource Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}

/// <summary>The database did not take the upload; answered as 503.</summary>
internal sealed class StoreUnavailableException(Exception inner) : Exception("the database is unavailable", inner);
