using System.Net;
using Engine;

namespace SelvioTests.signalling;

/// <summary>
/// One participant of a call: its workspace session with contexts and the two call-state components. The
/// device id and the session cookie are process-wide, so two participants in one process take turns:
/// <see cref="CallStateCall.Turn"/> gives one the identity and switches the other's online resources off.
/// </summary>
public sealed class CallStateClient
{
    public readonly long DeviceId;
    public readonly string Cookie;
    public readonly WorkspaceSession Session;
    public readonly WorkspaceContextManager Contexts;
    public readonly GetLocalState Reader;
    public readonly SetLocalState Sender;

    public CallStateClient(long deviceId, long sessionId)
    {
        DeviceId = deviceId;
        Cookie = "cookie-" + deviceId;
        var root = new SceneObject("Session of " + deviceId);
        Session = root.AddComponent<WorkspaceSession>();
        Session.sessionid = sessionId;
        Contexts = new SceneObject("Contexts", root).AddComponent<WorkspaceContextManager>();
        Session.contextManager = Contexts;
        var resources = new SceneObject("Online resources", root);
        resources.SetActive(false);
        Session.onlineResources = resources.AddComponent<SessionOnlineResources>();
        Sender = resources.AddComponent<SetLocalState>();
        Reader = resources.AddComponent<GetLocalState>();
        Sender.mySession = Session;
        Reader.mySession = Session;
        Reader.setLocalState = Sender;
        Session.onlineResources.getLocalState = Reader;
        Session.onlineResources.setLocalState = Sender;
        Contexts.setLocalState = Sender;
    }

    public SceneObject Resources => Session.onlineResources!.Owner;

    public Cookie SessionCookie => new("JSESSIONID", Cookie, "/", "127.0.0.1");

    /// <summary>This device's camera view, shared by it: owned here, focused and selected.</summary>
    public WorkspaceContext ShareCamera(long contextId, long frame = 7)
    {
        var context = Contexts.FindOrCreateContext(contextId, DeviceId, ContextType.Camera, 0, ContextMode.Sharing);
        context.currentFrameNumber = frame;
        Contexts.FocusContext(contextId);
        Contexts.selectedContextId = contextId;
        Contexts.m_contextProviderDeviceid = DeviceId;
        return context;
    }
}
