using System.Runtime.InteropServices;

/// <summary>
/// Owns one native Opus encoder. Destroying it while another thread is inside an encode call waits for
/// that call to return (SafeHandle reference counting), so a late destroy cannot free a state in use.
/// </summary>
public sealed class OpusEncoderHandle : SafeHandle
{
    /// <summary>Interleaved channels per frame, as created.</summary>
    public int Channels { get; }

    public int SampleRate { get; }

    internal OpusEncoderHandle(IntPtr handle, int sampleRate, int channels) : base(IntPtr.Zero, ownsHandle: true)
    {
        SetHandle(handle);
        SampleRate = sampleRate;
        Channels = channels;
    }

    public override bool IsInvalid => handle == IntPtr.Zero;

    protected override bool ReleaseHandle()
    {
        OpusNative.opus_encoder_destroy(handle);
        return true;
    }
}
