/*
 * Builds the main scene inside an offscreen desktop host, puts a decoded four-colour JPEG and
 * several drawn objects into one context, and checks the resulting pixels. The setup callback only
 * arranges the scene; a frame probe then waits for a few updates, reads back the context's render
 * texture and the window's frame, and quits. Those buffers reach the assertions through captured
 * locals, so the checks run after the host has returned. Scene coordinates, sorting orders and
 * sampled pixels depend on each other: moving an object means recalculating its sample point.
 */
using System.Numerics;
using Engine;
using Engine.MonoGameHost;
using Engine.Rendering;
using SelvioTests.app;
using SelvioTests.video;

namespace SelvioTests.workspace.view;

/// <summary>
/// A context of the main scene drawn by the MonoGame backend offscreen: a decoded JPEG background, a pen
/// stroke, a stamp, a peer's revealed 2D line and an erase stroke across it, checked by pixels; and the
/// window showing no picture outside the call screen.
/// </summary>
public class OffscreenContextPictureTests
{
    private static readonly (byte, byte, byte) Red = (255, 0, 0), Blue = (0, 0, 255), Black = (0, 0, 0), White = (255, 255, 255);

    /// <summary>
    /// Builds the source pixels, four bytes each, with the upper half in the later rows. For 640 x
    /// 480, rows 240 to 479 are red and blue, and rows 0 to 239 are black and white.
    /// </summary>
    private static byte[] Quadrants(int w, int h)
    {
        // Red | blue over black | white, bottom row first as the coders take pixels.
        var pixels = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var (r, g, b) = y >= h / 2 ? (x < w / 2 ? Red : Blue) : (x < w / 2 ? Black : White);
                var i = (y * w + x) * 4;
                pixels[i] = r;
                pixels[i + 1] = g;
                pixels[i + 2] = b;
                pixels[i + 3] = 255;
            }
        return pixels;
    }

    /// <summary>
    /// Takes y from the top, since the rows read back start at the top, the reverse of the order
    /// Quadrants writes. Alpha is left out, and x and y must lie inside the image.
    /// </summary>
    private static (int, int, int) At(byte[] rgba, int width, int x, int y)
    {
        var i = (y * width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    /// <summary>
    /// Allows each channel to be off by up to 48, because JPEG is lossy and exact colours can't be
    /// expected; the quadrant and stroke colours stay far enough apart to be told from one another.
    /// </summary>
    private static void Near((byte R, byte G, byte B) expected, (int R, int G, int B) actual, string where)
    {
        var ok = Math.Abs(expected.R - actual.R) <= 48 && Math.Abs(expected.G - actual.G) <= 48 && Math.Abs(expected.B - actual.B) <= 48;
        Assert.True(ok, $"{where}: expected about {expected}, got {actual}");
    }

    private static LineRenderer Line(SceneObject parent, string name, Material material, Color color, int order, float width, params Vector3[] points)
    {
        var obj = new SceneObject(name, parent) { Layer = RenderWiring.ContextLayer };
        var line = obj.AddComponent<LineRenderer>();
        line.Material = material;
        line.StartColor = line.EndColor = color;
        line.StartWidth = line.EndWidth = width;
        // The order decides what covers what: the erase stroke at 2 goes over the peer's line at 1
        // and under the pen at 3 and the stamp at 4.
        line.SortingOrder = order;
        line.SetPositionCount(points.Length);
        for (var i = 0; i < points.Length; i++) line.SetPosition(i, points[i]);
        return line;
    }

    [Fact]
    public void The_context_picture_has_its_background_strokes_stamp_and_erased_crossing()
    {
        SpineHarness.ResetStatics();
        using var jpeg = new JpegServiceFixture();
        var encoded = jpeg.Encode(Quadrants(640, 480), 640, 480, 95, 95)!;
        byte[]? picture = null, screen = null;
        int pw = 0, ph = 0;
        // Taken before the host starts, so that the value after the run can be compared with it.
        var driverBefore = Environment.GetEnvironmentVariable("SDL_VIDEODRIVER");
        var exit = DesktopHost.Run(loop =>
        {
            var s = MainScene.Build(SpineHarness.Configuration(), new RecordingDesktop());
            s.WorkspaceObject.SetActive(true);
            var frame = jpeg.Service.DecodeBytesToTexture2D(encoded, LibJPEG.TJPF_RGBA);
            var context = new WorkspaceContext { contextId = 9 };
            var sceneObject = new SceneObject("ContextScene") { Layer = RenderWiring.ContextLayer };
            context.scene = sceneObject.AddComponent<ContextScene>();
            var renderer = s.Render.CreateRenderer(context);
            context.backgroundDisplayManager.Set(frame, default, new BackgroundMetadata(), false);

            // Scene units: 1000 across the frame, origin at its centre, y up; the frame is 750 high.
            var peer = new SceneObject("peer line", sceneObject) { Layer = RenderWiring.ContextLayer };
            var feed = peer.AddComponent<MultiLine>();
            feed.line = peer.AddComponent<LineRenderer>();
            feed.line.Material = new Material(RenderPass.UnlitColor);
            feed.line.SortingOrder = 1;
            feed.color = new Color(1, 0, 1);
            feed.Width = 20 * MultiLine.ScaleFix;
            for (var x = -450; x <= 450; x += 15) feed.PositionAdd(x, 200);
            feed.clampEnable = true;
            // Reveals the 61 points in steps of a sixtieth of a second. The loop ends without
            // applying a count that reaches the total, so the call after it is what shows the line
            // whole.
            for (var c = 0; c < feed.positions.Count; c = LineReveal.Next2D(c, feed.positions.Count, 1 / 60f)) feed.SetClamp(c);
            feed.SetClamp(feed.positions.Count);

            // Runs down x = -250 from y = 350 to 50, so it crosses the peer's line at y = 200 but
            // stays clear of the pen stroke at y = -200.
            Line(sceneObject, "erase", renderer.GetEraseMaterial()!, Color.White, 2, 40, new Vector3(-250, 350, 0), new Vector3(-250, 50, 0));
            var pen = new SceneObject("pen", sceneObject) { Layer = RenderWiring.ContextLayer };
            var penFeed = pen.AddComponent<MultiLine3D>();
            penFeed.line = pen.AddComponent<LineRenderer>();
            penFeed.line.Material = new Material(RenderPass.UnlitColor);
            penFeed.line.SortingOrder = 3;
            penFeed.color = Color.Green;
            penFeed.Width = 20;
            var stroke = new PenStroke(penFeed) { fixedPointLocation = 1 };
            for (var x = -450; x <= 450; x += 3) stroke.Add(new Vector3(x, -200, 0), 5, false, false);
            penFeed.UpdateDrawing();

            var stamp = new SceneObject("stamp", sceneObject) { Layer = RenderWiring.ContextLayer };
            stamp.Transform.LocalPosition = new Vector3(300, 100, 0);
            stamp.Transform.LocalScale = new Vector3(80);
            var stampRenderer = stamp.AddComponent<MeshRenderer>();
            // A unit quad around its own origin: the scale of 80 makes it 80 scene units wide,
            // about 102 pixels in the picture, centred on the stamp's position.
            stampRenderer.Mesh = Mesh.CreateQuad(new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0) });
            stampRenderer.Material = new Material(RenderPass.UnlitColor) { Color = Color.Yellow };
            stampRenderer.SortingOrder = 4;

            s.Render.SessionViewPort!.LinkToWorkspaceContext(context, true);
            renderer.RequestUpdate();
            var probe = s.Root.AddComponent<FrameProbe>();
            probe.OnFrame = n =>
            {
                // Earlier updates are let pass so that the requested drawing has been rendered
                // before the pixels are read.
                if (n < 6) return;
                picture = MonoGameSceneBackend.ReadPixels(renderer.renderTexture!);
                pw = renderer.renderTexture!.Width;
                ph = renderer.renderTexture.Height;
                screen = DesktopHost.Current!.CaptureFrame(out _, out _);
                Application.Quit(5);
            };
        }, new DesktopHostOptions { Offscreen = true, Width = 1280, Height = 720 });

        // Only the probe quits with 5, right after filling the buffers, so this also shows that
        // they were captured.
        Assert.Equal(5, exit);
        // The offscreen run leaves no driver choice behind for the windows of processes started later.
        Assert.Equal(driverBefore, Environment.GetEnvironmentVariable("SDL_VIDEODRIVER"));
        // At this size one scene unit is 1.28 pixels, so a scene point lands at (640 + 1.28x, 480
        // - 1.28y). The peer's line at y = 200 gives row 224, the pen at -200 gives row 736, and
        // the stamp at (300, 100) gives (1024, 352).
        Assert.Equal((1280, 960), (pw, ph));
        var p = picture!;
        Near(Red, At(p, pw, 100, 100), "background top-left");
        Near(Blue, At(p, pw, 1180, 100), "background top-right");
        Near(Black, At(p, pw, 100, 880), "background bottom-left");
        Near(White, At(p, pw, 1180, 880), "background bottom-right");
        Near((255, 0, 255), At(p, pw, 900, 224), "peer's line");
        // The erase stroke's x = -250 is column 320. Red here, not black or the line's magenta,
        // shows that erasing uncovers the background instead of painting over it.
        Near(Red, At(p, pw, 320, 224), "erased crossing shows the frame");
        // The erase stroke is 40 units wide, about columns 294 to 346, so column 400 must still
        // show the line.
        Near((255, 0, 255), At(p, pw, 400, 224), "peer's line beside the erase stroke");
        Near((0, 255, 0), At(p, pw, 640, 736), "pen stroke");
        Near((255, 235, 4), At(p, pw, 1024, 352), "stamp");

        // Outside the call screen's shared view the window shows no picture: the other screens keep their look
        // (the call screen itself is checked in a real window by the shared-view window test).
        var corner = At(screen!, 1280, 200, 40);
        // A 4:3 picture fitted to the 1280 x 720 window would start at column 160, which puts
        // (200, 40) in its red quadrant; strong red there means the picture is showing.
        Assert.False(corner is (> 200, < 60, < 60), $"the picture shows outside the call screen: {corner}");
    }

    /// <summary>
    /// Passes the engine's frame count to the callback on each update, and does nothing while no
    /// callback is set.
    /// </summary>
    private sealed class FrameProbe : Behaviour
    {
        public Action<int>? OnFrame { get; set; }
        protected override void OnUpdate() => OnFrame?.Invoke(Time.FrameCount);
    }
}
