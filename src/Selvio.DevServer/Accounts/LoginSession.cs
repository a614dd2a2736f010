namespace SelvioDevServer.Accounts;

/// <summary>A logged-in device, found by its session cookie; also holds its e-mail verification in progress.</summary>
public sealed class LoginSession
{
    public required long UserId { get; init; }
    public required long DeviceId { get; init; }
    public string PendingEmail { get; set; } = "";
    public string EmailCode { get; set; } = "";
    public int WrongEmailCodes { get; set; }
}
