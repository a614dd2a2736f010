using Microsoft.Xna.Framework.Graphics;

namespace Engine.MonoGameHost;

/// <summary>The GPU target of one render texture (no depth buffer; contents kept between renders).</summary>
internal sealed class MonoGameRenderTarget : Rendering.IRenderTargetBackend
{
    public MonoGameRenderTarget(GraphicsDevice device, int width, int height) =>
        Target = new RenderTarget2D(device, width, height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);

    public RenderTarget2D Target { get; }

    public void ReadPixels(Span<byte> rgba)
    {
        var pixels = new byte[Target.Width * Target.Height * 4];
        Target.GetData(pixels);
        pixels.AsSpan(0, Math.Min(pixels.Length, rgba.Length)).CopyTo(rgba);
    }

    public void Dispose() => Target.Dispose();
}
