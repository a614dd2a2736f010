using SelvioDevServer.Contacts;
using SelvioDevServer.Sessions;

namespace SelvioTests.devserver;

/// <summary>The recent calls the server's address book gives each side of a call.</summary>
public class CallHistoryTests
{
    [Fact]
    public async Task An_answered_call_turns_from_missed_to_incoming_and_the_callees_clients_are_told_to_fetch_the_book_again()
    {
        var sessions = new DevSessions();
        var contacts = new DevContacts(sessions);
        sessions.AddUser(1, "Ada", "Alpha", "+491", 11);
        sessions.AddUser(2, "Bea", "Beta", "+492", 22);
        var call = sessions.Create(1, 11, 2);

        Assert.Contains("Missed call", contacts.BookFor(2));
        Assert.Contains("Outgoing call", contacts.BookFor(1));
        Assert.Contains(await sessions.WaitForEvents(22, true, CancellationToken.None), e => e.Type == "updatecontacts");

        Assert.Equal(SessionAnswer.Done, sessions.Accept(call.SessionId, 2, 22));

        Assert.Contains("Incoming call", contacts.BookFor(2));
        Assert.DoesNotContain("Missed call", contacts.BookFor(2));
        Assert.Contains(await sessions.WaitForEvents(22, true, CancellationToken.None), e => e.Type == "updatecontacts");
        // A second accept of the same call (another device of the callee) changes nothing and asks nothing.
        sessions.Accept(call.SessionId, 2, 22);
        Assert.DoesNotContain(await sessions.WaitForEvents(22, true, CancellationToken.None), e => e.Type == "updatecontacts");
    }
}
