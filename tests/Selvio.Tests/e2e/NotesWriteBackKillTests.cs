using SelvioDevServer;
using SelvioDevServer.Certificates;
using SelvioTests.notes;

namespace SelvioTests.e2e;

/// <summary>
/// The real client in its own process, killed (SIGKILL) while the service has stored its upload but before the
/// reply reached it: after a restart every note is on the service exactly once and the device holds the
/// service's ids, row for row.
/// </summary>
public sealed class NotesWriteBackKillTests : IAsyncLifetime
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "selvio-notekill-" + Guid.NewGuid().ToString("N")[..12]);
    private DevServerHost _server = null!;

    public async Task InitializeAsync()
    {
        _server = new DevServerHost(new DevServerOptions { Port = 0, DataFolder = Path.Combine(_root, "server"), ClientDataFolder = null });
        await _server.StartAsync();
    }

    public async Task DisposeAsync()
    {
        _server.Notes.ClearScript();
        await _server.DisposeAsync();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Fact]
    public void A_client_killed_during_the_write_back_loses_and_duplicates_nothing()
    {
        var folder = Path.Combine(_root, "client");
        ClientSettingsFile.Write(folder, ClientSettingsFile.Describe(_server.Certificate!, _server.EntryUrl));
        const string phone = "+4915400000001";
        using (var first = ChildRun.Client("first", folder))
        {
            first.WaitFor("keypad True 0");
            first.Send("register " + phone);
            first.WaitFor("keypad True 2");
            first.Send("code " + WaitFor(() => _server.State.LastCodeFor(phone)));
            first.WaitFor("name-form True");
            first.Send("name Kill Test");
            first.WaitFor("stage session");

            var held = _server.Notes.HoldNext("addnote", afterAnswer: true);
            first.Send("note-create 3");
            first.WaitFor("notes created 3");
            Assert.True(held.WaitReached(ChildRun.Patience), "no upload reached the service\n" + first.Output());
            // Dispose kills the process outright, as kill -9 does.
        }
        var user = _server.State.UserByPhone(phone)!.UserId;
        Assert.Equal("1", Server($"SELECT COUNT(*) FROM ServiceNote WHERE OwnerUserId={user};")[0][0]);
        _server.Notes.ClearScript();

        using (var second = ChildRun.Client("second", folder))
        {
            second.WaitFor("stage session");
            WaitFor(() =>
            {
                var mark = second.Mark;
                second.Send("notes");
                return second.WaitForStart("notes pending", mark) == "notes pending 0 busy False" ? "" : null;
            });
            second.Send("quit");
            second.WaitForExit();
        }

        var db = Path.Combine(folder, "clientnotes.db");
        Assert.Equal(Server($"SELECT Id, NotebookId, CreatedAt FROM ServiceNote WHERE OwnerUserId={user} ORDER BY Id;"),
            NotesDbHarness.Sqlite3(db, "SELECT noteId, notebookId, createdAt FROM ClientNote ORDER BY noteId;"));
        Assert.Equal("3", NotesDbHarness.Sqlite3(db, "SELECT COUNT(*) FROM ClientNote;")[0][0]);
        Assert.Equal(Server($"SELECT m.Id, c.Id, c.NoteId, m.MediaType, length(m.Data) FROM ServiceNoteMedia m JOIN ServiceNoteContent c ON m.ContentId = c.Id " +
                            $"JOIN ServiceNote n ON c.NoteId = n.Id WHERE n.OwnerUserId={user} ORDER BY m.Id;"),
            NotesDbHarness.Sqlite3(db, "SELECT m.notemediaId, m.notecontentId, c.noteId, m.mediaType, " +
                                       "CASE WHEN m.notemedia_data IS NULL THEN NULL ELSE (length(m.notemedia_data) - 36) / 32 * 32 END FROM ClientContentMedia m " +
                                       "JOIN ClientNoteContent c ON m.clientNotecontentId = c.clientNotecontentId ORDER BY m.notemediaId;")
                .Select(r => r.Take(4).Append(r[4]).ToArray()).ToList(), new MediaRowComparer());
        Assert.Equal("0", NotesDbHarness.Sqlite3(db, "SELECT COUNT(*) FROM ClientNote WHERE uploadWhenOnline=1 OR noteId <= 0;")[0][0]);
    }

    /// <summary>Equal ids and types, and a stored size that is the enciphered form of the service's bytes.</summary>
    private sealed class MediaRowComparer : IEqualityComparer<string[]>
    {
        public bool Equals(string[]? service, string[]? client) =>
            service != null && client != null && service.Take(4).SequenceEqual(client.Take(4))
            && int.Parse(client[4]) == (int.Parse(service[4]) / 32 + 1) * 32;

        public int GetHashCode(string[] row) => row[0].GetHashCode();
    }

    private List<string[]> Server(string sql) => NotesDbHarness.Sqlite3(_server.Notes.DatabaseFile, sql);

    private static T WaitFor<T>(Func<T?> probe) where T : class
    {
        var deadline = DateTime.UtcNow + ChildRun.Patience;
        while (true)
        {
            if (probe() is { } value) return value;
            if (DateTime.UtcNow > deadline) throw new TimeoutException("gave up waiting");
            Thread.Sleep(100);
        }
    }
}
