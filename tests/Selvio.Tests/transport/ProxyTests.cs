/*
 * Covers how WebProxyConfigurator finds proxy settings, in the application settings or in
 * Proxy.txt in the data folder, and how requests then pass through a proxy that demands Basic
 * credentials. The constructor gives each test an empty folder, collects toasts and installs
 * default application settings. FromFile writes the file and runs the discovery; the request tests
 * hand its result to SetWebProxySettings_HttpClient and reset the connections before RunAsync
 * sends. The configuration is static, so Dispose clears it again.
 */
using QOV;

namespace SelvioTests.transport;

public sealed class ProxyTests : IClassFixture<DevServerFixture>, IDisposable
{
    private readonly DevServerFixture _fixture;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "selvio-proxy-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _toasts = new();

    public ProxyTests(DevServerFixture fixture)
    {
        _fixture = fixture;
        fixture.TrustDevServer();
        Directory.CreateDirectory(_folder);
        Engine.Application.PersistentDataPath = _folder;
        WebProxyConfigurator.ShowErrorToast = (text, _, _) => _toasts.Add(text);
        WebProxyConfigurator.ApplicationSettings = () => new ProxyApplicationSettings();
    }

    public void Dispose()
    {
        // The proxy and the client's connections outlive this instance. Without both resets, later
        // tests could still be sent to a proxy that is already gone.
        WebProxyConfigurator.ResetWebProxySettings();
        SelvioTests.app.SpineHarness.ResetStatics();
        QOVHTTPClient.ResetConnections();
        // Needs no catch for a missing folder, since the constructor has created it.
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Overwrites the file and runs the whole discovery, so application settings that a test
    /// switched on beforehand still take part.
    /// </summary>
    private ProxyServerSettings? FromFile(string content)
    {
        File.WriteAllText(Path.Combine(_folder, "Proxy.txt"), content);
        return WebProxyConfigurator.GetProxyServerSettings();
    }

    /// <summary>
    /// The columns are the file's content, then the expected URI, port, user name and password;
    /// null means the file supplied no value for that key.
    /// </summary>
    public static TheoryData<string, string?, string?, string?, string?> FileCases => new()
    {
        // Windows line ends, an https address: the scheme goes, "http://" comes in front, no carriage returns remain.
        { "Proxy URI: https://proxy.corp\r\nProxy Port: 3128\r\n", "http://proxy.corp", "3128", null, null },
        // A port after a further colon in the URI line is not the port.
        { "Proxy URI: proxy.corp:3128\n", "http://proxy.corp", null, null, null },
        // Credentials keep their colons and inner blanks; outer blanks are trimmed.
        { "Proxy URI: //proxy.corp\nProxy Port:  8080 \nProxy Username:  DOMAIN\\jo doe \nProxy Password: p:a ss:\n",
            "http://proxy.corp", "8080", "DOMAIN\\jo doe", "p:a ss:" },
        // The last line of a key wins; unknown lines are ignored.
        { "Comment: x\nProxy Port: 1\nProxy Port: 2\nProxy URI: a.b\n", "http://a.b", "2", null, null },
        // Switched off: nothing is read, even from key lines that follow.
        { "# off\nProxy URI: proxy.corp\nProxy Port: 3128\n", null, null, null, null },
    };

    [Theory]
    [MemberData(nameof(FileCases))]
    public void Proxy_txt_is_parsed(string content, string? uri, string? port, string? user, string? password)
    {
        var settings = FromFile(content);

        Assert.NotNull(settings);
        Assert.Equal(ProxyServerSettings.SettingsSourceTypes.TEXTFILE, settings!.SettingsSource);
        Assert.Equal(uri, settings.Uri);
        Assert.Equal(port, settings.Port);
        Assert.Equal(user, settings.Username);
        Assert.Equal(password, settings.Password);
    }

    [Theory]
    [InlineData("Proxy URI\nProxy Port: 1\n")]
    [InlineData("Proxy URI: https://\nProxy Port: 1\n")]
    [InlineData("Proxy URI: a.b\nProxy Password\n")]
    public void A_key_line_without_a_value_ends_the_discovery(string content)
    {
        Assert.Null(FromFile(content));
    }

    [Fact]
    public void A_missing_file_is_created_switched_off_from_the_template_and_supplies_nothing()
    {
        // Called directly and not through FromFile, so that the folder holds no file when the
        // discovery starts.
        var settings = WebProxyConfigurator.GetProxyServerSettings();

        var text = File.ReadAllText(Path.Combine(_folder, "Proxy.txt"));
        Assert.StartsWith("#", text);
        foreach (var key in new[] { "Proxy URI:", "Proxy Port:", "Proxy Username:", "Proxy Password:" }) Assert.Contains(key, text);
        Assert.NotNull(settings);
        Assert.False(settings!.isSet_URIAndPort());
        Assert.Empty(_toasts);
    }

    [Fact]
    public void A_file_proxy_is_announced_even_without_proxy_debug()
    {
        FromFile("Proxy URI: proxy.corp\nProxy Port: 3128\n");

        Assert.Equal(new[] { "Manual TXT Proxy: http://proxy.corp:3128" }, _toasts);
    }

    [Theory]
    [InlineData("proxy.corp", " 8080 ", true, "u", "p", "http://proxy.corp", true)]
    [InlineData("https://proxy.corp", "8080", true, "u", "", "https://proxy.corp", false)]
    [InlineData("https://", "8080", false, null, null, "https://", false)]
    public void Application_settings_take_precedence_when_switched_on(string url, string port, bool useCredentials,
        string? user, string? password, string expectedUri, bool expectCredentials)
    {
        // The file names a different proxy, so a result taken from it would be noticed.
        File.WriteAllText(Path.Combine(_folder, "Proxy.txt"), "Proxy URI: file.proxy\nProxy Port: 1\n");
        WebProxyConfigurator.ApplicationSettings = () => new ProxyApplicationSettings(true, url, port, useCredentials, user, password);

        var settings = WebProxyConfigurator.GetProxyServerSettings()!;

        Assert.Equal(ProxyServerSettings.SettingsSourceTypes.SELVIO_PROXYSETTINGS, settings.SettingsSource);
        Assert.Equal(expectedUri, settings.Uri);
        Assert.Equal("8080", settings.Port);
        Assert.Equal(expectCredentials, settings.isSet_Credentials());
        Assert.Equal(expectedUri.Length > 8, settings.isSet_URIAndPort());
    }

    [Fact]
    public void Application_settings_with_an_empty_address_fall_back_to_the_file()
    {
        // Switched on and with a valid port, so only the empty address can cause the fall back to
        // the file.
        WebProxyConfigurator.ApplicationSettings = () => new ProxyApplicationSettings(true, "", "8080");

        var settings = FromFile("Proxy URI: file.proxy\nProxy Port: 1\n");

        Assert.Equal("http://file.proxy", settings!.Uri);
    }

    [Fact]
    public async Task A_request_goes_through_a_proxy_that_demands_Basic_credentials_answered_only_on_challenge()
    {
        await using var proxy = new BasicAuthProxy("jo:doe", "s3 cret");
        // The colon in the user name and the blank in the password must survive the parsing of the
        // file, or the proxy would refuse them.
        var settings = FromFile($"Proxy URI: 127.0.0.1\nProxy Port: {proxy.Port}\nProxy Username: jo:doe\nProxy Password: s3 cret\n");
        WebProxyConfigurator.SetWebProxySettings_HttpClient(settings);
        QOVHTTPClient.ResetConnections();

        var request = await RunAsync(_fixture.Pages + "serverping.jsp");

        Assert.Equal(200, request.Response?.StatusCode);
        Assert.Equal(1, proxy.Tunnels);
        var authorizations = proxy.Authorizations.ToArray();
        Assert.Equal("", authorizations[0]); // nothing sent before the proxy asked
        Assert.StartsWith("Basic ", authorizations[^1]);

        // Cleared: the next request goes direct.
        WebProxyConfigurator.ResetWebProxySettings();
        QOVHTTPClient.ResetConnections();
        var direct = await RunAsync(_fixture.Pages + "serverping.jsp");
        Assert.Equal(200, direct.Response?.StatusCode);
        // The count is still 1 although a second request succeeded, which shows that it did not
        // use the proxy.
        Assert.Equal(1, proxy.Tunnels);
    }

    [Fact]
    public async Task Without_credentials_the_proxy_refusal_reads_as_a_proxy_authentication_failure()
    {
        await using var proxy = new BasicAuthProxy("jo", "pw");
        WebProxyConfigurator.SetWebProxySettings_HttpClient(FromFile($"Proxy URI: 127.0.0.1\nProxy Port: {proxy.Port}\n"));
        QOVHTTPClient.ResetConnections();

        var request = await RunAsync(_fixture.Pages + "serverping.jsp");

        // The refusal does not surface as a response with a status; the caller learns of it only
        // through the exception's message.
        Assert.Null(request.Response);
        Assert.Equal(QOVHTTPClientRequest.ProxyAuthenticationFailedMessage, request.Exception?.Message);
    }

    private static async Task<QOVHTTPClientRequest> RunAsync(string url)
    {
        var done = new TaskCompletionSource();
        var request = new QOVHTTPClientRequest(new Uri(url), HttpMethod.Get, _ => done.TrySetResult()) { Timeout = TimeSpan.FromSeconds(10) };
        request.Send();
        // The guard is longer than the request's own 10 seconds, so a slow request ends by its own
        // time-out and the test can still inspect it.
        await done.Task.WaitAsync(TimeSpan.FromSeconds(15));
        return request;
    }
}
