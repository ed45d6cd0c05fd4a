using System.Globalization;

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
    GameObject? _shown, _blocker;

    const int ListSortingOrder = 30000;
    const string BlockerName = "Blocker";

    public RectTransform? template { get => m_Template; set => m_Template = value; }
    public Text? captionText { get => m_CaptionText; set { m_CaptionText = value; RefreshShownValue(); } }
    public Image? captionImage { get => m_CaptionImage; set { m_CaptionImage = value; RefreshShownValue(); } }
    public Text? itemText { get => m_ItemText; set => m_ItemText = value; }
    public List<OptionData> options { get => m_Options; set { m_Options = value ?? []; RefreshShownValue(); } }
    public DropdownEvent onValueChanged { get => m_OnValueChanged; set => m_OnValueChanged = value ?? new DropdownEvent(); }
    public bool IsExpanded => _shown.IsAlive();

    public int value
    {
        get => m_Value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int input) => Set(input, false);

    void Set(int input, bool send)
    {
        var v = m_Options.Count == 0 ? 0 : Math.Clamp(input, 0, m_Options.Count - 1);
        if (v == m_Value && IsActive()) { RefreshShownValue(); return; }
        m_Value = v;
        RefreshShownValue();
        if (send) m_OnValueChanged.Invoke(m_Value);
    }

    protected override void Awake()
    {
        base.Awake();
        if (m_Template.IsAlive()) m_Template!.gameObject.SetActive(false);
    }

    protected override void Start() => RefreshShownValue();

    public void RefreshShownValue()
    {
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
    public void ClearOptions() { m_Options.Clear(); m_Value = 0; RefreshShownValue(); }

    public void Show()
    {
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
            var label = m_ItemText.IsAlive() ? FindCopy(list, m_ItemText!.gameObject) : null;
            var labelPath = label is null ? null : PathBelow(proto.transform, label.transform);
            for (int i = 0; i < m_Options.Count; i++)
            {
                var go = i == 0 ? proto : Object.Instantiate(proto, proto.transform.parent, false);
                go.name = $"Item {i}: {m_Options[i].text}";
                if (go.transform is RectTransform rt && proto.transform is RectTransform prt)
                    rt.anchoredPosition = prt.anchoredPosition - new Vector2(0, prt.rect.height * i);
                var toggle = go.GetComponent<Toggle>()!;
                toggle.SetIsOnWithoutNotify(i == m_Value);
                int index = i;
                toggle.onValueChanged.AddListener(_ => OnSelectItem(index));
                if (labelPath is not null && go.transform.Find(labelPath)?.GetComponent<Text>() is { } t) t.text = m_Options[i].text;
            }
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
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.sizeDelta = Vector2.zero;
        var canvas = go.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = ListSortingOrder - 1;
        go.AddComponent<GraphicRaycaster>();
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
        Hide();
        base.OnDisable();
    }

    static GameObject? FindCopy(GameObject root, GameObject original)
    {
        foreach (var t in root.GetComponentsInChildren<Transform>(true))
            if (t.gameObject.name == original.name) return t.gameObject;
        return null;
    }

    static string? PathBelow(Transform top, Transform t)
    {
        var parts = new List<string>();
        for (var x = t; x is not null && !ReferenceEquals(x, top); x = x.parent) parts.Insert(0, x.gameObject.name);
        return t.IsChildOf(top) ? string.Join('/', parts) : null;
    }

    void OnSelectItem(int index)
    {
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

/// <summary>Layout sizes a layout reads for this element (no layout groups are driven here).</summary>
public class LayoutElement : UIBehaviour
{
    public bool ignoreLayout;
    public float minWidth = -1, minHeight = -1, preferredWidth = -1, preferredHeight = -1, flexibleWidth = -1, flexibleHeight = -1;
    public int layoutPriority = 1;
}

/// <summary>Marks layouts for a rebuild; with no layout groups this re-applies rect layouts and rebuilds meshes.</summary>
public static class LayoutRebuilder
{
    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot)
    {
        if (!layoutRoot.IsAlive()) return;
        layoutRoot.ForceUpdateRectTransforms();
        foreach (var g in layoutRoot.GetComponentsInChildren<Graphic>(true)) g.SetAllDirty();
    }

    /// <summary>Rebuilds the layout once, before the UI is next drawn, however often it is marked until then.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect) => UISystem.MarkLayoutForRebuild(rect);
}

/// <summary>One animated value: a float member of a component (or a sub-field such as "color.a") below the animator.</summary>
[Serializable]
public class AnimationCurveBinding
{
    /// <summary>Slash path from the animator's object ("" for itself).</summary>
    public string path = "";
    /// <summary>Component type name ("RectTransform", "Image", "GameObject" for the active flag).</summary>
    public string type = "";
    /// <summary>Member, with an optional sub-field: "anchoredPosition.x", "localScale.y", "color.a", "m_IsActive".</summary>
    public string property = "";
    /// <summary>Key times in seconds.</summary>
    public float[] times = [];
    public float[] values = [];

    internal float Evaluate(float t)
    {
        if (times.Length == 0 || values.Length == 0) return 0;
        int n = Math.Min(times.Length, values.Length);
        if (t <= times[0]) return values[0];
        for (int i = 1; i < n; i++)
        {
            if (t > times[i]) continue;
            float span = times[i] - times[i - 1];
            return span <= 0 ? values[i] : values[i - 1] + (values[i] - values[i - 1]) * (t - times[i - 1]) / span;
        }
        return values[n - 1];
    }
}

/// <summary>A named clip of linear key frames.</summary>
[Serializable]
public class AnimationClip
{
    public string name = "";
    public float length = 1f;
    public bool loop;
    public List<AnimationCurveBinding> curves = [];
}

/// <summary>Plays named clips on its subtree on the scaled game clock.</summary>
public class Animator : Behaviour
{
    public List<AnimationClip> clips = [];
    public string defaultClip = "";
    public float speed = 1f;
    AnimationClip? _current;
    float _time;

    public bool isPlaying => _current is not null && (_current.loop || _time < _current.length);
    public string currentClip => _current?.name ?? "";
    public float normalizedTime => _current is null || _current.length <= 0 ? 0 : _time / _current.length;

    protected override void Start()
    {
        if (defaultClip.Length > 0 && _current is null) Play(defaultClip);
    }

    public void Play(string stateName) => Play(stateName, 0, 0f);

    public void Play(string stateName, int layer, float normalized)
    {
        var clip = clips.FirstOrDefault(c => c.name == stateName);
        if (clip is null)
        {
            Debug.LogWarning($"Animator on '{name}': no clip named '{stateName}'.");
            return;
        }
        _current = clip;
        _time = float.IsNaN(normalized) ? 0 : Mathf.Clamp01(normalized) * clip.length;
        Apply();
    }

    public void Stop() => _current = null;

    protected override void Update()
    {
        if (_current is null) return;
        _time += Time.deltaTime * speed;
        if (_current.loop && _current.length > 0) _time %= _current.length;
        else if (_time > _current.length) _time = _current.length;
        Apply();
    }

    void Apply() => Apply(_current, _time);

    /// <summary>Applies a clip at a time without playing it (a timeline track drives its bound animator so).</summary>
    internal void Apply(AnimationClip? clip, float time)
    {
        if (clip is null) return;
        foreach (var c in clip.curves)
        {
            try { Set(c, c.Evaluate(time)); }
            catch (Exception e) when (e is not OutOfMemoryException) { Debug.LogException(e); }
        }
    }

    void Set(AnimationCurveBinding c, float v)
    {
        var t = c.path.Length == 0 ? transform : transform.Find(c.path);
        if (t is null) return;
        if (c.type == "GameObject")
        {
            t.gameObject.SetActive(v > 0.5f);
            return;
        }
        var type = ComponentTypes.Resolve(c.type);
        var target = type is null ? null : t.gameObject.GetComponent(type);
        if (target is null) return;
        var dot = c.property.IndexOf('.');
        var member = dot < 0 ? c.property : c.property[..dot];
        var sub = dot < 0 ? null : c.property[(dot + 1)..];
        var prop = target.GetType().GetProperty(member);
        if (prop is null || !prop.CanWrite) return;
        var current = prop.GetValue(target);
        prop.SetValue(target, sub is null ? Convert.ChangeType(v, prop.PropertyType, CultureInfo.InvariantCulture) : WithComponent(current, sub, v));
    }

    static object? WithComponent(object? value, string sub, float v)
    {
        switch (value)
        {
            case Vector2 a: if (sub == "x") a.x = v; else a.y = v; return a;
            case Vector3 a: if (sub == "x") a.x = v; else if (sub == "y") a.y = v; else a.z = v; return a;
            case Color a:
                switch (sub) { case "r": a.r = v; break; case "g": a.g = v; break; case "b": a.b = v; break; default: a.a = v; break; }
                return a;
            default: return value;
        }
    }
}
