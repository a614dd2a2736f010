/*
 * Maps a GET route through which a device registers its push id. The handler checks login,
 * scripted error, cloud type and cloud id in that order, and only a request that passes them all
 * reaches the registry. Failures are reported as a group and code in the reply body.
 */
using System.Text;
using SelvioDevServer.Endpoints;
using SelvioDevServer.Sessions;

namespace SelvioDevServer.Push;

/// <summary>
/// The push registration: a logged-in device names its cloud messaging id (Base64 of its UTF-8 text) and
/// the kind of its push service; the registry keeps the latest per device.
/// </summary>
public sealed class PushEndpoints
{
    public const string Operation = "registerpushcloudid";
    private const int NotificationGroup = 9, InfrastructureGroup = 1, RegisterFailed = 3, NotLoggedIn = 401;
    private static readonly string[] CloudTypes = ["gcm", "apn", "wns"];

    private readonly DevSessions _sessions;
    private readonly PushRegistry _registry;

    public PushEndpoints(DevSessions sessions, PushRegistry registry) => (_sessions, _registry) = (sessions, registry);

    public void Map(IEndpointRouteBuilder routes, DevServerContext server)
    {
        routes.MapGet(DevServerPaths.ServicePath + "/notification/" + Operation, (HttpContext http) =>
        {
            if (_sessions.Identify(http) is not { } who) return BinaryJsonReply.Error(InfrastructureGroup, NotLoggedIn, "not logged in");
            if (_sessions.TakeScriptedError(Operation) is { } code) return BinaryJsonReply.Error(NotificationGroup, code, "scripted");
            var type = http.Request.Query["cloudtype"].ToString();
            // The match is exact and case-sensitive; a missing parameter reads as empty text and
            // is refused.
            if (Array.IndexOf(CloudTypes, type) < 0) return BinaryJsonReply.Error(NotificationGroup, RegisterFailed, "unknown cloud type");
            // Empty text decodes to an empty string, so the length pattern is needed to refuse it
            // along with null.
            if (Decode(http.Request.Query["cloudid"].ToString()) is not { Length: > 0 } cloudId)
                return BinaryJsonReply.Error(NotificationGroup, RegisterFailed, "the cloud id is not Base64 text");
            _registry.Register(new PushRegistration(who.UserId, who.DeviceId, cloudId, type));
            return BinaryJsonReply.Ok();
        });
    }

    private static string? Decode(string base64)
    {
        // Base64 yields at most three bytes for four characters, so the text's length is always
        // room enough.
        var bytes = new byte[base64.Length];
        if (!Convert.TryFromBase64String(base64, bytes, out var length)) return null;
        try
        {
            // The second argument makes invalid UTF-8 throw instead of turning into replacement
            // characters. Only the decoded length is read, leaving out the buffer's unused zeros.
            return new UTF8Encoding(false, true).GetString(bytes, 0, length);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }
}
