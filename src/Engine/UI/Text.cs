/*
 * Lays out a string as textured quads, one for each glyph that has a bitmap. Parse turns the
 * string into runs, one per code point with its colour, size and weight; BreakLines groups them
 * into lines, and Layout aligns the lines in the rect. The same Layout serves three uses:
 * measuring, emitting mesh quads and reporting caret positions, so all three agree on where lines
 * break. Property setters only mark the graphic dirty, and the quads are made in OnPopulateMesh.
 * The mesh depends on the font atlas, so the font and atlas generation it was built from are
 * remembered to detect when it is out of date.
 */
using System.Globalization;

namespace Engine.UI;

/// <summary>
/// The order of members matters: Layout takes the column as value % 3 and the row as value / 3.
/// </summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>
/// A text label. With rich text on, the tags &lt;color=#rrggbb[aa]&gt; (or a colour name), &lt;b&gt; and
/// &lt;size=N&gt; apply until their closing tag; any other text in angle brackets is shown as written.
/// </summary>
public class Text : MaskableGraphic
{
    [SerializeField] protected string m_Text = "";
    [SerializeField] Font? m_Font;
    [SerializeField] int m_FontSize = 14;
    [SerializeField] FontStyle m_FontStyle = FontStyle.Normal;
    [SerializeField] TextAnchor m_Alignment = TextAnchor.UpperLeft;
    [SerializeField] bool m_RichText = true;
    [SerializeField] float m_LineSpacing = 1f;
    [SerializeField] HorizontalWrapMode m_HorizontalOverflow = HorizontalWrapMode.Wrap;
    [SerializeField] VerticalWrapMode m_VerticalOverflow = VerticalWrapMode.Truncate;

    /// <summary>
    /// Font and atlas generation seen by the last OnPopulateMesh; MeshStale compares them with the
    /// current ones.
    /// </summary>
    int _builtGeneration = -1;
    Font? _builtFont;

    public virtual string text
    {
        get => m_Text;
        set { value ??= ""; if (m_Text == value) return; m_Text = value; SetVerticesDirty(); }
    }

    public Font font
    {
        get => m_Font.IsAlive() ? m_Font! : Font.GetDefault();
        // The texture comes from the font, so more than the vertices must be refreshed.
        set { if (ReferenceEquals(m_Font, value)) return; m_Font = value; SetAllDirty(); }
    }

    public int fontSize { get => m_FontSize; set { if (m_FontSize == value) return; m_FontSize = value; SetVerticesDirty(); } }
    public FontStyle fontStyle { get => m_FontStyle; set { m_FontStyle = value; SetVerticesDirty(); } }
    public TextAnchor alignment { get => m_Alignment; set { m_Alignment = value; SetVerticesDirty(); } }
    public bool supportRichText { get => m_RichText; set { m_RichText = value; SetVerticesDirty(); } }
    public float lineSpacing { get => m_LineSpacing; set { m_LineSpacing = value; SetVerticesDirty(); } }
    public HorizontalWrapMode horizontalOverflow { get => m_HorizontalOverflow; set { m_HorizontalOverflow = value; OverflowChanged(); } }
    public VerticalWrapMode verticalOverflow { get => m_VerticalOverflow; set { m_VerticalOverflow = value; OverflowChanged(); } }

    // Overflowing text may draw outside its rectangle, which changes what a clip above may skip.
    void OverflowChanged()
    {
        transform.InvalidateSubtreeBounds();
        SetVerticesDirty();
    }

    public override Texture mainTexture => font.atlas;

    /// <summary>Width of the text laid out on unbounded lines.</summary>
    public float preferredWidth => Layout(float.PositiveInfinity, emit: null).Width;

    /// <summary>Height of the text wrapped at the current width.</summary>
    public float preferredHeight => Layout(WrapWidth(rectTransform.rect.width), emit: null).Height;

    /// <summary>
    /// An infinite width makes the overflow test in BreakLines false for every glyph, leaving
    /// newlines as the only breaks.
    /// </summary>
    float WrapWidth(float w) => m_HorizontalOverflow == HorizontalWrapMode.Wrap ? w : float.PositiveInfinity;

    internal override bool DrawsOutsideRect => m_HorizontalOverflow == HorizontalWrapMode.Overflow || m_VerticalOverflow == VerticalWrapMode.Overflow;

    internal override bool MeshStale() => _builtGeneration != font.atlasGeneration || !ReferenceEquals(_builtFont, font);

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var f = font;
        _builtFont = f;
        // Recorded before Layout requests glyphs. If those requests change the atlas generation,
        // the recorded number no longer matches and MeshStale reports true, instead of old UVs
        // passing as current.
        _builtGeneration = f.atlasGeneration;
        var r = GetPixelAdjustedRect();
        Layout(WrapWidth(r.width), (x0, y0, x1, y1, uv, c) =>
            AddQuad(vh, Rect.MinMaxRect(x0, y0, x1, y1), c, new Vector4(uv.xMin, uv.yMin, uv.xMax, uv.yMax)));
    }

    /// <summary>
    /// One code point with its resolved style. Tags and carriage returns produce no run, so an
    /// index into the run list is generally not an index into the string.
    /// </summary>
    internal readonly record struct Run(int Codepoint, Color32 Color, int Size, bool Bold);

    delegate void QuadSink(float x0, float y0, float x1, float y1, Rect uv, Color32 color);

    readonly record struct LayoutResult(float Width, float Height);

    struct Line
    {
        public int Start, End; // [Start, End) into the run list
        public float Width, Ascent, Descent;
    }

    /// <summary>
    /// One laid-out line for placing a caret: the runs [<see cref="Start"/>, <see cref="End"/>) of the text
    /// (one a code point with rich text off), its top and bottom, and the left edge of each run followed
    /// by the right edge of the last, in local space.
    /// </summary>
    internal readonly record struct CharacterLine(int Start, int End, float Top, float Bottom, float[] Edges);

    /// <summary>Where each code point sits as the text is drawn now, line by line (lines cut off below included).</summary>
    internal List<CharacterLine> LayoutCharacters()
    {
        var lines = new List<CharacterLine>();
        Layout(WrapWidth(GetPixelAdjustedRect().width), emit: null, lines);
        return lines;
    }

    /// <summary>
    /// With neither emit nor places this only measures and returns before any positioning. With
    /// places, lines cut off at the bottom are recorded as well, but are never emitted.
    /// </summary>
    LayoutResult Layout(float maxWidth, QuadSink? emit, List<CharacterLine>? places = null)
    {
        var f = font;
        var runs = Parse(m_Text, m_RichText, color, m_FontSize, m_FontStyle is FontStyle.Bold or FontStyle.BoldAndItalic);
        var glyphs = new Font.Glyph[runs.Count];
        for (int i = 0; i < runs.Count; i++)
            if (runs[i].Codepoint != '\n') glyphs[i] = f.GetGlyph(runs[i].Codepoint, runs[i].Size, runs[i].Bold);

        var lines = BreakLines(runs, glyphs, maxWidth, f);
        float spacing = m_LineSpacing;
        float total = 0;
        // Spacing scales every line but the first, so the text starts at the same height whatever
        // the spacing. Two lines of 20 at spacing 1.5 give 20 + 30 = 50.
        for (int i = 0; i < lines.Count; i++) total += (lines[i].Ascent + lines[i].Descent) * (i == 0 ? 1 : spacing);
        float maxW = 0;
        foreach (var l in lines) maxW = MathF.Max(maxW, l.Width);
        if (emit is null && places is null) return new LayoutResult(maxW, total);

        var r = GetPixelAdjustedRect();
        int a = (int)m_Alignment;
        // MiddleRight is 5, giving h = 2 (right) and v = 1 (middle).
        int h = a % 3, v = a / 3;
        float top = v switch
        {
            0 => r.yMax,
            1 => r.center.y + total / 2,
            _ => r.yMin + total,
        };
        // Tops, baselines and left edges are rounded to whole units, so centring does not put
        // glyph quads at fractional offsets.
        top = MathF.Round(top);
        float y = top;
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            float lineH = (line.Ascent + line.Descent) * (li == 0 ? 1 : spacing);
            // Extra spacing goes above the glyphs. With y = 100, ascent 15, descent 5 and spacing
            // 1.5, lineH is 30 and the baseline is 75, so the ascent reaches 90 and 10 units stay
            // empty above it.
            float baseline = MathF.Round(y - lineH + line.Descent);
            // The half-unit tolerance keeps a last line that crosses the bottom edge merely
            // through rounding.
            bool cut = m_VerticalOverflow == VerticalWrapMode.Truncate && y - lineH < r.yMin - 0.5f;
            if (cut && places is null) break;
            float lineTop = y;
            y -= lineH;
            float x = h switch
            {
                0 => r.xMin,
                1 => r.center.x - line.Width / 2,
                _ => r.xMax - line.Width,
            };
            x = MathF.Round(x);
            if (places is not null)
            {
                // One more edge than runs, so a caret can stand after the last one. Three runs of
                // advance 10 starting at x = 5 give 5, 15, 25, 35.
                var edges = new float[line.End - line.Start + 1];
                float ex = x;
                for (int i = line.Start; i < line.End; i++) { edges[i - line.Start] = ex; ex += glyphs[i].Advance; }
                edges[^1] = ex;
                places.Add(new CharacterLine(line.Start, line.End, lineTop, y, edges));
            }
            if (emit is null || cut) continue;
            for (int i = line.Start; i < line.End; i++)
            {
                var g = glyphs[i];
                // Glyphs without a bitmap emit no quad but still advance x.
                if (g.HasBitmap)
                {
                    float x0 = x + g.BearingX, y1 = baseline + g.BearingY;
                    emit(x0, y1 - g.Height, x0 + g.Width, y1, g.Uv, runs[i].Color);
                }
                x += g.Advance;
            }
        }
        return new LayoutResult(maxW, total);
    }

    /// <summary>
    /// Greedy wrapping: runs are added until one no longer fits, then the line ends at the last
    /// possible break. At width 30 with advances of 10, "ab cde" becomes the ranges [0, 2) and [3,
    /// 6); the space at the break belongs to neither.
    /// </summary>
    static List<Line> BreakLines(List<Run> runs, Font.Glyph[] glyphs, float maxWidth, Font f)
    {
        var lines = new List<Line>();
        int start = 0;
        // The test is <= so that empty text, or text ending in a newline, still yields a final
        // empty line with a height.
        while (start <= runs.Count)
        {
            float w = 0;
            int i = start, lastBreak = -1;
            for (; i < runs.Count && runs[i].Codepoint != '\n'; i++)
            {
                float adv = glyphs[i].Advance;
                bool space = runs[i].Codepoint == ' ';
                // Spaces never trigger a wrap; they may hang past the edge. The i > start
                // condition gives each line at least one run, without which a glyph wider than
                // maxWidth would loop forever.
                if (!space && w + adv > maxWidth && i > start)
                {
                    // With no usable break inside the line, the word itself is split just before
                    // the run that did not fit.
                    int end = lastBreak > start ? lastBreak : i;
                    lines.Add(Measure(runs, glyphs, start, end, f));
                    start = end;
                    while (start < runs.Count && runs[start].Codepoint == ' ') start++;
                    // The loop's i++ brings i back to start, so the runs after the break are
                    // measured again for the new line.
                    i = start - 1;
                    w = 0;
                    lastBreak = -1;
                    continue;
                }
                w += adv;
                // A space allows a break before itself, a wide character after itself; hence i in
                // one case and i + 1 in the other.
                if (space) lastBreak = i;
                else if (IsWide(runs[i].Codepoint)) lastBreak = i + 1;
            }
            lines.Add(Measure(runs, glyphs, start, i, f));
            if (i >= runs.Count) break;
            start = i + 1; // past the newline
        }
        return lines;
    }

    /// <summary>
    /// Trailing spaces are left out of the width, so centred and right-aligned lines line up by
    /// their visible end, but they still count towards the line's largest size.
    /// </summary>
    static Line Measure(List<Run> runs, Font.Glyph[] glyphs, int start, int end, Font f)
    {
        float w = 0, asc = 0, desc = 0;
        int trimmed = end;
        while (trimmed > start && runs[trimmed - 1].Codepoint == ' ') trimmed--;
        int sizeMax = 0;
        for (int i = start; i < end; i++)
        {
            if (i < trimmed) w += glyphs[i].Advance;
            sizeMax = Math.Max(sizeMax, runs[i].Size);
        }
        // An empty line has no run to size it, so it takes the size of the newline at its start,
        // else of the last run, else 14.
        if (sizeMax == 0) sizeMax = start < runs.Count ? runs[start].Size : (runs.Count > 0 ? runs[^1].Size : 14);
        asc = f.Ascent(sizeMax);
        desc = f.Descent(sizeMax);
        return new Line { Start = start, End = end, Width = w, Ascent = asc, Descent = desc };
    }

    /// <summary>
    /// CJK characters, which are written without spaces, largely fall in this range, so lines may
    /// break after any of them.
    /// </summary>
    static bool IsWide(int cp) => cp >= 0x2E80 && cp <= 0xFFEF;

    /// <summary>Splits text into code points with their rich-text colour, size and weight.</summary>
    internal static List<Run> Parse(string s, bool rich, Color32 baseColor, int baseSize, bool baseBold)
    {
        var runs = new List<Run>(s.Length);
        // Colour, size and bold are tracked separately, so tags need not nest: in
        // <color=red><b>x</color>y</b> the y is still bold but has the base colour.
        var colors = new Stack<Color32>();
        var sizes = new Stack<int>();
        int boldDepth = 0;
        for (int i = 0; i < s.Length; i++)
        {
            char ch = s[i];
            if (rich && ch == '<')
            {
                int close = s.IndexOf('>', i + 1);
                // When there is no closing bracket or the tag is refused, the '<' falls through
                // and becomes an ordinary run, as do the characters after it.
                if (close > i && TryTag(s.AsSpan(i + 1, close - i - 1), colors, sizes, ref boldDepth, baseColor))
                {
                    i = close;
                    continue;
                }
            }
            if (ch == '\r') continue;
            int cp = ch;
            // A surrogate pair becomes one run, and ++i consumes its second half; an unpaired
            // surrogate is kept as a run of its own.
            if (char.IsHighSurrogate(ch) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) cp = char.ConvertToUtf32(ch, s[++i]);
            var c = colors.Count > 0 ? colors.Peek() : baseColor;
            runs.Add(new Run(cp, c, sizes.Count > 0 ? sizes.Peek() : baseSize, baseBold || boldDepth > 0));
        }
        return runs;
    }

    /// <summary>
    /// Returns true when the tag was applied and must be hidden. State changes only on success, so
    /// a closing tag with nothing open is refused and stays visible.
    /// </summary>
    static bool TryTag(ReadOnlySpan<char> tag, Stack<Color32> colors, Stack<int> sizes, ref int boldDepth, Color32 baseColor)
    {
        switch (tag)
        {
            case "b": boldDepth++; return true;
            case "/b": if (boldDepth == 0) return false; boldDepth--; return true;
            case "/color": if (colors.Count == 0) return false; colors.Pop(); return true;
            case "/size": if (sizes.Count == 0) return false; sizes.Pop(); return true;
        }
        if (tag.StartsWith("color="))
        {
            var value = tag[6..].Trim('"').ToString();
            if (!TryParseColor(value, out var c)) return false;
            // The tag's alpha is scaled by the label's, so fading the label also fades coloured
            // parts: 128 over a base of 128 gives 128 * 128 / 255 = 64.
            c.a = (byte)(c.a * baseColor.a / 255);
            colors.Push(c);
            return true;
        }
        if (tag.StartsWith("size="))
        {
            // Zero, negative and unparsable sizes refuse the whole tag.
            if (!int.TryParse(tag[5..].Trim('"'), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n <= 0) return false;
            sizes.Push(n);
            return true;
        }
        return false;
    }

    static readonly Dictionary<string, Color32> s_named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = new(255, 255, 255, 255), ["black"] = new(0, 0, 0, 255), ["red"] = new(255, 0, 0, 255),
        ["green"] = new(0, 128, 0, 255), ["blue"] = new(0, 0, 255, 255), ["yellow"] = new(255, 255, 0, 255),
        ["orange"] = new(255, 165, 0, 255), ["grey"] = new(128, 128, 128, 255), ["gray"] = new(128, 128, 128, 255),
        ["cyan"] = new(0, 255, 255, 255), ["magenta"] = new(255, 0, 255, 255), ["purple"] = new(128, 0, 128, 255),
        ["lime"] = new(0, 255, 0, 255), ["brown"] = new(165, 42, 42, 255),
    };

    static bool TryParseColor(string v, out Color32 c)
    {
        c = default;
        if (v.StartsWith('#'))
        {
            var hex = v[1..];
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var n)) return false;
            // Six digits get an opaque alpha appended, so both forms unpack alike: ff0000 becomes
            // ff0000ff, which is red 255 and alpha 255.
            if (hex.Length == 6) n = (n << 8) | 0xFF;
            c = new Color32((byte)(n >> 24), (byte)(n >> 16), (byte)(n >> 8), (byte)n);
            return true;
        }
        return s_named.TryGetValue(v, out c);
    }
}

/// <summary>A text label with rich text on.</summary>
public class RichText : Text
{
    /// <summary>
    /// Set through the property, which also marks the vertices dirty; the flag can still be turned
    /// off later.
    /// </summary>
    public RichText() => supportRichText = true;
}
