using System.Buffers.Binary;
using System.Net.Http.Headers;

namespace QOV;

/// <summary>
/// The client-to-server half of a media stream: one long-lived chunked POST, written by its own worker from a
/// media pool shared with the other streams of its channel. Old items are dropped unsent, voice items carry
/// repeats of earlier ones, large images go out in small flushed writes, and a quiet stream sends a
/// keep-alive every 5 s.
/// </summary>
public sealed class HTTPUploadStreamer : HTTPStreamerBase
{
    private const int Header = PayloadMedia.STREAMER_PROTOCOL_MSG_METADATA_SIZE;

    /// <summary>Beyond the message: its chunks' framing and what the HTTP layer still buffers (the request head, first).</summary>
    private const int JoinSlack = 8192;

    private readonly byte[] mediaPacket;
    private readonly int outboundPayloadRedundancyCount;
    private readonly int obsoleteDataAfterMS;
    private volatile bool inBlockingCall;
    private readonly MediaPool<PayloadMedia> mediaPool;
    private readonly List<int> validatedIndices = new(10);
    private readonly PayloadMedia?[] outboundMediaBag;
    /// <summary>Builds the message of the bag's first slots, made once so that a round with repeats allocates nothing.</summary>
    private readonly Func<int, int> buildFromBag;
    private static readonly Func<PayloadMedia, long> FrameNumberOf = static m => m.FrameNumber;
    private static readonly Func<PayloadMedia, long> TimestampOf = static m => m.Timestamp;
    private static readonly Action<PayloadMedia> ReleasePayload = static m => m.Payload.ReleaseToReuse();
    /// <summary>Joins a message's writes into one for the encryption; room for a whole message and its chunk framing.</summary>
    private readonly MessageJoin messageJoin;
    private StreamingBodyContent? body;
    private volatile bool serverAnswered;
    private int disposedOnce;

    public bool InBlockingCall => inBlockingCall;

    private int payloadsWritten;

    /// <summary>Messages written to the stream so far (keep-alives not counted).</summary>
    public int PayloadsWritten => Volatile.Read(ref payloadsWritten);

    /// <summary>
    /// Ends the request body: a stream of a known length (the link test's) is done, and the server's answer
    /// to it arrives only once the body has ended.
    /// </summary>
    public void CompleteRequestBody() => ReleaseRequestBody();

    public HTTPUploadStreamer(MediaPool<PayloadMedia> mediaPool, string rawEndpointURI, HttpStreamPayloadTypes payloadType,
        int multiplexedHttpStreamerCount = 0, int outboundPayloadRedundancyCount = 0, int uploadStreamIdToReplace = 0,
        int obsoleteFrameAfterMS = 2500, int maxPayloadSize = 262144, int payloadFormat = 0)
    {
        this.mediaPool = mediaPool;
        StreamState = HttpStreamStates.Initialising;
        PayloadType = payloadType;
        this.outboundPayloadRedundancyCount = Math.Max(0, outboundPayloadRedundancyCount);
        obsoleteDataAfterMS = obsoleteFrameAfterMS;
        MaxPayloadSize = maxPayloadSize;
        this.payloadFormat = payloadFormat;
        mediaPoolWaitHandle = new ManualResetEvent(false);
        RefreshWatchdog();
        mediaPacket = new byte[(this.outboundPayloadRedundancyCount + 1) * (MaxPayloadSize + Header)];
        outboundMediaBag = new PayloadMedia?[this.outboundPayloadRedundancyCount + 1];
        buildFromBag = filled => BuildOutboundMediaPacket(outboundMediaBag, filled);
        messageJoin = new MessageJoin(mediaPacket.Length + JoinSlack);
        try
        {
            ExtractAndLoadSessionCookies();
            StreamId = GenerateStreamId();
            StreamType = HttpStreamTypes.Upload;
            endpointURI = AppendStreamParameters(rawEndpointURI, uploadStreamIdToReplace, StreamId, multiplexedHttpStreamerCount, null, payloadFormat);
            _ = new Uri(endpointURI);
            StreamState = HttpStreamStates.Initialised;
        }
        catch (Exception e)
        {
            Engine.Debug.LogWarning("HTTPStreamer-Upload: " + e.Message);
        }
    }

    public override void Start()
    {
        runningThread = new Thread(UploadStreamer) { IsBackground = true, Name = "UpStreamer_" + PayloadType };
        runningThread.Start();
    }

    public override void StopSubClass()
    {
        exitThread = true;
        mediaPoolWaitHandle?.Set();
    }

    public override void CloseSubClass() { }

    public override void DisposeAllResources()
    {
        if (Interlocked.Exchange(ref disposedOnce, 1) != 0) return;
        disposing = true;
        StreamWatchdog.Forget(this);
        if (mediaPoolWaitHandle != null) mediaPool.RemoveWaitHandleListener(mediaPoolWaitHandle);
        exitThread = true;
        mediaPoolWaitHandle?.Set();
        DisposeHTTPStreamingChannel();
        GetSetBase.RemoveStreamFromCollection(this);
    }

    protected override void ReleaseRequestBody() => body?.Complete();

    private void UploadStreamer()
    {
        try
        {
            StreamState = HttpStreamStates.Opening;
            OpenHttpStreamingChannelForUpload();
            StreamState = HttpStreamStates.Open;
            UploadMediaPoolToStreamingChannel();
        }
        catch (IOException)
        {
            // A write to a broken connection leaves the state as it was.
        }
        catch (Exception)
        {
            if (!serverAnswered || StreamState != HttpStreamStates.Error) StreamState = HttpStreamStates.Error;
        }
        finally
        {
            MarkThisStreamIdForReplacement();
            StreamState = HttpStreamStates.Closing;
            DisposeAllResources();
            StreamState = HttpStreamStates.Closed;
        }
    }

    private void OpenHttpStreamingChannelForUpload()
    {
        if (sessionCookies == null)
            throw new InvalidOperationException("HTTPStreamer-Download: OpenHttpStreamingChannelForUpload - Initializing HttpWebRequest failed!: the stream was not initialised");
        HttpRequestMessage request;
        try
        {
            request = CreateRequest(HttpMethod.Post);
            body = new StreamingBodyContent();
            body.Headers.ContentType = new MediaTypeHeaderValue("application/binary");
            request.Content = body;
            request.Headers.TransferEncodingChunked = true;
            httpRequest = request;
        }
        catch (Exception e)
        {
            throw new InvalidOperationException("HTTPStreamer-Download: OpenHttpStreamingChannelForUpload - Initializing HttpWebRequest failed!: " + e.Message, e);
        }
        Task<HttpResponseMessage> answer;
        try
        {
            answer = StreamingHttp.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, transferCancellation.Token);
        }
        catch (Exception e)
        {
            throw new InvalidOperationException("HTTPStreamer-Download: OpenHttpStreamingChannelForUpload - Asynchronously obtaining handle to Http-Response failed!: " + e.Message, e);
        }
        _ = answer.ContinueWith(SetUploadHttpResponse_Async_Callback, TaskScheduler.Default);
        StreamWatchdog.Watch(this);
        try
        {
            // Obtaining the body is bound by the upload's request time-out, not by the read and write one: a
            // slow way to the server may take its time to open a stream that then lives for the whole call.
            BeginTimedWait(HTTP_UPLOAD_REQ_RES_TIMEOUT);
            int done = Task.WaitAny(new Task[] { body.BodyStream, answer }, HTTP_UPLOAD_REQ_RES_TIMEOUT);
            EndTimedWait();
            if (done != 0) throw new IOException(done < 0 ? "no connection within the time-out" : "the server answered before the body started");
            requestStream = body.BodyStream.Result;
            if (disposing) throw new ObjectDisposedException(nameof(HTTPUploadStreamer));
        }
        catch (Exception e)
        {
            StreamState = HttpStreamStates.Error;
            throw new InvalidOperationException("HTTPStreamer-Upload: OpenHTTPStreamingChannelForUpload - GetRequestStream: " + e.Message, e);
        }
    }

    private void SetUploadHttpResponse_Async_Callback(Task<HttpResponseMessage> answer)
    {
        try
        {
            if (answer.IsCompletedSuccessfully)
            {
                var response = answer.Result;
                if (disposing) response.Dispose();
                else httpResponse = response;
                StatusCode_HttpResponse = (int)response.StatusCode;
            }
            else
            {
                StreamState = HttpStreamStates.Error;
                if (answer.Exception?.InnerException is HttpRequestException { StatusCode: { } code })
                    StatusCode_HttpResponse = (int)code;
            }
        }
        catch (Exception)
        {
            StreamState = HttpStreamStates.Error;
        }
        serverAnswered = true;
        exitThread = true;
        try { mediaPoolWaitHandle?.Set(); } catch (ObjectDisposedException) { }
    }

    private void UploadMediaPoolToStreamingChannel()
    {
        if (requestStream == null) return;
        streamReadyForData = true;
        var handle = mediaPoolWaitHandle!;
        mediaPool.AddWaitHandleListener(handle);
        RefreshWatchdog();
        CleanUpMediaPool();
        while (true)
        {
            int listeners = mediaPool.GetListenerCount();
            int n = mediaPool.Count;
            if (listeners > 1) n = Math.Max(1, n / listeners);
            bool skipRounds = listeners <= 1 && mediaPool.Count == 0;
            if (!skipRounds)
            {
                try
                {
                    for (int i = 0; i < n; i++) SendOneRound();
                }
                catch (Exception)
                {
                    exitThread = true;
                    throw;
                }
            }
            if (exitThread) return;
            if (serverAnswered)
            {
                exitThread = true;
                return;
            }
            // Items left after this stream's share would otherwise wait for a keep-alive timer: a burst sets
            // every handle once and then wakes nobody, so take the next share at once.
            bool signalled = mediaPool.Count > 0 || handle.WaitOne(KeepAliveTriggerMs);
            handle.Reset();
            if (exitThread || requestStream == null || StreamState != HttpStreamStates.Open) return;
            if (!signalled) UploadKeepAliveMessageToStreamingChannel();
            CleanUpMediaPool();
        }
    }

    private void SendOneRound()
    {
        Array.Clear(outboundMediaBag);
        RefreshWatchdog();
        int size;
        if (outboundPayloadRedundancyCount == 0)
        {
            var item = mediaPool.Dequeue();
            if (item == null) return;
            outboundMediaBag[0] = item;
            size = BuildOutboundMediaPacket(outboundMediaBag, 1);
            StreamerBenchmarkLog.Uploaded(PayloadType, item.FrameNumber, size);
            item.Payload.ReleaseToReuse();
        }
        else
        {
            size = mediaPool.TakeWithRepeats(outboundPayloadRedundancyCount, outboundMediaBag, FrameNumberOf, ReleasePayload, buildFromBag);
            if (size < 0) return;
        }
        if (size > 0)
        {
            WriteAndFlushPayloadToRequestStream(mediaPacket, size);
            Interlocked.Increment(ref payloadsWritten);
            CountSent(size);
        }
    }

    private void CountSent(int size)
    {
        string counter = PayloadType switch
        {
            HttpStreamPayloadTypes.Image => "Video",
            HttpStreamPayloadTypes.Scene => "Scene",
            HttpStreamPayloadTypes.Sound => "Audio",
            _ => "Other",
        };
        NetworkStatistics.UpdateNetworkCounterSEND(counter, size + NetworkStatistics.HTTPS_TLS1_2_OVERHEAD_ESTIMATE, 1);
    }

    /// <summary>Drops the pool's items that have grown older than the obsolete time, oldest first.</summary>
    private void CleanUpMediaPool()
    {
        if (obsoleteDataAfterMS <= 0) return;
        mediaPool.DropOldestBefore(UnixTime.Milliseconds() - obsoleteDataAfterMS, TimestampOf, ReleasePayload);
    }

    private int BuildOutboundMediaPacket(PayloadMedia?[] bag, int itemCount)
    {
        if (payloadFormat == 1)
            return GetOutboundMessage_CompactFormat(mediaPacket, bag, itemCount, MaxPayloadSize, validatedIndices);
        if (payloadFormat != 0) return 0;
        // Each message is composed in its place in the packet: composing it apart and copying it there cost a
        // second pass over every picture through memory that the stream's other buffers had pushed out of cache.
        int size = 0;
        for (int slot = itemCount - 1; slot >= 0; slot--)
        {
            var item = bag[slot];
            if (item == null) continue;
            size += GetOutboundMessage_HTTPStreamerProtocolType(mediaPacket, size, item, MaxPayloadSize);
        }
        return size;
    }

    /// <summary>
    /// One context-format message (29-byte header, big-endian) at <paramref name="offset"/>; 0 when the item is
    /// refused (negative frame number or timestamp, payload not between 1 and the maximum).
    /// </summary>
    internal static int GetOutboundMessage_HTTPStreamerProtocolType(byte[] destination, int offset, PayloadMedia item, int maxPayloadSize)
    {
        int length = item.Payload.Length;
        if (item.FrameNumber < 0 || item.Timestamp < 0 || item.Payload.buffer == null || length < 1 || length > maxPayloadSize)
            return 0;
        var span = destination.AsSpan(offset);
        BinaryPrimitives.WriteInt64BigEndian(span, item.ContextId);
        BinaryPrimitives.WriteInt64BigEndian(span[8..], item.FrameNumber);
        BinaryPrimitives.WriteInt64BigEndian(span[16..], item.Timestamp);
        span[24] = item.FrameFlags;
        BinaryPrimitives.WriteInt32BigEndian(span[25..], length);
        item.Payload.buffer.AsSpan(0, length).CopyTo(span[Header..]);
        return Header + length;
    }

    /// <summary>
    /// One compact-audio message of the bag's first <paramref name="itemCount"/> slots; items whose deltas do
    /// not fit one byte, or whose payload is empty or longer than its one-byte length field, are left out.
    /// 0 when none is left.
    /// </summary>
    internal static int GetOutboundMessage_CompactFormat(byte[] destination, PayloadMedia?[] bag, int itemCount, int maxPayloadSize, List<int> validated)
    {
        long newestFrame = long.MinValue, newestTime = long.MinValue;
        for (int i = 0; i < itemCount; i++)
        {
            if (bag[i] is not { } item) continue;
            newestFrame = Math.Max(newestFrame, item.FrameNumber);
            newestTime = Math.Max(newestTime, item.Timestamp);
        }
        validated.Clear();
        int limit = Math.Min(maxPayloadSize, 255);
        for (int i = 0; i < itemCount && validated.Count < 255; i++)
        {
            if (bag[i] is not { } item || item.Payload.buffer == null) continue;
            int length = item.Payload.Length;
            if (length < 1 || length > limit) continue;
            long frameDelta = newestFrame - item.FrameNumber, timeDelta = newestTime - item.Timestamp;
            if (frameDelta is < 0 or > 255 || timeDelta is < 0 or > 255) continue;
            validated.Add(i);
        }
        if (validated.Count == 0) return 0;
        var span = destination.AsSpan();
        BinaryPrimitives.WriteInt64BigEndian(span, newestFrame);
        BinaryPrimitives.WriteInt64BigEndian(span[8..], newestTime);
        span[16] = (byte)validated.Count;
        int position = 17;
        foreach (int i in validated)
        {
            var item = bag[i]!;
            int length = item.Payload.Length;
            span[position++] = (byte)(newestFrame - item.FrameNumber);
            span[position++] = (byte)(newestTime - item.Timestamp);
            span[position++] = (byte)length;
            item.Payload.buffer.AsSpan(0, length).CopyTo(span[position..]);
            position += length;
        }
        return position;
    }

    private void WriteAndFlushPayloadToRequestStream(byte[] payload, int size)
    {
        var stream = requestStream ?? throw new ObjectDisposedException(nameof(requestStream));
        inBlockingCall = true;
        BeginTimedWait();
        try
        {
            WriteSplit(stream, payload, size, PayloadType, messageJoin);
        }
        finally
        {
            EndTimedWait();
            inBlockingCall = false;
        }
    }

    /// <summary>
    /// Images go out as 1300 bytes, then pieces of at most 4000, each its own chunk of the body; test messages
    /// over 1000 bytes as their 29-byte header, flushed, and then the rest; everything else in one write. An
    /// image is flushed once, whole: the chunks on the wire stay as they are, but a flush a piece cost a
    /// round through the encryption and the socket each, some 60 a frame. With <paramref name="join"/> the
    /// writes up to each flush reach the encryption as one.
    /// </summary>
    internal static void WriteSplit(Stream stream, byte[] payload, int size, HttpStreamPayloadTypes payloadType, MessageJoin? join = null)
    {
        join?.Begin();
        try
        {
            if (payloadType == HttpStreamPayloadTypes.Image && size > InitializationManager._mtuSplitSize)
            {
                stream.Write(payload, 0, InitializationManager._mtuSplitSize);
                for (int offset = InitializationManager._mtuSplitSize; offset < size; offset += InitializationManager._TLSSplitSize)
                    stream.Write(payload, offset, Math.Min(InitializationManager._TLSSplitSize, size - offset));
            }
            else if (payloadType == HttpStreamPayloadTypes.Test && size > 1000)
            {
                stream.Write(payload, 0, Header);
                stream.Flush();
                // The link test times the header on its own: it leaves before the rest is written.
                join?.Send();
                stream.Write(payload, Header, size - Header);
            }
            else
            {
                stream.Write(payload, 0, size);
            }
            stream.Flush();
        }
        finally
        {
            join?.End();
        }
    }

    private void UploadKeepAliveMessageToStreamingChannel()
    {
        if (requestStream == null || StreamState != HttpStreamStates.Open) return;
        var keepAlive = GetKeepAliveMedia();
        outboundMediaBag[0] = keepAlive;
        int size = payloadFormat == 1
            ? GetOutboundMessage_CompactFormat(mediaPacket, outboundMediaBag, 1, MaxPayloadSize, validatedIndices)
            : GetOutboundMessage_HTTPStreamerProtocolType(mediaPacket, 0, keepAlive, MaxPayloadSize);
        outboundMediaBag[0] = null;
        try
        {
            inBlockingCall = true;
            BeginTimedWait();
            requestStream.Write(mediaPacket, 0, size);
            requestStream.Flush();
        }
        finally
        {
            EndTimedWait();
            inBlockingCall = false;
            keepAlive.Payload.ReleaseToReuse();
        }
        // A keep-alive that went out is life: a stream whose pool stays empty must not be taken for stuck.
        RefreshWatchdog();
        CountSent(size);
    }

    /// <summary>The keep-alive item: one zero byte, frame number 0, frame flags 1.</summary>
    public static PayloadMedia GetKeepAliveMedia()
    {
        var payload = ByteBufferPool.GetByteArray(1);
        payload.buffer![0] = 0;
        return new PayloadMedia(ref payload, 0, 0, 0, 0, 1);
    }
}
