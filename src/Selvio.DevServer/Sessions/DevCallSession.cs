namespace SelvioDevServer.Sessions;

/// <summary>One call session of the development back-end.</summary>
public sealed class DevCallSession
{
    public required long SessionId { get; init; }
    public required string Unit { get; init; }
    public List<DevMember> Members { get; } = new();
    /// <summary>Answer tokens of invitations the callee declined, for the ringer's hang-up list.</summary>
    public List<string> Declined { get; } = new();

    private readonly Dictionary<long, int> _callTokens = new();

    /// <summary>
    /// The call token of a device: given once, the next free one, and kept while the call lasts (an invited
    /// device that answers keeps the one its invitation had), so that each participant keeps its own colour.
    /// </summary>
    public int CallTokenOf(long deviceId)
    {
        if (!_callTokens.TryGetValue(deviceId, out var token)) _callTokens[deviceId] = token = _callTokens.Count;
        return token;
    }
}
