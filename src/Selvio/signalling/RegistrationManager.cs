/*
 * Gets this device a usable login, from the stored record or through a three-step conversation
 * with the server, and publishes it in the statics of InitializationManager.
 * ExecuteRegistrationManager loads the record first and turns to the server when that fails or a
 * new registration is forced. Register then drives the screens and polls shared flags, while
 * PhoneNumberEntry and SelvioCodeEntry, started by UI events, send the first two requests and
 * raise those flags. FinalizeRegistration sends the third and saves the record, which is read back
 * before the registration counts. LoadLoginInfo also sets the record paths, so it has to run
 * before the record is deleted.
 */
using System.Collections;
using System.Text.RegularExpressions;
using Engine;
using ProtocolErrorNamespace;
using QOV.Activities;

/// <summary>
/// The registration stage's manager. Owns the stored login record: loads it, and only when there is none
/// registers this device by phone number and texted code, asks a new user for a name, and stores the user id,
/// device id and password the server issued.
/// </summary>
public sealed class RegistrationManager : Behaviour
{
    public SelvioMain? _selvioMain;
    public ConnectionManager? _connectionManager;
    public ComponentController? _componentController;
    public ClientNoteDB? _clientNoteDB;
    public WorkspaceSessionManager? workspaceSessionManager;
    /// <summary>The number keypad the conversation opens (set in the scene).</summary>
    public CoreEventKeypadListenerClass? keypad;
    public InitializationManager? _initializationManager;
    public RegistrationSettings settings = new();

    /// <summary>
    /// Both paths are empty until SetRecordPaths or SaveLoginInfo fills them. They are static
    /// because the static SaveLoginInfo needs them as well.
    /// </summary>
    public static string _loginInfoFile = "";
    public static string _encryptedLoginInfoFile = "";

    public float _timeoutPhoneNumberEntry = 60;
    /// <summary>
    /// Counted in one-second waits by WaitForPhoneEntryRetry; when they run out without a code
    /// being tried, the number is submitted again.
    /// </summary>
    public int timeoutSelvioCodeRetry = 30;
    public bool _registrationInProgress;
    public string _phoneNumber = "";
    public string _registerStep1URL = "", _registerStep2URL = "", _registerStep3URL = "";
    /// <summary>
    /// Signals between routines: _readyForStep2 goes up when the server has accepted the phone
    /// number, _readyForStep3 when the reply to the code has been dealt with. Register polls both.
    /// </summary>
    public bool _readyForStep1, _readyForStep2, _readyForStep3;
    /// <summary>
    /// Holds "ok" or "email" from the last understood reply to the phone number. Only "ok" lets the
    /// automatic resend count down.
    /// </summary>
    public string phoneEntryResponse = "";
    public string _pinCode = "";
    public bool newUser;
    /// <summary>
    /// Once true, the automatic resend stays off, so that no new code is requested while the user
    /// is working with the one already received.
    /// </summary>
    public bool triedToSubmitSelvioCode;
    public string _firstName = "", _lastName = "";
    /// <summary>
    /// Ends Register's wait for a new user's name. It says that step 3 was answered, not that it
    /// succeeded; success is read from _isRegistered and from loading the record again.
    /// </summary>
    public bool registrationCompleted;

    // "ok" and "email" count only as words of the reply, not inside another word ("token", "emailed").
    private static readonly Regex OkWord = new(@"\bok\b", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);
    private static readonly Regex EmailWord = new(@"\bemail\b", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);


    private InitializationManager Init => Hook.Handed(_initializationManager, nameof(RegistrationManager), nameof(_initializationManager));

    /// <summary>
    /// Both uses sit inside a try that catches every exception, so trouble with the notes database
    /// is logged and does not stop a login or a deletion.
    /// </summary>
    private ClientNoteDB Notes => Hook.Handed(_clientNoteDB, nameof(RegistrationManager), nameof(_clientNoteDB));

    /// <summary>
    /// The events are static and hold a reference to this instance, so each subscription here needs
    /// its counterpart in OnDeactivate; a missing one would leave the handler attached and run it
    /// twice after the next activation.
    /// </summary>
    protected override void OnActivate()
    {
        UiEventRegisterClass.uiEventRegister += LaunchPhoneNumberEntry;
        UiEventPinCodeClass.uiEventPinCode += LaunchSelvioCodeEntry;
        UiEventNameEntryClass.uiEventNameEntry += LaunchFinalizeRegistrationWithName;
    }

    protected override void OnDeactivate()
    {
        UiEventRegisterClass.uiEventRegister -= LaunchPhoneNumberEntry;
        UiEventPinCodeClass.uiEventPinCode -= LaunchSelvioCodeEntry;
        UiEventNameEntryClass.uiEventNameEntry -= LaunchFinalizeRegistrationWithName;
        // Lowering the step flags also ends a Register that is still polling, since its later
        // waits give up when _readyForStep2 or _readyForStep3 drops.
        _registrationInProgress = _readyForStep1 = _readyForStep2 = _readyForStep3 = false;
        newUser = triedToSubmitSelvioCode = registrationCompleted = false;
        _timeoutPhoneNumberEntry = 60;
        _phoneNumber = _registerStep1URL = phoneEntryResponse = _pinCode = _firstName = _lastName = "";
    }

    // ---- UI entry points ----

    public void LaunchPhoneNumberEntry(string phoneNumberSubmitted) =>
        StartRoutine(PhoneNumberEntry(phoneNumberSubmitted), nameof(PhoneNumberEntry));

    /// <summary>
    /// Context 2 is the value Register and SelvioCodeEntry open the keypad with when they want the
    /// code. Input from any other context, such as 0 for the phone number, is not a code and is
    /// ignored.
    /// </summary>
    public void LaunchSelvioCodeEntry(string submittedSelvioCode, int pinContext, bool cancelSubmission)
    {
        if (pinContext != 2) return;
        StartRoutine(SelvioCodeEntry(submittedSelvioCode), nameof(SelvioCodeEntry));
    }

    /// <summary>The code did not arrive: the number is submitted again, so the server sends a new one.</summary>
    public void ResendCode()
    {
        // Valid just between an accepted number and an accepted code, and not once a change of
        // number is pending.
        if (!_readyForStep2 || _readyForStep3 || _changeNumberRequested || _phoneNumber.Length == 0) return;
        // The running countdown and any request still under way are stopped first, so that two
        // submissions do not overlap. The new one starts its own countdown if the reply is "ok".
        StopRoutines(nameof(WaitForPhoneEntryRetry));
        StopRoutines(nameof(PhoneNumberEntry));
        StartRoutine(PhoneNumberEntry(_phoneNumber), nameof(PhoneNumberEntry));
        CoreEventNotificationClass.CallCoreEventNotification(new UserFacingText("A new code was asked for {0}", _phoneNumber), 4, false);
    }

    /// <summary>The number was mistyped: the code keypad closes and the number keypad opens again.</summary>
    public void ChangeNumber()
    {
        // Only a flag is raised here; Register sees it in its wait for the code and does the
        // keypad work itself, which keeps the screen sequence in one routine.
        if (_readyForStep2 && !_readyForStep3) _changeNumberRequested = true;
    }

    private void StopRoutines(string name)
    {
        // Routines are found by the name given to StartRoutine, so both places must use the same
        // nameof. ToList takes a copy, because stopping a routine may change the collection being
        // walked.
        foreach (var routine in Routines.Where(r => r.Name == name).ToList()) StopRoutine(routine);
    }

    public void LaunchFinalizeRegistrationWithName(string firstname, string lastname) =>
        StartRoutine(FinalizeRegistration(firstname, lastname), nameof(FinalizeRegistration));

    // ---- the stage ----

    public IEnumerator ExecuteRegistrationManager()
    {
        var init = Init;
        if (init == null) yield break;
        bool loaded = false;
        // Loading comes before the forced re-registration below because it also sets the file
        // paths that DeleteRecordFiles works on.
        yield return LoadLoginInfo(r => loaded = r);

        // The record just loaded is dropped and loaded is reset, so the run falls through to the
        // conversation. The flag is cleared at once; left up, it would delete the new record on
        // the next run.
        if (init._reRegister)
        {
            DeleteRecordFiles();
            SetWorkspace(false);
            loaded = false;
            init._reRegister = false;
            yield return new WaitSeconds(2);
            CoreEventErrorClass.CallCoreEventError(new UserFacingText("Forced new registration!"), 2, true);
            yield return SignallingRequest.Resolve(ErrorContext.register, ErrorType.legacy_wronglogincredentials);
            yield return new WaitSeconds(1);
        }

        if (loaded)
        {
            init._isRegistered = true;
            SetWorkspace(true);
            yield break;
        }

        ActivityManager.ShowRegistrationUi.Invoke();
        SetWorkspace(false);
        yield return RequestOperationalUnitForRegistration();
        // True on the first pass only: a retry finds _registrationInProgress still set and leaves
        // the notification on screen alone.
        if (!_registrationInProgress)
        {
            CoreEventNotificationClass.CallCoreEventNotification(null, 0, false);
            _registrationInProgress = true;
        }
        yield return Register();
        // Reading the new record back proves that it can be decrypted, and it is this load, not
        // the save, that fills the identity statics and opens the notes database.
        yield return LoadLoginInfo(r => loaded = r);

        if (init._isRegistered && loaded)
        {
            init._retryCountForRegistration = 0;
            SetWorkspace(true);
            yield break;
        }
        // FinalizeRegistration may have set this after saving, although the record could then not
        // be read back, so it is withdrawn.
        init._isRegistered = false;
        yield return new WaitSeconds(1);
        // Counts failed passes in a row, as a success sets it back to zero. Nothing loops here:
        // the method returns with _isRegistered false.
        init._retryCountForRegistration++;
        if (init._retryCountForRegistration >= InitializationManager._maximumRegistrationRetryCount)
            yield return SignallingRequest.Resolve(ErrorContext.register, ErrorType.legacy_responseparsing);
        CoreEventErrorClass.CallCoreEventError(new UserFacingText("Registration error, trying again..."), 5, true);
    }

    /// <summary>
    /// Relies on the stored record alone and asks no server. The result is reported before the
    /// workflow screen is shown.
    /// </summary>
    public IEnumerator SetupOfflineMode(Action<bool> result)
    {
        bool loaded = false;
        yield return LoadLoginInfo(r => loaded = r);
        result(loaded);
        if (!loaded) yield break;
        ActivityManager.ShowWorkflowUi.Invoke(true);
        SetWorkspace(true);
    }

    private void SetWorkspace(bool on) => workspaceSessionManager?.Owner.SetActive(on);

    // ---- the conversation ----

    public IEnumerator RequestOperationalUnitForRegistration()
    {
        // Cookies left from an earlier session must not travel with the requests of this
        // conversation.
        QOVHTTPClient.ClearCookies();
        string url = InitializationManager._entryOperationalUnit + "/pages/getserver.jsp?version=" + SignallingRequest.Escape(InitializationManager.selvioVersion);
        QOVHTTPRequest? request = null;
        // An iterator cannot have out parameters, so Send hands its result to a callback. Starting
        // from true means that a send which ends without calling back counts as failed. The other
        // requests follow the same pattern.
        bool failed = true;
        yield return SignallingRequest.Send(url, true, true, (r, f) => (request, failed) = (r, f));
        if (failed)
        {
            yield return SignallingRequest.Resolve(ErrorContext.getregistrationserver, SignallingRequest.Code(request));
            yield break;
        }
        if (!ServerAddress.TryUseNamedServer(SignallingRequest.Text(request).Trim()))
            yield return SignallingRequest.Resolve(ErrorContext.getloginserver, ErrorType.legacy_responseparsing);
    }

    /// <summary>
    /// Raised by ChangeNumber and lowered by Register, which takes it as the order to go back to
    /// the phone number.
    /// </summary>
    private bool _changeNumberRequested;

    public IEnumerator Register()
    {
        var init = Init;
        if (init == null) yield break;
        // Flags left up by an earlier attempt would let the waits below pass at once, so they go
        // down before the keypad opens.
        _readyForStep3 = newUser = _readyForStep2 = registrationCompleted = false;
        _readyForStep1 = true;
        _changeNumberRequested = false;
        // One turn handles one phone number. The loop repeats after ChangeNumber and is left once
        // the reply to a code has raised _readyForStep3.
        while (true)
        {
            CoreEventKeypadClass.CallCoreEventKeypad(false, -1);
            yield return KeypadAwayForASecond();
            CoreEventKeypadClass.CallCoreEventKeypad(true, 0);

            // Checked again after every yield; PhoneNumberEntry raises the flag from its own
            // routine. A hold on registration ends the whole conversation.
            while (!_readyForStep2)
            {
                if (init._isRegisteredHold) yield break;
                yield return null;
            }
            CoreEventRegisterClass.CallCoreEventRegister(true);
            yield return new WaitSeconds(1);
            CoreEventKeypadClass.CallCoreEventKeypad(false, -1);
            yield return new WaitSeconds(1);
            CoreEventKeypadClass.CallCoreEventKeypad(true, 2);
            yield return new WaitSeconds(0.5);
            CoreEventNotificationClass.CallCoreEventNotification(new UserFacingText("Registering with number {0}", _phoneNumber), 0, false);

            while (!_readyForStep3 && !_changeNumberRequested)
            {
                // _readyForStep2 cannot be down here in normal running; OnDeactivate lowers it,
                // and the conversation then ends instead of waiting on.
                if (init._isRegisteredHold || !_readyForStep2) yield break;
                yield return null;
            }
            if (!_changeNumberRequested) break;
            // Back to the number: the code of the old one is no longer asked for.
            _changeNumberRequested = _readyForStep2 = triedToSubmitSelvioCode = false;
            _phoneNumber = "";
            // A countdown still running would otherwise submit _phoneNumber, which has just been
            // emptied.
            StopRoutines(nameof(WaitForPhoneEntryRetry));
            CoreEventNotificationClass.CallCoreEventNotification(null, 0, false);
        }
        // For a new user the name form's event starts FinalizeRegistration in a routine of its
        // own, so this one only waits for registrationCompleted and closes the form.
        if (newUser)
        {
            CoreEventNameEntryClass.CallCoreEventNameEntry(true);
            while (!registrationCompleted)
            {
                if (init._isRegisteredHold || !_readyForStep3) yield break;
                yield return null;
            }
            CoreEventNameEntryClass.CallCoreEventNameEntry(false);
            yield return new WaitSeconds(1);
            yield break;
        }
        // An existing user is not asked for a name; with both names empty, step 3 is sent without
        // name parameters.
        yield return FinalizeRegistration("", "");
    }

    /// <summary>
    /// The second between hiding the keypad and showing it for the number, so that its going and coming are
    /// seen. A keypad that has been off the screen since the window opened, as at the start, has had that
    /// second (or part of it) already: the start-up before this point counts, and the form is not held back
    /// a whole second behind it.
    /// </summary>
    private IWaitable KeypadAwayForASecond() => keypad == null
        ? new WaitSeconds(1)
        : new WaitUntil(() => keypad.SecondsOffScreen >= 1);

    public IEnumerator PhoneNumberEntry(string phoneNumberSubmitted)
    {
        // Kept because the resend, the on-screen messages and, after registration,
        // _userPhoneNumber all take the number from here.
        _phoneNumber = phoneNumberSubmitted ?? "";
        _registerStep1URL = InitializationManager._jspPath + "register-step1.jsp?phone=" + SignallingRequest.Escape(_phoneNumber)
            + "&version=" + SignallingRequest.Escape(InitializationManager.selvioVersion)
            + "&uniquedeviceid=" + SignallingRequest.Escape(InitializationManager._deviceUniqueIdentifier);
        QOVHTTPRequest? request = null;
        bool failed = true;
        yield return SignallingRequest.Send(_registerStep1URL, true, true, (r, f) => (request, failed) = (r, f));
        if (failed)
        {
            CoreEventRegisterClass.CallCoreEventRegister(false);
            yield return new WaitSeconds(1.5);
            CoreEventKeypadClass.CallCoreEventKeypad(false, -1);
            yield return new WaitSeconds(0.5);
            yield return SignallingRequest.Resolve(ErrorContext.register, SignallingRequest.Code(request));
            yield break;
        }
        // "OK" is looked for first: "OK, email sent" gives "ok", "Email sent" gives "email", and
        // "token" gives null, which ends in a parsing error.
        var classified = ClassifyPhoneReply(SignallingRequest.Text(request));
        if (classified == "ok") phoneEntryResponse = "ok";
        else if (classified == "email")
        {
            phoneEntryResponse = "email";
            CoreEventNotificationClass.CallCoreEventNotification(
                new UserFacingText("Not receiving SELVIO code? Contact: {0}", settings.supportEmailAddress ?? SelvioQuit.supportEmailAddress), 0, false);
        }
        else
        {
            yield return SignallingRequest.Resolve(ErrorContext.register, ErrorType.legacy_responseparsing);
            yield break;
        }
        // Releases Register's first wait. On a resend the flag is already up, and the lasting
        // effect is the new countdown.
        _readyForStep2 = true;
        StartRoutine(WaitForPhoneEntryRetry(), nameof(WaitForPhoneEntryRetry));
    }

    /// <summary>"ok" or "email" when the phone-number reply holds that word (any case); else null.</summary>
    public static string? ClassifyPhoneReply(string reply) =>
        OkWord.IsMatch(reply) ? "ok" : EmailWord.IsMatch(reply) ? "email" : null;

    public IEnumerator WaitForPhoneEntryRetry()
    {
        // After an "email" reply the user has been pointed to support, so the number is not
        // resubmitted.
        if (phoneEntryResponse != "ok") yield break;
        var init = Init;
        // Waiting in steps of one second lets a hold be noticed within about a second instead of
        // after the full time.
        for (int seconds = 0; seconds < timeoutSelvioCodeRetry; seconds++)
        {
            yield return new WaitSeconds(1);
            if (init == null || init._isRegisteredHold) yield break;
        }
        // With the default of 30, the number goes out again after 30 one-second waits. An "ok"
        // reply then starts another countdown, so this repeats until a code is tried or step 3 is
        // reached.
        if (!_readyForStep3 && !triedToSubmitSelvioCode)
            StartRoutine(PhoneNumberEntry(_phoneNumber), nameof(PhoneNumberEntry));
    }

    public IEnumerator SelvioCodeEntry(string submittedSelvioCode)
    {
        // Set before the request goes out, so a countdown that ends while the reply is pending
        // does not ask for another code.
        triedToSubmitSelvioCode = true;
        _registerStep2URL = InitializationManager._jspPath + "register-step2.jsp?pin=" + SignallingRequest.Escape(submittedSelvioCode);
        QOVHTTPRequest? request = null;
        bool failed = true;
        yield return SignallingRequest.Send(_registerStep2URL, true, true, (r, f) => (request, failed) = (r, f));
        if (failed)
        {
            yield return RefuseCode();
            yield return SignallingRequest.Resolve(ErrorContext.register, SignallingRequest.Code(request));
            yield break;
        }
        // The trimmed reply must match exactly, including case: "new" followed by a line break is
        // accepted, "New" falls to the default.
        switch (SignallingRequest.Text(request).Trim())
        {
            case "new":
            case "existing":
                bool isNew = SignallingRequest.Text(request).Trim() == "new";
                CoreEventNotificationClass.CallCoreEventNotification(null, 0, false);
                CoreEventPinCodeClass.CallCoreEventPinCode(true);
                yield return new WaitSeconds(1);
                CoreEventKeypadClass.CallCoreEventKeypad(false, -1);
                yield return new WaitSeconds(1);
                // Must be set before _readyForStep3, since Register reads newUser as soon as it
                // sees that flag.
                newUser = isNew;
                _readyForStep3 = true;
                break;
            case "retry":
                // The keypad returns for another try while _readyForStep3 stays down, so Register
                // keeps waiting.
                yield return RefuseCode();
                CoreEventKeypadClass.CallCoreEventKeypad(true, 2);
                break;
            default:
                yield return SignallingRequest.Resolve(ErrorContext.register, ErrorType.legacy_responseparsing);
                _readyForStep3 = true;
                break;
        }
    }

    /// <summary>
    /// Shows the refusal for a second and a half before the keypad closes, then pauses half a
    /// second. Whether the keypad opens again is up to the caller.
    /// </summary>
    private static IEnumerator RefuseCode()
    {
        CoreEventPinCodeClass.CallCoreEventPinCode(false);
        yield return new WaitSeconds(1.5);
        CoreEventKeypadClass.CallCoreEventKeypad(false, -1);
        yield return new WaitSeconds(0.5);
    }

    /// <summary>
    /// Reached in two ways: from Register for an existing user, with empty names, and from the name
    /// form's event for a new one.
    /// </summary>
    public IEnumerator FinalizeRegistration(string firstname, string lastname)
    {
        _firstName = firstname ?? "";
        _lastName = lastname ?? "";
        _registerStep3URL = InitializationManager._jspPath + "register-step3.jsp?uniquedeviceid=" + SignallingRequest.Escape(InitializationManager._deviceUniqueIdentifier)
            + "&devicedescription=" + InitializationManager._deviceDescription
            + "&deviceplatform=" + SignallingRequest.Escape(InitializationManager._devicePlatform)
            + "&devicename=" + SignallingRequest.Escape(InitializationManager._deviceName);
        // One filled name is enough for both parameters to be sent, the other one then being
        // empty.
        if (_firstName.Length > 0 || _lastName.Length > 0)
            _registerStep3URL += "&firstname=" + SignallingRequest.Escape(_firstName) + "&lastname=" + SignallingRequest.Escape(_lastName);
        QOVHTTPRequest? request = null;
        bool failed = true;
        yield return SignallingRequest.Send(_registerStep3URL, true, true, (r, f) => (request, failed) = (r, f));
        if (failed)
        {
            yield return new WaitSeconds(0.5);
            CoreEventNameEntryClass.CallCoreEventNameEntry(false);
            yield return new WaitSeconds(0.5);
            yield return SignallingRequest.Resolve(ErrorContext.register, SignallingRequest.Code(request));
            yield break;
        }
        var parts = SignallingRequest.Text(request).Trim().Split(',');
        // The reply is user id, device id and password: "17,4711,abc" gives three parts. A comma
        // inside any of them would make four, and the reply would be refused.
        if (parts.Length == 3)
        {
            bool saveFailed = true;
            yield return SaveLoginInfo(parts[0], parts[1], parts[2], f => saveFailed = f);
            if (saveFailed) yield return SignallingRequest.Resolve(ErrorContext.register, ErrorType.legacy_responseparsing);
            else
            {
                // Set only after the record has been saved, so the flag does not stand for a login
                // that would be gone at the next start.
                if (Init is { } init) init._isRegistered = true;
                InitializationManager._userPhoneNumber = _phoneNumber;
            }
        }
        else
        {
            yield return SignallingRequest.Resolve(ErrorContext.register, ErrorType.legacy_responseparsing);
        }
        // Also reached when the reply or the save was bad, because Register would otherwise go on
        // waiting for a new user's form.
        registrationCompleted = true;
        ActivityManager.ShowWorkflowUi.Invoke(true);
        yield return new WaitSeconds(1);
    }

    // ---- the login record ----

    /// <summary>The folder of the record: the application's persistent data folder.</summary>
    public static string RecordFolder() => Application.PersistentDataPath;

    private void SetRecordPaths()
    {
        // The development server has its own record, "/dev_dump.enc" beside "/dump.enc", so
        // switching servers does not overwrite the other login. With no InitializationManager the
        // ordinary name is used.
        bool development = Init?._useDevelopmentServer ?? false;
        _loginInfoFile = RecordFolder() + (development ? "/dev_dump" : "/dump");
        _encryptedLoginInfoFile = _loginInfoFile + ".enc";
    }

    /// <summary>Writes a new record; reports true when saving FAILED.</summary>
    public static IEnumerator SaveLoginInfo(string userId, string id, string password, Action<bool> result)
    {
        string xml;
        try
        {
            // Every new record gets a fresh random salt, so the notes key changes with it even if
            // the password stays the same.
            xml = LoginRecord.BuildXml(LoginRecord.LoadTemplate(), userId, id, password,
                Utilities.GetSecureRandomBytes(new byte[LoginRecord.SaltLength]));
        }
        catch (Exception)
        {
            // Empty text stands for a record that could not be built, for instance because the
            // template was missing. Encryption is then skipped, sealedText stays null and the save
            // counts as failed.
            xml = "";
        }
        string? sealedText = null;
        if (xml.Length > 0)
        {
            // The passphrase is the device identifier, so LoadLoginInfo can open the record only
            // while it arrives at the same identifier.
            var job = LoginRecord.Encrypt(xml, InitializationManager._deviceUniqueIdentifier, r => sealedText = r);
            while (job.MoveNext()) yield return job.Current;
        }
        bool failed = sealedText == null;
        if (!failed)
        {
            try
            {
                // No load has set the paths yet, so the ordinary record name is used.
                if (_loginInfoFile.Length == 0)
                {
                    _loginInfoFile = RecordFolder() + "/dump";
                    _encryptedLoginInfoFile = _loginInfoFile + ".enc";
                }
                WriteReplacing(_loginInfoFile + ".enc", sealedText!);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failed = true;
            }
        }
        if (failed)
        {
            CoreEventNotificationClass.CallCoreEventNotification(new UserFacingText("Registration failed"), 5, false);
            CoreEventErrorClass.CallCoreEventError(new UserFacingText("Unable to access filesystem, contact your IT support"), 0, true);
        }
        result(failed);
    }

    // The record is replaced whole: a crash while writing leaves the old record or the new one, never half.
    private static void WriteReplacing(string path, string text)
    {
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) PrivateFiles.CreateFolder(folder);
        // The temporary file lies in the same folder as the record, so the move is a rename within
        // one volume rather than a copy.
        var temporary = path + ".new";
        PrivateFiles.WriteAllText(temporary, text);
        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>Reads the record into the identity statics; reports true when it holds a usable identity.</summary>
    public IEnumerator LoadLoginInfo(Action<bool> loadLoginInfoResult)
    {
        SetRecordPaths();
        try
        {
            // Only the encrypted record is read, so a plain one is removed. If that fails, loading
            // goes on regardless.
            if (File.Exists(_loginInfoFile)) File.Delete(_loginInfoFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (!File.Exists(_encryptedLoginInfoFile))
        {
            loadLoginInfoResult(false);
            yield break;
        }
        string fileText;
        try
        {
            fileText = StoredFile.ReadAllText(_encryptedLoginInfoFile, MaxRecordBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Empty text leaves parsed false, so a file that cannot be read is treated like one
            // that cannot be decrypted and is set aside.
            fileText = "";
        }

        string? xml = null;
        // True means the text was decrypted and is well-formed XML; whether it holds a loginInfo
        // element is told by hasInfo.
        bool parsed = false;
        string userId = "", id = "", password = "";
        string? salt = null;
        if (fileText.Length > 0)
        {
            yield return LoginRecord.Decrypt(fileText, InitializationManager._deviceUniqueIdentifier, r => xml = r);
            parsed = TryRead(xml, out userId, out id, out password, out salt, out bool hasInfo);
            if (!parsed)
            {
                // The identifier may have been taken differently when the record was written; derive it afresh.
                var fresh = InitializationManager.GetUniqueIdentifier(false);
                yield return LoginRecord.Decrypt(fileText, fresh, r => xml = r);
                parsed = TryRead(xml, out userId, out id, out password, out salt, out hasInfo);
                // The fresh identifier is adopted only after it has opened the record, so later
                // saves and requests use the one that fits.
                if (parsed) InitializationManager._deviceUniqueIdentifier = fresh;
            }
            if (parsed && !hasInfo)
            {
                // A readable record without its element: nothing to use, and nothing lost by registering again.
                loadLoginInfoResult(false);
                yield break;
            }
        }
        if (!parsed)
        {
            SetAsideUnreadableRecord();
            loadLoginInfoResult(false);
            yield break;
        }

        // Digits with an optional leading sign pass, such as "4711" or "-4711"; "", " 4711" and
        // "4,711" do not. This comes before the statics are touched, so a bad id leaves the
        // previous identity in place.
        if (!long.TryParse(id, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out long deviceId))
        {
            loadLoginInfoResult(false);
            yield break;
        }
        InitializationManager._userId = userId;
        InitializationManager._deviceId = deviceId;
        InitializationManager._password = password;
        InitializationManager._userSettings.AddMyIndividualDeviceId();

        // The key depends on password and salt, so a database written under one record does not
        // open under the next. The key is set before the database is opened below.
        InitializationManager._clientNotePassword = LoginRecord.DeriveNoteKey(password, salt, FallbackSalt());
        try
        {
            Notes.CheckAndOpenIfClosed();
        }
        catch (Exception e)
        {
            // A notes database that does not open is no reason to refuse the login, so loading
            // continues.
            DebugLog.LogWarning("notes database not opened: " + e.Message);
        }
        // A record can be read and still be unusable: an id of "0" parses but gives false here,
        // after the statics have been set.
        loadLoginInfoResult(userId.Length > 0 && deviceId != 0 && password.Length > 0);
    }

    /// <summary>
    /// Separates an unreadable record (false) from a readable one without its element (true, with
    /// hasInfo false); the caller sets the first aside and leaves the second where it is.
    /// </summary>
    private static bool TryRead(string? xml, out string userId, out string id, out string password, out string? salt, out bool hasInfo)
    {
        userId = id = password = "";
        salt = null;
        hasInfo = false;
        if (xml == null) return false;
        try
        {
            hasInfo = LoginRecord.TryRead(xml, out userId, out id, out password, out salt);
            return true;
        }
        catch (System.Xml.XmlException)
        {
            return false;
        }
    }

    /// <summary>
    /// Worked out on each load but used only if the record's own salt is missing or invalid, so the
    /// warning can appear although the record's salt is good. For records that depend on it,
    /// changing the setting changes the notes key. 25 bytes are 36 Base64 characters, ending in
    /// "==".
    /// </summary>
    private byte[] FallbackSalt()
    {
        try
        {
            var salt = Convert.FromBase64String(settings.clientNoteFallbackSalt);
            if (salt.Length == LoginRecord.SaltLength) return salt;
        }
        catch (FormatException) { }
        DebugLog.LogWarning("the notes fallback salt setting is not 25 bytes of Base64; the built-in value is used");
        // The built-in default is not checked again, so it must itself remain valid Base64 of 25
        // bytes.
        return Convert.FromBase64String(new RegistrationSettings().clientNoteFallbackSalt);
    }

    public const string UnreadableRecordSuffix = ".unreadable";

    /// <summary>The largest login record read: a real one is well under a kilobyte.</summary>
    public const long MaxRecordBytes = 1024 * 1024;

    /// <summary>
    /// Deletes the plain and encrypted record, and sets the notes database keyed by it aside under a time-stamped
    /// name (notes not yet written back to the service stay in it); failures are ignored.
    /// </summary>
    public void DeleteRecordFiles()
    {
        try
        {
            if (_loginInfoFile.Length > 0 && File.Exists(_loginInfoFile)) File.Delete(_loginInfoFile);
            if (_encryptedLoginInfoFile.Length > 0 && File.Exists(_encryptedLoginInfoFile))
            {
                // The record goes first: if its deletion throws, the notes database is not moved
                // and stays beside the record that holds its key.
                File.Delete(_encryptedLoginInfoFile);
                var kept = Notes.SetAsideClientNoteDB(ClientNoteDB.ReplacedMark);
                if (kept != null)
                    CoreEventNotificationClass.CallCoreEventNotification(
                        new UserFacingText("Your notes were kept as {0}", Path.GetFileName(kept)), 8, false);
            }
        }
        catch (Exception e)
        {
            DebugLog.LogWarning("login record not deleted: " + e.Message);
        }
    }

    /// <summary>
    /// A record that cannot be read is moved aside, as an unreadable settings file is, and the notes database
    /// stays where it is; the user is told that a new registration follows.
    /// </summary>
    private void SetAsideUnreadableRecord()
    {
        try
        {
            if (_loginInfoFile.Length > 0 && File.Exists(_loginInfoFile)) File.Delete(_loginInfoFile);
            // With no encrypted record there is nothing to keep, and the user gets no message.
            if (_encryptedLoginInfoFile.Length == 0 || !File.Exists(_encryptedLoginInfoFile)) return;
            string target = _encryptedLoginInfoFile + UnreadableRecordSuffix;
            // The first unreadable record gets the plain suffix; later ones add the UTC time down
            // to the millisecond, so earlier copies are not overwritten.
            if (File.Exists(target))
                target += "-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", System.Globalization.CultureInfo.InvariantCulture);
            File.Move(_encryptedLoginInfoFile, target);
            DebugLog.LogWarning("the login record could not be read; it was kept as " + target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLog.LogWarning("the unreadable login record could not be moved aside: " + e.Message);
        }
        // Also shown when the move failed, since a new registration follows either way.
        CoreEventErrorClass.CallCoreEventError(
            new UserFacingText("The stored login could not be read. It was kept aside with your notes; please register again."), 8, true);
    }
}
