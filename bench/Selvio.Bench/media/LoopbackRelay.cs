using System.Net;
using QOV;
using SelvioDevServer;
using SelvioDevServer.Streaming;

/// <summary>
/// A DevServer on a free loopback port whose relay joins two devices in one session, with the client side's
/// certificate pins configured, for streamers that play the two clients in one process.
/// </summary>
static class LoopbackRelay
{
    /// <summary>Starts the server in the folder; answers it and the base path of its endpoints.</summary>
    public static (DevServerHost server, string basePath) Start(string root, long sid, long deviceA, long deviceB)
    {
        var server = new DevServerHost(new DevServerOptions { Port = 0, DataFolder = Path.Combine(root, "server"), ClientDataFolder = Path.Combine(root, "client") });
        server.StartAsync().GetAwaiter().GetResult();
        QOVHTTPCertificate.Configure(DevelopmentServerSettings.Load(Path.Combine(root, "client"))!.ToPinSettings());
        var participants = new StreamingParticipants();
        participants.AddDevice("A", deviceA);
        participants.AddDevice("B", deviceB);
        participants.Join(sid, deviceA, deviceB);
        server.Streaming.Participants = participants;
        return (server, server.BaseUrl + "/pelmoric");
    }

    /// <summary>The session cookies of device "A" or "B", taken by the streamers made next.</summary>
    public static void UseCookies(string device)
    {
        QOVHTTPRequest.JSessionCookie = new Cookie("JSESSIONID", device, "/", "127.0.0.1");
        QOVHTTPRequest.AWSELBCookie = new Cookie("AWSALB", "lb", "/", "127.0.0.1");
    }
}
