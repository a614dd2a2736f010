using Engine.Rendering;
using SelvioTests.workspace.scene;

namespace SelvioTests.video;

/// <summary>
/// The camera's own view on the sharing device: its frames show as the others see them once sent, and while it
/// is paused the frame it froze (the one the others get) stays, whatever is still in flight from the capture.
/// </summary>
public sealed class CameraOwnViewTests : IDisposable
{
    private readonly SceneFixture _f = new();
    private readonly WorkspaceContext _camera;

    /// <summary>This device's camera, selected and focused: what its capture shows.</summary>
    public CameraOwnViewTests()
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

    /// <summary>Red over blue, top row first as the encoder takes pixels.</summary>
    private static byte[] RedOverBlueJpeg()
    {
        var pixels = new byte[64 * 48 * 4];
        for (var i = 0; i < pixels.Length; i += 4)
            (pixels[i], pixels[i + 2], pixels[i + 3]) = (i < pixels.Length / 2 ? (byte)255 : (byte)0, i < pixels.Length / 2 ? (byte)0 : (byte)255, 255);
        return SelvioTests.media.TurboJpeg.EncodeRgba(pixels, 64, 48, 95);
    }

    [Fact]
    public void The_own_camera_frame_shows_upright_as_the_same_picture_decoded_for_a_peer()
    {
        var jpeg = RedOverBlueJpeg();
        var coder = _f.H.S.EncoderDecoder;
        byte[]? decoded = null;
        Assert.True(coder.BlockingDecodeForCameraCapture(jpeg, ref decoded, 1).Success);
        _f.H.Shared.cameraCapture!.SendAndView(decoded, 64, 48, ByteBufferPool.CreateCopyOf(jpeg), default, new BackgroundMetadata { frameNumber = 1 }, []);

        var shown = Assert.IsType<Texture2D>(_camera.backgroundDisplayManager.shownTexture);
        var asAPeerSeesIt = coder.DecodeBytesToTexture2D(jpeg, LibJPEG.TJPF_RGBA);
        Assert.Equal(asAPeerSeesIt.Pixels, shown.Pixels);
        Assert.True(shown.Pixels[0] > 200 && shown.Pixels[2] < 50, "the top row is red");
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
