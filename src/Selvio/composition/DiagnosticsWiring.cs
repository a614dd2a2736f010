using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The network diagnostics in the main scene: the grade publisher that keeps the status bar's network icon
/// following the ping history while no statistics panel is open, the four debug overlays and the realtime
/// debug panel that shows them, and the statistics panel's e-mail opener.
/// </summary>
public sealed class DiagnosticsWiring
{
    public StatisticsWindow GradePublisher = null!;
    public AudioScreenDebug Audio = null!;
    public FpsScreenDebug Fps = null!;
    public NetworkScreenDebug Network = null!;
    public StreamerScreenDebug Streamer = null!;
    public DebugScreenRender Panel = null!;

    public static DiagnosticsWiring Build(SceneObject ui, MainScene s, IDesktopServices desktop)
    {
        var d = new DiagnosticsWiring();
        var diagnostics = new SceneObject("Diagnostics", s.Root);
        // A window without a panel: it grades the history every second and tells the status bar.
        d.GradePublisher = diagnostics.AddComponent<StatisticsWindow>();
        d.Audio = diagnostics.AddComponent<AudioScreenDebug>();
        d.Fps = diagnostics.AddComponent<FpsScreenDebug>();
        d.Network = diagnostics.AddComponent<NetworkScreenDebug>();
        d.Streamer = diagnostics.AddComponent<StreamerScreenDebug>();

        var canvas = ScreenKit.Canvas(ui, "Debug canvas", ScreenKit.Layers.Panels);
        var panel = ScreenKit.Panel(canvas, "Realtime debug", new Vector2(0, 0.5f), new Vector2(16 + 230, 0), new Vector2(460, 520), ScreenKit.Card).Owner;
        var output = ScreenKit.Text(panel, "Output", "", TypeScale.Caption, TextAnchor.UpperLeft, UiShell.TextColor);
        var rect = output.Owner.GetComponent<RectTransform>()!;
        (rect.OffsetMin, rect.OffsetMax) = (new Vector2(12, 12), new Vector2(-12, -12));
        // The panel only shows figures: the pointer goes through it to the keypad, the call bar and whatever lies under it.
        foreach (var graphic in panel.GetComponentsInChildren<Graphic>(true)) graphic.RaycastTarget = false;
        panel.SetActive(false);
        d.Panel = canvas.AddComponent<DebugScreenRender>();
        (d.Panel.output, d.Panel.debugUIPanel, d.Panel.debugSettings) = (output, panel, s.Settings.debugSettings);
        (d.Panel.audioOverlay, d.Panel.fpsOverlay, d.Panel.networkOverlay) = (d.Audio, d.Fps, d.Network);
        // Nothing else in the application enables the panel: it runs from the start and follows its switch.
        d.Panel.runFromStart = true;

        StatisticsWindow.OpenUrl = uri => OpenMailDraft(desktop, uri);
        return d;
    }

    /// <summary>Only an e-mail draft is opened from the statistics panel.</summary>
    private static void OpenMailDraft(IDesktopServices desktop, Uri uri)
    {
        if (uri.Scheme != Uri.UriSchemeMailto)
        {
            DebugLog.LogWarning("not opening an address that is not an e-mail draft");
            return;
        }
        desktop.OpenWebAddress(uri);
    }
}
