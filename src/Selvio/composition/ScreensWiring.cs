using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// The application's screens on top of the interface shell: the error toast at the bottom, the notification
/// toast at the top in its own calm style, and the modal prompter in the middle with its answer buttons
/// (Enter answers yes, Escape no): a dialog, which takes every pointer and key while it is shown.
/// </summary>
public sealed class Screens
{
    public CoreEventErrorListenerClass Error = null!;
    public CoreEventNotificationListenerClass Notification = null!;
    public CoreEventPrompterListenerClass Prompter = null!;
    public Dialog PrompterDialog = null!;
    public Button Accept = null!, Reject = null!;
    public ScreenStatus Status = null!;
    /// <summary>The shared view away from a call (an opened note, a new note's camera) and the name of a note on show.</summary>
    public SharedViewOutsideCall ViewAlone = null!;
    public Button ViewBack = null!;
    public Button CallByNumber = null!, HangUp = null!, Mute = null!, Pause = null!, Feedback = null!, Quit = null!;
    /// <summary>On the home card while the workflow panel is closed: opens it again.</summary>
    public Button ShowWorkflows = null!;
    public CoreEventKeypadClass KeypadButton = null!;
    public CoreEventCallListenerClass CallPanel = null!;
    public CallControls Controls = new();
    public ViewPanels Panels = new();
    public AnnotationTools Tools = new();
}

public static partial class ScreensWiring
{
    public static readonly Color ErrorColor = new(0.72f, 0.12f, 0.14f, 0.96f);
    public static readonly Color NotificationColor = new(0.1f, 0.32f, 0.5f, 0.96f);

    /// <summary>A toast's text keeps clear of its rounded edges: 16 units at the sides, 4 above and below.</summary>
    private static readonly Vector4 ToastMargin = new(16, 4, 16, 4);

    public static Screens Build(SceneObject ui, MainScene scene)
    {
        var s = new Screens();
        s.Controls.BackManager = ui.AddComponent<UntoggleOnBackButtonManager>();
        s.Panels.Audio = NewAudioSystem(ui);
        BuildHomeAndCall(ui, scene, s);
        BuildWorkflows(scene, s);
        (s.Status.statusBar, s.Status.imageControls, s.Status.imageControlsToggle) = (s.Controls.StatusBar.Owner, s.Controls.ImageControls, s.Controls.ImageControlsToggle);
        s.Status.backButton = s.Controls.Back.Owner;
        BuildMessages(ui, s);
        return s;
    }

    /// <summary>The toasts on their own canvas above the panels, and the prompter on it above everything else.</summary>
    public static Screens BuildMessages(SceneObject ui, Screens? into = null)
    {
        var s = into ?? new Screens();
        var messages = ScreenKit.Canvas(ui, "Message canvas", ScreenKit.Layers.Toasts);

        var error = ScreenKit.Panel(messages, "Error toast", new Vector2(0.5f, 0), new Vector2(0, 226), new Vector2(760, 60), ErrorColor);
        s.Error = messages.AddComponent<CoreEventErrorListenerClass>();
        s.Error.errorCanvasGroup = error.Owner.AddComponent<CanvasGroup>();
        s.Error.errorTextField = ScreenKit.Text(error.Owner, "Text", "", TypeScale.Body, TextAnchor.MiddleCenter);
        s.Error.errorTextField.Margin = ToastMargin;
        s.Error.messageAudio = new EntrySound(SoundEffects.Error);
        MessagePanel.Show(s.Error.errorTextField, s.Error.errorCanvasGroup, "", 0);

        var notification = ScreenKit.Panel(messages, "Notification toast", new Vector2(0.5f, 1), new Vector2(0, -104), new Vector2(700, 52), NotificationColor);
        s.Notification = messages.AddComponent<CoreEventNotificationListenerClass>();
        s.Notification.notificationCanvasGroup = notification.Owner.AddComponent<CanvasGroup>();
        s.Notification.notificationTextField = ScreenKit.Text(notification.Owner, "Text", "", TypeScale.Body, TextAnchor.MiddleCenter);
        s.Notification.notificationTextField.Margin = ToastMargin;
        s.Notification.messageAudio = new EntrySound(SoundEffects.Blop);
        // The toasts' sounds are interface sounds: played by their effect's player, unless switched off.
        foreach (var sound in new[] { s.Error.messageAudio, s.Notification.messageAudio })
            sound.Played += effect => QOV.Activities.ActivityManager.PlayMutableAudioEffect.Invoke(effect);
        MessagePanel.Show(s.Notification.notificationTextField, s.Notification.notificationCanvasGroup, "", 0);

        BuildPrompter(messages, s);
        // A toast tells, it takes no clicks: what lies under it stays usable, shown or faded out.
        foreach (var toast in new[] { error, notification }) toast.Owner.GetComponent<Image>()!.RaycastTarget = false;
        var lane = messages.AddComponent<ToastLane>();
        (lane.notification, lane.error) = (notification, error);
        lane.inCall = () => s.Status?.callBar is { ActiveSelf: true };
        (lane.viewLeft, lane.callBarTop) = (ViewLeft, CallBarTop);
        return s;
    }

    private static void BuildPrompter(SceneObject canvas, Screens s)
    {
        // A dimmed backdrop over the whole window, above the menus: the prompt is modal.
        var backdrop = new SceneObject("Prompter", canvas);
        backdrop.AddComponent<RectTransform>().Stretch();
        ScreenKit.Layer(backdrop, ScreenKit.Layers.Prompts);
        backdrop.AddComponent<Image>().Color = new Color(0, 0, 0, 0.55f);
        var group = backdrop.AddComponent<CanvasGroup>();
        var card = ScreenKit.Panel(backdrop, "Prompt", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 300), ScreenKit.Card);
        var p = s.Prompter = canvas.AddComponent<CoreEventPrompterListenerClass>();
        p.prompterCanvasGroup = group;
        p.prompterHeader = ScreenKit.Line(card.Owner, "Header", "", TypeScale.Title, 22, 44);
        p.prompterMessage = ScreenKit.Band(ScreenKit.Text(card.Owner, "Message", "", TypeScale.Body, TextAnchor.MiddleCenter, ScreenKit.Muted), 72, 78);
        p.ringSound = new EntrySound(SoundEffects.Ring);
        p.ringSoundRerouter = canvas.AddComponent<SoundEffectRerouter>();
        p.ringSoundRerouter.soundEffectName = SoundEffects.Ring;

        var check = ScreenKit.Sprite(UiArt.Check);
        var cross = ScreenKit.Sprite(UiArt.Cross);
        // A call is answered with the handset lifted and declined with it put down: two icons, each with its word.
        var phone = ScreenKit.Sprite(UiArt.Phone);
        var phoneDown = ScreenKit.Sprite(UiArt.PhoneDown);
        (p.acceptDefaultON, p.acceptDefaultOFF, p.acceptCallON, p.acceptCallOFF) = (check, check, phone, phone);
        (p.rejectDefaultON, p.rejectDefaultOFF, p.rejectCallON, p.rejectCallOFF) = (cross, cross, phoneDown, phoneDown);
        (s.Accept, p.acceptIconOFF) = Answer(card.Owner, "Accept", new Vector2(110, 108), ScreenKit.Good, check, true, group);
        (s.Reject, p.rejectIconOFF) = Answer(card.Owner, "Reject", new Vector2(-110, 108), ScreenKit.Bad, cross, false, group);
        (p.acceptIconON, p.rejectIconON) = (p.acceptIconOFF, p.rejectIconOFF);
        p.acceptLabel = AnswerLabel(card.Owner, "Accept label", 110);
        p.rejectLabel = AnswerLabel(card.Owner, "Reject label", -110);
        // The keys in body size and in full contrast: the caption's muted grey was unreadable at 800 x 600.
        p.keysHint = ScreenKit.Line(card.Owner, "Keys", "", TypeScale.Body, 266, 26, TextAnchor.MiddleCenter, UiShell.TextColor);
        // Shown while its group is: Enter presses yes and Escape no, each once, as the group stops taking
        // answers after the first; the prompt itself decides when it goes.
        var dialog = s.PrompterDialog = backdrop.AddComponent<Dialog>();
        (dialog.Title, dialog.Content, dialog.CloseOnButton) = (p.prompterHeader, card.Owner, false);
        dialog.AddButton(s.Reject);
        dialog.AddButton(s.Accept);
        (dialog.DefaultButton, dialog.CancelButton) = (s.Accept, s.Reject);
        MessagePanel.Show(null, group, "", 0);
    }

    /// <summary>
    /// The idle screen's card (own name, user id and status, the call by number) and the call bar around
    /// the shared view (who the call is with and its state, mute, pause and hang up, which also cancels an
    /// outgoing call). The shared view itself is left to the renderer: a placeholder stands in its place.
    /// </summary>
    private static void BuildHomeAndCall(SceneObject ui, MainScene scene, Screens s)
    {
        var canvas = ScreenKit.Canvas(ui, "Screens canvas", ScreenKit.Layers.Screens);
        var view = new SceneObject("Shared view", canvas);
        // The shared view fills what the status bar above, the call bar below and the image controls at the
        // right leave free, at every window size; the renderer draws into this rectangle.
        var viewRect = ScreenKit.Place(view, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // The participant list takes the column at the left, under the status bar.
        (viewRect.OffsetMin, viewRect.OffsetMax) = (new Vector2(ViewLeft, CallBarTop + 8), new Vector2(-116, -152));
        view.AddComponent<Image>().Color = new Color(0.06f, 0.07f, 0.09f, 1);
        var hint = ScreenKit.Text(view, "Placeholder", "", TypeScale.Body, TextAnchor.MiddleCenter, ScreenKit.Muted);

        // The card reaches lower than its middle row: the feedback and quit buttons stand under the call button.
        var home = ScreenKit.Panel(canvas, "Home", new Vector2(0, 0.5f), new Vector2(24, -25), new Vector2(400, 300), ScreenKit.Card);
        home.Pivot = new Vector2(0, 0.5f);
        var name = ScreenKit.Line(home.Owner, "Name", "", TypeScale.Title, 20, 40);
        var id = ScreenKit.Line(home.Owner, "Id", "", TypeScale.Body, 62, 26, TextAnchor.MiddleCenter, ScreenKit.Muted);
        var number = ScreenKit.Line(home.Owner, "Phone number", "", TypeScale.Body, 86, 24, TextAnchor.MiddleCenter, ScreenKit.Muted);
        var status = ScreenKit.Line(home.Owner, "Status", "", TypeScale.Body, 114, 28);
        // Lit around the call button while the keypad shows, however it was opened.
        var keypadOpen = ScreenKit.Panel(home.Owner, "Keypad open", new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(308, 58), UiShell.Accent with { A = 0.45f });
        keypadOpen.Owner.GetComponent<Image>()!.RaycastTarget = false;
        keypadOpen.Owner.SetActive(false);
        s.CallByNumber = ScreenKit.TextButton(home.Owner, "Call with phone number", "Call with phone number", new Vector2(0.5f, 0), new Vector2(0, 104), new Vector2(300, 50), UiShell.Accent);
        s.Feedback = ScreenKit.TextButton(home.Owner, "Feedback", "Feedback", new Vector2(0.5f, 0), new Vector2(-124, 40), new Vector2(112, 40), ControlColor);
        var feedback = s.Feedback.Owner.AddComponent<UiEventFeedback>();
        feedback.submitButton = s.Feedback;
        s.Feedback.Clicked += feedback.triggerFeedback;
        s.Quit = ScreenKit.TextButton(home.Owner, "Quit", "Quit", new Vector2(0.5f, 0), new Vector2(124, 40), new Vector2(112, 40), ControlColor);
        s.Quit.Clicked += s.Quit.Owner.AddComponent<UiEventQuitClass>().triggerQuitFunction;
        // The workflow panel closed (its Back), the card offers it again: a fresh login shows no menu button.
        s.ShowWorkflows = ScreenKit.TextButton(home.Owner, "Workflows", "Workflows", new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(112, 40), ControlColor);
        s.ShowWorkflows.Clicked += () => QOV.Activities.ActivityManager.ShowWorkflowUi.Invoke(true);
        s.KeypadButton = home.Owner.AddComponent<CoreEventKeypadClass>();
        scene.Entry.Keypad.keypadToggle = s.KeypadButton.keypadUiToggle;
        var keypadLook = scene.Entry.Keypad.keypadToggleGraphics = home.Owner.AddComponent<ToggleGraphics>();
        keypadLook.buttonON = keypadOpen.Owner;
        s.CallByNumber.Clicked += () =>
        {
            s.KeypadButton.keypadUiToggle.isOn = !scene.Entry.Keypad.keypadVisibleCurrent;
            s.KeypadButton.TriggerCoreEventKeypad();
        };

        var bar = ScreenKit.Panel(canvas, "Call bar", new Vector2(CallBarAnchor, 0), new Vector2(CallBarOffset, CallBarBottom), new Vector2(CallBarWidth, CallBarTop - CallBarBottom), ScreenKit.Card);
        bar.Pivot = new Vector2(0.5f, 0);
        // On the canvas, which stays active: the call bar itself shows only once the call state says so.
        s.CallPanel = canvas.AddComponent<CoreEventCallListenerClass>();
        // The top row from 16 units in from the bar's edge to just short of the camera bar, which has the rest.
        var call = ScreenKit.SingleLine(bar.Owner, "Call state", "", TypeScale.Body, TextAnchor.MiddleLeft);
        var callRect = ScreenKit.Place(call.Owner, new Vector2(0, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        (callRect.OffsetMin, callRect.OffsetMax) = (new Vector2(16, -TitleRowTop - TitleRowHeight), new Vector2(CameraBarFrom - 8, -TitleRowTop));
        var mic = ScreenKit.Sprite(UiArt.Microphone);
        (s.Mute, var muteIcon) = ScreenKit.RoundButton(bar.Owner, "Mute", new Vector2(0.5f, 0), new Vector2(-165, ButtonRow), 52, new Color(0.3f, 0.33f, 0.4f), mic);
        // The microphone itself: muted, it sends silence whether push-to-talk is on or off.
        s.Mute.Clicked += s.Panels.Audio.InvertMicrophone;
        s.Pause = BuildPausePanel(bar.Owner, new Vector2(-55, ButtonRow), s.Panels);
        (s.HangUp, _) = ScreenKit.RoundButton(bar.Owner, "Hang up", new Vector2(0.5f, 0), new Vector2(55, ButtonRow), 52, ScreenKit.Bad, ScreenKit.Sprite(UiArt.PhoneDown));
        s.HangUp.Owner.AddComponent<UiEventCallClass>().callListener = s.CallPanel;
        // The hang-up button only ends: the call under way, or the outgoing one it cancels.
        s.HangUp.Clicked += () =>
        {
            if (ScreenStatus.CallUnderWay(scene.Workspace) || s.CallPanel.inCall) UiEventCallClass.Raise_uiEventEndCall();
        };

        BuildCallControls(canvas, bar.Owner, scene, s);
        BuildViewPanels(canvas, bar.Owner, view, scene, s);
        BuildAnnotationTools(bar.Owner, scene, s);
        GiveTips(scene, s);
        s.Status = canvas.AddComponent<ScreenStatus>();
        s.Status.muteTip = s.Mute.Owner.GetComponent<HoverTip>()!.text;
        s.Status.recordTip = scene.Shell.RecordToggle.Owner.GetComponent<HoverTip>()!.text;
        (s.Status.initialization, s.Status.connection, s.Status.sessions, s.Status.workspace) = (scene.Initialization, scene.Connection, scene.Session, scene.Workspace);
        (s.Status.speak, s.Status.workflowMenu, s.Status.entryOpen) = (scene.Speak, scene.Shell.WorkflowUi, () => scene.Entry.AnyOpen);
        s.Status.pictureShown = () => scene.Render.SessionViewPort is { Owner.ActiveInHierarchy: true };
        s.Status.number = number;
        (s.Status.home, s.Status.name, s.Status.id, s.Status.status) = (home.Owner, name, id, status);
        (s.Status.callBar, s.Status.callState, s.Status.sharedView, s.Status.muteIcon) = (bar.Owner, call, view, muteIcon);
        s.Status.viewHint = hint;
        s.Status.callPanel = s.CallPanel;
        s.Status.workflows = s.ShowWorkflows;
        s.Status.menuWorkflows = scene.Shell.WorkflowsItem;
        BuildViewAlone(view, scene, s);
    }

    /// <summary>
    /// A note's name at the top of the shared view while one is on show, and outside a call the Back button in
    /// the view's top left corner (the "Browse notes" button holds the right one).
    /// </summary>
    private static void BuildViewAlone(SceneObject view, MainScene scene, Screens s)
    {
        var banner = ScreenKit.Panel(view, "Note shown", new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(340, 36), ScreenKit.Card);
        banner.Pivot = new Vector2(0.5f, 1);
        var label = ScreenKit.SingleLine(banner.Owner, "Text", "", TypeScale.Body, TextAnchor.MiddleCenter);
        label.Owner.GetComponent<RectTransform>()!.Stretch();
        (label.Overflow, label.Margin) = (TextOverflow.Ellipsis, new Vector4(12, 0, 12, 0));
        banner.Owner.SetActive(false);
        s.ViewBack = ScreenKit.TextButton(view, "Back", "Back", new Vector2(0, 1), new Vector2(12, -12), new Vector2(110, 36), ControlColor);
        s.ViewBack.Owner.GetComponent<RectTransform>()!.Pivot = new Vector2(0, 1);
        s.ViewBack.Owner.SetActive(false);
        var alone = s.ViewAlone = view.Parent!.AddComponent<SharedViewOutsideCall>();
        (alone.noteBanner, alone.noteLabel, alone.backButton, alone.providerStatus) = (banner.Owner, label, s.ViewBack.Owner, s.Panels.Provider.statusPanel);
        alone.inCall = () => ScreenStatus.CallUnderWay(scene.Workspace) || s.CallPanel.inCall;
        alone.reopenNotes = UiEventFieldnote.OpenFieldnotes;
        s.ViewBack.Clicked += alone.Back;
        s.Status.viewOutsideCall = () => alone.Shown;
        NoteContainer.Opened += alone.NoteOpened;
    }

    private static Label AnswerLabel(SceneObject card, string name, float x)
    {
        var label = ScreenKit.SingleLine(card, name, "", TypeScale.Body, TextAnchor.MiddleCenter);
        ScreenKit.Place(label.Owner, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), new Vector2(x, 52), new Vector2(160, 24));
        return label;
    }

    private static (Button, Image) Answer(SceneObject card, string name, Vector2 position, Color color, Sprite icon, bool answer, CanvasGroup group)
    {
        var (button, image) = ScreenKit.RoundButton(card, name, new Vector2(0.5f, 0), position, 76, color, icon);
        var sender = button.Owner.AddComponent<UiEventPrompterClass>();
        (sender.answerState, sender.PrompterPanel) = (answer, group);
        button.Clicked += sender.triggerPrompterFunction;
        return (button, image);
    }
}
