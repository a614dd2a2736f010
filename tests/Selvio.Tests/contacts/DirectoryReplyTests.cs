using System.Globalization;
using SelvioDevServer;
using SelvioDevServer.Faults;
using SelvioTests.signalling;
using SelvioTests.transport;

namespace SelvioTests.contacts;

/// <summary>
/// A company directory's replies as the main scene takes them from the DevServer: read into groups away from
/// the frame loop, shown in the order they arrived, and an unreadable one leaving the contacts shown alone.
/// </summary>
public sealed class DirectoryReplyTests : IClassFixture<DevServerFixture>, IDisposable
{
    private readonly DevServerFixture _fixture;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "selvio-directory-" + Guid.NewGuid().ToString("N"));

    public DirectoryReplyTests(DevServerFixture fixture)
    {
        _fixture = fixture;
        fixture.TrustDevServer();
    }

    public void Dispose()
    {
        _fixture.Server.Faults.Clear();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private DevServerHost Server => _fixture.Server;

    private static string[] Listed(SignallingClient c) =>
        c.S.ContactsScreen.ContactList.storedModelList.OfType<ContactModel>().Where(m => m.id != null).Select(m => m.lastName ?? "").ToArray();

    private static int Everyone(SignallingClient c) =>
        c.S.Contacts.contactGroupModelList.FirstOrDefault(g => g.contactGroupName == "Everyone")?.contacts.Count ?? -1;

    [Fact]
    public void Replies_read_away_from_the_frame_loop_show_in_their_order_and_an_unreadable_one_keeps_the_contacts_shown()
    {
        const int colleagues = 2000;
        for (var i = 0; i < colleagues; i++)
            Server.Sessions.AddUser(700_000 + i, "Colleague", "Staff" + i.ToString("D5", CultureInfo.InvariantCulture), "+4930" + (700_000 + i).ToString(CultureInfo.InvariantCulture));
        using var c = new SignallingClient(Server, Path.Combine(_root, "a"), "device-dir-" + Guid.NewGuid().ToString("N")[..8]);
        c.Register(Server, "01517650" + Random.Shared.Next(1000, 9999).ToString(CultureInfo.InvariantCulture), "Ada", "Reader");
        // The login's download, read on a worker: the screen lists the directory under "All".
        c.RunUntil(() => Everyone(c) == colleagues, what: "the directory after the login");
        c.RunUntil(() => Listed(c).Length == colleagues, what: "the directory on the screen");
        Assert.Equal("Staff00000", Listed(c)[0]);

        // The readings are held from here on, and run in the order the test chooses.
        var contacts = c.S.Contacts;
        var held = new List<Task<ContactsManager.ReadReply>>();
        contacts.replyReader = work =>
        {
            var reading = new Task<ContactsManager.ReadReply>(work);
            lock (held) held.Add(reading);
            return reading;
        };
        int Held() { lock (held) return held.Count; }

        // An older reply still being read when a newer one (with a newcomer) arrives and is shown first.
        contacts.StartRoutine(contacts.GetContacts(11L));
        c.RunUntil(() => Held() == 1, what: "the first reply");
        Server.Sessions.AddUser(699_999, "Nina", "Aalto", "+4930699999");
        contacts.StartRoutine(contacts.GetContacts(12L));
        c.RunUntil(() => Held() == 2, what: "the second reply");
        // Nothing shown is lost while both are read.
        Assert.Equal(colleagues, Listed(c).Length);
        held[1].Start();
        c.RunUntil(() => Everyone(c) == colleagues + 1, what: "the newer reply shown");
        Assert.Equal("Aalto", Listed(c)[0]);
        Assert.Equal(12, c.S.Initialization.addressbookTimestamp);
        held[0].Start();
        c.RunUntil(() => held[0].IsCompleted, what: "the older reading");
        c.Loop.RunFrames(3);
        Assert.Equal(colleagues + 1, Everyone(c));
        Assert.Equal("Aalto", Listed(c)[0]);

        // A reply that is not an address book: the contacts shown stay, the event's timestamp is not applied.
        contacts.replyReader = work => Task.Run(work);
        Server.Faults.Add("getcontacts.jsp", DevServerFault.Status(200, "<addressbook><privateGroups><group groupType=\"history\"><user"), 1);
        var exchange = contacts.StartRoutine(contacts.GetContacts(13L));
        c.RunUntil(() => exchange.IsDone, what: "the unreadable reply");
        Assert.Equal(colleagues + 1, Everyone(c));
        Assert.Equal(colleagues + 1, Listed(c).Length);
        Assert.Equal(12, c.S.Initialization.addressbookTimestamp);
        Assert.Empty(c.Errors);
    }
}
