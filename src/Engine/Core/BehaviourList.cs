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
/// While a pass walks, the list does not move under it: a new entry waits beside the list until the call
/// that made it returns, and is then inserted if it comes later in creation order than that call (so it is
/// called in this pass, in its place), or kept aside until the pass ends if it comes earlier. No behaviour
/// is called twice in one pass and none that comes earlier in creation order is called late.
/// </summary>
internal sealed class BehaviourList
{
    // Apart, so a pass streams through references only.
    Behaviour?[] _items = new Behaviour?[16];
    long[] _orders = new long[16];
    int _count;
    int _holes;
    int _cursor = -1;
    bool _walking;
    bool _insertsPending;
    readonly List<Behaviour> _deferred = [];

    /// <summary>Live entries.</summary>
    public int Count => _count - _holes;

    public bool Contains(Behaviour b)
    {
        int i = Find(b.creationOrder);
        return (i >= 0 && ReferenceEquals(_items[i], b)) || _deferred.Contains(b);
    }

    public void Add(Behaviour b)
    {
        int i = Find(b.creationOrder);
        if (i >= 0)
        {
            if (_items[i] is null) { _items[i] = b; _holes--; }
            return;
        }
        if (_walking)
        {
            if (!_deferred.Contains(b)) _deferred.Add(b);
            _insertsPending = true;
            return;
        }
        Insert(~i, b);
    }

    void Insert(int i, Behaviour b)
    {
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
            Array.Resize(ref _orders, _items.Length);
        }
        if (i < _count)
        {
            Array.Copy(_items, i, _items, i + 1, _count - i);
            Array.Copy(_orders, i, _orders, i + 1, _count - i);
        }
        _items[i] = b;
        _orders[i] = b.creationOrder;
        _count++;
    }

    public void Remove(Behaviour b)
    {
        int i = Find(b.creationOrder);
        if (i < 0 || !ReferenceEquals(_items[i], b))
        {
            if (_deferred.Count > 0) _deferred.Remove(b);
            return;
        }
        _items[i] = null;
        _holes++;
    }

    public void Clear()
    {
        Array.Clear(_items, 0, _count);
        _count = _holes = 0;
        _deferred.Clear();
    }

    /// <summary>Squeezes out the holes; never while a pass walks the list.</summary>
    public void Compact()
    {
        if (_holes == 0 || _walking) return;
        int kept = 0;
        for (int i = 0; i < _count; i++)
        {
            if (_items[i] is null) continue;
            _items[kept] = _items[i];
            _orders[kept++] = _orders[i];
        }
        Array.Clear(_items, kept, _count - kept);
        _count = kept;
        _holes = 0;
    }

    int Find(long order)
    {
        int lo = 0, hi = _count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            long m = _orders[mid];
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
        if (_walking) return;
        Compact();
        _walking = true;
        _cursor = -1;
        int from = 0;
        while (true)
        {
            try
            {
                Walk<TCall>(from);
                break;
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                if (_insertsPending) InsertPendingAfter(_cursor);
                from = _cursor + 1;
            }
        }
        _walking = false;
        _insertsPending = false;
        _cursor = -1;
        if (_deferred.Count == 0) return;
        foreach (var b in _deferred) Add(b);
        _deferred.Clear();
    }

    // Apart from the handler, so the loop keeps its state in registers.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    void Walk<TCall>(int from) where TCall : struct, IBehaviourCall
    {
        var items = _items.AsSpan(0, _count);
        for (int i = from; i < items.Length; i++)
        {
            var b = items[i];
            if (b is null) continue;
            _cursor = i;
            TCall.Invoke(b);
            if (!_insertsPending) continue;
            InsertPendingAfter(i);
            items = _items.AsSpan(0, _count);
        }
    }

    /// <summary>Inserts the waiting entries that come after position i; the others wait for the pass to end.</summary>
    void InsertPendingAfter(int i)
    {
        _insertsPending = false;
        long current = i >= 0 && i < _count ? _orders[i] : long.MinValue;
        for (int k = _deferred.Count - 1; k >= 0; k--)
        {
            var b = _deferred[k];
            if (b.creationOrder <= current) continue;
            _deferred.RemoveAt(k);
            int at = Find(b.creationOrder);
            if (at >= 0) { if (_items[at] is null) { _items[at] = b; _holes--; } }
            else Insert(~at, b);
        }
    }
}
