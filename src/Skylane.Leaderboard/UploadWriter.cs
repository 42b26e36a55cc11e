/*
 * Turns concurrent uploads into batched database transactions. SubmitAsync queues an entry and
 * waits on its Pending, while a single loop, started by the constructor, drains the queue and
 * stores each batch through the guarded store. The queue hands entries over, and each Pending
 * carries the outcome back to its caller. DisposeAsync closes the queue and waits for the loop to
 * empty it.
 */
using System.Threading.Channels;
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

    /// <summary>
    /// Two entries in a batch may share board and name; the upsert settles them by score, so with
    /// 50 before 80 on a new row both count as changed.
    /// </summary>
    private static readonly Comparison<Pending> LockOrder = (a, b) =>
    {
        int board = string.CompareOrdinal(a.Entry.Board, b.Entry.Board);
        return board != 0 ? board : string.CompareOrdinal(a.Entry.Name, b.Entry.Name);
    };

    private readonly GuardedStore _store;
    private readonly Func<string, BoardCache?> _cacheOf;
    private readonly FaultLog _faults;
    private readonly BoardMetrics _metrics;
    private readonly Channel<Pending> _queue = Channel.CreateBounded<Pending>(new BoundedChannelOptions(QueueCapacity)
    {
        SingleReader = true,
        FullMode = BoundedChannelFullMode.Wait,
    });
    private readonly Task _loop;

    public UploadWriter(GuardedStore store, Func<string, BoardCache?> cacheOf, FaultLog faults, BoardMetrics metrics)
    {
        _store = store;
        _cacheOf = cacheOf;
        _faults = faults;
        _metrics = metrics;
        // The loop lives as long as the writer, so it must not carry along the async-local state
        // of whoever constructed it.
        using (ExecutionContext.SuppressFlow())
        {
            _loop = Task.Run(WriteLoopAsync);
        }
    }

    /// <summary>Store an entry; completes once it is committed. Throws <see cref="StoreUnavailableException"/> when the database fails.</summary>
    public async Task SubmitAsync(ScoreEntry entry, CancellationToken cancellationToken)
    {
        if (!_store.Monitor.IsReady)
        {
            throw new StoreUnavailableException("the database has not been reached yet");
        }
        var pending = new Pending(entry);
        // The token only ends the wait for room in a full queue; once queued, an entry goes to the
        // store even if its caller has gone.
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
            // Takes only what is already queued, without waiting for a full batch: 300 waiting
            // uploads go as 256 and then 44.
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
                // A batch serves several callers, so no single caller's token applies; the guarded
                // store's timeout bounds the wait.
                await _store.UpsertAsync(entries, changed, CancellationToken.None);
            }
            catch (Exception ex)
            {
                StoreUnavailableException fault = ex as StoreUnavailableException ?? new StoreUnavailableException(StoreFaults.Describe(ex), ex);
                _faults.Report($"uploads could not be stored in {_store.Description}", fault.Cause, batch.Count);
                // The whole batch shares one fault and is not retried here; the loop goes on with
                // the next.
                foreach (Pending pending in batch)
                {
                    pending.Done.TrySetException(fault);
                }
                continue;
            }
            int stored = 0;
            for (int i = 0; i < batch.Count; i++)
            {
                if (changed[i])
                {
                    stored++;
                    _cacheOf(batch[i].Entry.Board)?.OnStored(batch[i].Entry);
                }
            }
            _metrics.Uploads(stored, batch.Count - stored);
            foreach (Pending pending in batch)
            {
                pending.Done.TrySetResult();
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Later submissions fail, while entries already queued still go through the loop before it
        // ends.
        _queue.Writer.TryComplete();
        await _loop;
    }

    private sealed class Pending(ScoreEntry entry)
    {
        public ScoreEntry Entry { get; } = entry;

        /// <summary>
        /// Without this option a caller's continuation could run inside the loop and hold up the
        /// next batch.
        /// </summary>
        public TaskCompletionSource Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}

