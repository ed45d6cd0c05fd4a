/*
 * Tests scroll views by building a 200x100 view over 400-high content with a vertical scrollbar,
 * then driving it frame by frame. Each test owns a UiFixture and gets its scene from Build. Some
 * tests call the drag handlers directly with events made by At, while others feed mouse and wheel
 * input through the fixture. The content hangs from the view's top edge, so its anchored y is the
 * distance scrolled: 0 at the top, 300 at the end.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class ScrollTests
{
    /// <summary>
    /// The view is centred on the 800x600 screen, so it covers y 250 to 350 and (400, 300) is its
    /// middle.
    /// </summary>
    static (ScrollRect Scroll, RectTransform Content, Scrollbar Bar) Build(UiFixture ui)
    {
        var view = UiFixture.Add<RectTransform>("View", ui.Canvas.transform, Vector2.zero, new Vector2(200, 100));
        view.gameObject.AddComponent<Image>();
        view.gameObject.AddComponent<RectMask2D>();
        var content = UiFixture.Add<RectTransform>("Content", view, Vector2.zero, new Vector2(200, 400));
        // Anchor and pivot both sit on the top edge, which makes anchoredPosition.y zero at the
        // top and positive as the content moves up.
        content.anchorMin = content.anchorMax = new Vector2(0.5f, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.anchoredPosition = Vector2.zero;
        var barGo = UiFixture.Add<Scrollbar>("Bar", ui.Canvas.transform, new Vector2(120, 0), new Vector2(20, 100));
        var handle = UiFixture.Add<RectTransform>("Handle", barGo.transform, Vector2.zero, Vector2.zero);
        barGo.handleRect = handle;
        barGo.direction = Scrollbar.Direction.BottomToTop;
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.horizontal = false;
        scroll.verticalScrollbar = barGo;
        // One frame has to pass before bar size and scroll position reflect the objects wired up
        // above.
        ui.Step();
        return (scroll, content, barGo);
    }

    /// <summary>
    /// The press position equals the current one in each event, so the distance dragged has to come
    /// from what OnBeginDrag recorded.
    /// </summary>
    static PointerEventData At(float x, float y) => new(EventSystem.current) { position = new Vector2(x, y), pressPosition = new Vector2(x, y) };

    [Fact]
    public void DirectDragCallsMoveTheContentThenInertiaCarriesItOnAndSlows()
    {
        using var ui = new UiFixture();
        var (scroll, content, bar) = Build(ui);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3); // at the top
        // The handle's share is view height over content height, 100 / 400.
        Assert.Equal(0.25f, bar.size, 3);

        scroll.OnBeginDrag(At(400, 300));
        for (int i = 1; i <= 5; i++)
        {
            // Stepping between drags gives the view frames over which to measure a velocity; five
            // moves of 10 add up to 50.
            scroll.OnDrag(At(400, 300 + i * 10));
            ui.Step();
        }
        scroll.OnEndDrag(At(400, 350));
        Assert.Equal(50, content.anchoredPosition.y, 3);
        Assert.True(scroll.velocity.y > 0);
        ui.Step(10);
        var after = content.anchoredPosition.y;
        Assert.True(after > 50);
        // Velocity is compared across ten more frames without input, so a fall in it shows the
        // slowing.
        var v = scroll.velocity.y;
        ui.Step(10);
        Assert.True(scroll.velocity.y < v);
        Assert.True(bar.value < 1f);
        // 300 is the hidden height, 400 - 100; at y = 60, for example, the position is 1 - 60 /
        // 300 = 0.8.
        Assert.Equal(1 - content.anchoredPosition.y / 300f, scroll.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void ElasticBoundsPullOverscrolledContentBack()
    {
        using var ui = new UiFixture();
        var (scroll, content, _) = Build(ui);
        scroll.OnBeginDrag(At(400, 300));
        scroll.OnDrag(At(400, 200)); // pulls the top edge down into the view: resisted
        Assert.InRange(content.anchoredPosition.y, -100f, -1f);
        // An unresisted drag of 100 would give -100, so the content must stop at least 1 short of
        // that.
        Assert.True(content.anchoredPosition.y > -100f + 1);
        scroll.OnEndDrag(At(400, 200));
        ui.Step(120);
        Assert.Equal(0, content.anchoredPosition.y, 1);
    }

    [Fact]
    public void ClampedBoundsStopAtTheEdgesAndScrollbarDrivesPosition()
    {
        using var ui = new UiFixture();
        var (scroll, content, bar) = Build(ui);
        scroll.movementType = ScrollRect.MovementType.Clamped;
        scroll.OnBeginDrag(At(400, 300));
        // The pointer travels 600 up, twice the 300 there is to scroll, so the clamp decides the
        // result.
        scroll.OnDrag(At(400, 900));
        Assert.Equal(300, content.anchoredPosition.y, 3);
        scroll.OnEndDrag(At(400, 900));
        // The bar's value counts from the bottom: 0.5 leaves (1 - 0.5) * 300 = 150 scrolled.
        bar.value = 0.5f;
        Assert.Equal(150, content.anchoredPosition.y, 3);
    }

    [Fact]
    public void MouseDragOverAButtonInsideScrollsAndDoesNotClick()
    {
        using var ui = new UiFixture();
        var (scroll, content, _) = Build(ui);
        // The centre lies 50 below the content's top at 350, which puts the button under the press
        // at (400, 300).
        var btn = UiFixture.Add<Button>("Btn", content, new Vector2(0, -50), new Vector2(100, 40));
        btn.gameObject.AddComponent<Image>();
        ((RectTransform)btn.transform).anchorMin = ((RectTransform)btn.transform).anchorMax = new Vector2(0.5f, 1);
        int clicks = 0;
        btn.onClick.AddListener(() => clicks++);
        ui.Step();
        ui.Press(400, 300);
        ui.MoveTo(400, 320);
        ui.MoveTo(400, 340);
        ui.Release(400, 340);
        Assert.Equal(0, clicks);
        Assert.True(content.anchoredPosition.y > 15); // moved from where the drag began, past the threshold
        // Leftover inertia would carry the button away from the point clicked below.
        scroll.StopMovement();
        scroll.movementType = ScrollRect.MovementType.Unrestricted;
        ui.Step();
        // The button has moved up with the content, so the click is shifted by the same amount.
        ui.Click(400, 300 + content.anchoredPosition.y);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void AWheelNotchMovesAboutOneRowAndTheSensitivityIsSavedWithTheView()
    {
        using var ui = new UiFixture();
        var (scroll, content, _) = Build(ui);
        const float row = 64;
        // 200 rows of 64 make the content long enough that neither notch reaches the end.
        content.sizeDelta = new Vector2(200, 200 * row);
        ui.Step();
        Input.FeedMousePosition(new Vector2(400, 300));
        Input.FeedScroll(new Vector2(0, -1)); // one notch towards the end of the list
        ui.Step();
        Assert.InRange(content.anchoredPosition.y, 0.5f * row, 1.5f * row);
        float notch = content.anchoredPosition.y;

        scroll.scrollSensitivity = 2;
        var copy = Object.Instantiate(scroll.gameObject, ui.Canvas.transform, false).GetComponent<ScrollRect>()!;
        Assert.Equal(2, copy.scrollSensitivity);
        // The copy lies over the same screen area, so it is removed before the next wheel event.
        Object.Destroy(copy.gameObject);
        ui.Step();
        Input.FeedScroll(new Vector2(0, -1));
        ui.Step();
        // The first notch moved one unit and the second, at sensitivity 2, two more.
        Assert.Equal(3 * notch, content.anchoredPosition.y, 3);
    }
}
