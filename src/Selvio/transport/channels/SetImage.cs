using QOV;
using Workspace;

/// <summary>
/// Queues encoded camera and screen frames for upload, gated by the send rate that network control gives:
/// at most one unsent frame waits in the pool, and a fresher frame replaces it.
/// </summary>
public sealed class SetImage : GetSetBase
{
    public const int maxImageSizeInBytes = 256000;

    /// <summary>The largest image payload; the image download streams accept exactly this much too.</summary>
    public const int maxPayloadSizeInBytes = 262144;

    public const int IMAGE_SIZE_OVERSHOOT_LIMIT = 5;
    public const int PAYLOAD_OVERSHOOT_LIMIT = 5;
    public const int INTERVALS = 4;
    public const int CONGESTION_RESET_PERIOD = 500;
    public const int CONGESTION_DETECTED_LIMIT = 15;
    public const int CONGESTION_CHECK_PERIOD = 100;
    public const int MEDIA_POOL_SIZE = 10;
    public const int OBSOLETE_TIME = 100000;
    /// <summary>The share of the target interval that a mean over several sends must reach.</summary>
    public const double MeanIntervalAllowance = 0.95;
    public const string RecomposeViewText = "Unable to share image, recompose view!";

    /// <summary>The camera clock in ms (the host's clock the capture stamps its frames with); the capture wiring connects it.</summary>
    public static Func<double> CameraMillis { get => Hook.Wired(_cameraMillis, nameof(SetImage)); set => _cameraMillis = value; }
    private static Func<double>? _cameraMillis;

    private static Func<float>? _renderingMedianFPS;

    /// <summary>The frame loop's median rendering rate (the frame pacer's figure); the wiring connects it.</summary>
    public static Func<float> RenderingMedianFPS { get => Hook.Wired(_renderingMedianFPS, nameof(SetImage)); set => _renderingMedianFPS = value; }

    public int imageSizeOvershootCounter;
    public int payloadOvershootCounter;
    public readonly double[] lastImageSendTime = new double[INTERVALS];
    private readonly float[] timeSincePreviousSend = new float[INTERVALS];
    public int lastHeaderSize;
    private long congestionCounterResetTime, congestionCheckTime;
    private int congestionCounter;
    public bool firstFrame = true;
    private readonly MemoryStream contextMemoryStream = new(2000);

    public override int getCoolDownPeriod() => 8;
    public override int getMultiplexCount() => 12;
    public override int getMediaRedundancy() => 0;
    public override int getMaxPayloadSize() => maxPayloadSizeInBytes;
    public override HttpStreamTypes getStreamType() => HttpStreamTypes.Upload;
    public override HttpStreamPayloadTypes getPayloadType() => HttpStreamPayloadTypes.Image;

    private NetworkControl? Control => mySession?.onlineResources?.networkControl;

    public override void CreateStreamer(int replaceStream) =>
        streamer = new HTTPUploadStreamer(mediaPool!, Address("/upstream?streamtype=image&sid="), getPayloadType(),
            getMultiplexCount(), getMediaRedundancy(), replaceStream, OBSOLETE_TIME, getMaxPayloadSize(), 0);

    protected override void OnActivate()
    {
        mediaPool = new MediaPool<PayloadMedia>(MEDIA_POOL_SIZE, "ImageUpload");
        Array.Clear(lastImageSendTime);
        firstFrame = true;
        HandleEnable();
        NetworkStatistics.SetOperationModeFlag(NETWORKSTAT_OPERATIONMODE.SEND_VIDEO);
    }

    protected override void OnDeactivate()
    {
        HandleDisable();
        NetworkStatistics.UnsetOperationModeFlag(NETWORKSTAT_OPERATIONMODE.SEND_VIDEO);
    }

    public override void FrameStep() => CheckCongestion();

    /// <summary>Takes the JPEG and depth items over: they go into the payload or back to the pool.</summary>
    public void SetImageData(ByteBufferItem jpgToSend, ByteBufferItem depthData, long frameNumberToSend, BackgroundMetadata? metadata)
    {
        try
        {
            QueueImage(ref jpgToSend, ref depthData, frameNumberToSend, metadata);
        }
        catch (Exception)
        {
            // The frame is lost; the next one follows.
        }
        finally
        {
            jpgToSend.ReleaseToReuse();
            depthData.ReleaseToReuse();
        }
    }

    private void QueueImage(ref ByteBufferItem jpg, ref ByteBufferItem depth, long frame, BackgroundMetadata? metadata)
    {
        int j = jpg.buffer == null ? 0 : jpg.Length, d = depth.buffer == null ? 0 : depth.Length, h = lastHeaderSize;
        if (j > maxImageSizeInBytes)
        {
            if (++payloadOvershootCounter > PAYLOAD_OVERSHOOT_LIMIT) RecomposeView();
            return;
        }
        payloadOvershootCounter = 0;
        if ((long)h + j + d > getMaxPayloadSize())
        {
            if (++imageSizeOvershootCounter > IMAGE_SIZE_OVERSHOOT_LIMIT) RecomposeView();
            return;
        }
        imageSizeOvershootCounter = 0;

        bool available = UploadAvailable(h + j + d);
        if (!available && !CanUpdateImage(frame)) return;

        var context = mySession?.contextManager?.SelectedContext;
        if (mediaPool == null || mySession == null || !mySession.IsOnlineSession() || context == null || context.paused ||
            mySession.onlineResources?.onlineStatusManager?.otherPartyOnlineInCall != true || jpg.buffer == null || j == 0 ||
            j >= getMaxPayloadSize())
            return;

        var container = new ContextContainer
        {
            backgroundMetadata = metadata,
            contextMetaValue = context.contextMetaValue,
            contextId = context.contextId,
            contextType = (int)context.contextType,
            providerId = InitializationManager._deviceId,
            frameNumber = frame,
        };
        container.SetImage(jpg);
        jpg.Clear();
        if (d != 0)
        {
            container.SetDepth(depth);
            depth.Clear();
        }
        contextMemoryStream.SetLength(0);
        BinaryJsonParser.ToBinaryJSON(container, contextMemoryStream);
        var payload = SetScene.PooledCopy(contextMemoryStream);
        lastHeaderSize = payload.Length - (j + d);

        if (!DequeueOldImage(frame))
        {
            payload.ReleaseToReuse();
            return;
        }
        if (available)
        {
            Array.Copy(lastImageSendTime, 0, lastImageSendTime, 1, INTERVALS - 1);
        }
        else if (mediaPool.Count > 0)
        {
            payload.ReleaseToReuse();
            return;
        }
        lastImageSendTime[0] = CameraMillis();
        OverlayFeed.Interval(FpsScreenDebug._setImageTimeQueue, ref FpsScreenDebug.lastSetImage);
        FpsScreenDebug._setImageDataLength = payload.Length;
        mediaPool.Enqueue(new PayloadMedia(ref payload, InitializationManager._deviceId, context.contextId, frame, UnixTime.Milliseconds(), 1));
    }

    private static void RecomposeView() =>
        CoreEventErrorClass.CallCoreEventError(new UserFacingText(RecomposeViewText), 2.5f, false);

    /// <summary>The send-rate gate.</summary>
    public bool UploadAvailable(int imageSizeInBytes)
    {
        if (firstFrame)
        {
            firstFrame = false;
            return true;
        }
        double now = CameraMillis();
        for (int i = 0; i < INTERVALS; i++)
        {
            double mean = (now - lastImageSendTime[i]) / (i + 1);
            timeSincePreviousSend[i] = (float)(lastImageSendTime[i] == 0 || mean > 1000 ? now - lastImageSendTime[0] : mean);
        }
        var control = Control;
        if (control == null) return false;
        int bits = imageSizeInBytes * 8;
        if (control._setImageReferenceSizeInBits == 0) control._setImageReferenceSizeInBits = bits;
        float rate = control._setImageOptimalFPS;
        if (!control.CheckForValidNetworkParameterPeriod()) rate /= control.m_networkParametersThrottleFactor;
        var advanced = Selvio.debugSettings?.videoSettings?.advancedVideoSettings;
        if (advanced?.lowPerformanceDevice == true) rate = Math.Min(rate, advanced.lowPerformanceMaxVideoSendFPS);
        float ratio = bits / (float)control._setImageReferenceSizeInBits;
        if (ratio < 1.05f) ratio = 1;
        rate /= ratio;
        if (advanced?.lowPerformanceDevice == true) rate *= advanced.lowPerformanceThrottleFactor;
        float median = RenderingMedianFPS();
        if (rate > median) rate = 0.7f * median;
        if (advanced?.unlimitedPerformanceDevice == true) rate = 30;
        rate = Math.Min(rate, 30);
        if (rate <= 0) rate = 0.01f;
        NetworkStatistics.setImageClientFPS = rate;
        if ((double)rate <= 0.1 && GetNetworkUploadBlockingStatus(HttpStreamPayloadTypes.Image)) return false;
        double interval = 1000.0 / rate;
        if (timeSincePreviousSend[0] < 16.666668f) return false;
        if (timeSincePreviousSend[0] >= interval) return true;
        // Frames offered at the target rate arrive with the jitter of capture and encode; a mean over two to
        // four sends that must reach the interval exactly refuses about one frame in four of them. The means
        // may fall short by a small allowance, which still caps the long-run rate near the target.
        for (int i = 1; i < INTERVALS; i++)
            if (timeSincePreviousSend[i] >= interval * MeanIntervalAllowance) return true;
        return false;
    }

    public bool CanUpdateImage(long newFrameNumber) => mediaPool is { Count: > 0 } && DequeueOldImage(newFrameNumber);

    /// <summary>Empties the pool of frames not newer than this one; false when a newer frame waits (it keeps its place).</summary>
    public bool DequeueOldImage(long newFrameNumber)
    {
        try
        {
            var pool = mediaPool;
            if (pool == null) return true;
            while (pool.Dequeue() is { } item)
            {
                if (item.FrameNumber > newFrameNumber)
                {
                    pool.Enqueue(item);
                    return false;
                }
                item.Payload.ReleaseToReuse();
            }
            return true;
        }
        catch (Exception)
        {
            return true;
        }
    }

    /// <summary>Samples whether every image upload stream is blocked in a write, and flags lasting congestion.</summary>
    public void CheckCongestion()
    {
        try
        {
            long now = UnixTime.Milliseconds();
            if (now - congestionCheckTime >= CONGESTION_CHECK_PERIOD)
            {
                congestionCheckTime = now;
                if (GetCount_StreamerThreadsForType() > 0 && DetectUploadCongestion(HttpStreamPayloadTypes.Image)) congestionCounter++;
                if (congestionCounter > CONGESTION_DETECTED_LIMIT && Control is { } control) control.clientSideUploadCongestionDetected = true;
            }
            if (now - congestionCounterResetTime >= CONGESTION_RESET_PERIOD)
            {
                congestionCounterResetTime = now;
                congestionCounter = 0;
                if (Control is { } control) control.clientSideUploadCongestionDetected = false;
            }
        }
        catch (Exception)
        {
            // Sampled again next frame.
        }
    }
}
