using System.Collections;
using Engine;

/// <summary>The login stage's manager.</summary>
public sealed class LoginManager : Behaviour
{
    public static string _currentOperationalUnit = "";
    public static string invalidCertificateIssuer = "MITM";

    // The certificate alarm: shown once, then every later alarm closes the application once answered.
    public static bool certificateIntrusionNotifiedToUser;
    public static bool certificateIntrusionAcknowledgedByUser;

    /// <summary>Unix ms when the running login attempt began; 0 when none runs.</summary>
    public static long loginStartTime;

    /// <summary>A login attempt is running and is younger than 14000 ms.</summary>
    public static bool LoginInProgressAndNotStuck =>
        loginStartTime > 0 && DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - loginStartTime < 14000;

    // Set in the scene: the heartbeat and global-event objects that run while logged in.
    public SceneObject? _heartbeatObject;
    public SceneObject? _globalEventObject;

    protected override void OnCreate() => Selvio.loginManager = this;

    protected override void OnDestroyed()
    {
        if (Selvio.loginManager == this) Selvio.loginManager = null;
    }

    /// <summary>Until login is built, whether this stand-in reports a login.</summary>
    public bool standInLoggedIn;

    public IEnumerator ExecuteLoginManager(string operationalUnit)
    {
        _ = operationalUnit;
        var init = Selvio.initializationManager;
        if (init != null) init._isLoggedin = standInLoggedIn;
        yield break;
    }

    public IEnumerator Logout()
    {
        var init = Selvio.initializationManager;
        if (init != null) init._isLoggedin = false;
        yield break;
    }

    public IEnumerator ResetCookies()
    {
        yield break;
    }

    /// <summary>Switches the heartbeat and the global-event poll on or off together.</summary>
    public void SwitchSessionServices(bool on)
    {
        _heartbeatObject?.SetActive(on);
        _globalEventObject?.SetActive(on);
    }
}
