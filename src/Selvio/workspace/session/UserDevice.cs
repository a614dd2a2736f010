/*
 * Holds one device's server fields and the contexts added to it, on a scene object under its user.
 * Create fills the fields through UpdateDevice, which later records use again to overwrite them
 * without touching the contexts. AddContext and RemoveContext keep the map in step with the
 * context objects.
 */
using System.Globalization;
using Engine;

/// <summary>One device of a session user, copied from the server's record.</summary>
public sealed class UserDevice : Behaviour
{
    public WorkspaceSession? mySession;
    public long deviceid;
    public string devicestatus = "";
    public int calltoken;
    public long lastmodified;
    public string answertoken = "";

    /// <summary>Contexts added to this device by <see cref="AddContext"/>; the context manager's own contexts are children without an entry here.</summary>
    public readonly Dictionary<long, WorkspaceContext> contexts = new();

    public static UserDevice Create(Device device, SceneObject parent, WorkspaceSession session)
    {
        var obj = new SceneObject("Device-" + device.deviceid.ToString(CultureInfo.InvariantCulture), parent);
        var created = obj.AddComponent<UserDevice>();
        // The id goes in first: UpdateDevice ignores a record with another id, so a new
        // component's 0 would turn away device 7.
        created.deviceid = device.deviceid;
        created.mySession = session;
        created.UpdateDevice(device);
        return created;
    }

    public void UpdateDevice(Device device)
    {
        if (device.deviceid != deviceid) return;
        devicestatus = device.devicestatus ?? "";
        calltoken = device.calltoken;
        lastmodified = device.lastmodified;
        answertoken = device.answertoken ?? "";
    }

    public WorkspaceContext? AddContext(long contextId, long ownerId, ContextType type, long metadata, ContextMode mode)
    {
        var context = WorkspaceContext.ContextFactory(contextId, ownerId, type, metadata, mode, this);
        // When the factory gives null, no entry is made and the caller gets the null.
        if (context != null) contexts[contextId] = context;
        return context;
    }

    public void RemoveContext(WorkspaceContext context)
    {
        // A context without an entry here is still destroyed below.
        contexts.Remove(context.contextId);
        if (context.HasOwner) SceneObject.DestroyImmediate(context.Owner);
    }
}
