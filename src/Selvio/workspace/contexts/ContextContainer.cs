/// <summary>
/// The self-describing payload of one frame of a context: a binary-JSON message whose JSON names the context
/// and carries the frame's metadata, with the picture, depth image, annotation scene or tracking data as the
/// named attachments "image", "depth", "scene" and "tracking".
/// </summary>
public class ContextContainer : BinaryJsonBase
{
    public const string ImageAttachment = "image", DepthAttachment = "depth", SceneAttachment = "scene", TrackingAttachment = "tracking";

    public long contextMetaValue;
    public long contextId;
    public int contextType;
    public long providerId;
    public long frameNumber;
    public BackgroundMetadata? backgroundMetadata;
    public TrackingMetadata? trackingMetadata;
    public SceneMetadata? sceneMetadata;

    public void SetImage(ByteBufferItem item) => Attach(ImageAttachment, item);

    public void SetDepth(ByteBufferItem item) => Attach(DepthAttachment, item);

    public void SetScene(ByteBufferItem item) => Attach(SceneAttachment, item);

    public void SetTracking(ByteBufferItem item) => Attach(TrackingAttachment, item);

    /// <summary>Hands the attachment out once; the caller owns it then. A missing one is an error for the caller.</summary>
    public ByteBufferItem GetImage() => Take(ImageAttachment);

    public ByteBufferItem GetDepth() => Take(DepthAttachment);

    public ByteBufferItem GetScene() => Take(SceneAttachment);

    public ByteBufferItem GetTracking() => Take(TrackingAttachment);

    public bool HasAttachment(string name) => GetBinaryByName(name) != null;

    /// <summary>Gives back the attachments that nobody took.</summary>
    public void ReleaseAttachments()
    {
        if (binaries == null) return;
        foreach (var element in binaries)
            if (element.content.buffer != null) element.GetBinaryAsByteBufferItem().ReleaseToReuse();
    }

    // A second attachment of a name is refused and the container stays as it was; the buffer goes back to the pool.
    private void Attach(string name, ByteBufferItem item)
    {
        if (HasAttachment(name))
        {
            item.ReleaseToReuse();
            return;
        }
        SetPayload(name, false, item);
    }

    private ByteBufferItem Take(string name) =>
        (GetBinaryByName(name) ?? throw new InvalidDataException("The context record has no \"" + name + "\" attachment."))
        .GetBinaryAsByteBufferItem();
}
