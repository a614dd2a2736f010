using System.Net;
using SelvioDevServer;
using XmlAddressbook;

namespace SelvioTests.devserver;

/// <summary>
/// The DevServer's "getcontacts.jsp" from its own accounts: everyone else registered as a shared group, the
/// uploaded book's numbers as the user's contacts (the unregistered ones to invite), the calls as history,
/// and the automatic-answer marks a test sets; only for a logged-in user, and no upload with a DTD.
/// </summary>
public sealed class DevServerContactsTests : DevServerAccounts
{
    private static Dictionary<string, string[]> Groups(string reply)
    {
        var book = AddressBook.Deserialize(reply);
        return book.Groups.PrivateGroups!.Group.Concat(book.Groups.SharedGroups!.Group)
            .ToDictionary(g => $"{g.GroupName}/{g.groupType}", g => g.User.Select(u => $"{u.firstName} {u.contactAction} {u.contactEventStatus}{(u.autoanswer ? " auto" : "")}").ToArray());
    }

    private static byte[] Upload(params string[] numbers) => ContactsUpload.Bytes(ContactsUpload.Build(ContactsUpload.Template,
        numbers.Select(n => new PhoneContact { firstName = "n", phoneNumbers = [n] })));

    [Fact]
    public async Task The_book_is_built_from_the_accounts_the_upload_and_the_calls()
    {
        var ada = await LoggedIn("+4915100000031", "Ada", "X");
        var bea = await LoggedIn("+4915100000032", "Bea", "X");
        await LoggedIn("+4915100000033", "Cy", "X");
        Assert.Equal(HttpStatusCode.Unauthorized, (await new DevServerClient(Server).Get("pages/getcontacts.jsp?localtime=1")).Status);

        var (_, before) = await ada.Get("pages/getcontacts.jsp?localtime=1");
        Assert.Equal(new Dictionary<string, string[]>
        {
            ["Recent calls/history"] = [],
            ["Import/emptysimcard"] = [],
            ["Everyone/corporate"] = ["Bea call none", "Cy call none"],
        }, Groups(before));

        var (status, after) = await ada.PostFile("pages/getcontacts.jsp?localtime=1", "file", Upload("+4915100000032", "+4915199999999"), "contacts", "data/contacts");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(["Bea call none", "+4915199999999 invite none"], Groups(after)["My contacts/mycontacts"]);
        Assert.DoesNotContain("Import/emptysimcard", Groups(after).Keys);

        // A document with a DTD is refused and the stored book stays.
        var hostile = System.Text.Encoding.UTF8.GetBytes("<!DOCTYPE a [<!ENTITY x SYSTEM \"file:///etc/passwd\">]><a><contact><phoneNumbers><phoneNumber value=\"&x;\"/></phoneNumbers></contact></a>");
        Assert.Equal(HttpStatusCode.BadRequest, (await ada.PostFile("pages/getcontacts.jsp?localtime=1", "file", hostile, "contacts", "data/contacts")).Status);
        Assert.Equal(["+4915100000032", "+4915199999999"], Server.Contacts.UploadedNumbers(ada.UserId)!);

        // Ada calls Bea: outgoing for Ada, incoming for Bea while it rings and once she answers.
        Server.Contacts.SetAutoAnswer(bea.UserId, ada.UserId, true);
        await ada.Get("sessionmanager/sessioncreate?userid=" + bea.UserId);
        Assert.Equal(["Bea call outbound"], Groups((await ada.Get("pages/getcontacts.jsp?localtime=1")).Text)["Recent calls/history"]);
        Assert.Equal(["Ada call inbound auto"], Groups((await bea.Get("pages/getcontacts.jsp?localtime=1")).Text)["Recent calls/history"]);
        var sid = Server.Sessions.Sessions.Single().SessionId;
        await bea.Get($"sessionmanager/sessionaccept?sid={sid}");
        Assert.Equal(["Ada call inbound auto"], Groups((await bea.Get("pages/getcontacts.jsp?localtime=1")).Text)["Recent calls/history"]);
    }

    private async Task<string[]> ContactEvents(DevServerClient client) =>
        (await Server.Sessions.WaitForEvents(client.DeviceId, true, CancellationToken.None))
        .Where(e => e.Type == "updatecontacts").Select(e => e.Content).ToArray();

    [Fact]
    public async Task A_registration_and_a_new_name_tell_every_other_logged_in_client_to_fetch_its_book()
    {
        var ada = await LoggedIn("+4915100000041", "Ada", "Alpha");
        var cy = Client();
        await cy.Register("+4915100000043", "Cy", "Gamma"); // registered, never logged in
        await ContactEvents(ada);

        var bea = await LoggedIn("+4915100000042", "Bea", "Beta");
        Assert.Equal(["Bea Beta"], await ContactEvents(ada));
        Assert.Empty(await ContactEvents(bea)); // her own registration changes nothing in her book
        Assert.Empty(await Server.Sessions.WaitForEvents(cy.DeviceId, true, CancellationToken.None));
        Assert.Contains("Bea call none", Groups((await ada.Get("pages/getcontacts.jsp?localtime=1")).Text)["Everyone/corporate"]);

        // Bea registers a second device under new names: Ada is told (without a name to greet), and her book has it.
        var again = Client();
        await again.Register("+4915100000042", "Beatrice", "Beta");
        Assert.Equal([""], await ContactEvents(ada));
        Assert.Contains("Beatrice call none", Groups((await ada.Get("pages/getcontacts.jsp?localtime=1")).Text)["Everyone/corporate"]);
        // Logging in changes nothing more.
        Assert.Equal(HttpStatusCode.OK, await again.Login());
        Assert.Empty(await ContactEvents(ada));
    }
}
