using Engine;

/// <summary>
/// One stored picture of a context: the JPEG bytes, the depth bytes and the frame's metadata. It owns its two
/// pooled buffers and returns them to the pool when it replaces them; the picture survives focus changes so
/// a context can be shown again at once.
/// </summary>
public sealed class ContextBackgroundImage
{
    public ByteBufferItem image;
    public ByteBufferItem depthBinary;
    public BackgroundMetadata? metadata;

    /// <summary>Where the picture came from, for diagnosis.</summary>
    public string sourceHint = "Uninitialized";

    /// <summary>Takes both items over (no copy) with the metadata and the hint; the held ones go back to the pool.</summary>
    public void SetImage(ByteBufferItem imageItem, ByteBufferItem depthItem, BackgroundMetadata? backgroundMetadata, string hint)
    {
        image.ReleaseToReuse();
        depthBinary.ReleaseToReuse();
        image = imageItem;
        depthBinary = depthItem;
        metadata = backgroundMetadata;
        sourceHint = hint;
    }

    /// <summary>Pooled copies of the other's bytes, the same metadata object.</summary>
    public void CopyFrom(ContextBackgroundImage other)
    {
        if (ReferenceEquals(other, this)) return;
        image.ReleaseToReuse();
        depthBinary.ReleaseToReuse();
        image = other.image.buffer == null ? default : other.image.Clone();
        depthBinary = other.depthBinary.buffer == null ? default : other.depthBinary.Clone();
        metadata = other.metadata;
        sourceHint = other.sourceHint + " copied via ContextBackgroundImage CopyFrom";
    }

    public bool HasImage() => image.buffer != null && image.Length > 0;

    /// <summary>The picture is the stand-in a view shows before its first frame, not a picture of anything.</summary>
    public bool IsPlaceholder => sourceHint.StartsWith(WorkspaceContext.PlaceholderHint, StringComparison.Ordinal);

    /// <summary>A pooled copy of the JPEG bytes; the caller owns it.</summary>
    public ByteBufferItem GetImage() => image.buffer == null ? default : image.Clone();

    /// <summary>A pooled copy of the depth bytes; the caller owns it.</summary>
    public ByteBufferItem GetDepth() => depthBinary.buffer == null ? ByteBufferPool.GetByteArray(0) : depthBinary.Clone();

    /// <summary>Decodes a copy of the picture into a new texture and shows it as temporary on the display.</summary>
    public void View(BackgroundDisplayManager display)
    {
        var decoder = Utilities.Coder;
        if (!HasImage() || decoder == null) return;
        Engine.Rendering.Texture2D texture;
        try
        {
            // The texture goes to the display, which owns and releases it as a temporary background.
#pragma warning disable CA2000
            texture = decoder.DecodeBytesToTexture2D(image.SafeCopy(), LibJPEG.TJPF_RGBA);
#pragma warning restore CA2000
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException)
        {
            Debug.LogWarning("context picture not shown: " + e.Message);
            return;
        }
        display.Set(texture, GetDepth(), metadata, true);
    }
}
