using SelvioDevServer.Sessions;

namespace SelvioTests.e2e;

/// <summary>
/// A client that logs out and in again leaves its old long poll open on the server; that poll must not take
/// the events meant for the new one (the new login would never hear of an incoming or changed call).
/// </summary>
public class GlobalEventPollTests
{
    [Theory]
    [InlineData(false, false)] // the old poll's login ended
    [InlineData(true, true)]   // the old poll's client went away
    public async Task An_abandoned_poll_leaves_the_events_to_the_live_poll(bool stillListening, bool cancelled)
    {
        var model = new DevSessions { EventHoldTime = TimeSpan.FromSeconds(20) };
        model.AddUser(100, "Ada", "A", "+4915100000001", 500);
        using var gone = new CancellationTokenSource();
        var stale = model.WaitForEvents(500, false, gone.Token, () => stillListening);
        var live = model.WaitForEvents(500, false, CancellationToken.None, () => true);
        if (cancelled) gone.Cancel();

        model.RaiseFor(100, "updatesession", "700");

        var staleGot = await stale.WaitAsync(TimeSpan.FromSeconds(10));
        var liveGot = await live.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Empty(staleGot);
        Assert.Equal("updatesession", Assert.Single(liveGot).Type);
    }
}
