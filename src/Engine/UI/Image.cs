/*
 * Builds quad meshes for UI graphics that show either a sprite or a raw texture. Image resolves
 * the sprite to show through activeSprite, which feeds its texture choice, native size, mesh and
 * alpha hit test alike. Its OnPopulateMesh then emits one fitted quad or up to nine slices, with
 * UVs that come from GetOuterUV and DataUtility.GetInnerUV. RawImage skips the sprite step and
 * maps its own UV rectangle onto one quad. Setters store a value and mark the graphic dirty
 * instead of building geometry themselves.
 */
namespace Engine.UI;

/// <summary>A sprite drawn over the rectangle, whole (simple) or as nine slices that keep their borders.</summary>
public class Image : MaskableGraphic, ICanvasRaycastFilter
{
    public enum Type { Simple, Sliced }

    [SerializeField] Sprite? m_Sprite;
    [SerializeField] Sprite? m_OverrideSprite;
    [SerializeField] Type m_Type = Type.Simple;
    [SerializeField] bool m_PreserveAspect;
    [SerializeField] bool m_FillCenter = true;
    [SerializeField] float m_PixelsPerUnitMultiplier = 1f;

    /// <summary>Minimum alpha of the sprite's pixel for a hit; 0 accepts the whole rectangle.</summary>
    public float alphaHitTestMinimumThreshold;

    public Sprite? sprite
    {
        get => m_Sprite;
        // Compares references, so assigning the same sprite again costs no rebuild, while a
        // destroyed sprite and null still count as different values.
        set { if (ReferenceEquals(m_Sprite, value)) return; m_Sprite = value; SetAllDirty(); }
    }

    public Sprite? overrideSprite
    {
        // Reads back the base sprite when no live override is set, so a non-null result does not
        // prove that an override exists.
        get => m_OverrideSprite.IsAlive() ? m_OverrideSprite : m_Sprite;
        set { if (ReferenceEquals(m_OverrideSprite, value)) return; m_OverrideSprite = value; SetAllDirty(); }
    }

    /// <summary>
    /// Turns a destroyed sprite into null, which lets the callers below rely on a plain null test.
    /// </summary>
    Sprite? activeSprite => m_OverrideSprite.IsAlive() ? m_OverrideSprite : m_Sprite.IsAlive() ? m_Sprite : null;

    public Type type { get => m_Type; set { m_Type = value; SetVerticesDirty(); } }
    public bool preserveAspect { get => m_PreserveAspect; set { m_PreserveAspect = value; SetVerticesDirty(); } }
    public bool fillCenter { get => m_FillCenter; set { m_FillCenter = value; SetVerticesDirty(); } }
    /// <summary>
    /// The floor of 0.01 keeps the border division in GenerateSliced finite; a serialized value
    /// bypasses this setter, so that method checks again.
    /// </summary>
    public float pixelsPerUnitMultiplier { get => m_PixelsPerUnitMultiplier; set { m_PixelsPerUnitMultiplier = MathF.Max(0.01f, value); SetVerticesDirty(); } }

    public bool hasBorder
    {
        get
        {
            var b = activeSprite?.border ?? Vector4.zero;
            // One non-zero border is enough to slice.
            return b.x + b.y + b.z + b.w > 0;
        }
    }

    public override Texture mainTexture
    {
        get
        {
            var s = activeSprite;
            if (s is not null && s.texture.IsAlive()) return s.texture;
            // Without a usable sprite texture, the material's texture is tried before the shared
            // white one, so the result is never null.
            var m = m_Material.IsAlive() ? m_Material!.mainTexture : null;
            return m.IsAlive() ? m! : s_WhiteTexture;
        }
    }

    public override void SetNativeSize()
    {
        var s = activeSprite;
        if (s is null) return;
        rectTransform.sizeDelta = s.rect.size;
        SetAllDirty();
    }

    /// <summary>The sprite's rectangle in texture coordinates: (uMin, vMin, uMax, vMax); zero without a sprite.</summary>
    public static Vector4 GetOuterUV(Sprite? s)
    {
        if (s is null || !s.texture.IsAlive()) return Vector4.zero;
        var r = s.uvRect;
        return new Vector4(r.xMin, r.yMin, r.xMax, r.yMax);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var s = activeSprite;
        if (s is null)
        {
            base.OnPopulateMesh(vh);
            return;
        }
        // A sliced image whose sprite has no border takes the simple path, and only that path
        // honours m_PreserveAspect.
        if (m_Type == Type.Sliced && hasBorder) GenerateSliced(vh, s);
        else GenerateSimple(vh, s);
    }

    void GenerateSimple(VertexHelper vh, Sprite s)
    {
        AddQuad(vh, GetDrawingRect(s), color, GetOuterUV(s));
    }

    Rect GetDrawingRect(Sprite s)
    {
        var r = GetPixelAdjustedRect();
        // Zero heights would divide by zero in the ratios below, so the rectangle is then returned
        // unfitted.
        if (!m_PreserveAspect || s.rect.height <= 0 || r.height <= 0) return r;
        float spriteRatio = s.rect.width / s.rect.height;
        float rectRatio = r.width / r.height;
        var piv = rectTransform.pivot;
        // A sprite relatively wider than the rectangle keeps the full width and loses height; the
        // pivot shares out the spare space. A 200x100 sprite in a 100x100 rectangle with pivot 0.5
        // gets height 50, moved up by 25.
        if (spriteRatio > rectRatio)
        {
            var h = r.width / spriteRatio;
            return new Rect(r.x, r.y + (r.height - h) * piv.y, r.width, h);
        }
        var w = r.height * spriteRatio;
        return new Rect(r.x + (r.width - w) * piv.x, r.y, w, r.height);
    }

    void GenerateSliced(VertexHelper vh, Sprite s)
    {
        var outer = GetOuterUV(s);
        var inner = DataUtility.GetInnerUV(s);
        var border = s.border; // left, bottom, right, top in pixels
        var r = GetPixelAdjustedRect();
        var ppu = m_PixelsPerUnitMultiplier > 0 ? m_PixelsPerUnitMultiplier : 1f;
        var b = new Vector4(border.x / ppu, border.y / ppu, border.z / ppu, border.w / ppu);
        // Borders wider than the rectangle shrink in proportion, as nothing else could fit.
        float bw = b.x + b.z, bh = b.y + b.w;
        // Borders of 30 and 10 in a width of 20 give k = 0.5, hence 15 and 5; the middle column is
        // left with no width and is skipped below.
        if (bw > r.width && bw > 0) { var k = r.width / bw; b.x *= k; b.z *= k; }
        if (bh > r.height && bh > 0) { var k = r.height / bh; b.y *= k; b.w *= k; }

        float[] xs = [r.xMin, r.xMin + b.x, r.xMax - b.z, r.xMax];
        float[] ys = [r.yMin, r.yMin + b.y, r.yMax - b.w, r.yMax];
        // The UV cuts keep the full border even when the drawn border has shrunk, so border art is
        // squeezed, not cropped.
        float[] us = [outer.x, inner.x, inner.z, outer.z];
        float[] vs = [outer.y, inner.y, inner.w, outer.w];
        Color32 c = color;
        for (int x = 0; x < 3; x++)
        {
            for (int y = 0; y < 3; y++)
            {
                if (!m_FillCenter && x == 1 && y == 1) continue;
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0) continue;
                AddQuad(vh, Rect.MinMaxRect(xs[x], ys[y], xs[x + 1], ys[y + 1]), c, new Vector4(us[x], vs[y], us[x + 1], vs[y + 1]));
            }
        }
    }

    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (alphaHitTestMinimumThreshold <= 0) return true;
        var s = activeSprite;
        if (s is null) return true;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, screenPoint, eventCamera, out var local)) return false;
        var r = GetPixelAdjustedRect();
        if (r.width <= 0 || r.height <= 0) return false;
        // The hit becomes a fraction of the rectangle, then a pixel inside the sprite's part of
        // the texture: a quarter of the way across a sprite 64 wide starting at x = 128 reads
        // column 144.
        float nx = (local.x - r.x) / r.width, ny = (local.y - r.y) / r.height;
        int px = (int)(s.rect.x + nx * s.rect.width), py = (int)(s.rect.y + ny * s.rect.height);
        return s.texture.GetPixel(px, py).a >= alphaHitTestMinimumThreshold;
    }
}

/// <summary>A texture drawn over the rectangle with a UV rectangle.</summary>
public class RawImage : MaskableGraphic
{
    [SerializeField] Texture? m_Texture;
    [SerializeField] Rect m_UVRect = new(0, 0, 1, 1);

    public Texture? texture
    {
        get => m_Texture;
        set { if (ReferenceEquals(m_Texture, value)) return; m_Texture = value; SetAllDirty(); }
    }

    public Rect uvRect { get => m_UVRect; set { if (m_UVRect == value) return; m_UVRect = value; SetVerticesDirty(); } }

    public override Texture mainTexture => m_Texture.IsAlive() ? m_Texture! : s_WhiteTexture;

    public override void SetNativeSize()
    {
        var t = mainTexture;
        // Only the part selected by the UV rectangle counts: a texture 256 wide with UV width 0.5
        // gives 128.
        rectTransform.sizeDelta = new Vector2(t.width * m_UVRect.width, t.height * m_UVRect.height);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var u = m_UVRect;
        AddQuad(vh, GetPixelAdjustedRect(), color, new Vector4(u.xMin, u.yMin, u.xMax, u.yMax));
    }
}

/// <summary>Texture-space facts about sprites that mesh builders need.</summary>
public static class DataUtility
{
    /// <summary>The sprite's rectangle in texture coordinates as (uMin, vMin, uMax, vMax); zero without a sprite.</summary>
    public static Vector4 GetOuterUV(Sprite? sprite) => Image.GetOuterUV(sprite);

    /// <summary>The rectangle inside the slice borders, in texture coordinates.</summary>
    public static Vector4 GetInnerUV(Sprite? sprite)
    {
        if (sprite is null || !sprite.texture.IsAlive()) return Vector4.zero;
        var o = Image.GetOuterUV(sprite);
        var t = sprite.texture;
        var b = sprite.border;
        // Borders are in pixels, so they are divided by the whole texture's size, not the
        // sprite's: a left border of 8 in a texture 64 wide moves uMin by 0.125. Left and bottom
        // are added, right and top subtracted.
        return new Vector4(o.x + b.x / t.width, o.y + b.y / t.height, o.z - b.z / t.width, o.w - b.w / t.height);
    }
}
