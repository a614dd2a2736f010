// Least forms until the event classes, texts and settings holder land.
public sealed class UserFacingText
{
    public string originalText;
    /// <summary>
    /// Worked out once in the constructor, so changing originalText or formattingStrings afterwards
    /// does not refresh it.
    /// </summary>
    public string translatedText;
    public string[] formattingStrings;

    public UserFacingText(string text, params string[] formattingStrings)
    {
        originalText = text;
        this.formattingStrings = formattingStrings;
        // Without arguments the text skips string.Format, so literal braces in it survive. With
        // arguments, "Call {0}" and "Ann" give "Call Ann"; a placeholder index beyond the
        // arguments throws a FormatException, and literal braces must then be doubled.
        translatedText = formattingStrings.Length == 0 ? text : string.Format(text, formattingStrings);
    }

    /// <summary>
    /// Reads the field at call time, so a translation assigned later shows up wherever the object
    /// is printed.
    /// </summary>
    public override string ToString() => translatedText;
}

/// <summary>
/// C# lets only the declaring class raise an event, so other code subscribes to coreEventError and
/// raises it through the Call method. The event is static: a handler stays referenced, and keeps
/// being called, until it is removed.
/// </summary>
public static class CoreEventErrorClass
{
    public delegate void coreEventErrorDelegate(UserFacingText? messageContent, float messageDuration, bool playSound);
    public static event coreEventErrorDelegate? coreEventError;
    /// <summary>
    /// Handlers run synchronously on the caller's thread, in the order they subscribed, and an
    /// exception from one keeps the later ones from running. With no subscriber the message is
    /// dropped, not kept for a later one.
    /// </summary>
    public static void CallCoreEventError(UserFacingText? messageContent, float messageDuration, bool playSound) =>
        coreEventError?.Invoke(messageContent, messageDuration, playSound);
}

public static class CoreEventNotificationClass
{
    public delegate void coreEventNotificationDelegate(UserFacingText? messageContent, float messageDuration, bool queueMessage);
    public static event coreEventNotificationDelegate? coreEventNotification;
    /// <summary>
    /// queueMessage is only handed on; nothing is queued here, so honouring it is up to the
    /// subscribers.
    /// </summary>
    public static void CallCoreEventNotification(UserFacingText? messageContent, float messageDuration, bool queueMessage) =>
        coreEventNotification?.Invoke(messageContent, messageDuration, queueMessage);
}

public static class CoreEventPrompterClass
{
    public delegate void coreEventPrompterDelegate(int prompterState, UserFacingText? prompterHeader, UserFacingText? prompterMessage);
    public static event coreEventPrompterDelegate? coreEventPrompter;
    /// <summary>
    /// Returns once the handlers have run and carries no answer back; answers have their own event
    /// in UiEventPrompterClass.
    /// </summary>
    public static void CallCoreEventPrompter(int prompterState, UserFacingText? prompterHeader, UserFacingText? prompterMessage) =>
        coreEventPrompter?.Invoke(prompterState, prompterHeader, prompterMessage);
}

public static class CoreEventCameraClass
{
    public delegate void coreEventCameraDelegate(bool cameraState);
    public static event coreEventCameraDelegate? coreEventCamera;
    public static void CallCoreEventCamera(bool cameraState) => coreEventCamera?.Invoke(cameraState);
}

public static class UiEventQuitClass
{
    public delegate void uiEventQuitDelegate();
    public static event uiEventQuitDelegate? uiEventQuit;
    public static void triggerQuitFunction() => uiEventQuit?.Invoke();
}

public static class UiEventAudioSystem
{
    public delegate void uiEventSpeakerDelegate(bool speakerEnabled);
    public delegate void uiEventMicrophoneDelegate(bool microphoneEnabled);
    public delegate void uiEventPushToTalkDelegate(bool pushToTalkEnabled);
    public static event uiEventSpeakerDelegate? uiEventSpeaker;
    public static event uiEventMicrophoneDelegate? uiEventMicrophone;
    public static event uiEventPushToTalkDelegate? uiEventPushToTalk;
    /// <summary>
    /// Despite the name, nothing is flipped or remembered: the wanted state is passed on as given,
    /// so two calls with true announce true twice.
    /// </summary>
    public static void ToggleSpeaker(bool on) => uiEventSpeaker?.Invoke(on);
    public static void ToggleMicrophone(bool on) => uiEventMicrophone?.Invoke(on);
    public static void TogglePushToTalk(bool on) => uiEventPushToTalk?.Invoke(on);
}

/// <summary>
/// Process-wide values shared by all callers; each starts as false or 0 until some code assigns it.
/// </summary>
public static class Settings
{
    public static bool saveLogsToDisk;
    public static bool enableLms;
    public static bool initialized;
    public static int httpClientDebug;
    public static bool proxyDebug;
}

public sealed class UserSettingsContainer
{
    public string? error;
}

public static class UiEventPrompterClass
{
    public delegate void uiEventPrompterDelegate(int requestId, bool answerState);
    public static event uiEventPrompterDelegate? uiEventPrompter;
    /// <summary>
    /// Internal, so code in other assemblies can subscribe to the answers but cannot raise one. The
    /// requestId goes through unchanged, letting a handler tell which request was answered.
    /// </summary>
    internal static void Raise_uiEventPrompter(int requestId, bool answerState) => uiEventPrompter?.Invoke(requestId, answerState);
}

public static class CoreEventPinCodeClass
{
    public delegate void coreEventPinCodeDelegate(bool pinCodeSuccess);
    public static event coreEventPinCodeDelegate? coreEventPinCode;
    public static void CallCoreEventPinCode(bool pinCodeSuccess) => coreEventPinCode?.Invoke(pinCodeSuccess);
}

public static class CoreEventRegisterClass
{
    public delegate void coreEventRegisterDelegate(bool registerSuccess);
    public static event coreEventRegisterDelegate? coreEventRegister;
    public static void CallCoreEventRegister(bool registerSuccess) => coreEventRegister?.Invoke(registerSuccess);
}
