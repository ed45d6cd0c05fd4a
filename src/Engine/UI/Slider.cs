/*
 * Turns pointer positions into a number and that number into anchor positions. A press or drag is
 * measured along the track in UpdateDrag, becomes a fraction from 0 to 1, and goes through
 * normalizedValue and value into Set. Set clamps and rounds, stores the result, moves the fill and
 * handle, and raises the event only if the stored value changed. Changing a limit or the
 * whole-number mode takes the same route, so it can also raise the event.
 */
namespace Engine.UI;

/// <summary>A value in [minValue, maxValue] shown by a fill and a handle; pressing or dragging sets it.</summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }
    [Serializable] public class SliderEvent : UIEvent<float>;

    [SerializeField] RectTransform? m_FillRect;
    [SerializeField] RectTransform? m_HandleRect;
    [SerializeField] Direction m_Direction = Direction.LeftToRight;
    [SerializeField] float m_MinValue;
    [SerializeField] float m_MaxValue = 1f;
    [SerializeField] bool m_WholeNumbers;
    [SerializeField] protected float m_Value;
    [SerializeField] SliderEvent m_OnValueChanged = new();

    public RectTransform? fillRect { get => m_FillRect; set { m_FillRect = value; UpdateVisuals(); } }
    public RectTransform? handleRect { get => m_HandleRect; set { m_HandleRect = value; UpdateVisuals(); } }
    public Direction direction { get => m_Direction; set { m_Direction = value; UpdateVisuals(); } }
    /// <summary>
    /// The current value is run through Set again, so it follows the new limit: with a value of
    /// 0.2, raising the minimum to 0.5 moves the value to 0.5 and notifies listeners.
    /// </summary>
    public float minValue { get => m_MinValue; set { m_MinValue = value; Set(m_Value, true); } }
    public float maxValue { get => m_MaxValue; set { m_MaxValue = value; Set(m_Value, true); } }
    public bool wholeNumbers { get => m_WholeNumbers; set { m_WholeNumbers = value; Set(m_Value, true); } }
    public SliderEvent onValueChanged { get => m_OnValueChanged; set => m_OnValueChanged = value ?? new SliderEvent(); }

    public virtual float value
    {
        get => m_WholeNumbers ? MathF.Round(m_Value) : m_Value;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        // Equal limits leave no span to divide by, so the fraction is defined as 0.
        get => Mathf.Approximately(m_MinValue, m_MaxValue) ? 0 : Mathf.InverseLerp(m_MinValue, m_MaxValue, value);
        set => this.value = Mathf.Lerp(m_MinValue, m_MaxValue, value);
    }

    /// <summary>
    /// Moves the fill and handle like a normal assignment but leaves the event silent, which lets a
    /// listener write back without triggering itself.
    /// </summary>
    public virtual void SetValueWithoutNotify(float input) => Set(input, false);

    float ClampValue(float input)
    {
        // Ordering the limits first lets minValue be larger than maxValue, which Clamp alone would
        // not handle.
        float lo = MathF.Min(m_MinValue, m_MaxValue), hi = MathF.Max(m_MinValue, m_MaxValue);
        // NaN would pass through a clamp and never equal itself in Set's change test, so it is
        // mapped to the lower limit.
        var v = float.IsNaN(input) ? lo : Mathf.Clamp(input, lo, hi);
        return m_WholeNumbers ? MathF.Round(v) : v;
    }

    protected virtual void Set(float input, bool sendCallback)
    {
        var v = ClampValue(input);
        // The comparison uses the cleaned value: in whole-number mode at 3, an input of 3.2 rounds
        // to 3 and raises nothing. Visuals are still refreshed, because a limit may have moved
        // while the value stayed.
        if (m_Value == v) { UpdateVisuals(); return; }
        // Stored before the callback, so listeners reading value or normalizedValue see the new
        // state.
        m_Value = v;
        UpdateVisuals();
        if (sendCallback) m_OnValueChanged.Invoke(v);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Brings a serialized value within the limits without reporting it as a change.
        Set(m_Value, false);
        UpdateVisuals();
    }

    bool reverse => m_Direction is Direction.RightToLeft or Direction.TopToBottom;
    int axis => m_Direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    void UpdateVisuals()
    {
        float n = normalizedValue;
        if (m_FillRect.IsAlive())
        {
            var amin = Vector2.zero;
            var amax = Vector2.one;
            // The fill grows from the starting end. At n = 0.25 it spans anchors 0 to 0.25, or
            // 0.75 to 1 when reversed.
            if (reverse) Set(ref amin, axis, 1 - n); else Set(ref amax, axis, n);
            m_FillRect!.anchorMin = amin;
            m_FillRect.anchorMax = amax;
        }
        if (m_HandleRect.IsAlive())
        {
            var amin = Vector2.zero;
            var amax = Vector2.one;
            var p = reverse ? 1 - n : n;
            // Both anchors get the same position on the sliding axis, so the handle sits at a
            // point there while still stretching over the parent on the other axis.
            Set(ref amin, axis, p);
            Set(ref amax, axis, p);
            m_HandleRect!.anchorMin = amin;
            m_HandleRect.anchorMax = amax;
        }
    }

    static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.x = value; else v.y = value;
    }

    void UpdateDrag(PointerEventData eventData, Camera? cam)
    {
        // The anchors are fractions of the parent, so the pointer is measured in the handle's
        // parent, then the fill's, and in the slider's own rect only when neither is available.
        var clickRect = m_HandleRect.IsAlive() && m_HandleRect!.parent is RectTransform hp ? hp
            : m_FillRect.IsAlive() && m_FillRect!.parent is RectTransform fp ? fp
            : rectTransform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(clickRect, eventData.position, cam, out var local)) return;
        var r = clickRect.rect;
        float size = axis == 0 ? r.width : r.height;
        // A collapsed track would cause a division by zero, so the value is left alone.
        if (size <= 0) return;
        // Local coordinates start at the pivot, so the rect's edge is subtracted. With r.x = -50,
        // width 200 and local.x = 0, t is 50 / 200 = 0.25.
        float t = axis == 0 ? (local.x - r.x) / size : (local.y - r.y) / size;
        t = Mathf.Clamp01(t);
        normalizedValue = reverse ? 1 - t : t;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        // Tested before the base call so that a refused press changes neither the selection nor
        // the value.
        if (eventData.button != PointerEventData.InputButton.Left || !IsInteractable()) return;
        base.OnPointerDown(eventData);
        UpdateDrag(eventData, eventData.pressEventCamera);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsInteractable()) return;
        UpdateDrag(eventData, eventData.pressEventCamera);
    }

    /// <summary>
    /// Without the threshold, dragging begins with the first small movement, so the handle does not
    /// lag behind the pointer.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;
}
