namespace SelvioDevServer.Sessions;

/// <summary>One call session of the development back-end.</summary>
public sealed class DevCallSession
{
    public required long SessionId { get; init; }
    public required string Unit { get; init; }
    public List<DevMember> Members { get; } = new();
    /// <summary>Answer tokens of invitations the callee declined, for the ringer's hang-up list.</summary>
    public List<string> Declined { get; } = new();
}
