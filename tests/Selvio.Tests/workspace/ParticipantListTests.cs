/*
 * Checks the participant list, the sharing label and the screen-share toggle in the main scene
 * that the harness builds. Tests push models into the activities' static events, as the
 * application would, and read the resulting texts, active flags and layout from the scene's
 * components. Clicks and toggles go the opposite way and are caught by listeners, recorded errors
 * or the session's provider. Those listeners and the connection flag are static, so the tests that
 * use them undo them in finally blocks.
 */
using Engine;
using QOV.Activities;

namespace SelvioTests.workspace;

/// <summary>The participant list, the sharing label and the screen-share toggle as the main scene builds them.</summary>
public sealed class ParticipantListTests : IDisposable
{
    private readonly WorkspaceHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Returns the first match in the scene tree, so it suits components that occur once. The null
    /// is suppressed here, so a missing component shows up as a failure where the result is used.
    /// </summary>
    private T Find<T>() where T : class => _h.S.Root.GetComponentInChildren<T>(true)!;

    /// <summary>
    /// The last name is derived from the first, so "Ada" is shown as "Ada LAda". Device id 0 stands
    /// for a participant who has not joined the call.
    /// </summary>
    private static SessionParticipantModel P(long user, long device, ContextStatus state, string first, string description = "") =>
        new() { userId = user, deviceId = device, state = state, firstName = first, lastName = "L" + first, description = description };

    /// <summary>The participant list's own list view (the contacts screen has others).</summary>
    private UiList List => Find<ParticipantListModelBrowser>().targetListObject!.GetComponent<UiList>()!;

    /// <summary>
    /// ToList takes a snapshot of the present rows, so tests read this again after a new list has
    /// been sent.
    /// </summary>
    private IReadOnlyList<ParticipantListButton> Rows => List.listItems.Select(r => r.GetComponent<ParticipantListButton>()!).ToList();

    [Fact]
    public void A_list_fills_the_rows_the_count_and_the_sharing_label()
    {
        // One row per case: device 500 is this device, 600 is the one sharing, and 0 has not
        // joined yet.
        ActivityManager.SessionParticipantListModelChange.Invoke(new List<SessionParticipantModel>
        {
            P(100, 500, ContextStatus.viewing, "Ada"),
            P(200, 600, ContextStatus.sharing, "Bea", "Field lead"),
            P(300, 0, ContextStatus.viewing, "Cy"),
        });
        Assert.Equal("Viewing: Bea LBea", Find<CurrentSharingParticipantModelViewer>().viewingText!.text);
        Assert.Equal("3", Find<ParticipantsButton>().participantsNumber!.text);
        var rows = Rows;
        // The description follows the name after a dash, and an empty one leaves no dash behind.
        Assert.Equal(new[] { "Ada LAda", "Bea LBea - Field lead", "Cy LCy" }, rows.Select(r => r.nameLabel!.text));
        Assert.Equal(new[] { "This device", "", "" }, rows.Select(r => r.connectionStatusLabel!.text));
        // Rows count from 1, as the list view numbers its items.
        Assert.Equal(new[] { "View 1", "Viewing 2", "View 3" }, rows.Select(r => r.viewButtonLabel!.text));
        Assert.Equal(new[] { false, true, false }, rows.Select(r => r.selectionHighlight!.ActiveSelf));
        // Removal is offered just for Cy, whose device id is 0.
        Assert.Equal(new[] { false, false, true }, rows.Select(r => r.removeButton!.ActiveSelf));
        Assert.Equal("Remove 3", rows[2].removeButtonLabel!.text);

        // Bea hands over to Ada: the rows follow without being rebuilt.
        ActivityManager.SessionParticipantListModelChange.Invoke(new List<SessionParticipantModel>
        {
            P(100, 500, ContextStatus.sharing, "Ada"), P(200, 600, ContextStatus.viewing, "Bea"), P(300, 0, ContextStatus.viewing, "Cy"),
        });
        Assert.Equal("Viewing: Ada LAda", Find<CurrentSharingParticipantModelViewer>().viewingText!.text);
        Assert.True(Rows[0].selectionHighlight!.ActiveSelf);

        // An empty list must clear the label as well, or it would go on naming the last sharer.
        ActivityManager.SessionParticipantListModelChange.Invoke(new List<SessionParticipantModel>());
        Assert.Equal("", Find<CurrentSharingParticipantModelViewer>().viewingText!.text);
        Assert.Empty(Rows);
    }

    /// <summary>A click on a row's button as the event system gives it.</summary>
    private static void Click(Engine.UI.Button? button)
    {
        Assert.NotNull(button);
        // Calls the pointer handler directly, so neither screen position nor hit testing plays a
        // part.
        button.OnPointerClick(new Engine.UI.PointerEventData());
    }

    [Fact]
    public void The_view_button_swaps_the_provider_or_says_why_it_cannot()
    {
        // The view button changes the provider of a real session, so session 7 has to exist and be
        // activated before the click.
        _h.Workspace.UpdateSessionState(signalling.SessionFixtures.State(signalling.SessionFixtures.Sess(7, "100:500:active", "200:600:active")));
        var session = _h.Workspace.GetSession(7)!;
        _h.Workspace.ActivateSession(session);
        ActivityManager.SessionParticipantListModelChange.Invoke(new List<SessionParticipantModel>
        {
            P(200, 600, ContextStatus.viewing, "Bea"), P(300, 0, ContextStatus.viewing, "Cy"),
        });
        var removed = new List<long>();
        // Removed is a local function, so the same target and method can be handed to
        // RemoveListener in the finally block.
        ActivityManager.RemoveParticipantFromCall.AddListener(Removed);
        try
        {
            // The connection flag is still off, so Bea's row is refused although device 600 is in
            // the session.
            Click(Rows[0].viewClick);
            // One message: a click reaches its own row only.
            Assert.Single(_h.Errors, e => e.Text == "Offline: Swap not possible");
            // Static flag, switched back in the finally block so that later tests start offline.
            InitializationManager._isConnected = true;
            // Cy's device id is 0, so there is no device to swap to even when connected.
            Click(Rows[1].viewClick);
            Assert.Contains(("User has not joined the call yet", 2f, true), _h.Errors);
            // Same click as the first one; with the connection on it makes device 600 the
            // provider.
            Click(Rows[0].viewClick);
            Assert.Equal(600, session.contextManager!.contextProviderDeviceId);
            // The removal event carries the row's whole model; its user id, 300, identifies Cy, as
            // the device id is 0.
            Click(Rows[1].removeClick);
            Assert.Equal(new[] { 300L }, removed);
        }
        finally
        {
            ActivityManager.RemoveParticipantFromCall.RemoveListener(Removed);
            InitializationManager._isConnected = false;
        }
        void Removed(SessionParticipantModel m) => removed.Add(m.userId);
    }

    [Fact]
    public void The_screen_share_toggle_follows_announcements_and_proposes_the_other_mode()
    {
        var ui = Find<ScreenShareUI>();
        var toggle = ui.localControlToggle!.toggleToVisualize!;
        var proposed = new List<ContextInteractionState>();
        var stored = 0;
        ContextInteractionActivity.ContextInteractionModelProposal.AddListener(Proposed);
        ActivityManager.ModelStored.AddListener(Stored);
        try
        {
            ContextInteractionActivity.ContextInteractionModelAnnouncement.Invoke(new ContextInteractionModel { state = ContextInteractionState.Controlling });
            Assert.True(toggle.IsOn);
            // Repeats the state on purpose: the toggle must stay on instead of flipping, and the
            // model must be stored a second time.
            ContextInteractionActivity.ContextInteractionModelAnnouncement.Invoke(new ContextInteractionModel { state = ContextInteractionState.Controlling });
            Assert.True(toggle.IsOn);
            Assert.Equal(2, stored); // the same state is still stored
            ContextInteractionActivity.ContextInteractionModelAnnouncement.Invoke(new ContextInteractionModel { state = ContextInteractionState.Guiding });
            Assert.False(toggle.IsOn);
            // The toggle is off after Guiding, so this proposes Controlling and the next call
            // proposes Guiding.
            ui.ToggleControlMode();
            Assert.True(toggle.IsOn);
            ui.ToggleControlMode();
            // Exactly two entries also show that the three announcements above triggered no
            // proposal, which would otherwise echo between the two events.
            Assert.Equal(new[] { ContextInteractionState.Controlling, ContextInteractionState.Guiding }, proposed);
        }
        finally
        {
            ContextInteractionActivity.ContextInteractionModelProposal.RemoveListener(Proposed);
            ActivityManager.ModelStored.RemoveListener(Stored);
        }
        void Proposed(ContextInteractionModel m) => proposed.Add(m.state);
        // ModelStored reports models of other kinds as well, so the type is checked before
        // counting.
        void Stored(Model m, SceneObject _) { if (m is ContextInteractionModel) stored++; }
    }

    [Fact]
    public void A_second_interaction_channel_holder_removes_itself()
    {
        var first = ContextInteractionActivity.instance;
        Assert.NotNull(first);
        // The scene already holds one instance. The newcomer has to give way within a frame, and
        // the static instance must go on pointing to the first.
        var second = new SceneObject("Second").AddComponent<ContextInteractionActivity>();
        _h.Frames(1);
        Assert.True(second.IsDestroyed);
        Assert.Same(first, ContextInteractionActivity.instance);
    }

    [Fact]
    public void A_long_list_scrolls_in_its_column_with_a_bar_that_shows_only_while_the_rows_overflow()
    {
        // The list's own scroll view: other screens of the main scene have theirs.
        var list = List.Owner;
        var scroll = _h.S.Root.GetComponentsInChildren<Engine.UI.ScrollRect>(true).Single(s => s.Content?.Owner == list);
        var bar = scroll.VerticalScrollbar!;
        // Yields users from 101 and devices from 501 upwards, so ids don't collide within a list.
        List<SessionParticipantModel> People(int n) => Enumerable.Range(1, n).Select(i => P(100 + i, 500 + i, ContextStatus.viewing, "P" + i)).ToList();

        ActivityManager.SessionParticipantListModelChange.Invoke(People(3));
        _h.Frames(1);
        Assert.False(bar.Owner.ActiveSelf);

        ActivityManager.SessionParticipantListModelChange.Invoke(People(12));
        // The sizes are read after a frame has passed, when the new rows have been laid out.
        _h.Frames(1);
        Assert.True(bar.Owner.ActiveSelf);
        Assert.Equal(0.5f, bar.Size, 3); // six rows of twelve in view
        var view = Engine.UI.UiLayout.ScreenRectOf(scroll.Owner).Rect;
        var lastRow = List.listItems[^1];
        // Y grows upwards here: a top edge below the view's bottom edge means the row is
        // completely out of sight.
        Assert.True(Engine.UI.UiLayout.ScreenRectOf(lastRow).Rect.YMax < view.YMin, "the last row shows before scrolling");
        // Value 0 is the bottom end of the bar. The last row's lower edge must then sit on the
        // view's lower edge, with up to 2 units of room.
        bar.Value = 0;
        Assert.InRange(Engine.UI.UiLayout.ScreenRectOf(lastRow).Rect.YMin, view.YMin - 0.01f, view.YMin + 2);
    }
}
