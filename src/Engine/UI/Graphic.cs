namespace Engine.UI;

/// <summary>Base of UI components.</summary>
public abstract class UIBehaviour : Behaviour
{
    public virtual bool IsActive() => isActiveAndEnabled;

    public RectTransform rectTransform => transform as RectTransform ?? gameObject.AddComponent<RectTransform>();
}

/// <summary>Asked by the raycaster whether a point may hit; false lets the event through to what lies below.</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera);
}

/// <summary>Clips the drawing of maskable graphics below it to a world rectangle.</summary>
public interface IClipper
{
    Rect GetClipRect();
}

/// <summary>One vertex of a UI mesh.</summary>
public struct UIVertex
{
    public Vector3 position;
    public Vector3 normal;
    public Vector4 tangent;
    public Color32 color;
    public Vector2 uv0;
    public Vector2 uv1;

    public static UIVertex simpleVert => new()
    {
        position = Vector3.zero,
        normal = new Vector3(0, 0, -1),
        tangent = new Vector4(1, 0, 0, -1),
        color = new Color32(255, 255, 255, 255),
    };
}

/// <summary>A built UI mesh in the graphic's local space.</summary>
public sealed class UIMesh
{
    public readonly List<Vector3> positions = [];
    public readonly List<Color32> colors = [];
    public readonly List<Vector2> uv0 = [];
    public readonly List<int> indices = [];

    public int vertexCount => positions.Count;

    public void Clear()
    {
        positions.Clear(); colors.Clear(); uv0.Clear(); indices.Clear();
    }
}

/// <summary>The buffer a graphic fills in its mesh-building hook.</summary>
public sealed class VertexHelper : IDisposable
{
    readonly List<Vector3> _positions = [];
    readonly List<Color32> _colors = [];
    readonly List<Vector2> _uv0 = [];
    readonly List<Vector2> _uv1 = [];
    readonly List<Vector3> _normals = [];
    readonly List<Vector4> _tangents = [];
    readonly List<int> _indices = [];

    public int currentVertCount => _positions.Count;
    public int currentIndexCount => _indices.Count;

    public void Clear()
    {
        _positions.Clear(); _colors.Clear(); _uv0.Clear(); _uv1.Clear(); _normals.Clear(); _tangents.Clear(); _indices.Clear();
    }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) =>
        AddVert(position, color, uv0, Vector2.zero, new Vector3(0, 0, -1), new Vector4(1, 0, 0, -1));

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0, Vector2 uv1, Vector3 normal, Vector4 tangent)
    {
        _positions.Add(position); _colors.Add(color); _uv0.Add(uv0); _uv1.Add(uv1); _normals.Add(normal); _tangents.Add(tangent);
    }

    public void AddVert(UIVertex v) => AddVert(v.position, v.color, v.uv0, v.uv1, v.normal, v.tangent);

    public void AddTriangle(int idx0, int idx1, int idx2)
    {
        _indices.Add(idx0); _indices.Add(idx1); _indices.Add(idx2);
    }

    public void AddUIVertexQuad(UIVertex[] verts)
    {
        int start = currentVertCount;
        for (int i = 0; i < 4; i++) AddVert(verts[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    public void AddUIVertexTriangleStream(List<UIVertex> verts)
    {
        foreach (var v in verts)
        {
            _indices.Add(currentVertCount);
            AddVert(v);
        }
    }

    public void PopulateUIVertex(ref UIVertex vertex, int i)
    {
        vertex.position = _positions[i]; vertex.color = _colors[i]; vertex.uv0 = _uv0[i]; vertex.uv1 = _uv1[i];
        vertex.normal = _normals[i]; vertex.tangent = _tangents[i];
    }

    public void SetUIVertex(UIVertex vertex, int i)
    {
        _positions[i] = vertex.position; _colors[i] = vertex.color; _uv0[i] = vertex.uv0; _uv1[i] = vertex.uv1;
        _normals[i] = vertex.normal; _tangents[i] = vertex.tangent;
    }

    /// <summary>Every triangle's three vertices in index order.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        foreach (var i in _indices)
        {
            var v = new UIVertex();
            PopulateUIVertex(ref v, i);
            stream.Add(v);
        }
    }

    public void FillMesh(UIMesh mesh)
    {
        mesh.Clear();
        if (_indices.Any(i => i < 0 || i >= _positions.Count))
        {
            Debug.LogError("Mesh build wrote a triangle index outside its vertices; the mesh is left empty.");
            return;
        }
        mesh.positions.AddRange(_positions);
        mesh.colors.AddRange(_colors);
        mesh.uv0.AddRange(_uv0);
        mesh.indices.AddRange(_indices);
    }

    public void Dispose() => Clear();
}

/// <summary>
/// A drawn UI element: colour, material, raycast-target flag and a mesh built by <see cref="OnPopulateMesh"/>.
/// The mesh is rebuilt once per frame before drawing when the graphic was marked dirty, was enabled,
/// or its rectangle changed.
/// </summary>
public abstract class Graphic : UIBehaviour
{
    static Material? s_defaultMaterial;
    static Texture2D? s_whiteTexture;
    static readonly VertexHelper s_vertexHelper = new();

    [SerializeField] protected Material? m_Material;
    [SerializeField] protected Color m_Color = Color.white;
    [SerializeField] bool m_RaycastTarget = true;

    internal readonly UIMesh builtMesh = new();
    bool _verticesDirty = true;
    bool _materialDirty = true;
    Rect _builtRect;
    Color _tint = Color.white;

    // Filled by the UI system each frame, for raycasts and for what asks a graphic for its clip.
    internal Canvas? sortCanvas;
    internal bool hasClip;
    internal Rect clipRect;
    // Local bounds of the built mesh; meaningful while the mesh has vertices.
    Rect _meshBounds;

    /// <summary>Index in drawing order; -1 when not drawn.</summary>
    public int depth { get; internal set; } = -1;

    public const string DefaultShaderName = "UI/Default";

    public static Material defaultGraphicMaterial
    {
        get
        {
            if (s_defaultMaterial.IsAlive()) return s_defaultMaterial!;
            var shader = Shader.Find(DefaultShaderName);
            if (shader is null)
            {
                shader = new Shader(DefaultShaderName);
                Shader.Register(shader);
            }
            return s_defaultMaterial = new Material(shader) { name = "Default UI Material" };
        }
    }

    public static Texture2D s_WhiteTexture => s_whiteTexture ??= Texture2D.whiteTexture;

    public virtual Color color
    {
        get => m_Color;
        set { if (m_Color == value) return; m_Color = value; SetVerticesDirty(); }
    }

    public virtual bool raycastTarget { get => m_RaycastTarget; set => m_RaycastTarget = value; }

    public virtual Material defaultMaterial => defaultGraphicMaterial;

    public virtual Material material
    {
        get => m_Material.IsAlive() ? m_Material! : defaultMaterial;
        set { if (ReferenceEquals(m_Material, value)) return; m_Material = value; SetMaterialDirty(); }
    }

    public virtual Material materialForRendering => material;

    public virtual Texture mainTexture => s_WhiteTexture;

    /// <summary>The nearest enabled canvas above (or on) this object.</summary>
    public Canvas? canvas
    {
        get
        {
            for (var t = transform; t is not null; t = t.parent)
            {
                var c = t.gameObject.GetComponent<Canvas>();
                if (c is not null && c.isActiveAndEnabled) return c;
            }
            return null;
        }
    }

    /// <summary>The mesh as last built (local space).</summary>
    public UIMesh mesh => builtMesh;

    /// <summary>The transition tint, multiplied with the vertex colours when drawn.</summary>
    public Color tintColor => _tint;

    internal bool materialDirty => _materialDirty;

    public virtual void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    public virtual void SetVerticesDirty() => _verticesDirty = true;
    public virtual void SetMaterialDirty() => _materialDirty = true;
    public virtual void SetLayoutDirty() { }

    protected override void OnEnable()
    {
        _ = rectTransform;
        UISystem.EnsureHooked();
        SetAllDirty();
    }

    protected override void OnDisable() => depth = -1;

    internal void RebuildIfNeeded()
    {
        var r = rectTransform.rect;
        if (!_verticesDirty && r == _builtRect && !MeshStale()) return;
        _builtRect = r;
        Rebuild();
    }

    /// <summary>True when the mesh refers to something that changed under it (a font atlas).</summary>
    internal virtual bool MeshStale() => false;

    /// <summary>Runs the mesh-building hook now.</summary>
    public virtual void Rebuild()
    {
        _verticesDirty = false;
        _materialDirty = false;
        var vh = s_vertexHelper;
        vh.Clear();
        try { OnPopulateMesh(vh); }
        catch (Exception e)
        {
            Debug.LogException(e);
            vh.Clear();
        }
        vh.FillMesh(builtMesh);
        vh.Clear();
        _meshBounds = Bounds(builtMesh.positions);
    }

    static Rect Bounds(List<Vector3> points)
    {
        if (points.Count == 0) return default;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in points)
        {
            x0 = MathF.Min(x0, p.x); y0 = MathF.Min(y0, p.y);
            x1 = MathF.Max(x1, p.x); y1 = MathF.Max(y1, p.y);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>True for graphics whose mesh may reach beyond their rectangle (text that overflows it).</summary>
    internal virtual bool DrawsOutsideRect => false;

    /// <summary>
    /// Whether any of the rectangle (or, for a graphic that draws outside it, of the mesh) overlaps a world
    /// clip rectangle; the graphic sits at the given world position and scale. Touching an edge is not overlapping.
    /// </summary>
    internal bool VisibleIn(Rect clip, Vector3 pos, Vector3 scale)
    {
        if (clip.width <= 0 || clip.height <= 0) return false;
        var r = rectTransform.rect;
        if (DrawsOutsideRect)
        {
            RebuildIfNeeded();
            if (builtMesh.vertexCount > 0) r = Rect.MinMaxRect(MathF.Min(r.xMin, _meshBounds.xMin), MathF.Min(r.yMin, _meshBounds.yMin),
                MathF.Max(r.xMax, _meshBounds.xMax), MathF.Max(r.yMax, _meshBounds.yMax));
        }
        float ax = pos.x + scale.x * r.xMin, bx = pos.x + scale.x * r.xMax;
        float ay = pos.y + scale.y * r.yMin, by = pos.y + scale.y * r.yMax;
        return MathF.Min(ax, bx) < clip.xMax && MathF.Max(ax, bx) > clip.xMin && MathF.Min(ay, by) < clip.yMax && MathF.Max(ay, by) > clip.yMin;
    }

    /// <summary>The rectangle in local space that the mesh covers.</summary>
    public Rect GetPixelAdjustedRect() => rectTransform.rect;

    /// <summary>Default mesh: one quad over the rectangle in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        AddQuad(vh, GetPixelAdjustedRect(), color, new Vector4(0, 0, 1, 1));
    }

    /// <summary>One quad over a rectangle with a texture rectangle (uMin, vMin, uMax, vMax).</summary>
    protected static void AddQuad(VertexHelper vh, Rect r, Color32 c, Vector4 uv)
    {
        int i = vh.currentVertCount;
        vh.AddVert(new Vector3(r.xMin, r.yMin), c, new Vector2(uv.x, uv.y));
        vh.AddVert(new Vector3(r.xMin, r.yMax), c, new Vector2(uv.x, uv.w));
        vh.AddVert(new Vector3(r.xMax, r.yMax), c, new Vector2(uv.z, uv.w));
        vh.AddVert(new Vector3(r.xMax, r.yMin), c, new Vector2(uv.z, uv.y));
        vh.AddTriangle(i, i + 1, i + 2);
        vh.AddTriangle(i + 2, i + 3, i);
    }

    /// <summary>
    /// Whether a point that lies in the rectangle hits: every enabled raycast filter on this object and
    /// its ancestors must agree, up to and including the first canvas that overrides sorting.
    /// </summary>
    public virtual bool Raycast(Vector2 sp, Camera? eventCamera)
    {
        if (!isActiveAndEnabled) return false;
        for (var t = transform; t is not null; t = t.parent)
        {
            bool stop = false;
            foreach (var c in t.gameObject.ComponentList)
            {
                if (c.destroyed) continue;
                if (c is Canvas cv && cv.overrideSorting && cv.isActiveAndEnabled) stop = true;
                if (c is not ICanvasRaycastFilter filter) continue;
                if (c is Behaviour b && !b.isActiveAndEnabled) continue;
                bool valid;
                try { valid = filter.IsRaycastLocationValid(sp, eventCamera); }
                catch (Exception e)
                {
                    Debug.LogException(e);
                    valid = false;
                }
                if (!valid) return false;
            }
            if (stop) break;
        }
        return true;
    }

    public virtual void SetNativeSize() { }

    /// <summary>Sets the transition tint (at once: the toolkit does not animate transitions).</summary>
    public virtual void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha) =>
        CrossFadeColor(targetColor, duration, ignoreTimeScale, useAlpha, true);

    public virtual void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha, bool useRGB)
    {
        var c = _tint;
        if (useRGB) { c.r = targetColor.r; c.g = targetColor.g; c.b = targetColor.b; }
        if (useAlpha) c.a = targetColor.a;
        _tint = c;
    }

    public virtual void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        var c = _tint;
        c.a = alpha;
        _tint = c;
    }
}

/// <summary>A graphic that rect masks above it clip, in drawing and in raycasts.</summary>
public abstract class MaskableGraphic : Graphic
{
    [SerializeField] bool m_Maskable = true;

    public bool maskable
    {
        get => m_Maskable;
        set { if (m_Maskable == value) return; m_Maskable = value; transform.InvalidateSubtreeBounds(); }
    }

    /// <summary>The world rectangle this graphic is clipped to, when a rect mask above it clips.</summary>
    public bool TryGetClipRect(out Rect rect)
    {
        rect = clipRect;
        return hasClip;
    }
}
