using Engine.UI;

namespace Engine;

/// <summary>
/// Ties the UI into the frame loop: the event system runs in the input phase; before drawing, canvases
/// are ordered, every visible graphic gets its draw depth and clip rectangle, dirty meshes are rebuilt and
/// the frame's <see cref="DrawList"/> is made; the backend's renderer (when one is installed) then draws it.
/// </summary>
public static class UISystem
{
    /// <summary>One step of the walk: a visible graphic at its world position and scale, or the end of a mask's subtree.</summary>
    readonly record struct Entry(Graphic Graphic, Vector3 Position, Vector3 Scale, Rect? Clip, StencilOp Op, int StencilRef);

    static readonly List<Canvas> s_canvases = [];
    static readonly List<Graphic> s_drawList = [];
    static readonly List<Entry> s_entries = [];
    static readonly List<DrawRecord> s_records = [];
    static readonly List<Canvas> s_sortRoots = [];
    static readonly Stack<List<int>> s_indexPool = new();
    static readonly List<RectTransform> s_layoutMarks = [];
    static readonly HashSet<RectTransform> s_layoutMarked = new(ReferenceEqualityComparer.Instance);
    static Player? s_hookedPlayer;

    /// <summary>The backend's drawing of <see cref="DrawList"/>, called in the render phase.</summary>
    public static Action? Renderer { get; set; }

    /// <summary>
    /// What to draw, back to front, as of the last rebuild: every visible graphic that draws something, and
    /// each mask's stencil push and, after the last record below it, its pop.
    /// </summary>
    public static IReadOnlyList<DrawRecord> DrawList => s_records;

    /// <summary>Visible graphics in drawing order (back to front), as of the last rebuild: what raycasts hit.</summary>
    internal static IReadOnlyList<Graphic> VisibleGraphics => s_drawList;

    internal static IReadOnlyList<Canvas> Canvases => s_canvases;

    /// <summary>Subscribes to the current player's phases (a new player starts with none).</summary>
    public static void EnsureHooked()
    {
        var p = Player.Current;
        if (p is null || ReferenceEquals(p, s_hookedPlayer)) return;
        s_hookedPlayer = p;
        s_canvases.RemoveAll(c => !c.IsAlive());
        s_drawList.Clear();
        s_entries.Clear();
        s_records.Clear();
        s_layoutMarks.Clear();
        s_layoutMarked.Clear();
        Player.InputPhase += ProcessInput;
        Player.PreRenderPhase += Rebuild;
        Player.RenderPhase += Render;
    }

    internal static void Register(Canvas c)
    {
        EnsureHooked();
        if (!s_canvases.Contains(c)) s_canvases.Add(c);
    }

    internal static void Unregister(Canvas c) => s_canvases.Remove(c);

    internal static void MarkLayoutForRebuild(RectTransform rt)
    {
        if (!rt.IsAlive()) return;
        EnsureHooked();
        if (s_layoutMarked.Add(rt)) s_layoutMarks.Add(rt);
    }

    static void ProcessInput()
    {
        try { EventSystem.ProcessFrame(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    static void Render()
    {
        var r = Renderer;
        if (r is not null) r();
    }

    /// <summary>Orders canvases, assigns depths and clips, and rebuilds dirty graphics.</summary>
    public static void Rebuild()
    {
        for (int i = 0; i < s_layoutMarks.Count; i++) LayoutRebuilder.ForceRebuildLayoutImmediate(s_layoutMarks[i]);
        s_layoutMarks.Clear();
        s_layoutMarked.Clear();
        RectTransform.PlacePendingChildren();
        s_canvases.RemoveAll(c => !c.IsAlive());
        foreach (var g in s_drawList) g.depth = -1;
        s_drawList.Clear();
        s_entries.Clear();
        s_sortRoots.Clear();
        foreach (var c in s_canvases)
        {
            if (!c.isActiveAndEnabled) continue;
            c.FitScreen();
            if (c.IsSortRoot) s_sortRoots.Add(c);
        }
        s_sortRoots.Sort(CompareSortRoots);
        foreach (var root in s_sortRoots)
        {
            var t = root.transform;
            Collect(t, t.position, t.lossyScale, root, default, false, 0);
        }
        for (int i = 0; i < s_drawList.Count; i++)
        {
            var g = s_drawList[i];
            g.depth = i;
            g.RebuildIfNeeded();
        }
        Font.FlushAtlases();
        MakeRecords();
    }

    /// <summary>
    /// Turns the walk into draw records, now that meshes, tints and atlases are final for the frame. Graphics
    /// that would draw nothing are left out; a mask's push and pop are kept whatever it shows, as the records
    /// below it test its area.
    /// </summary>
    static void MakeRecords()
    {
        s_records.Clear();
        foreach (var (g, pos, scale, clip, op, stencilRef) in s_entries)
        {
            if (!g.IsAlive()) continue;
            var mesh = g.builtMesh;
            var tint = g.tintColor;
            var program = DrawProgram.AlphaClip;
            switch (op)
            {
                case StencilOp.PushShown:
                    break;
                case StencilOp.PushHidden:
                case StencilOp.Pop:
                    // A hidden mask still writes its area untinted, and the pop must take out what the push put in.
                    tint = Color.white;
                    break;
                default:
                    if (tint.a <= 0 || mesh.indices.Count == 0) continue;
                    program = g.materialForRendering is { grayscale: true } ? DrawProgram.Grayscale : DrawProgram.Default;
                    break;
            }
            s_records.Add(new DrawRecord(g, mesh, g.mainTexture, tint, pos, scale, clip, op, stencilRef, program, g is Text));
        }
    }

    static int CompareSortRoots(Canvas a, Canvas b)
    {
        int c = a.sortingOrder.CompareTo(b.sortingOrder);
        if (c != 0) return c;
        c = a.rootCanvas.creationOrder.CompareTo(b.rootCanvas.creationOrder);
        if (c != 0) return c;
        c = Depth(a).CompareTo(Depth(b));
        return c != 0 ? c : a.creationOrder.CompareTo(b.creationOrder);
    }

    static int Depth(Component c)
    {
        int d = 0;
        for (var t = c.transform.parent; t is not null; t = t.parent) d++;
        return d;
    }

    /// <summary>
    /// Walks one sort root's tree in drawing order. World placement is composed on the way down (placement is
    /// translation and scale only), so each object costs the same however deep it sits. A maskable graphic that
    /// lies wholly outside the clip of the rect masks above it is culled: it is neither drawn, rebuilt nor hit.
    /// </summary>
    static void Collect(Transform t, Vector3 pos, Vector3 scale, Canvas sortRoot, Rect clip, bool clipped, int stencil)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var comps = go.ComponentList;
        Graphic? graphic = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            switch (c)
            {
                case Canvas nested when !ReferenceEquals(nested, sortRoot):
                    if (!nested.enabled) return;
                    if (nested.IsSortRoot) return;
                    break;
                case Graphic g when g.isActiveAndEnabled:
                    graphic ??= g;
                    break;
            }
        }
        if (graphic is not null && clipped && graphic is MaskableGraphic { maskable: true } && !graphic.VisibleIn(clip, pos, scale))
            graphic = null;
        Graphic? maskGraphic = null;
        Rect? ownClip = null;
        if (graphic is not null)
        {
            bool maskable = graphic is MaskableGraphic { maskable: true };
            graphic.sortCanvas = sortRoot;
            graphic.hasClip = clipped && maskable;
            graphic.clipRect = clip;
            ownClip = graphic.hasClip ? clip : null;
            var mask = go.GetComponent<Mask>();
            StencilOp op;
            if (mask is not null && mask.isActiveAndEnabled)
            {
                maskGraphic = graphic;
                op = mask.showMaskGraphic ? StencilOp.PushShown : StencilOp.PushHidden;
            }
            else op = maskable && stencil > 0 ? StencilOp.Test : StencilOp.None;
            s_drawList.Add(graphic);
            s_entries.Add(new Entry(graphic, pos, scale, ownClip, op, stencil));
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IClipper clipper && ((Behaviour)comps[i]).isActiveAndEnabled && !comps[i].destroyed && clipper is not Mask { graphic: null })
            {
                var r = clipper.GetClipRect();
                clip = clipped ? Intersect(clip, r) : r;
                clipped = true;
            }
        }
        var children = t.ChildList;
        int childStencil = maskGraphic is null ? stencil : stencil + 1;
        if (clipped && children.Count >= ChildSpans.MinChildren && scale.x != 0 && scale.y != 0
            && TryGetBounds(t, out _, out _) && t.childSpans is { } spans)
        {
            // Only the children whose bounds may meet the clip (in local space, widened so rounding keeps
            // every child the exact test would keep).
            float ax = (clip.xMin - pos.x) / scale.x, bx = (clip.xMax - pos.x) / scale.x;
            float ay = (clip.yMin - pos.y) / scale.y, by = (clip.yMax - pos.y) / scale.y;
            float slack = 1e-3f * (1 + MathF.Abs(ax) + MathF.Abs(bx) + MathF.Abs(ay) + MathF.Abs(by));
            var picked = s_indexPool.Count > 0 ? s_indexPool.Pop() : [];
            spans.Query(MathF.Min(ax, bx) - slack, MathF.Min(ay, by) - slack, MathF.Max(ax, bx) + slack, MathF.Max(ay, by) + slack, picked);
            foreach (var i in picked) CollectChild(children[i], pos, scale, sortRoot, clip, clipped, childStencil);
            picked.Clear();
            s_indexPool.Push(picked);
        }
        else
        {
            for (int i = 0; i < children.Count; i++) CollectChild(children[i], pos, scale, sortRoot, clip, clipped, childStencil);
        }
        // The mask's area is taken out of the stencil again after the last graphic below it.
        if (maskGraphic is not null) s_entries.Add(new Entry(maskGraphic, pos, scale, ownClip, StencilOp.Pop, stencil));
    }

    static void CollectChild(Transform child, Vector3 pos, Vector3 scale, Canvas sortRoot, Rect clip, bool clipped, int stencil)
    {
        if (child.destroyed) return;
        var childPos = pos + Vector3.Scale(scale, child.localPosition);
        var childScale = Vector3.Scale(scale, child.localScale);
        // A subtree that lies wholly outside the clip would only be culled graphic by graphic: skip it whole.
        if (clipped && !MayShow(child, childPos, childScale, clip)) return;
        Collect(child, childPos, childScale, sortRoot, clip, clipped, stencil);
    }

    static bool MayShow(Transform t, Vector3 pos, Vector3 scale, Rect clip)
    {
        if (clip.width <= 0 || clip.height <= 0) return !TryGetBounds(t, out _, out _);
        if (!TryGetBounds(t, out var b, out bool empty)) return true;
        if (empty) return false;
        float ax = pos.x + scale.x * b.xMin, bx = pos.x + scale.x * b.xMax;
        float ay = pos.y + scale.y * b.yMin, by = pos.y + scale.y * b.yMax;
        return MathF.Min(ax, bx) < clip.xMax && MathF.Max(ax, bx) > clip.xMin && MathF.Min(ay, by) < clip.yMax && MathF.Max(ay, by) > clip.yMin;
    }

    /// <summary>
    /// The union of the rectangles in a subtree, in its root's local space; false when something in it is not
    /// culled by its rectangle (a graphic that is not clipped, or one that may draw outside its rectangle).
    /// Inactive and disabled parts count as well: the bounds only need to hold everything that could show.
    /// </summary>
    static bool TryGetBounds(Transform t, out Rect bounds, out bool empty)
    {
        bounds = t.subtreeBounds;
        empty = t.subtreeBoundsState == SubtreeBoundsState.Empty;
        switch (t.subtreeBoundsState)
        {
            case SubtreeBoundsState.Unbounded: return false;
            case SubtreeBoundsState.Empty:
            case SubtreeBoundsState.Bounded: return true;
        }
        var comps = t.gameObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && !g.destroyed && (g is not MaskableGraphic { maskable: true } || g.DrawsOutsideRect))
                return MarkUnbounded(t);
        }
        bool any = t is RectTransform;
        float x0 = 0, y0 = 0, x1 = 0, y1 = 0;
        if (t is RectTransform rt)
        {
            var r = rt.rect;
            x0 = r.xMin; y0 = r.yMin; x1 = r.xMax; y1 = r.yMax;
        }
        var children = t.ChildList;
        var spans = children.Count >= ChildSpans.MinChildren ? t.childSpans ??= new ChildSpans() : null;
        t.childSpans = spans;
        spans?.Begin(children.Count);
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.destroyed) continue;
            if (!TryGetBounds(c, out var cb, out bool none)) return MarkUnbounded(t);
            if (none) continue;
            var p = c.localPosition;
            var k = c.localScale;
            float ax = p.x + k.x * cb.xMin, bx = p.x + k.x * cb.xMax, ay = p.y + k.y * cb.yMin, by = p.y + k.y * cb.yMax;
            float cx0 = MathF.Min(ax, bx), cx1 = MathF.Max(ax, bx), cy0 = MathF.Min(ay, by), cy1 = MathF.Max(ay, by);
            spans?.Add(i, cx0, cy0, cx1, cy1);
            if (!any) { x0 = cx0; y0 = cy0; x1 = cx1; y1 = cy1; any = true; continue; }
            x0 = MathF.Min(x0, cx0); y0 = MathF.Min(y0, cy0); x1 = MathF.Max(x1, cx1); y1 = MathF.Max(y1, cy1);
        }
        spans?.End();
        t.subtreeBounds = bounds = Rect.MinMaxRect(x0, y0, x1, y1);
        t.subtreeBoundsState = any ? SubtreeBoundsState.Bounded : SubtreeBoundsState.Empty;
        empty = !any;
        return true;
    }

    static bool MarkUnbounded(Transform t)
    {
        t.subtreeBoundsState = SubtreeBoundsState.Unbounded;
        return false;
    }

    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return Rect.MinMaxRect(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }
}
