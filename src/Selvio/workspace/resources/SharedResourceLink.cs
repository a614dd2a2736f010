/// <summary>One holder of a shared resource: who it is (a sub-resource name, a session and a context).</summary>
public sealed class SharedResourceLink
{
    public string inputName = "";

    /// <summary>The holding session; none stands for the default session (id 0) while it is not built yet.</summary>
    public WorkspaceSession? session;

    /// <summary>0 when the link is not tied to a context.</summary>
    public long contextId;

    public long SessionId => session?.sessionid ?? 0;

    /// <summary>Same name (ordinal), same session (by id or object) and same context.</summary>
    public bool IsSame(string name, WorkspaceSession? otherSession, long otherContextId) =>
        string.Equals(inputName, name, StringComparison.Ordinal) && contextId == otherContextId &&
        (ReferenceEquals(session, otherSession) || SessionId == (otherSession?.sessionid ?? 0));

    public override string ToString() => inputName + "/" + SessionId + "/" + contextId;
}
