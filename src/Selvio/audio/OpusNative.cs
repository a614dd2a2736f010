using System.Runtime.InteropServices;

/// <summary>
/// The raw libopus entry points. Callers go through <see cref="Opus"/>, which checks buffer sizes and
/// requests before anything reaches native code.
/// </summary>
internal static unsafe partial class OpusNative
{
    // Loaded by soname: the unversioned libopus.so exists only with the development package.
    const string Lib = "libopus.so.0";

    [LibraryImport(Lib)]
    internal static partial IntPtr opus_encoder_create(int Fs, int channels, int application, out int error);

    // opus_encoder_ctl is variadic in C; each argument shape gets its own fixed-arity declaration.
    [LibraryImport(Lib, EntryPoint = "opus_encoder_ctl")]
    internal static partial int opus_encoder_ctl_set(OpusEncoderHandle st, int request, int value);

    [LibraryImport(Lib, EntryPoint = "opus_encoder_ctl")]
    internal static partial int opus_encoder_ctl_get(OpusEncoderHandle st, int request, int* value);

    [LibraryImport(Lib)]
    internal static partial int opus_encode_float(OpusEncoderHandle st, float* pcm, int frame_size, byte* data, int max_data_bytes);

    [LibraryImport(Lib)]
    internal static partial void opus_encoder_destroy(IntPtr st);

    [LibraryImport(Lib)]
    internal static partial IntPtr opus_decoder_create(int Fs, int channels, out int error);

    [LibraryImport(Lib)]
    internal static partial int opus_decode_float(OpusDecoderHandle st, byte* data, int len, float* pcm, int frame_size, int decode_fec);

    [LibraryImport(Lib)]
    internal static partial void opus_decoder_destroy(IntPtr st);

    [LibraryImport(Lib)]
    internal static partial IntPtr opus_strerror(int error);
}
