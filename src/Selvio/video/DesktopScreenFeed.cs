using Engine;

/// <summary>
/// Feeds the screen capture from the desktop capture backend: the X11 screen on the Linux desktop. The backend
/// grabs at most every 33 ms and passes a picture only when it changed (or 2 s went by); each passed picture is
/// copied to a native buffer and handed to the screen capture's encode worker, one at a time, as the screen
/// capture's hand-over asks. It lives on the screen capture's object and runs while that is switched on.
/// </summary>
public sealed class DesktopScreenFeed : Behaviour
{
    public const string NoDisplayText = "Screen sharing needs an X display, and none is reachable";

    /// <summary>Whether this machine has a desktop to share (on Linux: an X display answers).</summary>
    public static Func<bool> Available { get => Hook.Wired(_available, nameof(DesktopScreenFeed)); set => _available = value; }
    private static Func<bool>? _available;

    /// <summary>The screen capture this feeds (set in the scene).</summary>
    public ScreenCapture? screenCapture;

    private CameraClassQOV_DesktopCamera? _desktop;
    // The picture's native copy: what the encode worker reads while it runs.
    private readonly EncodeThreadData _picture = new(0, 0, 0, 0, false);

    public int PicturesHandedOver { get; private set; }

    protected override void OnActivate()
    {
        if (!Available()) return;
        _desktop = new CameraClassQOV_DesktopCamera("Desktop", 0, 0, CameraClassQOV_DesktopCamera.CAPTUREFPS, false);
    }

    protected override void OnDeactivate()
    {
        _desktop?.Dispose();
        _desktop = null;
        // The worker may still read the picture: its buffer goes once the worker is done.
        SpinWait.SpinUntil(() => !ScreenCapture.workerBusy, 5000);
        if (!ScreenCapture.workerBusy) CameraCapture.FreeWorkBuffers(_picture);
    }

    protected override void OnDestroyed() => OnDeactivate();

    protected override void OnUpdate()
    {
        var screen = screenCapture;
        if (screen == null) return;
        // A finished frame is applied here too, not only when the frame loop wakes early for it.
        screen.CheckEncodeResult();
        var desktop = _desktop;
        if (desktop == null || ScreenCapture.workerBusy || ScreenCapture.wdata != null || !ScreenCapture.captureAllowed) return;
        if (!desktop.didUpdateThisFrame || !desktop.GetPixels32(_picture)) return;
        var coder = Utilities.Coder;
        if (coder == null) return;
        var data = new ScreenCapture.EncodeThreadData
        {
            buf = _picture.inputBuffer, width = _picture.rawWidth, height = _picture.rawHeight, jpegInputFormat = LibJPEG.TJPF_RGBA,
        };
        ScreenCapture.captureAllowed = false;
        ScreenCapture.workerBusy = true;
        ScreenCapture.wdata = data;
        PicturesHandedOver++;
        ThreadPool.UnsafeQueueUserWorkItem(_ => ScreenCapture.EncodeWorker(data, coder), null);
    }
}
