using static LibUVC;

/// <summary>
/// What the USB camera's poller does with an opened device: list its frame sizes, start and stop its stream,
/// set its automatic controls and fetch frames. libuvc's in the application (<see cref="LibuvcStreaming"/>);
/// a test puts a scripted device in its place, as it does for the device access.
/// </summary>
public unsafe interface IUvcStreaming
{
    List<FrameSize> FrameSizes(nint devh);

    /// <summary>Negotiates the size and rate into <paramref name="ctrl"/> and starts the stream in polling mode: 0, -4 (no such stream) or -5 (not started).</summary>
    int Start(nint devh, nint ctrl, int width, int height, int fps, out nint stream);

    /// <summary>Automatic exposure, focus, white balance, some backlight compensation and a gamma of at least 130.</summary>
    void SetAutomaticControls(nint devh);

    /// <summary>0 and a frame that stays the library's, or an error or no frame after <paramref name="timeoutUs"/>.</summary>
    int GetFrame(nint stream, out uvc_frame* frame, int timeoutUs);

    /// <summary>Closes whichever of the stream, the device handle and the context are open (0 when not).</summary>
    void Close(nint ctx, nint devh, nint stream);
}

/// <summary>The device's stream through libuvc.</summary>
public sealed unsafe class LibuvcStreaming : IUvcStreaming
{
    public List<FrameSize> FrameSizes(nint devh) => LibUVC.FrameSizes(devh);

    public int Start(nint devh, nint ctrl, int width, int height, int fps, out nint stream)
    {
        stream = 0;
        if (uvc_get_stream_ctrl_format_size(devh, ctrl, uvc_frame_format.UVC_FRAME_FORMAT_ANY, width, height, fps) < 0
            || uvc_stream_open_ctrl(devh, out stream, ctrl) < 0) return -4;
        return uvc_stream_start(stream, 0, 0, 0) < 0 ? -5 : 0;
    }

    public void SetAutomaticControls(nint devh)
    {
        if (uvc_set_ae_mode(devh, 2) < 0) uvc_set_ae_mode(devh, 8);
        uvc_set_ae_priority(devh, 1);
        uvc_set_focus_auto(devh, 1);
        uvc_set_white_balance_temperature_auto(devh, 1);
        uvc_set_white_balance_component_auto(devh, 1);
        if (uvc_get_backlight_compensation(devh, out var backlight, UVC_GET_CUR) != 0 || backlight == 0) uvc_set_backlight_compensation(devh, 1);
        if (uvc_get_gamma(devh, out var gamma, UVC_GET_CUR) != 0 || gamma < 130) uvc_set_gamma(devh, 130);
    }

    public int GetFrame(nint stream, out uvc_frame* frame, int timeoutUs) => uvc_stream_get_frame(stream, out frame, timeoutUs);

    public void Close(nint ctx, nint devh, nint stream)
    {
        if (stream != 0) uvc_stream_close(stream);
        if (devh != 0)
        {
            uvc_stop_streaming(devh);
            uvc_close(devh);
        }
        if (ctx != 0) uvc_exit(ctx);
    }
}
