using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The on-screen face of the keypad and the two forms. While one of them is shown it draws its instruction
/// and example, its fields with the text typed so far, the feedback of a submission or the reason of a
/// refusal, the phone keys of the number keypads ("+" only where a number is typed), and the buttons of its
/// state: Next (Call or Add for a number to call), Back, Cancel, Resend code and Change number. Typed keys go
/// into the focused field (a click on a field focuses it), Backspace removes the last character, Tab moves to
/// the other field, Ctrl+V pastes, Enter submits and Escape is Back or Cancel where the panel has one.
/// </summary>
public sealed class EntryPanelsView : Behaviour
{
    public const int MaximumFields = 2;
    public const string Caret = "|";
    public const float Width = 560;
    private static readonly string[] KeyCaptions = ["1", "2", "3", "4", "5", "6", "7", "8", "9", "+", "0", "<"];

    public EntryPanels? panels;
    /// <summary>Tells the call keypad whether it adds to a running call or starts one.</summary>
    public WorkspaceSessionManager? workspace;
    /// <summary>Asked for a new code or another number while the registration code is typed.</summary>
    public RegistrationManager? registration;

    private SceneObject _panel = null!, _backdrop = null!;
    private RectTransform _panelRect = null!;
    private Label _title = null!, _hint = null!, _message = null!;
    private RectTransform _messageRect = null!, _keysRect = null!;
    private readonly (SceneObject Row, Label Caption, Label Text)[] _rows = new (SceneObject, Label, Label)[MaximumFields];
    private readonly Button[] _keys = new Button[12];
    private readonly SceneObject[] _fieldBoxes = new SceneObject[MaximumFields];
    private EntryForm? _shown;
    private int _focusRequest = -1;
    private Canvas _canvas = null!;
    private Shows? _refreshed;

    /// <summary>The buttons of the panel's states; each shows only where its state has it.</summary>
    public Button Next = null!, Back = null!, Cancel = null!, ResendCode = null!, ChangeNumber = null!;
    /// <summary>The calling-code picker of the phone forms (the second field of the number keypads).</summary>
    public CountryCodeSelector CountryPicker = null!;
    private Label _nextCaption = null!;

    /// <summary>Before the entry components: text typed in the frame of an Enter press is part of what Enter submits.</summary>
    public override int ExecutionOrder => -100;

    /// <summary>The form on the screen now, or null when none is shown.</summary>
    public EntryForm? Shown => _shown;

    /// <summary>How many fields the shown form has (none while no form shows).</summary>
    public int ShownFieldCount => _shown?.Fields.Length ?? 0;

    /// <summary>Makes field <paramref name="index"/> the one typed into, from the next frame.</summary>
    public void FocusField(int index) => _focusRequest = index;

    /// <summary>The message line as shown: the submission's feedback, else the last refusal.</summary>
    public string MessageText => _panel.ActiveSelf ? _message.Text : "";

    /// <summary>The buttons shown now, by caption, in their order on screen.</summary>
    public IEnumerable<string> ShownButtons =>
        new[] { Back, Cancel, ChangeNumber, ResendCode, Next }.Where(b => b.Owner.ActiveSelf && _panel.ActiveSelf)
            .Select(b => b.Owner.GetComponentInChildren<Label>(includeInactive: true)!.Text);

    /// <summary>Whether the "+" key can be pressed now.</summary>
    public bool PlusKeyEnabled => _keys[9].Owner.ActiveInHierarchy && _keys[9].Interactable;

    /// <summary>The card every form shows in, and the dimming behind it.</summary>
    public SceneObject Panel => _panel;
    public SceneObject Backdrop => _backdrop;

    public static EntryPanelsView Create(SceneObject parent, EntryPanels panels, WorkspaceSessionManager? workspace = null)
    {
        // A form asks for input: it lies over the sheets it can open from (the settings page's "Verify email"),
        // under the toasts and prompts.
        var canvasObject = ScreenKit.Canvas(parent, "Entry canvas", NotesScreen.NotesLayer + 2);
        var view = canvasObject.AddComponent<EntryPanelsView>();
        view._canvas = canvasObject.GetComponent<Canvas>()!;
        view.panels = panels;
        view.workspace = workspace;
        panels.Keypad.callUnderWay = view.CallUnderWay;

        // Behind an open form the screen dims: the workflow panel beside it no longer shows through or takes clicks.
        view._backdrop = new SceneObject("Entry backdrop", canvasObject);
        view._backdrop.AddComponent<RectTransform>().Stretch();
        view._backdrop.AddComponent<Image>().Color = new Color(0.02f, 0.03f, 0.05f, 0.8f);
        view._backdrop.SetActive(false);
        view._panel = new SceneObject("Entry panel", canvasObject);
        var rect = view._panel.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(Width, PanelHeight(MaximumFields, true));
        view._panelRect = rect;
        var back = view._panel.AddComponent<Image>();
        (back.Sprite, back.Type, back.Color) = (UiArt.RoundedPanel, ImageType.Sliced, ScreenKit.Card with { A = 1 });
        view._title = ScreenKit.At(ScreenKit.SingleLine(view._panel, "Title", "", TypeScale.Title, TextAnchor.MiddleCenter, Color.White), new Vector2(20, -12), new Vector2(Width - 40, 40));
        view._hint = ScreenKit.At(ScreenKit.SingleLine(view._panel, "Hint", "", TypeScale.Body, TextAnchor.MiddleCenter, ScreenKit.Muted), new Vector2(20, -52), new Vector2(Width - 40, 30));
        for (var i = 0; i < MaximumFields; i++)
        {
            var row = new SceneObject("Field " + i, view._panel);
            var rowRect = row.AddComponent<RectTransform>();
            rowRect.AnchorMin = rowRect.AnchorMax = rowRect.Pivot = new Vector2(0, 1);
            rowRect.AnchoredPosition = new Vector2(20, -92 - i * 56);
            rowRect.SizeDelta = new Vector2(Width - 40, 46);
            var caption = ScreenKit.At(ScreenKit.SingleLine(row, "Caption", "", TypeScale.Body, TextAnchor.MiddleLeft, Color.White), Vector2.Zero, new Vector2(150, 46));
            var box = new SceneObject("Box", row);
            var boxRect = box.AddComponent<RectTransform>();
            boxRect.AnchorMin = boxRect.AnchorMax = boxRect.Pivot = new Vector2(0, 1);
            boxRect.AnchoredPosition = new Vector2(160, 0);
            boxRect.SizeDelta = new Vector2(Width - 200, 46);
            box.AddComponent<Image>().Color = new Color(0.95f, 0.95f, 0.95f, 1f);
            var index = i;
            box.AddComponent<Button>().Clicked += () => view._focusRequest = index;
            box.AddComponent<EntryFieldFocus>().Connect(view, index);
            view._fieldBoxes[i] = box;
            var text = ScreenKit.At(ScreenKit.SingleLine(box, "Text", "", TypeScale.Body, TextAnchor.MiddleLeft, Color.Black), new Vector2(10, 0), new Vector2(Width - 220, 46));
            // The field slides its text under the caret; what lies past its edges is cut.
            text.Overflow = TextOverflow.Masking;
            view._rows[i] = (row, caption, text);
        }
        // The code field's country picker: its flag in the box, its list under the box.
        view.CountryPicker = global::CountryPicker.Build(view._panel, view._fieldBoxes[1], new Vector2(180, -92 - 56 - 50), Width - 200);
        view._message = ScreenKit.At(ScreenKit.SingleLine(view._panel, "Message", "", TypeScale.Body, TextAnchor.MiddleCenter, Color.White), new Vector2(20, 0), new Vector2(Width - 40, 30));
        view._messageRect = view._message.Owner.GetComponent<RectTransform>()!;

        // The phone keys: three columns of four rows.
        var keys = new SceneObject("Keys", view._panel);
        view._keysRect = keys.AddComponent<RectTransform>();
        view._keysRect.AnchorMin = view._keysRect.AnchorMax = view._keysRect.Pivot = new Vector2(0.5f, 1);
        view._keysRect.SizeDelta = new Vector2(3 * 96 + 2 * 8, 4 * 42 + 3 * 6);
        for (var k = 0; k < KeyCaptions.Length; k++)
        {
            var caption = KeyCaptions[k];
            var key = ScreenKit.TextButton(keys, "Key " + caption, caption, new Vector2(0, 1),
                new Vector2(48 + (k % 3) * 104, -21 - (k / 3) * 48), new Vector2(96, 42), new Color(0.22f, 0.25f, 0.31f));
            key.Owner.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0.5f);
            key.Clicked += () => view.PressKey(caption);
            view._keys[k] = key;
        }

        view.Next = view.ActionButton("Next", UiShell.Accent, () => view.Submit());
        view._nextCaption = view.Next.Owner.GetComponentInChildren<Label>(includeInactive: true)!;
        view.Back = view.ActionButton("Back", new Color(0.3f, 0.33f, 0.4f), () => KeypadController.CloseOtherKeypadsEvent(CoreEventKeypadListenerClass.ForceCloseName), always: true);
        view.Cancel = view.ActionButton("Cancel", new Color(0.3f, 0.33f, 0.4f), () => view._shown?.Cancel?.Invoke(), always: true);
        view.ResendCode = view.ActionButton("Resend code", new Color(0.3f, 0.33f, 0.4f), () => view.registration?.ResendCode());
        view.ChangeNumber = view.ActionButton("Change number", new Color(0.3f, 0.33f, 0.4f), () => view.registration?.ChangeNumber());

        view._panel.SetActive(false);
        // The refusal shake: a short, fading side-to-side swing of the panel.
        panels.ShakeClip.Track(t => rect.LocalPosition = new Vector3(12f * MathF.Sin(t * 50f) * (1f - t / 0.4f), 0, 0),
            () => rect.LocalPosition = Vector3.Zero);

        CoreEventKeypadClass.coreEventKeypad += view.OnKeypad;
        return view;
    }

    /// <summary>
    /// Return or the keypad's Enter went down in this frame, unless a prompt over the form takes the keys: what the
    /// keypad's and the forms' Enter handlers ask every frame.
    /// </summary>
    public bool ReturnOrEnterPressed() =>
        !EventSystem.ModalShown && (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter));

    /// <summary>A button of the bottom row; Back and Cancel work while a submission is checked, the others wait.</summary>
    private Button ActionButton(string caption, Color color, Action action, bool always = false)
    {
        var button = ScreenKit.TextButton(_panel, caption, caption, new Vector2(0.5f, 0), Vector2.Zero, new Vector2(150, 44), color);
        button.Owner.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0);
        button.Clicked += () => { if (_shown != null && (always || _shown.Interactive())) action(); };
        return button;
    }

    /// <summary>What the Next button and Enter do for the form on screen.</summary>
    private void Submit()
    {
        if (panels == null || _shown == null) return;
        switch (_shown.Kind)
        {
            case EntryFormKind.Name: panels.NameEntry.triggerNameEntryFunction(); break;
            case EntryFormKind.Email: panels.EmailEntry.triggerEmailEntryFunction(); break;
            default:
                switch (panels.Keypad.keypadState)
                {
                    case 0: panels.Register.triggerRegisterFunction(); break;
                    case 1: panels.NumberCall.triggerNumberCallFunction(); break;
                    case 2 or 3: panels.PinCode.triggerPinCodeFunction(); break;
                }
                break;
        }
    }

    private void PressKey(string caption)
    {
        if (_shown == null || !_shown.Interactive()) return;
        // The keys type into the focused field through the number display, which keeps it to 18 characters.
        var display = panels!.NumberDisplay;
        display._numberInputField = _shown.Fields[Focused(_shown)];
        // Typing clears the last refusal; one the typed key itself causes (a letter in the code) shows.
        panels.RefusalText = "";
        if (caption == "<") display.DeleteKeypadNumber();
        else if (caption != "+" || panels.Keypad.plusButtonEnabled) display.SubmitKeypadNumber(caption);
    }

    /// <summary>Title and hint, the fields, the message line, the phone keys where they show, the buttons.</summary>
    private static float PanelHeight(int fields, bool keys) => 92 + fields * 56 + 34 + (keys ? 4 * 48 + 6 : 0) + 62;

    protected override void OnUpdate()
    {
        var form = panels == null ? null : EntryForm.For(panels, CallUnderWay());
        if (!SameForm(form, _shown)) Open(form);
        _shown = form;
        if (form != null && form.Interactive()) TakeKeys(form);
        // The screen is set again only when what it shows changed: an open form at the fast rate would
        // otherwise set every text, rectangle and button and measure its fields fifty times a second.
        var state = Capture(form);
        if (_refreshed is { } last && last.Equals(state)) return;
        _refreshed = state;
        Refresh();
    }

    private bool CallUnderWay() =>
        workspace?.currentSession?.sessiontype is SessionType.ongoing or SessionType.outgoing;

    private static bool SameForm(EntryForm? a, EntryForm? b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a == null || b == null || a.Kind != b.Kind || a.Fields.Length != b.Fields.Length) return false;
        for (var i = 0; i < a.Fields.Length; i++)
            if (!ReferenceEquals(a.Fields[i], b.Fields[i])) return false;
        return true;
    }

    /// <summary>Everything <see cref="Refresh"/> reads, taken without allocating: equal twice, the screen is still right.</summary>
    private readonly record struct Shows(
        EntryForm? Form, bool OverCall, string Title, string Hint, string Text0, string Text1, int FocusedFields, bool Acting,
        int KeypadState, string Message, Color MessageColor, bool Plus, bool Registering, bool Next, string CallCaption,
        string Language, int ScreenWidth, int ScreenHeight, float Scale, ITextMeasurer Measurer);

    private Shows Capture(EntryForm? form)
    {
        var acting = form != null && form.Interactive();
        var focused = 0;
        for (var i = 0; form != null && i < form.Fields.Length; i++)
            if (form.Fields[i].isFocused) focused |= 1 << i;
        var keypad = panels?.Keypad;
        var (message, color) = form == null ? ("", default) : MessageOf(form);
        return new Shows(form, CallUnderWay(), form?.Title ?? "", form?.Hint ?? "",
            form is { Fields.Length: > 0 } ? form.Fields[0].text : "", form is { Fields.Length: > 1 } ? form.Fields[1].text : "",
            focused, acting, keypad?.keypadState ?? -1, message, color, keypad?.plusButtonEnabled == true,
            registration != null && registration.IsActiveAndEnabled,
            keypad != null && (keypad.buttonRegister || keypad.buttonNumberCall || keypad.buttonPinCode), keypad?.callButtonTooltip ?? "",
            Localizer.CurrentLanguageCode, Screen.Width, Screen.Height, _canvas.ScaleFactor, UiLayout.Measurer);
    }

    /// <summary>The message line: the submission's feedback, else the last refusal while it lasts, else nothing.</summary>
    private (string Text, Color Color) MessageOf(EntryForm form)
    {
        var feedback = form.Kind == EntryFormKind.Keypad ? panels!.FeedbackFor(panels.Keypad.keypadState) : null;
        if (feedback != null && !panels!.NumberDisplay.numberVisible && feedback.feedbackText.Length > 0)
            return (feedback.feedbackText, feedback.feedbackColor);
        if (panels!.RefusalText.Length > 0 && Time.Now < panels.RefusalUntil) return (panels.RefusalText, RefusalColor);
        return ("", _message.Color);
    }

    private static readonly Color RefusalColor = new(1f, 0.45f, 0.42f);

    private void Open(EntryForm? form)
    {
        if (form == null) return;
        // The picker follows the phone forms' fields: the code field and the number field it goes with.
        var phone = form.Kind == EntryFormKind.Keypad && form.Fields.Length == 2;
        CountryPicker.Bind(phone ? form.Fields[1] : null, phone ? form.Fields[0] : null);
        CountryPicker.CloseDropDown();
        CountryCodeSelector.lastActiveInputField = null;
        if (CountryPicker.icon != null)
        {
            CountryPicker.icon.Owner.SetActive(phone);
            CountryPicker.icon.Sprite = CountryPicker.defaultIcon?.Sprite;
        }
        // The form takes the keyboard, its first field's box the focus: Enter must not also press the button
        // that opened it, and Tab goes on from the field being typed in.
        EventSystem.Current?.SetSelected(_fieldBoxes[0]);
        // A newly shown form takes input from the start, its first field focused.
        if (form.Kind == EntryFormKind.Name && panels != null) panels.NameEntry.nameEntryCanvasGroup.interactable = true;
        for (var i = 0; i < form.Fields.Length; i++)
        {
            if (i == 0) form.Fields[i].ActivateInputField();
            else form.Fields[i].DeactivateInputField();
        }
    }

    private static int Focused(EntryForm form)
    {
        var index = Array.FindIndex(form.Fields, f => f.isFocused);
        if (index >= 0) return index;
        form.Fields[0].ActivateInputField();
        return 0;
    }

    private void TakeKeys(EntryForm form)
    {
        // Typing while a prompt is over the form is the prompt's.
        if (EventSystem.ModalShown) return;
        if (_focusRequest >= 0 && _focusRequest < form.Fields.Length)
        {
            foreach (var f in form.Fields) f.DeactivateInputField();
            form.Fields[_focusRequest].ActivateInputField();
        }
        _focusRequest = -1;
        var focused = Focused(form);
        // Keys typed in order (a quick typist, a slow frame) go to the field that had the focus when each
        // came: "Ada", Tab, "Alpha" in one frame fill both names.
        var keys = Input.TypedKeys;
        if (keys.Length == 0)
            keys = (Input.GetKeyDown(KeyCode.Tab) ? "\t" : "") + Input.InputString + (Input.GetKeyDown(KeyCode.Backspace) ? "\b" : "");
        // Ctrl+V types the clipboard's text after the frame's keys, on one line and without control characters,
        // so the form cleans and limits it as it does what is typed.
        if ((Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl)) && Input.GetKeyDown(KeyCode.V))
            keys += string.Concat(InputField.AsOneLine(Clipboard.GetText()).Where(c => !char.IsControl(c)));
        foreach (var run in Runs(keys))
        {
            if (run == "\t")
            {
                // Tab is the form's while the focus is on one of its fields and goes to the next field, its box
                // taking the focus ring; from the last field, or from the keys and buttons, it moved the focus on.
                if (form.Fields.Length < 2 || EventSystem.Current is { } events && events.NavigatedFrame == Time.FrameCount) continue;
                form.Fields[focused].DeactivateInputField();
                focused = (focused + 1) % form.Fields.Length;
                form.Fields[focused].ActivateInputField();
                EventSystem.Current?.SetSelected(_fieldBoxes[focused], showFocus: true);
                continue;
            }
            var field = form.Fields[focused];
            if (run == "\b")
            {
                if (field.text.Length > 0) field.Type(WithoutLastCharacter(field.text));
                continue;
            }
            if (panels != null) panels.RefusalText = "";
            field.Type(field.text + run);
        }
        // The keypad and the e-mail form submit on Enter themselves; the name form has only its button.
        if (form.Kind == EntryFormKind.Name && EntryKeys.Pressed()) panels!.NameEntry.triggerNameEntryFunction();
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            // An open country list is what Escape closes first; the form stays.
            if (CountryPicker.dropDownMenu is { ActiveSelf: true }) CountryPicker.CloseDropDown();
            else if (form.Cancel != null) form.Cancel();
            else if (Back.Owner.ActiveSelf) KeypadController.CloseOtherKeypadsEvent(CoreEventKeypadListenerClass.ForceCloseName);
        }
    }

    /// <summary>The typing cut into runs of characters, each Tab and Backspace a run of its own.</summary>
    private static IEnumerable<string> Runs(string keys)
    {
        var start = 0;
        for (var i = 0; i <= keys.Length; i++)
        {
            if (i < keys.Length && keys[i] is not ('\t' or '\b')) continue;
            if (i > start) yield return keys[start..i];
            if (i < keys.Length) yield return keys[i].ToString();
            start = i + 1;
        }
    }

    private static string WithoutLastCharacter(string text)
    {
        var cut = text.Length - 1;
        if (cut > 0 && char.IsLowSurrogate(text[cut]) && char.IsHighSurrogate(text[cut - 1])) cut--;
        return text[..cut];
    }

    private void Refresh()
    {
        var form = _shown;
        _panel.SetActive(form != null);
        // Over the call view the form is the call's (a number to add): the call stays in sight behind it.
        _backdrop.SetActive(form != null && !CallUnderWay());
        if (form == null || panels == null) return;
        var keypad = form.Kind == EntryFormKind.Keypad;
        var height = PanelHeight(form.Fields.Length, keypad);
        _panelRect.SizeDelta = new Vector2(Width, height);
        _title.Text = form.Title;
        _hint.Text = form.Hint;
        for (var i = 0; i < MaximumFields; i++)
        {
            var (row, caption, text) = _rows[i];
            var present = i < form.Fields.Length;
            row.SetActive(present);
            if (!present) continue;
            var field = form.Fields[i];
            caption.Text = form.Captions[i];
            var caret = field.isFocused && form.Interactive();
            text.Text = field.text + (caret ? Caret : "");
            KeepCaretInView(text, caret);
        }
        var y = 92 + form.Fields.Length * 56f;
        _messageRect.AnchoredPosition = new Vector2(20, -y);
        (_message.Text, _message.Color) = MessageOf(form);

        _keysRect.Owner.SetActive(keypad);
        _keysRect.AnchoredPosition = new Vector2(0, -(y + 34));
        // While a submission is checked the keys and the buttons that wait for it cannot act, and look it.
        var acting = form.Interactive();
        for (var k = 0; k < _keys.Length; k++) _keys[k].Interactable = acting && (k != 9 || panels.Keypad.plusButtonEnabled);
        Next.Interactable = ResendCode.Interactable = ChangeNumber.Interactable = acting;

        var state = keypad ? panels.Keypad.keypadState : -1;
        var registering = registration != null && registration.IsActiveAndEnabled;
        _nextCaption.Text = state == 1 ? panels.Keypad.callButtonTooltip : "Next";
        var shown = new List<Button>();
        void Show(Button button, bool visible)
        {
            button.Owner.SetActive(visible);
            if (visible) shown.Add(button);
        }
        Show(Back, state == 1);
        Show(Cancel, form.Cancel != null);
        Show(ChangeNumber, state == 2 && registering);
        Show(ResendCode, state == 2 && registering);
        Show(Next, !keypad || panels.Keypad.buttonRegister || panels.Keypad.buttonNumberCall || panels.Keypad.buttonPinCode);
        // The buttons of the state sit side by side along the bottom, centred.
        const float step = 160;
        for (var i = 0; i < shown.Count; i++)
            shown[i].Owner.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2((i - (shown.Count - 1) / 2f) * step, 14);
    }

    /// <summary>A text too long for its box slides left while it is typed, so the caret at its end stays in view.</summary>
    private static void KeepCaretInView(Label text, bool caret)
    {
        var (rect, scale) = UiLayout.ScreenRectOf(text.Owner);
        if (scale.X <= 0) return;
        var pixelSize = text.FontSize * scale.Y;
        var width = UiLayout.Measurer.Width(text.Text, pixelSize);
        var caretWidth = caret ? UiLayout.Measurer.Width(Caret, pixelSize) : 0f;
        var offset = InputField.ScrollToShow(0, rect.X, width, rect.X + (caret ? width - caretWidth : 0), caretWidth, rect.X, rect.Width);
        text.Scroll = new Vector2(offset / scale.X, 0);
    }

    private void OnKeypad(bool visible, int state)
    {
        // A keypad that closes forgets what was typed on it, so the next task starts empty.
        if (visible || panels == null) return;
        foreach (var field in new[] { panels.Register.numberTextField, panels.Register.countryCode, panels.NumberCall.textField,
                     panels.NumberCall.countryCode, panels.PinCode.numberField })
            field.text = "";
    }

    protected override void OnDestroyed()
    {
        CoreEventKeypadClass.coreEventKeypad -= OnKeypad;
    }
}

/// <summary>
/// A field's box in the entry panels: Tab on it is the form's (to the next field) unless it is the form's last
/// field or Shift is held, and a focus that arrives on it by Tab makes its field the one typed into.
/// </summary>
public sealed class EntryFieldFocus : Behaviour, IUpdateSelectedHandler, ISelectHandler
{
    private EntryPanelsView? _view;
    private int _index;

    public void Connect(EntryPanelsView view, int index) => (_view, _index) = (view, index);

    public bool OnUpdateSelected()
    {
        if (_view == null || !(Input.GetKeyDown(KeyCode.Tab) || Input.TypedKeys.Contains('\t'))) return false;
        if (Input.ShiftHeldFor(KeyCode.Tab)) return false;
        return _index < _view.ShownFieldCount - 1;
    }

    public void OnSelect()
    {
        if (_view != null && EventSystem.Current is { FocusVisible: true }) _view.FocusField(_index);
    }
}
