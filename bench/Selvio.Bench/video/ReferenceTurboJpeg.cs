/*
 * Source-generated P/Invoke into the native library: a handle from an init call goes to compress
 * or decompress and ends in tjDestroy, and memory from tjAlloc ends in tjFree.
 */
using System.Runtime.InteropServices;

namespace SelvioBenchvideo;

/// <summary>The platform's stock TurboJPEG 2.1 library, called directly as the speed reference.</summary>
internal static partial class ReferenceTurboJpeg
{
    private const string Library = "libturbojpeg.so.0";
    public const int TJFLAG_BOTTOMUP = 2, TJFLAG_NOREALLOC = 1024, TJFLAG_FASTDCT = 2048;
    public const int TJPF_RGBX = 2, TJSAMP_420 = 2;

    [LibraryImport(Library)]
    public static partial nint tjInitCompress();

    [LibraryImport(Library)]
    public static partial nint tjInitDecompress();

    [LibraryImport(Library)]
    public static partial int tjDestroy(nint handle);

    /// <summary>
    /// The C side returns unsigned long, which has 8 bytes on 64-bit Linux and 4 on Windows; CULong
    /// follows the platform.
    /// </summary>
    [LibraryImport(Library)]
    public static partial CULong tjBufSize(int width, int height, int subsamp);

    [LibraryImport(Library)]
    public static partial nint tjAlloc(int bytes);

    [LibraryImport(Library)]
    public static partial void tjFree(nint buffer);

    /// <summary>
    /// jpegBuf and jpegSize go by reference because the call sets the size and, without
    /// TJFLAG_NOREALLOC, may replace the buffer.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int tjCompress2(nint handle, nint src, int width, int pitch, int height, int pixelFormat,
        ref nint jpegBuf, ref CULong jpegSize, int subsamp, int quality, int flags);

    [LibraryImport(Library)]
    public static partial int tjDecompress2(nint handle, nint jpegBuf, CULong jpegSize, nint dst, int width, int pitch,
        int height, int pixelFormat, int flags);
}
