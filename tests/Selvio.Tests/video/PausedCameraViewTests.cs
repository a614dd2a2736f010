using Engine.Rendering;
using SelvioTests.workspace.scene;

namespace SelvioTests.video;

/// <summary>
/// The camera's own view on the sharing device while it is paused: the frame it froze is the one the others
/// get, so a frame still in flight from the capture must not draw over it.
/// </summary>
public sealed class PausedCameraViewTests : IDisposable
{
    private readonly SceneFixture _f = new();
    private readonly WorkspaceContext _camera;

    /// <summary>This device's camera, selected and focused: what its capture shows.</summary>
    public PausedCameraViewTests()
    {
        var contexts = _f.H.Workspace.currentSession!.contextManager!;
        contexts.SetSelectedContext(ContextType.Camera, 0);
        _camera = Assert.IsType<CameraContextShare>(contexts.SelectedContext);
        contexts.FocusContext(_camera.contextId);
        _f.H.Frames(2);
    }

    public void Dispose() => _f.Dispose();

    private static byte[] Solid(byte r, byte g, byte b)
    {
        var pixels = new byte[8 * 8 * 4];
        for (var i = 0; i < pixels.Length; i += 4) (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (r, g, b, 255);
        return pixels;
    }

    private void Capture(byte[] pixels, long frame) => _f.H.Shared.cameraCapture!.SendAndView(pixels, 8, 8, ByteBufferPool.CreateCopyOf([1, 2, 3]), default,
        new BackgroundMetadata { frameNumber = frame }, []);

    private (byte r, byte g, byte b) Shown()
    {
        var texture = Assert.IsType<Texture2D>(_camera.backgroundDisplayManager.shownTexture);
        return (texture.Pixels[0], texture.Pixels[1], texture.Pixels[2]);
    }

    [Fact]
    public void A_frame_arriving_after_the_pause_leaves_the_frozen_frame_on_show()
    {
        Capture(Solid(255, 0, 0), 1);
        Assert.Equal((255, 0, 0), Shown());
        _camera.manager!.isFocusedContextPaused = true;

        Capture(Solid(0, 0, 255), 2);
        Assert.Equal((255, 0, 0), Shown());

        // Once resumed, the next frame shows.
        _camera.manager.isFocusedContextPaused = false;
        Capture(Solid(0, 255, 0), 3);
        Assert.Equal((0, 255, 0), Shown());
    }
}
