namespace SelvioDevServer.Sessions;

/// <summary>One queued global event for a device.</summary>
public sealed record DevGlobalEvent(string SourceUserId, string Type, string Content, long Timestamp);
