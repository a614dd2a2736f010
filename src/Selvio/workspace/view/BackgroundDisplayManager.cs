using Engine.Rendering;

/// <summary>
/// A context's background display: it keeps the context's two stored pictures (the selected one is the
/// context's latest content, the pause picture the one shown while paused or viewed) and the frame on show
/// with its depth and metadata, and hands each frame to the context's renderer.
/// </summary>
public sealed partial class BackgroundDisplayManager
{
    public readonly ContextBackgroundImage pauseAndViewContextImage = new();
    public readonly ContextBackgroundImage selectedContextImage = new();

    /// <summary>The frame texture on show. Without a renderer the display destroys a temporary one when it is replaced.</summary>
    public ITexture? shownTexture { get; private set; }
    private bool _shownIsTemporary;

    /// <summary>Where the picture stored last (either one) came from, and its metadata.</summary>
    public string? lastSource { get; private set; }
    public BackgroundMetadata? metadata { get; private set; }

    public void SetSelectedContextBinary(ByteBufferItem image, ByteBufferItem depth, BackgroundMetadata? metadata, string source)
    {
        selectedContextImage.SetImage(image, depth, metadata, source);
        (this.metadata, lastSource) = (metadata, source);
    }

    public void SetPausedOrViewBinary(ByteBufferItem image, ByteBufferItem depth, BackgroundMetadata? metadata, string source)
    {
        pauseAndViewContextImage.SetImage(image, depth, metadata, source);
        (this.metadata, lastSource) = (metadata, source);
    }

    public void SetPausedOrViewBinary(ByteBufferItem image, ByteBufferItem depth, string source) =>
        SetPausedOrViewBinary(image, depth, null, source);

    private void Replace(ITexture texture, bool temporary, bool rendererOwnsIt)
    {
        if (!rendererOwnsIt && _shownIsTemporary && shownTexture is IDisposable old && !ReferenceEquals(shownTexture, texture)) old.Dispose();
        shownTexture = texture;
        _shownIsTemporary = temporary;
    }
}
