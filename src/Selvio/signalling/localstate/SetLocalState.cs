/*
 * Turns a user action into one container and posts it until the server answers. Each public
 * command method hands a callback to Build, which fills this device's status entry, lets the
 * callback add the command, and starts UpdateLocalState as a routine in place of the previous one.
 * UpdateLocalState serialises the container once and retries while the call lasts, and
 * HandleResponse then compares the reply's timestamp with the one sent and with the reader's
 * progress. The timestamp fields and the expecting flag are shared by these steps, so they
 * describe one update at a time.
 */
using System.Collections;
using Engine;

/// <summary>
/// Sends this device's call state and its commands to the other participants ("/localstate/update"). Each
/// update carries the last server timestamp this device knows; the reply's new timestamp tells the session's
/// reader when this device's own update will show in what it reads, so it can skip its own stale echoes.
/// </summary>
public sealed class SetLocalState : Behaviour
{
    public const string PausedContextContent = "pausedcontextcontent";
    public const string SelectedContextContent = "selectedcontextcontent";

    public WorkspaceSession? mySession;
    public Routine? updateRoutineHandle;
    public long localStateServerTimestamp;
    /// <summary>
    /// Copy of the timestamp put in the latest container; HandleResponse compares the reply with it
    /// to see whether the server's time moved on.
    /// </summary>
    public long timestampSentToServer;
    /// <summary>
    /// The server timestamp the reader has to reach before this device's update counts as seen; 0
    /// means none is awaited.
    /// </summary>
    public long expectedMinimumLocalStateUpdateTimestamp;
    public bool expectingMyLocalStateUpdateToReturn;

    private WorkspaceContextManager? Contexts => mySession?.contextManager;

    private GetLocalState? Reader => mySession?.onlineResources?.getLocalState;

    protected override void OnDeactivate()
    {
        expectingMyLocalStateUpdateToReturn = false;
        // The first update after reactivation then carries 0 rather than a timestamp known from
        // before.
        localStateServerTimestamp = 0;
        // A minimum left from before would let a state read before this device's next update count as
        // its echo, and undo the command just given.
        expectedMinimumLocalStateUpdateTimestamp = 0;
    }

    public bool CheckEnabledAndNotOffline()
    {
        // The manager's current session wins over mySession, so a true result does not prove that
        // mySession is set; Build checks that separately.
        var session = Selvio.wsSesMngr?.currentSession ?? mySession;
        return Owner.ActiveInHierarchy && session != null && session.IsOnlineSession();
    }

    /// <summary>
    /// Needs no command entry, since the provider id sits in the common part. The other commands
    /// leave that id at its default of -1.
    /// </summary>
    public void SetContextProvider(long deviceid) =>
        Build(alwaysOne: true, (container, _) => container.common!.contextproviderid = deviceid);

    /// <summary>
    /// The level is requested from the device that owns the focused context, which may be another
    /// participant. The zoom and flashlight commands below follow the same pattern.
    /// </summary>
    public void ConstructLocalStateQuality(int qualityLevel) => Build(false, (_, command) =>
    {
        AddressToFocused(command);
        command.qualitycommand = true;
        command.qualitylevel = qualityLevel;
    });

    public void ConstructLocalStateZoom(int zoomLevel) => Build(false, (_, command) =>
    {
        AddressToFocused(command);
        command.zoomcommand = true;
        command.zoomlevel = zoomLevel;
    });

    public void ConstructLocalStateFlashlight(int flashlightLevel) => Build(false, (_, command) =>
    {
        AddressToFocused(command);
        command.flashlightcommand = true;
        command.flashlightlevel = flashlightLevel;
    });

    public void ConstructLocalStatePause(bool pauseCommand, bool unpauseCommand) => Build(false, (container, command) =>
    {
        // Leaves only the callback: Build still sends the update with the status entry filled.
        if (!pauseCommand && !unpauseCommand) return;
        var focused = Contexts?.focusedContext;
        command.binaryName = null;
        if (focused != null)
        {
            command.deviceid = focused.ownerDeviceId;
            FillPaused(command, focused);
        }
        command.pausecommand = pauseCommand;
        command.unpausecommand = unpauseCommand;
        command.selectionupdatecommand = true;
        // Only a pause carries a still; an unpause needs just the flags and the context fields.
        if (pauseCommand && focused != null)
            SetBinary(container, PausedContextContent, focused, focused.backgroundDisplayManager.pauseAndViewContextImage, command);
    });

    /// <summary>
    /// Status and command share one entry here, so the owner's device id replaces this device's
    /// own, and the paused fields, filled from the focused context, are overwritten with the
    /// selected one.
    /// </summary>
    public void ConstructLocalStateSelectionUpdate() => Build(alwaysOne: true, (container, entry) =>
    {
        var selected = Contexts?.SelectedContext;
        // With nothing selected the update still goes out, as a plain status.
        if (selected == null) return;
        entry.binaryName = null;
        entry.deviceid = selected.ownerDeviceId;
        FillPaused(entry, selected);
        entry.pausecommand = selected.paused;
        entry.unpausecommand = !selected.paused;
        entry.selectionupdatecommand = true;
        // A paused context sends its paused still and turns binary exchange off. A running one
        // sends its selected still, and only if it transfers by binary exchange.
        if (selected.paused)
        {
            entry.binaryexchange = false;
            SetBinary(container, PausedContextContent, selected, selected.backgroundDisplayManager.pauseAndViewContextImage, entry);
        }
        else if (selected.transferViaBinaryExchange)
        {
            entry.binaryexchange = true;
            SetBinary(container, SelectedContextContent, selected, selected.backgroundDisplayManager.selectedContextImage, entry);
        }
    });

    /// <summary>The common steps of every command: status entry, the command's entry, then the update.</summary>
    private void Build(bool alwaysOne, Action<LocalStateContainer, LocalStateIndividual> fillCommand)
    {
        try
        {
            // Offline, inactive or without a session the command is dropped silently, not queued.
            if (!CheckEnabledAndNotOffline() || mySession == null) return;
            bool provider = Contexts?.isContextProvider() ?? false;
            // With one entry, index 0 and ^1 are the same object, so status and command merge.
            // Otherwise entry 0 is the status and entry 1 the command: a zoom sent by a device
            // that is not the provider has two entries, the same zoom from the provider has one.
            var container = new LocalStateContainer(alwaysOne || provider ? 1 : 2)
            {
                sessionid = mySession.sessionid,
                timestamp = localStateServerTimestamp,
            };
            timestampSentToServer = localStateServerTimestamp;
            // The status has to be filled before the command. In a shared entry the command
            // overwrites it: if the selected context is at zoom 2 and the command asks for 5, 5 is
            // sent; in the reverse order 2 would replace it.
            FillMyIndividualStatusUpdate(container.individual![0]!);
            fillCommand(container, container.individual[^1]!);
            if (!IsActiveAndEnabled) return;
            // Only the newest update keeps running. An older one still waiting or retrying ends
            // here, and its reply is no longer handled.
            StopRoutine(updateRoutineHandle);
            updateRoutineHandle = StartRoutine(UpdateLocalState(container));
        }
        catch (Exception e)
        {
            Debug.LogWarning("Call state update not built: " + e.Message);
        }
    }

    /// <summary>
    /// With nothing focused the entry keeps its device id: this device's own in a shared entry, -1
    /// in a separate command entry.
    /// </summary>
    private void AddressToFocused(LocalStateIndividual command)
    {
        var focused = Contexts?.focusedContext;
        if (focused == null) return;
        command.deviceid = focused.ownerDeviceId;
        command.focusedcontextid = focused.contextId;
    }

    /// <summary>
    /// Copies the given context whether or not it is paused; the pause and unpause flags, set by
    /// the callers, tell what is meant.
    /// </summary>
    private static void FillPaused(LocalStateIndividual entry, WorkspaceContext context)
    {
        entry.pausedcontextid = context.contextId;
        entry.pausedcontexttype = (int)context.contextType;
        entry.pausedcontextframenumber = context.currentFrameNumber;
        entry.pausedcontextmetavalue = context.contextMetaValue;
    }

    /// <summary>
    /// Describes what this device looks at now. Without a focused or selected context the matching
    /// fields keep their defaults.
    /// </summary>
    public void FillMyIndividualStatusUpdate(LocalStateIndividual entry)
    {
        entry.statusupdate = true;
        entry.deviceid = InitializationManager._deviceId;
        var contexts = Contexts;
        var focused = contexts?.focusedContext;
        if (focused != null)
        {
            FillPaused(entry, focused);
            entry.focusedcontextid = focused.contextId;
            entry.focusedcontexttype = (int)focused.contextType;
            entry.focusedcontextframenumber = focused.currentFrameNumber;
            entry.focusedcontextmetavalue = focused.contextMetaValue;
        }
        var selected = contexts?.SelectedContext;
        if (selected != null)
        {
            entry.selectedcontextid = contexts!.selectedContextId;
            entry.selectedcontexttype = (int)selected.contextType;
            entry.selectedcontextframenumber = selected.currentFrameNumber;
            entry.selectedcontextmetavalue = selected.contextMetaValue;
            // The levels come from the selected context, not the focused one, though commands are
            // addressed through the focused one.
            entry.qualitylevel = selected.qualitylevel;
            entry.zoomlevel = selected.zoomlevel;
            entry.flashlightlevel = selected.flashlightlevel;
            // For a paused context the flag stays false, in line with the selection update, which
            // turns it off for paused contexts.
            if (!selected.paused) entry.binaryexchange = selected.transferViaBinaryExchange;
        }
    }

    /// <summary>Attaches a still of the context; without one the update simply goes without it.</summary>
    public void SetBinary(LocalStateContainer container, string name, WorkspaceContext context, ContextBackgroundImage still,
        LocalStateIndividual entry)
    {
        try
        {
            if (!still.HasImage()) return;
            var record = new ContextContainer
            {
                contextId = context.contextId,
                contextType = (int)context.contextType,
                contextMetaValue = context.contextMetaValue,
                providerId = context.ownerDeviceId,
                frameNumber = context.currentFrameNumber,
                // The still's own metadata; a copy of the context's scene record (this context's scene only).
                backgroundMetadata = still.metadata,
                trackingMetadata = context.trackingMetadata,
                sceneMetadata = context.sceneMetadata.Clone(),
            };
            record.SetImage(still.GetImage());
            // Depth is optional; a still without it is sent with the image alone.
            if (still.depthBinary.Length > 0) record.SetDepth(still.GetDepth());
            // The annotations drawn on the still travel with it, so a paused view shows them at the others.
            if (context.scene?.sceneManager is { } sceneManager)
            {
                using var scene = new MemoryStream();
                sceneManager.WriteOutboundSceneData(scene, false);
                if (scene.Length > 0) record.SetScene(ByteBufferPool.CreateCopyOf(scene.ToArray()));
            }
            // A record that cannot be written is turned into an exception, so it ends in the same
            // warning as other failures.
            using var bytes = BinaryJsonParser.ToBinaryJSONStream(record) ?? throw new InvalidDataException("context record not written");
            // Set last, so a failure in any earlier step leaves the entry without a name that
            // points to no payload.
            entry.binaryName = container.SetPayload(name, false, bytes.ToArray());
        }
        catch (Exception e)
        {
            // Caught here rather than in Build, where the exception would cancel the whole command
            // and not just its still.
            Debug.LogWarning("Call state still not attached: " + e.Message);
        }
    }

    public IEnumerator UpdateLocalState(LocalStateContainer container)
    {
        // Raised before the first request, so it already holds while the update is under way.
        // Every exit that gives up must lower it again.
        expectingMyLocalStateUpdateToReturn = true;
        byte[] body;
        using (var stream = BinaryJsonParser.ToBinaryJSONStream(container))
        {
            if (stream == null)
            {
                expectingMyLocalStateUpdateToReturn = false;
                yield break;
            }
            // Serialised once, so all retries send the same bytes and the same timestamp, which
            // keeps timestampSentToServer valid for whichever try succeeds.
            body = stream.ToArray();
        }
        // Each round checks the call and the connection, then makes a limited number of tries.
        // With a limit of 3, three error replies, each followed by a wait, lead back to the checks
        // and then to three more tries.
        while (true)
        {
            if (!InitializationManager.callActive)
            {
                expectingMyLocalStateUpdateToReturn = false;
                yield break;
            }
            // While disconnected it waits without using up tries; the update goes out once the
            // connection is back.
            if (!InitializationManager._isConnected)
            {
                yield return new WaitSeconds(InitializationManager._defaultRetryWait);
                continue;
            }
            for (int k = 0; k < InitializationManager._maximumRequestRetryCount; k++)
            {
                // Each try gets its own stream, starting at the first byte, because a request
                // reads its stream to the end.
                var request = new QOVHTTPRequest(InitializationManager._binaryPath + "/localstate/update",
                    new MemoryStream(body, writable: false), true, false);
                yield return request;
                var reply = EndpointResultHandler.GetResponseBinaryJson<LocalStateContainer>(request, ErrorGroups.LOCALSTATE);
                // No readable reply ends the update, unlike a reply with an error code, which is
                // retried below.
                if (reply == null)
                {
                    expectingMyLocalStateUpdateToReturn = false;
                    yield break;
                }
                if (reply.error == null)
                {
                    HandleResponse(reply);
                    yield break;
                }
                // A refused zoom or quality level is not retried. The known server timestamp is
                // cleared, so the next update carries 0 unless a newer one is stored first.
                if (reply.error.errorcode is (int)LocalStateErrorCodes.ZOOMLEVEL_UPDATE_FAILED
                    or (int)LocalStateErrorCodes.QUALITYLEVEL_UPDATE_FAILED)
                {
                    localStateServerTimestamp = 0;
                    expectingMyLocalStateUpdateToReturn = false;
                    yield break;
                }
                yield return new WaitSeconds(InitializationManager._defaultRetryWait);
            }
        }
    }

    public void HandleResponse(LocalStateContainer reply)
    {
        long t = reply.timestamp;
        var reader = Reader;
        long l = reader?.lastProcessedCommonTimestamp ?? -1;
        // The server's time did not move, so this update brings no new echo. If an earlier update
        // is still awaited, its minimum and the flag stay as they are.
        if (t == timestampSentToServer)
        {
            if (expectedMinimumLocalStateUpdateTimestamp == 0)
            {
                expectingMyLocalStateUpdateToReturn = false;
                if (reader != null) reader.lastProcessedCommonTimestamp = -1;
            }
        }
        else if (l < expectedMinimumLocalStateUpdateTimestamp)
        {
            expectingMyLocalStateUpdateToReturn = true;
            if (expectedMinimumLocalStateUpdateTimestamp < t) expectedMinimumLocalStateUpdateTimestamp = t;
        }
        else
        {
            // Compared with the old minimum, so this must run before the next line replaces it.
            // With the reader at 100, no minimum (0) and a reply of 130, the flag is set and the
            // minimum becomes 130.
            expectingMyLocalStateUpdateToReturn = l != expectedMinimumLocalStateUpdateTimestamp;
            expectedMinimumLocalStateUpdateTimestamp = t;
        }
    }
}
