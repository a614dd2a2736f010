using Microsoft.Xna.Framework.Graphics;
using EngineTexture = Engine.Rendering.Texture2D;
using XnaTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Engine.MonoGameHost;

/// <summary>
/// The GPU copy of one engine texture, recreated when the texture's size changes. A render texture's picture
/// not drawn yet holds on to the copy it was rendered with (<see cref="Pin"/>): an upload then goes into another
/// copy, so that the picture, drawn when something reads it, shows the pixels it was rendered with and not the
/// next frame's.
/// </summary>
public sealed class MonoGameTexture : Rendering.ITextureBackend
{
    private readonly GraphicsDevice _device;
    private byte[]? _converted;
    // Pictures not drawn yet that sample Native as it is.
    private int _nativePins;
    // Earlier copies still held by pictures not drawn yet, with their count; and one let go, for the next upload.
    private readonly List<(XnaTexture Texture, int Pins)> _held = new();
    private XnaTexture? _spare;

    internal MonoGameTexture(GraphicsDevice device) => _device = device;

    /// <summary>The texture to draw; null until the first upload.</summary>
    public XnaTexture? Native { get; private set; }

    public void Upload(EngineTexture texture)
    {
        // After the host has ended nothing draws this copy, and the upload would wait for ever for its graphics
        // thread: the texture keeps its pixels on the CPU only.
        if (!DesktopHost.Serves(_device)) return;
        if (Native != null && _nativePins > 0)
        {
            // A picture not drawn yet shows this copy: it keeps it, and the new pixels go into another.
            _held.Add((Native, _nativePins));
            _nativePins = 0;
            Native = _spare != null && _spare.Width == texture.Width && _spare.Height == texture.Height ? _spare : null;
            if (Native == null) _spare?.Dispose();
            _spare = null;
        }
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

    /// <summary>The copy to sample as it is now, held until <see cref="Unpin"/>; null before the first upload.</summary>
    internal XnaTexture? Pin()
    {
        if (Native != null) _nativePins++;
        return Native;
    }

    /// <summary>A picture that held <paramref name="texture"/> (from <see cref="Pin"/>) was drawn or dropped.</summary>
    internal void Unpin(XnaTexture texture)
    {
        if (ReferenceEquals(texture, Native))
        {
            if (_nativePins > 0) _nativePins--;
            return;
        }
        for (var i = 0; i < _held.Count; i++)
        {
            if (!ReferenceEquals(_held[i].Texture, texture)) continue;
            var pins = _held[i].Pins - 1;
            if (pins > 0)
            {
                _held[i] = (texture, pins);
                return;
            }
            _held.RemoveAt(i);
            // Kept for the next upload (a frame of the same size, as a video's are), else let go.
            if (_spare == null && !texture.IsDisposed) _spare = texture;
            else texture.Dispose();
            return;
        }
    }

    public void Dispose()
    {
        // A render texture's picture not drawn yet that shows this texture is drawn while it still can be.
        if (Native != null || _held.Count > 0) MonoGameRenderTarget.ResolveAllUsing(t => t is EngineTexture e && ReferenceEquals(e.BackendHandle, this));
        Native?.Dispose();
        Native = null;
        foreach (var (texture, _) in _held) texture.Dispose();
        _held.Clear();
        _nativePins = 0;
        _spare?.Dispose();
        _spare = null;
        _converted = null;
    }
}
