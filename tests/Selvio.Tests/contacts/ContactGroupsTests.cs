/*
 * Feeds hand-written replies to ContactsManager.FillContacts and checks the groups it builds,
 * their order and the list it publishes. For selection, a test raises a proposed change as a view
 * would, and the manager answers with change events that the listeners record as text, in the
 * order they fire. No server or clock takes part, so results can be checked right after each call.
 * The scene, the events and the auto-answer ids are static, which is why Dispose has to undo them.
 */
using System.Xml;
using Engine;
using QOV.Activities;
using XmlAddressbook;
using static SelvioTests.contacts.AddressBookFixtures;

namespace SelvioTests.contacts;

/// <summary>The groups built from a server reply, and the selection rules the manager applies to what views propose.</summary>
public sealed class ContactGroupsTests : IDisposable
{
    private readonly ContactsManager _m;
    /// <summary>
    /// Takes in each published list unfiltered, so its count tells how many fills got as far as
    /// publishing.
    /// </summary>
    private readonly List<List<Model>> _published = new();
    private readonly List<string> _groupChanges = new();
    /// <summary>
    /// Entries read id@timestamp=state. The time is needed because one person can stand in the
    /// history several times under the same id.
    /// </summary>
    private readonly List<string> _contactChanges = new();
    private readonly ActivityAction<List<Model>, SceneObject?> _onList;
    private readonly ActivityAction<ContactGroupModel> _onGroup;
    private readonly ActivityAction<ContactModel> _onContact;

    public ContactGroupsTests()
    {
        Scene.Clear();
        _m = new SceneObject("contacts").AddComponent<ContactsManager>();
        _onList = (list, _) => _published.Add(list);
        _onGroup = g => _groupChanges.Add(g.contactGroupName + "=" + g.state);
        _onContact = c => _contactChanges.Add(c.id + "@" + c.timestamp + "=" + c.state);
        ActivityManager.NewModelList.AddListener(_onList);
        ActivityManager.ContactGroupModelChange.AddListener(_onGroup);
        ActivityManager.ContactModelChange.AddListener(_onContact);
    }

    public void Dispose()
    {
        ActivityManager.NewModelList.RemoveListener(_onList);
        ActivityManager.ContactGroupModelChange.RemoveListener(_onGroup);
        ActivityManager.ContactModelChange.RemoveListener(_onContact);
        // Filling adds ids to this static collection, and they would otherwise still be there for
        // the next test.
        SessionManager._autoAnswerUserIds.Clear();
        Scene.Clear();
    }

    private string[] Order() => _m.contactGroupModelList.Select(g => g.contactGroupName).ToArray();

    /// <summary>
    /// Single throws when the name is missing or stands twice, so each lookup also checks that the
    /// group is there exactly once.
    /// </summary>
    private ContactGroupModel G(string name) => _m.contactGroupModelList.Single(g => g.contactGroupName == name);

    private static string[] Ids(ContactGroupModel g) => g.contacts.Select(c => c.id + "@" + c.timestamp).ToArray();

    [Fact]
    public void A_full_reply_orders_the_groups_merges_the_history_into_All_and_sorts_each_group()
    {
        _m.FillContacts(Full, null);
        // The reply lists Recent, Me, Mine, SIM and then the shared Works. Me moves to the front,
        // the import group goes behind even the shared one, and All is added at index 2.
        Assert.Equal(["Me", "Recent", "All", "Mine", "Works", "SIM"], Order());
        // The history newest first, one user three times; every other group by last name (a blank one by the first name).
        Assert.Equal(["20@300", "20@250", "30@200", "20@100"], Ids(G("Recent")));
        // Dee's last name is a single space, so she sorts as "Dee", between Beta and Gamma.
        Assert.Equal(["20", "40", "30"], G("Mine").contacts.Select(c => c.id));
        var all = G("All");
        // All is not in the reply; the manager makes it with the same type as Mine, so only the
        // name tells the two apart.
        Assert.Equal(GroupType.mycontacts, all.groupType);
        // Full holds ten user elements for five people. All takes them from the private and shared
        // groups alike, each person once.
        Assert.Equal(["Alpha", "Beta", "Dee", "Gamma", "Zeta"], all.contacts.Select(c => c.orderingString));
        // Bea stands once in All, with the newest history entry's time, text and event.
        var bea = all.contacts.Single(c => c.id == "20");
        // Bea also stands in Mine and Works with time 0 and no description; those entries must not
        // replace the history's, although they come later in the reply.
        Assert.Equal((300L, "missed call", EventStatus.missed), (bea.timestamp, bea.description, bea.contactEventStatus));
        Assert.Equal(GroupType.corporate, G("Works").groupType);
        Assert.Single(_published);
        Assert.Equal(_m.contactGroupModelList, _published[0].Cast<ContactGroupModel>());
        Assert.Equal(["40"], SessionManager._autoAnswerUserIds);
    }

    /// <summary>
    /// Each row is a reply and the group names expected from it. All goes to index 2 when there are
    /// at least two other groups and to the front otherwise: Mine and Works give Mine, Works, All.
    /// </summary>
    public static TheoryData<string, string[]> Orders => new()
    {
        // A corporate group first and the history later: corporate at 0, history at 1, All at 2.
        { "<addressbook><privateGroups>" + Group("Works", "corporate", User("5", "E", "Z")) + Group("Recent", "history", User("5", "E", "Z", 9)) + "</privateGroups></addressbook>", ["Works", "Recent", "All"] },
        // Only a history: All comes before it (fewer than two groups).
        { "<addressbook><privateGroups>" + Group("Recent", "history", User("5", "E", "Z", 9)) + "</privateGroups></addressbook>", ["All", "Recent"] },
        // Neither list: only All, empty.
        { "<addressbook/>", ["All"] },
        // Private groups after the shared ones still come first; a group of unreadable type is left out.
        { "<addressbook><sharedGroups>" + Group("Works", "corporate") + Group("Odd", "club") + "</sharedGroups><privateGroups>" + Group("Mine", "mycontacts") + "</privateGroups></addressbook>", ["Mine", "Works", "All"] },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void The_groups_stand_in_their_places(string reply, string[] order)
    {
        _m.FillContacts(reply, null);
        Assert.Equal(order, Order());
    }

    /// <summary>
    /// Each row spoils one attribute: a time that is no number, an event number outside the known
    /// ones, a negative status, and an event name in the wrong case. "missed" is read in Full, so
    /// event names are case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("status=\"call\" time=\"x\" event=\"none\"")]
    [InlineData("status=\"call\" time=\"1\" event=\"9\"")]
    [InlineData("status=\"-1\" time=\"1\" event=\"none\"")]
    [InlineData("status=\"call\" time=\"1\" event=\"Missed\"")]
    public void A_user_without_a_readable_required_attribute_is_left_out_and_the_others_stay(string attributes)
    {
        // The sound user shares the group with the spoiled one, which shows that only the user is
        // dropped and not the group around it.
        _m.FillContacts("<addressbook><privateGroups>" + Group("Mine", "mycontacts", User("1", "A", "A"),
            $"<user userId=\"2\" firstName=\"B\" lastName=\"B\" {attributes} autoanswer=\"false\"/>") + "</privateGroups></addressbook>", null);
        Assert.Equal(["1"], G("Mine").contacts.Select(c => c.id));
    }

    [Fact]
    public void A_group_of_a_type_outside_the_known_ones_is_left_out()
    {
        // "2" is the number of a known type, while "42" is a number that names none, so that group
        // goes together with its user. One group remains, hence All in front.
        _m.FillContacts("<addressbook><privateGroups>" + Group("Mine", "2", User("1", "A", "A")) + Group("Odd", "42", User("2", "B", "B")) + "</privateGroups></addressbook>", null);
        Assert.Equal(["All", "Mine"], _m.contactGroupModelList.Select(g => g.contactGroupName));
    }

    /// <summary>
    /// The first two rows declare a DTD, one with an external entity and one with an entity built
    /// from another; the third ends before its elements are closed.
    /// </summary>
    [Theory]
    [InlineData("<!DOCTYPE a [<!ENTITY x SYSTEM \"file:///etc/passwd\">]><addressbook><privateGroups><group groupName=\"&x;\" groupType=\"mycontacts\"/></privateGroups></addressbook>")]
    [InlineData("<!DOCTYPE a [<!ENTITY l \"lol\"><!ENTITY l2 \"&l;&l;&l;&l;\">]><addressbook>&l2;</addressbook>")]
    [InlineData("<addressbook><privateGroups>")]
    public void A_reply_with_a_DTD_or_broken_XML_is_refused_and_the_groups_shown_stay(string reply)
    {
        _m.FillContacts(Full, null);
        var before = Order();
        // The exception has to come before the list is replaced or published. Code that filled the
        // groups while still reading would lose the ones shown, and the one publication counted
        // below is that of the first fill.
        Assert.Throws<XmlException>(() => _m.FillContacts(reply, null));
        Assert.Equal(before, Order());
        Assert.Single(_published);
    }

    [Fact]
    public void Selecting_groups_deselects_the_other_first_and_a_refill_keeps_the_selection_by_name()
    {
        _m.FillContacts(Full, null);
        // The proposal is a new model with only a name and a state, so the manager has to find its
        // own group by the name.
        ActivityManager.ContactGroupProposedModelChange.Invoke(new ContactGroupModel { contactGroupName = "Mine", state = ContactGroupModelState.Selected });
        ActivityManager.ContactGroupProposedModelChange.Invoke(new ContactGroupModel { contactGroupName = "Mine", state = ContactGroupModelState.Selected });
        ActivityManager.ContactGroupProposedModelChange.Invoke(new ContactGroupModel { contactGroupName = "Works", state = ContactGroupModelState.Selected });
        // Three proposals make four changes: selecting Mine again reports it again without
        // deselecting it, and the move to Works first releases Mine.
        Assert.Equal(["Mine=Selected", "Mine=Selected", "Mine=Unselected", "Works=Selected"], _groupChanges);

        _m.FillContacts(Full, null);
        Assert.Equal(["Works"], _m.contactGroupModelList.Where(g => g.state == ContactGroupModelState.Selected).Select(g => g.contactGroupName));
        // This reply leaves only All. Works is gone, and its selection is dropped rather than
        // passed on to All.
        _m.FillContacts("<addressbook/>", null);
        Assert.DoesNotContain(_m.contactGroupModelList, g => g.state == ContactGroupModelState.Selected);
    }

    [Fact]
    public void A_contact_is_selected_in_the_selected_group_by_id_and_time_and_others_are_deselected()
    {
        _m.FillContacts(Full, null);
        ActivityManager.ContactProposedModelChange.Invoke(new ContactModel { id = "20", timestamp = 250, state = ContactModelState.Selected });
        Assert.Empty(_contactChanges); // no group is selected yet
        ActivityManager.ContactGroupProposedModelChange.Invoke(new ContactGroupModel { contactGroupName = "Recent", state = ContactGroupModelState.Selected });
        // Recent holds id 20 at 300, 250 and 100, so the id alone would not say which call is
        // meant; the timestamp picks the middle one.
        ActivityManager.ContactProposedModelChange.Invoke(new ContactModel { id = "20", timestamp = 250, state = ContactModelState.Selected });
        ActivityManager.ContactProposedModelChange.Invoke(new ContactModel { id = "30", timestamp = 200, state = ContactModelState.Selected });
        // The proposal for 30 makes two changes, the release of 20@250 and then the selection. The
        // one made before a group was selected left nothing behind.
        Assert.Equal(["20@250=Selected", "20@250=Unselected", "30@200=Selected"], _contactChanges);
    }

    /// <summary>
    /// The letter comes from orderingString alone. Leading spaces are skipped and the letter is put
    /// in upper case; an accent is dropped whether it is part of the character or follows as a
    /// combining mark. Unicode does not decompose ł, so it stays a letter of its own, while a
    /// Hangul syllable comes apart and is filed under its leading consonant. A key that starts with
    /// no letter, or is empty, goes under '#'.
    /// </summary>
    [Theory]
    [InlineData("Zeta", 'Z')]
    [InlineData("  östlich", 'O')]
    [InlineData("Ängström", 'A')]
    [InlineData("E\u0301mile", 'E')]
    [InlineData("łukasz", 'Ł')]
    [InlineData("한국", 'ᄒ')]
    [InlineData("+4930123", '#')]
    [InlineData("", '#')]
    public void A_contact_is_filed_under_its_first_letter_without_accents(string key, char letter) =>
        Assert.Equal(letter, ContactTextLetter.LetterOf(new ContactModel { orderingString = key }));
}
