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

    /// <summary>The DevServer's user of a registered number.</summary>
    protected long UserOf(string number) => Server.State.UserByPhone("+49" + number.TrimStart('0'))!.UserId;

    /// <summary>One request straight to the DevServer's notes service, as another device of the user.</summary>
    protected static NotesWire.Message Ask(NotesService service, string operation, long user, long device, NotesWire.Message request,
        params (string, byte[])[] attachments) =>
        NotesWire.Read(service.Answer(operation, user, NotesWire.Write(request, attachments), device)!).message;
}
