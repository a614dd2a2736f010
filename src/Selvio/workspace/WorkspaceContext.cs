/// <summary>
/// One shared view of a session (least form: identity, levels and pause; display and scene are the
/// workspace's). This device's own privacy pause is kept apart from pauses asked for by others.
/// </summary>
public sealed class WorkspaceContext
{
    public long contextId;
    public ContextType contextType;
    public long contextMetaValue;
    public long currentFrameNumber;
    public long ownerDeviceId;
    public bool paused;
    public int qualitylevel, zoomlevel, flashlightlevel;
    public ContextMode contextMode;
    public bool transferViaBinaryExchange;
    public readonly BackgroundDisplayManager backgroundDisplayManager = new();
    public WorkspaceContextManager? manager;
    public ContextScene? scene;
    public WorkspaceRenderer? workspaceRenderer;

    /// <summary>The local user's privacy pause of this device's shared view; only the local user lifts it.</summary>
    public bool privacyPaused;

    public int localStateUpdateReads;
    public bool imageVisible;

    /// <summary>The local user pauses or resumes; a privacy pause is a pause nobody else can lift.</summary>
    public void SetMyPause(bool pause) => paused = pause || privacyPaused;

    /// <summary>A peer asks this provider to pause or resume; when privacy keeps it paused, the peers are told.</summary>
    public void SetMyPauseWithPrivacyCheck(bool pause)
    {
        SetMyPause(pause);
        if (paused != pause) manager?.setLocalState?.ConstructLocalStatePause(paused, !paused);
    }

    public void SetOtherParticipantPause(bool pause) => paused = pause;

    public void LocalStateUpdateRead() => localStateUpdateReads++;

    public void SetImageVisible() => imageVisible = true;

    /// <summary>The decoded image shown last, its depth item and metadata.</summary>
    public Engine.Rendering.Texture2D? shownTexture;
    public ByteBufferItem shownDepth;
    public BackgroundMetadata? shownMetadata;

    /// <summary>Shows a decoded image on this context; takes the depth item over.</summary>
    public void SetImageVisible(Engine.Rendering.Texture2D texture, ByteBufferItem depth, bool texIsTemporaryAndNeedDestroyOnOverWrite, BackgroundMetadata? metadata)
    {
        shownDepth.ReleaseToReuse();
        shownTexture = texture;
        shownDepth = depth;
        shownMetadata = metadata;
        imageVisible = true;
    }
}
