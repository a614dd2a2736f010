using System.Globalization;
using System.Security.Cryptography;

namespace SelvioDevServer.Sessions;

/// <summary>What a session operation came to; the endpoints answer the refusals with their error codes.</summary>
public enum SessionAnswer
{
    Done,
    /// <summary>No such session, or none the asking user belongs to (it may not learn which).</summary>
    NoSession,
    /// <summary>The user is only invited, and the operation needs a member that joined.</summary>
    NotJoined,
}

/// <summary>
/// The development back-end's call model: users with their devices, call sessions with their members'
/// statuses, presence from heartbeats, the rings received and each device's queue of global events.
/// Only a session's members act on it. A session whose joined members are all gone (quit, or silent for
/// the presence time-out) ends, and its invitations with it. Thread-safe: every member takes the one lock;
/// long polls wait outside it.
/// </summary>
public sealed class DevSessions
{
    /// <summary>Guards every table below (participants, sessions, presence, events and their waiters, scripted errors, invitations, rings) and the next session id.</summary>
    private readonly Lock _lock = new();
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

    /// <summary>A joined device not heard from for this long has left its calls (its client was killed or cut off).</summary>
    public TimeSpan PresenceTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>A device that logged out counts as gone this long after, unless it logs in again (a re-login).</summary>
    public TimeSpan LogoutGrace { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>The call model's clock, in Unix milliseconds (tests move it).</summary>
    public Func<long> Clock { get; set; } = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>Run with the next free session id after each new session (the host keeps ids counting across runs).</summary>
    public Action<long>? SessionIdsUsedUpTo { get; set; }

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

    /// <summary>The cookie no longer identifies its device: a poll it left open takes no events from then on.</summary>
    public void EndLogin(string cookie)
    {
        lock (_lock) _logins.Remove(cookie);
    }

    /// <summary>Adds or refreshes a user; true when it is new or its names or number changed, which changes other users' books.</summary>
    public bool AddUser(long userId, string firstName, string lastName, string phoneNumber, params long[] devices)
    {
        lock (_lock)
        {
            var before = _users.GetValueOrDefault(userId);
            var user = new DevParticipant { UserId = userId, FirstName = firstName, LastName = lastName, PhoneNumber = phoneNumber };
            user.Devices.AddRange(devices);
            _users[userId] = user;
            return before == null || (before.FirstName, before.LastName, before.PhoneNumber) != (firstName, lastName, phoneNumber);
        }
    }

    /// <summary>Every user the session service knows, by user id.</summary>
    public IReadOnlyList<DevParticipant> Users
    {
        get { lock (_lock) return _users.Values.OrderBy(u => u.UserId).ToArray(); }
    }

    /// <summary>A user placed a call to another (session, caller, callee, time); raised outside the lock.</summary>
    public event Action<long, long, long, long>? Called;

    /// <summary>A user answered a call (session, user); raised outside the lock.</summary>
    public event Action<long, long>? Answered;

    /// <summary>
    /// A user's invitation to a call ended unanswered (session, user): declined, withdrawn, or the call ended
    /// while it rang; raised outside the lock.
    /// </summary>
    public event Action<long, long>? InvitationEnded;

    /// <summary>Whether the user's devices are still being rung for the session.</summary>
    public bool IsInvited(long sessionId, long userId)
    {
        lock (_lock) return _sessions.GetValueOrDefault(sessionId)?.Members.Any(m => m.UserId == userId && m.Status == "added") == true;
    }

    // Inside the lock: the users the session rings now.
    private static HashSet<long> Invitees(DevCallSession session) =>
        session.Members.Where(m => m.Status == "added").Select(m => m.UserId).ToHashSet();

    // Inside the lock: the users of `before` that the session neither rings nor holds as joined any more.
    private static IEnumerable<long> NoLongerInvited(DevCallSession session, HashSet<long> before)
    {
        var ringing = Invitees(session);
        return before.Where(u => !ringing.Contains(u) && !HasJoined(session, u)).ToList();
    }

    private void TellInvitationsEnded(IEnumerable<(long Session, long User)> ended)
    {
        foreach (var (session, user) in ended) InvitationEnded?.Invoke(session, user);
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

    private long Now() => Clock();

    /// <summary>New sessions take ids from here on (ids stay unique across restarts of the server).</summary>
    public void ContinueSessionIdsFrom(long next)
    {
        lock (_lock) _nextSessionId = Math.Max(_nextSessionId, next);
    }

    // Inside the lock: the session when the user has an entry in it (joined or invited), else null.
    private DevCallSession? SessionOfMember(long sessionId, long userId) =>
        _sessions.GetValueOrDefault(sessionId) is { } s && s.Members.Any(m => m.UserId == userId) ? s : null;

    private static bool Joined(DevMember m) => m.Status != "added" && m.DeviceId != 0;

    private static bool HasJoined(DevCallSession session, long userId) => session.Members.Any(m => m.UserId == userId && Joined(m));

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
        CallToken = m.CallToken,
    };

    public DevCallSession Create(long userId, long deviceId, long calleeUserId)
    {
        DevCallSession session;
        lock (_lock)
        {
            session = new DevCallSession { SessionId = _nextSessionId++, Unit = Unit };
            session.Members.Add(new DevMember { UserId = userId, DeviceId = deviceId, Status = "active", LastModified = Now(), CallToken = session.CallTokenOf(deviceId) });
            _sessions[session.SessionId] = session;
            _lastHeard[deviceId] = Now();
            if (calleeUserId > 0 && calleeUserId != userId) Invite(session, calleeUserId);
        }
        SessionIdsUsedUpTo?.Invoke(session.SessionId + 1);
        SessionChanged(session.SessionId, userId);
        if (calleeUserId > 0 && calleeUserId != userId) Called?.Invoke(session.SessionId, userId, calleeUserId, Now());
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
                UserId = calleeUserId, DeviceId = device, Status = "added", LastModified = Now(), CallToken = session.CallTokenOf(device),
                AnswerToken = Convert.ToHexString(RandomNumberGenerator.GetBytes(8)).ToLowerInvariant(),
            });
        }
    }

    /// <summary>A joined member invites a user (every device of it).</summary>
    public SessionAnswer AddUser(long sessionId, long userId, long calleeUserId)
    {
        lock (_lock)
        {
            var session = SessionOfMember(sessionId, userId);
            if (session == null) return SessionAnswer.NoSession;
            if (!HasJoined(session, userId)) return SessionAnswer.NotJoined;
            if (calleeUserId > 0) Invite(session, calleeUserId);
        }
        SessionChanged(sessionId, calleeUserId);
        return SessionAnswer.Done;
    }

    /// <summary>An invited (or joined) user's device answers: it becomes active, and its other invited devices stop ringing.</summary>
    public SessionAnswer Accept(long sessionId, long userId, long deviceId)
    {
        lock (_lock)
        {
            var session = SessionOfMember(sessionId, userId);
            if (session == null) return SessionAnswer.NoSession;
            session.Members.RemoveAll(m => m.UserId == userId && m.Status == "added");
            var me = session.Members.FirstOrDefault(m => m.UserId == userId && m.DeviceId == deviceId);
            if (me == null) session.Members.Add(me = new DevMember { UserId = userId, DeviceId = deviceId, CallToken = session.CallTokenOf(deviceId) });
            me.Status = "active";
            me.LastModified = Now();
            _lastHeard[deviceId] = Now();
        }
        SessionChanged(sessionId, userId);
        Answered?.Invoke(sessionId, userId);
        return SessionAnswer.Done;
    }

    public SessionAnswer Activate(long sessionId, long userId, long deviceId)
    {
        lock (_lock)
        {
            var session = SessionOfMember(sessionId, userId);
            if (session == null) return SessionAnswer.NoSession;
            // Activating takes a call off hold; an invitation is answered with an accept.
            var me = session.Members.FirstOrDefault(m => m.UserId == userId && m.DeviceId == deviceId && Joined(m));
            if (me == null) return SessionAnswer.NotJoined;
            me.Status = "active";
            me.LastModified = Now();
        }
        SessionChanged(sessionId, userId);
        return SessionAnswer.Done;
    }

    /// <summary>
    /// Removes entries: the uninvited user's, all of my devices', one device's, or the caller's own. Only a
    /// joined member removes others; an invited user declines with its own entries. An invitation left
    /// unanswered is remembered as declined. A session left without a joined member ends.
    /// </summary>
    public SessionAnswer Quit(long sessionId, long userId, long deviceId, long uninviteUserId, bool quitMyDevices, long quitDeviceId)
    {
        List<long> concerned;
        List<(long, long)> unanswered;
        lock (_lock)
        {
            var session = SessionOfMember(sessionId, userId);
            if (session == null) return SessionAnswer.NoSession;
            Predicate<DevMember> leaving =
                uninviteUserId != 0 ? m => m.UserId == uninviteUserId :
                quitMyDevices ? m => m.UserId == userId :
                quitDeviceId != 0 ? m => m.DeviceId == quitDeviceId :
                m => m.UserId == userId && m.DeviceId == deviceId;
            bool othersConcerned = session.Members.Any(m => leaving(m) && m.UserId != userId);
            if (othersConcerned && !HasJoined(session, userId)) return SessionAnswer.NotJoined;
            concerned = session.Members.Select(m => m.UserId).Distinct().ToList();
            var invited = Invitees(session);
            foreach (var m in session.Members.Where(m => leaving(m) && m.Status == "added" && m.AnswerToken != "" && uninviteUserId == 0))
                session.Declined.Add(m.AnswerToken);
            session.Members.RemoveAll(leaving);
            EndWithoutJoinedMembers(session);
            unanswered = NoLongerInvited(session, invited).Select(u => (sessionId, u)).ToList();
        }
        foreach (var user in concerned) RaiseFor(user, "updatesession", sessionId.ToString());
        TellInvitationsEnded(unanswered);
        return SessionAnswer.Done;
    }

    // Inside the lock: a session nobody has joined any more ends, and its invitations stop ringing.
    private void EndWithoutJoinedMembers(DevCallSession session)
    {
        if (session.Members.Any(Joined)) return;
        session.Members.Clear();
        _sessions.Remove(session.SessionId);
    }

    /// <summary>
    /// Removes the joined devices not heard from within the presence time-out from their sessions (as a
    /// quit of that device), ending sessions left without a joined member; true when anything changed.
    /// </summary>
    public bool EndAbsent()
    {
        var concerned = new List<(long Session, long User)>();
        var unanswered = new List<(long Session, long User)>();
        lock (_lock)
        {
            long oldest = Now() - (long)PresenceTimeout.TotalMilliseconds;
            foreach (var session in _sessions.Values.ToList())
            {
                var gone = session.Members.Where(m => Joined(m) && _lastHeard.GetValueOrDefault(m.DeviceId) < oldest).ToList();
                if (gone.Count == 0) continue;
                concerned.AddRange(session.Members.Select(m => m.UserId).Distinct().Select(u => (session.SessionId, u)));
                var invited = Invitees(session);
                session.Members.RemoveAll(gone.Contains);
                EndWithoutJoinedMembers(session);
                unanswered.AddRange(NoLongerInvited(session, invited).Select(u => (session.SessionId, u)));
            }
        }
        foreach (var (session, user) in concerned) RaiseFor(user, "updatesession", session.ToString());
        TellInvitationsEnded(unanswered);
        return concerned.Count > 0;
    }

    /// <summary>Any request of a logged-in device shows it is present.</summary>
    public void Heard(long deviceId)
    {
        lock (_lock) _lastHeard[deviceId] = Now();
    }

    /// <summary>The device logged out: gone after the logout grace, unless it is heard again before.</summary>
    public void LoggedOut(long deviceId)
    {
        lock (_lock)
            _lastHeard[deviceId] = Math.Min(_lastHeard.GetValueOrDefault(deviceId),
                Now() - (long)(PresenceTimeout - LogoutGrace).TotalMilliseconds);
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

    /// <summary>
    /// A ring of a joined member. Its "hangup" ends the ringing: the invitations still unanswered are withdrawn
    /// (their prompts go), and a call that nobody but the caller joined ends with them.
    /// </summary>
    public List<string>? Ring(long userId, DevRing ring)
    {
        List<string> declined;
        List<long> concerned = new();
        List<(long, long)> unanswered = new();
        lock (_lock)
        {
            _rings.Add(ring);
            if (_sessions.GetValueOrDefault(ring.SessionId) is not { } session || !HasJoined(session, userId)) return null;
            declined = session.Declined.ToList();
            if (ring.Action == "hangup" && session.Members.Any(m => m.Status == "added"))
            {
                concerned = session.Members.Select(m => m.UserId).Distinct().ToList();
                unanswered = Invitees(session).Where(u => !HasJoined(session, u)).Select(u => (ring.SessionId, u)).ToList();
                session.Members.RemoveAll(m => m.Status == "added");
                if (session.Members.All(m => m.UserId == userId))
                {
                    session.Members.Clear();
                    _sessions.Remove(session.SessionId);
                }
            }
        }
        foreach (var user in concerned) RaiseFor(user, "updatesession", ring.SessionId.ToString(CultureInfo.InvariantCulture));
        TellInvitationsEnded(unanswered);
        return declined;
    }

    /// <summary>Whether an invitation was sent before to this code (the first time it is).</summary>
    public bool Invited(long code)
    {
        lock (_lock) return !_invited.Add(code);
    }
}
