using System.Numerics;
using Engine;
using Engine.Platform.AR;
using QOV;
using SelvioTests.transport;
using Workspace;

namespace SelvioTests.media;

/// <summary>
/// The provider of an AR context (A, running the simulated AR session) and the author of a stamp in it (B)
/// over the DevServer relay: A anchors B's stamp, the session refines the anchor, A's scene packets carry the
/// anchor record until B's stamp comes back moved with the record's time, and then A stops sending it.
/// </summary>
[Collection("media streaming")]
public class AnchorExchangeTests : IAsyncLifetime
{
    private readonly DevServerFixture _server = new();
    private MediaCallHarness _call = null!;
    private WorkspaceSessionManager _sessions = null!;
    private SetScene _setA = null!, _setB = null!;
    private GetScene _getA = null!, _getB = null!;
    private readonly SimulatedArSession _session = new();
    private SceneObject _ar = null!;
    private double _time;

    public async Task InitializeAsync()
    {
        await _server.InitializeAsync();
        _call = new MediaCallHarness(_server);
        _sessions = new SceneObject("sessions").AddComponent<WorkspaceSessionManager>();
        _setA = _call.A.Add<SetScene>();
        _getA = _call.A.Add<GetScene>();
        _setB = _call.B.Add<SetScene>();
        _getB = _call.B.Add<GetScene>();
        var relay = _server.Server.Streaming.Relay;
        Assert.True(_call.OpenStreams(new GetSetBase[] { _setA, _getA }, new GetSetBase[] { _setB, _getB }, () =>
            relay.OpenCount(MediaCallHarness.Sid, "scene", MediaCallHarness.DeviceA) > 0 &&
            relay.OpenCount(MediaCallHarness.Sid, "scene", MediaCallHarness.DeviceB) > 0 &&
            MediaCallHarness.ReadyUploads(HttpStreamPayloadTypes.Scene) > 1));

        // A provides its camera context in AR: the AR helper with its anchor helper over the simulated session.
        _ar = new SceneObject("ArHelper");
        _ar.SetActive(false);
        var helper = _ar.AddComponent<ArHelper>();
        helper.anchorHelper = new SceneObject("AR Anchors", _ar).AddComponent<ArAnchorHelper>();
        ArHelper.Platform = () => _session;
        _ar.SetActive(true);
        _session.CheckAvailability();
        _session.Running = true;
        Tick();
        _call.A.Context.contextMode = ContextMode.Sharing;
        Scene(_call.A).sceneManager!.SetARMode();
    }

    public async Task DisposeAsync()
    {
        ArHelper.Platform = () => null;
        SceneObject.DestroyImmediate(_ar);
        _session.Dispose();
        _call.Dispose();
        SceneObject.DestroyImmediate(_sessions.Owner);
        Selvio.wsSesMngr = null;
        await _server.DisposeAsync();
    }

    /// <summary>One frame of the AR platform on A: its anchor reports arrive here.</summary>
    private void Tick()
    {
        _time += 1.0 / 30;
        As(_call.A, () => _session.Update(_time));
    }

    private void As(MediaCallHarness.Device device, Action act)
    {
        InitializationManager._deviceId = device == _call.A ? MediaCallHarness.DeviceA : MediaCallHarness.DeviceB;
        _sessions.currentSession = device.Session;
        Scene(_call.A).sceneManager!.Enabled = device == _call.A;
        Scene(_call.B).sceneManager!.Enabled = device == _call.B;
        act();
    }

    private static ContextScene Scene(MediaCallHarness.Device d) => d.Context.scene!;

    /// <summary>Sends from one device until the other holds what <paramref name="done"/> asks for.</summary>
    private void SendUntil(MediaCallHarness.Device from, SetScene send, MediaCallHarness.Device to, GetScene receive, Func<bool> done)
    {
        Assert.True(MediaCallHarness.WaitFor(() =>
        {
            As(from, () =>
            {
                SceneManager.sceneUpdateNeeded = true;
                send.FrameStep();
            });
            As(to, () => receive.CheckMediaPool());
            return done();
        }));
    }

    [Fact]
    public void The_provider_refines_the_authors_stamp_and_the_author_takes_the_new_place()
    {
        Symbol? Stamp(MediaCallHarness.Device on) => on == _call.B
            ? Scene(_call.B).localParticipant.symbols.FirstOrDefault(s => SceneParticipant.Alive(s) && s!.symbolId == 0)
            : Scene(_call.A).GetParticipant(MediaCallHarness.DeviceB)?.symbols.FirstOrDefault(s => SceneParticipant.Alive(s) && s!.symbolId == 0);

        As(_call.B, () =>
        {
            UiEventSymbolClass.Raise_uiEventSymbol(0);
            var manager = Scene(_call.B).sceneManager!;
            manager.curActiveSymbol!.TapDetectionEventOnClickInDrawArea(new Vector3(0.25f, 0.5f, 1.5f));
            manager.OnTapDown(2);
        });
        var placed = new Vector3(0.25f, 0.5f, 1.5f);
        SendUntil(_call.B, _setB, _call.A, _getA, () => Stamp(_call.A)?.actualPos == placed);

        // A anchored the copy of B's stamp; its map then moves the anchor a little.
        var copy = Stamp(_call.A)!;
        Assert.NotNull(Scene(_call.A).sceneManager!.planeEstimator); // each context scene gets its estimator
        var anchors = ArHelper.arAnchorHelper!;
        Assert.NotNull(anchors.GetAnchorWithSymbol(copy));
        var shift = new Vector3(0.02f, -0.01f, 0.03f);
        _session.Refine(p => p with { Position = p.Position + shift });
        Tick();
        var refined = placed + shift;
        Assert.Equal(refined, copy.actualPos);
        var record = Scene(_call.A).sceneManager!.anchorUpdates[copy];
        Assert.Equal((MediaCallHarness.DeviceB, copy.id), (record.participantDeviceId, record.symbolArrayId));

        // A's packets carry the record; B moves its own stamp there and takes the record's time.
        var own = Stamp(_call.B)!;
        SendUntil(_call.A, _setA, _call.B, _getB, () => own.actualPos == refined);
        Assert.Equal(record.updateTime, own.updateTime);
        Assert.Single(Scene(_call.A).sceneManager!.anchorUpdates);

        // B's next packets bring the stamp back with that time: A's record is stale and no longer sent.
        SendUntil(_call.B, _setB, _call.A, _getA, () => copy.updateTime == record.updateTime);
        Assert.True(MediaCallHarness.WaitFor(() =>
        {
            As(_call.A, () =>
            {
                SceneManager.sceneUpdateNeeded = true;
                _setA.FrameStep();
            });
            return Scene(_call.A).sceneManager!.anchorUpdates.Count == 0;
        }));
        Assert.Equal(refined, copy.actualPos);
    }
}
