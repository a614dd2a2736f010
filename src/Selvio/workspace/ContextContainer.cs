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
