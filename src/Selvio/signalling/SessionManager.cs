using System.Collections;
using Engine;

/// <summary>The session stage's manager.</summary>
public sealed class SessionManager : Behaviour
{
    public static bool quitCallOnSelvioExit = true;

    public bool _sessionError;
    public string _phoneNumberSubmitted = "";

    /// <summary>Until the session poll is built, whether this stand-in finds a call due.</summary>
    public bool standInCallDue;

    public IEnumerator CheckSessionState()
    {
        var init = Selvio.initializationManager;
        if (init != null && standInCallDue) init._toCall = true;
        yield break;
    }

    public IEnumerator QuitCallForMyThisDevice(long sessionId)
    {
        _ = sessionId;
        yield break;
    }
}
