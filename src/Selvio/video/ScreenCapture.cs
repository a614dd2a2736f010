using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// The screen-share component of the screen-capture context: a JPEG encode worker with its own quality
/// control for captured screen pixels, and the main-thread hand-over of each finished frame to the local
/// view, the context's stored image and, in a call, the image upload. One frame is in flight at a time.
/// </summary>
public class ScreenCapture : Behaviour, IModelReceiver<ContextInteractionModel, ContextInteractionState, ContextInteractionTransition>
{
    public const int CAPTUREFPS = 30;
    public const int PASS_IMAGE_EVERY_MS = 2000;
    public const int minJpegQuality = 20;
    public const int maxJpegQuality = 80;
    public const int jpegTargetSize = 90000;
    const int MaxEncodes = 9;
    const int LargestUsedFrame = 245999;

    /// <summary>The work record of one screen frame.</summary>
    public sealed class EncodeThreadData
    {
        public int jpegInputFormat = LibJPEG.TJPF_RGBA;
        public nint buf;
        public byte[]? outbuf;
        public int width, height;
        public ByteBufferItem result;
    }

    public static int jpegQuality = 40;
    public static int jpegQualityChroma = 30;
    static volatile bool _workerBusy;
    static volatile bool _captureAllowed = true;
    public static bool workerBusy { get => _workerBusy; set => _workerBusy = value; }
    public static bool captureAllowed { get => _captureAllowed; set => _captureAllowed = value; }
    public static Texture2D? outputTex;
    public static volatile EncodeThreadData? wdata;

    /// <summary>The screen-capture context this component feeds (set in the scene).</summary>
    public WorkspaceContext? myTargetctx;
    public bool lastSkipped;
    public ContextInteractionModel currentContextInteractionModel = new();

    protected override void OnCreate()
    {
        ContextInteractionActivity.ContextInteractionModelProposal.AddListener(OnReceiveModelChange);
        WorkspaceContextManager.OnContextChanged += OnReceiveContextChange;
    }

    protected override void OnDestroyed()
    {
        ContextInteractionActivity.ContextInteractionModelProposal.RemoveListener(OnReceiveModelChange);
        WorkspaceContextManager.OnContextChanged -= OnReceiveContextChange;
    }

    protected override void OnActivate() =>
        ContextInteractionActivity.ContextInteractionModelProposal.Invoke(new ContextInteractionModel { state = ContextInteractionState.Controlling });

    protected override void OnDeactivate()
    {
        currentContextInteractionModel.state = ContextInteractionState.Inactive;
        OnReceiveModelChange(currentContextInteractionModel);
    }

    /// <summary>Selecting the screen-capture context takes control of the shared screen; any other lets it go.</summary>
    public void OnReceiveContextChange(WorkspaceContext context)
    {
        var selected = Selvio.wsSesMngr?.currentSession?.contextManager?.SelectedContext;
        var state = selected?.contextType == ContextType.ScreenCapture ? ContextInteractionState.Controlling : ContextInteractionState.Inactive;
        ContextInteractionActivity.ContextInteractionModelProposal.Invoke(new ContextInteractionModel { state = state });
    }

    public void OnReceiveModelChange(ContextInteractionModel receivedModel)
    {
        ImplementTransition(ContextInteractionTransition.Unchanged, receivedModel);
        currentContextInteractionModel = (ContextInteractionModel)receivedModel.CloneModel();
    }

    public ContextInteractionState ParseCurrentModelStatus(ContextInteractionModel receivedModel) => currentContextInteractionModel.state;

    public ContextInteractionState ParseReceivedModelStatus(ContextInteractionModel receivedModel) => receivedModel.state;

    public ContextInteractionTransition ParseModelTransition(ContextInteractionState currentModelStatus, ContextInteractionState receivedModelStatus) =>
        currentModelStatus == receivedModelStatus ? ContextInteractionTransition.Unchanged : receivedModelStatus switch
        {
            ContextInteractionState.Inactive => ContextInteractionTransition.Inactivate,
            ContextInteractionState.Controlling => ContextInteractionTransition.Control,
            ContextInteractionState.Guiding => ContextInteractionTransition.Guide,
            ContextInteractionState.Hidden => ContextInteractionTransition.Hide,
            _ => ContextInteractionTransition.Unchanged,
        };

    /// <summary>The received model becomes the current one and is announced.</summary>
    public object? ImplementTransition(ContextInteractionTransition transitionToImplement, ContextInteractionModel receivedModel)
    {
        currentContextInteractionModel = receivedModel;
        ContextInteractionActivity.ContextInteractionModelAnnouncement.Invoke(receivedModel);
        return null;
    }

    protected override void OnUpdate() => ClickThroughAndMouseCursorControl();

    public void ImplementControlMode() { }
    public void ImplementGuidanceMode() { }
    public void ImplementInactiveMode() { }
    public void ImplementHiddenMode() { }
    public void SetClickThrough(bool enabled) { }

    /// <summary>
    /// While controlling the shared screen, the shared cursor follows the mouse when it is on the screen, off
    /// the interface and the context is not paused; while guiding it is off.
    /// </summary>
    public void ClickThroughAndMouseCursorControl()
    {
        var contexts = Selvio.wsSesMngr?.currentSession?.contextManager;
        var focused = contexts?.focusedContext;
        if (contexts == null || focused == null || focused.contextType != ContextType.ScreenCapture) return;
        bool? cursor = currentContextInteractionModel.state switch
        {
            ContextInteractionState.Controlling => OnScreen(Input.MousePosition) && !IsPointerOverUIElement() && !contexts.isFocusedContextPaused,
            ContextInteractionState.Guiding => false,
            _ => null,
        };
        if (cursor is { } on) contexts.SelectedContext?.scene?.sceneManager?.SetCursorMode(on);
    }

    static bool OnScreen(Vector2 p) => p.X >= 0 && p.Y >= 0 && p.X <= Screen.Width && p.Y <= Screen.Height;

    /// <summary>Whether the mouse is over an interface element (the draw area behind every canvas is not one).</summary>
    public static bool IsPointerOverUIElement()
    {
        var events = Engine.UI.EventSystem.Current;
        if (events == null) return false;
        GraphicRaycasterOptimization.forceRaycast = true;
        try
        {
            foreach (var hit in events.RaycastAll(Input.MousePosition))
                if (hit.Owner.GetComponent<UiEventTapDetectionClass>() == null) return true;
            return false;
        }
        finally
        {
            GraphicRaycasterOptimization.forceRaycast = false;
        }
    }

    /// <summary>Quality control after each encode, towards 90,000 bytes with a dead band of 500 either way.</summary>
    public static void ControlBitrate(int jpegSize)
    {
        int lowest = minJpegQuality;
        int q = jpegQuality;
        if (jpegSize >= 256000)
        {
            if (q == minJpegQuality) lowest = 10;
            q -= 5;
        }
        else if (jpegSize > 180000) q -= 5;
        else if (jpegSize > 135000) q -= 2;
        else if (jpegSize > 90500) q -= 1;
        else if (jpegSize < 89500) q += 1;
        q = Math.Min(q, maxJpegQuality);
        if (q < lowest) q = lowest;
        jpegQuality = q;
        jpegQualityChroma = q - 10;
    }

    /// <summary>
    /// Encodes one screen frame (worker thread), re-encoding at the lowered quality while it is over 245,999
    /// bytes (at most 9 encodes), and decodes it back for the local view. Errors lose the frame.
    /// </summary>
    public static void EncodeWorker(EncodeThreadData data, ImageEncoderDecoder coder)
    {
        try
        {
            ByteBufferItem jpeg = default;
            for (int n = 0; n < MaxEncodes; n++)
            {
                jpeg.ReleaseToReuse();
                int length = coder.BlockingEncodeWithCustomTables(data.buf, data.width, data.height, jpegQuality, jpegQualityChroma, 1, 4,
                    size => ByteBufferPool.GetByteArray(size).buffer!, out var bytes, data.jpegInputFormat);
                if (bytes == null || length == 0) return;
                jpeg = new ByteBufferItem { buffer = bytes, dataLen = length };
                ControlBitrate(length);
                if (length <= LargestUsedFrame) break;
            }
            data.result = jpeg;
            unsafe
            {
                fixed (byte* p = jpeg.buffer)
                {
                    byte[]? pixels = data.outbuf;
                    coder.BlockingDecode((nint)p, jpeg.dataLen, ref pixels, coder.LockNumber(), 2);
                    data.outbuf = pixels;
                }
            }
        }
        catch (Exception)
        {
            // The frame is lost; the hand-over finds no picture and allows the next one.
        }
        finally
        {
            DynamicFps.noSleep = true;
            workerBusy = false;
        }
    }

    /// <summary>Applies a finished frame on the main thread; true when one was applied.</summary>
    public virtual bool CheckEncodeResult()
    {
        var data = wdata;
        if (workerBusy || data == null) return false;
        if (data.outbuf == null || data.result.buffer == null)
        {
            wdata = null;
            captureAllowed = true;
            lastSkipped = true;
            return false;
        }
        try
        {
            if (outputTex == null || outputTex.Width != data.width || outputTex.Height != data.height)
            {
                outputTex?.Dispose();
                outputTex = new Texture2D(data.width, data.height, TextureFormat.RGBA32) { Name = "screen capture" };
            }
            // The decoder gives rows bottom first, as every decoded frame; a texture holds them top first.
            ImageEncoderDecoder.LoadBottomUp(outputTex, data.outbuf);
            outputTex.Apply();
            var target = myTargetctx;
            var session = Selvio.wsSesMngr?.currentSession;
            if (target != null && session != null)
            {
                target.currentFrameNumber = session.IncreaseImageFrameNumber();
                var metadata = new BackgroundMetadata(0, false, GetImageTrackingPose(outputTex.Width, outputTex.Height), target.currentFrameNumber);
                var depth = ByteBufferPool.GetByteArray(0);
                target.SetImageVisible(outputTex, depth, false, metadata);
                target.backgroundDisplayManager.SetSelectedContextBinary(data.result.Clone(), depth.Clone(), metadata, "ScreenCapture");
                if (session.contextManager?.SelectedContext == target && InitializationManager._isCall)
                    session.onlineResources?.setImage?.SetImageData(data.result.Clone(), depth.Clone(), target.currentFrameNumber, metadata);
            }
        }
        catch (Exception)
        {
            // A frame that cannot be shown is skipped; the next one comes.
        }
        data.result.ReleaseToReuse();
        wdata = null;
        captureAllowed = true;
        return true;
    }

    /// <summary>The pose sent with screen frames (see <see cref="DesktopPose"/>).</summary>
    public CameraPose GetImageTrackingPose(int width, int height) => DesktopPose(width, height);

    /// <summary>
    /// The pose of a desktop picture (a shared screen, the desktop camera): the selected context's desktop
    /// shift, identity rotation and display matrix, and a perspective of the picture's aspect from that
    /// context's view camera (the main camera and no shift when either is missing). The projection is the
    /// engine's own kind, looking along +z as every camera here does: a picture placed in front of the camera
    /// by a projection that looks the other way would stand behind it and nothing would show.
    /// </summary>
    public static CameraPose DesktopPose(int width, int height)
    {
        var selected = Selvio.wsSesMngr?.currentSession?.contextManager?.SelectedContext;
        var shift = selected?.scene?.sceneManager?.GetDesktopShift() ?? Vector2.Zero;
        var camera = selected?.workspaceRenderer?.viewCamera;
        if (camera == null || selected?.scene?.sceneManager == null)
        {
            camera = Camera.Main;
            shift = Vector2.Zero;
        }
        float fov = camera?.FieldOfView ?? 60, near = camera?.NearClipPlane ?? 0.3f, far = camera?.FarClipPlane ?? 1000;
        var projection = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(fov * MathF.PI / 180, height <= 0 || width <= 0 ? 1 : width / (float)height, near, far);
        return new CameraPose(new Vector3(shift.X, shift.Y, 0), Quaternion.Identity, Matrix4x4.Identity, projection, "Desktop", 2, 0, 0, null);
    }
}
