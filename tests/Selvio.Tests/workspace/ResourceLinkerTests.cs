/*
 * Drives a ResourceLinker by hand and reads what it did to its resource. The constructor hangs a
 * RecordingResource on a switched-off object, gives it to a linker, and creates sessions 7 and 8
 * as holders. Tests then call LinkResource and UnlinkResource, step the manual clock with
 * _h.Seconds, and compare the "open" and "close" entries in Log. The last two tests leave that
 * pair aside and look at the linkers and components the main scene sets up itself.
 */
using Engine;

namespace SelvioTests.workspace;

/// <summary>Link semantics on the manual clock: first link opens, last unlink closes at once or after 1.5 s.</summary>
public sealed class ResourceLinkerTests : IDisposable
{
    private readonly WorkspaceHarness _h = new();
    private readonly ResourceLinker _linker;
    private readonly RecordingResource _resource;
    private readonly WorkspaceSession _call, _other;

    /// <summary>Stands in for a media component: records being switched on and off.</summary>
    private sealed class RecordingResource : Behaviour
    {
        public readonly List<string> Log = new();
        protected override void OnActivate() => Log.Add("open");
        protected override void OnDeactivate() => Log.Add("close");
    }

    /// <summary>
    /// The resource's object is switched off before the component is added, so OnActivate has not
    /// run and Log is empty until something switches it on.
    /// </summary>
    public ResourceLinkerTests()
    {
        var obj = new SceneObject("Recording resource", _h.S.SharedResources.Owner);
        obj.SetActive(false);
        _resource = obj.AddComponent<RecordingResource>();
        _linker = new SceneObject("Links", _h.S.SharedResources.Owner).AddComponent<ResourceLinker>();
        _linker.resource = _resource;
        // Both sessions must be in the workspace before GetSession can hand them out as holders.
        _h.Workspace.UpdateSessionState(signalling.SessionFixtures.State(
            signalling.SessionFixtures.Sess(7, "100:500:active"), signalling.SessionFixtures.Sess(8, "100:500:active")));
        _call = _h.Workspace.GetSession(7)!;
        _other = _h.Workspace.GetSession(8)!;
    }

    public void Dispose() => _h.Dispose();

    [Fact]
    public void The_first_link_opens_and_the_same_link_twice_is_one_holder()
    {
        var events = new List<string>();
        _linker.OnLink += l => events.Add("link " + l);
        _linker.OnUnlink += l => events.Add("unlink " + l);
        _linker.LinkResource(_call, 42, "default");
        _linker.LinkResource(_call, 42, "default");
        Assert.Equal(new[] { "open" }, _resource.Log);
        Assert.Single(_linker.links);
        _linker.UnlinkResource(_call, 42, "default", false);
        // The second, identical LinkResource raises OnLink again although links keeps a single
        // entry, so listeners cannot count holders by events. A link prints as
        // name/session/context here, while WorkspaceHarness.Links puts the session first.
        Assert.Equal(new[] { "link default/7/42", "link default/7/42", "unlink default/7/42" }, events);
        // 1.4 s stays inside the 1.5 s wait; the further 0.2 s makes 1.6 s and passes it.
        _h.Seconds(1.4);
        Assert.Equal(new[] { "open" }, _resource.Log);
        _h.Seconds(0.2);
        Assert.Equal(new[] { "open", "close" }, _resource.Log);
    }

    [Fact]
    public void A_link_inside_the_wait_keeps_the_resource_on_after_it()
    {
        _linker.LinkResource(_call, "default");
        _linker.UnlinkResource(_call, "default", false);
        _h.Seconds(1.0);
        _linker.LinkResource(_other, "default");
        // 3 s have now passed since the unlink, so a close still pending from it would show up in
        // Log.
        _h.Seconds(2.0);
        Assert.Equal(new[] { "open" }, _resource.Log);
        _linker.UnlinkResource(_other, "default", true);
        Assert.Equal(new[] { "open", "close" }, _resource.Log);
    }

    [Fact]
    public void Two_sessions_hold_one_resource_until_both_let_go()
    {
        _linker.LinkResource(_call, "default");
        _linker.LinkResource(_other, "default");
        _linker.LinkResource(_call, 5, "default"); // another context of the same session is another holder
        Assert.Equal(new[] { "7/0/default", "8/0/default", "7/5/default" }, WorkspaceHarness.Links(_linker));
        _linker.UnlinkResource(_call, "default", true);
        _linker.UnlinkResource(_call, 5, "default", true);
        // Session 8 still holds the resource under context 0, so two immediate unlinks have closed
        // nothing.
        Assert.Equal(new[] { "open" }, _resource.Log);
        _linker.UnlinkResource(_other, "other name", true); // not a holder: nothing removed
        Assert.Equal(new[] { "open" }, _resource.Log);
        _linker.UnlinkResource(_other, "default", true);
        Assert.Equal(new[] { "open", "close" }, _resource.Log);
    }

    [Fact]
    public void Unlinking_on_an_empty_linker_closes_a_resource_that_is_on()
    {
        // Switching the owner on directly logs "open" without any holder being registered.
        _resource.Owner.SetActive(true);
        _linker.UnlinkResource(_call, "nobody", true);
        Assert.Equal(new[] { "open", "close" }, _resource.Log);
    }

    [Fact]
    public void A_linker_switched_off_during_the_wait_does_not_close()
    {
        _linker.LinkResource(_call, "default");
        _linker.UnlinkResource(_call, "default", false);
        // The linker's own object goes off while the close is pending; 2 s would otherwise be
        // enough for it to happen.
        _linker.Owner.SetActive(false);
        _h.Seconds(2);
        Assert.Equal(new[] { "open" }, _resource.Log);
    }

    [Fact]
    public void The_main_scene_links_playback_for_the_default_session_from_start_up()
    {
        Assert.Equal(new[] { "0/0/default" }, WorkspaceHarness.Links(_h.Shared.audioOutputLinks));
        Assert.True(_h.Shared.audioPlayback!.Owner.ActiveInHierarchy);
        Assert.False(_h.Shared.microphone!.Owner.ActiveInHierarchy);
        Assert.False(_h.Shared.cameraCapture!.Owner.ActiveInHierarchy);
        Assert.Same(_h.Shared.cameraCapture, _h.Shared.videoCaptureLinks!.resource);
        Assert.Same(_h.Shared.screenCapture, _h.Shared.screenCaptureLinks!.resource);
        Assert.True(_h.Shared.androidBluetoothManager!.Owner.ActiveInHierarchy);
    }

    [Fact]
    public void Restart_requests_cycle_only_active_components()
    {
        var camera = _h.Shared.cameraCapture!;
        // The flag is static, so it gets a known value before the reset is triggered.
        SharedResourceManager.resetVideoSystem = false;
        CoreEvent_CameraReset.triggerCameraReset();
        Assert.False(SharedResourceManager.resetVideoSystem); // the camera is off: nothing to restart
        _h.Shared.videoCaptureLinks!.LinkResource(_call, "default");
        // Taken after the link has switched the camera on, so a different object later can only
        // come from the restart.
        var buffers = camera.threadDatas;
        CoreEvent_CameraReset.triggerCameraReset();
        // A restart gives the capture fresh buffers, and its activation clears the request it was restarted for.
        Assert.NotSame(buffers, camera.threadDatas);
        Assert.False(SharedResourceManager.resetVideoSystem);
        Assert.True(camera.Owner.ActiveSelf);
        AudioConfiguration.RaiseChanged(true);
        Assert.True(SharedResourceManager.resetAudioSystemHW);
        // Both flags are static and would otherwise carry their values into later tests.
        SharedResourceManager.resetVideoSystem = SharedResourceManager.resetAudioSystemHW = false;
    }
}
