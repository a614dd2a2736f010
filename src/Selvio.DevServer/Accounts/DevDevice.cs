namespace SelvioDevServer.Accounts;

/// <summary>One registered device of a user, with the password issued to it.</summary>
public sealed class DevDevice
{
    public required long DeviceId { get; init; }
    public required long UserId { get; init; }
    public required string Password { get; set; }
    public string UniqueDeviceId { get; set; } = "";
    public string Description { get; set; } = "";
    public string Platform { get; set; } = "";
    public string Name { get; set; } = "";
}
