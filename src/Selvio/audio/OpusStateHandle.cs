using System.Runtime.InteropServices;

/// <summary>
/// Owns one native Opus state (an encoder's or a decoder's) with the rate and channels it was made for.
/// Destroying it while another thread is inside a call on it waits for that call to return (SafeHandle
/// reference counting), so a late destroy cannot free a state in use.
/// </summary>
public abstract class OpusStateHandle : SafeHandle
{
    /// <summary>Interleaved channels per frame, as created.</summary>
    public int Channels { get; }

    public int SampleRate { get; }

    private protected OpusStateHandle(IntPtr handle, int sampleRate, int channels) : base(IntPtr.Zero, ownsHandle: true)
    {
        SetHandle(handle);
        SampleRate = sampleRate;
        Channels = channels;
    }

    public override bool IsInvalid => handle == IntPtr.Zero;
}
