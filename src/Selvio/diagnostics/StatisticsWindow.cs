using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Checksums;
using Engine;
using Engine.UI;

/// <summary>
/// The connection statistics panel: online state, the ping history as a bar graph refreshed every second,
/// the network grade that the status bar follows, the link test on request with its graded results, and
/// the network analysis report that is saved to the media exports and offered by e-mail.
/// </summary>
public class StatisticsWindow : Behaviour
{
    public delegate void QualityChanged(NetworkQuality quality);

    /// <summary>Raised with the grade on every graph refresh once there is something to grade.</summary>
    public static event QualityChanged? onQualityChanged;

    // Results of the last link test, written by its worker and read here once it ended.
    public static float roundtrip, bwDownload, bwUpload, jitterDown, jitterUp;

    /// <summary>The measurements of the last link test that failed: they are shown as failed, not as numbers.</summary>
    public static LinkTestPhases failedPhases;

    public const int GRAPHHEIGHT = 100;
    public const string FailedText = "failed";

    public static readonly Color green = new(0, 1, 0, 1), yellow = new(1, 0.92156863f, 0.015686275f, 1), red = new(1, 0, 0, 1),
        black = new(0, 0, 0, 1), grey = new(0.5f, 0.5f, 0.5f, 1);

    public Label? connectionText, qualityText, bwUpText, bwDownText, latencyText, variationUpText, variationDownText;
    /// <summary>The test's current phase while it runs; empty otherwise.</summary>
    public Label? phaseText;
    /// <summary>The ping graph: one bar per history entry, its height the grade, its colour the grade's.</summary>
    public Graph? pingGraph;
    public SceneObject? histogramVisualization;
    public Button? networkCheckButton, networkProbeShareButton;
    public Graphic? networkCheckButtonRaycast, networkProbeShareRaycastTarget;
    public Color selvioCyan = new(0, 190 / 255f, 1, 1);
    /// <summary>The ping history drawn last; "no ping yet" until the first copy.</summary>
    public float[] workarray = CreateWorkArray();
    public string networkProbeResultsToShare = "";
    public string analyticsExportFilePath = "";
    /// <summary>Where the support e-mail goes; set by the scene from the deployment's configuration.</summary>
    public string supportEmailAddress = "";

    private float[] _barHeights = new float[NetworkStatistics.HISTORYSAMPLES];
    private Color[] _barColors = new Color[NetworkStatistics.HISTORYSAMPLES];
    private GraphSeries? _bars;
    private bool _started;

    /// <summary>Whether the window has started: its buttons are connected and its refresh runs.</summary>
    public bool Started => _started;

    private static Action<Uri>? _openUrl;

    /// <summary>Opens the e-mail draft (a "mailto:" address) with the platform's opener.</summary>
    public static Action<Uri> OpenUrl { get => Hook.Wired(_openUrl, nameof(StatisticsWindow)); set => _openUrl = value; }

    private static float[] CreateWorkArray()
    {
        var array = new float[NetworkStatistics.HISTORYSAMPLES];
        Array.Fill(array, NetworkStatistics.pingUninitializedValue);
        return array;
    }

    // ---- grades ----

    public static float MapPingToQuality(float p) => p switch
    {
        -1 => 0,
        < 100 => 4 + (100 - p) / 100,
        < 250 => 3 + (250 - p) / 150,
        < 500 => 2 + (500 - p) / 250,
        < 1000 => 1 + (1000 - p) / 500,
        _ => MathF.Max(0, (1500 - p) / 500),
    };

    public static float MapJitterToQuality(float j) => j switch
    {
        < 60 => 4 + (60 - j) / 60,
        < 120 => 3 + (120 - j) / 60,
        < 240 => 2 + (240 - j) / 120,
        < 540 => 1 + (540 - j) / 300,
        _ => MathF.Max(0, (1000 - j) / 460),
    };

    public static NetworkQuality MapGraphQualityToEnum(int quality)
    {
        if (!InitializationManager._isConnected) return NetworkQuality.Insufficient;
        return quality switch
        {
            > 3 => NetworkQuality.Excellent,
            3 => NetworkQuality.Good,
            2 => NetworkQuality.Mediocre,
            1 => NetworkQuality.Poor,
            _ => NetworkQuality.Insufficient,
        };
    }

    public Color MapGraphQualityToColor(int quality) => quality switch
    {
        > 3 => selvioCyan,
        3 => green,
        2 => yellow,
        1 => red,
        _ => black,
    };

    public static string AddLeftPad(int number, int padding) => number.ToString(CultureInfo.InvariantCulture).PadLeft(padding);

    /// <summary>
    /// The grade of a drawn history: the mean grade of the periods that measured a ping, offline always
    /// Insufficient; null when nothing was measured yet, so nobody is told "Excellent" about a link never
    /// seen. Periods without a ping (the heartbeat pings every few seconds) do not count either way.
    /// </summary>
    public static NetworkQuality? GradeHistory(ReadOnlySpan<float> history)
    {
        if (!InitializationManager._isConnected) return NetworkQuality.Insufficient;
        float sum = 0;
        int measured = 0;
        foreach (var p in history)
        {
            if (p is NetworkStatistics.pingUninitializedValue or NetworkStatistics.pingErrorValue) continue;
            sum += MapPingToQuality(p);
            measured++;
        }
        return measured == 0 ? null : MapGraphQualityToEnum((int)(sum / measured));
    }

    // ---- life ----

    /// <summary>A window made from a template draws and remembers on its own.</summary>
    protected override void OnCloned()
    {
        base.OnCloned();
        workarray = CreateWorkArray();
        _barHeights = new float[NetworkStatistics.HISTORYSAMPLES];
        _barColors = new Color[NetworkStatistics.HISTORYSAMPLES];
        _bars = null;
    }

    protected override void OnStart()
    {
        _started = true;
        if (networkCheckButton != null) networkCheckButton.Clicked += LaunchNetworkProbe;
        if (networkProbeShareButton != null)
        {
            networkProbeShareButton.Clicked += ShareNetworkProbeResults;
            // Nothing to share before a check has run.
            networkProbeShareButton.Interactable = networkProbeResultsToShare.Length > 0;
        }
        if (pingGraph != null)
        {
            (pingGraph.MinValue, pingGraph.MaxValue, pingGraph.Slots) = (0, 1, NetworkStatistics.HISTORYSAMPLES);
            (pingGraph.LabelWidth, pingGraph.BarFraction) = (0, 0.8f);
            pingGraph.XLabels = new[] { "2 min ago", "now" };
            _bars = pingGraph.Series.Count > 0 ? pingGraph.Series[0] : pingGraph.AddSeries(GraphKind.Bars, NetworkStatistics.HISTORYSAMPLES, grey);
        }
        FlushQualityValues();
        // Through the label's translator, which would otherwise put its last text back when the window reopens.
        Show(qualityText, "-", grey);
        Resume();
    }

    protected override void OnActivate()
    {
        if (_started) Resume();
    }

    /// <summary>
    /// The window's routines end whenever it is hidden (the settings page closing): each showing starts the
    /// refresh again, and a check that was under way is seen to its end.
    /// </summary>
    private void Resume()
    {
        StartRoutine(RefreshRoutine());
        if (Checking) StartRoutine(FinishCheck());
    }

    protected override void OnUpdate()
    {
        if (phaseText != null) phaseText.Text = NetworkLinkTest.BWtestRunning ? NetworkLinkTest.GetMeasuringPhase() + " …" : "";
    }

    private IEnumerator RefreshRoutine()
    {
        while (true)
        {
            histogramVisualization?.SetActive(true);
            bool online = InitializationManager._isConnected;
            Show(connectionText, online ? "Online" : "Offline", online ? green : red);
            UpdateGraphs();
            yield return new WaitSeconds(1);
        }
    }

    /// <summary>Tells the grade of the history drawn last, then draws the engine's newest history.</summary>
    public void UpdateGraphs()
    {
        if (GradeHistory(workarray) is { } grade) onQualityChanged?.Invoke(grade);
        if (!HasOwner || !Owner.ActiveInHierarchy) return;
        NetworkStatistics.GetPingHistory(workarray);
        if (_bars == null) return;
        for (int i = 0; i < NetworkStatistics.HISTORYSAMPLES; i++)
        {
            int x = NetworkStatistics.HISTORYSAMPLES - 1 - i;
            float p = workarray[i];
            if (p == NetworkStatistics.pingUninitializedValue) FillBar(x, 0, grey);
            else
            {
                float g = MapPingToQuality(p);
                FillBar(x, g / 5, MapGraphQualityToColor((int)g));
            }
        }
        _bars.Clear();
        for (int x = 0; x < NetworkStatistics.HISTORYSAMPLES; x++) _bars.Add(_barHeights[x], _barColors[x]);
    }

    /// <summary>Sets bar <paramref name="xpos"/> (0 the oldest, 119 the newest) to a height from 0 to 1.</summary>
    public void FillBar(int xpos, float val, Color c)
    {
        // Every bar shows at least a sliver: an entry is never mistaken for a gap in the graph.
        _barHeights[xpos] = MathF.Max(val, 1f / GRAPHHEIGHT);
        _barColors[xpos] = c;
    }

    /// <summary>The bars as drawn last (oldest first); for tests and screenshots.</summary>
    public (float Height, Color Color) BarAt(int xpos) => (_barHeights[xpos], _barColors[xpos]);

    private static void Show(Label? label, string text, Color color, bool translate = true)
    {
        if (label == null) return;
        if (translate) CustomField.Display(label, text);
        else label.Text = text;
        label.Color = color;
    }

    public void FlushQualityValues()
    {
        Show(variationDownText, "D - ms ", grey);
        Show(variationUpText, "U - ms ", grey);
        Show(latencyText, "- ms", grey);
        Show(connectionText, "Online", green);
        Show(bwUpText, "- kbps", grey);
        Show(bwDownText, "- kbps", grey);
        Show(qualityText, "Analysing", grey);
    }

    // ---- the check ----

    public void LaunchNetworkProbe() => StartRoutine(CheckRoutine());

    private void SetButtons(bool usable)
    {
        foreach (var button in new[] { networkCheckButton, networkProbeShareButton })
            if (button != null) button.Interactable = usable;
        foreach (var target in new[] { networkCheckButtonRaycast, networkProbeShareRaycastTarget })
            if (target != null) target.RaycastTarget = usable;
    }

    /// <summary>Whether a check is under way in this window (its buttons wait for it).</summary>
    public bool Checking { get; private set; }

    private IEnumerator CheckRoutine()
    {
        if (Checking) return Enumerable.Empty<object>().GetEnumerator();
        Checking = true;
        SetButtons(false);
        FlushQualityValues();
        if (!NetworkLinkTest.BWtestRunning) NetworkLinkTest.RunTestInThread();
        return FinishCheck();
    }

    private IEnumerator FinishCheck()
    {
        while (NetworkLinkTest.BWtestRunning) yield return null;
        CalculateQualityValues();
        SaveReport();
        SetButtons(true);
        Checking = false;
    }

    private void SaveReport()
    {
        var user = Settings.instance?.userSettings;
        if (user?.advancedUserSettings is not { saveNetworkStatistics: true }) return;
        var resources = Selvio.wsSesMngr?.currentSession?.sessionResources;
        if (resources == null || resources.IsMediaExportFolderEmpty(true)) return;
        try
        {
            var file = resources.GetExportMediaFilePath(MediaType.Network) + ".txt";
            analyticsExportFilePath = file;
            PrivateFiles.WriteAllText(file, networkProbeResultsToShare);
            CoreEventNotificationClass.CallCoreEventNotification(new UserFacingText("Network statistics saved to Selvio Media Exports!"), 5, false);
            // Where the report went is news, not an error: it follows the saved notice as a notice.
            CoreEventNotificationClass.CallCoreEventNotification(new UserFacingText("File: {0}", Path.GetFileName(file)), 2, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            DebugLog.LogWarning("network report not saved: " + e.Message);
        }
    }

    private static string Translated(Label? label) => label?.Text ?? "";

    public void CalculateQualityValues()
    {
        var failed = failedPhases;
        bool jitterDownFailed = failed.HasFlag(LinkTestPhases.DownloadJitter), jitterUpFailed = failed.HasFlag(LinkTestPhases.UploadJitter);
        float down = jitterDown < 0 ? -1 : jitterDown, up = jitterUp < 0 ? -1 : jitterUp;
        ShowJitter(variationDownText, "D: {0} ms", down, jitterDownFailed);
        ShowJitter(variationUpText, "U: {0} ms", up, jitterUpFailed);

        bool pingFailed = failed.HasFlag(LinkTestPhases.Ping);
        int latency = (int)roundtrip;
        if (pingFailed) Show(latencyText, "Latency test " + FailedText, grey);
        else Show(latencyText, "{0} ms".Replace("{0}", latency.ToString(CultureInfo.InvariantCulture)), latency < 100 ? selvioCyan : latency < 250 ? green : latency < 500 ? yellow : latency < 1000 ? red : grey);

        int upKbps = (int)(bwUpload * 8 / 1024), downKbps = (int)(bwDownload * 8 / 1024);
        bool upFailed = failed.HasFlag(LinkTestPhases.Upload), downFailed = failed.HasFlag(LinkTestPhases.Download);
        ShowBandwidth(bwUpText, upKbps, upFailed);
        ShowBandwidth(bwDownText, downKbps, downFailed);

        var grade = Grade(upKbps, downKbps, latency, upFailed || downFailed || pingFailed);
        Show(qualityText, grade.ToString(), grade switch
        {
            NetworkQuality.Excellent => selvioCyan,
            NetworkQuality.Good => green,
            NetworkQuality.Mediocre => yellow,
            NetworkQuality.Poor => red,
            _ => grey,
        });
        networkProbeResultsToShare = ComposeReport(DateTime.Now, InitializationManager._userName, Application.Version, InitializationManager.selvioVersion,
            InitializationManager._binaryPath ?? "", InitializationManager.GetDevicePlatform(), InitializationManager.DeviceModel(),
            System.Runtime.InteropServices.RuntimeInformation.OSDescription, InitializationManager._userId,
            Translated(qualityText), Translated(bwDownText), Translated(bwUpText), Translated(latencyText), Translated(variationDownText) + Translated(variationUpText));
    }

    /// <summary>
    /// The class of a link test's results, first match wins. A phase that failed measured nothing: the link
    /// cannot be called better than Insufficient on it.
    /// </summary>
    public static NetworkQuality Grade(int upKbps, int downKbps, int latencyMs, bool measurementFailed = false)
    {
        if (measurementFailed || upKbps < 128 || downKbps < 128 || latencyMs > 1000) return NetworkQuality.Insufficient;
        if (upKbps < 256 || downKbps < 256 || latencyMs > 500) return NetworkQuality.Poor;
        if (upKbps < 512 || downKbps < 512 || latencyMs > 250) return NetworkQuality.Mediocre;
        if (upKbps < 1024 || downKbps < 1024 || latencyMs > 100) return NetworkQuality.Good;
        return NetworkQuality.Excellent;
    }

    private void ShowJitter(Label? label, string format, float jitter, bool failed)
    {
        if (failed)
        {
            Show(label, format.Replace("{0} ms", FailedText), grey);
            return;
        }
        Show(label, format.Replace("{0}", jitter.ToString(CultureInfo.InvariantCulture)),
            jitter < 60 ? selvioCyan : jitter < 120 ? green : jitter < 240 ? yellow : jitter < 540 ? red : grey);
    }

    private void ShowBandwidth(Label? label, int kbps, bool failed)
    {
        if (failed)
        {
            Show(label, FailedText, grey);
            return;
        }
        Show(label, "{0} kbps".Replace("{0}", kbps.ToString(CultureInfo.InvariantCulture)),
            kbps > 1024 ? selvioCyan : kbps > 512 ? green : kbps > 256 ? yellow : kbps > 128 ? red : grey);
    }

    /// <summary>The user identifier of the report: Fletcher-32 of the SHA-256 of the user's id in upper-case hexadecimal.</summary>
    public static uint ReportUserIdentifier(string userId) =>
        new FletcherChecksum().GetChecksum32(Convert.ToHexString(SHA256.HashData(Encoding.ASCII.GetBytes(userId ?? ""))));

    /// <summary>The first label of the server's host: the binary base between its 9th character and its first ".", upper-cased.</summary>
    public static string ServerLabel(string binaryBase)
    {
        if (binaryBase.Length <= 8) return "";
        int dot = binaryBase.IndexOf('.', 8);
        return dot < 0 ? "" : binaryBase[8..dot].ToUpperInvariant();
    }

    public static string ComposeReport(DateTime now, string userName, string version, string selvioVersion, string binaryBase, string platform,
        string device, string os, string userId, string quality, string bandwidthDown, string bandwidthUp, string latency, string jitter)
    {
        var nl = Environment.NewLine;
        var c = CultureInfo.InvariantCulture;
        var b = new StringBuilder();
        b.Append("SELVIO Network Analysis Results").Append(nl);
        b.Append("Time: ").Append(now.ToString("dddd", c)).Append(' ').Append(now.ToString("dd-MM-yyyy", c)).Append(" at ").Append(now.ToString("HH:mm:ss", c)).Append('s').Append(nl);
        b.Append(nl);
        b.Append("User: ").Append(userName).Append(nl);
        b.Append("Version: ").Append(version).Append(" (").Append(selvioVersion).Append(')').Append(nl);
        b.Append("Server: ").Append(ServerLabel(binaryBase)).Append(nl);
        b.Append("Platform: ").Append(platform.ToUpperInvariant()).Append(nl);
        b.Append("Device: ").Append(device).Append(nl);
        b.Append("OS: ").Append(os).Append(nl);
        b.Append("Identifier: ").Append(ReportUserIdentifier(userId).ToString(c)).Append(nl);
        b.Append(nl);
        b.Append("Quality: ").Append(quality).Append(nl);
        b.Append("Bandwidth D: ").Append(bandwidthDown).Append(nl);
        b.Append("Bandwidth U: ").Append(bandwidthUp).Append(nl);
        b.Append("Latency: ").Append(latency).Append(nl);
        b.Append("Jitter: ").Append(jitter).Append(nl);
        b.Append(nl);
        uint checksum = new FletcherChecksum().GetChecksum32(b.ToString());
        b.Append("Checksum: ").Append(checksum.ToString(c)).Append(nl);
        b.Append("Tags: #NetworkAnalysis").Append(nl);
        b.Append(nl);
        b.Append("User feedback:").Append(nl);
        b.Append("Additional details...").Append(nl);
        return b.ToString();
    }

    /// <summary>Whether a report's checksum line matches the text above it.</summary>
    public static bool ReportChecksumHolds(string report)
    {
        int at = report.IndexOf("Checksum: ", StringComparison.Ordinal);
        if (at < 0) return false;
        int end = report.IndexOfAny(new[] { '\r', '\n' }, at);
        return uint.TryParse(report.AsSpan(at + 10, (end < 0 ? report.Length : end) - at - 10), NumberStyles.None, CultureInfo.InvariantCulture, out var value) &&
               value == new FletcherChecksum().GetChecksum32(report[..at]);
    }

    public void ShareNetworkProbeResults()
    {
        var c = CultureInfo.InvariantCulture;
        string subject = "SELVIO Network Analysis - " + InitializationManager._userName + " (" + DateTime.Now.ToString("dd-MM-yyyy", c) + ")";
        string address = "mailto:" + supportEmailAddress + "?Subject=" + Uri.EscapeDataString(subject) + "&body=" + Uri.EscapeDataString(networkProbeResultsToShare);
        try
        {
            if (Uri.TryCreate(address, UriKind.Absolute, out var uri)) OpenUrl(uri);
            else DebugLog.LogWarning("the network report's e-mail address is not well-formed");
        }
        catch (Exception e) when (e is not HookNotWiredException)
        {
            DebugLog.LogWarning("the network report's e-mail could not be opened: " + e.Message);
        }
        networkProbeResultsToShare = "";
        if (networkProbeShareButton != null) networkProbeShareButton.Interactable = false;
        if (networkProbeShareRaycastTarget != null) networkProbeShareRaycastTarget.RaycastTarget = false;
    }
}
