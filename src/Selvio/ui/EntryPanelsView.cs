using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The least on-screen face of the keypad and the two forms, typed into from the keyboard: while one of them
/// is shown it draws its prompt and the text typed so far, takes the typed characters into the focused field,
/// Backspace removes the last one, Tab moves to the other field and Enter submits through the entry
/// components. Escape is the cancel button of the forms that have one (the e-mail code and the e-mail form).
/// </summary>
public sealed class EntryPanelsView : Behaviour
{
    public const int MaximumFields = 2;
    public const string Caret = "|";

    public EntryPanels? panels;
    /// <summary>Tells the call keypad whether it adds to a running call or starts one.</summary>
    public WorkspaceSessionManager? workspace;

    private SceneObject _panel = null!;
    private RectTransform _panelRect = null!;
    private Label _title = null!, _hint = null!;
    private readonly (SceneObject Row, Label Caption, Label Text)[] _rows = new (SceneObject, Label, Label)[MaximumFields];
    private EntryForm? _shown;
    private Func<bool>? _enterHook;

    /// <summary>Before the entry components: text typed in the frame of an Enter press is part of what Enter submits.</summary>
    public override int ExecutionOrder => -100;

    /// <summary>The form on the screen now, or null when none is shown.</summary>
    public EntryForm? Shown => _shown;

    public static EntryPanelsView Create(SceneObject parent, EntryPanels panels, WorkspaceSessionManager? workspace = null)
    {
        var canvasObject = new SceneObject("Entry canvas", parent);
        canvasObject.AddComponent<Canvas>().SortOrder = 90;
        var view = canvasObject.AddComponent<EntryPanelsView>();
        view.panels = panels;
        view.workspace = workspace;

        view._panel = new SceneObject("Entry panel", canvasObject);
        var rect = view._panel.AddComponent<RectTransform>();
        // Hung from its top edge, just below the notification strip, so it grows downwards with its fields.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.AnchoredPosition = new Vector2(0, 256);
        rect.SizeDelta = new Vector2(640, PanelHeight(MaximumFields));
        view._panelRect = rect;
        view._panel.AddComponent<Image>().Color = new Color(0.12f, 0.14f, 0.18f, 0.95f);
        view._title = Text(view._panel, "Title", new Vector2(20, -12), new Vector2(600, 40), 24, TextAnchor.MiddleCenter);
        view._hint = Text(view._panel, "Hint", new Vector2(20, -52), new Vector2(600, 30), 16, TextAnchor.MiddleCenter);
        view._hint.Color = new Color(0.7f, 0.7f, 0.7f, 1f);
        for (var i = 0; i < MaximumFields; i++)
        {
            var row = new SceneObject("Field " + i, view._panel);
            var rowRect = row.AddComponent<RectTransform>();
            rowRect.AnchorMin = rowRect.AnchorMax = rowRect.Pivot = new Vector2(0, 1);
            rowRect.AnchoredPosition = new Vector2(20, -92 - i * 56);
            rowRect.SizeDelta = new Vector2(600, 46);
            var caption = Text(row, "Caption", new Vector2(0, 0), new Vector2(170, 46), 18, TextAnchor.MiddleLeft);
            var box = new SceneObject("Box", row);
            var boxRect = box.AddComponent<RectTransform>();
            boxRect.AnchorMin = boxRect.AnchorMax = boxRect.Pivot = new Vector2(0, 1);
            boxRect.AnchoredPosition = new Vector2(180, 0);
            boxRect.SizeDelta = new Vector2(420, 46);
            box.AddComponent<Image>().Color = new Color(0.95f, 0.95f, 0.95f, 1f);
            var text = Text(box, "Text", new Vector2(10, 0), new Vector2(400, 46), 20, TextAnchor.MiddleLeft);
            text.Color = Color.Black;
            view._rows[i] = (row, caption, text);
        }
        view._panel.SetActive(false);
        // The refusal shake: a short, fading side-to-side swing of the panel.
        panels.ShakeClip.Track(t => rect.LocalPosition = new Vector3(12f * MathF.Sin(t * 50f) * (1f - t / 0.4f), 0, 0),
            () => rect.LocalPosition = Vector3.Zero);

        // The keypad's Enter handlers read this hook every frame; the window's Return key answers it.
        view._enterHook = () => Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter);
        EntryKeys.ReturnOrEnterPressed = view._enterHook;
        CoreEventKeypadClass.coreEventKeypad += view.OnKeypad;
        return view;
    }

    private static float PanelHeight(int fields) => 100 + fields * 56;

    private static Label Text(SceneObject parent, string name, Vector2 topLeft, Vector2 size, float fontSize, TextAnchor alignment)
    {
        var obj = new SceneObject(name, parent);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 1);
        rect.AnchoredPosition = topLeft;
        rect.SizeDelta = size;
        var label = obj.AddComponent<Label>();
        label.Color = Color.White;
        label.FontSize = fontSize;
        label.Alignment = alignment;
        label.Wrap = false;
        return label;
    }

    protected override void OnUpdate()
    {
        var form = panels == null ? null : EntryForm.For(panels, CallUnderWay());
        if (!SameForm(form, _shown)) Open(form);
        _shown = form;
        if (form != null && form.Interactive()) TakeKeys(form);
        Refresh();
    }

    private bool CallUnderWay() =>
        workspace?.currentSession?.sessiontype is SessionType.ongoing or SessionType.outgoing;

    private static bool SameForm(EntryForm? a, EntryForm? b) => a?.Kind == b?.Kind && a?.Fields.Length == b?.Fields.Length
        && (a == null || a.Fields.Select((f, i) => ReferenceEquals(f, b!.Fields[i])).All(same => same));

    private void Open(EntryForm? form)
    {
        if (form == null) return;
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
        var focused = Focused(form);
        if (Input.GetKeyDown(KeyCode.Tab) && form.Fields.Length > 1)
        {
            form.Fields[focused].DeactivateInputField();
            focused = (focused + 1) % form.Fields.Length;
            form.Fields[focused].ActivateInputField();
        }
        var field = form.Fields[focused];
        var typed = Input.InputString;
        if (typed.Length > 0) field.Type(field.text + typed);
        if (Input.GetKeyDown(KeyCode.Backspace) && field.text.Length > 0) field.Type(WithoutLastCharacter(field.text));
        // The keypad and the e-mail form submit on Enter themselves; the name form has only its button.
        if (form.Kind == EntryFormKind.Name && EntryKeys.ReturnOrEnterPressed()) panels!.NameEntry.triggerNameEntryFunction();
        if (Input.GetKeyDown(KeyCode.Escape)) form.Cancel?.Invoke();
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
        if (form == null) return;
        _panelRect.SizeDelta = new Vector2(_panelRect.SizeDelta.X, PanelHeight(form.Fields.Length));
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
            text.Text = field.text + (field.isFocused && form.Interactive() ? Caret : "");
        }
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
        if (EntryKeys.ReturnOrEnterPressed == _enterHook) EntryKeys.ReturnOrEnterPressed = () => false;
    }
}
