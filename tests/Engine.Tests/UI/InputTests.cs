/*
 * Pointer, wheel and arrow-key input is driven through a UiFixture and followed to the widgets
 * that receive it. The tests build a few widgets on the fixture's canvas, call Step so that layout
 * and drawing are up to date, feed input, and then compare raycast results, widget values or the
 * event journal. Widgets placed at zero are centred on (400, 300), so an offset of (100, 0) is
 * clicked at (500, 300). EventProbe.Journal is static and shared, so a test that reads it clears
 * it first.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class InputTests
{
    /// <summary>
    /// Raycast names come back front to back. Inside one canvas a later sibling lies in front of an
    /// earlier one, and a nested canvas without override takes its place among those siblings:
    /// Front, InInline, Back.
    /// </summary>
    [Fact]
    public void RaycastOrderFollowsCanvasSortingThenDepthAcrossNestedCanvases()
    {
        using var ui = new UiFixture();
        var back = UiFixture.Add<Image>("Back", ui.Canvas.transform, Vector2.zero, new Vector2(200, 200));
        var nested = ui.NewCanvas("Popup", ui.Canvas.transform, 5, true);
        var onPopup = UiFixture.Add<Image>("OnPopup", nested.transform, Vector2.zero, new Vector2(100, 100));
        var inline = ui.NewCanvas("Inline", ui.Canvas.transform, 99, false); // no override: sorts with its parent
        UiFixture.Add<Image>("InInline", inline.transform, Vector2.zero, new Vector2(100, 100));
        var front = UiFixture.Add<Image>("Front", ui.Canvas.transform, Vector2.zero, new Vector2(50, 50));
        ui.Step();
        Assert.Equal(["OnPopup", "Front", "InInline", "Back"], ui.RaycastNames(400, 300));
        Assert.True(onPopup.depth > front.depth); // drawn later as well

        // An order below the parent canvas's moves the whole popup behind it, even behind Back,
        // which is the first sibling. The step comes before the new order is read.
        nested.sortingOrder = -1;
        ui.Step();
        Assert.Equal(["Front", "InInline", "Back", "OnPopup"], ui.RaycastNames(400, 300));
        _ = back;
    }

    /// <summary>
    /// A canvas without a parent sorts by its own order although the override flag is false: 10
    /// puts it over the fixture's canvas. The draw list runs back to front, so its last entry is
    /// the topmost graphic.
    /// </summary>
    [Fact]
    public void CanvasesAddedAndRemovedAtRunTimeDrawAndTakeInputAccordingly()
    {
        using var ui = new UiFixture();
        UiFixture.Add<Image>("Base", ui.Canvas.transform, Vector2.zero, new Vector2(100, 100));
        var popupCanvas = ui.NewCanvas("Popup", null, 10, false);
        var onTop = UiFixture.Add<Image>("OnTop", popupCanvas.transform, Vector2.zero, new Vector2(100, 100));
        ui.Step();
        Assert.Equal(["OnTop", "Base"], ui.RaycastNames(400, 300));
        Assert.Equal("OnTop", UISystem.DrawList[^1].Source.name);

        popupCanvas.enabled = false;
        ui.Step();
        Assert.Equal(["Base"], ui.RaycastNames(400, 300));
        // A graphic whose canvas is disabled is no longer drawn and reports a depth of -1.
        Assert.Equal(-1, onTop.depth);

        // The canvas is enabled again so that the hits lost below are due to the destruction and
        // not to the disabled state.
        popupCanvas.enabled = true;
        Object.Destroy(popupCanvas.gameObject);
        ui.Step(2);
        Assert.Equal(["Base"], ui.RaycastNames(400, 300));
        // Entries of destroyed graphics must leave the draw list too, not just the raycast
        // results.
        Assert.DoesNotContain(UISystem.DrawList, r => !r.Source.IsAlive());
    }

    [Fact]
    public void RaycastTargetFlagAndRectNotGeometryDecideHits()
    {
        using var ui = new UiFixture();
        var img = UiFixture.Add<Image>("Img", ui.Canvas.transform, Vector2.zero, new Vector2(100, 100));
        var text = UiFixture.Add<Text>("EmptyText", ui.Canvas.transform, Vector2.zero, new Vector2(100, 100));
        ui.Step();
        // The text has no vertices, yet it is hit below, because its 100x100 rectangle counts and
        // not what it draws.
        Assert.Equal(0, text.mesh.vertexCount);
        Assert.Equal(["EmptyText", "Img"], ui.RaycastNames(400, 300));
        text.raycastTarget = false;
        // The flag works at once: no step lies between setting it and this raycast.
        Assert.Equal(["Img"], ui.RaycastNames(400, 300));
        // The image spans x from 350 to 450, so 460 is just outside it.
        Assert.Empty(ui.RaycastNames(460, 300));
        _ = img;
    }

    /// <summary>
    /// Cover is the later sibling and lies over Below, so without a filter it would take the click.
    /// With RefuseAll enabled the same click lands on Below, and with it disabled Cover receives
    /// all three events.
    /// </summary>
    [Fact]
    public void FilterThatRefusesLetsTheClickThroughToTheWidgetBelow()
    {
        using var ui = new UiFixture();
        EventProbe.Journal.Clear();
        UiFixture.Add<ClickProbe>("Below", ui.Canvas.transform, Vector2.zero, new Vector2(100, 100)).gameObject.AddComponent<Image>();
        var cover = UiFixture.Add<Image>("Cover", ui.Canvas.transform, Vector2.zero, new Vector2(300, 300));
        cover.gameObject.AddComponent<ClickProbe>();
        var refuse = cover.gameObject.AddComponent<RefuseAll>();
        ui.Step();
        ui.Click(400, 300);
        Assert.Equal(["Below.Down", "Below.Up", "Below.Click"], EventProbe.Journal);

        EventProbe.Journal.Clear();
        refuse.enabled = false;
        ui.Click(400, 300);
        Assert.Equal(["Cover.Down", "Cover.Up", "Cover.Click"], EventProbe.Journal);
    }

    /// <summary>
    /// The mask spans 350 to 450 in x and 250 to 350 in y, while Big spans 200 to 600 in x. The
    /// point (500, 300) is therefore inside Big but cut off by the mask.
    /// </summary>
    [Fact]
    public void RectMaskCutsInputAndDrawingOutsideIt()
    {
        using var ui = new UiFixture();
        var mask = UiFixture.Add<RectMask2D>("Mask", ui.Canvas.transform, Vector2.zero, new Vector2(100, 100));
        var big = UiFixture.Add<Image>("Big", mask.transform, Vector2.zero, new Vector2(400, 400));
        ui.Step();
        Assert.Equal(["Big"], ui.RaycastNames(400, 300));
        Assert.Empty(ui.RaycastNames(500, 300));
        Assert.True(big.TryGetClipRect(out var clip));
        Assert.Equal(new Rect(350, 250, 100, 100), clip);

        // A graphic that is not maskable has no clip rectangle, even though it is still a child of
        // the mask.
        big.maskable = false;
        ui.Step();
        Assert.False(big.TryGetClipRect(out _));
    }

    /// <summary>
    /// The object takes both the press and the drag, so the drag does not cancel the click. The 3
    /// px move stays under the drag threshold and the move to 440 passes it.
    /// </summary>
    [Fact]
    public void ReleaseAfterDragOnTheSameObjectSendsUpClickDropEndDrag()
    {
        using var ui = new UiFixture();
        EventProbe.Journal.Clear();
        var probe = UiFixture.Add<EventProbe>("P", ui.Canvas.transform, Vector2.zero, new Vector2(200, 200));
        probe.logDrag = false;
        probe.gameObject.AddComponent<Image>();
        ui.Step();
        ui.MoveTo(400, 300);
        ui.Press(400, 300);
        ui.MoveTo(403, 300); // under the threshold: no drag yet
        Assert.DoesNotContain("P.BeginDrag", EventProbe.Journal);
        ui.MoveTo(440, 300);
        ui.Release(440, 300);
        Assert.Equal(["P.Enter", "P.Down", "P.BeginDrag", "P.Up", "P.Click", "P.Drop", "P.EndDrag"], EventProbe.Journal);
    }

    /// <summary>
    /// Btn does not handle drags, so its parent Scroller takes this one. Btn then gets its Up as
    /// soon as the drag begins and loses its click, although (400, 330) is still over it: Btn
    /// reaches up to y = 350.
    /// </summary>
    [Fact]
    public void DragHandledByAnotherObjectSendsUpEarlyAndCancelsTheClick()
    {
        using var ui = new UiFixture();
        EventProbe.Journal.Clear();
        var scroller = UiFixture.Add<EventProbe>("Scroller", ui.Canvas.transform, Vector2.zero, new Vector2(400, 400));
        scroller.gameObject.AddComponent<Image>();
        scroller.logDrag = false;
        UiFixture.Add<ClickProbe>("Btn", scroller.transform, Vector2.zero, new Vector2(100, 100)).gameObject.AddComponent<Image>();
        ui.Step();
        ui.Press(400, 300);
        ui.MoveTo(400, 330);
        Assert.Contains("Btn.Up", EventProbe.Journal); // sent when the drag starts elsewhere, not at the release
        ui.Release(400, 330);
        // Exits and the button's Enter are filtered out, so only the order of press, drag and drop
        // is compared.
        Assert.Equal(["Btn.Down", "Scroller.Enter", "Scroller.BeginDrag", "Btn.Up", "Scroller.Drop", "Scroller.EndDrag"],
            EventProbe.Journal.Where(e => !e.EndsWith("Exit") && e != "Btn.Enter"));
    }

    /// <summary>
    /// A is pressed at x = 300 and the button comes up over B at x = 500. A still gets the Up,
    /// because it received the press, but neither object gets a click.
    /// </summary>
    [Fact]
    public void ClickNeedsReleaseOverThePressReceiverAndHoverTracksEnterAndExit()
    {
        using var ui = new UiFixture();
        EventProbe.Journal.Clear();
        UiFixture.Add<ClickProbe>("A", ui.Canvas.transform, new Vector2(-100, 0), new Vector2(50, 50)).gameObject.AddComponent<Image>();
        var b = UiFixture.Add<EventProbe>("B", ui.Canvas.transform, new Vector2(100, 0), new Vector2(50, 50));
        b.gameObject.AddComponent<Image>();
        ui.Step();
        ui.Press(300, 300);
        ui.Release(500, 300);
        ui.MoveTo(700, 300);
        // The pointer reaches B before the button comes up there.
        Assert.Equal(["A.Down", "B.Enter", "A.Up", "B.Exit"], EventProbe.Journal);
    }

    [Fact]
    public void ButtonCodeListenersGoWhileDataListenersStay()
    {
        using var ui = new UiFixture();
        // The scene data binds the click to Counter.Bump by name, so renaming the class or the
        // method means changing these strings as well.
        var data = SceneData.Parse("""
            { "name": "Btn", "components": [
                { "type": "RectTransform", "fields": { "sizeDelta": [100, 40] } },
                { "type": "Image" },
                { "type": "Button", "fields": { "m_OnClick": { "m_PersistentCalls": [
                    { "target": { "ref": "Btn", "component": "Counter" }, "methodName": "Bump" } ] } } },
                { "type": "Counter" } ] }
            """);
        var go = data.Instantiate(ui.Canvas.transform)[0];
        var button = go.GetComponent<Button>()!;
        var counter = go.GetComponent<Counter>()!;
        int code = 0;
        button.onClick.AddListener(() => code++);
        ui.Step();
        ui.Click(400, 300);
        Assert.Equal((1, 1), (counter.count, code));

        // This drops the code listener only. The next click still raises the counter to 2 through
        // the data, while code stays at 1.
        button.onClick.RemoveAllListeners();
        ui.Click(400, 300);
        Assert.Equal((2, 1), (counter.count, code));

        var copy = Object.Instantiate(go, ui.Canvas.transform, false);
        copy.GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal(3, copy.GetComponent<Counter>()!.count); // the copy's data listener points at the copy (count was copied as 2)
        Assert.Equal(2, counter.count);
    }

    /// <summary>
    /// The throwing listener is added first, so the count in the second shows that the exception
    /// did not stop the rest of the call. Two clicks must give two runs and two logged exceptions.
    /// </summary>
    [Fact]
    public void ARaisingClickListenerIsLoggedAndTheOthersAndLaterClicksStillRun()
    {
        using var ui = new UiFixture();
        var button = UiFixture.Add<Button>("Btn", ui.Canvas.transform, Vector2.zero, new Vector2(100, 40));
        button.gameObject.AddComponent<Image>();
        int after = 0;
        button.onClick.AddListener(() => throw new InvalidOperationException("listener"));
        button.onClick.AddListener(() => after++);
        ui.Step();
        ui.Click(400, 300);
        ui.Click(400, 300);
        Assert.Equal(2, after);
        Assert.Equal(2, ui.Engine.Log.Entries.Count(e => e.Level == LogLevel.Exception && e.Message.Contains("listener", StringComparison.Ordinal)));
    }

    [Fact]
    public void SliderClampsToItsRangeAndMovesItsFill()
    {
        using var ui = new UiFixture();
        var slider = UiFixture.Add<Slider>("S", ui.Canvas.transform, Vector2.zero, new Vector2(200, 20));
        var fill = UiFixture.Add<RectTransform>("Fill", slider.transform, Vector2.zero, Vector2.zero);
        slider.fillRect = fill;
        slider.minValue = 10;
        slider.maxValue = 20;
        var seen = new List<float>();
        // The listener is added after the range is set, so seen holds only the assignments below.
        slider.onValueChanged.AddListener(seen.Add);
        slider.value = 25;
        Assert.Equal(20, slider.value);
        slider.value = -5;
        Assert.Equal(10, slider.value);
        slider.value = 15;
        // Halfway along the range: (15 - 10) / (20 - 10) = 0.5. The fill follows through its right
        // anchor.
        Assert.Equal(0.5f, slider.normalizedValue);
        Assert.Equal(new Vector2(0.5f, 1), fill.anchorMax);
        slider.SetValueWithoutNotify(12);
        // The values are reported after clamping, 20 for 25 and 10 for -5, and the silent 12 is
        // missing.
        Assert.Equal([20f, 10f, 15f], seen);
        slider.gameObject.AddComponent<Image>();
        ui.Step();
        // The slider spans x from 300 to 500, so 450 gives (450 - 300) / 200 = 0.75, and 10 + 0.75
        // * 10 = 17.5. The image added above gives the click something to hit.
        ui.Click(450, 300); // three quarters along
        Assert.Equal(17.5f, slider.value, 3);
    }

    [Fact]
    public void ToggleGroupKeepsOneOnAndReportsChanges()
    {
        using var ui = new UiFixture();
        var group = ui.Canvas.gameObject.AddComponent<ToggleGroup>();
        var a = UiFixture.Add<Toggle>("A", ui.Canvas.transform, new Vector2(-100, 0), new Vector2(40, 40));
        var b = UiFixture.Add<Toggle>("B", ui.Canvas.transform, new Vector2(100, 0), new Vector2(40, 40));
        a.gameObject.AddComponent<Image>();
        b.gameObject.AddComponent<Image>();
        a.group = group; b.group = group;
        // A is switched on before the listeners are added, so the log starts empty.
        a.isOn = true;
        var log = new List<string>();
        a.onValueChanged.AddListener(v => log.Add($"A:{v}"));
        b.onValueChanged.AddListener(v => log.Add($"B:{v}"));
        ui.Step();
        ui.Click(500, 300);
        // The toggle that loses its place reports first, then the one that was clicked.
        Assert.Equal(["A:False", "B:True"], log);
        ui.Click(500, 300); // switching the only one off is refused
        Assert.True(b.isOn);
        Assert.False(a.isOn);
    }
}

/// <summary>
/// Counts the calls made to it through the button's data listener. The count is a public field and
/// is carried over when the object is instantiated as a copy.
/// </summary>
public sealed class Counter : Behaviour
{
    public int count;
    public void Bump() => count++;
}

/// <summary>
/// Checks how the selection moves between widgets by click and arrow key, how Return submits the
/// selected one, and how the wheel finds its scroll view.
/// </summary>
public class NavigationTests
{
    [Fact]
    public void SelectionMovesWithArrowsAndSubmitPressesTheSelectedButton()
    {
        using var ui = new UiFixture();
        var left = UiFixture.Add<Button>("Left", ui.Canvas.transform, new Vector2(-100, 0), new Vector2(50, 50));
        var right = UiFixture.Add<Button>("Right", ui.Canvas.transform, new Vector2(100, 0), new Vector2(50, 50));
        left.gameObject.AddComponent<Image>();
        right.gameObject.AddComponent<Image>();
        int pressed = 0;
        right.onClick.AddListener(() => pressed++);
        ui.Step();
        ui.Click(300, 300);
        var es = EventSystem.current!;
        Assert.Same(left.gameObject, es.currentSelectedGameObject);

        ui.Tap(KeyCode.RightArrow);
        Assert.Same(right.gameObject, es.currentSelectedGameObject);
        ui.Tap(KeyCode.Return);
        Assert.Equal(1, pressed);

        ui.Click(10, 10); // on nothing: deselects
        Assert.Null(es.currentSelectedGameObject);
    }

    // Two toggles side by side and a slider below, between them and nearer to the first than the second is.
    [Theory]
    [InlineData("ToggleA", KeyCode.RightArrow, "ToggleB")]
    [InlineData("ToggleB", KeyCode.LeftArrow, "ToggleA")]
    [InlineData("ToggleA", KeyCode.DownArrow, "Slider")]
    [InlineData("ToggleB", KeyCode.DownArrow, "Slider")]
    [InlineData("Slider", KeyCode.RightArrow, "Slider")] // the second toggle lies up and to the right: no diagonal pick
    [InlineData("ToggleA", KeyCode.UpArrow, "ToggleA")]
    public void ArrowsPickTheNearestNeighbourWithinTheirDirection(string from, KeyCode key, string expected)
    {
        using var ui = new UiFixture();
        // In screen x ToggleA spans 190 to 310, the slider 275 to 375 and ToggleB 340 to 460, so
        // the slider lies partly below both toggles. In y the rows are apart, 390 to 410 against
        // 330 to 350. ToggleA's Right must still give ToggleB, though the slider's centre is
        // nearer: about 96 px against 150.
        var all = new Selectable[]
        {
            UiFixture.Add<Toggle>("ToggleA", ui.Canvas.transform, new Vector2(-150, 100), new Vector2(120, 20)),
            UiFixture.Add<Toggle>("ToggleB", ui.Canvas.transform, new Vector2(0, 100), new Vector2(120, 20)),
            UiFixture.Add<Slider>("Slider", ui.Canvas.transform, new Vector2(-75, 40), new Vector2(100, 20)),
        };
        foreach (var s in all) s.gameObject.AddComponent<Image>();
        ui.Step();
        var es = EventSystem.current!;
        es.SetSelectedGameObject(all.Single(s => s.name == from).gameObject);
        ui.Tap(key);
        // Where nothing lies in the direction the selection stays as it was; it is neither cleared
        // nor wrapped round to the other side.
        Assert.Equal(expected, es.currentSelectedGameObject?.name);
    }

    [Fact]
    public void WheelScrollGoesToTheNearestScrollHandlerAbove()
    {
        using var ui = new UiFixture();
        var view = UiFixture.Add<RectTransform>("View", ui.Canvas.transform, Vector2.zero, new Vector2(200, 100));
        view.gameObject.AddComponent<Image>();
        var content = UiFixture.Add<RectTransform>("Content", view, Vector2.zero, new Vector2(200, 400));
        // Anchors and pivot are pinned to the top edge, so anchoredPosition.y is the distance
        // scrolled, starting at 0. With 400 px of content in a 100 px view there are 300 px of
        // travel before clamping sets in.
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(0.5f, 1);
        content.anchoredPosition = Vector2.zero;
        UiFixture.Add<Image>("Cell", content, new Vector2(0, -50), new Vector2(200, 100));
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.horizontal = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        ui.Step();
        Input.FeedMousePosition(new Vector2(400, 300));
        Input.FeedScroll(new Vector2(0, -1));
        ui.Step();
        // A wheel value of -1 scrolls down, which moves the content up by one notch.
        Assert.Equal(ScrollRect.NotchStep, content.anchoredPosition.y, 3);
    }
}

/// <summary>Everything the window reported between two frames reaches the UI in its order.</summary>
public class InFrameInputTests
{
    [Fact]
    public void APressAndReleaseBetweenTwoFramesIsAClickAndTwoOfThemAreTwoClicks()
    {
        using var ui = new UiFixture();
        EventProbe.Journal.Clear();
        UiFixture.Add<ClickProbe>("Btn", ui.Canvas.transform, Vector2.zero, new Vector2(100, 100)).gameObject.AddComponent<Image>();
        ui.Step();
        Input.FeedMousePosition(new Vector2(400, 300));
        Input.FeedMouseButton(0, true);
        Input.FeedMouseButton(0, false);
        ui.Step();
        Assert.Equal(["Btn.Down", "Btn.Up", "Btn.Click"], EventProbe.Journal);
        // The button state shows the last report, so it reads as up although a press was handled
        // in this frame.
        Assert.False(Input.GetMouseButton(0));

        EventProbe.Journal.Clear();
        for (int i = 0; i < 2; i++)
        {
            // No position is fed here: the pointer is still at (400, 300) from before.
            Input.FeedMouseButton(0, true);
            Input.FeedMouseButton(0, false);
        }
        ui.Step();
        Assert.Equal(["Btn.Down", "Btn.Up", "Btn.Click", "Btn.Down", "Btn.Up", "Btn.Click"], EventProbe.Journal);
    }

    [Fact]
    public void APressADragAndAReleaseInOneFrameHappenWhereAndInTheOrderTheyWereReported()
    {
        using var ui = new UiFixture();
        EventProbe.Journal.Clear();
        var from = UiFixture.Add<EventProbe>("From", ui.Canvas.transform, new Vector2(-100, 0), new Vector2(100, 100));
        from.logDrag = false;
        from.gameObject.AddComponent<Image>();
        UiFixture.Add<EventProbe>("To", ui.Canvas.transform, new Vector2(100, 0), new Vector2(100, 100)).gameObject.AddComponent<Image>();
        ui.Step();
        // Pressed over From, dragged to To and released there, all before the next frame.
        Input.FeedMousePosition(new Vector2(300, 300));
        Input.FeedMouseButton(0, true);
        // The 200 px jump is more than the drag threshold, so this single move both leaves From
        // and starts its drag.
        Input.FeedMousePosition(new Vector2(500, 300));
        Input.FeedMouseButton(0, false);
        ui.Step();
        // Down comes before Enter because no frame saw the pointer over From before the press. The
        // Up and EndDrag go to From, which was pressed and dragged, and the Drop goes to To under
        // the pointer. From gets no click, since the release was not over it.
        Assert.Equal(["From.Down", "From.Enter", "From.Exit", "To.Enter", "From.BeginDrag", "From.Up", "To.Drop", "From.EndDrag"],
            EventProbe.Journal);
    }
}
