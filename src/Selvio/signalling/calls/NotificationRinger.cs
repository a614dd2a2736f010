/*
 * Rings the invited devices as a chain of short routines: StartRing resets the counter and starts
 * Ring, and a pass sends one request, waits, and starts the next pass, keeping its handle in
 * ringRoutineHandle. The shared action field decides what a pass asks for; once it is the hang-up,
 * the chain ends after that request. StopRing cuts the chain short and sends the hang-up itself.
 * Replies name declined invitations, which WithdrawDeclined passes to the session manager as quit
 * requests.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;

/// <summary>
/// While an outgoing call waits for the called party, asks the server every few seconds to ring the invited
/// devices, then hangs up; invitations the callee declined are withdrawn.
/// </summary>
public sealed class NotificationRinger : Behaviour
{
    public const long RINGFAILSAFETIMEOUT = 120000;

    public SessionManager? _sessionManager;
    public int ringCounter;
    public int ringStatusChecks = 9;
    public float ringStatusInterval = 5;
    public string action = CallAction.INCOMING;
    public long activesid;
    public Routine? ringRoutineHandle;
    public long lastRingTime;
    public readonly List<string> uninvited = new();

    /// <summary>The ring request's reply: answer tokens of declined invitations.</summary>
    public sealed class HangupResult : BinaryJsonBase
    {
        public string[]? hangupIds;
    }

    /// <summary>The same list as plain JSON.</summary>
    public sealed class HangupListJsonRoot
    {
        public string[]? hangupIds;
    }

    public void StartRing(long sid)
    {
        lastRingTime = UnixTime.Milliseconds();
        ringCounter = 0;
        action = CallAction.INCOMING;
        activesid = sid;
        if (ringRoutineHandle != null) StopRoutine(ringRoutineHandle);
        ringRoutineHandle = IsActiveAndEnabled ? StartRoutine(Ring(), nameof(Ring)) : null;
    }

    public void StopRing()
    {
        lastRingTime = UnixTime.Milliseconds();
        action = CallAction.HANGUP;
        if (ringRoutineHandle == null) return;
        // Read before the stop: if the chain had already ended by itself, no further hang-up is
        // sent.
        bool running = !ringRoutineHandle.IsDone;
        StopRoutine(ringRoutineHandle);
        ringRoutineHandle = null;
        // One more ring carries the hang-up at once.
        if (running && IsActiveAndEnabled) StartRoutine(Ring(), nameof(Ring));
    }

    /// <summary>
    /// Runs on pausing and on resuming alike; with no ring started it only updates the time and the
    /// action.
    /// </summary>
    protected override void OnApplicationPause(bool paused) => StopRing();

    /// <summary>The ring request's address; the hang-up address travels Base64-coded and escaped for the query.</summary>
    public string RingUrl()
    {
        var url = new StringBuilder(InitializationManager._binaryPath)
            .Append("/notification/ring?action=").Append(action)
            .Append("&ringcounter=").Append(ringCounter.ToString(CultureInfo.InvariantCulture))
            .Append("&sid=").Append(activesid.ToString(CultureInfo.InvariantCulture));
        if (action != CallAction.HANGUP)
        {
            string hangup = Convert.ToBase64String(Encoding.UTF8.GetBytes(InitializationManager._binaryPath + "/notification/hangup?answertoken="));
            url.Append("&hanguptokenurl=").Append(Uri.EscapeDataString(hangup));
        }
        return url.ToString();
    }

    private IEnumerator Ring()
    {
        var current = Selvio.wsSesMngr?.currentSession;
        // Another user in the session ends the ringing without a hang-up request. The first pass,
        // with counter 0, is exempt, so a user added to a running group call is still rung once.
        if (current != null && current.sessionid != -1 && current.OneOtherUserActiveOrInactive() &&
            action != CallAction.HANGUP && ringCounter != 0) yield break;
        // Passes normally follow each other by about ringStatusInterval seconds; a gap of over two
        // minutes, as after a suspended app, ends the chain without a request.
        if (UnixTime.Milliseconds() - lastRingTime > RINGFAILSAFETIMEOUT) yield break;

        lastRingTime = UnixTime.Milliseconds();
        var request = new QOVHTTPRequest(RingUrl(), true, false);
        yield return request;
        var reply = EndpointResultHandler.GetResponseBinaryJson<HangupResult>(request, ErrorGroups.NOTIFICATION);
        if (reply == null) yield break;
        if (reply.error == null) WithdrawDeclined(reply.hangupIds);
        ringCounter++;
        if (action == CallAction.HANGUP) yield break;
        // With 9 checks, counters 0 to 8 go out as incoming; the ninth pass raises the counter to
        // 9 and switches the action, so the tenth request, one interval later, carries the
        // hang-up.
        if (ringCounter >= ringStatusChecks) action = CallAction.HANGUP;
        yield return new WaitSeconds(ringStatusInterval);
        ringRoutineHandle = StartRoutine(Ring(), nameof(Ring));
    }

    private void WithdrawDeclined(string[]? hangupIds)
    {
        if (hangupIds == null) return;
        var session = Selvio.wsSesMngr?.currentSession;
        foreach (var token in hangupIds)
        {
            if (token == null || uninvited.Contains(token) || session == null) continue;
            long userId = session.UserIdWithAnswerToken(token);
            // Only a token whose user is found is recorded in uninvited; an unknown one is looked
            // up again if a later reply repeats it.
            if (userId <= 0) continue;
            uninvited.Add(token);
            var manager = _sessionManager;
            if (manager != null && manager.IsActiveAndEnabled)
                manager.StartRoutine(manager.QuitCallUninviteWithStateAdded(userId, null), nameof(SessionManager.QuitCallUninviteWithStateAdded));
        }
    }

    public static string[]? ExtractHangupList(string json)
    {
        try
        {
            return JsonSerializer.Deserialize<HangupListJsonRoot>(json, BinaryJsonParser.Options)?.hangupIds;
        }
        catch (Exception)
        {
            return null;
        }
    }
}
