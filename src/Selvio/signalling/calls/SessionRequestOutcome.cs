/// <summary>How one session-manager request ended after its retries.</summary>
public sealed class SessionRequestOutcome
{
    public enum Kind
    {
        Pending,
        Success,
        NullReply,
        ErrorCode,
        GaveUp,
    }

    public Kind kind = Kind.Pending;
    public int errorcode;
}
