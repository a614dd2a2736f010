/// <summary>Owns one native Opus decoder; a destroy during a decode call on the audio thread waits for the call to return.</summary>
public sealed class OpusDecoderHandle : OpusStateHandle
{
    internal OpusDecoderHandle(IntPtr handle, int sampleRate, int channels) : base(handle, sampleRate, channels) { }

    protected override bool ReleaseHandle()
    {
        OpusNative.opus_decoder_destroy(handle);
        return true;
    }
}
