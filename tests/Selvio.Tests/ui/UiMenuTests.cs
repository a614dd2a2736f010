/*
 * Exercises UiMenu, UiMenuButton and UiActivitiesForwarder through the static ActivityManager
 * channels that link them. A test builds menus in given states, wires groups, children or
 * occluders into their models, usually steps the loop once, then proposes a state and reads the
 * resulting states. Three listeners write stores, announcements and sounds into the shared _log,
 * so a test can also check their order. Dispose clears the scene and removes the listeners, which
 * would otherwise go on logging during later tests.
 */
using Engine;
using QOV.Activities;
using static UiMenuModelState;
using static UiMenuTransition;

namespace SelvioTests.ui;

/// <summary>The menu state machine: its three tables, toggle groups, children, occluders, buttons and the forwarder.</summary>
public sealed class UiMenuTests : IDisposable
{
    private readonly EngineLoop _loop = new(new ManualClock());
    /// <summary>
    /// One list for three channels, because the order between a sound, a store and an announcement
    /// is part of what is checked.
    /// </summary>
    private readonly List<string> _log = new();
    private readonly ActivityAction<UiMenuModel> _onAnnounce;
    private readonly ActivityAction<Model, SceneObject> _onStored;
    private readonly ActivityAction<SoundEffects> _onSound;

    public UiMenuTests()
    {
        // The delegates are kept in fields because Dispose must remove the same instances; a
        // lambda written again there would be a different delegate.
        _onAnnounce = m => _log.Add($"announce {m.identifier!.Name} {m.state}");
        _onStored = (m, o) => _log.Add($"stored {o.Name} {(UiMenuModelState)m.GetCurrentStateIndex()}");
        _onSound = s => _log.Add("sound " + s);
        ActivityManager.UiMenuModelChange.AddListener(_onAnnounce);
        ActivityManager.ModelStored.AddListener(_onStored);
        ActivityManager.PlayMutableAudioEffect.AddListener(_onSound);
    }

    public void Dispose()
    {
        Scene.Clear();
        ActivityManager.UiMenuModelChange.RemoveListener(_onAnnounce);
        ActivityManager.ModelStored.RemoveListener(_onStored);
        ActivityManager.PlayMutableAudioEffect.RemoveListener(_onSound);
    }

    /// <summary>
    /// The state and groups are written straight into the model, so nothing is proposed or
    /// announced on the way. Tests that need the menu's first frame must step the loop after
    /// calling this.
    /// </summary>
    private static UiMenu Menu(string name, UiMenuModelState state = Closed, params string[] groups)
    {
        var menu = new SceneObject(name).AddComponent<UiMenu>();
        menu.uiMenuModel.state = state;
        menu.uiMenuModel.toggleGroups.AddRange(groups);
        return menu;
    }

    /// <summary>
    /// Goes through the channel, as a button's click does, so other menus hear the proposal too;
    /// the proposal made by the menu itself says whom it is meant for.
    /// </summary>
    private static void Propose(UiMenu menu, UiMenuModelState state) => ActivityManager.UiMenuProposedModelChange.Invoke(menu.Proposal(state));

    /// <summary>
    /// This order is also the column order of the row strings in the test below: for Opened, the
    /// first word, CloseMenu, answers a proposed Closed and the second, MenuUnchanged, a proposed
    /// Opened. Reordering one means reordering the other.
    /// </summary>
    private static readonly UiMenuModelState[] States = [Closed, Opened, Hidden, Unfocused];

    [Theory]
    [InlineData(Closed, "MenuUnchanged OpenMenu HideMenu UnfocusMenu")]
    [InlineData(Opened, "CloseMenu MenuUnchanged HideMenu UnfocusMenu")]
    [InlineData(Hidden, "CloseMenu OpenMenu MenuUnchanged UnfocusMenu")]
    [InlineData(Unfocused, "CloseMenu OpenMenu HideMenu MenuUnchanged")]
    public void The_own_table_gives_the_transition_for_each_proposed_state(UiMenuModelState current, string row)
    {
        Assert.Equal(row, string.Join(" ", States.Select(p => UiMenu.Lookup(current, p))));
        // 7 and -1 lie outside the four states, one as the proposed and one as the current state;
        // both must give MenuUnchanged instead of failing on the lookup.
        Assert.Equal(MenuUnchanged, UiMenu.Lookup(current, (UiMenuModelState)7));
        Assert.Equal(MenuUnchanged, UiMenu.Lookup((UiMenuModelState)(-1), current));
    }

    [Theory]
    // own state, announced state, another occluder open, expected
    [InlineData(Opened, Opened, false, UnfocusMenu)]
    [InlineData(Opened, Closed, false, MenuUnchanged)]
    [InlineData(Hidden, Opened, false, UnfocusMenu)]
    [InlineData(Unfocused, Closed, false, OpenMenu)]
    [InlineData(Unfocused, Closed, true, MenuUnchanged)]
    [InlineData(Unfocused, Hidden, false, OpenMenu)]
    [InlineData(Unfocused, Unfocused, true, MenuUnchanged)]
    [InlineData(Unfocused, Opened, false, MenuUnchanged)]
    [InlineData(Closed, Opened, false, MenuUnchanged)]
    public void The_occlusion_table_looks_at_the_live_state_of_every_occluder(UiMenuModelState own, UiMenuModelState announced,
        bool otherOpen, UiMenuTransition expected)
    {
        // The announcer really is in the announced state, because the result depends on the
        // occluders' live states as well as on the two arguments. Own Unfocused with Closed
        // announced gives OpenMenu while the other occluder is closed too, but MenuUnchanged while
        // that one is still open.
        var menu = Menu("menu", own);
        var announcer = Menu("announcer", announced);
        var other = Menu("other", otherOpen ? Opened : Closed);
        menu.uiMenuModel.occludingMenus.AddRange([announcer, other]);
        Assert.Equal(expected, menu.ParseOcclusionModelTransition(own, announced));
    }

    [Fact]
    public void Proposing_the_current_state_only_stores_and_a_change_stores_announces_and_swooshes()
    {
        var menu = Menu("menu");
        _loop.Step();
        Propose(menu, Closed);
        // The log was not cleared after the step, so this also shows that the menu's first frame
        // stores and announces nothing.
        Assert.Equal(new[] { "stored menu Closed" }, _log);
        _log.Clear();
        Propose(menu, Opened);
        // The store comes before the announcement, so whoever hears the announcement finds the new
        // state already stored.
        Assert.Equal(new[] { "sound Swoosh", "stored menu Opened", "announce menu Opened" }, _log);
        _log.Clear();
        // The menu is Opened already, so had it taken this proposal for its own, a "stored" line
        // would appear.
        ActivityManager.UiMenuProposedModelChange.Invoke(new UiMenuModel { state = Opened }); // meant for no menu
        Assert.Empty(_log);
    }

    [Fact]
    public void Opening_a_member_of_a_toggle_group_closes_the_others_and_a_request_of_none_closes_all()
    {
        // b shares one group with a and the other with c, so opening it must close both. The
        // outsider's group differs only in case and it stays open: group names are matched
        // case-sensitively.
        var a = Menu("a", Opened, "FirstLevel");
        var b = Menu("b", Closed, "FirstLevel", "TopLeft SecondLevel");
        var c = Menu("c", Opened, "TopLeft SecondLevel");
        var outsider = Menu("outsider", Opened, "firstlevel");
        _loop.Step();
        Propose(b, Opened);
        Assert.Equal((Closed, Opened, Closed, Opened), (a.State, b.State, c.State, outsider.State));
        // With null in place of a requesting menu no member is spared, so b, the one just opened,
        // closes as well.
        ActivityManager.CloseToggleGroup.Invoke(null, "FirstLevel");
        Assert.Equal(Closed, b.State);
    }

    [Fact]
    public void Children_hide_with_their_parent_come_back_with_it_and_open_it_through_the_hierarchy_channel()
    {
        var root = Menu("root");
        var parent = Menu("parent");
        var open = Menu("open child");
        var closed = Menu("closed child");
        root.uiMenuModel.childrenMenus.Add(parent);
        parent.uiMenuModel.childrenMenus.AddRange([open, closed]);
        _loop.Step();

        // A child opened on the plain channel leaves its parent alone; on the hierarchy channel it opens every ancestor.
        Propose(open, Opened);
        Assert.Equal((Closed, Closed), (root.State, parent.State));
        // Closed again so that the next opening comes from the hierarchy channel alone.
        Propose(open, Closed);
        ActivityManager.UiMenuHierarchyProposedModelChange.Invoke(open.Proposal(Opened));
        Assert.Equal((Opened, Opened, Opened, Closed), (root.State, parent.State, open.State, closed.State));

        // Only the open child turns Hidden; the closed one stays Closed. That difference is what
        // lets the parent's return reopen the first and leave the second shut.
        Propose(parent, Closed);
        Assert.Equal((Hidden, Closed), (open.State, closed.State));
        Propose(parent, Opened);
        Assert.Equal((Opened, Closed), (open.State, closed.State));
    }

    [Fact]
    public void A_hidden_menu_unfocused_by_an_occluder_comes_back_opened_when_the_occluders_close()
    {
        // Starts Hidden yet ends Opened: the state from before the occlusion is not restored.
        var menu = Menu("menu", Hidden);
        var dialog = Menu("dialog");
        var second = Menu("second dialog");
        menu.uiMenuModel.occludingMenus.AddRange([dialog, second]);
        _loop.Step();
        Propose(dialog, Opened);
        Assert.Equal(Unfocused, menu.State);
        Propose(second, Opened);
        // The second dialog is still open, so the menu stays Unfocused; only the last occluder to
        // close brings it back.
        Propose(dialog, Closed);
        Assert.Equal(Unfocused, menu.State);
        Propose(second, Closed);
        Assert.Equal(Opened, menu.State);
    }

    /// <summary>
    /// The toggling clicks turn Opened into Closed, and Hidden or Unfocused into Opened. A value
    /// that is no state, 9, is proposed unchanged. Close is the one click here without a sound.
    /// </summary>
    [Theory]
    // click, stored state, proposed state, channel, sound
    [InlineData("ChangeMenuStatus", Opened, Closed, false, true)]
    [InlineData("ChangeMenuStatus", Hidden, Opened, false, true)]
    [InlineData("ChangeMenuHierarchyStatus", Unfocused, Opened, true, true)]
    [InlineData("HideMenu", Opened, Hidden, false, true)]
    [InlineData("UnfocusMenu", Opened, Unfocused, false, true)]
    [InlineData("OpenMenu", Opened, Opened, false, true)]
    [InlineData("Close", Opened, Closed, false, false)]
    [InlineData("ChangeMenuStatus", (UiMenuModelState)9, (UiMenuModelState)9, false, true)]
    public void Button_clicks_propose_from_the_last_announced_state(string click, UiMenuModelState stored, UiMenuModelState proposed,
        bool hierarchy, bool sound)
    {
        var button = new SceneObject("button").AddComponent<UiMenuButton>();
        button.target = Menu("menu");
        _loop.Step();
        // Set after the step, so nothing in the first frame can overwrite it. The target itself
        // stays Closed, which tells the two sources apart: in the first row the stored Opened
        // gives a proposed Closed, whereas toggling from the target's own state would give Opened.
        button.StoredModel.state = stored;
        var seen = new List<string>();
        ActivityAction<UiMenuModel> plain = m => seen.Add("plain " + m.state);
        ActivityAction<UiMenuModel> tree = m => seen.Add("hierarchy " + m.state);
        ActivityManager.UiMenuProposedModelChange.AddListener(plain);
        ActivityManager.UiMenuHierarchyProposedModelChange.AddListener(tree);
        try
        {
            // Close is the only handler without the OnClick_ prefix. A misspelt name makes
            // GetMethod return null, and the row fails here with a null reference.
            typeof(UiMenuButton).GetMethod(click == "Close" ? "Close" : "OnClick_" + click)!.Invoke(button, null);
        }
        finally
        {
            ActivityManager.UiMenuProposedModelChange.RemoveListener(plain);
            ActivityManager.UiMenuHierarchyProposedModelChange.RemoveListener(tree);
        }
        // Only the first entry is compared, the one the click itself causes; proposals that might
        // follow it are left out.
        Assert.Equal((hierarchy ? "hierarchy " : "plain ") + proposed, seen[0]);
        Assert.Equal(sound, _log.Contains("sound Click"));
    }

    [Fact]
    public void A_button_mirrors_its_menus_announcements_on_its_visualiser()
    {
        var menu = Menu("menu");
        var buttonObject = new SceneObject("button");
        buttonObject.SetActive(false); // set up as the scene is, then switched on
        var button = buttonObject.AddComponent<UiMenuButton>();
        button.target = menu;
        var graphics = buttonObject.AddComponent<ToggleGraphics>();
        graphics.buttonON = new SceneObject("on", buttonObject);
        graphics.buttonOFF = new SceneObject("off", buttonObject);
        button.toggleGraphics = graphics;
        buttonObject.SetActive(true);
        _loop.Step();
        // The click travels the whole circle: the button proposes, the menu changes and announces,
        // and the button stores the announced state and switches its graphics. The next click can
        // propose Closed only because that stored state was updated.
        button.OnClick_ChangeMenuStatus();
        Assert.Equal((Opened, Opened), (menu.State, button.StoredModel.state));
        Assert.True(graphics.buttonON.ActiveSelf);
        Assert.False(graphics.buttonOFF.ActiveSelf);
        button.OnClick_ChangeMenuStatus();
        Assert.Equal(Closed, menu.State);
        Assert.False(graphics.buttonON.ActiveSelf);
    }

    [Fact]
    public void The_forwarder_turns_screen_announcements_into_proposals()
    {
        // All three start Opened, so each closing, hiding or unfocusing below shows as a change.
        var main = Menu("main", Opened);
        var workflow = Menu("workflow", Opened);
        var hide = Menu("hide", Opened);
        var forwarder = new SceneObject("forwarder").AddComponent<UiActivitiesForwarder>();
        (forwarder.mainUi, forwarder.workflowUi, forwarder.hideUiPanel) = (main, workflow, hide);
        forwarder.callInProgressUi = new SceneObject("in call");
        _loop.Step();

        ActivityManager.ShowWorkflowUi.Invoke(false);
        Assert.Equal((Closed, Hidden), (workflow.State, hide.State));
        ActivityManager.ShowRegistrationUi.Invoke();
        Assert.Equal((Closed, Unfocused), (main.State, hide.State));
        // The main menu was closed by the registration screen just before, so the call's start is
        // what reopens it. The call's end switches off only the in-call object and leaves the menu
        // open.
        ActivityManager.CallStateChanged.Invoke(true);
        Assert.Equal(Opened, main.State);
        Assert.True(forwarder.callInProgressUi.ActiveSelf);
        ActivityManager.CallStateChanged.Invoke(false);
        Assert.False(forwarder.callInProgressUi.ActiveSelf);
        Assert.Equal(Opened, main.State);
    }
}
