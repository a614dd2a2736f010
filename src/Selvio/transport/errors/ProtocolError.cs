/*
 * Maps a pair of conversation and failure code to a coroutine that carries out the recovery.
 * Resolve stores the pair, sends certificate failures to CertificateConsent, and otherwise needs a
 * stage for the context and a table row for the pair; if either is missing it ends without a
 * reaction. Recoveries first set static flags, manager flags or the quit reason, and then ask the
 * component controller for a transition, so that the new stage meets the prepared state. Several
 * of them read _errorType and _transitionContext, which Resolve must therefore set before it
 * starts them.
 */
using System.Collections;
using ComponentControllerNamespace;
using Engine;
using ProtocolErrorNamespace;
using QuitNamespace;

/// <summary>
/// Turns a failed server conversation into the application's reaction: quitting with a reason, dropping back
/// to the connection stage, logging in again, restarting or forcing a new registration, the certificate
/// alarm, or a message. Callers start <see cref="Resolve"/> with their conversation and the code.
/// </summary>
public sealed class ProtocolError : Behaviour
{
    /// <summary>
    /// May stay null: Init then falls back to the global manager, while the controller, session and
    /// registration managers are looked up in the scene at the time of use.
    /// </summary>
    public InitializationManager? _initializationManager;
    public ConnectionManager? _connectionManager;
    public RegistrationManager? _registrationManager;
    public LoginManager? _LoginManager;
    public SessionManager? _sessionManager;
    public ComponentController? _componentController;
    public SelvioQuit? _selvioQuit;

    /// <summary>
    /// These three describe the latest Resolve call. Quit and RestartRegistration read the type,
    /// and the recoveries that run a stage again read the transition context.
    /// </summary>
    public ErrorContext _errorContext;
    public ErrorType _errorType;
    public TransitionContext _transitionContext;


    public const string CertificateHeader = "Security Risk Detected!";

    /// <summary>
    /// The {0} takes the certificate issuer. CertificateConsent appends the domain and
    /// CertificateMessageEnd before the text is formatted, so a literal brace added to either
    /// constant must be doubled.
    /// </summary>
    public const string CertificateMessage =
        "Your network is compromised by Man-In-The-Middle attack ( {0} ).\n\nThe reason may be your Anti-Virus software " +
        "intercepting network encryption certificates.\n\nYour IT department can resolve this by whitelisting SELVIO.\n\nDomain:  ";

    public const string CertificateMessageEnd = "\nPort:  443 (TCP HTTPS, outbound)\n\nClosing SELVIO!";

    /// <summary>
    /// Wait keeps Resolve running until the recovery has ended; Start launches the recovery and
    /// lets Resolve end at once.
    /// </summary>
    private enum How { Wait, Start }

    /// <summary>
    /// Takes the component as an argument so that the static table can hold recoveries without
    /// being tied to one instance.
    /// </summary>
    private delegate IEnumerator Recovery(ProtocolError self);

    /// <summary>
    /// Also acts as a gate: a context without an entry here gets no table lookup. A stage alone is
    /// not enough either; getlocalstate has one but no row, so Resolve just records it.
    /// </summary>
    private static readonly Dictionary<ErrorContext, TransitionContext> StageOfContext = new()
    {
        [ErrorContext.serverping] = TransitionContext.connection,
        [ErrorContext.getloginserver] = TransitionContext.login,
        [ErrorContext.login] = TransitionContext.login,
        [ErrorContext.logout] = TransitionContext.login,
        [ErrorContext.getregistrationserver] = TransitionContext.registration,
        [ErrorContext.register] = TransitionContext.registration,
        [ErrorContext.getglobalevent] = TransitionContext.login,
        [ErrorContext.setheartbeat] = TransitionContext.login,
        [ErrorContext.getheartbeat] = TransitionContext.call,
        [ErrorContext.getcontacts] = TransitionContext.login,
        [ErrorContext.connectbyphonenumber] = TransitionContext.session,
        [ErrorContext.invite] = TransitionContext.session,
        [ErrorContext.pushnotification] = TransitionContext.initialization,
        [ErrorContext.setlocalstate] = TransitionContext.call,
        [ErrorContext.getlocalstate] = TransitionContext.call,
        [ErrorContext.endpointresulthandler] = TransitionContext.login,
        [ErrorContext.networkparameters] = TransitionContext.call,
    };

    /// <summary>
    /// The same code can mean different reactions by context: 1013 forces a new registration under
    /// login but quits under register.
    /// </summary>
    private static readonly Dictionary<(ErrorContext, int), (How how, Recovery recovery)> Table = BuildTable();

    private static Dictionary<(ErrorContext, int), (How, Recovery)> BuildTable()
    {
        var t = new Dictionary<(ErrorContext, int), (How, Recovery)>();
        void Add(ErrorContext c, How how, Recovery r, params int[] codes)
        {
            // The indexer overwrites, so a second row for the same pair silently replaces the
            // first instead of throwing as Dictionary.Add would.
            foreach (var code in codes) t[(c, code)] = (how, r);
        }

        Add(ErrorContext.serverping, How.Wait, s => s.MaintenanceError(), 1002);
        Add(ErrorContext.serverping, How.Wait, s => s.TemporalUnavailabilityError(), 1006, 1008);
        Add(ErrorContext.serverping, How.Wait, s => s.IncompatibleVersionError(), 1012);

        foreach (var c in new[] { ErrorContext.getloginserver, ErrorContext.getregistrationserver })
        {
            Add(c, How.Wait, s => s.InternetConnectionLostError(), 1001);
            Add(c, How.Wait, s => s.MaintenanceError(), 1002);
            Add(c, How.Wait, s => s.TemporalUnavailabilityError(), 1006, 1008);
            Add(c, How.Wait, s => s.IncompatibleVersionError(), 1012);
            // Started without waiting, so Resolve does not last through the 120 seconds of
            // InternalError; the login and register rows for 1014 do wait.
            Add(c, How.Start, s => s.InternalError(), 1014);
        }

        Add(ErrorContext.login, How.Wait, s => s.InternetConnectionLostError(), 1001);
        Add(ErrorContext.login, How.Wait, s => s.MaintenanceError(), 1002);
        // Codes 1006 and 1008 quit the application during server lookup, but here they lead back
        // to the connection stage and a new login.
        Add(ErrorContext.login, How.Wait, s => s.ReloginOnRecoverableNetworkError(), 1006, 1008, 1011);
        Add(ErrorContext.login, How.Wait, s => s.LockoutError(), 1007);
        Add(ErrorContext.login, How.Wait, s => s.IncompatibleVersionError(), 1012);
        Add(ErrorContext.login, How.Wait, s => s.ForceNewRegisteration(), 1013);
        Add(ErrorContext.login, How.Wait, s => s.InternalError(), 1014);
        Add(ErrorContext.login, How.Wait, s => s.TemporalUnavailabilityError(), 1020);

        Add(ErrorContext.register, How.Wait, s => s.InternetConnectionLostError(), 1001);
        Add(ErrorContext.register, How.Wait, s => s.MaintenanceError(), 1002);
        // These codes share one recovery, which itself tells 1015 and 1017 apart to show a
        // message; the others restart without one.
        Add(ErrorContext.register, How.Wait, s => s.RestartRegistration(), 1005, 1006, 1008, 1009, 1015, 1016, 1017);
        Add(ErrorContext.register, How.Wait, s => s.IncompatibleVersionError(), 1012);
        Add(ErrorContext.register, How.Wait, s => s.ShutdownError(), 1013);
        Add(ErrorContext.register, How.Wait, s => s.InternalError(), 1014);
        Add(ErrorContext.register, How.Wait, s => s.MaxDeviceLimitError(), 1018);
        Add(ErrorContext.register, How.Wait, s => s.TemporalUnavailabilityError(), 1020);

        // Changes no state; it holds a caller that waits for Resolve for one second.
        Add(ErrorContext.getglobalevent, How.Wait, _ => WaitOneSecond(), 1001, 1005);
        Add(ErrorContext.getglobalevent, How.Start, s => s.ReloginOnRecoverableNetworkError(), 1006);
        Add(ErrorContext.getglobalevent, How.Start, s => s.InternalError(), 1014);
        Add(ErrorContext.getglobalevent, How.Wait, s => s.ReloginOnRecoverableNetworkError(), 1020);

        Add(ErrorContext.setheartbeat, How.Wait, s => s.InternetConnectionLostError(), 1001);
        Add(ErrorContext.setheartbeat, How.Wait, s => s.MaintenanceError(), 1002);
        Add(ErrorContext.setheartbeat, How.Wait, s => s.ConnectionLostAfterSessionDenied(), 1005);
        Add(ErrorContext.setheartbeat, How.Wait, s => s.ReloginOnRecoverableNetworkError(), 1006, 1008, 1011);

        Add(ErrorContext.getheartbeat, How.Start, s => s.InternalError(), 1014);

        Add(ErrorContext.getcontacts, How.Wait, _ => Toast("Addressbook not available, call by using phone number", 5), 1014);
        Add(ErrorContext.connectbyphonenumber, How.Wait,
            _ => Toast("Calls by phone number unavailable, try again later or use address book", 0), 1014);
        Add(ErrorContext.connectbyphonenumber, How.Wait, _ => Toast("Call failed, try again", 5), 1008);
        Add(ErrorContext.invite, How.Wait, _ => Toast("Invitation not currently possible, try again later", 5), 1014);
        Add(ErrorContext.invite, How.Wait, _ => Toast("Invitation failed, try again later", 5), 1008);

        Add(ErrorContext.endpointresulthandler, How.Wait, s => s.ReloginOnRecoverableNetworkError(), 1006, 1011, 1020);
        return t;
    }

    protected override void OnActivate() => global::Selvio.protocolError = this;

    /// <summary>
    /// The prompter event is static, so a handler left on it would keep this component reachable
    /// and still be called after deactivation. Removing a handler that was not added does nothing.
    /// </summary>
    protected override void OnDeactivate() => UiEventPrompterClass.uiEventPrompter -= ProcessCertificatePrompter;

    private InitializationManager? Init => _initializationManager ?? global::Selvio.initializationManager;

    /// <summary>Looks the pair up and runs the matching recovery; ends when that recovery has ended.</summary>
    public IEnumerator Resolve(ErrorContext errorContext, ErrorType errorType)
    {
        _errorContext = errorContext;
        _errorType = errorType;
        // Tested before the stage lookup, so the alarm works for any context, even undefined;
        // _transitionContext keeps its former value on this path.
        if (errorType == ErrorType.legacy_invalidcertificate)
        {
            yield return StartRoutine(CertificateConsent(), nameof(CertificateConsent));
            yield break;
        }
        if (!StageOfContext.TryGetValue(errorContext, out var stage)) yield break;
        _transitionContext = stage;
        if (!Table.TryGetValue((errorContext, (int)errorType), out var entry)) yield break;
        // Calling the delegate just creates the iterator; the body of the recovery runs once
        // StartRoutine drives it, after the fields above are set.
        var routine = StartRoutine(entry.recovery(this), $"{errorContext}/{errorType}");
        if (entry.how == How.Wait) yield return routine;
    }

    /// <summary>Starts <see cref="Resolve"/> on this component.</summary>
    public Routine StartResolve(ErrorContext errorContext, ErrorType errorType) =>
        StartRoutine(Resolve(errorContext, errorType), $"Resolve({errorContext}, {errorType})");

    private void Transition(TransitionContext context, TransitionType type)
    {
        var controller = _componentController ?? Scene.FindObjectsOfType<ComponentController>(true).FirstOrDefault();
        // With no controller assigned or found, the request is dropped without an error, while
        // flags set by the caller remain set.
        controller?.StartResolve(context, type);
    }

    private static IEnumerator WaitOneSecond()
    {
        yield return new WaitSeconds(1);
    }

    private static IEnumerator Toast(string text, float seconds)
    {
        // The duration goes along with the message; the routine itself ends at once, so Resolve
        // does not wait while the text is shown.
        CoreEventErrorClass.CallCoreEventError(new UserFacingText(text), seconds, true);
        yield break;
    }

    // ---- quits ----

    private IEnumerator Quit(QuitType reason, bool withCode, TransitionType type, float wait)
    {
        // Reason and code are static and must be set before the transition is requested, so that
        // its handling can find them.
        SelvioQuit._quitType = reason;
        // Without withCode the earlier _errorCode stays as it was.
        if (withCode) SelvioQuit._errorCode = _errorType;
        Transition(TransitionContext.main, type);
        // For rows marked Wait this also holds Resolve, so a caller waiting on it does not carry
        // on while the application is closing.
        yield return new WaitSeconds(wait);
    }

    /// <summary>
    /// Among these quits, InternalError and ShutdownError pass true and so record the failure code;
    /// the others give just a reason.
    /// </summary>
    public IEnumerator InternalError() => Quit(QuitType.internalerror, true, TransitionType.terminate, 120);
    public IEnumerator ShutdownError() => Quit(QuitType.wrongcredentials, true, TransitionType.terminate, 60);
    public IEnumerator MaintenanceError() => Quit(QuitType.maintenance, false, TransitionType.terminate, 120);
    public IEnumerator TemporalUnavailabilityError() => Quit(QuitType.temporalunavailability, false, TransitionType.terminate, 120);
    public IEnumerator MaxDeviceLimitError() => Quit(QuitType.maxdevicelimit, false, TransitionType.quit, 120);
    public IEnumerator LockoutError() => Quit(QuitType.lockout, false, TransitionType.quit, 120);
    public IEnumerator IncompatibleVersionError() => Quit(QuitType.wrongversion, false, TransitionType.quit, 120);

    // ---- connection and login ----

    public IEnumerator InternetConnectionLostError()
    {
        // When several conversations fail together, the first clears the flag and requests the
        // hold; the later ones end here, so the hold is not requested again.
        if (!InitializationManager._isConnected) yield break;
        InitializationManager._isConnected = false;
        InitializationManager.releaseHold = false;
        Transition(TransitionContext.connection, TransitionType.hold);
        yield return null;
    }

    private IEnumerator ConnectionLostAfterSessionDenied()
    {
        // Set before the inner routine and regardless of its outcome, so the login request stands
        // even if the connection was already marked lost and that routine ends at once.
        ConnectionManager._loginAfterConnectionLoss = true;
        yield return StartRoutine(InternetConnectionLostError(), nameof(InternetConnectionLostError));
    }

    public IEnumerator ReloginOnRecoverableNetworkError()
    {
        if (LoginManager.LoginInProgressAndNotStuck) yield break;
        yield return new WaitSeconds(0.5);
        // Asked again because another conversation may have begun a login during the half second;
        // going on would put the connection on hold underneath it.
        if (LoginManager.LoginInProgressAndNotStuck) yield break;
        InitializationManager._isConnected = false;
        InitializationManager.releaseHold = false;
        ConnectionManager._loginAfterConnectionLoss = true;
        Transition(TransitionContext.connection, TransitionType.hold);
    }

    // ---- session (defined for the session layer; no recovery row uses them) ----

    public IEnumerator SessionError()
    {
        var sessions = _sessionManager ?? Scene.FindObjectsOfType<SessionManager>(true).FirstOrDefault();
        if (sessions != null) sessions._sessionError = true;
        var init = Init;
        // Cleared before the stage of the last Resolve is executed again, so that the stage does
        // not start with the old flag.
        if (init != null) init._toSession = false;
        Transition(_transitionContext, TransitionType.execute);
        yield break;
    }

    public IEnumerator CheckSessionAgain()
    {
        Transition(_transitionContext, TransitionType.execute);
        yield break;
    }

    public IEnumerator InvalidPhoneNumberWhenCallingError()
    {
        var sessions = _sessionManager ?? Scene.FindObjectsOfType<SessionManager>(true).FirstOrDefault();
        CoreEventErrorClass.CallCoreEventError(
            new UserFacingText("Invalid phone number: {0}", sessions?._phoneNumberSubmitted ?? ""), 5, true);
        CoreEventNumberCallClass.CallCoreEventNumberCall(false);
        yield break;
    }

    // ---- registration ----

    public IEnumerator RestartRegistration()
    {
        // Cookies go first, so the repeated registration does not carry those of the failed
        // attempt.
        QOVHTTPClient.ClearCookies();
        var registration = _registrationManager ?? Scene.FindObjectsOfType<RegistrationManager>(true).FirstOrDefault();
        // With no registration manager the three flags are false, both message branches are
        // skipped, and the stage is simply run again.
        bool step1 = registration?._readyForStep1 == true, step2 = registration?._readyForStep2 == true,
            step3 = registration?._readyForStep3 == true;
        // The code message applies when step 2 is ready but step 3 is not. This branch spends 1 +
        // 5 seconds on its messages before the restart; the phone number branch below restarts at
        // once.
        if (!step3 && step2 && _errorType == ErrorType.legacy_maximumselviocoderetryexceeded)
        {
            CoreEventNotificationClass.CallCoreEventNotification(new UserFacingText(""), 0, false);
            CoreEventErrorClass.CallCoreEventError(new UserFacingText("Incorrect SELVIO Code, restarting registration"), 5, true);
            CoreEventPinCodeClass.CallCoreEventPinCode(false);
            yield return new WaitSeconds(1);
            CoreEventNotificationClass.CallCoreEventNotification(
                new UserFacingText("No Code SMS? Is your mobile number in international format?"), 10, false);
            yield return new WaitSeconds(5);
        }
        else if (!step3 && !step2 && step1 && _errorType == ErrorType.legacy_invalidphonenumber)
        {
            CoreEventErrorClass.CallCoreEventError(new UserFacingText("Is your mobile number in international format?"), 5, true);
            CoreEventRegisterClass.CallCoreEventRegister(false);
        }
        var init = Init;
        if (init != null) init._toRegistered = false;
        Transition(_transitionContext, TransitionType.execute);
    }

    public IEnumerator ForceNewRegisteration()
    {
        // These two cookies are kept on the request class, so they are dropped here in addition to
        // the client's own.
        QOVHTTPRequest.JSessionCookie = null;
        QOVHTTPRequest.AWSELBCookie = null;
        QOVHTTPClient.ClearCookies();
        var init = Init;
        if (init != null)
        {
            // Both flags must be in place before the transition below. Reached from the login row
            // for 1013, _transitionContext is login, so that is the stage executed.
            init._reRegister = true;
            init._toConnected = false;
        }
        QOV.Activities.ActivityManager.ShowRegistrationUi.Invoke();
        Transition(_transitionContext, TransitionType.execute);
        yield break;
    }

    // ---- certificate alarm ----

    public IEnumerator CertificateConsent()
    {
        // The first certificate failure shows the prompt. A later one ends at once while the
        // prompt is unanswered, and goes straight to the quit once it has been acknowledged.
        if (LoginManager.certificateIntrusionNotifiedToUser)
        {
            if (!LoginManager.certificateIntrusionAcknowledgedByUser) yield break;
            SelvioQuit._quitType = QuitType.invalidcertificate;
            Transition(TransitionContext.main, TransitionType.terminate);
            yield return new WaitSeconds(120);
            yield break;
        }
        // Set before the prompt goes out, so a further certificate failure does not open a second
        // one.
        LoginManager.certificateIntrusionNotifiedToUser = true;
        // The domain is a setting: braces in it must not be taken for format items.
        var domain = QOVHTTPCertificate.Settings.ServiceDomain.Replace("{", "{{").Replace("}", "}}");
        var message = new UserFacingText(CertificateMessage + "*." + domain + CertificateMessageEnd, LoginManager.invalidCertificateIssuer);
        // The request id 1 is the one ProcessCertificatePrompter compares with, so the two must be
        // changed together.
        CoreEventPrompterClass.CallCoreEventPrompter(1, new UserFacingText(CertificateHeader), message);
        // Removing before adding keeps a single subscription, so one answer starts one closing
        // routine.
        UiEventPrompterClass.uiEventPrompter -= ProcessCertificatePrompter;
        UiEventPrompterClass.uiEventPrompter += ProcessCertificatePrompter;
        InitializationManager._isConnected = false;
        InitializationManager.releaseHold = false;
        // Holds the main stage while the question is open; the terminate request follows from
        // CertificatePrompter after the answer.
        Transition(TransitionContext.main, TransitionType.hold);
        yield return null;
    }

    /// <summary>The answer to the certificate prompt; either answer closes the application.</summary>
    public void ProcessCertificatePrompter(int requestId, bool answer)
    {
        UiEventPrompterClass.uiEventPrompter -= ProcessCertificatePrompter;
        // The closing sequence contains a wait, which an event handler cannot yield, so it runs as
        // a routine of its own.
        if (requestId == 1) StartRoutine(CertificatePrompter(), nameof(CertificatePrompter));
    }

    public IEnumerator CertificatePrompter()
    {
        // Set first, so that a certificate failure arriving from now on takes the quitting path in
        // CertificateConsent.
        LoginManager.certificateIntrusionAcknowledgedByUser = true;
        CoreEventPrompterClass.CallCoreEventPrompter(0, null, null);
        SelvioQuit._quitType = QuitType.invalidcertificate;
        Transition(TransitionContext.main, TransitionType.terminate);
        yield return new WaitSeconds(120);
    }
}
