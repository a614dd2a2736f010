/*
 * Serves one GET route whose query parameters pick the step: cancel, send a code to an address, or
 * check a code. The session cookie leads to the LoginSession, which holds the pending address, the
 * code and the count of wrong tries, so a verification ends with its login. Only a right code
 * copies the address to the DevUser, through the state's Change, which also saves it.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using SelvioDevServer.Endpoints;

namespace SelvioDevServer.Accounts;

/// <summary>
/// E-mail verification of a logged-in user: an address (a code is "mailed"), then the code. Replies are
/// framed JSON: a 4-byte big-endian length, then the UTF-8 text. Message codes: 1 entry cancelled, 2 code sent,
/// 5 verified, 6 code entry cancelled; error codes: 1 address refused, 3 not logged in, 4 wrong code,
/// 5 too many wrong codes.
/// </summary>
public sealed class EmailEndpoints : IDevServerEndpoints
{
    private static readonly Regex Address = new(@"^[^@\s]+@[^@\s]+\.[^@\s]+$");

    public void Map(IEndpointRouteBuilder routes, DevServerContext server)
    {
        var state = server.State;
        routes.MapGet(DevServerPaths.ServicePath + "/emailmanager", (HttpContext http) =>
        {
            var session = state.Login(SessionCookies.SessionOf(http));
            if (session == null) return Framed(Error(3, "Not logged in"));
            var user = state.User(session.UserId)!;
            var q = http.Request.Query;
            if (q["emailentrycancel"] == "true") return Framed(Message(1, "E-mail entry cancelled", user));
            if (q["emailpincancel"] == "true") return Framed(Message(6, "E-mail verification cancelled", user));
            if (q.ContainsKey("email"))
            {
                var address = q["email"].ToString();
                if (!Address.IsMatch(address)) return Framed(Error(1, "Invalid e-mail address"));
                // Replaces any earlier address and code and sets the wrong count back to 0, so
                // only the latest code can match.
                state.SendEmailCode(session, address);
                return Framed(Message(2, "Verification code sent to " + address, user));
            }
            if (q.ContainsKey("pin"))
            {
                // The code is empty before the first send, after a success and after too many
                // wrong tries.
                if (session.EmailCode.Length == 0) return Framed(Error(5, "No verification in progress"));
                bool verified = false, exhausted = false;
                // Comparing, counting and clearing run under the state's lock, so two requests at
                // once cannot use the same code or lose a count. The outcome leaves through the
                // two captured flags.
                state.Change(() =>
                {
                    if (q["pin"] == session.EmailCode)
                    {
                        user.EmailAddress = session.PendingEmail;
                        user.EmailValidated = true;
                        session.EmailCode = "";
                        verified = true;
                        return;
                    }
                    // With a limit of 3, the first two wrong codes answer error 4; the third
                    // answers 5 and clears the code, so a new one must be requested.
                    exhausted = ++session.WrongEmailCodes >= DevServerState.MaximumWrongCodes;
                    if (exhausted) session.EmailCode = "";
                });
                if (verified) return Framed(Message(5, "E-mail address verified", user));
                return Framed(exhausted ? Error(5, "Too many wrong codes") : Error(4, "Wrong code"));
            }
            return Framed(Error(3, "Nothing to do"));
        });
    }

    private static Dictionary<string, object?> Message(int code, string message, DevUser user) => new()
    {
        ["messagecode"] = code,
        ["message"] = message,
        ["useremailaddress"] = user.EmailAddress,
        ["useremailvalidated"] = user.EmailValidated,
    };

    private static Dictionary<string, object?> Error(int code, string message) => new()
    {
        ["messagecode"] = 0,
        ["message"] = "",
        ["error"] = new Dictionary<string, object?> { ["errorstate"] = true, ["errorcode"] = code, ["errormessage"] = message },
    };

    /// <summary>
    /// The length leaves out its own 4 bytes: 7 bytes of JSON give the prefix 00 00 00 07 and an
    /// 11-byte body.
    /// </summary>
    public static IResult Framed(object reply)
    {
        var json = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(reply));
        var body = new byte[4 + json.Length];
        BinaryPrimitives.WriteInt32BigEndian(body, json.Length);
        json.CopyTo(body, 4);
        return Results.Bytes(body, "application/octet-stream");
    }
}
