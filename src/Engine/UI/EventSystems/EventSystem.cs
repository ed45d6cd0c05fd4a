/*
 * Reads the frame's input and sends it to handlers through ExecuteEvents. ProcessFrame picks or
 * makes the current system and calls Process, which updates the selected object, replays the mouse
 * events and then handles the keys. Each mouse step casts once, then runs press, release, hover,
 * drag and scroll in that order over one shared PointerEventData. Press records the targets that
 * Release and ProcessDrag later use, so the fields it sets must last until the release. Selection
 * changes go through SetSelectedGameObject, which refuses nested calls.
 */
namespace Engine.UI;

/// <summary>
/// Turns the mouse and keyboard into UI events, once per frame in the input phase. The release order is
/// up, click, drop, end drag; a click needs the release over the object that took the press while the
/// press is still eligible (a drag handled by another object sends up at once and cancels the click).
/// When a raycaster exists and no event system does, one is made.
/// </summary>
public class EventSystem : UIBehaviour
{
    const string AutoName = "EventSystem";
    /// <summary>
    /// Holds the enabled systems; the first live and active one is current, and assigning current
    /// moves a system to the front.
    /// </summary>
    static readonly List<EventSystem> s_systems = [];

    [SerializeField] int m_DragThreshold = 10;
    public bool sendNavigationEvents = true;

    GameObject? _selected;
    /// <summary>
    /// True while select and deselect handlers run, so a handler cannot change the selection from
    /// inside a change.
    /// </summary>
    bool _selecting;
    PointerEventData? _pointer;
    readonly List<RaycastResult> _results = [];

    public static EventSystem? current
    {
        get
        {
            foreach (var s in s_systems)
                if (s.IsAlive() && s.isActiveAndEnabled) return s;
            return null;
        }
        set
        {
            if (value is null) return;
            s_systems.Remove(value);
            s_systems.Insert(0, value);
        }
    }

    /// <summary>
    /// Negative values become 0, and with 0 any movement starts a drag.
    /// </summary>
    public int pixelDragThreshold { get => m_DragThreshold; set => m_DragThreshold = Math.Max(0, value); }

    /// <summary>
    /// A destroyed object reads as no selection, so callers need no check of their own.
    /// </summary>
    public GameObject? currentSelectedGameObject => _selected.IsAlive() ? _selected : null;

    public bool alreadySelecting => _selecting;

    /// <summary>The mouse pointer's event data (after the first processed frame).</summary>
    public PointerEventData? pointerEventData => _pointer;

    protected override void OnEnable()
    {
        UISystem.EnsureHooked();
        // Assigning current may already have put this system in the list.
        if (!s_systems.Contains(this)) s_systems.Add(this);
    }

    protected override void OnDisable() => s_systems.Remove(this);

    public bool IsPointerOverGameObject() => _pointer?.pointerEnter.IsAlive() == true;

    public bool IsPointerOverGameObject(int pointerId) => IsPointerOverGameObject();

    public void SetSelectedGameObject(GameObject? selected) => SetSelectedGameObject(selected, new BaseEventData(this));

    public void SetSelectedGameObject(GameObject? selected, BaseEventData? pointer)
    {
        if (_selecting)
        {
            Debug.LogError("Attempting to select " + (selected?.name ?? "null") + " while already selecting an object.");
            return;
        }
        _selecting = true;
        try
        {
            pointer ??= new BaseEventData(this);
            // Selecting the current object again, or null when nothing is selected, sends no
            // events; the finally block still clears the flag.
            if (ReferenceEquals(selected, currentSelectedGameObject)) return;
            // The old object hears of the change while it is still the selection; the new one
            // hears only after it has become so.
            ExecuteEvents.Execute(currentSelectedGameObject, pointer, ExecuteEvents.deselectHandler);
            _selected = selected;
            ExecuteEvents.Execute(_selected, pointer, ExecuteEvents.selectHandler);
        }
        finally { _selecting = false; }
    }

    /// <summary>
    /// Null while a cast is running, which tells a nested cast to use a list of its own.
    /// </summary>
    static List<BaseRaycaster>? s_raycasters = [];

    /// <summary>Every raycaster's hits, front to back.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        raycastResults.Clear();
        // A copy, as a raycaster may come or go during a cast; the copy is reused unless casts nest.
        var raycasters = s_raycasters ?? [];
        s_raycasters = null;
        raycasters.AddRange(BaseRaycaster.s_all);
        foreach (var r in raycasters)
        {
            if (!r.IsAlive() || !r.isActiveAndEnabled) continue;
            // A raycaster that throws is logged and the others still add their hits.
            try { r.Raycast(eventData, raycastResults); }
            catch (Exception e) { Debug.LogException(e); }
        }
        // Emptied before it is handed back, so the next cast starts clean and no raycaster is kept
        // alive by the list.
        raycasters.Clear();
        s_raycasters = raycasters;
        // Higher sorting order wins, then higher depth, then lower index: a hit at order 5 and
        // depth 0 comes before one at order 0 and depth 90.
        raycastResults.Sort(static (a, b) =>
        {
            int c = b.sortingOrder.CompareTo(a.sortingOrder);
            if (c != 0) return c;
            c = b.depth.CompareTo(a.depth);
            return c != 0 ? c : a.index.CompareTo(b.index);
        });
    }

    internal static void ProcessFrame()
    {
        var es = current;
        if (es is null)
        {
            // A system is made only when some live, enabled raycaster could use it; otherwise the
            // frame does nothing.
            if (!BaseRaycaster.s_all.Any(r => r.IsAlive() && r.isActiveAndEnabled)) return;
            es = new GameObject(AutoName).AddComponent<EventSystem>();
        }
        es.Process();
    }

    /// <summary>
    /// One frame of input: selection update, mouse, then navigation keys. A selected object that uses the
    /// update event (a text field being edited) takes the keyboard: no navigation, submit or cancel then.
    /// </summary>
    public virtual void Process()
    {
        if (!isActiveAndEnabled) return;
        bool keyboardTaken = false;
        if (currentSelectedGameObject is { } sel)
        {
            // Fresh data, so the used flag can only come from this update call.
            var update = new BaseEventData(this);
            ExecuteEvents.Execute(sel, update, ExecuteEvents.updateSelectedHandler);
            keyboardTaken = update.used;
        }
        ProcessMouse();
        if (sendNavigationEvents && !keyboardTaken) ProcessNavigation();
    }

    void ProcessMouse()
    {
        // Starting at the present mouse position keeps the first delta from being measured from
        // the origin.
        var data = _pointer ??= new PointerEventData(this) { pointerId = -1, position = Input.mousePosition };
        // Each move and left-button change of the frame is a step of its own, in the order the window
        // reported them; the frame's last position closes the frame (hover, drag and scroll there).
        var events = Input.mouseEvents;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            // Button 0 is the left button and a negative number is a plain move; changes of other
            // buttons are skipped.
            if (e.Button > 0) continue;
            // A move straight before a press is taken with it (the press carries its position); one before a
            // release stays a step of its own, so a drag moves before it ends.
            if (e.Button < 0 && i + 1 < events.Count && events[i + 1] is { Button: 0, Pressed: true }) continue;
            bool press = e.Button == 0 && e.Pressed, release = e.Button == 0 && !e.Pressed;
            MouseStep(data, e.Position, press, release, e.LeftHeld, Vector2.zero);
        }
        // Runs even without events, so hover follows objects that move under a still mouse. Only
        // this step carries the wheel, so it is not scrolled once per event.
        MouseStep(data, Input.mousePosition, false, false, Input.GetMouseButton(0), Input.mouseScrollDelta);
    }

    void MouseStep(PointerEventData data, Vector2 pos, bool press, bool release, bool held, Vector2 scroll)
    {
        data.Reset();
        data.delta = pos - data.position;
        data.position = pos;
        data.scrollDelta = scroll;
        data.button = PointerEventData.InputButton.Left;
        RaycastAll(data, _results);
        // The frontmost hit is copied out before the shared list is cleared.
        data.pointerCurrentRaycast = _results.Count > 0 ? _results[0] : default;
        _results.Clear();
        var over = data.pointerCurrentRaycast.gameObject;

        // Press and release come before drag: a press zeroes the delta and a release clears the
        // drag target, so neither step can also send a drag.
        if (press) Press(data, over);
        if (release) Release(data, over);
        HandlePointerExitAndEnter(data, over);
        ProcessDrag(data, held);
        if (data.IsScrolling())
        {
            var handler = ExecuteEvents.GetEventHandler<IScrollHandler>(over);
            ExecuteEvents.ExecuteHierarchy(handler, data, ExecuteEvents.scrollHandler);
        }
    }

    void Press(PointerEventData data, GameObject? over)
    {
        data.eligibleForClick = true;
        // The jump to the press position is not a drag, so ProcessDrag must see no movement in
        // this step.
        data.delta = Vector2.zero;
        data.dragging = false;
        data.useDragThreshold = true;
        data.pressPosition = data.position;
        data.pointerPressRaycast = data.pointerCurrentRaycast;

        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        // Pressing anything outside the selected object clears the selection. Nothing here selects
        // the new object; that is left to its handlers.
        if (!ReferenceEquals(selectHandler, currentSelectedGameObject)) SetSelectedGameObject(null, data);

        var newPressed = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.pointerDownHandler);
        var newClick = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        // An object that handles clicks but not presses still becomes the pressed object, so it
        // can count repeated clicks.
        newPressed ??= newClick;
        float now = Time.unscaledTime;
        // Counts presses of the same object less than 0.3 seconds after the previous one: presses
        // at 1.0 and 1.2 give 2, and one at 1.6 starts again at 1. This must come before
        // pointerPress is assigned, as that overwrites lastPress. Unscaled time keeps it
        // independent of the game's time scale.
        if (ReferenceEquals(newPressed, data.lastPress) && now - data.clickTime < 0.3f) data.clickCount++;
        else data.clickCount = 1;
        data.clickTime = now;
        data.pointerPress = newPressed;
        data.rawPointerPress = over;
        data.pointerClick = newClick;
        data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        // Sent before any movement is judged, so the handler can still adjust useDragThreshold.
        if (data.pointerDrag is not null) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.initializePotentialDrag);
    }

    void Release(PointerEventData data, GameObject? over)
    {
        ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
        var upHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        // Handlers are compared, not the objects hit: pressing a button's label and releasing over
        // its icon still clicks the button.
        if (data.pointerClick is not null && ReferenceEquals(data.pointerClick, upHandler) && data.eligibleForClick)
            ExecuteEvents.Execute(data.pointerClick, data, ExecuteEvents.pointerClickHandler);
        if (data.pointerDrag is not null && data.dragging)
            ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.dropHandler);
        data.eligibleForClick = false;
        // Setting null moves the pressed object into lastPress for the next press to compare.
        data.pointerPress = null;
        data.rawPointerPress = null;
        data.pointerClick = null;
        // The drag target is cleared only after this call, so the drop and end-drag handlers can
        // still read it.
        if (data.pointerDrag is not null && data.dragging)
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);
        data.dragging = false;
        data.pointerDrag = null;
    }

    void ProcessDrag(PointerEventData data, bool held)
    {
        // A held but still mouse sends no drag events.
        if (!data.IsPointerMoving() || !data.pointerDrag.IsAlive() || !held) return;
        if (!data.dragging && ShouldStartDrag(data))
        {
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.beginDragHandler);
            data.dragging = true;
        }
        if (!data.dragging) return;
        // When a button sits in a scrolling list, the drag belongs to the list: the button gets
        // its release now and loses the click. When one object takes both, the press stays and a
        // click may still follow the drag.
        if (!ReferenceEquals(data.pointerPress, data.pointerDrag))
        {
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
            data.eligibleForClick = false;
            data.pointerPress = null;
            data.rawPointerPress = null;
        }
        ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.dragHandler);
    }

    /// <summary>
    /// Squared lengths are compared to avoid a root: with a threshold of 10, a move of (6, 8) gives
    /// 100 and starts the drag. The cast makes the product a float, so a large threshold cannot
    /// overflow.
    /// </summary>
    bool ShouldStartDrag(PointerEventData data) =>
        !data.useDragThreshold || (data.pressPosition - data.position).sqrMagnitude >= (float)m_DragThreshold * m_DragThreshold;

    /// <summary>Exit to the old hover chain and enter to the new one, below their common ancestor.</summary>
    static void HandlePointerExitAndEnter(PointerEventData data, GameObject? newEnter)
    {
        if (!newEnter.IsAlive() || !data.pointerEnter.IsAlive())
        {
            // Either side missing means there is no common ancestor to spare, so the whole
            // recorded chain exits. The copy lets handlers change the list meanwhile.
            foreach (var h in data.hovered.ToArray()) ExecuteEvents.Execute(h, data, ExecuteEvents.pointerExitHandler);
            data.hovered.Clear();
            if (!newEnter.IsAlive())
            {
                data.pointerEnter = null;
                return;
            }
        }
        if (ReferenceEquals(data.pointerEnter, newEnter)) return;
        var common = FindCommonRoot(data.pointerEnter, newEnter);
        if (data.pointerEnter.IsAlive())
        {
            // Exits run from the innermost object outwards and stop below the common ancestor, or
            // go to the root without one. Moving from Panel/A to Panel/B exits A and enters B,
            // while Panel hears nothing.
            for (var t = data.pointerEnter!.transform; t is not null; t = t.parent)
            {
                if (common is not null && ReferenceEquals(common.transform, t)) break;
                ExecuteEvents.Execute(t.gameObject, data, ExecuteEvents.pointerExitHandler);
                data.hovered.Remove(t.gameObject);
            }
        }
        data.pointerEnter = newEnter;
        for (var t = newEnter!.transform; t is not null && !ReferenceEquals(t.gameObject, common); t = t.parent)
        {
            ExecuteEvents.Execute(t.gameObject, data, ExecuteEvents.pointerEnterHandler);
            data.hovered.Add(t.gameObject);
        }
    }

    /// <summary>
    /// For each ancestor of a, starting with a itself, the whole chain of b is searched, so the
    /// first match is the nearest shared one. It may be a or b itself.
    /// </summary>
    static GameObject? FindCommonRoot(GameObject? a, GameObject? b)
    {
        if (!a.IsAlive() || !b.IsAlive()) return null;
        for (var t1 = a!.transform; t1 is not null; t1 = t1.parent)
            for (var t2 = b!.transform; t2 is not null; t2 = t2.parent)
                if (ReferenceEquals(t1, t2)) return t1.gameObject;
        return null;
    }

    void ProcessNavigation()
    {
        var sel = currentSelectedGameObject;
        if (sel is null) return;
        var data = new BaseEventData(this);
        if (Input.GetKeyDown(KeyCode.Return)) ExecuteEvents.Execute(sel, data, ExecuteEvents.submitHandler);
        // The selection is read again, as the submit handler may have changed it.
        if (Input.GetKeyDown(KeyCode.Escape)) ExecuteEvents.Execute(currentSelectedGameObject, data, ExecuteEvents.cancelHandler);
        // One direction is sent per frame; with several keys pressed together, left wins, then
        // right, up and down.
        var dir = Input.GetKeyDown(KeyCode.LeftArrow) ? MoveDirection.Left
            : Input.GetKeyDown(KeyCode.RightArrow) ? MoveDirection.Right
            : Input.GetKeyDown(KeyCode.UpArrow) ? MoveDirection.Up
            : Input.GetKeyDown(KeyCode.DownArrow) ? MoveDirection.Down
            : MoveDirection.None;
        if (dir == MoveDirection.None || currentSelectedGameObject is not { } target) return;
        var axis = new AxisEventData(this)
        {
            moveDir = dir,
            moveVector = dir switch
            {
                MoveDirection.Left => new Vector2(-1, 0),
                MoveDirection.Right => new Vector2(1, 0),
                MoveDirection.Up => new Vector2(0, 1),
                _ => new Vector2(0, -1),
            },
        };
        ExecuteEvents.Execute(target, axis, ExecuteEvents.moveHandler);
    }
}
