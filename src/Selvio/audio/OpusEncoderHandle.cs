/// <summary>Owns one native Opus encoder; a destroy during an encode call waits for the call to return.</summary>
public sealed class OpusEncoderHandle : OpusStateHandle
{
    internal OpusEncoderHandle(IntPtr handle, int sampleRate, int channels) : base(handle, sampleRate, channels) { }

    protected override bool ReleaseHandle()
    {
        OpusNative.opus_encoder_destroy(handle);
        return true;
    }
}
