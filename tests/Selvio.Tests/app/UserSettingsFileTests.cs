/*
 * Checks how UserSettingsFile saves, loads and protects a settings file, using real files in a
 * temporary folder. Tests save a small fixture under a device name, or plant something damaged at
 * the same path, then check both the load status and what is left on disk. The rule running
 * through them is that a file which cannot be used is kept, either in place or under another name.
 */
using System.Collections;
using QOV;

namespace SelvioTests.app;

public sealed class SettingsFixture : BinaryJsonBase
{
    public string? language;
    public Dictionary<string, int> counters = new();
}

public sealed class UserSettingsFileTests : IDisposable
{
    private const string ThisDevice = "device-A";
    /// <summary>
    /// The test framework builds a new instance for each test, so every test gets its own folder
    /// and Dispose removes it with whatever was left inside.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("selvio-settings-").FullName;
    private string SettingsPath => UserSettingsFile.PathIn(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static SettingsFixture Sample() => new() { language = "de", counters = { ["calls"] = 3 } };

    [Fact]
    public void Saved_settings_load_back_on_the_same_device()
    {
        UserSettingsFile.Save(SettingsPath, ThisDevice, Sample());

        Assert.Equal(UserSettingsLoadStatus.Loaded, UserSettingsFile.Load(SettingsPath, ThisDevice, out SettingsFixture? loaded));
        Assert.Equal("de", loaded!.language);
        Assert.Equal(3, loaded.counters["calls"]);
    }

    [Fact]
    public void The_file_is_binary_json_encrypted_as_a_whole()
    {
        UserSettingsFile.Save(SettingsPath, ThisDevice, Sample());

        // The device name is the key text, which is why a file written under another name does not
        // load.
        byte[] plain = new Encrypting().DecryptAES(File.ReadAllBytes(SettingsPath), ThisDevice);
        // The first four bytes hold the length, highest byte first, and count only what follows
        // them: 0, 0, 1, 2 would mean 258. The parser below is given the array with this header
        // still on.
        int jsonLength = (plain[0] << 24) | (plain[1] << 16) | (plain[2] << 8) | plain[3];

        Assert.Equal(plain.Length - 4, jsonLength);
        Assert.Equal("de", BinaryJsonParser.FromBinaryJSON<SettingsFixture>(plain).language);
    }

    [Fact]
    public void A_missing_file_is_reported_as_missing()
    {
        Assert.Equal(UserSettingsLoadStatus.Missing, UserSettingsFile.Load(SettingsPath, ThisDevice, out SettingsFixture? loaded));
        Assert.Null(loaded);
    }

    [Fact]
    public void Another_devices_file_is_not_applied_and_not_lost()
    {
        UserSettingsFile.Save(SettingsPath, "device-B", Sample());
        byte[] written = File.ReadAllBytes(SettingsPath);

        UserSettingsLoadStatus status = UserSettingsFile.Load(SettingsPath, ThisDevice, out SettingsFixture? loaded);

        Assert.Null(loaded);
        // Almost always the padding check fails and the file is set aside; on the rare padding
        // match the garbage does not parse and the file stays where it was.
        Assert.Contains(status, new[] { UserSettingsLoadStatus.SetAside, UserSettingsLoadStatus.Unparsable });
        string kept = status == UserSettingsLoadStatus.SetAside ? SettingsPath + ".unreadable" : SettingsPath;
        Assert.Equal(written, File.ReadAllBytes(kept));
    }

    [Fact]
    public void An_unreadable_file_is_moved_aside_not_deleted()
    {
        File.WriteAllText(SettingsPath, "damaged");
        // The usual name for a file set aside is already taken, so the new one must get a longer
        // name and the earlier one must keep its content. The search pattern below ends in a dash
        // and so matches only the new file.
        File.WriteAllText(SettingsPath + ".unreadable", "an earlier one");

        Assert.Equal(UserSettingsLoadStatus.SetAside, UserSettingsFile.Load(SettingsPath, ThisDevice, out SettingsFixture? _));

        Assert.False(File.Exists(SettingsPath));
        Assert.Equal("an earlier one", File.ReadAllText(SettingsPath + ".unreadable"));
        string setAside = Assert.Single(Directory.GetFiles(folder, "usersettings.unreadable-*"));
        Assert.Equal("damaged", File.ReadAllText(setAside));
    }

    [Theory]
    [InlineData("oversized")]
    [InlineData("folder")]
    public void A_file_too_large_or_a_folder_in_its_place_is_set_aside_unread_and_the_next_save_takes_its_place(string what)
    {
        // The inner folder makes it possible to see afterwards that the folder was moved with its
        // content.
        if (what == "folder") Directory.CreateDirectory(Path.Combine(SettingsPath, "inside"));
        else
            using (var f = File.Create(SettingsPath))
                f.SetLength(200L << 20); // sparse: 200 MB that take no disk

        // Taken just before the load, so the difference covers what loading allocates on this
        // thread. Reading the 209,715,200 bytes into memory would push it over the limit.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(UserSettingsLoadStatus.SetAside, UserSettingsFile.Load(SettingsPath, ThisDevice, out SettingsFixture? loaded));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < UserSettingsFile.MaxFileBytes, "the file was read");
        Assert.Null(loaded);

        string aside = SettingsPath + UserSettingsFile.UnreadableSuffix;
        // Both checks compare with the case name, so they also demand that the other kind is
        // absent. File.Exists comes first below because asking for the length of a folder would
        // throw.
        Assert.Equal(what == "folder", Directory.Exists(Path.Combine(aside, "inside")));
        Assert.Equal(what == "oversized", File.Exists(aside) && new FileInfo(aside).Length == 200L << 20);
        // Saving works only because the load has cleared the path; a folder still there would
        // block the file.
        UserSettingsFile.Save(SettingsPath, ThisDevice, Sample());
        Assert.Equal(UserSettingsLoadStatus.Loaded, UserSettingsFile.Load(SettingsPath, ThisDevice, out SettingsFixture? saved));
        Assert.Equal("de", saved!.language);
    }

    [Fact]
    public void Decrypted_bytes_that_are_no_settings_keep_the_file()
    {
        // Encrypted under the right name, so decryption succeeds and only parsing can fail. Read
        // as a length, the first four bytes would be 1,852,797,984, with just 11 bytes after them.
        // Such a file stays in place instead of being set aside.
        File.WriteAllBytes(SettingsPath, new Encrypting().EncryptAES("not binary json"u8.ToArray(), ThisDevice));

        Assert.Equal(UserSettingsLoadStatus.Unparsable, UserSettingsFile.Load(SettingsPath, ThisDevice, out SettingsFixture? _));
        Assert.True(File.Exists(SettingsPath));
    }

    [Fact]
    public void A_failed_save_leaves_the_old_file_whole()
    {
        UserSettingsFile.Save(SettingsPath, ThisDevice, Sample());
        byte[] before = File.ReadAllBytes(SettingsPath);
        // A folder under the temporary name makes the save fail before it touches the settings
        // file, which must then match byte for byte.
        Directory.CreateDirectory(SettingsPath + ".tmp"); // the temporary file cannot be made

        Assert.ThrowsAny<Exception>(() => UserSettingsFile.Save(SettingsPath, ThisDevice, new SettingsFixture { language = "fr" }));

        Assert.Equal(before, File.ReadAllBytes(SettingsPath));
    }

    [Fact]
    public void The_routine_encrypts_off_the_frame_and_reports_its_outcome()
    {
        var outcomes = new List<Exception?>();
        IEnumerator routine = UserSettingsFile.SaveRoutine(SettingsPath, ThisDevice, Sample(), outcomes.Add);
        // An iterator does nothing until it is stepped, so the test plays the frame loop's part
        // and steps it until it ends.
        Assert.True(Waiting.Until(() => !routine.MoveNext(), every: TimeSpan.Zero));

        // A single null means the callback ran exactly once and reported no exception.
        Assert.Equal([null], outcomes);
        Assert.Equal(UserSettingsLoadStatus.Loaded, UserSettingsFile.Load(SettingsPath, ThisDevice, out SettingsFixture? loaded));
        Assert.Equal("de", loaded!.language);
        Assert.False(File.Exists(SettingsPath + ".tmp"));
    }
}
