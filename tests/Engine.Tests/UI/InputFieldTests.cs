using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// The input field driven as the window feeds it: key presses, releases and typed characters in order,
/// on the manual clock. Labels use the built-in font, 12 px a character at size 20, so places are exact.
/// </summary>
public class InputFieldTests
{
    const float Advance = 12;

    sealed class Field : IDisposable
    {
        public readonly UiFixture Ui = new();
        public readonly InputField Input;
        public readonly Text Label;
        public readonly List<string> Ended = [];

        /// <summary>A 200x40 field at the screen's centre; its label has 10 px of padding (180 px: 15 characters).</summary>
        public Field(InputField.LineType lineType = InputField.LineType.SingleLine, float height = 40)
        {
            var bg = UiFixture.Add<Image>("Field", Ui.Canvas.transform, Vector2.zero, new Vector2(200, height));
            Input = bg.gameObject.AddComponent<InputField>();
            Label = UiFixture.Add<Text>("Text", bg.transform, Vector2.zero, new Vector2(180, height - 10));
            Label.font = Font.CreateBuiltin("Fixed");
            Label.fontSize = 20;
            Input.textComponent = Label;
            Input.lineType = lineType;
            Input.onEndEdit.AddListener(Ended.Add);
            Ui.Step();
        }

        public float LabelLeft => ((RectTransform)Label.transform).WorldRect().xMin;

        public void Focus() => Ui.Click(400, 300);

        public void Type(string s)
        {
            Engine.Input.FeedText(s);
            Ui.Step();
        }

        /// <summary>A key pressed and released inside one frame, with modifiers held around it.</summary>
        public void Key(KeyCode key, params KeyCode[] held)
        {
            foreach (var m in held) Engine.Input.FeedKey(m, true);
            Engine.Input.FeedKey(key, true);
            Engine.Input.FeedKey(key, false);
            foreach (var m in held) Engine.Input.FeedKey(m, false);
            Ui.Step();
        }

        public void Keys(KeyCode key, int times, params KeyCode[] held)
        {
            for (int i = 0; i < times; i++) Key(key, held);
        }

        public (int Anchor, int Focus) Selection => (Input.selectionAnchorPosition, Input.selectionFocusPosition);

        /// <summary>The caret graphic's quads as (xMin, xMax) in world x.</summary>
        public List<(float X0, float X1)> CaretQuads()
        {
            var caret = Label.transform.parent!.GetComponentsInChildren<Graphic>().Single(g => g.GetType().Name == "InputCaret");
            var m = caret.mesh;
            var x = caret.transform.position.x;
            var quads = new List<(float, float)>();
            for (int i = 0; i + 3 < m.vertexCount; i += 4) quads.Add((x + m.positions[i].x, x + m.positions[i + 2].x));
            return quads;
        }

        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void Arrows_Home_and_End_move_the_caret_and_typing_goes_in_there_without_ending_the_edit()
    {
        using var f = new Field();
        var neighbour = UiFixture.Add<Image>("Neighbour", f.Ui.Canvas.transform, new Vector2(250, 0), new Vector2(100, 40)).gameObject.AddComponent<Button>();
        f.Ui.Step();
        f.Focus();
        f.Type("Höher 123");
        Assert.Equal(9, f.Input.caretPosition);
        f.Keys(KeyCode.LeftArrow, 3);
        f.Type("-");
        Assert.Equal("Höher -123", f.Input.text);
        f.Key(KeyCode.Home);
        f.Type("»");
        f.Key(KeyCode.End);
        f.Type("!");
        f.Key(KeyCode.RightArrow); // at the end: stays
        f.Key(KeyCode.LeftArrow, KeyCode.LeftControl); // a word back
        f.Type("#");
        Assert.Equal("»Höher #-123!", f.Input.text);
        // The arrows stayed the field's: the edit goes on and the neighbour to the right was not selected.
        Assert.True(f.Input.isFocused);
        Assert.Same(f.Input.gameObject, EventSystem.current!.currentSelectedGameObject);
        Assert.Empty(f.Ended);
        _ = neighbour;
    }

    [Fact]
    public void Shift_selects_and_the_clipboard_cuts_copies_and_pastes_through_the_clipboard_backend()
    {
        using var f = new Field();
        f.Focus();
        f.Type("Höher 123");
        f.Key(KeyCode.Home);
        f.Keys(KeyCode.RightArrow, 5, KeyCode.LeftShift);
        Assert.Equal((0, 5), f.Selection);
        f.Key(KeyCode.X, KeyCode.LeftControl);
        Assert.Equal((" 123", "Höher"), (f.Input.text, Clipboard.text));
        f.Key(KeyCode.End);
        f.Key(KeyCode.V, KeyCode.RightControl);
        Assert.Equal(" 123Höher", f.Input.text);
        f.Key(KeyCode.Home, KeyCode.LeftShift); // from the end back to the start: all of it
        Assert.Equal((9, 0), f.Selection);
        f.Key(KeyCode.RightArrow); // a plain arrow ends the selection at its side
        Assert.Equal((9, 9), f.Selection);
        f.Keys(KeyCode.LeftArrow, 3, KeyCode.LeftShift);
        f.Key(KeyCode.C, KeyCode.LeftControl);
        Assert.Equal("her", Clipboard.text);
        f.Type("HER"); // typing replaces the selection
        Assert.Equal(" 123HöHER", f.Input.text);
        f.Key(KeyCode.A, KeyCode.LeftControl);
        f.Key(KeyCode.Backspace);
        Assert.Equal("", f.Input.text);

        // A paste takes what the field takes: one line, digits only in a number field.
        f.Input.contentType = InputField.ContentType.IntegerNumber;
        Clipboard.text = "-12\n3a4";
        f.Key(KeyCode.V, KeyCode.LeftControl);
        Assert.Equal("-1234", f.Input.text);
    }

    [Theory]
    [InlineData(KeyCode.Backspace)]
    [InlineData(KeyCode.LeftArrow)]
    [InlineData(KeyCode.Delete)]
    public void A_held_key_repeats_after_half_a_second_thirty_times_a_second_on_the_engine_clock(KeyCode key)
    {
        using var f = new Field();
        f.Focus();
        f.Type(new string('a', 40));
        if (key == KeyCode.Delete) f.Key(KeyCode.Home);
        int Acts() => key switch
        {
            KeyCode.LeftArrow => 40 - f.Input.caretPosition,
            _ => 40 - f.Input.text.Length,
        };
        Input.FeedKey(key, true);
        f.Ui.Step();
        Assert.Equal(1, Acts());
        f.Ui.Step(29); // 0.48 s held
        Assert.Equal(1, Acts());
        f.Ui.Step(43); // 1.2 s held: 0.7 s of repeats at 30 a second
        Assert.InRange(Acts(), 21, 23);
        Input.FeedKey(key, false);
        int atRelease = Acts();
        f.Ui.Step(30);
        Assert.Equal(atRelease, Acts());
    }

    [Theory]
    [InlineData(KeyCode.Return)]
    [InlineData(KeyCode.Escape)]
    public void A_key_pressed_and_released_inside_one_frame_ends_the_edit_and_what_follows_it_is_not_typed(KeyCode key)
    {
        using var f = new Field();
        f.Focus();
        Input.FeedText("ok");
        Input.FeedKey(key, true);
        Input.FeedKey(key, false);
        Input.FeedText("x");
        Assert.Equal([(KeyCode.None, 'o'), (KeyCode.None, 'k'), (key, 0), (key, 0), (KeyCode.None, 'x')],
            Input.keyEvents.Select(e => (e.Key, e.Codepoint)));
        f.Ui.Step();
        Assert.Equal(("ok", false), (f.Input.text, f.Input.isFocused));
        Assert.Equal(["ok"], f.Ended);
        f.Ui.Step(3); // the submit of the same Return does not open it again
        Assert.False(f.Input.isFocused);
    }

    [Fact]
    public void A_single_line_field_scrolls_to_keep_the_caret_in_view_instead_of_wrapping()
    {
        using var f = new Field();
        f.Focus();
        f.Type("abcdefghijklmnopqrstuvwxyz");
        Assert.Equal("lmnopqrstuvwxyz", f.Label.text); // the last 15 that fit, caret at the end
        Assert.Single(f.Label.LayoutCharacters());
        f.Key(KeyCode.Home);
        Assert.Equal("abcdefghijklmno", f.Label.text);
        f.Key(KeyCode.End);
        f.Keys(KeyCode.Backspace, 5);
        Assert.Equal("abcdefghijklmnopqrstu", f.Input.text);
        Assert.Equal("ghijklmnopqrstu", f.Label.text); // what lies before the view comes back as the end goes
        Assert.Equal(f.LabelLeft + 15 * Advance, f.CaretQuads()[0].X0);
        f.Input.DeactivateInputField();
        f.Ui.Step();
        Assert.Equal("abcdefghijklmno", f.Label.text);

        // A wider label shows more: what fits is taken again whenever the label is laid out anew.
        ((RectTransform)f.Label.transform).sizeDelta = new Vector2(240, 30);
        f.Ui.Step();
        Assert.Equal("abcdefghijklmnopqrst", f.Label.text); // 20 at 12 px
    }

    [Fact]
    public void A_click_places_the_caret_a_drag_selects_and_the_caret_blinks()
    {
        using var f = new Field();
        f.Focus();
        f.Type("Höher 123");
        float left = f.LabelLeft;
        f.Ui.Click(left + 4 * Advance + 2, 300);
        Assert.Equal((4, 4), f.Selection);
        Assert.Equal([(left + 4 * Advance, left + 4 * Advance + 1)], f.CaretQuads());

        f.Ui.Press(left + 1 * Advance - 3, 300);
        f.Ui.MoveTo(left + 5 * Advance + 4, 300);
        f.Ui.Release(left + 5 * Advance + 4, 300);
        Assert.Equal((1, 5), f.Selection);
        Assert.Equal([(left + Advance, left + 5 * Advance)], f.CaretQuads()); // the selection's box
        f.Type("a");
        Assert.Equal("Ha 123", f.Input.text);

        // 0.85 blinks a second: on for the first 0.59 s after a change, then off, then on again.
        f.Ui.Step(30);
        Assert.Single(f.CaretQuads());
        f.Ui.Step(10);
        Assert.Empty(f.CaretQuads());
        f.Ui.Step(35);
        Assert.Single(f.CaretQuads());
        f.Key(KeyCode.LeftArrow);
        Assert.Single(f.CaretQuads());

        // A copy of the field being edited draws no caret of its own until it has the focus, and then one.
        var copy = Object.Instantiate(f.Input, f.Ui.Canvas.transform);
        f.Ui.Step();
        var carets = copy.GetComponentsInChildren<Graphic>().Where(g => g.GetType().Name == "InputCaret").ToArray();
        Assert.Equal([0], carets.Select(c => c.mesh.vertexCount));
        copy.ActivateInputField();
        f.Ui.Step();
        Assert.Equal([4], copy.GetComponentsInChildren<Graphic>().Where(g => g.GetType().Name == "InputCaret").Select(c => c.mesh.vertexCount));
    }

    [Fact]
    public void A_multi_line_field_wraps_takes_new_lines_and_moves_the_caret_by_lines()
    {
        using var f = new Field(InputField.LineType.MultiLineNewline, 200);
        f.Focus();
        f.Type("first");
        f.Key(KeyCode.Return);
        f.Type("second line that wraps");
        Assert.Equal("first\nsecond line that wraps", f.Input.text);
        Assert.True(f.Input.isFocused);
        Assert.Equal(3, f.Label.LayoutCharacters().Count); // "first", "second line", "that wraps"
        Assert.Equal(28, f.Input.caretPosition);
        f.Key(KeyCode.Home);
        Assert.Equal(18, f.Input.caretPosition); // the start of "that wraps"
        f.Keys(KeyCode.RightArrow, 3);
        f.Key(KeyCode.UpArrow);
        Assert.Equal(9, f.Input.caretPosition); // "sec|ond"
        f.Key(KeyCode.UpArrow);
        Assert.Equal(3, f.Input.caretPosition); // "fir|st"
        f.Key(KeyCode.DownArrow, KeyCode.LeftShift);
        Assert.Equal((3, 9), f.Selection);
        Assert.Equal(2, f.CaretQuads().Count); // the selection spans two lines
        f.Key(KeyCode.End);
        Assert.Equal(17, f.Input.caretPosition); // after "second line", before the wrap's space
        f.Key(KeyCode.End, KeyCode.LeftControl);
        Assert.Equal(28, f.Input.caretPosition);
    }

    [Fact]
    public void Characters_beyond_Basic_Latin_are_typed_and_taken_out_whole()
    {
        using var f = new Field();
        f.Focus();
        f.Type("Ж😀é");
        Assert.Equal(4, f.Input.caretPosition); // UTF-16 units: the face is two
        f.Key(KeyCode.LeftArrow);
        f.Key(KeyCode.LeftArrow);
        Assert.Equal(1, f.Input.caretPosition);
        f.Key(KeyCode.Delete);
        Assert.Equal("Жé", f.Input.text);
        f.Type("😀");
        f.Key(KeyCode.Backspace);
        Assert.Equal("Жé", f.Input.text);

        f.Input.contentType = InputField.ContentType.Password;
        f.Type("😀");
        Assert.Equal("***", f.Label.text); // one asterisk a character
        f.Key(KeyCode.A, KeyCode.LeftControl);
        Clipboard.text = "kept";
        f.Key(KeyCode.C, KeyCode.LeftControl); // a password is not copied
        Assert.Equal("kept", Clipboard.text);
    }
}
