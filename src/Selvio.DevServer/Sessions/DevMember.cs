namespace SelvioDevServer.Sessions;

/// <summary>One device entry of a session: "added" (invited), "active" or "inactive" (on hold).</summary>
public sealed class DevMember
{
    public required long UserId { get; init; }
    public long DeviceId { get; set; }
    public string Status { get; set; } = "added";
    public long LastModified { get; set; }
    public string AnswerToken { get; set; } = "";
    /// <summary>The device's place in the call (the caller 0, then each device in the order it came): picks its colour.</summary>
    public int CallToken { get; set; }
}
