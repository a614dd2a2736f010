using System.Runtime.InteropServices;

/// <summary>
/// JPEG to RGBA and back through TurboJPEG; each call owns its native handle for the call's length, so any
/// thread may use it. Bad input gives false, never an exception from native code.
/// </summary>
public static unsafe class TurboJpeg
{
    /// <summary>Largest decoded side accepted; larger headers are treated as broken input.</summary>
    public const int MaxSide = 8192;

    /// <summary>Decodes into <paramref name="pixels"/> (grown when too small); row 0 is the top row.</summary>
    public static bool TryDecodeRgba(ReadOnlySpan<byte> jpeg, ref byte[] pixels, out int width, out int height)
    {
        width = height = 0;
        if (jpeg.Length < 3) return false;
        IntPtr handle = TurboJpegNative.tjInitDecompress();
        if (handle == IntPtr.Zero) return false;
        try
        {
            fixed (byte* source = jpeg)
            {
                if (TurboJpegNative.tjDecompressHeader3(handle, source, new CULong((nuint)jpeg.Length), out int w, out int h, out _, out _) != 0)
                    return false;
                if (w <= 0 || h <= 0 || w > MaxSide || h > MaxSide) return false;
                int needed = w * h * 4;
                if (pixels.Length < needed) pixels = new byte[needed];
                fixed (byte* destination = pixels)
                {
                    if (TurboJpegNative.tjDecompress2(handle, source, new CULong((nuint)jpeg.Length), destination, w, w * 4, h,
                            TurboJpegNative.TJPF_RGBA, 0) != 0)
                        return false;
                }
                width = w;
                height = h;
                return true;
            }
        }
        finally
        {
            TurboJpegNative.tjDestroy(handle);
        }
    }

    /// <summary>Encodes RGBA pixels (4:2:0); the encoder of the capture replaces this for camera frames.</summary>
    public static byte[] EncodeRgba(ReadOnlySpan<byte> rgba, int width, int height, int quality)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException("too few pixels", nameof(rgba));
        IntPtr handle = TurboJpegNative.tjInitCompress();
        if (handle == IntPtr.Zero) throw new InvalidOperationException("TurboJPEG compressor unavailable");
        IntPtr buffer = IntPtr.Zero;
        var size = new CULong(0);
        try
        {
            fixed (byte* source = rgba)
            {
                if (TurboJpegNative.tjCompress2(handle, source, width, width * 4, height, TurboJpegNative.TJPF_RGBA, ref buffer, ref size,
                        TurboJpegNative.TJSAMP_420, quality, 0) != 0)
                    throw new InvalidOperationException("JPEG encode failed");
            }
            return new ReadOnlySpan<byte>((void*)buffer, checked((int)size.Value)).ToArray();
        }
        finally
        {
            if (buffer != IntPtr.Zero) TurboJpegNative.tjFree(buffer);
            TurboJpegNative.tjDestroy(handle);
        }
    }
}
