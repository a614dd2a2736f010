using Engine;
using Workspace;

/// <summary>The online components of one session, switched on and off as one object by the call.</summary>
public sealed class SessionOnlineResources : Behaviour
{
    public GetVoice? getVoice;
    public SetVoice? setVoice;
    public GetImage? getImage;
    public SetImage? setImage;
    public GetScene? getScene;
    public SetScene? setScene;
    public GetTracking? getTracking;
    public SetTracking? setTracking;
    public Component? getLocalState;
    public Component? setLocalState;
    public NetworkControl? networkControl;
    public OnlineStatusManager? onlineStatusManager;
}
