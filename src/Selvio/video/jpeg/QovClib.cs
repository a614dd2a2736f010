using System.Runtime.InteropServices;
using Engine.Platform;

/// <summary>
/// Binding of our native pixel helpers "qovutils" (native/jpeg). Entries bind by name on their first call;
/// all pointers are native addresses and every buffer belongs to the caller. Pixels are 8-bit, interleaved.
/// </summary>
public static partial class QovClib
{
    public const string importDLL = "qovutils";

    /// <summary>A native block of at least <paramref name="size"/> bytes at an address that is a multiple of 16.</summary>
    [LibraryImport(importDLL)]
    public static partial nint QOV_AlignedAlloc(ulong size);

    [LibraryImport(importDLL)]
    public static partial void QOV_AlignedFree(nint block);

    /// <summary>Copies <paramref name="count"/> bytes; the ranges must not overlap.</summary>
    [LibraryImport(importDLL)]
    public static partial void QOV_memcpy(nint destination, nint source, ulong count);

    /// <summary>Bilinear resampling of an interleaved 8-bit image with <paramref name="channelCount"/> channels.</summary>
    [LibraryImport(importDLL)]
    public static partial void QOV_SimdResizeBilinear(nint src, int srcWidth, int srcHeight, int srcStride, nint dst,
        int dstWidth, int dstHeight, int dstStride, int channelCount);

    /// <summary>Planar YUV 4:2:0 (BT.601 video range) to RGBA with a constant alpha.</summary>
    [LibraryImport(importDLL)]
    public static partial void QOV_SimdYuv420pToRgba(nint y, int yStride, nint u, int uStride, nint v, int vStride,
        int width, int height, nint rgba, int rgbaStride, byte alpha);

    /// <summary>Splits an interleaved plane of width x height (U, V) pairs into two planes.</summary>
    [LibraryImport(importDLL)]
    public static partial void QOV_SimdDeinterleaveUv(nint uv, int uvStride, int width, int height, nint u, int uStride,
        nint v, int vStride);

    /// <summary>
    /// Writes a copy of a packed RGBA image with impulse noise removed: each sample is held within the range of
    /// its eight neighbours. Input and output are different buffers of the same size.
    /// </summary>
    [LibraryImport(importDLL)]
    public static partial void RGBAImpulseNoiseFilter_SIMD(nint input, nint output, int width, int height);

    /// <summary>In place on RGBA pixels: (c - 128) * contrast + 128 + brightness on colour, alpha kept.</summary>
    [LibraryImport(importDLL)]
    public static partial void BrightnessContrast(int pixelCount, nint buffer, float brightness, float contrast);

    /// <summary>The Java environment of the calling thread, which it attaches to the Java machine.</summary>
    public static JavaBridge GetJNIEnv() => JavaBridge.Current.AttachCurrentThread();

    /// <summary>The native address of a direct Java byte buffer; 0 when it is none.</summary>
    public static nint GetByteBufferAddress(JavaBridge env, JavaObject? byteBuffer) => env.GetDirectBufferAddress(byteBuffer);
}
