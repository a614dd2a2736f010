using System.Collections.Concurrent;

namespace SelvioDevServer.Recording;

/// <summary>Keeps every request (with its whole body) in arrival order; bounded so a long run does not grow.</summary>
public sealed class RequestRecorder
{
    private const int Capacity = 1000;
    private readonly ConcurrentQueue<ReceivedRequest> _requests = new();

    public IReadOnlyList<ReceivedRequest> Requests => _requests.ToArray();

    public void Clear() => _requests.Clear();

    /// <summary>The last request whose path ends with the given text, or null.</summary>
    public ReceivedRequest? Last(string pathSuffix) =>
        _requests.LastOrDefault(r => r.Path.EndsWith(pathSuffix, StringComparison.Ordinal));

    internal async Task RecordAsync(HttpContext context)
    {
        var request = context.Request;
        request.EnableBuffering();
        using var body = new MemoryStream();
        try
        {
            await request.Body.CopyToAsync(body, context.RequestAborted);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or BadHttpRequestException)
        {
            // A client that went away mid-body is recorded with what arrived.
        }
        if (request.Body.CanSeek) request.Body.Position = 0;
        var headers = request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
        _requests.Enqueue(new ReceivedRequest(request.Method, request.Path.Value ?? "", request.QueryString.Value ?? "",
            headers, body.ToArray()));
        while (_requests.Count > Capacity) _requests.TryDequeue(out _);
    }
}
