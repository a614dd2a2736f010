using System.Collections;
using Engine;

/// <summary>The session stage's manager.</summary>
public sealed class SessionManager : Behaviour
{
    public static bool quitCallOnSelvioExit = true;

    /// <summary>Until the session poll is built, whether this stand-in finds a call due.</summary>
    public bool standInCallDue;

    public IEnumerator CheckSessionState()
    {
        var init = Selvio.initializationManager;
        if (init != null && standInCallDue) init._toCall = true;
        yield break;
    }

    /// <summary>
    /// Starts the automatic-call routine when this manager is active and answers whether it did; the routine
    /// decides from the pending-call fields whether there is anything to call.
    /// </summary>
    public bool LaunchAutomaticCall()
    {
        if (!IsActiveAndEnabled) return false;
        StartRoutine(AutomaticCall());
        return true;
    }

    /// <summary>The call by number is built with the call control requests; until then nothing is placed.</summary>
    private IEnumerator AutomaticCall()
    {
        yield break;
    }

    public IEnumerator QuitCallForMyThisDevice(long sessionId)
    {
        _ = sessionId;
        yield break;
    }
}
