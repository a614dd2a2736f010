using System.Runtime.InteropServices;

namespace SelvioBenchvideo;

/// <summary>Our JPEG shim called directly, without the service around it: what the service itself adds shows apart.</summary>
internal static partial class OurJpegShim
{
    private const string Library = LibJPEG.libraryName;

    [LibraryImport(Library)]
    public static partial nint tjInitDecompress_QOV();

    [LibraryImport(Library)]
    public static partial void tjDestroy_QOV(nint handle);

    [LibraryImport(Library)]
    public static partial int tjDecompress2_QOV(nint handle, nint jpegBuf, uint jpegSize, nint dstBuf, int width, int pitch,
        int height, int pixelFormat, int flags);
}
