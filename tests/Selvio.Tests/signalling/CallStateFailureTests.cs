/*
 * Drives one call participant's state reader against a dev server whose read endpoint is made to
 * fail, and checks how it retries, reports and recovers. The constructor has device 11 share a
 * camera as context 500, sends that state, reads it back and then switches the online resources
 * off. A test adds its fault while the reader is still off and switches the resources on, so the
 * first read already meets the fault. Results are seen through the reader's last problem text and
 * the number of recorded read requests.
 */
using Engine;
using SelvioDevServer.Faults;
using SelvioTests.transport;

namespace SelvioTests.signalling;

/// <summary>What the reader does with replies that carry no state: retries, give-up, malformed bodies.</summary>
[Collection("call state")]
public sealed class CallStateFailureTests : IClassFixture<DevServerFixture>, IDisposable
{
    /// <summary>
    /// Swapping the error code is done by replacing the exact text of that field, so reformatting
    /// this string would leave the other cases silently testing code 0.
    /// </summary>
    private const string NullResponse =
        "{\"sessionid\":-1,\"timestamp\":-1,\"common\":null,\"individual\":null,\"binaries\":[]," +
        "\"error\":{\"errorstate\":true,\"errorgroup\":6,\"errorcode\":0}}";

    private readonly CallStateCall _call;
    private readonly CallStateClient _a;

    /// <summary>
    /// The send and the read-back must both finish before the resources go off, because the
    /// recovery checks need a real state on the server. Clearing the recorder last keeps these
    /// setup requests out of the read count.
    /// </summary>
    public CallStateFailureTests(DevServerFixture fixture)
    {
        _call = new CallStateCall(fixture);
        _a = _call.Join(11);
        _call.Turn(_a);
        _a.ShareCamera(500);
        _a.Sender.SetContextProvider(_a.DeviceId);
        _call.SendDone(_a);
        _call.ReadUpTo(_a, _call.ServerTimestamp(_a));
        _a.Resources.SetActive(false);
        fixture.Server.Recorder.Clear();
    }

    public void Dispose() => _call.Dispose();

    private int Reads => _call.Fixture.Server.Recorder.Requests.Count(r => r.Path.EndsWith("/localstate/read", StringComparison.Ordinal));

    [Fact]
    public void Error_code_0_is_asked_again_every_2_s_five_times_then_the_read_gives_up_and_the_call_goes_on()
    {
        _call.Fixture.Server.Faults.Add("/localstate/read", DevServerFault.Status(200, CallStateCall.Wire(NullResponse)), times: 5);
        double start = Time.Now;
        _a.Resources.SetActive(true);

        _call.RunUntil(() => _a.Reader.lastReadProblem != null, "the give-up");
        Assert.Equal(5, Reads);
        Assert.Contains("after 5 requests", _a.Reader.lastReadProblem);
        // Four waits of 2 s lie between the five requests (plus the frames the requests themselves took).
        Assert.True(Time.Now - start >= 8.0);

        // The fault was good for five replies and is used up, so the sixth request reaches the
        // real state and must also clear the old problem text.
        _call.RunUntil(() => _a.Reader.initialStateRead, "the next read");
        Assert.Null(_a.Reader.lastReadProblem);
    }

    public static TheoryData<string, byte[]> RefusingReplies => new()
    {
        { "error code 2", CallStateCall.Wire(NullResponse.Replace("\"errorcode\":0", "\"errorcode\":2")) },
        { "error code 1", CallStateCall.Wire(NullResponse.Replace("\"errorcode\":0", "\"errorcode\":1")) },
        { "an HTML page", "<html><body>Service unavailable</body></html>"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(RefusingReplies))]
    public void A_server_that_keeps_refusing_the_read_is_asked_once_per_10_s_not_every_frame(string what, byte[] body)
    {
        // Here a count of 0 keeps the fault in place until it is cleared, so the reader never gets
        // a usable reply during the 30 s.
        _call.Fixture.Server.Faults.Add("/localstate/read", DevServerFault.Status(200, body), times: 0);
        double start = Time.Now;
        _a.Resources.SetActive(true);

        _call.RunUntil(() => Time.Now - start > 30, "30 s of " + what);

        // One read at the start, then one after each 10 s wait: a handful, where reading at once ran to hundreds.
        Assert.InRange(Reads, 3, 4);
        Assert.StartsWith("Call state not read", _a.Reader.lastReadProblem);
        _call.Fixture.Server.Faults.Clear();
    }

    /// <summary>
    /// The last case declares 5 bytes and carries exactly 5, so the lengths agree and only the
    /// content of the still is wrong.
    /// </summary>
    public static TheoryData<string, byte[]> MalformedReplies => new()
    {
        { "not binary JSON", "<html>oops</html>"u8.ToArray() },
        { "no entries", CallStateCall.Wire("{\"sessionid\":1,\"timestamp\":99999999999999,\"common\":null,\"individual\":null,\"binaries\":[],\"error\":null}") },
        {
            "a still that is no context record",
            CallStateCall.Wire("{\"sessionid\":1,\"timestamp\":99999999999999,\"common\":{\"contextproviderid\":11},\"individual\":[" +
                               "{\"deviceid\":11,\"selectedcontextid\":500,\"focusedcontextid\":500,\"ispaused\":true,\"pausedcontextid\":500," +
                               "\"pausedcontexttype\":200,\"pausedcontextframenumber\":7,\"binaryName\":\"pausedcontextcontent\"}]," +
                               "\"binaries\":[{\"binaryname\":\"pausedcontextcontent\",\"binarylength\":5}],\"error\":null}", "xxxxx"u8.ToArray())
        },
    };

    [Theory]
    [MemberData(nameof(MalformedReplies))]
    public void A_malformed_reply_is_reported_and_the_next_read_applies_the_real_state(string what, byte[] body)
    {
        // Without a count the fault is gone by the time of the later read, which therefore gets
        // the real state.
        _call.Fixture.Server.Faults.Add("/localstate/read", DevServerFault.Status(200, body));
        _a.Resources.SetActive(true);

        _call.RunUntil(() => _a.Reader.lastReadProblem != null, what);
        Assert.StartsWith("Call state not", _a.Reader.lastReadProblem);
        // A bad reply may only produce a report; it must not switch the resources off or end the
        // call.
        Assert.True(_a.Resources.ActiveInHierarchy);
        Assert.True(InitializationManager.callActive);

        // Setup has already processed the real state, and two of the bad replies carry a far
        // higher timestamp. Going back to -1 makes the real state count as new, so it is applied
        // again.
        _a.Reader.lastProcessedCommonTimestamp = -1;
        _call.RunUntil(() => _a.Reader.lastReadProblem == null && _a.Reader.initialStateRead, "a good read after " + what);
        Assert.Equal(500, _a.Contexts.focusedContext!.contextId);
    }
}
