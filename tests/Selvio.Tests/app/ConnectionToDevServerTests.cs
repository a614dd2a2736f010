/*
 * Starts the server in InitializeAsync with a client folder that the test then sets as the
 * application's data path, so both sides share what the server leaves there. The test builds the
 * scene, runs frames until the static connected flag is set, and checks the server's recorder for
 * the ping. DisposeAsync stops the server before it clears the static client state and deletes the
 * folder.
 */
using ComponentControllerNamespace;
using Engine;
using SelvioDevServer;

namespace SelvioTests.app;

/// <summary>The main scene reaching a real DevServer over loopback HTTPS through the pins it published.</summary>
public class ConnectionToDevServerTests : IAsyncLifetime
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "selvio-connect-" + Guid.NewGuid().ToString("N"));
    private DevServerHost _server = null!;

    public async Task InitializeAsync()
    {
        SpineHarness.ResetStatics();
        _server = new DevServerHost(new DevServerOptions
        {
            Port = 0,
            DataFolder = Path.Combine(_root, "server"),
            ClientDataFolder = Path.Combine(_root, "client"),
        });
        await _server.StartAsync();
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        // Pins and connections are static, so they are dropped here; a later test would otherwise
        // meet those of a stopped server.
        QOVHTTPCertificate.Configure(new CertificatePinSettings());
        QOVHTTPClient.ResetConnections();
        SpineHarness.ResetStatics();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Fact]
    public void The_connection_stage_pings_the_development_server_and_steps_forward()
    {
        var loop = new EngineLoop(new ManualClock());
        Application.PersistentDataPath = Path.Combine(_root, "client");
        var scene = MainScene.Build(SpineHarness.Configuration());
        // The clock is manual, so each poll has to run a frame itself; waiting alone would not
        // move the scene.
        Waiting.Until(() =>
        {
            if (InitializationManager._isConnected) return true;
            loop.RunFrames(1, 0.02);
            return false;
        });
        Assert.True(InitializationManager._isConnected);
        Assert.Equal(_server.EntryUrl, InitializationManager._entryOperationalUnit);
        var ping = _server.Recorder.Last("/pages/serverping.jsp");
        Assert.NotNull(ping);
        Assert.Equal("GET", ping!.Method);
        loop.RunFrames(3);
        Assert.True(scene.RegistrationObject.ActiveInHierarchy || scene.Controller.DeepestActiveStage() >= TransitionContext.connection);
    }
}
