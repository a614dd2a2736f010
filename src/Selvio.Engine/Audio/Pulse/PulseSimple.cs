/*
 * Binds the native calls that play and record through a PulseAudio server, and wraps opening so
 * that failure surfaces as an exception. Open describes the sample format, calls pa_simple_new and
 * returns the stream handle, which the caller passes to the read, write, flush and latency calls
 * and must finally release with pa_simple_free. Those calls report failure by return value plus an
 * error code, which ErrorText turns into words.
 */
using System.Runtime.InteropServices;

namespace Engine.Audio.Pulse;

/// <summary>The blocking ("simple") client interface of the PulseAudio sound server.</summary>
static unsafe partial class PulseSimple
{
    const string SimpleLibrary = "libpulse-simple.so.0";
    const string Library = "libpulse.so.0";

    public const int StreamPlayback = 1;
    public const int StreamRecord = 2;

    public const int SampleS16LE = 3;
    public const int SampleFloat32LE = 5;

    /// <summary>
    /// Passed by reference to native code, so field order and widths must match the library's own
    /// sample description.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct SampleSpec
    {
        public int format;
        public uint rate;
        public byte channels;
    }

    /// <summary>(uint)-1 in a field leaves the server's default.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct BufferAttr
    {
        public uint maxlength;
        public uint tlength;
        public uint prebuf;
        public uint minreq;
        public uint fragsize;
    }

    public const uint Default = uint.MaxValue;

    [LibraryImport(SimpleLibrary, StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr pa_simple_new(string? server, string name, int dir, string? dev, string streamName,
        in SampleSpec ss, IntPtr channelMap, in BufferAttr attr, out int error);

    [LibraryImport(SimpleLibrary)]
    public static partial int pa_simple_write(IntPtr s, void* data, nuint bytes, out int error);

    [LibraryImport(SimpleLibrary)]
    public static partial int pa_simple_read(IntPtr s, void* data, nuint bytes, out int error);

    /// <summary>
    /// Answers in microseconds; ulong.MaxValue signals failure, so test for it before converting.
    /// </summary>
    [LibraryImport(SimpleLibrary)]
    public static partial ulong pa_simple_get_latency(IntPtr s, out int error);

    [LibraryImport(SimpleLibrary)]
    public static partial int pa_simple_flush(IntPtr s, out int error);

    [LibraryImport(SimpleLibrary)]
    public static partial void pa_simple_free(IntPtr s);

    /// <summary>
    /// Returns a pointer because the library owns the text: marshalling it as a string would also
    /// try to free it.
    /// </summary>
    [LibraryImport(Library)]
    private static partial IntPtr pa_strerror(int error);

    public static string ErrorText(int error)
    {
        // The text comes from a different library than the stream calls, so it can be missing
        // while they work; code 6 then reads "error 6".
        try
        {
            return Marshal.PtrToStringUTF8(pa_strerror(error)) ?? $"error {error}";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"error {error}";
        }
    }

    /// <summary>
    /// Opens a stream; no server, no client library or a refused device all end in
    /// <see cref="NoAudioHardwareException"/>, since each means the same to the caller: no sound here.
    /// </summary>
    public static IntPtr Open(PulseAudioSettings settings, int direction, int format, int sampleRate, int channels,
        BufferAttr attr)
    {
        // Checked before the casts below, which would wrap silently: 257 channels would become 1
        // as a byte, and a negative rate a huge one.
        if (sampleRate < 1 || channels < 1 || channels > 32)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), "Unsupported sample rate or channel count.");
        var spec = new SampleSpec { format = format, rate = (uint)sampleRate, channels = (byte)channels };
        string what = direction == StreamPlayback ? "output" : "capture";
        IntPtr stream;
        int error;
        try
        {
            // The zero channel map asks for the library's default speaker order.
            stream = pa_simple_new(settings.Server, settings.ApplicationName, direction, settings.Device,
                settings.StreamName ?? what, spec, IntPtr.Zero, attr, out error);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            throw new NoAudioHardwareException(
                $"No sound {what}: the PulseAudio client library ({SimpleLibrary}) is not installed.", e);
        }
        // The library loaded but gave no stream, so only here does the error code hold a reason.
        if (stream == IntPtr.Zero)
        {
            string where = settings.Server ?? "the default server";
            string device = settings.Device != null ? $" device '{settings.Device}'" : "";
            throw new NoAudioHardwareException(
                $"No sound {what}: PulseAudio ({where}){device} refused the stream: {ErrorText(error)}.");
        }
        return stream;
    }
}
