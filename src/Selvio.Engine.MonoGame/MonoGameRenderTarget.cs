using Microsoft.Xna.Framework.Graphics;

namespace Engine.MonoGameHost;

/// <summary>The GPU target of one render texture (no depth buffer; contents kept between renders).</summary>
internal sealed class MonoGameRenderTarget : Rendering.IRenderTargetBackend
{
    public MonoGameRenderTarget(GraphicsDevice device, int width, int height) =>
        Target = new RenderTarget2D(device, width, height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);

    public RenderTarget2D Target { get; }

    public void Dispose() => Target.Dispose();
}
