using System.Text;
using Engine;
using Engine.UI;

/// <summary>
/// The realtime debug panel: the observed values of the debug log and, for each overlay whose switch is on,
/// its live lines. The panel follows the settings' switch every frame; the overlays' figures are refreshed
/// twice a second while it shows them.
/// </summary>
public class DebugScreenRender : Behaviour
{
    public readonly StringBuilder sb = new(2048);
    public Label? output;
    public SceneObject? debugUIPanel;
    public bool visible;
    public Animator? animator;
    public QOV.DebugSettings? debugSettings;
    public AudioScreenDebug? audioOverlay;
    public FpsScreenDebug? fpsOverlay;
    public NetworkScreenDebug? networkOverlay;
    /// <summary>Set in the scene: whether the panel runs from its creation (otherwise it waits to be enabled).</summary>
    public bool runFromStart;
    private double _nextRefresh;

    protected override void OnCreate() => Enabled = runFromStart;

    public void ToggleEvent()
    {
        bool wasVisible = visible;
        visible = !visible;
        if (animator != null) SceneObjectHelper.SetTriggerAndEnable(animator, wasVisible ? "Open" : "Close");
    }

    protected override void OnUpdate()
    {
        var settings = debugSettings;
        bool show = settings is { showRealtimeDebugUI: true };
        if (debugUIPanel != null && debugUIPanel.ActiveSelf != show) debugUIPanel.SetActive(show);
        if (!show || settings == null) return;
        if (Time.Now >= _nextRefresh)
        {
            _nextRefresh = Time.Now + 0.5;
            if (settings.audioScreenDebug) audioOverlay?.Derive();
            if (settings.fpsScreenDebug) fpsOverlay?.Derive();
            if (settings.networkScreenDebug) networkOverlay?.ReadStatistics();
        }
        sb.Clear();
        foreach (var observed in DebugLog.observedVariables)
        {
            if (observed.referenceObject != null) sb.Append(observed.referenceObject).Append(' ').Append(observed.variableName).Append(": ").Append(observed.variable);
            else if (observed.variable is float f) OverlayText.FloatToString(sb.Append(observed.variableName).Append(": "), f, 2).Append('\n');
            else if (observed.variable != null) sb.Append(observed.variableName).Append(": ").Append(observed.variable).Append('\n');
            else sb.Append(observed.variableName).Append('\n');
        }
        if (settings.fpsScreenDebug) fpsOverlay?.DrawFpsScreenDebug(sb);
        if (settings.networkScreenDebug) networkOverlay?.DrawNetworkScreenDebug(sb);
        if (settings.audioScreenDebug) audioOverlay?.DrawAudioScreenDebug(sb);
        if (settings.streamerScreenDebug) StreamerScreenDebug.RenderStreamerScreenDebug(sb);
        if (output != null) output.Text = LogRedaction.Redact(sb.ToString());
    }

    public static string SimpleFloatToString(float value, int precision, int leftdigits = 0) => OverlayText.FloatToString(value, precision);
}
