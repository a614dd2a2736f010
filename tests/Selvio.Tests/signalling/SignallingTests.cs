/*
 * Runs the whole client against a development server over HTTP and checks both sides: the requests
 * the server recorded and the state and messages in the client. A test creates a client, registers
 * it through the entry forms, waits with RunUntil and then changes server or client state to
 * provoke the case under test. The server and its users are shared by the tests of the class, so
 * each test uses phone numbers of its own and clears the request log where old entries would
 * confuse it. ReadRecord decrypts the stored login independently of the client's code.
 */
using System.Text;
using System.Xml;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Modes;
using Org.BouncyCastle.Crypto.Paddings;
using Org.BouncyCastle.Crypto.Parameters;
using QuitNamespace;
using SelvioDevServer;
using SelvioTests.transport;

namespace SelvioTests.signalling;

/// <summary>Registration, login and e-mail verification of whole client runs against one DevServer.</summary>
public sealed class SignallingTests : IClassFixture<DevServerFixture>, IDisposable
{
    private readonly DevServerFixture _fixture;
    /// <summary>
    /// Each test gets its own root, because xUnit creates a new instance per test, and each client
    /// has a folder below it.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "selvio-signalling-" + Guid.NewGuid().ToString("N"));

    public SignallingTests(DevServerFixture fixture)
    {
        _fixture = fixture;
        fixture.TrustDevServer();
        // The server outlives a single test, and the fallback test leaves this switch on. Without
        // the reset the result would depend on the order of the tests.
        fixture.Server.State.EmptyServerLookupWithCredentials = false;
    }

    public void Dispose()
    {
        // The folder may not exist or may still hold an open file. Both raise an IOException, and
        // neither should fail the test.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private DevServerHost Server => _fixture.Server;

    /// <summary>
    /// The folder follows from the name alone, but the identifier ends in eight random characters.
    /// To restart the same device a test must therefore pass the earlier identifier itself and not
    /// call this twice.
    /// </summary>
    private SignallingClient Client(string name = "a") =>
        new(Server, Path.Combine(_root, name), "device-" + name + "-" + Guid.NewGuid().ToString("N")[..8]);

    /// <summary>
    /// Takes a snapshot in the order of arrival. Path and query are joined so that tests can match
    /// on parameters as well.
    /// </summary>
    private string[] Requests() => Server.Recorder.Requests.Select(r => r.Path + r.Query).ToArray();

    private static string RegisteredNumber(SignallingClient c) => c.S.Entry.Register.phoneNumberString;

    [Fact]
    public void First_run_registers_and_logs_in_then_a_second_run_logs_in_from_the_record()
    {
        string deviceIdentifier;
        string dataFolder = Path.Combine(_root, "a");
        using (var first = Client())
        {
            // Read back because its random part is known nowhere else. It is needed to decrypt the
            // record and to start the second run as the same device.
            deviceIdentifier = InitializationManager.DeviceIdentifierOverride!;
            // The leading zero is the national prefix. With country code +49 the client must send
            // +491512345678, which the lookups below rely on.
            first.Register(Server, "0151 2345678".Replace(" ", ""), "Zoë", "Ünal");
            first.RunUntil(() => first.S.Initialization._isLoggedin, what: "login");

            var requests = Requests();
            var user = Server.State.UserByPhone("+491512345678")!;
            var device = Server.State.Devices.Single(d => d.UserId == user.UserId);
            Assert.Equal("Zoë", user.FirstName);
            // These are beginnings of requests in the order they must occur. Other requests may
            // come between them. The server lookup occurs twice: without credentials before the
            // registration, and with the new user's credentials after it.
            string[] expected =
            {
                "/pelmoric/pages/serverping.jsp",
                "/pelmoric/pages/getserver.jsp?version=304",
                "/pelmoric/pages/register-step1.jsp?phone=%2B491512345678&version=304&uniquedeviceid=" + deviceIdentifier,
                "/pelmoric/pages/register-step2.jsp?pin=" + Server.State.LastCodeFor("+491512345678"),
                "/pelmoric/pages/register-step3.jsp?uniquedeviceid=" + deviceIdentifier,
                $"/pelmoric/pages/getserver.jsp?userid={user.UserId}&password={device.Password}&id={device.DeviceId}&version=304",
                "/pelmoric/authentication/login?uniquedeviceid=" + deviceIdentifier,
            };
            int at = 0;
            foreach (var prefix in expected)
            {
                // The search goes on from the last match, which enforces the order. Starting at
                // the match itself does no harm, since no request can begin with two neighbouring
                // entries. A miss gives -1 and fails at the next line, before it could be used as
                // a start index.
                at = Array.FindIndex(requests, at, r => r.StartsWith(prefix, StringComparison.Ordinal));
                Assert.True(at >= 0, "missing in order: " + prefix + "\n" + string.Join("\n", requests));
            }
            // Names are sent as percent-encoded UTF-8: ë becomes the two bytes C3 AB and Ü becomes
            // C3 9C. Any other encoding would spoil names outside ASCII.
            Assert.Contains(requests, r => r.Contains("&firstname=Zo%C3%AB&lastname=%C3%9Cnal", StringComparison.Ordinal));
            // The beginning was checked above. This pins the rest of the login request, including
            // the order of its parameters.
            Assert.EndsWith($"&id={device.DeviceId}&userid={user.UserId}&password={device.Password}&version=304",
                requests.First(r => r.StartsWith("/pelmoric/authentication/login", StringComparison.Ordinal)));

            Assert.Contains("JSESSIONID", QOVHTTPRequest.JSessionCookie!.Name);
            Assert.Contains("AWSALB", QOVHTTPRequest.AWSELBCookie!.Name);
            Assert.Equal("", InitializationManager._password); // kept only until the login succeeded
            Assert.Contains("Hello Zoë", first.Notifications);
            Assert.Equal(32, InitializationManager._clientNotePassword!.Length);

            // The record, read with nothing but the stored format: Base64 of [len][salt][len][IV][ciphertext].
            var record = ReadRecord(File.ReadAllText(Path.Combine(dataFolder, "dev_dump.enc")), deviceIdentifier);
            var info = (XmlElement)record.DocumentElement!.SelectSingleNode("loginInfo")!;
            // The ids and the password in the record must be those the server issued, since the
            // second run logs in with nothing else.
            Assert.Equal(user.UserId.ToString(), info.GetAttribute("userId"));
            Assert.Equal(device.DeviceId.ToString(), info.GetAttribute("id"));
            Assert.Equal(device.Password, info.GetAttribute("password"));
            Assert.Equal(25, Convert.FromBase64String(info.GetAttribute("clientNoteSalt")).Length);
            // Against the development entry server the record is kept as dev_dump.enc, and no
            // dump.enc may appear beside it.
            Assert.False(File.Exists(Path.Combine(dataFolder, "dump.enc")));
        }

        // Without this the registration requests of the first run would still be in the log and
        // fail the check below.
        Server.Recorder.Clear();
        // Both arguments are needed to resume: the folder holds the record, and the identifier is
        // the pass phrase that opens it.
        using (var second = new SignallingClient(Server, dataFolder, deviceIdentifier))
        {
            second.RunUntil(() => second.S.Initialization._isLoggedin, what: "login from the record");
            Assert.DoesNotContain(Requests(), r => r.Contains("register-step", StringComparison.Ordinal));
            // Logging in from the record must reuse the device. A second one for this user would
            // mean that it had registered again.
            Assert.Single(Server.State.Devices, d => d.UserId == Server.State.UserByPhone("+491512345678")!.UserId);
        }
    }

    [Fact]
    public void The_number_keypad_shows_once_it_has_been_off_the_screen_a_second_and_the_start_up_counts_towards_it()
    {
        using var c = Client();
        // Events are noted with the engine's time, so the gaps between them can be measured
        // without the real time spent on HTTP.
        var events = new List<(bool Visible, int State, double At)>();
        void Note(bool visible, int state) => events.Add((visible, state, Engine.Time.Now));
        CoreEventKeypadClass.coreEventKeypad += Note;
        try
        {
            // The start-up takes half a second to reach the registration: frames of a tenth of a millisecond (no
            // pacer sleeping on the clock between them), and one of half a second once the stage begins.
            c.S.Pacer.Enabled = false;
            // Waiting for the server may take many frames. At a tenth of a millisecond each, a
            // thousand of them add only 0.1 s, so the jump below makes up nearly all the time
            // before the first hide.
            const double tiny = 0.0001;
            var registration = (ComponentControllerNamespace.TransitionContext.registration, ComponentControllerNamespace.TransitionType.execute);
            c.RunUntil(() => c.Bus.Contains(registration), what: "the registration stage", frameSeconds: tiny);
            c.Clock.Advance(0.5);
            c.RunUntil(() => events.Count > 0, what: "the registration's first hide", frameSeconds: tiny);
            var hide = events[0];
            // Confirms the set-up: if the hide fell outside this window, the measurement that
            // follows would prove nothing.
            Assert.True(hide is { Visible: false, At: > 0.5 and < 0.6 }, $"the keypad was hidden at {hide.At:F3} s");
            c.RunUntil(() => c.KeypadShown(0), what: "the phone keypad");
            var shown = events.Last();
            // Off the screen since the loop started: shown at one second, not one second after the hide.
            Assert.InRange(shown.At, 1, 1 + 2.0 / 30);

            c.S.Entry.Register.numberTextField.text = "+49160555444";
            c.S.Entry.Register.triggerRegisterFunction();
            // The button is awaited as well, because it is clicked next and the keypad's state
            // alone does not tell that it is shown.
            c.RunUntil(() => c.KeypadShown(2) && c.S.EntryView.ShownButtons.Contains("Change number"), what: "the code keypad");
            // After this the first hide in the list is the one caused by the click, and the last
            // event is the phone keypad's return.
            events.Clear();
            c.S.EntryView.ChangeNumber.OnPointerClick(new Engine.UI.PointerEventData());
            c.RunUntil(() => c.KeypadShown(0), what: "the phone keypad again");
            // A keypad that was on the screen is away for the whole second before the next one shows.
            var (hidden, again) = (events.First(e => !e.Visible), events.Last());
            Assert.Equal((true, 0), (again.Visible, again.State));
            Assert.InRange(again.At - hidden.At, 1, 1 + 2.0 / 30);
        }
        finally
        {
            // The event is static and would otherwise keep calling into this finished test.
            CoreEventKeypadClass.coreEventKeypad -= Note;
        }
    }

    [Fact]
    public void The_code_keypad_changes_the_number_and_asks_for_a_new_code_by_its_buttons()
    {
        using var c = Client();
        c.RunUntil(() => c.KeypadShown(0), what: "the phone keypad");
        c.S.Entry.Register.numberTextField.text = "+49160999888";
        c.S.Entry.Register.triggerRegisterFunction();
        c.RunUntil(() => c.KeypadShown(2) && c.S.EntryView.ShownButtons.Contains("Change number"), what: "the code keypad");
        Assert.Equal(new[] { "Change number", "Resend code", "Next" }, c.S.EntryView.ShownButtons);

        var first = Server.State.LastCodeFor("+49160999888");
        c.S.EntryView.ResendCode.OnPointerClick(new Engine.UI.PointerEventData());
        // The first request came from registering and the second from the button. The count holds
        // because no other test uses this number.
        c.RunUntil(() => Requests().Count(r => r.Contains("register-step1.jsp?phone=%2B49160999888", StringComparison.Ordinal)) == 2, what: "the second code");
        Assert.NotNull(first);

        c.S.EntryView.ChangeNumber.OnPointerClick(new Engine.UI.PointerEventData());
        c.RunUntil(() => c.KeypadShown(0), what: "the phone keypad again");
        // Going back must leave the form usable for another number, and the code entered below has
        // to be the one sent to that number.
        c.S.Entry.Register.numberTextField.text = "+49160777666";
        c.S.Entry.Register.triggerRegisterFunction();
        c.RunUntil(() => c.KeypadShown(2), what: "the code keypad of the new number");
        c.S.Entry.PinCode.numberField.text = Server.State.LastCodeFor("+49160777666")!;
        c.S.Entry.PinCode.triggerPinCodeFunction();
        c.RunUntil(() => c.S.Entry.NamePanel.nameEntryVisible, what: "the name form");
        // Reaching the name form is not enough: the abandoned first registration must not have
        // raised an error on the way.
        Assert.DoesNotContain(c.Errors, e => e.Contains("Registration error", StringComparison.Ordinal));
    }

    [Fact]
    public void Two_clients_with_their_own_data_folders_register_as_two_users()
    {
        var numbers = new List<string>();
        foreach (var (name, number) in new[] { ("one", "160111222"), ("two", "160333444") })
        {
            // Disposed at the end of each pass, so the clients run one after the other. They have
            // to, as they share static state.
            using var c = Client(name);
            c.Register(Server, number, "User", name);
            c.RunUntil(() => c.S.Initialization._isLoggedin, what: "login of " + name);
            numbers.Add(RegisteredNumber(c));
        }
        var users = numbers.Select(n => Server.State.UserByPhone(n)!).ToArray();
        Assert.NotEqual(users[0].UserId, users[1].UserId);
        // Each client leaves a record in its own folder, so the second has not overwritten the
        // first.
        Assert.True(File.Exists(Path.Combine(_root, "one", "dev_dump.enc")) && File.Exists(Path.Combine(_root, "two", "dev_dump.enc")));
    }

    [Fact]
    public void An_empty_server_lookup_falls_back_to_the_lookup_without_credentials()
    {
        using var c = Client();
        c.Register(Server, "170555666", "Fall", "Back");
        c.RunUntil(() => c.S.Initialization._isLoggedin, what: "first login");
        // From here the log covers the second login alone, so the lookups of the registration
        // cannot pass for the fallback.
        Server.Recorder.Clear();
        Server.State.EmptyServerLookupWithCredentials = true;
        // Clearing the flag makes the wait below meaningful. It would otherwise be met at once by
        // the first login.
        c.S.Initialization._isLoggedin = false;
        // A new login passes the registration stage first, which loads the password again.
        c.S.Controller.StartResolve(ComponentControllerNamespace.TransitionContext.connection, ComponentControllerNamespace.TransitionType.forward);
        c.RunUntil(() => c.S.Initialization._isLoggedin, what: "login after the fallback");
        var lookups = Requests().Where(r => r.Contains("getserver.jsp", StringComparison.Ordinal)).ToArray();
        int fallback = Array.IndexOf(lookups, "/pelmoric/pages/getserver.jsp?version=304");
        // An index of -1 means there was no fallback, and 0 that no lookup came before it. Both
        // fail here, which also keeps the index below in range.
        Assert.True(fallback > 0, string.Join("\n", lookups));
        Assert.StartsWith("/pelmoric/pages/getserver.jsp?userid=", lookups[fallback - 1]);
    }

    [Fact]
    public void A_wrong_password_forces_a_new_registration_and_a_locked_out_user_quits()
    {
        string folder = Path.Combine(_root, "a");
        string identifier;
        string number;
        using (var c = Client())
        {
            identifier = InitializationManager.DeviceIdentifierOverride!;
            c.Register(Server, "180777888", "Wrong", "Password");
            c.RunUntil(() => c.S.Initialization._isLoggedin, what: "login");
            // Read before the client is disposed. The later parts find the user on the server by
            // this number.
            number = RegisteredNumber(c);
        }
        var device = Server.State.Devices.Single(d => d.UserId == Server.State.UserByPhone(number)!.UserId);
        string good = device.Password;
        // The client's record still holds the old password, so the next run's login is refused.
        Server.State.Change(() => device.Password = "changed-on-the-server");
        using (var c = new SignallingClient(Server, folder, identifier))
        {
            // Waits for the quit reason and not for a login: a refused password removes the record
            // and ends the run, so that the next start registers anew.
            c.RunUntil(() => SelvioQuit._quitType == QuitType.wrongcredentials, what: "forced registration");
            Assert.Contains("Forced new registration!", c.Errors);
            Assert.False(File.Exists(Path.Combine(folder, "dev_dump.enc")));
            // The notes database is kept under a time-stamped name, not deleted, and the user is told where.
            Assert.False(File.Exists(Path.Combine(folder, "clientnotes.db")));
            // Exactly one kept copy is expected. Its name is read from the folder because the time
            // stamp is not known beforehand.
            var kept = Assert.Single(Directory.GetFiles(folder, "clientnotes.db." + ClientNoteDB.ReplacedMark + "-*"));
            Assert.Contains("Your notes were kept as " + Path.GetFileName(kept), c.Notifications);
        }

        // Puts the server back in order, so that the lockout alone decides the second half.
        Server.State.Change(() => device.Password = good);
        using (var c = Client("b"))
        {
            // The number already has a user, so the names are left empty. Client "b" has its own
            // folder and identifier and registers as another device of that user.
            c.Register(Server, "180777888", "", "");
            c.RunUntil(() => c.S.Initialization._isLoggedin, what: "login as the existing user");
            Server.State.Change(() => Server.State.UserByPhone(number)!.LockedOut = true);
            // Dropping the login and resolving the connection stage again makes a running client
            // log in once more, this time as a locked-out user.
            c.S.Initialization._isLoggedin = false;
            c.S.Controller.StartResolve(ComponentControllerNamespace.TransitionContext.connection, ComponentControllerNamespace.TransitionType.forward);
            c.RunUntil(() => SelvioQuit._quitType == QuitType.lockout, what: "lockout");
            // The server is shared with the other tests, so the lock is taken off again.
            Server.State.Change(() => Server.State.UserByPhone(number)!.LockedOut = false);
        }
    }

    [Fact]
    public void Email_verification_refuses_a_wrong_code_then_verifies()
    {
        using var c = Client();
        c.Register(Server, "190123123", "Mail", "User");
        c.RunUntil(() => c.S.Initialization._isLoggedin, what: "login");
        // The registration's keypad has to be gone first, so that the next one seen belongs to the
        // e-mail code.
        c.RunUntil(() => !c.S.Entry.Keypad.keypadVisibleCurrent, what: "keypad closed");

        c.S.Entry.EmailEntry.emailInputField.text = "mail.user@example.org";
        c.S.Entry.EmailEntry.triggerEmailEntryFunction();
        c.RunUntil(() => c.KeypadShown(3), what: "the e-mail code keypad");
        Assert.Contains("Verifying: mail.user@example.org", c.Notifications);
        // The server files codes by the address they went to, be it a phone number or an e-mail
        // address.
        var code = Server.State.LastCodeFor("mail.user@example.org")!;

        // One more than the right code is sure to be wrong. The remainder and D5 keep it at five
        // digits: 99999 becomes 00000, and 00041 becomes 00042.
        c.S.Entry.PinCode.numberField.text = ((int.Parse(code) + 1) % 100000).ToString("D5");
        c.S.Entry.PinCode.triggerPinCodeFunction();
        c.RunUntil(() => c.Errors.Contains("Wrong code"), what: "the wrong-code error");
        Assert.Contains("Try again...", c.Notifications);
        // A wrong code must bring the keypad back, so that the user can try again without asking
        // for a new code.
        c.RunUntil(() => c.KeypadShown(3), what: "the keypad again");

        c.Clock.Advance(2);
        c.S.Entry.PinCode.numberField.text = code;
        c.S.Entry.PinCode.triggerPinCodeFunction();
        c.RunUntil(() => InitializationManager._userEmailValidated, what: "verification");
        Assert.Equal("mail.user@example.org", InitializationManager._userEmailAddress);
        c.RunUntil(() => c.Notifications.Contains("E-mail address verified"), what: "the verified message");
    }

    [Fact]
    public void A_connection_back_after_more_than_45_seconds_logs_in_afresh()
    {
        using var c = Client();
        c.Register(Server, "150999000", "Lost", "Link");
        c.RunUntil(() => c.S.Initialization._isLoggedin, what: "login");
        // Kept for comparison: a fresh login shows in a new session cookie value.
        var firstSession = QOVHTTPRequest.JSessionCookie!.Value;
        Server.Recorder.Clear();

        // The last heartbeat is 45001 ms old when the server answers again.
        long heartbeat = UnixTime.Milliseconds();
        c.S.Initialization._timeWhenLastSuccesfullHeartbeat = heartbeat;
        // The wall clock is held at this value, so the age of the heartbeat stays at 45001 ms
        // however long the requests take in real time.
        c.Clock.SetWallClock(UnixTime.start.AddMilliseconds(heartbeat + 45001), held: true);
        // Puts the client in the state of a lost connection by hand. The hold transition below
        // then waits for the server, which answers at once.
        InitializationManager._isConnected = false;
        InitializationManager.releaseHold = false;
        c.S.Controller.StartResolve(ComponentControllerNamespace.TransitionContext.connection, ComponentControllerNamespace.TransitionType.hold);
        c.RunUntil(() => Requests().Any(r => r.EndsWith("logout.jsp", StringComparison.Ordinal)), what: "the logout");
        // The order of the waits matters. The login flag is still set from the first login, so
        // waiting for the new login straight away would succeed too early.
        c.RunUntil(() => !c.S.Initialization._isLoggedin, what: "the logout's end");
        c.RunUntil(() => c.S.Initialization._isLoggedin && !ConnectionManager._loginAfterConnectionLoss, what: "the fresh login");
        Assert.NotEqual(firstSession, QOVHTTPRequest.JSessionCookie!.Value);
    }

    /// <summary>
    /// The two rows pin the limit: at 45000 ms the session is kept, and one millisecond more asks
    /// for a new login.
    /// </summary>
    [Theory]
    [InlineData(45000, false)]
    [InlineData(45001, true)]
    public void A_ping_answered_long_after_the_last_heartbeat_asks_for_a_fresh_login(long sinceHeartbeat, bool fresh)
    {
        using var c = Client();
        // The start-up does its own connection check, and waiting for the keypad puts that behind
        // us before the values are set.
        c.RunUntil(() => c.KeypadShown(0), what: "the registration keypad");
        long heartbeat = UnixTime.Milliseconds();
        c.S.Initialization._timeWhenLastSuccesfullHeartbeat = heartbeat;
        c.Clock.SetWallClock(UnixTime.start.AddMilliseconds(heartbeat + sinceHeartbeat), held: true);
        // Cleared so that a true value afterwards can come from this check alone.
        ConnectionManager._loginAfterConnectionLoss = false;
        var routine = c.S.Connection.StartRoutine(c.S.Connection.WaitForInternetConnection());
        c.RunUntil(() => routine.IsDone, what: "the ping");
        Assert.Equal(fresh, ConnectionManager._loginAfterConnectionLoss);
    }

    /// <summary>
    /// Expects a container of 4 bytes of salt length, 8 of salt, 4 of IV length and 32 of IV, so
    /// the ciphertext starts at byte 48. The length checks come before the parts are used, and a
    /// changed layout fails there and not as a puzzling decryption error.
    /// </summary>
    private static XmlDocument ReadRecord(string base64, string passPhrase)
    {
        var container = Convert.FromBase64String(base64);
        int saltLength = BitConverter.ToInt32(container, 0);
        Assert.Equal(8, saltLength);
        var salt = container.AsSpan(4, 8).ToArray();
        int ivLength = BitConverter.ToInt32(container, 12);
        Assert.Equal(32, ivLength);
        var iv = container.AsSpan(16, 32).ToArray();
        // The key is derived with 3333 rounds of PBKDF2 over SHA-1. These values, like the 32-byte
        // key size, must match what the client used in writing, or the record cannot be read.
        var key = System.Security.Cryptography.Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(passPhrase), salt, 3333,
            System.Security.Cryptography.HashAlgorithmName.SHA1, 32);
        // Rijndael with a 256-bit block is not AES, whose block is fixed at 128 bits. That is why
        // the IV has 32 bytes and the cipher comes from BouncyCastle.
        var cipher = new PaddedBufferedBlockCipher(new CbcBlockCipher(new RijndaelEngine(256)), new Pkcs7Padding());
        cipher.Init(false, new ParametersWithIV(new KeyParameter(key), iv));
        // Also checks and strips the padding. A wrong pass phrase therefore normally throws here,
        // and if not, the XML parser is given garbage.
        var plain = cipher.DoFinal(container, 48, container.Length - 48);
        var doc = new XmlDocument();
        doc.LoadXml(Encoding.UTF8.GetString(plain));
        return doc;
    }
}
