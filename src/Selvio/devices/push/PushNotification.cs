using System.Collections;
using System.Text;
using Engine;
using Engine.Platform;

/// <summary>
/// The bridge to the phone's push messaging service: it learns the device's cloud messaging id, registers
/// it with the back-end after every login, tells the service every 1.5 s that the application is alive
/// (with the answer token of the current call), and takes the service's callbacks by name: a cloud id, the
/// notification permission, and a call answered or dismissed from a notification.
/// </summary>
public sealed class PushNotification : Behaviour
{
    public const string ServiceClassName = "com.brellinworks.AndroidNotificationService.QOVCustomFirebaseMessagingService";
    public const string IsActiveSignature = "(Ljava/lang/String;)V";
    public const long KeepAliveMilliseconds = 1500;

    /// <summary>A registration makes the first request and at most this many more after empty replies.</summary>
    public const int Retries = 4;

    public const float RetrySeconds = 2f;

    public static PushNotification? instance;
    public static JavaClass? qovNotificationService;
    public JavaMethodId? methodID;
    public object?[] parameters = new object?[1];
    public long keepAliveTime;

    /// <summary>The login manager whose session resolution a call answered from a notification runs again.</summary>
    public LoginManager? loginManager;

    private static JavaBridge Bridge => JavaBridge.Current;

    private static InitializationManager? Init => Selvio.initializationManager;

    protected override void OnStart()
    {
        instance = this;
        qovNotificationService = Bridge.FindClass(ServiceClassName);
        Bridge.ExceptionClear();
        methodID = Bridge.GetStaticMethodID(qovNotificationService, "selvioIsActive", IsActiveSignature);
        Bridge.ExceptionClear();
    }

    protected override void OnDestroyed()
    {
        if (instance != this) return;
        instance = null;
        qovNotificationService = null;
    }

    /// <summary>After a login: the id from the service (or a query for it), then its registration.</summary>
    public static void RequestPushNotificationId()
    {
        try
        {
            if (qovNotificationService != null)
            {
                var getId = Bridge.GetStaticMethodID(qovNotificationService, "getCloudId", "()Ljava/lang/String;");
                Bridge.ThrowPending();
                var id = Bridge.CallStatic(getId) as string;
                Bridge.ThrowPending();
                if (string.IsNullOrEmpty(id))
                {
                    var query = Bridge.GetStaticMethodID(qovNotificationService, "queryCloudId", "()V");
                    Bridge.ThrowPending();
                    Bridge.CallStatic(query);
                    Bridge.ThrowPending();
                }
                else InitializationManager._cloudId = id;
            }
            StartRegistration();
        }
        catch (Exception e)
        {
            Engine.Debug.LogWarning("push id not obtained: " + e.Message);
        }
    }

    private static void StartRegistration()
    {
        if (string.IsNullOrEmpty(InitializationManager._cloudId) || instance is not { IsActiveAndEnabled: true } push) return;
        push.StartRoutine(push.Register(), nameof(Register));
    }

    /// <summary>The service's callback with the device's cloud id; an empty one keeps the id known before.</summary>
    public void GotCloudId(string cloudId)
    {
        if (!string.IsNullOrEmpty(cloudId)) InitializationManager._cloudId = cloudId;
        StartRegistration();
    }

    public void GotPermission(string status) => LoginManager.pushNotificationPending = false;

    /// <summary>A call answered from a notification: the next session resolution accepts the call of this token.</summary>
    public void GotCallAnswer(string answertoken)
    {
        if (Init is { } init) init._autoAnswerToken = answertoken;
        loginManager?.TriggerSessionUpdate();
    }

    public void GotCallDismiss(string answertoken)
    {
        if (Init is { } init) init._autoDismissToken = answertoken;
        loginManager?.TriggerSessionUpdate();
    }

    /// <summary>The cloud type of this platform, or none where there is no push service to register with.</summary>
    public static string? CloudType(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.Android => "gcm",
        RuntimePlatform.IPhonePlayer or RuntimePlatform.OSXPlayer or RuntimePlatform.OSXEditor => "apn",
        RuntimePlatform.WindowsEditor or RuntimePlatform.WindowsPlayer or RuntimePlatform.WSAPlayerARM
            or RuntimePlatform.WSAPlayerX64 or RuntimePlatform.WSAPlayerX86 => "wns",
        _ => null,
    };

    /// <summary>
    /// The registration address. The id travels Base64-coded; Base64's "+", "/" and "=" mean other things in
    /// a query, so the coded id is escaped for it.
    /// </summary>
    public static string RegistrationUrl(string binaryPath, string cloudId, string cloudType) =>
        binaryPath + "/notification/registerpushcloudid?&cloudid=" +
        Uri.EscapeDataString(Convert.ToBase64String(Encoding.UTF8.GetBytes(cloudId))) + "&cloudtype=" + cloudType;

    public IEnumerator Register()
    {
        var type = CloudType(Application.Platform);
        if (type == null) yield break;
        InitializationManager._cloudType = type;
        while (Init is not { _isLoggedin: true }) yield return new WaitSeconds(1);
        var attempts = 0;
        while (true)
        {
            var cloudId = InitializationManager._cloudId;
            if (string.IsNullOrEmpty(cloudId)) yield break;
            var request = new QOVHTTPRequest(RegistrationUrl(InitializationManager._binaryPath ?? "", cloudId, type), true, false);
            yield return request;
            var reply = EndpointResultHandler.GetResponseBinaryJson<BinaryJsonBase>(request, ErrorGroups.NOTIFICATION);
            if (reply?.error is not { errorcode: (int)NotificationErrorCodes.NULL_RESPONSE }) yield break;
            yield return new WaitSeconds(RetrySeconds);
            if (attempts >= Retries) yield break;
            attempts++;
        }
    }

    protected override void OnUpdate()
    {
        var now = UnixTime.Milliseconds();
        if (now - keepAliveTime <= KeepAliveMilliseconds) return;
        keepAliveTime = now;
        var token = Selvio.wsSesMngr?.currentSession?.GetMyAnswerToken() ?? "";
        if (qovNotificationService == null || methodID == null) return;
        parameters[0] = token;
        Bridge.CallStatic(methodID, parameters);
        Bridge.ExceptionClear();
        parameters[0] = null;
    }
}
