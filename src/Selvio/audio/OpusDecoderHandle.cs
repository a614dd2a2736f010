using System.Runtime.InteropServices;

/// <summary>
/// Owns one native Opus decoder. Destroying it while the audio thread is inside a decode call waits for
/// that call to return (SafeHandle reference counting).
/// </summary>
public sealed class OpusDecoderHandle : SafeHandle
{
    /// <summary>Interleaved channels per frame, as created.</summary>
    public int Channels { get; }

    public int SampleRate { get; }

    internal OpusDecoderHandle(IntPtr handle, int sampleRate, int channels) : base(IntPtr.Zero, ownsHandle: true)
    {
        SetHandle(handle);
        SampleRate = sampleRate;
        Channels = channels;
    }

    public override bool IsInvalid => handle == IntPtr.Zero;

    protected override bool ReleaseHandle()
    {
        OpusNative.opus_decoder_destroy(handle);
        return true;
    }
}
