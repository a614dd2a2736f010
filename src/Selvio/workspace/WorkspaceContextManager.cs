using Engine;

/// <summary>
/// The session's shared views (least form): the contexts by id, the focused and selected one, who
/// provides the shared view, and the levels and pauses that arrive from the call state.
/// </summary>
public sealed class WorkspaceContextManager : Behaviour
{
    public long m_contextProviderDeviceid;
    public WorkspaceContext? focusedContext;
    public long selectedContextId;
    public readonly Dictionary<long, WorkspaceContext> contexts = new();
    public SetLocalState? setLocalState;
    public WorkspaceSession? mySession;

    /// <summary>Raised for every context this manager creates (the annotation scene attaches itself).</summary>
    public static event Action<WorkspaceContext>? contextCreated;

    public long contextProviderDeviceId
    {
        get => Interlocked.Read(ref m_contextProviderDeviceid);
        set => Interlocked.Exchange(ref m_contextProviderDeviceid, value);
    }

    /// <summary>True when nothing is focused or the focused context is paused.</summary>
    public bool isFocusedContextPaused
    {
        get => focusedContext == null || focusedContext.paused;
        set
        {
            if (focusedContext != null) focusedContext.paused = value;
            if (value) NetworkStatistics.SetOperationModeFlag(NETWORKSTAT_OPERATIONMODE.VIDEO_IS_PAUSED);
            else NetworkStatistics.UnsetOperationModeFlag(NETWORKSTAT_OPERATIONMODE.VIDEO_IS_PAUSED);
            CoreEvent_ContextPause.CallCoreEventContextPause(value);
        }
    }

    /// <summary>Selects this device's own context of a type (the camera: the one chosen in the settings).</summary>
    public void SetLocalSelectedContextType(ContextType newType, bool force, long meta)
    {
        _ = force;
        long device = InitializationManager._deviceId;
        if (newType == ContextType.Camera)
        {
            var cameras = CameraClassQOV.GetCameraIdentifiers();
            meta = 0;
            if (cameras.Length > 0) meta = cameras[Math.Clamp(Settings.instance?.videoSettings?.ScanNamesForIndex() ?? 0, 0, cameras.Length - 1)].metavalue;
        }
        long id = ContextTypeMethods.ContextTypeToHash(newType, device, meta);
        FindOrCreateContext(id, device, newType, meta, ContextMode.Sharing);
        selectedContextId = id;
        if (isContextProvider()) FocusContext(id);
    }

    /// <summary>How often each remote handler ran: the call-state exchange's observable effects.</summary>
    public int remoteLevelUpdates, remotePauseAnnouncements, remoteProviderChanges;

    public WorkspaceContext? SelectedContext => FindContext(selectedContextId);

    public ContextType CurrentContextType => focusedContext?.contextType ?? ContextType.None;

    /// <summary>Safe from any thread: one read of a 64-bit field.</summary>
    public bool isContextProvider()
    {
        var provider = Interlocked.Read(ref m_contextProviderDeviceid);
        // Before the login both ids are 0: "no provider" must not read as "this device provides".
        return provider != 0 && provider == InitializationManager._deviceId;
    }

    public void ModifyContextProvider(long deviceId, bool swapToOtherUserOnExit)
    {
        _ = swapToOtherUserOnExit;
        if (Selvio.initializationManager is { _isCallHold: true })
        {
            CoreEventErrorClass.CallCoreEventError(new UserFacingText("Offline: Swap not possible"), 5, true);
            return;
        }
        if (deviceId == -1) return;
        Interlocked.Exchange(ref m_contextProviderDeviceid, deviceId);
        CoreEvent_ContextProvider.CallCoreEventContextProvider(
            deviceId == 0 ? ContextStatus.none : ContextStatus.sharing,
            deviceId, null, null, null);
        if (setLocalState != null && setLocalState.IsActiveAndEnabled) setLocalState.SetContextProvider(deviceId);
    }

    public void ModifyContextProviderFromRemote(long deviceid)
    {
        remoteProviderChanges++;
        Interlocked.Exchange(ref m_contextProviderDeviceid, deviceid);
        if (deviceid == InitializationManager._deviceId && SelectedContext != null) focusedContext = SelectedContext;
    }

    public WorkspaceContext? FindContext(long contextId) => contexts.GetValueOrDefault(contextId);

    public WorkspaceContext FindOrCreateContext(long contextId, long ownerDeviceId, ContextType type, long metaValue, ContextMode mode)
    {
        if (contexts.TryGetValue(contextId, out var existing)) return existing;
        var context = new WorkspaceContext
        {
            contextId = contextId, ownerDeviceId = ownerDeviceId, contextType = type, contextMetaValue = metaValue,
            contextMode = mode, manager = this,
        };
        contexts[contextId] = context;
        contextCreated?.Invoke(context);
        return context;
    }

    public void FocusContext(long contextId)
    {
        if (contexts.TryGetValue(contextId, out var context)) focusedContext = context;
    }

    public void UpdateMyQualityStateByOtherDevice(int level) => SetFocused(c => c.qualitylevel = level);
    public void UpdateOtherQualityStateByOtherDevice(int level) => SetFocused(c => c.qualitylevel = level);
    public void UpdateMyZoomStateByOtherDevice(int level) => SetFocused(c => c.zoomlevel = level);
    public void UpdateOtherZoomStateByOtherDevice(int level) => SetFocused(c => c.zoomlevel = level);
    public void UpdateMyFlashlightStateByOtherDevice(int level) => SetFocused(c => c.flashlightlevel = level);
    public void UpdateOtherFlashlightStateByOtherDevice(int level) => SetFocused(c => c.flashlightlevel = level);

    public void UpdateRemotePauseState() => remotePauseAnnouncements++;

    private void SetFocused(Action<WorkspaceContext> apply)
    {
        if (focusedContext == null) return;
        remoteLevelUpdates++;
        apply(focusedContext);
    }
}
