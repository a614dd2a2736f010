/*
 * Runs QOVHTTPRequest against a development server that the class shares through its fixture, and
 * checks both what the server received and which error group and code each answer or failure
 * becomes. A request is sent by its constructor; a test usually queues a fault for the page first,
 * ends the request with Finish and then reads Response, ReceivedError or the server's Recorder. A
 * fault goes to the next request that reaches its page, so a request left running could take one
 * meant for another test. Cookies, pins and the connected flag are static and are therefore set up
 * and put back around each test.
 */
using System.Net;
using System.Text;
using Engine;
using SelvioDevServer.Faults;

namespace SelvioTests.transport;

public sealed class QOVHTTPRequestTests : IClassFixture<DevServerFixture>, IDisposable
{
    private readonly DevServerFixture _fixture;

    public QOVHTTPRequestTests(DevServerFixture fixture)
    {
        _fixture = fixture;
        fixture.TrustDevServer();
        // Without this flag, requests that require the connection would end as 1001 without being
        // sent.
        InitializationManager._isConnected = true;
    }

    public void Dispose()
    {
        QOVHTTPRequest.JSessionCookie = null;
        QOVHTTPRequest.AWSELBCookie = null;
        InitializationManager._isConnected = false;
        QOVHTTPClient.ClearCookies();
        // Puts the server's own certificate back among the trusted ones, since one test here
        // replaces the pins.
        _fixture.TrustDevServer();
    }

    private string Ping => _fixture.Pages + "serverping.jsp";

    [Fact]
    public void A_plain_GET_arrives_with_the_request_user_agent_and_reads_as_success()
    {
        var request = new QOVHTTPRequest(Ping, requireIsConnected: true, useLongTimeOut: false).Finish();

        Assert.False(request.RequestError());
        Assert.Equal("ok", request.Response!.DataAsText);
        var seen = _fixture.Server.Recorder.Last("serverping.jsp")!;
        Assert.Equal("GET", seen.Method);
        Assert.Equal("Selvio/Request", seen.Header("User-Agent"));
        Assert.Empty(seen.Body);
    }

    [Fact]
    public void The_multipart_form_keeps_the_GET_method_and_carries_one_binary_field()
    {
        // Includes a zero byte and values above 127, which a conversion to text on the way would
        // damage.
        var content = new byte[] { 0, 1, 2, 250, 255 };
        _fixture.Server.Faults.Add("upload.jsp", DevServerFault.Status(200, "ok"));

        var request = new QOVHTTPRequest(_fixture.Pages + "upload.jsp", "notefile", content, "note.bin", "application/octet-stream", true, true).Finish();

        Assert.False(request.RequestError());
        // Counts only the file's content, without the boundaries and headers of the multipart
        // form.
        Assert.Equal(content.Length, request.sendPayloadSize);
        var seen = _fixture.Server.Recorder.Last("upload.jsp")!;
        Assert.Equal("GET", seen.Method);
        Assert.StartsWith("multipart/form-data", seen.Header("Content-Type"));
        // Latin1 turns each byte into exactly one character, so the binary content can be searched
        // for inside the form as a string.
        var body = Encoding.Latin1.GetString(seen.Body);
        Assert.Contains("name=notefile", body);
        Assert.Contains("filename=note.bin", body);
        Assert.Contains(Encoding.Latin1.GetString(content), body);
    }

    [Fact]
    public void The_stream_POST_is_rewound_sent_chunked_and_left_open()
    {
        // The cast wraps at 256, giving a repeating pattern of 0 to 255 in which lost or reordered
        // pieces are likely to show.
        var payload = Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray();
        var stream = new MemoryStream();
        // Leaves the position at 5000, the end of the stream. Without a rewind the request would
        // send an empty body.
        stream.Write(payload);
        _fixture.Server.Faults.Add("stream.jsp", DevServerFault.Status(200, "ok"));

        var request = new QOVHTTPRequest(_fixture.Pages + "stream.jsp", stream, true, true).Finish();

        Assert.False(request.RequestError());
        var seen = _fixture.Server.Recorder.Last("stream.jsp")!;
        Assert.Equal("POST", seen.Method);
        Assert.True(seen.IsChunked);
        Assert.Equal(payload, seen.Body);
        // A disposed MemoryStream reports CanRead as false, so this shows that the caller still
        // owns an open stream.
        Assert.True(stream.CanRead);
    }

    [Fact]
    public void Session_cookies_go_first_with_every_request_but_not_with_a_download()
    {
        QOVHTTPRequest.JSessionCookie = new Cookie("JSESSIONID", "abc123");
        QOVHTTPRequest.AWSELBCookie = new Cookie("AWSALB", "lb42");

        new QOVHTTPRequest(Ping, true, false).Finish();
        // The whole header is compared, so the order and the separator count too.
        Assert.Equal("JSESSIONID=abc123; AWSALB=lb42", _fixture.Server.Recorder.Last("serverping.jsp")!.Header("Cookie"));

        long progress = 0;
        var download = new QOVHTTPRequest(new Uri(_fixture.Pages + "getserver.jsp"), (_, bytes, _) => progress = bytes);
        // The download trusts only the platform's authorities, which know nothing of the DevServer's certificate.
        download.Finish();
        // The conditional yields 0 when there is no error, so one comparison checks both that the
        // download failed and how.
        Assert.Equal(1022, download.RequestError() ? download.ReceivedError!.errorcode : 0);
        // The certificate is refused before any content arrives, so the progress callback must not
        // have reported bytes.
        Assert.Equal(0, progress);
    }

    [Fact]
    public void Offline_a_request_that_requires_the_connection_is_not_sent_and_ends_as_1001()
    {
        InitializationManager._isConnected = false;
        // The server is shared and still holds requests from earlier tests; only an emptied
        // recorder can prove that nothing was sent.
        _fixture.Server.Recorder.Clear();

        // The query carries a password so that the check on the error message can show it being
        // left out.
        var request = new QOVHTTPRequest(Ping + "?userid=7&password=secret", true, false);

        // False without a call to Finish: an unsent request must not keep its caller waiting.
        Assert.False(request.KeepWaiting);
        Assert.True(request.RequestError());
        Assert.Equal(1001, request.ReceivedError!.errorcode);
        Assert.EndsWith(" error, exception: Exception response is NULL", request.ReceivedError.errormessage);
        Assert.DoesNotContain("secret", request.ReceivedError.errormessage);
        Assert.Empty(_fixture.Server.Recorder.Requests);
    }

    [Fact]
    public void A_request_without_a_client_request_ends_as_1001_instead_of_running_for_ever()
    {
        var request = new QOVHTTPRequest(Ping, true, false);
        // Keeps hold of the client request before it is detached, so that the test can wait for
        // its end further down.
        var sent = request.Request!;
        request.Request = null;

        Assert.False(request.KeepWaiting);
        Assert.True(request.RequestError());
        Assert.Equal(1001, request.ReceivedError!.errorcode);
        // The ping the constructor sent still runs: left alone, it would reach the server in the next test
        // and take the fault that test set up for its own request.
        Assert.True(Waiting.Until(() => sent.State > HTTPRequestStates.Processing, TimeSpan.FromSeconds(10)), "the ping never ended");

        // A scheme the client cannot speak fails on its threads and ends the same way.
        var ftp = new QOVHTTPRequest(new Uri("ftp://127.0.0.1/pelmoric/pages/serverping.jsp"), false, false).Finish();
        Assert.True(ftp.RequestError());
        Assert.Equal(1001, ftp.ReceivedError!.errorcode);
    }

    [Fact]
    public void A_stalled_answer_is_aborted_by_the_watchdog_after_three_times_the_time_out()
    {
        // The request's age follows this clock, so the 36 seconds pass without real waiting. The
        // server runs in real time, which is why Waiting.Until is used for its side.
        var clock = new ManualClock();
        _ = new EngineLoop(clock);
        // A new loop clears the scene; a start-up manager left in it by an earlier test says "not connected" as
        // it goes.
        InitializationManager._isConnected = true;
        _fixture.Server.Faults.Add("serverping.jsp", DevServerFault.Stall());

        var request = new QOVHTTPRequest(Ping, true, useLongTimeOut: false);
        // Polled once while no time has passed, to show that the request is really pending.
        Assert.True(request.KeepWaiting);
        // The server holds the request before the watchdog runs out. Aborted before it arrived, the request
        // would still arrive later, in the next test, and take that test's fault in place of its own.
        Assert.True(Waiting.Until(() => _fixture.Server.Faults.Waiting("serverping.jsp") == 0, TimeSpan.FromSeconds(10)),
            "the stalled request never reached the server");
        clock.Advance(36.0);
        Assert.True(request.KeepWaiting); // 36000 ms is not more than 3 x 12000 ms
        // Two milliseconds more make 36002, which is over the limit.
        clock.Advance(0.002);
        Assert.False(request.KeepWaiting);

        Assert.True(request.requestAborted);
        Assert.True(request.RequestError());
        Assert.Equal(1001, request.ReceivedError!.errorcode);
        Assert.Equal("[QOV] Request was forcefully aborted!", request.ReceivedError.errormessage);
    }

    [Fact]
    public void A_dropped_connection_reads_as_no_answer()
    {
        _fixture.Server.Faults.Add("serverping.jsp", DevServerFault.DropConnection());

        var request = new QOVHTTPRequest(Ping, true, false).Finish();

        Assert.True(request.RequestError());
        Assert.Equal(1001, request.ReceivedError!.errorcode);
    }

    [Fact]
    public void A_certificate_outside_the_pins_reads_as_1022_on_both_paths()
    {
        var other = TestCertificates.SelfSigned("Selvio DevServer", RealTime.UtcNowOffset.AddDays(-1), RealTime.UtcNowOffset.AddDays(30));
        // Pins a certificate other than the one the server presents, so the server now falls
        // outside the pins.
        QOVHTTPCertificate.Configure(TestCertificates.Pinning(other, "Selvio DevServer"));
        // A connection already open has its handshake behind it and would not be checked against
        // the new pins.
        QOVHTTPClient.ResetConnections();

        var request = new QOVHTTPRequest(Ping, true, false).Finish();

        Assert.True(request.RequestError());
        Assert.Equal(1022, request.ReceivedError!.errorcode);
        // Clears the stored error so that the call below has to work out its result from the
        // failed request itself. RequestError above is the other path.
        request.ReceivedError = null;
        var infrastructure = request.GetRequestProcessingLevelInfrastructureError();
        Assert.Equal(ErrorGroups.INFRASTRUCTURE, infrastructure.errorgroup);
        Assert.Equal(1022, infrastructure.errorcode);
    }

    [Fact]
    public void A_connection_cut_before_its_handshake_reads_as_no_answer_and_the_next_one_is_served()
    {
        // Cuts from the start, so that even the first connection is closed during its handshake.
        using var front = new HandshakeCuttingFront(new Uri(_fixture.Server.EntryUrl).Port) { Cutting = true };
        // Only the port changes; host, path and scheme stay those of the real page, so the server
        // can answer once the front relays.
        var ping = new UriBuilder(Ping) { Port = front.Port }.Uri;
        QOVHTTPClient.ResetConnections();

        // A server going down or a proxy dropping the connection: a lost connection, retried as one, never the
        // certificate alarm.
        for (int i = 0; i < 3; i++)
        {
            var cut = new QOVHTTPRequest(ping, true, false).Finish();
            Assert.True(cut.RequestError());
            Assert.Equal(1001, cut.ReceivedError!.errorcode);
            // As with the certificate test, the error is cleared to check the second path to the
            // same finding.
            cut.ReceivedError = null;
            Assert.Equal((int)InfrastructureErrorcodes.NULL_RESPONSE, cut.GetRequestProcessingLevelInfrastructureError().errorcode);
        }
        // At least three and not exactly three, as a client that tries again by itself adds
        // further cuts.
        Assert.True(front.Cut >= 3, "the front cut " + front.Cut + " connections");

        // Affects connections accepted from now on, so the next request needs a new one, which is
        // relayed to the server.
        front.Cutting = false;
        var served = new QOVHTTPRequest(ping, true, false).Finish();
        Assert.False(served.RequestError(), served.ReceivedError?.errormessage);
        Assert.Equal(200, served.Response!.StatusCode);
    }

    /// <summary>
    /// The columns are the HTTP status and the expected code. 404, 408 and the two server errors
    /// share 1006, while 302 and 418, which have no code of their own, end as 1008.
    /// </summary>
    [Theory]
    [InlineData(204, 1009)]
    [InlineData(401, 1005)]
    [InlineData(404, 1006)]
    [InlineData(408, 1006)]
    [InlineData(500, 1006)]
    [InlineData(503, 1006)]
    [InlineData(302, 1008)]
    [InlineData(418, 1008)]
    public void Status_codes_map_to_their_legacy_codes(int status, int code)
    {
        _fixture.Server.Faults.Add("serverping.jsp", DevServerFault.Status(status));

        var request = new QOVHTTPRequest(Ping, true, false).Finish();

        Assert.True(request.RequestError());
        Assert.Equal(ErrorGroups.INFRASTRUCTURE, request.ReceivedError!.errorgroup);
        Assert.Equal(code, request.ReceivedError.errorcode);
    }

    /// <summary>
    /// The code comes from a phrase in the page's text. "maximum pin retry exceeded, lockout" must
    /// give 1017 although it also contains the word that makes "account lockout" 1007, so the order
    /// in which phrases are matched matters. Text without a known phrase gives 1008.
    /// </summary>
    [Theory]
    [InlineData("SELVIO is currently on maintenance", 1002)]
    [InlineData("Call getserver.jsp without parameters", 1003)]
    [InlineData("Invalid phone number", 1015)]
    [InlineData("maximum pin retry exceeded, lockout", 1017)]
    [InlineData("please restart registration", 1016)]
    [InlineData("account lockout", 1007)]
    [InlineData("limit of adding new id to userid reached", 1018)]
    [InlineData("Incompatible Version", 1012)]
    [InlineData("cannot make local sql conenction", 1011)]
    [InlineData("cannot make global sql conenction", 1020)]
    [InlineData("wrong password", 1013)]
    [InlineData("wrong userId or id", 1013)]
    [InlineData("server session denied", 1005)]
    [InlineData("is not active: Current local server", 1002)]
    [InlineData("something else entirely", 1008)]
    public void Old_style_error_pages_map_by_their_first_phrase(string text, int code)
    {
        _fixture.Server.Faults.Add("serverping.jsp", DevServerFault.OldStyleErrorPage(text));

        var request = new QOVHTTPRequest(Ping, true, false).Finish();

        Assert.True(request.RequestError());
        // The group sets these errors apart from those derived from a status, which are
        // INFRASTRUCTURE; code 1008, for example, occurs in both.
        Assert.Equal(ErrorGroups.LEGACY, request.ReceivedError!.errorgroup);
        Assert.Equal(code, request.ReceivedError.errorcode);
        // Only the text itself is expected, without the markup of the page around it.
        Assert.Equal(text, request.ReceivedError.errormessage);
    }

    [Fact]
    public void A_400_without_the_error_element_gives_code_0_and_the_whole_body()
    {
        _fixture.Server.Faults.Add("serverping.jsp", DevServerFault.Status(400, "<html>Bad</html>"));

        var request = new QOVHTTPRequest(Ping, true, false).Finish();

        Assert.True(request.RequestError());
        // Code 0 is still an error, as RequestError shows, so a caller cannot take a zero code for
        // success.
        Assert.Equal(0, request.ReceivedError!.errorcode);
        Assert.Equal("<html>Bad</html>", request.ReceivedError.errormessage);
    }

    [Fact]
    public void Traffic_estimates_are_counted_once_as_Other()
    {
        // The totals keep growing over all requests, so only the difference between two snapshots
        // says something about this one.
        var before = NetworkStatistics.Snapshot("Other");

        var request = new QOVHTTPRequest(Ping, true, false).Finish();

        var after = NetworkStatistics.Snapshot("Other");
        Assert.True(request.GetSendDataSize() > 63);
        // Exact equality catches double counting: a request counted twice would add its size two
        // times.
        Assert.Equal(before.bytesSent + request.GetSendDataSize(), after.bytesSent);
        Assert.Equal(before.bytesReceived + request.GetReceiveDataSize(), after.bytesReceived);
        // The 2 is the length of the body "ok".
        Assert.True(request.GetReceiveDataSize() >= 55 + 2);
    }

    [Fact]
    public void Logged_urls_lose_their_query()
    {
        // The path stays readable and a marker stands in for the query. A URL without a query
        // comes back unchanged, with no marker added.
        Assert.Equal("https://h/p/getserver.jsp?[redacted]",
            QOVHTTPRequest.LogSafeUri(new Uri("https://h/p/getserver.jsp?userid=1&password=pw")));
        Assert.Equal("https://h/p/serverping.jsp", QOVHTTPRequest.LogSafeUri(new Uri("https://h/p/serverping.jsp")));
    }
}
