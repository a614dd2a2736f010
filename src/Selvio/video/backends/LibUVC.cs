using System.Globalization;
using System.Runtime.InteropServices;

/// <summary>
/// libuvc (Debian's libuvc0) and the logic around it: listing attached video-class devices, parsing a device
/// name into the bus numbers and file-system root, choosing a frame format, and a few checks. How devices are
/// found and opened is <see cref="Access"/>: by enumeration on Linux, through the Android USB service and the
/// device's file descriptor on a phone.
/// </summary>
public static unsafe partial class LibUVC
{
    public const string importDLL = "libuvc.so.0";

    public static int forcePermissionRequest;

    public enum uvc_frame_format
    {
        UVC_FRAME_FORMAT_ANY = 0, UVC_FRAME_FORMAT_UNCOMPRESSED = 1, UVC_FRAME_FORMAT_COMPRESSED = 2, UVC_FRAME_FORMAT_YUYV = 3,
        UVC_FRAME_FORMAT_UYVY = 4, UVC_FRAME_FORMAT_RGB565 = 5, UVC_FRAME_FORMAT_RGB = 6, UVC_FRAME_FORMAT_BGR = 7,
        UVC_FRAME_FORMAT_RGBX = 8, UVC_FRAME_FORMAT_MJPEG = 9, UVC_FRAME_FORMAT_GRAY8 = 10, UVC_FRAME_FORMAT_BY8 = 11, UVC_FRAME_FORMAT_COUNT = 12,
    }

    public const byte UVC_GET_CUR = 129;

    /// <summary>uvc_frame: data, data_bytes, width, height, frame_format, ...</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct uvc_frame
    {
        public nint data;
        public nuint data_bytes;
        public uint width, height;
        public uvc_frame_format frame_format;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct uvc_device_descriptor
    {
        public ushort idVendor, idProduct, bcdUVC;
        public nint serialNumber, manufacturer, product;
    }

    /// <summary>uvc_format_desc head: parent, prev, next, bDescriptorSubtype, ...; frame_descs sits further on.</summary>
    private const int FormatNextOffset = 16, FormatSubtypeOffset = 24, FormatFrameDescsOffset = 56;

    /// <summary>uvc_frame_desc: parent, prev, next, subtype, bFrameIndex, caps, wWidth, wHeight, ..., intervals.</summary>
    private const int FrameNextOffset = 16, FrameWidthOffset = 30, FrameHeightOffset = 32, FrameIntervalsOffset = 72;

    private static bool? _available;

    public static bool LibraryAvailable()
    {
        if (_available is { } known) return known;
        _available = NativeLibrary.TryLoad(importDLL, out var handle);
        if (handle != 0) NativeLibrary.Free(handle);
        return _available.Value;
    }

    /// <summary>The names ("/dev/bus/usb/BBB/DDD") of the attached video-class devices; none on a failure.</summary>
    public static string[] GetCameraDevices() => Access.DeviceNames();

    /// <summary>How devices are listed and opened; the wiring sets the phone's on Android.</summary>
    public static IUsbCameraAccess Access = new EnumeratedUsbCameras();

    /// <summary>How an opened device's stream is run: through libuvc, or a scripted device in a test.</summary>
    public static IUvcStreaming Streaming = new LibuvcStreaming();

    /// <summary>libuvc's enumeration of the USB buses: every video-class device by bus and address.</summary>
    public static string[] EnumerateDevices()
    {
        if (!OperatingSystem.IsLinux() || !LibraryAvailable()) return Array.Empty<string>();
        var names = new List<string>();
        nint ctx = 0, list = 0;
        try
        {
            if (uvc_init(out ctx, 0) < 0) return Array.Empty<string>();
            if (uvc_get_device_list(ctx, out list) < 0) return Array.Empty<string>();
            for (nint* dev = (nint*)list; *dev != 0; dev++)
                names.Add(DeviceName(uvc_get_bus_number(*dev), uvc_get_device_address(*dev)));
        }
        catch (Exception)
        {
            // The names found so far.
        }
        finally
        {
            if (list != 0) uvc_free_device_list(list, 1);
            if (ctx != 0) uvc_exit(ctx);
        }
        return names.ToArray();
    }

    public static string DeviceName(int bus, int address) =>
        "/dev/bus/usb/" + bus.ToString("000", CultureInfo.InvariantCulture) + "/" + address.ToString("000", CultureInfo.InvariantCulture);

    /// <summary>
    /// Splits a device name as the Android side gives it: busnum the last part, devaddr the one before (for
    /// /dev/bus/usb/001/002: 2 and 1), usbfs "/" and every other part followed by "/". 0, -2 (too few parts) or -6.
    /// </summary>
    public static int ParseDeviceName(string name, out int busnum, out int devaddr, out string usbfs)
    {
        busnum = devaddr = -1;
        usbfs = " ";
        var parts = name.Split('/');
        if (parts.Length < 3) return -2;
        if (!int.TryParse(parts[^1], NumberStyles.Integer, CultureInfo.InvariantCulture, out busnum)
            || !int.TryParse(parts[^2], NumberStyles.Integer, CultureInfo.InvariantCulture, out devaddr)) return -6;
        usbfs = "/" + string.Concat(parts.Take(parts.Length - 2).Select(p => p + "/"));
        return 0;
    }

    /// <summary>YUYV and UYVY need 2 bytes a pixel, RGB and BGR 3; every other format passes.</summary>
    public static bool CheckValidFrameSize(uvc_frame_format format, long bytes, int width, int height) => format switch
    {
        uvc_frame_format.UVC_FRAME_FORMAT_YUYV or uvc_frame_format.UVC_FRAME_FORMAT_UYVY => bytes >= (long)width * height * 2,
        uvc_frame_format.UVC_FRAME_FORMAT_RGB or uvc_frame_format.UVC_FRAME_FORMAT_BGR => bytes >= (long)width * height * 3,
        _ => true,
    };

    /// <summary>A quirky device class that needs the permission asked again; each match is counted.</summary>
    public static bool CheckHackList(int vendorId, int productId, int deviceClass, int subclass)
    {
        if (vendorId != 0x0E01 || deviceClass != 9 || subclass != 4) return false;
        forcePermissionRequest++;
        return true;
    }

    /// <summary>An MJPEG frame must have at least 5 bytes, start with FF D8 and end with FF D9.</summary>
    public static bool CheckJpgMarkers(ReadOnlySpan<byte> jpg) =>
        jpg.Length >= 5 && jpg[0] == 0xFF && jpg[1] == 0xD8 && jpg[^2] == 0xFF && jpg[^1] == 0xD9;

    /// <summary>The frame rates of a zero-terminated interval list (100 ns units).</summary>
    public static int[] GetNullTermIntArrayFromIntPtr(nint intervals)
    {
        var rates = new List<int>();
        if (intervals == 0) return rates.ToArray();
        for (uint* p = (uint*)intervals; *p != 0; p++) rates.Add((int)(10_000_000 / *p));
        return rates.ToArray();
    }

    /// <summary>One frame size a device offers with its frame rates; the input of the format choice.</summary>
    public readonly record struct FrameSize(int width, int height, int[] rates);

    /// <summary>
    /// The exact size when offered, else the first size whose width is nearest; the rate is that size's lowest.
    /// False when the device offers no size (the requested values stay).
    /// </summary>
    public static bool ChooseFrameFormat(IReadOnlyList<FrameSize> sizes, ref int width, ref int height, ref int fps)
    {
        if (sizes.Count == 0) return false;
        int w = width, h = height;
        var chosen = sizes.FirstOrDefault(s => s.width == w && s.height == h);
        if (chosen.rates == null)
        {
            int nearest = sizes[0].width;
            foreach (var s in sizes)
                if (Math.Abs(s.width - w) < Math.Abs(nearest - w)) nearest = s.width;
            chosen = sizes.First(s => s.width == nearest);
        }
        width = chosen.width;
        height = chosen.height;
        if (chosen.rates.Length > 0) fps = chosen.rates.Min();
        return true;
    }

    /// <summary>The sizes of the device's uncompressed, MJPEG and frame-based format descriptors, in chain order.</summary>
    public static List<FrameSize> FrameSizes(nint devh)
    {
        var sizes = new List<FrameSize>();
        for (byte* format = (byte*)uvc_get_format_descs(devh); format != null; format = *(byte**)(format + FormatNextOffset))
        {
            int subtype = *(int*)(format + FormatSubtypeOffset);
            if (subtype is not (4 or 6 or 7 or 16)) continue;
            for (byte* frame = *(byte**)(format + FormatFrameDescsOffset); frame != null; frame = *(byte**)(frame + FrameNextOffset))
                sizes.Add(new FrameSize(*(ushort*)(frame + FrameWidthOffset), *(ushort*)(frame + FrameHeightOffset),
                    GetNullTermIntArrayFromIntPtr(*(nint*)(frame + FrameIntervalsOffset))));
        }
        return sizes;
    }

    /// <summary>Opens the named device by enumeration (the bus and address of its name); the context and handle, or a negative code.</summary>
    public static int OpenByEnumeration(string name, out nint ctx, out nint devh)
    {
        ctx = devh = 0;
        if (ParseDeviceName(name, out int last, out int secondLast, out _) != 0) return -2;
        if (uvc_init(out ctx, 0) < 0) return -1;
        nint list = 0;
        try
        {
            if (uvc_get_device_list(ctx, out list) < 0) return -2;
            for (nint* dev = (nint*)list; *dev != 0; dev++)
            {
                // The name reads /dev/bus/usb/BUS/ADDRESS.
                if (uvc_get_bus_number(*dev) != secondLast || uvc_get_device_address(*dev) != last) continue;
                return uvc_open(*dev, out devh) < 0 ? -3 : 0;
            }
            return -2;
        }
        finally
        {
            if (list != 0) uvc_free_device_list(list, 1);
        }
    }

    [LibraryImport(importDLL)] public static partial int uvc_init(out nint ctx, nint usbCtx);
    [LibraryImport(importDLL)] public static partial void uvc_exit(nint ctx);
    [LibraryImport(importDLL)] public static partial int uvc_get_device_list(nint ctx, out nint list);
    [LibraryImport(importDLL)] public static partial void uvc_free_device_list(nint list, byte unrefDevices);
    [LibraryImport(importDLL)] public static partial byte uvc_get_bus_number(nint dev);
    [LibraryImport(importDLL)] public static partial byte uvc_get_device_address(nint dev);
    [LibraryImport(importDLL)] public static partial int uvc_open(nint dev, out nint devh);
    [LibraryImport(importDLL)] public static partial void uvc_close(nint devh);
    [LibraryImport(importDLL)] public static partial nint uvc_get_format_descs(nint devh);
    [LibraryImport(importDLL)] public static partial int uvc_get_stream_ctrl_format_size(nint devh, nint ctrl, uvc_frame_format format, int width, int height, int fps);
    [LibraryImport(importDLL)] public static partial int uvc_stream_open_ctrl(nint devh, out nint strmh, nint ctrl);
    [LibraryImport(importDLL)] public static partial int uvc_stream_start(nint strmh, nint cb, nint userPtr, byte flags);
    [LibraryImport(importDLL)] public static partial int uvc_stream_get_frame(nint strmh, out uvc_frame* frame, int timeoutUs);
    [LibraryImport(importDLL)] public static partial void uvc_stream_close(nint strmh);
    [LibraryImport(importDLL)] public static partial void uvc_stop_streaming(nint devh);
    [LibraryImport(importDLL)] public static partial uvc_frame* uvc_allocate_frame(nuint dataBytes);
    [LibraryImport(importDLL)] public static partial void uvc_free_frame(uvc_frame* frame);
    [LibraryImport(importDLL)] public static partial int uvc_any2rgb(uvc_frame* input, uvc_frame* output);
    [LibraryImport(importDLL)] public static partial int uvc_set_ae_mode(nint devh, byte mode);
    [LibraryImport(importDLL)] public static partial int uvc_set_ae_priority(nint devh, byte priority);
    [LibraryImport(importDLL)] public static partial int uvc_set_focus_auto(nint devh, byte state);
    [LibraryImport(importDLL)] public static partial int uvc_set_white_balance_temperature_auto(nint devh, byte state);
    [LibraryImport(importDLL)] public static partial int uvc_set_white_balance_component_auto(nint devh, byte state);
    [LibraryImport(importDLL)] public static partial int uvc_get_backlight_compensation(nint devh, out ushort value, byte req);
    [LibraryImport(importDLL)] public static partial int uvc_set_backlight_compensation(nint devh, ushort value);
    [LibraryImport(importDLL)] public static partial int uvc_get_gamma(nint devh, out ushort value, byte req);
    [LibraryImport(importDLL)] public static partial int uvc_set_gamma(nint devh, ushort value);
}
