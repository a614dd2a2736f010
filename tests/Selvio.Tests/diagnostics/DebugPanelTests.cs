using SelvioTests.app;
using Xunit;

namespace SelvioTests.diagnostics;

/// <summary>The realtime debug panel as the main scene builds it: it follows its switch and shows the overlays that are switched on.</summary>
public sealed class DebugPanelTests : IDisposable
{
    private SpineHarness _h = new();

    public void Dispose()
    {
        AudioScreenDebug.vadSilenceMode = AudioScreenDebug.speakerphoneFilter = false;
        _h.Dispose();
    }

    [Fact]
    public void The_panel_shows_the_switched_on_overlays_live_and_hides_with_its_switch()
    {
        var debug = _h.S.Settings.debugSettings!;
        var panel = _h.S.Diagnostics.Panel;
        _h.Loop.RunFrames(2);
        Assert.False(panel.debugUIPanel!.ActiveSelf);

        (debug.showRealtimeDebugUI, debug.networkScreenDebug, debug.audioScreenDebug) = (true, true, true);
        AudioScreenDebug.speakerphoneFilter = true; // the playback ring's flag
        _h.Loop.RunFrames(2);
        Assert.True(panel.debugUIPanel.ActiveInHierarchy);
        var text = panel.output!.Text;
        Assert.Contains("Ping: ", text);
        Assert.Contains("Network quality: ", text);
        Assert.Contains("Speakerphone: True", text);
        Assert.DoesNotContain("Render: ", text); // the frame-rate overlay is off

        debug.showRealtimeDebugUI = false;
        _h.Loop.RunFrames(1);
        Assert.False(panel.debugUIPanel.ActiveSelf);
    }

    [Fact]
    public void The_shown_panel_lets_the_pointer_through_to_what_lies_under_it()
    {
        Engine.Screen.SetSize(1280, 720);
        var input = new Engine.ManualInputSource();
        Engine.Input.SetSource(input);
        try
        {
            var debug = _h.S.Settings.debugSettings!;
            debug.showRealtimeDebugUI = debug.fpsScreenDebug = true;
            QOV.Activities.ActivityManager.ShowWorkflowUi.Invoke(true);
            _h.Loop.RunSeconds(0.5);
            var panel = SelvioTests.ui.ScreenPointer.OnScreen(_h.S.Diagnostics.Panel.debugUIPanel!);
            var entry = SelvioTests.ui.ScreenPointer.OnScreen(_h.S.Screens.Controls.SettingsWorkflow.Owner);
            var under = new System.Numerics.Vector2(Math.Clamp(entry.Center.X, panel.XMin + 1, panel.XMax - 1), entry.Center.Y);
            Assert.True(panel.Contains(under) && entry.Contains(under), "the workflow entry lies under the panel");
            new SelvioTests.ui.ScreenPointer(input, _h.Loop).Click(under);
            _h.Loop.RunSeconds(0.5);
            Assert.True(_h.S.SettingsPage.Page.ActiveInHierarchy);
        }
        finally
        {
            Engine.Input.Reset();
        }
    }

    [Fact]
    public void A_restart_starts_with_the_overlays_off_and_the_levels_in_their_range()
    {
        // A development build, which saves the development settings.
        var configuration = SpineHarness.Configuration();
        configuration.DevelopmentBuild = true;
        _h.Dispose();
        _h = new SpineHarness(configuration: configuration);
        var debug = _h.S.Settings.debugSettings!;
        (debug.showRealtimeDebugUI, debug.audioScreenDebug, debug.networkScreenDebug, debug.fpsScreenDebug, debug.streamerScreenDebug) = (true, true, true, true, true);
        var container = new UserSettingsContainer();
        _h.S.SettingsRenderer.SaveSettings(container, fromUI: false, reset: false);
        container.settings!.intDictionary["/debugSettingsnetworkRequestDebugLevel"] = 7;
        container.settings.intDictionary["/debugSettingserrorDebugLevel"] = -2;
        _h.Dispose();
        _h = new SpineHarness(start: false, configuration: configuration);
        Directory.CreateDirectory(Path.GetDirectoryName(InitializationManager.UserSettingsPath)!);
        UserSettingsFile.Save(InitializationManager.UserSettingsPath, InitializationManager.GetUniqueIdentifier(false), container);
        _h.Loop.Step();
        _h.Loop.RunSeconds(1);
        var loaded = _h.S.Settings.debugSettings!;
        Assert.True(loaded.showRealtimeDebugUI); // the panel's own switch is a kept development setting
        Assert.Equal((false, false, false, false), (loaded.audioScreenDebug, loaded.networkScreenDebug, loaded.fpsScreenDebug, loaded.streamerScreenDebug));
        Assert.Equal((3, 1), (loaded.networkRequestDebugLevel, loaded.errorDebugLevel));
    }
}
