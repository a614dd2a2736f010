using System.Net;
using SelvioDevServer;
using SelvioDevServer.Faults;
using SelvioTests.transport;

namespace SelvioTests.signalling;

/// <summary>A server lookup that names a server other than an https one, and Secure cookies over plain HTTP.</summary>
public sealed class ServerAddressTests : IClassFixture<DevServerFixture>, IDisposable
{
    private readonly DevServerFixture _fixture;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "selvio-address-" + Guid.NewGuid().ToString("N"));
    private readonly PlainHttpPeer _peer = new();

    public ServerAddressTests(DevServerFixture fixture)
    {
        _fixture = fixture;
        fixture.TrustDevServer();
    }

    public void Dispose()
    {
        _peer.Dispose();
        QOVHTTPRequest.JSessionCookie = null;
        QOVHTTPRequest.AWSELBCookie = null;
        InitializationManager._isConnected = false;
        _fixture.TrustDevServer();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private DevServerHost Server => _fixture.Server;

    [Theory]
    [InlineData("plain http")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/")]
    [InlineData("https://user:secret@127.0.0.1/")]
    public void A_lookup_naming_a_server_that_is_not_https_gets_neither_the_password_nor_the_login(string named)
    {
        string address = named == "plain http" ? _peer.Url : named;
        using var c = new SignallingClient(Server, Path.Combine(_root, Guid.NewGuid().ToString("N")), "device-" + Guid.NewGuid().ToString("N")[..8]);
        c.RunUntil(() => c.KeypadShown(0), what: "the phone keypad");
        c.S.Entry.Register.countryCode.text = "+49";
        c.S.Entry.Register.numberTextField.text = "15" + Random.Shared.Next(10_000_000, 99_999_999);
        c.S.Entry.Register.triggerRegisterFunction();
        c.RunUntil(() => c.KeypadShown(2), what: "the code keypad");
        // From here on every server lookup (the login's, carrying the password) names the hostile address.
        Server.Faults.Add("getserver.jsp", DevServerFault.Status(200, address), times: 0);
        c.S.Entry.PinCode.numberField.text = Server.State.LastCodeFor(c.S.Entry.Register.phoneNumberString)!;
        c.S.Entry.PinCode.triggerPinCodeFunction();
        c.RunUntil(() => c.S.Entry.NamePanel.nameEntryVisible, what: "the name form");
        c.S.Entry.NameEntry.firstNameTextField.Type("Hostile");
        c.S.Entry.NameEntry.lastNameTextField.Type("Lookup");
        c.S.Entry.NameEntry.triggerNameEntryFunction();
        c.RunUntil(() => c.Errors.Count > 0, what: "the error of the lookup");

        Assert.Contains("Error E legacy_responseparsing", c.Errors);
        Assert.Contains(Server.Recorder.Requests, r => r.Path.EndsWith("getserver.jsp", StringComparison.Ordinal)
            && r.Query.Contains("password=", StringComparison.Ordinal));

        Assert.Equal(0, _peer.Connections);
        Assert.DoesNotContain(Server.Recorder.Requests, r => r.Path.EndsWith("/authentication/login", StringComparison.Ordinal));
        Assert.False(c.S.Initialization._isLoggedin);
        Assert.DoesNotContain(address, InitializationManager._binaryPath ?? "");
    }

    [Fact]
    public void Secure_session_cookies_go_over_https_and_never_over_plain_http()
    {
        InitializationManager._isConnected = true;
        QOVHTTPRequest.JSessionCookie = new Cookie("JSESSIONID", "s3cret", "/", "127.0.0.1") { Secure = true };
        QOVHTTPRequest.AWSELBCookie = new Cookie("AWSALB", "lb", "/", "127.0.0.1");

        new QOVHTTPRequest(_fixture.Pages + "serverping.jsp", true, false).Finish();
        new QOVHTTPRequest(_peer.Url + "/pages/serverping.jsp", true, false).Finish();

        Assert.Contains("JSESSIONID=s3cret", Server.Recorder.Last("serverping.jsp")!.Header("Cookie"));
        string head = Assert.Single(_peer.Heads);
        Assert.DoesNotContain("s3cret", head);
        Assert.Contains("AWSALB=lb", head); // a cookie without the Secure flag is still sent
    }
}
