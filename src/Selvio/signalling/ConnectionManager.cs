using System.Collections;
using Engine;

/// <summary>
/// The connection stage's manager: waits until the entry server answers. The server check itself comes with
/// the transport; until a probe is installed the stage keeps waiting.
/// </summary>
public sealed class ConnectionManager : Behaviour
{
    public static bool _loginAfterConnectionLoss;

    /// <summary>One connection check; true when the server answered.</summary>
    public static Func<bool>? ServerProbe;

    public float retryWaitSeconds = 1f;

    public IEnumerator ExecuteConnectionManager()
    {
        while (true)
        {
            var answered = false;
            if (ServerProbe != null) answered = ServerProbe();
            else if (!string.IsNullOrEmpty(InitializationManager._entryOperationalUnit))
            {
                var ping = new QOVHTTPRequest(InitializationManager._entryOperationalUnit + "/pages/serverping.jsp", false, false);
                yield return ping;
                answered = !ping.RequestError();
            }
            if (answered)
            {
                InitializationManager._isConnected = true;
                InitializationManager.releaseHold = true;
                yield break;
            }
            yield return new WaitSeconds(retryWaitSeconds);
        }
    }
}
