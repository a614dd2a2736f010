/*
 * Windows capture with a magnifier control that sits in a host window of its own. SetUpWindows
 * builds both windows and a move/size hook. CheckForCapture then calls CaptureWindows, which
 * writes the client area's geometry to shared static fields and points the control at the monitor.
 * The rendered picture comes back through MagImageScaling, which hands it to OnPicture for
 * cropping and change detection. The flags captureAllowed and lastSkipped decide whether a picture
 * is taken and whether the next check re-arms. ReleaseWindows ends it from Dispose.
 */
using System.Runtime.InteropServices;
using static WindowsNativeMethods;

// The Windows path of the desktop capture: the magnifier renders the monitor without the application's own
// windows and hands each picture to the image callback.
public sealed partial class CameraClassQOV_DesktopCamera
{
    public const uint WINEVENT_OUTOFCONTEXT = 0, EVENT_SYSTEM_MOVESIZESTART = 10, EVENT_SYSTEM_MOVESIZEEND = 11;

    /// <summary>
    /// Nonzero once the host window class is registered; it is static and not reset on release, so
    /// a later instance reuses the class.
    /// </summary>
    public static ushort windowClassRegistrationResult;
    public static nint handle, magnifierHostWindow, magHandle;
    public nint moveSizeHook;
    /// <summary>
    /// Monitor size the control was last fitted to; a mismatch makes CaptureWindows resize it.
    /// </summary>
    public int lastCaptureWidth, lastCaptureHeight;
    private WndProc? delegWndProc;
    /// <summary>
    /// Native code holds just a function pointer, which does not keep the delegate alive, so this
    /// field must reference it while the hook exists.
    /// </summary>
    private WinEventDelegate? _moveSizeProc;
    private MagImageScalingCallback? _scalingCallback;

    private void SetUpWindows()
    {
        handle = FindWindow(null, "Selvio");
        _moveSizeProc = (_, eventType, _, _, _, _, _) =>
        {
            // The hooked range also delivers the end event, which is ignored here.
            if (eventType == EVENT_SYSTEM_MOVESIZESTART) DynamicFps.SpeedBurst();
        };
        // Limited to this process. Out-of-context events arrive through the message loop of the
        // installing thread, so that thread must pump messages.
        moveSizeHook = SetWinEventHook(EVENT_SYSTEM_MOVESIZESTART, EVENT_SYSTEM_MOVESIZEEND, 0,
            Marshal.GetFunctionPointerForDelegate(_moveSizeProc), (uint)Environment.ProcessId, 0, WINEVENT_OUTOFCONTEXT);
        MakeLayered(handle);
        CreateMagnifier(GetModuleHandle(null));
    }

    private static void MakeLayered(nint window)
    {
        const int GWL_EXSTYLE = -20;
        const nint WS_EX_LAYERED = 0x80000;
        SetWindowLongPtr(window, GWL_EXSTYLE, GetWindowLongPtr(window, GWL_EXSTYLE) | WS_EX_LAYERED);
        // A layered window is not shown until its attributes are set, so this follows the style
        // change.
        SetLayeredWindowAttributes(window, 0, 255, 2);
    }

    private void CreateMagnifier(nint module)
    {
        // Setup can stop at several points below; while magHandle is 0, CaptureWindows does
        // nothing.
        if (!MagInitialize()) return;
        if (windowClassRegistrationResult == 0)
        {
            delegWndProc = DefWindowProc;
            var cls = new WNDCLASSEX
            {
                cbSize = (uint)Marshal.SizeOf<WNDCLASSEX>(),
                lpfnWndProc = Marshal.GetFunctionPointerForDelegate(delegWndProc),
                hInstance = module,
                hIcon = LoadIcon(0, 32512),
                hIconSm = LoadIcon(0, 32512),
                hCursor = LoadCursor(0, 32515),
                hbrBackground = 2,
                lpszClassName = "MagnifierHostWindow",
            };
            windowClassRegistrationResult = RegisterClassEx(ref cls);
            if (windowClassRegistrationResult == 0)
            {
                _ = Marshal.GetLastPInvokeError();
                return;
            }
        }
        magnifierHostWindow = CreateWindowEx(524328, windowClassRegistrationResult, "MagnifierHostWindow", 0x2000000, 0, 0, 0, 0, 0, 0, module, 0);
        if (magnifierHostWindow == 0) return;
        MakeLayered(magnifierHostWindow);
        magHandle = CreateWindowEx(0, "Magnifier", "MagnifierWindow", 0x50000000, 0, 0, 100, 200, magnifierHostWindow, 0, module, 0);
        if (magHandle == 0) return;
        if (MagSetWindowFilterList(magHandle, 0, 2, new[] { handle, magnifierHostWindow }))
        {
            // Zero matches no real monitor size, so the next CaptureWindows sizes the control and
            // installs the callback.
            lastCaptureWidth = 0;
            lastCaptureHeight = 0;
        }
    }

    private void CaptureWindows()
    {
        if (magHandle == 0) return;
        var corner = new POINT();
        ClientToScreen(handle, ref corner);
        var monitor = MonitorFromPoint(corner, 2);
        var info = new MONITORINFO { cbSize = (uint)Marshal.SizeOf<MONITORINFO>() };
        GetMonitorInfo(monitor, ref info);
        GetClientRect(handle, out var client);
        windowWidth = client.right - client.left;
        windowHeight = client.bottom - client.top;
        // Position relative to the monitor, as FillTexture indexes the monitor picture: a corner
        // at 2020 on a monitor starting at 1920 gives 100. It goes negative when the corner lies
        // left of the monitor, and FillTexture then skips those columns.
        windowX = corner.X - info.rcMonitor.left;
        windowY = corner.Y - info.rcMonitor.top;
        cropX = info.rcMonitor.left > corner.X;
        int w = Math.Abs(info.rcMonitor.right - info.rcMonitor.left), h = Math.Abs(info.rcMonitor.bottom - info.rcMonitor.top);
        if (w != lastCaptureWidth || h != lastCaptureHeight)
        {
            // The callback is detached during the resize and attached again once the control has
            // the monitor's size.
            MagSetImageScalingCallback(magHandle, 0);
            SetWindowPos(magHandle, 0, 0, 0, w, h, 0);
            _scalingCallback ??= MagImageScaling;
            MagSetImageScalingCallback(magHandle, Marshal.GetFunctionPointerForDelegate(_scalingCallback));
            lastCaptureWidth = w;
            lastCaptureHeight = h;
        }
        MagSetWindowSource(magHandle, info.rcMonitor);
    }

    private unsafe int MagImageScaling(nint hwnd, nint srcdata, MAGIMAGEHEADER header, nint destdata, MAGIMAGEHEADER destheader,
        RECT unclipped, RECT clipped, nint dirty)
    {
        if (!captureAllowed) return 1;
        // Marking the picture as skipped lets the next CheckForCapture allow another; clearing
        // captureAllowed alone would stop capturing.
        if (header.offset > 32 || FocusedContextPaused())
        {
            captureAllowed = false;
            lastSkipped = true;
            return 1;
        }
        // For example 8294400 bytes at 1920 x 1080 give 4. An empty picture gives 0, which
        // OnPicture skips like any value but 4.
        int bytesPerPixel = header.width == 0 || header.height == 0 ? 0 : (int)((long)header.cbSize / header.width / header.height);
        // The span covers native memory without copying, so OnPicture has to finish with it before
        // this callback returns.
        var picture = new ReadOnlySpan<byte>((byte*)srcdata + header.offset, (int)header.cbSize - (int)header.offset);
        OnPicture(picture, (int)header.width, (int)header.height, (int)header.stride, bytesPerPixel);
        return 1;
    }

    private void ReleaseWindows()
    {
        MagUninitialize();
        if (magHandle != 0) DestroyWindow(magHandle);
        if (magnifierHostWindow != 0) DestroyWindow(magnifierHostWindow);
        if (moveSizeHook != 0) UnhookWinEvent(moveSizeHook);
        // Zeroed handles make a later CaptureWindows return at once.
        magHandle = magnifierHostWindow = moveSizeHook = 0;
    }
}
