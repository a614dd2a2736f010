using System.Globalization;
using ComponentControllerNamespace;
using Engine;
using QOV.Activities;

/// <summary>
/// The session stage's manager: polls the server's sessions, classifies them for this device, picks the one
/// that matters, carries out the call transition, and sends the call control requests.
/// </summary>
public sealed partial class SessionManager : Behaviour
{
    // Set in the scene.
    public ComponentController? _componentController;
    public LoginManager? _loginManager;
    public NotificationRinger? _notifRinger;

    /// <summary>Whether leaving the session stage quits the current call for this device.</summary>
    public static bool quitCallOnSelvioExit = true;

    public long sessionIdToAcceptOrReject = -1;
    public static List<string> _autoAnswerUserIds = new();

    /// <summary>Whether calls from the address book's automatic-answer users are answered without a prompt (a local setting, off by default).</summary>
    public static Func<bool> AutomaticAnswersAllowed { get => Hook.Wired(_automaticAnswersAllowed, nameof(SessionManager)); set => _automaticAnswersAllowed = value; }
    private static Func<bool>? _automaticAnswersAllowed;

    /// <summary>The call this device answered without a prompt, so the call bar can say so; 0 for none.</summary>
    public long autoAnsweredSessionId;
    public static bool _incomingCallPopupVisible;
    public bool expectingNotificationRing;
    public SessionState? parsedServerSessionState;
    public List<SessionParticipantModel> currentSessionParticipantsModelList = new();
    public long currentSessionContextProviderDeviceId;

    // Written by the error recovery: a session conversation failed, and the number shown in its message.
    public bool _sessionError;
    public string _phoneNumberSubmitted = "";

    /// <summary>The invitation link put on the clipboard after a call is placed; a build setting the scene gives.</summary>
    public string invitationLinkBase = "";

    /// <summary>The product's web site, opened when no feedback address is given; a build setting the scene gives.</summary>
    public string productWebSite = "";

    private static Func<string, bool>? _copyToClipboard;
    private static Action<Uri>? _openUrl;

    /// <summary>Puts a text on the system clipboard; false when nothing was copied. The desktop's, through the wiring.</summary>
    public static Func<string, bool> CopyToClipboard { get => Hook.Wired(_copyToClipboard, nameof(SessionManager)); set => _copyToClipboard = value; }

    /// <summary>Opens an address in the system browser; the desktop's, through the wiring.</summary>
    public static Action<Uri> OpenUrl { get => Hook.Wired(_openUrl, nameof(SessionManager)); set => _openUrl = value; }

    private bool _subscribed;

    private InitializationManager? Init => Selvio.initializationManager;

    private static WorkspaceSessionManager? Workspace => Selvio.wsSesMngr;

    private static WorkspaceSession? CurrentSession => Selvio.wsSesMngr?.currentSession;

    private static SessionType CurrentType => CurrentSession?.sessiontype ?? SessionType.idling;

    private static bool CurrentIsDefault => Workspace == null || Workspace.IsDefaultSession();

    /// <summary>The logged-in user id; 0 while it is not known.</summary>
    internal static long MyUserId =>
        long.TryParse(InitializationManager._userId, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : 0;

    private ComponentController? Controller =>
        _componentController ?? Scene.FindObjectsOfType<ComponentController>(true).FirstOrDefault();

    private static ProtocolError? Recovery => Selvio.protocolError as ProtocolError;

    protected override void OnActivate()
    {
        if (_subscribed) return;
        _subscribed = true;
        UiEventCallClass.uiEventCall += ContactsCallOrInvite;
        ActivityManager.AddContactToCall.AddListener(ContactsCallOrInvite);
        ActivityManager.InviteContactToSelvio.AddListener(ContactsCallOrInvite);
        UiEventNumberCallClass.uiEventNumberCall += LaunchPhoneNumberCall;
        UiEventPrompterClass.uiEventPrompter += LaunchAnswerCall;
        UiEventPrompterClass.uiEventPrompter += LaunchAnswerFeedbackPrompter;
        UiEventCallClass.uiEventEndCall += LaunchEndCall;
        ActivityManager.CloseActiveCall.AddListener(LaunchEndCall);
        UiEventFeedback.uiEventFeedback += SubmitFeedback;
        ActivityManager.RemoveParticipantFromCall.AddListener(LaunchRemoveParticipant);
        CoreEvent_ContextProvider.coreEventContextProvider += updateContextProvider;
    }

    protected override void OnDeactivate()
    {
        if (!_subscribed) return;
        _subscribed = false;
        UiEventCallClass.uiEventCall -= ContactsCallOrInvite;
        ActivityManager.AddContactToCall.RemoveListener(ContactsCallOrInvite);
        ActivityManager.InviteContactToSelvio.RemoveListener(ContactsCallOrInvite);
        UiEventNumberCallClass.uiEventNumberCall -= LaunchPhoneNumberCall;
        UiEventPrompterClass.uiEventPrompter -= LaunchAnswerCall;
        UiEventPrompterClass.uiEventPrompter -= LaunchAnswerFeedbackPrompter;
        UiEventCallClass.uiEventEndCall -= LaunchEndCall;
        ActivityManager.CloseActiveCall.RemoveListener(LaunchEndCall);
        UiEventFeedback.uiEventFeedback -= SubmitFeedback;
        ActivityManager.RemoveParticipantFromCall.RemoveListener(LaunchRemoveParticipant);
        CoreEvent_ContextProvider.coreEventContextProvider -= updateContextProvider;
    }

    private static void Notify(string text, float seconds, params string[] values) =>
        CoreEventNotificationClass.CallCoreEventNotification(new UserFacingText(text, values), seconds, false);

    private static void Toast(string text, float seconds, bool sound, params string[] values) =>
        CoreEventErrorClass.CallCoreEventError(new UserFacingText(text, values), seconds, sound);

    private static void ClearNotification() =>
        CoreEventNotificationClass.CallCoreEventNotification(new UserFacingText(""), 0, false);

    private void ResolveStage(TransitionContext context, TransitionType type) => Controller?.StartResolve(context, type);
}
