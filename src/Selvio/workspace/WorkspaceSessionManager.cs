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
        var sessionObject = new SceneObject("Session 0", Owner);
        defaultSession = sessionObject.AddComponent<WorkspaceSession>();
        defaultSession.sessionid = 0;
        var resources = new SceneObject("Online resources", sessionObject);
        resources.SetActive(false);
        defaultSession.onlineResources = resources.AddComponent<SessionOnlineResources>();
        sessions[0] = defaultSession;
        currentSession = defaultSession;
    }

    protected override void OnDestroyed()
    {
        if (Selvio.wsSesMngr == this) Selvio.wsSesMngr = null;
    }

    public WorkspaceSession? GetSession(long sessionId) =>
        sessionId == -1 ? defaultSession : sessions.GetValueOrDefault(sessionId);

    public bool IsDefaultSession() => currentSession == null || currentSession.sessionid is -1 or 0;
}
