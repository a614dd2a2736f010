namespace Engine.Rendering;

/// <summary>
/// A GPU-side picture that cameras draw into and materials sample. It has no CPU pixels; the backend keeps
/// the target. Main thread only.
/// </summary>
public sealed class RenderTexture : ITexture, IDisposable
{
    private IRenderTargetBackend? _handle;

    public RenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"render texture size {width}x{height}");
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;
    public string Name { get; set; } = "";

    /// <summary>Incremented whenever a camera has drawn into it.</summary>
    public int Version { get; private set; }

    public bool IsDisposed { get; private set; }

    /// <summary>The backend's target, created on first use.</summary>
    public IRenderTargetBackend Handle
    {
        get
        {
            ObjectDisposedException.ThrowIf(IsDisposed, this);
            return _handle ??= SceneRenderer.Backend.CreateRenderTarget(this);
        }
    }

    public IRenderTargetBackend? HandleIfCreated => _handle;

    internal void MarkDrawn()
    {
        Version++;
        SceneRenderer.NoteTextureDrawn();
    }

    /// <summary>Reads the drawn picture into <paramref name="destination"/> (RGBA32 of this size, top row first) and applies it.</summary>
    public void ReadPixels(Texture2D destination)
    {
        if (destination.Width != Width || destination.Height != Height || destination.Format != TextureFormat.RGBA32)
            throw new ArgumentException($"a {Width}x{Height} picture does not fit a {destination.Width}x{destination.Height} {destination.Format} texture");
        Handle.ReadPixels(destination.Pixels);
        destination.Apply();
    }

    /// <summary>Frees the backend's target; the texture can be drawn again later (a new target is made).</summary>
    public void Release()
    {
        _handle?.Dispose();
        _handle = null;
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        Release();
        IsDisposed = true;
    }
}
