using System.Globalization;
using Engine;
using Engine.Rendering;

/// <summary>
/// One shared view of a session: a device's camera, its screen, a note or the whiteboard, produced here
/// (sharing) or shown from another device (viewing). It keeps its pause, quality, zoom and torch state,
/// holds its pictures, switches on the media it needs through links while its object is on, and publishes
/// its changes through the call-state exchange. The base class serves the null context; the concrete
/// classes differ in a few operations.
/// </summary>
public class WorkspaceContext : Behaviour
{
    public const string UpdatingViewPicture = "selvio-updating-view-bg.jpg";
    public const string WhiteboardPicture = "selvio-virtual-whiteboard-bg.jpg";
    public const int BlankWidth = 640, BlankHeight = 480, BlankQuality = 50;

    /// <summary>
    /// The hint of the "Updating view..." picture a new context shows until its first frame: it says the view
    /// has no picture yet, so nothing takes it for the view's content.
    /// </summary>
    public const string PlaceholderHint = "placeholder";

    public long contextId;
    public ContextType contextType;
    public long contextMetaValue;
    public ContextMode contextMode;
    public long ownerDeviceId;
    public bool paused;
    public int qualitylevel, zoomlevel, flashlightlevel;

    /// <summary>The frame on show; 1 and -1 mean none has been produced or received yet.</summary>
    public long currentFrameNumber = 1;

    /// <summary>The picture travels as an attachment of the call-state exchange instead of the image stream.</summary>
    public bool transferViaBinaryExchange;

    public WorkspaceSession? mySession;
    public ContextScene? scene;
    public WorkspaceRenderer? workspaceRenderer;
    public BackgroundDisplayManager backgroundDisplayManager = new();
    public SceneMetadata sceneMetadata = new(false);
    public TrackingMetadata trackingMetadata = new();

    /// <summary>What a cleared display shows; loaded once.</summary>
    public static Texture2D? clearedBackground;

    /// <summary>The folder holding the application's pictures ("Images/...").</summary>
    public static string AssetFolder = Path.Combine(Application.StreamingAssetsPath, "resources");

    protected WorkspaceContextManager? Manager => mySession?.contextManager;

    /// <summary>The context manager of the session this context belongs to.</summary>
    public WorkspaceContextManager? manager => Manager;
    protected SetLocalState? Sender => mySession?.onlineResources?.setLocalState;
    protected static SharedResourceManager? Shared => SharedResourceManager.instance;

    /// <summary>A frame number 1 or -1: nothing produced or received yet.</summary>
    protected bool NoFrameYet => currentFrameNumber is 1 or -1;

    // ---- the factory ----

    public static WorkspaceContext? ContextFactory(long contextId, long owner, ContextType type, long metadata, ContextMode mode, UserDevice device)
    {
        SceneObject? obj = null;
        try
        {
            obj = new SceneObject("Context", device.Owner);
            obj.SetActive(false);
            obj.Transform.LocalScale = System.Numerics.Vector3.One;
            WorkspaceContext context = (type, mode) switch
            {
                (ContextType.Invalid or ContextType.None, _) => obj.AddComponent<WorkspaceContext>(),
                (ContextType.Camera, ContextMode.Sharing) => obj.AddComponent<CameraContextShare>(),
                (ContextType.Camera, _) => obj.AddComponent<CameraContextView>(),
                (ContextType.ScreenCapture, ContextMode.Sharing) => obj.AddComponent<ScreenCaptureContextShare>(),
                (ContextType.ScreenCapture, _) => obj.AddComponent<ScreenCaptureContextView>(),
                (ContextType.Note, ContextMode.Sharing) => obj.AddComponent<NoteContextShare>(),
                (ContextType.Note, _) => obj.AddComponent<NoteContextView>(),
                (ContextType.Whiteboard, ContextMode.Sharing) => obj.AddComponent<WhiteboardContextShare>(),
                (ContextType.Whiteboard, _) => obj.AddComponent<WhiteboardContextView>(),
                _ => throw new ArgumentException("no context of type " + type),
            };
            obj.Name = context.ObjectNamePrefix + contextId.ToString(CultureInfo.InvariantCulture);
            context.contextMetaValue = metadata;
            context.contextType = type;
            context.contextId = contextId;
            context.contextMode = mode;
            context.ownerDeviceId = owner;
            context.mySession = device.mySession;
            // The annotation scene attaches itself when the manager announces the new context.
            if (type is not (ContextType.Invalid or ContextType.None)) context.LoadBackground(UpdatingViewPicture);
            context.Initialize();
            return context;
        }
        catch (Exception e)
        {
            Debug.LogWarning("context not built: " + e.Message);
            if (obj != null) SceneObject.DestroyImmediate(obj);
            return null;
        }
    }

    protected virtual string ObjectNamePrefix => "NullContext-";

    // ---- pictures ----

    /// <summary>The bytes of a picture of the application; a clear error when it is missing or empty.</summary>
    public static byte[] ReadPicture(string imagename)
    {
        var bytes = File.ReadAllBytes(Path.Combine(AssetFolder, "Images", imagename));
        if (bytes.Length == 0) throw new InvalidDataException("Failed to load disabled background.");
        return bytes;
    }

    /// <summary>Makes a picture of the application the selected and the pause picture; a blank picture when it cannot be read.</summary>
    public void LoadBackground(string imagename)
    {
        try
        {
            SetBothPictures(ReadPicture(imagename), imagename == UpdatingViewPicture ? PlaceholderHint : "LoadBackground");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Debug.LogWarning("background " + imagename + " not loaded: " + e.Message);
            SetBothPictures(BlankJpeg(), imagename == UpdatingViewPicture ? PlaceholderHint : "LoadBackground failed");
        }
    }

    public void LoadRawBackground(byte[]? bytes)
    {
        if (bytes is { Length: > 0 }) SetBothPictures(bytes, "LoadRawBackground");
        else
        {
            Debug.LogWarning("Failed to load RAW background.");
            SetBothPictures(BlankJpeg(), "LoadRawBackground failed");
        }
    }

    public static Texture2D LoadBackgroundToTexture(string imagename)
    {
        try
        {
            var decoder = Utilities.Coder
                ?? throw new InvalidDataException("no JPEG decoder");
            return decoder.DecodeBytesToTexture2D(ReadPicture(imagename), LibJPEG.TJPF_RGBA);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            Debug.LogWarning("background " + imagename + " not decoded: " + e.Message);
            return new Texture2D(BlankWidth, BlankHeight);
        }
    }

    private void SetBothPictures(byte[] jpeg, string hint)
    {
        var empty = new BackgroundMetadata(0, false, new CameraPose(0), 0);
        backgroundDisplayManager.SetSelectedContextBinary(ByteBufferPool.CreateCopyOf(jpeg), ByteBufferPool.GetByteArray(0), empty, hint);
        backgroundDisplayManager.SetPausedOrViewBinary(ByteBufferPool.CreateCopyOf(jpeg), ByteBufferPool.GetByteArray(0), empty, hint);
    }

    private static byte[]? _blank;

    /// <summary>A blank 640 x 480 picture as JPEG of quality 50; empty when no encoder is there.</summary>
    public static unsafe byte[] BlankJpeg()
    {
        if (_blank != null) return _blank;
        var encoder = Utilities.Coder;
        var pixels = new byte[BlankWidth * BlankHeight * 4];
        byte[]? jpeg = null;
        fixed (byte* p = pixels)
            encoder?.BlockingEncodeWithCustomTables((nint)p, BlankWidth, BlankHeight, BlankQuality, BlankQuality, 0, LibJPEG.TJSAMP_420, out jpeg);
        if (jpeg is { Length: > 0 }) _blank = jpeg;
        return jpeg ?? [];
    }

    // ---- display ----

    public void ClearDisplay()
    {
        if (contextId == 0) return;
        clearedBackground ??= LoadBackgroundToTexture(WhiteboardPicture);
        backgroundDisplayManager.Clear(clearedBackground);
    }

    public void FocusSetImage()
    {
        var display = backgroundDisplayManager;
        if (contextMode == ContextMode.Viewing && display.pauseAndViewContextImage.HasImage() && display.cleared)
        {
            display.pauseAndViewContextImage.View(display);
            return;
        }
        var picture = paused ? display.pauseAndViewContextImage : display.selectedContextImage;
        if (picture.HasImage() && display.cleared) picture.View(display);
    }

    public void FocusCommonPostOperation()
    {
        FocusSetImage();
        var type = Manager?.CurrentContextType ?? ContextType.None;
        bool inCall = InitializationManager._isCall;
        CoreEventContextType.TriggerCoreEventContextType(!inCall && type is ContextType.Invalid or ContextType.None ? ContextType.None : contextType);
    }

    public void PauseUnpauseCommonPostOperation()
    {
        if (contextMode == ContextMode.Sharing && !paused)
            backgroundDisplayManager.pauseAndViewContextImage.CopyFrom(backgroundDisplayManager.selectedContextImage);
    }

    /// <summary>A new frame for this context: shown when focused and not paused, else dropped.</summary>
    public void SetImageVisible(Texture2D texture, ByteBufferItem depth, bool texIsTemporaryAndNeedDestroyOnOverWrite, BackgroundMetadata? metadata)
    {
        if (contextType == ContextType.Invalid)
        {
            ClearDisplay();
            depth.ReleaseToReuse();
            return;
        }
        if (Manager?.focusedContext == this && !paused)
        {
            backgroundDisplayManager.selectedContextImage.metadata = metadata;
            backgroundDisplayManager.Set(texture, depth, metadata, texIsTemporaryAndNeedDestroyOnOverWrite);
            return;
        }
        depth.ReleaseToReuse();
        if (texIsTemporaryAndNeedDestroyOnOverWrite) texture.Dispose();
    }

    /// <summary>Shows the stored picture again: the selected one while sharing unpaused, else the pause picture.</summary>
    public void SetImageVisible()
    {
        if (Manager?.focusedContext != this) return;
        var display = backgroundDisplayManager;
        (contextMode == ContextMode.Sharing && !paused ? display.selectedContextImage : display.pauseAndViewContextImage).View(display);
    }

    // ---- selection hooks ----

    public virtual void HandleProviderSelectionChange() => Sender?.ConstructLocalStatePause(paused, !paused);

    public virtual void HandleSelectionChange() => Sender?.ConstructLocalStateSelectionUpdate();

    public virtual void RequestBinaryExchange() => Sender?.ConstructLocalStateSelectionUpdate();

    public void LocalStateUpdateRead() => LocalStateUpdateReadSub();

    public virtual void LocalStateUpdateReadSub() { }

    // ---- quality, zoom, torch ----

    public void SetMyQualityWithPrivacyCheck(int state, Modification source)
    {
        if (state == qualitylevel) return;
        SetContextQuality(state);
        if (source == Modification.Local) Sender?.ConstructLocalStateQuality(state);
        else ImageQualityActivity.ImageQualityModelProposal.Invoke(new ImageQualityModel { state = (ImageQualityState)state, modificationSource = Modification.Global });
    }

    public virtual void SetOtherParticipantQuality(int state, Modification source)
    {
        if (state == qualitylevel) return;
        SetContextQuality(state);
        if (source == Modification.Local) Sender?.ConstructLocalStateQuality(state);
        else ImageQualityActivity.ImageQualityModelProposal.Invoke(new ImageQualityModel { state = (ImageQualityState)state });
    }

    public virtual void RollbackLocalQuality(int state)
    {
        if (state != qualitylevel) ImageQualityActivity.ImageQualityModelProposal.Invoke(new ImageQualityModel { state = (ImageQualityState)qualitylevel });
    }

    public virtual void SetContextQuality(int state) => qualitylevel = state;

    public void SetMyZoomWithPrivacyCheck(int state, Modification source)
    {
        if (state == zoomlevel) return;
        SetContextZoom(state);
        if (source == Modification.Local) Sender?.ConstructLocalStateZoom(state);
        else ImageZoomActivity.ImageZoomModelProposal.Invoke(new ImageZoomModel { state = (ImageZoomState)state });
    }

    public virtual void SetOtherParticipantZoom(int state, Modification source) => SetMyZoomWithPrivacyCheck(state, source);

    public virtual void RollbackLocalZoom(int state)
    {
        if (state != zoomlevel) ImageZoomActivity.ImageZoomModelProposal.Invoke(new ImageZoomModel { state = (ImageZoomState)zoomlevel });
    }

    public virtual void SetContextZoom(int state) => zoomlevel = state;

    public void SetMyFlashlightWithPrivacyCheck(int state, Modification source)
    {
        if (state == flashlightlevel) return;
        SetContextFlashlight(state);
        if (source == Modification.Local) Sender?.ConstructLocalStateFlashlight(state);
        else ImageFlashlightActivity.ImageFlashlightModelProposal.Invoke(new ImageFlashlightModel { state = (ImageFlashlightState)state });
    }

    public virtual void SetOtherParticipantFlashlight(int state, Modification source) => SetMyFlashlightWithPrivacyCheck(state, source);

    public virtual void RollbackLocalFlashlight(int state)
    {
        if (state != flashlightlevel)
            ImageFlashlightActivity.ImageFlashlightModelProposal.Invoke(new ImageFlashlightModel { state = (ImageFlashlightState)flashlightlevel });
    }

    public virtual void SetContextFlashlight(int state) => flashlightlevel = state;

    // ---- pause ----

    public virtual void SetOtherParticipantPause(bool pause) => paused = pause;

    public virtual void SetMyPause(bool pause) => paused = pause;

    public virtual void PauseUnpause() { }

    /// <summary>A peer asks this provider to pause or resume; when the resulting flag differs, the peers hear the actual state.</summary>
    public void SetMyPauseWithPrivacyCheck(bool pause)
    {
        SetMyPause(pause);
        if (paused != pause) Sender?.ConstructLocalStatePause(paused, !paused);
    }

    /// <summary>The screen capture without annotations: paused, guiding, announced.</summary>
    public void ForcePaused()
    {
        if (Manager != null) Manager.isFocusedContextPaused = true;
        ContextInteractionActivity.ContextInteractionModelProposal.Invoke(new ContextInteractionModel { state = ContextInteractionState.Guiding });
        KeepShownFrameForPause();
        Sender?.ConstructLocalStatePause(true, false);
        PauseUnpauseCommonPostOperation();
    }

    /// <summary>The view toggle: inverts the pause through the manager and, once a frame was seen, tells the provider.</summary>
    protected void ViewToggle(bool testFrame)
    {
        bool wasPaused = paused;
        if (Manager != null) Manager.isFocusedContextPaused = !Manager.isFocusedContextPaused;
        if (!wasPaused && paused) KeepShownFrameForPause();
        if (!testFrame || !NoFrameYet) Sender?.ConstructLocalStatePause(!wasPaused, wasPaused);
        PauseUnpauseCommonPostOperation();
    }

    /// <summary>
    /// A sharing context that pauses holds the frame it showed last, with that frame's metadata (pose, frame
    /// number), as its pause picture: the still that the pause command carries to the others.
    /// </summary>
    private void KeepShownFrameForPause()
    {
        var display = backgroundDisplayManager;
        if (contextMode == ContextMode.Sharing && display.selectedContextImage.HasImage())
            display.pauseAndViewContextImage.CopyFrom(display.selectedContextImage);
    }

    // ---- lifecycle ----

    public virtual void Initialize() { }

    /// <summary>The whiteboard is a still picture that travels with the call state: always paused.</summary>
    protected void InitializeAsWhiteboard()
    {
        transferViaBinaryExchange = true;
        LoadBackground(WhiteboardPicture);
        paused = true;
    }

    public virtual void Focus()
    {
        if (scene != null) scene.Enabled = false;
        if (contextId == 0) scene?.Owner.SetActive(false);
        FocusCommonPostOperation();
    }

    protected override void OnActivate() => ClearDisplay();

    protected override void OnDeactivate() => ClearDisplay();

    protected override void OnDestroyed()
    {
        Manager?.RemoveContext(contextId);
        if (scene?.sceneManager?.arMode == true) ArAnchorFlush?.Invoke();
    }

    /// <summary>Flushes the AR anchors of a context scene in AR mode (the AR helper).</summary>
    public static Action? ArAnchorFlush;

    protected void DeviceNeverSleeps() => mySession?.DeviceNeverSleeps();

    protected void DeviceOfflineSleep() => mySession?.DeviceOfflineSleep();

    public override string ToString() =>
        "ContextId: " + contextId.ToString(CultureInfo.InvariantCulture) + " Owner: " + ownerDeviceId.ToString(CultureInfo.InvariantCulture) +
        " Type: " + contextType + " Remotectx?: " + contextMode + " Metadata: " + contextMetaValue.ToString(CultureInfo.InvariantCulture) +
        " Framenumber: " + currentFrameNumber.ToString(CultureInfo.InvariantCulture) + " paused?:" + (paused ? "True" : "False") +
        " transferViaBinaryExchange: " + (transferViaBinaryExchange ? "True" : "False");
}
