/// <summary>The per-frame context record: binary JSON with the named attachments "image", "depth", "scene" and "tracking".</summary>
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

    public void SetImage(ByteBufferItem item) => SetPayload("image", false, item);
    public void SetDepth(ByteBufferItem item) => SetPayload("depth", false, item);
    public void SetScene(ByteBufferItem item) => SetPayload("scene", false, item);
    public void SetTracking(ByteBufferItem item) => SetPayload("tracking", false, item);

    public ByteBufferItem GetImage() => Take("image");
    public ByteBufferItem GetDepth() => Take("depth");
    public ByteBufferItem GetScene() => Take("scene");
    public ByteBufferItem GetTracking() => Take("tracking");

    /// <summary>Hands an attachment out once; the caller owns it afterwards.</summary>
    private ByteBufferItem Take(string name) =>
        (GetBinaryByName(name) ?? throw new KeyNotFoundException("The context container has no \"" + name + "\" attachment."))
        .GetBinaryAsByteBufferItem();

    public bool HasAttachment(string name) => GetBinaryByName(name) != null;

    /// <summary>Gives back the attachments that nobody took.</summary>
    public void ReleaseAttachments()
    {
        if (binaries == null) return;
        foreach (var element in binaries)
            if (element.content.buffer != null) element.GetBinaryAsByteBufferItem().ReleaseToReuse();
    }
}
