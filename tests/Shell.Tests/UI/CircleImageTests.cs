/*
 * Checks the mesh, the hit test and the texture coordinates of CircleImage, a triangle fan around
 * a centre vertex, and the raycast behaviour of Empty4Raycast, which has no mesh to draw. The
 * Circle helper sets up an inactive widget on the canvas, activates it and steps once, so tests
 * read a finished mesh. Vertex 0 is the centre and the rim follows from index 1, starting at the
 * right.
 */
using Engine.UI;
using Example2_2;

namespace Shell.Tests.UI;

public class CircleImageTests : UiComponentFixture
{
    static readonly Color32 Tint = new(200, 100, 50, 255);
    static readonly Color32 Black = new(0, 0, 0, 255);

    CircleImage Circle(int segments, float fill, Vector2 size, Sprite? sprite = null)
    {
        var go = new GameObject("Circle");
        // Inactive while its fields are set, so the first mesh is built from the final segment
        // count, fill, colour and sprite.
        go.SetActive(false);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(Canvas.transform, false);
        rt.sizeDelta = size;
        var c = go.AddComponent<CircleImage>();
        c.segementCount = segments;
        c.fillPercent = fill;
        c.color = Tint;
        c.sprite = sprite;
        go.SetActive(true);
        Step();
        return c;
    }

    // (segments, fill) -> rim vertices in the widget's colour, and the centre's colour.
    [Theory]
    [InlineData(100, 1.0f, 101, 200, 100, 50)]
    [InlineData(100, 0.5f, 51, 127, 127, 127)]
    [InlineData(4, 0.125f, 1, 31, 31, 31)]     // 0.5 + 2 = 2.5 rounds to 2
    public void The_fan_colours_the_rim_up_to_the_fill_share_and_greys_a_partly_filled_centre(int segments, float fill, int coloured, byte r, byte g, byte b)
    {
        // The coloured rim count is segments x fill + 2, rounded, less the centre: 100 x 0.5 + 2 =
        // 52 gives 51.
        var m = Circle(segments, fill, new Vector2(100, 100)).mesh;

        // One centre plus segments + 1 rim vertices; the extra rim vertex closes the circle, so
        // the last triangle needs no wrap-around index.
        Assert.Equal(segments + 2, m.vertexCount);
        Assert.Equal(Enumerable.Range(1, segments).SelectMany(k => new[] { k, 0, k + 1 }), m.indices);
        // A full circle has the tint at its centre; otherwise the grey is 255 x fill with the
        // fraction dropped: 127.5 gives 127 and 31.875 gives 31.
        Assert.Equal(new Color32(r, g, b, 255), m.colors[0]);
        var rim = m.colors.Skip(1).ToList();
        Assert.All(rim.Take(coloured), c => Assert.Equal(Tint, c));
        Assert.All(rim.Skip(coloured), c => Assert.Equal(Black, c));
    }

    [Theory]
    [InlineData(0, 1, true)]        // away from the height of rim vertex 0, which both its edges count
    [InlineData(20, 30, true)]
    [InlineData(-30, -35, true)]
    [InlineData(40, 40, false)]     // 56.6 from the middle, past the radius of 50
    [InlineData(0, 90, false)]      // in the rectangle, outside the circle
    public void A_point_hits_only_inside_a_circle_whose_diameter_is_the_width(float x, float y, bool hit)
    {
        // The rectangle is twice as high as wide, which separates the two shapes: the radius is
        // 50, from the width, while the rectangle reaches 100 up and down.
        var c = Circle(100, 1, new Vector2(100, 200));
        Assert.Equal(new Vector3(50, 0, 0), c.mesh.positions[1]);
        Assert.Equal(hit, c.ClickPointIsVaild(new Vector2(x, y)));
        // The same offset is tried again from the widget's place on screen; with a null camera,
        // world and screen positions coincide here.
        var centre = (Vector2)c.transform.position;
        Assert.Equal(hit, c.IsRaycastLocationValid(centre + new Vector2(x, y), null));
    }

    [Fact]
    public void Texture_coordinates_follow_the_sprite_rectangle_and_are_zero_without_one()
    {
        Assert.All(Circle(8, 1, new Vector2(100, 100)).mesh.uv0, uv => Assert.Equal(Vector2.zero, uv));

        var tex = new Texture2D(200, 100);
        // The sprite is the right half of the texture: u runs from 0.5 to 1 and v from 0 to 1,
        // which puts the centre at (0.75, 0.5).
        var sprite = Sprite.Create(tex, new Rect(100, 0, 100, 100), new Vector2(0.5f, 0.5f));
        var m = Circle(4, 1, new Vector2(100, 50), sprite).mesh;
        Assert.Equal(new Vector2(0.75f, 0.5f), m.uv0[0]);
        // The radius is half the width on both axes: rim vertex 0 sits 50 right of the middle (u by 0.5 / 100 a unit),
        // vertex 1 50 above it, past the top of a 50-high rectangle (v by 1 / 50 a unit).
        Assert.Equal(new Vector2(1f, 0.5f), m.uv0[1]);
        // 0.5 + 50 x 1 / 50 = 1.5, compared to five decimals because the rim comes from
        // floating-point trigonometry.
        Assert.Equal(1.5f, m.uv0[2].y, 5);
    }

    [Fact]
    public void Before_its_first_mesh_and_for_a_point_that_cannot_be_projected_nothing_hits()
    {
        Assert.False(new GameObject("Bare").AddComponent<CircleImage>().ClickPointIsVaild(Vector2.zero));

        var c = Circle(100, 1, new Vector2(100, 100));
        var centre = (Vector2)c.transform.position;
        // A zero x scale flattens the widget to a line, so a screen point has no single local x
        // and the answer is a miss.
        c.transform.localScale = new Vector3(0, 1, 1);
        Assert.False(c.IsRaycastLocationValid(centre, null));
    }

    [Fact]
    public void The_empty_graphic_draws_nothing_and_still_takes_the_raycast()
    {
        var below = Add<Image>("Below", Canvas.transform, Vector2.zero, new Vector2(100, 100));
        var blocker = Add<Empty4Raycast>("Blocker", Canvas.transform, Vector2.zero, new Vector2(100, 100));
        Step();
        Assert.Equal(0, blocker.mesh.vertexCount);
        // The blocker is the later sibling and so comes first, although it has no vertices.
        Assert.Equal(["Blocker", "Below"], RaycastNames(400, 300));
        _ = below;
    }
}
