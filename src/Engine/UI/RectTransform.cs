namespace Engine;

/// <summary>
/// A transform laid out as a rectangle inside its parent's rectangle: anchors (normalised in the parent),
/// a pivot (normalised in itself), a size added to the anchored span and a position of the pivot
/// relative to the anchor point. The local position is kept in step with these, so the world
/// placement of the base transform stays the single truth for drawing and hit tests.
/// </summary>
public sealed class RectTransform : Transform
{
    [SerializeField] Vector2 m_AnchorMin = new(0.5f, 0.5f);
    [SerializeField] Vector2 m_AnchorMax = new(0.5f, 0.5f);
    [SerializeField] Vector2 m_AnchoredPosition;
    [SerializeField] Vector2 m_SizeDelta = new(100, 100);
    [SerializeField] Vector2 m_Pivot = new(0.5f, 0.5f);

    bool _applying;

    public enum Edge { Left, Right, Top, Bottom }
    public enum Axis { Horizontal, Vertical }

    public Vector2 anchorMin { get => m_AnchorMin; set { if (m_AnchorMin.Equals(value)) return; m_AnchorMin = value; Changed(true); } }
    public Vector2 anchorMax { get => m_AnchorMax; set { if (m_AnchorMax.Equals(value)) return; m_AnchorMax = value; Changed(true); } }
    public Vector2 sizeDelta { get => m_SizeDelta; set { if (m_SizeDelta.Equals(value)) return; m_SizeDelta = value; Changed(true); } }
    public Vector2 pivot { get => m_Pivot; set { if (m_Pivot.Equals(value)) return; m_Pivot = value; Changed(true); } }

    public Vector2 anchoredPosition
    {
        get => m_AnchoredPosition;
        set { if (m_AnchoredPosition.Equals(value)) return; m_AnchoredPosition = value; Changed(false); }
    }

    public Vector3 anchoredPosition3D
    {
        get => new(m_AnchoredPosition.x, m_AnchoredPosition.y, localPosition.z);
        set { m_AnchoredPosition = value; PushLocalPosition(value.z); }
    }

    public Vector2 offsetMin
    {
        get => m_AnchoredPosition - Vector2.Scale(m_SizeDelta, m_Pivot);
        set
        {
            var d = value - offsetMin;
            m_SizeDelta -= d;
            m_AnchoredPosition += Vector2.Scale(d, Vector2.one - m_Pivot);
            Changed(true);
        }
    }

    public Vector2 offsetMax
    {
        get => m_AnchoredPosition + Vector2.Scale(m_SizeDelta, Vector2.one - m_Pivot);
        set
        {
            var d = value - offsetMax;
            m_SizeDelta += d;
            m_AnchoredPosition += Vector2.Scale(d, m_Pivot);
            Changed(true);
        }
    }

    /// <summary>The rectangle in local space: its origin is the pivot.</summary>
    public Rect rect
    {
        get
        {
            var size = Size();
            return new Rect(-m_Pivot.x * size.x, -m_Pivot.y * size.y, size.x, size.y);
        }
    }

    /// <summary>Bumped whenever the rectangle's size or pivot may have changed (graphics compare it).</summary>
    internal int layoutVersion;

    Vector2 Size() => Size(ParentRect());

    Vector2 Size(Rect p) =>
        new((m_AnchorMax.x - m_AnchorMin.x) * p.width + m_SizeDelta.x, (m_AnchorMax.y - m_AnchorMin.y) * p.height + m_SizeDelta.y);

    Rect ParentRect() => parent is RectTransform p ? p.rect : default;

    Vector2 AnchorReference() => AnchorReference(ParentRect());

    Vector2 AnchorReference(Rect p)
    {
        if (p.width == 0 && p.height == 0 && parent is not RectTransform) return Vector2.zero;
        var ax = m_AnchorMin.x + (m_AnchorMax.x - m_AnchorMin.x) * m_Pivot.x;
        var ay = m_AnchorMin.y + (m_AnchorMax.y - m_AnchorMin.y) * m_Pivot.y;
        return new Vector2(p.x + p.width * ax, p.y + p.height * ay);
    }

    void Changed(bool sizeMayChange)
    {
        PushLocalPosition(rawLocalPosition.z);
        if (!sizeMayChange) return;
        if (childCount == 0) RefreshChildren();
        else DeferChildren();
    }

    // Rect transforms whose children wait to be placed for a new size: placed before anything reads a
    // placement below them and before the UI is drawn, so filling a list that grows row by row places each
    // row once, not once per row added after it.
    static readonly List<RectTransform> s_pending = [];
    internal bool childrenPending;

    internal static int PendingCount => s_pending.Count;

    void DeferChildren()
    {
        layoutVersion++;
        InvalidateSubtreeBounds();
        if (childrenPending) return;
        childrenPending = true;
        s_pending.Add(this);
    }

    /// <summary>Places the children of every rect transform that was resized since the last placing.</summary>
    internal static void PlacePendingChildren()
    {
        for (int i = 0; i < s_pending.Count; i++)
        {
            var rt = s_pending[i];
            if (rt.childrenPending && !rt.destroyed) rt.RefreshChildren();
            rt.childrenPending = false;
        }
        s_pending.Clear();
    }

    void PushLocalPosition(float z) => PushLocalPosition(z, AnchorReference());

    void PushLocalPosition(float z, Vector2 r)
    {
        _applying = true;
        try { localPosition = new Vector3(r.x + m_AnchoredPosition.x, r.y + m_AnchoredPosition.y, z); }
        finally { _applying = false; }
        layoutVersion++;
    }

    // The size the children were last placed for.
    Vector2 _sizePlacedFor = new(float.NaN, float.NaN);

    void RefreshChildren(bool force = false)
    {
        layoutVersion++;
        childrenPending = false;
        InvalidateSubtreeBounds();
        var mine = rect;
        _sizePlacedFor = mine.size;
        for (int i = 0; i < childCount; i++)
        {
            if (GetChild(i) is not RectTransform c) continue;
            c.PushLocalPosition(c.rawLocalPosition.z, c.AnchorReference(mine));
            // A child that kept its size keeps its own children's places.
            if (force || !c.Size(mine).Equals(c._sizePlacedFor)) c.RefreshChildren(force);
        }
    }

    protected override void OnTransformChanged()
    {
        if (_applying) return;
        // The local position was set directly: the anchored position follows it.
        var r = AnchorReference();
        var lp = rawLocalPosition;
        m_AnchoredPosition = new Vector2(lp.x - r.x, lp.y - r.y);
        layoutVersion++;
    }

    internal override void OnParentSet(bool worldPositionStays)
    {
        if (worldPositionStays) OnTransformChanged();
        else PushLocalPosition(rawLocalPosition.z);
        RefreshChildren();
    }

    internal override void TakePlaceOf(Transform old)
    {
        base.TakePlaceOf(old);
        // An object never moved (fresh from code or data) starts at its anchors; a placed one keeps its place.
        if (rawLocalPosition == Vector3.zero) PushLocalPosition(0);
        else OnTransformChanged();
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] fourCornersArray)
    {
        if (fourCornersArray is not { Length: >= 4 })
        {
            Debug.LogError("Calling GetWorldCorners with an array that is null or has less than 4 elements.");
            return;
        }
        GetLocalCorners(fourCornersArray);
        for (int i = 0; i < 4; i++) fourCornersArray[i] = TransformPoint(fourCornersArray[i]);
    }

    public void GetLocalCorners(Vector3[] fourCornersArray)
    {
        if (fourCornersArray is not { Length: >= 4 })
        {
            Debug.LogError("Calling GetLocalCorners with an array that is null or has less than 4 elements.");
            return;
        }
        var r = rect;
        fourCornersArray[0] = new Vector3(r.xMin, r.yMin);
        fourCornersArray[1] = new Vector3(r.xMin, r.yMax);
        fourCornersArray[2] = new Vector3(r.xMax, r.yMax);
        fourCornersArray[3] = new Vector3(r.xMax, r.yMin);
    }

    /// <summary>The rectangle in world space (axis-aligned: placement has no rotation).</summary>
    public Rect WorldRect()
    {
        var r = rect;
        var a = TransformPoint(new Vector3(r.xMin, r.yMin));
        var b = TransformPoint(new Vector3(r.xMax, r.yMax));
        return Rect.MinMaxRect(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var p = ParentRect();
        int i = (int)axis;
        var s = m_SizeDelta;
        if (i == 0) s.x = size - p.width * (m_AnchorMax.x - m_AnchorMin.x);
        else s.y = size - p.height * (m_AnchorMax.y - m_AnchorMin.y);
        sizeDelta = s;
    }

    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        bool horizontal = edge is Edge.Left or Edge.Right;
        bool end = edge is Edge.Top or Edge.Right;
        float anchor = end ? 1 : 0;
        var amin = m_AnchorMin; var amax = m_AnchorMax; var sd = m_SizeDelta; var ap = m_AnchoredPosition;
        if (horizontal)
        {
            amin.x = amax.x = anchor; sd.x = size;
            ap.x = end ? -inset - size * (1 - m_Pivot.x) : inset + size * m_Pivot.x;
        }
        else
        {
            amin.y = amax.y = anchor; sd.y = size;
            ap.y = end ? -inset - size * (1 - m_Pivot.y) : inset + size * m_Pivot.y;
        }
        m_AnchorMin = amin; m_AnchorMax = amax; m_SizeDelta = sd; m_AnchoredPosition = ap;
        Changed(true);
    }

    /// <summary>Sets the five layout values at once (the canvas drives its own rectangle with this).</summary>
    internal void SetLayout(Vector2 amin, Vector2 amax, Vector2 anchored, Vector2 size, Vector2 pv)
    {
        if (m_AnchorMin.Equals(amin) && m_AnchorMax.Equals(amax) && m_AnchoredPosition.Equals(anchored) && m_SizeDelta.Equals(size) && m_Pivot.Equals(pv)) return;
        m_AnchorMin = amin; m_AnchorMax = amax; m_AnchoredPosition = anchored; m_SizeDelta = size; m_Pivot = pv;
        Changed(true);
    }

    /// <summary>Re-applies the layout to the whole subtree (after fields were written directly).</summary>
    public void ForceUpdateRectTransforms()
    {
        PushLocalPosition(rawLocalPosition.z);
        RefreshChildren(force: true);
    }
}

/// <summary>Screen-space helpers for rect transforms. Screens map 1:1 to canvas world units, y up.</summary>
public static class RectTransformUtility
{
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        localPoint = Vector2.zero;
        if (!rect.IsAlive()) return false;
        var world = ScreenToWorld(screenPoint, cam);
        var s = rect.lossyScale;
        if (s.x == 0 || s.y == 0) return false;
        localPoint = rect.InverseTransformPoint(world);
        return true;
    }

    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
    {
        worldPoint = ScreenToWorld(screenPoint, cam);
        return rect.IsAlive();
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) => RectangleContainsScreenPoint(rect, screenPoint, null);

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var local)) return false;
        var r = rect.rect;
        return local.x >= r.xMin && local.x <= r.xMax && local.y >= r.yMin && local.y <= r.yMax;
    }

    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPoint) => cam.IsAlive() ? cam!.WorldToScreenPoint(worldPoint) : worldPoint;

    static Vector3 ScreenToWorld(Vector2 screenPoint, Camera? cam) => cam.IsAlive() ? cam!.ScreenToWorldPoint(screenPoint) : screenPoint;
}
