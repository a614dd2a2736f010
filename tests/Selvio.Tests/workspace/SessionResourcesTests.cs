/*
 * Checks where SessionResources puts exports and how it names them, plus the choice of the root
 * folder by ExportRootFolder. Tests set the wall clock through At, ask R for a path and compare it
 * with the full expected text. Asking for a path also creates folders on disk and advances
 * counters, so the order of the calls matters. Files land under the harness's own export root,
 * which Dispose removes after restoring the culture.
 */
using System.Globalization;

namespace SelvioTests.workspace;

/// <summary>Export folders and names, checked against the paths written out by hand.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SessionResourcesTests : IDisposable
{
    private readonly WorkspaceHarness _h = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this keeps the machine's culture
    /// before en-US replaces it.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private SessionResources R => _h.Workspace.defaultSession!.sessionResources!;

    public SessionResourcesTests() => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        _h.Dispose();
    }

    /// <summary>
    /// Year and month are fixed at March 2024, where day 8 is a Friday. The harness uses UTC as
    /// local zone, so the hours given here appear unchanged in the names.
    /// </summary>
    private void At(int hour, int minute, int second, int day = 8) =>
        _h.Spine.Clock.SetWallClock(new DateTime(2024, 3, day, hour, minute, second, DateTimeKind.Utc));

    [Fact]
    public void Offline_exports_go_to_the_days_folder_with_a_counter_per_kind()
    {
        At(14, 5, 10);
        string day = _h.ExportRoot + "/OFFLINE-2024-03-08-FRIDAY";
        Assert.Equal(day + "/Images/MEDIA-2024-03-08-FRIDAY-14-05-10s-IMAGE-0001", R.GetExportMediaFilePath(MediaType.Image));
        // Same kind, same second: only the counter tells the two images apart. The video below
        // starts at 0001 again, and so do the call and network files although they share one
        // folder.
        Assert.Equal(day + "/Images/MEDIA-2024-03-08-FRIDAY-14-05-10s-IMAGE-0002", R.GetExportMediaFilePath(MediaType.Image));
        Assert.Equal(day + "/Videos/MEDIA-2024-03-08-FRIDAY-14-05-10s-VIDEO-0001", R.GetExportMediaFilePath(MediaType.Video));
        Assert.Equal(day + "/Statistics/STATISTICS-2024-03-08-FRIDAY-14-05-10s-CALL-0001", R.GetExportMediaFilePath(MediaType.Call));
        Assert.Equal(day + "/Statistics/STATISTICS-2024-03-08-FRIDAY-14-05-10s-NETWORK-0001", R.GetExportMediaFilePath(MediaType.Network));
        Assert.True(Directory.Exists(day + "/Images") && Directory.Exists(day + "/Statistics"));
        // For notes and notebooks the returned path is itself a folder, already created with a
        // Content folder inside.
        string note = day + "/Fieldnotes/FIELDNOTES-2024-03-08-FRIDAY-14-05-10s-NOTE-0001";
        Assert.Equal(note, R.GetExportMediaFilePath(MediaType.Fieldnote));
        Assert.True(Directory.Exists(note + "/Content"));
        string book = day + "/Fieldnotes/FIELDNOTES-2024-03-08-FRIDAY-14-05-10s-NOTEBOOK-0001";
        Assert.Equal(book, R.GetExportMediaFilePath(MediaType.Notebook));
        Assert.True(Directory.Exists(book + "/Content"));
        Assert.Equal(_h.ExportRoot, R.GetExportMediaFilePath((MediaType)9));
        Assert.Equal("2024-03-08-FRIDAY", R.offlineMediaIdentifier);
    }

    [Fact]
    public void A_call_past_midnight_keeps_its_start_folder_and_stamps_files_with_the_new_date()
    {
        At(23, 59, 58);
        // Switching to Call stamps the start, 23:59:58 on the 8th, which names the folder. The
        // file stamp is taken later, when the path is requested, hence the 9th in the file name.
        R.mediaGroup = MediaGroup.Call;
        At(0, 0, 3, day: 9);
        Assert.Equal(_h.ExportRoot + "/CALL-2024-03-08-FRIDAY-23-59-58s/Videos/MEDIA-2024-03-09-SATURDAY-00-00-03s-VIDEO-0001",
            R.GetExportMediaFilePath(MediaType.Video));
        // Leaving the Call group records the end stamp from the current clock.
        R.mediaGroup = MediaGroup.Offline;
        Assert.Equal("2024-03-09-SATURDAY-00-00-03s", R.mediaGroupCallEndTimestamp);
        // Counters keep counting across groups and numbers keep four digits at least.
        Assert.EndsWith("-VIDEO-0002", R.GetExportMediaFilePath(MediaType.Video));
        // Reading imageExportId advances the counter. After 12340 reads the next path gets 12341,
        // which shows that a fifth digit is not cut off.
        for (int i = 0; i < 12340; i++) _ = R.imageExportId;
        Assert.EndsWith("-IMAGE-12341", R.GetExportMediaFilePath(MediaType.Image));
    }

    [Fact]
    public void No_export_root_is_reported_only_when_asked_to_alert()
    {
        _h.Settings.userSettings!.mediaExportRootFolder = "";
        Assert.True(R.IsMediaExportFolderEmpty(false));
        Assert.Empty(_h.Errors);
        Assert.True(R.IsMediaExportFolderEmpty(true));
        Assert.Equal(new (string?, float, bool)[] { ("File export path not set in the User Settings", 5f, false) }, _h.Errors);
    }

    [Fact]
    public void A_folder_that_cannot_be_created_tells_the_user_and_still_gives_the_path()
    {
        Directory.CreateDirectory(_h.ExportRoot);
        var locked = Path.Combine(_h.ExportRoot, "locked");
        Directory.CreateDirectory(locked);
        // Without the write bit nothing can be created inside this folder, which makes
        // PrepareExportFolder fail on "a".
        File.SetUnixFileMode(locked, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            string path = SessionResources.PrepareExportFolder(locked, "/a/b/");
            Assert.Equal(locked + "/a/b", path);
            // Root is not held back by permission bits, so the error is expected only for other
            // users.
            if (Environment.UserName != "root") Assert.Contains(("Could not get access to Media Exports folder!", 3f, false), _h.Errors);
        }
        finally
        {
            // Write access has to come back, or the harness could not delete the export root in
            // Dispose.
            File.SetUnixFileMode(locked, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    [Fact]
    public void The_export_root_is_created_with_the_default_access_rights()
    {
        SessionResources.PrepareExportFolder(_h.ExportRoot, "x");
        var mode = File.GetUnixFileMode(_h.ExportRoot);
        Assert.Equal(UnixFileMode.None, mode & UnixFileMode.OtherWrite);
    }

    /// <summary>
    /// $HOME is replaced by the third argument and a closing slash is dropped: "$HOME/Bilder" gives
    /// /home/u/Bilder, "/data/docs/" gives /data/docs. A bare "$HOME/" and a relative path give
    /// null.
    /// </summary>
    [Theory]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"", "XDG_PICTURES_DIR", "/home/u/Bilder")]
    [InlineData("# XDG_PICTURES_DIR=\"$HOME/No\"\nXDG_DOCUMENTS_DIR=\"/data/docs/\"", "XDG_DOCUMENTS_DIR", "/data/docs")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/\"", "XDG_PICTURES_DIR", null)]
    [InlineData("XDG_PICTURES_DIR=\"relative\"", "XDG_PICTURES_DIR", null)]
    [InlineData("", "XDG_PICTURES_DIR", null)]
    public void The_user_dirs_file_names_the_pictures_and_documents_folders(string text, string key, string? expected) =>
        Assert.Equal(expected, ExportRootFolder.UserDir(text, key, "/home/u"));

    [Fact]
    public void Without_user_folders_the_default_root_is_under_the_data_folder()
    {
        // Environment variables belong to the whole process, so the old value is kept and put back
        // in the finally block.
        string? config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", Path.Combine(_h.ExportRoot, "no-config"));
        try
        {
            Assert.Equal(Path.Combine("/data", "Selvio Media Exports"), ExportRootFolder.Default("/data"));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", config);
        }
    }

    [Fact]
    public void The_file_helpers_write_text_with_and_without_byte_order_mark()
    {
        Directory.CreateDirectory(_h.ExportRoot);
        string a = Path.Combine(_h.ExportRoot, "a.txt"), b = Path.Combine(_h.ExportRoot, "b.txt");
        // The using statement closes the writer, so the text is on disk before the bytes are read.
        // OpenStreamWriter puts the three UTF-8 mark bytes before the "x"; WriteFile writes the
        // single byte.
        using (var w = SessionResources.OpenStreamWriter(a)) w.Write("x");
        SessionResources.WriteFile(b, "x");
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF, (byte)'x' }, File.ReadAllBytes(a));
        Assert.Equal(new[] { (byte)'x' }, SessionResources.FileReadAllBytes(b));
        // Deleting a file that does not exist must pass without an exception.
        SessionResources.DeleteFile(Path.Combine(_h.ExportRoot, "missing"));
        SessionResources.DeleteDirectory(_h.ExportRoot); // not empty: stays, no error
        Assert.True(Directory.Exists(_h.ExportRoot));
    }
}
