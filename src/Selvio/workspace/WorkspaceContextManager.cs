using Engine;

// Minimal stand-in until the workspace lands: the session's contexts as the controls read them, and who
// provides the shared view.
public class WorkspaceContextManager : Behaviour
{
    public WorkspaceContext? focusedContext;

    public long m_contextProviderDeviceid;

    public ContextType CurrentContextType => focusedContext?.contextType ?? ContextType.None;

    /// <summary>Safe from any thread: one read of a 64-bit field.</summary>
    public bool isContextProvider() => Interlocked.Read(ref m_contextProviderDeviceid) == InitializationManager._deviceId;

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
        CoreEvent_ContextProvider.CallCoreEventContextProvider(deviceId == 0 ? ContextStatus.none : ContextStatus.sharing, deviceId, null, null, null);
    }
}
