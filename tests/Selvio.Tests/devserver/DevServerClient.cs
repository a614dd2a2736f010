/*
 * Wraps an HttpClient bound to one in-process server, and keeps the user id, device id and
 * password that registration hands out. Register fills these three values, Login sends them, and
 * the cookie container carries whatever the server sets into later requests. The request helpers
 * differ in how they treat failure: some return the status for the test to judge, while
 * ErrorCodeOf throws on an unsuccessful one.
 */
using System.Buffers.Binary;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using SelvioDevServer;

namespace SelvioTests.devserver;

/// <summary>
/// A bare HTTPS client of one DevServer, as a script or a curious user would talk to it: its own cookies,
/// trusting only the server's certificate. Registers and logs in through the real pages.
/// </summary>
public sealed class DevServerClient : IDisposable
{
    private readonly DevServerHost _server;
    private readonly HttpClient _http;

    public DevServerClient(DevServerHost server)
    {
        _server = server;
        Cookies = new CookieContainer();
        // The server's certificate is compared byte for byte in place of the usual chain and name
        // checks, so any other certificate fails the handshake.
        var handler = new HttpClientHandler
        {
            CookieContainer = Cookies,
            ServerCertificateCustomValidationCallback = (_, cert, _, _) => cert != null && cert.RawData.AsSpan().SequenceEqual(server.Certificate!.RawData),
        };
        // The closing slash keeps the whole entry URL as the base. The request methods trim a
        // leading slash from their paths for the same reason, as it would restart at the host's
        // root.
        _http = new HttpClient(handler) { BaseAddress = new Uri(server.EntryUrl + "/") };
    }

    public CookieContainer Cookies { get; }

    public long UserId { get; private set; }
    public long DeviceId { get; private set; }
    public string Password { get; private set; } = "";

    public async Task<(HttpStatusCode Status, string Text)> Get(string path)
    {
        using var reply = await _http.GetAsync(path.TrimStart('/'));
        return (reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    /// <summary>A multipart form with one file, as the client's upload sends it.</summary>
    public async Task<(HttpStatusCode Status, string Text)> PostFile(string path, string field, byte[] content, string fileName, string contentType)
    {
        using var form = new MultipartFormDataContent();
        var part = new ByteArrayContent(content);
        part.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue(contentType);
        form.Add(part, field, fileName);
        using var reply = await _http.PostAsync(path.TrimStart('/'), form);
        return (reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    /// <summary>The error code of a framed binary-JSON reply, 0 when it carries none.</summary>
    public async Task<int> ErrorCodeOf(string path)
    {
        // The frame is a 4-byte big-endian length followed by that many bytes of UTF-8 JSON: 00 00
        // 00 02 and then {} parses to an empty object and gives 0.
        var bytes = await _http.GetByteArrayAsync(path.TrimStart('/'));
        var json = JsonNode.Parse(Encoding.UTF8.GetString(bytes, 4, BinaryPrimitives.ReadInt32BigEndian(bytes)))!;
        return json["error"]?["errorcode"]?.GetValue<int>() ?? 0;
    }

    public async Task<HttpStatusCode> Status(HttpMethod method, string path)
    {
        using var request = new HttpRequestMessage(method, path.TrimStart('/'));
        // Returns once the headers are in, so a streaming reply that stays open does not block the
        // test; disposing the reply drops its body.
        using var reply = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        return reply.StatusCode;
    }

    /// <summary>
    /// The three pages must run in this order on one client, since only the first is given the
    /// phone number. Names go into the query unescaped, so pass plain ones.
    /// </summary>
    public async Task Register(string phone, string first = "Ada", string last = "Lovelace")
    {
        Assert.Equal("ok", (await Get($"pages/register-step1.jsp?phone={Uri.EscapeDataString(phone)}&uniquedeviceid={Guid.NewGuid():N}")).Text);
        // The code is read from the server's own state, standing in for the message a real user
        // would receive.
        var step2 = (await Get("pages/register-step2.jsp?pin=" + _server.State.LastCodeFor(phone))).Text;
        Assert.True(step2 is "new" or "existing", step2);
        // The reply is comma-separated: "7,12,abc" gives user 7, device 12 and password abc.
        var parts = (await Get($"pages/register-step3.jsp?firstname={first}&lastname={last}&uniquedeviceid=u")).Text.Split(',');
        (UserId, DeviceId, Password) = (long.Parse(parts[0]), long.Parse(parts[1]), parts[2]);
    }

    /// <summary>
    /// Needs Register or UseLogin first. The status is returned unchecked so that a test can also
    /// expect a refusal.
    /// </summary>
    public async Task<HttpStatusCode> Login()
    {
        var (status, _) = await Get($"authentication/login?userid={UserId}&id={DeviceId}&password={Password}");
        return status;
    }

    public void UseLoginOf(DevServerClient other) => UseLogin(other.UserId, other.DeviceId, other.Password);

    /// <summary>
    /// Only replaces the stored values; nothing is sent and the cookies stay as they are until
    /// Login is called.
    /// </summary>
    public void UseLogin(long userId, long deviceId, string password) => (UserId, DeviceId, Password) = (userId, deviceId, password);

    public void Dispose() => _http.Dispose();
}
