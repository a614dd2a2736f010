/*
 * Sends requests to the in-process server and checks what the binary-JSON reader makes of the
 * answers: a filled reply, a reply holding only an error for the caller, or null, with or without
 * a recovery started. Read queues the wanted answer, runs the request to its end and passes it on
 * with SESSIONMANAGER as the expected group. Recoveries show in the fields of a ProtocolError
 * component, alarms in the prompt numbers collected from a static event. Connection and login
 * flags are static too, so the constructor sets them and Dispose clears up.
 */
using System.Buffers.Binary;
using System.Text;
using Engine;
using ProtocolErrorNamespace;
using SelvioDevServer.Faults;
using SelvioTests.app;

namespace SelvioTests.transport;

/// <summary>
/// The error member comes from BinaryJsonBase; text adds a payload field named as in the JSON, so a
/// body that was read can be told from an empty reply.
/// </summary>
public sealed class TestReply : BinaryJsonBase
{
    public string? text;
}

/// <summary>The binary-JSON reader against the DevServer, with a recovery component to see what it starts.</summary>
public sealed class EndpointResultHandlerTests : IClassFixture<DevServerFixture>, IDisposable
{
    private readonly DevServerFixture _fixture;
    private readonly ProtocolError _protocolError;
    private readonly List<int> _prompts = new();

    public EndpointResultHandlerTests(DevServerFixture fixture)
    {
        _fixture = fixture;
        fixture.TrustDevServer();
        // Comes before the loop, component and flags below, so that it cannot undo them. The
        // fixture has registered its pins to be kept across this reset.
        SpineHarness.ResetStatics();
        _ = new EngineLoop(new ManualClock());
        _protocolError = new SceneObject("errors").AddComponent<ProtocolError>();
        // A known start value: a test can tell that a recovery ran because the context has changed
        // from undefined.
        _protocolError._errorContext = ErrorContext.undefined;
        InitializationManager._isConnected = true;
        LoginManager.certificateIntrusionNotifiedToUser = false;
        LoginManager.certificateIntrusionAcknowledgedByUser = false;
        LoginManager.loginStartTime = 0;
        CoreEventPrompterClass.coreEventPrompter += OnPrompt;
    }

    public void Dispose()
    {
        // The event is static, so a handler left attached would keep this finished instance alive
        // and go on collecting prompts.
        CoreEventPrompterClass.coreEventPrompter -= OnPrompt;
        InitializationManager._isConnected = false;
        LoginManager.certificateIntrusionNotifiedToUser = false;
        SpineHarness.ResetStatics();
        _fixture.TrustDevServer();
    }

    private void OnPrompt(int state, UserFacingText? h, UserFacingText? m) => _prompts.Add(state);

    private string Url => _fixture.Pages + "endpoint.jsp";

    /// <summary>The wire form written out by hand: big-endian JSON length, then the UTF-8 JSON.</summary>
    private static byte[] Wire(string json)
    {
        var text = Encoding.UTF8.GetBytes(json);
        var bytes = new byte[4 + text.Length];
        // Counts UTF-8 bytes, not characters: {"a":1} is written as 0, 0, 0, 7 followed by its
        // seven bytes.
        BinaryPrimitives.WriteInt32BigEndian(bytes, text.Length);
        text.CopyTo(bytes, 4);
        return bytes;
    }

    /// <summary>
    /// The fault must be queued before the request is sent, as it decides what the server answers
    /// for this page. Faults left over are cleared by TrustDevServer between tests.
    /// </summary>
    private TestReply? Read(DevServerFault fault)
    {
        _fixture.Server.Faults.Add("endpoint.jsp", fault);
        var request = new QOVHTTPRequest(Url, true, false).Finish();
        return EndpointResultHandler.GetResponseBinaryJson<TestReply>(request, ErrorGroups.SESSIONMANAGER, null);
    }

    [Fact]
    public void A_binary_JSON_answer_is_read()
    {
        var reply = Read(DevServerFault.Status(200, Wire("{\"text\":\"hello\",\"binaries\":[],\"error\":null}")));

        Assert.NotNull(reply);
        Assert.Null(reply!.error);
        Assert.Equal("hello", reply.text);
    }

    [Theory]
    [InlineData(400)]
    [InlineData(500)]
    public void Error_statuses_carrying_binary_JSON_keep_the_service_error(int status)
    {
        var reply = Read(DevServerFault.Status(status,
            Wire("{\"binaries\":[],\"error\":{\"errorstate\":true,\"errorgroup\":8,\"errorcode\":7,\"errormessage\":\"busy\"}}")));

        // The body wins over the failed status: group 8 on the wire is read as SESSIONMANAGER, and
        // code 7 is kept for the caller.
        Assert.Equal(ErrorGroups.SESSIONMANAGER, reply!.error!.errorgroup);
        Assert.Equal(7, reply.error.errorcode);
    }

    [Fact]
    public void A_reply_error_of_group_0_code_0_takes_the_expected_group()
    {
        var reply = Read(DevServerFault.Status(200, Wire("{\"binaries\":[],\"error\":{\"errorstate\":true,\"errorgroup\":0,\"errorcode\":0}}")));

        // SESSIONMANAGER is not in the body; it is the group that Read passes as expected, filled
        // in because the reply named none.
        Assert.Equal(ErrorGroups.SESSIONMANAGER, reply!.error!.errorgroup);
    }

    [Fact]
    public void A_body_that_is_not_binary_JSON_gives_null_without_recovery()
    {
        Assert.Null(Read(DevServerFault.OldStyleErrorPage("selvio is currently on maintenance")));
        // Null is also the result when a recovery takes over, so the untouched context is what
        // shows that none was started.
        Assert.Equal(ErrorContext.undefined, _protocolError._errorContext);
    }

    [Theory]
    [InlineData(204)]
    [InlineData(302)]
    public void Statuses_read_as_network_errors_come_back_as_an_empty_reply_for_the_caller_to_retry(int status)
    {
        var reply = Read(DevServerFault.Status(status));

        // Not null, unlike the statuses handed to a recovery: the caller gets the expected group
        // with code 0 and decides on a retry itself.
        Assert.NotNull(reply);
        Assert.Equal(ErrorGroups.SESSIONMANAGER, reply!.error!.errorgroup);
        Assert.Equal(0, reply.error.errorcode);
    }

    [Fact]
    public void No_response_at_all_is_an_empty_reply_of_the_expected_group_with_code_0()
    {
        // Cleared before the request is made, and no fault is queued, so the request finishes with
        // no response to read.
        InitializationManager._isConnected = false;
        var request = new QOVHTTPRequest(Url, true, false).Finish();

        var reply = EndpointResultHandler.GetResponseBinaryJson<TestReply>(request, ErrorGroups.SESSIONMANAGER);

        Assert.Equal(ErrorGroups.SESSIONMANAGER, reply!.error!.errorgroup);
        Assert.Equal(0, reply.error.errorcode);
    }

    [Theory]
    [InlineData(401, ErrorType.legacy_serversessiondenied)]
    [InlineData(408, ErrorType.legacy_operationalunitdown)]
    [InlineData(503, ErrorType.legacy_operationalunitdown)]
    [InlineData(404, ErrorType.legacy_operationalunitdown)] // endpoint not found starts the unit-down recovery
    public void Statuses_handed_to_a_recovery_give_null_and_start_it(int status, ErrorType started)
    {
        // Null tells the caller that the failure is already being handled; the context and type
        // below show which recovery took it.
        Assert.Null(Read(DevServerFault.Status(status)));

        Assert.Equal(ErrorContext.endpointresulthandler, _protocolError._errorContext);
        Assert.Equal(started, _protocolError._errorType);
    }

    [Theory]
    [InlineData(1, ErrorType.legacy_sqlconnectionglobal)]
    [InlineData(2, ErrorType.legacy_sqlconnectionlocal)]
    public void Database_failures_in_the_reply_start_their_recovery(int code, ErrorType started)
    {
        // Doubled braces stand for single ones in the interpolated string, so code 1 ends as
        // "errorcode":1}} and closes both objects.
        Assert.Null(Read(DevServerFault.Status(200,
            Wire($"{{\"binaries\":[],\"error\":{{\"errorstate\":true,\"errorgroup\":1,\"errorcode\":{code}}}}}"))));

        Assert.Equal(started, _protocolError._errorType);
    }

    [Fact]
    public void System_errors_give_null()
    {
        // Status 500 with a readable body keeps the error for group 8 above, but for group 2 with
        // this code the caller gets null.
        Assert.Null(Read(DevServerFault.Status(500,
            Wire("{\"binaries\":[],\"error\":{\"errorstate\":true,\"errorgroup\":2,\"errorcode\":10008}}"))));
    }

    [Fact]
    public void A_rejected_certificate_starts_the_certificate_alarm()
    {
        var other = TestCertificates.SelfSigned("Selvio DevServer", RealTime.UtcNowOffset.AddDays(-1), RealTime.UtcNowOffset.AddDays(30));
        QOVHTTPCertificate.Configure(TestCertificates.Pinning(other, "Selvio DevServer"));
        // Forces a new handshake, so that the pins for the other certificate are applied to this
        // request.
        QOVHTTPClient.ResetConnections();

        var request = new QOVHTTPRequest(Url, true, false).Finish();

        Assert.Null(EndpointResultHandler.GetResponseBinaryJson<TestReply>(request, ErrorGroups.SESSIONMANAGER));
        // Compares the whole list, so a second prompt for the same rejection would fail the test
        // as well.
        Assert.Equal(new[] { 1 }, _prompts);
        Assert.True(LoginManager.certificateIntrusionNotifiedToUser);
    }

    [Fact]
    public void A_proxy_refusal_drops_back_to_the_connection_stage()
    {
        // The reply is built by hand and given straight to the handler, with no request. The
        // connected flag was set in the constructor, so finding it false is the handler's doing.
        var reply = new TestReply { error = new BinaryJsonError { errorgroup = ErrorGroups.INFRASTRUCTURE, errorcode = 2000 } };

        Assert.Null(new InfrastructureAndSystemErrorHandler().HandleInfrastructureError(reply));
        Assert.False(InitializationManager._isConnected);
    }

    /// <summary>
    /// A code missing from its group's table comes back as its own digits, as 99 and the HEARTBEAT
    /// 3 do, so the mapper still gives a usable text.
    /// </summary>
    [Theory]
    [InlineData(ErrorGroups.INFRASTRUCTURE, 2001, "ENDPOINT_NOT_FOUND")]
    [InlineData(ErrorGroups.SESSIONMANAGER, 7, "THERE_IS_A_ACTIVE_SESSION_FOR_THIS_USER")]
    [InlineData(ErrorGroups.SESSIONMANAGER, 99, "99")]
    [InlineData(ErrorGroups.HEARTBEAT, 3, "3")]
    public void Codes_are_named_by_their_group_table(ErrorGroups group, int code, string name)
    {
        Assert.Equal(name, EndpointResultHandler.ErrorMapper(group, code));
    }
}
