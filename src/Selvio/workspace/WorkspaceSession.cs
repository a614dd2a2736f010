/*
 * Holds one session's participants by user id, together with the context manager and online
 * resources that live under its scene object. Create builds this tree switched off;
 * WorkspaceSessionManager switches the session on, and UpdateSessions brings the users in line
 * with each server record. ExecuteCall and EndCall are coroutines that move the static call flags
 * in InitializationManager and switch the online resources with them. The remaining lookups walk
 * the users and their devices to answer who takes part.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Engine;

/// <summary>One server session's participants, contexts and online resources.</summary>
public sealed class WorkspaceSession : Behaviour
{
    public long sessionid;
    public string operationalunit = "";
    public SessionType sessiontype = SessionType.idling;
    public readonly Dictionary<long, SessionUser> users = new();
    public WorkspaceContextManager? contextManager;
    public SessionOnlineResources? onlineResources;
    public long sceneFrameNumber, voiceFrameNumber, imageFrameNumber;

    /// <summary>Builds an inactive session object with its context manager and online resources.</summary>
    public static WorkspaceSession Create(long sessionId, SceneObject parent)
    {
        var obj = new SceneObject("Session-" + sessionId.ToString(CultureInfo.InvariantCulture), parent);
        obj.SetActive(false);
        var session = obj.AddComponent<WorkspaceSession>();
        session.sessionid = sessionId;
        session.contextManager = new SceneObject("Contexts", obj).AddComponent<WorkspaceContextManager>();
        var resources = new SceneObject("Online resources", obj);
        // The resources have their own switch: activating the session leaves them off until
        // ExecuteCall turns them on.
        resources.SetActive(false);
        session.onlineResources = resources.AddComponent<SessionOnlineResources>();
        session.onlineResources.Assemble(session);
        return session;
    }

    public static WorkspaceSession Create(Session record, SceneObject parent)
    {
        var session = Create(record.sessionid, parent);
        session.UpdateSessions(record);
        return session;
    }

    public void AddUser(User user) => users[user.userid] = SessionUser.Create(user, Owner, this);

    /// <summary>
    /// The user leaves the dictionary before its object is destroyed, so no lookup here can return
    /// a destroyed user.
    /// </summary>
    public void RemoveUser(SessionUser user)
    {
        users.Remove(user.userid);
        SceneObject.DestroyImmediate(user.Owner);
    }

    /// <summary>
    /// Reconciles by user id: with users 1 and 2 held and 2 and 3 in the record, 1 is removed, 2 is
    /// updated in place and 3 is added. A null user list empties the session.
    /// </summary>
    public void UpdateSessions(Session record)
    {
        operationalunit = record.operationalunit ?? "";
        sessiontype = record.sessiontype;
        var keep = new HashSet<long>();
        if (record.user != null)
            foreach (var u in record.user)
                if (u != null) keep.Add(u.userid);
        // ToList settles who goes before RemoveUser starts changing the dictionary.
        foreach (var gone in users.Values.Where(u => !keep.Contains(u.userid)).ToList()) RemoveUser(gone);
        if (record.user == null) return;
        foreach (var u in record.user)
        {
            if (u == null) continue;
            if (users.TryGetValue(u.userid, out var existing)) existing.UpdateUsers(u);
            else AddUser(u);
        }
    }

    /// <summary>The call's initialisation; the call stage waits for its end.</summary>
    public IEnumerator ExecuteCall()
    {
        // callActive rises at once but _isCall only a frame later, so the two flags differ while
        // the call is starting.
        InitializationManager.callActive = true;
        onlineResources?.Owner.SetActive(true);
        yield return null;
        InitializationManager._isCall = true;
    }

    /// <summary>
    /// When _isCall is already false, only callActive is cleared; the resources and the status list
    /// are left alone.
    /// </summary>
    public IEnumerator EndCall()
    {
        if (InitializationManager._isCall)
        {
            onlineResources?.Owner.SetActive(false);
            InitializationManager.callActive = false;
            InitializationManager._isCall = false;
            if (Selvio.initializationManager != null) Selvio.initializationManager._toCall = false;
            onlineResources?.onlineStatusManager?.onlineStateList.Clear();
        }
        InitializationManager.callActive = false;
        yield return null;
    }

    /// <summary>
    /// Both 0 and -1 stand for no server session, so -1 gives "0" while 42 gives "42".
    /// </summary>
    public string GetSessionId() => sessionid is 0 or -1 ? "0" : sessionid.ToString(CultureInfo.InvariantCulture);

    public bool IsOnlineSession() => sessionid is not (0 or -1);

    public SessionUser? GetUserWithDeviceId(long deviceId)
    {
        foreach (var u in users.Values)
            if (u.devices.ContainsKey(deviceId)) return u;
        return null;
    }

    public long IncreaseSceneFrameNumber() => ++sceneFrameNumber;

    public long IncreaseImageFrameNumber() => ++imageFrameNumber;

    public long IncreaseVoiceFrameNumber() => ++voiceFrameNumber;

    /// <summary>
    /// Joins the others as "Ann Lee, Bo Ray". With nobody else listed, the user's own device count
    /// decides: 0 or 1 gives "Unknown User", 2 or more "My Other Device".
    /// </summary>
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

    /// <summary>Every user, mine included, takes part with a device other than this one (the ringer's "answered").</summary>
    public bool OneOtherUserActiveOrInactive()
    {
        long thisDevice = InitializationManager._deviceId;
        // No users (the default session) means nobody answered.
        if (thisDevice == 0 || users.Count == 0) return false;
        foreach (var u in users.Values)
        {
            // A device still in status "added" does not count. If this device is 5, my device 6
            // has joined and a peer has only device 7 in "added", the peer makes the result false.
            bool takesPart = u.devices.Values.Any(d => d.deviceid != thisDevice && d.devicestatus != "added");
            if (!takesPart) return false;
        }
        return true;
    }

    /// <summary>
    /// Tokens must match exactly, case included; the first match wins and 0 means no device holds
    /// the token.
    /// </summary>
    public long UserIdWithAnswerToken(string answertoken)
    {
        foreach (var u in users.Values)
            foreach (var d in u.devices.Values)
                if (string.Equals(d.answertoken, answertoken, StringComparison.Ordinal)) return u.userid;
        return 0;
    }
}
