namespace SelvioDevServer.Sessions;

/// <summary>One ring request as received.</summary>
public sealed record DevRing(string Action, int RingCounter, long SessionId, string? HangupTokenUrl);
