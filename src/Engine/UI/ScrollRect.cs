/*
 * Implements a scroll bar and a scrolling view that stay in step through normalized positions from
 * 0 (left or bottom) to 1 (right or top). Drag, wheel and bar input move the content's anchored
 * position, and LateUpdate then applies the spring back to the bounds and the glide after release.
 * LateUpdate also compares bounds and position with those of its previous run, and on a change
 * refreshes the bars and raises the view's event. The bars are refreshed without notification, so
 * a refresh does not come back as a scroll request. Offsets and normalized positions rest on
 * cached bounds, so UpdateBounds must run after a move and before they are computed.
 */
namespace Engine.UI;

/// <summary>A bar whose handle shows a position and a visible share; dragging it sets the value.</summary>
public class Scrollbar : Selectable, IDragHandler, IBeginDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }
    [Serializable] public class ScrollEvent : UIEvent<float>;

    [SerializeField] RectTransform? m_HandleRect;
    [SerializeField] Direction m_Direction = Direction.LeftToRight;
    /// <summary>
    /// Holds the clamped but unrounded position; the value getter applies the steps, so changing
    /// the step count later loses no precision.
    /// </summary>
    [SerializeField] float m_Value;
    [SerializeField] float m_Size = 0.2f;
    [SerializeField] int m_NumberOfSteps;
    [SerializeField] ScrollEvent m_OnValueChanged = new();
    /// <summary>
    /// Where the handle was grabbed, measured from its centre, so that it does not jump to centre
    /// itself under the pointer when a drag starts.
    /// </summary>
    Vector2 _grabOffset;

    public RectTransform? handleRect { get => m_HandleRect; set { m_HandleRect = value; UpdateVisuals(); } }
    public Direction direction { get => m_Direction; set { m_Direction = value; UpdateVisuals(); } }
    public float size { get => m_Size; set { m_Size = Mathf.Clamp01(value); UpdateVisuals(); } }
    public int numberOfSteps { get => m_NumberOfSteps; set { m_NumberOfSteps = value; Set(m_Value, true); } }
    public ScrollEvent onValueChanged { get => m_OnValueChanged; set => m_OnValueChanged = value ?? new ScrollEvent(); }

    public float value
    {
        get
        {
            var v = m_Value;
            // Snaps to evenly spaced stops that include both ends: 5 steps give 0, 0.25, 0.5, 0.75
            // and 1, so 0.3 becomes round(1.2) / 4 = 0.25. With 0 or 1 steps the value is
            // continuous, which also keeps the divisor above zero.
            if (m_NumberOfSteps > 1) v = MathF.Round(v * (m_NumberOfSteps - 1)) / (m_NumberOfSteps - 1);
            return v;
        }
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    void Set(float input, bool send)
    {
        // Read through the getter, so old and new are compared after snapping: a drag that stays
        // within one step moves m_Value but raises no event.
        var old = value;
        m_Value = Mathf.Clamp01(input);
        UpdateVisuals();
        if (send && old != value) m_OnValueChanged.Invoke(value);
    }

    bool reverse => m_Direction is Direction.RightToLeft or Direction.TopToBottom;
    int axis => m_Direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    void UpdateVisuals()
    {
        if (!m_HandleRect.IsAlive()) return;
        var amin = Vector2.zero;
        var amax = Vector2.one;
        // The handle takes m_Size of the track, so its low edge can travel only the remaining
        // share. Value 0.5 with size 0.2 gives 0.4, and the handle spans 0.4 to 0.6.
        float move = value * (1 - m_Size);
        // Reversed directions measure the travel from the far end: value 0.25 with size 0.2 moves
        // 0.2, so the low edge sits at 1 - 0.2 - 0.2 = 0.6.
        float lo = reverse ? 1 - move - m_Size : move;
        if (axis == 0) { amin.x = lo; amax.x = lo + m_Size; }
        else { amin.y = lo; amax.y = lo + m_Size; }
        m_HandleRect!.anchorMin = amin;
        m_HandleRect.anchorMax = amax;
    }

    /// <summary>
    /// The handle is placed by anchors, which are normalized in its parent, so a drag has to be
    /// measured in that same parent. The bar's own rectangle serves when there is no such parent.
    /// </summary>
    RectTransform Track => m_HandleRect.IsAlive() && m_HandleRect!.parent is RectTransform p ? p : rectTransform;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        _grabOffset = Vector2.zero;
        // Uses the press position, not the current one, because the pointer may already have moved
        // by the time the drag begins.
        if (m_HandleRect.IsAlive() && RectTransformUtility.ScreenPointToLocalPointInRectangle(m_HandleRect!, eventData.pressPosition, eventData.pressEventCamera, out var local))
            _grabOffset = local - m_HandleRect!.rect.center;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!IsInteractable() || eventData.button != PointerEventData.InputButton.Left) return;
        var track = Track;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(track, eventData.position, eventData.pressEventCamera, out var local)) return;
        var r = track.rect;
        // Despite its name this is the wanted handle centre, measured from the track's lower left
        // corner; half the handle's length is taken off below to get its low edge.
        var handleCorner = local - _grabOffset - r.position;
        float length = (axis == 0 ? r.width : r.height) * (1 - m_Size);
        // A handle that fills the track has no travel, and dividing by that length would not give
        // a usable value.
        if (length <= 0) { value = 0; return; }
        float pos = axis == 0 ? handleCorner.x - r.width * m_Size * 0.5f : handleCorner.y - r.height * m_Size * 0.5f;
        // On a track 200 wide with size 0.2 the travel is 160; a handle centre at 100 puts the low
        // edge at 80, which gives 0.5.
        float v = Mathf.Clamp01(pos / length);
        value = reverse ? 1 - v : v;
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;
}

/// <summary>
/// Shows part of a content rectangle through a viewport; drag moves it, with inertia after release and
/// elastic (or clamped) bounds. Begin drag, drag and end drag can be called directly with pointer data.
/// </summary>
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }
    [Serializable] public class ScrollRectEvent : UIEvent<Vector2>;

    public RectTransform? content;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    public float elasticity = 0.1f;
    public bool inertia = true;
    public float decelerationRate = 0.135f;
    public RectTransform? viewport;
    [SerializeField] float m_ScrollSensitivity = 1f;
    [SerializeField] Scrollbar? m_HorizontalScrollbar;
    [SerializeField] Scrollbar? m_VerticalScrollbar;
    [SerializeField] ScrollRectEvent m_OnValueChanged = new();

    /// <summary>
    /// The first two are recorded when a drag begins and stay fixed during it; _prevPosition is the
    /// content's position at the last LateUpdate, used for both drag speed and change detection.
    /// </summary>
    Vector2 _pointerStartLocal, _contentStartPosition, _velocity, _prevPosition;
    bool _dragging;
    /// <summary>
    /// Caches in the viewport's space, valid only until the content or viewport moves; UpdateBounds
    /// refills both.
    /// </summary>
    Rect _viewBounds, _contentBounds;

    /// <summary>Content units one wheel notch moves at sensitivity 1: about one row of a list.</summary>
    public const float NotchStep = 60f;

    /// <summary>Multiplies the wheel's move; 1 moves one <see cref="NotchStep"/> a notch.</summary>
    public float scrollSensitivity { get => m_ScrollSensitivity; set => m_ScrollSensitivity = value; }

    public ScrollRectEvent onValueChanged { get => m_OnValueChanged; set => m_OnValueChanged = value ?? new ScrollRectEvent(); }
    public Vector2 velocity { get => _velocity; set => _velocity = value; }
    public bool isDragging => _dragging;

    public Scrollbar? horizontalScrollbar
    {
        get => m_HorizontalScrollbar;
        set
        {
            // Bars are subscribed to only while this component is enabled. A swap while enabled
            // moves the subscription here; a swap while disabled only stores the bar, and OnEnable
            // subscribes later, so the listener is not added twice.
            if (isActiveAndEnabled) m_HorizontalScrollbar?.onValueChanged.RemoveListener(SetHorizontalNormalizedPosition);
            m_HorizontalScrollbar = value;
            if (isActiveAndEnabled) value?.onValueChanged.AddListener(SetHorizontalNormalizedPosition);
        }
    }

    public Scrollbar? verticalScrollbar
    {
        get => m_VerticalScrollbar;
        set
        {
            if (isActiveAndEnabled) m_VerticalScrollbar?.onValueChanged.RemoveListener(SetVerticalNormalizedPosition);
            m_VerticalScrollbar = value;
            if (isActiveAndEnabled) value?.onValueChanged.AddListener(SetVerticalNormalizedPosition);
        }
    }

    RectTransform viewRect => viewport.IsAlive() ? viewport! : rectTransform;

    protected override void OnEnable()
    {
        m_HorizontalScrollbar?.onValueChanged.AddListener(SetHorizontalNormalizedPosition);
        m_VerticalScrollbar?.onValueChanged.AddListener(SetVerticalNormalizedPosition);
    }

    protected override void OnDisable()
    {
        m_HorizontalScrollbar?.onValueChanged.RemoveListener(SetHorizontalNormalizedPosition);
        m_VerticalScrollbar?.onValueChanged.RemoveListener(SetVerticalNormalizedPosition);
        // Without this reset, enabling the view again would resume a stale drag or glide.
        _dragging = false;
        _velocity = Vector2.zero;
    }

    public void StopMovement() => _velocity = Vector2.zero;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => _velocity = Vector2.zero;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive() || !content.IsAlive()) return;
        UpdateBounds();
        // The pointer is measured in the viewport, which stays still while the content moves;
        // measuring in the content would feed its own motion back into the drag.
        RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out _pointerStartLocal);
        _contentStartPosition = content!.anchoredPosition;
        _velocity = Vector2.zero;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.button != PointerEventData.InputButton.Left || !IsActive() || !content.IsAlive()) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out var local)) return;
        UpdateBounds();
        var delta = local - _pointerStartLocal;
        // Computed from the drag's start rather than added up per event, so after pulling past an
        // edge the content lines up with the pointer again on the way back.
        var pos = _contentStartPosition + delta;
        // The cached bounds belong to the content's current position, so the offset is asked for
        // the move from there, not for the move since the drag began.
        var offset = CalculateOffset(pos - content!.anchoredPosition);
        pos += offset;
        if (movementType == MovementType.Elastic)
        {
            // The offset has already brought the content back to the edge; subtracting a damped
            // part of it lets the content follow the pointer past the edge with growing
            // resistance.
            if (offset.x != 0) pos.x -= RubberDelta(offset.x, _viewBounds.width);
            if (offset.y != 0) pos.y -= RubberDelta(offset.y, _viewBounds.height);
        }
        SetContentAnchoredPosition(pos);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        _dragging = false;
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActive() || !content.IsAlive()) return;
        UpdateBounds();
        var delta = data.scrollDelta;
        // Y points up, so a positive wheel delta has to move the content down to show what lies
        // above it.
        delta.y *= -1;
        // With one axis enabled, the stronger of the two wheel directions drives it, so a sideways
        // wheel still scrolls a vertical list.
        if (vertical && !horizontal) { if (MathF.Abs(delta.x) > MathF.Abs(delta.y)) delta.y = delta.x; delta.x = 0; }
        if (horizontal && !vertical) { if (MathF.Abs(delta.y) > MathF.Abs(delta.x)) delta.x = delta.y; delta.y = 0; }
        var pos = content!.anchoredPosition + delta * m_ScrollSensitivity * NotchStep;
        // Only clamped movement is limited here; in elastic mode the wheel may pass an edge, and
        // LateUpdate springs the content back.
        if (movementType == MovementType.Clamped) pos += CalculateOffset(pos - content.anchoredPosition);
        SetContentAnchoredPosition(pos);
        UpdateBounds();
    }

    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        // A disabled axis keeps its present coordinate, whatever the caller computed for it.
        // Callers must have checked that content is alive.
        if (!horizontal) position.x = content!.anchoredPosition.x;
        if (!vertical) position.y = content!.anchoredPosition.y;
        if (position != content!.anchoredPosition)
        {
            content.anchoredPosition = position;
            UpdateBounds();
        }
    }

    protected override void LateUpdate()
    {
        if (!content.IsAlive()) return;
        UpdateBounds();
        float dt = Time.unscaledDeltaTime;
        // Zero while the content covers the view; otherwise the move that would bring it back to
        // the edge.
        var offset = CalculateOffset(Vector2.zero);
        if (!_dragging && (offset != Vector2.zero || _velocity != Vector2.zero))
        {
            var pos = content!.anchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.x : offset.y;
                float vel = axis == 0 ? _velocity.x : _velocity.y;
                float p = axis == 0 ? pos.x : pos.y;
                // The spring takes over an axis only while it is out of bounds, and works even
                // with inertia off. Each axis is handled alone, so one can spring back while the
                // other glides.
                if (movementType == MovementType.Elastic && off != 0)
                {
                    float target = p + off;
                    p = SmoothDamp(p, target, ref vel, elasticity, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                }
                else if (inertia)
                {
                    // The rate is the share of speed kept after one second, whatever the frame
                    // rate: at 0.135, a speed of 1000 falls to 135 in a second. Speeds below 1 are
                    // cut to zero so that the glide ends.
                    vel *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                    p += vel * dt;
                }
                else vel = 0;
                if (axis == 0) { pos.x = p; _velocity.x = vel; } else { pos.y = p; _velocity.y = vel; }
            }
            if (movementType == MovementType.Clamped)
            {
                offset = CalculateOffset(pos - content.anchoredPosition);
                pos += offset;
            }
            SetContentAnchoredPosition(pos);
        }
        // Tracks the drag's speed for the glide after release. Blending by dt * 10 smooths jitter:
        // at 60 frames a second, each frame moves the stored speed a sixth of the way to the
        // newest one.
        if (_dragging && inertia && dt > 0)
        {
            var newVelocity = (content!.anchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, newVelocity, dt * 10);
        }
        var now = content!.anchoredPosition;
        // Several moves within one frame lead to a single notification here, and a resize of the
        // viewport or content counts as a change too.
        if (_viewBounds != _prevView || _contentBounds != _prevContent || now != _prevPosition)
        {
            UpdateScrollbars();
            m_OnValueChanged.Invoke(normalizedPosition);
        }
        // Stores the position read before the listeners ran, so a move made by a listener is still
        // seen as a change in the next LateUpdate.
        _prevPosition = now;
        _prevView = _viewBounds;
        _prevContent = _contentBounds;
    }

    Rect _prevView, _prevContent;

    /// <summary>
    /// A critically damped spring step, with a polynomial standing in for the exponential decay.
    /// From 0 to target 100 at rest, with smooth time 0.1 and dt 0.02, it returns about 6.2 and
    /// leaves a velocity of about 536. The lower limit on smoothTime prevents a division by zero.
    /// </summary>
    static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime, x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // Reads as (target - current > 0) == (output > target), which is true when the step
        // reached or passed the target; it then lands exactly there with zero velocity, so the
        // spring does not swing back and forth.
        if (target - current > 0 == output > target) { output = target; velocity = dt > 0 ? (output - target) / dt : 0; }
        return output;
    }

    /// <summary>
    /// Turns an overshoot into a shorter one with the same sign that approaches viewSize but does
    /// not reach it: 100 past the edge of a 400 view gives about 48.
    /// </summary>
    static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>Bounds of the viewport and of the content, in the viewport's space.</summary>
    protected void UpdateBounds()
    {
        var vr = viewRect;
        _viewBounds = vr.rect;
        if (!content.IsAlive()) { _contentBounds = default; return; }
        var cr = content!.rect;
        var a = vr.InverseTransformPoint(content.TransformPoint(new Vector3(cr.xMin, cr.yMin)));
        var b = vr.InverseTransformPoint(content.TransformPoint(new Vector3(cr.xMax, cr.yMax)));
        var bounds = Rect.MinMaxRect(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
        // Content smaller than the view stays put on its pivot's side.
        var piv = content.pivot;
        // Widens the bounds to the view's size, sharing the gap by pivot, so that the offsets hold
        // small content in place. In the height case below, content 100 high in a 400 view with
        // pivot y 1 gets all 300 below it, which keeps it at the top.
        if (bounds.width < _viewBounds.width)
        {
            float extra = _viewBounds.width - bounds.width;
            bounds = new Rect(bounds.x - extra * piv.x, bounds.y, _viewBounds.width, bounds.height);
        }
        if (bounds.height < _viewBounds.height)
        {
            float extra = _viewBounds.height - bounds.height;
            bounds = new Rect(bounds.x, bounds.y - extra * piv.y, bounds.width, _viewBounds.height);
        }
        _contentBounds = bounds;
    }

    /// <summary>
    /// Returns the correction that brings the content back to the view's edges after a move by
    /// delta that has not been made yet; a disabled axis gives zero.
    /// </summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.zero;
        if (movementType == MovementType.Unrestricted) return offset;
        float minX = _contentBounds.xMin + delta.x, maxX = _contentBounds.xMax + delta.x;
        float minY = _contentBounds.yMin + delta.y, maxY = _contentBounds.yMax + delta.y;
        if (horizontal)
        {
            // A left edge at 20 in a view starting at 0 gives -20. UpdateBounds makes the content
            // at least as large as the view, so a gap opens on one side at a time.
            if (minX > _viewBounds.xMin) offset.x = _viewBounds.xMin - minX;
            else if (maxX < _viewBounds.xMax) offset.x = _viewBounds.xMax - maxX;
        }
        if (vertical)
        {
            if (maxY < _viewBounds.yMax) offset.y = _viewBounds.yMax - maxY;
            else if (minY > _viewBounds.yMin) offset.y = _viewBounds.yMin - minY;
        }
        return offset;
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalizedPosition(value.x, 0); SetNormalizedPosition(value.y, 1); }
    }

    public float horizontalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            float room = _contentBounds.width - _viewBounds.width;
            // With the view at 0 to 400 and the content at -150 to 850, the room is 600 and the
            // result 150 / 600 = 0.25. It is not clamped, so an elastic overshoot reads below 0 or
            // above 1. Without room to scroll, the answer is one of the two ends.
            return room <= 0 ? (_viewBounds.xMin > _contentBounds.xMin ? 1 : 0) : (_viewBounds.xMin - _contentBounds.xMin) / room;
        }
        set => SetNormalizedPosition(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            float room = _contentBounds.height - _viewBounds.height;
            return room <= 0 ? (_viewBounds.yMin > _contentBounds.yMin ? 1 : 0) : (_viewBounds.yMin - _contentBounds.yMin) / room;
        }
        set => SetNormalizedPosition(value, 1);
    }

    void SetHorizontalNormalizedPosition(float value) => SetNormalizedPosition(value, 0);
    void SetVerticalNormalizedPosition(float value) => SetNormalizedPosition(value, 1);

    /// <summary>
    /// Moves the content directly, so it also works on an axis whose dragging is disabled. It
    /// raises no event itself; the next LateUpdate notices the move and reports it.
    /// </summary>
    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (!content.IsAlive()) return;
        UpdateBounds();
        float contentSize = axis == 0 ? _contentBounds.width : _contentBounds.height;
        float viewSize = axis == 0 ? _viewBounds.width : _viewBounds.height;
        float viewMin = axis == 0 ? _viewBounds.xMin : _viewBounds.yMin;
        float contentMin = axis == 0 ? _contentBounds.xMin : _contentBounds.yMin;
        float hidden = contentSize - viewSize;
        // With the view's minimum at 0 and 600 hidden, value 0.25 wants the content's minimum at
        // -150.
        float wantedMin = viewMin - value * hidden;
        float delta = wantedMin - contentMin;
        // Differences this small count as already in place, and the velocity is then left alone.
        if (MathF.Abs(delta) <= 0.01f) return;
        var pos = content!.anchoredPosition;
        if (axis == 0) pos.x += delta; else pos.y += delta;
        content.anchoredPosition = pos;
        // Ends any glide on this axis, which would otherwise carry the content away from the
        // requested position; the other axis keeps its speed.
        _velocity = axis == 0 ? new Vector2(0, _velocity.y) : new Vector2(_velocity.x, 0);
        UpdateBounds();
    }

    void UpdateScrollbars()
    {
        if (m_HorizontalScrollbar.IsAlive())
        {
            // The handle shows the visible share: a 400 view over 1000 of content gives 0.4.
            // Content smaller than the view was widened to it, so it gives 1.
            m_HorizontalScrollbar!.size = _contentBounds.width > 0 ? Mathf.Clamp01(_viewBounds.width / _contentBounds.width) : 1;
            m_HorizontalScrollbar.SetValueWithoutNotify(horizontalNormalizedPosition);
        }
        if (m_VerticalScrollbar.IsAlive())
        {
            m_VerticalScrollbar!.size = _contentBounds.height > 0 ? Mathf.Clamp01(_viewBounds.height / _contentBounds.height) : 1;
            m_VerticalScrollbar.SetValueWithoutNotify(verticalNormalizedPosition);
        }
    }
}
