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

    /// <summary>The devices every participant's session lists (each device its own user).</summary>
    public static readonly long[] Members = [11, 22];

    public CallStateClient(long deviceId, long sessionId)
    {
        DeviceId = deviceId;
        Cookie = "cookie-" + deviceId;
        var record = new Session
        {
            sessionid = sessionId,
            sessiontype = SessionType.ongoing,
            user = Members.Select(d => new User { userid = d * 100, firstdescription = "U" + d, device = [new Device { deviceid = d, devicestatus = "active" }] }).ToArray(),
        };
        Session = WorkspaceSession.Create(record, new SceneObject("Sessions of " + deviceId));
        Contexts = Session.contextManager!;
        var online = Session.onlineResources!;
        Reader = online.getLocalState!;
        Sender = online.setLocalState!;
        // Only the call-state exchange runs here; the presence monitor is told the other side is there.
        foreach (var c in online.Owner.GetComponents<Behaviour>())
            if (c is not (GetLocalState or SetLocalState)) c.Enabled = false;
        online.onlineStatusManager!.otherPartyOnlineInCall = true;
        Session.Owner.SetActive(true);
    }

    public SceneObject Resources => Session.onlineResources!.Owner;

    public Cookie SessionCookie => new("JSESSIONID", Cookie, "/", "127.0.0.1");

    /// <summary>This device's camera view, shared by it: owned here, focused and selected.</summary>
    public WorkspaceContext ShareCamera(long contextId, long frame = 7)
    {
        var context = Contexts.FindOrCreateContext(contextId, DeviceId, ContextType.Camera, 0, ContextMode.Sharing)!;
        context.currentFrameNumber = frame;
        Contexts.FocusContext(contextId);
        Contexts.selectedContextId = contextId;
        Contexts.m_contextProviderDeviceid = DeviceId;
        return context;
    }
}
