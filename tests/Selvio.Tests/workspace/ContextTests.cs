/*
 * Drives the context manager of one call session through a harness-built workspace and checks what
 * reaches contexts, scene objects and user messages. For each test xUnit makes a new instance,
 * whose constructor puts session 7 with two active devices into the workspace, activates it and
 * keeps its manager. Tests then decide who provides through contextProviderDeviceId, select or
 * focus a context, and read the manager's state, the harness's recorded errors and notifications,
 * or the two listener lists. Static events and static settings outlive a test instance, so Dispose
 * and the finally blocks have to put them back.
 */
using Engine;
using Engine.Rendering;
using static SelvioTests.signalling.SessionFixtures;

namespace SelvioTests.workspace;

/// <summary>The context manager and the contexts of a call session, in the main scene: selection, focus, routing, pause and links.</summary>
public sealed class ContextTests : IDisposable
{
    private readonly WorkspaceHarness _h = new();
    private readonly WorkspaceSession _session;
    private readonly WorkspaceContextManager _m;
    private readonly List<bool> _pauseEvents = new();
    private readonly List<ImageZoomModel> _zoom = new();
    /// <summary>
    /// Device of user 200 in the session built below. Ids such as 999 and 4242, which single tests
    /// use, belong to no device of that session.
    /// </summary>
    private const long Other = 600;

    public ContextTests()
    {
        // The state update comes first because it brings session 7 into the workspace, where
        // GetSession then finds it. The manager is read last, from the activated session.
        _h.Workspace.UpdateSessionState(State(Sess(7, "100:500:active", "200:600:active")));
        _session = _h.Workspace.GetSession(7)!;
        _h.Workspace.ActivateSession(_session);
        _m = _session.contextManager!;
        // The event is static, so a handler left on it would keep filling the list of a finished
        // test. Removal in Dispose works with a freshly written method group because delegates
        // compare equal by target and method.
        CoreEvent_ContextPause.coreEventContextPause += _pauseEvents.Add;
        ImageZoomActivity.ImageZoomModelAnnouncement.AddListener(_zoom.Add);
    }

    public void Dispose()
    {
        CoreEvent_ContextPause.coreEventContextPause -= _pauseEvents.Add;
        ImageZoomActivity.ImageZoomModelAnnouncement.RemoveListener(_zoom.Add);
        // AssetFolder is static and the unreadable-picture test points it at a missing folder, so
        // it is set back here even if that test fails halfway.
        WorkspaceContext.AssetFolder = Path.Combine(Application.StreamingAssetsPath, "resources");
        _h.Dispose();
    }

    /// <summary>
    /// Makes this device the provider, so that a local selection creates a share rather than a
    /// view.
    /// </summary>
    private void Provide() => _m.contextProviderDeviceId = ThisDevice;

    /// <summary>
    /// Writes the presence flag straight into the monitor, so no heartbeats are needed. Tests that
    /// don't set it run with the other party absent.
    /// </summary>
    private bool OtherPresent { set => _session.onlineResources!.onlineStatusManager!.otherPartyOnlineInCall = value; }

    [Fact]
    public void Selecting_a_type_twice_runs_once_unless_forced_and_an_unsupported_screen_keeps_the_selection()
    {
        Provide();
        // The second argument forces the selection even if the type is already selected. The third
        // is the metadata that goes into the context id, here 0 as in the hash compared below.
        _m.SetLocalSelectedContextType(ContextType.Whiteboard, false, 0);
        var board = _m.focusedContext!;
        Assert.IsType<WhiteboardContextShare>(board);
        Assert.Equal(ContextTypeMethods.ContextTypeToHash(ContextType.Whiteboard, ThisDevice, 0), board.contextId);
        Assert.Equal("WhiteboardContextShare-" + board.contextId, board.Owner.Name);
        Assert.True(board.paused);

        // Focusing id 0 moves the focus but leaves Whiteboard as the selected type. The unforced
        // call that follows therefore counts as a repeat and does nothing, while the forced one
        // brings the same board object back.
        _m.FocusContext(0);
        _m.SetLocalSelectedContextType(ContextType.Whiteboard, false, 0);
        Assert.Equal(0, _m.focusedContext!.contextId); // nothing ran
        _m.SetLocalSelectedContextType(ContextType.Whiteboard, true, 0);
        Assert.Same(board, _m.focusedContext);

        // A phone shares no screen.
        var platform = Application.Platform;
        // The platform is a static setting, so it is restored in the finally block before the
        // remaining assertions run.
        Application.Platform = RuntimePlatform.Android;
        try
        {
            // Unforced, but ScreenCapture differs from the selected Whiteboard, so the repeat
            // check can't be what stops it; the platform is.
            _m.SetLocalSelectedContextType(ContextType.ScreenCapture, false, -1);
        }
        finally
        {
            Application.Platform = platform;
        }
        Assert.Same(board, _m.SelectedContext);
        Assert.Same(board, _m.focusedContext);
    }

    [Fact]
    public void Focus_switches_the_old_context_off_the_new_one_on_and_the_canvas_by_the_id()
    {
        Provide();
        var changed = new List<long>();
        WorkspaceContextManager.OnContextChanged += Record;
        try
        {
            _m.SetLocalSelectedContextType(ContextType.Camera, true, -1);
            var camera = _m.focusedContext!;
            Assert.True(camera.Owner.ActiveInHierarchy);
            // The background canvas is shown for context id 0 and hidden while the camera context
            // has the focus.
            Assert.False(_session.canvas_BG!.ActiveSelf);
            _m.FocusContext(0);
            Assert.False(camera.Owner.ActiveSelf);
            Assert.True(_session.canvas_BG.ActiveSelf);
            // A focus on an id that does not exist leaves nothing focused; the next focus restores it.
            _m.FocusContext(12345);
            Assert.Null(_m.focusedContext);
            // With nothing focused the manager reports paused, so callers get an answer without a
            // context to ask.
            Assert.True(_m.isFocusedContextPaused);
            _m.FocusContext(0);
            Assert.Equal(0, _m.focusedContext!.contextId);
            // Four focus changes give two events: the camera, then 0. The missing id 12345 raises
            // none, and going back to 0 afterwards raises none either, although the focus was null
            // in between.
            Assert.Equal(new[] { camera.contextId, 0L }, changed);
        }
        finally
        {
            WorkspaceContextManager.OnContextChanged -= Record;
        }
        void Record(WorkspaceContext c) => changed.Add(c.contextId);
    }

    [Fact]
    public void A_viewers_zoom_with_nobody_there_is_refused_and_rolled_back_and_a_providers_remote_zoom_is_applied()
    {
        // A context owned by the other device in Viewing mode becomes the view class of its type,
        // here CameraContextView.
        var view = _m.FindOrCreateContext(ContextTypeMethods.ContextTypeToHash(ContextType.Camera, Other, 0), Other, ContextType.Camera, 0, ContextMode.Viewing)!;
        _m.contextProviderDeviceId = Other;
        _m.FocusContext(view.contextId);
        Assert.IsType<CameraContextView>(view);
        // The proposal goes through the local zoom control to the manager, which refuses it
        // because the provider is another device and nobody is present.
        ImageZoomActivity.ImageZoomModelProposal.Invoke(new ImageZoomModel { state = ImageZoomState.zoom4X });
        Assert.Contains(("Other User is Offline: Cannot change Zoom on Other User", 5f, true), _h.Errors);
        // The rollback is announced after every listener heard the refused level.
        Assert.Equal(new[] { ImageZoomState.zoom4X, ImageZoomState.zoom1X }, _zoom.Select(z => z.state));
        Assert.Equal(ImageZoomState.zoom1X, _h.S.Root.GetComponentInChildren<ImageZoomControl>()!.currentImageZoomModel.state);
        Assert.Equal(0, view.zoomlevel);

        // A held call counts as this device being offline, so the refusal names this side instead
        // of the other user. The hold is lifted again before the steps that must succeed.
        _h.S.Initialization._isCallHold = true;
        _m.UpdateQualityState(2, Modification.Local);
        Assert.Contains(("My This Device is Offline: Cannot change Quality on Other User", 5f, true), _h.Errors);
        _h.S.Initialization._isCallHold = false;

        OtherPresent = true;
        _m.UpdateZoomState(2, Modification.Local);
        Assert.Equal(2, view.zoomlevel); // stored and sent to the provider as a command

        // On the provider a command from another device is stored and proposed to the local control.
        Provide();
        _m.SetLocalSelectedContextType(ContextType.Camera, true, -1);
        // Clears the levels announced so far, so that Single below sees just the one caused by the
        // remote command. Level 3 is announced as zoom8X, as level 0 goes with zoom1X.
        _zoom.Clear();
        _m.UpdateMyZoomStateByOtherDevice(3);
        Assert.Equal(3, _m.focusedContext!.zoomlevel);
        Assert.Equal(ImageZoomState.zoom8X, _zoom.Single().state);
    }

    [Fact]
    public void The_pause_button_leaves_a_note_for_the_camera_and_a_viewer_needs_someone_there()
    {
        Provide();
        // The number 42 is the note's metadata. A note has no pause of its own to toggle here: the
        // provider's pause button moves the focus to a camera share instead.
        _m.SetLocalSelectedContextType(ContextType.Note, true, 42);
        Assert.IsType<NoteContextShare>(_m.focusedContext);
        Assert.True(_m.focusedContext!.transferViaBinaryExchange);
        UiEventPauseClass.Raise_uiEventPause();
        Assert.IsType<CameraContextShare>(_m.focusedContext);

        // With the other device providing, the same button becomes a request to that device, so it
        // is checked for presence first. Under call hold the local side is blamed, and a provider
        // swap is refused too, leaving the provider at 600.
        _m.contextProviderDeviceId = Other;
        UiEventPauseClass.Raise_uiEventPause();
        Assert.Contains(("Cannot pause: Other User is offline", 5f, true), _h.Errors);
        _h.S.Initialization._isCallHold = true;
        UiEventPauseClass.Raise_uiEventPause();
        Assert.Contains(("Offline: Cannot pause Other User", 5f, true), _h.Errors);
        _m.ModifyContextProvider(ThisDevice, true);
        Assert.Contains(("Offline: Swap not possible", 5f, true), _h.Errors);
        Assert.Equal(Other, _m.contextProviderDeviceId);
    }

    [Fact]
    public void A_provider_change_names_the_providing_user()
    {
        var seen = new List<string>();
        CoreEvent_ContextProvider.coreEventContextProvider += Record;
        try
        {
            _m.contextProviderDeviceId = Other;
            _m.contextProviderDeviceId = Other; // unchanged: no event
            // Device 999 is not in the session, so the event carries state none, id 0 and empty
            // names instead of 999. That is why the expected text ends in two spaces: one after
            // the id, one between the empty names.
            _m.contextProviderDeviceId = 999;
        }
        finally
        {
            CoreEvent_ContextProvider.coreEventContextProvider -= Record;
        }
        Assert.Equal(new[] { "sharing 600 First200 Last200", "none 0  " }, seen);
        void Record(ContextStatus s, long id, UserFacingText? a, UserFacingText? b, UserFacingText? c) =>
            seen.Add($"{s} {id} {a!.TextForDisplay()} {b!.TextForDisplay()}");
    }

    [Fact]
    public void A_camera_share_holds_the_camera_and_the_upload_and_lets_the_camera_go_first()
    {
        // The call's online components are on, their channels held still (no server here).
        var online = _session.onlineResources!;
        // Components are switched off before their owner is activated; the other way round the
        // channels would start and look for a server. ResourceLinker stays on.
        foreach (var c in online.Owner.GetComponentsInChildren<Behaviour>(true))
            if (c is not ResourceLinker) c.Enabled = false;
        online.Owner.SetActive(true);
        Provide();
        _m.SetLocalSelectedContextType(ContextType.Camera, true, -1);
        var camera = _h.Shared.cameraCapture!.Owner;
        var upload = _session.onlineResources!.setImage!.Owner;
        Assert.True(camera.ActiveSelf && upload.ActiveSelf);
        Assert.Equal(WorkspaceSession.NeverSleep, Application.SleepTimeout);
        // Releasing is staggered: the camera object goes off at once, while the upload object is
        // still on and goes off within the next 1.6 seconds.
        _m.FocusContext(0);
        Assert.False(camera.ActiveSelf);
        Assert.True(upload.ActiveSelf);
        _h.Seconds(1.6);
        Assert.False(upload.ActiveSelf);

        // A view holds the download the same way.
        var view = _m.FindOrCreateContext(77, Other, ContextType.ScreenCapture, 0, ContextMode.Viewing)!;
        _m.FocusContext(77);
        Assert.True(_session.onlineResources.getImage!.Owner.ActiveSelf);
        Assert.IsType<ScreenCaptureContextView>(view);
    }

    [Fact]
    public void The_camera_bar_selects_this_devices_camera_share_and_clears_its_buttons_when_another_context_is_focused()
    {
        Provide();
        var bar = _h.S.CameraBar;
        // The bar stands on the call bar, which the call stage shows.
        for (var o = bar.Owner; o != null; o = o.Parent) o.SetActive(true);
        // The list always ends with the disabled camera, whatever this machine has.
        var disabled = bar.cameraButtons[^1].toggleToVisualize!;
        // Setting the toggle stands in for the user's click and runs the whole selection: the
        // camera share gets the focus and the disabled camera's name is stored in the settings.
        disabled.IsOn = true;
        var share = Assert.IsType<CameraContextShare>(_m.focusedContext);
        Assert.Same(share, _m.SelectedContext);
        Assert.Equal(ContextTypeMethods.ContextTypeToHash(ContextType.Camera, ThisDevice, 0), share.contextId);
        Assert.True(share.disabledCamera && share.paused);
        Assert.Equal(CameraClassQOV.CAMERA_DISABLED, _h.Settings.videoSettings!.selectedCameraName);
        // The capture object is held even for the disabled camera; it is let go when the
        // whiteboard takes the focus below.
        Assert.True(_h.Shared.cameraCapture!.Owner.ActiveSelf);

        _m.SetLocalSelectedContextType(ContextType.Whiteboard, true, 0);
        Assert.False(disabled.IsOn);
        Assert.False(_h.Shared.cameraCapture.Owner.ActiveSelf);
    }

    [Fact]
    public void The_privacy_setting_starts_the_camera_paused_and_refuses_a_remote_resume()
    {
        // Has to be set before the camera is selected, because the share takes its starting pause
        // from it.
        _h.Settings.videoSettings!.privacyDefaultPause = true;
        Provide();
        _m.SetLocalSelectedContextType(ContextType.Camera, true, -1);
        var share = (CameraContextShare)_m.focusedContext!;
        Assert.True(share.paused);
        Assert.Equal(File.ReadAllBytes(Path.Combine(WorkspaceContext.AssetFolder, "Images", CameraContextShare.cameraPausedTextureReference)),
            share.backgroundDisplayManager.pauseAndViewContextImage.image.SafeCopy());
        // The share takes its frame number from this session counter. The first read moves it from
        // 1000 to 1001, which marks the start picture as new; the second finds nothing to send and
        // leaves 1001.
        _session.imageFrameNumber = 1000;
        long before = _session.imageFrameNumber;
        share.LocalStateUpdateRead();
        Assert.Equal(before + 1, share.currentFrameNumber); // the peers get the start picture once
        share.LocalStateUpdateRead();
        Assert.Equal(before + 1, share.currentFrameNumber);

        share.SetMyPauseWithPrivacyCheck(false);
        Assert.True(share.paused);
        Assert.Contains((CameraContextShare.PrivacyRefusalText, 2.5f, false), _h.Notifications);

        // The user resumes here; focusing the running camera again pauses it.
        share.paused = false;
        _m.FocusContext(0);
        _m.FocusContext(share.contextId);
        Assert.True(share.paused);
    }

    [Fact]
    public void A_stored_camera_that_is_gone_is_reported_once_when_the_call_selects_the_camera()
    {
        _h.Settings.videoSettings!.selectedCameraName = "USB camera that was unplugged";
        Provide();
        _m.SetLocalSelectedContextType(ContextType.Camera, true, -1);
        // Runs on for 30 frames so that a message repeated per frame would break the Single below.
        _h.Frames(30);
        Assert.Single(_h.Errors, e => e.Text == "Selected camera not available, selecting default instead.");
        Assert.IsType<CameraContextShare>(_m.focusedContext);
    }

    [Fact]
    public void The_placeholder_camera_starts_paused_on_the_disabled_picture()
    {
        _h.Settings.videoSettings!.selectedCameraName = CameraClassQOV.CAMERA_DISABLED;
        Provide();
        _m.SetLocalSelectedContextType(ContextType.Camera, true, -1);
        var share = (CameraContextShare)_m.focusedContext!;
        // The selection passed -1 as metadata, yet the id equals the hash made with 0, so -1 ends
        // up as 0 for a camera.
        Assert.Equal(ContextTypeMethods.ContextTypeToHash(ContextType.Camera, ThisDevice, 0), share.contextId);
        Assert.True(share.disabledCamera && share.paused);
        Assert.Equal("LoadBackground", share.backgroundDisplayManager.selectedContextImage.sourceHint);
        // Clearing the disabled state also lifts the pause that came with it.
        share.ClearDisabledCameraState();
        Assert.False(share.paused);
    }

    [Fact]
    public void A_picture_that_cannot_be_read_is_replaced_by_a_blank_one()
    {
        // Nothing exists at this path, so reading the background fails and the fallback picture is
        // used.
        WorkspaceContext.AssetFolder = Path.Combine(_h.ExportRoot, "no-assets");
        Provide();
        _m.SetLocalSelectedContextType(ContextType.Whiteboard, true, -1);
        var picture = _m.focusedContext!.backgroundDisplayManager.selectedContextImage;
        Assert.Equal("LoadBackground failed", picture.sourceHint);
        // Decoding the stored bytes shows that the fallback is a real image of 640 by 480, not an
        // empty buffer.
        var texture = _h.S.EncoderDecoder.DecodeBytesToTexture2D(picture.image.SafeCopy(), LibJPEG.TJPF_RGBA);
        Assert.Equal((640, 480), (texture.Width, texture.Height));
    }

    [Fact]
    public void Frames_reach_only_the_focused_unpaused_context()
    {
        Provide();
        var view = _m.FindOrCreateContext(88, Other, ContextType.Camera, 0, ContextMode.Viewing)!;
        _m.SetLocalSelectedContextType(ContextType.Camera, true, -1);
        var share = _m.focusedContext!;
        var dropped = new Texture2D(4, 4);
        // SetImageVisible takes over the texture it is given: it either shows it or disposes it.
        // This view was created but never focused, so its texture is disposed.
        view.SetImageVisible(dropped, default, true, null);
        Assert.True(dropped.IsDisposed);
        var shown = new Texture2D(4, 4);
        share.SetImageVisible(shown, default, true, new BackgroundMetadata(0, false, new CameraPose(2), 9));
        Assert.Same(shown, share.backgroundDisplayManager.shownTexture);
        // The pause keeps the last shown texture on display and disposes the late one, though the
        // share still has the focus.
        share.paused = true;
        var late = new Texture2D(4, 4);
        share.SetImageVisible(late, default, true, null);
        Assert.True(late.IsDisposed);
        Assert.Same(shown, share.backgroundDisplayManager.shownTexture);
    }

    [Fact]
    public void A_device_that_leaves_takes_its_contexts_with_it()
    {
        var view = _m.FindOrCreateContext(88, Other, ContextType.Whiteboard, 0, ContextMode.Viewing)!;
        Assert.IsType<WhiteboardContextView>(view);
        Assert.Null(_m.AddContext(99, 4242, ContextType.Camera, 0, ContextMode.Viewing)); // no such device in the session
        // Adds through the device instead of the manager; both contexts must go when the device
        // does.
        var added = _session.FindDevice(Other)!.AddContext(89, Other, ContextType.Note, 5, ContextMode.Viewing)!;
        Assert.Equal("NoteContextView- 89", added.Owner.Name);
        // The new state lists device 500 alone, so device 600 leaves, and contexts 88 and 89 are
        // destroyed with it.
        _h.Workspace.UpdateSessionState(State(Sess(7, "100:500:active")));
        Assert.True(view.IsDestroyed && added.IsDestroyed);
        Assert.Null(_m.FindContext(88));
    }

    [Fact]
    public void A_view_toggle_before_the_first_frame_only_flips_the_local_pause()
    {
        var view = _m.FindOrCreateContext(88, Other, ContextType.Camera, 0, ContextMode.Viewing)!;
        _m.contextProviderDeviceId = Other;
        _m.FocusContext(88);
        // Without someone present the toggle would be refused, as in the pause button test.
        OtherPresent = true;
        // Drops the events raised by the setup, so the true found below comes from the toggle.
        _pauseEvents.Clear();
        UiEventPauseClass.Raise_uiEventPause();
        Assert.True(view.paused);
        Assert.Contains(true, _pauseEvents);
        Assert.Equal(1, view.currentFrameNumber);
        Assert.StartsWith("ContextId: 88 Owner: 600 Type: Camera Remotectx?: Viewing Metadata: 0 Framenumber: 1 paused?:True", view.ToString());
    }
}
