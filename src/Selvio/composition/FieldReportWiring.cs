using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Field notes from the view and the field report in the main scene: the note taken by the call bar's "+"
/// and the Workflows panel's "Create note" with its store, notebooks and target-notebook prompt; the
/// exporter beside the notes database with its font and share step (the desktop shows the export folder)
/// and its progress bar; and the learning platform's test panel. The notes screens call
/// <see cref="FieldnoteExporter.StartNoteExport"/> and <see cref="FieldnoteExporter.StartNotebookExport"/>.
/// </summary>
public sealed class FieldReportWiring
{
    /// <summary>The report font: Debian's Noto Sans, regular weight.</summary>
    public const string FontPath = "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf";

    /// <summary>The name a notebook made without one gets.</summary>
    public const string NewNotebookName = "New notebook";

    /// <summary>What a stored note is confirmed with, the notebook's name in place of {0}.</summary>
    public const string NoteSavedText = "Note saved to {0}";

    public FieldnoteExporter Exporter = null!;
    public AddFieldNoteController AddNote = null!;
    public AnimateAddNote AddNoteLook = null!;
    public SelectTargetNotebookController TargetPrompt = null!;
    public ExportProgressView Progress = null!;
    public LmsTestPanel LmsPanel = null!;
    public Button PromptOk = null!, PromptCancel = null!;

    public static FieldReportWiring Build(MainScene s, BuildConfiguration configuration, IDesktopServices desktop)
    {
        var w = new FieldReportWiring();
        // Scene settings, read when the start-up manager wakes: it adds the submission when the build enables it.
        (s.Settings.enableLms, s.Settings.lmsServerUrl, s.Settings.lmsSenderId) =
            (configuration.LearningPlatform.Enabled, configuration.LearningPlatform.Server, configuration.LearningPlatform.SenderId);
        var report = new SceneObject("FieldReport", s.Notes.Owner);
        w.Exporter = report.AddComponent<FieldnoteExporter>();
        w.Exporter.clientNoteDB = s.Notes;
        w.Exporter.initManager = s.Initialization;
        w.Exporter.font = ReadFont(FontPath);
        w.Exporter.openFolder = desktop.OpenFolder;
        w.Exporter.copyText = desktop.CopyToClipboard;

        // Above the notes sheet, whose export buttons start it.
        var canvas = ScreenKit.Canvas(s.Shell.Canvas.Parent!, "Field report", NotesScreen.NotesLayer + 1);
        BuildNoteCreation(s, w, canvas);
        BuildProgress(w, canvas);
        BuildLmsPanel(s, w);
        return w;
    }

    private static void BuildNoteCreation(MainScene s, FieldReportWiring w, SceneObject canvas)
    {
        var add = w.AddNote = s.Screens.Panels.Fieldnotes.addFieldNoteController!;
        var video = s.Settings.videoSettings!.advancedVideoSettings!;
        add.clientNoteDB = s.Notes;
        add.loggedIn = () => s.Initialization._isLoggedin;
        // The default notebook is the one the settings name, while it is still there.
        add.getDefaultNotebook = () => video.defaultNotebookID == 0 ? null
            : s.Notes.GetNotebooks().FirstOrDefault(n => n.clientNotebookId == video.defaultNotebookID);
        add.setDefaultNotebook = notebook => video.defaultNotebookID = notebook.clientNotebookId;
        add.addNotebook = name => AddNotebook(s.Notes, name);
        w.TargetPrompt = BuildTargetPrompt(s, w, canvas);
        add.selectTargetNotebookController = w.TargetPrompt;
        BuildSavedNote(s, w);
        // "Create note" takes the note of the view as "+" does; without a view the note routine says to open one.
        // Outside a call the view comes up for it, so the note is of a picture the user sees.
        s.Screens.Controls.CreateNote.Clicked += s.Screens.ViewAlone.CameraOpened;
        s.Screens.Controls.CreateNote.Clicked += s.Screens.Panels.FieldnoteEvents.AddNewNoteEvent;
    }

    /// <summary>
    /// A stored note is confirmed: a notice naming its notebook and, on the call bar's add-note button, the
    /// capture's ring filling round the button, its impulse and the capture sound, the button held until then.
    /// </summary>
    private static void BuildSavedNote(MainScene s, FieldReportWiring w)
    {
        var button = s.Screens.Panels.AddNote;
        var ring = ScreenKit.Icon(button.Owner, "Saved", UiArt.Circle, new Vector2(60, 60), new Color(0.36f, 0.84f, 0.45f, 0.45f));
        (ring.RaycastTarget, ring.FillAmount) = (false, 0);
        var look = w.AddNoteLook = button.Owner.AddComponent<AnimateAddNote>();
        (look.addNoteButton, look.timerImage, look.selectTarget) = (button, ring, w.TargetPrompt);
        look.captureAudio = new EntrySound(SoundEffects.Capture);
        w.AddNote.noteSaved = notebook =>
        {
            var name = NotebookMetadata.ConvertFromJsonToNotebookMetadata(notebook.metadata).name;
            CoreEventNotificationClass.CallCoreEventNotification(new UserFacingText(NoteSavedText, string.IsNullOrEmpty(name) ? NewNotebookName : name), 3, false);
            if (look.Owner.ActiveInHierarchy) look.triggerAddNoteAnimation();
            else look.captureAudio.Play();
        };
    }

    private static ClientNotebook? AddNotebook(ClientNoteDB notes, string name)
    {
        long t = UnixTime.GenerateCorrectedTimestamp();
        var metadata = new NotebookMetadata { name = name == "" ? NewNotebookName : name, timeZone = UnixTime.GetLocalTimeZone(DateTime.UtcNow) };
        var notebook = new ClientNotebook(MetadataJson.Serialize(metadata), t, t, 1);
        return notes.CreateOfflineNotebook(notebook) ? notebook : null;
    }

    /// <summary>The modal prompt for a note's notebook: the notebooks, a new notebook's name, set as default, OK and Cancel.</summary>
    private static SelectTargetNotebookController BuildTargetPrompt(MainScene s, FieldReportWiring w, SceneObject canvas)
    {
        var backdrop = new SceneObject("Target notebook", canvas);
        backdrop.AddComponent<RectTransform>().Stretch();
        ScreenKit.Layer(backdrop, ScreenKit.Layers.Prompts);
        backdrop.AddComponent<Image>().Color = new Color(0, 0, 0, 0.55f);
        backdrop.SetActive(false);
        var card = ScreenKit.Panel(backdrop, "Prompt", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 380), ScreenKit.Card).Owner;
        var header = ScreenKit.Line(card, "Header", "Save note to notebook", TypeScale.Title, 16, 40);

        var dropBox = ScreenKit.Panel(card, "Notebook", new Vector2(0.5f, 1), new Vector2(0, -96), new Vector2(456, 44), UiShell.Bar).Owner;
        var dropdown = dropBox.AddComponent<Dropdown>();
        dropdown.CaptionText = ScreenKit.Text(dropBox, "Caption", "", TypeScale.Body, TextAnchor.MiddleLeft, UiShell.TextColor);
        (dropdown.CaptionText.Wrap, dropdown.CaptionText.Overflow, dropdown.CaptionText.Margin) = (false, TextOverflow.Ellipsis, new Vector4(12, 0, 12, 0));
        (dropdown.FontSize, dropdown.ItemHeight) = (TypeScale.Body, 40);

        var fieldBox = ScreenKit.Panel(card, "New notebook", new Vector2(0.5f, 1), new Vector2(0, -152), new Vector2(456, 44), UiShell.Bar).Owner;
        var field = fieldBox.AddComponent<InputField>();
        field.TextComponent = ScreenKit.Text(fieldBox, "Text", "", TypeScale.Body, TextAnchor.MiddleLeft, UiShell.TextColor);
        (field.TextComponent.Wrap, field.TextComponent.Margin) = (false, new Vector4(12, 0, 12, 0));
        var placeholder = ScreenKit.Text(fieldBox, "Placeholder", "Or type a new notebook's name", TypeScale.Body, TextAnchor.MiddleLeft, ScreenKit.Muted);
        (placeholder.Wrap, placeholder.Margin) = (false, new Vector4(12, 0, 12, 0));
        field.Placeholder = placeholder;

        var toggleRow = ScreenKit.Panel(card, "Set as default", new Vector2(0.5f, 1), new Vector2(0, -212), new Vector2(456, 40), Color.Clear).Owner;
        var toggle = toggleRow.AddComponent<Toggle>();
        var mark = ScreenKit.Panel(toggleRow, "Box", new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(28, 28), UiShell.Bar).Owner;
        var on = ScreenKit.Panel(mark, "On", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(18, 18), UiShell.Accent).Owner;
        on.GetComponent<Image>()!.RaycastTarget = false;
        toggle.Graphic = on.GetComponent<Image>();
        ScreenKit.At(ScreenKit.SingleLine(toggleRow, "Caption", "Use as default notebook", TypeScale.Body, TextAnchor.MiddleLeft), new Vector2(56, 0), new Vector2(380, 40));

        w.PromptCancel = ScreenKit.TextButton(card, "Cancel", "Cancel", new Vector2(0.5f, 0), new Vector2(-90, 44), new Vector2(150, 44), UiShell.Bar);
        w.PromptOk = ScreenKit.TextButton(card, "OK", "Save", new Vector2(0.5f, 0), new Vector2(90, 44), new Vector2(150, 44), UiShell.Accent);

        var prompt = backdrop.AddComponent<SelectTargetNotebookController>();
        (prompt.notebookNameDropdown, prompt.quickNotebookText, prompt.selectAsDefaultToggle) = (dropdown, field, toggle);
        (prompt.selectNotebookPanel, prompt.saveNoteButton) = (backdrop, s.Screens.Panels.AddNote);
        (prompt.clientNoteDB, prompt.noteDBSync) = (s.Notes, s.Notes.GetComponent<NoteDBSync>());
        prompt.serverReachable = () => InitializationManager._isConnected;
        prompt.loggedIn = () => s.Initialization._isLoggedin;
        (prompt.header, prompt.okCaption) = (header, w.PromptOk.Owner.GetComponentInChildren<Label>(true));
        // The note list's move asks with this prompt too.
        s.NotesScreen.Content.selectTargetNotebookController = prompt;
        w.PromptOk.Clicked += prompt.OkEdit;
        // Enter in the new notebook's name saves, as Enter does elsewhere in the prompt.
        field.OnSubmit.AddListener(_ => w.PromptOk.OnSubmit());
        w.PromptCancel.Clicked += prompt.CancelEdit;
        // A prompt as the others are: it takes every pointer and key while shown, Enter saves and Escape cancels;
        // the controller decides when it goes.
        var dialog = backdrop.AddComponent<Dialog>();
        (dialog.Title, dialog.Content, dialog.CloseOnButton) = (header, card, false);
        dialog.AddButton(w.PromptCancel);
        dialog.AddButton(w.PromptOk);
        (dialog.DefaultButton, dialog.CancelButton) = (w.PromptOk, w.PromptCancel);
        return prompt;
    }

    /// <summary>The export's bar, just under the notification toasts' lane while an export runs, so neither covers the other.</summary>
    private static void BuildProgress(FieldReportWiring w, SceneObject canvas)
    {
        var panel = ScreenKit.Panel(canvas, "Export progress", new Vector2(0.5f, 1), new Vector2(0, -168), new Vector2(400, 56), ScreenKit.Card).Owner;
        var text = ScreenKit.Line(panel, "Text", "", TypeScale.Caption, 6, 20, TextAnchor.MiddleCenter, UiShell.TextColor);
        var track = new SceneObject("Bar", panel);
        ScreenKit.Place(track, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(-32, 12));
        var bar = track.AddComponent<ProgressBar>();
        bar.Color = UiShell.Accent;
        panel.SetActive(false);
        w.Progress = canvas.AddComponent<ExportProgressView>();
        (w.Progress.exporter, w.Progress.panel, w.Progress.bar, w.Progress.text) = (w.Exporter, panel, bar, text);
    }

    /// <summary>
    /// The learning platform's test panel, in screen pixels from the top-left corner as the platform's
    /// instructions give them; it shows only when the build enables the submission.
    /// </summary>
    private static void BuildLmsPanel(MainScene s, FieldReportWiring w)
    {
        var canvasObject = new SceneObject("LMS panel", s.Shell.Canvas.Parent!);
        canvasObject.AddComponent<Canvas>().SortOrder = ScreenKit.Layers.Panels;
        var root = new SceneObject("Root", canvasObject);
        root.AddComponent<RectTransform>().Stretch();
        RectTransform At(SceneObject obj, float x, float y, float width, float height) =>
            ScreenKit.Place(obj, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -y), new Vector2(width, height));
        var show = Box("Show LMS", root, 5, 5, 100, 20, UiShell.Bar);
        var showButton = show.AddComponent<Button>();
        var showText = ScreenKit.SingleLine(show, "Text", LmsTestPanel.ShowText, TypeScale.Caption, TextAnchor.MiddleCenter);
        var box = Box("Box", root, 5, 30, 820, 400, ScreenKit.Card);
        var header = ScreenKit.SingleLine(box, "Header", "Launch Parameters:", TypeScale.Caption, TextAnchor.UpperLeft);
        At(header.Owner, 10, 10, 800, 20);
        var rows = Enumerable.Range(0, LmsTestPanel.MaxRows).Select(i =>
        {
            var row = ScreenKit.SingleLine(box, "Row " + i, "", TypeScale.Caption, TextAnchor.MiddleLeft);
            At(row.Owner, 10, 35 + 20 * i, 800, 20);
            return row;
        }).ToList();
        var controls = new SceneObject("Training", box);
        At(controls, 0, 35, 820, 300);
        var score = ScreenKit.SingleLine(controls, "Score", "", TypeScale.Caption, TextAnchor.MiddleLeft);
        At(score.Owner, 10, 70, 150, 20);
        SceneObject Box(string name, SceneObject parent, float x, float y, float width, float height, Color color)
        {
            var obj = new SceneObject(name, parent);
            At(obj, x, y, width, height);
            obj.AddComponent<Image>().Color = color;
            return obj;
        }
        var sliderObject = Box("Score slider", controls, 160, 70, 200, 20, Color.Clear);
        var slider = sliderObject.AddComponent<Slider>();
        // The slider shows its value as a filled track.
        var track = new SceneObject("Track", sliderObject);
        track.AddComponent<RectTransform>().Stretch();
        var scoreBar = track.AddComponent<ProgressBar>();
        (scoreBar.Color, scoreBar.RaycastTarget) = (UiShell.Accent, false);
        var commentLabel = ScreenKit.SingleLine(controls, "Comment label", "Comment:", TypeScale.Caption, TextAnchor.MiddleLeft);
        At(commentLabel.Owner, 10, 100, 150, 20);
        var commentBox = Box("Comment", controls, 10, 120, 400, 100, UiShell.Bar);
        var comment = commentBox.AddComponent<InputField>();
        comment.LineType = InputLineType.MultiLineNewline;
        comment.TextComponent = ScreenKit.Text(commentBox, "Text", "", TypeScale.Caption, TextAnchor.UpperLeft, UiShell.TextColor);
        comment.TextComponent.Margin = new Vector4(10, 6, 10, 6);
        var submit = Box("Submit to LMS", controls, 10, 230, 150, 30, UiShell.Accent);
        var submitButton = submit.AddComponent<Button>();
        ScreenKit.SingleLine(submit, "Text", "Submit to LMS", TypeScale.Caption, TextAnchor.MiddleCenter);
        var result = ScreenKit.SingleLine(controls, "Result", "", TypeScale.Caption, TextAnchor.MiddleLeft);
        At(result.Owner, 170, 230, 400, 30);

        var panel = w.LmsPanel = root.AddComponent<LmsTestPanel>();
        panel.initManager = s.Initialization;
        (panel.showButtonText, panel.box, panel.rows, panel.trainingControls) = (showText, box, rows, controls);
        (panel.scoreText, panel.scoreSlider, panel.scoreBar, panel.comment, panel.result) = (score, slider, scoreBar, comment, result);
        showButton.Clicked += panel.ToggleShown;
        submitButton.Clicked += panel.Submit;
        box.SetActive(false);
        var host = canvasObject.AddComponent<LmsPanelHost>();
        (host.panel, host.root, host.exporter) = (panel, root, w.Exporter);
        root.SetActive(false);
    }

    private static byte[]? ReadFont(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLog.LogWarning("the report font is missing (" + path + "); reports print in the renderer's own font");
            return null;
        }
    }
}
