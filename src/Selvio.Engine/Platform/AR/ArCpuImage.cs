using System.Runtime.InteropServices;

namespace Engine.Platform.AR;

/// <summary>One plane of a CPU image: its native address, row stride and pixel stride in bytes.</summary>
public readonly record struct ArImagePlane(nint Address, int RowStride, int PixelStride, int Length);

/// <summary>
/// A camera or depth image in native memory, rows top first as the camera delivers them. The holder disposes
/// it; a disposed image is no longer valid and its planes must not be read.
/// </summary>
public sealed class ArCpuImage : IDisposable
{
    private nint _block;
    private readonly ArImagePlane[] _planes;

    public ArCpuImage(int width, int height, ArCpuImageFormat format, double timestamp, int blockBytes, ArImagePlane[] planesRelative)
    {
        Width = width;
        Height = height;
        Format = format;
        Timestamp = timestamp;
        _block = Marshal.AllocHGlobal(blockBytes);
        _planes = new ArImagePlane[planesRelative.Length];
        for (int i = 0; i < planesRelative.Length; i++)
            _planes[i] = planesRelative[i] with { Address = _block + planesRelative[i].Address };
    }

    public int Width { get; }
    public int Height { get; }
    public ArCpuImageFormat Format { get; }
    public double Timestamp { get; }
    public bool Valid => _block != 0;
    public int PlaneCount => _planes.Length;

    public ArImagePlane GetPlane(int index)
    {
        if (!Valid) throw new ObjectDisposedException(nameof(ArCpuImage));
        return _planes[index];
    }

    /// <summary>
    /// The platform's own conversion: the whole image as RGBA32, rows in memory order, into
    /// <paramref name="destination"/> of <paramref name="capacity"/> bytes. Only YUV images convert.
    /// </summary>
    public unsafe void ConvertToRgba32(nint destination, int capacity)
    {
        if (!Valid) throw new ObjectDisposedException(nameof(ArCpuImage));
        if (Format != ArCpuImageFormat.AndroidYuv420_888) throw new InvalidOperationException("only colour images convert to RGBA");
        if (capacity < Width * Height * 4) throw new ArgumentException("destination too small", nameof(capacity));
        var y = _planes[0];
        var u = _planes[1];
        var v = _planes[2];
        byte* d = (byte*)destination;
        for (int row = 0; row < Height; row++)
            for (int col = 0; col < Width; col++)
            {
                int luma = ((byte*)y.Address)[row * y.RowStride + col];
                int ci = (row / 2) * u.RowStride + (col / 2) * u.PixelStride;
                int cb = ((byte*)u.Address)[ci] - 128, cr = ((byte*)v.Address)[ci] - 128;
                float c = 1.164f * (luma - 16);
                byte* p = d + (row * Width + col) * 4;
                p[0] = Clamp(c + 1.596f * cr);
                p[1] = Clamp(c - 0.392f * cb - 0.813f * cr);
                p[2] = Clamp(c + 2.017f * cb);
                p[3] = 255;
            }
    }

    private static byte Clamp(float x) => (byte)Math.Clamp((int)(x + 0.5f), 0, 255);

    public void Dispose()
    {
        if (_block == 0) return;
        Marshal.FreeHGlobal(_block);
        _block = 0;
    }
}
