using System.Collections;
using System.Globalization;
using System.Text;
using Engine;

/// <summary>
/// One server session as the workspace holds it: its users with their devices, the context manager with the
/// session's shared views, the export bookkeeping, the online components of a call and the background canvas
/// shown when no shared view is in focus. Only the current session's object is active.
/// </summary>
public sealed class WorkspaceSession : Behaviour
{
    public const string CallStatisticsSavedText = "Call statistics saved to Selvio Media Exports!";
    public const int FirstCallStateWaitMilliseconds = 5000;
    public const int NeverSleep = -1, OfflineSleepSeconds = 60;

    public WorkspaceContextManager? contextManager;
    public SessionResources? sessionResources;
    public SessionOnlineResources? onlineResources;
    public SceneObject? canvas_BG;

    /// <summary>The template of the view port that shows a session's focused context on the main screen; set with the scene.</summary>
    public static SceneObject? viewPortTemplate;

    private ViewPort? _sessionViewPort;

    /// <summary>The session's own view port (made from <see cref="viewPortTemplate"/> under the session the first time it is asked for).</summary>
    public ViewPort? sessionViewPort
    {
        get
        {
            if (_sessionViewPort is { IsDestroyed: false }) return _sessionViewPort;
            if (viewPortTemplate == null || !HasOwner) return null;
            var obj = SceneObject.Instantiate(viewPortTemplate, Owner);
            obj.SetActive(false);
            return _sessionViewPort = obj.GetComponent<ViewPort>();
        }
    }

    public long sessionid;
    public string operationalunit = "";
    public SessionType sessiontype = SessionType.idling;
    public string callStatisticsExportFilePath = "";
    public long voiceFrameNumber, sceneFrameNumber, imageFrameNumber, trackingFrameNumber;
    public readonly Dictionary<long, SessionUser> users = new();

    /// <summary>Raised at the end of every <see cref="EndCall"/> with the call flag (false by then).</summary>
    public static event Action<bool>? endCall;

    private static Action<string>? _restoreChat;

    /// <summary>Hands a stored chat history to the chat client at call set-up.</summary>
    public static Action<string> RestoreChat
    {
        get => Hook.Wired(_restoreChat, nameof(WorkspaceSession));
        set => _restoreChat = value;
    }

    private static WorkspaceSessionManager? Manager => Selvio.wsSesMngr;

    /// <summary>
    /// Builds the session object (inactive) with its parts: context manager, export bookkeeping, online
    /// components and background canvas; then its users in record order.
    /// </summary>
    public static WorkspaceSession Create(Session record, SceneObject parent)
    {
        var obj = new SceneObject("Session-" + record.sessionid.ToString(CultureInfo.InvariantCulture), parent);
        obj.SetActive(false);
        var session = obj.AddComponent<WorkspaceSession>();
        session.sessionid = record.sessionid;
        session.operationalunit = record.operationalunit ?? "";
        session.sessiontype = record.sessiontype;
        session.sessionResources = obj.AddComponent<SessionResources>();
        session.canvas_BG = new SceneObject("Background canvas", obj);
        session.contextManager = new SceneObject("Contexts", obj).AddComponent<WorkspaceContextManager>();
        session.contextManager.mySession = session;
        var resources = new SceneObject("Online resources", obj);
        resources.SetActive(false);
        session.onlineResources = resources.AddComponent<SessionOnlineResources>();
        session.onlineResources.Assemble(session);
        if (record.user != null)
            foreach (var u in record.user)
                if (u != null) session.AddUser(u);
        return session;
    }

    public void AddUser(User user) => users[user.userid] = SessionUser.Create(user, Owner, this);

    public void RemoveUser(SessionUser user)
    {
        users.Remove(user.userid);
        SceneObject.DestroyImmediate(user.Owner);
    }

    /// <summary>Updates the session in place from a server record: users removed, updated or added in order.</summary>
    public void UpdateSessions(Session record)
    {
        operationalunit = record.operationalunit ?? "";
        sessiontype = record.sessiontype;
        var keep = new HashSet<long>();
        if (record.user != null)
            foreach (var u in record.user)
                if (u != null) keep.Add(u.userid);
        foreach (var gone in users.Values.Where(u => !keep.Contains(u.userid)).ToList()) RemoveUser(gone);
        if (record.user == null) return;
        foreach (var u in record.user)
        {
            if (u == null) continue;
            if (users.TryGetValue(u.userid, out var existing)) existing.UpdateUsers(u);
            else AddUser(u);
        }
    }

    protected override void OnActivate()
    {
        if (sessionid == 0) OfflineSetUp();
        onlineResources?.onlineStatusManager?.Clear();
        if (sessionid != 0) DeviceNeverSleeps();
        if (canvas_BG != null && (contextManager?.focusedContext?.contextId ?? 0) != 0) canvas_BG.SetActive(false);
        if (onlineResources?.networkControl is { } control) StartRoutine(control.LaunchInitialCallParameterProbe());
    }

    protected override void OnDeactivate()
    {
        if (sessionResources is { mediaGroup: MediaGroup.Call } resources)
        {
            resources.mediaGroup = MediaGroup.Offline;
            SaveCallStatistics();
        }
        onlineResources?.onlineStatusManager?.Clear();
        Application.SleepTimeout = OfflineSleepSeconds;
        canvas_BG?.SetActive(true);
    }

    /// <summary>
    /// The default session's user 0 and device 0 become this user and this device once their ids are known;
    /// a failure (an id that is not a number yet) leaves what was done so far.
    /// </summary>
    private void OfflineSetUp()
    {
        try
        {
            if (!users.TryGetValue(0, out var user)) return;
            long userId = long.Parse(InitializationManager._userId, NumberStyles.Integer, CultureInfo.InvariantCulture);
            users.Remove(0);
            user.userid = userId;
            users[userId] = user;
            user.Owner.Name = "User-" + userId.ToString(CultureInfo.InvariantCulture);
            if (user.devices.Remove(0, out var device))
            {
                long deviceId = InitializationManager._deviceId;
                device.deviceid = deviceId;
                user.devices[deviceId] = device;
                device.Owner.Name = "Device-" + deviceId.ToString(CultureInfo.InvariantCulture);
            }
            Owner.Name += "-Offline session";
        }
        catch (Exception)
        {
            // Not known yet: a later activation of the default session tries again.
        }
    }

    public SessionUser? GetUserWithUserId(long userId) => users.GetValueOrDefault(userId);

    public SessionUser? GetUserWithDeviceId(long deviceId)
    {
        foreach (var u in users.Values)
            if (u.devices.ContainsKey(deviceId)) return u;
        return null;
    }

    public UserDevice? FindDevice(long deviceId)
    {
        foreach (var u in users.Values)
            if (u.devices.TryGetValue(deviceId, out var device)) return device;
        return null;
    }

    public bool IsOnlineSession() => sessionid is not (0 or -1);

    public string GetSessionId() => IsOnlineSession() ? sessionid.ToString(CultureInfo.InvariantCulture) : "0";

    public bool ActiveInCall() => sessiontype == SessionType.ongoing && Manager != null && !Manager.IsDefaultSession();

    public long IncreaseImageFrameNumber() => ++imageFrameNumber;
    public long IncreaseSceneFrameNumber() => ++sceneFrameNumber;
    public long IncreaseVoiceFrameNumber() => Interlocked.Increment(ref voiceFrameNumber);
    public long IncreaseTrackingFrameNumber() => ++trackingFrameNumber;
    public long GetVoiceFrameNumber() => Interlocked.Read(ref voiceFrameNumber);

    public void DeviceNeverSleeps() => Application.SleepTimeout = NeverSleep;

    public void DeviceOfflineSleep()
    {
        if (sessionid == 0) Application.SleepTimeout = OfflineSleepSeconds;
    }

    /// <summary>The call stage's routine: the call set-up, nested.</summary>
    public IEnumerator ExecuteCall()
    {
        yield return InitializeCall();
    }

    public IEnumerator InitializeCall()
    {
        var manager = Manager;
        if (manager?.currentSession != null) manager.ActivateSession(manager.currentSession);
        if (voiceFrameNumber == 0)
        {
            long start = LoginManager._loginServerTimeStamp;
            voiceFrameNumber = sceneFrameNumber = imageFrameNumber = trackingFrameNumber = start;
        }
        try
        {
            var chat = ClientNoteDB.instance?.RestoreChat(sessionid);
            if (!string.IsNullOrEmpty(chat)) RestoreChat(chat);
        }
        catch (Exception e) when (e is not HookNotWiredException)
        {
            // A chat that cannot be restored starts empty.
        }
        onlineResources?.Owner.SetActive(true);
        if (InitializationManager._isCall)
        {
            // A running call is not set up a second time.
            yield return null;
            yield break;
        }

        var shared = SharedResourceManager.instance;
        shared?.audioInputLinks?.LinkResource(this, 0, SharedResourceManager.DefaultSubResource);
        shared?.audioOutputLinks?.LinkResource(this, 0, SharedResourceManager.DefaultSubResource);
        InitializationManager.callActive = true;
        if (sessionResources is { mediaGroup: MediaGroup.Offline } resources)
        {
            resources.mediaGroup = MediaGroup.Call;
            if (Settings.instance?.userSettings?.advancedUserSettings?.saveCallStatistics == true && !resources.IsMediaExportFolderEmpty(true))
                callStatisticsExportFilePath = resources.GetExportMediaFilePath(MediaType.Call) + ".txt";
        }
        if (contextManager != null) contextManager.contextProviderDeviceId = 0;
        var control = onlineResources?.networkControl;
        if (control != null) control.lastNetworkParameterReceiveTime = UnixTime.Milliseconds();
        yield return null;

        long noted = UnixTime.Milliseconds();
        while (onlineResources?.getLocalState?.initialStateRead != true && UnixTime.Milliseconds() - noted <= FirstCallStateWaitMilliseconds)
            yield return null;

        if (contextManager != null && contextManager.SelectedContext is not { contextType: not (ContextType.None or ContextType.Invalid) })
            contextManager.SetLocalSelectedContextType(ContextType.Camera, true, -1);
        if (control != null) yield return control.WaitNetworkProbe();

        if (contextManager != null) contextManager.isFocusedContextPaused = Settings.instance?.videoSettings?.privacyDefaultPause == true;
        InitializationManager._isCall = true;
        NetworkStatistics.SetOperationModeFlag(NETWORKSTAT_OPERATIONMODE.ONCALL);
        canvas_BG?.SetActive(false);
        yield return null;
    }

    /// <summary>Starts <see cref="EndCall"/> on this session's own component.</summary>
    public void LaunchEndCall()
    {
        if (IsActiveAndEnabled) StartRoutine(EndCall());
        else RunToEnd(EndCall());
    }

    private static void RunToEnd(IEnumerator routine)
    {
        while (routine.MoveNext()) { }
    }

    public IEnumerator EndCall()
    {
        if (InitializationManager._isCall)
        {
            onlineResources?.Owner.SetActive(false);
            var shared = SharedResourceManager.instance;
            shared?.audioInputLinks?.UnlinkResource(this, 0, SharedResourceManager.DefaultSubResource, false);
            shared?.audioOutputLinks?.UnlinkResource(this, 0, SharedResourceManager.DefaultSubResource, false);
            canvas_BG?.SetActive(true);
            InitializationManager.callActive = false;
            if (sessionResources is { mediaGroup: MediaGroup.Call } resources)
            {
                resources.mediaGroup = MediaGroup.Offline;
                SaveCallStatistics();
            }
            InitializationManager._isCall = false;
            if (Selvio.initializationManager != null) Selvio.initializationManager._toCall = false;
            onlineResources?.onlineStatusManager?.Clear();
            CoreEvent_ContextPause.CallCoreEventContextPause(false);
            CoreEventContextType.TriggerCoreEventContextType(ContextType.None);
            if (InitializationManager.userFeedbackPending)
            {
                CoreEventPrompterClass.CallCoreEventPrompter(3, new UserFacingText(InitializationManager.userFeedbackHeader),
                    new UserFacingText(InitializationManager.userFeedbackText));
                InitializationManager.userFeedbackPending = false;
            }
        }
        InitializationManager.callActive = false;
        NetworkStatistics.UnsetOperationModeFlag(NETWORKSTAT_OPERATIONMODE.ONCALL);
        if (HasOwner && Owner.ActiveInHierarchy) Owner.SetActive(false);
        endCall?.Invoke(InitializationManager._isCall);
        yield break;
    }

    /// <summary>Writes the call's start and end into the statistics file once; the path is cleared afterwards.</summary>
    public void SaveCallStatistics()
    {
        string path = callStatisticsExportFilePath;
        callStatisticsExportFilePath = "";
        if (Settings.instance?.userSettings?.advancedUserSettings?.saveCallStatistics != true || string.IsNullOrEmpty(path)) return;
        var resources = Manager?.currentSession?.sessionResources ?? sessionResources;
        try
        {
            File.WriteAllText(path, "Call started: " + resources?.mediaGroupCallStartTimestamp + "\nCall ended: " + resources?.mediaGroupCallEndTimestamp);
        }
        catch (Exception e)
        {
            DebugLog.LogWarning("call statistics not written: " + e.Message);
            return;
        }
        // Where it went is news, not an error: one notice with the file on its second line.
        CoreEventNotificationClass.CallCoreEventNotification(new UserFacingText(CallStatisticsSavedText + "\nFile: {0}", path), 8, false);
    }

    // ---- names and tokens ----

    public string GetUserDisplayName(long deviceid)
    {
        var user = GetUserWithDeviceId(deviceid);
        return user == null ? "" : user.firstname + " " + user.lastname;
    }

    public string OtherUsersNames(long myUserId)
    {
        var names = new StringBuilder();
        int myDevices = 0;
        foreach (var u in users.Values)
        {
            if (u.userid == myUserId)
            {
                myDevices += u.devices.Count;
                continue;
            }
            if (names.Length > 1) names.Append(", ");
            names.Append(u.firstname).Append(' ').Append(u.lastname);
        }
        if (names.Length == 0) return myDevices < 2 ? "Unknown User" : "My Other Device";
        return names.ToString();
    }

    public List<string> ParticipantNames() =>
        users.Values.Select(u => "[" + u.devices.Count.ToString(CultureInfo.InvariantCulture) + "] " + u.firstname + " " + u.lastname).ToList();

    /// <summary>Every user, mine included, takes part with a device other than this one (the ringer's "answered").</summary>
    public bool OneOtherUserActiveOrInactive()
    {
        long thisDevice = InitializationManager._deviceId;
        // With this device's id not known no device counts; no users (the default session) means nobody answered.
        if (thisDevice == 0 || users.Count == 0) return false;
        // Device 0 is the offline session's stand-in for this device until its id is known: it is not another device.
        foreach (var u in users.Values)
            if (!u.devices.Values.Any(d => d.deviceid != thisDevice && d.deviceid != 0 && d.devicestatus != "added")) return false;
        return true;
    }

    public long UserIdWithAnswerToken(string answertoken)
    {
        foreach (var u in users.Values)
            foreach (var d in u.devices.Values)
                if (string.Equals(d.answertoken, answertoken, StringComparison.Ordinal)) return u.userid;
        return 0;
    }

    public string GetMyAnswerToken()
    {
        foreach (var u in users.Values)
            foreach (var d in u.devices.Values)
                if (d.deviceid == InitializationManager._deviceId) return d.answertoken;
        return "";
    }

    /// <summary>In an online session, adds this device to this user's entry when the server has not listed it yet.</summary>
    public void CheckActivatedSession()
    {
        if (sessionid == 0) return;
        try
        {
            long me = long.Parse(InitializationManager._userId, NumberStyles.Integer, CultureInfo.InvariantCulture);
            if (!users.TryGetValue(me, out var user)) return;
            long thisDevice = InitializationManager._deviceId;
            if (user.devices.ContainsKey(0) || user.devices.ContainsKey(thisDevice)) return;
            user.AddDevice(new Device { deviceid = thisDevice, devicestatus = "none", calltoken = 0, lastmodified = 0, answertoken = "" });
        }
        catch (Exception)
        {
            // No entry for this user: nothing to add.
        }
    }
}
