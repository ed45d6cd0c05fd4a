using Engine.UI;

namespace Engine.Tests.UI;

public class CullingTests
{
    /// <summary>A 200x100 view (world 300..500 x 250..350) clipped by a rect mask, with rows of 40 from the top of its content.</summary>
    static (RectTransform Content, Image[] Rows, Text[] Labels) List(UiFixture ui, int rows)
    {
        var view = UiFixture.Add<RectTransform>("View", ui.Canvas.transform, Vector2.zero, new Vector2(200, 100));
        view.gameObject.AddComponent<RectMask2D>();
        var content = UiFixture.Add<RectTransform>("Content", view, Vector2.zero, new Vector2(200, rows * 40));
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(0.5f, 1);
        content.anchoredPosition = Vector2.zero;
        var images = new Image[rows];
        var labels = new Text[rows];
        for (int i = 0; i < rows; i++)
        {
            images[i] = UiFixture.Add<Image>("Row" + i, content, new Vector2(0, -20 - 40 * i), new Vector2(200, 40));
            var rt = images[i].rectTransform;
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1);
            rt.anchoredPosition = new Vector2(0, -20 - 40 * i);
            labels[i] = UiFixture.Add<Text>("Label" + i, rt, Vector2.zero, new Vector2(180, 30));
            labels[i].text = "Row " + i;
        }
        ui.Step();
        return (content, images, labels);
    }

    [Fact]
    public void RowsOutsideTheViewAreLeftOutOfDrawingRebuildsAndHitsUntilScrolledIn()
    {
        using var ui = new UiFixture();
        var (content, rows, labels) = List(ui, 60); // long enough for the view to pick its rows by their spans
        // Rows 0 and 1 show whole, row 2 (80..120 below the top) in part; the rest are culled.
        Assert.Equal(["Row0", "Label0", "Row1", "Label1", "Row2", "Label2"], UiFixture.DrawnNames());
        Assert.All(rows.Skip(3), r => Assert.Equal(-1, r.depth));
        Assert.Equal(0, labels[10].mesh.vertexCount); // never built while out of view
        Assert.Equal(["Label0", "Row0"], ui.RaycastNames(400, 330));

        content.anchoredPosition = new Vector2(0, 400); // row 10 is now at the top
        ui.Step();
        Assert.Equal(["Row10", "Label10", "Row11", "Label11", "Row12", "Label12"], UiFixture.DrawnNames());
        Assert.True(labels[10].mesh.vertexCount > 0);
        Assert.Equal(-1, rows[0].depth);
        Assert.Equal(["Label10", "Row10"], ui.RaycastNames(400, 330));

        labels[0].text = "Changed while out of view";
        var before = labels[0].mesh.vertexCount;
        ui.Step();
        Assert.Equal(before, labels[0].mesh.vertexCount);
        content.anchoredPosition = Vector2.zero;
        ui.Step();
        Assert.True(labels[0].mesh.vertexCount > before);
        Assert.Equal(["Label0", "Row0"], ui.RaycastNames(400, 330));

        rows[1].transform.SetAsLastSibling(); // drawn after its neighbours now
        rows[59].rectTransform.anchoredPosition = new Vector2(0, -60); // and the last row moves in between
        ui.Step();
        Assert.Equal(["Row0", "Label0", "Row2", "Label2", "Row59", "Label59", "Row1", "Label1"], UiFixture.DrawnNames());
        Object.Destroy(rows[0].gameObject);
        ui.Step(2);
        Assert.Equal(["Row2", "Label2", "Row59", "Label59", "Row1", "Label1"], UiFixture.DrawnNames());
    }

    // The clip spans x 300..500 and y 250..350 in the world; positions are relative to its centre.
    [Theory]
    [InlineData(0, 0, 50, 50, true)]        // inside
    [InlineData(0, 70, 50, 50, true)]       // 5 px over the top edge
    [InlineData(-120, 0, 50, 50, true)]     // 5 px over the left edge
    [InlineData(125, 0, 50, 50, false)]     // touching the right edge from outside
    [InlineData(0, -75, 50, 50, false)]     // touching the bottom edge from outside
    [InlineData(0, 300, 50, 50, false)]     // far above
    [InlineData(0, 0, 400, 400, true)]      // covers the whole clip
    public void AGraphicIsKeptWhenAnyOfItOverlapsTheClip(float x, float y, float w, float h, bool kept)
    {
        using var ui = new UiFixture();
        var view = UiFixture.Add<RectMask2D>("View", ui.Canvas.transform, Vector2.zero, new Vector2(200, 100));
        var img = UiFixture.Add<Image>("Img", view.transform, new Vector2(x, y), new Vector2(w, h));
        var free = UiFixture.Add<Image>("Unmasked", view.transform, new Vector2(x, y), new Vector2(w, h));
        free.maskable = false;
        ui.Step();
        Assert.Equal(kept, UiFixture.Drawn().Contains(img));
        Assert.Equal(kept, img.depth >= 0);
        Assert.Contains(free, UiFixture.Drawn()); // not clipped, so never culled
    }

    [Fact]
    public void OverflowingTextIsKeptWhileItsGlyphsReachIntoTheClip()
    {
        using var ui = new UiFixture();
        var view = UiFixture.Add<RectMask2D>("View", ui.Canvas.transform, Vector2.zero, new Vector2(200, 100));
        // The rectangle ends 10 px left of the clip; the line runs on past it.
        var text = UiFixture.Add<Text>("Long", view.transform, new Vector2(-130, 0), new Vector2(40, 30));
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        text.text = "a line of text far wider than its box";
        ui.Step();
        Assert.Contains(text, UiFixture.Drawn());

        text.text = "a";
        ui.Step();
        Assert.DoesNotContain(text, UiFixture.Drawn());
    }

    [Fact]
    public void ANestedClipOutsideTheOuterOneCullsEverythingBelowIt()
    {
        using var ui = new UiFixture();
        var outer = UiFixture.Add<RectMask2D>("Outer", ui.Canvas.transform, Vector2.zero, new Vector2(200, 100));
        var inner = UiFixture.Add<Image>("Inner", outer.transform, new Vector2(0, 200), new Vector2(100, 100));
        inner.gameObject.AddComponent<RectMask2D>();
        // Reaches back into the outer clip, but the inner clip it sits in lies wholly outside.
        var child = UiFixture.Add<Image>("Child", inner.transform, new Vector2(0, -200), new Vector2(100, 100));
        ui.Step();
        Assert.DoesNotContain(inner, UiFixture.Drawn());
        Assert.DoesNotContain(child, UiFixture.Drawn());
        Assert.Empty(ui.RaycastNames(400, 300));
    }

    [Fact]
    public void AChildReachingOutOfAParentOutsideTheClipStillShowsAndFollowsItsMoves()
    {
        using var ui = new UiFixture();
        var view = UiFixture.Add<RectMask2D>("View", ui.Canvas.transform, Vector2.zero, new Vector2(200, 100));
        var row = UiFixture.Add<Image>("Row", view.transform, new Vector2(0, 200), new Vector2(200, 40));
        var badge = UiFixture.Add<Image>("Badge", row.transform, new Vector2(0, -200), new Vector2(20, 20)); // back in the view
        var deep = UiFixture.Add<Image>("Deep", badge.transform, new Vector2(0, 300), new Vector2(20, 20));  // out again
        ui.Step();
        Assert.Equal(["Badge"], UiFixture.Drawn().Where(g => g != view.GetComponent<Graphic>()).Select(g => g.name));

        badge.rectTransform.anchoredPosition = new Vector2(0, 100); // out of the view with its parent
        ui.Step();
        Assert.Empty(UISystem.DrawList);
        deep.rectTransform.anchoredPosition = new Vector2(0, -300); // its child reaches back in
        ui.Step();
        Assert.Equal(["Deep"], UiFixture.DrawnNames());
        Assert.Equal(["Deep"], ui.RaycastNames(400, 300));

        row.rectTransform.anchoredPosition = new Vector2(0, 400); // the whole branch moves further out
        ui.Step();
        Assert.Empty(UISystem.DrawList);
        var loose = UiFixture.Add<Image>("Loose", row.transform, Vector2.zero, new Vector2(20, 20));
        loose.maskable = false; // not clipped, so drawn wherever it is
        ui.Step();
        Assert.Equal(["Loose"], UiFixture.DrawnNames());
    }
}
