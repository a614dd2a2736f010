using System.Runtime.InteropServices;
using Engine.Platform;
using static LibUVC;

/// <summary>An Android USB device opened for the camera: its Java connection and what libuvc needs of it.</summary>
public sealed record UsbDeviceFile(JavaObject Connection, int FileDescriptor, int VendorId, int ProductId, int Busnum, int Devaddr, string Usbfs);

/// <summary>
/// How the USB camera backend reaches its devices: the names of the attached video devices, the device file
/// prepared before the stream opens, libuvc's context and handle for it, and the file closed at the end.
/// </summary>
public interface IUsbCameraAccess
{
    string[] DeviceNames();

    /// <summary>Prepares the named device (permission and device file on Android); 0, or a negative code.</summary>
    int OpenDeviceFile(string name, out UsbDeviceFile? file);

    /// <summary>On the poller: libuvc's context and device handle, or a negative code (then nothing is held and
    /// <paramref name="problem"/> may say why in words for the user).</summary>
    int OpenHandle(string name, UsbDeviceFile? file, out nint ctx, out nint devh, out string? problem);

    void CloseDeviceFile(UsbDeviceFile file);
}

/// <summary>Linux: devices found and opened by libuvc's enumeration of the USB buses; no device file of our own.</summary>
public sealed class EnumeratedUsbCameras : IUsbCameraAccess
{
    public string[] DeviceNames() => EnumerateDevices();

    public int OpenDeviceFile(string name, out UsbDeviceFile? file)
    {
        file = null;
        return ParseDeviceName(name, out _, out _, out _);
    }

    public int OpenHandle(string name, UsbDeviceFile? file, out nint ctx, out nint devh, out string? problem)
    {
        problem = null;
        return OpenByEnumeration(name, out ctx, out devh);
    }

    public void CloseDeviceFile(UsbDeviceFile file) { }
}

/// <summary>
/// Android: the USB service of the running activity lists the devices and opens one after the user allowed it
/// (the maker's permission helper asks); libuvc then wraps the opened file descriptor. libuvc opens by
/// descriptor only from version 0.0.7 on (its uvc_wrap): with an older library the stream cannot open and the
/// backend stays unopened with <see cref="DescriptorOpenProblem"/>.
/// </summary>
public sealed unsafe class AndroidUsbCameras : IUsbCameraAccess
{
    public const string PermissionHelper = "com.brellinworks.uvcutils.USBCameraPermission";
    private const string Device = "Landroid/hardware/usb/UsbDevice;";
    private const int LIBUSB_OPTION_NO_DEVICE_DISCOVERY = 2;

    public const string DescriptorOpenProblem = "USB: this libuvc cannot open a camera from an Android file descriptor (it has no uvc_wrap).";

    private static JavaBridge Bridge => JavaBridge.Current;

    private static JavaObject? Activity() => Bridge.ReadStatic(JavaBridge.PlayerClass, "currentActivity") as JavaObject;

    private static JavaObject? UsbManager() =>
        Bridge.Invoke(Activity(), "getSystemService", "(Ljava/lang/String;)Ljava/lang/Object;", "usb") as JavaObject;

    private static int Int(JavaObject? self, string method) => Bridge.Invoke(self, method, "()I") is int i ? i : 0;

    /// <summary>The device list in its iteration order: (name, device).</summary>
    private static IEnumerable<(string name, JavaObject? device)> Devices(JavaObject? manager)
    {
        var bridge = Bridge;
        var map = bridge.Invoke(manager, "getDeviceList", "()Ljava/util/HashMap;") as JavaObject;
        var set = bridge.Invoke(map, "entrySet", "()Ljava/util/Set;") as JavaObject;
        var iterator = bridge.Invoke(set, "iterator", "()Ljava/util/Iterator;") as JavaObject;
        while (bridge.Invoke(iterator, "hasNext", "()Z") is true)
        {
            var entry = bridge.Invoke(iterator, "next", "()Ljava/lang/Object;") as JavaObject;
            var name = bridge.Invoke(entry, "getKey", "()Ljava/lang/Object;") as string ?? "";
            yield return (name, bridge.Invoke(map, "get", "(Ljava/lang/Object;)Ljava/lang/Object;", name) as JavaObject);
        }
    }

    public string[] DeviceNames()
    {
        var names = new List<string>();
        try
        {
            foreach (var (name, device) in Devices(UsbManager()))
            {
                int cls = Int(device, "getDeviceClass"), sub = Int(device, "getDeviceSubclass");
                int vendor = Int(device, "getVendorId"), product = Int(device, "getProductId");
                bool video = (cls == 0xEF && sub == 2) || (cls == 0x0E && sub is 2 or 3) || (cls == 2 && sub == 0) || (cls == 0 && sub == 9);
                if (video || CheckHackList(vendor, product, cls, sub)) names.Add(name);
            }
        }
        catch (Exception)
        {
            // The names found so far.
        }
        return names.ToArray();
    }

    public int OpenDeviceFile(string name, out UsbDeviceFile? file)
    {
        file = null;
        var bridge = Bridge;
        JavaObject? connection;
        int fd, vendor, product;
        try
        {
            var manager = UsbManager();
            var device = Devices(manager).FirstOrDefault(d => string.Equals(d.name, name, StringComparison.Ordinal)).device;
            if (device == null) return -1;
            Int(device, "getDeviceClass");
            bool allowed = bridge.Invoke(manager, "hasPermission", "(" + Device + ")Z", device) is true;
            if (!allowed || forcePermissionRequest == 1)
                bridge.InvokeStatic(PermissionHelper, "GetAndroidPermission", "(Landroid/app/Activity;" + Device + "Landroid/hardware/usb/UsbManager;)V",
                    Activity(), device, manager);
            try
            {
                connection = bridge.Invoke(manager, "openDevice", "(" + Device + ")Landroid/hardware/usb/UsbDeviceConnection;", device) as JavaObject
                             ?? throw new JniException(null);
                fd = Int(connection, "getFileDescriptor");
                vendor = Int(device, "getVendorId");
                product = Int(device, "getProductId");
            }
            catch (JniException)
            {
                CoreEventErrorClass.CallCoreEventError(new UserFacingText("Could not get Android permission for USB."), 5f, true);
                return -11;
            }
        }
        catch (Exception)
        {
            return -1;
        }
        int parsed = ParseDeviceName(name, out int busnum, out int devaddr, out string usbfs);
        if (parsed != 0)
        {
            CloseConnection(connection);
            return parsed;
        }
        file = new UsbDeviceFile(connection, fd, vendor, product, busnum, devaddr, usbfs);
        return 0;
    }

    public int OpenHandle(string name, UsbDeviceFile? file, out nint ctx, out nint devh, out string? problem)
    {
        ctx = devh = 0;
        problem = null;
        if (file == null) return -2;
        var wrap = WrapEntry();
        if (wrap == null)
        {
            problem = DescriptorOpenProblem;
            return -2;
        }
        // The process may not scan the buses on Android: libusb is told before libuvc makes its context.
        if (NativeLibrary.TryLoad("libusb-1.0.so.0", out var usb) && NativeLibrary.TryGetExport(usb, "libusb_set_option", out var setOption))
            ((delegate* unmanaged<nint, int, int>)setOption)(0, LIBUSB_OPTION_NO_DEVICE_DISCOVERY);
        if (uvc_init(out ctx, 0) < 0)
        {
            ctx = 0;
            return -1;
        }
        nint handle;
        if (wrap(file.FileDescriptor, ctx, &handle) < 0)
        {
            uvc_exit(ctx);
            ctx = 0;
            return -2;
        }
        devh = handle;
        return 0;
    }

    /// <summary>Whether this machine's libuvc can open a device from a file descriptor.</summary>
    public static bool CanOpenByDescriptor => WrapEntry() != null;

    /// <summary>libuvc's uvc_wrap(descriptor, context, out handle) where the library has it (0.0.7 and later).</summary>
    public static delegate* unmanaged<int, nint, nint*, int> WrapEntry()
    {
        if (!LibraryAvailable() || !NativeLibrary.TryLoad(importDLL, out var library)) return null;
        return NativeLibrary.TryGetExport(library, "uvc_wrap", out var entry) ? (delegate* unmanaged<int, nint, nint*, int>)entry : null;
    }

    public void CloseDeviceFile(UsbDeviceFile file) => CloseConnection(file.Connection);

    private static void CloseConnection(JavaObject? connection)
    {
        try
        {
            Bridge.Invoke(connection, "close", "()V");
        }
        catch (JniException)
        {
            // A connection that cannot be closed is gone with the process.
        }
    }
}
