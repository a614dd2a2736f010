using SelvioDevServer;
using SelvioDevServer.Notes;
using SelvioTests.signalling;
using SelvioTests.transport;

namespace SelvioTests.notes;

/// <summary>
/// What the notes tests against the DevServer share: the DevServer trusted and without scripted codes, a data
/// folder of the test's own, registered clients and direct requests to the DevServer's notes service.
/// </summary>
public abstract class NotesServiceFixture : IDisposable
{
    private readonly DevServerFixture _fixture;
    protected readonly string Root;

    protected NotesServiceFixture(DevServerFixture fixture, string folderName)
    {
        _fixture = fixture;
        Root = Path.Combine(Path.GetTempPath(), "selvio-" + folderName + "-" + Guid.NewGuid().ToString("N"));
        fixture.TrustDevServer();
        Server.Notes.ClearScript();
    }

    public void Dispose()
    {
        Server.Notes.ClearScript();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }

    protected DevServerHost Server => _fixture.Server;

    /// <summary>The client registers with the number and waits for its login.</summary>
    protected SignallingClient LogIn(SignallingClient c, string number, string name)
    {
        c.Register(Server, number, "Field", name);
        c.RunUntil(() => c.S.Initialization._isLoggedin, what: "login");
        return c;
    }

    protected static NoteDBSync Sync(SignallingClient c) => c.S.Notes.Owner.GetComponent<NoteDBSync>()!;

    /// <summary>Runs the client until its catalog and every batch it queued have been handled.</summary>
    protected static void WaitSynchronised(SignallingClient c, double seconds = 60)
    {
        var sync = Sync(c);
        c.RunUntil(() => sync.synchronized && !sync.synchronizing && !sync.itemInSync && sync.notebookMetadatasNeedingUpdate.Count == 0
                         && sync.notebooksNeedingUpdate.Count == 0 && sync.notesNeedingUpdate.Count == 0, seconds, "the synchronisation");
    }

    /// <summary>Runs the client until the write-back has nothing left to send.</summary>
    protected static void WaitWrittenBack(SignallingClient c) =>
        c.RunUntil(() => c.S.Notes.pendingOnlineActions == 0 && c.S.Notes.busyStartTime == 0, 60, "the write-back");

    /// <summary>The DevServer's user of a registered number.</summary>
    protected long UserOf(string number) => Server.State.UserByPhone("+49" + number.TrimStart('0'))!.UserId;

    /// <summary>One request straight to the DevServer's notes service, as another device of the user.</summary>
    protected static NotesWire.Message Ask(NotesService service, string operation, long user, long device, NotesWire.Message request,
        params (string, byte[])[] attachments) =>
        NotesWire.Read(service.Answer(operation, user, NotesWire.Write(request, attachments), device)!).message;
}
