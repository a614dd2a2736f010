using System.Text;
using Engine;
using Engine.Platform;
using SelvioDevServer;
using SelvioDevServer.Push;
using SelvioTests.app;
using SelvioTests.signalling;
using SelvioTests.transport;
using SelvioTests.diagnostics;

namespace SelvioTests.devices;

/// <summary>The push bridge of a phone client against the DevServer: the registration after login, its retries, and the keep-alive.</summary>
// These tests play an Android device without the phone stand-in behind the Java bridge: the contacts manager's
// address-book read finds no activity there and its routine ends with the bridge's error.
[LogsError("java.lang.NoClassDefFoundError: engine.android.Player")]
public sealed class PushNotificationTests : IClassFixture<DevServerFixture>, IDisposable
{
    // Its Base64 form holds "+", "/" and "=", which a query reads as other characters unless escaped.
    private const string CloudId = "id???~>\u00e9!";
    private readonly DevServerFixture _fixture;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "selvio-push-" + Guid.NewGuid().ToString("N"));
    private readonly ScriptedPushService _service = new();

    public PushNotificationTests(DevServerFixture fixture)
    {
        _fixture = fixture;
        fixture.TrustDevServer();
    }

    public void Dispose()
    {
        InitializationManager._cloudId = InitializationManager._cloudType = null;
        SpineHarness.ResetStatics();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private DevServerHost Server => _fixture.Server;

    private SignallingClient Phone(string name) => new(Server, Path.Combine(_root, name), "phone-" + name + "-" + Guid.NewGuid().ToString("N")[..8], () =>
    {
        Application.Platform = RuntimePlatform.Android;
        JavaBridge.Current = _service.Bridge;
    });

    private int Registrations() => Server.Recorder.Requests.Count(r => r.Path.EndsWith("/notification/" + PushEndpoints.Operation, StringComparison.Ordinal));

    [Fact]
    public void After_a_login_the_services_cloud_id_reaches_the_server_whole_and_the_keep_alive_runs()
    {
        var base64 = Convert.ToBase64String(Encoding.UTF8.GetBytes(CloudId));
        Assert.True(base64.Contains('+') && base64.Contains('/') && base64.Contains('='), base64);
        _service.CloudId = CloudId;
        using var c = Phone("a");
        c.Register(Server, "160555001", "Pia", "Phone");
        c.RunUntil(() => c.S.Initialization._isLoggedin, what: "the login");
        var device = Server.State.Devices.Single(d => d.UserId == Server.State.UserByPhone(c.S.Entry.Register.phoneNumberString)!.UserId).DeviceId;
        c.RunUntil(() => Server.Push.Of(device) != null, what: "the push registration");
        Assert.Equal(new PushRegistration(Server.State.UserByPhone(c.S.Entry.Register.phoneNumberString)!.UserId, device, CloudId, "gcm"), Server.Push.Of(device));
        Assert.Equal("gcm", InitializationManager._cloudType);

        // Without a call the keep-alive says so with an empty token, every 1.5 s.
        var before = _service.KeepAlivesSoFar().Length;
        c.RunUntil(() => _service.KeepAlivesSoFar().Length >= before + 2, what: "two keep-alives");
        Assert.All(_service.KeepAlivesSoFar(), token => Assert.Equal("", token));
        Assert.True(LoginManager.pushNotificationPending);
        c.S.Devices.Push.GotPermission("granted");
        Assert.False(LoginManager.pushNotificationPending);
    }

    [Fact]
    public void Empty_replies_are_asked_again_four_times_two_seconds_apart_and_an_empty_id_registers_the_one_known()
    {
        using var c = Phone("b");
        c.Register(Server, "160555002", "Pat", "Phone");
        c.RunUntil(() => c.S.Initialization._isLoggedin, what: "the login");
        // The service had no id at login: it was asked to find one, and nothing was registered.
        Assert.Equal(1, _service.Queries);
        var start = Registrations();

        Server.Sessions.ScriptError(PushEndpoints.Operation, 0, 5);
        c.S.Devices.Push.GotCloudId(CloudId);
        var first = c.Clock.Seconds;
        c.RunUntil(() => Registrations() - start == 5, what: "five registration requests");
        // Four waits of 2 s on the frame clock lie between them (the replies' own time comes on top).
        Assert.True(c.Clock.Seconds - first >= 8, (c.Clock.Seconds - first).ToString());
        c.RunUntil(() => !c.S.Devices.Push.Routines.Any(), what: "the end of the registration");
        c.Clock.Advance(3);
        c.Loop.Step();
        Assert.Equal(5, Registrations() - start);

        c.S.Devices.Push.GotCloudId("");
        c.RunUntil(() => Registrations() - start == 6, what: "the registration of the id known before");
        var device = Server.State.Devices.Single(d => d.UserId == Server.State.UserByPhone(c.S.Entry.Register.phoneNumberString)!.UserId).DeviceId;
        c.RunUntil(() => Server.Push.Of(device) != null, what: "the registration stored");
        Assert.Equal(CloudId, Server.Push.Of(device)!.CloudId);
    }
}
