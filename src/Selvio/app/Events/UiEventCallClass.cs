using Engine;

public partial class UiEventCallClass : Behaviour
{
    public delegate void uiEventCallDelegate(ContactModel selectedContact);
    /// <summary>A plain delegate field: subscribers combine themselves into it directly.</summary>
    public static uiEventCallDelegate? uiEventCall;

    public delegate void uiEventEndCallDelegate();
    public static event uiEventEndCallDelegate? uiEventEndCall;

    internal static void Raise_uiEventEndCall()
    {
        var handlers = uiEventEndCall;
        handlers?.Invoke();
    }
}
