using System.Collections;
using Engine;

/// <summary>
/// Stand-in for the shared resources' two audio linkers until the workspace's links land: the output is
/// linked for the default session from start-up on, and microphone and output are linked for the call's
/// session while a call runs. A resource runs while any session holds it and stops 1.5 s after the last one
/// lets go. The lists are published as new arrays on every change, for the voice threads.
/// </summary>
public sealed class VoiceLinkStandIn : Behaviour
{
    public MicrophoneCapture? microphone;
    public AudioPlayback? audioPlayback;
    volatile WorkspaceSession[] input = [], output = [];
    WorkspaceSession? callSession;

    public IReadOnlyList<WorkspaceSession> InputSessions => input;

    public IReadOnlyList<WorkspaceSession> OutputSessions => output;

    protected override void OnUpdate()
    {
        // The output runs from start-up on, for the default session once the workspace has made it.
        Activate(audioPlayback);
        var sessions = Selvio.wsSesMngr;
        if (sessions?.defaultSession is { } defaultSession && !output.Contains(defaultSession)) LinkOutput(defaultSession);
        var current = sessions?.currentSession;
        bool inCall = InitializationManager._isCall && current != null && current.IsOnlineSession();
        if (inCall && callSession != current)
        {
            if (callSession != null) Unlink(callSession);
            callSession = current;
            // The call's voice numbering starts from the login time stamp, as the receivers check.
            if (current!.voiceFrameNumber == 0) current.voiceFrameNumber = LoginManager._loginServerTimeStamp;
            input = [.. input, current!];
            Activate(microphone);
            LinkOutput(current!);
        }
        else if (!inCall && callSession != null)
        {
            Unlink(callSession);
            callSession = null;
        }
    }

    void LinkOutput(WorkspaceSession session)
    {
        if (!output.Contains(session)) output = [.. output, session];
        Activate(audioPlayback);
        AudioLinks.RaiseOutputLinked();
    }

    void Unlink(WorkspaceSession session)
    {
        input = input.Where(s => s != session).ToArray();
        output = output.Where(s => s != session).ToArray();
        if (input.Length == 0) StartRoutine(DelayedClose(microphone, () => input.Length == 0));
        if (output.Length == 0) StartRoutine(DelayedClose(audioPlayback, () => output.Length == 0));
    }

    static void Activate(Component? resource)
    {
        if (resource != null && !resource.Owner.ActiveInHierarchy) resource.Owner.SetActive(true);
    }

    static IEnumerator DelayedClose(Component? resource, Func<bool> unheld)
    {
        yield return new WaitSeconds(1.5);
        if (resource != null && unheld()) resource.Owner.SetActive(false);
    }
}
