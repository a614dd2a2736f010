using System.Runtime.InteropServices;
using Engine;

/// <summary>
/// Base of <see cref="LibJPEGencoder"/> and <see cref="LibJPEGdecoder"/>: the constants and the entries of our
/// native JPEG coder (native/jpeg, built by scripts/setup and copied next to the executable).
/// </summary>
public abstract partial class LibJPEG
{
    /// <summary>Our coder, not the platform's stock libturbojpeg, whose entries it does not share.</summary>
    public const string libraryName = "turbojpeg_qov";

    public const int TJPF_RGBA = 2;
    public const int TJPF_ARGB = 5;
    public const int TJPF_GRAY = 6;
    public const int TJPF_BGRA = 8;

    public const int TJFLAG_BOTTOMUP = 2;
    public const int TJFLAG_FASTDCT = 2048;
    public const int TJFLAG_ACCURATEDCT = 4096;
    public const int TJFLAG_QOV_ARITHMETIC_ENC = 16384;

    public const int TJSAMP_444 = 0;
    public const int TJSAMP_422 = 1;
    public const int TJSAMP_420 = 2;
    public const int TJSAMP_GRAY = 3;
    public const int TJSAMP_440 = 4;
    public const int TJSAMP_411 = 5;

    private static int _missingReported;

    /// <summary>Why the native coder could not be loaded, or null while it loads fine.</summary>
    public static string? LibraryProblem { get; private set; }

    /// <summary>
    /// Records a missing or mismatched native library once, in words a user or packager can act on, so the
    /// service keeps running with empty results instead of taking the application down.
    /// </summary>
    protected static void ReportMissingLibrary(Exception e)
    {
        LibraryProblem = $"The JPEG coding library lib{libraryName}.so could not be loaded ({e.GetType().Name}: {e.Message}). " +
                         "Build the native libraries with scripts/setup; images are neither encoded nor decoded until then.";
        if (Interlocked.Exchange(ref _missingReported, 1) == 0) Debug.LogError(LibraryProblem);
    }

    /// <summary>The calling thread's last error text of the native coder.</summary>
    protected static string ErrorText()
    {
        if (LibraryProblem != null) return LibraryProblem;
        try
        {
            return Marshal.PtrToStringUTF8(tjGetErrorStr_QOV()) ?? "unknown JPEG error";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            ReportMissingLibrary(e);
            return LibraryProblem!;
        }
    }

    [LibraryImport(libraryName)]
    protected static partial nint tjInitCompress_QOV();

    [LibraryImport(libraryName)]
    protected static unsafe partial int tjCompress2_QOV(nint handle, nint srcBuf, int width, int pitch, int height,
        int pixelFormat, ref nint jpegBuf, ref uint jpegSize, int jpegSubsamp, int lumaQuality, int chromaQuality,
        int flags, int* lumaTable, int* chromaTable);

    [LibraryImport(libraryName)]
    protected static partial void tjDestroy_QOV(nint handle);

    [LibraryImport(libraryName)]
    protected static partial nint tjAlloc_QOV(int bytes);

    [LibraryImport(libraryName)]
    protected static partial void tjFree_QOV(nint buffer);

    [LibraryImport(libraryName)]
    protected static partial CULong tjBufSize_QOV(int width, int height, int jpegSubsamp);

    // Returns a pointer into the library's per-thread text; it must not be freed, hence nint and not string.
    [LibraryImport(libraryName)]
    protected static partial nint tjGetErrorStr_QOV();

    [LibraryImport(libraryName)]
    protected static partial nint tjInitDecompress_QOV();

    [LibraryImport(libraryName)]
    protected static unsafe partial int tjDecompressHeader3_QOV(nint handle, byte* jpegBuf, uint jpegSize,
        out int width, out int height, out int jpegSubsamp, out int jpegColorspace);

    [LibraryImport(libraryName)]
    protected static unsafe partial int tjDecompress2_QOV(nint handle, byte* jpegBuf, uint jpegSize, byte* dstBuf,
        int width, int pitch, int height, int pixelFormat, int flags);

    /// <summary>Reads the header and keeps the handle at it; the JPEG must stay in place until the decode ends.</summary>
    [LibraryImport(libraryName)]
    protected static unsafe partial int qovDecompressBegin_QOV(nint handle, byte* jpegBuf, uint jpegSize, out int width, out int height);

    /// <summary>Decodes the image whose header <see cref="qovDecompressBegin_QOV"/> read.</summary>
    [LibraryImport(libraryName)]
    protected static unsafe partial int qovDecompressRest_QOV(nint handle, byte* dstBuf, int pitch, int pixelFormat, int flags);

    [LibraryImport(libraryName)]
    protected static partial void qovDecompressAbort_QOV(nint handle);
}
