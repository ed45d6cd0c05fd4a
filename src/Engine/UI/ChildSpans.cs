namespace Engine.UI;

/// <summary>
/// The bounds of a transform's children in its local space, ordered by their lower edge, so a clip can
/// pick the few children it may show without testing every one (a long list shows a handful of rows).
/// </summary>
internal sealed class ChildSpans
{
    /// <summary>Below this many children a plain walk is as quick.</summary>
    public const int MinChildren = 32;

    // Sorted by lower edge: bounds, the highest top edge up to each entry, and the child's sibling index.
    float[] _yMin = [], _yMax = [], _xMin = [], _xMax = [], _yMaxSoFar = [];
    int[] _child = [];
    int _count;

    // The entries as gathered, in sibling order, and the sort's keys and slots.
    float[] _gx0 = [], _gy0 = [], _gx1 = [], _gy1 = [], _keys = [];
    int[] _gChild = [], _slots = [];

    public void Begin(int capacity)
    {
        _count = 0;
        if (_child.Length >= capacity) return;
        _yMin = new float[capacity]; _yMax = new float[capacity]; _xMin = new float[capacity]; _xMax = new float[capacity];
        _yMaxSoFar = new float[capacity]; _child = new int[capacity];
        _gx0 = new float[capacity]; _gy0 = new float[capacity]; _gx1 = new float[capacity]; _gy1 = new float[capacity];
        _keys = new float[capacity]; _gChild = new int[capacity]; _slots = new int[capacity];
    }

    public void Add(int child, float x0, float y0, float x1, float y1)
    {
        _gChild[_count] = child;
        _gx0[_count] = x0; _gy0[_count] = y0; _gx1[_count] = x1; _gy1[_count] = y1;
        _count++;
    }

    public void End()
    {
        for (int i = 0; i < _count; i++) { _slots[i] = i; _keys[i] = _gy0[i]; }
        Array.Sort(_keys, _slots, 0, _count);
        float most = float.NegativeInfinity;
        for (int i = 0; i < _count; i++)
        {
            int s = _slots[i];
            _child[i] = _gChild[s];
            _yMin[i] = _gy0[s]; _yMax[i] = _gy1[s]; _xMin[i] = _gx0[s]; _xMax[i] = _gx1[s];
            most = MathF.Max(most, _gy1[s]);
            _yMaxSoFar[i] = most;
        }
    }

    /// <summary>Adds the sibling indices of the children that may overlap the local rectangle, in sibling order.</summary>
    public void Query(float x0, float y0, float x1, float y1, List<int> into)
    {
        // Children ordered by lower edge: those below y1 form a prefix; of those, the ones reaching above y0
        // start where the running top edge first passes y0.
        int end = UpperBound(_yMin, _count, y1);
        int lo = 0, hi = end;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_yMaxSoFar[mid] > y0) hi = mid; else lo = mid + 1;
        }
        int start = into.Count;
        for (int i = lo; i < end; i++)
            if (_yMax[i] > y0 && _xMin[i] < x1 && _xMax[i] > x0) into.Add(_child[i]);
        into.Sort(start, into.Count - start, null);
    }

    /// <summary>The number of leading entries strictly below the value.</summary>
    static int UpperBound(float[] sorted, int count, float value)
    {
        int lo = 0, hi = count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (sorted[mid] < value) lo = mid + 1; else hi = mid;
        }
        return lo;
    }
}
