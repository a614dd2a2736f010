/// <summary>Epson glasses: larger tooltips, and the camera and performance switches their models need.</summary>
public sealed class EpsonPlugin : GlassesPlugin
{
    public static bool pluginActive;

    /// <summary>
    /// The model must contain both texts, but the debug switch alone is enough on any platform.
    /// </summary>
    public static bool Matches() => (OnAndroid && ModelContains("Epson") && ModelContains("EMBT")) || Switches?.debugEpson == true;

    protected override void OnStart()
    {
        if (!Matches())
        {
            StandDown();
            return;
        }
        if (User is { } user) user.scaleToolTips = true;
        if (AdvancedVideo is { } video)
        {
            // Tested separately from Matches: a plug-in forced by the debug switch on another
            // model changes neither video setting.
            if (ModelContains("EMBT4")) video.disableEngineCameraList = true;
            if (ModelContains("EMBT3")) video.lowPerformanceDevice = true;
        }
        try
        {
            pluginActive = true;
            Announce("Epson");
        }
        catch (Exception)
        {
            // A failed toast undoes only the flag and the plug-in; the settings changed above
            // stay.
            pluginActive = false;
            Enabled = false;
        }
    }

    protected override void OnDeactivate() => pluginActive = false;
}
