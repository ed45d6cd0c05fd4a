/*
 * Keeps a registry of enabled widgets and works out how each one should look from its interactable
 * flag and its pointer and selection flags. Event handlers and property setters change a flag and
 * then call ApplyState, which maps the current state to a colour and fades the target graphic to
 * it. Directional moves search the registry geometrically and pass the winner to the event data as
 * the new selection. Button adds an event that both a left click and a submit reach through one
 * gate. Subclasses overriding OnEnable or OnDisable must call the base versions, since those
 * maintain the registry.
 */
namespace Engine.UI;

[Serializable]
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;
    public float colorMultiplier, fadeDuration;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = new Color32(255, 255, 255, 255),
        highlightedColor = new Color32(245, 245, 245, 255),
        pressedColor = new Color32(200, 200, 200, 255),
        selectedColor = new Color32(245, 245, 245, 255),
        disabledColor = new Color32(200, 200, 200, 128),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}

/// <summary>
/// Base of interactive widgets: the interactable flag, a colour-tint transition on a target graphic,
/// selection by pointer and keyboard moves between selectables.
/// </summary>
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler, IMoveHandler
{
    public enum Transition { None, ColorTint }
    protected enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

    /// <summary>
    /// Holds an instance from its OnEnable until its OnDisable, in the order they were enabled;
    /// that order also settles ties in FindSelectable.
    /// </summary>
    static readonly List<Selectable> s_all = [];

    [SerializeField] bool m_Interactable = true;
    [SerializeField] Graphic? m_TargetGraphic;
    [SerializeField] Transition m_Transition = Transition.ColorTint;
    [SerializeField] ColorBlock m_Colors = ColorBlock.defaultColorBlock;

    /// <summary>
    /// Inputs to currentSelectionState. _hasSelection changes only in OnSelect and OnDeselect, so
    /// it follows what the event system reports, not the call that asked for selection.
    /// </summary>
    bool _pointerInside, _pointerDown, _hasSelection;

    /// <summary>
    /// Builds a new array on each read, so the caller can enable or disable widgets while
    /// iterating; keep the result rather than reading it again inside a loop.
    /// </summary>
    public static IReadOnlyList<Selectable> allSelectablesArray => s_all.Where(s => s.IsAlive() && s.isActiveAndEnabled).ToArray();

    public bool interactable
    {
        get => m_Interactable;
        set { if (m_Interactable == value) return; m_Interactable = value; ApplyState(); }
    }

    public Graphic? targetGraphic { get => m_TargetGraphic; set { m_TargetGraphic = value; ApplyState(); } }
    public Transition transition { get => m_Transition; set { m_Transition = value; ApplyState(); } }
    public ColorBlock colors { get => m_Colors; set { m_Colors = value; ApplyState(); } }

    public Image? image { get => m_TargetGraphic as Image; set => m_TargetGraphic = value; }

    /// <summary>
    /// The flag alone is not enough: a widget that is inactive or disabled also counts as not
    /// interactable. Virtual, so overrides affect the tint, pointer selection and navigation alike.
    /// </summary>
    public virtual bool IsInteractable() => m_Interactable && isActiveAndEnabled;

    protected override void Awake()
    {
        // A graphic assigned beforehand is kept; otherwise the one on the same object is used, and
        // if there is none ApplyState simply does nothing.
        if (!m_TargetGraphic.IsAlive()) m_TargetGraphic = GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        s_all.Add(this);
        ApplyState();
    }

    protected override void OnDisable()
    {
        s_all.Remove(this);
        // No pointer-up or exit may arrive while disabled, so these are cleared here; otherwise
        // the widget could come back looking pressed or hovered.
        _pointerDown = _pointerInside = false;
        ApplyState();
    }

    /// <summary>
    /// The order of the tests is the priority. A selected widget under the pointer reports
    /// Selected, not Highlighted, and while held down it reports Pressed; Disabled overrides all of
    /// these.
    /// </summary>
    protected SelectionState currentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : _pointerDown ? SelectionState.Pressed
        : _hasSelection ? SelectionState.Selected
        : _pointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    protected void ApplyState()
    {
        if (m_Transition != Transition.ColorTint || !m_TargetGraphic.IsAlive()) return;
        var c = currentSelectionState switch
        {
            SelectionState.Disabled => m_Colors.disabledColor,
            SelectionState.Pressed => m_Colors.pressedColor,
            SelectionState.Selected => m_Colors.selectedColor,
            SelectionState.Highlighted => m_Colors.highlightedColor,
            _ => m_Colors.normalColor,
        };
        // The multiplier scales the chosen colour before the fade, so a value of 1 leaves the
        // colours of the block as they are.
        m_TargetGraphic!.CrossFadeColor(c * m_Colors.colorMultiplier, m_Colors.fadeDuration, true, true);
    }

    public virtual void Select()
    {
        var es = EventSystem.current;
        // While the event system is in the middle of changing the selection, a nested request is
        // dropped, which keeps select and deselect handlers from re-entering it.
        if (es is null || es.alreadySelecting) return;
        es.SetSelectedGameObject(gameObject);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // Selection is requested before _pointerDown is set, so the final ApplyState sees both
        // flags and settles on Pressed. On a non-interactable widget the flag is still set, but
        // the state remains Disabled.
        if (IsInteractable()) eventData.currentEventSystem?.SetSelectedGameObject(gameObject, eventData);
        _pointerDown = true;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        _pointerDown = false;
        ApplyState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData) { _pointerInside = true; ApplyState(); }
    public virtual void OnPointerExit(PointerEventData eventData) { _pointerInside = false; ApplyState(); }
    public virtual void OnSelect(BaseEventData eventData) { _hasSelection = true; ApplyState(); }
    public virtual void OnDeselect(BaseEventData eventData) { _hasSelection = false; ApplyState(); }

    public virtual void OnMove(AxisEventData eventData)
    {
        var next = eventData.moveDir switch
        {
            MoveDirection.Left => FindSelectable(new Vector2(-1, 0)),
            MoveDirection.Right => FindSelectable(new Vector2(1, 0)),
            MoveDirection.Up => FindSelectable(new Vector2(0, 1)),
            MoveDirection.Down => FindSelectable(new Vector2(0, -1)),
            _ => null,
        };
        // With no candidate in that direction, or a direction outside the four, the selection
        // stays where it is.
        if (next is not null && next.IsActive()) eventData.selectedObject = next.gameObject;
    }

    public Selectable? FindSelectableOnLeft() => FindSelectable(new Vector2(-1, 0));
    public Selectable? FindSelectableOnRight() => FindSelectable(new Vector2(1, 0));
    public Selectable? FindSelectableOnUp() => FindSelectable(new Vector2(0, 1));
    public Selectable? FindSelectableOnDown() => FindSelectable(new Vector2(0, -1));

    /// <summary>
    /// The nearest interactable selectable in that direction: the closest point of its rect must lie within
    /// 45 degrees of the direction, seen from this one's centre, and sideways offset counts twice, so a
    /// neighbour in line wins over a nearer diagonal one.
    /// </summary>
    public Selectable? FindSelectable(Vector2 dir)
    {
        float len = dir.magnitude;
        if (len <= 0) return null;
        // Unit length makes the dot and cross products below true distances, so callers may pass a
        // vector of any non-zero length.
        dir = new Vector2(dir.x / len, dir.y / len);
        var from = rectTransform.WorldRect().center;
        Selectable? best = null;
        float bestScore = float.PositiveInfinity;
        foreach (var s in s_all)
        {
            if (ReferenceEquals(s, this) || !s.IsAlive() || !s.IsInteractable()) continue;
            var r = s.rectTransform.WorldRect();
            // Clamping this centre into the other rect gives that rect's closest point. If the
            // rect contains the centre, d is zero and the candidate is dropped below, because it
            // lies in no direction.
            var d = new Vector2(Math.Clamp(from.x, r.xMin, r.xMax), Math.Clamp(from.y, r.yMin, r.yMax)) - from;
            float along = d.x * dir.x + d.y * dir.y;
            float across = MathF.Abs(d.x * dir.y - d.y * dir.x);
            if (along <= 0 || across > along) continue;
            // Moving right, a rect at d = (100, 0) scores 100, while one at (60, 30) scores 60 + 2
            // * 30 = 120, so the aligned one wins although it is farther away.
            float score = along + 2 * across;
            // The strict comparison keeps the first of two equal scores, which is the widget
            // enabled earlier.
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best;
    }
}

/// <summary>A clickable widget.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    [Serializable] public class ButtonClickedEvent : UIEvent;

    [SerializeField] ButtonClickedEvent m_OnClick = new();

    /// <summary>
    /// Null is replaced by an empty event, so Press can invoke without a check.
    /// </summary>
    public ButtonClickedEvent onClick { get => m_OnClick; set => m_OnClick = value ?? new ButtonClickedEvent(); }

    /// <summary>
    /// Shared by click and submit, so keyboard activation obeys the same conditions as the pointer.
    /// </summary>
    void Press()
    {
        if (!IsActive() || !IsInteractable()) return;
        m_OnClick.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Press();
}
