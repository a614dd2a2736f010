using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;

namespace SelvioDevServer.Certificates;

/// <summary>
/// Lets a second client use a DevServer that already runs: when the server answering on the loopback port
/// presents the certificate stored in this data folder, it is ours, and its settings (entry URL and pins)
/// are written into the client's data folder. Nothing is sent to the server beyond the TLS handshake, and
/// nothing is written anywhere but the one settings file in the folder the user named.
/// </summary>
public static class RunningServer
{
    public enum Outcome
    {
        /// <summary>Ours answers; the settings file was written.</summary>
        Joined,
        /// <summary>Nothing listens on the port: start a server.</summary>
        NoneListening,
        /// <summary>Something listens that is not this data folder's server.</summary>
        NotOurs,
    }

    public static async Task<(Outcome Outcome, string? SettingsPath)> JoinAsync(int port, string dataFolder, string clientDataFolder,
        TimeSpan timeout)
    {
        X509Certificate2? presented;
        try
        {
            presented = await PresentedCertificateAsync(port, timeout);
        }
        catch (SocketException)
        {
            return (Outcome.NoneListening, null);
        }
        catch (Exception e) when (e is IOException or AuthenticationException or OperationCanceledException or TimeoutException)
        {
            return (Outcome.NotOurs, null);
        }
        using (presented)
        {
            using var ours = DevServerCertificate.TryLoad(dataFolder);
            if (ours == null || presented == null || !presented.RawData.AsSpan().SequenceEqual(ours.RawData))
                return (Outcome.NotOurs, null);
            var entryUrl = $"https://127.0.0.1:{port}{DevServerPaths.ServicePath}";
            return (Outcome.Joined, ClientSettingsFile.Write(clientDataFolder, ClientSettingsFile.Describe(ours, entryUrl)));
        }
    }

    private static async Task<X509Certificate2?> PresentedCertificateAsync(int port, TimeSpan timeout)
    {
        using var cancel = new CancellationTokenSource(timeout);
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, port, cancel.Token);
        X509Certificate2? presented = null;
        await using var tls = new SslStream(tcp.GetStream(), false, (_, certificate, _, _) =>
        {
            // Only looked at, never trusted by itself: the caller compares it with the stored one.
            if (certificate != null) presented = X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
            return true;
        });
        await tls.AuthenticateAsClientAsync(new SslClientAuthenticationOptions { TargetHost = "localhost" }, cancel.Token);
        return presented;
    }
}
