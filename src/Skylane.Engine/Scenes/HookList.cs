namespace Skylane.Engine.Scenes;

/// <summary>
/// Behaviours that receive one per-frame call, kept in execution order. Changes made while the list is
/// being walked are buffered: a removed entry is skipped at once, an added one joins after the walk.
/// </summary>
internal sealed class HookList
{
    // Sized for a busy scene: a section shown during the update walk queues all its components here at once, and
    // a list that grew then would allocate in a frame of play.
    private readonly List<Behaviour?> _items = new(256);
    private readonly List<Behaviour> _pendingAdds = new(64);
    private int _walking;
    private bool _hasHoles;

    public int Count => _items.Count;

    public List<Behaviour?> Items => _items;

    public void Add(Behaviour b)
    {
        if (_walking > 0)
        {
            _pendingAdds.Add(b);
            return;
        }
        InsertSorted(b);
    }

    public void Remove(Behaviour b)
    {
        if (_walking > 0)
        {
            int i = _items.IndexOf(b);
            if (i >= 0)
            {
                _items[i] = null;
                _hasHoles = true;
            }
            else
            {
                _pendingAdds.Remove(b);
            }
            return;
        }
        _items.Remove(b);
    }

    public void BeginWalk() => _walking++;

    public void EndWalk()
    {
        if (--_walking > 0)
        {
            return;
        }
        if (_hasHoles)
        {
            _items.RemoveAll(static x => x is null);
            _hasHoles = false;
        }
        if (_pendingAdds.Count > 0)
        {
            foreach (Behaviour b in _pendingAdds)
            {
                InsertSorted(b);
            }
            _pendingAdds.Clear();
        }
    }

    public void Clear()
    {
        _items.Clear();
        _pendingAdds.Clear();
        _hasHoles = false;
    }

    private void InsertSorted(Behaviour b)
    {
        int lo = 0;
        int hi = _items.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            Behaviour? m = _items[mid];
            if (m is not null && Compare(m, b) > 0)
            {
                hi = mid;
            }
            else
            {
                lo = mid + 1;
            }
        }
        _items.Insert(lo, b);
    }

    internal static int Compare(Behaviour a, Behaviour b)
    {
        int c = a.Order.CompareTo(b.Order);
        return c != 0 ? c : a.CreationOrder.CompareTo(b.CreationOrder);
    }
}
