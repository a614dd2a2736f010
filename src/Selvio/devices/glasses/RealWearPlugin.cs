using Engine;

/// <summary>
/// RealWear glasses: the virtual cursor, wide scroll zones, the rotated native camera, and the voice
/// commands and quick contacts of the RealWear behaviour, whose object this plug-in switches on. Runs
/// before the ordinary components.
/// </summary>
public sealed class RealWearPlugin : GlassesPlugin
{
    public static bool pluginActive;
    public static RealWearPlugin? instance;
    public VirtualCursor? virtualCursor;
    public SceneObject? realWearPlugin;

    public override int ExecutionOrder => -1;

    public static bool Matches() => (OnAndroid && ModelContains("RealWear")) || Switches?.debugRealwear == true;

    protected override void OnCreate()
    {
        instance = this;
        if (!Matches())
        {
            StandDown();
            return;
        }
        ShowVirtualCursor(virtualCursor);
        if (User is { } user)
        {
            user.scaleToolTips = true;
            user.allowNativeRawCameraCapture = true;
        }
        if (AdvancedUser is { } input) input.scrollZoneShiftDegrees = 45;
        if (Settings.instance?.videoSettings is { } video) video.cameraRotation = 1;
        if (AdvancedVideo is { } advanced) advanced.lowPerformanceDevice = false;
        try
        {
            pluginActive = true;
            realWearPlugin?.SetActive(true);
            Announce("RealWear");
        }
        catch (Exception)
        {
            pluginActive = false;
            Enabled = false;
        }
    }

    protected override void OnDeactivate() => pluginActive = false;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }
}
