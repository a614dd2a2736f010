using QOV.Activities;
using XmlAddressbook;

/// <summary>
/// The published contact groups: built from every reply (the private groups, the shared ones, the history
/// merged into "All"), and selected only here, on what the views propose.
/// </summary>
public partial class ContactsManager :
    IModelReceiver<ContactGroupModel, ContactGroupModelState, ContactGroupModelTransition>,
    IModelReceiver<ContactModel, ContactModelState, ContactModelTransition>
{
    public const string AllGroupName = "All";

    public void Initialize()
    {
        if (hasInitialized) return;
        hasInitialized = true;
        ActivityManager.ContactGroupProposedModelChange.AddListener(OnReceiveModelChange);
        ActivityManager.ContactProposedModelChange.AddListener(OnReceiveModelChange);
    }

    /// <summary>
    /// Stores the checksum of what was uploaded (the stored half of the upload gate), then, with a reply,
    /// rebuilds the groups and publishes them (<see cref="ReadGroups"/>, <see cref="PublishGroups"/>), all in
    /// this call. The exchange does the same with the reading on a worker.
    /// </summary>
    public void FillContacts(string? reply, byte[]? uploaded)
    {
        StoreUploadChecksum(uploaded);
        if (string.IsNullOrEmpty(reply)) return;
        var read = ReadGroups(reply, NameOrder());
        _shownReply = ++_repliesReceived;
        PublishGroups(read);
    }

    /// <summary>A reply read into the groups to publish, with no state of the manager touched: it may be made on any thread.</summary>
    public sealed class ReadReply
    {
        public AddressBook book = new();
        /// <summary>In their published order, none selected yet.</summary>
        public List<ContactGroupModel> groups = new();
        /// <summary>The users whose calls may be answered automatically, each once, in reply order.</summary>
        public List<string> autoAnswerUserIds = new();
    }

    /// <summary>The order of names in the groups: the culture of the frame loop's thread, taken there for a reading on a worker.</summary>
    public static StringComparer NameOrder() => StringComparer.Create(System.Globalization.CultureInfo.CurrentCulture, false);

    /// <summary>Replies counted as they arrive, and the count of the one shown: a reply read more slowly than a later one is not shown after it.</summary>
    private long _repliesReceived, _shownReply;

    private void StoreUploadChecksum(byte[]? uploaded)
    {
        if (uploaded is not { Length: > 0 } || userSettings == null) return;
        var sum = Checksum(uploaded);
        if (sum != userSettings.ContactsChecksum) userSettings.ContactsChecksum = sum;
    }

    /// <summary>
    /// Reads the reply and builds its groups: me first, the history second, "All" third, the others in reply
    /// order, the import group last. A text that is not an address book throws <see cref="System.Xml.XmlException"/>.
    /// </summary>
    public static ReadReply ReadGroups(string reply, StringComparer nameOrder)
    {
        var read = new ReadReply { book = AddressBook.Deserialize(reply) };
        var book = read.book;
        var groups = read.groups;
        var gathered = new List<Group>();
        foreach (var list in new[] { book.Groups.PrivateGroups, book.Groups.SharedGroups, book.Groups.simContacts })
            if (list != null) gathered.AddRange(list.Group);

        var autoAnswer = new HashSet<string>();
        var all = new List<ContactModel>();
        // "All" holds each user once: found by id in constant time, so a directory's reply is read in time linear in its users.
        var allById = new Dictionary<string, ContactModel>();
        ContactModel? allWithoutId = null;
        ContactGroupModel? importGroup = null;
        foreach (var group in gathered)
        {
            var model = new ContactGroupModel { contactGroupName = group.GroupName ?? "", groupType = group.groupType };
            foreach (var user in group.User)
            {
                var known = user.id == null ? allWithoutId : allById.GetValueOrDefault(user.id);
                if (known == null)
                {
                    var copy = (ContactModel)user.CloneModel();
                    all.Add(copy);
                    if (user.id == null) allWithoutId = copy;
                    else allById[user.id] = copy;
                }
                else if (group.groupType == GroupType.history && known.timestamp < user.timestamp)
                    (known.timestamp, known.description, known.contactEventStatus) = (user.timestamp, user.description, user.contactEventStatus);
                model.contacts.Add(user);
                // Honoured only where the user allowed automatic answers on this device (the session manager asks).
                if (user.autoanswer && user.id != null && autoAnswer.Add(user.id)) read.autoAnswerUserIds.Add(user.id);
            }
            model.contacts = group.groupType == GroupType.history ? NewestFirst(model.contacts) : ByName(model.contacts, nameOrder);
            switch (group.groupType)
            {
                case GroupType.me: groups.Insert(0, model); break;
                case GroupType.history: groups.Insert(groups.Count == 0 ? 0 : 1, model); break;
                case GroupType.emptysimcard: importGroup = model; break;
                default: groups.Add(model); break;
            }
        }
        var allGroup = new ContactGroupModel { contactGroupName = AllGroupName, groupType = GroupType.mycontacts, contacts = ByName(all, nameOrder) };
        groups.Insert(groups.Count < 2 ? 0 : 2, allGroup);
        if (importGroup != null) groups.Add(importGroup);
        return read;
    }

    /// <summary>
    /// Shows the groups read from a reply (on the frame loop's thread): the group selected before stays selected
    /// by name, the automatic-answer list is the reply's, and the groups go out on the model-list channel.
    /// </summary>
    public void PublishGroups(ReadReply read)
    {
        var selectedName = contactGroupModelList.FirstOrDefault(g => g.state == ContactGroupModelState.Selected)?.contactGroupName;
        contactGroupModelList.Clear();
        contactGroupModelList.AddRange(read.groups);
        SessionManager._autoAnswerUserIds.Clear();
        SessionManager._autoAnswerUserIds.AddRange(read.autoAnswerUserIds);

        var reselected = selectedName == null ? null : contactGroupModelList.FirstOrDefault(g => g.contactGroupName == selectedName);
        foreach (var g in contactGroupModelList) g.state = g == reselected ? ContactGroupModelState.Selected : ContactGroupModelState.Unselected;
        ActivityManager.NewModelList.Invoke(contactGroupModelList.Cast<Model>().ToList(), null);
        // The address book as received, for those who keep their own pick of it (the quick contacts).
        CoreEventUpdateContactsClass.CallCoreEventUpdateContacts(read.book);
    }

    /// <summary>Stable, in the culture-aware order of the sort keys (a missing key sorts first).</summary>
    public static List<ContactModel> ByName(IEnumerable<ContactModel> contacts, StringComparer nameOrder) =>
        contacts.OrderBy(c => c.orderingString, nameOrder).ToList();

    private static List<ContactModel> NewestFirst(IEnumerable<ContactModel> contacts) => contacts.OrderByDescending(c => c.timestamp).ToList();

    // ---- groups ----

    public void OnReceiveModelChange(ContactGroupModel receivedModel)
    {
        if (receivedModel == null) return;
        var transition = ParseModelTransition(ParseCurrentModelStatus(receivedModel), ParseReceivedModelStatus(receivedModel));
        ImplementTransition(transition, receivedModel);
    }

    public ContactGroupModelState ParseCurrentModelStatus(ContactGroupModel receivedModel) =>
        contactGroupModelList.FirstOrDefault(g => g.contactGroupName == receivedModel.contactGroupName)?.state ?? ContactGroupModelState.Unselected;

    public ContactGroupModelState ParseReceivedModelStatus(ContactGroupModel receivedModel) => receivedModel.state;

    public ContactGroupModelTransition ParseModelTransition(ContactGroupModelState currentModelStatus, ContactGroupModelState receivedModelStatus) =>
        receivedModelStatus == ContactGroupModelState.Selected && currentModelStatus is ContactGroupModelState.Unselected or ContactGroupModelState.Selected
            ? ContactGroupModelTransition.Select
            : ContactGroupModelTransition.Deselect;

    public object? ImplementTransition(ContactGroupModelTransition transitionToImplement, ContactGroupModel receivedModel)
    {
        var id = receivedModel.GetModelIdentifier() as string;
        var target = contactGroupModelList.FirstOrDefault(g => Equals(g.GetModelIdentifier(), id));
        if (target == null) return null;
        if (transitionToImplement == ContactGroupModelTransition.Deselect)
        {
            target.state = ContactGroupModelState.Unselected;
            ActivityManager.ContactGroupModelChange.Invoke(target);
            return null;
        }
        target.state = ContactGroupModelState.Selected;
        foreach (var other in contactGroupModelList.ToList())
        {
            if (other.contactGroupName == target.contactGroupName || other.state != ContactGroupModelState.Selected) continue;
            other.state = ContactGroupModelState.Unselected;
            ActivityManager.ContactGroupModelChange.Invoke(other);
        }
        ActivityManager.ContactGroupModelChange.Invoke(target);
        return null;
    }

    // ---- contacts ----

    private ContactGroupModel? SelectedGroup => contactGroupModelList.FirstOrDefault(g => g.state == ContactGroupModelState.Selected);

    public void OnReceiveModelChange(ContactModel receivedModel)
    {
        if (receivedModel == null) return;
        var transition = ParseModelTransition(ParseCurrentModelStatus(receivedModel), ParseReceivedModelStatus(receivedModel));
        ImplementTransition(transition, receivedModel);
    }

    public ContactModelState ParseCurrentModelStatus(ContactModel receivedModel) =>
        SelectedGroup?.contacts.LastOrDefault(c => c.id == receivedModel.id)?.state ?? ContactModelState.Unselected;

    public ContactModelState ParseReceivedModelStatus(ContactModel receivedModel) => receivedModel.state;

    public ContactModelTransition ParseModelTransition(ContactModelState currentModelStatus, ContactModelState receivedModelStatus) =>
        receivedModelStatus == ContactModelState.Selected && currentModelStatus is ContactModelState.Unselected or ContactModelState.Selected
            ? ContactModelTransition.Select
            : ContactModelTransition.Deselect;

    public object? ImplementTransition(ContactModelTransition transitionToImplement, ContactModel receivedModel)
    {
        var group = SelectedGroup;
        var target = group?.contacts.FirstOrDefault(c => c.id == receivedModel.id && c.timestamp == receivedModel.timestamp);
        if (group == null || target == null) return null;
        if (transitionToImplement == ContactModelTransition.Deselect)
        {
            target.state = ContactModelState.Unselected;
            ActivityManager.ContactModelChange.Invoke(target);
            return null;
        }
        target.state = ContactModelState.Selected;
        foreach (var other in group.contacts.ToList())
        {
            if (other == target || (other.id == target.id && other.timestamp == target.timestamp) || other.state != ContactModelState.Selected) continue;
            other.state = ContactModelState.Unselected;
            ActivityManager.ContactModelChange.Invoke(other);
        }
        ActivityManager.ContactModelChange.Invoke(target);
        return null;
    }
}
