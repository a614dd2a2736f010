/// <summary>
/// The per-frame record of a context (least form: identity and the image and depth attachments; the
/// metadata and scene attachments belong to the media pipeline).
/// </summary>
public class ContextContainer : BinaryJsonBase
{
    public long contextMetaValue;
    public long contextId;
    public int contextType;
    public long providerId;
    public long frameNumber;
    public BackgroundMetadata? backgroundMetadata;
    public string? trackingMetadata;
    public SceneMetadata? sceneMetadata;

    public void SetScene(ByteBufferItem item) => SetPayload("scene", false, item);

    public void SetTracking(ByteBufferItem item) => SetPayload("tracking", false, item);

    public ByteBufferItem GetScene() => Take("scene");

    public ByteBufferItem GetTracking() => Take("tracking");

    /// <summary>Gives back the attachments that nobody took.</summary>
    public void ReleaseAttachments()
    {
        if (binaries == null) return;
        foreach (var element in binaries)
            if (element.content.buffer != null) element.GetBinaryAsByteBufferItem().ReleaseToReuse();
    }

    public void SetImage(ByteBufferItem item) => SetPayload("image", false, item);

    public void SetDepth(ByteBufferItem item) => SetPayload("depth", false, item);

    /// <summary>Hands the image out once; the caller owns it then.</summary>
    public ByteBufferItem GetImage() => Take("image");

    public ByteBufferItem GetDepth() => Take("depth");

    public bool HasAttachment(string name) => GetBinaryByName(name) != null;

    private ByteBufferItem Take(string name) =>
        (GetBinaryByName(name) ?? throw new InvalidDataException("The context record has no \"" + name + "\" attachment."))
        .GetBinaryAsByteBufferItem();
}
