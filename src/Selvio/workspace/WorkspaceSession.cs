using System.Collections;
using Engine;

/// <summary>One server session's participants, contexts and online resources.</summary>
public sealed class WorkspaceSession : Behaviour
{
    public long sessionid;
    public WorkspaceContextManager? contextManager;
    public SessionOnlineResources? onlineResources;

    /// <summary>The call's initialisation; the call stage waits for its end.</summary>
    public IEnumerator ExecuteCall()
    {
        InitializationManager.callActive = true;
        onlineResources?.Owner.SetActive(true);
        yield return null;
    }

    public IEnumerator EndCall()
    {
        InitializationManager.callActive = false;
        onlineResources?.Owner.SetActive(false);
        yield return null;
    }

    public string GetSessionId() => sessionid is 0 or -1 ? "0" : sessionid.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public bool IsOnlineSession() => sessionid is not (0 or -1);
}
