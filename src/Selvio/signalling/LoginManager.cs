/*
 * Logs the user in through a chain of coroutines: ask the entry server for the user's server, send
 * the login there, spread the reply over the static fields of InitializationManager, then set the
 * logged-in flags and raise the event. ExecuteLoginManager drives one attempt and counts it; since
 * coroutines return no value, it reads the outcome from _isLoggedin. Login needs a _jspPath and
 * ends a session that is still open before it starts a new one. E-mail verification runs apart
 * from this, started by UI events: a trigger stores a URL in a field, and the routine it starts
 * sends that URL and shows the result.
 */
using System.Collections;
using System.Globalization;
using System.Net;
using System.Text.Json;
using ComponentControllerNamespace;
using Engine;
using ProtocolErrorNamespace;
using QuitNamespace;

/// <summary>
/// The login stage's manager: finds the user's server, logs in with the stored identity, keeps the two
/// session cookies, measures the clock drift, takes over the user's name, messages and e-mail state, starts the
/// services that need a session, runs the e-mail verification and logs out.
/// </summary>
public sealed class LoginManager : Behaviour
{
    public delegate void onLoggedInDelegate();
    /// <summary>
    /// Raised by FinishLogin after the logged-in flags are set, so a handler can rely on them. The
    /// event is static and outlives this object, so subscribers have to remove themselves.
    /// </summary>
    public static event onLoggedInDelegate? onLoggedIn;

    /// <summary>
    /// Taken from localserverid of the last accepted login reply; null before the first one or when
    /// the reply leaves it out.
    /// </summary>
    public static string? _currentOperationalUnit;
    public static long _loginServerTimeStamp;
    public static string invalidCertificateIssuer = "MITM";

    // The certificate alarm: shown once, then every later alarm closes the application once answered.
    /// <summary>True until the push service answered the notification permission.</summary>
    public static bool pushNotificationPending = true;
    public static bool certificateIntrusionNotifiedToUser;
    public static bool certificateIntrusionAcknowledgedByUser;

    /// <summary>
    /// Measured from loginStartTime, which Login renews before each send, so the limit covers one
    /// try and not the whole retry loop. With a start at 1000000, the attempt counts as running at
    /// 1013999 and no longer at 1014000.
    /// </summary>
    public const int LOGIN_RESET_PREVENTED_PERIOD = 14000;

    /// <summary>Unix ms when the running login attempt began; 0 when none runs.</summary>
    public static long loginStartTime;

    /// <summary>A login attempt is running and is younger than 14000 ms.</summary>
    public static bool LoginInProgressAndNotStuck =>
        loginStartTime > 0 && UnixTime.Milliseconds() - loginStartTime < LOGIN_RESET_PREVENTED_PERIOD;


    /// <summary>
    /// Names wait here until MessageNewUserJoinedSelvio shows them. OnDeactivate replaces the
    /// queue, so names still waiting then are dropped.
    /// </summary>
    public Queue<string> _usersThatJoinedSelvioQueue = new();
    /// <summary>
    /// The two submit URLs are how the triggers hand their request to the routines, which take no
    /// arguments; set them before starting the routine.
    /// </summary>
    public string loginURL = "", submitEmailEntryURL = "", submitEmailPINURL = "";
    public LoginDetails? loginDetails;
    public EmailDetails? emailEntryDetails, emailPINDetails;
    /// <summary>
    /// Kept from the last submission so that SubmitEmail can put the address back into the form
    /// when the server asks for another try.
    /// </summary>
    public string userEmail = "";

    public SelvioQuit? _selvioQuit;
    public ComponentController? _componentController;
    public InitializationManager? _initializationManager;
    public ConnectionManager? _connectionManager;
    public RegistrationManager? _registrationManager;
    public SessionManager? _sessionManager;

    // Set in the scene: the heartbeat and global-event objects that run while logged in.
    public SceneObject? _heartbeatObject;
    public SceneObject? _globalEventObject;

    /// <summary>
    /// The reply classes hold public fields, which System.Text.Json ignores by default. Without
    /// IncludeFields the timestamp would stay null and Login would reject the reply.
    /// </summary>
    private static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true };

    /// <summary>
    /// The type says non-null, yet the users of this property check for null and either stop or
    /// skip the step; keep that check in new code.
    /// </summary>
    private InitializationManager Init => Hook.Handed(_initializationManager, nameof(LoginManager), nameof(_initializationManager));

    protected override void OnCreate()
    {
        Selvio.loginManager = this;
        _usersThatJoinedSelvioQueue = new Queue<string>();
    }

    protected override void OnDestroyed()
    {
        // Clears the registration only while it still points here, so the late destruction of an
        // old manager does not remove a newer one.
        if (Selvio.loginManager == this) Selvio.loginManager = null;
    }

    protected override void OnActivate()
    {
        // These events are reached through their classes, not through an instance, so OnDeactivate
        // must undo both subscriptions; otherwise an inactive manager would still submit, and a
        // second activation would submit twice.
        UiEventEmailEntryClass.UiEvent_EmailEntry += TriggerSubmitEmail;
        UiEventPinCodeClass.uiEventPinCode += TriggerSubmitEmailPIN;
    }

    protected override void OnDeactivate()
    {
        UiEventEmailEntryClass.UiEvent_EmailEntry -= TriggerSubmitEmail;
        UiEventPinCodeClass.uiEventPinCode -= TriggerSubmitEmailPIN;
        _usersThatJoinedSelvioQueue = new Queue<string>();
    }

    /// <summary>Switches the heartbeat and the global-event poll on or off together.</summary>
    public void SwitchSessionServices(bool on)
    {
        _heartbeatObject?.SetActive(on);
        _globalEventObject?.SetActive(on);
    }

    private void Resolve(TransitionContext context, TransitionType type)
    {
        // A controller set on this object wins over the one of the InitializationManager. When
        // neither exists, the transition is dropped silently.
        var controller = _componentController ?? Init?._componentController;
        controller?.StartResolve(context, type);
    }

    public void TriggerSessionUpdate() => Resolve(TransitionContext.login, TransitionType.forward);

    // ---- the stage ----

    public IEnumerator ExecuteLoginManager(string? desiredOperationalUnit)
    {
        var init = Init;
        if (init == null) yield break;
        // Counted before the check: with a maximum of 5, attempts 1 to 5 run and the sixth
        // terminates the application. In this class only a successful login sets the counter back
        // to 0.
        init._retryCountForLogin++;
        if (init._retryCountForLogin > InitializationManager._maximumLoginRetryCount)
        {
            SelvioQuit._quitType = QuitType.maximumloginretry;
            Resolve(TransitionContext.main, TransitionType.terminate);
            yield break;
        }
        // The server lookup must finish first, because Login builds its URL from the paths in use
        // at that moment.
        yield return RequestSpecificOperationalUnit(desiredOperationalUnit);
        // Without a connection no login is sent, but the attempt has already been counted; the
        // five seconds keep a caller that loops from using up its attempts at once.
        if (InitializationManager._isConnected) yield return Login();
        else yield return new WaitSeconds(5);

        if (init._isLoggedin)
        {
            init._retryCountForLogin = 0;
            DynamicFps.SelvioInitializing = false;
            // Both the lookup and the login URL are built from the password, so it is emptied only
            // once the login has succeeded; a failed attempt leaves it for the next one.
            InitializationManager._password = "";
            // On hold the user counts as logged in, but contacts, push id, catalog and the session
            // services are not started here.
            if (!init._isLoggedinHold)
            {
                SignallingServices.InitialGetContacts();
                SignallingServices.RequestPushNotificationId();
                SignallingServices.TryGetCatalogAndSynchronize();
                SwitchSessionServices(true);
            }
            yield break;
        }
        // Tells the user about failed attempts only at counts 3, 6, 9 and so on, to avoid a notice
        // for each retry.
        if (init._retryCountForLogin % 3 == 0)
            CoreEventNotificationClass.CallCoreEventNotification(new UserFacingText("Trying to login..."), 5, false);
    }

    public IEnumerator RequestSpecificOperationalUnit(string? desiredOperationalUnit)
    {
        string url = InitializationManager._entryOperationalUnit + "/pages/getserver.jsp?userid=" + SignallingRequest.Escape(InitializationManager._userId)
            + "&password=" + SignallingRequest.Escape(InitializationManager._password)
            + "&id=" + InitializationManager._deviceId.ToString(CultureInfo.InvariantCulture)
            + "&version=" + SignallingRequest.Escape(InitializationManager.selvioVersion);
        // Without a desired unit the parameter is left out altogether, and the choice is the
        // server's.
        if (!string.IsNullOrEmpty(desiredOperationalUnit)) url += "&server=" + SignallingRequest.Escape(desiredOperationalUnit);
        QOVHTTPRequest? request = null;
        bool failed = true;
        // An iterator cannot have out or ref parameters, so Send hands its result back through a
        // callback that fills both locals before the routine goes on.
        yield return SignallingRequest.Send(url, true, false, (r, f) => (request, failed) = (r, f));
        if (failed)
        {
            // Only an empty answer leads to the second request below, which carries nothing but
            // the version. Other errors are passed on and end the lookup.
            var code = SignallingRequest.Code(request);
            if (code != ErrorType.legacy_emptyresponse)
            {
                yield return SignallingRequest.Resolve(ErrorContext.getloginserver, code);
                yield break;
            }
            string fallback = InitializationManager._entryOperationalUnit + "/pages/getserver.jsp?version=" + SignallingRequest.Escape(InitializationManager.selvioVersion);
            yield return SignallingRequest.Send(fallback, true, false, (r, f) => (request, failed) = (r, f));
            if (failed)
            {
                yield return SignallingRequest.Resolve(ErrorContext.getloginserver, code);
                yield break;
            }
        }
        // The answer is the bare server name; Trim removes line breaks around it before it is
        // used. A name that is refused is reported as a parsing error.
        if (!ServerAddress.TryUseNamedServer(SignallingRequest.Text(request).Trim()))
            yield return SignallingRequest.Resolve(ErrorContext.getloginserver, ErrorType.legacy_responseparsing);
    }

    public IEnumerator Login()
    {
        var init = Init;
        if (init == null) yield break;
        // Marks the attempt as running. The exits below set it back to 0; a new exit must do the
        // same, or LoginInProgressAndNotStuck stays true until the 14000 ms have passed.
        loginStartTime = UnixTime.Milliseconds();
        // The old session is closed while its cookies are still stored, before the login reply
        // replaces them.
        if (init._isLoggedin) yield return Logout();
        init._isLoggedin = false;

        if (string.IsNullOrEmpty(InitializationManager._jspPath))
        {
            SelvioQuit._quitType = QuitType.internalerror;
            SelvioQuit._errorCode = ErrorType.legacy_jspemptypatherror;
            Resolve(TransitionContext.main, TransitionType.terminate);
            // Termination has only been requested at this point; the long wait keeps the calling
            // routine from going on to another attempt meanwhile.
            yield return new WaitSeconds(120);
            loginStartTime = 0;
            yield break;
        }

        // Empties the client's own cookie store, so that the cookies read from the reply further
        // down belong to this login.
        QOVHTTPClient.ClearCookies();
        loginURL = InitializationManager._binaryPath + "/authentication/login?uniquedeviceid=" + SignallingRequest.Escape(InitializationManager._deviceUniqueIdentifier)
            + "&devicedescription=" + InitializationManager._deviceDescription
            + "&deviceplatform=" + SignallingRequest.Escape(InitializationManager._devicePlatform)
            + "&devicename=" + SignallingRequest.Escape(InitializationManager._deviceName)
            + "&id=" + InitializationManager._deviceId.ToString(CultureInfo.InvariantCulture)
            + "&userid=" + SignallingRequest.Escape(InitializationManager._userId)
            + "&password=" + SignallingRequest.Escape(InitializationManager._password)
            + "&version=" + SignallingRequest.Escape(InitializationManager.selvioVersion);

        // Started without yielding on it, so the pings run beside the login and cannot delay or
        // fail it.
        StartRoutine(OpenExtraConnections(), nameof(OpenExtraConnections));
        QOVHTTPRequest? request = null;
        bool failed = true;
        long sendTime = 0;
        // Repeats only when no response came at all, up to MaximumAttempts and with a pause
        // between tries. Success or another error leaves the loop at once.
        for (int attempt = 1; ; attempt++)
        {
            // Taken anew for each try, so that the round trip and the clock drift refer to the
            // request that was answered and not to earlier ones or the pauses.
            sendTime = UnixTime.Milliseconds();
            loginStartTime = sendTime;
            request = new QOVHTTPRequest(loginURL, true, false);
            yield return request;
            failed = request.RequestError();
            if (failed && SignallingRequest.Code(request) == ErrorType.legacy_nullresponse && attempt < SignallingRequest.MaximumAttempts)
            {
                yield return new WaitSeconds(SignallingRequest.RetryWaitSeconds);
                continue;
            }
            break;
        }
        if (failed)
        {
            yield return SignallingRequest.Resolve(ErrorContext.login, SignallingRequest.Code(request));
            loginStartTime = 0;
            yield break;
        }
        // The client's clock may be set back during the request; a negative duration is raised to
        // 0.
        long roundTrip = Math.Max(0, UnixTime.Milliseconds() - sendTime);

        LoginDetails? details = null;
        long serverTime = 0;
        // C# allows no yield return inside a try block that has a catch clause. Failures are
        // therefore turned into a null details, and the error is resolved after the block.
        try
        {
            var cookies = request.Response?.Cookies ?? new CookieCollection();
            // The session cookies are kept in these static fields and the client's store is
            // emptied again. A cookie missing from the reply sets its field to null, which also
            // removes the value of an earlier session.
            QOVHTTPRequest.JSessionCookie = FirstCookie(cookies, "JSESSIONID");
            QOVHTTPRequest.AWSELBCookie = FirstCookie(cookies, "AWSALB") ?? FirstCookie(cookies, "AWSELB");
            QOVHTTPClient.ClearCookies();
            details = JsonSerializer.Deserialize<LoginDetails>(SignallingRequest.Text(request), JsonOptions);
            // The timestamp is the one member a login cannot do without. It must be whole digits
            // with an optional leading sign; a missing, blank or fractional value makes the whole
            // reply count as unreadable.
            if (details == null || !long.TryParse(details.timestamp, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out serverTime))
                details = null;
        }
        catch (Exception)
        {
            details = null;
        }
        if (details == null)
        {
            yield return SignallingRequest.Resolve(ErrorContext.login, ErrorType.legacy_responseparsing);
            loginStartTime = 0;
            yield break;
        }

        // The reply is accepted from here on; the steps above leave the stored user data untouched
        // when they fail. Missing texts become empty, so later code need not check them for null.
        loginDetails = details;
        InitializationManager._userMessage = details.usermessage ?? "";
        InitializationManager._userFirstName = details.firstname ?? "";
        InitializationManager._userLastName = details.lastname ?? "";
        InitializationManager._userEmailAddress = details.useremailaddress ?? "";
        // Unlike the other texts, a missing phone number keeps the stored one.
        if (!string.IsNullOrEmpty(details.phonenumber)) InitializationManager._userPhoneNumber = details.phonenumber;
        InitializationManager._userEmailValidated = details.useremailvalidated;
        InitializationManager._emailEntryRequired = details.emailentryrequired;
        InitializationManager._emailPINRequired = details.emailpinrequired;
        InitializationManager.userFeedbackUrl = SafeFeedbackUrl(details.userfeedbackurl);
        InitializationManager.userFeedbackRequired = details.userfeedbackrequired;
        InitializationManager.userFeedbackHeader = details.userfeedbackheader ?? "";
        InitializationManager.userFeedbackText = details.userfeedbacktext ?? "";
        InitializationManager.webstoreUrl = details.webstoreurl ?? "";
        _currentOperationalUnit = details.localserverid;
        _loginServerTimeStamp = serverTime;

        SetClockDriftCompensation(roundTrip, sendTime, serverTime);

        CoreEventEmailVerification.UpdateEmailVerificationStatus(InitializationManager._userEmailAddress, InitializationManager._userEmailValidated);
        InitializationManager._userName = InitializationManager._userFirstName + " " + InitializationManager._userLastName;
        // The server's message is passed as an argument to "{0}" and not as the format, so braces
        // in it stay plain text.
        if (InitializationManager._userMessage.Length > 0)
            CoreEventNotificationClass.CallCoreEventNotification(new UserFacingText("{0}", InitializationManager._userMessage), 5, false);
        // Only one form is opened, and address entry goes first because a code makes no sense
        // without an address. The keypad's 3 is the same context that TriggerSubmitEmailPIN
        // accepts.
        if (InitializationManager._emailEntryRequired)
            CoreEventEmailEntryClass.CallCoreEventEmailEntry(true, InitializationManager._userEmailAddress);
        else if (InitializationManager._emailPINRequired)
            CoreEventKeypadClass.CallCoreEventKeypad(true, 3);
        // The flag is only ever raised here, so a later login that asks for no feedback does not
        // cancel a request still pending.
        if (InitializationManager.userFeedbackRequired && !InitializationManager.userFeedbackPending)
            InitializationManager.userFeedbackPending = true;
        if (InitializationManager._firstLogin)
        {
            CoreEventNotificationClass.CallCoreEventNotification(new UserFacingText("Hello {0}", InitializationManager._userFirstName), 5, false);
            InitializationManager._firstLogin = false;
        }
        FinishLogin(init);
        loginStartTime = 0;
    }

    private void FinishLogin(InitializationManager init)
    {
        // May be started before _isLoggedin is true, because the routine tests that flag only
        // after its first wait of one second. An await or wait added between here and the flag
        // could end it early.
        StartRoutine(MessageNewUserJoinedSelvio(), nameof(MessageNewUserJoinedSelvio));
        ConnectionManager._loginAfterConnectionLoss = false;
        init._isLoggedin = true;
        init._toLoggedin = true;
        onLoggedIn?.Invoke();
    }

    /// <summary>
    /// Returns the first cookie whose name contains the given part, case-sensitively, or null. A
    /// longer name that includes the part matches too.
    /// </summary>
    private static Cookie? FirstCookie(CookieCollection cookies, string namePart)
    {
        foreach (Cookie cookie in cookies)
            if (cookie.Name.Contains(namePart, StringComparison.Ordinal)) return cookie;
        return null;
    }

    /// <summary>A feedback page is only ever opened on the web: anything but an http or https address is dropped.</summary>
    public static string SafeFeedbackUrl(string? url)
    {
        // Blank, relative or unparsable input gives an empty string, as does another scheme such
        // as mailto. Accepted input comes back in the normalized form of Uri, not as it was typed.
        if (string.IsNullOrWhiteSpace(url)) return "";
        return Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)
            ? uri.AbsoluteUri
            : "";
    }

    public void SetClockDriftCompensation(long requestRunTime, long requestBeginTime, long serverTime)
    {
        // Drift is a side value: a failure while finding or storing it is logged, and the login
        // goes on.
        try
        {
            var settings = InitializationManager._userSettings;
            // The entry for this device is looked up by index just below, so the device has to be
            // added first.
            settings.AddMyIndividualDeviceId();
            var entry = settings.individual![settings.GetSettingsByDeviceId(InitializationManager._deviceId)];
            // Positive when this client's clock is ahead of the server's, negative when it is
            // behind.
            long diff = requestBeginTime - serverTime;
            // A difference within the round trip may be mere network delay, so it is stored only
            // if smaller than the old value. With a round trip of 200, a difference of 6000 is
            // stored; a later 150 replaces it; after a stored 40, the 150 is ignored.
            if (Math.Abs(diff) > requestRunTime) entry.clockDriftCompensation = diff;
            else if (Math.Abs(diff) < Math.Abs(entry.clockDriftCompensation)) entry.clockDriftCompensation = diff;
            entry.lastLoginClientTimestamp = requestBeginTime;
            entry.lastLoginServerTimestamp = serverTime;
            Init?.RequestSaveUserSettings(false, false);
        }
        catch (Exception e)
        {
            DebugLog.LogWarning("clock drift not stored: " + e.Message);
        }
    }

    public IEnumerator OpenExtraConnections()
    {
        // Gives up one step first, so that Login can go on and create its own request before these
        // are added.
        yield return null;
        string url = InitializationManager._jspPath + "serverping.jsp";
        var requests = new QOVHTTPRequest[3];
        var started = new long[3];
        // All three requests are created before any is waited for, so they overlap and need
        // separate connections rather than reusing one in turn.
        for (int i = 0; i < 3; i++)
        {
            started[i] = UnixTime.Milliseconds();
            requests[i] = new QOVHTTPRequest(url, false, false);
        }
        // Waits for the last one only. The loop therefore starts with index 2 and takes 0 and 1
        // only if they are finished by then; unfinished or failed ones are left out of the ping
        // figures.
        yield return requests[2];
        foreach (int i in new[] { 2, 0, 1 })
        {
            var r = requests[i];
            if (r.KeepWaiting || r.RequestError()) continue;
            SignallingServices.UpdatePing("Other", r.GetRoundTripTimeInMS(), 0, r.GetSendDataSize());
        }
    }

    /// <summary>Queues a user's name for "{0} recently joined Selvio..." (a contact joined, from the global events).</summary>
    public void QueueUserThatJoined(string name) => _usersThatJoinedSelvioQueue.Enqueue(name);

    public IEnumerator MessageNewUserJoinedSelvio()
    {
        while (true)
        {
            // One name is shown per pass, about one a second. During a call the names stay queued
            // and appear afterwards.
            if (!InitializationManager._isCall && _usersThatJoinedSelvioQueue.Count > 0)
                CoreEventNotificationClass.CallCoreEventNotification(
                    new UserFacingText("{0} recently joined Selvio...", _usersThatJoinedSelvioQueue.Dequeue()), 5, false);
            yield return new WaitSeconds(1);
            // Ends the routine within about a second of a logout, and also when the manager is
            // gone. FinishLogin starts a new one at the next login.
            if (Init?._isLoggedin != true) yield break;
        }
    }

    public IEnumerator Logout()
    {
        // Heartbeat and event poll stop first, so they do not go on using a session that is being
        // closed.
        SwitchSessionServices(false);
        var init = Init;
        if (!string.IsNullOrEmpty(InitializationManager._jspPath))
        {
            var request = new QOVHTTPRequest(InitializationManager._jspPath + "logout.jsp", true, false);
            yield return request;
            if (request.RequestError())
                yield return SignallingRequest.Resolve(ErrorContext.logout, SignallingRequest.Code(request));
        }
        // Cleared even when the request failed or no path was known: the client counts as logged
        // out whatever the server answered.
        if (init != null) init._isLoggedin = false;
    }

    public IEnumerator ResetCookies()
    {
        // As this is an iterator, calling it changes nothing until it is run as a routine.
        QOVHTTPRequest.JSessionCookie = null;
        QOVHTTPRequest.AWSELBCookie = null;
        yield return null;
    }

    // ---- e-mail verification ----

    public void TriggerSubmitEmail(string userSubmittedEmail, bool cancelSubmission)
    {
        // The form is closed in any case. A null address ends it there, even with cancelSubmission
        // set, so a cancel that should reach the server needs a non-null text.
        userEmail = userSubmittedEmail;
        CoreEventEmailEntryClass.CallCoreEventEmailEntry(false, "");
        if (userSubmittedEmail == null) return;
        if (cancelSubmission) submitEmailEntryURL = InitializationManager._binaryPath + "/emailmanager?emailentrycancel=true";
        else
        {
            submitEmailEntryURL = InitializationManager._binaryPath + "/emailmanager?email=" + SignallingRequest.Escape(userSubmittedEmail);
            CoreEventNotificationClass.CallCoreEventNotification(new UserFacingText("Verifying: {0}", userSubmittedEmail), 5, false);
        }
        StartRoutine(SubmitEmail(), nameof(SubmitEmail));
    }

    public IEnumerator SubmitEmail()
    {
        QOVHTTPRequest? request = null;
        bool failed = true;
        yield return SignallingRequest.Send(submitEmailEntryURL, true, true, (r, f) => (request, failed) = (r, f));
        // An error with a status code is let through, because its body may still hold a framed
        // reply with the reason. Other failures end without a message.
        if (failed && SignallingRequest.Code(request) != ErrorType.legacy_networkerrorwithstatuscode) yield break;
        var body = request?.Response?.Data;
        if (body == null || body.Length == 0) yield break;
        emailEntryDetails = EmailDetails.Read(body);
        if (emailEntryDetails == null) yield break;
        var error = emailEntryDetails.error;
        if (error is { errorstate: true })
        {
            yield return new WaitSeconds(1);
            // Codes 1 and 2 reopen the form with the address just entered; 3 and 6 only ask for
            // patience. Another code shows nothing.
            switch (error.errorcode)
            {
                case 1:
                case 2:
                    CoreEventEmailEntryClass.CallCoreEventEmailEntry(true, userEmail);
                    CoreEventNotificationClass.CallCoreEventNotification(new UserFacingText("Try again..."), 5, false);
                    // The server's text becomes part of the format here, so Literal doubles its
                    // braces: "Bad {x}" turns into "Bad {{x}}: {0}", and only the address is
                    // filled in.
                    CoreEventErrorClass.CallCoreEventError(new UserFacingText(Literal(error.errormessage) + ": {0}", userEmail), 5, true);
                    break;
                case 3:
                case 6:
                    CoreEventNotificationClass.CallCoreEventNotification(new UserFacingText("Try again later..."), 5, false);
                    CoreEventErrorClass.CallCoreEventError(new UserFacingText("{0}", error.errormessage ?? ""), 5, true);
                    break;
            }
            yield break;
        }
        // Must come before the switch, since code 6 decides by the _userEmailValidated set here.
        TakeEmailState(emailEntryDetails);
        string message = emailEntryDetails.message ?? "";
        switch (emailEntryDetails.messagecode)
        {
            case 2:
            case 3:
            case 4:
                yield return new WaitSeconds(0.5);
                CoreEventKeypadClass.CallCoreEventKeypad(true, 3);
                CoreEventNotificationClass.CallCoreEventNotification(new UserFacingText("{0}", message), 5, false);
                break;
            case 1:
                CoreEventNotificationClass.CallCoreEventNotification(new UserFacingText("{0}", message), 5, false);
                break;
            // Code 6 is good news or an error depending on the validated flag. When validated, an
            // empty message is not shown.
            case 6:
                if (InitializationManager._userEmailValidated)
                {
                    if (message.Length > 0) CoreEventNotificationClass.CallCoreEventNotification(new UserFacingText("{0}", message), 5, false);
                }
                else CoreEventErrorClass.CallCoreEventError(new UserFacingText("{0}", message), 5, true);
                break;
        }
    }

    /// <summary>
    /// A null code is ignored even when cancelling. A code is sent only for context 3, while a
    /// cancel passes with another context too.
    /// </summary>
    public void TriggerSubmitEmailPIN(string userSubmittedEmailPIN, int pinContext, bool cancelSubmission)
    {
        // The form's cancel button is the e-mail code form's alone and names no context of its own.
        if (userSubmittedEmailPIN == null || (pinContext != 3 && !cancelSubmission)) return;
        submitEmailPINURL = cancelSubmission
            ? InitializationManager._binaryPath + "/emailmanager?emailpincancel=true"
            : InitializationManager._binaryPath + "/emailmanager?pin=" + SignallingRequest.Escape(userSubmittedEmailPIN);
        StartRoutine(SubmitEmailValidationCode(), nameof(SubmitEmailValidationCode));
    }

    public IEnumerator SubmitEmailValidationCode()
    {
        QOVHTTPRequest? request = null;
        bool failed = true;
        yield return SignallingRequest.Send(submitEmailPINURL, true, false, (r, f) => (request, failed) = (r, f));
        var body = request?.Response?.Data;
        // Stricter than SubmitEmail: a failed request ends here even if it has a body.
        if (failed || body == null || body.Length == 0) yield break;
        emailPINDetails = EmailDetails.Read(body);
        if (emailPINDetails == null) yield break;
        var error = emailPINDetails.error;
        if (error is { errorstate: true })
        {
            // The refusal is shown on the open keypad for 1.5 seconds before it closes. The
            // further half second separates closing from reopening, so after code 4 the new keypad
            // comes about two seconds later.
            CoreEventPinCodeClass.CallCoreEventPinCode(false);
            yield return new WaitSeconds(1.5);
            CoreEventKeypadClass.CallCoreEventKeypad(false, -1);
            yield return new WaitSeconds(0.5);
            switch (error.errorcode)
            {
                case 4:
                    CoreEventKeypadClass.CallCoreEventKeypad(true, 3);
                    CoreEventNotificationClass.CallCoreEventNotification(new UserFacingText("Try again..."), 5, false);
                    CoreEventErrorClass.CallCoreEventError(new UserFacingText("{0}", error.errormessage ?? ""), 5, false);
                    break;
                // No new keypad after code 5: it stays closed, and the user is told to come back
                // later.
                case 5:
                    CoreEventNotificationClass.CallCoreEventNotification(new UserFacingText("Try again later..."), 5, false);
                    CoreEventErrorClass.CallCoreEventError(new UserFacingText("{0}", error.errormessage ?? ""), 5, true);
                    break;
            }
            yield break;
        }
        TakeEmailState(emailPINDetails);
        string message = emailPINDetails.message ?? "";
        switch (emailPINDetails.messagecode)
        {
            case 5:
                CoreEventPinCodeClass.CallCoreEventPinCode(true);
                yield return new WaitSeconds(0.5);
                CoreEventKeypadClass.CallCoreEventKeypad(false, -1);
                CoreEventNotificationClass.CallCoreEventNotification(new UserFacingText("{0}", message), 5, false);
                break;
            // Here code 6 is shown as an error without looking at the validated flag, unlike in
            // SubmitEmail.
            case 6:
                CoreEventPinCodeClass.CallCoreEventPinCode(false);
                CoreEventKeypadClass.CallCoreEventKeypad(false, -1);
                CoreEventErrorClass.CallCoreEventError(new UserFacingText("{0}", message), 5, false);
                break;
        }
    }

    private static void TakeEmailState(EmailDetails details)
    {
        // The reply replaces the stored state as a whole: without an address in it, the stored
        // address becomes empty. The status update comes last so that it passes on the new values.
        InitializationManager._userEmailAddress = details.useremailaddress ?? "";
        InitializationManager._userEmailValidated = details.useremailvalidated;
        CoreEventEmailVerification.UpdateEmailVerificationStatus(InitializationManager._userEmailAddress, InitializationManager._userEmailValidated);
    }

    // The server's text goes into a format as it stands: braces in it must not be taken for format items.
    private static string Literal(string? text) => (text ?? "").Replace("{", "{{").Replace("}", "}}");
}
