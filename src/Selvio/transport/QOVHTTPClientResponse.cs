using System.Net;
using System.Text;

/// <summary>A complete answer of the server: status, headers and the whole body.</summary>
public sealed class QOVHTTPClientResponse
{
    public QOVHTTPClientResponse(int statusCode, IReadOnlyDictionary<string, List<string>> headers, byte[] data, CookieCollection cookies)
    {
        StatusCode = statusCode;
        Headers = headers;
        Data = data;
        Cookies = cookies;
    }

    public int StatusCode { get; }

    /// <summary>Header name to its values, names compared ignoring case.</summary>
    public IReadOnlyDictionary<string, List<string>> Headers { get; }

    public byte[] Data { get; }

    /// <summary>The cookies this answer set.</summary>
    public CookieCollection Cookies { get; }

    public string DataAsText => Encoding.UTF8.GetString(Data);

    public bool IsSuccess => StatusCode is >= 200 and < 300;
}
