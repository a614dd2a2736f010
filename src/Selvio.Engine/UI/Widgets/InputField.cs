using System.Numerics;
using System.Text;

namespace Engine.UI;

public enum InputContentType
{
    Standard,
    IntegerNumber,
    DecimalNumber,
    Alphanumeric,
    EmailAddress,
    Password,
    Pin,
}

/// <summary>Whether a field's text has lines, and what Enter does in it.</summary>
public enum InputLineType
{
    /// <summary>One line that slides sideways under the caret; Enter submits.</summary>
    SingleLine,

    /// <summary>Lines wrapped at the field's width; Enter submits, Shift+Enter starts a new line.</summary>
    MultiLineSubmit,

    /// <summary>Lines wrapped at the field's width; Enter starts a new line.</summary>
    MultiLineNewline,
}

/// <summary>
/// A text field. Clicking it gives it the keyboard focus and puts the caret where it was clicked; dragging
/// (or Shift with a click) selects. While focused it takes the typed text (replacing the selection),
/// Backspace and Delete (repeating while held), the arrows, Home and End (with Shift to select), and
/// Ctrl+A, Ctrl+C, Ctrl+X and Ctrl+V through the <see cref="Clipboard"/>. The text is shown in
/// <see cref="TextComponent"/> (dots for passwords and PINs), cut at its rectangle and moved so that the
/// caret stays in view: sideways on one line, up and down when the lines wrap (<see cref="LineType"/>).
/// The <see cref="Placeholder"/> shows while it is empty, and the caret and selection by a graphic the field
/// adds over the text. Characters the content type refuses and those past the limit are dropped, whether
/// typed or pasted. Enter submits or starts a line as the line type says; Escape ends the edit.
/// </summary>
public class InputField : Selectable, IPointerDownHandler, IDragHandler, IUpdateSelectedHandler, ISelectHandler, IDeselectHandler
{
    private const double RepeatDelay = 0.5, RepeatEvery = 0.04;
    private string _text = "";
    private int _caret, _anchor;
    private double _blinkFrom, _heldSince, _lastRepeat;
    private KeyCode _held;
    private InputCaret? _caretGraphic;
    private InputLineType _lineType;
    private InputContentType _contentType;
    private Vector2 _scroll;
    private bool _viewDirty = true;
    // What the scroll was last worked out for: a focused field at rest measures nothing.
    private (int Caret, Rect Rect, Vector2 Scale) _viewFor;

    // The shown text broken into lines as the label breaks it, with the index where each line starts.
    private readonly TextBlock _lines = new();
    private readonly List<int> _starts = new();
    private int _mappedRebuild = -1;

    // Where Up and Down aim while they are pressed in a row: the column the caret started from.
    private float? _wantX;

    public Label? TextComponent { get; set; }
    public Graphic? Placeholder { get; set; }
    public InputContentType ContentType
    {
        get => _contentType;
        set
        {
            _contentType = value;
            Refresh();
        }
    }

    /// <summary>Switching to one line turns the text's line breaks into spaces.</summary>
    public InputLineType LineType
    {
        get => _lineType;
        set
        {
            _lineType = value;
            SetText(_text, notify: false);
        }
    }

    public bool MultiLine => _lineType != InputLineType.SingleLine;

    /// <summary>0: no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>
    /// Filters each typed or pasted character after the content type's own check: given the text, the
    /// insertion position and the character, it answers the character to insert, or '\0' to refuse it.
    /// </summary>
    public Func<string, int, char, char>? ValidateInput { get; set; }

    public Color CaretColor { get; set => UiChanges.Set(ref field, value); } = new(0.1f, 0.1f, 0.1f);
    /// <summary>Drawn over the text, so light enough to read the selected text through.</summary>
    public Color SelectionColor { get; set => UiChanges.Set(ref field, value); } = new(0.4f, 0.65f, 1f, 0.4f);
    public float CaretBlinkRate { get; set => UiChanges.Set(ref field, value); } = 0.85f;
    public float CaretWidth { get; set => UiChanges.Set(ref field, value); } = 2f;

    public UiEvent<string> OnValueChanged { get; set; } = new();
    public UiEvent<string> OnEndEdit { get; set; } = new();
    public UiEvent<string> OnSubmit { get; set; } = new();

    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public bool IsFocused => IsSelected;

    public int CaretPosition => _caret;

    /// <summary>The selected range (start, length); length 0 when nothing is selected.</summary>
    public (int Start, int Length) Selection => (Math.Min(_caret, _anchor), Math.Abs(_caret - _anchor));

    /// <summary>How far the text is moved to keep the caret in view, in canvas units: a negative x moves it left, a positive y up.</summary>
    public Vector2 ScrollOffset => _scroll;

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    public void ActivateInputField() => Select();

    public void DeactivateInputField()
    {
        if (IsSelected) EventSystem.Current?.SetSelected(null);
    }

    /// <summary>The caret at the end of the text, nothing selected.</summary>
    public void MoveCaretToEnd() => MoveCaret(_text.Length, select: false);

    /// <summary>Selects the whole text, the caret at its end.</summary>
    public void SelectAll()
    {
        _anchor = 0;
        MoveCaret(_text.Length, select: true);
    }

    protected internal override void OnCreate()
    {
        if (TextComponent != null) EnsureCaret();
        Refresh();
    }

    private void EnsureCaret()
    {
        if (_caretGraphic != null || TextComponent == null) return;
        var obj = new SceneObject("Caret", TextComponent.Owner);
        obj.AddComponent<RectTransform>().Stretch();
        _caretGraphic = obj.AddComponent<InputCaret>();
        _caretGraphic.Field = this;
        _caretGraphic.RaycastTarget = false;
    }

    public void OnSelect()
    {
        _blinkFrom = Time.Now;
        UiChanges.Mark();
        EnsureCaret();
    }

    public virtual void OnDeselect()
    {
        _anchor = _caret;
        OnEndEdit.Invoke(_text);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        _caret = IndexAt(eventData.Position);
        if (!Input.GetKey(KeyCode.LeftShift) && !Input.GetKey(KeyCode.RightShift)) _anchor = _caret;
        (_blinkFrom, _wantX) = (Time.Now, null);
        UiChanges.Mark();
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        (_caret, _wantX) = (IndexAt(eventData.Position), null);
    }

    public bool OnUpdateSelected()
    {
        if (!IsInteractable()) return false;
        var ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        var shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        if (ctrl)
        {
            if (Input.GetKeyDown(KeyCode.A)) SelectAll();
            if (Input.GetKeyDown(KeyCode.C)) Copy();
            if (Input.GetKeyDown(KeyCode.X)) Cut();
            if (Input.GetKeyDown(KeyCode.V)) Paste();
        }
        var typed = Input.InputString;
        if (typed.Length > 0 && !ctrl) Insert(typed);
        if (Pressed(KeyCode.Backspace)) Erase(-1);
        if (Pressed(KeyCode.Delete)) Erase(+1);
        if (Pressed(KeyCode.LeftArrow)) MoveSideways(-1, shift);
        if (Pressed(KeyCode.RightArrow)) MoveSideways(+1, shift);
        if (MultiLine && Pressed(KeyCode.UpArrow)) MoveLine(-1, shift);
        if (MultiLine && Pressed(KeyCode.DownArrow)) MoveLine(+1, shift);
        if (Input.GetKeyDown(KeyCode.Home)) MoveCaret(MultiLine && !ctrl ? LineStartOf(_caret) : 0, shift);
        if (Input.GetKeyDown(KeyCode.End)) MoveCaret(MultiLine && !ctrl ? LineEndOf(_caret) : _text.Length, shift);
        var newline = _lineType == InputLineType.MultiLineNewline || (_lineType == InputLineType.MultiLineSubmit && shift);
        if (newline)
        {
            if (Pressed(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)) Insert("\n");
        }
        else if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            OnSubmit.Invoke(_text);
            DeactivateInputField();
        }
        if (Input.GetKeyDown(KeyCode.Escape)) DeactivateInputField();
        // Tab still moves the focus on.
        return !Input.GetKeyDown(KeyCode.Tab);
    }

    protected internal override void OnLateUpdate()
    {
        if (IsFocused || _viewDirty) KeepCaretInView();
    }

    /// <summary>The caret is shown: focused, and in the lit half of the blink.</summary>
    internal bool CaretVisible => IsFocused && (CaretBlinkRate <= 0 || (Time.Now - _blinkFrom) % CaretBlinkRate < CaretBlinkRate / 2);

    /// <summary>When the blinking caret next shows or hides; infinity while it does not blink.</summary>
    internal double NextCaretBlink()
    {
        if (!IsFocused || CaretBlinkRate <= 0) return double.PositiveInfinity;
        var half = CaretBlinkRate / 2.0;
        var into = (Time.Now - _blinkFrom) % half;
        return Time.Now + (half - into);
    }

    /// <summary>A held key acts when it goes down, and repeats after a short delay.</summary>
    private bool Pressed(KeyCode key)
    {
        if (Input.GetKeyDown(key))
        {
            _held = key;
            _heldSince = _lastRepeat = Time.Now;
            return true;
        }
        if (_held != key || !Input.GetKey(key)) return false;
        if (Time.Now - _heldSince < RepeatDelay || Time.Now - _lastRepeat < RepeatEvery) return false;
        _lastRepeat = Time.Now;
        return true;
    }

    private void MoveCaret(int to, bool select)
    {
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!select) _anchor = _caret;
        (_blinkFrom, _wantX) = (Time.Now, null);
        UiChanges.Mark();
    }

    /// <summary>Left or Right: one character on, or to that end of the selection when one is dropped.</summary>
    private void MoveSideways(int direction, bool select)
    {
        var (start, length) = Selection;
        if (!select && length > 0) MoveCaret(direction < 0 ? start : start + length, select: false);
        else MoveCaret(Step(_caret, direction), select);
    }

    /// <summary>Up or Down: the nearest place in the line above or below, aiming at the column the caret started from.</summary>
    private void MoveLine(int direction, bool select)
    {
        if (TextComponent == null) return;
        var (rect, scale) = UiLayout.ScreenRectOf(TextComponent.Owner);
        var measurer = UiLayout.Measurer;
        var view = ViewIn(rect, scale, measurer);
        var x = _wantX ?? XOf(view, _caret, measurer);
        var line = LineOf(_caret) + direction;
        var to = line < 0 ? 0 : line >= _starts.Count ? _text.Length : NearestInLine(view, line, x, measurer);
        MoveCaret(to, select);
        _wantX = x;
    }

    private void Copy()
    {
        var (start, length) = Selection;
        // A password or PIN shown as dots never leaves the field.
        if (length == 0 || Hidden) return;
        Clipboard.SetText(_text.Substring(start, length));
    }

    private void Cut()
    {
        var (start, length) = Selection;
        if (length == 0 || Hidden) return;
        // Without a clipboard to take it, the text stays where it is.
        if (Clipboard.SetText(_text.Substring(start, length))) Erase(0);
    }

    private void Paste()
    {
        var pasted = Clipboard.GetText();
        if (string.IsNullOrEmpty(pasted)) return;
        Insert(WithLineBreaks(pasted));
    }

    private bool Hidden => _contentType is InputContentType.Password or InputContentType.Pin;

    /// <summary>Line breaks as '\n', and on a single line as spaces: a pasted address block becomes one line.</summary>
    private string WithLineBreaks(string text) => MultiLine ? text.Replace("\r\n", "\n").Replace('\r', '\n') : AsOneLine(text);

    /// <summary>Text for a one-line field: each line break ("\r\n", "\r" or "\n") a space.</summary>
    public static string AsOneLine(string text) => text.Replace("\r\n", " ").Replace('\r', ' ').Replace('\n', ' ');

    private void Insert(string typed)
    {
        var (start, length) = Selection;
        var accepted = new StringBuilder();
        var room = CharacterLimit > 0 ? CharacterLimit - (_text.Length - length) : int.MaxValue;
        foreach (var c in typed)
        {
            if (accepted.Length >= room) break;
            var sofar = _text.Remove(start, length).Insert(start, accepted.ToString());
            var lineBreak = c == '\n' && MultiLine;
            if ((char.IsControl(c) && !lineBreak) || !Accepts(c, sofar, start + accepted.Length)) continue;
            var taken = ValidateInput?.Invoke(sofar, start + accepted.Length, c) ?? c;
            if (taken == '\0') continue;
            accepted.Append(taken);
        }
        if (accepted.Length == 0 && length == 0) return;
        var text = _text.Remove(start, length).Insert(start, accepted.ToString());
        _caret = _anchor = start + accepted.Length;
        SetText(text, notify: true);
    }

    /// <summary>Removes the selection, else the character before (-1) or after (+1) the caret.</summary>
    private void Erase(int direction)
    {
        var (start, length) = Selection;
        if (length == 0)
        {
            var other = Step(_caret, direction);
            if (other == _caret) return;
            start = Math.Min(other, _caret);
            length = Math.Abs(other - _caret);
        }
        _caret = _anchor = start;
        SetText(_text.Remove(start, length), notify: true);
    }

    /// <summary>One character on from <paramref name="index"/>, keeping surrogate pairs together.</summary>
    private int Step(int index, int direction)
    {
        var next = Math.Clamp(index + direction, 0, _text.Length);
        if (next > 0 && next < _text.Length && char.IsLowSurrogate(_text[next]) && char.IsHighSurrogate(_text[next - 1])) next += direction;
        return Math.Clamp(next, 0, _text.Length);
    }

    private bool Accepts(char c, string text, int at) => _contentType switch
    {
        InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && at == 0 && !text.Contains('-')),
        InputContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && at == 0 && !text.Contains('-')) || (c == '.' && !text.Contains('.')),
        InputContentType.Pin => char.IsAsciiDigit(c),
        InputContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
        InputContentType.EmailAddress => !char.IsWhiteSpace(c),
        _ => true,
    };

    private void SetText(string value, bool notify)
    {
        value = WithLineBreaks(value ?? "");
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        var changed = value != _text;
        _text = value;
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        (_blinkFrom, _wantX) = (Time.Now, null);
        UiChanges.Mark();
        Refresh();
        if (changed && notify) OnValueChanged.Invoke(_text);
    }

    /// <summary>What the label shows: the text, or dots for a password or PIN.</summary>
    public string DisplayText => Hidden ? new string('•', _text.Length) : _text;

    private void Refresh()
    {
        _viewDirty = true;
        if (TextComponent != null)
        {
            TextComponent.Text = DisplayText;
            TextComponent.Translated = false; // what was typed stands as it is
            TextComponent.Wrap = MultiLine;
            TextComponent.Overflow = TextOverflow.Masking;
        }
        if (Placeholder != null) Placeholder.Enabled = _text.Length == 0;
    }

    /// <summary>
    /// The offset that shows an item (the caret) inside a view, moved as little as possible from
    /// <paramref name="offset"/> and never so far that the content leaves a gap in the view; 0 when the
    /// content fits. One axis, any unit; shared by every text that must keep its caret in sight.
    /// </summary>
    public static float ScrollToShow(float offset, float contentStart, float contentLength, float itemStart, float itemLength,
        float viewStart, float viewLength)
    {
        if (contentLength <= viewLength) return 0f;
        var least = viewStart + viewLength - (contentStart + contentLength);
        var most = viewStart - contentStart;
        offset = Math.Clamp(offset, least, most);
        if (itemStart + itemLength + offset > viewStart + viewLength) offset = viewStart + viewLength - itemStart - itemLength;
        if (itemStart + offset < viewStart) offset = viewStart - itemStart;
        return Math.Clamp(offset, least, most);
    }

    /// <summary>Moves the text so that the caret's place (its line, on one line its column) is inside the label.</summary>
    private void KeepCaretInView()
    {
        if (TextComponent == null) return;
        var (rect, scale) = UiLayout.ScreenRectOf(TextComponent.Owner);
        if (scale.X <= 0 || scale.Y <= 0) return;
        if (!_viewDirty && _viewFor == (_caret, rect, scale)) return;
        (_viewDirty, _viewFor) = (false, (_caret, rect, scale));
        var measurer = UiLayout.Measurer;
        var view = ViewIn(rect, scale, measurer) with { Offset = Vector2.Zero };
        var caretWidth = CaretWidth * scale.X;
        var offset = _scroll * scale;
        if (MultiLine)
        {
            var count = _starts.Count;
            var bottom = LineTop(view, count - 1) - view.LineHeight;
            var caretBottom = LineTop(view, LineOf(_caret)) - view.LineHeight;
            offset = new Vector2(0, ScrollToShow(offset.Y, bottom, count * view.LineHeight, caretBottom, view.LineHeight, view.Box.Y, view.Box.Height));
        }
        else
        {
            var left = LineLeft(view, 0);
            var width = _lines.Widths.Count > 0 ? _lines.Widths[0] : 0f;
            offset = new Vector2(ScrollToShow(offset.X, left, width + caretWidth, XOf(view, _caret, measurer), caretWidth, view.Box.X, view.Box.Width), 0);
        }
        _scroll = offset / scale;
        TextComponent.Scroll = _scroll;
    }

    /// <summary>The character index nearest a screen point: on the line under it, or the nearest line.</summary>
    private int IndexAt(Vector2 screen)
    {
        if (TextComponent == null || _text.Length == 0) return _text.Length;
        var (rect, scale) = UiLayout.ScreenRectOf(TextComponent.Owner);
        var measurer = UiLayout.Measurer;
        var view = ViewIn(rect, scale, measurer);
        var line = Math.Clamp((int)MathF.Floor((LineTop(view, 0) - screen.Y) / view.LineHeight), 0, _starts.Count - 1);
        return NearestInLine(view, line, screen.X, measurer);
    }

    private int NearestInLine(in TextView view, int line, float x, ITextMeasurer measurer)
    {
        var shown = DisplayText;
        var start = _starts[line];
        var length = _lines.Lines[line].Length;
        var left = LineLeft(view, line);
        var best = start;
        var bestDistance = float.MaxValue;
        for (var i = 0; i <= length; i++)
        {
            var distance = MathF.Abs(x - (left + (i == 0 ? 0f : measurer.Width(shown.Substring(start, i), view.PixelSize))));
            if (distance < bestDistance) (best, bestDistance) = (start + i, distance);
        }
        return best;
    }

    /// <summary>Where the text lies inside the label's rectangle <paramref name="rect"/> (pixels, origin bottom-left) drawn at <paramref name="scale"/>.</summary>
    internal TextView ViewIn(Rect rect, Vector2 scale, ITextMeasurer measurer)
    {
        var label = TextComponent!;
        var margin = label.Margin * new Vector4(scale.X, scale.Y, scale.X, scale.Y);
        var box = new Rect(rect.X + margin.X, rect.Y + margin.Y, rect.Width - margin.X - margin.Z, rect.Height - margin.Y - margin.W);
        var pixelSize = label.FontSize * scale.Y;
        var shown = DisplayText;
        _lines.Update(shown, pixelSize, box.Width, label.Wrap, measurer);
        if (_lines.Rebuilds != _mappedRebuild) MapLineStarts(shown);
        var lineHeight = measurer.LineHeight(pixelSize) * label.LineSpacing;
        var height = lineHeight * _lines.Lines.Count;
        var top = ((int)label.Alignment / 3) switch
        {
            0 => box.YMax,
            1 => box.YMax - (box.Height - height) / 2,
            _ => box.Y + height,
        };
        return new TextView(box, pixelSize, lineHeight, top, _scroll * scale);
    }

    /// <summary>
    /// Finds each wrapped line in the text: the lines follow one another, parted by the line break or the
    /// space that the wrapping dropped, or by nothing where a long word was cut.
    /// </summary>
    private void MapLineStarts(string shown)
    {
        _mappedRebuild = _lines.Rebuilds;
        _starts.Clear();
        var at = 0;
        for (var i = 0; i < _lines.Lines.Count; i++)
        {
            var line = _lines.Lines[i];
            if (i > 0 && at < shown.Length && (shown[at] == '\n' || (shown[at] == ' ' && !shown.AsSpan(at).StartsWith(line))))
                at++;
            _starts.Add(Math.Min(at, shown.Length));
            at += line.Length;
        }
    }

    internal int LineOf(int index)
    {
        var line = 0;
        while (line + 1 < _starts.Count && _starts[line + 1] <= index) line++;
        return line;
    }

    private int LineStartOf(int index) => _starts.Count == 0 ? 0 : _starts[LineOf(index)];

    private int LineEndOf(int index)
    {
        if (_starts.Count == 0) return _text.Length;
        var line = LineOf(index);
        return Math.Min(_text.Length, _starts[line] + _lines.Lines[line].Length);
    }

    internal float LineWidth(int line) => _lines.Widths[line];

    internal float LineLeft(in TextView view, int line)
    {
        var width = _lines.Widths[line];
        var left = ((int)TextComponent!.Alignment % 3) switch
        {
            1 => view.Box.X + (view.Box.Width - width) / 2,
            2 => view.Box.XMax - width,
            _ => view.Box.X,
        };
        return left + view.Offset.X;
    }

    /// <summary>The top of a line (pixels, origin bottom-left).</summary>
    internal float LineTop(in TextView view, int line) => view.Top + view.Offset.Y - line * view.LineHeight;

    /// <summary>The x of the caret standing before character <paramref name="index"/>.</summary>
    internal float XOf(in TextView view, int index, ITextMeasurer measurer)
    {
        var line = LineOf(index);
        var start = _starts[line];
        var end = Math.Clamp(index, start, start + _lines.Lines[line].Length);
        return LineLeft(view, line) + (end > start ? measurer.Width(DisplayText.Substring(start, end - start), view.PixelSize) : 0f);
    }
}

/// <summary>Where a field's text lies this frame: its box and the top of its first line unscrolled (pixels, origin bottom-left), the scroll in pixels.</summary>
internal readonly record struct TextView(Rect Box, float PixelSize, float LineHeight, float Top, Vector2 Offset);

/// <summary>Draws an input field's selection and caret over its text, cut at the text's rectangle.</summary>
public sealed class InputCaret : Graphic
{
    public InputField? Field { get; set; }

    protected internal override void Populate(UiDrawContext context)
    {
        var field = Field;
        if (field?.TextComponent == null || !field.IsFocused) return;
        context.RedrawBy(field.NextCaretBlink());
        var measurer = context.Measurer;
        var view = field.ViewIn(context.Rect, context.Scale, measurer);
        var lineHeight = view.LineHeight;
        var caretWidth = field.CaretWidth * context.Scale.X;
        var rect = context.Rect;
        context.PushClip(new Rect(rect.X - caretWidth, rect.Y, rect.Width + 2 * caretWidth, rect.Height));
        var (start, length) = field.Selection;
        if (length > 0)
        {
            var first = field.LineOf(start);
            var last = field.LineOf(start + length);
            // A selection running on past a line's end shows a space's width there, so a selected line break shows.
            var space = measurer.Width(" ", view.PixelSize);
            for (var line = first; line <= last; line++)
            {
                var from = line == first ? field.XOf(view, start, measurer) : field.LineLeft(view, line);
                var to = line == last ? field.XOf(view, start + length, measurer) : field.LineLeft(view, line) + field.LineWidth(line) + space;
                var top = field.LineTop(view, line);
                context.AddQuad(Rect.MinMax(from, top - lineHeight, to, top), field.SelectionColor, null, new Rect(0, 0, 1, 1));
            }
        }
        if (field.CaretVisible)
        {
            var top = field.LineTop(view, field.LineOf(field.CaretPosition));
            context.AddQuad(new Rect(field.XOf(view, field.CaretPosition, measurer), top - lineHeight, caretWidth, lineHeight),
                field.CaretColor, null, new Rect(0, 0, 1, 1));
        }
        context.PopClip();
    }
}
