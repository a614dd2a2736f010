/*
 * Registers Java classes on a phone's bridge so that code calling Android's USB API through it can
 * list, query, open and close devices that exist only as C# objects. Each Java object handed out
 * carries its C# counterpart in its fields, as "device" or "devices", and the next call on that
 * object reads it back from there. Devices are plugged in from C#; the bridged code then walks
 * map, entry set, iterator and entries, obtains permission and opens a device. The call log and
 * the connection count show afterwards what was done.
 */
namespace Engine.Platform;

/// <summary>One USB device plugged into the scripted phone.</summary>
public sealed class ScriptedUsbDevice(string name, int deviceClass, int subclass, int vendorId = 0x046D, int productId = 0x0825)
{
    public readonly string Name = name;
    public readonly int DeviceClass = deviceClass, Subclass = subclass, VendorId = vendorId, ProductId = productId;

    /// <summary>The user allowed the application to use the device.</summary>
    public bool Permitted;

    /// <summary>The user allows it when the permission helper asks.</summary>
    public bool AllowOnRequest = true;

    /// <summary>The file descriptor its connection gives.</summary>
    public int FileDescriptor = 77;
}

/// <summary>
/// Our fake of the phone's USB service behind a <see cref="ScriptedPhone"/> and of the maker's permission
/// helper: the device list (a map from device name to device, walked through its entry set), permissions,
/// opening a device into a connection with a file descriptor, and closing it. Calls are logged by name; a name
/// in <see cref="ScriptedPhone.Failing"/> throws on the Java side.
/// </summary>
public sealed class ScriptedUsb
{
    public const string Manager = "android.hardware.usb.UsbManager";
    public const string PermissionHelper = "com.brellinworks.uvcutils.USBCameraPermission";

    /// <summary>Guards <see cref="Devices"/> and <see cref="Calls"/>.</summary>
    readonly Lock gate = new();
    public readonly List<ScriptedUsbDevice> Devices = [];
    public readonly List<string> Calls = [];
    /// <summary>
    /// Changed through Interlocked, not under the gate: two successful opens and one close leave 1.
    /// </summary>
    public int OpenConnections;

    /// <summary>
    /// The handlers capture the phone and look at its failing names on each call, so a name added
    /// after construction still takes effect.
    /// </summary>
    public ScriptedUsb(ScriptedPhone phone)
    {
        var bridge = phone.Bridge;
        phone.Services["usb"] = new JavaObject(bridge.Define(Manager));
        // Every call makes a new Java object, so two lookups of one device give different wrappers
        // around the same C# device.
        JavaObject Wrap(string cls, string field, object value)
        {
            var o = new JavaObject(bridge.Define(cls));
            o.Fields[field] = value;
            return o;
        }
        // Works alike on devices, connections and map entries, because all of them are wrapped
        // with a "device" field.
        ScriptedUsbDevice Of(object? device) => (ScriptedUsbDevice)((JavaObject)device!).Fields["device"]!;
        // The name is recorded before the failure check, so a call made to fail still counts,
        // while its body and side effects are skipped. The gate is released before the body runs.
        object? Logged(string name, Func<object?> body)
        {
            lock (gate) Calls.Add(name);
            if (phone.Failing.Contains(name)) throw new JavaThrowable("java.lang.SecurityException", name);
            return body();
        }

        bridge.Define(Manager)
            .Instance("getDeviceList", "()Ljava/util/HashMap;", (_, _) => Logged("getDeviceList", () =>
            {
                // The copy fixes which devices this map shows, so iterating it needs no lock and a
                // device plugged in later appears only in the next list. The devices themselves
                // are shared: a permission granted later is seen through an old map too.
                lock (gate) return Wrap("java.util.HashMap", "devices", Devices.ToList());
            }))
            .Instance("hasPermission", "(Landroid/hardware/usb/UsbDevice;)Z", (_, a) => Logged("hasPermission", () => Of(a[0]).Permitted))
            .Instance("openDevice", "(Landroid/hardware/usb/UsbDevice;)Landroid/hardware/usb/UsbDeviceConnection;", (_, a) => Logged("openDevice", () =>
            {
                var device = Of(a[0]);
                // Checked before the count is raised, so a refused open leaves the count
                // unchanged.
                if (!device.Permitted) throw new JavaThrowable("java.lang.SecurityException", "no permission for " + device.Name);
                Interlocked.Increment(ref OpenConnections);
                return Wrap("android.hardware.usb.UsbDeviceConnection", "device", device);
            }));
        // The lookup scans the copied list by name: the first of several equal names wins, and an
        // unknown name gives null.
        bridge.Define("java.util.HashMap")
            .Instance("entrySet", "()Ljava/util/Set;", (self, _) => Wrap("java.util.Set", "devices", self!.Fields["devices"]!))
            .Instance("get", "(Ljava/lang/Object;)Ljava/lang/Object;", (self, a) =>
                ((List<ScriptedUsbDevice>)self!.Fields["devices"]!).Where(d => d.Name == (string?)a[0]).Select(d => Wrap("android.hardware.usb.UsbDevice", "device", d)).FirstOrDefault());
        bridge.Define("java.util.Set").Instance("iterator", "()Ljava/util/Iterator;", (self, _) =>
        {
            var iterator = Wrap("java.util.Iterator", "devices", self!.Fields["devices"]!);
            // The cursor lives on the iterator object, so each iterator starts at the first device
            // and advances independently.
            iterator.Fields["at"] = 0;
            return iterator;
        });
        bridge.Define("java.util.Iterator")
            .Instance("hasNext", "()Z", (self, _) => (int)self!.Fields["at"]! < ((List<ScriptedUsbDevice>)self.Fields["devices"]!).Count)
            .Instance("next", "()Ljava/lang/Object;", (self, _) =>
            {
                var devices = (List<ScriptedUsbDevice>)self!.Fields["devices"]!;
                int at = (int)self.Fields["at"]!;
                // With two devices, calls at 0 and 1 return entries and the third, at 2, throws.
                if (at >= devices.Count) throw new JavaThrowable("java.util.NoSuchElementException");
                self.Fields["at"] = at + 1;
                return Wrap("java.util.Map$Entry", "device", devices[at]);
            });
        bridge.Define("java.util.Map$Entry").Instance("getKey", "()Ljava/lang/Object;", (self, _) => Of(self).Name);
        // Of these four getters only getDeviceClass is logged and can be made to fail by name.
        bridge.Define("android.hardware.usb.UsbDevice")
            .Instance("getDeviceClass", "()I", (self, _) => Logged("getDeviceClass", () => Of(self).DeviceClass))
            .Instance("getDeviceSubclass", "()I", (self, _) => Of(self).Subclass)
            .Instance("getVendorId", "()I", (self, _) => Of(self).VendorId)
            .Instance("getProductId", "()I", (self, _) => Of(self).ProductId);
        bridge.Define("android.hardware.usb.UsbDeviceConnection")
            .Instance("getFileDescriptor", "()I", (self, _) => Logged("getFileDescriptor", () => Of(self).FileDescriptor))
            .Instance("close", "()V", (_, _) => Logged("close", () => Interlocked.Decrement(ref OpenConnections)));
        bridge.Define(PermissionHelper).Static("GetAndroidPermission",
            "(Landroid/app/Activity;Landroid/hardware/usb/UsbDevice;Landroid/hardware/usb/UsbManager;)V", (_, a) => Logged("GetAndroidPermission", () =>
            {
                var device = Of(a[1]);
                // The answer is in place when the call returns; a refusal leaves an earlier grant
                // standing.
                if (device.AllowOnRequest) device.Permitted = true;
                return null;
            }));
    }

    /// <summary>
    /// The device starts without permission; set its other answers on the returned object.
    /// </summary>
    public ScriptedUsbDevice Plug(string name, int deviceClass, int subclass, int vendorId = 0x046D, int productId = 0x0825)
    {
        var device = new ScriptedUsbDevice(name, deviceClass, subclass, vendorId, productId);
        lock (gate) Devices.Add(device);
        return device;
    }

    public int CallCount(string name)
    {
        lock (gate) return Calls.Count(c => c == name);
    }
}
