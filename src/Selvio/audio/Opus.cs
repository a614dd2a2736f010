using System.Runtime.InteropServices;

/// <summary>
/// The libopus calls the voice encoder, the voice decoder and the recorder make, under their C names.
/// Every call checks its handle and buffer sizes first, so a wrong length is an exception here and
/// never a read or write past an array in native code; Opus's own result codes are passed back as is.
/// </summary>
public static unsafe class Opus
{
    public const int OPUS_OK = 0;
    public const int OPUS_BAD_ARG = -1;
    public const int OPUS_BUFFER_TOO_SMALL = -2;
    public const int OPUS_INTERNAL_ERROR = -3;
    public const int OPUS_INVALID_PACKET = -4;
    public const int OPUS_UNIMPLEMENTED = -5;
    public const int OPUS_INVALID_STATE = -6;
    public const int OPUS_ALLOC_FAIL = -7;

    public const int OPUS_APPLICATION_VOIP = 2048;
    public const int OPUS_APPLICATION_AUDIO = 2049;

    public const int OPUS_SET_BITRATE = 4002;
    public const int OPUS_GET_BITRATE = 4003;
    public const int OPUS_SET_MAX_BANDWIDTH = 4004;
    public const int OPUS_GET_MAX_BANDWIDTH = 4005;
    public const int OPUS_SET_COMPLEXITY = 4010;
    public const int OPUS_GET_COMPLEXITY = 4011;
    public const int OPUS_SET_INBAND_FEC = 4012;
    public const int OPUS_GET_INBAND_FEC = 4013;
    public const int OPUS_SET_PACKET_LOSS_PERC = 4014;
    public const int OPUS_GET_PACKET_LOSS_PERC = 4015;
    public const int OPUS_SET_EXPERT_FRAME_DURATION = 4040;
    public const int OPUS_GET_EXPERT_FRAME_DURATION = 4041;

    public const int OPUS_BANDWIDTH_WIDEBAND = 1103;
    public const int OPUS_FRAMESIZE_60_MS = 5006;

    // The variadic control reads its third argument as an int for these requests...
    static readonly HashSet<int> SetRequests =
    [
        OPUS_SET_BITRATE, OPUS_SET_MAX_BANDWIDTH, OPUS_SET_COMPLEXITY, OPUS_SET_INBAND_FEC,
        OPUS_SET_PACKET_LOSS_PERC, OPUS_SET_EXPERT_FRAME_DURATION,
    ];

    // ...and as a pointer to an int for these; mixing them up would make libopus write through a number.
    static readonly HashSet<int> GetRequests =
    [
        OPUS_GET_BITRATE, OPUS_GET_MAX_BANDWIDTH, OPUS_GET_COMPLEXITY, OPUS_GET_INBAND_FEC,
        OPUS_GET_PACKET_LOSS_PERC, OPUS_GET_EXPERT_FRAME_DURATION,
    ];

    /// <summary>Creates an encoder; null with a non-zero error when Opus refuses the arguments.</summary>
    public static OpusEncoderHandle? opus_encoder_create(int Fs, int channels, int application, out int error)
    {
        IntPtr st = OpusNative.opus_encoder_create(Fs, channels, application, out error);
        if (st == IntPtr.Zero)
        {
            if (error == OPUS_OK)
                error = OPUS_ALLOC_FAIL;
            return null;
        }
        var handle = new OpusEncoderHandle(st, Fs, channels);
        if (error != OPUS_OK)
        {
            handle.Dispose();
            return null;
        }
        return handle;
    }

    /// <summary>A control request that sets an int value; only the requests the system uses are accepted.</summary>
    public static int opus_encoder_ctl(OpusEncoderHandle st, int request, int value)
    {
        CheckOpen(st);
        if (!SetRequests.Contains(request))
            throw new ArgumentOutOfRangeException(nameof(request), request, "Not an Opus encoder request that takes an int value.");
        return OpusNative.opus_encoder_ctl_set(st, request, value);
    }

    /// <summary>A control request that reads an int value back.</summary>
    public static int opus_encoder_ctl(OpusEncoderHandle st, int request, out int value)
    {
        CheckOpen(st);
        if (!GetRequests.Contains(request))
            throw new ArgumentOutOfRangeException(nameof(request), request, "Not an Opus encoder request that returns an int value.");
        int v = 0;
        int result = OpusNative.opus_encoder_ctl_get(st, request, &v);
        value = v;
        return result;
    }

    /// <summary>Encodes frame_size samples per channel into at most max_data_bytes; the packet length or an Opus error.</summary>
    public static int opus_encode_float(OpusEncoderHandle st, ReadOnlySpan<float> pcm, int frame_size, Span<byte> data, int max_data_bytes)
    {
        CheckOpen(st);
        if (frame_size <= 0 || (long)frame_size * st.Channels > pcm.Length)
            throw new ArgumentOutOfRangeException(nameof(frame_size), frame_size, $"The frame needs {st.Channels} sample(s) per frame position; the buffer holds {pcm.Length}.");
        if (max_data_bytes <= 0 || max_data_bytes > data.Length)
            throw new ArgumentOutOfRangeException(nameof(max_data_bytes), max_data_bytes, $"The packet buffer holds {data.Length} bytes.");
        fixed (float* p = pcm)
        fixed (byte* d = data)
            return OpusNative.opus_encode_float(st, p, frame_size, d, max_data_bytes);
    }

    public static void opus_encoder_destroy(OpusEncoderHandle? st) => st?.Dispose();

    /// <summary>Creates a decoder; null with a non-zero error when Opus refuses the arguments.</summary>
    public static OpusDecoderHandle? opus_decoder_create(int Fs, int channels, out int error)
    {
        IntPtr st = OpusNative.opus_decoder_create(Fs, channels, out error);
        if (st == IntPtr.Zero)
        {
            if (error == OPUS_OK)
                error = OPUS_ALLOC_FAIL;
            return null;
        }
        var handle = new OpusDecoderHandle(st, Fs, channels);
        if (error != OPUS_OK)
        {
            handle.Dispose();
            return null;
        }
        return handle;
    }

    /// <summary>
    /// Decodes len bytes of data into frame_size samples per channel. No data (len 0) conceals a lost
    /// packet; decode_fec 1 with the packet that followed a loss recovers the lost one from its in-band
    /// redundancy. Returns the samples per channel decoded or an Opus error.
    /// </summary>
    public static int opus_decode_float(OpusDecoderHandle st, ReadOnlySpan<byte> data, int len, Span<float> pcm, int frame_size, int decode_fec)
    {
        CheckOpen(st);
        if (len < 0 || len > data.Length)
            throw new ArgumentOutOfRangeException(nameof(len), len, $"The packet buffer holds {data.Length} bytes.");
        if (frame_size <= 0 || (long)frame_size * st.Channels > pcm.Length)
            throw new ArgumentOutOfRangeException(nameof(frame_size), frame_size, $"The frame needs {st.Channels} sample(s) per frame position; the buffer holds {pcm.Length}.");
        if (decode_fec is not (0 or 1))
            throw new ArgumentOutOfRangeException(nameof(decode_fec), decode_fec, "decode_fec is 0 or 1.");
        fixed (byte* d = data)
        fixed (float* p = pcm)
            return OpusNative.opus_decode_float(st, len == 0 ? null : d, len, p, frame_size, decode_fec);
    }

    public static void opus_decoder_destroy(OpusDecoderHandle? st) => st?.Dispose();

    /// <summary>Opus's own text for a result code.</summary>
    public static string opus_strerror(int error)
        => Marshal.PtrToStringUTF8(OpusNative.opus_strerror(error)) ?? "unknown error";

    static void CheckOpen(SafeHandle? st)
    {
        ArgumentNullException.ThrowIfNull(st);
        ObjectDisposedException.ThrowIf(st.IsClosed || st.IsInvalid, st);
    }
}
