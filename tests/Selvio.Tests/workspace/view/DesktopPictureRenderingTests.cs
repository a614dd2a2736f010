using System.Runtime.InteropServices;
using Engine;
using Engine.MonoGameHost;
using SelvioTests.app;

namespace SelvioTests.workspace.view;

/// <summary>
/// A desktop picture (a shared screen's frame, with the desktop pose it travels with) drawn by the MonoGame
/// backend offscreen through the main scene: the screen capture's encode and hand-over fill the shared screen's
/// context, whose renderer draws it upright and whole. A picture standing behind the view camera draws nothing
/// but the clear colour.
/// </summary>
public class DesktopPictureRenderingTests
{
    private static readonly (int, int, int) Red = (255, 0, 0), Blue = (0, 0, 255), Green = (0, 255, 0), White = (255, 255, 255);

    /// <summary>A desktop picture as the desktop backend stores it: RGBA, bottom row first; red | blue over green | white.</summary>
    private static byte[] DesktopQuadrants(int w, int h)
    {
        var pixels = new byte[w * h * 4];
        for (var row = 0; row < h; row++)
            for (var x = 0; x < w; x++)
            {
                var top = row >= h / 2;
                var (r, g, b) = top ? (x < w / 2 ? Red : Blue) : (x < w / 2 ? Green : White);
                var i = (row * w + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = ((byte)r, (byte)g, (byte)b, 255);
            }
        return pixels;
    }

    private static (int, int, int) At(byte[] rgba, int width, int x, int y)
    {
        var i = (y * width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    private static void Near((int R, int G, int B) expected, (int R, int G, int B) actual, string where) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= 48 && Math.Abs(expected.G - actual.G) <= 48 && Math.Abs(expected.B - actual.B) <= 48,
            $"{where}: expected about {expected}, got {actual}");

    [Fact]
    public void A_shared_screen_frame_is_drawn_upright_and_whole_in_the_shared_screens_picture()
    {
        SpineHarness.ResetStatics();
        const int w = 800, h = 600;
        var desktop = DesktopQuadrants(w, h);
        var native = Marshal.AllocHGlobal(desktop.Length);
        Marshal.Copy(desktop, 0, native, desktop.Length);
        byte[]? picture = null;
        int pw = 0, ph = 0;
        try
        {
            var exit = DesktopHost.Run(loop =>
            {
                var s = MainScene.Build(SpineHarness.Configuration(), new RecordingDesktop());
                // Logged in: this device has its entry in the call-less session, and provides its views.
                InitializationManager._userId = SelvioTests.signalling.SessionFixtures.Me.ToString();
                InitializationManager._deviceId = SelvioTests.signalling.SessionFixtures.ThisDevice;
                s.WorkspaceObject.SetActive(true);
                var contexts = s.Workspace.currentSession!.contextManager!;
                contexts.SelectionFromUi(ContextType.ScreenCapture);
                var share = Assert.IsType<ScreenCaptureContextShare>(contexts.SelectedContext);
                var screen = s.SharedResources.screenCapture!;
                Assert.Same(share, screen.myTargetctx);

                // One screen frame through the capture's own encode; the frame loop hands it over.
                var data = new ScreenCapture.EncodeThreadData { buf = native, width = w, height = h };
                ScreenCapture.captureAllowed = false;
                ScreenCapture.workerBusy = true;
                ScreenCapture.wdata = data;
                ScreenCapture.EncodeWorker(data, s.EncoderDecoder);
                var probe = s.Root.AddComponent<FrameProbe>();
                var bound = Waiting.FailAfter(Waiting.Patience);
                var framesSinceShown = 0;
                probe.OnFrame = () =>
                {
                    var renderer = share.workspaceRenderer!;
                    // The frame was handed over and set up; two renders later it is in the picture.
                    if (ScreenCapture.wdata == null && renderer.meta?.cameraPose.setupId == 2) framesSinceShown++;
                    if (framesSinceShown < 3 && !bound.Passed) return;
                    if (framesSinceShown >= 3)
                    {
                        picture = MonoGameSceneBackend.ReadPixels(renderer.renderTexture!);
                        (pw, ph) = (renderer.renderTexture!.Width, renderer.renderTexture.Height);
                    }
                    Application.Quit(5);
                };
            }, new DesktopHostOptions { Offscreen = true, Width = 1280, Height = 720 });
            Assert.Equal(5, exit);
        }
        finally
        {
            Marshal.FreeHGlobal(native);
            SpineHarness.ResetStatics();
        }

        Assert.True(picture != null, "the shared screen's frame was never drawn");
        var p = picture!;
        // Top row first: the desktop's top-left quadrant at the picture's top left, and so on; the picture fills
        // the render texture (a frame standing behind the camera leaves only the clear colour).
        Near(Red, At(p, pw, pw / 4, ph / 4), "top-left");
        Near(Blue, At(p, pw, 3 * pw / 4, ph / 4), "top-right");
        Near(Green, At(p, pw, pw / 4, 3 * ph / 4), "bottom-left");
        Near(White, At(p, pw, 3 * pw / 4, 3 * ph / 4), "bottom-right");
        Near(Red, At(p, pw, 4, 4), "top-left corner");
        Near(White, At(p, pw, pw - 5, ph - 5), "bottom-right corner");
    }

    private sealed class FrameProbe : Behaviour
    {
        public Action? OnFrame { get; set; }
        protected override void OnLateUpdate() => OnFrame?.Invoke();
    }
}
