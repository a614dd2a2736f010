using System.Numerics;
using Engine;
using Engine.MonoGameHost;
using Engine.Rendering;
using Engine.UI;

namespace EngineTests.Host;

/// <summary>
/// A frame where only a picture changed redraws only that part of the kept frame; what it shows must be
/// exactly what drawing the whole frame again shows.
/// </summary>
public class PartialFrameTests : IDisposable
{
    private const int Width = 320;
    private const int Height = 240;

    private sealed class Probe : Behaviour
    {
        public Action<int>? OnFrame { get; set; }
        protected override void OnUpdate() => OnFrame?.Invoke(Time.FrameCount);
    }

    private static RectTransform Place(SceneObject obj, float x, float y, float w, float h)
    {
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(x, y);
        rect.SizeDelta = new Vector2(w, h);
        return rect;
    }

    private static Image Panel(SceneObject parent, string name, float x, float y, float w, float h, Color color)
    {
        var obj = new SceneObject(name, parent);
        Place(obj, x, y, w, h);
        var image = obj.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    private static byte[] Pixels(int frame, int size)
    {
        var bytes = new byte[size * size * 4];
        for (var i = 0; i < size * size; i++)
        {
            bytes[i * 4] = (byte)(frame * 37 + i * 11);
            bytes[i * 4 + 1] = (byte)(frame * 91 + i * 5);
            bytes[i * 4 + 2] = (byte)(255 - frame * 23 - i);
            bytes[i * 4 + 3] = 255;
        }
        return bytes;
    }

    // Objects another run left in the scene would draw into this one's frames (and its probes end it), and
    // this run's cameras and canvas would draw into the next one's.
    public PartialFrameTests() => Scene.Clear();

    public void Dispose() => Scene.Clear();

    [Fact]
    public void A_call_like_frame_redrawn_where_its_pictures_changed_equals_the_whole_frame_drawn_again()
    {
        var compared = 0;
        var differing = new List<string>();
        var drawnInPart = 0;
        var exit = DesktopHost.Run(loop =>
        {
            // First, so that it reads each frame before the others change it.
            var probeObject = new SceneObject("probe");
            var probe = probeObject.AddComponent<Probe>();

            // The remote picture: a camera draws a changing texture into a render texture ...
            var source = new Texture2D(4, 4);
            source.LoadRawTextureData(Pixels(0, 4));
            source.Apply();
            var picture = new RenderTexture(96, 72);
            var pictureCamera = new SceneObject("picture camera").AddComponent<Camera>();
            pictureCamera.Orthographic = true;
            pictureCamera.OrthographicSize = 36;
            pictureCamera.CullingMask = 1 << 3;
            pictureCamera.TargetTexture = picture;
            pictureCamera.Enabled = false;
            var sourceQuad = new SceneObject("source quad") { Layer = 3 };
            sourceQuad.Transform.LocalPosition = new Vector3(-40, -30, 10);
            sourceQuad.Transform.LocalScale = new Vector3(80, 60, 1);
            sourceQuad.AddComponent<MeshRenderer>().Mesh = Mesh.CreateQuad();
            sourceQuad.GetComponent<MeshRenderer>()!.Material = new Material { MainTexture = source, AlphaBlend = false };

            // ... which the screen camera shows in its place on the screen (x 90..250, y from the bottom 50..170).
            var screenCamera = new SceneObject("main camera").AddComponent<Camera>();
            screenCamera.Orthographic = true;
            screenCamera.OrthographicSize = 60;
            screenCamera.CullingMask = 1 << 5;
            screenCamera.BackgroundColor = new Color(0.2f, 0.1f, 0.3f);
            screenCamera.PixelRect = new Rect(90, 50, 160, 120);
            var shown = new SceneObject("shown") { Layer = 5 };
            shown.Transform.LocalPosition = new Vector3(-70, -50, 10);
            shown.Transform.LocalScale = new Vector3(140, 100, 1);
            shown.AddComponent<MeshRenderer>().Mesh = Mesh.CreateQuad();
            shown.GetComponent<MeshRenderer>()!.Material = new Material { MainTexture = picture, AlphaBlend = false };

            // The UI around and over it: bars above and below, a translucent panel and text across the picture's
            // edge, a clipped list whose rows run under the picture, and a changing thumbnail elsewhere.
            var canvas = new SceneObject("canvas");
            canvas.AddComponent<Canvas>();
            Panel(canvas, "top bar", 0, 200, Width, 40, new Color(0.1f, 0.4f, 0.6f));
            Panel(canvas, "bottom bar", 0, 0, Width, 40, new Color(0.3f, 0.3f, 0.3f, 0.8f));
            Panel(canvas, "over the edge", 200, 140, 90, 50, new Color(1f, 1f, 1f, 0.4f));
            var labelObject = new SceneObject("name", canvas);
            Place(labelObject, 70, 150, 200, 40);
            var label = labelObject.AddComponent<Label>();
            label.Text = "Field user HHH";
            label.FontSize = 24;
            label.Color = Color.White;
            var list = Panel(canvas, "list", 10, 60, 110, 100, new Color(0f, 0f, 0f, 0.5f));
            list.Owner.AddComponent<Mask>();
            for (var row = 0; row < 6; row++)
            {
                Panel(list.Owner, $"row {row}", 5, 80 - row * 22, 150, 18, new Color(0.9f, 0.5f + row * 0.08f, 0.1f, 0.7f));
            }
            var thumbnailTexture = new Texture2D(2, 2);
            thumbnailTexture.LoadRawTextureData(Pixels(0, 2));
            thumbnailTexture.Apply();
            var thumbnail = new SceneObject("thumbnail", canvas);
            Place(thumbnail, 270, 45, 40, 30);
            thumbnail.AddComponent<RawImage>().Texture = thumbnailTexture;

            probe.OnFrame = n =>
            {
                if (n >= 4)
                {
                    var host = DesktopHost.Current!;
                    var shownFrame = host.CaptureFrame(out var w, out var h);
                    var whole = host.CaptureWholeRedraw(out _, out _);
                    Assert.Equal((Width, Height), (w, h));
                    compared++;
                    var first = Enumerable.Range(0, whole.Length).FirstOrDefault(i => whole[i] != shownFrame[i], -1);
                    if (first >= 0) differing.Add($"frame {n}: first at x {first / 4 % Width}, y {first / 4 / Width}");
                    drawnInPart = host.FramesDrawnInPart;
                }
                if (n >= 14)
                {
                    Application.Quit(5);
                    return;
                }
                source.LoadRawTextureData(Pixels(n, 4));
                source.Apply();
                pictureCamera.Render();
                // The thumbnail changes every other frame: some frames redraw the picture alone.
                if (n % 2 == 0)
                {
                    thumbnailTexture.LoadRawTextureData(Pixels(n, 2));
                    thumbnailTexture.Apply();
                }
            };
        }, new DesktopHostOptions { Offscreen = true, Width = Width, Height = Height, ClearColor = new Color(0.05f, 0.15f, 0.05f) });

        Assert.Equal(5, exit);
        Assert.Equal(11, compared);
        Assert.Empty(differing);
        Assert.InRange(drawnInPart, 8, 11);
    }
}
