using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using QOV.StatusBar;

/// <summary>The controls of the call view and of the workflow panel, in the screens' own places.</summary>
public sealed class CallControls
{
    public StatusBar StatusBar = null!;
    public IconStack Microphone = null!, Speaker = null!, Network = null!;
    public VolumeBar Volume = null!;
    public CoreEvent_CallParticipants_Listener Participants = null!;
    public Label[] ParticipantLabels = null!;
    public SceneObject ImageControls = null!;
    public MenuShowHide ImageControlsShowHide = null!;
    public Toggle ImageControlsToggle = null!;
    public QualityButton Quality = null!;
    public ZoomButton Zoom = null!;
    public FlashlightButton Flashlight = null!;
    public RotationButton Rotation = null!;
    public Button QualityButton = null!, ZoomButton = null!, RotationButton = null!, FlashlightButton = null!;
    public MenuSymbolScaleClass PenSize = null!;
    public Slider PenSizeSlider = null!;
    public Button PenSizeMinus = null!, PenSizePlus = null!;
    public WorkflowButton Workflows = null!;
    public Button CallWorkflow = null!, BrowseNotes = null!, CreateNote = null!, SettingsWorkflow = null!, ContactsWorkflow = null!;
    public Button Back = null!;
    public UntoggleOnBackButtonManager BackManager = null!;
}

public static partial class ScreensWiring
{
    private static readonly Color ControlColor = new(0.3f, 0.33f, 0.4f);

    /// <summary>
    /// The status bar over the shared view (microphone, speaker and network, the voice level, who is in the
    /// call), the image controls beside it (quality, zoom, rotation and the pen size), which a toggle on the
    /// call bar, a drag on the status bar, Escape or a tap away from them opens and closes.
    /// </summary>
    private static void BuildCallControls(SceneObject canvas, SceneObject callBar, MainScene scene, Screens s)
    {
        var c = s.Controls;
        var status = new SceneObject("Status bar", canvas);
        ScreenKit.Place(status, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(-48, 44));
        status.AddComponent<Image>().Color = UiShell.Bar;
        c.Microphone = Indicator(status, "Microphone", 14, UiArt.MicrophoneOff, UiArt.Microphone);
        c.Speaker = Indicator(status, "Speaker", 52, UiArt.SpeakerOff, UiArt.Speaker);
        c.Network = Indicator(status, "Network", 90, Enumerable.Range(0, 6).Select(UiArt.SignalGrade).ToArray());
        c.Network.SetIcon(0);

        var level = new SceneObject("Volume bar", status);
        ScreenKit.Place(level, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(128, 0), new Vector2(120, 12));
        level.AddComponent<Image>().Color = new Color(0.2f, 0.22f, 0.27f);
        var fill = new SceneObject("Level", level);
        fill.AddComponent<RectTransform>().Stretch();
        var fillImage = fill.AddComponent<Image>();
        (fillImage.Type, fillImage.Color, fillImage.FillAmount, fillImage.RaycastTarget) = (ImageType.Filled, ScreenKit.Good, 0, false);
        c.Volume = level.AddComponent<VolumeBar>();
        c.Volume.volumeBar = fillImage;
        c.Volume.ownVoice = () => scene.Workspace.currentSession?.sessionResources?.mixerEncoder;

        var names = new SceneObject("Participants", status);
        // From beside the volume bar to the call button at the right end.
        ScreenKit.Place(names, new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(60, 0), new Vector2(-440, 0));
        var row = names.AddComponent<HorizontalLayoutGroup>();
        (row.Spacing, row.ChildControlWidth, row.ChildControlHeight, row.ChildForceExpandWidth, row.ChildForceExpandHeight) = (8, true, true, true, true);
        c.ParticipantLabels = new Label[5];
        for (var i = 0; i < 5; i++)
        {
            var label = ScreenKit.SingleLine(names, "Participant " + (i + 1), "", TypeScale.Body, TextAnchor.MiddleCenter, CoreEvent_CallParticipants_Listener.NoneColor);
            // Equal columns: a long name is cut at its own, never pushing the others along.
            label.Owner.AddComponent<LayoutElement>().PreferredWidth = 0;
            c.ParticipantLabels[i] = label;
        }
        c.Participants = names.AddComponent<CoreEvent_CallParticipants_Listener>();
        (c.Participants.firstParticipant, c.Participants.secondParticipant, c.Participants.thirdParticipant) = (c.ParticipantLabels[0], c.ParticipantLabels[1], c.ParticipantLabels[2]);
        (c.Participants.fourthParticipant, c.Participants.fifthParticipant) = (c.ParticipantLabels[3], c.ParticipantLabels[4]);
        c.Participants.ReceiveParticipantsUpdate(0, null);

        BuildImageControls(canvas, c);
        // The status bar's quick menu is the image-control column: a drag down shows it, a drag up hides it.
        c.StatusBar = status.AddComponent<StatusBar>();
        c.StatusBar.animator = c.ImageControls.GetComponent<Animator>();
        c.StatusBar.quickMenuAvailable = true;
        c.StatusBar.microphoneStatus = c.Microphone;
        c.StatusBar.speakerStatus = c.Speaker;
        c.StatusBar.networkStatus = c.Network;
        var missing = status.AddComponent<AudioDevicesMissingNotice>();
        (missing.shared, missing.statusBar) = (() => scene.SharedResources, c.StatusBar);
        // The icons start as the audio starts: speaker on, microphone as the last mute left it.
        c.StatusBar.UiEventAudioSystemOnUiEventSpeaker(true);
        c.StatusBar.UiEventAudioSystemOnUiEventMicrophone(InitializationManager._microphoneEnabled);

        var (toggleButton, _) = ScreenKit.RoundButton(callBar, "Image controls", new Vector2(0.5f, 0), new Vector2(275, ButtonRow), 52, ControlColor, ScreenKit.Sprite(UiArt.Rotate));
        AsToggle(toggleButton, out c.ImageControlsToggle);
        c.ImageControlsShowHide.toggleToFollow = c.ImageControlsToggle;
        c.ImageControlsToggle.ValueChanged += _ => c.ImageControlsShowHide.TogglePanelVisibility(true);
        toggleButton.Owner.AddComponent<UntoggleOnBackButton>();
    }

    private static void BuildImageControls(SceneObject canvas, CallControls c)
    {
        var column = ScreenKit.Panel(canvas, "Image controls", new Vector2(1, 0.5f), new Vector2(-16, 10), new Vector2(84, 400), ScreenKit.Card);
        column.Pivot = new Vector2(1, 0.5f);
        c.ImageControls = column.Owner;
        var group = column.Owner.AddComponent<CanvasGroup>();
        var animator = column.Owner.AddComponent<Animator>();
        var hidden = new AnimationClip("Hidden", FadeSeconds) { Tag = "hidden" }.Track(t => (group.Alpha, group.Interactable) = (MathF.Min(group.Alpha, 1 - t / FadeSeconds), false));
        var shown = new AnimationClip("Shown", FadeSeconds) { Tag = "visible" }.Track(t => (group.Alpha, group.Interactable) = (MathF.Max(group.Alpha, t / FadeSeconds), true));
        animator.EntryClip = hidden;
        foreach (var trigger in new[] { MenuShowHide.Show, "Show" }) animator.AddTrigger(trigger, shown);
        foreach (var trigger in new[] { MenuShowHide.Hide, "Hide" }) animator.AddTrigger(trigger, hidden);
        (group.Alpha, group.Interactable) = (0, false);
        c.ImageControlsShowHide = column.Owner.AddComponent<MenuShowHide>();
        c.ImageControlsShowHide.showHideAnimator = animator;

        (c.QualityButton, var qualityLabel, var qualityOn) = LabelledButton(column.Owner, "Quality", "LQ", 40);
        c.Quality = c.QualityButton.Owner.AddComponent<QualityButton>();
        (c.Quality.qualityLevelText, c.Quality.toggleGraphics) = (qualityLabel, qualityOn);
        c.QualityButton.Clicked += c.Quality.OnQualityButtonClick;

        (c.ZoomButton, var zoomLabel, var zoomOn) = LabelledButton(column.Owner, "Zoom", "1X", 100);
        c.Zoom = c.ZoomButton.Owner.AddComponent<ZoomButton>();
        (c.Zoom.zoomLevelText, c.Zoom.toggleGraphics) = (zoomLabel, zoomOn);
        c.ZoomButton.Clicked += c.Zoom.OnZoomButtonClick;

        (c.RotationButton, _) = ScreenKit.RoundButton(column.Owner, "Rotation", new Vector2(0.5f, 1), new Vector2(0, -220), 56, ControlColor, ScreenKit.Sprite(UiArt.Rotate));
        c.Rotation = c.RotationButton.Owner.AddComponent<RotationButton>();
        c.RotationButton.Clicked += c.Rotation.OnRotationButtonClick;

        // The pen size: the knob turns with the value, "+" draws larger by a step (the slider's value goes down)
        // and "-" smaller. A plus and a minus, not a check and a cross, which read as "apply" and "close".
        (c.PenSizePlus, _) = ScreenKit.RoundButton(column.Owner, "Pen size +", new Vector2(0.5f, 1), new Vector2(0, -270), 36, ControlColor, ScreenKit.Sprite(UiArt.Plus));
        var sliderObject = new SceneObject("Pen size", column.Owner);
        ScreenKit.Place(sliderObject, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), new Vector2(0, -322), new Vector2(56, 56));
        sliderObject.AddComponent<Image>().Sprite = UiArt.Circle;
        sliderObject.GetComponent<Image>()!.Color = new Color(0.22f, 0.24f, 0.3f);
        c.PenSizeSlider = sliderObject.AddComponent<Slider>();
        (c.PenSizeSlider.MinValue, c.PenSizeSlider.MaxValue, c.PenSizeSlider.WholeNumbers) = (-15, 15, true);
        var knob = ScreenKit.Icon(sliderObject, "Knob", ScreenKit.Sprite(UiArt.Knob), new Vector2(30, 30), Color.White);
        c.PenSize = sliderObject.AddComponent<MenuSymbolScaleClass>();
        (c.PenSize.scaleSlider, c.PenSize.sliderButton) = (c.PenSizeSlider, knob.Owner.GetComponent<RectTransform>());
        var scale = sliderObject.AddComponent<UiEventScaleClass>();
        scale.sliderObject = sliderObject;
        c.PenSizeSlider.ValueChanged += _ =>
        {
            c.PenSize.AnimateScaleButtonFunction();
            scale.triggerScaleChangedFunction();
        };
        (c.PenSizeMinus, _) = ScreenKit.RoundButton(column.Owner, "Pen size -", new Vector2(0.5f, 1), new Vector2(0, -374), 36, ControlColor, ScreenKit.Sprite(UiArt.Minus));
        c.PenSizeMinus.Clicked += c.PenSize.scaleSliderMinusFunction;
        c.PenSizePlus.Clicked += c.PenSize.scaleSliderPlusFunction;

        // The torch of the camera that is shared, as the quality and zoom buttons: it proposes, the announcement shows.
        (c.FlashlightButton, var torchLabel, var torchOn) = LabelledButton(column.Owner, "Flashlight", "OFF", 160);
        c.Flashlight = c.FlashlightButton.Owner.AddComponent<FlashlightButton>();
        (c.Flashlight.flashlightLevelText, c.Flashlight.toggleGraphics) = (torchLabel, torchOn);
        c.FlashlightButton.Clicked += c.Flashlight.OnFlashlightButtonClick;
    }

    /// <summary>
    /// The workflow panel's entries (call, notes, a new note, settings, plain use), laid out as a column, and
    /// the panel moved beside the idle card so neither covers the other; its back button closes it.
    /// </summary>
    private static void BuildWorkflows(MainScene scene, Screens s)
    {
        var c = s.Controls;
        var panel = scene.Shell.WorkflowUi.Owner;
        var rect = panel.GetComponent<RectTransform>()!;
        // 420 wide: beside the idle card even on the narrowest canvas (945 units at 800 x 600).
        (rect.AnchorMin, rect.AnchorMax, rect.SizeDelta) = (new Vector2(0.68f, 0.5f), new Vector2(0.68f, 0.5f), new Vector2(420, 420));
        var list = new SceneObject("Entries", panel);
        ScreenKit.Place(list, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(0, -38), new Vector2(-48, -120));
        var column = list.AddComponent<VerticalLayoutGroup>();
        (column.Spacing, column.ChildControlWidth, column.ChildControlHeight, column.ChildForceExpandWidth, column.ChildForceExpandHeight) = (10, true, true, true, true);

        var menuButton = panel.AddComponent<UiMenuButton>();
        menuButton.target = scene.Shell.WorkflowUi;
        c.Workflows = panel.AddComponent<WorkflowButton>();
        c.Workflows.workflowMenuButton = menuButton;
        c.CallWorkflow = Entry(list, "Call", c.Workflows.OnCallWorkflowClick);
        c.BrowseNotes = Entry(list, "Browse notes", c.Workflows.OnBrowseNotesClick);
        c.CreateNote = Entry(list, "Create note", c.Workflows.OnCreateNoteClick);
        c.SettingsWorkflow = Entry(list, "Settings", c.Workflows.OnSettingsClick);
        // It closes the panel, which brings the contacts screen beside the idle card: named for what it opens.
        c.ContactsWorkflow = Entry(list, "Contacts", c.Workflows.OnUseSelvioClick);

        c.Back = ScreenKit.TextButton(panel, "Back", "Back", new Vector2(0, 1), new Vector2(16, -12), new Vector2(100, 38), ControlColor);
        c.Back.Owner.AddComponent<BackButton>().backButton = c.Back;
        panel.AddComponent<UntoggleOnBackButton>().uiMenuButton = menuButton;
    }

    private static Button Entry(SceneObject list, string caption, Action click)
    {
        var rect = ScreenKit.Panel(list, caption, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0, 52), UiShell.Accent);
        var button = rect.Owner.AddComponent<Button>();
        ScreenKit.SingleLine(rect.Owner, "Text", caption, TypeScale.Body, TextAnchor.MiddleCenter);
        button.Clicked += click;
        return button;
    }

    /// <summary>A round button with a caption whose look is lit while its model is not the lowest level.</summary>
    private static (Button, Label, ToggleGraphics) LabelledButton(SceneObject parent, string name, string caption, float top)
    {
        var (button, icon) = ScreenKit.RoundButton(parent, name, new Vector2(0.5f, 1), new Vector2(0, -top), 56, ControlColor, UiArt.Circle);
        icon.Owner.SetActive(false);
        var lit = ScreenKit.Icon(button.Owner, "On", UiArt.Circle, new Vector2(56, 56), UiShell.Accent);
        var label = ScreenKit.SingleLine(button.Owner, "Level", caption, TypeScale.Body, TextAnchor.MiddleCenter);
        var look = button.Owner.AddComponent<ToggleGraphics>();
        look.buttonON = lit.Owner;
        look.UpdateModelVisualization();
        return (button, label, look);
    }

    private static IconStack Indicator(SceneObject bar, string name, float x, params Texture2D[] icons)
    {
        var image = ScreenKit.Icon(bar, name, ScreenKit.Sprite(icons[0]), new Vector2(28, 28), Color.White);
        ScreenKit.Place(image.Owner, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(x, 0), new Vector2(28, 28));
        var stack = image.Owner.AddComponent<IconStack>();
        (stack.icons, stack.imageToModify) = (icons.Select(ScreenKit.Sprite).ToArray(), image);
        stack.SetIcon(0);
        return stack;
    }

    /// <summary>Turns a round button into a toggle: a click flips it, and its colour shows the state.</summary>
    private static void AsToggle(Button button, out Toggle toggle)
    {
        var obj = button.Owner;
        var image = obj.GetComponent<Image>()!;
        button.Enabled = false;
        toggle = obj.AddComponent<Toggle>();
        toggle.ValueChanged += on => image.Color = on ? UiShell.Accent : ControlColor;
    }
}
