/*
 * Holds one session member's id, descriptions and devices, and finds a device by id for the
 * lookups in Session.
 */
using System.Globalization;
using System.Text;

/// <summary>One user in a session.</summary>
public class User
{
    public long userid;
    public string? firstdescription;
    public string? seconddescription;
    public string? thirddescription;
    public Device[]? device;

    public bool DeviceIsInUser(long deviceidToFind) => FindDevice(deviceidToFind) != null;

    /// <summary>
    /// Returns the first match in array order. A missing array, null entries or an unknown id lead
    /// to null, which DeviceIsInUser reports as false.
    /// </summary>
    public Device? FindDevice(long deviceidToFind)
    {
        if (device == null) return null;
        foreach (var d in device)
            if (d != null && d.deviceid == deviceidToFind) return d;
        return null;
    }

    public override string ToString()
    {
        var text = new StringBuilder();
        text.Append('\n').Append("Userid: ").Append(userid.ToString(CultureInfo.InvariantCulture))
            .Append(" firsDescription:").Append(firstdescription)
            .Append(" seconddescription:").Append(seconddescription)
            .Append(" thirddescription:").Append(thirddescription);
        // A null device still adds an empty line.
        if (device != null)
            foreach (var d in device)
                text.Append('\n').Append(d?.ToString());
        return text.ToString();
    }
}
