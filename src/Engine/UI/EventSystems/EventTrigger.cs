/*
 * Lets callbacks be attached to UI events as data instead of code. Each handler method forwards
 * its event, with the matching EventTriggerType, to Execute, which invokes the entries registered
 * for that kind. The entry list is the only state, and it can be changed at any time through
 * triggers.
 */
namespace Engine.UI;

/// <summary>
/// The explicit numbers keep each kind's value fixed when members are added or reordered, which
/// matters because a serialized Entry holds one.
/// </summary>
public enum EventTriggerType
{
    PointerEnter = 0, PointerExit = 1, PointerDown = 2, PointerUp = 3, PointerClick = 4, Drag = 5, Drop = 6, Scroll = 7,
    UpdateSelected = 8, Select = 9, Deselect = 10, Move = 11, InitializePotentialDrag = 12, BeginDrag = 13, EndDrag = 14,
    Submit = 15, Cancel = 16,
}

/// <summary>
/// Receives every kind of UI event on its object and passes each to the entries set up for that kind.
/// Derived components override the handlers they want; an override that does not call the base skips the entries.
/// </summary>
public class EventTrigger : UIBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler,
    IScrollHandler, IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, IMoveHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>
    /// A closed, non-generic type that an Entry can declare and serialize. Callbacks get the base
    /// event type and must cast to read pointer or axis data.
    /// </summary>
    [Serializable] public class TriggerEvent : UIEvent<BaseEventData>;

    [Serializable]
    public class Entry
    {
        /// <summary>
        /// A new entry reacts to clicks until told otherwise.
        /// </summary>
        public EventTriggerType eventID = EventTriggerType.PointerClick;
        public TriggerEvent callback = new();
    }

    [SerializeField] List<Entry> m_Delegates = [];

    /// <summary>
    /// Null becomes an empty list, so Execute can always copy it. The list is held by reference, so
    /// entries added through it count from the next event.
    /// </summary>
    public List<Entry> triggers { get => m_Delegates; set => m_Delegates = value ?? []; }

    void Execute(EventTriggerType id, BaseEventData eventData)
    {
        // Works on a copy, so a callback may add or remove entries; such changes apply from the
        // next event. Several entries of one kind run in list order, and a null callback is
        // skipped.
        foreach (var entry in m_Delegates.ToArray())
            if (entry.eventID == id) entry.callback?.Invoke(eventData);
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => Execute(EventTriggerType.PointerEnter, eventData);
    public virtual void OnPointerExit(PointerEventData eventData) => Execute(EventTriggerType.PointerExit, eventData);
    /// <summary>
    /// The component implements the drag interface whether or not a drag entry exists, so
    /// EventSystem may pick it as the drag target instead of an ancestor.
    /// </summary>
    public virtual void OnDrag(PointerEventData eventData) => Execute(EventTriggerType.Drag, eventData);
    public virtual void OnDrop(PointerEventData eventData) => Execute(EventTriggerType.Drop, eventData);
    public virtual void OnPointerDown(PointerEventData eventData) => Execute(EventTriggerType.PointerDown, eventData);
    public virtual void OnPointerUp(PointerEventData eventData) => Execute(EventTriggerType.PointerUp, eventData);
    public virtual void OnPointerClick(PointerEventData eventData) => Execute(EventTriggerType.PointerClick, eventData);
    public virtual void OnSelect(BaseEventData eventData) => Execute(EventTriggerType.Select, eventData);
    public virtual void OnDeselect(BaseEventData eventData) => Execute(EventTriggerType.Deselect, eventData);
    /// <summary>
    /// As with drag, this object can be found as the scroll handler even when no entry listens for
    /// the wheel.
    /// </summary>
    public virtual void OnScroll(PointerEventData eventData) => Execute(EventTriggerType.Scroll, eventData);
    /// <summary>
    /// The direction is in the AxisEventData behind the base type that callbacks receive.
    /// </summary>
    public virtual void OnMove(AxisEventData eventData) => Execute(EventTriggerType.Move, eventData);
    /// <summary>
    /// A callback that calls Use on the data stops navigation, submit and cancel for that frame.
    /// </summary>
    public virtual void OnUpdateSelected(BaseEventData eventData) => Execute(EventTriggerType.UpdateSelected, eventData);
    /// <summary>
    /// Raised on press, before any movement, so a callback can clear useDragThreshold here to make
    /// the drag start at once.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Execute(EventTriggerType.InitializePotentialDrag, eventData);
    public virtual void OnBeginDrag(PointerEventData eventData) => Execute(EventTriggerType.BeginDrag, eventData);
    public virtual void OnEndDrag(PointerEventData eventData) => Execute(EventTriggerType.EndDrag, eventData);
    public virtual void OnSubmit(BaseEventData eventData) => Execute(EventTriggerType.Submit, eventData);
    /// <summary>
    /// Sent to the selected object, like submit and move, not to the one under the pointer.
    /// </summary>
    public virtual void OnCancel(BaseEventData eventData) => Execute(EventTriggerType.Cancel, eventData);
}
