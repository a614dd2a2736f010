/*
 * Runs the desktop host for real and checks what comes out: pixels, exit codes, quit handling and
 * a failed start. DesktopHost.Run blocks until the application quits, so a test builds its scene
 * in the callback and acts from a Probe, whose update hook receives the frame number. Results are
 * carried out in captured locals and mostly checked after Run returns. A probe has to call
 * Application.Quit at some frame, or the run would not end.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Engine.MonoGameHost;
using Engine.Rendering;
using Engine.UI;

namespace EngineTests.Host;

/// <summary>
/// The MonoGame host on SDL's offscreen driver: real GPU pixels (software rendering) with no display.
/// </summary>
public class OffscreenHostTests
{
    private const int Width = 320;
    private const int Height = 200;

    /// <summary>
    /// Each read makes a new object, so a test can change its options without affecting the others.
    /// </summary>
    private static DesktopHostOptions Options => new() { Offscreen = true, Width = Width, Height = Height };

    private sealed class Probe : Behaviour
    {
        public Action<int>? OnFrame { get; set; }
        public bool QuitHookRan { get; private set; }

        protected override void OnUpdate() => OnFrame?.Invoke(Time.FrameCount);

        protected override void OnApplicationQuit() => QuitHookRan = true;
    }

    private static RectTransform Place(SceneObject obj, float x, float y, float w, float h)
    {
        var rect = obj.AddComponent<RectTransform>();
        // Anchors and pivot at zero make x and y the distance from the parent's bottom-left
        // corner, while captured rows count from the top: y 20 and height 60 cover rows 120 to 180
        // of 200.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(x, y);
        rect.SizeDelta = new Vector2(w, h);
        return rect;
    }

    [Fact]
    public void A_frame_with_an_image_a_texture_and_a_label_has_their_pixels()
    {
        byte[]? pixels = null;
        string driver = "";
        var exitCode = DesktopHost.Run(loop =>
        {
            var canvas = new SceneObject("canvas");
            canvas.AddComponent<Canvas>();
            var image = new SceneObject("image", canvas);
            Place(image, 20, 20, 100, 60); // top-left pixels: x 20..120, y 120..180
            image.AddComponent<Image>().Color = new Color(1f, 0.5f, 0f);

            // Top row red, bottom row blue, stored as ARGB: shows the reordering and which row is on top.
            var texture = new Texture2D(2, 2, TextureFormat.ARGB32);
            texture.LoadRawTextureData(new byte[] { 255, 255, 0, 0, 255, 255, 0, 0, 255, 0, 0, 255, 255, 0, 0, 255 });
            texture.Apply();
            var raw = new SceneObject("raw", canvas);
            Place(raw, 200, 100, 60, 80); // x 200..260, y 20..100
            raw.AddComponent<RawImage>().Texture = texture;

            var text = new SceneObject("label", canvas);
            Place(text, 20, 110, 160, 60); // x 20..180, y 30..90
            var label = text.AddComponent<Label>();
            label.Text = "Hello HHH";
            label.FontSize = 32;
            label.Color = Color.White;

            var probe = canvas.AddComponent<Probe>();
            probe.OnFrame = frame =>
            {
                if (frame < 3) return;
                pixels = DesktopHost.Current!.CaptureFrame(out var w, out var h);
                Assert.Equal((Width, Height), (w, h));
                driver = DesktopHost.Current.VideoDriver;
                Application.Quit(3);
            };
        }, Options);

        Assert.Equal(3, exitCode);
        Assert.Equal("offscreen", driver);
        Assert.NotNull(pixels);
        AssertPixel(pixels, 70, 150, 255, 128, 0);
        AssertPixel(pixels, 5, 5, 0, 0, 0); // clear colour where nothing draws
        // Four pixels in from the upper and lower edges of the picture, well away from the middle
        // where the red and the blue row meet.
        AssertPixel(pixels, 230, 24, 255, 0, 0);
        AssertPixel(pixels, 230, 96, 0, 0, 255);

        var lit = 0;
        for (var y = 30; y < 90; y++)
            for (var x = 20; x < 180; x++)
            {
                var i = (y * Width + x) * 4;
                // Counts nearly white pixels within the label's 160 by 60 area; at most half of
                // its 9600 may be lit.
                if (pixels[i] > 200 && pixels[i + 1] > 200 && pixels[i + 2] > 200) lit++;
            }
        // Glyphs, not a filled box: some of the label's area is text-coloured, most is not.
        Assert.InRange(lit, 150, 160 * 60 / 2);
        // After the run the textures must be back on the backend that needs no device, since the
        // host's is gone.
        Assert.IsType<NullRenderBackend>(Texture2D.Backend);
    }

    [DllImport("libSDL2-2.0.so.0")]
    private static extern int SDL_PushEvent(byte[] sdlEvent);

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [Fact]
    public void Platform_quit_requests_ask_the_system_and_a_refusal_keeps_the_loop_running()
    {
        var asked = new List<int>();
        var framesRun = 0;
        Probe? probe = null;
        var exitCode = DesktopHost.Run(loop =>
        {
            Application.WantsToQuit += () =>
            {
                asked.Add(Time.FrameCount);
                // Refuses each request, so the run can go on only if the host respects the answer.
                return false;
            };
            probe = new SceneObject("probe").AddComponent<Probe>();
            probe.OnFrame = frame =>
            {
                framesRun = frame;
                if (frame == 2)
                {
                    // An SDL event begins with its 32-bit type; the remaining bytes can stay zero
                    // for a quit event.
                    var quitEvent = new byte[56];
                    BitConverter.GetBytes(0x100).CopyTo(quitEvent, 0); // SDL_QUIT, as a window close sends it
                    Assert.Equal(1, SDL_PushEvent(quitEvent));
                }
                // The signal goes to the test process itself, which it would end if the host did
                // not turn it into a quit request.
                if (frame == 10) Assert.Equal(0, kill(Environment.ProcessId, 15)); // SIGTERM
                // Quitting from code ends the run although the handler refuses: it is not asked,
                // so the count below stays at two.
                if (frame == 40) Application.Quit(5);
            };
        }, Options);

        Assert.Equal(5, exitCode);
        // No frame runs after the one that called Quit.
        Assert.Equal(40, framesRun);
        Assert.Equal(2, asked.Count);
        Assert.InRange(asked[0], 2, 4);
        // A signal arrives in its own time, so the range is wide, but the request must come before
        // the quit in frame 40.
        Assert.InRange(asked[1], 10, 39);
        Assert.True(probe!.QuitHookRan);
    }

    [Fact]
    public void A_missing_font_is_reported_before_any_window_opens()
    {
        var built = false;
        var options = Options;
        options.FontPath = "/nonexistent/Missing.ttf";
        var error = Assert.Throws<FileNotFoundException>(() => DesktopHost.Run(_ => built = true, options));
        Assert.Contains("fonts-dejavu-core", error.Message);
        // The scene callback was not reached, so the font is checked before anything is built, and
        // no current host is left behind.
        Assert.False(built);
        Assert.Null(DesktopHost.Current);
    }

    private static void AssertPixel(byte[] pixels, int x, int y, byte r, byte g, byte b)
    {
        // Four bytes per pixel, rows from the top: pixel (70, 150) starts at (150 * 320 + 70) * 4
        // = 192280.
        var i = (y * Width + x) * 4;
        var actual = (pixels[i], pixels[i + 1], pixels[i + 2]);
        // Two steps of tolerance allow for rounding, as a channel of 0.5 is 127.5 on the byte
        // scale. Alpha is not compared.
        Assert.True(Math.Abs(actual.Item1 - r) <= 2 && Math.Abs(actual.Item2 - g) <= 2 && Math.Abs(actual.Item3 - b) <= 2,
            $"pixel ({x}, {y}) is {actual}, expected ({r}, {g}, {b})");
    }
}
