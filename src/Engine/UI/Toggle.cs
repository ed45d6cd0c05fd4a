/*
 * Keeps a toggle's state, its graphic and its group in step. Clicks, submits and both ways of
 * setting the value end in Set, which stores the value, applies the group's rule, refreshes the
 * graphic and then raises the event. The group turns a sibling off through that sibling's own
 * setters, so Set runs again on it, nested inside the first call. A toggle registers itself with
 * its group when enabled and leaves it when disabled.
 */
namespace Engine.UI;

/// <summary>An on/off widget; its graphic (the check mark) shows while on. In a group, one is on at a time.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    [Serializable] public class ToggleEvent : UIEvent<bool>;

    public Graphic? graphic;
    [SerializeField] ToggleGroup? m_Group;
    [SerializeField] bool m_IsOn;
    [SerializeField] ToggleEvent m_OnValueChanged = new();

    public ToggleEvent onValueChanged { get => m_OnValueChanged; set => m_OnValueChanged = value ?? new ToggleEvent(); }

    public ToggleGroup? group
    {
        get => m_Group;
        set
        {
            if (m_Group.IsAlive()) m_Group!.UnregisterToggle(this);
            m_Group = value;
            // An inactive toggle only stores the group here; OnEnable registers it later.
            // Registering comes before notifying so that AnyTogglesOn counts this toggle while the
            // others go off.
            if (value.IsAlive() && isActiveAndEnabled)
            {
                value!.RegisterToggle(this);
                if (m_IsOn) value.NotifyToggleOn(this);
            }
        }
    }

    public bool isOn
    {
        get => m_IsOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    protected override void OnEnable()
    {
        base.OnEnable();
        if (m_Group.IsAlive())
        {
            m_Group!.RegisterToggle(this);
            if (m_IsOn) m_Group.NotifyToggleOn(this, false);
        }
        PlayEffect();
    }

    protected override void OnDisable()
    {
        if (m_Group.IsAlive()) m_Group!.UnregisterToggle(this);
        base.OnDisable();
    }

    void Set(bool value, bool sendCallback)
    {
        if (m_IsOn == value) return;
        bool old = m_IsOn;
        m_IsOn = value;
        if (m_Group.IsAlive() && isActiveAndEnabled)
        {
            // A toggle going off goes back on if no other is on and the group forbids that.
            // Clicking the only lit toggle gives old = true and m_IsOn false, then true again, so
            // the event below is skipped.
            if (m_IsOn || (!m_Group!.AnyTogglesOn() && !m_Group.allowSwitchOff))
            {
                m_IsOn = true;
                // m_IsOn is already true here, so a sibling being turned off finds a toggle on and
                // stays off; its event fires before this one's.
                m_Group!.NotifyToggleOn(this, sendCallback);
            }
        }
        PlayEffect();
        if (sendCallback && m_IsOn != old) m_OnValueChanged.Invoke(m_IsOn);
    }

    void PlayEffect()
    {
        if (graphic.IsAlive()) graphic!.CrossFadeAlpha(m_IsOn ? 1f : 0f, 0f, true);
    }

    void InternalToggle()
    {
        if (!IsActive() || !IsInteractable()) return;
        isOn = !isOn;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        InternalToggle();
    }

    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();
}

/// <summary>Keeps at most one of its toggles on (exactly one unless switching off is allowed).</summary>
public class ToggleGroup : UIBehaviour
{
    [SerializeField] bool m_AllowSwitchOff;
    readonly List<Toggle> _toggles = [];

    public bool allowSwitchOff { get => m_AllowSwitchOff; set => m_AllowSwitchOff = value; }

    public void RegisterToggle(Toggle toggle)
    {
        if (!_toggles.Contains(toggle)) _toggles.Add(toggle);
    }

    public void UnregisterToggle(Toggle toggle) => _toggles.Remove(toggle);

    public void NotifyToggleOn(Toggle toggle) => NotifyToggleOn(toggle, true);

    public void NotifyToggleOn(Toggle toggle, bool sendCallback)
    {
        // Loops over a copy, since a callback may register or unregister toggles meanwhile.
        foreach (var t in _toggles.ToArray())
        {
            if (ReferenceEquals(t, toggle) || !t.IsAlive()) continue;
            if (sendCallback) t.isOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn() => _toggles.Any(t => t.IsAlive() && t.isOn);

    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsAlive() && t.isOn).ToArray();

    public Toggle? GetFirstActiveToggle() => ActiveToggles().FirstOrDefault();

    public void SetAllTogglesOff() => SetAllTogglesOff(true);

    public void SetAllTogglesOff(bool sendCallback)
    {
        bool old = m_AllowSwitchOff;
        // Lifted for the loop, or the last toggle still on would switch itself back on in Set.
        m_AllowSwitchOff = true;
        foreach (var t in _toggles.ToArray())
        {
            if (sendCallback) t.isOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
        m_AllowSwitchOff = old;
    }
}
