/// <summary>A context's background still (least form: it keeps the stills; drawing them is the workspace's).</summary>
public sealed partial class BackgroundDisplayManager
{
    public readonly ContextImage pauseAndViewContextImage = new();
    public readonly ContextImage selectedContextImage = new();
    public string? lastSource;
    public BackgroundMetadata? metadata;

    /// <summary>The same, with the still's metadata.</summary>
    public void SetPausedOrViewBinary(ByteBufferItem image, ByteBufferItem depth, BackgroundMetadata? metadata, string source)
    {
        this.metadata = metadata;
        SetPausedOrViewBinary(image, depth, source);
    }

    /// <summary>Takes both pooled items over as the pause-and-view still.</summary>
    public void SetPausedOrViewBinary(ByteBufferItem image, ByteBufferItem depth, string source)
    {
        pauseAndViewContextImage.image = image.SafeCopy();
        pauseAndViewContextImage.depth = depth.buffer == null ? null : depth.SafeCopy();
        image.ReleaseToReuse();
        if (depth.buffer != null) depth.ReleaseToReuse();
        lastSource = source;
    }

    /// <summary>Takes both pooled items over as the selected context's own still (the capture's last sent frame).</summary>
    public void SetSelectedContextBinary(ByteBufferItem image, ByteBufferItem depth, BackgroundMetadata? metadata, string source)
    {
        selectedContextImage.image = image.SafeCopy();
        selectedContextImage.depth = depth.buffer == null ? null : depth.SafeCopy();
        image.ReleaseToReuse();
        depth.ReleaseToReuse();
        this.metadata = metadata;
        lastSource = source;
    }
}
