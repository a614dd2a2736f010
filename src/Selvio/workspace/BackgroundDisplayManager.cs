// Minimal stand-in until the workspace lands: the context's pause-and-view still.
public class BackgroundDisplayManager
{
    public ByteBufferItem pauseAndViewImage;
    public ByteBufferItem pauseAndViewDepth;
    public BackgroundMetadata? metadata;
    public string? source;

    /// <summary>Takes both pooled items over as the context's still, releasing the previous ones.</summary>
    public void SetPausedOrViewBinary(ByteBufferItem image, ByteBufferItem depth, BackgroundMetadata? metadata, string source)
    {
        pauseAndViewImage.ReleaseToReuse();
        pauseAndViewDepth.ReleaseToReuse();
        pauseAndViewImage = image;
        pauseAndViewDepth = depth;
        this.metadata = metadata;
        this.source = source;
    }
}
