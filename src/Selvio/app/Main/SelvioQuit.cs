/*
 * Leaving has two halves, each a routine. CloseAllAndQuit resolves the main stage's quit
 * transition, switches off shared resources and Bluetooth, and then sets resourcesReleased and the
 * quit reason. ApplicationQuitAndYield reads that reason from the static _quitType, shows the
 * matching messages and ends the application. SelvioMain's _toMain decides between them: while it
 * is true a quit request starts the first half, and once it is false the request is granted.
 */
using System.Collections;
using ComponentControllerNamespace;
using Engine;
using ProtocolErrorNamespace;
using QuitNamespace;

/// <summary>
/// Owns leaving: the quit button and the platform's quit request start the close-all sequence; the quit
/// routine tells the user why the application closes, says good-bye and ends it.
/// </summary>
public sealed class SelvioQuit : Behaviour
{
    public static QuitType _quitType = QuitType.normal;
    public static ErrorType _errorCode = ErrorType.legacy_noerror;

    /// <summary>The support address the quit and registration messages name; a build setting the scene gives.</summary>
    public static string supportEmailAddress = "";

    /// <summary>
    /// Turns true near the end of CloseAllAndQuit; QOVHTTPClient reads it through the hook set in
    /// OnActivate.
    /// </summary>
    public bool resourcesReleased;

    // Set in the scene.
    public ComponentController? _componentController;
    public SelvioMain? _selvioMain;
    public InitializationManager? _initializationManager;
    public SessionManager? _sessionManager;

    private InitializationManager Init => Hook.Handed(_initializationManager, nameof(SelvioQuit), nameof(_initializationManager));

    /// <summary>
    /// Wait is in seconds, and {0} is filled in by ApplicationQuitAndYield. The types normal and
    /// silent have no entry on purpose of the lookup there: normal goes straight to the good-bye,
    /// silent shows neither.
    /// </summary>
    private static readonly Dictionary<QuitType, (string Notification, string Error, float Wait)> QuitMessages = new()
    {
        [QuitType.maintenance] = ("Try again later", "Selvio is under maintenance", 60f),
        [QuitType.internalerror] = ("Contact: {0}", "Error E {0}", 60f),
        [QuitType.maxdevicelimit] = ("Contact your IT support", "Maximum device limit reached", 60f),
        [QuitType.temporalunavailability] = ("Try again later", "Selvio is temporarily unavailable", 60f),
        [QuitType.lockout] = ("Contact your IT support", "This device is locked out", 60f),
        [QuitType.wrongversion] = ("Go to {0}", "Version out of date", 5f),
        [QuitType.maximumloginretry] = ("Try again later", "Failed to login correctly", 60f),
        [QuitType.jspemptypath] = ("Contact: {0}", "Error E {0}", 60f),
        [QuitType.offline] = ("Shutting down while offline", "Pending calls will not be closed", 5f),
        [QuitType.invalidcertificate] = ("Network Intrusion Detected", "Invalid Certificate ( {0} ), Closing SELVIO", 5f),
        [QuitType.wrongcredentials] = ("Registration invalid", "Forced shutdown!", 5f),
    };

    protected override void OnActivate()
    {
        UiEventQuitClass.uiEventQuit += uIQuit;
        Application.WantsToQuit += ReadyForApplicationQuit;
        QOVHTTPClient.QuitHook = ResourcesReleased;
    }

    protected override void OnDeactivate()
    {
        UiEventQuitClass.uiEventQuit -= uIQuit;
        Application.WantsToQuit -= ReadyForApplicationQuit;
    }

    public bool ResourcesReleased() => resourcesReleased;

    /// <summary>
    /// On iOS this only shows a hint and closes nothing. Elsewhere a false answer means the
    /// close-all sequence has just been started, so the quit routine must not start here too; it
    /// starts only when _toMain was already false.
    /// </summary>
    public void uIQuit()
    {
        if (Application.Platform == RuntimePlatform.IPhonePlayer)
        {
            CoreEventErrorClass.CallCoreEventError(new UserFacingText("[iOS] Use home button to quit..."), 10f, true);
            return;
        }
        if (ReadyForApplicationQuit()) StartRoutine(ApplicationQuitAndYield(), nameof(ApplicationQuitAndYield));
    }

    /// <summary>
    /// The platform's question whether it may quit now: the first request starts the close-all sequence and
    /// says no; once the application is leaving it says yes.
    /// </summary>
    public bool ReadyForApplicationQuit()
    {
        if (_selvioMain == null || _selvioMain._toMain)
        {
            AnswerPendingCertificatePrompt();
            StartRoutine(CloseAllAndQuit(), nameof(CloseAllAndQuit));
            return false;
        }
        return true;
    }

    /// <summary>
    /// The certificate alarm's prompt holds the stages until it is answered, so a quit would wait for ever;
    /// leaving answers it, which ends the application as either answer does.
    /// </summary>
    private static void AnswerPendingCertificatePrompt()
    {
        // Goes on only when the alarm has been shown and not yet acknowledged; in every other
        // state there is no prompt to answer.
        if (!LoginManager.certificateIntrusionNotifiedToUser || LoginManager.certificateIntrusionAcknowledgedByUser) return;
        if (Selvio.protocolError is not ProtocolError protocolError) return;
        protocolError.StartRoutine(protocolError.CertificatePrompter(), nameof(ProtocolError.CertificatePrompter));
    }

    public IEnumerator CloseAllAndQuit()
    {
        if (_componentController != null)
        {
            // Yielded before anything is switched off, so the quit transition gets its turn while
            // the shared resources are still active.
            yield return _componentController.StartResolve(TransitionContext.main, TransitionType.quit);
        }
        yield return new WaitSeconds(0.5);

        var shared = SharedResourceManager.instance;
        // An object that is already inactive is not switched off again, but its Bluetooth manager
        // is still closed below.
        if (shared != null && shared.HasOwner && shared.Owner.ActiveInHierarchy)
        {
            try
            {
                shared.Owner.SetActive(false);
            }
            catch (Exception e)
            {
                DebugLog.LogException(e, "switching off the shared resources");
            }
        }
        var bluetooth = shared?.androidBluetoothManager;
        if (bluetooth != null)
        {
            // C# allows no yield return inside a try block that has a catch, so this flag carries
            // the success out. The half-second pause follows only a close that did not throw.
            var closed = false;
            try
            {
                bluetooth.CloseBluetooth();
                closed = true;
            }
            catch (Exception e)
            {
                DebugLog.LogException(e, "closing Bluetooth");
            }
            if (closed) yield return new WaitSeconds(0.5);
        }

        // Collects unreachable objects and lets their finalizers finish before the flag below
        // reports the resources as released.
        GC.Collect();
        GC.WaitForPendingFinalizers();

        resourcesReleased = true;
        var init = Init;
        // Overwrites any reason stored earlier. With offline the quit routine shows two messages
        // and waits 5 seconds; with normal it goes directly to the good-bye.
        _quitType = init._isConnectedHold ? QuitType.offline : QuitType.normal;
        yield return null;
    }

    public IEnumerator ApplicationQuitAndYield()
    {
        // From here on QOVHTTPClient no longer has ResourcesReleased to ask.
        QOVHTTPClient.QuitHook = null;
        // The local copy keeps messages, wait and good-bye on one reason, even if the static field
        // is changed while the routine is waiting.
        var quitType = _quitType;
        if (QuitMessages.TryGetValue(quitType, out var message))
        {
            // Only texts with a placeholder get an argument. For wrongversion, "Go to {0}"
            // receives productWebSite, the error text gets none, and after 5 seconds the store
            // page opens.
            var argument = quitType switch
            {
                QuitType.internalerror or QuitType.jspemptypath => supportEmailAddress,
                QuitType.wrongversion => Init.productWebSite,
                _ => null,
            };
            var notification = argument == null ? new UserFacingText(message.Notification) : new UserFacingText(message.Notification, argument);
            CoreEventNotificationClass.CallCoreEventNotification(notification, 0f, false);
            var errorArgument = quitType switch
            {
                QuitType.internalerror or QuitType.jspemptypath => _errorCode.ToString(),
                QuitType.invalidcertificate => LoginManager.invalidCertificateIssuer,
                _ => null,
            };
            var error = errorArgument == null ? new UserFacingText(message.Error) : new UserFacingText(message.Error, errorArgument);
            CoreEventErrorClass.CallCoreEventError(error, 0f, quitType != QuitType.offline);
            yield return new WaitSeconds(message.Wait);
            // Comes after the wait, so the user can read the message before the store page opens.
            if (quitType == QuitType.wrongversion) Init.OpenStorePage();
        }

        if (quitType != QuitType.silent)
        {
            CoreEventNotificationClass.CallCoreEventNotification(new UserFacingText("See you later!"), 5f, false);
            CoreEventErrorClass.CallCoreEventError(null, 0f, false);
            yield return new WaitSeconds(0.5);
        }

        // Needs a development build and the setting switched on; without a Settings instance the
        // comparison with true fails and no log is written. Despite the name of the method called,
        // no platform is checked.
        if (Application.IsDevelopmentBuild && Settings.instance?.saveLogsToDisk == true)
        {
            CopyDebugLogsAndroid();
            yield return new WaitSeconds(1);
            CoreEventErrorClass.CallCoreEventError(new UserFacingText("Debug logs saved!"), 1f, false);
            yield return new WaitSeconds(1);
        }

        // Application.Quit is called neither on iOS, where the user is asked to close the
        // application, nor in the editor.
        if (Application.Platform == RuntimePlatform.IPhonePlayer)
            CoreEventErrorClass.CallCoreEventError(new UserFacingText("[iOS] Use home button and shut down Selvio..."), 0f, true);
        else if (!Application.IsEditor)
            Application.Quit();

        // Keeps this routine going for another minute after the quit call or the iOS message.
        yield return new WaitSeconds(60);
    }

    /// <summary>Writes the in-app console log into a fresh "Debug" folder; each step's failure is ignored.</summary>
    public void CopyDebugLogsAndroid()
    {
        var text = ConsoleToGui.Text;
        // With an empty console the method leaves before the folder is touched, so an earlier log
        // survives.
        if (string.IsNullOrEmpty(text)) return;
        var folder = Path.Combine(Application.PersistentDataPath, "Debug");
        try
        {
            // Removing the whole folder first leaves just the newest log, although each file name
            // carries its own time. If this fails, the write below is still tried.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
            PrivateFiles.CreateFolder(folder);
        }
        catch (Exception e)
        {
            DebugLog.LogException(e, "preparing the debug folder");
        }
        try
        {
            PrivateFiles.WriteAllText(Path.Combine(folder, "Selvio_Debug_" + DateTime.Now.ToString("yyyy-MM-dd-HH-mm-ss") + ".log"), text);
        }
        catch (Exception e)
        {
            DebugLog.LogException(e, "writing the debug log");
        }
    }

    /// <summary>The desktop form: copies the player log into the user's documents.</summary>
    public void CopyDebugLogs()
    {
        try
        {
            var playerLog = Path.Combine(Application.PersistentDataPath, "Player.log");
            // Without a player log an earlier copy in the documents stays as it is.
            if (!File.Exists(playerLog)) return;
            var target = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.MyDocuments), "Selvio", "Selvio_Debug.log");
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // File.Copy without its overwrite argument throws when the target exists, so the old
            // copy has to go first.
            if (File.Exists(target)) File.Delete(target);
            File.Copy(playerLog, target);
        }
        catch (Exception e)
        {
            DebugLog.LogException(e, "copying the debug log");
        }
    }
}
