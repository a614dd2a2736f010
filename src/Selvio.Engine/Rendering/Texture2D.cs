namespace Engine.Rendering;

/// <summary>
/// A texture with CPU pixels (row 0 is the top row) and a backend handle. Pixels change on the CPU and reach
/// the backend on <see cref="Apply"/>. Must be created, changed and applied on the main thread.
/// </summary>
public sealed class Texture2D : ITexture, IDisposable
{
    public static IRenderBackend Backend { get; set; } = NullRenderBackend.Instance;

    private ITextureBackend? _handle;
    private byte[] _pixels;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height}");
        Width = width;
        Height = height;
        Format = format;
        _pixels = new byte[checked(width * height * format.BytesPerPixel())];
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public TextureFormat Format { get; private set; }
    public string Name { get; set; } = "";
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Incremented on every <see cref="Apply"/>; lets views notice new content.</summary>
    public int Version { get; private set; }

    public bool IsDisposed { get; private set; }

    /// <summary>The CPU pixels; write into them, then call <see cref="Apply"/>.</summary>
    public byte[] Pixels => _pixels;

    public int ByteCount => Width * Height * Format.BytesPerPixel();

    public ITextureBackend? BackendHandle => _handle;

    /// <summary>Changes size and format; the pixels are cleared. Returns true when anything changed.</summary>
    public bool Reinitialize(int width, int height, TextureFormat format)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height}");
        if (width == Width && height == Height && format == Format) return false;
        Width = width;
        Height = height;
        Format = format;
        _pixels = new byte[checked(width * height * format.BytesPerPixel())];
        return true;
    }

    /// <summary>Copies raw pixels of the current size and format into the texture.</summary>
    public void LoadRawTextureData(ReadOnlySpan<byte> data)
    {
        if (data.Length < ByteCount)
            throw new ArgumentException($"raw texture data of {data.Length} bytes is smaller than {Width}x{Height} {Format}");
        data[..ByteCount].CopyTo(_pixels);
    }

    /// <summary>Sends the CPU pixels to the backend.</summary>
    public void Apply()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        _handle ??= Backend.CreateTexture(this);
        _handle.Upload(this);
        Version++;
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        _handle?.Dispose();
        _handle = null;
    }
}
