/*
 * Checks Unix modes after two starts: one over a folder prepared with open modes, one over a
 * folder that does not exist yet. Both end in AssertPrivate, which walks the folder and compares
 * each entry with the modes in PrivateFiles. The second test signs a client in to the class's
 * shared server, which the constructor has trusted first. Dispose resets static state before it
 * deletes the temporary tree.
 */
using Engine;
using SelvioTests.signalling;
using SelvioTests.transport;

namespace SelvioTests.app;

/// <summary>The data folder and its files are the user's alone: 0700 and 0600, new or left by an older build.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DataFolderModeTests : IClassFixture<DevServerFixture>, IDisposable
{
    private const UnixFileMode Open644 = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
    /// <summary>
    /// Adds the three execute bits, which a folder needs to be entered: 0644 | 0111 = 0755.
    /// </summary>
    private const UnixFileMode Open755 = Open644 | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
    private readonly DevServerFixture _fixture;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "selvio-modes-" + Guid.NewGuid().ToString("N"));

    public DataFolderModeTests(DevServerFixture fixture)
    {
        _fixture = fixture;
        fixture.TrustDevServer();
    }

    public void Dispose()
    {
        SpineHarness.ResetStatics();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private static void AssertPrivate(string folder)
    {
        Assert.Equal(PrivateFiles.FolderMode, File.GetUnixFileMode(folder));
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            Assert.True(File.GetUnixFileMode(file) == PrivateFiles.FileMode, file + " is " + File.GetUnixFileMode(file));
        foreach (var sub in Directory.EnumerateDirectories(folder, "*", SearchOption.AllDirectories))
            Assert.Equal(PrivateFiles.FolderMode, File.GetUnixFileMode(sub));
    }

    [Fact]
    public void Files_an_older_build_left_readable_are_restricted_when_the_scene_starts()
    {
        string folder = Path.Combine(_root, "old");
        Directory.CreateDirectory(folder, Open755);
        // Set again because the mode given on creation is cut down by the process umask.
        File.SetUnixFileMode(folder, Open755);
        foreach (var name in new[] { "dev_dump.enc", "dump.enc", "usersettings", "clientnotes.db", "Proxy.txt", DeepLinkChannel.LockFileName, "Debug/Selvio_Debug.log" })
        {
            var path = Path.Combine(folder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "x");
            File.SetUnixFileMode(path, Open644);
        }
        File.SetUnixFileMode(Path.Combine(folder, "Debug"), Open755);

        SpineHarness.ResetStatics();
        Application.PersistentDataPath = folder;
        _ = new EngineLoop(new ManualClock());
        // No frame is run, so the modes have to be right by the time Build returns, and no server
        // needs to answer at this address.
        MainScene.Build(new BuildConfiguration { EntryServer = "development", EntryServers = new EntryServerUrls { development = "https://127.0.0.1:1" } });

        AssertPrivate(folder);
        Assert.Equal("x", File.ReadAllText(Path.Combine(folder, "dev_dump.enc"))); // restricted, not rewritten
    }

    [Fact]
    public void A_first_run_creates_the_folder_and_every_file_private()
    {
        string folder = Path.Combine(_root, "fresh", "selvio");
        // Opened before the client, so the channel is the first to use the folder and its lock
        // file is among those checked.
        var channel = DeepLinkChannel.TryListen(folder)!;
        try
        {
            using var c = new SignallingClient(_fixture.Server, folder, "device-" + Guid.NewGuid().ToString("N")[..8]);
            // A random number keeps registrations on the shared server apart.
            c.Register(_fixture.Server, "16" + Random.Shared.Next(10_000_000, 99_999_999), "Private", "Files");
            c.RunUntil(() => c.S.Initialization._isLoggedin, what: "login");
            c.S.Initialization.RequestSaveUserSettings(false, false);
            c.RunUntil(() => File.Exists(Path.Combine(folder, "usersettings")), what: "the settings file");
            // Opens the note database so that its file exists for the checks.
            ClientNoteDB.instance?.CheckAndOpenIfClosed();

            // AssertPrivate judges just what it finds, so a file that was never written has to be
            // caught here.
            foreach (var name in new[] { "dev_dump.enc", "usersettings", "clientnotes.db", DeepLinkChannel.LockFileName })
                Assert.True(File.Exists(Path.Combine(folder, name)), name);
            // Runs while the client and the channel are still open, so files in use are checked
            // too.
            AssertPrivate(folder);
        }
        finally
        {
            channel.Dispose();
        }
    }
}
