/*
 * Maps two GET routes, login and logout, over the shared server state. A login checks the
 * credentials, then the lockout, stores what the device says about itself, opens a session and
 * answers with the user's details as JSON. Logout ends the session named by the request's cookie.
 */
using System.Text.Json;
using SelvioDevServer.Endpoints;

namespace SelvioDevServer.Accounts;

/// <summary>
/// Login of a registered device (the reply's two cookies carry the session from then on) and logout. Wrong
/// credentials and a locked-out user are refused with the old-style error page, as the real back-end does.
/// </summary>
public sealed class LoginEndpoints : IDevServerEndpoints
{
    public void Map(IEndpointRouteBuilder routes, DevServerContext server)
    {
        var state = server.State;
        routes.MapGet(DevServerPaths.ServicePath + "/authentication/login", (HttpContext http) =>
        {
            var q = http.Request.Query;
            // Ids that are not numbers, a missing password and a device of another user also give
            // null, so the client sees the same refusal for each.
            var device = state.Authenticate(q["userid"], q["id"], q["password"]);
            if (device == null) return OldStylePage.Error("wrong password");
            // Not null: the state loads only devices whose user exists, and it removes no user.
            var user = state.User(device.UserId)!;
            if (user.LockedOut) return OldStylePage.Error("lockout");
            // Change saves the new texts to the database. A parameter left out overwrites the old
            // text with an empty one.
            state.Change(() =>
            {
                device.Description = q["devicedescription"].ToString();
                device.Platform = q["deviceplatform"].ToString();
                device.Name = q["devicename"].ToString();
            });
            // Comes after the change, so LoggedIn handlers see the device's new name and platform.
            var sessionId = state.StartLogin(device);
            SessionCookies.SetSession(http, sessionId);
            SessionCookies.SetLoadBalancer(http, DevServerState.NewSessionId());
            // An offset of 5000 makes the reply's timestamp 5 seconds ahead of the server's clock.
            var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + state.ClockOffsetMilliseconds;
            var details = new Dictionary<string, object?>
            {
                ["usermessage"] = "",
                ["firstname"] = user.FirstName,
                ["lastname"] = user.LastName,
                ["localserverid"] = state.LocalServerId,
                ["timestamp"] = now.ToString(System.Globalization.CultureInfo.InvariantCulture),
                ["useremailaddress"] = user.EmailAddress,
                ["phonenumber"] = user.PhoneNumber,
                ["useremailvalidated"] = user.EmailValidated,
                ["emailentryrequired"] = user.EmailEntryRequired && !user.EmailValidated,
                ["emailpinrequired"] = false,
                ["userfeedbackurl"] = "",
                ["userfeedbackrequired"] = false,
                ["userfeedbackheader"] = "",
                ["userfeedbacktext"] = "",
                ["webstoreurl"] = "",
            };
            return Results.Text(JsonSerializer.Serialize(details), "application/json");
        });
        routes.MapGet(DevServerPaths.PagesPath + "/logout.jsp", (HttpContext http) =>
        {
            // The result is ignored: a request without a live session is answered "ok" too.
            state.EndLogin(SessionCookies.SessionOf(http));
            return Results.Text("ok");
        });
    }
}
