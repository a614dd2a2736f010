/*
 * On a matching device, creation shows the virtual cursor and sets the tooltip and low-performance
 * flags; each frame then turns Left, Right and Return into a click, a centring and a click toggle.
 */
using Engine;

/// <summary>Mad Gaze glasses: the virtual cursor on their three keys; no toast.</summary>
public sealed class MadGazePlugin : GlassesPlugin
{
    public VirtualCursor? virtualCursor;

    public static bool Matches() => OnAndroid && ModelContains("Mad Gaze");

    protected override void OnCreate()
    {
        if (!Matches())
        {
            StandDown();
            return;
        }
        ShowVirtualCursor(virtualCursor);
        if (User is { } user) user.scaleToolTips = true;
        if (AdvancedVideo is { } video) video.lowPerformanceDevice = true;
    }

    protected override void OnUpdate()
    {
        // Resolved before the keys are read, so this runs every frame, pressed or not.
        var cursor = Hook.Handed(virtualCursor, nameof(MadGazePlugin), nameof(virtualCursor));
        if (Input.GetKeyDown(KeyCode.LeftArrow)) cursor.Click();
        if (Input.GetKeyDown(KeyCode.RightArrow)) cursor.Center();
        if (Input.GetKeyDown(KeyCode.Return)) cursor.ClickToggle();
    }
}
