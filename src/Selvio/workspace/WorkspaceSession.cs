using System.Collections;
using Engine;

/// <summary>One server session's participants, contexts and online resources.</summary>
public sealed class WorkspaceSession : Behaviour
{
    public long sessionid;
    public SessionOnlineResources? onlineResources;
    public WorkspaceContextManager? contextManager;

    /// <summary>Frame counters of the scene and voice uploads; the call's initialisation seeds them.</summary>
    public long sceneFrameNumber, voiceFrameNumber;

    /// <summary>Plain increments: only the main thread (scene) and the encoder thread (voice) advance them.</summary>
    public long IncreaseSceneFrameNumber() => ++sceneFrameNumber;

    public long IncreaseVoiceFrameNumber() => ++voiceFrameNumber;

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
