using System.Collections;

namespace Skylane.Engine.Timing;

/// <summary>Something a routine can yield to wait on: it resumes once <see cref="KeepWaiting"/> is false.</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool KeepWaiting { get; }
}

/// <summary>Wait seconds of game time: frozen while the time scale is 0.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait seconds of real time, unaffected by the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume after the frame has been drawn (screenshots).</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>A running routine: a stack of iterators (nested routines) owned by one component.</summary>
public sealed class Coroutine
{
    // The running iterator, and below it the ones waiting on a nested routine (made only when nesting happens).
    private IEnumerator? _top;
    private Stack<IEnumerator>? _below;

    internal Coroutine(Behaviour owner, IEnumerator root)
    {
        Owner = owner;
        _top = root;
    }

    public Behaviour Owner { get; }

    /// <summary>Ended normally, failed, or stopped.</summary>
    public bool IsDone { get; private set; }

    internal string? MethodName { get; set; }

    internal WaitKind Wait;
    internal bool InRunner;
    internal double ResumeAt;
    internal CustomYieldInstruction? Condition;
    internal Coroutine? Awaited;
    internal int LastStepFrame = -1;
    private bool _inStep;

    /// <summary>Run a new iterator on this finished handle (a caller that starts the same kind of routine over and over keeps one handle).</summary>
    internal void Restart(IEnumerator root)
    {
        _top = root;
        _below?.Clear();
        IsDone = false;
        MethodName = null;
        Wait = WaitKind.NextFrame;
        ResumeAt = 0;
        Condition = null;
        Awaited = null;
        LastStepFrame = -1;
    }

    internal void Stop()
    {
        if (IsDone)
        {
            return;
        }
        IsDone = true;
        Owner.Routines?.Remove(this);
        // A routine stopping itself from inside its own step is released once that step returns.
        if (!_inStep)
        {
            ReleaseStack();
        }
    }

    private void Push(IEnumerator e)
    {
        if (_top is not null)
        {
            (_below ??= new Stack<IEnumerator>(2)).Push(_top);
        }
        _top = e;
    }

    private IEnumerator? Pop()
    {
        IEnumerator? t = _top;
        _top = _below is { Count: > 0 } below ? below.Pop() : null;
        return t;
    }

    /// <summary>Dispose the iterators left on the stack so their finally blocks (using, cleanup) run.</summary>
    private void ReleaseStack()
    {
        while (_top is not null)
        {
            if (Pop() is IDisposable disposable)
            {
                try
                {
                    disposable.Dispose();
                }
                catch (Exception ex)
                {
                    EngineErrors.Report(ex, Owner, $"routine {MethodName ?? disposable.GetType().Name} cleanup");
                }
            }
        }
    }

    /// <summary>Run the routine until its next wait. Returns false once it has ended.</summary>
    internal bool Step()
    {
        LastStepFrame = Time.FrameCount;
        while (!IsDone && _top is not null)
        {
            IEnumerator top = _top;
            bool more;
            _inStep = true;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                _inStep = false;
                EngineErrors.Report(ex, Owner, $"routine {MethodName ?? top.GetType().Name}");
                Stop();
                return false;
            }
            _inStep = false;
            if (IsDone)
            {
                ReleaseStack();
                return false;
            }
            if (!more)
            {
                Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    Wait = WaitKind.NextFrame;
                    return true;
                case WaitForSeconds w:
                    Wait = WaitKind.GameTime;
                    ResumeAt = Time.GameTimeAsDouble + w.Seconds;
                    return true;
                case WaitForSecondsRealtime r:
                    Wait = WaitKind.RealTime;
                    ResumeAt = Time.RealtimeSinceStartup + r.Seconds;
                    return true;
                case WaitForEndOfFrame:
                    Wait = WaitKind.EndOfFrame;
                    return true;
                case CustomYieldInstruction c:
                    if (!c.KeepWaiting)
                    {
                        Wait = WaitKind.NextFrame;
                        return true;
                    }
                    Wait = WaitKind.Condition;
                    Condition = c;
                    return true;
                case Coroutine other:
                    if (other.IsDone)
                    {
                        Wait = WaitKind.NextFrame;
                        return true;
                    }
                    Wait = WaitKind.Routine;
                    Awaited = other;
                    return true;
                case IEnumerator nested:
                    Push(nested);
                    continue;
                default:
                    Wait = WaitKind.NextFrame;
                    return true;
            }
        }
        IsDone = true;
        Owner.Routines?.Remove(this);
        return false;
    }

    internal bool ReadyToResume()
    {
        switch (Wait)
        {
            case WaitKind.NextFrame:
                return true;
            case WaitKind.GameTime:
                return Time.GameTimeAsDouble >= ResumeAt;
            case WaitKind.RealTime:
                return Time.RealtimeSinceStartup >= ResumeAt;
            case WaitKind.Condition:
                if (Condition!.KeepWaiting)
                {
                    return false;
                }
                Condition = null;
                return true;
            case WaitKind.Routine:
                if (!Awaited!.IsDone)
                {
                    return false;
                }
                Awaited = null;
                return true;
            default:
                return false;
        }
    }
}

internal enum WaitKind
{
    NextFrame,
    GameTime,
    RealTime,
    EndOfFrame,
    Condition,
    Routine,
}

/// <summary>Steps a scene's routines once per frame, after the updates, and again after drawing.</summary>
internal sealed class RoutineRunner
{
    private readonly List<Coroutine> _running = new();
    private readonly List<Coroutine> _started = new();
    private bool _stepping;

    public int Count => _running.Count + _started.Count;

    public Coroutine Start(Behaviour owner, IEnumerator routine, Coroutine? reuse = null)
    {
        Coroutine c;
        // A handle can take a new routine only once it has ended and left the runner's lists.
        if (reuse is { IsDone: true, InRunner: false } && ReferenceEquals(reuse.Owner, owner))
        {
            reuse.Restart(routine);
            c = reuse;
        }
        else
        {
            c = new Coroutine(owner, routine);
        }
        (owner.Routines ??= new List<Coroutine>(2)).Add(c);
        if (c.Step())
        {
            c.InRunner = true;
            if (_stepping)
            {
                _started.Add(c);
            }
            else
            {
                _running.Add(c);
            }
        }
        return c;
    }

    public static void StopAllOf(Behaviour owner)
    {
        List<Coroutine>? list = owner.Routines;
        if (list is null)
        {
            return;
        }
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (i < list.Count)
            {
                list[i].Stop();
            }
        }
    }

    /// <summary>Resume routines whose wait is over (all but end-of-frame waits).</summary>
    public void StepFrame() => Step(endOfFrame: false);

    public void StepEndOfFrame() => Step(endOfFrame: true);

    private void Step(bool endOfFrame)
    {
        _stepping = true;
        try
        {
            List<Coroutine> list = _running;
            for (int i = 0; i < list.Count; i++)
            {
                Coroutine c = list[i];
                if (c.IsDone)
                {
                    continue;
                }
                bool isEof = c.Wait == WaitKind.EndOfFrame;
                if (isEof != endOfFrame || (!isEof && (c.LastStepFrame == Time.FrameCount || !c.ReadyToResume())))
                {
                    continue;
                }
                c.Step();
            }
        }
        finally
        {
            _stepping = false;
        }
        int kept = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            Coroutine c = _running[i];
            if (c.IsDone)
            {
                c.InRunner = false;
            }
            else
            {
                _running[kept++] = c;
            }
        }
        _running.RemoveRange(kept, _running.Count - kept);
        if (_started.Count > 0)
        {
            _running.AddRange(_started);
            _started.Clear();
        }
    }

    public void Clear()
    {
        foreach (Coroutine c in _running)
        {
            c.Stop();
            c.InRunner = false;
        }
        foreach (Coroutine c in _started)
        {
            c.Stop();
            c.InRunner = false;
        }
        _running.Clear();
        _started.Clear();
    }
}
