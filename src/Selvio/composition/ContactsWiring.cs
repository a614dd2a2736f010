using Engine;

/// <summary>
/// The contacts in the main scene: the manager that exchanges the address book, and the contacts screen beside
/// the idle card with its group tabs, search field, contact list and recent calls. Laid out for 1280 x 720 and
/// scaled to the window.
/// </summary>
public static class ContactsWiring
{
    public static void Build(SceneObject ui, MainScene s)
    {
        var managerObject = new SceneObject("Contacts", s.Root);
        var manager = s.Contacts = managerObject.AddComponent<ContactsManager>();
        manager._initializationManager = s.Initialization;
        manager.userSettings = s.Settings.userSettings;
        manager.contactsTemplate = ContactsUpload.Template;
        // Only a phone has an address book of its own; the desktop reads nothing and so uploads nothing.
        manager.deviceAddressBook = Application.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer ? new AndroidAddressBook() : null;
        s.ContactsScreen = ContactsScreen.Build(ui);
        (s.ContactsScreen.homeCard, s.ContactsScreen.workflowPanel) = (s.Screens.Status.home, s.Shell.WorkflowUi.Owner);
        // Every row is a copy of the one template the contact and recent lists share.
        s.ContactsScreen.ContactList.listItemTemplate!.GetComponent<ContactListButton>()!.callUnderWay = () =>
            s.Workspace is { currentSession.sessiontype: SessionType.ongoing or SessionType.outgoing } workspace && !workspace.IsDefaultSession();
    }
}
