/*
 * Carries out the user's call actions: the Launch methods check that the component is active and
 * start routines, which send requests to the server and react to the replies. Call requests go
 * through SessionManagerRequest, which leaves its result in a SessionRequestOutcome; the create,
 * accept, activate and add routines hand failures to AnswerFailure. The page lookups for dialling
 * and inviting go through PageRequest and hand failures to the recovery. The quit variants end in
 * SessionQuit with different parameters. sessionIdToAcceptOrReject holds the pending incoming
 * call, with 0 for none, and a call from a link uses the same dialling routine as the dial form.
 */
using System.Collections;
using System.Globalization;
using Engine;
using ProtocolErrorNamespace;
using XmlAddressbook;

public sealed partial class SessionManager
{
    /// <summary>
    /// The enum's codes as plain ints, because a reply's errorcode is compared as an int in
    /// AnswerFailure.
    /// </summary>
    public const int MAX_NUMBER_OF_SESSION_MEMBERS_EXCEEDED = (int)SessionManagerErrorCodes.MAX_NUMBER_OF_SESSION_MEMBERS_EXCEEDED;
    public const int MAX_NUMBER_OF_ACTIVE_SESSION_MEMBERS_EXCEEDED = (int)SessionManagerErrorCodes.MAX_NUMBER_OF_ACTIVE_SESSION_MEMBERS_EXCEEDED;
    private const int PageRequestAttempts = 6;
    private const float PageRetryWait = 0.25f;
    private const string ActiveLimitText = "Group call maximum active participants limit reached!";

    /// <summary>
    /// Ids go into addresses in the invariant culture, so the device's language settings cannot
    /// change how a number is written.
    /// </summary>
    private static string Decimal(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Sends one session-manager request; a reply with code 0 is sent again 2 s later, five requests at most.</summary>
    private static IEnumerator SessionManagerRequest(string pathAndQuery, SessionRequestOutcome outcome)
    {
        // Counts only replies with error code 0. With a limit of five, k reaches 5 after the fifth
        // such reply and the loop gives up; the wait comes before that check, so giving up is
        // reported one wait after the last reply.
        int k = 0;
        while (true)
        {
            var request = new QOVHTTPRequest(InitializationManager._binaryPath + pathAndQuery, true, false);
            yield return request;
            var reply = EndpointResultHandler.GetResponseBinaryJson<BinaryJsonBase>(request, ErrorGroups.SESSIONMANAGER);
            if (reply == null)
            {
                outcome.kind = SessionRequestOutcome.Kind.NullReply;
                yield break;
            }
            if (reply.error == null)
            {
                outcome.kind = SessionRequestOutcome.Kind.Success;
                yield break;
            }
            if (reply.error.errorcode != 0)
            {
                outcome.kind = SessionRequestOutcome.Kind.ErrorCode;
                outcome.errorcode = reply.error.errorcode;
                yield break;
            }
            yield return new WaitSeconds(InitializationManager._defaultRetryWait);
            if (++k >= InitializationManager._maximumRequestRetryCount)
            {
                outcome.kind = SessionRequestOutcome.Kind.GaveUp;
                yield break;
            }
        }
    }

    /// <summary>
    /// Does nothing without a recovery component. The login routine is started, not waited for, and
    /// it is started on the recovery component rather than on this manager.
    /// </summary>
    private static void Relogin() =>
        Recovery?.StartRoutine(Recovery.ReloginOnRecoverableNetworkError(), nameof(ProtocolError.ReloginOnRecoverableNetworkError));

    private static IEnumerator ReloginAfterWait()
    {
        yield return new WaitSeconds(5);
        Relogin();
    }

    /// <summary>
    /// How the call requests answer a request that did not succeed: <paramref name="failureText"/> (where there
    /// is one) when nothing answered or the retries gave up, <paramref name="limitText"/> for the error
    /// <paramref name="limitCode"/>, a new login for any other error code, and one after a wait when it gave up.
    /// </summary>
    private static IEnumerator AnswerFailure(SessionRequestOutcome outcome, string? failureText, int limitCode = 0, string? limitText = null)
    {
        // Success has no case and passes through. The guarded limit case comes before the plain
        // ErrorCode case, so a full group call gets its message and no new login; with limitText
        // null it cannot match, whatever limitCode is.
        switch (outcome.kind)
        {
            case SessionRequestOutcome.Kind.NullReply:
                if (failureText != null) Toast(failureText, 5, true);
                break;
            case SessionRequestOutcome.Kind.ErrorCode when limitText != null && outcome.errorcode == limitCode:
                Toast(limitText, 5, true);
                break;
            case SessionRequestOutcome.Kind.ErrorCode:
                Relogin();
                break;
            case SessionRequestOutcome.Kind.GaveUp:
                if (failureText != null) Toast(failureText, 5, true);
                yield return ReloginAfterWait();
                break;
        }
    }

    public const string OwnCallRefusal = "You cannot call yourself: call someone else";

    /// <summary>This device's own user: a call to them would open a session with nobody and fall back to idle without a word.</summary>
    private static bool IsOwnUser(long userId) =>
        userId != 0 && long.TryParse(InitializationManager._userId, NumberStyles.Integer, CultureInfo.InvariantCulture, out var me) && me == userId;

    /// <summary>
    /// User id 0 creates a session without naming a user. Success means only that the server took
    /// the request; the call still waits for its session, which expectingNotificationRing records
    /// and AutomaticCallUnderWay reads.
    /// </summary>
    public IEnumerator SessionCreate(long userId)
    {
        if (IsOwnUser(userId))
        {
            Toast(OwnCallRefusal, 5, true);
            yield break;
        }
        Notify("Calling", 5);
        var outcome = new SessionRequestOutcome();
        yield return SessionManagerRequest(userId == 0 ? "/sessionmanager/sessioncreate" : "/sessionmanager/sessioncreate?userid=" + Decimal(userId), outcome);
        if (outcome.kind == SessionRequestOutcome.Kind.Success)
        {
            expectingNotificationRing = true;
            Notify("Calling", 5);
        }
        else yield return AnswerFailure(outcome, "Unable to call, try again");
    }

    public IEnumerator SessionAccept(long sessionIdToAccept)
    {
        var outcome = new SessionRequestOutcome();
        yield return SessionManagerRequest("/sessionmanager/sessionaccept?sid=" + Decimal(sessionIdToAccept), outcome);
        // Clearing the pending id keeps a later EndCall from treating the accepted call as one
        // still waiting for an answer.
        if (outcome.kind == SessionRequestOutcome.Kind.Success) sessionIdToAcceptOrReject = 0;
        else yield return AnswerFailure(outcome, "Incoming call failed", MAX_NUMBER_OF_ACTIVE_SESSION_MEMBERS_EXCEEDED, ActiveLimitText);
    }

    /// <summary>
    /// Takes a session on hold back into use. Without a failure text, a missing reply passes
    /// silently and giving up leads only to the delayed login.
    /// </summary>
    public IEnumerator SessionActivate(long sessionIdOnHold)
    {
        var outcome = new SessionRequestOutcome();
        yield return SessionManagerRequest("/sessionmanager/sessionactivate?sid=" + Decimal(sessionIdOnHold), outcome);
        if (outcome.kind != SessionRequestOutcome.Kind.Success)
            yield return AnswerFailure(outcome, null, MAX_NUMBER_OF_ACTIVE_SESSION_MEMBERS_EXCEEDED, ActiveLimitText);
    }

    /// <summary>
    /// Once the server has added the user, the ringer rings for the current session; the id passed
    /// in serves only when no session is current at that moment.
    /// </summary>
    public IEnumerator SessionAdd(long userIdToAdd, long sessionIdToAdd)
    {
        var outcome = new SessionRequestOutcome();
        yield return SessionManagerRequest("/sessionmanager/sessionadduser?sid=" + Decimal(sessionIdToAdd) + "&userid=" + Decimal(userIdToAdd), outcome);
        if (outcome.kind == SessionRequestOutcome.Kind.Success) _notifRinger?.StartRing(CurrentSession?.sessionid ?? sessionIdToAdd);
        else yield return AnswerFailure(outcome, "Unable to call, try again", MAX_NUMBER_OF_SESSION_MEMBERS_EXCEEDED, "Group call maximum invited participants limit reached!");
    }

    /// <summary>The query of a quit request: the first of the user, all-my-devices and device parameters that applies.</summary>
    public static string QuitParameters(long sessionIdToQuit, long userIdToQuit, long deviceIdToQuit, bool quitForMyAllDevices)
    {
        // Example: session 7 with user 9 gives ?sid=7&uninviteuserid=9 whatever else is set;
        // session 7 with device 42 gives ?sid=7&deviceid=42, or ?sid=7&quitmydevices=true when all
        // my devices are to leave. Session 0 gives an empty query.
        if (sessionIdToQuit == 0) return "";
        string query = "?sid=" + Decimal(sessionIdToQuit);
        if (userIdToQuit != 0) return query + "&uninviteuserid=" + Decimal(userIdToQuit);
        if (quitForMyAllDevices) return query + "&quitmydevices=true";
        if (deviceIdToQuit != 0) return query + "&deviceid=" + Decimal(deviceIdToQuit);
        return query;
    }

    /// <summary>
    /// Common end of the quit variants: hands over the view if needed, sends the quit, and reports
    /// success, a missing reply or an error code through callback. For an error code the failure is
    /// reported first and a new login started after it.
    /// </summary>
    public IEnumerator SessionQuit(long sessionIdToQuit, long userIdToQuit, long deviceIdToQuit, bool quitForAllParticipants,
        bool quitForMyAllDevices, Action<QuitResult>? callback)
    {
        _ = quitForAllParticipants;
        // The role is passed on before the quit, while this device is still in the session; the
        // short wait leaves time for the change before the device leaves.
        if (ProviderRoleToHandOver(sessionIdToQuit, out var contextManager))
        {
            contextManager!.ModifyContextProvider(0, true);
            yield return new WaitSeconds(0.25);
        }

        var outcome = new SessionRequestOutcome();
        yield return SessionManagerRequest("/sessionmanager/sessionquit" + QuitParameters(sessionIdToQuit, userIdToQuit, deviceIdToQuit, quitForMyAllDevices), outcome);
        switch (outcome.kind)
        {
            case SessionRequestOutcome.Kind.Success:
                sessionIdToAcceptOrReject = 0;
                callback?.Invoke(new QuitResult(sessionIdToQuit, true));
                break;
            case SessionRequestOutcome.Kind.NullReply:
                callback?.Invoke(new QuitResult(sessionIdToQuit, false));
                break;
            case SessionRequestOutcome.Kind.ErrorCode:
                callback?.Invoke(new QuitResult(sessionIdToQuit, false));
                Relogin();
                break;
            case SessionRequestOutcome.Kind.GaveUp:
                yield return ReloginAfterWait();
                break;
        }
    }

    /// <summary>This device, or another device of my user, provides the view of the session being left while others are in it.</summary>
    private static bool ProviderRoleToHandOver(long sessionIdToQuit, out WorkspaceContextManager? contextManager)
    {
        contextManager = null;
        try
        {
            var current = CurrentSession;
            var manager = current?.contextManager;
            if (current == null || manager == null || current.sessionid != sessionIdToQuit || current.users.Count <= 1) return false;
            // Should the lookup give null for the provider's device, reading userid throws and the
            // catch answers false, so the quit goes ahead without a handover.
            bool mine = manager.isContextProvider() || current.GetUserWithDeviceId(manager.m_contextProviderDeviceid)!.userid == MyUserId;
            contextManager = manager;
            return mine;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>The last quit result kept by the quits that use their own callback.</summary>
    public QuitResult lastQuitResult = new();

    private void KeepQuitResult(QuitResult result) => lastQuitResult = result;

    public IEnumerator QuitCallForMyThisDevice(long sessionIdToQuit, Action<QuitResult>? callback = null)
    {
        _ = callback;
        yield return SessionQuit(sessionIdToQuit, 0, InitializationManager._deviceId, false, false, KeepQuitResult);
    }

    public IEnumerator QuitCallForMyAllDevices(long sessionIdToQuit, Action<QuitResult>? callback = null)
    {
        _ = callback;
        yield return SessionQuit(sessionIdToQuit, 0, 0, false, true, KeepQuitResult);
        // Read after the quit, because the current session may have changed during the request.
        // Only if it is still the one being left, and a call runs, is it ended on this device too;
        // this does not depend on the server's answer.
        var current = CurrentSession;
        if (current != null && !CurrentIsDefault && current.sessionid == sessionIdToQuit && InitializationManager._isCall)
            StartRoutine(current.EndCall(), nameof(WorkspaceSession.EndCall));
    }

    public IEnumerator QuitCallForOneParticipant(long sessionIdToQuit, long deviceid, Action<QuitResult>? callback)
    {
        yield return SessionQuit(sessionIdToQuit, 0, deviceid, false, false, callback);
    }

    public IEnumerator QuitCallForAllParticipants(long sessionIdToQuit, Action<QuitResult>? callback)
    {
        yield return SessionQuit(sessionIdToQuit, 0, InitializationManager._deviceId, true, false, callback);
    }

    /// <summary>
    /// Withdraws a user from the current session by user id. The ringer calls it for declined
    /// invitations, LaunchRemoveParticipant for a participant the user removes.
    /// </summary>
    public IEnumerator QuitCallUninviteWithStateAdded(long useridToUninvite, Action<QuitResult>? callback)
    {
        yield return SessionQuit(CurrentSession?.sessionid ?? 0, useridToUninvite, 0, false, false, callback);
    }

    // ---- page requests ----

    /// <summary>Sends a page request, again after 0.25 s while nothing answers, six attempts at most.</summary>
    private static IEnumerator PageRequest(string url, QOVHTTPRequest?[] last)
    {
        // Six attempts have five waits between them, 1.25 s in all besides the requests
        // themselves. The latest request is put in last[0], since an iterator cannot have out or
        // ref parameters; callers read it once this has finished.
        for (int attempt = 1; ; attempt++)
        {
            var request = new QOVHTTPRequest(url, true, false);
            yield return request;
            last[0] = request;
            if (!request.RequestError()) yield break;
            // Only the code for a missing reply is tried again; another error, or the sixth
            // missing reply, stays in last[0] for the caller to handle.
            if (request.ReceivedError!.errorcode != (int)ErrorType.legacy_nullresponse || attempt >= PageRequestAttempts) yield break;
            yield return new WaitSeconds(PageRetryWait);
        }
    }

    private IEnumerator ResolveAndWait(ErrorContext context, int code)
    {
        var recovery = Recovery;
        if (recovery == null) yield break;
        yield return recovery.StartResolve(context, (ErrorType)code);
    }

    /// <summary>
    /// Dials what the user typed or a link carried. An entry that counts as a user id skips the
    /// page lookup; anything else is sent to the server, whose reply decides between a call, an
    /// invitation and a message about an invalid number.
    /// </summary>
    public IEnumerator PhoneNumberCall(string phoneNumberToCall)
    {
        // The dial form offers user ids too (the idle card shows one's own): digits without a country code.
        if (PhoneNumberEntry.IsUserId(phoneNumberToCall ?? "")
            && long.TryParse(phoneNumberToCall, NumberStyles.None, CultureInfo.InvariantCulture, out long typedUserId))
        {
            yield return CallTypedUser(typedUserId);
            yield break;
        }
        var last = new QOVHTTPRequest?[1];
        // Escaping matters for the leading plus of an international number: +45 is sent as %2B45,
        // whereas a bare plus in a query is commonly read as a space.
        yield return PageRequest(InitializationManager._jspPath + "connectbyphonenumber.jsp?phone=" + Uri.EscapeDataString(phoneNumberToCall ?? ""), last);
        var request = last[0]!;
        if (request.RequestError())
        {
            CoreEventNumberCallClass.CallCoreEventNumberCall(false);
            CoreEventKeypadClass.CallCoreEventKeypad(false, -1);
            yield return ResolveAndWait(ErrorContext.connectbyphonenumber, request.ReceivedError!.errorcode);
            yield break;
        }
        // Accepted replies: call,4711,a,b calls user 4711 and ignores the last two fields;
        // invite,4711 sends an invitation; invalidphonenumber stands alone. Another shape, a
        // non-numeric id or an empty reply falls through to the parsing failure.
        var parts = (request.Response?.DataAsText ?? "").Trim().Split(',');
        if (parts.Length == 4 && parts[0] == "call" && long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out long userId))
        {
            yield return CallTypedUser(userId);
        }
        else if (parts.Length == 2 && parts[0] == "invite" && long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out long invitee))
        {
            CoreEventNumberCallClass.CallCoreEventNumberCall(true);
            yield return new WaitSeconds(0.5);
            CoreEventKeypadClass.CallCoreEventKeypad(false, -1);
            yield return InviteUser(invitee);
        }
        else if (parts.Length == 1 && parts[0] == "invalidphonenumber")
        {
            CoreEventNumberCallClass.CallCoreEventNumberCall(false);
            yield return new WaitSeconds(0.5);
            Toast("Invalid mobile phone number, use valid international format", 5, true);
            CoreEventKeypadClass.CallCoreEventKeypad(false, -1);
            yield return new WaitSeconds(1.5);
            CoreEventKeypadClass.CallCoreEventKeypad(true, 1);
        }
        else
        {
            yield return ResolveAndWait(ErrorContext.connectbyphonenumber, (int)ErrorType.legacy_responseparsing);
        }
    }

    /// <summary>The dial form's user, found by number or typed as an id: called, or added to the call that runs.</summary>
    private IEnumerator CallTypedUser(long userId)
    {
        CoreEventNumberCallClass.CallCoreEventNumberCall(true);
        yield return new WaitSeconds(0.5);
        CoreEventKeypadClass.CallCoreEventKeypad(false, -1);
        // Checked after the wait, so a call that began meanwhile counts. In a running call the
        // user is added by a separate routine; otherwise SessionCreate is waited for, which keeps
        // PhoneNumberCall, and with it the automatic call's set-up routine, alive until the
        // request is settled.
        if (CurrentType is SessionType.ongoing or SessionType.outgoing)
        {
            StartRoutine(SessionAdd(userId, CurrentSession?.sessionid ?? 0), nameof(SessionAdd));
            yield break;
        }
        yield return SessionCreate(userId);
    }

    public IEnumerator InviteUser(long userIdToInvite)
    {
        var last = new QOVHTTPRequest?[1];
        yield return PageRequest(InitializationManager._jspPath + "invite.jsp?inviteehashcode=" + Decimal(userIdToInvite), last);
        var request = last[0]!;
        if (request.RequestError())
        {
            yield return ResolveAndWait(ErrorContext.invite, request.ReceivedError!.errorcode);
            yield break;
        }
        var parts = (request.Response?.DataAsText ?? "").Trim().Split(',');
        // A reply without a comma is taken as success, and only the word alreadyinvited changes
        // the notice; a reply such as a,b goes to the recovery as a parsing failure.
        if (parts.Length == 1) Notify(parts[0] == "alreadyinvited" ? "Selvio invitation already sent" : "Selvio invitation sent", 5);
        else yield return ResolveAndWait(ErrorContext.invite, (int)ErrorType.legacy_responseparsing);
    }

    // ---- user actions ----

    public void ContactsCallOrInvite(ContactModel selectedContact)
    {
        if (selectedContact == null || !IsActiveAndEnabled) return;
        long.TryParse(selectedContact.id, NumberStyles.Integer, CultureInfo.InvariantCulture, out long contactId);
        switch (selectedContact.contactAction)
        {
            case ContactAction.add:
                Notify("{0} added to the group call..", 5, selectedContact.firstName + " " + selectedContact.lastName);
                StartRoutine(SessionAdd(contactId, CurrentSession?.sessionid ?? 0), nameof(SessionAdd));
                break;
            case ContactAction.invite:
                StartRoutine(InviteUser(contactId), nameof(InviteUser));
                break;
            case ContactAction.call:
                // The call only starts here; the link is copied straight away, without waiting for
                // the server's answer.
                StartRoutine(SessionCreate(contactId), nameof(SessionCreate));
                CopyInvitationLink();
                break;
        }
    }

    private void CopyInvitationLink()
    {
        bool copied;
        try
        {
            copied = CopyToClipboard(invitationLinkBase);
        }
        catch (Exception e)
        {
            // Nothing lost when the clipboard refuses; the call goes on.
            DebugLog.LogWarning("invitation link not copied: " + e.Message);
            copied = false;
        }
        // Only a link that is on the clipboard is announced as copied.
        // A notice, not an error: it waits its turn in the notification queue.
        if (copied) CoreEventNotificationClass.CallCoreEventNotification(new UserFacingText("Invite link copied to clipboard!"), 5, true);
        else DebugLog.LogWarning("invitation link not copied: no clipboard");
    }

    public void LaunchPhoneNumberCall(string phoneNumberSubmitted)
    {
        if (!IsActiveAndEnabled) return;
        _phoneNumberSubmitted = phoneNumberSubmitted ?? "";
        StartRoutine(PhoneNumberCall(_phoneNumberSubmitted), nameof(PhoneNumberCall));
        CopyInvitationLink();
    }

    public void LaunchAnswerCall(int prompterState, bool answerState)
    {
        // Acts on prompter state 2 only, the incoming call; state 3 belongs to
        // LaunchAnswerFeedbackPrompter.
        if (prompterState != 2 || !IsActiveAndEnabled) return;
        HideIncomingPrompt();
        if (answerState)
        {
            Notify("Joining call...", 5);
            StartRoutine(SessionAccept(sessionIdToAcceptOrReject), nameof(SessionAccept));
        }
        else
        {
            Notify("Closing call...", 5);
            StartRoutine(EndCall(), nameof(EndCall));
        }
    }

    public void LaunchEndCall()
    {
        if (IsActiveAndEnabled) StartRoutine(EndCall(), nameof(EndCall));
    }

    public void LaunchServerEndCall() => LaunchEndCall();

    /// <summary>
    /// Ends the current session or, when there is none, rejects the pending incoming call. With no
    /// current session and pending id 12, the quit goes out as ?sid=12&amp;quitmydevices=true; with
    /// pending id 0 nothing is sent.
    /// </summary>
    public IEnumerator EndCall()
    {
        if (Init is { _isCallHold: true })
        {
            Toast("Offline: Not possible to end call", 5, true);
            yield break;
        }
        var current = CurrentSession;
        if (CurrentIsDefault || current == null || current.sessionid == 0)
        {
            if (sessionIdToAcceptOrReject == 0) yield break;
            yield return QuitCallForMyAllDevices(sessionIdToAcceptOrReject);
            yield break;
        }
        yield return QuitCallForMyAllDevices(current.sessionid);
    }

    public void LaunchRemoveParticipant(SessionParticipantModel participant)
    {
        if (participant == null || !IsActiveAndEnabled) return;
        StartRoutine(QuitCallUninviteWithStateAdded(participant.userId, KeepQuitResult), nameof(QuitCallUninviteWithStateAdded));
    }

    public void LaunchAnswerFeedbackPrompter(int prompterState, bool answerState)
    {
        if (prompterState != 3 || !IsActiveAndEnabled) return;
        StartRoutine(ReceiveFeedback(answerState), nameof(ReceiveFeedback));
    }

    /// <summary>
    /// A refusal sets userFeedbackAsked to false and opens nothing; after an acceptance it becomes
    /// true once the page has been tried, even if no browser opened.
    /// </summary>
    private IEnumerator ReceiveFeedback(bool answerState)
    {
        CoreEventPrompterClass.CallCoreEventPrompter(0, null, null);
        if (!answerState)
        {
            InitializationManager.userFeedbackAsked = false;
            yield break;
        }
        yield return new WaitSeconds(0.2);
        SubmitFeedback();
        InitializationManager.userFeedbackAsked = true;
    }

    public void SubmitFeedback()
    {
        try
        {
            // The product site is tried only when the feedback address is not an absolute one, not
            // when opening the feedback page fails.
            if (Uri.TryCreate(InitializationManager.userFeedbackUrl, UriKind.Absolute, out var feedback)) OpenUrl(feedback);
            else if (Uri.TryCreate(productWebSite, UriKind.Absolute, out var site)) OpenUrl(site);
        }
        catch (Exception)
        {
            // A browser that does not open loses nothing.
        }
    }

    /// <summary>Starts the automatic call of the launch parameters when this component runs.</summary>
    public bool LaunchAutomaticCall()
    {
        // True says that the routine was started, not that a call is placed: AutomaticCall may
        // find nothing to do or refuse the link.
        if (!IsActiveAndEnabled) return false;
        StartRoutine(AutomaticCall(), nameof(AutomaticCall));
        return true;
    }

    public const string AutomaticCallBusyText = "A call from a link is already under way; the link {0} was not used";

    /// <summary>
    /// The dialling routine of the latest link call; AutomaticCallUnderWay asks it whether the
    /// set-up is still going.
    /// </summary>
    private Routine? _automaticCallSetUp;
    /// <summary>
    /// Set when a link's call starts and cleared by AutomaticCallUnderWay once it finds that call
    /// over.
    /// </summary>
    private bool _automaticCallPlaced;

    /// <summary>
    /// Whether a call a link placed is still being set up (its routine runs, or the created call waits for its
    /// session) or runs (outgoing or ongoing). Links that arrive meanwhile are refused, never stacked.
    /// </summary>
    public bool AutomaticCallUnderWay()
    {
        if (_automaticCallSetUp is { IsDone: false }) return true;
        // Without the placed flag, a call the user dialled by hand would also block links.
        // expectingNotificationRing covers the gap between the created call and its session, when
        // CurrentType is not yet outgoing.
        if (_automaticCallPlaced && (expectingNotificationRing || CurrentType is SessionType.outgoing or SessionType.ongoing)) return true;
        _automaticCallPlaced = false;
        return false;
    }

    public IEnumerator AutomaticCall()
    {
        var init = Init;
        if (init != null && init._autoCall)
        {
            if (init.launchParametersProvided && AutomaticCallUnderWay())
            {
                Toast(AutomaticCallBusyText, 5, true, init._autoCallPhonenumber ?? "");
            }
            else if (init.launchParametersProvided)
            {
                Toast("Automatic call to: {0}", 15, false, init._autoCallPhonenumber ?? "");
                _automaticCallPlaced = true;
                // Started, not waited for; the handle is kept so that a later link can see the
                // set-up. The number is read here, before it is cleared below.
                _automaticCallSetUp = StartRoutine(PhoneNumberCall(init._autoCallPhonenumber ?? ""), nameof(PhoneNumberCall));
            }
            // Cleared whether the link was used, refused or came without launch parameters, so one
            // link leads to at most one attempt.
            init._autoCall = false;
            init._autoCallPhonenumber = init._autoCallTicketId = init._autoCallEmail = init._autoCallSource = "";
        }
        yield return null;
    }
}
