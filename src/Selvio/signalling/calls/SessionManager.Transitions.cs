/*
 * Turns a looked-up call transition into its effects: notices, ringing, quit and accept requests,
 * call flags and the change of the current workspace session. ParseSessionTransition hands the
 * chosen session to ExecuteSessionTransition, whose switch does the work particular to the
 * transition. CommonTail then updates the workspace and the participant list, and the call state
 * is announced last. SelectSession must have set sessionIdToAcceptOrReject beforehand, as
 * accepting and activating use that id. The prompt flag, the flags on the initialization manager
 * and the context provider's device id are kept between runs, so one poll's transition affects
 * what the next one does.
 */
using System.Collections;
using System.Globalization;
using ComponentControllerNamespace;
using QOV.Activities;

public sealed partial class SessionManager
{
    /// <summary>Carries out one call transition, then brings the workspace sessions and the participant list in line.</summary>
    public IEnumerator ExecuteSessionTransition(Session deviceNewSession, CallTransition callTransition)
    {
        // Announced once the workspace follows the transition (below): kept per run, as runs may overlap at their waits.
        bool? announce = null;
        // Taken before any wait, so this run keeps acting on the session that was current when it
        // began, even if another run activates a different one while EndCall or SessionActivate is
        // awaited. CommonTail reads CurrentSession afresh instead.
        var init = Init;
        var current = CurrentSession;
        var currentType = CurrentType;
        bool currentIsDefault = CurrentIsDefault;
        // Without a current session the id is 0, and the quit requests below that use currentId
        // are sent with that value.
        long currentId = current?.sessionid ?? 0;
        long myUserId = MyUserId;
        string NewNames() => deviceNewSession.OtherUsersNames(myUserId);
        string CurrentNames() => current?.OtherUsersNames(myUserId) ?? "Unknown User";

        switch (callTransition)
        {
            case CallTransition.error:
                if (!currentIsDefault && current != null)
                {
                    // An outgoing call may still be ringing the other side; the ring is stopped
                    // before the wait for EndCall.
                    if (currentType == SessionType.outgoing) _notifRinger?.StopRing();
                    if (InitializationManager._isCall) yield return current.EndCall();
                }
                announce = false;
                if (init != null) init._isSession = false;
                HideIncomingPrompt();
                break;
            case CallTransition.start:
                break;
            case CallTransition.none:
                if (currentType == SessionType.outgoing && !currentIsDefault) Notify("Calling {0}", 0, CurrentNames());
                // Answered from the push notification while the prompt shows: the same answer as the prompt's.
                if (currentType == SessionType.incoming && TakeNotificationAnswer(deviceNewSession))
                {
                    HideIncomingPrompt();
                    StartRoutine(SessionAccept(sessionIdToAcceptOrReject), nameof(SessionAccept));
                }
                // The flags are set and the state announced again on each poll that finds the call
                // still ongoing, so a flag cleared in between is restored.
                if (currentType == SessionType.ongoing)
                {
                    if (init != null) init._toCall = init._isSession = true;
                    announce = true;
                }
                break;
            case CallTransition.create:
                Notify("Calling {0}", 0, NewNames());
                // The wish to ring is used up here, so a later create transition does not ring
                // unless it is asked for anew.
                if (expectingNotificationRing)
                {
                    expectingNotificationRing = false;
                    _notifRinger?.StartRing(deviceNewSession.sessionid);
                }
                if (init != null) init._isSession = true;
                announce = true;
                break;
            case CallTransition.receive:
                Receive(deviceNewSession, current);
                break;
            case CallTransition.proceed:
                _notifRinger?.StopRing();
                // SetCallFlags hands back its second argument, so this sets both flags and
                // announces true.
                announce = SetCallFlags(true, true);
                break;
            case CallTransition.answer:
            case CallTransition.join:
                if (init != null) init._toCall = init._isSession = true;
                announce = true;
                break;
            case CallTransition.reject:
                Toast("{0} is busy, call discarded!", 5, true, CurrentNames());
                if (currentType == SessionType.outgoing) ClearNotification();
                // Here the current call is the one given up, so currentId is quit rather than the
                // new session's id; compare discard, which quits the new one.
                StartRoutine(QuitCallForMyThisDevice(currentId), nameof(QuitCallForMyThisDevice));
                _notifRinger?.StopRing();
                if (init != null) init._isSession = false;
                announce = false;
                break;
            case CallTransition.close:
                // With the default session current there is no call of this device to end, so the
                // closing session itself is quit on the user's devices, and neither the notice nor
                // EndCall applies.
                if (currentIsDefault)
                {
                    StartRoutine(QuitCallForMyAllDevices(deviceNewSession.sessionid), nameof(QuitCallForMyAllDevices));
                    break;
                }
                Notify("Call with {0} closed...", 5, CurrentNames());
                // An incoming or blocking session is quit for all of the user's devices; any other
                // type, such as ongoing, is left by this device alone.
                if (currentType is SessionType.incoming or SessionType.blocking)
                    StartRoutine(QuitCallForMyAllDevices(currentId), nameof(QuitCallForMyAllDevices));
                else
                    StartRoutine(QuitCallForMyThisDevice(currentId), nameof(QuitCallForMyThisDevice));
                // Awaited, so the common tail runs after the call has been ended; the end
                // transition starts the same routine without waiting.
                if (InitializationManager._isCall && current != null) yield return current.EndCall();
                break;
            case CallTransition.discard:
                Toast("Busy, call with {0} discarded!", 5, false, NewNames());
                // FindHighestPrioritySession marks a second session as discarding while another is
                // the candidate. That second one is quit, and the common tail leaves the current
                // session's type untouched.
                StartRoutine(QuitCallForMyAllDevices(deviceNewSession.sessionid), nameof(QuitCallForMyAllDevices));
                break;
            case CallTransition.block:
                Notify("Other device in a call...", 0);
                HideIncomingPrompt();
                // The two arguments differ on purpose: both flags are cleared, as this device is
                // not in the call, yet true is announced because the user is in one elsewhere.
                announce = SetCallFlags(false, true);
                break;
            case CallTransition.end:
                // Leaving here keeps announce null and the call flags as they are; the common tail
                // still idles the sessions and resolves the stage.
                if (currentIsDefault && sessionIdToAcceptOrReject == 0)
                {
                    Notify("Call ended...", 5);
                    break;
                }
                if (currentType != SessionType.closing) Notify("Call with {0} ended...", 5, CurrentNames());
                if (currentType == SessionType.outgoing)
                {
                    ClearNotification();
                    _notifRinger?.StopRing();
                }
                // Started without waiting, so the flags, the tail and the announcement do not
                // depend on how long the ending takes.
                if (InitializationManager._isCall && current != null) StartRoutine(current.EndCall(), nameof(WorkspaceSession.EndCall));
                announce = SetCallFlags(false, false);
                HideIncomingPrompt();
                break;
            case CallTransition.hold:
                Toast("Call with {0} on hold...", 5, false, NewNames());
                HideIncomingPrompt();
                // Clearing _isSession while leaving _toCall alone is what lets unhold recognise
                // that it has a state to announce.
                if (init != null) init._isSession = false;
                announce = true;
                break;
            case CallTransition.unhold:
                Toast("Call with {0} unholded...", 5, false, NewNames());
                // Waited for before the flags are raised, so listeners hear of the resumed call
                // after the activation request has run.
                yield return SessionActivate(sessionIdToAcceptOrReject);
                if (init != null)
                {
                    init._toCall = true;
                    // Announced only on the change from false to true; if the flag is already set,
                    // repeating unhold stays silent.
                    if (!init._isSession)
                    {
                        init._isSession = true;
                        announce = true;
                    }
                }
                break;
            case CallTransition.relocate:
                // SelectSession marks a call as relocating while its unit differs from this value.
                // Taking over the session's unit, say "B" in place of "A", makes the next
                // comparison equal, so the call is then handled under its own type.
                LoginManager._currentOperationalUnit = deviceNewSession.operationalunit ?? "";
                break;
            default:
                // Reached for a transition with no case above: the current session is quit on this
                // device and the stage is resolved again.
                StartRoutine(QuitCallForMyThisDevice(currentId), nameof(QuitCallForMyThisDevice));
                if (init != null) init._toLoggedin = false;
                ResolveStage(TransitionContext.session, TransitionType.execute);
                break;
        }

        CommonTail(deviceNewSession, callTransition);
        // The listeners (the contact rows' call or add button among them) read the current session, which only
        // the common tail brings in line.
        if (announce is { } callState) ActivityManager.CallStateChanged.Invoke(callState);
        yield return null;
    }

    /// <summary>
    /// Brings the workspace in line with the transition. The order matters: the parsed sessions are
    /// handed over first, since the default case then looks a session up by id, and the participant
    /// list is built last from whichever session has become current.
    /// </summary>
    private void CommonTail(Session deviceNewSession, CallTransition callTransition)
    {
        var init = Init;
        var workspace = Workspace;
        if (parsedServerSessionState != null) workspace?.UpdateSessionState(parsedServerSessionState);

        switch (callTransition)
        {
            case CallTransition.error:
            case CallTransition.end:
                // Done before the default session is activated, because CurrentSession is read
                // live and would afterwards name the default session instead of the finished call.
                if (CurrentSession != null) CurrentSession.sessiontype = SessionType.idling;
                // The default session carries no call once this one is over: a stale type would end it again.
                if (workspace?.defaultSession != null) workspace.defaultSession.sessiontype = SessionType.idling;
                workspace?.ActivateSession(workspace.defaultSession);
                if (init != null) init._toLoggedin = false;
                ResolveStage(TransitionContext.session, TransitionType.execute);
                break;
            // The discarded session is not the one this device is in, so neither the current
            // session nor its type changes.
            case CallTransition.discard:
                break;
            case CallTransition.relocate:
                if (CurrentSession != null) CurrentSession.sessiontype = deviceNewSession.sessiontype;
                workspace?.ActivateSession(workspace.defaultSession);
                if (init != null) init._toLoggedin = false;
                ResolveStage(TransitionContext.session, TransitionType.execute);
                break;
            default:
                // The type goes to the session this device takes part in, so the default session keeps none.
                if (deviceNewSession.ContainsDeviceId(InitializationManager._deviceId))
                    workspace?.ActivateSession(workspace.GetSession(deviceNewSession.sessionid));
                // Read after the activation above, so the type lands on the session just
                // activated. If this device is not in the new session, the one already current
                // receives the type.
                if (CurrentSession != null) CurrentSession.sessiontype = deviceNewSession.sessiontype;
                break;
        }

        RebuildParticipantList();
        // Leaving the session stage quits the call just when a call is due; without an
        // initialization manager this becomes false.
        quitCallOnSelvioExit = init?._toCall ?? false;
    }

    /// <summary>
    /// Refills the one shared list in place and hands that same instance to the listeners, so a
    /// listener that keeps the reference sees later changes to it.
    /// </summary>
    private void RebuildParticipantList()
    {
        currentSessionParticipantsModelList.Clear();
        var current = CurrentSession;
        // For the default session, or a type such as idling, closing or relocating, the list stays
        // empty and is still announced, which lets listeners clear their rows.
        if (current != null && !CurrentIsDefault &&
            current.sessiontype is SessionType.outgoing or SessionType.incoming or SessionType.ongoing or SessionType.blocking or SessionType.holding)
        {
            foreach (var user in current.users.Values)
            {
                foreach (var device in user.devices.Values)
                {
                    // There is one row per device, so a user with two devices appears twice. The
                    // provider's device is marked as sharing; id 0 stands for no provider, so a
                    // device with id 0 is shown as viewing.
                    currentSessionParticipantsModelList.Add(new SessionParticipantModel
                    {
                        userId = user.userid,
                        deviceId = device.deviceid,
                        firstName = user.firstname,
                        lastName = user.lastname,
                        description = user.description,
                        state = device.deviceid == currentSessionContextProviderDeviceId && device.deviceid != 0
                            ? ContextStatus.sharing : ContextStatus.viewing,
                    });
                }
            }
        }
        ActivityManager.SessionParticipantListModelChange.Invoke(currentSessionParticipantsModelList);
    }

    /// <summary>
    /// Decides how an incoming call is met, in this order: an answer already given in the push
    /// notification, an automatic answer for a listed contact, and otherwise the prompt.
    /// </summary>
    private void Receive(Session deviceNewSession, WorkspaceSession? current)
    {
        var init = Init;
        if (init != null) init._autoDismissToken = "";
        bool contactAnswerDue = false;
        if (deviceNewSession.user != null)
        {
            foreach (var user in deviceNewSession.user)
            {
                // The address book's wish is honoured only where the user allowed automatic answers on this device.
                if (user?.device == null || !_autoAnswerUserIds.Contains(user.userid.ToString(CultureInfo.InvariantCulture)) || !AutomaticAnswersAllowed()) continue;
                foreach (var device in user.device)
                {
                    // One active device of a listed user is enough. The loop merely sets a flag,
                    // so several matches still lead to a single SessionAccept below.
                    if (device?.devicestatus != "active") continue;
                    Notify("Automatic answer from Contacts!", 5);
                    contactAnswerDue = true;
                }
            }
        }

        if (TakeNotificationAnswer(deviceNewSession))
        {
            StartRoutine(SessionAccept(sessionIdToAcceptOrReject), nameof(SessionAccept));
        }
        else if (contactAnswerDue)
        {
            // Recorded for the contact answer but not for the notification answer, where the user
            // did respond.
            autoAnsweredSessionId = sessionIdToAcceptOrReject;
            StartRoutine(SessionAccept(sessionIdToAcceptOrReject), nameof(SessionAccept));
        }
        else if ((current?.sessionid ?? 0) != deviceNewSession.sessionid && !_incomingCallPopupVisible)
        {
            // Set before the prompt is raised, so a repeated receive transition does not raise a
            // second one; HideIncomingPrompt resets it.
            _incomingCallPopupVisible = true;
            CoreEventPrompterClass.CallCoreEventPrompter(2, new UserFacingText("Incoming call from"),
                new UserFacingText("{0}", deviceNewSession.OtherUsersNames(MyUserId)));
        }
    }

    /// <summary>Whether the call was answered from its push notification (the stored answer token is this session's); the token is used up.</summary>
    private bool TakeNotificationAnswer(Session session)
    {
        var init = Init;
        // A token that belongs to another session is left in place, so it can still answer its own
        // call when that one arrives.
        if (init == null || string.IsNullOrEmpty(init._autoAnswerToken) || !session.AnswerTokenFound(init._autoAnswerToken)) return false;
        // Cleared on the first match; otherwise the next poll of the same incoming session would
        // start SessionAccept again.
        init._autoAnswerToken = "";
        Toast("Automatic answer from Notification!", 5, false);
        return true;
    }

    private static void HideIncomingPrompt()
    {
        // The guard makes repeated calls harmless: the closing event is sent just when a prompt
        // was raised.
        if (!_incomingCallPopupVisible) return;
        _incomingCallPopupVisible = false;
        CoreEventPrompterClass.CallCoreEventPrompter(0, null, null);
    }

    /// <summary>Sets the call flags; answers the call state the transition is to announce.</summary>
    private bool SetCallFlags(bool callDue, bool announce)
    {
        var init = Init;
        if (init != null) init._toCall = init._isSession = callDue;
        return announce;
    }

    /// <summary>
    /// Subscribed to the context provider event while the manager is active. It changes the state
    /// of the existing rows without rebuilding them: with rows for devices 11 and 12 and device 12
    /// sharing, 12 becomes sharing and 11 viewing.
    /// </summary>
    public void updateContextProvider(ContextStatus contextProvider, long contextProviderDeviceId,
        UserFacingText? firstDescription, UserFacingText? secondDescription, UserFacingText? thirdDescription)
    {
        // Stored as well as applied, because RebuildParticipantList derives each row's state from
        // it at the next transition.
        currentSessionContextProviderDeviceId = contextProviderDeviceId;
        foreach (var model in currentSessionParticipantsModelList)
            model.state = contextProvider == ContextStatus.sharing && model.deviceId == contextProviderDeviceId && contextProviderDeviceId != 0
                ? ContextStatus.sharing : ContextStatus.viewing;
        ActivityManager.SessionParticipantListModelChange.Invoke(currentSessionParticipantsModelList);
    }
}
