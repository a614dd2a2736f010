/*
 * Calls NotesService directly, without a server: requests are written to the wire format,
 * answered, and read back. The first service stores a notebook and a note with an attachment and
 * is disposed; a second one over the same folder must then return them to their owner and hide
 * them from another user. The ids assigned by the first service carry through the whole test.
 */
using SelvioDevServer.Notes;

namespace SelvioTests.devserver;

/// <summary>The DevServer's notes service on its own: kept in its file across a restart, per owner.</summary>
public sealed class NotesServiceStoreTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "selvio-notes-service-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Sends one request as the given user and returns the message part of the reply. Attachments
    /// of the reply are dropped, so a test that needs them has to read the answer itself.
    /// </summary>
    private static NotesWire.Message Ask(NotesService service, string operation, long user, NotesWire.Message request,
        params (string, byte[])[] attachments) =>
        NotesWire.Read(service.Answer(operation, user, NotesWire.Write(request, attachments))!).message;

    [Fact]
    public void Notes_survive_a_restart_and_each_owner_sees_only_their_own()
    {
        long notebookId, noteId;
        using (var service = new NotesService(_folder))
        {
            // The request carries -1 as the id; the one the service assigned is taken from its
            // answer.
            notebookId = Ask(service, "addnotebook", 1, new() { Notebooks = new() { new() { NotebookId = -1, CreatedAt = 42, Metadata = "{}" } } })
                .Notebooks!.Single().NotebookId;
            var media = new NotesWire.Media { MediaType = "image_raw", BinaryName = "image_raw1" };
            var note = new NotesWire.Note { NotebookId = notebookId, CreatedAt = 43, Contents = new() { new() { Medias = new() { media } } } };
            noteId = Ask(service, "addnote", 1, new() { Notes = new() { note } }, ("image_raw1", new byte[] { 9, 8, 7 })).Notes!.Single().NoteId;

            // A media naming an attachment that is not there is refused and stores nothing.
            note.CreatedAt = 44;
            // The same media name is sent again, this time without its bytes. The refusal comes
            // back as an error inside a normal reply, not as an exception.
            var missing = Ask(service, "addnote", 1, new() { Notes = new() { note } });
            Assert.Equal(NotesService.NotemediaPayloadMissing, missing.Error!.Errorcode);
            Assert.Equal(4, missing.Error.Errorgroup);
        }
        Assert.True(notebookId > 100000 && noteId > 200000);

        // Opened only after the using block has disposed the first service, so what it knows can
        // come only from the folder.
        using var restarted = new NotesService(_folder);
        var catalog = Ask(restarted, "getcatalog", 1, new() { SyncNotebooks = true, NoteCatalogs = new() { new() { NotebookId = notebookId } } });
        Assert.Equal(new[] { notebookId }, catalog.NotebookCatalog!.Notebookid);
        Assert.Equal(new[] { 42L }, catalog.NotebookCatalog.Createdat);
        // Exactly one note also shows that the refused one, created at 44, left nothing behind.
        Assert.Equal(new[] { noteId }, catalog.NoteCatalogs!.Single().Noteid);
        var content = NotesWire.Read(restarted.Answer("getnotecontent", 1, NotesWire.Write(new() { NoteId = noteId }, []))!);
        Assert.Equal(new byte[] { 9, 8, 7 }, content.attachments.Single().Value);

        // The stranger names the right notebook id and still gets empty lists, while asking for
        // the note by its id gives ItemNotFound, the owner making the difference in both.
        var stranger = Ask(restarted, "getcatalog", 2, new() { SyncNotebooks = true, NoteCatalogs = new() { new() { NotebookId = notebookId } } });
        Assert.Empty(stranger.NotebookCatalog!.Notebookid);
        Assert.Empty(stranger.NoteCatalogs!);
        Assert.Equal(NotesService.ItemNotFound, Ask(restarted, "getnotecontent", 2, new() { NoteId = noteId }).Error!.Errorcode);
    }
}
