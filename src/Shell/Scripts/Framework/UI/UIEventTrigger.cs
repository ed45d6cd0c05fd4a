/*
 * Turns pointer, drag and selection events into calls of the callbacks held per object, and
 * forwards drags to a scroll view. Get finds or adds the trigger, and callers then set its
 * callbacks. Pointer down starts a timer that Update checks for the long press; OnPointerClick
 * runs last and weighs what the earlier events left behind: the drag flag, the long-press flag and
 * the remaining cool-down. The static lastClickEventTriggerGo links triggers, so that a click on
 * one can reset another. SCCtrl is a separate, smaller component that only forwards drags.
 */
using Engine.UI;
using LuaCore;

/// <summary>
/// Passes the UI events of its object to the Lua callbacks stored in its fields, with a long press that fires once
/// after a second, a click cool-down that a click on another trigger clears, a drag that swallows the click ending
/// it, and drags handed to an enclosing scroll view before Lua sees them. The entry list of the base is not used.
/// </summary>
public partial class UIEventTrigger : EventTrigger
{
    public delegate void EventProcessDelegate(GameObject target, PointerEventData? eventData);
    public delegate void BaseEvtCallBackFunc(GameObject target, BaseEventData eventData);
    public delegate void AxisEvtCallBackFunc(GameObject target, AxisEventData eventData);
    public delegate void ToggleEvtCallBack(GameObject target, bool eventData);

    /// <summary>
    /// Assign these through the properties below, whose setters give LuaCallbacks.Replace both the
    /// old and the new callback; a direct write would bypass it.
    /// </summary>
    EventProcessDelegate? m_onClick, m_onDown, m_onEnter, m_onExit, m_onUp, m_onLongPress, m_onBeginDrag, m_onDrag, m_onEndDrag, m_onDrop, m_onScroll;
    BaseEvtCallBackFunc? m_onUpdateSelect, m_onDeselect, m_onSubmit, m_onCancel, m_onSelect;
    AxisEvtCallBackFunc? m_onMove;
    ToggleEvtCallBack? m_onToggleEvent;

    [LuaWritable] public EventProcessDelegate? onClick { get => m_onClick; set => LuaCallbacks.Replace(ref m_onClick, value); }
    [LuaWritable] public EventProcessDelegate? onDown { get => m_onDown; set => LuaCallbacks.Replace(ref m_onDown, value); }
    [LuaWritable] public EventProcessDelegate? onEnter { get => m_onEnter; set => LuaCallbacks.Replace(ref m_onEnter, value); }
    [LuaWritable] public EventProcessDelegate? onExit { get => m_onExit; set => LuaCallbacks.Replace(ref m_onExit, value); }
    [LuaWritable] public EventProcessDelegate? onUp { get => m_onUp; set => LuaCallbacks.Replace(ref m_onUp, value); }
    /// <summary>Called with the object and no event data.</summary>
    [LuaWritable] public EventProcessDelegate? onLongPress { get => m_onLongPress; set => LuaCallbacks.Replace(ref m_onLongPress, value); }
    [LuaWritable] public EventProcessDelegate? onBeginDrag { get => m_onBeginDrag; set => LuaCallbacks.Replace(ref m_onBeginDrag, value); }
    [LuaWritable] public EventProcessDelegate? onDrag { get => m_onDrag; set => LuaCallbacks.Replace(ref m_onDrag, value); }
    [LuaWritable] public EventProcessDelegate? onEndDrag { get => m_onEndDrag; set => LuaCallbacks.Replace(ref m_onEndDrag, value); }
    [LuaWritable] public EventProcessDelegate? onDrop { get => m_onDrop; set => LuaCallbacks.Replace(ref m_onDrop, value); }
    [LuaWritable] public EventProcessDelegate? onScroll { get => m_onScroll; set => LuaCallbacks.Replace(ref m_onScroll, value); }
    [LuaWritable] public BaseEvtCallBackFunc? onUpdateSelect { get => m_onUpdateSelect; set => LuaCallbacks.Replace(ref m_onUpdateSelect, value); }
    [LuaWritable] public BaseEvtCallBackFunc? onDeselect { get => m_onDeselect; set => LuaCallbacks.Replace(ref m_onDeselect, value); }
    [LuaWritable] public BaseEvtCallBackFunc? onSubmit { get => m_onSubmit; set => LuaCallbacks.Replace(ref m_onSubmit, value); }
    [LuaWritable] public BaseEvtCallBackFunc? onCancel { get => m_onCancel; set => LuaCallbacks.Replace(ref m_onCancel, value); }
    [LuaWritable] public BaseEvtCallBackFunc? onSelect { get => m_onSelect; set => LuaCallbacks.Replace(ref m_onSelect, value); }
    [LuaWritable] public AxisEvtCallBackFunc? onMove { get => m_onMove; set => LuaCallbacks.Replace(ref m_onMove, value); }

    public const string ClickSoundFailed = "UIEventTrigger: the click sound failed; the click goes on: ";

    const float LONG_PRESS_DELAY = 1.0f;
    float pointDownTime;
    bool isPointDown;
    bool isLongPressTriggered;
    /// <summary>
    /// Set by OnDrag, and cleared by OnEndDrag or by the click it swallows.
    /// </summary>
    bool isDraging;

    public bool enableClickInterval = true;
    /// <summary>
    /// Seconds, read when a click is accepted, so a change does not alter a cool-down already
    /// running.
    /// </summary>
    public float clickIntervalTime = 0.8f;
    /// <summary>
    /// Seconds left before the next click is accepted, not a point in time. After a click sets 0.8,
    /// a click 0.5 seconds later finds about 0.3 left and is dropped; at zero or below a click
    /// passes.
    /// </summary>
    float lastClickTime;

    public static int eventTriggerSum;
    public int eventTriggerNum;
    public static GameObject? lastClickEventTriggerGo;

    /// <summary>
    /// Puts the static state back to its start, so the next trigger added by GetComponent is number
    /// 1 again.
    /// </summary>
    internal static void Reset()
    {
        eventTriggerSum = 0;
        lastClickEventTriggerGo = null;
        s_toggleCallbacks.Clear();
    }
    public ScrollRect? parentScrollRect;

    public static UIEventTrigger? Get(GameObject? go) => GetComponent(go);

    public static UIEventTrigger? Get(Transform? trans) => trans.IsAlive() ? GetComponent(trans!.gameObject) : null;

    /// <summary>The trigger on the object; a new one, numbered after the ones added before, when it has none.</summary>
    public static UIEventTrigger? GetComponent(GameObject? go)
    {
        if (!go.IsAlive()) return null;
        var trigger = go!.GetComponent<UIEventTrigger>();
        // An existing trigger is returned as it is, with its number and callbacks, so repeated
        // calls do not use up numbers.
        if (trigger.IsAlive()) return trigger;
        trigger = go.AddComponent<UIEventTrigger>();
        eventTriggerSum++;
        trigger.eventTriggerNum = eventTriggerSum;
        return trigger;
    }

    /// <summary>
    /// Switches off both the countdown in Update and the test in OnPointerClick, so each click that
    /// gets that far is accepted until the field is set to true again.
    /// </summary>
    public void CancelClickCD() => enableClickInterval = false;

    /// <summary>
    /// Looks only on the given object, not further up the hierarchy. A live object without a
    /// ScrollRect clears the earlier choice, while a missing or destroyed one leaves it in place.
    /// </summary>
    public void SettingParentScrollRect(Transform? parent)
    {
        if (!parent.IsAlive()) return;
        var sv = parent!.gameObject.GetComponent<ScrollRect>();
        parentScrollRect = sv.IsAlive() ? sv : null;
    }

    protected override void Update()
    {
        if (enableClickInterval) lastClickTime -= Time.deltaTime;
        // Strictly more than the delay: a press at 10.0 fires in the first Update whose time is
        // past 11.0, provided the pointer has neither been released nor left the object.
        if (isPointDown && !isLongPressTriggered && Time.time - pointDownTime > LONG_PRESS_DELAY)
        {
            // Set before the call, so a callback that throws is not called again on the next
            // Update. It stays set until the next pointer down, which lets OnPointerClick drop the
            // click of the same press.
            isLongPressTriggered = true;
            onLongPress?.Invoke(gameObject, null);
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        pointDownTime = Time.time;
        isPointDown = true;
        isLongPressTriggered = false;
        onDown?.Invoke(gameObject, eventData);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        // Stops the long-press timer but leaves isLongPressTriggered alone, because the click that
        // follows still has to read it.
        isPointDown = false;
        onUp?.Invoke(gameObject, eventData);
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        // Leaving the object gives up a pending long press; coming back does not resume it, only a
        // new pointer down does.
        isPointDown = false;
        onExit?.Invoke(gameObject, eventData);
    }

    public override void OnPointerEnter(PointerEventData eventData) => onEnter?.Invoke(gameObject, eventData);

    public override void OnPointerClick(PointerEventData eventData)
    {
        // A click that arrives while the flag is still set belongs to the drag, so it is dropped
        // and the flag is used up.
        if (isDraging)
        {
            isDraging = false;
            return;
        }
        // Leaving here, before the shared record is touched, means that a long press or a trigger
        // without a click callback does not clear another trigger's cool-down.
        if (isLongPressTriggered || onClick is null) return;
        var last = lastClickEventTriggerGo;
        // Click A, then B: A's remaining time drops to 0, so A can be clicked again at once. The
        // number comparison keeps a repeated click on A from clearing its own cool-down.
        if (last.IsAlive() && last!.GetComponent<UIEventTrigger>() is { } other && other.IsAlive() && other.eventTriggerNum != eventTriggerNum)
            other.lastClickTime = 0;
        // Recorded before the cool-down test, so a click refused below still counts as the last
        // one.
        lastClickEventTriggerGo = gameObject;
        // A refused click does not restart the countdown; the wait runs from the last accepted
        // click.
        if (enableClickInterval && lastClickTime > 0) return;
        if (GetComponent<AudioConfig>() is { } audio && audio.IsAlive() && audio.playAudio)
        {
            // A broken sound must not leave the button dead.
            try { NativeAudioManager.Instance.PlayClickAudio(); }
            catch (Exception e) { Debug.LogError(ClickSoundFailed + e.Message); }
        }
        onClick?.Invoke(gameObject, eventData);
        lastClickTime = clickIntervalTime;
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        if (parentScrollRect.IsAlive()) parentScrollRect!.OnBeginDrag(eventData);
        onBeginDrag?.Invoke(gameObject, eventData);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        // Set here rather than in OnBeginDrag, so a drag that begins but never moves does not
        // swallow a click.
        isDraging = true;
        if (parentScrollRect.IsAlive()) parentScrollRect!.OnDrag(eventData);
        onDrag?.Invoke(gameObject, eventData);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        // Cleared here as well, because a drag may end without a click on this object, and the
        // next real click would otherwise be lost.
        isDraging = false;
        if (parentScrollRect.IsAlive()) parentScrollRect!.OnEndDrag(eventData);
        onEndDrag?.Invoke(gameObject, eventData);
    }

    public override void OnDrop(PointerEventData eventData) => onDrop?.Invoke(gameObject, eventData);
    public override void OnScroll(PointerEventData eventData) => onScroll?.Invoke(gameObject, eventData);
    public override void OnSelect(BaseEventData eventData) => onSelect?.Invoke(gameObject, eventData);
    public override void OnDeselect(BaseEventData eventData) => onDeselect?.Invoke(gameObject, eventData);
    public override void OnUpdateSelected(BaseEventData eventData) => onUpdateSelect?.Invoke(gameObject, eventData);
    public override void OnSubmit(BaseEventData eventData) => onSubmit?.Invoke(gameObject, eventData);
    public override void OnCancel(BaseEventData eventData) => onCancel?.Invoke(gameObject, eventData);
    public override void OnMove(AxisEventData eventData) => onMove?.Invoke(gameObject, eventData);

    protected override void OnDestroy()
    {
        // Goes through the property setters, so LuaCallbacks.Replace runs for each callback with
        // null as its new value.
        onClick = onDown = onEnter = onExit = onUp = onLongPress = onBeginDrag = onDrag = onEndDrag = onDrop = onScroll = null;
        onUpdateSelect = onDeselect = onSubmit = onCancel = onSelect = null;
        onMove = null;
        onToggleEvent = null;
    }
}

/// <summary>Hands its object's drags to the scroll view on <see cref="scrollObject"/>, looked up at each event.</summary>
public class SCCtrl : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public GameObject? scrollObject;

    /// <summary>
    /// Nothing is cached, so a change of scrollObject takes effect at the next event, even within a
    /// drag. A missing or destroyed object or ScrollRect gives null, and the event is ignored.
    /// </summary>
    ScrollRect? Target() => scrollObject.IsAlive() && scrollObject!.GetComponent<ScrollRect>() is { } s && s.IsAlive() ? s : null;

    public void OnBeginDrag(PointerEventData eventData) => Target()?.OnBeginDrag(eventData);
    public void OnDrag(PointerEventData eventData) => Target()?.OnDrag(eventData);
    public void OnEndDrag(PointerEventData eventData) => Target()?.OnEndDrag(eventData);
}
