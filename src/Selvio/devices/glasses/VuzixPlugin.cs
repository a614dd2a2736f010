/*
 * Start-up on a matching device shows the virtual cursor, adjusts the user and video settings, and
 * attaches cursor actions to three button events. Each frame translates key presses into those
 * events, so further listeners can react to the same buttons. The static pluginActive flag gates
 * the key handling.
 */
using Engine;
using Engine.UI;

/// <summary>Vuzix glasses: their front, centre and rear buttons (arrow keys, Return, joystick button 0) drive the virtual cursor.</summary>
public sealed class VuzixPlugin : GlassesPlugin
{
    public static bool pluginActive;
    public VirtualCursor? virtualCursor;
    public UiEvent vuzixFrontButtonEvent = new(), vuzixCenterButtonEvent = new(), vuzixRearButtonEvent = new();

    /// <summary>
    /// The model names count only on Android, while the debug switch matches on any platform;
    /// absent switches count as off.
    /// </summary>
    public static bool Matches() =>
        (OnAndroid && (ModelContains("Vuzix") || ModelContains("M300") || ModelContains("M400"))) || Switches?.debugVuzix == true;

    private VirtualCursor Cursor => Hook.Handed(virtualCursor, nameof(VuzixPlugin), nameof(virtualCursor));

    protected override void OnStart()
    {
        if (!Matches())
        {
            StandDown();
            return;
        }
        ShowVirtualCursor(virtualCursor);
        if (User is { } user) user.scaleToolTips = true;
        if (AdvancedUser is { } input) input.scrollZoneShiftDegrees = 15;
        if (AdvancedVideo is { } video) video.lowPerformanceDevice = true;
        try
        {
            pluginActive = true;
            // The lambdas read Cursor when the event fires, so a virtualCursor assigned or
            // replaced later is the one used.
            vuzixCenterButtonEvent.AddListener(() => Cursor.Center());
            vuzixFrontButtonEvent.AddListener(() => Cursor.Click());
            vuzixRearButtonEvent.AddListener(() => Cursor.ClickToggle());
            Announce("Vuzix");
        }
        catch (Exception)
        {
            pluginActive = false;
            Enabled = false;
        }
    }

    protected override void OnUpdate()
    {
        if (!pluginActive) return;
        // Two keys stand for the front button; pressed in the same frame, they still raise one
        // event.
        if (Input.GetKeyDown(KeyCode.RightArrow) || Input.GetKeyDown(KeyCode.JoystickButton0)) vuzixFrontButtonEvent.Invoke();
        if (Input.GetKeyDown(KeyCode.LeftArrow)) vuzixCenterButtonEvent.Invoke();
        if (Input.GetKeyDown(KeyCode.Return)) vuzixRearButtonEvent.Invoke();
    }

    protected override void OnDeactivate() => pluginActive = false;
}
