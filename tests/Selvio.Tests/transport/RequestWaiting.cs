namespace SelvioTests.transport;

internal static class RequestWaiting
{
    /// <summary>Polls as the frame loop would until the request has ended; the network itself runs in real time.</summary>
    public static QOVHTTPRequest Finish(this QOVHTTPRequest request, double seconds = 15)
    {
        Waiting.For(() => !request.KeepWaiting, "the request to end", TimeSpan.FromSeconds(seconds));
        return request;
    }
}
