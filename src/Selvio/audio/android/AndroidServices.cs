using Engine.Platform;

/// <summary>
/// The phone's services as the audio classes reach them through the Java bridge: the running activity (from
/// the engine's player class) and its system services. Every call is checked; a pending Java exception
/// comes out as "JNI exception." (<see cref="JniException"/>).
/// </summary>
public static class AndroidServices
{
    public static JavaBridge Bridge => JavaBridge.Current;

    public static JavaObject? CurrentActivity() => Bridge.ReadStatic(JavaBridge.PlayerClass, "currentActivity") as JavaObject;

    /// <summary>The activity's system service of that name ("audio", "bluetooth").</summary>
    public static JavaObject? SystemService(string name) =>
        Bridge.Invoke(CurrentActivity(), "getSystemService", "(Ljava/lang/String;)Ljava/lang/Object;", name) as JavaObject;

    public static bool CallBool(JavaObject? self, string method, string signature, params object?[] args) =>
        Bridge.Invoke(self, method, signature, args) is true;

    public static int CallInt(JavaObject? self, string method, string signature, params object?[] args) =>
        Bridge.Invoke(self, method, signature, args) is int i ? i : 0;
}
