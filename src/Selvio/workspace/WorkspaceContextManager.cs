using Engine;

/// <summary>The contexts of one workspace session; so far only who provides the shared view.</summary>
public class WorkspaceContextManager : Behaviour
{
    /// <summary>The device that provides the shared view; 0 when none. Read from streamer threads.</summary>
    public long m_contextProviderDeviceid;

    /// <summary>True when this device provides the selected context. Safe from any thread.</summary>
    public bool isContextProvider()
    {
        var provider = Interlocked.Read(ref m_contextProviderDeviceid);
        // Before the login both ids are 0: "no provider" must not read as "this device provides".
        return provider != 0 && provider == InitializationManager._deviceId;
    }
}
