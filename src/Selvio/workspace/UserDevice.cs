/*
 * Mirrors one server device record on its own scene object: Create builds the object under the
 * parent and fills it through UpdateDevice, which also takes later records.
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

    public static UserDevice Create(Device device, SceneObject parent, WorkspaceSession session)
    {
        var obj = new SceneObject("Device-" + device.deviceid.ToString(CultureInfo.InvariantCulture), parent);
        var created = obj.AddComponent<UserDevice>();
        // Must precede UpdateDevice, which would otherwise compare against 0 and skip the copy for
        // a nonzero id.
        created.deviceid = device.deviceid;
        created.mySession = session;
        created.UpdateDevice(device);
        return created;
    }

    public void UpdateDevice(Device device)
    {
        // A record of another device is ignored silently, leaving the fields unchanged.
        if (device.deviceid != deviceid) return;
        devicestatus = device.devicestatus ?? "";
        calltoken = device.calltoken;
        lastmodified = device.lastmodified;
        answertoken = device.answertoken ?? "";
    }
}
