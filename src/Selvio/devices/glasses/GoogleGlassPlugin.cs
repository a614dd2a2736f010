using Engine;

/// <summary>
/// Glass: the touch pad drives the virtual cursor (a double tap clicks), the mouse input is off, the
/// gyroscope scrolls, and the screen keeps its orientation.
/// </summary>
public sealed class GoogleGlassPlugin : GlassesPlugin
{
    /// <summary>Taps closer than this make a double tap.</summary>
    public const float DoubleTapSeconds = 0.3f;

    public static bool pluginActive;
    public VirtualCursor? virtualCursor;

    /// <summary>Time of the last tap, seconds; far in the past at start so the first tap is a single one.</summary>
    public double clickTime = double.NegativeInfinity;

    public static bool Matches() => Switches?.debugGoogleGlass == true || (OnAndroid && ModelContains("Glass"));

    protected override void OnCreate()
    {
        if (!Matches())
        {
            StandDown();
            return;
        }
        ShowVirtualCursor(virtualCursor);
        if (User is { } user) user.scaleToolTips = true;
        if (AdvancedUser is { } input)
        {
            input.absolutePositionTrackpad = true;
            input.disableMouseInput = true;
            input.gyroHorizontalAxisZ = true;
            input.useGyroForScroll = true;
            input.scrollZoneShiftDegrees = 15;
        }
        if (AdvancedVideo is { } video) video.lowPerformanceDevice = true;
        Screen.AutorotateToPortrait = Screen.AutorotateToPortraitUpsideDown = false;
        Screen.AutorotateToLandscapeRight = Screen.AutorotateToLandscapeLeft = false;
        try
        {
            pluginActive = true;
            Announce("Google Glass");
        }
        catch (Exception)
        {
            pluginActive = false;
            Enabled = false;
        }
    }

    protected override void OnUpdate()
    {
        if (!Input.GetMouseButtonDown(0)) return;
        var now = Time.Now;
        if (now - clickTime < DoubleTapSeconds) Hook.Handed(virtualCursor, nameof(GoogleGlassPlugin), nameof(virtualCursor)).Click();
        clickTime = now;
    }

    protected override void OnDeactivate() => pluginActive = false;
}
