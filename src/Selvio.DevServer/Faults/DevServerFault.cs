namespace SelvioDevServer.Faults;

public enum DevServerFaultKind
{
    /// <summary>Accept the request and never answer (until the client gives up or the server stops).</summary>
    Stall,
    /// <summary>Answer with a status code and an optional body.</summary>
    Status,
    /// <summary>Answer status 400 with the back-end's old-style HTML error page holding a text.</summary>
    OldStyleErrorPage,
    /// <summary>Close the connection without an answer.</summary>
    DropConnection,
    /// <summary>Answer status 200 and send body bytes without end, until the client hangs up.</summary>
    EndlessBody,
}

/// <summary>One scripted misbehaviour for requests whose path ends with a given text.</summary>
public sealed class DevServerFault
{
    private DevServerFault(DevServerFaultKind kind) => Kind = kind;

    public DevServerFaultKind Kind { get; }
    public int StatusCode { get; private init; }
    public byte[]? Body { get; private init; }
    public string? ContentType { get; private init; }
    public string? ErrorText { get; private init; }

    public static DevServerFault Stall() => new(DevServerFaultKind.Stall);

    public static DevServerFault EndlessBody() => new(DevServerFaultKind.EndlessBody);

    private long _bytesWritten;

    /// <summary>Body bytes this fault has written so far (an endless body's count shows where the client stopped).</summary>
    public long BytesWritten => Interlocked.Read(ref _bytesWritten);

    internal void CountWritten(int bytes) => Interlocked.Add(ref _bytesWritten, bytes);

    public static DevServerFault DropConnection() => new(DevServerFaultKind.DropConnection);

    public static DevServerFault Status(int statusCode, byte[]? body = null, string? contentType = null) =>
        new(DevServerFaultKind.Status) { StatusCode = statusCode, Body = body, ContentType = contentType };

    public static DevServerFault Status(int statusCode, string body) =>
        Status(statusCode, System.Text.Encoding.UTF8.GetBytes(body), "text/plain; charset=utf-8");

    public static DevServerFault OldStyleErrorPage(string errorText) =>
        new(DevServerFaultKind.OldStyleErrorPage) { StatusCode = 400, ErrorText = errorText };
}
