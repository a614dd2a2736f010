namespace SelvioDevServer.Accounts;

/// <summary>A registration in progress, kept under its session cookie between the three steps.</summary>
public sealed class RegistrationSession
{
    public required string PhoneNumber { get; set; }
    public required string Code { get; set; }
    public string UniqueDeviceId { get; set; } = "";
    public int WrongCodes { get; set; }
    public bool CodeAccepted { get; set; }
}
