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

/// <summary>
/// A one-line text field. Clicking it gives it the keyboard focus and puts the caret where it was clicked;
/// dragging selects. While focused it takes the typed text (replacing the selection), Backspace and Delete
/// (repeating while held), Left and Right (with Shift to select), Home, End and Ctrl+A. Return submits and
/// ends the edit, Escape ends it. The text is shown in <see cref="TextComponent"/> (dots for passwords and
/// PINs), the <see cref="Placeholder"/> while it is empty, and the caret and selection by a graphic the
/// field adds over the text. Characters the content type refuses and those past the limit are dropped.
/// </summary>
public class InputField : Selectable, IPointerDownHandler, IDragHandler, IUpdateSelectedHandler, ISelectHandler, IDeselectHandler
{
    private const double RepeatDelay = 0.5, RepeatEvery = 0.04;
    private string _text = "";
    private int _caret, _anchor;
    private double _blinkFrom, _heldSince, _lastRepeat;
    private KeyCode _held;
    private InputCaret? _caretGraphic;

    public Label? TextComponent { get; set; }
    public Graphic? Placeholder { get; set; }
    public InputContentType ContentType { get; set; }

    /// <summary>0: no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>
    /// Filters each typed character after the content type's own check: given the text, the insertion
    /// position and the character, it answers the character to insert, or '\0' to refuse it.
    /// </summary>
    public Func<string, int, char, char>? ValidateInput { get; set; }

    public Color CaretColor { get; set; } = new(0.1f, 0.1f, 0.1f);
    public Color SelectionColor { get; set; } = new(0.65f, 0.8f, 1f, 0.75f);
    public float CaretBlinkRate { get; set; } = 0.85f;
    public float CaretWidth { get; set; } = 2f;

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

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    public void ActivateInputField() => Select();

    public void DeactivateInputField()
    {
        if (IsSelected) EventSystem.Current?.SetSelected(null);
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
        _caret = _anchor = IndexAt(eventData.Position);
        _blinkFrom = Time.Now;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        _caret = IndexAt(eventData.Position);
    }

    public bool OnUpdateSelected()
    {
        if (!IsInteractable()) return false;
        var ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        var shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        if (ctrl && Input.GetKeyDown(KeyCode.A))
        {
            _anchor = 0;
            _caret = _text.Length;
        }
        var typed = Input.InputString;
        if (typed.Length > 0 && !ctrl) Insert(typed);
        if (Pressed(KeyCode.Backspace)) Erase(-1);
        if (Pressed(KeyCode.Delete)) Erase(+1);
        if (Pressed(KeyCode.LeftArrow)) MoveCaret(Step(_caret, -1), shift);
        if (Pressed(KeyCode.RightArrow)) MoveCaret(Step(_caret, +1), shift);
        if (Input.GetKeyDown(KeyCode.Home)) MoveCaret(0, shift);
        if (Input.GetKeyDown(KeyCode.End)) MoveCaret(_text.Length, shift);
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            OnSubmit.Invoke(_text);
            DeactivateInputField();
        }
        else if (Input.GetKeyDown(KeyCode.Escape)) DeactivateInputField();
        // Tab still moves the focus on.
        return !Input.GetKeyDown(KeyCode.Tab);
    }

    /// <summary>The caret is shown: focused, and in the lit half of the blink.</summary>
    internal bool CaretVisible => IsFocused && (CaretBlinkRate <= 0 || (Time.Now - _blinkFrom) % CaretBlinkRate < CaretBlinkRate / 2);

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
        var (start, length) = Selection;
        if (!select && length > 0 && to != 0 && to != _text.Length) to = to < _caret ? start : start + length;
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!select) _anchor = _caret;
        _blinkFrom = Time.Now;
    }

    private void Insert(string typed)
    {
        var (start, length) = Selection;
        var accepted = new StringBuilder();
        var room = CharacterLimit > 0 ? CharacterLimit - (_text.Length - length) : int.MaxValue;
        foreach (var c in typed)
        {
            if (accepted.Length >= room) break;
            var sofar = _text.Remove(start, length).Insert(start, accepted.ToString());
            if (char.IsControl(c) || !Accepts(c, sofar, start + accepted.Length)) continue;
            var taken = ValidateInput?.Invoke(sofar, start + accepted.Length, c) ?? c;
            if (taken == '\0') continue;
            accepted.Append(taken);
        }
        if (accepted.Length == 0 && length == 0) return;
        var text = _text.Remove(start, length).Insert(start, accepted.ToString());
        _caret = _anchor = start + accepted.Length;
        SetText(text, notify: true);
    }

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

    private bool Accepts(char c, string text, int at) => ContentType switch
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
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        var changed = value != _text;
        _text = value;
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        _blinkFrom = Time.Now;
        Refresh();
        if (changed && notify) OnValueChanged.Invoke(_text);
    }

    /// <summary>What the label shows: the text, or dots for a password or PIN.</summary>
    public string DisplayText => ContentType is InputContentType.Password or InputContentType.Pin ? new string('•', _text.Length) : _text;

    private void Refresh()
    {
        if (TextComponent != null) TextComponent.Text = DisplayText;
        if (Placeholder != null) Placeholder.Enabled = _text.Length == 0;
    }

    /// <summary>The character index nearest a screen point on the text's line.</summary>
    private int IndexAt(Vector2 screen)
    {
        if (TextComponent == null || _text.Length == 0) return _text.Length;
        var (left, _, pixelSize) = LineStart();
        var shown = DisplayText;
        var measurer = UiLayout.Measurer;
        var best = 0;
        var bestDistance = float.MaxValue;
        for (var i = 0; i <= shown.Length; i++)
        {
            var x = left + measurer.Width(shown[..i], pixelSize);
            var distance = MathF.Abs(screen.X - x);
            if (distance < bestDistance) (best, bestDistance) = (i, distance);
        }
        return best;
    }

    /// <summary>The text line's left edge and box in pixels (origin bottom-left), and the font's pixel size.</summary>
    internal (float Left, Rect Box, float PixelSize) LineStart()
    {
        var (rect, scale) = UiLayout.ScreenRectOf(TextComponent!.Owner);
        return LineStart(rect, scale);
    }

    internal (float Left, Rect Box, float PixelSize) LineStart(Rect rect, Vector2 scale)
    {
        var label = TextComponent!;
        var pixelSize = label.FontSize * scale.Y;
        var width = UiLayout.Measurer.Width(DisplayText, pixelSize);
        var left = ((int)label.Alignment % 3) switch
        {
            1 => rect.X + (rect.Width - width) / 2,
            2 => rect.XMax - width,
            _ => rect.X,
        };
        return (left, rect, pixelSize);
    }
}

/// <summary>Draws an input field's selection and caret over its text.</summary>
public sealed class InputCaret : Graphic
{
    public InputField? Field { get; set; }

    protected internal override void Populate(UiDrawContext context)
    {
        var field = Field;
        if (field?.TextComponent == null || !field.IsFocused) return;
        var (left, box, pixelSize) = field.LineStart(context.Rect, context.Scale);
        var shown = field.DisplayText;
        var lineHeight = context.Measurer.LineHeight(pixelSize);
        var bottom = box.Y + (box.Height - lineHeight) / 2;
        float X(int index) => left + context.Measurer.Width(shown[..Math.Min(index, shown.Length)], pixelSize);
        var (start, length) = field.Selection;
        if (length > 0)
            context.AddQuad(Rect.MinMax(X(start), bottom, X(start + length), bottom + lineHeight), field.SelectionColor, null, new Rect(0, 0, 1, 1));
        if (field.CaretVisible)
        {
            var x = X(field.CaretPosition);
            context.AddQuad(new Rect(x, bottom, field.CaretWidth * context.Scale.X, lineHeight), field.CaretColor, null, new Rect(0, 0, 1, 1));
        }
    }
}
