/*
 * Polls the server for events of this user and turns each reply into contact downloads, join
 * notices, note changes or a new login stage. OnUpdate starts the GetGlobalEvents routine whenever
 * none is running, so polls follow one another and never overlap while the object stays active. A
 * good reply goes to ProcessGlobalEvent; a failed one asks for forced delivery next time and, on
 * the first failure, forwards the login stage. The two flags carry state from one poll to the
 * next. The static hooks must be assigned by other components before events of their kind arrive.
 */
using System.Collections;
using ComponentControllerNamespace;
using Engine;

/// <summary>
/// Keeps one long-polling request open for events of this user: contacts that joined or changed, and
/// changes of the user's sessions, which re-run the session stage.
/// </summary>
public sealed class GlobalEventManager : Behaviour
{
    public const string GlobalEventPath = "/globalevent/getglobalevent?forcedelivery=";

    /// <summary>
    /// Sent with the next poll as "True" or "False". It starts true, turns false after a reply
    /// without error and true again after a missing or failed one.
    /// </summary>
    public bool forceGlobalEventDelivery = true;
    /// <summary>
    /// True until the login stage has been forwarded or tried once since activation, so that
    /// repeated failures do not restart it each time.
    /// </summary>
    public bool _firstUpdateSession = true;
    public Routine? globalEventRoutine;

    // Set in the scene.
    public ComponentController? _componentController;

    /// <summary>
    /// Null until assigned through the properties below, which are the place to read them because
    /// they pass the value through Hook.Wired.
    /// </summary>
    private static Action<long>? _startContactsDownload;
    private static Action<string>? _queueUserThatJoined;
    private static Action? _speedBurst;

    /// <summary>Starts the address-book download newer than a time stamp (the contacts manager).</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static Action<long> StartContactsDownload { get => Hook.Wired(_startContactsDownload, nameof(GlobalEventManager)); set => _startContactsDownload = value; }

    /// <summary>Queues a user's name for "{0} recently joined Selvio..." (the login manager).</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static Action<string> QueueUserThatJoined { get => Hook.Wired(_queueUserThatJoined, nameof(GlobalEventManager)); set => _queueUserThatJoined = value; }

    /// <summary>Asks the frame pacer for a burst of frames.</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static Action SpeedBurst { get => Hook.Wired(_speedBurst, nameof(GlobalEventManager)); set => _speedBurst = value; }

    /// <summary>The notes service says the user's notes changed elsewhere ("updatefieldnotes").</summary>
    public static Action? NotesChanged;

    /// <summary>Wait after a poll that brought no container back.</summary>
    public float noReplyWaitSeconds = 10;

    protected override void OnDeactivate()
    {
        // Without the old handle the next OnUpdate launches a new poll at once instead of waiting
        // for IsDone.
        globalEventRoutine = null;
        _firstUpdateSession = true;
    }

    protected override void OnUpdate()
    {
        if (globalEventRoutine == null || globalEventRoutine.IsDone) LaunchGetGlobalEvents();
    }

    public void LaunchGetGlobalEvents()
    {
        var init = Selvio.initializationManager;
        // Nothing is started here, so globalEventRoutine keeps its old value and OnUpdate asks
        // again on its next call until the login state allows a poll.
        if (init == null || init._isLoggedinHold || !init._isLoggedin || ConnectionManager._loginAfterConnectionLoss) return;
        globalEventRoutine = StartRoutine(GetGlobalEvents(), nameof(GetGlobalEvents));
    }

    private ComponentController? Controller =>
        _componentController ?? Scene.FindObjectsOfType<ComponentController>(true).FirstOrDefault();

    /// <summary>
    /// Returns false when there is no active controller, which lets the caller wait instead of
    /// polling again immediately.
    /// </summary>
    private bool ResolveLoginForward()
    {
        var controller = Controller;
        if (controller == null || !controller.IsActiveAndEnabled) return false;
        controller.StartResolve(TransitionContext.login, TransitionType.forward);
        return true;
    }

    public IEnumerator GetGlobalEvents()
    {
        var request = new QOVHTTPRequest(InitializationManager._binaryPath + GlobalEventPath + (forceGlobalEventDelivery ? "True" : "False"), true, true);
        yield return request;
        var reply = EndpointResultHandler.GetResponseBinaryJson<GlobalEventContainer>(request, ErrorGroups.GLOBALSTATE);
        if (reply == null)
        {
            forceGlobalEventDelivery = true;
            if (_firstUpdateSession)
            {
                ResolveLoginForward();
                _firstUpdateSession = false;
            }
            // The routine stays unfinished during this wait, and that is what holds back the next
            // poll, since OnUpdate launches only when it is done.
            yield return new WaitSeconds(noReplyWaitSeconds);
            yield break;
        }
        if (reply.error == null)
        {
            forceGlobalEventDelivery = false;
            ProcessGlobalEvent(reply);
            yield break;
        }
        if (_firstUpdateSession)
        {
            // With no controller to take over, half a second passes before the routine ends and
            // OnUpdate can poll again.
            if (!ResolveLoginForward()) yield return new WaitSeconds(0.5);
            _firstUpdateSession = false;
        }
        forceGlobalEventDelivery = true;
    }

    public void ProcessGlobalEvent(GlobalEventContainer container)
    {
        var init = Selvio.initializationManager;
        if (init == null || !init._toLoggedin || container.globalEvents == null || container.globalEvents.Length == 0) return;
        // Both flags cover one reply, so several events of a kind cause a single download or a
        // single login stage.
        bool contactsStarted = false, sessionsUpdated = false;
        foreach (var e in container.globalEvents)
        {
            if (e == null) continue;
            switch (e.type)
            {
                case "updatecontacts":
                    if (!string.IsNullOrEmpty(e.content)) QueueUserThatJoined(e.content);
                    // With addressbookTimestamp 100 and events at 90, 120 and 130, the download
                    // starts once, from 120; the names in all three are still queued.
                    if (!contactsStarted && e.timestamp > init.addressbookTimestamp)
                    {
                        contactsStarted = true;
                        StartContactsDownload(e.timestamp);
                    }
                    break;
                case "updatefieldnotes":
                    NotesChanged?.Invoke();
                    break;
                case "updatesession":
                    if (sessionsUpdated) break;
                    sessionsUpdated = true;
                    ResolveLoginForward();
                    _firstUpdateSession = false;
                    SpeedBurst();
                    break;
            }
        }
    }
}
