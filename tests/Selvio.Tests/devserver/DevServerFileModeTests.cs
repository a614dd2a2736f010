using System.Net;
using SelvioDevServer;
using SelvioDevServer.Accounts;
using SelvioDevServer.Certificates;
using SelvioDevServer.Notes;

namespace SelvioTests.devserver;

/// <summary>
/// The DevServer's data folder (password hashes in the accounts file and its write-ahead log, the notes, the
/// certificate's key) is the running user's alone: the folder 0700 and every file 0600, SQLite's side files
/// included, also when an older build left them readable by everyone.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DevServerFileModeTests : RestartableDevServer
{
    // Registers and logs a device in (its password hash goes through the accounts WAL) and stores a notebook.
    private async Task Use(string phone)
    {
        using var ada = new DevServerClient(_server);
        await ada.Register(phone);
        Assert.Equal(HttpStatusCode.OK, await ada.Login());
        var reply = _server.Notes.Answer("addnotebook", ada.UserId,
            NotesWire.Write(new() { Notebooks = new() { new() { NotebookId = -1, CreatedAt = 42, Metadata = "{\"title\":\"plans\"}" } } }, []));
        Assert.NotNull(reply);
    }

    // Every entry of the folder, the folder itself first, with its mode; and what that mode should be.
    private (string Entry, UnixFileMode Mode, UnixFileMode Wanted)[] Modes() =>
        Directory.EnumerateFileSystemEntries(_root, "*", SearchOption.AllDirectories).Order().Prepend(_root)
            .Select(p => (Path.GetRelativePath(_root, p), File.GetUnixFileMode(p),
                Directory.Exists(p) ? DataFolderModes.OwnerFolder : DataFolderModes.OwnerFile)).ToArray();

    private void AssertOwnersOnly() =>
        Assert.All(Modes(), e => Assert.True(e.Mode == e.Wanted, $"{e.Entry} is {e.Mode}, not {e.Wanted}"));

    [Fact]
    public async Task A_fresh_folder_and_every_file_in_it_are_the_owners_only_side_files_included()
    {
        await Use("+4915100000031");
        var files = Directory.GetFiles(_root).Select(Path.GetFileName).ToArray();
        Assert.Contains(AccountDatabase.FileName + "-wal", files);
        Assert.Contains(AccountDatabase.FileName + "-shm", files);
        Assert.Contains(NotesService.FileName, files);
        AssertOwnersOnly();
    }

    [Fact]
    public async Task Files_an_older_build_left_readable_are_narrowed_at_start_up()
    {
        await Use("+4915100000032");
        // What an older build left: everything readable by all, a left-over temporary file and a folder of its own.
        File.WriteAllText(Path.Combine(_root, DevServerCertificate.FileName + ".tmp"), "left over");
        Directory.CreateDirectory(Path.Combine(_root, "old"));
        File.WriteAllText(Path.Combine(_root, "old", "log.txt"), "left over");
        var readable = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        var open = readable | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
        foreach (var (entry, _, wanted) in Modes())
            File.SetUnixFileMode(Path.Combine(_root, entry), wanted == DataFolderModes.OwnerFolder ? open : readable);

        await Restart();
        await Use("+4915100000033");

        AssertOwnersOnly();
        Assert.Contains(Modes(), e => e.Entry == Path.Combine("old", "log.txt"));
        // The restarted server still reads what it kept.
        Assert.NotNull(_server.State.UserByPhone("+4915100000032"));
    }
}
