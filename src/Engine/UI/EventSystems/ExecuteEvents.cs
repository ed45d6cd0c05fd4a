/*
 * Dispatches UI events to components by interface: a component receives an event when it
 * implements the matching handler interface. A caller pairs a target object with event data and
 * one of the ready-made delegates, which casts the data and calls the interface method. Execute
 * delivers to a single object, and ExecuteHierarchy repeats it up the parent chain until an object
 * takes the event. CanHandleEvent and GetEventHandler answer the same questions without calling a
 * handler. Both routes share one eligibility test, so a query and a send made in the same state
 * agree on the receiver.
 */
namespace Engine.UI;

/// <summary>
/// Has no members; it is the constraint on T that limits the dispatch methods to event interfaces.
/// </summary>
public interface IEventSystemHandler;
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(BaseEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }
public interface IMoveHandler : IEventSystemHandler { void OnMove(AxisEventData eventData); }
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(BaseEventData eventData); }
public interface ICancelHandler : IEventSystemHandler { void OnCancel(BaseEventData eventData); }

/// <summary>
/// Sends events to the handlers on an object, or to the nearest ancestor that has one. Only enabled
/// behaviours on active objects handle events; a handler that throws is logged and the others still run.
/// </summary>
public static class ExecuteEvents
{
    /// <summary>
    /// Takes the base event data so that one Execute serves all events; a delegate whose handler
    /// needs a derived type casts inside its body.
    /// </summary>
    public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

    /// <summary>
    /// The cast requires PointerEventData. Through Execute, other data raises an
    /// InvalidCastException that is logged for each handler, and the event still counts as handled.
    /// </summary>
    public static EventFunction<IPointerEnterHandler> pointerEnterHandler { get; } = (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static EventFunction<IPointerExitHandler> pointerExitHandler { get; } = (h, d) => h.OnPointerExit((PointerEventData)d);
    public static EventFunction<IPointerDownHandler> pointerDownHandler { get; } = (h, d) => h.OnPointerDown((PointerEventData)d);
    public static EventFunction<IPointerUpHandler> pointerUpHandler { get; } = (h, d) => h.OnPointerUp((PointerEventData)d);
    public static EventFunction<IPointerClickHandler> pointerClickHandler { get; } = (h, d) => h.OnPointerClick((PointerEventData)d);
    public static EventFunction<IInitializePotentialDragHandler> initializePotentialDrag { get; } = (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static EventFunction<IBeginDragHandler> beginDragHandler { get; } = (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static EventFunction<IDragHandler> dragHandler { get; } = (h, d) => h.OnDrag((PointerEventData)d);
    public static EventFunction<IEndDragHandler> endDragHandler { get; } = (h, d) => h.OnEndDrag((PointerEventData)d);
    public static EventFunction<IDropHandler> dropHandler { get; } = (h, d) => h.OnDrop((PointerEventData)d);
    public static EventFunction<IScrollHandler> scrollHandler { get; } = (h, d) => h.OnScroll((PointerEventData)d);
    /// <summary>
    /// Passes the data on uncast, so any BaseEventData will do.
    /// </summary>
    public static EventFunction<IUpdateSelectedHandler> updateSelectedHandler { get; } = (h, d) => h.OnUpdateSelected(d);
    public static EventFunction<ISelectHandler> selectHandler { get; } = (h, d) => h.OnSelect(d);
    public static EventFunction<IDeselectHandler> deselectHandler { get; } = (h, d) => h.OnDeselect(d);
    /// <summary>
    /// Needs AxisEventData, unlike the select and submit events around it.
    /// </summary>
    public static EventFunction<IMoveHandler> moveHandler { get; } = (h, d) => h.OnMove((AxisEventData)d);
    public static EventFunction<ISubmitHandler> submitHandler { get; } = (h, d) => h.OnSubmit(d);
    public static EventFunction<ICancelHandler> cancelHandler { get; } = (h, d) => h.OnCancel(d);

    /// <summary>
    /// A component that is not a Behaviour has no enabled state to check, so implementing T and not
    /// being destroyed is enough for it.
    /// </summary>
    static bool ShouldSend<T>(Component c) where T : IEventSystemHandler =>
        c is T && !c.destroyed && (c is not Behaviour b || b.isActiveAndEnabled);

    /// <summary>Runs the function on every handler of T on the object; true when there was one.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData eventData, EventFunction<T> functor) where T : IEventSystemHandler
    {
        if (!target.IsAlive()) return false;
        // Receivers are gathered before any is called, so a handler may add or remove components
        // without disturbing the walk over the component list. Eligibility is therefore settled up
        // front: a handler disabled by an earlier one in the same send is still called.
        var handlers = new List<T>();
        // The cast goes through object because C# allows no direct cast from Component to the type
        // parameter T.
        foreach (var c in target!.ComponentList)
            if (ShouldSend<T>(c)) handlers.Add((T)(object)c);
        foreach (var h in handlers)
        {
            // The try sits inside the loop so that one failure costs only that handler's call.
            try { functor(h, eventData); }
            catch (Exception e) { Debug.LogException(e); }
        }
        // Counts the handlers found, not those that succeeded, so an object whose only handler
        // threw still ends the climb in ExecuteHierarchy.
        return handlers.Count > 0;
    }

    /// <summary>Sends to the nearest object from root upwards that handles T; returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData eventData, EventFunction<T> callbackFunction) where T : IEventSystemHandler
    {
        // Moves to the parent only when nothing on this object was eligible. With a label inside a
        // button inside a panel, where button and panel both handle T, an event sent to the label
        // runs the button's handlers, returns the button and does not reach the panel.
        for (var t = root.IsAlive() ? root!.transform : null; t is not null; t = t.parent)
            if (Execute(t.gameObject, eventData, callbackFunction)) return t.gameObject;
        return null;
    }

    public static bool CanHandleEvent<T>(GameObject? go) where T : IEventSystemHandler
    {
        if (!go.IsAlive()) return false;
        // Stops at the first eligible component, and builds no list because nothing is called.
        foreach (var c in go!.ComponentList)
            if (ShouldSend<T>(c)) return true;
        return false;
    }

    /// <summary>The nearest object from root upwards that handles T.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : IEventSystemHandler
    {
        // Same climb as ExecuteHierarchy, but it only asks, so it can find the receiver before an
        // event is sent. An object whose handlers are all disabled is passed over in favour of its
        // ancestors.
        for (var t = root.IsAlive() ? root!.transform : null; t is not null; t = t.parent)
            if (CanHandleEvent<T>(t.gameObject)) return t.gameObject;
        return null;
    }
}
