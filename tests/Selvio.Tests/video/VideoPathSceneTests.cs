/*
 * Drives the video controls of a fully built main scene as a user would, then checks the chosen
 * camera, the selected sharing context, the torch and the shared cursor. The constructor puts two
 * fake webcams in place, builds the workspace harness on them and activates a session whose
 * context manager the tests inspect. Because the scene runs outside a call, the call bar or image
 * controls must be made visible before a test uses them, and stepping frames can hide them again.
 * Webcam provider, screen share availability and input source are process-wide, so their setting
 * and restoring frame the tests.
 */
using Engine;
using Engine.UI;
using Engine.Video;
using SelvioTests.workspace;
using static SelvioTests.signalling.SessionFixtures;

namespace SelvioTests.video;

/// <summary>
/// The video path's controls and hooks in the main scene: the camera bar on the call bar, the flashlight of
/// the image controls, the screen share from the desktop with its cursor, and the video path's wakes of the loop.
/// </summary>
public sealed class VideoPathSceneTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this keeps the provider that was
    /// there before the fake one is installed; Dispose puts it back.
    /// </summary>
    private readonly IWebCamProvider _webcams = WebCams.Provider;
    private readonly WorkspaceHarness _h;
    private readonly WorkspaceContextManager _m;

    public VideoPathSceneTests()
    {
        // A machine with two webcams.
        WebCams.Provider = new Webcams(new WebCamDevice("Desk camera", false), new WebCamDevice("Document camera", false));
        // Built after the provider is replaced, so that a camera list made while the scene comes
        // up already holds the two fake webcams.
        _h = new WorkspaceHarness();
        _h.Workspace.UpdateSessionState(State(Sess(7, "100:500:active", "200:600:active")));
        var session = _h.Workspace.GetSession(7)!;
        // The session must be known to the workspace before it can be fetched and activated, and
        // the context manager is taken from it only after activation.
        _h.Workspace.ActivateSession(session);
        _m = session.contextManager!;
        _m.contextProviderDeviceId = ThisDevice;
        _h.Settings.initialized = true;
    }

    public void Dispose()
    {
        // The harness goes first, while the fake webcams still stand; only then does the earlier
        // provider return.
        _h.Dispose();
        WebCams.Provider = _webcams;
    }

    /// <summary>
    /// Lists the given devices but opens none: Open answers null, so tests using it can check
    /// choices and contexts, not pictures.
    /// </summary>
    internal sealed class Webcams(params WebCamDevice[] devices) : IWebCamProvider
    {
        public WebCamDevice[] Devices() => devices;
        public IWebCamTexture? Open(string? deviceName, int width, int height, int fps) => null;
    }

    /// <summary>The call bar as the call stage shows it, for one frame (outside a call the stage hides it again).</summary>
    private SceneObject ShowCallBar()
    {
        // The bar is found as the parent of the camera share control. An object counts as active
        // in the hierarchy only if its ancestors are too, so the loop switches on the whole chain
        // up to the root.
        var callBar = _h.S.Screens.Tools.ShareCamera.Owner.Parent!;
        for (var o = callBar; o != null; o = o.Parent) o.SetActive(true);
        // Called directly instead of stepping a frame, because a frame would let the stage hide
        // the call bar again.
        callBar.GetComponent<CameraBarFollowsTheCallBar>()!.Follow();
        return callBar;
    }

    [Fact]
    public void The_camera_bar_stands_on_the_call_bar_and_a_user_with_two_cameras_picks_the_second()
    {
        var callBar = ShowCallBar();
        var bar = _h.S.CameraBar;
        Assert.Same(callBar, bar.Owner.Parent);
        Assert.True(bar.Owner.ActiveInHierarchy);
        var names = bar.cameraButtons.Select(b => b.tmpText!.Text).ToList();
        // Only the first two and the last entry are pinned: the webcams in device order, then the
        // disable entry, whatever stands between them.
        Assert.Equal(["Desk camera", "Document camera"], names.Take(2));
        Assert.Equal("Disable camera", names[^1]);
        Assert.All(bar.cameraButtons, b => Assert.True(b.Owner.GetComponent<RectTransform>()!.SizeDelta.X > 0));

        // Setting the toggle stands in for a click. The button shows the bare name, while the
        // settings store it with a prefix counted from one: index 1 becomes "CAM2 Document
        // camera".
        bar.cameraButtons[1].toggleToVisualize!.IsOn = true;
        Assert.Equal("CAM2 Document camera", _h.Settings.videoSettings!.selectedCameraName);
        Assert.IsType<CameraContextShare>(_m.SelectedContext);
        Assert.True(bar.cameraButtons[1].toggleToVisualize!.Graphic!.Enabled);
        Assert.False(bar.cameraButtons[0].toggleToVisualize!.IsOn);
    }

    /// <summary>
    /// The rows fix the order of the questions as well as the answers. Front facing beats the name,
    /// and wide beats AR. The name is matched inside words and without regard to case, as "zoomed"
    /// and "USB Zoom 4x" both give telephoto; external facing does not prevent that.
    /// </summary>
    [Theory]
    [InlineData("Camera disabled", CameraFacing.Rear, "disabled")]
    [InlineData("AR Camera", CameraFacing.Rear, "ar")]
    [InlineData("Back ultra wide", CameraFacing.Rear, "wide")]
    [InlineData("USB Zoom 4x", CameraFacing.External, "telephoto")]
    [InlineData("Wide AR", CameraFacing.Rear, "wide")] // wide is asked first
    [InlineData("Wide selfie", CameraFacing.Front, "front")] // front whatever its name
    [InlineData("zoomed", CameraFacing.Rear, "telephoto")]
    [InlineData("Desk camera", CameraFacing.External, "plain")]
    public void Each_camera_kind_gets_its_button_template(string name, CameraFacing facing, string expected)
    {
        var holder = SceneObject.CreateTemplate("templates");
        var bar = holder.AddComponent<CameraSelect>();
        // Each template is named after its kind, so the name of the returned object tells which
        // one was picked.
        SceneObject T(string kind) => new(kind, holder);
        (bar.cameraButtonTemplate, bar.frontCameraButtonTemplate, bar.wideCameraButtonTemplate) = (T("plain"), T("front"), T("wide"));
        (bar.telephotoCameraButtonTemplate, bar.disabledCameraButtonTemplate, bar.arCameraButtonTemplate) = (T("telephoto"), T("disabled"), T("ar"));
        Assert.Equal(expected, bar.TemplateFor(new CameraIdentifier { name = name, facing = facing })!.Name);
        SceneObject.DestroyImmediate(holder);
    }

    [Fact]
    public void A_stored_camera_that_is_gone_starts_the_first_and_turning_the_chosen_off_while_another_is_on_keeps_the_choice()
    {
        ShowCallBar();
        var bar = _h.S.CameraBar;
        var video = _h.Settings.videoSettings!;
        // Matches neither fake webcam, so the start has to fall back to the first identifier and
        // store its description in place of this one.
        video.selectedCameraName = "CAM9 Unplugged camera";
        bar.StartDefaultCamera();
        Assert.Equal(bar.cameraIdentifiers![0].description, video.selectedCameraName);
        Assert.IsType<CameraContextShare>(_m.SelectedContext);

        bar.cameraButtons[1].toggleToVisualize!.IsOn = true;
        // The bar keeps the bare camera name, whereas the settings keep the prefixed description;
        // the tuple compared further down checks both together.
        Assert.Equal("Document camera", bar.currentCameraSelectedName);
        // The group turns the chosen one off as the other comes on: the choice moves, it is never cleared.
        bar.cameraButtons[0].toggleToVisualize!.IsOn = true;
        Assert.Equal(("Desk camera", bar.cameraIdentifiers[0].description), (bar.currentCameraSelectedName, video.selectedCameraName));
        Assert.IsType<CameraContextShare>(_m.SelectedContext);
        // The last one off ends the camera context.
        bar.cameraButtons[0].toggleToVisualize!.IsOn = false;
        Assert.Equal("", bar.currentCameraSelectedName);
        Assert.False(_m.SelectedContext is CameraContextShare);
    }

    [Fact]
    public void A_half_torch_announced_leaves_the_torch_off_and_the_label_as_it_was_and_the_toast_repeats_it()
    {
        var controls = _h.S.Screens.Controls;
        // Full comes first so that there is a lit torch and an "ON" label for the half state to
        // act on; otherwise the later checks would pass without any change.
        ImageFlashlightActivity.ImageFlashlightModelAnnouncement.Invoke(new ImageFlashlightModel { state = ImageFlashlightState.flashlightFull });
        Assert.True(TorchManager.GetTorchState());
        Assert.Equal("ON", controls.Flashlight.flashlightLevelText!.Text);
        // Emptied so that the toast found at the end can only come from the half announcement, not
        // from the full one before it.
        _h.Errors.Clear();
        _h.Notifications.Clear();
        ImageFlashlightActivity.ImageFlashlightModelAnnouncement.Invoke(new ImageFlashlightModel { state = ImageFlashlightState.flashlightHalf });
        Assert.False(TorchManager.GetTorchState());
        Assert.Equal("ON", controls.Flashlight.flashlightLevelText.Text);
        Assert.Contains(_h.Errors.Concat(_h.Notifications), n => n.Item1 == "Flashlight ON Selected");
    }

    [Fact]
    public void The_flashlight_of_the_image_controls_proposes_the_torch_and_shows_the_announced_state()
    {
        var controls = _h.S.Screens.Controls;
        Assert.Same(controls.ImageControls, controls.FlashlightButton.Owner.Parent);
        void Click()
        {
            // The image controls as shown in a call (outside one the stage hides them again each frame).
            for (var o = controls.ImageControls; o != null; o = o.Parent) o.SetActive(true);
            controls.ImageControls.GetComponent<CanvasGroup>()!.Interactable = true;
            controls.FlashlightButton.OnPointerClick(new PointerEventData());
            // The click only proposes a state; the frames let it come back as an announcement
            // before the label is read.
            _h.Frames(2);
        }
        Click();
        Assert.Equal(ImageFlashlightState.flashlightFull, controls.Flashlight.storedModel.state);
        Assert.Equal("ON", controls.Flashlight.flashlightLevelText!.Text);
        Assert.Contains(_h.Notifications, n => n.Text == "Flashlight ON Selected");
        // From full the next click leads straight to off, with no half state between.
        Click();
        Assert.Equal("OFF", controls.Flashlight.flashlightLevelText!.Text);
    }

    [Fact]
    public void Without_a_reachable_X_display_the_share_screen_toggle_says_so_and_stays_off()
    {
        ShowCallBar();
        // Replaces the check for a display, so the result does not depend on the machine. Each
        // test here that turns the share on sets it first.
        DesktopScreenFeed.Available = () => false;
        var toggle = _h.S.Screens.Tools.ShareScreen;
        toggle.IsOn = true;
        Assert.False(toggle.IsOn);
        Assert.Contains(_h.Notifications, n => n.Text == DesktopScreenFeed.NoDisplayText);
        // Also holds when no context is selected, since the null-conditional then gives null.
        Assert.NotEqual(ContextType.ScreenCapture, _m.SelectedContext?.contextType);
    }

    [Fact]
    public void Sharing_the_screen_feeds_the_screen_capture_from_the_desktop_and_the_shared_cursor_replaces_the_tool()
    {
        ShowCallBar();
        DesktopScreenFeed.Available = () => true;
        _h.S.Screens.Tools.ShareScreen.IsOn = true;
        var share = Assert.IsType<ScreenCaptureContextShare>(_m.SelectedContext);
        var screen = _h.Shared.screenCapture!;
        Assert.True(screen.Owner.ActiveInHierarchy);
        var feed = screen.Owner.GetComponent<DesktopScreenFeed>()!;
        Assert.Same(screen, feed.screenCapture);
        Assert.Same(share, screen.myTargetctx);

        // The capture's cursor control turns the shared cursor on; the scene manager's step puts it in the tool's place.
        var manager = share.scene!.sceneManager!;
        // Remembered before the switch, to prove that the same tool returns when the cursor goes
        // off.
        var tool = manager.curActiveSymbol!.symbolId;
        manager.SetCursorMode(true);
        // SetCursorMode states the wish and this step carries out the swap. It is called directly
        // because a whole frame could set the mode anew from the mouse position.
        manager.HandleShowCursor();
        Assert.Equal(manager.cursorSymbolId, manager.curActiveSymbol!.symbolId);
        Assert.Equal(tool, manager.symbolBeforeCursor!.symbolId);
        manager.SetCursorMode(false);
        manager.HandleShowCursor();
        Assert.Equal(tool, manager.curActiveSymbol!.symbolId);
    }

    /// <summary>
    /// The first row meets all conditions; the next five break one each and expect the cursor off.
    /// In the hidden and inactive states the rule must not touch the cursor at all, which null
    /// expresses.
    /// </summary>
    public static TheoryData<ContextInteractionState, string, bool, bool?> CursorRule => new()
    {
        // state, where the mouse is, context paused, shared cursor after the step (null: left as it was)
        { ContextInteractionState.Controlling, "screen", false, true },
        { ContextInteractionState.Controlling, "left of the screen", false, false },
        { ContextInteractionState.Controlling, "below the screen", false, false },
        { ContextInteractionState.Controlling, "control", false, false },
        { ContextInteractionState.Controlling, "screen", true, false },
        { ContextInteractionState.Guiding, "screen", false, false },
        { ContextInteractionState.Hidden, "screen", false, null },
        { ContextInteractionState.Inactive, "left of the screen", false, null },
    };

    [Theory]
    [MemberData(nameof(CursorRule))]
    public void While_the_screen_is_shared_the_cursor_follows_the_mouse_only_on_the_screen_off_the_controls_and_not_paused(
        ContextInteractionState state, string where, bool paused, bool? cursor)
    {
        ShowCallBar();
        DesktopScreenFeed.Available = () => true;
        _h.S.Screens.Tools.ShareScreen.IsOn = true;
        var share = Assert.IsType<ScreenCaptureContextShare>(_m.SelectedContext);
        var manager = share.scene!.sceneManager!;
        var screen = _h.Shared.screenCapture!;
        // A control the screen shows now (the call bar shows only in a call).
        var control = Scene.FindObjectsOfType<Button>().First(b => b.Owner.ActiveInHierarchy && b.Interactable).Owner.GetComponent<RectTransform>()!.GetScreenRect();
        // Screen coordinates start at the bottom left, so -3 in x lies just left of the screen and
        // -3 in y just below it. The remaining case aims at the centre of the control found above.
        var mouse = new ManualInputSource
        {
            MousePosition = where switch
            {
                "screen" => new System.Numerics.Vector2(Screen.Width / 2f, Screen.Height / 2f),
                "left of the screen" => new System.Numerics.Vector2(-3, Screen.Height / 2f),
                "below the screen" => new System.Numerics.Vector2(Screen.Width / 2f, -3),
                _ => new System.Numerics.Vector2(control.X + control.Width / 2, control.Y + control.Height / 2),
            },
        };
        Input.SetSource(mouse);
        try
        {
            // One frame lets the new mouse position take effect. The check after it proves the
            // setup: the pointer is over a control in the "control" case and in no other, so the
            // screen centre is really free.
            _h.Frames(1);
            Assert.Equal(where == "control", ScreenCapture.IsPointerOverUIElement());
            // Set as it stands (a pause through the pause button also proposes guiding).
            share.paused = paused;
            screen.currentContextInteractionModel.state = state;
            // Starts from the opposite of the expected value, so a step that does nothing cannot
            // pass: expected true starts at false, expected false at true. For null it starts at
            // true and must still be true afterwards.
            var before = !(cursor ?? false);
            manager.showCursor = before;
            _h.Frames(1);
            Assert.Equal(cursor ?? before, manager.showCursor);
        }
        finally
        {
            // The input source is shared by the process, so it is reset even when a check fails.
            Input.Reset();
        }
    }

    [Fact]
    public void A_cameras_sample_a_frame_ready_to_send_and_a_received_picture_decoded_wake_the_frame_loop()
    {
        // Delegates are equal when they have the same target and method, so this shows that all
        // three hooks lead to the same wake. The test connects nothing itself; the hooks must
        // already be set once the constructor is done.
        Assert.All(new[] { CameraClassQOV.FrameArrived, CameraCapture.FrameReady, ImageEncoderDecoder.VideoSlotDecoded },
            hook => Assert.Equal(DynamicFps.FrameArrived, hook));
    }
}
