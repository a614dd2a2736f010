/*
 * Runs the connection stage as a coroutine loop that pings the server until it answers, and keeps
 * a separate one-second statistics routine going beside it. The stage reports its result through
 * static flags on InitializationManager: _isConnected tells whether the server answered,
 * releaseHold that the wait is over. OnStart starts the tick and subscribes the three settings
 * actions, which hand their follow-up to SignallingRequest.Recovery or the back button.
 * OnDeactivate resets the login flag and the heartbeat time, so the next successful ping after a
 * restart of the stage asks for a fresh login.
 */
using System.Collections;
using Engine;
using ProtocolErrorNamespace;
using QOV;

/// <summary>
/// The connection stage's manager: holds the application until the server answers a ping, decides whether a
/// fresh login is due after a connection loss, runs the one-second statistics tick, and owns three actions of
/// the advanced user settings (unregister, reset settings, fetch the latest version).
/// </summary>
public sealed class ConnectionManager : Behaviour
{
    /// <summary>
    /// Compared with strict greater-than: a last heartbeat 45000 ms ago does not ask for a login,
    /// one 45001 ms ago does.
    /// </summary>
    public const long ConnectionLossLoginAfterMs = 45000;

    /// <summary>
    /// Set by a successful ping that follows too long a silence, and cleared when this object is
    /// deactivated.
    /// </summary>
    public static bool _loginAfterConnectionLoss;
    /// <summary>
    /// Good for one pass of the ping loop: the pass that finds it set drops the proxy settings and
    /// clears it again.
    /// </summary>
    public bool probeProxyBypass;

    public InitializationManager? _initializationManager;
    public AdvancedUserSettings? advancedUserSettings;


    /// <summary>
    /// Keeps the handlers from being subscribed twice, and keeps OnActivate from starting a tick
    /// before OnStart has started the first one.
    /// </summary>
    private bool _started;

    private InitializationManager Init => Hook.Handed(_initializationManager, nameof(ConnectionManager), nameof(_initializationManager));

    protected override void OnStart()
    {
        if (_started) return;
        _started = true;
        StartRoutine(UpdateStatistics(), nameof(UpdateStatistics));
        var advanced = Hook.Handed(advancedUserSettings, nameof(ConnectionManager), nameof(advancedUserSettings));
        advanced.unregisterThisDevice.toggleEvent += DeleteLoginInfo;
        advanced.resetUserSettings.toggleEvent += DeleteUserSettings;
        advanced.checkSoftwareUpdate.toggleEvent += CheckSoftwareUpdate;
    }

    protected override void OnDeactivate()
    {
        _loginAfterConnectionLoss = false;
        // With 0 as the last heartbeat, the elapsed time becomes the whole Unix time in
        // milliseconds, far beyond the limit, so the next ping that succeeds sets
        // _loginAfterConnectionLoss.
        if (Init is { } init) init._timeWhenLastSuccesfullHeartbeat = 0;
    }

    // Routines stop with the object; the tick starts again when it comes back.
    protected override void OnActivate()
    {
        if (_started) StartRoutine(UpdateStatistics(), nameof(UpdateStatistics));
    }

    public IEnumerator ExecuteConnectionManager() => WaitForInternetConnection();

    /// <summary>
    /// Both flags are lowered before the first ping, so a result from an earlier run cannot release
    /// the stage. The routine ends in two ways: connected, with the retry count back at 0, or
    /// leaving, with releaseHold set while _isConnected stays false.
    /// </summary>
    public IEnumerator WaitForInternetConnection()
    {
        var init = Init;
        if (init == null) yield break;
        init._isConnectedHold = true;
        InitializationManager._isConnected = false;
        InitializationManager.releaseHold = false;
        while (true)
        {
            // Also the exit after a successful ping: the end of the loop raises the flag and comes
            // back here without a yield between.
            if (InitializationManager._isConnected)
            {
                init._retryCountForCheckingInternetConnection = 0;
                yield break;
            }
            // Leaving while offline: the stages must be free to step down, or the quit would wait for a server.
            if (init._selvioMain is { _toMain: false })
            {
                InitializationManager.releaseHold = true;
                yield break;
            }
            // While a certificate warning awaits the user's acknowledgement, no ping is sent and
            // no attempt is counted; the state is looked at again every 6 seconds.
            if (LoginManager.certificateIntrusionNotifiedToUser && !LoginManager.certificateIntrusionAcknowledgedByUser)
            {
                yield return new WaitSeconds(6);
                continue;
            }
            CoreEventNotificationClass.CallCoreEventNotification(new UserFacingText("Checking for Internet connection..."), 2.5f, false);
            // A normal pass sets up the proxy anew. After a bypass pass that failed, the following
            // pass therefore returns to the configured proxy.
            if (!probeProxyBypass) yield return InitializationManager.InitializeProxy();
            else
            {
                WebProxyConfigurator.ResetWebProxySettings();
                probeProxyBypass = false;
            }

            init._retryCountForCheckingInternetConnection++;
            int attempt = init._retryCountForCheckingInternetConnection;
            bool failed;
            bool proxyError;
            ErrorType code;
            {
                // _jspPath has to end with its own slash, as the page name is appended directly;
                // the fallback path brings its slashes along.
                string url = string.IsNullOrEmpty(InitializationManager._jspPath)
                    ? InitializationManager._entryOperationalUnit + "/pages/serverping.jsp"
                    : InitializationManager._jspPath + "serverping.jsp";
                QOVHTTPRequest? request = null;
                try
                {
                    request = new QOVHTTPRequest(url, false, false);
                }
                catch (UriFormatException) { }
                // The yield stands outside the try because C# allows no yield return in a try
                // block with a catch clause. A malformed address leaves the request null, which
                // counts as a failed ping below.
                if (request != null) yield return request;
                failed = request == null || request.RequestError();
                proxyError = request?.proxyError == true;
                code = SignallingRequest.Code(request);
            }

            if (failed)
            {
                var proxy = InitializationManager.ProxyServerSettings;
                // The bypass is offered only on the first failed attempt, with a proxy configured
                // and no call on hold. The flag set here takes effect in the next pass, after the
                // two messages, the error resolution and the retry delay.
                if (attempt == 1 && proxy != null && proxy.isSet_URIAndPort() && !init._isCallHold)
                {
                    probeProxyBypass = true;
                    CoreEventErrorClass.CallCoreEventError(new UserFacingText(proxyError
                        ? "Proxy authentication failed, please check credentials"
                        : "Proxy settings detected but unable to connect"), 0, true);
                    yield return new WaitSeconds(4);
                    CoreEventErrorClass.CallCoreEventError(new UserFacingText("Attempting to bypass Proxy to connect..."), 10, false);
                    yield return new WaitSeconds(2);
                }
                else if (attempt == 1)
                    CoreEventErrorClass.CallCoreEventError(new UserFacingText("Internet connection problem"), 0, true);
                else
                    CoreEventErrorClass.CallCoreEventError(new UserFacingText(proxyError
                        ? "Proxy authentication failed, please check credentials"
                        : "Internet connection problem"), 0, false);
                yield return SignallingRequest.Resolve(ErrorContext.serverping, code);
                // Attempts 1 to 19 are followed by 6 seconds of waiting, attempt 20 and later by
                // 30, so a long outage causes fewer pings.
                yield return new WaitSeconds(attempt < 20 ? 6 : 30);
                continue;
            }

            if (init._retryCountForCheckingInternetConnection > 0)
            {
                CoreEventNotificationClass.CallCoreEventNotification(new UserFacingText("Connected"), 2.5f, false);
                CoreEventErrorClass.CallCoreEventError(null, 0, false);
            }
            else CoreEventNotificationClass.CallCoreEventNotification(null, 0, false);
            // Decided before the hold is released, so that whoever waits on releaseHold finds the
            // login flag already settled.
            if (UnixTime.Milliseconds() - init._timeWhenLastSuccesfullHeartbeat > ConnectionLossLoginAfterMs)
                _loginAfterConnectionLoss = true;
            InitializationManager._isConnected = true;
            InitializationManager.releaseHold = true;
        }
    }

    /// <summary>
    /// The first calculation comes one second after the start. An exception is logged and
    /// swallowed, because one that escaped would end this iterator and with it the tick.
    /// </summary>
    public IEnumerator UpdateStatistics()
    {
        while (true)
        {
            yield return new WaitSeconds(1);
            try
            {
                SignallingServices.CalculateStatistics(true);
            }
            catch (Exception e)
            {
                DebugLog.LogWarning("statistics tick failed: " + e.Message);
            }
        }
    }

    // ---- settings actions (the toggle state is not used) ----

    public void DeleteLoginInfo(bool deleteDump)
    {
        // The settings are reset first, including that action's message and back step. The notes
        // database is deleted only after a login file was found and deleted; if the deletion
        // throws, the database stays. Recovery is started in either case, when one is set.
        DeleteUserSettings(false);
        try
        {
            var file = RegistrationManager._encryptedLoginInfoFile;
            if (file.Length > 0 && File.Exists(file))
            {
                File.Delete(file);
                ClientNoteDB.instance?.DeleteClientNoteDB();
            }
        }
        catch (Exception e)
        {
            DebugLog.LogWarning("unregistering: " + e.Message);
        }
        SignallingRequest.Recovery?.StartResolve(ErrorContext.register, ErrorType.legacy_wronglogincredentials);
    }

    /// <summary>
    /// Also the first step of DeleteLoginInfo, so a change here alters unregistering as well.
    /// </summary>
    public void DeleteUserSettings(bool deleteUserSettings)
    {
        Init?.RequestSaveUserSettings(false, true);
        CoreEventErrorClass.CallCoreEventError(new UserFacingText("Settings have been reset!"), 5, false);
        SignallingServices.BackButtonPressed();
    }

    /// <summary>
    /// Compares no versions itself: it passes the incompatible-version error to Recovery under the
    /// ping's context, so the handling of that error does the rest.
    /// </summary>
    public void CheckSoftwareUpdate(bool check)
    {
        CoreEventErrorClass.CallCoreEventError(new UserFacingText("Shutting down for latest version!"), 5, false);
        SignallingRequest.Recovery?.StartResolve(ErrorContext.serverping, ErrorType.legacy_incompatibleversion);
    }
}
