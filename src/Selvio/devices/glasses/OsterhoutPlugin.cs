/*
 * Start-up looks up the vendor class, obtains its object through the static getInstance, and calls
 * init on it. From then on each frame checks cursor mode and switches it on if needed, and
 * deactivation calls destroy. The pluginActive flag gates both of these, so neither touches the
 * bridge before a start or after a failure.
 */
using Engine.Platform;

/// <summary>
/// ODG glasses: the vendor's own plug-in object, reached through the Java bridge, is kept in cursor mode.
/// A vendor call that fails (the class or a method missing on the device) ends the plug-in.
/// </summary>
public sealed class OsterhoutPlugin : GlassesPlugin
{
    /// <summary>The vendor's Android plug-in class, from its Android extension.</summary>
    public const string VendorPluginClass = "com.osterhout.unityplugin.ODGPlugin";

    public bool pluginActive;
    public JavaObject? plugin;

    public static bool Matches() => OnAndroid && ModelContains("Osterhout");

    private static JavaBridge Bridge => JavaBridge.Current;

    protected override void OnStart()
    {
        if (!Matches())
        {
            StandDown();
            return;
        }
        try
        {
            pluginActive = true;
            var cls = Bridge.FindClass(VendorPluginClass);
            Bridge.ThrowPending();
            // The JNI signature needs slashes, so the dotted class name yields
            // "()Lcom/osterhout/unityplugin/ODGPlugin;".
            var getInstance = Bridge.GetStaticMethodID(cls, "getInstance", "()L" + VendorPluginClass.Replace('.', '/') + ";");
            Bridge.ThrowPending();
            plugin = Bridge.CallStatic(getInstance) as JavaObject;
            Bridge.ThrowPending();
            Call("init", "()V");
            Announce("ODG");
        }
        catch (Exception e)
        {
            Engine.Debug.LogWarning("glasses plug-in not started: " + e.Message);
            pluginActive = false;
            plugin = null;
            Enabled = false;
        }
    }

    protected override void OnUpdate()
    {
        if (!pluginActive) return;
        try
        {
            // Anything but a boxed true, null included, counts as off and sets the mode again.
            if (Call("isCursorModeOn", "()Z") is not true) Call("setCursorMode", "(Z)V", true);
        }
        catch (Exception e)
        {
            Engine.Debug.LogWarning("glasses plug-in stopped: " + e.Message);
            // Cleared before disabling, so an OnDeactivate that follows returns early and makes no
            // destroy call.
            pluginActive = false;
            Enabled = false;
        }
    }

    protected override void OnDeactivate()
    {
        if (!pluginActive) return;
        // Cleared ahead of the vendor call, so even a failing destroy is not tried again on a
        // second deactivation.
        pluginActive = false;
        try
        {
            Call("destroy", "()V");
        }
        catch (Exception e)
        {
            Engine.Debug.LogWarning("glasses plug-in not destroyed: " + e.Message);
        }
        plugin = null;
    }

    /// <summary>
    /// Looks the method up by name and JNI signature on every call, checking for a pending Java
    /// exception after the lookup and again after the call; callers need their own catch.
    /// </summary>
    private object? Call(string method, string signature, params object?[] args)
    {
        var id = Bridge.GetMethodID(plugin?.Class, method, signature);
        Bridge.ThrowPending();
        var result = Bridge.Call(plugin, id, args);
        Bridge.ThrowPending();
        return result;
    }
}
