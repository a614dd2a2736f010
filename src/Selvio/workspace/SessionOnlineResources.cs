using Engine;

/// <summary>The online components of one session, switched on and off as one object by the call.</summary>
public sealed class SessionOnlineResources : Behaviour
{
    public OnlineStatusManager? onlineStatusManager;
    public GetImage? getImage;
    public SetImage? setImage;
    public GetScene? getScene;
    public SetScene? setScene;
    public GetTracking? getTracking;
    public SetTracking? setTracking;
    public GetVoice? getVoice;
    public SetVoice? setVoice;
    public Workspace.NetworkControl? networkControl;
    public GetLocalState? getLocalState;
    public SetLocalState? setLocalState;

    /// <summary>
    /// Adds the session's online components to this (still inactive) object and gives each its session, as
    /// the call's set-up expects to find them; the voice download gets the session's decoder.
    /// </summary>
    public void Assemble(WorkspaceSession session)
    {
        var obj = Owner;
        onlineStatusManager = obj.AddComponent<OnlineStatusManager>();
        getImage = Channel<GetImage>(session);
        setImage = Channel<SetImage>(session);
        getScene = Channel<GetScene>(session);
        setScene = Channel<SetScene>(session);
        getTracking = Channel<GetTracking>(session);
        setTracking = Channel<SetTracking>(session);
        getVoice = Channel<GetVoice>(session);
        setVoice = Channel<SetVoice>(session);
        SessionVoice.Assemble(session, this);
        networkControl = obj.AddComponent<Workspace.NetworkControl>();
        setLocalState = obj.AddComponent<SetLocalState>();
        setLocalState.mySession = session;
        getLocalState = obj.AddComponent<GetLocalState>();
        getLocalState.mySession = session;
        getLocalState.setLocalState = setLocalState;
        if (session.contextManager != null) session.contextManager.setLocalState = setLocalState;
    }

    private T Channel<T>(WorkspaceSession session) where T : GetSetBase, new()
    {
        var channel = Owner.AddComponent<T>();
        channel.mySession = session;
        return channel;
    }
}
