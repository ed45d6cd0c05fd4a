using System.Text;

namespace Engine.UI;

/// <summary>
/// A one-line or multi-line text entry. While it has the focus it takes every key press and typed
/// character of the frame in order: a blinking caret placed by a click and moved by the arrows, Home
/// and End (by lines in a multi-line field, by words with Ctrl), a selection by Shift or a mouse drag,
/// the clipboard (Ctrl+A, Ctrl+C, Ctrl+X, Ctrl+V), and Backspace, Delete and the arrows repeating while
/// held. A single-line field shows the part of its text around the caret; a multi-line field wraps.
/// Return (but in a field that takes new lines) and Escape end the edit.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, ISubmitHandler, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    public enum ContentType { Standard, Autocorrected, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password, Pin, Custom }
    public enum LineType { SingleLine, MultiLineSubmit, MultiLineNewline }
    [Serializable] public class OnChangeEvent : UIEvent<string>;
    [Serializable] public class SubmitEvent : UIEvent<string>;

    /// <summary>A held key repeats after this long...</summary>
    public const float RepeatDelay = 0.5f;
    /// <summary>...this many times a second.</summary>
    public const float RepeatRate = 30f;

    [SerializeField] Text? m_TextComponent;
    [SerializeField] Graphic? m_Placeholder;
    [SerializeField] ContentType m_ContentType = ContentType.Standard;
    [SerializeField] LineType m_LineType = LineType.SingleLine;
    [SerializeField] int m_CharacterLimit;
    [SerializeField] char m_AsteriskChar = '*';
    [SerializeField] bool m_ReadOnly;
    [SerializeField] float m_CaretBlinkRate = 0.85f;
    [SerializeField] int m_CaretWidth = 1;
    [SerializeField] Color m_CaretColor = new(50f / 255f, 50f / 255f, 50f / 255f, 1f);
    [SerializeField] Color m_SelectionColor = new(168f / 255f, 206f / 255f, 1f, 192f / 255f);
    [SerializeField] protected string m_Text = "";
    [SerializeField] OnChangeEvent m_OnValueChanged = new();
    [SerializeField] SubmitEvent m_OnEndEdit = new();

    bool _focused;
    int _endedFrame = -1;
    // Caret and selection anchor as UTF-16 indices into the text, always on code point boundaries.
    int _caret, _anchor;
    // The first code point a single-line field shows.
    int _drawStart;
    double _blinkStart;
    bool _blinkShown;
    KeyCode _repeatKey;
    double _repeatAt;
    InputCaret? _caretGraphic;
    float _shownWidth = float.NaN;

    public Text? textComponent { get => m_TextComponent; set { m_TextComponent = value; UpdateLabel(); } }
    public Graphic? placeholder { get => m_Placeholder; set { m_Placeholder = value; UpdateLabel(); } }
    public ContentType contentType { get => m_ContentType; set { m_ContentType = value; UpdateLabel(); } }
    public LineType lineType { get => m_LineType; set { m_LineType = value; UpdateLabel(); } }
    public int characterLimit { get => m_CharacterLimit; set { m_CharacterLimit = Math.Max(0, value); SetText(m_Text, true); } }
    public bool readOnly { get => m_ReadOnly; set => m_ReadOnly = value; }
    public bool multiLine => m_LineType != LineType.SingleLine;
    public bool isFocused => _focused;
    public OnChangeEvent onValueChanged { get => m_OnValueChanged; set => m_OnValueChanged = value ?? new OnChangeEvent(); }
    public SubmitEvent onEndEdit { get => m_OnEndEdit; set => m_OnEndEdit = value ?? new SubmitEvent(); }

    /// <summary>Blinks a second; 0 keeps the caret on.</summary>
    public float caretBlinkRate { get => m_CaretBlinkRate; set { m_CaretBlinkRate = Math.Max(0, value); CaretChanged(); } }
    public int caretWidth { get => m_CaretWidth; set { m_CaretWidth = Math.Clamp(value, 1, 5); CaretChanged(); } }
    public Color caretColor { get => m_CaretColor; set { m_CaretColor = value; CaretChanged(); } }
    public Color selectionColor { get => m_SelectionColor; set { m_SelectionColor = value; CaretChanged(); } }

    /// <summary>The caret as an index into <see cref="text"/> (UTF-16 units); setting it clears the selection.</summary>
    public int caretPosition
    {
        get => _caret;
        set { _caret = _anchor = Snap(value); CaretChanged(); }
    }

    /// <summary>The end of the selection that stays put while it is extended.</summary>
    public int selectionAnchorPosition { get => _anchor; set { _anchor = Snap(value); CaretChanged(); } }

    /// <summary>The end of the selection that moves (the caret).</summary>
    public int selectionFocusPosition { get => _caret; set { _caret = Snap(value); CaretChanged(); } }

    public string text
    {
        get => m_Text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string input) => SetText(input, false);

    void SetText(string? input, bool send)
    {
        var v = Filter(input ?? "");
        if (v == m_Text) { UpdateLabel(); return; }
        m_Text = v;
        _caret = Math.Min(_caret, m_Text.Length);
        _anchor = Math.Min(_anchor, m_Text.Length);
        _caret = Snap(_caret);
        _anchor = Snap(_anchor);
        UpdateLabel();
        if (send) m_OnValueChanged.Invoke(m_Text);
    }

    /// <summary>The text as the field keeps it: what the content type takes, up to the character limit.</summary>
    string Filter(string input)
    {
        var filtered = new StringBuilder(input.Length);
        foreach (var ch in input)
        {
            if (m_CharacterLimit > 0 && filtered.Length >= m_CharacterLimit) break;
            if (Accepts(filtered, ch)) filtered.Append(ch);
        }
        // A limit must not cut a surrogate pair in two.
        if (filtered.Length > 0 && char.IsHighSurrogate(filtered[^1])) filtered.Length--;
        return filtered.ToString();
    }

    bool Accepts(StringBuilder sofar, char ch)
    {
        if (ch == '\n' && !multiLine) return false;
        return m_ContentType switch
        {
            ContentType.IntegerNumber => char.IsAsciiDigit(ch) || (ch == '-' && sofar.Length == 0),
            ContentType.DecimalNumber => char.IsAsciiDigit(ch) || (ch == '-' && sofar.Length == 0) || (ch == '.' && !sofar.ToString().Contains('.')),
            ContentType.Pin => char.IsAsciiDigit(ch),
            ContentType.Alphanumeric => char.IsAsciiLetterOrDigit(ch),
            _ => !char.IsControl(ch) || ch == '\n',
        };
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        if (_caretGraphic.IsAlive()) Object.Destroy(_caretGraphic!.gameObject);
        _caretGraphic = null;
        base.OnDestroy();
    }

    public void ActivateInputField()
    {
        if (m_ReadOnly || !IsActive()) return;
        if (!_focused)
        {
            _focused = true;
            _repeatKey = KeyCode.None;
            EnsureCaretGraphic();
        }
        Select();
        CaretChanged();
    }

    public void DeactivateInputField()
    {
        if (!_focused) return;
        _focused = false;
        _repeatKey = KeyCode.None;
        _anchor = _caret;
        _drawStart = 0; // an idle single-line field shows the start of its text
        UpdateLabel();
        m_OnEndEdit.Invoke(m_Text);
    }

    // ---- mouse ----

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.button != PointerEventData.InputButton.Left || !IsInteractable()) return;
        bool wasFocused = _focused;
        ActivateInputField();
        if (!_focused) return;
        int at = IndexAt(eventData.position);
        // Shift+click extends the selection of a field that already has the focus.
        bool shift = (Input.modifiers & KeyModifiers.Shift) != 0;
        _caret = at;
        if (!(shift && wasFocused)) _anchor = at;
        CaretChanged();
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public virtual void OnBeginDrag(PointerEventData eventData) => OnDrag(eventData);

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_focused || eventData.button != PointerEventData.InputButton.Left) return;
        _caret = IndexAt(eventData.position);
        CaretChanged();
    }

    // ---- keyboard ----

    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_focused) return;
        // The field has the keyboard: the arrows, Return and Escape are its own, not navigation.
        eventData.Use();
        var events = Input.keyEvents;
        for (int i = 0; i < events.Count && _focused; i++)
        {
            var e = events[i];
            if (e.IsCharacter) { TypeCharacter(e.Codepoint); continue; }
            if (!e.Pressed)
            {
                if (e.Key == _repeatKey) _repeatKey = KeyCode.None;
                continue;
            }
            if (IsRepeating(e.Key))
            {
                _repeatKey = e.Key;
                _repeatAt = Time.unscaledTimeAsDouble + RepeatDelay;
            }
            HandleKey(e.Key, e.Modifiers);
        }
        if (!_focused) return;
        if (_repeatKey != KeyCode.None && !Input.GetKey(_repeatKey)) _repeatKey = KeyCode.None;
        // A frame that runs late makes up the repeats it missed, a few at most.
        for (int n = 0; n < 8 && _repeatKey != KeyCode.None && Time.unscaledTimeAsDouble >= _repeatAt; n++)
        {
            _repeatAt += 1.0 / RepeatRate;
            HandleKey(_repeatKey, Input.modifiers);
        }
        if (_repeatKey != KeyCode.None && Time.unscaledTimeAsDouble >= _repeatAt) _repeatAt = Time.unscaledTimeAsDouble + 1.0 / RepeatRate;
    }

    static bool IsRepeating(KeyCode key) =>
        key is KeyCode.Backspace or KeyCode.Delete or KeyCode.LeftArrow or KeyCode.RightArrow or KeyCode.UpArrow or KeyCode.DownArrow;

    void TypeCharacter(int codepoint)
    {
        if (codepoint == '\r') codepoint = '\n';
        if (codepoint == '\n' && !multiLine) return;
        if (codepoint is < 0 or > 0x10FFFF or (>= 0xD800 and <= 0xDFFF)) return;
        Insert(char.ConvertFromUtf32(codepoint));
    }

    void HandleKey(KeyCode key, KeyModifiers mods)
    {
        bool shift = (mods & KeyModifiers.Shift) != 0, ctrl = (mods & KeyModifiers.Control) != 0;
        switch (key)
        {
            case KeyCode.Return:
                if (m_LineType == LineType.MultiLineNewline) Insert("\n");
                else
                {
                    DeactivateInputField();
                    _endedFrame = Time.frameCount; // the same key's submit must not reopen the field
                }
                return;
            case KeyCode.Escape:
                DeactivateInputField();
                _endedFrame = Time.frameCount;
                return;
            case KeyCode.Backspace:
                if (!DeleteSelection() && _caret > 0) Replace(ctrl ? WordStart(_caret) : Previous(_caret), _caret, "");
                return;
            case KeyCode.Delete:
                if (!DeleteSelection() && _caret < m_Text.Length) Replace(_caret, ctrl ? WordEnd(_caret) : Next(_caret), "");
                return;
            case KeyCode.LeftArrow:
                MoveTo(!shift && HasSelection ? SelectionStart : ctrl ? WordStart(_caret) : Previous(_caret), shift);
                return;
            case KeyCode.RightArrow:
                MoveTo(!shift && HasSelection ? SelectionEnd : ctrl ? WordEnd(_caret) : Next(_caret), shift);
                return;
            case KeyCode.UpArrow:
                MoveTo(multiLine ? LineMove(-1) : 0, shift);
                return;
            case KeyCode.DownArrow:
                MoveTo(multiLine ? LineMove(1) : m_Text.Length, shift);
                return;
            case KeyCode.Home:
                MoveTo(multiLine && !ctrl ? LineEdge(start: true) : 0, shift);
                return;
            case KeyCode.End:
                MoveTo(multiLine && !ctrl ? LineEdge(start: false) : m_Text.Length, shift);
                return;
        }
        // Ctrl with Alt is AltGr on many layouts: its characters come as typed text, not as shortcuts.
        if (!ctrl || (mods & KeyModifiers.Alt) != 0) return;
        switch (key)
        {
            case KeyCode.A:
                _anchor = 0;
                _caret = m_Text.Length;
                CaretChanged();
                break;
            case KeyCode.C:
                if (HasSelection && m_ContentType != ContentType.Password) Clipboard.text = SelectedText;
                break;
            case KeyCode.X:
                if (HasSelection && m_ContentType != ContentType.Password)
                {
                    Clipboard.text = SelectedText;
                    DeleteSelection();
                }
                break;
            case KeyCode.V:
                Insert(Clipboard.text.Replace("\r\n", "\n", StringComparison.Ordinal).Replace('\r', '\n'));
                break;
        }
    }

    // ---- editing ----

    bool HasSelection => _caret != _anchor;
    int SelectionStart => Math.Min(_caret, _anchor);
    int SelectionEnd => Math.Max(_caret, _anchor);
    string SelectedText => m_Text[SelectionStart..SelectionEnd];

    bool DeleteSelection()
    {
        if (!HasSelection) return false;
        Replace(SelectionStart, SelectionEnd, "");
        return true;
    }

    /// <summary>Puts typed or pasted text in place of the selection, as much of it as the field takes.</summary>
    void Insert(string s)
    {
        if (s.Length == 0) return;
        if (!multiLine) s = s.Replace("\n", "", StringComparison.Ordinal);
        Replace(SelectionStart, SelectionEnd, s);
    }

    /// <summary>Replaces [from, to) with what the field takes of <paramref name="s"/>; the caret ends after it.</summary>
    void Replace(int from, int to, string s)
    {
        string before = m_Text[..from], after = m_Text[to..];
        // The filters look only at what comes before, so the text up to the new caret filters alone.
        var head = Filter(before + s);
        if (m_CharacterLimit > 0 && head.Length + after.Length > m_CharacterLimit)
        {
            int room = Math.Max(before.Length, m_CharacterLimit - after.Length);
            head = Filter(head.Length > room ? head[..room] : head);
        }
        var whole = Filter(head + after);
        _caret = _anchor = Math.Min(head.Length, whole.Length);
        if (whole == m_Text) { CaretChanged(); return; }
        m_Text = whole;
        CaretChanged();
        m_OnValueChanged.Invoke(m_Text);
    }

    void MoveTo(int index, bool extend)
    {
        _caret = Snap(index);
        if (!extend) _anchor = _caret;
        CaretChanged();
    }

    int Snap(int index)
    {
        index = Math.Clamp(index, 0, m_Text.Length);
        return index > 0 && index < m_Text.Length && char.IsLowSurrogate(m_Text[index]) && char.IsHighSurrogate(m_Text[index - 1]) ? index - 1 : index;
    }

    int Previous(int i) => i >= 2 && char.IsLowSurrogate(m_Text[i - 1]) && char.IsHighSurrogate(m_Text[i - 2]) ? i - 2 : Math.Max(0, i - 1);

    int Next(int i) => i + 1 < m_Text.Length && char.IsHighSurrogate(m_Text[i]) && char.IsLowSurrogate(m_Text[i + 1]) ? i + 2 : Math.Min(m_Text.Length, i + 1);

    int WordStart(int i)
    {
        while (i > 0 && char.IsWhiteSpace(m_Text[i - 1])) i--;
        while (i > 0 && !char.IsWhiteSpace(m_Text[i - 1])) i--;
        return i;
    }

    int WordEnd(int i)
    {
        while (i < m_Text.Length && char.IsWhiteSpace(m_Text[i])) i++;
        while (i < m_Text.Length && !char.IsWhiteSpace(m_Text[i])) i++;
        return i;
    }

    // ---- layout: code points, the label's lines, the visible part ----

    static int CodepointCount(string s, int end)
    {
        int n = 0;
        for (int i = 0; i < end; i++)
            if (!(char.IsLowSurrogate(s[i]) && i > 0 && char.IsHighSurrogate(s[i - 1]))) n++;
        return n;
    }

    int IndexOfCodepoint(int cp)
    {
        int i = 0;
        for (int n = 0; n < cp && i < m_Text.Length; n++) i = Next(i);
        return i;
    }

    /// <summary>The text as shown: the asterisks of a password (one a code point), else the text itself.</summary>
    string DisplayText() =>
        m_ContentType == ContentType.Password ? new string(m_AsteriskChar, CodepointCount(m_Text, m_Text.Length)) : m_Text;

    float Advance(Text label, int codepoint) =>
        label.font.GetGlyph(codepoint, label.fontSize, label.fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic).Advance;

    void UpdateLabel()
    {
        if (m_Placeholder.IsAlive()) m_Placeholder!.enabled = m_Text.Length == 0;
        if (!m_TextComponent.IsAlive()) return;
        var label = m_TextComponent!;
        // What is typed shows as typed: angle brackets are text, not tags.
        if (label.supportRichText) label.supportRichText = false;
        var shown = DisplayText();
        var wrap = multiLine ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow;
        if (label.horizontalOverflow != wrap) label.horizontalOverflow = wrap;
        if (multiLine)
        {
            label.text = shown;
            return;
        }
        var cps = shown.EnumerateRunes().Select(r => r.Value).ToArray();
        var adv = cps.Select(c => Advance(label, c)).ToArray();
        float width = _shownWidth = label.rectTransform.rect.width;
        float Span(int from, int to)
        {
            float w = 0;
            for (int i = from; i < to; i++) w += adv[i];
            return w;
        }
        int caret = _focused ? CodepointCount(m_Text, _caret) : 0;
        _drawStart = Math.Clamp(_drawStart, 0, cps.Length);
        if (caret < _drawStart) _drawStart = caret;
        while (_drawStart < caret && Span(_drawStart, caret) > width) _drawStart++;
        // Text taken away at the end brings back what lies before the view.
        while (_drawStart > 0 && Span(_drawStart - 1, cps.Length) <= width) _drawStart--;
        int drawEnd = _drawStart;
        float sum = 0;
        while (drawEnd < cps.Length && sum + adv[drawEnd] <= width) sum += adv[drawEnd++];
        var sb = new StringBuilder();
        for (int i = _drawStart; i < drawEnd; i++) sb.Append(char.ConvertFromUtf32(cps[i]));
        label.text = sb.ToString();
    }

    /// <summary>The label's lines and the code point its first run stands for.</summary>
    (List<Text.CharacterLine> Lines, int Offset) Lines()
    {
        var lines = m_TextComponent!.LayoutCharacters();
        return (lines, multiLine ? 0 : _drawStart);
    }

    /// <summary>The line and the x at which a caret before this text index is drawn.</summary>
    static (int Line, float X) Place(List<Text.CharacterLine> lines, int run)
    {
        int li = 0;
        for (int i = 0; i < lines.Count; i++)
            if (lines[i].Start <= run) li = i;
        var l = lines[li];
        int k = Math.Clamp(run, l.Start, l.End) - l.Start;
        return (li, l.Edges[k]);
    }

    /// <summary>The text index of the caret gap nearest a local point of the label.</summary>
    int IndexAtLocal(List<Text.CharacterLine> lines, int offset, Vector2 p)
    {
        if (lines.Count == 0) return 0;
        int li = 0;
        while (li < lines.Count - 1 && p.y < lines[li].Bottom) li++;
        var l = lines[li];
        int best = 0;
        for (int k = 1; k < l.Edges.Length; k++)
            if (MathF.Abs(l.Edges[k] - p.x) < MathF.Abs(l.Edges[best] - p.x)) best = k;
        int run = l.Start + best;
        // A drag past either end of a single-line field scrolls it on by a character.
        if (!multiLine && lines.Count == 1)
        {
            var r = m_TextComponent!.rectTransform.rect;
            if (p.x < r.xMin && best == 0) run--;
            else if (p.x > r.xMax && best == l.Edges.Length - 1) run++;
        }
        return IndexOfCodepoint(Math.Max(0, run + offset));
    }

    int IndexAt(Vector2 screen)
    {
        if (!m_TextComponent.IsAlive()) return m_Text.Length;
        var label = m_TextComponent!;
        var cam = label.canvas?.eventCamera;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(label.rectTransform, screen, cam, out var local)) return _caret;
        var (lines, offset) = Lines();
        return IndexAtLocal(lines, offset, local);
    }

    int LineMove(int by)
    {
        if (!m_TextComponent.IsAlive()) return by < 0 ? 0 : m_Text.Length;
        var (lines, offset) = Lines();
        var (li, x) = Place(lines, CodepointCount(m_Text, _caret) - offset);
        int target = li + by;
        if (target < 0) return 0;
        if (target >= lines.Count) return m_Text.Length;
        var l = lines[target];
        return IndexAtLocal(lines, offset, new Vector2(x, (l.Top + l.Bottom) / 2));
    }

    int LineEdge(bool start)
    {
        if (!m_TextComponent.IsAlive()) return start ? 0 : m_Text.Length;
        var (lines, offset) = Lines();
        var (li, _) = Place(lines, CodepointCount(m_Text, _caret) - offset);
        return IndexOfCodepoint((start ? lines[li].Start : lines[li].End) + offset);
    }

    // ---- the caret and selection graphic ----

    void CaretChanged()
    {
        _blinkStart = Time.unscaledTimeAsDouble;
        UpdateLabel();
        if (_caretGraphic.IsAlive()) _caretGraphic!.SetVerticesDirty();
    }

    bool CaretShown =>
        _focused && (m_CaretBlinkRate <= 0 || (Time.unscaledTimeAsDouble - _blinkStart) * m_CaretBlinkRate % 1.0 < 0.5);

    protected override void LateUpdate()
    {
        // A single-line field shows what fits: a label laid out anew (or for the first time) is filled again.
        if (!multiLine && m_TextComponent.IsAlive() && m_TextComponent!.rectTransform.rect.width != _shownWidth) UpdateLabel();
        if (!_focused || !_caretGraphic.IsAlive()) return;
        _caretGraphic!.Follow(m_TextComponent);
        bool shown = CaretShown;
        if (shown != _blinkShown) _caretGraphic.SetVerticesDirty();
        _blinkShown = shown;
    }

    void EnsureCaretGraphic()
    {
        if (_caretGraphic.IsAlive() || !m_TextComponent.IsAlive()) return;
        var label = m_TextComponent!.transform;
        // A copy of a field comes with a copy of its caret object, which no field owns: that one is taken.
        var orphan = label.parent?.GetComponentsInChildren<InputCaret>(true).FirstOrDefault(c => !c.field.IsAlive() && c.transform.parent == label.parent);
        if (orphan is not null)
        {
            _caretGraphic = orphan;
            orphan.field = this;
            orphan.Follow(m_TextComponent);
            return;
        }
        var go = new GameObject(name + " Caret");
        go.AddComponent<RectTransform>();
        go.transform.SetParent(label.parent, false);
        // Just below the label: a selection shows behind the text.
        go.transform.SetSiblingIndex(label.GetSiblingIndex());
        _caretGraphic = go.AddComponent<InputCaret>();
        _caretGraphic.field = this;
        _caretGraphic.raycastTarget = false;
        _caretGraphic.Follow(m_TextComponent);
    }

    /// <summary>The caret (while it blinks on) or the selection's rectangles, in the label's local space.</summary>
    internal void PopulateCaret(VertexHelper vh, Action<Rect, Color32> quad)
    {
        if (!_focused || !m_TextComponent.IsAlive()) return;
        var (lines, offset) = Lines();
        if (lines.Count == 0) return;
        if (HasSelection)
        {
            int from = CodepointCount(m_Text, SelectionStart) - offset, to = CodepointCount(m_Text, SelectionEnd) - offset;
            var (l0, _) = Place(lines, Math.Max(0, from));
            var (l1, _) = Place(lines, Math.Max(0, to));
            for (int li = l0; li <= l1; li++)
            {
                var l = lines[li];
                float x0 = l.Edges[Math.Clamp(from, l.Start, l.End) - l.Start], x1 = l.Edges[Math.Clamp(to, l.Start, l.End) - l.Start];
                if (x1 > x0) quad(Rect.MinMaxRect(x0, l.Bottom, x1, l.Top), m_SelectionColor);
            }
            return;
        }
        if (!CaretShown) return;
        var (line, x) = Place(lines, CodepointCount(m_Text, _caret) - offset);
        var cl = lines[line];
        quad(Rect.MinMaxRect(x, cl.Bottom, x + m_CaretWidth, cl.Top), m_CaretColor);
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (!_focused && _endedFrame != Time.frameCount) ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }
}

/// <summary>Draws an input field's caret and selection; it lies over the field's label, just below it.</summary>
internal sealed class InputCaret : MaskableGraphic
{
    [NonSerializedField] internal InputField? field;

    /// <summary>Takes the label's rectangle, so both share one local space.</summary>
    internal void Follow(Text? label)
    {
        if (!label.IsAlive() || transform is not RectTransform rt || label!.transform is not RectTransform lt) return;
        rt.anchorMin = lt.anchorMin;
        rt.anchorMax = lt.anchorMax;
        rt.pivot = lt.pivot;
        rt.sizeDelta = lt.sizeDelta;
        rt.anchoredPosition = lt.anchoredPosition;
        rt.localScale = lt.localScale;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (field.IsAlive()) field!.PopulateCaret(vh, (r, c) => AddQuad(vh, r, c, new Vector4(0, 0, 1, 1)));
    }
}
