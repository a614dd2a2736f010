/*
 * Runs the desktop host offscreen, builds a small scene in its start callback and compares single
 * pixels of a render texture and of the window. A probe component steps each test by frame number:
 * it renders cameras by hand, reads pictures back in the same or a later frame, and ends the host
 * with Application.Quit. Variables outside the callback carry results past the end of the run,
 * where they are asserted. The first test covers layers, orientation, line width and calls made
 * after the host has ended; the second covers when a picture's content is fixed while its textures
 * change or go away.
 */
using System.Numerics;
using Engine;
using Engine.MonoGameHost;
using Engine.Rendering;
using Texture2D = Engine.Rendering.Texture2D;

namespace EngineTests.Rendering;

/// <summary>Cameras drawn by the MonoGame backend on SDL's offscreen driver, checked by pixels.</summary>
public class OffscreenSceneRenderingTests
{
    /// <summary>
    /// The picture's size in pixels. Cameras use H / 2 as orthographic size, so 120 world units
    /// span 120 rows and one unit is one pixel. With the camera at the origin, world (x, y) falls
    /// on column 80 + x and row 60 - y, which is how the sample points below are derived.
    /// </summary>
    private const int W = 160;
    private const int H = 120;

    /// <summary>
    /// Hands each update's frame number to the test, so its steps run inside the host's loop while
    /// the graphics device is alive.
    /// </summary>
    private sealed class Probe : Behaviour
    {
        public Action<int>? OnFrame { get; set; }
        protected override void OnUpdate() => OnFrame?.Invoke(Time.FrameCount);
    }

    /// <summary>
    /// Reads a pixel from tightly packed rows of 4 bytes, the top row first, and leaves alpha out.
    /// For width 160, x 80 and row 5 the index is (5 * 160 + 80) * 4 = 3520.
    /// </summary>
    private static (byte R, byte G, byte B) At(byte[] rgba, int width, int x, int yFromTop)
    {
        var i = (yFromTop * width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    [Fact]
    public async Task A_camera_draws_a_textured_quad_and_a_thick_line_into_its_texture_and_a_screen_camera_shows_it()
    {
        byte[]? picture = null;
        byte[]? screen = null;
        RenderTexture? drawn = null;
        Texture2D? uploaded = null;
        DesktopHost? host = null;
        // Returns once the probe has called Quit, with the code given there. The asserts on pixels
        // therefore work on copies taken during the run.
        var exit = DesktopHost.Run(loop =>
        {
            // Row 0 is the top of the picture: blue above, red below.
            var frame = uploaded = new Texture2D(1, 2);
            frame.LoadRawTextureData(new byte[] { 0, 0, 255, 255, 255, 0, 0, 255 });
            frame.Apply();

            var target = drawn = new RenderTexture(W, H);
            var cameraObject = new SceneObject("view camera");
            var camera = cameraObject.AddComponent<Camera>();
            camera.Orthographic = true;
            camera.OrthographicSize = H / 2f;
            // The mask has one bit per layer: 1 << 3 takes in layer 3, where the quad and the line
            // are, and leaves out layers 4 and 5.
            camera.CullingMask = 1 << 3;
            camera.TargetTexture = target;
            // Disabled, so the picture comes from the explicit Render call in the probe.
            camera.Enabled = false;

            var quad = new SceneObject("quad") { Layer = 3 };
            // The quad's mesh starts at its corner, not its centre, so it is moved by half the
            // picture to the left and down and then scaled to cover it all.
            quad.Transform.LocalPosition = new Vector3(-W / 2f, -H / 2f, 10);
            quad.Transform.LocalScale = new Vector3(W, H, 1);
            quad.AddComponent<MeshRenderer>().Mesh = Mesh.CreateQuad();
            quad.GetComponent<MeshRenderer>()!.Material = new Material { MainTexture = frame, AlphaBlend = false };

            var lineObject = new SceneObject("line") { Layer = 3 };
            var line = lineObject.AddComponent<LineRenderer>();
            line.Material = new Material(RenderPass.UnlitColor);
            line.SortingOrder = 1;
            line.StartColor = line.EndColor = Color.Green;
            line.StartWidth = line.EndWidth = 10;
            line.SetPositionCount(2);
            // From x -60 to 60 at y 0 with width 10, the line covers columns 20 to 140 and rows 55
            // to 65.
            line.SetPosition(0, new Vector3(-60, 0, 5));
            line.SetPosition(1, new Vector3(60, 0, 5));

            // Another layer's object is culled.
            var hidden = new SceneObject("hidden") { Layer = 4 };
            // Same area as the quad but nearer, at z 8 against 10: if the mask let it through,
            // white would replace the blue and red checked below.
            hidden.Transform.LocalPosition = new Vector3(-W / 2f, -H / 2f, 8);
            hidden.Transform.LocalScale = new Vector3(W, H, 1);
            hidden.AddComponent<MeshRenderer>().Mesh = Mesh.CreateQuad();
            hidden.GetComponent<MeshRenderer>()!.Material = new Material(RenderPass.UnlitColor) { Color = Color.White };

            // The screen camera shows the picture on a quad covering the left half of the window.
            var screenCamera = new SceneObject("main camera").AddComponent<Camera>();
            screenCamera.Orthographic = true;
            screenCamera.OrthographicSize = H / 2f;
            screenCamera.CullingMask = 1 << 5;
            var shown = new SceneObject("view port") { Layer = 5 };
            // The window is 320 wide, so its camera sees x from -160 to 160, and a quad from -160
            // to 0 fills the left half.
            shown.Transform.LocalPosition = new Vector3(-W, -H / 2f, 10);
            shown.Transform.LocalScale = new Vector3(W, H, 1);
            shown.AddComponent<MeshRenderer>().Mesh = Mesh.CreateQuad();
            shown.GetComponent<MeshRenderer>()!.Material = new Material { MainTexture = target, AlphaBlend = false };

            var probe = cameraObject.AddComponent<Probe>();
            probe.OnFrame = n =>
            {
                // The picture is rendered once, in frame 1. The later frames give the screen
                // camera time to show it before both are read in frame 4.
                if (n == 1) camera.Render();
                if (n < 4) return;
                picture = MonoGameSceneBackend.ReadPixels(target);
                host = DesktopHost.Current!;
                screen = host.CaptureFrame(out var sw, out var sh);
                Application.Quit(7);
            };
        }, new DesktopHostOptions { Offscreen = true, Width = 2 * W, Height = H });

        Assert.Equal(7, exit);
        Assert.NotNull(picture);
        Assert.Equal((0, 0, 255), At(picture!, W, W / 2, 5)); // top: blue
        Assert.Equal((255, 0, 0), At(picture!, W, W / 2, H - 5)); // bottom: red
        // The line is a 10-pixel band across the middle, 120 pixels long.
        Assert.Equal((0, 255, 0), At(picture!, W, W / 2, H / 2 - 4));
        Assert.Equal((0, 255, 0), At(picture!, W, W / 2, H / 2 + 3));
        // Row 52 lies above the band's edge at 55, and column 5 in the next check lies left of the
        // line's start at 20. Together they bound its width and length.
        Assert.NotEqual((0, 255, 0), At(picture!, W, W / 2, H / 2 - 8));
        Assert.NotEqual((0, 255, 0), At(picture!, W, 5, H / 2));

        // On screen the picture stands upright in the left half.
        Assert.Equal((0, 0, 255), At(screen!, 2 * W, W / 2, 5));
        Assert.Equal((255, 0, 0), At(screen!, 2 * W, W / 2, H - 5));
        Assert.Equal((0, 255, 0), At(screen!, 2 * W, W / 2, H / 2));

        // Once the host has ended nothing serves its graphics thread: a read from another thread (a later test's
        // loop running a component this run left in the scene) is refused at once instead of waiting for ever.
        await Assert.ThrowsAsync<ObjectDisposedException>(() => Task.Run(() => MonoGameSceneBackend.ReadPixels(drawn!)).WaitAsync(TimeSpan.FromSeconds(20)));
        await Assert.ThrowsAsync<ObjectDisposedException>(() => Task.Run(() => host!.CaptureFrame(out _, out _)).WaitAsync(TimeSpan.FromSeconds(20)));
        // An upload has no GPU to go to either: the texture keeps its new pixels on the CPU.
        uploaded!.Pixels[0] = 9;
        // Unlike the two reads, Apply must return without throwing. The 20 seconds turn a call
        // that hangs into a failed test.
        await Task.Run(uploaded.Apply).WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(9, uploaded.Pixels[0]);
    }
    /// <summary>
    /// Places a quad by its lower left corner, since the mesh grows from there to the right and up
    /// by the given size.
    /// </summary>
    private static SceneObject Quad(string name, int layer, Vector3 at, Vector3 size, Material material)
    {
        var quad = new SceneObject(name) { Layer = layer };
        quad.Transform.LocalPosition = at;
        quad.Transform.LocalScale = size;
        quad.AddComponent<MeshRenderer>().Mesh = Mesh.CreateQuad();
        quad.GetComponent<MeshRenderer>()!.Material = material;
        return quad;
    }

    /// <summary>
    /// Sees one layer at one unit per pixel. It stays enabled and draws to the window unless the
    /// caller sets a target and disables it.
    /// </summary>
    private static Camera OrthographicCamera(string name, int layer)
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = H / 2f;
        camera.CullingMask = 1 << layer;
        return camera;
    }

    [Fact]
    public void A_picture_shown_whole_on_screen_is_drawn_in_its_place_and_its_texture_holds_it_for_every_reader()
    {
        // Filled inside the host's loop and asserted after it has ended, so a failure can name the
        // check and show both colours.
        var checks = new List<(string What, (byte, byte, byte) Want, (byte, byte, byte) Got)>();
        var exit = DesktopHost.Run(loop =>
        {
            var frame = new Texture2D(1, 2);
            frame.LoadRawTextureData(new byte[] { 0, 0, 255, 255, 255, 0, 0, 255 });
            frame.Apply();
            var target = new RenderTexture(W, H);
            // The picture: its green clear, the frame on its left half, a yellow band running far past both its edges.
            var camera = OrthographicCamera("view camera", 3);
            camera.TargetTexture = target;
            camera.BackgroundColor = Color.Green;
            camera.Enabled = false;
            // Half the width: the frame fills columns 0 to 80, and the green clear stays visible
            // to the right of it.
            var framed = Quad("frame", 3, new Vector3(-W / 2f, -H / 2f, 10), new Vector3(W / 2f, H, 1), new Material { MainTexture = frame, AlphaBlend = false });
            var band = new SceneObject("band") { Layer = 3 }.AddComponent<LineRenderer>();
            band.Material = new Material(RenderPass.UnlitColor);
            band.SortingOrder = 1;
            band.StartColor = band.EndColor = new Color(1, 1, 0);
            band.StartWidth = band.EndWidth = 10;
            band.SetPositionCount(2);
            // Reaches x -640 to 640 while the picture ends at -80 and 80. Drawn straight into its
            // place on screen, the band would spill into the window's right half unless it is cut
            // at the picture's edge.
            band.SetPosition(0, new Vector3(-4 * W, 0, 5));
            band.SetPosition(1, new Vector3(4 * W, 0, 5));
            // A second camera adds a white square on top of whatever the picture holds.
            var overlay = OrthographicCamera("overlay camera", 6);
            overlay.TargetTexture = target;
            // Without a clear the square is added to the picture already there, so this camera has
            // to render after the first one.
            overlay.ClearFlags = CameraClearFlags.Nothing;
            overlay.Enabled = false;
            // Covers columns 120 to 140 and rows 50 to 70, clear of the frame and of the band once
            // that has moved up.
            Quad("square", 6, new Vector3(W / 4f, -10, 5), new Vector3(20, 20, 1), new Material(RenderPass.UnlitColor) { Color = Color.White });
            // The screen shows the picture whole on the window's left half; the right half is the window's black.
            OrthographicCamera("main camera", 5);
            Quad("view port", 5, new Vector3(-W, -H / 2f, 10), new Vector3(W, H, 1), new Material { MainTexture = target, AlphaBlend = false });

            (byte, byte, byte) Pixel(byte[] rgba, int width, int x, int y)
            {
                var i = (y * width + x) * 4;
                return (rgba[i], rgba[i + 1], rgba[i + 2]);
            }
            void Check(string what, (byte, byte, byte) want, byte[] rgba, int width, int x, int y) => checks.Add((what, want, Pixel(rgba, width, x, y)));
            (byte, byte, byte) blue = (0, 0, 255), red = (255, 0, 0), green = (0, 255, 0), yellow = (255, 255, 0), white = (255, 255, 255), black = (0, 0, 0), magenta = (255, 0, 255);

            camera.Owner.AddComponent<Probe>().OnFrame = n =>
            {
                // Each case checks what an earlier one rendered and then sets up the next. The
                // frames between them let the host draw in the meantime.
                switch (n)
                {
                    case 1:
                        camera.Render();
                        break;
                    case 3:
                        var screen = DesktopHost.Current!.CaptureFrame(out var sw, out _);
                        Check("screen, frame's top", blue, screen, sw, W / 4, 5);
                        Check("screen, frame's bottom", red, screen, sw, W / 4, H - 5);
                        Check("screen, picture's clear", green, screen, sw, 3 * W / 4, 5);
                        Check("screen, band", yellow, screen, sw, W / 2, H / 2);
                        // Column 240 is in the window's right half, at the band's height: yellow
                        // here would mean the band ran past the picture.
                        Check("screen, band held to the picture", black, screen, sw, 3 * W / 2, H / 2);
                        var picture = MonoGameSceneBackend.ReadPixels(target);
                        Check("read, frame's top", blue, picture, W, W / 4, 5);
                        Check("read, picture's clear", green, picture, W, 3 * W / 4, 5);
                        Check("read, band", yellow, picture, W, W / 2, H / 2);
                        // The next picture (the band moved up), and at once the square on top of it.
                        band.SetPosition(0, new Vector3(-4 * W, 30, 5));
                        band.SetPosition(1, new Vector3(4 * W, 30, 5));
                        // The order matters: this camera clears the target, so rendering it after
                        // the overlay would wipe out the square.
                        camera.Render();
                        overlay.Render();
                        break;
                    case 5:
                        var both = MonoGameSceneBackend.ReadPixels(target);
                        Check("on top, square", white, both, W, 3 * W / 4 + 10, H / 2);
                        Check("on top, moved band", yellow, both, W, W / 2, H / 2 - 30);
                        // Column 110 at row 60 is right of the frame and left of the square, where
                        // the band ran before. Green shows that the new render cleared the old
                        // picture.
                        Check("on top, band's old place", green, both, W, 3 * W / 4 - 10, H / 2);
                        Check("on top, frame", blue, both, W, W / 4, 5);
                        // A picture whose texture goes away before anything read it.
                        var gone = new Texture2D(1, 1);
                        gone.LoadRawTextureData(new byte[] { 255, 0, 255, 255 });
                        gone.Apply();
                        framed.GetComponent<MeshRenderer>()!.Material = new Material { MainTexture = gone, AlphaBlend = false };
                        camera.Render();
                        // Disposed after Render but before any read: the picture must still hold
                        // the colour the texture had when it was rendered.
                        gone.Dispose();
                        break;
                    case 7:
                        var kept = MonoGameSceneBackend.ReadPixels(target);
                        Check("texture gone, its colour kept", magenta, kept, W, W / 4, 5);
                        // A picture whose texture gets the next frame's pixels before anything read it, as a
                        // camera's texture does every frame.
                        framed.GetComponent<MeshRenderer>()!.Material = new Material { MainTexture = frame, AlphaBlend = false };
                        camera.Render();
                        // Both pixels turn magenta after the render. The read that follows in the
                        // same frame must still give blue above and red below, the content at the
                        // time of Render.
                        frame.LoadRawTextureData(new byte[] { 255, 0, 255, 255, 255, 0, 255, 255 });
                        frame.Apply();
                        var rendered = MonoGameSceneBackend.ReadPixels(target);
                        Check("uploaded after the render, read: the frame as rendered", blue, rendered, W, W / 4, 5);
                        Check("uploaded after the render, read: its bottom as rendered", red, rendered, W, W / 4, H - 5);
                        // Uploaded again, the next render shows the new pixels.
                        camera.Render();
                        // Uploads the same magenta pixels again between two renders, so a texture
                        // is replaced while a picture using it has not been read yet.
                        frame.Apply();
                        camera.Render();
                        break;
                    case 9:
                        var next = MonoGameSceneBackend.ReadPixels(target);
                        Check("the next render, the new pixels", magenta, next, W, W / 4, 5);
                        var shown = DesktopHost.Current!.CaptureFrame(out var width, out _);
                        Check("the next render on screen", magenta, shown, width, W / 4, 5);
                        Application.Quit(7);
                        break;
                }
            };
        }, new DesktopHostOptions { Offscreen = true, Width = 2 * W, Height = H });

        Assert.Equal(7, exit);
        // 8 checks in frame 3, 4 in frame 5, 3 in frame 7 and 2 in frame 9. The count catches a
        // step that was skipped, which the loop below would pass over.
        Assert.Equal(17, checks.Count);
        foreach (var (what, want, got) in checks) Assert.True(want == got, $"{what}: expected {want}, got {got}");
    }
}
