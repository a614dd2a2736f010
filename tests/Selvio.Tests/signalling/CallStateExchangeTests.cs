/*
 * Checks that a command sent by one call participant reaches the other through the server and
 * changes its view. Device 11 (_a) provides camera context 500 and device 22 (_b) views it, both
 * in this process. A typical step takes the turn, changes the context, constructs the command on
 * the Sender, waits with SendDone and lets the other side read. The session cookie and device id
 * are process-wide, so Turn must precede a side's requests, and the named collection keeps xUnit
 * from running its tests in parallel.
 */
using System.Text;
using SelvioDevServer.Faults;
using SelvioTests.transport;

namespace SelvioTests.signalling;

/// <summary>Two participants exchange the call state through the DevServer.</summary>
[Collection("call state")]
public sealed class CallStateExchangeTests : IClassFixture<DevServerFixture>, IDisposable
{
    /// <summary>
    /// The stills are short ASCII texts, not real pictures; the tests only compare the bytes that
    /// arrive.
    /// </summary>
    private static readonly byte[] PausedStill = Encoding.ASCII.GetBytes("paused-jpeg");
    private static readonly byte[] SelectedStill = Encoding.ASCII.GetBytes("selected-jpeg");

    private readonly CallStateCall _call;
    private readonly CallStateClient _a, _b;
    private readonly WorkspaceContext _camera;

    /// <summary>
    /// Leaves each test with _a holding the turn as provider of the camera. Both devices join
    /// before the first send, and the closing read lets _a take in the state it has just sent
    /// before a test sends more.
    /// </summary>
    public CallStateExchangeTests(DevServerFixture fixture)
    {
        _call = new CallStateCall(fixture);
        _a = _call.Join(11);
        _b = _call.Join(22);
        _call.Turn(_a, _b);
        _camera = _a.ShareCamera(500);
        _a.Sender.SetContextProvider(_a.DeviceId);
        _call.SendDone(_a);
        _call.ReadUpTo(_a, _call.ServerTimestamp(_a));
    }

    public void Dispose()
    {
        // Only one test adds this listener, but the event is static, so it is removed after each
        // test to keep a finished test object from counting on.
        ImageQualityActivity.ImageQualityModelProposal.RemoveListener(CountProposal);
        Settings.instance = null;
        _call.Dispose();
    }

    private int _qualityProposals;

    private void CountProposal(ImageQualityModel _) => _qualityProposals++;

    private static ByteBufferItem Pooled(byte[] bytes) => ByteBufferPool.CreateCopyOf(bytes);

    private static byte[] Shown(ContextBackgroundImage picture) => picture.image.SafeCopy();

    /// <summary>
    /// Turn comes first because ServerTimestamp asks the server with the cookie that Turn sets. The
    /// timestamp is then the mark the reader has to reach, so assertions after this call see the
    /// newest state.
    /// </summary>
    private void BReads()
    {
        _call.Turn(_b, _a);
        _call.ReadUpTo(_b, _call.ServerTimestamp(_b));
    }

    private void AReads()
    {
        _call.Turn(_a, _b);
        _call.ReadUpTo(_a, _call.ServerTimestamp(_a));
    }

    /// <summary>
    /// The focused context of _b comes from the state it reads, so use this only after BReads.
    /// </summary>
    private WorkspaceContext BView => _b.Contexts.focusedContext!;

    [Fact]
    public void The_viewer_applies_zoom_torch_selection_and_pause_of_the_provider_and_its_own_command_is_not_echoed()
    {
        _camera.zoomlevel = 3;
        _a.Sender.ConstructLocalStateZoom(3);
        _call.SendDone(_a);
        BReads();
        Assert.Equal(_a.DeviceId, _b.Contexts.m_contextProviderDeviceid);
        Assert.Equal(500, BView.contextId);
        Assert.Equal(ContextMode.Viewing, BView.contextMode);
        Assert.Equal(3, BView.zoomlevel);

        _call.Turn(_a, _b);
        _camera.flashlightlevel = 2;
        _a.Sender.ConstructLocalStateFlashlight(2);
        _call.SendDone(_a);
        BReads();
        Assert.Equal(2, BView.flashlightlevel);

        _call.Turn(_a, _b);
        _camera.transferViaBinaryExchange = true;
        _camera.backgroundDisplayManager.selectedContextImage.SetImage(Pooled(SelectedStill), default, null, "test");
        _a.Sender.ConstructLocalStateSelectionUpdate();
        _call.SendDone(_a);
        BReads();
        // The provider's selected still lands in the viewer's pauseAndViewContextImage, the same
        // slot that the paused still fills further down. The different bytes show which of the two
        // arrived.
        Assert.Equal(SelectedStill, Shown(BView.backgroundDisplayManager.pauseAndViewContextImage));
        Assert.Equal("GetLocalState", BView.backgroundDisplayManager.lastSource);

        _call.Turn(_a, _b);
        _camera.paused = true;
        _camera.backgroundDisplayManager.pauseAndViewContextImage.SetImage(Pooled(PausedStill), default, null, "test");
        _a.Sender.ConstructLocalStatePause(true, false);
        _call.SendDone(_a);
        BReads();
        Assert.True(BView.paused);
        Assert.Equal(PausedStill, Shown(BView.backgroundDisplayManager.pauseAndViewContextImage));

        // B asks the provider for another quality; B already shows it, so its own read must not re-apply it.
        ImageQualityActivity.ImageQualityModelProposal.AddListener(CountProposal);
        BView.qualitylevel = 4;
        _b.Sender.ConstructLocalStateQuality(4);
        _call.SendDone(_b);
        // No Turn is needed, since _b has held the turn since BReads. Reading its own update back
        // is the point: a proposal count of 0 shows that the command was not applied a second
        // time.
        _call.ReadUpTo(_b, _call.ServerTimestamp(_b));
        Assert.Equal(0, _qualityProposals);
        Assert.False(_b.Sender.expectingMyLocalStateUpdateToReturn);

        // The provider applies the request and proposes it to its own quality control.
        AReads();
        Assert.Equal(4, _camera.qualitylevel);
        // The count was 0 after the read of _b, so this one proposal comes from the provider's
        // read.
        Assert.Equal(1, _qualityProposals);
    }

    [Fact]
    public void A_paused_still_carries_its_annotations_and_background_metadata_to_the_viewer()
    {
        static ContextScene Scene(WorkspaceContext context)
        {
            // The symbol table is static and built once; it is set before AttachScene and the
            // AddSymbol call that follows.
            SceneWiring.symbolTable ??= SceneWiring.BuildSymbolTable();
            SceneWiring.AttachScene(context);
            return context.scene!;
        }
        _call.Turn(_a, _b);
        Scene(_camera).localParticipant.AddSymbol(0);
        // The viewer's context is created before the state arrives, with the provider's id 500 and
        // device, so that a scene is already attached when the annotations come in.
        var viewerContext = _b.Contexts.FindOrCreateContext(500, _a.DeviceId, ContextType.Camera, 0, ContextMode.Viewing)!;
        var viewerScene = Scene(viewerContext);

        _camera.paused = true;
        _camera.backgroundDisplayManager.pauseAndViewContextImage.SetImage(Pooled(PausedStill), default, new BackgroundMetadata(90, true, new CameraPose(0), 7), "test");
        _a.Sender.ConstructLocalStatePause(true, false);
        _call.SendDone(_a);
        BReads();

        Assert.Equal(PausedStill, Shown(viewerContext.backgroundDisplayManager.pauseAndViewContextImage));
        // The null-conditional access makes missing metadata fail as an unequal pair instead of
        // throwing.
        Assert.Equal((90, true), (viewerContext.backgroundDisplayManager.metadata?.deviceOrientation, viewerContext.backgroundDisplayManager.metadata?.verticalFlip));
        // The symbol 0 added by the provider is expected last, after a 16, and the order counts.
        Assert.Equal(new[] { 16, 0 }, viewerScene.GetParticipant(_a.DeviceId)!.symbols.Select(x => x!.symbolId));
    }

    [Fact]
    public void Pausing_the_camera_sends_the_last_frame_with_the_pose_it_was_taken_with()
    {
        byte[] frameJpeg = Encoding.ASCII.GetBytes("frame-12-jpeg");
        var pose = new CameraPose(new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity, System.Numerics.Matrix4x4.Identity,
            System.Numerics.Matrix4x4.Identity, "Desktop", 2, 0, 0, null);
        var metadata = new BackgroundMetadata(180, false, pose, 12);
        _call.Turn(_a, _b);
        _camera.paused = false;
        // A frame of the running camera, handed over as the capture does.
        _camera.currentFrameNumber = 12;
        // The visible image and the selected binary get the same metadata object, which ties the
        // JPEG bytes to frame 12 and its pose.
        _camera.SetImageVisible(new Engine.Rendering.Texture2D(4, 4), default, true, metadata);
        _camera.backgroundDisplayManager.SetSelectedContextBinary(Pooled(frameJpeg), default, metadata, "CameraCapture");

        // PauseUnpause sends the pause command itself, so the test constructs none and only waits
        // for the update to end.
        _camera.PauseUnpause();
        Assert.True(_camera.paused);
        _call.SendDone(_a);
        BReads();

        Assert.True(BView.paused);
        var seen = BView.backgroundDisplayManager;
        Assert.Equal(frameJpeg, Shown(seen.pauseAndViewContextImage));
        // Frame number 12 and orientation 180 come from the metadata given with the frame, so the
        // pose checked next belongs to that frame and not to a later one.
        Assert.Equal((12L, 180), (seen.metadata!.frameNumber, seen.metadata.deviceOrientation));
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), seen.metadata.cameraPose.GetPosition());
        Assert.Equal("Desktop", seen.metadata.cameraPose.system);
    }

    [Fact]
    public void A_remote_unpause_does_not_lift_the_providers_privacy_pause()
    {
        var settings = new Engine.SceneObject("Settings").AddComponent<Settings>();
        settings.videoSettings = settings.Owner.AddComponent<QOV.VideoSettings>();
        // This option makes the provider refuse the remote unpause below. Dispose resets
        // Settings.instance, so the settings do not carry over into another test.
        settings.videoSettings.privacyDefaultPause = true;
        _camera.paused = true;
        _camera.backgroundDisplayManager.pauseAndViewContextImage.SetImage(Pooled(PausedStill), default, null, "test");
        _a.Sender.ConstructLocalStatePause(true, false);
        _call.SendDone(_a);
        BReads();
        Assert.True(BView.paused);

        // The viewer lifts the pause in its own view before it sends the request, so the last
        // assertion proves that the provider's answer set it back to paused.
        BView.paused = false;
        _b.Sender.ConstructLocalStatePause(false, true);
        _call.SendDone(_b);

        AReads();
        Assert.True(_camera.paused);
        _call.SendDone(_a); // the provider tells everyone it stays paused
        BReads();
        Assert.True(BView.paused);
    }

    [Fact]
    public void Commands_of_a_device_outside_the_session_are_ignored()
    {
        // A known zoom of 3 is set first, so that the 9 used in both foreign states would be
        // noticed.
        _camera.zoomlevel = 3;
        _a.Sender.ConstructLocalStateZoom(3);
        _call.SendDone(_a);
        BReads();

        // A stranger who knows the session id: the server refuses its update.
        _call.Directory.Login("cookie-33", 33);
        // Device 33 is logged in but never joined to the session, so the refusal is about
        // membership and not about the login. The cookie stays in force until the next Turn
        // replaces it.
        QOVHTTPRequest.JSessionCookie = new System.Net.Cookie("JSESSIONID", "cookie-33", "/", "127.0.0.1");
        var stranger = new LocalStateContainer(2) { sessionid = CallStateCall.SessionId, timestamp = 0 };
        stranger.common!.contextproviderid = 33;
        // The update names 33 as provider and carries a zoom command of 9 for _a in its second
        // entry.
        stranger.individual![1]!.deviceid = _a.DeviceId;
        stranger.individual[1]!.zoomcommand = true;
        stranger.individual[1]!.zoomlevel = 9;
        var body = BinaryJsonParser.ToBinaryJSONStream(stranger)!;
        var request = new QOVHTTPRequest(InitializationManager._binaryPath + "/localstate/update", body, true, false).Finish();
        var reply = EndpointResultHandler.GetResponseBinaryJson<LocalStateContainer>(request, ErrorGroups.LOCALSTATE);
        Assert.Equal((int)LocalStateErrorCodes.NO_ACTIVE_SESSION, reply!.error!.errorcode);

        // And a state naming a stranger as provider (as a faulty or forged reply would) changes nothing here.
        _call.Turn(_b, _a);
        // The viewer first catches up with the real state, provider 11 and zoom 3, so the later
        // assertions compare against values it has already applied.
        _call.ReadUpTo(_b, _call.ServerTimestamp(_b));
        // The reply is written by hand with status 200, so it reaches the reader as an ordinary
        // state. Its huge timestamp makes it newer than what was read before, and its zoom 9,
        // torch 5 and pause all differ from the current view.
        _call.Fixture.Server.Faults.Add("/localstate/read", DevServerFault.Status(200, CallStateCall.Wire(
            "{\"sessionid\":1,\"timestamp\":999999999999999,\"common\":{\"contextproviderid\":33},\"individual\":[" +
            "{\"deviceid\":33,\"selectedcontextid\":500,\"focusedcontextid\":500,\"zoomlevel\":9,\"flashlightlevel\":5," +
            "\"ispaused\":true,\"pausedcontextid\":500,\"pausedcontexttype\":200,\"pausedcontextframenumber\":7}]," +
            "\"binaries\":[],\"error\":null}")));
        // Waiting for this exact timestamp proves that the reader took the state in; without it
        // the assertions below would also pass if the reply had never arrived.
        _call.RunUntil(() => _b.Reader.lastProcessedCommonTimestamp == 999999999999999, "the forged state");
        _call.RunUntil(() => _b.Reader.initialStateRead, "the apply");
        Assert.Equal(_a.DeviceId, _b.Contexts.m_contextProviderDeviceid);
        Assert.Equal(3, BView.zoomlevel);
        Assert.Equal(0, BView.flashlightlevel);
        Assert.False(BView.paused);
    }
}
