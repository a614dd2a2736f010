/*
 * Drives the AR helper and the AR camera backend against a scripted session. Two tests build the
 * main scene themselves; the others use ArSessionHarness, whose script callback sets the session
 * up before the scene is built. Control then runs from InitialTestAndStart through a few loop
 * steps to the camera's constructor, and TakeFrame leaves RGBA pixels and packed depth in the
 * harness buffer for the assertions. The platform hook, arInited, arZoom and the screen
 * orientation are static, so a test that changes them has to put them back or leave that to the
 * harness.
 */
using System.Numerics;
using Engine;
using Engine.Platform.AR;
using Engine.Rendering;
using SelvioTests.app;

namespace SelvioTests.workspace.ar;

/// <summary>
/// The AR helper and the AR camera backend over the simulated session in the main scene: availability, start
/// and stop, pause, the configuration choice, frames with pose, projection and display matrix, YUV pixels,
/// depth, zoom margins, and the surface normal a touch yields.
/// </summary>
public class ArCameraTests
{
    [Fact]
    public void The_desktop_has_no_ar_by_default_and_the_helper_stays_inactive()
    {
        SpineHarness.ResetStatics();
        SceneRenderer.Backend = new NullSceneBackend();
        var loop = new EngineLoop(new ManualClock());
        var s = MainScene.Build(SpineHarness.Configuration(), new RecordingDesktop());
        loop.Step();
        Assert.False(ArHelper.InitialTestAndStart());
        Assert.False(CameraClassQOV.ARSystemAvailable());
        // The lookup passes true because the helper's object is expected to be inactive, and it
        // still has to be found.
        Assert.False(Scene.FindObjectOfType<ArHelper>(true)!.Owner.ActiveInHierarchy);
        Assert.Null(ArHelper.arAnchorHelper);
        Scene.Clear();
    }

    [Fact]
    public void The_development_switch_gives_the_desktop_the_simulated_session()
    {
        SpineHarness.ResetStatics();
        var configuration = SpineHarness.Configuration();
        // Has to be set before Build, which installs the platform hook that the assertion calls.
        configuration.SimulatedAR = true;
        MainScene.Build(configuration, new RecordingDesktop());
        Assert.IsType<SimulatedArSession>(ArHelper.Platform!());
        // The hook is static and would otherwise hand the simulated session to whichever test runs
        // next.
        ArHelper.Platform = () => null;
        Scene.Clear();
    }

    /// <summary>
    /// Availability and start are separate answers: a refused install still counts as available but
    /// never gets a running session, while an unsupported device fails both.
    /// </summary>
    [Theory]
    [InlineData(ArSessionState.Ready, true, true, true)]
    [InlineData(ArSessionState.NeedsInstall, true, true, true)]
    [InlineData(ArSessionState.NeedsInstall, false, true, false)]
    [InlineData(ArSessionState.Unsupported, true, false, false)]
    public void Availability_and_start_follow_the_platform(ArSessionState found, bool installAccepted, bool available, bool inited)
    {
        using var h = new ArSessionHarness(session =>
        {
            session.AvailabilityResult = found;
            session.InstallAccepted = installAccepted;
        });
        // Returns true in all four cases, Unsupported included, so the verdict can only be read
        // from ARSystemAvailable after some frames have run.
        Assert.True(ArHelper.InitialTestAndStart());
        h.Loop.RunFrames(3);
        Assert.Equal(available, h.Helper.ARSystemAvailable);
        Assert.Equal(available, CameraClassQOV.ARSystemAvailable());
        Assert.Same(h.Helper, ArHelper.instance);
        // Built here and not through OpenCamera so that availability is asserted before a camera
        // exists. Storing it in the harness also gets it disposed if an assertion throws.
        h.Camera = new CameraClassQOV_ARCamera("AR Camera", 1280, 720, 30, false);
        h.Loop.RunFrames(4);
        Assert.Equal(inited, ArHelper.arInited);
        Assert.Equal(inited, h.Session.Running);
        // Without AR the helper's object switches itself off.
        Assert.Equal(inited, h.Helper.Owner.ActiveInHierarchy);
        // Disposing the camera is what stops the session and clears arInited. The harness disposes
        // the same camera again at the end, so a second Dispose has to be harmless.
        h.Camera.Dispose();
        Assert.False(ArHelper.arInited);
        Assert.False(h.Session.Running);
    }

    [Fact]
    public void Pausing_before_ar_is_up_does_nothing_and_after_it_disables_the_session_and_raises_reinitialise_once()
    {
        using var h = new ArSessionHarness();
        Assert.True(ArHelper.InitialTestAndStart());
        h.Loop.Step();
        int raised = 0;
        h.Helper.reInitialize += () => raised++;
        // The helper has been tested at this point but no camera is open, so a full pause and
        // resume must not reach the subscribers.
        h.Loop.NotifyPause(true);
        h.Loop.NotifyPause(false);
        Assert.Equal(0, raised);
        h.OpenCamera();
        // Counting restarts after start-up, so the 1 expected below covers just the following
        // pause and resume.
        raised = 0;
        h.Loop.NotifyPause(true);
        Assert.False(h.Session.Enabled);
        // Disabling the session leaves the backend's new-frame flag standing; it drops only once
        // the camera itself is told of the pause.
        Assert.True(h.Camera!.didUpdateThisFrame);
        h.Camera.ApplicationPause(true);
        Assert.False(h.Camera.didUpdateThisFrame);
        h.Loop.NotifyPause(false);
        Assert.True(h.Session.Enabled);
        Assert.Equal(1, raised);
    }

    [Fact]
    public void A_frame_carries_the_session_pose_the_intrinsic_projection_and_the_camera_pixels()
    {
        var pose = new ArPose(new Vector3(0.2f, 0.1f, -0.5f), Quaternion.CreateFromYawPitchRoll(0.15f, -0.05f, 0.02f));
        using var h = new ArSessionHarness(session => session.PosePath = _ => pose);
        var camera = h.OpenCamera();
        // 1280 x 720 fits a 16:9 screen best and is no wider than asked.
        Assert.Equal((1280, 720), (camera.width, camera.height));
        Assert.True(h.TakeFrame());
        // A depth record starts with three header bytes before its JPEG, so a length above 6 means
        // that image data is present too.
        Assert.True(h.Buffer.depthBuffer.dataLen > 6);
        var tracked = camera.GetImageTrackingPose();
        // The setupId is 1 because the harness leaves arZoom at 1; the zoom test further down gets
        // 3 for other factors.
        Assert.Equal(("ARcore", 1, 1, 0), (tracked.system, tracked.setupId, tracked.depthSetupId, tracked.status));
        Assert.True(Vector3.Distance(pose.Position, tracked.GetPosition()) < 1e-5f);
        // A quaternion and its negative are the same rotation, hence the absolute value of the dot
        // product.
        Assert.True(MathF.Abs(Quaternion.Dot(pose.Rotation, tracked.GetQuaternion())) > 0.99999f);

        // A world point projected by a camera with the frame's pose and projection lands where the session draws it.
        var k = h.Session.Intrinsics();
        var obj = new SceneObject("probe camera");
        var probe = obj.AddComponent<Camera>();
        // The probe serves only for its projection arithmetic and is not meant to draw.
        probe.Enabled = false;
        probe.TargetTexture = new RenderTexture(1280, 720);
        obj.Transform.Position = tracked.GetPosition();
        obj.Transform.Rotation = tracked.GetQuaternion();
        probe.ProjectionMatrix = tracked.GetProjectionMatrix();
        var mark = h.Session.World.Marks[0].Centre;
        var screen = probe.WorldToScreenPoint(mark);
        var (column, row, z) = SimulatedArSession.Project(pose, k, mark);
        Assert.Equal(column, screen.X, 0.05f);
        // Screen points count y from the bottom and image rows count from the top, so row 100
        // corresponds to y 620.
        Assert.Equal(720 - row, screen.Y, 0.05f);
        Assert.Equal(z, screen.Z, 1e-3f);

        // The YUV image converted to RGBA: the red mark at its pixel (rows top first), the wall around it.
        var (r, g, b) = Pixel(h.Buffer, (int)column, (int)row);
        Assert.True(r > 180 && g < 80 && b < 80, $"mark pixel {(r, g, b)}");
        // The same image twice is not a new frame, and it brings no depth.
        Assert.False(camera.GetPixels32(h.Buffer));
        Assert.Equal(0, h.Buffer.depthBuffer.dataLen);
    }

    [Fact]
    public void Planar_chroma_converts_the_same_as_interleaved()
    {
        // A stride of 1 stores each chroma plane on its own; the second harness keeps the
        // session's default layout for comparison.
        using var a = new ArSessionHarness(session => session.ChromaPixelStride = 1);
        a.OpenCamera();
        Assert.True(a.TakeFrame());
        var planar = Pixel(a.Buffer, 300, 200);
        var centre = Pixel(a.Buffer, 640, 360);
        // Both harnesses set the same statics, so the first has to be torn down before the second
        // is built. The using statement disposes it once more at the end of the method, which
        // Dispose has to tolerate.
        a.Dispose();
        using var b = new ArSessionHarness();
        b.OpenCamera();
        Assert.True(b.TakeFrame());
        Assert.Equal(planar, Pixel(b.Buffer, 300, 200));
        Assert.Equal(centre, Pixel(b.Buffer, 640, 360));
    }

    [Fact]
    public void Portrait_swaps_focal_lengths_and_mirrors_the_principal_point()
    {
        using var h = new ArSessionHarness();
        var camera = h.OpenCamera();
        // The orientation is static and is read while the frame event is handled, so it is set
        // just before the call and restored right after.
        Screen.Orientation = ScreenOrientation.Portrait;
        camera.OnCameraFrameReceived(new ArCameraFrameEventArgs(99, SimulatedArSession.DisplayMatrix(), h.Session.Intrinsics()));
        Screen.Orientation = ScreenOrientation.LandscapeLeft;
        var k = h.Session.Intrinsics();
        // Turning the image by a quarter makes its 720 rows the portrait width. A principal point
        // at y = 350 therefore becomes x = 720 - 350 = 370, and the focal lengths trade axes.
        var expected = CameraClassQOV_ARCamera.ProjectionFromIntrinsics(k.FocalLengthY, k.FocalLengthX, 720 - k.PrincipalPointY,
            1280 - k.PrincipalPointX, 720, 1280, 0.1f, 100f);
        Assert.Equal(expected, camera.latestProjectionMatrix);
    }

    [Fact]
    public void An_empty_configuration_list_keeps_the_default_size()
    {
        using var h = new ArSessionHarness(session => session.ConfigurationList.Clear());
        var camera = h.OpenCamera();
        // The harness asked for 1280 x 720, but with no configuration to choose from the request
        // has no effect.
        Assert.Equal((640, 480), (camera.width, camera.height));
    }

    [Theory]
    [InlineData(1f, 1, 0, 0)]
    [InlineData(2f, 3, 176, 320)] // band 8 x (360 div 16) rows; side 8 x (640 div 8) / 2 columns each side
    [InlineData(1.01f, 3, 0, 0)] // 720 - 720 / 1.01 is below 16: nothing cleared
    public void Zoom_margins_are_blanked_in_whole_blocks(float zoom, int setupId, int band, int half)
    {
        using var h = new ArSessionHarness();
        h.OpenCamera();
        // Set after the harness is built, since its constructor puts the zoom back to 1, and
        // before the frame is converted.
        CameraCapture.arZoom = zoom;
        Assert.True(h.TakeFrame());
        Assert.Equal(setupId, h.Camera!.GetImageTrackingPose().setupId);
        Assert.Equal(zoom, h.Camera.GetImageTrackingPose().arZoom);
        // The bottom edge is rounded to blocks of 8 separately from the top. For a band of 176,
        // (720 - 176) / 8 = 68 and 8 x 68 + 8 = 552, so rows 552 to 719 are blank: 168 rows
        // against 176 at the top.
        int bottomStart = band == 0 ? 720 : 8 * ((720 - band) / 8) + 8;
        // Alpha is part of the test so that an opaque black pixel of the scene is not taken for a
        // cleared one.
        bool Blank(int x, int y) => Pixel(h.Buffer, x, y) == (0, 0, 0) && Alpha(h.Buffer, x, y) == 0;
        if (band > 0)
        {
            Assert.True(Blank(640, band - 1) && Blank(640, 0));
            Assert.True(Blank(640, bottomStart) && Blank(640, 719));
            Assert.True(Blank(half - 1, 360) && Blank(1280 - half, 360));
        }
        // These are the first pixels inside each edge, so a margin one pixel too wide fails. With
        // no margin they are the outermost pixels of the picture.
        Assert.False(Blank(640, band));
        Assert.False(Blank(640, bottomStart - 1));
        Assert.False(Blank(half, 360));
        Assert.False(Blank(1279 - half, 360));
    }

    [Fact]
    public void Without_a_new_depth_frame_the_depth_buffer_is_empty()
    {
        using var h = new ArSessionHarness(session => session.DepthEnabled = false);
        h.OpenCamera();
        Assert.True(h.TakeFrame());
        // The array is present even without depth, so a reader has to go by dataLen and not by
        // null.
        Assert.NotNull(h.Buffer.depthBuffer.buffer);
        Assert.Equal(0, h.Buffer.depthBuffer.dataLen);
    }

    [Theory]
    [InlineData(30f, 20f, 1.8f, true, 1f)]
    [InlineData(-20f, 30f, 2.2f, true, 1f)]
    [InlineData(0f, 0f, 1.2f, true, 1f)]
    [InlineData(-25f, 35f, 2.5f, false, 1f)]
    // Steep and far: the sampler reads the nearest depth pixel, and a 160 x 120 map then limits the estimate.
    [InlineData(40f, -30f, 3.5f, false, 2.5f)]
    public void A_touch_on_a_tilted_plane_yields_its_normal_within_a_degree(float pitchDeg, float yawDeg, float distance, bool packed, float degrees)
    {
        // Starts from a wall facing the camera, -Z, and tilts it by the given pitch and yaw.
        var normal = Vector3.Normalize(Vector3.Transform(-Vector3.UnitZ, Quaternion.CreateFromYawPitchRoll(yawDeg * MathF.PI / 180, pitchDeg * MathF.PI / 180, 0)));
        using var h = new ArSessionHarness(session =>
        {
            session.World.Planes.Clear();
            session.World.Marks.Clear();
            session.World.Planes.Add(new SimulatedPlane(new Vector3(0, 0, distance), normal, (200, 200, 200), (120, 120, 120)));
            // With the identity pose, camera space equals world space and the view axis meets the
            // plane at its centre, (0, 0, distance).
            session.PosePath = _ => ArPose.Identity;
        });
        h.OpenCamera();
        var (context, renderer, manager) = h.NewContext();
        Assert.True(h.TakeFrame());
        var (texture, depth, meta) = h.Frame(1);
        context.backgroundDisplayManager.Set(texture, depth, meta, true);
        Assert.True(manager.arMode);

        var rt = renderer.renderTexture!;
        // The unpacked cases replace the packed depth, leaving companding and JPEG loss out of the
        // measured angle.
        if (!packed)
        {
            // The same map in whole millimetres, as the session measured it: the estimator's own accuracy.
            Assert.True(h.Session.TryAcquireEnvironmentDepthCpuImage(out var exact));
            using (exact)
            {
                var mm = new ushort[exact!.Width * exact.Height];
                var metres = new float[mm.Length];
                System.Runtime.InteropServices.Marshal.Copy(exact.GetPlane(0).Address, metres, 0, metres.Length);
                for (int i = 0; i < mm.Length; i++) mm[i] = (ushort)(metres[i] * 1000);
                manager.depth = new DepthImage(exact.Width, exact.Height, mm);
                // Marks the planted map as belonging to frame 1, the number given to h.Frame
                // above.
                manager.cachedDepthImageDecodeFrame = 1;
            }
        }
        // The centre of the picture lies on the view axis. The call also sets mouseHasZ and
        // planeHitNormal, which are read afterwards.
        var point = manager.ArPointer(new Vector2(rt.Width / 2f, rt.Height / 2f))!.Value;
        Assert.True(manager.mouseHasZ);
        // Normals point away from the camera, into the surface.
        var expected = -normal;
        // Rounding can push the dot product slightly past 1, where Acos would return NaN and fail
        // the comparison.
        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(manager.planeHitNormal, expected), -1, 1)) * 180 / MathF.PI;
        Assert.True(angle < degrees, $"normal {manager.planeHitNormal} is {angle:F2} degrees off {expected}");
        // The touched point: on the view axis at the surface's depth less the view camera's near clip distance.
        Assert.Equal(distance - renderer.viewCamera!.NearClipPlane, point.Z, 0.015f * distance);
        Assert.True(MathF.Abs(point.X) < 0.01f * distance && MathF.Abs(point.Y) < 0.01f * distance, $"point {point}");
    }

    /// <summary>
    /// Reads the tightly packed RGBA rows, top row first, through a raw pointer, so x and y have to
    /// lie inside the image. At width 1280, pixel (300, 200) starts at byte (200 x 1280 + 300) x 4
    /// = 1025200.
    /// </summary>
    private static unsafe (int, int, int) Pixel(EncodeThreadData t, int x, int y)
    {
        byte* p = (byte*)t.inputBuffer + (y * t.rawWidth + x) * 4;
        return (p[0], p[1], p[2]);
    }

    private static unsafe int Alpha(EncodeThreadData t, int x, int y) => ((byte*)t.inputBuffer)[(y * t.rawWidth + x) * 4 + 3];
}
