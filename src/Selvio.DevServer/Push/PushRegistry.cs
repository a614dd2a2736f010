using System.Collections.Concurrent;

namespace SelvioDevServer.Push;

/// <summary>One device's push registration: the cloud id as the device gave it, and its push service's kind.</summary>
public sealed record PushRegistration(long UserId, long DeviceId, string CloudId, string CloudType);

/// <summary>What a push service would carry to a device for a call ringing it: the call and the device's answer token.</summary>
public sealed record CallPush(string CloudId, string CloudType, long SessionId, string AnswerToken);

/// <summary>
/// The devices registered for push messages, by device. This server sends no pushes itself (it has no
/// push service to reach); it can say which push a ringing call would send to a registered device.
/// </summary>
public sealed class PushRegistry
{
    private readonly ConcurrentDictionary<long, PushRegistration> _byDevice = new();

    public void Register(PushRegistration registration) => _byDevice[registration.DeviceId] = registration;

    public PushRegistration? Of(long deviceId) => _byDevice.TryGetValue(deviceId, out var r) ? r : null;

    public int Count => _byDevice.Count;

    /// <summary>The pushes the calls now ringing <paramref name="deviceId"/> would send it (none when it is not registered).</summary>
    public List<CallPush> CallPushesFor(long deviceId, Sessions.DevSessions sessions)
    {
        var pushes = new List<CallPush>();
        if (Of(deviceId) is not { } registration) return pushes;
        foreach (var session in sessions.Sessions)
            foreach (var member in session.Members)
                if (member.DeviceId == deviceId && member.Status == "added" && member.AnswerToken != "")
                    pushes.Add(new CallPush(registration.CloudId, registration.CloudType, session.SessionId, member.AnswerToken));
        return pushes;
    }
}
