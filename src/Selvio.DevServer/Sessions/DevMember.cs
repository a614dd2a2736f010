namespace SelvioDevServer.Sessions;

/// <summary>One device entry of a session: "added" (invited), "active" or "inactive" (on hold).</summary>
public sealed class DevMember
{
    public required long UserId { get; init; }
    public long DeviceId { get; set; }
    public string Status { get; set; } = "added";
    public long LastModified { get; set; }
    public string AnswerToken { get; set; } = "";
}
