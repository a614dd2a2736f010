/*
 * Checks how ArAnchorHelper ties platform anchors to symbols while the scene is in AR mode. The
 * constructor opens the camera, creates a context and switches its manager to AR; Place then adds
 * a symbol and positions it, which gives it an anchor. The simulated session plays the platform's
 * part by refining or dropping anchors. Such changes reach the symbols only when the loop runs, so
 * tests step frames before looking at them.
 */
using System.Numerics;
using Engine;
using Engine.Platform.AR;
using Workspace;

namespace SelvioTests.workspace.ar;

/// <summary>Anchors of symbols in AR through the main scene's AR helper and the simulated session.</summary>
public class ArAnchorTests : IDisposable
{
    private readonly ArSessionHarness _h = new();
    private readonly WorkspaceContext _context;
    private readonly SceneManager _manager;
    private readonly ArAnchorHelper _anchors;

    public ArAnchorTests()
    {
        _h.OpenCamera();
        (_context, _, _manager) = _h.NewContext();
        _manager.SetARMode();
        _anchors = ArHelper.arAnchorHelper!;
        Assert.Same(_h.Helper.anchorHelper, _anchors);
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// The id is read from the list's count before the symbol is added, so it equals its index: 0
    /// for a participant's first. The position comes last, when id and list entry are in place.
    /// </summary>
    private Symbol Place(SceneParticipant participant, Vector3 at)
    {
        var symbol = participant.CreateSymbol(0)!;
        symbol.id = participant.symbols.Count;
        participant.symbols.Add(symbol);
        symbol.SetPosition(at, false, true);
        return symbol;
    }

    private SceneParticipant Local => _context.scene!.localParticipant;

    [Fact]
    public void A_placed_symbol_gets_one_anchor_that_small_changes_keep_and_a_move_remakes()
    {
        var unplaced = Local.CreateSymbol(0)!;
        Local.symbols.Add(unplaced);
        // The symbol is in the list but was never given a position, so the request makes no
        // anchor.
        unplaced.ARAnchorUpdateRequest();
        Assert.Null(unplaced.anchorGO);

        var symbol = Place(Local, new Vector3(0.1f, 0.2f, 1.5f));
        var first = _anchors.GetAnchorWithSymbol(symbol)!;
        Assert.Same(symbol.anchorGO, first.Owner);
        Assert.Same(_anchors.Owner, first.Owner.Parent);
        Assert.Equal(symbol.actualPos, first.Owner.Transform.Position);

        // A shift of 0.000002 and a turn of 0.001 rad are too small to replace the anchor; the
        // move of 0.2 along x further down is not.
        symbol.SetPosition(symbol.actualPos + new Vector3(2e-6f, 0, 0), false, true);
        symbol.SetRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1e-3f), true);
        Assert.Same(first, _anchors.GetAnchorWithSymbol(symbol));

        symbol.SetPosition(new Vector3(0.3f, 0.2f, 1.5f), false, true);
        var second = _anchors.GetAnchorWithSymbol(symbol)!;
        Assert.NotSame(first, second);
        Assert.Single(_anchors.arAnchors);
        // The map is right at once, but the old object and its platform anchor are checked only
        // after a step has carried out the destruction.
        _h.Loop.Step();
        Assert.True(first.Owner.IsDestroyed);
        Assert.Single(_h.Session.Anchors);
    }

    [Fact]
    public void A_refinement_moves_own_symbols_to_be_resent_and_queues_an_update_record_for_a_peers_symbol()
    {
        var own = Place(Local, new Vector3(0.1f, 0.2f, 1.5f));
        var peer = _context.scene!.GetOrCreateParticipant(707);
        var theirs = Place(peer, new Vector3(-0.2f, 0, 2f));
        long ownTime = own.updateTime, theirTime = theirs.updateTime;
        Assert.Equal(2, _anchors.arAnchors.Count);

        var shift = new Vector3(0.01f, -0.02f, 0.005f);
        _h.Session.Refine(p => p with { Position = p.Position + shift });
        _h.Loop.RunFrames(2, 1.0 / 30);

        // Own symbols take the shift directly: 0.1 + 0.01, 0.2 - 0.02 and 1.5 + 0.005.
        Assert.Equal(new Vector3(0.11f, 0.18f, 1.505f), own.actualPos);
        Assert.True(own.updateTime >= ownTime);
        Assert.False(_manager.anchorUpdates.ContainsKey(own));
        var record = _manager.anchorUpdates[theirs];
        // A peer's symbol gets a record keyed by the symbol itself. Its time is one above the
        // symbol's last, which makes it the newer state.
        Assert.Equal((707L, theirs.id, theirTime + 1), (record.participantDeviceId, record.symbolArrayId, record.updateTime));
        Assert.Equal(new Vector3(-0.19f, -0.02f, 2.005f), record.position);
        Assert.True(SceneManager.sceneUpdateNeeded);
    }

    [Fact]
    public void Anchors_dropped_by_the_platform_leave_the_map_and_a_destroyed_context_flushes_the_rest()
    {
        var a = Place(Local, new Vector3(0.1f, 0.2f, 1.5f));
        var b = Place(Local, new Vector3(0.4f, 0.2f, 1.5f));
        var anchorA = _anchors.GetAnchorWithSymbol(a)!;
        _h.Session.Drop(anchorA);
        _h.Loop.RunFrames(2, 1.0 / 30);
        Assert.True(anchorA.Owner.IsDestroyed);
        Assert.Null(_anchors.GetAnchorWithSymbol(a));
        Assert.NotNull(_anchors.GetAnchorWithSymbol(b));

        // The context's end reaches the helper through the main scene's hook.
        var contextObject = new SceneObject("context");
        var context = contextObject.AddComponent<CameraContextShare>();
        // The new context shares the scene that holds symbol b, so its destruction flushes b's
        // anchor.
        context.scene = _context.scene;
        SceneObject.DestroyImmediate(contextObject);
        Assert.Empty(_anchors.arAnchors);
        Assert.Null(b.anchorGO);
        // Map and symbol are cleared immediately; the session's own list is checked after one more
        // step.
        _h.Loop.Step();
        Assert.Empty(_h.Session.Anchors);
    }
}
