namespace Platform.Triangulation;

/// <summary>One triangle of a triangulation, counter-clockwise in y-up space.</summary>
public readonly record struct Triangle(Vector2 A, Vector2 B, Vector2 C)
{
    public Vector2 this[int i] => i switch { 0 => A, 1 => B, 2 => C, _ => throw new ArgumentOutOfRangeException(nameof(i)) };

    public float Area => MathF.Abs((B.x - A.x) * (C.y - A.y) - (C.x - A.x) * (B.y - A.y)) * 0.5f;
}

/// <summary>
/// An axis-aligned rectangle with axis-aligned rectangular holes, triangulated on the grid that all their edges
/// span: every grid cell inside the outline and outside every hole becomes two triangles. Neighbouring cells share
/// whole edges, so the result has no T-junctions; overlapping holes and holes that cross the outline are cut as
/// their union, clipped to the outline.
/// </summary>
public sealed class Polygon
{
    readonly Rect _outer;
    readonly List<Rect> _holes = [];

    /// <summary>The outline from its corner points; they must describe an axis-aligned rectangle.</summary>
    public Polygon(IReadOnlyList<Vector2> outline) => _outer = ToRect(outline, nameof(outline));

    public IReadOnlyList<Rect> Holes => _holes;

    public Rect Outline => _outer;

    /// <summary>Adds a hole from its corner points; they must describe an axis-aligned rectangle.</summary>
    public void AddHole(IReadOnlyList<Vector2> points) => _holes.Add(ToRect(points, nameof(points)));

    static Rect ToRect(IReadOnlyList<Vector2> points, string name)
    {
        if (points is null || points.Count != 4) throw new ArgumentException("an axis-aligned rectangle needs four corner points", name);
        float xMin = points.Min(p => p.x), xMax = points.Max(p => p.x), yMin = points.Min(p => p.y), yMax = points.Max(p => p.y);
        foreach (var p in points)
        {
            bool onX = p.x == xMin || p.x == xMax, onY = p.y == yMin || p.y == yMax;
            if (!onX || !onY || float.IsNaN(p.x) || float.IsNaN(p.y))
                throw new ArgumentException("the points do not describe an axis-aligned rectangle", name);
        }
        return Rect.MinMaxRect(xMin, yMin, xMax, yMax);
    }

    /// <summary>The triangles covering the outline minus the holes, row by row from the bottom left.</summary>
    public List<Triangle> Triangulate()
    {
        var result = new List<Triangle>();
        if (!(_outer.width > 0) || !(_outer.height > 0)) return result;
        var xs = Cuts(_outer.xMin, _outer.xMax, _holes.SelectMany(h => new[] { h.xMin, h.xMax }));
        var ys = Cuts(_outer.yMin, _outer.yMax, _holes.SelectMany(h => new[] { h.yMin, h.yMax }));
        for (int j = 0; j + 1 < ys.Count; j++)
        {
            for (int i = 0; i + 1 < xs.Count; i++)
            {
                float x0 = xs[i], x1 = xs[i + 1], y0 = ys[j], y1 = ys[j + 1];
                var centre = new Vector2((x0 + x1) * 0.5f, (y0 + y1) * 0.5f);
                if (InHole(centre)) continue;
                Vector2 bl = new(x0, y0), br = new(x1, y0), tr = new(x1, y1), tl = new(x0, y1);
                result.Add(new Triangle(bl, br, tr));
                result.Add(new Triangle(bl, tr, tl));
            }
        }
        return result;
    }

    bool InHole(Vector2 p)
    {
        foreach (var h in _holes)
            if (p.x > h.xMin && p.x < h.xMax && p.y > h.yMin && p.y < h.yMax) return true;
        return false;
    }

    // The sorted distinct coordinates from min to max, with the hole edges that fall strictly inside.
    static List<float> Cuts(float min, float max, IEnumerable<float> inner)
    {
        var set = new SortedSet<float> { min, max };
        foreach (var v in inner)
            if (v > min && v < max) set.Add(v);
        return [.. set];
    }
}
