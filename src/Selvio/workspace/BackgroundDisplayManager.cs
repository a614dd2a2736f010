using Engine.Rendering;

/// <summary>
/// A context's background display (least form: it keeps the two stored pictures and the picture on show;
/// drawing it belongs to the context renderer). The selected picture is the context's latest content, the
/// pause picture the one shown while paused or viewed.
/// </summary>
public sealed partial class BackgroundDisplayManager
{
    public readonly ContextBackgroundImage pauseAndViewContextImage = new();
    public readonly ContextBackgroundImage selectedContextImage = new();

    /// <summary>The texture on show, its depth and metadata; a temporary texture is destroyed when replaced.</summary>
    public Texture2D? shownTexture;
    public ByteBufferItem shownDepth;
    public BackgroundMetadata? shownMetadata;
    private bool _shownIsTemporary;

    /// <summary>True after <see cref="Clear"/> until something else is shown.</summary>
    public bool isCleared = true;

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

    /// <summary>Shows a texture with its depth (taken over) and metadata.</summary>
    public void Set(Texture2D texture, ByteBufferItem depth, bool textureIsTemporary, BackgroundMetadata? metadata)
    {
        Replace(texture, textureIsTemporary);
        shownDepth.ReleaseToReuse();
        shownDepth = depth;
        shownMetadata = metadata;
        isCleared = false;
    }

    /// <summary>Shows the cleared picture (not temporary) with empty metadata.</summary>
    public void Clear(Texture2D? clearedBackground)
    {
        Replace(clearedBackground, false);
        shownDepth.ReleaseToReuse();
        shownMetadata = new BackgroundMetadata(0, false, new CameraPose(0), 0);
        isCleared = true;
    }

    private void Replace(Texture2D? texture, bool temporary)
    {
        if (_shownIsTemporary && shownTexture != null && !ReferenceEquals(shownTexture, texture)) shownTexture.Dispose();
        shownTexture = texture;
        _shownIsTemporary = temporary;
    }
}
