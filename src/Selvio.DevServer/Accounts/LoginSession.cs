using SQLite;

namespace SelvioDevServer.Accounts;

/// <summary>
/// A logged-in device, found by its session cookie; also holds its e-mail verification in progress (memory
/// only). The stored row names the cookie by its hash, so the database holds no usable cookie.
/// </summary>
[Table("logins")]
public sealed class LoginSession
{
    [PrimaryKey] public string CookieHash { get; set; } = "";
    public long UserId { get; init; }
    public long DeviceId { get; init; }
    [Ignore] public string PendingEmail { get; set; } = "";
    [Ignore] public string EmailCode { get; set; } = "";
    [Ignore] public int WrongEmailCodes { get; set; }
}
