using System.Buffers.Binary;
using System.Text;
using Engine;
using SelvioDevServer.LocalState;
using SelvioTests.app;
using SelvioTests.transport;

namespace SelvioTests.signalling;

/// <summary>Two or more participants of session 1 against the DevServer, on a manual clock.</summary>
public sealed class CallStateCall : IDisposable
{
    public const long SessionId = 1;
    public readonly ManualClock Clock = new();
    public readonly EngineLoop Loop;
    public readonly DevServerFixture Fixture;
    private readonly HashSet<long> _members = new();

    public CallStateCall(DevServerFixture fixture)
    {
        Fixture = fixture;
        fixture.TrustDevServer();
        SpineHarness.ResetStatics();
        Loop = new EngineLoop(Clock);
        fixture.Server.LocalState.Clear();
        fixture.Server.LocalState.Directory = new LocalStateDirectory();
        fixture.Server.LocalState.ReadHold = TimeSpan.FromMilliseconds(200);
        InitializationManager._binaryPath = fixture.Server.EntryUrl;
        InitializationManager._isConnected = true;
        InitializationManager.callActive = true;
        InitializationManager._isCall = true;
        LocalStateMembership.IsSessionDevice = (session, device) => session.sessionid == SessionId && _members.Contains(device);
    }

    public LocalStateDirectory Directory => Fixture.Server.LocalState.TestDirectory!;

    /// <summary>A participant of the session (member on both sides), logged in with its own cookie.</summary>
    public CallStateClient Join(long deviceId)
    {
        var client = new CallStateClient(deviceId, SessionId);
        Directory.Login(client.Cookie, deviceId);
        Directory.Join(SessionId, deviceId);
        _members.Add(deviceId);
        return client;
    }

    public void Turn(CallStateClient client, params CallStateClient[] others)
    {
        foreach (var o in others) o.Resources.SetActive(false);
        InitializationManager._deviceId = client.DeviceId;
        QOVHTTPRequest.JSessionCookie = client.SessionCookie;
        client.Resources.SetActive(true);
    }

    /// <summary>Frames of 1/30 s until the condition holds; the network runs in real time meanwhile.</summary>
    public void RunUntil(Func<bool> condition, string what, double realSeconds = 20)
    {
        Waiting.For(() =>
        {
            if (condition()) return true;
            Clock.Advance(1.0 / 30);
            Loop.Step();
            return false;
        }, what, TimeSpan.FromSeconds(realSeconds), TimeSpan.FromMilliseconds(1));
    }

    /// <summary>Runs until the sender's update has ended.</summary>
    public void SendDone(CallStateClient client) =>
        RunUntil(() => client.Sender.updateRoutineHandle is { IsDone: true }, "the update of " + client.DeviceId);

    /// <summary>Runs until the reader has applied a state at least as new as the server's newest.</summary>
    public void ReadUpTo(CallStateClient client, long timestamp) =>
        RunUntil(() => client.Reader.initialStateRead && client.Reader.lastProcessedCommonTimestamp >= timestamp,
            "a read of " + client.DeviceId + " up to " + timestamp);

    public long ServerTimestamp(CallStateClient asClient)
    {
        var request = new QOVHTTPRequest(InitializationManager._binaryPath + "/localstate/read?timestamp=0", true, false).Finish();
        var reply = EndpointResultHandler.GetResponseBinaryJson<LocalStateContainer>(request, ErrorGroups.LOCALSTATE);
        Assert.NotNull(reply);
        return reply!.timestamp;
    }

    /// <summary>The wire form written out by hand: big-endian JSON length, the UTF-8 JSON, the attachments.</summary>
    public static byte[] Wire(string json, params byte[][] attachments)
    {
        var text = Encoding.UTF8.GetBytes(json);
        var bytes = new List<byte>(new byte[4]);
        BinaryPrimitives.WriteInt32BigEndian(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(bytes), text.Length);
        bytes.AddRange(text);
        foreach (var a in attachments) bytes.AddRange(a);
        return bytes.ToArray();
    }

    public void Dispose()
    {
        LocalStateMembership.IsSessionDevice = (_, _) => false;
        InitializationManager.callActive = false;
        InitializationManager._isCall = false;
        QOVHTTPRequest.JSessionCookie = null;
        SpineHarness.ResetStatics();
        Fixture.TrustDevServer();
    }
}
