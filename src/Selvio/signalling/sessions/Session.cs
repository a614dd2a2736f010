/*
 * Holds one call session with its users and devices, and answers questions about who takes part in
 * it. The lookups walk the user array, skip null entries and treat a missing array as no match;
 * device searches by id are passed on to User. The session type is not worked out here: it is
 * handed to the copying constructor. Equality compares the content the server sends, so that a
 * changed poll result can be told from an unchanged one.
 */
using System.Globalization;
using System.Text;

/// <summary>One call session as the server describes it, with this device's classification of it.</summary>
public class Session
{
    public SessionType sessiontype = SessionType.idling;
    /// <summary>
    /// This id and the "default" unit below mark an unfilled record; SessionState.IsValid rejects
    /// both.
    /// </summary>
    public long sessionid = -1;
    public string? operationalunit = "default";
    public User[]? user;

    /// <summary>
    /// Has to be declared because the copying constructor suppresses the implicit one.
    /// </summary>
    public Session() { }

    /// <summary>A classified copy; the user array is shared with the received record, not copied.</summary>
    public Session(Session createdSession, SessionType createdSessionType)
    {
        // The type comes from the argument; the one stored in createdSession is ignored.
        sessiontype = createdSessionType;
        sessionid = createdSession.sessionid;
        operationalunit = createdSession.operationalunit;
        user = createdSession.user;
    }

    public bool UserIsInSession(long useridToFind)
    {
        if (user == null) return false;
        foreach (var u in user)
            if (u != null && u.userid == useridToFind) return true;
        return false;
    }

    public bool ContainsDeviceId(long deviceid) => FindDevice(deviceid) != null;

    public User? GetDeviceUser(long deviceid)
    {
        if (user == null) return null;
        foreach (var u in user)
            if (u != null && u.DeviceIsInUser(deviceid)) return u;
        return null;
    }

    /// <summary>
    /// The first match in user and device order wins, which matters for id 0, since several
    /// placeholder entries can share it.
    /// </summary>
    public Device? FindDevice(long deviceid)
    {
        if (user == null) return null;
        foreach (var u in user)
        {
            var d = u?.FindDevice(deviceid);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>
    /// The comparison is exact and case-sensitive. A null argument matches a device that has no
    /// token.
    /// </summary>
    public bool AnswerTokenFound(string? answertoken)
    {
        if (user == null) return false;
        foreach (var u in user)
        {
            if (u?.device == null) continue;
            foreach (var d in u.device)
                if (d != null && string.Equals(d.answertoken, answertoken, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    /// <summary>Another device of my user takes part (has been answered or left on hold) in this session.</summary>
    public bool MyOtherDeviceActiveOrInactive()
    {
        // The user id is kept as text; if it does not parse as a number, the answer is false.
        if (user == null || !long.TryParse(InitializationManager._userId, NumberStyles.Integer, CultureInfo.InvariantCulture, out long myUserId))
            return false;
        foreach (var u in user)
        {
            if (u?.device == null || u.userid != myUserId) continue;
            // Every status except "added" counts, a missing one included.
            foreach (var d in u.device)
                if (d != null && d.deviceid != InitializationManager._deviceId && d.devicestatus != "added") return true;
        }
        return false;
    }

    /// <summary>
    /// Builds the display name from the users other than myUserId, separated by commas. Without
    /// such names the number of my devices decides: 0 or 1 gives "Unknown User", 2 or more gives
    /// "My Other Device".
    /// </summary>
    public string OtherUsersNames(long myUserId)
    {
        var names = new StringBuilder();
        int myDevices = 0;
        if (user != null)
        {
            foreach (var u in user)
            {
                if (u == null) continue;
                if (u.userid == myUserId)
                {
                    myDevices += u.device?.Length ?? 0;
                    continue;
                }
                // A first user without descriptions leaves a single space, length 1, so no comma
                // is put after it.
                if (names.Length >= 2) names.Append(", ");
                names.Append(u.firstdescription).Append(' ').Append(u.seconddescription);
            }
        }
        if (names.Length == 0) return myDevices < 2 ? "Unknown User" : "My Other Device";
        return names.ToString();
    }

    /// <summary>Same session, members and device statuses; the classification and answer tokens do not count.</summary>
    public bool Equals(Session? sessionToCompare)
    {
        // Null arguments, arrays or entries are not tested beforehand: reaching one throws, and
        // the catch turns that into "not equal".
        try
        {
            var other = sessionToCompare!;
            if (sessionid != other.sessionid || operationalunit != other.operationalunit) return false;
            if (user!.Length != other.user!.Length) return false;
            // Users and devices are compared by position, so the same members in another order
            // make the sessions unequal.
            for (int i = 0; i < user.Length; i++)
            {
                User a = user[i], b = other.user[i];
                if (a.userid != b.userid || a.firstdescription != b.firstdescription || a.seconddescription != b.seconddescription ||
                    a.thirddescription != b.thirddescription || a.device!.Length != b.device!.Length) return false;
                for (int j = 0; j < a.device.Length; j++)
                {
                    Device x = a.device[j], y = b.device[j];
                    if (x.deviceid != y.deviceid || x.devicestatus != y.devicestatus || x.lastmodified != y.lastmodified || x.calltoken != y.calltoken)
                        return false;
                }
            }
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    public override bool Equals(object? obj) => obj is Session s && Equals(s);

    // Sessions are compared by content but change with every poll; the id is the only stable part.
    public override int GetHashCode() => sessionid.GetHashCode();

    public override string ToString()
    {
        var text = new StringBuilder();
        text.Append('\n').Append("SessionId ").Append(sessionid.ToString(CultureInfo.InvariantCulture)).Append(" operationalunit: ").Append(operationalunit);
        if (user != null)
            foreach (var u in user)
                text.Append('\n').Append(u?.ToString());
        return text.ToString();
    }
}
