using Engine;
using Engine.UI;
using QOV.Activities;

/// <summary>
/// Follows the selected contact group and publishes its contacts, narrowed by the search text, to the
/// contact list; the first shown contact becomes selected when none of them is.
/// </summary>
public class ContactGroupModelBrowser : ChannelFollower, ActivityManager.IInitialize
{
    public ContactGroupModel contactGroupVisualized = new();
    public List<ContactGroupModel> contactGroupList = new();
    /// <summary>The list's scroll view, put back to its top when another group is shown.</summary>
    public ScrollRect? scroll;
    public List<ContactModel> filteredContactList = new();
    public InputField? searchField;
    public SceneObject? destinationListObject;

    protected override void OnCreate() => Initialize();

    public void Initialize()
    {
        if (!SubscribeOnce()) return;
        searchField?.OnValueChanged.AddListener(FilterItems);
    }

    protected override void Listen(bool on)
    {
        ActivityManager.NewModelList.Listen(OnNewModelList, on);
        ActivityManager.ContactGroupModelChange.Listen(OnGroupChange, on);
        ActivityManager.ContactModelChange.Listen(OnContactChange, on);
    }

    private void OnNewModelList(List<Model> models, SceneObject? target)
    {
        if (models is not { Count: > 0 } || models[0].GetType() != typeof(ContactGroupModel) || target != null) return;
        contactGroupList = models.OfType<ContactGroupModel>().Select(g => (ContactGroupModel)g.CloneModel()).ToList();
        var selected = contactGroupList.FirstOrDefault(g => g.state == ContactGroupModelState.Selected);
        if (selected == null) return;
        contactGroupVisualized = selected;
        FilterItems("");
    }

    private void OnGroupChange(ContactGroupModel group)
    {
        if (group.state == ContactGroupModelState.Selected)
        {
            contactGroupVisualized = (ContactGroupModel)group.CloneModel();
            ActivityManager.ModelStored.Invoke(contactGroupVisualized, Owner);
            if (scroll != null) scroll.VerticalNormalizedPosition = 1;
            FilterItems("");
        }
        else if (Equals(group.GetModelIdentifier(), contactGroupVisualized.GetModelIdentifier()))
        {
            contactGroupVisualized = (ContactGroupModel)group.CloneModel();
            ActivityManager.ModelStored.Invoke(contactGroupVisualized, Owner);
        }
    }

    private void OnContactChange(ContactModel contact)
    {
        var shown = contactGroupVisualized.contacts.FirstOrDefault(c => Equals(c.GetModelIdentifier(), contact.GetModelIdentifier()));
        if (shown != null) shown.state = contact.state;
    }

    /// <summary>
    /// The shown group's contacts whose first or last name begins with the search text (as typed, ignoring
    /// letter case); all of them while the text is empty or blank.
    /// </summary>
    public void FilterItems(string _)
    {
        var search = searchField?.Text ?? "";
        filteredContactList = string.IsNullOrWhiteSpace(search)
            ? contactGroupVisualized.contacts.ToList()
            : contactGroupVisualized.contacts.Where(c => Begins(c.firstName, search) || Begins(c.lastName, search)).ToList();
        if (filteredContactList.Count > 0 && !filteredContactList.Any(c => c.state == ContactModelState.Selected))
        {
            filteredContactList[0].state = ContactModelState.Selected;
            ActivityManager.ContactProposedModelChange.Invoke(filteredContactList[0]);
        }
        // Contacts sorted by name stand under letter rows; the calls of a history stay in their time order.
        var shown = withLetters && contactGroupVisualized.groupType != XmlAddressbook.GroupType.history
            ? ContactTextLetter.WithLetters(filteredContactList) : filteredContactList;
        ActivityManager.NewModelList.Invoke(shown.Cast<Model>().ToList(), destinationListObject);
    }

    /// <summary>Whether the destination list shows letter rows between the contacts (its rows can show one).</summary>
    public bool withLetters;

    private static bool Begins(string? name, string search) =>
        name != null && name.ToLowerInvariant().StartsWith(search.ToLowerInvariant(), StringComparison.Ordinal);
}
