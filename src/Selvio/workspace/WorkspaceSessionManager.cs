/*
 * Keeps the sessions by id and tracks which one is current. OnCreate registers the default session
 * under id 0, and RemoveSession refuses to drop it, so there is one to fall back on.
 * UpdateSessionState creates, refreshes and removes the others from a polled list, while
 * ActivateSession is the separate step that makes one current.
 */
using Engine;

/// <summary>The registry of workspace sessions; the default (offline) session is current while no call runs.</summary>
public sealed class WorkspaceSessionManager : Behaviour
{
    public WorkspaceSession? defaultSession;
    public WorkspaceSession? currentSession;
    public readonly Dictionary<long, WorkspaceSession> sessions = new();

    protected override void OnCreate()
    {
        Selvio.wsSesMngr = this;
        defaultSession = WorkspaceSession.Create(0, Owner);
        sessions[0] = defaultSession;
        ActivateSession(defaultSession);
    }

    protected override void OnDestroyed()
    {
        // Clears the shared reference only while it still points here, so another manager
        // registered since keeps its place.
        if (Selvio.wsSesMngr == this) Selvio.wsSesMngr = null;
    }

    /// <summary>
    /// The id -1 is an alias for the default session; an unknown id gives null.
    /// </summary>
    public WorkspaceSession? GetSession(long sessionId) =>
        sessionId == -1 ? defaultSession : sessions.GetValueOrDefault(sessionId);

    public bool IsDefaultSession() => currentSession == null || currentSession.sessionid is -1 or 0;

    public WorkspaceSession CreateSession(Session record)
    {
        var session = WorkspaceSession.Create(record, Owner);
        sessions[record.sessionid] = session;
        return session;
    }

    public void ActivateSession(WorkspaceSession? session)
    {
        if (session == null) return;
        // The others go off first, and currentSession is set before the new object goes on, so
        // code run by the activation already sees it.
        foreach (var other in sessions.Values)
            if (other != session && !other.IsDestroyed) other.Owner.SetActive(false);
        currentSession = session;
        session.Owner.SetActive(true);
    }

    public void RemoveSession(WorkspaceSession session)
    {
        // A session whose id now maps to another object is left untouched.
        if (session.sessionid == 0 || !sessions.TryGetValue(session.sessionid, out var known) || known != session) return;
        sessions.Remove(session.sessionid);
        if (currentSession == session) currentSession = defaultSession;
        SceneObject.DestroyImmediate(session.Owner);
    }

    /// <summary>Brings the sessions in line with a poll's classified list; which session is current does not change.</summary>
    public void UpdateSessionState(SessionState state)
    {
        var listed = new HashSet<long>();
        if (state.session != null)
            foreach (var s in state.session)
                if (s != null) listed.Add(s.sessionid);
        // The default session is exempt from the list. If the current session is missing from it,
        // RemoveSession makes the default one current.
        foreach (var gone in sessions.Values.Where(s => s.sessionid != 0 && !listed.Contains(s.sessionid)).ToList()) RemoveSession(gone);
        if (state.session == null) return;
        foreach (var s in state.session)
        {
            if (s == null) continue;
            var existing = GetSession(s.sessionid);
            // GetSession maps -1 to the default session, so such a record is skipped here rather
            // than overwriting the default's users.
            if (existing != null && s.sessionid != -1) existing.UpdateSessions(s);
            else if (s.sessionid != -1) CreateSession(s);
        }
    }
}
