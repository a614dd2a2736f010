using Engine;
using SelvioDevServer.Faults;
using SelvioTests.app;

namespace SelvioTests.transport;

/// <summary>The cap on short reply bodies, set from the build configuration by the main scene.</summary>
public sealed class ReplyBodyLimitTests : IClassFixture<DevServerFixture>, IDisposable
{
    private const int Cap = 100_000;
    private readonly DevServerFixture _fixture;
    private readonly string _data = Path.Combine(Path.GetTempPath(), "selvio-cap-" + Guid.NewGuid().ToString("N"));

    public ReplyBodyLimitTests(DevServerFixture fixture)
    {
        _fixture = fixture;
        fixture.TrustDevServer();
        SelvioTests.diagnostics.LoggedErrors.Begin();
        SpineHarness.ResetStatics();
        Application.PersistentDataPath = _data;
        _ = new EngineLoop(new ManualClock());
        MainScene.Build(new BuildConfiguration
        {
            EntryServer = "development",
            EntryServers = new EntryServerUrls { development = fixture.Server.BaseUrl },
            MaxReplyBodyBytes = Cap,
        });
        InitializationManager._isConnected = true;
    }

    public void Dispose()
    {
        SpineHarness.ResetStatics();
        QOVHTTPClientRequest.MaxReplyBodyBytes = ReplyBodyLimit.DefaultBytes;
        InitializationManager._isConnected = false;
        _fixture.TrustDevServer();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    private QOVHTTPRequest Get(string page) => new QOVHTTPRequest(_fixture.Pages + page, true, false).Finish(20);

    [Fact]
    public void An_endless_body_fails_the_request_once_the_cap_is_read()
    {
        var endless = DevServerFault.EndlessBody();
        _fixture.Server.Faults.Add("endless.jsp", endless);

        var request = Get("endless.jsp");

        Assert.True(request.RequestError());
        Assert.Equal(1001, request.ReceivedError!.errorcode);
        Assert.Contains("longer than the 100000 bytes", request.ReceivedError.errormessage);
        Assert.InRange(request.Request!.BodyBytesRead, Cap, Cap + 64 * 1024); // read no further than one chunk past the cap
        // The client hung up: the server could write only what the socket buffers hold, not gigabytes.
        Assert.InRange(endless.BytesWritten, Cap, 64L * 1024 * 1024);
        var reply = EndpointResultHandler.GetResponseBinaryJson<BinaryJsonBase>(request, ErrorGroups.LOCALSTATE, null);
        Assert.True(reply == null || reply.error != null);
    }

    [Theory]
    [InlineData(Cap + 1, true, 0)]    // a declared length past the cap is refused before reading
    [InlineData(Cap, false, Cap)]     // a body of exactly the cap is read whole
    public void A_declared_length_is_checked_against_the_cap(int length, bool fails, long read)
    {
        _fixture.Server.Faults.Add("sized.jsp", DevServerFault.Status(200, new byte[length], "application/octet-stream"));

        var request = Get("sized.jsp");

        Assert.Equal(fails, request.RequestError());
        Assert.Equal(read, request.Request!.BodyBytesRead);
        if (!fails) Assert.Equal(length, request.Response!.Data.Length);
    }
}
