using System.Net;

namespace QOV;

/// <summary>
/// The request body of an upload stream: hands the connection's chunked body stream to the worker thread,
/// which writes into it for as long as the stream lives, and ends when the worker lets it go.
/// </summary>
internal sealed class StreamingBodyContent : HttpContent
{
    private readonly TaskCompletionSource<Stream> _bodyStream = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _bodyDone = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public Task<Stream> BodyStream => _bodyStream.Task;

    /// <summary>Ends the body: the client writes the closing chunk.</summary>
    public void Complete() => _bodyDone.TrySetResult();

    protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context)
    {
        _bodyStream.TrySetResult(stream);
        return _bodyDone.Task;
    }

    protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
    {
        cancellationToken.Register(() => _bodyDone.TrySetCanceled());
        return SerializeToStreamAsync(stream, context);
    }

    protected override bool TryComputeLength(out long length)
    {
        length = -1;
        return false;
    }

    protected override void Dispose(bool disposing)
    {
        _bodyDone.TrySetResult();
        base.Dispose(disposing);
    }
}
