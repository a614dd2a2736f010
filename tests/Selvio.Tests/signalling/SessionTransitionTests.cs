/*
 * Drives the session manager with poll replies and checks what the user and the rest of the client
 * get to see. Poll runs a reply through classification, selection and the resulting transition,
 * while some tests call ExecuteSessionTransition directly to reach one transition alone. State
 * carries over from poll to poll within a test, so a test usually sets up a call first and then
 * sends the reply under test. Results are read from the harness's recordings and from the flags on
 * the initialization manager.
 */
using static SelvioTests.signalling.SessionFixtures;

namespace SelvioTests.signalling;

/// <summary>Poll replies classified, selected and acted on: flags, messages, prompts, workspace sessions.</summary>
public class SessionTransitionTests : IDisposable
{
    private readonly SessionsHarness _h = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so the harness is fresh each time. Starting with
    /// the flag set lets the tests see that ending a call or relocating clears it.
    /// </summary>
    public SessionTransitionTests() => _h.Init._toLoggedin = true;

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Both members are active, which classifies as ongoing, so this one poll takes the client from
    /// idling into a call.
    /// </summary>
    private void StartOngoingCall(long id = 7) => _h.Poll(State(Sess(id, "100:500:active", "200:600:active")));

    [Fact]
    public void Joining_an_ongoing_session_makes_it_current_and_the_call_due()
    {
        StartOngoingCall();
        Assert.Equal(7, _h.Workspace.currentSession!.sessionid);
        Assert.Equal(SessionType.ongoing, _h.CurrentType);
        Assert.True(_h.Init._toCall);
        Assert.True(_h.Init._isSession);
        Assert.True(SessionManager.quitCallOnSelvioExit);
        Assert.Equal(new[] { true }, _h.CallStates);
        Assert.Equal(2, _h.Participants!.Count);
    }

    [Fact]
    public void An_empty_list_ends_a_running_call()
    {
        StartOngoingCall();
        // A reply without sessions is valid news that the call is gone, unlike the malformed reply
        // in the next test.
        _h.Poll(State());
        Assert.Contains("Call with First200 Last200 ended...", _h.Notifications);
        Assert.False(_h.Init._toCall);
        Assert.False(_h.Init._toLoggedin); // the stage walk logs in again
        Assert.Same(_h.Workspace.defaultSession, _h.Workspace.currentSession);
        Assert.Equal(SessionType.idling, _h.CurrentType);
        Assert.False(_h.Workspace.allWorkspaceSessions.ContainsKey(7));
        Assert.Equal(-1, _h.Manager.sessionIdToAcceptOrReject);
    }

    [Fact]
    public void An_invalid_reply_leaves_a_running_call_alone()
    {
        StartOngoingCall();
        _h.Notifications.Clear();
        var broken = Sess(7, "100:500:active", "200:600:active");
        // One missing name makes the reply invalid. It must then be ignored as a whole, since
        // treating it as an empty list would end the call.
        broken.user![1].seconddescription = null;
        _h.Poll(State(broken));
        Assert.True(_h.Init._toCall);
        Assert.True(_h.Init._toLoggedin);
        Assert.Equal(SessionType.ongoing, _h.CurrentType);
        Assert.Empty(_h.Notifications);
        // The last good reply is still the stored one, with its single session.
        Assert.Single(_h.Manager.parsedServerSessionState!.session!);
    }

    [Fact]
    public void An_incoming_call_prompts_once_with_the_callers_name()
    {
        var incoming = Sess(7, "100:500:added", "200:600:active");
        _h.Poll(State(incoming));
        Assert.Equal(7, _h.Manager.sessionIdToAcceptOrReject);
        // State 2 is the prompt for an incoming call, and its text names the other member, not
        // this user.
        Assert.Equal(new[] { (2, (string?)"First200 Last200") }, _h.Prompts);
        Assert.True(SessionManager._incomingCallPopupVisible);
        Assert.Equal(SessionType.incoming, _h.CurrentType);
        // A second receive while the prompt shows, here for a session that is not current, prompts nothing more.
        _h.Run(_h.Manager.ExecuteSessionTransition(Sess(8, "100:500:added", "300:700:active"), CallTransition.receive));
        Assert.Single(_h.Prompts);
    }

    [Fact]
    public void A_receive_for_the_current_session_shows_no_prompt()
    {
        _h.Poll(State(Sess(7, "100:500:added", "200:600:active")));
        // With the popup flag cleared, only the match with the current session 7 is left to hold
        // the prompt back.
        SessionManager._incomingCallPopupVisible = false;
        _h.Prompts.Clear();
        _h.Run(_h.Manager.ExecuteSessionTransition(Sess(7, "100:500:added", "200:600:active"), CallTransition.receive));
        Assert.Empty(_h.Prompts);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_caller_marked_for_automatic_answer_is_accepted_without_a_prompt_only_where_the_user_allowed_it(bool allowed)
    {
        // The list holds user ids as text, and "200" is the caller in the poll below.
        SessionManager._autoAnswerUserIds.Add("200");
        // Reading the hook before anything has set it throws, so that case is remembered as null
        // and put back as null in the finally block.
        Func<bool>? before;
        try { before = SessionManager.AutomaticAnswersAllowed; }
        catch (Engine.HookNotWiredException) { before = null; }
        SessionManager.AutomaticAnswersAllowed = () => allowed;
        try
        {
            _h.Poll(State(Sess(7, "100:500:added", "200:600:active")));
            // Being on the list is not enough: when the hook answers false the call prompts like
            // any other and no session is recorded as answered automatically.
            Assert.Equal(allowed ? 0 : 1, _h.Prompts.Count);
            // A notice, not an error, and the call remembers how it was answered.
            Assert.Equal(allowed, _h.Notifications.Contains("Automatic answer from Contacts!"));
            Assert.DoesNotContain(("Automatic answer from Contacts!", false), _h.Errors);
            Assert.Equal(allowed ? 7 : 0, _h.Manager.autoAnsweredSessionId);
        }
        finally
        {
            SessionManager.AutomaticAnswersAllowed = before!;
        }
    }

    [Fact]
    public void A_pending_answer_token_accepts_and_is_cleared_but_an_empty_one_matches_nothing()
    {
        _h.Init._autoAnswerToken = "";
        // The trailing colon gives the device an empty token and not a missing one, so it equals
        // the pending token. The call must prompt all the same.
        _h.Poll(State(Sess(7, "100:500:added:", "200:600:active")));
        Assert.Single(_h.Prompts);

        // The second harness resets the shared statics and starts idle, so the first call has no
        // part in this case.
        using var h2 = new SessionsHarness();
        h2.Init._autoAnswerToken = "tok-1";
        h2.Poll(State(Sess(7, "100:500:added:tok-1", "200:600:active")));
        Assert.Empty(h2.Prompts);
        // The token is used up by the match, so a later call cannot be accepted by it.
        Assert.Equal("", h2.Init._autoAnswerToken);
        Assert.Contains(("Automatic answer from Notification!", false), h2.Errors);
    }

    [Fact]
    public void A_session_on_another_unit_relocates_the_login()
    {
        // The harness is logged in to "unit-1". The unit is switched and the login flag dropped,
        // and the call is neither prompted nor made current at this point.
        _h.Poll(State(SessIn(7, "unit-2", "100:500:added", "200:600:active")));
        Assert.Equal("unit-2", LoginManager._currentOperationalUnit);
        Assert.False(_h.Init._toLoggedin);
        Assert.Same(_h.Workspace.defaultSession, _h.Workspace.currentSession);
        Assert.Equal(SessionType.relocating, _h.CurrentType);
        Assert.Empty(_h.Prompts);
    }

    [Fact]
    public void A_second_session_during_a_call_is_discarded_and_the_call_stays()
    {
        StartOngoingCall();
        // The new session stands first in the reply, so the running call has to win by being
        // current and not by its place in the list.
        _h.Poll(State(Sess(9, "100:500:added", "300:700:active"), Sess(7, "100:500:active", "200:600:active")));
        Assert.Contains(("Busy, call with First300 Last300 discarded!", false), _h.Errors);
        Assert.Equal(7, _h.Workspace.currentSession!.sessionid);
        Assert.Equal(SessionType.ongoing, _h.CurrentType);
        Assert.True(_h.Init._toCall);
        Assert.Empty(_h.Prompts);
    }

    [Fact]
    public void Block_and_hold_announce_a_call_state_without_a_call_due()
    {
        _h.Poll(State(Sess(7, "100:501:active", "200:600:active")));
        Assert.Contains("Other device in a call...", _h.Notifications);
        // The call-state announcement is true although neither flag is set: the user is in a call,
        // but not one that this device has to connect.
        Assert.Equal((false, false, true), (_h.Init._toCall, _h.Init._isSession, _h.CallStates.Last()));

        using var h2 = new SessionsHarness();
        h2.Poll(State(Sess(7, "100:500:inactive", "200:600:active")));
        Assert.Contains(("Call with First200 Last200 on hold...", false), h2.Errors);
        Assert.Equal((false, true), (h2.Init._isSession, h2.CallStates.Last()));
        Assert.Equal(SessionType.holding, h2.CurrentType);
    }

    [Fact]
    public void Ending_from_closing_says_nothing_and_ending_nothing_says_call_ended()
    {
        _h.Poll(State(Sess(7, "100:500:active", "200:600:added")));   // outgoing
        _h.Run(_h.Manager.ExecuteSessionTransition(Sess(7, "100:500:active"), CallTransition.close)); // no quit needed to see the tail
        // The type is set by hand so that the empty reply below is an end that starts from
        // closing, where the user has already been told.
        _h.Workspace.currentSession!.sessiontype = SessionType.closing;
        _h.Notifications.Clear();
        _h.Poll(State());
        Assert.DoesNotContain(_h.Notifications, n => n != null && n.Contains("ended"));

        using var h2 = new SessionsHarness();
        // Here the current session is the default one, which has no members. The message therefore
        // falls back to the text without names.
        h2.Workspace.defaultSession!.sessiontype = SessionType.ongoing;
        h2.Manager.sessionIdToAcceptOrReject = 0;
        h2.Run(h2.Manager.ExecuteSessionTransition(new Session(), CallTransition.end));
        Assert.Contains("Call ended...", h2.Notifications);
    }

    [Fact]
    public void The_participant_list_marks_exactly_the_provider_as_sharing()
    {
        // Set before the poll, because the participant list is built while the reply is acted on.
        _h.Manager.currentSessionContextProviderDeviceId = 600;
        _h.Poll(State(Sess(7, "100:500:active", "200:600:active", "300:700:active")));
        Assert.Equal(3, _h.Participants!.Count);
        Assert.Equal(600, Assert.Single(_h.Participants, p => p.state == ContextStatus.sharing).deviceId);
        Assert.Contains(_h.Participants, p => p.deviceId == 500);

        // With no provider left the list is announced again, and device 600 goes back from sharing
        // to viewing.
        CoreEvent_ContextProvider.CallCoreEventContextProvider(ContextStatus.none, -1, null, null, null);
        Assert.All(_h.Participants!, p => Assert.Equal(ContextStatus.viewing, p.state));
    }

    [Fact]
    public void The_current_session_keeps_priority_over_a_newer_one_of_the_same_type()
    {
        StartOngoingCall(7);
        // Both sessions are ongoing and 5 is listed first, so neither type nor order favours 7.
        // Only its being current does.
        _h.Poll(State(Sess(5, "100:500:active", "300:700:active"), Sess(7, "100:500:active", "200:600:active")));
        Assert.Equal(7, _h.Workspace.currentSession!.sessionid);
        Assert.Equal(SessionType.discarding, _h.Manager.parsedServerSessionState!.FindSession(5)!.sessiontype);
    }
}
