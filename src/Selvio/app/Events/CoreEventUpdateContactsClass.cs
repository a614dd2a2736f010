/*
 * Passes an address book to a static event's subscribers; all get the same instance, so a change
 * by one is seen by the next.
 */
using Engine;
using XmlAddressbook;

public partial class CoreEventUpdateContactsClass : Behaviour
{
    public static event Action<AddressBook>? coreEventUpdateContacts;

    /// <summary>An absent book raises nothing.</summary>
    public static void CallCoreEventUpdateContacts(AddressBook? userContactsArray)
    {
        var handlers = coreEventUpdateContacts;
        if (handlers == null || userContactsArray == null) return;
        handlers(userContactsArray);
    }
}
