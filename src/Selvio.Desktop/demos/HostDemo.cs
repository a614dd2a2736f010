/*
 * Turns command-line flags into host options and scene arguments, then gives DesktopHost.Run a
 * callback that builds the scene. BuildScene lays out the canvas through Child and passes the
 * frame limit and capture path to a DemoQuit component. From there DemoQuit drives the ending: a
 * quit request reaches its handler, which starts the Leave routine, and that writes the picture
 * and quits. The exit code is the host's, or 1 when a file is not found.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.MonoGameHost;
using Engine.Rendering;
using Engine.UI;

namespace SelvioDesktop;

/// <summary>
/// A check of the window host on its own (--host-demo): a panel, a picture and text, and a quit request
/// that is first refused, shows a farewell and then ends the process.
/// Flags: --offscreen (no display needed), --frames N (quit after N frames), --capture FILE.ppm (write the
/// last frame before quitting).
/// </summary>
public static class HostDemo
{
    public static int Run(string[] args) => RunDemo(args, new DesktopHostOptions(), BuildScene);

    /// <summary>Runs a demonstration scene with the flags --offscreen, --frames N and --capture FILE.ppm.</summary>
    internal static int RunDemo(string[] args, DesktopHostOptions options, Action<int, string?> buildScene)
    {
        // Stays at -1 without --frames, which keeps DemoQuit from requesting a quit by itself.
        var frames = -1;
        string? capture = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--offscreen": options.Offscreen = true; break;
                // The guard skips a trailing --frames with no value, and ++i consumes the value so
                // the loop does not read it as a flag.
                case "--frames" when i + 1 < args.Length: frames = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
                case "--capture" when i + 1 < args.Length: capture = args[++i]; break;
            }
        }
        try
        {
            return DesktopHost.Run(_ => buildScene(frames, capture), options);
        }
        catch (FileNotFoundException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }

    private static void BuildScene(int frames, string? capture)
    {
        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent<Canvas>();

        var background = Child(canvasObject, "Background");
        background.rect.Stretch();
        background.obj.AddComponent<Image>().Color = new Color(0.12f, 0.14f, 0.18f);

        var panel = Child(canvasObject, "Panel");
        panel.rect.AnchorMin = new Vector2(0.5f, 0.5f);
        panel.rect.AnchorMax = new Vector2(0.5f, 0.5f);
        panel.rect.SizeDelta = new Vector2(520, 260);
        panel.obj.AddComponent<Image>().Color = new Color(0.9f, 0.92f, 0.95f);

        var title = Child(panel.obj, "Title");
        title.rect.Stretch();
        // Offsets count inward from the stretched edges, so the 520 x 260 panel leaves the label
        // 480 x 220.
        title.rect.OffsetMin = new Vector2(20, 20);
        title.rect.OffsetMax = new Vector2(-20, -20);
        var label = title.obj.AddComponent<Label>();
        label.Text = "Selvio\nThe window runs the engine loop and draws canvases, pictures and wrapped text.";
        label.FontSize = 26;
        label.Alignment = TextAnchor.UpperCenter;

        var texture = new Texture2D(128, 64, TextureFormat.R8);
        // Each row runs from 0 to 254 over 128 columns (x * 2), so the cast to byte cannot
        // overflow.
        for (var y = 0; y < texture.Height; y++)
            for (var x = 0; x < texture.Width; x++)
                texture.Pixels[y * texture.Width + x] = (byte)(x * 2);
        texture.Apply();
        var picture = Child(panel.obj, "Gradient");
        // Anchors and pivot share the bottom centre, so the picture sits 20 units above the
        // panel's lower edge.
        picture.rect.AnchorMin = new Vector2(0.5f, 0f);
        picture.rect.AnchorMax = new Vector2(0.5f, 0f);
        picture.rect.Pivot = new Vector2(0.5f, 0f);
        picture.rect.AnchoredPosition = new Vector2(0, 20);
        picture.rect.SizeDelta = new Vector2(256, 64);
        picture.obj.AddComponent<RawImage>().Texture = texture;

        var toast = Child(canvasObject, "Message");
        toast.rect.AnchorMin = new Vector2(0f, 0f);
        // The anchors span the parent's width, so a SizeDelta of 0 across means full width, with
        // 48 as the height.
        toast.rect.AnchorMax = new Vector2(1f, 0f);
        toast.rect.Pivot = new Vector2(0.5f, 0f);
        toast.rect.SizeDelta = new Vector2(0, 48);
        toast.obj.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.6f);
        var text = Child(toast.obj, "Text");
        text.rect.Stretch();
        var message = text.obj.AddComponent<Label>();
        message.Color = Color.White;
        message.FontSize = 20;
        message.Alignment = TextAnchor.MiddleCenter;
        message.Text = "Close the window to quit";

        var demo = canvasObject.AddComponent<DemoQuit>();
        // OnCreate reads none of these properties, so setting them after AddComponent is early
        // enough.
        demo.Message = message;
        demo.Frames = frames;
        demo.CapturePath = capture;
    }

    private static (SceneObject obj, RectTransform rect) Child(SceneObject parent, string name)
    {
        var obj = new SceneObject(name, parent);
        return (obj, obj.AddComponent<RectTransform>());
    }

    /// <summary>Refuses the first quit request, says goodbye for a second, then quits.</summary>
    internal sealed class DemoQuit : Behaviour
    {
        /// <summary>
        /// Set by the first quit request and never cleared, so the farewell starts only once.
        /// </summary>
        private bool _leaving;

        public Label? Message { get; set; }
        public int Frames { get; set; } = -1;
        public string? CapturePath { get; set; }

        protected override void OnCreate() => Application.WantsToQuit += OnWantsToQuit;

        protected override void OnUpdate()
        {
            // Zero or a negative count turns this off. Without the _leaving test the request would
            // repeat each frame during the farewell.
            if (Frames > 0 && Time.FrameCount >= Frames && !_leaving) Application.RequestQuit();
        }

        /// <summary>
        /// Both paths refuse the request; the run ends through Application.Quit in Leave instead.
        /// </summary>
        private bool OnWantsToQuit()
        {
            if (_leaving) return false;
            _leaving = true;
            Debug.Log("quit requested");
            Console.WriteLine("quit requested");
            StartRoutine(Leave());
            return false;
        }

        private IEnumerator Leave()
        {
            if (Message != null) Message.Text = "See you later!";
            yield return new WaitSecondsRealtime(1.0);
            // Captured after the wait, so the farewell text has had time to be drawn, and before
            // Quit, while the host is still current.
            if (CapturePath != null && DesktopHost.Current != null) WritePpm(CapturePath);
            Application.Quit();
        }

        internal static void WritePpm(string path)
        {
            // Needs a current host; Leave checks for one before calling.
            var rgba = DesktopHost.Current!.CaptureFrame(out var width, out var height);
            using var file = File.Create(path);
            // Binary PPM: a text header with the size and the highest sample value, then raw RGB
            // bytes.
            var header = System.Text.Encoding.ASCII.GetBytes($"P6\n{width} {height}\n255\n");
            file.Write(header);
            var rgb = new byte[width * height * 3];
            // Four bytes in, three out, dropping alpha: pixel 2 reads bytes 8 to 10 and writes 6
            // to 8.
            for (var i = 0; i < width * height; i++)
            {
                rgb[i * 3] = rgba[i * 4];
                rgb[i * 3 + 1] = rgba[i * 4 + 1];
                rgb[i * 3 + 2] = rgba[i * 4 + 2];
            }
            file.Write(rgb);
        }
    }
}
