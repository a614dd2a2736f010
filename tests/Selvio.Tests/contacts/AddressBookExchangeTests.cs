/*
 * Runs ContactsManager against the loopback DevServer and checks what it sends and what it
 * publishes. The constructor wires a manager on an inactive object; a test that talks to the
 * server adjusts its fields where needed, activates it and moves the manual clock, with Settle to
 * wait for an outcome and RunTo to reach a set time. Requests and Uploads count what the server
 * recorded, while _published gathers the group lists sent out. The server is shared through the
 * class fixture and ActivityManager's events are static, so what one test leaves there would reach
 * the next.
 */
using Engine;
using QOV.Activities;
using SelvioDevServer.Faults;
using SelvioTests.signalling;
using SelvioTests.transport;

namespace SelvioTests.contacts;

/// <summary>
/// The exchange with the DevServer's "getcontacts.jsp" on the manual clock: the upload gate, the download
/// after the login, the retries of a request that gets no answer, and the cool-down between exchanges.
/// </summary>
public sealed class AddressBookExchangeTests : IClassFixture<DevServerFixture>, IDisposable
{
    private readonly OnlineSessionsHarness _o;
    private readonly ContactsManager _m;
    private readonly QOV.UserSettings _settings;
    private readonly FakeAddressBook _book = new();
    private readonly List<List<Model>> _published = new();
    private readonly ActivityAction<List<Model>, SceneObject?> _onList;

    private sealed class FakeAddressBook : IDeviceAddressBook
    {
        public List<PhoneContact> Contacts = new();
        public bool HasPermission() => true;
        public bool RequestPermission() => true;
        /// <summary>
        /// Each read builds new contacts with number lists of their own, so nothing done to a
        /// result reaches Contacts.
        /// </summary>
        public List<PhoneContact> Read() => Contacts.Select(c => new PhoneContact { firstName = c.firstName, lastName = c.lastName, phoneNumbers = c.phoneNumbers.ToList() }).ToList();
    }

    public AddressBookExchangeTests(DevServerFixture server)
    {
        _o = new OnlineSessionsHarness(server);
        // Requests are counted from zero, so the faults and records an earlier test left on the
        // shared server have to go first.
        server.Server.Faults.Clear();
        server.Server.Recorder.Clear();
        _o.H.Init._isLoggedin = true;
        _settings = new SceneObject("settings", _o.H.Root).AddComponent<QOV.UserSettings>();
        _book.Contacts.Add(new PhoneContact { firstName = "Bea", lastName = "B", phoneNumbers = ["+4915100000002"] });
        var obj = new SceneObject("contacts", _o.H.Root);
        // Inactive until a test activates it, so the fields below are set, and a test can still
        // swap the address book or the cap, before the manager starts.
        obj.SetActive(false);
        _m = obj.AddComponent<ContactsManager>();
        (_m._initializationManager, _m.userSettings, _m.contactsTemplate, _m.deviceAddressBook) = (_o.H.Init, _settings, ContactsUpload.Template, _book);
        // Takes only lists sent to no particular target that begin with a group, so the count of
        // _published rises by one for each set of groups and tests can wait on it.
        _onList = (list, target) => { if (target == null && list.Count > 0 && list[0] is ContactGroupModel) _published.Add(list); };
        ActivityManager.NewModelList.AddListener(_onList);
    }

    public void Dispose()
    {
        ActivityManager.NewModelList.RemoveListener(_onList);
        _o.Server.Server.Faults.Clear();
        _o.Dispose();
    }

    private int Requests => _o.Count("getcontacts.jsp");

    /// <summary>
    /// Uploads and downloads go to the same page, and only an upload has a body. (1, 0) is thus one
    /// plain download and (1, 1) one request that carried the book.
    /// </summary>
    private int Uploads => _o.Server.Server.Recorder.Requests.Count(r => r.Path.EndsWith("getcontacts.jsp", StringComparison.Ordinal) && r.Body.Length > 0);

    /// <summary>Frames on the manual clock until it reads <paramref name="seconds"/>, giving the loopback server real time as it goes.</summary>
    private void RunTo(double seconds)
    {
        // The last step is cut to what remains, so marks such as 9.9 and 10.1 are met closely:
        // from 0 to 0.12 the frames are 0.05, 0.05 and about 0.02. A time already reached runs no
        // frame.
        while (_o.H.Clock.Seconds < seconds)
        {
            // At least a microsecond a frame: the clock counts 100 ns ticks, so a smaller step would not move it.
            _o.H.Loop.RunFrames(1, Math.Clamp(seconds - _o.H.Clock.Seconds, 1e-6, 0.05));
            RealTime.Pass(1, "the manual clock runs on while the loopback server answers in real time");
        }
    }

    /// <summary>
    /// Frames of a millisecond, against up to 50 in RunTo, so that waiting for the server uses up
    /// little of the manual time in which retries and cool-down are measured.
    /// </summary>
    private void Settle(Func<bool> done) => _o.RunUntil(done, frameSeconds: 0.001);

    [Fact]
    public void A_changed_book_is_uploaded_once_an_unchanged_one_never_and_the_import_button_uploads_it_anyway()
    {
        // Activation alone starts this exchange: nothing else is called before the first list is
        // published.
        _m.Owner.SetActive(true);
        Settle(() => _published.Count == 1);
        Assert.Equal((1, 1), (Requests, Uploads));
        // The uploaded document, byte for byte, and its checksum kept for the next start.
        var body = _o.Server.Server.Recorder.Last("getcontacts.jsp")!;
        Assert.Contains("data/contacts", System.Text.Encoding.UTF8.GetString(body.Body));
        Assert.Equal(["+4915100000002"], _o.Server.Server.Contacts.UploadedNumbers(100)!);
        // Builds the document again from the same template and book, which gives the bytes whose
        // checksum the settings must now hold.
        var uploaded = ContactsUpload.Bytes(ContactsUpload.Build(ContactsUpload.Template, _book.Read()));
        Assert.Equal(ContactsManager.Checksum(uploaded), _settings.ContactsChecksum);
        // The reply after the upload: Bea found by her number among my contacts.
        var mine = _published[0].Cast<ContactGroupModel>().Single(g => g.contactGroupName == "My contacts");
        Assert.Equal(["200"], mine.contacts.Select(c => c.id));

        // Focus comes back with the same book: nothing is sent.
        RunTo(10);
        _m.UpdateLocalAddressBook(false);
        // Ten more seconds give a request that was only put off time to go out, so the unchanged
        // count shows that none was due.
        RunTo(20);
        Assert.Equal(1, Requests);

        // A new number: one upload.
        _book.Contacts.Add(new PhoneContact { firstName = "Nobody", phoneNumbers = ["+4915199999999"] });
        _m.UpdateLocalAddressBook(false);
        Settle(() => _published.Count == 2);
        RunTo(30);
        Assert.Equal((2, 2), (Requests, Uploads));

        // The import button: the unchanged book once more, once.
        _m.UpdateLocalAddressBook(true);
        Settle(() => _published.Count == 3);
        RunTo(40);
        Assert.Equal((3, 3), (Requests, Uploads));
        // The force is spent on its one upload and must not stay on for later updates.
        Assert.False(_m.forcingContactUpdate);
    }

    [Fact]
    public void With_nothing_to_upload_the_login_downloads_and_an_event_download_applies_its_timestamp()
    {
        _m.deviceAddressBook = null;
        _m.Owner.SetActive(true);
        _o.Run(_m.InitialGetContacts());
        Settle(() => _published.Count == 1);
        Assert.Equal((1, 0), (Requests, Uploads));
        // A second login start finds an exchange begun and starts none.
        _o.Run(_m.InitialGetContacts());
        RunTo(6);
        _o.Run(_m.GetContacts(1234L));
        Settle(() => _published.Count == 2);
        Assert.Equal(1234, _o.H.Init.addressbookTimestamp);
        // The login download and the event download; a third request would mean the repeated login
        // start had sent its own.
        Assert.Equal(2, Requests);
    }

    /// <summary>
    /// Both rows send six requests. With six dropped the last attempt fails too and nothing is
    /// published; with five dropped the sixth gets the reply.
    /// </summary>
    [Theory]
    [InlineData(6, 6, false)]
    [InlineData(5, 6, true)]
    public void A_request_without_an_answer_is_sent_again_a_quarter_second_later_six_times_at_most(int dropped, int sent, bool published)
    {
        _m.deviceAddressBook = null;
        _m.Owner.SetActive(true);
        _o.Server.Server.Faults.Add("getcontacts.jsp", DevServerFault.DropConnection(), dropped);
        var exchange = _m.StartRoutine(_m.GetContacts(false));
        var start = _o.H.Clock.Seconds;
        Settle(() => exchange.IsDone);
        // Three seconds are room for twelve more waits of 0.25 s, so a seventh request would show
        // in the count.
        RunTo(_o.H.Clock.Seconds + 3);
        Assert.Equal(sent, Requests);
        Assert.Equal(published, _published.Count == 1);
        // Five waits of 0.25 s lie between six requests.
        Assert.True(_o.H.Clock.Seconds - start >= 5 * ContactsManager.RetryWait);
        // Giving up after the sixth drop is silent: that row, too, must report no error.
        Assert.Empty(_o.H.Errors);
    }

    [Fact]
    public void Exchanges_started_together_wait_periods_of_their_own_and_one_after_the_periods_goes_at_once()
    {
        _m.deviceAddressBook = null;
        _m.Owner.SetActive(true);
        // All five start in the same frame. The first request goes at once, the second after about
        // 10 seconds, and each later one 5 seconds after the one before: 15, 20 and 25.
        for (int i = 0; i < 5; i++) _m.StartRoutine(_m.GetContacts(false));
        // Each mark: by then that many requests went; a hair before it, one fewer.
        foreach (var (at, count) in new[] { (0.5, 1), (9.9, 1), (10.1, 2), (14.9, 2), (15.1, 3), (19.9, 3), (20.1, 4), (24.9, 4), (25.1, 5) })
        {
            RunTo(at);
            // At a mark just past a due time the server may not have recorded the request yet, so
            // a count that is short gets time to catch up. A count already too high goes straight
            // to the assertion and fails.
            if (Requests < count) Settle(() => Requests == count);
            Assert.Equal(count, Requests);
        }
        // Once the fifth has gone, the counter is back at zero and the cool-down is off, which is
        // why the sixth exchange below need not wait.
        Assert.Equal((0, false), (_m.contactsCooldownCounter, _m.contactsCooldownActive));
        _m.StartRoutine(_m.GetContacts(false));
        RunTo(26);
        Settle(() => Requests == 6);
    }

    [Fact]
    public void A_book_over_the_cap_is_refused_once_with_a_message_and_the_groups_shown_stay()
    {
        _m.deviceAddressBook = null;
        _m.Owner.SetActive(true);
        _m.maximumReplyBytes = 64;
        var exchange = _m.StartRoutine(_m.GetContacts(false));
        Settle(() => exchange.IsDone);
        Assert.Empty(_published);
        // A reply over the cap is an answer, so unlike a dropped connection it is not asked for
        // again.
        Assert.Equal(1, Requests);
        Assert.Equal([("The address book is too large to show: the contacts shown stay as they were", false)], _o.H.Errors);
    }

    [Fact]
    public void A_company_directory_of_fifty_thousand_people_fits_under_the_cap_and_builds_its_groups()
    {
        var sessions = new SelvioDevServer.Sessions.DevSessions();
        var server = new SelvioDevServer.Contacts.DevContacts(sessions);
        // User 1 is the one whose book is built and does not count in it: ids 2 to 50,001 make the
        // 50,000 people expected below.
        sessions.AddUser(1, "Ada", "Alpha", "+4915100000000", 10);
        for (int i = 2; i <= 50_001; i++)
            sessions.AddUser(i, "Firstname" + i, "Lastname-Doubled" + i, "+49151" + i.ToString("D8", System.Globalization.CultureInfo.InvariantCulture), 10 + i);
        var reply = server.BookFor(1);
        var bytes = System.Text.Encoding.UTF8.GetByteCount(reply);
        // The lower bound shows that such a book would not fit the general reply limit, so the
        // contacts need their larger one; the upper bound keeps half of that free.
        Assert.True(bytes > ReplyBodyLimit.DefaultBytes && bytes < ContactsManager.DefaultMaximumReplyBytes / 2, $"{bytes} bytes");

        _m.FillContacts(reply, null);
        var groups = _m.contactGroupModelList.ToDictionary(g => g.contactGroupName, g => g.contacts.Count);
        Assert.Equal((50_000, 50_000), (groups["Everyone"], groups[ContactsManager.AllGroupName]));
    }
}
