/*
 * Checks how the camera list is put together and searched, and how USB and pipeline settings text
 * and sizes are parsed, with scripted devices in place of hardware. The listing tests reach their
 * devices through static hooks (platform, permission, AR test, USB layer, webcam provider), so the
 * constructor sets a known starting state and each test replaces only the hooks it needs before
 * asking for the list. Disposal then undoes the phone and the statics, which would otherwise carry
 * over into later tests. The remaining tests call look-up and parsing functions directly with
 * literal input.
 */
using Engine;
using Engine.Video;
using QOV;

namespace SelvioTests.video;

/// <summary>The ordered camera list, its look-ups, and the parsing rules of the USB and pipeline backends.</summary>
public sealed class CameraListTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for every test case, so these defaults hold at the start of each
    /// one: Android, permission granted, AR available and no USB device.
    /// </summary>
    public CameraListTests()
    {
        var settings = new SceneObject("Settings").AddComponent<Settings>();
        settings.videoSettings = new SceneObject("Video").AddComponent<VideoSettings>();
        settings.videoSettings.advancedVideoSettings = new SceneObject("Advanced").AddComponent<AdvancedVideoSettings>();
        settings.initialized = true;
        Application.Platform = RuntimePlatform.Android;
        CameraClassQOV.HasCameraPermission = () => true;
        CameraClassQOV.ARSystemAvailable = () => true;
        LibUVC.Access = new ListedUsb();
    }

    public void Dispose()
    {
        // Stays null in tests that install no phone, hence the conditional call.
        _phone?.Dispose();
        SelvioTests.app.SpineHarness.ResetStatics();
    }

    /// <summary>A USB layer that only lists devices.</summary>
    private sealed class ListedUsb(params string[] names) : IUsbCameraAccess
    {
        public string[] DeviceNames() => names;
        /// <summary>
        /// Listing must work from the names alone: opening or closing a device during a listing
        /// test would throw here.
        /// </summary>
        public int OpenDeviceFile(string name, out UsbDeviceFile? file) => throw new NotSupportedException();
        public int OpenHandle(string name, UsbDeviceFile? file, out nint ctx, out nint devh, out string? problem) => throw new NotSupportedException();
        public void CloseDeviceFile(UsbDeviceFile file) => throw new NotSupportedException();
    }

    private sealed class Webcams(params WebCamDevice[] devices) : IWebCamProvider
    {
        public WebCamDevice[] Devices() => devices;
        public IWebCamTexture? Open(string? deviceName, int width, int height, int fps) => null;
    }

    /// <summary>
    /// The installation made by Camera2Phone, kept so that Dispose can undo it.
    /// </summary>
    private IDisposable? _phone;

    /// <summary>A phone at this platform level whose camera service lists these cameras.</summary>
    private void Camera2Phone(int sdk, params (string id, int facing, int level)[] cameras)
    {
        var phone = new Engine.Platform.ScriptedPhone { SdkInt = sdk };
        var service = new Engine.Platform.ScriptedCameras(phone);
        foreach (var (id, facing, level) in cameras) service.AddCamera(id, facing, (640, 480)).HardwareLevel = level;
        // An earlier phone is released before the next is installed, so one field is enough to
        // track the installation.
        _phone?.Dispose();
        _phone = phone.Install();
    }

    /// <summary>
    /// Flattens each entry to description, facing, metavalue and backend type, so one array
    /// comparison checks order and content together. The entries must have a class type.
    /// </summary>
    private static string[] Describe(CameraIdentifier[] list) =>
        list.Select(c => $"{c.description}|{c.facing}|{c.metavalue}|{c.cameraClassType!.Name}").ToArray();

    [Fact]
    public void A_phone_lists_AR_then_its_webcams_then_Camera2_then_the_disabled_camera()
    {
        // Both webcams pass true, yet the first is expected as Rear and the second as Front, so
        // the facing cannot come from that flag alone.
        WebCams.Provider = new Webcams(new WebCamDevice("Back Camera", true), new WebCamDevice("Selfie", true));
        Camera2Phone(29, ("0", 1, 1), ("1", 0, 1));
        Assert.Equal(new[]
        {
            "AR Camera (beta)|Rear|99|CameraClassQOV_ARCamera",
            "CAM1 Back Camera|Rear|10|CameraClassQOV_EngineWebcam",
            "CAM2 Selfie|Front|11|CameraClassQOV_EngineWebcam",
            "Camera2: Back 0|Rear|50|CameraClassQOV_AndroidCamera2",
            "Camera2: Front 1|Front|51|CameraClassQOV_AndroidCamera2",
            "Camera disabled|Front|0|CameraClassQOV_DummyCamera",
        }, Describe(CameraClassQOV.GetCameraIdentifiers()));

        LibUVC.Access = new ListedUsb("/dev/bus/usb/001/002");
        var withUsb = CameraClassQOV.GetCameraIdentifiers();
        Assert.Contains("USB:/dev/bus/usb/001/002|External|50|CameraClassQOV_USBWebcam", Describe(withUsb));
        // USB and Camera2 entries share one run of numbers from 50: the USB device takes 50, which
        // moves the two Camera2 entries from 50 and 51 to 51 and 52.
        Assert.Equal(new[] { 51, 52 }, withUsb.Where(c => c.cameraClassType == typeof(CameraClassQOV_AndroidCamera2)).Select(c => c.metavalue));
    }

    [Fact]
    public void Without_permission_the_engine_and_AR_entries_and_USB_are_missing_and_a_throwing_AR_test_only_drops_its_entry()
    {
        WebCams.Provider = new Webcams(new WebCamDevice("", false));
        LibUVC.Access = new ListedUsb("/dev/bus/usb/001/002");
        CameraClassQOV.ARSystemAvailable = () => throw new InvalidOperationException("no AR");
        // Permission is still granted here, so the webcam stays listed although the AR test
        // throws. USB entries are filtered out because this comparison is only about the others.
        Assert.Equal(new[] { "CAM1 (name unavailable)|Rear|10|CameraClassQOV_EngineWebcam", "Camera disabled|Front|0|CameraClassQOV_DummyCamera", },
            Describe(CameraClassQOV.GetCameraIdentifiers()).Where(d => !d.StartsWith("USB:", StringComparison.Ordinal)));

        CameraClassQOV.HasCameraPermission = () => false;
        Assert.Equal(new[] { "Camera disabled|Front|0|CameraClassQOV_DummyCamera" }, Describe(CameraClassQOV.GetCameraIdentifiers()));
    }

    [Theory]
    [InlineData(22, 2, 0)]
    [InlineData(29, 1, 2)]
    [InlineData(29, 2, 4)]
    public void Camera2_lists_a_compatibility_entry_per_camera_only_when_the_last_camera_is_legacy(int sdk, int lastLevel, int entries)
    {
        // The first camera is level 2 in every case, so only the last one varies. With level 1
        // last, even the first camera gets no compatibility entry (2 entries); with level 2 last,
        // both do (4). At platform level 22 nothing is listed.
        Camera2Phone(sdk, ("0", 1, 2), ("1", 0, lastLevel));
        var list = CameraClassQOV_AndroidCamera2.getCamera2Devices();
        Assert.Equal(entries, list.Count);
        if (entries == 4)
            Assert.Equal(new[] { "camera2_0", "0_camera2_combatibility", "camera2_1", "1_camera2_combatibility" }, list.Select(c => c.name));
        if (entries == 4) Assert.Equal("Camera2: Front (slow combatibility)1", list[3].description);
    }

    [Fact]
    public void Look_ups_of_the_list()
    {
        var disabled = new CameraIdentifier("Camera disabled", "Camera disabled", CameraFacing.Front, typeof(CameraClassQOV_DummyCamera), 0);
        var front = new CameraIdentifier("f", "front", CameraFacing.Front, typeof(CameraClassQOV_EngineWebcam), 10);
        var rear = new CameraIdentifier("r", "rear", CameraFacing.Rear, typeof(CameraClassQOV_EngineWebcam), 11);
        var usb = new CameraIdentifier("u", "USB:u", CameraFacing.External, typeof(CameraClassQOV_USBWebcam), 50);
        CameraIdentifier[] list = { front, rear, usb, disabled };
        // An index past the end falls back to the first entry (4 of 4 gives front), while a
        // negative index or an empty list gives null.
        Assert.Same(front, CameraClassQOV.GetCameraByIndex(list, list.Length));
        Assert.Null(CameraClassQOV.GetCameraByIndex(list, -1));
        Assert.Null(CameraClassQOV.GetCameraByIndex(Array.Empty<CameraIdentifier>(), 0));
        Assert.Same(rear, CameraClassQOV.GetPreferedDefaultCamera(list));
        Assert.Equal(1, CameraClassQOV.GetBackCameraIndex(list));
        Assert.Same(usb, CameraClassQOV.GetExternalCamera(list));
        Assert.Same(disabled, CameraClassQOV.GetDisabledCamera(list));
        Assert.Null(CameraClassQOV.GetPreferedDefaultCamera(new[] { disabled }));
        // Zero is also the answer when no rear camera exists, so callers cannot read it as proof
        // of one.
        Assert.Equal(0, CameraClassQOV.GetBackCameraIndex(new[] { disabled }));
        Assert.IsType<CameraClassQOV_DummyCamera>(CameraClassQOV.GetCameraClassWithIdentifier(disabled, 640, 480, 30, false));
    }

    [Fact]
    public void A_USB_device_name_gives_its_numbers_and_root_and_a_short_name_is_refused()
    {
        Assert.Equal(0, LibUVC.ParseDeviceName("/dev/bus/usb/001/002", out int bus, out int address, out var usbfs));
        Assert.Equal((2, 1, "//dev/bus/usb/"), (bus, address, usbfs));
        // Failures are told apart by code: -2 for a name with too few parts, -6 for a part that is
        // not a number.
        Assert.Equal(-2, LibUVC.ParseDeviceName("usb/1", out _, out _, out _));
        Assert.Equal(-6, LibUVC.ParseDeviceName("/dev/bus/usb/x/002", out _, out _, out _));
        Assert.False(LibUVC.CheckJpgMarkers(new byte[] { 0xFF, 0xD8, 0xFF, 0xD9 }));
        Assert.True(LibUVC.CheckJpgMarkers(new byte[] { 0xFF, 0xD8, 0, 0xFF, 0xD9 }));
        // YUYV needs two bytes per pixel, 614400 here, and one byte less is refused. MJPEG is
        // compressed, so even 10 bytes pass this size check.
        Assert.False(LibUVC.CheckValidFrameSize(LibUVC.uvc_frame_format.UVC_FRAME_FORMAT_YUYV, 640 * 480 * 2 - 1, 640, 480));
        Assert.True(LibUVC.CheckValidFrameSize(LibUVC.uvc_frame_format.UVC_FRAME_FORMAT_MJPEG, 10, 640, 480));
    }

    [Fact]
    public void The_USB_frame_format_is_the_exact_size_else_the_nearest_width_at_its_lowest_rate()
    {
        var sizes = new[]
        {
            new LibUVC.FrameSize(320, 240, new[] { 30 }),
            new LibUVC.FrameSize(640, 480, new[] { 30, 15, 5 }),
            new LibUVC.FrameSize(1280, 720, new[] { 10 }),
            new LibUVC.FrameSize(1280, 960, new[] { 7 }),
        };
        int w = 640, h = 480, fps = 30;
        Assert.True(LibUVC.ChooseFrameFormat(sizes, ref w, ref h, ref fps));
        // The requested 30 is offered for this size, but the lowest listed rate, 5, is chosen.
        Assert.Equal((640, 480, 5), (w, h, fps));
        w = 1200; h = 700; fps = 30;
        LibUVC.ChooseFrameFormat(sizes, ref w, ref h, ref fps);
        // No entry is 1200 wide. 1280 is 80 away and 640 is 560 away; of the two 1280 entries, the
        // 720 one is expected.
        Assert.Equal((1280, 720, 10), (w, h, fps));
        w = 1; h = 2; fps = 3;
        Assert.False(LibUVC.ChooseFrameFormat(Array.Empty<LibUVC.FrameSize>(), ref w, ref h, ref fps));
        // With nothing to choose from, the call returns false and leaves the caller's values as
        // they were.
        Assert.Equal((1, 2, 3), (w, h, fps));
        int before = LibUVC.forcePermissionRequest;
        Assert.True(LibUVC.CheckHackList(0x0E01, 1, 9, 4));
        Assert.False(LibUVC.CheckHackList(0x0E01, 1, 9, 3));
        // The two calls together raise the static counter by exactly one; it is put back
        // afterwards because it outlives this test.
        Assert.Equal(before + 1, LibUVC.forcePermissionRequest);
        LibUVC.forcePermissionRequest = before;
    }

    [Theory]
    [InlineData("", "identity", false, "")]
    [InlineData("rtspsrc location=x dynamic", "rtspsrc", true, "location=x")]
    [InlineData("videotestsrc is-live=true   pattern=ball", "videotestsrc", false, "is-live=true pattern=ball")]
    [InlineData("capsfilter caps=video/x-raw,width=320 static", "capsfilter", false, "")]
    [InlineData("x a b=c d=e=f", "x", false, "b=c")]
    public void Pipeline_element_settings_parse_into_factory_link_and_properties(string text, string factory, bool dynamic, string parameters)
    {
        var errors = new List<string>();
        var config = GElementConfig.ParseElement(text, false, errors.Add);
        Assert.Equal(factory, config.element);
        Assert.Equal(dynamic, config.dynamicLink);
        Assert.Equal(parameters, string.Join(" ", config.parameters.Select(p => p.key + "=" + p.value)));
        // In the last case "a" has no value and "d=e=f" has two equals signs; each reports one
        // error and is dropped, while "b=c" is kept.
        Assert.Equal(text.Contains("a b") ? 2 : 0, errors.Count);
        // The caps value contains an equals sign of its own yet arrives whole, in its own field
        // and not among the parameters.
        if (text.StartsWith("capsfilter", StringComparison.Ordinal)) Assert.Equal("video/x-raw,width=320", config.caps);
    }
}
