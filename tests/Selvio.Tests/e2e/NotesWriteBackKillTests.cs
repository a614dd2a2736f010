/*
 * Checks that notes survive a client killed while it uploads them. A DevServer runs inside the
 * test process, and the clients are child processes driven by text commands and read through their
 * output. In each test a last child starts on the data folder its predecessors left behind and
 * finishes their work. Once it has exited, SQL on the service's database and on the client's
 * clientnotes.db decides the result.
 */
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
            Register(first, phone, "Kill Test");

            // The hold is armed before the notes exist, because an upload can start as soon as
            // they do. With afterAnswer the service has already stored the note when its reply is
            // held, so the client dies without learning the note's new id.
            var held = _server.Notes.HoldNext("addnote", afterAnswer: true);
            first.Send("note-create 3");
            first.WaitFor("notes created 3");
            Assert.True(held.WaitReached(ChildRun.Patience), "no upload reached the service\n" + first.Output());
            // Dispose kills the process outright, as kill -9 does.
        }
        var user = _server.State.UserByPhone(phone)!.UserId;
        // Only one of the three notes has been stored, and the client has had no reply for it.
        // Uploading it again must not make a second row.
        Assert.Equal("1", Server($"SELECT COUNT(*) FROM ServiceNote WHERE OwnerUserId={user};")[0][0]);
        // Cleared only now, when the first client is gone and can no longer receive the held
        // reply.
        _server.Notes.ClearScript();

        using (var second = ChildRun.Client("second", folder))
        {
            second.WaitFor("stage session");
            // The mark is taken before each question, so an answer to an earlier one can't count.
            // An empty string means done, null means ask again.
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
        // Both lists are ordered by the service's id, so a lost note, a duplicate or a wrong id on
        // either side breaks a row. Two equally short lists would still match, hence the count of
        // 3 below.
        Assert.Equal(Server($"SELECT Id, NotebookId, CreatedAt FROM ServiceNote WHERE OwnerUserId={user} ORDER BY Id;"),
            NotesDbHarness.Sqlite3(db, "SELECT noteId, notebookId, createdAt FROM ClientNote ORDER BY noteId;"));
        Assert.Equal("3", NotesDbHarness.Sqlite3(db, "SELECT COUNT(*) FROM ClientNote;")[0][0]);
        // The stored size differs from the service's, so the query takes off 36 and cuts the rest
        // to whole blocks of 32, and the comparer rounds the service's size to match. A picture of
        // 600 bytes is expected as 608, which a stored length of 644 gives.
        Assert.Equal(Server($"SELECT m.Id, c.Id, c.NoteId, m.MediaType, length(m.Data) FROM ServiceNoteMedia m JOIN ServiceNoteContent c ON m.ContentId = c.Id " +
                            $"JOIN ServiceNote n ON c.NoteId = n.Id WHERE n.OwnerUserId={user} ORDER BY m.Id;"),
            NotesDbHarness.Sqlite3(db, "SELECT m.notemediaId, m.notecontentId, c.noteId, m.mediaType, " +
                                       "CASE WHEN m.notemedia_data IS NULL THEN NULL ELSE (length(m.notemedia_data) - 36) / 32 * 32 END FROM ClientContentMedia m " +
                                       "JOIN ClientNoteContent c ON m.clientNotecontentId = c.clientNotecontentId ORDER BY m.notemediaId;")
                .Select(r => r.Take(4).Append(r[4]).ToArray()).ToList(), new MediaRowComparer());
        Assert.Equal("0", NotesDbHarness.Sqlite3(db, "SELECT COUNT(*) FROM ClientNote WHERE uploadWhenOnline=1 OR noteId <= 0;")[0][0]);
    }

    [Fact]
    public void Twenty_kills_during_the_write_back_and_a_catalog_sync_leave_every_note_once_on_both_sides()
    {
        var folder = Path.Combine(_root, "killed");
        ClientSettingsFile.Write(folder, ClientSettingsFile.Describe(_server.Certificate!, _server.EntryUrl));
        const string phone = "+4915400000002";
        const int ownNotes = 60, notebooks = 300, serviceNotes = 700;
        using (var first = ChildRun.Client("first", folder))
        {
            Register(first, phone, "Kill Sync");
            first.Send("note-create " + ownNotes);
            first.WaitFor("notes created " + ownNotes, 0);
            first.Send("quit");
            first.WaitForExit();
        }
        // Meanwhile another device of the user filled the service: 300 notebooks, 700 notes with thumbnails.
        var user = _server.State.UserByPhone(phone)!.UserId;
        // The fixed seed repeats the thumbnails, notebook choices and kill delays on each run;
        // where a kill lands in the client's work still varies.
        var random = new Random(7);
        var ids = new List<long>();
        for (var i = 0; i < notebooks; i++)
            ids.Add(Ask("addnotebook", user, new() { Notebooks = [new() { CreatedAt = 1_500_000_000_000 + i, Metadata = "{\"name\":\"nb " + i + "\"}" }] }).Notebooks![0].NotebookId);
        for (var i = 0; i < serviceNotes; i++)
        {
            var thumbnail = new byte[600 + random.Next(400)];
            random.NextBytes(thumbnail);
            // The name "t" ties the media entry to the attachment with the thumbnail's bytes.
            // CreatedAt grows with i, so no two of these notes share a creation time, which the
            // check for duplicates needs.
            Ask("addnote", user, new()
            {
                Notes = [new() { NotebookId = ids[random.Next(ids.Count)], CreatedAt = 1_400_000_000_000 + i, Metadata = "{\"name\":\"n " + i + "\"}",
                    Contents = [new() { Metadata = "{}", Medias = [new() { MediaType = "image_summary", MediaFormat = "jpg", Metadata = "{}", BinaryName = "t" }] }] }],
            }, ("t", thumbnail));
        }

        // Twenty starts, each killed at a random moment of its write-back and synchronisation.
        for (var kill = 0; kill < 20; kill++)
        {
            using var run = ChildRun.Client("run " + kill, folder);
            // Waiting for the session stage keeps the kill out of start-up and login. The delay is
            // then 200 to 3199 ms, and the using declaration kills the child as each pass ends.
            run.WaitFor("stage session");
            RealTime.Pass(200 + random.Next(3000), "the child is killed at a random moment of its write-back");
        }

        using (var last = ChildRun.Client("last", folder))
        {
            last.WaitFor("stage session");
            WaitFor(() =>
            {
                // A round counts only if nothing was left to write back and the sync after it
                // succeeded; otherwise both are asked again.
                var mark = last.Mark;
                last.Send("notes");
                var written = last.WaitForStart("notes pending", mark) == "notes pending 0 busy False";
                mark = last.Mark;
                last.Send("sync");
                return written && last.WaitForStart("sync done", mark) == "sync done True" ? "" : null;
            }, TimeSpan.FromSeconds(180));
            last.Send("quit");
            last.WaitForExit();
        }

        var db = Path.Combine(folder, "clientnotes.db");
        Assert.Equal("ok", NotesDbHarness.Sqlite3(db, "PRAGMA integrity_check;")[0][0]);
        var service = Server($"SELECT Id, NotebookId, CreatedAt FROM ServiceNote WHERE OwnerUserId={user} ORDER BY Id;");
        Assert.Equal(ownNotes + serviceNotes, service.Count);
        // Creation time serves as a note's identity: a note uploaded twice would have two ids but
        // one CreatedAt, and the distinct count would fall below 60 + 700 = 760.
        Assert.Equal(service.Count, service.Select(r => r[2]).Distinct().Count());
        Assert.Equal(service, NotesDbHarness.Sqlite3(db, "SELECT noteId, notebookId, createdAt FROM ClientNote ORDER BY noteId;"));
        // Every note with its content and its thumbnail, on both sides; the device's own with their pictures too.
        Assert.Equal("0", Server($"SELECT COUNT(*) FROM ServiceNote n WHERE n.OwnerUserId={user} AND NOT EXISTS (SELECT 1 FROM ServiceNoteMedia m JOIN ServiceNoteContent c ON m.ContentId = c.Id " +
                                 "WHERE c.NoteId = n.Id AND m.MediaType = 'image_summary' AND length(m.Data) > 0);")[0][0]);
        Assert.Equal("0", NotesDbHarness.Sqlite3(db, "SELECT COUNT(*) FROM ClientNote n WHERE (SELECT COUNT(*) FROM ClientNoteContent c WHERE c.clientNoteId = n.clientNoteId) <> 1 " +
                                                    "OR NOT EXISTS (SELECT 1 FROM ClientContentMedia m JOIN ClientNoteContent c ON m.clientNotecontentId = c.clientNotecontentId " +
                                                    "WHERE c.clientNoteId = n.clientNoteId AND m.mediaType = 'image_summary' AND m.notemedia_data IS NOT NULL AND m.notemediaId > 0);")[0][0]);
        // The 700 service notes were added with a thumbnail only, so the full pictures must be
        // those of the device's own 60 notes, one each.
        Assert.Equal(ownNotes.ToString(), NotesDbHarness.Sqlite3(db, "SELECT COUNT(*) FROM ClientContentMedia WHERE mediaType = 'image_raw' AND notemedia_data IS NOT NULL AND notemediaId > 0;")[0][0]);
        Assert.Equal("0", NotesDbHarness.Sqlite3(db, "SELECT COUNT(*) FROM ClientContentMedia WHERE notemediaId <= 0;")[0][0]);
    }

    /// <summary>
    /// Calls the notes service directly in this process, so notes can be added for the user while
    /// no client is running.
    /// </summary>
    private SelvioDevServer.Notes.NotesWire.Message Ask(string operation, long user, SelvioDevServer.Notes.NotesWire.Message request, params (string, byte[])[] attachments) =>
        SelvioDevServer.Notes.NotesWire.Read(_server.Notes.Answer(operation, user, SelvioDevServer.Notes.NotesWire.Write(request, attachments), 0)!).message;

    /// <summary>Equal ids and types, and a stored size that is the enciphered form of the service's bytes.</summary>
    private sealed class MediaRowComparer : IEqualityComparer<string[]>
    {
        /// <summary>
        /// Not symmetric: the service's row comes first, as the expected side of Assert.Equal. An
        /// exact multiple of 32 still gains a block, so 640 bytes are expected as (640 / 32 + 1) *
        /// 32 = 672.
        /// </summary>
        public bool Equals(string[]? service, string[]? client) =>
            service != null && client != null && service.Take(4).SequenceEqual(client.Take(4))
            && int.Parse(client[4]) == (int.Parse(service[4]) / 32 + 1) * 32;

        public int GetHashCode(string[] row) => row[0].GetHashCode();
    }

    /// <summary>A new user's registration in the child, until its session stage.</summary>
    private void Register(ChildRun child, string phone, string name)
    {
        child.WaitFor("keypad True 0");
        child.Send("register " + phone);
        child.WaitFor("keypad True 2");
        child.Send("code " + WaitFor(() => _server.State.LastCodeFor(phone)));
        child.WaitFor("name-form True");
        child.Send("name " + name);
        child.WaitFor("stage session");
    }

    /// <summary>
    /// Reads the service's database file itself, so the checks see what was stored. Values come
    /// back as text, even counts.
    /// </summary>
    private List<string[]> Server(string sql) => NotesDbHarness.Sqlite3(_server.Notes.DatabaseFile, sql);

    /// <summary>
    /// Polls every 100 ms until the probe returns something other than null, and hands that value
    /// back. The class constraint lets null mean "not yet".
    /// </summary>
    private static T WaitFor<T>(Func<T?> probe, TimeSpan? patience = null) where T : class
    {
        T? value = null;
        Waiting.For(() => (value = probe()) != null, "the children's notes", patience ?? ChildRun.Patience, TimeSpan.FromMilliseconds(100));
        return value!;
    }
}
