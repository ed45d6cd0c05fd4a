namespace Engine;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>
/// The root of drawn UI. A root canvas covers the screen (world units are pixels, y up, origin at the
/// bottom-left). A nested canvas draws with its parent unless it overrides sorting, in which case it
/// draws, and takes input, in the slot of its own sorting order.
/// </summary>
public sealed class Canvas : Behaviour
{
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public Camera? worldCamera;
    [SerializeField] int m_SortingOrder;
    [SerializeField] bool m_OverrideSorting;

    /// <summary>Scale of canvas units to pixels for root canvases; 1 means one unit per pixel.</summary>
    public float scaleFactor = 1f;

    public int sortingOrder { get => m_SortingOrder; set => m_SortingOrder = value; }
    public bool overrideSorting { get => m_OverrideSorting; set => m_OverrideSorting = value; }

    public bool isRootCanvas => ParentCanvas() is null;

    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.ParentCanvas(); p is not null; p = p.ParentCanvas()) c = p;
            return c;
        }
    }

    /// <summary>Draws in its own slot: a root canvas or a nested one that overrides sorting.</summary>
    internal bool IsSortRoot => overrideSorting || isRootCanvas;

    /// <summary>The sorting order this canvas draws with (its own, or the one of the canvas it sorts with).</summary>
    public int renderOrder => SortRoot().sortingOrder;

    internal Canvas SortRoot()
    {
        var c = this;
        while (!c.IsSortRoot) c = c.ParentCanvas()!;
        return c;
    }

    internal Canvas? ParentCanvas()
    {
        for (var t = transform.parent; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c is not null && c.isActiveAndEnabled) return c;
        }
        return null;
    }

    public RectTransform rectTransform => transform as RectTransform ?? gameObject.AddComponent<RectTransform>();

    public Camera? eventCamera => renderMode == RenderMode.ScreenSpaceOverlay ? null : worldCamera;

    protected override void OnEnable()
    {
        _ = rectTransform;
        UISystem.Register(this);
    }

    protected override void OnDisable() => UISystem.Unregister(this);

    /// <summary>Root canvases follow the screen size, scaled by their <see cref="Engine.UI.CanvasScaler"/> when they have one.</summary>
    internal void FitScreen()
    {
        if (!isRootCanvas || renderMode == RenderMode.WorldSpace) return;
        var rt = rectTransform;
        var scaler = gameObject.GetComponent<Engine.UI.CanvasScaler>();
        if (scaler is not null && scaler.Drives) scaleFactor = scaler.ScaleFor(Screen.width, Screen.height);
        var f = scaleFactor > 0 ? scaleFactor : 1f;
        var size = new Vector2(Screen.width / f, Screen.height / f);
        rt.SetLayout(Vector2.zero, Vector2.zero, rt.anchoredPosition, size, Vector2.zero);
        if (rt.parent is null && rt.localScale != new Vector3(f, f, f)) rt.localScale = new Vector3(f, f, f);
        // The bottom-left corner sits at the world origin whatever the canvas hangs under.
        var want = rt.parent is null ? Vector3.zero : rt.parent.InverseTransformPoint(Vector3.zero);
        var lp = rt.localPosition;
        if (new Vector2(want.x - lp.x, want.y - lp.y) != Vector2.zero)
            rt.anchoredPosition += new Vector2(want.x - lp.x, want.y - lp.y);
    }

    public static void ForceUpdateCanvases() => UISystem.Rebuild();
}
