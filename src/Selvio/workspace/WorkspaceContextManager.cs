using Engine;

/// <summary>The session's shared views; here only who provides the shared view.</summary>
public sealed class WorkspaceContextManager : Behaviour
{
    public long m_contextProviderDeviceid;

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
        CoreEvent_ContextProvider.CallCoreEventContextProvider(
            deviceId == 0 ? ContextStatus.none : ContextStatus.sharing,
            deviceId, null, null, null);
    }
}
