namespace SelvioTests.transport;

internal static class RequestWaiting
{
    /// <summary>Polls as the frame loop would until the request has ended; the network itself runs in real time.</summary>
    public static QOVHTTPRequest Finish(this QOVHTTPRequest request, double seconds = 15)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (request.KeepWaiting)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("request did not end");
            Thread.Sleep(2);
        }
        return request;
    }
}
