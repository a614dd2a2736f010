namespace SelvioDevServer.LocalState;

/// <summary>
/// An in-memory directory that tests fill: session cookie values to devices, and sessions to their devices.
/// Stands in until the server's own login and session records answer the same questions.
/// </summary>
public sealed class LocalStateDirectory : ILocalStateDirectory
{
    public const string SessionCookie = "JSESSIONID";

    /// <summary>Guards <see cref="_deviceByCookie"/> and <see cref="_members"/>.</summary>
    private readonly Lock _lock = new();
    private readonly Dictionary<string, long> _deviceByCookie = new(StringComparer.Ordinal);
    private readonly Dictionary<long, HashSet<long>> _members = new();

    public void Login(string cookieValue, long deviceId)
    {
        lock (_lock) _deviceByCookie[cookieValue] = deviceId;
    }

    public void Join(long sessionId, long deviceId)
    {
        lock (_lock)
        {
            if (!_members.TryGetValue(sessionId, out var set)) _members[sessionId] = set = new HashSet<long>();
            set.Add(deviceId);
        }
    }

    public long? DeviceOf(HttpContext http)
    {
        if (!http.Request.Cookies.TryGetValue(SessionCookie, out var value) || value == null) return null;
        lock (_lock) return _deviceByCookie.TryGetValue(value, out var device) ? device : null;
    }

    public long? SessionOf(long deviceId)
    {
        lock (_lock)
            foreach (var (session, set) in _members)
                if (set.Contains(deviceId)) return session;
        return null;
    }

    public bool IsMember(long sessionId, long deviceId)
    {
        lock (_lock) return _members.TryGetValue(sessionId, out var set) && set.Contains(deviceId);
    }
}
