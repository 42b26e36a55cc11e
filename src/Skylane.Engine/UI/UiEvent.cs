namespace Skylane.Engine.UI;

/// <summary>
/// A list of handlers a widget calls (a button's click, a slider's change). Scenes bind handlers with
/// <see cref="AddListener"/>. Invoking does not allocate; a handler added or removed during a call takes
/// effect from the next call. A handler that throws is logged and the others still run.
/// </summary>
public sealed class UiEvent
{
    private Action[] _listeners = Array.Empty<Action>();

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new Action[_listeners.Length + 1];
        _listeners.CopyTo(next, 0);
        next[^1] = listener;
        _listeners = next;
    }

    public void RemoveListener(Action listener) => _listeners = UiEventList.Without(_listeners, listener);

    public void RemoveAllListeners() => _listeners = Array.Empty<Action>();

    public void Invoke()
    {
        Action[] list = _listeners;
        for (int i = 0; i < list.Length; i++)
        {
            try
            {
                list[i]();
            }
            catch (Exception ex)
            {
                EngineErrors.Report(ex, list[i].Target, list[i].Method.Name);
            }
        }
    }
}

/// <summary>A <see cref="UiEvent"/> whose handlers receive the new value.</summary>
public sealed class UiEvent<T>
{
    private Action<T>[] _listeners = Array.Empty<Action<T>>();

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new Action<T>[_listeners.Length + 1];
        _listeners.CopyTo(next, 0);
        next[^1] = listener;
        _listeners = next;
    }

    /// <summary>Bind a handler that ignores the value (as scenes often do).</summary>
    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        AddListener(new ValueIgnorer(listener).Call);
    }

    public void RemoveListener(Action<T> listener) => _listeners = UiEventList.Without(_listeners, listener);

    public void RemoveListener(Action listener)
    {
        Action<T>[] list = _listeners;
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i].Target is ValueIgnorer v && v.Inner == listener)
            {
                _listeners = UiEventList.Without(list, list[i]);
                return;
            }
        }
    }

    public void RemoveAllListeners() => _listeners = Array.Empty<Action<T>>();

    public void Invoke(T value)
    {
        Action<T>[] list = _listeners;
        for (int i = 0; i < list.Length; i++)
        {
            try
            {
                list[i](value);
            }
            catch (Exception ex)
            {
                EngineErrors.Report(ex, list[i].Target, list[i].Method.Name);
            }
        }
    }

    private sealed class ValueIgnorer
    {
        public ValueIgnorer(Action inner) => Inner = inner;

        public Action Inner { get; }

        public void Call(T value) => Inner();
    }
}

internal static class UiEventList
{
    public static TDelegate[] Without<TDelegate>(TDelegate[] list, TDelegate listener) where TDelegate : Delegate
    {
        int index = -1;
        for (int i = list.Length - 1; i >= 0; i--)
        {
            if (list[i].Equals(listener))
            {
                index = i;
                break;
            }
        }
        if (index < 0)
        {
            return list;
        }
        var next = new TDelegate[list.Length - 1];
        Array.Copy(list, 0, next, 0, index);
        Array.Copy(list, index + 1, next, index, list.Length - index - 1);
        return next;
    }
}
