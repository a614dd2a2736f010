using Microsoft.Xna.Framework.Graphics;
using EngineTexture = Engine.Rendering.Texture2D;
using XnaTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Engine.MonoGameHost;

/// <summary>The GPU copy of one engine texture, recreated when the texture's size changes.</summary>
public sealed class MonoGameTexture : Rendering.ITextureBackend
{
    private readonly GraphicsDevice _device;
    private byte[]? _converted;

    internal MonoGameTexture(GraphicsDevice device) => _device = device;

    /// <summary>The texture to draw; null until the first upload.</summary>
    public XnaTexture? Native { get; private set; }

    public void Upload(EngineTexture texture)
    {
        // After the host has ended nothing draws this copy, and the upload would wait for ever for its graphics
        // thread: the texture keeps its pixels on the CPU only.
        if (!DesktopHost.Serves(_device)) return;
        if (Native == null || Native.Width != texture.Width || Native.Height != texture.Height)
        {
            Native?.Dispose();
            Native = new XnaTexture(_device, texture.Width, texture.Height, false, SurfaceFormat.Color);
        }
        var pixels = texture.Width * texture.Height;
        if (texture.Format == Rendering.TextureFormat.RGBA32)
        {
            Native.SetData(texture.Pixels, 0, pixels * 4);
            return;
        }
        if (_converted == null || _converted.Length != pixels * 4) _converted = new byte[pixels * 4];
        PixelConverter.ToRgba(texture.Format, texture.Pixels, _converted, pixels);
        Native.SetData(_converted);
    }

    public void Dispose()
    {
        // A render texture's picture not drawn yet that shows this texture is drawn while it still can be.
        if (Native != null) MonoGameRenderTarget.ResolveAllUsing(t => t is EngineTexture e && ReferenceEquals(e.BackendHandle, this));
        Native?.Dispose();
        Native = null;
        _converted = null;
    }
}
