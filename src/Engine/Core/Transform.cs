namespace Engine;

/// <summary>
/// Place of an object in the hierarchy: parent, ordered children, local position and scale.
/// World placement composes translation and scale (the shell's 2D screens need no rotation).
/// </summary>
public class Transform : Component
{
    Transform? _parent;
    readonly List<Transform> _children = [];
    Vector3 _localPosition;
    Vector3 _localScale = Vector3.one;
    Vector3 _localEulerAngles;

    internal List<Transform> ChildList => _children;

    // What the UI's clipping may skip: the rectangles of this subtree in local space, kept until something
    // in it is placed, sized, added or removed. Moving this transform leaves them as they are.
    internal Rect subtreeBounds;
    internal SubtreeBoundsState subtreeBoundsState;
    internal UI.ChildSpans? childSpans;

    /// <summary>The local position as stored, without placing children whose rect-transform parent was resized.</summary>
    internal Vector3 rawLocalPosition => _localPosition;

    /// <summary>Places this transform first when a rect transform above it has children waiting to be placed.</summary>
    void SyncPlacement()
    {
        if (RectTransform.PendingCount == 0) return;
        for (var t = _parent; t is not null; t = t._parent)
        {
            if (t is RectTransform { childrenPending: true })
            {
                RectTransform.PlacePendingChildren();
                return;
            }
        }
    }

    /// <summary>Forgets the cached bounds here and above (an ancestor of a stale subtree is stale too).</summary>
    internal void InvalidateSubtreeBounds()
    {
        for (var t = this; t is not null && t.subtreeBoundsState != SubtreeBoundsState.Stale; t = t._parent)
            t.subtreeBoundsState = SubtreeBoundsState.Stale;
    }

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int childCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public Vector3 localPosition
    {
        get { SyncPlacement(); return _localPosition; }
        set { _localPosition = value; _parent?.InvalidateSubtreeBounds(); OnTransformChanged(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; _parent?.InvalidateSubtreeBounds(); OnTransformChanged(); }
    }

    /// <summary>Stored for game code that reads it back; not applied to world placement.</summary>
    public Vector3 localEulerAngles
    {
        get => _localEulerAngles;
        set { _localEulerAngles = value; OnTransformChanged(); }
    }

    public Vector3 lossyScale => _parent is null ? _localScale : Vector3.Scale(_parent.lossyScale, _localScale);

    public Vector3 position
    {
        get
        {
            SyncPlacement();
            return _parent is null ? _localPosition : _parent.TransformPoint(_localPosition);
        }
        set { _localPosition = _parent is null ? value : _parent.InverseTransformPoint(value); _parent?.InvalidateSubtreeBounds(); OnTransformChanged(); }
    }

    public Vector3 TransformPoint(Vector3 local) => position + Vector3.Scale(lossyScale, local);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var s = lossyScale;
        var d = world - position;
        return new Vector3(Div(d.x, s.x), Div(d.y, s.y), Div(d.z, s.z));
    }

    static float Div(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>Subtypes (rect transforms) refresh their cached layout here.</summary>
    protected virtual void OnTransformChanged() { }

    /// <summary>After a new parent is set; rect transforms keep their anchored placement when the world one need not stay.</summary>
    internal virtual void OnParentSet(bool worldPositionStays) => OnTransformChanged();

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (ReferenceEquals(newParent, _parent)) return;
        if (newParent is not null && newParent.IsChildOf(this))
        {
            Debug.LogError($"Can't parent '{name}' under its own descendant '{newParent.name}'.");
            return;
        }
        var world = position;
        var worldScale = lossyScale;
        var oldParent = _parent;
        oldParent?.InvalidateSubtreeBounds();
        if (oldParent is not null) oldParent._children.Remove(this);
        else gameObject.scene.RemoveRoot(gameObject);
        _parent = newParent;
        if (newParent is not null)
        {
            newParent._children.Add(this);
            World.MoveToScene(gameObject, newParent.gameObject.scene);
        }
        else gameObject.scene.AddRoot(gameObject);
        if (worldPositionStays)
        {
            var ps = newParent?.lossyScale ?? Vector3.one;
            _localScale = new Vector3(Div(worldScale.x, ps.x), Div(worldScale.y, ps.y), Div(worldScale.z, ps.z));
            _localPosition = newParent is null ? world : newParent.InverseTransformPoint(world);
        }
        newParent?.InvalidateSubtreeBounds();
        OnParentSet(worldPositionStays);
        World.RefreshActivation(gameObject);
        World.NotifyParentChanged(this);
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    /// <summary>Child by name or by slash path ("ImgBg/leftBtn/Text"), inactive children included.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in t._children)
                if (!c.destroyed && c.gameObject.name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public int GetSiblingIndex() => _parent is null ? gameObject.scene.RootIndex(gameObject) : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) { gameObject.scene.SetRootIndex(gameObject, index); return; }
        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
        _parent.InvalidateSubtreeBounds(); // the cached child spans refer to sibling positions
        OnTransformChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    internal void DetachFromParentForDestroy()
    {
        _parent?.InvalidateSubtreeBounds();
        if (_parent is not null) _parent._children.Remove(this);
        else gameObject.scene.RemoveRoot(gameObject);
        _parent = null;
    }

    /// <summary>Takes over hierarchy and placement from the transform this one replaces.</summary>
    internal virtual void TakePlaceOf(Transform old)
    {
        _parent = old._parent;
        if (_parent is not null) _parent._children[_parent._children.IndexOf(old)] = this;
        _children.AddRange(old._children);
        foreach (var c in _children) c._parent = this;
        old._children.Clear();
        _localPosition = old._localPosition;
        _localScale = old._localScale;
        _localEulerAngles = old._localEulerAngles;
        _parent?.InvalidateSubtreeBounds();
        awoken = true;
    }

    internal void CopyPlacement(Transform from)
    {
        _localPosition = from.localPosition;
        _localScale = from._localScale;
        _localEulerAngles = from._localEulerAngles;
        _parent?.InvalidateSubtreeBounds();
        OnTransformChanged();
    }
}

internal enum SubtreeBoundsState : byte
{
    Stale,
    /// <summary>Nothing in the subtree can be culled by its rectangle: the walk has to visit it.</summary>
    Unbounded,
    /// <summary>No rectangles at all: nothing in it can show under a clip.</summary>
    Empty,
    Bounded,
}
