namespace SelvioDevServer.Streaming;

/// <summary>Who may stream: the device behind a session cookie, and the devices taking part in a session.</summary>
public interface IStreamingParticipants
{
    /// <summary>The logged-in device of a session cookie value; false for an unknown or missing cookie.</summary>
    bool TryIdentify(string? sessionCookie, out long deviceId);

    /// <summary>The devices in session <paramref name="sid"/>; empty for an unknown session.</summary>
    IReadOnlyCollection<long> ParticipantsOf(long sid);
}
