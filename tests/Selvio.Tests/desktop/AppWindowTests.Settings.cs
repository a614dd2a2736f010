using System.Diagnostics;

namespace SelvioTests.desktop;

public sealed partial class AppWindowTests
{
    /// <summary>A new user's registration on the keypad and the name form, until the window carries the user's name.</summary>
    private void RegisterInTheWindow(string display, string window, string phone)
    {
        // The registration keypad: its card in the middle, the accent of its Next button.
        Shows(display, window, "the registration keypad", (Card, 640, 200), (Accent, 600, 624));
        // The window has the size the application asked for (1280 x 800 on this screen), not a default.
        var geometry = X(display, "xdotool", "getwindowgeometry", window);
        Assert.Contains("1280x800", geometry);
        X(display, "xdotool", "mousemove", "--window", window, "700", "258", "click", "1");
        X(display, "xdotool", "type", "--delay", "30", phone);
        X(display, "xdotool", "key", "Return");
        var code = WaitUntil(() => _server.State.LastCodeFor(phone), "code texted to " + phone);
        RealTime.Pass(5000, "the keypad turns to the code a second or two later, and takes Enter 1.5 s after");
        X(display, "xdotool", "type", "--delay", "30", code);
        X(display, "xdotool", "key", "Return");
        Shows(display, window, "the name form", (Card, 640, 300), (Accent, 600, 520));
        X(display, "xdotool", "type", "--delay", "30", "Ada");
        X(display, "xdotool", "key", "Tab");
        X(display, "xdotool", "type", "--delay", "30", "Alpha");
        X(display, "xdotool", "mousemove", "--window", window, "640", "520", "click", "1");
        WaitUntil(() => X(display, "xdotool", "search", "--name", "Ada Alpha - Selvio") is { Length: > 0 } found ? found : null, "window titled with the user's name");
    }

    // Places on the settings page in a 1280 x 800 window.
    private static readonly (int X, int Y) SettingsWorkflow = (870, 505), UserSettingsRow = (640, 202), CloseSettings = (964, 80),
        TargetFolder = (790, 438), LaunchOnBootSwitch = (960, 648);

    /// <summary>Pixels of the accent in the box around a switch: many while it is on.</summary>
    private static int AccentPixels((int Width, int Height, byte[] Rgb) frame, (int X, int Y) at) =>
        Count(frame, at, 26, (r, g, b) => b > 180 && r < 100 && g > 90 && g < 170);

    private static void Wheel(string display, string window, string button, int notches) =>
        X(display, "xdotool", "mousemove", "--window", window, "640", "500", "click", "--repeat", notches.ToString(), button);

    private void OpenUserSettings(string display, string window)
    {
        Click(display, window, SettingsWorkflow);
        Shows(display, window, "the settings page", (Card, 300, 700));
        RealTime.Pass(500, "the window takes the input on its next frames");
        Click(display, window, UserSettingsRow);
        RealTime.Pass(800, "the window takes the input on its next frames");
    }

    /// <summary>
    /// The settings file of a data folder, deciphered with the key the application derives for that folder; null
    /// while it does not load.
    /// </summary>
    private static UserSettingsContainer? ReadSettingsAsTheApplication(string data)
    {
        var (overridden, folder) = (InitializationManager.DeviceIdentifierOverride, Engine.Application.PersistentDataPath);
        try
        {
            (InitializationManager.DeviceIdentifierOverride, Engine.Application.PersistentDataPath) = (null, data);
            var status = UserSettingsFile.Load<UserSettingsContainer>(UserSettingsFile.PathIn(data), InitializationManager.GetUniqueIdentifier(false), out var container);
            return status == UserSettingsLoadStatus.Loaded ? container : null;
        }
        finally
        {
            (InitializationManager.DeviceIdentifierOverride, Engine.Application.PersistentDataPath) = (overridden, folder);
        }
    }

    [Fact]
    public void A_setting_changed_with_the_mouse_and_one_typed_with_the_keys_are_there_after_a_restart()
    {
        const string phone = "+4915170000031", folder = "/tmp/selvio-window-exports";
        var (xvfb, display) = XDisplay.Server("1600x1000x24");
        Process? app = null;
        var data = DataFolder("settings");
        try
        {
            var said = new System.Text.StringBuilder();
            app = XDisplay.Start("dotnet", [UiDemoRunTests.FindDesktopBuild(), "--data", data], display, said);
            var window = XDisplay.Window(display, "Selvio", app, said);
            X(display, "xdotool", "windowmove", window, "0", "0");
            RegisterInTheWindow(display, window, phone);
            OpenUserSettings(display, window);

            // Keys: the export folder typed over the old one, Enter ends the edit.
            Click(display, window, TargetFolder);
            RealTime.Pass(300, "the field has the focus from the next frame on");
            X(display, "xdotool", "key", "--delay", "100", "ctrl+a");
            RealTime.Pass(300, "the window takes the input on its next frames");
            X(display, "xdotool", "type", "--delay", "30", folder);
            X(display, "xdotool", "key", "Return");
            // Mouse: down the page with the wheel to the switch, which turns on.
            Wheel(display, window, "5", 15);
            RealTime.Pass(800, "the window draws the new state before the picture is taken");
            var before = AccentPixels(Grab(display, window), LaunchOnBootSwitch);
            Click(display, window, LaunchOnBootSwitch);
            Save(FrameWhere(display, window, f => AccentPixels(f, LaunchOnBootSwitch) > before + 200, "the switch on"), "settings-changed");
            var closed = RealTime.UtcNow.AddSeconds(-0.2);
            Click(display, window, CloseSettings);

            // Closing the page wrote the file: read it as the application does, once it has been replaced.
            var settingsFile = UserSettingsFile.PathIn(data);
            var stored = WaitUntil(() => File.Exists(settingsFile) && File.GetLastWriteTimeUtc(settingsFile) > closed ? ReadSettingsAsTheApplication(data) : null,
                "the settings file written on closing");
            Assert.True(stored.settings!.boolDictionary["/userSettingslaunchOnBoot"]);
            Assert.Equal(folder, stored.settings!.stringDictionary["/userSettingsmediaExportRootFolder"]);

            CloseWindow(display, window);
            Assert.True(app.WaitForExit(30000), "the application did not end after its window was closed");
            app.Dispose();

            // A new start of the application logs in and shows the switch on.
            said.Clear();
            app = XDisplay.Start("dotnet", [UiDemoRunTests.FindDesktopBuild(), "--data", data], display, said);
            window = XDisplay.Window(display, "Ada Alpha - Selvio", app, said);
            X(display, "xdotool", "windowmove", window, "0", "0");
            Shows(display, window, "the workflow panel", (Accent, 870, 505));
            OpenUserSettings(display, window);
            Wheel(display, window, "5", 15);
            Save(FrameWhere(display, window, f => AccentPixels(f, LaunchOnBootSwitch) > before + 200, "the switch still on after the restart"), "settings-restarted");
        }
        finally
        {
            if (app is { HasExited: false }) app.Kill(entireProcessTree: true);
            app?.Dispose();
            if (!xvfb.HasExited) xvfb.Kill();
            xvfb.Dispose();
        }
    }
}
