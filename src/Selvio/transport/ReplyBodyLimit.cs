/// <summary>The cap on the body of a short reply, and the failure a longer one ends in.</summary>
public static class ReplyBodyLimit
{
    /// <summary>Far above any reply the service sends to a short request.</summary>
    public const int DefaultBytes = 512 * 1024;
}

/// <summary>A short reply whose body is longer than <see cref="QOVHTTPClientRequest.MaxReplyBodyBytes"/>.</summary>
public sealed class ReplyBodyTooLargeException : IOException
{
    public ReplyBodyTooLargeException(int limit)
        : base("The reply body is longer than the " + limit + " bytes a short request reads.")
    {
    }
}
