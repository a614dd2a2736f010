using SelvioDevServer.Endpoints;

namespace SelvioDevServer.Accounts;

/// <summary>
/// Registration by phone number in three page requests, held together by the session cookie that the first
/// step sets: the number (a code is "texted"), the code ("new", "existing" or "retry"), and the finish, which
/// answers "userId,deviceId,password".
/// </summary>
public sealed class RegistrationEndpoints : IDevServerEndpoints
{
    public void Map(IEndpointRouteBuilder routes, DevServerContext server)
    {
        var state = server.State;
        routes.MapGet(DevServerPaths.PagesPath + "/register-step1.jsp", (HttpContext http) =>
        {
            var phone = http.Request.Query["phone"].ToString();
            if (!IsPhoneNumber(phone)) return OldStylePage.Error("invalid phone number");
            var session = SessionCookies.SessionOf(http);
            if (session == null || state.Registration(session) == null)
            {
                session = DevServerState.NewSessionId();
                SessionCookies.SetSession(http, session);
            }
            // A number that had too many codes or wrong codes lately gets no new code for a while.
            if (state.StartRegistration(session, phone, http.Request.Query["uniquedeviceid"].ToString()) == null)
                return OldStylePage.Error("maximum pin retry exceeded");
            return Results.Text("ok");
        });
        routes.MapGet(DevServerPaths.PagesPath + "/register-step2.jsp", (HttpContext http) =>
        {
            var sessionId = SessionCookies.SessionOf(http);
            var session = state.Registration(sessionId);
            return state.CheckCode(sessionId, http.Request.Query["pin"].ToString()) switch
            {
                DevServerState.CodeCheck.Accepted => Results.Text(state.UserByPhone(session!.PhoneNumber) == null ? "new" : "existing"),
                DevServerState.CodeCheck.Retry => Results.Text("retry"),
                DevServerState.CodeCheck.TooManyWrongCodes => OldStylePage.Error("maximum pin retry exceeded"),
                _ => OldStylePage.Error("restart registration"),
            };
        });
        routes.MapGet(DevServerPaths.PagesPath + "/register-step3.jsp", (HttpContext http) =>
        {
            var sessionId = SessionCookies.SessionOf(http);
            var session = state.Registration(sessionId);
            if (session == null || !session.CodeAccepted) return OldStylePage.Error("restart registration");
            var q = http.Request.Query;
            bool newUser = state.UserByPhone(session.PhoneNumber) == null;
            string first = q["firstname"].ToString(), last = q["lastname"].ToString();
            if (newUser && (first.Length == 0 || last.Length == 0)) return OldStylePage.Error("restart registration");
            var device = state.CompleteRegistration(session, q["uniquedeviceid"].ToString(), q["devicedescription"].ToString(),
                q["deviceplatform"].ToString(), q["devicename"].ToString(), first, last);
            state.EndRegistration(sessionId!);
            return Results.Text($"{device.UserId},{device.DeviceId},{device.Password}");
        });
    }

    /// <summary>International form: "+" and 8 to 15 digits.</summary>
    public static bool IsPhoneNumber(string phone) =>
        phone.Length is >= 9 and <= 16 && phone[0] == '+' && phone.AsSpan(1).IndexOfAnyExceptInRange('0', '9') < 0;
}
