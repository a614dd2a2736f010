using System.Collections;
using Engine;

public sealed partial class SessionManager
{
    public const string SessionsAndMembersPath = "/sessionmanager/sessionsandmembers";

    // Set when the last reply was not a usable session list; the poll keeps the current state and asks again.
    private bool _lastReplyIgnored;

    /// <summary>One poll of the user's sessions, followed by the transition it leads to.</summary>
    public IEnumerator CheckSessionState()
    {
        int k = 0;
        while (true)
        {
            var request = new QOVHTTPRequest(InitializationManager._binaryPath + SessionsAndMembersPath, true, false);
            yield return request;
            var reply = EndpointResultHandler.GetResponseBinaryJson<SessionState>(request, ErrorGroups.SESSIONMANAGER);
            if (reply == null) yield break;
            if (reply.error == null)
            {
                yield return ParseSessionState(reply);
                if (!_lastReplyIgnored) yield break;
                // An unusable list says nothing about the calls: keep them and ask again within the retry budget.
                yield return new WaitSeconds(InitializationManager._defaultRetryWait);
                if (++k < InitializationManager._maximumRequestRetryCount) continue;
                yield break;
            }
            if (reply.error.errorcode != 0) yield break;
            yield return new WaitSeconds(InitializationManager._defaultRetryWait);
            if (++k < InitializationManager._maximumRequestRetryCount) continue;
            yield return new WaitSeconds(5);
            Recovery?.StartRoutine(Recovery.ReloginOnRecoverableNetworkError(), nameof(ProtocolError.ReloginOnRecoverableNetworkError));
            yield break;
        }
    }

    /// <summary>Classifies the received sessions for this device, then selects one and carries out its transition.</summary>
    public IEnumerator ParseSessionState(SessionState receivedServerSessionState)
    {
        _lastReplyIgnored = false;
        var received = receivedServerSessionState.session;
        bool empty = received != null && received.Count == 0;
        if (!empty && !receivedServerSessionState.IsValid())
        {
            // A reply missing what the classification needs must not end a running call: it is left unapplied.
            _lastReplyIgnored = true;
            yield break;
        }

        if (parsedServerSessionState != null) parsedServerSessionState.session!.Clear();
        else parsedServerSessionState = new SessionState();

        if (!empty) Classify(received!, parsedServerSessionState.session!);
        yield return SelectSession();
    }

    /// <summary>Classifies in list order; the first session that cannot be classified ends the classification.</summary>
    private static void Classify(List<Session> received, List<Session> parsed)
    {
        long myUserId = MyUserId, thisDevice = InitializationManager._deviceId;
        try
        {
            foreach (var session in received)
            {
                if (!session.UserIsInSession(myUserId)) return;
                var type = SessionDeviceCounters.Count(session, myUserId, thisDevice).Classify();
                if (type == null) return;
                parsed.Add(new Session(session, type.Value));
            }
        }
        catch (Exception)
        {
            // The sessions classified so far stay.
        }
    }

    /// <summary>Picks the session that matters now and carries out the transition to it.</summary>
    public IEnumerator SelectSession()
    {
        var candidate = new Session();
        var result = new Session();
        var parsed = parsedServerSessionState?.session;
        if (parsed != null)
        {
            var current = CurrentSession;
            if (!CurrentIsDefault && current != null)
            {
                var same = parsed.FirstOrDefault(s => s != null && s.sessionid == current.sessionid);
                if (same != null) candidate = same;
            }
            foreach (var type in new[] { SessionType.ongoing, SessionType.outgoing, SessionType.blocking, SessionType.incoming, SessionType.holding })
                candidate = FindHighestPrioritySession(new SessionState(parsed.Where(s => s != null && s.sessiontype == type).ToList()), candidate);
            if (candidate.sessionid == -1)
                candidate = FindHighestPrioritySession(new SessionState(parsed.Where(s => s != null && s.sessiontype == SessionType.closing).ToList()), candidate);
            if (candidate.sessionid != -1) result = candidate;
        }

        if (result.sessionid != -1 && result.operationalunit != LoginManager._currentOperationalUnit &&
            result.sessiontype is SessionType.outgoing or SessionType.incoming or SessionType.ongoing)
            result.sessiontype = SessionType.relocating;

        sessionIdToAcceptOrReject = result.sessionid;
        yield return ParseSessionTransition(result);
    }

    /// <summary>
    /// One step of the priority search: the first session met becomes the candidate; a different session met
    /// after a candidate exists is returned marked as to be discarded, and passes every later step unchanged.
    /// </summary>
    public Session FindHighestPrioritySession(SessionState serverSessionState, Session inspectedSession)
    {
        var list = serverSessionState.session;
        if (list == null || list.Count == 0 || inspectedSession.sessiontype == SessionType.discarding) return inspectedSession;
        foreach (var entry in list)
        {
            if (entry == null) continue;
            if (inspectedSession.sessionid != -1 && !inspectedSession.Equals(entry))
            {
                entry.sessiontype = SessionType.discarding;
                return entry;
            }
            inspectedSession = entry;
        }
        return inspectedSession;
    }

    public IEnumerator ParseSessionTransition(Session deviceNewSession)
    {
        var transition = SessionTransitionTable.Lookup(CurrentType, deviceNewSession.sessiontype);
        yield return ExecuteSessionTransition(deviceNewSession, transition);
    }
}
