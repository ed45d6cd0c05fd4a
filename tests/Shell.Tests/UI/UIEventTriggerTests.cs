/*
 * Tests for the pointer trigger that turns clicks, presses and drags into callbacks, and for a
 * small forwarder that hands drags to a scroll view. Most tests call the pointer handlers directly
 * and move time with Step, which isolates the cool down and long-press timing from raycasting; the
 * drag test feeds real mouse input through Press, MoveTo and Release. Callbacks and the journaling
 * scroll view write into one shared list, so its order shows who was called first. The trigger
 * type also keeps static state, a running number and the last clicked object, which the tests read
 * relative to its starting value or set themselves.
 */
using Engine.UI;

namespace Shell.Tests.UI;

public class UIEventTriggerTests : UiComponentFixture
{
    readonly List<string> _journal = [];

    public UIEventTriggerTests()
    {
    }

    public override void Dispose()
    {
        // One test creates a Lua environment, so both the manager and the environment may be null
        // here. It is released before the base class disposes the player.
        LuaManager.instance?.m_luaEnv?.Dispose();
        base.Dispose();
    }

    UIEventTrigger Trigger(string name, bool viaGet)
    {
        var go = Add<Image>(name, Canvas.transform, Vector2.zero, new Vector2(100, 100)).gameObject;
        // Get returns the trigger already on the object or adds and numbers a new one;
        // AddComponent leaves eventTriggerNum at 0. The cool down behaves differently for the two,
        // hence the flag.
        var t = viaGet ? UIEventTrigger.Get(go)! : go.AddComponent<UIEventTrigger>();
        t.onClick = (g, _) => _journal.Add(g.name);
        return t;
    }

    // Advances the game clock to t in frames of 0.1 s.
    void At(float t)
    {
        while (Time.time < t - 1e-4f) Step(1, 0.1f);
    }

    // Clicks as "name@time"; the names that reached onClick.
    [Theory]
    [InlineData("A@0 A@0.5", "A", true)]
    [InlineData("A@0 A@0.9", "A A", true)]
    [InlineData("A@0 B@0.3 A@0.6", "A B A", true)]
    [InlineData("X@0 Y@0.3 X@0.6", "X Y", false)]
    public void Clicks_on_one_trigger_wait_out_the_cool_down_that_a_click_elsewhere_clears(string clicks, string fired, bool viaGet)
    {
        var triggers = new Dictionary<string, UIEventTrigger>();
        // The clock has already moved by the fixture's first frame, so click times are counted
        // from here and not from zero.
        float start = Time.time;
        foreach (var click in clicks.Split(' '))
        {
            var (name, time) = (click.Split('@')[0], float.Parse(click.Split('@')[1], System.Globalization.CultureInfo.InvariantCulture));
            if (!triggers.TryGetValue(name, out var t)) triggers[name] = t = Trigger(name, viaGet);
            At(start + time);
            t.OnPointerClick(new PointerEventData(null));
        }
        Assert.Equal(fired, string.Join(' ', _journal));
    }

    [Fact]
    public void Get_numbers_only_the_triggers_it_adds_and_a_blocked_click_still_records_its_object()
    {
        // The counter is static and may have been raised by other tests, so the check is relative
        // to its present value.
        int sum = UIEventTrigger.eventTriggerSum;
        var a = Trigger("A", true);
        // A second Get, here through the transform, finds the same trigger and must not raise the
        // counter, as the next line shows.
        Assert.Same(a, UIEventTrigger.Get(a.transform));
        Assert.Equal((sum + 1, sum + 1), (UIEventTrigger.eventTriggerSum, a.eventTriggerNum));
        Assert.Equal(0, Trigger("S", false).eventTriggerNum);

        a.OnPointerClick(new PointerEventData(null));
        // Cleared so that the blocked click below has to write it again; otherwise the value from
        // the first click would hide a missing write.
        UIEventTrigger.lastClickEventTriggerGo = null;
        a.OnPointerClick(new PointerEventData(null));
        Assert.Same(a.gameObject, UIEventTrigger.lastClickEventTriggerGo);
        Assert.Equal(["A"], _journal);

        // No time has passed since the first click, so the next one can fire only because the cool
        // down was cancelled.
        a.CancelClickCD();
        a.OnPointerClick(new PointerEventData(null));
        Assert.Equal(["A", "A"], _journal);
    }

    [Fact]
    public void A_long_press_fires_once_after_more_than_a_second_and_swallows_its_click()
    {
        var t = Trigger("A", true);
        var presses = new List<string>();
        // A long press has no pointer event behind it, so its callback gets null; "data" in the
        // list would reveal anything else.
        t.onLongPress = (g, data) => presses.Add(data is null ? "long" : "data");
        var d = new PointerEventData(null);

        t.OnPointerDown(d);
        // 0.25 is exact in binary, so four frames add up to exactly 1.0 s without rounding and
        // test the limit itself.
        Step(4, 0.25f);
        Assert.Empty(presses);              // exactly 1.0 s is not enough
        Step(1, 0.25f);
        // The pointer stays down for another second, and the list must still hold a single entry.
        Step(4, 0.25f);
        Assert.Equal(["long"], presses);
        t.OnPointerUp(d);
        // The click that follows the release belongs to the long press and is dropped.
        t.OnPointerClick(d);
        Assert.Empty(_journal);

        // Pressing again re-arms it; leaving the object ends the press.
        t.OnPointerDown(d);
        Step(5, 0.25f);
        Assert.Equal(2, presses.Count);
        t.OnPointerDown(d);
        t.OnPointerExit(d);
        // Two seconds pass after the exit, enough for a press that was still running to fire a
        // third time.
        Step(8, 0.25f);
        Assert.Equal(2, presses.Count);

        // Without a long-press callback the mark is set all the same.
        t.onLongPress = null;
        t.OnPointerDown(d);
        Step(5, 0.25f);
        t.OnPointerClick(d);
        Assert.Empty(_journal);
    }

    [Fact]
    public void A_stopped_game_clock_runs_out_neither_long_press_nor_cool_down()
    {
        var t = Trigger("A", true);
        int longPresses = 0;
        t.onLongPress = (_, _) => longPresses++;
        var d = new PointerEventData(null);
        // Starts a cool down while the clock still runs; the click at the end has to find it
        // unexpired.
        t.OnPointerClick(d);
        Time.timeScale = 0;
        try
        {
            t.OnPointerDown(d);
            // Three seconds of frames go by while game time stands still, longer than both waits
            // need on a running clock.
            Step(30, 0.1f);
            t.OnPointerUp(d);
            t.OnPointerClick(d);
        }
        finally { Time.timeScale = 1; }
        // The one click is the first; the second is held back by the cool down and no long press
        // was reported.
        Assert.Equal((0, 1), (longPresses, _journal.Count));
    }

    /// <summary>
    /// Writes its entry before calling the base handler. The journal must be set before the first
    /// drag event, since the handlers use it without a null check.
    /// </summary>
    sealed class JournalScrollRect : ScrollRect
    {
        public List<string>? journal;
        public override void OnBeginDrag(PointerEventData e) { journal!.Add("scroll.begin"); base.OnBeginDrag(e); }
        public override void OnDrag(PointerEventData e) { journal!.Add("scroll.drag"); base.OnDrag(e); }
        public override void OnEndDrag(PointerEventData e) { journal!.Add("scroll.end"); base.OnEndDrag(e); }
    }

    [Fact]
    public void A_drag_goes_to_the_scroll_view_first_and_swallows_the_click_that_ends_it()
    {
        var view = Add<RectTransform>("View", Canvas.transform, Vector2.zero, new Vector2(400, 400));
        var scroll = view.gameObject.AddComponent<JournalScrollRect>();
        scroll.journal = _journal;
        scroll.content = Add<RectTransform>("Content", view, Vector2.zero, new Vector2(400, 400));
        // The cell reaches 50 above and below the screen centre at (400, 300), so the pointer is
        // still on it at y 340.
        var cell = Add<Image>("Cell", scroll.content, Vector2.zero, new Vector2(200, 100));
        var t = UIEventTrigger.Get(cell.gameObject)!;
        // Looks up the scroll view on the given transform; drags on the cell are then passed to it
        // ahead of the trigger's own callbacks.
        t.SettingParentScrollRect(view);
        Assert.Same(scroll, t.parentScrollRect);
        t.onClick = (_, _) => _journal.Add("click");
        t.onDown = (_, _) => _journal.Add("down");
        t.onUp = (_, _) => _journal.Add("up");
        t.onBeginDrag = (_, _) => _journal.Add("begin");
        t.onDrag = (_, _) => _journal.Add("drag");
        t.onEndDrag = (_, _) => _journal.Add("end");
        Step();

        Press(400, 300);
        MoveTo(400, 340);
        Release(400, 340);
        // At begin, move and end the scroll view comes before the trigger's callback. Release
        // reports "up" before the drag ends, and no "click" follows because the pointer was
        // dragged.
        Assert.Equal(["down", "scroll.begin", "begin", "scroll.drag", "drag", "up", "scroll.end", "end"], _journal);

        _journal.Clear();
        // Press and release at the same point, without a move between them, do give a click.
        Press(400, 340);
        Release(400, 340);
        Assert.Equal(["down", "up", "click"], _journal);

        // A transform without a scroll view clears the link; none keeps it.
        t.SettingParentScrollRect(null);
        Assert.Same(scroll, t.parentScrollRect);
        t.SettingParentScrollRect(Canvas.transform);
        Assert.Null(t.parentScrollRect);
    }

    [Fact]
    public void A_failing_click_sound_is_logged_and_the_click_still_fires_and_starts_the_cool_down()
    {
        var t = Trigger("A", true);
        t.gameObject.AddComponent<AudioConfig>();
        var host = LuaManager.Instance;
        host.CreateLuaEnv();
        // The stub raises a Lua error when the click sound is requested, and its text must turn up
        // in the log.
        host.m_luaEnv!.DoString("AudioManager = { PlayClickAudio = function() error('no click sound today') end }");
        t.OnPointerClick(new PointerEventData(null));
        // 0.1 s is well within the cool down, so the single "A" below shows that the first click
        // started it in spite of the error.
        Step(1, 0.1f);
        t.OnPointerClick(new PointerEventData(null));

        Assert.Equal(["A"], _journal);
        Assert.Contains(Log.Messages(LogLevel.Error), m => m.StartsWith(UIEventTrigger.ClickSoundFailed, StringComparison.Ordinal) && m.Contains("no click sound today", StringComparison.Ordinal));
    }

    [Fact]
    public void The_forwarder_hands_drags_to_the_named_scroll_view_and_drops_them_without_one()
    {
        var view = Add<RectTransform>("View", Canvas.transform, Vector2.zero, new Vector2(400, 400));
        var scroll = view.gameObject.AddComponent<JournalScrollRect>();
        scroll.journal = _journal;
        var ctrl = Add<SCCtrl>("Handle", Canvas.transform, Vector2.zero, new Vector2(10, 10));
        var d = new PointerEventData(null);
        // With no scroll object set the event is dropped without an exception; the final list has
        // a single "scroll.begin", from the call after the assignment.
        ctrl.OnBeginDrag(d);
        ctrl.scrollObject = view.gameObject;
        ctrl.OnBeginDrag(d); ctrl.OnDrag(d); ctrl.OnEndDrag(d);
        Assert.Equal(["scroll.begin", "scroll.drag", "scroll.end"], _journal);
    }
}
