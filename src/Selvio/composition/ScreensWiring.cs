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
        s.CallByNumber.Clicked += () =>
        {
            s.KeypadButton.keypadUiToggle.isOn = !scene.Entry.Keypad.keypadVisibleCurrent;
            s.KeypadButton.TriggerCoreEventKeypad();
        };

        var bar = ScreenKit.Panel(canvas, "Call bar", new Vector2(CallBarAnchor, 0), new Vector2(CallBarOffset, CallBarBottom), new Vector2(CallBarWidth, CallBarTop - CallBarBottom), ScreenKit.Card);
        bar.Pivot = new Vector2(0.5f, 0);
        // On the canvas, which stays active: the call bar itself shows only once the call state says so.
        s.CallPanel = canvas.AddComponent<CoreEventCallListenerClass>();
        var call = ScreenKit.Line(bar.Owner, "Call state", "", TypeScale.Body, 4, 26);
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
            if (ScreenStatus.CallUnderWay(scene) || s.CallPanel.inCall) UiEventCallClass.Raise_uiEventEndCall();
        };

        BuildCallControls(canvas, bar.Owner, scene, s);
        BuildViewPanels(canvas, bar.Owner, view, scene, s);
        BuildAnnotationTools(bar.Owner, scene, s);
        GiveTips(scene, s);
        s.Status = canvas.AddComponent<ScreenStatus>();
        (s.Status.number, s.Status.controls) = (number, s.Controls);
        (s.Status.scene, s.Status.home, s.Status.name, s.Status.id, s.Status.status) = (scene, home.Owner, name, id, status);
        (s.Status.callBar, s.Status.callState, s.Status.sharedView, s.Status.muteIcon) = (bar.Owner, call, view, muteIcon);
        s.Status.viewHint = hint;
        s.Status.callPanel = s.CallPanel;
        s.Status.workflows = s.ShowWorkflows;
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

/// <summary>
/// The toasts' lane. In a call they lie inside the shared view's place: the notification under the status bar,
/// the error over the call bar, each as wide as the view leaves room, so neither covers a control or a panel.
/// Elsewhere the notification stands at the window's top, above the cards and the workflow panel's title.
/// </summary>
public sealed class ToastLane : Behaviour
{
    public RectTransform? notification, error;
    public Func<bool> inCall = () => false;
    private bool? _laidOutForCall;

    protected override void OnLateUpdate()
    {
        var call = inCall();
        if (_laidOutForCall == call || notification == null || error == null) return;
        _laidOutForCall = call;
        if (call)
        {
            // The shared view: from ViewLeft to 116 short of the right, 152 below the top, above the call bar.
            Stretch(notification, new Vector2(0, 1), new Vector2(ScreensWiring.ViewLeft + 16, -212), new Vector2(-132, -160));
            Stretch(error, new Vector2(0, 0), new Vector2(ScreensWiring.ViewLeft + 16, ScreensWiring.CallBarTop + 16), new Vector2(-132, ScreensWiring.CallBarTop + 76));
        }
        else
        {
            Hung(notification, new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(700, 52));
            Hung(error, new Vector2(0.5f, 0), new Vector2(0, 226), new Vector2(760, 60));
        }
    }

    /// <summary>Across the window from <paramref name="min"/> (x from the left, y from the anchor row) to <paramref name="max"/> (x from the right).</summary>
    private static void Stretch(RectTransform rect, Vector2 row, Vector2 min, Vector2 max)
    {
        (rect.AnchorMin, rect.AnchorMax, rect.Pivot) = (new Vector2(0, row.Y), new Vector2(1, row.Y), new Vector2(0.5f, 0.5f));
        (rect.OffsetMin, rect.OffsetMax) = (min, max);
    }

    private static void Hung(RectTransform rect, Vector2 anchor, Vector2 at, Vector2 size) =>
        (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.AnchoredPosition, rect.SizeDelta) = (anchor, anchor, anchor, at, size);
}

/// <summary>
/// Keeps the screens in step with the application: the home card while logged in and idle, the call bar and
/// the shared view's place while a call is set up or runs, the own name in the window's title once logged in,
/// and the microphone's look (crossed out while muted).
/// </summary>
public sealed class ScreenStatus : Behaviour
{
    public const string ProductName = "Selvio";

    public MainScene? scene;
    public SceneObject? home, callBar, sharedView;
    public Label? name, id, number, status, callState;
    public Button? workflows;
    /// <summary>What the shared view's place says while it shows no picture.</summary>
    public Label? viewHint;

    /// <summary>The call's start: nobody provides a picture until someone presses View beside a participant.</summary>
    public const string NoPictureHint = "Press View beside a participant to see their camera";

    /// <summary>What an empty whiteboard says: a new user took the board for a screen share that showed nothing.</summary>
    public const string WhiteboardHint = "Whiteboard: a blank board to draw on together with the pen (not a screen share)";
    public CallControls? controls;
    private string _participants = "";
    public Image? muteIcon;
    public CoreEventCallListenerClass? callPanel;

    /// <summary>The text of the call bar and the home card's status as now shown.</summary>
    public string CallStateText => callBar is { ActiveSelf: true } ? callState?.Text ?? "" : "";
    public string StatusText => home is { ActiveSelf: true } ? status?.Text ?? "" : "";

    /// <summary>After the frame's routines: a call placed this frame already shows its bar.</summary>
    protected override void OnLateUpdate()
    {
        if (scene == null) return;
        var init = scene.Initialization;
        var loggedIn = init._isLoggedin;
        var fullName = $"{InitializationManager._userFirstName} {InitializationManager._userLastName}".Trim();
        Screen.SetTitle(loggedIn && fullName.Length > 0 ? $"{fullName} - {ProductName}" : ProductName);

        var session = (Selvio.wsSesMngr ?? scene.Workspace).currentSession;
        var type = session?.sessiontype ?? SessionType.idling;
        var inCall = CallUnderWay(scene) || callPanel is { inCall: true } && type is SessionType.outgoing or SessionType.ongoing or SessionType.incoming;
        var entryOpen = scene.Entry.AnyOpen;
        home?.SetActive(loggedIn && !inCall && !entryOpen);
        callBar?.SetActive(loggedIn && inCall);
        sharedView?.SetActive(loggedIn && inCall);
        if (controls != null) ShowCallControls(loggedIn && inCall, session);
        if (number != null) number.Text = InitializationManager._userPhoneNumber;
        if (workflows != null)
        {
            var closed = scene.Shell.WorkflowUi.State != UiMenuModelState.Opened;
            if (workflows.Owner.ActiveSelf != closed) workflows.Owner.SetActive(closed);
        }
        if (name != null) name.Text = fullName;
        if (id != null) id.Text = InitializationManager._userId.Length > 0 ? Translated("User id {0}", InitializationManager._userId) : "";
        // "Online" only while the server answers: a lost connection shows here too, not only in its toasts.
        if (status != null)
            (status.Text, status.Color) = init._isLoggedinHold || !scene.Connection.IsActiveAndEnabled && !loggedIn
                ? (Translated("Connecting..."), ScreenKit.Muted)
                : !InitializationManager._isConnected
                    ? (Translated("Offline: reconnecting..."), ScreenKit.Bad)
                    : (Translated("Online"), ScreenKit.Good);
        var ringingOut = type == SessionType.outgoing || type == SessionType.ongoing && session != null && OthersOnlyInvited(session);
        if (callState != null && session != null)
        {
            var others = session.OtherUsersNames(long.TryParse(InitializationManager._userId, out var me) ? me : 0);
            callState.Text = type switch
            {
                // Until someone answers, the call rings out: the hang-up button cancels it.
                _ when ringingOut => Translated("Calling {0}...", others),
                SessionType.incoming => Translated("{0} is calling", others),
                _ => Translated("In a call with {0}", others) + (MicrophoneSends(scene) ? "" : "  -  " + Translated("muted")),
            } + RecordedBy();
            // A call answered without a prompt says so for as long as it lasts.
            if (type != SessionType.outgoing && session.sessionid != 0 && session.sessionid == scene.Session.autoAnsweredSessionId)
                callState.Text += "  -  " + Translated("answered automatically");
        }
        if (muteIcon != null) muteIcon.Color = MicrophoneSends(scene) ? Color.White : new Color(1f, 0.45f, 0.42f);
        if (viewHint != null)
        {
            var picture = scene.Render.SessionViewPort is { Owner.ActiveInHierarchy: true };
            // An empty whiteboard is an off-white frame: it says what it is, in dark letters on it.
            var emptyBoard = picture && session?.contextManager?.focusedContext is { contextType: ContextType.Whiteboard } board
                             && board.scene?.participants.Values.All(p => p.symbols.SkipLast(p.isMine ? 1 : 0).All(x => !SceneParticipant.Alive(x))) != false;
            viewHint.Color = emptyBoard ? new Color(0.25f, 0.27f, 0.32f) : ScreenKit.Muted;
            viewHint.Text = emptyBoard ? Translated(WhiteboardHint)
                : picture || session == null ? "" : ringingOut ? callState?.Text ?? "" : Translated(NoPictureHint);
        }
    }

    /// <summary>While anyone records the call, its line says so: this device's own recording and the peers' announced ones.</summary>
    private static string RecordedBy()
    {
        var who = new List<string>();
        if (VideoRecorder.recording) who.Add(Translated("you"));
        if (ChatClient.instance is { } chat) who.AddRange(chat.recordingPeers.Values.Select(n => n.Length > 0 ? n : Translated("a participant")));
        return who.Count == 0 ? "" : "  -  " + Translated("recorded by {0}", string.Join(", ", who));
    }

    /// <summary>Everybody else is only invited yet: their devices still ring, none has answered.</summary>
    private static bool OthersOnlyInvited(WorkspaceSession session)
    {
        long.TryParse(InitializationManager._userId, out var me);
        var others = session.users.Values.Where(u => u.userid != me).SelectMany(u => u.devices.Values).ToList();
        return others.Count > 0 && others.All(d => d.devicestatus == "added");
    }

    /// <summary>
    /// The microphone reaches the call: it is not muted, and push-to-talk is off or its button is held.
    /// </summary>
    public static bool MicrophoneSends(MainScene scene) =>
        InitializationManager._microphoneEnabled && (!InitializationManager._pushToTalkEnabled || scene.Speak.speakStatus);

    /// <summary>
    /// The status bar and the image controls belong to the call; the participants banner is told who else
    /// is in it whenever that changes.
    /// </summary>
    private void ShowCallControls(bool inCall, WorkspaceSession? session)
    {
        var c = controls!;
        c.StatusBar.Owner.SetActive(inCall);
        // Hidden, the column takes no pointers: it is switched off once faded out.
        c.ImageControls.SetActive(inCall && (c.ImageControlsToggle.IsOn || c.ImageControls.GetComponent<CanvasGroup>()!.Alpha > 0));
        c.Back.Owner.SetActive(true);
        if (!inCall && c.ImageControlsToggle.IsOn) c.ImageControlsToggle.IsOn = false;
        long.TryParse(InitializationManager._userId, out var me);
        var names = inCall && session != null
            ? session.users.Values.Where(u => u.userid != me).Select(u => $"{u.firstname} {u.lastname}".Trim()).ToArray()
            : [];
        var key = string.Join("\n", names);
        if (key == _participants) return;
        _participants = key;
        CoreEvent_CallParticipants.CallCoreEvent_CallParticipants(names.Length, names);
    }

    private static string Translated(string text, params string[] values) => new UserFacingText(text, values).TextForDisplay();

    /// <summary>A call is set up or runs: the current session is outgoing or ongoing.</summary>
    public static bool CallUnderWay(MainScene scene) =>
        (Selvio.wsSesMngr ?? scene.Workspace).currentSession is { sessiontype: SessionType.outgoing or SessionType.ongoing };
}
