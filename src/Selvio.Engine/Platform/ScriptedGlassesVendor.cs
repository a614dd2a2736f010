namespace Engine.Platform;

/// <summary>
/// A glasses vendor's Android plug-in object behind a <see cref="JavaBridge"/>, as our fake written from
/// what the application expects of it: a singleton with a cursor mode. Every call is logged by name; a
/// name in <see cref="Failing"/> throws on the Java side.
/// </summary>
public sealed class ScriptedGlassesVendor
{
    public readonly JavaBridge Bridge;
    public readonly List<string> Calls = [];
    public readonly HashSet<string> Failing = [];
    public bool CursorMode;

    public ScriptedGlassesVendor(string className, JavaBridge? bridge = null)
    {
        Bridge = bridge ?? new JavaBridge();
        var cls = Bridge.Define(className);
        var plugin = new JavaObject(cls);
        cls.Static("getInstance", "()L" + className.Replace('.', '/') + ";", (_, _) => Log("getInstance", plugin))
            .Instance("init", "()V", (_, _) => Log("init", null))
            .Instance("isCursorModeOn", "()Z", (_, _) => Log("isCursorModeOn", CursorMode))
            .Instance("setCursorMode", "(Z)V", (_, args) =>
            {
                CursorMode = args.Length > 0 && args[0] is true;
                return Log("setCursorMode", null);
            })
            .Instance("destroy", "()V", (_, _) => Log("destroy", null));
    }

    private object? Log(string method, object? result)
    {
        lock (Calls) Calls.Add(method);
        if (Failing.Contains(method)) throw new JavaThrowable("java.lang.IllegalStateException", method);
        return result;
    }
}
