using System.Runtime.InteropServices;

namespace SelvioTests.media;

/// <summary>Test-side JPEG encoding over Debian's TurboJPEG, to give the image channels real frames.</summary>
internal static unsafe class TurboJpeg
{
    /// <summary>TurboJPEG's flag for a progressive image (libjpeg's ten-scan script).</summary>
    public const int Progressive = 16384;

    /// <summary>Encodes RGBA pixels (4:2:0); the encoder of the capture replaces this for camera frames.</summary>
    public static byte[] EncodeRgba(ReadOnlySpan<byte> rgba, int width, int height, int quality, int flags = 0)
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
                        TurboJpegNative.TJSAMP_420, quality, flags) != 0)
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
