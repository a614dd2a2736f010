using Engine;
using Engine.Platform;
using SelvioTests.app;

namespace SelvioTests.video;

/// <summary>
/// USB cameras on a phone, over the Java-bridge stand-in with our fake USB service and permission helper: the
/// main scene's wiring on Android, the device filter, permission and the device file, and the stream that
/// libuvc opens from the file descriptor where the library can.
/// </summary>
public sealed class UsbAndroidTests : IDisposable
{
    private readonly RuntimePlatform _platform = Application.Platform;
    private readonly IUsbCameraAccess _access = LibUVC.Access;
    private readonly ScriptedPhone _phone = new();
    private readonly ScriptedUsb _usb;
    private readonly IDisposable _installed;
    private readonly List<string?> _errors = [];

    public UsbAndroidTests()
    {
        _usb = new ScriptedUsb(_phone);
        _installed = _phone.Install();
        LibUVC.forcePermissionRequest = 0;
        CoreEventErrorClass.coreEventError += OnError;
    }

    public void Dispose()
    {
        CoreEventErrorClass.coreEventError -= OnError;
        _installed.Dispose();
        Application.Platform = _platform;
        LibUVC.Access = _access;
        LibUVC.forcePermissionRequest = 0;
    }

    private void OnError(UserFacingText? message, float seconds, bool sound) => _errors.Add(message?.TextForDisplay());

    [Fact]
    public void On_a_phone_the_main_scene_lists_the_USB_video_devices_of_the_USB_service()
    {
        _usb.Plug("/dev/bus/usb/001/002", 0xEF, 2);                   // video-class interface association
        _usb.Plug("/dev/bus/usb/001/003", 8, 6);                      // a memory stick
        _usb.Plug("/dev/bus/usb/001/004", 0x0E, 3);
        _usb.Plug("/dev/bus/usb/001/005", 9, 4, vendorId: 0x0E01);   // a hub-like camera on the quirk list
        _usb.Plug("/dev/bus/usb/001/006", 2, 0);
        _usb.Plug("/dev/bus/usb/001/007", 0, 9);
        _usb.Plug("/dev/bus/usb/001/008", 0x0E, 1);
        Application.Platform = RuntimePlatform.Android;
        using var harness = new SpineHarness(start: false);

        Assert.IsType<AndroidUsbCameras>(LibUVC.Access);
        Assert.Equal(new[] { "002", "004", "005", "006", "007" }, LibUVC.GetCameraDevices().Select(n => n[^3..]));
        Assert.Equal(1, LibUVC.forcePermissionRequest);
    }

    [Fact]
    public void Opening_asks_for_permission_opens_the_device_file_and_disposal_closes_it()
    {
        var device = _usb.Plug("/dev/bus/usb/001/002", 0xEF, 2);
        LibUVC.Access = new AndroidUsbCameras();

        var backend = new CameraClassQOV_USBWebcam("/dev/bus/usb/001/002", 640, 480, 30, false);
        Assert.True(Waiting.Until(() => !backend.waitCameraOpen, TimeSpan.FromSeconds(5), TimeSpan.FromMilliseconds(1)), "the stream open did not end");

        Assert.Equal(1, _usb.CallCount("GetAndroidPermission"));
        Assert.True(device.Permitted);
        Assert.Equal((1, 1), (_usb.CallCount("openDevice"), _usb.CallCount("getFileDescriptor")));
        Assert.Equal(1, _usb.OpenConnections);
        if (!AndroidUsbCameras.CanOpenByDescriptor)
        {
            // This machine's libuvc (0.0.6) cannot open a device from a descriptor: the camera stays unopened and says why.
            Assert.False(backend.cameraInitialized);
            Assert.Equal(AndroidUsbCameras.DescriptorOpenProblem, backend.errorMessage);
        }
        else
        {
            // A newer libuvc gets the fake descriptor, which is no device: the wrap fails.
            Assert.False(backend.cameraInitialized);
        }

        backend.Dispose();
        Assert.Equal((0, 1), (_usb.OpenConnections, _usb.CallCount("close")));

        // Allowed once, a device is not asked again.
        new CameraClassQOV_USBWebcam("/dev/bus/usb/001/002", 640, 480, 30, false).Dispose();
        Assert.Equal(1, _usb.CallCount("GetAndroidPermission"));
    }

    public static TheoryData<string, string, int> Refusals => new()
    {
        { "the user refuses", "/dev/bus/usb/001/002", 1 },
        { "no such device", "/dev/bus/usb/009/009", 0 },
        { "a name without bus numbers", "usb-camera", 0 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_device_that_cannot_be_opened_leaves_the_camera_unopened_without_a_connection(string _, string name, int permissionAsks)
    {
        _usb.Plug("/dev/bus/usb/001/002", 0xEF, 2).AllowOnRequest = false;
        _usb.Plug("usb-camera", 0xEF, 2).Permitted = true;
        LibUVC.Access = new AndroidUsbCameras();

        using var backend = new CameraClassQOV_USBWebcam(name, 640, 480, 30, false);

        Assert.False(backend.waitCameraOpen);
        Assert.False(backend.cameraInitialized);
        Assert.Equal(0, _usb.OpenConnections);
        Assert.Equal(permissionAsks, _usb.CallCount("GetAndroidPermission"));
        Assert.Equal(name.EndsWith("/002", StringComparison.Ordinal) ? ["Could not get Android permission for USB."] : new List<string?>(), _errors);
    }
}
