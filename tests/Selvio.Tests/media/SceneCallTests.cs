using System.Numerics;
using Engine;
using QOV;
using SelvioTests.transport;
using Workspace;

namespace SelvioTests.media;

/// <summary>
/// Two devices of one call over the DevServer relay, each with its scene upload and download channel and
/// their streams open, and the steps the scene tests take as one device or the other.
/// </summary>
public abstract class SceneCallTests : IAsyncLifetime
{
    private protected readonly DevServerFixture DevServer = new();
    private protected MediaCallHarness Call = null!;
    private protected WorkspaceSessionManager Sessions = null!;
    private protected SetScene SetA = null!, SetB = null!;
    private protected GetScene GetA = null!, GetB = null!;

    public virtual async Task InitializeAsync()
    {
        await DevServer.InitializeAsync();
        Call = new MediaCallHarness(DevServer);
        Sessions = new SceneObject("sessions").AddComponent<WorkspaceSessionManager>();
        SetA = Call.A.Add<SetScene>();
        GetA = Call.A.Add<GetScene>();
        SetB = Call.B.Add<SetScene>();
        GetB = Call.B.Add<GetScene>();
        var relay = DevServer.Server.Streaming.Relay;
        Assert.True(Call.OpenStreams(new GetSetBase[] { SetA, GetA }, new GetSetBase[] { SetB, GetB }, () =>
            relay.OpenCount(MediaCallHarness.Sid, "scene", MediaCallHarness.DeviceA) > 0 &&
            relay.OpenCount(MediaCallHarness.Sid, "scene", MediaCallHarness.DeviceB) > 0 &&
            MediaCallHarness.ReadyUploads(HttpStreamPayloadTypes.Scene) > 1));
    }

    public virtual async Task DisposeAsync()
    {
        Call.Dispose();
        SceneObject.DestroyImmediate(Sessions.Owner);
        Selvio.wsSesMngr = null;
        await DevServer.DisposeAsync();
    }

    /// <summary>
    /// The process-wide device identity, current session and toolbar follow the device that acts: only its scene
    /// manager listens to the toolbar's events.
    /// </summary>
    private protected void As(MediaCallHarness.Device device, Action act)
    {
        InitializationManager._deviceId = device == Call.A ? MediaCallHarness.DeviceA : MediaCallHarness.DeviceB;
        Sessions.currentSession = device.Session;
        Scene(Call.A).sceneManager!.Enabled = device == Call.A;
        Scene(Call.B).sceneManager!.Enabled = device == Call.B;
        act();
    }

    private protected static ContextScene Scene(MediaCallHarness.Device d) => d.Context.scene!;

    /// <summary>A person's stamp: choose it on the toolbar, tap where it goes, double-tap to leave it there.</summary>
    private protected void Draw(MediaCallHarness.Device d, int type, Vector3 at) => As(d, () =>
    {
        UiEventSymbolClass.Raise_uiEventSymbol(type);
        var manager = Scene(d).sceneManager!;
        manager.curActiveSymbol!.TapDetectionEventOnClickInDrawArea(at);
        manager.OnTapDown(2);
    });
}
