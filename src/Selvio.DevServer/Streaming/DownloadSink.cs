using System.Threading.Channels;

namespace SelvioDevServer.Streaming;

/// <summary>
/// One open download stream: messages queued for it are written and flushed one by one; a stream that has
/// been quiet for the keep-alive interval gets a keep-alive message, well inside the client's read time-out.
/// </summary>
public sealed class DownloadSink
{
    /// <summary>Messages waiting beyond this are dropped oldest first: a slow reader must not grow the server.</summary>
    public const int DefaultQueueLimit = 64;

    private readonly Channel<RelayedMessage> _queue;

    private readonly CancellationTokenSource _ended = new();
    private readonly Faults.LinkLeg? _shaping;
    /// <summary>Guards <see cref="_shaping"/>'s loss and delay state and the order of posts to <see cref="_line"/>: several senders' uploads reach one stream.</summary>
    private readonly Lock _shapingGate = new();
    private readonly DelayLine<RelayedMessage>? _line;

    /// <summary>A stream to a receiver; with <paramref name="shaping"/> its messages are delayed and lost as that leg says.</summary>
    public DownloadSink(long sid, string streamType, long deviceId, int streamId, int payloadFormat, Faults.LinkLeg? shaping = null,
        int queueLimit = DefaultQueueLimit)
    {
        _queue = Channel.CreateBounded<RelayedMessage>(new BoundedChannelOptions(queueLimit)
        {
            FullMode = BoundedChannelFullMode.DropOldest,
            SingleReader = true,
        }, dropped => dropped.Release());
        _shaping = shaping;
        if (shaping != null) _line = new DelayLine<RelayedMessage>(Queue, _ended.Token);
        Sid = sid;
        StreamType = streamType;
        DeviceId = deviceId;
        StreamId = streamId;
        PayloadFormat = payloadFormat;
    }

    public long Sid { get; }
    public string StreamType { get; }
    public long DeviceId { get; }
    public int StreamId { get; }
    public int PayloadFormat { get; }
    public long MessagesWritten;
    public long KeepAlivesWritten;

    /// <summary>Takes over one hold of <paramref name="message"/>, released once it is written or dropped.</summary>
    public void Enqueue(RelayedMessage message)
    {
        if (_shaping == null || _line == null)
        {
            Queue(message);
            return;
        }
        // Several senders' uploads reach one receiver's stream at once.
        lock (_shapingGate)
        {
            if (_shaping.TryPass(DelayLine<RelayedMessage>.NowMs, out var due)) _line.Post(due, message);
            else message.Release();
        }
    }

    private void Queue(RelayedMessage message)
    {
        if (!_queue.Writer.TryWrite(message)) message.Release();
    }

    /// <summary>Ends the stream (its replacement has arrived, or the server stops).</summary>
    public void End() => _ended.Cancel();

    public async Task RunAsync(HttpResponse response, TimeSpan keepAliveInterval, CancellationToken aborted)
    {
        using var both = CancellationTokenSource.CreateLinkedTokenSource(aborted, _ended.Token);
        var token = both.Token;
        var keepAlive = StreamMessages.KeepAlive(PayloadFormat, download: true);
        // One quiet timer for as long as messages keep coming: a new one for every message cost a timer's set-up
        // and tear-down per picture on every stream.
        var quiet = CancellationTokenSource.CreateLinkedTokenSource(token);
        try
        {
            while (!token.IsCancellationRequested)
            {
                if (!quiet.TryReset())
                {
                    quiet.Dispose();
                    quiet = CancellationTokenSource.CreateLinkedTokenSource(token);
                }
                quiet.CancelAfter(keepAliveInterval);
                bool arrived;
                try
                {
                    arrived = await _queue.Reader.WaitToReadAsync(quiet.Token);
                }
                catch (OperationCanceledException) when (!token.IsCancellationRequested)
                {
                    await response.Body.WriteAsync(keepAlive, token);
                    await response.Body.FlushAsync(token);
                    Interlocked.Increment(ref KeepAlivesWritten);
                    continue;
                }
                if (!arrived) return;
                while (_queue.Reader.TryRead(out var message))
                {
                    try
                    {
                        await response.Body.WriteAsync(message.Memory, token);
                        await response.Body.FlushAsync(token);
                    }
                    finally
                    {
                        message.Release();
                    }
                    Interlocked.Increment(ref MessagesWritten);
                }
            }
        }
        catch (OperationCanceledException)
        {
            // The client went away or the stream was replaced.
        }
        catch (IOException)
        {
            // The connection broke under a write.
        }
        finally
        {
            quiet.Dispose();
            // What is still queued for this stream will not be written.
            while (_queue.Reader.TryRead(out var left)) left.Release();
        }
    }
}
