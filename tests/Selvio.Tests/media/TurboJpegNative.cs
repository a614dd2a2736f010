/*
 * Declares the native TurboJPEG calls as source-generated P/Invoke stubs. Both directions follow
 * the same path: an init call yields a handle, the compress or decompress calls take it, and
 * tjDestroy releases it.
 */
using System.Runtime.InteropServices;

/// <summary>The TurboJPEG 2.1 entry points the least decoder needs; `unsigned long` sizes are CULong.</summary>
namespace SelvioTests.media;

internal static unsafe partial class TurboJpegNative
{
    // Loaded by soname: the unversioned name exists only with the development package.
    private const string Lib = "libturbojpeg.so.0";

    internal const int TJPF_RGBA = 7;
    internal const int TJSAMP_420 = 2;

    [LibraryImport(Lib)]
    internal static partial IntPtr tjInitDecompress();

    [LibraryImport(Lib)]
    internal static partial IntPtr tjInitCompress();

    [LibraryImport(Lib)]
    internal static partial int tjDecompressHeader3(IntPtr handle, byte* jpegBuf, CULong jpegSize, out int width, out int height,
        out int jpegSubsamp, out int jpegColorspace);

    [LibraryImport(Lib)]
    internal static partial int tjDecompress2(IntPtr handle, byte* jpegBuf, CULong jpegSize, byte* dstBuf, int width, int pitch,
        int height, int pixelFormat, int flags);

    /// <summary>
    /// Starting with a null jpegBuf makes the library allocate the output and return its address
    /// and size through the two ref arguments. The caller then owns that buffer and must release it
    /// with tjFree, even when a later step throws.
    /// </summary>
    [LibraryImport(Lib)]
    internal static partial int tjCompress2(IntPtr handle, byte* srcBuf, int width, int pitch, int height, int pixelFormat,
        ref IntPtr jpegBuf, ref CULong jpegSize, int jpegSubsamp, int jpegQual, int flags);

    [LibraryImport(Lib)]
    internal static partial void tjFree(IntPtr buffer);

    [LibraryImport(Lib)]
    internal static partial int tjDestroy(IntPtr handle);
}
