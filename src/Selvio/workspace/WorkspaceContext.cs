using Engine;
using Engine.Rendering;

// Minimal stand-in until the workspace lands: one shared view of a session, with what the media channels use.
public class WorkspaceContext : Behaviour
{
    public long contextId;
    public ContextType contextType = ContextType.None;
    public long contextMetaValue;
    public long ownerDeviceId;
    public ContextScene? scene;
    public BackgroundDisplayManager backgroundDisplayManager = new();

    private long _currentFrameNumber;
    private volatile bool _paused;

    /// <summary>Frame number of the image shown last; read by the image download threads.</summary>
    public long currentFrameNumber
    {
        get => Interlocked.Read(ref _currentFrameNumber);
        set => Interlocked.Exchange(ref _currentFrameNumber, value);
    }

    public bool paused
    {
        get => _paused;
        set => _paused = value;
    }

    /// <summary>The texture shown last, its depth item and metadata.</summary>
    public Texture2D? shownTexture;
    public ByteBufferItem shownDepth;
    public BackgroundMetadata? shownMetadata;
    public int imagesShown;

    /// <summary>Shows a decoded image on this context; takes the depth item over.</summary>
    public void SetImageVisible(Texture2D texture, ByteBufferItem depth, bool texIsTemporaryAndNeedDestroyOnOverWrite, BackgroundMetadata? metadata)
    {
        shownDepth.ReleaseToReuse();
        shownTexture = texture;
        shownDepth = depth;
        shownMetadata = metadata;
        imagesShown++;
    }
}
