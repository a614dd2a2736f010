using Engine;

/// <summary>
/// Keeps one workspace session for every session the server reports for this device, plus the permanent
/// default (offline) session with id 0. Exactly one session is current; only its object is active.
/// </summary>
public sealed class WorkspaceSessionManager : Behaviour
{
    public WorkspaceSession? defaultSession;
    public WorkspaceSession? currentSession;
    public readonly Dictionary<long, WorkspaceSession> allWorkspaceSessions = new();

    public WorkspaceSession? CurrentSession => currentSession;

    protected override void OnCreate()
    {
        Selvio.wsSesMngr = this;
        var offline = new Session
        {
            sessionid = 0,
            sessiontype = SessionType.idling,
            user =
            [
                new User
                {
                    userid = 0,
                    device = [new Device { deviceid = 0, calltoken = 0, answertoken = "", devicestatus = "", lastmodified = 0 }],
                },
            ],
        };
        defaultSession = CreateSession(offline);
        ActivateSession(defaultSession);
    }

    protected override void OnDestroyed()
    {
        if (Selvio.wsSesMngr == this) Selvio.wsSesMngr = null;
    }

    /// <summary>Builds a session under this object; it does no call work before it is activated.</summary>
    public WorkspaceSession CreateSession(Session record)
    {
        var session = WorkspaceSession.Create(record, Owner);
        allWorkspaceSessions[record.sessionid] = session;
        return session;
    }

    public void ActivateSession(WorkspaceSession? session)
    {
        if (session == null) return;
        foreach (var other in allWorkspaceSessions.Values)
            if (other != session && !other.IsDestroyed) other.Owner.SetActive(false);
        currentSession = session;
        session.Owner.SetActive(true);
    }

    public void DeactivateSession(WorkspaceSession session)
    {
        if (!session.IsDestroyed) session.Owner.SetActive(false);
    }

    /// <summary>Switches the default session's object on without changing the current session (the report export).</summary>
    public void ActivateDefaultSession() => defaultSession?.Owner.SetActive(true);

    public bool IsDefaultSession() => currentSession == null || currentSession.sessionid is -1 or 0;

    public WorkspaceSession? GetSession(long sessionId) =>
        sessionId == -1 ? defaultSession : allWorkspaceSessions.GetValueOrDefault(sessionId);

    public void RemoveSession(WorkspaceSession session)
    {
        if (session.sessionid == 0 || !allWorkspaceSessions.TryGetValue(session.sessionid, out var known) || known != session) return;
        allWorkspaceSessions.Remove(session.sessionid);
        // The current session going away leaves the default one current rather than a destroyed object.
        if (currentSession == session) currentSession = defaultSession;
        SceneObject.DestroyImmediate(session.Owner);
    }

    /// <summary>Brings the sessions in line with the server's list; which session is current does not change.</summary>
    public void UpdateSessionState(SessionState state)
    {
        var listed = new HashSet<long>();
        if (state.session != null)
            foreach (var s in state.session)
                if (s != null) listed.Add(s.sessionid);
        foreach (var gone in allWorkspaceSessions.Values.Where(s => s.sessionid != 0 && !listed.Contains(s.sessionid)).ToList())
            RemoveSession(gone);
        if (state.session == null) return;
        foreach (var s in state.session)
        {
            // -1 names no server session; it would otherwise overwrite the default session.
            if (s == null || s.sessionid == -1) continue;
            var existing = GetSession(s.sessionid);
            if (existing != null) existing.UpdateSessions(s);
            else CreateSession(s);
        }
    }
}
