using System.Numerics;

namespace Skylane.Engine.Tweening;

internal enum TweenKind
{
    Position,
    LocalPosition,
    AnchoredPosition,
    LocalScale,
    GraphicAlpha,
    GroupAlpha,
    Value,
}

/// <summary>The pooled state behind a <see cref="Tween"/> handle.</summary>
internal sealed class TweenState
{
    public int Id;
    public bool Active;
    public bool Started;
    public TweenKind Kind;
    public EngineObject? Target;
    public EngineObject? Link;
    public Vector3 From;
    public Vector3 To;
    public float Duration;
    public float Delay;
    public float Elapsed;
    public Ease Ease;
    public bool Unscaled;
    public Action? OnComplete;
    public Action<float>? OnUpdate;

    public void Reset()
    {
        Active = false;
        Started = false;
        Target = null;
        Link = null;
        OnComplete = null;
        OnUpdate = null;
        Elapsed = 0f;
        Delay = 0f;
        Unscaled = false;
    }
}

/// <summary>The tweens of one <see cref="EngineContext"/>, and the pool their states come from.</summary>
internal sealed class TweenRunner
{
    // States made ahead: the magnet pulls a whole row of coins with one tween each in a single step, and a pool
    // that grew only then would allocate in the middle of a run.
    private const int PooledAhead = 64;

    public readonly List<TweenState> Active = new(64);
    public readonly List<TweenState> Added = new(16);
    public readonly Stack<TweenState> Pool = new(PooledAhead);
    public bool Updating;
    public int NextId;

    public TweenRunner() => FillPool();

    public void Clear()
    {
        for (int i = 0; i < Active.Count; i++)
        {
            Active[i].Active = false;
        }
        for (int i = 0; i < Added.Count; i++)
        {
            Added[i].Active = false;
        }
        Active.Clear();
        Added.Clear();
        Pool.Clear();
        FillPool();
        Updating = false;
    }

    private void FillPool()
    {
        while (Pool.Count < PooledAhead)
        {
            Pool.Push(new TweenState());
        }
    }
}

/// <summary>
/// Runs the active tweens once per frame, after the routines and before LateUpdate. A tween reads its
/// start value at its first update, then moves towards its fixed end value; the update in which its time
/// reaches the duration writes the end value exactly, so a duration shorter than a frame arrives at the
/// next update. Game-time tweens stand still while the time scale is 0; unscaled ones do not. A tween whose
/// target (or linked object) has been destroyed is dropped without its completion callback.
/// </summary>
public static class TweenSystem
{
    private static TweenRunner R => EngineContext.Current.Tweens;

    private static List<TweenState> Active => R.Active;

    private static List<TweenState> Added => R.Added;

    private static Stack<TweenState> Pool => R.Pool;

    /// <summary>Tweens that are running or waiting for their delay.</summary>
    public static int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < Active.Count; i++)
            {
                if (Active[i].Active)
                {
                    n++;
                }
            }
            for (int i = 0; i < Added.Count; i++)
            {
                if (Added[i].Active)
                {
                    n++;
                }
            }
            return n;
        }
    }

    /// <summary>Stop every tween without completing it.</summary>
    public static void KillAll()
    {
        for (int i = 0; i < Active.Count; i++)
        {
            Active[i].Active = false;
        }
        for (int i = 0; i < Added.Count; i++)
        {
            Added[i].Active = false;
        }
    }

    /// <summary>Stop the tweens of one target (transform, graphic or group); returns how many.</summary>
    public static int KillAll(EngineObject target, bool complete = false)
    {
        int n = KillIn(Active, target, complete);
        return n + KillIn(Added, target, complete);
    }

    private static int KillIn(List<TweenState> list, EngineObject target, bool complete)
    {
        int n = 0;
        for (int i = 0; i < list.Count; i++)
        {
            TweenState s = list[i];
            if (s.Active && (ReferenceEquals(s.Target, target) || ReferenceEquals(s.Link, target)))
            {
                Kill(s, complete);
                n++;
            }
        }
        return n;
    }

    internal static TweenState Start(TweenKind kind, EngineObject? target, Vector3 to, float duration, Ease ease)
    {
        TweenState s = Pool.Count > 0 ? Pool.Pop() : new TweenState();
        s.Reset();
        s.Id = ++R.NextId;
        s.Active = true;
        s.Kind = kind;
        s.Target = target;
        s.To = to;
        s.Duration = float.IsNaN(duration) ? 0f : MathF.Max(0f, duration);
        s.Ease = ease;
        (R.Updating ? Added : Active).Add(s);
        return s;
    }

    internal static void Kill(TweenState s, bool complete)
    {
        if (!s.Active)
        {
            return;
        }
        if (complete && TargetAlive(s))
        {
            if (!s.Started)
            {
                s.From = Read(s);
                s.Started = true;
            }
            Apply(s, 1f);
            s.Active = false;
            InvokeComplete(s);
            return;
        }
        s.Active = false;
    }

    internal static void Update(float deltaTime)
    {
        TweenRunner r = R;
        List<TweenState> active = r.Active;
        r.Updating = true;
        try
        {
            float unscaled = Time.UnscaledDeltaTime;
            for (int i = 0; i < active.Count; i++)
            {
                TweenState s = active[i];
                if (s.Active)
                {
                    Step(s, s.Unscaled ? unscaled : deltaTime);
                }
            }
        }
        finally
        {
            r.Updating = false;
        }
        int w = 0;
        for (int i = 0; i < active.Count; i++)
        {
            TweenState s = active[i];
            if (s.Active)
            {
                active[w++] = s;
            }
            else
            {
                s.Reset();
                r.Pool.Push(s);
            }
        }
        active.RemoveRange(w, active.Count - w);
        active.AddRange(r.Added);
        r.Added.Clear();
    }

    internal static void Clear() => R.Clear();

    private static void Step(TweenState s, float dt)
    {
        if (!TargetAlive(s))
        {
            s.Active = false;
            return;
        }
        if (s.Delay > 0f)
        {
            s.Delay -= dt;
            if (s.Delay > 0f)
            {
                return;
            }
            dt = -s.Delay;
            s.Delay = 0f;
        }
        if (!s.Started)
        {
            s.From = Read(s);
            s.Started = true;
        }
        s.Elapsed += dt;
        bool done = s.Elapsed >= s.Duration;
        float e = done ? 1f : Easing.Evaluate(s.Ease, s.Elapsed / s.Duration);
        try
        {
            Apply(s, e);
        }
        catch (Exception ex)
        {
            s.Active = false;
            EngineErrors.Report(ex, s.Target, "tween");
            return;
        }
        if (done && s.Active)
        {
            s.Active = false;
            InvokeComplete(s);
        }
    }

    private static void InvokeComplete(TweenState s)
    {
        Action? cb = s.OnComplete;
        s.OnComplete = null;
        if (cb is null)
        {
            return;
        }
        try
        {
            cb();
        }
        catch (Exception ex)
        {
            EngineErrors.Report(ex, s.Target, "tween completion");
        }
    }

    private static bool TargetAlive(TweenState s) =>
        (s.Target is null || !s.Target.IsDestroyed) && (s.Link is null || !s.Link.IsDestroyed);

    private static Vector3 Read(TweenState s) => s.Kind switch
    {
        TweenKind.Position => ((Transform)s.Target!).Position,
        TweenKind.LocalPosition => ((Transform)s.Target!).LocalPosition,
        TweenKind.AnchoredPosition => new Vector3(((RectTransform)s.Target!).AnchoredPosition, 0f),
        TweenKind.LocalScale => ((Transform)s.Target!).LocalScale,
        TweenKind.GraphicAlpha => new Vector3(((Graphic)s.Target!).color.A, 0f, 0f),
        TweenKind.GroupAlpha => new Vector3(((CanvasGroup)s.Target!).alpha, 0f, 0f),
        _ => s.From,
    };

    private static void Apply(TweenState s, float e)
    {
        Vector3 v = s.From + (s.To - s.From) * e;
        switch (s.Kind)
        {
            case TweenKind.Position:
                ((Transform)s.Target!).Position = v;
                break;
            case TweenKind.LocalPosition:
                ((Transform)s.Target!).LocalPosition = v;
                break;
            case TweenKind.AnchoredPosition:
                ((RectTransform)s.Target!).AnchoredPosition = new Vector2(v.X, v.Y);
                break;
            case TweenKind.LocalScale:
                ((Transform)s.Target!).LocalScale = v;
                break;
            case TweenKind.GraphicAlpha:
                ((Graphic)s.Target!).Alpha = v.X;
                break;
            case TweenKind.GroupAlpha:
                ((CanvasGroup)s.Target!).alpha = v.X;
                break;
            default:
                s.OnUpdate?.Invoke(v.X);
                break;
        }
    }
}

/// <summary>
/// A handle on a running tween: chain options right after starting one
/// (<c>Tween.Move(t, target, 0.5f, Ease.OutSine).SetUnscaled().OnComplete(Done)</c>). Handles stay safe to use
/// after the tween has finished: they then do nothing.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenState? _state;
    private readonly int _id;

    private Tween(TweenState state)
    {
        _state = state;
        _id = state.Id;
    }

    /// <summary>Running or waiting for its delay.</summary>
    public bool IsActive => Valid && _state!.Active;

    private bool Valid => _state is not null && _state.Id == _id;

    /// <summary>Move a transform's world position to a fixed point.</summary>
    public static Tween Move(Transform target, Vector3 to, float duration, Ease ease = Ease.OutQuad) =>
        new(TweenSystem.Start(TweenKind.Position, target, to, duration, ease));

    public static Tween MoveLocal(Transform target, Vector3 to, float duration, Ease ease = Ease.OutQuad) =>
        new(TweenSystem.Start(TweenKind.LocalPosition, target, to, duration, ease));

    /// <summary>Move an interface rectangle's anchored position.</summary>
    public static Tween MoveAnchored(RectTransform target, Vector2 to, float duration, Ease ease = Ease.OutQuad) =>
        new(TweenSystem.Start(TweenKind.AnchoredPosition, target, new Vector3(to, 0f), duration, ease));

    public static Tween Scale(Transform target, Vector3 to, float duration, Ease ease = Ease.OutQuad) =>
        new(TweenSystem.Start(TweenKind.LocalScale, target, to, duration, ease));

    /// <summary>Fade a graphic's colour alpha.</summary>
    public static Tween Fade(Graphic target, float to, float duration, Ease ease = Ease.OutQuad) =>
        new(TweenSystem.Start(TweenKind.GraphicAlpha, target, new Vector3(to, 0f, 0f), duration, ease));

    public static Tween Fade(CanvasGroup target, float to, float duration, Ease ease = Ease.OutQuad) =>
        new(TweenSystem.Start(TweenKind.GroupAlpha, target, new Vector3(to, 0f, 0f), duration, ease));

    /// <summary>Count a number from one value to another, reporting each step.</summary>
    public static Tween Value(float from, float to, float duration, Action<float> onUpdate, Ease ease = Ease.OutQuad)
    {
        TweenState s = TweenSystem.Start(TweenKind.Value, null, new Vector3(to, 0f, 0f), duration, ease);
        s.From = new Vector3(from, 0f, 0f);
        s.Started = true;
        s.OnUpdate = onUpdate;
        return new Tween(s);
    }

    public Tween OnComplete(Action callback)
    {
        if (Valid)
        {
            _state!.OnComplete = callback;
        }
        return this;
    }

    /// <summary>Run on unscaled (real) frame time, so the tween goes on while the game is paused.</summary>
    public Tween SetUnscaled(bool unscaled = true)
    {
        if (Valid)
        {
            _state!.Unscaled = unscaled;
        }
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        if (Valid && !_state!.Started)
        {
            _state.Delay = MathF.Max(0f, seconds);
        }
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        if (Valid)
        {
            _state!.Ease = ease;
        }
        return this;
    }

    /// <summary>Drop the tween when this object is destroyed (for value tweens that touch it).</summary>
    public Tween SetLink(EngineObject owner)
    {
        if (Valid)
        {
            _state!.Link = owner;
        }
        return this;
    }

    /// <summary>Stop the tween; with <paramref name="complete"/> it first jumps to its end and calls its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (Valid)
        {
            TweenSystem.Kill(_state!, complete);
        }
    }

    public bool Equals(Tween other) => ReferenceEquals(_state, other._state) && _id == other._id;

    public override bool Equals(object? obj) => obj is Tween t && Equals(t);

    public override int GetHashCode() => HashCode.Combine(_state, _id);

    public static bool operator ==(Tween a, Tween b) => a.Equals(b);

    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}
