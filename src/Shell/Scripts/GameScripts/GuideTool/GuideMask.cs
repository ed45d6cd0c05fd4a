/*
 * Draws a coloured rectangle with holes and keeps a pool of frame copies placed over them. Each
 * Update runs UpdateGuideRegion, which prefers a live single target, then the list, then the
 * hand-set hole; when that differs from what was last applied, it places the frames and marks the
 * graphic dirty. The rebuild that follows reaches OnPopulateMesh, which emits either a fixed ring
 * of triangles or a triangulated polygon. Input filtering is separate from the mesh and tests the
 * targets' own rectangles.
 */
using Engine.UI;
using Platform.Triangulation;

namespace Veltrano.UI;

/// <summary>
/// The tutorial's dark overlay: covers its area except for holes over the widgets the tutorial points at, frames
/// each hole with a copy of <see cref="roundRectImgGo"/>, and lets pointer input through only over live targets.
/// One target object (<see cref="guideRectTransTarget"/>), a list of targets from Lua (<see cref="SetGuideTargetList"/>)
/// or a hole placed by hand (<see cref="guideTargetCenter"/>, <see cref="guideTargetSize"/>).
/// </summary>
public partial class GuideMask : MaskableGraphic, ICanvasRaycastFilter
{
    public const string NoTemplate = "GuideMask: roundRectImgGo is not set on ";

    public RectTransform? guideRectTransTarget;
    public List<RectTransform>? guideRectTransTargetList;
    public List<Vector2>? offsetList;
    public Vector3 guideTargetCenter = Vector3.zero;
    public Vector2 guideTargetSize = Vector2.zero;
    public bool guideBlockAllEvent;
    /// <summary>Kept for Lua; the mask does not read it.</summary>
    public bool isForceGuide;

    /// <summary>
    /// Centre in world space and unscaled size as last applied; UpdateGuideRegion compares against
    /// them to notice a change.
    /// </summary>
    Vector3 m_GuideRegionCenter = Vector3.zero;
    Vector2 m_GuideRegionSize = Vector2.zero;
    public Vector3 m_GuideTargetScale = Vector3.one;
    /// <summary>
    /// Doubles as a flag: null tells UpdateGuideRegion that the list's mesh is still to be built,
    /// and building the mesh sets it.
    /// </summary>
    Polygon? m_MultiTargetPolygon;

    public GameObject? roundRectImgGo;
    /// <summary>
    /// Grows on demand and does not shrink; copies not in use are hidden and taken again for later
    /// targets.
    /// </summary>
    readonly List<GameObject> m_ListGuideMaskRoundRect = [];

    protected override void Awake()
    {
        // The template serves only as a source for copies, so it is hidden itself.
        if (roundRectImgGo.IsAlive()) roundRectImgGo!.SetActive(false);
    }

    protected override void Start()
    {
        if (!roundRectImgGo.IsAlive())
        {
            Debug.LogError(NoTemplate + name);
            return;
        }
        guideTargetCenter = roundRectImgGo!.transform.position;
        // Requested and applied centre start out equal, with size zero, so Update has nothing to
        // do until a target or a size is set.
        m_GuideRegionCenter = guideTargetCenter;
        guideTargetSize = Vector2.zero;
    }

    protected override void Update() => UpdateGuideRegion();

    /// <summary>
    /// Switches to the target list: one hole per live target, each widened by the margin at its place among the
    /// live targets ((0, 0) past the last margin). The mesh follows on the next frame.
    /// </summary>
    internal void SetGuideTargetList(IEnumerable<GameObject> targets, IEnumerable<Vector2> offsets)
    {
        guideRectTransTargetList = [];
        offsetList = [];
        // Dropping the polygon makes the next Update rebuild the mesh for the new list; the frames
        // are already placed by the last call here.
        m_MultiTargetPolygon = null;
        // A target already gone still takes its place in the list (and a framing copy is reserved for it).
        foreach (var go in targets)
            if (go is not null && go.transform is RectTransform rt) guideRectTransTargetList.Add(rt);
        offsetList.AddRange(offsets);
        GenMultiTargetRoundRect();
    }

    public void Clear()
    {
        guideRectTransTarget = null;
        guideTargetCenter = Vector3.zero;
        guideTargetSize = Vector2.zero;
        m_GuideRegionCenter = Vector3.zero;
        m_GuideRegionSize = Vector2.zero;
        m_GuideTargetScale = Vector3.one;
        m_MultiTargetPolygon = null;
        guideRectTransTargetList = null;
        guideBlockAllEvent = false;
        // The copies are hidden, not destroyed, so the next target reuses them.
        HideAllRoundRect();
    }

    public void SetGuideAnchorAndPos(Vector3 anchorMin, Vector3 anchorMax) { }

    /// <summary>
    /// Counts targets that are gone as well, so a list whose targets have all died still selects
    /// list mode, with no holes.
    /// </summary>
    bool HasList => guideRectTransTargetList is { Count: > 0 };

    /// <summary>
    /// The index counts live targets, not list places: for targets A, gone, C and margins (1, 1),
    /// (2, 2), C gets (2, 2).
    /// </summary>
    Vector2 Offset(int i) => offsetList is not null && i < offsetList.Count ? offsetList[i] : Vector2.zero;

    void UpdateGuideRegion()
    {
        if (guideRectTransTarget.IsAlive())
        {
            var t = guideRectTransTarget!;
            var size = new Vector2(t.rect.width, t.rect.height);
            // Without this early return the mesh would be rebuilt on each frame. The scale is
            // compared separately because the rect's size does not include it.
            if (t.position == m_GuideRegionCenter && size.x == m_GuideRegionSize.x && size.y == m_GuideRegionSize.y
                && t.localScale == m_GuideTargetScale) return;
            m_GuideRegionCenter = t.position;
            m_GuideRegionSize = size;
            m_GuideTargetScale = t.localScale;
            GenSingleTargetRoundRect();
            SetAllDirty();
        }
        else if (HasList)
        {
            // Once the polygon exists there is nothing left to do here; setting the list anew
            // drops it and brings about a rebuild.
            if (m_MultiTargetPolygon is not null) return;
            GenMultiTargetRoundRect();
            SetAllDirty();
        }
        else
        {
            if (guideTargetCenter == m_GuideRegionCenter && guideTargetSize == m_GuideRegionSize) return;
            m_GuideRegionCenter = guideTargetCenter;
            m_GuideRegionSize = guideTargetSize;
            GenSingleTargetRoundRect();
            SetAllDirty();
        }
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (HasList) GenMultTargetPolygon(vh);
        else GenSingleTargetPolygon(vh);
    }

    Vector2 ToLocal(Vector3 world)
    {
        // Mesh vertices are in this graphic's local space while targets give world positions; the
        // depth is dropped because the mesh is flat.
        var p = rectTransform.InverseTransformPoint(world);
        return new Vector2(p.x, p.y);
    }

    void GenSingleTargetPolygon(VertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        Color32 c = color;
        var centre = ToLocal(m_GuideRegionCenter);
        // Half the scaled size: a target 100 by 40 with scale (2, 1) gives hx = 100 and hy = 20.
        float hx = m_GuideRegionSize.x * m_GuideTargetScale.x * 0.5f;
        float hy = m_GuideRegionSize.y * m_GuideTargetScale.y * 0.5f;
        float l = r.x, b = r.y, w = r.width, h = r.height;
        // Vertices 0 to 3 are the outer corners, counter-clockwise from the bottom left; 4 to 7
        // are the hole's corners in the same order. The triangle indices below depend on this.
        vh.AddVert(new Vector3(l, b), c, new Vector2(0, 0));
        vh.AddVert(new Vector3(l + w, b), c, new Vector2(1, 0));
        vh.AddVert(new Vector3(l + w, b + h), c, new Vector2(1, 1));
        vh.AddVert(new Vector3(l, b + h), c, new Vector2(0, 1));
        vh.AddVert(new Vector3(centre.x - hx, centre.y - hy), c, new Vector2(0, 0));
        vh.AddVert(new Vector3(centre.x + hx, centre.y - hy), c, new Vector2(0.5f, 0));
        vh.AddVert(new Vector3(centre.x + hx, centre.y + hy), c, new Vector2(0.5f, 0.5f));
        vh.AddVert(new Vector3(centre.x - hx, centre.y + hy), c, new Vector2(0, 0.5f));
        // Two triangles for each side of the ring, in the order bottom, right, top, left. The quad
        // 4-5-6-7 is left out, and that gap is the hole; with size zero it closes.
        vh.AddTriangle(0, 1, 4);
        vh.AddTriangle(1, 5, 4);
        vh.AddTriangle(1, 2, 5);
        vh.AddTriangle(5, 2, 6);
        vh.AddTriangle(3, 7, 6);
        vh.AddTriangle(3, 6, 2);
        vh.AddTriangle(0, 4, 7);
        vh.AddTriangle(0, 7, 3);
    }

    void GenMultTargetPolygon(VertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        Color32 c = color;
        float l = r.x, b = r.y, w = r.width, h = r.height;
        var polygon = new Polygon([new Vector2(l, b), new Vector2(l + w, b), new Vector2(l + w, b + h), new Vector2(l, b + h)]);
        m_MultiTargetPolygon = polygon;
        int i = 0;
        foreach (var t in guideRectTransTargetList!)
        {
            // Skipped without advancing i, so margins stay matched to live targets exactly as in
            // GenMultiTargetRoundRect.
            if (!t.IsAlive()) continue;
            var centre = ToLocal(t.position);
            // The absolute scale keeps a mirrored target (scale -1) from turning its hole inside
            // out.
            float hx = t.sizeDelta.x * MathF.Abs(t.localScale.x) * 0.5f;
            float hy = t.sizeDelta.y * MathF.Abs(t.localScale.y) * 0.5f;
            var o = Offset(i);
            // The margin is added on each side: a half width of 50 with margin 10 gives a hole 120
            // wide.
            polygon.AddHole([
                new Vector2(centre.x - hx - o.x, centre.y - hy - o.y), new Vector2(centre.x + hx + o.x, centre.y - hy - o.y),
                new Vector2(centre.x + hx + o.x, centre.y + hy + o.y), new Vector2(centre.x - hx - o.x, centre.y + hy + o.y)]);
            i++;
        }
        var triangles = polygon.Triangulate();
        // One vertex per distinct point, numbered in the order first met.
        var numbers = new Dictionary<(float, float), int>();
        var corners = new int[3];
        foreach (var tri in triangles)
        {
            for (int k = 0; k < 3; k++)
            {
                var p = tri[k];
                if (numbers.ContainsKey((p.x, p.y))) continue;
                // Count is read before the entry is added, so the first point gets 0. This matches
                // the vertex order only because OnPopulateMesh cleared the helper beforehand.
                numbers[(p.x, p.y)] = numbers.Count;
                vh.AddVert(new Vector3(p.x, p.y), c, Vector2.zero);
            }
        }
        foreach (var tri in triangles)
        {
            // Runs as a second pass, when every corner already has its number: two triangles
            // sharing an edge use four vertices, not six.
            for (int k = 0; k < 3; k++) corners[k] = numbers[(tri[k].x, tri[k].y)];
            vh.AddTriangle(corners[0], corners[1], corners[2]);
        }
    }

    /// <summary>False over a live target (the event passes to what lies below), true elsewhere.</summary>
    public bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera)
    {
        // Tested first, so the mask takes input even over live targets while this is set.
        if (guideBlockAllEvent) return true;
        if (HasList)
        {
            // Uses the target's own rectangle; the margin widens the hole that is seen, not the
            // area that lets input through.
            foreach (var t in guideRectTransTargetList!)
                if (t.IsAlive() && RectTransformUtility.RectangleContainsScreenPoint(t, sp, eventCamera)) return false;
        }
        if (guideRectTransTarget.IsAlive())
            return !RectTransformUtility.RectangleContainsScreenPoint(guideRectTransTarget!, sp, eventCamera);
        // Reached with no live single target, so a hole placed by hand shows what lies below but
        // still stops input.
        return true;
    }

    void GenSingleTargetRoundRect()
    {
        ReserveRoundRect(1);
        // The cached size is unscaled and the frame is a child of the mask, not of the target, so
        // the target's scale is multiplied in here.
        ApplyRoundRect(0, m_GuideRegionCenter, new Vector2(m_GuideRegionSize.x * m_GuideTargetScale.x, m_GuideRegionSize.y * m_GuideTargetScale.y));
    }

    void GenMultiTargetRoundRect()
    {
        if (guideRectTransTargetList is null) return;
        // Reserves by the full count, gone targets included, so the live index below cannot exceed
        // what was asked for.
        ReserveRoundRect(guideRectTransTargetList.Count);
        int i = 0;
        foreach (var t in guideRectTransTargetList)
        {
            if (!t.IsAlive()) continue;
            var o = Offset(i);
            var s = t.localScale;
            // The margin counts twice, once for each side: width 100, margin 10 and scale 1 give a
            // frame 120 wide.
            ApplyRoundRect(i, t.position, new Vector2((2 * o.x + t.sizeDelta.x) * MathF.Abs(s.x), (2 * o.y + t.sizeDelta.y) * MathF.Abs(s.y)));
            i++;
        }
    }

    void ReserveRoundRect(int cnt)
    {
        if (!Application.isPlaying) return;
        while (m_ListGuideMaskRoundRect.Count < cnt)
        {
            var go = NewRoundRectGo();
            // Without a live template no copy can be made, and the loop would otherwise never
            // reach its count.
            if (go is null) break;
            m_ListGuideMaskRoundRect.Add(go);
        }
        // Hides the whole pool, so frames left from a longer list disappear; ApplyRoundRect shows
        // again just the ones in use.
        HideAllRoundRect();
    }

    GameObject? NewRoundRectGo()
    {
        if (!roundRectImgGo.IsAlive()) return null;
        var go = Object.Instantiate(roundRectImgGo!);
        // False keeps the template's local values under the new parent instead of preserving its
        // world placement.
        go.transform.SetParent(transform, false);
        return go;
    }

    void HideAllRoundRect()
    {
        foreach (var go in m_ListGuideMaskRoundRect)
            if (go.IsAlive()) go.SetActive(false);
    }

    void ApplyRoundRect(int roundIdx, Vector3 pos, Vector2 sizeDelta)
    {
        // The pool can be shorter than the number of targets when no template is set; those
        // targets simply get no frame.
        if (!Application.isPlaying || roundIdx >= m_ListGuideMaskRoundRect.Count) return;
        var go = m_ListGuideMaskRoundRect[roundIdx];
        if (!go.IsAlive()) return;
        go.SetActive(true);
        go.transform.position = pos;
        if (go.transform is RectTransform rt) rt.sizeDelta = sizeDelta;
        // The frame takes the mask's own colour, so it blends with the overlay around the hole.
        if (go.GetComponent<Image>() is { } image && image.IsAlive()) image.color = color;
    }

    /// <summary>The framing copies made so far (tests read their placement).</summary>
    internal IReadOnlyList<GameObject> roundRects => m_ListGuideMaskRoundRect;
}
