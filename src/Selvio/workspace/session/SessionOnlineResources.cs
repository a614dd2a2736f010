using Engine;

/// <summary>
/// The online components of one session, switched on and off as one object by the call: media channels,
/// call-state exchange, network control and presence. The image download and upload channels sit on objects
/// of their own, switched by the two image linkers while a context needs them.
/// </summary>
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
    public ResourceLinker? getImageLinks;
    public ResourceLinker? setImageLinks;

    /// <summary>
    /// Adds the session's online components to this (still inactive) object and gives each its session, as
    /// the call's set-up expects to find them; the voice download gets the session's decoder.
    /// </summary>
    public void Assemble(WorkspaceSession session)
    {
        var obj = Owner;
        onlineStatusManager = obj.AddComponent<OnlineStatusManager>();
        onlineStatusManager.mySession = session;
        getImage = Channel<GetImage>(session, new SceneObject("Image download", obj));
        setImage = Channel<SetImage>(session, new SceneObject("Image upload", obj));
        getImage.Owner.SetActive(false);
        setImage.Owner.SetActive(false);
        getScene = Channel<GetScene>(session, obj);
        setScene = Channel<SetScene>(session, obj);
        getTracking = Channel<GetTracking>(session, obj);
        setTracking = Channel<SetTracking>(session, obj);
        getVoice = Channel<GetVoice>(session, obj);
        setVoice = Channel<SetVoice>(session, obj);
        SessionVoice.Assemble(session, this);
        networkControl = obj.AddComponent<Workspace.NetworkControl>();
        setLocalState = obj.AddComponent<SetLocalState>();
        setLocalState.mySession = session;
        getLocalState = obj.AddComponent<GetLocalState>();
        getLocalState.mySession = session;
        getLocalState.setLocalState = setLocalState;
        if (session.contextManager != null) session.contextManager.setLocalState = setLocalState;
        getImageLinks = obj.AddComponent<ResourceLinker>();
        getImageLinks.resource = getImage;
        setImageLinks = obj.AddComponent<ResourceLinker>();
        setImageLinks.resource = setImage;
    }

    private static T Channel<T>(WorkspaceSession session, SceneObject on) where T : GetSetBase, new()
    {
        var channel = on.AddComponent<T>();
        channel.mySession = session;
        return channel;
    }
}
