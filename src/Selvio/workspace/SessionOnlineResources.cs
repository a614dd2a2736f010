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
}
