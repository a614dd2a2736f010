using System.Globalization;
using System.Text;
using System.Xml;
using SelvioDevServer.Sessions;

namespace SelvioDevServer.Contacts;

/// <summary>
/// The address-book service of the development back-end, built from its own accounts: each user's call
/// history, the registered users whose numbers the user's uploaded address book holds (the others offered for
/// an invitation), and everyone else registered here as one shared group. Uploaded books and the history are
/// kept in the account database when there is one, so a restart keeps them.
/// </summary>
public sealed class DevContacts
{
    /// <summary>An upload larger than this is refused: a phone's address book is far smaller.</summary>
    public const int MaximumUploadBytes = 1 << 20;
    public const string HistoryGroup = "Recent calls", MyContactsGroup = "My contacts", EveryoneGroup = "Everyone", ImportGroup = "Import";

    /// <summary>Guards <see cref="_uploaded"/>, <see cref="_calls"/> and <see cref="_autoAnswer"/>.</summary>
    private readonly Lock _lock = new();
    private readonly DevSessions _sessions;
    private readonly Accounts.DevServerState? _store;
    private readonly Dictionary<long, List<string>> _uploaded = new();
    private readonly List<StoredCall> _calls = new();
    private readonly HashSet<(long Owner, long Contact)> _autoAnswer = new();

    /// <summary>The address books over the session service; with a state, its database keeps the uploads and calls.</summary>
    public DevContacts(DevSessions sessions, Accounts.DevServerState? store = null)
    {
        _sessions = sessions;
        _store = store;
        if (store != null)
        {
            var (calls, books) = store.ContactRecords();
            _calls.AddRange(calls.OrderBy(c => c.Id));
            foreach (var book in books) _uploaded[book.UserId] = book.Numbers.Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
        }
        sessions.Called += (sid, caller, callee, time) =>
        {
            var call = new StoredCall { SessionId = sid, Caller = caller, Callee = callee, Time = time };
            // Stored under the lock, so an answer cannot store the call before its first row exists.
            lock (_lock)
            {
                _calls.Add(call);
                _store?.Store(call);
            }
            // Both histories changed: their clients fetch the book again.
            foreach (var user in new[] { caller, callee }) sessions.RaiseFor(user, "updatecontacts", "");
        };
        sessions.Answered += (sid, user) =>
        {
            // An answered call reads as the ringing one did ("Incoming call"): the book is kept, nobody is told.
            lock (_lock)
                foreach (var call in _calls.Where(c => c.SessionId == sid && c.Callee == user && !c.Answered))
                {
                    call.Answered = true;
                    _store?.Store(call);
                }
        };
        sessions.InvitationEnded += (sid, user) =>
        {
            bool missed;
            lock (_lock) missed = _calls.Any(c => c.SessionId == sid && c.Callee == user && !c.Answered);
            // It stopped ringing unanswered: now it is a missed call in the callee's book.
            if (missed) sessions.RaiseFor(user, "updatecontacts", "");
        };
    }

    /// <summary>
    /// A user joined (with its name) or was renamed (no name): it stands in every other user's book, so each of
    /// their devices logged in now is told to fetch its book again.
    /// </summary>
    public void ListingChanged(long userId, string joinedName, IEnumerable<(long UserId, long DeviceId)> loggedIn)
    {
        var source = userId.ToString(CultureInfo.InvariantCulture);
        foreach (var (user, device) in loggedIn)
            if (user != userId) _sessions.RaiseForDevice(device, new DevGlobalEvent(source, "updatecontacts", joinedName, _sessions.Clock()));
    }

    /// <summary>Uploads received so far (tests count them).</summary>
    public int Uploads { get; private set; }

    /// <summary>The numbers of the user's last uploaded address book, in their order; none before an upload.</summary>
    public IReadOnlyList<string>? UploadedNumbers(long userId)
    {
        lock (_lock) return _uploaded.TryGetValue(userId, out var n) ? n.ToArray() : null;
    }

    /// <summary>Marks (or unmarks) a contact whose calls the owner's clients are asked to answer automatically.</summary>
    public void SetAutoAnswer(long ownerUserId, long contactUserId, bool on)
    {
        lock (_lock)
        {
            if (on) _autoAnswer.Add((ownerUserId, contactUserId));
            else _autoAnswer.Remove((ownerUserId, contactUserId));
        }
    }

    /// <summary>
    /// Stores an uploaded book: the "value" of every "phoneNumber" inside a "contact", read without DTDs or
    /// external entities. A document that is not such XML throws <see cref="XmlException"/> and changes nothing.
    /// </summary>
    public void StoreUpload(long userId, byte[] document)
    {
        var numbers = new List<string>();
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, MaxCharactersInDocument = MaximumUploadBytes };
        using (var reader = XmlReader.Create(new MemoryStream(document), settings))
            while (reader.Read())
                if (reader.NodeType == XmlNodeType.Element && reader.Name == "phoneNumber" && reader.GetAttribute("value") is { Length: > 0 } value && !numbers.Contains(value))
                    numbers.Add(value);
        lock (_lock)
        {
            _uploaded[userId] = numbers;
            Uploads++;
            _store?.Store(new StoredBook { UserId = userId, Numbers = string.Join('\n', numbers) });
        }
    }

    /// <summary>The address-book reply for the user.</summary>
    public string BookFor(long userId)
    {
        var users = _sessions.Users;
        // Looked up by id and by number: a company directory holds tens of thousands of users.
        var byId = users.ToDictionary(u => u.UserId);
        var byPhone = new Dictionary<string, DevParticipant>(StringComparer.Ordinal);
        foreach (var u in users) byPhone.TryAdd(u.PhoneNumber, u);
        List<StoredCall> calls;
        List<string>? uploaded;
        HashSet<(long, long)> auto;
        lock (_lock)
        {
            calls = _calls.Where(c => c.Caller == userId || c.Callee == userId)
                .Select(c => new StoredCall { SessionId = c.SessionId, Caller = c.Caller, Callee = c.Callee, Time = c.Time, Answered = c.Answered }).ToList();
            uploaded = _uploaded.TryGetValue(userId, out var n) ? n.ToList() : null;
            auto = _autoAnswer.ToHashSet();
        }
        var text = new StringBuilder();
        using (var w = XmlWriter.Create(text, new XmlWriterSettings { OmitXmlDeclaration = false, Indent = false }))
        {
            w.WriteStartElement("addressbook");
            w.WriteStartElement("privateGroups");
            Group(w, HistoryGroup, "history", () =>
            {
                foreach (var call in calls.OrderByDescending(c => c.Time))
                {
                    var outgoing = call.Caller == userId;
                    var other = byId.GetValueOrDefault(outgoing ? call.Callee : call.Caller);
                    if (other == null) continue;
                    // A call that still rings is not missed yet.
                    var (evt, description) = outgoing ? ("outbound", "Outgoing call")
                        : call.Answered || _sessions.IsInvited(call.SessionId, userId) ? ("inbound", "Incoming call") : ("missed", "Missed call");
                    User(w, other, "call", call.Time, evt, description, auto.Contains((userId, other.UserId)));
                }
            });
            if (uploaded == null) Group(w, ImportGroup, "emptysimcard", () => { });
            else
                Group(w, MyContactsGroup, "mycontacts", () =>
                {
                    foreach (var number in uploaded)
                    {
                        var known = byPhone.GetValueOrDefault(number) is { } found && found.UserId != userId ? found : null;
                        if (known != null) User(w, known, "call", 0, "none", known.PhoneNumber, auto.Contains((userId, known.UserId)));
                        else Invitee(w, number);
                    }
                });
            w.WriteEndElement();
            w.WriteStartElement("sharedGroups");
            Group(w, EveryoneGroup, "corporate", () =>
            {
                foreach (var other in users.Where(u => u.UserId != userId))
                    User(w, other, "call", 0, "none", other.PhoneNumber, auto.Contains((userId, other.UserId)));
            });
            w.WriteEndElement();
            w.WriteEndElement();
        }
        return text.ToString();
    }

    private static void Group(XmlWriter w, string name, string type, Action users)
    {
        w.WriteStartElement("group");
        w.WriteAttributeString("groupName", name);
        w.WriteAttributeString("groupType", type);
        users();
        w.WriteEndElement();
    }

    private static void User(XmlWriter w, DevParticipant user, string status, long time, string evt, string description, bool autoanswer)
    {
        w.WriteStartElement("user");
        w.WriteAttributeString("userId", user.UserId.ToString(CultureInfo.InvariantCulture));
        w.WriteAttributeString("firstName", user.FirstName);
        w.WriteAttributeString("lastName", user.LastName);
        w.WriteAttributeString("description", description);
        w.WriteAttributeString("status", status);
        w.WriteAttributeString("time", time.ToString(CultureInfo.InvariantCulture));
        w.WriteAttributeString("event", evt);
        w.WriteAttributeString("autoanswer", autoanswer ? "true" : "false");
        w.WriteEndElement();
    }

    // A number nobody registered here: offered for an invitation under the code the phone-number page gives it.
    private static void Invitee(XmlWriter w, string number)
    {
        w.WriteStartElement("user");
        w.WriteAttributeString("userId", InviteCode(number).ToString(CultureInfo.InvariantCulture));
        w.WriteAttributeString("firstName", number);
        w.WriteAttributeString("description", "Not on Selvio yet");
        w.WriteAttributeString("status", "invite");
        w.WriteAttributeString("time", "0");
        w.WriteAttributeString("event", "none");
        w.WriteAttributeString("autoanswer", "false");
        w.WriteEndElement();
    }

    /// <summary>The invitation code of a number, as the phone-number page gives it.</summary>
    public static long InviteCode(string phone) => SessionEndpoints.InviteCode(phone);
}
