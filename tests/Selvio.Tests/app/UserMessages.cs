/*
 * Subscribes to the static notification and error events on construction and unsubscribes in
 * Dispose, so an instance left undisposed keeps collecting.
 */
namespace SelvioTests.app;

/// <summary>Every error and notification text shown while it lives, formatted, in order (from any thread).</summary>
public sealed class UserMessages : IDisposable
{
    private readonly List<string> _texts = new();

    public UserMessages()
    {
        CoreEventNotificationClass.coreEventNotification += OnMessage;
        CoreEventErrorClass.coreEventError += OnMessage;
    }

    public List<string> Texts
    {
        get { lock (_texts) return _texts.ToList(); }
    }

    public void Dispose()
    {
        CoreEventNotificationClass.coreEventNotification -= OnMessage;
        CoreEventErrorClass.coreEventError -= OnMessage;
    }

    private void OnMessage(UserFacingText? text, float duration, bool flag)
    {
        // Messages without an original text are skipped. Formatting runs only when there are
        // values to fill in, so a plain text containing braces cannot make string.Format throw.
        if (text?.originalText is { } t) lock (_texts) _texts.Add(text.formattingStrings is { Length: > 0 } f ? string.Format(t, f) : t);
    }
}
