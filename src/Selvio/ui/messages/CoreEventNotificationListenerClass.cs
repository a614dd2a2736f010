using System.Collections;
using Engine;
using Engine.UI;

/// <summary>
/// The notification toast and its queue. Queued messages are shown one after the other, each for its duration,
/// in arrival order, shortened to 60 characters; immediate ones are shown whole at once, bypassing the queue.
/// An immediate message that replaces a queued one on screen ends that one's turn: the queue goes on with
/// the next message once the immediate one has been hidden.
/// </summary>
public class CoreEventNotificationListenerClass : Behaviour
{
    public const int MaximumQueuedLength = 60;
    public const string Ellipsis = "...";

    public Label? notificationTextField;
    public CanvasGroup? notificationCanvasGroup;
    public EntrySound? messageAudio;
    public bool processingMessages;
    public readonly Queue<Message> messages = new();
    public Routine? waitForNotificationDisplay;

    public sealed record Message(UserFacingText message, float duration);

    public string ShownText => notificationCanvasGroup is { Alpha: > 0 } ? notificationTextField?.Text ?? "" : "";

    protected override void OnActivate()
    {
        CoreEventNotificationClass.coreEventNotification += receiveNotificationFunction;
        if (messages.Count > 0 && !processingMessages)
        {
            processingMessages = true;
            StartRoutine(UpdateQueue());
        }
    }

    protected override void OnDeactivate()
    {
        CoreEventNotificationClass.coreEventNotification -= receiveNotificationFunction;
        // The queue routine stops with the panel; the messages left wait for its next activation.
        processingMessages = false;
    }

    /// <summary>The text a queued message shows: at most 60 characters, longer ones cut to 57 and "...".</summary>
    public static string Shorten(string text) =>
        text.Length > MaximumQueuedLength ? text[..(MaximumQueuedLength - Ellipsis.Length)] + Ellipsis : text;

    public void receiveNotificationFunction(UserFacingText? messageContent, float messageDuration, bool queueMessage)
    {
        if (messageContent == null)
        {
            MessagePanel.Show(notificationTextField, notificationCanvasGroup, "", 0);
            return;
        }
        if (queueMessage)
        {
            messages.Enqueue(new Message(messageContent, messageDuration));
            if (!processingMessages && IsActiveAndEnabled)
            {
                processingMessages = true;
                StartRoutine(UpdateQueue());
            }
            return;
        }
        var text = ChatClient.Unmarked(messageContent.TextForDisplay());
        StopRoutine(waitForNotificationDisplay);
        // An empty message clears the toast: it shows nothing, so it must not stay as an empty strip.
        if (text.Length == 0)
        {
            MessagePanel.Show(notificationTextField, notificationCanvasGroup, "", 0);
            waitForNotificationDisplay = null;
            return;
        }
        MessagePanel.Show(notificationTextField, notificationCanvasGroup, text, 1);
        DebugLog.Log($"notification: {text}");
        waitForNotificationDisplay = messageDuration > 0 ? StartRoutine(WaitForNotificationDisplay(text, messageDuration)) : null;
    }

    private IEnumerator WaitForNotificationDisplay(string text, float duration)
    {
        MessagePanel.Show(notificationTextField, notificationCanvasGroup, text, 1);
        yield return new WaitSeconds(duration);
        MessagePanel.Show(notificationTextField, notificationCanvasGroup, "", 0);
        waitForNotificationDisplay = null;
    }

    private IEnumerator UpdateQueue()
    {
        while (true)
        {
            if (messages.Count == 0)
            {
                processingMessages = false;
                yield return new WaitFrames(1);
                yield break;
            }
            var next = messages.Dequeue();
            // A chat line comes with its colour marks, which a label here would print.
            var text = Shorten(ChatClient.Unmarked(next.message.TextForDisplay()));
            MessagePanel.Show(notificationTextField, notificationCanvasGroup, text, 1);
            DebugLog.Log($"notification: {text}");
            messageAudio?.Play();
            if (next.duration <= 0) continue;
            StopRoutine(waitForNotificationDisplay);
            var display = waitForNotificationDisplay = StartRoutine(WaitForNotificationDisplay(text, next.duration));
            // A stopped display (an immediate message took its place) ends this message's turn too.
            yield return new WaitWhile(() => !display.IsDone);
            // ... and the queue waits until the immediate message has had its own time on screen.
            yield return new WaitWhile(() => waitForNotificationDisplay is { IsDone: false });
        }
    }
}
