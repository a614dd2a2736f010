using SelvioTests.app;
using Xunit;

namespace SelvioTests.diagnostics;

/// <summary>The realtime debug panel as the main scene builds it: it follows its switch and shows the overlays that are switched on.</summary>
public sealed class DebugPanelTests : IDisposable
{
    private readonly SpineHarness _h = new();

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
}
