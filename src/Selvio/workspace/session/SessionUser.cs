/*
 * Mirrors one user of a server session record as a scene object with the user's devices as child
 * objects. Create builds both from the first record. Later records go through UpdateUsers, which
 * works in place, so a device that stays listed keeps its UserDevice and the contexts under it.
 */
using System.Globalization;
using Engine;

/// <summary>One user of a workspace session with the devices it takes part with.</summary>
public sealed class SessionUser : Behaviour
{
    public WorkspaceSession? mySession;
    public long userid;
    public string firstname = "", lastname = "", description = "";
    public readonly Dictionary<long, UserDevice> devices = new();

    public static SessionUser Create(User user, SceneObject parent, WorkspaceSession session)
    {
        var obj = new SceneObject("User-" + user.userid.ToString(CultureInfo.InvariantCulture), parent);
        var created = obj.AddComponent<SessionUser>();
        created.userid = user.userid;
        created.firstname = user.firstdescription ?? "";
        created.lastname = user.seconddescription ?? "";
        created.description = user.thirddescription ?? "";
        // Set before the loop below, because AddDevice does nothing while the session is null.
        created.mySession = session;
        if (user.device != null)
            foreach (var d in user.device)
                if (d != null) created.AddDevice(d);
        return created;
    }

    public UserDevice? GetDevice(long deviceId) => devices.GetValueOrDefault(deviceId);

    public void AddDevice(Device device)
    {
        if (mySession == null) return;
        devices[device.deviceid] = UserDevice.Create(device, Owner, mySession);
    }

    /// <summary>Out of the map, and its object (with the contexts it owns) destroyed.</summary>
    public void RemoveDevice(UserDevice device)
    {
        // The entry is found by the device's present deviceid, so code that changes the id must
        // re-key the map too.
        devices.Remove(device.deviceid);
        SceneObject.DestroyImmediate(device.Owner);
    }

    public void UpdateUsers(User user)
    {
        if (user.userid != userid) return;
        firstname = user.firstdescription ?? "";
        lastname = user.seconddescription ?? "";
        description = user.thirddescription ?? "";
        // With devices 1 and 2 held and 2 and 3 in the record, 1 is destroyed, 2 updated and 3
        // created; a null list removes them all.
        var keep = new HashSet<long>();
        if (user.device != null)
            foreach (var d in user.device)
                if (d != null) keep.Add(d.deviceid);
        // ToList copies the matches first, as RemoveDevice changes the map being read.
        foreach (var gone in devices.Values.Where(d => !keep.Contains(d.deviceid)).ToList()) RemoveDevice(gone);
        if (user.device == null) return;
        foreach (var d in user.device)
        {
            if (d == null) continue;
            if (devices.TryGetValue(d.deviceid, out var existing)) existing.UpdateDevice(d);
            else AddDevice(d);
        }
    }
}
