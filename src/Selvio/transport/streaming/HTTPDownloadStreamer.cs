/*
 * Runs one download stream on its own thread: Start launches DownloadStreamer, which opens the GET
 * and then parses messages until the state reaches Closing or a read throws. Unread bytes lie in
 * inboundMsg between readPosition and totalReadBytes; ExtractDataFromDownloadStream refills that
 * buffer for the Read helpers. A payloadFormat of 0 selects messages with one item each, any other
 * value the compact format with several. These buffer fields have no lock, so a single thread must
 * do the reading, while disposal may come from another thread.
 */
using System.Diagnostics;

namespace QOV;

/// <summary>
/// The server-to-client half of a media stream: one long-lived GET whose body the worker thread reads message
/// by message, delivering each item into a media pool or to a delegate on the worker thread.
/// </summary>
public sealed class HTTPDownloadStreamer : HTTPStreamerBase
{
    public delegate void PayloadMediaDelegate(ByteBufferItem payload, long deviceId, long contextProviderId, long frameNumber, long timestamp, byte frameflags);

    /// <summary>
    /// Image payloads up to the plain limit are read in one go and not measured. Larger ones are
    /// read as a first piece of 1271 bytes and then pieces of 4000, so that single pieces can be
    /// timed.
    /// </summary>
    private const int BandwidthPlainLimit = 14000;
    private const int BandwidthFirstPiece = 1271;
    private const int BandwidthPiece = 4000;

    private readonly Stopwatch bwstopwatch = new();
    /// <summary>
    /// Stays empty until construction has succeeded; opening the channel takes length 0 as the sign
    /// of a stream that was not initialised.
    /// </summary>
    private byte[] inboundMsg = Array.Empty<byte>();
    private readonly int inboundPayloadRedundancyCount;
    private readonly MediaPool<PayloadMedia>? mediaPool;
    public readonly PayloadMediaDelegate? PayloadDelegate;
    /// <summary>
    /// Bytes per second of the latest Test payload, or 0 when no time was measured.
    /// </summary>
    public float lastBandWidthMeasure;
    private int totalReadBytes;
    /// <summary>
    /// Index of the next unread byte. It never passes totalReadBytes, because every reader first
    /// makes sure that enough bytes are buffered.
    /// </summary>
    private int readPosition;
    /// <summary>
    /// An int rather than a bool, because Interlocked.Exchange swaps it to let one disposal
    /// through.
    /// </summary>
    private int disposedOnce;

    public HTTPDownloadStreamer(PayloadMediaDelegate payloadDelegate, string endpointURI, HttpStreamPayloadTypes payloadType,
        int multiplexedHttpStreamerCount = 0, int inboundPayloadRedundancyCount = 0, int downloadStreamIdToReplace = 0,
        int maxPayloadSize = 262144, int payloadFormat = 0)
    {
        MaxPayloadSize = maxPayloadSize;
        PayloadDelegate = payloadDelegate;
        StreamState = HttpStreamStates.Initialising;
        PayloadType = payloadType;
        this.inboundPayloadRedundancyCount = inboundPayloadRedundancyCount;
        this.payloadFormat = payloadFormat;
        FinishConstruction(endpointURI, multiplexedHttpStreamerCount, downloadStreamIdToReplace);
    }

    public HTTPDownloadStreamer(MediaPool<PayloadMedia> mediaPool, string endpointURI, HttpStreamPayloadTypes payloadType,
        int multiplexedHttpStreamerCount = 1, int inboundPayloadRedundancyCount = 0, int downloadStreamIdToReplace = 0,
        int maxPayloadSize = 65500, int payloadFormat = 0)
    {
        MaxPayloadSize = maxPayloadSize;
        this.mediaPool = mediaPool;
        StreamState = HttpStreamStates.Initialising;
        PayloadType = payloadType;
        this.inboundPayloadRedundancyCount = inboundPayloadRedundancyCount;
        this.payloadFormat = payloadFormat;
        FinishConstruction(endpointURI, multiplexedHttpStreamerCount, downloadStreamIdToReplace);
    }

    /// <summary>
    /// The stream id must be generated before the address is built, since it becomes one of the
    /// address parameters. Exceptions are logged, not passed on, so a constructor returns even for
    /// a bad address.
    /// </summary>
    private void FinishConstruction(string rawEndpointURI, int streamCount, int idToReplace)
    {
        try
        {
            RefreshWatchdog();
            ExtractAndLoadSessionCookies();
            StreamId = GenerateStreamId();
            StreamType = HttpStreamTypes.Download;
            endpointURI = AppendStreamParameters(rawEndpointURI, idToReplace, StreamId, streamCount, inboundPayloadRedundancyCount, payloadFormat);
            // Parsed only to check it: a malformed address throws here, before the buffer exists,
            // and the worker later refuses to open the stream.
            _ = new Uri(endpointURI);
            // Sized for one message of the largest payload plus its header, because a payload read
            // in one go must fit whole.
            inboundMsg = new byte[MaxPayloadSize + PayloadMedia.STREAMER_PROTOCOL_MSG_METADATA_SIZE];
            StreamState = HttpStreamStates.Initialised;
        }
        catch (Exception e)
        {
            // Left in Initialising: starting it fails at once in the worker, which ends the stream.
            Engine.Debug.LogWarning("HTTPStreamer-Download: " + e.Message);
        }
    }

    /// <summary>
    /// Reads block for as long as the stream lives, hence a thread of its own; as a background
    /// thread it does not keep the process running.
    /// </summary>
    public override void Start()
    {
        runningThread = new Thread(DownloadStreamer) { IsBackground = true, Name = "DownStreamer_" + PayloadType };
        runningThread.Start();
    }

    public override void StopSubClass() { }

    public override void CloseSubClass() { }

    public override void DisposeAllResources()
    {
        // The worker's finally block and an outside caller can both arrive here; only the first
        // gets past this line.
        if (Interlocked.Exchange(ref disposedOnce, 1) != 0) return;
        // Set before the cancellation, so that a worker whose response has just arrived still sees
        // it and stops before reading.
        disposing = true;
        StreamWatchdog.Forget(this);
        try { transferCancellation.Cancel(); } catch (ObjectDisposedException) { }
        DisposeHTTPStreamingChannel();
        GetSetBase.RemoveStreamFromCollection(this);
    }

    /// <summary>
    /// Takes the stream through its whole life: Opening, Open, Closing, Closed. Error is passed
    /// through briefly on a failure, as the finally block moves on to Closing in any case. No
    /// exception from opening or reading leaves this thread's body.
    /// </summary>
    private void DownloadStreamer()
    {
        try
        {
            StreamState = HttpStreamStates.Opening;
            OpenHTTPStreamingChannelForDownload();
            StreamState = HttpStreamStates.Open;
            DownloadStreamingChannelToMediaPool();
        }
        catch (Exception)
        {
            // The end of the body, a read time-out and a dropped connection all end up here.
            StreamState = HttpStreamStates.Error;
        }
        finally
        {
            MarkThisStreamIdForReplacement();
            StreamState = HttpStreamStates.Closing;
            DisposeAllResources();
            StreamState = HttpStreamStates.Closed;
        }
    }

    private void OpenHTTPStreamingChannelForDownload()
    {
        if (sessionCookies == null || inboundMsg.Length == 0)
            throw new InvalidOperationException("HTTPStreamer-Download: OpenHTTPStreamingChannelForDownload - Initializing HttpWebRequest failed!: the stream was not initialised");
        HttpRequestMessage request;
        try
        {
            request = CreateRequest(HttpMethod.Get);
            httpRequest = request;
        }
        catch (Exception e)
        {
            throw new InvalidOperationException("HTTPStreamer-Download: OpenHTTPStreamingChannelForDownload - Initializing HttpWebRequest failed!: " + e.Message, e);
        }
        // Watching starts before the request is sent, so the wait for the headers is covered as
        // well; DisposeAllResources ends it.
        StreamWatchdog.Watch(this);
        HttpResponseMessage response;
        try
        {
            // The time limit is meant for the headers alone. It is lifted once they are in,
            // otherwise the timer would cancel the source while the long-lived body is being read.
            transferCancellation.CancelAfter(HTTP_REQ_RES_TIMEOUT);
            // Returning at the headers is essential: the default would wait for the complete body,
            // which ends only with the stream.
            response = StreamingHttp.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, transferCancellation.Token)
                .GetAwaiter().GetResult();
            transferCancellation.CancelAfter(Timeout.Infinite);
        }
        catch (Exception e)
        {
            throw new InvalidOperationException("HTTPStreamer-Download: OpenHTTPStreamingChannelForDownload - GetResponse: " + e.Message, e);
        }
        try
        {
            httpResponse = response;
            if (!response.IsSuccessStatusCode)
                throw new InvalidOperationException("HTTP status " + (int)response.StatusCode);
            responseStream = response.Content.ReadAsStream();
            // Disposal may have run while the response was on its way; throwing keeps the worker
            // out of the read loop.
            if (disposing) throw new ObjectDisposedException(nameof(HTTPDownloadStreamer));
        }
        catch (Exception e)
        {
            throw new InvalidOperationException("HTTPStreamer-Download: OpenHTTPStreamingChannelForDownload - GetResponseStream: " + e.Message, e);
        }
    }

    private void DownloadStreamingChannelToMediaPool()
    {
        if (responseStream == null) return;
        streamReadyForData = true;
        while (StreamState < HttpStreamStates.Closing)
        {
            RefreshWatchdog();
            // Copied to a local so that the null check and the read use the same stream even if
            // another thread changes the field in between.
            var stream = responseStream;
            if (stream == null) return;
            if (payloadFormat != 0) ReadCompactAudioRedundancyFormat(stream);
            else ReadContextFormat(stream);
        }
    }

    /// <summary>Reads messages from a body until it ends; the transfer loop without the request, for tests.</summary>
    internal void ReadAllFrom(Stream body)
    {
        StreamState = HttpStreamStates.Open;
        try
        {
            while (StreamState < HttpStreamStates.Closing)
            {
                if (payloadFormat != 0) ReadCompactAudioRedundancyFormat(body);
                else ReadContextFormat(body);
            }
        }
        catch (EndOfStreamException)
        {
            // Only the end of the body is handled here; other exceptions reach the caller.
            StreamState = HttpStreamStates.Error;
        }
    }

    /// <summary>
    /// Ensures at least minimum unread bytes, blocking as needed. A read may bring more, which
    /// stays buffered for the next message. With 7 unread bytes at position 30 and a minimum of 8,
    /// the 7 move to the front and reading continues at index 7.
    /// </summary>
    private void ExtractDataFromDownloadStream(Stream stream, int minimum)
    {
        while (totalReadBytes - readPosition < minimum)
        {
            int unread = totalReadBytes - readPosition;
            if (readPosition > 0)
            {
                // Source and target can overlap; Buffer.BlockCopy handles that correctly.
                if (unread > 0) Buffer.BlockCopy(inboundMsg, readPosition, inboundMsg, 0, unread);
                totalReadBytes = unread;
                readPosition = 0;
            }
            BeginTimedWait();
            int n;
            try
            {
                n = stream.Read(inboundMsg, totalReadBytes, inboundMsg.Length - totalReadBytes);
            }
            finally
            {
                // In a finally block so that the timed wait also ends when the read throws.
                EndTimedWait();
            }
            // Also reached when minimum exceeds the buffer: once it is full, the read asks for 0
            // bytes and gets 0.
            if (n <= 0) throw new EndOfStreamException("The stream's body ended.");
            totalReadBytes += n;
        }
    }

    private byte ReadByte(Stream stream)
    {
        ExtractDataFromDownloadStream(stream, 1);
        return inboundMsg[readPosition++];
    }

    /// <summary>
    /// The bytes are reversed inside inboundMsg itself before conversion, so the position must move
    /// past them and a value can be read only once. On a little-endian machine the bytes 00 00 01
    /// 2C give 300.
    /// </summary>
    private int ReadInt32(Stream stream)
    {
        ExtractDataFromDownloadStream(stream, 4);
        ByteArrayReverser.Reverse(inboundMsg, readPosition, 4);
        int value = BitConverter.ToInt32(inboundMsg, readPosition);
        readPosition += 4;
        return value;
    }

    private long ReadInt64(Stream stream)
    {
        ExtractDataFromDownloadStream(stream, 8);
        ByteArrayReverser.Reverse(inboundMsg, readPosition, 8);
        long value = BitConverter.ToInt64(inboundMsg, readPosition);
        readPosition += 8;
        return value;
    }

    /// <summary>
    /// Copies into a pooled item because the next refill overwrites inboundMsg. The caller owns the
    /// item and must release it or hand it on.
    /// </summary>
    private ByteBufferItem ReadPayload(Stream stream, int length)
    {
        ExtractDataFromDownloadStream(stream, length);
        var item = ByteBufferPool.GetByteArray(length);
        Buffer.BlockCopy(inboundMsg, readPosition, item.buffer!, 0, length);
        readPosition += length;
        return item;
    }

    private int Buffered => totalReadBytes - readPosition;

    /// <summary>
    /// Reads device id, context id, frame number and timestamp (8 bytes each), flags (1) and
    /// payload size (4), then the payload. The size is checked before it is used to read or
    /// allocate. A rejected value abandons the message, and the calling loop checks the state
    /// before the next one.
    /// </summary>
    private void ReadContextFormat(Stream stream)
    {
        long deviceid = ReadInt64(stream);
        long contextid = ReadInt64(stream);
        long framenumber = ReadInt64(stream);
        if (!ValidateStreamerProtocolChunk("framenumber", framenumber, true)) return;
        long timestamp = ReadInt64(stream);
        if (!ValidateStreamerProtocolChunk("timestamp", timestamp, true)) return;
        byte frameflags = ReadByte(stream);
        int payloadsize = ReadInt32(stream);
        if (!ValidateStreamerProtocolChunk("payloadsize", payloadsize, true)) return;

        int header = PayloadMedia.STREAMER_PROTOCOL_MSG_METADATA_SIZE;
        // A one-byte payload in frame 0 is counted but not delivered. Its byte must still be read,
        // or the next message would start one byte off.
        if (framenumber == 0 && payloadsize == 1)
        {
            ReadPayload(stream, 1).ReleaseToReuse();
            CountReceived(1 + header);
            return;
        }

        ByteBufferItem payload;
        if (PayloadType is HttpStreamPayloadTypes.Image or HttpStreamPayloadTypes.Test)
        {
            // These bytes arrived before the clock starts, so they are left out of the rate: 50000
            // bytes with 1200 already buffered count as 48800.
            int alreadyBuffered = Math.Min(Buffered, payloadsize);
            bwstopwatch.Restart();
            payload = PayloadType == HttpStreamPayloadTypes.Image
                ? BandwidthEstimate(stream, payloadsize, framenumber, alreadyBuffered)
                : ReadPayload(stream, payloadsize);
            if (PayloadType == HttpStreamPayloadTypes.Test)
            {
                bwstopwatch.Stop();
                double seconds = bwstopwatch.Elapsed.TotalSeconds;
                lastBandWidthMeasure = seconds > 0 ? (float)((payloadsize - alreadyBuffered) / seconds) : 0;
            }
        }
        else
        {
            payload = ReadPayload(stream, payloadsize);
        }

        StreamerBenchmarkLog.Downloaded(PayloadType, framenumber, timestamp, payloadsize, StreamId);
        Deliver(payload, deviceid, contextid, framenumber, timestamp, frameflags);
        CountReceived(payloadsize + header);
    }

    /// <summary>
    /// Hands the payload to the receiver, who owns it from then on. A failure in the pool costs one
    /// item, but an exception from the delegate leaves the read loop and ends the stream.
    /// </summary>
    private void Deliver(ByteBufferItem payload, long deviceid, long contextid, long framenumber, long timestamp, byte frameflags)
    {
        if (mediaPool != null)
        {
            try
            {
                mediaPool.Enqueue(new PayloadMedia(ref payload, deviceid, contextid, framenumber, timestamp, frameflags));
                DynamicFps.networkWakeup = true;
            }
            catch (Exception)
            {
                // The item is lost; the stream goes on.
            }
        }
        else
        {
            PayloadDelegate?.Invoke(payload, deviceid, contextid, framenumber, timestamp, frameflags);
        }
    }

    /// <summary>
    /// Adds the estimated TLS overhead to each message. For Sound it is divided by the redundancy
    /// count plus one: a count of 2 adds a third and passes 3 as the last argument.
    /// </summary>
    private void CountReceived(int bytesWithHeader)
    {
        int tls = NetworkStatistics.HTTPS_TLS1_2_OVERHEAD_ESTIMATE;
        long now = UnixTime.Milliseconds();
        switch (PayloadType)
        {
            case HttpStreamPayloadTypes.Image:
                NetworkStatistics.UpdateNetworkCounterRECEIVE("Video", bytesWithHeader + tls, now);
                break;
            case HttpStreamPayloadTypes.Scene:
                NetworkStatistics.UpdateNetworkCounterRECEIVE("Scene", bytesWithHeader + tls, now);
                break;
            case HttpStreamPayloadTypes.Sound:
                NetworkStatistics.UpdateNetworkCounterRECEIVE("Audio", bytesWithHeader + tls / (inboundPayloadRedundancyCount + 1), now, inboundPayloadRedundancyCount + 1);
                break;
            default:
                NetworkStatistics.UpdateNetworkCounterRECEIVE("Other", bytesWithHeader + tls, now);
                break;
        }
    }

    /// <summary>Reads an image payload, measuring the link on large ones from the read time of its pieces.</summary>
    private ByteBufferItem BandwidthEstimate(Stream stream, int payloadsize, long framenumber, int alreadyBuffered)
    {
        ByteBufferItem payload;
        if (payloadsize <= BandwidthPlainLimit)
        {
            payload = ReadPayload(stream, payloadsize);
        }
        else
        {
            long start = Stopwatch.GetTimestamp();
            payload = ByteBufferPool.GetByteArray(payloadsize);
            int offset = 0;
            double pieceSeconds = 0;
            long pieceBytes = 0;
            while (offset < payloadsize)
            {
                int piece = Math.Min(offset == 0 ? BandwidthFirstPiece : BandwidthPiece, payloadsize - offset);
                long t0 = Stopwatch.GetTimestamp();
                ExtractDataFromDownloadStream(stream, piece);
                Buffer.BlockCopy(inboundMsg, readPosition, payload.buffer!, offset, piece);
                readPosition += piece;
                double took = Stopwatch.GetElapsedTime(t0).TotalSeconds;
                // Counts full pieces after the first that start below the plain limit. The 32
                // microseconds correspond to 1 Gbit/s for 4000 bytes, so faster pieces, such as
                // those already buffered, are left out. A 20000-byte image has four candidates, at
                // offsets 1271, 5271, 9271 and 13271.
                if (offset > 0 && piece == BandwidthPiece && offset < BandwidthPlainLimit && took > 32e-6)
                {
                    pieceBytes += BandwidthPiece;
                    pieceSeconds += took;
                }
                offset += piece;
            }
            double wholeBits = (payloadsize - alreadyBuffered) * 8.0;
            double wholeSeconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
            double pieceBits = pieceBytes * 8.0;
            double? rate = null;
            if (pieceSeconds > 1e-6 && pieceBits >= 15001)
            {
                double pieceRate = pieceBits / Math.Clamp(pieceSeconds, 0.001, 10);
                double wholeRate = wholeSeconds > 0 ? wholeBits / wholeSeconds : double.MaxValue;
                // The piece rate wins only over a slower whole rate below 12.8 Mbit/s. If 20000
                // unbuffered bytes take 0.02 s, the whole rate is 8 Mbit/s; four pieces in 0.01 s
                // give 12.8 Mbit/s, which is used.
                if (wholeRate < 12_800_000 && wholeRate < pieceRate) rate = pieceRate;
            }
            // Otherwise the whole payload decides, provided at least 15001 bits came after the
            // start; with 1500 unbuffered bytes (12000 bits) this line sets no rate.
            if (rate == null && wholeBits >= 15001) rate = wholeBits / Math.Clamp(wholeSeconds, 0.001, 10);
            // Converts bits to bytes per second: 12.8 Mbit/s is reported as 1600000.
            if (rate is double r) NetworkStatistics.UpdateBandwidth("Video", NETWORKSTAT_DIRECTION.RECEIVE, (float)(r * 0.125));
        }
        // Counts consecutive images that are not newer than the highest frame seen; a newer one
        // resets the count. Frames 10, 12, 11, 11 leave it at 0, 0, 1, 2.
        if (framenumber > NetworkStatistics.lastVideoFramenumber)
        {
            NetworkStatistics.lastVideoFramenumber = framenumber;
            NetworkStatistics.outOfOrderCounterDownload = 0;
        }
        else
        {
            NetworkStatistics.outOfOrderCounterDownload++;
        }
        return payload;
    }

    /// <summary>
    /// Reads the newest frame number and timestamp and an item count, then for each item two
    /// one-byte distances back from the newest, a one-byte length and the payload. An item thus
    /// reaches back at most 255 and holds at most 255 bytes.
    /// </summary>
    private void ReadCompactAudioRedundancyFormat(Stream stream)
    {
        long newestFrame = ReadInt64(stream);
        if (!ValidateStreamerProtocolChunk("framenumber", newestFrame, true)) return;
        long newestTimestamp = ReadInt64(stream);
        if (!ValidateStreamerProtocolChunk("timestamp", newestTimestamp, true)) return;
        int count = ReadByte(stream);
        // Nothing follows an empty message, and the division below needs a count above zero.
        if (count == 0) return;
        // Integer division: 3 items give 18 / 3 = 6 bytes each, 2 items give 15 / 2 = 7.
        int headerShare = (3 * count + 9) / count;
        int tls = NetworkStatistics.HTTPS_TLS1_2_OVERHEAD_ESTIMATE;
        for (int i = 0; i < count; i++)
        {
            int frameDelta = ReadByte(stream);
            int timeDelta = ReadByte(stream);
            int length = ReadByte(stream);
            if (PayloadType == HttpStreamPayloadTypes.Sound)
                NetworkStatistics.UpdateNetworkCounterRECEIVE("Audio", length + headerShare + tls / (inboundPayloadRedundancyCount + 1),
                    UnixTime.Milliseconds(), inboundPayloadRedundancyCount + 1);
            // An item before frame 0 or time 0 cannot have been sent: the stream is not in this format.
            if (!ValidateStreamerProtocolChunk("framenumber", newestFrame - frameDelta, true)) return;
            if (!ValidateStreamerProtocolChunk("timestamp", newestTimestamp - timeDelta, true)) return;
            // Read before deciding whether to skip, so that the position lands on the next item's
            // header.
            var payload = ReadPayload(stream, length);
            // Empty items and the one-byte payload of frame 0 are not delivered; their buffers go
            // straight back for reuse.
            if ((newestFrame == frameDelta && length == 1) || length == 0)
            {
                payload.ReleaseToReuse();
                continue;
            }
            StreamerBenchmarkLog.Downloaded(PayloadType, newestFrame, newestTimestamp, length, StreamId);
            // This format carries no device or context id, so both are 0. With newest frame 100
            // and timestamp 5000, distances 2 and 40 deliver frame 98 at 4960.
            PayloadDelegate?.Invoke(payload, 0, 0, newestFrame - frameDelta, newestTimestamp - timeDelta, 1);
            if (PayloadDelegate == null) payload.ReleaseToReuse();
        }
    }
}
