/*
 * Builds the field-notes page in code: the objects, the controllers on them and the references
 * between those controllers. Build makes the canvas and the page, lets the private builders fill
 * the left area, the right area and the dialogs, then connects the controllers and adds the clips
 * that fade the page in and out. The builders store what they make in the NotesScreen passed to
 * them, and later steps read it from there, so their order matters. The small helpers near the end
 * hold the shared placing rules. Once built, ShowSelectedName keeps the heading and the export
 * button in step with the selection, while the controllers handle most of the clicks.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The field-notes screen in the main scene: a sheet over the screens with the notebooks on the left (the
/// list, the editor of one notebook, or the synchronisation status, one at a time) and the selected
/// notebook's notes on the right. The band under the title, where the toasts show, holds only text: the
/// selected notebook's name and what is loading, which a toast may cover for a moment. Rows are copied from hidden row
/// templates; the note editor, the move choice and the export are one dialog each, shared by every row.
/// Laid out for 1280 x 720 and scaled to the window.
/// </summary>
public sealed class NotesScreen
{
    /// <summary>Just above the panels; the field report's progress is drawn above the sheet (one more).</summary>
    public const int NotesLayer = ScreenKit.Layers.Panels + 1;

    /// <summary>
    /// These sizes are tied to fixed offsets further down. A notebook row of 92 holds the name (6
    /// to 32), the date (32 to 52) and buttons 30 high standing 8 above the bottom (54 to 84). A
    /// note row of 124 less 12 leaves 112 for the texts, whose last line ends at 68 + 44 = 112.
    /// Change a height only together with those offsets.
    /// </summary>
    public const float Margin = 24, Header = 132, LeftWidth = 392, NotebookRowHeight = 92, NoteRowHeight = 124, Gap = 8;
    /// <summary>
    /// Also the colour of the disc that hollows out the notebook row's spinner, so the two stay
    /// alike when this changes.
    /// </summary>
    public static readonly Color Row = new(0.17f, 0.19f, 0.24f, 1f);
    public static readonly Color Field = new(0.95f, 0.96f, 0.98f, 1f);
    public static readonly Color FieldText = new(0.1f, 0.11f, 0.14f, 1f);
    public static readonly Color Secondary = new(0.3f, 0.33f, 0.4f);

    /// <summary>
    /// The fields start as null and are filled while Build runs, so a builder may read only what an
    /// earlier step has stored. After Build returns they are all set.
    /// </summary>
    public SceneObject Canvas = null!, Page = null!, NotebookRows = null!, NoteRows = null!;
    public FieldNotesController Root = null!;
    public FieldnotesNotebookController Notebooks = null!;
    public NotebookBrowserContentController Browser = null!;
    public NotebookEditorPanelController Editor = null!;
    public NotebookCloudStatusInfoController CloudStatus = null!;
    public DeleteNotebookContainerDialogController DeleteNotebook = null!;
    public InfoBlockController Counters = null!;
    public ContentController Content = null!;
    public NoteStagingController Staging = null!;
    public DeleteNoteContainerDialogController DeleteNote = null!;
    public NoteExportDialog Export = null!;
    public Button Close = null!, AddNotebook = null!, ExportNotebook = null!, EditorBack = null!;
    public ScrollRect NotebookScroll = null!, NoteScroll = null!;
    public Label SelectedName = null!;

    /// <summary>The note row's editor: one for all rows, opened over the row whose text is edited.</summary>
    public SceneObject NoteEditor = null!;

    /// <summary>
    /// Builds the whole screen once and returns it closed. The services are only passed on: notes,
    /// sync, api and the optional video settings go to the notebook controller, notes to the
    /// content controller as well, and api to the note row template.
    /// </summary>
    public static NotesScreen Build(SceneObject ui, ClientNoteDB notes, QOV.AdvancedVideoSettings? videoSettings, FieldnotesRestAPI api, NoteDBSync sync)
    {
        var n = new NotesScreen();
        // A sheet over the call's panels (the participant list among them), under the toasts and prompts.
        n.Canvas = ScreenKit.Canvas(ui, "Notes canvas", NotesLayer);
        n.Page = new SceneObject("Notes page", n.Canvas);
        n.Page.AddComponent<RectTransform>().Stretch();
        // The sheet takes the pointer over the whole window: nothing under it is pressed by mistake.
        n.Page.AddComponent<Image>().Color = new Color(0, 0, 0, 0.45f);
        // One alpha for the whole page: the two clips at the end of this method fade the sheet,
        // the card and all they hold through this group.
        var group = n.Page.AddComponent<CanvasGroup>();

        var card = new SceneObject("Card", n.Page);
        var cardRect = card.AddComponent<RectTransform>();
        cardRect.Stretch();
        (cardRect.OffsetMin, cardRect.OffsetMax) = (new Vector2(Margin, Margin), new Vector2(-Margin, -Margin));
        // Opaque, because the sheet behind it is only 45 % black and the panels below would show
        // through the text.
        Fill(card, ScreenKit.Card.WithAlpha(1f));
        ScreenKit.Line(card, "Title", "Field notes", TypeScale.Title, 12, 40, TextAnchor.MiddleLeft);
        n.Close = ScreenKit.TextButton(card, "Close", "Close", new Vector2(1, 1), new Vector2(-16, -12), new Vector2(112, 40), Secondary);
        // With the pivot on the same corner as the anchor, the offset (-16, -12) is simply the
        // margin from the card's top right corner to the button's. The other buttons set their
        // pivot for the same reason.
        n.Close.Owner.GetComponent<RectTransform>()!.Pivot = new Vector2(1, 1);

        // The left area runs from x = 16 to 408 and the right one starts at 424, a gap of 16. In a
        // 1280 x 720 layout the card is 1232 x 672, which leaves the right area 1232 - 424 - 16 =
        // 792 wide and both areas 672 - 132 - 16 = 524 high.
        var left = Area(card, "Notebooks", new Vector2(16, 16), new Vector2(16 + LeftWidth, -Header), fromRight: false);
        var right = Area(card, "Notes", new Vector2(16 + LeftWidth + 16, 16), new Vector2(-16, -Header), fromRight: true);

        // Root and Notebooks must exist before the builders run: BuildNotebookList stores its
        // panel in Notebooks, and BuildNotes stores the scroll view in Root. The assignments after
        // the builders copy references, so moving them up would copy nulls.
        n.Root = n.Page.AddComponent<FieldNotesController>();
        n.Notebooks = left.AddComponent<FieldnotesNotebookController>();
        BuildNotebookList(n, left);
        BuildEditor(n, left);
        BuildCloudStatus(n, left);
        BuildNotes(n, right, api);
        BuildDialogs(n, card);

        // References the scene sets.
        var nb = n.Notebooks;
        (nb.notebookBrowserContentController, nb.notebookEditorPanelController, nb.notebookCloudStatusInfoController) = (n.Browser, n.Editor, n.CloudStatus);
        (nb.fieldNotesController, nb.noteDBSync, nb.fieldnotesRestAPI, nb.clientNoteDB) = (n.Root, sync, api, notes);
        // May be null: the parameter is optional and is handed over as it comes.
        nb.advancedVideoSettings = videoSettings;
        // The whole left area, which holds the list, the editor and the status together. The
        // browser panel set in BuildNotebookList is only the first of these.
        nb.notebooksPanel = left;
        (n.Root.fieldnotesNotebookController, n.Root.notebookBrowserContentController, n.Root.contentController) = (nb, n.Browser, n.Content);
        (n.Root.noteStagingController, n.Root.noteStagingPanel) = (n.Staging, n.Staging.Owner);
        (n.Browser.fieldnotesNotebookController, n.Browser.fieldNotesController, n.Browser.deleteNotebookContainerDialogController) = (nb, n.Root, n.DeleteNotebook);
        (n.Editor.fieldnotesMainContentController, n.Editor.notebookBrowserContentController) = (nb, n.Browser);
        (n.DeleteNotebook.fieldnotesNotebookController, n.DeleteNotebook.fieldNotesController) = (nb, n.Root);
        (n.Content.fieldNotesController, n.Content.deleteNoteContainerDialogController, n.Content.clientNoteDB) = (n.Root, n.DeleteNote, notes);
        // The move asks for its notebook with the note's own prompt, which the field report builds above this screen.
        n.Content.noteExportDialog = n.Export;
        n.DeleteNote.contentController = n.Content;

        n.AddNotebook.Clicked += nb.OnClick_AddNotebookButton;
        // The selection is read at the moment of the click, so the handler need not be replaced
        // when another notebook is chosen. With no notebook selected the click does nothing.
        n.ExportNotebook.Clicked += () =>
        {
            if (nb.GetInSelectionNotebook() is { } selected) NotesScreenServices.ExportNotebook(selected.notebookId);
        };
        // The button only raises the request to close. In this class the page is switched off by
        // the event at the end of the Close clip, after the fade.
        n.Close.Clicked += UiEventFieldnote.CloseFieldnotes;
        // The selected notebook's name heads its notes.
        ClientNoteDB.notebookUpdateEvent += _ => n.ShowSelectedName();
        // The follower gets the finished screen so that it can reach ShowSelectedName; it sits on
        // the rows object, next to the browser controller.
        n.Browser.Owner.AddComponent<SelectedNameFollower>().screen = n;

        // On the canvas, which stays active: the page itself is off while the screen is closed.
        var animator = n.Canvas.AddComponent<Animator>();
        // The page is switched on before its alpha is set, as a fade on an inactive page would not
        // be seen. Alpha rises with t over 0.15 seconds: at t = 0.075 it is 0.5. The divisor must
        // stay equal to the clip's length, or the fade stops short or overshoots.
        animator.AddTrigger(CoreEventShowFieldnoteListener.KeypadShow, new AnimationClip("Open", 0.15f).Track(t =>
        {
            n.Page.SetActive(true);
            group.Alpha = t / 0.15f;
        }, () => group.Alpha = 1));
        // The reverse fade: at t = 0.05 alpha is 1 - 0.05 / 0.15, about 0.67. The event at 0.15,
        // the clip's full length, switches the page off only when the fade is over. The second
        // callback puts alpha back to 1, so a closed page does not keep a transparent group.
        animator.AddTrigger(CoreEventShowFieldnoteListener.KeypadHide, new AnimationClip("Close", 0.15f)
            .Track(t => group.Alpha = 1 - t / 0.15f, () => group.Alpha = 1).Event(0.15f, () => n.Page.SetActive(false)));
        // The screen starts closed, with the animator not running and the page off. This comes
        // last, when everything on the page has been built and connected.
        animator.Enabled = false;
        n.Page.SetActive(false);
        return n;
    }

    /// <summary>
    /// Reads the current selection afresh on every call, so callers pass nothing and may call it as
    /// often as they like. It must run after a change of selection and after a change of the
    /// notebook's data, since the label keeps no link to either.
    /// </summary>
    public void ShowSelectedName()
    {
        var selected = Notebooks.GetInSelectionNotebook();
        // The name is parsed from the notebook's metadata JSON on each call. The fallback to an
        // empty string belongs to a selected notebook without a name; no selection at all gives
        // the hint instead.
        SelectedName.Text = selected == null ? "Choose a notebook on the left to see its notes." : NotebookMetadata.ConvertFromJsonToNotebookMetadata(selected.metadata).name ?? "";
        // Matches the click handler set in Build, which ignores a click when nothing is selected.
        ExportNotebook.Interactable = selected != null;
    }

    // ---- the notebook side ----

    private static void BuildNotebookList(NotesScreen n, SceneObject left)
    {
        // The positive y lifts the heading 64 above the area's top edge, into the band under the
        // title. The selected notebook's name uses the same 64 and 28 on the right side, so the
        // two stand on one line.
        ScreenKit.At(ScreenKit.SingleLine(left, "Heading", "Notebooks", TypeScale.Body, TextAnchor.MiddleLeft, ScreenKit.Muted), new Vector2(0, 64), new Vector2(LeftWidth, 28));
        var panel = Part(left, "Notebook browser");
        // The browser, the editor and the status each fill the same left area. The editor and the
        // status are switched off at the end of their builders and this panel is not, so the list
        // is the one in view after Build.
        n.Notebooks.notebookBrowserPanel = panel;
        n.AddNotebook = ScreenKit.TextButton(panel, "New notebook", "New notebook", new Vector2(0, 1), new Vector2(0, 0), new Vector2(LeftWidth, 44), UiShell.Accent);
        n.AddNotebook.Owner.GetComponent<RectTransform>()!.Pivot = new Vector2(0, 1);

        // The offsets leave room for the neighbours: 52 at the top for the button of 44 and a gap
        // of 8, and 64 at the bottom for the counters of 56 and a gap of 8.
        var (view, rows, scroll) = List(panel, "Notebook list", new Vector2(0, 64), new Vector2(0, -52));
        n.NotebookRows = rows;
        n.NotebookScroll = scroll;
        // The controller sits on the very object that holds the rows, the filter and the row
        // template.
        n.Browser = rows.AddComponent<NotebookBrowserContentController>();
        var filter = new SceneObject("Filter", rows);
        filter.AddComponent<RectTransform>();
        // A child of the same column as the rows, with no height of its own, so that it does not
        // push the list down.
        filter.AddComponent<LayoutElement>().PreferredHeight = 0;
        n.Browser.filterSet = filter;
        n.Browser.notebookContainerButton_Template = NotebookRowTemplate(rows);

        var counters = Part(panel, "Counters");
        // Anchored along the bottom edge with its pivot there, so it stays 56 high while the list
        // above takes up changes in height. The two lines fill 4 to 26 and 28 to 50.
        ScreenKit.Place(counters, Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 56));
        n.Counters = counters.AddComponent<InfoBlockController>();
        n.Counters.operationsText = ScreenKit.Line(counters, "Operations", "", TypeScale.Caption, 4, 22, TextAnchor.MiddleLeft, ScreenKit.Muted);
        n.Counters.localNotesText = ScreenKit.Line(counters, "Local notes", "", TypeScale.Caption, 28, 22, TextAnchor.MiddleLeft, ScreenKit.Muted);
        // Called once the two labels are assigned, so that the counters start from a count of zero
        // and not from empty text.
        n.Counters.SetOperationsText(0);
        n.Counters.SetLocalNotesText(0);
        _ = view;
    }

    /// <summary>
    /// Makes the one row that the notebook rows are copied from and hands its parts to the
    /// NotebookContainer on it. No click handler is attached here: the buttons and the toggle are
    /// only stored in the container's fields.
    /// </summary>
    private static SceneObject NotebookRowTemplate(SceneObject rows)
    {
        var row = new SceneObject("Notebook row template", rows);
        // The size counts when the row stands on its own; the LayoutElement below states the same
        // height to the column that arranges the rows. Keep both on the constant.
        row.AddComponent<RectTransform>().SizeDelta = new Vector2(0, NotebookRowHeight);
        row.AddComponent<LayoutElement>().PreferredHeight = NotebookRowHeight;
        Fill(row, Row);
        var c = row.AddComponent<NotebookContainer>();
        c.rowButton = row.AddComponent<Button>();

        // The outline covers the whole row, so it is no raycast target and lets the pointer
        // through to the row. It starts disabled, and the container gets the image to switch on.
        var border = new SceneObject("Border", row);
        border.AddComponent<RectTransform>().Stretch();
        var borderImage = border.AddComponent<Image>();
        (borderImage.Sprite, borderImage.Type, borderImage.Color, borderImage.RaycastTarget, borderImage.Enabled) =
            (UiArt.RoundedOutline, ImageType.Sliced, UiShell.Accent, false, false);
        c.borderImage = borderImage;

        // Name and date on two lines across the row, the buttons under them at its right end.
        c.notebookNameText = ScreenKit.At(ScreenKit.SingleLine(row, "Name", "", TypeScale.Body, TextAnchor.MiddleLeft), new Vector2(16, -6), new Vector2(LeftWidth - 60, 26));
        c.notebookDateText = ScreenKit.At(ScreenKit.SingleLine(row, "Date", "", TypeScale.Caption, TextAnchor.MiddleLeft, ScreenKit.Muted), new Vector2(16, -32), new Vector2(LeftWidth - 60, 20));
        var spinner = ScreenKit.Icon(row, "Spinner", UiArt.Circle, new Vector2(22, 22), UiShell.Accent);
        // Centred on the name's line: that line starts 6 down and is 26 high, so its middle is at
        // 6 + 13 = 19.
        ScreenKit.Place(spinner.Owner, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(16, -19), new Vector2(22, 22));
        spinner.Owner.AddComponent<Spinner>();
        // A disc of 12 in the row's own colour on the disc of 22 leaves a ring 5 wide. It is a
        // child of the spinner, so it is shown and hidden with it.
        ScreenKit.Icon(spinner.Owner, "Gap", UiArt.Circle, new Vector2(12, 12), Row);
        c.loadingSpinner = spinner.Owner;

        // The default mark: a toggle with its caption, lit while on.
        var mark = new SceneObject("Default", row);
        ScreenKit.Place(mark, new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-192, 8), new Vector2(76, 30));
        Fill(mark, Secondary);
        // Created before the caption, so the text is drawn over the lit background and stays
        // readable in both states.
        var lit = new SceneObject("On", mark);
        lit.AddComponent<RectTransform>().Stretch();
        Fill(lit, ScreenKit.Good);
        ScreenKit.SingleLine(mark, "Text", "Default", TypeScale.Caption, TextAnchor.MiddleCenter);
        var toggle = mark.AddComponent<Toggle>();
        c.defaultNotebookToggle = toggle;
        var look = mark.AddComponent<ToggleGraphics>();
        (look.buttonON, look.toggleToVisualize) = (lit, toggle);
        c.defaultNotebookToggleGraphics = look;

        // Measured from the row's right end, the cache buttons span 12 to 112, Edit 120 to 184 and
        // the default mark 192 to 268, with gaps of 8. A wider button means moving all those to
        // its left.
        c.editButton = RowButton(row, "Edit", "Edit", -120, 64);
        // This button and the next share one place and one size, so a row should show only one of
        // them at a time. The template leaves both on; the choice is made per row through the
        // container's fields.
        c.cacheButton = RowButton(row, "CacheButton", "Keep offline", -12, 100);
        c.unCacheButton = RowButton(row, "UnCacheButton", "Free space", -12, 100);
        // The template stays inactive so that it never shows as a row itself. A copy has to be
        // switched on.
        row.SetActive(false);
        return row;
    }

    /// <summary>
    /// Builds the editor in two layers: the list of fields with the buttons around it, and over it
    /// an opaque panel that edits one field. That panel is created last so that it is drawn on top.
    /// </summary>
    private static void BuildEditor(NotesScreen n, SceneObject left)
    {
        var panel = Part(left, "Notebook editor");
        var e = n.Editor = panel.AddComponent<NotebookEditorPanelController>();
        var fields = new SceneObject("Fields", panel);
        // Stretched with its pivot at the top: the column begins 52 down, under the Back button,
        // and leaves 112 free at the bottom for two lines of foot buttons, which reach 48 + 40 =
        // 88. In a 524 high area 360 remain, enough for five rows of 52 with four gaps of 6, that
        // is 284.
        ScreenKit.Place(fields, Vector2.Zero, Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -52), new Vector2(0, -52 - 112));
        fields.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 1);
        var column = fields.AddComponent<VerticalLayoutGroup>();
        (column.ChildControlWidth, column.ChildForceExpandWidth, column.ChildControlHeight, column.Spacing) = (true, true, true, 6);
        e.layoutUpdateContent = fields.GetComponent<RectTransform>();
        (e.notebookEditNameButtonText, e.name_Text) = EditorField(fields, "Name", e.ShowNameEditor);
        (e.notebookEditCaseButtonText, e.case_Text) = EditorField(fields, "Case", e.ShowCaseEditor);
        (e.notebookEditEquipmentButtonText, e.equipment_Text) = EditorField(fields, "Equipment", e.ShowEquipmentEditor);
        (e.notebookEditLocationButtonText, e.location_Text) = EditorField(fields, "Location", e.ShowLocationEditor);
        (e.notebookEditDescriptionButtonText, e.description_Text) = EditorField(fields, "Description", e.ShowDescriptionEditor);

        n.EditorBack = ScreenKit.TextButton(panel, "Back", "Back", new Vector2(0, 1), Vector2.Zero, new Vector2(112, 40), Secondary);
        n.EditorBack.Owner.GetComponent<RectTransform>()!.Pivot = new Vector2(0, 1);
        n.EditorBack.Clicked += e.OnClick_BackButton;
        ScreenKit.At(ScreenKit.SingleLine(panel, "Heading", "Notebook", TypeScale.Body, TextAnchor.MiddleLeft, ScreenKit.Muted), new Vector2(128, 0), new Vector2(240, 40));

        // Keep offline and Free space take the same cell, column 0 of the lowest line, and only
        // one should be on at a time. Both are handed to the controller for that.
        e.cacheButton = FootButton(panel, "Keep offline", 0, 0, Secondary, e.OnClick_CacheButton);
        e.unCacheButton = FootButton(panel, "Free space", 0, 0, Secondary, e.OnClick_UnCacheButton);
        // The container is looked up on each click, so the button follows whichever notebook the
        // editor holds, and does nothing while it holds none.
        FootButton(panel, "Export notebook", 1, 0, UiShell.Accent, () => e.notebookContainer?.ExportNotebook());
        FootButton(panel, "Delete notebook", 0, 1, ScreenKit.Bad, e.OnClick_DeleteNotebook);

        // The edit panel of one field over the editor: title, the input, OK and Cancel.
        var edit = n.Editor.notebookEditPanel = new SceneObject("Edit panel", panel);
        edit.AddComponent<RectTransform>().Stretch();
        Fill(edit, ScreenKit.Card.WithAlpha(1f));
        e.notebookEditTitle = ScreenKit.Line(edit, "Title", "", TypeScale.Body, 8, 28, TextAnchor.MiddleLeft);
        // Both inputs start at 44 and overlap: the single line ends at 84, the multi-line one at
        // 204, just above the buttons at 216. Only the one that suits the field may be active, and
        // neither is switched off here.
        e.notebookEditPanelInputfield = Input(edit, "Single line", 44, 40, multiLine: false);
        e.notebookEditPanelInputfieldMultiline = Input(edit, "Multi line", 44, 160, multiLine: true);
        var ok = ScreenKit.TextButton(edit, "OK", "OK", new Vector2(1, 1), new Vector2(-16, -216), new Vector2(112, 40), UiShell.Accent);
        ok.Owner.GetComponent<RectTransform>()!.Pivot = new Vector2(1, 1);
        ok.Clicked += e.OkEdit;
        // Enter in the one-line field is OK, as in every dialog.
        e.notebookEditPanelInputfield.OnSubmit.AddListener(_ => ok.OnSubmit());
        var cancel = ScreenKit.TextButton(edit, "Cancel", "Cancel", new Vector2(1, 1), new Vector2(-136, -216), new Vector2(112, 40), Secondary);
        cancel.Owner.GetComponent<RectTransform>()!.Pivot = new Vector2(1, 1);
        cancel.Clicked += e.CancelEdit;
        // Switched off separately from the editor around it, so that opening the editor shows the
        // list of fields and not this panel.
        edit.SetActive(false);
        panel.SetActive(false);
    }

    /// <summary>
    /// Makes one row of the editor and returns both labels, because the controller keeps the
    /// caption as well as the value. The click goes straight to the given method, so each row opens
    /// its own field.
    /// </summary>
    private static (Label Caption, Label Value) EditorField(SceneObject fields, string caption, Action edit)
    {
        var row = new SceneObject(caption, fields);
        row.AddComponent<RectTransform>();
        row.AddComponent<LayoutElement>().PreferredHeight = 52;
        Fill(row, Row);
        var name = ScreenKit.At(ScreenKit.SingleLine(row, "Caption", caption, TypeScale.Caption, TextAnchor.MiddleLeft, ScreenKit.Muted), new Vector2(12, -4), new Vector2(200, 18));
        // The value ends at 12 + 280 = 292 in a row of 392, and the Change button begins at 392 -
        // 8 - 80 = 304, so a long value does not run under it.
        var value = ScreenKit.At(ScreenKit.SingleLine(row, "Value", "", TypeScale.Body, TextAnchor.MiddleLeft), new Vector2(12, -22), new Vector2(LeftWidth - 112, 26));
        SmallButton(row, "Change", "Change", new Vector2(-8, 0), 80).Clicked += edit;
        return (name, value);
    }

    private static Button FootButton(SceneObject panel, string caption, int column, int line, Color color, Action click)
    {
        const float width = (LeftWidth - 8) / 2;
        var button = ScreenKit.TextButton(panel, caption, caption, Vector2.Zero, new Vector2(column * (width + 8), line * 48), new Vector2(width, 40), color);
        button.Owner.GetComponent<RectTransform>()!.Pivot = Vector2.Zero;
        button.Clicked += click;
        return button;
    }

    /// <summary>
    /// The page shown in place of the list during synchronisation. The controller gets only the
    /// spinner; no reference to the label is kept, so its text stays the first prompt set below.
    /// </summary>
    private static void BuildCloudStatus(NotesScreen n, SceneObject left)
    {
        var panel = Part(left, "Synchronisation status");
        n.CloudStatus = panel.AddComponent<NotebookCloudStatusInfoController>();
        var spinner = ScreenKit.Icon(panel, "Spinner", UiArt.Circle, new Vector2(40, 40), UiShell.Accent);
        spinner.Owner.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, 40);
        ScreenKit.Icon(spinner.Owner, "Gap", UiArt.Circle, new Vector2(26, 26), ScreenKit.Card.WithAlpha(1f));
        // The ring alone looks the same at every angle. This dot, 10 wide at a radius of 15,
        // reaches from 10 to 20 while the ring covers 13 to 20, so it bulges inwards and makes the
        // turning visible.
        ScreenKit.Icon(spinner.Owner, "Notch", UiArt.Circle, new Vector2(10, 10), UiShell.Accent).Owner.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, 15);
        spinner.Owner.AddComponent<Spinner>();
        n.CloudStatus.LoadingSpinnerImage = spinner.Owner;
        // Needs at least one entry in the prompts: the first one is read while the screen is being
        // built.
        var text = ScreenKit.SingleLine(panel, "Text", FieldNotesController.networkStatusPrompts[0], TypeScale.Body, TextAnchor.MiddleCenter);
        ScreenKit.Place(text.Owner, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -12), new Vector2(0, 28));
        panel.SetActive(false);
    }

    // ---- the note side ----

    private static void BuildNotes(NotesScreen n, SceneObject right, FieldnotesRestAPI api)
    {
        n.SelectedName = ScreenKit.At(ScreenKit.SingleLine(right, "Notebook name", "", TypeScale.Body, TextAnchor.MiddleLeft), new Vector2(0, 64), new Vector2(600, 28));
        // The button takes the top 44 of the right area; the note list below starts 52 down and so
        // keeps a gap of 8.
        n.ExportNotebook = ScreenKit.TextButton(right, "Export notebook", "Export notebook", new Vector2(1, 1), Vector2.Zero, new Vector2(176, 44), UiShell.Accent);
        n.ExportNotebook.Owner.GetComponent<RectTransform>()!.Pivot = new Vector2(1, 1);

        // The staging: what is loading, under the notebook's name in the band above; and the empty list's message.
        var staging = Part(right, "Note staging");
        n.Staging = staging.AddComponent<NoteStagingController>();
        var status = new SceneObject("Status", staging);
        // Anchored to the top edge but with the pivot at its own bottom, so it stands outside the
        // area, 8 to 34 above it. The notebook's name fills 36 to 64 above the edge, so the two
        // lines do not touch.
        ScreenKit.Place(status, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(0, 26));
        var spinner = ScreenKit.Icon(status, "Spinner", UiArt.Circle, new Vector2(18, 18), UiShell.Accent);
        ScreenKit.Place(spinner.Owner, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(9, 0), new Vector2(18, 18));
        ScreenKit.Icon(spinner.Owner, "Gap", UiArt.Circle, new Vector2(10, 10), ScreenKit.Card.WithAlpha(1f));
        ScreenKit.Icon(spinner.Owner, "Notch", UiArt.Circle, new Vector2(5, 5), UiShell.Accent).Owner.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, 7);
        n.Staging.spinner = spinner.Owner.AddComponent<Spinner>();
        n.Staging.notesLoadingSpinnerImage = spinner.Owner;
        n.Staging.networkStatusText = ScreenKit.At(ScreenKit.SingleLine(status, "Text", "", TypeScale.Caption, TextAnchor.MiddleLeft, ScreenKit.Muted), new Vector2(26, 0), new Vector2(400, 26));
        n.Staging.networkStatusPanel = status;

        var (view, rows, scroll) = List(right, "Note list", new Vector2(0, 0), new Vector2(0, -52));
        // The note rows are all of one height: a notebook of thousands of notes lays out and draws only the rows in sight.
        rows.GetComponent<VerticalLayoutGroup>()!.UniformChildren = true;
        n.NoteRows = rows;
        n.NoteScroll = scroll;
        // Root gets the masked view, not the rows object, so switching it affects the entire list
        // with its rows.
        n.Root.noteScrollerPanel = view;
        var empty = Part(staging, "No notes");
        // Replaces the full stretch from Part with a strip 80 high across the middle, 32 in from
        // each side.
        ScreenKit.Place(empty, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-64, 80));
        ScreenKit.Text(empty, "Text", "No notes in this notebook yet. In a call, press the note button to take one.", TypeScale.Body, TextAnchor.MiddleCenter, ScreenKit.Muted);
        n.Staging.noNoteFoundPanel = empty;
        // The message is a child of the staging, so it shows only while both are active; each is
        // switched off on its own here.
        empty.SetActive(false);

        var content = n.Content = rows.AddComponent<ContentController>();
        content.scroll = scroll;
        // Built before the row template, which reads the editor's parts, and placed on the page
        // and not in the right area, so the dialog belongs to the whole sheet.
        n.NoteEditor = BuildNoteEditor(n.Page);
        content.noteContainerButton_Simple_Template = NoteRowTemplate(rows, view.GetComponent<RectTransform>()!, api, n.NoteEditor);
        staging.SetActive(false);
        n.Root.noteScrollerPanel = view;
    }

    /// <summary>
    /// Makes the one row that the note rows are copied from. What the row shows lies below it,
    /// while the view, the api and the editor lie outside it, so the rows work with one editor and
    /// one visible area instead of having their own.
    /// </summary>
    private static SceneObject NoteRowTemplate(SceneObject rows, RectTransform view, FieldnotesRestAPI api, SceneObject editor)
    {
        var row = new SceneObject("Note row template", rows);
        row.AddComponent<RectTransform>().SizeDelta = new Vector2(0, NoteRowHeight);
        row.AddComponent<LayoutElement>().PreferredHeight = NoteRowHeight;
        Fill(row, Row);
        var c = row.AddComponent<NoteContainer>();
        row.AddComponent<Button>();
        (c.api, c.visibleArea, c.rowRect) = (api, view, row.GetComponent<RectTransform>());

        var edge = new SceneObject("Edge", row);
        ScreenKit.Place(edge, Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(6, -16));
        // Moves the strip to x = 6 to 12, clear of the row's rounded corner and of the thumbnail
        // at 20. It is 16 shorter than the row, 8 at each end. Its colour is not set here, as the
        // container holds the image.
        edge.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(6, 0);
        var edgeImage = edge.AddComponent<Image>();
        (edgeImage.Sprite, edgeImage.Type, edgeImage.RaycastTarget) = (UiArt.RoundedPanel, ImageType.Sliced, false);
        c.edgeImage = edgeImage;

        var highlight = new SceneObject("Highlight", row);
        highlight.AddComponent<RectTransform>().Stretch();
        var highlightImage = highlight.AddComponent<Image>();
        (highlightImage.Sprite, highlightImage.Type, highlightImage.RaycastTarget, highlightImage.Enabled) = (UiArt.RoundedOutline, ImageType.Sliced, false, false);
        c.highlightImage = highlightImage;

        // The thumbnail's box, with the loading state in it until the picture is there.
        var box = new SceneObject("Thumbnail", row);
        // The box is 160 x 90, a 16:9 picture, and spans x = 20 to 180; the texts start 16 further
        // on, at 196.
        c.thumbnailBox = ScreenKit.Place(box, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(160, 90));
        box.AddComponent<Image>().Color = new Color(0.1f, 0.11f, 0.14f);
        var picture = new SceneObject("Picture", box);
        picture.AddComponent<RectTransform>().Stretch();
        // Disabled until there is a picture, so that the dark box and the status over it are seen.
        // The status is created after it and is therefore drawn on top.
        c.thumbnailImage = picture.AddComponent<RawImage>();
        (c.thumbnailImage.Enabled, c.thumbnailImage.RaycastTarget) = (false, false);
        var status = Part(box, "Status");
        c.networkStatusPanel = status;
        var spinner = ScreenKit.Icon(status, "Spinner", UiArt.Circle, new Vector2(22, 22), UiShell.Accent);
        ScreenKit.Icon(spinner.Owner, "Gap", UiArt.Circle, new Vector2(12, 12), new Color(0.1f, 0.11f, 0.14f));
        spinner.Owner.AddComponent<Spinner>();
        // Only the spinner is off, not the status panel around it, so the message can be shown
        // with or without it.
        spinner.Owner.SetActive(false);
        c.imageLoadingSpinnerImage = spinner.Owner;
        c.imageLoadingMessage = ScreenKit.Line(status, "Message", "", TypeScale.Caption, 60, 24, TextAnchor.MiddleCenter, ScreenKit.Muted);

        var texts = new SceneObject("Texts", row);
        // The width is the row's less 432: 196 for the thumbnail on the left and 236 on the right,
        // where the buttons take 224 and their margin 8. The height is 124 - 12 = 112, which the
        // four lines below use up exactly.
        ScreenKit.Place(texts, Vector2.Zero, Vector2.One, new Vector2(0, 0.5f), new Vector2(196, 0), new Vector2(-196 - 236, -12));
        c.noteTitleText = TextLine(texts, "Title", 0, 26, TypeScale.Body, UiShell.TextColor, edit: true);
        c.noteDateText = TextLine(texts, "Date", 26, 20, TypeScale.Caption, ScreenKit.Muted, edit: false);
        c.noteLocationText = TextLine(texts, "Location", 46, 22, TypeScale.Caption, UiShell.TextColor, edit: true);
        c.noteDescriptionText = TextLine(texts, "Description", 68, 44, TypeScale.Caption, ScreenKit.Muted, edit: true);
        c.noteDescriptionText.Wrap = true;
        // Caption finds each line by the name TextLine gave it, so these calls must come after the
        // lines and use the same names.
        c.noteEditTitleButtonText = Caption(texts, "Title", "Rename note");
        c.noteEditLocationButtonText = Caption(texts, "Location", "Location of the note");
        c.noteEditDescriptionButtonText = Caption(texts, "Description", "Description of the note");
        c.layoutUpdateContent = texts.GetComponent<RectTransform>();

        // The row's buttons in two columns at its right end.
        var buttons = new SceneObject("Buttons", row);
        ScreenKit.Place(buttons, new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(-8, 0), new Vector2(224, -16));
        // A grid button's caption is also its object's name. Before rewording one, check for code
        // that finds it by that name. The first four are not kept in fields, and no click handler
        // is attached here.
        GridButton(buttons, "Open", 0, 0, UiShell.Accent);
        GridButton(buttons, "Move", 1, 0, Secondary);
        GridButton(buttons, "Export", 0, 1, Secondary);
        GridButton(buttons, "Delete", 1, 1, ScreenKit.Bad);
        // Upload and Download share the lowest left cell, so a row should show only one of them.
        // The container gets the objects and not the buttons, to switch them on and off.
        c.uploadButton = GridButton(buttons, "Upload", 0, 2, Secondary).Owner;
        c.downloadButton = GridButton(buttons, "Download", 0, 2, Secondary).Owner;
        // The grid places its buttons by fixed offsets, so these empty objects move nothing,
        // whether active or not.
        c.uploadSpacer = Spacer(buttons, "Upload spacer");
        c.downloadSpacer = Spacer(buttons, "Download spacer");

        // Relies on BuildNoteEditor having added this component; the row then points to the shared
        // dialog's inputs and buttons.
        var e = editor.GetComponent<NoteEditorParts>()!;
        (c.noteEditPanel, c.noteEditTitle, c.noteEditPanelInputfield, c.noteEditPanelInputfieldMultiline) = (editor, e.title, e.single, e.multi);
        (c.noteEditOkButton, c.noteEditcancelButton) = (e.ok, e.cancel);
        row.SetActive(false);
        return row;
    }

    /// <summary>
    /// Makes one line of a note's texts and returns the label with its value. The line itself
    /// carries the name that Caption searches for; the label is a child of it.
    /// </summary>
    private static Label TextLine(SceneObject texts, string name, float top, float height, float size, Color color, bool edit)
    {
        var line = new SceneObject(name, texts);
        ScreenKit.Place(line, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -top), new Vector2(0, height));
        var label = ScreenKit.SingleLine(line, "Value", "", size, TextAnchor.UpperLeft, color);
        if (edit)
        {
            // Keeps 40 free at the right end for the edit button of 32, so that a long text stops
            // 8 before it.
            ScreenKit.Place(label.Owner, Vector2.Zero, Vector2.One, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(-40, 0));
            var button = SmallButton(line, "Edit", "\u270E", Vector2.Zero, 32);
            // Limits the button to 22 so that it fits the lowest line with an edit button and
            // stays the same size on the title (26) and the description (44).
            button.Owner.GetComponent<RectTransform>()!.SizeDelta = new Vector2(32, Math.Min(height, 22));
            // SmallButton centres its button vertically. Moved to the top right corner, it stands
            // beside the first line of a tall text such as the description.
            var rect = button.Owner.GetComponent<RectTransform>()!;
            (rect.AnchorMin, rect.AnchorMax, rect.Pivot) = (new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1));
        }
        return label;
    }

    /// <summary>The caption an edit button stands for: the editor's title when it opens.</summary>
    private static Label Caption(SceneObject texts, string line, string caption)
    {
        // The name must be that of an existing line: the search result is used without a null
        // check.
        var holder = texts.FindChild(line)!;
        var label = ScreenKit.SingleLine(holder, "Caption", caption, TypeScale.Caption, TextAnchor.MiddleLeft);
        // Never shown by this class: the label only carries the text for the editor's title.
        label.Owner.SetActive(false);
        return label;
    }

    private static Button GridButton(SceneObject parent, string caption, int column, int line, Color color)
    {
        var button = ScreenKit.TextButton(parent, caption, caption, new Vector2(0, 1), new Vector2(column * 114, -line * 36), new Vector2(108, 32), color);
        button.Owner.GetComponent<RectTransform>()!.Pivot = new Vector2(0, 1);
        return button;
    }

    private static SceneObject Spacer(SceneObject parent, string name)
    {
        var spacer = new SceneObject(name, parent);
        spacer.AddComponent<RectTransform>().SizeDelta = Vector2.Zero;
        return spacer;
    }

    /// <summary>The note text editor, shared by the rows: a modal dialog with one single-line and one multi-line input.</summary>
    private static SceneObject BuildNoteEditor(SceneObject page)
    {
        var dialog = Dialog.Create(page, "Edit", Look(new Vector2(560, 320)), "Cancel", "OK");
        // Pressing a button does not close this dialog by itself; the code that handles OK and
        // Cancel has to do it.
        dialog.CloseOnButton = false;
        var parts = dialog.Owner.AddComponent<NoteEditorParts>();
        (parts.title, parts.cancel, parts.ok) = (dialog.Title!, dialog.Buttons[0], dialog.Buttons[1]);
        // Both inputs start at the same height and overlap, so only the one in use may be active.
        // The choice is made when the editor is opened for a field.
        parts.single = Input(dialog.Content!, "Single line", 8, 40, multiLine: false);
        parts.multi = Input(dialog.Content!, "Multi line", 8, 120, multiLine: true);
        // Enter in the one-line field is OK, as in every dialog; the multi-line one takes it as a new line.
        parts.single.OnSubmit.AddListener(_ => parts.ok.OnSubmit());
        // The rows receive the dialog's object and find its inputs and buttons through the
        // NoteEditorParts added above.
        return dialog.Owner;
    }

    // ---- dialogs ----

    private static void BuildDialogs(NotesScreen n, SceneObject card)
    {
        var holder = new SceneObject("Dialogs", card);
        holder.AddComponent<RectTransform>().Stretch();
        // The two delete controllers share this holder and get no dialog objects here; Build
        // connects them to the controllers they act on.
        n.DeleteNotebook = holder.AddComponent<DeleteNotebookContainerDialogController>();
        n.DeleteNote = holder.AddComponent<DeleteNoteContainerDialogController>();

        var export = Dialog.Create(holder, "Export note", Look(new Vector2(480, 300)), "Cancel", "Export");
        n.Export = export.Owner.AddComponent<NoteExportDialog>();
        n.Export.dialog = export;
        n.Export.noteName = ScreenKit.Line(export.Content!, "Note", "", TypeScale.Body, 0, 28, TextAnchor.MiddleLeft, ScreenKit.Muted);
        // Saving to a file is on and copying is off to begin with. The two are separate toggles,
        // so both or neither can be chosen.
        n.Export.toFile = Check(export.Content!, "Save the report in the export folder", 40, true);
        n.Export.toClipboard = Check(export.Content!, "Copy the note's text to the clipboard", 84, false);
    }

    /// <summary>
    /// Builds a tick box with its caption, where the whole line is the toggle and not just the box.
    /// </summary>
    private static Toggle Check(SceneObject parent, string caption, float top, bool on)
    {
        var obj = new SceneObject(caption, parent);
        ScreenKit.Place(obj, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -top), new Vector2(0, 36));
        // Invisible, but it gives the toggle an area to press across the full width, caption
        // included.
        obj.AddComponent<Image>().Color = Color.Clear;
        var box = ScreenKit.Icon(obj, "Box", UiArt.RoundedPanel, new Vector2(28, 28), Field);
        ScreenKit.Place(box.Owner, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(28, 28));
        var mark = ScreenKit.Icon(box.Owner, "Mark", ScreenKit.Sprite(UiArt.Check), new Vector2(22, 22), UiShell.Accent);
        ScreenKit.At(ScreenKit.SingleLine(obj, "Text", caption, TypeScale.Body, TextAnchor.MiddleLeft), new Vector2(40, 0), new Vector2(380, 36));
        var toggle = obj.AddComponent<Toggle>();
        toggle.Graphic = mark;
        toggle.IsOn = on;
        // Set directly as well, so that the mark agrees with the starting value from the first
        // frame, whether or not the toggle has updated its graphic yet.
        mark.Enabled = on;
        return toggle;
    }

    // ---- parts ----

    private static DialogLook Look(Vector2 size) => new()
    {
        Size = size, SortOrder = ScreenKit.Layers.Prompts, CardColor = ScreenKit.Card.WithAlpha(1f), CardSprite = UiArt.RoundedPanel,
        ButtonSprite = UiArt.RoundedPanel, ButtonColor = Secondary, DefaultButtonColor = UiShell.Accent, ButtonSize = new Vector2(120, 40),
        TitleSize = TypeScale.Title, ButtonTextSize = TypeScale.Body, TitleColor = UiShell.TextColor, ButtonTextColor = UiShell.TextColor,
    };

    /// <summary>
    /// With fromRight false both anchors lie on the card's left edge, so the x offsets give a fixed
    /// width: 16 to 408 is 392. With true the area stretches with the card and offsetMax.x is a
    /// margin from the right edge. The height follows the card in both cases.
    /// </summary>
    private static SceneObject Area(SceneObject card, string name, Vector2 offsetMin, Vector2 offsetMax, bool fromRight)
    {
        var area = new SceneObject(name, card);
        var rect = area.AddComponent<RectTransform>();
        (rect.AnchorMin, rect.AnchorMax) = fromRight ? (Vector2.Zero, Vector2.One) : (Vector2.Zero, new Vector2(0, 1));
        (rect.OffsetMin, rect.OffsetMax) = (offsetMin, offsetMax);
        return area;
    }

    /// <summary>
    /// Makes a container that fills its parent. Callers that need another shape place it again
    /// afterwards.
    /// </summary>
    private static SceneObject Part(SceneObject parent, string name)
    {
        var part = new SceneObject(name, parent);
        part.AddComponent<RectTransform>().Stretch();
        return part;
    }

    /// <summary>A masked scrolling column between <paramref name="offsetMin"/> and <paramref name="offsetMax"/> of its parent, with its scroll bar.</summary>
    private static (SceneObject View, SceneObject Rows, ScrollRect Scroll) List(SceneObject parent, string name, Vector2 offsetMin, Vector2 offsetMax) =>
        ScreenKit.ScrollList(parent, name, offsetMin, offsetMax, Gap);

    /// <summary>
    /// Sits at the middle of the parent's right edge; a negative x moves it inwards, so -8 leaves a
    /// margin of 8.
    /// </summary>
    private static Button SmallButton(SceneObject parent, string name, string caption, Vector2 fromRight, float width)
    {
        var button = ScreenKit.TextButton(parent, name, caption, new Vector2(1, 0.5f), fromRight, new Vector2(width, 32), Secondary);
        button.Owner.GetComponent<RectTransform>()!.Pivot = new Vector2(1, 0.5f);
        return button;
    }

    /// <summary>A button along the bottom of a notebook row, <paramref name="fromRight"/> from its right end.</summary>
    private static Button RowButton(SceneObject row, string name, string caption, float fromRight, float width)
    {
        // Anchored to the row's bottom right corner, so the offset must be negative to stay
        // inside: -120 puts the button's right end 120 from the row's.
        var button = ScreenKit.TextButton(row, name, caption, new Vector2(1, 0), new Vector2(fromRight, 8), new Vector2(width, 30), Secondary);
        button.Owner.GetComponent<RectTransform>()!.Pivot = new Vector2(1, 0);
        return button;
    }

    /// <summary>
    /// Makes a text input 16 in from each side of its parent. Single-line and multi-line inputs
    /// differ in alignment, wrapping, what Enter does and how much they take.
    /// </summary>
    private static InputField Input(SceneObject parent, string name, float top, float height, bool multiLine)
    {
        var box = new SceneObject(name, parent);
        ScreenKit.Place(box, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -top), new Vector2(-32, height));
        Fill(box, Field);
        var field = box.AddComponent<InputField>();
        field.TextComponent = ScreenKit.Text(box, "Text", "", TypeScale.Body, multiLine ? TextAnchor.UpperLeft : TextAnchor.MiddleLeft, FieldText);
        (field.TextComponent.Wrap, field.TextComponent.Margin) = (multiLine, new Vector4(12, 8, 12, 8));
        // In the multi-line input Enter adds a line and does not submit, which is why only the
        // single-line ones are linked to OK.
        field.LineType = multiLine ? InputLineType.MultiLineNewline : InputLineType.SingleLine;
        // Typed text stops at 200 characters on one line and at 2000 in the multi-line input.
        field.CharacterLimit = multiLine ? 2000 : 200;
        return field;
    }

    /// <summary>
    /// Adds a new Image to the object, so call it once for each object and not on one that already
    /// has an Image. The sprite is sliced, which keeps its rounded corners in shape at any size.
    /// </summary>
    private static void Fill(SceneObject obj, Color color)
    {
        var image = obj.AddComponent<Image>();
        (image.Sprite, image.Type, image.Color) = (UiArt.RoundedPanel, ImageType.Sliced, color);
    }
}
