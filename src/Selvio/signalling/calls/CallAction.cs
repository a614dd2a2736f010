/// <summary>The two actions of a ring request.</summary>
public static class CallAction
{
    public const string INCOMING = "incoming";
    public const string HANGUP = "hangup";
}
