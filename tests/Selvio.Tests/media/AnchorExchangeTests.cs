using System.Numerics;
using Engine;
using Engine.Platform.AR;
using QOV;
using Workspace;

namespace SelvioTests.media;

/// <summary>
/// The provider of an AR context (A, running the simulated AR session) and the author of a stamp in it (B)
/// over the DevServer relay: A anchors B's stamp, the session refines the anchor, A's scene packets carry the
/// anchor record until B's stamp comes back moved with the record's time, and then A stops sending it.
/// </summary>
public class AnchorExchangeTests : SceneCallTests
{
    private readonly SimulatedArSession _session = new();
    private SceneObject _ar = null!;
    private double _time;

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();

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
        Call.A.Context.contextMode = ContextMode.Sharing;
        Scene(Call.A).sceneManager!.SetARMode();
    }

    public override async Task DisposeAsync()
    {
        ArHelper.Platform = () => null;
        SceneObject.DestroyImmediate(_ar);
        _session.Dispose();
        await base.DisposeAsync();
    }

    /// <summary>One frame of the AR platform on A: its anchor reports arrive here.</summary>
    private void Tick()
    {
        _time += 1.0 / 30;
        As(Call.A, () => _session.Update(_time));
    }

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
        Symbol? Stamp(MediaCallHarness.Device on) => on == Call.B
            ? Scene(Call.B).localParticipant.symbols.FirstOrDefault(s => SceneParticipant.Alive(s) && s!.symbolId == 0)
            : Scene(Call.A).GetParticipant(MediaCallHarness.DeviceB)?.symbols.FirstOrDefault(s => SceneParticipant.Alive(s) && s!.symbolId == 0);

        var placed = new Vector3(0.25f, 0.5f, 1.5f);
        Draw(Call.B, 0, placed);
        SendUntil(Call.B, SetB, Call.A, GetA, () => Stamp(Call.A)?.actualPos == placed);

        // A anchored the copy of B's stamp; its map then moves the anchor a little.
        var copy = Stamp(Call.A)!;
        Assert.NotNull(Scene(Call.A).sceneManager!.planeEstimator); // each context scene gets its estimator
        var anchors = ArHelper.arAnchorHelper!;
        Assert.NotNull(anchors.GetAnchorWithSymbol(copy));
        var shift = new Vector3(0.02f, -0.01f, 0.03f);
        _session.Refine(p => p with { Position = p.Position + shift });
        Tick();
        var refined = placed + shift;
        Assert.Equal(refined, copy.actualPos);
        var record = Scene(Call.A).sceneManager!.anchorUpdates[copy];
        Assert.Equal((MediaCallHarness.DeviceB, copy.id), (record.participantDeviceId, record.symbolArrayId));

        // A's packets carry the record; B moves its own stamp there and takes the record's time.
        var own = Stamp(Call.B)!;
        SendUntil(Call.A, SetA, Call.B, GetB, () => own.actualPos == refined);
        Assert.Equal(record.updateTime, own.updateTime);
        Assert.Single(Scene(Call.A).sceneManager!.anchorUpdates);

        // B's next packets bring the stamp back with that time: A's record is stale and no longer sent.
        SendUntil(Call.B, SetB, Call.A, GetA, () => copy.updateTime == record.updateTime);
        Assert.True(MediaCallHarness.WaitFor(() =>
        {
            As(Call.A, () =>
            {
                SceneManager.sceneUpdateNeeded = true;
                SetA.FrameStep();
            });
            return Scene(Call.A).sceneManager!.anchorUpdates.Count == 0;
        }));
        Assert.Equal(refined, copy.actualPos);
    }
}
