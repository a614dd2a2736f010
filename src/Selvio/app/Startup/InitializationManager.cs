/*
 * Prepares the application for its later stages and holds the state they share, much of it static.
 * OnCreate sets transport defaults and thread limits and loads the user settings.
 * ExecuteInitializationManager then runs as a routine: it picks the entry server, configures HTTP
 * and proxy, fills in the device identity, reads the launch arguments and only then raises
 * _isInitialized. OnDeactivate resets the stage flags and most of the session identity, because
 * static values outlive the object. The audio handlers are attached only between OnActivate and
 * OnDeactivate.
 */
using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Engine;

/// <summary>
/// Start-up manager and holder of the application-wide state: stage flags, identity, server paths, the user
/// settings container, audio modes and the application constants.
/// </summary>
public sealed partial class InitializationManager : Behaviour
{
    // ---- entry-server choice (set per build in the scene) ----
    public bool _useDevelopmentServer = true;
    /// <summary>
    /// The three integration and regional switches count only while _useDevelopmentServer is true.
    /// With all of them left at true, ChooseEntryServer throws, so the scene or SelectEntryServer
    /// has to narrow them to one server.
    /// </summary>
    public bool _useBackendIntegrationServer = true;
    public bool _useBackendIntegrationServer2 = true;
    public bool _useBackendIntegrationServerSG = true;
    /// <summary>
    /// Read only in the editor, where it keeps OnCreate from switching _useDevelopmentServer on.
    /// </summary>
    public bool bypassDevServerChecksForProdDebugBuild;
    public SceneObject? _developmentServerMarker;
    /// <summary>
    /// The development URL can be replaced at run time by UseDevelopmentServerSettings.
    /// </summary>
    public EntryServerUrls entryServers = new();

    // ---- stage flags ----
    public bool _toInitialized, _isInitialized, _isInitializedHold;
    public bool _toConnected, _isConnectedHold;
    public bool _toRegistered, _isRegistered, _isRegisteredHold;
    public bool _toLoggedin, _isLoggedin, _isLoggedinHold;
    public bool _toSession, _isSession, _isSessionHold;
    public bool _toCall, _isCallHold;

    // ---- references set in the scene ----
    public ComponentController? _componentController;
    public LoginManager? _loginManager;
    public SelvioMain? _selvioMain;
    public SessionManager? _sessionManager;
    public RegistrationManager? registrationManager;

    // ---- launch data ----
    public string[]? launchArguments;
    public bool launchParametersProvided;
    public bool _autoCall;
    public string _autoCallPhonenumber = "";
    public string _autoCallTicketId = "";
    public string _autoCallEmail = "";
    public string _autoCallSource = "";
    public string _autoAnswerToken = "";
    public string _autoDismissToken = "";
    public LaunchParameters? lastLaunchParameters;

    // ---- conversation state ----
    public long _timeWhenLastSuccesfullHeartbeat;
    public int _retryCountForCheckingInternetConnection, _retryCountForRegistration, _retryCountForLogin;
    public bool _registrationInProgress, _selvioIsShuttingDown, _reRegister;
    public long addressbookTimestamp;

    // ---- statics ----
    public static string selvioVersion = "304";
    public static bool _isConnected, _isCall, callActive;
    public static string _HTTP_streamer_useragent = "Selvio/Stream";
    public static string _HTTP_request_useragent = "Selvio/Request";
    /// <summary>
    /// UnixTime matches this against the deviceid of the entries in _userSettings to find the clock
    /// drift, so a value without an entry means that no drift is corrected.
    /// </summary>
    public static long _deviceId;
    public static string _userId = "";
    public static string _password = "";
    /// <summary>The notes key, derived from the login record (32 bytes); none until a record is loaded.</summary>
    public static byte[]? _clientNotePassword;
    public static string _userFirstName = "", _userLastName = "", _userName = "", _userMessage = "";
    public static string _userEmailAddress = "";
    /// <summary>The own phone number: the login reply's, else the one this device registered with; may be empty.</summary>
    public static string _userPhoneNumber = "";
    public static bool _userEmailValidated, _emailEntryRequired, _emailPINRequired;
    public static string _deviceName = "", _devicePlatform = "", _deviceDescription = "", _deviceUniqueIdentifier = "";
    public static string userFeedbackUrl = "";
    public static bool userFeedbackRequired, userFeedbackPending, userFeedbackAsked;
    public static string userFeedbackHeader = "", userFeedbackText = "";
    public static string webstoreUrl = "";
    public static string? _cloudId, _cloudType;
    /// <summary>
    /// The result of ChooseEntryServer, ending in the application name without a trailing slash;
    /// null before that step and again after OnDeactivate.
    /// </summary>
    public static string? _entryOperationalUnit;
    public static bool _firstLogin = true;
    public static bool releaseHold = true;
    /// <summary>
    /// LoadUserSettings swaps in a whole new container, and UnixTime reads this field without a
    /// lock. Don't keep a reference across a load, or changes may go to a container that is no
    /// longer saved.
    /// </summary>
    public static UserSettingsContainer _userSettings = new(1);
    public static QOV.ProxyServerSettings? ProxyServerSettings;
    public static float maxCameraCaptureFPS = 30;
    public static bool _pushToTalkEnabled, _microphoneEnabled = true, _echoCancellationEnabled = true;
    public static float _volumeLevelUI = 1, _volumeLevelDefault = 1, volumeLevelCurrent = 1, _volumeLevelDampen = 0.05f;
    /// <summary>
    /// True after a load that found no file; a successful SaveUserSettings clears it.
    /// </summary>
    public static bool _createUserSettings;
    public static byte[]? validatedCertificate;

    /// <summary>Tests and second instances set the identifier; otherwise it derives from the machine.</summary>
    public static string? DeviceIdentifierOverride;

    // ---- application constants ----
    public const string _selvioServerApplicationName = "/pelmoric";
    public const string _windowsDistributionFileName = "setup";
    public const int _maximumRequestRetryCount = 5;
    public const float _defaultRetryWait = 2.0f;
    public const float _defaultLoginRetryPeriod = 0.5f;
    /// <summary>
    /// Both timeouts are in seconds. InitializeHTTPManager turns them into TimeSpans and uses the
    /// short one for connecting as well.
    /// </summary>
    public const float _httpLongTimeOut = 52f;
    public const float _httpShortTimeOut = 12f;
    public const int _roundTripMaxCap = 4000;
    public const int _roundTripMinCap = 50;
    public const int _bandwidthMaxCap = 100000000;
    public const int _bandwidthMinCap = 32000;
    public const int _httpMaxConnection = 254;
    public const float _httpMaxIdleTime = 120f;
    public const int _timeQueuesCapacity = 7;
    public const int frameRateEngineSkipSleep = 1000;
    public const int frameRateCap = 50;
    public const int frameRateVideoSender = 8;
    public const int frameRatePowerSaveCall = 10;
    public const int frameRatePowerSave = 4;
    public const int frameRatePowerSaveDesktop = 10;
    public const int frameRatePowerSaveEditor = 15;
    public const int lowPerformanceFrameRateCap = 25;
    public const int _mtuSplitSize = 1300;
    public const int _TLSSplitSize = 4000;
    public const float _networkCameraSendMaxFPS = 30.0f;
    public const int _maximumRegistrationRetryCount = 10;
    public const int _maximumLoginRetryCount = 10;

    /// <summary>
    /// Assign through _jspPath, not here, or the host, port, path and scheme below go out of step
    /// with the URL.
    /// </summary>
    private static string? jspPath;
    private static string? binaryPath;

    public static string? _jspHostForUriBuilder, _jspPathForUriBuilder, _jspSchemeForUriBuilder;
    /// <summary>
    /// -1 stands for no usable URL; UriBuilder reads a port of -1 as the default port of the
    /// scheme.
    /// </summary>
    public static int _jspPortForUriBuilder = -1;
    public static string? _binaryHostForUriBuilder, _binaryPathForUriBuilder, _binarySchemeForUriBuilder;
    public static int _binaryPortForUriBuilder = -1;

    /// <summary>Base URL of the user's server for page requests; setting it splits it into its parts.</summary>
    public static string? _jspPath
    {
        get => jspPath;
        set
        {
            jspPath = value;
            (_jspHostForUriBuilder, _jspPortForUriBuilder, _jspPathForUriBuilder, _jspSchemeForUriBuilder) = SplitUrl(value);
        }
    }

    /// <summary>Base URL of the user's server for binary and streaming requests.</summary>
    public static string? _binaryPath
    {
        get => binaryPath;
        set
        {
            binaryPath = value;
            (_binaryHostForUriBuilder, _binaryPortForUriBuilder, _binaryPathForUriBuilder, _binarySchemeForUriBuilder) = SplitUrl(value);
        }
    }

    /// <summary>
    /// Null, empty or unparsable input gives null parts and port -1 instead of an exception. A URL
    /// without an explicit port still gets a number, 443 for https, and one without a path gets
    /// "/".
    /// </summary>
    private static (string?, int, string?, string?) SplitUrl(string? url)
    {
        if (string.IsNullOrEmpty(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri)) return (null, -1, null, null);
        return (uri.Host, uri.Port, uri.AbsolutePath, uri.Scheme);
    }

    /// <summary>The capture rate the camera is asked for: the low-performance cap when that mode is on.</summary>
    public static float _requestedCameraFPS
    {
        // If any object on the way to the advanced settings is null, the pattern fails and
        // maxCameraCaptureFPS applies, just as when the low-performance mode is off.
        get => Settings.instance?.videoSettings?.advancedVideoSettings is { lowPerformanceDevice: true } advanced
            ? advanced.lowPerformanceCameraCaptureMaxFPS
            : maxCameraCaptureFPS;
        // Assignments are accepted and dropped; to change the rate, change maxCameraCaptureFPS or
        // the advanced video settings.
        set { }
    }

    private static Action<string>? _openUrl;

    /// <summary>Opens a web address (the store page) in the user's browser; the desktop's, through the wiring.</summary>
    public static Action<string> OpenUrl { get => Hook.Wired(_openUrl, nameof(InitializationManager)); set => _openUrl = value; }

    protected override void OnCreate()
    {
        Selvio.initializationManager = this;
        // In the editor, a setup that would otherwise lead to production is turned into a
        // development one. Which server results depends on _useBackendIntegrationServerSG:
        // regional when it is true, development when it is false.
        if (Application.IsEditor && !_useDevelopmentServer && !_useBackendIntegrationServer && !_useBackendIntegrationServer2
            && !bypassDevServerChecksForProdDebugBuild)
            _useDevelopmentServer = true;
        SetupServicePoint();
        SetThreadPoolThreads();
        FillSettingsLabels();
        // The result is ignored on purpose of flow: when nothing was loaded, start-up goes on with
        // the container _userSettings already holds.
        LoadUserSettings();
        // Removed in OnDestroyed rather than OnDeactivate, so links are still received while this
        // object is inactive.
        Application.DeepLinkActivated += onDeepLinkActivated;
        ArHelper.InitialTestAndStart();
        // The check for an existing component keeps a second submission manager from being added
        // to the same owner.
        if (Settings.instance?.enableLms == true && GetComponent<LmsSubmissionManager>() == null) Owner.AddComponent<LmsSubmissionManager>();
    }

    protected override void OnActivate()
    {
        // Each of these needs its counterpart in OnDeactivate; otherwise every further activation
        // would make the handlers run once more per event.
        UiEventAudioSystem.uiEventPushToTalk += AudioModePushToTalk;
        UiEventAudioSystem.uiEventMicrophone += AudioModeMicrophone;
        UiEventAudioSystem.uiEventSpeaker += AudioModeSpeaker;
    }

    protected override void OnDeactivate()
    {
        _toInitialized = _isInitialized = _isInitializedHold = false;
        _toConnected = _isConnectedHold = false;
        _toRegistered = _isRegistered = _isRegisteredHold = false;
        _toLoggedin = _isLoggedin = _isLoggedinHold = false;
        _toSession = _isSession = _isSessionHold = false;
        _toCall = _isCallHold = false;
        _isConnected = false;
        _isCall = false;
        // Going through the property also clears the split parts: SplitUrl(null) yields nulls and
        // port -1.
        _jspPath = null;
        _binaryPath = null;
        _userEmailAddress = "";
        _deviceId = 0;
        _userId = "";
        _userFirstName = _userLastName = _userName = _userMessage = _userPhoneNumber = "";
        _cloudId = _cloudType = null;
        _deviceDescription = _deviceUniqueIdentifier = "";
        _entryOperationalUnit = null;
        _firstLogin = true;
        _registrationInProgress = _selvioIsShuttingDown = _reRegister = false;
        _retryCountForCheckingInternetConnection = _retryCountForRegistration = _retryCountForLogin = 0;
        UiEventAudioSystem.uiEventPushToTalk -= AudioModePushToTalk;
        UiEventAudioSystem.uiEventMicrophone -= AudioModeMicrophone;
        UiEventAudioSystem.uiEventSpeaker -= AudioModeSpeaker;
    }

    protected override void OnDestroyed()
    {
        Application.DeepLinkActivated -= onDeepLinkActivated;
        // A newer instance may have registered itself in the meantime, and its reference must
        // survive the destruction of this one.
        if (Selvio.initializationManager == this) Selvio.initializationManager = null;
    }

    /// <summary>The initialization stage's work.</summary>
    public IEnumerator ExecuteInitializationManager()
    {
        yield return null;
        if (_useDevelopmentServer) _developmentServerMarker?.SetActive(true);
        // Has to come before ChooseEntryServer, because it may replace the development URL which
        // that method reads.
        UseDevelopmentServerSettings();
        try
        {
            _entryOperationalUnit = ChooseEntryServer();
        }
        catch (EntryServerConfigurationException e)
        {
            // Nothing can work without an entry server: say why and leave instead of walking the stages forever.
            DebugLog.LogError("start-up: " + e.Message);
            CoreEventErrorClass.CallCoreEventError(new UserFacingText("Error E {0}", e.Message), 0f, true);
            // The quit type is set before the terminate transition starts. The routine then ends
            // with _isInitialized still false, so the stage never counts as done.
            SelvioQuit._quitType = QuitNamespace.QuitType.internalerror;
            _componentController?.StartResolve(ComponentControllerNamespace.TransitionContext.main, ComponentControllerNamespace.TransitionType.terminate);
            yield break;
        }
        // Waits for the HTTP settings and the proxy to be in place before the flag below lets
        // later stages go ahead.
        yield return StartRoutine(InitializeHTTPManager(), nameof(InitializeHTTPManager));
        CoreEventCameraClass.CallCoreEventCamera(true);
        _deviceDescription = GetDeviceInfo();
        _devicePlatform = GetDevicePlatform();
        _deviceName = GetDeviceName();
        _deviceUniqueIdentifier = GetUniqueIdentifier(false);
        Application.TargetFrameRate = frameRateEngineSkipSleep;
        Application.SleepTimeout = 60;
        // Starts at the current time; with the initial 0, the last heartbeat would seem to date
        // from 1970.
        _timeWhenLastSuccesfullHeartbeat = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        ReadLaunchArguments();
        // Raised only after the entry server, HTTP setup, device identity and launch arguments are
        // ready, so code that sees the flag can rely on them. Put new preparation above this line.
        _isInitialized = true;
        if (Settings.instance != null) Settings.instance.initialized = true;
        // The routine runs here: the registration stage object is not switched on yet.
        var registration = registrationManager;
        // Runs after _isInitialized is set, so whatever watches that flag need not wait for the
        // offline setup. Without a registration manager the step is skipped.
        if (registration != null)
            yield return StartRoutine(registration.SetupOfflineMode(_ => { }), nameof(RegistrationManager.SetupOfflineMode));
    }

    /// <summary>
    /// The entry server this build names. Exactly one must be named: a configuration naming two integration
    /// servers, or a server without a URL, is refused with a clear message instead of leaving start-up hanging.
    /// </summary>
    public string ChooseEntryServer()
    {
        string name;
        string? url;
        // The order of the tests decides. With _useDevelopmentServer false the result is
        // production, whatever the others say. The regional switch is looked at only when both
        // integration switches are off: development, first integration and regional all true gives
        // "integration", not an error.
        if (!_useDevelopmentServer) (name, url) = ("production", entryServers.production);
        else if (_useBackendIntegrationServer && _useBackendIntegrationServer2)
            throw new EntryServerConfigurationException(
                "the build names two entry servers (first and second integration server); it must name exactly one");
        else if (_useBackendIntegrationServer) (name, url) = ("integration", entryServers.integration);
        else if (_useBackendIntegrationServer2) (name, url) = ("integration2", entryServers.integration2);
        else if (!_useBackendIntegrationServerSG) (name, url) = ("development", entryServers.development);
        else (name, url) = ("regional", entryServers.regional);
        // A blank URL is refused here, since adding the application name to it would give a bare
        // path that looks like a value.
        if (string.IsNullOrWhiteSpace(url))
            throw new EntryServerConfigurationException($"the build names the {name} entry server but gives no URL for it");
        // Trailing slashes go first, so a URL ending in "/pelmoric/" is recognised as complete and
        // one ending in "/" does not get a double slash. The comparison is case-sensitive: an
        // ending of "/Pelmoric" would have "/pelmoric" added after it.
        url = url.TrimEnd('/');
        return url.EndsWith(_selvioServerApplicationName, StringComparison.Ordinal) ? url : url + _selvioServerApplicationName;
    }

    /// <summary>
    /// A development build trusts the local development server through the file it writes into the data
    /// folder: its entry URL and its certificate pins. Other builds keep their configured trust.
    /// </summary>
    private void UseDevelopmentServerSettings()
    {
        // Only the plain development choice passes; with any integration or regional switch on,
        // the local file is not even read.
        if (!_useDevelopmentServer || _useBackendIntegrationServer || _useBackendIntegrationServer2 || _useBackendIntegrationServerSG) return;
        var settings = DevelopmentServerSettings.Load(Application.PersistentDataPath);
        // Without settings from the data folder, the development URL from the scene and the
        // present certificate configuration stay as they are.
        if (settings == null) return;
        entryServers.development = settings.EntryServer!;
        QOVHTTPCertificate.Configure(settings.ToPinSettings());
    }

    /// <summary>Sets the four server switches from the one server name a build configuration gives.</summary>
    public void SelectEntryServer(string name)
    {
        (_useDevelopmentServer, _useBackendIntegrationServer, _useBackendIntegrationServer2, _useBackendIntegrationServerSG) = name switch
        {
            "production" => (false, false, false, false),
            "development" => (true, false, false, false),
            "integration" => (true, true, false, false),
            "integration2" => (true, false, true, false),
            "regional" => (true, false, false, true),
            _ => throw new EntryServerConfigurationException(
                $"unknown entry server \"{name}\"; name one of production, development, integration, integration2, regional"),
        };
    }

    /// <summary>
    /// Fills the shared HttpStackSettings, then waits for the proxy setup. The client log level is
    /// the reverse of httpClientDebug: on a development build 2 becomes 5 - 2 = 3 and 5 becomes 0.
    /// A value outside 0 to 5, missing settings or a production build gives ClientLogOff.
    /// </summary>
    public IEnumerator InitializeHTTPManager()
    {
        HttpStackSettings.KeepAlive = true;
        HttpStackSettings.MaxConnectionsPerServer = _httpMaxConnection;
        HttpStackSettings.PooledConnectionIdleTimeout = TimeSpan.FromSeconds(_httpMaxIdleTime);
        HttpStackSettings.NoDelay = true;
        HttpStackSettings.UploadChunkSize = _mtuSplitSize;
        HttpStackSettings.LongTimeout = TimeSpan.FromSeconds(_httpLongTimeOut);
        HttpStackSettings.ShortTimeout = TimeSpan.FromSeconds(_httpShortTimeOut);
        HttpStackSettings.ConnectTimeout = TimeSpan.FromSeconds(_httpShortTimeOut);
        HttpStackSettings.UseCookies = true;
        HttpStackSettings.PersistCookies = false;
        // The client's level counts down: 5 logs nothing, 0 everything.
        HttpStackSettings.ClientLogLevel = _useDevelopmentServer && Settings.instance?.httpClientDebug is >= 0 and <= 5
            ? 5 - Settings.instance.httpClientDebug
            : HttpStackSettings.ClientLogOff;
        yield return StartRoutine(InitializeProxy(), nameof(InitializeProxy));
        yield return null;
    }

    /// <summary>
    /// Keeps the proxy settings in the static field and passes the same object to the HTTP client
    /// configuration. The 0.3 second pause happens only with proxyDebug on; otherwise the routine
    /// ends without waiting.
    /// </summary>
    public static IEnumerator InitializeProxy()
    {
        ProxyServerSettings = QOV.WebProxyConfigurator.GetProxyServerSettings();
        QOV.WebProxyConfigurator.SetWebProxySettings_HttpClient(ProxyServerSettings);
        if (Settings.instance?.proxyDebug == true) yield return new WaitSeconds(0.3);
    }

    /// <summary>
    /// Called from OnCreate, ahead of InitializeHTTPManager, which later sets the connection limit
    /// and NoDelay again to the same values. The TLS, Expect and service point idle settings are
    /// made only here, so leaving out this call would lose them.
    /// </summary>
    public static void SetupServicePoint()
    {
        HttpStackSettings.MaxConnectionsPerServer = _httpMaxConnection;
        HttpStackSettings.TlsOnly12 = true;
        HttpStackSettings.Expect100Continue = false;
        HttpStackSettings.ServicePointIdleTime = TimeSpan.FromMilliseconds(100);
        HttpStackSettings.NoDelay = true;
    }

    /// <summary>
    /// Only raises limits, never lowers them: a minimum of 8 workers becomes 32, while one of 64
    /// stays. A higher minimum lets bursts of work start at once instead of waiting for the pool to
    /// add threads gradually.
    /// </summary>
    public static void SetThreadPoolThreads()
    {
        ThreadPool.GetMinThreads(out var minWorker, out var minIo);
        ThreadPool.GetMaxThreads(out var maxWorker, out var maxIo);
        // The maximum goes first because SetMinThreads refuses a minimum above the current
        // maximum, and reports that only through its return value.
        ThreadPool.SetMaxThreads(Math.Max(300, maxWorker), Math.Max(200, maxIo));
        ThreadPool.SetMinThreads(Math.Max(32, minWorker), Math.Max(12, minIo));
    }

    /// <summary>The read-only labels of the advanced user settings page.</summary>
    private static void FillSettingsLabels()
    {
        var labels = Settings.instance?.userSettings?.advancedUserSettings;
        if (labels == null) return;
        labels.mySoftwareVersion = Application.Version + " (" + selvioVersion + ")";
        labels.engineVersion = Application.EngineVersion;
        labels.deviceName = Environment.MachineName;
        labels.deviceDescription = DeviceModel();
    }

    // ---- device identity ----

    /// <summary>
    /// The device unique identifier: 40 hex digits from the machine's identity and this installation's data
    /// folder, so a copied settings file does not decrypt on another machine.
    /// </summary>
    public static string GetUniqueIdentifier(bool legacyKey)
    {
        // The argument has no effect; true and false give the same identifier.
        _ = legacyKey;
        // An override is returned as it stands, without hashing, so it need not have the form of
        // 40 hex digits.
        if (!string.IsNullOrEmpty(DeviceIdentifierOverride)) return DeviceIdentifierOverride;
        string machine;
        try
        {
            // Trim removes the line break at the end of the file, which would otherwise become
            // part of the hash. Systems without this file use the machine name.
            machine = File.Exists("/etc/machine-id") ? File.ReadAllText("/etc/machine-id").Trim() : Environment.MachineName;
        }
        catch (IOException)
        {
            // An unreadable file does not stop start-up, but the machine name leads to a different
            // identifier than the file's content would.
            machine = Environment.MachineName;
        }
        catch (UnauthorizedAccessException)
        {
            machine = Environment.MachineName;
        }
        // SHA-1 gives 20 bytes, hence 40 hex digits. The same value is passed when settings are
        // loaded and saved, so changing the separator, the encoding, the letter case or the data
        // path makes existing settings files unreadable.
        var bytes = SHA1.HashData(Encoding.UTF8.GetBytes(machine + "|" + Application.PersistentDataPath));
        return Convert.ToHexString(bytes).ToLowerInvariant();
    }

    /// <summary>
    /// The text is percent-escaped already, for example "PC Linux" becomes "PC%20Linux"; escaping
    /// it again would turn each "%" into "%25".
    /// </summary>
    public static string GetDeviceInfo() =>
        Uri.EscapeDataString(DeviceModel() + " " + System.Runtime.InteropServices.RuntimeInformation.OSDescription);

    /// <summary>
    /// Platforms not listed, including editor platforms other than macOS and Windows, give
    /// "unknown" rather than an exception.
    /// </summary>
    public static string GetDevicePlatform() => Application.Platform switch
    {
        RuntimePlatform.OSXPlayer or RuntimePlatform.OSXEditor => "macos",
        RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor => "windows",
        RuntimePlatform.IPhonePlayer => "ios",
        RuntimePlatform.Android => "android",
        RuntimePlatform.LinuxPlayer => "linux",
        RuntimePlatform.WSAPlayerX64 => "uwp",
        _ => "unknown",
    };

    /// <summary>
    /// Yields the platform word, such as "windows"; the machine's own name goes only into the
    /// settings label and, as a fallback, into the identifier hash.
    /// </summary>
    public static string GetDeviceName() => GetDevicePlatform();

    /// <summary>
    /// Reads the product name that Linux publishes under /sys. A missing, empty or unreadable entry
    /// gives "PC", so callers always get a non-empty text.
    /// </summary>
    internal static string DeviceModel()
    {
        try
        {
            const string dmi = "/sys/devices/virtual/dmi/id/product_name";
            if (File.Exists(dmi))
            {
                var name = File.ReadAllText(dmi).Trim();
                if (name.Length > 0) return name;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return "PC";
    }

    // ---- audio modes ----

    public void AudioModePushToTalk(bool enabled)
    {
        // The static flag and the statistics flag must change together, so that the reported
        // operation mode matches the actual one.
        _pushToTalkEnabled = enabled;
        if (enabled) NetworkStatistics.SetOperationModeFlag(NETWORKSTAT_OPERATIONMODE.PTT_MODE_ON);
        else NetworkStatistics.UnsetOperationModeFlag(NETWORKSTAT_OPERATIONMODE.PTT_MODE_ON);
    }

    public void AudioModeMicrophone(bool enabled)
    {
        _microphoneEnabled = enabled;
        // The setting stores the mute state, the opposite of the argument: enabled = true writes
        // false. The static flag above is updated even when no settings exist.
        if (Settings.instance?.audioSettings is { } audio) audio.microphoneMute.booleanValue = !enabled;
    }

    public void AudioModeSpeaker(bool on)
    {
        if (Settings.instance?.audioSettings is { } audio) audio.speakerMute.booleanValue = !on;
        // Both levels jump to 0 or 1 and the earlier level is not kept: switching off and on again
        // from 0.4 ends at 1.
        _volumeLevelUI = on ? 1 : 0;
        volumeLevelCurrent = on ? 1 : 0;
    }
}
