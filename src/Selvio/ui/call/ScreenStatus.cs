using Engine;
using Engine.UI;

/// <summary>
/// Keeps the screens in step with the application: the home card while logged in and idle, the call bar and
/// the shared view's place while a call is set up or runs, the own name in the window's title once logged in,
/// and the microphone's look (crossed out while muted).
/// </summary>
public sealed class ScreenStatus : Behaviour
{
    public const string ProductName = "Selvio";

    /// <summary>What the screens follow, handed in by the scene that builds them.</summary>
    public InitializationManager? initialization;
    public ConnectionManager? connection;
    public SessionManager? sessions;
    public WorkspaceSessionManager? workspace;
    public UiEventSpeakClass? speak;
    /// <summary>The workflow panel: the home card's button offers it while it is closed.</summary>
    public UiMenu? workflowMenu;
    /// <summary>A keypad or an entry form is open: the home card makes way for it.</summary>
    public Func<bool> entryOpen { get => Hook.Wired(_entryOpen, nameof(ScreenStatus)); set => _entryOpen = value; }
    private Func<bool>? _entryOpen;
    /// <summary>The shared view is on show outside a call (an opened note, the camera of a new note).</summary>
    public Func<bool> viewOutsideCall { get => Hook.Wired(_viewOutsideCall, nameof(ScreenStatus)); set => _viewOutsideCall = value; }
    private Func<bool>? _viewOutsideCall;
    /// <summary>The shared view shows a picture of the call.</summary>
    public Func<bool> pictureShown { get => Hook.Wired(_pictureShown, nameof(ScreenStatus)); set => _pictureShown = value; }
    private Func<bool>? _pictureShown;
    public SceneObject? home, callBar, sharedView;
    public Label? name, id, number, status, callState;
    public Button? workflows;
    /// <summary>
    /// The main menu's "Workflows" item: not offered in a call, which closes the workflow panel (the panel lies
    /// under the call's screens and showed only in pieces between them).
    /// </summary>
    public SceneObject? menuWorkflows;
    /// <summary>What the shared view's place says while it shows no picture.</summary>
    public Label? viewHint;

    /// <summary>The call's start: nobody provides a picture until someone presses View beside a participant.</summary>
    public const string NoPictureHint = "Press View beside a participant to see their camera";

    /// <summary>What an empty whiteboard says: a new user took the board for a screen share that showed nothing.</summary>
    public const string WhiteboardHint = "Whiteboard: a blank board to draw on together with the pen (not a screen share)";
    /// <summary>The call's controls: the status bar, the image-control column with its toggle, and the workflow panel's back button.</summary>
    public SceneObject? statusBar, imageControls, backButton;
    public Toggle? imageControlsToggle;
    private string _participants = "";
    public Image? muteIcon;

    /// <summary>The mute button's tooltip: it says what a press does now, to mute or to unmute.</summary>
    public Label? muteTip;

    /// <summary>The record button's tooltip: while this device records the call, a press stops the recording.</summary>
    public Label? recordTip;
    public CoreEventCallListenerClass? callPanel;

    /// <summary>The text of the call bar and the home card's status as now shown.</summary>
    public string CallStateText => callBar is { ActiveSelf: true } ? callState?.Text ?? "" : "";
    public string StatusText => home is { ActiveSelf: true } ? status?.Text ?? "" : "";

    /// <summary>After the frame's routines: a call placed this frame already shows its bar.</summary>
    protected override void OnLateUpdate()
    {
        if (initialization == null || connection == null || sessions == null || workspace == null || speak == null) return;
        var init = initialization;
        var loggedIn = init._isLoggedin;
        var fullName = FullName();
        Screen.SetTitle(loggedIn && fullName.Length > 0 ? _title ??= $"{fullName} - {ProductName}" : ProductName);

        var session = (Selvio.wsSesMngr ?? workspace).currentSession;
        var type = session?.sessiontype ?? SessionType.idling;
        var inCall = CallUnderWay(workspace) || callPanel is { inCall: true } && type is SessionType.outgoing or SessionType.ongoing or SessionType.incoming;
        var formOpen = entryOpen();
        var viewAlone = loggedIn && !inCall && viewOutsideCall();
        var homeShown = loggedIn && !inCall && !formOpen && !viewAlone;
        home?.SetActive(homeShown);
        menuWorkflows?.SetActive(!(loggedIn && inCall));
        callBar?.SetActive(loggedIn && inCall);
        sharedView?.SetActive(loggedIn && inCall || viewAlone);
        if (statusBar != null && imageControls != null && imageControlsToggle != null && backButton != null)
            ShowCallControls(loggedIn && inCall, session, statusBar, imageControls, imageControlsToggle, backButton);
        if (workflows != null && workflowMenu != null)
        {
            var closed = workflowMenu.State != UiMenuModelState.Opened;
            if (workflows.Owner.ActiveSelf != closed) workflows.Owner.SetActive(closed);
        }
        // The texts of a card or bar that is hidden are not drawn, so they are not made: the frame that shows
        // it sets them before it is drawn. At the entry form none of them shows.
        if (home == null || homeShown) ShowHomeCard(init, loggedIn, fullName);
        // The record button stands in the bottom row, in a call and out of one.
        if (recordTip != null && _recordTipFor != VideoRecorder.recording) SayWhatTheRecordButtonDoes(recordTip, (_recordTipFor = VideoRecorder.recording).Value);
        if (callBar is { ActiveSelf: false })
        {
            // The view's hint speaks of the call only: what it said as the call ended would stay over a note
            // opened afterwards.
            if (viewHint != null) viewHint.Text = "";
            return;
        }
        var ringingOut = type == SessionType.outgoing || type == SessionType.ongoing && session != null && OthersOnlyInvited(session);
        if (callState != null && session != null)
        {
            var others = session.OtherUsersNames(long.TryParse(InitializationManager._userId, out var me) ? me : 0);
            callState.Text = type switch
            {
                // Until someone answers, the call rings out: the hang-up button cancels it.
                _ when ringingOut => Translated("Calling {0}...", others),
                SessionType.incoming => Translated("{0} is calling", others),
                _ => Translated("In a call with {0}", others) + (MicrophoneSends(speak) ? "" : "  -  " + Translated("muted")),
            } + RecordedBy();
            // A call answered without a prompt says so for as long as it lasts.
            if (type != SessionType.outgoing && session.sessionid != 0 && session.sessionid == sessions.autoAnsweredSessionId)
                callState.Text += "  -  " + Translated("answered automatically");
        }
        if (muteIcon != null) muteIcon.Color = MicrophoneSends(speak) ? Color.White : new Color(1f, 0.45f, 0.42f);
        if (muteTip != null && _muteTipFor != InitializationManager._microphoneEnabled) SayWhatTheMuteButtonDoes(muteTip, (_muteTipFor = InitializationManager._microphoneEnabled).Value);
        if (viewHint != null)
        {
            var picture = pictureShown();
            // An empty whiteboard is an off-white frame: it says what it is, in dark letters on it.
            var emptyBoard = picture && session?.contextManager?.focusedContext is { contextType: ContextType.Whiteboard } board
                             && board.scene?.participants.Values.All(p => p.symbols.SkipLast(p.isMine ? 1 : 0).All(x => !SceneParticipant.Alive(x))) != false;
            viewHint.Color = emptyBoard ? new Color(0.25f, 0.27f, 0.32f) : ScreenKit.Muted;
            viewHint.Text = emptyBoard ? Translated(WhiteboardHint)
                : picture || session == null ? "" : ringingOut ? callState?.Text ?? "" : Translated(NoPictureHint);
        }
    }

    private void ShowHomeCard(InitializationManager init, bool loggedIn, string fullName)
    {
        if (number != null) number.Text = InitializationManager._userPhoneNumber;
        if (name != null) name.Text = fullName;
        if (id != null) id.Text = InitializationManager._userId.Length > 0 ? Translated("User id {0}", InitializationManager._userId) : "";
        // "Online" only while the server answers: a lost connection shows here too, not only in its toasts.
        if (status != null)
            (status.Text, status.Color) = init._isLoggedinHold || !connection!.IsActiveAndEnabled && !loggedIn
                ? (Translated("Connecting..."), ScreenKit.Muted)
                : !InitializationManager._isConnected
                    ? (Translated("Offline: reconnecting..."), ScreenKit.BadText)
                    : (Translated("Online"), ScreenKit.GoodText);
    }

    /// <summary>The own name as the title and the home card show it, made again only when a part of it changed.</summary>
    private string FullName()
    {
        var (first, last) = (InitializationManager._userFirstName, InitializationManager._userLastName);
        if (_fullName != null && ReferenceEquals(first, _first) && ReferenceEquals(last, _last)) return _fullName;
        (_first, _last, _title) = (first, last, null);
        return _fullName = $"{first} {last}".Trim();
    }

    private string? _first, _last, _fullName, _title;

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
    public static bool MicrophoneSends(UiEventSpeakClass speak) =>
        InitializationManager._microphoneEnabled && (!InitializationManager._pushToTalkEnabled || speak.speakStatus);

    /// <summary>
    /// The status bar and the image controls belong to the call; the participants banner is told who else
    /// is in it whenever that changes.
    /// </summary>
    private void ShowCallControls(bool inCall, WorkspaceSession? session, SceneObject statusBar, SceneObject imageControls, Toggle imageControlsToggle, SceneObject backButton)
    {
        statusBar.SetActive(inCall);
        // Hidden, the column takes no pointers: it is switched off once faded out.
        imageControls.SetActive(inCall && (imageControlsToggle.IsOn || imageControls.GetComponent<CanvasGroup>()!.Alpha > 0));
        backButton.SetActive(true);
        if (!inCall && imageControlsToggle.IsOn) imageControlsToggle.IsOn = false;
        long.TryParse(InitializationManager._userId, out var me);
        var names = inCall && session != null
            ? session.users.Values.Where(u => u.userid != me).Select(u => $"{u.firstname} {u.lastname}".Trim()).ToArray()
            : [];
        var key = string.Join("\n", names);
        if (key == _participants) return;
        _participants = key;
        CoreEvent_CallParticipants.CallCoreEvent_CallParticipants(names.Length, names);
    }

    /// <summary>
    /// The button switches the microphone itself (push-to-talk aside), so its tip follows that switch. Only the
    /// words change: the hotkey's keys appended after them stay.
    /// </summary>
    private static void SayWhatTheMuteButtonDoes(Label tip, bool microphoneOn)
    {
        var (mute, unmute) = (Translated("Mute your microphone"), Translated("Unmute your microphone"));
        var (from, to) = microphoneOn ? (unmute, mute) : (mute, unmute);
        if (tip.Text.StartsWith(from, StringComparison.Ordinal)) tip.Text = to + tip.Text[from.Length..];
    }

    // What the tips were last made for: they are made again only when that changes, not every frame.
    private bool? _muteTipFor, _recordTipFor;

    private static void SayWhatTheRecordButtonDoes(Label tip, bool recording)
    {
        var said = recording
            ? Translated("Stop recording the call (Ctrl+R)")
            : Translated("Record the call (Ctrl+R): everyone in it sees that it is recorded");
        if (tip.Text != said) tip.Text = said;
    }

    private static string Translated(string text, params string[] values) => new UserFacingText(text, values).TextForDisplay();

    /// <summary>A call is set up or runs: the current session is outgoing or ongoing.</summary>
    public static bool CallUnderWay(WorkspaceSessionManager workspace) =>
        workspace.currentSession is { sessiontype: SessionType.outgoing or SessionType.ongoing };
}
