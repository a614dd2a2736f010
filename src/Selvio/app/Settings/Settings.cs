using Engine;

/// <summary>
/// The one holder of the settings records (the root the settings page walks), the build information,
/// the platform predicates and the development switches. Main thread only.
/// </summary>
public partial class Settings : Behaviour
{
    public static Settings? instance;

    public bool initialized;
    [AddToSettingsSave(prod = true)] public QOV.UserSettings? userSettings;
    [AddToSettingsSave(prod = true)] public QOV.VideoSettings? videoSettings;
    [AddToSettingsSave(prod = true)] public QOV.AudioSettings? audioSettings;
    [AddToSettingsSave(prod = true)] public QOV.NetworkSettings? networkSettings;
    [AddToSettingsSave] public QOV.DebugSettings? debugSettings;
    [AddToSettings(prod = true)] public SceneObject? feedbackButton;

    [Header("Console Debug")] public bool saveLogsToDisk;

    [Header("Network Debug Levels")]
    [Tooltip(" 0 none,\n 1 exception,\n 2 error,\n 3 warning,\n 4 information,\n 5 all")]
    [Range(0, 5)] public int httpClientDebug;
    public bool proxyDebug;

    [Header("Scene System")] public bool forceRefresh;
    public bool sceneDebug;

    [Header("Other Settings")] public bool debugLaunchparameters;
    public bool debugVirtualCursor;
    public bool debugRealwear;
    public bool debugGoogleGlass;
    public bool debugVuzix;
    public bool debugEpson;
    public bool enableLms;

    /// <summary>The learning platform the training results go to (its scheme and host); from the build configuration.</summary>
    public string lmsServerUrl = "";

    /// <summary>This application's sender identifier as agreed with the learning platform; from the build configuration.</summary>
    public string lmsSenderId = "";
    public bool debugPacking;
    public bool optimizedUi = true;
    public BuildSettings buildSettings = new();

    [Header("Logger Subsystems")] public bool enableLogFile;
    public bool audioPipelineLogs;
    public bool videoPipelineLogs;
    public bool networkLogs;
    public bool componentLogs;
    public bool fpsInfoLogs;
    public bool fpsAudioLogs;
    public bool benchmarkNetworkLogs;

    [HideInInspector] public string benchmarkBandwidthLogPath = "";
    [HideInInspector] public string benchmarkPingLogPath = "";
    [HideInInspector] public string benchmarkSetImageLogPath = "";
    [HideInInspector] public string benchmarkGetImageLogPath = "";
    [HideInInspector] public string benchmarkSetControlLogPath = "";
    [HideInInspector] public string benchmarkGetControlLogPath = "";
    [HideInInspector] public string benchmarkSetAudioLogPath = "";
    [HideInInspector] public string benchmarkGetAudioLogPath = "";
    public string commaSeparationMarker = ", ";
    public string newLineMarker = "\n";
    [HideInInspector] public string setvoiceLogPath = "";
    [HideInInspector] public string getImageReceiveLogPath = "";
    [HideInInspector] public string getImageViewLogPath = "";
    [HideInInspector] public string getImageReceiveSkipLogPath = "";
    [HideInInspector] public string getImageViewSkip1LogPath = "";
    [HideInInspector] public string getImageViewSkip2LogPath = "";
    [HideInInspector] public string audioDiscardLogPath = "";
    [HideInInspector] public string playbackLogPath = "";
    [HideInInspector] public string componentLogPath = "";
    [HideInInspector] public string networkLogPath = "";
    [HideInInspector] public string audioStatisticsLogPath = "";
    [HideInInspector] public string systemStatisticsLogPath = "";
    [HideInInspector] public string audioStreamLogPath = "";
    [HideInInspector] public string networkLogRawPingPath = "";
    [HideInInspector] public string networkLogRawBytesPath = "";
    [HideInInspector] public string logDirectory = "";
    public int setControlLoggerEntries;
    public int setAudioLoggerEntries;
    public int setImageLoggerEntries;
    public int getControlLoggerEntries;
    public int getAudioLoggerEntries;
    public int getImageLoggerEntries;
    [HideInInspector] public string logfileDateName = "";
    public SceneObject? virtualCursor;

    private static RuntimePlatform P => Application.Platform;

    public static bool isIos => P == RuntimePlatform.IPhonePlayer;
    public static bool isMac => P == RuntimePlatform.OSXPlayer;
    public static bool isIosOrMac => P is RuntimePlatform.IPhonePlayer or RuntimePlatform.OSXPlayer or RuntimePlatform.OSXEditor;
    public static bool isWindows => P == RuntimePlatform.WindowsPlayer && !Application.IsEditor;
    public static bool isUwp => P == RuntimePlatform.WSAPlayerX64;
    /// <summary>The desktop builds share their screen; a phone does not. Linux shares its X11 screen.</summary>
    public static bool isScreenSharingSupported =>
        P is RuntimePlatform.OSXPlayer or RuntimePlatform.WindowsPlayer or RuntimePlatform.LinuxPlayer || isUwp || Application.IsEditor;

    public string Print() => string.Format("build:{0} version:{1} x64:{2} date:{3}",
        buildSettings.buildVersion, buildSettings.version, buildSettings.x64bit, buildSettings.buildDate);

    /// <summary>Editor-only drawing of UI hierarchies; there is no editor in this build.</summary>
    public void DrawGizmos(Transform transform, float r, float g, float b, float a) { }

    public void ToggleLogSaving() { }

    /// <summary>A settings holder that is gone is nobody's settings: later readers fall back to the defaults.</summary>
    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    protected override void OnCreate()
    {
        instance = this;
        Selvio.debugSettings = this;
        if (!Application.IsEditor)
        {
            debugVuzix = false;
            debugLaunchparameters = false;
            debugVirtualCursor = false;
            debugRealwear = false;
            debugGoogleGlass = false;
        }
        else if (debugVirtualCursor)
        {
            virtualCursor?.SetActive(true);
        }
        ClearRunSwitches();
        Enabled = false;
    }

    /// <summary>
    /// Development switches stored in the scene or in the settings file never reach a running build: cleared
    /// when the holder is made and again once the saved settings are loaded.
    /// </summary>
    public void ClearRunSwitches()
    {
        audioPipelineLogs = false;
        videoPipelineLogs = false;
        networkLogs = false;
        componentLogs = false;
        fpsInfoLogs = false;
        fpsAudioLogs = false;
        if (debugSettings != null)
        {
            debugSettings.audioScreenDebug = false;
            debugSettings.fpsScreenDebug = false;
            debugSettings.streamerScreenDebug = false;
            debugSettings.networkScreenDebug = false;
        }
        proxyDebug = false;
        sceneDebug = false;
    }
}
