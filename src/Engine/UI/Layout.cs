namespace Engine.UI;

/// <summary>Layout sizes a layout reads for this element (no layout groups are driven here).</summary>
public class LayoutElement : UIBehaviour
{
    public bool ignoreLayout;
    public float minWidth = -1, minHeight = -1, preferredWidth = -1, preferredHeight = -1, flexibleWidth = -1, flexibleHeight = -1;
    public int layoutPriority = 1;
}

/// <summary>Marks layouts for a rebuild; with no layout groups this re-applies rect layouts and rebuilds meshes.</summary>
public static class LayoutRebuilder
{
    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot)
    {
        if (!layoutRoot.IsAlive()) return;
        layoutRoot.ForceUpdateRectTransforms();
        foreach (var g in layoutRoot.GetComponentsInChildren<Graphic>(true)) g.SetAllDirty();
    }

    /// <summary>Rebuilds the layout once, before the UI is next drawn, however often it is marked until then.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect) => UISystem.MarkLayoutForRebuild(rect);
}
