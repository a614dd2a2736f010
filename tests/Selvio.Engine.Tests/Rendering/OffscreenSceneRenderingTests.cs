using System.Numerics;
using Engine;
using Engine.MonoGameHost;
using Engine.Rendering;
using Texture2D = Engine.Rendering.Texture2D;

namespace EngineTests.Rendering;

/// <summary>Cameras drawn by the MonoGame backend on SDL's offscreen driver, checked by pixels.</summary>
public class OffscreenSceneRenderingTests
{
    private const int W = 160;
    private const int H = 120;

    private sealed class Probe : Behaviour
    {
        public Action<int>? OnFrame { get; set; }
        protected override void OnUpdate() => OnFrame?.Invoke(Time.FrameCount);
    }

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
            camera.CullingMask = 1 << 3;
            camera.TargetTexture = target;
            camera.Enabled = false;

            var quad = new SceneObject("quad") { Layer = 3 };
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
            line.SetPosition(0, new Vector3(-60, 0, 5));
            line.SetPosition(1, new Vector3(60, 0, 5));

            // Another layer's object is culled.
            var hidden = new SceneObject("hidden") { Layer = 4 };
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
            shown.Transform.LocalPosition = new Vector3(-W, -H / 2f, 10);
            shown.Transform.LocalScale = new Vector3(W, H, 1);
            shown.AddComponent<MeshRenderer>().Mesh = Mesh.CreateQuad();
            shown.GetComponent<MeshRenderer>()!.Material = new Material { MainTexture = target, AlphaBlend = false };

            var probe = cameraObject.AddComponent<Probe>();
            probe.OnFrame = n =>
            {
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
        await Task.Run(uploaded.Apply).WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(9, uploaded.Pixels[0]);
    }
}
