namespace Engine.UI;

/// <summary>Finds what lies under a screen point for the event system.</summary>
public abstract class BaseRaycaster : UIBehaviour
{
    internal static readonly List<BaseRaycaster> s_all = [];

    public abstract Camera? eventCamera { get; }
    public virtual int sortOrderPriority => int.MinValue;
    public virtual int renderOrderPriority => int.MinValue;

    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList);

    protected override void OnEnable()
    {
        UISystem.EnsureHooked();
        if (!s_all.Contains(this)) s_all.Add(this);
    }

    protected override void OnDisable() => s_all.Remove(this);
}

/// <summary>
/// Hit-tests the graphics of its canvas by rectangle and raycast-target flag (not by drawn geometry),
/// then by the raycast filters on each graphic and its ancestors. Graphics under a nested canvas that
/// has a raycaster of its own are left to that one.
/// </summary>
public class GraphicRaycaster : BaseRaycaster
{
    public enum BlockingObjects { None, TwoD, ThreeD, All }

    public bool ignoreReversedGraphics = true;
    public BlockingObjects blockingObjects = BlockingObjects.None;

    Canvas? _canvas;

    public Canvas? canvas => _canvas.IsAlive() ? _canvas : _canvas = GetComponent<Canvas>();

    public override Camera? eventCamera => canvas?.eventCamera;
    public override int sortOrderPriority => canvas is { } c && c.renderMode == RenderMode.ScreenSpaceOverlay ? c.renderOrder : int.MinValue;
    public override int renderOrderPriority => sortOrderPriority;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        var c = canvas;
        if (c is null || !c.isActiveAndEnabled) return;
        var cam = eventCamera;
        var pos = eventData.position;
        var hits = _hits ?? [];
        _hits = null;
        var visible = UISystem.VisibleGraphics;
        for (int i = 0; i < visible.Count; i++)
        {
            var g = visible[i];
            if (g.depth < 0 || !g.raycastTarget || !g.IsAlive() || !g.isActiveAndEnabled) continue;
            if (!RectTransformUtility.RectangleContainsScreenPoint(g.rectTransform, pos, cam)) continue;
            if (!BelongsToMe(g, c)) continue;
            if (!g.Raycast(pos, cam)) continue;
            hits.Add(g);
        }
        // Front to back: higher canvas order first, then later-drawn (higher depth) first.
        hits.Sort((a, b) =>
        {
            int o = b.sortCanvas!.sortingOrder.CompareTo(a.sortCanvas!.sortingOrder);
            return o != 0 ? o : b.depth.CompareTo(a.depth);
        });
        foreach (var g in hits)
        {
            resultAppendList.Add(new RaycastResult
            {
                gameObject = g.gameObject,
                module = this,
                distance = 0,
                index = resultAppendList.Count,
                depth = g.depth,
                sortingOrder = g.sortCanvas!.sortingOrder,
                worldPosition = pos,
                screenPosition = pos,
            });
        }
        hits.Clear();
        _hits = hits;
    }

    // Reused by every raycast of this raycaster (the event system casts every frame), unless casts nest.
    List<Graphic>? _hits = [];

    bool BelongsToMe(Graphic g, Canvas mine)
    {
        for (var t = g.transform; t is not null; t = t.parent)
        {
            if (ReferenceEquals(t.gameObject, mine.gameObject)) return true;
            var other = t.gameObject.GetComponent<GraphicRaycaster>();
            if (other is not null && !ReferenceEquals(other, this) && other.isActiveAndEnabled && other.GetComponent<Canvas>() is { } oc && oc.isActiveAndEnabled)
                return false;
        }
        return false;
    }
}
