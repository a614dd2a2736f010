/*
 * Passes the chat toggle's value unchanged to static subscribers, if any.
 */
using Engine;

public partial class UiEventChatButton : Behaviour
{
    public static event Action<bool>? clicked;

    public void ToggleChat(bool b)
    {
        var handlers = clicked;
        handlers?.Invoke(b);
    }
}
