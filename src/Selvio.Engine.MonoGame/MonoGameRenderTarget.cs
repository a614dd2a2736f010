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
        var pixels = Read(Target);
        pixels.AsSpan(0, Math.Min(pixels.Length, rgba.Length)).CopyTo(rgba);
    }

    public void Dispose() => Target.Dispose();

    /// <summary>A texture's pixels as RGBA bytes; refused at once once its host has ended (see <see cref="DesktopHost.Serves"/>).</summary>
    internal static byte[] Read(Texture2D texture)
    {
        if (texture.IsDisposed || !DesktopHost.Serves(texture.GraphicsDevice))
            throw new ObjectDisposedException(nameof(RenderTarget2D), "the desktop host that drew this texture has ended");
        var pixels = new byte[texture.Width * texture.Height * 4];
        texture.GetData(pixels);
        return pixels;
    }
}
