/*
 * Turns HTTP GET queries into calls on the shared DevSessions model and the model's answers into
 * replies. Map registers the handlers; each resolves its login through Who, which also refreshes
 * the device's presence, before it reads or changes a call. Session manager routes go through
 * Operation, which can substitute a scripted error for the work, and the ones that return a
 * SessionAnswer turn it into a reply with Done. No call state is kept here: locking and the
 * raising of events happen inside the model.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using SelvioDevServer.Endpoints;

namespace SelvioDevServer.Sessions;

/// <summary>
/// Heartbeat, global events, the session manager, the phone-number and invitation pages and the ring
/// service, over the in-memory call model. Every request needs a logged-in device.
/// </summary>
public sealed class SessionEndpoints
{
    /// <summary>
    /// The first argument of an error reply. A code has its meaning only within its group, so both
    /// are needed to tell failures apart.
    /// </summary>
    public const int SessionManagerGroup = 8, GlobalEventGroup = 7, NotificationGroup = 9, InfrastructureGroup = 1;
    /// <summary>
    /// NotLoggedIn serves twice: as the HTTP status of the page routes and as the error code of the
    /// service routes.
    /// </summary>
    private const int SessionActivateFailed = 9, SessionDoesNotExist = 10, SessionAcceptFailed = 11, UserNotActive = 13,
        QuitUserDoesNotBelong = 4, RingFailed = 2, NotLoggedIn = 401;

    private readonly DevSessions _model;

    public SessionEndpoints(DevSessions model) => _model = model;

    /// <summary>
    /// A missing, malformed or overflowing value reads as 0, which the model takes as "none given":
    /// "userid=12x" creates a session that invites nobody. Negative numbers pass through.
    /// </summary>
    private static long Long(HttpContext http, string name) =>
        long.TryParse(http.Request.Query[name].ToString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    public void Map(IEndpointRouteBuilder routes, DevServerContext server)
    {
        string svc = DevServerPaths.ServicePath, pages = DevServerPaths.PagesPath;

        routes.MapGet(pages + "/setheartbeat.jsp", (HttpContext http) =>
        {
            if (Who(http) is not { } who) return Results.StatusCode(NotLoggedIn);
            var parties = _model.Heartbeat(who.UserId, who.DeviceId);
            // With no other active device in the caller's calls the body is empty, not an object
            // with an empty list.
            if (parties.Count == 0) return Results.Text("");
            var list = new JsonArray();
            foreach (var (id, stamp) in parties) list.Add(new JsonObject { ["id"] = id, ["timestamp"] = stamp });
            return Results.Text(new JsonObject { ["heartbeats"] = list }.ToJsonString(), "application/json");
        });

        routes.MapGet(svc + "/globalevent/getglobalevent", async (HttpContext http) =>
        {
            if (Who(http) is not { } who) return BinaryJsonReply.Error(InfrastructureGroup, NotLoggedIn, "not logged in");
            // The match is exact: "true" in lower case does not force delivery.
            bool force = string.Equals(http.Request.Query["forcedelivery"], "True", StringComparison.Ordinal);
            // The login is checked again after the wait, through Identify and not Who, so that an
            // ending poll does not count as a sign of life. Presence was noted only when the poll
            // began.
            var events = await _model.WaitForEvents(who.DeviceId, force, http.RequestAborted,
                () => _model.Identify(http) is { } still && still.DeviceId == who.DeviceId);
            var list = new JsonArray();
            foreach (var e in events)
                list.Add(new JsonObject { ["sourceuserid"] = e.SourceUserId, ["type"] = e.Type, ["content"] = e.Content, ["timestamp"] = e.Timestamp });
            return BinaryJsonReply.Of(new JsonObject { ["globalEvents"] = list });
        });

        routes.MapGet(svc + "/sessionmanager/sessionsandmembers", (HttpContext http) =>
            Operation(http, "sessionsandmembers", who => BinaryJsonReply.Of(SessionState(who.UserId))));

        routes.MapGet(svc + "/sessionmanager/sessioncreate", (HttpContext http) =>
            Operation(http, "sessioncreate", who =>
            {
                // The reply carries no session id; the caller finds it in the "updatesession"
                // event that Create raises or in sessionsandmembers.
                _model.Create(who.UserId, who.DeviceId, Long(http, "userid"));
                return BinaryJsonReply.Ok();
            }));

        routes.MapGet(svc + "/sessionmanager/sessionaccept", (HttpContext http) =>
            Operation(http, "sessionaccept", who => Done(_model.Accept(Long(http, "sid"), who.UserId, who.DeviceId), SessionAcceptFailed)));

        routes.MapGet(svc + "/sessionmanager/sessionactivate", (HttpContext http) =>
            Operation(http, "sessionactivate", who => Done(_model.Activate(Long(http, "sid"), who.UserId, who.DeviceId), SessionActivateFailed)));

        routes.MapGet(svc + "/sessionmanager/sessionadduser", (HttpContext http) =>
            Operation(http, "sessionadduser", who => Done(_model.AddUser(Long(http, "sid"), who.UserId, Long(http, "userid")), UserNotActive)));

        // When several targets are given, uninviteuserid wins over quitmydevices, and that over
        // deviceid; with none, only the calling device's own entry leaves.
        routes.MapGet(svc + "/sessionmanager/sessionquit", (HttpContext http) =>
            Operation(http, "sessionquit", who => Done(_model.Quit(Long(http, "sid"), who.UserId, who.DeviceId, Long(http, "uninviteuserid"),
                http.Request.Query["quitmydevices"] == "true", Long(http, "deviceid")), QuitUserDoesNotBelong)));

        routes.MapGet(pages + "/connectbyphonenumber.jsp", (HttpContext http) =>
        {
            if (Who(http) is null) return Results.StatusCode(NotLoggedIn);
            string phone = http.Request.Query["phone"].ToString();
            // Registered numbers are looked up before the format check, so a user stored under an
            // unusual number is still found. A plus sign must arrive as %2B, since a bare one
            // decodes to a space.
            var user = _model.UserByPhone(phone);
            if (user != null) return Results.Text($"call,{user.UserId},{user.FirstName},{user.LastName}");
            // \z, not $: a number followed by a newline is no number.
            if (!Regex.IsMatch(phone, @"^\+[1-9][0-9]{6,14}\z")) return Results.Text("invalidphonenumber");
            return Results.Text("invite," + InviteCode(phone).ToString(CultureInfo.InvariantCulture));
        });

        routes.MapGet(pages + "/invite.jsp", (HttpContext http) =>
        {
            if (Who(http) is null) return Results.StatusCode(NotLoggedIn);
            // Asking also records the code: the first request gets an empty body, a repeat gets
            // "alreadyinvited".
            return Results.Text(_model.Invited(Long(http, "inviteehashcode")) ? "alreadyinvited" : "");
        });

        routes.MapGet(svc + "/notification/ring", (HttpContext http) =>
        {
            if (Who(http) is not { } who) return BinaryJsonReply.Error(InfrastructureGroup, NotLoggedIn, "not logged in");
            var q = http.Request.Query;
            int.TryParse(q["ringcounter"].ToString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int counter);
            // Null means the parameter was absent; present without a value gives an empty string.
            string? hangup = q.ContainsKey("hanguptokenurl") ? q["hanguptokenurl"].ToString() : null;
            // The ring runs before the scripted error is taken, unlike in Operation: a "hangup"
            // takes effect even if the reply then reports a scripted failure, and a refused ring
            // uses up no scripted error.
            var declined = _model.Ring(who.UserId, new DevRing(q["action"].ToString(), counter, Long(http, "sid"), hangup));
            if (declined == null) return BinaryJsonReply.Error(NotificationGroup, RingFailed, "not a member of this session");
            if (_model.TakeScriptedError("ring") is { } code) return BinaryJsonReply.Error(NotificationGroup, code, "scripted");
            return BinaryJsonReply.Of(new JsonObject { ["hangupIds"] = new JsonArray(declined.Select(t => (JsonNode?)t).ToArray()) });
        });
    }

    // A stable code per number, as the back-end's invitation hash.
    public static long InviteCode(string phone)
    {
        long h = 17;
        foreach (char c in phone) h = unchecked(h * 31 + c);
        // The remainder is taken first, so Abs never meets the one long it cannot negate, and the
        // code stays within 0 to 999,999,999. For "+1": 17 * 31 + 43 = 570, then 570 * 31 + 49 =
        // 17719. Different numbers can share a code.
        return Math.Abs(h % 1_000_000_000);
    }

    /// <summary>The logged-in device of the request, which is thereby heard from; null when not logged in.</summary>
    private (long UserId, long DeviceId)? Who(HttpContext http)
    {
        var who = _model.Identify(http);
        // Requests refused later on count as presence too.
        if (who is { } known) _model.Heard(known.DeviceId);
        return who;
    }

    private IResult Operation(HttpContext http, string name, Func<(long UserId, long DeviceId), IResult> run)
    {
        if (Who(http) is not { } who) return BinaryJsonReply.Error(InfrastructureGroup, NotLoggedIn, "not logged in");
        // Taken after the login check and before the work, so a request without login uses up no
        // scripted error and a scripted failure leaves the calls unchanged.
        if (_model.TakeScriptedError(name) is { } code) return BinaryJsonReply.Error(SessionManagerGroup, code, "scripted");
        return run(who);
    }

    /// <summary>
    /// The refusedCode applies only to a user who is invited but has not joined: activating then
    /// gives 9, while an unknown session gives 10 whatever the operation.
    /// </summary>
    private static IResult Done(SessionAnswer answer, int refusedCode) => answer switch
    {
        SessionAnswer.Done => BinaryJsonReply.Ok(),
        SessionAnswer.NotJoined => BinaryJsonReply.Error(SessionManagerGroup, refusedCode, "not a joined member of this session"),
        _ => BinaryJsonReply.Error(SessionManagerGroup, SessionDoesNotExist, "session does not exist"),
    };

    private JsonObject SessionState(long userId)
    {
        var sessions = new JsonArray();
        // The device entries are copies made under the model's lock, so they can be read here
        // while other requests change the call. An invited user without registered devices shows
        // up with device id 0.
        foreach (var (session, users) in _model.SessionsOf(userId))
        {
            var userList = new JsonArray();
            foreach (var (user, devices) in users)
            {
                var deviceList = new JsonArray();
                foreach (var d in devices)
                    deviceList.Add(new JsonObject
                    {
                        ["deviceid"] = d.DeviceId, ["devicestatus"] = d.Status, ["calltoken"] = d.CallToken,
                        ["lastmodified"] = d.LastModified, ["answertoken"] = d.AnswerToken,
                    });
                userList.Add(new JsonObject
                {
                    ["userid"] = user.UserId, ["firstdescription"] = user.FirstName, ["seconddescription"] = user.LastName,
                    ["thirddescription"] = "", ["device"] = deviceList,
                });
            }
            sessions.Add(new JsonObject { ["sessionid"] = session.SessionId, ["operationalunit"] = session.Unit, ["user"] = userList });
        }
        return new JsonObject { ["sessionStateValid"] = true, ["session"] = sessions };
    }
}
