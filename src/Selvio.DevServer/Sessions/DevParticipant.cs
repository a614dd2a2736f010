namespace SelvioDevServer.Sessions;

/// <summary>A user the session service knows: names, phone number and registered devices.</summary>
public sealed class DevParticipant
{
    public required long UserId { get; init; }
    public string FirstName { get; set; } = "";
    public string LastName { get; set; } = "";
    public string PhoneNumber { get; set; } = "";
    public List<long> Devices { get; } = new();
}
