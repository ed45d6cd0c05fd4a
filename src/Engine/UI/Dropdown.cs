/*
 * Shows the current choice in a caption and builds a list from the template when the user wants to
 * change it. Show copies the template, makes one toggle per option and adds a blocker layer one
 * sorting step below; a toggle change reaches OnSelectItem, which sets the value and calls Hide.
 * The value setter and SetValueWithoutNotify share Set, which clamps the index and refreshes the
 * caption before listeners run. The copied list and the blocker exist only while the list is open,
 * and Hide destroys and forgets both together.
 */
namespace Engine.UI;

/// <summary>
/// A choice among options. Clicking shows a copy of the template (an inactive child) with one copy of the
/// template's item (a toggle with a label) per option; choosing an item sets the value and hides the list.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    [Serializable]
    public class OptionData
    {
        public string text = "";
        public Sprite? image;
        public OptionData() { }
        public OptionData(string text) => this.text = text;
        public OptionData(string text, Sprite? image) { this.text = text; this.image = image; }
    }

    [Serializable] public class DropdownEvent : UIEvent<int>;

    [SerializeField] RectTransform? m_Template;
    [SerializeField] Text? m_CaptionText;
    [SerializeField] Image? m_CaptionImage;
    [SerializeField] Text? m_ItemText;
    [SerializeField] int m_Value;
    [SerializeField] List<OptionData> m_Options = [];
    [SerializeField] DropdownEvent m_OnValueChanged = new();
    /// <summary>
    /// Show fills both and Hide nulls both; IsExpanded looks at _shown alone.
    /// </summary>
    GameObject? _shown, _blocker;

    /// <summary>
    /// The list sorts at 30000 and its blocker at 29999, so the blocker covers what sorts lower but
    /// leaves the rows clickable.
    /// </summary>
    const int ListSortingOrder = 30000;
    const string BlockerName = "Blocker";

    public RectTransform? template { get => m_Template; set => m_Template = value; }
    public Text? captionText { get => m_CaptionText; set { m_CaptionText = value; RefreshShownValue(); } }
    public Image? captionImage { get => m_CaptionImage; set { m_CaptionImage = value; RefreshShownValue(); } }
    public Text? itemText { get => m_ItemText; set => m_ItemText = value; }
    /// <summary>
    /// Null becomes an empty list, so the rest of the class can count and index without a null
    /// check. The list is kept by reference: a caller that edits it afterwards must call
    /// RefreshShownValue to update the caption.
    /// </summary>
    public List<OptionData> options { get => m_Options; set { m_Options = value ?? []; RefreshShownValue(); } }
    public DropdownEvent onValueChanged { get => m_OnValueChanged; set => m_OnValueChanged = value ?? new DropdownEvent(); }
    public bool IsExpanded => _shown.IsAlive();

    public int value
    {
        get => m_Value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int input) => Set(input, false);

    /// <summary>
    /// The index is clamped to the options, or is 0 when there are none: with three options, 7
    /// becomes 2 and -1 becomes 0.
    /// </summary>
    void Set(int input, bool send)
    {
        var v = m_Options.Count == 0 ? 0 : Math.Clamp(input, 0, m_Options.Count - 1);
        // Setting the value already held calls no listener while the dropdown is active, but the
        // caption is still redrawn, as the option behind it may have changed.
        if (v == m_Value && IsActive()) { RefreshShownValue(); return; }
        m_Value = v;
        RefreshShownValue();
        if (send) m_OnValueChanged.Invoke(m_Value);
    }

    protected override void Awake()
    {
        base.Awake();
        // The template is only a source for copies; Show activates the copy and leaves the
        // template hidden.
        if (m_Template.IsAlive()) m_Template!.gameObject.SetActive(false);
    }

    protected override void Start() => RefreshShownValue();

    public void RefreshShownValue()
    {
        // An index outside the options gives no data, which leaves the caption text empty and the
        // caption image disabled.
        var data = m_Value >= 0 && m_Value < m_Options.Count ? m_Options[m_Value] : null;
        if (m_CaptionText.IsAlive()) m_CaptionText!.text = data?.text ?? "";
        if (m_CaptionImage.IsAlive())
        {
            m_CaptionImage!.sprite = data?.image;
            m_CaptionImage.enabled = data?.image is not null;
        }
    }

    public void AddOptions(List<OptionData> add) { m_Options.AddRange(add); RefreshShownValue(); }
    public void AddOptions(List<string> add) { m_Options.AddRange(add.Select(s => new OptionData(s))); RefreshShownValue(); }
    public void AddOptions(List<Sprite> add) { m_Options.AddRange(add.Select(s => new OptionData("", s))); RefreshShownValue(); }
    /// <summary>
    /// The value returns to 0 directly, not through Set, so listeners are not told.
    /// </summary>
    public void ClearOptions() { m_Options.Clear(); m_Value = 0; RefreshShownValue(); }

    public void Show()
    {
        // Opening needs an active, interactable dropdown, a live template and no list already
        // open; otherwise the call does nothing. OnSubmit relies on this when the list is showing.
        if (!IsActive() || !IsInteractable() || IsExpanded || !m_Template.IsAlive()) return;
        var list = Object.Instantiate(m_Template!.gameObject, m_Template.parent, false);
        list.name = "Dropdown List";
        // The open list draws and takes input above everything else on the screen.
        var listCanvas = list.GetComponent<Canvas>() ?? list.AddComponent<Canvas>();
        listCanvas.overrideSorting = true;
        listCanvas.sortingOrder = ListSortingOrder;
        if (list.GetComponent<GraphicRaycaster>() is null) list.AddComponent<GraphicRaycaster>();
        list.SetActive(true);
        var item = list.GetComponentInChildren<Toggle>(true);
        if (item is not null)
        {
            var proto = item.gameObject;
            // m_ItemText points into the template, not the copy, so its counterpart is looked up
            // by name. Its path relative to the item then finds the label in every row, and
            // renaming the rows does not break that path.
            var label = m_ItemText.IsAlive() ? FindCopy(list, m_ItemText!.gameObject) : null;
            var labelPath = label is null ? null : PathBelow(proto.transform, label.transform);
            for (int i = 0; i < m_Options.Count; i++)
            {
                // Row 0 is the item itself; later rows are copies of it placed under the same
                // parent.
                var go = i == 0 ? proto : Object.Instantiate(proto, proto.transform.parent, false);
                go.name = $"Item {i}: {m_Options[i].text}";
                // Rows stack downwards from the first: with a height of 20, row 3 sits 60 below
                // row 0. Row 0 is moved by zero, so it stays a fixed reference for the others.
                if (go.transform is RectTransform rt && proto.transform is RectTransform prt)
                    rt.anchoredPosition = prt.anchoredPosition - new Vector2(0, prt.rect.height * i);
                var toggle = go.GetComponent<Toggle>()!;
                // The current option is ticked silently and before the listener is added, so
                // opening the list does not count as a choice.
                toggle.SetIsOnWithoutNotify(i == m_Value);
                // The listener needs its own copy of the loop variable; capturing i would make
                // every row report the final count.
                int index = i;
                // The toggle's new state is ignored, so clicking the ticked row, which may switch
                // it off, still chooses it and closes the list.
                toggle.onValueChanged.AddListener(_ => OnSelectItem(index));
                if (labelPath is not null && go.transform.Find(labelPath)?.GetComponent<Text>() is { } t) t.text = m_Options[i].text;
            }
            // With no options the item was never filled in, so it is hidden rather than shown as a
            // row.
            if (m_Options.Count == 0) proto.SetActive(false);
        }
        _shown = list;
        _blocker = CreateBlocker(listCanvas.rootCanvas);
    }

    /// <summary>
    /// A clear full-screen layer just below the open list: it takes every click, wheel and hover outside
    /// the list, so nothing behind reacts, and a click on it closes the list.
    /// </summary>
    GameObject CreateBlocker(Canvas root)
    {
        var go = new GameObject(BlockerName);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(root.transform, false);
        // Anchors at opposite corners with no extra size stretch the layer over the whole root
        // canvas, whatever its size.
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.sizeDelta = Vector2.zero;
        var canvas = go.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = ListSortingOrder - 1;
        go.AddComponent<GraphicRaycaster>();
        // The image is fully transparent but still gives the raycaster a graphic to hit.
        go.AddComponent<Image>().color = new Color(0, 0, 0, 0);
        go.AddComponent<DropdownBlocker>().owner = this;
        return go;
    }

    protected override void Update()
    {
        // Escape closes the open list whichever object holds the selection (an item of the list, often).
        if (IsExpanded && Input.GetKeyDown(KeyCode.Escape)) Hide();
    }

    protected override void OnDisable()
    {
        // The blocker hangs from the root canvas, not from this object, so without this it would
        // stay up and go on taking clicks.
        Hide();
        base.OnDisable();
    }

    /// <summary>
    /// Returns the first object with the same name, so the item label's name should be unique
    /// within the template.
    /// </summary>
    static GameObject? FindCopy(GameObject root, GameObject original)
    {
        foreach (var t in root.GetComponentsInChildren<Transform>(true))
            if (t.gameObject.name == original.name) return t.gameObject;
        return null;
    }

    /// <summary>
    /// Climbs from t to top, putting each name in front: a label "Text" inside "Row" below the item
    /// gives "Row/Text". The name of top is left out, and the result is null when t is not below
    /// it.
    /// </summary>
    static string? PathBelow(Transform top, Transform t)
    {
        var parts = new List<string>();
        for (var x = t; x is not null && !ReferenceEquals(x, top); x = x.parent) parts.Insert(0, x.gameObject.name);
        return t.IsChildOf(top) ? string.Join('/', parts) : null;
    }

    void OnSelectItem(int index)
    {
        // Listeners run while the list is still open, as Hide comes after. Choosing the current
        // value calls none but still closes the list.
        value = index;
        Hide();
    }

    public void Hide()
    {
        if (_shown.IsAlive()) Object.Destroy(_shown);
        if (_blocker.IsAlive()) Object.Destroy(_blocker);
        _shown = _blocker = null;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        if (IsExpanded) Hide(); else Show();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Show();
    public virtual void OnCancel(BaseEventData eventData) => Hide();
}

/// <summary>The layer behind an open dropdown list: a click on it closes the list and goes no further.</summary>
public sealed class DropdownBlocker : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IDragHandler, IScrollHandler
{
    /// <summary>
    /// Set by CreateBlocker just after the component is added; the click handler checks that it is
    /// still alive.
    /// </summary>
    internal Dropdown? owner;

    // Taken here so they do not bubble up to whatever holds the canvas.
    public void OnPointerDown(PointerEventData eventData) { }
    public void OnPointerUp(PointerEventData eventData) { }
    public void OnDrag(PointerEventData eventData) { }
    public void OnScroll(PointerEventData eventData) { }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (owner.IsAlive()) owner!.Hide();
    }
}
