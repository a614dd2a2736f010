using System.Numerics;
using Engine;
using QOV.Activities;
using SelvioTests.app;
using SelvioTests.diagnostics;
using SelvioTests.ui;
using static SelvioTests.contacts.AddressBookFixtures;
using static SelvioTests.signalling.SessionFixtures;

namespace SelvioTests.contacts;

/// <summary>The contacts screen as the main scene builds it: tabs, rows, search, and the calls a row's button asks for.</summary>
public sealed class ContactsScreenTests : IDisposable
{
    private readonly ManualInputSource _input = new();
    private readonly SpineHarness _h;
    private readonly List<string> _calls = new();
    private readonly ActivityAction<ContactModel> _onCall;
    private ContactsScreen C => _h.S.ContactsScreen;

    public ContactsScreenTests()
    {
        Screen.SetSize(1280, 720);
        _h = new SpineHarness();
        Engine.Input.SetSource(_input);
        _onCall = c => _calls.Add(c.contactAction + " " + c.id);
        ActivityManager.AddContactToCall.AddListener(_onCall);
        _h.S.Initialization._isLoggedin = true;
        _h.Loop.RunFrames(2);
    }

    public void Dispose()
    {
        ActivityManager.AddContactToCall.RemoveListener(_onCall);
        SessionManager._autoAnswerUserIds.Clear();
        _h.Dispose();
        Engine.Input.Reset();
    }

    private void Click(SceneObject obj) => new ScreenPointer(_input, _h.Loop).Click(ScreenPointer.OnScreen(obj).Center);

    private string[] Rows(SceneObject list) => list.Children.Select(r => r.Name).ToArray();

    private SceneObject Tab(string name) => C.Tabs.Children.Single(t => t.Name == "Group " + name);

    private void Type(string text)
    {
        foreach (var ch in text)
        {
            _input.Type(ch.ToString());
            _h.Loop.RunFrames(1);
        }
    }

    // Nobody is logged in here, so the contacts page address has no server part and the request refuses it.
    [Fact]
    [LogsError("routine GetContacts(false) of ContactsManager on Contacts: System.UriFormatException")]
    public void The_login_and_the_global_events_start_the_exchanges_and_automatic_answers_follow_the_setting()
    {
        var contacts = _h.S.Contacts;
        // The desktop reads no address book of its own and so never uploads.
        Assert.Null(contacts.deviceAddressBook);
        Assert.Null(contacts._contactsData);
        SignallingServices.InitialGetContacts();
        _h.Loop.RunFrames(2);
        Assert.True(contacts.initialContactsRequested);
        _h.S.Initialization._toLoggedin = true;
        _h.S.GlobalEvents.ProcessGlobalEvent(new GlobalEventContainer
        {
            globalEvents = [new GlobalEvent { type = "updatecontacts", content = "", timestamp = 77 }, new GlobalEvent { type = "updatecontacts", content = "", timestamp = 78 }],
        });
        _h.Loop.RunFrames(1);
        Assert.Equal(77, contacts.addressbookTimestampToProcess);

        Assert.False(SessionManager.AutomaticAnswersAllowed());
        _h.S.Settings.userSettings!.automaticAnswersFromContacts = true;
        Assert.True(SessionManager.AutomaticAnswersAllowed());

        // The import tab says why nothing happens here.
        _h.S.Contacts.FillContacts(Full, null);
        _h.Loop.RunFrames(2);
        Click(Tab("SIM"));
        Assert.Contains(_h.Notifications, n => n.Text == "This device has no address book of its own to import");
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public void The_contacts_panel_stands_beside_the_idle_card_inside_the_window_and_clear_of_the_notification_lane(int width, int height)
    {
        Screen.SetSize(width, height);
        _h.S.Contacts.FillContacts(Full, null);
        _h.Loop.RunFrames(3);
        Rect Of(SceneObject o) => ScreenPointer.OnScreen(o);
        var panel = Of(C.Panel);
        var card = Of(_h.S.Screens.Status.home!);
        var toast = Of(_h.S.Screens.Notification.notificationCanvasGroup!.Owner);
        Assert.True(panel.XMin >= 0 && panel.YMin >= 0 && panel.XMax <= width && panel.YMax <= height, $"the panel {panel} leaves the {width}x{height} window");
        Assert.True(card.XMax <= panel.XMin, $"the card {card} reaches into the panel {panel}");
        Assert.True(toast.YMin >= panel.YMax, $"the notification lane {toast} lies over the panel {panel}");
        // The search field and the last tab stay inside the panel.
        var (search, lastTab) = (Of(C.Search.Owner), Of(C.Tabs.Children[^1]));
        Assert.True(search.XMax <= panel.XMax && lastTab.XMax <= search.XMax + 0.5f, $"the last tab {lastTab} or the search field {search} leave the panel {panel}");
    }

    private static ContactListButton RowOf(SceneObject row) => row.GetComponent<ContactListButton>()!;

    private static IEnumerable<SceneObject> Contacts(SceneObject list) => list.Children.Where(r => !RowOf(r).IsLetter);

    /// <summary>Whether a row's stripe shows: the contact's background, or the letter row's.</summary>
    private static bool Shaded(SceneObject row) => RowOf(row) is var r && (r.IsLetter ? r.letterRow!.background! : r.background!).Enabled;

    private static string[] Descriptions(SceneObject list) => Contacts(list).Select(r => RowOf(r).descriptionLabel!.Text).ToArray();

    private static string[] Actions(SceneObject list) => Contacts(list).Select(r => RowOf(r).eventIconToolipText!.Text.Split(' ')[0]).Distinct().ToArray();

    /// <summary>One session poll's reply as this device (user 100, device 500) receives it, acted on to its end.</summary>
    private void Poll(SessionState reply)
    {
        (InitializationManager._userId, InitializationManager._deviceId, LoginManager._currentOperationalUnit) = (Me.ToString(), ThisDevice, Unit);
        _h.S.WorkspaceObject.SetActive(true);
        for (var stage = _h.S.SessionObject; stage != null; stage = stage.Parent) stage.SetActive(true);
        var routine = _h.S.Session.StartRoutine(_h.S.Session.ParseSessionState(reply));
        for (int i = 0; i < 100 && !routine.IsDone; i++) _h.Loop.Step();
        Assert.True(routine.IsDone, "the poll did not end");
        _h.Loop.RunFrames(1);
    }

    [Fact]
    public void The_rows_add_to_a_call_while_one_is_set_up_or_runs_and_call_the_person_once_it_ended()
    {
        _h.S.Contacts.FillContacts(Full, null);
        _h.Loop.RunFrames(2);
        Assert.Equal(["Call"], Actions(C.ContactRows));

        Poll(State(Sess(7, "100:500:active", "20:600:added")));
        Assert.Equal(["Add"], Actions(C.ContactRows));
        Assert.Equal(["Add"], Actions(C.RecentRows));
        Poll(State(Sess(7, "100:500:active", "20:600:active")));
        Assert.Equal(["Add"], Actions(C.ContactRows));

        // The hang-up: the rows call again, and a click calls that person rather than adding to a call.
        Poll(State());
        Assert.Equal(["Call"], Actions(C.ContactRows));
        Assert.Equal(["Call"], Actions(C.RecentRows));
        Click(C.ContactRows.Children.Single(r => r.Name == "Alpha Ada").Children.Single(o => o.Name == "Action"));
        Assert.Equal(["call 10"], _calls);
    }

    [Fact]
    public void A_click_on_one_recent_call_selects_that_entry_and_leaves_the_persons_other_calls_as_they_were()
    {
        _h.S.Contacts.FillContacts(Full, null);
        _h.Loop.RunFrames(2);
        var before = Descriptions(C.RecentRows);
        Assert.Equal(["missed call", "answered", "Call to this user", "first call"], before);

        Click(C.RecentRows.Children[0]);
        Assert.Equal(before, Descriptions(C.RecentRows));
        Assert.Equal([true, false, false, false], C.RecentRows.Children.Select(r => RowOf(r).selectionObject!.ActiveSelf));
    }

    private string[] SelectedTabs() => C.Tabs.Children.Where(t => t.GetComponent<ContactGroupButton>()!.storedModel!.state == ContactGroupModelState.Selected)
        .Select(t => t.Name).ToArray();

    [Fact]
    public void One_tab_stays_selected_while_its_group_is_listed_also_after_a_second_click_on_it()
    {
        _h.S.Contacts.FillContacts(Full, null);
        _h.Loop.RunFrames(2);
        Assert.Equal(["Group All"], SelectedTabs());
        Click(Tab("Works"));
        Assert.Equal(["Group Works"], SelectedTabs());
        Click(Tab("Works"));
        _h.Loop.RunFrames(2);
        Assert.Equal(["Group Works"], SelectedTabs());
        Assert.Equal(["Letter B", "Beta Bea", "Letter Z", "Zeta Eve"], Rows(C.ContactRows));
        Click(Tab("Mine"));
        Assert.Equal(["Group Mine"], SelectedTabs());
    }

    [Fact]
    public void The_workflows_entry_named_Contacts_opens_the_contacts_screen()
    {
        _h.S.Contacts.FillContacts(Full, null);
        var entry = _h.S.Screens.Controls.ContactsWorkflow;
        Assert.Equal("Contacts", entry.Owner.Children.Single(o => o.Name == "Text").GetComponent<Engine.UI.Label>()!.Text);
        QOV.Activities.ActivityManager.ShowWorkflowUi.Invoke(true);
        _h.Loop.RunFrames(30);
        Assert.False(C.Panel.ActiveInHierarchy);
        Click(entry.Owner);
        _h.Loop.RunFrames(30);
        Assert.True(C.Panel.ActiveInHierarchy);
    }

    [Fact]
    public void The_screen_shows_All_first_then_a_tab_search_and_the_call_button_of_a_row()
    {
        _h.S.Contacts.FillContacts(Full, null);
        _h.Loop.RunFrames(2);
        Assert.True(C.Panel.ActiveInHierarchy);
        Assert.Equal(["Group Me", "Group Recent", "Group All", "Group Mine", "Group Works", "Group SIM"], Rows(C.Tabs));
        Assert.Equal("Import", Tab("SIM").GetComponentInChildren<Engine.UI.Label>()!.Text);
        // No group was selected: the screen shows All, its first contact selected, under letter rows shaded on
        // with the contacts; the recent calls keep their time order without letters.
        Assert.Equal(["Letter A", "Alpha Ada", "Letter B", "Beta Bea", "Letter D", "Dee", "Letter G", "Gamma Cy", "Letter Z", "Zeta Eve"], Rows(C.ContactRows));
        Assert.Equal(Enumerable.Range(0, 10).Select(i => i % 2 == 0), C.ContactRows.Children.Select(Shaded));
        Assert.Equal(["Beta Bea", "Beta Bea", "Gamma Cy", "Beta Bea"], Rows(C.RecentRows));

        Click(Tab("Mine"));
        Assert.Equal(["Letter B", "Beta Bea", "Letter D", "Dee", "Letter G", "Gamma Cy"], Rows(C.ContactRows));
        // A letter row takes no click.
        Click(C.ContactRows.Children[0]);
        Assert.Equal(["Beta Bea"], Contacts(C.ContactRows).Where(r => RowOf(r).selectionObject!.ActiveSelf).Select(r => r.Name));
        Click(C.Search.Owner);
        Type("g");
        Assert.Equal(["Letter G", "Gamma Cy"], Rows(C.ContactRows));

        var row = Contacts(C.ContactRows).Single();
        var button = row.Children.Single(o => o.Name == "Action");
        Click(button);
        Assert.Equal(["call 30"], _calls);
    }

    private static string Directory(int n, string extra = "") => "<addressbook><sharedGroups>" + Group("Company", "corporate",
        Enumerable.Range(0, n).Select(i => User((5000 + i).ToString(), "F" + i, "L" + i.ToString("D5"))).Prepend(extra).ToArray()) + "</sharedGroups></addressbook>";

    /// <summary>The rows drawn in the contact list's view, top first, with their positions in the whole list.</summary>
    private List<(string Name, int Position, Rect Rect)> RowsInView()
    {
        var view = ScreenPointer.OnScreen(C.ContactScroll.Owner);
        return C.ContactRows.Children.Where(r => r.ActiveSelf).Select(r => (r.Name, r.GetComponent<ContactListButton>()!.contactIndex, r.GetComponent<Engine.UI.RectTransform>()!.GetScreenRect()))
            .Where(r => r.Item3.YMin < view.YMax && r.Item3.YMax > view.YMin).OrderByDescending(r => r.Item3.YMax).ToList();
    }

    /// <summary>Every row in view shows the contact at its own position, in the group's order, one row height apart, and the view is full.</summary>
    private void AssertRowsShowTheirContacts(int count)
    {
        // The list holds the contacts and a letter entry before each run of one initial.
        var models = C.ContactList.storedModelList.Cast<ContactModel>().ToList();
        Assert.Equal(count, models.Count(m => m.beginningLetter == '\0'));
        var rows = RowsInView();
        var view = ScreenPointer.OnScreen(C.ContactScroll.Owner);
        Assert.True(rows.Count >= 5, $"only {rows.Count} rows in view");
        Assert.True(rows[0].Rect.YMax >= view.YMax - 0.5f && rows[^1].Rect.YMin <= view.YMin + 0.5f || rows[^1].Position == count, "the rows leave part of the view empty");
        for (var i = 0; i < rows.Count; i++)
        {
            var model = models[rows[i].Position - 1];
            Assert.Equal(model.beginningLetter != '\0' ? "Letter " + model.beginningLetter : ContactListButton.DisplayName(model), rows[i].Name);
            if (i > 0) Assert.Equal((rows[i - 1].Position + 1, rows[i - 1].Rect.YMin - 2), (rows[i].Position, rows[i].Rect.YMax));
        }
        // A screenful is made, not the directory.
        Assert.InRange(C.ContactRows.Children.Count, rows.Count, rows.Count + 12);
    }

    [Fact]
    public void A_directory_of_thousands_shows_the_right_rows_where_the_wheel_goes_and_a_row_far_down_selects_and_calls_its_contact()
    {
        _h.S.Contacts.FillContacts(Directory(3000), null);
        _h.Loop.RunFrames(2);
        Click(Tab("Company"));
        AssertRowsShowTheirContacts(3000);
        Assert.Equal(1, RowsInView()[0].Position);

        // Half-way down, as a drag of the bar leaves it, then three notches of the wheel over the list.
        C.ContactScroll.VerticalNormalizedPosition = 0.5f;
        _h.Loop.RunFrames(1);
        _input.MousePosition = ScreenPointer.OnScreen(C.ContactScroll.Owner).Center;
        for (var i = 0; i < 3; i++)
        {
            _input.Scroll(new Vector2(0, -1));
            _h.Loop.RunFrames(1);
        }
        AssertRowsShowTheirContacts(3000);
        var top = RowsInView()[0].Position;
        Assert.InRange(top, 1400, 1600);

        // A click on a row there selects its contact; its call button calls that contact.
        var row = C.ContactRows.Children.Single(r => r.GetComponent<ContactListButton>()!.contactIndex == top + 3);
        var id = row.GetComponent<ContactListButton>()!.contactStoredModel!.id;
        Click(row.FindChild("Name")!);
        Assert.True(row.GetComponent<ContactListButton>()!.selectionObject!.ActiveSelf);
        Assert.Equal(id, _h.S.Contacts.contactGroupModelList.Single(g => g.contactGroupName == "Company").contacts.Single(c => c.state == ContactModelState.Selected).id);
        Click(row.FindChild("Action")!);
        Assert.Equal(["call " + id], _calls);
    }

    [Fact]
    public void A_new_reply_while_the_list_is_scrolled_far_down_shows_the_rows_of_the_new_list_there()
    {
        _h.S.Contacts.FillContacts(Directory(3000), null);
        _h.Loop.RunFrames(2);
        Click(Tab("Company"));
        C.ContactScroll.VerticalNormalizedPosition = 0.4f;
        _h.Loop.RunFrames(2);
        var top = RowsInView()[0].Position;

        // A colleague who sorts first joins: the rows in view move on by the colleague and a letter row, and show the right contacts.
        _h.S.Contacts.FillContacts(Directory(3000, User("1", "Aaron", "Aab")), null);
        _h.Loop.RunFrames(2);
        AssertRowsShowTheirContacts(3001);
        Assert.InRange(RowsInView()[0].Position, top - 1, top + 2);

        // The directory shrinks below where the view stood: it shows the end of the shorter list.
        _h.S.Contacts.FillContacts(Directory(500), null);
        _h.Loop.RunFrames(2);
        AssertRowsShowTheirContacts(500);
        Assert.Equal(C.ContactList.storedModelList.Count, RowsInView()[^1].Position);
    }
}
