namespace Engine.UI;

/// <summary>
/// Clips the maskable graphics below it to its rectangle, in drawing and in raycasts; those wholly outside
/// it are culled (not drawn, rebuilt or hit) until they move back in.
/// </summary>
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
/// the stencil buffer in the window); its rectangle bounds them as well. Input follows the same area: a
/// point hits only where the graphic's mesh covers it with an alpha of at least <see cref="AlphaThreshold"/>.
/// The mask's own graphic is drawn only when shown.
/// </summary>
public class Mask : UIBehaviour, IClipper, ICanvasRaycastFilter
{
    /// <summary>The least alpha (texture, vertex colour and tint together) a mask pixel needs to let its children show.</summary>
    public const float AlphaThreshold = 0.01f;

    [SerializeField] bool m_ShowMaskGraphic = true;

    public bool showMaskGraphic { get => m_ShowMaskGraphic; set => m_ShowMaskGraphic = value; }

    public Graphic? graphic => GetComponent<Graphic>();

    public virtual bool MaskEnabled() => isActiveAndEnabled && graphic is not null;

    public Rect GetClipRect() => rectTransform.WorldRect();

    public virtual bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera)
    {
        if (!MaskEnabled()) return true;
        if (!RectTransformUtility.RectangleContainsScreenPoint(rectTransform, sp, eventCamera)) return false;
        var g = graphic!;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(g.rectTransform, sp, eventCamera, out var local)) return false;
        // A hidden mask graphic still writes its area untinted.
        float tint = m_ShowMaskGraphic ? g.tintColor.a : 1f;
        return CoverageAt(g.builtMesh, g.mainTexture as Texture2D, local) * tint >= AlphaThreshold;
    }

    /// <summary>The alpha the mesh draws at a local point (texture times vertex colour), the most opaque triangle under it counting.</summary>
    static float CoverageAt(UIMesh mesh, Texture2D? texture, Vector2 p)
    {
        var pos = mesh.positions;
        var idx = mesh.indices;
        float best = 0;
        for (int i = 0; i + 2 < idx.Count; i += 3)
        {
            int a = idx[i], b = idx[i + 1], c = idx[i + 2];
            if (!Barycentric(pos[a], pos[b], pos[c], p, out float wa, out float wb, out float wc)) continue;
            float alpha = (wa * mesh.colors[a].a + wb * mesh.colors[b].a + wc * mesh.colors[c].a) / 255f;
            if (texture is not null)
            {
                var uv = mesh.uv0[a] * wa + mesh.uv0[b] * wb + mesh.uv0[c] * wc;
                int px = (int)MathF.Floor(uv.x * texture.width), py = (int)MathF.Floor(uv.y * texture.height);
                alpha *= texture.GetPixel(px, py).a;
            }
            best = MathF.Max(best, alpha);
        }
        return best;
    }

    static bool Barycentric(Vector3 a, Vector3 b, Vector3 c, Vector2 p, out float wa, out float wb, out float wc)
    {
        wa = wb = wc = 0;
        float d = (b.y - c.y) * (a.x - c.x) + (c.x - b.x) * (a.y - c.y);
        if (MathF.Abs(d) < 1e-12f) return false;
        wa = ((b.y - c.y) * (p.x - c.x) + (c.x - b.x) * (p.y - c.y)) / d;
        wb = ((c.y - a.y) * (p.x - c.x) + (a.x - c.x) * (p.y - c.y)) / d;
        wc = 1 - wa - wb;
        const float eps = -1e-5f;
        return wa >= eps && wb >= eps && wc >= eps;
    }
}
