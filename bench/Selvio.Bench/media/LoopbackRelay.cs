using System.Net;
using QOV;
using SelvioDevServer;
using SelvioDevServer.Streaming;

/// <summary>
/// A DevServer on a free loopback port whose relay joins devices in sessions, with the client side's certificate
/// pins configured, for streamers that play the clients.
/// </summary>
static class LoopbackRelay
{
    /// <summary>Starts the server in the folder; answers it and the base path of its endpoints.</summary>
    public static (DevServerHost server, string basePath) Start(string root, long sid, long deviceA, long deviceB)
    {
        var server = StartServer(root);
        ConfigureClient(ClientFolder(root));
        var participants = new StreamingParticipants();
        participants.AddDevice("A", deviceA);
        participants.AddDevice("B", deviceB);
        participants.Join(sid, deviceA, deviceB);
        server.Streaming.Participants = participants;
        return (server, server.BaseUrl + "/pelmoric");
    }

    /// <summary>
    /// Starts the server with <paramref name="calls"/> two-party calls: call i is session <see cref="CallSid"/>(i)
    /// between the devices whose session cookies are "A" + i and "B" + i. The clients configure themselves with
    /// <see cref="ConfigureClient"/> from <see cref="ClientFolder"/>.
    /// </summary>
    public static (DevServerHost server, string basePath) StartCalls(string root, int calls)
    {
        var server = StartServer(root);
        var participants = new StreamingParticipants();
        for (int i = 0; i < calls; i++)
        {
            participants.AddDevice("A" + i, 2 * i + 1);
            participants.AddDevice("B" + i, 2 * i + 2);
            participants.Join(CallSid(i), 2 * i + 1, 2 * i + 2);
        }
        server.Streaming.Participants = participants;
        return (server, server.BaseUrl + "/pelmoric");
    }

    public static long CallSid(int call) => 100 + call;

    public static long ReceiverOf(int call) => 2 * call + 2;

    public static string ClientFolder(string root) => Path.Combine(root, "client");

    /// <summary>The certificate pins that the server wrote for its clients.</summary>
    public static void ConfigureClient(string clientFolder) =>
        QOVHTTPCertificate.Configure(DevelopmentServerSettings.Load(clientFolder)!.ToPinSettings());

    private static DevServerHost StartServer(string root)
    {
        var server = new DevServerHost(new DevServerOptions { Port = 0, DataFolder = Path.Combine(root, "server"), ClientDataFolder = ClientFolder(root) });
        server.StartAsync().GetAwaiter().GetResult();
        return server;
    }

    /// <summary>The session cookies of the device whose session cookie is <paramref name="device"/>, taken by the streamers made next.</summary>
    public static void UseCookies(string device)
    {
        QOVHTTPRequest.JSessionCookie = new Cookie("JSESSIONID", device, "/", "127.0.0.1");
        QOVHTTPRequest.AWSELBCookie = new Cookie("AWSALB", "lb", "/", "127.0.0.1");
    }
}
