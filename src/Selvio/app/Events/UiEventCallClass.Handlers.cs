public partial class UiEventCallClass
{
    /// <summary>Set by whoever picks a contact to call; nothing in the core does yet.</summary>
    public static ContactModel? _selectedContact;
    public static bool contactSelected;

    public CoreEventCallListenerClass? callListener;

    protected override void OnStart()
    {
        if (callListener != null) return;
        for (var node = Owner.Parent; node != null && callListener == null; node = node.Parent)
            callListener = node.GetComponent<CoreEventCallListenerClass>();
    }

    /// <summary>One button for both: calls the selected contact when idle, ends the call while one runs.</summary>
    public void triggerCallFunction()
    {
        var contact = _selectedContact;
        if (uiEventCall != null && contact != null && callListener?.inCall != true) uiEventCall(contact);
        if (uiEventEndCall != null && callListener?.inCall == true) Raise_uiEventEndCall();
    }

    public void CallFromContacts()
    {
        var contact = _selectedContact;
        if (uiEventCall != null && contact != null) uiEventCall(contact);
    }
}
