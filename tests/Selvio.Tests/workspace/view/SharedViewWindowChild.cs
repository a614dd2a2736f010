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
/// </remarks>
public static class SharedViewWindowChild
{
    private static volatile bool _quit;

    public static int Run(string[] args)
    {
        string? outDir = null;
        var watchdogSeconds = 120;
        for (var i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--out") outDir = args[++i];
            else if (args[i] == "--watchdog") watchdogSeconds = int.Parse(args[++i], CultureInfo.InvariantCulture);
        }
        if (outDir == null)
        {
            Console.Error.WriteLine("shared-view-window: --out DIR is required");
            return 2;
        }
        var output = TextWriter.Synchronized(new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true });
        Console.SetOut(Console.Error);
        using var watchdog = new Timer(_ => Environment.Exit(3), null, TimeSpan.FromSeconds(watchdogSeconds), Timeout.InfiniteTimeSpan);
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
            manager.uISymbol(0);
            var driver = s.Root.AddComponent<Driver>();
            (driver.scene, driver.context, driver.output, driver.outDir) = (s, context, output, outDir);
        }, new DesktopHostOptions { Offscreen = false, Width = 1280, Height = 720 });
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
            var rgba = DesktopHost.Current!.CaptureFrame(out var width, out var height);
            SharedViewScene.WriteRgba(Path.Combine(outDir, "frame.rgba"), width, height, rgba);
            var picture = context!.workspaceRenderer!.renderTexture!;
            SharedViewScene.WriteRgba(Path.Combine(outDir, "picture.rgba"), picture.Width, picture.Height, Engine.MonoGameHost.MonoGameSceneBackend.ReadPixels(picture));
            using (var file = File.Create(Path.Combine(outDir, "scene.bin"))) context!.scene!.sceneManager!.WriteOutboundSceneData(file, true);
            Application.Quit(0);
        }

        private bool PeerLineWhole() =>
            context?.scene?.GetParticipant(SharedViewScene.Peer)?.symbols.FirstOrDefault() is SymbolDrawing { clampFinished: true };

        private static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
    }
}
