using System.Text.Json.Nodes;

namespace SelvioDevServer.LocalState;

/// <summary>
/// The call states of every session. A read that already knows the newest state is held until the state
/// changes or <see cref="ReadHold"/> has passed, so the client's continuous reads do not spin.
/// </summary>
public sealed class LocalStateStore
{
    /// <summary>Guards <see cref="_sessions"/> and every session's state in it.</summary>
    private readonly Lock _lock = new();
    private readonly Dictionary<long, LocalStateSession> _sessions = new();

    /// <summary>Who asks and where they belong; tests fill the in-memory one.</summary>
    public ILocalStateDirectory Directory { get; set; } = new LocalStateDirectory();

    public LocalStateDirectory? TestDirectory => Directory as LocalStateDirectory;

    public TimeSpan ReadHold { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>Rejects a level below 0 the way the back-end rejects a level it cannot set.</summary>
    public const int ZoomRejected = 5, QualityRejected = 6, NoActiveSession = 1, UpdateFailed = 3;

    /// <summary>Forgets every session's state (tests start each case from an empty call).</summary>
    public void Clear()
    {
        lock (_lock)
        {
            _sessions.Clear();
            _served.Clear();
        }
    }

    public async Task<byte[]> ReadAsync(long deviceId, long since, CancellationToken cancel)
    {
        var sessionId = Directory.SessionOf(deviceId);
        if (sessionId == null) return BinaryJsonWire.Error(NoActiveSession, "no active session");
        Task changed;
        var reader = (sessionId.Value, deviceId);
        lock (_lock)
        {
            var session = Session(sessionId.Value);
            // A read with timestamp 0 from a device that already holds the newest state is held like any other:
            // a client whose own timestamp is still 0 would otherwise read in a tight loop.
            bool known = since == 0 ? _served.TryGetValue(reader, out var served) && served == session.Timestamp : since >= session.Timestamp;
            if (!known)
            {
                _served[reader] = session.Timestamp;
                return session.Snapshot(sessionId.Value);
            }
            changed = session.Changed.Task;
        }
        await Task.WhenAny(changed, Task.Delay(ReadHold, cancel));
        lock (_lock)
        {
            var session = Session(sessionId.Value);
            _served[reader] = session.Timestamp;
            return session.Snapshot(sessionId.Value);
        }
    }

    /// <summary>The state timestamp each device of a session was last sent.</summary>
    private readonly Dictionary<(long Session, long Device), long> _served = new();

    public byte[] Update(long deviceId, byte[] body)
    {
        JsonObject json;
        Dictionary<string, byte[]> attachments;
        try
        {
            (json, attachments) = BinaryJsonWire.Read(body);
        }
        catch (Exception e) when (e is InvalidDataException or System.Text.Json.JsonException or InvalidOperationException or FormatException)
        {
            return BinaryJsonWire.Error(UpdateFailed, "unreadable update: " + e.Message);
        }
        long sessionId;
        try
        {
            sessionId = json["sessionid"]?.GetValue<long>() ?? -1;
        }
        catch (Exception)
        {
            return BinaryJsonWire.Error(UpdateFailed, "bad session id");
        }
        if (!Directory.IsMember(sessionId, deviceId)) return BinaryJsonWire.Error(NoActiveSession, "not in this session");
        if (json["individual"] is JsonArray entries)
            foreach (var e in entries)
            {
                if (Level(e, "zoomcommand", "zoomlevel")) return BinaryJsonWire.Error(ZoomRejected, "zoom level rejected");
                if (Level(e, "qualitycommand", "qualitylevel")) return BinaryJsonWire.Error(QualityRejected, "quality level rejected");
            }
        lock (_lock)
        {
            var session = Session(sessionId);
            bool changed;
            try
            {
                changed = session.Merge(deviceId, json, attachments, d => Directory.IsMember(sessionId, d));
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException)
            {
                return BinaryJsonWire.Error(UpdateFailed, "bad update: " + e.Message);
            }
            if (changed)
            {
                session.Timestamp = Math.Max(session.Timestamp + 1, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
                var wake = session.Changed;
                session.Changed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                wake.TrySetResult();
            }
            long known = json["timestamp"]?.GetValue<long>() ?? -1;
            return BinaryJsonWire.Write(new JsonObject
            {
                ["sessionid"] = sessionId,
                ["timestamp"] = changed ? session.Timestamp : Math.Max(known, 0) == session.Timestamp ? known : session.Timestamp,
                ["common"] = new JsonObject { ["contextproviderid"] = session.ProviderId },
                ["individual"] = new JsonArray(),
                ["error"] = null,
            }, Array.Empty<(string, byte[])>());
        }
    }

    private static bool Level(JsonNode? entry, string flag, string level) =>
        entry?[flag] is JsonValue f && f.TryGetValue<bool>(out var on) && on &&
        entry[level] is JsonValue l && l.TryGetValue<int>(out var value) && value < 0;

    private LocalStateSession Session(long id)
    {
        if (!_sessions.TryGetValue(id, out var s)) _sessions[id] = s = new LocalStateSession();
        return s;
    }
}
