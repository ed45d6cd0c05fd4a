namespace Engine.UI;

/// <summary>Clips the maskable graphics below it to its rectangle, in drawing and in raycasts.</summary>
public class RectMask2D : UIBehaviour, IClipper, ICanvasRaycastFilter
{
    public Vector4 padding;

    public Rect canvasRect => GetClipRect();

    public Rect GetClipRect()
    {
        var r = rectTransform.WorldRect();
        return Rect.MinMaxRect(r.xMin + padding.x, r.yMin + padding.y, r.xMax - padding.z, r.yMax - padding.w);
    }

    public virtual bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera)
    {
        if (!isActiveAndEnabled) return true;
        return RectTransformUtility.RectangleContainsScreenPoint(rectTransform, sp, eventCamera);
    }
}

/// <summary>
/// Masks the graphics below it to the drawn area of its own graphic (its sprite's opaque pixels, through
/// the stencil buffer in the window); its rectangle bounds them as well, and cuts input outside it.
/// The mask's own graphic is drawn only when shown.
/// </summary>
public class Mask : UIBehaviour, IClipper, ICanvasRaycastFilter
{
    [SerializeField] bool m_ShowMaskGraphic = true;

    public bool showMaskGraphic { get => m_ShowMaskGraphic; set => m_ShowMaskGraphic = value; }

    public Graphic? graphic => GetComponent<Graphic>();

    public virtual bool MaskEnabled() => isActiveAndEnabled && graphic is not null;

    public Rect GetClipRect() => rectTransform.WorldRect();

    public virtual bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera)
    {
        if (!MaskEnabled()) return true;
        return RectTransformUtility.RectangleContainsScreenPoint(rectTransform, sp, eventCamera);
    }
}
