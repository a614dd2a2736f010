using System.Security.Cryptography;

namespace SelvioDevServer.Accounts;

/// <summary>
/// The development back-end's memory: users, their devices, phone numbers, registrations and logins in
/// progress, and the codes it "sent". Thread-safe: every member takes the one lock. With a database the
/// users, devices and id counters outlive the server (and the address books' uploads and calls kept through
/// it); logins and registrations in progress do not: like the back-end's own sessions they end with the
/// server, so every client logs in again after a restart, which also ends the calls it was in.
/// </summary>
public sealed class DevServerState : IDisposable
{
    /// <summary>Guards every table below (users, devices, phones, registrations, logins, codes) and the next ids, and the database behind them.</summary>
    private readonly Lock _lock = new();
    private readonly AccountDatabase? _db;
    private readonly Dictionary<long, DevUser> _users = new();
    private readonly Dictionary<long, DevDevice> _devices = new();
    private readonly Dictionary<string, long> _userByPhone = new(StringComparer.Ordinal);
    private readonly Dictionary<string, RegistrationSession> _registrations = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LoginSession> _logins = new(StringComparer.Ordinal);
    private readonly List<SentCode> _sentCodes = new();
    private readonly Dictionary<string, List<(DateTimeOffset At, bool Sent)>> _codeHistory = new(StringComparer.Ordinal);
    private long _nextUserId = 1000;
    private long _nextDeviceId = 5000;

    /// <summary>Wrong codes one registration may send before it has to start again.</summary>
    public const int MaximumWrongCodes = 3;

    /// <summary>Codes texted to one phone number within <see cref="CodeWindow"/>; the client resends every 30 s.</summary>
    public const int MaximumCodesPerPhone = 10;

    /// <summary>Wrong codes for one phone number within <see cref="CodeWindow"/>, over all its registrations.</summary>
    public const int MaximumWrongCodesPerPhone = 10;

    public static readonly TimeSpan CodeWindow = TimeSpan.FromHours(1);

    /// <summary>An in-memory state (tests of single services).</summary>
    public DevServerState()
    {
    }

    /// <summary>The state kept in the account database of the data folder, loaded from it.</summary>
    public DevServerState(string dataFolder)
    {
        _db = AccountDatabase.Open(dataFolder);
        foreach (var user in _db.Users())
        {
            _users[user.UserId] = user;
            _userByPhone[user.PhoneNumber] = user.UserId;
        }
        foreach (var device in _db.Devices().Where(d => _users.ContainsKey(d.UserId))) _devices[device.DeviceId] = device;
        _db.ForgetLogins();
        _nextUserId = Math.Max(_db.CounterOr("nextuserid", _nextUserId), _users.Keys.DefaultIfEmpty(999).Max() + 1);
        _nextDeviceId = Math.Max(_db.CounterOr("nextdeviceid", _nextDeviceId), _devices.Keys.DefaultIfEmpty(4999).Max() + 1);
    }

    /// <summary>The next call session id, kept across runs so a restarted server never hands out an old id again.</summary>
    public long NextCallSessionId
    {
        get { lock (_lock) return _db?.CounterOr("nextsessionid", 700) ?? 700; }
        set { lock (_lock) _db?.SetCounter("nextsessionid", value); }
    }

    /// <summary>The account database file, or null for an in-memory state.</summary>
    public string? DatabasePath => _db?.Path;

    /// <summary>The clock of the registration limits (tests move it).</summary>
    public Func<DateTimeOffset> Clock { get; set; } = () => DateTimeOffset.UtcNow;

    /// <summary>Where "sent" codes are shown to a person trying the application (the console when run alone).</summary>
    public Action<string>? Log { get; set; }

    /// <summary>Added to the server's clock in login replies, to try clock drift.</summary>
    public long ClockOffsetMilliseconds { get; set; }

    /// <summary>The server unit named in login replies.</summary>
    public string LocalServerId { get; set; } = "dev-1";

    /// <summary>When set, the server lookup with credentials answers empty, so the client falls back.</summary>
    public bool EmptyServerLookupWithCredentials { get; set; }

    public IReadOnlyList<SentCode> SentCodes
    {
        get { lock (_lock) return _sentCodes.ToArray(); }
    }

    /// <summary>The last code sent to the phone number or address, or null.</summary>
    public string? LastCodeFor(string recipient)
    {
        lock (_lock) return _sentCodes.LastOrDefault(c => c.Recipient == recipient)?.Code;
    }

    public IReadOnlyList<DevUser> Users
    {
        get { lock (_lock) return _users.Values.ToArray(); }
    }

    public IReadOnlyList<DevDevice> Devices
    {
        get { lock (_lock) return _devices.Values.ToArray(); }
    }

    public DevUser? UserByPhone(string phone)
    {
        lock (_lock) return _userByPhone.TryGetValue(phone, out var id) ? _users[id] : null;
    }

    public DevUser? User(long userId)
    {
        lock (_lock) return _users.GetValueOrDefault(userId);
    }

    public DevDevice? Device(long deviceId)
    {
        lock (_lock) return _devices.GetValueOrDefault(deviceId);
    }

    /// <summary>The device when user id, device id and password all match; else null.</summary>
    public DevDevice? Authenticate(string? userId, string? deviceId, string? password)
    {
        if (!long.TryParse(userId, out var uid) || !long.TryParse(deviceId, out var did) || password == null) return null;
        lock (_lock)
        {
            if (!_devices.TryGetValue(did, out var device) || device.UserId != uid) return null;
            return device.HasPassword(password) ? device : null;
        }
    }

    // ---- registration ----

    /// <summary>
    /// Starts (or restarts) the registration of a session and "texts" a fresh code; null when the phone number
    /// has had too many codes or too many wrong codes lately. A restart keeps the wrong codes counted so far.
    /// </summary>
    public string? StartRegistration(string sessionId, string phone, string uniqueDeviceId)
    {
        var code = RandomDigits(5);
        lock (_lock)
        {
            var history = History(phone);
            if (history.Count(h => h.Sent) >= MaximumCodesPerPhone || history.Count(h => !h.Sent) >= MaximumWrongCodesPerPhone)
                return null;
            history.Add((Clock(), true));
            int wrongSoFar = _registrations.GetValueOrDefault(sessionId) is { } earlier && earlier.PhoneNumber == phone ? earlier.WrongCodes : 0;
            _registrations[sessionId] = new RegistrationSession
            {
                PhoneNumber = phone, Code = code, UniqueDeviceId = uniqueDeviceId, WrongCodes = wrongSoFar,
            };
            _sentCodes.Add(new SentCode(phone, code, ByMail: false));
        }
        // On a line of its own with space around it: the person trying the application types it in.
        Log?.Invoke($"{Environment.NewLine}    SMS code for {phone}:  {code}{Environment.NewLine}");
        return code;
    }

    public enum CodeCheck { Accepted, Retry, TooManyWrongCodes, NoRegistration }

    /// <summary>
    /// Checks a code sent for a registration. A wrong code counts for the registration and for its phone
    /// number; either limit reached ends the registration.
    /// </summary>
    public CodeCheck CheckCode(string? sessionId, string code)
    {
        if (sessionId == null) return CodeCheck.NoRegistration;
        lock (_lock)
        {
            if (!_registrations.TryGetValue(sessionId, out var session)) return CodeCheck.NoRegistration;
            if (session.CodeAccepted) return CodeCheck.Accepted;
            var history = History(session.PhoneNumber);
            if (history.Count(h => !h.Sent) < MaximumWrongCodesPerPhone &&
                CryptographicOperations.FixedTimeEquals(System.Text.Encoding.UTF8.GetBytes(code), System.Text.Encoding.UTF8.GetBytes(session.Code)))
            {
                session.CodeAccepted = true;
                return CodeCheck.Accepted;
            }
            history.Add((Clock(), false));
            session.WrongCodes++;
            if (session.WrongCodes < MaximumWrongCodes && history.Count(h => !h.Sent) < MaximumWrongCodesPerPhone)
                return CodeCheck.Retry;
            _registrations.Remove(sessionId);
            return CodeCheck.TooManyWrongCodes;
        }
    }

    // Inside the lock: the phone number's codes and wrong codes of the last window.
    private List<(DateTimeOffset At, bool Sent)> History(string phone)
    {
        if (!_codeHistory.TryGetValue(phone, out var history)) _codeHistory[phone] = history = new();
        var since = Clock() - CodeWindow;
        history.RemoveAll(h => h.At <= since);
        return history;
    }

    public RegistrationSession? Registration(string? sessionId)
    {
        if (sessionId == null) return null;
        lock (_lock) return _registrations.GetValueOrDefault(sessionId);
    }

    public void EndRegistration(string sessionId)
    {
        lock (_lock) _registrations.Remove(sessionId);
    }

    /// <summary>
    /// Finishes a registration whose code was accepted: a new user (with the names) or the existing one of the
    /// phone number, and a new device with a fresh password. A device registered again under the same unique
    /// identifier replaces its old entry.
    /// </summary>
    public DevDevice CompleteRegistration(RegistrationSession session, string uniqueDeviceId, string description,
        string platform, string name, string? firstName, string? lastName)
    {
        DevDevice device;
        DevUser user;
        lock (_lock)
        {
            if (!_userByPhone.TryGetValue(session.PhoneNumber, out var userId))
            {
                userId = _nextUserId++;
                _users[userId] = new DevUser
                {
                    UserId = userId, PhoneNumber = session.PhoneNumber, FirstName = firstName ?? "", LastName = lastName ?? "",
                };
                _userByPhone[session.PhoneNumber] = userId;
                _db?.Save(_users[userId]);
            }
            else if (!string.IsNullOrEmpty(firstName) && !string.IsNullOrEmpty(lastName) &&
                (_users[userId].FirstName != firstName || _users[userId].LastName != lastName))
            {
                // Registering again under new names renames the user for everyone.
                (_users[userId].FirstName, _users[userId].LastName) = (firstName, lastName);
                _db?.Save(_users[userId]);
            }
            user = _users[userId];
            foreach (var old in _devices.Values.Where(d => d.UserId == userId && d.UniqueDeviceId == uniqueDeviceId).ToList())
            {
                _devices.Remove(old.DeviceId);
                _db?.DeleteDevice(old.DeviceId);
                foreach (var login in _logins.Where(l => l.Value.DeviceId == old.DeviceId).ToList()) _logins.Remove(login.Key);
            }
            device = new DevDevice
            {
                DeviceId = _nextDeviceId++, UserId = userId, Password = RandomPassword(), UniqueDeviceId = uniqueDeviceId,
                Description = description, Platform = platform, Name = name,
            };
            _devices[device.DeviceId] = device;
            _db?.Save(device);
            _db?.SetCounter("nextuserid", _nextUserId);
            _db?.SetCounter("nextdeviceid", _nextDeviceId);
        }
        Registered?.Invoke(user, device);
        return device;
    }

    /// <summary>Run after every finished registration with the user (new, or renamed) and its new device (outside the lock).</summary>
    public event Action<DevUser, DevDevice>? Registered;

    /// <summary>The devices logged in now, with their users.</summary>
    public IReadOnlyList<(long UserId, long DeviceId)> LoggedInDevices
    {
        get { lock (_lock) return _logins.Values.Select(l => (l.UserId, l.DeviceId)).Distinct().ToArray(); }
    }

    // ---- logins ----

    /// <summary>Run after every login with the user and the device that logged in (outside the lock).</summary>
    public event Action<DevUser, DevDevice>? LoggedIn;

    public string StartLogin(DevDevice device)
    {
        var sessionId = NewSessionId();
        DevUser? user;
        lock (_lock)
        {
            var login = new LoginSession { CookieHash = CookieKey(sessionId), UserId = device.UserId, DeviceId = device.DeviceId };
            _logins[login.CookieHash] = login;
            user = _users.GetValueOrDefault(device.UserId);
        }
        if (user != null) LoggedIn?.Invoke(user, device);
        return sessionId;
    }

    public LoginSession? Login(string? sessionId)
    {
        if (sessionId == null) return null;
        lock (_lock) return _logins.GetValueOrDefault(CookieKey(sessionId));
    }

    /// <summary>Run after a logout with the device that logged out (outside the lock).</summary>
    public event Action<LoginSession>? LoggedOut;

    public bool EndLogin(string? sessionId)
    {
        if (sessionId == null) return false;
        LoginSession? ended;
        lock (_lock)
        {
            var key = CookieKey(sessionId);
            if (!_logins.Remove(key, out ended)) return false;
        }
        LoggedOut?.Invoke(ended);
        return true;
    }

    // Logins are kept under the hash of their cookie, in memory as on disk.
    private static string CookieKey(string cookie) => Convert.ToHexString(DevDevice.HashOf(cookie));

    public int LoginCount
    {
        get { lock (_lock) return _logins.Count; }
    }

    /// <summary>"Mails" a fresh verification code to the address for this login.</summary>
    public string SendEmailCode(LoginSession session, string address)
    {
        var code = RandomDigits(5);
        lock (_lock)
        {
            session.PendingEmail = address;
            session.EmailCode = code;
            session.WrongEmailCodes = 0;
            _sentCodes.Add(new SentCode(address, code, ByMail: true));
        }
        Log?.Invoke($"{Environment.NewLine}    E-mail code for {address}:  {code}{Environment.NewLine}");
        return code;
    }

    /// <summary>Runs a change of shared state under the lock (user flags, session fields) and stores it.</summary>
    public void Change(Action change)
    {
        lock (_lock)
        {
            change();
            _db?.SaveAll(_users.Values, _devices.Values);
        }
    }

    // ---- the address-book service's records ----

    /// <summary>The calls and uploaded books stored so far (none for an in-memory state).</summary>
    public (List<Contacts.StoredCall> Calls, List<Contacts.StoredBook> Books) ContactRecords()
    {
        lock (_lock) return _db == null ? (new(), new()) : (_db.Calls(), _db.Books());
    }

    public void Store(Contacts.StoredCall call)
    {
        lock (_lock) _db?.Save(call);
    }

    public void Store(Contacts.StoredBook book)
    {
        lock (_lock) _db?.Save(book);
    }

    public void Dispose()
    {
        lock (_lock) _db?.Dispose();
    }

    public static string NewSessionId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(16));

    private static string RandomDigits(int count)
    {
        var chars = new char[count];
        for (var i = 0; i < count; i++) chars[i] = (char)('0' + RandomNumberGenerator.GetInt32(10));
        return new string(chars);
    }

    private static string RandomPassword() => Convert.ToHexString(RandomNumberGenerator.GetBytes(12)).ToLowerInvariant();
}
