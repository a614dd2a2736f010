using System.Collections;
using Engine;
using Engine.Platform;
using Engine.Platform.AR;
using Engine.Rendering;

/// <summary>
/// Brings up the platform's AR session: whether the device can do AR at all, the install the platform may
/// ask for, switching the session on and off (also across application pause), and the AR objects other parts
/// reach through <see cref="instance"/>: the session with its camera and occlusion managers, the anchor
/// helper, the camera pose holder and the set-up camera. Starts inactive; main thread only.
/// </summary>
public sealed class ArHelper : Behaviour
{
    public delegate void ReInitDelegate();

    public static ArHelper? instance;

    /// <summary>The AR session was brought up; false on activation and after <see cref="StopAR"/>.</summary>
    public static bool arInited;

    public static readonly List<ArRaycastHit> arRaycastHits = new();

    /// <summary>Anchors of the placed symbols; set while an AR helper is active.</summary>
    public static ArAnchorHelper? arAnchorHelper;

    /// <summary>
    /// The AR platform of this build: a phone's AR package, or the simulated session where the development
    /// switch asks for it; null where there is none (the desktop by default).
    /// </summary>
    public static Func<IArSession?>? Platform;

    // Template.
    public SceneObject? arSessionGO;
    public IArSession? arSession;
    public Camera? setupCamera;
    public ArAnchorHelper? anchorHelper;

    public ARCameraPose arCameraPose = new();
    public bool ARSystemAvailable;
    public bool paused;

    public event ReInitDelegate? reInitialize;

    /// <summary>The camera manager and the occlusion (environment depth) manager are services of the session.</summary>
    public IArSession? arCameraManager => arSession;
    public IArSession? arOcclusionManager => arSession;

    /// <summary>The session state is ready or better.</summary>
    public static bool arDetected => (int)(instance?.arSession?.State ?? ArSessionState.None) >= (int)ArSessionState.Ready;

    private static bool IsAndroid => Application.Platform == RuntimePlatform.Android;

    /// <summary>
    /// False where AR cannot exist (no AR platform, or Android below SDK 24); otherwise activates the AR helper
    /// object (found also while inactive) and gives true.
    /// </summary>
    public static bool InitialTestAndStart()
    {
        if (IsAndroid && GetAndroidVersion() < 24) return false;
        if (!IsAndroid && Application.Platform != RuntimePlatform.IPhonePlayer && Platform?.Invoke() == null) return false;
        var helper = instance is { IsDestroyed: false } live ? live : Scene.FindObjectOfType<ArHelper>(true);
        if (helper == null) return false;
        helper.Owner.SetActive(true);
        return true;
    }

    public static int GetAndroidVersion()
    {
        try
        {
            return JavaBridge.Current.ReadStatic("android.os.Build$VERSION", "SDK_INT") is int level ? level : 0;
        }
        catch (JniException)
        {
            return 0;
        }
    }

    protected override void OnActivate()
    {
        instance = this;
        arInited = false;
        arSession ??= Platform?.Invoke();
        arAnchorHelper = anchorHelper;
        if (anchorHelper != null) anchorHelper.arAnchorManager = arSession;
    }

    protected override void OnDeactivate()
    {
        if (arAnchorHelper == anchorHelper) arAnchorHelper = null;
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    protected override void OnStart() => StartRoutine(CheckAvailability());

    /// <summary>Waits for the platform's availability check; needs-install or better makes AR available.</summary>
    private IEnumerator CheckAvailability()
    {
        if (IsAndroid && GetAndroidVersion() < 24) yield break;
        var session = arSession;
        if (session == null) yield break;
        session.CheckAvailability();
        while (session.State is ArSessionState.None or ArSessionState.CheckingAvailability) yield return null;
        if ((int)session.State > (int)ArSessionState.CheckingAvailability) ARSystemAvailable = true;
        DebugLog.Log("AR availability: " + session.State);
    }

    /// <summary>The platform moves on in the frame loop.</summary>
    protected override void OnUpdate() => arSession?.Update(Time.Now);

    /// <summary>Brings the session up (the AR camera backend calls it when it is created).</summary>
    public void StartAR()
    {
        if (IsAndroid && GetAndroidVersion() < 24) return;
        StartRoutine(StartARdelayed());
    }

    private IEnumerator StartARdelayed()
    {
        var session = arSession;
        if (session == null)
        {
            Owner.SetActive(false);
            yield break;
        }
        while (session.State is ArSessionState.None or ArSessionState.CheckingAvailability) yield return null;
        if (session.State == ArSessionState.NeedsInstall)
        {
            session.RequestInstall();
            while (session.State == ArSessionState.Installing) yield return null;
        }
        if ((int)session.State < (int)ArSessionState.Ready)
        {
            Owner.SetActive(false);
            yield break;
        }
        InitAR();
    }

    public void InitAR()
    {
        if (IsAndroid && GetAndroidVersion() < 24) return;
        var session = arSession;
        if (session == null || (int)session.State < (int)ArSessionState.Ready) SetSessionObjectActive(false);
        else
        {
            SetSessionObjectActive(true);
            session.Enabled = true;
            session.MatchFrameRate = false;
        }
        arInited = true;
        DebugLog.Log("AR session " + (session is { Running: true } ? "running" : "not running"));
    }

    /// <summary>Switches the session off (the AR camera backend calls it when it is disposed).</summary>
    public void StopAR()
    {
        arInited = false;
        SetSessionObjectActive(false);
        reInitialize?.Invoke();
    }

    private void SetSessionObjectActive(bool active)
    {
        arSessionGO?.SetActive(active);
        if (arSession != null) arSession.Running = active;
    }

    protected override void OnApplicationPause(bool pause)
    {
        if (!arInited || arSession == null) return;
        arSession.Enabled = !pause;
        if (!pause) reInitialize?.Invoke();
    }
}
