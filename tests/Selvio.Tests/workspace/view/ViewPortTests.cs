using Engine;
using Engine.Rendering;
using SelvioTests.app;

namespace SelvioTests.workspace.view;

/// <summary>The session's view port of the main scene: fill without cropping, AR zoom, re-created pictures.</summary>
public class ViewPortTests
{
    private static readonly float T = MathF.Tan(30 * MathF.PI / 180);

    [Theory]
    [InlineData(4f / 3, 16f / 9, 1f)] // a 4:3 picture on a 16:9 screen fills the height
    [InlineData(16f / 9, 4f / 3, (4f / 3) / (16f / 9))] // a 16:9 picture on a 4:3 view fits the width
    [InlineData(1f, 1f, 1f)]
    public void Frustum_height(float picture, float view, float factor) =>
        Assert.Equal(20 * T * factor, ViewPort.FrustumHeight(picture, view, 60), 5);

    [Fact]
    public void The_session_view_port_follows_the_picture_and_zooms_only_on_the_main_screen()
    {
        SpineHarness.ResetStatics();
        SceneRenderer.Backend = new NullSceneBackend();
        var loop = new EngineLoop(new ManualClock());
        Screen.SetSize(1280, 720);
        var scene = MainScene.Build(SpineHarness.Configuration(), new RecordingDesktop());
        scene.Pacer.Enabled = false;
        scene.WorkspaceObject.SetActive(true);
        var context = new WorkspaceContext { contextId = 7 };
        var renderer = scene.Render.CreateRenderer(context);
        loop.Step();
        context.backgroundDisplayManager.Set(new Texture2D(640, 480), default, new BackgroundMetadata(), false);
        var port = scene.Render.SessionViewPort!;
        port.LinkToWorkspaceContext(context, true);
        loop.RunFrames(2);

        Assert.True(port.Owner.ActiveInHierarchy);
        Assert.Equal(20 * T, port.frustumHeight, 4);
        var scale = port.Transform.LocalScale;
        Assert.Equal(20 * T * 4 / 3, scale.X, 3);
        Assert.Equal(10, port.Transform.Position.Z, 4);
        Assert.Same(renderer.renderTexture, port.editedBackgroundMaterial!.MainTexture);
        // The main camera shows the picture while the call screen's shared view place shows, and not elsewhere.
        var drawn = ((NullSceneBackend)SceneRenderer.Backend).LastDrawn(null);
        SceneRenderer.RenderEnabledCameras();
        Assert.DoesNotContain(drawn, d => ReferenceEquals(d.Texture, renderer.renderTexture));
        scene.Render.SharedView!.Owner.SetActive(true);
        SceneRenderer.RenderEnabledCameras();
        Assert.Contains(drawn, d => ReferenceEquals(d.Texture, renderer.renderTexture));

        renderer.arZoomFactor = 2;
        loop.Step();
        Assert.Equal(2 * 20 * T, port.Transform.LocalScale.Y, 3);
        port.mainRenderCamera = false;
        port.renderCamera = new SceneObject("recorder camera").AddComponent<Camera>();
        port.SetCustomScreenSize(1280, 720);
        loop.Step();
        Assert.Equal(20 * T, port.Transform.LocalScale.Y, 3);

        // A re-created render texture is shown from the next frame on.
        context.backgroundDisplayManager.Set(new Texture2D(1920, 1080), default, new BackgroundMetadata(), false);
        loop.Step();
        Assert.Same(renderer.renderTexture, port.editedBackgroundMaterial.MainTexture);

        port.Unlink();
        Assert.False(port.Owner.ActiveInHierarchy);
    }
}
