/*
 * Keeps the air-drawing toggle and the airDrawMode setting in step with the focused context.
 * Activation outside AR clears both; in AR the toggle's handler stores the toggle's state, and
 * elsewhere it reports an error and switches the toggle back.
 */
using Engine;
using Engine.UI;

/// <summary>The air-drawing switch, meaningful only while the focused context annotates in AR.</summary>
public class UiEventAirDrawMode : Behaviour
{
    private const float NotSupportedSeconds = 2f;

    public Toggle? toggle;
    public ToggleGraphics? toggleGraphics;

    protected override void OnActivate()
    {
        if (FocusedContext.IsArMode()) return;
        SetAirDrawMode(false);
        toggle?.SetIsOnWithoutNotify(false);
    }

    /// <summary>The toggle's handler.</summary>
    public void CycleAirDrawMode()
    {
        if (FocusedContext.IsArMode())
        {
            SetAirDrawMode(toggle?.IsOn ?? false);
            toggleGraphics?.UpdateToggleVisualization();
            return;
        }
        CoreEventErrorClass.CallCoreEventError(new UserFacingText("Annotation not supported in this context"), NotSupportedSeconds, true);
        // Set without notifying, so that switching back does not run this handler again and report
        // the error twice.
        toggle?.SetIsOnWithoutNotify(false);
        toggleGraphics?.UpdateToggleVisualization();
    }

    private static void SetAirDrawMode(bool on)
    {
        var advanced = Settings.instance?.videoSettings?.advancedVideoSettings;
        if (advanced != null) advanced.airDrawMode = on;
    }
}
