using Engine;

/// <summary>
/// The least panels for the core's messages: the current error toast, notification and prompt as plain text,
/// each also written to the debug log. Durations above 0 hide a message after that many seconds.
/// </summary>
public sealed class MessagePanels : Behaviour
{
    public string? ErrorText { get; private set; }
    public string? NotificationText { get; private set; }
    public string? PrompterText { get; private set; }

    private double _errorUntil = double.MaxValue;
    private double _notificationUntil = double.MaxValue;

    /// <summary>Called whenever a shown text changes, so a view can redraw.</summary>
    public event Action? Changed;

    protected override void OnActivate()
    {
        CoreEventErrorClass.coreEventError += OnError;
        CoreEventNotificationClass.coreEventNotification += OnNotification;
        CoreEventPrompterClass.coreEventPrompter += OnPrompter;
    }

    protected override void OnDeactivate()
    {
        CoreEventErrorClass.coreEventError -= OnError;
        CoreEventNotificationClass.coreEventNotification -= OnNotification;
        CoreEventPrompterClass.coreEventPrompter -= OnPrompter;
    }

    private void OnError(UserFacingText? message, float seconds, bool sound)
    {
        ErrorText = message?.TextForDisplay();
        _errorUntil = seconds > 0 ? Time.Now + seconds : double.MaxValue;
        if (ErrorText != null) DebugLog.Log($"error toast: {ErrorText}");
        Changed?.Invoke();
    }

    private void OnNotification(UserFacingText? message, float seconds, bool queue)
    {
        NotificationText = message?.TextForDisplay();
        _notificationUntil = seconds > 0 ? Time.Now + seconds : double.MaxValue;
        if (NotificationText != null) DebugLog.Log($"notification: {NotificationText}");
        Changed?.Invoke();
    }

    private void OnPrompter(int state, UserFacingText? header, UserFacingText? message)
    {
        PrompterText = state == 0 ? null : $"{header?.TextForDisplay()}: {message?.TextForDisplay()}";
        if (PrompterText != null) DebugLog.Log($"prompter {state}: {PrompterText}");
        Changed?.Invoke();
    }

    protected override void OnUpdate()
    {
        var changed = false;
        if (ErrorText != null && Time.Now >= _errorUntil) { ErrorText = null; changed = true; }
        if (NotificationText != null && Time.Now >= _notificationUntil) { NotificationText = null; changed = true; }
        if (changed) Changed?.Invoke();
    }
}
