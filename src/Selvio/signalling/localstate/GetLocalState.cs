/*
 * Keeps this device's contexts in step with the shared call state through a chain of routines.
 * ReadLoop starts ReadLocalState whenever readStateAvailable is open; a usable reply is stored and
 * handed to SelectLocalState, which steps through ApplySteps and, for the provider's entry,
 * ApplyProviderEntry. Reading and applying are separate routines, so a new read may begin while a
 * state is still being applied. The timestamps shared with SetLocalState decide what the next
 * request asks for and whether a reply is applied, and the two full-update flags override that
 * when a complete state is needed.
 */
using System.Collections;
using System.Globalization;
using Engine;

/// <summary>
/// Reads the merged call state over and over ("/localstate/read") and applies what the context provider's
/// entry says to this session's contexts. Only entries of devices that take part in the session are applied,
/// and a pause asked for remotely goes through the context's privacy check.
/// </summary>
public sealed class GetLocalState : Behaviour
{
    /// <summary>
    /// In milliseconds, measured against UnixTime.Milliseconds, whereas NoReplyWait is handed to
    /// WaitSeconds.
    /// </summary>
    public const int WATCHDOG_PERIOD = 30000;
    private const float NoReplyWait = 10f;

    public SetLocalState? setLocalState;
    public WorkspaceSession? mySession;
    /// <summary>
    /// The gate for reading: shut by ReadLoop before it starts a read, opened again when that read
    /// ends or the watchdog gives up on it.
    /// </summary>
    public bool readStateAvailable = true;
    /// <summary>
    /// Asks the next read to request the state from timestamp 0 instead of from the last one seen.
    /// </summary>
    public bool forceFullContextUpdate;
    /// <summary>
    /// A full state has been requested but not yet taken in; until then a reply is accepted even if
    /// its timestamp is not newer.
    /// </summary>
    public bool pendingForceFullContextUpdate;
    /// <summary>
    /// The value -1 means that no state has been applied yet, in which case the first reply is
    /// accepted whatever its timestamp.
    /// </summary>
    public long lastProcessedCommonTimestamp = -1;
    public long localStateWatchdogTime;
    /// <summary>
    /// The latest reply received, whether or not it gets applied; lastLocalStateContainer holds the
    /// latest one accepted.
    /// </summary>
    public LocalStateContainer? readLocalStateContainer;
    public LocalStateContainer? lastLocalStateContainer;
    public bool initialStateRead;
    public Routine? readLoopHandle;

    /// <summary>Why the last read or apply failed, for the log and for tests; null after a good one.</summary>
    public string? lastReadProblem;

    private WorkspaceContextManager? Contexts => mySession?.contextManager;

    protected override void OnActivate()
    {
        // A gate left shut by an earlier activation would block reading until the watchdog opened
        // it, and that happens only during a call.
        readStateAvailable = true;
        forceFullContextUpdate = true;
        initialStateRead = false;
        // The earlier loop is stopped first, so that two loops do not share the gate and the
        // watchdog time.
        StopRoutine(readLoopHandle);
        readLoopHandle = StartRoutine(ReadLoop());
    }

    private IEnumerator ReadLoop()
    {
        while (true)
        {
            // For example, a read begun at 1,000,000 is given up on from 1,030,001, when the
            // difference first exceeds 30,000. Outside a call a long read is left alone.
            if (InitializationManager._isCall && UnixTime.Milliseconds() - localStateWatchdogTime > WATCHDOG_PERIOD)
            {
                // A read that hangs is given up on and a new one started beside it.
                readStateAvailable = true;
                localStateWatchdogTime = UnixTime.Milliseconds();
            }
            if (readStateAvailable)
            {
                // Shut before the start: if the read were to finish inside StartRoutine, its own
                // finally would open the gate, and shutting it afterwards would undo that.
                readStateAvailable = false;
                try
                {
                    StartRoutine(ReadLocalState());
                }
                catch (Exception)
                {
                    // If starting fails, the read's finally cannot be relied on to have run, so
                    // the gate is opened here and the next pass tries again.
                    readStateAvailable = true;
                }
            }
            yield return null;
        }
    }

    public IEnumerator ReadLocalState()
    {
        try
        {
            // Stamped at the start of each read, so the watchdog measures the whole read including
            // its retries and waits.
            localStateWatchdogTime = UnixTime.Milliseconds();
            long since;
            // The wish is turned into the pending flag when the request is made, so a new wish
            // raised during this read is kept for the next one.
            if (forceFullContextUpdate)
            {
                forceFullContextUpdate = false;
                pendingForceFullContextUpdate = true;
                since = 0;
            }
            else since = setLocalState?.localStateServerTimestamp ?? 0;
            // Built once, so the retries below repeat the same question even if the sender's
            // timestamp moves meanwhile.
            string url = InitializationManager._binaryPath + "/localstate/read?timestamp=" + since.ToString(CultureInfo.InvariantCulture);

            for (int k = 0; k < InitializationManager._maximumRequestRetryCount; k++)
            {
                var request = new QOVHTTPRequest(url, true, false);
                yield return request;
                var reply = EndpointResultHandler.GetResponseBinaryJson<LocalStateContainer>(request, ErrorGroups.LOCALSTATE);
                if (reply == null)
                {
                    Problem("Call state not read: no readable reply");
                    // This wait lies inside the try, so the gate stays shut for its length; that
                    // is what spaces out the reads after a failure.
                    yield return new WaitSeconds(NoReplyWait);
                    yield break;
                }
                if (reply.error == null)
                {
                    readLocalStateContainer = reply;
                    // Applied in a routine of its own: this read ends at once and opens the gate
                    // without waiting for the contexts to be updated.
                    StartRoutine(SelectLocalState());
                    yield break;
                }
                // NULL_RESPONSE is the one error code that is retried within this read; another
                // code ends it.
                if (reply.error.errorcode != (int)LocalStateErrorCodes.NULL_RESPONSE)
                {
                    // Backed off as an unreadable reply is: a server that keeps answering with an error is not
                    // asked again at once, frame after frame.
                    Problem("Call state not read: error " + reply.error.errorcode);
                    yield return new WaitSeconds(NoReplyWait);
                    yield break;
                }
                yield return new WaitSeconds(InitializationManager._defaultRetryWait);
            }
            // With a limit of 3 this is reached after three requests, each followed by the retry
            // wait, so no further wait is added.
            Problem("Call state not read: no answer after " + InitializationManager._maximumRequestRetryCount + " requests");
        }
        finally
        {
            // Runs on every way out, including the early yield breaks and an exception; without it
            // the loop would stall until the watchdog stepped in.
            readStateAvailable = true;
        }
    }

    private void Problem(string text)
    {
        lastReadProblem = text;
        Debug.LogWarning(text);
    }

    /// <summary>Applies the state just read; a malformed state is reported and skipped, the call goes on.</summary>
    public IEnumerator SelectLocalState()
    {
        // Held locally because a newer read may replace the field while this state is still being
        // applied.
        var r = readLocalStateContainer;
        var steps = ApplySteps(r);
        while (true)
        {
            object? current;
            // C# does not allow a yield return inside a try that has a catch. The steps are
            // therefore advanced by hand here, and the value is yielded after the block.
            try
            {
                if (!steps.MoveNext()) break;
                current = steps.Current;
            }
            catch (Exception e)
            {
                Problem("Call state not applied: " + e.Message);
                yield break;
            }
            yield return current;
        }
    }

    private IEnumerator ApplySteps(LocalStateContainer? r)
    {
        var contexts = Contexts;
        var sender = setLocalState;
        if (r == null || contexts == null || sender == null) yield break;
        // Thrown before anything is recorded, so such a reply does not move the timestamps;
        // SelectLocalState catches and reports it.
        if (r.individual == null || r.common == null) throw new InvalidDataException("the state has no entries");

        // An equal timestamp would normally mean nothing new. The reply is still applied if its
        // content differs from the last accepted one or the focused context has drifted from it.
        bool discrepancy = lastLocalStateContainer != null && lastLocalStateContainer.timestamp == r.timestamp &&
                           (!lastLocalStateContainer.Equals(r) || CheckFocusedContextDiscrepancy(r));
        bool first = lastProcessedCommonTimestamp == -1;
        // While this device waits for its own update to come back, older states must not undo it:
        // with a minimum of 500, a reply at 480 is not newer and one at 500 is. A minimum of 0
        // means it is not known yet, and nothing counts as newer.
        bool newer = sender.expectingMyLocalStateUpdateToReturn
            ? sender.expectedMinimumLocalStateUpdateTimestamp != 0 && r.timestamp >= sender.expectedMinimumLocalStateUpdateTimestamp
            : r.timestamp > lastProcessedCommonTimestamp || pendingForceFullContextUpdate;
        if (!discrepancy && !first && !newer) yield break;

        // The wait for the own update ends with the accepted reply that reaches the minimum; a
        // first apply leaves it in force.
        if (sender.expectingMyLocalStateUpdateToReturn && !first && r.timestamp >= sender.expectedMinimumLocalStateUpdateTimestamp)
        {
            sender.expectingMyLocalStateUpdateToReturn = false;
            sender.expectedMinimumLocalStateUpdateTimestamp = 0;
        }
        // Recorded before the entries are applied, so a state that fails halfway counts as
        // processed and the next read asks from its timestamp on.
        sender.localStateServerTimestamp = r.timestamp;
        lastLocalStateContainer = r;
        // After the first apply the flag stays set, unless an applied still clears it, so the next
        // reply is taken even with an unchanged timestamp.
        if (!first) pendingForceFullContextUpdate = false;
        lastProcessedCommonTimestamp = r.timestamp;
        lastReadProblem = null;

        // Zero or less means no provider. That passes the membership test, so the change to having
        // none is handed on, but no entry is applied for it.
        long provider = r.common.contextproviderid;
        // A provider outside the session is not taken, and nothing of its entry is applied.
        bool providerIsMember = provider <= 0 || LocalStateMembership.IsMember(mySession, provider);
        if (!providerIsMember) Debug.LogWarning("Call state names a provider outside the session; ignored");
        // Interlocked.Read reads the 64-bit id in one piece, which a plain read does not guarantee
        // in a 32-bit process.
        if (providerIsMember && provider != Interlocked.Read(ref contexts.m_contextProviderDeviceid))
            contexts.ModifyContextProviderFromRemote(provider);

        if (providerIsMember && provider > 0)
        {
            var mode = provider == InitializationManager._deviceId ? ContextMode.Sharing : ContextMode.Viewing;
            foreach (var entry in r.individual)
            {
                // With provider 7 and entries for devices 5 and 7, only the entry of 7 is applied.
                if (entry == null || entry.deviceid != provider) continue;
                // Stepped here rather than as a nested routine, so a malformed entry fails this apply only.
                var steps = ApplyProviderEntry(r, entry, contexts, mode);
                while (steps.MoveNext()) yield return steps.Current;
            }
        }

        // Reached without a provider too, but not when an entry throws, so a failed first apply
        // leaves it false.
        initialStateRead = true;
        contexts.focusedContext?.LocalStateUpdateRead();
    }

    /// <summary>
    /// Applies one entry in a fixed order: focus, then quality, zoom and flashlight, then the pause
    /// with its still, then the selected still. A throw in between leaves the earlier steps
    /// applied.
    /// </summary>
    private IEnumerator ApplyProviderEntry(LocalStateContainer r, LocalStateIndividual entry, WorkspaceContextManager contexts, ContextMode mode)
    {
        if (contexts.focusedContext == null || contexts.focusedContext.contextId != entry.selectedcontextid)
        {
            contexts.FindOrCreateContext(entry.selectedcontextid, entry.deviceid, (ContextType)entry.selectedcontexttype,
                entry.selectedcontextmetavalue, mode);
            contexts.FocusContext(entry.selectedcontextid);
        }

        if (entry.selectedcontextid != 0)
        {
            var selected = Need(contexts.FindOrCreateContext(entry.selectedcontextid, entry.deviceid,
                (ContextType)entry.selectedcontexttype, entry.selectedcontextmetavalue, mode));
            // Evaluated after the focus may have moved above. The levels are applied only while
            // the focused context is the one the entry names, and each only where it differs, so
            // an unchanged level causes no update.
            bool focusedMatches = contexts.focusedContext?.contextId == entry.focusedcontextid;
            bool sharing = selected.contextMode == ContextMode.Sharing;
            if (focusedMatches && selected.qualitylevel != entry.qualitylevel)
            {
                if (sharing) contexts.UpdateMyQualityStateByOtherDevice(entry.qualitylevel);
                else contexts.UpdateOtherQualityStateByOtherDevice(entry.qualitylevel);
            }
            if (focusedMatches && selected.zoomlevel != entry.zoomlevel)
            {
                if (sharing) contexts.UpdateMyZoomStateByOtherDevice(entry.zoomlevel);
                else contexts.UpdateOtherZoomStateByOtherDevice(entry.zoomlevel);
            }
            if (focusedMatches && selected.flashlightlevel != entry.flashlightlevel)
            {
                if (sharing) contexts.UpdateMyFlashlightStateByOtherDevice(entry.flashlightlevel);
                else contexts.UpdateOtherFlashlightStateByOtherDevice(entry.flashlightlevel);
            }
        }

        if (entry.pausedcontextid != 0)
        {
            var paused = Need(contexts.FindOrCreateContext(entry.pausedcontextid, entry.deviceid,
                (ContextType)entry.pausedcontexttype, entry.pausedcontextmetavalue, mode));
            var type = (ContextType)entry.pausedcontexttype;
            // The pause is compared with the focused context's, a missing one counting as not
            // paused, so a state repeating the same pause does nothing here.
            if (entry.pausedcontextframenumber != 0 && type is not (ContextType.Invalid or ContextType.None) &&
                entry.ispaused != (contexts.focusedContext?.paused ?? false))
            {
                if (paused.contextMode == ContextMode.Sharing) paused.SetMyPauseWithPrivacyCheck(entry.ispaused);
                else paused.SetOtherParticipantPause(entry.ispaused);
                contexts.UpdateRemotePauseState();
            }
            // Ids 0 and 1 take no still. For others a named and attached still is read; if none is
            // named and the frame number differs from the focused one, a full state is requested
            // so that the still can come with it.
            if (entry.ispaused && entry.pausedcontextid is not (0 or 1))
            {
                if (entry.binaryName != null && entry.binaryName == SetLocalState.PausedContextContent &&
                    r.GetBinaryByName(entry.binaryName) != null)
                {
                    var still = ReadStill(r, entry.binaryName);
                    // A still recorded for another context is dropped without an error, and the
                    // pending flag stays as it was.
                    if (still.contextId == entry.pausedcontextid)
                    {
                        SetContextData(still, paused);
                        yield return null;
                        // The picture has arrived, so the full request is fulfilled; this also
                        // covers the first apply, where ApplySteps leaves the flag set.
                        pendingForceFullContextUpdate = false;
                    }
                }
                else if (entry.binaryName == null && contexts.focusedContext?.currentFrameNumber != entry.pausedcontextframenumber)
                    forceFullContextUpdate = true;
            }
        }

        // Works as for the paused still, with two differences: the entry must announce a binary
        // exchange, and a full state is requested only if the selected context is also the focused
        // one.
        if (entry.selectedcontextid != 0 && entry.binaryexchange)
        {
            var selected = Need(contexts.FindOrCreateContext(entry.selectedcontextid, entry.deviceid,
                (ContextType)entry.selectedcontexttype, entry.selectedcontextmetavalue, mode));
            if (entry.binaryName != null && entry.binaryName == SetLocalState.SelectedContextContent &&
                r.GetBinaryByName(entry.binaryName) != null)
            {
                var still = ReadStill(r, entry.binaryName);
                if (still.contextId == entry.selectedcontextid)
                {
                    SetContextData(still, selected);
                    yield return null;
                    pendingForceFullContextUpdate = false;
                }
            }
            else if (entry.binaryName == null && selected == contexts.focusedContext &&
                     selected.currentFrameNumber != entry.selectedcontextframenumber)
                forceFullContextUpdate = true;
        }
    }

    /// <summary>
    /// Turns a context that could not be found or created into an exception, which ends this apply
    /// with a reported problem instead of a null reference later on.
    /// </summary>
    private static WorkspaceContext Need(WorkspaceContext? context) =>
        context ?? throw new InvalidDataException("the provider's device is not in the session");

    /// <summary>The attachment as a context record; its pooled buffer goes back to the pool here.</summary>
    private static ContextContainer ReadStill(LocalStateContainer r, string name)
    {
        // The caller must have checked that an attachment of this name exists.
        var item = r.GetBinaryByName(name)!.GetBinaryAsByteBufferItem();
        try
        {
            if (item.buffer == null || item.Length == 0) throw new InvalidDataException("the attached still is empty");
            return BinaryJsonParser.FromBinaryJSON<ContextContainer>(item.SafeCopy());
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            // Parser failures are rewrapped to name the still as the cause; the filter above lets
            // the empty-still exception through with its own message.
            throw new InvalidDataException("the attached still is not a context record: " + e.Message, e);
        }
        finally
        {
            if (item.buffer != null) item.ReleaseToReuse();
        }
    }

    /// <summary>True when the focused context no longer matches what the provider's entry says.</summary>
    public bool CheckFocusedContextDiscrepancy(LocalStateContainer r)
    {
        // While the own update is outstanding, a difference from an older reply is expected and
        // does not count as a discrepancy.
        var sender = setLocalState;
        if (sender != null && sender.expectingMyLocalStateUpdateToReturn &&
            (r.timestamp < sender.expectedMinimumLocalStateUpdateTimestamp || sender.expectedMinimumLocalStateUpdateTimestamp == 0))
            return false;
        var focused = Contexts?.focusedContext;
        if (focused == null) return false;
        long provider = r.common?.contextproviderid ?? -1;
        // A focused context owned by a device other than the provider is a discrepancy in itself,
        // whatever the entries say.
        if (focused.ownerDeviceId != provider) return true;
        LocalStateIndividual? entry = null;
        if (r.individual != null)
            foreach (var e in r.individual)
                if (e != null && e.deviceid == focused.ownerDeviceId) entry = e;
        // Without an entry for the owner there is nothing to compare with, so no discrepancy is
        // claimed.
        if (entry == null) return false;
        return focused.paused != entry.ispaused || focused.contextId != entry.focusedcontextid ||
               focused.contextMetaValue != entry.focusedcontextmetavalue || (int)focused.contextType != entry.focusedcontexttype;
    }

    /// <summary>
    /// Shows a received still in its context. The id, the image and the provider are checked before
    /// anything changes, so a refused record leaves the context as it was.
    /// </summary>
    public void SetContextData(ContextContainer contextContainer, WorkspaceContext context)
    {
        if (contextContainer.contextId != context.contextId || !contextContainer.HasAttachment("image")) return;
        // Only the context's provider may change what it shows.
        if (contextContainer.providerId != context.ownerDeviceId) return;
        var image = contextContainer.GetImage();
        // An empty image is released here, before the depth is fetched, so the early return leaves
        // no second buffer behind. A filled one is passed to the display manager and not released
        // here.
        if (image.buffer == null || image.Length == 0)
        {
            if (image.buffer != null) image.ReleaseToReuse();
            return;
        }
        var depth = contextContainer.HasAttachment("depth") ? contextContainer.GetDepth() : default;
        context.backgroundDisplayManager.SetPausedOrViewBinary(image, depth, contextContainer.backgroundMetadata, "GetLocalState");
        context.SetImageVisible();
        if (contextContainer.HasAttachment("scene"))
        {
            var scene = contextContainer.GetScene();
            try
            {
                if (scene.buffer != null && scene.Length > 0 && context.scene?.sceneManager is { } sceneManager)
                    sceneManager.ReadInboundSceneData(scene.SafeCopy(), false, context.scene);
            }
            catch (Exception e)
            {
                // A scene the manager cannot read leaves the still as it is.
                Debug.LogWarning("Call state still's scene not applied: " + e.Message);
            }
            finally
            {
                if (scene.buffer != null) scene.ReleaseToReuse();
            }
        }
        context.contextType = (ContextType)contextContainer.contextType;
        // ApplyProviderEntry compares this number with the entry's; recording it keeps the same
        // still from being requested again. It is reached even when the scene could not be read.
        context.currentFrameNumber = contextContainer.frameNumber;
        context.contextMetaValue = contextContainer.contextMetaValue;
    }
}
