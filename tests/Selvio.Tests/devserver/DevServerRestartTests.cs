using System.Net;
using System.Text;
using SelvioDevServer;
using SelvioDevServer.Accounts;

namespace SelvioTests.devserver;

/// <summary>
/// Accounts, devices, phone numbers, uploaded books and recent calls outlive a restart of the server; logins and
/// calls in progress do not.
/// </summary>
public sealed class DevServerRestartTests : RestartableDevServer
{
    [Fact]
    public async Task A_restarted_server_knows_its_users_devices_books_and_calls_forgets_its_logins_and_keeps_counting_ids()
    {
        string cookie, password, book;
        long user, device, call;
        using (var ada = new DevServerClient(_server))
        using (var cy = new DevServerClient(_server))
        {
            await cy.Register("+4915100000009", "Cy", "C");
            await ada.Register("+4915100000001", "Ada", "Lovelace");
            Assert.Equal(HttpStatusCode.OK, await ada.Login());
            (user, device, password) = (ada.UserId, ada.DeviceId, ada.Password);
            cookie = ada.Cookies.GetAllCookies()["JSESSIONID"]!.Value;
            var upload = ContactsUpload.Bytes(ContactsUpload.Build(ContactsUpload.Template, [new PhoneContact { firstName = "n", phoneNumbers = ["+4915100000009", "+4915199999999"] }]));
            await ada.PostFile("pages/getcontacts.jsp?localtime=1", "file", upload, "contacts", "data/contacts");
            // One call answered, one that rang while the server stopped.
            var answered = _server.Sessions.Create(cy.UserId, cy.DeviceId, user).SessionId;
            _server.Sessions.Accept(answered, user, device);
            _server.Sessions.Quit(answered, user, device, 0, true, 0);
            call = _server.Sessions.Create(cy.UserId, cy.DeviceId, user).SessionId;
            book = (await ada.Get("pages/getcontacts.jsp?localtime=1")).Text;
            Assert.Contains("Incoming call", book);
            Assert.DoesNotContain("Missed call", book);
        }

        await Restart();

        Assert.Equal(("Ada", "Lovelace", user), (_server.State.UserByPhone("+4915100000001")!.FirstName,
            _server.State.User(user)!.LastName, _server.Sessions.UserByPhone("+4915100000001")!.UserId));
        Assert.Empty(_server.Sessions.Sessions); // calls in progress end with the server
        using (var again = new DevServerClient(_server))
        {
            // The login of the last run is gone, as the back-end's sessions are: the client is told to log in again.
            again.Cookies.Add(new Uri(_server.BaseUrl), new Cookie("JSESSIONID", cookie));
            Assert.Equal(HttpStatusCode.Unauthorized, (await again.Get("pages/setheartbeat.jsp")).Status);
            Assert.Equal(0, _server.State.LoginCount);
            again.UseLogin(user, device, password);
            Assert.Equal(HttpStatusCode.OK, await again.Login());
            // The book as it was, the call that rang through the restart now missed.
            var after = (await again.Get("pages/getcontacts.jsp?localtime=1")).Text;
            string[] Lines(string reply) => Summary(reply).Split('\n');
            Assert.Equal(Lines(book)[1..], Lines(after)[1..]);
            Assert.Contains("My contacts: Cy:+4915100000009 | +4915199999999:Not on Selvio yet", Lines(after));
            Assert.Equal("Recent calls: Cy:Incoming call | Cy:Incoming call", Lines(book)[0]);
            Assert.Equal(["Cy:Incoming call", "Cy:Missed call"], Lines(after)[0]["Recent calls: ".Length..].Split(" | ").Order());
        }
        Assert.NotNull(_server.State.Authenticate(user.ToString(), device.ToString(), password));
        Assert.Null(_server.State.Authenticate(user.ToString(), device.ToString(), password + "x"));

        using var bea = new DevServerClient(_server);
        await bea.Register("+4915100000002", "Bea", "B");
        Assert.True(bea.UserId > user && bea.DeviceId > device);
        Assert.True(_server.Sessions.Create(bea.UserId, bea.DeviceId, 0).SessionId > call);

        // Neither the password nor the cookie is stored as it is.
        await _server.DisposeAsync();
        var stored = Encoding.ASCII.GetString(await File.ReadAllBytesAsync(Path.Combine(_root, AccountDatabase.FileName)));
        var log = Path.Combine(_root, AccountDatabase.FileName + "-wal");
        if (File.Exists(log)) stored += Encoding.ASCII.GetString(await File.ReadAllBytesAsync(log));
        Assert.Contains("+4915100000001", stored);
        Assert.DoesNotContain(password, stored);
        Assert.DoesNotContain(cookie, stored);
        _server = NewServer();
    }

    /// <summary>Each group of a reply on a line: its name, then each user's first name and description.</summary>
    private static string Summary(string reply)
    {
        var groups = XmlAddressbook.AddressBook.Deserialize(reply).Groups;
        return string.Join("\n", groups.PrivateGroups!.Group.Concat(groups.SharedGroups!.Group)
            .Select(g => g.GroupName + ": " + string.Join(" | ", g.User.Select(u => u.firstName + ":" + u.description))));
    }

    [Fact]
    public async Task A_device_registered_again_replaces_its_old_entry_and_login_for_good()
    {
        using var first = new DevServerClient(_server);
        await first.Register("+4915100000003");
        await first.Login();
        _server.State.Change(() => _server.State.User(first.UserId)!.LockedOut = true);

        await Restart();

        Assert.True(_server.State.User(first.UserId)!.LockedOut); // changes of fields are stored too
        using var second = new DevServerClient(_server);
        await second.Register("+4915100000003"); // same phone, same unique device id "u" in the last step
        Assert.Equal(first.UserId, second.UserId);
        await Restart();
        Assert.Null(_server.State.Device(first.DeviceId));
        Assert.NotNull(_server.State.Device(second.DeviceId));
        Assert.Equal(0, _server.State.LoginCount);
    }
}
