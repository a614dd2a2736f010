using System.Globalization;
using Engine;
using Engine.MonoGameHost;

namespace SelvioTests.workspace.view;

/// <summary>
/// The "shared-view-window" helper mode: the call of <see cref="SharedViewScene"/> in a real window, with the
/// peer's line arriving and the stamp as the tool, for a test to draw on with the pointer.
/// </summary>
/// <remarks>
/// Arguments: --out DIR, optionally --watchdog SECONDS (default 120). Output: "ready X Y W H SW SH" once the
/// picture shows (its rectangle in screen pixels from the bottom-left, and the screen's size). Input: "quit"
/// (or the end of input) writes DIR/frame.rgba (int32 width, int32 height, RGBA rows top first) and DIR/scene.bin
/// (the scene packet of every participant) and DIR/picture.rgba (the context's render texture, same layout) once
/// the peer's line shows whole, and ends with exit code 0.
/// With --offscreen SCENE WIDTH HEIGHT instead: the same call drawn offscreen at that size with the scene
/// packet SCENE read in as a stored scene (with --from-peer: as the peer's packet arriving in the call); after a few frames DIR/frame.rgba and DIR/picture.rgba are
/// written and it ends with exit code 0. (A process of its own: the graphics library keeps to the thread
/// that first used it.)
/// </remarks>
public static class SharedViewWindowChild
{
    private static volatile bool _quit;

    public static int Run(string[] args)
    {
        string? outDir = null, offscreenScene = null;
        var fromPeer = args.Contains("--from-peer");
        int watchdogSeconds = 120, width = 0, height = 0;
        for (var i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--out") outDir = args[++i];
            else if (args[i] == "--watchdog") watchdogSeconds = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--offscreen" && i + 3 < args.Length)
            {
                offscreenScene = args[++i];
                width = int.Parse(args[++i], CultureInfo.InvariantCulture);
                height = int.Parse(args[++i], CultureInfo.InvariantCulture);
            }
        }
        if (outDir == null)
        {
            Console.Error.WriteLine("shared-view-window: --out DIR is required");
            return 2;
        }
        var output = TextWriter.Synchronized(new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true });
        Console.SetOut(Console.Error);
        using var watchdog = new Timer(_ => Environment.Exit(3), null, TimeSpan.FromSeconds(watchdogSeconds), Timeout.InfiniteTimeSpan);
        if (offscreenScene != null) return Offscreen(outDir, File.ReadAllBytes(offscreenScene), width, height, fromPeer);
        new Thread(() =>
        {
            string? line;
            while ((line = Console.In.ReadLine()) != null && line.Trim() != "quit") { }
            _quit = true;
        }) { IsBackground = true }.Start();

        return DesktopHost.Run(_ =>
        {
            var s = SharedViewScene.Build(out var context);
            var manager = context.scene!.sceneManager!;
            manager.ReadInboundSceneData(SharedViewScene.PeerLinePacket(), false, context.scene, SharedViewScene.Peer);
            manager.uISymbol(AnnotationTools.StampSymbol); // the square: it covers its place whole
            var driver = s.Root.AddComponent<Driver>();
            (driver.scene, driver.context, driver.output, driver.outDir) = (s, context, output, outDir);
        }, new DesktopHostOptions { Offscreen = false, Width = 1280, Height = 720 });
    }

    private static int Offscreen(string outDir, byte[] scene, int width, int height, bool fromPeer) => DesktopHost.Run(_ =>
    {
        var s = SharedViewScene.Build(out var context);
        var manager = context.scene!.sceneManager!;
        // The peer's packet as the call receives it, or a stored scene.
        if (fromPeer) manager.ReadInboundSceneData(scene, false, context.scene, SharedViewScene.Peer);
        else manager.ReadInboundSceneData(new MemoryStream(scene), true, context.scene, true);
        var capture = s.Root.AddComponent<Capture>();
        (capture.context, capture.outDir) = (context, outDir);
    }, new DesktopHostOptions { Offscreen = true, Width = width, Height = height });

    /// <summary>Writes the frame and the context's picture after a few frames, then quits.</summary>
    private sealed class Capture : Behaviour
    {
        public WorkspaceContext? context;
        public string outDir = "";
        private int _frames;

        protected override void OnUpdate()
        {
            if (++_frames < 12) return;
            Write(context!, outDir);
            Application.Quit(0);
        }
    }

    private static void Write(WorkspaceContext context, string outDir)
    {
        var rgba = DesktopHost.Current!.CaptureFrame(out var width, out var height);
        SharedViewScene.WriteRgba(Path.Combine(outDir, "frame.rgba"), width, height, rgba);
        var picture = context.workspaceRenderer!.renderTexture!;
        SharedViewScene.WriteRgba(Path.Combine(outDir, "picture.rgba"), picture.Width, picture.Height, MonoGameSceneBackend.ReadPixels(picture));
    }

    private sealed class Driver : Behaviour
    {
        public MainScene? scene;
        public WorkspaceContext? context;
        public TextWriter? output;
        public string outDir = "";
        private int _frames;
        private bool _announced;

        protected override void OnUpdate()
        {
            _frames++;
            if (!_announced && _frames > 10 && context!.workspaceRenderer!.renderTexture != null && scene!.Render.MainCamera.PixelRect != null)
            {
                _announced = true;
                var r = SharedViewScene.PictureOnScreen(scene, context);
                output!.WriteLine(string.Join(' ', "ready", F(r.X), F(r.Y), F(r.Width), F(r.Height), Screen.Width, Screen.Height));
            }
            if (!_quit || !PeerLineWhole()) return;
            Write(context!, outDir);
            using (var file = File.Create(Path.Combine(outDir, "scene.bin"))) context!.scene!.sceneManager!.WriteOutboundSceneData(file, true);
            Application.Quit(0);
        }

        private bool PeerLineWhole() =>
            context?.scene?.GetParticipant(SharedViewScene.Peer)?.symbols.FirstOrDefault() is SymbolDrawing { clampFinished: true };

        private static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
    }
}
