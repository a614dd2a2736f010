using Engine.Rendering;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaMatrix = Microsoft.Xna.Framework.Matrix;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace Engine.MonoGameHost;

/// <summary>
/// Draws cameras' draw lists on the GPU with one unlit effect: vertex colour times an optional texture,
/// alpha-blended or opaque, no depth buffer (items arrive back to front). Texture coordinates have their
/// origin at the bottom-left of the picture; GPU textures keep the top row first (an engine texture's row 0
/// is its top row, and render targets are stored the same way), so v is turned over here. Main thread only.
/// </summary>
public sealed class MonoGameSceneBackend : ISceneRenderBackend, IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly BasicEffect _effect;
    private VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[256];

    public MonoGameSceneBackend(GraphicsDevice device)
    {
        _device = device;
        _effect = new BasicEffect(device) { LightingEnabled = false, VertexColorEnabled = true };
    }

    /// <summary>Where cameras without a target draw; set by the host before each frame's camera pass.</summary>
    public RenderTarget2D? ScreenTarget { get; set; }

    public IRenderTargetBackend CreateRenderTarget(RenderTexture texture) => new MonoGameRenderTarget(_device, texture.Width, texture.Height);

    /// <summary>The GPU texture to sample for an engine texture, or null when it has none yet.</summary>
    internal static Microsoft.Xna.Framework.Graphics.Texture2D? NativeOf(ITexture? texture) => texture switch
    {
        Rendering.Texture2D t => (t.BackendHandle as MonoGameTexture)?.Native,
        RenderTexture r => (r.HandleIfCreated as MonoGameRenderTarget)?.Target,
        _ => null,
    };

    /// <summary>Set when a render switched the device's target; the host then sets its own again.</summary>
    public bool SwitchedTarget { get; set; }

    public void Render(in CameraFrame frame, IReadOnlyList<DrawItem> items)
    {
        // Nothing to clear and nothing to draw: leave the device alone (switching targets costs real time
        // under software GL).
        if (items.Count == 0 && frame.ClearFlags == CameraClearFlags.Nothing) return;
        SwitchedTarget = true;
        var target = frame.Target != null ? ((MonoGameRenderTarget)frame.Target.Handle).Target : ScreenTarget;
        var previous = _device.GetRenderTargets();
        var previousViewport = _device.Viewport;
        _device.SetRenderTarget(target);
        try
        {
            // A screen camera with a pixel rectangle draws into that part only (the device counts y from the top).
            if (frame.Target == null && frame.Camera.PixelRect is { } rect)
            {
                var x = (int)MathF.Round(rect.X);
                var h = frame.View.Height;
                var y = (target?.Height ?? _device.PresentationParameters.BackBufferHeight) - (int)MathF.Round(rect.Y) - h;
                _device.Viewport = new Viewport(x, y, frame.View.Width, h);
            }
            if (frame.ClearFlags == CameraClearFlags.SolidColor)
            {
                var c = frame.BackgroundColor;
                _device.Clear(new XnaColor(c.R, c.G, c.B, c.A));
            }
            _device.DepthStencilState = DepthStencilState.None;
            _device.RasterizerState = RasterizerState.CullNone;
            var vp = frame.View.ViewProjection;
            _effect.World = XnaMatrix.Identity;
            _effect.View = XnaMatrix.Identity;
            _effect.Projection = new XnaMatrix(vp.M11, vp.M12, vp.M13, vp.M14, vp.M21, vp.M22, vp.M23, vp.M24,
                vp.M31, vp.M32, vp.M33, vp.M34, vp.M41, vp.M42, vp.M43, vp.M44);
            for (var i = 0; i < items.Count; i++) Draw(items[i]);
        }
        finally
        {
            _device.SetRenderTargets(previous);
            // Setting the target that is set already keeps the viewport: what follows draws on the whole target.
            _device.Viewport = previousViewport;
        }
    }

    private void Draw(in DrawItem item)
    {
        if (item.IndexCount < 3) return;
        var native = NativeOf(item.Texture);
        // A texture that was never uploaded has nothing to show yet.
        if (item.Texture != null && native == null) return;
        if (_vertices.Length < item.VertexCount) _vertices = new VertexPositionColorTexture[Math.Max(item.VertexCount, _vertices.Length * 2)];
        for (var i = 0; i < item.VertexCount; i++)
        {
            ref readonly var v = ref item.Vertices[i];
            _vertices[i] = new VertexPositionColorTexture(new XnaVector3(v.Position.X, v.Position.Y, v.Position.Z),
                new XnaColor(v.Color.R, v.Color.G, v.Color.B, v.Color.A),
                new XnaVector2(v.Uv.X, 1 - v.Uv.Y));
        }
        _effect.TextureEnabled = native != null;
        _effect.Texture = native;
        _device.BlendState = item.AlphaBlend ? BlendState.NonPremultiplied : BlendState.Opaque;
        _device.SamplerStates[0] = item.Wrap == TextureWrapMode.Repeat ? SamplerState.LinearWrap : SamplerState.LinearClamp;
        foreach (var pass in _effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _vertices, 0, item.VertexCount, item.Indices, 0, item.IndexCount / 3);
        }
    }

    /// <summary>A render texture's pixels as RGBA bytes, top row of the picture first (screenshots, tests).</summary>
    public static byte[] ReadPixels(RenderTexture texture)
    {
        return MonoGameRenderTarget.Read(((MonoGameRenderTarget)texture.Handle).Target);
    }

    public void Dispose() => _effect.Dispose();
}
