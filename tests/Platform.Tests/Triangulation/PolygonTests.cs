/*
 * Checks the triangulation of a rectangle with rectangular holes cut out. Each case builds a
 * Polygon from an outline, adds its holes and examines the triangles by area, winding, position
 * and shared edges. No single check is enough: the area sum could hide a gap behind an overlap, so
 * centroids and edges are tested too.
 */
using Platform.Triangulation;

namespace Platform.Tests.Triangulation;

public class PolygonTests
{
    /// <summary>
    /// Lists the corners counter-clockwise in y-up space, starting at the lower left.
    /// </summary>
    static Vector2[] Box(float x0, float y0, float x1, float y1) => [new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y1)];

    // Outline (-100, -50)..(100, 50), area 20000; holes as (x0, y0, x1, y1); the area left.
    public static TheoryData<string, float[][], float> Cases => new()
    {
        { "no hole", [], 20000 },
        { "one hole inside", [[-10, -5, 30, 15]], 20000 - 800 },
        { "two apart", [[-90, -40, -50, 0], [20, 10, 60, 40]], 20000 - 1600 - 1200 },
        { "overlapping count once", [[0, 0, 40, 40], [20, 20, 60, 45]], 20000 - (1600 + 1000 - 400) },
        { "crossing the outline is clipped", [[80, 30, 140, 90]], 20000 - 20 * 20 },
        { "touching the edge", [[-100, -50, -60, 50]], 20000 - 4000 },
        { "covering everything", [[-200, -200, 200, 200]], 0 },
        { "same hole twice", [[0, 0, 10, 10], [0, 0, 10, 10]], 20000 - 100 },
    };

    /// <summary>
    /// For the overlapping case the holes measure 40 x 40 = 1600 and 40 x 25 = 1000 and share 20 x
    /// 20 = 400, so 2200 is removed and 17800 remains. The crossing hole counts only from x 80 to
    /// 100 and y 30 to 50, which is 400.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Triangles_cover_the_outline_minus_the_holes_exactly_once_and_without_t_junctions(string name, float[][] holes, float area)
    {
        var polygon = new Polygon(Box(-100, -50, 100, 50));
        foreach (var h in holes) polygon.AddHole(Box(h[0], h[1], h[2], h[3]));
        var tris = polygon.Triangulate();

        // When a hole covers everything, the list has to be empty, because a zero-area triangle
        // would fail the winding check below.
        Assert.Equal(area, tris.Sum(t => t.Area), 2);
        foreach (var t in tris)
        {
            // Counter-clockwise in y-up space, inside the outline, outside every hole.
            Assert.True((t.B.x - t.A.x) * (t.C.y - t.A.y) - (t.C.x - t.A.x) * (t.B.y - t.A.y) > 0, name);
            var c = new Vector2((t.A.x + t.B.x + t.C.x) / 3, (t.A.y + t.B.y + t.C.y) / 3);
            Assert.InRange(c.x, -100, 100);
            Assert.InRange(c.y, -50, 50);
            // Strict comparisons let triangles touch a hole's border.
            Assert.DoesNotContain(holes, h => c.x > h[0] && c.x < h[2] && c.y > h[1] && c.y < h[3]);
        }
        // No vertex lies inside another triangle's edge: neighbours share whole edges.
        var points = tris.SelectMany(t => new[] { t.A, t.B, t.C }).Distinct().ToList();
        foreach (var t in tris)
            for (int k = 0; k < 3; k++)
            {
                // The modulo closes the loop, giving the edges 0-1, 1-2 and 2-0.
                Vector2 a = t[k], b = t[(k + 1) % 3];
                Assert.DoesNotContain(points, p => OnOpenSegment(p, a, b));
            }
    }

    /// <summary>
    /// True when p lies on the line through a and b and strictly between them. The cross product is
    /// near zero on the line; the dot product runs from 0 at a to the squared length at b. With a =
    /// (0, 0) and b = (10, 0), the point (5, 0) gives 50 of 100 and counts, while b itself gives
    /// 100 and does not.
    /// </summary>
    static bool OnOpenSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        float cross = (b.x - a.x) * (p.y - a.y) - (b.y - a.y) * (p.x - a.x);
        if (MathF.Abs(cross) > 1e-3f) return false;
        float dot = (p.x - a.x) * (b.x - a.x) + (p.y - a.y) * (b.y - a.y);
        float len = (b.x - a.x) * (b.x - a.x) + (b.y - a.y) * (b.y - a.y);
        return dot > 1e-3f && dot < len - 1e-3f;
    }

    [Fact]
    public void Points_that_are_not_an_axis_aligned_rectangle_are_refused()
    {
        // The corner at x = 12 slants the right side, so four points alone are not enough.
        Assert.Throws<ArgumentException>(() => new Polygon([new(0, 0), new(10, 0), new(12, 10), new(0, 10)]));
        var p = new Polygon(Box(0, 0, 10, 10));
        Assert.Throws<ArgumentException>(() => p.AddHole([new(1, 1), new(2, 1), new(2, 2)]));
        Assert.Throws<ArgumentException>(() => p.AddHole([new(1, 1), new(float.NaN, 1), new(2, 2), new(1, 2)]));
    }
}
