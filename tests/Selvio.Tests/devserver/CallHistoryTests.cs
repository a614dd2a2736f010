/*
 * Drives calls between two users directly on the session store, without a running server, and
 * reads the result in two ways: the text of each user's book, and the "updatecontacts" events
 * waiting for the callee's device. Reading events uses them up, so each check covers only what
 * happened since the previous read.
 */
using SelvioDevServer.Contacts;
using SelvioDevServer.Sessions;

namespace SelvioTests.devserver;

/// <summary>The recent calls the server's address book gives each side of a call.</summary>
public class CallHistoryTests
{
    private readonly DevSessions _sessions = new();
    private readonly DevContacts _contacts;

    /// <summary>
    /// The book is built over the same session store the tests act on, so a call made there shows
    /// up in it. User 1 has device 11 and user 2 has device 22.
    /// </summary>
    public CallHistoryTests()
    {
        _contacts = new DevContacts(_sessions);
        _sessions.AddUser(1, "Ada", "Alpha", "+491", 11);
        _sessions.AddUser(2, "Bea", "Beta", "+492", 22);
    }

    private async Task<bool> ToldToFetch(long device) =>
        (await _sessions.WaitForEvents(device, true, CancellationToken.None)).Any(e => e.Type == "updatecontacts");

    [Fact]
    public async Task A_ringing_call_is_incoming_and_stays_so_once_answered()
    {
        var call = _sessions.Create(1, 11, 2);
        Assert.Contains("Outgoing call", _contacts.BookFor(1));
        Assert.Contains("Incoming call", _contacts.BookFor(2));
        Assert.DoesNotContain("Missed call", _contacts.BookFor(2));
        Assert.True(await ToldToFetch(22));

        Assert.Equal(SessionAnswer.Done, _sessions.Accept(call.SessionId, 2, 22));
        Assert.Contains("Incoming call", _contacts.BookFor(2));
        // The answer changes nothing in the book, and the end of an answered call neither.
        Assert.False(await ToldToFetch(22));
        _sessions.Quit(call.SessionId, 1, 11, 0, true, 0);
        Assert.DoesNotContain("Missed call", _contacts.BookFor(2));
        Assert.False(await ToldToFetch(22));
    }

    public static TheoryData<string> EndsOfRinging => new() { "declined", "caller hung up", "ringer gave up", "caller went silent" };

    [Theory]
    [MemberData(nameof(EndsOfRinging))]
    public async Task A_call_that_stops_ringing_unanswered_turns_missed_and_the_callee_is_told(string end)
    {
        long now = 1_000_000;
        _sessions.Clock = () => now;
        var call = _sessions.Create(1, 11, 2);
        // Takes the event the ringing itself caused; otherwise the last assertion would pass even
        // if the end of the call announced nothing.
        await ToldToFetch(22);
        switch (end)
        {
            case "declined": _sessions.Quit(call.SessionId, 2, 22, 0, true, 0); break;
            case "caller hung up": _sessions.Quit(call.SessionId, 1, 11, 0, true, 0); break;
            case "ringer gave up": _sessions.Ring(1, new DevRing("hangup", 9, call.SessionId, null)); break;
            case "caller went silent":
                // The clock lambda captures this variable, so raising it moves the server's time
                // one millisecond past the presence timeout without waiting.
                now += (long)_sessions.PresenceTimeout.TotalMilliseconds + 1;
                Assert.True(_sessions.EndAbsent());
                break;
        }
        Assert.Contains("Missed call", _contacts.BookFor(2));
        // The case name is the failure message, showing which ending went unannounced.
        Assert.True(await ToldToFetch(22), end);
    }
}
