/*
 * Checks how RectTransform turns anchors, pivot, anchored position and size into rectangles, and
 * how that result holds up when something above it changes. Each test opens its own UiFixture,
 * builds a small tree under the fixture's canvas, changes properties and compares the outcome with
 * numbers worked out by hand. The fixture's screen is 800x600, so a rect anchored at the canvas
 * centre starts from (400, 300). Some tests read positions straight after a change, which needs
 * layout to be resolved on reading, while others call Step first because the canvas or the
 * graphics update per frame.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class LayoutTests
{
    // Parent 400x200 with its pivot at the centre, placed at (100, 50) in the canvas.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 40f, /*corners*/ 250f, 130f, 350f, 170f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 50f, 30f, 110f, 70f, 160f, 100f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -10f, 50f, 30f, 440f, 210f, 490f, 240f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -20f, 110f, 60f, 490f, 240f)]
    [InlineData(0f, 0.5f, 1f, 0.5f, 0f, 1f, 5f, 0f, 0f, 60f, 105f, 90f, 505f, 150f)]
    public void AnchorsPivotAndSizeGiveWorldCorners(float aminX, float aminY, float amaxX, float amaxY, float px, float py,
        float posX, float posY, float sdX, float sdY, float x0, float y0, float x1, float y1)
    {
        using var ui = new UiFixture();
        // The anchors and pivot are all moved to zero, so the parent's bottom-left corner sits at
        // (100, 50) and it covers x 100 to 500 and y 50 to 250. The expected corners of each row
        // are counted from there.
        var parent = UiFixture.Add<RectTransform>("Parent", ui.Canvas.transform, Vector2.zero, new Vector2(400, 200));
        parent.anchorMin = parent.anchorMax = Vector2.zero;
        parent.pivot = Vector2.zero;
        parent.anchoredPosition = new Vector2(100, 50);
        var child = UiFixture.Add<RectTransform>("Child", parent, Vector2.zero, Vector2.zero);
        // In the fourth row the anchors span the whole parent, so sizeDelta is added to the
        // parent's size: 400 - 20 = 380 wide and 200 - 20 = 180 high, centred, which gives
        // 110..490 by 60..240. In the last row only x is stretched, and pivot y 1 hangs the 60
        // high child below the anchor line at y 150, down to 90.
        child.anchorMin = new Vector2(aminX, aminY);
        child.anchorMax = new Vector2(amaxX, amaxY);
        child.pivot = new Vector2(px, py);
        child.anchoredPosition = new Vector2(posX, posY);
        child.sizeDelta = new Vector2(sdX, sdY);

        // The corners come in the order bottom-left, top-left, top-right, bottom-right, and the
        // array must have room for four.
        var corners = new Vector3[4];
        child.GetWorldCorners(corners);
        Assert.Equal(new Vector3(x0, y0), corners[0]);
        Assert.Equal(new Vector3(x0, y1), corners[1]);
        Assert.Equal(new Vector3(x1, y1), corners[2]);
        Assert.Equal(new Vector3(x1, y0), corners[3]);
    }

    [Fact]
    public void StretchedChildFollowsParentResizeAndKeepsAnchoredPosition()
    {
        using var ui = new UiFixture();
        var parent = UiFixture.Add<RectTransform>("Parent", ui.Canvas.transform, new Vector2(0, 0), new Vector2(100, 100));
        var child = UiFixture.Add<RectTransform>("Child", parent, Vector2.zero, Vector2.zero);
        // Both anchors have x 1, so the child is pinned to the parent's right edge with its own
        // width of 20, while its height follows the parent's.
        child.anchorMin = new Vector2(1, 0);
        child.anchorMax = new Vector2(1, 1);
        child.anchoredPosition = new Vector2(-10, 0);
        child.sizeDelta = new Vector2(20, 0);
        parent.sizeDelta = new Vector2(300, 50);
        // After the resize the right edge lies 150 from the parent's centre pivot, so the child's
        // local x is 150 - 10 = 140. Its height becomes 50, and the anchored position is the value
        // that must not move.
        Assert.Equal(new Vector2(-10, 0), child.anchoredPosition);
        Assert.Equal(new Rect(-10, -25, 20, 50), child.rect);
        Assert.Equal(new Vector3(140, 0), child.localPosition);
    }

    [Fact]
    public void AListGrownRowByRowPlacesEveryRowAndItsChildrenForTheLatestSize()
    {
        using var ui = new UiFixture();
        // Pivot at the bottom: every row, anchored at the top, moves each time the content grows.
        var content = UiFixture.Add<RectTransform>("Content", ui.Canvas.transform, Vector2.zero, new Vector2(200, 0));
        // The content's bottom edge stays at world y 300, so its top edge is at 300 plus its
        // height, and the rows hang from that edge.
        content.pivot = new Vector2(0.5f, 0);
        var rows = new List<RectTransform>();
        for (int i = 0; i < 40; i++)
        {
            var row = UiFixture.Add<RectTransform>("Row" + i, content, Vector2.zero, new Vector2(0, 10));
            row.anchorMin = new Vector2(0, 1);
            row.anchorMax = Vector2.one;
            row.pivot = new Vector2(0.5f, 1);
            // Row i starts 10 * i below the content's top edge, so this offset stays right however
            // tall the content grows later.
            row.anchoredPosition = new Vector2(0, -10 * i);
            var fill = UiFixture.Add<RectTransform>("Fill", row, Vector2.zero, Vector2.zero);
            fill.anchorMin = Vector2.zero;
            fill.anchorMax = Vector2.one;
            rows.Add(row);
            // The content grows only after the row and its fill are in place, so each pass leaves
            // the earlier rows with a position that is out of date until it is worked out again.
            content.sizeDelta = new Vector2(200, 10 * (i + 1));
            if (i == 20) Assert.Equal(300 + 210f, rows[0].position.y); // read while rows wait to be placed
        }
        content.sizeDelta = new Vector2(300, 400); // wider too: the stretched children follow
        var corners = new Vector3[4];
        // Row 39 starts 390 below the top at y 700, so its fill covers y 300 to 310. The width of
        // 300 around x 400 gives 250 to 550. A fill still laid out for the old width of 200 would
        // start at 300.
        rows[39].Find("Fill")!.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        Assert.Equal(new Vector3(250, 300 + 400 - 400), corners[0]);
        Assert.Equal(new Vector3(550, 300 + 400 - 390), corners[2]);
        Assert.Equal(300 + 400f, rows[0].position.y);

        content.sizeDelta = new Vector2(300, 500);
        // The hand-set position has to win over the placement still owed from the resize, which
        // would put this row at 500 - 50 = 450. The anchored position is then derived backwards
        // from it, 7 - 500 = -493.
        rows[5].localPosition = new Vector3(0, 7); // placed by hand under a content that was just resized
        ui.Step();
        Assert.Equal(new Vector3(0, 7), rows[5].localPosition);
        Assert.Equal(new Vector2(0, 7 - 500), rows[5].anchoredPosition);
    }

    [Fact]
    public void RootCanvasCoversTheScreenAndScreenPointsMapToLocal()
    {
        using var ui = new UiFixture();
        var rt = ui.Canvas.rectTransform;
        Assert.Equal(new Rect(0, 0, 800, 600), rt.WorldRect());
        // The box is centred at (300, 300) and reaches 25 each way. So (310, 310) is (10, 10) from
        // its pivot, (320, 320) is inside, and x 330 is past the right edge at 325. With a null
        // camera the screen point is used as it is.
        var box = UiFixture.Add<RectTransform>("Box", rt, new Vector2(-100, 0), new Vector2(50, 50));
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(box, new Vector2(310, 310), null, out var local));
        Assert.Equal(new Vector2(10, 10), local);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(box, new Vector2(320, 320), null));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(box, new Vector2(330, 300), null));

        Screen.SetSize(1000, 400);
        // The canvas takes up the new screen size during a step. Its centre moves to (500, 200),
        // and the box keeps its offset of -100 from there.
        ui.Step();
        Assert.Equal(new Rect(0, 0, 1000, 400), rt.WorldRect());
        Assert.Equal(new Vector3(400, 200), box.position);

        var holder = new GameObject("Holder");
        holder.transform.position = new Vector3(30, 40);
        ui.Canvas.transform.SetParent(holder.transform, false);
        ui.Step();
        Assert.Equal(new Rect(0, 0, 1000, 400), rt.WorldRect()); // a root canvas covers the screen under any plain parent
        // The version is taken after the step that settled the new parent, so only needless layout
        // work on the next two frames could change it.
        int version = rt.layoutVersion;
        ui.Step(2);
        Assert.Equal(version, rt.layoutVersion); // and settles: no layout work on steady frames
    }

    [Fact]
    public void ScreenPointsMapThroughACameraOffsetFromTheScreenCentre()
    {
        using var ui = new UiFixture();
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        // With the camera on the screen centre, screen and world coordinates agree. At x 500 the
        // same screen point 410 means world x 510, which is 110 from the box centre and well
        // outside its half width of 25.
        camGo.transform.position = new Vector3(400, 300);
        Assert.Same(cam, Camera.main);
        var box = UiFixture.Add<RectTransform>("Box", ui.Canvas.transform, Vector2.zero, new Vector2(50, 50));
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(box, new Vector2(410, 300), cam, out var local));
        Assert.Equal(new Vector2(10, 0), local);
        camGo.transform.position = new Vector3(500, 300); // the view moved right: the same screen point lies further right
        RectTransformUtility.ScreenPointToLocalPointInRectangle(box, new Vector2(410, 300), cam, out local);
        Assert.Equal(new Vector2(110, 0), local);
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(box, new Vector2(410, 300), cam));
        cam.enabled = false;
        Assert.Null(Camera.main);
    }

    [Fact]
    public void ReparentingWithoutWorldPlacementKeepsTheAnchoredLayoutAndCloningKeepsIt()
    {
        using var ui = new UiFixture();
        var a = UiFixture.Add<RectTransform>("A", ui.Canvas.transform, Vector2.zero, new Vector2(200, 200));
        a.pivot = Vector2.zero;
        var item = UiFixture.Add<RectTransform>("Item", ui.Canvas.transform, new Vector2(5, 6), new Vector2(10, 10));
        // The item stays anchored to the centre of its new parent. That parent is 200x200 with its
        // pivot in the bottom-left corner, so the centre is (100, 100) and the offset (5, 6) gives
        // a local position of (105, 106).
        item.SetParent(a, false);
        Assert.Equal(new Vector2(5, 6), item.anchoredPosition);
        Assert.Equal(new Vector3(105, 106), item.localPosition);

        var copy = Object.Instantiate(item, a, false);
        Assert.Equal(new Vector2(5, 6), copy.anchoredPosition);
        Assert.Equal(new Vector2(10, 10), copy.sizeDelta);
        Assert.Equal(item.position, copy.position);
    }

    [Fact]
    public void SceneDataBuildsRectTransformsFromProperties()
    {
        using var ui = new UiFixture();
        // The label's data leaves out its anchors, and the expected position shows that they
        // default to the parent's centre: (400, 300) plus the offset of 10 upwards. The panel is
        // stretched and 40 smaller than the screen each way, which leaves a margin of 20 on every
        // side.
        var data = SceneData.Parse("""
            { "name": "Panel", "components": [
                { "type": "RectTransform", "fields": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [-40, -40] } },
                { "type": "Image", "fields": { "m_Color": "#FF0000" } } ],
              "children": [ { "name": "Label", "components": [
                { "type": "RectTransform", "fields": { "anchoredPosition": [0, 10], "sizeDelta": [100, 20] } },
                { "type": "Text", "fields": { "m_Text": "hi" } } ] } ] }
            """);
        var root = data.Instantiate(ui.Canvas.transform)[0];
        // The image's mesh is read below, and a step is what builds it.
        ui.Step();
        var rt = (RectTransform)root.transform;
        Assert.Equal(new Rect(20, 20, 760, 560), rt.WorldRect());
        var label = (RectTransform)rt.Find("Label")!;
        Assert.Equal(new Vector3(400, 310), label.position);
        Assert.Equal(new Color32(255, 0, 0, 255), root.GetComponent<Image>()!.mesh.colors[0]);
    }
}
