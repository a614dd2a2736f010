/*
 * Checks how a context's renderer sizes its render texture, places the background quad and camera,
 * computes erase vectors and raises notices. The constructor builds the main scene on a
 * hand-stepped clock with a backend that draws nothing, and listens for error notices. The frame
 * tests call NewContext, push a texture with its metadata through the context's background display
 * manager, and read the renderer's state, some of them after running loop frames. The size and
 * erase-vector tests call static functions and need no context. xUnit makes a new instance for
 * each test case, so the scene and notices start afresh, while static state must be reset by hand.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using SelvioTests.app;

namespace SelvioTests.workspace.view;

/// <summary>A context's renderer as the main scene makes it: sizes, set-ups, erase vectors, notices.</summary>
public class ContextRenderingTests : IDisposable
{
    /// <summary>
    /// Filled by OnNotice in the order raised, so a test can count repeats as well as check
    /// duration and sound.
    /// </summary>
    private readonly List<(string? Text, float Seconds, bool Sound)> _notices = new();
    private readonly EngineLoop _loop;
    private readonly MainScene _scene;
    private readonly RecordingDesktop _desktop = new();

    /// <summary>
    /// The order matters: statics are reset and the backend is put in place before the scene is
    /// built, and the notice handler is added last, so notices raised during the build are not
    /// counted.
    /// </summary>
    public ContextRenderingTests()
    {
        SelvioTests.diagnostics.LoggedErrors.Begin();
        SpineHarness.ResetStatics();
        // This is static, so a value set by one test would carry over into the next; the test that
        // expects the page to open once needs it false at the start.
        WorkspaceRenderer.ARSelvioUpdateRequested = false;
        // Also static. The flat frame test casts it back to NullSceneBackend to ask what was drawn
        // last into a given texture.
        SceneRenderer.Backend = new NullSceneBackend();
        _loop = new EngineLoop(new ManualClock());
        _scene = MainScene.Build(SpineHarness.Configuration(), _desktop);
        _scene.Pacer.Enabled = false;
        CoreEventErrorClass.coreEventError += OnNotice;
    }

    /// <summary>
    /// The event is static and outlives the test; without this the handler would go on collecting
    /// notices raised by later tests.
    /// </summary>
    public void Dispose() => CoreEventErrorClass.coreEventError -= OnNotice;

    private void OnNotice(UserFacingText? text, float seconds, bool sound) => _notices.Add((text?.originalText, seconds, sound));

    /// <summary>
    /// Wires the scene and its manager into the context before the renderer is created, then steps
    /// the loop once, so callers start after one frame has passed. No picture is set yet: each
    /// caller supplies its own.
    /// </summary>
    private (WorkspaceContext Context, WorkspaceRenderer Renderer) NewContext()
    {
        var context = new WorkspaceContext { contextId = 42 };
        var sceneObject = new SceneObject("ContextScene");
        context.scene = sceneObject.AddComponent<ContextScene>();
        context.scene.sceneManager = sceneObject.AddComponent<SceneManager>();
        var renderer = _scene.Render.CreateRenderer(context);
        _loop.Step();
        return (context, renderer);
    }

    /// <summary>
    /// The result need not fit the screen: 640 x 480 doubles to 1280 x 960 on a 720 high screen,
    /// and 320 x 240 grows fourfold to the same size. A 1280 x 720 frame does follow the screen:
    /// 1920 x 1080 at 1080, 2560 x 1440 at 1600. For 90 and 270 degrees the sides are swapped
    /// before scaling.
    /// </summary>
    [Theory]
    [InlineData(320, 240, 0, 720, 1280, 960)]
    [InlineData(640, 480, 0, 720, 1280, 960)]
    [InlineData(1920, 1080, 0, 720, 1920, 1080)] // capped to 1280 x 720, then restored to the frame's size
    [InlineData(1280, 720, 0, 1080, 1920, 1080)]
    [InlineData(1280, 720, 0, 1600, 2560, 1440)]
    [InlineData(480, 640, 90, 720, 1280, 960)] // upright 640 x 480
    [InlineData(480, 640, 270, 1600, 1280, 960)]
    public void Render_texture_sizes(int w, int h, int orientation, int screenHeight, int expectedW, int expectedH) =>
        Assert.Equal((expectedW, expectedH), WorkspaceRenderer.RenderTextureSize(w, h, orientation, screenHeight));

    [Fact]
    public void A_flat_frame_renders_twice_fills_the_view_and_keeps_its_render_texture_for_the_same_size()
    {
        var (context, renderer) = NewContext();
        var frame = new Texture2D(640, 480);
        context.backgroundDisplayManager.Set(frame, default, new BackgroundMetadata(), false);
        Assert.False(context.backgroundDisplayManager.cleared);
        var picture = renderer.renderTexture!;
        Assert.Equal((1280, 960), (picture.Width, picture.Height));
        Assert.Equal(4f / 3, renderer.toBeViewedInAspect, 5);

        // Three frames run but the camera renders only twice: a still picture stops costing draws
        // once its requests are used up.
        _loop.RunFrames(3);
        Assert.Equal(2, renderer.viewCamera!.RenderCount);
        // The quad is at the far end of the view and exactly fills its height.
        var quad = renderer.backgroundQuadTransform!;
        // The height seen by a 60 degree camera at distance 999: 2 x 999 x tan 30° is about
        // 1153.5. A 4:3 frame is then about 1538 wide.
        var d = 2 * 999 * MathF.Tan(30 * MathF.PI / 180);
        Assert.Equal(999, quad.LocalPosition.Z, 3);
        Assert.Equal(d, quad.LocalScale.Y, 2);
        Assert.Equal(d * 4 / 3, quad.LocalScale.X, 2);
        // The annotations: 1000 scene units across the frame, 5 units out.
        var k = MathF.Tan(30 * MathF.PI / 180) * 10 * (4f / 3) / 1000;
        // At 5 units out the view is 10 x tan 30° = 5.77 high and 7.70 wide; spread over 1000
        // scene units, that gives a scale of about 0.0077.
        Assert.Equal(k, context.scene!.Transform.LocalScale.X, 6);
        Assert.Equal(5, context.scene.Transform.Position.Z, 4);
        // What the camera drew: the background quad with the frame.
        var drawn = ((NullSceneBackend)SceneRenderer.Backend).LastDrawn(picture);
        Assert.Contains(drawn, d => ReferenceEquals(d.Texture, frame));

        // A new frame of the same size reuses the render texture, but a change of size replaces it
        // and disposes the old one, so a reference held across Set can go stale.
        context.backgroundDisplayManager.Set(new Texture2D(640, 480), default, new BackgroundMetadata(), false);
        Assert.Same(picture, renderer.renderTexture);
        context.backgroundDisplayManager.Set(new Texture2D(1280, 720), default, new BackgroundMetadata { deviceOrientation = 0 }, false);
        Assert.NotSame(picture, renderer.renderTexture);
        Assert.True(picture.IsDisposed);
    }

    [Fact]
    public void A_turned_and_flipped_frame_turns_the_quad_and_mirrors_it()
    {
        var (context, renderer) = NewContext();
        context.backgroundDisplayManager.Set(new Texture2D(480, 640), default, new BackgroundMetadata { deviceOrientation = 90, verticalFlip = true }, false);
        var scale = renderer.backgroundQuadTransform!.LocalScale;
        var d = 2 * 999 * MathF.Tan(30 * MathF.PI / 180);
        // The scale is along the frame's own axes, before the turn: its 480 side spans the view's
        // height d, its 640 side is d x 640 / 480, about 1538, and the minus sign is the flip.
        Assert.Equal((d, -d * 640 / 480), (scale.X, scale.Y), new Near(0.01f));
        Assert.Equal(640f / 480, renderer.aspectRatio, 5);
    }

    /// <summary>
    /// The comparison is exact, so quarter turns must give whole numbers; values from a float
    /// cosine would leave a tiny remainder at 90 degrees and fail. With no turn, the flip changes
    /// the first rotate term from -1 to 1 and moves the first offset from 0 to 1. An angle of 45
    /// gives zero vectors rather than an exception.
    /// </summary>
    [Theory]
    [InlineData(0, false, -1, 0, 0, -1, 0, 0)]
    [InlineData(0, true, 1, 0, 0, -1, 1, 0)]
    [InlineData(90, false, 0, 1, -1, 0, 1, 0)]
    [InlineData(180, true, -1, 0, 0, 1, 0, 1)]
    [InlineData(270, false, 0, -1, 1, 0, 0, 1)]
    [InlineData(45, false, 0, 0, 0, 0, 0, 0)]
    public void Erase_vectors_by_orientation(int o, bool flip, float r1, float r2, float r3, float r4, float s1, float s2)
    {
        var v = WorkspaceRenderer.EraseVectors(1280, 960, 640, 480, o, flip);
        Assert.Equal(new Vector4(r1, r2, r3, r4), v.Rotate);
        Assert.Equal(new Vector4(s1, s2, 0, 0), v.Normalize);
    }

    [Fact]
    public void A_narrow_frame_covers_the_middle_band_of_the_render_texture()
    {
        // 16:9 picture, 4:3 frame: the frame covers 0.75 of the width, centred.
        var v = WorkspaceRenderer.EraseVectors(1920, 1080, 640, 480, 0, false);
        // The aspects differ by 1.778 / 1.333 = 1.333, so m is 0.375: the band runs from 0.125 to
        // 0.875, 0.75 wide, at full height.
        var m = 0.5f / ((1920f / 1080) / (640f / 480));
        Assert.Equal(0.5f - m, v.Corners1.X, 6);
        Assert.Equal(0.5f + m, v.Corners2.X, 6);
        Assert.Equal(2 * m, v.Size.X, 6);
        Assert.Equal(1, v.Size.Y);
    }

    [Fact]
    public void An_unknown_set_up_gives_the_update_notice_each_frame_opens_the_page_once_and_switches_to_ar()
    {
        // A flat frame goes first, so there is a render texture and an ordinary camera projection
        // to compare with after the unknown set-up arrives. That set-up turns AR mode on, yet
        // leaves both as they were.
        var (context, renderer) = NewContext();
        context.backgroundDisplayManager.Set(new Texture2D(640, 480), default, new BackgroundMetadata(), false);
        var picture = renderer.renderTexture;
        var camera = renderer.viewCamera!;
        var meta = new BackgroundMetadata { cameraPose = new CameraPose { setupId = 5, system = "ARcore" } };
        context.backgroundDisplayManager.Set(new Texture2D(320, 240), default, meta, false);
        _loop.RunFrames(2);
        context.backgroundDisplayManager.Set(new Texture2D(320, 240), default, meta, false);

        // The once-per-run request and the set-up both give it on the first frame; the set-up alone on later ones.
        Assert.Equal(3, _notices.Count(n => n.Text == WorkspaceRenderer.UpdateNotice));
        Assert.All(_notices.Where(n => n.Text == WorkspaceRenderer.UpdateNotice), n => Assert.Equal((5f, true), (n.Seconds, n.Sound)));
        Assert.Single(_desktop.Opened);
        Assert.True(context.scene!.sceneManager!.arMode);
        Assert.Same(picture, renderer.renderTexture);
        Assert.False(camera.HasCustomProjection);
    }

    [Fact]
    public void An_ar_frame_takes_the_pose_and_fills_the_frustum_at_ten()
    {
        // The mesh corners follow from the projection: at distance 10 the half width is 10 / M11 =
        // 10 and the half height 10 / M22 = 10 / (16 / 9) = 5.625. The viewed aspect is M22 / M11.
        // Unlike with a flat frame, the scene sits at the origin and the camera moves to the pose.
        var (context, renderer) = NewContext();
        var projection = Matrix4x4.Identity;
        projection.M11 = 1.0f;
        projection.M22 = 16f / 9;
        projection.M34 = 1;
        projection.M44 = 0;
        var pose = new CameraPose(new Vector3(1, 2, 3), Quaternion.Identity, Matrix4x4.Identity, projection, "ARCore", 1, 0, 0, 2);
        context.backgroundDisplayManager.Set(new Texture2D(1280, 720), default, new BackgroundMetadata { cameraPose = pose }, false);

        Assert.True(renderer.arSetup);
        Assert.Equal(2, renderer.arZoomFactor);
        Assert.Equal(new Vector3(1, 2, 3), renderer.viewCamera!.Transform.Position);
        Assert.Equal(16f / 9, renderer.toBeViewedInAspect, 4);
        Assert.Equal(new Vector3(-10, -5.625f, 0), renderer.meshVertices[0]);
        Assert.Equal(new Vector3(10, 5.625f, 0), renderer.meshVertices[2]);
        Assert.Equal(Vector3.Zero, context.scene!.Transform.LocalPosition);
        Assert.Equal(TextureWrapMode.Repeat, renderer.editedMaterial!.MainTexture!.WrapMode);
    }

    [Fact]
    public void Tracking_notices_come_at_most_once_a_second()
    {
        // Time passes only as the loop runs frames. The second Set comes 10 frames after the first
        // notice and stays silent; the third, 60 frames later, is past the second and gives
        // another.
        var (context, _) = NewContext();
        var meta = new BackgroundMetadata { cameraPose = new CameraPose(null, null, null, Matrix4x4.Identity, "ARCore", 1, 0, 3, null) };
        context.backgroundDisplayManager.Set(new Texture2D(64, 64), default, meta, false);
        _loop.RunFrames(10);
        context.backgroundDisplayManager.Set(new Texture2D(64, 64), default, meta, false);
        Assert.Single(_notices, n => n.Text == "Insufficient light for AR tracking");
        _loop.RunFrames(60);
        context.backgroundDisplayManager.Set(new Texture2D(64, 64), default, meta, false);
        Assert.Equal(2, _notices.Count(n => n.Text == "Insufficient light for AR tracking"));
        Assert.All(_notices.Where(n => n.Text == "Insufficient light for AR tracking"), n => Assert.Equal((2f, false), (n.Seconds, n.Sound)));
    }

    [Fact]
    public void Clear_shows_a_blank_and_marks_the_display_cleared()
    {
        var (context, renderer) = NewContext();
        context.backgroundDisplayManager.Clear();
        Assert.True(context.backgroundDisplayManager.cleared);
        Assert.Equal(0, context.backgroundDisplayManager.currentlyVisibleImageMetadata!.frameNumber);
        // Read before the loop runs, so both requested draws are still waiting, the same two that
        // a flat frame gets.
        Assert.Equal(2, renderer.updateRequested);
    }

    /// <summary>
    /// Allows the tolerance on each component separately, for comparing a pair of scales in one
    /// assertion.
    /// </summary>
    private sealed class Near(float tolerance) : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) <= tolerance && MathF.Abs(a.Item2 - b.Item2) <= tolerance;
        /// <summary>
        /// Pairs that count as equal must share a hash code, and nearly equal floats would hash
        /// differently, so every pair gets the same one.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }
}
