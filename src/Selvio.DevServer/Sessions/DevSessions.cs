using System.Security.Cryptography;

namespace SelvioDevServer.Sessions;

/// <summary>
/// The development back-end's call model: users with their devices, call sessions with their members'
/// statuses, presence from heartbeats, the rings received and each device's queue of global events.
/// Thread-safe: every member takes the one lock; long polls wait outside it.
/// </summary>
public sealed class DevSessions
{
    private readonly object _lock = new();
    private readonly Dictionary<long, DevParticipant> _users = new();
    private readonly Dictionary<long, DevCallSession> _sessions = new();
    private readonly Dictionary<long, long> _lastHeard = new();
    private readonly Dictionary<long, List<DevGlobalEvent>> _events = new();
    private readonly Dictionary<long, TaskCompletionSource> _eventWaiters = new();
    private readonly Dictionary<string, Queue<int>> _scriptedErrors = new(StringComparer.Ordinal);
    private readonly HashSet<long> _invited = new();
    private readonly List<DevRing> _rings = new();
    private long _nextSessionId = 700;

    /// <summary>The operational unit that holds new sessions.</summary>
    public string Unit { get; set; } = "dev-1";

    /// <summary>How long a global-event poll without events is held open.</summary>
    public TimeSpan EventHoldTime { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>Who is calling: (user id, device id) of the request's login, or null when not logged in.</summary>
    public Func<Microsoft.AspNetCore.Http.HttpContext, (long UserId, long DeviceId)?> Identify { get; set; }

    private readonly Dictionary<string, (long, long)> _logins = new(StringComparer.Ordinal);

    public DevSessions()
    {
        Identify = http =>
        {
            if (!http.Request.Cookies.TryGetValue("JSESSIONID", out var cookie) || cookie == null) return null;
            lock (_lock) return _logins.TryGetValue(cookie, out var who) ? who : null;
        };
    }

    /// <summary>The devices taking part in a call (joined or on hold, not only invited).</summary>
    public IReadOnlyCollection<long> DevicesInCall(long sessionId)
    {
        lock (_lock)
            return _sessions.TryGetValue(sessionId, out var session)
                ? session.Members.Where(m => m.DeviceId != 0 && m.Status != "added").Select(m => m.DeviceId).ToArray()
                : Array.Empty<long>();
    }

    /// <summary>The call a device takes part in, or null.</summary>
    public long? CallOfDevice(long deviceId)
    {
        lock (_lock)
            foreach (var session in _sessions.Values)
                if (session.Members.Any(m => m.DeviceId == deviceId && m.Status != "added")) return session.SessionId;
        return null;
    }

    /// <summary>Maps a session cookie to a logged-in device (used while no login service answers).</summary>
    public void RegisterLogin(string cookie, long userId, long deviceId)
    {
        lock (_lock) _logins[cookie] = (userId, deviceId);
    }

    public void AddUser(long userId, string firstName, string lastName, string phoneNumber, params long[] devices)
    {
        lock (_lock)
        {
            var user = new DevParticipant { UserId = userId, FirstName = firstName, LastName = lastName, PhoneNumber = phoneNumber };
            user.Devices.AddRange(devices);
            _users[userId] = user;
        }
    }

    public DevParticipant? User(long userId)
    {
        lock (_lock) return _users.GetValueOrDefault(userId);
    }

    public DevParticipant? UserByPhone(string phone)
    {
        lock (_lock) return _users.Values.FirstOrDefault(u => u.PhoneNumber == phone);
    }

    public IReadOnlyList<DevRing> Rings
    {
        get { lock (_lock) return _rings.ToArray(); }
    }

    public DevCallSession? Session(long sessionId)
    {
        lock (_lock) return _sessions.GetValueOrDefault(sessionId);
    }

    public IReadOnlyList<DevCallSession> Sessions
    {
        get { lock (_lock) return _sessions.Values.ToArray(); }
    }

    /// <summary>The next <paramref name="count"/> requests of an operation ("sessioncreate", ...) fail with the code.</summary>
    public void ScriptError(string operation, int code, int count = 1)
    {
        lock (_lock)
        {
            if (!_scriptedErrors.TryGetValue(operation, out var queue)) _scriptedErrors[operation] = queue = new Queue<int>();
            for (int i = 0; i < count; i++) queue.Enqueue(code);
        }
    }

    internal int? TakeScriptedError(string operation)
    {
        lock (_lock) return _scriptedErrors.TryGetValue(operation, out var q) && q.Count > 0 ? q.Dequeue() : null;
    }

    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    // ---- sessions ----

    /// <summary>The sessions the user is a member of, as the poll lists them.</summary>
    public List<(DevCallSession Session, List<(DevParticipant User, List<DevMember> Devices)> Users)> SessionsOf(long userId)
    {
        lock (_lock)
        {
            var result = new List<(DevCallSession, List<(DevParticipant, List<DevMember>)>)>();
            foreach (var s in _sessions.Values.Where(s => s.Members.Any(m => m.UserId == userId)))
            {
                var users = s.Members.GroupBy(m => m.UserId)
                    .Select(g => (_users.GetValueOrDefault(g.Key) ?? new DevParticipant { UserId = g.Key, FirstName = "User", LastName = g.Key.ToString() },
                        g.Select(Copy).ToList()))
                    .ToList();
                result.Add((s, users));
            }
            return result;
        }
    }

    private static DevMember Copy(DevMember m) => new()
    {
        UserId = m.UserId, DeviceId = m.DeviceId, Status = m.Status, LastModified = m.LastModified, AnswerToken = m.AnswerToken,
    };

    public DevCallSession Create(long userId, long deviceId, long calleeUserId)
    {
        DevCallSession session;
        lock (_lock)
        {
            session = new DevCallSession { SessionId = _nextSessionId++, Unit = Unit };
            session.Members.Add(new DevMember { UserId = userId, DeviceId = deviceId, Status = "active", LastModified = Now() });
            _sessions[session.SessionId] = session;
            if (calleeUserId > 0) Invite(session, calleeUserId);
        }
        SessionChanged(session.SessionId, userId);
        return session;
    }

    // Inside the lock: every registered device of the callee is invited, or a placeholder when it has none.
    private void Invite(DevCallSession session, long calleeUserId)
    {
        var devices = _users.GetValueOrDefault(calleeUserId)?.Devices ?? new List<long>();
        if (devices.Count == 0) devices = new List<long> { 0 };
        foreach (var device in devices)
        {
            if (session.Members.Any(m => m.UserId == calleeUserId && m.DeviceId == device)) continue;
            session.Members.Add(new DevMember
            {
                UserId = calleeUserId, DeviceId = device, Status = "added", LastModified = Now(),
                AnswerToken = Convert.ToHexString(RandomNumberGenerator.GetBytes(8)).ToLowerInvariant(),
            });
        }
    }

    /// <summary>False when the session does not exist.</summary>
    public bool AddUser(long sessionId, long calleeUserId)
    {
        lock (_lock)
        {
            if (!_sessions.TryGetValue(sessionId, out var session)) return false;
            Invite(session, calleeUserId);
        }
        SessionChanged(sessionId, calleeUserId);
        return true;
    }

    /// <summary>The device answers: it becomes active, and my other invited devices stop ringing.</summary>
    public bool Accept(long sessionId, long userId, long deviceId)
    {
        lock (_lock)
        {
            if (!_sessions.TryGetValue(sessionId, out var session)) return false;
            var mine = session.Members.Where(m => m.UserId == userId).ToList();
            if (mine.Count == 0) return false;
            session.Members.RemoveAll(m => m.UserId == userId && m.Status == "added");
            var me = session.Members.FirstOrDefault(m => m.UserId == userId && m.DeviceId == deviceId);
            if (me == null) session.Members.Add(me = new DevMember { UserId = userId, DeviceId = deviceId });
            me.Status = "active";
            me.LastModified = Now();
        }
        SessionChanged(sessionId, userId);
        return true;
    }

    public bool Activate(long sessionId, long userId, long deviceId)
    {
        lock (_lock)
        {
            var me = _sessions.GetValueOrDefault(sessionId)?.Members.FirstOrDefault(m => m.UserId == userId && m.DeviceId == deviceId);
            if (me == null) return false;
            me.Status = "active";
            me.LastModified = Now();
        }
        SessionChanged(sessionId, userId);
        return true;
    }

    /// <summary>
    /// Removes entries: the uninvited user's, all of my devices', one device's, or the caller's own. A session
    /// left without members ends. An invitation left unanswered is remembered as declined.
    /// </summary>
    public bool Quit(long sessionId, long userId, long deviceId, long uninviteUserId, bool quitMyDevices, long quitDeviceId)
    {
        List<long> concerned;
        lock (_lock)
        {
            if (!_sessions.TryGetValue(sessionId, out var session)) return false;
            concerned = session.Members.Select(m => m.UserId).Distinct().ToList();
            Predicate<DevMember> leaving =
                uninviteUserId != 0 ? m => m.UserId == uninviteUserId :
                quitMyDevices ? m => m.UserId == userId :
                quitDeviceId != 0 ? m => m.DeviceId == quitDeviceId :
                m => m.UserId == userId && m.DeviceId == deviceId;
            foreach (var m in session.Members.Where(m => leaving(m) && m.Status == "added" && m.AnswerToken != "" && uninviteUserId == 0))
                session.Declined.Add(m.AnswerToken);
            session.Members.RemoveAll(leaving);
            if (session.Members.Count == 0) _sessions.Remove(sessionId);
        }
        foreach (var user in concerned) RaiseFor(user, "updatesession", sessionId.ToString());
        return true;
    }

    private void SessionChanged(long sessionId, long alsoUser)
    {
        List<long> users;
        lock (_lock)
        {
            users = _sessions.GetValueOrDefault(sessionId)?.Members.Select(m => m.UserId).Distinct().ToList() ?? new List<long>();
        }
        if (!users.Contains(alsoUser)) users.Add(alsoUser);
        foreach (var user in users) RaiseFor(user, "updatesession", sessionId.ToString());
    }

    // ---- global events ----

    /// <summary>Queues an event for every registered device of the user and wakes their open polls.</summary>
    public void RaiseFor(long userId, string type, string content)
    {
        List<long> devices;
        lock (_lock) devices = _users.GetValueOrDefault(userId)?.Devices.ToList() ?? new List<long>();
        foreach (var device in devices) RaiseForDevice(device, new DevGlobalEvent(userId.ToString(), type, content, Now()));
    }

    public void RaiseForDevice(long deviceId, DevGlobalEvent e)
    {
        TaskCompletionSource? waiter;
        lock (_lock)
        {
            if (!_events.TryGetValue(deviceId, out var queue)) _events[deviceId] = queue = new List<DevGlobalEvent>();
            queue.Add(e);
            _eventWaiters.Remove(deviceId, out waiter);
        }
        waiter?.TrySetResult();
    }

    /// <summary>
    /// Waits for events of the device (at once when delivery is forced), up to the hold time. A poll that was
    /// abandoned meanwhile (its client went away, or its login ended, as when a client logs out and in again
    /// with a poll still open) takes nothing: the events wait for the device's live poll.
    /// </summary>
    public async Task<List<DevGlobalEvent>> WaitForEvents(long deviceId, bool forceDelivery, CancellationToken cancel,
        Func<bool>? stillListening = null)
    {
        Task waiting;
        lock (_lock)
        {
            var taken = TakeEvents(deviceId);
            if (taken.Count > 0 || forceDelivery) return taken;
            if (!_eventWaiters.TryGetValue(deviceId, out var waiter))
                _eventWaiters[deviceId] = waiter = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            waiting = waiter.Task;
        }
        try
        {
            await waiting.WaitAsync(EventHoldTime, cancel);
        }
        catch (TimeoutException)
        {
        }
        catch (OperationCanceledException)
        {
        }
        if (cancel.IsCancellationRequested || stillListening?.Invoke() == false) return new List<DevGlobalEvent>();
        lock (_lock) return TakeEvents(deviceId);
    }

    private List<DevGlobalEvent> TakeEvents(long deviceId)
    {
        if (!_events.TryGetValue(deviceId, out var queue) || queue.Count == 0) return new List<DevGlobalEvent>();
        var taken = queue.ToList();
        queue.Clear();
        return taken;
    }

    // ---- presence and ringing ----

    /// <summary>Notes that the device is alive; returns when the other active devices of its sessions were last heard.</summary>
    public List<(long DeviceId, long Timestamp)> Heartbeat(long userId, long deviceId)
    {
        lock (_lock)
        {
            _lastHeard[deviceId] = Now();
            return _sessions.Values.Where(s => s.Members.Any(m => m.DeviceId == deviceId && m.Status == "active"))
                .SelectMany(s => s.Members)
                .Where(m => m.DeviceId != deviceId && m.DeviceId > 0 && m.Status == "active")
                .Select(m => (m.DeviceId, _lastHeard.GetValueOrDefault(m.DeviceId)))
                .Distinct().ToList();
        }
    }

    public long LastHeard(long deviceId)
    {
        lock (_lock) return _lastHeard.GetValueOrDefault(deviceId);
    }

    public List<string> Ring(DevRing ring)
    {
        lock (_lock)
        {
            _rings.Add(ring);
            return _sessions.GetValueOrDefault(ring.SessionId)?.Declined.ToList() ?? new List<string>();
        }
    }

    /// <summary>Whether an invitation was sent before to this code (the first time it is).</summary>
    public bool Invited(long code)
    {
        lock (_lock) return !_invited.Add(code);
    }
}
