using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Skylane.Leaderboard;

/// <summary>
/// Error lines that keep their word during an outage: the first occurrence of each cause is logged at once, later
/// ones only counted, and once per interval a line says how often the cause recurred. A database that is down for
/// a minute under load gives a handful of lines, not thousands.
/// </summary>
internal sealed class FaultLog : IDisposable
{
    private readonly ILogger _log;
    private readonly TimeSpan _interval;
    private readonly ConcurrentDictionary<(string What, string Cause), Counter> _causes = new();
    private readonly ITimer _timer;

    public FaultLog(ILogger log, TimeProvider time, TimeSpan interval)
    {
        _log = log;
        _interval = interval;
        // Not inside whatever asynchronous context first creates this (a request's): the timer outlives it.
        using (ExecutionContext.SuppressFlow())
        {
            _timer = time.CreateTimer(_ => Flush(), null, interval, interval);
        }
    }

    /// <summary>
    /// <paramref name="what"/> failed because of <paramref name="cause"/>, affecting <paramref name="items"/> things
    /// (uploads in a batch, say). Neither text may hold a write code.
    /// </summary>
    public void Report(string what, string cause, int items = 1)
    {
        Counter counter = _causes.GetOrAdd((what, cause), static _ => new Counter());
        bool first;
        lock (counter)
        {
            first = !counter.Open;
            if (first)
            {
                counter.Open = true;
            }
            else
            {
                counter.Times++;
                counter.Items += items;
            }
        }
        if (first)
        {
            _log.Fault(what, cause);
        }
    }

    /// <summary>
    /// What <paramref name="what"/> was about has passed (the database answers again): forget its causes, and
    /// return how often they recurred since last logged, for the line that says so.
    /// </summary>
    public int Resolve(string what)
    {
        int times = 0;
        foreach (KeyValuePair<(string What, string Cause), Counter> pair in _causes)
        {
            if (pair.Key.What == what && _causes.TryRemove(pair))
            {
                lock (pair.Value)
                {
                    times += pair.Value.Times;
                }
            }
        }
        return times;
    }

    /// <summary>Write the counts of the interval that ended; causes that did not recur are forgotten.</summary>
    public void Flush()
    {
        foreach (KeyValuePair<(string What, string Cause), Counter> pair in _causes)
        {
            Counter counter = pair.Value;
            int times;
            long items;
            lock (counter)
            {
                times = counter.Times;
                items = counter.Items;
                counter.Times = 0;
                counter.Items = 0;
                if (times == 0)
                {
                    counter.Open = false;
                }
            }
            if (times == 0)
            {
                _causes.TryRemove(pair);
                continue;
            }
            if (items == times)
            {
                _log.FaultRepeated(pair.Key.What, pair.Key.Cause, times, times == 1 ? "time" : "times", _interval.TotalSeconds);
            }
            else
            {
                _log.FaultRepeatedItems(pair.Key.What, pair.Key.Cause, times, times == 1 ? "time" : "times", _interval.TotalSeconds, items);
            }
        }
    }

    public void Dispose()
    {
        _timer.Dispose();
        Flush();
    }

    private sealed class Counter
    {
        public bool Open;
        public int Times;
        public long Items;
    }
}
