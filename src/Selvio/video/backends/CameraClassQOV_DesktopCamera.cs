/// <summary>
/// Shares the desktop: on Windows the monitor area under the application's client area through the
/// magnification API (the application's own windows left out), on Linux the X11 display's screen. A picture
/// is passed on only when its content or the geometry changed, or at least every 2 s.
/// </summary>
public sealed partial class CameraClassQOV_DesktopCamera : CameraClassQOV
{
    public const int CAPTUREFPS = 30;
    public const int PASS_IMAGE_EVERY_MS = 2000;
    public const int CAPTURE_INTERVAL_MS = 33;

    public static CameraClassQOV_DesktopCamera? instance;

    /// <summary>The shared picture, RGBA, bottom row first, localWidth x localHeight.</summary>
    public static byte[]? tex;
    public static int windowWidth, windowHeight, windowX, windowY;
    public static bool cropX;
    public static ulong lastHash;
    public static long lastImagePassed;
    public static int lastWindowWidth, lastWindowHeight, lastWindowX, lastWindowY;

    public long lastCaptureTime = long.MinValue / 2;
    private volatile bool _captureAllowed, _lastSkipped, _newImage;
    public int localWidth = 640, localHeight = 480;
    private bool _disposed;
    private X11ScreenGrabber? _x11;
    private byte[] _grab = Array.Empty<byte>();

    public bool captureAllowed { get => _captureAllowed; set => _captureAllowed = value; }
    public bool lastSkipped { get => _lastSkipped; set => _lastSkipped = value; }
    public bool newImage { get => _newImage; set => _newImage = value; }

    /// <summary>Whether this machine can share its desktop: Windows, or an X display on Linux.</summary>
    public static bool CaptureAvailable() => Settings.isWindows || X11ScreenGrabber.DisplayAvailable(DisplayName);

    /// <summary>The X display to share on Linux; null for the one DISPLAY names.</summary>
    public static string? DisplayName;

    /// <summary>Milliseconds of the host clock (the manual clock in tests).</summary>
    internal static long Now() => (long)CameraCapture.CameraMillis();

    /// <summary>Whether the focused context is paused (also when nothing is focused).</summary>
    public static Func<bool> FocusedContextPaused { get => Hook.Wired(_focusedContextPaused, nameof(CameraClassQOV_DesktopCamera)); set => _focusedContextPaused = value; }
    private static Func<bool>? _focusedContextPaused;

    public CameraClassQOV_DesktopCamera(string name, int width, int height, int fps, bool initialTorchState)
    {
        captureAllowed = true;
        tex = new byte[localWidth * localHeight * 4];
        cameraInitialized = true;
        if (Settings.isWindows)
        {
            instance = this;
            lastSkipped = false;
            SetUpWindows();
        }
        else if (OperatingSystem.IsLinux())
        {
            instance = this;
            _x11 = new X11ScreenGrabber(DisplayName);
        }
    }

    private static QOV.VideoSettings? Video => Settings.instance?.videoSettings;

    public override bool didUpdateThisFrame
    {
        get
        {
            CheckForCapture();
            return newImage;
        }
    }

    public override int width => localWidth;
    public override int height => localHeight;
    public override bool isPlaying => false;
    public override int videoRotationAngle => (Video?.cameraRotation ?? 0) * 90;
    public override bool videoVerticallyMirrored => Video?.flipVertical ?? false;
    public override float requestedFPS { get => CAPTUREFPS; set { } }

    public override bool GetPixels32(EncodeThreadData tdata)
    {
        newImage = false;
        var picture = tex;
        if (picture == null || picture.Length < localWidth * localHeight * 4) return false;
        CopyToInput(tdata, picture, localWidth, localHeight);
        return true;
    }

    /// <summary>The desktop pose, as a shared screen's, of the picture's aspect.</summary>
    public override CameraPose GetImageTrackingPose() => ScreenCapture.DesktopPose(localWidth, localHeight);

    public override void Pause() { }
    public override void Play() { }
    public override void Stop() { }
    public override void CallFrame() { }

    // ------------------------------------------------------------------ capture

    /// <summary>At most every 33 ms while not paused: measure the geometry and start one capture.</summary>
    public void CheckForCapture()
    {
        long now = Now();
        if (FocusedContextPaused() || now - lastCaptureTime < CAPTURE_INTERVAL_MS) return;
        lastCaptureTime = now;
        if (lastSkipped)
        {
            lastSkipped = false;
            captureAllowed = true;
        }
        else if (!captureAllowed)
        {
            return;
        }
        if (Settings.isWindows) CaptureWindows();
        else CaptureX11();
    }

    private void CaptureX11()
    {
        if (_x11 == null) return;
        var (w, h) = _x11.ScreenSize();
        if (w <= 0 || h <= 0) return;
        windowWidth = w;
        windowHeight = h;
        windowX = windowY = 0;
        cropX = false;
        if (_grab.Length != w * h * 4) _grab = new byte[w * h * 4];
        if (!_x11.Grab(0, 0, w, h, _grab))
        {
            lastSkipped = true;
            return;
        }
        OnPicture(_grab, w, h, w * 4, 4);
    }

    /// <summary>A picture of the monitor arrived (top row first, BGRA): the image callback's work.</summary>
    public void OnPicture(ReadOnlySpan<byte> picture, int pictureWidth, int pictureHeight, int stride, int bytesPerPixel)
    {
        if (!captureAllowed) return;
        captureAllowed = false;
        if (FocusedContextPaused())
        {
            lastSkipped = true;
            return;
        }
        if (bytesPerPixel != 4)
        {
            // Not re-armed by the picture itself; the next check after a skip allows the next one.
            lastSkipped = true;
            return;
        }
        if (FillTexture(picture, pictureWidth, pictureHeight, stride))
        {
            newImage = true;
            captureAllowed = true;
        }
        else
        {
            lastSkipped = true;
        }
    }

    /// <summary>Copies the client area out of the monitor picture into the shared picture, bottom row first, as RGBA.</summary>
    public bool FillTexture(ReadOnlySpan<byte> source, int width, int height, int stride)
    {
        if (tex == null || localWidth != windowWidth || localHeight != windowHeight)
        {
            localWidth = windowWidth;
            localHeight = windowHeight;
            tex = new byte[localWidth * localHeight * 4];
        }
        if (!CheckForChanges(source, width * height)) return false;
        var picture = tex;
        picture.AsSpan().Fill(255);
        for (int row = 0; row < localHeight; row++)
        {
            int sourceRow = windowY + row;
            if (sourceRow < 0 || sourceRow >= height) continue;
            int firstColumn = Math.Max(0, -windowX), lastColumn = Math.Min(localWidth, width - windowX);
            if (lastColumn <= firstColumn) continue;
            var from = source.Slice(sourceRow * stride + (windowX + firstColumn) * 4, (lastColumn - firstColumn) * 4);
            var to = picture.AsSpan(((localHeight - 1 - row) * localWidth + firstColumn) * 4, (lastColumn - firstColumn) * 4);
            from.CopyTo(to);
        }
        for (int i = 0; i < picture.Length; i += 4) (picture[i], picture[i + 2]) = (picture[i + 2], picture[i]);
        return true;
    }

    /// <summary>Passes a picture whose checksum or geometry changed, or the first one after 2 s.</summary>
    public static bool CheckForChanges(ReadOnlySpan<byte> picture, int wordCount)
    {
        bool geometryChanged = windowWidth != lastWindowWidth || windowHeight != lastWindowHeight || windowX != lastWindowX || windowY != lastWindowY;
        if (geometryChanged)
        {
            lastWindowWidth = windowWidth;
            lastWindowHeight = windowHeight;
            lastWindowX = windowX;
            lastWindowY = windowY;
        }
        uint sum = Checksum(picture, wordCount);
        long now = Now();
        bool pass = sum != lastHash || geometryChanged || now - lastImagePassed > PASS_IMAGE_EVERY_MS;
        if (!pass) return false;
        lastHash = sum;
        if (now - lastImagePassed <= PASS_IMAGE_EVERY_MS) DynamicFps.SpeedBurst();
        lastImagePassed = now;
        return true;
    }

    /// <summary>1 + the sum of each 32-bit word times its index, modulo 2^32.</summary>
    public static uint Checksum(ReadOnlySpan<byte> picture, int wordCount)
    {
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(picture);
        int n = Math.Min(wordCount, words.Length);
        uint sum = 1;
        unchecked
        {
            for (int i = 0; i < n; i++) sum += words[i] * (uint)i;
        }
        return sum;
    }

    protected override void Dispose(bool disposing)
    {
        if (_disposed) return;
        _disposed = true;
        _x11?.Dispose();
        _x11 = null;
        if (Settings.isWindows) ReleaseWindows();
        if (instance == this) instance = null;
    }
}
