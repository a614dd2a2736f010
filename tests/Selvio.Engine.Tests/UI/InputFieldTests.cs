using System.Numerics;
using Engine;
using Engine.UI;

namespace EngineTests.UI;

/// <summary>
/// The text field's lines, the caret kept in view, selection and the clipboard, typed through the manual
/// input source on a 400 x 300 screen (a unit is a pixel; 14 px text is 7 px a character and 16.8 px a line).
/// </summary>
public sealed class InputFieldTests : UiScene, IDisposable
{
    private const float Char = 7f, Line = 16.8f;
    private readonly RecordingClipboard _clipboard = new();

    public InputFieldTests()
    {
        Clipboard.GetText = _clipboard.Get;
        Clipboard.SetText = _clipboard.Set;
    }

    public void Dispose()
    {
        Clipboard.Disconnect();
        Scene.Clear();
        Engine.Input.Reset();
    }

    private sealed class RecordingClipboard
    {
        public string Text = "";
        public bool Available = true;
        public readonly List<string> Copies = new();

        public string Get() => Available ? Text : "";

        public bool Set(string text)
        {
            if (!Available) return false;
            Copies.Add(text);
            Text = text;
            return true;
        }
    }

    /// <summary>A field placed by its bottom-left corner, its label filling it, focused.</summary>
    private InputField Field(Rect rect, InputLineType lineType = InputLineType.SingleLine)
    {
        var box = new SceneObject("field", _canvas);
        var t = box.AddComponent<RectTransform>();
        t.AnchorMin = t.AnchorMax = t.Pivot = Vector2.Zero;
        (t.AnchoredPosition, t.SizeDelta) = (rect.Position, rect.Size);
        box.AddComponent<Image>();
        var field = box.AddComponent<InputField>();
        var text = new SceneObject("text", box);
        text.AddComponent<RectTransform>().Stretch();
        var label = text.AddComponent<Label>();
        label.RaycastTarget = false;
        field.TextComponent = label;
        field.LineType = lineType;
        Frame();
        field.ActivateInputField();
        return field;
    }

    /// <summary>Lines typed with Return between them.</summary>
    private void TypeLines(params string[] lines)
    {
        for (var i = 0; i < lines.Length; i++)
        {
            if (i > 0) Key(KeyCode.Return);
            Type(lines[i]);
        }
    }

    private static List<UiDrawCommand> Drawn()
    {
        var list = new UiDrawList();
        list.Build(ApproximateTextMeasurer.Instance);
        return list.Commands.ToList();
    }

    /// <summary>The drawn caret, in the draw list's top-left pixels.</summary>
    private static Rect Caret(InputField field) => Drawn().Single(c => c.Kind == UiDrawKind.Quad && c.Color == field.CaretColor).Rect;

    [Theory]
    [InlineData(InputLineType.SingleLine, false, "ab", "ab", false)]
    [InlineData(InputLineType.MultiLineSubmit, false, "ab", "ab", false)]
    [InlineData(InputLineType.MultiLineSubmit, true, "ab\ncd", "ab\ncd", false)]
    [InlineData(InputLineType.MultiLineNewline, false, "ab\ncd\n", null, true)]
    [InlineData(InputLineType.MultiLineNewline, true, "ab\ncd\n", null, true)]
    public void Enter_submits_or_starts_a_line_as_the_line_type_says(InputLineType lineType, bool shiftFirst, string text, string? submitted, bool focused)
    {
        var field = Field(new Rect(0, 100, 300, 80), lineType);
        var submits = new List<string>();
        field.OnSubmit.AddListener(submits.Add);
        Type("ab");
        if (shiftFirst) Key(KeyCode.Return, KeyCode.LeftShift);
        else Key(KeyCode.Return);
        Type("cd");
        Key(KeyCode.Return);
        Assert.Equal(text, field.Text);
        Assert.Equal(submitted == null ? [] : new[] { submitted }, submits);
        Assert.Equal(focused, field.IsFocused);
    }

    [Fact]
    public void Lines_past_the_bottom_scroll_up_to_the_caret_and_up_and_down_keep_the_column()
    {
        // 60 px show three and a half lines of the five.
        var field = Field(new Rect(0, 100, 200, 60), InputLineType.MultiLineNewline);
        TypeLines("one", "two", "three", "four", "five");
        Assert.Equal(5 * Line - 60, field.ScrollOffset.Y, 3);
        var box = new Rect(0, 140, 200, 60); // the field in the draw list's top-left pixels
        var caret = Caret(field);
        Assert.Equal(box.YMax, caret.YMax, 3); // the last line sits on the bottom edge
        var texts = Drawn().Where(c => c.Kind == UiDrawKind.Text).ToList();
        Assert.All(texts, c => Assert.Equal((true, box), (c.Clipped, c.Clip)));
        Assert.DoesNotContain(texts, c => c.Text == "one"); // scrolled out above the clip

        // From column 4 of "five" through the shorter "two" and back: the caret aims at column 4 all the way.
        foreach (var (key, at) in new[] { (KeyCode.UpArrow, 18), (KeyCode.UpArrow, 12), (KeyCode.UpArrow, 7), (KeyCode.UpArrow, 3), (KeyCode.DownArrow, 7), (KeyCode.DownArrow, 12) })
        {
            Key(key);
            Assert.Equal(at, field.CaretPosition);
        }
        Key(KeyCode.UpArrow);
        Key(KeyCode.UpArrow);
        Assert.Equal(0f, field.ScrollOffset.Y, 3);
        Assert.Equal(box.Y, Caret(field).Y, 3);

        // A line too long for the width wraps, and Down goes to its wrapped part.
        Key(KeyCode.End, KeyCode.LeftControl);
        Key(KeyCode.Return);
        Type("abcdefghij klmnopqrst uvwxyzABC"); // 217 px in 200
        Assert.Equal(7 * Line - 60, field.ScrollOffset.Y, 3);
        Key(KeyCode.Home);
        Assert.Equal("one\ntwo\nthree\nfour\nfive\n".Length + 22, field.CaretPosition); // "uvwxyzABC" is a line of its own
        Key(KeyCode.UpArrow);
        Key(KeyCode.End);
        Key(KeyCode.DownArrow, KeyCode.LeftShift);
        // The selection runs from the end of the first part over the dropped space into the wrapped line: two highlights.
        Assert.Equal(2, Drawn().Count(c => c.Kind == UiDrawKind.Quad && c.Color == field.SelectionColor));
    }

    [Fact]
    public void A_single_line_too_long_slides_left_under_the_caret_and_a_click_lands_on_the_character_shown()
    {
        var field = Field(new Rect(0, 100, 300, 30));
        var name = string.Concat(Enumerable.Repeat("Abcdefghijklmnopqrstuvwxy", 6)); // 150 characters, 1050 px
        Type(name);
        Assert.Equal(300 - 2 - 150 * Char, field.ScrollOffset.X, 3); // the caret at the right edge
        var box = new Rect(0, 170, 300, 30);
        Assert.Equal(box.XMax, Caret(field).XMax, 3);
        var text = Drawn().Single(c => c.Kind == UiDrawKind.Text);
        Assert.Equal((true, box, 300 - 2 - 150 * Char), (text.Clipped, text.Clip, text.Rect.X));

        Key(KeyCode.Home);
        Assert.Equal(0f, field.ScrollOffset.X);
        Assert.Equal(0f, Caret(field).X);
        Key(KeyCode.End);
        // 150 px from the field's left, the text runs from -752 px: between characters 128 and 129, nearer 129.
        Click(150, 115);
        Assert.Equal(129, field.CaretPosition);
        Assert.Equal(300 - 2 - 150 * Char, field.ScrollOffset.X, 3); // a caret in view moves nothing
    }

    [Theory]
    // Keys: A select all, C copy, X cut, V paste (with Ctrl), < Shift+Left, H Shift+Home.
    [InlineData("AC", InputLineType.SingleLine, "", "hello world", "hello world")]
    [InlineData("AX", InputLineType.SingleLine, "", "", "hello world")]
    [InlineData("<<<<<X", InputLineType.SingleLine, "", "hello ", "world")]
    [InlineData("HV", InputLineType.SingleLine, "a\r\nb", "a b", "a\r\nb")] // over the selection, the line break a space
    [InlineData("V", InputLineType.SingleLine, "a\r\nb\rc", "hello worlda b c", "a\r\nb\rc")]
    [InlineData("V", InputLineType.MultiLineNewline, "a\r\nb\rc", "hello worlda\nb\nc", "a\r\nb\rc")]
    [InlineData("<<<<<XHV", InputLineType.MultiLineSubmit, "", "world", "world")] // cut the end, paste it over the rest
    public void Selection_copies_cuts_and_pastes_through_the_clipboard(string keys, InputLineType lineType, string before, string text, string after)
    {
        var field = Field(new Rect(0, 100, 300, 80), lineType);
        Type("hello world");
        _clipboard.Text = before;
        foreach (var key in keys)
        {
            if (key == '<') Key(KeyCode.LeftArrow, KeyCode.LeftShift);
            else if (key == 'H') Key(KeyCode.Home, KeyCode.LeftShift);
            else Key(KeyCode.A + (key - 'A'), KeyCode.LeftControl);
        }
        Assert.Equal(text, field.Text);
        Assert.Equal(after, _clipboard.Text);
    }

    [Theory]
    [InlineData(13, null, "hello worldab")] // the limit cuts the paste
    [InlineData(0, "digits refused", "hello worldxy")] // the validation hook sees every pasted character
    public void A_paste_keeps_to_the_limit_and_the_validation_hook(int limit, string? validation, string text)
    {
        var field = Field(new Rect(0, 100, 300, 30));
        field.CharacterLimit = limit;
        if (validation != null) field.ValidateInput = (_, _, c) => char.IsDigit(c) ? '\0' : c;
        Type("hello world");
        _clipboard.Text = limit > 0 ? "abc" : "x1y2";
        Key(KeyCode.V, KeyCode.LeftControl);
        Assert.Equal(text, field.Text);
    }

    [Fact]
    public void A_password_never_reaches_the_clipboard_and_a_cut_without_a_clipboard_keeps_the_text()
    {
        var field = Field(new Rect(0, 100, 300, 30));
        field.ContentType = InputContentType.Password;
        Type("secret");
        Key(KeyCode.A, KeyCode.LeftControl);
        Key(KeyCode.C, KeyCode.LeftControl);
        Key(KeyCode.X, KeyCode.LeftControl);
        Assert.Empty(_clipboard.Copies);
        Assert.Equal("secret", field.Text);

        field.ContentType = InputContentType.Standard;
        _clipboard.Available = false;
        Key(KeyCode.X, KeyCode.LeftControl);
        Assert.Equal("secret", field.Text);
    }

    [Fact]
    public void A_drag_from_one_line_into_the_next_selects_across_the_line_break()
    {
        var field = Field(new Rect(0, 100, 300, 80), InputLineType.MultiLineNewline);
        TypeLines("first line", "second line");
        // The field's top is at 180: the first line's middle at 171.6, the second's at 154.8.
        _input.MousePosition = new Vector2(1, 171);
        _input.PressMouse();
        Frame();
        _input.MousePosition = new Vector2(6 * Char + 1, 155);
        Frame();
        Frame();
        _input.ReleaseMouse();
        Frame();
        Assert.Equal((0, 17), field.Selection); // "first line\nsecond"
        Assert.Equal(2, Drawn().Count(c => c.Kind == UiDrawKind.Quad && c.Color == field.SelectionColor));
    }
}
