/*
 * Builds the settings interface in code: Build creates the canvas, the inactive page with its
 * scrolling column, the row templates and the folder chooser, and hands the renderer what it
 * needs. ConnectRecords then stores templates and prepared rows in the settings records. The order
 * inside Build matters: templates must exist before the renderer and the records receive them, and
 * the renderer before the Close clip and the Close button refer to it. Rows are made without a
 * parent, as material to be copied into the column. Small layout helpers such as NewRow, Part, Box
 * and Text are shared by the templates and the prepared rows, so a change in one of them shows in
 * many rows.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The settings page in the main scene: a sheet over the screens with its title, a Close button and a
/// scrolling column of rows that the settings renderer fills from the settings records; the row templates
/// (plain fields, value records), the prepared rows the records hold (camera, language, microphone and
/// speaker choices, the e-mail verification, feedback, spacers) and the permission manager they ask.
/// Laid out for 1280 x 720 and scaled to the window.
/// </summary>
public sealed class SettingsPage
{
    public const float RowHeight = 56, HeaderHeight = 48, SpacerHeight = 16, Gap = 8;
    public static readonly Color Row = new(0.17f, 0.19f, 0.24f, 1f);
    public static readonly Color Field = new(0.95f, 0.96f, 0.98f, 1f);
    public static readonly Color FieldText = new(0.1f, 0.11f, 0.14f, 1f);
    public static readonly Color Track = new(0.34f, 0.37f, 0.43f, 1f);

    /// <summary>
    /// These fields are declared non-null but hold null until Build assigns them, so an instance
    /// made with a plain constructor call cannot be used.
    /// </summary>
    public SceneObject Canvas = null!, Page = null!, Rows = null!;
    public SettingsRenderer Renderer = null!;
    public ScrollRect Scroll = null!;
    /// <summary>Shows how far the rows are scrolled, in a lane of its own beside them.</summary>
    public Scrollbar Scrollbar = null!;
    /// <summary>
    /// Applied as the column's right padding, so the rows end this far short of the view's right
    /// edge.
    /// </summary>
    public const float ScrollLaneWidth = 18;
    public Button Close = null!;
    public Label Title = null!, Path = null!;

    /// <summary>
    /// The header's height in the card: the title line, then the page's path in the lane where the notification
    /// toast shows, so a toast never lies over a row.
    /// </summary>
    public const float HeaderBand = 124;
    /// <summary>
    /// RowTemplate goes to the renderer as its general field template, while the toggle, button and
    /// label templates are set on individual value records in ConnectRecords.
    /// </summary>
    public CustomField RowTemplate = null!;
    public SettingsToggle ToggleTemplate = null!;
    public SettingsButton ButtonTemplate = null!;
    public SettingsLabel LabelTemplate = null!;
    public SettingsInputField InputTemplate = null!;
    public DevicePermissionManager Permissions = null!;
    /// <summary>Chooses the export folder for the Select Folder row.</summary>
    public FolderChooser FolderChooser = null!;

    public static SettingsPage Build(SceneObject ui, Settings settings, string supportEmailAddress)
    {
        var p = new SettingsPage();
        // Placed on the ui object rather than on the page, because the page is inactive whenever
        // the sheet is closed.
        p.Permissions = ui.AddComponent<DevicePermissionManager>();
        // A sheet over the screens: in a call it covers the call's panels (the participant list), as the notes sheet does.
        p.Canvas = ScreenKit.Canvas(ui, "Settings canvas", NotesScreen.NotesLayer);
        p.Page = new SceneObject("Settings page", p.Canvas);
        p.Page.AddComponent<RectTransform>().Stretch();
        // Inactive from the outset, so that the renderer and the other components added below have
        // their references before the page first becomes active.
        p.Page.SetActive(false);
        // The sheet takes the pointer over the whole window while it is open: nothing under it is pressed by mistake.
        p.Page.AddComponent<Image>().Color = new Color(0, 0, 0, 0.45f);
        // One alpha for the backdrop and the card together; the Open and Close clips fade the
        // sheet through it.
        var group = p.Page.AddComponent<CanvasGroup>();

        var card = new SceneObject("Card", p.Page);
        // The card is 760 wide and centred, and is stretched between the bottom and top of the
        // page. The negative height delta leaves 40 free at each end, so on the 720 high layout it
        // is 720 - 80 = 640 high.
        var cardRect = card.AddComponent<RectTransform>();
        (cardRect.AnchorMin, cardRect.AnchorMax, cardRect.Pivot) = (new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f));
        (cardRect.AnchoredPosition, cardRect.SizeDelta) = (Vector2.Zero, new Vector2(760, -2 * 40));
        var cardImage = card.AddComponent<Image>();
        (cardImage.Sprite, cardImage.Type, cardImage.Color) = (UiArt.RoundedPanel, ImageType.Sliced, ScreenKit.Card.WithAlpha(1f)); // opaque: the screens under the sheet must not show through its rows

        p.Title = Translated(ScreenKit.Line(card, "Title", "Settings", TypeScale.Title, 16, 40, TextAnchor.MiddleLeft));
        p.Close = ScreenKit.TextButton(card, "Close", "Close", new Vector2(1, 1), new Vector2(-16, -16), new Vector2(112, 40), Track);
        CustomField.Display(p.Title, "Settings");
        // The path gets no Translate component, unlike the title and the Close caption. After a
        // language change LanguageDropDown calls the renderer's RefreshPath instead.
        p.Path = ScreenKit.Line(card, "Path", "", TypeScale.Body, 68, 32, TextAnchor.MiddleLeft, ScreenKit.Muted);
        p.Path.Overflow = TextOverflow.Ellipsis;
        CustomField.Display(Translated(p.Close.Owner.GetComponentInChildren<Label>(true)!), "Close");

        var view = new SceneObject("Rows view", card);
        // The view fills the card except for 16 at the left, right and bottom and HeaderBand at
        // the top. In a card of 760 x 640 that leaves 728 x 500 for the rows.
        var viewRect = view.AddComponent<RectTransform>();
        (viewRect.AnchorMin, viewRect.AnchorMax) = (Vector2.Zero, Vector2.One);
        (viewRect.OffsetMin, viewRect.OffsetMax) = (new Vector2(16, 16), new Vector2(-16, -HeaderBand));
        // The mask takes its shape from this image, which is itself kept invisible.
        view.AddComponent<Image>().Color = Color.Clear;
        view.AddComponent<Mask>().ShowMaskGraphic = false;
        p.Scroll = view.AddComponent<ScrollRect>();


        p.Rows = new SceneObject("Rows", view);
        // Anchor and pivot sit at the top edge, so the column grows downward as rows are added and
        // its first row keeps its place.
        var rowsRect = p.Rows.AddComponent<RectTransform>();
        (rowsRect.AnchorMin, rowsRect.AnchorMax, rowsRect.Pivot) = (new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        (rowsRect.AnchoredPosition, rowsRect.SizeDelta) = (Vector2.Zero, Vector2.Zero);
        // The column controls both the width and the height of its rows, taking each height from
        // the row's LayoutElement. Two ordinary rows therefore need 56 + 4 + 56 = 116.
        var column = p.Rows.AddComponent<VerticalLayoutGroup>();
        (column.ChildControlWidth, column.ChildForceExpandWidth, column.ChildControlHeight, column.Spacing) = (true, true, true, 4);
        // The scroll bar's lane on the right: no row reaches under it.
        column.Padding = new RectOffset(0, ScrollLaneWidth, 0, 0);
        // Sizes the column to the sum of its rows; without it the height would stay at the zero
        // set above and the ScrollRect would have nothing to scroll.
        p.Rows.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        p.Scroll.Content = rowsRect;
        p.Scrollbar = ScreenKit.Scrollbar(p.Scroll, 10);

        p.RowTemplate = BuildRowTemplate();
        p.ToggleTemplate = BuildToggleTemplate();
        p.ButtonTemplate = BuildButtonTemplate();
        p.LabelTemplate = BuildLabelTemplate();
        p.InputTemplate = BuildInputTemplate();

        // The renderer sits on the page itself, so it is inactive together with it. Its references
        // are set here, before the page is ever shown.
        var r = p.Renderer = p.Page.AddComponent<SettingsRenderer>();
        (r.target, r.fieldTemplate, r.rowParent, r.scroll, r.pageTitle, r.pagePath) = (settings, p.RowTemplate, p.Rows, p.Scroll, p.Title, p.Path);
        r.animator = PageAnimator(p.Page, group, r);
        // Closing goes through the renderer instead of deactivating the page here, since hiding
        // the page is the renderer's job: the Close clip calls its Hide when the fade ends.
        p.Close.Clicked += () => r.Toggle(false);
        // The chooser hangs on the canvas beside the page, so the page's fade does not touch it.
        // The look carries no size because FolderChooser.Build sets its own.
        p.FolderChooser = FolderChooser.Build(p.Canvas, new DialogLook
        {
            SortOrder = ScreenKit.Layers.Prompts, CardColor = ScreenKit.Card.WithAlpha(1f), CardSprite = UiArt.RoundedPanel,
            ButtonSprite = UiArt.RoundedPanel, ButtonColor = Track, DefaultButtonColor = UiShell.Accent, ButtonSize = new Vector2(120, 40),
            TitleSize = TypeScale.Title, ButtonTextSize = TypeScale.Body, TitleColor = UiShell.TextColor, ButtonTextColor = UiShell.TextColor,
        });

        // Must come after the templates are built: it copies the references held at that moment
        // into the records, so a template replaced later would not reach them.
        ConnectRecords(settings, p, supportEmailAddress);
        // On the canvas, which stays active: the address and its state are written while the page is closed too.
        p.Canvas.AddComponent<CoreEventEmailVerificationListener>().userSettings = settings.userSettings;
        return p;
    }

    /// <summary>The value records get their row templates, and the records' prepared-row fields their rows.</summary>
    private static void ConnectRecords(Settings settings, SettingsPage p, string supportEmailAddress)
    {
        // The user, advanced user, video, audio, advanced audio and network records must all be
        // present. The null-forgiving marks only silence the compiler, and a missing record ends
        // Build with a NullReferenceException.
        var user = settings.userSettings!;
        var advancedUser = user.advancedUserSettings!;
        var video = settings.videoSettings!;
        var audio = settings.audioSettings!;

        // One template serves several records. Each copy receives its own record in its data field
        // before it first activates, so the template itself must stay free of any record's state.
        foreach (var toggle in new[] { audio.pttEnabled, audio.speakerMute, audio.microphoneMute }) toggle.customFieldUi = p.ToggleTemplate;
        foreach (var button in new[] { advancedUser.checkSoftwareUpdate, advancedUser.resetUserSettings, advancedUser.unregisterThisDevice }) button.customFieldUi = p.ButtonTemplate;
        foreach (var label in new[] { user.emailRegistered, user.verificationStatus }) label.customFieldUi = p.LabelTemplate;
        user.languageCodeSelected.customFieldUi = p.LabelTemplate;

        // The references are set on the prepared row, before a copy starts.
        // LanguageDropDown.OnStart returns at once without a dropdown, and without user settings
        // it falls back to the first language.
        var language = DropdownRow("Language").AddComponent<LanguageDropDown>();
        (language.dropDown, language.userSettings) = (language.Owner.GetComponentInChildren<Dropdown>(true), user);
        // This record holds the component, which is an ISettingsTemplate, whereas the camera,
        // microphone and speaker fields below hold the row object.
        user.languageSelector = language;

        var camera = DropdownRow("Camera").AddComponent<CameraDropDown>();
        (camera.dropDown, camera.videoSettings) = (camera.Owner.GetComponentInChildren<Dropdown>(true), video);
        video.cameraSelector = camera.Owner;

        var microphone = DropdownRow("Microphone").AddComponent<MicrophoneDropDown>();
        (microphone.dropDown, microphone.audioSettings) = (microphone.Owner.GetComponentInChildren<Dropdown>(true), audio);
        audio.microphoneSelector = microphone.Owner;

        var speaker = DropdownRow("Speaker").AddComponent<SpeakerDropDown>();
        speaker.dropDown = speaker.Owner.GetComponentInChildren<Dropdown>(true);
        audio.speakerSelector = speaker.Owner;

        // The channel choice is stored in the nested advanced audio record, so both the
        // component's data and the selector field use that record and not the audio record itself.
        var channels = DropdownRow("Speaker Channels").AddComponent<MuteSpeakerDropDown>();
        (channels.dropDown, channels.advancedAudioSettings) = (channels.Owner.GetComponentInChildren<Dropdown>(true), audio.advancedAudioSettings);
        audio.advancedAudioSettings!.speakerMuteSelector = channels.Owner;

        // ActionRow wires no click itself. It hands out the button so that the caller can first
        // add the component that does the work to the row and then subscribe its method.
        var verify = ActionRow("Verify email", out var verifyButton);
        var verification = verify.AddComponent<UiEventEmailVerification>();
        verifyButton.Clicked += verification.TriggerEmailVerification;
        user.emalVerification = verify;

        var feedback = ActionRow("Feedback", out var feedbackButton);
        var feedbackEvent = feedback.AddComponent<UiEventFeedback>();
        feedbackEvent.submitButton = feedbackButton;
        feedbackButton.Clicked += feedbackEvent.triggerFeedback;
        settings.feedbackButton = feedback;

        var network = settings.networkSettings!;
        // The support address given to Build is passed down for this panel alone.
        network.networkAnalyser = StatisticsPanel.BuildTemplate(supportEmailAddress);
        // Each record field gets a row object of its own, so no two fields share a spacer.
        network.spacer1 = Spacer("Spacer 1");
        network.spacer2 = Spacer("Spacer 2");
        network.spacer3 = Spacer("Spacer 3");
        network.spacer4 = Spacer("Spacer 4");
        network.spacer5 = Spacer("Spacer 5");
    }

    /// <summary>
    /// Alpha runs linearly over 0.15 seconds: a fade from 1 to 0 stands at 0.5 after 0.075. The
    /// second delegate sets alpha to 1 for both directions, so that a fade-out does not leave the
    /// page transparent for its next opening.
    /// </summary>
    private static AnimationClip Fade(string name, CanvasGroup group, float from, float to) =>
        new AnimationClip(name, 0.15f).Track(t => group.Alpha = from + (to - from) * (t / 0.15f), () => group.Alpha = 1);

    private static Animator PageAnimator(SceneObject page, CanvasGroup group, SettingsRenderer renderer)
    {
        var animator = page.AddComponent<Animator>();
        animator.AddTrigger("Open", Fade("Open", group, 0, 1));
        // The event time equals the clip length in Fade, and the two must change together: with a
        // longer clip and the same event time, Hide would cut the fade short.
        animator.AddTrigger("Close", Fade("Close", group, 1, 0).Event(0.15f, renderer.Hide));
        return animator;
    }

    // ---- templates ----

    private static (SceneObject Row, LayoutElement Height) NewRow(string name, float height, bool stripe)
    {
        // The row has no parent, and its width delta is zero because the column sets the width.
        // The height is given twice, to the rectangle and as the preferred height, and the second
        // is the one the column reads.
        var row = SceneObject.CreateTemplate(name);
        row.AddComponent<RectTransform>().SizeDelta = new Vector2(0, height);
        var element = row.AddComponent<LayoutElement>();
        element.PreferredHeight = height;
        // A row without a stripe still gets its Image, only a transparent one, so every row has
        // the same structure.
        var image = row.AddComponent<Image>();
        (image.Sprite, image.Type, image.Color) = (UiArt.RoundedPanel, ImageType.Sliced, stripe ? Row : Color.Clear);
        return (row, element);
    }

    /// <summary>
    /// A child that covers its whole parent. Several parts under one row therefore overlap instead
    /// of sharing the space.
    /// </summary>
    private static SceneObject Part(SceneObject parent, string name)
    {
        var part = new SceneObject(name, parent);
        part.AddComponent<RectTransform>().Stretch();
        return part;
    }

    private static RectTransform Box(SceneObject obj, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        // Offsets are measured from the anchors, so the anchors are set first. Negative values in
        // offsetMax pull the right and top edges inward. An existing RectTransform is reused,
        // which matters for labels that ScreenKit has already placed.
        var rect = obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>();
        (rect.AnchorMin, rect.AnchorMax, rect.SizeDelta, rect.AnchoredPosition) = (anchorMin, anchorMax, Vector2.Zero, Vector2.Zero);
        (rect.OffsetMin, rect.OffsetMax) = (offsetMin, offsetMax);
        return rect;
    }

    /// <summary>A label with its translator: texts shown through the translating display follow a language change.</summary>
    private static Label Translated(Label label)
    {
        // Adds a component without checking for one, so call it once per label. Labels made by
        // Text and Name have been through it already.
        label.Owner.AddComponent<Translate>();
        return label;
    }

    /// <summary>
    /// Wrapping text may run over several lines, while other text stays on one line and is cut with
    /// an ellipsis. Labels that must not carry a translator, such as typed input, are made with
    /// ScreenKit.Text directly.
    /// </summary>
    private static Label Text(SceneObject parent, string name, float size, TextAnchor alignment, Color color, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax, bool wrap = false)
    {
        var label = ScreenKit.Text(parent, name, "", size, alignment, color);
        label.Wrap = wrap;
        if (!wrap) label.Overflow = TextOverflow.Ellipsis;
        Box(label.Owner, anchorMin, anchorMax, offsetMin, offsetMax);
        return Translated(label);
    }

    /// <summary>The name on the left of a row.</summary>
    private static Label Name(SceneObject parent) =>
        Text(parent, "Name", TypeScale.Body, TextAnchor.MiddleLeft, UiShell.TextColor, Vector2.Zero, new Vector2(0.45f, 1), new Vector2(16, 0), new Vector2(-8, 0));

    /// <summary>The control's place on the right of a row.</summary>
    private static SceneObject Control(SceneObject parent, string name, float height)
    {
        // The control starts at 45 percent of the row, where the name's area ends, and is centred
        // vertically by offsets of half its height. A control 40 high in a row of 56 leaves 8
        // above and below.
        var obj = new SceneObject(name, parent);
        Box(obj, new Vector2(0.45f, 0.5f), new Vector2(1, 0.5f), new Vector2(0, -height / 2), new Vector2(-16, height / 2));
        return obj;
    }

    private static Image Fill(SceneObject obj, Color color)
    {
        var image = obj.AddComponent<Image>();
        (image.Sprite, image.Type, image.Color) = (UiArt.RoundedPanel, ImageType.Sliced, color);
        return image;
    }

    /// <summary>
    /// The Toggle covers the whole part, with a transparent image to take the pointer, so a press
    /// on the name works as well as one on the switch. The name stops 96 before the right edge: 16
    /// margin, 56 switch and 24 gap.
    /// </summary>
    private static (Toggle Toggle, Label Name) SwitchPart(SceneObject parent)
    {
        var part = Part(parent, "Toggle");
        part.AddComponent<Image>().Color = Color.Clear;
        var toggle = part.AddComponent<Toggle>();
        var name = Text(part, "Name", TypeScale.Body, TextAnchor.MiddleLeft, UiShell.TextColor, Vector2.Zero, Vector2.One, new Vector2(16, 0), new Vector2(-96, 0));
        var track = new SceneObject("Switch", part);
        ScreenKit.Place(track, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(56, 30));
        var off = new SceneObject("Off", track);
        off.AddComponent<RectTransform>().Stretch();
        Fill(off, Track).RaycastTarget = false;
        Knob(off, 0.27f);
        // The On and Off pictures lie on top of each other, and SettingsRowLook receives both
        // along with the toggle. On starts hidden so that only one shows. Neither fill is a
        // raycast target, which leaves presses to the part behind.
        var on = new SceneObject("On", track);
        on.AddComponent<RectTransform>().Stretch();
        Fill(on, UiShell.Accent).RaycastTarget = false;
        Knob(on, 0.73f);
        on.SetActive(false);
        var look = part.AddComponent<SettingsRowLook>();
        (look.toggle, look.on, look.off) = (toggle, on, off);
        return (toggle, name);
    }

    /// <summary>
    /// The x value is a fraction of the track's width. On a track 56 wide, 0.27 puts the knob's
    /// centre at about 15, so a knob 24 wide keeps about 3 from the left edge; 0.73 mirrors this on
    /// the right.
    /// </summary>
    private static void Knob(SceneObject track, float x)
    {
        var knob = ScreenKit.Icon(track, "Knob", UiArt.Circle, new Vector2(24, 24), Color.White);
        var rect = knob.Owner.GetComponent<RectTransform>()!;
        rect.AnchorMin = rect.AnchorMax = new Vector2(x, 0.5f);
    }

    private static (Button Button, Label Name) ButtonPart(SceneObject parent, bool opensPage)
    {
        var part = Part(parent, "Button");
        Fill(part, Track);
        // Pulls the button in by 6 at the top and bottom, so in a row of 56 it is 44 high and
        // adjacent buttons do not run together.
        var rect = part.GetComponent<RectTransform>()!;
        (rect.OffsetMin, rect.OffsetMax) = (new Vector2(0, 6), new Vector2(0, -6));
        var button = part.AddComponent<Button>();
        var name = Text(part, "Name", TypeScale.Body, TextAnchor.MiddleLeft, UiShell.TextColor, Vector2.Zero, Vector2.One, new Vector2(16, 0), new Vector2(-48, 0));
        // The chevron fits in the 48 that the name leaves free on the right. That space is kept
        // without a chevron too, so names are cut at the same point in both kinds of button.
        if (opensPage)
        {
            var mark = ScreenKit.Icon(part, "Opens", ScreenKit.Sprite(UiArt.ChevronRight), new Vector2(24, 24), UiShell.TextColor);
            var markRect = mark.Owner.GetComponent<RectTransform>()!;
            (markRect.AnchorMin, markRect.AnchorMax, markRect.AnchoredPosition) = (new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-24, 0));
        }
        return (button, name);
    }

    private static (InputField Field, Label Name) InputPart(SceneObject parent)
    {
        var part = Part(parent, "Input");
        var name = Name(part);
        var box = Control(part, "Field", 40);
        Fill(box, Field);
        var field = box.AddComponent<InputField>();
        field.TextComponent = ScreenKit.Text(box, "Text", "", TypeScale.Body, TextAnchor.MiddleLeft, FieldText);
        (field.TextComponent.Wrap, field.TextComponent.Margin) = (false, new Vector4(12, 0, 12, 0));
        // Uses the same margin and alignment as the text component, so typed text appears exactly
        // where the placeholder stood.
        var placeholder = ScreenKit.Text(box, "Placeholder", "", TypeScale.Body, TextAnchor.MiddleLeft, new Color(0.45f, 0.47f, 0.52f));
        (placeholder.Wrap, placeholder.Margin) = (false, new Vector4(12, 0, 12, 0));
        field.Placeholder = placeholder;
        return (field, name);
    }

    /// <summary>
    /// Eight full-size parts (header, label, info, input, toggle, slider, button and spacer) are
    /// stacked in one row, and CustomField gets references into each. A new kind of field needs a
    /// part here and a matching reference there.
    /// </summary>
    private static CustomField BuildRowTemplate()
    {
        var (row, height) = NewRow("Setting", RowHeight, stripe: true);
        var f = row.AddComponent<CustomField>();
        f.background = row.GetComponent<Image>();

        var header = Part(row, "Header");
        // CustomField refers to this part through an Image, as it does for the label, info and
        // spacer parts, so each of them carries a transparent one.
        f.settingsHeader = header.AddComponent<Image>();
        f.settingsHeader.Color = Color.Clear;
        f.settingsHeaderText = Text(header, "Text", TypeScale.Body, TextAnchor.LowerLeft, UiShell.Accent, Vector2.Zero, Vector2.One, new Vector2(8, 6), new Vector2(-8, 0));

        var label = Part(row, "Label");
        f.settingsLabel = label.AddComponent<Image>();
        f.settingsLabel.Color = Color.Clear;
        f.settingsLabelName = Name(label);
        f.settingsLabelText = Text(label, "Value", TypeScale.Body, TextAnchor.MiddleLeft, ScreenKit.Muted, new Vector2(0.45f, 0), Vector2.One, Vector2.Zero, new Vector2(-16, 0), wrap: true);

        var info = Part(row, "Info");
        f.settingsInfo = info.AddComponent<Image>();
        f.settingsInfo.Color = Color.Clear;
        f.settingsInfoText = Text(info, "Text", TypeScale.Body, TextAnchor.MiddleLeft, ScreenKit.Muted, Vector2.Zero, Vector2.One, new Vector2(16, 0), new Vector2(-16, 0), wrap: true);

        (f.settingsInputField, f.settingsInputFieldName) = InputPart(row);
        (f.settingsToggle, f.settingsToggleText) = SwitchPart(row);

        var slider = Part(row, "Slider");
        f.settingsSliderTooltip = Name(slider);
        // The track that takes the pointer is 28 high, while the visible bar is only 6, from -3 to
        // 3. This gives a slim line with a comfortable area to grab.
        var track = Control(slider, "Track", 28);
        track.AddComponent<Image>().Color = Color.Clear;
        f.settingsSlider = track.AddComponent<Slider>();
        var bar = new SceneObject("Bar", track);
        Box(bar, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, -3), new Vector2(0, 3));
        Fill(bar, Track).RaycastTarget = false;
        var fill = new SceneObject("Fill", bar);
        // The right anchor of 0.5 is only a starting value; SettingsRowLook is handed this
        // rectangle and the knob's together with the slider.
        var fillRect = Box(fill, Vector2.Zero, new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        Fill(fill, UiShell.Accent).RaycastTarget = false;
        var knob = ScreenKit.Icon(track, "Knob", UiArt.Circle, new Vector2(24, 24), Color.White);
        var sliderLook = slider.AddComponent<SettingsRowLook>();
        (sliderLook.slider, sliderLook.fill, sliderLook.knob) = (f.settingsSlider, fillRect, knob.Owner.GetComponent<RectTransform>());

        (f.settingsButton, f.settingsButtonName) = ButtonPart(row, opensPage: true);

        var spacer = Part(row, "Spacer");
        f.settingsSpacer = spacer.AddComponent<Image>();
        f.settingsSpacer.Color = Color.Clear;
        spacer.SetActive(false);

        // Marks for whoever builds the records: which rows a production build leaves out, which are not kept.
        if (Application.IsDevelopmentBuild)
        {
            // Outside development builds both marker fields stay null, so code that uses them must
            // allow for that.
            f.devOnlyGraphic = Marker(row, "Development only", new Color(0.95f, 0.7f, 0.2f), 0);
            f.noSaveGraphic = Marker(row, "Not saved", ScreenKit.Muted, 8);
        }
        // Receives the wrapping info text together with the row's LayoutElement, because the
        // preferred height is what the column obeys when a text needs more than one line.
        var fit = row.AddComponent<SettingsRowLook>();
        (fit.wrappingText, fit.row) = (f.settingsInfoText, height);
        return f;
    }

    /// <summary>A small dot at the row's left edge: the row is for development builds, or it is not kept.</summary>
    private static SceneObject Marker(SceneObject row, string name, Color color, float y)
    {
        // Passing 0 puts the dot 4 above the row's middle and 8 puts it 4 below. Two dots 6 high
        // can thus show together with 2 between them.
        var dot = ScreenKit.Icon(row, name, UiArt.Circle, new Vector2(6, 6), color);
        var rect = dot.Owner.GetComponent<RectTransform>()!;
        (rect.AnchorMin, rect.AnchorMax, rect.AnchoredPosition) = (new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(5, 4 - y));
        dot.Owner.SetActive(false);
        return dot.Owner;
    }

    /// <summary>
    /// Shares SwitchPart with the general row template, so toggles of value records and of plain
    /// fields look and respond alike.
    /// </summary>
    private static SettingsToggle BuildToggleTemplate()
    {
        var (row, _) = NewRow("Toggle setting", RowHeight, stripe: true);
        var t = row.AddComponent<SettingsToggle>();
        (t.toggle, t.toggleName) = SwitchPart(row);
        return t;
    }

    /// <summary>
    /// No stripe, because ButtonPart paints its own background, and no chevron, because the press
    /// runs an action instead of opening a page.
    /// </summary>
    private static SettingsButton BuildButtonTemplate()
    {
        var (row, _) = NewRow("Action setting", RowHeight, stripe: false);
        var b = row.AddComponent<SettingsButton>();
        (b.settingsButton, b.buttonName) = ButtonPart(row, opensPage: false);
        return b;
    }

    private static SettingsLabel BuildLabelTemplate()
    {
        var (row, _) = NewRow("Label setting", RowHeight, stripe: true);
        var l = row.AddComponent<SettingsLabel>();
        l.labelHeader = Name(row);
        // The muted colour lasts only until the copy's first update: SettingsLabel.OnUpdate sets
        // the colour again from the record every frame.
        l.labelText = Text(row, "Value", TypeScale.Body, TextAnchor.MiddleLeft, ScreenKit.Muted, new Vector2(0.45f, 0), Vector2.One, Vector2.Zero, new Vector2(-16, 0));
        return l;
    }

    private static SettingsInputField BuildInputTemplate()
    {
        var (row, _) = NewRow("Text setting", RowHeight, stripe: true);
        var i = row.AddComponent<SettingsInputField>();
        (i.inputFieldText, i.inputFieldHeader) = InputPart(row);
        return i;
    }

    // ---- prepared rows ----

    private static SceneObject DropdownRow(string caption)
    {
        // The caption serves both as the object's name and as the text to translate.
        var (row, _) = NewRow(caption, RowHeight, stripe: true);
        CustomField.Display(Name(row), caption);
        var box = Control(row, "Dropdown", 40);
        Fill(box, Field);
        var dropdown = box.AddComponent<Dropdown>();
        // The right margin of 40 keeps long option names clear of the arrow, which is 24 wide and
        // centred 20 from the edge, so it covers 8 to 32.
        dropdown.CaptionText = ScreenKit.Text(box, "Caption", "", TypeScale.Body, TextAnchor.MiddleLeft, FieldText);
        (dropdown.CaptionText.Wrap, dropdown.CaptionText.Overflow, dropdown.CaptionText.Margin) = (false, TextOverflow.Ellipsis, new Vector4(12, 0, 40, 0));
        (dropdown.FontSize, dropdown.ItemHeight) = (TypeScale.Body, 40);
        var mark = ScreenKit.Icon(box, "Opens", ScreenKit.Sprite(UiArt.ChevronDown), new Vector2(24, 24), FieldText);
        var markRect = mark.Owner.GetComponent<RectTransform>()!;
        (markRect.AnchorMin, markRect.AnchorMax, markRect.AnchoredPosition) = (new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-20, 0));
        return row;
    }

    private static SceneObject ActionRow(string caption, out Button button)
    {
        var (row, _) = NewRow(caption, RowHeight, stripe: false);
        (button, var name) = ButtonPart(row, opensPage: false);
        CustomField.Display(name, caption);
        return row;
    }

    /// <summary>
    /// With the column's spacing of 4 on each side, a spacer sets its neighbours 4 + 16 + 4 = 24
    /// apart.
    /// </summary>
    private static SceneObject Spacer(string name) => NewRow(name, SpacerHeight, stripe: false).Row;
}
