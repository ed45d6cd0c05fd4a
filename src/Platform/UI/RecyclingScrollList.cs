using Engine.UI;

namespace Platform.UI;

/// <summary>Hands out cell objects for a recycling list and takes them back when they leave the view.</summary>
public interface ICellSource
{
    GameObject? GetObject(int index);
    void ReturnObject(Transform cell);
}

/// <summary>Fills a cell with the data of one list index.</summary>
public interface ICellDataSource
{
    void ProvideData(Transform cell, int index);
}

/// <summary>
/// A vertical list on a scroll view that keeps only the cells in view alive: rows that scroll into the viewport
/// are asked of <see cref="cellSource"/> and filled by <see cref="dataSource"/>, rows that scroll out are given back.
/// Rows are <see cref="cellHeight"/> tall with <see cref="spacing"/> between them, from the top of the content.
/// </summary>
public class RecyclingScrollList : UIBehaviour
{
    public ICellSource? cellSource;
    public ICellDataSource? dataSource;
    public float cellHeight = 100f;
    public float spacing;
    [SerializeField] int m_TotalCount;

    readonly SortedDictionary<int, Transform> _cells = [];
    ScrollRect? _scroll;

    public int totalCount { get => m_TotalCount; set { m_TotalCount = Math.Max(0, value); UpdateContentHeight(); } }

    /// <summary>The list indices of the cells alive now, in order.</summary>
    public IReadOnlyCollection<int> visibleIndices => _cells.Keys;

    ScrollRect? scroll => _scroll.IsAlive() ? _scroll : _scroll = GetComponent<ScrollRect>();

    RectTransform? content => scroll is { } s && s.content.IsAlive() ? s.content : null;

    float RowStep => cellHeight + spacing;

    /// <summary>Gives back every cell and fills the view again from the current position (after the data changed).</summary>
    public void RefillCells()
    {
        ClearCells();
        UpdateContentHeight();
        UpdateCells();
    }

    /// <summary>Gives every cell back to the source.</summary>
    public void ClearCells()
    {
        foreach (var i in _cells.Keys.ToArray()) Recycle(i);
    }

    /// <summary>Scrolls so that row <paramref name="index"/> is at the top of the view.</summary>
    public void ScrollToCell(int index)
    {
        var c = content;
        if (c is null) return;
        index = Math.Clamp(index, 0, Math.Max(0, m_TotalCount - 1));
        c.anchoredPosition = new Vector2(c.anchoredPosition.x, index * RowStep);
        UpdateCells();
    }

    protected override void LateUpdate() => UpdateCells();

    protected override void OnDestroy() => ClearCells();

    void UpdateContentHeight()
    {
        var c = content;
        if (c is null) return;
        float h = m_TotalCount == 0 ? 0 : m_TotalCount * RowStep - spacing;
        c.sizeDelta = new Vector2(c.sizeDelta.x, h);
    }

    /// <summary>Brings the live cells in line with the rows the viewport shows now.</summary>
    public void UpdateCells()
    {
        var c = content;
        if (c is null || cellSource is null || !(RowStep > 0)) return;
        var view = scroll!.viewport.IsAlive() ? scroll.viewport! : (RectTransform)transform;
        float top = c.anchoredPosition.y, bottom = top + view.rect.height;
        int first = Math.Max(0, (int)MathF.Floor(top / RowStep));
        int last = Math.Min(m_TotalCount - 1, (int)MathF.Ceiling(bottom / RowStep) - 1);
        foreach (var i in _cells.Keys.ToArray())
            if (i < first || i > last) Recycle(i);
        for (int i = first; i <= last; i++)
        {
            if (_cells.ContainsKey(i)) continue;
            var go = cellSource.GetObject(i);
            if (!go.IsAlive()) continue;
            var rt = go!.transform as RectTransform ?? go.AddComponent<RectTransform>();
            rt.SetParent(c, false);
            rt.anchorMin = new Vector2(0, 1);
            rt.anchorMax = new Vector2(1, 1);
            rt.pivot = new Vector2(0.5f, 1);
            rt.sizeDelta = new Vector2(0, cellHeight);
            rt.anchoredPosition = new Vector2(0, -i * RowStep);
            _cells[i] = rt;
            dataSource?.ProvideData(rt, i);
        }
    }

    void Recycle(int index)
    {
        var t = _cells[index];
        _cells.Remove(index);
        if (t.IsAlive()) cellSource?.ReturnObject(t);
    }
}
