/*
 * Carries the data that EventSystem hands to UI handlers. A plain event holds its event system and
 * a used flag; the axis and pointer events add a direction or the state of the mouse. One pointer
 * object lives across frames, so EventSystem updates it at each mouse step and handlers can read
 * what earlier steps left, such as the press position or the drag target. Raycast hits are small
 * values copied into it.
 */
namespace Engine.UI;

public enum MoveDirection { Left, Up, Right, Down, None }

/// <summary>Data of every UI event: the event system and whether a handler used it.</summary>
public class BaseEventData(EventSystem? eventSystem)
{
    public EventSystem? currentEventSystem { get; } = eventSystem;
    public bool used { get; private set; }

    public void Use() => used = true;
    /// <summary>
    /// The pointer object is reused, so each mouse step clears the flag before new handlers see it.
    /// </summary>
    public void Reset() => used = false;

    public GameObject? selectedObject
    {
        get => currentEventSystem?.currentSelectedGameObject;
        // This event itself is passed on as the data of the deselect and select calls that follow.
        set => currentEventSystem?.SetSelectedGameObject(value, this);
    }
}

/// <summary>A navigation move (arrow keys).</summary>
public class AxisEventData(EventSystem? eventSystem) : BaseEventData(eventSystem)
{
    public Vector2 moveVector { get; set; }
    public MoveDirection moveDir { get; set; } = MoveDirection.None;
}

/// <summary>The state of one pointer (the mouse) as handlers see it.</summary>
public class PointerEventData(EventSystem? eventSystem) : BaseEventData(eventSystem)
{
    public enum InputButton { Left = 0, Right = 1, Middle = 2 }
    public enum FramePressState { Pressed, Released, PressedAndReleased, NotChanged }

    public GameObject? pointerEnter { get; set; }
    /// <summary>
    /// Written only by the pointerPress setter.
    /// </summary>
    public GameObject? lastPress { get; private set; }
    public GameObject? rawPointerPress { get; set; }
    public GameObject? pointerDrag { get; set; }
    public GameObject? pointerClick { get; set; }
    public RaycastResult pointerCurrentRaycast { get; set; }
    public RaycastResult pointerPressRaycast { get; set; }
    public List<GameObject> hovered { get; } = [];
    public bool eligibleForClick { get; set; }
    public int pointerId { get; set; } = -1;
    public Vector2 position { get; set; }
    public Vector2 delta { get; set; }
    public Vector2 pressPosition { get; set; }
    public float clickTime { get; set; }
    public int clickCount { get; set; }
    public Vector2 scrollDelta { get; set; }
    /// <summary>
    /// A handler of the potential-drag event can clear this to drag from the first movement; the
    /// next press sets it again.
    /// </summary>
    public bool useDragThreshold { get; set; } = true;
    public bool dragging { get; set; }
    public InputButton button { get; set; }

    public Camera? enterEventCamera => pointerCurrentRaycast.module?.eventCamera;
    public Camera? pressEventCamera => pointerPressRaycast.module?.eventCamera;

    GameObject? _pointerPress;

    /// <summary>
    /// The setter remembers the outgoing object. Releasing A sets null here, which leaves A in
    /// lastPress, so the next press can tell a repeated click. Setting the same object again
    /// changes nothing, so lastPress is not overwritten.
    /// </summary>
    public GameObject? pointerPress
    {
        get => _pointerPress;
        set
        {
            if (ReferenceEquals(_pointerPress, value)) return;
            lastPress = _pointerPress;
            _pointerPress = value;
        }
    }

    /// <summary>
    /// Delta is measured from the previous mouse step, not from the previous frame.
    /// </summary>
    public bool IsPointerMoving() => delta.sqrMagnitude > 0;
    public bool IsScrolling() => scrollDelta.sqrMagnitude > 0;

    public override string ToString() =>
        $"<b>Position</b>: {position}\n<b>delta</b>: {delta}\n<b>eligibleForClick</b>: {eligibleForClick}\n" +
        $"<b>pointerEnter</b>: {pointerEnter?.name}\n<b>pointerPress</b>: {pointerPress?.name}\n<b>pointerDrag</b>: {pointerDrag?.name}\n" +
        $"<b>dragging</b>: {dragging}\n<b>clickCount</b>: {clickCount}";
}

/// <summary>One hit of a raycast.</summary>
public struct RaycastResult
{
    public GameObject? gameObject;
    public BaseRaycaster? module;
    public float distance;
    public int index;
    public int depth;
    public int sortingLayer;
    public int sortingOrder;
    public Vector3 worldPosition;
    public Vector3 worldNormal;
    public Vector2 screenPosition;

    /// <summary>
    /// A default result has no module and is therefore invalid; so is a hit whose object or
    /// raycaster has since been destroyed.
    /// </summary>
    public readonly bool isValid => module.IsAlive() && gameObject.IsAlive();

    public void Clear() => this = default;

    public override readonly string ToString() =>
        isValid ? $"Name: {gameObject!.name}\nsortingOrder: {sortingOrder}\ndepth: {depth}\nindex: {index}" : "";
}
