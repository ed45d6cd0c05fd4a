namespace Engine.UI;

/// <summary>
/// Sets the scale factor of the root canvas it sits on. With <see cref="ScaleMode.ScaleWithScreenSize"/>
/// a layout made for <see cref="referenceResolution"/> keeps its proportions as the window changes: the
/// scale follows the width (match 0), the height (match 1) or a blend of the two, taken in log space so
/// that halving one side and doubling the other leaves the scale where it was. Expand and Shrink pick the
/// smaller or larger of the two ratios instead, so the reference rectangle always fits or always fills.
/// </summary>
public sealed class CanvasScaler : UIBehaviour
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }
    public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

    [SerializeField] ScaleMode m_UiScaleMode = ScaleMode.ConstantPixelSize;
    [SerializeField] float m_ScaleFactor = 1f;
    [SerializeField] Vector2 m_ReferenceResolution = new(800, 600);
    [SerializeField] ScreenMatchMode m_ScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    [SerializeField] float m_MatchWidthOrHeight;

    public ScaleMode uiScaleMode { get => m_UiScaleMode; set => m_UiScaleMode = value; }
    /// <summary>The scale of <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor { get => m_ScaleFactor; set => m_ScaleFactor = MathF.Max(0.01f, value); }
    public Vector2 referenceResolution
    {
        get => m_ReferenceResolution;
        set => m_ReferenceResolution = new Vector2(MathF.Max(1f, value.x), MathF.Max(1f, value.y));
    }
    public ScreenMatchMode screenMatchMode { get => m_ScreenMatchMode; set => m_ScreenMatchMode = value; }
    /// <summary>0 matches the width, 1 the height; values between blend them.</summary>
    public float matchWidthOrHeight { get => m_MatchWidthOrHeight; set => m_MatchWidthOrHeight = Math.Clamp(value, 0f, 1f); }

    /// <summary>The scale this scaler gives a canvas on a screen of the given size in pixels.</summary>
    public float ScaleFor(float screenWidth, float screenHeight)
    {
        if (m_UiScaleMode == ScaleMode.ConstantPixelSize) return m_ScaleFactor > 0 ? m_ScaleFactor : 1f;
        // Data may carry anything: a reference side of 0 or less counts as 1, the match is clamped.
        float rw = m_ReferenceResolution.x > 0 ? m_ReferenceResolution.x : 1f;
        float rh = m_ReferenceResolution.y > 0 ? m_ReferenceResolution.y : 1f;
        float w = MathF.Max(1f, screenWidth) / rw, h = MathF.Max(1f, screenHeight) / rh;
        float s = m_ScreenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(w, h),
            ScreenMatchMode.Shrink => MathF.Max(w, h),
            // The blend in log space, w^(1-m) * h^m, exact at either end.
            _ => MathF.Pow(w, 1f - Math.Clamp(m_MatchWidthOrHeight, 0f, 1f)) * MathF.Pow(h, Math.Clamp(m_MatchWidthOrHeight, 0f, 1f)),
        };
        return float.IsFinite(s) && s > 0 ? s : 1f;
    }

    /// <summary>Read by the canvas each time it fits the screen; an inactive scaler leaves the canvas's own factor.</summary>
    internal bool Drives => isActiveAndEnabled;
}
