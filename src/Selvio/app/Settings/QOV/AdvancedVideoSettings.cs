/*
 * Holds the video, augmented-reality and GStreamer options as attributed fields, with no logic of
 * its own. Fields under AddToSettingsSave outlive a restart; those under AddToSettings return to
 * their initialisers. The frame pacer reads lowPerformanceDevice through Settings.instance each
 * time it works out a sleep, so that switch acts on the running loop without a restart.
 */
using Engine;

namespace QOV;

public class AdvancedVideoSettings : Behaviour
{
    [Header("Video Streaming")]
    [AddToSettingsSave(name = "Unlimited Performance Mode")] public bool unlimitedPerformanceDevice;
    /// <summary>
    /// While true, DynamicFps.DoSleep limits the frame target to lowPerformanceFrameRateCap; a
    /// target at or below that cap is left alone. With a cap of 20, for example, a target of 30
    /// gives a 50 ms period, while a target of 10 keeps its 100 ms.
    /// </summary>
    [AddToSettingsSave(prod = true, name = "Safe Performance Mode")] public bool lowPerformanceDevice;
    [AddToSettingsSave(prod = true, name = "Low Performance Throttle", hidden = true)] public float lowPerformanceThrottleFactor = 0.7f;
    /// <summary>
    /// The default of 5 a second means one frame every 200 ms, a third of the default capture rate
    /// below.
    /// </summary>
    [AddToSettingsSave(prod = true, name = "Low Performance Video Send FPS", hidden = true)] public float lowPerformanceMaxVideoSendFPS = 5f;
    [AddToSettingsSave(prod = true, name = "Low Performance Camera Capture FPS", hidden = true)] public float lowPerformanceCameraCaptureMaxFPS = 15f;
    [AddToSettingsSave(prod = true, hidden = true)] public bool disableEngineCameraList;
    [AddToSettingsSave(prod = true, name = "Default Notebook Id", hidden = true)] public int defaultNotebookID;
    [AddToSettings(prod = true, name = "Air Draw Mode", hidden = true)] public bool airDrawMode;

    [Header("Augmented Reality")]
    [AddToSettings(prod = true, name = "Air Draw Distance (m)", slider = true, sliderMin = 0.2f, sliderMax = 5f)] public float airDrawDistance = 0.5f;
    [AddToSettings(prod = true, infotext = true)] public string airDrawDescription = "";

    [Header("GStreamer")]
    [AddToSettingsSave(prod = true, name = "Source Element")] public string GStreamerSourceElement = "";
    [AddToSettingsSave(prod = true, name = "Custom Element 1 (Optional)")] public string GStreamerCustomElement1 = "";
    [AddToSettingsSave(prod = true, name = "Custom Element 2 (Optional)")] public string GStreamerCustomElement2 = "";
    [AddToSettingsSave(prod = true, name = "Custom Element 3 (Optional)")] public string GStreamerCustomElement3 = "";
    [AddToSettingsSave(prod = true, name = "Decoder Element")] public string GStreamerDecoderElement = "";
    [AddToSettingsSave(prod = true, name = "GStreamerPath")] public string GStreamerPath = "";

    // A sample of every row kind for the settings page's development view.
    [Header("Settings Examples")]
    [AddToSettings(name = "Test Bool Name")] public bool testBool;
    /// <summary>
    /// The field is an int, so the slider range has four values: 0, 1, 2 and 3.
    /// </summary>
    [AddToSettings(name = "Test IntSlider Name", slider = true, sliderMin = 0, sliderMax = 3)] public int testIntSlider;
    [AddToSettings(name = "Test Int Name")] public int testInt;
    [AddToSettings(name = "Test Float Name")] public float testFloat;
    [AddToSettings(name = "Test String Editable Name")] public string testStringEditable = "";
    [AddToSettings(name = "Test Label Name", labeltext = true)] public string testStringLabel = "";
    [AddToSettings(name = "Test Info Name", infotext = true)] public string testStringInfo = "";
    [AddToSettings] public List<string> testList = new();
}
