/*
 * Picks the history group out of an announced list of contact groups and republishes its contacts,
 * in the order the group holds them, to its own list object; later changes to that group only
 * replace the stored copy.
 */
using Engine;
using QOV.Activities;
using XmlAddressbook;

/// <summary>Publishes the call history's contacts, newest first, to its own list.</summary>
public class ContactGroupRecentsModelBrowser : ChannelFollower, ActivityManager.IInitialize
{
    public ContactGroupModel contactGroupVisualized = new();
    public List<ContactGroupModel> contactGroupList = new();
    public SceneObject? destinationListObject;

    protected override void OnCreate() => Initialize();

    public void Initialize() => SubscribeOnce();

    protected override void Listen(bool on)
    {
        ActivityManager.NewModelList.Listen(OnNewModelList, on);
        ActivityManager.ContactGroupModelChange.Listen(OnGroupChange, on);
    }

    private void OnNewModelList(List<Model> models, SceneObject? target)
    {
        // The contacts published below go out on this same channel: they fail the type check here,
        // and an empty history fails the count, so the handler does not loop.
        if (models is not { Count: > 0 } || models[0].GetType() != typeof(ContactGroupModel)) return;
        contactGroupList = models.OfType<ContactGroupModel>().ToList();
        var history = contactGroupList.FirstOrDefault(g => g.groupType == GroupType.history);
        // Without a history group the earlier one stays and nothing is published, though
        // contactGroupList is already replaced.
        if (history == null) return;
        contactGroupVisualized = history;
        ActivityManager.NewModelList.Invoke(history.contacts.Cast<Model>().ToList(), destinationListObject);
    }

    private void OnGroupChange(ContactGroupModel group)
    {
        if (!Equals(group.GetModelIdentifier(), contactGroupVisualized.GetModelIdentifier())) return;
        contactGroupVisualized = (ContactGroupModel)group.CloneModel();
        ActivityManager.ModelStored.Invoke(contactGroupVisualized, Owner);
    }
}
