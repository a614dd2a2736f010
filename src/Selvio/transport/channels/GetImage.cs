using Engine.Rendering;
using QOV;

/// <summary>
/// Receives the provider's camera frames: each arriving container is checked and its JPEG decoded in one of
/// two decoder slots on the streamer's thread; the main thread shows a frame once its decode has finished.
/// Late frames are dropped unless too many were dropped in a row.
/// </summary>
public sealed class GetImage : GetSetBase
{
    public const int ARRIVAL_ERROR_OVERRIDE = 6;

    public Texture2D? receivedImageTexture;
    public GetImageDecoderState?[] decoders = new GetImageDecoderState?[2];
    private int _arrivalOrderErrorCount;
    private int frameCountForLocking;
    /// <summary>Guards <see cref="frameCountForLocking"/>.</summary>
    private readonly Lock frameCountLock = new();
    private bool imageShownInCall;

    /// <summary>Frames shown by this channel; for diagnostics.</summary>
    public int framesShown;

    /// <summary>Frames that arrived from the download streams, shown or not; for diagnostics.</summary>
    public long framesArrived;

    /// <summary>Frames whose decode failed or was refused (damaged, too large, too many scans): none was shown or kept.</summary>
    public int framesRefused;

    public override int getCoolDownPeriod() => 8;
    public override int getMultiplexCount() => 12;
    public override int getMediaRedundancy() => 0;

    /// <summary>What the image upload channel may send: both sides share one limit.</summary>
    public override int getMaxPayloadSize() => SetImage.maxPayloadSizeInBytes;

    public override HttpStreamTypes getStreamType() => HttpStreamTypes.Download;
    public override HttpStreamPayloadTypes getPayloadType() => HttpStreamPayloadTypes.Image;

    public override void CreateStreamer(int replaceStream) =>
        streamer = new HTTPDownloadStreamer(OnImageMedia, Address("/downstream?streamtype=image&sid="), getPayloadType(),
            getMultiplexCount(), getMediaRedundancy(), replaceStream, getMaxPayloadSize(), 0);

    protected override void OnActivate()
    {
        lock (decoders)
        {
            decoders[0] = new GetImageDecoderState();
            decoders[1] = new GetImageDecoderState();
        }
        Utilities.Coder?.ResetThreadDecoders();
        Volatile.Write(ref _arrivalOrderErrorCount, 0);
        HandleEnable();
        NetworkStatistics.SetOperationModeFlag(NETWORKSTAT_OPERATIONMODE.RECEIVE_VIDEO);
    }

    protected override void OnDeactivate()
    {
        HandleDisable();
        lock (decoders)
        {
            decoders[0] = null;
            decoders[1] = null;
        }
        NetworkStatistics.UnsetOperationModeFlag(NETWORKSTAT_OPERATIONMODE.RECEIVE_VIDEO);
    }

    public override void FrameStep() => CheckVideoDecoderFinished();

    /// <summary>The image download streams' delegate, on their threads; takes the payload over.</summary>
    public void OnImageMedia(ByteBufferItem payload, long deviceId, long contextProviderId, long frameNumber, long timestamp, byte frameflags)
    {
        ByteBufferItem image = default, depth = default;
        Interlocked.Increment(ref framesArrived);
        OverlayFeed.Interval(FpsScreenDebug._getImageTimeQueue, ref FpsScreenDebug.lastGetImage);
        FpsScreenDebug._getImageDataLength = payload.Length;
        try
        {
            if ((frameflags & KEYFRAME) == 0) return;
            ContextContainer container;
            try
            {
                container = ContextContainerReader.Read(payload);
                image = container.GetImage();
                depth = container.HasAttachment("depth") ? container.GetDepth() : ByteBufferPool.GetByteArray(0);
                container.ReleaseAttachments();
            }
            finally
            {
                int payloadLength = payload.Length;
                payload.ReleaseToReuse();
                if (image.Length > payloadLength) throw new InvalidDataException("image attachment longer than its payload");
            }

            var context = mySession?.contextManager?.FindContext(container.contextId);
            // Only the context's provider, the device the relay names as sender, may change what it shows.
            if (context == null || context.paused || deviceId != context.ownerDeviceId) return;
            if (image.buffer == null || image.buffer.Length < 3 || image.Length < 3 || image.buffer[0] != 0xFF || image.buffer[1] != 0xD8) return;

            if ((frameNumber <= context.currentFrameNumber || CheckIfLaterFrameInDecode(frameNumber, context)) &&
                Volatile.Read(ref _arrivalOrderErrorCount) <= ARRIVAL_ERROR_OVERRIDE)
            {
                Interlocked.Increment(ref _arrivalOrderErrorCount);
                return;
            }

            var decoder = Utilities.Coder;
            if (decoder == null) return;
            int slot = decoder.TryAllocateDecodeSlot(GetFrameDecodeLockNumber());
            if (slot < 0) return;
            GetImageDecoderState state;
            lock (decoders)
            {
                var found = decoders[slot];
                if (found == null)
                {
                    decoder.ReleaseLock(slot);
                    return;
                }
                state = found;
                state.frameNumber = frameNumber;
                state.timestamp = timestamp;
                state.receivedImageBinary = image;
                state.receivedDepthBinary = depth;
                state.targetContext = context;
                state.imageJson = container;
                state.finished = false;
            }
            image.Clear();
            depth.Clear();
            decoder.StartDecodeThread(state.receivedImageBinary.buffer!, state.receivedImageBinary.Length, state.decodedImageBuffer, slot);
        }
        catch (Exception)
        {
            // A frame that cannot be read is dropped.
        }
        finally
        {
            image.ReleaseToReuse();
            depth.ReleaseToReuse();
        }
    }

    public int GetFrameDecodeLockNumber()
    {
        lock (frameCountLock)
        {
            frameCountForLocking = frameCountForLocking == 2147483646 ? 0 : frameCountForLocking + 1;
            return frameCountForLocking;
        }
    }

    public bool CheckIfLaterFrameInDecode(long frameNumber, WorkspaceContext context)
    {
        lock (decoders)
        {
            foreach (var d in decoders)
                if (d is { finished: false } && d.targetContext == context && d.frameNumber > frameNumber) return true;
        }
        return false;
    }

    /// <summary>Main thread: shows each finished decode unless it has become late meanwhile.</summary>
    public bool CheckVideoDecoderFinished()
    {
        bool shown = false;
        var decoder = Utilities.Coder;
        if (decoder == null) return imageShownInCall;
        for (int i = 0; i < decoders.Length; i++)
        {
            GetImageDecoderState? state;
            lock (decoders) state = decoders[i];
            if (state == null || state.finished || !decoder.DecoderReady(i)) continue;
            try
            {
                var context = state.targetContext;
                // A frame the decoder refused shows nothing: neither the picture before it as if it were this
                // frame, nor its bytes as the context's view, nor its frame number as the context's newest.
                bool refused = decoder.DecoderError(i) != null;
                if (refused) framesRefused++;
                if (refused || context == null || context.paused ||
                    (state.frameNumber < context.currentFrameNumber && Volatile.Read(ref _arrivalOrderErrorCount) <= ARRIVAL_ERROR_OVERRIDE))
                {
                    state.receivedImageBinary.ReleaseToReuse();
                    state.receivedDepthBinary.ReleaseToReuse();
                    decoder.CancelResult(i, ref state.decodedImageBuffer);
                    state.finished = true;
                    continue;
                }
                decoder.ApplyResult(ref receivedImageTexture, i, ref state.decodedImageBuffer);
                if (context.paused || receivedImageTexture == null)
                {
                    state.receivedImageBinary.ReleaseToReuse();
                    state.receivedDepthBinary.ReleaseToReuse();
                }
                else
                {
                    context.currentFrameNumber = state.frameNumber;
                    var metadata = state.imageJson?.backgroundMetadata;
                    context.backgroundDisplayManager.SetPausedOrViewBinary(state.receivedImageBinary, state.receivedDepthBinary.Clone(), metadata, "GetImage");
                    state.receivedImageBinary.Clear();
                    context.SetImageVisible(receivedImageTexture, state.receivedDepthBinary, false, metadata);
                    state.receivedDepthBinary.Clear();
                    framesShown++;
                }
                Volatile.Write(ref _arrivalOrderErrorCount, 0);
                state.finished = true;
                decoder.ReleaseLock(i);
                shown = true;
                imageShownInCall = true;
            }
            catch (Exception)
            {
                state.finished = true;
                decoder.ReleaseLock(i);
                break;
            }
        }
        return shown;
    }
}
