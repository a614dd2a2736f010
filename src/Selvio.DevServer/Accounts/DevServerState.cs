using System.Security.Cryptography;

namespace SelvioDevServer.Accounts;

/// <summary>
/// The development back-end's memory: users, their devices, phone numbers, registrations and logins in
/// progress, and the codes it "sent". Thread-safe: every member takes the one lock. Nothing is stored on disk.
/// </summary>
public sealed class DevServerState
{
    private readonly object _lock = new();
    private readonly Dictionary<long, DevUser> _users = new();
    private readonly Dictionary<long, DevDevice> _devices = new();
    private readonly Dictionary<string, long> _userByPhone = new(StringComparer.Ordinal);
    private readonly Dictionary<string, RegistrationSession> _registrations = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LoginSession> _logins = new(StringComparer.Ordinal);
    private readonly List<SentCode> _sentCodes = new();
    private long _nextUserId = 1000;
    private long _nextDeviceId = 5000;

    public const int MaximumWrongCodes = 3;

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
            return CryptographicOperations.FixedTimeEquals(
                System.Text.Encoding.UTF8.GetBytes(device.Password), System.Text.Encoding.UTF8.GetBytes(password)) ? device : null;
        }
    }

    // ---- registration ----

    /// <summary>Starts (or restarts) the registration of a session and "texts" a fresh code.</summary>
    public string StartRegistration(string sessionId, string phone, string uniqueDeviceId)
    {
        var code = RandomDigits(5);
        lock (_lock)
        {
            _registrations[sessionId] = new RegistrationSession { PhoneNumber = phone, Code = code, UniqueDeviceId = uniqueDeviceId };
            _sentCodes.Add(new SentCode(phone, code, ByMail: false));
        }
        Log?.Invoke($"DevServer: registration code for {phone} is {code}");
        return code;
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
            }
            foreach (var old in _devices.Values.Where(d => d.UserId == userId && d.UniqueDeviceId == uniqueDeviceId).ToList())
                _devices.Remove(old.DeviceId);
            var device = new DevDevice
            {
                DeviceId = _nextDeviceId++, UserId = userId, Password = RandomPassword(), UniqueDeviceId = uniqueDeviceId,
                Description = description, Platform = platform, Name = name,
            };
            _devices[device.DeviceId] = device;
            return device;
        }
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
            _logins[sessionId] = new LoginSession { UserId = device.UserId, DeviceId = device.DeviceId };
            user = _users.GetValueOrDefault(device.UserId);
        }
        if (user != null) LoggedIn?.Invoke(user, device);
        return sessionId;
    }

    public LoginSession? Login(string? sessionId)
    {
        if (sessionId == null) return null;
        lock (_lock) return _logins.GetValueOrDefault(sessionId);
    }

    public bool EndLogin(string? sessionId)
    {
        if (sessionId == null) return false;
        lock (_lock) return _logins.Remove(sessionId);
    }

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
        Log?.Invoke($"DevServer: e-mail verification code for {address} is {code}");
        return code;
    }

    /// <summary>Runs a change of shared state under the lock (user flags, session fields).</summary>
    public void Change(Action change)
    {
        lock (_lock) change();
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
