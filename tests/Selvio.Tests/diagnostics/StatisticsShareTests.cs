/*
 * Drives the network analyser inside the settings page of a whole client, from opening it to
 * sharing its report. Each test gets its own SpineHarness with a RecordingDesktop, which keeps the
 * opened addresses for the test to inspect. User actions are button events invoked directly, and
 * the harness loop must then run some frames or seconds before their effect is checked.
 */
using QOV.Activities;
using SelvioTests.app;
using Xunit;

namespace SelvioTests.diagnostics;

/// <summary>Sharing the network report from the settings page's analyser: an e-mail draft through the desktop.</summary>
public sealed class StatisticsShareTests : IDisposable
{
    private readonly RecordingDesktop _desktop = new();
    private readonly SpineHarness _h;

    public StatisticsShareTests() => _h = new SpineHarness(desktop: _desktop);

    public void Dispose() => _h.Dispose();

    private StatisticsWindow OpenStatistics()
    {
        // If the analyser is already among the rows it is returned as it is; otherwise the network
        // row's button is pressed and three more frames let it appear.
        ActivityManager.ShowSettingsUi.Invoke(true);
        _h.Loop.RunFrames(3);
        if (_h.S.SettingsPage.Rows.GetComponentInChildren<StatisticsWindow>() is { } shown) return shown;
        var networkRow = _h.S.SettingsPage.Rows.Children.Last(r => r.Name == "Network Settings");
        networkRow.FindChild("Button")!.GetComponent<Engine.UI.Button>()!.OnClick.Invoke();
        _h.Loop.RunFrames(3);
        return _h.S.SettingsPage.Rows.GetComponentInChildren<StatisticsWindow>()!;
    }

    [Fact]
    public void After_the_settings_close_and_reopen_the_graph_follows_the_pings_and_the_quality_waits_for_a_check()
    {
        using var clock = new StatisticsClock();
        var window = OpenStatistics();
        Assert.Equal("-", window.qualityText!.Text);
        _h.S.SettingsPage.Close.OnClick.Invoke();
        _h.Loop.RunSeconds(1);
        Assert.False(window.Owner.ActiveInHierarchy);

        // Reopening must give the same window instance, so whatever it held before closing could
        // show up again; the next two checks expect no grade and a grey newest bar.
        Assert.Same(window, OpenStatistics());
        Assert.Equal("-", window.qualityText.Text);
        Assert.Equal(StatisticsWindow.grey, window.BarAt(119).Color);
        NetworkStatistics.UpdatePing("Other", 50, NETWORKSTAT_DIRECTION.SEND, 100);
        clock.Period();
        // Nothing calls UpdateGraphs here: the running loop has to bring the new ping into the
        // rightmost bar, which shows that updates resume after reopening.
        _h.Loop.RunSeconds(1.1);
        Assert.Equal(window.selvioCyan, window.BarAt(119).Color);
    }

    [Fact]
    public void The_share_button_opens_a_mail_draft_to_support_with_the_report_and_then_has_nothing_left_to_share()
    {
        ActivityManager.ShowSettingsUi.Invoke(true);
        _h.Loop.RunFrames(3);
        var networkRow = _h.S.SettingsPage.Rows.Children.Last(r => r.Name == "Network Settings");
        networkRow.FindChild("Button")!.GetComponent<Engine.UI.Button>()!.OnClick.Invoke();
        _h.Loop.RunFrames(3);
        var window = _h.S.SettingsPage.Rows.GetComponentInChildren<StatisticsWindow>()!;
        Assert.True(window.Started);

        // As a finished check leaves it.
        window.networkProbeResultsToShare = "Quality: Good & more\r\n";
        window.networkProbeShareButton!.Interactable = true;
        window.networkProbeShareButton.OnClick.Invoke();

        var draft = Assert.Single(_desktop.Opened);
        Assert.Equal("mailto", draft.Scheme);
        // OriginalString keeps the percent escapes as they were written. Only the subject's fixed
        // beginning is compared, up to the dash and space.
        Assert.StartsWith("mailto:" + SpineHarness.Configuration().SupportEmailAddress + "?Subject=SELVIO%20Network%20Analysis%20-%20", draft.OriginalString);
        // An unescaped & would end the body parameter early, so it must arrive as %26, and the
        // line break as %0D%0A.
        Assert.EndsWith("&body=Quality%3A%20Good%20%26%20more%0D%0A", draft.OriginalString);
        Assert.Equal("", window.networkProbeResultsToShare);
        Assert.False(window.networkProbeShareButton.Interactable);
    }
}
