/*
 * Builds the part of the client that handles sessions, without the main scene or a server, and
 * records what it tells the user. The constructor resets the statics, builds and links the
 * components, sets the identity the fixtures assume and then subscribes the recorders. A test
 * hands replies to Poll, which runs the manager's routine frame by frame through Run, and then
 * reads the lists. Much of the state is static, so Dispose has to unsubscribe and reset it for the
 * next test.
 */
using System.Collections;
using Engine;
using QOV.Activities;
using SelvioTests.app;

namespace SelvioTests.signalling;

/// <summary>
/// A session manager, ringer and workspace on a manual clock, with the user messages, prompts and call-state
/// announcements recorded. This device is user 100, device 500, logged in to unit "unit-1".
/// </summary>
public sealed class SessionsHarness : IDisposable
{
    public readonly ManualClock Clock = new();
    public readonly EngineLoop Loop;
    public readonly SceneObject Root;
    public readonly InitializationManager Init;
    public readonly WorkspaceSessionManager Workspace;
    public readonly SessionManager Manager;
    public readonly NotificationRinger Ringer;
    public readonly List<string?> Notifications = new();
    public readonly List<(string? Text, bool Sound)> Errors = new();
    public readonly List<(int State, string? Message)> Prompts = new();
    public readonly List<bool> CallStates = new();
    public List<SessionParticipantModel>? Participants;
    private readonly string _dataFolder;

    public SessionsHarness()
    {
        // Has to come first: the values set below are static too, and a later reset could undo
        // them.
        SpineHarness.ResetStatics();
        // As the main scene's service wiring connects it: a heartbeat reports its round trip to the statistics.
        SignallingServices.UpdatePing = NetworkStatistics.UpdatePing;
        // A folder of its own keeps a test from reading files left by another.
        _dataFolder = Path.Combine(Path.GetTempPath(), "selvio-tests", Guid.NewGuid().ToString("N"));
        Application.PersistentDataPath = _dataFolder;
        Loop = new EngineLoop(Clock);
        Root = new SceneObject("Root");
        Init = Root.AddComponent<InitializationManager>();
        Workspace = new SceneObject("Workspace", Root).AddComponent<WorkspaceSessionManager>();
        var sessionObject = new SceneObject("Session", Root);
        Manager = sessionObject.AddComponent<SessionManager>();
        Ringer = sessionObject.AddComponent<NotificationRinger>();
        // The manager and the ringer refer to each other, so both must exist before either link is
        // set.
        Manager._notifRinger = Ringer;
        Ringer._sessionManager = Manager;
        InitializationManager._userId = SessionFixtures.Me.ToString();
        InitializationManager._deviceId = SessionFixtures.ThisDevice;
        LoginManager._currentOperationalUnit = SessionFixtures.Unit;
        SessionManager._incomingCallPopupVisible = false;
        SessionManager._autoAnswerUserIds.Clear();
        CoreEventNotificationClass.coreEventNotification += OnNotification;
        CoreEventErrorClass.coreEventError += OnError;
        CoreEventPrompterClass.coreEventPrompter += OnPrompt;
        ActivityManager.CallStateChanged.AddListener(OnCallState);
        ActivityManager.SessionParticipantListModelChange.AddListener(OnParticipants);
    }

    /// <summary>
    /// Null messages are recorded as null, so tests that search the text have to allow for them.
    /// </summary>
    private void OnNotification(UserFacingText? m, float s, bool q) => Notifications.Add(m?.TextForDisplay());
    private void OnError(UserFacingText? m, float s, bool sound) => Errors.Add((m?.TextForDisplay(), sound));
    private void OnPrompt(int state, UserFacingText? h, UserFacingText? m) => Prompts.Add((state, m?.TextForDisplay()));
    private void OnCallState(bool on) => CallStates.Add(on);
    /// <summary>
    /// Keeps a copy of the latest list, so later changes to the sender's list do not alter what a
    /// test reads.
    /// </summary>
    private void OnParticipants(List<SessionParticipantModel> list) => Participants = list.ToList();

    /// <summary>Runs a routine on the session manager to its end on the manual clock.</summary>
    public void Run(IEnumerator routine, int maxFrames = 2000)
    {
        var r = Manager.StartRoutine(routine);
        // The limit turns a routine that waits for something that never comes into a failed
        // assertion and not a hanging test. A routine that is already done takes no frame.
        for (int i = 0; i < maxFrames && !r.IsDone; i++) Loop.Step();
        Assert.True(r.IsDone, "routine did not end");
    }

    /// <summary>One poll's reply, classified and acted on.</summary>
    public void Poll(SessionState reply) => Run(Manager.ParseSessionState(reply));

    /// <summary>
    /// Reads the type of whichever session is current, the default session included.
    /// </summary>
    public SessionType CurrentType => Workspace.currentSession!.sessiontype;

    public void Dispose()
    {
        // The events are static, so a handler left behind would keep this harness alive and go on
        // recording during later tests.
        CoreEventNotificationClass.coreEventNotification -= OnNotification;
        CoreEventErrorClass.coreEventError -= OnError;
        CoreEventPrompterClass.coreEventPrompter -= OnPrompt;
        ActivityManager.CallStateChanged.RemoveListener(OnCallState);
        ActivityManager.SessionParticipantListModelChange.RemoveListener(OnParticipants);
        SpineHarness.ResetStatics();
        // A test that wrote nothing has no folder. The resulting DirectoryNotFoundException is an
        // IOException, so it is ignored here.
        try { Directory.Delete(_dataFolder, true); } catch (IOException) { }
    }
}
