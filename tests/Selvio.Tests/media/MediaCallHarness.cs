using System.Net;
using Engine;
using QOV;
using SelvioDevServer.Streaming;
using SelvioTests.transport;
using Workspace;

namespace SelvioTests.media;

/// <summary>
/// Two devices of one call (A sends, B receives) in one process against a DevServer. The session cookies are
/// process-wide, so each device's channels open their streams while its own cookies are set.
/// </summary>
internal sealed class MediaCallHarness : IDisposable
{
    public const long Sid = 77, DeviceA = 101, DeviceB = 202, ContextId = 555;
    public readonly DevServerFixture Server;
    public readonly StreamingParticipants Participants = new();
    public readonly Device A, B;

    public sealed class Device
    {
        public readonly WorkspaceSession Session;
        public readonly SessionOnlineResources Resources;
        public readonly string Cookie;
        public readonly long ViewedContextId;

        /// <summary>A device of the call that views A's context <paramref name="viewedContextId"/>, selected and focused.</summary>
        public Device(string name, string cookie, long viewedContextId = ContextId)
        {
            Cookie = cookie;
            ViewedContextId = viewedContextId;
            var root = new SceneObject(name);
            Session = root.AddComponent<WorkspaceSession>();
            Session.sessionid = Sid;
            Session.contextManager = new SceneObject(name + " contexts", root).AddComponent<WorkspaceContextManager>();
            Session.contextManager.mySession = Session;
            foreach (var device in new[] { DeviceA, DeviceB })
                Session.AddUser(new User { userid = device * 10, device = [new global::Device { deviceid = device, devicestatus = "active" }] });
            var resources = new SceneObject(name + " online", root);
            Resources = resources.AddComponent<SessionOnlineResources>();
            Session.onlineResources = Resources;
            // The other device counts as present throughout: the monitor's once-a-second check stays off.
            var presence = new SceneObject(name + " presence", resources);
            presence.SetActive(false);
            Resources.onlineStatusManager = presence.AddComponent<OnlineStatusManager>();
            Resources.onlineStatusManager.otherPartyOnlineInCall = true;
            var context = Session.contextManager.FindOrCreateContext(viewedContextId, DeviceA, ContextType.Camera, 0, ContextMode.Viewing)!;
            SceneWiring.symbolTable ??= SceneWiring.BuildSymbolTable();
            if (context.scene == null) SceneWiring.AttachScene(context);
            Session.contextManager.selectedContextId = viewedContextId;
            Session.contextManager.FocusContext(viewedContextId);
        }

        public T Add<T>() where T : GetSetBase, new()
        {
            var channel = Resources.Owner.AddComponent<T>();
            channel.mySession = Session;
            return channel;
        }

        public WorkspaceContext Context => Session.contextManager!.FindContext(ViewedContextId)!;
    }

    /// <summary>
    /// The call runs in real time on its streams' threads, and the system's wall clock is the host's clock: a
    /// manual clock an earlier test's frame loop left in place would stand still, and with it every send gate.
    /// </summary>
    private readonly IDisposable _realClock = HostClock.Use(new RealClock());

    public MediaCallHarness(DevServerFixture server)
    {
        Server = server;
        // The call's devices are the whole scene: a loop that steps them must not also run what an earlier test
        // left behind (a desktop host's scene whose components still read its ended graphics device).
        Scene.Clear();
        // These devices have no frame pacer: the image channel's rendering-rate cap stays open.
        SetImage.RenderingMedianFPS = () => float.MaxValue;
        Participants.AddDevice("A-session", DeviceA);
        Participants.AddDevice("B-session", DeviceB);
        Participants.Join(Sid, DeviceA, DeviceB);
        server.Server.Streaming.Participants = Participants;
        StreamingHttp.Reset();
        InitializationManager._binaryPath = server.Server.BaseUrl + "/pelmoric";
        InitializationManager._isConnected = true;
        InitializationManager._isCall = true;
        // An earlier test may have left the microphone switched off.
        InitializationManager._microphoneEnabled = true;
        GetSetBase.IsReceivingHeartBeat = () => true;
        // What the main scene's capture wiring connects: the camera clock, and a desktop's permission to record.
        SetImage.CameraMillis = CameraCapture.CameraMillis;
        MicrophoneCapture.HasMicrophonePermission = () => true;
        A = new Device("A", "A-session");
        B = new Device("B", "B-session");
    }

    /// <summary>
    /// Device B alone, for a process of its own (the image viewer): the process-wide connection state as the
    /// harness sets it, against the server at <paramref name="baseUrl"/>, viewing A's context <paramref name="contextId"/>.
    /// </summary>
    public static Device Viewer(string baseUrl, long contextId)
    {
        StreamingHttp.Reset();
        InitializationManager._binaryPath = baseUrl + "/pelmoric";
        InitializationManager._isConnected = true;
        InitializationManager._isCall = true;
        GetSetBase.IsReceivingHeartBeat = () => true;
        return new Device("B", "B-session", contextId);
    }

    public static void UseCookies(string session)
    {
        QOVHTTPRequest.JSessionCookie = session == "" ? null : new Cookie("JSESSIONID", session, "/", "127.0.0.1");
        QOVHTTPRequest.AWSELBCookie = session == "" ? null : new Cookie("AWSALB", "balancer", "/", "127.0.0.1");
    }

    /// <summary>Steps every channel's stream maintenance, each device under its own cookies, until the condition holds.</summary>
    public bool OpenStreams(IReadOnlyList<GetSetBase> ofA, IReadOnlyList<GetSetBase> ofB, Func<bool> until, double seconds = 15)
    {
        return Waiting.Until(() =>
        {
            UseCookies(A.Cookie);
            foreach (var c in ofA) c.MaintainStreamerCount();
            if (ofB.Count > 0)
            {
                UseCookies(B.Cookie);
                foreach (var c in ofB) c.MaintainStreamerCount();
            }
            return until();
        }, TimeSpan.FromSeconds(seconds), TimeSpan.FromMilliseconds(5));
    }

    public static bool WaitFor(Func<bool> condition, double seconds = 15)
    {
        return Waiting.Until(condition, TimeSpan.FromSeconds(seconds)) || condition();
    }

    public static int ReadyUploads(HttpStreamPayloadTypes type)
    {
        lock (GetSetBase.UploadStreamerCollection.SyncRoot)
            return GetSetBase.UploadStreamerCollection.Count(s => s.PayloadType == type && s.streamReadyForData && s.StreamState == HttpStreamStates.Open);
    }

    public static int ReadyDownloads(HttpStreamPayloadTypes type)
    {
        lock (GetSetBase.DownloadStreamerCollection.SyncRoot)
            return GetSetBase.DownloadStreamerCollection.Count(s => s.PayloadType == type && s.streamReadyForData && s.StreamState == HttpStreamStates.Open);
    }

    public static void StopAllStreams()
    {
        foreach (var collection in new[] { GetSetBase.UploadStreamerCollection, GetSetBase.DownloadStreamerCollection })
        {
            HTTPStreamerBase[] all;
            lock (collection.SyncRoot) all = collection.ToArray();
            foreach (var s in all) s.Stop();
            collection.Clear();
        }
    }

    public void Dispose()
    {
        StopAllStreams();
        _realClock.Dispose();
        SceneObject.DestroyImmediate(A.Session.Owner);
        SceneObject.DestroyImmediate(B.Session.Owner);
        // The hooks this harness connected in place of the main scene are empty again, as in a fresh process.
        GetSetBase.IsReceivingHeartBeat = null!;
        SetImage.CameraMillis = null!;
        MicrophoneCapture.HasMicrophonePermission = null!;
        UseCookies("");
        InitializationManager._isConnected = false;
        InitializationManager._isCall = false;
        InitializationManager._deviceId = 0;
        InitializationManager._binaryPath = null; // later tests must not talk to this stopped server
        SceneManager._sceneUpdateNeeded = false;
        NetworkStatistics.setImageClientFPS = 0;
        HTTPStreamerBase.DefaultReadWriteTimeoutMs = HTTPStreamerBase.HTTP_STREAM_READ_WRITE_TIMEOUT;
        StreamWatchdog.PeriodMs = 250;
    }
}
