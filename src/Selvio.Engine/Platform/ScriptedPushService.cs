namespace Engine.Platform;

/// <summary>
/// The phone's push messaging service behind a <see cref="JavaBridge"/>, as our fake written from what the
/// application expects of it: it knows a cloud id (or learns one later, when asked), and records every
/// keep-alive the application sends with its answer token.
/// </summary>
public sealed class ScriptedPushService
{
    public const string ClassName = "com.brellinworks.AndroidNotificationService.QOVCustomFirebaseMessagingService";

    public readonly JavaBridge Bridge;
    /// <summary>Guards <see cref="KeepAlives"/>.</summary>
    readonly Lock gate = new();

    /// <summary>The id "getCloudId" answers; none until the service has one.</summary>
    public string? CloudId;

    public int Queries;
    public readonly List<string> KeepAlives = [];

    public ScriptedPushService(JavaBridge? bridge = null)
    {
        Bridge = bridge ?? new JavaBridge();
        Bridge.Define(ClassName)
            .Static("getCloudId", "()Ljava/lang/String;", (_, _) => CloudId)
            .Static("queryCloudId", "()V", (_, _) =>
            {
                Queries++;
                return null;
            })
            .Static("selvioIsActive", "(Ljava/lang/String;)V", (_, args) =>
            {
                lock (gate) KeepAlives.Add(args.Length > 0 ? args[0] as string ?? "" : "");
                return null;
            });
    }

    public string[] KeepAlivesSoFar()
    {
        lock (gate) return KeepAlives.ToArray();
    }
}
