using System.Net;
using System.Text;
using SelvioDevServer;
using SelvioDevServer.Accounts;

namespace SelvioTests.devserver;

/// <summary>Accounts, devices, phone numbers and logins outlive a restart of the server; calls do not.</summary>
public sealed class DevServerRestartTests : RestartableDevServer
{
    [Fact]
    public async Task A_restarted_server_knows_its_users_devices_and_logins_and_keeps_counting_ids()
    {
        string cookie, password;
        long user, device, call;
        using (var ada = new DevServerClient(_server))
        {
            await ada.Register("+4915100000001", "Ada", "Lovelace");
            Assert.Equal(HttpStatusCode.OK, await ada.Login());
            (user, device, password) = (ada.UserId, ada.DeviceId, ada.Password);
            cookie = ada.Cookies.GetAllCookies()["JSESSIONID"]!.Value;
            call = _server.Sessions.Create(user, device, 0).SessionId;
        }

        await Restart();

        Assert.Equal(("Ada", "Lovelace", user), (_server.State.UserByPhone("+4915100000001")!.FirstName,
            _server.State.User(user)!.LastName, _server.Sessions.UserByPhone("+4915100000001")!.UserId));
        Assert.Empty(_server.Sessions.Sessions); // calls in progress end with the server
        using (var again = new DevServerClient(_server))
        {
            // The stored cookie still identifies the device: no new login is needed.
            again.Cookies.Add(new Uri(_server.BaseUrl), new Cookie("JSESSIONID", cookie));
            Assert.Equal(HttpStatusCode.OK, (await again.Get("pages/setheartbeat.jsp")).Status);
            again.Cookies.Add(new Uri(_server.BaseUrl), new Cookie("JSESSIONID", "forged"));
            Assert.Equal(HttpStatusCode.Unauthorized, (await again.Get("pages/setheartbeat.jsp")).Status);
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
