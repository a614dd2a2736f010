using System.Net;
using SelvioTests.transport;

namespace SelvioTests.signalling;

/// <summary>
/// The session harness logged in to the DevServer as user 100 (device 500); user 200 (device 600, phone
/// +4915100000002) is another account. The manual clock drives the client's own waits; requests take real time.
/// </summary>
public sealed class OnlineSessionsHarness : IDisposable
{
    public readonly SessionsHarness H = new();
    public readonly DevServerFixture Server;
    private readonly string _cookie = Guid.NewGuid().ToString("N");

    public OnlineSessionsHarness(DevServerFixture server)
    {
        Server = server;
        server.TrustDevServer();
        var model = server.Server.Sessions;
        model.AddUser(100, "Ada", "A", "+4915100000001", 500);
        model.AddUser(200, "Bea", "B", "+4915100000002", 600);
        model.RegisterLogin(_cookie, 100, 500);
        QOVHTTPRequest.JSessionCookie = new Cookie("JSESSIONID", _cookie, "/", "127.0.0.1");
        InitializationManager._binaryPath = server.Server.EntryUrl;
        InitializationManager._jspPath = server.Pages;
        InitializationManager._isConnected = true;
        LoginManager._currentOperationalUnit = model.Unit;
        H.Init._toLoggedin = true;
    }

    /// <summary>
    /// Steps frames of 0.02 s until the condition holds. Request time-outs run on frame time too, so each frame
    /// also gives the loopback server a little real time: a 12 s time-out still spans more than a real second.
    /// </summary>
    public void RunUntil(Func<bool> condition, double maxRealSeconds = 30, double frameSeconds = 0.02)
    {
        Waiting.Until(() =>
        {
            if (condition()) return true;
            H.Loop.RunFrames(1, frameSeconds);
            return false;
        }, TimeSpan.FromSeconds(maxRealSeconds));
        Assert.True(condition(), "condition not reached");
    }

    /// <summary>
    /// Runs a routine to its end. Frame time moves while loopback requests are answered in real time, so a
    /// test that measures a wait uses short frames to keep the request's own latency out of the figure.
    /// </summary>
    public void Run(System.Collections.IEnumerator routine, double frameSeconds = 0.02)
    {
        var r = H.Manager.StartRoutine(routine);
        RunUntil(() => r.IsDone, frameSeconds: frameSeconds);
    }

    public int Count(string pathSuffix) => Server.Server.Recorder.Requests.Count(r => r.Path.EndsWith(pathSuffix, StringComparison.Ordinal));

    public void Dispose()
    {
        // The server outlives the test: a global-event poll still held open there would take the events the
        // next test raises for the same device.
        Server.Server.Sessions.EndLogin(_cookie);
        QOVHTTPRequest.JSessionCookie = null;
        InitializationManager._binaryPath = null;
        InitializationManager._jspPath = null;
        H.Dispose();
    }
}
