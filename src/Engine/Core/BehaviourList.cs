namespace Engine;

/// <summary>One frame callback, called on each behaviour of a pass; a struct so the pass is compiled per callback.</summary>
internal interface IBehaviourCall
{
    static abstract void Invoke(Behaviour b);
}

/// <summary>
/// The behaviours one pass of the frame calls, in creation order. Entries are added and removed as
/// behaviours are enabled, disabled, activated, deactivated and destroyed. A removal leaves a hole (the
/// slot keeps its creation order so it can be found again) that the next pass squeezes out before it walks.
/// The pass walks with a cursor the list owns: an entry inserted behind the cursor moves it on, so no
/// behaviour is called twice in one pass and none that comes earlier in creation order is called late.
/// </summary>
internal sealed class BehaviourList
{
    struct Entry
    {
        public long Order;
        public Behaviour? Behaviour;
    }

    Entry[] _entries = new Entry[16];
    int _count;
    int _holes;
    int _cursor = -1;

    /// <summary>Live entries.</summary>
    public int Count => _count - _holes;

    public bool Contains(Behaviour b)
    {
        int i = Find(b.creationOrder);
        return i >= 0 && ReferenceEquals(_entries[i].Behaviour, b);
    }

    public void Add(Behaviour b)
    {
        int i = Find(b.creationOrder);
        if (i >= 0)
        {
            if (_entries[i].Behaviour is null) { _entries[i].Behaviour = b; _holes--; }
            return;
        }
        i = ~i;
        if (_count == _entries.Length) Array.Resize(ref _entries, _entries.Length * 2);
        if (i < _count) Array.Copy(_entries, i, _entries, i + 1, _count - i);
        _entries[i] = new Entry { Order = b.creationOrder, Behaviour = b };
        _count++;
        if (_cursor >= 0 && i <= _cursor) _cursor++;
    }

    public void Remove(Behaviour b)
    {
        int i = Find(b.creationOrder);
        if (i < 0 || !ReferenceEquals(_entries[i].Behaviour, b)) return;
        _entries[i].Behaviour = null;
        _holes++;
    }

    public void Clear()
    {
        Array.Clear(_entries, 0, _count);
        _count = _holes = 0;
        _cursor = -1;
    }

    /// <summary>Squeezes out the holes; never while a pass walks the list.</summary>
    public void Compact()
    {
        if (_holes == 0 || _cursor >= 0) return;
        int kept = 0;
        for (int i = 0; i < _count; i++)
            if (_entries[i].Behaviour is not null) _entries[kept++] = _entries[i];
        Array.Clear(_entries, kept, _count - kept);
        _count = kept;
        _holes = 0;
    }

    int Find(long order)
    {
        int lo = 0, hi = _count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            long m = _entries[mid].Order;
            if (m == order) return mid;
            if (m < order) lo = mid + 1;
            else hi = mid - 1;
        }
        return ~lo;
    }

    /// <summary>
    /// Calls the callback on every entry. An exception escaping one is logged and the pass goes on with the
    /// next; the handler sits outside the loop, so a call that does not throw costs no more than the call.
    /// A pass does not nest inside itself.
    /// </summary>
    public void Run<TCall>() where TCall : struct, IBehaviourCall
    {
        if (_cursor >= 0) return;
        Compact();
        _cursor = 0;
        while (true)
        {
            try
            {
                for (; _cursor < _count; _cursor++)
                {
                    var b = _entries[_cursor].Behaviour;
                    if (b is not null) TCall.Invoke(b);
                }
                break;
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                _cursor++;
            }
        }
        _cursor = -1;
    }
}
