/*
 * Holds in memory which device a session cookie stands for and which devices are in each session;
 * StreamingService admits a stream by TryIdentify, then ParticipantsOf, and asks the latter again
 * for each message's receivers.
 */
using System.Collections.Concurrent;

namespace SelvioDevServer.Streaming;

/// <summary>A participant list that tests (and, until the session service lands, the server) fill by hand.</summary>
public sealed class StreamingParticipants : IStreamingParticipants
{
    private readonly ConcurrentDictionary<string, long> _devicesByCookie = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<long, HashSet<long>> _sessions = new();

    /// <summary>
    /// A cookie added twice keeps the later device.
    /// </summary>
    public void AddDevice(string sessionCookie, long deviceId) => _devicesByCookie[sessionCookie] = deviceId;

    public void Join(long sid, params long[] deviceIds)
    {
        var members = _sessions.GetOrAdd(sid, _ => new HashSet<long>());
        // The concurrent dictionary guards its entries, not the sets inside them, so each set is
        // its own lock.
        lock (members) members.UnionWith(deviceIds);
    }

    public void Leave(long sid, long deviceId)
    {
        // An emptied set stays listed, so a concurrent Join cannot fill a detached one.
        if (_sessions.TryGetValue(sid, out var members)) lock (members) members.Remove(deviceId);
    }

    public bool TryIdentify(string? sessionCookie, out long deviceId)
    {
        // A null cookie skips the lookup, which would otherwise assign this.
        deviceId = 0;
        return sessionCookie != null && _devicesByCookie.TryGetValue(sessionCookie, out deviceId);
    }

    public IReadOnlyCollection<long> ParticipantsOf(long sid)
    {
        if (!_sessions.TryGetValue(sid, out var members)) return Array.Empty<long>();
        // Copied under the lock: callers enumerate it while Join and Leave go on.
        lock (members) return members.ToArray();
    }
}
