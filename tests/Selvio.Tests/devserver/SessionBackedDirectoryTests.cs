/*
 * Puts the relay's and the call-state store's directories over one DevSessions and checks that
 * both answer from it. Creating a call joins the caller's device alone; the callee's device
 * appears after Accept, with no call to either directory in between.
 */
using SelvioDevServer.Sessions;

namespace SelvioTests.devserver;

/// <summary>The relay and the call-state store take their participants from the session service.</summary>
public class SessionBackedDirectoryTests
{
    [Fact]
    public void Only_devices_that_joined_a_call_take_part_in_its_media_and_call_state()
    {
        var sessions = new DevSessions();
        sessions.AddUser(1, "Ada", "A", "+491", 11);
        sessions.AddUser(2, "Bo", "B", "+492", 22);
        var call = sessions.Create(1, 11, 2);
        var cookies = new Dictionary<string, long> { ["a"] = 11, ["b"] = 22 };
        // Turns a login cookie into a device id; a missing or unknown cookie gives null, which
        // TryIdentify reports as false.
        var relay = new SessionBackedParticipants(sessions, c => c != null && cookies.TryGetValue(c, out var d) ? d : null);
        var store = new SessionBackedLocalStateDirectory(sessions, c => c != null && cookies.TryGetValue(c, out var d) ? d : null);

        Assert.DoesNotContain(22L, relay.ParticipantsOf(call.SessionId)); // invited, not yet joined
        Assert.Equal(SessionAnswer.Done, sessions.Accept(call.SessionId, 2, 22));
        Assert.Contains(11L, relay.ParticipantsOf(call.SessionId));
        Assert.Contains(22L, relay.ParticipantsOf(call.SessionId));
        Assert.True(relay.TryIdentify("b", out var device) && device == 22);
        Assert.False(relay.TryIdentify("stranger", out _));
        Assert.Equal(call.SessionId, store.SessionOf(22));
        Assert.True(store.IsMember(call.SessionId, 11));
        // A session id that does not exist gives an empty set and no exception.
        Assert.Empty(relay.ParticipantsOf(call.SessionId + 1000));
    }
}
