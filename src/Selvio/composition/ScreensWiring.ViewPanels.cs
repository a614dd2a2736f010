using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using QOV.Activities;

/// <summary>The panels around the shared view that follow the core's call-view events.</summary>
public sealed class ViewPanels
{
    public UiEventAudioSystem Audio = null!;
    public CoreEventCameraListenerClass Camera = null!;
    public CoreEventPauseListenerClass PauseLook = null!;
    public CoreEventContextListener Frame = null!;
    public CoreEventImageProviderListenerClass Provider = null!;
    public CoreEventShowFieldnoteListener Fieldnotes = null!;
    public UiEventFieldnote FieldnoteEvents = null!;
    /// <summary>The call bar's notes control and the shared view's "Browse notes": both open the notes screen.</summary>
    public Toggle NotesToggle = null!;
    public Button BrowseNotes = null!;
    public SceneObject PausePanel = null!, SwapPanel = null!, AddNotePanel = null!, PlayingHighlight = null!;
    public CanvasGroup PlayPause = null!;
    public Label PauseTooltip = null!;
    public Button Swap = null!, AddNote = null!, EndCall = null!;
    public EntrySound Swoosh = null!;
    public LineRenderer FrameLine = null!;
    public SharedViewNotice Notice = null!;
}

public static partial class ScreensWiring
{
    /// <summary>The call bar's band, in reference pixels from the window's bottom, and the row of its round buttons.</summary>
    internal const float CallBarBottom = 102, CallBarTop = 252, ButtonRow = 48;

    /// <summary>
    /// The call bar's width, and where its middle stands: at <see cref="CallBarAnchor"/> of the window's width
    /// plus <see cref="CallBarOffset"/>. The middle follows the width at that slope so that the bar is centred in
    /// the usual 1280 x 800 window (a canvas 1214 units wide) and still ends 20 units short of the image controls
    /// on the narrowest canvas (945 units at 800 x 600), where centred it would run under them.
    /// </summary>
    private const float CallBarWidth = 760, CallBarAnchor = 0.6f, CallBarOffset = -121.5f;

    /// <summary>How long the call bar's panels take to fade in or out.</summary>
    private const float FadeSeconds = 0.15f;

    /// <summary>Where the shared view begins: right of the participant list's column.</summary>
    public const float ViewLeft = 356;

    /// <summary>The height of the panel that says whose view shows, at the bottom of the column left of the view.</summary>
    public const float ProviderStatusHeight = 84;

    /// <summary>The audio switches the call's controls flip: they start as the audio does, with the speaker on.</summary>
    private static UiEventAudioSystem NewAudioSystem(SceneObject ui)
    {
        var audio = ui.AddComponent<UiEventAudioSystem>();
        (audio.microphoneEnabled, audio.speakerEnabled, audio.pushToTalkEnabled) = (InitializationManager._microphoneEnabled, true, InitializationManager._pushToTalkEnabled);
        return audio;
    }

    /// <summary>
    /// The pause panel: the camera's play/pause control (a long press on it plays the swoosh), its look that
    /// follows the view's pause, the tooltip under it and the highlight around it while the view plays.
    /// </summary>
    private static Button BuildPausePanel(SceneObject bar, Vector2 position, ViewPanels p)
    {
        p.PausePanel = ShowHidePanel(bar, "Pause panel", position);
        var control = new SceneObject("Camera play/pause", p.PausePanel);
        control.AddComponent<RectTransform>().Stretch();
        p.PlayPause = control.AddComponent<CanvasGroup>();

        p.PlayingHighlight = ScreenKit.Icon(control, "Playing", UiArt.Circle, new Vector2(62, 62), ScreenKit.Good).Owner;
        p.PlayingHighlight.GetComponent<Image>()!.RaycastTarget = false;
        var (button, pauseIcon) = ScreenKit.RoundButton(control, "Pause", new Vector2(0.5f, 0.5f), Vector2.Zero, 52, ControlColor, ScreenKit.Sprite(UiArt.PauseIcon));
        var playIcon = ScreenKit.Icon(button.Owner, "Play", ScreenKit.Sprite(UiArt.PlayIcon), new Vector2(29, 29), Color.White);
        var pause = button.Owner.AddComponent<UiEventPauseClass>();
        button.Clicked += pause.triggerPauseFunction;

        var look = button.Owner.AddComponent<ButtonGraphics>();
        (look.buttonToVisualize, look.buttonON, look.buttonOFF) = (button, playIcon.Owner, pauseIcon.Owner);
        look.ButtonUp();
        p.PauseTooltip = ScreenKit.SingleLine(p.PausePanel, "Tooltip", "", TypeScale.Caption, TextAnchor.MiddleCenter, ScreenKit.Muted);
        ScreenKit.Place(p.PauseTooltip.Owner, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(0, -2), new Vector2(100, 18));
        // The listeners sit on the bar's canvas, which stays active: the bar shows only during calls, and a
        // listener switched off with it would miss the events raised before (the camera's state at start-up).
        var canvas = bar.Parent!;
        p.PauseLook = canvas.AddComponent<CoreEventPauseListenerClass>();
        (p.PauseLook.playPauseButton, p.PauseLook.playPausetooltip, p.PauseLook.playingHighlight) = (look, p.PauseTooltip, p.PlayingHighlight);

        p.Swoosh = new EntrySound(SoundEffects.Swoosh);
        p.Swoosh.Played += effect => ActivityManager.PlayAudioEffect.Invoke(effect);
        p.Camera = canvas.AddComponent<CoreEventCameraListenerClass>();
        (p.Camera.canvasGroupPlayPause, p.Camera.swoosh) = (p.PlayPause, p.Swoosh);
        var press = button.Owner.AddComponent<EventTrigger>();
        press.PointerDown += _ => p.Camera.waitForLongPress();
        press.PointerUp += _ => p.Camera.interuptWaitForLongPress();
        return button;
    }

    /// <summary>
    /// The rest of the view's panels: the frame around the shared view, who provides it (with the swap and
    /// add-note panels of the call bar), the status bar's call button, and the field-notes screen's opening.
    /// </summary>
    private static void BuildViewPanels(SceneObject canvas, SceneObject bar, SceneObject sharedView, MainScene scene, Screens s)
    {
        var p = s.Panels;
        BuildFrame(scene, p);

        p.SwapPanel = ShowHidePanel(bar, "Swap panel", new Vector2(165, ButtonRow));
        (p.Swap, _) = ScreenKit.RoundButton(p.SwapPanel, "Swap", new Vector2(0.5f, 0.5f), Vector2.Zero, 52, ControlColor, ScreenKit.Sprite(UiArt.Swap));
        var sharing = ScreenKit.Icon(p.Swap.Owner, "Sharing", UiArt.Circle, new Vector2(52, 52), UiShell.Accent);
        sharing.RaycastTarget = false;
        var swapIcon = ScreenKit.Icon(sharing.Owner, "Icon", ScreenKit.Sprite(UiArt.Swap), new Vector2(29, 29), Color.White);
        swapIcon.RaycastTarget = false;
        var swapLook = p.Swap.Owner.AddComponent<ButtonGraphics>();
        swapLook.buttonON = sharing.Owner;
        swapLook.ButtonUp();
        // This device's view becomes the shared one.
        p.Swap.Clicked += () => scene.Workspace.currentSession?.contextManager?.ModifyContextProvider(InitializationManager._deviceId, true);

        p.AddNotePanel = ShowHidePanel(bar, "Add-note panel", new Vector2(-235, ButtonRow));
        (p.AddNote, _) = ScreenKit.RoundButton(p.AddNotePanel, "Add note", new Vector2(0.5f, 0.5f), Vector2.Zero, 52, ControlColor, ScreenKit.Sprite(UiArt.NoteIcon));
        p.FieldnoteEvents = canvas.AddComponent<UiEventFieldnote>();
        p.AddNote.Clicked += p.FieldnoteEvents.AddNewNoteEvent;
        BuildNotesEntries(bar, sharedView, p);

        p.Notice = BuildNotice(sharedView);
        var status = BuildProviderStatus(sharedView);
        p.Provider = canvas.AddComponent<CoreEventImageProviderListenerClass>();
        (p.Provider.pausePanel, p.Provider.swapPanel, p.Provider.addNotePanel) = (p.PausePanel, p.SwapPanel, p.AddNotePanel);
        (p.Provider.animateSwapButtonIcon, p.Provider.swooshAudio, p.Provider.statusPanel) = (swapLook, p.Swoosh, status.Panel);
        (p.Provider.statusText, p.Provider.userFirstDescriptionText) = (status.Status, status.First);
        (p.Provider.userSecondDescriptionText, p.Provider.userThirdDescriptionText) = (status.Second, status.Third);
        p.Provider.screenSharingSupported = () => Settings.isScreenSharingSupported;
        // A call closes the idle screen's workflow panel, which would show through beside the call view, and
        // brings its own panels.
        ActivityManager.CallStateChanged.AddListener(inCall =>
        {
            if (inCall) ActivityManager.ShowWorkflowUi.Invoke(false);
        });
        ActivityManager.CallStateChanged.AddListener(p.Provider.FollowCallState);

        BuildCallButton(s);

        var notes = new SceneObject("Field notes", canvas);
        // The note's store, notebooks and prompt are connected with the field report (FieldReportWiring); the
        // notes screen itself is built with the notes (NotesWiring), which gives the listener its root.
        var addNote = notes.AddComponent<AddFieldNoteController>();
        p.Fieldnotes = canvas.AddComponent<CoreEventShowFieldnoteListener>();
        p.Fieldnotes.addFieldNoteController = addNote;
    }

    /// <summary>
    /// The two ways to the notes screen in a call: the call bar's notes toggle (on while the screen is open,
    /// with its caption under it), and a "Browse notes" button in the shared view's top right corner.
    /// </summary>
    private static void BuildNotesEntries(SceneObject bar, SceneObject sharedView, ViewPanels p)
    {
        p.NotesToggle = RoundToggle(bar, "Notes", UiArt.NoteIcon, new Vector2(345, ButtonRow), 52);
        var caption = ScreenKit.SingleLine(p.NotesToggle.Owner, "Caption", "Notes", TypeScale.Caption, TextAnchor.MiddleCenter, ScreenKit.Muted);
        ScreenKit.Place(caption.Owner, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(0, -2), new Vector2(80, 18));
        p.FieldnoteEvents.notesToggle = p.NotesToggle;
        p.NotesToggle.ValueChanged += _ => p.FieldnoteEvents.ToggleFieldnotesUi();
        // Escape closes the notes screen as it closes the call bar's other panels.
        p.NotesToggle.Owner.AddComponent<UntoggleOnBackButton>();
        p.BrowseNotes = ScreenKit.TextButton(sharedView, "Browse notes", "Browse notes", new Vector2(1, 1), new Vector2(-12, -12), new Vector2(150, 36), ControlColor);
        p.BrowseNotes.Owner.GetComponent<RectTransform>()!.Pivot = new Vector2(1, 1);
        p.BrowseNotes.Clicked += UiEventFieldnote.OpenFieldnotes;
    }

    /// <summary>
    /// The frame's line in front of the main camera, on the layer it draws, so it outlines exactly the part of
    /// the window the shared view takes.
    /// </summary>
    private static void BuildFrame(MainScene scene, ViewPanels p)
    {
        var border = new SceneObject("Screen capture border", scene.Shell.MainCamera.Owner) { Layer = ViewPort.MainScreenLayer };
        p.FrameLine = border.AddComponent<LineRenderer>();
        // In front of the picture, which its camera draws 10 units away.
        (p.FrameLine.Material, p.FrameLine.SortingOrder) = (new Material(RenderPass.UnlitColor) { Name = "view frame" }, 1);
        border.AddComponent<ScreenCaptureBorderLineFit>().line = p.FrameLine;
        border.SetActive(false);
        p.Frame = scene.Shell.MainCamera.Owner.AddComponent<CoreEventContextListener>();
        (p.Frame.screenCaptureBorder, p.Frame.borderLineRenderer) = (border, p.FrameLine);
        p.Frame.ScreenBorderColor(false);
    }

    /// <summary>
    /// The line over the top of the shared view that says when its picture is paused and who sees a shared
    /// screen; it lets the pointer through to the view.
    /// </summary>
    private static SharedViewNotice BuildNotice(SceneObject sharedView)
    {
        var panel = ScreenKit.Panel(sharedView, "View notice", new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero, ScreenKit.Card);
        // Across the view's top, left of the "Browse notes" button (150 wide, 12 in from the corner).
        ScreenKit.Place(panel.Owner, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(-81, -12), new Vector2(-186, 40));
        var label = ScreenKit.SingleLine(panel.Owner, "Text", "", TypeScale.Body, TextAnchor.MiddleCenter, Color.White);
        ScreenKit.Place(label.Owner, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-24, 0));
        foreach (var graphic in panel.Owner.GetComponentsInChildren<Graphic>(true)) graphic.RaycastTarget = false;
        panel.Owner.SetActive(false);
        var notice = sharedView.AddComponent<SharedViewNotice>();
        (notice.panel, notice.label) = (panel.Owner, label);
        return notice;
    }

    /// <summary>
    /// Who provides the view, at the foot of the participant list's column: beside the shared view's place, so
    /// it shows only with the call view.
    /// </summary>
    private static (SceneObject Panel, Label Status, Label First, Label Second, Label Third) BuildProviderStatus(SceneObject sharedView)
    {
        var panel = ScreenKit.Panel(sharedView, "Provider status", new Vector2(0, 0), new Vector2(-12, 0), new Vector2(ViewLeft - 36, ProviderStatusHeight), ScreenKit.Card);
        panel.Pivot = new Vector2(1, 0);
        var status = ScreenKit.Line(panel.Owner, "Status", "", TypeScale.Body, 6, 26, TextAnchor.MiddleLeft, UiShell.Accent);
        var first = ScreenKit.Line(panel.Owner, "First description", "", TypeScale.Body, 32, 22, TextAnchor.MiddleRight);
        var second = ScreenKit.Line(panel.Owner, "Second description", "", TypeScale.Body, 32, 22, TextAnchor.MiddleLeft);
        var third = ScreenKit.Line(panel.Owner, "Third description", "", TypeScale.Caption, 56, 22, TextAnchor.MiddleLeft, ScreenKit.Muted);
        // The first and second lines are the provider's first and last names: one line, side by side, meeting
        // in the middle, each cut at its own half.
        ScreenKit.Place(first.Owner, new Vector2(0, 1), new Vector2(0.5f, 1), new Vector2(0, 1), new Vector2(16, -32), new Vector2(-19, 22));
        ScreenKit.Place(second.Owner, new Vector2(0.5f, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(3, -32), new Vector2(-19, 22));
        panel.Owner.SetActive(false);
        return (panel.Owner, status, first, second, third);
    }

    /// <summary>
    /// The status bar's call button at its right end: "End call" while a call is under way (a press ends it),
    /// "No call" otherwise, when its area takes no pointer.
    /// </summary>
    private static void BuildCallButton(Screens s)
    {
        var status = s.Controls.StatusBar.Owner;
        var area = new SceneObject("Call button", status);
        ScreenKit.Place(area, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-8, 0), new Vector2(132, 34));
        var areaImage = area.AddComponent<Image>();
        (areaImage.Color, areaImage.RaycastTarget) = (Color.Clear, false);
        Image Face(string name, Color color)
        {
            var face = new SceneObject(name, area);
            face.AddComponent<RectTransform>().Stretch();
            var image = face.AddComponent<Image>();
            (image.Sprite, image.Type, image.Color, image.RaycastTarget) = (UiArt.RoundedPanel, ImageType.Sliced, color, false);
            return image;
        }
        var on = Face("In call", new Color(0.62f, 0.16f, 0.18f));
        var off = Face("No call", ControlColor);
        var caption = ScreenKit.SingleLine(area, "Text", "No call", TypeScale.Body, TextAnchor.MiddleCenter);
        caption.RaycastTarget = false;
        var look = area.AddComponent<AnimateButtonImageClass>();
        (look.imageTrue, look.imageFalse, look.imageHighlight, look.tmpText, look.originalColor) = (on, off, on, caption, Color.White);
        look.triggerAnimateButtonImageFunction(false);
        s.Panels.EndCall = area.AddComponent<Button>();
        s.Panels.EndCall.TargetGraphic = areaImage;
        s.Panels.EndCall.Clicked += () =>
        {
            if (s.CallPanel.inCall) UiEventCallClass.Raise_uiEventEndCall();
        };
        (s.CallPanel.callButton, s.CallPanel.statusBarCallButtonArea) = (look, areaImage);
        area.AddComponent<CallStateOnShow>().callPanel = s.CallPanel;
    }

    /// <summary>A panel of the call bar that its "MenuShow" and "MenuHide" clips fade in and out; hidden at first.</summary>
    private static SceneObject ShowHidePanel(SceneObject bar, string name, Vector2 position)
    {
        var panel = new SceneObject(name, bar);
        ScreenKit.Place(panel, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), position, new Vector2(62, 62));
        var group = panel.AddComponent<CanvasGroup>();
        (group.Alpha, group.Interactable) = (0, false);
        var animator = panel.AddComponent<Animator>();
        // The controller starts again from its entry whenever the call bar shows: the entry puts the panel
        // where its last clip took it.
        var shown = false;
        animator.EntryClip = new AnimationClip("Rest", 0).Track(_ => (group.Alpha, group.Interactable) = (shown ? 1 : 0, shown));
        animator.AddTrigger(CoreEventImageProviderListenerClass.MenuShow, new AnimationClip("Show", FadeSeconds) { Tag = "visible" }.Track(t =>
        {
            shown = true;
            (group.Alpha, group.Interactable) = (MathF.Max(group.Alpha, t / FadeSeconds), true);
        }));
        animator.AddTrigger(CoreEventImageProviderListenerClass.MenuHide, new AnimationClip("Hide", FadeSeconds) { Tag = "hidden" }.Track(t =>
        {
            shown = false;
            (group.Alpha, group.Interactable) = (MathF.Min(group.Alpha, 1 - t / FadeSeconds), false);
        }));
        return panel;
    }
}
