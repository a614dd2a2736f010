/*
 * Loads the main scene as if on a given device and checks which smart-glasses plug-in stays
 * active, what it changes in the settings and how it treats taps, a vendor's library and the
 * dimming button. Device builds the scene with a platform and a model and runs its first two
 * frames, after which the tests look at the result or send input through the shared manual source.
 * Platform, model, screen and input are static state, so a scene is disposed before the next one
 * is built, and Dispose resets the input and the statics at the end.
 */
using System.Numerics;
using Engine;
using Engine.Platform;
using Engine.UI;
using SelvioTests.app;
using SelvioTests.ui;
using SelvioTests.diagnostics;

namespace SelvioTests.devices;

/// <summary>
/// The smart-glasses adaptations as the main scene runs them: each plug-in decides from the device model and
/// the platform at load or first frame, changes the settings in memory and names the device; the screen
/// dimming follows the glasses' button.
/// </summary>
// These tests play an Android device without the phone stand-in behind the Java bridge: the contacts manager's
// address-book read finds no activity there and its routine ends with the bridge's error.
[LogsError("java.lang.NoClassDefFoundError: engine.android.Player")]
public sealed class GlassesPluginTests : IDisposable
{
    private readonly ManualInputSource _input = new();
    /// <summary>
    /// Holds the newest scene only; a test that builds several has to dispose the earlier ones
    /// itself.
    /// </summary>
    private SpineHarness? _h;

    public void Dispose()
    {
        _h?.Dispose();
        Engine.Input.Reset();
        SpineHarness.ResetStatics();
    }

    /// <summary>The main scene of a device with this platform and model, through its first frames.</summary>
    private SpineHarness Device(RuntimePlatform platform, string model, JavaBridge? bridge = null)
    {
        Screen.SetSize(1280, 720);
        // The device is handed over as a callback, not set after construction, because plug-ins
        // may already decide while the scene loads.
        _h = new SpineHarness(start: false, device: () =>
        {
            Application.Platform = platform;
            Application.DeviceModel = model;
            if (bridge != null) JavaBridge.Current = bridge;
        });
        // Set before the first frames run, so that they already read the manual input.
        Engine.Input.SetSource(_input);
        _h.Loop.RunFrames(2);
        return _h;
    }

    /// <summary>
    /// The names of the active plug-ins without their "Plugin" ending, joined by commas; empty when
    /// none stayed. Two at once would give a text such as "Epson,Vuzix" and fail the comparison
    /// with a single name.
    /// </summary>
    private static string Active(Devices d) => string.Join(",", new GlassesPlugin[] { d.Epson, d.GoogleGlass, d.MadGaze, d.Osterhout, d.RealWearPlugin, d.Vuzix }
        .Where(p => p.IsActiveAndEnabled).Select(p => p.GetType().Name.Replace("Plugin", "")));

    /// <summary>
    /// The rows show that case does not matter ("seiko epson embt3" and "EPSON EMBT4" both match),
    /// that the brand alone can be too little ("Epson Moverio" matches nothing) and that a bare
    /// model can be enough ("M400"). The Linux rows carry names of glasses and still expect no
    /// plug-in, since the platform has to fit too.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, "seiko epson embt3", "Epson", "Epson")]
    [InlineData(RuntimePlatform.Android, "Epson Moverio", "", null)]
    [InlineData(RuntimePlatform.Android, "EPSON EMBT4", "Epson", "Epson")]
    [InlineData(RuntimePlatform.Android, "Google GLASS Enterprise", "GoogleGlass", "Google Glass")]
    [InlineData(RuntimePlatform.Android, "Mad Gaze Glow", "MadGaze", null)]
    [InlineData(RuntimePlatform.Android, "RealWear HMT-1", "RealWear", "RealWear")]
    [InlineData(RuntimePlatform.Android, "Vuzix Blade", "Vuzix", "Vuzix")]
    [InlineData(RuntimePlatform.Android, "M400", "Vuzix", "Vuzix")]
    [InlineData(RuntimePlatform.Android, "Pixel 8", "", null)]
    [InlineData(RuntimePlatform.LinuxPlayer, "RealWear HMT-1", "", null)]
    [InlineData(RuntimePlatform.LinuxPlayer, "Vuzix M400", "", null)]
    public void The_model_and_the_platform_choose_the_plug_in_that_stays_and_it_names_the_device(RuntimePlatform platform, string model, string active, string? toast)
    {
        var h = Device(platform, model);
        Assert.Equal(active, Active(h.S.Devices));
        // Other messages of the scene are passed over; the first that is a device name counts. Mad
        // Gaze expects null although its plug-in stays active: it shows none of these names.
        Assert.Equal(toast, h.Errors.Select(e => e.Text).FirstOrDefault(t => t is "Epson" or "Google Glass" or "ODG" or "RealWear" or "Vuzix"));
        if (toast != null) Assert.Contains(h.Errors, e => e.Text == toast && e.Seconds == 5f && !e.Sound);
        // Epson is the exception among the plug-ins expected here: it stays active without the
        // virtual cursor.
        Assert.Equal(active is "GoogleGlass" or "MadGaze" or "RealWear" or "Vuzix", VirtualCursor.isActive);
        Assert.Equal(active == "RealWear", h.S.Devices.RealWear.Owner.ActiveSelf);
        // A static flag that runs opposite to the object's active state checked above.
        Assert.Equal(active != "RealWear", RealWear.disabled);
    }

    /// <summary>
    /// Three devices in turn, each with a scene of its own, so that no setting seen in one can come
    /// from the plug-in of another.
    /// </summary>
    [Fact]
    public void Each_device_gets_the_settings_its_plug_in_gives()
    {
        var h = Device(RuntimePlatform.Android, "epson EMBT3");
        var settings = h.S.Settings;
        // The tooltips take the larger size the switch asks for (the switch itself is used up by the tooltips).
        Assert.True(settings.userSettings!.scaleToolTips || settings.userSettings.tooltipSize == 1.5f);
        Assert.True(settings.videoSettings!.advancedVideoSettings!.lowPerformanceDevice);
        Assert.False(settings.videoSettings.advancedVideoSettings.disableEngineCameraList);
        // Has to come before the next Device call, which replaces the field and sets the static
        // platform and model anew.
        h.Dispose();

        h = Device(RuntimePlatform.Android, "Glass XE");
        var input = h.S.Settings.userSettings!.advancedUserSettings!;
        Assert.Equal((true, true, true, true, 15f), (input.absolutePositionTrackpad, input.disableMouseInput, input.gyroHorizontalAxisZ, input.useGyroForScroll, input.scrollZoneShiftDegrees));
        // None of the four orientations may be left on, so the picture does not turn with the
        // head.
        Assert.False(Screen.AutorotateToPortrait || Screen.AutorotateToPortraitUpsideDown || Screen.AutorotateToLandscapeLeft || Screen.AutorotateToLandscapeRight);
        Assert.True(h.S.Settings.videoSettings!.advancedVideoSettings!.lowPerformanceDevice);
        h.Dispose();

        h = Device(RuntimePlatform.Android, "RealWear Navigator");
        // Differs from the Glass settings above in two shared values: no low-performance mode, and
        // a scroll zone shifted by 45 degrees instead of 15.
        Assert.Equal((1, false, true, 45f), (h.S.Settings.videoSettings!.cameraRotation, h.S.Settings.videoSettings.advancedVideoSettings!.lowPerformanceDevice,
            h.S.Settings.userSettings!.allowNativeRawCameraCapture, h.S.Settings.userSettings.advancedUserSettings!.scrollZoneShiftDegrees));
    }

    [Fact]
    public void On_glass_a_double_tap_clicks_with_the_virtual_cursor_and_single_taps_do_not()
    {
        var h = Device(RuntimePlatform.Android, "Glass EE2");
        var clicks = 0;
        h.S.Shell.Cursor.cursorDownEvent.AddListener(() => clicks++);
        // Waits, then presses and releases in separate frames, so that the scene sees the button
        // down in one frame and up in the next.
        void Tap(double after)
        {
            h.Loop.RunSeconds(after);
            _input.PressMouse(0, new Vector2(10, 10));
            h.Loop.RunFrames(1);
            _input.ReleaseMouse(0, new Vector2(10, 10));
            h.Loop.RunFrames(1);
        }
        Tap(1);
        Assert.Equal(0, clicks);
        Tap(0.5); // 0.3 s or more after the last tap: a single tap again
        Assert.Equal(0, clicks);
        // The tap before was too late to complete a pair but starts a new one, so this tap, about
        // 0.1 s later, makes the double tap and gives the single click.
        Tap(0.1);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_vendor_plug_in_is_kept_in_cursor_mode_and_destroyed_with_the_plug_in_and_a_failing_call_ends_it()
    {
        var vendor = new ScriptedGlassesVendor(OsterhoutPlugin.VendorPluginClass);
        var h = Device(RuntimePlatform.Android, "Osterhout R-7", vendor.Bridge);
        var plugin = h.S.Devices.Osterhout;
        Assert.True(plugin.pluginActive);
        // Only the start-up calls are compared, in their order; later frames may add more.
        Assert.Equal(["getInstance", "init", "isCursorModeOn", "setCursorMode"], vendor.Calls.Take(4));
        h.Loop.RunFrames(3);
        Assert.True(vendor.CursorMode);
        Assert.Contains(h.Errors, e => e.Text == "ODG");
        // Switching the plug-in off has to release the vendor's object as the last call made to
        // it.
        plugin.Enabled = false;
        Assert.Equal("destroy", vendor.Calls[^1]);
        Assert.False(plugin.pluginActive);
        h.Dispose();

        var failing = new ScriptedGlassesVendor(OsterhoutPlugin.VendorPluginClass);
        // A failure in the second start-up call: the plug-in has to switch itself off, and the
        // frames run afterwards show that it neither asks for the cursor mode nor names the
        // device.
        failing.Failing.Add("init");
        h = Device(RuntimePlatform.Android, "Osterhout R-7", failing.Bridge);
        Assert.False(h.S.Devices.Osterhout.pluginActive);
        Assert.False(h.S.Devices.Osterhout.Enabled);
        h.Loop.RunFrames(3);
        Assert.DoesNotContain("isCursorModeOn", failing.Calls);
        Assert.DoesNotContain(h.Errors, e => e.Text == "ODG");
    }

    [Fact]
    public void The_dimming_button_hides_the_interface_behind_its_undo_overlay_and_brings_it_back()
    {
        // A desktop without glasses: the dimming does not depend on a plug-in being active.
        var h = Device(RuntimePlatform.LinuxPlayer, "Desktop");
        var dimming = h.S.Devices.Dimming;
        var camera = h.S.Shell.MainCamera;
        // Kept before the dimming turns the background black, to check later that the very same
        // colour returns.
        var normal = camera.BackgroundColor;
        void Button15()
        {
            // The button and A go down together for one frame and are let go for the next, so that
            // each call counts as a new press.
            _input.Press(KeyCode.Joystick1Button15);
            _input.Press(KeyCode.A);
            h.Loop.RunFrames(1);
            _input.Release(KeyCode.Joystick1Button15);
            _input.Release(KeyCode.A);
            h.Loop.RunFrames(1);
        }
        Button15();
        Assert.True(dimming.dimmed);
        Assert.Equal((0f, false), (dimming.screenDimmingGroup!.Alpha, dimming.screenDimmingGroup.Interactable));
        Assert.Equal((1f, true), (dimming.undoDimming!.Alpha, dimming.undoDimming.Interactable));
        Assert.Equal(new Color(0, 0, 0, 1), camera.BackgroundColor);
        // The interface draws nothing and takes no pointer; the overlay's control undoes the dimming.
        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        // Building the draw list shows both what is drawn and what lies in front at a point, which
        // the alpha values alone do not prove.
        var drawn = new UiDrawList();
        drawn.Build(ApproximateTextMeasurer.Instance);
        Assert.Equal("Undo dimming", drawn.FrontMostAt(centre)?.Owner.Name);
        var ui = dimming.screenDimmingGroup.Owner;
        Assert.DoesNotContain(drawn.Graphics, g => Under(g.Graphic.Owner, ui));
        // A click through the pointer, not a call to the dimming itself, so it also proves that
        // the hidden interface does not catch it.
        new ScreenPointer(_input, h.Loop).Click(centre);
        Assert.False(dimming.dimmed);
        Assert.Equal((1f, true), (dimming.screenDimmingGroup.Alpha, dimming.screenDimmingGroup.Interactable));
        Assert.Equal(0f, dimming.undoDimming.Alpha);
        Assert.Equal(normal, camera.BackgroundColor);
        // From the normal state, the first press dims and the second undoes it, so the button
        // alone can do both.
        Button15();
        Button15();
        Assert.False(dimming.dimmed);
    }

    /// <summary>
    /// Climbs the parents until the root or the top of the tree; the root counts as being under
    /// itself, and null gives false.
    /// </summary>
    private static bool Under(SceneObject? obj, SceneObject root)
    {
        for (; obj != null; obj = obj.Parent)
            if (obj == root) return true;
        return false;
    }
}
