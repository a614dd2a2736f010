/*
 * Keeps contexts in a dictionary by id and moves two pointers over them: the selected id, which a
 * device may change at any time, and the focused context, which follows the selection only while
 * this device is the provider. UI events enter through the handlers subscribed in OnActivate, pass
 * through SetLocalSelectedContextType and end in FocusContext, which swaps the visible owner
 * objects. A provider change, local or remote, sets contextProviderDeviceId first and then focuses
 * the stored selection, since FocusContext and Route both ask isContextProvider what to do. The
 * null context, id 0, stands for nothing shown and must be registered before it can be focused.
 */
using Engine;

/// <summary>
/// The session's shared views by context id: which local context this device has selected, which context
/// is focused (shown), which device provides the view everyone follows, and where the user's pause,
/// quality, zoom and torch requests go: to the local context when this device provides, else as commands
/// to the provider.
/// </summary>
public sealed class WorkspaceContextManager : Behaviour
{
    public const long NULL_WORKSPACECONTEXT = 0;

    public WorkspaceSession? mySession;
    public SetLocalState? setLocalState;
    /// <summary>
    /// An entry may outlive its owner object, so look contexts up with FindContext, which treats
    /// such an entry as missing, rather than by direct access.
    /// </summary>
    public readonly Dictionary<long, WorkspaceContext> contexes = new();
    public long selectedContextId;
    /// <summary>
    /// Written together with selectedContextId, only once the context exists; ModifyContextProvider
    /// uses it to build the selected context again if that has gone.
    /// </summary>
    public long selectedContextMetavalue;
    public WorkspaceContext? focusedContext;
    /// <summary>
    /// The last context whose owner was switched on. Unlike focusedContext it survives a focus on a
    /// missing id, so the next successful focus still knows which owner to switch off.
    /// </summary>
    public WorkspaceContext? oldContext;
    /// <summary>
    /// Together with the meta value below, the last selection that took effect. The start values
    /// differ from an ordinary request, so the first selection is not dropped as a repeat.
    /// </summary>
    public ContextType previousSelectedCtxType = ContextType.Invalid;
    public long previousSelectedContextMetaValue = long.MinValue;

    /// <summary>The provider device; 0 for none. Read from the capture and audio threads too.</summary>
    public long m_contextProviderDeviceid;

    /// <summary>Raised for every context this manager creates (the annotation scene attaches itself).</summary>
    public static event Action<WorkspaceContext>? contextCreated;

    /// <summary>Raised with the newly focused context; the empty listener keeps raising safe.</summary>
    public static event Action<WorkspaceContext> OnContextChanged = _ => { };

    private static long ThisDevice => InitializationManager._deviceId;

    /// <summary>
    /// Returning null for an ownerless or destroyed context lets FindOrCreateContext build a fresh
    /// one under the same id.
    /// </summary>
    public WorkspaceContext? FindContext(long id) =>
        contexes.TryGetValue(id, out var context) && context.HasOwner && !context.IsDestroyed ? context : null;

    public WorkspaceContext? SelectedContext => FindContext(selectedContextId);
    public long SelectedContextId => selectedContextId;
    public WorkspaceContext? FocusedContext => focusedContext;
    public ContextType CurrentContextType => focusedContext?.contextType ?? ContextType.None;

    protected override void OnCreate()
    {
        // Must come before the focus, which only finds registered contexts. If the session has no
        // entry for this device yet, nothing is registered, the focus below leaves focusedContext
        // null, and OnActivate tries the registration again.
        EnsureNullContext();
        FocusContext(NULL_WORKSPACECONTEXT);
        selectedContextId = NULL_WORKSPACECONTEXT;
    }

    protected override void OnActivate()
    {
        UiEventContext.uiEventContext += SelectionFromUi;
        UiEventPauseClass.uiEventPause += LocalContextPause;
        CoreEvent_CameraReset.coreEvent_CameraChanged += CameraSwitchEventHandler;
        ImageQualityActivity.ImageQualityModelAnnouncement.AddListener(UpdateQualityStateByMyThisDevice);
        ImageZoomActivity.ImageZoomModelAnnouncement.AddListener(UpdateZoomStateByMyThisDevice);
        ImageFlashlightActivity.ImageFlashlightModelAnnouncement.AddListener(UpdateFlashlightStateByMyThisDevice);
        EnsureNullContext();
        // With session id 0 this device provides from the start, without waiting for a swap or a
        // remote change. mySession must be set before activation for this to happen.
        if (mySession != null && mySession.sessionid == 0) contextProviderDeviceId = ThisDevice;
    }

    /// <summary>
    /// Mirrors OnActivate: each handler added there is removed here, otherwise the class-level
    /// events would go on calling an inactive manager. Contexts, selection and focus are kept, so a
    /// later activation continues with them.
    /// </summary>
    protected override void OnDeactivate()
    {
        // Going from a provider to 0 also announces to the screens that nobody provides; if it was
        // 0 already, the setter stays silent.
        contextProviderDeviceId = 0;
        UiEventContext.uiEventContext -= SelectionFromUi;
        UiEventPauseClass.uiEventPause -= LocalContextPause;
        CoreEvent_CameraReset.coreEvent_CameraChanged -= CameraSwitchEventHandler;
        ImageQualityActivity.ImageQualityModelAnnouncement.RemoveListener(UpdateQualityStateByMyThisDevice);
        ImageZoomActivity.ImageZoomModelAnnouncement.RemoveListener(UpdateZoomStateByMyThisDevice);
        ImageFlashlightActivity.ImageFlashlightModelAnnouncement.RemoveListener(UpdateFlashlightStateByMyThisDevice);
        focusedContext?.ClearDisplay();
    }

    // The null context needs this device's entry in the session: the default session has it after its offline set-up.
    private void EnsureNullContext()
    {
        if (FindContext(NULL_WORKSPACECONTEXT) == null) AddContext(NULL_WORKSPACECONTEXT, ThisDevice, ContextType.None, 0, ContextMode.Sharing);
    }

    /// <summary>
    /// Returns null and registers nothing when the session does not know the owner device or the
    /// factory yields no context. An existing entry with the same id is replaced.
    /// </summary>
    public WorkspaceContext? AddContext(long id, long owner, ContextType type, long meta, ContextMode mode)
    {
        var device = mySession?.FindDevice(owner);
        if (device == null) return null;
        var context = WorkspaceContext.ContextFactory(id, owner, type, meta, mode, device);
        if (context == null) return null;
        // Registered before the event, so a listener can already find the context by its id.
        contexes[id] = context;
        contextCreated?.Invoke(context);
        return context;
    }

    /// <summary>
    /// When a live context has this id, the other arguments are ignored: its owner, type, meta
    /// value and mode stay as they were.
    /// </summary>
    public WorkspaceContext? FindOrCreateContext(long id, long owner, ContextType type, long meta, ContextMode mode) =>
        FindContext(id) ?? AddContext(id, owner, type, meta, mode);

    /// <summary>
    /// Drops the dictionary entry only. The context is not destroyed, and the focused context and
    /// selected id keep their values, though SelectedContext becomes null if its id was the one
    /// removed.
    /// </summary>
    public void RemoveContext(long id) => contexes.Remove(id);

    // ---- selection and focus ----

    public void SetSelectedContext(ContextType type, long meta)
    {
        long id = ContextTypeMethods.ContextTypeToHash(type, ThisDevice, meta);
        // A context that cannot be built (this device is not in the session yet) keeps the previous selection.
        if (FindOrCreateContext(id, ThisDevice, type, meta, ContextMode.Sharing) == null)
        {
            Debug.LogWarning("context not selected: this device has no entry in the session");
            return;
        }
        // Set only after the context is known to exist, so id and meta value keep describing the
        // same selection.
        selectedContextMetavalue = meta;
        selectedContextId = id;
    }

    public void SetLocalSelectedContextType(WorkspaceContext context) =>
        SetLocalSelectedContextType(context.contextType, false, context.contextMetaValue);

    /// <summary>
    /// The -1 means no particular meta value: None, Whiteboard, ScreenCapture and Camera replace it
    /// with their own, while Note passes it on unchanged.
    /// </summary>
    public void SelectionFromUi(ContextType type) => SetLocalSelectedContextType(type, false, -1);

    /// <summary>
    /// Changes the selection, then the focus if this device provides, then informs the focused
    /// context, and last remembers what was really selected. A type without a case leaves the
    /// selection alone, but the later steps still run.
    /// </summary>
    public void SetLocalSelectedContextType(ContextType newType, bool force, long meta)
    {
        // Both values must match for a request to count as a repeat. After Note with meta 5 is
        // remembered, Note 5 is dropped, Note 6 goes through, and Note 5 with force goes through
        // too.
        if (meta == previousSelectedContextMetaValue && newType == previousSelectedCtxType && !force) return;
        switch (newType)
        {
            case ContextType.None: SetSelectedContext(ContextType.None, 0); break;
            case ContextType.Whiteboard: SetSelectedContext(ContextType.Whiteboard, 0); break;
            case ContextType.ScreenCapture:
                // Without screen sharing support the earlier selection stays, and the steps below
                // work on that one.
                if (Settings.isScreenSharingSupported) SetSelectedContext(ContextType.ScreenCapture, 0);
                break;
            case ContextType.Note: SetSelectedContext(ContextType.Note, meta); break;
            // The caller's meta value is ignored, because the video settings decide which camera
            // it is.
            case ContextType.Camera: SetSelectedContext(ContextType.Camera, SelectedCameraMetaValue()); break;
        }
        // A device that does not provide only records its choice; its view stays put until it
        // becomes the provider and the stored id is focused.
        if (isContextProvider()) FocusContext(selectedContextId);
        if (focusedContext != null)
        {
            if (isContextProvider()) focusedContext.HandleProviderSelectionChange();
            else focusedContext.HandleSelectionChange();
        }
        // Taken from the context, not from the arguments, so a selection that failed or was
        // unsupported is not remembered as done and can be asked for again.
        if (SelectedContext is { } selected)
        {
            previousSelectedCtxType = selected.contextType;
            previousSelectedContextMetaValue = selected.contextMetaValue;
        }
    }

    /// <summary>The meta value of the camera chosen in the video settings; the lookup announces that camera.</summary>
    public static long SelectedCameraMetaValue()
    {
        var cameras = CameraClassQOV.GetCameraIdentifiers();
        int index = Settings.instance?.videoSettings?.ScanNamesForIndex(report: false) ?? 0;
        // Without settings the index is 0, the first camera. An index outside the list gives 0:
        // with two cameras, index 1 gives the second one's meta value, while -1 or 2 gives 0.
        return index >= 0 && index < cameras.Length ? cameras[index].metavalue : 0;
    }

    /// <summary>
    /// The arguments are not needed, as the selection reads the camera from the settings again.
    /// Force gets it past the repeat check. While something other than a camera is selected nothing
    /// happens, and the new camera is picked up at the next camera selection.
    /// </summary>
    public void CameraSwitchEventHandler(int cameraIndex, string cameraName)
    {
        if (SelectedContext is { contextType: ContextType.Camera }) SetLocalSelectedContextType(ContextType.Camera, true, -1);
    }

    /// <summary>
    /// Makes a registered context the visible one. For a missing id it only clears focusedContext:
    /// the old owner stays on, and no change or pause state is announced.
    /// </summary>
    public void FocusContext(long id)
    {
        var current = Selvio.wsSesMngr?.currentSession;
        // Done before the lookup, so the current session's background appears even when the null
        // context is missing and the method returns early.
        if (id == NULL_WORKSPACECONTEXT) current?.canvas_BG?.SetActive(true);
        var found = FindContext(id);
        if (found == null)
        {
            focusedContext = null;
            return;
        }
        if (found != oldContext)
        {
            // Listeners run before the switch: focusedContext still holds its earlier value and
            // the old owner is still on. Focusing the same context again skips this event but
            // repeats the steps below.
            OnContextChanged(found);
            // The old context may have lost its owner or been destroyed since it was shown, hence
            // the test before touching its owner.
            if (oldContext is { IsDestroyed: false, HasOwner: true }) oldContext.Owner.SetActive(false);
        }
        // Also after a focus on a missing id, which left nothing focused while the old context stayed on.
        focusedContext = found;
        found.Owner.SetActive(true);
        oldContext = found;
        found.Focus();
        // The pause state belongs to each context, so the screens need the new one's state after a
        // switch.
        CoreEvent_ContextPause.CallCoreEventContextPause(found.paused);
        // Left out in the default session, and also without a session manager, since null does not
        // equal false.
        if (isContextProvider() && Selvio.wsSesMngr?.IsDefaultSession() == false) found.HandleProviderSelectionChange();
        if (id == NULL_WORKSPACECONTEXT) mySession?.sessionViewPort?.Unlink();
        else mySession?.sessionViewPort?.LinkToWorkspaceContext(found, true);
        mySession?.canvas_BG?.SetActive(id == NULL_WORKSPACECONTEXT);
    }

    // ---- the provider ----

    public long contextProviderDeviceId
    {
        get => Interlocked.Read(ref m_contextProviderDeviceid);
        set
        {
            // Exchange stores the new id and returns the old one in a single step, so only a real
            // change is announced: 7 to 9 announces once, 9 to 9 not at all. The announcement runs
            // on the thread that sets the value.
            if (Interlocked.Exchange(ref m_contextProviderDeviceid, value) == value) return;
            AnnounceProvider();
        }
    }

    /// <summary>
    /// Tells the screens who provides this session's view; also again after another session's manager told them
    /// of its own (the field report's export switches the offline session on and off beside a call's).
    /// </summary>
    public void AnnounceProvider()
    {
        var value = contextProviderDeviceId;
        // An id the session has no user for is announced like no provider, with device 0, while
        // the stored id stays unchanged.
        var user = mySession?.GetUserWithDeviceId(value);
        if (user != null)
            CoreEvent_ContextProvider.CallCoreEventContextProvider(ContextStatus.sharing, value,
                new UserFacingText("{0}", user.firstname), new UserFacingText("{0}", user.lastname), new UserFacingText("{0}", user.description));
        else
            CoreEvent_ContextProvider.CallCoreEventContextProvider(ContextStatus.none, 0,
                new UserFacingText("{0}", ""), new UserFacingText("{0}", ""), new UserFacingText("{0}", ""));
    }

    /// <summary>Safe from any thread: one read of a 64-bit field. Before the login both ids are 0: no provider is not "this device".</summary>
    public bool isContextProvider()
    {
        // Read once into a local so both comparisons judge the same value, even if another thread
        // changes the provider in between.
        long provider = contextProviderDeviceId;
        return provider != 0 && provider == ThisDevice;
    }

    /// <summary>
    /// Has no special case for 0, unlike isContextProvider: passing 0 asks whether no provider is
    /// set.
    /// </summary>
    public bool CheckIfContextextProvider(long deviceId) => contextProviderDeviceId == deviceId;

    /// <summary>The call-state reader's provider change.</summary>
    public void ModifyContextProviderFromRemote(long deviceId)
    {
        // Set before the focus, because FocusContext asks isContextProvider whether to pass the
        // selection on. Nothing is sent back from here, and if another device provides, the focus
        // is left as it is.
        contextProviderDeviceId = deviceId;
        if (isContextProvider()) FocusContext(selectedContextId);
    }

    /// <summary>A swap asked for on this device (the participant list) or the hand-over when leaving.</summary>
    public void ModifyContextProvider(long deviceId, bool swapToOtherUserOnExit)
    {
        // On hold the user only gets a message; without an online status manager the provider
        // stays unchanged as well. Otherwise the change is applied here first and then sent to the
        // call state.
        if (Selvio.initializationManager is { _isCallHold: true })
            CoreEventErrorClass.CallCoreEventError(new UserFacingText("Offline: Swap not possible"), 5, true);
        else if (mySession?.onlineResources?.onlineStatusManager != null)
        {
            try
            {
                // Not rolled back if a later step throws: the exception is logged and this device
                // keeps the new provider id.
                contextProviderDeviceId = deviceId;
                if (deviceId == ThisDevice)
                {
                    var selected = FindOrCreateContext(selectedContextId, ThisDevice, CurrentContextType, selectedContextMetavalue, ContextMode.Sharing);
                    if (selected != null) FocusContext(selected.contextId);
                }
                if (setLocalState is { IsActiveAndEnabled: true } sender) sender.SetContextProvider(deviceId);
            }
            catch (Exception e)
            {
                Debug.LogWarning("provider change not completed: " + e.Message);
            }
        }
        // Reached on each path, so the screens show the real pause state after a refused swap too.
        CoreEvent_ContextPause.CallCoreEventContextPause(isFocusedContextPaused);
    }

    // ---- quality, zoom, torch ----

    private bool OnHold => Selvio.initializationManager is { _isCallHold: true };
    /// <summary>
    /// A null anywhere in the chain counts as the other party being absent.
    /// </summary>
    private bool OtherPresent => mySession?.onlineResources?.onlineStatusManager?.otherPartyOnlineInCall == true;

    public void UpdateQualityState(int state, Modification source) => Route(state, source, "Quality",
        (c, s, m) => c.SetMyQualityWithPrivacyCheck(s, m), (c, s, m) => c.SetOtherParticipantQuality(s, m), (c, s) => c.RollbackLocalQuality(s));

    public void UpdateZoomState(int state, Modification source) => Route(state, source, "Zoom",
        (c, s, m) => c.SetMyZoomWithPrivacyCheck(s, m), (c, s, m) => c.SetOtherParticipantZoom(s, m), (c, s) => c.RollbackLocalZoom(s));

    public void UpdateFlashlightState(int state, Modification source) => Route(state, source, "Flashlight",
        (c, s, m) => c.SetMyFlashlightWithPrivacyCheck(s, m), (c, s, m) => c.SetOtherParticipantFlashlight(s, m), (c, s) => c.RollbackLocalFlashlight(s));

    /// <summary>
    /// Shared path of the three settings, which differ only in the delegates passed in. The
    /// provider applies the state itself; any other device passes it on if the other party is
    /// present, and otherwise shows an error and rolls back. With this device 7, provider 9 and the
    /// call on hold, zoom state 2 ends in an error and RollbackLocalZoom(2).
    /// </summary>
    private void Route(int state, Modification source, string what, Action<WorkspaceContext, int, Modification> mine,
        Action<WorkspaceContext, int, Modification> other, Action<WorkspaceContext, int> rollback)
    {
        // Held in a local so that the chosen action and any rollback reach the same context even
        // if the focus moves meanwhile.
        var focused = focusedContext;
        if (focused == null) return;
        if (isContextProvider()) mine(focused, state, source);
        else if (OnHold)
        {
            CoreEventErrorClass.CallCoreEventError(new UserFacingText("My This Device is Offline: Cannot change " + what + " on Other User"), 5, true);
            rollback(focused, state);
        }
        else if (OtherPresent) other(focused, state, source);
        else
        {
            CoreEventErrorClass.CallCoreEventError(new UserFacingText("Other User is Offline: Cannot change " + what + " on Other User"), 5, true);
            rollback(focused, state);
        }
    }

    public void UpdateQualityStateByMyThisDevice(ImageQualityModel model) => UpdateQualityState((int)model.state, Modification.Local);
    public void UpdateZoomStateByMyThisDevice(ImageZoomModel model) => UpdateZoomState((int)model.state, Modification.Local);
    public void UpdateFlashlightStateByMyThisDevice(ImageFlashlightModel model) => UpdateFlashlightState((int)model.state, Modification.Local);

    /// <summary>
    /// Requests from another device take the same route as local ones, marked Global. The My and
    /// Other variants behave alike: who provides decides where the state goes, not the method's
    /// name.
    /// </summary>
    public void UpdateMyQualityStateByOtherDevice(int state) => UpdateQualityState(state, Modification.Global);
    public void UpdateOtherQualityStateByOtherDevice(int state) => UpdateQualityState(state, Modification.Global);
    public void UpdateMyZoomStateByOtherDevice(int state) => UpdateZoomState(state, Modification.Global);
    public void UpdateOtherZoomStateByOtherDevice(int state) => UpdateZoomState(state, Modification.Global);
    public void UpdateMyFlashlightStateByOtherDevice(int state) => UpdateFlashlightState(state, Modification.Global);
    public void UpdateOtherFlashlightStateByOtherDevice(int state) => UpdateFlashlightState(state, Modification.Global);

    // ---- pause ----

    /// <summary>The pause button.</summary>
    public void LocalContextPause()
    {
        var focused = focusedContext;
        if (isContextProvider())
        {
            // For the provider, pausing on a note means leaving it for the camera. Other context
            // types toggle their own pause.
            if (focused is { contextType: ContextType.Note }) SetLocalSelectedContextType(ContextType.Camera, true, -1);
            else focused?.PauseUnpause();
        }
        else if (OnHold) CoreEventErrorClass.CallCoreEventError(new UserFacingText("Offline: Cannot pause Other User"), 5, true);
        else if (OtherPresent) focused?.PauseUnpause();
        else CoreEventErrorClass.CallCoreEventError(new UserFacingText("Cannot pause: Other User is offline"), 5, true);
        // Also sent after a refused pause, so the screens return to the state that really holds.
        CoreEvent_ContextPause.CallCoreEventContextPause(isFocusedContextPaused);
    }

    /// <summary>
    /// Changes nothing; it only tells the screens the current pause state again.
    /// </summary>
    public void UpdateRemotePauseState() => CoreEvent_ContextPause.CallCoreEventContextPause(isFocusedContextPaused);

    /// <summary>True when nothing is focused or the focused context is paused.</summary>
    public bool isFocusedContextPaused
    {
        get => focusedContext == null || focusedContext.paused;
        set
        {
            // With nothing focused no context is changed, yet the statistics flag and the
            // announcement below still follow the given value, while the getter goes on returning
            // true.
            if (focusedContext != null) focusedContext.paused = value;
            try
            {
                if (value) NetworkStatistics.SetOperationModeFlag(NETWORKSTAT_OPERATIONMODE.VIDEO_IS_PAUSED);
                else NetworkStatistics.UnsetOperationModeFlag(NETWORKSTAT_OPERATIONMODE.VIDEO_IS_PAUSED);
            }
            catch (Exception)
            {
                // Statistics never stop a pause.
            }
            CoreEvent_ContextPause.CallCoreEventContextPause(value);
        }
    }
}
