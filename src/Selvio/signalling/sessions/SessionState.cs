/// <summary>The reply of the session poll: every session of the logged-in user.</summary>
public class SessionState : BinaryJsonBase
{
    public bool sessionStateValid = true;
    public List<Session>? session;

    public SessionState() => session = new List<Session>();

    /// <summary>Wraps the given list itself, so changes to its sessions are seen by the owner.</summary>
    public SessionState(List<Session> sessions) => session = sessions;

    public Session? FindSession(long sessionidToFind)
    {
        if (session == null) return null;
        foreach (var s in session)
            if (s != null && s.sessionid == sessionidToFind) return s;
        return null;
    }

    /// <summary>Every session, user and device carries what the classification relies on.</summary>
    public bool IsValid()
    {
        if (session == null || session.Count == 0) return false;
        foreach (var s in session)
        {
            if (s == null || s.sessionid <= 0 || string.IsNullOrEmpty(s.operationalunit) || s.operationalunit == "default") return false;
            if (s.user == null || s.user.Length == 0) return false;
            foreach (var u in s.user)
            {
                if (u == null || u.userid <= 0 || string.IsNullOrEmpty(u.firstdescription) || string.IsNullOrEmpty(u.seconddescription)) return false;
                if (u.device == null || u.device.Length == 0) return false;
                foreach (var d in u.device)
                    if (d == null || d.lastmodified <= 0 || d.calltoken < 0 || string.IsNullOrEmpty(d.devicestatus)) return false;
            }
        }
        return true;
    }
}
