/// <summary>One decoder slot of the image download channel: the frame being decoded and where it goes.</summary>
public sealed class GetImageDecoderState
{
    public byte[]? decodedImageBuffer;
    public long frameNumber;
    public long timestamp;
    public WorkspaceContext? targetContext;
    public ByteBufferItem receivedImageBinary;
    public ByteBufferItem receivedDepthBinary;
    public ContextContainer? imageJson;
    public bool finished = true;
}
