using System.Collections.Concurrent;
using Skylane.Engine;

namespace Skylane.Game.Platform.Desktop;

/// <summary>
/// Runs callbacks on a pool thread, one at a time and in the order they were posted, the way an ad SDK raises
/// its events on a thread of its own: "opened" is always heard before "closed". Each callback runs in the engine
/// context of the game that posted it (the SDK serves that game), so what it reaches is that host's.
/// </summary>
internal sealed class OffLoopCallbacks : IThreadPoolWorkItem
{
    private readonly ConcurrentQueue<(Action Callback, EngineContext Context)> _queue = new();
    private int _draining;
    private int _pending;

    /// <summary>Callbacks posted and not yet finished.</summary>
    public int Pending => Volatile.Read(ref _pending);

    public void Post(Action callback)
    {
        Interlocked.Increment(ref _pending);
        _queue.Enqueue((callback, EngineContext.Current));
        if (Interlocked.CompareExchange(ref _draining, 1, 0) == 0)
        {
            // Queued as itself: a callback with a state object would cost a new work item per post.
            ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        }
    }

    void IThreadPoolWorkItem.Execute() => Drain();

    private void Drain()
    {
        while (true)
        {
            while (_queue.TryDequeue(out (Action Callback, EngineContext Context) posted))
            {
                using EngineContext.Scope scope = posted.Context.Enter();
                try
                {
                    posted.Callback();
                }
                catch (Exception ex)
                {
                    // An SDK thread has nobody above it to catch: a faulty handler is logged and the rest still run.
                    EngineErrors.Report(ex, null, "ad SDK callback");
                }
                finally
                {
                    Interlocked.Decrement(ref _pending);
                }
            }
            Volatile.Write(ref _draining, 0);
            // A post that found the drain still running left its callback for it: take it now.
            if (_queue.IsEmpty || Interlocked.CompareExchange(ref _draining, 1, 0) != 0)
            {
                return;
            }
        }
    }
}
