/*
 * Tests how the login record on disk is decrypted, parsed, rejected or set aside, and the login
 * rules that can be checked without a server. Records are encrypted here independently of the
 * client's own code, so a change to the stored format shows up as a failure. Load puts such a text
 * in the data folder, sets the device identifier that serves as pass phrase, and runs the client's
 * load routine frame by frame until its callback reports. The loaded values end up in static
 * fields of InitializationManager, which the tests read. The remaining tests call the salt, XML,
 * reply, clock drift, retry and address rules directly.
 */
using System.Security.Cryptography;
using System.Text;
using Engine;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Modes;
using Org.BouncyCastle.Crypto.Paddings;
using Org.BouncyCastle.Crypto.Parameters;
using QuitNamespace;
using SelvioTests.app;

namespace SelvioTests.signalling;

/// <summary>The stored login record, the notes key, and the login's own rules that need no server.</summary>
public sealed class LoginRecordTests : IDisposable
{
    private readonly SpineHarness _h = new();
    private readonly RoutineHost _host = new SceneObject("routine host").AddComponent<RoutineHost>();

    /// <summary>
    /// StartRoutine comes from Behaviour, so an empty subclass is enough to run routines.
    /// </summary>
    public sealed class RoutineHost : Behaviour { }

    public void Dispose() => _h.Dispose();

    private static readonly byte[] Fallback = Convert.FromBase64String(new RegistrationSettings().clientNoteFallbackSalt);

    // A record written from the stored format alone: fixed salt and IV, Rijndael-256 CBC, PKCS7, Base64.
    private static string WriteRecordByHand(string xml, string passPhrase)
    {
        // Salt and IV are fixed so that the same XML gives the same record on each run. The IV has
        // 32 bytes because it must fill one block of 256 bits.
        var salt = Enumerable.Range(1, 8).Select(i => (byte)i).ToArray();
        var iv = Enumerable.Range(100, 32).Select(i => (byte)i).ToArray();
        // The pass phrase is stretched with 3333 rounds of PBKDF2 over SHA-1 into a 32-byte key.
        // Count, hash and length are part of the stored format: changing one makes existing
        // records undecryptable.
        var key = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(passPhrase), salt, 3333, HashAlgorithmName.SHA1, 32);
        // The block size is 256 bits, which AES does not have, so the platform's AES class cannot
        // take the place of this engine.
        var cipher = new PaddedBufferedBlockCipher(new CbcBlockCipher(new RijndaelEngine(256)), new Pkcs7Padding());
        cipher.Init(true, new ParametersWithIV(new KeyParameter(key), iv));
        var body = cipher.DoFinal(Encoding.UTF8.GetBytes(xml));
        var container = new List<byte>();
        // Salt and IV are each preceded by their length as a 4-byte integer, and the ciphertext
        // fills the rest without a length. With 8 and 32 bytes the ciphertext starts at offset 4 +
        // 8 + 4 + 32 = 48.
        container.AddRange(BitConverter.GetBytes(8));
        container.AddRange(salt);
        container.AddRange(BitConverter.GetBytes(32));
        container.AddRange(iv);
        container.AddRange(body);
        return Convert.ToBase64String(container.ToArray());
    }

    // The stage objects of the registration and login are off here; a host of their own runs the routines.
    private bool Load(string? fileText)
    {
        // The file and the device identifier must both be in place before the routine starts. A
        // null text writes nothing, which lets a test prepare the folder itself or leave the
        // record missing.
        var path = Path.Combine(Application.PersistentDataPath, "dev_dump.enc");
        Directory.CreateDirectory(Application.PersistentDataPath);
        if (fileText != null) File.WriteAllText(path, fileText);
        InitializationManager._deviceUniqueIdentifier = "test-device";
        // Null means the callback has not run yet, which keeps a reported false apart from a
        // routine that never finished.
        bool? result = null;
        _host.StartRoutine(_h.S.Registration.LoadLoginInfo(r => result = r));
        Waiting.Until(() =>
        {
            if (result != null) return true;
            _h.Loop.RunFrames(1);
            return false;
        }, TimeSpan.FromSeconds(10), TimeSpan.FromMilliseconds(1));
        return result ?? throw new TimeoutException("record not loaded");
    }

    [Fact]
    public void A_record_written_by_hand_in_the_stored_format_loads_with_a_non_ascii_password()
    {
        // The device id 9000000001 is above the 32-bit limit of 2147483647, so the load fails if
        // the id is ever parsed as an int. The umlauts check that the password survives as UTF-8.
        const string xml = "<r><loginInfo userId=\"77\" id=\"9000000001\" password=\"pässwörd\" clientNoteSalt=\"AAECAwQFBgcICQoLDA0ODxAREhMUFRYXGA==\" /></r>";
        Assert.True(Load(WriteRecordByHand(xml, "test-device")));
        Assert.Equal("77", InitializationManager._userId);
        Assert.Equal(9000000001L, InitializationManager._deviceId);
        Assert.Equal("pässwörd", InitializationManager._password);
        // The salt in the record is the bytes 0 to 24. The notes key comes from the password and
        // that salt with 2000 rounds, not the 3333 used for the record itself.
        var salt = Enumerable.Range(0, 25).Select(i => (byte)i).ToArray();
        Assert.Equal(Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes("pässwörd"), salt, 2000, HashAlgorithmName.SHA1, 32),
            InitializationManager._clientNotePassword);
    }

    /// <summary>
    /// The flags are the expected load result and whether the file stays under its own name. A
    /// record that decrypts but holds unusable data stays, because a new registration can overwrite
    /// it; only the damaged text is moved.
    /// </summary>
    [Theory]
    [InlineData("<r><loginInfo userId=\"1\" id=\"0\" password=\"p\" clientNoteSalt=\"\" /></r>", false, true)]  // id 0: register again
    [InlineData("<r><loginInfo userId=\"1\" id=\"x\" password=\"p\" clientNoteSalt=\"\" /></r>", false, true)]  // id not a number
    [InlineData("<r><other /></r>", false, true)]                                                               // no loginInfo
    [InlineData(null, false, false)]                                                                            // damaged text
    public void Unusable_records_report_false_and_only_undecryptable_ones_are_moved_aside(string? xml, bool loads, bool kept)
    {
        var text = xml == null ? "not a record" : WriteRecordByHand(xml, "test-device");
        Assert.Equal(loads, Load(text));
        Assert.Equal(kept, File.Exists(Path.Combine(Application.PersistentDataPath, "dev_dump.enc")));
    }

    /// <summary>
    /// The word "truncated" is a marker, not file content: the test replaces it with the first half
    /// of a valid record.
    /// </summary>
    public static TheoryData<string> DamagedRecords => new()
    {
        "",                                                                   // empty
        "bm90IGEgcmVjb3Jk",                                                   // Base64 of garbage
        "%%% not even Base64 %%%",
        "truncated",                                                          // half of a real record
    };

    [Theory]
    [MemberData(nameof(DamagedRecords))]
    public void A_damaged_record_is_set_aside_the_notes_database_stays_and_the_user_is_told(string damaged)
    {
        const string xml = "<r><loginInfo userId=\"77\" id=\"9000000001\" password=\"p\" clientNoteSalt=\"\" /></r>";
        var full = WriteRecordByHand(xml, "test-device");
        string text = damaged == "truncated" ? full[..(full.Length / 2)] : damaged;
        Directory.CreateDirectory(Application.PersistentDataPath);
        var notes = Path.Combine(Application.PersistentDataPath, "clientnotes.db");
        // Losing the login record must not cost the user the notes, so the database gets known
        // bytes that are compared afterwards.
        File.WriteAllBytes(notes, [1, 2, 3, 4]);
        var errors = new List<string>();
        void OnError(UserFacingText? m, float s, bool sound) { if (m != null) errors.Add(m.TextForDisplay()); }
        // The event is static, so the handler is removed in the finally block even when the load
        // assertion fails; otherwise it would keep collecting errors from later tests.
        CoreEventErrorClass.coreEventError += OnError;
        try
        {
            Assert.False(Load(text));
        }
        finally
        {
            CoreEventErrorClass.coreEventError -= OnError;
        }

        var record = Path.Combine(Application.PersistentDataPath, "dev_dump.enc");
        Assert.False(File.Exists(record));
        // Setting aside is a rename that keeps the content, so the damaged text can still be
        // examined under the suffixed name.
        Assert.Equal(text, File.ReadAllText(record + RegistrationManager.UnreadableRecordSuffix));
        Assert.Equal([1, 2, 3, 4], File.ReadAllBytes(notes));
        Assert.Contains(errors, e => e.Contains("could not be read", StringComparison.Ordinal));
    }

    [Fact]
    public void A_record_far_larger_than_any_login_record_is_set_aside_unread()
    {
        var record = Path.Combine(Application.PersistentDataPath, "dev_dump.enc");
        Directory.CreateDirectory(Application.PersistentDataPath);
        using (var f = File.Create(record))
            f.SetLength(200L << 20); // sparse: 200 MB that take no disk

        // Frames run on this thread, so reading the file there would show up in its allocation
        // count. The limit of 16 MB leaves room for the frames themselves and is far below the 200
        // MB of the file.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Null keeps Load from writing a record over the large file.
        Assert.False(Load(null));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 16L << 20, "the record was read");
        Assert.False(File.Exists(record));
        Assert.Equal(200L << 20, new FileInfo(record + RegistrationManager.UnreadableRecordSuffix).Length);
    }

    [Fact]
    public void An_obsolete_plain_record_is_deleted_and_a_missing_record_reports_false()
    {
        Directory.CreateDirectory(Application.PersistentDataPath);
        File.WriteAllText(Path.Combine(Application.PersistentDataPath, "dev_dump"), "old");
        Assert.False(Load(null));
        Assert.False(File.Exists(Path.Combine(Application.PersistentDataPath, "dev_dump")));
    }

    /// <summary>
    /// Only a salt of exactly 25 bytes is accepted. Lengths one below and one above, undecodable
    /// text and a missing value must all lead to the same key as no salt.
    /// </summary>
    [Theory]
    [InlineData(24)]
    [InlineData(26)]
    [InlineData(-1)] // not Base64
    [InlineData(0)]  // missing
    public void A_salt_that_is_not_25_bytes_falls_back_to_the_configured_salt(int length)
    {
        string? salt = length switch { -1 => "%%%", 0 => null, _ => Convert.ToBase64String(new byte[length]) };
        Assert.Equal(LoginRecord.DeriveNoteKey("pw", null, Fallback), LoginRecord.DeriveNoteKey("pw", salt, Fallback));
        // The counter-check: a salt of the right length has to change the key, or the comparison
        // above would also pass if salts were ignored altogether.
        Assert.NotEqual(LoginRecord.DeriveNoteKey("pw", null, Fallback), LoginRecord.DeriveNoteKey("pw", Convert.ToBase64String(new byte[25]), Fallback));
    }

    [Fact]
    public void Saving_writes_the_template_with_four_attributes_and_a_fresh_salt()
    {
        // The password holds a quote, a less-than sign and an ampersand, which would break the
        // attribute if written raw. Reading the XML back must return the unescaped password.
        var xml1 = LoginRecord.BuildXml(LoginRecord.LoadTemplate(), "12", "34", "pw\"<&", new byte[25]);
        Assert.Equal("<?xml version=\"1.0\" encoding=\"utf-8\"?><selvio><loginInfo userId=\"12\" id=\"34\" password=\"pw&quot;&lt;&amp;\" " +
            "clientNoteSalt=\"AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA==\" /></selvio>", xml1);
        Assert.True(LoginRecord.TryRead(xml1, out var u, out var i, out var p, out _));
        Assert.Equal(("12", "34", "pw\"<&"), (u, i, p));
    }

    /// <summary>
    /// The reply is matched by whole words, ignoring case and punctuation. "token" and "broken"
    /// contain "ok" and "emailed" contains "email", so a plain substring search would accept them.
    /// </summary>
    [Theory]
    [InlineData("ok", "ok")]
    [InlineData("OK\n", "ok")]
    [InlineData("status: Ok.", "ok")]
    [InlineData("email", "email")]
    [InlineData("send EMAIL instead", "email")]
    [InlineData("token", null)]
    [InlineData("emailed", null)]
    [InlineData("broken", null)]
    public void The_phone_number_reply_counts_ok_or_email_only_as_words(string reply, string? expected) =>
        Assert.Equal(expected, RegistrationManager.ClassifyPhoneReply(reply));

    /// <summary>
    /// The measurement is client time minus server time, for example 10200 - 10000 = 200, and
    /// replaces a stored 1000. The comparison is signed, so -600 replaces -500, while 250 does not
    /// replace 100. Both timestamps are stored even when the old drift stays.
    /// </summary>
    [Theory]
    [InlineData(1000, 300, 200, 200)]
    [InlineData(1000, 300, 400, 400)]
    [InlineData(100, 300, 250, 100)]
    [InlineData(-500, 300, -600, -600)]
    public void Clock_drift_keeps_the_smallest_measurement_within_the_round_trip(long stored, long roundTrip, long measured, long kept)
    {
        InitializationManager._deviceId = 42;
        InitializationManager._userSettings = new UserSettingsContainer(1);
        InitializationManager._userSettings.AddMyIndividualDeviceId();
        InitializationManager._userSettings.individual![0].clockDriftCompensation = stored;
        _h.S.Login.SetClockDriftCompensation(roundTrip, 10_000 + measured, 10_000);
        var entry = InitializationManager._userSettings.individual![0];
        Assert.Equal(kept, entry.clockDriftCompensation);
        Assert.Equal((10_000 + measured, 10_000L), (entry.lastLoginClientTimestamp, entry.lastLoginServerTimestamp));
    }

    [Fact]
    public void The_eleventh_login_without_success_quits_and_every_third_failure_says_so()
    {
        // No server answers (nothing listens on the spine's entry port) and the connection is down, so no
        // attempt can log in.
        InitializationManager._isConnected = false;
        // Each attempt runs to its end before the next starts, and none of these ten may quit. The
        // notice appears on attempts 3, 6 and 9, hence the count of 3.
        for (int attempt = 1; attempt <= 10; attempt++)
        {
            var r = _host.StartRoutine(_h.S.Login.ExecuteLoginManager(null));
            Assert.True(Waiting.Until(() =>
            {
                if (r.IsDone) return true;
                _h.Loop.RunFrames(1, 0.1);
                return false;
            }, TimeSpan.FromSeconds(10), TimeSpan.FromMilliseconds(1)));
            Assert.Equal(QuitType.normal, SelvioQuit._quitType);
        }
        Assert.Equal(3, _h.Notifications.Count(n => n.Text == "Trying to login..."));
        // No frames are run after this start: the eleventh call has to set the quit type at once,
        // before it waits for anything.
        _host.StartRoutine(_h.S.Login.ExecuteLoginManager(null));
        Assert.Equal(QuitType.maximumloginretry, SelvioQuit._quitType);
    }

    /// <summary>
    /// Only absolute http and https addresses are kept. Anything else comes back as an empty
    /// string, so callers test the length rather than catch an exception.
    /// </summary>
    [Theory]
    [InlineData("https://feedback.example.org/form?x=1", true)]
    [InlineData("http://feedback.example.org/", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("not a url", false)]
    public void A_feedback_address_is_kept_only_for_the_web(string url, bool kept) =>
        Assert.Equal(kept, LoginManager.SafeFeedbackUrl(url).Length > 0);
}
