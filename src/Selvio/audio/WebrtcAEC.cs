using System.Runtime.InteropServices;

/// <summary>
/// Binding of the native echo canceller and noise suppressor ("webrtcaec"): 16 kHz mono, 160-sample float
/// blocks in [-1, 1]. Handles are pointer-sized, 0 meaning none.
/// The entries the voice path treats as having no result return <see cref="Ok"/> or a negative error code:
/// a block shorter than 160 samples, a handle that is not live, or a missing library is refused without a
/// native call, so none of them can bring the process down. A missing library is reported once through the
/// log with <see cref="UnavailableReason"/>.
/// </summary>
public static unsafe partial class WebrtcAEC
{
    public const string importDLL = "webrtcaec";

    public const int SampleRate = 16000;
    public const int BlockLength = 160;

    public const int Ok = 0;
    public const int ErrorBadHandle = -1;
    public const int ErrorBadArgument = -2;
    public const int ErrorUnavailable = -4;

    [StructLayout(LayoutKind.Sequential)]
    public struct Metrics
    {
        public double echo_return_loss;
        public double echo_return_loss_enhancement;
        public int delay_ms;
    }

    /// <summary>Whether the native library could be loaded; probed once, on first use.</summary>
    public static bool IsAvailable => WebrtcAECLibrary.IsAvailable;

    /// <summary>Why the native library is not there, or null when it is.</summary>
    public static string? UnavailableReason => WebrtcAECLibrary.UnavailableReason;

    public static IntPtr Wrapper_InitWebrtcAec3(int sampleRate) =>
        IsAvailable ? Native.Wrapper_InitWebrtcAec3(sampleRate) : IntPtr.Zero;

    public static int Wrapper_SetAudioBufferDelay(IntPtr instance, int delay_ms) =>
        IsAvailable ? Native.Wrapper_SetAudioBufferDelay(instance, delay_ms) : ErrorUnavailable;

    public static int Wrapper_AnalyzeRender(IntPtr instance, float[] farend)
    {
        int refused = Refuse(instance, farend);
        if (refused != Ok) return refused;
        fixed (float* block = farend) return Native.Wrapper_AnalyzeRender(instance, block);
    }

    public static int Wrapper_AnalyzeCapture(IntPtr instance, float[] capture)
    {
        int refused = Refuse(instance, capture);
        if (refused != Ok) return refused;
        fixed (float* block = capture) return Native.Wrapper_AnalyzeCapture(instance, block);
    }

    public static int Wrapper_ProcessCapture(IntPtr instance, float[] capture, int level_change)
    {
        int refused = Refuse(instance, capture);
        if (refused != Ok) return refused;
        fixed (float* block = capture) return Native.Wrapper_ProcessCapture(instance, block, level_change);
    }

    /// <summary>Zero losses and a delay of -1 when the handle is not live or the library is missing.</summary>
    public static Metrics Wrapper_GetMetrics(IntPtr instance) =>
        IsAvailable ? Native.Wrapper_GetMetrics(instance) : new Metrics { delay_ms = -1 };

    public static int Wrapper_UpdateEchoLeakageStatus(IntPtr instance, int leakage_detected) =>
        IsAvailable ? Native.Wrapper_UpdateEchoLeakageStatus(instance, leakage_detected) : ErrorUnavailable;

    public static int Wrapper_DestroyWebrtcAec3(IntPtr instance) =>
        IsAvailable ? Native.Wrapper_DestroyWebrtcAec3(instance) : ErrorUnavailable;

    public static IntPtr Wrapper_WebRtcNs_Init(int sampleRate, int level) =>
        IsAvailable ? Native.Wrapper_WebRtcNs_Init(sampleRate, level) : IntPtr.Zero;

    public static int Wrapper_WebRtcNs_Analyze(IntPtr NS_inst, float[] spframe)
    {
        int refused = Refuse(NS_inst, spframe);
        if (refused != Ok) return refused;
        fixed (float* block = spframe) return Native.Wrapper_WebRtcNs_Analyze(NS_inst, block);
    }

    public static int Wrapper_WebRtcNs_Process(IntPtr NS_inst, float[] spframe, int num_bands, float[] outframe)
    {
        int refused = Refuse(NS_inst, spframe);
        if (refused == Ok) refused = Refuse(NS_inst, outframe);
        if (refused != Ok) return refused;
        fixed (float* input = spframe)
        fixed (float* output = outframe)
            return Native.Wrapper_WebRtcNs_Process(NS_inst, input, num_bands, output);
    }

    public static int Wrapper_WebRtcNs_Free(IntPtr NS_inst) =>
        IsAvailable ? Native.Wrapper_WebRtcNs_Free(NS_inst) : ErrorUnavailable;

    // The native side reads and writes exactly one block through the address, so a shorter array must
    // never reach it.
    static int Refuse(IntPtr instance, float[]? block)
    {
        if (!IsAvailable) return ErrorUnavailable;
        if (instance == IntPtr.Zero) return ErrorBadHandle;
        if (block == null || block.Length < BlockLength) return ErrorBadArgument;
        return Ok;
    }

    static partial class Native
    {
        [LibraryImport(importDLL)]
        internal static partial IntPtr Wrapper_InitWebrtcAec3(int sampleRate);

        [LibraryImport(importDLL)]
        internal static partial int Wrapper_SetAudioBufferDelay(IntPtr instance, int delay_ms);

        [LibraryImport(importDLL)]
        internal static partial int Wrapper_AnalyzeRender(IntPtr instance, float* farend);

        [LibraryImport(importDLL)]
        internal static partial int Wrapper_AnalyzeCapture(IntPtr instance, float* capture);

        [LibraryImport(importDLL)]
        internal static partial int Wrapper_ProcessCapture(IntPtr instance, float* capture, int level_change);

        [LibraryImport(importDLL)]
        internal static partial Metrics Wrapper_GetMetrics(IntPtr instance);

        [LibraryImport(importDLL)]
        internal static partial int Wrapper_UpdateEchoLeakageStatus(IntPtr instance, int leakage_detected);

        [LibraryImport(importDLL)]
        internal static partial int Wrapper_DestroyWebrtcAec3(IntPtr instance);

        [LibraryImport(importDLL)]
        internal static partial IntPtr Wrapper_WebRtcNs_Init(int sampleRate, int level);

        [LibraryImport(importDLL)]
        internal static partial int Wrapper_WebRtcNs_Analyze(IntPtr NS_inst, float* spframe);

        [LibraryImport(importDLL)]
        internal static partial int Wrapper_WebRtcNs_Process(IntPtr NS_inst, float* spframe, int num_bands, float* outframe);

        [LibraryImport(importDLL)]
        internal static partial int Wrapper_WebRtcNs_Free(IntPtr NS_inst);
    }
}
